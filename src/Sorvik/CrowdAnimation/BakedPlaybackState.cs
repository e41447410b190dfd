using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// One actor's state in the single-layer sampler of <see cref="BakedAnimationBatch"/>: a primary clip and an
/// optional secondary one blended over it. Times and speeds are expected finite and non-negative; nothing checks them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedPlaybackState
{
    /// <summary>Index of the primary clip in the asset's clip list.</summary>
    public int Clip;

    /// <summary>Index of the secondary clip; any negative value for none.</summary>
    public int SecondaryClip;

    /// <summary>Seconds into the primary clip.</summary>
    public double Time;

    /// <summary>Seconds into the secondary clip.</summary>
    public double SecondaryTime;

    /// <summary>Primary clip seconds per second of elapsed time.</summary>
    public float Speed;

    /// <summary>Secondary clip seconds per second of elapsed time.</summary>
    public float SecondarySpeed;

    /// <summary>Weight of the secondary clip over the primary one, before the bone's blend mask.</summary>
    public float Blend;

    /// <summary>Non-zero when the actor is sampled.</summary>
    public byte Active;
}
