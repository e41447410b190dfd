/*
 * Checks how SceneryBlastPatch picks the parts that one hit takes. Each test makes a patch at the
 * origin for a given damage, offers it part boxes with Consider, and reads the result through
 * Count and the indexer, mostly by way of Chosen. A patch is disposed after use. One test also
 * wraps its patch in BlastDispatch.Enter and Leave, whose state limits the patch without being
 * passed to it.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Which parts one hit takes: reach and limit by damage, ranking, the blast's own reach and the count.</summary>
public sealed class SceneryBlastPatchTests
{
    public SceneryBlastPatchTests() => EngineRuntime.Reset();

    // A point-sized part box at distance d along x from the origin.
    private static Bounds At(float d) => new(new Vector3(d, 0f, 0f), Vector3.Zero);

    /// <summary>
    /// Count has to come first, as it says how many indexes may be read. Callers pass 100 as the
    /// remaining parts: 38 % of that is 38, above the highest limit of 10, so the share never cuts
    /// the list here.
    /// </summary>
    private static int[] Chosen(SceneryBlastPatch patch, int remaining)
    {
        var ids = new int[patch.Count(remaining)];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = patch[i];
        }
        return ids;
    }

    /// <summary>
    /// The rows fit a reach of 0.075 × √damage held between 0.28 and 1.65: 25 gives 0.075 × 5 =
    /// 0.375, while 4 would give 0.15 and is raised to 0.28. From 484 on, both reach and limit stay
    /// at their top.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.28f, 1)]
    [InlineData(25f, 0.375f, 3)]
    [InlineData(100f, 0.75f, 5)]
    [InlineData(484f, 1.65f, 10)]
    [InlineData(5000f, 1.65f, 10)]
    public void DamageSetsTheReachAndTheLimit(float damage, float reach, int limit)
    {
        // A part just inside the reach is taken, one just outside is not.
        using (var patch = new SceneryBlastPatch(Vector3.Zero, damage))
        {
            patch.Consider(1, At(reach + 0.002f), false);
            patch.Consider(2, At(reach - 0.002f), false);
            Assert.Equal(new[] { 2 }, Chosen(patch, 100));
        }
        // However many parts are struck, at most the limit are kept, in the order offered.
        using (var patch = new SceneryBlastPatch(Vector3.Zero, damage))
        {
            for (int id = 0; id < 20; id++)
            {
                // At 5 m these lie past the longest reach, so they are kept only because they are
                // offered as struck.
                patch.Consider(id, At(5f), true);
            }
            Assert.Equal(Enumerable.Range(0, limit), Chosen(patch, 100));
        }
    }

    [Fact]
    public void TheStruckPartComesFirstAndTheRestByNearness()
    {
        using var patch = new SceneryBlastPatch(Vector3.Zero, 484f);
        patch.Consider(10, At(1.2f), false);
        patch.Consider(11, At(0.3f), false);
        patch.Consider(12, At(3f), true);
        patch.Consider(13, At(1.7f), false);
        patch.Consider(14, At(0.6f), false);
        patch.Consider(15, At(2f), true);
        // Two struck parts keep their order; 1.7 m is beyond the longest reach.
        Assert.Equal(new[] { 12, 15, 11, 14, 10 }, Chosen(patch, 100));
    }

    [Fact]
    public void TheCentreOfABoxBreaksTiesBetweenBoxesAsNearByTheirFaces()
    {
        using var patch = new SceneryBlastPatch(Vector3.Zero, 100f);
        // Both boxes reach to 0.2 m of the hit; the small one's centre is nearer.
        patch.Consider(1, new Bounds(new Vector3(0.7f, 0f, 0f), new Vector3(1f, 1f, 1f)), false);
        // Half the size comes off the centre: 0.7 − 0.5 and 0.25 − 0.05 both leave 0.2. The second
        // box must win by its centre, as it is offered last.
        patch.Consider(2, new Bounds(new Vector3(0.25f, 0f, 0f), new Vector3(0.1f, 0.1f, 0.1f)), false);
        Assert.Equal(new[] { 2, 1 }, Chosen(patch, 100));
    }

    [Fact]
    public void EqualRanksKeepTheFirstOfferedUpToTheLimit()
    {
        using var patch = new SceneryBlastPatch(Vector3.Zero, 25f);
        for (int id = 0; id < 5; id++)
        {
            patch.Consider(id, At(0.2f), false);
        }
        Assert.Equal(new[] { 0, 1, 2 }, Chosen(patch, 100));
    }

    /// <summary>
    /// The share is rounded up, then capped by the five parts kept: 10 gives 3.8, so 4; 1 gives
    /// 0.38, so 1; 50 gives 19, so 5.
    /// </summary>
    [Theory]
    [InlineData(10, 4)]
    [InlineData(1, 1)]
    [InlineData(6, 3)]
    [InlineData(50, 5)]
    public void TheCountIsAtMostThirtyEightPercentOfWhatRemains(int remaining, int count)
    {
        using var patch = new SceneryBlastPatch(Vector3.Zero, 100f);
        for (int id = 0; id < 5; id++)
        {
            patch.Consider(id, At(0.1f * id), false);
        }
        Assert.Equal(count, patch.Count(remaining));
    }

    [Fact]
    public void NothingReachedCountsNothing()
    {
        using var patch = new SceneryBlastPatch(Vector3.Zero, 484f);
        patch.Consider(1, At(2f), false);
        Assert.Equal(0, patch.Count(10));
    }

    [Fact]
    public void DuringABlastsDeliveryPartsBeyondItsReachAreLeftEvenInsideThePatch()
    {
        // The blast reaches from x = −2 to x = 0.5. Part 1 at 0.4 is inside; part 2 at 0.6 is left
        // out though the patch itself reaches 1.65; part 3 is farther still but struck, so it
        // stays.
        var previous = BlastDispatch.Enter(77, new Vector3(-2f, 0f, 0f), 2.5f);
        try
        {
            using var patch = new SceneryBlastPatch(Vector3.Zero, 484f);
            patch.Consider(1, At(0.4f), false);
            patch.Consider(2, At(0.6f), false);
            patch.Consider(3, At(0.8f), true);
            Assert.Equal(new[] { 3, 1 }, Chosen(patch, 100));
        }
        finally
        {
            // In a finally block, so a failed assertion can't leave this blast in force for later
            // patches.
            BlastDispatch.Leave(previous);
        }
        using var after = new SceneryBlastPatch(Vector3.Zero, 484f);
        after.Consider(2, At(0.6f), false);
        Assert.Equal(new[] { 2 }, Chosen(after, 100));
    }

    [Fact]
    public void PatchesInsideAPatchKeepTheirOwnLists()
    {
        using var outer = new SceneryBlastPatch(Vector3.Zero, 484f);
        outer.Consider(1, At(0.1f), false);
        using (var inner = new SceneryBlastPatch(Vector3.Zero, 484f))
        {
            inner.Consider(9, At(0.1f), false);
        }
        // Made once inner is disposed, so it could take over storage that inner gave back. It must
        // start empty, and what outer is offered next must not show up in it.
        using var reused = new SceneryBlastPatch(Vector3.Zero, 484f);
        outer.Consider(2, At(0.2f), false);
        Assert.Equal(new[] { 1, 2 }, Chosen(outer, 100));
        Assert.Equal(0, reused.Count(10));
    }
}
