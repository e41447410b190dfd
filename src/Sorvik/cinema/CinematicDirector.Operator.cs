using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;

namespace Sorvik.Cinema;

// The camera operator of the current shot: a damped, speed-limited aim held within the shot's turn budget, and the
// operator's base position along the planned path.
public partial class CinematicDirector
{
    private const float OperatorDegreesPerRadian = 180f / MathF.PI;

    /// <summary>Pan speed of a planted operator, degrees per second.</summary>
    private const float PlantedPanSpeed = 8f;

    /// <summary>Fastest pan while following a walking subject, degrees per second.</summary>
    private const float MaximumPanSpeed = 60f;

    private const float AimFrequency = 4.1f;
    private const float AimDamping = 0.68f;

    /// <summary>Turn budget around the planned rotation when the shot sets none, degrees.</summary>
    private const float DefaultAngularLimit = 26f;

    /// <summary>
    /// Starts the operator of the current shot once: its base pose is the planned pose, its aim rests on the planned
    /// rotation and every velocity and residual is zero.
    /// </summary>
    public void InitializeOperator()
    {
        if (shot.operatorInitialized)
        {
            return;
        }
        if (!shot.handheldConfigured)
        {
            ConfigureHandheld(ref shot);
        }
        shot.basePosition = shot.position;
        shot.baseRotation = shot.rotation;
        shot.operatorPosition = Vector3.Zero;
        shot.operatorPositionVelocity = Vector3.Zero;
        var euler = CameraMath.EulerAngles(shot.rotation);
        shot.operatorAngles = new Vector2(CameraMath.Normalize180(euler.X), euler.Y);
        shot.operatorAngularVelocity = Vector2.Zero;
        shot.operatorResidual = Vector2.Zero;
        shot.operatorResidualVelocity = new Vector2(-0.6f, 0.9f) * shot.handheldStrength;
        shot.previousAimVelocity = Vector2.Zero;
        shot.handheldBlend = 0f;
        shot.pressureSampled = false;
        shot.operatorInitialized = true;
    }

    /// <summary>
    /// Turns the operator's aim toward <paramref name="desired"/> over <paramref name="dt"/> seconds: a damped spring
    /// per axis (pitch and yaw, no roll) that settles exactly on its target and never pans faster than
    /// <see cref="LocomotionPanSpeed"/>. Updates the shot's operator angles and angular velocity and returns the aim.
    /// </summary>
    public Quaternion AdvanceOperatorAim(Quaternion desired, float dt)
    {
        var current = shot.operatorAngles;
        var clamped = CameraMath.EulerAngles(ClampOperatorRotation(desired));
        var target = new Vector2(UnwrapOperatorAngle(clamped.X, current.X), UnwrapOperatorAngle(clamped.Y, current.Y));

        var angles = current;
        var velocity = shot.operatorAngularVelocity;
        AdvanceOperatorSpring(ref angles.X, ref velocity.X, target.X, AimFrequency, AimDamping, dt);
        AdvanceOperatorSpring(ref angles.Y, ref velocity.Y, target.Y, AimFrequency, AimDamping, dt);
        SnapOperatorAxis(ref angles.X, ref velocity.X, target.X);
        SnapOperatorAxis(ref angles.Y, ref velocity.Y, target.Y);

        float limit = LocomotionPanSpeed();
        var step = angles - current;
        float maximumStep = limit * MathF.Max(dt, 0f);
        float length = step.Length();
        if (length > maximumStep)
        {
            step *= maximumStep / length;
        }
        var stepped = current + step;
        var result = ClampOperatorRotation(CameraMath.Euler(stepped.X, stepped.Y, 0f));
        var euler = CameraMath.EulerAngles(result);
        shot.operatorAngles = new Vector2(UnwrapOperatorAngle(euler.X, current.X), UnwrapOperatorAngle(euler.Y, current.Y));
        float speed = velocity.Length();
        shot.operatorAngularVelocity = speed > limit ? velocity * (limit / speed) : velocity;
        return result;
    }

    // An angle moved by whole turns to within half a turn of the reference.
    private static float UnwrapOperatorAngle(float angle, float reference) => reference + CameraMath.Normalize180(angle - reference);

    private static void SnapOperatorAxis(ref float value, ref float velocity, float target)
    {
        if (MathF.Abs(value - target) <= 0.002f && MathF.Abs(velocity) < 0.005f)
        {
            value = target;
            velocity = 0f;
        }
    }

