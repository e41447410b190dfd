using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryStockPattern
{
    /// <summary>
    /// Sets sub-mesh <paramref name="slot"/> of <paramref name="colliderMesh"/> to <paramref name="faces"/> (three
    /// indices a triangle) followed by every face reversed (a, c, b for a, b, c), so a ray meets each face from
    /// either side. The mesh keeps the array it is given, so each call hands it a new one; other sub-meshes stay.
    /// </summary>
    public static void SetTwoSidedTriangles(Mesh colliderMesh, List<int> faces, int slot)
    {
        ArgumentNullException.ThrowIfNull(colliderMesh);
        colliderMesh.SetTriangles(TwoSided(faces), slot);
    }

    /// <summary>The faces of <paramref name="faces"/> followed by each of them reversed (a, c, b for a, b, c), as a new array.</summary>
    public static int[] TwoSided(List<int> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        int n = faces.Count;
        if (n % 3 != 0)
        {
            throw new ArgumentException($"{n} indices is not a whole number of triangles.", nameof(faces));
        }
        var both = new int[n * 2];
        for (int i = 0; i < n; i += 3)
        {
            int a = faces[i], b = faces[i + 1], c = faces[i + 2];
            both[i] = a;
            both[i + 1] = b;
            both[i + 2] = c;
            both[n + i] = a;
            both[n + i + 1] = c;
            both[n + i + 2] = b;
        }
        return both;
    }
}
