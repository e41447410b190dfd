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
    /// <summary>Acquisition candidates tried on one surface and intent before the root must move on.</summary>
    private const int NativeAcquisitionCandidateCount = 16;

    // Return approach walking (never latched in this build).
    private bool returnApproachActive;
    private bool returnApproachSuspended;
    private float returnApproachElapsed;
    private uint returnApproachVersion;

    // Native acquisition (no candidate exists in this build).
    private bool nativeAcquisitionActive;
    private bool nativeAcquisitionAlternate;
    private int nativeAcquisitionSurfaceId;
    private uint nativeAcquisitionIntent;
    private int nativeAcquisitionTried;
    private Vector3 nativeAcquisitionOrigin;

    // Native continuity, contact and history retirement (nothing is recorded in this build).
    private float nativeContinuityFrameTravel;
    private int nativeContinuityTravelFrame = -1;
    private float nativeReturnApproachDelta;
    private bool nativeReturnEpisodeSpent;
    private Surface? nativeContactSurface;
    private PursuitTraversalGeometry.SupportSnapshot? nativeContactSupport;
    private uint nativeContactProofVersion;
    private uint nativeHistoryRetirementSerial;

    /// <summary>Frame of the last native history retirement; -1 when none.</summary>
    public int NativeHistoryRetirementFrame { get; private set; } = -1;

    // Ascent search and player-wall alternation.
    private int candidateCursor;
    private bool playerWallFallbackDue;

    /// <summary>Clears the ascent and surface candidate search to its starting values.</summary>
    internal void ResetAscentSearch()
    {
        candidateCursor = 0;
    }

    /// <summary>Makes the return approach inactive, not spent and not suspended, and invalidates its references.</summary>
    internal void ClearReturnApproach()
    {
        returnApproachActive = false;
        returnApproachSuspended = false;
        returnApproachElapsed = 0f;
        unchecked { returnApproachVersion++; }
    }

    /// <summary>Forgets the native acquisition and its supports.</summary>
    internal void ClearNativeAcquisition()
    {
        nativeAcquisitionActive = false;
        nativeAcquisitionAlternate = false;
        nativeAcquisitionSurfaceId = 0;
        nativeAcquisitionIntent = 0;
        nativeAcquisitionTried = 0;
        nativeAcquisitionOrigin = Vector3.Zero;
        Array.Clear(nativeAcquisitionSupports);
    }

    /// <summary>Forgets which landing hints were attempted.</summary>
    internal void ClearAttemptedLandingHints() => Array.Clear(attemptedLandingHints);

    // Least form: no continuity is recorded in this build, so there is only the support array to clear.
    private void ClearNativeContinuity(bool revoked)
    {
        _ = revoked;
        Array.Clear(nativeContinuitySupports);
    }

    // Least form: no native contact is recorded in this build.
    private void CaptureNativeContact()
    {
    }

    // Least form: no native acquisition candidate exists in this build.
    private bool TryFindNativeAcquisition() => false;

    private bool NativeAcquisitionContextCurrent(Vector3 position, Quaternion rotation, Surface? surface, uint lifetime, int count) =>
        RootExists && root.Position == position && root.Rotation == rotation && ReferenceEquals(surface, standing)
        && lifetime == sideAdmissionLifetime && count == history.Count;

    // Least form: no acquisition is ever active, so the walk never handles a tick.
    private bool WalkNativeAcquisition(float dt, float speed)
    {
        _ = dt;
        _ = speed;
        return false;
    }

    // Least form: the return approach is never latched, so its walk never handles a tick.
    private bool WalkReturnApproach(float dt, Vector3 knownTarget, float speed)
    {
        _ = dt;
        _ = knownTarget;
        _ = speed;
        return false;
    }

    // Least forms of the command egress: no native command is ever carried in this build.
    private void ResetCommandEgress() => Array.Clear(commandGoalDependencies);

    private void InvalidateCommandEgress() => Array.Clear(commandGoalDependencies);

    private void RetireCommandGoalResolution() => Array.Clear(commandGoalDependencies);

    private void ResetNativeHistoryRetirement()
    {
        nativeHistoryRetirementSerial = 0;
        NativeHistoryRetirementFrame = -1;
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static int CurrentFrame => Time.FrameCount;
}
