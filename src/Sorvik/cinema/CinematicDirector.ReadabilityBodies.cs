using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Deaths and bodies the current shot must keep showing, whether a camera position is safe, the mounted-camera
// tests, and whether a unit reads on screen for a cut.
public partial class CinematicDirector
{
    /// <summary>Share of the frame incidental foreground must cover before a mounted shot counts as smothered.</summary>
    internal const float HeavyIncidentalForegroundCoverage = 0.65f;

    /// <summary>How long a mounted shot may stay on its wearer after the wearer died (seconds).</summary>
    internal const float MountedWearerDeathHoldSeconds = 2.4f;

    /// <summary>
    /// Whether the body of a lethal <paramref name="impact"/> still reads from the free camera's current pose with
    /// the current shot's lens: a safe camera, a body to show, its box large enough on screen and in sight at its
    /// centre and both ends, and no scenery smothering the lens. Refreshes the impact's body box.
    /// </summary>
    internal bool HasRetainedBodyImage(ref Impact impact)
    {
        if (!shot.valid || freeCamera == null || !impact.lethal || (impact.bodyAnchor == null && impact.visualRoot == null))
        {
            return false;
        }
        var camera = freeCamera!.Transform;
        var position = camera.Position;
        var rotation = camera.Rotation;
        if (!IsCurrentWorldPoseSafe(position))
        {
            return false;
        }
        float fov = ShotLens(shot);
        RefreshBodyBounds(ref impact);
        var bounds = impact.bodyBounds;
        if (!HasBodyBoundsFrame(bounds, position, rotation, fov))
        {
            return false;
        }
        var center = bounds.Center;
        var extents = bounds.Extents;
        var axis = extents.X > extents.Z ? Vector3.UnitX : Vector3.UnitZ;
        var reach = axis * (0.6f * MathF.Max(extents.X, extents.Z));
        if (!HasSubjectSight(position, center) || !HasSubjectSight(position, center + reach) || !HasSubjectSight(position, center - reach))
        {
            return false;
        }
        float focusDistance = Vector3.Distance(position, center);
        return !HasNearForeground(position, rotation, NearForegroundReach(focusDistance))
            && !HasDominatingForeground(position, rotation, fov, focusDistance);
    }

    /// <summary><see cref="HasRetainedBodyImage"/> of the story impact.</summary>
    internal bool HasRetainedImpactBodyImage() => HasRetainedBodyImage(ref storyImpact);

    /// <summary><see cref="HasRetainedBodyImage"/> of the death the current shot features; false without one.</summary>
    internal bool HasFeaturedDeathBodyImage() => shot.hasFeaturedDeath && HasRetainedBodyImage(ref shot.featuredDeath);

    /// <summary>
    /// The current shot features a death it saw happen: a live shot (not released, not the aftermath, no body on
    /// either side) whose featured lethal impact came at or after its start and killed its subject, or, for a pair
    /// or aim family shot, its opponent.
    /// </summary>
    internal bool IsCurrentFeaturedDeath()
    {
        if (!shot.valid || shot.episodeReleased || shot.aftermath || shot.primaryBody || shot.secondaryBody)
        {
            return false;
        }
        ref readonly var death = ref shot.featuredDeath;
        if (!shot.hasFeaturedDeath || !death.lethal || death.at < shot.startedAt)
        {
            return false;
        }
        if (IsDeathOf(death, shot.subject, shot.subjectId))
        {
            return true;
        }
        return (shot.requiresPair || IsAimFamily(shot.family)) && IsDeathOf(death, shot.opponent, shot.opponentId);
    }

    // The victim is the unit (by reference, or by instance id once the unit's handle is gone).
    private static bool IsDeathOf(in Impact death, TargetPoint? unit, int unitId)
    {
        if (unit != null && ReferenceEquals(death.victim, unit))
        {
            return true;
        }
        return unitId != 0 && death.victimId == unitId;
    }

    /// <summary>The camera may stand at <paramref name="position"/>: no scenery within its sphere, and clear of the current shot's support.</summary>
    internal bool IsCurrentWorldPoseSafe(Vector3 position)
        => !HasWorldOverlap(position, CameraRadius) && HasSupportClearance(position, shot.support);

