/*
 * Checks that the rifle and pistol magazine bake results accept the committed content and refuse
 * it once a single rule is broken. Parts copies a family's bake and table, Rifle or Pistol wraps
 * them in a complete result, a row's action damages one thing, and Validate must then throw the
 * expected message. The result holds the same objects as its Parts, so damage done through either
 * is seen by Validate. Copies are shallow, so a clip has to be replaced through Parts.Clip or
 * Parts.Resample before its own fields are changed.
 */
using System.Reflection;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The magazine families' bake results over the committed crowd content, each test on private copies of the
/// family's bake and table (the library's own stay untouched) with one field broken.
/// </summary>
public sealed class MagazineBakeResultTests
{
    private const string RifleIncomplete = "Incomplete standalone RifleMagazine authoring output.";
    private const string PistolIncomplete = "Incomplete standalone PistolMagazine authoring output.";

    /// <summary>A family's bake and table, copied so that one of them can be broken.</summary>
    public sealed class Parts
    {
        public Parts(StockRangedRecipeKind kind)
        {
            EngineRuntime.Reset();
            Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
            Family = family!;
            // Copy duplicates only the outer object, so the arrays are rebuilt as well. Otherwise
            // replacing a clip or editing a bind pose would write into the library's arrays. The
            // clip objects themselves stay shared until Clip or Resample copies them.
            Baked = Copy(family!.Baked);
            Baked.Clips = [.. Baked.Clips!];
            Baked.BindPose = [.. Baked.BindPose!];
            Table = Copy(family.Table);
            // The table must point at the copied bake. With the old reference, it and the result
            // would name two different bakes.
            Table.SourceBaked = Baked;
            Table.Clips = [.. Table.Clips!];
            if (kind == StockRangedRecipeKind.PistolMagazine)
            {
                // Every clip of the committed bake is sampled at 240 Hz: the first of the pistol's bake forms.
                Baked.BakeVersion = PistolMagazineBakeResult.LegacyBakeVersion;
            }
        }

        /// <summary>
        /// The library's own family, not a copy. Rig, controller, channels and mask are taken from
        /// it, so tests must replace these on the result and not change them in place.
        /// </summary>
        public CrowdPoseFamily Family { get; }

        public BakedAnimationAsset Baked { get; }

        public HumanPoseRunningAsset Table { get; }

        /// <summary>Replaces clip <paramref name="index"/> of the bake with a copy to break.</summary>
        public BakedAnimationClip Clip(int index) => Baked.Clips![index] = Copy(Baked.Clips[index]!);

        /// <summary>Re-samples clip <paramref name="index"/> of the bake, and its table, at another rate: every
        /// frame a copy of the first, so both stay consistent with each other.</summary>
        public void Resample(int index, float rate, int frames)
        {
            // Clip puts a copy in the bake first, so the rate, frame count and poses set below do
            // not reach the library's clip.
            var clip = Clip(index);
            // Poses are stored frame after frame, BoneCount entries to each, so frame f starts at
            // f * BoneCount.
            var poses = new BakedLocalPose[frames * CanonicalPoseRig.BoneCount];
            for (int f = 0; f < frames; f++)
            {
                Array.Copy(clip.Poses!, 0, poses, f * CanonicalPoseRig.BoneCount, CanonicalPoseRig.BoneCount);
            }
            (clip.SampleRate, clip.FrameCount, clip.Poses) = (rate, frames, poses);
            // The table may list clips in another order than the bake, so its entry is found by
            // the bake index it refers to. If none refers to it, the result is -1 and the next
            // line throws.
            int logical = Array.FindIndex(Table.Clips!, c => c!.BakedClipIndex == index);
            var entry = Table.Clips![logical] = Copy(Table.Clips[logical]!);
            // The table's channels are laid out like the poses, with HumanChannels floats to a
            // frame.
            int stride = CanonicalPoseRig.HumanChannels;
            var channels = new float[frames * stride];
            for (int f = 0; f < frames; f++)
            {
                Array.Copy(entry.Channels!, 0, channels, f * stride, stride);
            }
            (entry.SampleRate, entry.Frames, entry.Channels) = (rate, frames, channels);
        }
    }

