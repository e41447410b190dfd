namespace Sorvik.Engine.Rendering.Particles;

public static partial class ParticleSimulation
{
    // The first firing of a burst; with every repeat at the same moment (no interval) those come along with it.
    private static void EmitFirstFiring(ParticleSystem s, in ParticleBurst burst)
    {
        int n = burst.Interval > 0f ? burst.Count : burst.Count * burst.Firings;
        EmitFromSettings(s, n);
    }

    // PERF: a burst's repeats are found from the times alone, so a system keeps no per-burst state.
    private static void EmitRepeats(ParticleSystem s, ParticleBurst[] bursts, float from, float to)
    {
        for (int b = 0; b < bursts.Length; b++)
        {
            int repeats = bursts[b].RepeatsBetween(from, to);
            if (repeats > 0)
            {
                EmitFromSettings(s, repeats * bursts[b].Count);
            }
        }
    }

    /// <summary>Emits <paramref name="count"/> particles drawn from the system's settings at its position now.</summary>
    internal static void EmitFromSettings(ParticleSystem s, int count)
    {
        if (count <= 0 || s.IsDestroyed)
        {
            return;
        }
        EnsureInstalled();
        var origin = s.Transform.Position;
        for (int k = 0; k < count; k++)
        {
            Spawn(s, origin);
        }
    }
}
