/*
 * Builds the meshes of long guns from simple shapes, with the barrel along +Z, the butt at
 * negative Z and the bore at one shared height. Each builder fills a single MeshBuilder and
 * returns it, passing the muzzle and supporting-hand points back as out parameters. Paint applies
 * to the shapes added after it, so moving a shape across a Paint call changes its material. Two
 * builders read a shape record whose defaults describe a complete gun; the others use fixed
 * dimensions, one by running the bolt-rifle builder and adding parts to its mesh.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.GunKit;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>Long guns with wooden stocks: bolt-action, lever-action and semi-automatic rifles. The hand holds the wrist of the stock.</summary>
internal static class Rifles
{
    /// <summary>Shape of one wooden bolt rifle.</summary>
    internal sealed record BoltShape
    {
        /// <summary>
        /// Keep this below -0.31: the stock outline puts a point at ButtZ + 0.26 (-0.14 by
        /// default), which must stay behind the fixed point at -0.05 or the outline doubles back.
        /// </summary>
        public double ButtZ { get; init; } = -0.40;
        /// <summary>
        /// With a handguard this must exceed 0.2, because the guard's length is WoodEndZ - 0.2.
        /// </summary>
        public double WoodEndZ { get; init; } = 0.55;
        public double BarrelEndZ { get; init; } = 0.74;
        public bool BentBolt { get; init; } = true;
        /// <summary>
        /// Zero gives a flat plate under the receiver; a positive value is handed to Magazine
        /// instead.
        /// </summary>
        public double BoxMagazine { get; init; }
        public bool Handguard { get; init; }
        public bool Scope { get; init; }
        public int ReceiverSides { get; init; } = 8;
        /// <summary>
        /// The first entry also places the front swivel. An empty array draws no bands and leaves
        /// that swivel at 0.36.
        /// </summary>
        public double[] Bands { get; init; } = [0.36];
        public bool TubeMagazine { get; init; }
    }

    private const double Bore = 0.058;

    /// <summary>Height of the bore above the grip (m).</summary>
    public const double BoreHeight = Bore;

    /// <summary>
    /// Joins fixed geometry around the grip and receiver to ends that move with the shape, so
    /// changing a length never shifts the hand or the trigger.
    /// </summary>
    public static MeshBuilder Bolt(BoltShape s, out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Profiles.SideProfile(b,
        [
            P(s.ButtZ, 0.047), P(s.ButtZ + 0.26, 0.05), P(-0.05, 0.03), P(0.0, 0.044), P(0.16, 0.062),
            P(s.WoodEndZ - 0.01, 0.064), P(s.WoodEndZ, 0.048), P(s.WoodEndZ - 0.01, 0.026), P(0.12, 0.018),
            P(0.07, 0.0), P(-0.02, -0.027), P(-0.11, -0.031), P(s.ButtZ + 0.02, -0.086), P(s.ButtZ, -0.086),
        ], 0.044, 0.009);
        b.Paint(Blued);
        Box(b, new DVec3(0, -0.01, s.ButtZ - 0.004), new DVec3(0.046, 0.14, 0.01), 0.003);
        if (s.Handguard)
        {
            b.Paint(WoodDark);
            // Centre and length together span 0.2 to WoodEndZ: with 0.55 the centre is 0.375 and
            // the length 0.35.
            Box(b, new DVec3(0, 0.076, (0.2 + s.WoodEndZ) * 0.5), new DVec3(0.03, 0.016, s.WoodEndZ - 0.2), 0.006);
        }
        // Receiver, barrel, bands.
        b.Paint(Blued);
        // The last argument turns the ring by half a facet, 22.5 degrees for 8 sides or 30 for 6.
        Cylinder(b, new DVec3(0, Bore, -0.03), new DVec3(0, Bore, 0.18), 0.018, 0.018, s.ReceiverSides, 180.0 / s.ReceiverSides);
        Barrel(b, 0.18, s.BarrelEndZ, 0.012, Bore, 0, 8, 0.009);
        Crown(b, s.BarrelEndZ, 0.011, Bore);
        b.Paint(Steel, 110);
        foreach (var z in s.Bands)
        {
            Cylinder(b, new DVec3(0, 0.044, z - 0.012), new DVec3(0, 0.044, z + 0.012), 0.029, 0.029, 8, 22.5);
        }
        // The cap straddles the stock's front end, from 0.52 to 0.562 by default, and so hides the
        // joint.
        Cylinder(b, new DVec3(0, 0.045, s.WoodEndZ - 0.03), new DVec3(0, 0.045, s.WoodEndZ + 0.012), 0.027, 0.024, 8, 22.5);
        if (s.TubeMagazine)
        {
            b.Paint(Blued, 115);
            // Only the 0.1 that projects beyond the wood is modelled.
            Barrel(b, s.WoodEndZ, s.WoodEndZ + 0.1, 0.008, 0.03);
        }
        BoltHandle(b, 0.0, Bore, s.BentBolt);
        Trigger(b, 0.045, 0.004);
        if (s.BoxMagazine > 0)
        {
            b.Paint(Blued);
            Magazine(b, 0.075, 0.012, s.BoxMagazine, 0.07, 0.032);
        }
        else
        {
            b.Paint(Blued, 115);
            Box(b, new DVec3(0, 0.005, 0.08), new DVec3(0.03, 0.012, 0.08), 0.003);
        }
        if (s.Scope)
        {
            Scope(b, -0.05, 0.24, Bore + 0.055);
        }
        else
        {
            Sights(b, 0.22, s.BarrelEndZ - 0.015, Bore + 0.01);
        }
        Swivel(b, s.ButtZ + 0.12, -0.06);
        Swivel(b, s.Bands.Length > 0 ? s.Bands[0] : 0.36, 0.015);
        muzzle = MuzzleAt(s.BarrelEndZ, Bore);
        // This point is fixed, so a stock much shorter than 0.3 would leave the hand beyond the
        // wood.
        support = SupportAt(0.3, 0.035);
        return b;
    }

    /// <summary>Semi-automatic rifle with an operating rod and a clip-fed magazine.</summary>
    public static MeshBuilder Garand(out WeaponPoint muzzle, out WeaponPoint support)
    {
        // The muzzle and support points come straight from Bolt; the parts added below do not move
        // them.
        var b = Bolt(new BoltShape { BentBolt = false, WoodEndZ = 0.56, BarrelEndZ = 0.73, Handguard = true, Bands = [0.3, 0.5] }, out muzzle, out support);
        b.Paint(Blued, 120);
        // The rod spans z 0.04 to 0.36 on the +X side, and the handle below starts at the same
        // rear end.
        Box(b, new DVec3(0.02, Bore - 0.006, 0.2), new DVec3(0.008, 0.012, 0.32), 0.002);
        Box(b, new DVec3(0.03, Bore - 0.004, 0.05), new DVec3(0.02, 0.014, 0.02), 0.003);
        return b;
    }

    /// <summary>Lever-action repeater: brass receiver, tube magazine and the loop lever around the hand.</summary>
    public static MeshBuilder Lever(out WeaponPoint muzzle, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(-0.36, 0.045), P(-0.12, 0.046), P(-0.03, 0.03), P(-0.025, -0.024), P(-0.1, -0.03), P(-0.36, -0.08)], 0.042, 0.008);
        // The forend starts at 0.14, overlapping the receiver, which ends at 0.15, so no gap
        // shows.
        Profiles.SideProfile(b, [P(0.14, 0.054), P(0.38, 0.054), P(0.38, 0.022), P(0.14, 0.022)], 0.04, 0.008);
        b.Paint(Brass);
        Profiles.SideProfile(b, [P(-0.03, 0.07), P(0.15, 0.07), P(0.15, 0.018), P(0.05, 0.0), P(-0.03, 0.0)], 0.036, 0.006);
        b.Paint(Blued);
        Barrel(b, 0.15, 0.64, 0.012, Bore, 0, 8, 0.011);
        Barrel(b, 0.15, 0.6, 0.009, 0.032);
        Crown(b, 0.64, 0.012, Bore);
        b.Paint(Steel, 110);
        Cylinder(b, new DVec3(0, 0.045, 0.59), new DVec3(0, 0.045, 0.61), 0.024, 0.024, 8, 22.5);
        b.Paint(Blued);
        // One outline runs along the loop's outer edge and returns along its inner edge, leaving
        // the finger opening without needing a hole in the polygon.
        Profiles.SideProfile(b, [P(0.04, 0.005), P(0.07, -0.005), P(0.06, -0.06), P(-0.04, -0.07), P(-0.07, -0.05), P(-0.06, -0.04), P(-0.035, -0.052), P(0.045, -0.046), P(0.05, -0.008), P(0.03, 0.0)], 0.012);
        Sights(b, 0.2, 0.63, Bore + 0.012);
        b.Paint(Steel, 130);
        // Its underside is at 0.078 - 0.008 = 0.07, exactly the receiver's top.
        Box(b, new DVec3(0, 0.078, -0.01), new DVec3(0.01, 0.016, 0.02));
        muzzle = MuzzleAt(0.64, Bore);
        support = SupportAt(0.26, 0.035);
        return b;
    }
    /// <summary>
    /// Shape of a tube-fed repeater: where the barrel and magazine end, the barrel's radius, the butt's end, a
    /// brass or blued receiver, and a slide forend on the magazine (pump action) in place of the loop lever.
    /// </summary>
    internal sealed record RepeaterShape
    {
        public double ButtZ { get; init; } = -0.36;
        public double BarrelEndZ { get; init; } = 0.64;
        /// <summary>
        /// With Slide set, keep this at 0.38 or more, since the slide reaches that far along the
        /// tube.
        /// </summary>
        public double TubeEndZ { get; init; } = 0.6;
        public double BarrelRadius { get; init; } = 0.012;
        public bool BrassReceiver { get; init; } = true;
        public bool Slide { get; init; }
        public bool SaddleRing { get; init; }
        /// <summary>
        /// Read only when Slide is false; the slide has its own fixed length.
        /// </summary>
        public double ForendEndZ { get; init; } = 0.38;
    }

    /// <summary>A tube-fed repeater of <paramref name="s"/>: lever or slide action, straight-wrist stock and forend.</summary>
    public static MeshBuilder Repeater(RepeaterShape s, out WeaponPoint muzzle, out WeaponPoint support)
    {
        // The default shape repeats many of Lever's dimensions, but the numbers are separate, so a
        // change to one builder does not reach the other.
        var b = new MeshBuilder();
        b.Paint(Wood);
        Profiles.SideProfile(b, [P(s.ButtZ, 0.045), P(-0.12, 0.046), P(-0.03, 0.03), P(-0.025, -0.024), P(-0.1, -0.03), P(s.ButtZ, -0.08)], 0.042, 0.008);
        b.Paint(Steel, 110);
        // The plate runs from ButtZ - 0.007 to ButtZ + 0.001, biting slightly into the wood so the
        // two surfaces do not coincide.
        Box(b, new DVec3(0, -0.017, s.ButtZ - 0.003), new DVec3(0.044, 0.124, 0.008), 0.002);
        b.Paint(s.BrassReceiver ? Brass : Blued);
        Profiles.SideProfile(b, [P(-0.03, 0.07), P(0.15, 0.07), P(0.15, 0.018), P(0.05, 0.0), P(-0.03, 0.0)], 0.036, 0.006);
        b.Paint(Blued);
        Barrel(b, 0.15, s.BarrelEndZ, s.BarrelRadius, Bore, 0, 8, s.BarrelRadius * 0.9);
        Barrel(b, 0.15, s.TubeEndZ, 0.009, 0.032);
        Crown(b, s.BarrelEndZ, s.BarrelRadius, Bore);
        if (s.Slide)
        {
            // The grooved slide rides the magazine tube; the hand pumps it back and forth.
            b.Paint(WoodDark);
            // Each 0.03 step is a 0.022 ridge followed by a 0.008 groove of smaller radius; the
            // sixth starts at 0.35 and ends at 0.38.
            for (int i = 0; i < 6; i++)
            {
                double z0 = 0.2 + i * 0.03;
                Cylinder(b, new DVec3(0, 0.03, z0), new DVec3(0, 0.03, z0 + 0.022), 0.022, 0.022, 8, 22.5);
                Cylinder(b, new DVec3(0, 0.03, z0 + 0.022), new DVec3(0, 0.03, z0 + 0.03), 0.019, 0.019, 8, 22.5);
            }
            b.Paint(Blued);
            Trigger(b, 0.045, 0.004);
        }
        else
        {
            b.Paint(Wood);
            Profiles.SideProfile(b, [P(0.14, 0.054), P(s.ForendEndZ, 0.054), P(s.ForendEndZ, 0.022), P(0.14, 0.022)], 0.04, 0.008);
            b.Paint(Blued);
            Profiles.SideProfile(b, [P(0.04, 0.005), P(0.07, -0.005), P(0.06, -0.06), P(-0.04, -0.07), P(-0.07, -0.05), P(-0.06, -0.04), P(-0.035, -0.052), P(0.045, -0.046), P(0.05, -0.008), P(0.03, 0.0)], 0.012);
        }
        b.Paint(Steel, 110);
        Cylinder(b, new DVec3(0, 0.045, s.TubeEndZ - 0.01), new DVec3(0, 0.045, s.TubeEndZ + 0.01), 0.024, 0.024, 8, 22.5);
        if (s.SaddleRing)
        {
            b.Paint(Steel, 120);
            // Eight straight rods, each covering 45 degrees, form the ring in a plane of constant
            // x. Each starts where the last ended, and the eighth ends at 360, closing the loop.
            for (int i = 0; i < 8; i++)
            {
                double a0 = i * 45, a1 = a0 + 45;
                Cylinder(b, new DVec3(-0.021, 0.035 + DetMath.SinDeg(a0) * 0.018, 0.06 + DetMath.CosDeg(a0) * 0.018),
                    new DVec3(-0.021, 0.035 + DetMath.SinDeg(a1) * 0.018, 0.06 + DetMath.CosDeg(a1) * 0.018), 0.0025, 0.0025, 5);
            }
        }
        Sights(b, 0.2, s.BarrelEndZ - 0.01, Bore + 0.012);
        b.Paint(Steel, 130);
        Box(b, new DVec3(0, 0.078, -0.01), new DVec3(0.01, 0.016, 0.02));
        muzzle = MuzzleAt(s.BarrelEndZ, Bore);
        // Both values fall on the part being held: the slide covers 0.2 to 0.38 and the default
        // forend 0.14 to 0.38.
        support = SupportAt(s.Slide ? 0.27 : 0.26, 0.035);
        return b;
    }
}
