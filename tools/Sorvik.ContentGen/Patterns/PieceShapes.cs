using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Shapes the loose pieces of breakable props are made of. Each is modelled in the prop's space and handed
/// back around its own centre (<see cref="Centered"/>), as a pattern piece stores it.
/// </summary>
internal static class PieceShapes
{
    /// <summary>The mesh moved so that the centre of its vertices sits at the origin, and that centre.</summary>
    public static PatternPieceDef Centered(MeshBuilder m)
    {
        var sum = DVec3.Zero;
        foreach (var v in m.Vertices)
        {
            sum += v.Position;
        }
        var center = m.Vertices.Count == 0 ? DVec3.Zero : sum / m.Vertices.Count;
        return new PatternPieceDef(m.Translated(-center), center);
    }

    /// <summary>A loose board as a pattern piece (its mesh already sits around its centre).</summary>
    public static PatternPieceDef Piece(PropBoardDef board) => new(board.Mesh, board.Center);

    /// <summary>
    /// A curved sheet about the Y axis: from angle <paramref name="a0"/> to <paramref name="a1"/> (degrees,
    /// measured from +X towards +Z) through the (height, radius) rows of <paramref name="profile"/>, its outer face
    /// on the profile and <paramref name="thickness"/> deep. <paramref name="ragged"/> tears the two long edges:
    /// each row's edge angle wanders by up to that many degrees, so a break looks torn, not cut.
    /// Outer face <paramref name="outer"/>, inner face <paramref name="inner"/>, edges <paramref name="edge"/>.
    /// </summary>
    public static void CurvedSheet(MeshBuilder m, IReadOnlyList<(double Y, double R)> profile, double a0, double a1, double thickness,
        int columns, double ragged, ulong seed, byte outer, byte inner, byte edge, byte shade = 128)
    {
        var r = new DetRandom(seed);
        int rows = profile.Count;
        var angle = new double[rows, columns + 1];
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i <= columns; i++)
            {
                double a = a0 + (a1 - a0) * i / columns;
                if ((i == 0 || i == columns) && ragged > 0)
                {
                    a += (i == 0 ? 1 : -1) * r.Range(0, ragged);
                }
                angle[j, i] = a * Math.PI / 180;
            }
        }
        DVec3 P(int j, int i, bool inside)
        {
            double rad = profile[j].R - (inside ? thickness : 0);
            return new DVec3(rad * Math.Cos(angle[j, i]), profile[j].Y, rad * Math.Sin(angle[j, i]));
        }
        DVec3 Radial(int j, int i) => new(Math.Cos(angle[j, i]), 0, Math.Sin(angle[j, i]));
        for (int j = 0; j + 1 < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                var outward = Radial(j, i) + Radial(j + 1, i + 1);
                m.Paint(outer, shade);
                m.Quad(P(j, i, false), P(j, i + 1, false), P(j + 1, i + 1, false), P(j + 1, i, false), outward);
                m.Paint(inner, shade);
                m.Quad(P(j, i, true), P(j, i + 1, true), P(j + 1, i + 1, true), P(j + 1, i, true), -outward);
            }
            m.Paint(edge);
            foreach (int i in new[] { 0, columns })
            {
                var side = new DVec3(-Math.Sin(angle[j, i]), 0, Math.Cos(angle[j, i])) * (i == 0 ? -1 : 1);
                m.Quad(P(j, i, false), P(j + 1, i, false), P(j + 1, i, true), P(j, i, true), side);
            }
        }
        m.Paint(edge);
        for (int i = 0; i < columns; i++)
        {
            m.Quad(P(0, i, false), P(0, i + 1, false), P(0, i + 1, true), P(0, i, true), new DVec3(0, -1, 0));
            int top = rows - 1;
            m.Quad(P(top, i, false), P(top, i + 1, false), P(top, i + 1, true), P(top, i, true), new DVec3(0, 1, 0));
        }
    }

    /// <summary>A flat round disc (a drum head, a barrel head) between two heights.</summary>
    public static void Disc(MeshBuilder m, double y0, double y1, double radius, int sides, byte slot, byte shade = 128)
    {
        m.Paint(slot, shade);
        Shapes.Cylinder(m, new DVec3(0, y0, 0), new DVec3(0, y1, 0), radius, radius, sides);
    }
}

/// <summary>Pieces and parts expressed where a pattern stores them.</summary>
internal static class PatternParts
{
    /// <summary>A copy of <paramref name="m"/> turned by <paramref name="rotation"/> and moved to <paramref name="at"/>.</summary>
    public static MeshBuilder Placed(MeshBuilder m, DVec3 at, DQuat rotation)
    {
        var placed = new MeshBuilder();
        using (placed.Place(at, rotation))
        {
            placed.Append(m);
        }
        return placed;
    }

    /// <summary>
    /// An assembly part from its shape and fragments modelled in the prop's space: the shape around its own centre,
    /// the fragments' centres in the part's space.
    /// </summary>
    public static PatternPartDef Part(string kind, MeshBuilder shape, IEnumerable<PatternPieceDef> fragmentsInProp)
    {
        var s = PieceShapes.Centered(shape);
        return new PatternPartDef(kind, s)
        {
            Fragments = fragmentsInProp.Select(f => f with { Center = f.Center - s.Center }).ToList(),
        };
    }

