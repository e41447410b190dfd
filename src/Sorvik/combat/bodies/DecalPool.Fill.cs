using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Combat.Bodies;

// The battle fill: from Play on, each loaded decal set is filled, a few instances a frame, up to its share of the
// decal limit, so that a battle's wounds reuse and recycle parked instances instead of making them mid-fight.
public partial class DecalPool
{
    /// <summary>Instances made a frame while the pool fills after Play.</summary>
    public const int FillPerFrame = 8;

    /// <summary>Instances each set is filled to when the decal limit is lifted (a battle goes on making more).</summary>
    public const int UnlimitedFillPerSet = 100;

    private const string FillStepName = "Sorvik.Decals.Fill";
    private static readonly ProfilerMarker FillMarker = new("Sorvik.Play.Fill.Decals");
    private static FrameStep? fillStep;
    private static int fillSet;

    /// <summary>Starts filling the loaded decal sets over the frames after this one (at Play).</summary>
    public static void BeginBattleFill()
    {
        StopBattleFill();
        if (_decalLimit == 0)
        {
            return;
        }
        EnsureState();
        var sets = DecalSets.Loaded;
        int room = sets.Count * FillTarget;
        pooledDecals!.EnsureCapacity(pooledDecals.Count + room);
        activeDecal_Nodes!.EnsureCapacity(activeDecal_Nodes.Count + room);
        fillSet = 0;
        fillStep = FrameLoop.InsertAfter(FrameSteps.Update, FillStepName, FillFrame);
    }

    /// <summary>Stops a fill begun by <see cref="BeginBattleFill"/>; the instances made so far stay parked.</summary>
    public static void StopBattleFill()
    {
        if (fillStep is not null)
        {
            FrameLoop.Remove(FillStepName);
            fillStep = null;
        }
    }

    private static int FillTarget => _decalLimit >= 0 ? _decalLimit : UnlimitedFillPerSet;

    private static void FillFrame()
    {
        using var profile = FillMarker.Auto();
        var sets = DecalSets.Loaded;
        int budget = FillPerFrame;
        while (budget > 0 && fillSet < sets.Count && _decalLimit != 0)
        {
            var set = sets[fillSet];
            var pool = GetCollectionPool(set);
            int wanted = Math.Min(FillTarget - pool.SpawnOrder.Count, budget);
            int made = wanted > 0 ? MakeAhead(set, pool.Inactive.Count + wanted) : 0;
            budget -= made;
            if (made < wanted || made == 0)
            {
                fillSet++;
            }
        }
        if (fillSet >= sets.Count || _decalLimit == 0)
        {
            StopBattleFill();
        }
    }

    private static void ResetFill()
    {
        fillStep = null;
        fillSet = 0;
    }
}
