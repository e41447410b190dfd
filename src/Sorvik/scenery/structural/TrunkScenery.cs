using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The damage receiver of a tree, cactus, fence, counter or barbed-wire fence cut into the sections of its
/// <see cref="pattern"/>. Intact it shows its authored renderer and colliders and hits only wear it; worn through it
/// opens: a run-time mesh of the sections still present replaces the renderer, and one collider per section (cell
/// mode) or one standing fence collider (long fences, barbed wire) replaces the colliders. Every later hit cuts a
/// section, whose pieces fly off as debris; groups of sections that no longer reach the ground are felled as
/// separate trunk objects on a rigid body. Main thread only.
/// </summary>
public sealed partial class TrunkScenery : TakeDamage
{
    /// <summary>Damage that wears through a tree or counter.</summary>
    public const float TreeWear = 12f;

    /// <summary>Damage that wears through a fence.</summary>
    public const float FenceWear = 6f;

    /// <summary>Damage that wears through a cactus.</summary>
    public const float CactusWear = 2f;

    /// <summary>Damage one counter section takes before it is cut by anything but a blast.</summary>
    public const float CounterSectionWear = 52f;

    /// <summary>Sections from which a fence stands as one fence mesh and collider instead of a collider per section.</summary>
    public const int StandingFenceSections = 24;

    /// <summary>Sections from which a wooden fence collides in blocks of <see cref="TrunkPattern.SectionsPerHull"/>.</summary>
    public const int FenceBlockSections = 48;

    /// <summary>Share of the wire's height above the ground within which a section's middle makes it a post.</summary>
    public const float WireFootingShare = 0.25f;

    /// <summary>One link of a wooden fence's section to a touching section of a neighbouring fence.</summary>
    /// <param name="other">The neighbouring fence.</param>
    /// <param name="section">Its section.</param>
    /// <param name="supportsThis">The neighbour's section holds this one up.</param>
    public readonly record struct FenceJoint(TrunkScenery other, int section, bool supportsThis);

    // ---- Authored settings ----

    /// <summary>The sections. Without it hits do nothing and nothing is cooked ahead.</summary>
    public TrunkPattern? pattern;

    /// <summary>Renderer of the intact object; from opening on, the renderer of the cut surface.</summary>
    public MeshRenderer? intact;

    /// <summary>Colliders of the intact object; switched off at opening.</summary>
    public Collider?[]? hulls;

    // ---- Run-time state ----

    /// <summary>Surface kind of every section collider: the object's own surface at opening, else wood.</summary>
    public MaterialBase.MaterialName surface = MaterialBase.MaterialName.Wood;

    /// <summary>Damage absorbed since the last cut.</summary>
    public float wear;

    /// <summary>A counter's wear per section; made at the first counter hit.</summary>
    public float[]? counterWear;

    /// <summary>Per section its collider in cell mode until cut; none before opening; all empty in standing-fence mode.</summary>
    public MeshCollider?[]? cells;

    /// <summary>Sections held in the ground (planted wood, wire posts); none for fences that are not wire.</summary>
    public bool[]? planted;

    /// <summary>The intact renderer's materials, taken at opening; given to the cut surface, felled parts and thrown pieces.</summary>
    public Material?[] palette = Array.Empty<Material?>();

    /// <summary>The run-time mesh of the present sections; owned, destroyed with the object.</summary>
    public Mesh? combined;

    /// <summary>On a felled part, the body carrying it; none otherwise.</summary>
    public Rigidbody? carrier;

    /// <summary>Support-group search: section already placed in a group this search.</summary>
    public bool[]? supportVisited;

    /// <summary>Support-group search: members of the loose groups, one group after another.</summary>
    public int[]? supportMembers;

    /// <summary>Support-group search: entry g is the end (exclusive) of loose group g in <see cref="supportMembers"/>.</summary>
    public int[]? looseEnds;

    /// <summary>Standing-fence mode: the collider on the cut-surface object (also block 0's collider with blocks).</summary>
    public MeshCollider? standingFence;

    /// <summary>Standing-fence mode: which sections are present; all true at opening.</summary>
    public bool[]? fenceMembers;

    /// <summary>Standing-fence mode: triangles of the present sections up to and including each section.</summary>
    public int[]? fenceFaceEnds;

    /// <summary>Standing-fence mode: the triangle list of the present sections while the render mesh is not compact.</summary>
    public int[]? remainingFenceIndices;

    /// <summary>Standing-fence mode: once set, <see cref="combined"/> is rebuilt from the present section meshes.</summary>
    public bool compactFenceRender;

    /// <summary>Standing-fence mode: block colliders, entry 0 being <see cref="standingFence"/>.</summary>
    public MeshCollider?[]? fenceBlocks;

    /// <summary>Standing-fence mode: owned collision meshes of blocks with sections missing.</summary>
    public Mesh?[]? changedFenceBlocks;

    /// <summary>Standing-fence mode: the member mask each block collider was last built for.</summary>
    public int[]? fenceBlockMasks;

    /// <summary>Wooden fences: the section stands on something that bears it; computed once.</summary>
    public bool[]? fenceFooting;

    /// <summary>Wooden fences: per section its joints with neighbouring fences; never shrinks.</summary>
    public List<FenceJoint>?[]? fenceJoints;

    /// <summary>Wooden fences: neighbours already joined with this one (both directions are recorded).</summary>
    public HashSet<TrunkScenery>? checkedFenceNeighbors;

    /// <summary>Wooden fences: neighbours whose joints with a cut section were lost since the last recheck.</summary>
    public HashSet<TrunkScenery>? lostFenceJoints;

    // ---- Process-wide buffers ----

