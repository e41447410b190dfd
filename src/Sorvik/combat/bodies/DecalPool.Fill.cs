using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Combat.Bodies;

// The battle fill: the first time a battle uses a decal set, the set is filled, a few instances a frame, up to its
// share of the decal limit, so that the battle's later wounds reuse and recycle parked instances instead of making
// them mid-fight. Only the sets a battle uses are filled: those its units' weapons wound with are queued with the
// effects' fill, the frame after Play (a large battle's first wound comes after they are done), any other at its
// first use.
public partial class DecalPool
{
    /// <summary>Instances made a frame while a set fills.</summary>
    public const int FillPerFrame = 8;

    /// <summary>Instances a set is filled to when the decal limit is lifted (a battle goes on making more).</summary>
    public const int UnlimitedFillPerSet = 100;

    private const string FillStepName = "Sorvik.Decals.Fill";
    private static readonly ProfilerMarker FillMarker = new("Sorvik.Play.Fill.Decals");
    private static readonly Queue<DecalCollection> toFill = new();
    private static readonly HashSet<string> filledSets = new(StringComparer.Ordinal);
    private static bool battleFill;
    private static bool drawListWarm;
    private static FrameStep? fillStep;

    /// <summary>
    /// From Play on, each set queued through <see cref="FillForBattle"/> and each other set a battle uses is filled
    /// over the frames after it is queued or first used.
    /// </summary>
    public static void BeginBattleFill()
    {
        StopBattleFill();
        battleFill = true;
        drawListWarm = false;
        filledSets.Clear();
        var sets = DecalSets.Loaded;
        // Room for every set up front, so a set met first mid-battle grows neither the pool's map nor the queue.
        filledSets.EnsureCapacity(sets.Count);
        toFill.EnsureCapacity(sets.Count);
        for (int i = 0; i < sets.Count; i++)
        {
            GetCollectionPool(sets[i]);
        }
    }

    /// <summary>
    /// Queues a set the battle's weapons wound with for its fill now, ahead of its first use; nothing outside a
    /// battle's fill, with decals off, without the pool's object to park them under, or for a set queued before.
    /// </summary>
    public static void FillForBattle(DecalCollection? collection)
    {
        if (collection is not null && instance is not null && instance)
        {
            Queue(collection);
        }
    }

    /// <summary>Stops filling (back in edit mode, or under memory pressure); the instances made so far stay parked.</summary>
    public static void StopBattleFill()
    {
        battleFill = false;
        toFill.Clear();
        if (fillStep is not null)
        {
            FrameLoop.Remove(FillStepName);
            fillStep = null;
        }
    }

    private static int FillTarget => _decalLimit >= 0 ? _decalLimit : UnlimitedFillPerSet;

    // A set in use in a battle: queued for its fill the first time.
    private static void RequestFill(DecalCollection collection)
    {
        if (!GameState.isEditing)
        {
            Queue(collection);
        }
    }

    private static void Queue(DecalCollection collection)
    {
        if (!battleFill || _decalLimit == 0 || !filledSets.Add(collection.Name))
        {
            return;
        }
        toFill.Enqueue(collection);
        fillStep ??= FrameLoop.InsertAfter(FrameSteps.Update, FillStepName, FillFrame);
    }

    private static void FillFrame()
    {
        if (toFill.Count == 0)
        {
            return;
        }
        using var profile = FillMarker.Auto();
        int budget = FillPerFrame;
        while (budget > 0 && toFill.Count > 0 && _decalLimit != 0)
        {
            var set = toFill.Peek();
            var pool = GetCollectionPool(set);
            int wanted = Math.Min(FillTarget - pool.SpawnOrder.Count, budget);
            int made = wanted > 0 ? MakeAhead(set, pool.Inactive.Count + wanted) : 0;
            budget -= made;
            if (made < wanted || wanted <= 0)
            {
                toFill.Dequeue();
            }
        }
        if (toFill.Count == 0 && !drawListWarm)
        {
            drawListWarm = true;
            WarmDrawList();
        }
    }

    // HACK: the decal renderer keeps the decals that are on in a list that grows as more come on; switching as many
    // parked, never-placed instances as the limit allows on and at once off again (in this step, so none is drawn)
    // gives it its room now instead of in the middle of a battle. Unnamed instances tell the pool nothing.
    private static void WarmDrawList()
    {
        int want = FillTarget;
        int on = 0;
        foreach (var pool in collection_name_to_instance_pool!.Values)
        {
            for (var node = pool.Inactive.First; node is not null && on < want; node = node.Next)
            {
                if (node.Value.Renderer is { collectionName.Length: 0 } && node.Value.Object)
                {
                    node.Value.Object.SetActive(true);
                    on++;
                }
            }
        }
        foreach (var pool in collection_name_to_instance_pool.Values)
        {
            for (var node = pool.Inactive.First; node is not null && on > 0; node = node.Next)
            {
                if (node.Value.Object && node.Value.Object.ActiveSelf)
                {
                    node.Value.Object.SetActive(false);
                    on--;
                }
            }
        }
    }

    private static void ResetFill()
    {
        fillStep = null;
        battleFill = false;
        drawListWarm = false;
        toFill.Clear();
        filledSets.Clear();
    }
}
