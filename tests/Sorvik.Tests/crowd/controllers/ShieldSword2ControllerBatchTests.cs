/*
 * Drives a one-slot shield-and-sword controller batch through its states and checks transitions,
 * event dispatch, projection, faults and input checks. The usual path is to write parameters,
 * advance by a chosen time, then read the layer snapshot; conditions start a transition at the end
 * of an advance, so a short step comes before looking at it. The attack tests rely on an attack
 * covering one normalized unit a second, so 0.1 s of play is 0.1 of the clip.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using S = Sorvik.CrowdAnimation.Controllers.ShieldSword2State;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class ShieldSword2ControllerBatchTests
{
    private static ShieldSword2ControllerBatch Batch(int capacity = 1) => new(SwordFixtures.ShieldSword2(), SwordFixtures.ShieldSword2Bindings(), capacity);

    private static readonly Action<ShieldSword2Event>? None = null;

    private static ShieldSword2Parameters Params(float magnitude = 0f, bool attacking = false, int style = 0, bool secondary = false)
    {
        var p = ShieldSword2Parameters.Defaults;
        p.Magnitude = magnitude;
        p.Attacking = attacking;
        p.AttackStyle = style;
        p.UseSecondary = secondary;
        return p;
    }

    // Sets the parameters, advances once (a condition fires at its end) and lets the transition it started
    // complete; returns the seconds that transition took.
    private static double Enter(ShieldSword2ControllerBatch batch, ShieldSword2Parameters request, ShieldSword2Parameters after, S expected,
        List<ShieldSword2Event>? events = null)
    {
        batch.SetParameters(0, request);
        batch.AdvanceActor(0, 0.01f, events is null ? None : events.Add);
        var layer = batch.GetLayerSnapshot(0);
        Assert.True(layer.InTransition);
        Assert.Equal(expected, layer.Next);
        // The destination lives under these values once it has settled: an attack gets the request
        // cleared so that it can run to its exit, while a block raised by UseSecondary keeps it
        // set so that the following steps find the shield held.
        batch.SetParameters(0, after);
        batch.AdvanceActor(0, (float)layer.TransitionDuration, events is null ? None : events.Add);
        layer = batch.GetLayerSnapshot(0);
        Assert.Equal(expected, layer.Current);
        Assert.False(layer.InTransition);
        // The destination's clock has run since the transition began, so an attack entered over
        // 0.25 s stands at 0.25 of its clip when this is handed back.
        return layer.CurrentNormalizedTime;
    }

    /// <summary>
    /// Clips 9 to 12 are the R3 attack, the stab, the R7 attack and the block. The edits run from
    /// counts through bindings and clip identity to events: the first leaves the thirteen bindings
    /// alone and grows the asset to sixteen clips, and index 13 is one past the last of thirteen.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset, ShieldSword2ClipBinding[]>, string> BadConstructions => new()
    {
        { "sixteen bindings", (a, b) => a.Clips = [.. a.Clips!, .. a.Clips![..3]], "Require the exact ShieldSword2 controller and thirteen explicit clip bindings." },
        { "wrong GUID", (a, b) => b[12].SourceGuid = b[0].SourceGuid, "Invalid or repeated ShieldSword2 source binding." },
        { "index past the clips", (a, b) => b[0].BakedClipIndex = 13, "Invalid or repeated ShieldSword2 source binding." },
        { "one clip bound twice", (a, b) => b[12].BakedClipIndex = 11, "Invalid or repeated ShieldSword2 source binding." },
        { "stab clip named as its state", (a, b) => a.Clips![10]!.Name = "Sword-Attack-STAB", "ShieldSword2 clip identity, duration or loop policy differs." },
        { "block looping", (a, b) => a.Clips![12]!.Loop = true, "ShieldSword2 clip identity, duration or loop policy differs." },
        { "block without its event", (a, b) => a.Clips![12]!.Events = null, "ShieldSword2 imported callback count differs." },
        { "block with two events", (a, b) => a.Clips![12]!.Events = [.. a.Clips[12]!.Events!, SwordFixtures.Event("EnableDamage", 0.1f)],
            "ShieldSword2 imported callback count differs." },
        { "block enabling damage", (a, b) => a.Clips![12]!.Events![0].FunctionName = "EnableDamage", "Invalid ShieldSword2 imported callback identity or time." },
        { "attack with two EnableDamage", (a, b) => a.Clips![9]!.Events![2].FunctionName = "EnableDamage", "Invalid ShieldSword2 imported callback identity or time." },
        { "attack with another name", (a, b) => a.Clips![11]!.Events![0].FunctionName = "Footstep", "Invalid ShieldSword2 imported callback identity or time." },
        { "attack event past the end", (a, b) => a.Clips![11]!.Events![1].Time = 0.6f, "Invalid ShieldSword2 imported callback identity or time." },
        { "walk with an event", (a, b) => a.Clips![8]!.Events = [SwordFixtures.Event("AttackEnd", 0.1f)], "ShieldSword2 imported callback count differs." },
    };

    [Theory]
    [MemberData(nameof(BadConstructions))]
    public void ConstructionRefusesAnAssetOrBindingThatIsNotTheFamilys(string what, Action<BakedAnimationAsset, ShieldSword2ClipBinding[]> spoil, string message)
    {
        var asset = SwordFixtures.ShieldSword2();
        var bindings = SwordFixtures.ShieldSword2Bindings();
        spoil(asset, bindings);
        var error = Assert.Throws<ArgumentException>(() => new ShieldSword2ControllerBatch(asset, bindings, 1));
        Assert.True(error.Message == message, what + ": " + error.Message);
    }

    [Fact]
    public void StatePathsNameTheSixStates()
    {
        Assert.Equal("UpperBodyLayer.SlowMovement", ShieldSword2ControllerBatch.StatePath(S.SlowMovement));
        Assert.Equal("UpperBodyLayer.Sword-Attack-STAB", ShieldSword2ControllerBatch.StatePath(S.AttackStab));
        Assert.Equal("UpperBodyLayer.SS_Shield_Block_Idle", ShieldSword2ControllerBatch.StatePath(S.Block));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => ShieldSword2ControllerBatch.StatePath((S)6)).ParamName);
    }

    // From slow movement; (state at entry, request) → (destination, seconds); None: nothing starts.
    [Theory]
    [InlineData(0.8f, true, 0, true, S.Block, 0.12f)]
    [InlineData(0.8f, true, 0, false, S.FastMovement, 0.25f)]
    [InlineData(0.3f, true, 0, false, S.AttackR3, 0.25f)]
    [InlineData(0.3f, true, 1, false, S.AttackR7, 0.25f)]
    [InlineData(0.3f, true, 2, false, S.Block, 0.25f)]
    [InlineData(0.3f, true, 3, false, S.AttackStab, 0.25f)]
    [InlineData(0.5f, true, 4, false, null, 0f)]
    [InlineData(0.3f, true, -1, false, null, 0f)]
    [InlineData(0.5f, false, 0, false, null, 0f)]
    public void FromLocomotionTheShieldComesFirstThenPaceThenTheStyle(float magnitude, bool attacking, int style, bool secondary, S? next, float seconds)
    {
        var batch = Batch();
        batch.SetParameters(0, Params(magnitude, attacking, style, secondary));
        // A new batch stands in SlowMovement, so the end of this one step settles the choice. Rows
        // one and two differ in UseSecondary alone: with it Block wins over pace and style,
        // without it magnitude 0.8 picks FastMovement before style 0 is looked at. At 0.5 the pace
        // does not change, and styles 4 and -1 match no state.
        batch.AdvanceActor(0, 0.05f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(next is not null, layer.InTransition);
        if (next is { } n)
        {
            Assert.Equal(n, layer.Next);
            // The duration is a float widened to double, so the expected value is widened the same
            // way; 0.12f as a double is not 0.12, and an exact comparison with the literal would
            // fail.
            Assert.Equal((double)seconds, layer.TransitionDuration);
        }
    }

    [Fact]
    public void RaisingTheShieldDuringAnAttackLetsTheAdvancePlayOnAndSkipsTheExit()
    {
        var batch = Batch();
        Enter(batch, Params(attacking: true, style: 1), Params(), S.AttackR7);
        var events = new List<ShieldSword2Event>();
        // The raised shield is already visible when the step begins and bars the exit at 0.85, yet
        // its own transition waits for the end of the step. That is why the attack's remaining
        // events are still heard and TransitionElapsed is 0.
        batch.SetParameters(0, Params(magnitude: 0.8f, secondary: true));
        // From 0.25 to 0.95: past every event and past the exit at 0.85.
        batch.AdvanceActor(0, 0.7f, events.Add);
        Assert.Equal(["EnableDamage", "DisableDamage", "AttackEnd"], events.Select(e => e.Data.FunctionName));
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.AttackR7, layer.Current);
        Assert.Equal(0.95, layer.CurrentNormalizedTime, 6);
        Assert.Equal(S.Block, layer.Next);
        Assert.Equal(0, layer.TransitionElapsed);
        Assert.Equal((double)0.12f, layer.TransitionDuration);
    }

    [Fact]
    public void AHeldBlockNeverLeavesAndPlaysPastItsClipsEnd()
    {
        var batch = Batch();
        Enter(batch, Params(secondary: true), Params(secondary: true), S.Block);
        var events = new List<ShieldSword2Event>();
        for (int i = 0; i < 30; i++)
        {
            batch.AdvanceActor(0, 0.1f, events.Add);
            Assert.False(batch.GetLayerSnapshot(0).InTransition);
        }
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.Block, layer.Current);
        Assert.True(layer.CurrentNormalizedTime > 3);
        // The clip does not loop, so its event is dispatched once although normalized time goes on
        // past 3.
        var single = Assert.Single(events);
        Assert.Equal("AttackEnd", single.Data.FunctionName);
        var projected = batch.Project(0);
        Assert.Equal(1, projected.Current.Count);
        Assert.Equal(12, projected.Current.A.Clip);
        // The projected time is neither wrapped nor clamped: past 3 lengths of a 0.6 s clip it
        // exceeds 1.8 s.
        Assert.True(projected.Current.A.Time > 0.6 * 3);
    }

    [Theory]
    [InlineData(0.7f, false, 0, S.FastMovement, 0.06f)]
    [InlineData(0.5f, false, 0, S.SlowMovement, 0.06f)]
    [InlineData(0.5f, true, 3, S.AttackStab, 0.05f)]
    [InlineData(0.5f, true, 0, S.AttackR3, 0.05f)]
    [InlineData(0.5f, true, 1, S.AttackR7, 0.05f)]
    public void DroppingTheShieldLeavesTheBlockToAnAttackOrToLocomotion(float magnitude, bool attacking, int style, S next, float seconds)
    {
        var batch = Batch();
        Enter(batch, Params(secondary: true), Params(secondary: true), S.Block);
        // UseSecondary falls back to false here. With Attacking set the style picks the
        // destination over 0.05 s; without it 0.7 leads to FastMovement and 0.5 to SlowMovement,
        // both over 0.06 s.
        batch.SetParameters(0, Params(magnitude, attacking, style));
        batch.AdvanceActor(0, 0.05f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(next, layer.Next);
        Assert.Equal((double)seconds, layer.TransitionDuration);
        if (next == S.AttackStab)
        {
            Assert.Equal("Sword-Attack-R4", SwordFixtures.ShieldSword2().Clips![batch.Project(0).Next.A.Clip]!.Name);
        }
    }

    [Fact]
    public void ABlockEnteredByStyleTwoRunsToItsExitAndTheRequestEntersItAgain()
    {
        var batch = Batch();
        var request = Params(attacking: true, style: 2);
        var states = new List<S>();
        batch.SetParameters(0, request);
        for (int frame = 0; frame < 100; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, None);
            var layer = batch.GetLayerSnapshot(0);
            // During a transition the destination counts as shown. The first step already starts
            // the move to Block at its end, so the list opens with Block and not with
            // SlowMovement.
            var shown = layer.InTransition ? layer.Next : layer.Current;
            if (states.Count == 0 || states[^1] != shown)
            {
                states.Add(shown);
            }
            // Attacking stays true with style 2, which starts neither a release nor an attack, so
            // the block is left by its exit. Back in SlowMovement the same request brings it up
            // again within the 100 frames, about 1.67 s.
            if (layer.Current == S.Block && layer.InTransition)
            {
                Assert.Equal(S.SlowMovement, layer.Next);
                Assert.Equal((double)ShieldSword2ControllerBatch.BlockExitTransitionSeconds, layer.TransitionDuration);
            }
        }
        Assert.Equal([S.Block, S.SlowMovement, S.Block], states);
    }

    [Fact]
    public void AnAttackAlwaysExitsToSlowMovementWhateverTheMagnitude()
    {
        var batch = Batch();
        Enter(batch, Params(attacking: true, style: 0), Params(magnitude: 0.9f), S.AttackR3);
        // From 0.25 the attack meets its exit at 0.85 after 0.6 s, and the other 0.3 s is enough
        // to complete the move to SlowMovement. Magnitude 0.9 has no say in that exit; the short
        // step that follows is what turns it into a start towards FastMovement.
        batch.AdvanceActor(0, 0.9f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.SlowMovement, layer.Current);
        Assert.False(layer.InTransition);
        batch.AdvanceActor(0, 0.01f, None);
        Assert.Equal(S.FastMovement, batch.GetLayerSnapshot(0).Next);
    }

    [Fact]
    public void TheSequenceCountsEventsNobodyHeard()
    {
        var batch = Batch();
        Enter(batch, Params(attacking: true, style: 3), Params(), S.AttackStab);
        batch.AdvanceActor(0, 0.5f, None);
        Assert.Equal(3, batch.GetLayerSnapshot(0).CurrentEventCursor);
        batch.AdvanceActor(0, 0.5f, None);
        var events = new List<ShieldSword2Event>();
        Enter(batch, Params(secondary: true), Params(secondary: true), S.Block, events);
        batch.AdvanceActor(0, 0.5f, events.Add);
        var block = Assert.Single(events);
        // Playing from 0.25 to 0.75 took the stab past its three events with no observer. They
        // still used up numbers 1 to 3, so the first event heard is number 4.
        Assert.Equal(4L, block.Sequence);
        Assert.Equal(S.Block, block.State);
        Assert.Equal(12, block.Clip);
    }

    [Fact]
    public void AnEventOfTheDestinationCarriesTheTransitionFraction()
    {
        var asset = SwordFixtures.ShieldSword2();
        // The R3 attack opens its damage window at 0.1 of the clip, inside the 0.25 s transition into it.
        asset.Clips![9]!.Events![1].Time = 0.1f * 0.55f;
        var batch = new ShieldSword2ControllerBatch(asset, SwordFixtures.ShieldSword2Bindings(), 1);
        batch.SetParameters(0, Params(attacking: true, style: 0));
        batch.AdvanceActor(0, 0.01f, None);
        var events = new List<ShieldSword2Event>();
        batch.AdvanceActor(0, 0.2f, events.Add);
        var e = Assert.Single(events);
        Assert.True(e.TransitionDestination);
        Assert.Equal(S.AttackR3, e.State);
        // The transition starts at 0.01 s and the event lies 0.1 s into it, which gives the weight
        // 0.1 / 0.25 = 0.4 and the time 0.11. The step itself runs on to 0.2 s, so the projection
        // afterwards shows 0.8.
        Assert.Equal(0.1 / 0.25, e.Weight, 5);
        Assert.Equal(0.11, e.SimulationTime, 5);
        Assert.Equal(1, batch.GetLayerSnapshot(0).NextEventCursor);
        Assert.Equal((float)(0.2 / 0.25), batch.Project(0).Transition, 5);
    }

    [Fact]
    public void ANestedAdvanceFaultsTheSlot()
    {
        var batch = Batch();
        Enter(batch, Params(attacking: true, style: 0), Params(), S.AttackR3);
        // The refusal is raised inside the observer and leaves through the outer advance, after
        // which the slot is faulted. From then on SetActive is refused too, until Reset brings
        // back default parameters and an empty snapshot.
        var error = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 0.5f, _ => batch.AdvanceActor(0, 0.1f, None)));
        Assert.Equal("Recursive ShieldSword2 evaluation.", error.Message);
        Assert.True(batch.IsFaulted(0));
        Assert.Equal("Reset a faulted ShieldSword2 actor before reuse.", Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true)).Message);
        batch.Reset(0);
        Assert.Equal(ShieldSword2Parameters.Defaults, batch.GetParameters(0));
        Assert.Equal(default, batch.GetLayerSnapshot(0));
    }

    [Fact]
    public void ParameterWritesUseTheFamilysMessages()
    {
        var batch = Batch();
        Assert.Equal("Finite ShieldSword2 inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => batch.SetParameters(0, Params() with { Y = float.NegativeInfinity })).Message);
        Assert.Equal("Unknown ShieldSword2 float hash.", Assert.Throws<ArgumentException>(() => batch.SetFloat(0, 12345, 1f)).Message);
        // Hashes are looked up by type: AttackHash is refused by the bool setter, and
        // SecondaryHash by the integer getter though the bool setter accepts it.
        Assert.Equal("Unknown ShieldSword2 bool hash.", Assert.Throws<ArgumentException>(() => batch.SetBool(0, ShieldSword2ControllerBatch.AttackHash, true)).Message);
        Assert.Equal("Unknown ShieldSword2 integer hash.", Assert.Throws<ArgumentException>(() => batch.GetInteger(0, ShieldSword2ControllerBatch.SecondaryHash)).Message);
        batch.SetBool(0, ShieldSword2ControllerBatch.SecondaryHash, true);
        Assert.True(batch.GetParameters(0).UseSecondary);
    }
}
