/*
 * Checks which playbacks the layered batch admits, how it refuses the rest, and when its two
 * layers need only one retarget. A test builds a LayeredCohort, gives SetPlayback a state of
 * motion groups plus one clock per layer, directly or through Play and PlayDefault, and then
 * publishes chosen slots to count retarget calls. Admission has to come first, because publishing
 * a selected slot without a current admitted input throws. LogicalClip is tested apart from that,
 * as a mapping from recipe, state, layer and child to a clip number.
 */
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.LayeredPoseFixture;
using Recipe = Sorvik.CrowdAnimation.LayeredHumanPoseBatch.Recipe;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Which playbacks the layered humanoid batch takes: the recipe's clips, clocks and weights exactly, transitions
/// matching their clocks; and when the two layers count as one.
/// </summary>
public sealed class LayeredHumanPoseAdmissionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the static
    /// engine state is reset on both sides of a case and nothing carries over to the next.
    /// </summary>
    public LayeredHumanPoseAdmissionTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData(Recipe.RifleBolt)]
    [InlineData(Recipe.PistolOneArm)]
    [InlineData(Recipe.RevolverSingleBolt)]
    [InlineData(Recipe.RifleMagazine)]
    [InlineData(Recipe.RifleBoltSingleReload)]
    [InlineData(Recipe.PistolMagazine)]
    [InlineData(Recipe.SingleHandBlade)]
    [InlineData(Recipe.RevolverSingle)]
    [InlineData(Recipe.ShieldSword2)]
    [InlineData(Recipe.LongSword)]
    [InlineData(Recipe.SingleHandSlow)]
    [InlineData(Recipe.Shotgun)]
    [InlineData(Recipe.Katana)]
    [InlineData(Recipe.RifleSingleReload)]
    [InlineData(Recipe.Dagger)]
    public void TheSchemaChoosesTheRecipeAndItsDefaultPlaybackIsTaken(Recipe recipe)
    {
        // Only slot 0 of the two is played and selected, so Publish returns 1 and the retarget
        // count below belongs to that one unit.
        using var cohort = new LayeredCohort(recipe, capacity: 2);
        Assert.Equal(recipe, cohort.Batch.PoseRecipe);
        Assert.True(cohort.PlayDefault(0));
        Assert.Equal(1, cohort.Publish([true, false]));
        // Melee layers are one; the two-layer recipes aim on the upper layer.
        Assert.Equal(LayeredHumanPoseBatch.IsMelee(recipe) ? 1 : 2, cohort.Batch.NativeRetargetCalls);
    }

    [Fact]
    public void AnInactivePlaybackIsRefusedWithoutFaulting()
    {
        using var cohort = new LayeredCohort();
        Assert.True(cohort.PlayDefault(0));
        var handle = Handle(0);
        // The default state has Active 0, so the call returns false with a reason, where the
        // mismatches tested below throw. Clocks and recipe are admissible ones, which leaves
        // inactivity as the only cause.
        Assert.False(cohort.Batch.SetPlayback(handle, default, Clock(0, 0), Clock(2, 0), Recipe.RifleMagazine, out var reason));
        Assert.Equal(HumanRunningFallback.Inactive, reason);
        Assert.False(cohort.Batch.IsFaulted);
        // The earlier admission is gone with it.
        var error = Assert.Throws<InvalidOperationException>(() => cohort.Publish([true, false, false, false]));
        Assert.Equal("Full-rifle selection lacks a current admitted input.", error.Message);
        // Admitting the slot again is enough to recover; it needs no retirement or new binding.
        Assert.True(cohort.PlayDefault(0));
        Assert.Equal(1, cohort.Publish([true, false, false, false]));
    }

    private const string RangedState = "Unsupported full-rifle state/clock; dense fallback is not permitted.";
    private const string Contract = "Full-rifle clip/clock/weight contract differs; dense fallback is not permitted.";

    /// <summary>
    /// Each name selects one change to an otherwise admissible playback, and the expected message
    /// shows which check caught it. Keep the names equal to the case labels in the switch below.
    /// </summary>
    [Theory]
    [InlineData("another recipe", "Layer snapshots do not belong to the selected pose recipe.")]
    [InlineData("active 2", "Invalid full-rifle active state.")]
    [InlineData("transition above 1", "Invalid full-rifle transition fraction.")]
    [InlineData("transition NaN", "Invalid full-rifle transition fraction.")]
    [InlineData("transition one ulp off", "Full-rifle transition clock differs.")]
    [InlineData("transition of no duration", "Full-rifle transition clock differs.")]
    [InlineData("next group without a transition", "Unexpected full-rifle next group.")]
    [InlineData("fraction without a transition", "Unexpected full-rifle next group.")]
    [InlineData("action state on the lower layer", RangedState)]
    [InlineData("state above the highest", RangedState)]
    [InlineData("negative clock", RangedState)]
    [InlineData("pistol upper layer moving", RangedState)]
    [InlineData("melee state above the highest", "Unsupported full-body melee state/clock.")]
    [InlineData("four movement influences", "Full-rifle authored group size differs.")]
    [InlineData("two action influences", "Full-rifle authored group size differs.")]
    [InlineData("logical clip index", Contract)]
    [InlineData("time in single precision", Contract)]
    [InlineData("speed", Contract)]
    [InlineData("weight above 1", Contract)]
    [InlineData("action weight below 1", Contract)]
    [InlineData("no weight", "Empty full-rifle motion group.")]
    public void AnyOtherAdmissionFailureFaultsTheWholeBatch(string mutation, string message)
    {
        // Two rules depend on the recipe: the pistol one on what its upper layer may play, the
        // melee one on full-body states. The other cases use RifleMagazine.
        var recipe = mutation switch
        {
            "pistol upper layer moving" => Recipe.PistolOneArm,
            "melee state above the highest" => Recipe.Dagger,
            _ => Recipe.RifleMagazine,
        };
        using var cohort = new LayeredCohort(recipe, capacity: 2);
        // Slot 1 is admitted before slot 0 is given bad input, so the checks at the end can show
        // that the fault reaches a slot that did nothing wrong.
        Assert.True(cohort.PlayDefault(1));
        // State 0 moves on the lower layer and state 2 acts on the upper one. Groups and clocks
        // are built from the same 0.3 and admission compares them, so a case that moves the clock
        // must move the group too, or it would trip a different check.
        var lower = Group(recipe, 0, 0, 0.3);
        var upper = Group(recipe, 2, 1, 0.3);
        var lowerClock = Clock(0, 0.3);
        var upperClock = Clock(2, 0.3);
        var input = recipe;
        var state = Playing(lower, upper);
        switch (mutation)
        {
            case "another recipe": input = Recipe.RifleBolt; break;
            case "active 2": state.Active = 2; break;
            case "transition above 1": state.LowerTransition = 1.5f; break;
            case "transition NaN": state.LowerTransition = float.NaN; break;
            case "transition one ulp off":
            case "transition of no duration":
                // This clock stands for a fraction of exactly 0.25, as the accepted transition in
                // the next test shows. BitIncrement gives the next float, about 0.25000003, and
                // even that is refused, so the comparison has no tolerance. With a duration of 0
                // the fraction 0.25 is refused by the same message.
                lowerClock = Transition(0, 0.3, 0, 0.6);
                if (mutation == "transition of no duration") lowerClock.TransitionDuration = 0;
                state.LowerNext = Group(recipe, 0, 0, 0.6);
                state.LowerTransition = mutation == "transition one ulp off" ? MathF.BitIncrement(0.25f) : 0.25f;
                break;
            // The lower clock still describes no transition, so a next group alone is refused, and
            // so is a fraction alone in the case after it.
            case "next group without a transition": state.LowerNext = Group(recipe, 0, 0, 0.6); break;
            case "fraction without a transition": state.LowerTransition = 0.5f; break;
            case "action state on the lower layer":
                // Group and clock agree on state 2 here; only the layer is wrong for an action.
                state.LowerCurrent = Group(recipe, 2, 1, 0.3);
                lowerClock = Clock(2, 0.3);
                break;
            case "state above the highest":
                // RifleMagazine has a single action clip, so its highest state is 2 and state 3
                // lies just past it. The group is borrowed from state 0 and given a clip by hand.
                state.UpperCurrent = Group(recipe, 0, 0, 0.3);
                state.UpperCurrent.A.Clip = BakedIndex(10);
                upperClock = Clock(3, 0.3);
                break;
            case "negative clock":
                // Group and clock carry the same negative time, so the sign is what gets refused
                // and not a disagreement between them.
                state.LowerCurrent = Group(recipe, 0, 0, -0.3);
                lowerClock = Clock(0, -0.3);
                break;
            case "pistol upper layer moving":
                // The same upper movement is admitted for RifleMagazine in the layer cases further
                // down; PistolOneArm refuses it.
                state.UpperCurrent = Group(recipe, 0, 1, 0.3);
                upperClock = Clock(0, 0.3);
                break;
            case "melee state above the highest":
                // Dagger also ends at state 2. Both layers get the same state 3 group and clock,
                // so the layers do not disagree and the state number is the only thing wrong.
                state.LowerCurrent = state.UpperCurrent = Group(recipe, 2, 0, 0.3);
                state.LowerCurrent.A.Clip = state.UpperCurrent.A.Clip = BakedIndex(10);
                lowerClock = upperClock = Clock(3, 0.3);
                break;
            // Movement groups blend five children and action groups sample one, so a count of 4 or
            // of 2 fails before the clips are compared.
            case "four movement influences": state.LowerCurrent.Count = 4; break;
            case "two action influences": state.UpperCurrent.Count = 2; break;
            // Callers pass baked clip indices, as BakedIndex gives them; the logical number
            // belongs to the batch's own stored copy and is refused as input.
            case "logical clip index": state.LowerCurrent.A.Clip = 0; break;
            // Multiplying by 0.3f instead of the double 0.3 shifts the time by a rounding error
            // only, and that is enough to be refused.
            case "time in single precision": state.LowerCurrent.A.Time = Duration(0) * 0.3f; break;
            // The change is made on the second influence, which shows that the check goes beyond
            // the first.
            case "speed": state.LowerCurrent.B.Speed = 1f; break;
            case "weight above 1": state.LowerCurrent.A.Weight = 1.5f; break;
            // An action has one influence, so its weight must be exactly 1, while movement weights
            // may be fractions.
            case "action weight below 1": state.UpperCurrent.A.Weight = 0.5f; break;
            case "no weight": state.LowerCurrent.A.Weight = 0f; break;
            // A name without a case would otherwise leave the playback unchanged; this makes the
            // test fail with that name.
            default: throw new ArgumentException(mutation);
        }
        var error = Assert.Throws<InvalidOperationException>(
            () => cohort.Batch.SetPlayback(Handle(0), state, lowerClock, upperClock, input, out _));
        Assert.Equal(message, error.Message);
        Assert.True(cohort.Batch.IsFaulted);
        // Slot 1 was admitted and is untouched, yet it can be neither played nor published now,
        // because the fault belongs to the batch and not to a slot.
        var faulted = Assert.Throws<InvalidOperationException>(() => cohort.PlayDefault(1));
        Assert.Equal("Full-rifle owner is faulted.", faulted.Message);
        var publish = Assert.Throws<InvalidOperationException>(() => cohort.Publish([false, true]));
        Assert.Equal("Invalid full-rifle owner/selection.", publish.Message);
        // Retirement still works on a faulted batch so that handlers can be released, but the
        // freed slot cannot be bound again, even with the newer generation 2.
        Assert.True(cohort.Batch.Retire(Handle(1)));
        Assert.Throws<InvalidOperationException>(() => cohort.Batch.Bind(Handle(1, 2)));
    }

    [Fact]
    public void ATransitionExactlyAsItsClockSaysIsTakenWithBothGroups()
    {
        using var cohort = new LayeredCohort();
        var state = Playing(Group(Recipe.RifleMagazine, 0, 0, 0.3), Group(Recipe.RifleMagazine, 2, 1, 0.3));
        // The five weights belong to children 0 to 4, so only child 1 of the fast group counts. It
        // is read back below as influence B.
        state.LowerNext = Group(Recipe.RifleMagazine, 1, 0, 0.6, 0f, 1f, 0f, 0f, 0f);
        state.LowerTransition = 0.25f;
        Assert.True(cohort.Play(0, state, Transition(0, 0.3, 1, 0.6), Clock(2, 0.3)));
        var admitted = cohort.Batch.AdmittedPlayback(0);
        // Stored with logical clips: the fast group's child 1 is clip 5.
        Assert.Equal((0, 5, 9), (admitted.LowerCurrent.A.Clip, admitted.LowerNext.B.Clip, admitted.UpperCurrent.A.Clip));
    }

    [Theory]
    [InlineData(Recipe.RifleBolt, 7)]
    [InlineData(Recipe.RifleMagazine, 7)]
    [InlineData(Recipe.RifleBoltSingleReload, 7)]
    [InlineData(Recipe.RifleSingleReload, 7)]
    [InlineData(Recipe.Shotgun, 7)]
    [InlineData(Recipe.PistolMagazine, 8)]
    [InlineData(Recipe.PistolOneArm, 8)]
    [InlineData(Recipe.RevolverSingle, 8)]
    [InlineData(Recipe.SingleHandBlade, 8)]
    [InlineData(Recipe.Katana, 4)]
    public void TheUpperFastChildFourOfTheRiflesIsClipSeven(Recipe recipe, int clip)
    {
        // The arguments are recipe, state, layer and child. For the rifles child 4 of state 1 is
        // clip 7 on the upper layer but clip 8 on the lower, so the two layers differ whenever
        // that child has weight.
        Assert.Equal(clip, LayeredHumanPoseBatch.LogicalClip(recipe, 1, 1, 4));
        Assert.Equal(recipe == Recipe.Katana ? 4 : 8, LayeredHumanPoseBatch.LogicalClip(recipe, 1, 0, 4));
    }

    [Theory]
    [InlineData(Recipe.RevolverSingle, new[] { 9, 10, 10, 11 })]
    [InlineData(Recipe.RevolverSingleBolt, new[] { 9, 10, 10, 11 })]
    [InlineData(Recipe.RifleBolt, new[] { 9, 10 })]
    [InlineData(Recipe.RifleMagazine, new[] { 9 })]
    [InlineData(Recipe.RifleBoltSingleReload, new[] { 9, 9, 10 })]
    [InlineData(Recipe.Shotgun, new[] { 9, 9, 10 })]
    [InlineData(Recipe.ShieldSword2, new[] { 9, 10, 11, 12 })]
    [InlineData(Recipe.Katana, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(Recipe.Dagger, new[] { 9 })]
    public void ActionStatesSampleTheirRecipesClips(Recipe recipe, int[] clips)
    {
        // States 0 and 1 are movement, so entry i of the array belongs to state i + 2 and the
        // highest state is the length plus 1. RevolverSingle has four entries and ends at state 5,
        // with states 3 and 4 both sampling clip 10.
        Assert.Equal(clips.Length + 1, LayeredHumanPoseBatch.HighestState(recipe));
        for (int i = 0; i < clips.Length; i++)
        {
            Assert.Equal(clips[i], LayeredHumanPoseBatch.LogicalClip(recipe, i + 2, 1, 0));
        }
    }

    [Fact]
    public void TheFastGroupsMapChildrenToTheRunClips()
    {
        // LongSword keeps child 0 on clip 0 and moves children 1 to 4 on to clips 5 to 8. Katana
        // maps its fast children straight to clips 0 to 4, which is why its actions start at clip
        // 5 and not 9.
        Assert.Equal([0, 5, 6, 7, 8], Enumerable.Range(0, 5).Select(c => LayeredHumanPoseBatch.LogicalClip(Recipe.LongSword, 1, 0, c)));
        Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, 5).Select(c => LayeredHumanPoseBatch.LogicalClip(Recipe.Katana, 1, 0, c)));
        Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, 5).Select(c => LayeredHumanPoseBatch.LogicalClip(Recipe.Shotgun, 0, 1, c)));
    }

    /// <summary>
    /// The flag says whether the layers count as one. What matters is the pose that results, so
    /// different inputs may still be equal.
    /// </summary>
    public static TheoryData<string, bool> LayerCases => new()
    {
        { "weights 1:1 against 0.5:0.5", true },
        { "weights 1:1 against 1:0.5", false },
        { "another time", false },
        { "another clip", false },
        { "a zero weight on another child", true },
        { "equal transitions", true },
        { "unequal transitions", false },
        { "both transitions at 1 compare only the next groups", true },
        { "fast child 4 on both layers", false },
        { "fast children 0 to 3 on both layers", true },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void LayersThatBlendTheSamePosesAreRetargetedOnce(string name, bool same)
    {
        const Recipe r = Recipe.RifleMagazine;
        using var cohort = new LayeredCohort(r, capacity: 1);
        // Both layers start with the same group and clock, children 0 and 1 weighted equally, and
        // each case changes only what it needs.
        var lower = Group(r, 0, 0, 0.5, 1f, 1f, 0f, 0f, 0f);
        var upper = lower;
        LayerClock lowerClock = Clock(0, 0.5), upperClock = Clock(0, 0.5);
        var state = Playing(lower, upper);
        switch (name)
        {
            // Weights count by their share of the total: 1:1 and 0.5:0.5 both give halves, while
            // 1:0.5 in the next case gives two thirds and one third.
            case "weights 1:1 against 0.5:0.5": state.UpperCurrent = Group(r, 0, 1, 0.5, 0.5f, 0.5f, 0f, 0f, 0f); break;
            case "weights 1:1 against 1:0.5": state.UpperCurrent = Group(r, 0, 1, 0.5, 1f, 0.5f, 0f, 0f, 0f); break;
            case "another time":
                state.UpperCurrent = Group(r, 0, 1, 0.75, 1f, 1f, 0f, 0f, 0f);
                upperClock = Clock(0, 0.75);
                break;
            case "another clip": state.UpperCurrent = Group(r, 0, 1, 0.5, 1f, 0f, 1f, 0f, 0f); break;
            case "a zero weight on another child":
                // Child 0 is clip 0 in both movement states; the unweighted children differ.
                state.LowerCurrent = Group(r, 0, 0, 0.5, 1f, 0f, 0f, 0f, 0f);
                state.UpperCurrent = Group(r, 1, 1, 0.5, 1f, 0f, 0f, 0f, 0f);
                // The clocks now name different states, 0 and 1, and the layers are still shared,
                // so the state number itself takes no part in the comparison.
                upperClock = Clock(1, 0.5);
                break;
            case "equal transitions":
            case "unequal transitions":
            case "both transitions at 1 compare only the next groups":
                lowerClock = Transition(0, 0.5, 1, 0.2);
                upperClock = Transition(0, name == "both transitions at 1 compare only the next groups" ? 0.9 : 0.5, 1, 0.2);
                // The lower layer stays at the helper's 0.25 while the upper moves on, so the same
                // groups are mixed in different proportions.
                if (name == "unequal transitions") upperClock.TransitionElapsed = 0.5;
                if (name == "both transitions at 1 compare only the next groups")
                {
                    // At a fraction of 1 the current group adds nothing to the pose, so current
                    // times of 0.5 and 0.9 make no difference and the equal next groups decide.
                    lowerClock.TransitionElapsed = upperClock.TransitionElapsed = 1.0;
                    state.UpperCurrent = Group(r, 0, 1, 0.9, 1f, 1f, 0f, 0f, 0f);
                }
                state.LowerNext = Group(r, 1, 0, 0.2, 0f, 1f, 0f, 0f, 0f);
                state.UpperNext = Group(r, 1, 1, 0.2, 0f, 1f, 0f, 0f, 0f);
                // Admission compares the fraction exactly, so it is divided in double and cast to
                // float from the clock's own values instead of being written as a literal.
                state.LowerTransition = (float)(lowerClock.TransitionElapsed / lowerClock.TransitionDuration);
                state.UpperTransition = (float)(upperClock.TransitionElapsed / upperClock.TransitionDuration);
                break;
            case "fast child 4 on both layers":
            case "fast children 0 to 3 on both layers":
                // Child 4 alone gives clip 8 below and clip 7 above. The other four children give
                // the same clips on both layers, and their weights add up to 0.8, which shows that
                // a total of 1 is not required.
                float[] weights = name == "fast child 4 on both layers" ? [0f, 0f, 0f, 0f, 1f] : [0.2f, 0.2f, 0.2f, 0.2f, 0f];
                state.LowerCurrent = Group(r, 1, 0, 0.5, weights);
                state.UpperCurrent = Group(r, 1, 1, 0.5, weights);
                lowerClock = upperClock = Clock(1, 0.5);
                break;
        }
        Assert.True(cohort.Play(0, state, lowerClock, upperClock));
        Assert.Equal(same, cohort.Batch.SharesLayers(0));
        cohort.PublishAll();
        // The sharing decision has to show in the work done: one retarget for a shared pose, two
        // otherwise.
        Assert.Equal(same ? 1 : 2, cohort.Batch.NativeRetargetCalls);
    }
}
