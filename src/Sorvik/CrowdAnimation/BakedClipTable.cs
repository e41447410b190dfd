using System.Numerics;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The clip table both baked samplers share: every clip's frames converted once into one sample buffer, clip after
/// clip, and the sampling of one clip at one bone and time. The asset must have passed
/// <see cref="BakedAnimationBatch.Validate"/>.
/// </summary>
internal static class BakedClipTable
{
    /// <summary>A stored pose as the samplers use it: position and scale as they are, the rotation made unit length.</summary>
    public static SampledLocalPose ToSampled(in BakedLocalPose pose)
    {
        var q = pose.Rotation;
        float length = q.Length();
        return new SampledLocalPose(pose.Position, new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length), pose.Scale);
    }

    /// <summary>Poses of all clips together.</summary>
    /// <exception cref="OverflowException">The total does not fit a buffer index.</exception>
    public static int SampleCount(BakedAnimationAsset asset)
    {
        int total = 0;
        foreach (var clip in asset.Clips!)
        {
            total = checked(total + clip!.Poses!.Length);
        }
        return total;
    }

    /// <summary>Fills one range per clip, in asset order, and converts every clip's poses into <paramref name="samples"/>.</summary>
    public static void Fill(BakedAnimationAsset asset, BakedClipRange[] ranges, SampledLocalPose[] samples)
    {
        var clips = asset.Clips!;
        int offset = 0;
        for (int c = 0; c < clips.Length; c++)
        {
            var clip = clips[c]!;
            var poses = clip.Poses!;
            ranges[c] = new BakedClipRange { Offset = offset, Frames = clip.FrameCount, Duration = clip.Duration, Loop = clip.Loop ? (byte)1 : (byte)0 };
            for (int k = 0; k < poses.Length; k++)
            {
                samples[offset + k] = ToSampled(poses[k]);
            }
            offset += poses.Length;
        }
    }

    /// <summary>
    /// Bone <paramref name="bone"/> of the clip at <paramref name="time"/> seconds: a looping clip wraps (a multiple
    /// of its length shows frame 0), any other holds its first frame before the start and its last after the end;
    /// the two frames around the time are blended. Allocates nothing; safe on any thread.
    /// </summary>
    public static SampledLocalPose Sample(SampledLocalPose[] samples, in BakedClipRange range, int boneCount, int bone, double time)
    {
        double duration = range.Duration;
        double t = time;
        if (range.Loop != 0)
        {
            t %= duration;
        }
        else
        {
            if (double.IsNaN(t) || t > duration)
            {
                t = duration;
            }
            if (double.IsNaN(t) || t < 0.0)
            {
                t = 0.0;
            }
        }
        int last = range.Frames - 1;
        double f = t / duration * last;
        double floor = Math.Floor(f);
        // A time no caller should pass (NaN or infinite in a loop) still reads inside the clip.
        int i0 = floor >= 0.0 ? (floor <= last ? (int)floor : last) : 0;
        int i1 = Math.Min(i0 + 1, last);
        int first = range.Offset + bone;
        return SampledLocalPose.Blend(samples[first + i0 * boneCount], samples[first + i1 * boneCount], (float)(f - i0));
    }
}
