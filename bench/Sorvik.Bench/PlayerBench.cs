using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// A soldier driven by the player in a large battle: 2 × 500 riflemen (American and German) 60 m apart on the
/// field map, seed 27, run twice over the same frames. In the first run the battle is watched from the free
/// camera with the editor's interface hidden (as it is while a soldier is driven); in the second, one frame after the hold the front rank's middle American is taken over and driven:
/// it walks forward and back (2 s each way) and fires a shot every 20 frames. Half a second after Play every unit
/// (and so the pawn) gets health that does not run out, so both runs keep all their units and the soldier lives
/// through the measure. After a 2 s warm-up, 600 frames are measured. Reports the whole frame's median, 95th
/// percentile, CPU time of all the process's threads (median) and bytes per frame in both runs and the ratios of
/// the medians; the driven soldier's own work per frame (its movement step, camera cast, sights, crosshair and
/// IK, summed from the profiler markers of those components, with the count of markers found) as median and 95th
/// percentile, with the bytes it allocated per frame and each part's median and 95th percentile; and the same two runs on the quiet field (one rifleman a
/// side, the AI held from the hold, so only the driven soldier moves and fires; 1,200 frames of warm-up, so the
/// bullets made ahead between shots are all made before the measure), where the difference of the
/// frame medians and of the bytes per frame is the soldier's own work whatever its components mark, its gun's
/// shots included. A run that cannot take control, or logs an error, reports it and fails.
/// </summary>
internal static class PlayerBench
{
    private const int PerTeam = 500, Seed = 27;
    private const int HoldAfter = 30, WarmupFrames = 120, QuietWarmupFrames = 1200, MeasuredFrames = 600;
    private const int WalkFrames = 120, ShotEvery = 20;

    /// <summary>
    /// The soldier's parts and the words that name their profiler markers (case ignored): a marker whose name
    /// holds one of a part's words counts toward that part.
    /// </summary>
    private static readonly (string Part, string[] Words)[] parts =
    [
        ("movement", ["CharacterMovement", "CharacterController", "FirstPersonController", "MouseLook", "VaultHelper", "PlayerAI"]),
        ("camera", ["TPSController", "CameraCast", "PlayerCamera"]),
        ("sights", ["IronSight", "Scope", "Sway"]),
        ("crosshair", ["Crosshair", "ScreenCenter"]),
        ("ik", ["BipedIK", "LimbSolver", "AimSolver", "LookAtSolver"]),
    ];

    public static void Run(Report report)
    {
        var watched = RunOne(drive: false, PerTeam);
        var driven = RunOne(drive: true, PerTeam);
        watched.WriteFrame(report, "watched_");
        driven.WriteFrame(report, "driven_");
        report.Add("frame_median_ratio_driven_to_watched", driven.FrameMedian / watched.FrameMedian, "ratio");
        report.Add("frame_cpu_median_ratio_driven_to_watched", driven.FrameCpuMedian / watched.FrameCpuMedian, "ratio");
        driven.WriteSoldier(report);

        var quietWatched = RunOne(drive: false, 1);
        var quietDriven = RunOne(drive: true, 1);
        quietWatched.WriteFrame(report, "quiet_watched_");
        quietDriven.WriteFrame(report, "quiet_driven_");
        report.Add("soldier_quiet_ms_median", quietDriven.FrameMedian - quietWatched.FrameMedian, "ms");
        report.Add("soldier_quiet_bytes_per_frame", quietDriven.BytesPerFrame - quietWatched.BytesPerFrame, "bytes");

        var runs = new[] { watched, driven, quietWatched, quietDriven };
        foreach (var run in runs)
        {
            if (run.Error is not null)
            {
                report.AddText(run.Label + "error", run.Error, "text");
            }
        }
        if (Array.Exists(runs, r => r.Error is not null || !r.Done))
        {
            Report.Fail();
        }
    }

    private static Measure RunOne(bool drive, int perTeam)
    {
        var run = new Measure(drive, perTeam);
        BattleBenchRunner.RunField("sorvik-bench-player-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, BattleFormation.GermanRifles, perTeam, gap: 60f, centreX: 0f, centreZ: -20f),
            Seed, run.Install);
        return run;
    }

