using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

/// <summary>
/// The blast of a spawned explosion effect. <see cref="Explode(float, Transform?)"/> scales the radii and
/// damage, collects every collider in reach into hits grouped by the object that owns them, and hands the
/// groups to the dispatcher (cause Explosion) on the next unpaused frame; three unpaused frames after the blast
/// it pushes the bodies in reach. It tells the AI's hearing and plays the explosion sound, and while its damage
/// is delivered it tells scenery which blast is hitting it (<see cref="TryGetSceneryBlast"/>). 8 s after the
/// blast the effect's object is destroyed, or, when the spawner made it, switched off and handed back to the
/// spawner for reuse. Main thread only.
/// </summary>
public sealed partial class Explosion : Component
{
    /// <summary>Seconds of game time from the blast to the destruction or retirement of the explosion's object.</summary>
    public const float Lifetime = 8f;

    /// <summary>Room of each overlap buffer at first; a buffer doubles whenever an overlap fills it.</summary>
    public const int InitialOverlapBufferSize = 128;

    /// <summary>Full-damage radius in metres, scaled at the blast. Default 1.</summary>
    public float center_radius = 1f;

    /// <summary>Outer radius in metres, scaled at the blast. Default 2.</summary>
    public float max_radius = 2f;

    /// <summary>Damage at or inside <see cref="center_radius"/>. Default 300.</summary>
    public float default_damage_center = 300f;

    /// <summary>Damage at <see cref="max_radius"/>. Default 20.</summary>
    public float default_damage_edge = 20f;

    /// <summary>The explosion's owner (the attacker or thrower), set at the blast.</summary>
    public Transform? _t;

    /// <summary>Origin of the scenery contact rays: the blast position, or a point just above the static ground under it.</summary>
    public Vector3 sceneryRayOrigin;

    /// <summary>The vehicle whose wreck blew up, for vehicle blasts (set by the spawner before the blast); none otherwise.</summary>
    public VehicleCombustion? SourceVehicle { get; set; }

    private static Collider[] damageOverlapBuffer = new Collider[InitialOverlapBufferSize];
    private static Collider[] physicsOverlapBuffer = new Collider[InitialOverlapBufferSize];
    private static RaycastHit[] vehicleCoverHits = new RaycastHit[16];

    // Inner full-damage radius of a vehicle blast, from the scaled outer radius and the effect's world scale.
    private float vehicleInnerRadius;

    // The spawner that keeps this copy for reuse (none for one made elsewhere), and what a reused copy starts from:
    // the radii, damages and local scale it was made with, which a blast scales.
    private ExplosionSpawner? pool;
    private float authoredCenterRadius, authoredMaxRadius, authoredDamageCenter, authoredDamageEdge;
    private Vector3 authoredLocalScale;

    // 0 for the copy's first blast (its instance id); a reused copy's blast takes the next of reusedBlastIds.
    private int blastId;
    private static int reusedBlastIds;

    static Explosion()
    {
        EngineRuntime.RegisterReset(static () => reusedBlastIds = 0);
    }
    private IReusableExplosionPart[] reusableParts = Array.Empty<IReusableExplosionPart>();

    /// <summary>The template of the spawner's copies this explosion is one of; none when it is not kept for reuse.</summary>
    internal ObjectTemplate? PoolTemplate { get; private set; }

    /// <summary>The spawner keeps this copy: it is re-armed from the values it has now, before any blast scaled them.</summary>
    internal void JoinPool(ExplosionSpawner spawner, ObjectTemplate template)
    {
        pool = spawner;
        PoolTemplate = template;
        authoredCenterRadius = center_radius;
        authoredMaxRadius = max_radius;
        authoredDamageCenter = default_damage_center;
        authoredDamageEdge = default_damage_edge;
        authoredLocalScale = Transform.LocalScale;
        reusableParts = SceneObject.GetComponents<IReusableExplosionPart>().ToArray();
    }

