using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A stock fixture drawn as one mesh whose triangles belong to items: goods on a shelf, cartons, fruit in a bowl,
/// layers of clothes, a laundry bin, newspaper stacks, panes held by other items, a timber pile or a television.
/// Shared read-only by every fixture of the pattern. The face list F is the template's triangles with its
/// sub-meshes joined in order; a triangle of a negative item belongs to the fixture's frame, which never goes.
/// Positions are in the fixture's local space. The face list, the vertices and the hit blocks are filled on first
/// use and kept for the pattern's life. Main thread only.
/// </summary>
public sealed partial class SceneryStockPattern
{
    /// <summary>Triangles per hit block: a block covers 72 consecutive indices of the face list (the last may be short).</summary>
    public const int FacesPerBlock = 24;

    /// <summary>The pattern's name, as content lists it; names the remainder object and load warnings.</summary>
    public string name { get; init; } = "";

    /// <summary>The intact fixture; its sub-meshes are the fixture's material slots.</summary>
    public Mesh? template { get; init; }

    /// <summary>One entry per item; the fixture reads kind, shape (mesh, solid visual, centre), fragments and fabric scraps.</summary>
    public SceneryFragmentPattern.Part[] items { get; init; } = Array.Empty<SceneryFragmentPattern.Part>();

    /// <summary>The item each triangle of the face list belongs to; negative for the frame.</summary>
    public int[] triangleItems { get; init; } = Array.Empty<int>();

    /// <summary>End (exclusive) in the face list of each sub-mesh's indices, one per sub-mesh.</summary>
    public int[] slotEnds { get; init; } = Array.Empty<int>();

    /// <summary>Items are cartons: lower wear limit, collapse rule, solid collision when freed, blasts strike one item.</summary>
    public bool carton { get; init; }

    /// <summary>Items stand on a shelf: freed items are pushed out of its open face.</summary>
    public bool hasShelf { get; init; }

    /// <summary>Hits do nothing.</summary>
    public bool laundryBin { get; init; }

    /// <summary>Items are layers of cloth peeled from the top, one a hit.</summary>
    public bool layeredClothes { get; init; }

    /// <summary>The fixture is a television set.</summary>
    public bool television { get; init; }

    /// <summary>Convex collision pieces of a television's housing.</summary>
    public SceneryFragmentPattern.Piece[] televisionHousing { get; init; } = Array.Empty<SceneryFragmentPattern.Piece>();

    /// <summary>Items are fruit in a bowl; blasts strike the spill support.</summary>
    public bool fruitBowl { get; init; }

    /// <summary>Surface kind of freed items, per-item colliders and the impact effect.</summary>
    public MaterialBase.MaterialName looseMaterial { get; init; }

    /// <summary>Indices of the items that are glass.</summary>
    public int[] glassItems { get; init; } = Array.Empty<int>();

    /// <summary>Beside <see cref="glassItems"/>: the item holding each glass item, negative for glass standing by itself.</summary>
    public int[] glassMounts { get; init; } = Array.Empty<int>();

    /// <summary>First item of the spill support (the bowl or board carrying the rest); negative for none. Default -1.</summary>
    public int spillSupport { get; init; } = -1;

    /// <summary>Consecutive items from <see cref="spillSupport"/> forming the support; below 2 counts as 1. Default 1.</summary>
    public int spillSupportCount { get; init; } = 1;

    /// <summary>Per item, the newspaper resting on it or a negative value; may be empty. Followed item to item it gives the stack above.</summary>
    public int[] paperAbove { get; init; } = Array.Empty<int>();

    private int[]? indices;
    private Vector3[]? vertices;
    private Bounds[]? hitBlocks;

    /// <summary>The face list F: the template's triangles, sub-meshes joined in order (empty without a template). Do not modify.</summary>
    public int[] Indices => indices ??= template?.Triangles ?? Array.Empty<int>();

    /// <summary>The template's vertex positions in the fixture's local space (empty without a template). Do not modify.</summary>
    public Vector3[] Vertices => vertices ??= template?.Vertices ?? Array.Empty<Vector3>();

    /// <summary>Number of hit blocks: ceil(length of F / 72).</summary>
    public int BlockCount => (Indices.Length + FacesPerBlock * 3 - 1) / (FacesPerBlock * 3);

    /// <summary>Whether <paramref name="item"/> is listed among the glass items.</summary>
    public bool IsGlass(int item) => glassItems is not null && Array.IndexOf(glassItems, item) >= 0;

    /// <summary>Whether <paramref name="item"/> is one of the spill support's items.</summary>
    public bool IsSpillSupport(int item) =>
        spillSupport >= 0 && item >= spillSupport && item - spillSupport < Math.Max(1, spillSupportCount);
}
