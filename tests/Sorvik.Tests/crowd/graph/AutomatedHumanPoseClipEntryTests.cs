using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class AutomatedHumanPoseClipEntryTests
{
    private static string Failure(AutomatedHumanPoseClipEntry entry) =>
        Assert.Throws<InvalidOperationException>(() => entry.ReadChannels()).Message;

    private static PoseBankFixture.ClipSpec Spec() => new(4);

    [Fact]
    public void ChannelsInflateToThePinnedValuesOnceAndAreKept()
    {
        var spec = Spec();
        var entry = spec.Build();
        var first = entry.ReadChannels();
        Assert.Equal(spec.Values, first.ToArray());
        Assert.True(entry.IsDecoded);
        Assert.True(MemoryMarshal.TryGetArray(first, out var a));
        Assert.True(MemoryMarshal.TryGetArray(entry.ReadChannels(), out var b));
        Assert.Same(a.Array, b.Array);
    }

    [Fact]
    public void APinDifferingOnlyInLetterCaseIsAccepted()
    {
        var spec = Spec();
        spec.Pin = AutomatedHumanPoseClipEntry.ChannelHash(spec.Values).ToUpperInvariant();
        Assert.Equal(spec.Values.Length, spec.Build().ReadChannels().Length);
    }

    [Fact]
    public void OneFlippedBitFailsThePinAndKeepsNothing()
    {
        var spec = Spec();
        var bytes = PoseBankFixture.Bytes(spec.Values);
        bytes[1000] ^= 0x04;
        spec.Deflated = PoseBankFixture.Deflate(bytes);
        var entry = spec.Build();
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(entry));
        Assert.False(entry.IsDecoded);
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(entry));
    }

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
        var spec = Spec();
        var bytes = PoseBankFixture.Bytes(spec.Values);
        var resized = new byte[bytes.Length + extraBytes];
        Array.Copy(bytes, resized, Math.Min(bytes.Length, resized.Length));
        spec.Deflated = PoseBankFixture.Deflate(resized);
        Assert.True(message == Failure(spec.Build()), name);
    }

    [Fact]
    public void AStreamThatIsNotRawDeflateIsRefusedClearly()
    {
        var spec = Spec();
        spec.Deflated = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
        Assert.Equal("Compressed pose channels are not a raw DEFLATE stream.", Failure(spec.Build()));
        spec.Deflated = [];
        Assert.Equal("Missing compressed pose channels.", Failure(spec.Build()));
    }

    private static HumanPoseRunningAsset Table(PoseBankFixture.ClipSpec spec, Action<HumanPoseRunningClip>? mutate = null)
    {
        var clip = new HumanPoseRunningClip
        {
            SourceGuid = spec.Guid,
            SourceLocalId = spec.LocalId,
            Frames = spec.Frames,
            Duration = spec.Duration,
            SampleRate = spec.SampleRate,
            Loop = spec.Loop,
            Channels = (float[])spec.Values.Clone(),
        };
        mutate?.Invoke(clip);
        return new HumanPoseRunningAsset { Clips = [null, clip] };
    }

    [Fact]
    public void AReusedClipSharesTheTablesArrayAfterThePinCheck()
    {
        var spec = Spec();
        spec.Reuse = Table(spec);
        spec.ReuseIndex = 1;
        var channels = spec.Build().ReadChannels();
        Assert.True(MemoryMarshal.TryGetArray(channels, out var shared));
        Assert.Same(spec.Reuse.Clips![1]!.Channels, shared.Array);

        spec.Reuse.Clips![1]!.Channels![3] += 1f;
        Assert.Equal("Pose channels differ from the pinned sample hash.", Failure(spec.Build()));
    }

    public static TheoryData<string, Action<PoseBankFixture.ClipSpec>, string> BadReuse() => new()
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
    public void AReusedSlotThatDiffersIsRefused(string name, Action<PoseBankFixture.ClipSpec> mutate, string message)
    {
        var spec = Spec();
        spec.Reuse = Table(spec);
        spec.ReuseIndex = 1;
        mutate(spec);
        var entry = spec.Build();
        Assert.True(message == Failure(entry), name);
        Assert.False(entry.IsDecoded);
    }

    [Fact]
    public void AReusedClipWithAStreamPassesValidationButNotTheRead()
    {
        var fixture = new PoseBankFixture(1);
        var spec = fixture.Clips[0];
        spec.Reuse = Table(spec);
        spec.ReuseIndex = 1;
        spec.Deflated = PoseBankFixture.Deflate(PoseBankFixture.Bytes(spec.Values));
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

        AutomatedHumanPoseClipEntry.ReverseFloatBytes(bytes);
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal(values[i], BinaryPrimitives.ReadSingleBigEndian(bytes.AsSpan(4 * i)));
        }
        Assert.Equal("channels", Assert.Throws<ArgumentNullException>(() => AutomatedHumanPoseClipEntry.ChannelHash(null!)).ParamName);
    }
}
