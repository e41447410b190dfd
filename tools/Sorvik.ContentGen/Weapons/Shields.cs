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
    /// <summary>The round board shield is light and centre-gripped: it comes up almost as fast as the heater.</summary>
    public static readonly ShieldBlock RoundBlock = new(0.09, 0.07, false, DVec3.Zero, DVec3.Zero);

    /// <summary>The long kite shield swings round like the scutum, a touch quicker.</summary>
    public static readonly ShieldBlock KiteBlock = new(0.11, 0.08, false, DVec3.Zero, DVec3.Zero);

    /// <summary>The small buckler is punched out at the blow and snapped back.</summary>
    public static readonly ShieldBlock BucklerBlock = new(0.06, 0.05, false, DVec3.Zero, DVec3.Zero);

    /// <summary>Round plank shield: painted boards in two tones, a rawhide rim and an iron boss over the centre grip.</summary>
    public static WeaponPart Round()
    {
        var b = new MeshBuilder();
        const double R = 0.4;
        const int planks = 6;
        for (int i = 0; i < planks; i++)
        {
            double x0 = -R + 2 * R * i / planks, x1 = -R + 2 * R * (i + 1) / planks;
            double h0 = Math.Sqrt(Math.Max(R * R - x0 * x0, 0.0004)), h1 = Math.Sqrt(Math.Max(R * R - x1 * x1, 0.0004));
            // Each plank's ends follow the circle.
            var outline = new List<P2> { new(x0, -h0), new(x1, -h1), new(x1, h1), new(x0, h0) };
            b.Paint(i % 2 == 0 ? Accent : Bright, (byte)(i % 2 == 0 ? 128 : 118));
            Profiles.FrontProfile(b, outline, 0.014, 0.002, 0.0);
        }
        b.Paint(Leather, 110);
        for (int i = 0; i < 24; i++)
        {
            double a0 = i * 15, a1 = a0 + 15;
            Cylinder(b, new DVec3(DetMath.CosDeg(a0) * R, DetMath.SinDeg(a0) * R, 0.0), new DVec3(DetMath.CosDeg(a1) * R, DetMath.SinDeg(a1) * R, 0.0), 0.011, 0.011, 6);
        }
        b.Paint(Steel, 105);
        Ellipsoid(b, new DVec3(0, 0, 0.012), new DVec3(0.075, 0.075, 0.055), 10, 4);
        Cylinder(b, new DVec3(0, 0, 0.006), new DVec3(0, 0, 0.012), 0.09, 0.09, 10);
        b.Paint(Wood);
        Box(b, new DVec3(0, 0, -0.025), new DVec3(0.14, 0.03, 0.022), 0.006);
        return new WeaponPart("Shield", b, DVec3.Zero, DQuat.Identity)
        {
            Grip = new WeaponPoint("ShieldHold", new DVec3(0, 0, -0.05), HoldRotation()),
        };
    }

    /// <summary>Kite shield: a rounded top tapering to a long point, steel rim, a painted field with a pale chevron.</summary>
    public static WeaponPart Kite()
    {
        var b = new MeshBuilder();
        var outline = new List<P2>();
        for (int i = 0; i <= 6; i++)
        {
            double a = 180 - i * 30;
            outline.Add(new P2(DetMath.CosDeg(a) * 0.24, 0.32 + DetMath.SinDeg(a) * 0.12));
        }
        for (int i = 1; i <= 6; i++)
        {
            double t = i / 6.0;
            outline.Add(new P2(0.24 * (1 - t) * (1 - 0.3 * t), 0.32 - 0.98 * t));
        }
        for (int i = 5; i >= 1; i--)
        {
            double t = i / 6.0;
            outline.Add(new P2(-0.24 * (1 - t) * (1 - 0.3 * t), 0.32 - 0.98 * t));
        }
        b.Paint(Steel, 110);
        Profiles.FrontProfile(b, outline, 0.02, 0.006, 0.0);
        b.Paint(Accent);
        Profiles.FrontProfile(b, Profiles.Inset(Profiles.Ccw(outline), 0.02), 0.012, 0.004, 0.014);
        b.Paint(Bright);
        foreach (int side in new[] { -1, 1 })
        {
            using (b.Place(new DVec3(side * 0.09, 0.08, 0.021), DQuat.AxisAngle(DVec3.UnitZ, side * 55)))
            {
                Box(b, DVec3.Zero, new DVec3(0.06, 0.26, 0.006));
            }
        }
        b.Paint(Brass);
        Ellipsoid(b, new DVec3(0, 0.12, 0.024), new DVec3(0.03, 0.03, 0.014), 8, 3);
        b.Paint(Leather);
        Box(b, new DVec3(0, 0, -0.025), new DVec3(0.12, 0.03, 0.02), 0.006);
        return new WeaponPart("Shield", b, DVec3.Zero, DQuat.Identity)
        {
            Grip = new WeaponPoint("ShieldHold", new DVec3(0, 0, -0.055), HoldRotation()),
        };
    }

    /// <summary>Buckler: a small dished steel shield with a rolled rim, a spiked boss and a fist grip behind it.</summary>
    public static WeaponPart Buckler()
    {
        var b = new MeshBuilder();
        b.Paint(Steel, 115);
        Loft(b, [RingZ(0.0, 0.17, 0.17, 14), RingZ(0.02, 0.15, 0.15, 14), RingZ(0.035, 0.1, 0.1, 14), RingZ(0.045, 0.05, 0.05, 14)], true, false);
        b.Paint(Brass);
        for (int i = 0; i < 14; i++)
        {
            double a0 = i * 360.0 / 14, a1 = a0 + 360.0 / 14;
            Cylinder(b, new DVec3(DetMath.CosDeg(a0) * 0.17, DetMath.SinDeg(a0) * 0.17, 0), new DVec3(DetMath.CosDeg(a1) * 0.17, DetMath.SinDeg(a1) * 0.17, 0), 0.008, 0.008, 6);
        }
        b.Paint(Steel, 130);
        Cylinder(b, new DVec3(0, 0, 0.04), new DVec3(0, 0, 0.1), 0.05, 0.002, 8);
        b.Paint(Leather);
        Box(b, new DVec3(0, 0, -0.02), new DVec3(0.1, 0.026, 0.02), 0.006);
        return new WeaponPart("Shield", b, DVec3.Zero, DQuat.Identity)
        {
            Grip = new WeaponPoint("ShieldHold", new DVec3(0, 0, -0.045), HoldRotation()),
        };
    }
}
