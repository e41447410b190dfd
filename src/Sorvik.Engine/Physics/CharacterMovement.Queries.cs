using System.Numerics;

namespace Sorvik.Engine.Physics;

public sealed partial class CharacterMovement
{
    private const int InitialQueryCapacity = 64;

    // PERF: one pair of buffers per character, doubled when a query fills them, so steps allocate nothing. Sized
    // for a soldier in a packed rank, whose casts meet more than 16 colliders and would otherwise grow them in battle.
    private RaycastHit[] hits = new RaycastHit[InitialQueryCapacity];
    private Collider[] overlaps = new Collider[InitialQueryCapacity];

    /// <summary>The shrunk capsule relative to the character's position: end-sphere centres, radius, skin taken off and contact gap.</summary>
    private readonly struct CapsuleShape(Vector3 bottom, Vector3 top, float radius, float skin, float gap, Vector3 colliderOffset)
    {
        public readonly Vector3 Bottom = bottom, Top = top;
        public readonly float Radius = radius, Skin = skin, Gap = gap;
        /// <summary>The capsule collider's transform position relative to the character's position.</summary>
        public readonly Vector3 ColliderOffset = colliderOffset;
    }

    /// <summary>
    /// The capsule's world measures from its transform's lossy scale: full radius, full height (at least twice the
    /// radius), the skin (2.5 % of the radius, at least 0.5 mm and at most a fifth of it), and the shrunk capsule
    /// the movement casts with: the skin taken off its radius and off both ends of its segment. False for a
    /// degenerate capsule.
    /// </summary>
    public static bool TryGetWorldCapsule(CapsuleCollider capsule, out Vector3 bottom, out Vector3 top, out float shrunkRadius, out float skin)
    {
        bottom = top = Vector3.Zero;
        shrunkRadius = skin = 0f;
        var transform = capsule.Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        int direction = capsule.Direction;
        var axis = direction == 0 ? transform.Right : direction == 2 ? transform.Forward : transform.Up;
        if (!(axis.LengthSquared() > 1e-6f))
        {
            return false;
        }
        axis = Vector3.Normalize(axis);
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float radiusScale = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float radius = radiusScale * capsule.Radius;
        float height = MathF.Max(axisScale * capsule.Height, 2f * radius);
        if (!(radius > 0.0005f) || !float.IsFinite(radius) || !(height > 0.001f) || !float.IsFinite(height))
        {
            return false;
        }
        skin = MathF.Min(MathF.Max(radius * 0.025f, 0.0005f), radius * 0.2f);
        shrunkRadius = MathF.Max(radius - skin, 0.0005f);
        var centre = transform.TransformPoint(capsule.Center);
        // The skin comes off the ends too, as it does for the spawn search, so a pawn set down there stays put.
        float reach = MathF.Max(height * 0.5f - radius - skin, 0f);
        bottom = centre - axis * reach;
        top = centre + axis * reach;
        return true;
    }

    private static bool TryGetShape(CapsuleCollider capsule, Vector3 position, out CapsuleShape shape)
    {
        if (!TryGetWorldCapsule(capsule, out var bottom, out var top, out float radius, out float skin))
        {
            shape = default;
            return false;
        }
        shape = new CapsuleShape(bottom - position, top - position, radius, skin, ContactGapShare * radius, capsule.Transform.Position - position);
        return true;
    }

    /// <summary>The layers the capsule collides with: its layer's row of the collision matrix with the capsule's own include and exclude layers.</summary>
    private static int CollisionMask(CapsuleCollider capsule) =>
        (Physics.GetLayerCollisionMask(capsule.SceneObject.Layer) | capsule.IncludeLayers) & ~capsule.ExcludeLayers;

    /// <summary>
    /// The character's own colliders, those it ignores, triggers and the hit volumes of living units (which the
    /// simulation does not collide either) never stop it.
    /// </summary>
    private bool Ignores(Collider c, CapsuleCollider capsule, Rigidbody? body) =>
        ReferenceEquals(c, capsule) || c.IsTrigger || (body is not null && ReferenceEquals(c.AttachedRigidbody, body))
        || (c.HitVolume && c.AttachedRigidbody is not { IsKinematic: false }) || c.Transform.IsChildOf(Transform)
        || Physics.GetIgnoreCollision(capsule, c);

