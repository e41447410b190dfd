using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Weapons;

/// <summary>A named point on a weapon (muzzle, support hand, shield hold), in the weapon's space.</summary>
internal sealed record WeaponPoint(string Name, DVec3 Position, DQuat Rotation);

/// <summary>A separate visual that belongs to a weapon (a shield, a rocket in the hand, a fuel tank).</summary>
internal sealed record WeaponPart(string Name, MeshBuilder Mesh, DVec3 Position, DQuat Rotation)
{
    /// <summary>Where the part is held, in the part's own space; null when it is not held.</summary>
    public WeaponPoint? Grip { get; init; }

    /// <summary>Bone the part is worn on instead of riding with the weapon (a back tank), or null.</summary>
    public string? WornOn { get; init; }
}

/// <summary>
/// One weapon model. It is modelled with its grip at the origin, pointing along +Z with its top along +Y,
/// which is how a hand's weapon holder is oriented.
/// </summary>
internal sealed record WeaponDef(string Key, string EnglishName, string Role, string? Family, MeshBuilder Mesh, Palette Palette)
{
    public bool Ranged { get; init; }

    public bool RightHand { get; init; } = true;

    /// <summary>Age of the design, 0 modern to 1 ancient.</summary>
    public double Era { get; init; }

    /// <summary>Surface kind for hit effects.</summary>
    public string Material { get; init; } = "Metal";

    /// <summary>Barrel exit, +Z along the line of fire; null for weapons without one.</summary>
    public WeaponPoint? Muzzle { get; init; }

    public IReadOnlyList<WeaponPoint> Points { get; init; } = [];

    public IReadOnlyList<WeaponPart> Parts { get; init; } = [];

    /// <summary>
    /// The attack component ("RaycastWeapon", "ProjectileGunWeapon", "RPGHelper", "BowHelper",
    /// "NinjaThrowHelper", "OnOffWeapon", "MeleeWeapon"); null takes the one of its role.
    /// </summary>
    public string? Attack { get; init; }

    /// <summary>Key of the projectile template it fires, or null for weapons that fire none.</summary>
    public string? Projectile { get; init; }

    /// <summary>An effect spawned at a point of the weapon on every successful attack (a launcher's back-blast), or null.</summary>
    public (string Effect, WeaponPoint At)? OnAttackSpawn { get; init; }

    /// <summary>The flame stream's particle lights by level of detail, for a flamethrower; null for other weapons.</summary>
    public FlameLights? Flame { get; init; }

    /// <summary>The part planted upright in the ground when the bearer dies (a banner's pole), or null.</summary>
    public string? FlagPole { get; init; }

    /// <summary>Hits on the carried weapon hurt its bearer not at all and leave no wound (a banner, a shield).</summary>
    public bool NoWeaponDamage { get; init; }

    /// <summary>How the weapon's shield part is raised into a block, or null for a weapon without a shield.</summary>
    public ShieldBlock? ShieldBlock { get; init; }

    /// <summary>Name of the weapon's root object; null names it after the key.</summary>
    public string? ObjectName { get; init; }

    /// <summary>Path of the source asset the crowd path's candidate tables name the weapon by, or null for a weapon no table names.</summary>
    public string? SourcePath { get; init; }

    /// <summary>The animation controller of a weapon outside the families (a zombie's attacks), or null.</summary>
    public string? Controller { get; init; }

    /// <summary>
    /// The weapon is its wielder's own body (a zombie's claws and teeth): it has no model of its own, is never
    /// dropped as a loose object and is not offered as a catalogue item.
    /// </summary>
    public bool Unarmed { get; init; }
}

/// <summary>
/// A shield's block: the raise and lower times (seconds) and either the body-facing turn or, with
/// <paramref name="FixedHandLocalPose"/>, a pose relative to the hand (position, Euler angles in degrees).
/// </summary>
internal sealed record ShieldBlock(double RaiseSeconds, double LowerSeconds, bool FixedHandLocalPose, DVec3 LocalPosition, DVec3 LocalEuler);

/// <summary>
/// One level of a flame stream's particle lights: the share of particles that carry a light, the most lights at
/// once, the shadow type ("None", "Hard", "Soft") and the shadow map resolution.
/// </summary>
internal sealed record FlameLightLevel(double Ratio, int Count, string Shadows, int Resolution);

/// <summary>A flamethrower's light levels 0 (near, on screen) to 4, on desktops and on constrained devices.</summary>
internal sealed record FlameLights(IReadOnlyList<FlameLightLevel> Desktop, IReadOnlyList<FlameLightLevel> Mobile);