    /// <summary>A prop-space piece turned and moved the way its part is placed.</summary>
    public static PatternPieceDef Placed(PatternPieceDef piece, DVec3 at, DQuat rotation) =>
        new(Placed(piece.Mesh, DVec3.Zero, rotation), at + rotation.Rotate(piece.Center));
}

/// <summary>
/// A plank broken in two: each half keeps one sawn end and shows a saw-tooth break of bare wood at the other,
/// the teeth running across the plank's width.
/// </summary>
internal static class BrokenPlank
{
    /// <summary>
    /// The two halves of a plank of <paramref name="size"/> (length along its local X, thickness Y, width Z) centred
    /// at <paramref name="center"/> in prop space and turned by <paramref name="rotation"/>, broken at
    /// <paramref name="at"/> (share of the length from its −X end); centres in prop space.
    /// </summary>
    public static (PatternPieceDef A, PatternPieceDef B) Halves(DVec3 center, DVec3 size, DQuat rotation, byte slot, double at, ulong seed)
    {
        var r = new DetRandom(seed);
        double h = size.X / 2, w = size.Z / 2, t = size.Y / 2;
        double cut = -h + size.X * at;
        // The break line: tooth tips reach either way of the cut by up to a tooth's length.
        int teeth = Math.Max(2, (int)Math.Round(size.Z / 0.03));
        double reach = Math.Min(0.7 * Math.Min(cut + h, h - cut), Math.Max(0.025, size.Z * 0.45));
        var line = new (double X, double Z)[teeth * 2 + 1];
        for (int k = 0; k < line.Length; k++)
        {
            double z = -w + size.Z * k / (line.Length - 1);
            double swing = (k % 2 == 0 ? 1 : -1) * reach * r.Range(0.35, 1.0);
            line[k] = (cut + swing, z);
        }
        var a = Half(line, -h, -1, t, slot);
        var b = Half(line, h, 1, t, slot);
        return (Placed(a, center, rotation), Placed(b, center, rotation));
    }

    private static PatternPieceDef Placed(MeshBuilder m, DVec3 center, DQuat rotation) =>
        PieceShapes.Centered(PatternParts.Placed(m, center, rotation));

    // One half: from the sawn end at `end` to the break line; `side` −1 keeps the −X half.
    private static MeshBuilder Half((double X, double Z)[] line, double end, int side, double t, byte slot)
    {
        var m = new MeshBuilder();
        // The half's body runs to the break line's far reach on its own side; teeth fill from there.
        double baseX = side < 0 ? line.Min(p => p.X) : line.Max(p => p.X);
        double w = -line[0].Z;
        DVec3 P(double x, double y, double z) => new(x, y, z);
        m.Paint(slot);
        // The long faces of the body, from the sawn end to the base of the teeth.
        double x0 = Math.Min(end, baseX), x1 = Math.Max(end, baseX);
        if (x1 - x0 > 1e-6)
        {
            m.Quad(P(x0, t, -w), P(x1, t, -w), P(x1, t, w), P(x0, t, w), DVec3.UnitY);
            m.Quad(P(x0, -t, -w), P(x1, -t, -w), P(x1, -t, w), P(x0, -t, w), -DVec3.UnitY);
            m.Quad(P(x0, -t, -w), P(x1, -t, -w), P(x1, t, -w), P(x0, t, -w), -DVec3.UnitZ);
            m.Quad(P(x0, -t, w), P(x1, -t, w), P(x1, t, w), P(x0, t, w), DVec3.UnitZ);
        }
        // Teeth: between the base and the break line, top and bottom in the plank's faces, walls of bare wood.
        for (int k = 0; k + 1 < line.Length; k++)
        {
            var (xa, za) = line[k];
            var (xb, zb) = line[k + 1];
            m.Paint(slot);
            m.Quad(P(baseX, t, za), P(xa, t, za), P(xb, t, zb), P(baseX, t, zb), DVec3.UnitY);
            m.Quad(P(baseX, -t, za), P(xa, -t, za), P(xb, -t, zb), P(baseX, -t, zb), -DVec3.UnitY);
            m.Paint(PropSlots.RawWood);
            var along = new DVec3(xb - xa, 0, zb - za);
            var outward = new DVec3(along.Z, 0, -along.X) * -side;
            if (outward.X * side < 0)
            {
                outward = -outward;
            }
            m.Quad(P(xa, -t, za), P(xb, -t, zb), P(xb, t, zb), P(xa, t, za), outward);
        }
        // The two edge walls of the teeth region and the sawn end.
        m.Paint(slot);
        m.Quad(P(baseX, -t, -w), P(line[0].X, -t, -w), P(line[0].X, t, -w), P(baseX, t, -w), -DVec3.UnitZ);
        m.Quad(P(baseX, -t, w), P(line[^1].X, -t, w), P(line[^1].X, t, w), P(baseX, t, w), DVec3.UnitZ);
        m.Paint(PropSlots.RawWood);
        m.Quad(P(end, -t, -w), P(end, -t, w), P(end, t, w), P(end, t, -w), new DVec3(side, 0, 0));
        return m;
    }
}
