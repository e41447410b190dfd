using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The restore retreat: an ascent that fails after it started leaves the unit posed by the climb animation. When the
// restore of its own animation is blocked by geometry, the motor moves the unit back towards the departure side in
// small proven steps until a restore succeeds: backwards along the animated ascent's own path points, sideways away
// from the landing while still raised, or along the departure plane after landing there. Every retreat is limited
// in total distance and per frame. The surface patch bookkeeping the landing and supported walking share is here too.
public sealed partial class PursuitTraversalMotor
{
    private const int MaxSurfaceContacts = 16;
    private const float RetreatPlaneAgreement = 0.98f;

    // The restore retreat record; it exists while the departure support is set.
    private PursuitTraversalGeometry.SupportSnapshot? restoreRetreatSupport;
    private Vector3 restoreRetreatRoot;
    private Vector3 restoreRetreatAway;
    private Vector3 restoreRetreatPoint;
    private Vector3 restoreRetreatNormal;
    private Quaternion restoreRetreatRotation = Quaternion.Identity;
    private float restoreRetreatDistance;
    private float restoreRetreatLimit;
    private float restoreRetreatMotionTime;
    private uint restoreRetreatVersion;
    private PursuitTraversalGeometry.Plan? raisedRetreatPlan;
    private uint raisedRetreatIntentGeneration;
    private int restoreRetreatPointIndex = -1;
    private bool restoreRetreatStarted;

    /// <summary>
    /// Records what a retreat from the failed ascent may use: the departure plane, the direction away from the
    /// landing, the pose, and while the unit is raised the plan itself. Records nothing unless the ascent still
    /// owns the animation and the root and the plan's supports are as the motor left them.
    /// </summary>
    private void CaptureRestoreRetreat()
    {
        ClearRestoreRetreat();
        var failed = plan;
        if (!ownsMovement || !animationOwned || Phase != PursuitTraversalMotorPhase.Traversing || failed is null
            || failed.Input.Kind != PursuitTraversalGeometry.TraversalKind.Ascent || !float.IsFinite(travelledDistance) || travelledDistance < 0f
            || !RootExists || root.Position != lastProjectedRoot || !failed.SupportsCurrent)
        {
            return;
        }
        var position = root.Position;
        var landing = failed.LandingRootPosition;
        var away = new Vector3(position.X - landing.X, 0f, position.Z - landing.Z);
        if (!(away.LengthSquared() > 1e-6f))
        {
            int firstPoint = failed.Input.HasApproach ? 1 : 0;
            if (failed.PointCount <= firstPoint)
            {
                return;
            }
            var ascent = failed.GetPoint(firstPoint);
            away = new Vector3(ascent.X - landing.X, 0f, ascent.Z - landing.Z);
        }
        if (!Finite(away) || !(away.LengthSquared() > 1e-6f))
        {
            return;
        }
        restoreRetreatSupport = failed.Departure;
        restoreRetreatPoint = failed.DepartureSurfacePoint;
        restoreRetreatNormal = failed.DepartureNormal;
        restoreRetreatAway = Vector3.Normalize(away);
        restoreRetreatRoot = position;
        restoreRetreatRotation = root.Rotation;
        restoreRetreatDistance = 0f;
        restoreRetreatMotionTime = motionTime;
        restoreRetreatLimit = SupportRadius;
        if (travelledDistance > 0f)
        {
            raisedRetreatPlan = failed;
            if (failed.Input.AnimatedAscent)
            {
                animatedAscentReverse = true;
                restoreRetreatPointIndex = Math.Min(nextPoint - 1, failed.PointCount - 1);
                restoreRetreatLimit = MathF.Max(SupportRadius, travelledDistance);
            }
            raisedRetreatIntentGeneration = history.IntentGeneration;
        }
    }

    /// <summary>Forgets the restore retreat.</summary>
    public void ClearRestoreRetreat()
    {
        animatedAscentReverse = false;
        restoreRetreatPointIndex = -1;
        restoreRetreatSupport = null;
        raisedRetreatPlan = null;
        restoreRetreatStarted = false;
        unchecked { restoreRetreatVersion++; }
        if (restoreRetreatVersion == 0)
        {
            restoreRetreatVersion = 1;
        }
    }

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

    /// <summary>The record is current, the motor owns movement, a cancellation is pending and the unit falls.</summary>
    private bool RestoreRetreatCurrent()
        => RestoreRetreatPoseCurrent() && ownsMovement && cancellationPending && Phase == PursuitTraversalMotorPhase.Falling;

