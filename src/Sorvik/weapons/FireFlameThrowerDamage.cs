using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// The hits of one flame emitter, on the object of its particle system. Each struck object is burnt per particle
/// (damage cause Fire, in the name of the weapon's holder), a loose body that takes no damage is pushed along the
/// flame, and the hits are averaged per object; the next frame leaves one scorch decal and tries one fire patch
/// per object at its averaged point. Patches on one object from this emitter are at least
/// <see cref="FirePlacementInterval"/> of game time apart. The carrier and everything under its root are never
/// burnt. Main thread only.
/// </summary>
public sealed partial class FireFlameThrowerDamage : Component
{
    /// <summary>Least game time between two patches of this emitter on one object, seconds.</summary>
    public const float FirePlacementInterval = 0.15f;

    // Scaled particle speed a hit must exceed to burn by itself, metres per second.
    private const float BurnSpeed = 1.3f;

    // Damage per metre per second of scaled particle speed, per second.
    private const float DamagePerSpeed = 22f;

    /// <summary>The flame particle system; found on this object at start, and again at a hit when missing.</summary>
    public ParticleSystem? part;

    private List<ParticleCollisionEvent>? collisionEvents;

    // The flame's hits (burning, pushing, averaging and the patches they place), the patches' placement alone, the
    // fire registry's upkeep (prunes, patches going out and removed, fire moving to corpses) and its filing of new patches.
    private static readonly ProfilerMarker hitsMarker = new("Sorvik.Weapons.FlameHits");
    private static readonly ProfilerMarker placementMarker = new("Sorvik.Weapons.FirePatchPlacement");
    private static readonly ProfilerMarker registryMarker = new("Sorvik.Weapons.FireRegistry");
    private static readonly ProfilerMarker filingMarker = new("Sorvik.Weapons.FirePatchFiling");

    /// <summary>The decal set of the scorch marks.</summary>
    public DecalCollection? burnDecal;

    /// <summary>The fire patch made where the flame burns.</summary>
    public ObjectTemplate? firePatchTemplate;

    /// <summary>The weapon the flame comes from; replaced by <see cref="CaptureEmissionSource"/>.</summary>
    public Weapon? wep;

    // PERF: the per-frame maps are keyed by reference and reused, so a frame of hits allocates nothing once they have grown.
    private readonly Dictionary<Transform, int_Vector3_Vector3> avgs = new(16, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, FireSourcePresentationSnapshot> averagedFireSources = new(16, ReferenceEqualityComparer.Instance);
    private FireSourcePresentationSnapshot emissionSourceSnapshot;
    private bool emissionSourceSnapshotCaptured;

    /// <summary>Size of a scorch decal (width, height, depth in m) before the presentation scale. Default (1.5, 1.5, 0.5).</summary>
    public Vector3 decalScale = new(1.5f, 1.5f, 0.5f);

    private readonly Dictionary<Transform, float> nextFirePlacementTime = new(16, ReferenceEqualityComparer.Instance);
    private readonly List<Transform> stalePlacementTargets = new(16);
    private float nextPlacementPruneTime;

    /// <summary>The hits of one object in a frame: their count, averaged point and averaged normal.</summary>
    private struct int_Vector3_Vector3
    {
        public int c;
        public Vector3 p1;
        public Vector3 p2;
    }

    /// <summary>
    /// Takes who burns whom for the burst that starts now: <paramref name="sourceWeapon"/> (when given) becomes
    /// <see cref="wep"/>, and the source record is taken and kept for every hit until the next call.
    /// </summary>
    public void CaptureEmissionSource(Weapon? sourceWeapon)
    {
        if (sourceWeapon != null)
        {
            wep = sourceWeapon;
        }
        emissionSourceSnapshot = CaptureFireSourceSnapshot();
        emissionSourceSnapshotCaptured = true;
    }

    /// <summary>
    /// The source record of a burst now: the weapon's presentation scale, and the damage source of the weapon
    /// owned by its root (this object's root without a weapon) carrying that scale.
    /// </summary>
    public FireSourcePresentationSnapshot CaptureFireSourceSnapshot()
    {
        float scale = SanitizePresentationScale(BattleScaleCheats.GetCurrentWeaponPresentationScale(wep));
        var owner = wep != null ? wep!.Transform.Root : Transform.Root;
        var source = ContinousDamageTransform.CaptureSource(wep, owner).WithBattlePresentationScale(scale);
        return new FireSourcePresentationSnapshot(source, scale);
    }

    /// <summary>A presentation scale made sane: not a number, infinite, zero or negative gives 1; else at least 0.0001.</summary>
    public static float SanitizePresentationScale(float scale) =>
        !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f);

