using System.Numerics;

namespace Sorvik.Engine.Rendering.Particles;

public static partial class ParticleSimulation
{
    // Draws a new particle's over-life values from its system, scaled like its start speed.
    private static void BirthModules(ParticleSystem s, ref Particle p, float scale)
    {
        p.HasModules = s.HasOverLifeModules;
        if (!p.HasModules)
        {
            return;
        }
        p.DriftVelocity = new Vector3(s.VelocityX.Lerp(Random()), s.VelocityY.Lerp(Random()), s.VelocityZ.Lerp(Random())) * scale;
        p.RadialSpeed = s.RadialVelocity.Lerp(Random()) * scale;
        p.Orbit = new Vector3(s.OrbitalX.Lerp(Random()), s.OrbitalY.Lerp(Random()), s.OrbitalZ.Lerp(Random())) * (MathF.PI / 180f);
        p.OrbitCentre = p.Origin + new Vector3(s.OrbitalOffsetX.Lerp(Random()), s.OrbitalOffsetY.Lerp(Random()), s.OrbitalOffsetZ.Lerp(Random())) * scale;
        p.Force = new Vector3(s.ForceX.Lerp(Random()), s.ForceY.Lerp(Random()), s.ForceZ.Lerp(Random())) * scale;
        p.SpeedLimit = s.SpeedLimit.Lerp(Random()) * scale;
        p.AxisSpeedLimit = new Vector3(s.SpeedLimitX.Lerp(Random()), s.SpeedLimitY.Lerp(Random()), s.SpeedLimitZ.Lerp(Random())) * scale;
        p.Noise = new Vector3(s.NoiseStrengthX.Lerp(Random()), s.NoiseStrengthY.Lerp(Random()), s.NoiseStrengthZ.Lerp(Random())) * scale;
    }

    // One step of a particle whose system has over-life modules: force, then the speed limits, then the move by
    // its own velocity, its drift, its push away from where it was born and its jitter.
    private static void StepModules(ref Particle p, float dt)
    {
        p.Velocity += p.Force * dt;
        if (p.SpeedLimit > 0f)
        {
            float speed = p.Velocity.Length();
            if (speed > p.SpeedLimit)
            {
                p.Velocity *= p.SpeedLimit / speed;
            }
        }
        p.Velocity = new Vector3(
            LimitAxis(p.Velocity.X, p.AxisSpeedLimit.X),
            LimitAxis(p.Velocity.Y, p.AxisSpeedLimit.Y),
            LimitAxis(p.Velocity.Z, p.AxisSpeedLimit.Z));
        var move = p.Velocity + p.DriftVelocity;
        if (p.RadialSpeed != 0f)
        {
            var away = p.Position - p.Origin;
            float l = away.LengthSquared();
            if (l > 1e-10f)
            {
                move += away * (p.RadialSpeed / MathF.Sqrt(l));
            }
        }
        if (p.Noise != Vector3.Zero)
        {
            move += new Vector3((Random() * 2f - 1f) * p.Noise.X, (Random() * 2f - 1f) * p.Noise.Y, (Random() * 2f - 1f) * p.Noise.Z);
        }
        p.Position += move * dt;
        if (p.Orbit != Vector3.Zero)
        {
            // Turns about the orbit centre; the own velocity is left as it is, so the orbit adds to the flight.
            var turn = Quaternion.CreateFromYawPitchRoll(p.Orbit.Y * dt, p.Orbit.X * dt, p.Orbit.Z * dt);
            p.Position = p.OrbitCentre + Vector3.Transform(p.Position - p.OrbitCentre, turn);
        }
    }

    private static float LimitAxis(float v, float limit) => limit > 0f ? Math.Clamp(v, -limit, limit) : v;
}
