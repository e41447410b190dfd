using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A ragdoll joint: the bodies share the anchor point; this body may twist about <see cref="Joint.Axis"/>
/// between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> (a positive twist turns it
/// right-handed about the axis, relative to the connected body), and swing the axis by up to
/// <see cref="Swing1Limit"/> about <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> about the axis
/// perpendicular to both. Angles in degrees, measured from the pose the joint was built in.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 swingAxis = Vector3.UnitY;

    /// <summary>The first swing axis in this body's local space. Default +Y.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set
        {
            swingAxis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitY;
            Rebuild();
        }
    }

    private bool angularLimitsEnabled = true;

    /// <summary>
    /// Whether the twist and swing limits hold. Default true. Switching them keeps the limits' reference pose
    /// (they are not rebuilt), so limits switched back on are still measured from the pose the joint was built in.
    /// </summary>
    public bool AngularLimitsEnabled
    {
        get => angularLimitsEnabled;
        set
        {
            if (angularLimitsEnabled == value)
            {
                return;
            }
            angularLimitsEnabled = value;
            if (Built is { } parts)
            {
                ApplyLimitSwitch(parts);
            }
        }
    }

    private void ApplyLimitSwitch(JointParts parts)
    {
        for (int i = 0; i < parts.Constraints.Count; i++)
        {
            var constraint = parts.Constraints[i];
            if (!ReferenceEquals(constraint, parts.Linear) && constraint.IsValid)
            {
                constraint.IsEnabled = angularLimitsEnabled;
            }
        }
    }

    /// <summary>Lowest twist, degrees (−180 to 0). Default −20.</summary>
    public SoftJointLimit LowTwistLimit { get; set; } = new(-20f);

    /// <summary>Highest twist, degrees (0 to 180). Default 70.</summary>
    public SoftJointLimit HighTwistLimit { get; set; } = new(70f);

    /// <summary>Swing about <see cref="SwingAxis"/>, degrees (0 to 177). Default 40.</summary>
    public SoftJointLimit Swing1Limit { get; set; } = new(40f);

    /// <summary>Swing about the third axis, degrees (0 to 177). Default 40.</summary>
    public SoftJointLimit Swing2Limit { get; set; } = new(40f);

    internal override JointParts Create(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var parts = new JointParts { LocalAxis = Vector3.Transform(worldAxis, Quaternion.Conjugate(body1.Orientation)) };
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(worldAnchor);
        parts.Linear = socket;
        parts.Constraints.Add(socket);

        float low = Math.Clamp(Finite(LowTwistLimit.Limit, -20f), -180f, 0f);
        float high = Math.Clamp(Finite(HighTwistLimit.Limit, 70f), 0f, 180f);
        var twist = world.CreateConstraint<TwistAngle>(body1, body2);
        // Jitter2 measures the connected body's turn against this one; the limits are this body's right-handed
        // turn about the axis, so they go in mirrored.
        twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(-high, -low));
        parts.Constraints.Add(twist);
        parts.Angular = twist;

        // Swing 1 turns the twist axis about the swing axis, so it tips the axis along their cross product.
        var worldSwing = Vector3.Transform(swingAxis, body1.Orientation);
        var tipDirection = Vector3.Cross(worldSwing, worldAxis);
        if (tipDirection.LengthSquared() < 1e-8f)
        {
            tipDirection = Perpendicular(worldAxis);
        }
        tipDirection = Vector3.Normalize(tipDirection);
        // The cone takes each semiaxis as an inner and outer tilt (0 ≤ inner ≤ outer < 180°, outer above
        // zero): no inner boundary, the limit as the outer one, and a sliver for a zero limit.
        float swing1 = Math.Clamp(Finite(Swing1Limit.Limit, 40f), MinimumSwing, 177f);
        float swing2 = Math.Clamp(Finite(Swing2Limit.Limit, 40f), MinimumSwing, 177f);
        var cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
        cone.Initialize(worldAxis, tipDirection, AngularLimit.FromDegree(0f, swing1), AngularLimit.FromDegree(0f, swing2));
        parts.Constraints.Add(cone);
        if (!angularLimitsEnabled)
        {
            ApplyLimitSwitch(parts);
        }
        return parts;
    }

    /// <summary>The smallest swing limit the cone accepts, degrees.</summary>
    private const float MinimumSwing = 0.1f;

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    private static Vector3 Perpendicular(Vector3 v) => MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY);
}
