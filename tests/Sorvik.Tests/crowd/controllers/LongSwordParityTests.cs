/*
 * Checks that the long sword batch controller and the engine animator behave alike on the
 * library's content. One test feeds the same input script to both, turns each batch frame into a
 * SwordFrameTrace and lets SwordParity compare the two traces. The other compares the batch's
 * constants with the engine controller's definition, field by field. Both get their family through
 * ContentBatch, so a change to a constant or to the content has to be made on both sides to keep
 * them passing.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The long sword's batch controller and the engine animator playing the family's controller agree.</summary>
public sealed class LongSwordParityTests
{
    /// <summary>
    /// Builds a one-slot batch from the library's family instead of the fixtures. The bindings
    /// follow the order of the table's clips, and each entry's BakedClipIndex leads to its place in
    /// the bake, so the two orders need not match.
    /// </summary>
    private static LongSwordControllerBatch ContentBatch(out CrowdPoseFamily family)
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.LongSword, out var f, out var error), error);
        family = f!;
        var bindings = family.Table.Clips!.Select(c => new LongSwordClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        return new LongSwordControllerBatch(family.Baked, bindings, 1);
    }

    [Fact]
    public void OneScriptGivesTheSameStatesEventsAndTimesFrameByFrame()
    {
        var walk = new SwordFrame(0f, 1f, 0.3f, false, 0, false);
        var run = new SwordFrame(0.2f, 1f, 0.8f, false, 0, false);
        var idle = new SwordFrame(0f, 0f, 0f, false, 0, false);
        // Walk at 0.3 and run at 0.8 lie on either side of the 0.5 pace threshold. Style 3 is
        // requested from the run and style 6 from the idle, both released early. Style 0 is held
        // much longer, so that the attack can end and start again, and style 7 is held although it
        // matches no attack.
        var script = SwordParity.Script(
            (60, walk), (60, run),
            (10, run with { Attacking = true, AttackStyle = 3 }), (90, run),
            (40, idle), (5, idle with { Attacking = true, AttackStyle = 6 }), (100, walk with { X = -0.1f }),
            (150, idle with { Attacking = true, AttackStyle = 0 }), (60, idle with { Attacking = true, AttackStyle = 7 }), (30, idle));
        var engine = SwordParity.RunEngine(StockRangedRecipeKind.LongSword, script);

        var batch = ContentBatch(out _);
        // Maps state hashes back to enum names so that a mismatch can be read. A hash that is not
        // in the map is printed as its number.
        var hashes = Enumerable.Range(0, LongSwordControllerBatch.StateNames.Count)
            .ToDictionary(s => AnimatorHash.Of(LongSwordControllerBatch.StatePath((LongSwordState)s)), s => ((LongSwordState)s).ToString());
        var names = new List<string>();
        var trace = new List<SwordFrameTrace>();
        foreach (var f in script)
        {
            // Starting from the current record keeps the values a SwordFrame does not carry, such
            // as LocomotionCadence.
            var p = batch.GetParameters(0);
            p.X = f.X;
            p.Y = f.Y;
            p.Magnitude = f.Magnitude;
            p.Attacking = f.Attacking;
            p.AttackStyle = f.AttackStyle;
            p.UseSecondary = f.UseSecondary;
            batch.SetParameters(0, p);
            // The list is reused, so it is emptied before each advance. The trace keeps a joined
            // string, which later clearing does not touch.
            names.Clear();
            batch.AdvanceActor(0, SwordParity.Frame, e => names.Add(e.Data.FunctionName));
            var l = batch.GetLayerSnapshot(0);
            // Outside a transition the destination's hash and time are written as 0, so a value
            // left in the snapshot cannot count as a difference.
            trace.Add(new SwordFrameTrace(AnimatorHash.Of(LongSwordControllerBatch.StatePath(l.Current)), l.InTransition,
                l.InTransition ? AnimatorHash.Of(LongSwordControllerBatch.StatePath(l.Next)) : 0, l.CurrentNormalizedTime,
                l.InTransition ? l.NextNormalizedTime : 0, string.Join(",", names)));
        }
        SwordParity.AssertSame(engine, trace, h => hashes.TryGetValue(h, out var n) ? n : h.ToString());
        // The script reached every kind of moment it was written for.
        Assert.Contains(trace, t => t.Events.Contains("AttackEnd"));
        // Two traces that never left locomotion would also agree. These checks prove that the
        // short style 6 request took hold and that AttackLD was seen on its way out.
        Assert.Contains(trace, t => t.Current == AnimatorHash.Of(LongSwordControllerBatch.StatePath(LongSwordState.AttackThrust2)));
        Assert.Contains(trace, t => t.Current == AnimatorHash.Of(LongSwordControllerBatch.StatePath(LongSwordState.AttackLD)) && t.InTransition);
    }

    /// <summary>
    /// Enum order, StateNames and the layer's state order must be the same, because the rest of the
    /// test uses one index for all three.
    /// </summary>
    [Fact]
    public void TheFamilyConstantsAreTheEngineControllers()
    {
        ContentBatch(out var family);
        var definition = family.Controller.Definition;
        var layer = Assert.Single(definition.Layers);
        Assert.Equal(LongSwordControllerBatch.LayerPath, layer.Name);
        Assert.Equal(LongSwordControllerBatch.ControllerPath, definition.SourcePath);
        Assert.Equal(LongSwordControllerBatch.StateNames[0], layer.DefaultState);
        Assert.Equal(LongSwordControllerBatch.StateNames, layer.States.Select(s => s.Name));
        // Locomotion: radius, cadence, and the clip of each directional child through the slot that takes its weight.
        for (int s = 0; s < 2; s++)
        {
            var state = layer.States[s];
            Assert.Equal(s == 0 ? LongSwordControllerBatch.SlowRadius : LongSwordControllerBatch.FastRadius, state.BlendRadius);
            Assert.Equal("LocomotionCadence", state.SpeedParameter);
            Assert.Equal(1f, state.Speed);
            for (int element = 0; element < 5; element++)
            {
                // The idle in slot 0 serves both states. The other elements use slots 1 to 4 for
                // slow and 5 to 8 for fast movement, so element 3 is slot 3 or slot 7.
                // WeightChildren then turns the element into the index of its blend child.
                int slot = element == 0 ? 0 : s == 0 ? element : element + 4;
                Assert.Equal(LongSwordControllerBatch.ClipNames[slot], state.BlendChildren![LongSwordControllerBatch.WeightChildren[element]]);
            }
        }
        // Action n is state n + 2 and clip n + 9, so the seven actions cover states 2 to 8 and
        // clips 9 to 15.
        for (int action = 0; action < 7; action++)
        {
            var state = layer.States[action + 2];
            Assert.Equal(LongSwordControllerBatch.ClipNames[action + 9], state.Clip);
            Assert.Equal(LongSwordControllerBatch.ActionSpeed, state.Speed);
            // Where keeps the definition's order, and that order is what gives the columns their
            // numbers. It matters because column 0 wins when one advance crosses both exits.
            var exits = layer.Transitions.Where(t => t.From == state.Name && t.ExitTime is not null).ToArray();
            Assert.Equal(2, exits.Length);
            for (int column = 0; column < 2; column++)
            {
                Assert.Equal(LongSwordControllerBatch.StateNames[(int)LongSwordControllerBatch.ExitDestination(action, column)], exits[column].To);
                Assert.Equal(LongSwordControllerBatch.ExitTime(action, column), exits[column].ExitTime);
                Assert.Equal(LongSwordControllerBatch.ExitDuration(action, column), exits[column].Duration);
                Assert.Empty(exits[column].Conditions);
            }
            // Entered from both locomotion states by its own style, over the condition transitions' seconds.
            var entries = layer.Transitions.Where(t => t.To == state.Name).ToArray();
            Assert.Equal(2, entries.Length);
            Assert.All(entries, t => Assert.Equal(LongSwordControllerBatch.TransitionSeconds, t.Duration));
            // Styles are whole numbers, so a threshold half a step lower admits the style itself:
            // action 3 needs AttackStyle greater than 2.5.
            Assert.All(entries, t => Assert.Contains(t.Conditions, c => c.Parameter == "AttackStyle" && c.Mode == ConditionMode.Greater && c.Threshold == action - 0.5f));
        }
        // Selects the pace changes in both directions, since && binds tighter than ||. The prefix
        // match allows for the " 0" at the end of state names.
        Assert.All(layer.Transitions.Where(t => t.To.StartsWith("SlowMovement") && t.From.StartsWith("FastMovement") || t.To.StartsWith("FastMovement") && t.From.StartsWith("SlowMovement")),
            t => Assert.Equal(LongSwordControllerBatch.TransitionSeconds, t.Duration));
        var defaults = LongSwordParameters.Defaults;
        Assert.Equal(defaults.AttackStyle, (int)definition.Parameters.Single(p => p.Name == "AttackStyle").Default);
        Assert.Equal(defaults.LocomotionCadence, definition.Parameters.Single(p => p.Name == "LocomotionCadence").Default);
        Assert.Equal(AnimatorHash.Of("AttackStyle"), LongSwordControllerBatch.AttackStyleHash);
    }
}
