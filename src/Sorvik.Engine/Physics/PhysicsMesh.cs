using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A triangle mesh for collision, as CPU data: vertex positions (local space, metres) and triangle
/// indices (three per triangle, counter-clockwise seen from the front). The arrays are copied at creation,
/// so later changes to the caller's arrays do not reach colliders. Thread-safe once built:
/// <see cref="Cook"/> may run on a worker thread.
/// </summary>
public sealed class PhysicsMesh
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly object cookGate = new();
    private TriangleMesh? cookedTriangles;
    private Vector3[]? hullPoints;
    // Cooks by convexity and options (CollisionCooking); few per mesh, so a short array searched in order.
    private CookedCollision[] cooks = Array.Empty<CookedCollision>();

    /// <summary>Makes a mesh; throws <see cref="ArgumentException"/> for indices that are out of range, not a multiple of three, or vertices that are not finite.</summary>
    public PhysicsMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, string name = "Mesh")
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices; a triangle list needs a multiple of three.", nameof(indices));
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
            {
                throw new ArgumentException($"Mesh '{name}' vertex {i} is not finite.", nameof(vertices));
            }
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}' index {i} is {indices[i]}, outside 0 to {vertices.Length - 1}.", nameof(indices));
            }
        }
        this.vertices = vertices.ToArray();
        this.indices = indices.ToArray();
        Name = name;
        var b = vertices.Length > 0 ? Bounds.FromMinMax(vertices[0], vertices[0]) : default;
        for (int i = 1; i < vertices.Length; i++)
        {
            b.Encapsulate(vertices[i]);
        }
        LocalBounds = b;
    }

    public string Name { get; }

    /// <summary>Vertex positions, local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => indices.Length / 3;

    /// <summary>Bounds of the vertices, local space.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>
    /// Prepares the collision data now (triangle adjacency and the convex point set), so the first
    /// collider that uses the mesh does not pay for it. Safe to call from any thread, more than once.
    /// </summary>
    public void Cook()
    {
        _ = GetTriangleMesh();
        _ = GetHullPoints();
    }

    /// <summary>The triangle mesh at unit scale, built once.</summary>
    internal TriangleMesh GetTriangleMesh()
    {
        lock (cookGate)
        {
            return cookedTriangles ??= BuildTriangleMesh(Vector3.One);
        }
    }

    /// <summary>A triangle mesh with every vertex multiplied by <paramref name="scale"/> (not cached).</summary>
    internal TriangleMesh BuildTriangleMesh(Vector3 scale)
    {
        var scaled = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            scaled[i] = vertices[i] * scale;
        }
        // Degenerate triangles are dropped rather than failing the whole mesh; they carry no surface.
        return TriangleMesh.Create<Vector3>(scaled, indices, ignoreDegenerated: true);
    }

    /// <summary>The distinct vertex positions, which span the mesh's convex hull.</summary>
    internal Vector3[] GetHullPoints()
    {
        lock (cookGate)
        {
            return hullPoints ??= Distinct(vertices);
        }
    }

    /// <summary>The cook for one convexity and set of options, made now on the calling thread when it is missing.</summary>
    internal CookedCollision Cooked(bool convex, MeshCookingOptions options)
    {
        lock (cookGate)
        {
            if (Find(convex, options) is { } found)
            {
                return found;
            }
            var made = CollisionCooking.CookNow(this, convex, options);
            var grown = new CookedCollision[cooks.Length + 1];
            cooks.CopyTo(grown, 0);
            grown[^1] = made;
            cooks = grown;
            return made;
        }
    }

    /// <summary>The cook for one convexity and set of options when there is one.</summary>
    internal bool TryGetCooked(bool convex, MeshCookingOptions options, out CookedCollision? cooked)
    {
        lock (cookGate)
        {
            cooked = Find(convex, options);
            return cooked is not null;
        }
    }

    private CookedCollision? Find(bool convex, MeshCookingOptions options)
    {
        for (int i = 0; i < cooks.Length; i++)
        {
            if (cooks[i].Convex == convex && cooks[i].Options == options)
            {
                return cooks[i];
            }
        }
        return null;
    }

    internal static Vector3[] Distinct(ReadOnlySpan<Vector3> source)
    {
        var set = new HashSet<Vector3>(source.Length);
        var list = new List<Vector3>(source.Length);
        foreach (var v in source)
        {
            if (set.Add(v))
            {
                list.Add(v);
            }
        }
        return list.ToArray();
    }

    /// <summary>A box mesh of the given full size, centred on the origin (12 triangles).</summary>
    public static PhysicsMesh CreateBox(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        Span<Vector3> v =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        ReadOnlySpan<int> i =
        [
            0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
            3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
        ];
        return new PhysicsMesh(v, i, name);
    }
}
