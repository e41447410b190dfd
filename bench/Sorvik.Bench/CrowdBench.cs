using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;
using Cohort = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.Cohort;
using Entry = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.Entry;

namespace Sorvik.Bench;

/// <summary>
/// 25,000, 50,000 and 100,000 units admitted to crowd cohorts the ordinary way: real units placed from the shipped
/// skins with their rigs and weapon copies of the fifteen families' templates, started in battle mode and admitted
/// by the stock owner (blade units after the level-of-detail read-back a camera would publish for them on
/// screen), in cohorts of 64, one family after another. Their decision ticks are replaced by a script that writes
/// locomotion, reload and attack parameters through the parameter facade and queues each unit's frame time with
/// the bridge; every other frame step (perception, navigation, physics, drawing) is off. Per 1/60 s frame it
/// times the whole begin phase as the frame runs it (event delivery, every cohort's advance, projection,
/// humanoid sampling, retargeting, composition and publication) with every unit due each frame and again at the
/// battles' level-of-detail cadence, on all workers and on one; the bytes the main thread allocates a frame; and,
/// from a staged copy of the same pass, each stage apart. Units that do not fit this machine's memory are not
/// built: the largest count that fits is measured and said so.
/// </summary>
internal static class CrowdBench
{
    private const int CohortSize = 64;
    private const int WarmupFrames = 6;
    private const int MeasuredFrames = 30;
    private const float FrameSeconds = 1f / 60f;
    // SORVIK_BENCH_CROWD_SIZES=1920,3840 measures other counts (a quick check of the bench itself).
    private static readonly int[] Sizes = Environment.GetEnvironmentVariable("SORVIK_BENCH_CROWD_SIZES") is { Length: > 0 } sizes
        ? Array.ConvertAll(sizes.Split(','), int.Parse)
        : [25_000, 50_000, 100_000];

    private const string PublishMarker = "Sorvik.CrowdAnimation.PublishTransformJobs";
    private const string DenseSampleMarker = "Sorvik.CrowdAnimation.SampleLayered";
    private const string AdvanceStageMarker = "Sorvik.CrowdAnimation.CohortAdvanceStage";
    private const string PooledStageMarker = "Sorvik.CrowdAnimation.CohortPooledStage";

    // Frame steps left running while measuring: the scheduler's begin and end phases, the engine's animation
    // step between them (leased animators only; every unit here is in a cohort) and the post-pose step.
    private static readonly HashSet<string> kept =
    [
        SorvikAnimatorPhaseLoop.BeforeAnimation.Name, FrameSteps.Animation, SorvikAnimatorPhaseLoop.AfterAnimation.Name,
        SorvikAnimatorPhaseLoop.AfterLate.Name, "Bench.CrowdScript", "Bench.CrowdBeginStart", "Bench.CrowdBeginEnd",
    ];

    private readonly record struct Spec(StockRangedRecipeKind Kind, int Collection, int SkinId, int WeaponId, string Key);

    /// <summary>An admitted unit and what the script keeps for it.</summary>
    private sealed class Actor
    {
        public required AI Unit;
        public required Entry Entry;
        public required int Index;
        public required bool Melee;
        public float Owed;
        public float SinceQueue;
        public float Interval;
    }

