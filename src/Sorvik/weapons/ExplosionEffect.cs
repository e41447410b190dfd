using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

/// <summary>
/// Plays the look of a blast once the explosion stands where it went off: a copy of the effects library's blast is
/// taken from the effect pool, set upright (its smoke rises along world up whatever way the explosion faces: a
/// rocket's hit faces the surface, a shell's faces nothing), sized to the explosion's world scale and started, and
/// its light flares and fades. Works only while the light fades; the copy goes back to the pool when its smoke is gone.
/// A reused explosion plays its look again after <see cref="Rearm"/>.
/// </summary>
public sealed class ExplosionEffect : Component, Sorvik.Combat.IReusableExplosionPart
{
    private float startedAt = -1f;
    private float peak;
    private float fade;

    /// <summary>The pooled copy of the blast's look now playing, or none before it plays or without effects.</summary>
    public PooledEffect? Visual { get; private set; }

    /// <summary>The flash light of <see cref="Visual"/>, or none.</summary>
    public Light? Flash { get; private set; }

    /// <summary>True once the blast's look has started.</summary>
    public bool Played => startedAt >= 0f;

    protected override void Start() => Play();

    /// <summary>Starts the blast's look where the explosion stands; a second call does nothing.</summary>
    public void Play()
    {
        if (Played)
        {
            return;
        }
        startedAt = Time.GameTime;
        if (EffectLibrary.Shared is not { Blast: { } template } library)
        {
            Enabled = false;
            return;
        }
        float scale = Sorvik.Combat.ExplosionSpawner.GetSpawnedEffectWorldScale(Transform);
        var copy = EffectPool.Take(template);
        copy.Transform.SetPositionAndRotation(Transform.Position, EmitterCollection.LookRotation(Vector3.UnitY));
        ImpactEffects.ScalePooledCopy(copy.Transform, scale);
        Flash = copy.GetComponentInChildren<Light>(includeInactive: true);
        peak = library.BlastIntensity;
        fade = library.BlastFade;
        if (Flash is not null)
        {
            Flash.Range = library.BlastRange * scale;
            Flash.Intensity = peak;
            Flash.Enabled = true;
        }
        EffectPool.Play(copy);
        Visual = copy;
    }

    /// <summary>
    /// Readies a reused explosion's look to play again: it plays on its next frame where the explosion then stands.
    /// The copy it played before goes back to the pool by itself.
    /// </summary>
    public void Rearm()
    {
        startedAt = -1f;
        Visual = null;
        Flash = null;
        Enabled = true;
    }

    protected override void Update()
    {
        if (!Played)
        {
            // A look readied again by Rearm, after the first Start.
            Play();
            return;
        }
        float t = fade > 0f ? (Time.GameTime - startedAt) / fade : 1f;
        if (Flash is null || t >= 1f)
        {
            if (Flash is not null)
            {
                Flash.Intensity = 0f;
                Flash.Enabled = false;
            }
            Enabled = false;
            return;
        }
        float k = 1f - t;
        Flash.Intensity = peak * k * k;
    }
}
