/*
 * Checks how ComposedSkinFrameLoop installs its publishing step in the frame loop and takes it out
 * again. Construction inserts the step and makes the new object the static owner; disposal, a
 * session reset or a runtime reset ends that. The tests compare step names before and after, so
 * they also notice harm to other steps.
 */
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>The publishing step of composed skin palettes: where it goes, who may take it out, and the session reset.</summary>
public sealed class ComposedSkinFrameLoopTests : IDisposable
{
    private const string Phase = ComposedSkinFrameLoop.PublishComposedSkinPalette.Name;

    public ComposedSkinFrameLoopTests() => EngineRuntime.Reset();

    /// <summary>
    /// The session reset comes first, so a loop that a test left installed is released while the
    /// engine's steps still exist.
    /// </summary>
    public void Dispose()
    {
        ComposedSkinFrameLoop.ResetSession();
        EngineRuntime.Reset();
    }

    private static string[] FrameNames() => FrameLoop.Steps.Select(s => s.Name).ToArray();

    private static string[] FixedNames() => FrameLoop.FixedSteps.Select(s => s.Name).ToArray();

    /// <summary>
    /// Counts over both the frame and the fixed steps, so a duplicate or a leftover in either list
    /// is noticed.
    /// </summary>
    private static int Phases() => FrameNames().Concat(FixedNames()).Count(n => n == Phase);

    [Fact]
    public void Installing_puts_the_step_between_the_late_step_and_drawing_and_frames_run_it()
    {
        int runs = 0;
        using var loop = new ComposedSkinFrameLoop(() => runs++);
        var names = FrameNames();
        int at = Array.IndexOf(names, Phase);
        Assert.Equal(FrameSteps.Late, names[at - 1]);
        Assert.Equal(FrameSteps.Draw, names[at + 1]);
        Assert.Same(loop, ComposedSkinFrameLoop.Owner);

        FrameLoop.RunFrame(1f / 30f, 1f);
        FrameLoop.RunFrame(1f / 30f, 2f);
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// Release must find the step by name, not by its usual place or its callback, since other code
    /// may have rebuilt the loop.
    /// </summary>
    [Theory]
    [InlineData(FrameSteps.Update)]
    [InlineData(FrameSteps.EndOfFrame)]
    [InlineData(FrameSteps.Simulate)]
    public void Releasing_removes_the_step_wherever_it_sits_and_keeps_the_others_in_order(string anchor)
    {
        var loop = new ComposedSkinFrameLoop(() => { });
        // Placed again by hand, at the top level or among the steps of a fixed step.
        Assert.True(FrameLoop.Remove(Phase));
        // Both snapshots are taken while the step is absent, so they are exactly what must remain
        // after disposal.
        var frame = FrameNames();
        var fixedSteps = FixedNames();
        FrameLoop.InsertAfter(anchor, Phase, () => { });
        Assert.Equal(1, Phases());

        loop.Dispose();
        Assert.Equal(frame, FrameNames());
        Assert.Equal(fixedSteps, FixedNames());
        Assert.Null(ComposedSkinFrameLoop.Owner);
        Assert.True(loop.IsDisposed);
    }

    /// <summary>
    /// A second installation replaces the step instead of adding another, and ownership passes to
    /// it. The first object then throws on disposal and stays undisposed, leaving the new owner's
    /// step in place.
    /// </summary>
    [Fact]
    public void Only_the_owner_releases_the_step()
    {
        var first = new ComposedSkinFrameLoop(() => { });
        var second = new ComposedSkinFrameLoop(() => { });
        Assert.Equal(1, Phases());
        Assert.Same(second, ComposedSkinFrameLoop.Owner);

        var error = Assert.Throws<InvalidOperationException>(first.Dispose);
        Assert.Equal("Composed skin phase ownership changed without release.", error.Message);
        Assert.Equal(1, Phases());
        Assert.False(first.IsDisposed);

        second.Dispose();
        Assert.Equal(0, Phases());
    }

    [Fact]
    public void Releasing_twice_does_nothing_the_second_time()
    {
        var first = new ComposedSkinFrameLoop(() => { });
        first.Dispose();
        var second = new ComposedSkinFrameLoop(() => { });

        // The first loop is already disposed, so it returns quietly; the ownership error applies
        // only to one that is still live.
        first.Dispose();
        Assert.Equal(1, Phases());
        Assert.Same(second, ComposedSkinFrameLoop.Owner);
    }

    [Fact]
    public void A_session_reset_releases_the_current_owner_and_nothing_without_one()
    {
        var loop = new ComposedSkinFrameLoop(() => { });
        ComposedSkinFrameLoop.ResetSession();
        Assert.Equal(0, Phases());
        Assert.Null(ComposedSkinFrameLoop.Owner);
        Assert.True(loop.IsDisposed);
        // Disposing after the reset must be harmless, as the holder of the loop may not know that
        // the session ended.
        loop.Dispose();

        // With no owner left, a further reset must leave the step list as it is.
        var frame = FrameNames();
        ComposedSkinFrameLoop.ResetSession();
        Assert.Equal(frame, FrameNames());
    }

    [Fact]
    public void A_runtime_reset_ends_the_ownership_with_the_step()
    {
        var loop = new ComposedSkinFrameLoop(() => { });
        EngineRuntime.Reset();
        Assert.Equal(0, Phases());
        Assert.Null(ComposedSkinFrameLoop.Owner);
        // The step and the ownership are already gone, yet a late disposal must neither throw nor
        // bring the step back.
        loop.Dispose();
        Assert.Equal(0, Phases());
    }
}
