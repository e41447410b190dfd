namespace Sorvik.Engine.Audio;

/// <summary>How a positional source fades with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance, held beyond the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Falls linearly from the minimum to the maximum distance, silent beyond.</summary>
    Linear = 1,

    /// <summary>The source's own curve of volume factor over distance in metres.</summary>
    Custom = 2,
}
