using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Editor;

/// <summary>
/// The clear-pose search that places the player's pawn: a pose root (the pawn's root, or the spawner itself for a
/// fresh spawn) is moved to trial positions where the pawn's capsule is tested against the world. The target
/// itself is tried first, then four lifts of a quarter height each, then three rings of eight positions around it,
/// each dropped onto walkable ground and tested there and half a height above. The pawn's own colliders and those
/// of the unit it replaces never block. Main thread only; the two query buffers belong to one search and grow by
/// doubling whenever a query fills one, so no collider or ground hit is ever missed.
/// </summary>
public sealed partial class PlayerPawnSpawner
{
    /// <summary>Initial length of the overlap buffer and of the ground-hit buffer of one search.</summary>
    public const int InitialSpawnQueryCapacity = 32;

    /// <summary>Buffer length past which the buffers of a search stop doubling in place and each query sizes its own.</summary>
    public const int MaximumSpawnQueryCapacity = 256;

    /// <summary>Directions on each ring of the search.</summary>
    public const int SpawnSearchDirectionCount = 8;

    /// <summary>Logged when a take-over finds no clear pose for the pawn; the unit keeps fighting.</summary>
    public const string TakeOverClearanceMessage = "Could not find clearance for the controlled pawn. The original NPC was left untouched.";

    /// <summary>Logged when a fresh spawn in edit mode finds no clear pose near the marker; nothing is spawned.</summary>
    public const string FreshSpawnClearanceMessage = "Cannot place the controlled pawn: no clear nearby spawn pose was found.";

    /// <summary>Mask of every layer but the one that ignores rays, used for ground without a ground detector.</summary>
    private const int FallbackGroundMask = -5;

    /// <summary>Gap left between a grounded capsule and its ground, as a share of the capsule's shrunk radius (half its skin).</summary>
    private const float GroundContactGap = 0.0125f;

    private const int LiftCount = 4;
    private const float LiftStep = 0.25f;
    private const int RingCount = 3;

    /// <summary>The pawn's capsule at a trial pose, in world space.</summary>
    /// <param name="bottom">Centre of the lower end sphere.</param>
    /// <param name="top">Centre of the upper end sphere.</param>
    /// <param name="axis">Unit direction of the capsule, bottom to top.</param>
    /// <param name="radius">End-sphere radius with the skin taken off.</param>
    /// <param name="height">Full scaled height.</param>
    public readonly record struct SpawnCapsuleGeometry(Vector3 bottom, Vector3 top, Vector3 axis, float radius, float height);

    /// <summary>
    /// Places the pawn at <paramref name="pawnRoot"/> at a clear pose near <paramref name="position"/>, ignoring the
    /// colliders of <paramref name="unitRoot"/> (the unit it replaces), and stops the capsule's rigid body (else
    /// the movement's). The capsule is the pawn's character movement's. False, with the pawn where it was, when
    /// the pawn has no character movement or capsule or no clear pose is found; <paramref name="resolved"/> then
    /// stays <paramref name="position"/>.
    /// </summary>
    public static bool TryResolveSpawnPose(Transform? pawnRoot, Transform? unitRoot, Vector3 position, Vector3 forward, out Vector3 resolved)
    {
        resolved = position;
        if (pawnRoot is null)
        {
            return false;
        }
        var movement = pawnRoot.SceneObject.GetComponent<CharacterMovement>() ?? pawnRoot.SceneObject.GetComponentInChildren<CharacterMovement>(true);
        var capsule = movement?.ResolveCapsule();
        if (movement is null || capsule is null)
        {
            return false;
        }
        if (!TryResolveSpawnPoseCore(pawnRoot, unitRoot, capsule, movement, BattleScaleCheats.ControlledPlayerWorldScale, position, forward, out resolved))
        {
            resolved = position;
            return false;
        }
        var body = capsule.AttachedRigidbody ?? movement.SceneObject.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        return true;
    }

