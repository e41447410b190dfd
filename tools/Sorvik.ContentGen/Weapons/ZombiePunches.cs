using Sorvik.ContentGen.Animation;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The six zombie attacks, "ZombiePunch1" to "ZombiePunch6": unarmed melee weapons that are the zombie's own
/// hands and teeth, each with its own controller of lunging claws, two-handed swipes or bites
/// (<see cref="ZombieControllerTables"/>). They have no model of their own; the edge that strikes runs along the
/// fingers of the hand that holds the weapon (the left one for the left-handed claws).
/// </summary>
internal static class ZombiePunches
{
    /// <summary>Number of zombie punches.</summary>
    public const int Count = 6;

    /// <summary>The weapon key of punch <paramref name="number"/> (1 to 6).</summary>
    public static string Key(int number) => "zombie_punch_" + number;

    /// <summary>The object name of punch <paramref name="number"/>, the name the game's punch rules read.</summary>
    public static string ObjectName(int number) => "ZombiePunch" + number;

    private static readonly (string Name, bool RightHand)[] Kinds =
    [
        ("Zombie claws", true),
        ("Zombie left claws", false),
        ("Zombie swipes", true),
        ("Zombie bite", true),
        ("Zombie claw and bite", true),
        ("Zombie frenzy", true),
    ];

    /// <summary>Rotting grey-green flesh, dried blood, yellowed nails.</summary>
    private static readonly Bodies.Palette Flesh = new("#7f9a74", "#5e1a16", "#4a3a2a", "#3a3228", "#9aa0a6", "#6a8f2a", "#2a2a26", "#d8d4b8", "#8a8070", "#c8c0a0");

    public static IEnumerable<WeaponDef> All()
    {
        for (int n = 1; n <= Count; n++)
        {
            var (name, right) = Kinds[n - 1];
            yield return new WeaponDef(Key(n), name, "Melee", null, Clot(), Flesh)
            {
                Era = 0.5, Material = "Flesh", RightHand = right, Attack = "MeleeWeapon",
                ObjectName = ObjectName(n), Controller = ObjectName(n), Unarmed = true,
            };
        }
    }

    /// <summary>
    /// The only thing a punch draws: a clot of dried blood in the palm, inside the clawed hand, so the weapon has a
    /// model like every other while the hand itself is what shows.
    /// </summary>
    private static MeshBuilder Clot()
    {
        var b = new MeshBuilder();
        b.Paint(WeaponSlots.Wood);
        Shapes.Ellipsoid(b, new DVec3(0, 0, 0.01), new DVec3(0.012, 0.01, 0.016), 6, 3);
        return b;
    }

    /// <summary>The striking edge in the holder's space: from the palm out along the fingers past the nails.</summary>
    public static readonly (DVec3 Min, DVec3 Max) Claws = (new DVec3(0, 0, 0.02), new DVec3(0, 0, 0.19));
}
