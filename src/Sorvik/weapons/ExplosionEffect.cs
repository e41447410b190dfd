using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

/// <summary>
/// Plays the look of a blast once the explosion stands where it went off: its emitters are turned to rise along
/// world up whatever way the explosion faces (a rocket's hit faces the surface, a shell's faces nothing), then
/// started, and its light flares and fades. Works only while the light fades; the explosion's own lifetime ends it.
/// </summary>
public sealed class ExplosionEffect : Component
{
    /// <summary>The object holding the blast's particle systems.</summary>
    public Transform? emitters;

    /// <summary>The blast's flash light, off until the blast plays.</summary>
    public Light? light;

    /// <summary>Reach of the light at world scale 1 (m).</summary>
    public float lightRange = 14f;

    /// <summary>The light's intensity at the flash.</summary>
    public float lightIntensity = 6f;

    /// <summary>Seconds the light takes to fade out.</summary>
    public float lightFade = 0.45f;

    private readonly List<ParticleSystem> systems = new();
    private float startedAt = -1f;

    /// <summary>True once the blast's emitters have started.</summary>
    public bool Played => startedAt >= 0f;

    protected override void Start() => Play();

    /// <summary>Turns the emitters upright and starts them and the light; a second call does nothing.</summary>
    public void Play()
    {
        if (Played)
        {
            return;
        }
        startedAt = Time.GameTime;
        if (emitters is not null && emitters)
        {
            emitters.Rotation = EmitterCollection.LookRotation(Vector3.UnitY);
            emitters.SceneObject.GetComponentsInChildren(systems, includeInactive: true);
            for (int i = 0; i < systems.Count; i++)
            {
                systems[i].Play(withChildren: false);
            }
            systems.Clear();
        }
        if (light is not null && light)
        {
            light.Range = lightRange * ExplosionSpawnerScale();
            light.Intensity = lightIntensity;
        }
        else
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!Played || light is null || !light)
        {
            return;
        }
        float t = lightFade > 0f ? (Time.GameTime - startedAt) / lightFade : 1f;
        if (t >= 1f)
        {
            light.Intensity = 0f;
            light.Enabled = false;
            Enabled = false;
            return;
        }
        float k = 1f - t;
        light.Intensity = lightIntensity * k * k;
    }

    private float ExplosionSpawnerScale() => Sorvik.Combat.ExplosionSpawner.GetSpawnedEffectWorldScale(Transform);
}
