using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The trees and the cactus as trunk bodies: a planted stump under a column of logs, branches on the logs they
/// spring from, crowns and foliage tiers as blossom on the wood that carries them. Logs split into wedges, thrown
/// in offcuts of three.
/// </summary>
internal static class TrunkTrees
{
    /// <summary>Splinters a log splits into, and how many fly together as one offcut.</summary>
    private const int Wedges = 7, Shreds = 3;

    /// <summary>
    /// A straight stem from <paramref name="p0"/> to <paramref name="p1"/> cut at the heights <paramref name="cuts"/>
    /// (the first section, up to the first cut, is the planted stump), each log linked to the one below; the
    /// indices of its sections, bottom first.
    /// </summary>
    private static List<int> Stem(TrunkBody body, DVec3 p0, DVec3 p1, double r0, double r1, int sides, double phase, double[] cuts,
        ulong seed, byte bark = WoodDark, byte shade = 128, bool splinters = true)
    {
        var stations = new List<double> { p0.Y };
        stations.AddRange(cuts);
        stations.Add(p1.Y);
        var ids = new List<int>();
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            double t0 = (stations[i] - p0.Y) / (p1.Y - p0.Y), t1 = (stations[i + 1] - p0.Y) / (p1.Y - p0.Y);
            var a = p0 + (p1 - p0) * t0;
            var b = p0 + (p1 - p0) * t1;
            double ra = r0 + (r1 - r0) * t0, rb = r0 + (r1 - r0) * t1;
            var log = TrunkBody.Log(a, b, ra, rb, sides, phase, bark, shade);
            bool stump = i == 0;
            var wedges = splinters && !stump ? TrunkBody.Wedges(a, b, ra, rb, Wedges, phase, bark, seed + (ulong)i, shade) : null;
            int id = body.Add(log, grounded: stump, stump: stump, splinters: wedges, shreds: wedges is null ? 0 : Shreds);
            if (ids.Count > 0)
            {
                body.Link(ids[^1], id);
            }
            ids.Add(id);
        }
        return ids;
    }

    private static int Branch(TrunkBody body, DVec3 p0, DVec3 p1, double r0, double r1, int sides, int on, byte bark = WoodDark)
    {
        int id = body.Add(TrunkBody.Log(p0, p1, r0, r1, sides, 0, bark));
        body.Link(on, id);
        return id;
    }

    private static int Blob(TrunkBody body, DVec3 center, DVec3 radii, byte shade, params int[] on)
    {
        var m = new MeshBuilder().Paint(Foliage, shade);
        Shapes.Ellipsoid(m, center, radii, 8, 4);
        int id = body.Add(m, blossom: true);
        foreach (int o in on)
        {
            body.Link(o, id);
        }
        return id;
    }

    /// <summary>An oak: stump, five logs and three boughs (eight logs), five blobs of crown.</summary>
    public static TrunkBody Oak()
    {
        var body = new TrunkBody();
        var stem = Stem(body, new DVec3(0, -0.3, 0), new DVec3(0, 2.6, 0), 0.3, 0.2, 8, 0, [0.35, 0.85, 1.35, 1.85, 2.3], 0x0A4);
        int top = stem[^1];
        int b1 = Branch(body, new DVec3(0, 2.3, 0), new DVec3(0.9, 3.6, 0.2), 0.14, 0.08, 6, top);
        int b2 = Branch(body, new DVec3(0, 2.4, 0), new DVec3(-0.7, 3.7, -0.4), 0.13, 0.07, 6, top);
        int b3 = Branch(body, new DVec3(0, 2.5, 0), new DVec3(0.1, 3.9, 0.8), 0.12, 0.07, 6, top);
        int crown = Blob(body, new DVec3(0, 4.2, 0), new DVec3(2.2, 1.6, 2.1), 112, top, b1, b2, b3);
        Blob(body, new DVec3(1.3, 3.7, 0.4), new DVec3(1.3, 1.1, 1.3), 117, b1);
        Blob(body, new DVec3(-1.2, 3.8, -0.6), new DVec3(1.4, 1.1, 1.2), 122, b2);
        Blob(body, new DVec3(0.2, 3.6, 1.4), new DVec3(1.2, 1.0, 1.1), 127, b3);
        Blob(body, new DVec3(-0.3, 5.2, -0.2), new DVec3(1.3, 1.0, 1.3), 132, crown);
        return body;
    }

    /// <summary>A pine: stump and seven logs up a tapering stem, four tiers of needles each on the log through its base.</summary>
    public static TrunkBody Pine()
    {
        var body = new TrunkBody();
        double[] cuts = [0.35, 1.2, 2.1, 3.0, 3.9, 4.8, 5.7];
        var stem = Stem(body, new DVec3(0, -0.3, 0), new DVec3(0, 6.5, 0), 0.2, 0.07, 7, 0, cuts, 0x0B1);
        double[] bases = [1.6, 2.9, 4.1, 5.2];
        double[] radii = [2.1, 1.7, 1.3, 0.85];
        for (int i = 0; i < bases.Length; i++)
        {
            var m = new MeshBuilder().Paint(Foliage, (byte)(116 + i * 6));
            Shapes.Loft(m, new List<DVec3[]>
            {
                Shapes.RingY(bases[i], radii[i], radii[i], 9, phaseDeg: i * 17),
                new[] { new DVec3(0, bases[i] + 2.3 - i * 0.25, 0) },
            });
            // A slight underside so the tier reads from below as well.
            m.Paint(Foliage, 96);
            Shapes.Loft(m, new List<DVec3[]>
            {
                new[] { new DVec3(0, bases[i] - 0.35, 0) },
                Shapes.RingY(bases[i], radii[i], radii[i], 9, phaseDeg: i * 17),
            }, capStart: false, capEnd: false);
            // The log the tier's base ring sits on.
            int log = 1;
            while (log < cuts.Length && cuts[log] <= bases[i])
            {
                log++;
            }
            int id = body.Add(m, blossom: true);
            body.Link(stem[log], id);
        }
        return body;
    }

    /// <summary>A dead tree: stump and five logs of a leaning stem, three bare boughs and a twig on the lowest.</summary>
    public static TrunkBody Dead()
    {
        var body = new TrunkBody();
        var stem = Stem(body, new DVec3(0, -0.3, 0), new DVec3(0.15, 3.4, 0.05), 0.22, 0.08, 7, 0, [0.35, 1.0, 1.6, 2.2, 2.8], 0x0D3);
        int b1 = Branch(body, new DVec3(0.05, 1.9, 0), new DVec3(1.1, 3.0, 0.3), 0.1, 0.03, 5, stem[3]);
        Branch(body, new DVec3(0.08, 2.5, 0), new DVec3(-0.8, 3.5, -0.3), 0.08, 0.03, 5, stem[4]);
        Branch(body, new DVec3(0.1, 2.9, 0), new DVec3(0.4, 4.0, 0.6), 0.06, 0.02, 5, stem[5]);
        Branch(body, new DVec3(0.7, 2.6, 0.2), new DVec3(1.0, 3.3, -0.3), 0.04, 0.015, 4, b1);
        return body;
    }

    /// <summary>
    /// A saguaro: stump, five ribbed segments with the domed top on the last, and two arms of three segments each
    /// (the bend out of the column, the lower and the upper half, the upper one domed). Cut faces show pale flesh.
    /// </summary>
    public static TrunkBody Cactus()
    {
        var body = new TrunkBody { Cactus = true };
        const byte flesh = 168;
        var p1 = new DVec3(0, 3.0, 0);
        double[] stations = [-0.2, 0.3, 0.9, 1.5, 2.1, 2.6, 3.0];
        var column = new List<int>();
        for (int i = 0; i + 1 < stations.Length; i++)
        {
            double t0 = (stations[i] + 0.2) / 3.2, t1 = (stations[i + 1] + 0.2) / 3.2;
            var m = TrunkBody.Log(new DVec3(0, stations[i], 0), new DVec3(0, stations[i + 1], 0), 0.26 - 0.04 * t0, 0.26 - 0.04 * t1, 8, 22.5,
                Foliage, (byte)(124 + (i % 2) * 6), Foliage, flesh);
            if (i + 2 == stations.Length)
            {
                m.Paint(Foliage, 128);
                Shapes.Ellipsoid(m, p1, new DVec3(0.22, 0.18, 0.22), 8, 3);
            }
            bool stump = i == 0;
            int id = body.Add(m, grounded: stump, stump: stump);
            if (column.Count > 0)
            {
                body.Link(column[^1], id);
            }
            column.Add(id);
        }
        foreach (var (side, y0, y1) in new[] { (1.0, 1.1, 2.3), (-1.0, 1.6, 2.6) })
        {
            // The segment of the column the arm grows out of.
            int on = column[1];
            for (int i = 1; i + 1 < stations.Length; i++)
            {
                if (stations[i] <= y0)
                {
                    on = column[i];
                }
            }
            var bend = TrunkBody.Log(new DVec3(0, y0, 0), new DVec3(side * 0.6, y0 + 0.05, 0), 0.15, 0.15, 7, 0, Foliage, 120, Foliage, flesh);
            int a = body.Add(bend);
            body.Link(on, a);
            double low = y0 - 0.1, mid = (low + y1) / 2;
            var lower = TrunkBody.Log(new DVec3(side * 0.6, low, 0), new DVec3(side * 0.61, mid, 0), 0.16, 0.15, 7, 22.5, Foliage, 120, Foliage, flesh);
            int b = body.Add(lower);
            body.Link(a, b);
            var upper = TrunkBody.Log(new DVec3(side * 0.61, mid, 0), new DVec3(side * 0.62, y1, 0), 0.15, 0.14, 7, 22.5, Foliage, 120, Foliage, flesh);
            upper.Paint(Foliage, 120);
            Shapes.Ellipsoid(upper, new DVec3(side * 0.62, y1, 0), new DVec3(0.14, 0.12, 0.14), 7, 3);
            int c = body.Add(upper);
            body.Link(b, c);
        }
        return body;
    }
}