    private static readonly int XHash = Sorvik.Engine.Animation.AnimatorHash.Of("X");
    private static readonly int YHash = Sorvik.Engine.Animation.AnimatorHash.Of("Y");
    private static readonly int MagnitudeHash = Sorvik.Engine.Animation.AnimatorHash.Of("Magnitude");
    private static readonly int ReloadingHash = Sorvik.Engine.Animation.AnimatorHash.Of("Reloading");
    private static readonly int AttackHash = Sorvik.Engine.Animation.AnimatorHash.Of("Attack");

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            int machine = WorkerPool.MachineWorkers;
            try
            {
                RunAll(report, machine);
            }
            finally
            {
                WorkerPool.MachineWorkers = machine;
                Profiler.Enabled = false;
            }
        });
    }

    private static void RunAll(Report report, int machine)
    {
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        Application.IsPlaying = true;
        GameState.DisableEditingMode();
        SorvikAnimatorBatchScheduler.EnsureDriver();
        StockRifleGameplayOwner.ResetSession();
        if (!StockRifleGameplayOwner.Requested || StockRifleGameplayOwner.Recipes.Count != 15)
        {
            report.AddText("error", $"the crowd owner did not start with fifteen recipes ({StockRifleGameplayOwner.Recipes.Count})", "text");
            Report.Fail();
            return;
        }
        var errors = new List<string>();
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info && errors.Count < 20)
            {
                errors.Add(text);
            }
        };
        var camera = new SceneObject("Bench camera").AddComponent<Camera>();
        Camera.PreferredMain = camera;
        var specs = ChooseSpecs(report);
        if (specs.Count != 15)
        {
            report.AddText("error", $"only {specs.Count} of the fifteen families admit a placed unit", "text");
            Report.Fail();
        }
        var actors = new List<Actor>(Sizes[^1]);
        var steps = FrameLoop.Steps.ToArray();
        var runs = Array.ConvertAll(steps, s => s.Run);
        var staged = new StagedPass();
        double perUnitBytes = double.NaN;
        long heapStart = GC.GetTotalMemory(true);
        var medians = new Dictionary<int, double>();
        foreach (int size in Sizes)
        {
            int target = size;
            if (!double.IsNaN(perUnitBytes))
            {
                // What is left of the machine's memory, less a margin for the collector and the rest of the machine.
                long available = AvailableMemoryBytes();
                double room = available * 0.7;
                int fits = (int)((actors.Count + room / perUnitBytes) / (CohortSize * specs.Count)) * CohortSize * specs.Count;
                if (fits < size)
                {
                    target = Math.Max(actors.Count, fits);
                    report.Add($"fits_units_instead_of_{size / 1000}k", target, "count");
                    report.AddText($"note_{size / 1000}k", $"{size} full units need about {size * perUnitBytes / 1e9:0.0} GB of heap; " +
                        $"{available / 1e9:0.0} GB is available, so {target} were built", "text");
                    if (target <= actors.Count)
                    {
                        continue;
                    }
                }
            }
            var build = Stopwatch.StartNew();
            Build(actors, specs, target, camera);
            report.Add($"build_s_{Label(target)}", build.Elapsed.TotalSeconds, "s");
            report.Add($"build_admission_frames_s_{Label(target)}", admitSeconds, "s");
            long heap = GC.GetTotalMemory(true);
            perUnitBytes = (heap - heapStart) / (double)actors.Count;
            report.Add($"admitted_{Label(target)}", CrowdRifleGameplayBridge.AdmittedCount, "count");
            report.Add($"cohorts_{Label(target)}", CrowdRifleGameplayBridge.CohortCount, "count");
            report.Add($"heap_mb_{Label(target)}", heap / 1048576.0, "MB");
            report.Add("heap_bytes_per_unit", perUnitBytes, "bytes");
            if (CrowdRifleGameplayBridge.AdmittedCount != actors.Count)
            {
                report.AddText($"error_{Label(target)}", $"{actors.Count - CrowdRifleGameplayBridge.AdmittedCount} units were not admitted", "text");
                Report.Fail();
            }
            // Measured with only the kept steps; the full loop is back for the next build.
            Strip(steps);
            staged.Bind();
            try
            {
                string l = Label(actors.Count);
                ReportCadence(report, actors, l);
                medians[actors.Count] = Measure(report, actors, staged, l, machine, cadence: false, stages: true);
                Measure(report, actors, staged, l, 1, cadence: false, stages: true);
                Measure(report, actors, staged, l, machine, cadence: true, stages: false);
                Measure(report, actors, staged, l, 1, cadence: true, stages: false);
            }
            finally
            {
                Restore(steps, runs);
            }
            report.Add($"faulted_{Label(actors.Count)}", CrowdRifleGameplayBridge.TotalFaulted, "count");
            report.Add($"events_delivered_{Label(actors.Count)}", CrowdRifleGameplayBridge.TotalEventsDelivered, "count");
            report.Add($"running_fallbacks_{Label(actors.Count)}", CrowdRifleGameplayBridge.TotalRunningFallbacks, "count");
            if (actors.Count < size)
            {
                break;
            }
        }
        int largest = medians.Keys.Max();
        if (medians.TryGetValue(25_000, out double m25) && medians.TryGetValue(50_000, out double m50))
        {
            report.Add("begin_50k_over_25k", m50 / m25, "ratio");
        }
        if (largest > 50_000 && medians.TryGetValue(50_000, out double m50b))
        {
            report.Add($"begin_{Label(largest)}_over_50k_per_actor", medians[largest] / largest / (m50b / 50_000), "ratio");
        }
        report.Add("begin_ms_per_1000_actors", medians[largest] / (largest / 1000.0), "ms");
        report.Add("begin_ms_100k_linear_from_largest", medians[largest] / largest * 100_000, "ms");
        report.Add("workers", machine, "count");
        foreach (var e in errors)
        {
            report.AddText("logged", e, "text");
        }
    }

    private static string Label(int count) => count % 1000 == 0 ? $"{count / 1000}k" : count.ToString();

    private static long AvailableMemoryBytes()
    {
        foreach (var line in File.ReadLines("/proc/meminfo"))
        {
            if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    // ---- Building ----

    /// <summary>
    /// For each recipe in family order, the first skin and weapon slot of the shipped content whose placed unit the
    /// owner admits (a trial unit per candidate, removed again).
    /// </summary>
    private static List<Spec> ChooseSpecs(Report report)
    {
        var specs = new List<Spec>();
        var collections = ContentLibrary.Skins.Collections;
        foreach (var recipe in StockRifleGameplayOwner.Recipes)
        {
            bool found = false;
            int tried = 0;
            for (int c = 0; c < collections.Count && !found; c++)
            {
                for (int s = 0; s < collections[c].Skins.Count && !found; s++)
                {
                    var weapons = collections[c].Skins[s].Weapons;
                    for (int w = 0; w < weapons.Count && !found; w++)
                    {
                        var proto = WeaponTemplates.Prototype(weapons[w].Key);
                        if (proto is null || Array.IndexOf(recipe.Sources, proto.Transform) < 0)
                        {
                            continue;
                        }
                        var spec = new Spec(recipe.Kind, c, SkinCollectionLibrary.SkinIdOf(collections[c], s),
                            w + (collections[c].Skins[s].AllowFists ? 1 : 0), weapons[w].Key);
                        tried++;
                        var unit = Spawn(spec, new Vector3(-50f, 0f, -50f));
                        Admit([unit]);
                        found = CrowdRifleGameplayBridge.IsAdmitted(unit);
                        if (!found)
                        {
                            Refusal(report, unit, recipe);
                        }
                        StockRifleGameplayOwner.ForgetActor(unit);
                        SceneObject.Destroy(unit.SceneObject);
                        Frame();
                        if (found)
                        {
                            specs.Add(spec);
                            report.AddText("family_" + recipe.Kind, $"{spec.Key} (collection {c}, skin {s}; {tried} tried)", "text");
                        }
                    }
                }
            }
            if (!found)
            {
                report.AddText("family_" + recipe.Kind, $"no placed unit admitted ({tried} tried)", "text");
            }
        }
        return specs;
    }

    /// <summary>Why the owner would not consider a placed unit of <paramref name="recipe"/>: its animator and weapon as the candidate test reads them.</summary>
    private static void Refusal(Report report, AI u, StockRangedRecipe recipe)
    {
        if (u.wc?.GetWeapon() is not { } weapon)
        {
            report.AddText("refusal_" + recipe.Kind, "the unit holds no weapon", "text");
            return;
        }
        StockRifleGameplayOwner.TrySource(weapon, out var source, out _);
        var gun = weapon.GetComponent<RaycastWeapon>();
        var projectile = weapon.GetComponent<ProjectileGunWeapon>();
        report.AddText("refusal_" + recipe.Kind, $"{weapon.SceneObject.Name}: proof {StockRifleGameplayOwner.HasOrdinaryProof(u, source)}, " +
            $"exact idle weapon {recipe.SupportsExactIdleWeapon(source, weapon, gun, projectile)} (gun: bolt action {gun?.boltAction}, " +
            $"single insert {gun?.singleInsert}, automatic {gun?.automatic}; projectile gun {projectile is not null}; " +
            $"bolt-action sources allowed {recipe.AllowRevolverBoltAction})", "text");
    }

    private static AI Spawn(Spec s, Vector3 at)
    {
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        unit.GetComponent<AiPlacementJson>()!.LoadJson(
            $"{{\"collection_num\":{s.Collection},\"skin_id\":{s.SkinId},\"wep_id\":{s.WeaponId},\"team_id\":1,\"wb\":1}}");
        if (!unit.GetComponent<SkinSelector>()!.spawn(true))
        {
            throw new InvalidOperationException($"spawn of a {s.Key} unit failed");
        }
        return unit.GetComponent<AI>()!;
    }

    private static void Frame() => FrameLoop.RunFrame(FrameSeconds, Time.RealtimeSinceStartup + FrameSeconds);

    /// <summary>
    /// Runs full frames until every one of <paramref name="units"/> is admitted (at most 12): ranged units join at their
    /// start-up reset; blade units wait for their first level-0 on-screen read-back, which is published for them here
    /// as the battle camera's level-of-detail pass would.
    /// </summary>
    private static void Admit(List<AI> units)
    {
        for (int f = 0; f < 12; f++)
        {
            Frame();
            bool all = true;
            foreach (var unit in units)
            {
                if (CrowdRifleGameplayBridge.IsAdmitted(unit))
                {
                    continue;
                }
                all = false;
                if (unit.aLOD is { } lod)
                {
                    lod.GetRuntimeEvaluationRoot().PublishRuntimeState(0, true);
                }
            }
            if (all)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Adds units up to <paramref name="target"/>: blocks of 64 of one family, the families in turn, four rounds of
    /// the families placed and admitted together, on a grid 1.5 m apart.
    /// </summary>
    private static double admitSeconds;

    // Family rounds placed and admitted together.
    private const int BatchRounds = 4;

    private static void Build(List<Actor> actors, List<Spec> specs, int target, Camera camera)
    {
        var batch = new List<AI>(CohortSize * specs.Count * BatchRounds);
        while (actors.Count < target)
        {
            batch.Clear();
            int first = actors.Count;
            for (int b = 0; b < specs.Count * BatchRounds && first + batch.Count < target; b++)
            {
                for (int i = 0; i < CohortSize && first + batch.Count < target; i++)
                {
                    int n = first + batch.Count;
                    batch.Add(Spawn(specs[b % specs.Count], new Vector3(n % 320 * 1.5f, 0f, n / 320 * 1.5f)));
                }
            }
            var admitting = Stopwatch.StartNew();
            Admit(batch);
            admitSeconds += admitting.Elapsed.TotalSeconds;
            for (int i = 0; i < batch.Count; i++)
            {
                var unit = batch[i];
                if (!CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry))
                {
                    continue;
                }
                actors.Add(new Actor
                {
                    Unit = unit, Entry = entry!, Index = first + i, Melee = entry!.Cohort.IsFullBodyMelee,
                });
            }
            if (actors.Count == first)
            {
                throw new InvalidOperationException("no unit of a batch was admitted");
            }
        }
        // Each unit's level-of-detail cadence: the camera of a battle, 12 m up behind the grid's near edge and
        // looking along it, gives each unit its level and on-screen flag, and the unit's animation timer its interval.
        var pose = new Vector3(240f, 12f, -20f);
        camera.Transform.Position = pose;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.25f, 0f);
        foreach (var a in actors)
        {
            var lod = a.Unit.aLOD;
            int level = lod is not null ? lod!.GetLODLevelUsingCamera(camera) : 0;
            bool onScreen = lod is not null && lod!.HasRuntimeCullingSphereInsidePaddedCameraFrustum(camera);
            a.Interval = level == 0 && onScreen ? 0f : AI.ReducedDetailTimer(level, onScreen, RuntimePerformanceProfile.UsesSeverePerformanceLimits).Interval;
        }
    }

    /// <summary>How many units animate at each cadence interval (0: every frame).</summary>
    private static void ReportCadence(Report report, List<Actor> actors, string size)
    {
        var counts = new SortedDictionary<float, int>();
        foreach (var a in actors)
        {
            counts[a.Interval] = counts.GetValueOrDefault(a.Interval) + 1;
        }
        foreach (var (interval, count) in counts)
        {
            report.Add($"{size}_cadence_units_every_{interval.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}s", count, "count");
        }
    }

    // ---- Measuring ----

    private static void Strip(FrameStep[] steps)
    {
        foreach (var step in steps)
        {
            if (!kept.Contains(step.Name))
            {
                step.Run = null;
            }
        }
        AiSettings.DisableAi();
    }

    private static void Restore(FrameStep[] steps, Action?[] runs)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Run = runs[i];
        }
    }

    /// <summary>
    /// Measures frames of the stripped loop with the script as the units' decision tick: every unit due each frame,
    /// or each at its cadence. Returns the begin phase's median.
    /// </summary>
    private static double Measure(Report report, List<Actor> actors, StagedPass staged, string size, int workers, bool cadence, bool stages)
    {
        WorkerPool.MachineWorkers = workers;
        _ = WorkerPool.Shared;
        string prefix = $"{size}_{(cadence ? "cadence" : "every_frame")}_{(workers == 1 ? "1w" : workers + "w")}_";
        var begin = new List<double>(MeasuredFrames);
        var frame = new List<double>(MeasuredFrames);
        var script = new List<double>(MeasuredFrames);
        var due = new List<double>(MeasuredFrames);
        long bytes = 0;
        int frames = workers == 1 ? MeasuredFrames / 3 : MeasuredFrames;
        frames = cadence ? frames * 2 : frames;
        long beginStart = 0;
        double beginMs = 0, scriptMs = 0;
        int dueNow = 0;
        int tick = 0;
        Action scriptStep = () =>
        {
            long t = Stopwatch.GetTimestamp();
            dueNow = Script(actors, tick++, cadence);
            scriptMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        };
        // The units' animation timers are staggered, as the units' own are: each starts its interval at its own point.
        foreach (var a in actors)
        {
            a.SinceQueue = a.Interval * ((a.Index * 0.618034f) % 1f);
        }
        Action start = () => beginStart = Stopwatch.GetTimestamp();
        Action end = () => beginMs = Stopwatch.GetElapsedTime(beginStart).TotalMilliseconds;
        FrameLoop.InsertBefore(SorvikAnimatorPhaseLoop.BeforeAnimation.Name, "Bench.CrowdScript", scriptStep);
        FrameLoop.InsertBefore(SorvikAnimatorPhaseLoop.BeforeAnimation.Name, "Bench.CrowdBeginStart", start);
        FrameLoop.InsertAfter(SorvikAnimatorPhaseLoop.BeforeAnimation.Name, "Bench.CrowdBeginEnd", end);
        try
        {
            for (int f = 0; f < WarmupFrames + frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                Frame();
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (f >= WarmupFrames)
                {
                    begin.Add(beginMs);
                    frame.Add(ms);
                    script.Add(scriptMs);
                    due.Add(dueNow);
                    bytes += allocated;
                }
            }
            if (stages)
            {
                MeasureSpreadStages(report, prefix, workers == 1 ? MeasuredFrames / 3 : MeasuredFrames / 2);
            }
        }
        finally
        {
            FrameLoop.Remove("Bench.CrowdScript");
            FrameLoop.Remove("Bench.CrowdBeginStart");
            FrameLoop.Remove("Bench.CrowdBeginEnd");
        }
        Add(report, prefix + "begin_phase_ms", begin);
        Add(report, prefix + "frame_ms", frame);
        Add(report, prefix + "script_ms", script);
        report.Add(prefix + "due_actors_per_frame", due.Average(), "count");
        report.Add(prefix + "alloc_bytes_per_frame", bytes / (double)frames, "bytes");
        if (stages)
        {
            staged.Measure(report, prefix, actors, workers == 1 ? MeasuredFrames / 3 : MeasuredFrames / 2, tick);
        }
        return Report.Spread(begin).Median;
    }

    /// <summary>
    /// The begin phase's two stages as the frame runs them, from their profiler markers: every cohort's advance and
    /// projection (the ranged cohorts' on the pool, the melee cohorts' on the main thread), then the pooled sampling
    /// and publication of every cohort.
    /// </summary>
    private static void MeasureSpreadStages(Report report, string prefix, int frames)
    {
        var advance = new List<double>(frames);
        var pooled = new List<double>(frames);
        bool wasProfiling = Profiler.Enabled;
        Profiler.Enabled = true;
        try
        {
            for (int f = 0; f < frames; f++)
            {
                Profiler.Clear();
                Frame();
                advance.Add(Profiler.TryGetStats(AdvanceStageMarker, out _, out double a) ? a : 0);
                pooled.Add(Profiler.TryGetStats(PooledStageMarker, out _, out double p) ? p : 0);
            }
        }
        finally
        {
            Profiler.Enabled = wasProfiling;
        }
        Add(report, prefix + "pass_advance_projection_ms", advance);
        Add(report, prefix + "pass_pooled_sampling_publication_ms", pooled);
    }

    /// <summary>
    /// The script in place of the units' decision ticks: each unit walks a slow circle whose speed changes through
    /// an 8 s cycle, ranged units reload for 2.5 s of every 12 s and melee units attack for 1 s of every 6 s (each
    /// unit offset by its index), all written through the facade; each unit's frame time is queued with the bridge
    /// when it is due (every frame, or at its cadence interval with the time owed since its last queue).
    /// </summary>
    private static int Script(List<Actor> actors, int tick, bool cadence)
    {
        float now = tick * FrameSeconds;
        int due = 0;
        for (int i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            a.Owed += FrameSeconds;
            a.SinceQueue += FrameSeconds;
            if (cadence && a.SinceQueue < a.Interval)
            {
                continue;
            }
            var animator = a.Entry.Animator;
            float t = now + a.Index * 0.173f;
            float heading = t * 0.4f + a.Index;
            float speed = 0.5f + 0.5f * MathF.Sin(t * (MathF.PI / 4f));
            CrowdRifleGameplayBridge.SetFloat(animator, XHash, MathF.Sin(heading) * speed);
            CrowdRifleGameplayBridge.SetFloat(animator, YHash, MathF.Cos(heading) * speed);
            CrowdRifleGameplayBridge.SetFloat(animator, MagnitudeHash, speed * 4f);
            if (a.Melee)
            {
                CrowdRifleGameplayBridge.SetInteger(animator, AttackHash, t % 6f < 1f ? 1 + a.Index % 2 : 0);
            }
            else
            {
                CrowdRifleGameplayBridge.SetBool(animator, ReloadingHash, t % 12f < 2.5f);
            }
            CrowdRifleGameplayBridge.TryQueue(a.Unit, a.Owed);
            a.Owed = 0f;
            a.SinceQueue = 0f;
            due++;
        }
        return due;
    }

    private static void Add(Report report, string metric, List<double> samples)
    {
        var (median, p95) = Report.Spread(samples);
        report.Add(metric + "_median", median, "ms");
        report.Add(metric + "_p95", p95, "ms");
    }

    /// <summary>
    /// The cohort pass of the begin phase run stage by stage from outside, every unit due: event delivery; for each
    /// cohort the controllers' advance (with the liveness checks and, for blade units, their events), the
    /// projection of each unit's playback, the dense sampling, and the humanoid pipeline (sampling, retargeting and
    /// composition run as one job per cohort) apart from the publication to the bones. The same public steps, and
    /// the cohort's own selection, as the pass; only the order inside a cohort is advance-all-then-project-all.
    /// </summary>
    private sealed class StagedPass
    {
        private static readonly FieldInfo? selectionField =
            typeof(Cohort).GetField("publicationSelection", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? phaseField =
            typeof(CrowdRifleGameplayBridge).GetField("preparedBladePhase", BindingFlags.Static | BindingFlags.NonPublic);
        private readonly List<(Cohort Cohort, bool[] Selection)> cohorts = new();

        public void Bind()
        {
            if (selectionField is null || phaseField is null)
            {
                throw new InvalidOperationException("the cohort's selection or the bridge's begin-phase flag is no longer where the staged pass reads it");
            }
            cohorts.Clear();
            foreach (var c in StockRifleGameplayOwner.Chunks)
            {
                cohorts.Add((c, (bool[])selectionField!.GetValue(c)!));
            }
        }

        public void Measure(Report report, string prefix, List<Actor> actors, int frames, int tick)
        {
            var events = new List<double>(frames);
            var advance = new List<double>(frames);
            var project = new List<double>(frames);
            var dense = new List<double>(frames);
            var humanoid = new List<double>(frames);
            var publish = new List<double>(frames);
            var total = new List<double>(frames);
            long bytes = 0;
            bool wasProfiling = Profiler.Enabled;
            Profiler.Enabled = true;
            // Between staged passes the frame runs as measured, less its begin phase (the staged pass stands in for it).
            var steps = FrameLoop.Steps.ToArray();
            var runs = Array.ConvertAll(steps, s => s.Run);
            foreach (var step in steps)
            {
                if (step.Name == SorvikAnimatorPhaseLoop.BeforeAnimation.Name)
                {
                    step.Run = null;
                }
            }
            phaseField!.SetValue(null, true);
            try
            {
                // One pass unmeasured first: the frame's own pass publishes on the pool's workers, so the staged
                // pass's publication jobs meet their move logs' size here.
                for (int f = -1; f < frames; f++)
                {
                    Script(actors, tick++, cadence: false);
                    Profiler.Clear();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    CrowdRifleGameplayBridge.DispatchAnimationEvents();
                    long tEvents = Stopwatch.GetTimestamp() - t0;
                    long tAdvance = 0, tProject = 0, tDense = 0, tHuman = 0;
                    foreach (var (cohort, selection) in cohorts)
                    {
                        Pass(cohort, selection, ref tAdvance, ref tProject, ref tDense, ref tHuman);
                    }
                    double all = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (f < 0)
                    {
                        FrameLoop.RunFrame(FrameSeconds, Time.RealtimeSinceStartup + FrameSeconds);
                        continue;
                    }
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    double published = Profiler.TryGetStats(PublishMarker, out _, out double p) ? p : 0;
                    double sampledDense = Profiler.TryGetStats(DenseSampleMarker, out _, out double d) ? d : 0;
                    events.Add(Ms(tEvents));
                    advance.Add(Ms(tAdvance));
                    project.Add(Ms(tProject));
                    dense.Add(Math.Max(Ms(tDense), sampledDense));
                    humanoid.Add(Ms(tHuman) - published);
                    publish.Add(published);
                    total.Add(all);
                    // The frame's events reach the weapons in the next frame's delivery.
                    FrameLoop.RunFrame(FrameSeconds, Time.RealtimeSinceStartup + FrameSeconds);
                }
            }
            finally
            {
                phaseField!.SetValue(null, false);
                Profiler.Enabled = wasProfiling;
                for (int i = 0; i < steps.Length; i++)
                {
                    steps[i].Run = runs[i];
                }
            }
            Add(report, prefix + "stage_events_ms", events);
            Add(report, prefix + "stage_advance_ms", advance);
            Add(report, prefix + "stage_projection_ms", project);
            Add(report, prefix + "stage_dense_sampling_ms", dense);
            Add(report, prefix + "stage_humanoid_sample_retarget_compose_ms", humanoid);
            Add(report, prefix + "stage_publication_ms", publish);
            Add(report, prefix + "stages_total_ms", total);
            report.Add(prefix + "stages_alloc_bytes_per_frame", bytes / (double)frames, "bytes");
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        private static void Pass(Cohort cohort, bool[] selection, ref long tAdvance, ref long tProject, ref long tDense, ref long tHuman)
        {
            long t = Stopwatch.GetTimestamp();
            cohort.ClearPublicationSelection();
            var entries = cohort.Entries;
            bool melee = cohort.IsFullBodyMelee;
            var controller = cohort.Controller;
            bool any = false;
            for (int slot = 0; slot < entries.Length; slot++)
            {
                var e = entries[slot];
                if (e is null || !e.Pending || e.Suspended || e.ExitingScene || !e.Owner.IsActiveAndEnabled)
                {
                    continue;
                }
                selection[slot] = true;
                CrowdRifleGameplayBridge.RequireCurrent(e);
                float elapsed = e.PendingElapsed * e.Animator.Speed;
                e.Pending = false;
                e.PendingElapsed = 0f;
                e.Evaluating = true;
                controller.AdvanceActor(slot, elapsed, e.EventCallback, e.PistolEventCallback, e.RevolverEventCallback,
                    e.MagazineEventCallback, e.RifleSingleReloadEventCallback, e.PistolMagazineEventCallback,
                    e.BladeEventCallback, e.RevolverSingleEventCallback, e.ShieldEventCallback,
                    e.LongSwordEventCallback, e.SingleHandSlowEventCallback, e.ShotgunEventCallback,
                    e.KatanaEventCallback, e.RifleNoBoltSingleReloadEventCallback, e.DaggerEventCallback);
                e.Evaluating = false;
                if (melee)
                {
                    CrowdRifleGameplayBridge.DrainEvents(e);
                }
                CrowdRifleGameplayBridge.RequireCurrent(e);
                any = true;
            }
            long t1 = Stopwatch.GetTimestamp();
            tAdvance += t1 - t;
            if (!any)
            {
                return;
            }
            for (int slot = 0; slot < entries.Length; slot++)
            {
                if (selection[slot] && entries[slot] is { } e)
                {
                    cohort.PreparePublication(e);
                    e.Publish = true;
                }
            }
            long t2 = Stopwatch.GetTimestamp();
            tProject += t2 - t1;
            cohort.SampleDenseSelection();
            long t3 = Stopwatch.GetTimestamp();
            tDense += t3 - t2;
            cohort.PublishPreparedSelection();
            for (int slot = 0; slot < entries.Length; slot++)
            {
                if (selection[slot] && entries[slot] is { } e)
                {
                    e.Publish = false;
                    cohort.CompletedSamples++;
                }
            }
            tHuman += Stopwatch.GetTimestamp() - t3;
        }
    }
}
