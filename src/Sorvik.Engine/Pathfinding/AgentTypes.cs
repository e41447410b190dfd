using System.Numerics;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Pathfinding;

/// <summary>When an agent searches its path again on its own.</summary>
public enum RepathMode : byte
{
    Never = 0,
    /// <summary>Every <see cref="AgentParams.RepathInterval"/> seconds, phase-offset per agent.</summary>
    EveryNSeconds = 1,
    /// <summary>A quarter of the remaining time, within 0.5 to 5 s, and at once when the destination moves far.</summary>
    Dynamic = 2,
}

/// <summary>An agent's movement settings.</summary>
public struct AgentParams
{
    public float MaxSpeed;
    public float Acceleration;
    /// <summary>Degrees a second.</summary>
    public float RotationSpeed;
    /// <summary>Distance from the end over which the agent slows down.</summary>
    public float SlowdownDistance;
    public float EndReachedDistance;
    public float Radius;
    public float Height;
    public float WallDistance;
    public float WallForce;
    public int AreaMask;
    /// <summary>Share of an avoidance a pair's higher-priority side leaves to the other (0 to 1).</summary>
    public float Priority;
    public float TimeHorizon;
    public float RepathInterval;
    /// <summary>Longest wait between two searches in <see cref="RepathMode.Dynamic"/>, in seconds (at least 0.5).</summary>
    public float MaxRepathPeriod;
    public RepathMode Repath;
    public bool Avoidance;

    public static AgentParams Default => new()
    {
        MaxSpeed = 3.5f,
        Acceleration = 10f,
        RotationSpeed = 360f,
        SlowdownDistance = 0.8f,
        EndReachedDistance = 0.2f,
        Radius = 0.35f,
        Height = 1.8f,
        WallDistance = 0.5f,
        WallForce = 3f,
        AreaMask = NavQuery.AllAreas,
        Priority = 0.5f,
        TimeHorizon = 1.5f,
        RepathInterval = 2f,
        MaxRepathPeriod = 5f,
        Repath = RepathMode.Dynamic,
        Avoidance = true,
    };
}

[Flags]
public enum AgentFlags : ushort
{
    None = 0,
    Alive = 1,
    Enabled = 2,
    CanMove = 4,
    HasPath = 8,
    PathPending = 16,
    ReachedEndOfPath = 32,
    ReachedDestination = 64,
    PartialPath = 128,
    /// <summary>The avoidance keeps this agent's velocity: others go around it.</summary>
    Locked = 256,
    /// <summary>Crossing an off-mesh link: the agent follows the link, not its corridor.</summary>
    OnLink = 512,
    /// <summary>The destination changed since the last search.</summary>
    DestinationChanged = 1024,
    /// <summary>The last search for the current destination failed; no new search until the destination changes.</summary>
    Failed = 2048,
}

/// <summary>An off-mesh link: a walk from one point to another outside the mesh (a drop or a ladder).</summary>
public readonly record struct OffMeshLink(Vector3 Start, Vector3 End, float Radius);

/// <summary>The state of one agent, kept in the world's arrays by slot.</summary>
public struct Agent
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 DesiredVelocity;
    public Vector3 NewVelocity;
    /// <summary>+infinity in x when the agent has none.</summary>
    public Vector3 Destination;
    public Vector3 SearchedDestination;
    /// <summary>Radians about y, 0 facing +z.</summary>
    public float Yaw;
    public AgentParams Params;
    public AgentFlags Flags;
    public int Triangle;
    public int CornerIndex;
    public int CornerCount;
    /// <summary>Corners below this index are final; the turning corners past it are still on their wall tips.</summary>
    public byte RoundedCorners;
    public int WallCount;
    public ushort RequestId;
    public int Generation;
    public float RepathAt;
    public byte Phase;
    public byte RateClass;
    public int FailureGeneration;
    public int LinkIndex;
    public float LinkProgress;
    /// <summary>Distance left along the path from the agent (through its remaining corners).</summary>
    public float RemainingDistance;

    public readonly bool HasDestination => !float.IsPositiveInfinity(Destination.X);
    public readonly bool Is(AgentFlags f) => (Flags & f) != 0;
}
