/*
 * Exercises the eye button's toggle, which steps through states 0 to 3 and, in each, fades images,
 * switches objects and components, and dims affordances. The constructor puts a FakeWorld behind
 * the static service, then builds one eye object that carries the toggle, its canvas group and its
 * affordance. Tests fill the toggle's public lists, set a state or press the toggle, and read the
 * objects or the fake's counters. Some reconnect the previous world and work with the built battle
 * HUD instead. Dispose restores the static world and platform flags so that nothing leaks into the
 * next test.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Hud;

public sealed class HudVisibilityTests : IDisposable
{
    private readonly IControllerUiWorld previousWorld;
    private readonly FakeWorld world = new();
    private readonly VisibilityToggle toggle;
    private readonly CanvasGroup eyeGroup;
    private readonly HudVisibilityAffordance eyeAffordance;

    public HudVisibilityTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        // The world is static, so the old one is kept before Connect replaces it. Without it,
        // Dispose could not put it back and later tests would talk to this fake.
        previousWorld = ControllerUiServices.World;
        ControllerUiServices.Connect(world);
        // The state table depends on this static flag: with it false, the objects in
        // mobile_elements stay off even in state 0.
        GameSettings.isMobile = false;
        GameSettings.isSteamDeck = false;
        var canvas = UIBuilder.Canvas("Hud");
        var eye = UIBuilder.Rect(canvas.Transform, "Eye");
        eyeGroup = eye.SceneObject.AddComponent<CanvasGroup>();
        eyeAffordance = eye.SceneObject.AddComponent<HudVisibilityAffordance>();
        eyeAffordance.visibility = eyeGroup;
        toggle = eye.SceneObject.AddComponent<VisibilityToggle>();
        toggle.eyeVisibility = eyeGroup;
    }

    public void Dispose()
    {
        ControllerUiServices.Connect(previousWorld);
        GameSettings.isMobile = false;
        GameSettings.isSteamDeck = false;
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void RequestedStatesAreClamped(int requested, int applied)
    {
        // Out-of-range requests land on the nearest end of 0 to 3 and do not wrap: 7 becomes 3 and
        // -1 becomes 0.
        toggle.SetState(requested);
        Assert.Equal(applied, toggle.CurrentState);
        Assert.Same(toggle, VisibilityToggle.Instance);
    }

    [Fact]
    public void FadedImagesFollowTheStatesAndCyclingBackRestoresTheAuthoredAlphasExactly()
    {
        var a = Image(null, "A", 0.8f);
        var b = Image(null, "B", 0.37f);
        var underEye = Image(toggle.Transform, "UnderEye", 0.6f);
        // The null entry stands before b, so a list walk that stopped or threw on null would leave
        // b and underEye unfaded.
        toggle.visibilityAlpha.AddRange(new Image?[] { a, null, b, underEye });

        toggle.SetState(1);
        // State 1 scales the authored alpha by 33/255, so 0.8 becomes about 0.104. State 2 scales
        // by 3/255, so 0.37 becomes about 0.0044.
        Assert.Equal(0.8f * 33f / 255f, a.Color.A, 6);
        toggle.SetState(2);
        Assert.Equal(0.37f * 3f / 255f, b.Color.A, 6);
        Assert.Equal(0.6f * 3f / 255f, underEye.Color.A, 6);
        toggle.SetState(3);
        Assert.Equal(0f, a.Color.A);
        Assert.Equal(0f, b.Color.A);
        // An image below the toggle's own object keeps the state 2 factor in state 3, while the
        // others drop to 0.
        Assert.Equal(0.6f * 3f / 255f, underEye.Color.A, 6);

        // Thirteen presses are three full rounds of four and one more step, which takes state 3 to
        // 0. The alphas are faded and restored several times on the way.
        for (int i = 0; i < 13; i++)
        {
            toggle.Toggle();
        }
        toggle.SetState(0);
        // No tolerance is given because the alpha must come from the captured value. State 3
        // multiplies by 0, so nothing could be scaled back from the faded colour.
        Assert.Equal(0.8f, a.Color.A);
        Assert.Equal(0.37f, b.Color.A);
        Assert.Equal(0.6f, underEye.Color.A);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), a.Color);
    }

    [Fact]
    public void ImagesUnderACompanionAffordanceStayFaintlyDrawnInTheHiddenState()
    {
        var stop = new SceneObject("Stop");
        var companion = stop.AddComponent<HudVisibilityAffordance>();
        companion.visibility = stop.AddComponent<CanvasGroup>();
        // Stop is not a child of the eye, so this list is what gives the images below it the faint
        // alpha of 3/255 in state 3.
        toggle.companionAffordances.Add(companion);
        var face = Image(stop.Transform, "Face", 1f);
        toggle.visibilityAlpha.Add(face);

        toggle.SetState(3);
        Assert.Equal(3f / 255f, face.Color.A, 6);
        // State 3 halves the groups of both the companion and the eye, so the buttons can still be
        // seen. State 2 already leaves them at full alpha.
        Assert.True(companion.dimmed);
        Assert.Equal(0.5f, companion.visibility!.Alpha);
        Assert.True(eyeAffordance.SuppressFocusDecoration);
        Assert.Equal(0.5f, eyeGroup.Alpha);

        toggle.SetState(2);
        Assert.False(companion.dimmed);
        Assert.Equal(1f, eyeGroup.Alpha);
    }

    [Fact]
    public void AListThatGrewIsCapturedAgain()
    {
        var a = Image(null, "A", 0.5f);
        toggle.visibilityAlpha.Add(a);
        // The first call captures the alphas while the list holds only a. The next SetState has to
        // notice the longer list and record 0.9 for the late image before fading it.
        toggle.SetState(0);
        var late = Image(null, "Late", 0.9f);
        toggle.visibilityAlpha.Add(late);
        var elements2 = Image(null, "E2", 0.7f);
        toggle.visibilityElements2.Add(elements2);

        toggle.SetState(2);
        Assert.Equal(0.9f * 3f / 255f, late.Color.A, 6);
        // Images in visibilityElements2 have no faint stage: they keep their authored alpha in
        // state 1 and go to 0 in state 2.
        Assert.Equal(0f, elements2.Color.A);
        toggle.SetState(1);
        Assert.Equal(0.7f, elements2.Color.A);
        toggle.SetState(0);
        Assert.Equal(0.9f, late.Color.A);
        Assert.Equal(0.5f, a.Color.A);
    }

    [Fact]
    public void ObjectsPanelsAndComponentsFollowTheStateTable()
    {
        var full = new SceneObject("Full");
        var reduced = new SceneObject("Reduced");
        var phone = new SceneObject("Phone");
        var panel = new SceneObject("Panel");
        var picker = new SceneObject("PickerPanel");
        var component = new SceneObject("Comp").AddComponent<HudVisibilityAffordance>();
        toggle.elements.Add(full);
        toggle.elements.Add(null);
        toggle.elements2.Add(reduced);
        toggle.mobile_elements.Add(phone);
        toggle.forceClose.Add(panel);
        toggle.forceClose.Add(picker);
        toggle.comps.Add(component);
        // The fake matches panels by name, so only the picker panel is reported as having had a
        // selection closed in it.
        world.pickerPanel = picker.Name;

        toggle.SetState(0);
        Assert.True(full.ActiveSelf && reduced.ActiveSelf && panel.ActiveSelf && component.Enabled);
        Assert.False(phone.ActiveSelf);
        Assert.True(VisibilityToggle.MobileEditorActionsVisible);

        toggle.SetState(1);
        Assert.False(full.ActiveSelf);
        Assert.True(reduced.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        // The world answered true for this panel, so the toggle leaves the object active. The
        // plain panel got false and was switched off.
        Assert.True(picker.ActiveSelf);
        Assert.Equal(1, world.pickersClosed);
        Assert.False(component.Enabled);
        Assert.False(VisibilityToggle.MobileEditorActionsVisible);

        toggle.SetState(2);
        Assert.False(reduced.ActiveSelf);
        // Three states have been applied so far, and each has to refresh the counter and the
        // director buttons at least once.
        Assert.True(world.counterRefreshes >= 3);
        Assert.True(world.directorButtonRefreshes >= 3);

        // The flag is changed without rebuilding anything, so SetState has to read it on each
        // call. The phone object then comes on beside the others.
        GameSettings.isMobile = true;
        toggle.SetState(0);
        Assert.True(phone.ActiveSelf && full.ActiveSelf && reduced.ActiveSelf && component.Enabled);
    }

    [Fact]
    public void TheTeamCounterHidesOnlyInTheHiddenStateOutsideEditMode()
    {
        GameState.DisableEditingMode();
        toggle.SetState(2);
        Assert.False(VisibilityToggle.HidesTeamCounter);
        toggle.SetState(3);
        Assert.True(VisibilityToggle.HidesTeamCounter);
        // No state is applied after this, so HidesTeamCounter has to look at the editing mode when
        // it is read.
        GameState.EnableEditingMode();
        Assert.False(VisibilityToggle.HidesTeamCounter);
    }

    [Fact]
    public void AnActiveDirectorTakesTheEyePressAndLeavesTheStateAlone()
    {
        toggle.SetState(1);
        world.directorActive = true;
        // The world consumes this press and counts one exit, so the state stays at 1. Once the
        // director is inactive, the same call moves on to 2.
        toggle.Toggle();
        Assert.Equal(1, toggle.CurrentState);
        Assert.Equal(1, world.exits);
        world.directorActive = false;
        toggle.Toggle();
        Assert.Equal(2, toggle.CurrentState);
    }

    [Fact]
    public void ApplyingAStateOverTheListsAllocatesNothing()
    {
        ControllerUiServices.Connect(previousWorld);
        for (int i = 0; i < 50; i++)
        {
            toggle.visibilityAlpha.Add(Image(null, "I" + i, 0.5f));
            toggle.visibilityElements2.Add(Image(null, "J" + i, 0.5f));
            toggle.elements.Add(new SceneObject("E" + i));
            toggle.elements2.Add(new SceneObject("F" + i));
            toggle.forceClose.Add(new SceneObject("P" + i));
            toggle.comps.Add(new SceneObject("C" + i).AddComponent<HudVisibilityAffordance>());
        }
        // The built button and the object with the crosshair's name join the plain entries, so the
        // measured walk covers them too.
        var barrage = Sorvik.App.BattleHud.BuildBarrageButton(UIBuilder.Canvas("Barrage").Transform);
        toggle.elements.Add(barrage.SceneObject);
        toggle.elements.Add(new SceneObject(VisibilityToggle.CrosshairObjectName));
        // These two calls come before the measurement so that one-time work, such as capturing the
        // authored alphas of the new images, is not counted.
        toggle.SetState(0);
        toggle.SetState(3);
        long allocated = AllocationCount.Once(() =>
        {
            for (int s = 0; s < 8; s++)
            {
                // The mask turns 0 to 7 into 0, 1, 2, 3 twice, so the wrap from 3 to 0 is measured
                // as well.
                toggle.SetState(s & 3);
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ThreeClicksOfThePlayButtonsEyeAfterTheBattleStartsGiveTheHiddenState()
    {
        ControllerUiServices.Connect(previousWorld);
        // The fixture's toggle has to go before the battle HUD is built, because the test expects
        // the HUD's own toggle to become the static Instance.
        EngineObject.DestroyImmediate(toggle.SceneObject);
        var play = PlayButton.Build();
        var hud = BattleHud.Build();
        Assert.Same(hud.visibility, VisibilityToggle.Instance);
        Assert.NotNull(play.visibilityToggleButton);
        Assert.False(play.visibilityToggle!.ActiveSelf);
        Assert.Contains(play.playOptions, hud.visibility!.forceClose);

        hud.visibility.SetState(0);
        // From state 0 the clicks give 1, 2 and 3. The fourth click below wraps to 0 and brings
        // the reduced object back.
        for (int i = 0; i < 3; i++)
        {
            play.visibilityToggleButton!.OnClick.Invoke();
        }
        Assert.Equal(3, hud.visibility.CurrentState);
        var reduced = hud.visibility.elements2[0]!;
        Assert.False(reduced.ActiveSelf);
        play.visibilityToggleButton!.OnClick.Invoke();
        Assert.Equal(0, hud.visibility.CurrentState);
        Assert.True(reduced.ActiveSelf);
    }

    [Fact]
    public void TheCinemaHudTakesTheEyeOnlyWhileItIsThePlayersHudAndDimsItsExitInItsHiddenState()
    {
        ControllerUiServices.Connect(previousWorld);
        var canvas = UIBuilder.Canvas("Cinema");
        var cinema = BattleHud.BuildCinemaHud(canvas.Transform, null);
        var exit = cinema.exitVisibility!.GetComponent<HudVisibilityAffordance>()!;
        Assert.Same(cinema, CinematicPlayerHud.Active);

        toggle.Toggle();
        Assert.Equal(1, toggle.CurrentState);
        Assert.Equal(0, cinema.CurrentHudState);

        // From here presses go to the cinema HUD and the eye's own toggle stays at 1. Two presses
        // take the cinema HUD from 0 to 2, its hidden state.
        GameState.activePlayer = true;
        toggle.Toggle();
        toggle.Toggle();
        Assert.Equal(1, toggle.CurrentState);
        Assert.Equal(2, cinema.CurrentHudState);
        Assert.True(exit.dimmed);
        Assert.Equal(0.5f, cinema.exitVisibility.Alpha);
        GameState.activePlayer = false;
        // The eye's toggle is only at 1, so it is the cinema HUD's hidden state that hides the
        // team counter here.
        Assert.True(VisibilityToggle.HidesTeamCounter);

        // activePlayer is false again, yet this press still takes the cinema HUD from 2 back to 0,
        // unlike the first press, which found it at 0 and moved the eye's toggle.
        toggle.Toggle();
        Assert.Equal(0, cinema.CurrentHudState);
        Assert.False(exit.dimmed);
        Assert.Equal(1f, cinema.exitVisibility.Alpha);
    }

    /// <summary>
    /// A null parent leaves the image at the scene root, outside the eye. The colour is white, so a
    /// test can tell whether fading touched anything but alpha.
    /// </summary>
    private static Image Image(Transform? parent, string name, float alpha)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        var image = o.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, alpha);
        return image;
    }

    /// <summary>
    /// Overrides only the calls the toggle's tests observe; the interface's default bodies answer
    /// the rest. Tests set directorActive and pickerPanel and read the counters.
    /// </summary>
    private sealed class FakeWorld : IControllerUiWorld
    {
        public bool directorActive;
        public int exits;
        public int counterRefreshes;
        public int directorButtonRefreshes;
        public int pickersClosed;
        public string? pickerPanel;

        bool IControllerUiWorld.CinematicDirectorConsumeVisibilityToggleForExit()
        {
            // False lets the toggle advance its state; true means the press was used up as an
            // exit.
            if (!directorActive)
            {
                return false;
            }
            exits++;
            return true;
        }

        void IControllerUiWorld.CinematicDirectorRefreshMobileButtons() => directorButtonRefreshes++;

        void IControllerUiWorld.AiRegisterRefreshCinematicCounterVisibility() => counterRefreshes++;

        bool IControllerUiWorld.AiSpawnControllerCloseSelectionIn(SceneObject? panel)
        {
            // While pickerPanel is unset, no named panel matches, so forceClose panels are simply
            // switched off.
            if (panel == null || panel.Name != pickerPanel)
            {
                return false;
            }
            pickersClosed++;
            return true;
        }
    }
}
