using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Drives a <see cref="CharacterMovement"/> from a move direction: each frame it reads input
/// (<see cref="HandleInput"/>), turns (<see cref="UpdateRotation"/>), and each fixed step it turns the move
/// direction into a desired velocity (<see cref="CalcDesiredVelocity"/>) that the movement body accelerates
/// toward with the controller's acceleration, deceleration and frictions; a jump request lifts it to
/// <see cref="baseJumpHeight"/>. Subclasses read their own input and add their limits.
/// </summary>
// Pending: the fixed step, jump and the default input and rotation steps.
public class CharacterController : Component
{
    /// <summary>Speeds along the character's forward, backward and sideways axes (m/s).</summary>
    public float forwardSpeed = 4f, backwardSpeed = 3f, strafeSpeed = 3.5f;

    /// <summary>How fast the body reaches and leaves its desired speed (m/s²).</summary>
    public float acceleration = 30f, deceleration = 30f;

    /// <summary>Friction while moving on ground and while braking to a stop.</summary>
    public float groundFriction = 8f, brakingFriction = 8f;

    /// <summary>Height of a jump (m) and the extra upward push while the jump is held.</summary>
    public float baseJumpHeight = 1f, extraJumpPower = 0f;

    /// <summary>The move direction in the character's own space (x right, z forward), length at most 1.</summary>
    public Vector3 moveDirection;

    /// <summary>Set to jump at the next fixed step while grounded.</summary>
    public bool jumpRequested;

    /// <summary>The body this controller moves; none means the one on this object.</summary>
    public CharacterMovement? movement;

    /// <summary>Reads input into <see cref="moveDirection"/>; the default keeps it.</summary>
    protected virtual void HandleInput() { }

    /// <summary>Turns the character; the default does nothing.</summary>
    protected virtual void UpdateRotation() { }

    /// <summary>The world velocity the character wants this step, from <see cref="moveDirection"/> and the speeds.</summary>
    protected virtual Vector3 CalcDesiredVelocity() => Vector3.Zero;
}
