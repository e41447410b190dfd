using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Two-handed hafted weapons: polearms, great axes and the great hammer. The leading hand holds the haft at the
/// origin, the head rises along +Y with its edge or face toward +Z, and the other hand holds the haft lower down.
/// </summary>
internal static class PoleArms
{
    // A round haft from y0 to y1 with iron ferrules at both ends and a leather grip band round the hands.
    private static void Haft(MeshBuilder b, double y0, double y1, double radius, double gripFrom, double gripTo)
    {
        b.Paint(Wood);
        Cylinder(b, new DVec3(0, y0, 0), new DVec3(0, y1, 0), radius, radius * 0.92, 8, 22.5);
        b.Paint(Steel, 100);
        Cylinder(b, new DVec3(0, y0 - 0.03, 0), new DVec3(0, y0 + 0.03, 0), radius * 1.05, radius * 1.15, 8, 22.5);
        Blades.Grip(b, gripFrom, gripTo, radius + 0.002, radius + 0.002, Leather, 6);
    }

    private static WeaponPoint Support(double y) => new("SupportGrip", new DVec3(0, y, 0), DQuat.Identity);

    /// <summary>Curved glaive blade on a long lacquered shaft, with a round guard and a brass collar.</summary>
    public static MeshBuilder Naginata(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Haft(b, -0.75, 1.25, 0.016, -0.25, 0.06);
        b.Paint(WoodDark);
        for (int i = 0; i < 4; i++)
        {
            double y = 0.3 + i * 0.22;
            Cylinder(b, new DVec3(0, y, 0), new DVec3(0, y + 0.02, 0), 0.0172, 0.0172, 8, 22.5);
        }
        b.Paint(Blued);
        Loft(b, [RingY(1.25, 0.04, 0.045, 10, 0, 0, 18), RingY(1.262, 0.04, 0.045, 10, 0, 0, 18)]);
        b.Paint(Brass);
        Loft(b, [RingY(1.262, 0.011, 0.02, 6), RingY(1.3, 0.01, 0.019, 6)]);
        b.Paint(Bright);
        var sections = new List<Blades.Section>();
        for (int i = 0; i <= 8; i++)
        {
            double t = i / 8.0;
            sections.Add(new Blades.Section(DetMath.Lerp(1.3, 1.78, t), DetMath.Lerp(0.018, 0.026, Math.Sin(t * Math.PI * 0.8)), 0.0045, 0.012 * t - 0.05 * t * t));
        }
        Blades.EdgedBlade(b, sections, 1.84, -0.05);
        support = Support(-0.4);
        return b;
    }

