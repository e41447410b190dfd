/*
 * Steps two implementations of one controller side by side and compares them after each frame.
 * Script turns a frame number into parameters, which go to the engine animator by name and to a
 * Side, a set of delegates that hides which batch type is under test. Both then advance by the
 * same step, the events raised in that step are compared first, and then both layers are compared
 * as Layer values made of path hashes and normalised times. The name arrays translate a batch's
 * state number into the animator's state name, so their order must match the batch's own state
 * numbering.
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
/// The batch controllers of the bolt rifle, the one-arm pistol and the single-reload bolt rifle against the engine
/// animator playing the same family's controller: one parameter script at 60 frames a second (walk, run, reload or
/// bolt, back to idle) gives the same states and transitions in the same frames, the same events in the same
/// frames and order, and normalised times within 1e-3.
/// </summary>
public sealed class BoltFamilyParityTests
{
    /// <summary>
    /// Both sides receive this same float, so a difference in their times cannot come from the step
    /// length.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>One layer's state as both sides report it: state path hash, next state path hash, times.</summary>
    private readonly record struct Layer(int Current, int Next, bool InTransition, double CurrentTime, double NextTime);

    /// <summary>What the comparison needs of one batch controller.</summary>
    private sealed class Side
    {
        public required Action<RifleBoltParameters> Set { get; init; }
        /// <summary>
        /// Advances the actor by the given seconds and appends the names of the raised events to
        /// the list, which the caller must clear beforehand to get one frame's events.
        /// </summary>
        public required Action<float, List<string>> Advance { get; init; }
        public required Func<int, Layer> Snapshot { get; init; }
    }

    /// <summary>
    /// Sits on the same scene object as the animator and keeps event names in the order they
    /// arrive, so that order can be compared as well as content.
    /// </summary>
    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> Heard = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Heard.Add(animationEvent.FunctionName);
    }

    /// <summary>
    /// Hashes the layer name, a dot and the state name, for example "UpperBody.Rifle_Bolt" for
    /// layer 1. A layer number other than 0 counts as the upper body.
    /// </summary>
    private static int Path(int layer, string state) => AnimatorHash.Of((layer == 0 ? "LowerBody." : "UpperBody.") + state);

    /// <summary>
    /// Outside a transition the next state and its time are set to 0, whatever the batch still
    /// holds there. The engine's Layer is built by the same rule, so leftover values cannot cause a
    /// mismatch.
    /// </summary>
    private static Layer From(int layer, string[] names, byte current, byte next, bool inTransition, double currentTime, double nextTime) =>
        new(Path(layer, names[current]), inTransition ? Path(layer, names[next]) : 0, inTransition, currentTime, inTransition ? nextTime : 0);

    /// <summary>
    /// Indexed by the state's byte value: state 3 of the bolt rifle must be "Rifle_Bolt". A
    /// reordered entry would show up as a state mismatch although the controller is right.
    /// </summary>
    private static readonly string[] RifleBoltNames = ["SlowMovement", "FastMovement", "Rifle_Reload_NOBOLT", "Rifle_Bolt"];
    private static readonly string[] PistolNames = ["SlowMovement", "FastMovement", "Armed-Idle-Pistol-R", "Pistol_Reload_2"];
    private static readonly string[] SingleReloadNames = ["SlowMovement", "FastMovement", "ShotgunInsert", "ShotgunInsert 3", "Bolt"];

    /// <summary>
    /// The delegates capture one batch with a single actor at index 0. The "is var s" pattern
    /// matches any value and serves to name the snapshot inside the expression, so the default
    /// branch is not reached.
    /// </summary>
    private static Side RifleBoltSide(BakedAnimationAsset baked)
    {
        var batch = new RifleBoltControllerBatch(baked, 1);
        return new Side
        {
            Set = p => batch.SetParameters(0, p),
            Advance = (dt, heard) => batch.AdvanceActor(0, dt, e => heard.Add(e.Data.FunctionName)),
            Snapshot = layer => batch.GetLayerSnapshot(0, layer) is var s
                ? From(layer, RifleBoltNames, (byte)s.Current, (byte)s.Next, s.InTransition, s.CurrentNormalizedTime, s.NextNormalizedTime) : default,
        };
    }

    /// <summary>
    /// Wired like the bolt rifle but read through PistolNames, so state 3 is reported as
    /// "Pistol_Reload_2".
    /// </summary>
    private static Side PistolSide(BakedAnimationAsset baked)
    {
        var batch = new PistolOneArmControllerBatch(baked, 1);
        return new Side
        {
            Set = p => batch.SetParameters(0, p),
            Advance = (dt, heard) => batch.AdvanceActor(0, dt, e => heard.Add(e.Data.FunctionName)),
            Snapshot = layer => batch.GetLayerSnapshot(0, layer) is var s
                ? From(layer, PistolNames, (byte)s.Current, (byte)s.Next, s.InTransition, s.CurrentNormalizedTime, s.NextNormalizedTime) : default,
        };
    }

    private static Side SingleReloadSide(BakedAnimationAsset baked)
    {
        var batch = new RifleBoltSingleReloadControllerBatch(baked, 1);
        return new Side
        {
            Set = p => batch.SetParameters(0, p),
            Advance = (dt, heard) => batch.AdvanceActor(0, dt, e => heard.Add(e.Data.FunctionName)),
            Snapshot = layer => batch.GetLayerSnapshot(0, layer) is var s
                ? From(layer, SingleReloadNames, (byte)s.Current, (byte)s.Next, s.InTransition, s.CurrentNormalizedTime, s.NextNormalizedTime) : default,
        };
    }

    // Walk, run, act while running, stop, act standing, idle. The action flags are held for a few frames, as a
    // soldier's weapon holds them, and the rounds of a single reload run out partway.
    private static RifleBoltParameters Script(int frame, bool single)
    {
        // Frames 0 to 59 walk at magnitude 0.3, frames 60 to 299 run at magnitude 1, and from 300
        // the unit stands.
        var p = RifleBoltParameters.Defaults with { Y = 1f, Magnitude = 0.3f };
        if (frame >= 60)
        {
            p.Magnitude = 1f;
            p.X = 0.2f;
        }
        if (frame >= 300)
        {
            // Starts again from the defaults, so the running magnitude is dropped too. This
            // replaces the whole value and must therefore come before the action flags are set
            // below.
            p = RifleBoltParameters.Defaults with { X = -0.05f, Y = 0.05f };
        }
        // "and" binds tighter than "or", which gives two windows: frames 120 to 199 while running
        // and 420 to 429 while standing.
        p.Reloading = frame is >= 120 and < 200 or >= 420 and < 430;
        // Rounds outlast the reload flag, until frame 259 in the first window and 519 in the
        // second, and then drop to 0. The other two families get 0 throughout.
        p.SingleInsert = single ? (frame is >= 120 and < 260 or >= 420 and < 520 ? 1 : 0) : 0;
        p.IsBolting = frame is >= 700 and < 705;
        return p;
    }

    /// <summary>
    /// The switches in the test send any kind they do not name to the single reload, so a family
    /// added here needs its own arms there.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind> Families => [StockRangedRecipeKind.RifleBolt, StockRangedRecipeKind.PistolOneArm, StockRangedRecipeKind.RifleBoltSingleReload];

    [Theory]
    [MemberData(nameof(Families))]
    public void TheBatchControllerStepsAsTheEngineAnimatorDoes(StockRangedRecipeKind kind)
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        var unit = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        var receiver = unit.SceneObject.AddComponent<Receiver>();
        var animator = unit.SceneObject.AddComponent<Animator>();
        animator.Avatar = family!.Rig;
        var machine = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: true));
        Assert.NotNull(machine);
        animator.Controller = machine;
        var side = kind switch
        {
            StockRangedRecipeKind.RifleBolt => RifleBoltSide(family.Baked),
            StockRangedRecipeKind.PistolOneArm => PistolSide(family.Baked),
            _ => SingleReloadSide(family.Baked),
        };
        bool single = kind == StockRangedRecipeKind.RifleBoltSingleReload;
        var heard = new List<string>();
        var upperStates = new HashSet<int>();
        int events = 0;
        bool fastReload = false;
        for (int frame = 0; frame < 900; frame++)
        {
            var p = Script(frame, single);
            // Both sides get the frame's parameters before either one advances, so a transition
            // condition sees the same input on both.
            side.Set(p);
            animator.SetFloat("X", p.X);
            animator.SetFloat("Y", p.Y);
            animator.SetFloat("Magnitude", p.Magnitude);
            animator.SetFloat("LocomotionCadence", p.LocomotionCadence);
            animator.SetBool("Reloading", p.Reloading);
            animator.SetBool("isBolting", p.IsBolting);
            animator.SetInteger("SingleInsert", p.SingleInsert);
            // Clearing both lists here limits the comparison below to this frame, so an event that
            // comes one frame late fails.
            receiver.Heard.Clear();
            heard.Clear();
            animator.Update(Frame);
            side.Advance(Frame, heard);
            events += heard.Count;
            Assert.True(receiver.Heard.SequenceEqual(heard), $"frame {frame}: engine [{string.Join(", ", receiver.Heard)}], batch [{string.Join(", ", heard)}]");
            for (int layer = 0; layer < 2; layer++)
            {
                var mine = side.Snapshot(layer);
                var current = animator.GetCurrentAnimatorStateInfo(layer);
                bool blending = animator.IsInTransition(layer);
                var next = blending ? animator.GetNextAnimatorStateInfo(layer) : default;
                // An idle next slot is written as 0, to agree with what From returns for the
                // batch.
                var engine = new Layer(current.FullPathHash, blending ? next.FullPathHash : 0, blending, current.NormalizedTime, blending ? next.NormalizedTime : 0);
                Assert.True(engine.Current == mine.Current && engine.Next == mine.Next && engine.InTransition == mine.InTransition,
                    $"frame {frame}, layer {layer}: engine {engine}, batch {mine}");
                // The tolerance is in normalised time: 1e-3 is one millisecond of a one-second
                // clip.
                Assert.True(Math.Abs(engine.CurrentTime - mine.CurrentTime) <= 1e-3 && Math.Abs(engine.NextTime - mine.NextTime) <= 1e-3,
                    $"frame {frame}, layer {layer}: engine {engine}, batch {mine}");
                if (layer == 1)
                {
                    // Records current states alone, so a state that is blended towards but never
                    // becomes current does not count as reached.
                    upperStates.Add(mine.Current);
                    // Stays false for the other two families, because "ShotgunInsert" is a state
                    // name of the single reload alone.
                    fastReload |= mine.InTransition && mine.Current == Path(1, "FastMovement") && mine.Next == Path(1, "ShotgunInsert");
                }
            }
        }
        // The script reached every upper state of the family.
        var names = kind switch
        {
            StockRangedRecipeKind.RifleBolt => RifleBoltNames,
            StockRangedRecipeKind.PistolOneArm => PistolNames[2..],
            _ => SingleReloadNames,
        };
        // The pistol's list leaves out its two movement names, so its upper body has to reach just
        // the idle and the reload.
        Assert.All(names, n => Assert.Contains(Path(1, n), upperStates));
        // Two empty event lists are equal as well, so without this minimum the event comparison
        // could pass with nothing raised.
        Assert.True(events >= 2, $"{events} events");
        Assert.True(fastReload || !single, "the single reload never started from a run");
    }
}
