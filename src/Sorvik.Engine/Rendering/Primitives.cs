using System.Numerics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Builds the built-in shapes as CPU meshes with normals and UVs. <see cref="Get"/> hands out one shared mesh
/// per shape (do not edit it); the Create methods make new meshes of any size.
/// </summary>
public static class Primitives
{
    private static readonly Mesh?[] shared = new Mesh?[6];

    /// <summary>The shared unit mesh of a shape (see <see cref="PrimitiveShape"/> for sizes).</summary>
    public static Mesh Get(PrimitiveShape shape)
    {
        int i = (int)shape;
        return shared[i] ??= shape switch
        {
            PrimitiveShape.Cube => CreateBox(Vector3.One),
            PrimitiveShape.Sphere => CreateSphere(0.5f, 24, 16),
            PrimitiveShape.Plane => CreatePlane(1f, 1f, 1),
            PrimitiveShape.Cylinder => CreateCylinder(0.5f, 1f, 24),
            PrimitiveShape.Capsule => CreateCapsule(0.5f, 2f, 16, 8),
            PrimitiveShape.Quad => CreateQuad(1f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
    }

    /// <summary>A box of full size <paramref name="size"/>, centred, with hard edges (24 vertices).</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new MeshBuilder("Box");
        var h = size * 0.5f;
        Face(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        Face(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        return b.ToMesh();
    }

    /// <summary>A flat rectangle on XZ facing +Y, centred, split into <paramref name="divisions"/>² cells.</summary>
    public static Mesh CreatePlane(float width, float depth, int divisions)
    {
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder("Plane");
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                int i = z * row + x;
                // Seen from above (+Y) with +Z up the page, (i, i+row, i+1) runs clockwise.
                b.Triangle(i, i + row, i + 1);
                b.Triangle(i + 1, i + row, i + row + 1);
            }
        }
        return b.ToMesh();
    }

    /// <summary>A rectangle on XY facing −Z (towards a camera that looks along +Z), centred.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var b = new MeshBuilder("Quad");
        Face(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.ToMesh();
    }

    /// <summary>A UV sphere of <paramref name="radius"/>, centred, smooth.</summary>
    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.ToMesh();
    }

    /// <summary>A closed cylinder of <paramref name="radius"/> along +Y from 0 to <paramref name="height"/>, smooth sides, flat caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder("Cylinder");
        for (int y = 0; y <= 1; y++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Vertex(new Vector3(n.X * radius, y * height, n.Z * radius), n, new Vector2(u, y));
            }
        }
        Grid(b, 0, segments, 1);
        Cap(b, radius, height, segments, up: true);
        Cap(b, radius, 0f, segments, up: false);
        return b.ToMesh();
    }

    /// <summary>A capsule along Y of <paramref name="radius"/> and tip-to-tip <paramref name="height"/>, centred, smooth.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder("Capsule");
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Lower hemisphere rings 0..capRings, upper capRings+1..rings: the band between is the straight part.
            bool upper = r > capRings;
            float t = upper ? (r - 1) / (float)(capRings * 2) : r / (float)(capRings * 2);
            float phi = t * MathF.PI;
            float yOffset = upper ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0f, yOffset, 0f);
                b.Vertex(p, n, new Vector2(u, (p.Y + height * 0.5f) / MathF.Max(height, 1e-6f)));
            }
        }
        Grid(b, 0, segments, rings);
        return b.ToMesh();
    }

    private static void Face(MeshBuilder b, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        var c = normal * MathF.Abs(Vector3.Dot(normal, half));
        var r = right * MathF.Abs(Vector3.Dot(right, half));
        var u = up * MathF.Abs(Vector3.Dot(up, half));
        int i = b.Vertex(c - r - u, normal, new Vector2(0, 0));
        b.Vertex(c - r + u, normal, new Vector2(0, 1));
        b.Vertex(c + r + u, normal, new Vector2(1, 1));
        b.Vertex(c + r - u, normal, new Vector2(1, 0));
        // Seen from the front, with right to the right and up upwards: bottom-left, top-left, top-right is clockwise.
        b.Triangle(i, i + 1, i + 2);
        b.Triangle(i, i + 2, i + 3);
    }

    private static void Grid(MeshBuilder b, int start, int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i = start + r * row + s;
                // Rings go up and segments turn from +X towards +Z: seen from outside this is clockwise.
                b.Triangle(i, i + row, i + 1);
                b.Triangle(i + 1, i + row, i + row + 1);
            }
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = center + 1 + s, c = center + 2 + s;
            if (up) b.Triangle(center, c, a); else b.Triangle(center, a, c);
        }
    }
}
