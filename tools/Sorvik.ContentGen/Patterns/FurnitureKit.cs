using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Builds one piece of joined furniture member by member: each board, leg, rail or pad is its own part with its own
/// mesh, the intact prop is the union of them, and wooden members break into two halves with saw-tooth ends of bare
/// wood. Members whose boxes touch are joined, which is what holds the furniture together once it opens.
/// </summary>
internal sealed class FurnitureKit(string name)
{
    /// <summary>Boxes closer than this still touch (glue lines, the gap between two top boards).</summary>
    public const double Touch = 0.006;

    private readonly List<Member> members = new();
    private readonly ulong seed = SmallProps.BoardSeed(name);

    private sealed record Member(string Kind, MeshBuilder Shape, IReadOnlyList<PatternPieceDef> Fragments, IReadOnlyList<MeshBuilder> Scraps,
        DVec3 Min, DVec3 Max);

    /// <summary>The prop being built: the union of the members, and the boxes it collides with until it opens.</summary>
    public PropBuilder Prop { get; } = new();

    /// <summary>How many members so far; the index the next one gets.</summary>
    public int Count => members.Count;

    /// <summary>
    /// A wooden member of <paramref name="size"/> (length along its local X) centred at <paramref name="center"/>
    /// and turned by <paramref name="turn"/>, painted <paramref name="slot"/> at <paramref name="shade"/>. It breaks
    /// across at <paramref name="breakAt"/> of its length. <paramref name="dress"/> adds drawn detail to its mesh
    /// (a knob, a bevelled edge band) in prop space.
    /// </summary>
    public int Wood(string kind, DVec3 center, DVec3 size, DQuat turn, byte slot, byte shade, double breakAt, double bevel = 0.004,
        Action<MeshBuilder>? dress = null)
    {
        var shape = new MeshBuilder().Paint(slot, shade);
        using (shape.Place(center, turn))
        {
            Shapes.Box(shape, DVec3.Zero, size, bevel);
        }
        dress?.Invoke(shape);
        var (a, b) = BrokenPlank.Halves(center, size, turn, slot, breakAt, seed + (ulong)members.Count * 7919);
        if (dress is not null)
        {
            // The detail stays on the half nearer to it.
            var extra = new MeshBuilder();
            dress(extra);
            var at = Centre(extra);
            bool first = (at - a.Center).Length <= (at - b.Center).Length;
            var keep = first ? a : b;
            var merged = keep.Mesh.Translated(keep.Center);
            merged.Append(extra);
            var piece = PieceShapes.Centered(merged);
            (a, b) = first ? (piece, b) : (a, piece);
        }
        return Add(kind, shape, [a, b], []);
    }

    /// <summary>A member without a break of its own (an iron frame, a pad): its shape as modelled, scraps for textiles.</summary>
    public int Whole(string kind, MeshBuilder shape, IReadOnlyList<MeshBuilder>? scraps = null) => Add(kind, shape, [], scraps ?? []);

    private int Add(string kind, MeshBuilder shape, IReadOnlyList<PatternPieceDef> fragments, IReadOnlyList<MeshBuilder> scraps)
    {
        var (min, max) = Extent(shape);
        Prop.Mesh.Append(shape);
        members.Add(new Member(kind, shape, fragments, scraps, min, max));
        return members.Count - 1;
    }

    /// <summary>
    /// The prop and its fitted-furniture pattern. Each member is joined to every member whose box touches its own;
    /// <paramref name="movable"/> marks free-standing furniture that hits shove about.
    /// </summary>
    public (PropDef Prop, PatternDef Pattern) Build(IReadOnlyList<string[]> palettes, double footprint, bool movable)
    {
        var parts = new List<PatternPartDef>();
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var joined = new List<int>();
            for (int j = 0; j < members.Count; j++)
            {
                if (j != i && Touching(m, members[j]))
                {
                    joined.Add(j);
                }
            }
            var part = PatternParts.Part(m.Kind, m.Shape, m.Fragments);
            parts.Add(part with
            {
                JoinedTo = joined,
                FabricScraps = m.Scraps.Select(s => PieceShapes.Centered(s).Mesh).ToList(),
            });
        }
        var prop = new PropDef(name, "furniture", Prop.Mesh, Prop.Colliders, palettes)
        {
            Material = "Wood",
            Footprint = footprint,
            Receiver = PropReceiverDef.Fracturable(name),
        };
        var pattern = new PatternDef(name, name, palettes[0])
        {
            SourceMesh = prop.Mesh,
            Assembly = parts,
            Furniture = true,
            FittedFurniture = true,
            MovableFurniture = movable,
        };
        return (prop, pattern);
    }

    private static bool Touching(Member a, Member b) =>
        a.Min.X <= b.Max.X + Touch && b.Min.X <= a.Max.X + Touch
        && a.Min.Y <= b.Max.Y + Touch && b.Min.Y <= a.Max.Y + Touch
        && a.Min.Z <= b.Max.Z + Touch && b.Min.Z <= a.Max.Z + Touch;

    /// <summary>The smallest box around the mesh's vertices.</summary>
    public static (DVec3 Min, DVec3 Max) Extent(MeshBuilder m)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = -min;
        foreach (var v in m.Vertices)
        {
            var p = v.Position;
            min = new DVec3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new DVec3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }
        return (min, max);
    }

    private static DVec3 Centre(MeshBuilder m)
    {
        var (min, max) = Extent(m);
        return (min + max) * 0.5;
    }
}
