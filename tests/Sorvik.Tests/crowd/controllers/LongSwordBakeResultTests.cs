/*
 * Tests the long sword bake result: the shipped content validates, the expected candidate paths
 * and GUIDs agree with the weapon catalogue, and a single fault yields an exact message. Shipped()
 * returns the result together with its fixture, and a Spoiled row supplies a delegate that changes
 * one or the other before Validate runs. Drift and Scale make the faults that sit inside a clip's
 * samples.
 */
using Sorvik.Content;
using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class LongSwordBakeResultTests
{
    /// <summary>
    /// The fixture is returned as well because some faults are made in the bake or the table behind
    /// the result. Candidate lists and bindings are new arrays, so rows can write into them by
    /// index. The names Weapon0 to Weapon6 match no prefab and must still validate.
    /// </summary>
    private static (LongSwordBakeResult Result, SwordBakeFixture Fixture) Shipped()
    {
        var f = SwordBakeFixture.Of(StockRangedRecipeKind.LongSword);
        var result = new LongSwordBakeResult
        {
            Baked = f.Baked,
            HumanPose = f.Table,
            HumanoidRig = f.Family.Rig,
            Controller = f.Family.Controller,
            CanonicalRig = new SceneObject("Rig"),
            CandidateSources = [.. Enumerable.Range(0, LongSwordBakeResult.CandidateCount).Select(i => new SceneObject("Weapon" + i))],
            CandidateSourcePaths = [.. Enumerable.Range(0, LongSwordBakeResult.CandidateCount).Select(LongSwordBakeResult.ExpectedCandidatePath)],
            CandidateSourceGuids = [.. Enumerable.Range(0, LongSwordBakeResult.CandidateCount).Select(LongSwordBakeResult.ExpectedCandidateGuid)],
            SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1",
            PublicationChannels = f.Family.Channels,
            ClipBindings = [.. f.Table.Clips!.Select(c => new LongSwordClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))],
        };
        return (result, f);
    }

    [Fact]
    public void TheShippedBakeBelongsTogether()
    {
        var (result, _) = Shipped();
        result.Validate();
        // The out values are the largest deviations the test accepts: 0.00001, below the 0.00002
        // used in the drift row.
        result.ValidatePublicationCoverage(out float position, out float rotation, out float scale);
        Assert.True(position <= 0.00001f && rotation <= 0.00001f && scale <= 0.00001f);
    }

    [Fact]
    public void TheExpectedCandidatesAreTheSevenPathsWithTheirGuids()
    {
        Assert.Equal("Assets/Weapons/Knight/SM_Wep_Zweihander_01.prefab", LongSwordBakeResult.ExpectedCandidatePath(0));
        Assert.Equal("Assets/Weapons/Knight/SM_Prop_Imperium Variant.prefab", LongSwordBakeResult.ExpectedCandidatePath(6));
        // Compares the result's table with the catalogue, a second source, so a change made to
        // only one of them shows up. The literal GUID below ties both to a fixed value.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(WeaponCatalog.SourceGuidOf(LongSwordBakeResult.ExpectedCandidatePath(i)), LongSwordBakeResult.ExpectedCandidateGuid(i));
        }
        Assert.Equal("6e1befbf34f038f05cffefd2d8a182b5", WeaponCatalog.SourceGuidOf("Assets/Weapons/Knight/SM_Wep_Zweihander_01.prefab"));
        Assert.Equal(7, Enumerable.Range(0, 7).Select(LongSwordBakeResult.ExpectedCandidateGuid).Distinct().Count());
        // Seven candidates make 6 the last index, so 7 is the first one past the end, and -1 the
        // first before the start.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => LongSwordBakeResult.ExpectedCandidatePath(7)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => LongSwordBakeResult.ExpectedCandidateGuid(-1)).ParamName);
    }

    private const string Incomplete = "Incomplete disconnected LongSword authoring output.";
    private const string Candidate = "Missing, reordered or replaced exact LongSword candidate source.";
    private const string Dense = "Incomplete 240 Hz dense LongSword table.";

    /// <summary>
    /// A row holds a name for failure reports, the change, and the expected message. Swapped
    /// candidates move path and GUID together, so the pairs still match and only the order is
    /// wrong. Destroyed objects are still referenced, yet must count as missing. The 960 Hz row
    /// sets the rate in both bake and table: the two then agree, and the long sword's own density
    /// rule has to refuse it. The XOR with 1 flips the lowest bit, which changes the id by one.
    /// </summary>
    public static TheoryData<string, Action<LongSwordBakeResult, SwordBakeFixture>, string> Spoiled => new()
    {
        { "no baked asset", (r, f) => r.Baked = null, Incomplete },
        { "another family's table", (r, f) => r.HumanPose = SwordBakeFixture.Of(StockRangedRecipeKind.ShieldSword2).Table, Incomplete },
        { "a destroyed canonical rig", (r, f) => EngineObject.DestroyImmediate(r.CanonicalRig), Incomplete },
        { "six candidates", (r, f) => r.CandidateSources = r.CandidateSources![..6], Incomplete },
        { "another policy", (r, f) => r.SourcePolicyVersion = "StockRifle.Authored47.PR.v1", Incomplete },
        { "another controller path", (r, f) => f.Baked.SourceController = "Assets/Animations/Katana.controller", Incomplete },
        { "swapped candidates", (r, f) => (r.CandidateSourcePaths![0], r.CandidateSourcePaths[1], r.CandidateSourceGuids![0], r.CandidateSourceGuids[1]) =
            (r.CandidateSourcePaths[1], r.CandidateSourcePaths[0], r.CandidateSourceGuids[1], r.CandidateSourceGuids[0]), Candidate },
        { "a replaced GUID", (r, f) => r.CandidateSourceGuids![5] = WeaponCatalog.SourceGuidOf("Assets/Weapons/Viking/SM_Wep_Axe_02.prefab"), Candidate },
        { "a missing candidate", (r, f) => r.CandidateSources![3] = null, Candidate },
        { "a destroyed candidate", (r, f) => EngineObject.DestroyImmediate(r.CandidateSources![6]), Candidate },
        { "one weapon twice", (r, f) => r.CandidateSources![4] = r.CandidateSources[2], "Duplicate LongSword candidate source." },
        { "fifteen bindings", (r, f) => r.ClipBindings = r.ClipBindings![..15], "Exact LongSword clip bindings required." },
        { "a binding off the table's provenance", (r, f) => r.ClipBindings![12].SourceLocalId ^= 1, "LongSword bindings differ from HumanPose provenance." },
        { "a bind pose one ulp off", (r, f) => f.Baked.BindPose![20].Position.X = MathF.BitIncrement(f.Baked.BindPose[20].Position.X),
            "LongSword tables must share the authored seed." },
        { "a 960 Hz clip", (r, f) => { f.Baked.Clips![9]!.SampleRate = 960f; f.Table.Clips![9]!.SampleRate = 960f; }, Dense },
        { "a short pose array", (r, f) => f.Baked.Clips![4]!.Poses = f.Baked.Clips[4]!.Poses![..^1], Dense },
        { "unpublished drift of 0.00002", (r, f) => Drift(f, 13, new Vector3(0.00002f, 0, 0)),
            "Native LongSword samples require undeclared scale or unowned/root PR publication." },
        { "a non-finite scale", (r, f) => Scale(f, 2, float.NaN), "Nonfinite LongSword scale." },
        { "a scale drift", (r, f) => Scale(f, 2, 1.0001f), "Native LongSword samples require undeclared scale or unowned/root PR publication." },
    };

    /// <summary>
    /// A result is built for each row, so it carries one fault. Validate must throw exactly
    /// InvalidOperationException, since Assert.Throws does not accept a derived type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoiled))]
    public void EachRuleRefusesItsFirstDifference(string what, Action<LongSwordBakeResult, SwordBakeFixture> spoil, string message)
    {
        var (result, fixture) = Shipped();
        spoil(result, fixture);
        var error = Assert.Throws<InvalidOperationException>(result.Validate);
        // Asserting on a condition allows the row's name to be put in front of the message
        // received, which tells at once which fault was caught by another rule.
        Assert.True(error.Message == message, what + ": " + error.Message);
    }

    // One frame of one clip moves an unpublished bone by `delta`.
    internal static void Drift(SwordBakeFixture f, int clip, Vector3 delta)
    {
        // The fixture supplies a bone without publication, so the movement has no channel that
        // could carry it.
        int bone = f.UnpublishedBone();
        var c = f.Baked.Clips![clip]!;
        var poses = (BakedLocalPose[])c.Poses!.Clone();
        // With 58 poses per frame, 58 + bone is that bone in the second frame. The first frame
        // stays clean, so a check of frame 0 alone would not notice.
        poses[58 + bone].Position += delta;
        // The edit was made on a clone, so the previous array keeps its values and only this clip
        // refers to the changed one.
        c.Poses = poses;
    }

    // One frame of one clip scales bone 5 by `value` on x.
    internal static void Scale(SwordBakeFixture f, int clip, float value)
    {
        var c = f.Baked.Clips![clip]!;
        var poses = (BakedLocalPose[])c.Poses!.Clone();
        // Index 63 is bone 5 in the second frame. The value replaces the x scale: NaN must hit the
        // finite check, while 1.0001 is finite and must be refused as undeclared scale.
        poses[58 + 5].Scale.X = value;
        c.Poses = poses;
    }
}
