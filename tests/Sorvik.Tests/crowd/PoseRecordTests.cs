/*
 * Fixes the memory layout and stored numbers of the crowd animation records, so a change to a
 * field order, packing or enum value fails here. Poses and handles are reinterpreted as raw floats
 * or words and compared with literal values. Motion groups are filled through Set and read back
 * both through Get and through their lettered fields. The enum tests compare each listed member
 * with its byte.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd;

public sealed class PoseRecordTests
{
    /// <summary>
    /// Each clip number gives a different influence, so a slot written or read in the wrong place
    /// shows up in the comparisons.
    /// </summary>
    private static BakedClipInfluence Influence(int clip) => new(clip, clip * 0.5, 0f, clip + 1f);

    [Fact]
    public void PosesLieInBuffersAsTenFloats()
    {
        var poses = new[]
        {
            new SampledLocalPose(new Vector3(1, 2, 3), new Quaternion(4, 5, 6, 7), new Vector3(8, 9, 10)),
        };
        // Casting the array reads the pose's memory directly, so this fails if fields are
        // reordered or padding appears between them.
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, MemoryMarshal.Cast<SampledLocalPose, float>(poses).ToArray());
        // Ten floats of four bytes each.
        Assert.Equal(40, Unsafe.SizeOf<BakedLocalPose>());
    }

    [Fact]
    public void AMotionGroupReadsAndWritesItsFiveSlots()
    {
        var group = new BakedMotionGroup();
        for (int i = 0; i < BakedMotionGroup.Capacity; i++)
        {
            group.Set(i, Influence(i));
        }
        // Set fills a slot without counting it, so the caller has to set Count itself.
        Assert.Equal(0, group.Count);
        // Ties index 0 to A through index 4 to E; the next check ties the same indexes to the
        // values written.
        Assert.Equal(new[] { group.A, group.B, group.C, group.D, group.E }, Enumerable.Range(0, 5).Select(i => group.Get(i)));
        Assert.Equal(Enumerable.Range(0, 5).Select(Influence), Enumerable.Range(0, 5).Select(i => group.Get(i)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AMotionGroupRefusesSlotsPastFiveAndStaysAsItWas(int index)
    {
        var group = new BakedMotionGroup { Count = 2, A = Influence(1), B = Influence(2) };
        // The last assertion depends on this assignment copying the group's values, so that a
        // partial write by a refused Set would make the two differ.
        var before = group;
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => group.Set(index, Influence(9))).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => group.Get(index)).ParamName);
        Assert.Equal(before, group);
    }

    [Fact]
    public void SettingASlotPastTheCountLeavesTheCount()
    {
        var group = new BakedMotionGroup { Count = 2 };
        // Slot 3 is D and lies beyond Count 2, yet it is within capacity and so is accepted.
        group.Set(3, Influence(4));
        Assert.Equal(2, group.Count);
        Assert.Equal(Influence(4), group.D);
    }

    [Theory]
    [InlineData(0, 1u, 0x0000_0001_0000_0000ul)]
    [InlineData(7, 3u, 0x0000_0003_0000_0007ul)]
    [InlineData(int.MaxValue, uint.MaxValue, 0xFFFF_FFFF_7FFF_FFFFul)]
    public void AHandleIsOneWordWithTheGenerationAbove(int slot, uint generation, ulong word)
    {
        var handle = new BakedTransformHandle(slot, generation);
        // The slot fills the low 32 bits and the generation the high 32: slot 7 with generation 3
        // is 3 * 2^32 + 7.
        Assert.Equal(word, handle.Value);
        Assert.Equal(8, Unsafe.SizeOf<BakedTransformHandle>());
        Assert.Equal(word, MemoryMarshal.Cast<BakedTransformHandle, ulong>(new[] { handle })[0]);
        var back = BakedTransformHandle.FromValue(word);
        // FromValue has to undo the packing even at the extremes, where the slot is int.MaxValue
        // and the generation has all its bits set.
        Assert.Equal((slot, generation), (back.Slot, back.Generation));
        Assert.Equal(handle, back);
    }

    [Fact]
    public void GenerationZeroIsNeverIssued()
    {
        Assert.Equal(0u, default(BakedTransformHandle).Generation);
        // Issue takes the slot's previous generation and adds one, so a first handle has
        // generation 1 and cannot equal a default handle.
        var first = BakedTransformHandle.Issue(4, 0);
        Assert.Equal((4, 1u), (first.Slot, first.Generation));
        var next = BakedTransformHandle.Issue(4, first.Generation);
        Assert.Equal(2u, next.Generation);
        Assert.NotEqual(first, next);
        // The increment is checked: wrapping from uint.MaxValue would issue generation 0.
        Assert.Throws<OverflowException>(() => BakedTransformHandle.Issue(4, uint.MaxValue));
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => BakedTransformHandle.Issue(-1, 0)).ParamName);
    }

    // Stored in assets and pose tables as bytes, so the values are part of the data format.
    [Theory]
    [InlineData(LocalPoseChannels.None, 0)]
    [InlineData(LocalPoseChannels.Position, 1)]
    [InlineData(LocalPoseChannels.Rotation, 2)]
    [InlineData(LocalPoseChannels.Scale, 4)]
    [InlineData(LocalPoseChannels.All, 7)]
    [InlineData(CanonicalPoseRig.OwnedChannels, 3)]
    public void ChannelSetsKeepTheirStoredValues(LocalPoseChannels channels, byte stored)
    {
        // Channels are bit flags, so All is 1 + 2 + 4 = 7 and OwnedChannels is position plus
        // rotation, 1 + 2 = 3.
        Assert.Equal(stored, (byte)channels);
    }

    [Theory]
    [InlineData(HumanRunningFallback.None, 0)]
    [InlineData(HumanRunningFallback.Disabled, 1)]
    [InlineData(HumanRunningFallback.Inactive, 2)]
    [InlineData(HumanRunningFallback.StateOrTransition, 3)]
    [InlineData(HumanRunningFallback.DifferentLayers, 4)]
    [InlineData(HumanRunningFallback.UnsupportedClip, 5)]
    [InlineData(HumanRunningFallback.DifferentClipPhase, 6)]
    public void FallbackReasonsKeepTheirCodes(HumanRunningFallback reason, byte code)
    {
        Assert.Equal(code, (byte)reason);
    }
}
