using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Drives a <see cref="CharacterMovement"/> from a move direction: each frame it reads input
/// (<see cref="HandleInput"/>), turns (<see cref="UpdateRotation"/>), and each fixed step it turns the move
/// direction into a desired velocity (<see cref="CalcDesiredVelocity"/>) that the movement body accelerates
/// toward with the controller's acceleration, deceleration and frictions; a jump request lifts it to
/// <see cref="baseJumpHeight"/>. Subclasses read their own input and add their limits.
/// </summary>
/// <remarks>
/// On the ground, a move speeds the body toward the desired velocity at <see cref="acceleration"/> while
/// <see cref="groundFriction"/> turns its old velocity into the new direction; with no move it slows at
/// <see cref="deceleration"/> plus <see cref="brakingFriction"/> × its speed. In the air only
/// <see cref="airControl"/> of the acceleration steers it and nothing brakes it. Main thread only.
/// </remarks>
public class CharacterController : Component
{
    private static readonly ProfilerMarker inputMarker = new("Sorvik.Physics.CharacterControllerInput");

    /// <summary>Speeds along the character's forward, backward and sideways axes (m/s).</summary>
    public float forwardSpeed = 4f, backwardSpeed = 3f, strafeSpeed = 3.5f;

    /// <summary>How fast the body reaches and leaves its desired speed (m/s²).</summary>
    public float acceleration = 30f, deceleration = 30f;

    /// <summary>Friction while moving on ground and while braking to a stop.</summary>
    public float groundFriction = 8f, brakingFriction = 8f;

    /// <summary>Height of a jump (m) and the extra upward push while the jump is held.</summary>
    public float baseJumpHeight = 1f, extraJumpPower = 0f;

    /// <summary>Share of <see cref="acceleration"/> that steers the body while airborne, 0–1. Default 0.3.</summary>
    public float airControl = 0.3f;

    /// <summary>Longest time after a jump that <see cref="extraJumpPower"/> (m/s²) pushes up while <see cref="jumpHeld"/>, seconds. Default 0.25.</summary>
    public float extraJumpTime = 0.25f;

    /// <summary>The move direction in the character's own space (x right, z forward), length at most 1.</summary>
    public Vector3 moveDirection;

    /// <summary>Set to jump at the next fixed step while grounded.</summary>
    public bool jumpRequested;

    /// <summary>True while the jump input is held (for <see cref="extraJumpPower"/>).</summary>
    public bool jumpHeld;

    /// <summary>The body this controller moves; none means the one on this object.</summary>
    public CharacterMovement? movement;

    private float jumpTime = float.PositiveInfinity;

    /// <summary>The movement: <see cref="movement"/>, else the one on this object.</summary>
    public CharacterMovement? ResolveMovement() => movement ??= GetComponent<CharacterMovement>();

    /// <summary>The world velocity this controller would give the body, from the last fixed step's <see cref="CalcDesiredVelocity"/>.</summary>
    public Vector3 desiredVelocity { get; private set; }

    /// <summary>Reads input into <see cref="moveDirection"/>; the default keeps it.</summary>
    protected virtual void HandleInput() { }

    /// <summary>Turns the character; the default does nothing.</summary>
    protected virtual void UpdateRotation() { }

