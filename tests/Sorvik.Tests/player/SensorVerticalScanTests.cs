/*
 * Advances frames by hand and reads the tilt that the scan leaves in the X of its FollowForward's
 * special_offset. The engine runtime is reset before and after each test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

public sealed class SensorVerticalScanTests : IDisposable
{
    private float clock;

    public SensorVerticalScanTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private float Frame(FollowForward ff, float seconds)
    {
        FrameLoop.RunFrame(seconds, clock += seconds);
        return ff.special_offset.X;
    }

    [Fact]
    public void AtOneSweepASecondTheTiltRunsFromTheLowLimitToTheHighOneAndJumpsBackButHoldsInTheEditor()
    {
        var o = new SceneObject("Sensor");
        var ff = o.AddComponent<FollowForward>();
        var scan = o.AddComponent<SensorVerticalScan>();
        scan.ff = ff;
        scan.limits = new Vector2(-10f, 30f);
        scan.amount = 0f;
        GameState.DisableEditingMode();

        // Real time drives it, not game time.
        Time.TimeScale = 0.5f;
        // The limits span 40, so each quarter second adds 10: the first frame gives -10 + 40 *
        // 0.25 = 0. The frame after 30 gives exactly -10, so a new sweep starts from the low limit
        // with no time carried over.
        float[] tilts = [Frame(ff, 0.25f), Frame(ff, 0.25f), Frame(ff, 0.25f), Frame(ff, 0.25f), Frame(ff, 0.25f)];
        Assert.Equal([0f, 10f, 20f, 30f, -10f], tilts);

        GameState.EnableEditingMode();
        Assert.Equal(-10f, Frame(ff, 0.25f));
        Assert.Equal(0f, scan.amount);
    }
}
