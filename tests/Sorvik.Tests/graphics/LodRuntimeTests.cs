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
    private float clock;

    public LodRuntimeTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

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
        lod.SetRuntimeVisualBoundsContribution(lod.Transform, new Bounds(new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f)), enabled: true);
        lod.Transform.Position = new Vector3(0f, 0f, z);
        return lod;
    }

    [Fact]
    public void ARootAddedWhilePlayingIsFirstEvaluatedAtItsThirdManagedUpdate()
    {
        GameCamera();
        var root = Root(30f);

        Frames(2);
        Assert.Equal(-1, root.m_nCurrentLOD);
        Frames(1);
        Assert.Equal(1, root.m_nCurrentLOD);
    }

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
        Frames(5);
        int revision = root.RuntimeStateRevision;

        root.PublishRuntimeState(2, true);
        root.PublishRuntimeState(2, true);
        Assert.Equal(revision + 1, root.RuntimeStateRevision);
        Assert.Equal(2, root.m_nCurrentLOD);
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
        int ticket = AutomaticLOD.BeginCameraPrewarm(null, new Vector3(0f, 0.9f, 100f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 60f);
        Assert.NotEqual(0, ticket);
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
        AutomaticLOD.CommitCameraPrewarm(first);
        Assert.True(AutomaticLOD.IsCameraPrewarmActive(second));
        Assert.Equal(1, near.m_nCurrentLOD);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(float.NaN, true)]
    public void ABeginWithAZeroRotationOrANonFinitePositionIsRefused(float x, bool usableRotation)
    {
        GameCamera();
        Root(30f);
        Frames(3);
        var rotation = usableRotation ? Quaternion.Identity : default;

        Assert.Equal(0, AutomaticLOD.BeginCameraPrewarm(null, new Vector3(x, 0.9f, 0f), rotation, 60f));
        Assert.NotEqual(0, AutomaticLOD.BeginCameraPrewarm(null, new Vector3(0f, 0.9f, 0f), Quaternion.Identity, 60f));
    }
}
