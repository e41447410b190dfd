/*
 * Exercises the crowd pose file format and the library that serves poses from it. The format tests
 * push the small hand-built data of SmallData through CrowdPoseFile and read it back, whole or
 * damaged. The library tests either hand data to CrowdPoseLibrary.LoadFrom or let TryGet read the
 * content folder, which can be pointed at an altered copy made by CopyContent. They then check the
 * answer, ContentFault and the logged errors. The library, the log and the content path are
 * static, so the constructor and Dispose reset the engine around each test, and Record gathers the
 * error lines that the counts rest on.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Crowd;

public sealed class CrowdPoseLibraryTests : IClassFixture<CrowdBakeFixture>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class through the class fixture, so a test that needs spoiled
    /// data has to copy what it changes.
    /// </summary>
    private readonly CrowdBakeFixture bakes;
    /// <summary>
    /// The GUID gives each test instance a directory of its own. The directory is only created when
    /// CopyContent runs.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "sorvik-crowd-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds error lines only, in the order they were logged. Several tests assert its exact count,
    /// so one extra logged error fails them.
    /// </summary>
    private readonly List<string> errors = [];

    public CrowdPoseLibraryTests(CrowdBakeFixture bakes)
    {
        // The reset runs before the subscription, so anything it logs stays out of the error list.
        this.bakes = bakes;
        EngineRuntime.Reset();
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The log event is static: without this line it would keep the finished instance alive and
        // go on recording the errors of later tests.
        Log.MessageLogged -= Record;
        EngineRuntime.Reset();
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private void Record(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            errors.Add(text);
        }
    }

    [Fact]
    public void FileRoundTripKeepsEveryValueBitForBit()
    {
        // The data goes through bytes and back, so every assertion below compares the built object
        // with one that holds only what the file carried.
        var data = SmallData();
        var read = CrowdPoseFile.ReadPoses(CrowdPoseFile.WritePoses(data), "small");
        Assert.Equal(data.BonePaths, read.BonePaths);
        Assert.Equal(data.ParentIndices, read.ParentIndices);
        Assert.Equal(data.Channels, read.Channels);
        Assert.Equal(data.UpperMask, read.UpperMask);
        Assert.Equal(data.MuscleNames, read.MuscleNames);
        Assert.True(data.BindPose.AsSpan().SequenceEqual(read.BindPose));
        for (int c = 0; c < data.Clips.Length; c++)
        {
            // Clips are paired by position, so a file that reordered them would fail on the name
            // first.
            var (a, b) = (data.Clips[c], read.Clips[c]);
            Assert.Equal((a.Name, a.PackIndex, a.Duration, a.SampleRate, a.Loop, a.Frames), (b.Name, b.PackIndex, b.Duration, b.SampleRate, b.Loop, b.Frames));
            // Bit patterns, so a negative zero or an odd NaN payload would show too.
            Assert.Equal(a.Poses.Select(Bits), b.Poses.Select(Bits));
            // The null-conditional call lets a clip without channel frames through: null on one
            // side must meet null on the other, and an empty array in its place would fail.
            Assert.Equal(a.Channels?.Select(BitConverter.SingleToInt32Bits), b.Channels?.Select(BitConverter.SingleToInt32Bits));
            Assert.Equal(a.Events.Select(e => (e.Time, e.FunctionName, e.IntParameter, e.FloatParameter, e.StringParameter, e.MessageOptions)),
                b.Events.Select(e => (e.Time, e.FunctionName, e.IntParameter, e.FloatParameter, e.StringParameter, e.MessageOptions)));
        }
        // SmallData has exactly one family, so index 0 covers them.
        var (fa, fb) = (data.Families[0], read.Families[0]);
        Assert.Equal((fa.Kind, fa.Schema, fa.BakeVersion, fa.SourceController, fa.ControllerName, fa.SourceCharacter, fa.SourceHumanoidRig),
            (fb.Kind, fb.Schema, fb.BakeVersion, fb.SourceController, fb.ControllerName, fb.SourceCharacter, fb.SourceHumanoidRig));
        Assert.Equal((fa.EngineVersion, fa.SourceProvenanceJson, fa.ChannelExtraction, fa.UsesUpperMask), (fb.EngineVersion, fb.SourceProvenanceJson, fb.ChannelExtraction, fb.UsesUpperMask));
        Assert.Equal(fa.Clips, fb.Clips);
    }

    /// <summary>
    /// Each row holds a label for the failure text, a function that spoils valid bytes, and a piece
    /// of the message the reader must give. The functions return a new array and leave their input
    /// alone. The last row writes clip index 7 where SmallData has only clips 0 and 1.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "ends early", bytes => bytes[..^1], "ends early" },
        { "a byte too many", bytes => [.. bytes, 0], "follows the last family" },
        { "another format", bytes => { var copy = (byte[])bytes.Clone(); copy[0] ^= 1; return copy; }, "not a version 1" },
        { "a clip index past the clips", bytes => { var copy = (byte[])bytes.Clone(); SetLastClipIndex(copy, 7); return copy; }, "names clip 7" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsRefusedNamingIt(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        // The bytes are valid until spoiled, so the refusal can only come from that one damage.
        var bytes = spoil(CrowdPoseFile.WritePoses(SmallData()));
        var e = Assert.Throws<InvalidDataException>(() => CrowdPoseFile.ReadPoses(bytes, "crowd/poses.bin"));
        // The name passed to the reader must open the message, so that a log line tells which file
        // was refused.
        Assert.StartsWith("crowd/poses.bin: ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {e.Message}");
    }

    [Fact]
    public void ABlockThatInflatesToAnotherSizeIsRefused()
    {
        // Supplies valid bones, masks and names, so that only the clip built below is
        // inconsistent.
        var data = SmallData();
        // Claim one frame more than the poses block holds.
        var longer = new CrowdPoseData
        {
            BonePaths = data.BonePaths, ParentIndices = data.ParentIndices, BindPose = data.BindPose, Channels = data.Channels,
            UpperMask = data.UpperMask, MuscleNames = data.MuscleNames, Families = [],
            Clips = [new CrowdPoseClipData { Name = "Long", PackIndex = 0, Duration = 1, SampleRate = 240, Loop = false, Frames = 2, Poses = data.Clips[0].Poses[..2], Events = [] }],
        };
        // Two frames of three bones call for 6 poses, but the clip was given only 2, so the
        // inflated block cannot match the size that its header implies.
        var e = Assert.Throws<InvalidDataException>(() => CrowdPoseFile.ReadPoses(CrowdPoseFile.WritePoses(longer), "crowd/poses.bin"));
        Assert.Contains("values where", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ResidualRoundTripKeepsTracksDeflatedUntilRead()
    {
        // Three frames of one quaternion, four floats or 16 bytes each. The loop sets only W, at
        // byte 12 of each frame, which makes every rotation the identity.
        var rotations = new byte[3 * 16];
        for (int f = 0; f < 3; f++)
        {
            BitConverter.TryWriteBytes(rotations.AsSpan(f * 16 + 12), 1f);
        }
        // The track's hash is taken over the raw quaternion bytes, not over the deflated ones that
        // are stored beside it.
        var data = new CrowdResidualData
        {
            SourceBankSha256 = new string('b', 64),
            NativeAuditSha256 = new string('c', 64),
            Clip = new AutomatedLocalRotationCorrectionClip
            {
                SourceGuid = new string('d', 32), SourcePath = "Assets/Idle.anim", SourceLocalId = -42, Duration = 2f, Frames = 3, Loop = true,
                Tracks = [new AutomatedLocalRotationTrack { BoneIndex = 24, QuaternionBytesSha256 = AutomatedLocalRotationTrack.Sha(rotations), DeflatedQuaternions = CrowdPoseFile.Deflate(rotations) }],
            },
        };
        var bytes = CrowdPoseFile.WriteResidual(data);
        var read = CrowdPoseFile.ReadResidual(bytes, "residual");
        Assert.Equal((data.SourceBankSha256, data.NativeAuditSha256), (read.SourceBankSha256, read.NativeAuditSha256));
        Assert.Equal((data.Clip.SourceGuid, data.Clip.SourcePath, data.Clip.SourceLocalId, data.Clip.Duration, data.Clip.Frames, data.Clip.Loop),
            (read.Clip.SourceGuid, read.Clip.SourcePath, read.Clip.SourceLocalId, read.Clip.Duration, read.Clip.Frames, read.Clip.Loop));
        var track = Assert.Single(read.Clip.Tracks);
        // Must be checked before ReadRotations is called, since it shows that reading the file
        // alone did not inflate the track.
        Assert.False(track.IsDecoded);
        // Index 11 is W of the last frame: frame 2 times 4 floats, plus 3.
        Assert.Equal(1f, track.ReadRotations(3).Span[11]);
        // One byte short is enough for a refusal, as with the pose file.
        Assert.Throws<InvalidDataException>(() => CrowdPoseFile.ReadResidual(bytes[..^1], "residual"));
    }

    [Fact]
    public void DenseBakesPassTheirValidationAndAFamilyWithoutTablesSaysSo()
    {
        // The dense-only content: every bake validates, and each family names the missing tables.
        CrowdPoseLibrary.LoadFrom(bakes.Dense.Data, AnimationLibrary.Clips, AnimationLibrary.Find, ContentLibrary.Rig.Paths);
        // Asks for each kind, so each family has to report its own missing tables under its own
        // name.
        foreach (var kind in Enum.GetValues<StockRangedRecipeKind>())
        {
            Assert.False(CrowdPoseLibrary.TryGet(kind, out var family, out var error));
            Assert.Null(family);
            Assert.Equal($"{kind}: the content holds no humanoid tables for this family; regenerate the content.", error);
        }
        // The count is a literal, so it has to follow when a recipe kind without tables is added
        // or removed.
        Assert.Equal(15, errors.Count(e => e.Contains("no humanoid tables", StringComparison.Ordinal)));
        // Asking again reads the same answer without logging it again.
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Katana, out _, out _));
        // Compares the whole list, so a second line with any other text would show as well.
        Assert.Equal(15, errors.Count);
        Assert.Null(CrowdPoseLibrary.ContentFault);
    }

    [Fact]
    public void AFamilyThatFailsLeavesTheOthersAlone()
    {
        // The rifle magazine's controller is missing and the katana's bake has a broken pose.
        var data = bakes.Dense.Data;
        // Single also demands that the bake holds exactly one family of this kind.
        var katana = data.Families.Single(f => f.Kind == StockRangedRecipeKind.Katana);
        // Copies the array, not the clips. Replacing an element below therefore leaves the
        // fixture's own array as it was.
        var broken = data.Clips.Select(c => c).ToArray();
        // A family refers to its clips by index into the shared clip array, so its tenth reference
        // has to be resolved before the clip can be replaced.
        var attack = katana.Clips[9].Clip;
        // The pose array is cloned because the fixture's clip still points to the first one, and
        // other tests read it.
        var poses = (BakedLocalPose[])broken[attack].Poses.Clone();
        // A default quaternion is all zeros. It has no length and cannot be normalised, so it is
        // no valid rotation.
        poses[5].Rotation = default;
        broken[attack] = new CrowdPoseClipData
        {
            Name = broken[attack].Name, PackIndex = broken[attack].PackIndex, Duration = broken[attack].Duration, SampleRate = 240f,
            Loop = broken[attack].Loop, Frames = broken[attack].Frames, Poses = poses, Events = broken[attack].Events,
        };
        // Everything but the clip array is passed on by reference, so the broken pose is the only
        // difference in the data.
        var spoiled = new CrowdPoseData
        {
            BonePaths = data.BonePaths, ParentIndices = data.ParentIndices, BindPose = data.BindPose, Channels = data.Channels,
            UpperMask = data.UpperMask, MuscleNames = data.MuscleNames, Clips = broken, Families = data.Families,
        };
        // The lookup answers null for one controller name and passes the others on, which breaks
        // the rifle magazine without touching the pose data.
        CrowdPoseLibrary.LoadFrom(spoiled, AnimationLibrary.Clips, name => name == "RifleMagazine" ? null : AnimationLibrary.Find(name), ContentLibrary.Rig.Paths);
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out _, out var rifle));
        Assert.Equal("RifleMagazine: the animation content has no controller 'RifleMagazine'.", rifle);
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Katana, out _, out var sword));
        Assert.StartsWith("Katana: Baked poses must contain finite transforms and valid rotations.", sword, StringComparison.Ordinal);
        // The dagger still gets as far as the check for tables, which shows that neither of the
        // two failures stopped the remaining families.
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Dagger, out _, out var dagger));
        Assert.Contains("no humanoid tables", dagger, StringComparison.Ordinal);
    }

    [Fact]
    public void ABakeOfAnotherRigLeavesEveryFamilyWithoutData()
    {
        // A copy, so that the rename below does not reach the rig shared with other tests.
        var paths = ContentLibrary.Rig.Paths.ToArray();
        paths[^1] += "_Renamed";
        CrowdPoseLibrary.LoadFrom(bakes.Dense.Data, AnimationLibrary.Clips, AnimationLibrary.Find, paths);
        // One kind stands for the rest here: the same text must also be the ContentFault, which is
        // not tied to a family.
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Shotgun, out _, out var error));
        Assert.Equal("crowd/poses.bin: its bones are not those of rig.json; regenerate the content.", error);
        Assert.Equal(error, CrowdPoseLibrary.ContentFault);
        Assert.Single(errors);
    }

    [Fact]
    public void ACrowdFileThatFailsItsChecksumIsNamedOnceInTheLog()
    {
        // The copy must be made before ContentFolder.Path is changed, because CopyContent takes
        // that path as its source.
        CopyContent();
        var poses = Path.Combine(temp, "crowd", "poses.bin");
        var bytes = File.ReadAllBytes(poses);
        // Flips a single bit in the middle and keeps the length, so a size check alone would not
        // notice it.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(poses, bytes);
        ContentFolder.Path = temp;
        // No LoadFrom comes first, so this call makes the library read the content folder itself.
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.PistolOneArm, out _, out var error));
        Assert.Contains("crowd/poses.bin", error, StringComparison.Ordinal);
        Assert.Contains("checksum", error, StringComparison.Ordinal);
        Assert.Equal(error, CrowdPoseLibrary.ContentFault);
        // A second family must get the very same error, while the log below still names the file
        // only once.
        Assert.False(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Dagger, out _, out var other));
        Assert.Equal(error, other);
        Assert.Single(errors, e => e.Contains("crowd/poses.bin", StringComparison.Ordinal));
        Assert.Contains("Crowd animation is off: " + error, PlayerNotices.Told);
    }

    [Fact]
    public void AMissingResidualIsReportedWithoutTouchingTheFamilies()
    {
        // CopyContent leaves the residual file out of the copy, and that is the whole setup this
        // test needs.
        CopyContent();
        ContentFolder.Path = temp;
        Assert.False(CrowdPoseLibrary.TryGetPistolIdleResidual(out var data, out _, out var error));
        Assert.Null(data);
        Assert.Contains(CrowdPoseLibrary.ResidualFile, error, StringComparison.Ordinal);
        // A missing residual concerns only its own request, so it must not be recorded as a fault
        // of the content as a whole.
        Assert.Null(CrowdPoseLibrary.ContentFault);
        Assert.Single(PlayerNotices.Told, t => t.Contains(CrowdPoseLibrary.ResidualFile, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryFamilyOfTheContentValidates()
    {
        foreach (var kind in Enum.GetValues<StockRangedRecipeKind>())
        {
            // The library's error doubles as the assertion message, so a failure tells which
            // family broke and why.
            Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
            // The table must refer to the same bake and rig objects that the family exposes; equal
            // copies would not pass.
            Assert.Same(family!.Baked, family.Table.SourceBaked);
            Assert.Same(family.Rig, family.Table.HumanoidRig);
            Assert.Same(AnimationLibrary.Find(kind.ToString()), family.Controller);
            // Both sides must agree: a family with an upper mask has a table mask of 58 entries,
            // and one without has no mask of that length.
            Assert.Equal(family.UpperMask is not null, family.Table.UpperBodyMask is { Length: 58 });
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void TheResidualResourceBelongsToThePistolTables()
    {
        Assert.True(CrowdPoseLibrary.TryGetPistolIdleResidual(out var data, out var rig, out var error), error);
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.PistolOneArm, out var pistol, out _));
        Assert.Same(pistol!.Rig, rig);
        // Slot 9 of the pistol table is the clip that the residual has to correct.
        var idle = pistol.Table.Clips![9]!;
        // The literal 481 sits on the expected side, so source GUID, local id and frame count are
        // checked in one comparison.
        Assert.Equal((idle.SourceGuid, idle.SourceLocalId, 481), (data!.Clip.SourceGuid, data.Clip.SourceLocalId, data.Clip.Frames));
        foreach (var track in data.Clip.Tracks)
        {
            // Four floats per frame, so 1924 values for 481 frames.
            Assert.Equal(481 * 4, track.ReadRotations(481).Length);
        }
    }

    /// <summary>
    /// Copies the current content folder into the temp directory with its subfolders, minus the
    /// pistol idle residual. Call it once per test and before redirecting ContentFolder.Path:
    /// File.Copy throws when the target already exists.
    /// </summary>
    private void CopyContent()
    {
        var from = ContentFolder.Path;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(temp, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Delete(Path.Combine(temp, "crowd", "pistol_idle_residual.bin"));
    }

    /// <summary>
    /// Turns the ten floats of a pose into their bit patterns, in the order position, rotation,
    /// scale. As floats, 0 and -0 compare equal; as bits they differ.
    /// </summary>
    private static (int, int, int, int, int, int, int, int, int, int) Bits(BakedLocalPose p) => (
        BitConverter.SingleToInt32Bits(p.Position.X), BitConverter.SingleToInt32Bits(p.Position.Y), BitConverter.SingleToInt32Bits(p.Position.Z),
        BitConverter.SingleToInt32Bits(p.Rotation.X), BitConverter.SingleToInt32Bits(p.Rotation.Y), BitConverter.SingleToInt32Bits(p.Rotation.Z),
        BitConverter.SingleToInt32Bits(p.Rotation.W), BitConverter.SingleToInt32Bits(p.Scale.X), BitConverter.SingleToInt32Bits(p.Scale.Y),
        BitConverter.SingleToInt32Bits(p.Scale.Z));

    // The last family's last clip reference: i32 clip, then the GUID string and the i64 local id.
    private static void SetLastClipIndex(byte[] bytes, int clip)
    {
        // The GUID string takes 32 characters plus one length byte. With 8 bytes of local id
        // behind it and 4 bytes of index before it, the index starts 45 bytes from the end.
        int guidLength = 32 + 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 8 - guidLength - 4), clip);
    }

    /// <summary>Three bones, two clips (one with channel frames and events), one family.</summary>
    private static CrowdPoseData SmallData()
    {
        // Frame and bone number go into X and Y, so a pose stored in the wrong place is
        // recognisable. Z is negative zero to test the sign bit, and W of 1 keeps the quaternion
        // from having zero length.
        BakedLocalPose Pose(int f, int b) => new(new Vector3(f, b, -0f), Quaternion.Normalize(new Quaternion(0.1f * f, 0.2f * b, 0, 1)), Vector3.One);
        // Poses lie frame by frame with the bones inside: index 7 is frame 2, bone 1.
        var clipA = Enumerable.Range(0, 4 * 3).Select(i => Pose(i / 3, i % 3)).ToArray();
        // Frame numbers start at 7, so no pose of this clip equals one of the first clip.
        var clipB = Enumerable.Range(0, 2 * 3).Select(i => Pose(7 + i / 3, i % 3)).ToArray();
        return new CrowdPoseData
        {
            BonePaths = ["", "Root", "Root/Hips"],
            ParentIndices = [-1, 0, 1],
            BindPose = [Pose(0, 0), Pose(0, 1), Pose(0, 2)],
            Channels = [LocalPoseChannels.None, LocalPoseChannels.Position | LocalPoseChannels.Rotation, LocalPoseChannels.Position | LocalPoseChannels.Rotation],
            UpperMask = [0f, 0f, 1f],
            MuscleNames = ["A", "B"],
            Clips =
            [
                new CrowdPoseClipData
                {
                    // Four frames at 240 per second span three steps, which gives 3 / 240 = 0.0125
                    // s.
                    Name = "Walk", PackIndex = 3, Duration = 0.0125f, SampleRate = 240f, Loop = true, Frames = 4, Poses = clipA,
                    Channels = Enumerable.Range(0, 4 * 102).Select(i => i * 0.01f).ToArray(),
                    Events = [new BakedAnimationEvent { Time = 0.01f, FunctionName = "Step", IntParameter = 3, FloatParameter = 0.5f, StringParameter = "left", MessageOptions = BakedEventDelivery.ReceiverOptional }],
                },
                new CrowdPoseClipData { Name = "Reload", PackIndex = 9, Duration = 1f / 240, SampleRate = 240f, Loop = false, Frames = 2, Poses = clipB, Events = [] },
            ],
            Families =
            [
                new CrowdPoseFamilyData
                {
                    // The references run against the clip order, 1 then 0, so a reader that
                    // ignored the stored index would show. SetLastClipIndex relies on the last
                    // GUID having 32 characters.
                    Kind = StockRangedRecipeKind.Shotgun, Schema = "S", BakeVersion = "B", SourceController = "Assets/S.controller", ControllerName = "Shotgun",
                    SourceCharacter = "C", SourceHumanoidRig = "H", EngineVersion = "E", SourceProvenanceJson = "{}", ChannelExtraction = "",
                    UsesUpperMask = true, Clips = [new(1, new string('a', 32), 5), new(0, new string('f', 32), -6)],
                },
            ],
        };
    }
}
