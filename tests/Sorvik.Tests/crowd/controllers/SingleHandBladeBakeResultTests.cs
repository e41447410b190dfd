/*
 * Checks the rules a SingleHandBladeBakeResult enforces, by starting from a pair of table and
 * result that passes and changing one thing about it. Tests build the pair from
 * MeleeFamilyFixture, alter the table or the result, then call Validate and compare the exception
 * text. Several tests alter the table after the result was built, so they rely on the result
 * seeing those changes through the objects the two share. Nudge alters a single baked bone pose,
 * while Refine resamples a whole clip on both the baked and the table side.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class SingleHandBladeBakeResultTests
{
    /// <summary>
    /// These texts are compared in full, so rewording one in the validator fails the rows here.
    /// Several rows share a text, and then only the row's name tells which condition was meant.
    /// </summary>
    private const string Incomplete = "Incomplete standalone SingleHandBlade authoring output.";
    private const string Versioned = "Incomplete versioned dense SingleHandBlade table.";
    private const string Coverage = "Native blade samples require undeclared scale or unowned/root PR publication.";

    /// <summary>
    /// xUnit creates a new instance for each fact and theory row, so engine state is reset before
    /// every case.
    /// </summary>
    public SingleHandBladeBakeResultTests() => EngineRuntime.Reset();

    /// <summary>
    /// Each row holds a delegate, so its fixture calls and destroy calls run inside the test, after
    /// the constructor's reset. A row should break one rule only, or another message may surface:
    /// the turned bone is normalized again so that it fails as drift and not as an invalid
    /// quaternion. The baseline row moves one float by a single representable step, which shows
    /// that the seed comparison has no tolerance.
    /// </summary>
    public static TheoryData<string, Action<HumanPoseTableFixture.Table, SingleHandBladeBakeResult>, string> BrokenResults => new()
    {
        { "no bake", (_, r) => r.Baked = null, Incomplete },
        { "another family's table", (_, r) => r.HumanPose = MeleeFamilyFixture.SlowTable().Asset, Incomplete },
        { "no rig description", (_, r) => r.HumanoidRig = null, Incomplete },
        { "no machete", (_, r) => r.Machete = null, Incomplete },
        { "a destroyed machete", (_, r) => EngineObject.DestroyImmediate(r.Machete), Incomplete },
        { "a destroyed canonical rig", (_, r) => EngineObject.DestroyImmediate(r.CanonicalRig), Incomplete },
        { "another policy", (_, r) => r.SourcePolicyVersion = "StockRifle.Authored47.PR.v0", Incomplete },
        { "another controller", (t, _) => t.Baked!.SourceController = SingleHandSlowControllerBatch.ControllerPath, Incomplete },
        { "a missing bind pose bone", (t, _) => t.Baked!.BindPose = t.Baked.BindPose![..57], Incomplete },
        { "no bindings", (_, r) => r.ClipBindings = null, "Exact blade bindings required." },
        { "fifteen bindings", (_, r) => r.ClipBindings = r.ClipBindings![..15], "Exact blade bindings required." },
        { "a binding off the table's provenance", (_, r) => r.ClipBindings![4] = r.ClipBindings[4] with { SourceGuid = r.ClipBindings[0].SourceGuid },
            "Blade bindings differ from actual HumanPose table provenance." },
        { "swapped bindings", (_, r) => (r.ClipBindings![9], r.ClipBindings[10]) = (r.ClipBindings[10], r.ClipBindings[9]),
            "Blade bindings differ from actual HumanPose table provenance." },
        { "a baseline one step off", (t, _) => t.Asset.AuthoredBaseline![5].Scale.Y = MathF.BitIncrement(t.Asset.AuthoredBaseline[5].Scale.Y),
            "Single hand blade tables must share the same authored seed." },
        { "an unknown bake version", (t, _) => t.Baked!.BakeVersion = "Sorvik.Bake240.SingleHandBlade.v1", "Unknown SingleHandBlade bake version." },
        { "a 960 Hz clip under the 240 Hz version", (t, _) => Refine(t, SingleHandBladeBakeResult.R4ClipIndex, 960f, 770), Versioned },
        { "another clip at 960 Hz", (t, _) => Refine(t, 4, 960f, 3), Versioned },
        { "poses short of the frames", (t, _) => t.Baked!.Clips![7]!.Poses = t.Baked.Clips[7]!.Poses![1..], Versioned },
        { "drift of 0.00002 on an unpublished bone", (t, _) => Nudge(t, Unpublished(t), p => p.Position.X += 0.00002f), Coverage },
        { "a scale drift", (t, _) => Nudge(t, 20, p => p.Scale.Z += 0.00002f), Coverage },
        { "a turned unpublished bone", (t, _) => Nudge(t, Unpublished(t), p => p.Rotation = Quaternion.Normalize(p.Rotation + new Quaternion(0.001f, 0, 0, 0))), Coverage },
        { "a non-finite scale", (t, _) => Nudge(t, 20, p => p.Scale.X = float.NaN), "Nonfinite blade scale." },
        { "a non-finite unpublished position", (t, _) => Nudge(t, Unpublished(t), p => p.Position.Y = float.PositiveInfinity), "Nonfinite unowned blade position." },
        { "a zero unpublished rotation", (t, _) => Nudge(t, Unpublished(t), p => p.Rotation = default), "Invalid unpublished blade quaternion." },
    };

    [Fact]
    public void AMatchingResultValidatesUnderBothBakeVersions()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var result = MeleeFamilyFixture.BladeResult(table);
        result.Validate();
        result.ValidatePublicationCoverage(out float position, out float rotation, out float scale);
        Assert.Equal((0f, 0f, 0f), (position, rotation, scale));

        // Version and clip have to change together: the finer clip under the 240 Hz version is
        // rejected, and so is a 240 Hz stab clip under this one.
        table.Baked!.BakeVersion = SingleHandBladeBakeResult.R4Selective960BakeVersion;
        Refine(table, SingleHandBladeBakeResult.R4ClipIndex, 960f, 770);
        result.Validate();
    }

    /// <summary>
    /// Each row misses one of the two requirements: the right frame count at the wrong rate, then
    /// the right rate one frame short. Refine keeps the pose array in step with the frame count, so
    /// array length is not what fails.
    /// </summary>
    [Theory]
    [InlineData(240f, 770)]
    [InlineData(960f, 769)]
    public void TheFinerVersionRequiresItsStabClipAt960HzIn770Frames(float rate, int frames)
    {
        var table = MeleeFamilyFixture.BladeTable();
        table.Baked!.BakeVersion = SingleHandBladeBakeResult.R4Selective960BakeVersion;
        Refine(table, SingleHandBladeBakeResult.R4ClipIndex, rate, frames);
        Assert.Equal(Versioned, Assert.Throws<InvalidOperationException>(MeleeFamilyFixture.BladeResult(table).Validate).Message);
    }

    [Theory]
    [MemberData(nameof(BrokenResults))]
    public void ABrokenResultFailsAtItsRule(string what, Action<HumanPoseTableFixture.Table, SingleHandBladeBakeResult> breakIt, string message)
    {
        var table = MeleeFamilyFixture.BladeTable();
        var result = MeleeFamilyFixture.BladeResult(table);
        breakIt(table, result);
        var e = Assert.Throws<InvalidOperationException>(result.Validate);
        // Assert.True is used so that a failure names the row along with the message that came
        // instead.
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    [Fact]
    public void TheNegatedRotationOfAnUnpublishedBoneIsTheSameRotation()
    {
        var table = MeleeFamilyFixture.BladeTable();
        // Negating all four components, for example (0, 0, 0, 1) to (0, 0, 0, -1), leaves the
        // rotation unchanged, so a component-by-component comparison would wrongly report drift.
        Nudge(table, Unpublished(table), p => p.Rotation = -p.Rotation);
        MeleeFamilyFixture.BladeResult(table).Validate();
    }

    [Fact]
    public void TheHumanoidTablesErrorsPassThrough()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var result = MeleeFamilyFixture.BladeResult(table);
        // The range makes a shortened copy, so table.Channels keeps its full length.
        result.PublicationChannels = table.Channels![..57];
        // The expected text comes from calling the table's own Validate with the same arguments,
        // so this test doesn't depend on its wording.
        var expected = Assert.Throws<InvalidOperationException>(() => table.Asset.Validate(table.Baked, table.Rig, table.Controller, result.PublicationChannels, null));
        Assert.Equal(expected.Message, Assert.Throws<InvalidOperationException>(result.Validate).Message);
    }

    /// <summary>Changes bone <paramref name="bone"/> in the last frame of the first baked clip.</summary>
    internal static void Nudge(HumanPoseTableFixture.Table table, int bone, Action<PoseBox> change)
    {
        var clip = table.Baked!.Clips![0]!;
        // Poses are stored frame after frame, so bone 20 of a 3-frame clip is at 2 * BoneCount +
        // 20. The bone must lie from 0 to BoneCount - 1; -1 would land on the last bone of the
        // frame before.
        int at = (clip.FrameCount - 1) * CanonicalPoseRig.BoneCount + bone;
        var box = new PoseBox { Position = clip.Poses![at].Position, Rotation = clip.Poses[at].Rotation, Scale = clip.Poses[at].Scale };
        change(box);
        clip.Poses[at] = new BakedLocalPose(box.Position, box.Rotation, box.Scale);
    }

    /// <summary>The first bone after the root that the humanoid path does not publish.</summary>
    internal static int Unpublished(HumanPoseTableFixture.Table table) => Array.FindIndex(table.Channels!, 1, c => c == LocalPoseChannels.None);

    /// <summary>
    /// Being a class lets the callback's edits reach Nudge, where a struct would be passed as a
    /// copy. Public fields, unlike properties, allow edits such as p.Position.X += 0.00002f.
    /// </summary>
    internal sealed class PoseBox
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    // The baked clip and its table clip resampled: every frame the bind pose, as the fixture's frames are.
    private static void Refine(HumanPoseTableFixture.Table table, int bakedClip, float rate, int frames)
    {
        var clip = table.Baked!.Clips![bakedClip]!;
        // Copies the first frame before clip.Poses is replaced below.
        var first = clip.Poses![..CanonicalPoseRig.BoneCount];
        var poses = new BakedLocalPose[frames * CanonicalPoseRig.BoneCount];
        for (int f = 0; f < frames; f++)
        {
            first.CopyTo(poses, f * CanonicalPoseRig.BoneCount);
        }
        clip.SampleRate = rate;
        clip.FrameCount = frames;
        clip.Poses = poses;
        // The table clip is looked up by its BakedClipIndex, since its position in the list need
        // not match. Its rate, frame count and channels must follow the baked clip, or the two
        // sides would disagree.
        var logical = table.Asset.Clips!.First(c => c!.BakedClipIndex == bakedClip)!;
        logical.SampleRate = rate;
        logical.Frames = frames;
        logical.Channels = HumanPoseTableFixture.ChannelFrames(frames);
    }
}
