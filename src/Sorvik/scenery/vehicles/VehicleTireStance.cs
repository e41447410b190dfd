using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// Lets a wreck settle onto flat or missing tyres: a punctured tyre gets a copy of its mesh pressed flat at the
/// bottom and its corner sinks; a thrown wheel lets its corner sink by most of its radius. Each step lowers and
/// tilts the chassis to the plane that best fits the sinking corners. Walkable footing baked from the chassis at
/// rest stays on a marker object left at the starting pose. Main thread only.
/// </summary>
public sealed class VehicleTireStance
{
    /// <summary>Name of the marker object left at the chassis's starting pose.</summary>
    public const string FootingName = "Original vehicle footing";

    // A group is tread when it reaches 96.5 % of the wheel's radius (compared squared).
    private const float TreadShare = 0.93122494f;

    private readonly Transform chassis;
    private readonly Vector3 home;
    private readonly Vector3 up;
    private readonly Quaternion restRotation;
    private readonly List<Tire> tires = new();
    private SceneObject? footing;

    /// <summary>One wheel of the vehicle.</summary>
    public sealed record class Tire
    {
        public Transform? socket;
        public MeshRenderer? filter;
        public MeshCollider? collider;
        public Mesh? flat;
        public Vector3 restPosition;
        public Quaternion restRotation;
        public Vector2 support;
        public float radius;
        public float travel;
        public float drop;
        public bool removed;
    }

    /// <summary>Finds the wheels under <paramref name="owner"/> and keeps the footing of <paramref name="surfaces"/> at the current pose.</summary>
    public VehicleTireStance(Transform owner, IReadOnlyList<Collider>? surfaces)
    {
        ArgumentNullException.ThrowIfNull(owner);
        chassis = owner;
        home = owner.Position;
        up = owner.Up;
        restRotation = owner.Rotation;
        var inverseRest = Quaternion.Inverse(restRotation);
        foreach (var filter in owner.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (filter.Mesh is not { } mesh || !VehicleCombustion.IsWheel(filter.SceneObject.Name))
            {
                continue;
            }
            var wheel = filter.Transform;
            var collider = filter.SceneObject.GetComponent<MeshCollider>();
            var offset = Vector3.Transform(wheel.Position - home, inverseRest);
            var box = collider?.Mesh is { } shape ? shape.LocalBounds : mesh.Bounds;
            tires.Add(new Tire
            {
                socket = wheel,
                filter = filter,
                collider = collider,
                support = new Vector2(offset.X, offset.Z),
                radius = RadiusAlong(box, wheel.LocalToWorldMatrix, up),
                restPosition = wheel.Position,
                restRotation = wheel.Rotation,
            });
        }
        footing = new SceneObject(FootingName);
        if (footing.Scene != owner.SceneObject.Scene)
        {
            SceneManager.MoveObjectToScene(footing, owner.SceneObject.Scene);
        }
        footing.Transform.SetParent(owner.Parent, worldPositionStays: false);
        footing.Transform.SetPositionAndRotation(home, restRotation);
        RetainFooting(surfaces, footing.Transform);
    }

    /// <summary>True while some tyre has not yet sunk as far as it is to go.</summary>
    public bool Settling { get; private set; }

    /// <summary>The tyres found at construction.</summary>
    public IReadOnlyList<Tire> Tires => tires;

    /// <summary>The footing marker, or null once disposed.</summary>
    public SceneObject? Footing => footing;

