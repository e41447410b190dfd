/*
 * Launches a small body from 200 units up, steps it with DeathRig.Frames and reads back its
 * velocity or its sleeper's state. Make wires the parts together, and each test finishes its
 * settings before the first frame, when the start impulse is applied. The mass is 1, so a start
 * force of 10 reads directly as a speed of 10.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>The rigid-body projectile over real frames: its start impulse, scaled gravity, straight flight and hand-off.</summary>
public sealed class RigidbodyProjectileTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static RigidbodyProjectile Make(Vector3 startForce, bool withSleeper = false)
    {
        var o = new SceneObject("Thrown");
        o.Transform.Position = new Vector3(0f, 200f, 0f);
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var p = o.AddComponent<RigidbodyProjectile>();
        p.rb = body;
        p.startForce = startForce;
        if (withSleeper)
        {
            p.rbs = o.AddComponent<RigidbodySleeper>();
        }
        return p;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void UnderABattleScaleTheImpulseAndTheFallShrinkByIt(float scale)
    {
        var p = Make(new Vector3(0f, 0f, 10f));
        p.ApplyBattleScale(scale);
        rig.Frames(1);
        var body = p.rb!;
        Assert.Equal(10f * scale, body.Velocity.Z, 2);
        float vy = body.Velocity.Y;
        float t = Time.GameTime;

        rig.Frames(60);

        // Measured as a difference from the first frame on, so the launch itself does not count.
        // With 29 of 30 steps the ratio is about 0.97, still inside the bounds.
        float fall = (body.Velocity.Y - vy) / (Time.GameTime - t);
        // Fixed steps come at 30 a second, so a second of frames holds 29 or 30 of them.
        Assert.InRange(fall / (scale * Physics.Gravity.Y), 0.95f, 1.03f);
        Assert.Equal(10f * scale, body.Velocity.Z, 2);
    }

    [Fact]
    public void StraightFlightTurnsTheImpulseAlongTheForwardWithoutGravityOrDrag()
    {
        var p = Make(new Vector3(0f, 3f, 4f));
        // Drag and a gravity scale are set first to show that straight flight overrides both; the
        // 3-4-5 impulse keeps its length of 5.
        p.rb!.Drag = 0.5f;
        p.battleGravityScale = 0.2f;
        p.FlyStraight(null);
        rig.Frames(61);

        Assert.Equal(new Vector3(0f, 0f, 5f), p.startForce);
        Assert.Equal(0f, p.rb.Velocity.X, 3);
        Assert.Equal(0f, p.rb.Velocity.Y, 3);
        Assert.Equal(5f, p.rb.Velocity.Z, 3);
    }

    [Fact]
    public void AfterItsLifetimeTheBodyIsHandedToItsSleeperOnce()
    {
        var handed = Make(Vector3.Zero, withSleeper: true);
        handed.lifeTimeConstant = 2f;
        // Kept separately because the projectile clears its own reference at the hand-off.
        var sleeper = handed.rbs!;
        rig.Frames(1);
        float due = Time.TimeSinceLevelLoad + 2f;

        // Stops 0.05 s short of the due time; the six frames after it, 0.1 s, carry the body
        // across.
        while (Time.TimeSinceLevelLoad < due - 0.05f)
        {
            rig.Frames(1);
            Assert.False(sleeper.isChecking);
        }
        rig.Frames(6);

        Assert.True(sleeper.isChecking);
        Assert.Null(handed.rbs);
        Assert.Same(handed.rb, sleeper.rb);
    }
}
