using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The two barrels and how they burst. The steel drum tears into eight curved sheets with ragged edges, its two
/// hoops pressed into them, and throws its head and base; the wooden barrel falls apart into its staves, its
/// three iron hoops and its two heads.
/// </summary>
internal static class BarrelPatterns
{
    public const double DrumRadius = 0.29, DrumHeight = 0.88;
    private const double SheetThickness = 0.012, Ridge = 0.012;
    private const int Sheets = 8;

    /// <summary>Heights of the drum's two rolling hoops.</summary>
    public static readonly double[] DrumHoops = [DrumHeight * 0.33, DrumHeight * 0.66];

    /// <summary>The wooden barrel's bulge: (height, radius) from foot to head.</summary>
    public static readonly (double Y, double R)[] BarrelProfile = [(0, 0.3), (0.2, 0.35), (0.5, 0.38), (0.8, 0.35), (1.0, 0.3)];

    /// <summary>The wooden barrel's hoops: height and radius.</summary>
    public static readonly (double Y, double R)[] BarrelHoops = [(0.12, 0.335), (0.5, 0.385), (0.88, 0.335)];

    public const int Staves = 14;

    /// <summary>The steel drum as drawn: a painted wall, two rolling hoops, the rim and the bung on its head.</summary>
    public static MeshBuilder DrumMesh()
    {
        var m = new MeshBuilder();
        const double r = DrumRadius, h = DrumHeight;
        m.Paint(Paint);
        Shapes.Cylinder(m, DVec3.Zero, new DVec3(0, h, 0), r, r, 16);
        m.Paint(Paint, 100);
        foreach (double y in DrumHoops)
        {
            Shapes.Cylinder(m, new DVec3(0, y - 0.02, 0), new DVec3(0, y + 0.02, 0), r + 0.012, r + 0.012, 16);
        }
        m.Paint(Metal);
        Shapes.Cylinder(m, new DVec3(0, h - 0.01, 0), new DVec3(0, h + 0.025, 0), r + 0.008, r + 0.008, 16);
        Shapes.Cylinder(m, new DVec3(0.15, h, 0.05), new DVec3(0.15, h + 0.035, 0.05), 0.035, 0.035, 6);
        return m;
    }

    /// <summary>
    /// What a steel drum standing at the origin bursts into: eight torn sheets with the hoops pressed into them,
    /// its head with the rim and bung, and its base; centres in the drum's space.
    /// </summary>
    public static List<PatternPieceDef> DrumPieces(string owner)
    {
        // The wall from foot to rim, the hoops pressed out of it, more rows between so a tear can wander.
        var profile = new List<(double Y, double R)>();
        double r = DrumRadius;
        profile.Add((0.0, r));
        double y = 0;
        foreach (double hoop in DrumHoops.Append(DrumHeight - 0.01))
        {
            double until = hoop < DrumHeight - 0.02 ? hoop - 0.02 : hoop;
            for (double step = y + 0.09; step < until - 0.03; step += 0.09)
            {
                profile.Add((step, r));
            }
            profile.Add((until, r));
            if (hoop < DrumHeight - 0.02)
            {
                profile.Add((hoop - 0.012, r + Ridge));
                profile.Add((hoop + 0.012, r + Ridge));
                profile.Add((hoop + 0.02, r));
            }
            y = hoop + 0.02;
        }
        var pieces = new List<PatternPieceDef>();
        ulong seed = SmallProps.BoardSeed(owner);
        for (int i = 0; i < Sheets; i++)
        {
            var m = new MeshBuilder();
            double a0 = 360.0 * i / Sheets, a1 = 360.0 * (i + 1) / Sheets;
            PieceShapes.CurvedSheet(m, profile, a0, a1, SheetThickness, 3, 3.5, seed + (ulong)i, Paint, Dark, Metal, (byte)(120 + i % 3 * 6));
            pieces.Add(PieceShapes.Centered(m));
        }
        var head = new MeshBuilder();
        PieceShapes.Disc(head, DrumHeight - 0.012, DrumHeight, r - SheetThickness, 16, Paint, 110);
        head.Paint(Metal);
        Shapes.Cylinder(head, new DVec3(0, DrumHeight - 0.01, 0), new DVec3(0, DrumHeight + 0.025, 0), r + 0.008, r + 0.008, 16);
        Shapes.Cylinder(head, new DVec3(0.15, DrumHeight, 0.05), new DVec3(0.15, DrumHeight + 0.035, 0.05), 0.035, 0.035, 6);
        pieces.Add(PieceShapes.Centered(head));
        var foot = new MeshBuilder();
        PieceShapes.Disc(foot, 0, 0.012, r - SheetThickness, 16, Dark);
        pieces.Add(PieceShapes.Centered(foot));
        return pieces;
    }

    /// <summary>The steel drum's pieces pattern.</summary>
    public static PatternDef OilDrum(PropDef prop) =>
        new(prop.Name, prop.Name, prop.Palettes[0]) { SourceMesh = prop.Mesh, Pieces = DrumPieces(prop.Name) };

    /// <summary>The wooden barrel's pieces: its staves round the bulge, its three hoops, its head and its base.</summary>
    public static PatternDef WoodBarrel(PropDef prop)
    {
        // The bulge sampled finer than the prop's five rings, so a loose stave bows smoothly.
        var profile = new List<(double Y, double R)>();
        for (int k = 0; k <= 10; k++)
        {
            double t = k / 10.0;
            profile.Add((t, Bulge(t)));
        }
        var pieces = new List<PatternPieceDef>();
        const double gap = 0.35;
        for (int i = 0; i < Staves; i++)
        {
            var m = new MeshBuilder();
            double a0 = 360.0 * i / Staves + gap, a1 = 360.0 * (i + 1) / Staves - gap;
            PieceShapes.CurvedSheet(m, profile, a0, a1, 0.024, 2, 0, 0, Wood, WoodDark, RawWood, (byte)(116 + i * 5 % 24));
            pieces.Add(PieceShapes.Centered(m));
        }
        foreach (var (hy, hr) in BarrelHoops)
        {
            var hoop = new MeshBuilder();
            PieceShapes.CurvedSheet(hoop, [(hy - 0.025, hr), (hy + 0.025, hr)], 0, 359, 0.01, 24, 0, 0, Metal, Dark, Metal);
            pieces.Add(PieceShapes.Centered(hoop));
        }
        var head = new MeshBuilder();
        PieceShapes.Disc(head, 0.98, 1.005, 0.28, 14, WoodDark);
        pieces.Add(PieceShapes.Centered(head));
        var foot = new MeshBuilder();
        PieceShapes.Disc(foot, 0.0, 0.025, 0.28, 14, WoodDark);
        pieces.Add(PieceShapes.Centered(foot));
        return new PatternDef(prop.Name, prop.Name, prop.Palettes[0]) { SourceMesh = prop.Mesh, Pieces = pieces };
    }

    // Outer radius of the wooden barrel at height t (0 to 1): the profile's rings joined by straight runs.
    private static double Bulge(double t)
    {
        for (int i = 0; i + 1 < BarrelProfile.Length; i++)
        {
            var (y0, r0) = BarrelProfile[i];
            var (y1, r1) = BarrelProfile[i + 1];
            if (t <= y1 + 1e-9)
            {
                return r0 + (r1 - r0) * (t - y0) / (y1 - y0);
            }
        }
        return BarrelProfile[^1].R;
    }
}