    /// <summary>The attribution record of averaged flame damage: always empty, flame damage carries none.</summary>
    public SorvikActionContext GetAveragedActionContext(Transform? target) => default;

    protected override void Start()
    {
        part = GetComponent<ParticleSystem>();
        collisionEvents ??= new List<ParticleCollisionEvent>(32);
    }

    protected override void OnDisable()
    {
        avgs.Clear();
        averagedFireSources.Clear();
        nextFirePlacementTime.Clear();
        stalePlacementTargets.Clear();
        collisionEvents?.Clear();
    }

    // Particles of the flame struck colliders of `other` in the last particle step.
    private void OnParticleCollision(SceneObject other)
    {
        using (hitsMarker.Auto())
        {
            BurnStruck(other);
        }
    }

    private ToyArmyParticleScale? particleScale;

    private void BurnStruck(SceneObject other)
    {
        if (other is null || !other)
        {
            return;
        }
        if (part is null || !part)
        {
            part = GetComponent<ParticleSystem>();
            if (part is null)
            {
                return;
            }
        }
        var events = collisionEvents ??= new List<ParticleCollisionEvent>(32);
        int n = part.GetCollisionEvents(other, events);
        if (n < 1)
        {
            return;
        }
        // Speeds of a stream whose distance values the toy army scaled count as at full size.
        if (particleScale is null || !particleScale)
        {
            particleScale = GetComponent<ToyArmyParticleScale>();
        }
        float k = 1f / (particleScale is not null ? particleScale.AppliedDistanceModuleScale : 1f);
        var record = emissionSourceSnapshotCaptured ? emissionSourceSnapshot : CaptureFireSourceSnapshot();
        var body = other.GetComponent<Rigidbody>();
        var carrierRoot = wep != null ? wep!.Transform.Root : null;
        var damagerRoot = carrierRoot ?? Transform.Root;
        var emitter = Transform.Position;
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            var collider = e.Collider;
            if (collider is null || !collider)
            {
                continue;
            }
            var target = collider.Transform;
            if (target is null || !target)
            {
                continue;
            }
            if (carrierRoot is not null && ReferenceEquals(carrierRoot, target.Root))
            {
                continue;
            }
            var point = e.Intersection;
            var velocity = e.Velocity;
            var normal = Normalized(e.Normal);
            var flight = Normalized(velocity);
            float facing = Vector3.Dot(normal, flight);
            if (facing > 0f)
            {
                normal = -normal;
            }
            if (MathF.Abs(facing) < 0.1f && ViewerForward(out var forward) && Vector3.Dot(normal, forward) > 0f)
            {
                normal = -normal;
            }
            float speed = velocity.Length();
            float scaledSpeed = k * speed;
            bool landed = false;
            if (scaledSpeed > BurnSpeed)
            {
                TryCreateFirePatch(target, collider, point, normal, record);
                using (CombatCheatDamageContext.Push(record.DamageSource.CombatCheatSource))
                {
                    landed = Notifier.TakeDamage(target.Root, scaledSpeed * DamagePerSpeed * dt, point, point - emitter, damagerRoot, target,
                        false, Dismember.NeverDismemberChance, DismembermentStrength.Weakest, normal, null, DamageCause.Fire);
                }
            }
            Accumulate(target, point, normal, in record);
            if (body is not null && body && !landed)
            {
                body.AddForce(Normalized(point - emitter) * speed * dt, ForceMode.Force);
            }
        }
    }

    private void Accumulate(Transform target, Vector3 point, Vector3 normal, in FireSourcePresentationSnapshot record)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(avgs, target, out bool exists);
        if (exists)
        {
            entry.c++;
            float w = Math.Clamp(1f / entry.c, 0f, 1f);
            entry.p1 += (point - entry.p1) * w;
            entry.p2 = Normalized(entry.p2 + (normal - entry.p2) * w);
            return;
        }
        entry.c = 1;
        entry.p1 = point;
        entry.p2 = normal;
        averagedFireSources[target] = record;
    }

    // The forward axis of the camera the player looks through, for facing grazing scorch marks to the viewer.
    private static bool ViewerForward(out Vector3 forward)
    {
        forward = default;
        var active = ActiveCameraRegistry.GetMostRecentActiveCamera();
        if (active is null || !active || active.cam is not { } cam || !cam)
        {
            return false;
        }
        forward = cam.Transform.Forward;
        return true;
    }

    protected override void Update()
    {
        PruneFireRegistry();
        PrunePlacementCooldowns();
        if (avgs.Count == 0)
        {
            return;
        }
        using var scope = hitsMarker.Auto();
        try
        {
            int envLayer = PhysicsSettings.ENVLayer;
            foreach (var (t, hit) in avgs)
            {
                if (!t)
                {
                    continue;
                }
                var record = averagedFireSources.TryGetValue(t, out var kept) ? kept : CaptureFireSourceSnapshot();
                DecalPool.SpawnDecalManual(decalScale * record.PresentationScale, hit.p1, hit.p2, burnDecal, t, t.SceneObject.Layer == envLayer);
                TryCreateFirePatch(t, t.SceneObject.GetComponent<Collider>(), hit.p1, hit.p2, record);
            }
        }
        finally
        {
            avgs.Clear();
            averagedFireSources.Clear();
        }
    }

    // Once a second of real time, forgets the cooldowns that have run out and those of destroyed objects.
    private void PrunePlacementCooldowns()
    {
        float now = Time.RealtimeSinceStartup;
        if (now < nextPlacementPruneTime)
        {
            return;
        }
        nextPlacementPruneTime = now + 1f;
        float gameTime = Time.GameTime;
        stalePlacementTargets.Clear();
        foreach (var (t, due) in nextFirePlacementTime)
        {
            if (gameTime >= due || !t)
            {
                stalePlacementTargets.Add(t);
            }
        }
        for (int i = 0; i < stalePlacementTargets.Count; i++)
        {
            nextFirePlacementTime.Remove(stalePlacementTargets[i]);
        }
        stalePlacementTargets.Clear();
    }

    /// <summary>
    /// Places a patch of <see cref="firePatchTemplate"/> on <paramref name="target"/> unless this emitter placed
    /// one there less than <see cref="FirePlacementInterval"/> of game time ago; returns whether one was placed.
    /// </summary>
    public bool TryCreateFirePatch(Transform? target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal,
        in FireSourcePresentationSnapshot record)
    {
        if (firePatchTemplate is null || target == null)
        {
            return false;
        }
        float t = Time.GameTime;
        if (nextFirePlacementTime.TryGetValue(target!, out float due) && t < due)
        {
            return false;
        }
        if (!TryCreateSingleFirePatch(firePatchTemplate, wep, target, hitCollider, worldPosition, surfaceNormal, record.DamageSource))
        {
            return false;
        }
        nextFirePlacementTime[target!] = t + FirePlacementInterval;
        return true;
    }

    // A vector of length 0.00001 or less normalises to zero.
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