    /// <summary>
    /// Moves <paramref name="poseRoot"/> to a clear pose near <paramref name="targetPosition"/>, facing the level
    /// part of <paramref name="targetForward"/>. Colliders in the pose root's hierarchy and in
    /// <paramref name="ignoredSourceRoot"/>'s never block. False, with the pose root back at its pose, when an
    /// argument is missing, the scale is not a positive finite number, the capsule is degenerate or nothing is clear.
    /// </summary>
    public static bool TryResolveSpawnPoseCore(Transform? poseRoot, Transform? ignoredSourceRoot, CapsuleCollider? capsule,
        CharacterMovement? movement, float additionalScale, Vector3 targetPosition, Vector3 targetForward, out Vector3 resolvedPosition)
    {
        resolvedPosition = targetPosition;
        if (poseRoot is null || capsule is null || movement is null || !(additionalScale > 0f) || !float.IsFinite(additionalScale))
        {
            return false;
        }

        var startPosition = poseRoot.Position;
        var startRotation = poseRoot.Rotation;
        var forward = FlattenedForward(targetForward, poseRoot.Forward);
        poseRoot.SetPositionAndRotation(targetPosition,
            CameraMath.TryLookRotation(forward, Vector3.UnitY, out var look) ? look : Quaternion.Identity);

        int overlapMask = BuildLayerCollisionMask(capsule.SceneObject.Layer);
        int groundMask = movement.GroundDetector?.GroundMask ?? FallbackGroundMask;
        float slopeLimit = movement.SlopeLimit;

        Physics.SyncTransforms();
        if (TryBuildSpawnCapsule(poseRoot, capsule, additionalScale, out var geometry))
        {
            var overlaps = new Collider?[InitialSpawnQueryCapacity];
            var groundHits = new RaycastHit[InitialSpawnQueryCapacity];
            if (TryFindClearPosition(poseRoot, ignoredSourceRoot, capsule, additionalScale, overlapMask, groundMask, slopeLimit,
                    targetPosition, forward, geometry, ref overlaps, ref groundHits, out var found))
            {
                poseRoot.Position = found;
                Physics.SyncTransforms();
                resolvedPosition = found;
                return true;
            }
        }

        poseRoot.SetPositionAndRotation(startPosition, startRotation);
        Physics.SyncTransforms();
        return false;
    }

    /// <summary>The target, then the lifts, then the rings; the first clear position wins.</summary>
    private static bool TryFindClearPosition(Transform poseRoot, Transform? ignoredSourceRoot, CapsuleCollider capsule, float scale,
        int overlapMask, int groundMask, float slopeLimit, Vector3 target, Vector3 forward, SpawnCapsuleGeometry geometry,
        ref Collider?[] overlaps, ref RaycastHit[] groundHits, out Vector3 found)
    {
        found = target;
        if (IsSpawnCapsuleClearAt(poseRoot, ignoredSourceRoot, capsule, scale, overlapMask, target, ref overlaps))
        {
            return true;
        }

        for (int i = 1; i <= LiftCount; i++)
        {
            found = target + geometry.axis * (i * LiftStep * geometry.height);
            if (IsSpawnCapsuleClearAt(poseRoot, ignoredSourceRoot, capsule, scale, overlapMask, found, ref overlaps))
            {
                return true;
            }
        }

        var side = Vector3.Cross(geometry.axis, forward);
        side = side.LengthSquared() > 0f ? Vector3.Normalize(side) : Vector3.UnitX;
        for (int ring = 1; ring <= RingCount; ring++)
        {
            for (int k = 0; k < SpawnSearchDirectionCount; k++)
            {
                float angle = k * (2f * MathF.PI / SpawnSearchDirectionCount);
                var candidate = target + ring * geometry.radius * (forward * MathF.Cos(angle) + side * MathF.Sin(angle));
                if (!TryGroundSpawnCandidate(poseRoot, ignoredSourceRoot, capsule, scale, groundMask, slopeLimit, candidate, ref groundHits, out var grounded))
                {
                    continue;
                }
                found = grounded;
                if (IsSpawnCapsuleClearAt(poseRoot, ignoredSourceRoot, capsule, scale, overlapMask, found, ref overlaps))
                {
                    return true;
                }
                found = grounded + geometry.axis * (0.5f * geometry.height);
                if (IsSpawnCapsuleClearAt(poseRoot, ignoredSourceRoot, capsule, scale, overlapMask, found, ref overlaps))
                {
                    return true;
                }
            }
        }

        found = target;
        return false;
    }

    /// <summary>The level part of <paramref name="forward"/>, else of <paramref name="fallback"/>, else world forward; unit length.</summary>
    private static Vector3 FlattenedForward(Vector3 forward, Vector3 fallback)
    {
        var flat = forward with { Y = 0f };
        if (!(flat.LengthSquared() > 0.000001f))
        {
            flat = fallback with { Y = 0f };
            if (!(flat.LengthSquared() > 0.000001f))
            {
                flat = Vector3.UnitZ;
            }
        }
        float length = flat.Length();
        return length > 0.00001f ? flat / length : Vector3.Zero;
    }