    private enum Phase
    {
        Starting,
        Battle,
        Warmup,
        Measuring,
        Finished,
    }

    private sealed class Measure(bool drive, int perTeam) : IInputListener
    {
        private readonly List<AI> units = new(2 * perTeam);
        private readonly List<(string Name, long Calls, double TotalMs)> totals = new(256);
        private readonly Dictionary<string, int> partOfMarker = new(StringComparer.Ordinal);
        private readonly double[] partMsBefore = new double[parts.Length];
        private readonly List<double>[] partMs = Array.ConvertAll(parts, _ => new List<double>(MeasuredFrames));
        private readonly List<double> soldierMs = new(MeasuredFrames);
        private readonly List<double> frameMs = new(MeasuredFrames);
        private readonly List<double> frameCpuMs = new(MeasuredFrames);
        private long soldierBytesBefore, soldierBytes, frameBytes, frameBytesStart;
        private long frameStart;
        private double frameCpuStart;
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames, drivenFrames;

        public string? Error;
        public bool Done => phase == Phase.Finished;
        public string Label => (perTeam == PerTeam ? "" : "quiet_") + (drive ? "driven_" : "watched_");
        public double FrameMedian => Report.Spread(frameMs).Median;
        public double FrameCpuMedian => Report.Spread(frameCpuMs).Median;
        public double BytesPerFrame => frameMs.Count > 0 ? frameBytes / (double)frameMs.Count : double.NaN;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => Error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameStart = Stopwatch.GetTimestamp();
                frameCpuStart = ProcessCpuClock.Milliseconds();
                frameBytesStart = GC.GetAllocatedBytesForCurrentThread();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
            EasyInput.AddListener(this);
        }

