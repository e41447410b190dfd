/*
 * Plays one parameter script through a batch controller of one actor and through the engine
 * animator, and compares the two after every frame. A Family record holds what differs between the
 * rifle and pistol magazine families, and its Create delegate wraps the typed batch controller in
 * a Driven, so one test body serves both. The first test covers behaviour over 1000 frames at two
 * frame times. The second compares the batch controllers' constants with the engine controller's
 * definition, so a changed radius, duration or transition is named directly and not only seen as
 * drift. Both tests take their content from CrowdPoseLibrary, and the engine runtime is reset
 * around each case.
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
/// The magazine families' batch controllers against the engine animator playing the same family's controller:
/// one parameter script at 60 (and 20) frames a second gives the same states and transitions in the same frames, the same
/// events in the same frames and order, and the same normalized times; and the controllers' constants are the
/// engine controller's.
/// </summary>
public sealed class MagazineParityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so each family and frame time starts from
    /// a reset runtime and no case sees objects left by the one before.
    /// </summary>
    public MagazineParityTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>One magazine family as the tests see it: its constants and a batch controller of one actor.</summary>
    public sealed record Family(
        StockRangedRecipeKind Kind, string ControllerPath, string[] StatePaths, IReadOnlyList<string> ClipNames, int UpperRightSlot,
        float SlowRadius, float FastRadius, float LocomotionSeconds, float ReloadEntrySeconds, float ReloadSpeed,
        float SlowExitTime, float SlowExitSeconds, float FastExitTime, float FastExitSeconds,
        Func<BakedAnimationAsset, Driven> Create)
    {
        /// <summary>
        /// Replaces the text a record would generate from all its members, so a theory case shows
        /// up as just its kind.
        /// </summary>
        public override string ToString() => Kind.ToString();
    }

    /// <summary>The batch controller's view the tests compare: parameters in, state and events out.</summary>
    public sealed record Driven(
        Action<RifleBoltParameters> Set, Action<float, List<string>> Advance, Func<int, (int State, int Next, bool InTransition, double Time, double NextTime, double Progress)> Layer);

    /// <summary>
    /// The order of StatePaths is a contract: lower slow, lower fast, upper slow, upper fast, upper
    /// reload. Both tests index it by layer and state number, so a reordered entry would compare
    /// the wrong states. The number after the clip names is the slot of the last run clip on the
    /// upper layer, 7 for the rifle and 8 for the pistol.
    /// </summary>
    public static TheoryData<Family> Families() => new()
    {
        new Family(StockRangedRecipeKind.RifleMagazine, RifleMagazineControllerBatch.ControllerPath,
            [RifleMagazineControllerBatch.LowerSlowPath, RifleMagazineControllerBatch.LowerFastPath, RifleMagazineControllerBatch.UpperSlowPath,
                RifleMagazineControllerBatch.UpperFastPath, RifleMagazineControllerBatch.UpperReloadPath],
            RifleMagazineControllerBatch.ClipNames, 7,
            RifleMagazineControllerBatch.SlowRadius, RifleMagazineControllerBatch.FastRadius, RifleMagazineControllerBatch.LocomotionTransitionSeconds,
            RifleMagazineControllerBatch.ReloadEntrySeconds, RifleMagazineControllerBatch.ReloadSpeed,
            RifleMagazineControllerBatch.ReloadSlowExitTime, RifleMagazineControllerBatch.ReloadSlowExitSeconds,
            RifleMagazineControllerBatch.ReloadFastExitTime, RifleMagazineControllerBatch.ReloadFastExitSeconds,
            asset =>
            {
                // The three delegates below capture this one batch, so each call of Create gives
                // an actor with its own state, and parameters, time and snapshots all concern
                // actor 0.
                var batch = new RifleMagazineControllerBatch(asset, 1);
                return new Driven(p => batch.SetParameters(0, p),
                    (dt, log) => batch.AdvanceActor(0, dt, e => log.Add(e.Data.FunctionName)),
                    l =>
                    {
                        var s = batch.GetLayerSnapshot(0, l);
                        // Progress is the elapsed share of the blend, for example 0.05 s of a 0.2
                        // s transition gives 0.25. Outside a transition it is 0 and the duration
                        // is not divided by.
                        return ((int)s.Current, (int)s.Next, s.InTransition, s.CurrentNormalizedTime, s.NextNormalizedTime,
                            s.InTransition ? s.TransitionElapsed / s.TransitionDuration : 0);
                    });
            }),
        new Family(StockRangedRecipeKind.PistolMagazine, PistolMagazineControllerBatch.ControllerPath,
            [PistolMagazineControllerBatch.LowerSlowPath, PistolMagazineControllerBatch.LowerFastPath, PistolMagazineControllerBatch.UpperSlowPath,
                PistolMagazineControllerBatch.UpperFastPath, PistolMagazineControllerBatch.UpperReloadPath],
            PistolMagazineControllerBatch.ClipNames, 8,
            PistolMagazineControllerBatch.SlowRadius, PistolMagazineControllerBatch.FastRadius, PistolMagazineControllerBatch.LocomotionTransitionSeconds,
            PistolMagazineControllerBatch.ReloadEntrySeconds, PistolMagazineControllerBatch.ReloadSpeed,
            PistolMagazineControllerBatch.ReloadSlowExitTime, PistolMagazineControllerBatch.ReloadSlowExitSeconds,
            PistolMagazineControllerBatch.ReloadFastExitTime, PistolMagazineControllerBatch.ReloadFastExitSeconds,
            asset =>
            {
                var batch = new PistolMagazineControllerBatch(asset, 1);
                return new Driven(p => batch.SetParameters(0, p),
                    (dt, log) => batch.AdvanceActor(0, dt, e => log.Add(e.Data.FunctionName)),
                    l =>
                    {
                        var s = batch.GetLayerSnapshot(0, l);
                        return ((int)s.Current, (int)s.Next, s.InTransition, s.CurrentNormalizedTime, s.NextNormalizedTime,
                            s.InTransition ? s.TransitionElapsed / s.TransitionDuration : 0);
                    });
            }),
    };

    /// <summary>Takes the events the engine animator hands its object.</summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public List<string> Names { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Names.Add(animationEvent.FunctionName);
    }

    // Walk forward, run, reload while running (the request held for a few frames, as a soldier's weapon does),
    // run on, walk left, a second reload while walking, and stand.
    private static RifleBoltParameters Script(int frame)
    {
        // The script counts frames, not seconds, so at 20 frames a second each phase lasts three
        // times as long as at 60. The magnitudes lie on both sides of the 0.5 at which the
        // controllers change between slow and fast movement: 0.8 selects fast, while 0.3, 0.2 and
        // 0 select slow.
        var p = RifleBoltParameters.Defaults;
        (p.X, p.Y, p.Magnitude) = frame switch
        {
            < 90 => (0f, 0.12f, 0.3f),
            < 420 => (0.1f, 1f, 0.8f),
            < 560 => (-0.1f, 0f, 0.3f),
            < 820 => (0.05f, -0.1f, 0.2f),
            _ => (0f, 0f, 0f),
        };
        // The pattern's "and" binds tighter than its "or", so the request is held in frames 150 to
        // 155, while running, and 600 to 603, while walking. It has to drop before the reload
        // ends: both movement states enter the reload whenever Reloading is set, so a request
        // still held would start another one and add a third ReloadEnd.
        p.Reloading = frame is >= 150 and < 156 or >= 600 and < 604;
        return p;
    }

    public static TheoryData<Family, float> FamiliesAndFrames()
    {
        var data = new TheoryData<Family, float>();
        foreach (var family in Families())
        {
            // 60 frames a second, and a coarse 20 whose reload steps cross both exit times at once.
            data.Add(family, 1f / 60f);
            data.Add(family, 1f / 20f);
        }
        return data;
    }

    /// <summary>
    /// Both sides get the same parameters and the same time step in each frame and are compared
    /// straight afterwards, so a failure names the first frame and layer where they part.
    /// </summary>
    [Theory]
    [MemberData(nameof(FamiliesAndFrames))]
    public void TheBatchControllerPlaysTheScriptAsTheEngineAnimatorDoes(Family family, float frameTime)
    {
        Assert.True(CrowdPoseLibrary.TryGet(family.Kind, out var content, out var error), error);
        var driven = family.Create(content!.Baked);
        var unit = new SceneObject("Parity");
        var animator = unit.AddComponent<Animator>();
        var engineEvents = unit.AddComponent<EventLog>();
        var machine = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(family.Kind, ranged: true));
        Assert.NotNull(machine);
        animator.Controller = machine;
        var batchEvents = new List<string>();
        // The engine reports a state by the hash of its full path, so the family's paths are
        // hashed once here, in the same order, and Path finds the entry for a batch state.
        int[] pathHashes = family.StatePaths.Select(AnimatorHash.Of).ToArray();
        var visited = new HashSet<(int Layer, int State)>();
        int transitions = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            var p = Script(frame);
            animator.SetFloat("X", p.X);
            animator.SetFloat("Y", p.Y);
            animator.SetFloat("Magnitude", p.Magnitude);
            animator.SetFloat("LocomotionCadence", p.LocomotionCadence);
            animator.SetBool("Reloading", p.Reloading);
            driven.Set(p);
            // The counts before the step cut out this frame's events alone. An event that comes
            // one frame late therefore fails, even if both logs end up equal.
            int engineBefore = engineEvents.Names.Count, batchBefore = batchEvents.Count;
            animator.Update(frameTime);
            driven.Advance(frameTime, batchEvents);
            Assert.True(engineEvents.Names.Skip(engineBefore).SequenceEqual(batchEvents.Skip(batchBefore)),
                $"frame {frame}: engine events [{string.Join(", ", engineEvents.Names.Skip(engineBefore))}], batch [{string.Join(", ", batchEvents.Skip(batchBefore))}]");
            for (int layer = 0; layer < 2; layer++)
            {
                var mine = driven.Layer(layer);
                var current = animator.GetCurrentAnimatorStateInfo(layer);
                string where = $"frame {frame}, layer {layer}";
                Assert.True(pathHashes[Path(layer, mine.State)] == current.FullPathHash, $"{where}: batch state {mine.State}");
                Assert.True(mine.InTransition == animator.IsInTransition(layer), $"{where}: batch in transition {mine.InTransition}");
                // Normalized time is in clip lengths, so 1e-3 allows 1 ms on a clip of 1 s. It
                // absorbs rounding, but a step of 1/60 s lost on such a clip is about 0.017 and
                // fails.
                Assert.True(Math.Abs(mine.Time - current.NormalizedTime) <= 1e-3, $"{where}: time {mine.Time} against {current.NormalizedTime}");
                // The next state, its time and the progress are compared only during a blend. The
                // check above has already shown that both sides agree on whether there is one.
                if (mine.InTransition)
                {
                    var next = animator.GetNextAnimatorStateInfo(layer);
                    Assert.True(pathHashes[Path(layer, mine.Next)] == next.FullPathHash, $"{where}: batch next state {mine.Next}");
                    Assert.True(Math.Abs(mine.NextTime - next.NormalizedTime) <= 1e-3, $"{where}: next time {mine.NextTime} against {next.NormalizedTime}");
                    Assert.True(Math.Abs(mine.Progress - machine!.GetTransitionProgress(layer)) <= 1e-3, $"{where}: progress {mine.Progress}");
                    transitions++;
                }
                // Only the current state is recorded, so a state that was merely the target of a
                // blend does not count as visited.
                visited.Add((layer, mine.State));
            }
        }
        // The script reaches every state on both layers and reloads twice.
        Assert.Equal(5, visited.Count);
        // The batch log speaks for the engine's too, because the two were matched frame by frame
        // above.
        Assert.Equal(["ReloadEnd", "ReloadEnd"], batchEvents);
        // Counts layer frames spent in a blend. Were it zero, the comparisons of next state and
        // progress would never have run.
        Assert.True(transitions > 0);

        // The lower layer's two states come first in StatePaths, so upper states are shifted by 2:
        // upper state 2, the reload, is entry 4.
        static int Path(int layer, int state) => layer == 0 ? state : 2 + state;
    }

    /// <summary>
    /// Values are compared exactly, without a tolerance, since the constants have to be the engine
    /// controller's own numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void TheControllersConstantsAreTheEngineControllers(Family family)
    {
        Assert.True(CrowdPoseLibrary.TryGet(family.Kind, out var content, out var error), error);
        var definition = content!.Controller.Definition;
        Assert.Equal(family.ControllerPath, definition.SourcePath);
        Assert.Equal(2, definition.Layers.Count);
        var names = family.ClipNames;
        for (int layer = 0; layer < 2; layer++)
        {
            var l = definition.Layers[layer];
            int states = layer == 0 ? 2 : 3;
            Assert.Equal(states, l.States.Count);
            Assert.Equal("SlowMovement", l.DefaultState);
            for (int s = 0; s < states; s++)
            {
                Assert.Equal(family.StatePaths[layer == 0 ? s : 2 + s], l.Name + "." + l.States[s].Name);
            }
            var slow = l.States[0];
            Assert.Equal((family.SlowRadius, 1f, "LocomotionCadence"), (slow.BlendRadius, slow.Speed, slow.SpeedParameter));
            // Blend children are compared in order: slots 0 to 4 make up the slow blend on both
            // layers.
            Assert.Equal(names.Take(5), slow.BlendChildren!);
            var fast = l.States[1];
            Assert.Equal((family.FastRadius, 1f, "LocomotionCadence"), (fast.BlendRadius, fast.Speed, fast.SpeedParameter));
            // The fast blend shares slot 0 with the slow one. Its last child is slot 8 on the
            // lower layer but UpperRightSlot on the upper, so the rifle's upper blend lists slot 7
            // twice.
            Assert.Equal(new[] { names[0], names[5], names[6], names[7], names[layer == 0 ? 8 : family.UpperRightSlot] }, fast.BlendChildren!);
            // Each entry is from, to, duration, exit time and conditions. A null exit time means
            // the transition has none, and an empty string means it has no conditions. The list
            // comparison is ordered, so the entries are added in the definition's order, with the
            // reload's transitions on the upper layer only.
            var expected = new List<(string, string, float, float?, string)>
            {
                ("SlowMovement", "FastMovement", family.LocomotionSeconds, null, "Magnitude Greater 0.5"),
            };
            if (layer == 1)
            {
                expected.Add(("SlowMovement", l.States[2].Name, family.ReloadEntrySeconds, null, "Reloading If 0"));
            }
            expected.Add(("FastMovement", "SlowMovement", family.LocomotionSeconds, null, "Magnitude Less 0.5"));
            if (layer == 1)
            {
                var reload = l.States[2];
                // The reload has no speed parameter, so unlike the movement states it is not tied
                // to LocomotionCadence.
                Assert.Equal((names[9], family.ReloadSpeed, (string?)null), (reload.Clip, reload.Speed, reload.SpeedParameter));
                expected.Add(("FastMovement", reload.Name, family.ReloadEntrySeconds, null, "Reloading If 0"));
                expected.Add((reload.Name, "SlowMovement", family.SlowExitSeconds, family.SlowExitTime, ""));
                expected.Add((reload.Name, "FastMovement", family.FastExitSeconds, family.FastExitTime, ""));
            }
            // Conditions become text such as "Magnitude Greater 0.5". The invariant culture keeps
            // the decimal point on machines that would write a comma.
            var actual = l.Transitions.Select(t => (t.From, t.To, t.Duration, t.ExitTime,
                string.Join(" & ", t.Conditions.Select(c => FormattableString.Invariant($"{c.Parameter} {c.Mode} {c.Threshold}"))))).ToList();
            Assert.Equal(expected, actual);
        }
        // The reload clip the engine plays carries the bake's one event at the bake's time.
        var clip = AnimationLibrary.Clips.Find(names[9]);
        Assert.NotNull(clip);
        var reloadEnd = Assert.Single(clip!.Events);
        // Baked clips are looked up by name because their array order need not follow the slots.
        // Single also fails if the name is missing or occurs twice.
        var baked = content.Baked.Clips!.Single(c => c!.Name == names[9])!;
        Assert.Equal(("ReloadEnd", baked.Events![0].Time, baked.Duration), (reloadEnd.FunctionName, reloadEnd.Time, clip.Duration));
        // Normalized times are fractions of the clip length, so a differing duration in any slot
        // would make the two players drift apart.
        for (int slot = 0; slot < 10; slot++)
        {
            Assert.Equal(AnimationLibrary.Clips.Find(names[slot])!.Duration, content.Baked.Clips!.Single(c => c!.Name == names[slot])!.Duration);
        }
    }
}
