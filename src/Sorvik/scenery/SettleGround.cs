using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// What a resting body lies on, the layers a body collides with, whether a body has stayed put, and the push
/// that slides a body off a character. Static, main thread only; the masks are computed once and kept.
/// </summary>
public static class SettleGround
{
    /// <summary>What a body rests on.</summary>
    public enum Support
    {
        /// <summary>Nothing below.</summary>
        None = 0,
        /// <summary>Static solid ground.</summary>
        Ground = 1,
        /// <summary>A body, a registered scenery piece or a character's body part.</summary>
        Movable = 2,
        /// <summary>A living character.</summary>
        Character = 3,
    }

    private const int HitCapacity = 8;

    private static readonly RaycastHit[] hits = new RaycastHit[HitCapacity];
    private static readonly List<Collider> shapes = new(8);
    private static readonly int[] collisionMasks = new int[LayerMask.LayerCount];
    private static uint knownMasks;
    private static int characterLayers = -1;
    private static int soldierLayers = -1;
    private static int invisibleWalkable = -1;

    static SettleGround()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Forgets the cached masks.</summary>
    public static void Reset()
    {
        knownMasks = 0;
        characterLayers = -1;
        soldierLayers = -1;
        invisibleWalkable = -1;
    }

    /// <summary>Computes every layer's mask and the named masks now (ahead of a battle), so the first settle test computes nothing.</summary>
    public static void Prepare()
    {
        for (int layer = 0; layer < LayerMask.LayerCount; layer++)
        {
            CollidesWith(layer);
        }
        _ = CharacterLayers;
        _ = SoldierLayers;
        _ = InvisibleWalkable;
    }

    /// <summary>Mask of the layers "AI", "Player" and "Character Controller".</summary>
    public static int CharacterLayers => characterLayers >= 0 ? characterLayers : characterLayers = LayerMask.GetMask("AI", "Player", "Character Controller");

    /// <summary>Mask of the layer "AI".</summary>
    public static int SoldierLayers => soldierLayers >= 0 ? soldierLayers : soldierLayers = LayerMask.GetMask("AI");

    /// <summary>Mask of the layer "InvisibleWalkable".</summary>
    public static int InvisibleWalkable => invisibleWalkable >= 0 ? invisibleWalkable : invisibleWalkable = LayerMask.GetMask("InvisibleWalkable");

    /// <summary>True for a collider of a character: on a character layer, or a body part of a ragdoll, dead or alive.</summary>
    public static bool IsCharacter(Collider? shape) =>
        shape is not null && shape && ((CharacterLayers & (1 << shape.SceneObject.Layer)) != 0 || shape.GetComponentInParent<IRagdollBody>(includeInactive: true) is not null);

    /// <summary>True for a collider of a living character: a ragdoll's that is not dead, else one on a character layer.</summary>
    public static bool IsLivingCharacter(Collider? shape)
    {
        if (shape is null || !shape)
        {
            return false;
        }
        if (shape.GetComponentInParent<IRagdollBody>(includeInactive: true) is { } ragdoll)
        {
            return !ragdoll.IsDeadRagdoll;
        }
        return (CharacterLayers & (1 << shape.SceneObject.Layer)) != 0;
    }

    /// <summary>The layers the collision settings let collide with <paramref name="layer"/>.</summary>
    public static int CollidesWith(int layer)
    {
        if ((uint)layer >= LayerMask.LayerCount)
        {
            return 0;
        }
        uint bit = 1u << layer;
        if ((knownMasks & bit) == 0)
        {
            int mask = 0;
            for (int i = 0; i < LayerMask.LayerCount; i++)
            {
                if (!Physics.GetIgnoreLayerCollision(layer, i))
                {
                    mask |= 1 << i;
                }
            }
            collisionMasks[layer] = mask;
            knownMasks |= bit;
        }
        return collisionMasks[layer];
    }

    /// <summary>
    /// Grows <paramref name="bounds"/> by the enabled solid colliders of <paramref name="colliders"/>; while
    /// <paramref name="any"/> is false the first of them sets the bounds (and sets it true).
    /// </summary>
    public static void EncapsulateSolid(List<Collider> colliders, ref Bounds bounds, ref bool any)
    {
        foreach (var c in colliders)
        {
            if (!c.Enabled || c.IsTrigger)
            {
                continue;
            }
            if (!any)
            {
                bounds = c.Bounds;
                any = true;
            }
            else
            {
                bounds.Encapsulate(c.Bounds);
            }
        }
    }

    /// <summary>The layers <paramref name="layer"/> collides with, without those <paramref name="body"/> excludes.</summary>
    public static int Mask(Rigidbody? body, int layer) => CollidesWith(layer) & ~(body is not null && body ? body.ExcludeLayers : 0);

