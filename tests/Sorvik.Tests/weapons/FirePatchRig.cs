using System.Numerics;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>Fire patches made and filed as the flame stream makes them: configured while inactive, registered, then woken.</summary>
internal static class FirePatchRig
{
    /// <summary>
    /// A patch burning <paramref name="duration"/> seconds on <paramref name="target"/>: with particles of
    /// <paramref name="particleLifetime"/> seconds when above 0, a point light when asked, and a damage-over-time
    /// part on the target (no damage per second, so the victim lives) when asked, and the content's looping crackle
    /// when asked.
    /// </summary>
    public static FlameEffectScript Burn(Transform target, Vector3 point, float duration = 30f, float particleLifetime = 0f,
        bool light = false, bool burnDamage = false, bool victimDead = false, Collider? collider = null, Vector3 normal = default,
        float scale = 0f, bool crackle = false)
    {
        var patch = Make(duration, particleLifetime, light, burnDamage, scale, crackle);
        patch.Initialize(target, collider ?? target.SceneObject.GetComponent<Collider>(), point, normal);
        if (patch.GetComponent<ContinousDamageTransform>() is { } burn)
        {
            burn.target = target;
        }
        FireFlameThrowerDamage.RegisterFirePatch(FireFlameThrowerDamage.GetFireRegistryKey(target), patch, victimDead, false);
        patch.SceneObject.SetActive(true);
        return patch;
    }

    public static FlameEffectScript Make(float duration, float particleLifetime, bool light, bool burnDamage, float scale, bool crackle = false)
    {
        var o = new SceneObject("Fire Patch");
        o.SetActive(false);
        if (crackle)
        {
            o.AddComponent<ProjectileLoopSound>().soundId = "fire_crackle";
        }
        var patch = o.AddComponent<FlameEffectScript>();
        patch.flameDuration = duration;
        if (particleLifetime > 0f)
        {
            var ps = o.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.Duration = 1f;
            ps.RateOverTime = 30f;
            ps.StartLifetime = new ParticleRange(particleLifetime * 0.5f, particleLifetime);
            patch.ps = ps;
        }
        if (light)
        {
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            patch._ll = l;
        }
        if (burnDamage)
        {
            o.AddComponent<ContinousDamageTransform>().damagePerSecond = 0f;
        }
        if (scale > 0f)
        {
            Sorvik.Combat.Cheats.BattleScaleCheats.ApplyToSpawnedEffect(o, scale);
        }
        return patch;
    }

    /// <summary>A static box of the given size at a position, as a lone scenery object.</summary>
    public static BoxCollider Box(Vector3 position, Vector3 size, string name = "Crate")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}
