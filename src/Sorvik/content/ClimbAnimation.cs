namespace Sorvik.Content;

/// <summary>
/// The generated climb over a low wall: one clip of 2.5 s on the whole body (1 s gathering at the wall with the
/// hands on its top, 1 s pulling up with the knees tucked onto it, 0.5 s rising from the crouch), played while the
/// soldier's root is moved over the wall. Its controller is found through <see cref="AnimationLibrary"/>.
/// </summary>
public static class ClimbAnimation
{
    /// <summary>Name of the climb controller in "controllers.json".</summary>
    public const string ControllerName = "Climb";

    /// <summary>Name of the climb clip in "clips.anim".</summary>
    public const string ClipName = "Vault_Climb";

    /// <summary>Length of the clip (s): the still, rise and rest phases of the vault end to end.</summary>
    public const float Length = 2.5f;
}
