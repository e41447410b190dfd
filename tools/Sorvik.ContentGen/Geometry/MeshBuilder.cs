namespace Sorvik.ContentGen.Geometry;

/// <summary>One vertex of a generated mesh: position, normal and a colour given as palette slot and shade.</summary>
internal readonly record struct GenVertex(DVec3 Position, DVec3 Normal, byte Slot, byte Shade);

/// <summary>
/// Collects flat-shaded faces for one mesh. Faces are given as convex polygons and an outward hint; the
/// builder orients them so the normal (b - a) x (c - a) points outward. A transform stack places parts, and
/// <see cref="Slot"/> and <see cref="Shade"/> colour whatever is added next.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<GenVertex> vertices = new();
    private readonly List<int> indices = new();
    private readonly Stack<(DQuat Rotation, DVec3 Translation, DVec3 Scale)> stack = new();
    private DQuat rotation = DQuat.Identity;
    private DVec3 translation = DVec3.Zero;
    private DVec3 scale = new(1, 1, 1);

    /// <summary>Palette slot of faces added next.</summary>
    public byte Slot { get; set; }

    /// <summary>Brightness of faces added next, 128 = 1.0 (0 to 255 maps 0 to 2).</summary>
    public byte Shade { get; set; } = 128;

    public IReadOnlyList<GenVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public int TriangleCount => indices.Count / 3;

    public bool IsEmpty => indices.Count == 0;

    /// <summary>Sets colour state and returns this builder, for chained part code.</summary>
    public MeshBuilder Paint(byte slot, byte shade = 128)
    {
        Slot = slot;
        Shade = shade;
        return this;
    }

    /// <summary>Applies a local placement (scale, then rotation, then translation) until the scope is disposed.</summary>
    public IDisposable Place(DVec3 at, DQuat? rotate = null, DVec3? scaleBy = null)
    {
        stack.Push((rotation, translation, scale));
        var r = rotate ?? DQuat.Identity;
        var s = scaleBy ?? new DVec3(1, 1, 1);
        // New point p maps to outer(r * (s * p) + at).
        translation = translation + rotation.Rotate(at.Scale(scale));
        rotation = rotation * r;
        scale = scale.Scale(s);
        return new Scope(this);
    }

    private void PopPlacement()
    {
        (rotation, translation, scale) = stack.Pop();
    }

    private DVec3 ToOuter(DVec3 p) => translation + rotation.Rotate(p.Scale(scale));

    /// <summary>Adds a convex polygon; <paramref name="outward"/> is any vector pointing out of the solid (local space).</summary>
    public void Face(ReadOnlySpan<DVec3> points, DVec3 outward)
    {
        if (points.Length < 3)
        {
            return;
        }
        Span<DVec3> p = stackalloc DVec3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            p[i] = ToOuter(points[i]);
        }
        var hint = rotation.Rotate(new DVec3(SafeInv(scale.X) * outward.X, SafeInv(scale.Y) * outward.Y, SafeInv(scale.Z) * outward.Z));
        var n = PolygonNormal(p);
        if (n.Length < 1e-12)
        {
            return;
        }
        bool flip = DVec3.Dot(n, hint) < 0;
        if (flip)
        {
            n = -n;
        }
        int start = vertices.Count;
        for (int i = 0; i < p.Length; i++)
        {
            vertices.Add(new GenVertex(p[flip ? p.Length - 1 - i : i], n, Slot, Shade));
        }
        for (int i = 1; i + 1 < p.Length; i++)
        {
            indices.Add(start);
            indices.Add(start + i);
            indices.Add(start + i + 1);
        }
    }

    public void Tri(DVec3 a, DVec3 b, DVec3 c, DVec3 outward) => Face([a, b, c], outward);

    public void Quad(DVec3 a, DVec3 b, DVec3 c, DVec3 d, DVec3 outward) => Face([a, b, c, d], outward);

    /// <summary>Adds a triangle exactly as wound (for caps of concave outlines, already triangulated).</summary>
    public void RawTriangle(DVec3 a, DVec3 b, DVec3 c)
    {
        var pa = ToOuter(a);
        var pb = ToOuter(b);
        var pc = ToOuter(c);
        var n = DVec3.Cross(pb - pa, pc - pa).Normalized();
        if (n == DVec3.Zero)
        {
            return;
        }
        int start = vertices.Count;
        vertices.Add(new GenVertex(pa, n, Slot, Shade));
        vertices.Add(new GenVertex(pb, n, Slot, Shade));
        vertices.Add(new GenVertex(pc, n, Slot, Shade));
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
    }

    /// <summary>Adds one vertex exactly as given (no placement, no triangle); its number.</summary>
    public int AddVertex(GenVertex vertex)
    {
        vertices.Add(vertex);
        return vertices.Count - 1;
    }

    /// <summary>Adds one triangle of vertices already added, exactly as wound.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Appends every face of another builder, placed by the current transform.</summary>
    public void Append(MeshBuilder other)
    {
        for (int t = 0; t < other.indices.Count; t += 3)
        {
            var a = other.vertices[other.indices[t]];
            var b = other.vertices[other.indices[t + 1]];
            var c = other.vertices[other.indices[t + 2]];
            byte slot = Slot, shade = Shade;
            Slot = a.Slot;
            Shade = a.Shade;
            RawTriangle(a.Position, b.Position, c.Position);
            Slot = slot;
            Shade = shade;
        }
    }

    /// <summary>A copy mirrored across the YZ plane (left from right), faces re-wound so they stay outward.</summary>
    public MeshBuilder MirroredX()
    {
        var m = new MeshBuilder();
        for (int t = 0; t < indices.Count; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            m.Slot = a.Slot;
            m.Shade = a.Shade;
            m.RawTriangle(a.Position.MirrorX(), c.Position.MirrorX(), b.Position.MirrorX());
        }
        return m;
    }

    /// <summary>A copy moved by <paramref name="offset"/> (used to express bind-space parts in bone space).</summary>
    public MeshBuilder Translated(DVec3 offset)
    {
        var m = new MeshBuilder();
        using (m.Place(offset))
        {
            m.Append(this);
        }
        return m;
    }

    private static DVec3 PolygonNormal(ReadOnlySpan<DVec3> p)
    {
        // Newell's method: robust for slightly non-planar quads.
        double x = 0, y = 0, z = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            x += (a.Y - b.Y) * (a.Z + b.Z);
            y += (a.Z - b.Z) * (a.X + b.X);
            z += (a.X - b.X) * (a.Y + b.Y);
        }
        return new DVec3(x, y, z).Normalized();
    }

    private static double SafeInv(double v) => Math.Abs(v) < 1e-12 ? 0 : 1.0 / v;

    private sealed class Scope(MeshBuilder owner) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                owner.PopPlacement();
            }
        }
    }
}
