using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Small jug meshes made in code: boxes whose faces are wound outward, optionally split at a height with a
/// painted water surface there (one texture region below, another above), or left open at the top.
/// </summary>
internal static class JugMeshes
{
    public static readonly Vector2 Water = new(0.125f, 0.25f);
    public static readonly Vector2 Glass = new(0.75f, 0.5f);

    /// <summary>A closed box from <paramref name="min"/> to <paramref name="max"/>, four vertices of its own per face (so welding matters).</summary>
    public static Mesh Box(Vector3 min, Vector3 max, string name = "Jug") => Build(min, max, float.NaN, openTop: false, name);

    /// <summary>A box without its top face.</summary>
    public static Mesh OpenBox(Vector3 min, Vector3 max) => Build(min, max, float.NaN, openTop: true, "Open jug");

    /// <summary>A closed box painted with water up to <paramref name="line"/>: its walls split there, the region below drawn as water, an upward surface across.</summary>
    public static Mesh Painted(Vector3 min, Vector3 max, float line, string name = "Painted jug") => Build(min, max, line, openTop: false, name);

    private static Mesh Build(Vector3 min, Vector3 max, float line, bool openTop, string name)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var center = (min + max) * 0.5f;
        bool painted = !float.IsNaN(line);

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uv, Vector3 outward)
        {
            int at = positions.Count;
            positions.AddRange([a, b, c, d]);
            uvs.AddRange([uv, uv, uv, uv]);
            bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f;
            if (flip)
            {
                triangles.AddRange([at, at + 2, at + 1, at, at + 3, at + 2]);
            }
            else
            {
                triangles.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
            }
        }

        // Side walls: x and z faces, each one quad or two split at the line.
        void Wall(Func<float, float, Vector3> at, Vector3 outward)
        {
            if (!painted)
            {
                Quad(at(0f, min.Y), at(1f, min.Y), at(1f, max.Y), at(0f, max.Y), Glass, outward);
                return;
            }
            Quad(at(0f, min.Y), at(1f, min.Y), at(1f, line), at(0f, line), Water, outward);
            Quad(at(0f, line), at(1f, line), at(1f, max.Y), at(0f, max.Y), Glass, outward);
        }

        Wall((s, y) => new Vector3(min.X, y, min.Z + s * (max.Z - min.Z)), -Vector3.UnitX);
        Wall((s, y) => new Vector3(max.X, y, min.Z + s * (max.Z - min.Z)), Vector3.UnitX);
        Wall((s, y) => new Vector3(min.X + s * (max.X - min.X), y, min.Z), -Vector3.UnitZ);
        Wall((s, y) => new Vector3(min.X + s * (max.X - min.X), y, max.Z), Vector3.UnitZ);
        Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            painted ? Water : Glass, -Vector3.UnitY);
        if (!openTop)
        {
            Quad(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Glass, Vector3.UnitY);
        }
        if (painted)
        {
            // The painted surface faces up from inside the jug.
            Quad(new(min.X, line, min.Z), new(max.X, line, min.Z), new(max.X, line, max.Z), new(min.X, line, max.Z), Water, Vector3.UnitY);
        }
        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Signed volume enclosed by a triangle soup (positive when wound outward).</summary>
    public static float SoupVolume(IReadOnlyList<Vector3> corners)
    {
        double sum = 0;
        for (int i = 0; i + 2 < corners.Count; i += 3)
        {
            sum += Vector3.Dot(corners[i], Vector3.Cross(corners[i + 1], corners[i + 2]));
        }
        return (float)(sum / 6.0);
    }
}
