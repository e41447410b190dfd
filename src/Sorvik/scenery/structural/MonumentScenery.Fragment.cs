using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

// Meshes of pieces that leave the monument: a fragment cut from the pattern for any set of cells, and a convex
// collision mesh for one cell.
public sealed partial class MonumentScenery
{
    // PERF: the fragment's streams are gathered here and copied into the mesh at the end.
    private static readonly List<Vector3> fragmentPositions = new(512);
    private static readonly List<Vector3> fragmentNormals = new(512);
    private static readonly List<Vector2> fragmentUv = new(512);
    private static readonly List<EngineColor> fragmentColors = new(512);
    private static readonly List<int> fragmentTriangles = new(1536);
    private static readonly Dictionary<int, int> fragmentVertices = new(512);
    private static readonly Dictionary<Vector3, int> weldedPositions = new(64);

    /// <summary>
    /// The mesh of the cells <paramref name="members"/>, centred on the box around their cell boxes (given back
    /// as <paramref name="centre"/>, local space): their outer skin and every face toward a cell that is not a
    /// member; faces shared by two members are left out. Streams the stone lacks come out as zero texture
    /// coordinates, opaque white, and normals computed from the triangles. Rebuilt into <paramref name="reusable"/>
    /// when given (keeping its name), else a new mesh named <paramref name="name"/>; none, with
    /// <paramref name="reusable"/> untouched, when there are no triangles.
    /// </summary>
    public Mesh? MakeFragment(List<int> members, string name, out Vector3 centre, Mesh? reusable)
    {
        var cells = pattern!.cells;
        var marks = fragmentGroup!;
        int g = ++groupNumber;
        var box = cells[members[0]].bounds;
        for (int i = 0; i < members.Count; i++)
        {
            marks[members[i]] = g;
            box.Encapsulate(cells[members[i]].bounds);
        }
        centre = box.Center;

        fragmentPositions.Clear();
        fragmentNormals.Clear();
        fragmentUv.Clear();
        fragmentColors.Clear();
        fragmentTriangles.Clear();
        fragmentVertices.Clear();
        bool allNormals = true;
        for (int i = 0; i < members.Count; i++)
        {
            var cell = cells[members[i]];
            var region = regions![cell.section];
            var section = region.data;
            var positions = region.Vertices;
            var normals = region.Normals;
            var uv = region.UV;
            var colors = region.Colors;
            allNormals &= normals.Length > 0;
            var faces = cell.faces;
            for (int fi = 0; fi < faces.Length; fi++)
            {
                var face = faces[fi];
                if (face.neighbor >= 0 && marks[face.neighbor] == g)
                {
                    continue;
                }
                int end = face.start + face.count;
                for (int e = face.start; e < end; e++)
                {
                    int c = section.indices[e];
                    int key = c + section.vertexStart;
                    if (!fragmentVertices.TryGetValue(key, out int mapped))
                    {
                        mapped = fragmentPositions.Count;
                        fragmentVertices.Add(key, mapped);
                        fragmentPositions.Add(positions[c] - centre);
                        if (normals.Length > 0)
                        {
                            fragmentNormals.Add(normals[c]);
                        }
                        fragmentUv.Add(uv.Length > 0 ? uv[c] : Vector2.Zero);
                        fragmentColors.Add(colors.Length > 0 ? colors[c] : EngineColor.White);
                    }
                    fragmentTriangles.Add(mapped);
                }
            }
        }
        fragmentVertices.Clear();
        if (fragmentTriangles.Count == 0)
        {
            return null;
        }
        var mesh = reusable ?? new Mesh(name);
        if (reusable is not null)
        {
            mesh.Clear();
        }
        if (fragmentPositions.Count >= 65536)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        mesh.Vertices = fragmentPositions.ToArray();
        bool withNormals = allNormals && fragmentNormals.Count == fragmentPositions.Count;
        if (withNormals)
        {
            mesh.Normals = fragmentNormals.ToArray();
        }
        mesh.Uv = fragmentUv.ToArray();
        mesh.Colors = fragmentColors.ToArray();
        mesh.SetTriangles(fragmentTriangles.ToArray(), 0);
        if (!withNormals)
        {
            mesh.RecalculateNormals();
        }
        return mesh;
    }

    /// <summary>
    /// A convex collision mesh for one cell: its authored hull, else its authored chip, else "Loose stone
    /// collision", welded once from all its faces and kept (and destroyed) by the monument.
    /// </summary>
    public Mesh GetCellHull(int cell)
    {
        var c = pattern!.cells[cell];
        if ((c.hull ?? c.chip) is { } authored)
        {
            return authored;
        }
        fallbackHulls ??= new Dictionary<int, Mesh>();
        if (fallbackHulls.TryGetValue(cell, out var made))
        {
            return made;
        }
        var region = regions![c.section];
        var positions = region.Vertices;
        var indices = region.data.indices;
        weldedPositions.Clear();
        fragmentPositions.Clear();
        fragmentTriangles.Clear();
        var faces = c.faces;
        for (int fi = 0; fi < faces.Length; fi++)
        {
            int end = faces[fi].start + faces[fi].count;
            for (int e = faces[fi].start; e < end; e++)
            {
                var at = positions[indices[e]];
                if (!weldedPositions.TryGetValue(at, out int number))
                {
                    number = fragmentPositions.Count;
                    weldedPositions.Add(at, number);
                    fragmentPositions.Add(at);
                }
                fragmentTriangles.Add(number);
            }
        }
        weldedPositions.Clear();
        var mesh = new Mesh("Loose stone collision") { Vertices = fragmentPositions.ToArray() };
        mesh.SetTriangles(fragmentTriangles.ToArray(), 0);
        fallbackHulls.Add(cell, mesh);
        return mesh;
    }
}
