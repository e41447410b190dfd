using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// First-person look of the player soldier: yaw turns the body, pitch tilts <see cref="cameraTransform"/>
/// within the pitch limits, from the "aim_" virtual inputs and the first-person sensitivity settings. The
/// camera rig switches it on and off as it enters and leaves first person.
/// </summary>
// Pending: LookRotation, getPitchAngleLerp, setFPSActive.
public sealed class MouseLook
{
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

    /// <summary>Whether first-person look is on.</summary>
    public bool getFPSActive() => fpsActive;
}
