/*
 * Tests HumanPoseRunningBatch.Admit, which decides whether a layered playback can be sampled from
 * the two-clip tables and, if so, returns one phase and one blend. Group and Both build a playback
 * with equal layers, and a test then changes what it is about. The Admit helpers supply the clip
 * numbers and durations, and the shorter one also puts both layer clocks in fast movement.
 * Accepted playbacks are judged by phase and blend, refused ones by the returned reason.
 */
using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Which bolt-rifle playbacks the two-clip running tables can sample: clip A (baked clip 5, 1 s) and clip B
/// (baked clip 7, 1.5 s), both layers in fast movement.
/// </summary>
public sealed class HumanPoseRunningAdmissionTests
{
    private const int ClipA = 5, ClipB = 7;
    private const float DurationA = 1f, DurationB = 1.5f;

    /// <summary>
    /// The refusal cases put 0 and 2 in a clock to mean another state, so they only work while
    /// FastMovementState is neither of these.
    /// </summary>
    private static readonly LayerClock fast = new() { Current = HumanPoseRunningBatch.FastMovementState };

    private static BakedMotionGroup Group(params (int Clip, double Time, float Weight)[] influences) => BakedPoseFixture.Group(influences);

    /// <summary>
    /// Active has to be exactly 1 to be admitted. The next groups and transition fractions are left
    /// at their defaults, which Admit takes as no transition.
    /// </summary>
    private static BakedLayeredPlaybackState Both(BakedMotionGroup group) => new() { LowerCurrent = group, UpperCurrent = group, Active = 1 };

    private static HumanRunningFallback Admit(in BakedLayeredPlaybackState state, out double phase, out float blend) =>
        Admit(state, fast, fast, out phase, out blend);

    private static HumanRunningFallback Admit(in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        out double phase, out float blend) =>
        HumanPoseRunningBatch.Admit(state, lower, upper, ClipA, ClipB, DurationA, DurationB, out phase, out blend);

    [Fact]
    public void BothClipsWeightedAtOnePhaseAreTakenWithClipBsShareAsTheBlend()
    {
        // Clip A is at 0.5 / 1 and clip B at 0.75 / 1.5, so both give phase 0.5. The blend is clip
        // B's weight over the sum: 3 / (1 + 3) = 0.75.
        var state = Both(Group((ClipA, 0.5, 1f), (ClipB, 0.75, 3f)));
        Assert.Equal(HumanRunningFallback.None, Admit(state, out double phase, out float blend));
        Assert.Equal(0.5, phase);
        Assert.Equal(0.75f, blend);

        // One clip alone: its own phase, and the blend says which clip.
        Assert.Equal(HumanRunningFallback.None, Admit(Both(Group((ClipB, 2.25, 2f))), out phase, out blend));
        // 2.25 / 1.5 = 1.5, so the phase is not wrapped into the range 0 to 1.
        Assert.Equal(1.5, phase);
        Assert.Equal(1f, blend);
    }

    [Fact]
    public void LayersAtEqualProportionsAreTheSameLayers()
    {
        var state = Both(Group((ClipA, 0.5, 1f), (ClipB, 0.75, 1f)));
        // Weights 2:2 give clip B the same half share as 1:1, so the layers match although their
        // raw weights differ.
        state.UpperCurrent = Group((ClipA, 0.5, 2f), (ClipB, 0.75, 2f));
        Assert.Equal(HumanRunningFallback.None, Admit(state, out _, out float blend));
        Assert.Equal(0.5f, blend);

        state.UpperCurrent = Group((ClipA, 0.5, 1f), (ClipB, 0.75, 3f));
        Assert.Equal(HumanRunningFallback.DifferentLayers, Admit(state, out _, out _));
        // One ulp in one layer's clip time is enough to separate the layers. The upper layer's two
        // clips no longer share a phase either, yet the layer difference is the reason returned.
        state.UpperCurrent = Group((ClipA, 0.5, 1f), (ClipB, Math.BitIncrement(0.75), 1f));
        Assert.Equal(HumanRunningFallback.DifferentLayers, Admit(state, out _, out _));
        // A clip weighted 0 in both layers may be anywhere.
        state = Both(Group((ClipA, 0.5, 1f), (ClipB, 0.1, 0f)));
        state.UpperCurrent = Group((ClipA, 0.5, 1f), (ClipB, 0.9, 0f));
        Assert.Equal(HumanRunningFallback.None, Admit(state, out _, out _));
    }

