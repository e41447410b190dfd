using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>Fence and wall segments, each modelled along X from −length/2 to +length/2 so they chain end to end.</summary>
internal static class FencesAndWalls
{
    /// <summary>Length of a wooden rail fence segment, metres.</summary>
    public const double RailFenceLength = 3.0;

    /// <summary>Length of a picket fence segment, metres.</summary>
    public const double PicketFenceLength = 2.5;

    /// <summary>Length of a stone wall segment, metres.</summary>
    public const double StoneWallLength = 4.0;

    public static IEnumerable<PropDef> All()
    {
        yield return RailFence();
        yield return PicketFence();
        yield return StoneWall();
        yield return BrokenWall();
    }

    /// <summary>Split-rail farm fence: square posts, two rails, a little sag.</summary>
    private static PropDef RailFence()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        double half = RailFenceLength / 2;
        m.Append(TrunkFences.RailFence(RailFenceLength).Mesh());
        p.Blocker(new DVec3(-half, 0, -0.08), new DVec3(half, 1.15, 0.13));
        // Loose, the posts keep their sawn ends and the rails are torn off at both.
        ulong seed = SmallProps.BoardSeed("fence_wood");
        var boards = new List<PropBoardDef>
        {
            PropBoards.Between(new DVec3(-half, 0, -0.07), new DVec3(-half + 0.14, 1.2, 0.07), WoodDark, BoardEnds.Sawn, seed),
            PropBoards.Between(new DVec3(-0.06, 0, -0.06), new DVec3(0.06, 1.1, 0.06), WoodDark, BoardEnds.Sawn, seed + 1),
        };
        foreach (double y in new[] { 0.45, 0.95 })
        {
            boards.Add(PropBoards.Board(new DVec3(0, y, 0.09), new DVec3(RailFenceLength, 0.11, 0.06), DQuat.AxisAngle(DVec3.UnitZ, y > 0.5 ? 0.6 : -0.5),
                Wood, BoardEnds.Splintered, seed + (ulong)boards.Count));
        }
        return p.Build("fence_wood", "fence", PropPalette.Of(wood: "#8c7052", woodDark: "#5f4a36"), PropPalette.Of(wood: "#7d705f", woodDark: "#56504a")) with
        { Footprint = 0.4, Boards = boards, Receiver = TrunkBodies.Receiver(TrunkBodies.RailFence) };
    }

    /// <summary>White picket fence for gardens: pointed pickets on two rails between posts.</summary>
    private static PropDef PicketFence()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        double half = PicketFenceLength / 2;
        m.Paint(Trim, 120);
        Shapes.Box(m, new DVec3(-half + 0.06, 0.55, 0), new DVec3(0.12, 1.1, 0.12), 0.015);
        foreach (double y in new[] { 0.3, 0.75 })
        {
            Shapes.Box(m, new DVec3(0, y, 0.07), new DVec3(PicketFenceLength, 0.08, 0.04), 0.01);
        }
        m.Paint(Trim);
        const int count = 10;
        for (int i = 0; i < count; i++)
        {
            double x = -half + 0.22 + i * (PicketFenceLength - 0.3) / count;
            Shapes.Box(m, new DVec3(x, 0.47, 0.105), new DVec3(0.09, 0.94, 0.025));
        }
        p.Blocker(new DVec3(-half, 0, -0.07), new DVec3(half, 0.98, 0.12));
        return p.Build("fence_picket", "fence", PropPalette.Of(trim: "#ece8dc")) with { Footprint = 0.4 };
    }

    /// <summary>Dry-stone field wall: courses of irregular stones under a row of cap stones.</summary>
    private static PropDef StoneWall()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        var rng = new DetRandom(0x57A11);
        double half = StoneWallLength / 2;
        double[] courses = [0.0, 0.32, 0.6, 0.86];
        for (int c = 0; c + 1 < courses.Length; c++)
        {
            double x = -half;
            double depth = 0.62 - c * 0.06;
            while (x < half - 0.05)
            {
                double w = Math.Min(rng.Range(0.35, 0.75), half - x);
                m.Paint(Stone, (byte)rng.Range(104, 140));
                Shapes.BoxFromTo(m, new DVec3(x + 0.015, courses[c], -depth / 2 + rng.Range(0, 0.04)),
                    new DVec3(x + w - 0.015, courses[c + 1] - 0.01, depth / 2 - rng.Range(0, 0.04)));
                x += w;
            }
        }
        for (double x = -half; x < half - 0.05; x += 0.5)
        {
            m.Paint(Stone, (byte)rng.Range(96, 120));
            Shapes.BoxFromTo(m, new DVec3(x + 0.02, 0.86, -0.24), new DVec3(Math.Min(x + 0.48, half), 1.0 + rng.Range(0, 0.06), 0.24));
        }
        p.Blocker(new DVec3(-half, 0, -0.31), new DVec3(half, 1.0, 0.31));
        return p.Build("wall_stone", "wall", PropPalette.Of(stone: "#9b968a"), PropPalette.Of(stone: "#a89a80")) with
        { Material = "Stone", Footprint = 0.6, Receiver = new PropReceiverDef("masonry", "wall_stone") };
    }

    /// <summary>A broken brick wall, 4 m long, its top knocked down to a ragged line; each column collides on its own.</summary>
    private static PropDef BrokenWall()
    {
        var p = new PropBuilder();
        var rng = new DetRandom(0xB40C3);
        double half = StoneWallLength / 2;
        const int columns = 10;
        double w = StoneWallLength / columns;
        for (int i = 0; i < columns; i++)
        {
            double t = (i + 0.5) / columns;
            // Tall in the middle-left, broken away toward the right end.
            double top = 0.6 + 2.1 * Math.Max(0, 1 - Math.Abs(t - 0.35) * 1.9) + rng.Range(-0.15, 0.2);
            double x0 = -half + i * w, x1 = x0 + w;
            for (double y = 0; y < top - 0.01; y += 0.3)
            {
                double yTop = Math.Min(y + 0.3, top);
                p.Mesh.Paint(Plaster, (byte)rng.Range(108, 140));
                Shapes.BoxFromTo(p.Mesh, new DVec3(x0 + 0.01, y, -0.2), new DVec3(x1 - 0.01, yTop - 0.01, 0.2));
            }
            p.Blocker(new DVec3(x0, 0, -0.2), new DVec3(x1, top, 0.2));
        }
        // Rubble at the foot.
        for (int i = 0; i < 9; i++)
        {
            double x = rng.Range(-half + 0.4, half);
            double z = (i % 2 == 0 ? 1 : -1) * rng.Range(0.3, 0.9);
            p.Mesh.Paint(Plaster, (byte)rng.Range(96, 124));
            using (p.Mesh.Place(new DVec3(x, 0.08, z), DQuat.AxisAngle(DVec3.UnitY, rng.Range(0, 90))))
            {
                Shapes.Box(p.Mesh, DVec3.Zero, new DVec3(rng.Range(0.2, 0.4), 0.16, rng.Range(0.15, 0.3)), 0.03);
            }
        }
        return p.Build("wall_ruin", "wall", PropPalette.Of(plaster: "#b0785a"), PropPalette.Of(plaster: "#c2a982")) with
        { Material = "Stone", Footprint = 1.0, Receiver = new PropReceiverDef("masonry", "wall_ruin") };
    }
}
