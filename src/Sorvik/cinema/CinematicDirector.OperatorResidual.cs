using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The operator's own unsteadiness on top of the clean pose: the body's lag under camera acceleration and aim
// changes, and the balance sway, applied only as far as the frame stays clear and readable.
public partial class CinematicDirector
{
    private const float ResidualFrequency = 4.8f;
    private const float ResidualDamping = 0.82f;

    /// <summary>Half the span of the path samples that measure the camera's acceleration, seconds.</summary>
    private const float ResidualAccelerationStep = 0.04f;

    private const float MaximumResidualAcceleration = 12f;
    private const float MaximumResidualAimChange = 20f;
    private const float MaximumResidualVelocity = 2f;
    private const float ResidualEnvelopeMargin = 0.04f;

    /// <summary>
    /// The final pose of the current shot's frame from its clean <paramref name="basePosition"/> and
    /// <paramref name="baseRotation"/>: the operator's residual lag and balance sway added at the largest blend
    /// (1, 0.5, 0.25, then 0) that keeps the camera clear of the world, keeps <paramref name="envelope"/> in frame
    /// when the clean pose had it in frame, and keeps the shot readable when the clean pose was. Writes
    /// <see cref="Shot.handheldBlend"/> (0 when nothing was added). <paramref name="baseClearanceProved"/> says the
    /// caller has just proved the clean position clear of the world this frame, so it is not tested twice.
    /// </summary>
    internal void ApplyOperatorResidual(Bounds envelope, out Vector3 position, out Quaternion rotation, Vector3 basePosition,
        Quaternion baseRotation, float age, float dt, bool baseClearanceProved = false)
    {
        position = basePosition;
        rotation = baseRotation;
        shot.handheldBlend = 0f;
        if (!(dt > 0f) || !(shot.handheldStrength > 0f))
        {
            return;
        }

        // The body lags behind the camera's acceleration along the path.
        var acceleration = Vector3.Zero;
        if (shot.dolly && !shot.motionStopped)
        {
            var ahead = EvaluateCameraPath(shot, age + ResidualAccelerationStep);
            var here = EvaluateCameraPath(shot, age);
            var behind = EvaluateCameraPath(shot, MathF.Max(age - ResidualAccelerationStep, 0f));
            acceleration = ShortenTo((ahead - 2f * here + behind) / (ResidualAccelerationStep * ResidualAccelerationStep),
                MaximumResidualAcceleration);
        }
        var local = Vector3.Transform(acceleration, Quaternion.Inverse(baseRotation));

        // ... and behind changes of the aim's turning speed.
        var aimChange = ShortenTo((shot.operatorAngularVelocity - shot.previousAimVelocity) / dt, MaximumResidualAimChange);
        shot.previousAimVelocity = shot.operatorAngularVelocity;

        float strength = shot.handheldStrength * LensSwayFactor(ShotLens(shot));
        var target = ShortenTo(strength * new Vector2(-0.012f * local.Z - 0.003f * aimChange.X, 0.012f * local.X - 0.003f * aimChange.Y),
            0.16f * strength);

        float step = Math.Clamp(Time.DeltaTime, 0f, 0.1f);
        var residual = shot.operatorResidual;
        var velocity = shot.operatorResidualVelocity;
        AdvanceOperatorSpring(ref residual.X, ref velocity.X, target.X, ResidualFrequency, ResidualDamping, step);
        AdvanceOperatorSpring(ref residual.Y, ref velocity.Y, target.Y, ResidualFrequency, ResidualDamping, step);
        if (step > 0f && target.LengthSquared() < 1e-6f && residual.LengthSquared() < 1e-6f && velocity.LengthSquared() < 2.5e-5f)
        {
            residual = Vector2.Zero;
            velocity = Vector2.Zero;
        }
        shot.operatorResidual = ShortenTo(residual, 0.25f * strength);
        shot.operatorResidualVelocity = ShortenTo(velocity, MaximumResidualVelocity);

        SampleShoulderBalance(out var balance, out _);
        shot.balanceAngle = balance;

        // The camera never stands in the world for the sway's sake; the position is the clean one at every blend.
        if (!baseClearanceProved && (!HasSupportClearance(basePosition, shot.support) || HasWorldOverlap(basePosition, CameraRadius)))
        {
            return;
        }
        float lens = ShotLens(shot);
        bool envelopeFramed = EnvelopeInFrame(envelope, basePosition, baseRotation, lens, ResidualEnvelopeMargin, ResidualEnvelopeMargin);
        // Whether the clean pose reads matters only once a swayed pose does not: it is proved then, at most once.
        int baseReadable = -1;
        var euler = CameraMath.EulerAngles(baseRotation);
        var offset = shot.operatorResidual + balance;
        for (int i = 0; i < 4; i++)
        {
            float w = ResidualBlend(i);
            var candidate = CameraMath.Euler(euler.X + w * offset.X, euler.Y + w * offset.Y, 0f);
            if (envelopeFramed && !EnvelopeInFrame(envelope, basePosition, candidate, lens, ResidualEnvelopeMargin, ResidualEnvelopeMargin))
            {
                continue;
            }
            if (!IsOperatorTextureReadable(basePosition, candidate))
            {
                if (baseReadable < 0)
                {
                    baseReadable = IsOperatorTextureReadable(basePosition, baseRotation) ? 1 : 0;
                }
                if (baseReadable == 1)
                {
                    continue;
                }
            }
            rotation = candidate;
            shot.handheldBlend = w;
            return;
        }
    }

    // The blends of the residual tried in turn: all of it, half, a quarter, none.
    private static float ResidualBlend(int attempt) => attempt switch
    {
        0 => 1f,
        1 => 0.5f,
        2 => 0.25f,
        _ => 0f,
    };

    private static Vector3 ShortenTo(Vector3 v, float length)
    {
        float current = v.Length();
        return current > length ? v * (length / current) : v;
    }

    private static Vector2 ShortenTo(Vector2 v, float length)
    {
        float current = v.Length();
        return current > length ? v * (length / current) : v;
    }

    /// <summary>
    /// Whether the current shot reads from the pose through its own lens; the readability and anatomy failure words
    /// are left as they were.
    /// </summary>
    internal bool IsOperatorTextureReadable(Vector3 position, Quaternion rotation)
    {
        var readability = lastReadabilityFailure;
        var anatomy = lastAnatomyFailure;
        bool readable = IsShotReadableWithLens(position, rotation, ShotLens(shot));
        lastReadabilityFailure = readability;
        lastAnatomyFailure = anatomy;
        return readable;
    }

    /// <summary>
    /// Holds the current shot's clean base pose with the hand-held sway on it, when the sway is allowed there;
    /// otherwise the camera stays as it is.
    /// </summary>
    internal void PresentHeldHandheld(float age, float dt)
    {
        ApplyHeldHandheld(age, dt, shot.basePosition, shot.baseRotation, out var position, out var rotation);
        if (shot.handheldBlend > 0f)
        {
            PlaceHeldFreeCamera(position, rotation, shot.familyRig is { mounted: true });
        }
    }
}
