using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// A scripted flight: speeds in m/s along the heading and its up axis, gravity as a multiple of the world's, the
/// heading's correction rate per second, whether it sticks in what it hits, shows the surface's impact effect,
/// is destroyed whole on impact, its hit sounds and the object created at the hit ("explosion" or none) with
/// the blast scale it explodes at (1 the default blast; 2 doubles its radii).
/// </summary>
internal sealed record FlightDef(double Forward, double Upward, double Gravity, double Correction, bool Impale, bool UseHitFx,
    bool DestroyOnImpact, string[] HitSfx, string? ImpactSpawn, double ImpactScale = 1);

/// <summary>
/// A physical body: mass in kg, collider radius in m, the start impulse in the body's own frame (N·s), the
/// spin it leaves with (rad/s about its own axes) and the seconds until it is handed to its sleeper.
/// </summary>
internal sealed record BodyDef(double Mass, double Radius, DVec3 StartForce, DVec3 Spin, double LifeTime);

/// <summary>Collision damage: the relative speeds (m/s) of first and of full damage, and what a hit dismembers.</summary>
internal sealed record CollisionDamageDef(double MinSpeed, double FullSpeed, double DismemberChance, string DismemberStrength);

/// <summary>
/// One projectile template: its key, its model (point along +Z, tail at the origin), the tail and tip points
/// the flight sweeps, and any of a flight, a body and collision damage, with the smoke trail it carries and
/// the sound it loops in flight (empty for none).
/// </summary>
internal sealed record ProjectileDef(string Key, MeshBuilder Mesh, DVec3 Start, DVec3 End)
{
    public FlightDef? Flight { get; init; }

    public BodyDef? Body { get; init; }

    public CollisionDamageDef? CollisionDamage { get; init; }

    public string? Trail { get; init; }

    public string LoopSfx { get; init; } = "";
}
