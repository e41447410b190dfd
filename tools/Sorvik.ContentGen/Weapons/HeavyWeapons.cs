/*
 * Builds two machine guns, a rocket launcher and a flamethrower as meshes with the hand at the
 * origin and the bore along +Z. The main mesh is the return value, and mounting points come back
 * as out values. The rocket and the fuel tanks have a MeshBuilder of their own and are returned as
 * WeaponParts, so they can be handled apart from the gun. Paint is state held by each builder and
 * lasts until its next Paint call, including those inside Bipod, Trigger and Sights.
 */
using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.GunKit;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>Machine guns, the rocket launcher and the flamethrower with its back tank.</summary>
internal static class HeavyWeapons
{
    /// <summary>Belt-fed wartime machine gun: slotted barrel jacket, bipod, stock.</summary>
    public static MeshBuilder WartimeMachineGun(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.07;
        b.Paint(WoodDark);
        PistolGrip(b, 0.0, 0.04, 0.1, 0.036, 0.025, 0.03);
        Profiles.SideProfile(b, [P(-0.46, 0.09), P(-0.3, 0.09), P(-0.1, 0.075), P(-0.1, 0.04), P(-0.3, 0.0), P(-0.46, -0.03)], 0.04, 0.008);
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(-0.11, 0.1), P(0.22, 0.1), P(0.22, 0.04), P(0.08, 0.035), P(-0.11, 0.045)], 0.05, 0.006);
        Cylinder(b, new DVec3(0, bore, 0.22), new DVec3(0, bore, 0.63), 0.03, 0.03, 8, 22.5);
        b.Paint(Blued, 60);
        for (int i = 0; i < 6; i++)
        {
            double z = 0.26 + i * 0.06;
            foreach (int s in new[] { -1, 1 })
            {
                // The slots are not holes but thin boxes in another paint. They reach x 0.031,
                // just beyond the jacket's radius of 0.03; set any deeper than that radius they
                // would vanish inside it.
                Box(b, new DVec3(s * 0.027, bore, z), new DVec3(0.008, 0.014, 0.032));
            }
        }
        // Goes back to the plain gun paint, or the muzzle piece and top cover would take the
        // slots' shade.
        b.Paint(Blued);
        Cylinder(b, new DVec3(0, bore, 0.63), new DVec3(0, bore, 0.7), 0.022, 0.018, 8, 22.5);
        Box(b, new DVec3(0, 0.11, 0.04), new DVec3(0.05, 0.02, 0.16), 0.004);
        b.Paint(Brass);
        Profiles.SideProfile(b, [P(0.0, 0.06), P(0.04, 0.06), P(0.04, -0.05), P(0.0, -0.06)], 0.015, 0.003, -0.035);
        // Height bore - 0.03 is the underside of the jacket. The legs fold back 0.25 from z 0.6,
        // ending at 0.35.
        Bipod(b, 0.6, bore - 0.03);
        Trigger(b, 0.035, 0.04, 0.8);
        Sights(b, 0.12, 0.66, bore + 0.03, 0.02, 0.02);
        muzzle = MuzzleAt(0.7, bore);
        // The negative z puts the other hand behind the trigger hand, on the stock and not under
        // the barrel.
        support = SupportAt(-0.3, 0.08);
        return b;
    }

    /// <summary>Modern light machine gun: box receiver, carry handle, ammunition box, bipod.</summary>
    public static MeshBuilder LightMachineGun(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.075;
        b.Paint(Wood);
        PistolGrip(b, 0.0, 0.045, 0.1, 0.036, 0.025, 0.03);
        Profiles.SideProfile(b, [P(-0.4, 0.1), P(-0.12, 0.1), P(-0.12, 0.045), P(-0.4, 0.0)], 0.04, 0.01);
        b.Paint(Steel, 110);
        Profiles.SideProfile(b, [P(-0.12, 0.115), P(0.24, 0.115), P(0.24, 0.045), P(-0.12, 0.045)], 0.05, 0.008);
        b.Paint(Wood, 120);
        Box(b, new DVec3(0, bore, 0.33), new DVec3(0.05, 0.05, 0.18), 0.008);
        b.Paint(Blued);
        Barrel(b, 0.24, 0.68, 0.012, bore);
        // Begins 0.02 before the barrel's end at 0.68, so the two overlap, and its front at 0.72
        // is the muzzle.
        Cylinder(b, new DVec3(0, bore, 0.66), new DVec3(0, bore, 0.72), 0.016, 0.014, 6, 30);
        // Carry handle: the bar covers z 0.05 to 0.19, and the two posts below reach y 0.147, into
        // the bar's underside at 0.144, so they join.
        Box(b, new DVec3(0, 0.15, 0.12), new DVec3(0.012, 0.012, 0.14), 0.003);
        Box(b, new DVec3(0, 0.132, 0.06), new DVec3(0.012, 0.03, 0.012));
        Box(b, new DVec3(0, 0.132, 0.18), new DVec3(0.012, 0.03, 0.012));
        b.Paint(Misc);
        // Hung off centre, from x -0.065 to 0.005, on the side away from +x.
        Box(b, new DVec3(-0.03, -0.02, 0.1), new DVec3(0.07, 0.12, 0.1), 0.01);
        Bipod(b, 0.58, bore - 0.02);
        Trigger(b, 0.035, 0.045, 0.8);
        muzzle = MuzzleAt(0.72, bore);
        // The middle of the fore-end in z, and its underside in y: 0.075 - 0.025 = 0.05.
        support = SupportAt(0.33, 0.05);
        return b;
    }

    /// <summary>Shoulder-fired rocket launcher; the loaded warhead is a separate part so it can be hidden after firing.</summary>
    public static MeshBuilder RocketLauncher(out WeaponPoint muzzle, out WeaponPart rocket)
    {
        var b = new MeshBuilder();
        double tube = 0.11;
        b.Paint(Wood);
        PistolGrip(b, 0.0, 0.07, 0.1, 0.036, 0.02, 0.03);
        PistolGrip(b, 0.22, 0.07, 0.09, 0.034, 0.02, 0.03);
        b.Paint(Blued);
        // The zero is the sideways offset, passed only to reach the side count of 10, which
        // matches the rear cone and the sleeve.
        Barrel(b, -0.5, 0.52, 0.032, tube, 0, 10);
        // Widens toward the back, from 0.034 at the tube to 0.05 at z -0.62.
        Cylinder(b, new DVec3(0, tube, -0.62), new DVec3(0, tube, -0.5), 0.05, 0.034, 10, 18);
        b.Paint(Wood, 124);
        Cylinder(b, new DVec3(0, tube, -0.12), new DVec3(0, tube, 0.2), 0.043, 0.043, 10, 18);
        b.Paint(Blued, 110);
        Box(b, new DVec3(-0.045, tube + 0.03, 0.08), new DVec3(0.03, 0.05, 0.1), 0.006);
        Cylinder(b, new DVec3(-0.045, tube + 0.04, 0.03), new DVec3(-0.045, tube + 0.04, -0.01), 0.012, 0.016, 8);
        Box(b, new DVec3(0, tube + 0.045, 0.45), new DVec3(0.008, 0.03, 0.01));
        Trigger(b, 0.04, 0.07, 0.8);
        // The warhead is built about its own origin, which is later placed at the tube's mouth, so
        // z below zero here is the part inside the tube.
        var r = new MeshBuilder();
        r.Paint(Misc, 110);
        // Radius 0.03 fits inside the tube's 0.032. The wider head stays in front, since the cone
        // only starts to grow at z 0.08.
        Cylinder(r, new DVec3(0, 0, -0.05), new DVec3(0, 0, 0.08), 0.03, 0.03, 10, 18);
        r.Paint(Misc, 140);
        Cylinder(r, new DVec3(0, 0, 0.08), new DVec3(0, 0, 0.2), 0.03, 0.055, 10, 18);
        Cylinder(r, new DVec3(0, 0, 0.2), new DVec3(0, 0, 0.3), 0.055, 0.045, 10, 18);
        Cylinder(r, new DVec3(0, 0, 0.3), new DVec3(0, 0, 0.4), 0.045, 0.012, 10, 18);
        r.Paint(Blued);
        Cylinder(r, new DVec3(0, 0, 0.4), new DVec3(0, 0, 0.43), 0.012, 0.006, 6);
        muzzle = MuzzleAt(0.52, tube);
        // Offset z 0.52 is the tube's front end and must follow it if the tube is lengthened. The
        // nose then reaches 0.52 + 0.43 = 0.95.
        rocket = new WeaponPart("RocketVisual", r, new DVec3(0, tube, 0.52), DQuat.Identity)
        {
            Grip = new WeaponPoint("RocketGrip", new DVec3(0, -0.03, 0.12), DQuat.Identity),
        };
        return b;
    }

    /// <summary>Flame projector wand; the fuel tanks are a part worn on the upper back.</summary>
    public static MeshBuilder Flamethrower(out WeaponPoint muzzle, out WeaponPoint support, out WeaponPart tank)
    {
        var b = new MeshBuilder();
        double bore = 0.06;
        b.Paint(WoodDark);
        PistolGrip(b, 0.0, 0.04, 0.1, 0.036, 0.02, 0.03);
        // Front grip with no backward slant. It runs from y 0.04 to -0.05, and the support point
        // lies within it at the same z.
        PistolGrip(b, 0.32, 0.04, 0.09, 0.034, 0.0, 0.03);
        b.Paint(Steel, 115);
        Barrel(b, -0.14, 0.56, 0.02, bore, 0, 8);
        Cylinder(b, new DVec3(0, bore, 0.56), new DVec3(0, bore, 0.62), 0.016, 0.024, 8, 22.5);
        b.Paint(Blued);
        Box(b, new DVec3(0, bore - 0.035, 0.5), new DVec3(0.024, 0.03, 0.05), 0.005);
        Cylinder(b, new DVec3(0, bore, 0.12), new DVec3(0, bore, 0.2), 0.028, 0.028, 8, 22.5);
        b.Paint(Leather, 90);
        // A short hose stub from the wand's rear end, down and back; it stops at z -0.3 and is not
        // joined to the tank part.
        Cylinder(b, new DVec3(0, bore, -0.14), new DVec3(0, -0.08, -0.3), 0.014, 0.014, 6);
        var t = new MeshBuilder();
        foreach (int s in new[] { -1, 1 })
        {
            // Set again on each pass, because the end cones leave steel behind and the second tank
            // would otherwise be painted with it. The slot comes from the body set, not the weapon
            // set.
            t.Paint(Bodies.Slots.Top);
            // Centres at x ±0.075 with radius 0.07 leave 0.01 between the two tanks.
            Cylinder(t, new DVec3(s * 0.075, -0.25, 0), new DVec3(s * 0.075, 0.2, 0), 0.07, 0.07, 10, 18);
            t.Paint(Steel, 110);
            Cylinder(t, new DVec3(s * 0.075, 0.2, 0), new DVec3(s * 0.075, 0.24, 0), 0.07, 0.035, 10, 18);
            Cylinder(t, new DVec3(s * 0.075, -0.29, 0), new DVec3(s * 0.075, -0.25, 0), 0.035, 0.07, 10, 18);
        }
        t.Paint(Steel, 125);
        Ellipsoid(t, new DVec3(0, 0.0, -0.08), new DVec3(0.055, 0.055, 0.055), 8, 4);
        t.Paint(Leather);
        // The straps are centred at z 0.075 and 0.01 thick, so they touch the tanks' +z face at
        // 0.07, opposite the round bottle on the -z side.
        Box(t, new DVec3(0, 0.12, 0.075), new DVec3(0.26, 0.04, 0.01));
        Box(t, new DVec3(0, -0.15, 0.075), new DVec3(0.26, 0.04, 0.01));
        muzzle = MuzzleAt(0.62, bore);
        support = SupportAt(0.32, 0.0);
        // WornOn ties the tanks to the named spine bone and not to the hand, so their mesh must
        // stay out of the wand's builder.
        tank = new WeaponPart("FuelTank", t, new DVec3(0, -0.03, -0.21), DQuat.Identity) { WornOn = "Spine_03" };
        return b;
    }
}
