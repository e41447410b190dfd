using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>One fragment of a pattern: its mesh around its own origin, an optional closed visual, where the origin sits.</summary>
internal sealed record PatternPieceDef(MeshBuilder Mesh, DVec3 Center, MeshBuilder? SolidVisual = null);

/// <summary>One part of an assembly pattern, fields as the game's record names them (kind by its enumeration name).</summary>
internal sealed record PatternPartDef(string Kind, PatternPieceDef Shape)
{
    public IReadOnlyList<PatternPieceDef> Fragments { get; init; } = [];

    public IReadOnlyList<PatternPieceDef> FuelSplinters { get; init; } = [];

    /// <summary>Indices of the prop's pieces whose support holds this part up.</summary>
    public IReadOnlyList<int> SupportMask { get; init; } = [];

    public bool BearingBoard { get; init; }

    /// <summary>Indices of the parts of the same assembly this part is joined to.</summary>
    public IReadOnlyList<int> JoinedTo { get; init; } = [];

    public IReadOnlyList<MeshBuilder> FabricScraps { get; init; } = [];
}

/// <summary>
/// How one breakable prop comes apart, as written to scenery/patterns.json: the pieces it shatters into (with
/// the ones that stay standing as support), the parts it opens into, or the shell a hit dents. Positions are in
/// the prop's space, up is +Y; <see cref="Palette"/> colours every mesh of the pattern.
/// </summary>
internal sealed record PatternDef(string Name, string Prop, string[] Palette)
{
    public MeshBuilder? SourceMesh { get; init; }

    public IReadOnlyList<PatternPieceDef> Pieces { get; init; } = [];

    /// <summary>Indices of the pieces that stay standing when the prop shatters (0 to 31).</summary>
    public IReadOnlyList<int> SupportPieces { get; init; } = [];

    public bool PreserveFootingOnBreak { get; init; }

    public bool ReleaseSupportedShell { get; init; }

    public bool RollsOnImpact { get; init; }

    public IReadOnlyList<PatternPartDef> Assembly { get; init; } = [];

    public bool Furniture { get; init; }

    public bool FittedFurniture { get; init; }

    public bool MovableFurniture { get; init; }

    public MeshBuilder? DentTemplate { get; init; }

    /// <summary>Vertex indices of <see cref="DentTemplate"/> that a dent may move.</summary>
    public IReadOnlyList<int> ShellVertices { get; init; } = [];

    /// <summary>Lower and upper height of the dentable band.</summary>
    public (double Low, double High) ShellHeight { get; init; }
}
