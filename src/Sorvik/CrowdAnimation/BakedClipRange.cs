using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>Where one clip's frames lie in a batch's sample buffer, and how the clip plays.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedClipRange
{
    /// <summary>Index of the clip's first sample in the batch's sample buffer.</summary>
    public int Offset;

    /// <summary>The clip's frame count.</summary>
    public int Frames;

    /// <summary>The clip's length in seconds.</summary>
    public float Duration;

    /// <summary>1 when the clip loops.</summary>
    public byte Loop;
}
