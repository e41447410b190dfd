using System.Numerics;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Physics;

public sealed partial class CharacterMovement
{
    private static readonly ProfilerMarker stepMarker = new("Sorvik.Physics.CharacterMovementStep");

    /// <summary>The contact gap a grounded capsule keeps from its ground and the gap it keeps from walls, as a share of its shrunk radius.</summary>
    public const float ContactGapShare = 0.0125f;

    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 3;

    /// <summary>
    /// One fixed step of <paramref name="deltaTime"/> seconds: out of anything the capsule was pushed into, gravity
    /// while airborne, the speed limits, the move along the ground or through the air sliding along what it
    /// meets, then the ground probe that keeps a walking character on walkable ground. Without a capsule, or with
    /// the capsule or the body's collisions off, the body moves freely with its velocity.
    /// </summary>
    public void Step(float deltaTime)
    {
        using var scope = stepMarker.Auto();
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }
        var up = Up;
        var capsule = ResolveCapsule();
        var body = ResolveBody();
        var position = Transform.Position;
        CapsuleShape shape = default;
        bool collide = capsule is { Enabled: true } && (body is null || body.DetectCollisions) && TryGetShape(capsule, position, out shape);
        int mask = collide ? CollisionMask(capsule!) : 0;

        if (collide)
        {
            position = Depenetrate(position, in shape, capsule!, body, mask | (GroundDetector?.OverlapMask ?? 0));
        }

        if (allowVerticalMovement)
        {
            SetAirborne(up);
        }
        velocity = Limit(velocity, up);

        Vector3 displacement;
        if (isGrounded)
        {
            // Walking: the velocity stays level and the move follows the ground's slope at the same level speed.
            velocity -= up * Vector3.Dot(velocity, up);
            displacement = AlongGround(velocity, groundNormal, up) * deltaTime;
        }
        else if (!allowVerticalMovement)
        {
            // Falling moves by the step's mean velocity, so a jump peaks at its height at any step length.
            var start = velocity;
            velocity = Limit(velocity + gravity * deltaTime, up);
            displacement = (start + velocity) * (0.5f * deltaTime);
        }
        else
        {
            displacement = velocity * deltaTime;
        }

        if (collide)
        {
            position = Slide(position, displacement, in shape, capsule!, body, mask, up);
            // A lift onto an obstacle leaves the body where it is put: no snapping back down this step.
            bool lifted = enlargedTraversalOn && !allowVerticalMovement
                && TryEnlargedObstacleStep(ref position, Driver?.desiredVelocity ?? velocity, maxLateralSpeed, deltaTime);
            if (!allowVerticalMovement && !lifted)
            {
                ProbeGround(ref position, in shape, capsule!, body, up);
            }
        }
        else
        {
            position += displacement;
            SetAirborne(up);
        }

