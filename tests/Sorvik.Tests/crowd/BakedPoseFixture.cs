using System.Numerics;
using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// A three-bone baked asset whose frames say where they are: bone b of clip c at time t sits at
/// (Base(c) + t, b, 0), turned about Y by Turn(c, b, t), so a sample shows which clip and time it came from.
/// Clip 0 "Walk" loops (2 s, 5 frames), clip 1 "Reload" does not (1 s, 3 frames), clips 2 and 3 "AimLow" and
/// "AimHigh" hold one rotation each, on opposite hemispheres as stored.
/// </summary>
internal static class BakedPoseFixture
{
    public const int Bones = 3;

    public static readonly Quaternion AimLowRotation = -Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
    public static readonly Quaternion AimHighRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);

    public static float Base(int clip) => clip * 10f;

    public static Quaternion Turn(int clip, int bone, float t) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * t + 0.1f * bone + 0.05f * clip);

    public static BakedAnimationAsset Asset() => new()
    {
        BonePaths = ["", "Root", "Root/Hips"],
        ParentIndices = [-1, 0, 1],
        // A stored rotation of length 2: the batches make it unit length.
        BindPose =
        [
            new(Vector3.Zero, new Quaternion(0, 0, 0, 2), Vector3.One),
            new(new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One),
            new(new Vector3(0, 0.5f, 0), Quaternion.Identity, new Vector3(2, 2, 2)),
        ],
        Clips =
        [
            Clip(0, "Walk", 2f, 5, loop: true),
            Clip(1, "Reload", 1f, 3, loop: false),
            Held("AimLow", AimLowRotation, new Vector3(1, 0, 0)),
            Held("AimHigh", AimHighRotation, new Vector3(0, 0, 3)),
        ],
        SourceController = "Assets/Animations/Test.controller",
        BakeVersion = "Test.LocalTRS.v1",
    };

    /// <summary>Bone <paramref name="bone"/> of clip <paramref name="clip"/> (0 or 1) at clip time <paramref name="t"/>.</summary>
    public static SampledLocalPose At(int clip, int bone, float t) =>
        new(new Vector3(Base(clip) + t, bone, 0), Turn(clip, bone, t), Vector3.One);

    private static BakedAnimationClip Clip(int index, string name, float duration, int frames, bool loop)
    {
        var poses = new BakedLocalPose[frames * Bones];
        for (int f = 0; f < frames; f++)
        {
            float t = duration * f / (frames - 1);
            for (int b = 0; b < Bones; b++)
            {
                var pose = At(index, b, t);
                poses[f * Bones + b] = new BakedLocalPose(pose.Position, pose.Rotation, pose.Scale);
            }
        }
        return new BakedAnimationClip
        {
            Name = name, Duration = duration, SampleRate = 240f, Loop = loop, FrameCount = frames, Poses = poses,
            Events = [new BakedAnimationEvent { Time = duration / 2, FunctionName = "Step" }],
        };
    }

    private static BakedAnimationClip Held(string name, Quaternion rotation, Vector3 position)
    {
        var poses = new BakedLocalPose[2 * Bones];
        for (int k = 0; k < poses.Length; k++)
        {
            poses[k] = new BakedLocalPose(position, rotation, Vector3.One);
        }
        return new BakedAnimationClip { Name = name, Duration = 1f, SampleRate = 240f, Loop = true, FrameCount = 2, Poses = poses, Events = [] };
    }

    public static BakedMotionGroup Group(params (int Clip, double Time, float Weight)[] influences)
    {
        var group = new BakedMotionGroup { Count = influences.Length };
        for (int i = 0; i < influences.Length; i++)
        {
            group.Set(i, new BakedClipInfluence(influences[i].Clip, influences[i].Time, 0f, influences[i].Weight));
        }
        return group;
    }

    /// <summary>An active state playing <paramref name="lower"/> on the lower layer only.</summary>
    public static BakedLayeredPlaybackState Playing(BakedMotionGroup lower) => new() { LowerCurrent = lower, Active = 1 };

    public static void AssertPose(in SampledLocalPose expected, in SampledLocalPose actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) <= tolerance, $"position {expected.Position} != {actual.Position}");
        Assert.True(Vector3.Distance(expected.Scale, actual.Scale) <= tolerance, $"scale {expected.Scale} != {actual.Scale}");
        var e = expected.Rotation;
        var a = actual.Rotation;
        Assert.True(Math.Abs(e.X - a.X) <= tolerance && Math.Abs(e.Y - a.Y) <= tolerance && Math.Abs(e.Z - a.Z) <= tolerance
                    && Math.Abs(e.W - a.W) <= tolerance, $"rotation {e} != {a}");
    }

    /// <summary>Asserts an invalid-argument error (not a subclass) with exactly this text and argument name.</summary>
    public static void AssertInvalid(Action action, string text, string? argument)
    {
        var error = Assert.Throws<ArgumentException>(action);
        Assert.Equal(argument, error.ParamName);
        Assert.Equal(new ArgumentException(text, argument).Message, error.Message);
    }
}
