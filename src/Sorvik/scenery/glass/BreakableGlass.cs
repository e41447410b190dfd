using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// Breakable glass: a glass mesh cut at its first hit into small triangular cells that strikes knock out. The
/// component exists only from the first hit on (<see cref="TryHit"/> adds and builds it); the pane's own
/// renderer and colliders are then replaced by a child renderer of the unbroken cells and the colliders of what
/// is left. All positions are in the pane's local space unless a name says world; lengths are metres.
/// </summary>
public sealed partial class BreakableGlass : Component
{
    /// <summary>One corner of a cell.</summary>
    public struct Vertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector2 uv;
        public Vector2 uv2;
        public Rgba color;

        /// <summary>The cut point of side a-b; the same whichever end comes first.</summary>
        public static Vertex Split(Vertex a, Vertex b)
        {
            var d = b.position - a.position;
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
            float along = az > MathF.Max(ax, ay) ? d.Z : ax > ay ? d.X : d.Y;
            var mid = (a.position + b.position) * 0.5f * 4f;
            int gx = (int)MathF.Round(mid.X, MidpointRounding.ToEven);
            int gy = (int)MathF.Round(mid.Y, MidpointRounding.ToEven);
            int gz = (int)MathF.Round(mid.Z, MidpointRounding.ToEven);
            int h = unchecked((gx * 73) ^ (gy * 157) ^ (gz * 43));
            float t = (h & 7) * 0.02f + 0.43f;
            if (along < 0f)
            {
                // Measured from the end lower on the dominant axis, so both orders give the very same point.
                (a, b) = (b, a);
            }
            var normal = a.normal + t * (b.normal - a.normal);
            float length = normal.Length();
            float w = Math.Clamp(t, 0f, 1f);
            return new Vertex
            {
                position = a.position + t * (b.position - a.position),
                normal = length > 1e-5f ? normal / length : Vector3.Zero,
                uv = a.uv + t * (b.uv - a.uv),
                uv2 = a.uv2 + t * (b.uv2 - a.uv2),
                color = new Rgba(Blend(a.color.r, b.color.r, w), Blend(a.color.g, b.color.g, w),
                    Blend(a.color.b, b.color.b, w), Blend(a.color.a, b.color.a, w)),
            };
        }

