using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The cell layout of a stone monument: the whole visible surface, its sections (each with its own mesh and the
/// triangles of every face of its cells) and the small cells the stone is divided into. Positions, boxes and meshes
/// are in the monument's local space; cells and sections are numbered by their index. Shared read-only by every
/// monument of the pattern. Main thread only.
/// </summary>
public sealed class MonumentPattern
{
    /// <summary>The pattern's name, as content lists it; names it in load warnings.</summary>
    public string name { get; init; } = "";

    /// <summary>The whole visible monument: every section's vertices one after another, from its <see cref="Section.vertexStart"/>.</summary>
    public Mesh? surface { get; init; }

    /// <summary>The sections.</summary>
    public Section[] sections { get; init; } = Array.Empty<Section>();

    /// <summary>The cells, indexed by cell id.</summary>
    public Cell[] cells { get; init; } = Array.Empty<Cell>();

    /// <summary>A new readable copy of <see cref="surface"/>, owned and destroyed by the caller; null without a surface.</summary>
    public Mesh? CreateWritableSurface() => surface?.Copy(surface.Name);

    /// <summary>One section of the monument: its mesh, its triangle corners and its cells.</summary>
    public sealed record Section
    {
        /// <summary>Names the section's collider object, its rebuilt collider mesh and fallen stones cut from it.</summary>
        public string name { get; init; } = "";

        /// <summary>
        /// The section's own mesh: vertex i is vertex <see cref="vertexStart"/> + i of the surface. Its first
        /// sub-mesh holds the section's intact outer triangles; it is the section's collider until first rebuilt.
        /// </summary>
        public Mesh? stone { get; init; }

        /// <summary>First vertex of this section in the surface.</summary>
        public int vertexStart { get; init; }

        /// <summary>Triangle corners, three per triangle, in <see cref="stone"/> vertex numbers: every face of every cell of the section.</summary>
        public int[] indices { get; init; } = Array.Empty<int>();

        /// <summary>Ids of the section's cells.</summary>
        public int[] cells { get; init; } = Array.Empty<int>();

        /// <summary>A box enclosing the section's cells: bounds the contact search and the rebuilt collider mesh.</summary>
        public Bounds damageBounds { get; init; }

        /// <summary>Every cell of the section may go; kept with the content, not read while playing.</summary>
        public bool fullyDestructible { get; init; }
    }

    /// <summary>One cell: a small block of stone with its faces toward its neighbours and toward the outside.</summary>
    public sealed record Cell
    {
        /// <summary>Index of the cell's section.</summary>
        public int section { get; init; }

        /// <summary>The cell's box; its centre measures bite distances.</summary>
        public Bounds bounds { get; init; }

        /// <summary>Loose-chip mesh used when this cell falls alone; null for none.</summary>
        public Mesh? chip { get; init; }

        /// <summary>Convex collision mesh of the cell; null for none.</summary>
        public Mesh? hull { get; init; }

        /// <summary>Never chipped by a hit, and bites neither take it nor spread through it; it can still fall when cut off.</summary>
        public bool permanent { get; init; }

        /// <summary>Rests on the ground or the base: the support flood ends here.</summary>
        public bool anchored { get; init; }

        /// <summary>Ids of the adjacent cells.</summary>
        public int[] neighbors { get; init; } = Array.Empty<int>();

        /// <summary>The cell's boundary faces.</summary>
        public Face[] faces { get; init; } = Array.Empty<Face>();
    }

    /// <summary>
    /// A boundary face of a cell: the cell across it (negative for the outer skin) and its run of triangle corners
    /// in the section's <see cref="Section.indices"/>, <paramref name="count"/> a multiple of 3.
    /// </summary>
    public readonly record struct Face(int neighbor, int start, int count);
}