    /// <summary>
    /// What lies under <paramref name="bounds"/>: one ray straight down from its centre, half its height plus
    /// <paramref name="gap"/> long, triggers ignored. The nearest hit outside <paramref name="self"/> whose body is
    /// absent, kinematic or slow (moving tracked debris never counts) is the support.
    /// </summary>
    public static Support Below(Bounds bounds, int mask, Transform? self, float gap, out Collider? support)
    {
        support = null;
        int n = Physics.RaycastNonAlloc(bounds.Center, -Vector3.UnitY, hits, bounds.Extents.Y + gap, mask, QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || !c || hits[i].Distance >= nearest)
            {
                continue;
            }
            if (self is not null && c.Transform.IsChildOf(self))
            {
                continue;
            }
            var body = c.AttachedRigidbody;
            if (body is not null && !body.IsKinematic && body.Velocity.LengthSquared() > 0.09f && ScenerySettle.Tracks(body))
            {
                continue;
            }
            nearest = hits[i].Distance;
            support = c;
        }
        Array.Clear(hits, 0, n);
        return Classify(support);
    }

    /// <summary>What a collider is as a support.</summary>
    public static Support Classify(Collider? shape)
    {
        if (shape is null || !shape)
        {
            return Support.None;
        }
        if (IsLivingCharacter(shape))
        {
            return Support.Character;
        }
        if (shape.AttachedRigidbody is not null || SceneryDamageRouting.IsRegistered(shape.Transform) || IsCharacter(shape))
        {
            return Support.Movable;
        }
        return Support.Ground;
    }

    /// <summary>True when the collider's body exists, is dynamic, awake and faster than 0.5 m/s.</summary>
    public static bool Moving(Collider? support) =>
        support is not null && support && support.AttachedRigidbody is { IsKinematic: false } body && !body.IsSleeping() && body.Velocity.LengthSquared() > 0.25f;

    /// <summary>
    /// True when an earlier look lies at least 0.15 s back and the body has since moved less than 5 cm and is
    /// slower than 0.3 m/s. Always records the body's position and the time; the first call only primes.
    /// </summary>
    public static bool Stayed(Rigidbody body, ref Vector3 lastPosition, ref float lastLooked)
    {
        float now = Time.TimeSinceLevelLoad;
        var position = body.Position;
        bool stayed = lastLooked > float.NegativeInfinity && now - lastLooked >= 0.15f
            && Vector3.DistanceSquared(position, lastPosition) < 0.0025f && body.Velocity.LengthSquared() < 0.09f;
        lastPosition = position;
        lastLooked = now;
        return stayed;
    }

    /// <summary>
    /// Pushes a body off <paramref name="from"/> toward the nearest side of its bounds (harder the farther that
    /// side), or along the body's right axis without a support, with a little lift.
    /// </summary>
    public static void SlideOff(Rigidbody? body, Collider? from)
    {
        if (body is null || !body || body.IsKinematic)
        {
            return;
        }
        Vector3 direction;
        float strength;
        if (from is not null && from)
        {
            var b = from.Bounds;
            var centre = body.WorldCenterOfMass;
            float px = b.Max.X - centre.X, nx = centre.X - b.Min.X, pz = b.Max.Z - centre.Z, nz = centre.Z - b.Min.Z;
            direction = px < nx ? Vector3.UnitX : -Vector3.UnitX;
            float distance = px < nx ? px : nx;
            if (nz < distance)
            {
                direction = -Vector3.UnitZ;
                distance = nz;
            }
            if (pz < distance)
            {
                direction = Vector3.UnitZ;
                distance = pz;
            }
            strength = 2.5f * MathF.Max(distance, 0f) + 1.2f;
        }
        else
        {
            direction = body.Transform.Right;
            strength = 1.825f;
        }
        body.WakeUp();
        body.AddForce(direction * Math.Clamp(strength, 1.2f, 3f) + 0.6f * Vector3.UnitY, ForceMode.VelocityChange);
    }

    /// <summary>
    /// Hands <paramref name="piece"/> to a moving <paramref name="carrier"/>: every collider at or below the piece
    /// (inactive ones included) is disabled and destroyed, and the piece becomes a child of the carrier keeping its
    /// world pose. Nothing when either is missing.
    /// </summary>
    public static void RideAlong(Transform? piece, Transform? carrier)
    {
        if (piece is null || !piece || carrier is null || !carrier)
        {
            return;
        }
        shapes.Clear();
        piece.SceneObject.GetComponentsInChildren(shapes, includeInactive: true);
        foreach (var shape in shapes)
        {
            shape.Enabled = false;
            EngineObject.Destroy(shape);
        }
        shapes.Clear();
        piece.SetParent(carrier, worldPositionStays: true);
    }
}
