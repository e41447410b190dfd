namespace Sorvik.Engine.Rendering.Decals;

/// <summary>The decals that are on, for the window host to project and draw.</summary>
internal static class DecalSystem
{
    private static readonly List<DecalRenderer> active = new();

    static DecalSystem()
    {
        Core.EngineRuntime.RegisterReset(static () => active.Clear());
    }

    /// <summary>Every enabled decal on an active object, in no fixed order.</summary>
    public static List<DecalRenderer> Active => active;

    public static void Add(DecalRenderer decal)
    {
        if (decal.Projection.Slot >= 0)
        {
            return;
        }
        decal.Projection.Slot = active.Count;
        active.Add(decal);
    }

    public static void Remove(DecalRenderer decal)
    {
        int slot = decal.Projection.Slot;
        if (slot < 0)
        {
            return;
        }
        // PERF: swap-remove, so pooled decals coming and going cost O(1).
        var last = active[^1];
        active[slot] = last;
        last.Projection.Slot = slot;
        active.RemoveAt(active.Count - 1);
        decal.Projection.Slot = -1;
    }
}
