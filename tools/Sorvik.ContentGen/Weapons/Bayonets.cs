using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// A bolt rifle's knife bayonet and its scabbard. Three parts: "Bayonet", mounted under the muzzle (shown only on
/// rifles whose bayonet is fixed); "BayonetScabbard", the empty leather scabbard; and "BayonetCarried", the
/// scabbard with the bayonet's grip standing out of its throat. The two scabbards are worn on the left hip, their
/// placement given in the hips bone's space, so the game takes them off the rifle and hangs one on the body.
/// </summary>
internal static class Bayonets
{
    public const string MountedName = "Bayonet";
    public const string EmptyName = "BayonetScabbard";
    public const string CarriedName = "BayonetCarried";

    private const double BladeLength = 0.25, GripLength = 0.11, ScabbardLength = 0.28;

    /// <summary>The three parts of the bayonet of a rifle whose barrel ends at <paramref name="barrelEndZ"/> with its bore at <paramref name="bore"/>.</summary>
    public static WeaponPart[] For(double barrelEndZ, double bore)
    {
        // The muzzle ring sits on the barrel just behind the crown; blade and grip hang below it.
        var mounted = new WeaponPart(MountedName, Mounted(), new DVec3(0, bore - 0.024, barrelEndZ - 0.03), DQuat.Identity);
        // On the left hip, hanging back along the thigh.
        var hip = new DVec3(-0.17, -0.05, -0.04);
        var hang = DQuat.AxisAngle(DVec3.UnitX, 20);
        return
        [
            mounted,
            new WeaponPart(EmptyName, Scabbard(false), hip, hang),
            new WeaponPart(CarriedName, Scabbard(true), hip, hang),
        ];
    }

    // Along +z: pommel and wooden grip behind the guard, the muzzle ring over the guard, the blade ahead.
    private static MeshBuilder Mounted()
    {
        var b = new MeshBuilder();
        Grip(b, DVec3.Zero, -1);
        b.Paint(Steel, 120);
        // Crossguard with the muzzle ring rising from it.
        Box(b, new DVec3(0, 0.006, 0), new DVec3(0.012, 0.036, 0.012), 0.002);
        Cylinder(b, new DVec3(0, 0.024, -0.007), new DVec3(0, 0.024, 0.007), 0.0125, 0.0125, 10);
        Blade(b);
        return b;
    }

    // Single-edged blade with a fuller, tapering to a point.
    private static void Blade(MeshBuilder b)
    {
        b.Paint(Bright);
        Profiles.SideProfile(b,
        [
            new P2(0.006, 0.008), new P2(BladeLength - 0.05, 0.008), new P2(BladeLength, -0.002),
            new P2(BladeLength - 0.04, -0.011), new P2(0.006, -0.012),
        ], 0.005, 0.0015);
        b.Paint(Steel, 96);
        Box(b, new DVec3(0, 0.001, BladeLength * 0.45), new DVec3(0.0056, 0.004, BladeLength * 0.7));
    }

    // Wooden grip scales riveted to the tang and a steel pommel, running from at along dir × z.
    private static void Grip(MeshBuilder b, DVec3 at, double dir)
    {
        b.Paint(Wood, 110);
        Box(b, at + new DVec3(0, -0.002, dir * GripLength * 0.5), new DVec3(0.016, 0.022, GripLength), 0.004);
        b.Paint(Brass, 120);
        foreach (double z in new[] { 0.035, 0.075 })
        {
            Cylinder(b, at + new DVec3(-0.0085, -0.002, dir * z), at + new DVec3(0.0085, -0.002, dir * z), 0.0025, 0.0025, 6);
        }
        b.Paint(Steel, 120);
        Box(b, at + new DVec3(0, 0.0, dir * (GripLength + 0.008)), new DVec3(0.018, 0.026, 0.016), 0.004);
    }

    // Hanging down along -y from its throat at the origin: leather body, steel throat and chape, a belt frog.
    private static MeshBuilder Scabbard(bool withBayonet)
    {
        var b = new MeshBuilder();
        b.Paint(Leather);
        Loft(b,
        [
            RingY(-ScabbardLength, 0.007, 0.01, 10),
            RingY(-ScabbardLength * 0.6, 0.011, 0.021, 10),
            RingY(0.0, 0.012, 0.024, 10),
        ]);
        b.Paint(Steel, 110);
        Cylinder(b, new DVec3(0, -0.03, 0), new DVec3(0, 0.004, 0), 0.0135, 0.0135, 10);
        Cylinder(b, new DVec3(0, -ScabbardLength + 0.045, 0), new DVec3(0, -ScabbardLength - 0.006, 0), 0.0118, 0.006, 10);
        // The frog: a leather loop up to the belt, with its stitched tab.
        b.Paint(Leather, 90);
        Box(b, new DVec3(-0.016, 0.03, 0), new DVec3(0.006, 0.09, 0.034), 0.002);
        Box(b, new DVec3(-0.016, -0.035, 0), new DVec3(0.008, 0.03, 0.04), 0.002);
        if (withBayonet)
        {
            using (b.Place(new DVec3(0, 0.004, 0), DQuat.AxisAngle(DVec3.UnitX, 90)))
            {
                Grip(b, DVec3.Zero, -1);
                b.Paint(Steel, 120);
                Box(b, new DVec3(0, 0.006, 0), new DVec3(0.012, 0.036, 0.012), 0.002);
            }
        }
        return b;
    }
}
