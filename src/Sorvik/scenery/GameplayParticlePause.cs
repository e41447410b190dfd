using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery;

/// <summary>
/// Freezes the particle system on its own object while the game is paused and lets it run on when play resumes.
/// It resumes only a system its own pause stopped, so a system paused by other code stays paused. Main thread only.
/// </summary>
public sealed class GameplayParticlePause : Component
{
    /// <summary>The particle system on this object, taken when the component is enabled.</summary>
    public ParticleSystem? particles;

    /// <summary>Run-time: this component paused the system and owes it a resume.</summary>
    public bool pausedByFence;

    private Action<bool>? handler;

    protected override void OnEnable()
    {
        particles = GetComponent<ParticleSystem>();
        handler ??= OnPauseChanged;
        TimeSettings.GameplayPauseChanged += handler;
        // A system made during a pause freezes at once.
        OnPauseChanged(Time.TimeScale <= 0f);
    }

    protected override void OnDisable()
    {
        if (handler is not null)
        {
            TimeSettings.GameplayPauseChanged -= handler;
        }
    }

    /// <summary>
    /// A pause (<paramref name="paused"/> true) holds the system, not those under it, when it is not already held
    /// and still plays or has live particles; the resume that follows lets it run on, only when this pause held it.
    /// </summary>
    public void OnPauseChanged(bool paused)
    {
        var system = particles;
        if (paused)
        {
            if (system is not null && system && !system.IsPaused && system.IsAlive(withChildren: false))
            {
                system.Pause();
                pausedByFence = true;
            }
            return;
        }
        if (!pausedByFence)
        {
            return;
        }
        if (system is not null && system && system.IsPaused)
        {
            system.Resume();
        }
        pausedByFence = false;
    }
}
