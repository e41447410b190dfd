using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// A pile of rubbish bags drawn as one mesh with one collider, each bag a range of the mesh's triangles (or the
/// whole mesh for a single bag). A hit is traced to the bag it struck: the first hit punctures it, damage adding up
/// to <see cref="RipDamage"/> rips it, and every opening lets litter fall out. A torn bag becomes an object of its
/// own, "Torn rubbish bag", with the torn skin and its own collider; "Remaining refuse" redraws the rest of the
/// pile. The building scene keeps its bags whole, and a pile that fails its load check stays whole.
/// </summary>
/// <remarks>While enabled it routes hits on its hull and its torn bags to itself. Main thread only.</remarks>
public sealed partial class TrashBagScenery : TakeDamage
{
    /// <summary>The building scene, where bags never tear.</summary>
    public const string BuildingSceneName = "FlatGrass";

    /// <summary>Accumulated damage at which a bag rips.</summary>
    public const float RipDamage = 16f;

    /// <summary>Ordinary spills a bag throws at most; the rip always spills.</summary>
    public const int MostSpills = 3;

    /// <summary>Game seconds after a spill before a bag throws an ordinary spill again.</summary>
    public const float SpillGap = 0.26f;

    /// <summary>Name of a bag's own object once it is torn.</summary>
    public const string TornName = "Torn rubbish bag";

    /// <summary>Name of the object that draws the untorn bags once the pile is opened.</summary>
    public const string RemainingName = "Remaining refuse";

    /// <summary>One bag of the pile: its authored place in the mesh and what has happened to it.</summary>
    public sealed class Bag
    {
        /// <summary>The bag's box in the mesh's space; its centre is where the tear's lining points.</summary>
        public Bounds bounds;

        /// <summary>Index into the pile's materials of the bag's material.</summary>
        public int materialSlot;

        /// <summary>Texture coordinate the torn mesh falls back to.</summary>
        public Vector2 palette;

        /// <summary>Pairs (first triangle, end triangle) of the pile mesh; empty means the whole mesh.</summary>
        public int[] triangleRanges = [];

        /// <summary>Damage taken so far.</summary>
        public float damage;

        /// <summary>Spills thrown so far.</summary>
        public int spills;

        /// <summary>Game time before which no ordinary spill is thrown.</summary>
        public float nextSpill;

        /// <summary>The bag's own torn object, once it has one.</summary>
        public Transform? torn;

        /// <summary>The bag's tear, made when it first opens.</summary>
        public RefuseTear? tear;

        /// <summary>Whether the bag has been ripped.</summary>
        public bool burst;
    }

    /// <summary>The intact pile mesh, every bag.</summary>
    public Mesh? source;

    /// <summary>The renderer that draws <see cref="source"/>; torn bags and the remaining pile are its children.</summary>
    public MeshRenderer? intact;

    /// <summary>The pile's collider; once the pile is opened it collides with the untorn bags only.</summary>
    public MeshCollider? hull;

    /// <summary>One entry per bag.</summary>
    public Bag[]? bags;

    /// <summary>Every torn-bag mesh made so far (owned, destroyed with the pile).</summary>
    public readonly List<Mesh> tornMeshes = new();

    /// <summary>Copy of <see cref="source"/> holding only the untorn bags' triangles (owned).</summary>
    public Mesh? remaining;

    /// <summary>The renderer that draws <see cref="remaining"/>.</summary>
    public MeshRenderer? remainingFilter;

    /// <summary>Bag index per triangle of <see cref="source"/>, every submesh in order; −1 for a triangle of no bag.</summary>
    public int[]? faceBags;

    /// <summary>Bag index per triangle of <see cref="remaining"/>.</summary>
    public int[]? remainingFaceBags;

    /// <summary>The intact renderer's materials, taken when the pile is first opened.</summary>
    public Material?[] materials = [];

    /// <summary>Whether the pile has been opened and the intact renderer hidden.</summary>
    public bool revealed;

    /// <summary>
    /// Materials torn bags draw with, by <see cref="Bag.materialSlot"/>, for a pile whose own material takes its
    /// colours from the mesh's vertices (a torn skin has none); null takes <see cref="materials"/>.
    /// </summary>
    public Material?[]? tornMaterials;

    // 0 not checked yet, 1 sound, -1 failed its load check (it stays whole).
    private int soundness;

    private bool InBuildingScene => SceneObject.Scene.Name == BuildingSceneName;

