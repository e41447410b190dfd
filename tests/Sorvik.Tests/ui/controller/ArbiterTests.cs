/*
 * Tests the arbiter that decides whether controller input goes to menus or to gameplay. ArbiterRig
 * sets up the settings, scene, event system and arbiter, and each test drives it by setting keys,
 * running frames and reading the static flags of SteamDeckTextInput. Key state, focus, scene and
 * the connected world are shared statics, so a test must dispose its rig, which releases held keys
 * and puts the former world back. A key set between two frames goes down in the next one, because
 * Frame ends by beginning the next input frame.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Tests.App;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.UI.Controller;

/// <summary>
/// The arbiter in a scene of a chosen build index (1 the main menu, 3 a map), on a handheld or a desktop, with an
/// event system and the application focused. Frames are 1/60 s; held keys stay held until released.
/// </summary>
internal sealed class ArbiterRig : IDisposable
{
    private readonly SettingsTestDevice device = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the world that was
    /// connected before the rig swaps in its own.
    /// </summary>
    private readonly IControllerUiWorld previousWorld = ControllerUiServices.World;
    private float clock;

    public ArbiterRig(bool handheld, int buildIndex, IControllerUiWorld? world = null)
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        // Set after Initialize, so that the rig's choice of platform is what stands when the scene
        // and the arbiter are made.
        GameSettings.isSteamDeck = handheld;
        GameSettings.isDesktop = !handheld;
        // With no world given, the one already connected stays in use.
        if (world is not null)
        {
            ControllerUiServices.Connect(world);
        }
        UIScreen.SetSize(1280, 720);
        Application.SetFocus(true);
        SceneManager.RegisterBuildScene(buildIndex, "Scene" + buildIndex, static _ => { });
        SceneManager.LoadSceneAsync(buildIndex);
        // The load is asynchronous, so a frame runs before the event system, canvas and arbiter
        // are created in the new scene.
        Frame();
        Events = new EventSystem();
        EventSystem.Current = Events;
        Canvas = UIBuilder.Canvas("Menu");
        Arbiter = new SceneObject("Arbiter").AddComponent<SteamDeckTextInput>();
        // Gives the arbiter one pass with nothing held, so a test's first press is seen as a
        // change from the released state.
        Frame();
    }

    public SteamDeckTextInput Arbiter { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>One frame; <paramref name="typed"/> is this frame's typed text.</summary>
    public void Frame(string typed = "")
    {
        // Replaced in each frame, so typed text lasts for one frame and the default clears it.
        EngineInput.InputString = typed;
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        // Keys set before the next frame count as going down in it.
        EngineInput.BeginFrame();
    }

    public static void Key(int keyCode, bool down) => EngineInput.SetKey(keyCode, down);

    /// <summary>Gamepad button n, read through its first key code.</summary>
    public static void Button(int n, bool down) => EngineInput.SetKey(330 + n, down);

    /// <summary>Holds a button for one frame, then releases it for one frame.</summary>
    public void Tap(int button)
    {
        Button(button, true);
        Frame();
        Button(button, false);
        Frame();
    }

    /// <summary>
    /// Consumption is a stamped frame number, so it lapses by itself once the frame count moves on
    /// and needs no reset.
    /// </summary>
    public static bool ConsumedNow => AdaptiveControllerNavigation.ConsumedFrame == Time.FrameCount;

    public void Dispose()
    {
        // ToArray walks a copy, so releasing keys cannot disturb the loop. A key left down would
        // reach the next test, as key state is static.
        foreach (int key in EngineInput.KeysHeld.ToArray())
        {
            EngineInput.SetKey(key, false);
        }
        ControllerUiServices.Connect(previousWorld);
        device.Dispose();
    }
}

/// <summary>The play button's HUD-visibility button, counting its clicks.</summary>
internal sealed class VisibilityButtonWorld : IControllerUiWorld
{
    public VisibilityButtonWorld()
    {
        Button = new SceneObject("VisibilityToggle").AddComponent<Button>();
        Button.OnClick.AddListener(() => Clicks++);
    }

    public Button Button { get; }

    public int Clicks { get; private set; }

    Button? IControllerUiWorld.PlayButtonVisibilityToggleButton => Button;
}

public sealed class ArbiterTests
{
    [Fact]
    public void PressGateFiresOnceUntilReleasedAndWaitsForReleaseWhenAsked()
    {
        var gate = new UiPressGate();
        // A held press fires once: true, then false while still down, and the release itself does
        // not fire.
        Assert.True(gate.Press(true));
        Assert.False(gate.Press(true));
        Assert.False(gate.Press(false));
        // The gate has already seen a release here, and one more released reading satisfies the
        // demand, so the next press fires.
        gate.RequireRelease();
        Assert.False(gate.Press(false));
        Assert.True(gate.Press(true));

        gate.Press(false);
        // Now the press comes straight after the demand, with no released reading between, so it
        // is refused. The static form works on the same gate and is refused too, until the release
        // on the following line.
        gate.RequireRelease();
        Assert.False(gate.Press(true));
        Assert.False(UiPressGate.Press(gate, true));
        Assert.False(gate.Press(false));
        Assert.True(UiPressGate.Press(gate, true));
    }

    [Fact]
    public void APressAMenuConsumedReachesNothingElseAndNeedsARelease()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = TextEntryTests.Field(rig, "Name");
        rig.Events.SetSelected(field.SceneObject);
        rig.Frame();

        // A menu used the press earlier in the frame.
        AdaptiveControllerNavigation.ConsumedFrame = Time.FrameCount + 1;
        // The stamp names the frame about to run, since the frame count goes up by one in it.
        // Button 0 therefore goes down in a frame already marked as used, and the selected field
        // must not take focus.
        ArbiterRig.Button(0, true);
        rig.Frame();
        Assert.True(ArbiterRig.ConsumedNow);
        Assert.False(field.IsFocused);
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);

        // Still held: the consumed press does not come back.
        rig.Frame();
        Assert.False(field.IsFocused);

        // A released frame and then a fresh press: this time the press is unclaimed and focuses
        // the field.
        ArbiterRig.Button(0, false);
        rig.Frame();
        ArbiterRig.Button(0, true);
        rig.Frame();
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void TakingControlWithTheToolsOpenSwallowsTheFrameAndWaitsForANeutralController()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 3);
        var overlay = Overlay();

        // Any pad push but up opens the tools menu in a map scene.
        ArbiterRig.Key(KeyCodes.RightArrow, true);
        rig.Frame();
        Assert.True(overlay.IsOpen);
        Assert.True(SteamDeckTextInput.ControllerUiActive);
        // The pad is let go first, so that button 0 is the one control down when the player takes
        // over.
        ArbiterRig.Key(KeyCodes.RightArrow, false);
        rig.Frame();

        // The press and the take-over fall in the same frame. The press is consumed, and menu
        // control ends at once, but gameplay stays shut out while the button is down; otherwise
        // the press meant for a menu would also act in the world.
        ArbiterRig.Button(0, true);
        GameState.activePlayer = true;
        rig.Frame();
        Assert.True(ArbiterRig.ConsumedNow);
        Assert.False(SteamDeckTextInput.ControllerUiActive);
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);

        // Time alone does not end the wait: a second frame with the button held changes nothing,
        // and the release below does.
        rig.Frame();
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);

        ArbiterRig.Button(0, false);
        rig.Frame();
        Assert.False(SteamDeckTextInput.NavigationOwnsUI);
    }

    [Fact]
    public void PadUpDoesNotOpenTheTools()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 3);
        var overlay = Overlay();

        ArbiterRig.Key(KeyCodes.UpArrow, true);
        rig.Frame();
        Assert.False(overlay.IsOpen);
        ArbiterRig.Key(KeyCodes.UpArrow, false);
        rig.Frame();
        // Left opens the tools in the same rig, which shows that up was refused for its direction
        // and not because the overlay could not open.
        ArbiterRig.Key(KeyCodes.LeftArrow, true);
        rig.Frame();
        Assert.True(overlay.IsOpen);
    }

    /// <summary>
    /// In map scene 3 cancel ends navigation, and ownership follows once button 1 is released. In
    /// main menu scene 1 both flags stay true, even after the release.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void CancelWithNothingToCancelHandsBackToTheWorldOnlyInMapScenes(int buildIndex, bool stillNavigating)
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex);
        Overlay();
        // Pad down opens the tools in the map scene, so both rows start with the controller in the
        // interface.
        ArbiterRig.Key(KeyCodes.DownArrow, true);
        rig.Frame();
        ArbiterRig.Key(KeyCodes.DownArrow, false);
        rig.Frame();
        Assert.True(SteamDeckTextInput.ControllerUiActive);

        ArbiterRig.Button(1, true);
        rig.Frame();
        Assert.Equal(stillNavigating, SteamDeckTextInput.ControllerUiActive);
        // Gameplay stays blocked while the cancel button is still held.
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);
        ArbiterRig.Button(1, false);
        rig.Frame();
        Assert.Equal(stillNavigating, SteamDeckTextInput.NavigationOwnsUI);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMenuOpenedByTheOverlayHoldsTheControllerOnlyOnTheHandheld(bool handheld)
    {
        using var rig = new ArbiterRig(handheld, buildIndex: 3);
        SteamDeckTextInput.SetControllerUiActive(true);
        // Read before a frame runs: on the handheld the call itself must consume the current
        // frame, so the press that opened the menu cannot act again. On a desktop the request has
        // no effect.
        Assert.Equal(handheld, ArbiterRig.ConsumedNow);
        rig.Frame();
        Assert.Equal(handheld, SteamDeckTextInput.ControllerUiActive);

        SteamDeckTextInput.SetControllerUiActive(false);
        rig.Frame();
        Assert.False(SteamDeckTextInput.ControllerUiActive);
        // Ownership is checked one frame later than the active flag, which leaves room for the
        // wait for a neutral controller.
        rig.Frame();
        Assert.False(SteamDeckTextInput.NavigationOwnsUI);
    }

    [Fact]
    public void CatalogueLetsOnlyMovementThroughWhileThePickerIsClosed()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 3);
        // Four walking directions, four aiming directions and walk_sht pass.
        string[] moves = { "walk_fwd", "walk_bwd", "walk_lft", "walk_rht", "walk_sht", "aim_up", "aim_dn", "aim_lt", "aim_rt" };
        foreach (var name in moves)
        {
            Assert.True(SteamDeckTextInput.CatalogueAllowsAction(name), name);
        }
        // walk_upw and walk_dwd are refused although they share the walk_ prefix, so a prefix
        // match would be too loose. The empty name is refused as well.
        foreach (var name in new[] { "mouse_0", "interact", "reload", "esc", "del", "walk_upw", "walk_dwd", "pause", "ui_submit", "" })
        {
            Assert.False(SteamDeckTextInput.CatalogueAllowsAction(name), name);
        }
        Assert.False(SteamDeckTextInput.WorldCatalogueActive);
        Assert.False(SteamDeckTextInput.CatalogueFlightAllowed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OnADesktopTheFlagsStayClearedAndBindingsReadTheKeyboard(int buildIndex)
    {
        using var rig = new ArbiterRig(handheld: false, buildIndex);
        Overlay();
        // A mix of pad arrows, gamepad codes and keyboard keys. Each is checked in the frame it
        // goes down, when a handheld arbiter would react.
        int[] keys = { KeyCodes.RightArrow, KeyCodes.UpArrow, 330, 331, 336, KeyCodes.Return, KeyCodes.Backspace };
        foreach (int key in keys)
        {
            ArbiterRig.Key(key, true);
            rig.Frame();
            Assert.False(rig.Arbiter.navigationActive);
            Assert.False(rig.Arbiter.hudNavigation);
            Assert.False(rig.Arbiter.releaseGameplayInputs);
            Assert.False(SteamDeckTextInput.NavigationOwnsUI);
            ArbiterRig.Key(key, false);
            rig.Frame();
        }

        // No frame runs between setting the key and the check, so off the handheld the binding
        // must read the live key state.
        ArbiterRig.Key('w', true);
        Assert.True(SteamDeckTextInput.ConfiguredKeyHeld("walk_fwd"));
        ArbiterRig.Key('w', false);
        Assert.False(SteamDeckTextInput.ConfiguredKeyHeld("walk_fwd"));

        // A binding to a gamepad code asks the platform for that code off the handheld.
        GameSettings.SetValue("mk_interact", 331f);
        ArbiterRig.Key(331, true);
        Assert.True(SteamDeckTextInput.ConfiguredKeyHeld("interact"));
        ArbiterRig.Key(331, false);
        // An unknown action name has no binding and must answer false instead of throwing.
        Assert.False(SteamDeckTextInput.ConfiguredKeyHeld("no_such_action"));
    }

    /// <summary>
    /// Bindings are stored as floats. Infinity and NaN have no integer value, 1e12 is beyond the
    /// int range and -5 is below the codes, so a plain cast could give a number that means nothing
    /// or happens to match a key.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(1e12f)]
    [InlineData(-5f)]
    public void ABindingOutsideTheKeyCodesIsNeverHeld(float value)
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        GameSettings.SetValue("mk_reload", value);
        // 'r' is 114, the default reload key, so holding it also shows that a bad binding does not
        // fall back to the default.
        foreach (int key in new[] { 'r', 330, 350, KeyCodes.Return })
        {
            ArbiterRig.Key(key, true);
        }
        Assert.False(SteamDeckTextInput.ConfiguredKeyHeld("reload"));
    }

    [Fact]
    public void OnTheHandheldABindingToAButtonReadsTheController()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        // The binding says 352 while the rig presses 330 + 2 = 332. The check can pass if both
        // codes are taken as button 2, not if 352 is read as a plain key.
        GameSettings.SetValue("mk_interact", 352f);
        ArbiterRig.Button(2, true);
        // The frame lets the controller be sampled with the button down before the binding is
        // read.
        rig.Frame();
        Assert.True(SteamDeckTextInput.ConfiguredKeyHeld("interact"));
        ArbiterRig.Button(2, false);
        rig.Frame();
        Assert.False(SteamDeckTextInput.ConfiguredKeyHeld("interact"));
    }

    [Fact]
    public void ViewLeftAtVNeverTogglesTheHudOnTheHandheldWhereTheSpawnButtonDoes()
    {
        var world = new VisibilityButtonWorld();
        using var rig = new ArbiterRig(handheld: true, buildIndex: 3, world);
        GameState.DisableEditingMode();
        // Button 3 toggles the HUD once over its press and release.
        rig.Tap(3);
        Assert.Equal(1, world.Clicks);

        // With another action on V the spawn button's key carries an action; V as the view binding stays silent.
        GameSettings.SetValue("mk_cinema", 'v');
        ArbiterRig.Key('v', true);
        rig.Frame();
        ArbiterRig.Key('v', false);
        rig.Frame();
        Assert.Equal(1, world.Clicks);

        // Once the view action has been moved from V to B, its key does toggle the HUD, so the
        // count goes from 1 to 2. The silence above belongs to V as the view key.
        GameSettings.SetValue("mk_view", 'b');
        ArbiterRig.Key('b', true);
        rig.Frame();
        ArbiterRig.Key('b', false);
        rig.Frame();
        Assert.Equal(2, world.Clicks);
    }

    [Fact]
    public void OnADesktopVTogglesTheHudOnlyWhileTheBattleRuns()
    {
        var world = new VisibilityButtonWorld();
        using var rig = new ArbiterRig(handheld: false, buildIndex: 3, world);
        GameState.DisableEditingMode();
        ArbiterRig.Key('v', true);
        rig.Frame();
        // V is held for two frames and must count as one click.
        rig.Frame();
        ArbiterRig.Key('v', false);
        rig.Frame();
        Assert.Equal(1, world.Clicks);

        // V was released before this, so the press is a new one, and the active player is what
        // keeps the count at 1.
        GameState.activePlayer = true;
        ArbiterRig.Key('v', true);
        rig.Frame();
        Assert.Equal(1, world.Clicks);
    }

    [Fact]
    public void LosingFocusMakesEveryButtonWaitForARelease()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = TextEntryTests.Field(rig, "Name");
        rig.Events.SetSelected(field.SceneObject);
        rig.Frame();

        Application.SetFocus(false);
        // The button goes down while the application has no focus. When focus returns it is still
        // held, and reading that as a fresh press would focus the field.
        ArbiterRig.Button(0, true);
        rig.Frame();
        Application.SetFocus(true);
        rig.Frame();
        Assert.False(field.IsFocused);
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);

        // The released frame ends the wait, so the next press works normally.
        ArbiterRig.Button(0, false);
        rig.Frame();
        ArbiterRig.Button(0, true);
        rig.Frame();
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void OneArbiterLivesAndDisablingItClearsItsHold()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var second = new SceneObject("Second").AddComponent<SteamDeckTextInput>();
        rig.Frame();
        // The later arbiter is the one that goes, and the static instance still points at the
        // first. Two of them would both write the shared flags.
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Arbiter, SteamDeckTextInput.instance);
        Assert.True(SteamDeckTextInput.ControllerUiActive);
        // While the arbiter navigates, the event system's own navigation is switched off.
        Assert.False(rig.Events.SendNavigationEvents);

        // Checked without running a frame, so disabling must clear the holds and hand navigation
        // back on the spot. A disabled arbiter gets no later pass in which to do it.
        rig.Arbiter.Enabled = false;
        Assert.False(SteamDeckTextInput.ControllerUiActive);
        Assert.False(SteamDeckTextInput.NavigationOwnsUI);
        Assert.True(rig.Events.SendNavigationEvents);

        EngineObject.Destroy(rig.Arbiter.SceneObject);
        // Destroy is deferred, so a frame has to run before the instance can be expected to be
        // null.
        rig.Frame();
        Assert.Null(SteamDeckTextInput.instance);
    }

    [Fact]
    public void TheFramePassAllocatesNothing()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 3);
        Overlay();
        ArbiterRig.Key(KeyCodes.RightArrow, true);
        ArbiterRig.Button(0, true);
        // One pass runs before the count, so first-time work is not charged to the 200 measured
        // passes. The arrow and button 0 are held so that the passes have input to handle.
        rig.Arbiter.FramePass();
        var arbiter = rig.Arbiter;
        long allocated = AllocationCount.Settled(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                arbiter.FramePass();
            }
        });
        Assert.Equal(0, allocated);
    }

    // The built overlay with stand-ins for the scene's picker, editor and Play button, so its checks pass. Its
    // tools menu is neither a modal root nor has a back button here, so the arbiter's own hand-over rules are what
    // the tests see.
    private static DeckGameplayUI Overlay()
    {
        var overlay = DeckGameplayUI.Build();
        // Inactive children are included because the tools menu may be closed when the overlay is
        // built.
        foreach (var nav in overlay.tools!.GetComponentsInChildren<ControllerUINav>(includeInactive: true))
        {
            nav.modal = false;
            nav.backButton = null;
        }
        var scene = new SceneObject("SceneParts");
        // One UIRect fills the three references: it is added here, and GetComponent finds the same
        // one below.
        overlay.picker = scene.AddComponent<UIRect>();
        overlay.editorController = scene.GetComponent<UIRect>();
        overlay.play = scene.GetComponent<UIRect>();
        // Activated after the references are set, so that the overlay's checks find them.
        overlay.SceneObject.SetActive(true);
        return overlay;
    }
}
