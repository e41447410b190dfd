using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// How one stock fixture loses its items, as written to scenery/stock.json: the intact mesh (also the prop's
/// mesh), the item records, which item each of its triangles belongs to (-1 for the frame) and the fixture's
/// flags and index lists, fields named as the game's record names them. Positions are in the prop's space.
/// </summary>
internal sealed record StockPatternDef(string Name, string Prop, string[] Palette, MeshBuilder Template)
{
    public IReadOnlyList<PatternPartDef> Items { get; init; } = [];

    /// <summary>One entry per triangle of <see cref="Template"/>: its item, or -1 for the frame.</summary>
    public IReadOnlyList<int> TriangleItems { get; init; } = [];

    public bool Carton { get; init; }

    public bool HasShelf { get; init; }

    public bool LaundryBin { get; init; }

    public bool LayeredClothes { get; init; }

    public bool Television { get; init; }

    /// <summary>Convex collision pieces of a television's housing, centred where they sit in the set.</summary>
    public IReadOnlyList<PatternPieceDef> TelevisionHousing { get; init; } = [];

    public bool FruitBowl { get; init; }

    /// <summary>Surface kind of freed items, by its enumeration name.</summary>
    public string LooseMaterial { get; init; } = "Wood";

    public IReadOnlyList<int> GlassItems { get; init; } = [];

    /// <summary>Beside <see cref="GlassItems"/>: the item holding each pane, -1 for a pane standing by itself.</summary>
    public IReadOnlyList<int> GlassMounts { get; init; } = [];

    public int SpillSupport { get; init; } = -1;

    public int SpillSupportCount { get; init; } = 1;

    /// <summary>Per item the newspaper lying on it, -1 for none; empty when the fixture holds no papers.</summary>
    public IReadOnlyList<int> PaperAbove { get; init; } = [];
}

/// <summary>
/// Collects a stock fixture as it is modelled: frame faces and item shapes go into one template in the order
/// they are added, each triangle remembering its owner, so the triangle table falls out of the modelling.
/// </summary>
internal sealed class StockBuilder
{
    private readonly List<int> owners = new();
    private readonly List<PatternPartDef> items = new();
    private readonly string prop;

    public StockBuilder(string prop) => this.prop = prop;

    /// <summary>The intact fixture: frame and items, in the order added.</summary>
    public MeshBuilder Template { get; } = new();

    public int Count => items.Count;

    public IReadOnlyList<PatternPartDef> Items => items;

    public IReadOnlyList<int> Owners => owners;

    /// <summary>Frame faces, which never leave the fixture.</summary>
    public void Frame(MeshBuilder m) => Add(m, -1);

    /// <summary>
    /// An item modelled in the prop's space: its shape joins the template and becomes the item's mesh (around its
    /// centre), its fragments are kept around that centre. Answers the item's index.
    /// </summary>
    public int Item(string kind, MeshBuilder shape, IEnumerable<PatternPieceDef>? fragments = null, bool solid = false,
        IReadOnlyList<MeshBuilder>? fabricScraps = null)
    {
        int index = items.Count;
        Add(shape, index);
        var part = PatternParts.Part(kind, shape, fragments ?? []);
        // A closed box around the item, for items that collide as solids once they come loose.
        var s = part.Shape;
        if (solid)
        {
            s = s with { SolidVisual = SolidOf(s.Mesh) };
        }
        items.Add(part with { Shape = s, FabricScraps = fabricScraps ?? [] });
        return index;
    }

    private void Add(MeshBuilder m, int owner)
    {
        Template.Append(m);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            owners.Add(owner);
        }
    }

    private static MeshBuilder SolidOf(MeshBuilder m)
    {
        double x0 = double.MaxValue, y0 = double.MaxValue, z0 = double.MaxValue;
        double x1 = double.MinValue, y1 = double.MinValue, z1 = double.MinValue;
        foreach (var v in m.Vertices)
        {
            var p = v.Position;
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            z0 = Math.Min(z0, p.Z);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
            z1 = Math.Max(z1, p.Z);
        }
        var (min, max) = (new DVec3(x0, y0, z0), new DVec3(x1, y1, z1));
        var box = new MeshBuilder().Paint(m.Vertices[0].Slot, m.Vertices[0].Shade);
        Shapes.BoxFromTo(box, min, max);
        return box;
    }

    /// <summary>The pattern of what was modelled, named <paramref name="name"/>; the rest of its fields set by the caller.</summary>
    public StockPatternDef Pattern(string name, string[] palette) =>
        new(name, prop, palette, Template) { Items = items.ToList(), TriangleItems = owners.ToList() };
}
