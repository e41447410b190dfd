using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// One loose board of a plank prop: its own closed mesh with vertices relative to <see cref="Center"/>, the
/// board's centre in the prop's space (prop axes, no turn of its own: a slanted board is slanted in its mesh).
/// A board with a <see cref="Name"/> is a part of its own: a placed copy draws it on a child object of that name,
/// colliding with its mesh (a pane when the name holds "_Glass"), and the prop's mesh leaves it out.
/// </summary>
internal sealed record PropBoardDef(DVec3 Center, MeshBuilder Mesh)
{
    public string? Name { get; init; }
}

/// <summary>How a board's ends look once it is loose.</summary>
internal enum BoardEnds
{
    /// <summary>Sawn flat: end grain.</summary>
    Sawn,
    /// <summary>Torn off: a jagged tip of bare wood.</summary>
    Splintered,
}

/// <summary>
/// Builds the boards of plank props. A board is a box whose length runs along its local X: the four long faces
/// are painted, the ends are bare wood (<see cref="PropSlots.RawWood"/>), sawn flat or splintered into a
/// jagged tip that stays inside the board's length.
/// </summary>
internal static class PropBoards
{
    /// <summary>
    /// A board of full <paramref name="size"/> (length along local X) centred at <paramref name="center"/> in prop
    /// space and turned by <paramref name="rotation"/>; <paramref name="seed"/> shapes its splinters.
    /// </summary>
    public static PropBoardDef Board(DVec3 center, DVec3 size, DQuat rotation, byte slot, BoardEnds ends, ulong seed)
    {
        var m = new MeshBuilder();
        var r = new DetRandom(seed);
        var h = size * 0.5;
        // Splinters take at most a third of the board and no more than twice its thickness.
        double spike = ends == BoardEnds.Splintered ? Math.Min(h.X * 0.66, 2.2 * Math.Min(h.Y, h.Z)) : 0;
        using (m.Place(DVec3.Zero, rotation))
        {
            double x0 = -h.X + spike, x1 = h.X - spike;
            m.Paint(slot);
            DVec3 P(double x, int cy, int cz) => new(x, cy * h.Y, cz * h.Z);
            // The four long faces, each between the two end rings.
            (int, int)[] ring = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
            for (int i = 0; i < 4; i++)
            {
                var (ay, az) = ring[i];
                var (by, bz) = ring[(i + 1) % 4];
                var outward = new DVec3(0, ay + by, az + bz);
                m.Quad(P(x0, ay, az), P(x1, ay, az), P(x1, by, bz), P(x0, by, bz), outward);
            }
            m.Paint(PropSlots.RawWood);
            for (int side = -1; side <= 1; side += 2)
            {
                double x = side < 0 ? x0 : x1;
                if (spike <= 0)
                {
                    m.Quad(P(x, -1, -1), P(x, 1, -1), P(x, 1, 1), P(x, -1, 1), new DVec3(side, 0, 0));
                    continue;
                }
                Splinter(m, r, h, x, side, spike);
            }
        }
        return new PropBoardDef(center, m);
    }

    /// <summary>A board of full size from <paramref name="min"/> to <paramref name="max"/>, its length along the longest side.</summary>
    public static PropBoardDef Between(DVec3 min, DVec3 max, byte slot, BoardEnds ends, ulong seed)
    {
        var size = new DVec3(Math.Abs(max.X - min.X), Math.Abs(max.Y - min.Y), Math.Abs(max.Z - min.Z));
        var center = (min + max) * 0.5;
        if (size.X >= size.Y && size.X >= size.Z)
        {
            return Board(center, size, DQuat.Identity, slot, ends, seed);
        }
        if (size.Y >= size.Z)
        {
            // Length up: local X turned onto +Y.
            return Board(center, new DVec3(size.Y, size.X, size.Z), DQuat.AxisAngle(DVec3.UnitZ, 90), slot, ends, seed);
        }
        // Length along Z: local X turned onto +Z.
        return Board(center, new DVec3(size.Z, size.Y, size.X), DQuat.AxisAngle(DVec3.UnitY, -90), slot, ends, seed);
    }

    // A jagged end: the end ring narrows through a shrunken, staggered middle ring to an off-centre tip.
    private static void Splinter(MeshBuilder m, DetRandom r, DVec3 h, double x, int side, double spike)
    {
        (int, int)[] ring = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        var outer = new DVec3[4];
        var middle = new DVec3[4];
        for (int i = 0; i < 4; i++)
        {
            var (cy, cz) = ring[i];
            outer[i] = new DVec3(x, cy * h.Y, cz * h.Z);
            double reach = r.Range(0.25, 0.7);
            double shrink = r.Range(0.45, 0.8);
            middle[i] = new DVec3(x + side * spike * reach, cy * h.Y * shrink, cz * h.Z * shrink);
        }
        var tip = new DVec3(x + side * spike, r.Range(-0.4, 0.4) * h.Y, r.Range(-0.4, 0.4) * h.Z);
        // Every face of the tip looks away from a point inside the board behind it.
        var inside = new DVec3(x - side * spike, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var a = outer[i];
            var b = outer[j];
            var c = middle[j];
            var d = middle[i];
            m.Tri(a, b, c, (a + b + c) / 3 - inside);
            m.Tri(a, c, d, (a + c + d) / 3 - inside);
            m.Tri(d, c, tip, (d + c + tip) / 3 - inside);
        }
    }
}