    [Fact]
    public void ThePhaseComparisonIsExact()
    {
        // Clip B at 0.8 / 1.5 is about 0.533 against clip A's 0.5. Both layers hold the same
        // group, so the layer comparison passes and the clip phases decide.
        Assert.Equal(HumanRunningFallback.DifferentClipPhase, Admit(Both(Group((ClipA, 0.5, 1f), (ClipB, 0.8, 1f))), out _, out _));
        Assert.Equal(HumanRunningFallback.DifferentClipPhase,
            Admit(Both(Group((ClipA, 0.5, 1f), (ClipB, Math.BitDecrement(0.75), 1f))), out _, out _));
    }

    public static TheoryData<string, HumanRunningFallback> Refusals() => new()
    {
        { "inactive", HumanRunningFallback.Inactive },
        { "active flag 2", HumanRunningFallback.Inactive },
        { "upper snapshot in transition", HumanRunningFallback.StateOrTransition },
        { "lower snapshot in another state", HumanRunningFallback.StateOrTransition },
        { "upper snapshot in another state", HumanRunningFallback.StateOrTransition },
        { "lower transition fraction", HumanRunningFallback.StateOrTransition },
        { "upper next group", HumanRunningFallback.StateOrTransition },
        { "non-zero speed", HumanRunningFallback.UnsupportedClip },
        { "third clip", HumanRunningFallback.UnsupportedClip },
        { "one clip twice", HumanRunningFallback.UnsupportedClip },
        { "no weight", HumanRunningFallback.UnsupportedClip },
        { "negative weight", HumanRunningFallback.UnsupportedClip },
        { "infinite time", HumanRunningFallback.UnsupportedClip },
        { "empty upper group", HumanRunningFallback.UnsupportedClip },
        { "six influences", HumanRunningFallback.UnsupportedClip },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void APlaybackTheTablesDoNotCoverIsRefusedWithItsReason(string change, HumanRunningFallback expected)
    {
        // Unchanged, this playback is admitted, so the refusal comes from the change made in the
        // switch.
        var state = Both(Group((ClipA, 0.5, 1f), (ClipB, 0.75, 1f)));
        var lower = fast;
        var upper = fast;
        switch (change)
        {
            case "inactive": state.Active = 0; break;
            case "active flag 2": state.Active = 2; break;
            case "upper snapshot in transition": upper.InTransition = true; break;
            case "lower snapshot in another state": lower.Current = 0; break;
            case "upper snapshot in another state": upper.Current = 2; break;
            // Even a fraction of 1e-7 counts as a transition; it is not rounded down to zero.
            case "lower transition fraction": state.LowerTransition = 1e-7f; break;
            case "upper next group": state.UpperNext = Group((ClipA, 0.5, 1f)); break;
            case "non-zero speed":
                // Group takes no speed, so this group is built by hand.
                state.UpperCurrent = new BakedMotionGroup { Count = 1, A = new BakedClipInfluence(ClipA, 0.5, 1f, 1f) };
                break;
            // Changing one layer also makes the layers differ. UnsupportedClip is still expected,
            // so a layer's own clips must be checked before the layers are compared.
            case "third clip": state.LowerCurrent = Group((ClipA, 0.5, 1f), (ClipB, 0.75, 1f), (6, 0.5, 1f)); break;
            case "one clip twice": state.LowerCurrent = Group((ClipA, 0.5, 1f), (ClipA, 0.5, 1f)); break;
            case "no weight": state = Both(Group((ClipA, 0.5, 0f), (ClipB, 0.75, 0f))); break;
            case "negative weight": state.LowerCurrent = Group((ClipA, 0.5, -1f), (ClipB, 0.75, 1f)); break;
            case "infinite time": state.UpperCurrent = Group((ClipA, double.PositiveInfinity, 1f)); break;
            case "empty upper group": state.UpperCurrent = default; break;
            // Only the count is raised; no further influences are filled in.
            case "six influences": state.LowerCurrent.Count = 6; break;
            // A Refusals row without a case here would otherwise test an unchanged, admissible
            // playback.
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, Admit(state, lower, upper, out _, out _));
    }

    [Fact]
    public void AZeroWeightInfluenceIsSkippedWhateverClipItNames()
    {
        // Clip 40 is neither table clip and its time is extreme, but with weight 0 it affects
        // neither the admission nor the phase. The blend of 0 means clip A alone.
        var group = Group((ClipA, 0.5, 1f), (40, double.MaxValue, 0f));
        Assert.Equal(HumanRunningFallback.None, Admit(Both(group), out double phase, out float blend));
        Assert.Equal(0.5, phase);
        Assert.Equal(0f, blend);
    }
}
