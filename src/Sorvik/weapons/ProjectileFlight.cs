using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>The arcing flight of a projectile object: the authored launch and drop values the AI reads.</summary>
public class ProjectileFlight : Component
{
    /// <summary>Speed along the heading, m/s.</summary>
    public float initialForwardForce;

    /// <summary>Speed along the heading's up axis, m/s.</summary>
    public float initialUpwardsForce;

    /// <summary>Multiple of world gravity applied as a drop. Default 1.</summary>
    public float gravity_force = 1f;

    /// <summary>Rate at which the heading turns toward the aim rotation, per second. Default 30.</summary>
    public float pathCorrectionSpeed = 30f;
}
