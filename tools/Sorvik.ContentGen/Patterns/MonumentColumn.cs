using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The standing column cut into stone cells: a square plinth and a twelve-sided shaft tapering from 0.38 to 0.34 m,
/// broken off in a jagged point above 3.4 m. Every course is a ring of twelve wedge cells about four quarter cells
/// of core; the plinth is cut the same way out to its square edge. The plinth rests on the ground (anchored), the
/// first shaft course is the base course (permanent), the ring cells are small enough to fall as chips of their
/// own. The column prop draws the pattern's surface, so the intact and the worn column are the same stone.
/// </summary>
internal static class MonumentColumn
{
    public const string Name = "column", Prop = "column";

    /// <summary>Colour of the column's stone.</summary>
    public static readonly string[] Palette = PropPalette.Of(stone: "#cdbf9f");

    /// <summary>Plinth half width and its bottom and top, metres.</summary>
    public const double PlinthHalf = 0.55, PlinthBottom = -0.3, ShaftFoot = 0.35;

    /// <summary>Height where the shaft's full courses end and the broken top begins.</summary>
    public const double ShaftTop = 3.4;

    /// <summary>Shaft radius at the foot and at <see cref="ShaftTop"/>, and the core's radius.</summary>
    public const double FootRadius = 0.38, TopRadius = 0.34, CoreRadius = 0.17;

    /// <summary>Sides of the shaft, full courses below the broken top, courses per section.</summary>
    public const int Sides = 12, Courses = 15, CoursesPerSection = 3;

    /// <summary>Cells of one course: four quarters of core, then twelve ring wedges.</summary>
    public const int CellsPerCourse = 4 + Sides;

    // Shades: the weathered skin, the broken top, the plinth, and fresh stone inside.
    private const byte SkinShade = 136, BreakShade = 112, PlinthShade = 128, InsideShade = 152;

    private static MonumentPatternDef? built;

    /// <summary>The column's pattern (made once; the prop and the pattern file share it).</summary>
    public static MonumentPatternDef Pattern() => built ??= Build();

    /// <summary>Id of core quarter <paramref name="q"/> of course <paramref name="level"/> (0 is the plinth).</summary>
    public static int Core(int level, int q) => level * CellsPerCourse + ((q % 4) + 4) % 4;

    /// <summary>Id of ring wedge <paramref name="k"/> of course <paramref name="level"/> (0 is the plinth).</summary>
    public static int Ring(int level, int k) => level * CellsPerCourse + 4 + ((k % Sides) + Sides) % Sides;

    // Levels: 0 the plinth, 1 to Courses the full courses, Courses + 1 the broken top.
    private const int TopLevel = Courses + 1;

    private static MonumentPatternDef Build()
    {
        var cells = new MonumentCells();
        var sectionNames = new List<string> { "plinth" };
        for (int s = 0; s < (Courses + CoursesPerSection - 1) / CoursesPerSection; s++)
        {
            sectionNames.Add($"drum {s + 1}");
        }
        for (int level = 0; level <= TopLevel; level++)
        {
            int section = level == 0 ? 0 : Math.Min(1 + (level - 1) / CoursesPerSection, sectionNames.Count - 1);
            for (int c = 0; c < CellsPerCourse; c++)
            {
                bool ring = c >= 4;
                cells.Cells.Add(new MonumentCells.Cell(section)
                {
                    Anchored = level == 0,
                    Permanent = level == 1,
                    Chip = ring && level >= 2,
                });
            }
        }
        for (int level = 0; level <= TopLevel; level++)
        {
            AddCourse(cells, level);
        }
        return cells.Build(Name, Prop, Palette, sectionNames, 0xC01u);
    }

    private static double Angle(int k) => 2 * Math.PI * k / Sides;

    // Height of course boundary b (0 the plinth's foot, 1 the shaft's foot, TopLevel + 1 the broken top) at (x, z).
    private static double Height(int b, double x, double z)
    {
        if (b == 0)
        {
            return PlinthBottom;
        }
        if (b <= Courses + 1)
        {
            return ShaftFoot + (ShaftTop - ShaftFoot) * (b - 1) / Courses;
        }
        // The break: a jagged point leaning off the axis, lowest at the rim.
        double d = Math.Sqrt((x - 0.1) * (x - 0.1) + (z - 0.05) * (z - 0.05));
        double jag = DetRandom.Hash((int)Math.Round(x * 100), (int)Math.Round(z * 100), 0xB4EAu);
        return ShaftTop + 0.1 + 0.25 * Math.Max(0, 1 - d / 0.45) + 0.05 * jag;
    }

    // Shaft radius at height y.
    private static double Radius(double y) => FootRadius + (TopRadius - FootRadius) * Math.Clamp((y - ShaftFoot) / (ShaftTop - ShaftFoot), 0, 1);

    private static DVec3 At(double r, int k, int b)
    {
        double a = Angle(k);
        double x = r * Math.Cos(a), z = r * Math.Sin(a);
        return new DVec3(x, Height(b, x, z), z);
    }

    // The shaft's rim at angle k on boundary b.
    private static DVec3 Rim(int k, int b) => At(Radius(Math.Min(Height(b, 0, 0), ShaftTop)), k, b);

    // Where the ray at angle k meets the plinth's square edge, on boundary b (0 or 1).
    private static DVec3 Edge(int k, int b)
    {
        double a = Angle(k);
        double c = Math.Cos(a), s = Math.Sin(a);
        double t = PlinthHalf / Math.Max(Math.Abs(c), Math.Abs(s));
        return new DVec3(Clean(c * t), Height(b, 0, 0), Clean(s * t));
    }

