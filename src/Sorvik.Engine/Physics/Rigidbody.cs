using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on children down to the
/// next object with a body of its own. A dynamic body is moved by gravity, forces and contacts and writes
/// its pose to its transform after each simulation step; a kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies but is not pushed. Units: kilograms, metres,
/// seconds, radians. Main thread only.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private float maxDepenetrationVelocity = float.NaN;
    private float sleepThreshold = float.NaN;
    private bool isKinematic;
    private bool useGravity = true;
    private bool detectCollisions = true;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetectionMode;
    private int includeLayers;
    private int excludeLayers;

    /// <summary>Simulation bookkeeping.</summary>
    internal readonly BodyState Phys = new();

    /// <summary>Mass in kilograms, above 0. Default 1. Values that are not finite and positive are ignored.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                mass = MathF.Max(value, 1e-7f);
                Phys.MassDirty = true;
                PhysicsWorld.MarkHot(this);
            }
        }
    }

    /// <summary>Linear drag, 0 or more (per second: velocity is divided by 1 + drag × step each step). Default 0.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
    }

    /// <summary>Angular drag, 0 or more, as <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
    }

    /// <summary>Largest angular speed in radians per second; faster spins are slowed after each step. Default 7.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsNaN(value) ? 7f : MathF.Max(value, 0f);
    }

    /// <summary>
    /// Largest speed in metres per second that contacts may give the body beyond its own motion when
    /// pushing it out of an overlap. Default <see cref="Physics.DefaultMaxDepenetrationVelocity"/>
    /// (unlimited unless changed). A NaN assigned here reads back as the default.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => float.IsNaN(maxDepenetrationVelocity) ? Physics.DefaultMaxDepenetrationVelocity : maxDepenetrationVelocity;
        set => maxDepenetrationVelocity = float.IsNaN(value) ? float.NaN : MathF.Max(value, 0f);
    }

    /// <summary>Mass-normalised kinetic energy (m²/s²) below which the body may fall asleep. Default <see cref="Physics.SleepThreshold"/>.</summary>
    public float SleepThreshold
    {
        get => float.IsNaN(sleepThreshold) ? Physics.SleepThreshold : sleepThreshold;
        set
        {
            sleepThreshold = float.IsFinite(value) ? MathF.Max(value, 0f) : float.NaN;
            Phys.SettingsDirty = true;
            PhysicsWorld.MarkHot(this);
        }
    }

    /// <summary>A kinematic body is moved by its transform or <see cref="MovePosition"/>, not by forces. Default false.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                Phys.SettingsDirty = true;
                Phys.ShapesDirty = true;
                PhysicsWorld.KinematicChanged(this);
            }
        }
    }

    /// <summary>Whether gravity accelerates the body. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Phys.SettingsDirty = true;
            PhysicsWorld.MarkHot(this);
        }
    }

    /// <summary>Whether the body's colliders make contacts at all (queries still see them). Default true.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set => detectCollisions = value;
    }

    /// <summary>Axes along or about which the body may not move. Default none.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            Phys.SettingsDirty = true;
            PhysicsWorld.MarkHot(this);
        }
    }

    /// <summary>Collision detection mode; may change at any step. Continuous modes sweep the body. Default discrete.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            Phys.SettingsDirty = true;
            PhysicsWorld.MarkHot(this);
        }
    }

    /// <summary>Layers the body's colliders also collide with (added to each collider's own). Default 0.</summary>
    public int IncludeLayers
    {
        get => includeLayers;
        set
        {
            if (includeLayers != value)
            {
                includeLayers = value;
                PhysicsWorld.BodyFilterChanged(this);
            }
        }
    }

    /// <summary>Layers the body's colliders never collide with (added to each collider's own). Default 0.</summary>
    public int ExcludeLayers
    {
        get => excludeLayers;
        set
        {
            if (excludeLayers != value)
            {
                excludeLayers = value;
                PhysicsWorld.BodyFilterChanged(this);
            }
        }
    }

    /// <summary>Solver iterations wanted for this body; the world solves with the largest wanted by an awake body and <see cref="Physics.DefaultSolverIterations"/>.</summary>
    public int SolverIterations { get; set; } = -1;

    /// <summary>The body's world position (its transform's position), metres. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            PhysicsWorld.TeleportBody(this);
        }
    }

    /// <summary>The body's world rotation (its transform's rotation). Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.TeleportBody(this);
        }
    }

    /// <summary>Linear velocity, world space, metres per second (zero while the body is not simulated).</summary>
    public Vector3 Velocity
    {
        get => Phys.Sim is { } b ? (Vector3)b.Velocity : Vector3.Zero;
        set
        {
            ApplyPendingSettings();
            if (Phys.Sim is { } b && b.MotionType == MotionType.Dynamic && IsFinite(value))
            {
                b.Velocity = value;
                Phys.SleepRequested = false;
                PhysicsWorld.MarkHot(this);
            }
        }
    }

    /// <summary>Angular velocity, world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Phys.Sim is { } b ? (Vector3)b.AngularVelocity : Vector3.Zero;
        set
        {
            ApplyPendingSettings();
            if (Phys.Sim is { } b && b.MotionType == MotionType.Dynamic && IsFinite(value))
            {
                b.AngularVelocity = value;
                Phys.SleepRequested = false;
                PhysicsWorld.MarkHot(this);
            }
        }
    }

    /// <summary>Centre of mass in the body's local space (of its transform, metres). Setting it overrides the computed one until <see cref="ResetCenterOfMass"/>.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsWorld.PrepareBody(this);
            return Phys.LocalCenterOfMass;
        }
        set
        {
            if (IsFinite(value))
            {
                Phys.CenterOfMassOverride = value;
                Phys.ShapesDirty = true;
                PhysicsWorld.MarkHot(this);
            }
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            PhysicsWorld.PrepareBody(this);
            return Phys.Sim is { } b ? (Vector3)b.Position : Transform.TransformPoint(Phys.LocalCenterOfMass);
        }
    }

    /// <summary>Principal moments of inertia about the centre of mass (kg·m²), in the body's local axes. Setting overrides them until <see cref="ResetInertiaTensor"/>.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            PhysicsWorld.PrepareBody(this);
            return Phys.LocalInertia;
        }
        set
        {
            if (IsFinite(value) && value.X > 0f && value.Y > 0f && value.Z > 0f)
            {
                Phys.InertiaOverride = value;
                Phys.MassDirty = true;
                PhysicsWorld.MarkHot(this);
            }
        }
    }

    /// <summary>Recomputes the centre of mass from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        Phys.CenterOfMassOverride = null;
        Phys.ShapesDirty = true;
        PhysicsWorld.MarkHot(this);
    }

    /// <summary>Recomputes the inertia from the colliders and the mass.</summary>
    public void ResetInertiaTensor()
    {
        Phys.InertiaOverride = null;
        Phys.MassDirty = true;
        PhysicsWorld.MarkHot(this);
    }

    /// <summary>True while the body sleeps (or was put to sleep this step). Kinematic and unsimulated bodies are not sleeping.</summary>
    public bool IsSleeping() => Phys.Sim is { } b && b.MotionType == MotionType.Dynamic && (Phys.SleepRequested || !b.IsActive);

    /// <summary>Puts the body to sleep now: it stops and stays still until touched, woken or moved. Bodies it touches (its island) sleep with it.</summary>
    public void Sleep()
    {
        if (Phys.Sim is not { } b || b.MotionType != MotionType.Dynamic)
        {
            return;
        }
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // Jitter2 sleeps whole islands: the body and whatever it rests on or touches sleep together. A sleeper
        // woken in this frame (moved by code) is still inactive, but its island is already among the active ones,
        // to wake at the next step: it goes back to sleep before then.
        if (b.Island is { } island && (b.IsActive || b.World.Islands.IsActive(island)))
        {
            b.World.ForceSleepIsland(island);
        }
        Phys.SleepRequested = true;
    }

    /// <summary>Wakes the body (and what touches it).</summary>
    public void WakeUp()
    {
        Phys.SleepRequested = false;
        Phys.Sim?.SetActivationState(true);
        PhysicsWorld.MarkHot(this);
    }

    /// <summary>
    /// Puts the body to sleep (<see cref="Sleep"/>) and, once it sleeps, takes it off the per-step work until one
    /// of its settings changes or it is woken or moved by code: for a body nothing else will touch (no contacts,
    /// no joint to a body that moves), such as one kept aside for later use. A contact or joint waking it would
    /// go unseen.
    /// </summary>
    public void Park()
    {
        Sleep();
        Phys.Parked = true;
    }

    /// <summary>
    /// While asleep the body leaves the per-step work (sync, step settings, write-back) and costs nothing per step;
    /// whatever wakes its island brings it back: a contact from an awake body, a joint to one, a force, an impulse,
    /// a velocity, a setting, <see cref="WakeUp"/>, or a move through <see cref="Position"/>, <see cref="Rotation"/>
    /// or <see cref="SyncPoseFromTransform"/>. A write to its transform by other means (or to a parent's) is not
    /// seen until then. For bodies only game code that knows this moves, such as a corpse's. Default false.
    /// </summary>
    public bool SleepsOffStep
    {
        get => Phys.SleepsOffStep;
        set => Phys.SleepsOffStep = value;
    }

    /// <summary>
    /// Puts the body to sleep (<see cref="Sleep"/>, with its whole island) when no awake dynamic body of its island
    /// moves faster than <paramref name="maxSpeed"/> metres per second; true when it sleeps (or already slept).
    /// What is still falling onto it, or sliding with it, keeps the island awake.
    /// </summary>
    public bool SleepIfIslandSlowerThan(float maxSpeed)
    {
        if (Phys.Sim is not { } b || b.MotionType != MotionType.Dynamic)
        {
            return false;
        }
        if (!b.IsActive || Phys.SleepRequested)
        {
            return true;
        }
        float most = maxSpeed * maxSpeed;
        if (b.Island is { } island)
        {
            foreach (var other in island.Bodies)
            {
                if (other.MotionType == MotionType.Dynamic && other.IsActive && ((Vector3)other.Velocity).LengthSquared() > most)
                {
                    return false;
                }
            }
        }
        else if (((Vector3)b.Velocity).LengthSquared() > most)
        {
            return false;
        }
        Sleep();
        return true;
    }

    /// <summary>Velocity of the body at a world point (metres per second).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Phys.Sim is not { } b)
        {
            return Vector3.Zero;
        }
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    /// <summary>Velocity of the body at a point in its local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => PhysicsWorld.BodyEnabled(this);

    protected override void OnDisable() => PhysicsWorld.BodyDisabled(this);
}