    /// <summary>
    /// The receiver entry: damage (slot 0) at the hit point (1), the damage direction (2), the hit part (4) and
    /// the hit normal (8, where the payload has it). Nothing while paused, inactive or disabled, without a pile
    /// mesh or its renderer, for damage not above 0 or not finite, in the building scene, or on a pile that failed
    /// its check.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length == 0 || arr[0] is not float amount)
        {
            return;
        }
        if (!IsActiveAndEnabled || source is null || intact is null || !intact || !(amount > 0f) || !float.IsFinite(amount) || !(Time.TimeScale > 0f)
            || InBuildingScene || !Sound())
        {
            return;
        }
        var point = arr.Length > 1 && arr[1] is Vector3 p ? p : Vector3.Zero;
        Vector3 normal;
        if (arr.Length > 8 && arr[8] is Vector3 n && n.LengthSquared() > 0.001f)
        {
            normal = Unit(n);
        }
        else
        {
            normal = -Unit(arr.Length > 2 && arr[2] is Vector3 d ? d : Vector3.Zero);
        }
        int index = HitBag(arr.Length > 4 ? arr[4] as Transform : null, point, normal);
        if (index < 0)
        {
            return;
        }
        var bag = bags![index];
        bag.damage += amount;
        bool burst = !bag.burst && bag.damage >= RipDamage;
        if (!burst && (bag.spills >= MostSpills || Time.GameTime < bag.nextSpill))
        {
            return;
        }
        if (bag.torn is null || !bag.torn || burst)
        {
            Open(bag, point, normal, burst);
        }
        bag.spills++;
        bag.nextSpill = Time.GameTime + SpillGap;
        if (bag.torn is { } torn && torn && bag.tear is { } tear)
        {
            var carrier = torn.SceneObject.GetComponent<MeshCollider>()?.AttachedRigidbody;
            TrashSpill.Emit(torn, tear.Outlet, tear.Outward, burst, carrier);
        }
    }

    /// <summary>
    /// The bag a hit on <paramref name="hit"/> at <paramref name="point"/> (world) with <paramref name="normal"/>
    /// struck: a torn bag's own object answers for itself; a hit on the hull is traced by a short ray to the
    /// triangle it met. −1 for none.
    /// </summary>
    public int HitBag(Transform? hit, Vector3 point, Vector3 normal)
    {
        var all = bags;
        if (all is null || hit is null || !hit)
        {
            return -1;
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].torn is { } t && ReferenceEquals(t, hit))
            {
                return i;
            }
        }
        if (hull is null || !hull || !hull.Enabled || !ReferenceEquals(hull.Transform, hit))
        {
            return -1;
        }
        if (all.Length == 1 && all[0].triangleRanges.Length == 0)
        {
            return all[0].torn is null || !all[0].torn ? 0 : -1;
        }
        var down = -Unit(normal);
        if (!hull.Raycast(new Ray(point + normal * 0.1f, down), out var struck, 0.2f))
        {
            return -1;
        }
        if (faceBags is null)
        {
            MapFaces();
        }
        var map = remainingFaceBags ?? faceBags!;
        return (uint)struck.TriangleIndex < (uint)map.Length ? map[struck.TriangleIndex] : -1;
    }

    /// <summary>Fills <see cref="faceBags"/>: one entry per triangle of <see cref="source"/>, the bag whose ranges hold it, else −1.</summary>
    public void MapFaces()
    {
        int count = TriangleCount(source!);
        var map = new int[count];
        Array.Fill(map, -1);
        var all = bags!;
        for (int i = 0; i < all.Length; i++)
        {
            var ranges = all[i].triangleRanges;
            if (ranges.Length == 0)
            {
                Array.Fill(map, i);
                continue;
            }
            for (int r = 0; r + 1 < ranges.Length; r += 2)
            {
                int first = Math.Max(0, ranges[r]), end = Math.Min(count, ranges[r + 1]);
                for (int f = first; f < end; f++)
                {
                    map[f] = i;
                }
            }
        }
        faceBags = map;
    }

    /// <summary>Triangles of every triangle submesh of <paramref name="mesh"/>.</summary>
    public static int TriangleCount(Mesh mesh)
    {
        int count = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            count += mesh.GetTriangles(s).Length / 3;
        }
        return count;
    }

    protected override void OnEnable()
    {
        if (hull is null || !hull || bags is null || InBuildingScene || !Sound())
        {
            return;
        }
        var self = Transform;
        SceneryDamageRouting.Register(hull.Transform, self);
        for (int i = 0; i < bags.Length; i++)
        {
            if (bags[i].torn is { } torn && torn)
            {
                SceneryDamageRouting.Register(torn, self);
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        if (hull is not null && hull)
        {
            SceneryDamageRouting.Unregister(hull.Transform, self);
        }
        if (bags is null)
        {
            return;
        }
        for (int i = 0; i < bags.Length; i++)
        {
            if (bags[i].torn is { } torn && torn)
            {
                SceneryDamageRouting.Unregister(torn, self);
            }
        }
    }

    protected override void OnDestroy()
    {
        remaining?.ReleaseNative();
        remaining = null;
        for (int i = 0; i < tornMeshes.Count; i++)
        {
            tornMeshes[i].ReleaseNative();
        }
        tornMeshes.Clear();
    }

    // Whether the pile passed its load check; checked once, a failure warned about once.
    private bool Sound()
    {
        if (soundness == 0)
        {
            string? fault = Check(source, bags);
            soundness = fault is null ? 1 : -1;
            if (fault is not null)
            {
                Log.Warning($"Rubbish bag pile '{SceneObject.Name}' failed its check ({fault}); it stays whole.");
            }
        }
        return soundness > 0;
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