    /// <summary>
    /// Makes a spent copy as it was made: authored radii, damages and local scale, no owner, vehicle or pending
    /// step, and its other parts (its look) ready to play again. Its object stays switched off until the blast.
    /// </summary>
    internal void Rearm()
    {
        center_radius = authoredCenterRadius;
        max_radius = authoredMaxRadius;
        default_damage_center = authoredDamageCenter;
        default_damage_edge = authoredDamageEdge;
        Transform.LocalScale = authoredLocalScale;
        _t = null;
        SourceVehicle = null;
        sceneryRayOrigin = default;
        vehicleInnerRadius = 0f;
        blastId = --reusedBlastIds;
        destroyAt = -1f;
        forcesPending = false;
        forceFramesCounted = 0;
        if (pendingDelivery is { } batch)
        {
            pendingDelivery = null;
            ExplosionDamageBatch.ReturnDamageBatch(batch);
        }
        foreach (var part in reusableParts)
        {
            part.Rearm();
        }
    }

    /// <summary>1.4 × <see cref="max_radius"/>: the reach of scenery contacts.</summary>
    public float SceneryRadius => 1.4f * max_radius;

    /// <summary>
    /// While a blast's damage is being delivered: true with its position and 1.4 × its scaled
    /// <see cref="max_radius"/>. Otherwise false with origin zero and radius 0.
    /// </summary>
    public static bool TryGetSceneryBlast(out Vector3 origin, out float radius) => BlastDispatch.TryGet(out origin, out radius);

    /// <summary>
    /// Id of the blast whose damage is being delivered now; 0 when none. A copy's first blast has its instance id;
    /// the later blasts of a reused copy count down from -1, so no two blasts share an id.
    /// </summary>
    public static int CurrentSceneryBlastId => BlastDispatch.CurrentId;

    /// <summary>Id of this copy's current blast (<see cref="CurrentSceneryBlastId"/>).</summary>
    public int BlastId => blastId != 0 ? blastId : InstanceId;

    /// <summary>Runs the blast with scale <paramref name="_scale"/>; <paramref name="owner"/> is the attacker (may be none).</summary>
    public void Explode(float _scale, Transform? owner) => ExplodeInternal(_scale, owner);

    /// <summary>The same; the attribution context is accepted and not used.</summary>
    public void Explode(float _scale, Transform? owner, SorvikActionContext actionContext) => ExplodeInternal(_scale, owner);

    /// <summary>The same with an optional attribution context, accepted and not used.</summary>
    public void ExplodeWithOptionalAttribution(float _scale, Transform? owner, SorvikActionContext? actionContext) => ExplodeInternal(_scale, owner);

    /// <summary>
    /// Collects the colliders within <paramref name="radius"/> of <paramref name="position"/> into
    /// <paramref name="buffer"/>, doubling it and asking again until the answer is smaller than the buffer.
    /// Returns the count.
    /// </summary>
    public static int OverlapSphere(Vector3 position, float radius, int layerMask, ref Collider[] buffer, QueryTriggerInteraction triggers)
    {
        while (true)
        {
            int n = Physics.OverlapSphereNonAlloc(position, radius, buffer, layerMask, triggers);
            if (n < buffer.Length)
            {
                return n;
            }
            buffer = new Collider[buffer.Length * 2];
        }
    }

    private void ExplodeInternal(float _scale, Transform? owner)
    {
        var self = Transform;
        destroyAt = Time.GameTime + Lifetime;
        float worldScale = BattleScaleCheats.GetSpawnedEffectWorldScale(self);
        self.LocalScale = new Vector3(_scale);
        center_radius *= _scale;
        max_radius *= _scale;
        float damageScale = _scale / MathF.Max(worldScale, 0.0001f);
        default_damage_center *= damageScale;
        default_damage_edge *= damageScale;
        vehicleInnerRadius = MathF.Min(max_radius, 4f * worldScale);
        _t = owner;
        SceneObject.SetActive(true);
        ExplosionStats.Record();

        var batch = ExplosionDamageBatch.RentDamageBatch();
        batch.sourceRoot = owner != null ? owner!.Root : self.Root;
        batch.combatCheatSource = CombatCheatDamageContext.ResolveIfNeeded(batch.sourceRoot);
        float pitch = Sound.CaptureToyAiPitchMultiplier(owner);

        var position = self.Position;
        sceneryRayOrigin = FindSceneryRayOrigin(position);
        int n = OverlapSphere(position, SceneryRadius, Physics.DefaultRaycastLayers, ref damageOverlapBuffer, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = damageOverlapBuffer[i];
            if (c is not null && c)
            {
                CollectHit(c, position, batch);
            }
        }
        Array.Clear(damageOverlapBuffer, 0, n);

        if (batch.activeGroupCount > 0)
        {
            pendingDelivery = batch;
            deliveryFrame = Time.FrameCount;
        }
        else
        {
            ExplosionDamageBatch.ReturnDamageBatch(batch);
        }
        forceFrame = Time.FrameCount;
        forceFramesCounted = 0;
        forcesPending = true;

        PlaySounds(position, owner, pitch);
    }

