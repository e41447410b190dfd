using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Fences and barbed wire as trunk bodies, each modelled along X from −length/2 to +length/2 with its front to +Z.
/// Posts are grounded and upright; rails, pickets and wire hang on them by their links.
/// </summary>
internal static class TrunkFences
{
    /// <summary>Bays of the picket run and their length; the run is a garden's side, 56 sections.</summary>
    public const int PicketBays = 5, PicketsPerBay = 8;

    public const double PicketBay = 2.0;

    /// <summary>Bays of the paddock fence and their length: 30 sections along a track.</summary>
    public const int PaddockBays = 9;

    public const double PaddockBay = 2.5;

    /// <summary>Spans of each barbed strand and their length.</summary>
    public const int WireSpans = 6, WireLayers = 2;

    public const double WireSpan = 2.5;

    public static double PicketRunLength => PicketBays * PicketBay;

    public static double PaddockLength => PaddockBays * PaddockBay;

    public static double WireLength => WireSpans * WireSpan;

    /// <summary>
    /// The split-rail segment (3 m): a post at its left end and one in the middle, two sagging rails whose right
    /// ends rest on the next segment's left post, so a run of segments leans on each other.
    /// </summary>
    public static TrunkBody RailFence(double length)
    {
        var body = new TrunkBody { Fence = true, WoodenFence = true };
        double half = length / 2;
        int left = body.Add(TrunkBody.Turned(WoodDark, new DVec3(-half + 0.07, 0.6, 0), new DVec3(0.14, 1.2, 0.14), DQuat.Identity, 0.02),
            grounded: true, upright: true);
        int middle = body.Add(TrunkBody.Turned(WoodDark, new DVec3(0.0, 0.55, 0), new DVec3(0.12, 1.1, 0.12), DQuat.Identity, 0.02),
            grounded: true, upright: true);
        foreach (double y in new[] { 0.45, 0.95 })
        {
            var rail = TrunkBody.Turned(Wood, new DVec3(0, y, 0.09), new DVec3(length, 0.11, 0.06), DQuat.AxisAngle(DVec3.UnitZ, y > 0.5 ? 0.6 : -0.5), 0.02);
            int id = body.Add(rail);
            body.Link(id, left);
            body.Link(id, middle);
        }
        return body;
    }

    /// <summary>
    /// A white picket run of <see cref="PicketBays"/> bays: six posts, two rails and eight pointed pickets a bay,
    /// 56 sections in bay order (post, rails, pickets), the far end post last, so each block of 12 sections
    /// stays within about one bay.
    /// </summary>
    public static TrunkBody PicketRun()
    {
        var body = new TrunkBody { Fence = true, WoodenFence = true };
        double half = PicketRunLength / 2;
        double PostX(int k) => Math.Clamp(-half + k * PicketBay, -half + 0.06, half - 0.06);
        int Post(int k) => body.Add(TrunkBody.Turned(Trim, new DVec3(PostX(k), 0.475, 0), new DVec3(0.12, 1.25, 0.12), DQuat.Identity, 0.015, 120),
            grounded: true, upright: true);
        int previous = Post(0);
        var lastRails = new List<int>();
        for (int bay = 0; bay < PicketBays; bay++)
        {
            double x0 = -half + bay * PicketBay, x1 = x0 + PicketBay;
            var rails = new List<int>();
            foreach (double y in new[] { 0.3, 0.75 })
            {
                int rail = body.Add(TrunkBody.Box(Trim, new DVec3(x0 + 0.06, y - 0.04, 0.05), new DVec3(x1 - 0.06, y + 0.04, 0.09), 0.01, 120));
                body.Link(rail, previous);
                rails.Add(rail);
            }
            for (int i = 0; i < PicketsPerBay; i++)
            {
                double x = x0 + 0.22 + i * (PicketBay - 0.44) / (PicketsPerBay - 1);
                int picket = body.Add(Picket(x), upright: true);
                foreach (int rail in rails)
                {
                    body.Link(picket, rail);
                }
            }
            if (bay + 1 < PicketBays)
            {
                int next = Post(bay + 1);
                foreach (int rail in rails)
                {
                    body.Link(rail, next);
                }
                previous = next;
            }
            lastRails = rails;
        }
        int end = Post(PicketBays);
        foreach (int rail in lastRails)
        {
            body.Link(rail, end);
        }
        return body;
    }

    // A picket standing just clear of the ground, its top cut to a point.
    private static MeshBuilder Picket(double x)
    {
        var m = new MeshBuilder().Paint(Trim);
        const double w = 0.045, d = 0.0125, z = 0.105, top = 0.86;
        Shapes.BoxFromTo(m, new DVec3(x - w, 0.02, z - d), new DVec3(x + w, top, z + d));
        Shapes.Loft(m, new List<DVec3[]>
        {
            new[] { new DVec3(x - w, top, z - d), new DVec3(x + w, top, z - d), new DVec3(x + w, top, z + d), new DVec3(x - w, top, z + d) },
            new[] { new DVec3(x, top + 0.08, z) },
        }, capStart: false);
        return m;
    }

