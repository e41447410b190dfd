/*
 * Runs the two revolver batch controllers beside an engine animator and demands equal results.
 * Each test builds both players from one pose family, then loops: take the batch's parameters, let
 * Script alter them, hand the same values to both, advance both by one frame and compare both
 * layers. Engine and Batch turn the two players' states into the same LayerView, so Compare needs
 * to know neither. Mismatches gather in one list and events in two frame-stamped lists, which are
 * checked after the loop.
 */
using Sorvik.Content;
using Sorvik.ContentGen.Animation;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The revolver batch controllers and the engine animator playing the same family's controller, driven by one
/// parameter script at 60 frames a second, agree frame by frame: states, transitions, normalized times, events.
/// </summary>
public sealed class RevolverParityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this and Dispose reset the static runtime on
    /// both sides of every test.
    /// </summary>
    public RevolverParityTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Sits on the animator's own object and collects event names; the test loop empties the list
    /// after each frame.
    /// </summary>
    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public readonly List<string> Events = new();

        public void OnAnimationEvent(AnimationEvent e) => Events.Add(e.FunctionName);
    }

    // The engine's state names per enum value.
    private static readonly string[] LowerNames = ["SlowMovement", "FastMovement"];
    /// <summary>
    /// The first two entries are blank because those enum values belong to the lower layer. A state
    /// value can thus index either array without an offset, and the length checks elsewhere drop
    /// the blanks.
    /// </summary>
    private static readonly string[] UpperNames = ["", "", "Armed-Idle-Pistol-R", "Pistol_Insert", "Pistol_Insert 0", "Pisto_Bolt"];

    /// <summary>One frame of the script: walk, run (strafing, faster), reload (with rounds, then none), a bolt cycle, back to idle.</summary>
    private static RifleBoltParameters Script(int frame, RifleBoltParameters p)
    {
        // Frames are sixtieths of a second: the reload at frame 150 comes at 2.5 s, the rounds run
        // out at 260 (4.33 s) and the separate bolt request comes at 420 (7 s).
        p.Y = frame < 300 ? 1f : 0f;
        p.X = frame is >= 80 and < 120 ? -0.4f : frame is >= 200 and < 240 ? 0.1f : 0f;
        p.LocomotionCadence = frame is >= 90 and < 180 ? 1.25f : 1f;
        p.Magnitude = frame < 60 ? 0.3f : frame < 140 ? 0.8f : frame < 300 ? 0.3f : 0f;
        p.Reloading = frame is >= 150 and < 160;
        p.SingleInsert = frame is >= 150 and < 260 ? 2 : 0;
        p.IsBolting = frame is >= 420 and < 425;
        return p;
    }

    /// <summary>
    /// Must receive the very record given to the batch. The names are matched as text, and
    /// "isBolting" starts with a small letter, unlike the others.
    /// </summary>
    private static void Apply(Animator animator, in RifleBoltParameters p)
    {
        animator.SetFloat("X", p.X);
        animator.SetFloat("Y", p.Y);
        animator.SetFloat("Magnitude", p.Magnitude);
        animator.SetFloat("LocomotionCadence", p.LocomotionCadence);
        animator.SetBool("Reloading", p.Reloading);
        animator.SetBool("isBolting", p.IsBolting);
        animator.SetInteger("SingleInsert", p.SingleInsert);
    }

    /// <summary>
    /// Outside a transition both makers fill Next with "" and NextTime with 0, so stale values of a
    /// finished blend cannot count as a difference.
    /// </summary>
    private readonly record struct LayerView(string Current, string Next, double CurrentTime, double NextTime, bool InTransition);

    private static LayerView Engine(Animator a, int layer) => new(
        Name(a.GetCurrentAnimatorStateInfo(layer).ShortNameHash), a.IsInTransition(layer) ? Name(a.GetNextAnimatorStateInfo(layer).ShortNameHash) : "",
        a.GetCurrentAnimatorStateInfo(layer).NormalizedTime, a.IsInTransition(layer) ? a.GetNextAnimatorStateInfo(layer).NormalizedTime : 0, a.IsInTransition(layer));

    /// <summary>
    /// Turns a hash back into a name by hashing each known name. An unknown state becomes "?" and
    /// its hash, which then shows up in a fault line instead of stopping the test.
    /// </summary>
    private static string Name(int hash) => LowerNames.Concat(UpperNames).FirstOrDefault(n => n.Length > 0 && AnimatorHash.Of(n) == hash) ?? "?" + hash;

    private static LayerView Batch(byte current, byte next, double currentTime, double nextTime, bool inTransition, int layer)
    {
        var names = layer == 0 ? LowerNames : UpperNames;
        return new(names[current], inTransition ? names[next] : "", currentTime, inTransition ? nextTime : 0, inTransition);
    }

    /// <summary>
    /// States must match exactly, times within 0.001 of a clip length. A mismatch is recorded, not
    /// asserted, so that a failing run shows how the difference develops over several frames.
    /// </summary>
    private static void Compare(int frame, int layer, LayerView engine, LayerView batch, List<string> faults)
    {
        if (engine.Current != batch.Current || engine.Next != batch.Next || engine.InTransition != batch.InTransition
            || Math.Abs(engine.CurrentTime - batch.CurrentTime) > 1e-3 || Math.Abs(engine.NextTime - batch.NextTime) > 1e-3)
        {
            faults.Add($"frame {frame} layer {layer}: engine {engine}, batch {batch}");
        }
    }

    /// <summary>
    /// Builds the reference player: the family's rig, and the controller found by the recipe's
    /// name. A controller that cannot be found fails here, before any frame is compared.
    /// </summary>
    private static (Animator, Recorder) EngineAnimator(StockRangedRecipeKind kind, CrowdPoseFamily family)
    {
        var o = new SceneObject("Revolver");
        var animator = o.AddComponent<Animator>();
        var recorder = o.AddComponent<Recorder>();
        animator.Avatar = family.Rig;
        animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: true));
        Assert.NotNull(animator.Controller);
        return (animator, recorder);
    }

    [Fact]
    public void TheRevolverBatchPlaysAsTheEngineAnimatorDoes()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RevolverSingle, out var family, out var error), error);
        var (animator, recorder) = EngineAnimator(StockRangedRecipeKind.RevolverSingle, family!);
        var batch = new RevolverSingleControllerBatch(family!.Baked, 1);
        var faults = new List<string>();
        var engineEvents = new List<string>();
        var batchEvents = new List<string>();
        var visited = new HashSet<string>();
        // Stops early once eight faults are known. The check runs once per frame and a frame can
        // add two, so the list holds nine at most.
        for (int frame = 0; frame < 520 && faults.Count < 8; frame++)
        {
            // Starts from the batch's own record, so fields that Script leaves alone keep their
            // values.
            var p = Script(frame, batch.GetParameters(0));
            batch.SetParameters(0, p);
            Apply(animator, p);
            animator.Update(1f / 60f);
            batch.AdvanceActor(0, 1f / 60f, e => batchEvents.Add($"{frame} {e.Data.FunctionName}"));
            // Stamps the names with the frame and clears the recorder, so each event is listed
            // once, under the frame that raised it.
            engineEvents.AddRange(recorder.Events.Select(n => $"{frame} {n}"));
            recorder.Events.Clear();
            for (int layer = 0; layer < 2; layer++)
            {
                var s = batch.GetLayerSnapshot(0, layer);
                visited.Add((layer == 0 ? LowerNames : UpperNames)[(byte)s.Current]);
                Compare(frame, layer, Engine(animator, layer),
                    Batch((byte)s.Current, (byte)s.Next, s.CurrentNormalizedTime, s.NextNormalizedTime, s.InTransition, layer), faults);
            }
        }
        // Comes before the event checks because its message says which frame and layer differed
        // first.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Guards against a script that agrees only because it reaches little: each named state
        // must have been current at the end of some frame.
        Assert.Superset(new HashSet<string>(LowerNames.Concat(UpperNames).Where(n => n.Length > 0)), visited);
        // The leading space ties the match to the whole name, since entries read "frame name".
        Assert.Contains(batchEvents, e => e.EndsWith(" SingleInsert", StringComparison.Ordinal));
        Assert.Contains(batchEvents, e => e.EndsWith(" ReloadEndSingle", StringComparison.Ordinal));
        // Compares names, order and frame numbers at once; an event one frame late fails.
        Assert.Equal(engineEvents, batchEvents);
    }

    [Fact]
    public void TheBoltRevolverBatchPlaysAsTheEngineAnimatorDoes()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RevolverSingleBolt, out var family, out var error), error);
        var (animator, recorder) = EngineAnimator(StockRangedRecipeKind.RevolverSingleBolt, family!);
        var batch = new RevolverSingleBoltControllerBatch(family!.Baked, 1);
        var faults = new List<string>();
        var engineEvents = new List<string>();
        var batchEvents = new List<string>();
        var visited = new HashSet<string>();
        for (int frame = 0; frame < 520 && faults.Count < 8; frame++)
        {
            // Same order as in the other test: both players get the frame's values before either
            // advances.
            var p = Script(frame, batch.GetParameters(0));
            batch.SetParameters(0, p);
            Apply(animator, p);
            animator.Update(1f / 60f);
            batch.AdvanceActor(0, 1f / 60f, e => batchEvents.Add($"{frame} {e.Data.FunctionName}"));
            engineEvents.AddRange(recorder.Events.Select(n => $"{frame} {n}"));
            recorder.Events.Clear();
            for (int layer = 0; layer < 2; layer++)
            {
                var s = batch.GetLayerSnapshot(0, layer);
                visited.Add((layer == 0 ? LowerNames : UpperNames)[(byte)s.Current]);
                Compare(frame, layer, Engine(animator, layer),
                    Batch((byte)s.Current, (byte)s.Next, s.CurrentNormalizedTime, s.NextNormalizedTime, s.InTransition, layer), faults);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Superset(new HashSet<string>(LowerNames.Concat(UpperNames).Where(n => n.Length > 0)), visited);
        // Two racks are expected from this family: one when the reload closes, one from the bolt
        // request at frame 420.
        Assert.True(batchEvents.Count(e => e.EndsWith(" RackSound", StringComparison.Ordinal)) >= 2);
        Assert.Equal(engineEvents, batchEvents);
    }
}
