using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The knights' war banner: a tall ash pole with an iron butt spike and a brass finial, a crossbar at the top
/// and a pleated cloth in the team colour hanging from it, ending in a swallowtail with a gold hem and a pale
/// cross on both faces. The whole pole is one part, "FlagPole", with its origin at the spike's point and its
/// length along +y, so it can be planted upright; the weapon itself is the leather wrap under the hand.
/// </summary>
internal static class Banners
{
    /// <summary>Name of the pole part, planted when its bearer falls.</summary>
    public const string PoleName = "FlagPole";

    /// <summary>Where the hand holds the pole, up from the spike's point (m).</summary>
    public const double HandHeight = 0.85;

    private const double Length = 2.5, Radius = 0.018, BarY = 2.3, ClothTop = 2.28, ClothBottom = 1.5, ClothFront = 0.66;

    /// <summary>The wrap the hand grips, at the weapon's origin.</summary>
    public static MeshBuilder Wrap()
    {
        var b = new MeshBuilder();
        b.Paint(Leather);
        Cylinder(b, new DVec3(0, -0.09, 0), new DVec3(0, 0.09, 0), Radius + 0.005, Radius + 0.005, 8, 22.5);
        b.Paint(Leather, 100);
        foreach (double y in new[] { -0.09, 0.09 })
        {
            Cylinder(b, new DVec3(0, y - 0.008, 0), new DVec3(0, y + 0.008, 0), Radius + 0.008, Radius + 0.008, 8, 22.5);
        }
        return b;
    }

    /// <summary>The pole with its cloth, in the pole's own space (spike point at the origin, +y up the pole, cloth toward +z).</summary>
    public static WeaponPart Pole()
    {
        var b = new MeshBuilder();
        b.Paint(Steel, 100);
        Cylinder(b, DVec3.Zero, new DVec3(0, 0.14, 0), 0, Radius + 0.004, 8, 22.5);
        b.Paint(Wood);
        Cylinder(b, new DVec3(0, 0.14, 0), new DVec3(0, Length, 0), Radius, Radius * 0.9, 8, 22.5);
        // Finial: a collar and a leaf-shaped point.
        b.Paint(Brass);
        Cylinder(b, new DVec3(0, Length, 0), new DVec3(0, Length + 0.04, 0), Radius * 1.3, Radius * 1.3, 8, 22.5);
        Cylinder(b, new DVec3(0, Length + 0.04, 0), new DVec3(0, Length + 0.1, 0), Radius * 1.3, Radius * 2.2, 8, 22.5);
        Cylinder(b, new DVec3(0, Length + 0.1, 0), new DVec3(0, Length + 0.22, 0), Radius * 2.2, 0, 8, 22.5);
        // Crossbar with brass caps.
        b.Paint(WoodDark);
        Cylinder(b, new DVec3(0, BarY, -0.03), new DVec3(0, BarY, ClothFront + 0.04), 0.011, 0.011, 6);
        b.Paint(Brass);
        Ellipsoid(b, new DVec3(0, BarY, ClothFront + 0.05), new DVec3(0.016, 0.016, 0.016), 6, 3);
        // Cloth: pleats that step in and out across its width, a swallowtail cut into its lower edge.
        const int pleats = 10;
        double width = (ClothFront - 0.03) / pleats;
        for (int i = 0; i < pleats; i++)
        {
            double z = 0.03 + (i + 0.5) * width;
            double u = (i + 0.5) / pleats;
            double tail = Math.Abs(u - 0.5) * 2;
            double bottom = ClothBottom - 0.16 * tail;
            double x = 0.022 * DetMath.Sin(i * 1.9);
            b.Paint(Accent, (byte)(i % 2 == 0 ? 128 : 112));
            Box(b, new DVec3(x, (ClothTop + bottom + 0.07) * 0.5, z), new DVec3(0.01, ClothTop - bottom - 0.07, width * 1.12));
            b.Paint(Brass);
            Box(b, new DVec3(x, bottom + 0.035, z), new DVec3(0.012, 0.07, width * 1.12));
        }
        // A pale cross on both faces, following the pleats it lies on.
        b.Paint(Bright);
        double mid = 0.03 + (ClothFront - 0.03) * 0.5, armY = 1.98;
        for (int i = 0; i < pleats; i++)
        {
            double z = 0.03 + (i + 0.5) * width;
            double x = 0.022 * DetMath.Sin(i * 1.9);
            if (Math.Abs(z - mid) < width * 0.9)
            {
                Box(b, new DVec3(x, armY - 0.04, z), new DVec3(0.014, 0.46, width * 1.12));
            }
            else if (Math.Abs(z - mid) < 0.2)
            {
                Box(b, new DVec3(x, armY, z), new DVec3(0.014, 0.085, width * 1.12));
            }
        }
        return new WeaponPart(PoleName, b, new DVec3(0, -HandHeight, 0), DQuat.Identity);
    }
}
