/*
 * Builds complete bake results for the two revolver families from the pose library, spoils one
 * thing in a result and expects Validate to throw the message of the matching rule. The theory
 * data holds delegates, so a mutation runs inside its own test on a result built for that test.
 * The library's bakes and tables are reached by reference, which is why the copy helpers stand
 * between a mutation and the content. A separate theory calls the channel and mask check directly
 * on cloned arrays.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The revolver bake results over the generated content: whole, they validate; each rule refuses one mutated field.
/// The content's assets are shared by every test, so each mutation works on copies of what it changes.
/// </summary>
public sealed class RevolverBakeResultTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes the class once per test case, so the engine runtime is reset both
    /// before and after each case and scene objects built here do not carry over.
    /// </summary>
    public RevolverBakeResultTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        // The library's own error becomes the assertion message when the family cannot be loaded.
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    private static RevolverSingleBakeResult Revolver()
    {
        var family = Family(StockRangedRecipeKind.RevolverSingle);
        var clips = family.Baked.Clips!;
        // Table clips are placed by their BakedClipIndex, so that entry i of the source clip, GUID
        // and local id arrays describes entry i of Baked.Clips. The table's own order may differ.
        // A bake clip with no table entry would leave a null here and fail in the Select calls
        // below.
        var byBaked = new HumanPoseRunningClip[clips.Length];
        foreach (var c in family.Table.Clips!)
        {
            byBaked[c!.BakedClipIndex] = c;
        }
        return new RevolverSingleBakeResult
        {
            Baked = family.Baked,
            HumanPose = family.Table,
            HumanoidRig = family.Rig,
            Controller = family.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            WesternRevolver = new SceneObject("WesternRevolver"),
            SourceClips = byBaked.Select(c => c.SourceClip).ToArray(),
            SourceGuids = byBaked.Select(c => c.SourceGuid).ToArray(),
            SourceLocalIds = byBaked.Select(c => c.SourceLocalId).ToArray(),
            SourcePolicyVersion = RevolverSingleBakeResult.PolicyVersion,
            PublicationChannels = family.Channels,
            UpperBodyMask = family.UpperMask,
        };
    }

    /// <summary>
    /// Same construction for the bolt family, with its own weapon object and policy version and
    /// without the source clip, GUID and local id arrays.
    /// </summary>
    private static RevolverSingleBoltBakeResult BoltRevolver()
    {
        var family = Family(StockRangedRecipeKind.RevolverSingleBolt);
        return new RevolverSingleBoltBakeResult
        {
            Baked = family.Baked,
            HumanPose = family.Table,
            HumanoidRig = family.Rig,
            Controller = family.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            Webley = new SceneObject("Webley"),
            SourcePolicyVersion = RevolverSingleBoltBakeResult.PolicyVersion,
            PublicationChannels = family.Channels,
            UpperBodyMask = family.UpperMask,
        };
    }

    // A shallow copy of the bake with its own clip array, so one clip can be replaced without touching the content.
    private static BakedAnimationAsset CopyBake(BakedAnimationAsset a) => new()
    {
        BonePaths = a.BonePaths, ParentIndices = a.ParentIndices, BindPose = a.BindPose, Clips = (BakedAnimationClip?[])a.Clips!.Clone(),
        SourceCharacter = a.SourceCharacter, SourceHumanoidRig = a.SourceHumanoidRig, SourceController = a.SourceController, BakeVersion = a.BakeVersion,
    };

    /// <summary>
    /// Poses and Events are still the content's own arrays; replace them on the copy rather than
    /// writing into them.
    /// </summary>
    private static BakedAnimationClip CopyClip(BakedAnimationClip c) => new()
    {
        Name = c.Name, Duration = c.Duration, SampleRate = c.SampleRate, Loop = c.Loop, FrameCount = c.FrameCount, Poses = c.Poses, Events = c.Events,
    };

    /// <summary>
    /// The baseline for the fault tests: unspoiled results pass, so a refusal there comes from the
    /// mutation.
    /// </summary>
    [Fact]
    public void TheGeneratedRevolverBakeResultsValidate()
    {
        Revolver().Validate();
        BoltRevolver().Validate();
    }

    /// <summary>
    /// The message is that of the first rule to fail. A destroyed CanonicalRig counts as missing
    /// although the reference is not null, and a table from the other family fails because it
    /// belongs to another bake. Cutting the GUIDs to 11 leaves them one short of the clips. The
    /// duplicate row copies both GUID and local id from entry 2 to entry 6, so both values stay
    /// filled in and just the pair repeats.
    /// </summary>
    public static TheoryData<string, Action<RevolverSingleBakeResult>> RevolverFaults => new()
    {
        { "Incomplete standalone RevolverSingle authoring output.", r => r.WesternRevolver = null },
        { "Incomplete standalone RevolverSingle authoring output.", r => EngineObject.DestroyImmediate(r.CanonicalRig) },
        { "Incomplete standalone RevolverSingle authoring output.", r => r.SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v2" },
        { "Incomplete standalone RevolverSingle authoring output.", r => r.HumanPose = Family(StockRangedRecipeKind.RevolverSingleBolt).Table },
        { "Incomplete standalone RevolverSingle authoring output.", r => r.SourceGuids = r.SourceGuids![..11] },
        { "Incomplete standalone RevolverSingle authoring output.", r => r.UpperBodyMask = null },
        { "RevolverSingle tables must share the same authored seed.", r => OneUlpOffBindPose(r) },
        { "Incomplete actual 240 Hz source clip/table identity.", r => r.SourceLocalIds = WithEntry(r.SourceLocalIds!, 3, 0L) },
        { "Incomplete actual 240 Hz source clip/table identity.", r => r.SourceGuids = WithEntry(r.SourceGuids!, 3, "") },
        { "Incomplete actual 240 Hz source clip/table identity.", r => r.SourceClips = WithEntry(r.SourceClips!, 4, r.SourceClips![5]) },
        { "Duplicate dense diagnostic source identity.", r => { r.SourceGuids = WithEntry(r.SourceGuids!, 6, r.SourceGuids![2]); r.SourceLocalIds = WithEntry(r.SourceLocalIds!, 6, r.SourceLocalIds![2]); } },
    };

    /// <summary>
    /// Returns a changed clone and leaves the given array as it was; the caller has to assign the
    /// result back.
    /// </summary>
    private static T[] WithEntry<T>(T[] values, int index, T value)
    {
        var copy = (T[])values.Clone();
        copy[index] = value;
        return copy;
    }

    private static void OneUlpOffBindPose(RevolverSingleBakeResult r)
    {
        // Bind pose and baseline are one seed: a bind pose one ulp off on a bone breaks it.
        var bake = CopyBake(r.Baked!);
        // CopyBake still shares BindPose with the content, so the array is cloned before it is
        // written.
        var bind = (BakedLocalPose[])bake.BindPose!.Clone();
        // BitIncrement moves to the next larger float, the smallest possible change, so the
        // comparison of the seeds must be exact with no tolerance.
        bind[7].Position.X = MathF.BitIncrement(bind[7].Position.X);
        bake.BindPose = bind;
        r.Baked = bake;
        // The table names its own bake; point a copy of it at this one so the table rule is not the one that fails.
        r.HumanPose = TableFor(r.HumanPose!, bake);
    }

    /// <summary>
    /// Changes the sample rate of clip 2 and nothing else: duration, frame count and poses stay as
    /// baked for the old rate.
    /// </summary>
    private static void Rate960(RevolverSingleBakeResult r)
    {
        var bake = CopyBake(r.Baked!);
        var clip = CopyClip(bake.Clips![2]!);
        clip.SampleRate = 960f;
        bake.Clips[2] = clip;
        r.Baked = bake;
        r.HumanPose = TableFor(r.HumanPose!, bake);
    }

    /// <summary>
    /// Shallow copy of the table that names another bake. MemberwiseClone is protected, hence the
    /// reflection. All fields except SourceBaked still point at the content's data, so do not write
    /// into its arrays.
    /// </summary>
    private static HumanPoseRunningAsset TableFor(HumanPoseRunningAsset table, BakedAnimationAsset bake)
    {
        var copy = (HumanPoseRunningAsset)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(table, null)!;
        copy.SourceBaked = bake;
        return copy;
    }

    [Theory]
    [MemberData(nameof(RevolverFaults))]
    public void TheRevolverBakeResultRefusesEachBrokenRule(string message, Action<RevolverSingleBakeResult> spoil)
    {
        var result = Revolver();
        spoil(result);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(result.Validate).Message);
    }

    [Fact]
    public void A960HzClipIsRefusedUnderThe240HzVersion()
    {
        // The table's coverage check meets the rate first; either way the recipe is refused.
        var result = Revolver();
        Rate960(result);
        Assert.Throws<InvalidOperationException>(result.Validate);
        // The bolt family gets the same treatment on clip 11. Its table is pointed at the changed
        // bake too, so the refusal does not come from a table that names a different bake.
        var bolt = BoltRevolver();
        var b = CopyBake(bolt.Baked!);
        var c = CopyClip(b.Clips![11]!);
        c.SampleRate = 960f;
        b.Clips[11] = c;
        bolt.Baked = b;
        bolt.HumanPose = TableFor(bolt.HumanPose!, b);
        Assert.Throws<InvalidOperationException>(bolt.Validate);
    }

    /// <summary>
    /// Each row breaks one property and keeps the other two: one millisecond longer, no human
    /// motion, or the loop flag flipped. The name stays the same, so a matching name is not enough.
    /// </summary>
    [Theory]
    [InlineData(0.001f, true, true)]
    [InlineData(0f, false, true)]
    [InlineData(0f, true, false)]
    public void ASourceClipOfAnotherLengthLoopOrMotionIsRefused(float longer, bool humanMotion, bool sameLoop)
    {
        var result = Revolver();
        var source = result.SourceClips![1]!;
        result.SourceClips = WithEntry(result.SourceClips, 1, EngineClip(source.Name, source.Duration + longer, sameLoop ? source.Loop : !source.Loop, humanMotion));
        Assert.Equal("Incomplete actual 240 Hz source clip/table identity.", Assert.Throws<InvalidOperationException>(result.Validate).Message);
    }

    private static AnimationClip EngineClip(string name, float duration, bool loop, bool humanMotion)
    {
        var clip = HumanPoseTableFixture.LooseClip(name, duration, loop);
        HumanPoseTableFixture.SetHumanMotion(clip, humanMotion);
        return clip;
    }

    /// <summary>
    /// Both arrays are indexed by bone: c holds the published channels, m the upper-body weight.
    /// The last five rows upset the authored set one bone at a time: dropping a spine weight,
    /// publishing and weighting another spine bone, unpublishing a bone outside the spine,
    /// publishing an unpublished bone without a weight, and publishing bone 0. The search for an
    /// unpublished bone starts at 1 because bone 0 has its own row.
    /// </summary>
    public static TheoryData<string, Action<LocalPoseChannels[], float[]>> MaskFaults => new()
    {
        { "Equipment mask exceeds the authored spine subtree.", (c, m) => { int k = Outside(c); m[k] = 1f; } },
        { "Unsupported dense diagnostic channel or mask.", (c, m) => m[Array.IndexOf(m, 1f)] = 0.5f },
        { "Unsupported dense diagnostic channel or mask.", (c, m) => c[Array.IndexOf(c, LocalPoseChannels.Position | LocalPoseChannels.Rotation)] = LocalPoseChannels.Position },
        { "Require authored47 base PR and spine35 upper PR.", (c, m) => m[Array.IndexOf(m, 1f)] = 0f },
        { "Require authored47 base PR and spine35 upper PR.", (c, m) => { int k = UnpublishedSpine(c); c[k] = LocalPoseChannels.Position | LocalPoseChannels.Rotation; m[k] = 1f; } },
        { "Require authored47 base PR and spine35 upper PR.", (c, m) => c[Outside(c)] = LocalPoseChannels.None },
        { "Require authored47 base PR and spine35 upper PR.", (c, m) => c[Array.IndexOf(c, LocalPoseChannels.None, 1)] = LocalPoseChannels.Position | LocalPoseChannels.Rotation },
        { "Require authored47 base PR and spine35 upper PR.", (c, m) => c[0] = LocalPoseChannels.Position | LocalPoseChannels.Rotation },
    };

    /// <summary>
    /// Bone paths by bone index, used by the two searches below. They cover bones 1 to 57, leaving
    /// out the root, and First throws if no bone fits.
    /// </summary>
    private static string[] Paths => Family(StockRangedRecipeKind.RevolverSingle).Baked.BonePaths!.Select(p => p!).ToArray();

    // A published bone outside the spine subtree.
    private static int Outside(LocalPoseChannels[] c) =>
        Enumerable.Range(1, 57).First(k => c[k] != LocalPoseChannels.None && !Paths[k].StartsWith("Root/Hips/Spine_01", StringComparison.Ordinal));

    // An unpublished bone of the spine subtree (a finger tip or helper the rig leaves to its parent).
    private static int UnpublishedSpine(LocalPoseChannels[] c) =>
        Enumerable.Range(1, 57).First(k => c[k] == LocalPoseChannels.None && Paths[k].StartsWith("Root/Hips/Spine_01", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(MaskFaults))]
    public void TheRevolverChannelAndMaskRulesRefuseEachBrokenBone(string message, Action<LocalPoseChannels[], float[]> spoil)
    {
        var family = Family(StockRangedRecipeKind.RevolverSingle);
        var channels = (LocalPoseChannels[])family.Channels.Clone();
        var mask = (float[])family.UpperMask!.Clone();
        // The untouched clones must pass first; otherwise the refusal after the mutation would
        // prove nothing.
        RevolverSingleBakeResult.ValidateChannelsAndMask(family.Baked.BonePaths!, channels, mask);
        spoil(channels, mask);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => RevolverSingleBakeResult.ValidateChannelsAndMask(family.Baked.BonePaths!, channels, mask)).Message);
    }

    /// <summary>
    /// The last row lowers one scale component by a single float step and points the table copy at
    /// the changed bake, so the seed rule is the one that answers.
    /// </summary>
    public static TheoryData<string, Action<RevolverSingleBoltBakeResult>> BoltFaults => new()
    {
        { "Incomplete standalone RevolverSingleBolt authoring output.", r => r.Webley = null },
        { "Incomplete standalone RevolverSingleBolt authoring output.", r => r.HumanoidRig = null },
        { "Incomplete standalone RevolverSingleBolt authoring output.", r => r.HumanPose = Family(StockRangedRecipeKind.RevolverSingle).Table },
        { "Incomplete standalone RevolverSingleBolt authoring output.", r => r.SourcePolicyVersion = null },
        { "Revolver tables must share the same authored seed.", r => { var b = CopyBake(r.Baked!); var bind = (BakedLocalPose[])b.BindPose!.Clone(); bind[3].Scale.Y = MathF.BitDecrement(bind[3].Scale.Y); b.BindPose = bind; r.Baked = b; r.HumanPose = TableFor(r.HumanPose!, b); } },
    };

    [Theory]
    [MemberData(nameof(BoltFaults))]
    public void TheBoltRevolverBakeResultRefusesEachBrokenRule(string message, Action<RevolverSingleBoltBakeResult> spoil)
    {
        var result = BoltRevolver();
        spoil(result);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(result.Validate).Message);
    }
}
