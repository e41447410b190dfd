using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Vehicles;

/// <summary>Which axis of a hinged part the pushing direction of a hit or collision is compared with.</summary>
public enum CarHingeDirection
{
    /// <summary>The part's forward axis.</summary>
    Forward = 0,
    /// <summary>The part's right axis.</summary>
    Right = 1,
    /// <summary>The part's up axis.</summary>
    Up = 2,
}

/// <summary>
/// One hinged part of an older car: a door or bonnet leaf turning about its local Y axis. While its accumulated
/// damage stays below <see cref="damageThreshold"/> a spring holds it closed; past it the leaf hangs loose, swings
/// on hits and collisions and bounces off its limits. Angles are degrees from the closed state.
/// </summary>
public sealed class CarHinge
{
    /// <summary>The hinged part; it turns about its local Y axis.</summary>
    public Transform? part;

    /// <summary>Current swing angle, degrees from closed.</summary>
    public float swingAngle;

    /// <summary>Current angular velocity, degrees per second.</summary>
    public float angularVelocity;

    /// <summary>Smallest allowed swing angle, degrees. Default -90.</summary>
    public float minSwingAngle = -90f;

    /// <summary>Greatest allowed swing angle, degrees. Default 90.</summary>
    public float maxSwingAngle = 90f;

    /// <summary>Damping of the angular velocity. Default 2.</summary>
    public float damping = 2f;

    /// <summary>Spring that closes the hinge while it is undamaged. Default 10.</summary>
    public float stiffness = 10f;

    /// <summary>Accumulated damage at which the hinge loses its spring and hangs loose. Default 10.</summary>
    public float damageThreshold = 10f;

    /// <summary>Damage taken so far.</summary>
    public float damageAccumulated;

    /// <summary>Reverses the direction in which hits and collisions push the loose part.</summary>
    public bool invertDamageImpulse;

    /// <summary>Which axis of the part the pushing direction is compared with.</summary>
    public CarHingeDirection impulseDirection = CarHingeDirection.Forward;

    /// <summary><see cref="shownAngle"/> and <see cref="shownRotation"/> are valid. Not stored.</summary>
    public bool shown;

    /// <summary>The angle last written to the part. Not stored.</summary>
    public float shownAngle;

    /// <summary>The part's local rotation read back right after that write. Not stored.</summary>
    public Quaternion shownRotation;

    /// <summary>Whether the hinge has lost its spring.</summary>
    public bool IsLoose => damageAccumulated >= damageThreshold;
}
