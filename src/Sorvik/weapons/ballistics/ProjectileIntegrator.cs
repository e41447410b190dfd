using System.Numerics;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// One semi-implicit flight step of a projectile: drag against the relative wind in the projectile's own axes
/// plus gravity, velocity first, then position from the new velocity. Pure: safe on any thread.
/// </summary>
public static class ProjectileIntegrator
{
    /// <summary>The state after one step, with the state before it.</summary>
    public static ProjectilePrediction Predict(in ProjectileState state, in ProjectileParameters parameters, in ProjectileStep step)
    {
        var prediction = new ProjectilePrediction
        {
            PreviousPosition = state.Position,
            PreviousVelocity = state.Velocity,
            PreviousRotation = state.Rotation,
        };
        bool expired = state.DeathTime <= step.ScaledNow;
        if (expired || step.DeltaTime <= 0f)
        {
            prediction.State = state;
            prediction.Expired = expired;
            return prediction;
        }
        var force = Vector3.Zero;
        if (!parameters.PerfectStraight)
        {
            force = Resistance(state.Rotation, state.Velocity, step.Wind * parameters.SpeedScale, step.AirDensity, parameters.ForwardResistance, parameters.SideResistance)
                + step.Gravity * parameters.SpeedScale * parameters.Mass;
        }
        var acceleration = force * parameters.InverseMass;
        var velocity = state.Velocity + acceleration * step.DeltaTime;
        var position = state.Position + velocity * step.DeltaTime;
        prediction.Force = force;
        prediction.Acceleration = acceleration;
        prediction.State = new ProjectileState(position, RotationAlong(position - state.Position), velocity, state.DeathTime);
        return prediction;
    }

    /// <summary>
    /// Drag force in world axes: the wind relative to the projectile turned into its own axes, each component
    /// squared with its sign, by the side factor across and the forward factor along the flight axis.
    /// </summary>
    public static Vector3 Resistance(Quaternion rotation, Vector3 velocity, Vector3 wind, float airDensity, float forwardFactor, float sideFactor)
    {
        var r = Vector3.Transform(wind - velocity, Quaternion.Conjugate(rotation));
        var local = new Vector3(
            sideFactor * r.X * MathF.Abs(r.X) * airDensity,
            sideFactor * r.Y * MathF.Abs(r.Y) * airDensity,
            forwardFactor * r.Z * MathF.Abs(r.Z) * airDensity);
        return Vector3.Transform(local, rotation);
    }

    /// <summary>
    /// The rotation that looks along a displacement with world up; identity for none, and the shortest turn from
    /// forward for a vertical one.
    /// </summary>
    public static Quaternion RotationAlong(Vector3 displacement)
    {
        float lengthSquared = displacement.LengthSquared();
        if (lengthSquared <= 1e-12f)
        {
            return Quaternion.Identity;
        }
        var d = displacement / MathF.Sqrt(lengthSquared);
        if (d.X * d.X + d.Z * d.Z > 1e-12f)
        {
            return LookRotation(d, Vector3.UnitY);
        }
        return FromForward(d);
    }

    /// <summary>The shortest rotation that turns the forward axis (0, 0, 1) onto a unit direction.</summary>
    public static Quaternion FromForward(Vector3 direction)
    {
        if (direction.Z < -0.999999f)
        {
            return new Quaternion(0f, 1f, 0f, -4.371139e-8f);
        }
        return Quaternion.Normalize(new Quaternion(-direction.Y, direction.X, 0f, 1f + direction.Z));
    }

    /// <summary>The rotation whose forward is the unit direction <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) =>
        Sorvik.Core.CameraMath.TryLookRotation(forward, up, out var rotation) ? rotation : Quaternion.Identity;
}
