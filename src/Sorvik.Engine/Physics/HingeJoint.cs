using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A hinge: the bodies share the anchor point and turn about <see cref="Joint.Axis"/> only, optionally
/// within <see cref="Limits"/>, pulled by <see cref="Spring"/> and driven by <see cref="Motor"/>. Angles in
/// degrees; the angle is 0 in the pose the joint was built in. The angle, the limits, the spring's target and
/// the motor's speed all count a turn of this body relative to the connected one positive when it is
/// right-handed about the axis, as <see cref="Velocity"/> does.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private JointLimits limits = new(-180f, 180f);
    private bool useMotor;
    private JointMotor motor;

    /// <summary>Whether <see cref="Limits"/> apply. Default false.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>
    /// Angle limits in degrees, clamped to ±180 and ordered, and their bounciness, clamped to [0, 1] (0 when not
    /// a number). Default ±180, no bounce.
    /// </summary>
    public JointLimits Limits
    {
        get => limits;
        set
        {
            float min = Math.Clamp(float.IsFinite(value.Min) ? value.Min : -180f, -180f, 180f);
            float max = Math.Clamp(float.IsFinite(value.Max) ? value.Max : 180f, -180f, 180f);
            float bounce = float.IsNaN(value.Bounciness) ? 0f : Math.Clamp(value.Bounciness, 0f, 1f);
            limits = new JointLimits(MathF.Min(min, max), MathF.Max(min, max)) { Bounciness = bounce };
            ApplyLimits();
        }
    }

    /// <summary>Slowest swing into a limit, degrees per second, that rebounds off a bouncy limit.</summary>
    public const float MinBounceSpeed = 30f;

    /// <summary>Whether <see cref="Spring"/> acts. Default false.</summary>
    public bool UseSpring { get; set; }

    /// <summary>The spring towards a target angle. Default stiffness 0.</summary>
    public JointSpring Spring { get; set; }

    /// <summary>Whether <see cref="Motor"/> drives the hinge. Default false.</summary>
    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplyMotor();
        }
    }

    /// <summary>The motor: target speed in degrees per second and the most torque it may use.</summary>
    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            ApplyMotor();
        }
    }

    /// <summary>Current angle in degrees (0 while not built).</summary>
    public float Angle => Built?.Hinge is { } h ? OwnAngle(h) : 0f;

    /// <summary>Angular speed of this body relative to the connected one about the axis, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Built?.Hinge is not { } h)
            {
                return 0f;
            }
            var axis = WorldAxis(h);
            return Vector3.Dot(h.Body1.AngularVelocity - (Vector3)h.Body2.AngularVelocity, axis) * (180f / MathF.PI);
        }
    }

    internal override JointParts Create(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, worldAnchor, worldAxis, AngularLimit.Full, JointDrive.Motor);
        var parts = new JointParts
        {
            Linear = joint.BallSocket,
            Hinge = joint.HingeAngle,
            Angular = joint.HingeAngle,
            Motor = joint.Motor,
            LocalAxis = Vector3.Transform(worldAxis, Quaternion.Conjugate(body1.Orientation)),
        };
        parts.Constraints.Add(joint.BallSocket);
        parts.Constraints.Add(joint.HingeAngle);
        parts.Constraints.Add(joint.Motor!);
        Built = parts;
        ApplyLimits();
        ApplyMotor();
        return parts;
    }

    // Its spring can be switched on at any time, so every live hinge is visited.
    internal override bool WorksEachSubstep => true;

    internal override void BeforeSubstep(float dt)
    {
        if (Built?.Hinge is not { } h)
        {
            return;
        }
        if (useLimits && limits.Bounciness > 0f)
        {
            Rebound(h, dt);
        }
        if (!UseSpring)
        {
            return;
        }
        var spring = Spring;
        if (!(spring.Spring > 0f) && !(spring.Damper > 0f))
        {
            return;
        }
        var axis = WorldAxis(h);
        float error = (spring.TargetPosition - OwnAngle(h)) * (MathF.PI / 180f);
        float relative = Vector3.Dot(h.Body1.AngularVelocity - (Vector3)h.Body2.AngularVelocity, axis);
        float torque = MathF.Max(spring.Spring, 0f) * error - MathF.Max(spring.Damper, 0f) * relative;
        if (!float.IsFinite(torque) || torque == 0f)
        {
            return;
        }
        // Jitter2 turns a body's torque into a velocity change only at the end of the step and applies it in the
        // next one, summed over the substeps. Pulled a step late, the spring gains energy each swing until the
        // body spins at its speed limit, so the pull is applied as this substep's velocity change instead.
        JVector impulse = axis * (torque * dt);
        Turn(h.Body1, impulse);
        Turn(h.Body2, -impulse);
    }

    // Jitter2's limit only stops a hinge. A swing that would reach a bouncy limit within this substep is turned
    // back here instead, at the limit's share of its speed, before the limit can take that speed away; each
    // body turns about the hinge's anchor (its centre moving with the turn) so the ball socket has nothing to
    // undo. The two bodies share the change by how easily each turns about the axis.
    private void Rebound(HingeAngle h, float dt)
    {
        var axis = WorldAxis(h);
        var b1 = h.Body1;
        var b2 = h.Body2;
        float speed = Vector3.Dot(b1.AngularVelocity - (Vector3)b2.AngularVelocity, axis);
        float degrees = speed * (180f / MathF.PI);
        float next = OwnAngle(h) + degrees * dt;
        bool intoMax = degrees > 0f && next >= limits.Max;
        bool intoMin = degrees < 0f && next <= limits.Min;
        if (!(intoMax || intoMin) || MathF.Abs(degrees) < MinBounceSpeed)
        {
            return;
        }
        float k1 = Ease(b1, axis), k2 = Ease(b2, axis);
        if (!(k1 + k2 > 0f))
        {
            return;
        }
        float change = -(1f + limits.Bounciness) * speed;
        var anchor = Built!.Linear is BallSocket socket ? (Vector3)socket.Anchor1 : (Vector3)b1.Position;
        TurnAbout(b1, axis * (change * k1 / (k1 + k2)), anchor);
        TurnAbout(b2, axis * (-change * k2 / (k1 + k2)), anchor);
    }

    // How readily a body turns about an axis (its inverse inertia about it); 0 for one that does not move.
    private static float Ease(RigidBody body, Vector3 axis)
    {
        if (body.MotionType != MotionType.Dynamic || !body.IsActive)
        {
            return 0f;
        }
        var invInertia = body.Data.InverseInertiaWorld;
        JVector a = axis;
        JVector.Transform(in a, in invInertia, out var turned);
        return MathF.Max(Vector3.Dot(turned, axis), 0f);
    }

    // Adds a turn to a body's spin about a point: its centre moves with the turn.
    private static void TurnAbout(RigidBody body, Vector3 spin, Vector3 pivot)
    {
        if (body.MotionType != MotionType.Dynamic || !body.IsActive || spin == Vector3.Zero)
        {
            return;
        }
        body.AngularVelocity += spin;
        body.Velocity += Vector3.Cross(spin, (Vector3)body.Position - pivot);
    }

    private static void Turn(RigidBody body, JVector angularImpulse)
    {
        if (body.MotionType != MotionType.Dynamic || !body.IsActive)
        {
            return;
        }
        var invInertia = body.Data.InverseInertiaWorld;
        JVector.Transform(in angularImpulse, in invInertia, out var change);
        body.AngularVelocity += change;
    }

    // The axis turns with body 1; the parts keep it in that body's frame.
    private Vector3 WorldAxis(HingeAngle h) => Vector3.Transform(Built!.LocalAxis, h.Body1.Orientation);

    // Jitter2's hinge angle, its limits and its motor's speed all count the other way round the axis
    // (they fall as body 1 turns right-handed about it), so each is negated between the two.
    private static float OwnAngle(HingeAngle h) => -(float)h.Angle.Degree;

    private void ApplyLimits()
    {
        if (Built?.Hinge is { } h)
        {
            h.Limit = useLimits ? AngularLimit.FromDegree(-limits.Max, -limits.Min) : AngularLimit.Full;
        }
    }

    private void ApplyMotor()
    {
        if (Built?.Motor is { } m)
        {
            m.TargetVelocity = useMotor ? -motor.TargetVelocity * (MathF.PI / 180f) : 0f;
            m.MaximumTorque = useMotor ? MathF.Max(motor.Force, 0f) : 0f;
        }
    }
}
