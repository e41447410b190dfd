namespace Sorvik.Engine.Rendering.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Factor on <see cref="RateOverTime"/> over the duration: keys of (share of the duration, factor). Default 1
    /// throughout.
    /// </summary>
    public ParticleCurve RateOverTimeCurve = ParticleCurve.One;

    /// <summary>
    /// Emits <paramref name="count"/> particles at once, each drawn from the system's start settings like a burst's,
    /// whether the system plays or not (a mesh system stops at <see cref="MaxParticles"/>). Nothing for a
    /// destroyed system or a count of 0 or less.
    /// </summary>
    public void EmitBurst(int count) => ParticleSimulation.EmitFromSettings(this, count);

    // The rate curve at the middle of the emitted window (from, to] of a duration.
    internal float RateFactor(float from, float to, float duration)
    {
        if (RateOverTimeCurve.KeyCount == 0 || !(duration > 0f))
        {
            return 1f;
        }
        return MathF.Max(0f, RateOverTimeCurve.Evaluate(Math.Clamp(0.5f * (from + to) / duration, 0f, 1f)));
    }
}
