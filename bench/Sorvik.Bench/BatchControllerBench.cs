/*
 * Measures the batch animation controllers of each weapon family on one thread. Run splits the
 * slots among the families by their shares, builds one Driver per family through Create, then
 * calls every driver once a frame and times each one as well as the whole frame. A driver owns its
 * controllers and, for each slot, derives parameters from Script, writes them, advances the actor
 * and projects it. Script depends only on the slot number and the clock, so each run feeds in the
 * same input. All drivers add to the static Events and Sink.
 */
using System.Diagnostics;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;

namespace Sorvik.Bench;

/// <summary>
/// The fifteen weapon-family batch controllers on their own: 100,000 actor slots in controllers of 64, the
/// families mixed as the mixed smoke battle mixes them (its twelve loadouts, plus one share for each family that
/// battle lacks, so every family is measured). Every slot follows a scripted parameter cycle (walk, run, a reload
/// or an attack while walking, walk on), offset per slot so all phases run at once, and gets one parameter
/// write, one advance of 1/60 s with an event sink and one projection a frame, on one thread. Reports the frame
/// as median and 95th percentile milliseconds, nanoseconds per slot per family (medians), and bytes allocated
/// per measured frame.
/// </summary>
internal static class BatchControllerBench
{
    private const int Slots = 100_000;
    private const int BatchSize = 64;
    // Long enough for the tiered JIT to settle the controllers' hot paths before measuring.
    private const int WarmupFrames = 120;
    /// <summary>
    /// 120 frames cover only two seconds of the ten-second cycle, but the slot offsets put every
    /// phase into each frame, so a full cycle is not needed.
    /// </summary>
    private const int MeasuredFrames = 120;
    private const float Step = 1f / 60f;
    /// <summary>
    /// Seconds in one scripted cycle. The phase limits in Script (3, 6 and 7) are positions within
    /// it, so they have to be revised together with this value.
    /// </summary>
    private const double Cycle = 10.0;

    // Loadouts of the mixed battle by family, then one share for each family it lacks.
    private static readonly (StockRangedRecipeKind Kind, int Shares)[] Mix =
    [
        (StockRangedRecipeKind.RifleBolt, 2), (StockRangedRecipeKind.RifleMagazine, 2), (StockRangedRecipeKind.PistolMagazine, 1),
        (StockRangedRecipeKind.RevolverSingleBolt, 1), (StockRangedRecipeKind.Shotgun, 1), (StockRangedRecipeKind.Katana, 1),
        (StockRangedRecipeKind.LongSword, 1), (StockRangedRecipeKind.ShieldSword2, 1), (StockRangedRecipeKind.SingleHandBlade, 1),
        (StockRangedRecipeKind.SingleHandSlow, 1), (StockRangedRecipeKind.PistolOneArm, 1), (StockRangedRecipeKind.RevolverSingle, 1),
        (StockRangedRecipeKind.RifleBoltSingleReload, 1), (StockRangedRecipeKind.RifleSingleReload, 1), (StockRangedRecipeKind.Dagger, 1),
    ];

    // Each slot's phase offset in the parameter cycle, in [0, Cycle).
    private static readonly double[] Offsets = Enumerable.Range(0, Slots).Select(slot => slot * 0.613 % Cycle).ToArray();

    /// <summary>
    /// Raised by the event callback of every driver, in warm-up frames as well as measured ones.
    /// The increment is not synchronised, which relies on the drivers running on one thread.
    /// </summary>
    internal static long Events;
    /// <summary>
    /// Takes a value from every projection, so that the result is used and the JIT cannot drop the
    /// work as dead code. The sum itself has no meaning.
    /// </summary>
    internal static double Sink;

