using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// One section of a trunk body: its mesh around its own centre, the splinters thrown in its place when it is cut
/// (each around its own centre, in the prop's space), how many of them fly as one offcut, its flags and the
/// sections it touches.
/// </summary>
internal sealed record TrunkSectionDef(PatternPieceDef Shape)
{
    public IReadOnlyList<PatternPieceDef> Splinters { get; init; } = [];

    public int Shreds { get; init; }

    public bool Grounded { get; init; }

    public bool Stump { get; init; }

    public bool Blossom { get; init; }

    public bool Upright { get; init; }

    public IReadOnlyList<int> Contacts { get; init; } = [];
}

/// <summary>
/// How a tree, cactus, fence, counter or barbed wire comes apart section by section, as written to
/// scenery/trunks.json. Positions are in the prop's space, up is +Y; <see cref="Palette"/> colours every mesh.
/// </summary>
internal sealed record TrunkPatternDef(string Name, string Prop, string[] Palette)
{
    public bool Cactus { get; init; }

    public bool Fence { get; init; }

    public bool Counter { get; init; }

    public bool WoodenFence { get; init; }

    public bool BarbedWire { get; init; }

    public int WireLayers { get; init; }

    public int WireSpans { get; init; }

    /// <summary>For wire, per section the point where the wire can be touched.</summary>
    public IReadOnlyList<DVec3> WireContacts { get; init; } = [];

    public IReadOnlyList<TrunkSectionDef> Sections { get; init; } = [];
}
