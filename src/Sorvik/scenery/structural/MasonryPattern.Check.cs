/*
 * Validates a masonry layout's tables against each other before a wall chips from it. FindFault
 * returns at the first mismatch, and its order matters: array sizes are compared with the source
 * triangle count first, so the loops after them can index sourceStarts and sourcePoints without
 * bounds tests of their own. Refused turns the returned text into the load warning.
 */
namespace Sorvik.Scenery.Structural;

public sealed partial class MasonryPattern
{
    /// <summary>
    /// The first thing that makes the layout inconsistent, naming the record and the range it breaks ("face 812
    /// names sample 9000 of 4100 samples"); null for a layout a wall can chip. A wall with a refused pattern stays
    /// whole, since the run time trusts every number it reads here.
    /// </summary>
    public string? FindFault()
    {
        if (source is null)
        {
            return "no source mesh";
        }
        int triangles = SourceTriangles;
        // SourceTriangles is 0 both for no entries and for one, so the empty array needs its own
        // test; the loop below reads sourceStarts[0] even with no triangles.
        if (sourceStarts.Length == 0)
        {
            return "sourceStarts is empty";
        }
        // Counts triangles in the collision copy, the mesh whose hit numbers index sourceStarts; a
        // missing copy counts as 0.
        int sourceTriangles = SourceShape?.TriangleCount ?? 0;
        if (triangles != sourceTriangles)
        {
            return $"sourceStarts covers {triangles} triangles of a source of {sourceTriangles}";
        }
        if (intactIndices.Length != 3 * triangles)
        {
            return $"intactIndices holds {intactIndices.Length} entries for {triangles} source triangles";
        }
        if (sourcePoints.Length != 3 * triangles)
        {
            return $"sourcePoints holds {sourcePoints.Length} entries for {triangles} source triangles";
        }
        int previous = 0;
        for (int t = 0; t <= triangles; t++)
        {
            int start = sourceStarts[t];
            // Starts may repeat but not fall: 0, 4, 4, 9 over 9 faces passes and leaves triangle 1
            // without faces. A negative first start fails against previous = 0.
            if (start < previous || start > faces.Length || (t == 0 && start != 0))
            {
                return $"source triangle {t} starts at face {start} of {faces.Length} faces after {previous}";
            }
            previous = start;
        }
        if (sourceStarts[triangles] != faces.Length)
        {
            return $"sourceStarts ends at face {sourceStarts[triangles]} of {faces.Length} faces";
        }
        for (int i = 0; i < intactIndices.Length; i++)
        {
            if ((uint)intactIndices[i] >= (uint)vertices.Length)
            {
                return $"intact corner {i} names vertex {intactIndices[i]} of {vertices.Length} vertices";
            }
            if ((uint)sourcePoints[i] >= (uint)samples.Length)
            {
                return $"source corner {i} names sample {sourcePoints[i]} of {samples.Length} samples";
            }
        }
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            // The test is for null, not zero, so sample 0 is still reported when there are no
            // samples.
            if ((Outside(face.a) ?? Outside(face.b) ?? Outside(face.c)) is { } sample)
            {
                return $"face {f} names sample {sample} of {samples.Length} samples";
            }
            if (face.vertex < 0 || face.vertex + 3 > vertices.Length)
            {
                return $"face {f} names vertices {face.vertex} to {face.vertex + 2} of {vertices.Length} vertices";
            }
            if (face.firstNormal < 0 || face.firstNormal + 7 > facetNormals.Length)
            {
                return $"face {f} names facet normals {face.firstNormal} to {face.firstNormal + 6} of {facetNormals.Length}";
            }
        }
        return null;

        int? Outside(int sample) => (uint)sample >= (uint)samples.Length ? sample : null;
    }

    /// <summary>The warning for a pattern <see cref="FindFault"/> refused.</summary>
    public static string Refused(string name, string fault) => $"Masonry pattern '{name}': {fault}; the prop stays whole.";
}
