/*
 * Exercises the path from a unit being filed in the team registry to its team's counter appearing,
 * being placed in the row and turning its compass. Most tests start the registry, build the HUD
 * and add members, then read the counters through the registry's static dictionaries. Layout is
 * read straight after a member changes, while compass, drop-down and scene results need frames to
 * be run first. Because the registry, the hooks and the player flag are static, the constructor
 * and Dispose put them back around each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.App;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Ai.Hud;

/// <summary>The HUD's team counters: made and laid out as teams fill and empty, hidden for the director, and their compasses.</summary>
public sealed class TeamCountersTests : IDisposable
{
    /// <summary>
    /// Order matters: slot i of the row is compared with entry i, so Police, as the seventh, is the
    /// one that overflows into the second row. The allocation test also takes entry 0 to be Team1.
    /// </summary>
    private static readonly AiEnums.Team[] seven =
    [
        AiEnums.Team.Team1, AiEnums.Team.Team2, AiEnums.Team.Team3, AiEnums.Team.Team4,
        AiEnums.Team.Team5, AiEnums.Team.Team6, AiEnums.Team.Police,
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test touched anything, ready for Dispose to put back.
    /// </summary>
    private readonly ITeamCounterSources? realSources = TeamCounterHooks.Sources;

    public TeamCountersTests()
    {
        HudFrames.StartClean();
        GameState.activePlayer = false;
    }

    public void Dispose()
    {
        TeamCounterHooks.Sources = realSources;
        GameState.activePlayer = false;
    }

    private static AiRegister StartRegistry()
    {
        // The registry gets one frame of its own before a test adds members or a HUD.
        var register = AiRegister.Build(new SceneObject("StartupSettings"));
        HudFrames.Run(1);
        return register;
    }

    private static UIRect BuildHud() => TeamCounterHud.Build(UIBuilder.Canvas("Hud").Transform);

    /// <summary>
    /// The team is assigned after the component is added, and the layout tests read counters
    /// without running a frame, so they rely on filing happening at once.
    /// </summary>
    private static TargetPoint Member(AiEnums.Team team, Vector3 position)
    {
        var o = new SceneObject("Unit " + team);
        o.Transform.Position = position;
        var tp = o.AddComponent<TargetPoint>();
        tp.team = team;
        return tp;
    }

    private static Vector2 At(AiEnums.Team team) => AiRegister.team_counter[team].rt!.AnchoredPosition;

    private static Camera CameraAt(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("Camera");
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void SevenTeamsFillARowOfSixAndStartASecondRowBelow()
    {
        StartRegistry();
        BuildHud();
        foreach (var team in seven)
        {
            Member(team, Vector3.Zero);
        }
        float[] xs = [-215f, -135f, -55f, 25f, 105f, 185f];
        for (int i = 0; i < 6; i++)
        {
            // Slots are 80 apart and the row is centred on -15, so slot i of six sits at -15 + (i
            // - 2.5) * 80: the first at -215, the last at 185.
            Assert.Equal(new Vector2(xs[i], 0f), At(seven[i]));
        }
        // Alone in its row, the seventh is centred on -15 again, 35 below the first row.
        Assert.Equal(new Vector2(-15f, -35f), At(AiEnums.Team.Police));

        // The last member leaving takes its team's counter with it and the rest close up into one row of six.
        foreach (var tp in AiRegister.team_dictionary[AiEnums.Team.Team3].ToArray())
        {
            // Disabling a member takes it out of the registry's collection, so the loop walks a
            // copy made with ToArray.
            tp.Enabled = false;
        }
        Assert.False(AiRegister.team_counter.ContainsKey(AiEnums.Team.Team3));
        Assert.Equal(new Vector2(-215f, 0f), At(AiEnums.Team.Team1));
        Assert.Equal(new Vector2(-135f, 0f), At(AiEnums.Team.Team2));
        // With six left, Police moves up from the second row into the last slot of the first.
        Assert.Equal(new Vector2(185f, 0f), At(AiEnums.Team.Police));
    }

    [Fact]
    public void TwoCountersSitEitherSideOfTheOffsetAndShowTheirCountInTheTeamColour()
    {
        StartRegistry();
        Member(AiEnums.Team.Team1, Vector3.Zero);
        Member(AiEnums.Team.Team1, Vector3.One);
        // Filed before the HUD existed: binding the HUD makes the counter.
        BuildHud();
        Member(AiEnums.Team.Team2, Vector3.Zero);

        // Two slots centred on -15 lie 40 to either side: -55 and 25.
        Assert.Equal(new Vector2(-55f, 0f), At(AiEnums.Team.Team1));
        Assert.Equal(new Vector2(25f, 0f), At(AiEnums.Team.Team2));
        var counter = AiRegister.team_counter[AiEnums.Team.Team1];
        Assert.Equal("2", counter.t!.Text);
        Assert.Equal(AiRegister.team_color[AiEnums.Team.Team1], counter.img!.Color);
        Assert.True(counter.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ALevelLoadedInPlaceOfAnotherGetsItsOwnCountersAndTheOldOnesAreLetGo()
    {
        var register = StartRegistry();
        // Both loads use Single mode, which destroys the objects of the scene being replaced, so
        // the registry has to be kept apart to serve the second level.
        EngineObject.DontDestroyOnLoad(register.SceneObject);
        SceneManager.RegisterBuildScene(2, "First", static _ =>
        {
            BuildHud();
            Member(AiEnums.Team.Team1, Vector3.Zero);
        });
        SceneManager.RegisterBuildScene(3, "Second", static _ =>
        {
            // Units restored before the HUD is built, as a level's save may be.
            Member(AiEnums.Team.Team2, Vector3.Zero);
            Member(AiEnums.Team.Team2, Vector3.One);
            BuildHud();
        });
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
        HudFrames.Run(2);
        // Held in a local because the dictionary no longer leads to this counter once the second
        // level is in.
        var firstCounter = AiRegister.team_counter[AiEnums.Team.Team1];

        SceneManager.LoadSceneAsync(3, LoadSceneMode.Single);
        HudFrames.Run(2);

        Assert.True(firstCounter.SceneObject.IsDestroyed);
        // Exactly one entry may remain, so a leftover Team1 counter would fail here as well as a
        // missing Team2 one.
        var counter = Assert.Single(AiRegister.team_counter);
        Assert.Equal(AiEnums.Team.Team2, counter.Key);
        Assert.Equal("2", counter.Value.t!.Text);
        // A single counter sits on the row's centre, with no half slot to either side.
        Assert.Equal(new Vector2(-15f, 0f), counter.Value.rt!.AnchoredPosition);
        // The template must belong to the second level's HUD by now, since the first one went with
        // its scene.
        Assert.False(register.team_counter_template!.SceneObject.IsDestroyed);
    }

    [Fact]
    public void WithoutACounterTemplateTeamsFileAndNoCountersAreMade()
    {
        StartRegistry();
        var tp = Member(AiEnums.Team.Team1, Vector3.Zero);
        HudFrames.Run(3);
        // Filing does not depend on the HUD: the team counts as present although no counter could
        // be made for it.
        Assert.True(AiRegister.HasEnemy(AiEnums.Team.Team1));
        Assert.Empty(AiRegister.team_counter);
        tp.Enabled = false;
        Assert.False(AiRegister.HasEnemy(AiEnums.Team.Team1));
    }

    [Fact]
    public void TheRowHidesInDirectorModeTwoAndBehindTheVisibilityToggleAndComesBackAsItWas()
    {
        StartRegistry();
        var row = BuildHud();
        var director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.Bind(new SceneObject("FreeCamera").AddComponent<Sorvik.Player.FlyCamera>(), null, null);
        GameSettings.Initialize(false);
        GameState.DisableEditingMode();

        // Mode 1 leaves the row alone; of the modes tried here, only 2 hides it.
        director.SetMode(1);
        Assert.True(row.SceneObject.ActiveSelf);
        director.SetMode(2);
        Assert.False(row.SceneObject.ActiveSelf);
        director.SetMode(0);
        Assert.True(row.SceneObject.ActiveSelf);

        var toggle = new SceneObject("Toggle").AddComponent<VisibilityToggle>();
        GameState.DisableEditingMode();
        toggle.SetState(3);
        Assert.False(row.SceneObject.ActiveSelf);
        toggle.SetState(1);
        Assert.True(row.SceneObject.ActiveSelf);

        // A row that was already inactive when hidden stays inactive when restored.
        row.SceneObject.SetActive(false);
        director.SetMode(2);
        director.SetMode(0);
        // Restoring means going back to the remembered state, not switching the row on, so a full
        // hide and show leaves it inactive.
        Assert.False(row.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDropDownShowsOnlyWhileASoldierIsControlledAndTheCinemaHudIsNormal()
    {
        var register = StartRegistry();
        var dropDown = UIBuilder.Rect(UIBuilder.Canvas("Hud").Transform, "DropDown");
        // Only the drop-down is bound; with no row and no template this test makes no counters.
        register.BindCounterHud(null, null, dropDown);
        HudFrames.Run(1);
        Assert.False(dropDown.SceneObject.ActiveSelf);

        GameState.activePlayer = true;
        // The drop-down follows the flag when a frame runs, so each change is followed by one
        // before the check.
        HudFrames.Run(1);
        Assert.True(dropDown.SceneObject.ActiveSelf);

        var cinema = new SceneObject("CinemaHud").AddComponent<CinematicPlayerHud>();
        cinema.SetHudState(1);
        HudFrames.Run(1);
        // The player flag is still true here, so the cinema HUD's state alone is what hides the
        // drop-down.
        Assert.False(dropDown.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Replaces the hook's sources with a fixed director mode of 0 and the given component as the
    /// controlled soldier's target point, so no real player has to be set up.
    /// </summary>
    private sealed class ControlledSoldier(Component? target) : ITeamCounterSources
    {
        public int CinematicMode => 0;

        public Component? ControlledTargetPoint => target;
    }

    [Fact]
    public void ASmallTeamsCompassPointsAtItsNearestMemberButNeverAtTheControlledSoldier()
    {
        StartRegistry();
        BuildHud();
        // Looking along +z: a member 20 m to the right, one 30 m ahead.
        CameraAt(Vector3.Zero, Quaternion.Identity);
        var right = Member(AiEnums.Team.Team1, new Vector3(20f, 0f, 0f));
        Member(AiEnums.Team.Team1, new Vector3(0f, 0f, 30f));
        HudFrames.Run(2);

        var counter = AiRegister.team_counter[AiEnums.Team.Team1];
        var indicator = counter.compassIndicator!;
        Assert.True(indicator.SceneObject.ActiveSelf);
        Assert.Same(right, counter.selectedNearestTarget);
        var half = counter.compassTrack!.Size * 0.5f;
        // A member directly to the right has direction angle 0°, which falls on the middle of the
        // track's right edge: half the width across and no height.
        Assert.Equal(half.X, indicator.AnchoredPosition.X, 3);
        Assert.Equal(0f, indicator.AnchoredPosition.Y, 3);

        TeamCounterHooks.Sources = new ControlledSoldier(right);
        HudFrames.Run(2);
        // At 20 m the right-hand member is still nearer than the one at 30 m, so only its being
        // the controlled soldier can make the pick change.
        Assert.NotSame(right, counter.selectedNearestTarget);
        // The other member is straight ahead: the top of the track, the arrow turned a half turn from its picture.
        Assert.Equal(0f, indicator.AnchoredPosition.X, 3);
        Assert.Equal(half.Y, indicator.AnchoredPosition.Y, 3);
        Assert.Equal(180f, ScreenTurn(indicator.Transform.LocalRotation), 2);
    }

    /// <summary>
    /// Reads the turn about the screen's z axis in degrees and assumes the rotation has no other
    /// part. Doubling Atan2 gives -360 to 360, and negatives are raised by 360: z -0.707 with w
    /// 0.707 gives -90, so 270. A half turn reads 180 whichever sign the quaternion carries.
    /// </summary>
    private static float ScreenTurn(Quaternion q)
    {
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        return degrees < 0f ? degrees + 360f : degrees;
    }

    [Fact]
    public void ALargeTeamsCompassPointsAtItsDensestCellAndHidesWhenTheTeamIsOnTheCamerasVertical()
    {
        StartRegistry();
        BuildHud();
        var camera = CameraAt(Vector3.Zero, Quaternion.Identity);
        // Four members: two share the cell x 40–50, z 0–10, to the right; the others are alone to the left and ahead.
        Member(AiEnums.Team.Team2, new Vector3(41f, 0f, 2f));
        Member(AiEnums.Team.Team2, new Vector3(45f, 0f, 6f));
        Member(AiEnums.Team.Team2, new Vector3(-20f, 0f, 1f));
        Member(AiEnums.Team.Team2, new Vector3(1f, 0f, 25f));
        HudFrames.Run(2);
        var counter = AiRegister.team_counter[AiEnums.Team.Team2];
        // Four members are enough to switch from the nearest member to the densest cell, whereas
        // the pair in the test above was still followed by nearest member.
        Assert.False(counter.isUsingNearestTarget);
        // The focus is the mean of the two members sharing the cell: x (41 + 45) / 2 = 43 and z (2
        // + 6) / 2 = 4.
        Assert.Equal(new Vector3(43f, 0f, 4f), counter.cachedFocusPosition);
        Assert.True(counter.compassIndicator!.SceneObject.ActiveSelf);

        // The camera right above the dense cell's centroid has no direction to it: the compass hides.
        camera.Transform.Position = new Vector3(43f, 30f, 4f);
        HudFrames.Run(1);
        Assert.False(counter.compassIndicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SteadyCompassFramesAllocateNothingWhileTeamsSpreadOut()
    {
        StartRegistry();
        BuildHud();
        var camera = CameraAt(Vector3.Zero, Quaternion.Identity);
        var dense = new List<TargetPoint>();
        for (int i = 0; i < 6; i++)
        {
            for (int k = 0; k < 40; k++)
            {
                // Each team stands in a grid seven wide, 3 m apart across and 4 m in depth, with
                // teams 30 m apart. The first team covers x 0 to 18 and z 50 to 70, which is six
                // cells of 10 m.
                var tp = Member(seven[i], new Vector3(i * 30f + k % 7 * 3f, 0f, 50f + k / 7 * 4f));
                if (i == 0)
                {
                    dense.Add(tp);
                }
            }
        }
        // A team of one keeps the nearest-member path running beside the dense-cell path, so both
        // are measured.
        Member(AiEnums.Team.Police, new Vector3(-30f, 0f, 5f));
        // These frames let counters, buffers and first-time work settle before counting starts.
        HudFrames.Run(30);
        long allocated = AllocationCount.Once(() =>
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // At 0.05 radians a frame the camera makes almost a full turn in 120 frames, so
                // the arrows keep moving.
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.05f);
                // The first team walks apart until its members fill twice as many cells (and keep a pair to point at).
                for (int k = 2; k < dense.Count; k++)
                {
                    // Members 0 and 1 stay put at x 0 and 3, sharing a cell. The others drift at
                    // speeds set by their column and row, up to 2.4 m a frame across and 2 m in
                    // depth.
                    dense[k].Transform.Position += new Vector3(k % 7 * 0.4f, 0f, k / 7 * 0.4f);
                }
                HudFrames.Run(1);
            }
        });
        Assert.True(AiRegister.team_counter[AiEnums.Team.Police].isUsingNearestTarget);
        Assert.False(AiRegister.team_counter[AiEnums.Team.Team1].isUsingNearestTarget);
        // Shows that the team really did spread from its first six cells, so the zero below covers
        // a growing cell table and not just a standing crowd.
        Assert.True(AiRegister.team_counter[AiEnums.Team.Team1].focusSolver.densityCells.Count > 20);
        Assert.True(allocated == 0, $"{allocated} bytes in 120 compass frames");
    }
}
