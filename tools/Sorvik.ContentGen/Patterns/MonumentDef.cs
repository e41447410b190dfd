using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// How one monument is cut into cells, as written to scenery/monuments.json: the whole surface (every section's
/// vertices one after another, the outer skin as its triangles), the sections and the cells, fields named as the
/// game's record names them. Positions are in the prop's space.
/// </summary>
internal sealed record MonumentPatternDef(string Name, string Prop, string[] Palette, MeshBuilder Surface)
{
    public IReadOnlyList<MonumentSectionDef> Sections { get; init; } = [];

    public IReadOnlyList<MonumentCellDef> Cells { get; init; } = [];
}

/// <summary>
/// One section: its mesh (vertices of every face of its cells, the outer skin as its triangles), where its vertices
/// begin in the surface, the triangle corners of every face in its own vertex numbers, its cells and their box.
/// </summary>
internal sealed record MonumentSectionDef(string Name, MeshBuilder Stone, int VertexStart, IReadOnlyList<int> Indices,
    IReadOnlyList<int> Cells, DVec3 Min, DVec3 Max)
{
    public bool FullyDestructible { get; init; }
}

/// <summary>One cell: its section, its box, optional chip and hull meshes, its flags, neighbours and faces.</summary>
internal sealed record MonumentCellDef(int Section, DVec3 Min, DVec3 Max, IReadOnlyList<int> Neighbors, IReadOnlyList<MonumentFaceDef> Faces)
{
    public MeshBuilder? Chip { get; init; }

    public MeshBuilder? Hull { get; init; }

    public bool Permanent { get; init; }

    public bool Anchored { get; init; }
}

/// <summary>A face: the cell across it (-1 for the skin) and its run of corners in the section's indices.</summary>
internal readonly record struct MonumentFaceDef(int Neighbor, int Start, int Count);
