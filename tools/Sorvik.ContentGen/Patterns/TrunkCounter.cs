using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The shop counter as a trunk body: a dark plinth, two end panels, three painted front panels, a shelf inside and
/// a top of three boards, each carrying what stands on it. Its front faces +Z, its length runs along X.
/// </summary>
internal static class TrunkCounter
{
    public const double Length = 2.0, Depth = 0.6, Height = 0.95;

    /// <summary>Height of the counter top, where jars and the till stand.</summary>
    public const double Top = Height;

    public static TrunkBody Counter()
    {
        var body = new TrunkBody { Counter = true };
        double half = Length / 2, d = Depth / 2;
        const double plinthTop = 0.1, panelTop = Height - 0.05;
        int plinth = body.Add(TrunkBody.Box(Dark, new DVec3(-half + 0.04, 0, -d + 0.04), new DVec3(half - 0.04, plinthTop, d - 0.06)), grounded: true);
        int left = body.Add(TrunkBody.Box(Wood, new DVec3(-half, 0, -d), new DVec3(-half + 0.04, panelTop, d), 0.005, 116), grounded: true, upright: true);
        int right = body.Add(TrunkBody.Box(Wood, new DVec3(half - 0.04, 0, -d), new DVec3(half, panelTop, d), 0.005, 116), grounded: true, upright: true);
        body.Link(plinth, left);
        body.Link(plinth, right);
        var fronts = new List<int>();
        double inner = Length - 0.08;
        for (int i = 0; i < 3; i++)
        {
            double x0 = -half + 0.04 + inner * i / 3, x1 = -half + 0.04 + inner * (i + 1) / 3;
            var panel = TrunkBody.Box(Paint, new DVec3(x0 + 0.003, plinthTop, d - 0.04), new DVec3(x1 - 0.003, panelTop, d - 0.005), 0.004);
            // A raised moulding on each panel, as a shop counter's front has.
            panel.Paint(Paint, 112);
            Shapes.BoxFromTo(panel, new DVec3(x0 + 0.08, plinthTop + 0.1, d - 0.005), new DVec3(x1 - 0.08, panelTop - 0.1, d + 0.012), 0.006);
            int id = body.Add(panel);
            body.Link(id, plinth);
            if (fronts.Count > 0)
            {
                body.Link(id, fronts[^1]);
            }
            fronts.Add(id);
        }
        body.Link(fronts[0], left);
        body.Link(fronts[^1], right);
        int shelf = body.Add(TrunkBody.Box(Wood, new DVec3(-half + 0.04, 0.43, -d + 0.02), new DVec3(half - 0.04, 0.46, d - 0.05), 0, 104));
        body.Link(shelf, left);
        body.Link(shelf, right);
        var tops = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            double x0 = -half - 0.02 + (Length + 0.04) * i / 3, x1 = -half - 0.02 + (Length + 0.04) * (i + 1) / 3;
            int top = body.Add(TrunkBody.Box(Wood, new DVec3(x0 + 0.002, panelTop, -d - 0.02), new DVec3(x1 - 0.002, Top, d + 0.03), 0.006,
                (byte)(132 + i * 5)));
            body.Link(top, fronts[i]);
            if (tops.Count > 0)
            {
                body.Link(top, tops[^1]);
            }
            tops.Add(top);
        }
        body.Link(tops[0], left);
        body.Link(tops[^1], right);
        return body;
    }

    /// <summary>A glass sweet jar with a metal lid, its foot at the origin.</summary>
    public static MeshBuilder Jar()
    {
        var m = new MeshBuilder().Paint(Paint, 150);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, 0.17, 0), 0.065, 0.06, 10);
        m.Paint(Plaster, 140);
        Shapes.Cylinder(m, new DVec3(0, 0.02, 0), new DVec3(0, 0.12, 0), 0.066, 0.062, 10);
        m.Paint(Metal, 130);
        Shapes.Cylinder(m, new DVec3(0, 0.17, 0), new DVec3(0, 0.2, 0), 0.05, 0.05, 10);
        return m;
    }

    /// <summary>A till: a metal body with a drawer, a sloping key bed and a little display, its foot at the origin.</summary>
    public static MeshBuilder Till()
    {
        var m = new MeshBuilder().Paint(Metal, 118);
        Shapes.BoxFromTo(m, new DVec3(-0.17, 0, -0.15), new DVec3(0.17, 0.09, 0.15), 0.008);
        m.Paint(Dark, 128);
        Shapes.BoxFromTo(m, new DVec3(-0.15, 0.015, 0.15), new DVec3(0.15, 0.075, 0.16), 0.004);
        m.Paint(Metal, 132);
        using (m.Place(new DVec3(0, 0.12, 0.02), DQuat.AxisAngle(DVec3.UnitX, 18)))
        {
            Shapes.Box(m, DVec3.Zero, new DVec3(0.32, 0.06, 0.22), 0.01);
        }
        m.Paint(Trim, 100);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                using (m.Place(new DVec3(-0.1 + col * 0.05, 0.155 - row * 0.018, 0.08 - row * 0.055), DQuat.AxisAngle(DVec3.UnitX, 18)))
                {
                    Shapes.Box(m, DVec3.Zero, new DVec3(0.03, 0.012, 0.03));
                }
            }
        }
        m.Paint(Dark, 90);
        Shapes.BoxFromTo(m, new DVec3(-0.08, 0.15, -0.13), new DVec3(0.08, 0.27, -0.1), 0.005);
        return m;
    }
}
