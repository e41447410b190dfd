using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// Gives a light a random, smoothed intensity each time it is switched on: the mean of <see cref="smoothing"/>
/// draws in [<see cref="_minmmIntensity"/>, <see cref="_maxmmIntensity"/>], and a range that follows the effect's
/// scale.
/// </summary>
public sealed class LightFlickerEffect : Component
{
    /// <summary>The light; the object's own when unset.</summary>
    public Light? light;

    public float _minmmIntensity = 0.7f;

    public float _maxmmIntensity = 1.2f;

    /// <summary>Number of draws averaged. Default 5.</summary>
    public int smoothing = 5;

    /// <summary>Authored range at scale 1. Default 2.7.</summary>
    public float _rangeLightm = 2.7f;

    /// <summary>The draws of the last switch-on.</summary>
    public Queue<float> smoothQueue = new();

    /// <summary>Sum of <see cref="smoothQueue"/>.</summary>
    public float lastSum;

    /// <summary>The authored range.</summary>
    public float AuthoredRange => _rangeLightm;

    protected override void Awake()
    {
        smoothQueue = new Queue<float>(Math.Max(1, smoothing));
        light ??= GetComponent<Light>();
        ApplyRange();
    }

    protected override void OnEnable() => Flicker();

    /// <summary>Draws a new intensity.</summary>
    public void Flicker()
    {
        smoothQueue.Clear();
        lastSum = 0f;
        int n = Math.Max(0, smoothing);
        for (int i = 0; i < n; i++)
        {
            float v = _minmmIntensity + (_maxmmIntensity - _minmmIntensity) * ParticleSimulation.Random();
            smoothQueue.Enqueue(v);
            lastSum += v;
        }
        if (light is not null && light && n > 0)
        {
            light.Intensity = lastSum / n;
        }
        ApplyRange();
    }

    private void ApplyRange()
    {
        if (light is not null && light)
        {
            // A light the battle scale sizes keeps the factor it was given; any other follows its effect's scale.
            float factor = GetComponent<Sorvik.Combat.Cheats.ToyArmyLightScale>() is { Captured: true } scaler
                ? scaler.AppliedFactor
                : ImpactEffects.GetSpawnedEffectWorldScale(Transform);
            light.Range = _rangeLightm * factor;
        }
    }
}
