using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>The trunk body of each trunk prop, by prop name; the prop draws it whole and its pattern cuts it.</summary>
internal static class TrunkBodies
{
    public const string Oak = "tree_oak", Pine = "tree_pine", Dead = "tree_dead", Cactus = "cactus", RailFence = "fence_wood",
        PicketRun = "fence_picket_run", Paddock = "fence_paddock", Wire = "wire_barbed", Counter = "counter";

    public static TrunkBody Of(string prop) => prop switch
    {
        Oak => TrunkTrees.Oak(),
        Pine => TrunkTrees.Pine(),
        Dead => TrunkTrees.Dead(),
        Cactus => TrunkTrees.Cactus(),
        RailFence => TrunkFences.RailFence(FencesAndWalls.RailFenceLength),
        PicketRun => TrunkFences.PicketRun(),
        Paddock => TrunkFences.Paddock(),
        Wire => TrunkFences.BarbedWire(),
        Counter => TrunkCounter.Counter(),
        _ => throw new InvalidOperationException($"Prop '{prop}' has a bad receiver block (pattern: no trunk body is built for it)."),
    };

    /// <summary>The receiver block of a trunk prop: its pattern is named after it.</summary>
    public static PropReceiverDef Receiver(string prop) => new("trunk", prop);
}