        // The driven soldier walks forward and back and taps the trigger.
        void IInputListener.WriteInputs()
        {
            if (!drive || phase < Phase.Warmup)
            {
                return;
            }
            var input = EasyInput.Player(0);
            drivenFrames++;
            bool forward = drivenFrames / WalkFrames % 2 == 0;
            input.SetInput(forward ? KeyInputNames.WalkFwd : KeyInputNames.WalkBwd, EasyInput.ClampedUnscaledDeltaTime, Time.FrameCount, 1f, false);
            if (drivenFrames % ShotEvery < 2)
            {
                input.SetInput(KeyInputNames.Mouse0, EasyInput.ClampedUnscaledDeltaTime, Time.FrameCount, 1f, false);
            }
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            double cpuMs = ProcessCpuClock.Milliseconds() - frameCpuStart;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytesStart;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    if (start.Step())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames == HoldAfter)
                    {
                        Hold();
                    }
                    else if (phaseFrames > HoldAfter)
                    {
                        if (drive)
                        {
                            TakeControl();
                        }
                        Next(Phase.Warmup);
                    }
                    break;
                case Phase.Warmup:
                    if (drive && phaseFrames == 2)
                    {
                        HoldPawn();
                    }
                    if (phaseFrames >= (perTeam == PerTeam ? WarmupFrames : QuietWarmupFrames))
                    {
                        Profiler.Clear();
                        Profiler.Enabled = true;
                        Next(Phase.Measuring);
                    }
                    break;
                case Phase.Measuring:
                    frameMs.Add(ms);
                    frameCpuMs.Add(cpuMs);
                    frameBytes += bytes;
                    TakeSoldierFrame();
                    if (drive && !GameState.activePlayer)
                    {
                        Error ??= "the driven soldier's control ended before the measure did";
                    }
                    if (phaseFrames >= MeasuredFrames)
                    {
                        Profiler.Enabled = false;
                        Next(Phase.Finished);
                        Application.Quit();
                    }
                    break;
            }
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        // Every unit outlasts the bullets from now on, so both runs keep their armies and the soldier lives.
        private void Hold()
        {
            BattleBenchRunner.HoldUnits(units);
            // Watched with the editor's interface hidden, as it is while a soldier is driven: the two runs then
            // differ by the soldier alone (its walking body, camera rig, HUD) against the free camera.
            if (!drive && LoadedScenes.FindComponent<EditorUiGroup>(includeInactive: false) is { } editorUi)
            {
                editorUi.SceneObject.SetActive(false);
            }
            // On the quiet field nothing but the driven soldier acts: the other unit neither moves nor fires.
            if (perTeam != PerTeam)
            {
                AiSettings.DisableAi();
            }
            if (units.Count != 2 * perTeam)
            {
                Error ??= $"{units.Count} units stand at the hold ({2 * perTeam} expected)";
            }
        }

        // The pawn takes the unit's health as the unit's maximum allowed it; it outlasts the bullets too.
        private void HoldPawn()
        {
            var pawn = LoadedScenes.FindComponent<PlayerAI>(includeInactive: false);
            if (pawn is null || pawn.health is not { } health)
            {
                Error ??= "the driven soldier was not found after the take-over";
                return;
            }
            health.startingHealth = health.health;
            health.health = 1e9f;
        }

        // The front rank's middle unit of team 1 (the one nearest the enemy and the centre line).
        private void TakeControl()
        {
            if (!BattleBenchRunner.TakeControlOfFrontMiddle(units))
            {
                Error ??= "control of a rifleman could not be taken";
            }
        }

        // The soldier's markers this frame: found by name as they first report, then read from the totals.
        private void TakeSoldierFrame()
        {
            totals.Clear();
            Profiler.CollectTotals(totals);
            Span<double> now = stackalloc double[parts.Length];
            foreach (var (name, _, totalMs) in totals)
            {
                int part = PartOf(name);
                if (part >= 0)
                {
                    now[part] += totalMs;
                }
            }
            double sum = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                double delta = now[i] - partMsBefore[i];
                partMsBefore[i] = now[i];
                partMs[i].Add(delta);
                sum += delta;
            }
            soldierMs.Add(sum);
            long bytesNow = 0;
            foreach (var (name, part) in partOfMarker)
            {
                if (part >= 0 && Profiler.TryGetStats(name, out _, out _, out long markerBytes))
                {
                    bytesNow += markerBytes;
                }
            }
            soldierBytes += bytesNow - soldierBytesBefore;
            soldierBytesBefore = bytesNow;
        }

        private int PartOf(string marker)
        {
            if (partOfMarker.TryGetValue(marker, out int part))
            {
                return part;
            }
            part = -1;
            for (int i = 0; i < parts.Length && part < 0; i++)
            {
                foreach (var word in parts[i].Words)
                {
                    if (marker.Contains(word, StringComparison.OrdinalIgnoreCase))
                    {
                        part = i;
                        break;
                    }
                }
            }
            partOfMarker[marker] = part;
            return part;
        }

        public void WriteFrame(Report report, string prefix)
        {
            var (median, p95) = Report.Spread(frameMs);
            report.Add(prefix + "frame_ms_median", median, "ms");
            report.Add(prefix + "frame_ms_p95", p95, "ms");
            report.Add(prefix + "frame_cpu_ms_median", FrameCpuMedian, "ms");
            report.Add(prefix + "frame_bytes_per_frame", BytesPerFrame, "bytes");
        }

        public void WriteSoldier(Report report)
        {
            var (median, p95) = Report.Spread(soldierMs);
            report.Add("soldier_ms_median", median, "ms");
            report.Add("soldier_ms_p95", p95, "ms");
            report.Add("soldier_bytes_per_frame", soldierMs.Count > 0 ? soldierBytes / (double)soldierMs.Count : double.NaN, "bytes");
            for (int i = 0; i < parts.Length; i++)
            {
                var (partMedian, partP95) = Report.Spread(partMs[i]);
                report.Add("soldier_" + parts[i].Part + "_ms_median", partMedian, "ms");
                report.Add("soldier_" + parts[i].Part + "_ms_p95", partP95, "ms");
            }
            int markers = 0;
            foreach (var part in partOfMarker.Values)
            {
                markers += part >= 0 ? 1 : 0;
            }
            // Without markers the soldier's figures above are zeros, not measurements.
            report.Add("soldier_markers", markers, "count");
        }
    }
}
