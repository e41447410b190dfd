using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// A unit's keyed timers that space out periodic actions. Each key remembers the level time of its next tick. A
/// key's first call only schedules: with spread 0 the first tick comes after the unit's fixed phase share of the
/// period, so units created one after another tick at different moments. Main thread only.
/// </summary>
public sealed class Timer
{
    /// <summary>Key to the level time of its next tick; room for the unit's keys (a decision's two, the animation's four).</summary>
    public readonly Dictionary<string, float> times = new(8, StringComparer.Ordinal);

    /// <summary>Share of the period (0.5/64 to 63.5/64) before a key's first tick when it has no spread. 1 until set.</summary>
    public float deterministicInitialPhase = 1f;

    /// <summary>Sets the phase share from the unit's phase index: (((index × 37) mod 64) + 0.5) / 64.</summary>
    public void SetDeterministicInitialPhase(int phaseIndex)
    {
        int slot = (int)(unchecked((uint)phaseIndex * 37u) & 63u);
        deterministicInitialPhase = (slot + 0.5f) / 64f;
    }

    /// <summary>
    /// True when the key's time has come; it is then rescheduled from now by <paramref name="period"/> ±
    /// <paramref name="spread"/>, so a long frame ticks once. The first call of a key schedules it and returns false.
    /// </summary>
    public bool didTick(string key, float period, float spread)
    {
        ArgumentNullException.ThrowIfNull(key);
        float now = Time.TimeSinceLevelLoad;
        if (times.TryGetValue(key, out float next))
        {
            if (now < next)
            {
                return false;
            }
            times[key] = now + period + Spread(spread);
            return true;
        }
        times[key] = spread != 0f ? now + period + Spread(spread) : now + deterministicInitialPhase * period;
        return false;
    }

    /// <summary>Forgets every key.</summary>
    public void Clear() => times.Clear();

    private static float Spread(float spread) => spread == 0f ? 0f : GameRandom.Range(-spread, spread);
}
