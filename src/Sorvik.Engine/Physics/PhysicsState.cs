using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sorvik.Engine.Physics;

/// <summary>Simulation bookkeeping of one <see cref="Rigidbody"/>.</summary>
internal sealed class BodyState
{
    /// <summary>The Jitter2 body while the component is enabled.</summary>
    public RigidBody? Sim;
    /// <summary>The body's transform, kept here at each enable (the per-step passes read it for every body).</summary>
    public Sorvik.Engine.Core.Transform? Transform;
    /// <summary>Index in the world's body list, -1 when not listed.</summary>
    public int Slot = -1;
    /// <summary>The contact messages the body's object handles (see <see cref="Receivers.Wants"/>).</summary>
    public HandlerMemo Handlers;
    /// <summary>Index in the world's per-step list, -1 when idle.</summary>
    public int HotSlot = -1;
    /// <summary>Colliders that make up the body (simulated ones and hit volumes).</summary>
    public readonly List<Collider> Colliders = new(2);
    /// <summary>The shapes currently attached to <see cref="Sim"/>.</summary>
    public readonly List<RigidBodyShape> Shapes = new(2);
    public bool ShapesDirty = true;
    public bool MassDirty = true;
    public bool SettingsDirty = true;
    public bool SleepRequested;
    /// <summary>Parked (<see cref="Rigidbody.Park"/>): off the per-step list once asleep, until it changes.</summary>
    public bool Parked;
    /// <summary>Off the per-step list whenever asleep (<see cref="Rigidbody.SleepsOffStep"/>), back when its island wakes.</summary>
    public bool SleepsOffStep;
    /// <summary>The Jitter2 body was not moved with its transform (a kinematic body without shapes).</summary>
    public bool PoseStale;
    /// <summary>Built joints that use this body, in the order they were built (made with the first).</summary>
    public List<Joint>? BuiltJoints;
    /// <summary>How many built joints use this body.</summary>
    public int JointCount => BuiltJoints?.Count ?? 0;
    public Vector3 LocalCenterOfMass;
    /// <summary>Centre of mass in the transform's rotated, unscaled frame (the Jitter2 body sits there).</summary>
    public Vector3 FrameCenterOfMass;
    public Vector3 SyncedScale = Vector3.One;
    /// <summary>Velocities before the current step (for contact reports).</summary>
    public Vector3 PreStepVelocity;
    public Vector3 PreStepAngularVelocity;
    public Vector3? CenterOfMassOverride;
    public Vector3 LocalInertia = Vector3.One;
    public Vector3? InertiaOverride;
    public Vector3 MoveTarget;
    public bool HasMoveTarget;
    public Quaternion MoveRotationTarget = Quaternion.Identity;
    public bool HasMoveRotationTarget;
    /// <summary>The transform's world matrix when the body and its transform last agreed.</summary>
    public Matrix4x4 SyncedMatrix;
    /// <summary>
    /// The transform's change stamp when it last matched <see cref="SyncedMatrix"/> (a full sync or the body's own
    /// write-back), taken where no later write can keep it; -1 when unknown. While the transform still carries it,
    /// the sync has nothing to compare.
    /// </summary>
    public long SyncedStamp = -1;
    /// <summary>A collider joined or left the body, or one changed layer, since the last full sync.</summary>
    public bool CollidersChanged = true;
    /// <summary>The last full sync found simulated colliders on transforms below the body's own (they may move against it).</summary>
    public bool ChildColliders;
    /// <summary>Velocity at the start of the current substep (for the depenetration limit).</summary>
    public Vector3 SubstepStartVelocity;
    public float AppliedDamping = -1f;
    public float AppliedAngularDamping = -1f;
    public float AppliedStep;
}

/// <summary>How a collider takes part.</summary>
internal enum ColliderMode : byte
{
    /// <summary>Not registered (disabled).</summary>
    None,
    /// <summary>Static geometry with a Jitter2 static body of its own.</summary>
    Static,
    /// <summary>Part of a <see cref="Rigidbody"/>.</summary>
    OnBody,
    /// <summary>In the hit-volume set, outside Jitter2.</summary>
    HitVolume,
    /// <summary>Registered, but has no simulated geometry (an empty mesh, a non-convex mesh on a dynamic body).</summary>
    QueryOnly,
}

/// <summary>Simulation bookkeeping of one <see cref="Collider"/>.</summary>
internal sealed class ColliderState
{
    public ColliderMode Mode;
    public Rigidbody? Body;
    /// <summary>The static body of a static collider.</summary>
    public RigidBody? StaticSim;
    /// <summary>This collider's shapes in Jitter2 (several for meshes and terrain).</summary>
    public readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>A primitive collider's last shape, taken back by its next build while no body holds it.</summary>
    public ColliderShape? Primitive;
    /// <summary>Index in the world's static list or the hit-volume set, -1 when not listed.</summary>
    public int Slot = -1;
    /// <summary>The transform's world matrix when the shapes were last placed.</summary>
    public Matrix4x4 SyncedMatrix;
    /// <summary>Pose relative to the body when the body's shapes were built.</summary>
    public Matrix4x4 SyncedRelative;
    /// <summary>Triangle mesh built for this collider (scaled or baked), kept for queries.</summary>
    public TriangleMesh? Triangles;
    public bool GeometryDirty = true;
    /// <summary>Waiting in the hit-volume set's refresh list.</summary>
    public bool RefreshQueued;
    /// <summary>Source triangle index of each triangle in <see cref="Triangles"/>.</summary>
    public int[]? TriangleSource;
    /// <summary>The convex point set at the built scale (convex meshes).</summary>
    public Vector3[]? HullPoints;
    public Vector3 HullScale = new(float.NaN);
    public Vector3 SyncedScale = Vector3.One;
    /// <summary>Registered on a body but without simulated geometry (queries test it directly).</summary>
    public bool Unsimulated;
    /// <summary>The object's layer as of the last sync (read by the filters on worker threads).</summary>
    public int Layer;
    /// <summary>Number of contact or trigger pairs that involve this collider.</summary>
    public int PairCount;
    /// <summary>The contact messages the collider's object handles (see <see cref="Receivers.Wants"/>).</summary>
    public HandlerMemo Handlers;
    /// <summary>
    /// Where the static shape index holds this static collider's shapes: with <see cref="IndexAdded"/> its place in
    /// the list of statics added since the last full build, else the first of its shapes in the full tree; -1 in neither.
    /// </summary>
    public int IndexSlot = -1;
    /// <summary>How many shapes the full static tree holds for this collider from <see cref="IndexSlot"/> on.</summary>
    public int IndexCount;
    /// <summary>The collider is in the static shape index's small tree of statics added since the last full build.</summary>
    public bool IndexAdded;
}
