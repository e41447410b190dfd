namespace Sorvik.Engine.Physics;

/// <summary>Angle limits of a hinge in degrees, <see cref="Min"/> ≤ <see cref="Max"/>, each within ±180.</summary>
public struct JointLimits
{
    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>Lowest angle, degrees.</summary>
    public float Min;

    /// <summary>Highest angle, degrees.</summary>
    public float Max;

    /// <summary>
    /// Share of its speed a hinge keeps, turned back, when it swings into a limit (0 stops dead, 1 rebounds at
    /// full speed); swings slower than <see cref="HingeJoint.MinBounceSpeed"/> stop without a rebound.
    /// </summary>
    public float Bounciness;
}

/// <summary>A spring that pulls a hinge towards <see cref="TargetPosition"/> (degrees).</summary>
public struct JointSpring
{
    /// <summary>Stiffness, N·m per radian of error.</summary>
    public float Spring;

    /// <summary>Damping, N·m per radian per second.</summary>
    public float Damper;

    /// <summary>Rest angle, degrees.</summary>
    public float TargetPosition;
}

/// <summary>A motor that drives a hinge at <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> (N·m).</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
}

/// <summary>One limit of a ragdoll joint, in degrees.</summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit) => Limit = limit;

    /// <summary>Angle of the limit, degrees.</summary>
    public float Limit;
}
