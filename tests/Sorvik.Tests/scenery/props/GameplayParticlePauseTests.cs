using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Xunit;

namespace Sorvik.Tests.Scenery.Props;

/// <summary>
/// The particle pause over a pause and the resume after it: a system resumes only when this pause stopped it; one
/// already paused, or stopped with nothing alive, is left as it was; one made during a pause freezes at once.
/// </summary>
public sealed class GameplayParticlePauseTests : IDisposable
{
    private readonly SettleRig rig = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    public enum Before { Playing, PausedElsewhere, Stopped }

    [Theory]
    [InlineData(Before.Playing, true, false)]
    [InlineData(Before.PausedElsewhere, true, true)]
    [InlineData(Before.Stopped, false, false)]
    public void APausedSystemResumesOnlyIfThePauseStoppedIt(Before before, bool pausedDuring, bool pausedAfter)
    {
        var o = new SceneObject("Leak");
        var system = o.AddComponent<ParticleSystem>();
        system.Looping = true;
        system.RateOverTime = 40f;
        system.Play();
        if (before == Before.PausedElsewhere)
        {
            system.Pause();
        }
        else if (before == Before.Stopped)
        {
            system.Stop();
            system.Clear();
        }
        var pause = o.AddComponent<GameplayParticlePause>();

        pause.OnPauseChanged(true);
        pause.OnPauseChanged(true);
        Assert.Equal(pausedDuring, system.IsPaused);
        pause.OnPauseChanged(false);
        Assert.Equal(pausedAfter, system.IsPaused);
        // A stopped system is not started again by the resume.
        Assert.Equal(before != Before.Stopped, system.IsAlive(withChildren: false));
        Assert.False(pause.pausedByFence);
    }

    [Fact]
    public void ASystemMadeDuringAPauseFreezesAtOnce()
    {
        Time.TimeScale = 0f;
        var o = new SceneObject("Puff");
        var system = o.AddComponent<ParticleSystem>();
        system.Play();
        var pause = o.AddComponent<GameplayParticlePause>();
        Assert.True(system.IsPaused);
        Assert.True(pause.pausedByFence);
        Time.TimeScale = 1f;
        pause.OnPauseChanged(false);
        Assert.False(system.IsPaused);
    }
}
