/*
 * Checks the table that packs the channels of a bank's clips into one float store. Create reads
 * the clips through their pin checks, lays the samples out in bank order and records an offset and
 * the timing for each clip. A caller turns a GUID and local id into a clip index, takes the range
 * at that index and slices the store with it. The table has to be disposed, and using it
 * afterwards raises an error.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class AutomatedHumanPoseClipRuntimeTableTests
{
    /// <summary>
    /// The clips differ in loop flag and length, and the samples of clip 2 do not repeat, so a
    /// swapped flag or a wrong offset shows up. Duration, Frames and Values change together because
    /// 1 s requires 241 frames.
    /// </summary>
    private static (PoseBankFixture Fixture, AutomatedHumanPoseClipBank Bank) Bank()
    {
        var fixture = new PoseBankFixture(3);
        fixture.Clips[1].Loop = false;
        fixture.Clips[2].Duration = 1f;
        fixture.Clips[2].Frames = 241;
        fixture.Clips[2].Values = new float[241 * CanonicalPoseRig.HumanChannels];
        for (int i = 0; i < fixture.Clips[2].Values.Length; i++)
        {
            fixture.Clips[2].Values[i] = -0.5f * i;
        }
        return (fixture, fixture.Build());
    }

    [Fact]
    public void EveryClipSitsInOneStoreAtItsRangeWithItsTiming()
    {
        var (fixture, bank) = Bank();
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(bank);
        Assert.Same(bank, table.SourceBank);
        Assert.Equal(3, table.ClipCount);
        var ranges = table.Clips.Span;
        // Offsets count floats, not frames: clip 2 starts at (frames of clip 0 + frames of clip 1)
        // * HumanChannels.
        int expectedOffset = 0;
        for (int c = 0; c < 3; c++)
        {
            var draft = fixture.Clips[c];
            Assert.Equal(expectedOffset, ranges[c].Offset);
            Assert.Equal(draft.Frames, ranges[c].Frames);
            Assert.Equal(draft.Duration, ranges[c].Duration);
            Assert.Equal(draft.Loop ? 1 : 0, ranges[c].Loop);
            Assert.Equal(draft.Values, table.Channels.Slice(ranges[c].Offset, draft.Frames * CanonicalPoseRig.HumanChannels).ToArray());
            Assert.Equal(c, table.FindClipIndex(draft.Guid, draft.LocalId));
            expectedOffset += draft.Values.Length;
        }
        // With the offsets already matched, an equal total means that nothing follows the last
        // clip.
        Assert.Equal(expectedOffset, table.Channels.Length);
    }

    [Fact]
    public void ALookupOfAnAbsentOrEmptyKeyNamesIt()
    {
        var (fixture, bank) = Bank();
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(bank);
        var other = Assert.Throws<KeyNotFoundException>(() => table.FindClipIndex(fixture.Clips[0].Guid, 1));
        Assert.Equal("Clip is absent from the exact-stream bank: " + fixture.Clips[0].Guid + ":1", other.Message);
        // The table treats an empty GUID as one more absent key, while the bank's Find raises
        // ArgumentException for it.
        var empty = Assert.Throws<KeyNotFoundException>(() => table.FindClipIndex("", 7));
        Assert.Equal("Clip is absent from the exact-stream bank: :7", empty.Message);
    }

    [Fact]
    public void AClipFailingItsPinLeavesNoTable()
    {
        var (fixture, _) = Bank();
        // The helper's bank was built before this edit, so it is dropped and the fixture is built
        // again. One bad clip in the middle makes Create throw instead of returning a table of the
        // others.
        fixture.Clips[1].Pin = new string('0', 64);
        var error = Assert.Throws<InvalidOperationException>(() => AutomatedHumanPoseClipRuntimeTable.Create(fixture.Build()));
        Assert.Equal("Pose channels differ from the pinned sample hash.", error.Message);
    }

    [Fact]
    public void AfterDisposeEveryMemberRaisesAndASecondDisposeDoesNothing()
    {
        var (fixture, bank) = Bank();
        var table = AutomatedHumanPoseClipRuntimeTable.Create(bank);
        table.Dispose();
        table.Dispose();
        Action[] members =
        [
            () => _ = table.ClipCount,
            () => _ = table.Clips,
            () => _ = table.Channels,
            () => _ = table.SourceBank,
            () => table.FindClipIndex(fixture.Clips[0].Guid, fixture.Clips[0].LocalId),
            table.ThrowIfDisposed,
        ];
        foreach (var member in members)
        {
            Assert.Equal("AutomatedHumanPoseClipRuntimeTable", Assert.Throws<ObjectDisposedException>(member).ObjectName);
        }
    }

    [Fact]
    public void ClipKeysMatchOrdinallyOnGuidAndLocalId()
    {
        var key = new AutomatedHumanPoseClipRuntimeTable.ClipKey("abc", 5);
        Assert.Equal(key, new AutomatedHumanPoseClipRuntimeTable.ClipKey("abc", 5));
        // Equal keys must give equal hash codes, or a hashed lookup would miss them.
        Assert.Equal(key.GetHashCode(), new AutomatedHumanPoseClipRuntimeTable.ClipKey("abc", 5).GetHashCode());
        Assert.NotEqual(key, new AutomatedHumanPoseClipRuntimeTable.ClipKey("ABC", 5));
        Assert.NotEqual(key, new AutomatedHumanPoseClipRuntimeTable.ClipKey("abc", 6));
    }
}