    public static void Run(Report report)
    {
        // The shares add up to 17, so one share is 100,000 / 17, or 5882 slots after rounding
        // down.
        int total = Mix.Sum(m => m.Shares);
        var drivers = new List<(StockRangedRecipeKind Kind, Driver Driver)>();
        int first = 0;
        for (int m = 0; m < Mix.Length; m++)
        {
            var (kind, shares) = Mix[m];
            // Integer division loses a few slots, and the last family takes what is left so that
            // the counts add up to exactly 100,000. Two shares give 11,764 slots and one gives
            // 5882; the first fourteen families use 94,112, which leaves 5888 for the last.
            int count = m == Mix.Length - 1 ? Slots - first : Slots * shares / total;
            // A family without crowd data ends the benchmark before any timing: the error is
            // reported, the run is marked as failed and no partial figures are added.
            if (!CrowdPoseLibrary.TryGet(kind, out var family, out string? error) || family is null)
            {
                report.AddText("batch_controllers_error", $"{kind}: {error ?? "no crowd data"}", "text");
                Report.Fail();
                return;
            }
            // Families get adjoining slot ranges: the first covers 0 to 11,763 and the second
            // starts at 11,764. No slot number is used twice, and all stay within the Offsets
            // table.
            drivers.Add((kind, Create(kind, family, first, count)));
            first += count;
        }

        var frames = new List<double>(MeasuredFrames);
        // One list per driver, in the same order as drivers, so index d means the same family in
        // both. The capacity covers every measured frame, so adding samples inside the counted
        // region does not grow a list.
        var perFamily = drivers.Select(_ => new List<double>(MeasuredFrames)).ToArray();
        double clock = 0;
        long allocated = 0;
        // One stopwatch is restarted for each driver, so timing the families allocates nothing
        // inside the loop.
        var watch = new Stopwatch();
        for (int frame = 0; frame < WarmupFrames + MeasuredFrames; frame++)
        {
            bool measured = frame >= WarmupFrames;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int d = 0; d < drivers.Count; d++)
            {
                watch.Restart();
                // The remainder is taken once here for the whole frame. Script relies on getting a
                // clock that is already below Cycle.
                drivers[d].Driver.Frame(clock % Cycle);
                watch.Stop();
                if (measured)
                {
                    // Milliseconds times 1,000,000 are nanoseconds, shared out over the family's
                    // slots: 1.2 ms for 5882 slots is about 204 ns each. This makes families of
                    // different sizes comparable.
                    perFamily[d].Add(watch.Elapsed.TotalMilliseconds * 1e6 / drivers[d].Driver.Count);
                }
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (measured)
            {
                frames.Add(ms);
                allocated += after - before;
            }
            // Moved on after the frame, so the first frame runs at clock 0. The warm-up moves it
            // too, and measuring carries on from there without a jump in the script.
            clock += Step;
        }
        var (median, p95) = Report.Spread(frames);
        report.Add("batch_controllers_100k_median", median, "ms");
        report.Add("batch_controllers_100k_p95", p95, "ms");
        // The whole frame divided by all slots: a median of 20 ms gives 200 ns per slot.
        report.Add("batch_controllers_ns_per_slot", median * 1e6 / Slots, "ns");
        for (int d = 0; d < drivers.Count; d++)
        {
            // Each family's median is taken over its own samples, so these figures need not
            // average out to the overall one.
            report.Add($"batch_controllers_ns_per_slot_{drivers[d].Kind}", Report.Spread(perFamily[d]).Median, "ns");
        }
        report.Add("batch_controllers_allocated_bytes_per_frame", allocated / (double)MeasuredFrames, "bytes");
        // Divided by all frames, unlike the bytes above, because Events also counts during the
        // warm-up.
        report.Add("batch_controllers_events_per_frame", Events / (double)(WarmupFrames + MeasuredFrames), "count");
    }

