using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Graphics.Lighting;

/// <summary>
/// Makes a light flicker and wander like a flame: each frame its intensity is the mean of the last
/// <see cref="smoothing"/> draws between <see cref="minIntensity"/> and <see cref="maxIntensity"/>, and the object
/// drifts toward a point near where it started (within the intensity range, in metres). The draws are cosmetic: they
/// come from the engine's cosmetic stream, never the battle's.
/// </summary>
public sealed class LightFlickeEffectDos : Component
{
    /// <summary>The light driven; the light on the same object when none is set.</summary>
    public Light? light;
    public float minIntensity;
    public float maxIntensity = 1f;
    /// <summary>How many draws are averaged.</summary>
    public int smoothing = 5;

    internal Queue<float> smoothQueue = new();
    internal float lastSum;
    internal Vector3 start_pos;
    internal Vector3 target;

    /// <summary>Empties the queue of draws.</summary>
    public void Reset()
    {
        smoothQueue.Clear();
        lastSum = 0f;
    }

    protected override void Start()
    {
        start_pos = target = Transform.Position;
        smoothQueue.EnsureCapacity(Math.Max(1, smoothing));
        light ??= GetComponent<Light>();
    }

    protected override void Update()
    {
        if (light is null || !light)
        {
            return;
        }
        while (smoothQueue.Count > 0 && smoothQueue.Count >= smoothing)
        {
            lastSum -= smoothQueue.Dequeue();
        }
        float r = minIntensity + (maxIntensity - minIntensity) * NextValue();
        smoothQueue.Enqueue(r);
        lastSum += r;
        light.Intensity = lastSum / smoothQueue.Count;

        float span = maxIntensity - minIntensity;
        if (!(MathF.Abs(span) > 0f))
        {
            // No range to wander in: the light keeps its place.
            target = start_pos;
            return;
        }
        target = start_pos + InsideUnitSphere() * span;
        float t = Math.Clamp(Time.DeltaTime * 0.5f / span, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target, t);
    }

    private static float NextValue() => ParticleSimulation.Random();

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(NextValue() * 2f - 1f, NextValue() * 2f - 1f, NextValue() * 2f - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
