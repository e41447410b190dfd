using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Unit deaths since Play by the cause of the damage that killed them (<see cref="DamageCause"/>), counted once
/// per unit when its death is handed over. Main thread only.
/// </summary>
public static class DeathsByCause
{
    private static readonly int[] counts = new int[Enum.GetValues<DamageCause>().Length];

    static DeathsByCause()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Counts one death by <paramref name="cause"/>; a value outside the enumeration counts as Generic.</summary>
    public static void Record(DamageCause cause)
    {
        int i = (int)cause;
        counts[i >= 0 && i < counts.Length ? i : (int)DamageCause.Generic]++;
    }

    /// <summary>Deaths by <paramref name="cause"/> since Play.</summary>
    public static int Count(DamageCause cause)
    {
        int i = (int)cause;
        return i >= 0 && i < counts.Length ? counts[i] : 0;
    }

    /// <summary>Every cause by name with its count, for the exit report.</summary>
    public static Dictionary<string, int> ByName()
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var cause in Enum.GetValues<DamageCause>())
        {
            result[cause.ToString()] = counts[(int)cause];
        }
        return result;
    }

    /// <summary>Forgets every count: at Play and at a runtime reset.</summary>
    public static void Reset() => Array.Clear(counts);
}
