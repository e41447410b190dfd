using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// A generated masonry chip layout for one prop (see <see cref="MasonryBuilder"/>): the wall mesh, the render
/// vertices as a mesh (the source triangles' corners, then three per face), the chip points, the faces with their
/// seven packed normals each (RGBA bytes) and the tables that tie faces to source triangles.
/// </summary>
internal sealed record MasonryPatternDef(string Name, string Prop, string[] Palette, MeshBuilder Source, MeshBuilder Render,
    string Fracture, MasonryPatternDef.Point[] Samples, MasonryPatternDef.Cut[] Faces, byte[] FacetNormals, int[] SourceStarts,
    int[] IntactIndices, int[] SourcePoints, double CoreDepth, bool OpeningLips)
{
    /// <summary>One chip point: rest and inset position, surface normal, opening side number, cuttable.</summary>
    public readonly record struct Point(DVec3 Rest, DVec3 Inset, DVec3 Normal, int Reveal, bool Cuttable);

    /// <summary>One face: corner sample ids, first render vertex, first facet normal, cuttable.</summary>
    public readonly record struct Cut(int A, int B, int C, int Vertex, int FirstNormal, bool Cuttable);
}
