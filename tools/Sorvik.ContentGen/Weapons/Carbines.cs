/*
 * Builds the meshes of four long guns by adding overlapping solids to one MeshBuilder, in metres,
 * with the trigger hand at the origin and the bore along +Z. A Paint call holds for the shapes
 * after it until the next one, and the kit's Trigger, Sights and BoltHandle repaint for
 * themselves, so the order of calls decides the colours. Three methods start from an empty
 * builder, while TrenchPump adds to the result of Pump. The muzzle and support points are plain
 * numbers that must be moved together with the geometry.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.GunKit;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>Pistol-grip long guns: the carbine, the sub-machine gun and the two shotguns.</summary>
internal static class Carbines
{
    /// <summary>Modern carbine: flat-top receiver with a red-dot sight, rail handguard, curved magazine, telescoping stock.</summary>
    public static MeshBuilder Carbine(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.075;
        b.Paint(Wood);
        PistolGrip(b, 0.0, 0.045, 0.1, 0.034, 0.03, 0.03);
        // A curve above zero makes Magazine sample four steps down each side. The forward shift is
        // 0.02t + 0.04t², so 0.02 halfway down and 0.06 at the bottom, which bends the box instead
        // of only slanting it. Magazine does not paint, so it keeps the grip's slot.
        Magazine(b, 0.07, 0.045, 0.17, 0.06, 0.026, 0.02, 0.04);
        b.Paint(Steel);
        Profiles.SideProfile(b, [P(-0.07, 0.1), P(0.19, 0.1), P(0.19, 0.06), P(0.11, 0.045), P(-0.02, 0.045), P(-0.07, 0.06)], 0.034, 0.005);
        b.Paint(Wood, 120);
        Cylinder(b, new DVec3(0, bore, 0.19), new DVec3(0, bore, 0.42), 0.027, 0.027, 8, 22.5);
        b.Paint(Blued);
        Box(b, new DVec3(0, 0.105, 0.3), new DVec3(0.014, 0.01, 0.22));
        Barrel(b, 0.42, 0.56, 0.009, bore);
        Cylinder(b, new DVec3(0, bore, 0.56), new DVec3(0, bore, 0.6), 0.012, 0.011, 6, 30);
        // The front sight post starts on the bore line, so its foot is buried in the barrel, and
        // it narrows from 0.03 to 0.014 deep at the top.
        Profiles.SideProfile(b, [P(0.43, bore), P(0.46, bore), P(0.452, bore + 0.06), P(0.438, bore + 0.06)], 0.012, 0.002);
        // Buffer tube and stock.
        Barrel(b, -0.3, -0.07, 0.016, 0.08);
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.34, 0.1), P(-0.2, 0.1), P(-0.2, 0.06), P(-0.26, 0.02), P(-0.34, -0.02)], 0.036, 0.008);
        b.Paint(Blued);
        Box(b, new DVec3(0, 0.125, 0.03), new DVec3(0.034, 0.042, 0.07), 0.006);
        b.Paint(Accent, 70);
        // The sight body ends at z 0.03 + 0.035 = 0.065; this 0.004 thick lens is centred at
        // 0.067, so it rests on that front face.
        Box(b, new DVec3(0, 0.127, 0.067), new DVec3(0.024, 0.026, 0.004));
        Trigger(b, 0.04, 0.045, 0.8);
        muzzle = MuzzleAt(0.6, bore);
        // Height 0.048 is the underside of the handguard: bore 0.075 less its radius 0.027.
        support = SupportAt(0.3, 0.048);
        return b;
    }

    /// <summary>Wartime sub-machine gun: tubular receiver, straight magazine, folding wire stock.</summary>
    public static MeshBuilder SubMachineGun(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.06;
        b.Paint(WoodDark);
        PistolGrip(b, 0.0, 0.04, 0.1, 0.036, 0.02, 0.03);
        b.Paint(Blued);
        Cylinder(b, new DVec3(0, bore, -0.08), new DVec3(0, bore, 0.2), 0.02, 0.02, 8, 22.5);
        Profiles.SideProfile(b, [P(-0.04, 0.045), P(0.2, 0.045), P(0.2, 0.03), P(0.08, 0.02), P(-0.04, 0.03)], 0.03, 0.004);
        Barrel(b, 0.2, 0.33, 0.01, bore);
        Box(b, new DVec3(0, bore - 0.024, 0.24), new DVec3(0.012, 0.016, 0.05));
        // With no rake or curve the outline is a plain four-cornered box, running from y 0.035
        // down to -0.185.
        Magazine(b, 0.12, 0.035, 0.22, 0.034, 0.024);
        b.Paint(Blued, 115);
        foreach (int s in new[] { -1, 1 })
        {
            Cylinder(b, new DVec3(s * 0.016, 0.05, -0.06), new DVec3(s * 0.016, 0.03, -0.32), 0.005, 0.005, 6);
        }
        // The butt plate is 0.045 wide, just enough to cover both wires, whose outer edges lie at
        // x ±0.021.
        Box(b, new DVec3(0, 0.0, -0.32), new DVec3(0.045, 0.09, 0.012), 0.003);
        BoltHandle(b, 0.06, bore + 0.012, false);
        Trigger(b, 0.035, 0.04, 0.8);
        Sights(b, 0.1, 0.32, bore + 0.018, 0.014, 0.014);
        muzzle = MuzzleAt(0.33, bore);
        // The other hand holds the magazine here: z 0.12 is the magazine's own centre.
        support = SupportAt(0.12, -0.04);
        return b;
    }

    /// <summary>Pump-action shotgun: wood stock and slide, magazine tube under the barrel.</summary>
    public static MeshBuilder Pump(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.06;
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.4, 0.05), P(-0.14, 0.052), P(-0.04, 0.04), P(0.0, 0.052), P(0.0, 0.005), P(-0.03, -0.025), P(-0.11, -0.03), P(-0.4, -0.09)], 0.044, 0.009);
        b.Paint(Wood, 120);
        // The slide shares height 0.035 with the magazine tube below, so it wraps round the tube
        // and not the barrel.
        Cylinder(b, new DVec3(0, 0.035, 0.26), new DVec3(0, 0.035, 0.44), 0.027, 0.027, 8, 22.5);
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(0.0, 0.082), P(0.2, 0.082), P(0.2, 0.02), P(0.0, 0.012)], 0.036, 0.006);
        // The barrel lies at bore + 0.01 = 0.07, and the crown, bead and muzzle point repeat that
        // offset.
        Barrel(b, 0.2, 0.72, 0.014, bore + 0.01);
        Barrel(b, 0.2, 0.62, 0.011, 0.035);
        Crown(b, 0.72, 0.015, bore + 0.01);
        b.Paint(Bright);
        Box(b, new DVec3(0, bore + 0.027, 0.71), new DVec3(0.006, 0.006, 0.006));
        Trigger(b, 0.06, 0.012);
        muzzle = MuzzleAt(0.72, bore + 0.01);
        support = SupportAt(0.35, 0.0);
        return b;
    }

    /// <summary>Side-by-side double-barrel shotgun.</summary>
    public static MeshBuilder DoubleBarrel(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.062;
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.38, 0.05), P(-0.12, 0.05), P(-0.03, 0.036), P(0.03, 0.05), P(0.03, 0.02), P(-0.03, -0.022), P(-0.1, -0.028), P(-0.38, -0.085)], 0.046, 0.009);
        Profiles.SideProfile(b, [P(0.1, 0.046), P(0.32, 0.046), P(0.33, 0.034), P(0.32, 0.026), P(0.1, 0.022)], 0.05, 0.008);
        b.Paint(Steel, 118);
        Profiles.SideProfile(b, [P(0.0, 0.075), P(0.1, 0.075), P(0.1, 0.03), P(0.03, 0.02), P(0.0, 0.03)], 0.05, 0.006);
        b.Paint(Blued);
        foreach (int s in new[] { -1, 1 })
        {
            // The offset 0.0145 is slightly more than the radius 0.014, which leaves a 0.001 gap
            // between the barrels; the rib below covers it from above.
            Barrel(b, 0.1, 0.72, 0.014, bore, s * 0.0145);
        }
        Box(b, new DVec3(0, bore + 0.014, 0.41), new DVec3(0.01, 0.006, 0.6));
        b.Paint(Steel, 130);
        foreach (int s in new[] { -1, 1 })
        {
            Box(b, new DVec3(s * 0.012, 0.085, 0.0), new DVec3(0.006, 0.02, 0.014), 0.002);
        }
        Trigger(b, 0.045, 0.018);
        // One muzzle point serves both barrels, on the centre line between them.
        muzzle = MuzzleAt(0.72, bore);
        support = SupportAt(0.22, 0.02);
        return b;
    }
    /// <summary>Trench pump gun: the pump shotgun with a ventilated heat shield over the barrel and a bayonet lug at the muzzle.</summary>
    public static MeshBuilder TrenchPump(out WeaponPoint muzzle, out WeaponPoint support)
    {
        // Pump supplies the whole gun and both points, so a change there shows up here too.
        var b = Pump(out muzzle, out support);
        // Must equal the height of Pump's barrel, 0.06 + 0.01, or the shield sits off its axis.
        double bore = 0.07;
        b.Paint(Blued, 120);
        for (int i = 0; i < 4; i++)
        {
            // Rings 0.042 long at a pitch of 0.06 leave vents of 0.018. The first starts at 0.46,
            // clear of the slide's end at 0.44, and the last ends at 0.682.
            double z = 0.46 + i * 0.06;
            Cylinder(b, new DVec3(0, bore, z), new DVec3(0, bore, z + 0.042), 0.021, 0.021, 8, 22.5);
        }
        // Centre 0.571 and length 0.222 give 0.46 to 0.682, so this strip ties the four rings
        // together from end to end.
        Box(b, new DVec3(0, bore + 0.021, 0.571), new DVec3(0.008, 0.004, 0.222));
        b.Paint(Steel, 110);
        Box(b, new DVec3(0, bore - 0.026, 0.69), new DVec3(0.012, 0.016, 0.05), 0.003);
        Cylinder(b, new DVec3(-0.006, bore - 0.03, 0.7), new DVec3(0.006, bore - 0.03, 0.7), 0.007, 0.007, 6);
        return b;
    }
}
