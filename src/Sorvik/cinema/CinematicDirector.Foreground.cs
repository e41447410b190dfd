using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Units close to the camera: how much of the frame they cover from a pose, and the camera's retreat from a unit
// that crowds the lens while a shot runs.
public partial class CinematicDirector
{
    /// <summary>Seconds of heavy incidental foreground after which a mounted read is blocked.</summary>
    internal const float BlockedIncidentalForegroundSeconds = 0.9f;

    // Units are looked for within this distance of the camera, metres.
    private const float ForegroundSearchRadius = 2.6f;

    // Corners nearer than this to the camera plane are projected as if they lay on it, metres.
    private const float ForegroundNearDepth = 0.04f;

    // A unit counts as covering the frame only when its rectangle is at least this tall and this wide.
    private const float ForegroundMinimumSpan = 0.45f;

    // Coverage that makes the camera back away, after it lasted this long; the retreat's reach and pace.
    private const float RetreatCoverage = 0.3f;
    private const float RetreatDemandSeconds = 0.35f;
    private const float ForegroundCheckSeconds = 0.25f;
    private const float MaximumRetreat = 2f;
    private const float RetreatSmoothTime = 0.5f;
    private const float RetreatMaximumSpeed = 0.65f;

    // The anatomy cache is emptied once it holds more than this many units.
    private const int ForegroundAnatomyLimit = 63;

    /// <summary>Instance id of the unit that covered most of the frame at the last measurement (0 if none).</summary>
    internal int foregroundDominantId;

    /// <summary>Distinct units found near the camera at the last measurement.</summary>
    internal int foregroundOwnerCount;

    /// <summary>A buffer or the unit table ran full at the last measurement.</summary>
    internal bool foregroundSaturated;

