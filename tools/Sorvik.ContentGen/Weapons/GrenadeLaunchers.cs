/*
 * Builds one grenade launcher mesh from side profiles, boxes and cylinders, with the hand at the
 * origin and the barrel along +Z, and returns its muzzle and support points. Each Paint call
 * colours the shapes that follow it, so shapes must stay in their paint group when moved.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.GunKit;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>The break-action 40 mm grenade launcher: short fat barrel, wooden stock and fore-end, leaf sight.</summary>
internal static class GrenadeLaunchers
{
    public static MeshBuilder BreakAction(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        double bore = 0.075;
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.42, 0.1), P(-0.28, 0.085), P(-0.06, 0.07), P(-0.02, 0.03), P(-0.08, -0.02), P(-0.3, 0.02), P(-0.42, -0.02)], 0.042, 0.01);
        b.Paint(Wood, 118);
        Box(b, new DVec3(0, bore - 0.04, 0.16), new DVec3(0.05, 0.04, 0.16), 0.012);
        b.Paint(Blued);
        Profiles.SideProfile(b, [P(-0.06, 0.1), P(0.06, 0.1), P(0.06, 0.045), P(-0.02, 0.03), P(-0.06, 0.05)], 0.052, 0.008);
        Cylinder(b, new DVec3(0, bore, 0.04), new DVec3(0, bore, 0.36), 0.03, 0.03, 12, 15);
        b.Paint(Blued, 80);
        // The radius drops from 0.03 to 0.021 within 0.005, making an almost flat lip round the
        // mouth. The muzzle point uses this lip's front, 0.365.
        Cylinder(b, new DVec3(0, bore, 0.36), new DVec3(0, bore, 0.365), 0.03, 0.021, 12, 15);
        b.Paint(Steel, 100);
        Box(b, new DVec3(0, bore + 0.045, 0.1), new DVec3(0.03, 0.05, 0.006), 0.002);
        Box(b, new DVec3(0, bore + 0.035, 0.33), new DVec3(0.006, 0.014, 0.008));
        Trigger(b, 0.0, 0.03, 0.9);
        // Needed because Trigger leaves its own steel paint set.
        b.Paint(Leather, 90);
        Box(b, new DVec3(0, 0.105, -0.38), new DVec3(0.044, 0.012, 0.05), 0.004);
        muzzle = MuzzleAt(0.365, bore);
        support = SupportAt(0.17, 0.03);
        return b;
    }
}
