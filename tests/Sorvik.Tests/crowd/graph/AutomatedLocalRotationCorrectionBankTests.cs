/*
 * Checks that a bank of local-rotation corrections is accepted only with the pose bank it was made
 * for. Correction derives a matching bank from a pose bank, copying its pins, bone binding and
 * clip identities and adding one good track per clip; a test then alters a part and calls
 * ValidateAgainst. The pose bank's own validation comes first, and the other checks cover
 * provenance and counts, bone binding, clip identity and order, and the tracks, which are decoded
 * on the way. The tracks share one compressed quaternion stream.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class AutomatedLocalRotationCorrectionBankTests
{
    private const string Provenance = "Local-rotation bank provenance or complete clip coverage differs.";
    private const string Binding = "Local-rotation bank canonical bone binding differs.";
    private const string Identity = "Local-rotation clip identity, timing, or ordering differs.";
    private const string TrackRule = "Local-rotation track is duplicate or outside published rotation bones.";

    private static string Failure(Action action) => Assert.Throws<InvalidOperationException>(action).Message;

    /// <summary>
    /// Packs one unit quaternion per frame as X, Y, Z, W and hashes the bytes before compression,
    /// so the pin covers the inflated data. Frame 30 turns 0.3 rad about Y, giving (0, sin 0.15, 0,
    /// cos 0.15), about (0, 0.149, 0, 0.989). At 16 bytes a frame, 31 frames take 496 bytes.
    /// </summary>
    private static byte[] RotationStream(int frames, out string pin)
    {
        var values = new float[frames * 4];
        for (int f = 0; f < frames; f++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * f);
            values[4 * f] = turn.X;
            values[4 * f + 1] = turn.Y;
            values[4 * f + 2] = turn.Z;
            values[4 * f + 3] = turn.W;
        }
        var bytes = PoseBankFixture.Bytes(values);
        pin = AutomatedLocalRotationTrack.Sha(bytes);
        return PoseBankFixture.Deflate(bytes);
    }

    /// <summary>
    /// This initializer also sets streamPin through the out argument, so the stream and its pin
    /// come from the same call.
    /// </summary>
    private static readonly byte[] stream = RotationStream(31, out streamPin);
    /// <summary>
    /// Must stay without an initializer: static initializers run in textual order, so one here
    /// would run after the line above and overwrite the pin.
    /// </summary>
    private static readonly string streamPin;

    private static AutomatedLocalRotationTrack Track(int bone, string? pin = null) => new()
    {
        BoneIndex = bone,
        QuaternionBytesSha256 = pin ?? streamPin,
        DeflatedQuaternions = stream,
    };

    /// <summary>
    /// Identity and timing are copied from the pose entry because validation compares them with the
    /// entry at the same index.
    /// </summary>
    private static AutomatedLocalRotationCorrectionClip Clip(AutomatedHumanPoseClipEntry source, params AutomatedLocalRotationTrack[] tracks) => new()
    {
        SourceGuid = source.SourceGuid,
        SourceLocalId = source.SourceLocalId,
        SourcePath = source.SourcePath,
        Duration = source.Duration,
        Frames = source.Frames,
        Loop = source.Loop,
        Tracks = tracks,
    };

    // A correction bank that matches the pose bank, with one track per clip, unless changed by the caller.
    private static AutomatedLocalRotationCorrectionBank Correction(
        AutomatedHumanPoseClipBank bank,
        Func<AutomatedLocalRotationCorrectionBank, AutomatedLocalRotationCorrectionBank>? change = null,
        AutomatedLocalRotationCorrectionClip?[]? clips = null)
    {
        // The fingerprint is taken from the bank passed in, so it matches even a bank of 108
        // clips; Take then stops at ClipCount and leaves the extra clip uncovered. The bone arrays
        // are cloned so that the two banks do not share them.
        var corrections = new AutomatedLocalRotationCorrectionBank
        {
            SchemaVersion = 1,
            GraphCatalogSha256 = bank.GraphCatalogSha256,
            InputStartupSha256 = bank.InputStartupSha256,
            CanonicalHumanoidRigGuid = bank.CanonicalHumanoidRigGuid,
            CanonicalRigGuid = bank.CanonicalRigGuid,
            EngineVersion = bank.EngineVersion,
            InputPoseBankFingerprint = AutomatedLocalRotationCorrectionBank.Fingerprint(bank),
            NativeAuditSha256 = new string('d', 64),
            BonePaths = (string?[])bank.BonePaths!.Clone(),
            PublicationChannels = (LocalPoseChannels[])bank.PublicationChannels!.Clone(),
            Clips = clips ?? bank.Clips!.Take(AutomatedLocalRotationCorrectionBank.ClipCount)
                .Select(c => Clip(c!, Track(PoseBankFixture.RotationBone))).ToArray(),
        };
        return change is null ? corrections : change(corrections);
    }

    /// <summary>
    /// The corrections must cover exactly 107 clips: 106 corrections are refused, and so is a pose
    /// bank of 108.
    /// </summary>
    private static AutomatedHumanPoseClipBank PoseBank(int clips = 107) => new PoseBankFixture(clips).Build();

    [Fact]
    public void AMatchingBankPassesAndDecodesEveryTrack()
    {
        var bank = PoseBank();
        var corrections = Correction(bank);
        corrections.ValidateAgainst(bank);
        // Correction gives each clip a single track, so index 0 covers them all. Unlike the pose
        // bank's validation, this one decodes, so a bad stream is found here and not at first use.
        Assert.All(corrections.Clips!, clip => Assert.True(clip!.Tracks[0].IsDecoded));
    }

    [Fact]
    public void PinsMatchIgnoringLetterCase()
    {
        var bank = PoseBank();
        Correction(bank, b => Copy(b, catalog: b.GraphCatalogSha256.ToUpperInvariant(),
            fingerprint: b.InputPoseBankFingerprint.ToUpperInvariant())).ValidateAgainst(bank);
    }

    /// <summary>
    /// A null argument means keep the value of b, so Copy cannot set a member to null; an empty
    /// string is passed on as given. Arrays that are not replaced stay shared with b.
    /// </summary>
    private static AutomatedLocalRotationCorrectionBank Copy(
        AutomatedLocalRotationCorrectionBank b, int? schema = null, bool? qualified = null, string? audit = null,
        string? catalog = null, string? engine = null, string? fingerprint = null, string?[]? paths = null,
        LocalPoseChannels[]? channels = null, AutomatedLocalRotationCorrectionClip?[]? clips = null) => new()
    {
        SchemaVersion = schema ?? b.SchemaVersion,
        QualifiedForGameplay = qualified ?? b.QualifiedForGameplay,
        GraphCatalogSha256 = catalog ?? b.GraphCatalogSha256,
        InputStartupSha256 = b.InputStartupSha256,
        CanonicalHumanoidRigGuid = b.CanonicalHumanoidRigGuid,
        CanonicalRigGuid = b.CanonicalRigGuid,
        EngineVersion = engine ?? b.EngineVersion,
        InputPoseBankFingerprint = fingerprint ?? b.InputPoseBankFingerprint,
        NativeAuditSha256 = audit ?? b.NativeAuditSha256,
        BonePaths = paths ?? b.BonePaths,
        PublicationChannels = channels ?? b.PublicationChannels,
        Clips = clips ?? b.Clips,
    };

    /// <summary>
    /// Each row alters one member of a matching bank. Count and content fail differently: 57 bone
    /// paths break the provenance rule, while 58 paths with bone 9 renamed break the binding rule.
    /// The channels row works only while the fixture gives bone 9 something other than All.
    /// Swapping clips 0 and 1 keeps the same set of clips, so what is refused there is the order.
    /// </summary>
    public static TheoryData<string, Func<AutomatedLocalRotationCorrectionBank, AutomatedLocalRotationCorrectionBank>, string> Broken() => new()
    {
        { "schema 2", b => Copy(b, schema: 2), Provenance },
        { "qualified", b => Copy(b, qualified: true), Provenance },
        { "no audit pin", b => Copy(b, audit: ""), Provenance },
        { "other catalog", b => Copy(b, catalog: new string('e', 64)), Provenance },
        { "other engine", b => Copy(b, engine: "2.0.0"), Provenance },
        { "fingerprint of another bank", b => Copy(b, fingerprint: new string('0', 64)), Provenance },
        { "106 clips", b => Copy(b, clips: b.Clips![..106]), Provenance },
        { "57 bone paths", b => Copy(b, paths: b.BonePaths![..57]), Provenance },
        { "a renamed bone", b => Copy(b, paths: [.. b.BonePaths![..9], "Other", .. b.BonePaths![10..]]), Binding },
        { "a bone's channels changed", b => Copy(b, channels: [.. b.PublicationChannels![..9], LocalPoseChannels.All, .. b.PublicationChannels![10..]]), Binding },
        { "two clips swapped", b => Copy(b, clips: [b.Clips![1], b.Clips![0], .. b.Clips![2..]]), Identity },
        { "an absent clip", b => Copy(b, clips: [null, .. b.Clips![1..]]), Identity },
        { "a clip one frame longer", b => Copy(b, clips: [Retimed(b.Clips![0]!), .. b.Clips![1..]]), Identity },
    };

    /// <summary>
    /// Adds one frame and keeps the duration and tracks, so the clip disagrees with its pose entry
    /// in the frame count alone.
    /// </summary>
    private static AutomatedLocalRotationCorrectionClip Retimed(AutomatedLocalRotationCorrectionClip clip) => new()
    {
        SourceGuid = clip.SourceGuid,
        SourceLocalId = clip.SourceLocalId,
        SourcePath = clip.SourcePath,
        Duration = clip.Duration,
        Frames = clip.Frames + 1,
        Loop = clip.Loop,
        Tracks = clip.Tracks,
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ValidationRaisesTheFirstBrokenRule(
        string name, Func<AutomatedLocalRotationCorrectionBank, AutomatedLocalRotationCorrectionBank> change, string message)
    {
        var bank = PoseBank();
        Assert.True(message == Failure(() => Correction(bank, change).ValidateAgainst(bank)), name);
    }

    [Fact]
    public void APoseBankOf108ClipsIsNotFullyCoveredEvenWhenFingerprinted()
    {
        // The fingerprint belongs to this very bank and matches, so the refusal comes from the
        // clip count.
        var bank = PoseBank(108);
        Assert.Equal(Provenance, Failure(() => Correction(bank).ValidateAgainst(bank)));
    }

    [Fact]
    public void APoseBankFailingItsOwnValidationFailsFirst()
    {
        var bank = PoseBank();
        var corrections = Correction(bank);
        // The corrections fit a different, valid bank. Getting the pose bank's own message shows
        // that its validation runs before the comparison with the corrections.
        var fixture = new PoseBankFixture(107) { Qualified = true };
        Assert.Equal("Incomplete or gameplay-admitted automated pose bank.", Failure(() => corrections.ValidateAgainst(fixture.Build())));
        Assert.Equal("bank", Assert.Throws<ArgumentNullException>(() => corrections.ValidateAgainst(null!)).ParamName);
    }

    /// <summary>
    /// A track must sit on a bone whose rotation is published, and a bone takes one track at most.
    /// With 58 bones the indices run from 0 to 57, so 58 and -1 lie just outside either end and
    /// must give this message, not an index error. The root is refused although its index is in
    /// range.
    /// </summary>
    public static TheoryData<string, int[], string> BadTracks() => new()
    {
        { "two tracks on one bone", [PoseBankFixture.RotationBone, PoseBankFixture.RotationBone], TrackRule },
        { "a bone without rotation", [PoseBankFixture.UnpublishedBone], TrackRule },
        { "the root", [0], TrackRule },
        { "bone 58", [58], TrackRule },
        { "bone -1", [-1], TrackRule },
    };

    [Theory]
    [MemberData(nameof(BadTracks))]
    public void ATrackOffThePublishedRotationBonesOrRepeatedIsRefused(string name, int[] bones, string message)
    {
        var bank = PoseBank();
        var clips = bank.Clips!.Take(107).Select(c => Clip(c!, Track(PoseBankFixture.RotationBone))).ToArray();
        // The bad clip sits at index 40 among matching ones, so the rule has to be applied beyond
        // the first clip.
        clips[40] = Clip(bank.Clips![40]!, bones.Select(b => Track(b)).ToArray());
        Assert.True(message == Failure(() => Correction(bank, clips: clips).ValidateAgainst(bank)), name);
    }

    [Fact]
    public void ATrackFailingItsDecodeRaisesTheTracksError()
    {
        var bank = PoseBank();
        var clips = bank.Clips!.Take(107).Select(c => Clip(c!, Track(PoseBankFixture.RotationBone))).ToArray();
        // Bones 6 and 7 have to be published rotation bones in the fixture, or the track rule
        // would answer first. The first track is good and the second has a pin that does not
        // match, so decoding has to go on past the first.
        clips[3] = Clip(bank.Clips![3]!, Track(6), Track(7, new string('0', 64)));
        Assert.Equal("Local-rotation correction differs from its pinned hash.",
            Failure(() => Correction(bank, clips: clips).ValidateAgainst(bank)));
    }

    [Fact]
    public void FindReturnsTheClipOrNamesTheMissingKey()
    {
        var bank = PoseBank();
        var corrections = Correction(bank);
        var clip = corrections.Clips![12]!;
        Assert.Same(clip, corrections.Find(clip.SourceGuid, clip.SourceLocalId));
        // A missing clip is an error and not a null result, so a caller cannot mistake it for a
        // clip without corrections.
        var missing = Assert.Throws<KeyNotFoundException>(() => corrections.Find("nope", 3));
        Assert.Equal("Local-rotation bank lacks clip: nope:3", missing.Message);
        Assert.Equal("guid", Assert.Throws<ArgumentException>(() => corrections.Find("", 3)).ParamName);
    }
}
