namespace Sorvik.Audio;

public sealed partial class Sound
{
    /// <summary>Re-pitches every looping sound whose toy-army pitch depends on its source.</summary>
    // SKELETON: the toy-army pitch of loops.
    public static void RefreshToyAiLoopPitch()
    {
    }
}
