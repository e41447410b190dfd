using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Parts guns are assembled from, in weapon space: the shooting hand at the origin, bore along +Z, top +Y.
/// Outlines are side profiles (z, y) extruded across x, so every gun keeps a crisp silhouette.
/// </summary>
internal static class GunKit
{
    public static P2 P(double z, double y) => new(z, y);

    /// <summary>Round barrel from <paramref name="z0"/> to <paramref name="z1"/> at height <paramref name="y"/>.</summary>
    public static void Barrel(MeshBuilder b, double z0, double z1, double r, double y = 0.06, double x = 0, int sides = 8, double rEnd = -1) =>
        Cylinder(b, new DVec3(x, y, z0), new DVec3(x, y, z1), r, rEnd < 0 ? r : rEnd, sides, 180.0 / sides);

    /// <summary>Muzzle crown: a short, slightly fatter ring at the barrel end.</summary>
    public static void Crown(MeshBuilder b, double z, double r, double y = 0.06, double length = 0.02) =>
        Cylinder(b, new DVec3(0, y, z - length), new DVec3(0, y, z), r, r, 8, 22.5);

    /// <summary>Trigger and its guard under the receiver, just ahead of the hand.</summary>
    public static void Trigger(MeshBuilder b, double z = 0.045, double y = 0.02, double size = 1)
    {
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(z - 0.035 * size, y), P(z + 0.045 * size, y), P(z + 0.04 * size, y - 0.04 * size), P(z, y - 0.048 * size), P(z - 0.03 * size, y - 0.035 * size), P(z - 0.028 * size, y - 0.03 * size), P(z, y - 0.04 * size), P(z + 0.03 * size, y - 0.034 * size), P(z + 0.032 * size, y - 0.006 * size), P(z - 0.033 * size, y - 0.006 * size)], 0.012);
        b.Paint(Steel, 110);
        Box(b, new DVec3(0, y - 0.018 * size, z + 0.008 * size), new DVec3(0.006, 0.028 * size, 0.008));
    }

    /// <summary>Blade or post front sight and a notch rear sight on top of the bore line.</summary>
    public static void Sights(MeshBuilder b, double rearZ, double frontZ, double y, double rearHeight = 0.02, double frontHeight = 0.022)
    {
        b.Paint(Blued);
        Box(b, new DVec3(0, y + rearHeight * 0.5, rearZ), new DVec3(0.026, rearHeight, 0.02), 0.003);
        Box(b, new DVec3(0, y + frontHeight * 0.5, frontZ), new DVec3(0.008, frontHeight, 0.012));
    }

    /// <summary>Scope tube with bells, on two rings.</summary>
    public static void Scope(MeshBuilder b, double z0, double z1, double y, double r = 0.019)
    {
        b.Paint(Blued);
        Cylinder(b, new DVec3(0, y, z0), new DVec3(0, y, z0 + 0.05), r * 1.5, r, 10, 18);
        Cylinder(b, new DVec3(0, y, z0 + 0.05), new DVec3(0, y, z1 - 0.06), r, r, 10, 18);
        Cylinder(b, new DVec3(0, y, z1 - 0.06), new DVec3(0, y, z1), r, r * 1.75, 10, 18);
        Box(b, new DVec3(0, y - r - 0.008, z0 + 0.08), new DVec3(0.02, 0.022, 0.018));
        Box(b, new DVec3(0, y - r - 0.008, z1 - 0.09), new DVec3(0.02, 0.022, 0.018));
        Cylinder(b, new DVec3(0, y + r, (z0 + z1) * 0.5), new DVec3(0, y + r + 0.018, (z0 + z1) * 0.5), 0.011, 0.011, 8);
    }

    /// <summary>Straight box magazine hanging from <paramref name="z"/>, canted forward by <paramref name="rake"/> metres over its length.</summary>
    public static void Magazine(MeshBuilder b, double z, double y, double length, double depth, double width, double rake = 0, double curve = 0)
    {
        var outline = new List<P2>();
        int steps = curve > 0 ? 4 : 1;
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps;
            double dz = rake * t + curve * t * t;
            outline.Add(P(z + depth * 0.5 + dz, y - length * t));
        }
        for (int i = steps; i >= 0; i--)
        {
            double t = (double)i / steps;
            double dz = rake * t + curve * t * t;
            outline.Add(P(z - depth * 0.5 + dz, y - length * t));
        }
        Profiles.SideProfile(b, outline, width, 0.004);
    }

    /// <summary>Bolt handle sticking out to the right with a ball knob.</summary>
    public static void BoltHandle(MeshBuilder b, double z, double y, bool bent = true)
    {
        b.Paint(Steel, 120);
        var end = new DVec3(0.06, bent ? y - 0.035 : y, z - 0.01);
        Cylinder(b, new DVec3(0.012, y, z), end, 0.007, 0.007, 6);
        Ellipsoid(b, end, new DVec3(0.012, 0.012, 0.012), 6, 3);
    }

    /// <summary>Sling swivel loop under the stock or fore-end.</summary>
    public static void Swivel(MeshBuilder b, double z, double y)
    {
        b.Paint(Steel, 100);
        Box(b, new DVec3(0, y - 0.01, z), new DVec3(0.006, 0.02, 0.025));
    }

    /// <summary>Pistol grip, angled back, below the receiver.</summary>
    public static void PistolGrip(MeshBuilder b, double z, double y, double length = 0.1, double depth = 0.035, double angle = 0.025, double width = 0.028, double bevel = 0.006) =>
        Profiles.SideProfile(b, [P(z - depth * 0.5 + 0.006, y), P(z + depth * 0.5, y), P(z + depth * 0.5 - angle, y - length), P(z - depth * 0.5 - angle - 0.004, y - length + 0.004), P(z - depth * 0.5 - angle * 0.5 - 0.004, y - length * 0.5)], width, bevel);

    /// <summary>Bipod legs folded back under the barrel.</summary>
    public static void Bipod(MeshBuilder b, double z, double y, double length = 0.25)
    {
        b.Paint(Blued, 110);
        Box(b, new DVec3(0, y - 0.01, z), new DVec3(0.04, 0.02, 0.03), 0.004);
        foreach (int s in new[] { -1, 1 })
        {
            Cylinder(b, new DVec3(s * 0.016, y - 0.015, z), new DVec3(s * 0.03, y - 0.045, z - length), 0.006, 0.006, 6);
        }
    }

    /// <summary>Muzzle point at the end of a bore.</summary>
    public static WeaponPoint MuzzleAt(double z, double y) => new("Muzzle", new DVec3(0, y, z), DQuat.Identity);

    /// <summary>Where the other hand holds a two-handed gun.</summary>
    public static WeaponPoint SupportAt(double z, double y) => new("SupportGrip", new DVec3(0, y, z), DQuat.Identity);
}