        private static byte Blend(byte from, byte to, float t) => (byte)(from + (to - from) * t);
    }

    /// <summary>An 8-bit RGBA colour, as vertex colours are cut and blended.</summary>
    public readonly record struct Rgba(byte r, byte g, byte b, byte a)
    {
        public static readonly Rgba White = new(255, 255, 255, 255);

        public static Rgba From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

        public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

        private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
    }

    /// <summary>One cell: a small triangle of glass owning vertices <see cref="first"/> .. first + 2.</summary>
    public struct Triangle
    {
        /// <summary>Index of the cell's first vertex (always three times the cell index).</summary>
        public int first;

        /// <summary>Pane id: the welded root vertex of the source triangle the cell was cut from.</summary>
        public int pane;

        /// <summary>Sub-mesh (material slot) of the source triangle.</summary>
        public int slot;

        /// <summary>Centroid of the three corners.</summary>
        public Vector3 center;

        /// <summary>The cell has been knocked out (never restored).</summary>
        public bool broken;
    }

    /// <summary>A connected group of source triangles while building: box, doubled area and summed normal.</summary>
    public sealed class Island
    {
        public Bounds bounds;
        public float area;
        public Vector3 normal;
    }

    /// <summary>A node of the subdivision tree with its thin collision prism (mobile, trigger or carried panes).</summary>
    public sealed class Plate
    {
        public Vector3 a, b, c;

        /// <summary>Cells [begin, end) were produced under this node.</summary>
        public int begin, end;

        /// <summary>Child plates; <see cref="left"/> is -1 for a leaf.</summary>
        public int left = -1, right;

        /// <summary>Broken cells under the node at the last refresh; -1 before the first.</summary>
        public int previousLost = -1;

        public MeshCollider? collider;

        /// <summary>The prism mesh "Retained glass collision".</summary>
        public Mesh? hull;
    }

    /// <summary>One distinct cell side inside a pane and the cells on it.</summary>
    public struct GlassEdge
    {
        /// <summary>Vertex indices of the side's start and end as seen from <see cref="firstCell"/>.</summary>
        public int a, b;

        public int firstCell;

        /// <summary>The second cell on the side; -1 for an open side.</summary>
        public int secondCell;

        /// <summary>Third and further cells on the side; none until needed.</summary>
        public List<int>? extraCells;
    }

    /// <summary>Cells per block of the hit search.</summary>
    public const int CellsPerBlock = 32;

    /// <summary>The cells in creation order (index = cell id).</summary>
    public List<Triangle> triangles = new();

    /// <summary>Three corners per cell, in cell order.</summary>
    public List<Vertex> vertices = new();

    /// <summary>Drawn index list of each sub-mesh of <see cref="surface"/>.</summary>
    public List<int>[]? indices;

    /// <summary>Slots whose index lists must be rebuilt.</summary>
    public bool[]? dirtySlots;

    /// <summary>Drawn mesh of the remaining glass ("... damaged glazing").</summary>
    public Mesh? surface;

    /// <summary>Two-sided copy of <see cref="surface"/> for the non-convex collider.</summary>
    public Mesh? collisionSurface;

    /// <summary>The pane's own renderer, switched off at the first strike.</summary>
    public MeshRenderer? original;

    /// <summary>Renderer of the child "Remaining glazing".</summary>
    public MeshRenderer? remaining;

    /// <summary>Non-convex collider of the remaining glass (panes without plates).</summary>
    public MeshCollider? remainingShape;

    /// <summary>The colliders on the pane's own object when it was built.</summary>
    public Collider[] oldShapes = Array.Empty<Collider>();

    /// <summary>Number of unbroken cells.</summary>
    public int live;

    /// <summary>Local box of each block of <see cref="CellsPerBlock"/> consecutive cells.</summary>
    public Bounds[]? cellBlocks;

    /// <summary>Prefix counts of broken cells (plates only), cells + 1 long.</summary>
    public int[]? lostPrefix;

    /// <summary>Subdivision tree nodes; none when the pane does not use plates.</summary>
    public List<Plate>? plates;

    /// <summary>Root plate of every source triangle, in build order.</summary>
    public List<int> plateRoots = new();

    /// <summary>One of <see cref="oldShapes"/> was a trigger.</summary>
    public bool triggerSurface;

    /// <summary>The cell-side graph.</summary>
    public List<GlassEdge>? sharedEdges;

    /// <summary>Shared-edge index of side k of a cell, at the cell's first vertex index + k.</summary>
    public int[]? edgeBySide;

    /// <summary>One bit per shared edge: drawn as a broken rim.</summary>
    public uint[]? exposedEdges;

    /// <summary>The rim mesh "Beveled glass edges".</summary>
    public Mesh? rimMesh;

    /// <summary>Per cell: held by the frame.</summary>
    public bool[]? mounted;

    /// <summary>Per cell: stamp of the last flood that reached it.</summary>
    public int[]? visited;

    /// <summary>Flood queue, one slot per cell.</summary>
    public int[]? walk;

    /// <summary>Current flood stamp; only grows.</summary>
    public int visit;

    /// <summary>Extra cell links across collinear open sides.</summary>
    public Dictionary<int, List<int>>? splitNeighbors;

    /// <summary>Frame of a glass table.</summary>
    public MeshCollider? tableFrame;

    /// <summary>Leg id of each frame-mesh vertex.</summary>
    public int[]? legOfVertex;

    /// <summary>Leg id a cell rests on, -1 for none.</summary>
    public int[]? legOfCell;

    /// <summary>Number of table legs.</summary>
    public int legCount;

    /// <summary>Per leg: it has fallen.</summary>
    public bool[]? legDown;

    /// <summary>Per leg: its separate piece.</summary>
    public SceneObject?[]? legPieces;

    /// <summary>Crack planes of table panes, by pane.</summary>
    public Dictionary<int, List<Vector4>>? cracks;

    /// <summary>Colliders of dropped table pieces.</summary>
    public List<Collider> fallenShelves = new();

    /// <summary>
    /// Whether <paramref name="target"/> is glass: its own surface kind when it carries one, else whether its
    /// mesh renderer's material is named as glass (any letter case). False for none.
    /// </summary>
    public static bool IsGlass(Transform? target)
    {
        if (!target)
        {
            return false;
        }
        var surface = target!.SceneObject.GetComponent<ObjMaterial>();
        if (surface is not null)
        {
            return surface.ObjMat == MaterialBase.MaterialName.Glass;
        }
        var renderer = target.SceneObject.GetComponent<MeshRenderer>();
        var material = renderer?.SharedMaterial;
        return material is not null && material.Name.Contains("glass", StringComparison.OrdinalIgnoreCase);
    }
}