    /// <summary>Halberd: an axe blade, a back fluke and a long top spike on an iron-strapped haft.</summary>
    public static MeshBuilder Halberd(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Haft(b, -0.7, 1.2, 0.017, -0.22, 0.06);
        b.Paint(Steel, 110);
        foreach (int side in new[] { -1, 1 })
        {
            Box(b, new DVec3(side * 0.017, 1.02, 0), new DVec3(0.004, 0.34, 0.012));
        }
        b.Paint(Steel);
        Box(b, new DVec3(0, 1.22, 0), new DVec3(0.04, 0.14, 0.045), 0.006);
        // The blade toward +z, the fluke toward -z, the spike upward.
        Profiles.Extrude(b, [new(0.02, 1.14), new(0.1, 1.1), new(0.19, 1.06), new(0.21, 1.18), new(0.19, 1.34), new(0.1, 1.3), new(0.02, 1.3)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.007, 0.007, 0.003);
        Profiles.Extrude(b, [new(-0.02, 1.18), new(-0.15, 1.22), new(-0.02, 1.28)], DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.006, 0.006, 0.002);
        b.Paint(Bright, 140);
        Profiles.Extrude(b, [new(0.18, 1.07), new(0.21, 1.18), new(0.19, 1.33), new(0.16, 1.31), new(0.18, 1.18)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.004, 0.004, 0.0015);
        b.Paint(Bright);
        Blades.Blade(b, [new(1.29, 0.014, 0.008), new(1.45, 0.01, 0.006)], 1.62);
        support = Support(-0.38);
        return b;
    }

    /// <summary>Great hammer: a long iron-bound haft and a heavy square head with a spike behind it.</summary>
    public static MeshBuilder HammerLarge(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Haft(b, -0.45, 0.78, 0.019, -0.22, 0.06);
        b.Paint(Steel, 105);
        Box(b, new DVec3(0, 0.78, 0.02), new DVec3(0.08, 0.13, 0.2), 0.012);
        Box(b, new DVec3(0, 0.78, 0.15), new DVec3(0.1, 0.11, 0.08), 0.014);
        b.Paint(Steel, 120);
        Box(b, new DVec3(0, 0.78, 0.19), new DVec3(0.09, 0.1, 0.012), 0.004);
        Cylinder(b, new DVec3(0, 0.78, -0.08), new DVec3(0, 0.78, -0.2), 0.03, 0.004, 6);
        b.Paint(Brass);
        foreach (double y in new[] { 0.7, 0.86 })
        {
            Cylinder(b, new DVec3(0, y - 0.006, 0.02), new DVec3(0, y + 0.006, 0.02), 0.05, 0.05, 8, 22.5);
        }
        support = Support(-0.16);
        return b;
    }

    /// <summary>Bearded great axe: a wide crescent blade on a long haft, the beard hooking down toward the hands.</summary>
    public static MeshBuilder LargeAxe(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Haft(b, -0.5, 0.95, 0.018, -0.22, 0.06);
        b.Paint(Steel);
        Box(b, new DVec3(0, 0.88, 0), new DVec3(0.042, 0.1, 0.05), 0.006);
        Profiles.Extrude(b, [new(0.02, 0.84), new(0.1, 0.76), new(0.2, 0.66), new(0.24, 0.76), new(0.25, 0.9), new(0.22, 1.04), new(0.12, 0.96), new(0.02, 0.93)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.009, 0.009, 0.004);
        b.Paint(Bright, 140);
        Profiles.Extrude(b, [new(0.2, 0.67), new(0.24, 0.76), new(0.25, 0.9), new(0.22, 1.03), new(0.2, 0.9), new(0.21, 0.77)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.005, 0.005, 0.002);
        b.Paint(Brass);
        Cylinder(b, new DVec3(0, 0.78, 0), new DVec3(0, 0.8, 0), 0.023, 0.023, 8, 22.5);
        support = Support(-0.18);
        return b;
    }

    /// <summary>Boarding axe: a narrow bearded blade and a back spike on a tarred haft, a lanyard hole at its foot.</summary>
    public static MeshBuilder BoardingAxe(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Haft(b, -0.32, 0.62, 0.017, -0.2, 0.06);
        b.Paint(Blued);
        Box(b, new DVec3(0, 0.56, 0), new DVec3(0.038, 0.08, 0.046), 0.006);
        Profiles.Extrude(b, [new(0.02, 0.53), new(0.08, 0.46), new(0.15, 0.42), new(0.17, 0.52), new(0.16, 0.62), new(0.07, 0.6), new(0.02, 0.6)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.008, 0.008, 0.003);
        Profiles.Extrude(b, [new(-0.02, 0.54), new(-0.13, 0.565), new(-0.02, 0.59)], DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.006, 0.006, 0.002);
        b.Paint(Bright, 140);
        Profiles.Extrude(b, [new(0.145, 0.43), new(0.17, 0.52), new(0.16, 0.61), new(0.14, 0.6), new(0.15, 0.52)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.004, 0.004, 0.0015);
        b.Paint(Misc);
        Cylinder(b, new DVec3(0, -0.3, 0), new DVec3(0, -0.42, 0.03), 0.006, 0.006, 6);
        support = Support(-0.14);
        return b;
    }
}
