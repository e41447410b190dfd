using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

/// <summary>
/// Turns open or badly wound scenery meshes into closed solids, so a piece that flies free shows no see-through
/// back: coincident vertices are welded, each connected surface is wound one way and outward, open sheets gain a
/// back side a small gauge behind them with rims along their boundaries, and closed shells thinner than the gauge
/// are stretched to it. Main thread only; callers keep or share the result.
/// </summary>
public static partial class ScenerySolidMesh
{
    /// <summary>Corner order of a face written as given.</summary>
    public static readonly int[] ForwardWinding = { 0, 1, 2 };

    /// <summary>Corner order of a face written the other way round.</summary>
    public static readonly int[] ReverseWinding = { 0, 2, 1 };

    /// <summary>
    /// A closed copy of <paramref name="source"/> named after it with " (solid)", sheets thickened to at most
    /// <paramref name="maximumThickness"/> metres; null when the source is missing, unreadable, cannot be read as
    /// triangles, or is already a closed, outward solid of enough thickness. The source is never changed.
    /// </summary>
    public static Mesh? Repair(Mesh? source, float maximumThickness)
    {
        if (source is null || !source.IsReadable || source.VertexCount < 3)
        {
            return null;
        }
        var work = new Work(source);
        if (!work.CollectFaces())
        {
            return null;
        }
        bool changed = false;
        for (int f = 0; f < work.faces.Count; f++)
        {
            if (!work.faces[f].visited)
            {
                changed |= work.WriteComponent(f, maximumThickness);
            }
        }
        return changed ? work.output.Build(source, work) : null;
    }

    /// <summary>The unordered pair of two welded vertices.</summary>
    public static (int, int) Edge(int a, int b) => (Math.Min(a, b), Math.Max(a, b));

    /// <summary>One distinct input triangle.</summary>
    public sealed class Face
    {
        /// <summary>The triangle's source vertex indices as given.</summary>
        public readonly int[] corners;

        /// <summary>The source's back face over the same welded vertices, or null.</summary>
        public int[]? opposite;

        /// <summary>Submesh the triangle came from.</summary>
        public readonly int slot;

        /// <summary>Submesh of <see cref="opposite"/>.</summary>
        public int oppositeSlot;

        /// <summary>Reached by the component search.</summary>
        public bool visited;

        /// <summary>Written with reversed winding to agree with its component.</summary>
        public bool reversed;

        /// <summary>(p1 - p0) x (p2 - p0): the face normal times twice the area.</summary>
        public readonly Vector3 area;

        public Face(int[] corners, Vector3 area, int slot)
        {
            this.corners = corners;
            this.area = area;
            this.slot = slot;
        }
    }

    /// <summary>One use of a welded edge by a face, in the face's winding order.</summary>
    public readonly record struct Side(int face, int from, int to);

    /// <summary>The repaired vertices and per-submesh triangle lists being filled; vertices are never shared.</summary>
    public sealed class Output
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Vector2> uv2 = new();
        public readonly List<EngineColor> colors = new();
        public readonly List<int>[] slots;

        public Output(int count)
        {
            slots = new List<int>[count];
            for (int i = 0; i < count; i++)
            {
                slots[i] = new List<int>();
            }
        }

        /// <summary>Appends one vertex and its index to the slot's triangle list.</summary>
        public void Corner(int slot, Vector3 position, Vector3 normal, Vector2 tex, Vector2 light, EngineColor color)
        {
            slots[slot].Add(positions.Count);
            positions.Add(position);
            normals.Add(normal);
            uv.Add(tex);
            uv2.Add(light);
            colors.Add(color);
        }

        internal Mesh Build(Mesh source, Work work)
        {
            var mesh = new Mesh(source.Name + " (solid)");
            if (positions.Count >= 65536)
            {
                mesh.IndexFormat = IndexFormat.UInt32;
            }
            mesh.Vertices = positions.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.Uv = uv.ToArray();
            // The engine's meshes carry no second texture channel or tangents, so there is none to carry over.
            if (work.colors is not null)
            {
                mesh.Colors = colors.ToArray();
            }
            mesh.SubMeshCount = slots.Length;
            for (int s = 0; s < slots.Length; s++)
            {
                mesh.SetTriangles(slots[s].ToArray(), s);
            }
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
