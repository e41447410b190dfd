using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Builds monuments in code: a grid of box cells (x, y, z; sizes <see cref="Size"/>, the grid's corner at the
/// origin), one section per horizontal layer of cells, each face two triangles with four corners of its own whose
/// winding faces out. The bottom layer is anchored unless told otherwise.
/// </summary>
internal sealed class MonumentRig
{
    public readonly int Width, Height, Depth;
    public readonly Vector3 Size;
    public bool anchoredBottom = true;
    public Func<int, int, int, bool>? permanent;
    public Func<int, Mesh?>? chip;

    public MonumentRig(int width, int height, int depth, Vector3? size = null)
    {
        Width = width;
        Height = height;
        Depth = depth;
        Size = size ?? new Vector3(0.1f);
    }

    public int Id(int x, int y, int z) => (y * Depth + z) * Width + x;

    public Vector3 Centre(int x, int y, int z) => (new Vector3(x, y, z) + new Vector3(0.5f)) * Size;

    public Vector3 Centre(int id)
    {
        int x = id % Width, z = id / Width % Depth, y = id / (Width * Depth);
        return Centre(x, y, z);
    }

    public MonumentPattern Pattern(string name = "Test column")
    {
        var cells = new MonumentPattern.Cell[Width * Height * Depth];
        var sections = new MonumentPattern.Section[Height];
        var surfaceVertices = new List<Vector3>();
        var surfaceNormals = new List<Vector3>();
        for (int y = 0; y < Height; y++)
        {
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            var indices = new List<int>();
            var skin = new List<int>();
            var ids = new List<int>();
            for (int z = 0; z < Depth; z++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int id = Id(x, y, z);
                    ids.Add(id);
                    var faces = new List<MonumentPattern.Face>();
                    var neighbours = new List<int>();
                    var min = new Vector3(x, y, z) * Size;
                    var max = min + Size;
                    for (int axis = 0; axis < 3; axis++)
                    {
                        for (int sign = -1; sign <= 1; sign += 2)
                        {
                            var step = new[] { x, y, z };
                            step[axis] += sign;
                            bool inside = step[0] >= 0 && step[0] < Width && step[1] >= 0 && step[1] < Height && step[2] >= 0 && step[2] < Depth;
                            int across = inside ? Id(step[0], step[1], step[2]) : -1;
                            if (across >= 0)
                            {
                                neighbours.Add(across);
                            }
                            int start = indices.Count;
                            AddFace(vertices, normals, indices, min, max, axis, sign);
                            faces.Add(new MonumentPattern.Face(across, start, 6));
                            if (across < 0)
                            {
                                for (int k = start; k < start + 6; k++) skin.Add(indices[k]);
                            }
                        }
                    }
                    cells[id] = new MonumentPattern.Cell
                    {
                        section = y,
                        bounds = Bounds.FromMinMax(min, max),
                        anchored = anchoredBottom && y == 0,
                        permanent = permanent?.Invoke(x, y, z) ?? false,
                        chip = chip?.Invoke(id),
                        neighbors = neighbours.ToArray(),
                        faces = faces.ToArray(),
                    };
                }
            }
            var stone = new Mesh($"Layer {y}") { Vertices = vertices.ToArray() };
            stone.Normals = normals.ToArray();
            stone.SetTriangles(skin.ToArray(), 0);
            sections[y] = new MonumentPattern.Section
            {
                name = $"layer {y}",
                stone = stone,
                vertexStart = surfaceVertices.Count,
                indices = indices.ToArray(),
                cells = ids.ToArray(),
                damageBounds = Bounds.FromMinMax(new Vector3(0f, y, 0f) * Size, new Vector3(Width, y + 1, Depth) * Size),
            };
            surfaceVertices.AddRange(vertices);
            surfaceNormals.AddRange(normals);
        }
        var surface = new Mesh(name + " surface") { Vertices = surfaceVertices.ToArray() };
        surface.Normals = surfaceNormals.ToArray();
        var all = new List<int>();
        foreach (var s in sections)
        {
            foreach (var i in s.stone!.GetTriangles(0)) all.Add(i + s.vertexStart);
        }
        surface.SetTriangles(all.ToArray(), 0);
        return new MonumentPattern { name = name, surface = surface, sections = sections, cells = cells };
    }

    // Four corners of one face of the box, wound so (b - a) x (c - a) points out along the axis and sign.
    private static void AddFace(List<Vector3> vertices, List<Vector3> normals, List<int> indices, Vector3 min, Vector3 max, int axis, int sign)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        var corners = new Vector3[4];
        for (int k = 0; k < 4; k++)
        {
            var p = new float[3];
            p[axis] = sign < 0 ? Get(min, axis) : Get(max, axis);
            p[u] = (k == 1 || k == 2) ? Get(max, u) : Get(min, u);
            p[v] = (k >= 2) ? Get(max, v) : Get(min, v);
            corners[k] = new Vector3(p[0], p[1], p[2]);
        }
        var outward = new float[3];
        outward[axis] = sign;
        var n = new Vector3(outward[0], outward[1], outward[2]);
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0f)
        {
            (corners[1], corners[3]) = (corners[3], corners[1]);
        }
        int at = vertices.Count;
        foreach (var c in corners)
        {
            vertices.Add(c);
            normals.Add(n);
        }
        indices.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A monument of <paramref name="pattern"/> at <paramref name="position"/>, enabled, with its intact renderer and collider.</summary>
    public static MonumentScenery Place(MonumentPattern pattern, Vector3 position = default)
    {
        var go = new SceneObject(pattern.name);
        go.SetActive(false);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.surface;
        renderer.SharedMaterials = new Material?[] { new Material(name: "Stone") };
        var hull = go.AddComponent<MeshCollider>();
        hull.Mesh = Sorvik.Scenery.CollisionCookAhead.CollisionMesh(pattern.surface);
        var monument = go.AddComponent<MonumentScenery>();
        monument.pattern = pattern;
        monument.intact = renderer;
        monument.hull = hull;
        go.SetActive(true);
        return monument;
    }
}