    /// <summary>The scripted parameters of one slot at a moment: walk, run, an action while walking, walk on.</summary>
    internal readonly struct Script
    {
        public readonly float X, Y, Magnitude;
        public readonly bool Action;
        public readonly int Style;

        /// <summary>
        /// The slot must be an index into Offsets and the clock must lie in [0, Cycle). Both terms
        /// are then below 10, so one subtraction is enough to wrap the sum. Slot 10 has offset
        /// 6.13: at clock 0 it is in its action, and at clock 4 the sum 10.13 wraps to 0.13, where
        /// it walks.
        /// </summary>
        public Script(int slot, double cycleClock, int styles)
        {
            // The frame's place in the cycle (clock % Cycle, taken once a frame) plus the slot's offset, wrapped
            // once: the phase (clock + slot * 0.613) % Cycle without a floating-point remainder per slot.
            double phase = cycleClock + Offsets[slot];
            if (phase >= Cycle)
            {
                phase -= Cycle;
            }
            // A small sideways part that stays fixed for a slot, from -0.08 to 0.08 in five steps.
            // Slot 7 gives (2 - 2) * 0.04 = 0.
            X = ((slot % 5) - 2) * 0.04f;
            Y = 1f;
            // Run speed holds for phases 3 to 6 only. The action that follows is therefore played
            // at walking magnitude.
            Magnitude = phase is >= 3.0 and < 6.0 ? 0.8f : 0.3f;
            // One second out of ten, so about a tenth of the slots are in their action in any
            // frame. Both ranges exclude their upper end, so phase 6.0 already belongs to the
            // action and not to the run.
            Action = phase is >= 6.0 and < 7.0;
            // A slot keeps the same style for the whole run: with 5 styles, slot 12 uses style 2.
            // Callers with no styles to vary pass 1 and get 0.
            Style = styles <= 1 ? 0 : slot % styles;
        }
    }

    /// <summary>
    /// Common base that lets Run time every family through one call per frame. The slot loop is
    /// repeated in each subclass, so the only virtual call of the driver is the one to Frame, not
    /// one per slot.
    /// </summary>
    internal abstract class Driver
    {
        /// <summary>
        /// Must be set before Batches is called, which reads it to size the controllers. Each
        /// subclass constructor therefore assigns it first.
        /// </summary>
        public int Count;
        /// <summary>
        /// Number of the family's first slot among all slots. Create sets it once the constructor
        /// has returned, so constructors cannot use it.
        /// </summary>
        public int First;

        /// <summary>One frame of every slot; <paramref name="clock"/> is the scripted clock within its cycle.</summary>
        public abstract void Frame(double clock);

        // Controllers of 64 slots covering the family's share; the last may be smaller.
        protected T[] Batches<T>(Func<int, T> make)
        {
            // Division rounded up. For 5882 slots this gives 5945 / 64 = 92 controllers: 91 full
            // ones hold 5824 slots and the last gets 58.
            var batches = new T[(Count + BatchSize - 1) / BatchSize];
            for (int b = 0; b < batches.Length; b++)
            {
                batches[b] = make(Math.Min(BatchSize, Count - b * BatchSize));
            }
            return batches;
        }
    }

