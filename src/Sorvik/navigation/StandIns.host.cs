/*
 * Gives a host the motor's public face: a phase, an ownership flag and readable state that the
 * host or a test can set directly. Tick moves nothing and reports ownership, so control stays with
 * the motor until SetMovementOwnership(false) or ResetLifetime is called. Phase and ownership are
 * set independently, and ResetLifetime is the one call that clears both.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public enum PursuitTraversalMotorPhase
{
    None = 0,
    Traversing = 1,
    Supported = 2,
    Falling = 3,
    Approaching = 4,
    Preparing = 5,
    Descending = 6,
}

public sealed partial class PursuitTraversalMotor
{
    private readonly Transform root;
    private readonly IPursuitTraversalHost host;
    private bool ownsMovement;

    /// <summary>
    /// Root and host are required and throw when null; the epoch is accepted but not kept.
    /// </summary>
    public PursuitTraversalMotor(Transform actorRoot, IPursuitTraversalHost actorHost, uint actorEpoch)
    {
        root = actorRoot ?? throw new ArgumentNullException(nameof(actorRoot));
        host = actorHost ?? throw new ArgumentNullException(nameof(actorHost));
        _ = actorEpoch;
    }

    public static int QueriesSpentPeak;

    public PursuitTraversalMotorPhase Phase { get; set; }
    public bool OwnsMovement => ownsMovement;
    /// <summary>
    /// Descending counts here and in UsesOrdinaryLocomotion too, so the two are not opposites: a
    /// descent is a traversal done with ordinary locomotion.
    /// </summary>
    public bool IsTraversing => Phase is PursuitTraversalMotorPhase.Traversing or PursuitTraversalMotorPhase.Descending;
    public bool UsesOrdinaryLocomotion => Phase is PursuitTraversalMotorPhase.Approaching or PursuitTraversalMotorPhase.Preparing or PursuitTraversalMotorPhase.Descending;
    public Vector3 Velocity { get; set; }
    public int HistoryCount { get; set; }
    public uint HistoryRevision { get; set; }
    public float ElapsedMotionTime { get; set; }
    public Collider? CurrentSupport { get; set; }
    public string? RecoveryBlockReason { get; set; }

    /// <summary>
    /// The result follows ownership alone; elapsed time, eligibility and target do not affect it.
    /// </summary>
    public bool Tick(float scaledDeltaTime, bool pursuitEligible, Vector3 knownTarget) => ownsMovement;

    public void SetMovementOwnership(bool value) => ownsMovement = value;
    /// <summary>
    /// Has the same effect for either value of terminal, and leaves velocity, history and support
    /// values as they were.
    /// </summary>
    public void ResetLifetime(bool terminal)
    {
        ownsMovement = false;
        Phase = PursuitTraversalMotorPhase.None;
    }

    public void CancelPursuitIntent()
    {
    }

    public void RevokeNavigationPublication()
    {
    }

    public bool ResumeUncreditedOwnership() => false;
}

public static class PursuitTraversalGeometry
{
    public sealed class Plan { }
}

public readonly record struct PursuitTraversalPoseStep;

public readonly record struct PursuitTraversalTargetEvidence(object? Identity, Vector3 KnownRoot, float KnowledgeTime, int KnowledgeSource);
