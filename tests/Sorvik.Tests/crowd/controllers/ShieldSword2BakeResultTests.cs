/*
 * Checks that a shield-and-sword bake result accepts a matching set of tables, rig, candidates and
 * bindings, and refuses one that differs in a single place. A helper builds a valid result, a
 * table of edits spoils it, and one theory expects validation to throw the message listed beside
 * the edit. The result holds the fixture's own baked asset and pose table, so an edit may go
 * through either object and validation still meets it.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class ShieldSword2BakeResultTests
{
    /// <summary>
    /// The fixture comes back with the result because some edits reach the baked asset or the table
    /// through it. Bindings are read off the table's clips, so they agree with its provenance from
    /// the start.
    /// </summary>
    private static (ShieldSword2BakeResult Result, SwordBakeFixture Fixture) Shipped()
    {
        var f = SwordBakeFixture.Of(StockRangedRecipeKind.ShieldSword2);
        var result = new ShieldSword2BakeResult
        {
            Baked = f.Baked,
            HumanPose = f.Table,
            HumanoidRig = f.Family.Rig,
            Controller = f.Family.Controller,
            CanonicalRig = new SceneObject("Rig"),
            CandidateSources = [.. Enumerable.Range(0, ShieldSword2BakeResult.CandidateCount).Select(i => new SceneObject("Weapon" + i))],
            SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1",
            PublicationChannels = f.Family.Channels,
            ClipBindings = [.. f.Table.Clips!.Select(c => new ShieldSword2ClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))],
        };
        return (result, f);
    }

    [Fact]
    public void TheShippedBakeBelongsTogether()
    {
        var (result, _) = Shipped();
        result.Validate();
        result.ValidatePublicationCoverage(out float position, out float rotation, out float scale);
        // Validation gives no figures, so the coverage call supplies the drifts to bound. The
        // limit of 0.00001 is half the 0.00002 drift that a row below expects to be refused.
        Assert.True(position <= 0.00001f && rotation <= 0.00001f && scale <= 0.00001f);
    }

    private const string Incomplete = "Incomplete disconnected ShieldSword2 authoring output.";
    private const string Candidate = "Missing exact ShieldSword2 candidate source.";
    private const string Dense = "Incomplete 240 Hz dense ShieldSword2 table.";

    /// <summary>
    /// A row holds a label, an edit and the expected message. The 960 Hz row changes asset and
    /// table together, so the sample rate is the fault and not a disagreement between them; the
    /// bind pose row moves one float to the next representable value, which a comparison with a
    /// tolerance would let through.
    /// </summary>
    public static TheoryData<string, Action<ShieldSword2BakeResult, SwordBakeFixture>, string> Spoiled => new()
    {
        { "no baked asset", (r, f) => r.Baked = null, Incomplete },
        { "another family's table", (r, f) => r.HumanPose = SwordBakeFixture.Of(StockRangedRecipeKind.LongSword).Table, Incomplete },
        { "a destroyed canonical rig", (r, f) => EngineObject.DestroyImmediate(r.CanonicalRig), Incomplete },
        { "nine candidates", (r, f) => r.CandidateSources = r.CandidateSources![..9], Incomplete },
        { "another policy", (r, f) => r.SourcePolicyVersion = "StockRifle.Authored47.PR.v1", Incomplete },
        { "another controller path", (r, f) => f.Baked.SourceController = "Assets/Animations/Katana.controller", Incomplete },
        { "a missing candidate", (r, f) => r.CandidateSources![3] = null, Candidate },
        { "a destroyed candidate", (r, f) => EngineObject.DestroyImmediate(r.CandidateSources![9]), Candidate },
        { "one weapon twice", (r, f) => r.CandidateSources![8] = r.CandidateSources[2], "Duplicate ShieldSword2 candidate source." },
        { "twelve bindings", (r, f) => r.ClipBindings = r.ClipBindings![..12], "Exact ShieldSword2 clip bindings required." },
        { "a binding off the table's provenance", (r, f) => r.ClipBindings![12].SourceGuid = r.ClipBindings[11].SourceGuid, "ShieldSword2 bindings differ from HumanPose provenance." },
        { "a bind pose one ulp off", (r, f) => f.Baked.BindPose![20].Position.X = MathF.BitIncrement(f.Baked.BindPose[20].Position.X),
            "ShieldSword2 tables must share the authored seed." },
        { "a 960 Hz clip", (r, f) => { f.Baked.Clips![12]!.SampleRate = 960f; f.Table.Clips![12]!.SampleRate = 960f; }, Dense },
        { "a short pose array", (r, f) => f.Baked.Clips![4]!.Poses = f.Baked.Clips[4]!.Poses![..^1], Dense },
        { "unpublished drift of 0.00002", (r, f) => Drift(f, 12, new Vector3(0.00002f, 0, 0)),
            "Native ShieldSword2 samples require undeclared scale or unowned/root PR publication." },
        { "a non-finite scale", (r, f) => Scale(f, 2, float.NaN), "Nonfinite ShieldSword2 scale." },
        { "a scale drift", (r, f) => Scale(f, 2, 1.0001f), "Native ShieldSword2 samples require undeclared scale or unowned/root PR publication." },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void EachRuleRefusesItsFirstDifference(string what, Action<ShieldSword2BakeResult, SwordBakeFixture> spoil, string message)
    {
        var (result, fixture) = Shipped();
        spoil(result, fixture);
        var error = Assert.Throws<InvalidOperationException>(result.Validate);
        // Several rows share a message, so the label is put into the failure text to tell which
        // edit was at work.
        Assert.True(error.Message == message, what + ": " + error.Message);
    }

    private static void Drift(SwordBakeFixture f, int clip, Vector3 delta) => LongSwordBakeResultTests.Drift(f, clip, delta);

    private static void Scale(SwordBakeFixture f, int clip, float value) => LongSwordBakeResultTests.Scale(f, clip, value);
}