    /// <summary>
    /// Turns the family's clip table into the binding type its controller expects, keeping the
    /// table's order. Each family has its own binding type, hence the generic result and the make
    /// callback that builds one from the two source ids and the baked clip index.
    /// </summary>
    private static TBinding[] Bindings<TBinding>(CrowdPoseFamily family, Func<string, long, int, TBinding> make) =>
        family.Table.Clips!.Select(c => make(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();

    /// <summary>
    /// Picks the driver for a family. Seven kinds need only the baked asset, while the other eight
    /// also get clip bindings made from the family's table. A kind added to Mix needs a case here
    /// too, or building the drivers throws.
    /// </summary>
    private static Driver Create(StockRangedRecipeKind kind, CrowdPoseFamily family, int first, int count)
    {
        var baked = family.Baked;
        Driver driver = kind switch
        {
            StockRangedRecipeKind.RifleBolt => new RifleBoltDriver(baked, count),
            StockRangedRecipeKind.RifleMagazine => new RifleMagazineDriver(baked, count),
            StockRangedRecipeKind.PistolOneArm => new PistolOneArmDriver(baked, count),
            StockRangedRecipeKind.RifleBoltSingleReload => new RifleBoltSingleReloadDriver(baked, count),
            StockRangedRecipeKind.PistolMagazine => new PistolMagazineDriver(baked, count),
            StockRangedRecipeKind.RevolverSingle => new RevolverSingleDriver(baked, count),
            StockRangedRecipeKind.RevolverSingleBolt => new RevolverSingleBoltDriver(baked, count),
            StockRangedRecipeKind.Shotgun => new ShotgunDriver(baked, Bindings(family, (g, l, i) => new ShotgunClipBinding { SourceGuid = g, SourceLocalId = l, BakedClipIndex = i }), count),
            StockRangedRecipeKind.RifleSingleReload => new RifleSingleReloadDriver(baked, Bindings(family, (g, l, i) => new RifleSingleReloadClipBinding { SourceGuid = g, SourceLocalId = l, BakedClipIndex = i }), count),
            StockRangedRecipeKind.Katana => new KatanaDriver(baked, Bindings(family, (g, l, i) => new KatanaClipBinding(g, l, i)), count),
            StockRangedRecipeKind.Dagger => new DaggerDriver(baked, Bindings(family, (g, l, i) => new DaggerClipBinding(g, l, i)), count),
            StockRangedRecipeKind.SingleHandBlade => new SingleHandBladeDriver(baked, Bindings(family, (g, l, i) => new SingleHandBladeClipBinding(g, l, i)), count),
            StockRangedRecipeKind.SingleHandSlow => new SingleHandSlowDriver(baked, Bindings(family, (g, l, i) => new SingleHandSlowClipBinding(g, l, i)), count),
            StockRangedRecipeKind.LongSword => new LongSwordDriver(baked, Bindings(family, (g, l, i) => new LongSwordClipBinding(g, l, i)), count),
            StockRangedRecipeKind.ShieldSword2 => new ShieldSword2Driver(baked, Bindings(family, (g, l, i) => new ShieldSword2ClipBinding(g, l, i)), count),
            _ => throw new InvalidOperationException($"No batch controller driver for {kind}."),
        };
        // Has to happen before the first Frame call, as the slot numbers, and with them the phases
        // and styles, are counted from here.
        driver.First = first;
        return driver;
    }

    /// <summary>
    /// Builds the parameters for the seven drivers that need no clip bindings, with the scripted
    /// action played as a reload. With insert set, SingleInsert is 2 for as long as the action
    /// lasts and 0 otherwise; without it, it stays 0.
    /// </summary>
    private static RifleBoltParameters Ranged(in Script s, bool insert) => new()
    {
        X = s.X, Y = s.Y, Magnitude = s.Magnitude, LocomotionCadence = 1f, Reloading = s.Action, SingleInsert = insert && s.Action ? 2 : 0,
    };

    private sealed class RifleMagazineDriver : Driver
    {
        /// <summary>
        /// Captures nothing and is kept in a static field, so passing it for each slot creates no
        /// delegate and adds nothing to the allocation figure. The other drivers do the same.
        /// </summary>
        private static readonly Action<RifleMagazineEvent> OnEvent = static _ => Events++;
        private readonly RifleMagazineControllerBatch[] batches;

        public RifleMagazineDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new RifleMagazineControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    // Turns the controller index and the place within it into the overall slot
                    // number. This family starts at 11,764, so place 3 of controller 2 is 11,764 +
                    // 128 + 3 = 11,895.
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // The order matters: the advance has to see this frame's parameters, and the
                    // projection has to read the state after the advance.
                    batch.SetParameters(a, Ranged(s, false));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class PistolMagazineDriver : Driver
    {
        private static readonly Action<PistolMagazineEvent> OnEvent = static _ => Events++;
        private readonly PistolMagazineControllerBatch[] batches;

        public PistolMagazineDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new PistolMagazineControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // Reloads without single inserts, so SingleInsert stays 0 even during the
                    // action.
                    batch.SetParameters(a, Ranged(s, false));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class RevolverSingleDriver : Driver
    {
        private static readonly Action<RevolverSingleEvent> OnEvent = static _ => Events++;
        private readonly RevolverSingleControllerBatch[] batches;

        public RevolverSingleDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new RevolverSingleControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // Passing true makes the scripted reload set SingleInsert to 2 as well, unlike
                    // in the magazine drivers.
                    batch.SetParameters(a, Ranged(s, true));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class RevolverSingleBoltDriver : Driver
    {
        private static readonly Action<RevolverSingleBoltEvent> OnEvent = static _ => Events++;
        private readonly RevolverSingleBoltControllerBatch[] batches;

        public RevolverSingleBoltDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new RevolverSingleBoltControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // Uses the single-insert form of the reload, like the other revolver driver.
                    batch.SetParameters(a, Ranged(s, true));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class ShotgunDriver : Driver
    {
        private static readonly Action<ShotgunEvent> OnEvent = static _ => Events++;
        private readonly ShotgunControllerBatch[] batches;

        public ShotgunDriver(BakedAnimationAsset asset, ShotgunClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new ShotgunControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // This family has its own parameter type, so Ranged does not serve. Starting
                    // from the defaults leaves every field that the script does not drive at its
                    // default value.
                    var p = ShotgunParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Reloading = s.Action; p.SingleInsert = s.Action ? 2 : 0;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class RifleSingleReloadDriver : Driver
    {
        private static readonly Action<RifleSingleReloadEvent> OnEvent = static _ => Events++;
        private readonly RifleSingleReloadControllerBatch[] batches;

        public RifleSingleReloadDriver(BakedAnimationAsset asset, RifleSingleReloadClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new RifleSingleReloadControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // Filled in by hand like the shotgun's, with the same reload and insert
                    // values, because the parameter type differs.
                    var p = RifleSingleReloadParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Reloading = s.Action; p.SingleInsert = s.Action ? 2 : 0;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class KatanaDriver : Driver
    {
        private static readonly Action<KatanaEvent> OnEvent = static _ => Events++;
        private readonly KatanaControllerBatch[] batches;

        public KatanaDriver(BakedAnimationAsset asset, KatanaClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new KatanaControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    // Five styles, and X also follows slot % 5, so style and sideways part go
                    // together: style 0 always comes with X = -0.08 and style 4 with 0.08.
                    var s = new Script(First + b * BatchSize + a, clock, 5);
                    var p = KatanaParameters.Defaults;
                    // For the blade families the scripted action is an attack instead of a reload.
                    // The style is written in every frame, but Attacking is true only during the
                    // action.
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action; p.AttackStyle = s.Style;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    /// <summary>
    /// Last entry of Mix, so it takes the remainder of 5888 slots, which fills exactly 92
    /// controllers of 64. It sets no AttackStyle, which keeps its default.
    /// </summary>
    private sealed class DaggerDriver : Driver
    {
        private static readonly Action<DaggerEvent> OnEvent = static _ => Events++;
        private readonly DaggerControllerBatch[] batches;

        public DaggerDriver(BakedAnimationAsset asset, DaggerClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new DaggerControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    var p = DaggerParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    private sealed class SingleHandBladeDriver : Driver
    {
        private static readonly Action<SingleHandBladeEvent> OnEvent = static _ => Events++;
        private readonly SingleHandBladeControllerBatch[] batches;

        public SingleHandBladeDriver(BakedAnimationAsset asset, SingleHandBladeClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new SingleHandBladeControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    // Seven styles, spread evenly over the slots: slot 12 attacks with style 5.
                    var s = new Script(First + b * BatchSize + a, clock, 7);
                    var p = SingleHandBladeParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action; p.AttackStyle = s.Style;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    private sealed class SingleHandSlowDriver : Driver
    {
        private static readonly Action<SingleHandSlowEvent> OnEvent = static _ => Events++;
        private readonly SingleHandSlowControllerBatch[] batches;

        public SingleHandSlowDriver(BakedAnimationAsset asset, SingleHandSlowClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new SingleHandSlowControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    // Only three styles here, so each is used by about a third of the family's
                    // slots.
                    var s = new Script(First + b * BatchSize + a, clock, 3);
                    var p = SingleHandSlowParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action; p.AttackStyle = s.Style;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    private sealed class LongSwordDriver : Driver
    {
        private static readonly Action<LongSwordEvent> OnEvent = static _ => Events++;
        private readonly LongSwordControllerBatch[] batches;

        public LongSwordDriver(BakedAnimationAsset asset, LongSwordClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new LongSwordControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    // The count of seven bounds the style to 0 to 6; it is the only thing that
                    // limits the value written to AttackStyle below.
                    var s = new Script(First + b * BatchSize + a, clock, 7);
                    var p = LongSwordParameters.Defaults;
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action; p.AttackStyle = s.Style;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    private sealed class ShieldSword2Driver : Driver
    {
        private static readonly Action<ShieldSword2Event> OnEvent = static _ => Events++;
        private readonly ShieldSword2ControllerBatch[] batches;

        public ShieldSword2Driver(BakedAnimationAsset asset, ShieldSword2ClipBinding[] bindings, int count)
        {
            Count = count;
            batches = Batches(n => new ShieldSword2ControllerBatch(asset, bindings, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 4);
                    var p = ShieldSword2Parameters.Defaults;
                    // The secondary flag is raised only during the action and only for style 3,
                    // which is every fourth slot, such as 3, 7 and 11. The other three styles
                    // attack with it off.
                    p.X = s.X; p.Y = s.Y; p.Magnitude = s.Magnitude; p.Attacking = s.Action; p.AttackStyle = s.Style; p.UseSecondary = s.Action && s.Style == 3;
                    batch.SetParameters(a, p);
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).Transition;
                }
            }
        }
    }

    /// <summary>
    /// First in Mix with two shares: slots 0 to 11,763 in 184 controllers, the last of them holding
    /// 52.
    /// </summary>
    private sealed class RifleBoltDriver : Driver
    {
        private static readonly Action<RifleBoltEvent> OnEvent = static _ => Events++;
        private readonly RifleBoltControllerBatch[] batches;

        public RifleBoltDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new RifleBoltControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    batch.SetParameters(a, Ranged(s, false));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class PistolOneArmDriver : Driver
    {
        private static readonly Action<PistolOneArmEvent> OnEvent = static _ => Events++;
        private readonly PistolOneArmControllerBatch[] batches;

        public PistolOneArmDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new PistolOneArmControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // Runs the plain reload, with no single inserts, through the shared ranged
                    // parameters.
                    batch.SetParameters(a, Ranged(s, false));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }

    private sealed class RifleBoltSingleReloadDriver : Driver
    {
        private static readonly Action<RifleBoltSingleReloadEvent> OnEvent = static _ => Events++;
        private readonly RifleBoltSingleReloadControllerBatch[] batches;

        public RifleBoltSingleReloadDriver(BakedAnimationAsset asset, int count)
        {
            Count = count;
            batches = Batches(n => new RifleBoltSingleReloadControllerBatch(asset, n));
        }

        public override void Frame(double clock)
        {
            for (int b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                for (int a = 0; a < batch.Capacity; a++)
                {
                    var s = new Script(First + b * BatchSize + a, clock, 1);
                    // The true argument is what sets this input apart from the plain bolt rifle's:
                    // SingleInsert is 2 while the slot reloads.
                    batch.SetParameters(a, Ranged(s, true));
                    batch.AdvanceActor(a, Step, OnEvent);
                    Sink += batch.Project(a).LowerTransition;
                }
            }
        }
    }
}