    /// <summary>
    /// A paddock fence of <see cref="PaddockBays"/> bays: ten posts, two sagging rails a bay and a brace at each end
    /// post, 30 sections (posts and rails in bay order, the braces last).
    /// </summary>
    public static TrunkBody Paddock()
    {
        var body = new TrunkBody { Fence = true, WoodenFence = true };
        double half = PaddockLength / 2;
        var r = new DetRandom(0x9A0D);
        double PostX(int k) => Math.Clamp(-half + k * PaddockBay, -half + 0.07, half - 0.07);
        int Post(int k)
        {
            double h = 1.35 + r.Range(-0.04, 0.04);
            return body.Add(TrunkBody.Turned(WoodDark, new DVec3(PostX(k), h / 2 - 0.2, 0), new DVec3(0.14, h, 0.14),
                DQuat.AxisAngle(DVec3.UnitY, r.Range(-6, 6)), 0.02, (byte)(118 + r.Below(16))), grounded: true, upright: true);
        }
        var posts = new List<int> { Post(0) };
        for (int bay = 0; bay < PaddockBays; bay++)
        {
            double x0 = PostX(bay), x1 = PostX(bay + 1);
            var rails = new List<int>();
            foreach (double y in new[] { 0.52, 0.98 })
            {
                double sag = r.Range(-0.7, 0.7);
                var rail = TrunkBody.Turned(Wood, new DVec3((x0 + x1) / 2, y + r.Range(-0.02, 0.02), 0.1), new DVec3(x1 - x0 + 0.1, 0.11, 0.06),
                    DQuat.AxisAngle(DVec3.UnitZ, sag), 0.02, (byte)(120 + r.Below(18)));
                int id = body.Add(rail);
                body.Link(id, posts[^1]);
                rails.Add(id);
            }
            int next = Post(bay + 1);
            foreach (int rail in rails)
            {
                body.Link(rail, next);
            }
            posts.Add(next);
        }
        foreach (int s in new[] { -1, 1 })
        {
            int post = s < 0 ? posts[0] : posts[^1];
            double foot = s * (half - 1.25);
            var from = new DVec3(s * (half - 0.1), 1.0, -0.1);
            var to = new DVec3(foot, 0.0, -0.1);
            var beam = new MeshBuilder().Paint(Wood, 112);
            Shapes.Cylinder(beam, from, to, 0.05, 0.05, 4, 45);
            int brace = body.Add(beam,
                grounded: true);
            body.Link(brace, post);
        }
        return body;
    }

    /// <summary>
    /// Barbed wire: seven stakes and two strands of six spans each (19 sections: the stakes, then the lower strand
    /// and the upper, span by span). Every span is linked to the stakes at its ends and to its neighbours in the
    /// strand; each section's wire contact is the stake's middle or the span's lowest point.
    /// </summary>
    public static TrunkBody BarbedWire()
    {
        var body = new TrunkBody { Fence = true, BarbedWire = true, WireLayers = WireLayers, WireSpans = WireSpans };
        double half = WireLength / 2;
        var r = new DetRandom(0xBA4B);
        var stakes = new List<int>();
        for (int k = 0; k <= WireSpans; k++)
        {
            double x = -half + k * WireSpan + (k == 0 ? 0.05 : k == WireSpans ? -0.05 : 0);
            double lean = r.Range(-2.5, 2.5);
            var stake = TrunkBody.Log(new DVec3(x, -0.3, 0), new DVec3(x + DetMath.SinDeg(lean) * 1.5, 1.2, 0), 0.045, 0.04, 6, r.Range(0, 60), WoodDark,
                (byte)(110 + r.Below(20)));
            stakes.Add(body.Add(stake, grounded: true, stump: true, upright: true));
            body.WireContacts.Add(new DVec3(x, 0.7, 0));
        }
        double[] heights = [0.55, 1.0];
        for (int layer = 0; layer < WireLayers; layer++)
        {
            int previous = -1;
            for (int k = 0; k < WireSpans; k++)
            {
                double x0 = -half + k * WireSpan, x1 = x0 + WireSpan;
                double y = heights[layer];
                double sag = 0.035 + r.Range(0, 0.02);
                var span = Strand(new DVec3(x0, y, 0.05), new DVec3(x1, y, 0.05), sag, r.NextULong());
                int id = body.Add(span);
                body.WireContacts.Add(new DVec3((x0 + x1) / 2, y - sag, 0.05));
                body.Link(id, stakes[k]);
                body.Link(id, stakes[k + 1]);
                if (previous >= 0)
                {
                    body.Link(id, previous);
                }
                previous = id;
            }
        }
        return body;
    }

    // One sagging span of barbed strand: two thin twisted wires and a four-point barb every 12 cm.
    private static MeshBuilder Strand(DVec3 a, DVec3 b, double sag, ulong seed)
    {
        var m = new MeshBuilder().Paint(Metal, 112);
        var r = new DetRandom(seed);
        var low = (a + b) * 0.5 - new DVec3(0, sag, 0);
        foreach (var (p, q) in new[] { (a, low), (low, b) })
        {
            Shapes.Cylinder(m, p, q, 0.006, 0.006, 4, 45);
        }
        double length = (b - a).Length;
        int barbs = (int)(length / 0.12);
        for (int i = 1; i < barbs; i++)
        {
            double t = i / (double)barbs;
            double drop = sag * (1 - Math.Abs(2 * t - 1));
            var at = a + (b - a) * t - new DVec3(0, drop, 0);
            double turn = r.Range(0, 90);
            var u = new DVec3(0, DetMath.CosDeg(turn), DetMath.SinDeg(turn)) * 0.026;
            var v = new DVec3(0, -DetMath.SinDeg(turn), DetMath.CosDeg(turn)) * 0.026;
            m.Paint(Metal, 96);
            Shapes.Cylinder(m, at - u + new DVec3(0.008, 0, 0), at + u - new DVec3(0.008, 0, 0), 0.003, 0.002, 3);
            Shapes.Cylinder(m, at - v - new DVec3(0.008, 0, 0), at + v + new DVec3(0.008, 0, 0), 0.003, 0.002, 3);
            m.Paint(Metal, 112);
        }
        return m;
    }
}
