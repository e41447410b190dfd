using System.Globalization;
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// The small profile the unit AI sees of a weapon: tactical role, era, movement mode while attacking, planting
/// preference, accuracy scale, muzzle and projectile flight. Each item is an authored override or is derived
/// from the weapon key, attack components and ranges once, then cached until the weapon is equipped again.
/// </summary>
public partial class Weapon
{
    /// <summary>Keys of weapons the wielder stands still to attack with.</summary>
    public static readonly HashSet<string> StationaryAiWeaponKeys = new(StringComparer.Ordinal)
    {
        "scout_ash", "m134", "m60", "colt_python_marlo", "sks", "rem_870", "barrett50", "colt_python", "snub_revolver", "scout",
        "spas", "shotgun", "awp", "remington_1858", "sharps_rifle", "us_model_1855", "6_shot_revolver", "short_barrel_shotgun", "bow",
        "svd_63", "mk_14", "rpg_7", "pkm", "m249", "benelli_m4", "blunderbuss", "short_blunderbuss", "blunder_pistol",
        "short_blunder_pistol", "musket_pistol", "double_pistol", "short_pistol", "musket_rifle", "kunai", "shuriken", "laser_pkm",
        "m134_cp", "colt_1892", "colt_1851", "repeater_rifle", "double_barrel_shotgun", "coach_gun", "lee_enfield", "lebel_1886",
        "gewehr_98", "webley_revolver", "m1_garand", "mauser_kar98k", "lee_enfield_1", "luger", "mg_42", "mosin_nagant", "nagant_m1895",
    };

    /// <summary>Keys of weapons the wielder always fires on the move.</summary>
    public static readonly HashSet<string> MobileAiWeaponKeys = new(StringComparer.Ordinal) { "laser_revolver" };

    private static readonly string[] CommittedWords = ["sniper", "marksman", "scout", "bolt", "musket", "flintlock", "revolver", "crossbow", "bow", "sharps", "rocket", "rpg"];
    private static readonly string[] ShotgunWords = ["shotgun", "spas", "benelli", "coach_gun", "blunder"];
    private static readonly string[] SupportWords = ["machine_gun", "minigun", "m134", "m249", "m60", "pkm", "mg_42", "laser_pkm"];
    private static readonly string[] CloseMobileWords = ["smg", "pistol", "mac10", "mac_10", "uzi", "mp40", "ppsh", "sten", "fmg"];
    private static readonly string[] HistoricWords =
    [
        "bow", "crossbow", "musket", "flintlock", "blunder", "revolver", "sharps", "1851", "1855", "1858", "1886", "1892", "1895", "garand",
        "mosin", "kar98", "k98", "lee_enfield", "lebel", "gewehr", "webley", "luger", "nagant",
    ];

    private RequestAttackAi? cachedAttackHandler;

    /// <summary>The attack component found by <see cref="GetAiAttackHandler"/>, as last cached (none before the first look); for memory hints.</summary>
    internal RequestAttackAi? CachedAttackHandler => cachedAttackHandler;
    private bool attackHandlerCached;
    private AiWeaponRole cachedAiRole;
    private bool aiRoleCached;
    private float cachedAiEra;
    private bool aiEraCached;
    private AiAttackMovementMode cachedAiMovementMode;
    private bool aiMovementModeCached;
    private Transform? cachedAiMuzzle;
    private bool aiMuzzleCached;
    private string? cachedAiKey;
    private bool aiProjectilePathCached;
    private float cachedAiProjectileSpeed;
    private bool cachedAiCorrectedFire;
    private AiProjectilePathMode cachedAiPathMode;
    private float cachedAiCorrectionDistance;
    private ObjectTemplate? cachedAiProjectileTemplate;
    private ProjectileFlight? cachedAiFlight;
    private RigidbodyProjectile? cachedAiRigidbodyProjectile;
    private float cachedAiCastRadius;

    /// <summary>
    /// The weapon key of a name: trimmed, a leading "$$" removed, lower-cased with invariant rules; empty for an
    /// empty name.
    /// </summary>
    public static string NormalizeAiWeaponKey(string? weaponName)
    {
        if (string.IsNullOrEmpty(weaponName))
        {
            return "";
        }
        var s = weaponName.Trim();
        if (s.StartsWith("$$", StringComparison.Ordinal))
        {
            s = s.Substring(2);
        }
        return s.ToLower(CultureInfo.InvariantCulture);
    }

    private string AiKey => cachedAiKey ??= NormalizeAiWeaponKey(name);

