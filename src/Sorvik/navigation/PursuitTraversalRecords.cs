using System.Numerics;

namespace Sorvik.Navigation;

/// <summary>Identity of one physics support as a motor admitted it.</summary>
/// <param name="Id">Instance identity of the support's collider.</param>
/// <param name="Epoch">The motor's support epoch given at admission.</param>
/// <param name="Revision">The collider's support-epoch revision at admission.</param>
public readonly record struct PursuitSupportStamp(int Id, uint Epoch, uint Revision)
{
    /// <summary>All three fields are set.</summary>
    public bool IsValid => Id != 0 && Epoch != 0 && Revision != 0;

    /// <summary>Equal when all three fields are equal.</summary>
    public bool Equals(PursuitSupportStamp other) => Id == other.Id && Epoch == other.Epoch && Revision == other.Revision;

    /// <inheritdoc />
    public override int GetHashCode()
    {
        unchecked
        {
            return (int)((uint)((Id * 397) ^ (int)Epoch) * 397u ^ Revision);
        }
    }
}

/// <summary>A place on a support: the support, the motor's surface on it, its navigation identity and the unit's root there.</summary>
public readonly record struct PursuitTraversalAnchor(
    PursuitSupportStamp Support,
    int SurfaceId,
    int NavigationId,
    uint NavigationEpoch,
    float X,
    float Y,
    float Z)
{
    /// <summary>The root position at the place.</summary>
    public Vector3 Position => new(X, Y, Z);

    /// <summary>A valid stamp and surface, a navigation epoch exactly when there is a navigation identity, and a finite position.</summary>
    public bool IsValid =>
        Support.IsValid
        && SurfaceId != 0
        && (NavigationEpoch != 0) == (NavigationId != 0)
        && Finite(X) && Finite(Y) && Finite(Z);

    /// <summary>Same support, surface and navigation place; positions are not compared.</summary>
    public static bool SameSurface(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        a.Support.Equals(b.Support)
        && a.SurfaceId == b.SurfaceId
        && a.NavigationId == b.NavigationId
        && a.NavigationEpoch == b.NavigationEpoch;

    /// <summary>Neither infinite nor a NaN.</summary>
    public static bool Finite(float value) => float.IsFinite(value);
}

/// <summary>The departure and arrival of one proven ascent.</summary>
public readonly record struct PursuitTraversalFrame(PursuitTraversalAnchor Departure, PursuitTraversalAnchor Arrival);

/// <summary>What a committed traversal intent does.</summary>
public enum PursuitTraversalKind
{
    /// <summary>No intent.</summary>
    None = 0,

    /// <summary>A climb from one support surface to a higher one.</summary>
    Ascent = 1,

    /// <summary>A descent back to a surface the unit climbed from.</summary>
    Return = 2,
}

/// <summary>A committed traversal intent of one history; stale as soon as the history moves on.</summary>
public readonly record struct PursuitTraversalTicket(
    object? Owner,
    object? Identity,
    int ActorId,
    uint ActorEpoch,
    uint IntentGeneration,
    PursuitTraversalKind Kind,
    PursuitTraversalAnchor Departure,
    PursuitTraversalAnchor Arrival,
    int RemainingDepth)
{
    /// <summary>Made by a history: both tokens are set.</summary>
    public bool IsValid => Owner is not null && Identity is not null;
}

/// <summary>What a motor knew of its pursued target when it captured it, compared later to tell a changed target.</summary>
/// <param name="Identity">The pursued target object.</param>
/// <param name="KnownRoot">The target point the pursuit aims at.</param>
/// <param name="KnowledgeTime">Game time of the last legitimate knowledge of the target.</param>
/// <param name="KnowledgeSource">How that knowledge was gained.</param>
public readonly record struct PursuitTraversalTargetEvidence(object? Identity, Vector3 KnownRoot, float KnowledgeTime, int KnowledgeSource);

/// <summary>One proposed pose of a traversal, handed to the pose host.</summary>
public struct PursuitTraversalPoseStep
{
    public PursuitTraversalGeometry.Plan? Plan;
    public PursuitTraversalCorePath CorePath;
    public Vector3 RootPosition;
    public Vector3 Velocity;
    public Quaternion RootRotation;
    public float Progress;
    public float TravelledDistance;
    public float PlanDistance;
    /// <summary>Index of the plan point ahead.</summary>
    public int NextPoint;
}