    /// <summary>The restore at the validated root without supported projection; the accounting flag is dropped.</summary>
    public bool RestoreAnimationAtValidatedRoot(IPursuitTraversalCoreHost coreHost, out bool geometryBlocked)
        => RestoreAnimationAtValidatedRoot(coreHost, out geometryBlocked, out _, false);

    /// <summary>
    /// Walks the unit back along the failed animated ascent's own path points, at the ascent's speed, in one
    /// proven core path of up to four segments. True when the frame was handled by a step.
    /// </summary>
    private bool TryAnimatedAscentRetreat(float dt)
    {
        if (!AnimatedRetreatAllowed(dt) || raisedRetreatPlan is not { } reverse)
        {
            return false;
        }
        float remaining = restoreRetreatLimit - restoreRetreatDistance;
        if (!float.IsFinite(remaining) || !(remaining > 0f))
        {
            return false;
        }
        float allowed = MathF.Min(remaining, planDistance / AscentMoveTime * dt);
        var start = root.Position;
        var rotation = root.Rotation;
        int index = restoreRetreatPointIndex;
        uint version = restoreRetreatVersion;
        uint intent = history.IntentGeneration;
        float time = motionTime;
        if (!TryReverseAscentPath(reverse, start, index, allowed, out var path, out int nextIndex, out float moved) || moved > remaining)
        {
            return false;
        }
        if (!ValidateCurrentCorePath(path, rotation, out bool accountingValid, false) || !accountingValid)
        {
            return false;
        }
        if (!AnimatedRetreatAllowed(dt) || version != restoreRetreatVersion || intent != history.IntentGeneration
            || !ReferenceEquals(reverse, raisedRetreatPlan) || index != restoreRetreatPointIndex
            || root.Position != start || !SameRotation(root.Rotation, rotation) || time != motionTime)
        {
            return false;
        }
        var end = path.GetEnd(path.SegmentCount - 1);
        NoteRetreatStep();
        WritePose(end, rotation);
        restoreRetreatRoot = root.Position;
        restoreRetreatDistance += moved;
        velocity = (end - start) / dt;
        restoreRetreatPointIndex = nextIndex;
        return true;
    }

    private bool AnimatedRetreatAllowed(float dt)
        => TimeRuns && !budgetDenied && dt > 0f && dt <= MaxTickStep && float.IsFinite(dt)
            && animatedAscentRecovery && animatedAscentReverse
            && raisedRetreatPlan is { } reverse && reverse.Input.AnimatedAscent && reverse.Input.Kind == PursuitTraversalGeometry.TraversalKind.Ascent
            && RestoreRetreatCurrent() && host is IPursuitTraversalPoseHost && host is IPursuitTraversalCoreHost
            && (animationOwned || restoreServiceActive);

    /// <summary>
    /// A core path from <paramref name="beforeRoot"/> backwards through the plan's points from
    /// <paramref name="reversePoint"/>, at most <paramref name="allowedDistance"/> long and of at most four
    /// segments; <paramref name="nextReversePoint"/> is the point the next step heads for.
    /// </summary>
    internal static bool TryReverseAscentPath(PursuitTraversalGeometry.Plan? reverse, Vector3 beforeRoot, int reversePoint, float allowedDistance,
        out PursuitTraversalCorePath path, out int nextReversePoint, out float moved)
    {
        path = new PursuitTraversalCorePath { Start = beforeRoot };
        nextReversePoint = reversePoint;
        moved = 0f;
        if (reverse is null || !reverse.Input.AnimatedAscent || reverse.Input.Kind != PursuitTraversalGeometry.TraversalKind.Ascent
            || !Finite(beforeRoot) || !float.IsFinite(allowedDistance) || !(allowedDistance > 0f))
        {
            return false;
        }
        int first = reverse.Input.HasApproach ? 1 : 0;
        if (reversePoint < first || reversePoint > reverse.PointCount - 1)
        {
            return false;
        }
        var position = beforeRoot;
        float budget = allowedDistance;
        int index = reversePoint;
        while (budget > 0f && index >= first && path.SegmentCount < 4)
        {
            var p = reverse.GetPoint(index);
            if (!Finite(p))
            {
                return false;
            }
            if (p == position)
            {
                index--;
                continue;
            }
            float c = Vector3.Distance(p, position);
            if (!float.IsFinite(c))
            {
                return false;
            }
            float d = budget;
            if (budget < c)
            {
                float extent = MathF.Max(MathF.Abs(position.X), MathF.Max(MathF.Abs(position.Y), MathF.Abs(position.Z)));
                d = budget - MathF.Max(budget, extent) * (1f / 1048576f);
                if (!(d > 0f))
                {
                    break;
                }
            }
            var next = c <= d ? p : position + (p - position) * (d / c);
            float step = Vector3.Distance(next, position);
            if (!Finite(next) || !(step > 0f) || !float.IsFinite(step) || step > budget)
            {
                return false;
            }
            SetEnd(ref path, path.SegmentCount, next);
            path.SegmentCount++;
            moved += step;
            if (!(moved <= allowedDistance))
            {
                return false;
            }
            if (next != p)
            {
                break;
            }
            position = p;
            budget = allowedDistance - moved;
            index--;
        }
        nextReversePoint = index;
        return path.SegmentCount >= 1 && float.IsFinite(moved) && moved > 0f;
    }

