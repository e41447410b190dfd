using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Player;

/// <summary>
/// Sway and recoil of the aimed sight: sits on the ADS parent under the player camera and moves it, and so every
/// sight rig and hand grip hung under it, by a smooth drift in position and rotation (each axis two sines with
/// fixed frequency factors and per-axis phases) whose strength the equipped sight sets, and by a short upward kick
/// that a firing gun starts with <see cref="Recoil"/>. Everything runs in game time, so a paused battle holds the
/// sight still. The kick state is shared by every sway component. Main thread only.
/// </summary>
public sealed class IronSightSway : Component
{
    private static readonly ProfilerMarker swayMarker = new("Sorvik.Player.IronSightSway");

    /// <summary>Setting that scales the kick: 1 when unregistered, 0 when negative, at most 1.5.</summary>
    public const string RecoilSetting = "recoilFeedbackScale";

    /// <summary>Overall amplitude factor.</summary>
    public const float GlobalSwayAmplitude = 0.7f;

    private const float TwoPi = MathF.PI * 2f;
    private static readonly Vector3 positionPhaseStep = new(1.618034f, 2.414214f, 3.141593f);
    private static readonly Vector3 rotationPhaseStep = new(0.732051f, 3.330191f, 5.207408f);

    /// <summary>Rotation amplitude per axis, degrees.</summary>
    public Vector3 RotationSwayRange = new(0.6f, 0.8f, 0.5f);

    /// <summary>Position amplitude per axis, metres.</summary>
    public Vector3 PositionSwayRange = new(0.0025f, 0.002f, 0.001f);

    /// <summary>Range of rotation segment durations, seconds.</summary>
    public Vector2 RotationSwaySpeedRange = new(1.6f, 2.6f);

    /// <summary>Range of position segment durations, seconds.</summary>
    public Vector2 PositionSwaySpeedRange = new(1.8f, 3f);

    /// <summary>Wanted sway strength; the equipped sight writes its own value here. Default 1.</summary>
    public static float sway_strength = 1f;

    /// <summary>Seconds since the last kick began.</summary>
    public static float recoilCD;

    /// <summary>Duration of the last kick, seconds.</summary>
    public static float recoilCDTotal;

    /// <summary>Pitch of the last kick, degrees (negative raises the sight).</summary>
    public static float verticalRecoil;

    /// <summary>Local pose captured at initialisation.</summary>
    public Vector3 baseLocalPosition;
    public Quaternion baseLocalRotation = Quaternion.Identity;

    /// <summary>Per-axis phases of the two signals, radians 0..2π.</summary>
    public Vector3 positionPhase, rotationPhase;

    /// <summary>Offsets that keep the signals continuous across a retarget; they decay to 0.</summary>
    public Vector3 positionContinuityOffset, rotationContinuityOffset;

    /// <summary>Time scales of the signals, radians per second.</summary>
    public float positionAngularSpeed, rotationAngularSpeed;

    /// <summary>Accumulated game time, seconds.</summary>
    public float swayTime;

    /// <summary>Strength in effect, eased toward <see cref="sway_strength"/>.</summary>
    public float appliedSwayStrength;

    /// <summary>Factor on the position sway: the weapon's battle-scale presentation scale. Default 1.</summary>
    public float positionPresentationScale = 1f;

    /// <summary>Initialisation has run.</summary>
    public bool initialized;

    static IronSightSway()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>Back to strength 1 and no kick.</summary>
    public static void ResetStatics()
    {
        sway_strength = 1f;
        recoilCD = 0f;
        recoilCDTotal = 0f;
        verticalRecoil = 0f;
    }

    /// <summary>
    /// Starts a kick of <paramref name="amount"/> degrees lasting <paramref name="cooldown"/> seconds, scaled by
    /// the player's "recoilFeedbackScale". A new kick replaces the one under way; kicks never add up.
    /// </summary>
    public static void Recoil(float cooldown, float amount)
    {
        recoilCD = 0f;
        recoilCDTotal = float.IsFinite(cooldown) ? cooldown : 0f;
        float s = 1f;
        if (GameSettings.TryGetValue(RecoilSetting, out var stored))
        {
            s = stored < 0f ? 0f : MathF.Min(stored, 1.5f);
        }
        verticalRecoil = float.IsFinite(amount) ? -amount * s : 0f;
    }

    /// <summary>The kick's pitch now, degrees: the kick × the time left of it, capped at one second's worth.</summary>
    public static float CurrentRecoilPitch => verticalRecoil * Math.Clamp(recoilCDTotal - recoilCD, 0f, 1f);

    /// <summary>Stores the position-sway factor: 1 when not finite or not above 0, else at least 0.0001.</summary>
    public void SetPositionPresentationScale(float scale) =>
        positionPresentationScale = float.IsFinite(scale) && scale > 0f ? MathF.Max(scale, 0.0001f) : 1f;

    protected override void Start()
    {
        if (!initialized)
        {
            InitializeSway();
        }
    }

