using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// What the time controller keeps around a pause so that resuming neither flings bodies left overlapping nor
/// loses what was moving: the pose, velocities, kinematic and sleep state and depenetration limit of every
/// enabled rigid body at the pause; the resume fence (the snapshot is written back, the first step runs alone
/// with a low depenetration limit, then bodies are checked and repaired); and the freeze of unit animators
/// while paused. Snapshots are pooled: nothing is allocated per pause once the lists have grown. Main thread only.
/// </summary>
public static partial class PhysicsPauseSnapshot
{
    /// <summary>Highest depenetration speed (m/s) a body may get in the first step after a resume.</summary>
    public const float ResumeDepenetrationVelocity = 2.5f;

    /// <summary>A body is never slowed below this speed (m/s) by the resume check.</summary>
    public const float ResumeLinearVelocityFloor = 50f;

    /// <summary>Speed (m/s) allowed above four times the captured speed after the first resumed step.</summary>
    public const float ResumeLinearVelocityHeadroom = 50f;

    /// <summary>A body's spin is never slowed below this (rad/s) by the resume check.</summary>
    public const float ResumeAngularVelocityFloor = 35f;

    /// <summary>Spin (rad/s) allowed above four times the captured spin after the first resumed step.</summary>
    public const float ResumeAngularVelocityHeadroom = 25f;

    /// <summary>How many times its captured speed a body may have gained in the first resumed step.</summary>
    public const float ResumeVelocityGrowthMultiplier = 4f;

    /// <summary>Smallest distance (m) from its expected position a body must stray before it is put back.</summary>
    public const float ResumeMinimumUnexpectedTravel = 0.5f;

    private const float limitRelativeTolerance = 1e-6f;

    private static readonly List<PhysicsBodySnapshot> pausedPhysicsBodies = new();
    private static readonly HashSet<Rigidbody> pausedPhysicsBodyLookup = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<PhysicsBodySnapshot> recycledPhysicsBodySnapshots = new();
    private static readonly List<Rigidbody> hierarchyBodies = new();
    private static readonly DepthOrder depthOrder = new();
    private static bool pausedPhysicsSnapshotValid;

    static PhysicsPauseSnapshot()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True from a capture until the snapshot is discarded (end of the resume fence, scene load, recapture).</summary>
    public static bool HasValidPhysicsPauseSnapshot => pausedPhysicsSnapshotValid;

    /// <summary>Number of bodies in the snapshot.</summary>
    public static int CapturedBodyCount => pausedPhysicsBodies.Count;

    /// <summary>
    /// Discards any previous snapshot, pushes transform changes to physics and captures every enabled body
    /// whose pose is finite, parents before children.
    /// </summary>
    public static void CapturePhysicsPauseSnapshot()
    {
        DiscardSnapshot();
        Physics.SyncTransforms();
        var bodies = Physics.Bodies;
        for (int i = 0; i < bodies.Length; i++)
        {
            TryCapturePhysicsBody(bodies[i]);
        }
        SortByDepth();
        pausedPhysicsSnapshotValid = true;
    }

    /// <summary>Gives guarded bodies their own depenetration limit back and forgets the snapshot.</summary>
    public static void DiscardPhysicsPauseSnapshot()
    {
        DiscardSnapshot();
    }

    /// <summary>Captures the snapshot again while paused (after the player moved things); nothing while time runs.</summary>
    public static void RecapturePausedPhysicsState()
    {
        if (Time.TimeScale <= 0f)
        {
            CapturePhysicsPauseSnapshot();
        }
    }

    /// <summary>
    /// Adds the bodies of a hierarchy made while paused or during the resume fence (spawned units, a unit the
    /// player takes over, an AI counterpart) to the snapshot, so the resume treats them like the rest. During
    /// the fence each new body is guarded for the first step and the puppets under the root forget their
    /// muscle velocity samples. Nothing without a valid snapshot or outside those times.
    /// </summary>
    public static void RegisterPausedPhysicsHierarchy(Transform? hierarchyRoot)
    {
        bool fence = TimeSettings.resumePhysicsFenceActive;
        if ((Time.TimeScale > 0f && !fence) || !pausedPhysicsSnapshotValid || hierarchyRoot == null)
        {
            return;
        }
        Physics.SyncTransforms();
        hierarchyBodies.Clear();
        hierarchyRoot.SceneObject.GetComponentsInChildren(hierarchyBodies);
        bool added = false;
        for (int i = 0; i < hierarchyBodies.Count; i++)
        {
            var snapshot = TryCapturePhysicsBody(hierarchyBodies[i]);
            if (snapshot is null)
            {
                continue;
            }
            added = true;
            if (fence)
            {
                GuardForFirstStep(snapshot);
            }
        }
        hierarchyBodies.Clear();
        if (!added)
        {
            return;
        }
        SortByDepth();
        if (fence)
        {
            ActiveRagdollPuppets.ClearVelocitySamples(hierarchyRoot);
        }
    }

