/*
 * Checks the bone lists and channel counts that CanonicalPoseRig derives from a skeleton, both on
 * the rig from the content library and on tiny hand-made parent arrays. Channels come first, owned
 * bones are taken from them, and required bones from the owned ones and the parents; the
 * upper-body list and mask use the paths and channels.
 */
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

public sealed class CanonicalPoseRigTests
{
    public CanonicalPoseRigTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheUnitSkeletonGivesTheCrowdsBoneLists()
    {
        var rig = ContentLibrary.Rig;
        var channels = CanonicalPoseRig.Channels(rig);
        Assert.Equal(CanonicalPoseRig.BoneCount, channels.Length);
        // Ownership is all or nothing for a bone: a partial set of channels would fail here.
        Assert.All(channels, c => Assert.True(c is LocalPoseChannels.None or CanonicalPoseRig.OwnedChannels));

        var owned = CanonicalPoseRig.OwnedBones(channels);
        Assert.Equal(CanonicalPoseRig.OwnedCount, owned.Length);
        Assert.Equal(rig.OwnedBones, owned);

        var required = CanonicalPoseRig.RequiredBones(rig.Parents.ToArray(), owned);
        Assert.Equal(CanonicalPoseRig.RequiredCount, required.Length);
        // Only bone 0 is added in front, so all other ancestors of owned bones are themselves
        // owned.
        Assert.Equal(new[] { 0 }.Concat(owned), required);

        var upper = CanonicalPoseRig.UpperBodyBones(rig.Paths, channels);
        Assert.Equal(CanonicalPoseRig.UpperBodyCount, upper.Length);
        Assert.Equal(rig.UpperBodyBones, upper);

        var mask = CanonicalPoseRig.UpperBodyMask(rig.Paths, channels);
        // The two counts add up to 58 entries.
        Assert.Equal(35, mask.Count(m => m == 1f));
        Assert.Equal(23, mask.Count(m => m == 0f));
    }

    [Fact]
    public void TheFramesHoldTheirFloatsWhereTheRetargetingReadsThem()
    {
        Assert.Equal(102, CanonicalPoseRig.HumanChannels);
        // The muscles fill the end of the human channels, with no gap after them.
        Assert.Equal(CanonicalPoseRig.HumanChannels, CanonicalPoseRig.FirstMuscleChannel + CanonicalPoseRig.MuscleCount);
        Assert.Equal(406, CanonicalPoseRig.RetargetedChannels);
    }

    [Fact]
    public void RequiredBonesAddEveryAncestorOnce()
    {
        // root ← 1 ← 2, root ← 3 ← 4: owning 2 and 4 requires the whole tree, owning 3 only it and the root.
        int[] parents = [-1, 0, 1, 0, 3];
        Assert.Equal([0, 1, 2, 3, 4], CanonicalPoseRig.RequiredBones(parents, [2, 4]));
        Assert.Equal([0, 3], CanonicalPoseRig.RequiredBones(parents, [3]));
        // Refused inputs: a parent that comes after its child, a chain that ends at a second root
        // instead of bone 0, and bone 5 in a tree of five.
        Assert.Throws<ArgumentException>(() => CanonicalPoseRig.RequiredBones([-1, 2, 0], [1]));
        Assert.Throws<ArgumentException>(() => CanonicalPoseRig.RequiredBones([-1, -1], [1]));
        Assert.Throws<ArgumentException>(() => CanonicalPoseRig.RequiredBones(parents, [5]));
    }

    /// <summary>
    /// Spine_010 shares the text but not the path segment, so a bare prefix test would wrongly
    /// accept it. Case matters too.
    /// </summary>
    [Theory]
    [InlineData("Root/Hips/Spine_01", true)]
    [InlineData("Root/Hips/Spine_01/Spine_02", true)]
    [InlineData("Root/Hips/Spine_010", false)]
    [InlineData("Root/Hips", false)]
    [InlineData("root/hips/spine_01", false)]
    public void TheUpperBodyIsTheSpineAndBelowIt(string path, bool upper)
    {
        Assert.Equal(upper, CanonicalPoseRig.IsUpperBodyPath(path));
    }
}
