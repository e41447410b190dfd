using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// First-person look of the player soldier: yaw turns the body, pitch tilts <see cref="cameraTransform"/>
/// within the pitch limits, from the "aim_" virtual inputs and the first-person sensitivity settings. The
/// camera rig switches it on and off as it enters and leaves first person. Pitch angles are degrees about the
/// camera's local x axis, negative looking up. Main thread only.
/// </summary>
public sealed class MouseLook
{
    private const float DegToRad = MathF.PI / 180f;

    /// <summary>The camera it pitches.</summary>
    public Transform? cameraTransform;

    /// <summary>Pitch limits in degrees (negative looks up).</summary>
    public float MinimumX = -80f, MaximumX = 80f;

    /// <summary>Whether the pitch is held within the limits. Default true.</summary>
    public bool clampVerticalRotation = true;

    /// <summary>The virtual-input player it reads. Default 0.</summary>
    public int easy_input_player;

    /// <summary>First-person look is on.</summary>
    public bool fpsActive;

    /// <summary>Where the look has turned the soldier and the camera (world and local rotation).</summary>
    public Quaternion characterTargetRot = Quaternion.Identity, cameraTargetRot = Quaternion.Identity;

    /// <summary>Whether first-person look is on.</summary>
    public bool getFPSActive() => fpsActive;

    /// <summary>
    /// One frame of look: "aim_rt"/"aim_lt" turn <paramref name="character"/> about its up axis by "xSensFPS"
    /// degrees per second at full strength, "aim_up"/"aim_dn" pitch the camera by "ySensFPS" ("invertY" above 0.5
    /// reverses it), both scaled by the sights' look sensitivity and the battle-scale turn factor. No smoothing.
    /// Nothing while the cinematic director holds the player's input.
    /// </summary>
    public void LookRotation(Transform character)
    {
        if (CinematicDirector.BlocksPlayerInput)
        {
            return;
        }
        float scale = IronSight.lookSensitivityScale * BattleScaleCheats.PlayerTurnScale;
        var input = EasyInput.Player(easy_input_player);
        float dt = Time.DeltaTime;
        float yaw = (input.GetInputStrength(KeyInputNames.AimRt) - input.GetInputStrength(KeyInputNames.AimLt)) * dt * Setting("xSensFPS") * scale;
        float pitch = (input.GetInputStrength(KeyInputNames.AimUp) - input.GetInputStrength(KeyInputNames.AimDn)) * dt * Setting("ySensFPS") * scale;
        if (GameSettings.TryGetValue("invertY", out float invert) && invert > 0.5f)
        {
            pitch = -pitch;
        }
        var yawTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * DegToRad);
        character.Rotation = Quaternion.Normalize(character.Rotation * yawTurn);
        characterTargetRot = Quaternion.Normalize(characterTargetRot * yawTurn);
        // A positive pitch looks up, which is a negative turn about the camera's x axis.
        var pitchTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * DegToRad);
        cameraTargetRot = ClampPitch(Quaternion.Normalize(cameraTargetRot * pitchTurn));
        if (cameraTransform != null)
        {
            cameraTransform!.LocalRotation = ClampPitch(Quaternion.Normalize(cameraTransform.LocalRotation * pitchTurn));
        }
    }

    /// <summary>
    /// Where the camera's pitch lies between the limits: +1 at the minimum (fully up), -1 at the maximum (fully
    /// down); -1 when the limits are equal or there is no camera.
    /// </summary>
    public float getPitchAngleLerp()
    {
        if (MinimumX == MaximumX || cameraTransform == null)
        {
            return -1f;
        }
        float p = CameraMath.EulerAngles(cameraTransform!.LocalRotation).X;
        if (p > 180f)
        {
            p -= 360f;
        }
        float t = Math.Clamp((p - MaximumX) / (MinimumX - MaximumX), 0f, 1f);
        return 2f * t - 1f;
    }

    /// <summary>
    /// Switches first-person look; nothing when it already is so. Switching on pitches the camera to
    /// <paramref name="pitchLerp"/> of the way between the limits (-1 maximum, +1 minimum, as
    /// <see cref="getPitchAngleLerp"/> answers) and makes that pure pitch the camera's target.
    /// </summary>
    public void setFPSActive(bool active, float pitchLerp)
    {
        if (active == fpsActive)
        {
            return;
        }
        if (active)
        {
            float t = Math.Clamp((pitchLerp + 1f) / 2f, 0f, 1f);
            if (float.IsNaN(t))
            {
                t = 0.5f;
            }
            float angle = MaximumX + t * (MinimumX - MaximumX);
            cameraTargetRot = ClampPitch(Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * DegToRad));
            if (cameraTransform != null)
            {
                // The camera takes the pitch itself, whatever pitch it kept from its last first-person spell.
                var local = cameraTransform!.LocalRotation;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (angle - PitchOf(local)) * DegToRad);
                cameraTransform.LocalRotation = ClampPitch(Quaternion.Normalize(local * turn));
            }
        }
        fpsActive = active;
    }

    private static float Setting(string name) => GameSettings.TryGetValue(name, out float value) ? value : 0f;

    // The turn about x of a rotation (degrees), read from its quaternion scaled to w = 1.
    private static float PitchOf(Quaternion q) => MathF.Abs(q.W) < 1e-6f ? 0f : 2f * MathF.Atan(q.X / q.W) / DegToRad;

    // Holds the rotation's turn about x within the pitch limits, leaving its other turns as they are.
    private Quaternion ClampPitch(Quaternion q)
    {
        if (!clampVerticalRotation || MathF.Abs(q.W) < 1e-6f)
        {
            return q;
        }
        float angle = CameraMath.Clamp(PitchOf(q), MinimumX, MaximumX);
        return Quaternion.Normalize(new Quaternion(MathF.Tan(0.5f * angle * DegToRad), q.Y / q.W, q.Z / q.W, 1f));
    }
}
