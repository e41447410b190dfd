using System.Numerics;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The process-wide pool of wound, hole and scorch decals: it hands out instances per decal set, reuses switched-off
/// ones first, recycles a set's oldest when the set holds <see cref="DecalLimit"/>, and keeps at most that many
/// decals switched on across all sets. Its object is the start-up singleton "StartupSettings/DecalPooler"; the
/// bookkeeping is static and outlives scenes. Every list is linked through nodes owned by the records, so placing,
/// parking and recycling allocate nothing after a decal's first instance is made. Main thread only; the decal renderer's
/// notifications may arrive re-entrantly while the pool switches an object, and every operation tolerates that.
/// </summary>
public partial class DecalPool : Component, IDecalListener
{
    /// <summary>Colour of blood on a body without a flesh tint of its own (126, 23, 23).</summary>
    public static readonly Color defaultBloodColor = new(0.4941176f, 0.09019608f, 0.09019608f, 1f);

    /// <summary>Wounds a body part's child list has room for from the start, so a hit's wound grows no list.</summary>
    public const int WoundsReservedPerPart = 4;

    private static readonly ProfilerMarker CreateDecalMarker = new("Sorvik.Combat.CreateDecal");

    private static int _decalLimit;
    private static Dictionary<string, CollectionPool>? collection_name_to_instance_pool;
    private static Dictionary<SceneObject, PooledDecal>? pooledDecals;
    private static LinkedList<DecalRenderer>? activeDecal_SpawnOrder;
    private static Dictionary<DecalRenderer, LinkedListNode<DecalRenderer>>? activeDecal_Nodes;

    // Cosmetic draws (template pick, spin): a stream of the pool's own, so decals never move the battle's stream.
    private static uint cosmeticState = CosmeticSeed;
    private static bool purging;
    private const uint CosmeticSeed = 0x9E3779B9u;

    static DecalPool()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The one pool object, or none before start-up made it.</summary>
    public static DecalPool? instance { get; private set; }

    /// <summary>
    /// Decals that may be on at once: any negative value is unlimited, 0 none. 0 at start-up, so that no decal
    /// shows before the settings are applied. Writing 0 or more switches off the oldest decals above it at once.
    /// </summary>
    public static int DecalLimit
    {
        get => _decalLimit;
        set
        {
            _decalLimit = value;
            if (value >= 0)
            {
                EnforceActiveLimit();
            }
        }
    }

    /// <summary>Decals switched on through the pool, across all sets.</summary>
    public static int ActiveCount => activeDecal_SpawnOrder?.Count ?? 0;

    /// <summary>The instances of a decal set, oldest placement first, and its parked ones.</summary>
    public sealed class CollectionPool
    {
        /// <summary>Every stored instance of the set in the order of its last placement, oldest first.</summary>
        public readonly LinkedList<PooledDecal> SpawnOrder = new();

        /// <summary>Stored instances that are switched off and free for reuse.</summary>
        public readonly LinkedList<PooledDecal> Inactive = new();
    }

    /// <summary>The pool's record of one decal instance it made; the record owns its two list nodes.</summary>
    public sealed class PooledDecal
    {
        internal PooledDecal(SceneObject decal, CollectionPool pool, DecalRenderer? renderer)
        {
            Object = decal;
            Transform = decal.Transform;
            Pool = pool;
            Renderer = renderer;
            SpawnNode = new LinkedListNode<PooledDecal>(this);
            InactiveNode = new LinkedListNode<PooledDecal>(this);
        }

        /// <summary>The decal object.</summary>
        public SceneObject Object { get; }

        public Transform Transform { get; }

        public CollectionPool Pool { get; }

        public LinkedListNode<PooledDecal> SpawnNode { get; }

        public LinkedListNode<PooledDecal> InactiveNode { get; }

        /// <summary>The instance's decal renderer, looked up once; none when its template has none.</summary>
        public DecalRenderer? Renderer { get; }
    }

