using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

public partial class ProjectileFlight
{
    /// <summary>Casts on the shooter the perfect-accuracy walk skips before a further hit on it ends the test.</summary>
    public const int MaxOwnerSkips = 31;

    /// <summary>Damage an impact effect is sized against (an effect at 110 damage plays at its authored size).</summary>
    public const float ImpactEffectReferenceDamage = 110f;

    /// <summary>Raised on the object created at a hit that has no explosion spawner, with the shooter's root.</summary>
    public const string SetupMessage = "Setup";

    /// <summary>Sent to the projectile object after its hit.</summary>
    public const string DieMessage = "die";

    /// <summary>
    /// The first solid hit on the segment <paramref name="from"/> → <paramref name="to"/> (triggers ignored). Under
    /// perfect accuracy the shooter's own colliders are walked past (at most 32 casts); otherwise the nearest hit
    /// is reported, the shooter's included.
    /// </summary>
    public bool TryProjectileLinecast(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        int layers = PhysicsSettings.DefaultRaycastLayers;
        if (!perfectStraightFlight || ownerRoot is null)
        {
            return Physics.Linecast(from, to, out hit, layers, QueryTriggerInteraction.Ignore);
        }
        var delta = to - from;
        float remaining = delta.Length();
        hit = default;
        if (!(remaining >= 0.000001f))
        {
            return false;
        }
        var dir = delta / remaining;
        var origin = from;
        for (int skips = 0; ; skips++)
        {
            if (!Physics.Raycast(origin, dir, out hit, remaining, layers, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
            if (!ReferenceEquals(hit.Collider!.Transform.Root, ownerRoot))
            {
                return true;
            }
            if (skips >= MaxOwnerSkips)
            {
                hit = default;
                return false;
            }
            // A ray that starts inside a collider reports it at distance 0, so step past the whole collider: to
            // where a ray back from the segment's end leaves it (all the way when the end is inside it too).
            float advance = MathF.Max(hit.Distance + 0.001f, 0.001f);
            var far = origin + dir * remaining;
            if (hit.Collider.Raycast(new Ray(far, -dir), out var back, remaining))
            {
                advance = MathF.Max(advance, back.Distance > 0f ? remaining - back.Distance + 0.001f : remaining);
            }
            origin += dir * advance;
            remaining -= advance;
            if (!(remaining >= 0.000001f))
            {
                hit = default;
                return false;
            }
        }
    }

    /// <summary>
    /// The hit test of a step: the swept segment of the tip, then the body. A hit on the shooter is passed over;
    /// any other stops the flight there, sticks it in, sounds, dispatches the damage, shows the impact and
    /// creates the impact object, then removes the flight.
    /// </summary>
    public void DoHit(float dt)
    {
        var endPos = EndPosition;
        if (!TryProjectileLinecast(prev_end_pos, endPos, out var hit) && !TryProjectileLinecast(endPos, StartPosition, out hit))
        {
            return;
        }
        var collider = hit.Collider!;
        var hitTransform = collider.Transform;
        var hitRoot = hitTransform.Root;
        if (ReferenceEquals(hitRoot, ownerRoot))
        {
            return;
        }

        CharacterAttachmentHitPolicy? headgear = null;
        if (!collider.IsTrigger)
        {
            CharacterAttachmentImpact.TryGetProtectiveHeadgear(hitRoot, hitTransform, out headgear);
        }

        var t = Transform;
        stop = true;
        t.Position = hit.Point;
        var forward = t.Forward;

        if (impale)
        {
            StickInto(headgear is not null && headgear ? headgear.SceneObject : collider.SceneObject);
        }

        if (hitSFX.Count > 0)
        {
            var id = hitSFX[GameRandom.Range(0, hitSFX.Count)];
            if (!string.IsNullOrEmpty(id))
            {
                var sound = Sound.PlaySound(id, null, Vector3.Zero, hit.Point);
                Sound.ApplyToyAiPitch(sound, HitPitch());
            }
        }
        var decals = wep is not null && wep ? wep.decals : null;
        if (decals is not null && decals.affectsEnvironment && collider.SceneObject.Layer == PhysicsSettings.ENVLayer)
        {
            DecalPool.SpawnDecalManual(Vector3.One * (decals.max_magnitude * battleProjectileScale), hit.Point, hit.Normal, decals, collider.Transform,
                allowENV: true);
        }

        float physicalSpeed = dt > 0.000001f ? Vector3.Distance(prev_pos, hit.Point) / dt / MathF.Max(battleProjectileScale, 0.0001f) : 0f;
        var impact = CharacterAttachmentImpact.Begin(CharacterAttachmentImpactKind.FlightProjectile, hitRoot, hitTransform, hit.Point, forward,
            hit.Normal, damage, false, 0f, 0f, false, physicalSpeed, 0f, physicalSpeed > 0.05f);
        try
        {
            if (!impact.SuppressDamage)
            {
                Dispatch(hit, collider, hitTransform, hitRoot, forward);
            }
        }
        finally
        {
            impact.Dispose();
        }

        if (useHitFx)
        {
            SpawnHitEffect(hit, collider, hitTransform, forward, headgear);
        }
        if (ImpactSpawn is not null)
        {
            SpawnImpactObject(hit, forward);
        }

        Enabled = false;
        if (destroyOnImpact)
        {
            Destroy(SceneObject);
        }
        else
        {
            Destroy(this);
        }
        SendMessage(DieMessage);
    }

    private void Dispatch(in RaycastHit hit, Collider collider, Transform hitTransform, Transform hitRoot, Vector3 forward)
    {
        using var attribution = CombatCheatDamageContext.Push(combatCheatSourceAtLaunch);
        IncendiaryBulletCheat.TryIgniteCapturedProjectile(incendiaryAtLaunch, wep, hitTransform, collider, hit.Point, hit.Normal);
        bool hasWeapon = wep is not null && wep;
        var health = hitRoot.SceneObject.GetComponent<Health>();
        bool reachesHealth = damage > 0f && health is not null && !health.isDead();
        // A flight without a weapon has no dismemberment values: it dismembers nothing.
        bool delivered = Notifier.TakeDamage(hitRoot, damage, hit.Point, forward, ownerRoot, hitTransform, false,
            hasWeapon ? wep!.dismemberment_chance : 0f, hasWeapon ? wep!.dismemberment_strength : DismembermentStrength.Weak, -forward,
            hasWeapon ? wep!.decals : null);
        if (delivered && reachesHealth)
        {
            ProjectileStats.CountHit();
        }
    }

    // Parents the projectile to the host's follower, creating the follower once per host.
    private void StickInto(SceneObject host)
    {
        var tracker = host.GetComponent<TransformTracker>() ?? host.AddComponent<TransformTracker>();
        if (tracker.tracker is null || !tracker.tracker)
        {
            var follower = new SceneObject(host.Name + " (stuck)");
            follower.Transform.SetPositionAndRotation(host.Transform.Position, host.Transform.Rotation);
            follower.Transform.SetParent(host.Transform, worldPositionStays: true);
            tracker.tracker = follower.Transform;
        }
        Transform.SetParent(tracker.tracker, worldPositionStays: true);
    }

    // Protective headgear at the hit shows its own surface (a helmet rings as metal); any other hit the surface struck.
    private void SpawnHitEffect(in RaycastHit hit, Collider collider, Transform hitTransform, Vector3 forward, CharacterAttachmentHitPolicy? headgear)
    {
        var surface = ObjMaterial.FindForHit(collider, hitTransform);
        var effect = headgear is not null && headgear
            ? MaterialBase.match(CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(headgear, hitTransform))
            : ObjMaterial.ImpactEffectOf(surface, collider);
        if (effect is null)
        {
            return;
        }
        var v = surface is { ObjMat: MaterialBase.MaterialName.Water } ? Vector3.UnitY : hit.Normal;
        if (v.LengthSquared() <= 0.0001f)
        {
            v = -forward;
        }
        ImpactEffects.SpawnSized(effect, hit.Point, hit.Normal, damage / ImpactEffectReferenceDamage, v, battleProjectileScale);
    }

    // The toy pitch of the hit's sounds: the one stamped on the projectile at launch, else its shooter's as recorded at launch.
    private float HitPitch()
    {
        if (SceneObject.GetComponent<ToyAiAudioSourceSnapshot>() is { HasSnapshot: true } stamp)
        {
            return stamp.PitchMultiplier;
        }
        var source = combatCheatSourceAtLaunch;
        return Sound.CaptureToyAiPitchMultiplier(source.IsCaptured, source.BattlePresentationScale, source.WasAiSource,
            ownerRoot ?? (wep is not null && wep ? wep.Transform : null));
    }

    private void SpawnImpactObject(in RaycastHit hit, Vector3 forward)
    {
        var rotation = CameraMath.TryLookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, out var look) ? look : Quaternion.Identity;
        var spawned = SceneObject.Instantiate(ImpactSpawn!, hit.Point - 0.001f * forward, rotation);
        if (battleProjectileScale != 1f)
        {
            ImpactEffects.ApplyToSpawnedEffect(spawned.Transform, battleProjectileScale);
        }
        float pitch = HitPitch();
        if (pitch != 1f)
        {
            Sound.StampToyAiAudioSource(spawned, pitch);
        }
        var spawner = spawned.GetComponent<ExplosionInstanceSpawner>();
        if (spawner is not null)
        {
            using var attribution = CombatCheatDamageContext.Push(combatCheatSourceAtLaunch);
            spawner.Setup(ownerRoot);
        }
        else
        {
            spawned.SendMessage(SetupMessage, ownerRoot);
        }
    }
}
