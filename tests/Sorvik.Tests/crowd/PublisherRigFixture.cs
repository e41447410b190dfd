using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Scene rigs for the bone publisher: a unit's transforms built from a rig description (bone 0 is the unit root,
/// every other bone a child named by the last part of its path), each bone first set to a marker pose that no
/// sampled pose has, so a test sees exactly which bones and which parts of them were written.
/// </summary>
internal sealed class PublisherRig
{
    public static readonly Vector3 MarkerScale = new(0.5f, 0.25f, 0.125f);

    public readonly Transform Root;
    public readonly Transform[] Bones;

    public PublisherRig(string name, IReadOnlyList<string> paths, IReadOnlyList<int> parents)
    {
        Bones = new Transform[paths.Count];
        Root = new SceneObject(name).Transform;
        Bones[0] = Root;
        for (int b = 1; b < Bones.Length; b++)
        {
            string path = paths[b];
            var bone = new SceneObject(path[(path.LastIndexOf('/') + 1)..]).Transform;
            bone.SetParent(Bones[parents[b]], worldPositionStays: false);
            Bones[b] = bone;
        }
        for (int b = 0; b < Bones.Length; b++)
        {
            Bones[b].LocalPosition = Marker(b);
            Bones[b].LocalRotation = Quaternion.Identity;
            Bones[b].LocalScale = MarkerScale;
        }
    }

    /// <summary>The marker position of bone <paramref name="bone"/>: far from anything a clip holds.</summary>
    public static Vector3 Marker(int bone) => new(-70f, bone, -70f);

    /// <summary>True while bone <paramref name="bone"/> still holds its marker pose.</summary>
    public bool Untouched(int bone) =>
        Bones[bone].LocalPosition == Marker(bone) && Bones[bone].LocalRotation == Quaternion.Identity
        && Bones[bone].LocalScale == MarkerScale;

    public bool AllUntouched()
    {
        for (int b = 0; b < Bones.Length; b++)
        {
            if (!Untouched(b))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The unit skeleton as a baked asset (one still clip of its bind pose), with its crowd channels.</summary>
internal static class HumanPublisherFixture
{
    public static BakedAnimationAsset Asset()
    {
        var rig = ContentLibrary.Rig;
        int bones = rig.Paths.Count;
        var bind = new BakedLocalPose[bones];
        for (int b = 0; b < bones; b++)
        {
            bind[b] = new BakedLocalPose(rig.BindPositions[b], rig.BindRotations[b], Vector3.One);
        }
        var poses = new BakedLocalPose[2 * bones];
        bind.CopyTo(poses, 0);
        bind.CopyTo(poses, bones);
        return new BakedAnimationAsset
        {
            BonePaths = [.. rig.Paths],
            ParentIndices = [.. rig.Parents],
            BindPose = bind,
            Clips = [new BakedAnimationClip { Name = "Still", Duration = 1f, SampleRate = 240f, Loop = true, FrameCount = 2, Poses = poses, Events = [] }],
            SourceController = "Assets/Animations/Test.controller",
            BakeVersion = "Test.LocalTRS.v1",
        };
    }

    public static LocalPoseChannels[] Channels() => CanonicalPoseRig.Channels(ContentLibrary.Rig);

    public static int[] OwnedBones() => CanonicalPoseRig.OwnedBones(Channels());

    public static PublisherRig Unit(string name) => new(name, ContentLibrary.Rig.Paths, ContentLibrary.Rig.Parents);
}

/// <summary>Helpers shared by the publisher tests.</summary>
internal static class PublisherTestSupport
{
    /// <summary>
    /// The completed poses of <paramref name="batch"/> as a writable span. A batch sampled from a validated asset
    /// never holds an unusable pose; the tests write one here to stand for a corrupted sample.
    /// </summary>
    public static Span<SampledLocalPose> Writable(BakedLayeredAnimationBatch batch)
    {
        var poses = batch.CompletedPoses;
        return MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(poses), poses.Length);
    }

    public static void AssertWritten(in SampledLocalPose expected, Transform bone, bool scale)
    {
        Assert.Equal(expected.Position, bone.LocalPosition);
        var q = Quaternion.Normalize(expected.Rotation);
        var a = bone.LocalRotation;
        Assert.True(Math.Abs(q.X - a.X) <= 1e-6f && Math.Abs(q.Y - a.Y) <= 1e-6f && Math.Abs(q.Z - a.Z) <= 1e-6f
                    && Math.Abs(q.W - a.W) <= 1e-6f, $"rotation {q} != {a}");
        if (scale)
        {
            Assert.Equal(expected.Scale, bone.LocalScale);
        }
        else
        {
            Assert.Equal(PublisherRig.MarkerScale, bone.LocalScale);
        }
    }

    /// <summary>Asserts an invalid-operation error (not a subclass) with exactly this text.</summary>
    public static void AssertRefused(Action action, string text)
    {
        var error = Assert.Throws<InvalidOperationException>(action);
        Assert.Equal(text, error.Message);
    }
}
