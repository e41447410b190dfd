using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>What is left of old buildings: a roofless shell with broken walls, and standing and fallen columns.</summary>
internal static class Ruins
{
    public static IEnumerable<PropDef> All()
    {
        yield return RuinedHouse();
        yield return Column(false);
        yield return Column(true);
    }

    private const double HouseHalfWidth = 4.0, HouseHalfDepth = 3.0, HouseWall = 0.35, HouseFloor = 0.15;

    /// <summary>The ruined house's walls (front, back, left, right): the axis each runs along, where it stands across it and its openings.</summary>
    private static readonly (bool AlongX, double Across, Opening[] Openings)[] HouseOpenings =
    [
        (true, HouseHalfDepth - HouseWall / 2, [new Opening(-1.6, 1.3, HouseFloor, 2.3), new Opening(1.4, 1.2, 1.1, 2.1)]),
        (true, -HouseHalfDepth + HouseWall / 2, [new Opening(0.5, 1.2, 1.1, 2.1)]),
        (false, -HouseHalfWidth + HouseWall / 2, [new Opening(-0.6, 1.2, HouseFloor, 2.3)]),
        (false, HouseHalfWidth - HouseWall / 2, [new Opening(0.8, 1.1, 1.1, 2.1)]),
    ];

    /// <summary>
    /// The reveal number of each triangle of a masonry prop's mesh: on the ruined house, every face lining a door or
    /// window (its sides, sill and head, within the wall's thickness) gets the number of its opening, positive on
    /// walls along x (the lining runs along local z), negative on walls along z; 0 elsewhere. Null for props
    /// without openings.
    /// </summary>
    internal static Func<int, int>? RevealOf(PropDef prop)
    {
        if (prop.Name != "house_ruin")
        {
            return null;
        }
        var v = prop.Mesh.Vertices;
        var i = prop.Mesh.Indices;
        return t =>
        {
            var a = v[i[3 * t]];
            var centre = (a.Position + v[i[3 * t + 1]].Position + v[i[3 * t + 2]].Position) / 3.0;
            int number = 0;
            foreach (var (alongX, across, openings) in HouseOpenings)
            {
                double along = alongX ? centre.X : centre.Z, depth = alongX ? centre.Z : centre.X;
                double facing = Math.Abs(alongX ? a.Normal.Z : a.Normal.X);
                foreach (var o in openings)
                {
                    number++;
                    if (facing < 0.5 && Math.Abs(depth - across) <= HouseWall / 2 + 1e-3 && along >= o.Start - 1e-3 && along <= o.End + 1e-3
                        && centre.Y >= o.Bottom - 1e-3 && centre.Y <= o.Top + 1e-3)
                    {
                        return alongX ? number : -number;
                    }
                }
            }
            return 0;
        };
    }

