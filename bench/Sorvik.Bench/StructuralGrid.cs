/*
 * Builds a solid block of box cells as a monument pattern and places it in the scene for the
 * benches. Place calls Build, which walks the cells layer by layer and has AddFace append each
 * face to that layer's lists. Id turns grid coordinates into the cell index that neighbours, faces
 * and sections share. Each layer becomes a section with its own mesh, and its vertices are then
 * appended to one surface mesh, which serves as the intact rendering and as the source of the
 * collision mesh.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Bench;

/// <summary>
/// A generated monument bigger than any content column: 20 × 10 × 20 box cells of 6 cm (4,000 cells), one section
/// per layer of cells, every cell face two triangles on four corners of its own, the outer faces drawn, the bottom
/// layer anchored.
/// </summary>
internal static class StructuralGrid
{
    private const int Width = 20, Height = 10, Depth = 20;
    private const float CellSize = 0.06f;

    /// <summary>The grid's size, metres (its corner at the object's origin).</summary>
    public static Vector3 Extent => new Vector3(Width, Height, Depth) * CellSize;

    /// <summary>
    /// X runs fastest, then Z, then Y, so a layer's cells are contiguous: layer y holds ids y * 400
    /// to y * 400 + 399. For example, Id(3, 2, 1) = (2 * 20 + 1) * 20 + 3 = 823. The result is only
    /// meaningful for coordinates inside the grid, since x = 20 would alias the first cell of the
    /// next row.
    /// </summary>
    private static int Id(int x, int y, int z) => (y * Depth + z) * Width + x;

    /// <summary>Builds the pattern and stands a monument of it with its corner at <paramref name="corner"/> (Y from the ground there).</summary>
    public static MonumentScenery? Place(Vector3 corner, Func<float, float, float> groundAt)
    {
        var pattern = Build();
        var go = new SceneObject(pattern.name);
        // Kept inactive until the pattern, renderer and collider are all assigned, so the monument
        // is not activated half set up.
        go.SetActive(false);
        go.Layer = Layers.Env;
        // The ground is sampled once, under the centre of the footprint, and the base is sunk 2 cm
        // below it. The Y of the corner passed in is ignored.
        go.Transform.Position = new Vector3(corner.X, groundAt(corner.X + Extent.X / 2f, corner.Z + Extent.Z / 2f) - 0.02f, corner.Z);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.surface;
        renderer.SharedMaterial = PropMeshes.SceneryMaterial;
        var hull = go.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(pattern.surface);
        var monument = go.AddComponent<MonumentScenery>();
        monument.pattern = pattern;
        monument.intact = renderer;
        monument.hull = hull;
        go.SetActive(true);
        Physics.SyncTransforms();
        return monument;
    }

    private static MonumentPattern Build()
    {
        var size = new Vector3(CellSize);
        var cells = new MonumentPattern.Cell[Width * Height * Depth];
        var sections = new MonumentPattern.Section[Height];
        var surfaceVertices = new List<Vector3>();
        var surfaceNormals = new List<Vector3>();
        var surfaceIndices = new List<int>();
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns and would pile up over 4,000 cells.
        Span<int> step = stackalloc int[3];
        for (int y = 0; y < Height; y++)
        {
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            // Holds the triangles of all faces, inner ones included, while skin holds only those
            // of the outer faces. Both index into this layer's own vertices, starting from 0.
            var indices = new List<int>();
            var skin = new List<int>();
            var ids = new List<int>();
            for (int z = 0; z < Depth; z++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int id = Id(x, y, z);
                    ids.Add(id);
                    var faces = new List<MonumentPattern.Face>(6);
                    var neighbours = new List<int>(6);
                    var min = new Vector3(x, y, z) * size;
                    for (int axis = 0; axis < 3; axis++)
                    {
                        for (int sign = -1; sign <= 1; sign += 2)
                        {
                            // Reset for each face, because the previous pass moved one of the
                            // coordinates.
                            step[0] = x;
                            step[1] = y;
                            step[2] = z;
                            step[axis] += sign;
                            bool inside = step[0] is >= 0 and < Width && step[1] is >= 0 and < Height && step[2] is >= 0 and < Depth;
                            // -1 marks an outer face, since 0 is a valid cell id. Cell (0, 0, 0)
                            // gets -1 on its three negative sides and the neighbours 1, 400 and 20
                            // on its positive ones.
                            int across = inside ? Id(step[0], step[1], step[2]) : -1;
                            if (across >= 0)
                            {
                                neighbours.Add(across);
                            }
                            // Taken before AddFace appends, so the face records where its six
                            // indices begin in the section's index list.
                            int start = indices.Count;
                            AddFace(vertices, normals, indices, min, min + size, axis, sign);
                            faces.Add(new MonumentPattern.Face(across, start, 6));
                            if (across < 0)
                            {
                                for (int k = start; k < start + 6; k++)
                                {
                                    skin.Add(indices[k]);
                                }
                            }
                        }
                    }
                    cells[id] = new MonumentPattern.Cell
                    {
                        section = y,
                        bounds = Bounds.FromMinMax(min, min + size),
                        anchored = y == 0,
                        neighbors = neighbours.ToArray(),
                        faces = faces.ToArray(),
                    };
                }
            }
            // The mesh carries the vertices of every face but draws only the skin, so the indices
            // of inner faces remain valid against the same vertex array.
            var stone = new Mesh($"Grid layer {y}") { Vertices = vertices.ToArray() };
            stone.Normals = normals.ToArray();
            stone.SetTriangles(skin.ToArray(), 0);
            sections[y] = new MonumentPattern.Section
            {
                name = $"layer {y}",
                stone = stone,
                vertexStart = surfaceVertices.Count,
                indices = indices.ToArray(),
                cells = ids.ToArray(),
                damageBounds = Bounds.FromMinMax(new Vector3(0f, y, 0f) * size, new Vector3(Width, y + 1, Depth) * size),
                fullyDestructible = true,
            };
            // Must run before this layer's vertices are appended: the current count is the offset
            // that turns layer indices into surface indices, and it equals the section's
            // vertexStart. A layer adds 400 * 6 * 4 = 9,600 vertices, so index 5 of layer 3
            // becomes 28,805.
            foreach (int i in skin)
            {
                surfaceIndices.Add(i + surfaceVertices.Count);
            }
            surfaceVertices.AddRange(vertices);
            surfaceNormals.AddRange(normals);
        }
        var surface = new Mesh("Bench grid column surface") { Vertices = surfaceVertices.ToArray() };
        surface.Normals = surfaceNormals.ToArray();
        surface.SetTriangles(surfaceIndices.ToArray(), 0);
        return new MonumentPattern { name = "Bench grid column", surface = surface, sections = sections, cells = cells };
    }

    // Four corners of one face of the box wound so the face looks out along the axis and sign.
    private static void AddFace(List<Vector3> vertices, List<Vector3> normals, List<int> indices, Vector3 min, Vector3 max, int axis, int sign)
    {
        // The other two axes in cyclic order, so that u cross v points along the positive axis:
        // for axis 0 they are Y and Z.
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int k = 0; k < 4; k++)
        {
            var c = min;
            Set(ref c, axis, sign < 0 ? Get(min, axis) : Get(max, axis));
            // Corners 0 to 3 go round the rectangle as (min, min), (max, min), (max, max), (min,
            // max) in u and v. Going round rather than across is what lets the two triangles below
            // share the diagonal 0 to 2.
            Set(ref c, u, k is 1 or 2 ? Get(max, u) : Get(min, u));
            Set(ref c, v, k >= 2 ? Get(max, v) : Get(min, v));
            corners[k] = c;
        }
        var n = Vector3.Zero;
        Set(ref n, axis, sign);
        // The corners as generated face the positive side, so a negative face fails this test.
        // Swapping corners 1 and 3 reverses the winding and keeps the diagonal.
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0f)
        {
            (corners[1], corners[3]) = (corners[3], corners[1]);
        }
        // Every face adds four new vertices, because neighbouring faces of a box need different
        // normals at the same corner.
        int at = vertices.Count;
        foreach (var c in corners)
        {
            vertices.Add(c);
            normals.Add(n);
        }
        indices.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}