    /// <summary>
    /// Flattens the tyre of <paramref name="socket"/>, sinking its corner by at most <paramref name="maximumDrop"/>;
    /// true when it was flattened now (false for a tyre already flat, thrown, without a mesh collider or a readable mesh).
    /// </summary>
    public bool Puncture(Transform socket, float maximumDrop)
    {
        Tire? tire = null;
        foreach (var t in tires)
        {
            if (t.socket == socket && !(t.travel > 0f) && t.collider is not null && !t.removed)
            {
                tire = t;
                break;
            }
        }
        if (tire?.filter?.Mesh is not { IsReadable: true } mesh || mesh.VertexCount == 0 || socket is null || !socket)
        {
            return false;
        }
        var v = (Vector3[])mesh.Vertices.Clone();
        var toWorld = socket.LocalToWorldMatrix;
        var c = Vector3.Transform(mesh.Bounds.Center, toWorld);
        var tread = FindTread(mesh, v);
        var h = new float[v.Length];
        float lowest = 0f, rimLowest = float.PositiveInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            h[i] = Vector3.Dot(Vector3.Transform(v[i], toWorld) - c, up);
            lowest = MathF.Min(lowest, h[i]);
            if (!tread[i])
            {
                rimLowest = MathF.Min(rimLowest, h[i]);
            }
        }
        float drop = MathF.Min(maximumDrop, MathF.Min(-0.25f * lowest, rimLowest - lowest));
        if (!(drop > 0.001f))
        {
            return false;
        }
        float limit = lowest + drop;
        var localUp = Vector3.TransformNormal(up, socket.WorldToLocalMatrix);
        for (int i = 0; i < v.Length; i++)
        {
            if (tread[i] && h[i] < limit)
            {
                v[i] += localUp * (limit - h[i]);
            }
        }
        var flat = mesh.Copy(mesh.Name + " (punctured tread)");
        // Same vertex count, so the other streams stay; the bounds follow the new positions.
        flat.Vertices = v;
        tire.flat = flat;
        tire.filter.Mesh = flat;
        tire.collider!.Mesh = new PhysicsMesh(flat.Vertices, flat.Triangles, flat.Name);
        tire.travel = drop;
        Settling = true;
        return true;
    }

    /// <summary>
    /// Which vertices belong to the rubber of a wheel turning about its local x axis: the connected pieces (welded
    /// by position and texture coordinate) that reach 96.5 % of the wheel's radius in local y and z.
    /// </summary>
    public static bool[] FindTread(Mesh mesh, Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(vertices);
        int n = vertices.Length;
        var uv = mesh.Uv;
        bool hasUv = uv.Length == n;
        var parent = new int[n];
        var firstAt = new Dictionary<(Vector3, Vector2), int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = (vertices[i], hasUv ? uv[i] : Vector2.Zero);
            if (!firstAt.TryGetValue(key, out int group))
            {
                group = i;
                firstAt.Add(key, i);
            }
            parent[i] = group;
        }
        var triangles = mesh.Triangles;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }
            int ra = Find(parent, a);
            Join(parent, ra, b);
            Join(parent, Find(parent, a), c);
        }
        var centre = mesh.Bounds.Center;
        var reach = new float[n];
        float most = 0f;
        for (int i = 0; i < n; i++)
        {
            float dy = vertices[i].Y - centre.Y, dz = vertices[i].Z - centre.Z;
            float r2 = dy * dy + dz * dz;
            int root = Find(parent, i);
            reach[root] = MathF.Max(reach[root], r2);
            most = MathF.Max(most, r2);
        }
        var tread = new bool[n];
        float threshold = TreadShare * most;
        for (int i = 0; i < n; i++)
        {
            tread[i] = reach[Find(parent, i)] >= threshold;
        }
        return tread;
    }

    /// <summary>The wheel of <paramref name="socket"/> is gone: its corner sinks by most of its radius.</summary>
    public void RemoveWheel(Transform socket)
    {
        foreach (var t in tires)
        {
            if (t.socket == socket && !t.removed)
            {
                t.removed = true;
                t.travel = MathF.Max(t.travel, 0.9f * t.radius);
                Settling = true;
                return;
            }
        }
    }

    /// <summary>One settling step: every corner sinks toward its travel (in 0.4 s) and the chassis takes the best-fitting plane.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !Settling || tires.Count == 0)
        {
            return;
        }
        Settling = false;
        // PERF: index loops over the list; no LINQ, nothing allocated.
        var m = Vector2.Zero;
        float md = 0f;
        for (int i = 0; i < tires.Count; i++)
        {
            var t = tires[i];
            float speed = 2.5f * t.travel * dt;
            t.drop = t.drop < t.travel ? MathF.Min(t.travel, t.drop + speed) : MathF.Max(t.travel, t.drop - speed);
            if (t.travel > t.drop)
            {
                Settling = true;
            }
            m += t.support;
            md += t.drop;
        }
        m /= tires.Count;
        md /= tires.Count;
        float sxx = 0f, szz = 0f, sxz = 0f, bx = 0f, bz = 0f;
        for (int i = 0; i < tires.Count; i++)
        {
            var e = tires[i].support - m;
            float d = tires[i].drop - md;
            sxx += e.X * e.X;
            szz += e.Y * e.Y;
            sxz += e.X * e.Y;
            bx += e.X * d;
            bz += e.Y * d;
        }
        var g = Slope(sxx, szz, sxz, bx, bz);
        var normal = Vector3.Normalize(new Vector3(g.X, 1f, g.Y));
        float centreDrop = md - Vector2.Dot(g, m);
        if (chassis)
        {
            chassis.SetPositionAndRotation(home - up * centreDrop, restRotation * FromUp(normal));
        }
        for (int i = 0; i < tires.Count; i++)
        {
            var t = tires[i];
            if (t.socket is { } socket && socket && !t.removed)
            {
                socket.SetPositionAndRotation(t.restPosition - up * t.drop, t.restRotation);
            }
        }
    }

    /// <summary>Releases the flattened meshes and the footing marker.</summary>
    public void Dispose()
    {
        foreach (var t in tires)
        {
            t.flat?.ReleaseNative();
            t.flat = null;
        }
        if (footing is not null && footing && !footing.IsDestroyed)
        {
            EngineObject.Destroy(footing);
        }
        footing = null;
    }

    /// <summary>The slope (x, z) of the least-squares plane of drops over supports, from the centred sums.</summary>
    internal static Vector2 Slope(float sxx, float szz, float sxz, float bx, float bz)
    {
        float det = sxx * szz - sxz * sxz;
        if (det > 1e-4f)
        {
            return new Vector2((bx * szz - bz * sxz) / det, (bz * sxx - bx * sxz) / det);
        }
        if (sxx + szz > 1e-4f)
        {
            return new Vector2(bx, bz) / (sxx + szz);
        }
        return Vector2.Zero;
    }

    // The shortest rotation taking straight up to the unit vector n.
    private static Quaternion FromUp(Vector3 n)
    {
        float d = n.Y;
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var axis = Vector3.Cross(Vector3.UnitY, n);
        var q = new Quaternion(axis.X, axis.Y, axis.Z, 1f + d);
        return Quaternion.Normalize(q);
    }

    // Half the height of a local box along the world direction u: the extents weighted by how far each scaled axis leans into u.
    private static float RadiusAlong(Bounds box, Matrix4x4 toWorld, Vector3 u)
    {
        var e = box.Extents;
        return e.X * MathF.Abs(Vector3.Dot(u, new Vector3(toWorld.M11, toWorld.M12, toWorld.M13)))
            + e.Y * MathF.Abs(Vector3.Dot(u, new Vector3(toWorld.M21, toWorld.M22, toWorld.M23)))
            + e.Z * MathF.Abs(Vector3.Dot(u, new Vector3(toWorld.M31, toWorld.M32, toWorld.M33)));
    }

    private static void RetainFooting(IReadOnlyList<Collider>? surfaces, Transform anchor)
    {
        if (surfaces is null)
        {
            return;
        }
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var c = surfaces[i];
            if (c is null || !c || !c.Enabled || c.IsTrigger || !seen.Add(c.SceneObject))
            {
                continue;
            }
            GlassWalkableSupport.RetainAtAnchor(c.SceneObject.GetComponents<Collider>(), anchor);
        }
    }

    // Union-find with path halving.
    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static void Join(int[] parent, int rootA, int b)
    {
        int rb = Find(parent, b);
        if (rb != rootA)
        {
            parent[rb] = rootA;
        }
    }
}