    // The blast sits on static ground when a short ray from just above it finds a flat surface without a body
    // that no scenery piece owns: scenery rays then start just above that surface.
    private static Vector3 FindSceneryRayOrigin(Vector3 position)
    {
        if (Physics.Raycast(position + new Vector3(0f, 0.12f, 0f), -Vector3.UnitY, out var hit, 0.14f, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore)
            && hit.Normal.Y > 0.55f && hit.Rigidbody is null && !SceneryDamageRouting.IsRegistered(hit.Transform))
        {
            return hit.Point + hit.Normal * 0.025f;
        }
        return position;
    }

    // One collider in reach: a scenery collider goes to the scenery contact search, any other becomes a hit of
    // its root's group when the blast reaches it.
    private void CollectHit(Collider c, Vector3 position, ExplosionDamageBatch batch)
    {
        var ct = c.Transform;
        if (SceneryDamageRouting.TryGetRegisteredOwner(ct, out Transform? owner))
        {
            CollectSceneryHit(c, owner, position, batch);
            return;
        }
        var bounds = c.Bounds;
        float maxSq = max_radius * max_radius;
        if (bounds.SqrDistance(position) > maxSq || (c.IsTrigger && !Physics.QueriesHitTriggers))
        {
            return;
        }
        if (Vector3.DistanceSquared(bounds.Center, position) > maxSq && HasExactClosestPoint(c)
            && Vector3.DistanceSquared(c.ClosestPoint(position), position) > maxSq)
        {
            return;
        }
        var root = ct.Root;
        bool canOwnAttachments = batch.RootCanOwnCharacterAttachment(root);
        // Cosmetic attachment surfaces are passed over once worn attachments have hit rules.
        Vector3 point;
        float fullRadius;
        if (canOwnAttachments && SourceVehicle is { } vehicle && vehicle)
        {
            point = bounds.Center;
            if (!HasVehicleBlastExposure(point, root, batch))
            {
                return;
            }
            fullRadius = vehicleInnerRadius;
        }
        else
        {
            point = ct.Position;
            if (!Reaches(position, point, c, root))
            {
                return;
            }
            fullRadius = center_radius;
        }
        float distance = Vector3.Distance(position, point);
        float damage = Falloff(distance, fullRadius, max_radius, default_damage_center, default_damage_edge);
        var (chance, strength) = DismembermentFor(damage);
        var offset = point - position;
        var direction = offset.LengthSquared() > 0.00001f * 0.00001f ? Vector3.Normalize(offset) : Vector3.Zero;
        batch.GetOrCreateGroup(root).AddUnregisteredHit(new ExplosionHit(root, damage, point, direction, Vector3.Zero, ct, chance, strength, false, false));
    }

    // A ray from the blast (moved 0.01 toward the target) toward the target's position must first strike the
    // collider or something of the same root. A target at the blast itself is reached.
    private static bool Reaches(Vector3 position, Vector3 target, Collider c, Transform root)
    {
        var offset = target - position;
        if (offset.LengthSquared() <= 0.00001f * 0.00001f)
        {
            return true;
        }
        var direction = Vector3.Normalize(offset);
        if (!RaycastFromOutside(position + direction * 0.01f, direction, out var hit))
        {
            return false;
        }
        return ReferenceEquals(hit.Collider, c) || (hit.Transform is { } t && ReferenceEquals(t.Root, root));
    }

    // Colliders holding the ray's origin before it.
    private const int MaxEnclosingColliders = 4;