    /// <summary>
    /// The capsule at the pose root's current pose, scaled by its transform and by <paramref name="additionalScale"/>
    /// about the pose root. False when an argument is missing or the capsule is degenerate (no axis, a height of at
    /// most 0.001, a radius of at most 0.0005 or either not finite).
    /// </summary>
    public static bool TryBuildSpawnCapsule(Transform? poseRoot, CapsuleCollider? capsule, float additionalScale, out SpawnCapsuleGeometry geometry)
    {
        geometry = default;
        if (poseRoot is null || capsule is null)
        {
            return false;
        }

        var transform = capsule.Transform;
        var scale = Vector3.Abs(transform.LossyScale) * additionalScale;
        int direction = capsule.Direction;
        var axis = direction == 0 ? transform.Right : direction == 2 ? transform.Forward : transform.Up;
        if (!(axis.LengthSquared() > 0.000001f))
        {
            return false;
        }
        axis = Vector3.Normalize(axis);
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float radiusScale = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);

        float e = radiusScale * capsule.Radius;
        if (!float.IsFinite(e))
        {
            return false;
        }
        float height = MathF.Max(axisScale * capsule.Height, 2f * e);
        if (!(height > 0.001f) || !float.IsFinite(height) || !(e > 0.0005f))
        {
            return false;
        }

