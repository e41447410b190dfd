using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// The rigid-body sleeper over real frames on flat ground: when its checks come, how its rest threshold loosens,
/// the airborne wait, the out-of-world freeze, and what a freeze leaves of the body.
/// </summary>
public sealed class RigidbodySleeperTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>Holds its body at a velocity each physics step (zero from <see cref="stopAt"/> on) and keeps it awake.</summary>
    private sealed class Drift : Component
    {
        public Vector3 velocity;
        public float stopAt = float.PositiveInfinity;

        protected override void FixedUpdate()
        {
            var b = GetComponent<Rigidbody>();
            if (b is null || !b)
            {
                return;
            }
            b.Velocity = Now >= stopAt ? Vector3.Zero : velocity;
            b.WakeUp();
        }
    }

    /// <summary>Counts the "sleep" messages its object is sent.</summary>
    private sealed class SleepListener : Component
    {
        public int Slept;

        private void sleep() => Slept++;
    }

    private static (RigidbodySleeper Sleeper, Rigidbody Body, SleepListener Listener) Loose(Vector3 position, Vector3 velocity, float stopAt = float.PositiveInfinity)
    {
        var o = new SceneObject("Loose");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var drift = o.AddComponent<Drift>();
        drift.velocity = velocity;
        drift.stopAt = stopAt;
        var listener = o.AddComponent<SleepListener>();
        return (o.AddComponent<RigidbodySleeper>(), body, listener);
    }

    // Runs frames until the sleeper is gone or the time passes, writing down each change of its threshold and when.
    private List<(float Threshold, float Time)> Watch(RigidbodySleeper sleeper, float until, Action? everyFrame = null)
    {
        var changes = new List<(float, float)>();
        float seen = sleeper.forceSleep;
        while (sleeper && Now < until)
        {
            rig.Frames(1);
            everyFrame?.Invoke();
            if (sleeper && sleeper.forceSleep != seen)
            {
                seen = sleeper.forceSleep;
                changes.Add((seen, Now));
            }
        }
        return changes;
    }

    [Fact]
    public void ACreepingBodyLoosensItsThresholdEveryTwoSecondsThenFreezesIntoScenery()
    {
        // 5 cm/s along the ground: faster than the first two thresholds, slower than the third.
        var (sleeper, body, listener) = Loose(new Vector3(0f, 0.1f, 0f), new Vector3(0.05f, 0f, 0f));
        rig.Frames(2);
        float due = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
        sleeper.StartSleep(body);
        rig.Frames(180);
        // A second start while the checks run changes nothing.
        sleeper.StartSleep(body);
        var o = body.SceneObject;

        var changes = Watch(sleeper, due + 10f);

        Assert.True(!sleeper, "the body was never frozen: " + string.Join("; ", changes));
        Assert.Equal(2, changes.Count);
        Assert.Equal(0.045f, changes[0].Threshold, 4);
        Assert.Equal(due, changes[0].Time, 1);
        Assert.Equal(0.0675f, changes[1].Threshold, 4);
        Assert.Equal(2f, changes[1].Time - changes[0].Time, 1);
        Assert.InRange(Now - due, 3.95f, 4.1f);
        rig.Frames(1);
        Assert.Null(o.GetComponent<Rigidbody>());
        Assert.Null(o.GetComponent<Collider>());
        Assert.Null(o.GetComponent<RigidbodySleeper>());
        Assert.Equal(1, listener.Slept);
    }

    [Fact]
    public void WithNothingBelowItWaitsTwentySecondsAtHalfSecondChecksThenTestsMotionAsUsual()
    {
        // Both float 10 m up at 0.5 m/s; the second stops dead 5.7 s into its checks, so it has stayed put
        // over the check 6.5 s in (half-second checks), is found still and frozen where it floats.
        rig.Frames(2);
        float first = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
        var drifting = Loose(new Vector3(0f, 10f, 0f), new Vector3(0.5f, 0f, 0f));
        var stopping = Loose(new Vector3(30f, 10f, 0f), new Vector3(0.5f, 0f, 0f), stopAt: first + 5.7f);
        drifting.Sleeper.StartSleep(drifting.Body);
        stopping.Sleeper.StartSleep(stopping.Body);
        float stoppedFrozenAt = float.NaN;
        var stopped = stopping.Sleeper;

        var changes = Watch(drifting.Sleeper, first + 20.7f, () =>
        {
            if (!stopped && float.IsNaN(stoppedFrozenAt))
            {
                stoppedFrozenAt = Now;
            }
        });

        Assert.InRange(stoppedFrozenAt - first, 6.45f, 6.6f);
        Assert.Equal(1, stopping.Listener.Slept);
        Assert.Equal(10f, stopping.Body.SceneObject.Transform.Position.Y, 1);
        Assert.True(drifting.Sleeper, "the drifting body froze during its airborne wait");
        var change = Assert.Single(changes);
        Assert.Equal(0.045f, change.Threshold, 4);
        Assert.InRange(change.Time - first, 19.95f, 20.55f);
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(-1500f)]
    public void BeyondAThousandUnitsAMovingBodyFreezesAtItsFirstCheck(float height)
    {
        var (sleeper, body, listener) = Loose(new Vector3(0f, height, 0f), new Vector3(3f, 0f, 0f));
        rig.Frames(2);
        float due = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
        sleeper.StartSleep(body);

        var changes = Watch(sleeper, due + 3f);

        Assert.Empty(changes);
        Assert.True(!sleeper);
        Assert.Equal(due, Now, 1);
        Assert.Equal(1, listener.Slept);
    }

    [Fact]
    public void ADestroyedBodyEndsTheChecksWithoutAFreeze()
    {
        var (sleeper, body, listener) = Loose(new Vector3(0f, 0.1f, 0f), Vector3.Zero);
        rig.Frames(2);
        sleeper.StartSleep(body);
        EngineObject.Destroy(body);
        Watch(sleeper, Now + RuntimePerformanceProfile.PhysicsCleanupDelay + 1f);
        Assert.True(!sleeper);
        Assert.Equal(0, listener.Slept);
        Assert.NotNull(listener.SceneObject.GetComponent<Collider>());
    }
}
