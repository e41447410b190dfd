/*
 * Checks the validation of a SingleHandSlowBakeResult, which ties a pose table to its candidate
 * weapon sources, clip bindings and publication channels. A fixture builds a valid table and
 * result; the theory then breaks one thing per row and expects the message of the rule concerned.
 * Other tests measure how far unpublished bones may drift and tie the expected candidate guids to
 * their paths. Helpers shared with SingleHandBladeBakeResultTests alter the baked samples.
 */
using System.Security.Cryptography;
using System.Text;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class SingleHandSlowBakeResultTests
{
    /// <summary>
    /// This message answers absent or wrongly sized parts, while Candidate answers six sources that
    /// are present in number but wrong in identity or order.
    /// </summary>
    private const string Incomplete = "Incomplete disconnected SingleHandSlow authoring output.";
    private const string Candidate = "Missing, reordered or replaced exact SingleHandSlow candidate source.";

    public SingleHandSlowBakeResultTests() => EngineRuntime.Reset();

    /// <summary>
    /// Rows hold actions, not built data, so each one acts on the fresh table and result of its own
    /// test case, after the engine reset. A row breaks its rule as narrowly as it can: the crowbar
    /// and pipe row moves source, path and guid together so that the order alone is wrong, the guid
    /// row changes letter case, and the baseline row moves Z by one representable float, which
    /// shows that no tolerance applies there.
    /// </summary>
    public static TheoryData<string, Action<HumanPoseTableFixture.Table, SingleHandSlowBakeResult>, string> BrokenResults => new()
    {
        { "another family's table", (_, r) => r.HumanPose = MeleeFamilyFixture.BladeTable().Asset, Incomplete },
        { "five candidates", (_, r) => r.CandidateSources = r.CandidateSources![..5], Incomplete },
        { "no candidate guids", (_, r) => r.CandidateSourceGuids = null, Incomplete },
        { "no canonical rig", (_, r) => r.CanonicalRig = null, Incomplete },
        { "57 publication channels", (_, r) => r.PublicationChannels = r.PublicationChannels![..57], Incomplete },
        { "a missing candidate", (_, r) => r.CandidateSources![3] = null, Candidate },
        { "a destroyed candidate", (_, r) => EngineObject.DestroyImmediate(r.CandidateSources![5]), Candidate },
        { "crowbar and pipe swapped with their paths and guids", (_, r) =>
            {
                (r.CandidateSources![0], r.CandidateSources[1]) = (r.CandidateSources[1], r.CandidateSources[0]);
                (r.CandidateSourcePaths![0], r.CandidateSourcePaths[1]) = (r.CandidateSourcePaths[1], r.CandidateSourcePaths[0]);
                (r.CandidateSourceGuids![0], r.CandidateSourceGuids[1]) = (r.CandidateSourceGuids[1], r.CandidateSourceGuids[0]);
            }, Candidate },
        { "a replaced guid", (_, r) => r.CandidateSourceGuids![2] = r.CandidateSourceGuids[2]!.ToUpperInvariant(), Candidate },
        { "one weapon twice", (_, r) => r.CandidateSources![4] = r.CandidateSources[1], "Duplicate SingleHandSlow candidate source." },
        { "eleven bindings", (_, r) => r.ClipBindings = r.ClipBindings![1..], "Exact SingleHandSlow clip bindings required." },
        { "a binding off the table's provenance", (_, r) => r.ClipBindings![11] = r.ClipBindings[11] with { BakedClipIndex = 3 },
            "SingleHandSlow bindings differ from HumanPose provenance." },
        { "a baseline one step off", (t, _) => t.Asset.AuthoredBaseline![9].Position.Z = MathF.BitDecrement(t.Asset.AuthoredBaseline[9].Position.Z),
            "SingleHandSlow tables must share the authored seed." },
        { "a 960 Hz clip", (t, _) => Resample(t, 7, 960f), "Incomplete 240 Hz dense SingleHandSlow table." },
        { "drift of 0.00002 on an unpublished bone", (t, _) => SingleHandBladeBakeResultTests.Nudge(t, SingleHandBladeBakeResultTests.Unpublished(t), p => p.Position.Z -= 0.00002f),
            "Native SingleHandSlow samples require undeclared scale or unowned/root PR publication." },
        { "a non-finite scale", (t, _) => SingleHandBladeBakeResultTests.Nudge(t, 30, p => p.Scale.Y = float.NegativeInfinity), "Nonfinite SingleHandSlow scale." },
        { "a non-finite unpublished position", (t, _) => SingleHandBladeBakeResultTests.Nudge(t, SingleHandBladeBakeResultTests.Unpublished(t), p => p.Position.X = float.NaN),
            "Nonfinite unowned SingleHandSlow pose." },
        { "a zero unpublished rotation", (t, _) => SingleHandBladeBakeResultTests.Nudge(t, SingleHandBladeBakeResultTests.Unpublished(t), p => p.Rotation = default),
            "Invalid unpublished SingleHandSlow quaternion." },
    };

    [Fact]
    public void AMatchingResultValidates()
    {
        var result = MeleeFamilyFixture.SlowResult(MeleeFamilyFixture.SlowTable());
        result.Validate();
        // Coverage reports the measured position, rotation and scale deviations through its out
        // values; an untouched table gives exactly zero for each.
        result.ValidatePublicationCoverage(out float position, out float rotation, out float scale);
        Assert.Equal((0f, 0f, 0f), (position, rotation, scale));
    }

    [Fact]
    public void ASmallUnpublishedDriftIsMeasuredAndAllowed()
    {
        var table = MeleeFamilyFixture.SlowTable();
        // The 0.000005 shift passes while the 0.00002 shift in BrokenResults is refused, so the
        // accepted limit lies between them. The measured value is compared as a range because
        // adding so small a number to a float coordinate rounds.
        SingleHandBladeBakeResultTests.Nudge(table, SingleHandBladeBakeResultTests.Unpublished(table), p => p.Position.X += 0.000005f);
        var result = MeleeFamilyFixture.SlowResult(table);
        result.Validate();
        result.ValidatePublicationCoverage(out float position, out _, out float scale);
        Assert.InRange(position, 0.000004f, 0.000006f);
        Assert.Equal(0f, scale);
    }

    [Theory]
    [MemberData(nameof(BrokenResults))]
    public void ABrokenResultFailsAtItsRule(string what, Action<HumanPoseTableFixture.Table, SingleHandSlowBakeResult> breakIt, string message)
    {
        var table = MeleeFamilyFixture.SlowTable();
        var result = MeleeFamilyFixture.SlowResult(table);
        // The break comes after the result is built. Rows that alter only the table still make the
        // result fail, because the result reads the same table objects.
        breakIt(table, result);
        var e = Assert.Throws<InvalidOperationException>(result.Validate);
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    [Fact]
    public void TheCandidateTablesAreTheWeaponSourcesPathsAndTheirGuids()
    {
        for (int i = 0; i < SingleHandSlowBakeResult.CandidateCount; i++)
        {
            string path = SingleHandSlowBakeResult.ExpectedCandidatePath(i);
            // The guid is the first 32 lowercase hex digits, or 16 bytes, of the SHA-256 hash of a
            // fixed prefix followed by the path. Changing a path therefore means changing its guid
            // too.
            string guid = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.weapon-source/" + path)))[..32];
            Assert.Equal(guid, SingleHandSlowBakeResult.ExpectedCandidateGuid(i));
        }
        // The loop only checks paths and guids against each other, so one literal path pins the
        // table itself. Indices 6 and -1 lie just outside the valid 0 to 5.
        Assert.Equal("Assets/Weapons/Viking/SM_Wep_CLUB.prefab", SingleHandSlowBakeResult.ExpectedCandidatePath(5));
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => SingleHandSlowBakeResult.ExpectedCandidatePath(6)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => SingleHandSlowBakeResult.ExpectedCandidateGuid(-1)).ParamName);
    }

    /// <summary>
    /// Sets the rate in both the baked clip and the pose asset's entry for it, so the two records
    /// agree and the 240 Hz rule is what fails. The asset entry is found by its BakedClipIndex,
    /// since its position in the list need not match.
    /// </summary>
    private static void Resample(HumanPoseTableFixture.Table table, int bakedClip, float rate)
    {
        table.Baked!.Clips![bakedClip]!.SampleRate = rate;
        table.Asset.Clips!.First(c => c!.BakedClipIndex == bakedClip)!.SampleRate = rate;
    }
}
