/*
 * Plays the same frame-by-frame scripts through the shield-and-sword batch controller and through
 * the engine's animator, and requires the same states, times and events from both. RunBatch turns
 * a script into one trace entry per frame, SwordParity supplies the engine's trace and the
 * comparison, and state paths are hashed so that both sides name states alike. A separate test
 * reads the engine controller's definition and checks the batch's constants against it.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The shield-and-sword batch controller and the engine animator playing the family's controller agree.</summary>
public sealed class ShieldSword2ParityTests
{
    /// <summary>
    /// The bindings are read off the family's own table, and a new batch is made on each call so
    /// that one run cannot leave controller state for the next.
    /// </summary>
    private static ShieldSword2ControllerBatch ContentBatch(out CrowdPoseFamily family)
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.ShieldSword2, out var f, out var error), error);
        family = f!;
        var bindings = family.Table.Clips!.Select(c => new ShieldSword2ClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        return new ShieldSword2ControllerBatch(family.Baked, bindings, 1);
    }

    private static readonly Dictionary<int, string> hashes = Enumerable.Range(0, ShieldSword2ControllerBatch.StateNames.Count)
        .ToDictionary(s => AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath((ShieldSword2State)s)), s => ((ShieldSword2State)s).ToString());

    /// <summary>
    /// A hash outside the table is printed as a number; that covers the 0 a trace holds when there
    /// is no next state.
    /// </summary>
    private static string Name(int hash) => hashes.TryGetValue(hash, out var n) ? n : hash.ToString();

    private static List<SwordFrameTrace> RunBatch(IReadOnlyList<SwordFrame> script)
    {
        var batch = ContentBatch(out _);
        var names = new List<string>();
        var trace = new List<SwordFrameTrace>();
        foreach (var f in script)
        {
            // Starting from the stored parameters keeps the values that a script frame does not
            // carry, the cadence among them.
            var p = batch.GetParameters(0);
            p.X = f.X;
            p.Y = f.Y;
            p.Magnitude = f.Magnitude;
            p.Attacking = f.Attacking;
            p.AttackStyle = f.AttackStyle;
            p.UseSecondary = f.UseSecondary;
            batch.SetParameters(0, p);
            names.Clear();
            batch.AdvanceActor(0, SwordParity.Frame, e => names.Add(e.Data.FunctionName));
            var l = batch.GetLayerSnapshot(0);
            // Next state and time are written as 0 outside a transition, so whatever the snapshot
            // holds there at rest cannot cause a difference.
            trace.Add(new SwordFrameTrace(AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath(l.Current)), l.InTransition,
                l.InTransition ? AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath(l.Next)) : 0, l.CurrentNormalizedTime,
                l.InTransition ? l.NextNormalizedTime : 0, string.Join(",", names)));
        }
        return trace;
    }

    // The shield raised, or a held block released, in each frame around an exit time: whatever request is seen at
    // the start of a frame decides it, and the exit is not taken in that frame.
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(-1, false)]
    public void ARequestInTheFrameOfAnExitWinsOverTheExit(int style, bool blockFirst)
    {
        var idle = new SwordFrame(0f, 0f, 0f, false, 0, false);
        // Style -1 becomes 0 here, so the last row plays the style 0 attack. A block is entered by
        // style 2 without the shield input, since a block held by UseSecondary would not reach an
        // exit.
        var enter = blockFirst ? idle with { Attacking = true, AttackStyle = 2 } : idle with { Attacking = true, AttackStyle = style < 0 ? 0 : style };
        // While waiting, the block keeps Attacking set with style 4: that matches no attack and
        // does not release the block, so the exit is what ends it.
        var wait = blockFirst ? idle with { Attacking = true, AttackStyle = 4 } : idle;
        var request = blockFirst ? idle with { Attacking = style >= 0, AttackStyle = style } : idle with { UseSecondary = true };
        // The frame in which the exit starts when nothing is requested.
        var plain = RunBatch(SwordParity.Script((1, enter), (200, wait)));
        int slow = AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath(ShieldSword2State.SlowMovement));
        int exit = plain.FindIndex(t => t.Current != slow && t.InTransition && t.Next == slow);
        // FindIndex gives -1 when no exit is found, and this bound catches that as well.
        Assert.True(exit > 20);
        for (int frame = exit - 1; frame <= exit + 1; frame++)
        {
            // One entry frame and frame - 1 waiting frames fill indexes 0 to frame - 1, so the
            // request is first seen at index frame.
            var script = SwordParity.Script((1, enter), (frame - 1, wait), (20, request));
            var batch = RunBatch(script);
            // Seen in the exit's own frame or before, the request decides; a frame later the exit has begun.
            Assert.Equal(frame <= exit, batch[frame].Next != slow);
            SwordParity.AssertSame(SwordParity.RunEngine(StockRangedRecipeKind.ShieldSword2, script), batch, Name);
        }
    }

    [Fact]
    public void OneScriptGivesTheSameStatesEventsAndTimesFrameByFrame()
    {
        var walk = new SwordFrame(0f, 1f, 0.3f, false, 0, false);
        var run = new SwordFrame(0.2f, 1f, 0.8f, false, 0, false);
        var idle = new SwordFrame(0f, 0f, 0f, false, 0, false);
        // A 5-frame attack request followed by 80 frames of running lets the attack reach its
        // exit; the 100 frames of style 2 do the same for the block, and style 4 then asks for an
        // attack that matches no state.
        var script = SwordParity.Script(
            (60, walk), (60, run),
            (5, run with { Attacking = true, AttackStyle = 1 }), (80, run),
            (40, walk with { UseSecondary = true }), (30, run with { Magnitude = 0.7f }),
            (20, run with { Attacking = true, AttackStyle = 0 }), (30, run with { UseSecondary = true }),
            (10, idle with { Attacking = true, AttackStyle = 3 }), (80, idle),
            (100, idle with { Attacking = true, AttackStyle = 2 }), (10, idle with { Attacking = true, AttackStyle = 4 }), (30, idle));
        var engine = SwordParity.RunEngine(StockRangedRecipeKind.ShieldSword2, script);
        var trace = RunBatch(script);
        SwordParity.AssertSame(engine, trace, Name);
        // The script reached every kind of moment it was written for.
        int Hash(ShieldSword2State state) => AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath(state));
        // The batch trace alone is searched, as the comparison above has tied it to the engine's.
        Assert.Contains(trace, t => t.Events.Contains("AttackEnd"));
        Assert.Contains(trace, t => t.Current == Hash(ShieldSword2State.AttackR3) && t.Next == Hash(ShieldSword2State.Block));
        Assert.Contains(trace, t => t.Current == Hash(ShieldSword2State.Block) && t.Next == Hash(ShieldSword2State.AttackStab));
        Assert.Contains(trace, t => t.Current == Hash(ShieldSword2State.Block) && t.Next == Hash(ShieldSword2State.FastMovement));
        Assert.Contains(trace, t => t.Current == Hash(ShieldSword2State.Block) && t.Next == Hash(ShieldSword2State.SlowMovement));
    }

    [Fact]
    public void TheFamilyConstantsAreTheEngineControllers()
    {
        ContentBatch(out var family);
        var definition = family.Controller.Definition;
        var layer = Assert.Single(definition.Layers);
        Assert.Equal(ShieldSword2ControllerBatch.LayerPath, layer.Name);
        Assert.Equal(ShieldSword2ControllerBatch.ControllerPath, definition.SourcePath);
        Assert.Equal(ShieldSword2ControllerBatch.StateNames[0], layer.DefaultState);
        Assert.Equal(ShieldSword2ControllerBatch.StateNames, layer.States.Select(s => s.Name));
        string[] names = [.. ShieldSword2ControllerBatch.StateNames];
        for (int s = 0; s < 2; s++)
        {
            var state = layer.States[s];
            Assert.Equal(s == 0 ? ShieldSword2ControllerBatch.SlowRadius : ShieldSword2ControllerBatch.FastRadius, state.BlendRadius);
            Assert.Equal("LocomotionCadence", state.SpeedParameter);
            for (int element = 0; element < 5; element++)
            {
                // Both movements share the idle clip in slot 0; the walk uses slots 1 to 4 and the
                // run 5 to 8, so element 3 of the run is slot 7. WeightChildren turns the batch's
                // element order into the controller's child order.
                int slot = element == 0 ? 0 : s == 0 ? element : element + 4;
                Assert.Equal(ShieldSword2ControllerBatch.ClipNames[slot], state.BlendChildren![ShieldSword2ControllerBatch.WeightChildren[element]]);
            }
        }
        for (int s = 2; s < 6; s++)
        {
            var state = layer.States[s];
            // States 2 to 5 play one clip each, slots 9 to 12, directly after the nine locomotion
            // clips.
            Assert.Equal(ShieldSword2ControllerBatch.ClipNames[s + 7], state.Clip);
            Assert.Equal(s == 5 ? ShieldSword2ControllerBatch.BlockSpeed : ShieldSword2ControllerBatch.AttackSpeed, state.Speed);
            var exits = layer.Transitions.Where(t => t.From == state.Name && t.ExitTime is not null).ToArray();
            Assert.All(exits, t => Assert.Equal(ShieldSword2ControllerBatch.ExitTime, t.ExitTime));
            // The first exit in table order leaves to slow movement over the family's exit seconds.
            Assert.Equal(names[0], exits[0].To);
            Assert.Equal(s == 5 ? ShieldSword2ControllerBatch.BlockExitTransitionSeconds : ShieldSword2ControllerBatch.AttackSlowBlend[s - 2], exits[0].Duration);
            if (s < 5)
            {
                // Both exits of an attack share one exit time, and the duration of the second is
                // checked too. Single then also requires exactly one row from the attack to the
                // block.
                Assert.Equal(ShieldSword2ControllerBatch.AttackFastBlend[s - 2], exits[1].Duration);
                var block = layer.Transitions.Single(t => t.From == state.Name && t.To == names[5]);
                Assert.Equal(ShieldSword2ControllerBatch.SecondaryBlockTransitionSeconds, block.Duration);
            }
        }
        // Durations of the condition transitions by where they run.
        foreach (var t in layer.Transitions.Where(t => t.ExitTime is null))
        {
            int from = Array.IndexOf(names, t.From), to = Array.IndexOf(names, t.To);
            // A row that needs UseSecondary true is tested first because its seconds hold from any
            // source state. SlowMovement to Block takes 0.12 s by that row but 0.25 s by the style
            // 2 row, and the states alone could not tell the two apart.
            bool secondary = t.Conditions.Any(c => c.Parameter == "UseSecondary" && c.Mode == ConditionMode.If);
            float expected = secondary ? ShieldSword2ControllerBatch.SecondaryBlockTransitionSeconds
                : from == 5 && to >= 2 ? ShieldSword2ControllerBatch.BlockAttackTransitionSeconds
                : from == 5 ? ShieldSword2ControllerBatch.BlockReleaseTransitionSeconds
                : ShieldSword2ControllerBatch.LocomotionTransitionSeconds;
            Assert.True(expected == t.Duration, $"{t.From} -> {t.To}: {t.Duration}");
        }
        Assert.Equal(ShieldSword2Parameters.Defaults.AttackStyle, (int)definition.Parameters.Single(p => p.Name == "AttackStyle").Default);
    }
}
