using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Throwing knives and stars. In the hand they are held like a blade (up along +Y); the copies that fly are
/// built point first along +Z by <see cref="ProjectileCatalog"/> from the same shapes.
/// </summary>
internal static class ThrownWeapons
{
    /// <summary>A kunai: ring pommel, cord-wrapped grip and a leaf blade, about 0.3 m long, grip at the origin.</summary>
    public static MeshBuilder Kunai()
    {
        var b = new MeshBuilder();
        b.Paint(Steel, 90);
        var ring = new List<DVec3[]>();
        for (int i = 0; i <= 10; i++)
        {
            double a = i / 10.0 * Math.PI * 2;
            var c = new DVec3(0, -0.085 + Math.Cos(a) * 0.018, Math.Sin(a) * 0.018);
            ring.Add(Ring(c, DVec3.UnitX, new DVec3(0, Math.Cos(a), Math.Sin(a)), 0.004, 0.004, 5));
        }
        Loft(b, ring, capStart: false, capEnd: false);
        Blades.Grip(b, -0.065, 0.05, 0.009, 0.011, Misc, 6);
        b.Paint(Steel);
        Blades.Blade(b, [new(0.05, 0.01, 0.004), new(0.075, 0.024, 0.005), new(0.13, 0.02, 0.004)], 0.2);
        return b;
    }

    /// <summary>A four-pointed throwing star in the x–y plane, 0.11 m across, with a centre hole ring.</summary>
    public static MeshBuilder Shuriken()
    {
        var b = new MeshBuilder();
        b.Paint(Steel, 110);
        for (int k = 0; k < 4; k++)
        {
            using (b.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitZ, 90 * k)))
            {
                Profiles.Extrude(b, [new(-0.016, 0.0), new(0.0, 0.055), new(0.016, 0.0), new(0.0, -0.012)], DVec3.UnitX, DVec3.UnitY, DVec3.UnitZ, -0.002, 0.002);
            }
        }
        b.Paint(Blued);
        Cylinder(b, new DVec3(0, 0, -0.003), new DVec3(0, 0, 0.003), 0.013, 0.013, 8, 22.5);
        return b;
    }
}
