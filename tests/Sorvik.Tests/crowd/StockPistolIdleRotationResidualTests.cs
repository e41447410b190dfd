/*
 * Checks the rotation residual that corrects three arm bones (24, 25 and 26) of the shared pistol
 * idle. The first tests build a residual and a matching table through a mutable fixture, change
 * one thing, and call ValidateAndRead, which either returns three rotation tables or throws the
 * message of the check group that failed. The later tests use the shipped constants and the
 * library's pistol table to see when a LayeredHumanPoseBatch asks for the residual and applies it.
 * The static ResourceLoader is shared by these tests, so each one that replaces it saves the old
 * value and restores it in a finally block.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd;

public sealed class StockPistolIdleRotationResidualTests
{
    /// <summary>
    /// Each check group has its own message, and the tests compare the whole text. Rewording one in
    /// the residual means rewording it here too.
    /// </summary>
    private const string Provenance = "Shared pistol idle diagnostic residual provenance differs.";
    private const string Identity = "Shared pistol idle clip/table identity differs.";
    private const string Binding = "Shared pistol idle correction bone/track binding differs.";

    [Fact]
    public void AMatchingResidualReturnsItsThreeTablesInBoneOrder()
    {
        // The fixture is consistent as constructed, so this is the baseline the mismatch cases
        // depart from. If it fails, their failures say little about the single change each one
        // makes.
        var fixture = new PistolIdleResidualFixture();
        var tables = fixture.Read();
        Assert.Equal(3, tables.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(fixture.Rotations[i], tables[i]);
            // Reading decodes the tracks as a side effect. The decode-failure test relies on the
            // opposite outcome, where a rejected track stays undecoded.
            Assert.True(fixture.Tracks[i]!.IsDecoded);
        }
    }

    [Fact]
    public void PinsThatDifferOnlyInLetterCaseAreAccepted()
    {
        // Bank and audit pins are upper-cased through the fixture, the three track hashes through
        // a copy of the expected pins, so a case-sensitive comparison of any of them would fail
        // here. The clip guid does not get this leniency: an upper-cased one is among the
        // mismatches below.
        var fixture = new PistolIdleResidualFixture { BankPin = PistolIdleResidualFixture.Bank.ToUpperInvariant(), AuditPin = PistolIdleResidualFixture.Audit.ToUpperInvariant() };
        var pins = fixture.Pins;
        var upper = pins with { TrackHashes = [.. pins.TrackHashes.Select(h => h.ToUpperInvariant())] };
        Assert.Equal(3, fixture.Residual().ValidateAndRead(fixture.Source, upper).Length);
    }

    /// <summary>
    /// Each row pairs a label, which the switch in the theory turns into one change, with the
    /// message expected from it; an empty message means the change must be accepted. A label added
    /// here needs a case there, or the default branch throws. Rows are grouped by message: where
    /// the asset came from, which clip it corrects, then which bones and tracks it binds to.
    /// </summary>
    public static TheoryData<string, string> Mismatches() => new()
    {
        { "absent table", Provenance },
        { "magazine pistol schema", Provenance },
        { "revolver schemas", "" },
        { "another rig object", Provenance },
        { "table without a rig", Provenance },
        { "nine humanoid clips", Provenance },
        { "nine baked clips", Provenance },
        { "57 bone paths", Provenance },
        { "other bank pin", Provenance },
        { "other audit pin", Provenance },
        { "no clip", Provenance },
        { "other clip guid", Provenance },
        { "other clip local id", Provenance },
        { "other source path", Provenance },
        { "duration 2.0000002", Provenance },
        { "480 frames", Provenance },
        { "clip not looping", Provenance },
        { "two tracks", Provenance },
        { "table clip 9 other guid", Identity },
        { "table clip 9 other local id", Identity },
        { "table clip 9 other source clip", Identity },
        { "table clip 9 without source clip", Identity },
        { "table clip 9 other duration", Identity },
        { "table clip 9 not looping", Identity },
        { "table clip 9 bakes clip 8", Identity },
        { "baked clip 9 other name", Identity },
        { "baked clip 9 other frames", Identity },
        { "baked clip 9 not looping", Identity },
        { "elbow path changed", Binding },
        { "hand not owned", Binding },
        { "mask 0.5 at shoulder", Binding },
        { "mask one bone short", Binding },
        { "no mask", Binding },
        { "hand track absent", Binding },
        { "elbow track on bone 27", Binding },
        { "shoulder track pin other than expected", Binding },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void EachCheckGroupRaisesItsOwnMessageAtItsFirstFailure(string change, string error)
    {
        // A new fixture per row keeps one row's edits out of the next. Most cases edit the table,
        // the fixture or the pins before the residual is built from them.
        var fixture = new PistolIdleResidualFixture();
        var source = fixture.Source;
        var pins = fixture.Pins;
        // Kept apart from the source so that the absent-table case can pass null while the fixture
        // still has a table to build from.
        HumanPoseRunningAsset? table = source;
        StockPistolIdleRotationResidual? residual = null;
        switch (change)
        {
            case "absent table": table = null; break;
            case "magazine pistol schema": source.Schema = HumanPoseRunningAsset.PistolMagazineSchema; break;
            case "revolver schemas":
                // Both revolver families share the pistol idle.
                source.Schema = HumanPoseRunningAsset.RevolverSingleSchema;
                // The first revolver schema is checked on the spot and the second by the shared
                // code after the switch, so one row covers both.
                Assert.Equal(3, fixture.Read().Length);
                source.Schema = HumanPoseRunningAsset.RevolverSingleBoltSchema;
                break;
            case "another rig object": fixture.ResidualRig = PistolIdleResidualFixture.OtherRig(); break;
            // Both sides are set to null on purpose: a plain reference comparison would find them
            // equal, so a missing rig has to be refused in its own right.
            case "table without a rig": source.HumanoidRig = null; fixture.ResidualRig = null; break;
            // The range keeps entries 0 to 8, so entry 9, the one the identity cases edit, no
            // longer exists. The provenance message is expected, which means the count has to be
            // checked before that entry is read.
            case "nine humanoid clips": source.Clips = source.Clips![..9]; break;
            case "nine baked clips": source.SourceBaked!.Clips = source.SourceBaked.Clips![..9]; break;
            // Bones 24 to 26 are still within the shortened array, so only a check of its length
            // can notice this change.
            case "57 bone paths": source.BonePaths = source.BonePaths![..57]; break;
            // Still 64 hexadecimal digits, so it is refused for its value and not for its shape.
            case "other bank pin": fixture.BankPin = "ab" + new string('1', 62); break;
            case "other audit pin": fixture.AuditPin = ""; break;
            // The clip is removed from a finished residual, so this case builds it early; the
            // null-coalescing assignment after the switch then keeps this instance.
            case "no clip": residual = fixture.Residual(); residual.Clip = null; break;
            // Only letter case differs, and that is enough: the clip guid has to match exactly,
            // unlike the hash pins.
            case "other clip guid": fixture.ResidualGuid = PistolIdleResidualFixture.Guid.ToUpperInvariant(); break;
            case "other clip local id": fixture.ResidualLocalId++; break;
            case "other source path": fixture.ResidualPath += " "; break;
            // The next float above 2. Its refusal shows that the duration is compared exactly,
            // with no tolerance.
            case "duration 2.0000002": fixture.Duration = MathF.BitIncrement(2f); break;
            case "480 frames": fixture.Frames = 480; break;
            case "clip not looping": fixture.Loop = false; break;
            // Removing the entry leaves a list of two, which is a provenance failure. Setting the
            // entry to null, as the absent hand track does, keeps the count at three and is caught
            // later as a binding failure.
            case "two tracks": fixture.Tracks.RemoveAt(2); break;
            // Only the first character is replaced, so the guid keeps its length and the
            // comparison has to look at its content.
            case "table clip 9 other guid": source.Clips![9]!.SourceGuid = "f" + PistolIdleResidualFixture.Guid[1..]; break;
            case "table clip 9 other local id": source.Clips![9]!.SourceLocalId = 1; break;
            case "table clip 9 other source clip": source.Clips![9]!.SourceClip = AnimationLibrary.Clips.Find("Rifle_Reload_2"); break;
            case "table clip 9 without source clip": source.Clips![9]!.SourceClip = null; break;
            case "table clip 9 other duration": source.Clips![9]!.Duration = 2.5f; break;
            case "table clip 9 not looping": source.Clips![9]!.Loop = false; break;
            // Index 8 is a valid baked clip, so a range check alone would let it through; the
            // table entry must point at the baked clip expected for the idle.
            case "table clip 9 bakes clip 8": source.Clips![9]!.BakedClipIndex = 8; break;
            case "baked clip 9 other name": source.SourceBaked!.Clips![9]!.Name = "Pistol_Idle"; break;
            case "baked clip 9 other frames": source.SourceBaked!.Clips![9]!.FrameCount = 482; break;
            case "baked clip 9 not looping": source.SourceBaked!.Clips![9]!.Loop = false; break;
            case "elbow path changed": source.BonePaths![25] = "Root/Hips/Elbow_R"; break;
            // Only bone 26 leaves the owned set. Bones 24 and 25 are still owned, so ownership has
            // to be tested for each corrected bone.
            case "hand not owned": source.OwnedBones = [.. source.OwnedBones!.Where(b => b != 26)]; break;
            // A partial weight is refused even though the bone still belongs to the upper body to
            // some degree.
            case "mask 0.5 at shoulder": source.UpperBodyMask![24] = 0.5f; break;
            // The weights of bones 24 to 26 are still present and unchanged. A mask of the wrong
            // length is refused under the binding message, whereas bone paths of the wrong length
            // fall under provenance.
            case "mask one bone short": source.UpperBodyMask = source.UpperBodyMask![..57]; break;
            case "no mask": source.UpperBodyMask = null; break;
            case "hand track absent": fixture.Tracks[2] = null; break;
            // The bytes are still the elbow's own; only the bone number is wrong. Slot 1 has to
            // name bone 25.
            case "elbow track on bone 27": fixture.Tracks[1] = PistolIdleResidualFixture.Track(27, fixture.TrackBytes[1]); break;
            // Here the expected pins change and the track does not. The binding message shows that
            // a track's declared pin is compared with the expected one before its bytes are
            // decoded and hashed.
            case "shoulder track pin other than expected": pins = pins with { TrackHashes = [new string('e', 64), pins.TrackHashes[1], pins.TrackHashes[2]] }; break;
            // A row whose label has no case must not pass for an unchanged fixture.
            default: throw new ArgumentException(change);
        }
        // Built only now, so that it picks up the fixture edits made in the switch.
        residual ??= fixture.Residual();
        if (error.Length == 0)
        {
            Assert.Equal(3, residual.ValidateAndRead(table, pins).Length);
            return;
        }
        var failure = Assert.Throws<InvalidOperationException>(() => residual.ValidateAndRead(table, pins));
        Assert.Equal(error, failure.Message);
    }

    [Fact]
    public void ATrackThatFailsToDecodeRaisesItsOwnErrorAndKeepsNothing()
    {
        var fixture = new PistolIdleResidualFixture();
        var bytes = fixture.TrackBytes[1];
        // One frame short, one byte over, and one value changed under the old pin.
        var tampered = (byte[])bytes.Clone();
        // Byte 100 lies in frame 6, at 16 bytes a frame, and only its lowest bit flips. Length and
        // frame count stay right, so it is left to the hash to notice.
        tampered[100] ^= 1;
        // All three tracks carry the hash of the untouched bytes. The 16 bytes cut from the first
        // are one quaternion of four 4-byte floats. Both length errors are reported under their
        // own messages, although the hash would differ in those cases as well.
        var cases = new (AutomatedLocalRotationTrack Track, string Error)[]
        {
            (PistolIdleResidualFixture.Track(25, bytes[..^16], AutomatedLocalRotationTrack.Sha(bytes)), "Truncated local-rotation correction track."),
            (PistolIdleResidualFixture.Track(25, [.. bytes, 0], AutomatedLocalRotationTrack.Sha(bytes)), "Local-rotation correction exceeds its frame count."),
            (PistolIdleResidualFixture.Track(25, tampered, AutomatedLocalRotationTrack.Sha(bytes)), "Local-rotation correction differs from its pinned hash."),
        };
        foreach (var (track, error) in cases)
        {
            fixture.Tracks[1] = track;
            var failure = Assert.Throws<InvalidOperationException>(() => fixture.Read());
            Assert.Equal(error, failure.Message);
            // A caller that catches the error must not find a half-decoded track marked as ready.
            Assert.False(track.IsDecoded);
        }
    }

    /// <summary>
    /// A rotation of (0, 0, 0, w) has length w, which puts the two inputs on either side of the
    /// tolerance: their squared lengths are about 1.0008 and 1.002.
    /// </summary>
    [Theory]
    [InlineData(1.0004f, true)]
    [InlineData(1.001f, false)]
    public void ResidualRotationsMustBeUnitWithinATenthOfAPercent(float w, bool accepted)
    {
        var fixture = new PistolIdleResidualFixture();
        var values = PistolIdleResidualFixture.TurnFrames(2, 481);
        // Frame 300 starts at index 1200, with four floats per frame. A bad value in the middle of
        // the track shows that checking only the first or last frame would not do.
        values[4 * 300] = 0f;
        values[4 * 300 + 1] = 0f;
        values[4 * 300 + 2] = 0f;
        values[4 * 300 + 3] = w;
        // Bytes and track are both rebuilt from the edited values. With the old track the edit
        // would never be read, and with an old hash it would fail for the wrong reason.
        fixture.TrackBytes[2] = PistolIdleResidualFixture.Bytes(values);
        fixture.Tracks[2] = PistolIdleResidualFixture.Track(26, fixture.TrackBytes[2]);
        if (accepted)
        {
            // The value comes back exactly as stored: reading checks the length but does not
            // normalize.
            Assert.Equal(w, fixture.Read()[2][4 * 300 + 3]);
            return;
        }
        Assert.Equal("Local-rotation correction contains a non-unit quaternion.",
            Assert.Throws<InvalidOperationException>(() => fixture.Read()).Message);
    }

    /// <summary>
    /// Guards the constants against slips in editing: hashes need 64 hexadecimal digits, the guid
    /// 32, and each bone index must lead to the path listed beside it in the shipped rig. It checks
    /// form and pairing, not whether the hashes match the content.
    /// </summary>
    [Fact]
    public void TheShippedPinsAreWellFormed()
    {
        foreach (var pin in new[] { StockPistolIdleRotationResidual.SourceBankHash, StockPistolIdleRotationResidual.AuditHash }
                     .Concat(StockPistolIdleRotationResidual.TrackHashes))
        {
            Assert.Matches("^[0-9a-fA-F]{64}$", pin);
        }
        Assert.Matches("^[0-9a-fA-F]{32}$", StockPistolIdleRotationResidual.ClipGuid);
        Assert.Equal(3, StockPistolIdleRotationResidual.TrackHashes.Count);
        var rig = ContentLibrary.Rig;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(StockPistolIdleRotationResidual.Paths[i], rig.Paths[StockPistolIdleRotationResidual.Bones[i]]);
        }
    }

    /// <summary>
    /// Without a loader the result is null and not an exception, so callers have to deal with
    /// absence themselves. With one, Load hands back the very object the loader returned.
    /// </summary>
    [Fact]
    public void TheResourceIsAbsentUntilALoaderAnswers()
    {
        var saved = StockPistolIdleRotationResidual.ResourceLoader;
        try
        {
            StockPistolIdleRotationResidual.ResourceLoader = null;
            Assert.Null(StockPistolIdleRotationResidual.Load());
            var residual = new PistolIdleResidualFixture().Residual();
            StockPistolIdleRotationResidual.ResourceLoader = () => residual;
            Assert.Same(residual, StockPistolIdleRotationResidual.Load());
        }
        finally
        {
            StockPistolIdleRotationResidual.ResourceLoader = saved;
        }
    }


    /// <summary>
    /// Returns the family's table without copying it here, so a test that needs a different table
    /// should build a new one instead of editing this one. If the lookup fails, its error text
    /// becomes the assertion message.
    /// </summary>
    private static HumanPoseRunningAsset PistolTable()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.PistolOneArm, out var family, out string? error), error);
        return family!.Table;
    }

    /// <summary>
    /// Puts the lower body on clip 0 and the upper body on the given clip, each as a single entry
    /// of weight 1, so no blending is involved in what the batch sees.
    /// </summary>
    private static BakedLayeredPlaybackState UpperOnClip(int clip, double time) => new()
    {
        LowerCurrent = BakedPoseFixture.Group((0, time, 1f)),
        UpperCurrent = BakedPoseFixture.Group((clip, time, 1f)),
        Active = 1,
    };

    [Fact]
    public void APistolBatchCorrectsThePureIdleWithTheShippedResidual()
    {
        var table = PistolTable();
        Assert.NotNull(StockPistolIdleRotationResidual.Load());
        using var batch = new LayeredHumanPoseBatch(table, 2);
        var frame = new float[CanonicalPoseRig.RetargetedChannels];
        for (int b = 0; b < CanonicalPoseRig.BoneCount; b++)
        {
            // Each bone takes seven channels, and a 1 in the last gives it an identity rotation
            // instead of a zero-length one. For bone 2 that is index 20.
            frame[7 * b + 6] = 1f;
        }
        // The same batch and frame are used for both calls, so the upper clip alone decides
        // whether the correction applies.
        Assert.False(batch.CorrectSharedPistolIdle(frame, UpperOnClip(10, 0.5)));
        Assert.True(batch.CorrectSharedPistolIdle(frame, UpperOnClip(StockPistolIdleRotationResidual.IdleClipIndex, 0.5)));
    }

    [Fact]
    public void APistolBatchIsNotBuiltWithoutItsResidualOrWithAnotherRigsResidual()
    {
        var table = PistolTable();
        var saved = StockPistolIdleRotationResidual.ResourceLoader;
        try
        {
            StockPistolIdleRotationResidual.ResourceLoader = null;
            var error = Assert.Throws<InvalidOperationException>(() => new LayeredHumanPoseBatch(table, 2));
            Assert.Equal("Shared pistol idle residual asset is missing.", error.Message);

            // The saved delegate still yields the shipped residual while the static loader is
            // null.
            var shipped = saved!()!;
            // Everything but the rig object is taken from the shipped residual, so the refusal can
            // only come from the rig.
            var foreign = new StockPistolIdleRotationResidual
            {
                SourceBankSha256 = shipped.SourceBankSha256, NativeAuditSha256 = shipped.NativeAuditSha256, Clip = shipped.Clip,
                CanonicalHumanoidRig = PistolIdleResidualFixture.OtherRig(),
            };
            StockPistolIdleRotationResidual.ResourceLoader = () => foreign;
            error = Assert.Throws<InvalidOperationException>(() => new LayeredHumanPoseBatch(table, 2));
            Assert.Equal(Provenance, error.Message);
        }
        finally
        {
            StockPistolIdleRotationResidual.ResourceLoader = saved;
        }
    }

    [Fact]
    public void AnExactStreamPistolTableNeverLoadsTheResidual()
    {
        var shipped = PistolTable();
        // Shares its contents with the shipped table by reference and differs only in the
        // extraction mode, which is set on the new object so that the library's table stays as it
        // was.
        var table = new HumanPoseRunningAsset
        {
            Schema = shipped.Schema, SourceBaked = shipped.SourceBaked, HumanoidRig = shipped.HumanoidRig, Controller = shipped.Controller,
            BonePaths = shipped.BonePaths, MuscleNames = shipped.MuscleNames, ParentIndices = shipped.ParentIndices,
            OwnedBones = shipped.OwnedBones, RequiredBones = shipped.RequiredBones, PublicationChannels = shipped.PublicationChannels,
            UpperBodyMask = shipped.UpperBodyMask, AuthoredBaseline = shipped.AuthoredBaseline, Clips = shipped.Clips,
            EngineVersion = shipped.EngineVersion, SourceProvenanceJson = shipped.SourceProvenanceJson,
            ChannelExtraction = HumanPoseRunningAsset.ExactStreamChannelExtraction,
        };
        var saved = StockPistolIdleRotationResidual.ResourceLoader;
        try
        {
            // Makes any request for the residual fail the test, which a loader returning null
            // would not show as clearly.
            StockPistolIdleRotationResidual.ResourceLoader = () => throw new InvalidOperationException("The residual was asked for.");
            using var batch = new LayeredHumanPoseBatch(table, 2);
            var frame = new float[CanonicalPoseRig.RetargetedChannels];
            // The clip is the idle that would otherwise be corrected, so false here is due to the
            // extraction mode.
            Assert.False(batch.CorrectSharedPistolIdle(frame, UpperOnClip(StockPistolIdleRotationResidual.IdleClipIndex, 0.5)));
        }
        finally
        {
            StockPistolIdleRotationResidual.ResourceLoader = saved;
        }
    }

    /// <summary>
    /// The choice depends on schema and extraction together. The fourth row has an accepted schema
    /// but the exact-stream extraction; the last two have the accepted extraction but a schema
    /// outside the pistol idle families. The tables hold nothing else, so the decision must not
    /// need clips or a rig.
    /// </summary>
    [Theory]
    [InlineData(HumanPoseRunningAsset.PistolOneArmSchema, "", true)]
    [InlineData(HumanPoseRunningAsset.RevolverSingleSchema, "", true)]
    [InlineData(HumanPoseRunningAsset.RevolverSingleBoltSchema, "", true)]
    [InlineData(HumanPoseRunningAsset.PistolOneArmSchema, HumanPoseRunningAsset.ExactStreamChannelExtraction, false)]
    [InlineData(HumanPoseRunningAsset.PistolMagazineSchema, "", false)]
    [InlineData(HumanPoseRunningAsset.RifleMagazineSchema, "", false)]
    public void OnlyThePistolIdleFamiliesOfTheEarlierExtractionUseTheResidual(string schema, string extraction, bool uses)
    {
        var table = new HumanPoseRunningAsset { Schema = schema, ChannelExtraction = extraction };
        Assert.Equal(uses, LayeredHumanPoseBatch.UsesPistolIdleResidual(table));
    }
}
