using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>One clip's share of a blend group: which clip, where in it, and how much it counts.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedClipInfluence
{
    /// <summary>Index of the clip in the sampler's clip table (for a baked local-pose asset, its clip list).</summary>
    public int Clip;

    /// <summary>Seconds into the clip, absolute; the sampler wraps or clamps it.</summary>
    public double Time;

    /// <summary>Clip seconds advanced per second of elapsed time, non-negative. The family controllers write 0:
    /// they recompute <see cref="Time"/> every frame.</summary>
    public float Speed;

    /// <summary>Non-negative weight relative to the group's other influences.</summary>
    public float Weight;

    /// <summary>An influence from its four fields.</summary>
    public BakedClipInfluence(int clip, double time, float speed, float weight)
    {
        Clip = clip;
        Time = time;
        Speed = speed;
        Weight = weight;
    }
}
