using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The chinchilla swung as a club. The weapon itself is the leather harness the hand clutches; the animal is the
/// part "Chinchilla", which leaves the weapon when it lands. The animal is modelled standing on its feet at its
/// origin with its back along +z and its nose along -y, so that turning its +z onto world up stands it on the
/// ground facing where its nose points. In the hand it is held by the hindquarters, nose up, back to the foe.
/// </summary>
internal static class Chinchillas
{
    /// <summary>Name of the animal part.</summary>
    public const string AnimalName = "Chinchilla";

    /// <summary>The point its attack effect plays at, by the hind feet.</summary>
    public static readonly WeaponPoint EffectPoint = new("ChinchillaEffect", new DVec3(0, 0.03, 0.06), DQuat.AxisAngle(DVec3.UnitX, 90));

    /// <summary>Soft grey fur, a pale belly, pink ears and nose, black eyes, a brown harness.</summary>
    public static readonly Bodies.Palette Fur = new("#e7b9b0", "#8e9096", "#6f7177", "#6a4a30", "#a9adb2", "#d99c9a", "#5c5e63", "#121214", "#b08d57", "#e9e6df");

    /// <summary>The harness under the hand: a belt round the animal's hips with the loop the hand holds.</summary>
    public static MeshBuilder Harness()
    {
        var b = new MeshBuilder();
        b.Paint(Leather);
        Cylinder(b, new DVec3(0, -0.045, 0), new DVec3(0, 0.045, 0), 0.021, 0.021, 10);
        b.Paint(Leather, 96);
        foreach (double y in new[] { -0.045, 0.045 })
        {
            Cylinder(b, new DVec3(0, y - 0.006, 0), new DVec3(0, y + 0.006, 0), 0.025, 0.025, 10);
        }
        b.Paint(Steel, 120);
        Cylinder(b, new DVec3(-0.006, 0.06, 0), new DVec3(0.006, 0.06, 0), 0.014, 0.014, 8);
        return b;
    }

    /// <summary>The animal, placed over the hand nose up.</summary>
    public static WeaponPart Animal()
    {
        var b = new MeshBuilder();
        // Body: a plump oval with a paler belly beneath.
        b.Paint(Wood);
        using (b.Place(new DVec3(0, 0.0, 0.062), DQuat.AxisAngle(DVec3.UnitX, 12)))
        {
            Ellipsoid(b, DVec3.Zero, new DVec3(0.058, 0.085, 0.056), 12, 7);
        }
        b.Paint(Bright);
        Ellipsoid(b, new DVec3(0, -0.01, 0.03), new DVec3(0.044, 0.066, 0.03), 10, 5);
        // Head with its round ears, eyes, nose and whiskers.
        b.Paint(Wood, 118);
        Ellipsoid(b, new DVec3(0, -0.098, 0.085), new DVec3(0.04, 0.046, 0.038), 10, 6);
        foreach (double s in new[] { -1.0, 1.0 })
        {
            b.Paint(Wood, 110);
            using (b.Place(new DVec3(s * 0.026, -0.096, 0.128), DQuat.AxisAngle(DVec3.UnitY, s * 22)))
            {
                Ellipsoid(b, DVec3.Zero, new DVec3(0.024, 0.007, 0.03), 10, 4);
            }
            b.Paint(Accent);
            using (b.Place(new DVec3(s * 0.026, -0.1, 0.129), DQuat.AxisAngle(DVec3.UnitY, s * 22)))
            {
                Ellipsoid(b, DVec3.Zero, new DVec3(0.017, 0.003, 0.022), 8, 3);
            }
            b.Paint(Blued);
            Ellipsoid(b, new DVec3(s * 0.027, -0.128, 0.095), new DVec3(0.008, 0.008, 0.009), 6, 3);
            b.Paint(Bright, 140);
            for (int w = -1; w <= 1; w++)
            {
                Cylinder(b, new DVec3(s * 0.01, -0.14, 0.075 + w * 0.004), new DVec3(s * 0.055, -0.132, 0.07 + w * 0.012), 0.0008, 0.0005, 3);
            }
            // Front paws tucked under the chest, broad hind feet.
            b.Paint(Accent, 110);
            Ellipsoid(b, new DVec3(s * 0.022, -0.062, 0.012), new DVec3(0.009, 0.014, 0.01), 6, 3);
            b.Paint(Wood, 100);
            Ellipsoid(b, new DVec3(s * 0.034, 0.046, 0.012), new DVec3(0.016, 0.03, 0.012), 8, 3);
        }
        b.Paint(Accent);
        Ellipsoid(b, new DVec3(0, -0.143, 0.082), new DVec3(0.008, 0.005, 0.006), 6, 3);
        // A bushy tail curling up off the back.
        b.Paint(Misc);
        Loft(b,
        [
            RingY(0.07, 0.012, 0.012, 8, 0.05),
            RingY(0.11, 0.02, 0.02, 8, 0.07),
            RingY(0.145, 0.022, 0.022, 8, 0.1),
            RingY(0.165, 0.016, 0.016, 8, 0.135),
            RingY(0.172, 0.006, 0.006, 8, 0.16),
        ]);
        // Nose up in the hand, back toward the foe, hindquarters in the harness.
        return new WeaponPart(AnimalName, b, new DVec3(0, 0.16, -0.05), DQuat.AxisAngle(DVec3.UnitZ, 180));
    }
}
