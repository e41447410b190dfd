/*
 * Checks how a pose clip entry produces its channels on the first read and then keeps them. The
 * samples come from a raw DEFLATE stream or from a slot in a reused table, and both routes must
 * match a pinned hash of the samples' little-endian bytes. A test edits a ClipDraft, builds an
 * entry from it and calls ReadChannels, which throws InvalidOperationException when it refuses.
 * Edits go in before Build, since an entry that has been read returns its kept array.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class AutomatedHumanPoseClipEntryTests
{
    private static string Failure(AutomatedHumanPoseClipEntry entry) =>
        Assert.Throws<InvalidOperationException>(() => entry.ReadChannels()).Message;

    private static PoseBankFixture.ClipDraft Draft() => new(4);

    [Fact]
    public void ChannelsInflateToThePinnedValuesOnceAndAreKept()
    {
        var draft = Draft();
        var entry = draft.Build();
        var first = entry.ReadChannels();
        Assert.Equal(draft.Values, first.ToArray());
        Assert.True(entry.IsDecoded);
        Assert.True(MemoryMarshal.TryGetArray(first, out var a));
        Assert.True(MemoryMarshal.TryGetArray(entry.ReadChannels(), out var b));
        // Comparing the backing arrays, not their contents, proves that the second read returned
        // the kept array instead of inflating again.
        Assert.Same(a.Array, b.Array);
    }

    [Fact]
    public void APinDifferingOnlyInLetterCaseIsAccepted()
    {
        var draft = Draft();
        draft.Pin = AutomatedHumanPoseClipEntry.ChannelHash(draft.Values).ToUpperInvariant();
        Assert.Equal(draft.Values.Length, draft.Build().ReadChannels().Length);
    }

    [Fact]
    public void OneFlippedBitFailsThePinAndKeepsNothing()
    {
        var draft = Draft();
        var bytes = PoseBankFixture.Bytes(draft.Values);
        // Byte 1000 belongs to float 250 (1000 / 4). The length stays right, so the stream passes
        // the length checks and the pin is what refuses it.
        bytes[1000] ^= 0x04;
        draft.Deflated = PoseBankFixture.Deflate(bytes);
        var entry = draft.Build();
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(entry));
        Assert.False(entry.IsDecoded);
        // The second read must fail in the same way: a failed read may not leave samples behind
        // for a later one to return unchecked.
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(entry));
    }

    /// <summary>
    /// A channel is a 4-byte float, so HumanChannels * 4 bytes make one frame. The one-byte rows
    /// show that the length is exact to the byte, and the one-frame rows that a whole number of
    /// frames is not enough.
    /// </summary>
    public static TheoryData<string, int, string> BadStreams() => new()
    {
        { "one frame short", -CanonicalPoseRig.HumanChannels * 4, "Truncated compressed pose channels." },
        { "one byte short", -1, "Truncated compressed pose channels." },
        { "one trailing byte", 1, "Compressed pose channels exceed declared frame count." },
        { "one trailing frame", CanonicalPoseRig.HumanChannels * 4, "Compressed pose channels exceed declared frame count." },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void AStreamOfTheWrongLengthIsRefused(string name, int extraBytes, string message)
    {
        var draft = Draft();
        var bytes = PoseBankFixture.Bytes(draft.Values);
        var resized = new byte[bytes.Length + extraBytes];
        // Min keeps the copy inside the smaller array; when the stream grows, the added tail stays
        // zero and the pinned bytes still lead.
        Array.Copy(bytes, resized, Math.Min(bytes.Length, resized.Length));
        draft.Deflated = PoseBankFixture.Deflate(resized);
        Assert.True(message == Failure(draft.Build()), name);
    }

    [Fact]
    public void AStreamThatIsNotRawDeflateIsRefusedClearly()
    {
        var draft = Draft();
        // In DEFLATE the low three bits of the first byte, here 111, announce a final block of the
        // reserved type 3, so inflating fails at once.
        draft.Deflated = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
        Assert.Equal("Compressed pose channels are not a raw DEFLATE stream.", Failure(draft.Build()));
        draft.Deflated = [];
        Assert.Equal("Missing compressed pose channels.", Failure(draft.Build()));
    }

    private static HumanPoseRunningAsset Table(PoseBankFixture.ClipDraft draft, Action<HumanPoseRunningClip>? mutate = null)
    {
        // The samples are cloned so that the table owns its array. A test can then alter a table
        // sample without altering draft.Values.
        var clip = new HumanPoseRunningClip
        {
            SourceGuid = draft.Guid,
            SourceLocalId = draft.LocalId,
            Frames = draft.Frames,
            Duration = draft.Duration,
            SampleRate = draft.SampleRate,
            Loop = draft.Loop,
            Channels = (float[])draft.Values.Clone(),
        };
        mutate?.Invoke(clip);
        // Slot 0 is null and slot 1 holds the clip, so one table serves three cases: index 1 is
        // valid, 0 finds no clip and 2 is past the end.
        return new HumanPoseRunningAsset { Clips = [null, clip] };
    }

    [Fact]
    public void AReusedClipSharesTheTablesArrayAfterThePinCheck()
    {
        var draft = Draft();
        draft.Reuse = Table(draft);
        draft.ReuseIndex = 1;
        var channels = draft.Build().ReadChannels();
        Assert.True(MemoryMarshal.TryGetArray(channels, out var shared));
        // The entry hands out the table's own array, so a later write to the table shows through
        // channels that were already read.
        Assert.Same(draft.Reuse.Clips![1]!.Channels, shared.Array);

        // The next read needs a new entry, because the first one has passed its pin check and
        // keeps its channels.
        draft.Reuse.Clips![1]!.Channels![3] += 1f;
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(draft.Build()));
    }

    /// <summary>
    /// The slot message covers a stream beside the table, an index out of range and a missing clip
    /// array. The identity message covers a null clip or one that disagrees with the entry. The
    /// 10-float array gets the identity message, so the length is compared before the hash.
    /// </summary>
    public static TheoryData<string, Action<PoseBankFixture.ClipDraft>, string> BadReuse() => new()
    {
        { "stream and table", s => s.Deflated = [1, 2, 3], "Invalid reused pose table slot." },
        { "index past the end", s => s.ReuseIndex = 2, "Invalid reused pose table slot." },
        { "negative index", s => s.ReuseIndex = -1, "Invalid reused pose table slot." },
        { "absent table clip", s => s.ReuseIndex = 0, "Reused pose table identity or layout changed." },
        { "table clips absent", s => s.Reuse!.Clips = null, "Invalid reused pose table slot." },
        { "other GUID", s => s.Reuse!.Clips![1]!.SourceGuid = "other", "Reused pose table identity or layout changed." },
        { "other local id", s => s.Reuse!.Clips![1]!.SourceLocalId++, "Reused pose table identity or layout changed." },
        { "other loop", s => s.Reuse!.Clips![1]!.Loop = false, "Reused pose table identity or layout changed." },
        { "other duration", s => s.Reuse!.Clips![1]!.Duration = 0.126f, "Reused pose table identity or layout changed." },
        { "short channels", s => s.Reuse!.Clips![1]!.Channels = new float[10], "Reused pose table identity or layout changed." },
    };

    [Theory]
    [MemberData(nameof(BadReuse))]
    public void AReusedSlotThatDiffersIsRefused(string name, Action<PoseBankFixture.ClipDraft> mutate, string message)
    {
        var draft = Draft();
        draft.Reuse = Table(draft);
        draft.ReuseIndex = 1;
        mutate(draft);
        var entry = draft.Build();
        Assert.True(message == Failure(entry), name);
        Assert.False(entry.IsDecoded);
    }

    [Fact]
    public void AReusedClipWithAStreamPassesValidationButNotTheRead()
    {
        var fixture = new PoseBankFixture(1);
        var draft = fixture.Clips[0];
        draft.Reuse = Table(draft);
        draft.ReuseIndex = 1;
        // Bank validation refuses a clip with no channel source but lets one with two sources
        // through. ReadChannels is the stricter step and will not choose between them.
        draft.Deflated = PoseBankFixture.Deflate(PoseBankFixture.Bytes(draft.Values));
        var bank = fixture.Build();
        bank.ValidateUnqualified();
        Assert.Equal("Invalid reused pose table slot.", Failure(bank.Clips![0]!));
    }

    [Fact]
    public void TheChannelHashCoversLittleEndianBytesOnEitherHostOrder()
    {
        float[] values = [1f, -2.5f, 3.25e-7f];
        var bytes = AutomatedHumanPoseClipEntry.LittleEndianBytes(values);
        Assert.Equal(PoseBankFixture.Bytes(values), bytes);
        Assert.Equal(AutomatedLocalRotationTrack.Sha(bytes), AutomatedHumanPoseClipEntry.ChannelHash(values));
        Assert.Matches("^[0-9a-f]{64}$", AutomatedHumanPoseClipEntry.ChannelHash(values));

        // The reversal works in place on each group of 4 bytes, so the same buffer now reads as
        // big-endian: 1f goes from 00 00 80 3F to 3F 80 00 00.
        AutomatedHumanPoseClipEntry.ReverseFloatBytes(bytes);
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal(values[i], BinaryPrimitives.ReadSingleBigEndian(bytes.AsSpan(4 * i)));
        }
        Assert.Equal("channels", Assert.Throws<ArgumentNullException>(() => AutomatedHumanPoseClipEntry.ChannelHash(null!)).ParamName);
    }
}
