using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons.Ballistics;

/// <summary>How hard one surface kind is to pierce and how readily bullets glance off it.</summary>
public sealed class BallisticMaterialConfig
{
    /// <summary>Penetration resistance per metre of path. Default 1000.</summary>
    public float Density = 1000f;

    /// <summary>Factor on a profile's ricochet chance. Default 1.</summary>
    public float RicochetMultiplier = 1f;

    private float cachedInverseDensity = -1f;

    /// <summary>1 / <see cref="Density"/>; 0 for a density of 0 or less.</summary>
    public float InverseDensity
    {
        get
        {
            if (cachedInverseDensity < 0f)
            {
                cachedInverseDensity = Density <= 0f ? 0f : 1f / Density;
            }
            return cachedInverseDensity;
        }
    }
}

/// <summary>The ballistic behaviour of one surface kind: its material and whether bullets may glance off or pierce it.</summary>
public sealed class Mat_BallisticMat
{
    public MaterialBase.MaterialName mat;

    /// <summary>The material; none means a contact on this kind has no ballistic effect.</summary>
    public BallisticMaterialConfig? bmc;

    /// <summary>Default true.</summary>
    public bool allowRicochet = true;

    /// <summary>Default true.</summary>
    public bool allowPenetration = true;

    /// <summary>
    /// Spawns this kind's impact effects for one contact, sized by <paramref name="maxDamage"/>: at the entry
    /// (facing up on water, else along the entry normal) and, for a bullet that pierced anything but water, at
    /// the exit too.
    /// </summary>
    public void Hit(in HitInfo hitInfo, float maxDamage)
    {
        var effect = MaterialBase.match(mat);
        if (effect is null)
        {
            return;
        }
        // The bullet's launch scale and its shooter's toy pitch, whatever the cheats are now.
        var bullet = hitInfo.ProjectileObject is { } po && po ? po.GetComponent<Projectile>() : null;
        float battleScale = bullet is not null
            ? bullet.battleProjectileSpeedScale
            : Sorvik.Combat.Cheats.BattleScaleCheats.GetSpawnedEffectWorldScale(hitInfo.ProjectileObject is { } o && o ? o.Transform : null);
        float pitch = bullet is null
            ? Sorvik.Audio.Sound.CaptureToyAiPitchMultiplier(hitInfo.ProjectileObject is { } p && p ? p.Transform : null)
            : Sorvik.Audio.Sound.CaptureToyAiPitchMultiplier(bullet.combatCheatSourceAtLaunch.IsCaptured, bullet.combatCheatSourceAtLaunch.BattlePresentationScale,
                bullet.combatCheatSourceAtLaunch.WasAiSource, bullet.sourceWeapon is { } w && w ? w.Transform : null);
        var entryNormal = mat == MaterialBase.MaterialName.Water ? System.Numerics.Vector3.UnitY : hitInfo.EntryHit.Normal;
        BallisticSettings.InstantiateFX(hitInfo.EntryHit, effect, maxDamage, entryNormal, battleScale, pitch);
        if (hitInfo.hitType == HitType.Penetration && mat != MaterialBase.MaterialName.Water && hitInfo.ExitHit.Collider is not null)
        {
            BallisticSettings.InstantiateFX(hitInfo.ExitHit, effect, maxDamage, hitInfo.ExitHit.Normal, battleScale, pitch);
        }
    }
}

/// <summary>A ballistic material an author puts on a scene object; contacts take their kind from the object's surface instead.</summary>
public sealed class BallisticMaterial : Component
{
    public BallisticMaterialConfig? material;

    /// <summary>Default true.</summary>
    public bool enablePenetration = true;

    /// <summary>Default true.</summary>
    public bool enableRicochet = true;
}

/// <summary>What a contact did to the bullet.</summary>
public enum HitType
{
    /// <summary>The bullet stopped.</summary>
    Hit = 0,
    Penetration = 1,
    Ricochet = 2,
}

/// <summary>One contact of a bullet, handed to the hit handler and the impact effects.</summary>
public readonly struct HitInfo
{
    public HitInfo(Sorvik.Engine.Physics.Collider? hitCollider, SceneObject? hitObject, SceneObject? projectileObject, HitType type,
        float entryEnergy, float exitEnergy, in Sorvik.Engine.Physics.RaycastHit entryHit, in Sorvik.Engine.Physics.RaycastHit exitHit)
    {
        HitCollider = hitCollider;
        HitObject = hitObject;
        ProjectileObject = projectileObject;
        hitType = type;
        EntryEnergy = entryEnergy;
        ExitEnergy = exitEnergy;
        EntryHit = entryHit;
        ExitHit = exitHit;
    }

    /// <summary>The struck collider.</summary>
    public Sorvik.Engine.Physics.Collider? HitCollider { get; }

    /// <summary>The struck object (its rigid body's when it has one).</summary>
    public SceneObject? HitObject { get; }

    public SceneObject? ProjectileObject { get; }

    public HitType hitType { get; }

    /// <summary>Speed as a fraction of the launch speed before the contact.</summary>
    public float EntryEnergy { get; }

    /// <summary>Speed as a fraction of the launch speed after the contact.</summary>
    public float ExitEnergy { get; }

    public Sorvik.Engine.Physics.RaycastHit EntryHit { get; }

    /// <summary>Where the bullet left the struck object; empty when no exit was found.</summary>
    public Sorvik.Engine.Physics.RaycastHit ExitHit { get; }
}

/// <summary>Profile numbers: value n names entry n of the settings' profile list.</summary>
public enum BallisticConfigs
{
    _9mm_Luger, _45_ACP, _556x45, _762x39, _12g_Buck, _762x51, _22_LR, _44_Colt, _308, _357_Magnum, _357_Sig, _57x28mm,
    _44_Ball, _52_Cal, _58_Cal, _545x39mm, _762x54r, _9x18_MAKAROV, _9x39_GROZA, _85_Ball, _70_Ball, _60_Ball, _50_Ball,
    _38_LongColt, _36_Ball, _56_Spencer, _303_British, _8mm_LEBEL, _8mm_Mauser, _455_Webley, _30_06_Springfield, _762x38r,
    _762x25, _792x33mm_KURZ, _50_AE, _38_SW_Special, _376_Steyr, _50_BMG, _8x22_Nambu_Pistol, _8x22_Nambu_SMG,
    _65x50SR_Arisaka, _77x58_Arisaka, _Baker_Rifle_Ball, _Brown_Bess_Ball, _Charleville_Ball, _Russian_M1808_Ball,
}
