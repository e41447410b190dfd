using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// A trunk prop built section by section in the prop's space: each section's mesh, its splinters, flags and links.
/// The prop draws <see cref="Mesh"/>, the sections put back together, so the whole prop looks exactly like its
/// pattern; <see cref="Pattern"/> hands the same sections to the pattern file, each around its own centre.
/// </summary>
internal sealed class TrunkBody
{
    private readonly List<MeshBuilder> meshes = new();
    private readonly List<TrunkSectionDef> sections = new();
    private readonly List<SortedSet<int>> links = new();

    public bool Cactus { get; init; }

    public bool Fence { get; init; }

    public bool Counter { get; init; }

    public bool WoodenFence { get; init; }

    public bool BarbedWire { get; init; }

    public int WireLayers { get; init; }

    public int WireSpans { get; init; }

    /// <summary>For wire, per section the point where the wire can be touched (in section order).</summary>
    public List<DVec3> WireContacts { get; } = new();

    public int Count => sections.Count;

    /// <summary>Adds a section modelled in the prop's space; its index.</summary>
    public int Add(MeshBuilder mesh, bool grounded = false, bool stump = false, bool blossom = false, bool upright = false,
        IReadOnlyList<MeshBuilder>? splinters = null, int shreds = 0)
    {
        meshes.Add(mesh);
        links.Add(new SortedSet<int>());
        sections.Add(new TrunkSectionDef(PieceShapes.Centered(mesh))
        {
            Grounded = grounded,
            Stump = stump,
            Blossom = blossom,
            Upright = upright,
            Splinters = splinters?.Select(PieceShapes.Centered).ToList() ?? [],
            Shreds = shreds,
        });
        return sections.Count - 1;
    }

    /// <summary>Sections <paramref name="a"/> and <paramref name="b"/> touch (recorded both ways).</summary>
    public void Link(int a, int b)
    {
        if (a != b)
        {
            links[a].Add(b);
            links[b].Add(a);
        }
    }

    /// <summary>The whole prop: every section's mesh in the prop's space, in section order.</summary>
    public MeshBuilder Mesh()
    {
        var all = new MeshBuilder();
        foreach (var m in meshes)
        {
            all.Append(m);
        }
        return all;
    }

    /// <summary>The pattern of this body for prop <paramref name="prop"/>, coloured by <paramref name="palette"/>.</summary>
    public TrunkPatternDef Pattern(string name, string prop, string[] palette) => new(name, prop, palette)
    {
        Cactus = Cactus,
        Fence = Fence,
        Counter = Counter,
        WoodenFence = WoodenFence,
        BarbedWire = BarbedWire,
        WireLayers = WireLayers,
        WireSpans = WireSpans,
        WireContacts = WireContacts.ToList(),
        Sections = sections.Select((s, i) => s with { Contacts = links[i].ToList() }).ToList(),
    };

    /// <summary>
    /// A length of barked wood from <paramref name="p0"/> to <paramref name="p1"/> (radius <paramref name="r0"/> to
    /// <paramref name="r1"/>): bark in <paramref name="bark"/>, both ends cut faces of bare wood, so where one log
    /// leaves another the stump shows fresh wood. Logs of one stem share the axis frame, so they join seamlessly.
    /// </summary>
    public static MeshBuilder Log(DVec3 p0, DVec3 p1, double r0, double r1, int sides, double phaseDeg, byte bark, byte shade = 128,
        byte cut = RawWood, byte cutShade = 118)
    {
        var m = new MeshBuilder();
        var (a, b) = Rings(p0, p1, r0, r1, sides, phaseDeg);
        m.Paint(bark, shade);
        Shapes.Loft(m, [a, b], capStart: false, capEnd: false);
        m.Paint(cut, cutShade);
        m.Face(a, p0 - p1);
        m.Face(b, p1 - p0);
        return m;
    }

    /// <summary>
    /// The log of <see cref="Log"/> split lengthwise into <paramref name="count"/> wedges about its axis: bark outside,
    /// bare wood on the split and cut faces; a little jitter in the split angles keeps them from looking sawn.
    /// </summary>
    public static List<MeshBuilder> Wedges(DVec3 p0, DVec3 p1, double r0, double r1, int count, double phaseDeg, byte bark, ulong seed,
        byte shade = 128)
    {
        var r = new DetRandom(seed);
        var axis = (p1 - p0).Normalized();
        var (u, v) = Shapes.Perpendiculars(axis);
        var cuts = new double[count + 1];
        for (int k = 0; k < count; k++)
        {
            cuts[k] = phaseDeg + 360.0 * k / count + (k == 0 ? 0 : r.Range(-10, 10));
        }
        cuts[count] = cuts[0] + 360;
        // A hair inside the log, so the wedges never poke through its bark.
        double inset = 0.985;
        DVec3 At(DVec3 c, double rad, double deg) => c + u * (DetMath.CosDeg(deg) * rad * inset) + v * (DetMath.SinDeg(deg) * rad * inset);
        var list = new List<MeshBuilder>();
        for (int k = 0; k < count; k++)
        {
            var m = new MeshBuilder();
            double a0 = cuts[k], a1 = cuts[k + 1], am = (a0 + a1) / 2;
            var arc0 = new[] { At(p0, r0, a0), At(p0, r0, am), At(p0, r0, a1) };
            var arc1 = new[] { At(p1, r1, a0), At(p1, r1, am), At(p1, r1, a1) };
            m.Paint(bark, shade);
            for (int i = 0; i < 2; i++)
            {
                var q = new[] { arc0[i], arc0[i + 1], arc1[i + 1], arc1[i] };
                m.Face(q, (q[0] + q[1] + q[2] + q[3]) * 0.25 - (p0 + p1) * 0.5);
            }
            m.Paint(RawWood, (byte)(112 + r.Below(16)));
            var sideA = new[] { p0, arc0[0], arc1[0], p1 };
            var sideB = new[] { p0, arc0[2], arc1[2], p1 };
            var centre = (arc0[1] + arc1[1]) * 0.5;
            m.Face(sideA, Shapes.Centroid(sideA) - centre);
            m.Face(sideB, Shapes.Centroid(sideB) - centre);
            m.Face([p0, arc0[0], arc0[1], arc0[2]], p0 - p1);
            m.Face([p1, arc1[0], arc1[1], arc1[2]], p1 - p0);
            list.Add(m);
        }
        return list;
    }

    private static (DVec3[] A, DVec3[] B) Rings(DVec3 p0, DVec3 p1, double r0, double r1, int sides, double phaseDeg)
    {
        var axis = (p1 - p0).Normalized();
        var (u, v) = Shapes.Perpendiculars(axis);
        return (Shapes.Ring(p0, u, v, r0, r0, sides, phaseDeg), Shapes.Ring(p1, u, v, r1, r1, sides, phaseDeg));
    }

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> in one paint.</summary>
    public static MeshBuilder Box(byte slot, DVec3 min, DVec3 max, double bevel = 0, byte shade = 128)
    {
        var m = new MeshBuilder().Paint(slot, shade);
        Shapes.BoxFromTo(m, min, max, bevel);
        return m;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public static MeshBuilder Turned(byte slot, DVec3 center, DVec3 size, DQuat rotation, double bevel = 0, byte shade = 128)
    {
        var m = new MeshBuilder().Paint(slot, shade);
        using (m.Place(center, rotation))
        {
            Shapes.Box(m, DVec3.Zero, size, bevel);
        }
        return m;
    }
}