    /// <summary>The families whose camera rides a unit or its weapon and looks along its aim.</summary>
    internal static bool IsAimFamily(ShotFamily family)
        => family is ShotFamily.HeadAim or ShotFamily.ShoulderAim or ShotFamily.GunAim;

    /// <summary>
    /// A live mounted aim shot whose incidental foreground covers at least 0.65 of the frame while nothing is being
    /// repaired.
    /// </summary>
    internal bool HasHeavyMountedForeground()
    {
        return IsAimFamily(shot.family) && shot.familyRig is { mounted: true }
            && IsUsableSubject(shot.subject) && IsUsableSubject(shot.opponent)
            && !shot.aftermath && !shot.primaryBody && !shot.secondaryBody && !shot.repairActive
            && shot.foregroundIncidentalCoverage >= HeavyIncidentalForegroundCoverage;
    }

    /// <summary>
    /// A mounted shot that retains its wearer may stay on it for 2.4 s after the wearer's death
    /// (<see cref="MountedWearerDeathHoldSeconds"/>). Only a mounted rig records that death.
    /// </summary>
    internal bool IsWithinMountedWearerDeathLinger() =>
        IsRetainedMountedWearer(shot) && shot.familyRig!.wearerDeath && Now - shot.familyRig.wearerDeathAt < MountedWearerDeathHoldSeconds;

    /// <summary>
    /// After a mounted death, whether the mount still resolves to a safe camera pose. Only a shot with a mounted
    /// rig can retain a mounted death.
    /// </summary>
    internal bool HasSafeRetainedMountedPose() =>
        IsRetainedMountedDeath() && TryMechanicalMount(shot, out var anchor, out _, out var local)
        && TrySelectMountedPose(shot, Quaternion.Normalize(anchor!.Rotation * local), out _, out _, out _);

    /// <summary>
    /// Whether <paramref name="actor"/> reads on screen for a cut from the pose through a vertical lens of
    /// <paramref name="fov"/> degrees: its head and hips project at least <paramref name="minimumSpan"/> apart in
    /// height, both within <paramref name="margin"/> of the frame's edges, and the camera sees its head and chest.
    /// Without bones the head is taken 0.4 m above the chest and the hips 0.6 m below it.
    /// </summary>
    internal bool ActorVisibleForCut(TargetPoint actor, Vector3 position, Quaternion rotation, float fov, float minimumSpan, float margin)
    {
        if (actor == null)
        {
            return false;
        }
        var chest = ActorChest(actor, TargetPosition(actor));
        var anatomy = AnatomyFor(actor);
        var head = anatomy.head != null ? anatomy.head!.Position : chest + Vector3.UnitY * 0.4f;
        var hips = anatomy.hips != null ? anatomy.hips!.Position : chest - Vector3.UnitY * 0.6f;
        if (!TryProject(head, position, rotation, fov, out var headViewport)
            || !TryProject(hips, position, rotation, fov, out var hipsViewport))
        {
            return false;
        }
        if (MathF.Abs(headViewport.Y - hipsViewport.Y) < minimumSpan
            || !WithinMargin(headViewport, margin) || !WithinMargin(hipsViewport, margin))
        {
            return false;
        }
        return HasSubjectSight(position, head) && HasSubjectSight(position, chest);
    }

    /// <summary>
    /// The proposal shows <paramref name="actor"/> (its own pose and lens, span 0.09, margin 0.08) while the given
    /// pose with the current shot's lens does not already (span 0.06, margin 0.04).
    /// </summary>
    internal bool IsNewlyVisibleActor(TargetPoint actor, in Shot proposed, Vector3 position, Quaternion rotation)
    {
        return ActorVisibleForCut(actor, proposed.position, proposed.rotation, ShotLens(proposed), 0.09f, 0.08f)
            && !ActorVisibleForCut(actor, position, rotation, ShotLens(shot), 0.06f, 0.04f);
    }

    private static bool WithinMargin(Vector2 viewport, float margin)
        => viewport.X >= margin && viewport.X <= 1f - margin && viewport.Y >= margin && viewport.Y <= 1f - margin;
}
