using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

// These records are reset here and filled by later work; until then some are written and never read.
#pragma warning disable CS0414, CS0649

// The records the motor resets and consults that later work fills: the return approach, native acquisition,
// native continuity and contact, the command egress, the ascent search, the player-wall alternation and the
// restore retreat. In this build they are least forms: nothing latches a return approach (it needs the core
// host), no native acquisition candidate exists, no native contact or continuity is recorded, no command
// egress runs, and a rejected plan captures no restore retreat. The resets clear what there is.
public sealed partial class PursuitTraversalMotor
{
    // Restore retreat: the checks read it; capturing one comes with later work, so it stays empty here.
    private PursuitTraversalGeometry.SupportSnapshot? restoreRetreatSupport;
    private Vector3 restoreRetreatRoot;
    private Quaternion restoreRetreatRotation = Quaternion.Identity;
    private float restoreRetreatMotionTime;
    private float restoreRetreatLimit;
    private float restoreRetreatDistance;
    private int restoreRetreatPointIndex = -1;
    private PursuitTraversalGeometry.Plan? raisedRetreatPlan;
    private uint raisedRetreatIntentGeneration;
    private uint restoreRetreatVersion;

    /// <summary>Forgets which landing hints were attempted.</summary>
    internal void ClearAttemptedLandingHints() => Array.Clear(attemptedLandingHints);

    /// <summary>True when the recorded retreat still describes the unit's pose exactly.</summary>
    public bool RestoreRetreatPoseCurrent()
    {
        if (restoreRetreatSupport is null || !restoreRetreatSupport.IsCurrent() || !RootExists)
        {
            return false;
        }
        var position = root.Position;
        var rotation = root.Rotation;
        if (position != restoreRetreatRoot || position != lastProjectedRoot || !SameRotation(rotation, restoreRetreatRotation)
            || motionTime != restoreRetreatMotionTime)
        {
            return false;
        }
        float limit = animatedAscentReverse ? MathF.Max(SupportRadiusOrRadius, travelledDistance) : SupportRadiusOrRadius;
        if (restoreRetreatLimit != limit)
        {
            return false;
        }
        return raisedRetreatPlan is null
            || (raisedRetreatPlan.SupportsCurrent && history.IntentGeneration == raisedRetreatIntentGeneration);
    }

    /// <summary>
    /// True when a fall may still retreat along the recorded path; clears a retreat that no longer serves.
    /// </summary>
    public bool HasServiceableRestoreRetreat()
    {
        if (restoreRetreatSupport is null)
        {
            return false;
        }
        bool phaseServes = Phase == PursuitTraversalMotorPhase.Falling
            || (Phase == PursuitTraversalMotorPhase.Traversing && contactInterruptionPending);
        bool pointPassed = !(animatedAscentReverse && raisedRetreatPlan is not null)
            || restoreRetreatPointIndex >= (raisedRetreatPlan.Input.HasApproach ? 1 : 0);
        if (RestoreRetreatPoseCurrent() && ownsMovement && cancellationPending
            && restoreRetreatDistance < restoreRetreatLimit && pointPassed && phaseServes)
        {
            return true;
        }
        ClearRestoreRetreat();
        return false;
    }

    /// <summary>Forgets the restore retreat.</summary>
    public void ClearRestoreRetreat()
    {
        animatedAscentReverse = false;
        restoreRetreatPointIndex = -1;
        restoreRetreatSupport = null;
        raisedRetreatPlan = null;
        unchecked { restoreRetreatVersion++; }
    }

    /// <summary>
    /// Keeps the contact patch a player-profile landing relied on for <paramref name="surface"/>. Least form: the
    /// patch bookkeeping comes with the restore retreat, so the landing's own proof is all there is.
    /// </summary>
    private static bool RetainPatchDependencies(Surface surface, PursuitTraversalGeometry.SupportSnapshot contact,
        PursuitTraversalGeometry.SupportSnapshot?[]? dependencies, int dependencyCount)
    {
        _ = surface;
        _ = contact;
        _ = dependencies;
        _ = dependencyCount;
        return true;
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static int CurrentFrame => Time.FrameCount;
}
