using System.Numerics;

namespace Sorvik.Engine.Rendering.Particles;

public static partial class ParticleSimulation
{
    // Over-life values drawn at birth, in world units; kept beside the ring, slot for slot, so the common particle
    // without them stays small and the walk over all of them touches only what it needs.
    private struct ParticleModules
    {
        public Vector3 Origin;
        public Vector3 DriftVelocity;
        public float RadialSpeed;
        public Vector3 Orbit;        // radians per second about world X, Y, Z
        public Vector3 OrbitCentre;
        public Vector3 Force;
        public float SpeedLimit;
        public Vector3 AxisSpeedLimit;
        public Vector3 Noise;
    }

    private static readonly ParticleModules[] modules = new ParticleModules[Capacity];

    // Draws a new particle's over-life values from its system, scaled like its start speed.
    private static void BirthModules(ParticleSystem s, ref Particle particle, int slot, Vector3 origin, float scale)
    {
        particle.HasModules = s.HasOverLifeModules;
        if (!particle.HasModules)
        {
            return;
        }
        ref var p = ref modules[slot];
        p.Origin = origin;
        p.DriftVelocity = new Vector3(s.VelocityX.Lerp(Random()), s.VelocityY.Lerp(Random()), s.VelocityZ.Lerp(Random())) * scale;
        p.RadialSpeed = s.RadialVelocity.Lerp(Random()) * scale;
        p.Orbit = new Vector3(s.OrbitalX.Lerp(Random()), s.OrbitalY.Lerp(Random()), s.OrbitalZ.Lerp(Random())) * (MathF.PI / 180f);
        p.OrbitCentre = origin + new Vector3(s.OrbitalOffsetX.Lerp(Random()), s.OrbitalOffsetY.Lerp(Random()), s.OrbitalOffsetZ.Lerp(Random())) * scale;
        p.Force = new Vector3(s.ForceX.Lerp(Random()), s.ForceY.Lerp(Random()), s.ForceZ.Lerp(Random())) * scale;
        p.SpeedLimit = s.SpeedLimit.Lerp(Random()) * scale;
        p.AxisSpeedLimit = new Vector3(s.SpeedLimitX.Lerp(Random()), s.SpeedLimitY.Lerp(Random()), s.SpeedLimitZ.Lerp(Random())) * scale;
        p.Noise = new Vector3(s.NoiseStrengthX.Lerp(Random()), s.NoiseStrengthY.Lerp(Random()), s.NoiseStrengthZ.Lerp(Random())) * scale;
    }

    // One step of a particle whose system has over-life modules: force, then the speed limits, then the move by
    // its own velocity, its drift, its push away from where it was born and its jitter.
    private static void StepModules(ref Particle p, ref ParticleModules m, float dt)
    {
        p.Velocity += m.Force * dt;
        if (m.SpeedLimit > 0f)
        {
            float speed = p.Velocity.Length();
            if (speed > m.SpeedLimit)
            {
                p.Velocity *= m.SpeedLimit / speed;
            }
        }
        p.Velocity = new Vector3(
            LimitAxis(p.Velocity.X, m.AxisSpeedLimit.X),
            LimitAxis(p.Velocity.Y, m.AxisSpeedLimit.Y),
            LimitAxis(p.Velocity.Z, m.AxisSpeedLimit.Z));
        var move = p.Velocity + m.DriftVelocity;
        if (m.RadialSpeed != 0f)
        {
            var away = p.Position - m.Origin;
            float l = away.LengthSquared();
            if (l > 1e-10f)
            {
                move += away * (m.RadialSpeed / MathF.Sqrt(l));
            }
        }
        if (m.Noise != Vector3.Zero)
        {
            move += new Vector3((Random() * 2f - 1f) * m.Noise.X, (Random() * 2f - 1f) * m.Noise.Y, (Random() * 2f - 1f) * m.Noise.Z);
        }
        p.Position += move * dt;
        if (m.Orbit != Vector3.Zero)
        {
            // Turns about the orbit centre; the own velocity is left as it is, so the orbit adds to the flight.
            var turn = Quaternion.CreateFromYawPitchRoll(m.Orbit.Y * dt, m.Orbit.X * dt, m.Orbit.Z * dt);
            p.Position = m.OrbitCentre + Vector3.Transform(p.Position - m.OrbitCentre, turn);
        }
    }

    private static float LimitAxis(float v, float limit) => limit > 0f ? Math.Clamp(v, -limit, limit) : v;
}
