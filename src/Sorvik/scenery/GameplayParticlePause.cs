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

    // PERF: one handler on the pause event for every enabled component, so enabling a pooled effect again adds
    // nothing to the event's invocation list; the components it forwards to are kept here, removed by swap.
    private static readonly List<GameplayParticlePause> enabled = new(256);
    private static readonly Action<bool> broadcast = Broadcast;
    private static bool subscribed;
    private int slot = -1;

    static GameplayParticlePause()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            TimeSettings.GameplayPauseChanged -= broadcast;
            subscribed = false;
            enabled.Clear();
        });
    }

    protected override void OnEnable()
    {
        particles = GetComponent<ParticleSystem>();
        if (!subscribed)
        {
            TimeSettings.GameplayPauseChanged += broadcast;
            subscribed = true;
        }
        if (slot < 0)
        {
            slot = enabled.Count;
            enabled.Add(this);
        }
        // A system made during a pause freezes at once.
        OnPauseChanged(Time.TimeScale <= 0f);
    }

    protected override void OnDisable()
    {
        if (slot < 0)
        {
            return;
        }
        int last = enabled.Count - 1;
        if (slot < enabled.Count && ReferenceEquals(enabled[slot], this))
        {
            var moved = enabled[last];
            enabled[slot] = moved;
            moved.slot = slot;
            enabled.RemoveAt(last);
        }
        slot = -1;
    }

    private static void Broadcast(bool paused)
    {
        for (int i = enabled.Count - 1; i >= 0; i--)
        {
            enabled[i].OnPauseChanged(paused);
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