    private static PhysicsBodySnapshot? TryCapturePhysicsBody(Rigidbody? body)
    {
        if (body == null || !body.IsActiveAndEnabled || pausedPhysicsBodyLookup.Contains(body))
        {
            return null;
        }
        var position = body.Position;
        var rotation = body.Rotation;
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            return null;
        }
        var snapshot = recycledPhysicsBodySnapshots.Count > 0 ? recycledPhysicsBodySnapshots.Pop() : new PhysicsBodySnapshot();
        bool kinematic = body.IsKinematic;
        snapshot.body = body;
        snapshot.position = position;
        snapshot.rotation = rotation;
        snapshot.velocity = kinematic ? Vector3.Zero : FiniteOrZero(body.Velocity);
        snapshot.angularVelocity = kinematic ? Vector3.Zero : FiniteOrZero(body.AngularVelocity);
        snapshot.wasKinematic = kinematic;
        snapshot.wasSleeping = !kinematic && body.IsSleeping();
        float limit = body.MaxDepenetrationVelocity;
        snapshot.maxDepenetrationVelocity = float.IsNaN(limit) ? ResumeDepenetrationVelocity : limit;
        snapshot.hierarchyDepth = HierarchyDepth(body.Transform);
        pausedPhysicsBodies.Add(snapshot);
        pausedPhysicsBodyLookup.Add(body);
        return snapshot;
    }

    /// <summary>Lets a body dynamic at capture and now sleep or wake as it did then, under a low depenetration limit.</summary>
    private static void GuardForFirstStep(PhysicsBodySnapshot snapshot)
    {
        var body = snapshot.body;
        if (body == null || snapshot.wasKinematic || body.IsKinematic)
        {
            return;
        }
        if (snapshot.wasSleeping)
        {
            body.Sleep();
        }
        else
        {
            body.WakeUp();
        }
        snapshot.guardedDepenetrationVelocity = MathF.Min(snapshot.maxDepenetrationVelocity, ResumeDepenetrationVelocity);
        body.MaxDepenetrationVelocity = snapshot.guardedDepenetrationVelocity;
        snapshot.depenetrationGuardApplied = true;
    }

    private static void RestoreDepenetrationLimits()
    {
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            if (!snapshot.depenetrationGuardApplied)
            {
                continue;
            }
            snapshot.depenetrationGuardApplied = false;
            var body = snapshot.body;
            // A limit someone else set during the fence is theirs to keep.
            if (body != null && NearlyEqual(body.MaxDepenetrationVelocity, snapshot.guardedDepenetrationVelocity))
            {
                body.MaxDepenetrationVelocity = snapshot.maxDepenetrationVelocity;
            }
        }
    }

    private static void DiscardSnapshot()
    {
        RestoreDepenetrationLimits();
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            snapshot.Clear();
            recycledPhysicsBodySnapshots.Push(snapshot);
        }
        pausedPhysicsBodies.Clear();
        pausedPhysicsBodyLookup.Clear();
        pausedPhysicsSnapshotValid = false;
    }

    private static void SortByDepth() => pausedPhysicsBodies.Sort(depthOrder);

    private static int HierarchyDepth(Transform transform)
    {
        int depth = 0;
        for (var t = transform; t is not null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    private static bool NearlyEqual(float a, float b) =>
        a == b || MathF.Abs(a - b) <= limitRelativeTolerance * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static Vector3 FiniteOrZero(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;

    private static void ResetState()
    {
        pausedPhysicsBodies.Clear();
        pausedPhysicsBodyLookup.Clear();
        recycledPhysicsBodySnapshots.Clear();
        hierarchyBodies.Clear();
        pausedPhysicsSnapshotValid = false;
        ResetAnimatorState();
    }

    /// <summary>Parents before children; entries whose body is gone go last.</summary>
    private sealed class DepthOrder : IComparer<PhysicsBodySnapshot>
    {
        public int Compare(PhysicsBodySnapshot? x, PhysicsBodySnapshot? y)
        {
            bool xMissing = x?.body == null;
            bool yMissing = y?.body == null;
            if (xMissing || yMissing)
            {
                return xMissing == yMissing ? 0 : xMissing ? 1 : -1;
            }
            return x!.hierarchyDepth.CompareTo(y!.hierarchyDepth);
        }
    }
}
