using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>One particle striking a collider in a particle step (see <see cref="ParticleSystem.CollisionEnabled"/>).</summary>
public struct ParticleCollisionEvent
{
    /// <summary>Where the particle met the surface, world space.</summary>
    public Vector3 Intersection;

    /// <summary>Surface normal at <see cref="Intersection"/>, unit length, facing the particle.</summary>
    public Vector3 Normal;

    /// <summary>The particle's velocity as it struck, metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>The collider struck.</summary>
    public Collider? Collider;
}
