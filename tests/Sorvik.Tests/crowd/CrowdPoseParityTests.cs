using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The two crowd paths pose a rig alike: a dense bake sample and the humanoid table sample at the same clip and
/// time, retargeted, agree on every owned bone.
/// </summary>
public sealed class CrowdPoseParityTests
{
    private const int Times = 20;
    private const float RotationTolerance = 1e-4f;
    private const float PositionTolerance = 1e-4f;

    // Between frames the humanoid sampler mixes the muscles of two frames linearly while the dense sampler blends
    // their rotations, which differ by more the further a bone turns in one 1/240 s step: up to 0.19 rad where the
    // one-handed run swings the right hand fastest. The bound catches what matters, a bone flipping through a
    // half turn (about 3 rad), which sampling between frames would show.
    private const float BetweenFramesRotationTolerance = 0.2f;

    public static TheoryData<StockRangedRecipeKind, bool> Families
    {
        get
        {
            var data = new TheoryData<StockRangedRecipeKind, bool>();
            foreach (var kind in Enum.GetValues<StockRangedRecipeKind>())
            {
                data.Add(kind, true);
                data.Add(kind, false);
            }
            return data;
        }
    }

    /// <summary>On frame times the humanoid frame is the extraction of that very bake frame; between frames both
    /// paths interpolate, the dense one rotations and the humanoid one muscles.</summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void DenseAndHumanoidPosesOfEveryClipAgreeOnEveryOwnedBone(StockRangedRecipeKind kind, bool onFrames)
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        var table = family!.Table;
        var baked = family.Baked;
        int bones = CanonicalPoseRig.BoneCount;
        var baseline = table.AuthoredBaseline!;
        var positions = baseline.Select(p => p.Position).ToArray();
        var rotations = baseline.Select(p => Quaternion.Normalize(p.Rotation)).ToArray();
        using var handler = new HumanPoseRetargetHandler(family.Rig, table.BonePaths!.Select(p => p!).ToArray());
        var frame = new float[CanonicalPoseRig.HumanChannels];
        var local = new float[CanonicalPoseRig.RetargetedChannels];
        var worst = (Angle: 0f, Distance: 0f, Where: "");
        for (int c = 0; c < table.Clips!.Length; c++)
        {
            var human = table.Clips[c]!;
            var twin = baked.Clips![human.BakedClipIndex]!;
            for (int k = 0; k < Times; k++)
            {
                // Spread over the clip, both ends included.
                double time = onFrames ? twin.Duration * Math.Round((double)k / (Times - 1) * (twin.FrameCount - 1)) / (twin.FrameCount - 1)
                    : k == Times - 1 ? twin.Duration : twin.Duration * (k + 0.37) / Times;
                SampleHuman(human, time, frame);
                handler.SetInternalLocalPose(positions, rotations);
                handler.SetHumanPose(new Vector3(frame[0], frame[1], frame[2]), new Quaternion(frame[3], frame[4], frame[5], frame[6]),
                    frame.AsSpan(CanonicalPoseRig.FirstMuscleChannel));
                handler.GetLocalPoses(local);
                foreach (int b in table.OwnedBones!)
                {
                    var dense = SampleDense(twin, bones, b, time);
                    int o = b * CanonicalPoseRig.RetargetedBoneStride;
                    var p = new Vector3(local[o], local[o + 1], local[o + 2]);
                    var q = Quaternion.Normalize(new Quaternion(local[o + 3], local[o + 4], local[o + 5], local[o + 6]));
                    float angle = Angle(dense.Rotation, q);
                    float distance = Vector3.Distance(dense.Position, p);
                    if (angle > worst.Angle || distance > worst.Distance)
                    {
                        worst = (Math.Max(angle, worst.Angle), Math.Max(distance, worst.Distance), $"clip {c} '{twin.Name}' at {time:0.####} s, bone {table.BonePaths![b]}");
                    }
                }
            }
        }
        Assert.True(worst.Angle <= (onFrames ? RotationTolerance : BetweenFramesRotationTolerance) && worst.Distance <= PositionTolerance,
            $"{kind}: {worst.Angle} rad, {worst.Distance} m at {worst.Where}");
    }

    // The angle of the rotation between two unit quaternions, accurate for small angles too.
    private static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        double vector = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return (float)(2.0 * Math.Atan2(vector, Math.Abs((double)d.W)));
    }

    // The dense sampler's rule: frame position over the clip, the blend of the two frames around it.
    private static SampledLocalPose SampleDense(BakedAnimationClip clip, int bones, int bone, double time)
    {
        double t = clip.Loop ? time % clip.Duration : Math.Clamp(time, 0, clip.Duration);
        double f = t / clip.Duration * (clip.FrameCount - 1);
        int i0 = (int)Math.Floor(f);
        int i1 = Math.Min(i0 + 1, clip.FrameCount - 1);
        return SampledLocalPose.Blend(ToSampled(clip.Poses![i0 * bones + bone]), ToSampled(clip.Poses[i1 * bones + bone]), (float)(f - i0));
    }

    private static SampledLocalPose ToSampled(BakedLocalPose p) => new(p.Position, Quaternion.Normalize(p.Rotation), p.Scale);

    // The humanoid channel rule: every channel linear between the two frames, the body rotation on the short arc
    // and normalised.
    private static void SampleHuman(HumanPoseRunningClip clip, double time, float[] frame)
    {
        int channels = CanonicalPoseRig.HumanChannels;
        double t = clip.Loop ? time % clip.Duration : Math.Clamp(time, 0, clip.Duration);
        double f = t / clip.Duration * (clip.Frames - 1);
        int i0 = (int)Math.Floor(f);
        int i1 = Math.Min(i0 + 1, clip.Frames - 1);
        float u = (float)(f - i0);
        var data = clip.Channels!;
        var q0 = new Quaternion(data[i0 * channels + 3], data[i0 * channels + 4], data[i0 * channels + 5], data[i0 * channels + 6]);
        var q1 = new Quaternion(data[i1 * channels + 3], data[i1 * channels + 4], data[i1 * channels + 5], data[i1 * channels + 6]);
        float sign = Quaternion.Dot(q0, q1) < 0f ? -1f : 1f;
        for (int i = 0; i < channels; i++)
        {
            float a = data[i0 * channels + i], b = data[i1 * channels + i];
            if (i is >= 3 and <= 6)
            {
                b *= sign;
            }
            frame[i] = a + (b - a) * u;
        }
        var body = Quaternion.Normalize(new Quaternion(frame[3], frame[4], frame[5], frame[6]));
        (frame[3], frame[4], frame[5], frame[6]) = (body.X, body.Y, body.Z, body.W);
    }
}
