using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// Point lights carried by a share of a <see cref="ParticleSystem"/>'s particles: each particle born while the
/// module is enabled carries one with probability <see cref="Ratio"/> (a cosmetic draw), as long as fewer than
/// <see cref="MaxLights"/> of the system's particles carry one. A carried light sits on the particle, keeps
/// <see cref="Range"/> times the system's world scale and fades its intensity with the particle's alpha, and goes
/// out when the particle dies or the system is cleared. The lights are <see cref="Light"/> point lights on child
/// objects of the system, made once as the count first needs them (or ahead, by <see cref="Reserve"/>) and reused.
/// Main thread only.
/// </summary>
public sealed class ParticleLights
{
    private readonly ParticleSystem system;
    private readonly List<Light> pool = new();
    private int[] free = Array.Empty<int>();
    private int freeCount;
    private float ratio;
    private int maxLights;

    internal ParticleLights(ParticleSystem system) => this.system = system;

    /// <summary>New particles may carry lights. Default false; switching it off lets the lights now carried finish with their particles.</summary>
    public bool Enabled;

    /// <summary>Share of newborn particles that carry a light, 0 to 1. Default 0.</summary>
    public float Ratio
    {
        get => ratio;
        set => ratio = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Lights the system's particles carry at once at most, 0 or more. Default 0; lowering it lets carried lights finish.</summary>
    public int MaxLights
    {
        get => maxLights;
        set => maxLights = Math.Max(0, value);
    }

    /// <summary>Colour of the lights. Default warm orange.</summary>
    public Color Color = new(1f, 0.62f, 0.25f);

    /// <summary>Brightness at full particle alpha. Default 1.</summary>
    public float Intensity = 1f;

    /// <summary>Reach in metres at world scale 1. Default 3.</summary>
    public float Range = 3f;

    /// <summary>Lights carried now.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Light objects made for this system so far (carried or spare).</summary>
    public int PooledCount => pool.Count;

    /// <summary>The pooled light in slot <paramref name="index"/> (0 .. <see cref="PooledCount"/> − 1); enabled while a particle carries it.</summary>
    public Light GetPooledLight(int index) => pool[index];

    /// <summary>A light slot for a newborn particle: 0 for none, else the slot + 1.</summary>
    internal int TryTake(float draw)
    {
        if (!Enabled || ratio <= 0f || ActiveCount >= maxLights || draw >= ratio)
        {
            return 0;
        }
        if (freeCount == 0)
        {
            Grow();
            if (freeCount == 0)
            {
                return 0;
            }
        }
        int slot = free[--freeCount];
        var light = pool[slot];
        if (light.IsDestroyed)
        {
            return 0;
        }
        light.Range = Range * system.WorldScale;
        light.Color = Color;
        light.Intensity = Intensity;
        light.Enabled = true;
        ActiveCount++;
        return slot + 1;
    }

    /// <summary>Moves the light in <paramref name="slot"/> (slot + 1) onto its particle and fades it with the particle's alpha.</summary>
    internal void Place(int slot, Vector3 position, float alpha)
    {
        var light = pool[slot - 1];
        if (light.IsDestroyed)
        {
            return;
        }
        light.Transform.Position = position;
        light.Intensity = Intensity * Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>Puts out the light in <paramref name="slot"/> (slot + 1) and makes it free again.</summary>
    internal void Release(int slot)
    {
        int index = slot - 1;
        if (index < 0 || index >= pool.Count)
        {
            return;
        }
        var light = pool[index];
        if (!light.IsDestroyed)
        {
            light.Enabled = false;
        }
        free[freeCount++] = index;
        ActiveCount--;
    }

    /// <summary>Puts out every carried light (the system's particles were cleared).</summary>
    internal void ReleaseAll()
    {
        if (ActiveCount == 0)
        {
            return;
        }
        freeCount = 0;
        for (int i = 0; i < pool.Count; i++)
        {
            var light = pool[i];
            if (!light.IsDestroyed)
            {
                light.Enabled = false;
            }
            free[freeCount++] = i;
        }
        ActiveCount = 0;
    }

    /// <summary>
    /// Makes spare lights now up to <paramref name="count"/> in all, switched off, so that raising
    /// <see cref="MaxLights"/> up to it later takes lights from the pool instead of making them while particles fly.
    /// </summary>
    public void Reserve(int count) => MakeLights(count);

    // Makes the lights up to the present count at once, so a count is paid for once, not a light per frame.
    private void Grow() => MakeLights(maxLights);

    private void MakeLights(int target)
    {
        if (pool.Count >= target || system.IsDestroyed)
        {
            return;
        }
        if (free.Length < target)
        {
            Array.Resize(ref free, target);
        }
        var parent = system.Transform;
        while (pool.Count < target)
        {
            var o = new SceneObject("Particle Light") { Layer = system.SceneObject.Layer };
            o.Transform.SetParent(parent, worldPositionStays: false);
            var light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Shadows = LightShadows.None;
            light.Enabled = false;
            free[freeCount++] = pool.Count;
            pool.Add(light);
        }
    }
}
