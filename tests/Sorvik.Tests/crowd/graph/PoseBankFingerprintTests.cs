/*
 * Checks that a pose bank's fingerprint is repeatable, reacts when a pinned value changes, and is
 * refused for a clip that fails its pin or reuses a table. Tests start from a PoseBankFixture,
 * edit its plain fields and pass it to the Fingerprint helper, which builds a new bank per call,
 * so a before-and-after pair compares two builds of one fixture. The last theory checks the
 * encoding of text lengths on its own.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class PoseBankFingerprintTests
{
    private static string Fingerprint(PoseBankFixture fixture) => AutomatedLocalRotationCorrectionBank.Fingerprint(fixture.Build());

    [Fact]
    public void TheFingerprintIsLowerCaseHexAndRepeatable()
    {
        var fixture = new PoseBankFixture(3);
        var first = Fingerprint(fixture);
        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, Fingerprint(fixture));
    }

    /// <summary>
    /// Each row leaves a bank that can still be fingerprinted, so the test sees a different hash
    /// and not an exception. Clip timing therefore changes three fields together: 1 s at 240
    /// samples a second needs 1 × 240 + 1 = 241 frames, and Values grows to match. The two baseline
    /// rows move one number by a single representable step. In the text boundary row both versions
    /// join to "rig-guid1.0.0".
    /// </summary>
    public static TheoryData<string, Action<PoseBankFixture>> Changes() => new()
    {
        { "catalog pin", f => f.Catalog = new string('f', 64) },
        { "inventory pin", f => f.Inventory = new string('f', 64) },
        { "engine version", f => f.Engine = "1.0.1" },
        { "bone path", f => f.Paths[20] += "x" },
        { "parent", f => f.Parents[20] = 3 },
        { "channels", f => f.Channels[50] = LocalPoseChannels.Rotation },
        { "baseline float", f => f.Baseline[9].Rotation = new Quaternion(0, 0, MathF.BitDecrement(0f), 1) },
        { "baseline scale", f => f.Baseline[57].Scale = new Vector3(1, 1, 1.0000001f) },
        { "clip timing", f => { f.Clips[2].Duration = 1f; f.Clips[2].Frames = 241; f.Clips[2].Values = new float[241 * 102]; } },
        { "clip loop", f => f.Clips[0].Loop = false },
        { "clip local id", f => f.Clips[1].LocalId++ },
        { "clip path", f => f.Clips[1].Path = "Other.anim" },
        { "clip order", f => (f.Clips[0], f.Clips[1]) = (f.Clips[1], f.Clips[0]) },
        { "no extraction tag", f => f.Extraction = "" },
        // Length prefixes keep neighbouring texts apart: a letter moved from one to the next changes the bytes.
        { "text boundary", f => { f.Rig = "rig-gui"; f.Engine = "d" + f.Engine; } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyPinnedValueChangesTheFingerprint(string name, Action<PoseBankFixture> change)
    {
        var fixture = new PoseBankFixture(3);
        var before = Fingerprint(fixture);
        change(fixture);
        Assert.True(before != Fingerprint(fixture), name);
    }

    [Fact]
    public void TheLetterCaseOfAChannelPinIsPartOfTheFingerprint()
    {
        var fixture = new PoseBankFixture(1);
        var before = Fingerprint(fixture);
        // The upper-case pin still has to pass the channel check: a refused pin would throw below
        // and never reach the comparison.
        fixture.Clips[0].Pin = AutomatedHumanPoseClipEntry.ChannelHash(fixture.Clips[0].Values).ToUpperInvariant();
        Assert.NotEqual(before, Fingerprint(fixture));
    }

    [Fact]
    public void AClipFailingItsPinOrReusingATableCannotBeFingerprinted()
    {
        var fixture = new PoseBankFixture(3);
        fixture.Clips[2].Pin = new string('0', 64);
        Assert.Equal("Pose channels differ from the pinned sample hash.",
            Assert.Throws<InvalidOperationException>(() => Fingerprint(fixture)).Message);

        fixture = new PoseBankFixture(3);
        var draft = fixture.Clips[1];
        // The table repeats the draft's identity, timing and values, and ReuseIndex stays 0, the
        // table's one clip.
        draft.Reuse = new HumanPoseRunningAsset
        {
            Clips = [new HumanPoseRunningClip
            {
                SourceGuid = draft.Guid, SourceLocalId = draft.LocalId, Frames = draft.Frames, Duration = draft.Duration,
                SampleRate = draft.SampleRate, Loop = draft.Loop, Channels = draft.Values,
            }],
        };
        // Reading must succeed first, which shows that the entry is readable and that the refusal
        // below comes from fingerprinting a reused table.
        fixture.Build().Clips![1]!.ReadChannels();
        Assert.Equal("Local-rotation correction requires a current-source pose bank.",
            Assert.Throws<InvalidOperationException>(() => Fingerprint(fixture)).Message);
        Assert.Equal("bank", Assert.Throws<ArgumentNullException>(() => AutomatedLocalRotationCorrectionBank.Fingerprint(null!)).ParamName);
    }

    [Theory]
    [InlineData(0u, new byte[] { 0x00 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(300u, new byte[] { 0xAC, 0x02 })]
    [InlineData(16384u, new byte[] { 0x80, 0x80, 0x01 })]
    public void TextLengthsAreUnsignedLeb128(uint value, byte[] expected)
    {
        // Each byte holds seven bits, low group first, with 0x80 set while more follow: 300 is 2 ×
        // 128 + 44, giving 0x2C | 0x80 = 0xAC, then 0x02. A 32-bit value needs at most five bytes.
        Span<byte> buffer = stackalloc byte[5];
        int count = AutomatedLocalRotationCorrectionBank.WriteLeb128(value, buffer);
        Assert.Equal(expected, buffer[..count].ToArray());
    }
}