    /// <summary>
    /// While the unit is still above the departure plane: tries the restore where it is and, when geometry blocks
    /// it, slides one proven step away from the landing. True when the frame was handled (the unit holds or moved).
    /// </summary>
    private bool TryRaisedRestoreRetreat(float dt)
    {
        if (raisedRetreatPlan is null)
        {
            return false;
        }
        if (!RestoreRetreatCurrent() || host is not IPursuitTraversalCoreHost coreHost)
        {
            ClearRestoreRetreat();
            return false;
        }
        if (!TimeRuns || budgetDenied || !float.IsFinite(dt) || !(dt > 0f))
        {
            return true;
        }
        var position = root.Position;
        if (!RaisedRetreatHeight(position, out float height))
        {
            ClearRestoreRetreat();
            return false;
        }
        if (height > restoreRetreatLimit)
        {
            return false;
        }
        if (height < -LandingTolerance)
        {
            ClearRestoreRetreat();
            return false;
        }
        uint version = restoreRetreatVersion;
        uint intent = history.IntentGeneration;
        var rotation = root.Rotation;
        float time = motionTime;
        if (!RaisedRetreatSupport(position, out var here) || !ClearPose(position, false))
        {
            return true;
        }
        if (!ValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(position), rotation) || !TimeRuns || !RetreatUnchanged(version, intent, position, rotation, time))
        {
            return true;
        }
        if (RestoreAnimationAtValidatedRoot(coreHost, out bool geometryBlocked))
        {
            ClearRestoreRetreat();
            return true;
        }
        if (!geometryBlocked || budgetDenied || !TimeRuns || !RetreatUnchanged(version, intent, position, rotation, time) || !OnRestoreRetreatPlane(here))
        {
            return true;
        }
        float remaining = restoreRetreatLimit - restoreRetreatDistance;
        if (!float.IsFinite(remaining) || !(remaining > 0f))
        {
            ClearRestoreRetreat();
            return true;
        }
        float step = MathF.Min(remaining, MathF.Min(dt, MaxTickStep) * restoreRetreatLimit);
        var target = position + restoreRetreatAway * step;
        float c = Vector3.Distance(target, position);
        if (!Finite(target) || !(c > 0f) || !float.IsFinite(c) || c > remaining)
        {
            return true;
        }
        if (!RaisedRetreatSupport(target, out var there) || !ClearPose(position, false)
            || !ClearSegment(position, target, false) || !ClearPose(target, false)
            || !ValidateCurrentCorePath(CoreSegment(position, target), rotation))
        {
            return true;
        }
        if (!TimeRuns || budgetDenied || !RetreatUnchanged(version, intent, position, rotation, time)
            || !OnRestoreRetreatPlane(here) || !OnRestoreRetreatPlane(there))
        {
            return true;
        }
        NoteRetreatStep();
        WritePose(target, rotation);
        restoreRetreatRoot = root.Position;
        restoreRetreatDistance += c;
        velocity = Vector3.Zero;
        return true;
    }

    /// <summary>
    /// After a landing back on the departure plane whose restore geometry blocked: walks one proven step along the
    /// plane away from the landing; the next landing attempt retries the restore there.
    /// </summary>
    private void TryGroundedRestoreRetreat(float dt, in RaycastHit currentSupport, uint contextVersion, uint intentGeneration)
    {
        if (!TimeRuns || budgetDenied || !float.IsFinite(dt) || !(dt > 0f) || raisedRetreatPlan is not null)
        {
            return;
        }
        if (!RestoreRetreatCurrent() || !OnRestoreRetreatPlane(currentSupport))
        {
            ClearRestoreRetreat();
            return;
        }
        float remaining = restoreRetreatLimit - restoreRetreatDistance;
        if (!(remaining > 0f))
        {
            return;
        }
        var position = root.Position;
        float step = MathF.Min(remaining, MathF.Min(dt, MaxTickStep) * restoreRetreatLimit);
        if (!TryStanding(position + restoreRetreatAway * step, out var hit) || !OnRestoreRetreatPlane(hit) || !Footprint(hit, false))
        {
            return;
        }
        var next = RootAtSurface(hit.Point, hit.Normal);
        float e = Vector3.Distance(next, position);
        if (!(e > 0f) || !float.IsFinite(e) || e > remaining)
        {
            return;
        }
        var rotation = restoreRetreatRotation;
        if (!ClearPose(position, false) || !ClearSegment(position, next, false) || !ClearPose(next, false)
            || !ValidateCurrentCorePath(CoreSegment(position, next), rotation))
        {
            return;
        }
        if (!TimeRuns || budgetDenied || contextVersion != restoreRetreatVersion || intentGeneration != history.IntentGeneration
            || !RestoreRetreatCurrent() || root.Position != position || !OnRestoreRetreatPlane(hit))
        {
            return;
        }
        NoteRetreatStep();
        WritePose(next, rotation);
        restoreRetreatRoot = root.Position;
        restoreRetreatDistance += e;
        velocity = Vector3.Zero;
    }

    /// <summary>
    /// Lets a raised record follow the unit down after a fall step wrote <paramref name="after"/>; anything but a
    /// plain downward step from the recorded pose clears it.
    /// </summary>
    private void RefreshRaisedRetreatAfterFall(uint version, Vector3 before, Vector3 after, float beforeClock, float step)
    {
        if (raisedRetreatPlan is not { } raised)
        {
            return;
        }
        bool follows = version == restoreRetreatVersion && ownsMovement && cancellationPending && Phase == PursuitTraversalMotorPhase.Falling
            && TimeRuns && RootExists && before == restoreRetreatRoot && beforeClock == restoreRetreatMotionTime
            && after == root.Position && after == lastProjectedRoot && SameRotation(root.Rotation, restoreRetreatRotation)
            && motionTime == beforeClock + step && Finite(after) && after.Y <= before.Y
            && history.IntentGeneration == raisedRetreatIntentGeneration && raised.SupportsCurrent && restoreRetreatLimit == SupportRadius;
        if (!follows)
        {
            ClearRestoreRetreat();
            return;
        }
        restoreRetreatRoot = after;
        restoreRetreatMotionTime = motionTime;
    }

    private bool RetreatUnchanged(uint version, uint intent, Vector3 position, Quaternion rotation, float time)
        => version == restoreRetreatVersion && intent == history.IntentGeneration && RestoreRetreatCurrent()
            && root.Position == position && SameRotation(root.Rotation, rotation) && time == motionTime;

    /// <summary>Counts the retreat once, at its first step.</summary>
    private void NoteRetreatStep()
    {
        if (!restoreRetreatStarted)
        {
            restoreRetreatStarted = true;
            PursuitTraversalFigures.NoteRetreat();
        }
    }

    /// <summary>The hit is on the recorded departure support, agrees with its normal and lies on its plane.</summary>
    private bool OnRestoreRetreatPlane(in RaycastHit hit)
        => restoreRetreatSupport is { } support && hit.Collider is not null && ReferenceEquals(hit.Collider, support.Collider)
            && Vector3.Dot(hit.Normal, restoreRetreatNormal) >= RetreatPlaneAgreement
            && MathF.Abs(Vector3.Dot(restoreRetreatNormal, hit.Point - restoreRetreatPoint)) <= LandingTolerance;

    /// <summary>How far the root at <paramref name="position"/> is above where it would rest on the departure plane.</summary>
    private bool RaisedRetreatHeight(Vector3 position, out float height)
    {
        height = 0f;
        var n = restoreRetreatNormal;
        var p = restoreRetreatPoint;
        if (!Finite(position) || !Finite(n) || !(n.Y > 0f))
        {
            return false;
        }
        float planeY = p.Y - (n.X * (position.X - p.X) + n.Z * (position.Z - p.Z)) / n.Y;
        height = position.Y - RootAtSurface(new Vector3(position.X, planeY, position.Z), n).Y;
        return float.IsFinite(height);
    }

    /// <summary>A support ray under <paramref name="position"/> finds the departure plane close enough below, with a holding footprint.</summary>
    private bool RaisedRetreatSupport(Vector3 position, out RaycastHit hit)
    {
        float reach = capsule.Radius + 4f * padding;
        if (!SupportRay(position + Vector3.UnitY * (reach + capsule.FootOffset), 2f * reach, true, out hit) || !OnRestoreRetreatPlane(hit))
        {
            return false;
        }
        float height = position.Y - RootAtSurface(hit.Point, hit.Normal).Y;
        return float.IsFinite(height) && height >= -LandingTolerance && height <= restoreRetreatLimit && Footprint(hit, false);
    }

    /// <summary>
    /// Attaches the contact supports a landing or a supported step relied on to <paramref name="surface"/>, so that
    /// a change to any of them retires the surface. Fails when a support is no longer current, when a foreign support
    /// with a rigid body is involved, or when the surface would hold more than sixteen contacts.
    /// </summary>
    private bool RetainPatchDependencies(Surface? surface, PursuitTraversalGeometry.SupportSnapshot? centre,
        PursuitTraversalGeometry.SupportSnapshot?[]? dependencies, int count)
    {
        if (!SurfaceCurrent(surface) || centre is null || !centre.IsCurrent() || count < 0 || (count > 0 && (dependencies is null || dependencies.Length < count)))
        {
            return false;
        }
        var own = surface!.Snapshot!.Collider;
        int added = 0;
        for (int i = -1; i < count; i++)
        {
            var entry = i < 0 ? centre : dependencies![i];
            if (entry is null || !entry.IsCurrent())
            {
                return false;
            }
            if (IsNewPatchContact(surface, own, centre, dependencies, i, entry.Collider, out bool foreignBody))
            {
                added++;
            }
            if (foreignBody)
            {
                return false;
            }
        }
        if (surface.ContactCount + added > MaxSurfaceContacts)
        {
            return false;
        }
        for (int i = -1; i < count; i++)
        {
            var entry = i < 0 ? centre : dependencies![i];
            if (!ReferenceEquals(entry!.Collider, own) && (!PursuitTraversalSupportEpoch.TryAdmit(entry.Collider, out _) || !entry.IsCurrent()))
            {
                return false;
            }
        }
        if (added > 0 && surface.ContactSupports.Length < MaxSurfaceContacts)
        {
            var supports = new PursuitTraversalGeometry.SupportSnapshot?[MaxSurfaceContacts];
            var publishers = new PursuitTraversalSupportEpoch?[MaxSurfaceContacts];
            Array.Copy(surface.ContactSupports, supports, Math.Min(surface.ContactCount, surface.ContactSupports.Length));
            Array.Copy(surface.ContactPublishers, publishers, Math.Min(surface.ContactCount, surface.ContactPublishers.Length));
            surface.ContactSupports = supports;
            surface.ContactPublishers = publishers;
        }
        for (int i = -1; i < count; i++)
        {
            var entry = i < 0 ? centre : dependencies![i];
            if (!IsNewPatchContact(surface, own, centre, dependencies, i, entry!.Collider, out _))
            {
                continue;
            }
            PursuitTraversalSupportEpoch.TryAdmit(entry.Collider, out var publisher);
            surface.ContactSupports[surface.ContactCount] = entry;
            surface.ContactPublishers[surface.ContactCount] = publisher;
            surface.ContactCount++;
            SubscribeRetiring(publisher);
        }
        return SurfaceCurrent(surface);
    }

    /// <summary>
    /// Whether entry <paramref name="index"/> (−1 for the centre) names a collider the patch does not yet hold:
    /// not the surface's own, not among its contacts and not among the entries before it. A foreign collider with
    /// an attached rigid body, or an own collider that has one while the entry differs, is flagged.
    /// </summary>
    private static bool IsNewPatchContact(Surface surface, Collider? own, PursuitTraversalGeometry.SupportSnapshot centre,
        PursuitTraversalGeometry.SupportSnapshot?[]? dependencies, int index, Collider? collider, out bool foreignBody)
    {
        foreignBody = false;
        if (ReferenceEquals(collider, own))
        {
            return false;
        }
        if ((collider is not null && collider.AttachedRigidbody is not null) || (own is not null && own.AttachedRigidbody is not null))
        {
            foreignBody = true;
            return false;
        }
        for (int c = 0; c < surface.ContactCount; c++)
        {
            if (ReferenceEquals(surface.ContactSupports[c]?.Collider, collider))
            {
                return false;
            }
        }
        for (int j = -1; j < index; j++)
        {
            var earlier = j < 0 ? centre : dependencies![j];
            if (ReferenceEquals(earlier?.Collider, collider))
            {
                return false;
            }
        }
        return true;
    }
}
