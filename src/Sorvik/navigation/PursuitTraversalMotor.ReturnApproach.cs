using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The return approach: after a player-profile unit's last descent was refused for its geometry, the motor walks it
// a short, bounded way over the support it stands on toward a goal the return planning chose, step by proven
// supported step, for at most 3 s and only while the target stays below or on a separate support. Also the small
// geometric helpers the return candidates and the surface search share.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Longest a return approach walks, seconds.</summary>
    internal const float ReturnApproachDuration = 3f;

    /// <summary>Longest run of refused steps a return approach tolerates, seconds.</summary>
    internal const float ReturnApproachBlockedLimit = 0.6f;

    /// <summary>Queries a return approach step needs available before it starts.</summary>
    private const int ReturnApproachStepQueries = 32;

    // cos(11.25°): a footprint ring of that radius keeps its chords outside the support radius.
    private const float FootprintRingCosine = 0.98078525f;
    private const float FanAngleRadians = 24f * (MathF.PI / 180f);
    private const float EarnedSampleDiagonal = 0.70710677f;

    private bool returnApproachActive;
    private bool returnApproachSuspended;
    private bool returnApproachSpent;
    private uint returnApproachVersion;
    private Surface? returnApproachSurface;
    private PursuitTraversalGeometry.SupportSnapshot? returnApproachContact;
    private PursuitTraversalGeometry.SupportSnapshot? returnApproachLanding;
    private PursuitTraversalGeometry.SupportSnapshot? returnApproachTargetSupport;
    private PursuitTraversalTargetEvidence returnApproachTarget;
    private Vector3 returnApproachOrigin;
    private Vector3 returnApproachGoal;
    private uint returnApproachIntent;
    private uint returnApproachLifetime;
    private int returnApproachDepth;
    private float returnApproachElapsed;
    private float returnApproachBlockedTime;

    /// <summary>A return approach is walking.</summary>
    internal bool ReturnApproachActive => returnApproachActive;

    /// <summary>How far from where it was latched a return approach may walk: min(1.65 G, 30, max(3.5 r, 0.75 G)).</summary>
    internal float ReturnApproachRadius
    {
        get
        {
            float g = GuidanceHeight;
            return MathF.Min(MathF.Min(1.65f * g, 30f), MathF.Max(3.5f * GuidanceRadius, 0.75f * g));
        }
    }

    /// <summary>Makes the return approach inactive, not spent and not suspended, and invalidates its references.</summary>
    internal void ClearReturnApproach()
    {
        returnApproachActive = false;
        returnApproachSuspended = false;
        returnApproachSpent = false;
        returnApproachVersion = NextReturnApproachVersion(returnApproachVersion);
        returnApproachSurface = null;
        returnApproachContact = null;
        returnApproachLanding = null;
        returnApproachTargetSupport = null;
        returnApproachTarget = default;
        returnApproachElapsed = 0f;
        returnApproachBlockedTime = 0f;
    }

    private static uint NextReturnApproachVersion(uint version) => version == uint.MaxValue ? 1u : version + 1u;

    /// <summary>
    /// Starts a return approach toward <paramref name="goal"/>, or resumes a suspended one for the same target and
    /// landing, when every condition holds; otherwise nothing changes. <paramref name="before"/>,
    /// <paramref name="rotation"/>, <paramref name="intent"/>, <paramref name="lifetime"/> and
    /// <paramref name="depth"/> are the state the caller's refused descent was tried in.
    /// </summary>
    internal void TryLatchReturnApproach(PursuitTraversalGeometry.SupportSnapshot? contact, PursuitTraversalGeometry.SupportSnapshot? landing,
        PursuitTraversalGeometry.SupportSnapshot? targetSupport, PursuitTraversalTargetEvidence evidence, Surface? surface, uint intent,
        uint lifetime, Vector3 goal, Vector3 before, Quaternion rotation, int depth)
    {
        bool fresh = !returnApproachSpent;
        if (!fresh && !ReturnApproachResumable(evidence, landing))
        {
            return;
        }
        if (!ReturnApproachLatchAllowed(intent, lifetime, depth, before, rotation)
            || !ReturnApproachLatchSupports(surface, contact, landing, targetSupport)
            || !PursuitTraversalGeometry.Finite(goal) || !(HorizontalDistance(goal, before) <= ReturnApproachRadius))
        {
            return;
        }
        if (host is not IPursuitTraversalTargetSupportHost targetHost)
        {
            return;
        }
        uint version = returnApproachVersion;
        if (!targetHost.IsReturnTargetCurrent(evidence) || returnApproachVersion != version || returnApproachSpent != !fresh)
        {
            return;
        }
        // The host call may have changed anything; everything the latch relies on is read again.
        if (!fresh && !(returnApproachSuspended && ReturnApproachContextCurrent() && returnApproachElapsed < ReturnApproachDuration))
        {
            return;
        }
        if (!TimeRuns || !ownsMovement || Phase != PursuitTraversalMotorPhase.Supported || !ReferenceEquals(standing, surface)
            || history.IntentGeneration != intent || sideAdmissionLifetime != lifetime || history.Count != depth
            || !RootExists || root.Position != before || !SameRotation(root.Rotation, rotation)
            || !ReturnApproachLatchSupports(surface, contact, landing, targetSupport))
        {
            return;
        }
        returnApproachSuspended = false;
        returnApproachActive = true;
        returnApproachSpent = true;
        returnApproachVersion = NextReturnApproachVersion(returnApproachVersion);
        returnApproachTargetSupport = targetSupport;
        returnApproachTarget = evidence;
        if (!fresh)
        {
            return;
        }
        returnApproachSurface = surface;
        returnApproachContact = contact;
        returnApproachLanding = landing;
        returnApproachOrigin = before;
        returnApproachGoal = goal;
        returnApproachIntent = intent;
        returnApproachLifetime = lifetime;
        returnApproachDepth = depth;
        returnApproachElapsed = 0f;
        returnApproachBlockedTime = 0f;
    }

    // A spent approach may only be resumed: suspended, still in context, younger than 3 s, the same target and landing.
    private bool ReturnApproachResumable(in PursuitTraversalTargetEvidence evidence, PursuitTraversalGeometry.SupportSnapshot? landing) =>
        returnApproachSuspended && ReturnApproachContextCurrent() && returnApproachElapsed < ReturnApproachDuration
        && ReferenceEquals(evidence.Identity, returnApproachTarget.Identity)
        && landing is not null && returnApproachLanding is not null && ReferenceEquals(landing.Collider, returnApproachLanding.Collider);

    private bool ReturnApproachLatchAllowed(uint intent, uint lifetime, int depth, Vector3 before, Quaternion rotation) =>
        lastDescentGeometryRejected && !budgetDenied && TimeRuns && PlayerSupport && host is IPursuitTraversalCoreHost
        && ownsMovement && Phase == PursuitTraversalMotorPhase.Supported && !nativeAcquisitionActive && !cancellationPending
        && !ticket.IsValid && plan is null && !history.HasPendingIntent
        && depth >= 1 && depth == history.Count && history.IntentGeneration == intent && sideAdmissionLifetime == lifetime
        && RootExists && root.Position == before && SameRotation(root.Rotation, rotation);

    private bool ReturnApproachLatchSupports(Surface? surface, PursuitTraversalGeometry.SupportSnapshot? contact,
        PursuitTraversalGeometry.SupportSnapshot? landing, PursuitTraversalGeometry.SupportSnapshot? targetSupport) =>
        surface is not null && ReferenceEquals(surface, standing) && SurfaceCurrent(surface)
        && contact is not null && contact.IsCurrent() && landing is not null && landing.IsCurrent()
        && targetSupport is not null && targetSupport.IsCurrent();

    /// <summary>Everything a running return approach relies on still holds.</summary>
    internal bool ReturnApproachContextCurrent()
    {
        if (!TimeRuns || !PlayerSupport || host is not IPursuitTraversalCoreHost || !ownsMovement
            || Phase != PursuitTraversalMotorPhase.Supported || cancellationPending || nativeAcquisitionActive || ticket.IsValid
            || plan is not null || history.HasPendingIntent)
        {
            return false;
        }
        Surface? surface = returnApproachSurface;
        if (surface is null || !ReferenceEquals(standing, surface) || !SurfaceCurrent(surface))
        {
            return false;
        }
        if (history.Count <= 0 || history.Count != returnApproachDepth || history.IntentGeneration != returnApproachIntent
            || sideAdmissionLifetime != returnApproachLifetime)
        {
            return false;
        }
        if (returnApproachContact is not { } contact || !contact.IsCurrent() || returnApproachLanding is not { } landing || !landing.IsCurrent()
            || returnApproachTargetSupport is not { } target || !target.IsCurrent() || !RootExists)
        {
            return false;
        }
        var position = root.Position;
        return HorizontalDistance(position, returnApproachOrigin) <= ReturnApproachRadius
            && MathF.Abs(position.Y - returnApproachOrigin.Y) <= capsule.PlayerStepHeight;
    }

    /// <summary>
    /// The check a return approach step makes before it is written: same approach, root unmoved, the target
    /// confirmed, and the proposed root within the approach's reach and strictly nearer its goal.
    /// </summary>
    internal bool ReturnApproachStepCurrent(uint version, Vector3 before, Quaternion rotation, Vector3 proposed)
    {
        if (host is not IPursuitTraversalTargetSupportHost targetHost || !targetHost.IsReturnTargetCurrent(returnApproachTarget))
        {
            return false;
        }
        if (version != returnApproachVersion || !returnApproachActive || budgetDenied || !ReturnApproachContextCurrent()
            || root.Position != before || !SameRotation(root.Rotation, rotation))
        {
            return false;
        }
        return HorizontalDistance(proposed, returnApproachOrigin) <= ReturnApproachRadius
            && MathF.Abs(proposed.Y - returnApproachOrigin.Y) <= capsule.PlayerStepHeight
            && HorizontalDistance(proposed, returnApproachGoal) < HorizontalDistance(before, returnApproachGoal);
    }

    /// <summary>
    /// One frame of the return approach: false when none is active (the caller walks otherwise), true when the frame
    /// was handled, whether by a step, a wait for queries or the end of the approach.
    /// </summary>
    internal bool WalkReturnApproach(float dt, Vector3 knownTarget, float speed)
    {
        if (!returnApproachActive)
        {
            return false;
        }
        uint version = returnApproachVersion;
        var before = root.Position;
        var rotation = root.Rotation;
        if (host is not IPursuitTraversalTargetSupportHost targetHost
            || !targetHost.TryCaptureReturnTarget(knownTarget, out PursuitTraversalTargetEvidence evidence)
            || !ReferenceEquals(evidence.Identity, returnApproachTarget.Identity))
        {
            returnApproachActive = false;
            return true;
        }
        float r = GuidanceRadius;
        bool separate = evidence.KnownRoot.Y < before.Y - MathF.Max(0.1f * r, 0.0004f)
            || IsSeparateReturnTarget(returnApproachSurface, returnApproachTargetSupport, evidence.KnownRoot);
        if (!separate || version != returnApproachVersion || !ReturnApproachContextCurrent()
            || root.Position != before || !SameRotation(root.Rotation, rotation))
        {
            returnApproachActive = false;
            return true;
        }
        returnApproachTarget = evidence;
        if (AvailableQueries() < ReturnApproachStepQueries)
        {
            budgetDenied = true;
            return true;
        }
        bool moved = WalkSupportedStep(dt, returnApproachGoal, speed, 0f, false, true, default, null);
        if (version != returnApproachVersion || !returnApproachActive || budgetDenied || !TimeRuns)
        {
            return true;
        }
        if (ReturnApproachContextCurrent())
        {
            returnApproachElapsed += dt;
            returnApproachBlockedTime = moved ? 0f : returnApproachBlockedTime + dt;
            if (returnApproachElapsed < ReturnApproachDuration && returnApproachBlockedTime <= ReturnApproachBlockedLimit)
            {
                return true;
            }
        }
        returnApproachActive = false;
        return true;
    }

    /// <summary>
    /// The target stands on a support apart from the surface the unit arrived on: the snapshot form of the check
    /// for the surface's own support, once the surface and its support are known current.
    /// </summary>
    internal bool IsSeparateReturnTarget(Surface? arrivalSurface, PursuitTraversalGeometry.SupportSnapshot? targetSupport, Vector3 target)
    {
        if (arrivalSurface is null || !PlayerSupport || !SurfaceCurrent(arrivalSurface)
            || arrivalSurface.Snapshot is not { } arrival || !arrival.IsCurrent())
        {
            return false;
        }
        return IsSeparateReturnTarget(arrival, targetSupport, target);
    }

    /// <summary>
    /// Sample <paramref name="sample"/> (0..7) of the eight points one <paramref name="radius"/> around
    /// <paramref name="recordedRoot"/>, on the plane through it with <paramref name="normal"/>; sample 0 points back
    /// toward <paramref name="currentRoot"/>. The radius is shrunk by 2⁻²⁰ of the largest coordinate so a sample
    /// never lies beyond it through rounding.
    /// </summary>
    internal static bool TryEarnedReturnSample(int sample, out Vector3 point, Vector3 currentRoot, Vector3 recordedRoot, Vector3 normal, float radius)
    {
        point = default;
        if ((uint)sample > 7u || !PursuitTraversalGeometry.Finite(currentRoot) || !PursuitTraversalGeometry.Finite(recordedRoot)
            || !PursuitTraversalGeometry.Finite(normal) || !(normal.Y > 0f) || !float.IsFinite(radius) || !(radius > 0f))
        {
            return false;
        }
        float fx = recordedRoot.X - currentRoot.X, fz = recordedRoot.Z - currentRoot.Z;
        float length = MathF.Sqrt(fx * fx + fz * fz);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            return false;
        }
        fx /= length;
        fz /= length;
        float sx = -fz, sz = fx;
        float k = radius - MathF.Max(MathF.Max(MathF.Abs(recordedRoot.X), MathF.Abs(recordedRoot.Z)), radius) * (1f / 1048576f);
        if (!(k > 0f))
        {
            return false;
        }
        (float a, float b) = sample switch
        {
            0 => (-1f, 0f),
            1 => (-EarnedSampleDiagonal, EarnedSampleDiagonal),
            2 => (-EarnedSampleDiagonal, -EarnedSampleDiagonal),
            3 => (0f, 1f),
            4 => (0f, -1f),
            5 => (EarnedSampleDiagonal, EarnedSampleDiagonal),
            6 => (EarnedSampleDiagonal, -EarnedSampleDiagonal),
            _ => (1f, 0f),
        };
        float dx = k * (a * fx + b * sx), dz = k * (a * fz + b * sz);
        float y = recordedRoot.Y - (normal.X * dx + normal.Z * dz) / normal.Y;
        var candidate = new Vector3(recordedRoot.X + dx, y, recordedRoot.Z + dz);
        if (!PursuitTraversalGeometry.Finite(candidate))
        {
            return false;
        }
        float ox = candidate.X - recordedRoot.X, oz = candidate.Z - recordedRoot.Z;
        float squared = ox * ox + oz * oz;
        if (!(squared > 0f) || squared > radius * radius)
        {
            return false;
        }
        point = candidate;
        return true;
    }

    /// <summary>
    /// <paramref name="direction"/> turned about up: fan 0 not at all, fan 1 by −24°, any other fan by +24° (a positive
    /// angle turns +Z toward +X).
    /// </summary>
    internal static Vector3 FanDirection(int fan, Vector3 direction)
    {
        if (fan == 0)
        {
            return direction;
        }
        float angle = fan == 1 ? -FanAngleRadians : FanAngleRadians;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector3(direction.X * c + direction.Z * s, direction.Y, -direction.X * s + direction.Z * c);
    }

    /// <summary>
    /// The footprint ring of that support radius and padding, supportRadius / cos(11.25°) + 2 × padding, fits within
    /// both horizontal half-extents of <paramref name="bounds"/>.
    /// </summary>
    internal static bool HasSupplementaryFootprintWidth(Bounds bounds, float supportRadius, float clearancePadding)
    {
        float w = supportRadius / FootprintRingCosine + 2f * clearancePadding;
        var extents = bounds.Extents;
        return float.IsFinite(w) && w > 0f && w <= extents.X && w <= extents.Z;
    }
}