    private static bool ContainsAny(string key, string[] words)
    {
        foreach (var w in words)
        {
            if (key.Contains(w, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first attack component (a <see cref="RequestAttackAi"/>) on the weapon's object, looked up once until invalidated.</summary>
    public RequestAttackAi? GetAiAttackHandler()
    {
        if (!attackHandlerCached)
        {
            cachedAttackHandler = GetComponent<RequestAttackAi>();
            attackHandlerCached = true;
        }
        return cachedAttackHandler is not null && cachedAttackHandler ? cachedAttackHandler : null;
    }

    private bool GunAutomatic => Exists(Raycast) ? Raycast!.automatic : Exists(ProjectileGun) && ProjectileGun!.automatic;

    private bool GunCommittedAction
    {
        get
        {
            if (Exists(Raycast))
            {
                return Raycast!.boltAction || (!Raycast.automatic && Raycast.singleInsert);
            }
            if (Exists(ProjectileGun))
            {
                return ProjectileGun!.boltAction || (!ProjectileGun.automatic && ProjectileGun.singleInsert);
            }
            return false;
        }
    }

    private int GunClip => Exists(Raycast) ? Raycast!.ammoClip : Exists(ProjectileGun) ? ProjectileGun!.ammoClip : 0;

    /// <summary>The weapon's tactical role: the override, else derived from the key, components and ranges (cached).</summary>
    public AiWeaponRole GetAiWeaponRole()
    {
        if (aiWeaponRole != AiWeaponRole.Auto)
        {
            return aiWeaponRole;
        }
        if (!aiRoleCached)
        {
            cachedAiRole = DeriveAiRole();
            aiRoleCached = true;
        }
        return cachedAiRole;
    }

    private AiWeaponRole DeriveAiRole()
    {
        CacheWeaponHelpers();
        var key = AiKey;
        if (MobileAiWeaponKeys.Contains(key))
        {
            return AiWeaponRole.MobileClose;
        }
        if (!range)
        {
            return AiWeaponRole.Melee;
        }
        if (Exists(rpgHelper) || key.Contains("rpg", StringComparison.Ordinal) || key.Contains("rocket", StringComparison.Ordinal)
            || key.Contains("grenade_launcher", StringComparison.Ordinal))
        {
            return AiWeaponRole.Explosive;
        }
        if (Exists(bowHelper) || Exists(ninjaHelper) || key.Contains("bow", StringComparison.Ordinal) || key.Contains("kunai", StringComparison.Ordinal)
            || key.Contains("shuriken", StringComparison.Ordinal))
        {
            return AiWeaponRole.BowOrThrown;
        }
        if (Exists(onOffHelper) && (key.Contains("flame", StringComparison.Ordinal) || key.Contains("fire", StringComparison.Ordinal)))
        {
            return AiWeaponRole.Flame;
        }
        if (ContainsAny(key, ShotgunWords)
            || (Exists(raycastHelper) && raycastHelper!.bulletsPerShot >= 2 && raycastHelper.ammoPerAttack < 2)
            || (Exists(projectileGunHelper) && (projectileGunHelper!.bulletsPerShot.X > 1 || projectileGunHelper.bulletsPerShot.Y > 1)))
        {
            return AiWeaponRole.Shotgun;
        }
        bool automatic = GunAutomatic;
        if ((automatic && GunClip >= 40) || ContainsAny(key, SupportWords))
        {
            return AiWeaponRole.Support;
        }
        if (GunCommittedAction)
        {
            return AiWeaponRole.Precision;
        }
        if ((attackRange >= 30f && !automatic) || key.Contains("sniper", StringComparison.Ordinal) || key.Contains("marksman", StringComparison.Ordinal))
        {
            return AiWeaponRole.Precision;
        }
        if (ContainsAny(key, CloseMobileWords) || (automatic && attackRange <= 24f))
        {
            return AiWeaponRole.MobileClose;
        }
        return AiWeaponRole.Rifle;
    }

    /// <summary>The weapon's era, 0 modern .. 1 oldest: the override (at most 1, not cached), else derived (cached).</summary>
    public float GetAiWeaponEra()
    {
        if (aiWeaponEraOverride >= 0f)
        {
            return MathF.Min(aiWeaponEraOverride, 1f);
        }
        if (!aiEraCached)
        {
            cachedAiEra = DeriveAiEra();
            aiEraCached = true;
        }
        return cachedAiEra;
    }

    private float DeriveAiEra()
    {
        CacheWeaponHelpers();
        var key = AiKey;
        if (MobileAiWeaponKeys.Contains(key))
        {
            return 0f;
        }
        if (GetAiWeaponRole() == AiWeaponRole.BowOrThrown)
        {
            return 1f;
        }
        if (ContainsAny(key, HistoricWords))
        {
            return 0.9f;
        }
        if ((Exists(raycastHelper) && (raycastHelper!.boltAction || raycastHelper.singleInsert))
            || (Exists(projectileGunHelper) && (projectileGunHelper!.boltAction || projectileGunHelper.singleInsert)))
        {
            return 0.65f;
        }
        return 0f;
    }

    /// <summary>Whether the wielder may move while attacking: the override, else derived (cached).</summary>
    public AiAttackMovementMode GetAiAttackMovementMode()
    {
        if (aiAttackMovementMode != AiAttackMovementMode.Auto)
        {
            return aiAttackMovementMode;
        }
        if (!aiMovementModeCached)
        {
            cachedAiMovementMode = DeriveAiMovementMode();
            aiMovementModeCached = true;
        }
        return cachedAiMovementMode;
    }

    private AiAttackMovementMode DeriveAiMovementMode()
    {
        CacheWeaponHelpers();
        var key = AiKey;
        if (MobileAiWeaponKeys.Contains(key))
        {
            return AiAttackMovementMode.Mobile;
        }
        bool gun = Exists(raycastHelper) || Exists(projectileGunHelper);
        bool longNonAutomatic = attackRange >= 30f
            && ((Exists(raycastHelper) && !raycastHelper!.automatic) || (Exists(projectileGunHelper) && !projectileGunHelper!.automatic) || (!gun && GetAiAttackHandler() is not null));
        if (Exists(bowHelper) || Exists(ninjaHelper) || Exists(rpgHelper) || GunCommittedAction || longNonAutomatic || ContainsAny(key, CommittedWords))
        {
            return AiAttackMovementMode.Stationary;
        }
        return StationaryAiWeaponKeys.Contains(key) ? AiAttackMovementMode.Stationary : AiAttackMovementMode.Mobile;
    }

    /// <summary>How strongly the wielder plants before firing, 0..1: a base by role moved toward 0.92 by 65 % of the era.</summary>
    public float GetAiPlantPreference()
    {
        float b = GetAiWeaponRole() switch
        {
            AiWeaponRole.MobileClose => 0.12f,
            AiWeaponRole.Rifle => 0.42f,
            AiWeaponRole.Shotgun => 0.42f,
            AiWeaponRole.Precision => 0.88f,
            AiWeaponRole.Support => 0.76f,
            AiWeaponRole.BowOrThrown => 0.88f,
            AiWeaponRole.Explosive => 0.76f,
            AiWeaponRole.Flame => 0.12f,
            _ => 0.3f,
        };
        float t = Math.Clamp(GetAiWeaponEra() * 0.65f, 0f, 1f);
        return Math.Clamp(b + (0.92f - b) * t, 0f, 1f);
    }

    /// <summary>
    /// The factor the guns multiply their AI accuracy divisor by: better with training and over a long ranged
    /// fight of the wielder, a little worse with age.
    /// </summary>
    public float GetAiAccuracyDivisorScale()
    {
        var ai = WielderAi;
        float t = ai is null ? 0.5f : ai.aiTrainingLevel;
        float p = ai is null ? 1f : ai.GetProlongedFightAccuracyScale();
        float e = GetAiWeaponEra();
        t = t < 0f ? 0f : MathF.Min(t, 1f);
        e = e < 0f ? 0f : MathF.Min(e, 1f);
        return p * (0.78f + (1.22f - 0.78f) * t) * (1f + (0.9f - 1f) * e);
    }

    /// <summary>
    /// The barrel exit of the hit-scan gun, else of the projectile gun, else of the continuous weapon, else the
    /// launcher's spawn point, else <see cref="useAimIK"/> (cached; may be none).
    /// </summary>
    public Transform? GetAiMuzzleTransform()
    {
        if (!aiMuzzleCached)
        {
            CacheWeaponHelpers();
            cachedAiMuzzle = Exists(raycastHelper) && raycastHelper!.barrelExit != null ? raycastHelper.barrelExit
                : Exists(projectileGunHelper) && projectileGunHelper!.barrelExit != null ? projectileGunHelper.barrelExit
                : Exists(onOffHelper) && onOffHelper!.barrelExit != null ? onOffHelper.barrelExit
                : Exists(projectileHelper) && projectileHelper!.ProjectileSpawn != null ? projectileHelper.ProjectileSpawn
                : useAimIK;
            aiMuzzleCached = true;
        }
        return cachedAiMuzzle is not null && cachedAiMuzzle ? cachedAiMuzzle : null;
    }

    /// <summary>
    /// The launch speed of the fired projectile: the absolute initial forward speed of its flight (0 without
    /// one), under the battle scale.
    /// </summary>
    public virtual float GetAiProjectileSpeed()
    {
        CacheAiProjectilePath();
        return BattleScaleCheats.ScaleProjectileSpeed(cachedAiProjectileSpeed);
    }

    /// <summary>The flight of the fired projectile's template, or none (a hit-scan weapon, a thrown body).</summary>
    public ProjectileFlight? GetAiProjectileFlightPrefab()
    {
        CacheAiProjectilePath();
        return cachedAiFlight is not null && cachedAiFlight ? cachedAiFlight : null;
    }

    /// <summary>The fired projectile's rigid-body projectile, or none.</summary>
    public RigidbodyProjectile? GetAiRigidbodyProjectilePrefab()
    {
        CacheAiProjectilePath();
        return cachedAiRigidbodyProjectile is not null && cachedAiRigidbodyProjectile ? cachedAiRigidbodyProjectile : null;
    }

    /// <summary>
    /// A projectile falling under gravity: a flight whose scaled launch speed is above 0.1 and whose scaled
    /// gravity factor is positive, with world gravity above 0.001.
    /// </summary>
    public bool UsesGravityDrivenAiProjectile()
    {
        var flight = GetAiProjectileFlightPrefab();
        if (flight is null)
        {
            return false;
        }
        float v = BattleScaleCheats.ScaleProjectileSpeed(MathF.Abs(flight.initialForwardForce));
        float g = BattleScaleCheats.ScaleProjectileGravity(flight.gravity_force);
        if (!(v > 0.1f) || !float.IsFinite(v) || !(g > 0f) || !float.IsFinite(g))
        {
            return false;
        }
        float G = (g * Physics.Gravity).Length();
        return float.IsFinite(G) && G > 0.001f;
    }

    /// <summary>
    /// Farthest practical horizontal range against a target <paramref name="targetHeightOffset"/> above the launch
    /// point: 92 % of the farthest a launch at the flight's speed reaches under its drop. Infinite without a
    /// projectile flight; 0 for an unusable flight or a target too high to reach.
    /// </summary>
    public float GetAiPracticalBallisticHorizontalRange(float targetHeightOffset)
    {
        var flight = GetAiProjectileFlightPrefab();
        if (flight is null)
        {
            return float.PositiveInfinity;
        }
        float v = BattleScaleCheats.ScaleProjectileSpeed(MathF.Abs(flight.initialForwardForce));
        float u = BattleScaleCheats.ScaleProjectileSpeed(flight.initialUpwardsForce);
        float g = BattleScaleCheats.ScaleProjectileGravity(flight.gravity_force);
        if (!(v > 0.1f) || !float.IsFinite(v) || !float.IsFinite(u) || !(g > 0f) || !float.IsFinite(g))
        {
            return 0f;
        }
        float G = (g * Physics.Gravity).Length();
        if (!(G > 0.001f) || !float.IsFinite(G) || !float.IsFinite(targetHeightOffset))
        {
            return 0f;
        }
        float s2 = v * v + u * u;
        float r2 = (s2 * s2 - s2 * 2f * G * targetHeightOffset) / (G * G);
        return r2 > 0f && float.IsFinite(r2) ? 0.92f * MathF.Sqrt(r2) : 0f;
    }

    /// <summary>
    /// Farthest practical horizontal range along a launch-to-target vector (its height taken against gravity);
    /// infinite without a projectile flight, 0 without usable gravity or for a non-finite vector.
    /// </summary>
    public float GetAiPracticalBallisticHorizontalRange(Vector3 launchToTarget)
    {
        var flight = GetAiProjectileFlightPrefab();
        if (flight is null)
        {
            return float.PositiveInfinity;
        }
        var gv = BattleScaleCheats.ScaleProjectileGravity(flight.gravity_force) * Physics.Gravity;
        float G = gv.Length();
        if (!(G > 0.001f) || !float.IsFinite(G) || !float.IsFinite(launchToTarget.LengthSquared()))
        {
            return 0f;
        }
        return GetAiPracticalBallisticHorizontalRange(-Vector3.Dot(launchToTarget, gv) / G);
    }

    /// <summary>The fired projectile corrects its path toward the aim point: any flight does.</summary>
    public bool UsesCorrectedProjectileAiFire()
    {
        CacheAiProjectilePath();
        return cachedAiCorrectedFire;
    }

    /// <summary>
    /// How the projectile's path corrects toward the aim: None without a flight, ImmediateCorrection for a flight
    /// without a correction speed, else GradualCorrection.
    /// </summary>
    public AiProjectilePathMode GetAiProjectilePathMode()
    {
        CacheAiProjectilePath();
        return cachedAiPathMode;
    }

    /// <summary>
    /// The distance a gradually correcting projectile flies before it is on its aim: six correction times of its
    /// flight, at least 0.5; 0 otherwise.
    /// </summary>
    public float GetAiProjectileCorrectionDistance()
    {
        CacheAiProjectilePath();
        return cachedAiCorrectionDistance;
    }

    /// <summary>Cast radius of the rigid-body projectile under the battle scale: 0 without one.</summary>
    public float GetAiRigidbodyProjectileCastRadius()
    {
        CacheAiProjectilePath();
        return cachedAiCastRadius * BattleScaleCheats.GetProjectileWorldScale(this);
    }

    // The fired projectile's template and what the AI reads of it, found once until the weapon is equipped again:
    // the projectile gun's template when it is the attack, else the launcher's.
    private void CacheAiProjectilePath()
    {
        if (aiProjectilePathCached)
        {
            return;
        }
        aiProjectilePathCached = true;
        CacheWeaponHelpers();
        var handler = GetAiAttackHandler();
        var template = handler is ProjectileGunWeapon gun ? gun.ProjectileTemplate
            : Exists(projectileHelper) ? projectileHelper!.ProjectileTemplate : null;
        cachedAiProjectileTemplate = template;
        if (template is null)
        {
            return;
        }
        SceneObject prototype;
        // The template's inert copy is only looked at: it must not shift the ids of what the battle makes next.
        using (EngineObject.PresentationIds())
        {
            prototype = template.Prototype;
        }
        cachedAiFlight = prototype.GetComponentInChildren<ProjectileFlight>(true);
        cachedAiRigidbodyProjectile = prototype.GetComponentInChildren<RigidbodyProjectile>(true);
        cachedAiCastRadius = cachedAiRigidbodyProjectile is null ? 0f : CastRadius(cachedAiRigidbodyProjectile.GetComponentInChildren<Collider>(true));
        var flight = cachedAiFlight;
        if (flight is null)
        {
            return;
        }
        cachedAiProjectileSpeed = MathF.Abs(flight.initialForwardForce);
        cachedAiCorrectedFire = true;
        if (flight.pathCorrectionSpeed <= 0f)
        {
            cachedAiPathMode = AiProjectilePathMode.ImmediateCorrection;
        }
        else
        {
            cachedAiPathMode = AiProjectilePathMode.GradualCorrection;
            cachedAiCorrectionDistance = MathF.Max(MathF.Abs(flight.initialForwardForce) / MathF.Max(flight.pathCorrectionSpeed, 0.01f) * 6f, 0.5f);
        }
    }

    // The radius a thrown body sweeps: a capsule's radius across its axis, a sphere's, or half a box's thinnest side.
    private static float CastRadius(Collider? collider)
    {
        if (collider is null)
        {
            return 0f;
        }
        var s = collider.Transform.LossyScale;
        float r = collider switch
        {
            CapsuleCollider c => c.Radius * (c.Direction switch
            {
                0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
                1 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
                _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            }),
            SphereCollider sp => sp.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))),
            BoxCollider b => 0.5f * MathF.Min(MathF.Abs(s.X) * b.Size.X, MathF.Min(MathF.Abs(s.Y) * b.Size.Y, MathF.Abs(s.Z) * b.Size.Z)),
            _ => 0f,
        };
        return MathF.Max(r, 0f);
    }

    /// <summary>Forgets every cached profile item (after an equip). The attack component cache is kept.</summary>
    public void InvalidateAiAttackMovementMode()
    {
        attackHandlerCached = false;
        cachedAttackHandler = null;
        aiMovementModeCached = false;
        aiRoleCached = false;
        aiEraCached = false;
        aiMuzzleCached = false;
        cachedAiMuzzle = null;
        cachedAiKey = null;
        aiProjectilePathCached = false;
        cachedAiProjectileSpeed = 0f;
        cachedAiCorrectedFire = false;
        cachedAiPathMode = AiProjectilePathMode.None;
        cachedAiCorrectionDistance = 0f;
        cachedAiProjectileTemplate = null;
        cachedAiFlight = null;
        cachedAiRigidbodyProjectile = null;
        cachedAiCastRadius = 0f;
        usesSuccessfulAttackSignalCached = false;
        nextAiAttackStyleRollTime = -1f;
        ClearAiRangedShieldBlock();
        cachedAiAttackDecisionWasShieldBlock = false;
        cachedAiShieldBlockAttackStyle = -1;
    }
}