    /// <summary>
    /// The world velocity the character wants this step, from <see cref="moveDirection"/> and the speeds: the
    /// move direction (length at most 1) in the character's level frame, its forward part × <see cref="forwardSpeed"/>
    /// (× <see cref="backwardSpeed"/> backward) and its sideways part × <see cref="strafeSpeed"/>, on the ground
    /// plane; its up part × <see cref="forwardSpeed"/> along up only while the movement allows vertical movement.
    /// </summary>
    protected virtual Vector3 CalcDesiredVelocity()
    {
        var local = moveDirection;
        float length = local.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return Vector3.Zero;
        }
        if (length > 1f)
        {
            local /= length;
        }
        var up = CharacterMovement.Up;
        var forward = Transform.Forward;
        forward -= up * Vector3.Dot(forward, up);
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = Vector3.Cross(Transform.Right, up);
        }
        forward = Vector3.Normalize(forward);
        // Right = up × forward: +X for a character facing +Z.
        var right = Vector3.Cross(up, forward);
        var velocity = forward * (local.Z * (local.Z >= 0f ? forwardSpeed : backwardSpeed)) + right * (local.X * strafeSpeed);
        if (ResolveMovement() is { allowVerticalMovement: true })
        {
            velocity += up * (local.Y * forwardSpeed);
        }
        return velocity;
    }

    /// <summary>Turns the character by <paramref name="degrees"/> about its up axis through its movement (the transform without one).</summary>
    protected void RotateBody(float degrees)
    {
        if (ResolveMovement() is { } m)
        {
            m.Rotate(degrees);
        }
        else if (float.IsFinite(degrees))
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(CharacterMovement.Up, degrees * (MathF.PI / 180f)) * Transform.Rotation;
        }
    }

    protected override void OnEnable()
    {
        if (ResolveMovement() is { } m)
        {
            m.Driver = this;
        }
    }

    protected override void OnDisable()
    {
        if (movement is { } m && ReferenceEquals(m.Driver, this))
        {
            m.Driver = null;
        }
    }

    protected override void Update()
    {
        using var scope = inputMarker.Auto();
        HandleInput();
        UpdateRotation();
    }

    protected override void FixedUpdate()
    {
        if (ResolveMovement() is not { } m)
        {
            return;
        }
        m.Driver = this;
        if (m.IsActiveAndEnabled)
        {
            FixedStep(m, Time.FixedDeltaTime);
        }
        jumpRequested = false;
    }

    /// <summary>One fixed step: desired velocity, acceleration and friction, jump, then the movement's own step.</summary>
    protected void FixedStep(CharacterMovement m, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }
        var up = CharacterMovement.Up;
        var desired = CalcDesiredVelocity();
        if (!float.IsFinite(desired.X + desired.Y + desired.Z))
        {
            desired = Vector3.Zero;
        }
        desiredVelocity = desired;
        bool free = m.allowVerticalMovement;
        var velocity = m.velocity;
        float vertical = Vector3.Dot(velocity, up);
        var lateral = free ? velocity : velocity - up * vertical;
        var target = free ? desired : desired - up * Vector3.Dot(desired, up);
        lateral = Accelerate(lateral, target, m.isGrounded || free, deltaTime);
        m.velocity = free ? lateral : lateral + up * vertical;

        jumpTime += deltaTime;
        if (jumpRequested && m.isGrounded && !free && baseJumpHeight > 0f)
        {
            float g = m.gravity.Length();
            if (g > 0f)
            {
                m.Launch(MathF.Sqrt(2f * g * baseJumpHeight));
                jumpTime = 0f;
            }
        }
        else if (jumpHeld && !m.isGrounded && extraJumpPower > 0f && jumpTime < extraJumpTime && Vector3.Dot(m.velocity, up) > 0f)
        {
            m.velocity += up * (extraJumpPower * deltaTime);
        }
        m.Step(deltaTime);
    }

    private Vector3 Accelerate(Vector3 current, Vector3 target, bool grounded, float deltaTime)
    {
        float accel = MathF.Max(acceleration, 0f) * (grounded ? 1f : Math.Clamp(airControl, 0f, 1f));
        float targetSpeed = target.Length();
        if (targetSpeed > 1e-5f)
        {
            var direction = target / targetSpeed;
            if (grounded)
            {
                // Friction turns the old velocity toward the new direction, keeping its speed.
                float speed = current.Length();
                current = Vector3.Lerp(current, direction * speed, Math.Clamp(groundFriction * deltaTime, 0f, 1f));
            }
            return MoveTowards(current, target, accel * deltaTime);
        }
        if (!grounded)
        {
            return current;
        }
        float currentSpeed = current.Length();
        if (currentSpeed < 1e-5f)
        {
            return Vector3.Zero;
        }
        float slowed = currentSpeed - (MathF.Max(deceleration, 0f) + MathF.Max(brakingFriction, 0f) * currentSpeed) * deltaTime;
        return slowed > 0f ? current * (slowed / currentSpeed) : Vector3.Zero;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float distance = delta.Length();
        return distance <= maxStep || distance < 1e-6f ? target : current + delta * (maxStep / distance);
    }
}
