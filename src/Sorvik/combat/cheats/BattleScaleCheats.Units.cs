using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

// The units a refresh reaches. Every unit hands its health to ApplyToInitializedActor when it starts, so the units
// that started are known without walking every object of the battle (a commit meets a thousand units in a few
// milliseconds, where a walk of their hierarchies took a hundred).
public static partial class BattleScaleCheats
{
    private static readonly HashSet<Health> startedUnits = NewUnitRegistry();
    private static readonly Predicate<Health> isGone = static h => !h;
    // Destroyed units are dropped when the registry has doubled since the last drop, so it never holds more than
    // twice the live units, and at every scene unload, so nothing of an unloaded battle stays reachable.
    private static int pruneAt = 64;

    /// <summary>Number of units known to the battle scale (live ones, and destroyed ones not yet dropped).</summary>
    public static int KnownUnitCount => startedUnits.Count;

    private static HashSet<Health> NewUnitRegistry()
    {
        SceneManager.RegisterUnloadCleanup(static () => PruneUnits());
        EngineRuntime.RegisterReset(static () =>
        {
            startedUnits.Clear();
            startedUnits.TrimExcess();
            pruneAt = 64;
        });
        return new HashSet<Health>(ReferenceEqualityComparer.Instance);
    }

    private static void RememberUnit(Health unit)
    {
        if (startedUnits.Add(unit) && startedUnits.Count >= pruneAt)
        {
            PruneUnits();
        }
    }

    private static void PruneUnits()
    {
        startedUnits.RemoveWhere(isGone);
        pruneAt = Math.Max(64, 2 * startedUnits.Count);
    }

    /// <summary>Appends every known unit that exists and is active in the hierarchy to <paramref name="results"/>, dropping destroyed ones.</summary>
    internal static void CollectActiveUnits(List<Health> results)
    {
        PruneUnits();
        foreach (var unit in startedUnits)
        {
            if (unit.SceneObject.ActiveInHierarchy)
            {
                results.Add(unit);
            }
        }
    }
}
