/*
 * Sets a unit's combat state, investigation window and destination for a position worth looking
 * into, or worth fleeing from. BeginInvestigation first decides whether a new destination is
 * needed by comparing the position with the fields left by the previous call, and overwrites those
 * fields afterwards, so that order matters. ValidDestinationNeedsRepath holds the distance and
 * timer rule for an existing destination. A passive unit gets its flee point within the call;
 * another unit is marked as pending and passed to TryPrepareInvestigationDestination.
 */
using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Ai;

// Investigating a position (or fleeing from it when Passive).
public sealed partial class AI
{
    /// <summary>
    /// Investigate <paramref name="position"/>, or flee from it when the unit is Passive: the combat state,
    /// the investigation window and, when one is needed, a new destination.
    /// </summary>
    public void BeginInvestigation(Vector3 position)
    {
        float now = LevelTime;
        float s = ActorScale;
        bool passive = ab == AiEnums.AttackBehaviour.Passive;
        var wanted = passive ? AiCombatState.Fleeing : AiCombatState.Investigating;
        bool movementEnabled = MovementEnabled;
        // The first three stay false for a unit that is not passive; ValidDestinationNeedsRepath
        // reads them in its passive branch alone.
        bool arrived = false, threatMoved = false, idle = false, rangedSound = false;
        if (passive)
        {
            arrived = investigationDestinationValid && movementEnabled
                && (MovementReachedNear(investigationDestination, 0.5f * s) || Vector3.Distance(Transform.Position, investigationDestination) <= 0.8f * s);
            // Measured from the threat position behind the last flee point, so several small moves
            // add up until they pass three scaled units.
            threatMoved = Vector3.Distance(position, fleeDestinationThreatAnchor) > 3f * s;
            idle = investigationDestinationValid && movementEnabled && MovementIdleAt(investigationDestination, 0.5f * s);
        }
        else
        {
            float rise = position.Y - Transform.Position.Y;
            rangedSound = wb == AiEnums.WalkBehaviour.Moving && auditoryFocusStimulus is not null && position == auditoryFocusPosition
                && rise >= -1.75f * s && rise <= 4f * s && PrefersRangedFiringPosition(weapon);
        }
        bool needsDestination;
        bool setUpRangedSound = false;
        // Entering or leaving ranged-sound handling forces a new destination even when the present
        // one is valid, but the setup below runs on entering.
        if (rangedSound != investigatingRangedSound)
        {
            needsDestination = true;
            setUpRangedSound = rangedSound;
        }
        else if (combatState != wanted)
        {
            needsDestination = true;
        }
        else if (investigationDestinationValid)
        {
            needsDestination = ValidDestinationNeedsRepath(passive, arrived, idle, threatMoved, position, now, s);
        }
        else if (passive || investigationNavigationPending)
        {
            needsDestination = true;
        }
        else if (!rangedSound && !CanSeekElevatedObservation(position))
        {
            needsDestination = true;
        }
        else
        {
            // Without a valid destination, and with nothing pending, the timer spaces out the
            // retries.
            needsDestination = now >= nextInvestigationRepathTime || ValidDestinationNeedsRepath(passive, arrived, idle, threatMoved, position, now, s);
        }
        // Compares with the old combatState and investigationPosition, so it must run before both
        // are overwritten. A sound within two scaled units of the last one keeps the earlier
        // setup.
        if (!setUpRangedSound && needsDestination && rangedSound
            && !(combatState == AiCombatState.Investigating && Vector3.Distance(position, investigationPosition) <= 2f * s))
        {
            setUpRangedSound = true;
        }
        if (setUpRangedSound)
        {
            var away = Transform.Position - position;
            away.Y = 0f;
            float length = away.Length();
            // A unit standing almost on the sound gets a zero direction, which avoids dividing by
            // a length near zero.
            rangedSoundAway = length < 0.00001f ? Vector3.Zero : away / length;
            StopNavigation();
        }
        investigatingRangedSound = rangedSound;
        combatState = wanted;
        investigationPosition = position;
        // The window grows with training: at 0.5 it is 2.8 + 1.2 = 4 seconds from now, and each
        // call starts it afresh.
        investigationUntil = now + 2.8f + 2.4f * Training;
        if (wb == AiEnums.WalkBehaviour.Stationary)
        {
            investigationNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.Investigation);
            investigationDestinationValid = false;
            return;
        }
        if (!needsDestination)
        {
            investigationNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.Investigation);
            return;
        }
        if (passive)
        {
            CancelNavigationSampleRequest(NavigationSampleOperation.Investigation);
            // A sampled point when the frame can pay for one; else, or when the sample is refused, the point as drawn.
            if (!(TryReserveImmediateNavigationSamples(1) && TryCreateFleeDestination(position, true, out investigationDestination, out _)))
            {
                TryCreateFleeDestination(position, false, out investigationDestination, out _);
            }
            fleeDestinationThreatAnchor = position;
            investigationDestinationValid = true;
            // Even a unit that has arrived, or whose threat has moved, keeps this flee point for
            // two seconds.
            nextInvestigationRepathTime = now + 2f;
            return;
        }
        investigationNavigationPending = true;
        investigationDestinationValid = false;
        TryPrepareInvestigationDestination();
    }

    /// <summary>
    /// Distance or arrival is not enough without the timer: at scale 1, a sound that moved 2.5
    /// units still waits until nextInvestigationRepathTime.
    /// </summary>
    private bool ValidDestinationNeedsRepath(bool passive, bool arrived, bool idle, bool threatMoved, Vector3 position, float now, float s) =>
        passive
            ? (arrived || idle || threatMoved) && now >= nextInvestigationRepathTime
            : Vector3.Distance(position, investigationPosition) > 2f * s && now >= nextInvestigationRepathTime;
}