    private static bool IsLoose(Collider c) => c.AttachedRigidbody is { IsKinematic: false, IsActiveAndEnabled: true };

    /// <summary>
    /// The nearest surface the shrunk capsule at <paramref name="position"/> meets moving along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>, with its normal. A surface already
    /// touched counts at distance 0 when the move goes into it. Loose bodies stop the move only where they could be
    /// stood on.
    /// </summary>
    private bool CastNearest(Vector3 position, Vector3 direction, float maxDistance, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody? body,
        int mask, Vector3 up, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        int count = QueryWithGrowth(position + shape.Bottom, position + shape.Top, shape.Radius, direction, maxDistance, mask);
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Collider is not { } c || hit.Distance >= distance || Ignores(c, capsule, body))
            {
                continue;
            }
            var n = hit.Normal;
            if (hit.Distance <= 0f)
            {
                // Touching already: the cast gives no normal, the penetration test does.
                if (!Physics.ComputePenetration(capsule, position + shape.ColliderOffset, capsule.Transform.Rotation, c, c.Transform.Position, c.Transform.Rotation, out n, out _))
                {
                    continue;
                }
                if (Vector3.Dot(n, direction) >= 0f)
                {
                    continue;
                }
            }
            if (IsLoose(c) && !IsWalkable(n, up))
            {
                continue;
            }
            distance = MathF.Max(hit.Distance, 0f);
            normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction;
        }
        ClearHits(count);
        return float.IsFinite(distance);
    }

    /// <summary>Pushes the capsule out of fixed colliders it overlaps until its shrunk capsule keeps the contact gap from them.</summary>
    private Vector3 Depenetrate(Vector3 position, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody? body, int mask)
    {
        var axis = shape.Top - shape.Bottom;
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        for (int iteration = 0; iteration < DepenetrationIterations; iteration++)
        {
            int count;
            while (true)
            {
                count = Physics.OverlapCapsuleNonAlloc(position + shape.Bottom, position + shape.Top, shape.Radius + 0.5f * shape.Gap, overlaps, mask, QueryTriggerInteraction.Ignore);
                if (count < overlaps.Length)
                {
                    break;
                }
                Array.Clear(overlaps);
                overlaps = new Collider[overlaps.Length * 2];
            }
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                var c = overlaps[i];
                if (c is null || Ignores(c, capsule, body) || IsLoose(c))
                {
                    continue;
                }
                if (Physics.ComputePenetration(capsule, position + shape.ColliderOffset, capsule.Transform.Rotation, c, c.Transform.Position, c.Transform.Rotation,
                        out var direction, out float depth) && float.IsFinite(depth) && direction.LengthSquared() > 1e-12f)
                {
                    // The shrunk capsule lies one skin inside the collider's sides and two inside its ends.
                    direction = Vector3.Normalize(direction);
                    float allowed = shape.Skin * (1f + MathF.Abs(Vector3.Dot(direction, axis))) - shape.Gap;
                    if (depth > allowed + 1e-5f)
                    {
                        position += direction * (depth - allowed);
                        moved = true;
                    }
                }
            }
            Array.Clear(overlaps, 0, count);
            if (!moved)
            {
                break;
            }
        }
        return position;
    }

    /// <summary>Every hit of the capsule (a sphere when the ends meet) swept along <paramref name="direction"/>, into <see cref="hits"/>, doubled until none is left out.</summary>
    private int QueryWithGrowth(Vector3 bottom, Vector3 top, float radius, Vector3 direction, float maxDistance, int mask)
    {
        while (true)
        {
            int count = Physics.CapsuleCastNonAlloc(bottom, top, radius, direction, hits, maxDistance, mask, QueryTriggerInteraction.Ignore);
            if (count < hits.Length)
            {
                return count;
            }
            Array.Clear(hits);
            hits = new RaycastHit[hits.Length * 2];
        }
    }

    private void ClearHits(int count) => Array.Clear(hits, 0, count);
}
