using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The toy-army pitch factor of whatever caused an effect (a projectile, a hit effect, a decal), stamped on it when
/// it is spawned, so that sounds it plays later keep that factor after the unit died or the cheat changed.
/// </summary>
public sealed class ToyAiAudioSourceSnapshot : Component
{
    private float pitchMultiplier = 1f;
    private bool captured;

    /// <summary>True once a factor was stored.</summary>
    public bool HasSnapshot => captured;

    /// <summary>The stored factor; 1 before one is stored.</summary>
    public float PitchMultiplier => captured ? pitchMultiplier : 1f;

    /// <summary>Stores <paramref name="multiplier"/> clamped to 0.01..3 (1 for a value that is not finite or not positive).</summary>
    public void Set(float multiplier)
    {
        pitchMultiplier = float.IsFinite(multiplier) && multiplier > 0f ? Math.Clamp(multiplier, 0.01f, 3f) : 1f;
        captured = true;
    }
}
