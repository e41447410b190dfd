using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Pathfinding;
using Sorvik.Saves;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Whole battles run headless: each is written as a battle save text (two armies in ranks 80 m apart, units by
/// the editor's loadout codes), restored on the field map by the "--battle" path with a fixed "--seed", started
/// by "--play" and fought until decided (one side has no living unit) or until the time limit passes. Reports the
/// battle frame's cost (median, 95th percentile), the frame median and 95th percentile over the first 10 s and
/// over the last 10 s before the decision (or the limit, as "last_10s_end" says), the Play press frame, bytes
/// allocated per frame after the first 10 s and over the last 10 s, the units dead at the end, simulated frames per
/// real second, the game seconds to the decision, each profiler marker's share of the frame time, the peak
/// per-frame count of every budget beside its limit, the animation's share of the frame, the main thread's share
/// outside the worker pool's parallel jobs, the pool's workers' busy, spinning and blocked shares, the resident
/// memory and heap a unit adds, the report's crowd figures and the final state hash. Every battle runs with the
/// crowd cohorts on and again off (the game's SORVIK_CROWD switch, read at each session's start), the figures
/// prefixed by the setting, followed by the on/off comparison; with each setting every battle runs again on one
/// worker and on sixteen and reports both state hashes and whether they are equal, and the 2 × 50 and 2 × 1,000
/// battles run once more at the default worker count and report whether all their hashes agree. A battle that
/// does not start, logs an error, goes over a budget or is not decided in time reports "decided": false and its
/// error, and the run exits with status 1.
/// </summary>
internal static class BattleBench
{
    private const int Seed = 27;
    private const float SteadyAfterSeconds = 10f;

    /// <summary>
    /// A battle: two armies of <paramref name="PerTeam"/> in ranks of at most <paramref name="Columns"/> on the map
    /// <paramref name="Map"/>; a <paramref name="Timed"/> one runs for its whole time limit and need not be decided.
    /// </summary>
    private sealed record Battle(string Name, int PerTeam, BattleFormation.Loadout[] Loadouts, bool Repeat,
        string Map = "field", int Columns = 120, bool Timed = false);

    /// <summary>
    /// The tactics battle: 2 × 500 riflemen in ranks of eight down the town's main street, 80 m apart, for 60 s of
    /// game time (or SORVIK_BENCH_BATTLE_SECONDS); they meet among the houses and cross streets.
    /// </summary>
    private static readonly Battle tactics = new("tactics_2x500", 500, BattleFormation.Rifles, false, Map: "town", Columns: 8, Timed: true);

    /// <summary>The marker around the perception phase the animator scheduler's begin phase runs first.</summary>
    private const string PerceptionMarker = "Sorvik.Perception.Phase";

    /// <summary>The marker around the keep-distance solver's searches.</summary>
    private const string KeepDistanceMarker = "Sorvik.AI.KeepDistance";

    private static readonly Battle[] battles =
    [
        new("2x50", 50, BattleFormation.Rifles, true),
        new("2x500", 500, BattleFormation.Rifles, false),
        new("2x1000", 1000, BattleFormation.Rifles, true),
        new("2x5000", 5000, BattleFormation.Rifles, false),
        new("mixed_2x500", 500, BattleFormation.Mixed, false),
    ];

    /// <summary>The crowd switch the game reads at the start of each session; "0" leaves the cohorts off.</summary>
    private const string CrowdSwitch = "SORVIK_CROWD";

    public static void Run(Report report)
    {
        // SORVIK_BENCH_BATTLES=2x50,mixed_2x500 runs only those; SORVIK_BENCH_BATTLE_SECONDS is the game-time limit
        // of each battle (default 120); SORVIK_BENCH_BATTLE_ONCE=1 skips the repeated run at the
        // default worker count and the hash check over it;
        // SORVIK_BENCH_BATTLE_TEXTS=DIR keeps each battle's text there as NAME.txt (to run it with "--battle");
        // SORVIK_BENCH_CROWD_SETTINGS=on or off runs only one crowd setting (default both, on first).
        var only = Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLES") is { Length: > 0 } names ? names.Split(',') : null;
        float limit = float.TryParse(Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f
            ? s
            : 120f;
        // SORVIK_BENCH_BATTLE_HASH_SECONDS is the game-time limit of the runs on 1 and 16 workers (default the
        // battle's limit, at most 30 s).
        float hashLimit = float.TryParse(Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_HASH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float h) && h > 0f
            ? h
            : Math.Min(limit, 30f);
        string[] settings = Environment.GetEnvironmentVariable("SORVIK_BENCH_CROWD_SETTINGS") is { Length: > 0 } chosen ? chosen.Split(',') : ["on", "off"];
        string? crowdBefore = Environment.GetEnvironmentVariable(CrowdSwitch);
        report.Add("time_limit", limit, "s");
        // Each battle's first run by setting, for the comparisons after all have run.
        var firsts = new Dictionary<(string Battle, string Setting), Result>();
        try
        {
            foreach (var battle in battles)
            {
                if (only is not null && Array.IndexOf(only, battle.Name) < 0)
                {
                    continue;
                }
                foreach (string setting in settings)
                {
                    // Cohorts off: the owner finds no admission registry at start-up and leaves every unit on its
                    // engine animator; on: the shipped registry, as a player's game runs.
                    Environment.SetEnvironmentVariable(CrowdSwitch, setting == "off" ? "0" : null);
                    string prefix = battle.Name + "_" + setting + "_";
                    var first = RunOne(battle, limit, workers: 0);
                    first.Write(report, prefix);
                    firsts[(battle.Name, setting)] = first;
                    // The same battle on one worker and on sixteen (more than this machine may have cores): one seed
                    // gives one battle on any number of workers.
                    var one = RunOne(battle, hashLimit, workers: 1);
                    var sixteen = RunOne(battle, hashLimit, workers: WorkerPool.MostSetWorkers);
                    report.Add(prefix + "hash_runs_time_limit", hashLimit, "s");
                    report.AddText(prefix + "state_hash_1_worker", one.Hash, "hash");
                    report.AddText(prefix + "state_hash_16_workers", sixteen.Hash, "hash");
                    report.Add(prefix + "frame_ms_median_1_worker", Report.Spread(one.FrameMs).Median, "ms");
                    report.Add(prefix + "frame_ms_median_16_workers", Report.Spread(sixteen.FrameMs).Median, "ms");
                    // The physics library's threads stop at the processor count.
                    report.Add(prefix + "pool_workers_16_workers_run", sixteen.Pool.Workers, "count");
                    report.Add(prefix + "physics_threads_16_workers_run", Math.Min(WorkerPool.MostSetWorkers, Environment.ProcessorCount), "count");
                    bool equal = one.Hash is not null && one.Hash == sixteen.Hash && one.Error is null && sixteen.Error is null;
                    report.AddBool(prefix + "state_hash_1_and_16_workers_equal", equal);
                    if (!equal)
                    {
                        report.AddText(prefix + "hash_runs_error", one.Error ?? sixteen.Error, "text");
                        Report.Fail();
                    }
                    if (!battle.Repeat || Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_ONCE") == "1")
                    {
                        continue;
                    }
                    var again = RunOne(battle, limit, workers: 0);
                    var single = hashLimit == limit ? one : RunOne(battle, limit, workers: 1);
                    report.AddText(prefix + "state_hash_second_run", again.Hash, "hash");
                    report.Add(prefix + "frame_ms_median_second_run", Report.Spread(again.FrameMs).Median, "ms");
                    report.Add(prefix + "animation_share_second_run", again.AnimationShare, "fraction");
                    report.Add(prefix + "frame_ms_median_one_worker", Report.Spread(single.FrameMs).Median, "ms");
                    report.AddText(prefix + "state_hash_one_worker", single.Hash, "hash");
                    bool agree = first.Hash is not null && first.Hash == again.Hash && first.Hash == single.Hash;
                    report.AddBool(prefix + "hashes_agree", agree);
                    if (!agree)
                    {
                        Report.Fail();
                    }
                }
                if (firsts.TryGetValue((battle.Name, "on"), out var on) && firsts.TryGetValue((battle.Name, "off"), out var off))
                {
                    double onMs = Report.Spread(on.FrameMs).Median, offMs = Report.Spread(off.FrameMs).Median;
                    report.Add(battle.Name + "_frame_on_over_off", onMs / offMs, "ratio");
                    report.AddBool(battle.Name + "_on_not_slower", onMs <= offMs);
                    report.AddBool(battle.Name + "_animation_share_lower_on", on.AnimationShare < off.AnimationShare);
                }
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(CrowdSwitch, crowdBefore);
        }
        foreach (string setting in settings)
        {
            if (firsts.TryGetValue(("2x1000", setting), out var small) && firsts.TryGetValue(("2x5000", setting), out var large))
            {
                double ratio = Report.Spread(large.FrameMs).Median / Report.Spread(small.FrameMs).Median;
                report.Add("2x5000_over_2x1000_" + setting, ratio, "ratio");
                report.AddBool("2x5000_within_5.5x_2x1000_" + setting, ratio <= 5.5);
            }
        }
    }

    /// <summary>
    /// The tactics battle (see <see cref="tactics"/>): frame cost, the keep-distance solver's share of the frame and
    /// the bytes it allocated, and the peak navigation samples of a frame beside their limit.
    /// </summary>
    public static void RunTactics(Report report)
    {
        float limit = float.TryParse(Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f
            ? s
            : 60f;
        report.Add("time_limit", limit, "s");
        var result = RunOne(tactics, limit, workers: 0);
        string prefix = tactics.Name + "_";
        double total = result.FrameMs.Sum();
        var solver = result.Markers.Find(static m => m.Name == KeepDistanceMarker);
        report.Add(prefix + "keep_distance_share", total > 0 ? solver.TotalMs / total : double.NaN, "fraction");
        report.Add(prefix + "keep_distance_calls", solver.Calls, "count");
        report.Add(prefix + "keep_distance_ms_per_frame", result.FrameMs.Count > 0 ? solver.TotalMs / result.FrameMs.Count : double.NaN, "ms");
        report.Add(prefix + "keep_distance_alloc_bytes", result.KeepDistanceBytes, "bytes");
        report.Add(prefix + "limit_navigation_samples_severe", 40, "count");
        result.Write(report, prefix);
    }

    /// <summary>Runs one battle; <paramref name="workers"/> sets the worker threads of both pools (0: the defaults).</summary>
    private static Result RunOne(Battle battle, float limit, int workers)
    {
        var folder = Directory.CreateTempSubdirectory("sorvik-bench-battle-");
        int physicsThreads = Physics.WorkerThreads, navWorkers = WorkerPool.MachineWorkers;
        var result = new Result(battle.PerTeam * 2) { Timed = battle.Timed };
        try
        {
            string file = Path.Combine(folder.FullName, "battle.txt");
            EngineRuntime.Reset();
            File.WriteAllText(file, BattleFormation.Write(battle.Map, battle.Loadouts, battle.PerTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: battle.Columns));
            if (Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_TEXTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, battle.Name + ".txt"), overwrite: true);
            }
            if (workers > 0)
            {
                Physics.WorkerThreads = workers;
                WorkerPool.MachineWorkers = workers;
            }
            string reportFile = Path.Combine(folder.FullName, "report.json");
            var options = GameCommandLine.Parse([
                "--headless", "--map", battle.Map, "--battle", file, "--play", "--seed", Seed.ToString(CultureInfo.InvariantCulture),
                "--frames", "2000000", "--data-dir", folder.FullName, "--report", reportFile,
            ]);
            if (!BuiltInMaps.TryFind(battle.Map, out var map))
            {
                throw new InvalidOperationException($"There is no built-in map '{battle.Map}'.");
            }
            var run = new Measure(result, limit, battle.PerTeam * 4 + 3000, map.BuildIndex);
            // The game's log lines stay off standard output, which carries only the figures.
            var output = Console.Out;
            Console.SetOut(TextWriter.Null);
            int status;
            try
            {
                status = new HeadlessHost(options).Run(() =>
                {
                    Log.ConsoleEnabled = false;
                    Log.MessageLogged += run.OnMessage;
                    SorvikGame.Boot();
                    run.Install();
                });
            }
            finally
            {
                Console.SetOut(output);
            }
            if (status != 0)
            {
                result.Error ??= $"the headless host ended with status {status}";
            }
            result.ReadReport(reportFile);
        }
        catch (Exception e)
        {
            result.Error ??= e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Physics.WorkerThreads = physicsThreads;
            WorkerPool.MachineWorkers = navWorkers;
            EngineRuntime.Reset();
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    /// <summary>A per-frame budget: its name, this frame's count and its limit.</summary>
    private readonly record struct Budget(string Name, Func<int> Count, Func<int> Limit);

    private static bool Severe => Sorvik.Core.RuntimePerformanceProfile.UsesSeverePerformanceLimits;

    private static int ThisFrame(int budgetFrame, int count) => budgetFrame == Time.FrameCount ? count : 0;

    private static readonly Budget[] budgets =
    [
        new("searches", static () => ThisFrame(AI.targetAcquisitionBudgetFrame, AI.targetAcquisitionScansThisFrame), static () => Severe ? 4 : 6),
        new("encounter_scans", static () => ThisFrame(AI.encounterAwarenessBudgetFrame, AI.encounterAwarenessScansThisFrame), static () => Severe ? 3 : 12),
        new("sight_rays", static () => ThisFrame(AI.secondarySightBudgetFrame, AI.secondarySightRaysThisFrame), static () => Severe ? 4 : 12),
        new("fast_lane_checks", static () => ThisFrame(AI.fastLaneBudgetFrame, AI.fastLaneLosChecksThisFrame), static () => Severe ? 18 : 24),
        new("navigation_samples", static () => ThisFrame(AI.navigationSampleBudgetFrame, AI.navigationSamplesReservedThisFrame), AI.GetNavigationSampleBudget),
        new("impact_starts", static () => Sorvik.Audio.Sound.ImpactStartsThisFrame, Sorvik.Audio.Sound.GetImpactStartsPerFrameLimit),
    ];

    private sealed class Result(int units)
    {
        public readonly FrameStepTimes Steps = new();
        public readonly List<double> FrameMs = new(8192);
        // Each battle frame's game seconds since Play and bytes allocated, for the figures over its first and last 10 s.
        public readonly List<double> FrameSeconds = new(8192);
        public readonly List<double> FrameBytes = new(8192);
        // Each battle frame's milliseconds in each frame loop step (FrameStepTimes.Steps.Length a frame), and the
        // physics' awake bodies, touching contacts and joints its joint walks visited in its last step.
        public readonly List<double> FrameStepMs = new(8192 * 12);
        public readonly List<double> FrameStepBytes = new(8192 * 12);
        public readonly List<double> FrameHotBodies = new(8192);
        public readonly List<double> FrameContacts = new(8192);
        public readonly List<double> FrameJoints = new(8192);
        public double PlayFrameMs = double.NaN;
        // The frame that ended the restore (its last record and the collection after it).
        public double RestoreEndFrameMs = double.NaN;
        public int RestoreFrames;
        // The restore's largest frame, and the one that did its closing work (a collection, the room its
        // ragdolls need in the physics).
        public double RestoreMaxFrameMs;
        public double RestoreCloseFrameMs = double.NaN;
        public double RestoreCloseMs = double.NaN;
        // What the Play press frame spent in collections and in compiling code.
        public double PlayFrameGcPauseMs = double.NaN;
        public double PlayFrameJitMs = double.NaN;
        public int PlayFrameCollections = -1;
        public readonly List<(string Name, long Calls, double TotalMs)> PlayFrameMarkers = new();
        public readonly List<(string Name, long Calls, double TotalMs)> RestoreEndMarkers = new();
        public double RestoreEndGcPauseMs = double.NaN;
        public int Dead = -1;
        public int RagdollsMadeAtDeath = -1;
        public int CorpsesStripped = -1;
        public double HeapMb = double.NaN;
        public readonly List<double> SteadyBytes = new(8192);
        public readonly int[] Peaks = new int[budgets.Length];
        // Path agents by rate class, summed over the frames of the battle.
        public readonly long[] RateSums = new long[3];
        public int RateFrames;
        public readonly double[] AgentPhaseMs = new double[Enum.GetValues<Sorvik.Engine.Pathfinding.AgentPhase>().Length];
        public readonly List<(string Name, long Calls, double TotalMs)> Markers = new();
        // Bytes the main thread allocated inside each marker over the battle (the markers that allocated at all).
        public readonly List<(string Name, long Bytes)> MarkerBytes = new();
        // Each marker's bytes at the first frame past the first 10 s (null until then), so what allocates after
        // the battle's start-up fills shows apart from them.
        public Dictionary<string, long>? MarkerBytesAtSteady;
        public int Units = units;
        // A timed battle runs its whole limit; whether it was decided is no error.
        public bool Timed;
        // Bytes the main thread allocated inside the keep-distance solver over the battle.
        public long KeepDistanceBytes;
        public int UnitsPlaced;
        public bool Started;
        public bool Decided;
        public double DecidedAt = double.NaN;
        public int Winner = -1;
        public double BattleSeconds;
        public double RealSeconds;
        public string? Hash;
        public string? Error;
        // The shared pool's threads over the battle's frames, and the bytes of the process's working set and of the
        // managed heap before the battle's units were restored and once they were.
        public WorkerPoolTimes Pool;
        // The process's CPU time over the battle's frames, all threads together (spinning ones included).
        public double CpuMs;
        public long WorkingSetBefore = -1, WorkingSetAfter = -1, HeapBefore = -1, HeapAfter = -1;
        public int UnitsBefore;

        public void ReadReport(string file)
        {
            if (!File.Exists(file))
            {
                Error ??= "no report was written";
                return;
            }
            var root = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
            // The game's own decision, once it reports one, is the one that counts.
            if (root.TryGetProperty("decidedAt", out var at) && at.ValueKind == JsonValueKind.Number)
            {
                DecidedAt = at.GetDouble();
                Decided = true;
            }
            if (root.TryGetProperty("battleError", out var failure) && failure.ValueKind == JsonValueKind.String)
            {
                Error ??= failure.GetString();
            }
            Hash ??= root.TryGetProperty("stateHash", out var h) ? h.GetString() : null;
            foreach (string field in CrowdFields)
            {
                if (root.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number)
                {
                    Crowd[field] = value.GetDouble();
                }
            }
        }

        /// <summary>
        /// The main thread's share of the frame outside the shared pool's jobs (and outside those and the physics
        /// library's solve, which runs on that library's own threads), its share waiting inside the jobs for their
        /// last chunks, the pool's workers' shares of their time running chunks, spinning and blocked, the jobs a
        /// frame, and the resident memory and managed heap each restored unit added.
        /// </summary>
        private void WritePoolShares(Report report, string prefix)
        {
            double frame = FrameMs.Sum() / 1000.0, solve = Steps.SolveMs / 1000.0;
            bool timed = frame > 0 && Pool.Workers > 0;
            report.Add(prefix + "main_busy_share_outside_parallel", timed ? 1 - Pool.CallerSeconds / frame : double.NaN, "fraction");
            report.Add(prefix + "main_busy_share_outside_parallel_and_physics_solve", timed ? 1 - (Pool.CallerSeconds + solve) / frame : double.NaN, "fraction");
            report.Add(prefix + "main_wait_share_in_parallel", timed ? (Pool.CallerSpinSeconds + Pool.CallerBlockedSeconds) / frame : double.NaN, "fraction");
            report.Add(prefix + "workers", Pool.Workers, "count");
            report.Add(prefix + "worker_busy_share", Pool.WorkerBusyShare, "fraction");
            report.Add(prefix + "worker_spin_share", Pool.WorkerSpinShare, "fraction");
            report.Add(prefix + "worker_blocked_share", Pool.WorkerSeconds > 0 ? Pool.WorkerBlockedSeconds / Pool.WorkerSeconds : double.NaN, "fraction");
            report.Add(prefix + "process_cpu_ms_per_frame", FrameMs.Count > 0 ? CpuMs / FrameMs.Count : double.NaN, "ms");
            report.Add(prefix + "process_cores_busy", frame > 0 ? CpuMs / 1000.0 / frame : double.NaN, "count");
            report.Add(prefix + "parallel_phases_per_frame", FrameMs.Count > 0 ? Pool.Phases / (double)FrameMs.Count : double.NaN, "count");
            int added = UnitsPlaced - UnitsBefore;
            bool measured = added > 0 && WorkingSetBefore >= 0 && WorkingSetAfter >= 0;
            report.Add(prefix + "resident_bytes_per_unit", measured ? (WorkingSetAfter - WorkingSetBefore) / (double)added : double.NaN, "bytes");
            report.Add(prefix + "heap_bytes_per_unit", measured ? (HeapAfter - HeapBefore) / (double)added : double.NaN, "bytes");
            report.Add(prefix + "units_measured_for_memory", added, "count");
        }

        /// <summary>The report's crowd figures, read from the game's report file.</summary>
        public static readonly string[] CrowdFields =
            ["crowdAdmitted", "crowdCohorts", "crowdFaulted", "crowdEventsDelivered", "crowdRunningFallbacks", "animatorLeases", "reloadWatchdogs"];

        public readonly Dictionary<string, double> Crowd = new();

        /// <summary>
        /// Milliseconds of animation over the battle's frames: the scheduler's begin phase less the perception phase
        /// it runs first, the engine's animation step, the scheduler's end phase and its post-pose step.
        /// </summary>
        public double AnimationMs
        {
            get
            {
                double perception = Markers.Find(static m => m.Name == PerceptionMarker).TotalMs;
                return Steps.Ms[FrameStepTimes.CrowdBegin] - perception + Steps.Ms[FrameStepTimes.EngineAnimation]
                    + Steps.Ms[FrameStepTimes.CrowdEnd] + Steps.Ms[FrameStepTimes.CrowdAfterLate];
            }
        }

        /// <summary>The animation's share of the battle's frame time.</summary>
        public double AnimationShare => FrameMs.Count > 0 ? AnimationMs / FrameMs.Sum() : double.NaN;

        public void Write(Report report, string prefix)
        {
            var (median, p95) = Report.Spread(FrameMs);
            report.Add(prefix + "units", UnitsPlaced, "count");
            report.Add(prefix + "frame_ms_median", median, "ms");
            report.Add(prefix + "frame_ms_p95", p95, "ms");
            report.Add(prefix + "alloc_bytes_per_frame", SteadyBytes.Count > 0 ? SteadyBytes.Average() : double.NaN, "bytes");
            report.Add(prefix + "alloc_bytes_per_frame_max", SteadyBytes.Count > 0 ? SteadyBytes.Max() : double.NaN, "bytes");
            var firstMs = new List<double>();
            var lastMs = new List<double>();
            var lastBytes = new List<double>();
            for (int i = 0; i < FrameMs.Count; i++)
            {
                if (FrameSeconds[i] < SteadyAfterSeconds)
                {
                    firstMs.Add(FrameMs[i]);
                }
                // The last 10 s only once they lie wholly after the first 10 s.
                if (BattleSeconds >= 2 * SteadyAfterSeconds && FrameSeconds[i] >= BattleSeconds - SteadyAfterSeconds)
                {
                    lastMs.Add(FrameMs[i]);
                    lastBytes.Add(FrameBytes[i]);
                }
            }
            // Where the two windows' frames go: each step's median, and the physics' awake bodies and contacts.
            int stepCount = FrameStepTimes.Steps.Length;
            var firstWindow = new List<int>();
            var lastWindow = new List<int>();
            for (int i = 0; i < FrameMs.Count; i++)
            {
                if (FrameSeconds[i] < SteadyAfterSeconds)
                {
                    firstWindow.Add(i);
                }
                if (BattleSeconds >= 2 * SteadyAfterSeconds && FrameSeconds[i] >= BattleSeconds - SteadyAfterSeconds)
                {
                    lastWindow.Add(i);
                }
            }
            foreach (var (window, name) in new[] { (firstWindow, "first_10s"), (lastWindow, "last_10s") })
            {
                for (int k = 0; k < stepCount; k++)
                {
                    var ms = window.ConvertAll(i => FrameStepMs[i * stepCount + k]);
                    report.Add(prefix + "step_ms_median_" + name + "_" + FrameStepTimes.Steps[k], Report.Spread(ms).Median, "ms");
                }
                report.Add(prefix + "physics_awake_bodies_median_" + name, Report.Spread(window.ConvertAll(i => FrameHotBodies[i])).Median, "count");
                report.Add(prefix + "physics_contacts_median_" + name, Report.Spread(window.ConvertAll(i => FrameContacts[i])).Median, "count");
                report.Add(prefix + "physics_joints_visited_median_" + name, Report.Spread(window.ConvertAll(i => FrameJoints[i])).Median, "count");
            }
            var (firstMedian, firstP95) = Report.Spread(firstMs);
            var (lastMedian, lastP95) = Report.Spread(lastMs);
            report.Add(prefix + "frame_ms_median_first_10s", firstMedian, "ms");
            report.Add(prefix + "frame_ms_p95_first_10s", firstP95, "ms");
            report.Add(prefix + "frame_ms_median_last_10s", lastMedian, "ms");
            report.Add(prefix + "frame_ms_p95_last_10s", lastP95, "ms");
            // The last 10 s end where the battle was decided, or at the run's time limit when it was not.
            report.AddText(prefix + "last_10s_end", Decided ? "decided" : "time_limit", "text");
            report.Add(prefix + "frame_ms_median_last_to_first_10s", lastMedian / firstMedian, "ratio");
            report.Add(prefix + "alloc_bytes_per_frame_last_10s", lastBytes.Count > 0 ? lastBytes.Average() : double.NaN, "bytes");
            report.Add(prefix + "alloc_bytes_per_frame_last_10s_max", lastBytes.Count > 0 ? lastBytes.Max() : double.NaN, "bytes");
            report.Add(prefix + "units_dead", Dead, "count");
            report.Add(prefix + "ragdolls_made_at_death", RagdollsMadeAtDeath, "count");
            report.Add(prefix + "corpses_stripped", CorpsesStripped, "count");
            report.Add(prefix + "heap_mb_at_end", HeapMb, "MB");
            report.Add(prefix + "restore_frames", RestoreFrames, "count");
            report.Add(prefix + "restore_frame_ms_max", RestoreMaxFrameMs, "ms");
            report.Add(prefix + "restore_close_frame_ms", RestoreCloseFrameMs, "ms");
            report.Add(prefix + "restore_close_ms", RestoreCloseMs, "ms");
            report.Add(prefix + "restore_end_frame_ms", RestoreEndFrameMs, "ms");
            report.Add(prefix + "restore_end_frame_gc_pause_ms", RestoreEndGcPauseMs, "ms");
            // The closing frame's largest markers.
            foreach (var (name, _, ms) in RestoreEndMarkers.OrderByDescending(m => m.TotalMs).Take(4))
            {
                report.Add(prefix + "restore_close_frame_ms_" + name, ms, "ms");
            }
            report.Add(prefix + "play_frame_ms", PlayFrameMs, "ms");
            report.Add(prefix + "play_frame_gc_pause_ms", PlayFrameGcPauseMs, "ms");
            report.Add(prefix + "play_frame_collections", PlayFrameCollections, "count");
            report.Add(prefix + "play_frame_jit_ms", PlayFrameJitMs, "ms");
            // The press frame's largest profiler markers (they nest: a marker's time holds those inside it).
            foreach (var (name, _, ms) in PlayFrameMarkers.OrderByDescending(m => m.TotalMs).Take(8))
            {
                report.Add(prefix + "play_frame_ms_" + name, ms, "ms");
            }
            report.Add(prefix + "simulated_fps", RealSeconds > 0 ? FrameMs.Count / RealSeconds : double.NaN, "fps");
            report.Add(prefix + "battle_seconds", BattleSeconds, "s");
            report.Add(prefix + "decidedAt", DecidedAt, "s");
            if (Winner >= 0)
            {
                report.Add(prefix + "winner_team", Winner, "team");
            }
            double total = FrameMs.Sum();
            for (int i = 0; i < FrameStepTimes.Steps.Length; i++)
            {
                report.Add(prefix + "share_step_" + FrameStepTimes.Steps[i], total > 0 ? Steps.Ms[i] / total : double.NaN, "fraction");
                // Where a frame's bytes go after the first 10 s.
                double stepBytes = 0;
                int steady = 0;
                for (int f = 0; f < FrameMs.Count; f++)
                {
                    if (FrameSeconds[f] >= SteadyAfterSeconds)
                    {
                        stepBytes += FrameStepBytes[f * FrameStepTimes.Steps.Length + i];
                        steady++;
                    }
                }
                report.Add(prefix + "alloc_bytes_per_frame_step_" + FrameStepTimes.Steps[i], steady > 0 ? stepBytes / steady : double.NaN, "bytes");
            }
            foreach (var (name, _, ms) in Markers.OrderByDescending(m => m.TotalMs))
            {
                report.Add(prefix + "share_" + name, total > 0 ? ms / total : double.NaN, "fraction");
            }
            foreach (var (name, markerBytes) in MarkerBytes.OrderByDescending(m => m.Bytes))
            {
                report.Add(prefix + "alloc_bytes_per_frame_marker_" + name, FrameMs.Count > 0 ? markerBytes / (double)FrameMs.Count : double.NaN, "bytes");
            }
            // The same after the first 10 s, per frame of that stretch (the markers that allocated in it).
            if (MarkerBytesAtSteady is { } atSteady && SteadyBytes.Count > 0)
            {
                foreach (var (name, markerBytes) in MarkerBytes.OrderByDescending(m => m.Bytes - atSteady.GetValueOrDefault(m.Name)))
                {
                    long after = markerBytes - atSteady.GetValueOrDefault(name);
                    if (after > 0)
                    {
                        report.Add(prefix + "alloc_bytes_per_frame_after_10s_marker_" + name, after / (double)SteadyBytes.Count, "bytes");
                    }
                }
            }
            for (int i = 0; i < budgets.Length; i++)
            {
                int limit = budgets[i].Limit();
                report.Add(prefix + "peak_" + budgets[i].Name, Peaks[i], "count");
                report.Add(prefix + "limit_" + budgets[i].Name, limit, "count");
                if (Peaks[i] > limit)
                {
                    Error ??= $"the budget '{budgets[i].Name}' reached {Peaks[i]} in a frame, over its limit of {limit}";
                }
            }
            string[] rateNames = ["agents_every_frame", "agents_every_second_frame", "agents_every_fourth_frame"];
            for (int i = 0; i < rateNames.Length; i++)
            {
                report.Add(prefix + rateNames[i], RateFrames > 0 ? RateSums[i] / (double)RateFrames : double.NaN, "count");
            }
            foreach (var phase in Enum.GetValues<Sorvik.Engine.Pathfinding.AgentPhase>())
            {
                string p = phase.ToString();
                report.Add(prefix + "agent_ms_" + char.ToLowerInvariant(p[0]) + p[1..], FrameMs.Count > 0 ? AgentPhaseMs[(int)phase] / FrameMs.Count : double.NaN, "ms");
            }
            WritePoolShares(report, prefix);
            report.Add(prefix + "animation_share", AnimationShare, "fraction");
            report.Add(prefix + "animation_ms_per_frame", FrameMs.Count > 0 ? AnimationMs / FrameMs.Count : double.NaN, "ms");
            foreach (string field in CrowdFields)
            {
                report.Add(prefix + field, Crowd.TryGetValue(field, out double v) ? v : double.NaN, "count");
            }
            report.AddText(prefix + "state_hash", Hash, "hash");
            report.AddBool(prefix + "decided", Decided && Error is null);
            if (!Decided && Error is null && !Timed)
            {
                Error = Started
                    ? $"the battle was not decided within {BattleSeconds:0.#} s of game time"
                    : "the battle did not start";
            }
            if (Error is not null)
            {
                report.AddText(prefix + "error", Error, "text");
                Report.Fail();
            }
        }
    }

    private sealed class Measure(Result result, float limit, int startFrames, int mapScene)
    {
        private readonly List<AI> living = new(16384);
        private long frameStart, frameBytes, battleStartTicks;
        private TimeSpan framePause, frameJit;
        private int frameCollections;
        private float battleStart = float.NaN;
        private int frames;
        // The shared pool the battle's frames run on, and its times at this frame's start.
        private WorkerPool? pool;
        private WorkerPoolTimes poolAtStart;
        private double cpuAtStart;
        private bool restoring;

        public void OnMessage(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                result.Error ??= "error logged: " + text;
            }
        }

        public void Install()
        {
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", FrameStart);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
            // The frame loop's own steps, timed around each: the engine's share beside the markers'.
            result.Steps.Install();
        }

        private void FrameStart()
        {
            if (!result.Started)
            {
                // Until the battle starts each frame's markers are kept from its start: the press frame's are read.
                Profiler.Enabled = true;
                Profiler.Clear();
                framePause = GC.GetTotalPauseDuration();
                frameJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                frameCollections = GC.CollectionCount(0);
            }
            else if (pool is not null)
            {
                poolAtStart = pool.Times;
                cpuAtStart = ProcessCpuClock.Milliseconds();
            }
            frameBytes = GC.GetAllocatedBytesForCurrentThread();
            frameStart = Stopwatch.GetTimestamp();
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            frames++;
            if (!result.Started)
            {
                bool populating = SceneManager.ActiveScene.BuildIndex == mapScene && SaveState.IsPopulatingScene;
                if (populating && !restoring)
                {
                    // The restore's first frame loaded the map and began on the units: what it holds, less those
                    // units, is the base the rest of them add to (what an earlier battle of this process left is
                    // collected and given back first).
                    TakeMemory(out result.WorkingSetBefore, out result.HeapBefore, collect: true);
                    result.UnitsBefore = MapLaunch.CountPlaced(units: true);
                }
                restoring |= populating;
                if (populating)
                {
                    result.RestoreFrames++;
                    result.RestoreMaxFrameMs = Math.Max(result.RestoreMaxFrameMs, ms);
                    if (Profiler.TryGetStats("Sorvik.Save.CloseRestore", out _, out double close))
                    {
                        result.RestoreCloseFrameMs = ms;
                        result.RestoreCloseMs = close;
                        Profiler.CollectTotals(result.RestoreEndMarkers);
                    }
                }
                else if (result.RestoreFrames > 0 && double.IsNaN(result.RestoreEndFrameMs))
                {
                    result.RestoreEndFrameMs = ms;
                    result.RestoreEndGcPauseMs = (GC.GetTotalPauseDuration() - framePause).TotalMilliseconds;
                }
                if (!GameState.isEditing && SceneManager.ActiveScene.BuildIndex == mapScene)
                {
                    result.Started = true;
                    // The frame Play was pressed in, the restore's end with it when "--play" presses at once.
                    result.PlayFrameMs = ms;
                    result.PlayFrameGcPauseMs = (GC.GetTotalPauseDuration() - framePause).TotalMilliseconds;
                    result.PlayFrameJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - frameJit).TotalMilliseconds;
                    result.PlayFrameCollections = GC.CollectionCount(0) - frameCollections;
                    Profiler.CollectTotals(result.PlayFrameMarkers);
                    result.Steps.Recording = true;
                    battleStart = Time.GameTime;
                    battleStartTicks = Stopwatch.GetTimestamp();
                    result.UnitsPlaced = MapLaunch.CountPlaced(units: true);
                    if (result.UnitsPlaced == 0)
                    {
                        result.Error ??= "no unit of the battle was restored";
                        Application.Quit();
                        return;
                    }
                    Profiler.Enabled = true;
                    Profiler.Clear();
                    Sorvik.Navigation.PathAgentBase.World?.ResetPhaseTimes();
                    TakeMemory(out result.WorkingSetAfter, out result.HeapAfter, collect: true);
                    pool = WorkerPool.Shared;
                }
                else if (frames > startFrames)
                {
                    result.Error ??= $"the battle did not start within {startFrames} frames";
                    Application.Quit();
                }
                return;
            }
            float seconds = Time.GameTime - battleStart;
            if (pool is not null)
            {
                result.Pool += pool.Times - poolAtStart;
                result.CpuMs += ProcessCpuClock.Milliseconds() - cpuAtStart;
            }
            result.FrameMs.Add(ms);
            result.FrameSeconds.Add(seconds);
            result.FrameBytes.Add(bytes);
            result.Steps.TakeFrame(result.FrameStepMs);
            result.Steps.TakeFrameBytes(result.FrameStepBytes);
            var timings = Physics.LastStepTimings;
            result.FrameHotBodies.Add(timings.HotBodies);
            result.FrameContacts.Add(timings.ActiveContacts);
            result.FrameJoints.Add(timings.JointsVisited);
            if (seconds >= SteadyAfterSeconds)
            {
                result.SteadyBytes.Add(bytes);
                result.MarkerBytesAtSteady ??= TakeMarkerBytes();
            }
            for (int i = 0; i < budgets.Length; i++)
            {
                result.Peaks[i] = Math.Max(result.Peaks[i], budgets[i].Count());
            }
            if (Sorvik.Navigation.PathAgentBase.RateClasses is { } rates)
            {
                result.RateSums[0] += rates.FullRate;
                result.RateSums[1] += rates.HalfRate;
                result.RateSums[2] += rates.QuarterRate;
                result.RateFrames++;
            }
            bool over = seconds >= limit || result.Error is not null || GameState.isEditing;
            if ((!result.Timed && result.FrameMs.Count % 15 == 0 && CheckDecided(seconds)) || over)
            {
                Finish(seconds);
            }
        }

        /// <summary>
        /// The process's working set and the managed heap's size, in bytes; after a full compacting collection that
        /// gives free memory back when <paramref name="collect"/> (outside the measured frames).
        /// </summary>
        private static void TakeMemory(out long workingSet, out long heap, bool collect)
        {
            if (collect)
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            workingSet = Environment.WorkingSet;
            heap = GC.GetTotalMemory(false);
        }

        // Bytes allocated inside each marker so far (allocates: taken once, at the first frame past 10 s).
        private static Dictionary<string, long> TakeMarkerBytes()
        {
            var totals = new List<(string Name, long Calls, double TotalMs)>();
            Profiler.CollectTotals(totals);
            var bytes = new Dictionary<string, long>();
            foreach (var (name, _, _) in totals)
            {
                if (Profiler.TryGetStats(name, out _, out _, out long b))
                {
                    bytes[name] = b;
                }
            }
            return bytes;
        }

        /// <summary>True when at most one team has a living unit left.</summary>
        private bool CheckDecided(float seconds)
        {
            AI.CollectLoaded(living);
            int team = -1;
            bool two = false;
            foreach (var unit in living)
            {
                if (unit.died || (unit.health is { } h && h.isDead()))
                {
                    continue;
                }
                if (team < 0)
                {
                    team = unit.css.teamID;
                }
                else if (unit.css.teamID != team)
                {
                    two = true;
                    break;
                }
            }
            living.Clear();
            if (two)
            {
                return false;
            }
            result.Decided = true;
            result.DecidedAt = seconds;
            result.Winner = team;
            return true;
        }

        private int CountDead()
        {
            // A corpse settled into the ground may have no unit left, so the dead are the placed less the living.
            AI.CollectLoaded(living);
            int alive = 0;
            foreach (var unit in living)
            {
                if (!unit.died && !(unit.health is { } h && h.isDead()))
                {
                    alive++;
                }
            }
            living.Clear();
            return result.UnitsPlaced - alive;
        }

        private void Finish(float seconds)
        {
            result.BattleSeconds = seconds;
            result.Dead = CountDead();
            result.RagdollsMadeAtDeath = Sorvik.Combat.Bodies.RagdollPool.MadeAtDeath;
            result.CorpsesStripped = Sorvik.Combat.Bodies.Corpses.Stripped;
            result.HeapMb = GC.GetTotalMemory(false) / 1048576.0;
            result.RealSeconds = Stopwatch.GetElapsedTime(battleStartTicks).TotalSeconds;
            result.Hash = BattleStateHash.Format(BattleStateHash.Compute());
            Profiler.CollectTotals(result.Markers);
            Profiler.TryGetStats(KeepDistanceMarker, out _, out _, out result.KeepDistanceBytes);
            foreach (var (name, _, _) in result.Markers)
            {
                if (Profiler.TryGetStats(name, out _, out _, out long markerBytes) && markerBytes != 0)
                {
                    result.MarkerBytes.Add((name, markerBytes));
                }
            }
            if (Sorvik.Navigation.PathAgentBase.World is { } world)
            {
                foreach (var phase in Enum.GetValues<Sorvik.Engine.Pathfinding.AgentPhase>())
                {
                    result.AgentPhaseMs[(int)phase] = world.PhaseMilliseconds(phase);
                }
            }
            Profiler.Enabled = false;
            Application.Quit();
        }
    }
}
