using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Shields, modelled facing +Z with the handle ("ShieldHold") behind the centre.
/// </summary>
internal static class Shields
{
    /// <summary>
    /// Orientation of the hold point in shield space: the identity. A centre-grip shield is held with the fist
    /// behind the boss, so the face looks where the fingers point (holder +Z) and its top is on the thumb side.
    /// </summary>
    public static DQuat HoldRotation() => DQuat.Identity;

    /// <summary>The light heater shield snaps up to face the blow with the body and drops quickly.</summary>
    public static readonly ShieldBlock HeaterBlock = new(0.08, 0.06, false, DVec3.Zero, DVec3.Zero);

    /// <summary>The tall scutum is heavier: it swings round to face forward a little slower and settles back slower.</summary>
    public static readonly ShieldBlock ScutumBlock = new(0.12, 0.09, false, DVec3.Zero, DVec3.Zero);

    /// <summary>Tall curved legionary shield: painted face, bronze rim and boss.</summary>
    public static WeaponPart Scutum()
    {
        var b = new MeshBuilder();
        double radius = 0.55, half = 34, h = 0.5;
        var outer = new List<P2>();
        var inner = new List<P2>();
        for (int i = 0; i <= 8; i++)
        {
            double a = DetMath.Lerp(-half, half, i / 8.0);
            outer.Add(new P2(DetMath.SinDeg(a) * radius, DetMath.CosDeg(a) * radius - radius + 0.09));
            inner.Add(new P2(DetMath.SinDeg(a) * (radius - 0.022), DetMath.CosDeg(a) * (radius - 0.022) - radius + 0.09));
        }
        inner.Reverse();
        b.Paint(Accent);
        Profiles.Extrude(b, outer.Concat(inner).ToList(), DVec3.UnitX, DVec3.UnitZ, DVec3.UnitY, -h, h, 0.006);
        b.Paint(Brass);
        foreach (double y in new[] { -h, h })
        {
            var rim = new List<P2>();
            for (int i = 0; i <= 8; i++)
            {
                double a = DetMath.Lerp(-half, half, i / 8.0);
                rim.Add(new P2(DetMath.SinDeg(a) * (radius + 0.006), DetMath.CosDeg(a) * (radius + 0.006) - radius + 0.09));
            }
            for (int i = 8; i >= 0; i--)
            {
                double a = DetMath.Lerp(-half, half, i / 8.0);
                rim.Add(new P2(DetMath.SinDeg(a) * (radius - 0.03), DetMath.CosDeg(a) * (radius - 0.03) - radius + 0.09));
            }
            Profiles.Extrude(b, rim, DVec3.UnitX, DVec3.UnitZ, DVec3.UnitY, y - 0.015, y + 0.015, 0.004);
        }
        Ellipsoid(b, new DVec3(0, 0, 0.095), new DVec3(0.075, 0.075, 0.05), 8, 4);
        b.Paint(Misc, 150);
        Box(b, new DVec3(0, 0.26, 0.092), new DVec3(0.03, 0.42, 0.012), 0.004);
        Box(b, new DVec3(0, -0.26, 0.092), new DVec3(0.03, 0.42, 0.012), 0.004);
        b.Paint(Wood);
        Box(b, new DVec3(0, 0, 0.04), new DVec3(0.12, 0.03, 0.025), 0.006);
        return new WeaponPart("Shield", b, new DVec3(0.0, 0.0, 0.0), DQuat.Identity)
        {
            Grip = new WeaponPoint("ShieldHold", new DVec3(0, 0, 0.0), HoldRotation()),
        };
    }

    /// <summary>Knight's heater shield: flat top, curved sides meeting in a point, steel rim and a painted bend.</summary>
    public static WeaponPart Heater()
    {
        var b = new MeshBuilder();
        var outline = new List<P2> { new(-0.26, 0.3), new(0.26, 0.3) };
        for (int i = 1; i <= 6; i++)
        {
            double t = i / 6.0;
            outline.Add(new P2(0.26 * (1 - t * t * 0.95), 0.3 - 0.66 * t));
        }
        for (int i = 5; i >= 1; i--)
        {
            double t = i / 6.0;
            outline.Add(new P2(-0.26 * (1 - t * t * 0.95), 0.3 - 0.66 * t));
        }
        b.Paint(Steel, 110);
        Profiles.FrontProfile(b, outline, 0.02, 0.006, 0.0);
        b.Paint(Accent);
        Profiles.FrontProfile(b, Profiles.Inset(Profiles.Ccw(outline), 0.02), 0.012, 0.004, 0.014);
        b.Paint(Bright);
        using (b.Place(new DVec3(0, 0.0, 0.021), DQuat.AxisAngle(DVec3.UnitZ, -40)))
        {
            Box(b, DVec3.Zero, new DVec3(0.08, 0.5, 0.006));
        }
        b.Paint(Leather);
        Box(b, new DVec3(0, 0, -0.025), new DVec3(0.12, 0.03, 0.02), 0.006);
        return new WeaponPart("Shield", b, DVec3.Zero, DQuat.Identity)
        {
            Grip = new WeaponPoint("ShieldHold", new DVec3(0, 0, -0.055), HoldRotation()),
        };
    }
}
