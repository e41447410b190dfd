/*
 * Drives a batch controller and an engine animator with identical parameters and compares events,
 * states and normalized times after each frame. ISide gives both the same three steps, Set, Step
 * and Layer, and PlayBoth runs them in that order, stopping at the first frame that differs. A
 * second group of tests reads the engine controller's definition and checks it against the batch
 * classes' constants through AssertConstants. The rack sound test replays the rifle script, writes
 * what happened as text and compares that with a stored report and its hash.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The shotgun and rifle single-reload batch controllers and the engine animator playing the same family's
/// controller, driven by one parameter script at 60 frames a second, agree frame for frame; and the controllers'
/// constants are the engine controller's.
/// </summary>
public sealed class InsertLoopParityTests
{
    /// <summary>
    /// Sits on the animator's own scene object to receive its events, and keeps just the function
    /// names in order of arrival.
    /// </summary>
    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public List<string> Events { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Events.Add(animationEvent.FunctionName);
    }

    /// <summary>One frame's parameters: walk, run, reload two shells, then back to idle.</summary>
    private readonly record struct Frame(float Y, float Magnitude, bool Reloading, int Shells);

    /// <summary>
    /// At 60 frames a second the steps fall at 2, 5, 6, 7.5 and 10.3 seconds. Reloading is held for
    /// frames 300 to 359, while the shell count stays at 2 until frame 449, so it outlives the flag
    /// by 90 frames. The expected event list and the stored rack sound report both depend on these
    /// limits.
    /// </summary>
    private static Frame Script(int frame) => frame switch
    {
        < 120 => new(1f, 0.3f, false, 0),
        < 300 => new(1f, 1f, false, 0),
        < 360 => new(1f, 1f, true, 2),
        < 450 => new(1f, 1f, false, 2),
        < 620 => new(1f, 1f, false, 0),
        _ => new(0f, 0f, false, 0),
    };

    /// <summary>
    /// The last step of the script begins at frame 620, which leaves 200 idle frames, about 3.3
    /// seconds, for the layers to settle.
    /// </summary>
    private const int Frames = 820;

    /// <summary>What one side shows of a layer after a frame.</summary>
    private readonly record struct LayerView(int Current, bool InTransition, int Next, double Time, double NextTime);

    /// <summary>
    /// One animator under test. Set must come before Step in a frame, and Layer then shows the
    /// result. Step advances by 1/60 second and appends the names of the events fired to the given
    /// list without clearing it. Layer takes 0 for the lower body and 1 for the upper, and states
    /// are given as hashes of their full path, so both kinds of side can be compared directly.
    /// </summary>
    private interface ISide
    {
        void Set(Frame f);

        void Step(List<string> events);

        LayerView Layer(int layer);
    }

    private sealed class Engine : ISide
    {
        private readonly Animator animator;
        private readonly Recorder recorder;

        public Engine(StockRangedRecipeKind kind, CrowdPoseFamily family)
        {
            // The reset comes first because the unit, its animator and the recorder are all
            // created after it, in the runtime it leaves behind.
            EngineRuntime.Reset();
            var unit = UnitFactory.Build(ContentLibrary.Skins.All[0]);
            animator = unit.SceneObject.AddComponent<Animator>();
            animator.Avatar = family.Rig;
            animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: true));
            recorder = unit.SceneObject.AddComponent<Recorder>();
        }

        public void Set(Frame f)
        {
            // X and LocomotionCadence are fixed here but not written by the batch sides, which
            // keep whatever values their controller started with. A script that varied either one
            // would have to set it on both sides.
            animator.SetFloat("X", 0f);
            animator.SetFloat("Y", f.Y);
            animator.SetFloat("Magnitude", f.Magnitude);
            animator.SetFloat("LocomotionCadence", 1f);
            animator.SetBool("Reloading", f.Reloading);
            animator.SetInteger("SingleInsert", f.Shells);
        }

        public void Step(List<string> events)
        {
            // The recorder gathers events across updates, so it is emptied first; otherwise a
            // frame would report the events of earlier frames again.
            recorder.Events.Clear();
            animator.Update(1f / 60f);
            events.AddRange(recorder.Events);
        }

        public LayerView Layer(int layer)
        {
            var current = animator.GetCurrentAnimatorStateInfo(layer);
            bool moving = animator.IsInTransition(layer);
            // Outside a transition the next state's hash and time are reported as 0. The batch's
            // next time is passed on unconditionally, so the comparison also requires it to be 0,
            // within the tolerance, when nothing is blending.
            var next = moving ? animator.GetNextAnimatorStateInfo(layer) : default;
            return new(current.FullPathHash, moving, moving ? next.FullPathHash : 0, current.NormalizedTime, moving ? next.NormalizedTime : 0);
        }
    }

    /// <summary>
    /// Wraps actor 0 of a shotgun batch. The rifle has a parallel wrapper because the two
    /// controllers have separate parameter, snapshot and event types.
    /// </summary>
    private sealed class ShotgunSide(ShotgunControllerBatch c) : ISide
    {
        public void Set(Frame f)
        {
            // The parameters are read, changed in four places and written back, so those the
            // script does not mention keep their values.
            var p = c.GetParameters(0);
            (p.Y, p.Magnitude, p.Reloading, p.SingleInsert) = (f.Y, f.Magnitude, f.Reloading, f.Shells);
            c.SetParameters(0, p);
        }

        public void Step(List<string> events) => c.AdvanceActor(0, 1f / 60f, e => events.Add(e.Data.FunctionName));

        public LayerView Layer(int layer)
        {
            // Snapshots number states within their layer. StatePath turns such a number into a
            // path like UpperBody.ShotgunInsert, and hashing that gives a value comparable with
            // the animator's FullPathHash.
            var s = c.GetLayerSnapshot(0, layer);
            return new(AnimatorHash.Of(ShotgunControllerBatch.StatePath(layer, s.Current)), s.InTransition,
                s.InTransition ? AnimatorHash.Of(ShotgunControllerBatch.StatePath(layer, s.Next)) : 0, s.CurrentNormalizedTime, s.NextNormalizedTime);
        }
    }

    private sealed class RifleSide(RifleSingleReloadControllerBatch c) : ISide
    {
        public void Set(Frame f)
        {
            var p = c.GetParameters(0);
            (p.Y, p.Magnitude, p.Reloading, p.SingleInsert) = (f.Y, f.Magnitude, f.Reloading, f.Shells);
            c.SetParameters(0, p);
        }

        public void Step(List<string> events) => c.AdvanceActor(0, 1f / 60f, e => events.Add(e.Data.FunctionName));

        /// <summary>
        /// Same conversion as for the shotgun, but with the rifle's StatePath: the same upper state
        /// number may stand for another state, as 4 is the pump there and the bolt here.
        /// </summary>
        public LayerView Layer(int layer)
        {
            var s = c.GetLayerSnapshot(0, layer);
            return new(AnimatorHash.Of(RifleSingleReloadControllerBatch.StatePath(layer, s.Current)), s.InTransition,
                s.InTransition ? AnimatorHash.Of(RifleSingleReloadControllerBatch.StatePath(layer, s.Next)) : 0, s.CurrentNormalizedTime, s.NextNormalizedTime);
        }
    }

    private static ISide Batch(StockRangedRecipeKind kind) =>
        kind == StockRangedRecipeKind.Shotgun ? new ShotgunSide(InsertLoopFixture.Shotgun()) : new RifleSide(InsertLoopFixture.Rifle());

    /// <summary>Plays <paramref name="script"/> on both animators and asserts they agree after every frame; returns the batch's events and states.</summary>
    private static (List<string> Events, HashSet<int> States) PlayBoth(StockRangedRecipeKind kind, Func<int, Frame> script, int frames)
    {
        var family = InsertLoopFixture.Family(kind);
        ISide batch = Batch(kind);
        ISide engine = new Engine(kind, family);
        var visited = new HashSet<int>();
        var allEvents = new List<string>();
        for (int frame = 0; frame < frames; frame++)
        {
            // Both sides get the same parameters before either advances, so a change takes effect
            // in the same frame on both.
            var f = script(frame);
            batch.Set(f);
            engine.Set(f);
            var fromBatch = new List<string>();
            var fromEngine = new List<string>();
            batch.Step(fromBatch);
            engine.Step(fromEngine);
            // Names and their order must match within the frame; an event that arrives one frame
            // late on either side fails the test at once.
            Assert.True(fromEngine.SequenceEqual(fromBatch), $"frame {frame}: engine [{string.Join(", ", fromEngine)}], batch [{string.Join(", ", fromBatch)}]");
            allEvents.AddRange(fromBatch);
            for (int layer = 0; layer < 2; layer++)
            {
                var a = engine.Layer(layer);
                var b = batch.Layer(layer);
                string where = $"frame {frame}, layer {layer}: engine {a}, batch {b}";
                // States and transition flags must be identical, while normalized times may differ
                // by less than 0.001 of a clip length, which leaves room for rounding in the two
                // calculations.
                Assert.True(a.Current == b.Current && a.InTransition == b.InTransition && a.Next == b.Next, where);
                Assert.True(Math.Abs(a.Time - b.Time) < 1e-3 && Math.Abs(a.NextTime - b.NextTime) < 1e-3, where);
                // Just the current state counts as visited, so one that was merely blended towards
                // is not recorded until it becomes current.
                visited.Add(b.Current);
            }
        }
        return (allEvents, visited);
    }

    [Theory]
    [InlineData(StockRangedRecipeKind.Shotgun)]
    [InlineData(StockRangedRecipeKind.RifleSingleReload)]
    public void TheBatchControllerPlaysTheScriptFrameForFrameAsTheAnimator(StockRangedRecipeKind kind)
    {
        var (events, visited) = PlayBoth(kind, Script, Frames);
        // The script went through the whole reload cycle and came back to the walk; the shells ran out while the
        // second insert played, so its event fired from the source side of the transition, after the rack.
        Assert.Equal(["SingleInsert", "RackSound", "SingleInsert", "ReloadEndSingle"], events);
        // Two lower and five upper states. The hashes cover the layer name, so SlowMovement and
        // FastMovement count once for each layer.
        Assert.Equal(7, visited.Count);  // every state of both layers
    }

    [Theory]
    [InlineData(StockRangedRecipeKind.Shotgun)]
    [InlineData(StockRangedRecipeKind.RifleSingleReload)]
    public void SlowingDownBeatsAReloadMetAtTheRunsInsertMarkOnBothAnimators(StockRangedRecipeKind kind)
    {
        // Find the frame of the run in which the upper layer crosses its insert mark.
        var probe = Batch(kind);
        // A value of -1 means the mark has not been found, and it also ends the search at the
        // first hit. The probe is a separate batch, so the later comparison starts afresh.
        int mark = -1;
        for (int frame = 0; frame < 200 && mark < 0; frame++)
        {
            probe.Set(new Frame(1f, 1f, false, 0));
            double before = probe.Layer(1).Time;
            probe.Step([]);
            var after = probe.Layer(1);
            // Normalized time keeps counting past 1, so the mark is placed in the current loop: a
            // step from 3.84 to 3.86 crosses 3.85 and is taken, whereas one from 3.90 has the mark
            // behind it and is not.
            double at = Math.Floor(before) + 0.85f;
            // The first 31 frames are skipped, and a frame that ends in a transition is rejected,
            // so the times compared belong to a settled run and not to the start-up blend.
            if (frame > 30 && !after.InTransition && before < at && at <= after.Time)
            {
                mark = frame;
            }
        }
        Assert.True(mark > 0);
        // In that very frame the soldier slows to a walk and starts to reload: the walk wins, the insert waits.
        var (_, visited) = PlayBoth(kind, f => f < mark ? new Frame(1f, 1f, false, 0) : new Frame(1f, 0.3f, true, 1), mark + 60);
        // PlayBoth has already compared the contested frame itself. This shows that the insert was
        // only delayed, as it became current within the 60 frames played from the mark on.
        Assert.Contains(AnimatorHash.Of("UpperBody.ShotgunInsert"), visited);
    }

    /// <summary>
    /// The reviewed receiving sample of the rifle single-reload's time-zero rack: both animators play the script,
    /// and the report records in which frame each received the bolt's two events and how the batch weighted them.
    /// </summary>
    private static string RackSoundReport()
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.RifleSingleReload);
        // The controller is kept beside its wrapper: Set goes through the wrapper, but advancing
        // is done directly to receive whole events with sequence, destination and weight, where
        // Step would pass on names alone.
        var controller = InsertLoopFixture.Rifle();
        var batch = new RifleSide(controller);
        var engine = new Engine(StockRangedRecipeKind.RifleSingleReload, family);
        var lines = new List<string>
        {
            "Rifle single-reload rack sound: receiving-sample review",
            "controller: " + RifleSingleReloadControllerBatch.ControllerPath,
            FormattableString.Invariant($"clip: Rifle_Bolt, {family.Baked.Clips![10]!.Duration} s, played at {RifleSingleReloadControllerBatch.BoltSpeed}"),
            FormattableString.Invariant($"events: {string.Join(", ", family.Baked.Clips[10]!.Events!.Select((e, i) => $"{e.FunctionName} at {e.Time} s (index {i})"))}"),
            "sample: 60 frames a second; walk forward 2 s, run 3 s, reload two shells, run, then idle",
        };
        for (int frame = 0; frame < Frames; frame++)
        {
            var f = Script(frame);
            batch.Set(f);
            engine.Set(f);
            var fromEngine = new List<string>();
            engine.Step(fromEngine);
            var fromBatch = new List<RifleSingleReloadEvent>();
            controller.AdvanceActor(0, 1f / 60f, fromBatch.Add);
            // Events of the insert states are dropped and only those raised by the bolt state are
            // listed, each next to all that the engine fired in that frame.
            foreach (var e in fromBatch.Where(e => e.State == (byte)RifleSingleReloadUpperState.Bolt))
            {
                // Invariant formatting with six decimals keeps the weight's text the same under
                // any culture, which the exact comparison with the stored report needs.
                lines.Add(FormattableString.Invariant(
                    $"frame {frame}: batch {e.Data.FunctionName} (sequence {e.Sequence}, destination {e.TransitionDestination}, weight {e.Weight:0.000000}); engine [{string.Join(", ", fromEngine)}]"));
            }
        }
        // This sentence is fixed text. A change in the events shows in the frame lines above it,
        // and so in the comparison with the stored report.
        lines.Add("verdict: the time-zero rack is received once per bolt, in the same frame by both animators, before the completion");
        return string.Join("\n", lines) + "\n";
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until one holds the solution file; past the
        // drive's root Parent is null and the search ends in the exception.
        for (var dir = new System.IO.DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Sorvik.sln")))
            {
                return dir.FullName;
            }
        }
        throw new System.IO.DirectoryNotFoundException("The repository root was not found.");
    }

    [Fact]
    public void TheRackSoundEvidenceIsTheReviewedReportOfThisSample()
    {
        string report = RackSoundReport();
        // Path.Combine discards its first part when the second is rooted, so the leading slash has
        // to go for the path to stay under the repository.
        string path = System.IO.Path.Combine(RepoRoot(), RifleSingleReloadBakeResult.QualifiedRackSoundEvidencePath.TrimStart('/'));
        byte[] stored = System.IO.File.ReadAllBytes(path);
        // The text is compared first because its failure shows the differing line, which a hash
        // cannot. The match is exact: the file needs plain line feeds, a final one included, and
        // no byte order mark. A changed report therefore means a new file and a new hash constant
        // together.
        Assert.Equal(report, System.Text.Encoding.UTF8.GetString(stored));
        Assert.Equal(RifleSingleReloadBakeResult.QualifiedRackSoundEvidenceSha256,
            Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stored)));
    }

    /// <summary>One transition row: from, to, duration, exit time (none for an immediate row).</summary>
    private readonly record struct Row(string From, string To, float Duration, float? Exit);

    /// <summary>
    /// Drops the layer prefix, as the definition names states without it: UpperBody.Bolt becomes
    /// Bolt. A path without a dot comes back whole, since IndexOf gives -1 and the slice starts at
    /// 0.
    /// </summary>
    private static string Name(string path) => path[(path.IndexOf('.') + 1)..];

    /// <summary>
    /// Checks a controller definition against one batch class's constants. The statePath function
    /// supplies the names by state number, on which the checks rely: 0 is slow movement, 1 fast
    /// movement, 2 and 3 the inserts, and 4 the closing pump or bolt. The lower layer has only the
    /// first two.
    /// </summary>
    private static void AssertConstants(AnimatorControllerAsset controller, string path, Func<int, byte, string> statePath, int upperStates,
        IReadOnlyList<string> clipNames, float slow, float fast, float insertSpeed, float closeSpeed, Row[] upperRows, Row[] lowerRows)
    {
        var def = controller.Definition;
        Assert.Equal(2, def.Layers.Count);
        for (int layer = 0; layer < 2; layer++)
        {
            var l = def.Layers[layer];
            Assert.Equal(layer == 0 ? "LowerBody" : "UpperBody", l.Name);
            // State 0 must be the engine's default, so that both sides start from the same state.
            Assert.Equal(Name(statePath(layer, 0)), l.DefaultState);
            int count = layer == 0 ? 2 : upperStates;
            Assert.Equal(count, l.States.Count);
            for (byte s = 0; s < count; s++)
            {
                var state = l.States.Single(x => x.Name == Name(statePath(layer, s)));
                if (s < 2)
                {
                    bool isFast = s == 1;
                    Assert.Equal(isFast ? fast : slow, state.BlendRadius);
                    Assert.Equal("LocomotionCadence", state.SpeedParameter);
                    // Slots index clipNames. Slow movement blends 0 to 4 and fast movement 0, 5,
                    // 6, 7 and 8, except that the upper layer uses 7 again in place of 8.
                    int[] slots = [0, isFast ? 5 : 1, isFast ? 6 : 2, isFast ? 7 : 3, isFast ? (layer == 1 ? 7 : 8) : 4];
                    Assert.Equal(slots.Select(i => clipNames[i]), state.BlendChildren!);
                }
                else
                {
                    // Both insert states play clip 9 at the insert speed; the closing state plays
                    // clip 10 at its own.
                    Assert.Equal(clipNames[s == 4 ? 10 : 9], state.Clip);
                    Assert.Equal(s == 4 ? closeSpeed : insertSpeed, state.Speed);
                }
            }
            // Sets are compared, so the order of rows does not matter, but durations and exit
            // times must be equal to the last bit. A null exit differs from an exit time of 0.
            var rows = l.Transitions.Select(t => new Row(t.From, t.To, t.Duration, t.ExitTime)).ToHashSet();
            Assert.Equal((layer == 0 ? lowerRows : upperRows).ToHashSet(), rows);
        }
        Assert.Equal(path, def.SourcePath);
    }

    [Fact]
    public void TheShotgunConstantsAreTheEngineControllers()
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.Shotgun);
        const string S = "SlowMovement", F = "FastMovement", A = "ShotgunInsert", B = "ShotgunInsert 3", P = "ShotgunPumpNEW";
        float blend = ShotgunControllerBatch.LocomotionTransitionSeconds;
        // Both movement states can go straight to the pump here, and the pump leads back to fast
        // movement alone.
        AssertConstants(family.Controller, ShotgunControllerBatch.ControllerPath, ShotgunControllerBatch.StatePath, 5, ShotgunControllerBatch.ClipNames,
            ShotgunControllerBatch.SlowRadius, ShotgunControllerBatch.FastRadius, ShotgunControllerBatch.InsertSpeed, ShotgunControllerBatch.PumpSpeed,
            [
                new(S, F, blend, null), new(S, A, blend, null), new(S, P, blend, null), new(F, S, blend, null), new(F, P, blend, null),
                new(A, P, (float)ShotgunControllerBatch.InsertAToPumpSeconds, null), new(B, P, (float)ShotgunControllerBatch.InsertBToPumpSeconds, null),
                new(F, A, blend, ShotgunControllerBatch.FastToInsertExit),
                new(A, B, ShotgunControllerBatch.InsertAToBSeconds, ShotgunControllerBatch.InsertAToBExit),
                new(B, A, ShotgunControllerBatch.InsertBToASeconds, ShotgunControllerBatch.InsertBToAExit),
                new(P, F, ShotgunControllerBatch.PumpToFastSeconds, ShotgunControllerBatch.PumpToFastExit),
            ],
            [new(S, F, blend, null), new(F, S, blend, null)]);
    }

    [Fact]
    public void TheRifleSingleReloadConstantsAreTheEngineControllers()
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.RifleSingleReload);
        const string S = "SlowMovement", F = "FastMovement", A = "ShotgunInsert", B = "ShotgunInsert 3", L = "Bolt";
        float blend = RifleSingleReloadControllerBatch.LocomotionTransitionSeconds;
        // The rifle has no direct way from movement to the bolt, which is reached through an
        // insert, and the bolt may end in either fast or slow movement.
        AssertConstants(family.Controller, RifleSingleReloadControllerBatch.ControllerPath, RifleSingleReloadControllerBatch.StatePath, 5,
            RifleSingleReloadControllerBatch.ClipNames, RifleSingleReloadControllerBatch.SlowRadius, RifleSingleReloadControllerBatch.FastRadius,
            RifleSingleReloadControllerBatch.InsertSpeed, RifleSingleReloadControllerBatch.BoltSpeed,
            [
                new(S, F, blend, null), new(S, A, blend, null), new(F, S, blend, null),
                new(A, L, (float)RifleSingleReloadControllerBatch.InsertAToBoltSeconds, null), new(B, L, (float)RifleSingleReloadControllerBatch.InsertBToBoltSeconds, null),
                new(F, A, blend, RifleSingleReloadControllerBatch.FastToInsertExit),
                new(A, B, RifleSingleReloadControllerBatch.InsertAToBSeconds, RifleSingleReloadControllerBatch.InsertAToBExit),
                new(B, A, RifleSingleReloadControllerBatch.InsertBToASeconds, RifleSingleReloadControllerBatch.InsertBToAExit),
                new(L, F, RifleSingleReloadControllerBatch.BoltToFastSeconds, RifleSingleReloadControllerBatch.BoltToFastExit),
                new(L, S, RifleSingleReloadControllerBatch.BoltToSlowSeconds, RifleSingleReloadControllerBatch.BoltToSlowExit),
            ],
            [new(S, F, blend, null), new(F, S, blend, null)]);
    }
}
