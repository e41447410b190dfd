using System.Numerics;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;

namespace Sorvik.Combat.Bodies;

// Prewarming: while the player edits the map, the singleton prepares one switched-off copy of each plain decal
// template, one per frame in its late step, so that a battle's first wounds take a copy instead of making one.
public partial class DecalPool
{
    /// <summary>Most prepared copies kept, when the decal limit does not ask for fewer.</summary>
    public const int PristineStockLimit = 32;

    /// <summary>Queue visits the prewarm step makes in one frame at most.</summary>
    public const int PrewarmVisitsPerFrame = 8;

    /// <summary>Frames the prewarm step waits on entering edit mode before it prepares anything.</summary>
    public const int InitialPrewarmDelayFrames = 2;

    private static readonly ProfilerMarker PrepareDecalMarker = new("Sorvik.Preparation.Decal");

    private readonly Dictionary<ObjectTemplate, SceneObject> pristineStock = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<DecalCollection> prewarmCollections = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<PrewarmRequest> pendingPrewarm = new();
    private bool suppressPrewarm;
    private bool prewarmWasEditing;
    private int prewarmDelayFrames = InitialPrewarmDelayFrames;
    private int prewarmPreparedTotal;

    /// <summary>A set still to visit for prewarming and the index of its next template.</summary>
    public sealed class PrewarmRequest
    {
        public DecalCollection Collection = null!;
        public int NextTemplate;
    }

    /// <summary>The most prepared copies kept: the decal limit when it is 0 to 31, else 32 (an unlimited one too).</summary>
    public static int PrewarmStockLimit => _decalLimit is >= 0 and < PristineStockLimit ? _decalLimit : PristineStockLimit;

    /// <summary>Prewarming exists (always true).</summary>
    public static bool PrewarmEnabled => true;

    /// <summary>Prepared copies waiting in the stock (0 without a singleton).</summary>
    public static int PrewarmPristineCount => instance is not null && instance ? instance.pristineStock.Count : 0;

    /// <summary>Sets still queued for a visit (0 without a singleton).</summary>
    public static int PrewarmPendingCollectionCount => instance is not null && instance ? instance.pendingPrewarm.Count : 0;

    /// <summary>Copies prepared since the last clear (0 without a singleton).</summary>
    public static int PrewarmPreparedTotal => instance is not null && instance ? instance.prewarmPreparedTotal : 0;

    /// <summary>Prewarming is off after a low-memory purge until the next level load (false without a singleton).</summary>
    public static bool PrewarmSuppressedForLowMemory => instance is not null && instance && instance.suppressPrewarm;

    /// <summary>Makes a set known for prewarming (queued from its first template), unless prewarming is suppressed.</summary>
    public static void RegisterForPrewarm(DecalCollection? collection)
    {
        var pool = instance;
        if (pool is null || !pool || pool.suppressPrewarm || collection is null || !pool.prewarmCollections.Add(collection))
        {
            return;
        }
        pool.pendingPrewarm.Enqueue(new PrewarmRequest { Collection = collection });
    }

    /// <summary>Registers every loaded decal set for prewarming.</summary>
    public void RegisterLoadedCollectionsForPrewarm()
    {
        var loaded = DecalSets.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            RegisterForPrewarm(loaded[i]);
        }
    }

    /// <summary>The prepared copy of <paramref name="template"/>, leaving the stock, or none.</summary>
    public SceneObject? TakePristine(ObjectTemplate template)
    {
        if (!pristineStock.Remove(template, out var copy))
        {
            return null;
        }
        return copy ? copy : null;
    }

    /// <summary>
    /// Forgets every known set and queued visit, destroys the prepared copies and sets prewarming off
    /// (<paramref name="suppress"/> true, until the next level load) or lets it start afresh.
    /// </summary>
    public void ClearPrewarm(bool suppress)
    {
        suppressPrewarm = suppress;
        prewarmWasEditing = false;
        prewarmDelayFrames = InitialPrewarmDelayFrames;
        prewarmPreparedTotal = 0;
        pendingPrewarm.Clear();
        prewarmCollections.Clear();
        foreach (var copy in pristineStock.Values)
        {
            if (copy)
            {
                Destroy(copy);
            }
        }
        pristineStock.Clear();
    }

    /// <summary>
    /// Whether a template may be copied ahead: its own decal renderer exists, is enabled and names no set, and its
    /// hierarchy (switched-off parts too) holds nothing but transforms, mesh renderers and that decal renderer.
    /// </summary>
    public static bool CanPreparePristine(ObjectTemplate? template)
    {
        if (template is null)
        {
            return false;
        }
        SceneObject root;
        using (PresentationIds())
        {
            root = template.Prototype;
        }
        var own = root.GetComponent<DecalRenderer>();
        if (own is null || !own || !own.Enabled || !string.IsNullOrEmpty(own.collectionName))
        {
            return false;
        }
        return OnlyPlainParts(root.Transform, own);
    }

    private static bool OnlyPlainParts(Transform node, DecalRenderer own)
    {
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is null || !(c is Transform || c.GetType() == typeof(MeshRenderer) || ReferenceEquals(c, own)))
            {
                return false;
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (!OnlyPlainParts(node.GetChild(i), own))
            {
                return false;
            }
        }
        return true;
    }

    protected override void LateUpdate() => PrewarmStep();

    // One frame of prewarming: at most one copy made and at most PrewarmVisitsPerFrame queue visits.
    private void PrewarmStep()
    {
        if (suppressPrewarm)
        {
            return;
        }
        if (!GameState.isEditing)
        {
            prewarmWasEditing = false;
            return;
        }
        if (!prewarmWasEditing)
        {
            prewarmWasEditing = true;
            prewarmDelayFrames = InitialPrewarmDelayFrames;
            pendingPrewarm.Clear();
            foreach (var collection in prewarmCollections)
            {
                pendingPrewarm.Enqueue(new PrewarmRequest { Collection = collection });
            }
        }
        bool populating = GameState.Subsystems is { } subsystems && subsystems.IsPopulatingScene;
        if (SceneManager.IsLoading || (Time.TimeScale <= 0f && !populating) || _decalLimit == 0 || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (prewarmDelayFrames >= 1)
        {
            prewarmDelayFrames--;
            return;
        }
        int limit = PrewarmStockLimit;
        for (int visit = 0; visit < PrewarmVisitsPerFrame && pendingPrewarm.Count > 0 && pristineStock.Count < limit; visit++)
        {
            var request = pendingPrewarm.Peek();
            var templates = request.Collection.templates;
            if (templates is null || request.NextTemplate >= templates.Count)
            {
                pendingPrewarm.Dequeue();
                continue;
            }
            var template = templates[request.NextTemplate++];
            if (template is not null && !pristineStock.ContainsKey(template) && CanPreparePristine(template))
            {
                Prepare(template);
                return;
            }
        }
    }

    private void Prepare(ObjectTemplate template)
    {
        using (PrepareDecalMarker.Auto())
        using (PresentationIds())
        {
            var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(true);
            copy.SetActive(false);
            copy.Transform.SetParent(Transform, worldPositionStays: true);
            pristineStock[template] = copy;
            prewarmPreparedTotal++;
        }
    }
}