    /// <summary>Hits of the wire ground rays.</summary>
    internal static readonly RaycastHit[] wireGroundHits = new RaycastHit[32];

    /// <summary>Ground height per 0.5 m column found by one post search; NaN for a column without ground.</summary>
    internal static readonly Dictionary<(int X, int Z), float> wireColumns = new();

    /// <summary>Hits of the fence footing rays.</summary>
    internal static readonly RaycastHit[] FenceGroundHits = new RaycastHit[16];

    /// <summary>Block colliders waiting, with <see cref="cutBlocks"/>, for one batched cook.</summary>
    internal static readonly List<MeshCollider> cutHulls = new();

    /// <summary>New block meshes waiting, with <see cref="cutHulls"/>, for one batched cook.</summary>
    internal static readonly List<Mesh?> cutBlocks = new();

    /// <summary>Hits of the planted-wood ground ray.</summary>
    private static readonly RaycastHit[] plantHits = new RaycastHit[32];

    /// <summary>Whether the object has opened (its sections replaced the intact renderer and colliders).</summary>
    public bool IsOpen => cells is not null;

    /// <summary>
    /// Whether section <paramref name="i"/> is present: always before opening; in standing-fence mode while its member
    /// flag is set; in cell mode while its collider exists.
    /// </summary>
    public bool Present(int i)
    {
        if (cells is null)
        {
            return true;
        }
        if (fenceMembers is { } members)
        {
            return (uint)i < (uint)members.Length && members[i];
        }
        return (uint)i < (uint)cells.Length && cells[i] is { } cell && cell;
    }

    /// <summary>
    /// World box of section <paramref name="i"/>: its collider's box while it has one, else its local box through the
    /// object's local-to-world matrix.
    /// </summary>
    public Bounds SectionBounds(int i)
    {
        if (cells is { } all && (uint)i < (uint)all.Length && all[i] is { } cell && cell)
        {
            return cell.Bounds;
        }
        return SceneryHitGeometry.TransformBounds(pattern!.LocalSectionBounds[i], Transform.LocalToWorldMatrix);
    }

    /// <summary>The local box of a piece: its mesh's box moved by its centre.</summary>
    public static Bounds PieceBounds(SceneryFragmentPattern.Piece piece)
    {
        if (piece.mesh is not { } mesh)
        {
            return new Bounds(piece.center, Vector3.Zero);
        }
        var b = mesh.Bounds;
        return new Bounds(b.Center + piece.center, b.Size);
    }

    protected override void OnEnable()
    {
        CookAhead();
        SetRouting(true);
    }

    protected override void OnDisable() => SetRouting(false);

    protected override void OnDestroy()
    {
        combined?.ReleaseNative();
        combined = null;
        if (changedFenceBlocks is { } blocks)
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                blocks[i]?.ReleaseNative();
                blocks[i] = null;
            }
        }
    }

    /// <summary>
    /// Asks the cook-ahead for the colliders this pattern's cuts will need, once per pattern and scene: every section
    /// mesh convex (a felled part) and, but on standing fences, as it is; for a standing fence the whole fence and,
    /// from 48 wooden sections, each full collision block. Nothing for wire.
    /// </summary>
    public void CookAhead()
    {
        if (pattern is not { } p || p.barbedWire || p.sections.Length == 0 || !CollisionCookAhead.First(p))
        {
            return;
        }
        var sections = p.sections;
        bool standing = p.fence && sections.Length >= StandingFenceSections;
        bool allReadable = true;
        for (int i = 0; i < sections.Length; i++)
        {
            if (sections[i].shape.mesh is not { } mesh)
            {
                allReadable = false;
                continue;
            }
            allReadable &= mesh.IsReadable;
            if (!standing)
            {
                CollisionCookAhead.Request(mesh, false);
            }
            CollisionCookAhead.Request(mesh, true);
        }
        if (!standing || !allReadable)
        {
            return;
        }
        CollisionCookAhead.Request(p.GetWholeFence(out _, out _), false);
        if (p.woodenFence && sections.Length >= FenceBlockSections)
        {
            for (int b = 0; b < p.BlockCount; b++)
            {
                int n = Math.Min(sections.Length - TrunkPattern.SectionsPerHull * b, TrunkPattern.SectionsPerHull);
                CollisionCookAhead.Request(p.GetWholeFenceBlock(b, (1 << n) - 1), false);
            }
        }
    }

    // Registers (or withdraws) with the damage routing the colliders that take hits now: the standing fence
    // collider, else the cells once opened, else the intact hulls. Withdrawing covers all of them.
    private void SetRouting(bool bind)
    {
        var owner = Transform;
        if (bind)
        {
            if (standingFence is { } fenceShape && fenceShape)
            {
                SceneryDamageRouting.Register(fenceShape.Transform, owner);
            }
            else if (cells is { } opened)
            {
                RegisterAll(opened, owner);
            }
            else if (hulls is { } intactShapes)
            {
                RegisterAll(intactShapes, owner);
            }
            return;
        }
        UnregisterAll(hulls, owner);
        UnregisterAll(cells, owner);
        if (standingFence is { } standing && standing)
        {
            SceneryDamageRouting.Unregister(standing.Transform, owner);
        }
    }

    private static void RegisterAll<T>(T?[] colliders, Transform owner) where T : Collider
    {
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] is { } c && c)
            {
                SceneryDamageRouting.Register(c.Transform, owner);
            }
        }
    }

    private static void UnregisterAll<T>(T?[]? colliders, Transform owner) where T : Collider
    {
        if (colliders is null)
        {
            return;
        }
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] is { } c && c)
            {
                SceneryDamageRouting.Unregister(c.Transform, owner);
            }
        }
    }
}