        if (body is { IsKinematic: true, IsActiveAndEnabled: true })
        {
            body.MovePosition(position);
        }
        else if (body is { IsActiveAndEnabled: true })
        {
            body.Position = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    private Vector3 Limit(Vector3 value, Vector3 up)
    {
        float vertical = Vector3.Dot(value, up);
        var lateral = ClampLateral(value - up * vertical, up, maxLateralSpeed);
        vertical = Math.Clamp(vertical, -MathF.Max(maxFallSpeed, 0f), MathF.Max(maxRiseSpeed, 0f));
        return lateral + up * vertical;
    }

    /// <summary>A level velocity turned into the plane of the ground, keeping its level part.</summary>
    private static Vector3 AlongGround(Vector3 level, Vector3 normal, Vector3 up)
    {
        float upness = Vector3.Dot(normal, up);
        return upness > 0.01f ? level - up * (Vector3.Dot(level, normal) / upness) : level;
    }

    private bool IsWalkable(Vector3 normal, Vector3 up)
    {
        float cosine = Math.Clamp(Vector3.Dot(normal, up), -1f, 1f);
        return cosine > 0f && MathF.Acos(cosine) * (180f / MathF.PI) <= SlopeLimit + 0.01f;
    }

    private void SetAirborne(Vector3 up)
    {
        isGrounded = false;
        groundNormal = up;
        groundCollider = null;
    }

    /// <summary>
    /// Moves the shrunk capsule along <paramref name="displacement"/>, stopping a contact gap short of what it
    /// meets and sliding the rest along that surface. Walking into ground too steep to stand on slides level
    /// along it, so the slope is never climbed; the velocity loses what it pushed into the surface.
    /// </summary>
    private Vector3 Slide(Vector3 position, Vector3 displacement, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody? body, int mask, Vector3 up)
    {
        var remaining = displacement;
        bool stepped = false;
        for (int iteration = 0; iteration < SlideIterations; iteration++)
        {
            float length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var direction = remaining / length;
            if (!CastNearest(position, direction, length + shape.Gap, in shape, capsule, body, mask, up, out float distance, out var normal))
            {
                position += remaining;
                break;
            }
            float travel = Math.Clamp(distance - shape.Gap, 0f, length);
            position += direction * travel;
            remaining -= direction * travel;

            bool walkable = IsWalkable(normal, up);
            if (!walkable && isGrounded && !stepped && TryStepUp(ref position, ref remaining, in shape, capsule, body, mask, up))
            {
                stepped = true;
                continue;
            }
            var plane = normal;
            if (!walkable && isGrounded && Vector3.Dot(normal, up) > 0f)
            {
                var level = normal - up * Vector3.Dot(normal, up);
                if (level.LengthSquared() > 1e-8f)
                {
                    plane = Vector3.Normalize(level);
                }
            }
            float into = Vector3.Dot(remaining, plane);
            if (into < 0f)
            {
                remaining -= plane * into;
            }
            if (walkable)
            {
                // Landing on ground it can stand on ends the fall without sliding it down the slope.
                float fall = Vector3.Dot(velocity, up);
                if (!isGrounded && fall < 0f)
                {
                    velocity -= up * fall;
                }
            }
            else
            {
                float push = Vector3.Dot(velocity, plane);
                if (push < 0f)
                {
                    velocity -= plane * push;
                }
            }
        }
        return position;
    }

    /// <summary>
    /// Climbs a ledge of at most <see cref="stepOffset"/> that stopped a walking move: up, on across the rest of
    /// the level move, and down onto walkable ground on top. False, with nothing moved, when the way up or on is
    /// shut or there is no walkable ground to stand on.
    /// </summary>
    private bool TryStepUp(ref Vector3 position, ref Vector3 remaining, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody? body, int mask, Vector3 up)
    {
        var level = remaining - up * Vector3.Dot(remaining, up);
        float length = level.Length();
        float height = MathF.Max(stepOffset, 0f);
        if (length < 1e-4f || height < 1e-4f)
        {
            return false;
        }
        float rise = CastNearest(position, up, height + shape.Gap, in shape, capsule, body, mask, up, out float ceiling, out _)
            ? Math.Clamp(ceiling - shape.Gap, 0f, height) : height;
        if (rise < 1e-4f)
        {
            return false;
        }
        var direction = level / length;
        var raised = position + up * rise;
        float across = CastNearest(raised, direction, length + shape.Gap, in shape, capsule, body, mask, up, out float blocked, out _)
            ? Math.Clamp(blocked - shape.Gap, 0f, length) : length;
        if (across < 1e-4f)
        {
            return false;
        }
        var over = raised + direction * across;
        if (!CastNearest(over, -up, rise + 2f * shape.Gap, in shape, capsule, body, mask, up, out float drop, out var floor) || !IsWalkable(floor, up))
        {
            return false;
        }
        position = over - up * MathF.Max(drop - shape.Gap, 0f);
        remaining = level - direction * across;
        return true;
    }

    /// <summary>
    /// Looks for walkable ground under the capsule: touching, or within <see cref="groundSnapDistance"/> below it
    /// for a character that was grounded and is not rising. Found, the capsule is set down a contact gap above it
    /// and loses its fall speed; else it is airborne.
    /// </summary>
    private void ProbeGround(ref Vector3 position, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody? body, Vector3 up)
    {
        bool wasGrounded = isGrounded;
        bool rising = Vector3.Dot(velocity, up) > 1e-4f;
        float lift = shape.Radius * 0.5f;
        float touch = 2f * shape.Gap + 1e-4f;
        float reach = lift + touch + (wasGrounded && !rising ? MathF.Max(groundSnapDistance, 0f) : 0f);
        var origin = position + shape.Bottom + up * lift;
        int groundMask = GroundDetector?.GroundMask ?? Physics.DefaultRaycastLayers;

        int count = QueryWithGrowth(origin, origin, shape.Radius, -up, reach, groundMask);
        float nearest = float.PositiveInfinity;
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Collider is { } c && hit.Distance > 0f && hit.Distance < nearest && !Ignores(c, capsule, body))
            {
                nearest = hit.Distance;
                best = i;
            }
        }
        if (best < 0 || rising || !IsWalkable(hits[best].Normal, up))
        {
            ClearHits(count);
            SetAirborne(up);
            return;
        }
        float separation = nearest - lift;
        if (separation > touch && !wasGrounded)
        {
            ClearHits(count);
            SetAirborne(up);
            return;
        }
        position -= up * (separation - shape.Gap);
        float vertical = Vector3.Dot(velocity, up);
        if (vertical < 0f)
        {
            velocity -= up * vertical;
        }
        isGrounded = true;
        groundNormal = Vector3.Normalize(hits[best].Normal);
        groundCollider = hits[best].Collider;
        ClearHits(count);
    }
}
