/*
 * Builds pistol and revolver meshes from the shared gun parts, each in a fresh MeshBuilder, and
 * returns the muzzle point beside the mesh. Shapes take the paint set last, and Trigger and Sights
 * set their own, which is why they come after the body. Parts overlap on purpose so that no gap
 * shows where they join.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.GunKit;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>Pistols and revolvers: the hand holds the grip at the origin, the bore runs a hand's height above it.</summary>
internal static class Handguns
{
    /// <summary>Toggle-lock pistol with its steeply raked grip.</summary>
    public static MeshBuilder Toggle(out WeaponPoint muzzle)
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        // The fifth number is how far the foot of the grip moves back: 0.045 over a length of 0.1,
        // about 24 degrees. The slide pistol's 0.022 over 0.105 gives about 12.
        PistolGrip(b, -0.01, 0.028, 0.1, 0.034, 0.045, 0.03);
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(-0.07, 0.06), P(0.07, 0.06), P(0.07, 0.035), P(0.05, 0.02), P(-0.055, 0.02), P(-0.07, 0.035)], 0.024, 0.004);
        Barrel(b, 0.07, 0.17, 0.008, 0.05);
        Crown(b, 0.17, 0.0085, 0.05, 0.012);
        b.Paint(Steel, 125);
        Box(b, new DVec3(0, 0.068, -0.035), new DVec3(0.02, 0.014, 0.05), 0.004);
        foreach (int s in new[] { -1, 1 })
        {
            Cylinder(b, new DVec3(s * 0.014, 0.068, -0.058), new DVec3(s * 0.014, 0.068, -0.05), 0.01, 0.01, 8);
        }
        Trigger(b, 0.03, 0.02, 0.8);
        // Both sights share one base height: 0.058 is the top of the barrel, 0.05 + 0.008, and
        // lies 0.002 inside the receiver, whose top is at 0.06.
        Sights(b, -0.06, 0.165, 0.058, 0.008, 0.012);
        muzzle = MuzzleAt(0.17, 0.05);
        return b;
    }

    /// <summary>Modern double-stack pistol: slide, exposed barrel crown, textured grip.</summary>
    public static MeshBuilder Slide(out WeaponPoint muzzle)
    {
        var b = new MeshBuilder();
        b.Paint(WoodDark);
        PistolGrip(b, -0.005, 0.03, 0.105, 0.046, 0.022, 0.032, 0.008);
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(-0.065, 0.034), P(0.15, 0.034), P(0.15, 0.018), P(0.06, 0.012), P(-0.055, 0.018)], 0.028, 0.004);
        b.Paint(Steel);
        Profiles.SideProfile(b, [P(-0.07, 0.07), P(0.15, 0.07), P(0.155, 0.06), P(0.15, 0.034), P(-0.07, 0.034)], 0.03, 0.005);
        b.Paint(Blued, 90);
        for (int i = 0; i < 4; i++)
        {
            // Grip ridges: each bar is 0.032 wide against the slide's 0.03, so it stands out 0.001
            // on either side. It spans y 0.037 to 0.067, inside the slide's height, so nothing
            // shows on top.
            Box(b, new DVec3(0, 0.052, -0.06 + i * 0.008), new DVec3(0.032, 0.03, 0.003));
        }
        // Starts inside the slide and ends at 0.158, past the slide's foremost edge at 0.155, so
        // only the tip is seen.
        Barrel(b, 0.14, 0.158, 0.008, 0.052);
        Trigger(b, 0.025, 0.022, 0.8);
        Sights(b, -0.055, 0.14, 0.07, 0.008, 0.008);
        muzzle = MuzzleAt(0.158, 0.052);
        return b;
    }

    /// <summary>Six-shot revolver; <paramref name="heavy"/> gives the ventilated rib and full underlug.</summary>
    public static MeshBuilder Revolver(bool heavy, out WeaponPoint muzzle)
    {
        var b = new MeshBuilder();
        double bore = 0.05;
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.035, 0.03), P(0.0, 0.03), P(-0.005, -0.03), P(-0.02, -0.07), P(-0.055, -0.072), P(-0.06, -0.05), P(-0.045, 0.0)], 0.032, 0.008);
        b.Paint(heavy ? Steel : Blued);
        Profiles.SideProfile(b, [P(-0.045, 0.07), P(0.0, 0.075), P(0.07, 0.07), P(0.07, 0.026), P(0.0, 0.02), P(-0.04, 0.03)], 0.026, 0.004);
        b.Paint(heavy ? Steel : Blued, 112);
        // Radius 0.024 against a frame half-width of 0.013 lets the six-sided cylinder bulge out
        // of both sides of the frame.
        Cylinder(b, new DVec3(0, bore - 0.002, 0.002), new DVec3(0, bore - 0.002, 0.05), 0.024, 0.024, 6, 30);
        // The barrel, ribs, front sight and muzzle point are all worked out from this end, so the
        // length is changed here alone.
        double end = heavy ? 0.22 : 0.2;
        b.Paint(heavy ? Steel : Blued);
        Barrel(b, 0.05, end, 0.011, bore);
        if (heavy)
        {
            // Centre and length come from the two ends: from 0.06 to 0.22 the centre is 0.14 and
            // the length 0.16. The underlug below uses the same span.
            Box(b, new DVec3(0, bore + 0.015, (0.06 + end) * 0.5), new DVec3(0.008, 0.01, end - 0.06));
            Box(b, new DVec3(0, bore - 0.016, (0.06 + end) * 0.5), new DVec3(0.016, 0.018, end - 0.06), 0.003);
        }
        else
        {
            Box(b, new DVec3(0, bore + 0.011, (0.05 + end) * 0.5), new DVec3(0.01, 0.008, end - 0.05));
        }
        b.Paint(Blued, 90);
        Box(b, new DVec3(0, 0.082, -0.04), new DVec3(0.01, 0.02, 0.016), 0.003);
        Trigger(b, 0.02, 0.022, 0.75);
        Sights(b, -0.03, end - 0.01, bore + 0.016, 0.006, 0.012);
        muzzle = MuzzleAt(end, bore);
        return b;
    }
}
