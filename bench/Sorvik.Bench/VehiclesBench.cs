using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Burning and detonating wrecks among a battle, headless, on the field map. 2 × 200 riflemen in ranks 80 m apart
/// are started with Play, then held (the AI off, health that does not run out) so the field stays as it is. The run
/// spawns 25 "car_saloon" props in a 5 × 5 grid 9 m apart north-east of the line-up. Phases:
/// - idle: after 10 s for the spawned props to come to rest, 120 frames with every wreck whole and nothing live (their effects routines must not exist);
/// - at once, in one frame: a fuel-cell hit on each of the first 20 (burning, five-second fuse) and the last 5
///   set off outright;
/// - burning: the first second after (plumes spawned, first scorch stamped and uploaded, the five flying);
/// - steady: from 1 s to 4.8 s (20 fuses running, 5 wrecks smouldering; nothing starts or ends);
/// - detonations: from 4.8 s to 6.6 s (the 20 go off and fly);
/// - smoulder: from 6.6 s to 22 s (wrecks smouldering, fires burning out);
/// - settled: 120 frames once no wreck's routine is left.
/// Per frame: milliseconds inside the wrecks' effects routines (<see cref="VehicleCombustion.EffectsTicks"/>),
/// scorch uploads and their bytes (each mask's <see cref="Texture3D.AppliedCount"/> × <see cref="Texture3D.ByteCount"/>),
/// the most uploads one mask took in a frame, burn values pushed to panels (<see cref="VehicleCombustion.FinishPushes"/>),
/// the routines alive, the whole frame and the bytes the main thread allocated (GC.GetAllocatedBytesForCurrentThread),
/// in the whole frame, by frame step, and inside the wrecks' routines alone (<see cref="VehicleCombustion.EffectsBytes"/>).
/// A frame after the start in which nothing started or ended on any wreck is quiet, the steady state proper; the
/// routines' bytes and milliseconds over the quiet frames are reported apart.
/// Draws of the burn program are not counted: a headless run draws nothing, and the output says so.
/// </summary>
internal static class VehiclesBench
{
    private const int PerTeam = 200, Wrecks = 25, Burning = 20, Columns = 5, Seed = 68;
    private const float Spacing = 9f;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-vehicles-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, PerTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: 20),
            Seed, run.Install);
        run.Write(report);
    }

    private enum Phase
    {
        Starting,
        Battle,
        Settle,
        Idle,
        After,
        Settled,
        Done,
    }

    // One phase's frames.
    private sealed class Window(string name)
    {
        public readonly string Name = name;
        public readonly List<double> RoutineMs = new(), FrameMs = new(), Bytes = new(), Uploads = new(), UploadBytes = new(),
            Pushes = new(), Ticking = new(), RoutineBytes = new();
        public readonly double[] StepBytes = new double[steps.Length], StepMs = new double[steps.Length];
        public int MostUploadsOneMask;
    }

    // The frame's steps whose main-thread bytes are kept apart, to show where a frame's bytes come from.
    private static readonly string[] steps =
    [
        FrameSteps.Input, FrameSteps.Fixed, FrameSteps.Update, FrameSteps.Routines, FrameSteps.BeforeAnimation,
        FrameSteps.Animation, FrameSteps.AfterAnimation, FrameSteps.Late, FrameSteps.Draw,
    ];

    private sealed class Measure
    {
        private const int SettleFrames = 600, IdleFrames = 120, SettledFrames = 120;
        private const float BurningEnd = 1f, SteadyEnd = 4.8f, DetonationEnd = 6.6f, SmoulderEnd = 22f, GiveUp = 40f;

        private readonly List<AI> units = new();
        private readonly List<VehicleCombustion> wrecks = new(Wrecks);
        private readonly BattleBenchRunner.StartGate start = new();
        private readonly Window idle = new("idle"), burning = new("burning"), steady = new("steady"),
            detonations = new("detonations"), smoulder = new("smoulder"), settled = new("settled");
        private int[] applied = new int[Wrecks];
        private Phase phase;
        private int phaseFrames;
        private float phaseSeconds;
        private string? error;
        private long frameStart, frameBytes, ticksBefore, pushesBefore, routineBytesBefore;
        private readonly long[] stepStart = new long[steps.Length], stepBytes = new long[steps.Length], stepClock = new long[steps.Length];
        private readonly double[] stepMs = new double[steps.Length];
        private int ignited, setOff, fuelCells, finishedPanels, wreckedAtEnd, burningAtEnd;
        private float settledAfter = float.NaN;
        private long previousSignature = -1;
        private int quietFrames, quietAllocating;
        private double quietRoutineBytes, quietFrameBytes, quietRoutineMs;
        private readonly List<string> quietAllocations = new(), idleWoken = new();

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameStart = Stopwatch.GetTimestamp();
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                ticksBefore = VehicleCombustion.EffectsTicks;
                pushesBefore = VehicleCombustion.FinishPushes;
                routineBytesBefore = VehicleCombustion.EffectsBytes;
                Array.Clear(stepBytes);
                Array.Clear(stepMs);
            });
            for (int i = 0; i < steps.Length; i++)
            {
                int k = i;
                FrameLoop.InsertBefore(steps[k], "Bench.StepStart." + steps[k], () =>
                {
                    stepStart[k] = GC.GetAllocatedBytesForCurrentThread();
                    stepClock[k] = Stopwatch.GetTimestamp();
                });
                FrameLoop.InsertAfter(steps[k], "Bench.StepEnd." + steps[k], () =>
                {
                    stepMs[k] += Stopwatch.GetElapsedTime(stepClock[k]).TotalMilliseconds;
                    stepBytes[k] += GC.GetAllocatedBytesForCurrentThread() - stepStart[k];
                });
            }
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            double bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            phaseFrames++;
            phaseSeconds += Time.DeltaTime;
            switch (phase)
            {
                case Phase.Starting:
                    if (start.Started())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames >= 30)
                    {
                        BattleBenchRunner.HoldUnits(units);
                        AiSettings.DisableAi();
                        Place();
                        Next(Phase.Settle);
                    }
                    break;
                case Phase.Settle:
                    if (phaseFrames >= SettleFrames)
                    {
                        Sample();
                        Next(Phase.Idle);
                    }
                    break;
                case Phase.Idle:
                    Keep(idle, ms, bytes);
                    NoteWoken();
                    if (phaseFrames >= IdleFrames)
                    {
                        AllAtOnce();
                        Next(Phase.After);
                    }
                    break;
                case Phase.After:
                    Keep(phaseSeconds <= BurningEnd ? burning : phaseSeconds <= SteadyEnd ? steady
                        : phaseSeconds <= DetonationEnd ? detonations : smoulder, ms, bytes);
                    if (phaseSeconds >= SmoulderEnd && Ticking() == 0 || phaseSeconds >= GiveUp)
                    {
                        settledAfter = Ticking() == 0 ? phaseSeconds : float.NaN;
                        Next(Phase.Settled);
                    }
                    break;
                case Phase.Settled:
                    Keep(settled, ms, bytes);
                    if (phaseFrames >= SettledFrames)
                    {
                        foreach (var w in wrecks)
                        {
                            wreckedAtEnd += w && w.IsWrecked ? 1 : 0;
                            burningAtEnd += w && w.IsBurning ? 1 : 0;
                        }
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        // The frame's figures into its window; the uploads are read off every mask against the last frame's count.
        private void Keep(Window into, double ms, double bytes)
        {
            into.FrameMs.Add(ms);
            into.Bytes.Add(bytes);
            into.RoutineMs.Add((VehicleCombustion.EffectsTicks - ticksBefore) * 1000.0 / Stopwatch.Frequency);
            into.Pushes.Add(VehicleCombustion.FinishPushes - pushesBefore);
            double routineBytes = VehicleCombustion.EffectsBytes - routineBytesBefore;
            into.RoutineBytes.Add(routineBytes);
            if (into != idle && into != settled)
            {
                Quiet(routineBytes, bytes, into.RoutineMs[^1]);
            }
            for (int i = 0; i < steps.Length; i++)
            {
                into.StepBytes[i] += stepBytes[i];
                into.StepMs[i] += stepMs[i];
            }
            into.Ticking.Add(Ticking());
            double uploads = 0, uploadBytes = 0;
            for (int i = 0; i < wrecks.Count; i++)
            {
                if (wrecks[i] is not { } w || !w || w.Scorch is not { } mask)
                {
                    continue;
                }
                var texture = mask.Texture;
                int count = texture.AppliedCount - applied[i];
                applied[i] = texture.AppliedCount;
                uploads += count;
                uploadBytes += (double)count * texture.ByteCount;
                into.MostUploadsOneMask = Math.Max(into.MostUploadsOneMask, count);
            }
            into.Uploads.Add(uploads);
            into.UploadBytes.Add(uploadBytes);
        }

        // A frame in which nothing started or ended on any wreck (no fire lit or out, no detonation, landing, smoke
        // spot or routine start or end) is quiet: the steady state, whose routines must allocate nothing.
        private void Quiet(double routineBytes, double frameBytes, double routineMs)
        {
            long signature = 0;
            foreach (var w in wrecks)
            {
                if (!w)
                {
                    continue;
                }
                signature = signature * 31 + w.SurfaceFireCount;
                signature = signature * 31 + w.EngineSmokeCount;
                signature = signature * 7 + (w.IsWrecked ? 1 : 0) + (w.Ticking ? 2 : 0) + (w.IsBurning ? 4 : 0);
                signature = signature * 7 + (w.WreckAge >= VehicleCombustion.FlightSeconds ? 1 : 0) + (w.ShowingBlastPose ? 2 : 0)
                    + (w.WreckAge >= VehicleCombustion.WreckFireSeconds ? 4 : 0);
            }
            if (signature == previousSignature)
            {
                quietFrames++;
                quietRoutineBytes += routineBytes;
                quietFrameBytes += frameBytes;
                quietRoutineMs += routineMs;
                if (routineBytes > 0)
                {
                    quietAllocating++;
                    if (quietAllocations.Count < 20)
                    {
                        quietAllocations.Add($"{phaseSeconds:0.00} s: {routineBytes:0} B in the routines");
                    }
                }
            }
            previousSignature = signature;
        }

        // A wreck whose routine runs in the idle frames, once each: what it holds live.
        private void NoteWoken()
        {
            for (int i = 0; i < wrecks.Count; i++)
            {
                var w = wrecks[i];
                string name = $"wreck {i}";
                if (w && w.Ticking && !idleWoken.Exists(text => text.StartsWith(name + ":", StringComparison.Ordinal)))
                {
                    idleWoken.Add($"{name}: {phaseFrames} frames in, damage {w.Damage:0.#}, smoke spots {w.EngineSmokeCount}, "
                        + $"surface fires {w.SurfaceFireCount}, burning {w.IsBurning}, scorch dirty {w.Scorch?.Dirty ?? false}");
                }
            }
        }

        // Upload counts as they stand, so the next frame counts only its own.
        private void Sample()
        {
            for (int i = 0; i < wrecks.Count; i++)
            {
                applied[i] = wrecks[i] is { } w && w && w.Scorch is { } mask ? mask.Texture.AppliedCount : 0;
            }
        }

        private int Ticking()
        {
            int n = 0;
            foreach (var w in wrecks)
            {
                n += w && w.Ticking ? 1 : 0;
            }
            return n;
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
            phaseSeconds = 0f;
        }

        private static float GroundAt(float x, float z)
        {
            var from = new Vector3(x, 120f, z);
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 300f, Physics.AllLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
        }

        // A 5 × 5 grid from (40, 40), facing +x on odd rows and −x on even ones.
        private void Place()
        {
            var template = PropCatalog.Get("car_saloon");
            for (int i = 0; i < Wrecks; i++)
            {
                int row = i / Columns, column = i % Columns;
                float x = 40f + Spacing * column, z = 40f + Spacing * row;
                var car = template.Spawn(0, new Vector3(x, GroundAt(x, z), z), row % 2 == 0 ? 90f : 270f);
                if (car.GetComponentInChildren<VehicleCombustion>(includeInactive: true) is { } wreck)
                {
                    wrecks.Add(wreck);
                    fuelCells += wreck.fuelCell is not null && wreck.fuelCell ? 1 : 0;
                }
            }
            applied = new int[wrecks.Count];
            Physics.SyncTransforms();
        }

        // A 40-damage shot on each of the first 20 fuel cells; the last 5 set off.
        private void AllAtOnce()
        {
            for (int i = 0; i < wrecks.Count; i++)
            {
                var w = wrecks[i];
                if (i < Burning)
                {
                    if (w.fuelCell is { } cell && cell)
                    {
                        var at = cell.Position;
                        w.ApplyImpact([40f, at, null, null, cell, false, null, null, -Vector3.UnitY, null, DamageCause.Bullet], DamageCause.Bullet, 1000f);
                    }
                    ignited += w.IsBurning ? 1 : 0;
                }
                else
                {
                    w.Detonate();
                    setOff += w.IsWrecked ? 1 : 0;
                }
            }
            foreach (var w in wrecks)
            {
                var renderers = w.SceneObject.GetComponentsInChildren<MeshRenderer>();
                foreach (var r in renderers)
                {
                    foreach (var m in r.SharedMaterials)
                    {
                        if (m is not null && w.burnShader is not null && ReferenceEquals(m.Shader, w.burnShader))
                        {
                            finishedPanels++;
                            break;
                        }
                    }
                }
            }
        }

        private static void Figures(Report report, Window w)
        {
            string n = w.Name;
            var (median, p95) = Report.Spread(w.RoutineMs);
            report.Add($"routine_ms_mean_{n}", Mean(w.RoutineMs), "ms");
            report.Add($"routine_ms_median_{n}", median, "ms");
            report.Add($"routine_ms_p95_{n}", p95, "ms");
            report.Add($"routine_ms_max_{n}", w.RoutineMs.Count > 0 ? w.RoutineMs.Max() : double.NaN, "ms");
            report.Add($"routine_alloc_bytes_per_frame_mean_{n}", Mean(w.RoutineBytes), "bytes");
            report.Add($"routine_alloc_bytes_per_frame_max_{n}", w.RoutineBytes.Count > 0 ? w.RoutineBytes.Max() : double.NaN, "bytes");
            report.Add($"routine_frames_allocating_{n}", w.RoutineBytes.Count(static b => b > 0), "count");
            report.Add($"frame_ms_mean_{n}", Report.TrimmedMean(w.FrameMs), "ms");
            report.Add($"scorch_uploads_per_frame_{n}", Mean(w.Uploads), "count");
            report.Add($"scorch_upload_bytes_per_frame_{n}", Mean(w.UploadBytes), "bytes");
            report.Add($"scorch_uploads_one_mask_max_{n}", w.MostUploadsOneMask, "count");
            report.Add($"finish_pushes_per_frame_{n}", Mean(w.Pushes), "count");
            report.Add($"routines_alive_mean_{n}", Mean(w.Ticking), "count");
            report.Add($"alloc_bytes_per_frame_mean_{n}", Mean(w.Bytes), "bytes");
            report.Add($"alloc_bytes_per_frame_max_{n}", w.Bytes.Count > 0 ? w.Bytes.Max() : double.NaN, "bytes");
            report.Add($"frames_allocating_{n}", w.Bytes.Count(static b => b > 0), "count");
            report.Add($"frames_{n}", w.FrameMs.Count, "count");
            for (int i = 0; i < steps.Length; i++)
            {
                report.Add($"alloc_bytes_per_frame_{n}_{steps[i].ToLowerInvariant()}", w.FrameMs.Count > 0 ? w.StepBytes[i] / w.FrameMs.Count : double.NaN, "bytes");
                report.Add($"step_ms_mean_{n}_{steps[i].ToLowerInvariant()}", w.FrameMs.Count > 0 ? w.StepMs[i] / w.FrameMs.Count : double.NaN, "ms");
            }
        }

        private static double Mean(List<double> values) => values.Count > 0 ? values.Average() : double.NaN;

        public void Write(Report report)
        {
            report.Add("wrecks", wrecks.Count, "count");
            report.Add("fuel_cells", fuelCells, "count");
            report.Add("units", units.Count, "count");
            report.Add("ignited_at_once", ignited, "count");
            report.Add("set_off_at_once", setOff, "count");
            report.Add("finished_panel_renderers", finishedPanels, "count");
            report.AddText("burn_program_draws", "not counted: the headless run draws nothing (0 draws)", "text");
            foreach (var w in new[] { idle, burning, steady, detonations, smoulder, settled })
            {
                Figures(report, w);
            }
            report.Add("quiet_frames", quietFrames, "count");
            report.Add("quiet_routine_ms_mean", quietFrames > 0 ? quietRoutineMs / quietFrames : double.NaN, "ms");
            report.Add("quiet_routine_alloc_bytes_per_frame", quietFrames > 0 ? quietRoutineBytes / quietFrames : double.NaN, "bytes");
            report.Add("quiet_frames_routine_allocating", quietAllocating, "count");
            report.Add("quiet_alloc_bytes_per_frame_whole_frame", quietFrames > 0 ? quietFrameBytes / quietFrames : double.NaN, "bytes");
            foreach (var text in quietAllocations)
            {
                report.AddText("quiet_frame_routine_allocating", text, "text");
            }
            foreach (var text in idleWoken)
            {
                report.AddText("idle_wreck_woken", text, "text");
            }
            report.Add("routines_ended_after", settledAfter, "s");
            report.Add("wrecked_at_end", wreckedAtEnd, "count");
            report.Add("burning_at_end", burningAtEnd, "count");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done || wrecks.Count != Wrecks)
            {
                Report.Fail();
            }
        }
    }
}
