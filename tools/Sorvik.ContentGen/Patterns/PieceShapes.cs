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