    /// <summary>
    /// Copies each public instance property that can be read and written. Values are assigned as
    /// they are, so arrays and nested objects are shared between source and copy, and public fields
    /// are not carried over.
    /// </summary>
    private static T Copy<T>(T source) where T : class, new()
    {
        var copy = new T();
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanRead && property.CanWrite)
            {
                property.SetValue(copy, property.GetValue(source));
            }
        }
        return copy;
    }

    /// <summary>
    /// Builds a result with every required member filled in. It refers to the objects in parts,
    /// which lets a test break parts after this call and still affect the result.
    /// </summary>
    private static RifleMagazineBakeResult Rifle(Parts parts) => new()
    {
        Baked = parts.Baked,
        HumanPose = parts.Table,
        HumanoidRig = parts.Family.Rig,
        Controller = parts.Family.Controller,
        CanonicalRig = new SceneObject("Canonical rig"),
        Garand = new SceneObject("m1_garand"),
        SourcePolicyVersion = CanonicalPoseRig.PublicationPolicy,
        PublicationChannels = parts.Family.Channels,
        UpperBodyMask = parts.Family.UpperMask,
    };

    private static PistolMagazineBakeResult Pistol(Parts parts) => new()
    {
        Baked = parts.Baked,
        HumanPose = parts.Table,
        HumanoidRig = parts.Family.Rig,
        Controller = parts.Family.Controller,
        CanonicalRig = new SceneObject("Canonical rig"),
        ColtModern = new SceneObject("m9_pistol"),
        SourcePolicyVersion = CanonicalPoseRig.PublicationPolicy,
        PublicationChannels = parts.Family.Channels,
        UpperBodyMask = parts.Family.UpperMask,
    };

    /// <summary>
    /// Compares the whole message and requires exactly InvalidOperationException, so a null
    /// reference or index error inside Validate does not pass for a refusal.
    /// </summary>
    private static void AssertFails(Action validate, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(validate).Message);

    /// <summary>
    /// The baseline for the rows below: unbroken copies pass, so a failure there comes from the one
    /// change the row makes.
    /// </summary>
    [Fact]
    public void TheCommittedBakesValidate()
    {
        Rifle(new Parts(StockRangedRecipeKind.RifleMagazine)).Validate();
        Pistol(new Parts(StockRangedRecipeKind.PistolMagazine)).Validate();
    }

    /// <summary>
    /// An action may break the result or the parts. The destroyed Garand is a reference that still
    /// exists yet must count as missing. BitIncrement moves one coordinate to the next float, so
    /// the seed comparison has to be exact. Resample keeps bake and table in step, which leaves the
    /// 960 Hz rate as the thing at fault, and the last row is a single pose short.
    /// </summary>
    public static TheoryData<string, Action<RifleMagazineBakeResult, Parts>> RifleBreaks() => new()
    {
        { RifleIncomplete, (r, _) => r.Baked = null },
        { RifleIncomplete, (r, _) => r.HumanPose = null },
        { RifleIncomplete, (_, p) => p.Table.Schema = HumanPoseRunningAsset.PistolMagazineSchema },
        { RifleIncomplete, (r, _) => r.HumanoidRig = null },
        { RifleIncomplete, (r, _) => r.Controller = null },
        { RifleIncomplete, (r, _) => r.CanonicalRig = null },
        { RifleIncomplete, (r, _) => EngineObject.DestroyImmediate(r.Garand) },
        { RifleIncomplete, (r, _) => r.SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine36.v1" },
        { RifleIncomplete, (_, p) => p.Baked.SourceController = PistolMagazineControllerBatch.ControllerPath },
        { RifleIncomplete, (_, p) => p.Baked.Clips = p.Baked.Clips![..9] },
        { RifleIncomplete, (_, p) => p.Baked.BindPose = p.Baked.BindPose![..57] },
        { "Rifle magazine tables must share the same authored seed.", (_, p) => p.Baked.BindPose![5].Position.X = MathF.BitIncrement(p.Baked.BindPose[5].Position.X) },
        { "Incomplete 240 Hz dense rifle magazine table.", (_, p) => p.Resample(3, 960f, 2081) },
        { "Incomplete 240 Hz dense rifle magazine table.", (_, p) => p.Clip(0).Poses = p.Baked.Clips![0]!.Poses![..^1] },
    };

    [Theory]
    [MemberData(nameof(RifleBreaks))]
    public void ARifleBakeFailsAtTheFirstBrokenRule(string message, Action<RifleMagazineBakeResult, Parts> breakIt)
    {
        var parts = new Parts(StockRangedRecipeKind.RifleMagazine);
        var result = Rifle(parts);
        breakIt(result, parts);
        AssertFails(result.Validate, message);
    }

    /// <summary>
    /// Turning every mask weight w into 1 - w leaves the result complete but in conflict with its
    /// table. The error then comes from the table's checks, and its text must not carry the
    /// RifleMagazine name. The weights go into a new array, so the family's mask is unchanged.
    /// </summary>
    [Fact]
    public void TheTablesOwnChecksPassThrough()
    {
        var parts = new Parts(StockRangedRecipeKind.RifleMagazine);
        var result = Rifle(parts);
        result.UpperBodyMask = [.. result.UpperBodyMask!.Select(w => 1f - w)];
        var error = Assert.Throws<InvalidOperationException>(result.Validate);
        Assert.DoesNotContain("RifleMagazine", error.Message);

    }

    /// <summary>
    /// Parts sets the legacy version, under which the reload clip is refused at 960 Hz although its
    /// data is consistent. The last row adds one pose too many, which must fail just as a missing
    /// one does.
    /// </summary>
    public static TheoryData<string, Action<PistolMagazineBakeResult, Parts>> PistolBreaks() => new()
    {
        { PistolIncomplete, (r, _) => r.ColtModern = null },
        { PistolIncomplete, (_, p) => p.Table.Schema = HumanPoseRunningAsset.RifleMagazineSchema },
        { PistolIncomplete, (_, p) => p.Baked.SourceController = RifleMagazineControllerBatch.ControllerPath },
        { "Pistol magazine tables must share the same authored seed.", (_, p) => p.Baked.BindPose![7].Scale.Z = MathF.BitDecrement(p.Baked.BindPose[7].Scale.Z) },
        { "Unknown PistolMagazine bake version.", (_, p) => p.Baked.BakeVersion = "StockPistolMagazine.Playables.LocalTRS.v3" },
        { "Incomplete versioned Pistol magazine dense table.", (_, p) => p.Resample(PistolMagazineBakeResult.ReloadClipIndex, 960f, 2081) },
        { "Incomplete versioned Pistol magazine dense table.", (_, p) => p.Clip(2).Poses = [.. p.Baked.Clips![2]!.Poses!, default] },
    };

    [Theory]
    [MemberData(nameof(PistolBreaks))]
    public void APistolBakeFailsAtTheFirstBrokenRule(string message, Action<PistolMagazineBakeResult, Parts> breakIt)
    {
        var parts = new Parts(StockRangedRecipeKind.PistolMagazine);
        var result = Pistol(parts);
        breakIt(result, parts);
        AssertFails(result.Validate, message);
    }

    /// <summary>
    /// Under the selective version the same bake fails while its reload clip is still at 240 Hz,
    /// passes once that clip is re-sampled, and fails again when clip 4 follows it.
    /// </summary>
    [Fact]
    public void TheSelectiveBakeWantsItsTenthClipAt960HzAndTheRestAt240()
    {
        var parts = new Parts(StockRangedRecipeKind.PistolMagazine);
        var result = Pistol(parts);
        parts.Baked.BakeVersion = PistolMagazineBakeResult.ReloadSelective960BakeVersion;
        AssertFails(result.Validate, "Incomplete versioned Pistol magazine dense table.");
        // 2081 frames hold 2080 intervals, and 2080 / 960 Hz is about 2.167 s.
        parts.Resample(PistolMagazineBakeResult.ReloadClipIndex, 960f, 2081);
        result.Validate();
        parts.Resample(4, 960f, 2081);
        AssertFails(result.Validate, "Incomplete versioned Pistol magazine dense table.");

        // Clip 4 is now broken in the old parts, so the frame count is tested on new ones. With
        // 2080 frames the rate is right and only the count is one short.
        parts = new Parts(StockRangedRecipeKind.PistolMagazine);
        result = Pistol(parts);
        parts.Baked.BakeVersion = PistolMagazineBakeResult.ReloadSelective960BakeVersion;
        parts.Resample(PistolMagazineBakeResult.ReloadClipIndex, 960f, 2080);
        AssertFails(result.Validate, "Incomplete versioned Pistol magazine dense table.");
    }
}