    /// <summary>
    /// The first collider a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> enters
    /// (default raycast layers, triggers ignored). A collider that holds the origin is passed over, as a blast
    /// set off on a surface may sit a hair inside what it struck: the ray goes on from where it leaves it.
    /// </summary>
    public static bool RaycastFromOutside(Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        float travelled = 0f;
        for (int i = 0; i <= MaxEnclosingColliders; i++)
        {
            if (!Physics.Raycast(origin, direction, out hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
            if (hit.Distance > 0f || hit.Collider is not { } inside)
            {
                hit.Distance += travelled;
                return true;
            }
            // Leave the enclosing collider: cast back at it alone from beyond its bounds.
            float span = inside.Bounds.Size.Length() + 0.01f;
            if (!inside.Raycast(new Ray(origin + direction * span, -direction), out var back, span))
            {
                return false;
            }
            float exit = span - back.Distance + 0.0001f;
            origin += direction * exit;
            travelled += exit;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Damage at <paramref name="distance"/>: <paramref name="center"/> within <paramref name="fullRadius"/>,
    /// falling linearly to <paramref name="edge"/> at <paramref name="maxRadius"/> (clamped beyond); the centre
    /// value when the two radii are equal.
    /// </summary>
    public static float Falloff(float distance, float fullRadius, float maxRadius, float center, float edge)
    {
        float t = maxRadius == fullRadius ? 0f : Math.Clamp((distance - fullRadius) / (maxRadius - fullRadius), 0f, 1f);
        return center + (edge - center) * t;
    }

    /// <summary>The dismember chance and strength of a blast hit of <paramref name="damage"/>.</summary>
    public static (float Chance, DismembermentStrength Strength) DismembermentFor(float damage) => damage switch
    {
        < 80f => (0.7f, DismembermentStrength.Weakest),
        < 110f => (0.8f, DismembermentStrength.Weak),
        < 150f => (0.9f, DismembermentStrength.Medium),
        < 200f => (1f, DismembermentStrength.Strong),
        < 250f => (1.25f, DismembermentStrength.Strong),
        _ => (1.5f, DismembermentStrength.Strong),
    };

    // Box, sphere, capsule and convex mesh colliders answer their closest point exactly.
    private static bool HasExactClosestPoint(Collider c) => c switch
    {
        BoxCollider or SphereCollider or CapsuleCollider => true,
        MeshCollider mesh => mesh.Convex,
        _ => false,
    };

    // In a vehicle blast a unit counts when nothing but the wreck itself, units and bodies stands between it and
    // the blast: other units never shield it, a wall does.
    private bool HasVehicleBlastExposure(Vector3 point, Transform targetRoot, ExplosionDamageBatch batch)
    {
        var position = Transform.Position;
        var offset = point - position;
        float length = offset.Length();
        if (length <= 0.0001f)
        {
            return true;
        }
        var direction = offset / length;
        if (!RaycastFromOutside(position, direction, out var first) || first.Distance > length
            || (first.Transform is { } ft && ReferenceEquals(ft.Root, targetRoot)))
        {
            return true;
        }
        if (IsCover(first.Transform, batch))
        {
            return false;
        }
        int n;
        while ((n = Physics.RaycastNonAlloc(position, direction, vehicleCoverHits, length, Physics.DefaultRaycastLayers,
                   QueryTriggerInteraction.Ignore)) >= vehicleCoverHits.Length)
        {
            vehicleCoverHits = new RaycastHit[vehicleCoverHits.Length * 2];
        }
        bool covered = false;
        for (int i = 0; i < n && !covered; i++)
        {
            covered = IsCover(vehicleCoverHits[i].Transform, batch);
        }
        Array.Clear(vehicleCoverHits, 0, n);
        return !covered;
    }

    private bool IsCover(Transform? t, ExplosionDamageBatch batch)
    {
        if (t == null)
        {
            return false;
        }
        if (SourceVehicle is { } vehicle && vehicle && t!.IsChildOf(vehicle.Transform))
        {
            return false;
        }
        return !batch.RootCanOwnCharacterAttachment(t!.Root);
    }

    // The AI hears the blast as an attack of its owner; everyone hears one of the explosion sounds.
    private void PlaySounds(Vector3 position, Transform? owner, float pitch)
    {
        var sounds = ExplosionSpawner.instance?.explosionSounds;
        if (sounds is null || sounds.Count == 0)
        {
            return;
        }
        if (owner != null && owner!.Root.SceneObject.GetComponent<Sorvik.Ai.TargetPoint>() is { } tp)
        {
            Sorvik.Ai.SpatialGrid.AttackSound(position, Sound.GetMaxDistance(sounds[0]), tp);
        }
        int pick = Math.Min((int)(Sound.CosmeticValue() * sounds.Count), sounds.Count - 1);
        var played = Sound.PlaySound(sounds[pick], null, Vector3.Zero, position, 1f, false, AudioVoiceCategory.Explosion);
        if (played is not null && played)
        {
            played.SetSourcePitchMultiplier(pitch);
        }
    }
}