    /// <summary>An 8 × 6 m mud-brick shell: walls broken to ragged heights, one corner fallen, rubble inside.</summary>
    private static PropDef RuinedHouse()
    {
        const double hw = 4.0, hd = 3.0, t = 0.35;
        var p = new PropBuilder();
        var rng = new DetRandom(0x2D1A5);
        p.Solid(Stone, new DVec3(-hw - 0.1, -0.5, -hd - 0.1), new DVec3(hw + 0.1, 0.15, hd + 0.1), 0.03);
        const double floor = 0.15;
        // Heights fall away toward the front-right corner, where the wall has collapsed.
        double Top(double x, double z) =>
            0.4 + 2.6 * Math.Clamp(1.15 - (x + hw) / (2 * hw) * 0.7 - (z + hd) / (2 * hd) * 0.55, 0, 1)
            + 0.35 * (DetRandom.Hash((int)Math.Floor(x * 2), (int)Math.Floor(z * 2), 0x2D1A5) - 0.5);
        Opening[] front = HouseOpenings[0].Openings, back = HouseOpenings[1].Openings, left = HouseOpenings[2].Openings,
            right = HouseOpenings[3].Openings;
        WallKit.Wall(p, true, hd - t / 2, -hw, hw, t, floor, x => Top(x, hd), front, Plaster, 0.5, rng);
        WallKit.Wall(p, true, -hd + t / 2, -hw, hw, t, floor, x => Top(x, -hd), back, Plaster, 0.5, rng);
        WallKit.Wall(p, false, -hw + t / 2, -hd + t, hd - t, t, floor, z => Top(-hw, z), left, Plaster, 0.5, rng);
        WallKit.Wall(p, false, hw - t / 2, -hd + t, hd - t, t, floor, z => Top(hw, z), right, Plaster, 0.5, rng);
        // Wooden lintels still spanning the openings where the wall above survives.
        foreach (var o in front)
        {
            if (Top(o.Center, hd) > o.Top + 0.2)
            {
                p.Detail(WoodDark, new DVec3(o.Start - 0.15, o.Top, hd - t - 0.02), new DVec3(o.End + 0.15, o.Top + 0.14, hd + 0.02));
            }
        }
        for (int i = 0; i < 16; i++)
        {
            bool outside = i % 3 == 0;
            double x = outside ? rng.Range(1.0, hw + 1.5) : rng.Range(-hw + 0.6, hw - 0.6);
            double z = outside ? rng.Range(hd + 0.3, hd + 1.6) : rng.Range(-hd + 0.6, hd - 0.6);
            var size = new DVec3(rng.Range(0.25, 0.6), rng.Range(0.12, 0.3), rng.Range(0.2, 0.45));
            p.Mesh.Paint(Plaster, (byte)rng.Range(100, 130));
            using (p.Mesh.Place(new DVec3(x, (outside ? 0 : floor) + size.Y * 0.4, z), DQuat.Euler(rng.Range(-12, 12), rng.Range(0, 90), rng.Range(-12, 12))))
            {
                Shapes.Box(p.Mesh, DVec3.Zero, size, 0.04);
            }
        }
        // The plaster cut into pieces of at most 0.6 m, so it chips in faces of a hand's width.
        return new PropDef("house_ruin", "building", Patterns.MasonryBuilder.Tessellated(p.Mesh, 0.6, Plaster), p.Colliders,
        [
            PropPalette.Of(plaster: "#c4a47a", stone: "#9c8a70", woodDark: "#4e3b2a"),
            PropPalette.Of(plaster: "#b89878", stone: "#8e826e", woodDark: "#4e3b2a"),
        ])
        { Material = "Stone", Footprint = 5.5, Enterable = true, Receiver = new PropReceiverDef("masonry", "house_ruin") { KeepColliders = true } };
    }

    /// <summary>A fluted stone column on a square base: standing and broken off, or toppled in three drums.</summary>
    private static PropDef Column(bool fallen)
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        if (!fallen)
        {
            // The standing column is drawn by its stone cells' outer skin, so the intact and the chipped column
            // are the same stone; the boxes stand in for it until the cells' own colliders take over.
            var cut = Patterns.MonumentColumn.Pattern();
            var column = new PropDef("column", "ruin", cut.Surface,
                [
                    new PropBox(new DVec3(0, 0.025, 0), new DVec3(1.1, 0.65, 1.1)),
                    new PropBox(new DVec3(0, 1.925, 0), new DVec3(0.72, 3.15, 0.72)),
                ], [cut.Palette])
            {
                Material = "Stone",
                Footprint = 0.9,
                Receiver = new PropReceiverDef("monument", Patterns.MonumentColumn.Name),
            };
            return column;
        }
        p.Solid(Stone, new DVec3(-0.55, -0.3, -0.55), new DVec3(0.55, 0.35, 0.55), 0.04);
        var drums = new[] { (new DVec3(0.6, 0.34, 0.4), 12.0, 1.1), (new DVec3(1.9, 0.33, 0.75), 28.0, 1.0), (new DVec3(3.1, 0.32, 0.6), -8.0, 0.9) };
        foreach (var (at, yaw, length) in drums)
        {
            var rotation = DQuat.AxisAngle(DVec3.UnitY, yaw);
            m.Paint(Stone, 132);
            using (m.Place(at, rotation))
            {
                Shapes.Cylinder(m, new DVec3(-length / 2, 0, 0), new DVec3(length / 2, 0, 0), 0.34, 0.34, 12);
            }
            p.Colliders.Add(new PropBox(at, new DVec3(length, 0.6, 0.6), rotation));
        }
        return p.Build("column_fallen", "ruin", PropPalette.Of(stone: "#cdbf9f")) with { Material = "Stone", Footprint = 2.2 };
    }
}
