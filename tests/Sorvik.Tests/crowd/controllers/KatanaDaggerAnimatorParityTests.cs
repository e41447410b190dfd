/*
 * Runs two machines side by side: an engine Animator with its controller from AnimationLibrary,
 * and a batch controller bound to the same family's baked clips. Script gives the parameters for a
 * frame; both machines take them, step by Frame and are reduced to a Sample, while their events
 * become strings of one common form. Compare checks the two histories once the loop is over. The
 * two constants tests play nothing: they read the engine's layer definition and hold the batch's
 * tables against it entry by entry.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The katana and dagger batch controllers, built on the generated bakes, against the engine animator playing the
/// same family's controller: one parameter script at 60 frames a second gives the same states and transitions in
/// the same frames, the same events in the same frames and order, and normalized times within 1e-3. The
/// controllers' constants are the engine controller's.
/// </summary>
public sealed class KatanaDaggerAnimatorParityTests
{
    /// <summary>
    /// Seconds per step, handed to both machines as the very same float so that rounding of the
    /// step cannot set them apart.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Collects the engine's events as text in the form the batch observers build, so the two lists
    /// can be compared as they are.
    /// </summary>
    private sealed class EventRecorder : Component, IAnimationEventReceiver
    {
        public readonly List<string> Seen = [];
        /// <summary>
        /// Number of the running frame, set by the test before each Update. Inside this class it
        /// hides the outer Frame constant, which is a duration.
        /// </summary>
        public int Frame;

        public void OnAnimationEvent(AnimationEvent animationEvent) => Seen.Add($"{Frame}:{animationEvent.FunctionName}@{animationEvent.Time}");
    }

    /// <summary>Frame, layer state and events as one machine saw them.</summary>
    private readonly record struct Sample(int FullPath, int NextPath, bool InTransition, double Current, double Next);

    /// <summary>The script's parameters at a frame: walk, run, stand, then attacks of each style with idling between.</summary>
    private static (float X, float Y, float Magnitude, bool Attacking, int Style) Script(int frame, int styles)
    {
        if (frame < 60)
        {
            return (0.05f, 0.1f, 0.3f, false, 0);
        }
        if (frame < 150)
        {
            return (0.3f, 0.9f, 0.8f, false, 0);
        }
        if (frame < 200)
        {
            return (0f, 0f, 0f, false, 0);
        }
        // From frame 200 on, each attack has a window of 300 frames, and the window's number is
        // the style asked for: frame 505 gives attack 1 and within 5. Frames after the last window
        // fall back to standing.
        int attack = (frame - 200) / 300;
        int within = (frame - 200) % 300;
        // Attacking is held for 8 frames, about 0.13 s, while the katana's transition into an
        // attack alone takes 0.25 s. The request is therefore gone before the attack can end, and
        // the rest of the window lets it play out and return to locomotion.
        return attack < styles ? (0f, within < 100 ? 0.05f : 0f, 0.2f, within < 8, attack) : (0f, 0f, 0f, false, 0);
    }

    /// <summary>
    /// The recorder sits on the animator's own object and is returned so that the test can stamp
    /// frame numbers on it. If events did not reach it, the NotEmpty check in Compare would fail.
    /// </summary>
    private static Animator EngineAnimator(CrowdPoseFamily family, StockRangedRecipeKind kind, out EventRecorder recorder)
    {
        var unit = new SceneObject("Unit");
        var animator = unit.AddComponent<Animator>();
        animator.Avatar = family.Rig;
        recorder = unit.AddComponent<EventRecorder>();
        animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: false));
        Assert.NotNull(animator.Controller);
        return animator;
    }

    /// <summary>
    /// Next values are zeroed outside a transition, just as the tests do for the batch, so whatever
    /// the engine reports there cannot cause a difference.
    /// </summary>
    private static Sample EngineSample(Animator animator)
    {
        var current = animator.GetCurrentAnimatorStateInfo(0);
        bool transition = animator.IsInTransition(0);
        var next = animator.GetNextAnimatorStateInfo(0);
        return new Sample(current.FullPathHash, transition ? next.FullPathHash : 0, transition, current.NormalizedTime, transition ? next.NormalizedTime : 0);
    }

    /// <summary>
    /// States and transitions must agree exactly in each frame, normalized times only within the
    /// tolerance. The counts are compared first because the loop indexes both lists by the engine's
    /// length. The messages carry the frame, so a failure names the first one that differs.
    /// </summary>
    private static void Compare(List<Sample> engine, List<Sample> batch, List<string> engineEvents, List<string> batchEvents)
    {
        Assert.Equal(engine.Count, batch.Count);
        for (int f = 0; f < engine.Count; f++)
        {
            var e = engine[f];
            var b = batch[f];
            Assert.True(e.FullPath == b.FullPath && e.InTransition == b.InTransition && e.NextPath == b.NextPath,
                $"frame {f}: engine {e}, batch {b}");
            Assert.True(Math.Abs(e.Current - b.Current) <= 1e-3 && Math.Abs(e.Next - b.Next) <= 1e-3, $"frame {f}: engine {e}, batch {b}");
        }
        // Two empty lists would be equal, so the script must have raised at least one event. The
        // strings include the frame number, so an event that comes one frame late fails here.
        Assert.NotEmpty(engineEvents);
        Assert.Equal(engineEvents, batchEvents);
    }

    [Fact]
    public void TheKatanaBatchPlaysAsTheEngineAnimatorDoes()
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Katana, out var family, out var error), error);
        var animator = EngineAnimator(family!, StockRangedRecipeKind.Katana, out var recorder);
        // One binding per clip in the order of the family's table. The constructor checks each
        // against the slot at its position, so a table in another order would be refused.
        var batch = new KatanaControllerBatch(family!.Baked,
            [.. family.Table.Clips!.Select(c => new KatanaClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))], 1);
        var engine = new List<Sample>();
        var crowd = new List<Sample>();
        var events = new List<string>();
        var states = new HashSet<KatanaState>();
        // Declared outside the loop because the observer captures it and reads whatever frame is
        // running when an event arrives.
        int frame = 0;
        Action<KatanaEvent> observe = e => events.Add($"{frame}:{e.Data.FunctionName}@{e.Data.Time}");
        // 200 frames of locomotion, five attack windows of 300 and 60 frames of standing make
        // 1760.
        for (; frame < 200 + 300 * 5 + 60; frame++)
        {
            var (x, y, magnitude, attacking, style) = Script(frame, 5);
            animator.SetFloat("X", x);
            animator.SetFloat("Y", y);
            animator.SetFloat("Magnitude", magnitude);
            animator.SetBool("Attacking", attacking);
            animator.SetInteger("AttackStyle", style);
            // Must be set before Update, during which the events arrive; otherwise they would
            // carry the previous frame's number.
            recorder.Frame = frame;
            animator.Update(Frame);
            engine.Add(EngineSample(animator));

            // Written over the current parameters, so that fields the script does not drive, such
            // as the cadence, keep their values.
            batch.SetParameters(0, batch.GetParameters(0) with { X = x, Y = y, Magnitude = magnitude, Attacking = attacking, AttackStyle = style });
            batch.AdvanceActor(0, Frame, observe);
            var s = batch.GetLayerSnapshot(0);
            states.Add(s.Current);
            // The batch knows its states as enum values. Hashing their paths gives numbers that
            // can be compared with the engine's FullPathHash, and 0 stands for no next state on
            // both sides.
            crowd.Add(new Sample(AnimatorHash.Of(KatanaControllerBatch.StatePath(s.Current)),
                s.InTransition ? AnimatorHash.Of(KatanaControllerBatch.StatePath(s.Next)) : 0, s.InTransition, s.CurrentNormalizedTime,
                s.InTransition ? s.NextNormalizedTime : 0));
        }
        // Two locomotion states and five attacks. Without this, the machines could agree on a run
        // that never entered one of them.
        Assert.Equal(7, states.Count);
        Compare(engine, crowd, recorder.Seen, events);
    }

    [Fact]
    public void TheDaggerBatchPlaysAsTheEngineAnimatorDoes()
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Dagger, out var family, out var error), error);
        var animator = EngineAnimator(family!, StockRangedRecipeKind.Dagger, out var recorder);
        var batch = new DaggerControllerBatch(family!.Baked,
            [.. family.Table.Clips!.Select(c => new DaggerClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))], 1);
        var engine = new List<Sample>();
        var crowd = new List<Sample>();
        var events = new List<string>();
        var states = new HashSet<DaggerState>();
        int frame = 0;
        Action<DaggerEvent> observe = e => events.Add($"{frame}:{e.Data.FunctionName}@{e.Data.Time}");
        // With two attack windows the run lasts 200 + 600 + 60 = 860 frames.
        for (; frame < 200 + 300 * 2 + 60; frame++)
        {
            // Style 1 asks for an attack the dagger does not have: nothing starts.
            var (x, y, magnitude, attacking, style) = Script(frame, 2);
            animator.SetFloat("X", x);
            animator.SetFloat("Y", y);
            animator.SetFloat("Magnitude", magnitude);
            animator.SetBool("Attacking", attacking);
            animator.SetInteger("AttackStyle", style);
            recorder.Frame = frame;
            animator.Update(Frame);
            engine.Add(EngineSample(animator));

            batch.SetParameters(0, batch.GetParameters(0) with { X = x, Y = y, Magnitude = magnitude, Attacking = attacking, AttackStyle = style });
            batch.AdvanceActor(0, Frame, observe);
            var s = batch.GetLayerSnapshot(0);
            states.Add(s.Current);
            crowd.Add(new Sample(AnimatorHash.Of(DaggerControllerBatch.StatePath(s.Current)),
                s.InTransition ? AnimatorHash.Of(DaggerControllerBatch.StatePath(s.Next)) : 0, s.InTransition, s.CurrentNormalizedTime,
                s.InTransition ? s.NextNormalizedTime : 0));
        }
        // Slow movement, fast movement and the one attack, each seen as the current state at least
        // once.
        Assert.Equal(3, states.Count);
        Compare(engine, crowd, recorder.Seen, events);
    }

    /// <summary>
    /// Assert.Single holds the controller to one layer, matching the batch, which gives one layer
    /// snapshot per slot.
    /// </summary>
    private static LayerDefinition EngineLayer(StockRangedRecipeKind kind, out AnimatorControllerAsset asset)
    {
        asset = AnimationLibrary.Find(AnimationLibrary.ControllerNameFor(kind, ranged: false)!)!;
        Assert.NotNull(asset);
        return Assert.Single(asset.Definition.Layers);
    }

    private static AnimationClip Clip(string reference) => AnimationLibrary.Clips.Find(reference)!;

    [Fact]
    public void TheKatanaConstantsAreTheEngineControllers()
    {
        var layer = EngineLayer(StockRangedRecipeKind.Katana, out var asset);
        Assert.Equal(KatanaControllerBatch.ControllerPath, asset.SourcePath);
        Assert.Equal(KatanaControllerBatch.LayerPath, layer.Name);
        Assert.Equal(KatanaControllerBatch.StatePath(KatanaState.SlowMovement), layer.Name + "." + layer.DefaultState);
        // Order counts as well as content: the loop below uses a state's number as the index into
        // the engine's list and, shifted, into the batch's tables.
        Assert.Equal(KatanaControllerBatch.StateNames, layer.States.Select(s => s.Name));
        Assert.Equal(KatanaControllerBatch.SlowRadius, layer.States[0].BlendRadius);
        Assert.Equal(KatanaControllerBatch.FastRadius, layer.States[1].BlendRadius);
        for (int state = 0; state < 7; state++)
        {
            var s = layer.States[state];
            if (state < 2)
            {
                Assert.Equal("LocomotionCadence", s.SpeedParameter);
                Assert.Equal(1f, s.Speed);
                // WeightChildren turns a batch slot into the position of the engine's blend child.
                // Both paces use the same five clips, slots 0 to 4, so the slot does not depend on
                // the state.
                for (int slot = 0; slot < 5; slot++)
                {
                    var clip = Clip(s.BlendChildren![KatanaControllerBatch.WeightChildren[slot]]);
                    Assert.Equal(KatanaControllerBatch.ClipNames[slot], clip.Name);
                    Assert.Equal((KatanaControllerBatch.ClipGuids[slot], KatanaControllerBatch.ClipLocalIds[slot]), (clip.SourceGuid, clip.SourceLocalId));
                }
                continue;
            }
            var attack = Clip(s.Clip!);
            // Attack clips follow the five locomotion slots, so states 2 to 6 use slots 5 to 9.
            Assert.Equal(KatanaControllerBatch.ClipNames[state + 3], attack.Name);
            Assert.Equal((KatanaControllerBatch.ClipGuids[state + 3], KatanaControllerBatch.ClipLocalIds[state + 3]), (attack.SourceGuid, attack.SourceLocalId));
            Assert.Equal(KatanaControllerBatch.ExpectedActionSpeed((KatanaState)state), s.Speed);
            Assert.Null(s.SpeedParameter);
            // The exits are kept in the controller's own order, which has to be the order of the
            // batch's columns, since an advance that crosses both takes column 0. Table rows count
            // attacks from 0, hence state - 2.
            var exits = layer.Transitions.Where(t => t.From == s.Name && t.ExitTime is not null).ToList();
            Assert.Equal(2, exits.Count);
            for (int column = 0; column < 2; column++)
            {
                Assert.Equal(KatanaControllerBatch.StateNames[(int)KatanaControllerBatch.ExitDestinations[state - 2, column]], exits[column].To);
                Assert.Equal(KatanaControllerBatch.ExitTimes[state - 2, column], exits[column].ExitTime);
                Assert.Equal(KatanaControllerBatch.ExitDurations[state - 2, column], exits[column].Duration);
                // An exit is taken on time alone; the batch tables have no place for a condition.
                Assert.Empty(exits[column].Conditions);
            }
        }
        // Every condition transition lasts the controller's transition time, and an attack is entered by its style.
        foreach (var t in layer.Transitions.Where(t => t.ExitTime is null))
        {
            Assert.Equal(KatanaControllerBatch.TransitionSeconds, t.Duration);
            int to = Array.IndexOf(KatanaControllerBatch.StateNames, t.To);
            if (to >= 2)
            {
                // Styles are integers tested against a half: Greater than 1.5 lets style 2 in, so
                // adding 0.5 to the threshold gives the lowest style admitted, which StyleOrder
                // must name for that state.
                var style = t.Conditions.Single(c => c.Parameter == "AttackStyle" && c.Mode == ConditionMode.Greater);
                Assert.Equal(KatanaControllerBatch.StyleOrder[to - 2], style.Threshold + 0.5f);
            }
        }
        Assert.Equal(0f, asset.Definition.Parameters.Single(p => p.Name == "AttackStyle").Default);
        // The parity script never writes the cadence, so the engine animator runs on this default.
        Assert.Equal(1f, asset.Definition.Parameters.Single(p => p.Name == "LocomotionCadence").Default);
    }

    [Fact]
    public void TheDaggerConstantsAreTheEngineControllers()
    {
        var layer = EngineLayer(StockRangedRecipeKind.Dagger, out var asset);
        Assert.Equal(DaggerControllerBatch.ControllerPath, asset.SourcePath);
        Assert.Equal(DaggerControllerBatch.StatePath(DaggerState.SlowMovement), layer.Name + "." + layer.DefaultState);
        Assert.Equal(DaggerControllerBatch.StateNames, layer.States.Select(s => s.Name));
        Assert.Equal(DaggerControllerBatch.SlowRadius, layer.States[0].BlendRadius);
        Assert.Equal(DaggerControllerBatch.FastRadius, layer.States[1].BlendRadius);
        for (int state = 0; state < 2; state++)
        {
            for (int element = 0; element < 5; element++)
            {
                // Idle, element 0, is shared by both paces, while the other four have clips of
                // their own in fast movement. Slow uses slots 0 to 4 and fast uses 0 and 5 to 8:
                // state 1, element 2 gives slot 6.
                int slot = element == 0 || state == 0 ? element : element + 4;
                var clip = Clip(layer.States[state].BlendChildren![DaggerControllerBatch.WeightChildren[element]]);
                Assert.Equal(DaggerControllerBatch.ClipNames[slot], clip.Name);
                Assert.Equal((DaggerControllerBatch.ClipGuids[slot], DaggerControllerBatch.ClipLocalIds[slot]), (clip.SourceGuid, clip.SourceLocalId));
            }
        }
        var attack = layer.States[2];
        // Slot 9 comes after the shared idle and the two sets of four.
        Assert.Equal(DaggerControllerBatch.ClipNames[9], Clip(attack.Clip!).Name);
        Assert.Equal(DaggerControllerBatch.ActionSpeed, attack.Speed);
        var exits = layer.Transitions.Where(t => t.From == attack.Name && t.ExitTime is not null).ToList();
        Assert.Equal(2, exits.Count);
        // The dagger keeps its exits in separate constants, not in tables, so their order in the
        // controller, fast first, is spelled out here.
        Assert.Equal(("FastMovement", DaggerControllerBatch.FastExit, DaggerControllerBatch.FastExitBlend), (exits[0].To, exits[0].ExitTime!.Value, exits[0].Duration));
        Assert.Equal(("SlowMovement", DaggerControllerBatch.SlowExit, DaggerControllerBatch.SlowExitBlend), (exits[1].To, exits[1].ExitTime!.Value, exits[1].Duration));
        var toAttack = layer.Transitions.Where(t => t.To == attack.Name).ToList();
        Assert.Equal(2, toAttack.Count);
        // Greater than -0.5 admits style 0, and both transitions into the attack must carry that
        // condition exactly once, or Single throws.
        Assert.All(toAttack, t => Assert.Equal(-0.5f, t.Conditions.Single(c => c.Parameter == "AttackStyle" && c.Mode == ConditionMode.Greater).Threshold));
        Assert.All(layer.Transitions.Where(t => t.ExitTime is null), t => Assert.Equal(DaggerControllerBatch.TransitionSeconds, t.Duration));
    }
}
