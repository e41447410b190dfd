using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Rubbish put out for collection: "trash_bags", a pile of five knotted bin bags, black and green, heaped against a
/// wall (the wall behind at z = 0, the pile out along +Z), and "trash_bag", one bag standing on its own. Each bag is
/// one closed skin of its own vertices, a slumped body gathered into a neck and tied off in a knot with two ears,
/// so that a shot splits the bag it meets and litter spills out of it. The pile's bags are ranges of its
/// triangles, in the order they were modelled.
/// </summary>
internal static class RefuseProps
{
    public const string Pile = "trash_bags", Single = "trash_bag";

    /// <summary>Sides of every ring of a bag.</summary>
    private const int Sides = 11;

    // Heights and radii of a bag's rings from the bottom up: a flat-bottomed body that bulges and sags, shoulders
    // drawn in to a gathered neck, the knot's bulb and its waist under the ears.
    private static readonly (double Y, double R)[] Profile =
    [
        (0.015, 0.16), (0.07, 0.245), (0.17, 0.28), (0.3, 0.275), (0.41, 0.245), (0.5, 0.17), (0.565, 0.075), (0.6, 0.034),
        (0.628, 0.05), (0.652, 0.04), (0.672, 0.026),
    ];

    // Black sacks and the green garden kind: slot Dark is the black plastic, Foliage the green.
    private static readonly string[][] colours =
    [
        PropPalette.Of(dark: "#1f2221", foliage: "#3a5a35"),
        PropPalette.Of(dark: "#252624", foliage: "#2f4b3a"),
        PropPalette.Of(dark: "#1b1d20", foliage: "#4a5e33"),
    ];

    public static IEnumerable<PropDef> All()
    {
        var pile = BagPile();
        var single = OneBag();
        foreach (var p in new[] { pile, single })
        {
            if (Check(p) is { } fault)
            {
                throw new InvalidOperationException($"Prop '{p.Name}': {fault}");
            }
            yield return p;
        }
    }

    // ---- trash_bags: three bags standing along the wall, two slumped against them in front.

    private static PropDef BagPile()
    {
        var r = new DetRandom(SmallProps.BoardSeed(Pile));
        var mesh = new MeshBuilder();
        var ranges = new List<int[]>();
        (double X, double Z, double Yaw, double Tilt, double Size, byte Slot)[] bags =
        [
            (-0.56, 0.3, 20, 4, 1.0, Dark),
            (0.02, 0.27, 160, -3, 1.08, Dark),
            (0.6, 0.31, 75, 6, 0.94, Foliage),
            (-0.28, 0.78, 230, 24, 0.9, Foliage),
            (0.36, 0.8, 300, 30, 0.96, Dark),
        ];
        foreach (var (x, z, yaw, tilt, size, slot) in bags)
        {
            int first = mesh.TriangleCount;
            var turn = DQuat.AxisAngle(DVec3.UnitY, yaw) * DQuat.AxisAngle(DVec3.UnitX, tilt);
            // A tilted bag leans on its neighbours, so its bottom sinks a little to stay on the ground.
            double sink = Math.Sin(Math.Abs(tilt) * Math.PI / 180) * 0.12;
            using (mesh.Place(new DVec3(x, -sink, z), turn, new DVec3(size, size, size)))
            {
                Bag(mesh, r, slot);
            }
            ranges.Add([first, mesh.TriangleCount]);
        }
        var colliders = new List<PropBox> { new(new DVec3(0.02, 0.32, 0.52), new DVec3(1.8, 0.64, 0.92)) };
        return new PropDef(Pile, "refuse", mesh, colliders, colours)
        {
            Material = "Plastic",
            Footprint = 0.95,
            BaseRadius = 0.7,
            Receiver = new PropReceiverDef("bags", null) { Health = 16, BagRanges = ranges },
        };
    }

    // ---- trash_bag: a single black bag, a little slumped to one side.

