using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A walking character's body: a capsule on a rigid body that is moved by a desired velocity each fixed step,
/// stands on ground it detects (layer mask, slope limit), falls with a gravity scale and keeps its lateral,
/// rising and falling speeds under limits.
/// </summary>
// Pending: the movement step itself (ground probe, acceleration and friction, gravity, jump, speed limits).
public sealed class CharacterMovement : Component
{
    /// <summary>The character's collision capsule; none means the first capsule on this object or below it.</summary>
    public CapsuleCollider? Capsule { get; set; }

    /// <summary>Steepest ground the character stands on, degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>What the character takes for ground; none means every layer a default ray sees.</summary>
    public CharacterGroundDetector? GroundDetector { get; set; }

    /// <summary>Factor on the world's gravity. Default 1.</summary>
    public float gravityScale = 1f;

    /// <summary>Fastest speed across the ground plane (m/s). Default 6.</summary>
    public float maxLateralSpeed = 6f;

    /// <summary>Fastest upward speed (m/s). Default 10.</summary>
    public float maxRiseSpeed = 10f;

    /// <summary>Fastest downward speed (m/s). Default 40.</summary>
    public float maxFallSpeed = 40f;

    /// <summary>Whether a desired velocity may move the body up or down (off: only gravity and jumps do). Default false.</summary>
    public bool allowVerticalMovement;

    /// <summary>The body's velocity (m/s), world space.</summary>
    public Vector3 velocity;

    /// <summary>True while the capsule stands on ground it accepts.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>Normal of the ground stood on; up while airborne.</summary>
    public Vector3 groundNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>The rigid body that carries the capsule; none means the one on this object.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>The capsule: <see cref="Capsule"/>, else the first one on this object or in its children (inactive ones too).</summary>
    public CapsuleCollider? ResolveCapsule() =>
        Capsule ?? SceneObject.GetComponent<CapsuleCollider>() ?? SceneObject.GetComponentInChildren<CapsuleCollider>(true);
}

/// <summary>The layers a character counts as ground.</summary>
public sealed class CharacterGroundDetector
{
    /// <summary>Layer mask of the ground.</summary>
    public int GroundMask { get; set; } = Physics.DefaultRaycastLayers;
}