    // The plinth corner strictly between angles k and k + 1, if any, on boundary b.
    private static DVec3? Corner(int k, int b)
    {
        double a0 = Angle(k), a1 = Angle(k + 1);
        for (int i = 0; i < 4; i++)
        {
            double a = Math.PI / 4 + i * Math.PI / 2;
            if (a > a0 + 1e-9 && a < a1 - 1e-9)
            {
                return new DVec3(Math.Sign(Math.Cos(a)) * PlinthHalf, Height(b, 0, 0), Math.Sign(Math.Sin(a)) * PlinthHalf);
            }
        }
        return null;
    }

    private static double Clean(double v) => Math.Abs(v) < 1e-12 ? 0 : v;

    // The column's axis on boundary b.
    private static DVec3 Axis(int b) => new(0, Height(b, 0, 0), 0);

    // The core's edge at angle k on boundary b.
    private static DVec3 Inner(int k, int b) => At(CoreRadius, k, b);

    private static void AddCourse(MonumentCells cells, int level)
    {
        int lo = level, hi = level + 1;
        bool plinth = level == 0, top = level == TopLevel;
        byte skin = plinth ? PlinthShade : SkinShade;
        for (int q = 0; q < 4; q++)
        {
            int core = Core(level, q);
            // The quarter's wall toward the next quarter, and the top face it shares with the course above.
            cells.Between(core, Core(level, q + 1), [Axis(lo), Inner(3 * q + 3, lo), Inner(3 * q + 3, hi), Axis(hi)], Stone, InsideShade);
            var upper = new List<DVec3> { Axis(hi) };
            for (int j = 0; j <= 3; j++)
            {
                upper.Add(Inner(3 * q + j, hi));
            }
            if (top)
            {
                cells.Skin(core, upper.ToArray(), Stone, BreakShade);
            }
            else
            {
                cells.Between(core, Core(level + 1, q), upper.ToArray(), Stone, InsideShade);
            }
            if (plinth)
            {
                var lower = new List<DVec3> { Axis(lo) };
                for (int j = 0; j <= 3; j++)
                {
                    lower.Add(Inner(3 * q + j, lo));
                }
                cells.Skin(core, lower.ToArray(), Stone, PlinthShade);
            }
            for (int j = 0; j < 3; j++)
            {
                int k = 3 * q + j;
                cells.Between(core, Ring(level, k), [Inner(k, lo), Inner(k + 1, lo), Inner(k + 1, hi), Inner(k, hi)], Stone, InsideShade);
            }
        }
        for (int k = 0; k < Sides; k++)
        {
            int ring = Ring(level, k);
            if (plinth)
            {
                // Side toward the next wedge, out to the square edge.
                cells.Between(ring, Ring(0, k + 1), [Inner(k + 1, lo), Edge(k + 1, lo), Edge(k + 1, hi), Inner(k + 1, hi)], Stone, InsideShade);
                var corner0 = Corner(k, lo);
                var corner1 = Corner(k, hi);
                if (corner0 is { } c0 && corner1 is { } c1)
                {
                    cells.Skin(ring, [Edge(k, lo), c0, c1, Edge(k, hi)], Stone, PlinthShade);
                    cells.Skin(ring, [c0, Edge(k + 1, lo), Edge(k + 1, hi), c1], Stone, PlinthShade);
                }
                else
                {
                    cells.Skin(ring, [Edge(k, lo), Edge(k + 1, lo), Edge(k + 1, hi), Edge(k, hi)], Stone, PlinthShade);
                }
                var bottom = new List<DVec3> { Inner(k, lo), Inner(k + 1, lo), Edge(k + 1, lo) };
                if (corner0 is { } b0)
                {
                    bottom.Add(b0);
                }
                bottom.Add(Edge(k, lo));
                cells.Skin(ring, bottom.ToArray(), Stone, PlinthShade);
                // The top: under the shaft it meets the base course, outside it is the plinth's ledge.
                var foot0 = At(FootRadius, k, hi);
                var foot1 = At(FootRadius, k + 1, hi);
                cells.Between(ring, Ring(1, k), [Inner(k, hi), Inner(k + 1, hi), foot1, foot0], Stone, InsideShade);
                var ledge = new List<DVec3> { foot0, foot1, Edge(k + 1, hi) };
                if (corner1 is { } t1)
                {
                    ledge.Add(t1);
                }
                ledge.Add(Edge(k, hi));
                cells.Skin(ring, ledge.ToArray(), Stone, PlinthShade);
                continue;
            }
            cells.Between(ring, Ring(level, k + 1), [Inner(k + 1, lo), Rim(k + 1, lo), Rim(k + 1, hi), Inner(k + 1, hi)], Stone, InsideShade);
            cells.Skin(ring, [Rim(k, lo), Rim(k + 1, lo), Rim(k + 1, hi), Rim(k, hi)], Stone, skin);
            if (top)
            {
                cells.Skin(ring, [Inner(k, hi), Inner(k + 1, hi), Rim(k + 1, hi), Rim(k, hi)], Stone, BreakShade);
            }
            else
            {
                cells.Between(ring, Ring(level + 1, k), [Inner(k, hi), Inner(k + 1, hi), Rim(k + 1, hi), Rim(k, hi)], Stone, InsideShade);
            }
        }
    }
}