    /// <summary>
    /// One exact step of an under-damped spring of <paramref name="frequency"/> (rad/s) and <paramref name="damping"/>
    /// ratio toward <paramref name="target"/>, over <paramref name="dt"/> seconds: frame-rate independent, no
    /// sub-steps. A step of 0 or less changes nothing; a damping of 1 or more keeps a small damped frequency so the
    /// step stays defined.
    /// </summary>
    public static void AdvanceOperatorSpring(ref float value, ref float velocity, float target, float frequency, float damping, float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        float omega = frequency, zeta = damping;
        float x = value - target, u = velocity;
        float a = MathF.Exp(-zeta * omega * dt);
        float omegaD = omega * MathF.Sqrt(MathF.Max(1f - zeta * zeta, 0.001f));
        float c = MathF.Cos(omegaD * dt), s = MathF.Sin(omegaD * dt);
        velocity = a * (c * u - s * (zeta * omega * u + omega * omega * x) / omegaD);
        value = a * (c * x + s * (u + zeta * omega * x) / omegaD) + target;
    }

    /// <summary>
    /// The operator's base position for the current shot at <paramref name="age"/>: where its motion stopped, the
    /// planned position for a still shot (or an ordinary one) without a repair, else the position along its path.
    /// </summary>
    public Vector3 AdvanceOperatorPosition(float age, float dt)
    {
        if (shot.motionStopped)
        {
            return shot.stoppedPosition;
        }
        if ((!shot.dolly || shot.family == ShotFamily.General) && !shot.repairActive)
        {
            return shot.position;
        }
        return EvaluateCameraPath(shot, age);
    }

    /// <summary>
    /// How fast the operator may pan, degrees per second: 8 when planted, faster while following a walking subject
    /// (by the angle its speed sweeps at its distance, half as much again), at most 60.
    /// </summary>
    public float LocomotionPanSpeed()
    {
        ref readonly var framing = ref shot.locomotionFraming;
        if (!framing.tracking)
        {
            return PlantedPanSpeed;
        }
        float distance = MathF.Max(Vector3.Distance(shot.basePosition, framing.look), 1f);
        float speed = framing.speed / distance * OperatorDegreesPerRadian * 1.5f + PlantedPanSpeed;
        return Math.Clamp(speed, PlantedPanSpeed, MaximumPanSpeed);
    }

    /// <summary>
    /// <paramref name="target"/>'s pitch and yaw, at most <paramref name="degrees"/> away from
    /// <paramref name="origin"/>'s (the shorter way round), with no roll.
    /// </summary>
    public static Quaternion LimitLevelRotation(Quaternion origin, Quaternion target, float degrees)
    {
        var from = CameraMath.EulerAngles(origin);
        var to = CameraMath.EulerAngles(target);
        var difference = new Vector2(CameraMath.Normalize180(to.X - from.X), CameraMath.Normalize180(to.Y - from.Y));
        float limit = MathF.Max(degrees, 0f);
        float length = difference.Length();
        if (length > limit)
        {
            difference = length > 0f ? difference * (limit / length) : Vector2.Zero;
        }
        return CameraMath.Euler(from.X + difference.X, from.Y + difference.Y, 0f);
    }

    /// <summary>
    /// <paramref name="rotation"/> kept within what the operator of the current shot may do: within the shot's turn
    /// budget around its planned rotation (unless it has followed a walking subject) and, unless it frames a body or
    /// looks from overhead, level with its pitch within ±25° (establishing), ±12° (close) or ±18°. A locked partial
    /// director turns the camera freely.
    /// </summary>
    public Quaternion ClampOperatorRotation(Quaternion rotation)
    {
        if (IsPartialDirectorLocked)
        {
            return rotation;
        }
        if (!shot.locomotionFraming.hasTracked)
        {
            float limit = shot.angularLimit > 0f ? shot.angularLimit : DefaultAngularLimit;
            rotation = LimitLevelRotation(shot.rotation, rotation, limit);
        }
        float pitchLimit = shot.style switch
        {
            0 => 25f,
            3 => 12f,
            1 or 2 => 18f,
            _ => 0f,
        };
        if (shot.primaryBody || pitchLimit == 0f)
        {
            return rotation;
        }
        var euler = CameraMath.EulerAngles(rotation);
        float pitch = Math.Clamp(CameraMath.Normalize180(euler.X), -pitchLimit, pitchLimit);
        return CameraMath.Euler(pitch, euler.Y, 0f);
    }
}
