using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>A named point on a weapon (grip, muzzle, support hand, shield hold) in the weapon's or part's space.</summary>
public sealed record WeaponPointDefinition(string Name, Vector3 Position, Quaternion Rotation);

/// <summary>A separate visual of a weapon: a shield, the rocket in the launcher, an arrow, a back tank.</summary>
public sealed record WeaponPartDefinition(string Name, PieceMesh Mesh, Vector3 Position, Quaternion Rotation, WeaponPointDefinition? Grip, string? WornOn);

/// <summary>
/// How a weapon's shield is raised into a block: raise and lower times (seconds) and either the body-facing turn
/// or, with <paramref name="FixedHandLocalPose"/>, a pose relative to the hand (position; Euler angles in degrees).
/// </summary>
public sealed record ShieldBlockDefinition(float RaiseSeconds, float LowerSeconds, bool FixedHandLocalPose, Vector3 LocalPosition, Vector3 LocalEuler);

/// <summary>
/// One level of a flame stream's particle lights: the share of particles carrying a light, the most lights at
/// once, the shadow type and the shadow map resolution.
/// </summary>
public sealed record FlameLightLevel(float Ratio, int Count, Sorvik.Engine.Rendering.LightShadows Shadows, int Resolution);

/// <summary>A flamethrower's stream lights by level of detail, levels 0 (near, on screen) to 4: on desktops and on constrained devices.</summary>
public sealed record FlameLightLevels(IReadOnlyList<FlameLightLevel> Desktop, IReadOnlyList<FlameLightLevel> Mobile)
{
    /// <summary>Levels each list holds.</summary>
    public const int LevelCount = 5;
}

/// <summary>
/// What the content says about one weapon model: key, tactical role, animation family, and the points a
/// hand, a muzzle flash or a shield attach to. The model's space has the grip at the origin, the barrel or
/// point along +Z and the top along +Y, matching a hand's weapon holder.
/// </summary>
public sealed class WeaponDescriptor
{
    internal WeaponDescriptor(string key) => Key = key;

    /// <summary>Lower-case weapon key ("mauser_kar98k").</summary>
    public string Key { get; }

    /// <summary>Weapon name as a localisation key: "$$" + key.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>English display name for tools and logs.</summary>
    public string EnglishName { get; internal set; } = "";

    /// <summary>Tactical role; never Auto in the generated catalogue.</summary>
    public AiWeaponRole Role { get; internal set; }

    /// <summary>Animation family, or null for weapons outside the fifteen (machine guns, launchers, bow, flame).</summary>
    public StockRangedRecipeKind? Family { get; internal set; }

    /// <summary>A ranged weapon (false for melee).</summary>
    public bool Ranged { get; internal set; }

    /// <summary>Held in the right hand (else the left, as the bow).</summary>
    public bool RightHand { get; internal set; } = true;

    /// <summary>Age of the design, 0 modern to 1 ancient.</summary>
    public float Era { get; internal set; }

    /// <summary>Surface kind ("Metal", "Wood").</summary>
    public string Material { get; internal set; } = "Metal";

    /// <summary>The weapon's model in weapon space.</summary>
    public PieceMesh Mesh { get; internal set; } = null!;

    /// <summary>Ten colours by slot; the accent entry is the default team colour.</summary>
    public Color[] Palette { get; internal set; } = [];

    /// <summary>Where the hand holds the weapon ("hand_holder").</summary>
    public WeaponPointDefinition Grip { get; internal set; } = null!;

    /// <summary>Barrel exit with +Z along the line of fire, or null for weapons without one.</summary>
    public WeaponPointDefinition? Muzzle { get; internal set; }

    /// <summary>Other named points ("SupportGrip").</summary>
    public IReadOnlyList<WeaponPointDefinition> Points { get; internal set; } = [];

    /// <summary>Separate visuals of the weapon.</summary>
    public IReadOnlyList<WeaponPartDefinition> Parts { get; internal set; } = [];

    /// <summary>The attack component the weapon carries (weapons.json's "attack").</summary>
    public WeaponAttack Attack { get; internal set; }

    /// <summary>The projectile template it fires, or null for a weapon that fires none.</summary>
    public ProjectileDescriptor? Projectile { get; internal set; }

    /// <summary>The effect spawned at a point of the weapon on every successful attack (a launcher's back-blast), or null.</summary>
    public (string Effect, WeaponPointDefinition Point)? OnAttackSpawn { get; internal set; }

    /// <summary>The part planted upright where the bearer dies (a banner's pole), or null.</summary>
    public string? FlagPole { get; internal set; }

    /// <summary>Name of the decal set its hits carry (wounds, cuts, holes), or null for none.</summary>
    public string? Decals { get; internal set; }

    /// <summary>Hits on the carried weapon hurt its bearer not at all and leave no wound.</summary>
    public bool NoWepDamage { get; internal set; }

    /// <summary>How the weapon's "Shield" part is raised into a block, or null for a weapon without a shield.</summary>
    public ShieldBlockDefinition? ShieldBlock { get; internal set; }

    /// <summary>A flamethrower's stream lights by level, or null for a weapon without a flame.</summary>
    public FlameLightLevels? FlameLights { get; internal set; }

    /// <summary>Name of the weapon's root object (its key unless the content names it otherwise, as "ZombiePunch1").</summary>
    public string ObjectName { get; internal set; } = "";

    /// <summary>Path of the source asset the crowd path's candidate tables name this weapon by, or null for a weapon no table names.</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>The source asset's GUID (32 lower-case hexadecimal digits, derived from <see cref="SourcePath"/>), or null with it.</summary>
    public string? SourceGuid { get; internal set; }

    /// <summary>The animation controller of a weapon outside the families (a zombie's attacks), or null to take its family's.</summary>
    public string? Controller { get; internal set; }

    /// <summary>
    /// The weapon is its wielder's own body (a zombie's claws and teeth): no model of its own, never dropped as a
    /// loose object, not a catalogue item.
    /// </summary>
    public bool Unarmed { get; internal set; }

    /// <summary>The weapon's statistics (ranges, timings, gun or blade values) from its "stats" object.</summary>
    public WeaponStatistics Stats { get; internal set; } = new();

    /// <summary>The point with this name (grip, muzzle or another), or null.</summary>
    public WeaponPointDefinition? FindPoint(string name)
    {
        if (Grip.Name == name)
        {
            return Grip;
        }
        if (Muzzle?.Name == name)
        {
            return Muzzle;
        }
        foreach (var p in Points)
        {
            if (p.Name == name)
            {
                return p;
            }
        }
        return null;
    }

    public override string ToString() => Key;
}
