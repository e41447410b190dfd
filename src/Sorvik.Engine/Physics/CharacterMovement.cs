using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A walking character's body: a capsule on a rigid body that is moved by a desired velocity each fixed step,
/// stands on ground it detects (layer mask, slope limit), falls with a gravity scale and keeps its lateral,
/// rising and falling speeds under limits.
/// </summary>
/// <remarks>
/// The body is kept kinematic and moved by swept capsule casts (collide and slide), so it never passes through
/// static walls or other characters' capsules, whatever its speed; loose (dynamic) bodies do not stop it, the
/// kinematic body pushes them aside in the physics step. Casts use the capsule shrunk by a skin of 2.5 % of its
/// radius, and the shrunk capsule keeps a contact gap of 1.25 % of its radius from what it touches, so a grounded
/// capsule rests that gap above its ground. A <see cref="CharacterController"/> on the same object drives
/// <see cref="Step"/>; without one the movement steps itself each fixed step with the velocity it has. Main
/// thread only; a step allocates nothing once its query buffers have grown to the scene.
/// </remarks>
public sealed partial class CharacterMovement : Component
{
    /// <summary>The character's collision capsule; none means the first capsule on this object or below it.</summary>
    public CapsuleCollider? Capsule { get; set; }

    /// <summary>Steepest ground the character stands on, degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>What the character takes for ground; none means every layer a default ray sees.</summary>
    public CharacterGroundDetector? GroundDetector { get; set; }

    /// <summary>Factor on the world's gravity. Default 1.</summary>
    public float gravityScale = 1f;

    /// <summary>Whether gravity pulls the character while airborne. Default true.</summary>
    public bool useGravity = true;

    /// <summary>Fastest speed across the ground plane (m/s). Default 6.</summary>
    public float maxLateralSpeed = 6f;

    /// <summary>Fastest upward speed (m/s). Default 10.</summary>
    public float maxRiseSpeed = 10f;

    /// <summary>Fastest downward speed (m/s). Default 40.</summary>
    public float maxFallSpeed = 40f;

    /// <summary>Whether a desired velocity may move the body up or down (off: only gravity and jumps do). Default false.</summary>
    /// <remarks>While on, gravity does not pull and the ground does not hold the body: it flies with its velocity.</remarks>
    public bool allowVerticalMovement;

    /// <summary>How far below its feet a grounded character follows falling ground (down slopes, off small steps), metres. Default 0.3.</summary>
    public float groundSnapDistance = 0.3f;

    /// <summary>Highest ledge a walking character steps up onto without stopping, metres. Default 0.3.</summary>
    public float stepOffset = 0.3f;

    /// <summary>The body's velocity (m/s), world space.</summary>
    public Vector3 velocity;

    /// <summary>True while the capsule stands on ground it accepts.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>Normal of the ground stood on; up while airborne.</summary>
    public Vector3 groundNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>The collider stood on; none while airborne.</summary>
    public Collider? groundCollider { get; private set; }

    /// <summary>The rigid body that carries the capsule; none means the one on this object.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>The character's up axis, world space (against gravity; world up without gravity).</summary>
    public static Vector3 Up => Physics.Gravity.LengthSquared() > 1e-12f ? Vector3.Normalize(-Physics.Gravity) : Vector3.UnitY;

    /// <summary>The pull of gravity on the character, m/s², world space: world gravity × <see cref="gravityScale"/>; zero when <see cref="useGravity"/> is off.</summary>
    public Vector3 gravity => useGravity ? Physics.Gravity * gravityScale : Vector3.Zero;

    /// <summary>The character's rotation, world space. Setting it turns the body at once.</summary>
    public Quaternion rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f)
            {
                return;
            }
            Transform.Rotation = Quaternion.Normalize(value);
            if (ResolveBody() is { } body)
            {
                // A teleport drops a move the body has yet to make this step: make it again after.
                bool moving = body.Phys.HasMoveTarget;
                var target = body.Phys.MoveTarget;
                body.SyncPoseFromTransform();
                if (moving)
                {
                    body.MovePosition(target);
                }
            }
        }
    }

    /// <summary>The capsule: <see cref="Capsule"/>, else the first one on this object or in its children (inactive ones too).</summary>
    public CapsuleCollider? ResolveCapsule() =>
        Capsule ?? SceneObject.GetComponent<CapsuleCollider>() ?? SceneObject.GetComponentInChildren<CapsuleCollider>(true);

    /// <summary>The body: <see cref="Body"/>, else the capsule's, else the one on this object.</summary>
    public Rigidbody? ResolveBody() => Body ?? ResolveCapsule()?.AttachedRigidbody ?? SceneObject.GetComponent<Rigidbody>();

    /// <summary>Turns the character by <paramref name="degrees"/> about its up axis (positive turns right, seen from above).</summary>
    public void Rotate(float degrees)
    {
        if (float.IsFinite(degrees) && degrees != 0f)
        {
            rotation = Quaternion.CreateFromAxisAngle(Up, degrees * (MathF.PI / 180f)) * Transform.Rotation;
        }
    }

    /// <summary>
    /// Leaves the ground with <paramref name="upwardSpeed"/> (m/s, at most <see cref="maxRiseSpeed"/>) replacing
    /// the vertical part of the velocity; the ground does not hold the body again until it falls.
    /// </summary>
    public void Launch(float upwardSpeed)
    {
        if (!(upwardSpeed > 0f))
        {
            return;
        }
        var up = Up;
        velocity = velocity - up * Vector3.Dot(velocity, up) + up * MathF.Min(upwardSpeed, maxRiseSpeed);
        isGrounded = false;
        groundNormal = up;
        groundCollider = null;
    }

    /// <summary>The part of <paramref name="value"/> across the plane of <paramref name="up"/> clamped to <paramref name="maximumSpeed"/> (at least 0), the part along <paramref name="up"/> kept; an infinite maximum leaves it whole.</summary>
    public static Vector3 ClampLateral(Vector3 value, Vector3 up, float maximumSpeed)
    {
        if (float.IsPositiveInfinity(maximumSpeed) || float.IsNaN(maximumSpeed))
        {
            return value;
        }
        maximumSpeed = MathF.Max(maximumSpeed, 0f);
        var vertical = up.LengthSquared() > float.Epsilon ? up * (Vector3.Dot(value, up) / up.LengthSquared()) : Vector3.Zero;
        var lateral = value - vertical;
        float squared = lateral.LengthSquared();
        if (squared > maximumSpeed * maximumSpeed)
        {
            lateral *= maximumSpeed / MathF.Sqrt(squared);
        }
        return vertical + lateral;
    }

    /// <summary>The controller that steps this movement; none lets the movement step itself.</summary>
    internal CharacterController? Driver { get; set; }

    protected override void OnEnable()
    {
        // The movement moves the body itself (its own gravity included); the physics step only carries it and
        // lets it push loose bodies.
        if (ResolveBody() is { } body)
        {
            body.IsKinematic = true;
        }
        isGrounded = false;
        groundNormal = Up;
        groundCollider = null;
    }

    protected override void FixedUpdate()
    {
        if (Driver is not { IsActiveAndEnabled: true })
        {
            Step(Time.FixedDeltaTime);
        }
    }
}

/// <summary>The layers a character counts as ground.</summary>
public sealed class CharacterGroundDetector
{
    /// <summary>Layer mask of the ground.</summary>
    public int GroundMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>
    /// Layers the capsule is pushed out of beyond those its layer collides with (its overlap tests). Default none;
    /// enlarged obstacle traversal adds the ground layers while it is on.
    /// </summary>
    public int OverlapMask { get; set; }
}
