using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>How a particle system draws its particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>Camera-facing sprites from the shared ring (see <see cref="ParticleSystem.Sprite"/>).</summary>
    Billboard = 0,

    /// <summary>
    /// Copies of the renderer's meshes, each with its own 3D size and rotation, drawn instanced; the system keeps
    /// its particles itself, so they can be emitted one at a time and read and written back.
    /// </summary>
    Mesh = 1,
}

/// <summary>The frame mesh particles live in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Positions and velocities are world space; moving the system leaves its particles behind.</summary>
    World = 0,

    /// <summary>Positions and velocities are in the system's local frame; its particles move with it.</summary>
    Local = 1,
}

/// <summary>
/// One mesh particle, as emitted and as read back with <see cref="ParticleSystem.GetParticles"/>. Positions and
/// velocities are in the system's simulation space; rotations are Euler degrees applied about z, then x, then y.
/// </summary>
public struct MeshParticle
{
    /// <summary>Position, metres, in the simulation space.</summary>
    public Vector3 Position;

    /// <summary>Velocity, metres per second, in the simulation space.</summary>
    public Vector3 Velocity;

    /// <summary>Size along each of the mesh's axes at birth (1 draws the mesh as built).</summary>
    public Vector3 StartSize3D;

    /// <summary>Rotation, Euler degrees (z, then x, then y).</summary>
    public Vector3 Rotation3D;

    /// <summary>Turn rate about each axis, degrees per second (added to the system's rotation over life).</summary>
    public Vector3 AngularVelocity3D;

    /// <summary>Seconds left to live; a particle written back with 0 or less dies.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds the particle was born to live.</summary>
    public float StartLifetime;

    /// <summary>Tint multiplied with the material colour.</summary>
    public EngineColor StartColor;

    /// <summary>Per-particle random seed; the system's own per-particle variations derive from it.</summary>
    public uint RandomSeed;

    /// <summary>Which of the renderer's meshes draws the particle (taken modulo their number).</summary>
    public int MeshIndex;

    // Drawn from the seed at birth: the rotation-over-life rate (degrees per second) and noise strengths (m/s).
    internal Vector3 LifeSpin;
    internal Vector3 NoiseStrength;

    /// <summary>Seconds since birth.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>The size now: <see cref="StartSize3D"/> times the system's size over life.</summary>
    public readonly Vector3 GetCurrentSize3D(ParticleSystem system)
    {
        float t = StartLifetime > 0f ? Math.Clamp(Age / StartLifetime, 0f, 1f) : 1f;
        return StartSize3D * system.SizeOverLife.Evaluate(t);
    }

    /// <summary>The rotation as a quaternion (z, then x, then y).</summary>
    public readonly Quaternion Orientation => FromEuler(Rotation3D);

    /// <summary>Euler degrees (z, then x, then y) as a quaternion.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}
