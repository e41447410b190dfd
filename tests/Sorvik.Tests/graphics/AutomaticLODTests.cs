using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Graphics.Lod;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Graphics;

public sealed class AutomaticLODTests : IDisposable
{
    // Falling coverage thresholds; level 0's is never compared.
    private static readonly float[] Coverage = [1f, 0.5f, 0.25f, 0.0625f];

    public AutomaticLODTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose()
    {
        GameState.EnableEditingMode();
        EngineRuntime.Reset();
    }

    // An orthographic camera 50 m behind the origin looking along +Z; its view is 2 × 2 m, so a box of
    // half-size (a, b) at the origin covers exactly a × b of the viewport.
    private static Camera OrthoCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -50f);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.AspectOverride = 1f;
        return camera;
    }

    // The game's camera at eye height at the origin, looking along +Z.
    private static SceneObject EyeLevelCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 1.7f, 0f);
        Camera.PreferredMain = o.AddComponent<Camera>();
        return o;
    }

    private static AutomaticLOD Root(Vector3 center, Vector3 halfSize, float[]? thresholds = null, AutomaticLOD.EvalMode mode = AutomaticLOD.EvalMode.ScreenCoverage)
    {
        var lod = new SceneObject("Root").AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_evalMode = mode;
        thresholds ??= Coverage;
        var levels = new List<LODLevelData>();
        for (int i = 0; i < thresholds.Length; i++)
        {
            levels.Add(new LODLevelData { m_fScreenCoverage = thresholds[i], m_fMaxCameraDistance = thresholds[i], m_bUsesOriginalMesh = true });
        }
        lod.m_listLODLevelsDesktop = levels;
        lod.SetRuntimeVisualBoundsContribution(lod.Transform, new Bounds(center, halfSize * 2f), enabled: true);
        lod.m_localCenter = center;
        return lod;
    }

    [Theory]
    // box centre x, half-size x, half-size y → level, on screen
    [InlineData(0f, 0.8f, 0.8f, 0, true)]      // 0.64: above level 1's 0.5
    [InlineData(0f, 0.5f, 0.52f, 1, true)]     // 0.26: just above level 2's 0.25
    [InlineData(0f, 0.5f, 0.5f, 2, true)]      // exactly 0.25: equality moves to the farther level
    [InlineData(0f, 0.05f, 0.05f, 3, true)]    // tiny but on screen: the last level
    [InlineData(-1.05f, 0.02f, 0.5f, 3, true)] // wholly left of the view, inside the 4 % margin: on screen
    [InlineData(-1.2f, 0.02f, 0.5f, 3, false)] // past the margin: off screen at the last level
    [InlineData(30f, 0.8f, 0.8f, 3, false)]    // far outside the view
    public void CoverageChoosesTheLevelWhoseThresholdItIsAtOrBelow(float x, float ax, float ay, int level, bool onScreen)
    {
        var camera = OrthoCamera();
        var lod = Root(new Vector3(x, 0f, 0f), new Vector3(ax, ay, 0.1f));

        Assert.Equal(level, lod.GetLODLevelUsingCamera(camera));
        Assert.Equal(onScreen, lod.onScreen);
    }

    [Fact]
    public void ACameraInsideTheBoxSeesFullCoverage()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -40f);
        var camera = o.AddComponent<Camera>();
        var lod = Root(Vector3.Zero, new Vector3(60f, 60f, 60f));

        Assert.Equal(1f, lod.ComputeScreenCoverage(camera));
        Assert.True(lod.onScreen);
        Assert.Equal(0, lod.GetLODLevelUsingCamera(camera));
    }

    [Theory]
    // camera distance thresholds 0, 20, 40, 80 m; the root's centre 50 m in front of the camera
    [InlineData(new[] { 0f, 20f, 40f, 80f }, 2)]
    [InlineData(new[] { 0f, 20f, 50f, 80f }, 2)]   // exactly at level 2's distance: level 2
    [InlineData(new[] { 0f, 20f, 40f, 50f }, 3)]   // exactly at the last level's distance: the last level
    [InlineData(new[] { 0f, 60f, 70f, 80f }, 0)]
    public void DistanceChoosesTheLevelWhoseDistanceItHasReached(float[] distances, int level)
    {
        var camera = OrthoCamera();
        var lod = Root(Vector3.Zero, new Vector3(0.5f), distances, AutomaticLOD.EvalMode.CameraDistance);
        lod.onScreen = false;

        Assert.Equal(level, lod.GetLODLevelUsingCamera(camera));
        Assert.False(lod.onScreen); // distance mode leaves visibility as it was
    }

    [Fact]
    public void ForcedLevelsAndShortListsNeedNoMeasurement()
    {
        var camera = OrthoCamera();
        var forced = Root(Vector3.Zero, new Vector3(0.8f));
        forced.override_lod = 5;
        Assert.Equal(3, forced.GetLODLevelUsingCamera(camera));
        Assert.Equal(3, forced.GetLODLevelUsingCamera(null));

        var none = Root(Vector3.Zero, new Vector3(0.05f), []);
        Assert.Equal(-1, none.GetLODLevelUsingCamera(camera));
        Assert.Equal(-1, none.GetMaxLODLevel());

        var one = Root(new Vector3(30f, 0f, 0f), new Vector3(0.05f), [1f]);
        Assert.Equal(0, one.GetLODLevelUsingCamera(camera));
        Assert.Equal(0, one.GetMaxLODLevel());
    }

    [Fact]
    public void WithoutAnyCameraARootShowsFullDetailOffScreen()
    {
        var lod = Root(Vector3.Zero, new Vector3(0.05f));

        Assert.Equal(0, lod.GetLODLevelUsingCamera(null));
        Assert.False(lod.onScreen);
    }

    [Fact]
    public void WithinTheFullDetailDistanceARootIsAtLevelZeroWithoutMeasuring()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = o.AddComponent<Camera>();
        var lod = Root(Vector3.Zero, new Vector3(0.01f)); // far below every threshold if it were measured

        Assert.Equal(0, lod.GetLODLevelUsingCamera(camera));
        Assert.True(lod.onScreen);
    }

    [Theory]
    [InlineData(10, 10, 2)]
    [InlineData(100, 16, 4)]
    [InlineData(1000, 48, 12)]
    [InlineData(2000, 48, 12)]
    public void TheLoopVisitsEveryRootAboutEveryEightFramesWithinItsLimits(int roots, int budget, int priority)
    {
        Assert.Equal(budget, AutomaticLOD.GetRuntimeRootUpdateBudget(roots));
        Assert.Equal(priority, AutomaticLOD.GetRuntimePriorityBudget(budget));
    }

    [Fact]
    public void TheLoopAllocatesNothingOnceWarmWhileRootsMoveInAndOutOfView()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        Camera.PreferredMain = camera;
        float clock = 0f;
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        var movers = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var lod = Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
            lod.Transform.Position = new Vector3((i % 30) * 3f - 45f, 0f, 5f + (i / 30) * 8f);
            movers.Add(lod.Transform);
        }
        void Step(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // The crowd turns about the camera, so roots keep crossing the edges of the view.
                cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (clock * 2f) % MathF.Tau);
                for (int i = 0; i < movers.Count; i++)
                {
                    movers[i].Position += new Vector3(0f, 0f, 0.05f);
                }
                FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            }
        }
        Step(120);

        Assert.Equal(0, AllocationCount.During(() => Step(120)));
    }

    [Fact]
    public void AStillRootKeepsItsAnswerWhileARootThatMovesOrACameraThatTurnsIsSeenAgain()
    {
        var cameraObject = EyeLevelCamera();
        float clock = 0f;
        void Step()
        {
            for (int i = 0; i < 20; i++)
            {
                // As the physics step does each step (no physics world here): changes from now on stamp anew.
                Transform.BeginChangeWindow();
                FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            }
        }
        Step();
        var ahead = Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
        ahead.Transform.Position = new Vector3(0f, 0f, 30f);
        var behind = Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
        behind.Transform.Position = new Vector3(0f, 0f, -200f);
        Step();
        Assert.True(ahead.onScreen);
        Assert.False(behind.onScreen);

        // Nothing moves: the answers hold.
        Step();
        Assert.True(ahead.onScreen);
        Assert.False(behind.onScreen);

        // Only the root moves, into the view.
        behind.Transform.Position = new Vector3(2f, 0f, 30f);
        Step();
        Assert.True(behind.onScreen);

        // Only the camera turns away from both.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Step();
        Assert.False(ahead.onScreen);
        Assert.False(behind.onScreen);
    }

    [Fact]
    public void UnderAStillCameraAPassReadsOnlyTheRootsThatMovedOrChanged()
    {
        EyeLevelCamera();
        float clock = 0f;
        void Frame()
        {
            Transform.BeginChangeWindow();
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
        var still = new List<AutomaticLOD>();
        for (int i = 0; i < 40; i++)
        {
            var r = UnitRoot();
            r.Transform.Position = new Vector3(i - 20f, 0f, 30f);
            still.Add(r);
        }
        var mover = UnitRoot();
        mover.Transform.Position = new Vector3(0f, 0f, -200f);
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.All(still, r => Assert.True(r.SeenByLastCullingPass));
        Assert.False(mover.SeenByLastCullingPass);

        // Nothing moves: a pass reads none of them, frame after frame, and every answer holds.
        for (int i = 0; i < 5; i++)
        {
            Frame();
            Assert.Equal(0, AutomaticLOD.RootsReadByLastCullingPass);
        }

        // One root moves into view and another's bounds leave it: those two are read. The moved one is seen at
        // once; the changed sphere counts as seen until the next pass has tested it, which reads it alone.
        mover.Transform.Position = new Vector3(0f, 0f, 30f);
        still[3].SetRuntimeVisualBoundsContribution(still[3].Transform, new Bounds(new Vector3(-120f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f)), enabled: true);
        Frame();
        Assert.Equal(2, AutomaticLOD.RootsReadByLastCullingPass);
        Assert.True(mover.SeenByLastCullingPass);
        Assert.True(still[3].SeenByLastCullingPass);
        Frame();
        Assert.Equal(1, AutomaticLOD.RootsReadByLastCullingPass);
        Assert.False(still[3].SeenByLastCullingPass);
        Assert.All(still.Where((_, i) => i != 3), r => Assert.True(r.SeenByLastCullingPass));
        Frame();
        Assert.Equal(0, AutomaticLOD.RootsReadByLastCullingPass);
    }

    [Fact]
    public void ARootWhoseBoundsChangeIsSeenByItsNewSphereWhileOthersMove()
    {
        EyeLevelCamera();
        float clock = 0f;
        var walker = Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
        walker.Transform.Position = new Vector3(0f, 0f, 30f);
        var side = Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
        side.Transform.Position = new Vector3(120f, 0f, 30f);
        void Step()
        {
            for (int i = 0; i < 20; i++)
            {
                Transform.BeginChangeWindow();
                // Moving every frame, so its answer is worked out from its transform each pass.
                walker.Transform.Position += new Vector3(0f, 0f, 0.01f);
                side.Transform.Position += new Vector3(0f, 0f, 0.01f);
                FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            }
        }
        Step();
        Assert.True(walker.SeenByLastCullingPass);
        Assert.False(side.SeenByLastCullingPass);

        // The side root's bounds now reach back into the view, then leave it again: each pass after the change
        // tests the new sphere, not the one kept from before.
        side.SetRuntimeVisualBoundsContribution(side.Transform, new Bounds(new Vector3(-120f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f)), enabled: true);
        Step();
        Assert.True(side.SeenByLastCullingPass);
        side.SetRuntimeVisualBoundsContribution(side.Transform, new Bounds(new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f)), enabled: true);
        Step();
        Assert.False(side.SeenByLastCullingPass);

        // The walker walks out of the view and back.
        walker.Transform.Position = new Vector3(0f, 0f, -200f);
        Step();
        Assert.False(walker.SeenByLastCullingPass);
        walker.Transform.Position = new Vector3(0f, 0f, 30f);
        Step();
        Assert.True(walker.SeenByLastCullingPass);
    }

    // The camera draws every layer but 5. A root in its view is seen while it or its follower (a weapon bound to
    // it) stands on a drawn layer, and no longer once the one on a drawn layer moves to layer 5, whether the root
    // stands still or walks; back on a drawn layer, it is seen again.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ALayerChangeOfARootOrOfItsFollowerIsSeenByTheCullingPass(bool follower, bool walking)
    {
        float clock = 0f;
        var root = UnitRootBeforeACameraThatHidesALayer(30f, ref clock);
        void Step()
        {
            for (int i = 0; i < 20; i++)
            {
                Transform.BeginChangeWindow();
                if (walking)
                {
                    root.Transform.Position += new Vector3(0f, 0f, 0.01f);
                }
                FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            }
        }
        var changing = root.SceneObject;
        if (follower)
        {
            var weapon = UnitRoot();
            weapon.Transform.SetParent(root.Transform, worldPositionStays: false);
            AutomaticLOD.BindHierarchyToOwner(weapon.Transform, root);
            Assert.Same(root, weapon.RuntimeEvaluationRoot);
            root.SceneObject.Layer = HiddenLayer;
            changing = weapon.SceneObject;
        }
        Step();
        Assert.True(root.SeenByLastCullingPass);

        changing.Layer = HiddenLayer;
        Step();
        Assert.False(root.SeenByLastCullingPass);

        changing.Layer = 0;
        Step();
        Assert.True(root.SeenByLastCullingPass);
    }

    // A root close to the camera on a layer the camera does not draw takes a weapon on a drawn layer: the
    // evaluation made at the bind counts the weapon's layer at once, so the root is on screen in the same frame.
    [Fact]
    public void ARootThatTakesAFollowerOnADrawnLayerIsOnScreenAtTheBind()
    {
        float clock = 0f;
        var root = UnitRootBeforeACameraThatHidesALayer(8f, ref clock);
        root.SceneObject.Layer = HiddenLayer;
        for (int i = 0; i < 20; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
        Assert.False(root.onScreen);

        var weapon = UnitRoot();
        weapon.Transform.SetParent(root.Transform, worldPositionStays: false);
        AutomaticLOD.BindHierarchyToOwner(weapon.Transform, root);
        Assert.True(root.onScreen);
    }

    private const int HiddenLayer = 5;

    private static AutomaticLOD UnitRoot() => Root(new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 0.9f, 0.45f));

    // The game's camera drawing every layer but HiddenLayer, after one frame of the loop, and a unit-sized root
    // 'ahead' metres in front of it.
    private static AutomaticLOD UnitRootBeforeACameraThatHidesALayer(float ahead, ref float clock)
    {
        EyeLevelCamera().GetComponent<Camera>()!.CullingMask = ~(1 << HiddenLayer);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        var root = UnitRoot();
        root.Transform.Position = new Vector3(0f, 0f, ahead);
        return root;
    }

    [Fact]
    public void AUnitFarOutsideTheViewIsOffScreenAtItsLastLevelAndItsAiSeesIt()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        Camera.PreferredMain = camera;
        // Units are placed while the game runs.
        float clock = 0f;
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        var inView = Place(new Vector3(0f, 0f, 30f));
        var behind = Place(new Vector3(0f, 0f, -200f));
        GameState.DisableEditingMode();
        for (int i = 0; i < 20; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }

        Assert.False(behind.aLOD!.onScreen);
        Assert.Equal(behind.aLOD.GetMaxLODLevel(), behind.aLOD.m_nCurrentLOD);
        Assert.False(behind.onScreen);
        Assert.Equal(behind.aLOD.GetMaxLODLevel(), behind.currentLOD);
        Assert.True(behind.aLOD.TryGetRuntimePublishedState(out int level, out bool shown));
        Assert.Equal((behind.aLOD.GetMaxLODLevel(), false), (level, shown));

        Assert.True(inView.onScreen);
        Assert.InRange(inView.currentLOD, 0, inView.aLOD!.GetMaxLODLevel() - 1);

        // The walk step with what the AI read: off screen the animator is not run by the engine but advanced by
        // hand on its timer (every 0.22 s), so the pose still moves on.
        var anim = behind.anim!;
        long evaluations = anim.EvaluationCount;
        for (int i = 0; i < 60; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            behind.updateWalkAnim(behind.currentLOD, behind.onScreen);
        }
        Assert.False(anim.Enabled);
        Assert.InRange(anim.EvaluationCount - evaluations, 3, 10);
    }

    // A rifleman of the first skin, placed as the editor places units.
    private static AI Place(Vector3 at)
    {
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        unit.GetComponent<AiPlacementJson>()!.LoadJson("{\"collection_num\":0,\"skin_id\":0,\"wep_id\":1,\"team_id\":1,\"wb\":1}");
        Assert.True(unit.GetComponent<SkinSelector>()!.spawn(true));
        return unit.GetComponent<AI>()!;
    }
}
