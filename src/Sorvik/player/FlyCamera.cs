using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The editor's and spectator's free camera: flies with the walk inputs and turns with the aim inputs, with a
/// speed ramp for steady full input, smoothed velocity and an optional snap to the raw velocity. Runs on real
/// frame time capped at 0.1 s, so it flies normally while the battle is paused or slowed. The director, the
/// player's death and release of control, the battle restore and the editor camera's start marker place it
/// through the pose methods. Detaches itself to the scene root when it starts. Main thread only.
/// </summary>
public sealed partial class FlyCamera : Component
{
    /// <summary>Frames of ignored manual input after creation and after every <see cref="SetWorldPose(Vector3, Quaternion)"/>.</summary>
    public const int IgnoredInputFrames = 3;

    /// <summary>Minimum (x) and maximum (y) base speed in metres per second, before the speed setting. Default (1, 3).</summary>
    public Vector2 minMaxSpeeds = new(1f, 3f);

    /// <summary>Speed in use this frame, metres per second.</summary>
    public float currentSpeed;

    /// <summary>Speed ramp, 0..1: 0 flies at the minimum base speed, 1 at the maximum.</summary>
    public float timeMaxed;

    /// <summary>Smoothed velocity in world space, metres per second.</summary>
    public Vector3 targetMoveSpeed;

    /// <summary>Smoothing rate while the velocity grows, per second. Default 5.</summary>
    public float smoothingFactorPos = 5f;

    /// <summary>Smoothing rate while the velocity shrinks, per second. Default 5.</summary>
    public float smoothingFactorNeg = 5f;

    /// <summary>The planar input of the previous frame (x right, z forward).</summary>
    public Vector3 lastMoveDirection;

    /// <summary>The input was at full deflection in the previous frame.</summary>
    public bool isMaxedOut;

    /// <summary>Lowest pitch in degrees (looking up is negative). Default -89.</summary>
    public float minYAngle = -89f;

    /// <summary>Highest pitch in degrees (looking down is positive). Default 89.</summary>
    public float maxYAngle = 89f;

    /// <summary>Pitch in degrees, positive looks down; kept within <see cref="minYAngle"/>..<see cref="maxYAngle"/>.</summary>
    public float currentYAngle;

    /// <summary>Yaw in degrees, 0..360.</summary>
    public float currentXAngle;

    /// <summary>Index of the input map the camera reads. Default 0.</summary>
    public int easy_input_player;

    /// <summary>Frames in which manual input is still ignored.</summary>
    public int frame_secretFrames = IgnoredInputFrames;

    /// <summary>Real frame time in seconds, capped at 0.1 s.</summary>
    public static float ClampedUnscaledDeltaTime => MathF.Min(Time.UnscaledDeltaTime, 0.1f);

    protected override void Awake()
    {
        // Start from the pose the object was made with, so the first manual turn continues from it instead of
        // snapping to yaw 0 when no start marker places the camera.
        var euler = CameraMath.EulerAngles(Transform.Rotation);
        currentYAngle = CameraMath.Clamp(CameraMath.Normalize180(euler.X), minYAngle, maxYAngle);
        currentXAngle = euler.Y;
    }

    protected override void Start()
    {
        Transform.SetParent(null, worldPositionStays: true);
    }

    protected override void Update()
    {
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        var director = CinematicDirector.Instance;
        if (director != null && CinematicDirector.IsActive && !director.AllowManualFlyInput(this))
        {
            return;
        }
        if (!Application.IsFocused || DesktopInputFocus.BlocksWorldInput)
        {
            ResetDirectedMotion();
            return;
        }
        if (frame_secretFrames >= 1)
        {
            frame_secretFrames--;
            return;
        }
        move();
        look();
    }

    /// <summary>One frame of manual movement from the walk inputs.</summary>
    public void move()
    {
        float dt = ClampedUnscaledDeltaTime;
        var input = EasyInput.Player(easy_input_player);
        var planar = new Vector3(
            input.GetInputStrength(KeyInputNames.WalkRht) - input.GetInputStrength(KeyInputNames.WalkLft),
            0f,
            input.GetInputStrength(KeyInputNames.WalkFwd) - input.GetInputStrength(KeyInputNames.WalkBwd));
        float length = planar.Length();
        if (length >= 1f)
        {
            // Keys and full stick deflection fly at one speed in every direction; part-way deflection keeps its length.
            planar /= length;
            length = 1f;
        }

        float ramp;
        if (length < 0.99f)
        {
            isMaxedOut = false;
            ramp = 0f;
        }
        else if (!isMaxedOut)
        {
            isMaxedOut = true;
            ramp = 0f;
        }
        else if (CameraMath.Angle(planar, lastMoveDirection) > 10f)
        {
            isMaxedOut = false;
            ramp = 0f;
        }
        else
        {
            ramp = timeMaxed + dt * 0.5f;
        }
        lastMoveDirection = planar;
        timeMaxed = Math.Clamp(ramp, 0f, 1f);

        float boost = input.GetInput(KeyInputNames.WalkSht) ? 3f : 1f;
        currentSpeed = (minMaxSpeeds.X + (minMaxSpeeds.Y - minMaxSpeeds.X) * timeMaxed) * GameSettings.GetValue("flyCAMSpeed") * boost;

        float vertical = input.GetInputStrength(KeyInputNames.WalkUpw) - input.GetInputStrength(KeyInputNames.WalkDwd);
        var raw = Transform.TransformDirection(planar) * currentSpeed + Vector3.UnitY * (vertical * 1.3f * currentSpeed * 0.5f);

        float rate = raw.LengthSquared() < targetMoveSpeed.LengthSquared() ? smoothingFactorNeg : smoothingFactorPos;
        float blend = Math.Clamp(1f - MathF.Exp(-MathF.Max(rate, 0f) * dt), 0f, 1f);
        targetMoveSpeed += (raw - targetMoveSpeed) * blend;

        float snap = GameSettings.GetValue("flyCAMSnap");
        // Also catches a stored value that is not a number.
        snap = snap > 0f ? MathF.Min(snap, 1f) : 0f;
        var velocity = targetMoveSpeed + (raw - targetMoveSpeed) * snap;
        Transform.Position += velocity * dt;
    }

    /// <summary>One frame of manual look from the aim inputs.</summary>
    public void look()
    {
        float dt = ClampedUnscaledDeltaTime;
        var input = EasyInput.Player(easy_input_player);
        float pitchSign = GameSettings.GetValue("invertY") > 0.5f ? -1f : 1f;
        float pitchInput = input.GetInputStrength(KeyInputNames.AimUp) - input.GetInputStrength(KeyInputNames.AimDn);
        currentYAngle += -pitchInput * dt * GameSettings.GetValue("ySensCAM") * pitchSign;
        currentYAngle = CameraMath.Clamp(currentYAngle, minYAngle, maxYAngle);

        float yawInput = input.GetInputStrength(KeyInputNames.AimRt) - input.GetInputStrength(KeyInputNames.AimLt);
        currentXAngle += yawInput * dt * GameSettings.GetValue("xSensCAM");
        if (currentXAngle < 0f)
        {
            currentXAngle += 360f;
        }
        else if (currentXAngle > 360f)
        {
            currentXAngle -= 360f;
        }
        Transform.LocalRotation = CameraMath.Euler(currentYAngle, currentXAngle, 0f);
    }
}
