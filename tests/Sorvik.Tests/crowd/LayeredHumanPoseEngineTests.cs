/*
 * Runs the layered batch with its built-in retarget handlers and a real BakedTransformPublisher,
 * and checks the transforms that come out. The test replaces the fixture asset's rig, baseline and
 * clip channels with ones whose result can be worked out by hand, then binds two units whose bones
 * start away from the bind pose. The publisher hands out the handle for a slot, the batch is bound
 * and played with that handle, and SampleAndPublish writes the bones through the publisher. The
 * final loop compares the owned bones with the bind pose, apart from one bent spine bone.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.LayeredPoseFixture;
using Recipe = Sorvik.CrowdAnimation.LayeredHumanPoseBatch.Recipe;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The layered batch as the cohort runs it: the engine's retarget handlers and the bone publisher writing bare
/// unit rigs of transforms.
/// </summary>
public sealed class LayeredHumanPoseEngineTests : IDisposable
{
    public LayeredHumanPoseEngineTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Builds one transform per rig path and returns the root. A parent is looked up in the array
    /// while it is being filled, so the rig must list parents before their children.
    /// </summary>
    private static Transform BareRig(CanonicalRig rig, int seed)
    {
        var bones = new Transform[rig.Paths.Count];
        bones[0] = new SceneObject($"Unit{seed}").Transform;
        for (int b = 1; b < bones.Length; b++)
        {
            // Only the last path segment becomes the name, since Find later walks the hierarchy
            // segment by segment.
            string path = rig.Paths[b];
            bones[b] = new SceneObject(path[(path.LastIndexOf('/') + 1)..]).Transform;
            bones[b].SetParent(bones[rig.Parents[b]], worldPositionStays: false);
            // Off the bind pose, so only a publication brings the bones back.
            bones[b].SetLocalPositionAndRotation(new Vector3(0.3f, seed, b), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * b));
        }
        return bones[0];
    }

    [Fact]
    public void AHumanoidFramePublishesItsBoneRotationsAndKeepsTheOtherBonesAtTheBaseline()
    {
        var rig = ContentLibrary.Rig;
        var paths = rig.Paths.ToArray();
        var bind = new BakedLocalPose[paths.Length];
        for (int b = 0; b < bind.Length; b++)
        {
            bind[b] = new BakedLocalPose(rig.BindPositions[b], rig.BindRotations[b], Vector3.One);
        }
        // The clip holds the bind pose in both of its frames, so nothing in the baked source can
        // supply the spine bend expected below.
        var baked = new BakedAnimationAsset
        {
            BonePaths = paths, ParentIndices = rig.Parents.ToArray(), BindPose = bind,
            Clips = [new BakedAnimationClip { Name = "Hold", Duration = 1f, SampleRate = 240f, Loop = true, FrameCount = 2, Poses = [.. bind, .. bind], Events = [] }],
            SourceController = "Assets/Animations/Test.controller", BakeVersion = "Test.Bake240.v1",
        };
        var asset = Asset(Recipe.RifleMagazine);
        asset.SourceBaked = baked;
        asset.AuthoredBaseline = bind;
        asset.HumanoidRig = HumanoidRigDescription.Create("Unit", paths, rig.Parents.ToArray(), rig.BindPositions.ToArray(), rig.BindRotations.ToArray());
        int hips = rig.IndexOfPath("Root/Hips");
        int spine = rig.IndexOfPath(CanonicalRig.UpperBodyRoot);
        int spineX = HumanoidMuscles.Names.ToList().IndexOf("Spine_01 X");
        // Every frame of every clip: the hips at their bind pose, the first spine bone bent a quarter turn about X
        // (a muscle value of 0.25 is 0.25 π radians), every other muscle at rest.
        foreach (var clip in asset.Clips!)
        {
            var channels = clip!.Channels!;
            Array.Clear(channels);
            for (int f = 0; f < clip.Frames; f++)
            {
                // A frame is one row: hip position in 0 to 2, hip rotation as X, Y, Z, W in 3 to
                // 6, then the muscles from 7 on. That is why the spine muscle is written at 7 +
                // spineX.
                var row = channels.AsSpan(f * LayeredHumanPoseBatch.HumanChannels, LayeredHumanPoseBatch.HumanChannels);
                var p = rig.BindPositions[hips];
                var q = rig.BindRotations[hips];
                (row[0], row[1], row[2], row[3], row[4], row[5], row[6]) = (p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W);
                row[7 + spineX] = 0.25f;
            }
        }
        var channelsOfRig = CanonicalPoseRig.Channels(rig);
        // The batch is declared after the publisher, so it is disposed first.
        using var publisher = new BakedTransformPublisher(baked, 2);
        using var batch = new LayeredHumanPoseBatch(asset, 2);
        var roots = new[] { BareRig(rig, 0), BareRig(rig, 1) };
        for (int slot = 0; slot < 2; slot++)
        {
            // The publisher comes first because it creates the handle, generation included, that
            // the batch then has to be bound and played with.
            var handle = publisher.Bind(slot, roots[slot], channelsOfRig);
            batch.Bind(handle);
            var lower = Group(Recipe.RifleMagazine, 0, 0, 0.5);
            Assert.True(batch.SetPlayback(handle, Playing(lower, Group(Recipe.RifleMagazine, 2, 1, 0.5)), Clock(0, 0.5), Clock(2, 0.5),
                Recipe.RifleMagazine, out _));
        }
        Assert.Equal(2, batch.SampleAndPublish(publisher, [true, true]));
        // Movement below and an action above are different clips, so the layers are not shared:
        // two units times two layers make four retargets.
        Assert.Equal(4, batch.NativeRetargetCalls);

        // The angle is 0.25 π radians, or 45 degrees. It is multiplied on the right of the bind
        // rotation below, so the bend is about the bone's own X axis.
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f * MathF.PI);
        foreach (var root in roots)
        {
            foreach (int b in rig.OwnedBones)
            {
                var bone = b == 0 ? root : root.Find(paths[b])!;
                var expected = b == spine ? rig.BindRotations[b] * bent : rig.BindRotations[b];
                Assert.True(Vector3.Distance(rig.BindPositions[b], bone.LocalPosition) <= 1e-4f, paths[b]);
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product of 1 - 1e-6 allows an error of about 0.16 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(expected, bone.LocalRotation)) >= 1f - 1e-6f, paths[b]);
            }
        }
    }
}
