/*
 * Runs a small scene through whole frames of 1/60 s and checks which level each AutomaticLOD root
 * holds, how root links resolve, when the state revision moves and how a camera warm-up competes
 * with the loop. The loop tests share one path: GameCamera places the viewer and runs a frame,
 * Root adds a target at a chosen z, Frames lets the loop work, and m_nCurrentLOD is read, with -1
 * before the first evaluation. Engine state is static, so EngineRuntime.Reset runs before and
 * after each test. Several asserts depend on exact frame counts, so an extra frame in a helper
 * would shift them.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

/// <summary>The level-of-detail loop over frames: first evaluations, root chains, publication and the camera warm-up.</summary>
public sealed class LodRuntimeTests : IDisposable
{
    // Camera-distance levels: 0 below 20 m, 1 from 20 m, 2 from 40 m, 3 from 60 m.
    private static readonly float[] Distances = [0f, 20f, 40f, 60f];
    /// <summary>
    /// Seconds fed to the loop so far. A test that compares two runs must set it back to 0 together
    /// with the engine reset, or the second run starts at another time.
    /// </summary>
    private float clock;

    public LodRuntimeTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Advances the loop by whole frames. The clock is raised before it is passed on, so the first
    /// frame of a test runs at 1/60 s, not at 0.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Transform.BeginChangeWindow();
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    // The game's camera at eye height at the origin, looking along +Z, after one frame of the loop.
    private Camera GameCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var camera = o.AddComponent<Camera>();
        Camera.PreferredMain = camera;
        Frames(1);
        return camera;
    }

    /// <summary>
    /// The box is centred at 0.9 m, the camera's eye height, so distance is governed by z alone.
    /// Seen from the origin, z = 30 gives level 1, z = 50 level 2 and z = 70 level 3, each 10 m
    /// inside its band, so the 0.9 m box cannot tip the result.
    /// </summary>
    private static AutomaticLOD Root(float z)
    {
        var lod = new SceneObject("Root").AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_evalMode = AutomaticLOD.EvalMode.CameraDistance;
        var levels = new List<LODLevelData>();
        foreach (float d in Distances)
        {
            levels.Add(new LODLevelData { m_fMaxCameraDistance = d, m_bUsesOriginalMesh = true });
        }
        lod.m_listLODLevelsDesktop = levels;
        // There is no renderer on this object, so this contribution supplies its extent. It is
        // given relative to the transform and therefore follows the move on the next line.
        lod.SetRuntimeVisualBoundsContribution(lod.Transform, new Bounds(new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f)), enabled: true);
        lod.Transform.Position = new Vector3(0f, 0f, z);
        return lod;
    }

    [Fact]
    public void ARootAddedWhilePlayingIsFirstEvaluatedAtItsThirdManagedUpdate()
    {
        GameCamera();
        var root = Root(30f);

        // Two frames leave the level at -1 and the third sets it. The frame inside GameCamera does
        // not count, because the root did not exist yet.
        Frames(2);
        Assert.Equal(-1, root.m_nCurrentLOD);
        Frames(1);
        Assert.Equal(1, root.m_nCurrentLOD);
    }

    // The level of each of 120 roots along the camera's path, frame by frame, while the camera walks down the line;
    // with presentation roots (pickers' previews, say) interleaved among them and asking for early evaluations, or none.
    private List<string> LevelsAlongAWalk(int presentation, out List<AutomaticLOD> presentationRoots)
    {
        var camera = GameCamera();
        var roots = new List<AutomaticLOD>();
        presentationRoots = new List<AutomaticLOD>();
        for (int i = 0; i < 120; i++)
        {
            roots.Add(Root(i * 1.7f));
            // Integer division: 600 gives five previews per root, 0 gives none, and any total
            // below 120 would also give none.
            for (int k = 0; k < presentation / 120; k++)
            {
                using (EngineObject.PresentationIds())
                {
                    var o = new SceneObject("Preview");
                    // The object stays inactive until levels, bounds and position are set, so it
                    // becomes active fully configured.
                    o.SetActive(false);
                    var lod = o.AddComponent<AutomaticLOD>();
                    lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
                    lod.m_evalMode = AutomaticLOD.EvalMode.CameraDistance;
                    lod.m_listLODLevelsDesktop = Distances.Select(d => new LODLevelData { m_fMaxCameraDistance = d, m_bUsesOriginalMesh = true }).ToList();
                    lod.SetRuntimeVisualBoundsContribution(lod.Transform, new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One), enabled: true);
                    // Previews stand 3 m to the side and overlap the following roots in z: for i =
                    // 1 they lie at 1.7 to 5.7 m, while the next roots stand at 3.4 and 5.1 m.
                    lod.Transform.Position = new Vector3(3f, 0f, i * 1.7f + k);
                    o.SetActive(true);
                    presentationRoots.Add(lod);
                }
            }
        }
        var trace = new List<string>();
        for (int f = 0; f < 90; f++)
        {
            // The camera moves before the frame runs, so the first trace entry is already taken at
            // z = 1.5. After 90 frames it is at 135 m, within a line of roots that reaches 202.3
            // m.
            camera.Transform.Position += new Vector3(0f, 0f, 1.5f);
            // Staggers the requests: frame 0 asks for previews 0, 7, 14 and so on, frame 1 for 1,
            // 8, 15. Each preview asks every seventh frame, so the load on the loop is spread but
            // never absent.
            for (int j = f % 7; j < presentationRoots.Count; j += 7)
            {
                presentationRoots[j].QueueRuntimePriorityUpdate();
            }
            Frames(1);
            trace.Add(string.Join(",", roots.Select(r => r.m_nCurrentLOD)));
        }
        return trace;
    }

    [Fact]
    public void PresentationRootsLeaveTheBattleRootsLevelsFrameByFrameAsTheyWere()
    {
        var alone = LevelsAlongAWalk(0, out _);
        // The first run survives the reset because its trace is plain strings. Engine and clock
        // both restart so that the two runs differ only in their previews.
        EngineRuntime.Reset();
        clock = 0f;
        var beside = LevelsAlongAWalk(600, out var previews);

        Assert.Equal(alone, beside);
        // The walk changed levels, and the presentation roots were evaluated on their own schedule.
        Assert.NotEqual(alone[0], alone[^1]);
        Assert.All(previews, d => Assert.NotEqual(-1, d.m_nCurrentLOD));
    }

    /// <summary>
    /// The chain has links + 1 components, each naming the next as its root. With 15 links,
    /// chain[0] resolves to chain[15]; with 16 it gives up and returns chain[0], not the component
    /// where the walk stopped.
    /// </summary>
    [Theory]
    [InlineData(15, 15)]
    [InlineData(16, 0)]
    public void AChainOfRootLinksResolvesToItsEndWithinFifteenLinksAndToTheComponentItselfBeyond(int links, int expected)
    {
        var chain = new List<AutomaticLOD>();
        for (int i = 0; i <= links; i++)
        {
            chain.Add(new SceneObject("Link " + i).AddComponent<AutomaticLOD>());
        }
        for (int i = 0; i < links; i++)
        {
            chain[i].m_LODObjectRoot = chain[i + 1];
        }

        Assert.Same(chain[expected], chain[0].GetRuntimeEvaluationRoot());
    }

    /// <summary>
    /// A cycle has no end to find, so the answer is the same fallback as for an overlong chain: the
    /// component that was asked. The two therefore disagree about their root.
    /// </summary>
    [Fact]
    public void TwoComponentsNamingEachOtherAsRootResolveToThemselves()
    {
        var a = new SceneObject("A").AddComponent<AutomaticLOD>();
        var b = new SceneObject("B").AddComponent<AutomaticLOD>();
        a.m_LODObjectRoot = b;
        b.m_LODObjectRoot = a;

        Assert.Same(a, a.GetRuntimeEvaluationRoot());
        Assert.Same(b, b.GetRuntimeEvaluationRoot());
    }

    [Fact]
    public void PublishingTheSamePairTwiceBumpsTheRevisionOnce()
    {
        GameCamera();
        var root = Root(30f);
        // Lets the first evaluation pass before the revision is read. No frame runs afterwards, so
        // the later bumps come from the direct calls alone.
        Frames(5);
        int revision = root.RuntimeStateRevision;

        root.PublishRuntimeState(2, true);
        root.PublishRuntimeState(2, true);
        Assert.Equal(revision + 1, root.RuntimeStateRevision);
        Assert.Equal(2, root.m_nCurrentLOD);
        // The level is the same and only the flag differs, yet the revision moves: the pair is
        // compared as a whole.
        root.PublishRuntimeState(2, false);
        Assert.Equal(revision + 2, root.RuntimeStateRevision);
    }

    [Fact]
    public void CompactingTheDependentChildrenDropsDestroyedEntriesInOrder()
    {
        var root = new SceneObject("Root").AddComponent<AutomaticLOD>();
        var kept = new SceneObject("Kept").AddComponent<AutomaticLOD>();
        var gone = new SceneObject("Gone").AddComponent<AutomaticLOD>();
        var last = new SceneObject("Last").AddComponent<AutomaticLOD>();
        // Holds both kinds of dead entry, a plain null and a reference whose object is destroyed
        // on the next line. Both must go, and the survivors keep their order.
        root.m_listDependentChildren.AddRange([kept, null, gone, last]);
        EngineObject.DestroyImmediate(gone.SceneObject);

        root.CompactNullDependentChildren();

        Assert.Equal([kept, last], root.m_listDependentChildren);
    }

    // Seen from the game camera a near root is at level 1 and a far one at level 3; the warm-up's pose, 100 m down
    // the line looking back, sees them the other way round.
    private (AutomaticLOD Near, AutomaticLOD Far, int Ticket) WarmUpTheReversedView()
    {
        GameCamera();
        var near = Root(30f);
        var far = Root(70f);
        Frames(30);
        Assert.Equal(1, near.m_nCurrentLOD);
        Assert.Equal(3, far.m_nCurrentLOD);
        // Half a turn about Y makes +Z into -Z. From z = 100 the near root is 70 m away, which is
        // level 3, and the far root 30 m away, which is level 1.
        int ticket = AutomaticLOD.BeginCameraPrewarm(null, new Vector3(0f, 0.9f, 100f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 60f);
        Assert.NotEqual(0, ticket);
        // Begin only starts the work: the ticket is not ready until a frame has run.
        Assert.False(AutomaticLOD.IsCameraPrewarmReady(ticket));
        return (near, far, ticket);
    }

    [Fact]
    public void BeforeTheCommitAWarmUpOnlyRaisesDetailAndHoldsItAgainstTheLoop()
    {
        var (near, far, ticket) = WarmUpTheReversedView();
        bool farOnScreen = far.onScreen;

        Frames(1);
        Assert.True(AutomaticLOD.IsCameraPrewarmReady(ticket));
        // The warm-up's view would put the near root at level 3, but that lowers detail, so it
        // stays at 1. The far root rises from 3 to 1 while its onScreen flag keeps the game
        // camera's answer.
        Assert.Equal(1, near.m_nCurrentLOD);
        Assert.Equal(1, far.m_nCurrentLOD);
        Assert.Equal(farOnScreen, far.onScreen);

        // The game camera still sees the far root at level 3: the loop re-evaluates it, the warm-up holds it.
        far.MarkRuntimeEvaluationDirty();
        Frames(10);
        Assert.Equal(1, far.m_nCurrentLOD);

        AutomaticLOD.CommitCameraPrewarm(ticket);
        Assert.False(AutomaticLOD.IsCameraPrewarmActive(ticket));
        var stats = AutomaticLOD.GetCameraPrewarmStats();
        Assert.True(stats.committed && stats.completed && !stats.cancelled);
        Assert.Equal(2, stats.candidates);
    }

    [Fact]
    public void AnUncommittedWarmUpAbandonsItself241FramesAfterItsBeginAndItsRootsReturnToTheRealView()
    {
        var (_, far, ticket) = WarmUpTheReversedView();

        // The limit is exact: the warm-up is still active after 240 frames and gone after one
        // more. A cancelled ticket also reads ready, so a caller waiting on readiness does not
        // wait for ever and must look at the stats to tell the cases apart.
        Frames(240);
        Assert.True(AutomaticLOD.IsCameraPrewarmActive(ticket));
        Assert.Equal(1, far.m_nCurrentLOD);
        Frames(1);
        Assert.False(AutomaticLOD.IsCameraPrewarmActive(ticket));
        Assert.True(AutomaticLOD.IsCameraPrewarmReady(ticket));
        Assert.True(AutomaticLOD.GetCameraPrewarmStats().cancelled);

        Frames(5);
        Assert.Equal(3, far.m_nCurrentLOD);
    }

    [Fact]
    public void ASecondBeginEndsTheFirstWhoseTicketThenReadsReadyAndCommitsNothing()
    {
        var (near, _, first) = WarmUpTheReversedView();
        int second = AutomaticLOD.BeginCameraPrewarm(null, new Vector3(0f, 0.9f, -50f), Quaternion.Identity, 60f);

        Assert.NotEqual(first, second);
        Assert.True(AutomaticLOD.IsCameraPrewarmReady(first));
        // Committing the replaced ticket must not touch the running one, which is why the second
        // is checked for being active afterwards.
        AutomaticLOD.CommitCameraPrewarm(first);
        Assert.True(AutomaticLOD.IsCameraPrewarmActive(second));
        Assert.Equal(1, near.m_nCurrentLOD);
    }

    /// <summary>
    /// Each row breaks one argument only: the first has a finite position and a zero rotation, the
    /// others a non-finite x and a valid rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(float.NaN, true)]
    public void ABeginWithAZeroRotationOrANonFinitePositionIsRefused(float x, bool usableRotation)
    {
        GameCamera();
        Root(30f);
        Frames(3);
        // The default quaternion is all zeros, which is no rotation at all, unlike Identity with W
        // = 1.
        var rotation = usableRotation ? Quaternion.Identity : default;

        Assert.Equal(0, AutomaticLOD.BeginCameraPrewarm(null, new Vector3(x, 0.9f, 0f), rotation, 60f));
        // The same scene accepts good arguments, so the zeros above come from the arguments and
        // not from a missing camera or root.
        Assert.NotEqual(0, AutomaticLOD.BeginCameraPrewarm(null, new Vector3(0f, 0.9f, 0f), Quaternion.Identity, 60f));
    }

    [Fact]
    public void ARootRegisteredThisFrameCountsAsSeenUntilAPassHasTestedItsSphere()
    {
        GameCamera();
        // Stands behind a camera that looks along +Z, so a real test must answer false. True after
        // the first frame is the default for an untested root.
        var behind = Root(-40f);

        Frames(1);
        Assert.True(behind.SeenByLastCullingPass);
        Frames(1);
        Assert.False(behind.SeenByLastCullingPass);
    }

    [Fact]
    public void ALevelEditedWithoutNoticeIsFoundByTheDeepValidationWithin120Frames()
    {
        GameCamera();
        var roots = new List<AutomaticLOD>();
        for (int i = 0; i < 8; i++)
        {
            roots.Add(Root(30f));
        }
        Frames(10);
        Assert.All(roots, r => Assert.Equal(1, r.m_nCurrentLOD));

        foreach (var r in roots)
        {
            // Raises the start of level 1 from 20 m to 35 m, so a root at 30 m now belongs to
            // level 0. The value is written straight into the list and nothing is marked dirty.
            r.m_listLODLevelsDesktop[1].m_fMaxCameraDistance = 35f;
        }
        // Holds the first frame at which each root reached level 0. Frames count from 1, so 0
        // means not yet and fails the range check below.
        var firstSeen = new int[roots.Count];
        for (int f = 1; f <= 121; f++)
        {
            Frames(1);
            for (int i = 0; i < roots.Count; i++)
            {
                if (firstSeen[i] == 0 && roots[i].m_nCurrentLOD == 0)
                {
                    firstSeen[i] = f;
                }
            }
        }

        // Every root found it, at frames of its own rather than all in one.
        Assert.All(firstSeen, f => Assert.InRange(f, 1, 121));
        Assert.True(firstSeen.Distinct().Count() > 1);
    }

    [Fact]
    public void ASettledRootIsEvaluatedOncePerIntervalUnlessARecoveryCameraAsks()
    {
        GameCamera();
        var root = Root(30f);
        Frames(5);
        Assert.Equal(1, root.m_nCurrentLOD);
        // Half a second is 30 frames at this step, which the waits of 25 and then 10 frames below
        // straddle.
        root.SetSettledCheckInterval(0.5f);
        // Up to the first check (at the root's own phase of the interval): the next one is half a second on.
        float first = root.NextSettledCheckTime;
        // The first check comes at a time of the root's own, so the test runs up to it and one
        // frame past before it moves the root. Moving earlier would let that check pick up the new
        // distance too soon.
        while (Sorvik.Engine.Core.Time.UnscaledTime < first)
        {
            Frames(1);
        }
        Frames(1);

        root.Transform.Position = new Vector3(0f, 0f, 50f);
        Frames(25);
        Assert.Equal(1, root.m_nCurrentLOD);
        Frames(10);
        Assert.Equal(2, root.m_nCurrentLOD);

        root.Transform.Position = new Vector3(0f, 0f, 70f);
        // No frame runs between the move and the assert: the call itself evaluates the root at 70
        // m, without waiting for the interval.
        AutomaticLOD.RefreshRuntimeRootImmediately(root, wakeFromSettled: true);
        Assert.Equal(3, root.m_nCurrentLOD);
    }

    [Fact]
    public void ACulledRootThatSwingsIntoViewHasItsRendererBackBeforeTheCameraCullsAndItsLevelInTheNextFrame()
    {
        var camera = GameCamera();
        var mesh = Primitives.CreateBox(new Vector3(1.8f, 1.8f, 1.8f));
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0f, 0.9f, -25f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        // The coverage thresholds are tiny, so the crate at 25 m is at level 0 whenever it is in
        // view and falls to level 3 only when culled.
        lod.m_originalMeshDesktop = mesh;
        // The last level shows nothing: it hides the renderer.
        lod.m_listLODLevelsDesktop =
        [
            new LODLevelData { m_fScreenCoverage = 1f, m_bUsesOriginalMesh = true },
            new LODLevelData { m_fScreenCoverage = 0.001f, m_bUsesOriginalMesh = true },
            new LODLevelData { m_fScreenCoverage = 0.0005f, m_bUsesOriginalMesh = true },
            new LODLevelData { m_fScreenCoverage = 0.0001f },
        ];
        Frames(30);
        Assert.Equal(3, lod.m_nCurrentLOD);
        Assert.False(lod.onScreen);
        Assert.False(renderer.Enabled);

        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Recovery gives back the renderer alone and leaves the level at 3. Without it the crate
        // would be missing from the first image after the turn, since the level is only corrected
        // by the next frame.
        AutomaticLOD.RunPreCullVisibilityRecovery(camera);
        Assert.True(renderer.Enabled);
        Assert.Equal(3, lod.m_nCurrentLOD);

        Frames(1);
        Assert.Equal(0, lod.m_nCurrentLOD);
        Assert.True(lod.onScreen);
        Assert.True(renderer.Enabled);
    }
}
