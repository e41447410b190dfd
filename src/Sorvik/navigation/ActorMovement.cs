using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// The one movement facade of a path-following unit: everything else reads and changes the unit's movement
/// through it. Every operation acts on the wrapped <see cref="PathAgent"/>; the entity-system backend is never
/// bound (<see cref="DiagnosticEcsEnabled"/> stays false). Main thread only.
/// </summary>
public sealed class ActorMovement
{
    private static readonly Dictionary<PathAgent, ActorMovement> instances = new(ReferenceEqualityComparer.Instance);
    private static bool diagnosticEcsEnabled;
    private bool externalLegacyPolicy;

    static ActorMovement()
    {
        EngineRuntime.RegisterReset(ResetSession);
    }

    private ActorMovement(PathAgent agent) => Legacy = agent;

    /// <summary>The wrapped agent.</summary>
    public PathAgent Legacy { get; }

    public static bool DiagnosticEcsEnabled => diagnosticEcsEnabled;

    /// <summary>Changes whenever a facade is retired or all are cleared, so a holder of one knows to ask <see cref="For"/> again.</summary>
    public static int Epoch { get; private set; }

    /// <summary>The facade of <paramref name="agent"/>: the same one until it is retired or a scene change clears them; none for a missing agent.</summary>
    public static ActorMovement? For(PathAgent? agent)
    {
        if (agent is null || !agent)
        {
            return null;
        }
        if (!instances.TryGetValue(agent, out var m))
        {
            m = new ActorMovement(agent);
            instances[agent] = m;
        }
        return m;
    }

    public static void ResetSession()
    {
        instances.Clear();
        Epoch++;
        diagnosticEcsEnabled = false;
    }

    public static void PrepareForSceneChange()
    {
        instances.Clear();
        Epoch++;
    }

    private bool Has => Legacy is { } a && a;

    public bool IsEcs => false;

    public bool enabled
    {
        get => Has && Legacy.Enabled;
        set
        {
            if (Has)
            {
                Legacy.Enabled = value;
            }
        }
    }

    public bool canMove
    {
        get => Has && Legacy.canMove;
        set
        {
            if (Has)
            {
                Legacy.canMove = value;
            }
        }
    }

    public float maxSpeed { get => Legacy.maxSpeed; set => Legacy.maxSpeed = value; }
    public float acceleration { get => Legacy.acceleration; set => Legacy.acceleration = value; }
    public float endReachedDistance { get => Legacy.endReachedDistance; set => Legacy.endReachedDistance = value; }
    public float wallDist { get => Legacy.wallDist; set => Legacy.wallDist = value; }
    public bool enableRotation { get => Legacy.enableRotation; set => Legacy.enableRotation = value; }
    public byte RepathMode { get => (byte)Legacy.autoRepath; set => Legacy.autoRepath = (Engine.Pathfinding.RepathMode)value; }
    public bool traversingOffMeshLink => Legacy.traversingOffMeshLink;
    public Vector3 position => Legacy.position;
    public Vector3 velocity => Legacy.velocity;
    public Vector3 destination { get => Legacy.destination; set => Legacy.destination = value; }
    public Quaternion rotation { set => Legacy.rotation = value; }
    public bool hasPath => Legacy.hasPath;
    public bool pathPending => Legacy.pathPending;
    public bool reachedDestination => Legacy.reachedDestination;
    public bool reachedEndOfPath => Legacy.reachedEndOfPath;
    public float radius => Has ? Legacy.radius : 0f;
    public float height => Has ? Legacy.height : 0f;
    public int LocalPursuitPathFailureGeneration => Has ? Legacy.SorvikPathFailureGeneration : 0;
    public Vector3 LocalPursuitLastFailedDestination => Has ? Legacy.SorvikLastFailedDestination : Vector3.Zero;
    public bool LocalPursuitActive => Has && Legacy.SorvikLocalPursuitActive;

    public bool TrySetLocalPursuit(Vector3 target, float stopDistance, float expiresAt, int generation) =>
        Has && Legacy.TrySetSorvikLocalPursuit(target, stopDistance, expiresAt, generation);

    public void ClearLocalPursuit(int generation)
    {
        if (Has)
        {
            Legacy.ClearSorvikLocalPursuit(generation);
        }
    }

    public void SetAvoidanceEnabled(LocalAvoidanceAgent? avoidance, bool value)
    {
        if (avoidance is not null && avoidance)
        {
            avoidance.Enabled = value;
        }
    }

    public bool GetAvoidanceLocked(LocalAvoidanceAgent? avoidance) => avoidance is not null && avoidance && avoidance.locked;

    public void SetAvoidanceLocked(LocalAvoidanceAgent? avoidance, bool value)
    {
        if (avoidance is not null && avoidance)
        {
            avoidance.locked = value;
        }
    }

    public void SearchPath() => Legacy.SearchPath();

    public void ResetMovementState()
    {
        ClearLocalPursuit(0);
        if (Has)
        {
            Legacy.ResetPlacementMovementState();
        }
    }

    public void Teleport(Vector3 position, bool clearPath) => Legacy.Teleport(position, clearPath);

    public void ProjectGrabbedPosition(Vector3 position) => Legacy.Transform.Position = position;

    /// <summary>Only the dormant backend suspends its owner; on the path agent this does nothing.</summary>
    public void SuspendOwner()
    {
    }

    public void ResumeOwner()
    {
    }

    /// <summary>The velocity for the ragdoll: the agent's when it is enabled and may move, else zero.</summary>
    public Vector3 CaptureDeathVelocity() => Has && Legacy.Enabled && Legacy.canMove ? Legacy.velocity : Vector3.Zero;

    public void Retire()
    {
        ClearLocalPursuit(0);
        instances.Remove(Legacy);
        Epoch++;
    }

    public void UseLegacyPolicy() => externalLegacyPolicy = true;

    /// <summary>Would bind the entity-system backend; it never does while <see cref="DiagnosticEcsEnabled"/> is false.</summary>
    public void Initialize(LocalAvoidanceAgent? avoidance, bool stockActor)
    {
        // The backend is switched off for good: the path agent keeps the movement whatever is asked.
    }

    /// <summary>True once <see cref="UseLegacyPolicy"/> forbade the backend for this unit.</summary>
    public bool UsesLegacyPolicy => externalLegacyPolicy;
}
