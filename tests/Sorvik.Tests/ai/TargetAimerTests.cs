using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

// A blended look target glides to a new modifier and back to its primary instead of jumping, and the authoring
// driver hands its target to the aim every frame.
public sealed class TargetAimerTests : IDisposable
{
    // 1/32 s frames and a rate of 2 per second: every blend step is exact (1/16 of the way).
    private const float Dt = 1f / 32f;
    private float clock;

    public TargetAimerTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }

    private static Transform Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    private static TargetAimer Aimer(Transform primary, Transform modifier)
    {
        var aimer = new SceneObject("Aimer").AddComponent<TargetAimer>();
        aimer.target = Point("target", Vector3.Zero);
        aimer.transitionPrimary = Point("primary carrier", Vector3.Zero);
        aimer.transitionSecondary = Point("modifier carrier", Vector3.Zero);
        aimer.defaults = [primary, modifier];
        aimer.decay_speed = 2f;
        return aimer;
    }

    [Fact]
    public void ANewModifierPullsTheTargetOverOneOverTheRateAndLetsItReturnOverTheSameTime()
    {
        var a = Point("A", new Vector3(0f, 1f, 4f));
        var b = Point("B", new Vector3(8f, 1f, 4f));
        var aimer = Aimer(a, a);
        // The first frame's own ramp toward the default modifier ends; the target rests on the primary.
        Frames(40);
        Assert.Equal(a.Position, aimer.target!.Position);

        aimer.setModifierTarget(b);
        // Half way through the ramp (0.25 s): the modifier's carrier has arrived, the target is half way there.
        Frames(8);
        Assert.True(Vector3.Distance(new Vector3(4f, 1f, 4f), aimer.target.Position) < 1e-4f, aimer.target.Position.ToString());
        // At 1 / rate = 0.5 s the target stands on the modifier, and the ramp has ended.
        Frames(8);
        Assert.True(Vector3.Distance(b.Position, aimer.target.Position) < 1e-4f);
        Assert.False(aimer.ramp);
        // It returns over the same time, smoothly: never a jump of more than a sixteenth of the way per frame.
        var last = aimer.target.Position;
        for (int i = 0; i < 16; i++)
        {
            Frames(1);
            Assert.True(Vector3.Distance(last, aimer.target.Position) <= 0.5f + 1e-4f);
            last = aimer.target.Position;
        }
        Assert.True(Vector3.Distance(a.Position, aimer.target.Position) < 1e-4f);
    }

    [Fact]
    public void SettingTheSamePointAsPrimaryTwiceDoesNothingTheSecondTime()
    {
        var a = Point("A", Vector3.Zero);
        var aimer = Aimer(a, a);
        Frames(40);
        var point = new Vector3(3f, 1f, 2f);
        aimer.setPrimaryTarget(point);
        var helper = aimer.primaryTarget!;
        Assert.NotSame(a, helper);
        Frames(4);
        float progress = aimer.primaryTargetLerp;
        Assert.True(progress > 0f);
        aimer.setPrimaryTarget(point + new Vector3(0.000005f, 0f, 0f));
        Assert.Same(helper, aimer.primaryTarget);
        Assert.Equal(progress, aimer.primaryTargetLerp);
        // A new point goes to the other helper, so the carrier starts from where the previous one led it.
        var carrier = aimer.transitionPrimary!.Position;
        aimer.setPrimaryTarget(new Vector3(-3f, 1f, 2f));
        Assert.NotSame(helper, aimer.primaryTarget);
        Assert.Equal(point, helper.Position);
        Assert.Equal(carrier, aimer.preSwitchPrimaryPosition);
        Assert.Equal(0f, aimer.primaryTargetLerp);
    }

    [Fact]
    public void TheTestDriverHandsItsTargetToTheAimOnlyWhileAskedTo()
    {
        var aim = new SceneObject("Aim").AddComponent<AiAim>();
        var driver = new SceneObject("Driver").AddComponent<TestAiLocalFWD>();
        driver.aimer = aim;
        driver.target = Point("Look", new Vector3(0f, 1f, 5f));
        driver.useTarget = true;
        Frames(1);
        Assert.Same(driver.target, aim.BodyLookTarget);
        driver.useTarget = false;
        Frames(1);
        Assert.Null(aim.BodyLookTarget);
        // Without an aim the driver does nothing, and nothing throws.
        driver.aimer = null;
        Frames(1);
    }
}
