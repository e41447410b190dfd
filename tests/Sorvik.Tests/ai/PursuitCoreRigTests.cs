/*
 * Places a rifleman, leaves one known collider on the hips, spine, chest and head, and checks what
 * the unit proves about that body before it moves, climbs or goes back to its own animation. Place
 * opens the tests, and CommittedClimb then brings a unit to the state at the end of an ascent.
 * Restore and contact pose both work in two phases: a prepare poses the bones and tests them, then
 * a commit keeps the result or a discard puts the earlier state back. The count passed by
 * reference goes in as a limit and comes back as 0 when a call is refused before any test. Poses
 * are compared float by float, so an undo has to be exact.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

/// <summary>
/// The core body of a placed rifleman: the rig's capture and shapes, the core path validation, the two-phase
/// animation restore after a climb and the contact pose of a climb step.
/// </summary>
public sealed class PursuitCoreRigTests : IDisposable
{
    /// <summary>
    /// Listed in the order of the shape indices used below: 0 is the hips, 2 the chest and 3 the
    /// head.
    /// </summary>
    private static readonly HumanBodyBones[] CoreBones = [HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Head];
    /// <summary>
    /// Collects messages above Info level. Tests that end by asserting it is empty also prove that
    /// the unit did not complain on the way.
    /// </summary>
    private readonly List<string> problems = new();
    /// <summary>
    /// Running time handed to the frame loop. xUnit makes a new instance per test, so it starts at
    /// zero again.
    /// </summary>
    private float clock;

    public PursuitCoreRigTests()
    {
        // The reset comes before the subscription, so whatever it logs is not counted as a problem
        // of the test. Dispose unsubscribes before its own reset for the same reason.
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        // One test stops time to provoke a refusal. The scale is static, so it has to be put back
        // here.
        Time.TimeScale = 1f;
        AiSettings.DisableAi();
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    // A placed unit whose hips, spine, chest and head carry only the core body's colliders.
    private AI Place(Vector3? hipsSize = null, float headRadius = 0.11f, float headHeight = 0.3f)
    {
        var unit = PlacedUnits.Spawn("m1_garand", Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 2; i++)
        {
            // These are the only frames a test runs, and they end before the AI is enabled. From
            // then on the body changes only through the calls the test makes.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        var ai = unit.GetComponent<AI>()!;
        ai.pursuitTraversalEnabled = true;
        foreach (var bone in CoreBones)
        {
            foreach (var c in ai.anim!.GetBoneTransform(bone)!.SceneObject.GetComponents<Collider>())
            {
                // The removal has to be immediate: a collider still present at capture would be a
                // second one on its bone, and such a bone gives no rig.
                EngineObject.DestroyImmediate(c);
            }
        }
        // The defaults are the sizes PursuitClimbingRig.AddCoreBody uses. The shape test passes
        // its own hips and head to get values that can be checked by hand.
        AddBox(ai, HumanBodyBones.Hips, new Vector3(0f, 0.01f, 0f), hipsSize ?? new Vector3(0.34f, 0.25f, 0.22f));
        AddBox(ai, HumanBodyBones.Spine, new Vector3(0f, 0.06f, 0f), new Vector3(0.32f, 0.16f, 0.2f));
        AddBox(ai, HumanBodyBones.Chest, new Vector3(0f, 0.12f, 0f), new Vector3(0.38f, 0.3f, 0.25f));
        var head = ai.anim!.GetBoneTransform(HumanBodyBones.Head)!.SceneObject.AddComponent<CapsuleCollider>();
        head.Center = new Vector3(0f, 0.085f, 0.012f);
        head.Radius = headRadius;
        head.Height = headHeight;
        head.Direction = 1;
        return ai;
    }

    private static BoxCollider AddBox(AI ai, HumanBodyBones bone, Vector3 centre, Vector3 size)
    {
        var box = ai.anim!.GetBoneTransform(bone)!.SceneObject.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        return box;
    }

    private static BoxCollider Blocker(Vector3 centre, float size = 0.04f)
    {
        // The blocker has no parent, so it belongs to the surroundings and not to the unit. Size
        // is the edge length of the cube.
        var o = new SceneObject("blocker");
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        return box;
    }

    private static PursuitTraversalCoreGeometry.RootCapsule RootCapsule(AI ai, bool proof = false)
    {
        var p = ai.Transform.Position;
        // The capsule reaches from 0.32 - 0.3125 = 0.0075 to 1.49 + 0.3125 = 1.8025 above the
        // root, so it stays clear of a floor at root height.
        var root = new PursuitTraversalCoreGeometry.RootCapsule(p + new Vector3(0f, 0.32f, 0f), p + new Vector3(0f, 1.49f, 0f), 0.3125f, true);
        return proof ? root : root.WithoutClearanceProof();
    }

    private static PursuitTraversalGeometry.Plan AscentPlan(AI ai, Collider? support = null)
    {
        // Departure and landing share one support, and the landing point is the unit's own root.
        // The climb goes nowhere, which leaves the pose as the only thing that changes.
        var input = new PursuitTraversalGeometry.Request
        {
            ActorRoot = ai.Transform,
            StartRootPosition = ai.Transform.Position,
            Radius = 0.3125f,
            Height = 1.8f,
            Padding = 0.0078125f,
            AnimatedAscent = true,
            Kind = PursuitTraversalGeometry.TraversalKind.Ascent,
            DepartureSupport = support,
            LandingSupport = support,
            LandingSurfacePoint = ai.Transform.Position,
            IsActorSupport = ai.IsActorCollider,
            MaxRise = 1.7f,
            MaxDrop = 2f,
            MaxHorizontalDistance = 2.9f,
            MaxSlopeDegrees = 42f,
            SupportMask = ~0,
        };
        // With no support given, the snapshot records none. That is enough for the pose and
        // restore tests; the admission test passes real ground.
        var snapshot = PursuitTraversalGeometry.SupportSnapshot.Capture(support, null);
        return new PursuitTraversalGeometry.Plan(input, snapshot, snapshot, default, default, [ai.Transform.Position], [], ai.Transform.Position,
            0f, 0f, Vector3.Zero, 0f);
    }

    /// <summary>
    /// Root, rotation and path are read from the unit at the moment of the call, so the step
    /// matches the unit exactly and only the progress differs between tests.
    /// </summary>
    private static PursuitTraversalPoseStep Step(AI ai, PursuitTraversalGeometry.Plan plan, float progress) => new()
    {
        Plan = plan,
        CorePath = PursuitTraversalCorePath.Stationary(ai.Transform.Position),
        RootPosition = ai.Transform.Position,
        RootRotation = ai.Transform.Rotation,
        Progress = progress,
    };

    // A climb held at progress 0.5 with a committed contact pose, as the motor leaves a unit at the end of an ascent.
    private static AI.PursuitContactTransaction CommittedClimb(AI ai, PursuitTraversalGeometry.Plan plan)
    {
        Assert.True(ai.TryBeginTraversalAnimation(true));
        // This has to come before the transaction is stored, since progress updates no longer
        // reach the animation once one exists. It also makes the snapshot below a picture of the
        // climb pose.
        ai.UpdateTraversalAnimation(0.5f, Vector3.Zero);
        var transaction = new AI.PursuitContactTransaction
        {
            Plan = plan,
            Snapshot = AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai),
            Core = ai.CapturePursuitCoreRig(),
            HasCommitted = true,
        };
        Assert.NotNull(transaction.Snapshot);
        Assert.NotNull(transaction.Core);
        ai.pursuitContactTransaction = transaction;
        // Marks the lease as waiting for its restore. A restore that is later discarded has to
        // come back to this state.
        ai.pursuitAnimationLease!.RestorePending = true;
        return transaction;
    }

    /// <summary>
    /// Local position, rotation and scale of the animator's transform and all transforms below it,
    /// parents before children. The order depends only on the hierarchy, so two results can be
    /// compared index by index as long as no bone is added or moved.
    /// </summary>
    private static (Vector3, Quaternion, Vector3)[] Pose(AI ai)
    {
        var bones = new List<Transform>();
        Collect(ai.anim!.Transform, bones);
        return bones.Select(b => (b.LocalPosition, b.LocalRotation, b.LocalScale)).ToArray();
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }

    // Holds exactly the smallest float not below the exact value.
    private static void RoundedUp(double exact, float actual) =>
        Assert.True(actual >= exact && MathF.BitDecrement(actual) < exact, $"{actual:R} is not {exact:R} rounded up");

    // ----- capture and shapes -----

    [Fact]
    public void ShapesAreTheCollidersInflatedAndRoundedUp()
    {
        var ai = Place(hipsSize: new Vector3(1f, 2f, 3f), headRadius: 0.1f, headHeight: 0.3f);
        var rig = ai.CapturePursuitCoreRig();
        Assert.NotNull(rig);
        Assert.Equal(1f, rig!.Bindings[0].Scale);
        var hips = rig.Previous[0];
        Assert.Equal(PursuitTraversalCoreGeometry.ShapeKind.Box, hips.Kind);
        // Half of 1, 2 and 3 plus a margin of 0.00006, worked out in double. Rounding up matters
        // because rounding to nearest could give a shape slightly smaller than the exact one.
        RoundedUp(0.5 + 0.00006, hips.HalfExtents.X);
        RoundedUp(1.0 + 0.00006, hips.HalfExtents.Y);
        RoundedUp(1.5 + 0.00006, hips.HalfExtents.Z);
        var head = rig.Previous[3];
        Assert.Equal(PursuitTraversalCoreGeometry.ShapeKind.Capsule, head.Kind);
        // 0.15000000596046448 is half of the float 0.3. The margin is 0.00002 * (0.15 + 0.1) =
        // 0.000005, so the radius comes to about 0.100005. Casting 0.1f to double keeps the
        // float's own error in the expected value.
        RoundedUp((double)0.1f + 2 * 0.00001 * (0.15000000596046448 + (double)0.1f), head.Radius);
        // The straight part gets no margin: half the height less the plain radius, about 0.05.
        RoundedUp(0.15000000596046448 - (double)0.1f, head.HalfSegment);
        var headBone = ai.anim!.GetBoneTransform(HumanBodyBones.Head)!;
        Assert.True(Vector3.Distance(headBone.TransformPoint(new Vector3(0f, 0.085f, 0.012f)), head.Center) < 1e-5f);

        // Carried: the body moved by (1, 0, 2) and turned a quarter about up keeps its shapes' sizes.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var root = ai.Transform.Position;
        var output = new PursuitTraversalCoreGeometry.Shape[4];
        Assert.True(ai.ReadPursuitCoreShapes(rig, output, root, turn, root + new Vector3(1f, 0f, 2f)));
        // The sizes must be equal to the last bit, since carrying the body moves its shapes but
        // does not measure them again.
        Assert.Equal(hips.HalfExtents, output[0].HalfExtents);
        // The centre's offset from the old root is turned first and then added to the new root.
        // Turning the whole position would swing the body about the world's origin.
        var expected = root + new Vector3(1f, 0f, 2f) + Vector3.Transform(hips.Center - root, turn);
        Assert.True(Vector3.Distance(expected, output[0].Center) < 1e-5f);
        // A turn whose squared length is 1.0002 is refused, and so is an output of another size.
        float s = MathF.Sqrt(1.0002f);
        Assert.False(ai.ReadPursuitCoreShapes(rig, output, root, new Quaternion(0f, 0f, 0f, s), root));
        // The array has three places for four shapes and is refused, although root and rotation
        // are in order.
        Assert.False(ai.ReadPursuitCoreShapes(rig, new PursuitTraversalCoreGeometry.Shape[3], root, Quaternion.Identity, root));
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each row leaves one bone without exactly one solid collider of the expected kind: two on the
    /// chest, a box on the head, none on the spine, or a trigger on the head.
    /// </summary>
    [Theory]
    [InlineData("second-collider")]
    [InlineData("box-head")]
    [InlineData("bare-spine")]
    [InlineData("trigger-head")]
    public void ABoneWithoutItsOneColliderGivesNoRig(string fault)
    {
        var ai = Place();
        switch (fault)
        {
            case "second-collider":
                AddBox(ai, HumanBodyBones.Chest, Vector3.Zero, Vector3.One * 0.1f);
                break;
            case "box-head":
                EngineObject.DestroyImmediate(ai.anim!.GetBoneTransform(HumanBodyBones.Head)!.SceneObject.GetComponent<CapsuleCollider>());
                // The head again has exactly one collider, so a count alone would accept it. Its
                // kind is what rules it out.
                AddBox(ai, HumanBodyBones.Head, Vector3.Zero, Vector3.One * 0.2f);
                break;
            case "bare-spine":
                EngineObject.DestroyImmediate(ai.anim!.GetBoneTransform(HumanBodyBones.Spine)!.SceneObject.GetComponent<BoxCollider>());
                break;
            default:
                // The default arm serves the trigger row. The capsule keeps its place and size,
                // and only its being a trigger disqualifies it.
                ai.anim!.GetBoneTransform(HumanBodyBones.Head)!.SceneObject.GetComponent<CapsuleCollider>()!.IsTrigger = true;
                break;
        }
        Assert.Null(ai.CapturePursuitCoreRig());
    }

    [Theory]
    [InlineData("non-uniform-scale")]
    [InlineData("head-direction")]
    [InlineData("box-resized")]
    [InlineData("epoch")]
    public void AChangedBodyMakesTheRigStale(string change)
    {
        var ai = Place();
        var rig = ai.CapturePursuitCoreRig()!;
        // Checked before the change, so that the refusal below can only come from the change
        // itself.
        Assert.True(rig.Current());
        switch (change)
        {
            case "non-uniform-scale":
                // A stretch of one percent along a single axis is enough, because the rig holds
                // one scale per bone.
                ai.anim!.GetBoneTransform(HumanBodyBones.Chest)!.LocalScale = new Vector3(1f, 1.01f, 1f);
                break;
            case "head-direction":
                ai.anim!.GetBoneTransform(HumanBodyBones.Head)!.SceneObject.GetComponent<CapsuleCollider>()!.Direction = 2;
                break;
            case "box-resized":
                ai.anim!.GetBoneTransform(HumanBodyBones.Spine)!.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(0.32f, 0.17f, 0.2f);
                break;
            default:
                // Nothing on the body changes here. The rig belongs to the epoch in which it was
                // captured and ends with it.
                ai.pursuitTraversalEpoch = AI.NextGeneration(ai.pursuitTraversalEpoch);
                break;
        }
        Assert.False(rig.Current());
        var root = ai.Transform.Position;
        // Array, rotation and root are all valid, so the refusal comes from the stale rig: reading
        // checks it again and does not rely on the caller having asked.
        Assert.False(ai.ReadPursuitCoreShapes(rig, new PursuitTraversalCoreGeometry.Shape[4], root, Quaternion.Identity, root));
    }

    // ----- path validation -----

    [Fact]
    public void APathMustStartExactlyAtTheRootAndIsProvenAgainstTheWorld()
    {
        var ai = Place();
        var root = ai.Transform.Position;
        int count = 20;
        var off = root with { X = MathF.BitIncrement(root.X) };
        // The start is compared exactly. A path one float step off was planned for another root,
        // however close that is.
        Assert.False(ai.TryValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(off), ai.Transform.Rotation, RootCapsule(ai), ref count));
        // Zero shows that the call was refused before any test against the world was made.
        Assert.Equal(0, count);

        count = 20;
        Assert.True(ai.TryValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(root), ai.Transform.Rotation, RootCapsule(ai), ref count));
        Assert.InRange(count, 1, 20);
        // A successful validation leaves its core behind, and the next step reads the chest's
        // position from it.
        Assert.NotNull(ai.pursuitReadOnlyCore);

        // A wall where the chest would be at the path's end refuses the move, naming why.
        var chest = ai.pursuitReadOnlyCore!.Previous[2].Center;
        Blocker(chest + new Vector3(0f, 0f, 1f), 0.1f);
        // With a segment count of 1, End0 is the end of the path, one metre along Z, which brings
        // the chest to the blocker.
        var path = new PursuitTraversalCorePath { Start = root, End0 = root + Vector3.UnitZ, SegmentCount = 1 };
        count = 20;
        Assert.False(ai.TryValidateCurrentCorePath(path, ai.Transform.Rotation, RootCapsule(ai), ref count));
        Assert.StartsWith("Current core body rejected: ", ai.PursuitTraversalContactFailure);
        Assert.InRange(count, 1, 20);
    }

    // ----- restore -----

    [Fact]
    public void WithoutALeaseThePrepareProvesTheStandingBodyAndTheCommitAnswersForALiveUnit()
    {
        var ai = Place();
        int count = 12;
        // No climb took place, so there is nothing to give back. The prepare only tests the
        // standing body and stores no restore, and the commit still answers true.
        Assert.True(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out bool blocked));
        Assert.False(blocked);
        Assert.Null(ai.pursuitCoreRestore);
        Assert.True(ai.CommitPreparedTraversalRestore());
    }

    [Fact]
    public void ACommittedClimbIsRestoredAtAClearRoot()
    {
        var ai = Place();
        // Remembered before the climb swaps the controller, so that the test can tell whether the
        // unit's own one comes back.
        var own = ai.anim!.Controller;
        CommittedClimb(ai, AscentPlan(ai));
        // The lease waits for the core-rig restore while the contact pose is committed.
        ai.RetryPursuitTraversalAnimationRestore();
        Assert.NotNull(ai.pursuitAnimationLease);

        int count = 12;
        Assert.True(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out _));
        var restore = ai.pursuitCoreRestore;
        Assert.NotNull(restore);
        // The prepare already puts the unit's own controller back, because the standing pose has
        // to be in place to be tested. The commit only ends the lease and the transaction.
        Assert.Same(own, ai.anim.Controller);
        // A second prepare while one is held is refused and leaves it alone.
        int second = 12;
        Assert.False(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref second, out _));
        // The refused call spends no tests, and the restore that is held stays the same object.
        Assert.Equal(0, second);
        Assert.Same(restore, ai.pursuitCoreRestore);

        Assert.True(ai.CommitPreparedTraversalRestore());
        Assert.Null(ai.pursuitAnimationLease);
        Assert.Null(ai.pursuitContactTransaction);
        Assert.Null(ai.pursuitCoreRestore);
        Assert.Same(own, ai.anim.Controller);
        Assert.Empty(problems);
    }

    [Fact]
    public void ARootMovedOneFloatStepBetweenPrepareAndCommitDiscards()
    {
        var ai = Place();
        CommittedClimb(ai, AscentPlan(ai));
        var hips = ai.anim!.GetBoneTransform(HumanBodyBones.Hips)!;
        // The hips are shifted by three millimetres, so replaying the climb would not give this
        // pose. Undoing the prepare has to bring back the recorded bones.
        hips.LocalPosition += new Vector3(0f, 0f, 0.003f);
        var climbPose = Pose(ai);
        var lease = ai.pursuitAnimationLease!;
        int count = 12;
        Assert.True(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out _));
        var p = ai.Transform.Position;
        // The proof was made for the exact root. After a move of one float step it no longer
        // covers the place where the unit stands.
        ai.Transform.Position = p with { X = MathF.BitIncrement(p.X) };

        // The failed commit does the discard itself: the lease, the climb controller and the bones
        // are back as they were before the prepare, and the restore can be tried again.
        Assert.False(ai.CommitPreparedTraversalRestore());
        Assert.Null(ai.pursuitCoreRestore);
        Assert.Same(lease, ai.pursuitAnimationLease);
        Assert.True(lease.RestorePending);
        Assert.Same(ai.pursuitTraversalClimbController, ai.anim!.Controller);
        Assert.Equal(climbPose, Pose(ai));
    }

    [Fact]
    public void BlockedSweepsCountUpToTwoAndReportTheBlocker()
    {
        var ai = Place();
        CommittedClimb(ai, AscentPlan(ai));
        var climbPose = Pose(ai);
        var lease = ai.pursuitAnimationLease!;
        var core = ai.pursuitContactTransaction!.Core!;
        int count = 12;
        Assert.True(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out _));
        // After a prepare, Previous holds the climb shapes and Proposed the standing ones. The
        // arrays belong to the rig, so they are copied before the discard and the later prepares.
        var climb = (PursuitTraversalCoreGeometry.Shape[])core.Previous.Clone();
        var standing = (PursuitTraversalCoreGeometry.Shape[])core.Proposed.Clone();
        ai.DiscardPreparedTraversalRestore();
        Assert.Equal(climbPose, Pose(ai));

        // A small blocker where a part of the climb pose is, well away from the standing body.
        int part = Enumerable.Range(0, 4).First(i => standing.All(s => Vector3.Distance(s.Center, climb[i].Center) > 0.35f));
        // The chosen part is more than 0.35 from each standing centre. The chest box reaches at
        // most about 0.27 from its centre and the blocker 0.035, together 0.31, so the standing
        // pose itself stays clear and the way back from the climb is what gets blocked.
        Blocker(climb[part].Center);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            count = 12;
            Assert.False(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out bool blocked));
            Assert.True(blocked);
            // The count goes 1, 2, 2: the third denial no longer raises it.
            Assert.Equal(Math.Min(attempt, 2), lease.RestoreSweepDenials);
            Assert.StartsWith("Restored core body rejected: ", ai.PursuitTraversalContactFailure);
            Assert.Null(ai.pursuitCoreRestore);
            Assert.Same(ai.pursuitTraversalClimbController, ai.anim!.Controller);
            // A refused prepare cleans up after itself. The bones are back in the climb pose
            // without a call to discard.
            Assert.Equal(climbPose, Pose(ai));
        }
        // A prepare refused before the proof leaves the count alone.
        Time.TimeScale = 0f;
        Assert.False(ai.TryPrepareTraversalRestore(RootCapsule(ai), ref count, out _));
        Assert.Equal(2, lease.RestoreSweepDenials);
    }

    // ----- contact pose -----

    [Fact]
    public void APreparedContactPoseIsDiscardedExactlyOrCommitted()
    {
        var ai = Place();
        var plan = AscentPlan(ai);
        Assert.True(ai.TryBeginTraversalAnimation(true));
        var lease = ai.pursuitAnimationLease!;
        var transaction = new AI.PursuitContactTransaction
        {
            Plan = plan,
            Snapshot = AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai),
            Core = ai.CapturePursuitCoreRig(),
        };
        ai.pursuitContactTransaction = transaction;
        // A pose no replay of the climb gives: only the snapshot can bring it back.
        var chest = ai.anim!.GetBoneTransform(HumanBodyBones.Chest)!;
        chest.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f);
        // Taken after the chest is turned, so a discard that merely samples the animation again
        // would fail the comparison.
        var before = Pose(ai);

        int count = 20;
        Assert.True(ai.TryPrepareTraversalPose(Step(ai, plan, 0.5f), ref count));
        Assert.InRange(count, 0, 20);
        // The prepare really moves the bones. Without this check the discard could pass by having
        // had nothing to undo.
        Assert.NotEqual(before, Pose(ai));
        // While the transaction exists the lease is not sampled by the motor's progress.
        ai.UpdateTraversalAnimation(0.9f, Vector3.Zero);
        ai.DiscardPreparedTraversalPose();
        Assert.Equal(before, Pose(ai));
        // Neither the update to 0.9 nor the discarded prepare at 0.5 has moved the lease. Only a
        // commit carries the progress over.
        Assert.Equal(0f, lease.Progress);
        Assert.False(transaction.Prepared);

        Assert.True(ai.TryPrepareTraversalPose(Step(ai, plan, 0.5f), ref count));
        var posed = Pose(ai);
        ai.CommitPreparedTraversalPose();
        Assert.True(transaction.HasCommitted);
        Assert.Equal(0.5f, lease.Progress);
        // The commit takes the shapes just proven as the accepted ones.
        Assert.Equal(transaction.Core!.Proposed, transaction.Core.Accepted);
        // The prepare has already posed the bones, so the commit must not move them again.
        Assert.Equal(posed, Pose(ai));

        // A second admission while the transaction exists is refused and changes nothing.
        count = 8;
        Assert.False(ai.TryBeginContactAnimation(plan, Step(ai, plan, 0f), ref count));
        // The refusal comes before any test, so none of the eight is spent.
        Assert.Equal(0, count);
        Assert.Same(transaction, ai.pursuitContactTransaction);
        Assert.Same(lease, ai.pursuitAnimationLease);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheAdmissionTakesTheClimbAtTheExactRootOnly()
    {
        var ai = Place();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is one metre high with its centre at -0.5, so its top is at height 0, where the
        // unit stands.
        ground.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 8f);
        var plan = AscentPlan(ai, ground.GetComponent<BoxCollider>());
        Assert.True(plan.SupportsCurrent);

        // A step planned one float step away from where the unit stands is refused before anything is taken.
        var moved = Step(ai, plan, 0f);
        moved.RootPosition = moved.RootPosition with { Z = MathF.BitIncrement(moved.RootPosition.Z) };
        // The path is moved together with the root, so the step agrees with itself and differs
        // only from where the unit really stands.
        moved.CorePath = PursuitTraversalCorePath.Stationary(moved.RootPosition);
        int count = 8;
        Assert.False(ai.TryBeginContactAnimation(plan, moved, ref count));
        Assert.Null(ai.pursuitAnimationLease);
        Assert.Null(ai.pursuitContactTransaction);

        count = 8;
        Assert.True(ai.TryBeginContactAnimation(plan, Step(ai, plan, 0f), ref count));
        Assert.InRange(count, 0, 8);
        var transaction = ai.pursuitContactTransaction!;
        // A successful admission has already prepared the pose of its first step, so the commit
        // follows without another prepare.
        Assert.True(transaction.Prepared);
        Assert.Same(ai.pursuitTraversalClimbController, ai.anim!.Controller);
        ai.CommitPreparedTraversalPose();
        Assert.True(transaction.HasCommitted);
        Assert.Null(ai.PursuitTraversalContactFailure);
        Assert.Empty(problems);
    }

    // The proof takes the parts in order, each at its climb pose and then swept from its standing pose. A blocker at
    // the climbing hips fails the very first test; one at the climbing head lies inside the chest's sweep, the box
    // that holds the chest's standing and climbing poses, so the chest's sweep refuses before the head is tested.
    [Theory]
    [InlineData(0, "shape=0 segment=-1 swept=False")]
    [InlineData(3, "shape=2 segment=0 swept=True")]
    public void ARefusedContactPoseNamesTheShapeAndLeavesTheBones(int blockedPart, string refusal)
    {
        var ai = Place();
        var plan = AscentPlan(ai);
        Assert.True(ai.TryBeginTraversalAnimation(true));
        var core = ai.CapturePursuitCoreRig()!;
        ai.pursuitContactTransaction = new AI.PursuitContactTransaction
        {
            Plan = plan,
            Snapshot = AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai),
            Core = core,
        };
        int count = 20;
        Assert.True(ai.TryPrepareTraversalPose(Step(ai, plan, 0.5f), ref count));
        var climbPart = core.Proposed[blockedPart].Center;
        // The first prepare runs without a blocker, only to learn where the climb puts the part.
        // Discarding it lets the second one start from the same bones.
        ai.DiscardPreparedTraversalPose();
        var before = Pose(ai);

        var blocker = Blocker(climbPart);
        count = 20;
        Assert.False(ai.TryPrepareTraversalPose(Step(ai, plan, 0.5f), ref count));
        // The refused prepare has put the bones back itself.
        Assert.Equal(before, Pose(ai));
        // A segment of -1 belongs to the test of a part at its climb pose, and 0 to the sweep
        // along the first segment.
        Assert.Equal($"Core body rejected: {refusal}: posed body intersects support, unit, or environment",
            ai.PursuitTraversalContactFailure);
        // The collider that stopped the proof is kept, so the refusal can be traced to the object
        // and not only to the shape.
        Assert.Same(blocker, core.Geometry.LastBlockingCollider);
        Assert.InRange(count, 1, 20);
    }

    [Fact]
    public void ADescentIsNeverAdmittedAndARigOfMoreThan192TransformsHasNoSnapshot()
    {
        var ai = Place();
        // The kind is what the admission looks for: a descent takes no contact pose, and the
        // refusal leaves no lease behind.
        var descent = new PursuitTraversalGeometry.Request { Kind = PursuitTraversalGeometry.TraversalKind.Descent, Radius = 0.3f, Height = 1.8f };
        var none = PursuitTraversalGeometry.SupportSnapshot.Capture(null, null);
        var plan = new PursuitTraversalGeometry.Plan(descent, none, none, default, default, [ai.Transform.Position], [], ai.Transform.Position,
            0f, 0f, Vector3.Zero, 0f);
        int count = 8;
        Assert.False(ai.TryBeginContactAnimation(plan, Step(ai, plan, 0f), ref count));
        Assert.Null(ai.pursuitAnimationLease);

        int transforms = 0;
        var all = new List<Transform>();
        Collect(ai.anim!.Transform, all);
        transforms = all.Count;
        Assert.NotNull(AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai));
        var head = ai.anim.GetBoneTransform(HumanBodyBones.Head)!;
        // Fills the skeleton up to the capacity: with n transforms present, 192 - n are added. The
        // animator's own transform counts as one of them.
        for (int i = transforms; i < AI.PursuitContactPoseCapacity; i++)
        {
            new SceneObject("extra").Transform.SetParent(head, false);
        }
        // A rig exactly at the capacity still gives a snapshot. The next transform is one too
        // many, and the result is null, not a snapshot with bones missing.
        Assert.NotNull(AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai));
        new SceneObject("one-too-many").Transform.SetParent(head, false);
        Assert.Null(AI.PursuitContactPoseSnapshot.CaptureRig(ai.anim, ai));
    }
}