    /// <summary>Captures the base pose and starts both signals from rest; the sway then grows in.</summary>
    public void InitializeSway()
    {
        baseLocalPosition = Transform.LocalPosition;
        baseLocalRotation = Transform.LocalRotation;
        swayTime = 0f;
        appliedSwayStrength = 0f;
        positionContinuityOffset = rotationContinuityOffset = Vector3.Zero;
        initialized = false;
        NewPosTarget();
        NewRotTarget();
        initialized = true;
    }

    /// <summary>New position phases and speed, keeping the output continuous once initialised.</summary>
    public void NewPosTarget()
    {
        var before = initialized ? EvaluatePositionSignal(swayTime) : Vector3.Zero;
        positionPhase = AdvancePhase(positionPhase, positionPhaseStep);
        positionAngularSpeed = SampleAngularSpeed(PositionSwaySpeedRange);
        if (initialized)
        {
            positionContinuityOffset += before - EvaluatePositionSignal(swayTime);
        }
    }

    /// <summary>New rotation phases and speed, keeping the output continuous once initialised.</summary>
    public void NewRotTarget()
    {
        var before = initialized ? EvaluateRotationSignal(swayTime) : Vector3.Zero;
        rotationPhase = AdvancePhase(rotationPhase, rotationPhaseStep);
        rotationAngularSpeed = SampleAngularSpeed(RotationSwaySpeedRange);
        if (initialized)
        {
            rotationContinuityOffset += before - EvaluateRotationSignal(swayTime);
        }
    }

    /// <summary>Per axis: phase + step, wrapped into 0..2π.</summary>
    public static Vector3 AdvancePhase(Vector3 phase, Vector3 step) => new(Wrap(phase.X + step.X), Wrap(phase.Y + step.Y), Wrap(phase.Z + step.Z));

    private static float Wrap(float x) => Math.Clamp(x - MathF.Floor(x / TwoPi) * TwoPi, 0f, TwoPi);

    /// <summary>Half a cycle per mean segment duration of <paramref name="range"/> (the shorter end at least 0.05 s); π when both ends are ≤ 0.0001.</summary>
    public static float SampleAngularSpeed(Vector2 range)
    {
        float hi = MathF.Max(range.X, range.Y);
        if (!(hi > 0.0001f))
        {
            return MathF.PI;
        }
        float lo = MathF.Max(MathF.Min(range.X, range.Y), 0.05f);
        return MathF.PI / ((lo + MathF.Max(hi, lo)) * 0.5f);
    }

    /// <summary>The position signal at <paramref name="time"/> seconds, each axis in −1..1.</summary>
    public Vector3 EvaluatePositionSignal(float time)
    {
        float t = positionAngularSpeed * time;
        var p = positionPhase;
        return new Vector3(
            0.72f * MathF.Sin(p.X + 0.83f * t) + 0.28f * MathF.Sin(p.Y + 1.71f * t),
            0.68f * MathF.Sin(p.Y + 0.61f * t) + 0.32f * MathF.Sin(p.Z + 1.29f * t),
            0.25f * MathF.Sin(p.X + 1.13f * t) + 0.75f * MathF.Sin(p.Z + 0.47f * t));
    }

    /// <summary>The rotation signal at <paramref name="time"/> seconds, each axis in −1..1.</summary>
    public Vector3 EvaluateRotationSignal(float time)
    {
        float t = rotationAngularSpeed * time;
        var r = rotationPhase;
        return new Vector3(
            0.70f * MathF.Sin(r.X + 0.73f * t) + 0.30f * MathF.Sin(r.Z + 1.37f * t),
            0.66f * MathF.Sin(r.Y + 0.59f * t) + 0.34f * MathF.Sin(r.X + 1.19f * t),
            0.78f * MathF.Sin(r.Z + 0.43f * t) + 0.22f * MathF.Sin(r.Y + 1.07f * t));
    }

    protected override void Update()
    {
        using var scope = swayMarker.Auto();
        if (!initialized)
        {
            InitializeSway();
        }
        float dt = MathF.Max(Time.DeltaTime, 0f);
        swayTime += dt;
        appliedSwayStrength += Math.Clamp(1f - MathF.Exp(-8f * dt), 0f, 1f) * (MathF.Max(sway_strength, 0f) - appliedSwayStrength);
        float k = Math.Clamp(1f - MathF.Exp(-4f * dt), 0f, 1f);
        positionContinuityOffset -= positionContinuityOffset * k;
        rotationContinuityOffset -= rotationContinuityOffset * k;
        var p = EvaluatePositionSignal(swayTime) + positionContinuityOffset;
        var r = EvaluateRotationSignal(swayTime) + rotationContinuityOffset;
        float a = appliedSwayStrength * GlobalSwayAmplitude;
        var position = baseLocalPosition + p * PositionSwayRange * (a * positionPresentationScale);
        var sway = CameraMath.Euler(r * RotationSwayRange * a);
        var kick = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CurrentRecoilPitch * (MathF.PI / 180f));
        Transform.SetLocalPositionAndRotation(position, Quaternion.Normalize(baseLocalRotation * sway * kick));
        recoilCD += dt;
    }
}
