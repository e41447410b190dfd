/*
 * Plays one script on a batch controller and on an engine animator and compares the two after each
 * frame, then compares their event logs at the end. The two play tests build their batch and hand
 * Compare a pair of delegates, one to write the inputs and one to advance and report a Layer, so
 * the comparison itself knows nothing of the batch types. The constant tests read the generated
 * controller definition instead and run nothing. They help to find the cause when the played
 * comparison fails, since a wrong exit time shows there by name.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The single-hand blade and single-hand slow batch controllers, built on the family's generated bake, against
/// the engine animator playing the family's generated controller: one parameter script at 60 frames a second,
/// the same states and transitions in the same frames, the same events in the same frames and order, and the
/// same normalised times. And the constants of the batch controllers are the engine controller's.
/// </summary>
public sealed class SingleHandMeleeParityTests
{
    /// <summary>
    /// Both sides take this same float as their step, so rounding of the step itself can't drive
    /// them apart.
    /// </summary>
    private const float Frame = 1f / 60f;

    public SingleHandMeleeParityTests() => EngineRuntime.Reset();

    /// <summary>What the script asks of a unit in one frame.</summary>
    private readonly record struct Input(float X, float Y, float Magnitude, bool Attacking, int Style);

    /// <summary>One layer's state as both animators report it.</summary>
    private readonly record struct Layer(int Current, bool InTransition, int Next, double CurrentTime, double NextTime, double Progress);

    // Idle, a walk, a run, an attack from the run, running on, a walk, an attack from it, back to idle.
    private static Input Script(int frame, int runStyle, int walkStyle) => frame switch
    {
        < 30 => new(0f, 0f, 0f, false, 0),
        < 120 => new(0.05f, 0.1f, 0.3f, false, 0),
        < 240 => new(0f, 0.5f, 0.8f, false, 0),
        < 243 => new(-0.1f, 0.5f, 0.8f, true, runStyle),
        < 330 => new(-0.1f, 0.5f, 0.8f, false, runStyle),
        < 360 => new(0f, 0.12f, 0.3f, false, runStyle),
        < 363 => new(0f, 0.12f, 0.3f, true, walkStyle),
        < 480 => new(0f, 0.12f, 0.3f, false, walkStyle),
        _ => new(0f, 0f, 0f, false, walkStyle),
    };

    /// <summary>
    /// Ten seconds at 60 frames a second. The last two seconds ask for idle, after the second
    /// attack was requested at 6 s.
    /// </summary>
    private const int Frames = 600;

    /// <summary>
    /// The two styles of a row must differ and must each name an attack, because Compare counts
    /// four visited states, two of locomotion and two attacks.
    /// </summary>
    [Theory]
    [InlineData(6, 5)]
    [InlineData(2, 1)]
    public void TheBladeBatchPlaysAsTheEngineAnimator(int runStyle, int walkStyle)
    {
        var family = Family(StockRangedRecipeKind.SingleHandBlade);
        var bindings = family.Table.Clips!.Select(c => new SingleHandBladeClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var batch = new SingleHandBladeControllerBatch(family.Baked, bindings, 1);
        var heard = new List<(int Frame, string Name)>();
        // The event callback reads this captured variable. It is set before the batch advances, so
        // an event gets the number of the frame that raised it.
        int frame = 0;
        Compare(StockRangedRecipeKind.SingleHandBlade, runStyle, walkStyle,
            input => batch.SetParameters(0, SingleHandBladeParameters.Defaults with
            {
                X = input.X, Y = input.Y, Magnitude = input.Magnitude, Attacking = input.Attacking, AttackStyle = input.Style,
            }),
            f =>
            {
                frame = f;
                batch.AdvanceActor(0, Frame, e => heard.Add((frame, e.Data.FunctionName)));
                var s = batch.GetLayerSnapshot(0);
                // The snapshot's next time is passed on as it is, even outside a transition, while
                // the engine side reports 0 there. The batch must therefore clear it when a
                // transition ends. The progress is divided only during a transition, since 0 / 0
                // would give NaN and fail each comparison.
                return new Layer(AnimatorHash.Of(SingleHandBladeControllerBatch.StatePath(s.Current)), s.InTransition,
                    s.InTransition ? AnimatorHash.Of(SingleHandBladeControllerBatch.StatePath(s.Next)) : 0, s.CurrentNormalizedTime,
                    s.NextNormalizedTime, s.InTransition ? s.TransitionElapsed / s.TransitionDuration : 0);
            },
            heard);
    }

    /// <summary>
    /// The slow family has styles 0 to 2. The two rows between them use all three, and style 1 is
    /// played both from the run and from the walk.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void TheSlowBatchPlaysAsTheEngineAnimator(int runStyle, int walkStyle)
    {
        var family = Family(StockRangedRecipeKind.SingleHandSlow);
        var bindings = family.Table.Clips!.Select(c => new SingleHandSlowClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var batch = new SingleHandSlowControllerBatch(family.Baked, bindings, 1);
        var heard = new List<(int Frame, string Name)>();
        int frame = 0;
        Compare(StockRangedRecipeKind.SingleHandSlow, runStyle, walkStyle,
            input => batch.SetParameters(0, SingleHandSlowParameters.Defaults with
            {
                X = input.X, Y = input.Y, Magnitude = input.Magnitude, Attacking = input.Attacking, AttackStyle = input.Style,
            }),
            f =>
            {
                frame = f;
                batch.AdvanceActor(0, Frame, e => heard.Add((frame, e.Data.FunctionName)));
                var s = batch.GetLayerSnapshot(0);
                // This conversion mirrors the blade's because the two snapshot types are separate.
                // A change to what Layer means has to be made in both.
                return new Layer(AnimatorHash.Of(SingleHandSlowControllerBatch.StatePath(s.Current)), s.InTransition,
                    s.InTransition ? AnimatorHash.Of(SingleHandSlowControllerBatch.StatePath(s.Next)) : 0, s.CurrentNormalizedTime,
                    s.NextNormalizedTime, s.InTransition ? s.TransitionElapsed / s.TransitionDuration : 0);
            },
            heard);
    }

    [Fact]
    public void TheBladeConstantsAreTheEngineControllers()
    {
        var family = Family(StockRangedRecipeKind.SingleHandBlade);
        var layer = family.Controller.Definition.Layers.Single();
        Assert.Equal(SingleHandBladeControllerBatch.LayerPath, layer.Name);
        Assert.Equal(SingleHandBladeControllerBatch.ControllerPath, family.Controller.SourcePath);
        Assert.Equal(SingleHandBladeControllerBatch.StateNames, layer.States.Select(s => s.Name));
        Assert.Equal("SlowMovement", layer.DefaultState);
        CheckLocomotion(layer, SingleHandBladeControllerBatch.SlowRadius, SingleHandBladeControllerBatch.FastRadius,
            SingleHandBladeControllerBatch.WeightChildren, SingleHandBladeControllerBatch.ClipNames, SingleHandBladeControllerBatch.ClipGuids,
            SingleHandBladeControllerBatch.ClipLocalIds);
        // A blade style is turned into a state through its place in the slow order, after the two
        // locomotion states. Style 1 stands at index 2 and so gives state name 4. The same lookup
        // serves the fast order, since a style starts the same attack from either pace.
        CheckConditions(layer, SingleHandBladeControllerBatch.TransitionSeconds, SingleHandBladeControllerBatch.SlowStyleOrder,
            SingleHandBladeControllerBatch.FastStyleOrder, style => SingleHandBladeControllerBatch.StateNames[2 + SingleHandBladeControllerBatch.SlowStyleOrder.ToList().IndexOf(style)]);
        // Attack number i is state i + 2 and clip i + 9: the two locomotion states come first
        // among the states, and the nine locomotion clips come first among the clips.
        for (int attack = 0; attack < 7; attack++)
        {
            var state = layer.States[attack + 2];
            Assert.Equal((SingleHandBladeControllerBatch.ActionSpeed, SingleHandBladeControllerBatch.ClipNames[attack + 9]), (state.Speed, state.Clip));
            // The slow exit has its own time for each attack, while the fast exit has one time for
            // all seven. The lists are compared in order, so the slow exit must also stand first
            // in the definition.
            Assert.Equal(
                [("SlowMovement", SingleHandBladeControllerBatch.SlowExits[attack], SingleHandBladeControllerBatch.SlowBlends[attack]),
                 ("FastMovement", SingleHandBladeControllerBatch.FastExit, SingleHandBladeControllerBatch.FastBlends[attack])],
                Exits(layer, state.Name));
        }
        Assert.Equal(SingleHandBladeParameters.Defaults.AttackStyle, (int)family.Controller.Definition.Parameters.Single(p => p.Name == "AttackStyle").Default);
    }

    [Fact]
    public void TheSlowConstantsAreTheEngineControllers()
    {
        var family = Family(StockRangedRecipeKind.SingleHandSlow);
        var layer = family.Controller.Definition.Layers.Single();
        Assert.Equal(SingleHandSlowControllerBatch.LayerPath, layer.Name);
        Assert.Equal(SingleHandSlowControllerBatch.ControllerPath, family.Controller.SourcePath);
        Assert.Equal(SingleHandSlowControllerBatch.StateNames, layer.States.Select(s => s.Name));
        Assert.Equal("SlowMovement", layer.DefaultState);
        CheckLocomotion(layer, SingleHandSlowControllerBatch.SlowRadius, SingleHandSlowControllerBatch.FastRadius,
            SingleHandSlowControllerBatch.WeightChildren, SingleHandSlowControllerBatch.ClipNames, SingleHandSlowControllerBatch.ClipGuids,
            SingleHandSlowControllerBatch.ClipLocalIds);
        // Here the style is itself the number of the attack, so style 2 is state name 4 and no
        // lookup through the order is needed.
        CheckConditions(layer, SingleHandSlowControllerBatch.TransitionSeconds, SingleHandSlowControllerBatch.SlowStyleOrder,
            SingleHandSlowControllerBatch.FastStyleOrder, style => SingleHandSlowControllerBatch.StateNames[2 + style]);
        for (int attack = 0; attack < 3; attack++)
        {
            var state = layer.States[attack + 2];
            Assert.Equal((SingleHandSlowControllerBatch.ActionSpeed, SingleHandSlowControllerBatch.ClipNames[attack + 9]), (state.Speed, state.Clip));
            // The second argument chooses the destination, 0 for slow movement and 1 for fast
            // movement. Unlike the blade, both exit times are read per attack.
            Assert.Equal(
                [("SlowMovement", SingleHandSlowControllerBatch.ExitTime(attack, 0), SingleHandSlowControllerBatch.ExitDuration(attack, 0)),
                 ("FastMovement", SingleHandSlowControllerBatch.ExitTime(attack, 1), SingleHandSlowControllerBatch.ExitDuration(attack, 1))],
                Exits(layer, state.Name));
        }
        Assert.Equal(SingleHandSlowParameters.Defaults.AttackStyle, (int)family.Controller.Definition.Parameters.Single(p => p.Name == "AttackStyle").Default);
    }

    /// <summary>
    /// The library's own error text becomes the failure message, so a family that can't be made
    /// explains itself before any comparison starts.
    /// </summary>
    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    /// <summary>
    /// The caller's list is filled by the batch's callback during the loop and read only after it.
    /// The inputs go to both sides before either is advanced, as a write between the two would
    /// shift the batch by a frame.
    /// </summary>
    private static void Compare(StockRangedRecipeKind kind, int runStyle, int walkStyle, Action<Input> set, Func<int, Layer> advance,
        List<(int Frame, string Name)> batchEvents)
    {
        var unit = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        var animator = unit.SceneObject.AddComponent<Animator>();
        animator.Avatar = Family(kind).Rig;
        var machine = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: false))!;
        animator.Controller = machine;
        // The log sits on the same scene object as the animator, where the animator's events are
        // delivered.
        var log = unit.SceneObject.AddComponent<EventLog>();
        var visited = new HashSet<int>();
        for (int frame = 0; frame < Frames; frame++)
        {
            var input = Script(frame, runStyle, walkStyle);
            animator.SetFloat("X", input.X);
            animator.SetFloat("Y", input.Y);
            animator.SetFloat("Magnitude", input.Magnitude);
            animator.SetBool("Attacking", input.Attacking);
            animator.SetInteger("AttackStyle", input.Style);
            set(input);
            // The frame is set before the update, because events arrive during it and are stamped
            // with this number.
            log.Frame = frame;
            animator.Update(Frame);
            var cur = animator.GetCurrentAnimatorStateInfo(0);
            bool inTransition = animator.IsInTransition(0);
            var next = animator.GetNextAnimatorStateInfo(0);
            // The engine's next state is read in each frame but used only during a transition.
            // Outside one it is replaced by 0, to match the batch's report.
            var engine = new Layer(cur.FullPathHash, inTransition, inTransition ? next.FullPathHash : 0, cur.NormalizedTime,
                inTransition ? next.NormalizedTime : 0, machine.GetTransitionProgress(0));
            var batch = advance(frame);
            string where = $"frame {frame}: engine {engine}, batch {batch}";
            // States and the transition flag must agree exactly, so a transition that starts one
            // frame late fails at once. The times below get a tolerance of 1e-3 for the different
            // arithmetic of the two sides.
            Assert.True((engine.Current, engine.InTransition, engine.Next) == (batch.Current, batch.InTransition, batch.Next), where);
            Assert.True(Math.Abs(engine.CurrentTime - batch.CurrentTime) <= 1e-3, where);
            Assert.True(Math.Abs(engine.NextTime - batch.NextTime) <= 1e-3, where);
            // The batch's quotient is capped at 1 before it is compared with the engine's
            // progress.
            Assert.True(Math.Abs(engine.Progress - Math.Min(1, batch.Progress)) <= 1e-3, where);
            // Only current states are collected. A state that was merely the target of a
            // transition doesn't count as played until the transition has completed.
            visited.Add(batch.Current);
        }
        // Both locomotion blends and both attacks were played, and each attack reported its three events.
        Assert.Equal(4, visited.Count);
        Assert.Equal(6, batchEvents.Count);
        // Frame, name and order are compared together, so the same events one frame apart don't
        // pass.
        Assert.Equal(log.Heard, batchEvents);
    }

    private static void CheckLocomotion(LayerDefinition layer, float slowRadius, float fastRadius, IReadOnlyList<int> weightChildren,
        IReadOnlyList<string> names, IReadOnlyList<string> guids, IReadOnlyList<long> localIds)
    {
        for (int pace = 0; pace < 2; pace++)
        {
            var state = layer.States[pace];
            // The two paces differ in their blend radius. Both have speed 1 and take their rate
            // from the cadence parameter, which is why the batch has that parameter too.
            Assert.Equal((pace == 0 ? slowRadius : fastRadius, 1f, "LocomotionCadence"), (state.BlendRadius, state.Speed, state.SpeedParameter));
            for (int element = 0; element < 5; element++)
            {
                // Both paces use slot 0 for the idle. The other four elements are slots 1 to 4
                // when slow and 5 to 8 when fast, so element 2 is slot 2 or slot 6.
                int slot = element == 0 || pace == 0 ? element : element + 4;
                // The engine names a clip whose name is not unique by its source identity.
                string child = state.BlendChildren![weightChildren[element]];
                Assert.True(child == names[slot] || child == guids[slot] + ":" + localIds[slot], $"{state.Name} element {element}: {child}");
            }
        }
    }

    private static void CheckConditions(LayerDefinition layer, float seconds, IReadOnlyList<int> slowOrder, IReadOnlyList<int> fastOrder,
        Func<int, string> attackOf)
    {
        foreach (var (from, to, order) in new[] { ("SlowMovement", "FastMovement", slowOrder), ("FastMovement", "SlowMovement", fastOrder) })
        {
            // A transition without an exit time is one that waits on conditions. Those with an
            // exit time are checked through Exits.
            var out_ = layer.Transitions.Where(t => t.From == from && t.ExitTime is null).ToList();
            Assert.All(out_, t => Assert.Equal(seconds, t.Duration));
            // The change of pace first, then the attacks in the authored order of their styles.
            Assert.Equal(to, out_[0].To);
            Assert.Equal(0.5f, out_[0].Conditions.Single().Threshold);
            for (int i = 0; i < order.Count; i++)
            {
                var t = out_[i + 1];
                // A whole style number is tested in the controller through float thresholds, and
                // its lower bound lies one half below it. Style 5 has the bound 4.5, and adding
                // 0.5 gives the 5 back.
                var style = t.Conditions.Single(c => c.Parameter == "AttackStyle" && c.Mode == ConditionMode.Greater);
                Assert.Equal(order[i], (int)MathF.Round(style.Threshold + 0.5f));
                Assert.Equal(attackOf(order[i]), t.To);
            }
            // The loop only looks at the transitions it expects. This count catches an extra one
            // that would stand after them.
            Assert.Equal(order.Count + 1, out_.Count);
        }
    }

    /// <summary>
    /// Keeps the order of the definition, since the callers compare the whole list position by
    /// position.
    /// </summary>
    private static List<(string, float, float)> Exits(LayerDefinition layer, string state) =>
        layer.Transitions.Where(t => t.From == state && t.ExitTime is not null)
            .Select(t => (t.To, t.ExitTime!.Value, t.Duration)).ToList();

    /// <summary>Records the engine animator's events with the frame they fell in.</summary>
    public sealed class EventLog : Component, IAnimationEventReceiver
    {
        public int Frame;

        public List<(int Frame, string Name)> Heard { get; } = new();

        public void OnAnimationEvent(AnimationEvent animationEvent) => Heard.Add((Frame, animationEvent.FunctionName));
    }
}
