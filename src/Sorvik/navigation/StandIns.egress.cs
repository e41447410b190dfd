using System.Numerics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

// Stand-ins for what other work on this branch's issue declares; this file goes when that work is merged.

/// <summary>A native command the unit's agent cannot finish, as captured by the host.</summary>
public readonly record struct PursuitTraversalCommand
{
    public PathAgent? Source { get; init; }
    public PathfindingHub? Graph { get; init; }
    public object? Path { get; init; }
    public object? QueueIdentity { get; init; }
    public Vector3 Destination { get; init; }
    public Vector3 Endpoint { get; init; }
    public Vector3 PublishedRoot { get; init; }
    public uint QueueVersion { get; init; }
    public uint Lifetime { get; init; }
    public uint ObserverVersion { get; init; }
    public uint NativeEpoch { get; init; }
    public ulong NativeSequence { get; init; }
    public ushort PathId { get; init; }
    public int GraphMask { get; init; }
    public int Tags { get; init; }
    public int PenaltyHash { get; init; }
    public object? Provider { get; init; }
    public float Speed { get; init; }
    public float NativeFrameTravel { get; init; }
    public int Frame { get; init; }
    public bool MeleePursuit { get; init; }
    public PursuitTraversalTargetEvidence Target { get; init; }
    public object? MeleeWeapon { get; init; }
}

public sealed partial class PursuitTraversalMotor
{
    // The native contact's root, ground point and normal, and the continuity capture at a hand-back.
    private Vector3 nativeContactRoot;
    private Vector3 nativeContactPoint;
    private Vector3 nativeContactNormal;

    private void CaptureNativeContinuity()
    {
    }
}
