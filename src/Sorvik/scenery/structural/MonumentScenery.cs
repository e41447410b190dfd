using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A stone monument chipped cell by cell. An ordinary hit wears the struck cell until it gives way and then takes
/// it with the cell behind it; a heavy hit or a blast bites out a sphere of cells. Removed cells fall as chips;
/// groups cut off from the anchored cells fall as stones. At the first removal the intact renderer and collider
/// give way to "Chipped monument", a copy of the surface drawing only exposed faces, and one collider per section.
/// While enabled its own transform and its section colliders route hits to it. Main thread only.
/// </summary>
public sealed partial class MonumentScenery : TakeDamage
{
    /// <summary>Wear at which an ordinary hit takes the struck cell.</summary>
    public const float WearLimit = 12f;

    /// <summary>Damage of one ordinary hit from which it bites a sphere instead of taking one cell.</summary>
    public const float HeavyHit = 90f;

    /// <summary>Contact search reach along the least-scaled axis, world metres.</summary>
    public const float ContactReach = 0.045f;

    /// <summary>How far past the struck cell's far face the shot looks for the backing cell, world metres.</summary>
    public const float BackingReach = 0.012f;

    /// <summary>Most chips one blast releases.</summary>
    public const int MostBlastChips = 10;

    /// <summary>Seconds a chip lives.</summary>
    public const float ChipLifetime = 9f;

    /// <summary>The cell layout; without it hits do nothing. Authored, read only.</summary>
    public MonumentPattern? pattern;

    /// <summary>Renderer of the intact monument; hidden at opening.</summary>
    public MeshRenderer? intact;

    /// <summary>Collider of the intact monument; disabled at opening, its settings copied to the section colliders.</summary>
    public MeshCollider? hull;

    /// <summary>Per cell: removed.</summary>
    public bool[]? gone;

    /// <summary>Per section: its visible triangles and collider wait for a rebuild.</summary>
    public bool[]? dirty;

    /// <summary>Per cell: the support flood's mark.</summary>
    public int[]? supportVisit;

    /// <summary>Counter the flood marks are drawn from.</summary>
    public int supportEpoch;

    /// <summary>Per cell: damage absorbed so far.</summary>
    public float[]? wear;

    /// <summary>Per cell: the group mark of bites and fragments.</summary>
    public int[]? fragmentGroup;

    /// <summary>Counter the group marks are drawn from.</summary>
    public int groupNumber;

    /// <summary>Per section run-time state; made by <see cref="Prepare"/>.</summary>
    public Region[]? regions;

    /// <summary>The intact renderer's materials, taken at opening; also those of every chip and fallen stone.</summary>
    public Material?[] palette = Array.Empty<Material?>();

    /// <summary>The worn surface: a copy of the pattern's surface made at opening, owned by the monument.</summary>
    public Mesh? worn;

    /// <summary>Draws <see cref="worn"/>.</summary>
    public MeshRenderer? replacement;

    /// <summary>The worn surface's current triangle list, in surface vertex numbers.</summary>
    public readonly List<int> visibleIndices = new();

    /// <summary>Collision meshes welded for cells that have neither an authored hull nor chip; owned by the monument.</summary>
    public Dictionary<int, Mesh>? fallbackHulls;

    /// <summary>Reserved length of the worn surface's index buffer; grows only.</summary>
    public int indexCapacity;

    /// <summary>Sections whose collider mesh was rebuilt in the current refresh.</summary>
    public readonly List<Region> rebuilt = new();

    // Scratch list of collider meshes cooked together; filled and emptied within one call.
    private static readonly List<Mesh?> cooking = new();

    // PERF: lists of one hit come from here and go back on every path.
    private static readonly Stack<List<int>> intLists = new();

    /// <summary>The cell layout.</summary>
    public MonumentPattern? Pattern => pattern;

    /// <summary>The stone's materials; empty before opening.</summary>
    public Material?[] StoneMaterials => palette;

    /// <summary>Whether the worn surface stands in for the intact monument.</summary>
    public bool IsOpen => worn is not null;

    /// <summary>Whether cell <paramref name="cell"/> has been removed (false before the first damage).</summary>
    public bool IsGone(int cell) => gone is { } g && (uint)cell < (uint)g.Length && g[cell];