    /// <summary>
    /// How much of the frame units near the camera cover from a trial pose for <paramref name="framed"/>: each unit's
    /// screen rectangle (its colliders within 2.6 m, grown around its head, hips and feet) counts when it reaches
    /// into the middle of the frame and spans at least 0.45 of it both ways. Units other than the shot's subjects
    /// compete for the incidental coverage too. The subject's own colliders are left out of aim and special shots
    /// (not of ordinary shots and volley lines).
    /// </summary>
    public ForegroundCoverageSample SampleActorForegroundCoverage(in Shot framed, Vector3 position, Quaternion rotation, float fov)
    {
        var sample = new ForegroundCoverageSample();
        var found = NearbyForegroundColliders(position, out sample.saturated);
        float t = MathF.Tan(Math.Clamp(float.IsFinite(fov) ? fov : DefaultViewLens, 1f, 179f) * 0.5f * (MathF.PI / 180f));
        float aspect = viewCamera != null ? viewCamera.Aspect : DefaultViewAspect;
        if (!(aspect > 0f) || !float.IsFinite(aspect))
        {
            aspect = DefaultViewAspect;
        }
        var inverse = Quaternion.Inverse(rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        bool skipSubject = framed.family != ShotFamily.General && framed.family != ShotFamily.VolleyLine && framed.subjectRoot != null;
        int owners = 0;

        for (int i = 0; i < found.Length; i++)
        {
            var collider = found[i];
            if (collider == null || !IsActorCollider(collider)
                || !cameraColliderOwners.TryGetValue(collider!, out var ownership) || ownership.owner == null)
            {
                continue;
            }
            var transform = collider!.Transform;
            if (skipSubject && transform.IsChildOf(framed.subjectRoot!))
            {
                continue;
            }
            if (!TryColliderScreenBox(collider!, position, inverse, forward, t, aspect, out var min, out var max))
            {
                continue;
            }
            var owner = ownership.owner!.SceneObject;
            int slot = -1;
            for (int k = 0; k < owners; k++)
            {
                if (ReferenceEquals(foregroundOwners[k], owner))
                {
                    slot = k;
                    break;
                }
            }
            if (slot < 0)
            {
                if (owners >= foregroundOwners.Length)
                {
                    sample.saturated = true;
                    continue;
                }
                slot = owners++;
                foregroundOwners[slot] = owner;
                foregroundMinimum[slot] = new Vector2(float.PositiveInfinity);
                foregroundMaximum[slot] = new Vector2(float.NegativeInfinity);
            }
            foregroundMinimum[slot] = Vector2.Min(foregroundMinimum[slot], min);
            foregroundMaximum[slot] = Vector2.Max(foregroundMaximum[slot], max);
        }

        for (int k = 0; k < owners; k++)
        {
            var owner = foregroundOwners[k]!;
            var anatomy = ForegroundAnatomy(owner);
            if (anatomy.head != null && anatomy.hips != null && anatomy.head!.IsChildOf(owner.Transform))
            {
                GrowByMarker(k, anatomy.head!.Position, 0.16f, position, inverse, t, aspect);
                GrowByMarker(k, anatomy.hips!.Position, 0.22f, position, inverse, t, aspect);
                GrowByMarker(k, FeetOf(anatomy), 0.22f, position, inverse, t, aspect);
            }
            float area = ForegroundArea(foregroundMinimum[k], foregroundMaximum[k]);
            if (area <= 0f)
            {
                continue;
            }
            int id = owner.Transform.InstanceId;
            if (area > sample.coverage)
            {
                sample.coverage = area;
                sample.dominantId = id;
            }
            var root = owner.Transform;
            bool subject = BelongsToForegroundSubject(root, framed.subjectRoot)
                || (framed.requiresPair && BelongsToForegroundSubject(root, framed.opponentRoot));
            if (!subject && area > sample.incidentalCoverage)
            {
                sample.incidentalCoverage = area;
                sample.incidentalDominantId = id;
            }
        }

        // The tables keep no references between samples.
        Array.Clear(foregroundOwners, 0, owners);
        sample.ownerCount = owners;
        return sample;
    }

    /// <summary>
    /// The foreground coverage from a pose for the current shot; keeps the dominant unit, the unit count, the
    /// saturation and the shot's incidental coverage of the measurement.
    /// </summary>
    public float MeasureActorForegroundCoverage(Vector3 position, Quaternion rotation, float fov)
    {
        var sample = SampleActorForegroundCoverage(shot, position, rotation, fov);
        foregroundDominantId = sample.dominantId;
        foregroundOwnerCount = sample.ownerCount;
        foregroundSaturated = sample.saturated;
        shot.foregroundIncidentalCoverage = sample.incidentalCoverage;
        return sample.coverage;
    }

    /// <summary>Whether <paramref name="owner"/> is <paramref name="subjectRoot"/> or lies under it; false when either is missing.</summary>
    public static bool BelongsToForegroundSubject(Transform? owner, Transform? subjectRoot) =>
        owner != null && subjectRoot != null && owner!.IsChildOf(subjectRoot!);

    /// <summary>
    /// The camera position for this update: <paramref name="pathPosition"/> pushed back along the shot's reverse
    /// direction while a unit crowds the lens. The retreat only grows (at most 2 m, at most 0.65 m/s), and a step
    /// that would leave the camera unsupported, in scenery, cut off from where it stands or with its subjects no
    /// longer framed stops it where it is until heavy coverage is measured again.
    /// </summary>
    public Vector3 AdvanceForegroundRetreat(Vector3 pathPosition, Quaternion rotation, float dt)
    {
        var camera = FreeCameraTransform;
        float lens = ShotLens(shot);
        shot.foregroundCheckIn -= dt;
        if (shot.foregroundCheckIn <= 0f)
        {
            shot.foregroundCheckIn = ForegroundCheckSeconds;
            var from = camera != null ? camera!.Position : pathPosition;
            var look = rotation;
            if (camera != null && IsMountedFamily(shot.family) && shot.familyRig is { mounted: true })
            {
                look = camera!.Rotation;
            }
            float coverage = MeasureActorForegroundCoverage(from, look, lens);
            shot.foregroundCoverage = coverage;
            if (coverage >= RetreatCoverage && shot.foregroundDemandSeconds >= RetreatDemandSeconds)
            {
                shot.retreatStopped = false;
                shot.retreatTarget = MathF.Max(shot.retreatTarget, MathF.Min((coverage - 0.2f) * 3f + shot.retreatDistance, MaximumRetreat));
            }
        }
        shot.foregroundDemandSeconds = shot.foregroundCoverage >= RetreatCoverage ? shot.foregroundDemandSeconds + dt : 0f;
        shot.foregroundIncidentalDemandSeconds = shot.foregroundIncidentalCoverage >= HeavyIncidentalForegroundCoverage
            ? shot.foregroundIncidentalDemandSeconds + dt
            : 0f;

        float current = shot.retreatDistance;
        if (shot.repairActive || shot.retreatStopped || !(dt > 0f) || !(shot.retreatTarget > 0f))
        {
            return pathPosition + shot.retreatDirection * current;
        }
        if (shot.retreatDirection.LengthSquared() < 0.5f)
        {
            var back = -Vector3.Transform(Vector3.UnitZ, shot.rotation);
            back.Y = 0f;
            // A camera looking straight up or down has no way back along the ground.
            if (!(back.LengthSquared() > 1e-8f))
            {
                return pathPosition + shot.retreatDirection * current;
            }
            shot.retreatDirection = Vector3.Normalize(back);
        }

        float d = Damping.SmoothDamp(current, shot.retreatTarget, ref shot.retreatVelocity, RetreatSmoothTime, RetreatMaximumSpeed, dt);
        d = MathF.Min(MathF.Max(d, current), MaximumRetreat);
        var p = pathPosition + shot.retreatDirection * d;

        var lookPoint = shot.family != ShotFamily.General && shot.familyRig != null
            ? FamilyAttention(shot)
            : shot.compositionStart + (pathPosition - shot.position) + shot.reframeOffset;
        var viewport = shot.targetViewport.LengthSquared() < 1e-10f ? new Vector2(0.5f, 0.5f) : shot.targetViewport;
        var q = ComposeRotation(p, lookPoint, viewport, lens);

        string? failure = RetreatWorldFailure(p, camera);
        failure ??= RetreatFrameFailure(p, q, lens);
        if (failure == null)
        {
            if (d > current)
            {
                shot.retreatStopReason = null;
            }
            shot.retreatDistance = d;
            return p;
        }
        shot.retreatTarget = current;
        shot.retreatVelocity = 0f;
        shot.retreatStopped = true;
        shot.retreatStopReason = failure;
        return pathPosition + shot.retreatDirection * current;
    }

    // Why the camera may not stand at a retreat position: unsupported, inside scenery or not reachable from where
    // it stands now; null when it may.
    private string? RetreatWorldFailure(Vector3 p, Transform? camera)
    {
        if (!HasSupportClearance(p, shot.support) || HasWorldOverlap(p, CameraRadius))
        {
            return "world-connection";
        }
        if (camera != null)
        {
            var travel = p - camera!.Position;
            float distance = travel.Length();
            if (distance > 0.001f && WorldCast(camera!.Position, travel / distance, distance, CameraRadius, collisionMask, out _))
            {
                return "world-connection";
            }
        }
        return null;
    }

    // Why the shot's subjects would no longer be framed from a retreat pose; null when they would.
    private string? RetreatFrameFailure(Vector3 p, Quaternion q, float lens)
    {
        switch (shot.family)
        {
            case ShotFamily.General:
                if (!shot.primaryBody && !HasLivingActorFrameWithLens(shot.subject, shot.style, p, q, lens, false))
                {
                    return PrefixedAnatomyFailure(true, lastAnatomyFailure);
                }
                if (shot.requiresPair && !shot.secondaryBody && !HasLivingActorFrameWithLens(shot.opponent, shot.style, p, q, lens, false))
                {
                    return PrefixedAnatomyFailure(false, lastAnatomyFailure);
                }
                return null;
            case ShotFamily.LowAdvance:
            case ShotFamily.VolleyLine:
            case ShotFamily.ProfileExchange:
                return shot.primaryBody || !IsUsableSubject(shot.subject) || HasReadableActorScale(p, q, lens) ? null : "actor-scale";
            default:
                return ValidateFamilyFrame(shot, p, q, 0f, out var reason) ? null : reason;
        }
    }

    // The subject's head and hips both project from the pose and lie far enough apart for the style.
    private bool HasReadableActorScale(Vector3 p, Quaternion q, float lens)
    {
        var anatomy = AnatomyFor(shot.subject);
        var point = CurrentShotPoint(true);
        var head = anatomy.head != null ? anatomy.head!.Position : point + new Vector3(0f, 0.45f, 0f);
        var hips = anatomy.hips != null ? anatomy.hips!.Position : point - new Vector3(0f, 0.55f, 0f);
        if (!TryProject(head, p, q, lens, out var h) || !TryProject(hips, p, q, lens, out var b))
        {
            return false;
        }
        float minimum = shot.style switch
        {
            3 => 0.18f,
            1 => 0.12f,
            _ => 0.075f,
        };
        return Vector2.Distance(h, b) >= minimum;
    }

    // The anatomy failure words with the side they concern, made once.
    private static string PrefixedAnatomyFailure(bool primary, string word) => word switch
    {
        "missing-actor" => primary ? "primary-missing-actor" : "secondary-missing-actor",
        "anatomy-frame" => primary ? "primary-anatomy-frame" : "secondary-anatomy-frame",
        "torso-size" => primary ? "primary-torso-size" : "secondary-torso-size",
        "head-height" => primary ? "primary-head-height" : "secondary-head-height",
        "close-size" => primary ? "primary-close-size" : "secondary-close-size",
        "actor-size" => primary ? "primary-actor-size" : "secondary-actor-size",
        "anatomy-world-sight" => primary ? "primary-anatomy-world-sight" : "secondary-anatomy-world-sight",
        "none" => primary ? "primary-none" : "secondary-none",
        _ => (primary ? "primary-" : "secondary-") + word,
    };

    // Every non-trigger collider within reach of the camera: the small buffer, then the crowded one, then the overflow
    // buffer, grown as needed. Saturated when the small buffer came back full.
    private ReadOnlySpan<Collider?> NearbyForegroundColliders(Vector3 position, out bool saturated)
    {
        int count = Physics.OverlapSphereNonAlloc(position, ForegroundSearchRadius, foregroundActors!, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        saturated = count >= foregroundActors.Length;
        if (!saturated)
        {
            return foregroundActors.AsSpan(0, count);
        }
        count = Physics.OverlapSphereNonAlloc(position, ForegroundSearchRadius, crowdedForegroundActors!, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count < crowdedForegroundActors.Length)
        {
            return crowdedForegroundActors.AsSpan(0, count);
        }
        if (overflowForegroundActors.Length <= crowdedForegroundActors.Length)
        {
            overflowForegroundActors = new Collider[crowdedForegroundActors.Length * 2];
        }
        while (true)
        {
            count = Physics.OverlapSphereNonAlloc(position, ForegroundSearchRadius, overflowForegroundActors, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            if (!Physics.LastQueryOverflowed)
            {
                return overflowForegroundActors.AsSpan(0, count);
            }
            overflowForegroundActors = new Collider[overflowForegroundActors.Length * 2];
        }
    }

    // The viewport box of a collider's corners seen from the camera; false when the collider lies behind it.
    private static bool TryColliderScreenBox(Collider collider, Vector3 position, Quaternion inverse, Vector3 forward, float t, float aspect,
        out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        var transform = collider.Transform;
        Vector3 centre, ax, ay, az;
        switch (collider)
        {
            case BoxCollider box:
            {
                // The box's own axes, scaled by the transform.
                centre = transform.TransformPoint(box.Center);
                var half = box.Size * 0.5f;
                var origin = transform.TransformPoint(Vector3.Zero);
                ax = transform.TransformPoint(new Vector3(half.X, 0f, 0f)) - origin;
                ay = transform.TransformPoint(new Vector3(0f, half.Y, 0f)) - origin;
                az = transform.TransformPoint(new Vector3(0f, 0f, half.Z)) - origin;
                break;
            }
            case CapsuleCollider capsule:
            {
                var s = Vector3.Abs(transform.LossyScale);
                int direction = capsule.Direction;
                float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
                float crossScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = capsule.Radius * crossScale;
                float h = MathF.Max(axisScale * capsule.Height * 0.5f - r, 0f);
                centre = transform.TransformPoint(capsule.Center);
                var rotation = transform.Rotation;
                var axis = Vector3.Transform(direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);
                var cross1 = Vector3.Transform(direction == 0 ? Vector3.UnitY : Vector3.UnitX, rotation);
                var cross2 = Vector3.Transform(direction == 2 ? Vector3.UnitY : Vector3.UnitZ, rotation);
                float depth = Vector3.Dot(centre - position, forward);
                if (r + depth + h * MathF.Abs(Vector3.Dot(axis, forward)) <= ForegroundNearDepth)
                {
                    return false;
                }
                ax = cross1 * r;
                ay = axis * (r + h);
                az = cross2 * r;
                break;
            }
            default:
            {
                var bounds = collider.Bounds;
                if (collider is SphereCollider sphere)
                {
                    var s = Vector3.Abs(transform.LossyScale);
                    float radius = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                    if (radius + Vector3.Dot(bounds.Center - position, forward) <= ForegroundNearDepth)
                    {
                        return false;
                    }
                }
                centre = bounds.Center;
                var e = bounds.Extents;
                ax = new Vector3(e.X, 0f, 0f);
                ay = new Vector3(0f, e.Y, 0f);
                az = new Vector3(0f, 0f, e.Z);
                break;
            }
        }

        float farthest = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var world = centre + ((corner & 1) != 0 ? ax : -ax) + ((corner & 2) != 0 ? ay : -ay) + ((corner & 4) != 0 ? az : -az);
            var local = Vector3.Transform(world - position, inverse);
            farthest = MathF.Max(farthest, local.Z);
            var vp = ForegroundViewport(local, t, aspect);
            min = Vector2.Min(min, vp);
            max = Vector2.Max(max, vp);
        }
        return farthest > ForegroundNearDepth && float.IsFinite(min.X + min.Y + max.X + max.Y);
    }

    // A camera-space point in the viewport, its depth held at least at the near depth.
    private static Vector2 ForegroundViewport(Vector3 local, float t, float aspect)
    {
        float depth = MathF.Max(local.Z, ForegroundNearDepth);
        return new Vector2(local.X / (aspect * 2f * t * depth) + 0.5f, local.Y / (2f * t * depth) + 0.5f);
    }

    // Grows unit slot's rectangle by a square of the half size around a point at least the near depth in front.
    private void GrowByMarker(int slot, Vector3 point, float half, Vector3 position, Quaternion inverse, float t, float aspect)
    {
        var local = Vector3.Transform(point - position, inverse);
        if (!(local.Z >= ForegroundNearDepth))
        {
            return;
        }
        var vp = ForegroundViewport(local, t, aspect);
        var extent = new Vector2(half / (aspect * 2f * t * local.Z), half / (2f * t * local.Z));
        foregroundMinimum[slot] = Vector2.Min(foregroundMinimum[slot], vp - extent);
        foregroundMaximum[slot] = Vector2.Max(foregroundMaximum[slot], vp + extent);
    }

    /// <summary>
    /// The frame area a unit's screen rectangle covers: nothing unless it reaches into the middle of the frame and,
    /// clamped to the frame, spans at least 0.45 of its height and of its width.
    /// </summary>
    internal static float ForegroundArea(Vector2 min, Vector2 max)
    {
        if (!(min.Y <= 0.8f && max.Y >= 0.22f && max.X >= 0.28f && min.X <= 0.72f))
        {
            return 0f;
        }
        float width = Math.Clamp(max.X, 0f, 1f) - Math.Clamp(min.X, 0f, 1f);
        float height = Math.Clamp(max.Y, 0f, 1f) - Math.Clamp(min.Y, 0f, 1f);
        return width >= ForegroundMinimumSpan && height >= ForegroundMinimumSpan ? width * height : 0f;
    }

    // A foreground unit's anatomy: cached, else the one the director holds for its unit (bare without one).
    private ActorAnatomy ForegroundAnatomy(SceneObject owner)
    {
        if (foregroundAnatomy.TryGetValue(owner, out var known))
        {
            return known;
        }
        var ai = owner.GetComponent<AI>();
        TargetPoint? target = ai != null ? ai!.selfTarget : owner.GetComponent<TargetPoint>();
        var anatomy = target != null ? AnatomyFor(target) : default;
        if (foregroundAnatomy.Count > ForegroundAnatomyLimit)
        {
            foregroundAnatomy.Clear();
        }
        foregroundAnatomy[owner] = anatomy;
        return anatomy;
    }
}
