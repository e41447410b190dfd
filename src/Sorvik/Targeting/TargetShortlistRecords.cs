using System.Numerics;

namespace Sorvik.Targeting;

/// <summary>Names one captured target for one wave: its slot in the wave's target records and the wave's epoch.</summary>
public readonly record struct TargetHandle(int Slot, int Generation)
{
    /// <summary>No target: slot -1, generation 0.</summary>
    public static readonly TargetHandle Invalid = new(-1, 0);

    public bool Equals(TargetHandle other) => Slot == other.Slot && Generation == other.Generation;

    public override int GetHashCode() => Generation ^ (Slot * 397);
}

/// <summary>
/// A flat copy of one target for a wave: its handle, world position, the id of its root object, its team
/// number, the id of its target point and whether it could be fought when it was captured.
/// </summary>
public readonly record struct TargetRecord(TargetHandle Handle, Vector3 Position, int RootId, int Team, int InstanceId, bool Eligible);

/// <summary>
/// One observer's search: the wave's epoch (0 = invalid), its range in the wave's reference array, its own and
/// its retaliation target, its root id, the hated teams (bit n = team n), place and horizontal unit forward,
/// the squared sight range, the view cone's cosine, the squared all-round ring (0 = none), the narrowed cone and
/// whether the narrowed ranged view applies, and the search generation that seeds the overflow sample.
/// </summary>
public readonly record struct TargetObserver(
    int Generation,
    int ReferenceOffset,
    int ReferenceCount,
    TargetHandle Self,
    TargetHandle Defensive,
    int RootId,
    ulong HateMask,
    Vector3 Position,
    Vector3 Forward,
    float SightRangeSquared,
    float CosHalfFov,
    float OmnidirectionalRangeSquared,
    float NarrowedCosHalfFov,
    bool DistanceNarrowedRangedView,
    int SearchGeneration);

/// <summary>How one observer's shortlist ended.</summary>
public enum TargetShortlistStatus : byte
{
    Success = 0,
    InvalidObserver = 1,
    InvalidTarget = 2,
}

/// <summary>One observer's result: status, kept candidates (0 to 16), the sampled overflow target, how many arrived at a full list, and stale references met.</summary>
public readonly record struct TargetShortlistHeader(TargetShortlistStatus Status, int Count, TargetHandle Overflow, int OverflowCount, int StaleReferenceCount);

/// <summary>One kept candidate and its squared distance from the observer.</summary>
public readonly record struct TargetCandidate(TargetHandle Handle, float DistanceSquared);