    protected override void Awake()
    {
        if (instance is not null && instance && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        EnsureState();
        DecalRenderer.Listener = this;
        SceneManager.SceneLoaded += OnSceneLoaded;
        RegisterLoadedCollectionsForPrewarm();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
        ClearPrewarm(true);
        instance = null;
        collection_name_to_instance_pool = null;
        pooledDecals = null;
        activeDecal_SpawnOrder = null;
        activeDecal_Nodes = null;
        if (ReferenceEquals(DecalRenderer.Listener, this))
        {
            DecalRenderer.Listener = null;
        }
    }

    void IDecalListener.ActivateDecal(DecalRenderer renderer) => ActivateDecal(renderer);

    void IDecalListener.DisableDecal(DecalRenderer renderer) => DisableDecal(renderer);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        ClearPrewarm(false);
        RegisterLoadedCollectionsForPrewarm();
        DropDestroyed();
    }

    private static void EnsureState()
    {
        collection_name_to_instance_pool ??= new Dictionary<string, CollectionPool>(StringComparer.Ordinal);
        pooledDecals ??= new Dictionary<SceneObject, PooledDecal>(ReferenceEqualityComparer.Instance);
        activeDecal_SpawnOrder ??= new LinkedList<DecalRenderer>();
        activeDecal_Nodes ??= new Dictionary<DecalRenderer, LinkedListNode<DecalRenderer>>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The pool of a set's instances, made empty on first use.</summary>
    public static CollectionPool GetCollectionPool(DecalCollection collection)
    {
        EnsureState();
        if (!collection_name_to_instance_pool!.TryGetValue(collection.Name, out var pool))
        {
            pool = new CollectionPool();
            collection_name_to_instance_pool[collection.Name] = pool;
        }
        return pool;
    }

    /// <summary>Places a wound decal from a damage payload and drops the result.</summary>
    public static void SpawnDecal(object?[] payload) => SpawnDecalTracked(payload);

    /// <summary>
    /// Places a wound decal from a damage payload (damage, hit point, damager root, hit part, hit normal and the
    /// decal set): at the hit point, projecting into the surface, sized by the damage and the set, spun at random,
    /// parented to the hit part and drawn on bodies only. Gives the decal object, or none when decals are off,
    /// the payload carries no set or the set yields no decal.
    /// </summary>
    public static Transform? SpawnDecalTracked(object?[] payload)
    {
        if (_decalLimit == 0 || DamagePayload.Read<DecalCollection?>(payload, DamagePayload.Collection, null) is not { } collection)
        {
            return null;
        }
        var decal = GetInstance(collection, GetCollectionPool(collection));
        if (decal is null)
        {
            return null;
        }
        float damage = DamagePayload.Read(payload, DamagePayload.Damage, 0f);
        var point = DamagePayload.Read(payload, DamagePayload.Point, Vector3.Zero);
        var normal = DamagePayload.Read(payload, DamagePayload.HitNormal, Vector3.Zero);
        var damager = DamagePayload.Read<Transform?>(payload, DamagePayload.DamagerRoot, null);
        var hitPart = DamagePayload.Read<Transform?>(payload, DamagePayload.HitTransform, null);

        var t = decal.Transform;
        t.SetParent(null, worldPositionStays: true);
        t.SetPositionAndRotation(point, LookAlong(-normal));
        t.LocalScale = WoundScale(damage, collection, Cheats.CombatCheatDamageContext.ResolveBattlePresentationScale(damager));
        Spin(t, collection);
        if (hitPart is not null && hitPart)
        {
            t.SetParent(WoundParent(hitPart), worldPositionStays: true);
        }
        StoreInstance(decal);
        if (decal.Renderer is { } renderer)
        {
            if (collection.tintable)
            {
                renderer.SetColor(0, TintOf(hitPart));
            }
            SetMasks(renderer, environment: false);
            renderer.RefreshProperties();
            renderer.RegisterCollectionName(collection.Name);
        }
        return t;
    }

    /// <summary>
    /// The scale of a wound of <paramref name="damage"/>: uniform damage / 70 / size_divider, shortened to
    /// max_magnitude in length, then times the battle's presentation scale.
    /// </summary>
    public static Vector3 WoundScale(float damage, DecalCollection collection, float presentationScale)
    {
        var scale = Vector3.One * (damage / 70f / collection.size_divider);
        float length = scale.Length();
        if (length > collection.max_magnitude)
        {
            scale = scale / length * collection.max_magnitude;
        }
        return scale * presentationScale;
    }

    /// <summary>
    /// Places a decal of <paramref name="collection"/> with the scale vector <paramref name="size"/> (m) at a world
    /// point, projecting into the surface of <paramref name="world_normal"/>, under <paramref name="parent"/> or under
    /// nothing; it draws on the environment (never on bodies) when <paramref name="allowENV"/> is set, else on bodies
    /// only. Callers pass the final size: no tint or battle scale is applied here.
    /// </summary>
    public static void SpawnDecalManual(Vector3 size, Vector3 world_pos, Vector3 world_normal, DecalCollection? collection, Transform? parent,
        bool allowENV)
    {
        if (_decalLimit == 0 || collection is null)
        {
            return;
        }
        var decal = GetInstance(collection, GetCollectionPool(collection));
        if (decal is null)
        {
            return;
        }
        var t = decal.Transform;
        t.SetParent(null, worldPositionStays: true);
        t.LocalScale = size;
        t.SetPositionAndRotation(world_pos, LookAlong(-world_normal));
        Spin(t, collection);
        t.SetParent(parent is not null && parent ? parent : null, worldPositionStays: true);
        StoreInstance(decal);
        if (decal.Renderer is { } renderer)
        {
            SetMasks(renderer, allowENV);
            renderer.RefreshProperties();
            renderer.RegisterCollectionName(collection.Name);
        }
    }

    /// <summary>
    /// Where a wound on <paramref name="hitPart"/> hangs: the part itself when it draws the body there, else the skin's
    /// bone bound to it (its child of the same name, which carries the body pieces, moves to the ragdoll at death and
    /// stays with the corpse while the unit's own skeleton goes), else the part.
    /// </summary>
    public static Transform WoundParent(Transform hitPart)
    {
        if (IsBodyPiece(hitPart))
        {
            return hitPart;
        }
        string name = hitPart.SceneObject.Name;
        var children = hitPart.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].SceneObject.Name, name, StringComparison.Ordinal))
            {
                return children[i];
            }
        }
        return hitPart;
    }

    private static bool IsBodyPiece(Transform t) => t.SceneObject.GetComponent<Renderer>() is { decalMaskLayer: BodyMaskLayer };

    /// <summary>The mask layer of body renderers, the one wounds draw on.</summary>
    public const int BodyMaskLayer = 4;

    // Environment decals draw on mask layers 1 and 2 and never on 4 (bodies); body decals on 4 only.
    private static void SetMasks(DecalRenderer renderer, bool environment)
    {
        bool include = renderer.maskMode == DecalMaskMode.Include;
        renderer.SetMaskLayer(1, include == environment);
        renderer.SetMaskLayer(2, include == environment);
        renderer.SetMaskLayer(4, include != environment);
    }

    // The blood colour, or the flesh tint of a body whose root carries a tinted surface with overrides.
    private static Color TintOf(Transform? hitPart)
    {
        if (hitPart is not null && hitPart && hitPart.Root.GetComponent<Sorvik.Core.ObjMaterial>() is { hasOverrides: true } surface
            && surface is Sorvik.Core.IFleshTinted tinted)
        {
            return tinted.FleshTint;
        }
        return defaultBloodColor;
    }

    private static void Spin(Transform t, DecalCollection collection)
    {
        var axis = collection.rotation_axis;
        if (axis == (0, 0, 0))
        {
            return;
        }
        int a = CosmeticRange(360);
        const float deg = MathF.PI / 180f;
        t.Rotation *= Quaternion.CreateFromYawPitchRoll(axis.y * a * deg, axis.x * a * deg, axis.z * a * deg);
    }

    /// <summary>The rotation whose forward (+Z, the projection axis) is <paramref name="forward"/>; identity for a zero vector.</summary>
    public static Quaternion LookAlong(Vector3 forward)
    {
        if (!(forward.LengthSquared() > 1e-12f))
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        up = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // A cosmetic draw from 0 to max − 1 (xorshift32).
    private static int CosmeticRange(int max)
    {
        uint x = cosmeticState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        cosmeticState = x;
        return (int)(x % (uint)max);
    }

    /// <summary>
    /// An instance of the set to place, taken out of its lists: a parked one first, else (at the limit) the set's
    /// oldest even when it is on, else a new copy of a random template (a prepared one when prewarming made it).
    /// None when the set has no usable template.
    /// </summary>
    public static PooledDecal? GetInstance(DecalCollection collection, CollectionPool pool)
    {
        EnsureState();
        RequestFill(collection);
        var node = pool.Inactive.First;
        while (node is not null)
        {
            var next = node.Next;
            var record = node.Value;
            if (!record.Object)
            {
                ForgetInstance(record);
            }
            else if (!record.Object.ActiveSelf)
            {
                pool.Inactive.Remove(node);
                if (record.SpawnNode.List is not null)
                {
                    pool.SpawnOrder.Remove(record.SpawnNode);
                }
                return record;
            }
            else
            {
                pool.Inactive.Remove(node);
            }
            node = next;
        }
        if (_decalLimit >= 0 && pool.SpawnOrder.Count >= _decalLimit)
        {
            var oldest = pool.SpawnOrder.First;
            while (oldest is not null)
            {
                var next = oldest.Next;
                var record = oldest.Value;
                if (!record.Object)
                {
                    ForgetInstance(record);
                }
                else
                {
                    pool.SpawnOrder.Remove(oldest);
                    if (record.InactiveNode.List is not null)
                    {
                        pool.Inactive.Remove(record.InactiveNode);
                    }
                    return record;
                }
                oldest = next;
            }
        }
        return MakeInstance(collection, pool);
    }

    // A new copy of one of the set's templates picked at random (the prepared one when prewarming made it), in no
    // list yet; none when the set has no usable template.
    private static PooledDecal? MakeInstance(DecalCollection collection, CollectionPool pool)
    {
        var templates = collection.templates;
        if (templates is null || templates.Count == 0)
        {
            return null;
        }
        var template = templates[CosmeticRange(templates.Count)];
        if (template is null)
        {
            return null;
        }
        // Decals only show hits: their ids come from the presentation sequence, so placing them shifts no battle object's.
        using (CreateDecalMarker.Auto())
        using (PresentationIds())
        {
            var made = (instance is not null && instance ? instance.TakePristine(template) : null)
                ?? SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var record = new PooledDecal(made, pool, made.GetComponentInChildren<DecalRenderer>(includeInactive: true));
            pooledDecals![made] = record;
            return record;
        }
    }

    /// <summary>
    /// Makes parked instances of the set until <paramref name="count"/> wait switched off (never past the set's share
    /// of <see cref="DecalLimit"/>), each with its activation entry made, so that placing them later allocates
    /// nothing. Gives the number made.
    /// </summary>
    public static int MakeAhead(DecalCollection? collection, int count)
    {
        if (collection is null || _decalLimit == 0)
        {
            return 0;
        }
        var pool = GetCollectionPool(collection);
        int made = 0;
        while (pool.Inactive.Count < count && (_decalLimit < 0 || pool.SpawnOrder.Count < _decalLimit))
        {
            var decal = MakeInstance(collection, pool);
            if (decal is null)
            {
                break;
            }
            if (instance is not null && instance)
            {
                decal.Transform.SetParent(instance.Transform, worldPositionStays: true);
            }
            decal.Object.SetActive(false);
            StoreInstance(decal);
            if (decal.Renderer is { } renderer && !activeDecal_Nodes!.ContainsKey(renderer))
            {
                activeDecal_Nodes[renderer] = new LinkedListNode<DecalRenderer>(renderer);
            }
            made++;
        }
        return made;
    }

    /// <summary>Enters a placed instance as its set's newest; one that is switched off is also parked.</summary>
    public static void StoreInstance(PooledDecal decal)
    {
        var pool = decal.Pool;
        if (decal.SpawnNode.List is not null)
        {
            pool.SpawnOrder.Remove(decal.SpawnNode);
        }
        pool.SpawnOrder.AddLast(decal.SpawnNode);
        if (!decal.Object.ActiveSelf)
        {
            MarkInactive(decal);
        }
    }

    private static void MarkInactive(PooledDecal decal)
    {
        if (decal.SpawnNode.List is not null && decal.InactiveNode.List is null)
        {
            decal.Pool.Inactive.AddLast(decal.InactiveNode);
        }
    }

    private static void ForgetInstance(PooledDecal decal)
    {
        if (decal.SpawnNode.List is not null)
        {
            decal.Pool.SpawnOrder.Remove(decal.SpawnNode);
        }
        if (decal.InactiveNode.List is not null)
        {
            decal.Pool.Inactive.Remove(decal.InactiveNode);
        }
        pooledDecals?.Remove(decal.Object);
        if (decal.Renderer is { } renderer && activeDecal_Nodes is not null && activeDecal_Nodes.Remove(renderer, out var node) && node.List is not null)
        {
            activeDecal_SpawnOrder!.Remove(node);
        }
    }

    private static bool TryGetPooled(DecalRenderer renderer, out PooledDecal? decal)
    {
        decal = null;
        return pooledDecals is not null && renderer.IsAttached && pooledDecals.TryGetValue(renderer.SceneObject, out decal);
    }

    /// <summary>
    /// A decal renderer came on (or registered its set): a decal of zero size, or any decal while decals are off,
    /// is switched off again; else it is switched on, counted as the newest and the limit enforced.
    /// </summary>
    public static void ActivateDecal(DecalRenderer renderer)
    {
        if (renderer is null || !renderer)
        {
            return;
        }
        if (renderer.Transform.LossyScale.LengthSquared() < 0.000001f || _decalLimit == 0)
        {
            DisableDecal(renderer);
            return;
        }
        EnsureState();
        bool wasOn = activeDecal_Nodes!.TryGetValue(renderer, out var existing) && existing.List is not null;
        renderer.SceneObject.SetActive(true);
        TrackActive(renderer);
        if (!wasOn)
        {
            GoreStats.CountWoundDecal();
        }
        EnforceActiveLimit();
    }

    private static void TrackActive(DecalRenderer renderer)
    {
        if (TryGetPooled(renderer, out var decal) && decal!.InactiveNode.List is not null)
        {
            decal.Pool.Inactive.Remove(decal.InactiveNode);
        }
        if (activeDecal_Nodes!.TryGetValue(renderer, out var node))
        {
            if (node.List is not null)
            {
                activeDecal_SpawnOrder!.Remove(node);
            }
            activeDecal_SpawnOrder!.AddLast(node);
        }
        else
        {
            activeDecal_Nodes[renderer] = activeDecal_SpawnOrder!.AddLast(renderer);
        }
    }

    /// <summary>
    /// While a limit of 0 or more holds, switches off the oldest decals that are on until no more than the limit
    /// remain; entries of destroyed renderers are dropped.
    /// </summary>
    public static void EnforceActiveLimit()
    {
        if (_decalLimit < 0 || activeDecal_SpawnOrder is null)
        {
            return;
        }
        while (activeDecal_SpawnOrder.Count > _decalLimit)
        {
            var oldest = activeDecal_SpawnOrder.First!;
            var renderer = oldest.Value;
            if (!renderer)
            {
                activeDecal_SpawnOrder.Remove(oldest);
                activeDecal_Nodes!.Remove(renderer);
                continue;
            }
            DisableDecal(renderer);
            if (oldest.List is not null)
            {
                // Switched off while something re-enabled it at once: count it off all the same.
                activeDecal_SpawnOrder.Remove(oldest);
            }
        }
    }

    /// <summary>
    /// A decal renderer went off (or is to be switched off): it stops counting as on; a pooled one is parked under
    /// the pool object and switched off, unless it went off with its body (a parent not active in the scene),
    /// which keeps it where it is.
    /// </summary>
    public static void DisableDecal(DecalRenderer renderer)
    {
        if (renderer is null)
        {
            return;
        }
        UntrackActive(renderer);
        if (purging || !renderer || !renderer.IsAttached || renderer.SceneObject.IsPendingDestroy)
        {
            return;
        }
        var t = renderer.Transform;
        if (t.Parent is { } parent && !parent.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        bool pooled = TryGetPooled(renderer, out var decal);
        if (pooled)
        {
            MarkInactive(decal!);
        }
        var o = renderer.SceneObject;
        if (o.ActiveSelf)
        {
            if (instance is not null && instance && !ReferenceEquals(t.Parent, instance.Transform))
            {
                t.SetParent(instance.Transform, worldPositionStays: true);
            }
            o.SetActive(false);
        }
    }

    private static void UntrackActive(DecalRenderer renderer)
    {
        if (activeDecal_Nodes is null || !activeDecal_Nodes.TryGetValue(renderer, out var node))
        {
            return;
        }
        if (node.List is not null)
        {
            activeDecal_SpawnOrder!.Remove(node);
        }
        if (!renderer || !TryGetPooled(renderer, out _))
        {
            activeDecal_Nodes.Remove(renderer);
        }
    }

    /// <summary>
    /// Destroys every decal the pool made (those on bodies and walls too) and stops prewarming until the next level
    /// load; the level switch and the memory-pressure handler call it.
    /// </summary>
    public static void PurgeForLowMemory()
    {
        EnsureState();
        // Memory is short: a battle fill under way does not make the purged decals again.
        StopBattleFill();
        if (instance is not null && instance)
        {
            instance.ClearPrewarm(true);
        }
        foreach (var pool in collection_name_to_instance_pool!.Values)
        {
            while (pool.SpawnOrder.First is { } head)
            {
                var record = head.Value;
                ForgetInstance(record);
                if (record.Object)
                {
                    DestroyDecalObject(record.Object);
                }
            }
            while (pool.Inactive.First is { } stray)
            {
                pool.Inactive.Remove(stray);
            }
        }
        collection_name_to_instance_pool.Clear();
        pooledDecals!.Clear();
        activeDecal_SpawnOrder!.Clear();
        activeDecal_Nodes!.Clear();
    }

    // Switched off at once and destroyed at the end of the frame; its disable notification, which comes while the
    // pool forgets it, parks nothing.
    private static void DestroyDecalObject(SceneObject o)
    {
        purging = true;
        try
        {
            o.SetActive(false);
        }
        finally
        {
            purging = false;
        }
        Destroy(o);
    }

    // After a level load: entries of destroyed renderers and records of destroyed objects go.
    private static void DropDestroyed()
    {
        EnsureState();
        var node = activeDecal_SpawnOrder!.First;
        while (node is not null)
        {
            var next = node.Next;
            if (!node.Value)
            {
                activeDecal_SpawnOrder.Remove(node);
                activeDecal_Nodes!.Remove(node.Value);
            }
            node = next;
        }
        List<PooledDecal>? gone = null;
        foreach (var record in pooledDecals!.Values)
        {
            if (!record.Object)
            {
                (gone ??= new List<PooledDecal>()).Add(record);
            }
        }
        if (gone is not null)
        {
            foreach (var record in gone)
            {
                ForgetInstance(record);
            }
        }
        List<DecalRenderer>? stale = null;
        foreach (var renderer in activeDecal_Nodes!.Keys)
        {
            if (!renderer)
            {
                (stale ??= new List<DecalRenderer>()).Add(renderer);
            }
        }
        if (stale is not null)
        {
            foreach (var renderer in stale)
            {
                activeDecal_Nodes.Remove(renderer);
            }
        }
    }

    private static void ResetState()
    {
        _decalLimit = 0;
        instance = null;
        collection_name_to_instance_pool = null;
        pooledDecals = null;
        activeDecal_SpawnOrder = null;
        activeDecal_Nodes = null;
        cosmeticState = CosmeticSeed;
        purging = false;
        ResetFill();
    }
}
