using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>How a <see cref="MeshCollider"/>'s mesh is cooked into collision data. Bit 30 is never used.</summary>
[Flags]
public enum MeshCookingOptions
{
    /// <summary>The mesh's vertices and triangles as they are.</summary>
    None = 0,

    /// <summary>
    /// Vertices at the same position become one: a hull keeps each corner once, and triangles split at texture
    /// seams share their edges, so contacts slide across the seam.
    /// </summary>
    WeldVertices = 1,

    /// <summary>
    /// Triangles without area are left out of a triangle cook. Without it a mesh holding one cannot be cooked as
    /// triangles and collides with nothing.
    /// </summary>
    DropDegenerateTriangles = 2,
}

/// <summary>
/// The cooked-collision cache. Cooking turns a <see cref="PhysicsMesh"/> into what the simulation needs for one
/// convexity and set of <see cref="MeshCookingOptions"/> (a convex hull with its mass properties, or a triangle
/// tree with edge adjacency); the result is kept on the mesh under that key, so a <see cref="MeshCollider"/> built
/// later with the same mesh, convexity and options at unit scale takes the cooked data instead of cooking on the
/// main thread. <see cref="Cook"/> is thread-safe (worker threads may fill the cache while the main thread
/// runs).
/// </summary>
public static class CollisionCooking
{
    /// <summary>The options a new <see cref="MeshCollider"/> starts with: weld vertices, drop degenerate triangles.</summary>
    public const MeshCookingOptions DefaultOptions = MeshCookingOptions.WeldVertices | MeshCookingOptions.DropDegenerateTriangles;

    /// <summary>
    /// Cooks <paramref name="mesh"/> for the given convexity and options unless that is cooked already. Safe
    /// from any thread, also for the same mesh on several threads at once (one cook wins, the others wait for it).
    /// A mesh that cannot be cooked (a hull of fewer than four points, a flat hull) is remembered as such.
    /// </summary>
    public static void Cook(PhysicsMesh mesh, bool convex, MeshCookingOptions options)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _ = mesh.Cooked(convex, options);
    }

    /// <summary>Whether <paramref name="mesh"/> already holds a cook for this convexity and these options. Any thread.</summary>
    public static bool IsCooked(PhysicsMesh mesh, bool convex, MeshCookingOptions options) =>
        mesh.TryGetCooked(convex, options, out _);

    /// <summary>True when a scale is one on every axis, the scale at which cooked data is used as it is.</summary>
    internal static bool IsUnitScale(Vector3 scale) =>
        MathF.Abs(scale.X - 1f) < 1e-6f && MathF.Abs(scale.Y - 1f) < 1e-6f && MathF.Abs(scale.Z - 1f) < 1e-6f;

    /// <summary>Cooks one mesh for one key (called under the mesh's lock).</summary>
    internal static CookedCollision CookNow(PhysicsMesh mesh, bool convex, MeshCookingOptions options)
    {
        var weld = (options & MeshCookingOptions.WeldVertices) != 0;
        if (convex)
        {
            var points = weld ? PhysicsMesh.Distinct(mesh.Vertices) : mesh.Vertices.ToArray();
            return new CookedCollision(convex, options, points, MakeHull(points), null, Array.Empty<int>());
        }
        var (triangles, source) = CookTriangles(mesh.Vertices, mesh.Indices, weld, (options & MeshCookingOptions.DropDegenerateTriangles) != 0);
        return new CookedCollision(convex, options, Array.Empty<Vector3>(), null, triangles, source);
    }

    /// <summary>The hull shape at unit scale with its mass properties, or null when the points span no volume.</summary>
    internal static PointCloudShape? MakeHull(Vector3[] points)
    {
        if (points.Length < 4)
        {
            return null;
        }
        var jitter = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            jitter[i] = points[i];
        }
        try
        {
            return new PointCloudShape(jitter);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // Triangles at unit scale, with a map from each kept triangle to its source triangle.
    private static (TriangleMesh? Mesh, int[] Source) CookTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, bool weld, bool dropDegenerate)
    {
        int[] remap = Array.Empty<int>();
        if (weld)
        {
            remap = new int[vertices.Length];
            var first = new Dictionary<Vector3, int>(vertices.Length);
            for (int i = 0; i < vertices.Length; i++)
            {
                if (!first.TryGetValue(vertices[i], out int kept))
                {
                    kept = i;
                    first.Add(vertices[i], i);
                }
                remap[i] = kept;
            }
        }
        int triangles = indices.Length / 3;
        var keptIndices = new List<int>(indices.Length);
        var source = new List<int>(triangles);
        for (int t = 0; t < triangles; t++)
        {
            int ia = indices[3 * t], ib = indices[3 * t + 1], ic = indices[3 * t + 2];
            if (weld)
            {
                (ia, ib, ic) = (remap[ia], remap[ib], remap[ic]);
            }
            if (dropDegenerate)
            {
                var a = vertices[ia];
                var b = vertices[ib];
                var d = vertices[ic];
                var n = Vector3.Cross(b - a, d - a);
                float scale = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, d), Vector3.DistanceSquared(a, d)));
                if (!(n.LengthSquared() > 1e-10f * scale * scale) || scale <= 0f)
                {
                    continue;
                }
            }
            keptIndices.Add(ia);
            keptIndices.Add(ib);
            keptIndices.Add(ic);
            source.Add(t);
        }
        if (source.Count == 0)
        {
            return (null, Array.Empty<int>());
        }
        try
        {
            var built = TriangleMesh.Create<Vector3>(vertices.ToArray(), keptIndices.ToArray(), ignoreDegenerated: false);
            return (built, source.ToArray());
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            // A triangle without area, kept because the options do not drop them: the mesh cannot be cooked.
            return (null, Array.Empty<int>());
        }
    }
}

/// <summary>One cook of a mesh: for a convex key the hull points and shape, else the triangle tree. Immutable.</summary>
internal sealed class CookedCollision
{
    public CookedCollision(bool convex, MeshCookingOptions options, Vector3[] hullPoints, PointCloudShape? hull, TriangleMesh? triangles, int[] source)
    {
        Convex = convex;
        Options = options;
        HullPoints = hullPoints;
        Hull = hull;
        Triangles = triangles;
        Source = source;
    }

    public bool Convex { get; }
    public MeshCookingOptions Options { get; }

    /// <summary>Points spanning the hull, unit scale (convex cooks).</summary>
    public Vector3[] HullPoints { get; }

    /// <summary>The hull with its mass properties; colliders take clones sharing its points. Null when it spans no volume.</summary>
    public PointCloudShape? Hull { get; }

    /// <summary>Triangles at unit scale (triangle cooks); null without any kept triangle.</summary>
    public TriangleMesh? Triangles { get; }

    /// <summary>Source triangle of each kept triangle.</summary>
    public int[] Source { get; }
}