    private static PropDef OneBag()
    {
        var r = new DetRandom(SmallProps.BoardSeed(Single));
        var mesh = new MeshBuilder();
        using (mesh.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitZ, 5)))
        {
            Bag(mesh, r, Dark);
        }
        var colliders = new List<PropBox> { new(new DVec3(0, 0.3, 0), new DVec3(0.52, 0.6, 0.52)) };
        return new PropDef(Single, "refuse", mesh, colliders, colours)
        {
            Material = "Plastic",
            Footprint = 0.35,
            BaseRadius = 0.25,
            Receiver = new PropReceiverDef("bags", null) { Health = 16 },
        };
    }

    // One bag: rings of the profile, each vertex pushed in or out a little (the plastic's creases), the body
    // squashed where it sags, closed by a fan at the bottom and at the top of the knot, whose last ring is drawn out
    // into two ears. Every corner is computed once, so neighbouring faces meet at exactly the same positions.
    private static void Bag(MeshBuilder mesh, DetRandom r, byte slot)
    {
        double squash = r.Range(0.82, 0.92), lean = r.Range(-0.04, 0.04);
        var rings = new DVec3[Profile.Length][];
        for (int i = 0; i < Profile.Length; i++)
        {
            var (y, radius) = Profile[i];
            bool body = i < 6;
            rings[i] = new DVec3[Sides];
            for (int j = 0; j < Sides; j++)
            {
                double a = (j + 0.5) * 2 * Math.PI / Sides;
                double wobble = 1 + (body ? r.Range(-0.07, 0.07) : r.Range(-0.12, 0.12));
                double rr = radius * wobble;
                double ex = 1.0, ez = squash;
                if (i == Profile.Length - 1)
                {
                    // The ears: the two sides of the tie pulled out and up.
                    double ear = Math.Pow(Math.Abs(Math.Cos(a)), 6);
                    rr *= 1 + 2.6 * ear;
                }
                double lift = i == Profile.Length - 1 ? 0.045 * Math.Pow(Math.Abs(Math.Cos(a)), 6) : body ? r.Range(-0.008, 0.008) : 0;
                rings[i][j] = new DVec3(Math.Cos(a) * rr * ex + lean * y, y + lift, Math.Sin(a) * rr * ez);
            }
        }
        var bottom = DVec3.Zero;
        var top = new DVec3(lean * 0.69, 0.69, 0);
        int last = Profile.Length - 1;
        for (int j = 0; j < Sides; j++)
        {
            int k = (j + 1) % Sides;
            mesh.Paint(slot, Shade(r));
            mesh.RawTriangle(bottom, rings[0][j], rings[0][k]);
            for (int b = 0; b < last; b++)
            {
                mesh.Paint(slot, Shade(r));
                mesh.RawTriangle(rings[b][j], rings[b + 1][j], rings[b + 1][k]);
                mesh.RawTriangle(rings[b][j], rings[b + 1][k], rings[b][k]);
            }
            mesh.Paint(slot, Shade(r));
            mesh.RawTriangle(top, rings[last][k], rings[last][j]);
        }
    }

    // Plastic catches the light crease by crease.
    private static byte Shade(DetRandom r) => (byte)(116 + r.Below(26));

    /// <summary>
    /// What is wrong with a bag prop's receiver block, naming the field, or null: its bags are ranges of the prop's
    /// triangles (whole pairs, first below end, inside the mesh), and each bag (a prop with no ranges is one bag of
    /// the whole mesh) is a closed skin, every edge between two corners met by as many triangles running it the
    /// other way, corners compared by the exact positions the game reads.
    /// </summary>
    public static string? Check(PropDef prop)
    {
        if (prop.Receiver is not { Kind: "bags" } receiver)
        {
            return null;
        }
        var mesh = prop.Mesh;
        int count = mesh.TriangleCount;
        if (count == 0)
        {
            return "mesh: no triangles";
        }
        var bags = receiver.BagRanges ?? [[]];
        var edges = new Dictionary<((float, float, float), (float, float, float)), int>();
        for (int i = 0; i < bags.Count; i++)
        {
            var ranges = bags[i];
            if (ranges.Length % 2 != 0)
            {
                return $"receiver.bags[{i}]: triangle ranges are not whole pairs";
            }
            for (int k = 0; k < ranges.Length; k += 2)
            {
                if (ranges[k] < 0 || ranges[k] >= ranges[k + 1] || ranges[k + 1] > count)
                {
                    return $"receiver.bags[{i}]: triangle range {ranges[k]} to {ranges[k + 1]} lies outside the prop's {count} triangles";
                }
            }
            edges.Clear();
            if (ranges.Length == 0)
            {
                AddEdges(edges, mesh, 0, count);
            }
            for (int k = 0; k < ranges.Length; k += 2)
            {
                AddEdges(edges, mesh, ranges[k], ranges[k + 1]);
            }
            foreach (var (edge, runs) in edges)
            {
                if (!edges.TryGetValue((edge.Item2, edge.Item1), out int back) || back != runs)
                {
                    return $"receiver.bags[{i}]: not a closed skin (an open edge at {edge.Item1} to {edge.Item2})";
                }
            }
        }
        return null;
    }

    private static void AddEdges(Dictionary<((float, float, float), (float, float, float)), int> edges, MeshBuilder mesh, int first, int end)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int f = first; f < end; f++)
        {
            for (int k = 0; k < 3; k++)
            {
                var key = (At(v[idx[f * 3 + k]].Position), At(v[idx[f * 3 + (k + 1) % 3]].Position));
                edges[key] = edges.TryGetValue(key, out int n) ? n + 1 : 1;
            }
        }
    }

    private static (float, float, float) At(DVec3 p) => ((float)p.X, (float)p.Y, (float)p.Z);
}
