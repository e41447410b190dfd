using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// One particle placed by hand with <see cref="ParticleSystem.Emit(in ParticleSpawn)"/>: every start value is
/// given, none is drawn from the system's ranges. Values are world space and are not scaled by the system's
/// transforms.
/// </summary>
public struct ParticleSpawn
{
    /// <summary>Position at birth, metres, world space.</summary>
    public Vector3 Position;

    /// <summary>Velocity at birth, metres per second, world space.</summary>
    public Vector3 Velocity;

    /// <summary>
    /// Size along each axis at birth. A mesh particle scales its mesh by it; a sprite takes x as its width and
    /// y as its height (z is kept for the record).
    /// </summary>
    public Vector3 Size;

    /// <summary>Rotation at birth, Euler degrees (z, then x, then y); a sprite rolls by z only.</summary>
    public Vector3 Rotation;

    /// <summary>Turn rate about each axis, degrees per second; a sprite rolls by z only.</summary>
    public Vector3 AngularVelocity;

    /// <summary>Seconds the particle lives (at least a millisecond).</summary>
    public float Lifetime;

    /// <summary>Colour at birth, multiplied by the system's colour over life as it ages.</summary>
    public EngineColor Color;
}

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Emits one particle with the values given, whether the system plays or not: in mesh mode into the system's
    /// own store (refused at <see cref="MaxParticles"/>), otherwise into the shared sprite ring (where the oldest
    /// particle gives way when it is full). The particle then falls under the system's gravity, slows under its
    /// drag, collides, pauses and fades by its colour over life like any other of the system's particles. False
    /// when the system is destroyed or its mesh store is full. Allocates nothing once the mesh store is reserved
    /// (<see cref="ReserveParticles"/>).
    /// </summary>
    public bool Emit(in ParticleSpawn spawn)
    {
        if (IsDestroyed)
        {
            return false;
        }
        if (!IsMeshMode)
        {
            ParticleSimulation.SpawnGiven(this, in spawn);
            return true;
        }
        float life = MathF.Max(0.001f, spawn.Lifetime);
        var position = spawn.Position;
        var velocity = spawn.Velocity;
        if (SimulationSpace == ParticleSimulationSpace.Local)
        {
            // The store keeps local values: the given world ones are brought into the system's frame.
            if (Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
            {
                position = Vector3.Transform(position, toLocal);
                velocity = Vector3.TransformNormal(velocity, toLocal);
            }
        }
        return Emit(new MeshParticle
        {
            Position = position,
            Velocity = velocity,
            StartSize3D = spawn.Size,
            Rotation3D = spawn.Rotation,
            AngularVelocity3D = spawn.AngularVelocity,
            RemainingLifetime = life,
            StartLifetime = life,
            StartColor = spawn.Color,
            RandomSeed = (uint)(ParticleSimulation.Random() * 16777216f) ^ ((uint)(ParticleSimulation.Random() * 255f) << 24),
        });
    }
}