    /// <summary>
    /// The damage entry: amount (0), hit point (1), damage direction (2), hit part (4), hit normal (8), and a blast
    /// when an eleventh position holds <see cref="DamageCause.Explosion"/>.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (pattern is null || !SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        var normal = hit.Normal.LengthSquared() < 0.0001f ? -hit.Direction : hit.Normal;
        normal = Unit(normal);
        TakeHit(hit.Amount, hit.Point, hit.Direction, normal, hit.Part, hit.IsExplosion);
    }

    private void TakeHit(float amount, Vector3 point, Vector3 direction, Vector3 normal, Transform? part, bool blast)
    {
        var p = pattern!;
        if (regions is null)
        {
            Prepare();
        }
        var local = Transform.InverseTransformPoint(point);
        int struck = FindContact(local, normal, part);
        if (struck < 0)
        {
            return;
        }
        var cell = p.cells[struck];
        if (cell.permanent && !blast)
        {
            return;
        }
        if (!cell.permanent)
        {
            wear![struck] += amount;
            if (!blast && wear[struck] < WearLimit)
            {
                return;
            }
        }
        var chipped = RentList();
        try
        {
            if (amount >= HeavyHit || blast)
            {
                CollectBite(struck, local, BiteRadius(amount, blast), chipped);
            }
            else
            {
                chipped.Add(struck);
                var travel = direction.LengthSquared() < 0.0001f ? -normal : direction;
                travel = Unit(travel) * BackingReach;
                int backing = BackingStone(struck, local, Vector3.TransformNormal(travel, Transform.WorldToLocalMatrix));
                if (backing >= 0)
                {
                    chipped.Add(backing);
                }
            }
            if (chipped.Count == 0)
            {
                return;
            }
            for (int i = 0; i < chipped.Count; i++)
            {
                RemoveCell(chipped[i]);
            }
            if (worn is null)
            {
                Open();
            }
            DropChips(chipped, point, normal, amount, blast, Transform, null);
            DropUnsupported(chipped, point, normal, amount);
            RefreshStanding();
            if (replacement is not null && replacement)
            {
                SceneryChipBurst.CrumbleStone(replacement.Transform, point, normal, null, null);
            }
        }
        finally
        {
            ReturnList(chipped);
        }
    }

    /// <summary>
    /// Radius of a bite, world metres: clamp(0.043 √amount, 0.18, 0.9) for a blast, clamp(0.012 √amount, 0.095,
    /// 0.23) for a heavy ordinary hit.
    /// </summary>
    public static float BiteRadius(float amount, bool blast) => blast
        ? Math.Clamp(0.043f * MathF.Sqrt(amount), 0.18f, 0.9f)
        : Math.Clamp(0.012f * MathF.Sqrt(amount), 0.095f, 0.23f);

    /// <summary>Makes the run-time arrays: per cell and per section, and one region per section.</summary>
    public void Prepare()
    {
        var p = pattern!;
        int cells = p.cells.Length;
        int sections = p.sections.Length;
        gone = new bool[cells];
        wear = new float[cells];
        supportVisit = new int[cells];
        fragmentGroup = new int[cells];
        dirty = new bool[sections];
        regions = new Region[sections];
        for (int i = 0; i < sections; i++)
        {
            regions[i] = new Region(p.sections[i]);
        }
    }

    /// <summary>
    /// Queues the pattern's meshes for collider cooking once per pattern and scene: every section's stone mesh as
    /// a triangle surface with the intact collider's options, and every authored cell hull (else chip) convex.
    /// </summary>
    public void CookAhead()
    {
        var p = pattern;
        if (p is null || hull is null || !hull || p.sections.Length == 0 || !CollisionCookAhead.First(p))
        {
            return;
        }
        var options = hull.CookingOptions;
        for (int i = 0; i < p.sections.Length; i++)
        {
            CollisionCookAhead.Request(p.sections[i].stone, false, options);
        }
        for (int i = 0; i < p.cells.Length; i++)
        {
            var c = p.cells[i];
            if ((c.hull ?? c.chip) is { } mesh)
            {
                CollisionCookAhead.Request(mesh, true);
            }
        }
    }

    protected override void OnEnable()
    {
        SceneryDamageRouting.Register(Transform, Transform);
        CookAhead();
        if (regions is null)
        {
            return;
        }
        for (int i = 0; i < regions.Length; i++)
        {
            if (regions[i].collider is { } c && c && c.Enabled)
            {
                SceneryDamageRouting.Register(c.Transform, Transform);
            }
        }
    }

    protected override void OnDisable()
    {
        SceneryDamageRouting.Unregister(Transform, Transform);
        if (regions is null)
        {
            return;
        }
        for (int i = 0; i < regions.Length; i++)
        {
            if (regions[i].collider is { } c && c)
            {
                SceneryDamageRouting.Unregister(c.Transform, Transform);
            }
        }
    }

    protected override void OnDestroy()
    {
        worn?.ReleaseNative();
        worn = null;
        if (fallbackHulls is not null)
        {
            foreach (var mesh in fallbackHulls.Values)
            {
                mesh.ReleaseNative();
            }
            fallbackHulls = null;
        }
        if (regions is not null)
        {
            for (int i = 0; i < regions.Length; i++)
            {
                regions[i].writable?.ReleaseNative();
                regions[i].writable = null;
            }
        }
    }

    private static List<int> RentList() => intLists.TryPop(out var list) ? list : new List<int>(32);

    private static void ReturnList(List<int> list)
    {
        list.Clear();
        intLists.Push(list);
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