        var rootPosition = poseRoot.Position;
        var centre = rootPosition + (transform.TransformPoint(capsule.Center) - rootPosition) * additionalScale;
        float halfSegment = MathF.Max(height / 2f - e, 0f);
        float skin = MathF.Min(MathF.Max(e * 0.025f, 0.0005f), e * 0.2f);
        float reach = halfSegment - skin;
        var top = centre + axis * reach;
        var bottom = centre - axis * reach;
        if (reach < 0f)
        {
            top = bottom = (top + bottom) * 0.5f;
        }
        geometry = new SpawnCapsuleGeometry(bottom, top, axis, MathF.Max(e - skin, 0.0005f), height);
        return true;
    }

    /// <summary>
    /// Moves the pose root to <paramref name="position"/> and overlaps the capsule there with
    /// <paramref name="overlapMask"/>, triggers ignored. Clear when no collider found lies outside both ignored
    /// hierarchies. A query that fills <paramref name="overlaps"/> is repeated with a buffer twice as long.
    /// </summary>
    public static bool IsSpawnCapsuleClearAt(Transform? poseRoot, Transform? ignoredSourceRoot, CapsuleCollider? capsule, float scale,
        int overlapMask, Vector3 position, ref Collider?[] overlaps)
    {
        if (poseRoot is null)
        {
            return false;
        }
        poseRoot.Position = position;
        Physics.SyncTransforms();
        if (!TryBuildSpawnCapsule(poseRoot, capsule, scale, out var geometry))
        {
            return false;
        }

        int count = Overlap(geometry, overlapMask, ref overlaps, out var colliders);
        bool blocked = ContainsBlockingCollider(colliders, count, poseRoot, ignoredSourceRoot);
        Array.Clear(colliders, 0, count);
        return !blocked;
    }

    /// <summary>
    /// Every collider the capsule overlaps, in <paramref name="colliders"/>: the search's buffer, doubled up to
    /// <see cref="MaximumSpawnQueryCapacity"/> while a query fills it, then an array of this query's own, doubled
    /// until nothing is left out.
    /// </summary>
    private static int Overlap(in SpawnCapsuleGeometry geometry, int mask, ref Collider?[] buffer, out Collider?[] colliders)
    {
        colliders = buffer;
        while (true)
        {
            int count = Physics.OverlapCapsuleNonAlloc(geometry.bottom, geometry.top, geometry.radius, colliders.AsSpan()!, mask, QueryTriggerInteraction.Ignore);
            if (count < colliders.Length)
            {
                return count;
            }
            Array.Clear(colliders);
            colliders = new Collider?[colliders.Length * 2];
            if (colliders.Length <= MaximumSpawnQueryCapacity)
            {
                buffer = colliders;
            }
        }
    }

    /// <summary>
    /// Drops the capsule at <paramref name="candidate"/> onto the nearest ground of <paramref name="groundMask"/>
    /// no steeper than <paramref name="slopeLimit"/> degrees within a height above and below, skipping the ignored
    /// hierarchies. The grounded position rests the lower end sphere where the cast stopped, lifted by a contact gap
    /// of half the capsule's skin.
    /// </summary>
    public static bool TryGroundSpawnCandidate(Transform? poseRoot, Transform? ignoredSourceRoot, CapsuleCollider? capsule, float scale,
        int groundMask, float slopeLimit, Vector3 candidate, ref RaycastHit[] groundHits, out Vector3 grounded)
    {
        grounded = candidate;
        if (poseRoot is null)
        {
            return false;
        }
        poseRoot.Position = candidate;
        Physics.SyncTransforms();
        if (!TryBuildSpawnCapsule(poseRoot, capsule, scale, out var geometry))
        {
            return false;
        }

        var origin = geometry.bottom + geometry.axis * geometry.height;
        var hits = GetCompleteGroundHits(origin, geometry.radius, -geometry.axis, 2f * geometry.height, groundMask, ref groundHits, out int count);
        float nearest = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Collider is null || IsIgnoredSpawnCollider(hit.Collider, poseRoot, ignoredSourceRoot)
                || !(hit.Distance >= 0f) || !float.IsFinite(hit.Distance) || hit.Distance >= nearest)
            {
                continue;
            }
            if (SurfaceAngle(geometry.axis, hit.Normal) <= slopeLimit)
            {
                nearest = hit.Distance;
                found = true;
            }
        }
        Array.Clear(hits, 0, count);
        if (!found)
        {
            return false;
        }
        // The lower sphere rests a contact gap above where the cast stopped: tested in exact contact, the
        // ground itself would block or not by rounding alone.
        grounded = candidate + geometry.axis * (geometry.height - nearest + GroundContactGap * geometry.radius);
        return true;
    }

    /// <summary>Degrees between the capsule axis and a surface normal; 0 when either has no length.</summary>
    private static float SurfaceAngle(Vector3 axis, Vector3 normal)
    {
        float lengths = axis.Length() * normal.Length();
        if (!(lengths > 0f))
        {
            return 0f;
        }
        float cos = Math.Clamp(Vector3.Dot(axis, normal) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// Every hit of a sphere cast, against <paramref name="mask"/> with triggers ignored. The hits are in the
    /// returned array: <paramref name="buffer"/>, doubled up to <see cref="MaximumSpawnQueryCapacity"/> while a
    /// cast fills it, then an array of this cast's own, doubled until nothing is left out.
    /// </summary>
    public static RaycastHit[] GetCompleteGroundHits(Vector3 origin, float radius, Vector3 direction, float distance, int mask,
        ref RaycastHit[] buffer, out int count)
    {
        var hits = buffer;
        while (true)
        {
            count = Physics.SphereCastNonAlloc(origin, radius, direction, hits, distance, mask, QueryTriggerInteraction.Ignore);
            if (count < hits.Length)
            {
                return hits;
            }
            Array.Clear(hits);
            hits = new RaycastHit[hits.Length * 2];
            if (hits.Length <= MaximumSpawnQueryCapacity)
            {
                buffer = hits;
            }
        }
    }

    /// <summary>True when some collider among the first <paramref name="count"/> lies outside both hierarchies.</summary>
    public static bool ContainsBlockingCollider(Collider?[]? colliders, int count, Transform? spawnedRoot, Transform? ignoredSourceRoot)
    {
        if (colliders is null)
        {
            return false;
        }
        count = Math.Min(count, colliders.Length);
        for (int i = 0; i < count; i++)
        {
            if (!IsIgnoredSpawnCollider(colliders[i], spawnedRoot, ignoredSourceRoot))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when there is no collider or it lies in the spawned or the ignored hierarchy.</summary>
    public static bool IsIgnoredSpawnCollider(Collider? collider, Transform? spawnedRoot, Transform? ignoredSourceRoot) =>
        collider is null || IsWithinHierarchy(collider.Transform, spawnedRoot) || IsWithinHierarchy(collider.Transform, ignoredSourceRoot);

    /// <summary>True when both are present and <paramref name="candidate"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsWithinHierarchy(Transform? candidate, Transform? root) =>
        candidate is not null && root is not null && candidate.IsChildOf(root);

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>; every bit for a layer above 31.</summary>
    public static int BuildLayerCollisionMask(int layer)
    {
        if (layer is > 31 or < 0)
        {
            return -1;
        }
        int mask = 0;
        for (int n = 0; n < 32; n++)
        {
            if (!Physics.GetIgnoreLayerCollision(layer, n))
            {
                mask |= 1 << n;
            }
        }
        return mask;
    }
}
