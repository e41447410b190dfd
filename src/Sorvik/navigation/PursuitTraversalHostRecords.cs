using System.Numerics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>
/// A native path command the unit's agent cannot finish, as a value record: the agent's command together with every
/// identity, version and setting that must stay unchanged for the record to stay true. It is copied whole; the
/// all-zero record stands for no command. A melee command has no path, queue record, end of path or path id, and
/// carries the chased target's evidence and the melee weapon instead.
/// </summary>
public readonly record struct PursuitTraversalCommand
{
    /// <summary>The unit's path agent at capture.</summary>
    public PathAgent? Source { get; init; }

    /// <summary>The active path-finding hub at capture.</summary>
    public PathfindingHub? Graph { get; init; }

    /// <summary>The requester's current path; none for a melee command.</summary>
    public object? Path { get; init; }

    /// <summary>The agent's request record in the navigation queue.</summary>
    public object? QueueIdentity { get; init; }

    /// <summary>The agent's destination; for a melee command the target's known position.</summary>
    public Vector3 Destination { get; init; }

    /// <summary>The agent's end of path at capture.</summary>
    public Vector3 Endpoint { get; init; }

    /// <summary>The unit's root at capture.</summary>
    public Vector3 PublishedRoot { get; init; }

    /// <summary>The request record's version at capture.</summary>
    public uint QueueVersion { get; init; }

    /// <summary>The unit's pursuit epoch at capture.</summary>
    public uint Lifetime { get; init; }

    /// <summary>The unit's observation version at capture.</summary>
    public uint ObserverVersion { get; init; }

    /// <summary>The agent's native pose epoch.</summary>
    public uint NativeEpoch { get; init; }

    /// <summary>The agent's native pose sequence.</summary>
    public ulong NativeSequence { get; init; }

    /// <summary>The path's identifier.</summary>
    public ushort PathId { get; init; }

    /// <summary>The requester's graph mask.</summary>
    public int GraphMask { get; init; }

    /// <summary>The requester's traversable tags.</summary>
    public int Tags { get; init; }

    /// <summary>Hash of the requester's tag penalties.</summary>
    public int PenaltyHash { get; init; }

    /// <summary>The requester's traversal provider, or none.</summary>
    public object? Provider { get; init; }

    /// <summary>The agent's maximum speed.</summary>
    public float Speed { get; init; }

    /// <summary>Horizontal distance the agent moved the unit earlier in the capture frame.</summary>
    public float NativeFrameTravel { get; init; }

    /// <summary>Frame of the capture.</summary>
    public int Frame { get; init; }

    /// <summary>A descent the unit authored toward its melee target.</summary>
    public bool MeleePursuit { get; init; }

    /// <summary>The chased target's evidence; melee commands only.</summary>
    public PursuitTraversalTargetEvidence Target { get; init; }

    /// <summary>The melee weapon held at capture; melee commands only.</summary>
    public object? MeleeWeapon { get; init; }
}
