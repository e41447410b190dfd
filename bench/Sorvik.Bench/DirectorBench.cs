/*
 * Runs the game headless once per chosen battle and once more for the town probes, and turns what
 * it measures into report figures. A battle's measuring object hooks the frame loop at both ends,
 * waits for the battle to start, then samples the growth of cumulative profiler markers after each
 * frame until it quits the game. The samples gather in a result object that is written to the
 * report only after that game has ended. The probe run instead calls the director's world queries
 * directly from one frame, with their figures held back as callbacks until standard output is
 * restored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sorvik.App;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// The cinematic director filming whole battles, and its world probes on the town. The battles are the battle
/// bench's 2 × 50 and 2 × 1,000 riflemen (ranks 80 m apart on the field map, seed 27), each switched to cinema mode 1
/// the frame Play starts (as "--director 1" does) and filmed for 30 s of game time (SORVIK_BENCH_DIRECTOR_SECONDS).
/// Reports, per battle: microseconds per decision step (median, 95th percentile), per late pass (median, 95th
/// percentile; read from the driver's "Sorvik.Cinema.LatePass" marker, null when the driver has none), the late
/// pass's share of the frame, the bytes the director and the whole frame allocate per frame after the first 10 s,
/// and the cuts made; then the 2 × 1,000 decision step's median over the 2 × 50 one beside its limit of 1.3. On the
/// town, microseconds per call of the probes at 256 standing points: a sphere cast of 0.24 m over 10 m, an overlap of
/// the camera sphere, a support capture and a support clearance 3 m aside, with the bytes per call. A run that does
/// not start, logs an error or has no director reports it and fails. With the special shots, per battle (2 × 500
/// riflemen added): microseconds per mounted camera step and per family consideration (median, 95th percentile), the
/// decision step's 95th percentile against 6 ms, the director's bytes per frame of a mounted shot and per frame
/// without a rig capture, the bytes of one rig capture, the director's share of the frame against 3 %, and the
/// shots of each family.
/// </summary>
internal static class DirectorBench
{
    /// <summary>
    /// Used by the field battles only; the town battle passes seed 5 on its own command line.
    /// </summary>
    private const int Seed = 27;
    /// <summary>
    /// Counted in game seconds from the start of measuring. The per-frame byte lists fill only from
    /// here on, while timings and bytes per rig capture are taken from the first measured frame.
    /// </summary>
    private const float SteadyAfterSeconds = 10f;
    /// <summary>
    /// These names are the keys for looking up profiler totals. A marker with no stats is skipped
    /// without an error and leaves its sample list empty, so a renamed marker shows up as missing
    /// samples.
    /// </summary>
    private const string RefreshMarker = "Sorvik.Cinema.Refresh";
    private const string LatePassMarker = "Sorvik.Cinema.LatePass";
    private const string CameraPoseMarker = "Sorvik.Cinema.CameraPose";
    private const string MountedPoseMarker = "Sorvik.Cinema.MountedPose";
    private const string FamilyConsiderMarker = "Sorvik.Cinema.FamilyConsider";
    private const string RigCaptureMarker = "Sorvik.Cinema.RigCapture";

    // The decision step's full budget, and the camera step's.
    private const double RefreshMedianLimitUs = 2000, RefreshP95LimitUs = 5000, CameraMedianLimitUs = 150;

    // With the special shots: the mounted camera step's 95th percentile, the decision step's 95th percentile, and the
    // director's share of the 2 x 500 frame.
    private const double MountedStepP95LimitUs = 500, FamilyRefreshP95LimitUs = 6000, FamilyFrameShareLimit = 0.03;

    /// <summary>
    /// The name is at once the filter value, the prefix of the report keys and the key of the
    /// stored median, and Run looks up "2x50" and "2x1000" literally. A team size of 0 selects the
    /// town battle.
    /// </summary>
    private static readonly (string Name, int PerTeam)[] battles = [("2x50", 50), ("2x500", 500), ("2x1000", 1000), ("town", 0)];

    public static void Run(Report report)
    {
        // Only a positive number in invariant format replaces the default: "45.5" gives 45.5 s,
        // while an unset variable, "abc", "0" or "-5" gives 30 s.
        float limit = float.TryParse(Environment.GetEnvironmentVariable("SORVIK_BENCH_DIRECTOR_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f
            ? s
            : 30f;
        // SORVIK_BENCH_DIRECTOR_BATTLES=2x50 runs only those battles ("none": only the probes).
        var only = Environment.GetEnvironmentVariable("SORVIK_BENCH_DIRECTOR_BATTLES") is { Length: > 0 } names ? names.Split(',') : null;
        report.Add("time_limit", limit, "s");
        var medians = new Dictionary<string, double>();
        foreach (var (name, perTeam) in battles)
        {
            // Names must match exactly, including case and spaces. "2x50,town" runs two battles,
            // and a value matching no entry skips them all.
            if (only is not null && Array.IndexOf(only, name) < 0)
            {
                continue;
            }
            // The game has run to its end by the time this returns, so the result can be written
            // straight away.
            var result = perTeam > 0 ? RunBattle(perTeam, limit) : RunTownBattle(limit);
            result.Write(report, name + "_");
            medians[name] = Report.Spread(result.RefreshUs).Median;
        }
        // The ratio needs both sizes, so a filter that drops either one leaves out all three
        // figures. With medians of 200 and 240 microseconds it is 1.2, which is within 1.3.
        if (medians.TryGetValue("2x50", out double small) && medians.TryGetValue("2x1000", out double large))
        {
            double ratio = large / small;
            report.Add("2x1000_over_2x50_refresh", ratio, "ratio");
            report.Add("limit_2x1000_over_2x50_refresh", 1.3, "ratio");
            report.AddBool("2x1000_refresh_within_1.3x_2x50", ratio <= 1.3);
        }
        // The battle filter does not apply here: the probes run even when no battle was chosen.
        RunProbes(report);
    }

    /// <summary>
    /// BattleMeasure fills this during the game and Write reads it afterwards. Each list has one
    /// entry per frame in which its event occurred, so the lists differ in length and must not be
    /// matched up by index.
    /// </summary>
    private sealed class BattleResult
    {
        public readonly List<double> RefreshUs = new(4096);
        public readonly List<double> LatePassUs = new(8192);
        public readonly List<double> CameraUs = new(8192);
        /// <summary>
        /// Pose attempts used up by each decision step, not the number left over.
        /// </summary>
        public readonly List<double> PoseSamples = new(4096);
        public readonly List<double> FrameMs = new(8192);
        public readonly List<double> SteadyFrameBytes = new(8192);
        public readonly List<double> SteadyDirectorBytes = new(8192);
        public readonly List<double> MountedStepUs = new(8192);
        public readonly List<double> FamilyConsiderUs = new(4096);
        public readonly List<double> RigCaptureBytes = new(4096);
        public readonly List<double> MountedFrameBytes = new(8192);
        public readonly List<double> OtherFrameBytes = new(8192);
        /// <summary>
        /// A subset of OtherFrameBytes: frames with neither a rig capture nor a garbage collection.
        /// </summary>
        public readonly List<double> QuietFrameBytes = new(8192);
        public readonly Dictionary<string, int> Families = new();
        /// <summary>
        /// Both are sums over measured frames, kept so that the director's share is total over
        /// total rather than an average of per-frame ratios.
        /// </summary>
        public double LatePassMsTotal, FrameMsTotal;
        /// <summary>
        /// Stays at -1 if the game ends before FrameEnd reaches its stop condition, which tells
        /// that case apart from a battle with no shots.
        /// </summary>
        public int Shots = -1;
        public bool DirectorFound;
        public string? Error;

        public void Write(Report report, string prefix)
        {
            var refresh = Report.Spread(RefreshUs);
            var late = Report.Spread(LatePassUs);
            report.Add(prefix + "refresh_us_median", refresh.Median, "us");
            report.Add(prefix + "refresh_us_p95", refresh.P95, "us");
            // Max throws on an empty list, so a battle without a decision step reports NaN
            // instead.
            report.Add(prefix + "refresh_us_max", RefreshUs.Count > 0 ? RefreshUs.Max() : double.NaN, "us");
            report.Add(prefix + "refreshes", RefreshUs.Count, "count");
            report.Add(prefix + "pose_samples_median", Report.Spread(PoseSamples).Median, "count");
            report.Add(prefix + "pose_samples_max", PoseSamples.Count > 0 ? PoseSamples.Max() : double.NaN, "count");
            var camera = Report.Spread(CameraUs);
            report.Add(prefix + "camera_step_us_median", camera.Median, "us");
            report.Add(prefix + "camera_step_us_p95", camera.P95, "us");
            report.Add(prefix + "limit_camera_step_us_median", CameraMedianLimitUs, "us");
            report.AddBool(prefix + "camera_step_within_limit", camera.Median <= CameraMedianLimitUs);
            report.Add(prefix + "late_pass_us_median", late.Median, "us");
            report.Add(prefix + "late_pass_us_p95", late.P95, "us");
            report.Add(prefix + "frame_ms_median", Report.Spread(FrameMs).Median, "ms");
            // For example, 30 ms of late passes in 3,000 ms of frames is 0.01, which fails the
            // strict 1 % test below and passes the 3 % one. With no late pass the share is NaN,
            // and as comparisons with NaN are false, both tests report false.
            double share = LatePassUs.Count > 0 && FrameMsTotal > 0 ? LatePassMsTotal / FrameMsTotal : double.NaN;
            report.Add(prefix + "director_frame_share", share, "fraction");
            report.Add(prefix + "director_bytes_per_frame_after_10s", Report.Spread(SteadyDirectorBytes).Median, "bytes");
            report.Add(prefix + "frame_bytes_per_frame_after_10s", Report.Spread(SteadyFrameBytes).Median, "bytes");
            report.Add(prefix + "director_shots", Shots, "count");
            report.Add(prefix + "limit_refresh_us_median", RefreshMedianLimitUs, "us");
            report.Add(prefix + "limit_refresh_us_p95", RefreshP95LimitUs, "us");
            // The median and the 95th percentile must both hold, so a fast typical step does not
            // hide slow outliers.
            report.AddBool(prefix + "refresh_within_limit", refresh.Median <= RefreshMedianLimitUs && refresh.P95 <= RefreshP95LimitUs);
            report.AddBool(prefix + "director_under_1pct_of_frame", share < 0.01);
            var mounted = Report.Spread(MountedStepUs);
            var consider = Report.Spread(FamilyConsiderUs);
            report.Add(prefix + "mounted_step_us_median", mounted.Median, "us");
            report.Add(prefix + "mounted_step_us_p95", mounted.P95, "us");
            report.Add(prefix + "mounted_steps", MountedStepUs.Count, "count");
            report.Add(prefix + "limit_mounted_step_us_p95", MountedStepP95LimitUs, "us");
            // A battle that never took a mounted camera step passes, since it has nothing to
            // judge.
            report.AddBool(prefix + "mounted_step_within_limit", MountedStepUs.Count == 0 || mounted.P95 <= MountedStepP95LimitUs);
            report.Add(prefix + "family_consideration_us_median", consider.Median, "us");
            report.Add(prefix + "family_consideration_us_p95", consider.P95, "us");
            report.Add(prefix + "family_considerations", FamilyConsiderUs.Count, "count");
            report.Add(prefix + "limit_family_refresh_us_p95", FamilyRefreshP95LimitUs, "us");
            // The same 95th percentile as above against a wider limit: 5,500 microseconds fails
            // refresh_within_limit but passes here.
            report.AddBool(prefix + "family_refresh_within_limit", refresh.P95 <= FamilyRefreshP95LimitUs);
            report.Add(prefix + "director_bytes_per_mounted_frame", Report.Spread(MountedFrameBytes).Median, "bytes");
            report.Add(prefix + "director_bytes_per_frame_outside_rig_captures", Report.Spread(OtherFrameBytes).Median, "bytes");
            report.Add(prefix + "director_bytes_most_in_a_frame_outside_rig_captures", OtherFrameBytes.Count > 0 ? OtherFrameBytes.Max() : 0, "bytes");
            report.Add(prefix + "director_frames_allocating_outside_rig_captures", OtherFrameBytes.Count(b => b > 0), "count");
            report.Add(prefix + "director_frames_allocating_outside_rig_captures_without_a_collection", QuietFrameBytes.Count(b => b > 0), "count");
            report.Add(prefix + "director_bytes_most_in_a_frame_without_a_collection", QuietFrameBytes.Count > 0 ? QuietFrameBytes.Max() : 0, "bytes");
            report.Add(prefix + "bytes_per_rig_capture", Report.Spread(RigCaptureBytes).Median, "bytes");
            report.Add(prefix + "limit_director_frame_share_with_families", FamilyFrameShareLimit, "fraction");
            report.AddBool(prefix + "director_within_3pct_of_frame", share <= FamilyFrameShareLimit);
            // Only families that had a shot get a row, so a missing key means zero shots.
            foreach (var (family, count) in Families)
            {
                report.Add(prefix + "family_shots_" + family, count, "count");
            }
            // A logged error takes precedence over the missing-director text. The figures above
            // are written in either case, so a failed battle still shows what was measured.
            if (Error is not null || !DirectorFound)
            {
                report.AddText(prefix + "error", Error ?? "no cinematic director on the battle map", "text");
                Report.Fail();
            }
        }
    }

    private static BattleResult RunBattle(int perTeam, float limit)
    {
        var result = new BattleResult();
        // With no start condition passed in, the measure falls back on its own StartGate.
        var measure = new BattleMeasure(result, limit);
        BattleBenchRunner.RunField("sorvik-bench-director-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, perTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: 120),
            Seed, measure.Install);
        return result;
    }

    /// <summary>Presses Play, switches the director on and times each frame of the filmed battle.</summary>
    /// <summary>Two mixed squads of six in the town's streets, played and filmed from the start.</summary>
    private static BattleResult RunTownBattle(float limit)
    {
        var result = new BattleResult();
        string? formation = FindRepositoryFile(Path.Combine("tests", "smoke", "battle-town.txt"));
        // Returning before any game starts leaves the lists empty; Write then reports this error
        // and fails the bench.
        if (formation is null)
        {
            result.Error = "tests/smoke/battle-town.txt not found";
            return result;
        }
        // The command line below already asks for play and director mode 1, so this start
        // condition waits for the director to be active and for the scene to finish populating,
        // which keeps the set-up frames out of the samples.
        var measure = new BattleMeasure(result, limit, static () => CinematicDirector.IsActive && !SaveState.IsPopulatingScene);
        var output = Console.Out;
        // Silences the game's output while it runs. The finally block puts the writer back even if
        // the run throws, so that later output is not lost.
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run("sorvik-bench-director-townbattle-", folder =>
            {
                string file = Path.Combine(folder, "battle.txt");
                // The run gets its own copy in its data folder, and the command line points at
                // that copy rather than at the repository's file.
                File.Copy(formation, file, overwrite: true);
                return ["--headless", "--map", "town", "--battle", file, "--seed", "5", "--play", "--director", "1",
                    "--frames", "200000", "--data-dir", folder];
            }, measure.Install);
        }
        finally
        {
            Console.SetOut(output);
        }
        return result;
    }

    /// <summary>
    /// Climbs from the program's folder towards the drive root and returns the first match, so it
    /// works from any build output folder beneath the repository. Failing that, it tries the path
    /// relative to the current directory, and returns null if that is missing too.
    /// </summary>
    private static string? FindRepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return File.Exists(relative) ? Path.GetFullPath(relative) : null;
    }

    /// <summary>
    /// Serves one game run only: the stored marker totals start at zero and match the profiler only
    /// because it is cleared when measuring starts. Reusing an instance for a second game would
    /// subtract the first game's totals.
    /// </summary>
    private sealed class BattleMeasure(BattleResult result, float limit, Func<bool>? startGate = null)
    {
        private readonly BattleBenchRunner.StartGate gate = new();
        /// <summary>
        /// This and the other call, millisecond and byte fields hold the marker totals as last
        /// read. The profiler's totals only accumulate, so each sample is the difference from
        /// these, and they must be updated together whenever a sample is taken.
        /// </summary>
        private long cameraCalls;
        private double cameraMs;
        private bool started;
        private float startedAt;
        private long frameStart, frameBytes;
        /// <summary>
        /// The generation 0 collection count at the start of the frame; an unchanged count at the
        /// end means that no collection happened in between.
        /// </summary>
        private int frameCollections;
        private long refreshCalls, lateCalls;
        private double refreshMs, lateMs;
        private long refreshBytes, lateBytes;
        private long mountedCalls, familyCalls, rigCalls, rigBytes;
        private double mountedMs, familyMs;
        private int lastShotCounted;

        public void Install()
        {
            // Keeps the first error only, since later ones are often its consequences. Once
            // measuring is under way, FrameEnd sees it and quits.
            BattleBenchRunner.CatchErrors(text => result.Error ??= "error logged: " + text);
            // The two hooks bracket the frame from before loading to after its last step, so the
            // bench's own bookkeeping in FrameEnd falls outside the measured span.
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.DirectorFrameStart", FrameStart);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.DirectorFrameEnd", FrameEnd);
        }

        private void FrameStart()
        {
            frameBytes = GC.GetAllocatedBytesForCurrentThread();
            frameCollections = GC.CollectionCount(0);
            // The timestamp is read last, so that the two counter reads above are not part of the
            // frame's time.
            frameStart = Stopwatch.GetTimestamp();
        }

        private void FrameEnd()
        {
            // Time and bytes are read before anything else, because the lists filled below may
            // grow and allocate.
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            // Nothing is recorded until the start condition holds. The frame in which it first
            // does only enables and clears the profiler, so sampling begins with the next frame,
            // with marker totals and stored baselines both at zero.
            if (!started)
            {
                if (startGate != null ? startGate() : gate.Started())
                {
                    started = true;
                    startedAt = Time.GameTime;
                    Profiler.Enabled = true;
                    Profiler.Clear();
                }
                return;
            }
            var director = CinematicDirector.Instance;
            // Retried each frame until the director has been seen active once. After that a return
            // to mode 0 is left alone.
            if (director != null && CinematicDirector.CurrentMode == 0 && !result.DirectorFound)
            {
                director!.SetMode(1);
            }
            // Sticky: one active frame is enough for the battle to count as having a director.
            result.DirectorFound |= director != null && CinematicDirector.IsActive;
            result.FrameMs.Add(ms);
            result.FrameMsTotal += ms;
            long directorBytes = 0;
            // The growth since the last read is one sample: totals going from 1.2 ms to 1.5 ms
            // over one more call give 300 microseconds. If the call count has not grown, no sample
            // is added, so idle frames do not pull the median down.
            if (Profiler.TryGetStats(RefreshMarker, out long calls, out double total, out long allocated) && calls > refreshCalls)
            {
                // One decision step a frame at most: the marker's growth is this frame's step.
                result.RefreshUs.Add((total - refreshMs) * 1000.0 / (calls - refreshCalls));
                if (director != null)
                {
                    // The budget less what is left: with 12 attempts allowed and 5 remaining, the
                    // sample is 7.
                    result.PoseSamples.Add(CinematicDirector.PoseAttemptsPerRefresh - director!.poseAttemptsRemaining);
                }
                directorBytes += allocated - refreshBytes;
                refreshCalls = calls;
                refreshMs = total;
                refreshBytes = allocated;
            }
            // Several camera steps in one frame become one averaged sample: 0.3 ms over 2 calls is
            // recorded as 150 microseconds.
            if (Profiler.TryGetStats(CameraPoseMarker, out long cameraCount, out double cameraTotal, out _) && cameraCount > cameraCalls)
            {
                result.CameraUs.Add((cameraTotal - cameraMs) * 1000.0 / (cameraCount - cameraCalls));
                cameraCalls = cameraCount;
                cameraMs = cameraTotal;
            }
            if (Profiler.TryGetStats(LatePassMarker, out calls, out total, out allocated) && calls > lateCalls)
            {
                // The sample is divided by the calls, but the running total takes the whole time,
                // because the frame share needs everything the pass cost.
                double passMs = total - lateMs;
                result.LatePassUs.Add(passMs * 1000.0 / (calls - lateCalls));
                result.LatePassMsTotal += passMs;
                // The late pass holds the decision step: its bytes replace the step's.
                directorBytes = allocated - lateBytes;
                lateCalls = calls;
                lateMs = total;
                lateBytes = allocated;
            }
            if (Profiler.TryGetStats(MountedPoseMarker, out long mountedCount, out double mountedTotal, out _) && mountedCount > mountedCalls)
            {
                result.MountedStepUs.Add((mountedTotal - mountedMs) * 1000.0 / (mountedCount - mountedCalls));
                mountedCalls = mountedCount;
                mountedMs = mountedTotal;
            }
            if (Profiler.TryGetStats(FamilyConsiderMarker, out long familyCount, out double familyTotal, out _) && familyCount > familyCalls)
            {
                result.FamilyConsiderUs.Add((familyTotal - familyMs) * 1000.0 / (familyCount - familyCalls));
                familyCalls = familyCount;
                familyMs = familyTotal;
            }
            bool captured = false;
            if (Profiler.TryGetStats(RigCaptureMarker, out long rigCount, out _, out long rigAllocated) && rigCount > rigCalls)
            {
                // Cast to double so that the average over several captures in one frame keeps its
                // fraction.
                result.RigCaptureBytes.Add((rigAllocated - rigBytes) / (double)(rigCount - rigCalls));
                rigCalls = rigCount;
                rigBytes = rigAllocated;
                captured = true;
            }
            // A shot is counted once, when the shot counter differs from the last one seen and the
            // current shot is valid. The family is that of the shot held at the end of the frame.
            if (director != null && director!.shot.valid && DirectorReport.Shots != lastShotCounted)
            {
                lastShotCounted = DirectorReport.Shots;
                string family = director!.shot.family.ToString();
                result.Families[family] = result.Families.GetValueOrDefault(family) + 1;
            }
            // Game time rather than wall time, so a slow machine films the same length of battle
            // in more real seconds.
            float seconds = Time.GameTime - startedAt;
            if (seconds >= SteadyAfterSeconds)
            {
                result.SteadyFrameBytes.Add(bytes);
                result.SteadyDirectorBytes.Add(directorBytes);
                // Judged by the shot held at the end of the frame. The lists overlap: a mounted
                // frame without a rig capture goes into both MountedFrameBytes and
                // OtherFrameBytes.
                bool mountedShot = director != null && director!.shot.valid && CinematicDirector.IsMountedFamily(director!.shot.family);
                if (mountedShot)
                {
                    result.MountedFrameBytes.Add(directorBytes);
                }
                if (!captured)
                {
                    result.OtherFrameBytes.Add(directorBytes);
                    // A collection during the frame can charge the rest of the thread's allocation buffer to
                    // whatever marker was open: only frames without one say the director itself allocated.
                    if (GC.CollectionCount(0) == frameCollections)
                    {
                        result.QuietFrameBytes.Add(directorBytes);
                    }
                }
            }
            // Ends at the time limit, on the first error, or when the game falls back to editing.
            // The shot count is stored before quitting because Write reads it after the game is
            // gone.
            if (seconds >= limit || result.Error is not null || GameState.isEditing)
            {
                result.Shots = DirectorReport.Shots;
                Application.Quit();
            }
        }
    }

    /// <summary>The probes at 256 standing points of the town, once the map is up.</summary>
    private static void RunProbes(Report report)
    {
        string? error = null;
        // Makes the probes run once, since the hook is called again on any frame that still
        // follows the quit request.
        bool done = false;
        // Standard output is silenced while the game runs: the figures are written after it.
        var figures = new List<Action<Report>>();
        int frames = 0;
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run("sorvik-bench-director-town-", folder =>
                ["--headless", "--map", "town", "--frames", "20000", "--data-dir", folder],
                () =>
                {
                    BattleBenchRunner.CatchErrors(text => error ??= "error logged: " + text);
                    FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.DirectorProbes", () =>
                    {
                        frames++;
                        // The built-in maps are known once the game has booted.
                        bool onTown = BuiltInMaps.TryFind("town", out var town) && SceneManager.ActiveScene.BuildIndex == town.BuildIndex;
                        // Needs the town as the active scene and at least 30 frames, counted from
                        // the start of the game rather than from the town's loading.
                        if (done || !onTown || frames < 30)
                        {
                            // Gives up after 15,000 frames, below the 20,000 on the command line,
                            // so that a town that does not load is reported as an error.
                            if (frames > 15000 && !done)
                            {
                                error ??= "the town did not load";
                                done = true;
                                Application.Quit();
                            }
                            return;
                        }
                        // Set before measuring, so that a probe that throws is not tried again on
                        // the next frame.
                        done = true;
                        try
                        {
                            MeasureProbes(figures);
                        }
                        catch (Exception e)
                        {
                            // An exception becomes a report line instead of escaping into the
                            // frame loop, and the quit below still happens.
                            error ??= e.GetType().Name + ": " + e.Message;
                        }
                        Application.Quit();
                    });
                });
        }
        finally
        {
            Console.SetOut(output);
        }
        // Figures queued before an error are still written, so a partial run shows what it
        // managed.
        foreach (var figure in figures)
        {
            figure(report);
        }
        if (error is not null)
        {
            report.AddText("town_error", error, "text");
            Report.Fail();
        }
    }

    /// <summary>
    /// The point count must be a perfect square of at least 4, as MeasureProbes lays the points out
    /// in a square grid and divides by its side less one. Here that is 16 × 16, and each probe is
    /// timed over 256 × 20 = 5,120 calls.
    /// </summary>
    private const int ProbePoints = 256, ProbeRounds = 20;

    private static void MeasureProbes(List<Action<Report>> figures)
    {
        var director = CinematicDirector.Instance;
        // Remembers whether the map lacked a director and one was made here; the report states
        // this as town_director_of_the_map.
        bool own = director == null;
        if (own)
        {
            director = new SceneObject("Bench director").AddComponent<CinematicDirector>();
        }
        var d = director!;
        var points = new Vector3[ProbePoints];
        var directions = new Vector3[ProbePoints];
        var supports = new SupportPlane[ProbePoints];
        int side = (int)MathF.Sqrt(ProbePoints);
        for (int i = 0; i < ProbePoints; i++)
        {
            // A grid from -60 to 60 on both axes, 120 / 15 = 8 m apart. Point 17 is column 1, row
            // 1, so it stands at (-52, -52).
            float x = -60f + 120f * (i % side) / (side - 1), z = -60f + 120f * (i / side) / (side - 1);
            // The ray starts 80 m up and goes down 200 m, to a height of -120; where it hits
            // nothing, the ground counts as height 0.
            float ground = Physics.Raycast(new Vector3(x, 80f, z), -Vector3.UnitY, out var hit, 200f) ? hit.Point.Y : 0f;
            points[i] = new Vector3(x, ground + 1.6f, z);
            // Turns about 137.5 degrees from one point to the next, so neighbouring points cast in
            // well-spread horizontal directions.
            float angle = i * 2.399963f;
            directions[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            // Captured beforehand, so that the clearance probe below times only the clearance
            // test.
            supports[i] = d.CaptureWorldSupport(points[i]);
        }
        int mask = d.collisionMask;
        // Shared by all four probes and their warm-up rounds, so it can reach 4 × 256 × 21 =
        // 21,504. It tells whether the probes met any geometry, and is not a count per probe.
        int hits = 0;
        TimeProbe("world_cast", figures, () =>
        {
            for (int i = 0; i < ProbePoints; i++)
            {
                hits += d.WorldCast(points[i], directions[i], 10f, CinematicDirector.CameraRadius, mask, out _) ? 1 : 0;
            }
        });
        TimeProbe("has_world_overlap", figures, () =>
        {
            for (int i = 0; i < ProbePoints; i++)
            {
                hits += d.HasWorldOverlap(points[i], CinematicDirector.CameraRadius) ? 1 : 0;
            }
        });
        TimeProbe("capture_world_support", figures, () =>
        {
            for (int i = 0; i < ProbePoints; i++)
            {
                hits += d.CaptureWorldSupport(points[i]).valid ? 1 : 0;
            }
        });
        TimeProbe("has_support_clearance", figures, () =>
        {
            for (int i = 0; i < ProbePoints; i++)
            {
                // The cross product with the up axis gives a horizontal unit vector at right
                // angles to the direction: for (1, 0, 0) it is (0, 0, -1), so the tested point
                // lies 3 m towards negative Z.
                var aside = points[i] + Vector3.Cross(Vector3.UnitY, directions[i]) * 3f;
                hits += d.HasSupportClearance(aside, supports[i]) ? 1 : 0;
            }
        });
        figures.Add(r => r.Add("town_probe_points", ProbePoints, "count"));
        // The callback captures the variable and runs after the game has ended, so it reports the
        // final total.
        figures.Add(r => r.Add("town_probe_answers_true", hits, "count"));
        figures.Add(r => r.AddBool("town_director_of_the_map", !own));
    }

    /// <summary>Times <paramref name="round"/> (one call per probe point) after a warm-up round.</summary>
    private static void TimeProbe(string name, List<Action<Report>> figures, Action round)
    {
        // The untimed round absorbs first-call costs such as just-in-time compilation, which would
        // otherwise inflate the average.
        round();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int r = 0; r < ProbeRounds; r++)
        {
            round();
        }
        // The clock is stopped before the allocation counter is read, and the figures are queued
        // only after both, so that their closures do not count as the probe's bytes.
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Both averages divide by this: 10,240 microseconds over 5,120 calls is 2 microseconds per
        // call.
        const double calls = (double)ProbePoints * ProbeRounds;
        figures.Add(r => r.Add("town_" + name + "_us", us / calls, "us"));
        figures.Add(r => r.Add("town_" + name + "_bytes_per_call", allocated / calls, "bytes"));
    }
}
