/*
 * Checks the validation a baked asset goes through before a batch may use it. A table maps a case
 * name to an action that spoils a fresh fixture asset, the expected text and the expected argument
 * name. The theory receives only the name and looks up the rest, and AssertInvalid compares text
 * and argument exactly. Separate tests cover a sound asset, the order of the checks, and bad
 * arguments or sizes.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using static Sorvik.Tests.Crowd.BakedPoseFixture;

namespace Sorvik.Tests.Crowd;

/// <summary>Each case breaks one field of a sound baked asset and expects the check's exact answer.</summary>
public sealed class BakedAnimationValidationTests
{
    private const string Incomplete = "Incomplete baked rig.";
    private const string RigOrder = "Rig paths must be unique and parents precede children.";
    private const string ClipRange = "Invalid baked clip range.";
    private const string BadPose = "Baked poses must contain finite transforms and valid rotations.";

    /// <summary>
    /// Each action must leave the other checks satisfied, or an earlier fault would answer instead.
    /// So "empty bone paths" empties the parents and bind pose as well, and "one frame" trims the
    /// poses to 3 to match 1 × 3 bones. A rotation need not be unit length, as the fixture's bind
    /// pose has one of length 2, but 1e-7 is too short and the square of 1e20 overflows a float to
    /// infinity. Pose faults carry no argument name, hence the null.
    /// </summary>
    private static readonly Dictionary<string, (Action<BakedAnimationAsset> Break, string Text, string? Argument)> cases = new()
    {
        ["no bone paths"] = (a => a.BonePaths = null, Incomplete, "asset"),
        ["empty bone paths"] = (a => { a.BonePaths = []; a.ParentIndices = []; a.BindPose = []; }, Incomplete, "asset"),
        ["parents one short"] = (a => a.ParentIndices = [-1, 0], Incomplete, "asset"),
        ["no bind pose"] = (a => a.BindPose = null, Incomplete, "asset"),
        ["bind pose one over"] = (a => a.BindPose = [.. a.BindPose!, a.BindPose![0]], Incomplete, "asset"),
        ["no clips"] = (a => a.Clips = null, Incomplete, "asset"),
        ["empty clips"] = (a => a.Clips = [], Incomplete, "asset"),
        ["repeated path"] = (a => a.BonePaths![2] = "Root", RigOrder, "asset"),
        ["missing path"] = (a => a.BonePaths![1] = null, RigOrder, "asset"),
        ["parent is the bone itself"] = (a => a.ParentIndices![2] = 2, RigOrder, "asset"),
        ["parent below -1"] = (a => a.ParentIndices![1] = -2, RigOrder, "asset"),
        ["missing clip"] = (a => a.Clips![1] = null, ClipRange, "asset"),
        ["one frame"] = (a => { a.Clips![1]!.FrameCount = 1; a.Clips[1]!.Poses = a.Clips[1]!.Poses![..Bones]; }, ClipRange, "asset"),
        ["zero duration"] = (a => a.Clips![0]!.Duration = 0f, ClipRange, "asset"),
        ["infinite duration"] = (a => a.Clips![0]!.Duration = float.PositiveInfinity, ClipRange, "asset"),
        ["one pose too few"] = (a => a.Clips![1]!.Poses = a.Clips[1]!.Poses![1..], ClipRange, "asset"),
        ["no poses"] = (a => a.Clips![3]!.Poses = null, ClipRange, "asset"),
        ["zero rotation in the bind pose"] = (a => a.BindPose![1].Rotation = default, BadPose, null),
        ["zero rotation in a clip"] = (a => a.Clips![3]!.Poses![5].Rotation = default, BadPose, null),
        ["tiny rotation"] = (a => a.Clips![0]!.Poses![0].Rotation = new Quaternion(0, 0, 0, 1e-7f), BadPose, null),
        ["rotation whose square overflows"] = (a => a.Clips![0]!.Poses![4].Rotation = new Quaternion(0, 0, 0, 1e20f), BadPose, null),
        ["NaN position"] = (a => a.Clips![1]!.Poses![2].Position.Y = float.NaN, BadPose, null),
        ["infinite scale"] = (a => a.BindPose![2].Scale.Z = float.NegativeInfinity, BadPose, null),
    };

    public static TheoryData<string> Cases => [.. cases.Keys];

    [Fact]
    public void ASoundAssetPasses() => BakedAnimationBatch.Validate(Asset(), 64);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBrokenFieldGivesItsFixedText(string name)
    {
        var (breakIt, text, argument) = cases[name];
        // Asset builds new arrays at every call, so the damage done here does not reach another
        // case.
        var asset = Asset();
        breakIt(asset);
        AssertInvalid(() => BakedAnimationBatch.Validate(asset, 1), text, argument);
    }

    /// <summary>
    /// Each asset carries two faults. Together the two halves fix that the rig is checked before
    /// clip poses, and the bind pose before clip ranges.
    /// </summary>
    [Fact]
    public void TheFirstFaultInOrderIsTheOneReported()
    {
        // A bad clip pose comes after a rig fault and a bad clip range after a bad bind pose.
        var asset = Asset();
        asset.Clips![0]!.Poses![0].Rotation = default;
        asset.ParentIndices![2] = 5;
        AssertInvalid(() => BakedAnimationBatch.Validate(asset, 1), RigOrder, "asset");

        asset = Asset();
        asset.Clips![0]!.Duration = float.NaN;
        asset.BindPose![0].Position.X = float.NaN;
        AssertInvalid(() => BakedAnimationBatch.Validate(asset, 1), BadPose, null);
    }

    [Fact]
    public void ArgumentsAndSizesAreCheckedAsArgumentsAndOverflow()
    {
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => BakedAnimationBatch.Validate(null, 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => BakedAnimationBatch.Validate(Asset(), 0)).ParamName);

        var asset = Asset();
        // int.MaxValue / 2 is 1,073,741,823, and times 3 bones it passes the int range. The same
        // product is reached once through the frame count and once through the capacity, and
        // neither may wrap round to a small size.
        asset.Clips![1]!.FrameCount = int.MaxValue / 2;
        Assert.Throws<OverflowException>(() => BakedAnimationBatch.Validate(asset, 1));
        Assert.Throws<OverflowException>(() => BakedAnimationBatch.Validate(Asset(), int.MaxValue / 2));
    }
}
