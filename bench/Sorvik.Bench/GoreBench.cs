using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Gore in a large battle: 2 × 500 mixed units (swordsmen and riflemen in turn, one flamethrower in twenty) 30 m
/// apart on the field map, with blood 6, dismemberment 5, unlimited wound decals and active ragdolls, the camera
/// over the fight so deaths near it take the active ragdoll. Play is pressed; after a 10 s warm-up 20 s of the
/// fight are measured: milliseconds per body split, milliseconds per physics step per live puppet (with the
/// least-squares line of a step's puppet cost against the live puppets, whose slope is the cost of one more),
/// the samples and milliseconds per frame of drawing and updating the pending and the merged blood marks (a
/// sample per draw where the marker wraps each draw), the bytes allocated per frame outside the splits (and outside
/// them and the fire patches' placement, which makes patches) with the markers that allocated most, and the gore the window made (parts severed, decals switched on, marks taken,
/// deaths that took the active ragdoll). Headless, so drawing costs only what its bookkeeping costs. Figures of
/// work that did not run read 0.
/// </summary>
internal static class GoreBench
{
    private const int PerTeam = 500, Seed = 31, WarmupFrames = 600, MeasuredFrames = 1200;
    private const string SplitMarker = "Sorvik.Gore.Split", PuppetMarker = "Sorvik.Gore.PuppetStep",
        PendingMarker = "Sorvik.Gore.PendingMarks", MergedMarker = "Sorvik.Gore.MergedMarks",
        PatchMarker = "Sorvik.Weapons.FirePatchPlacement";

    // Ten swordsmen, nine riflemen and a flamethrower in every twenty, alike on both sides.
    private static readonly BattleFormation.Loadout[] loadouts = MakeLoadouts();

    private static BattleFormation.Loadout[] MakeLoadouts()
    {
        var list = new List<BattleFormation.Loadout>(20);
        for (int i = 0; i < 19; i++)
        {
            list.Add(i % 2 == 0 ? BattleFormation.Swordsmen[0] : BattleFormation.Rifles[0]);
        }
        list.Add(new BattleFormation.Loadout(4, 0, "flamethrower"));
        return list.ToArray();
    }

    // The settings the run starts with, in the settings file's own form.
    private const string Prefs = """
        {
          "version": 1,
          "entries": {
            "blood": { "float": "6" },
            "dismemberment": { "float": "5" },
            "wound_decal": { "float": "-1" },
            "active_ragdoll": { "float": "1" }
          }
        }
        """;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-gore-",
            () => BattleFormation.Write("field", loadouts, PerTeam, gap: 30f, centreX: 0f, centreZ: -20f),
            Seed, run.Install,
            extraArguments: ["--camera", "0", "14", "-44", "0", "30"],
            prepareFolder: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), Prefs));
        run.Write(report);
    }

    private enum Phase
    {
        Starting,
        Warmup,
        Measuring,
        Done,
    }

    private sealed class Measure
    {
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames;
        private long frameBytes;
        private string? error;
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly Dictionary<string, long> markerBytes = new();
        private readonly List<(string Name, long Calls, double TotalMs)> totals = new(256);

        private long splits, frames, framesAllocating, puppetFrames, dismemberments, woundDecals, bloodMarks, activeRagdolls;
        private double splitMs, bytesOutsideSplits, bytesOutsideSplitsAndPatches, livePuppets, maxLivePuppets, perPuppetStepMs, pendingCalls, pendingMs, mergedCalls, mergedMs;

        // Sums for the least-squares line of a physics step's puppet milliseconds against the live puppets.
        private double sx, sy, sxx, sxy;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                Profiler.Clear();
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    if (start.Step())
                    {
                        Next(Phase.Warmup);
                    }
                    break;
                case Phase.Warmup:
                    // The units are counted before the first can fall.
                    if (phaseFrames == 30)
                    {
                        LoadedScenes.CollectComponents(units, includeInactive: false);
                        if (units.Count != 2 * PerTeam)
                        {
                            error ??= $"{units.Count} units were found of {2 * PerTeam}";
                        }
                    }
                    if (phaseFrames >= WarmupFrames)
                    {
                        dismemberments = GoreStats.Dismemberments;
                        woundDecals = GoreStats.WoundDecals;
                        bloodMarks = GoreStats.BloodMarks;
                        activeRagdolls = GoreStats.ActiveRagdolls;
                        Profiler.Enabled = true;
                        Next(Phase.Measuring);
                    }
                    break;
                case Phase.Measuring:
                    Add(bytes);
                    if (phaseFrames >= MeasuredFrames)
                    {
                        Profiler.Enabled = false;
                        dismemberments = GoreStats.Dismemberments - dismemberments;
                        woundDecals = GoreStats.WoundDecals - woundDecals;
                        bloodMarks = GoreStats.BloodMarks - bloodMarks;
                        activeRagdolls = GoreStats.ActiveRagdolls - activeRagdolls;
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        private void Add(long bytes)
        {
            frames++;
            Stats(SplitMarker, out long splitCalls, out double splitFrameMs, out long splitBytes);
            splits += splitCalls;
            splitMs += splitFrameMs;
            long outside = bytes - splitBytes;
            bytesOutsideSplits += outside;
            framesAllocating += outside > 0 ? 1 : 0;
            Stats(PatchMarker, out _, out _, out long patchBytes);
            bytesOutsideSplitsAndPatches += outside - patchBytes;

            int live = ActiveRagdollPuppets.Count;
            livePuppets += live;
            maxLivePuppets = Math.Max(maxLivePuppets, live);
            // Each puppet wraps its own step in the marker: a sample is one puppet's physics step.
            Stats(PuppetMarker, out long puppetSamples, out double puppetMs, out _);
            if (puppetSamples > 0 && live > 0)
            {
                double perPuppet = puppetMs / puppetSamples;
                double perStep = perPuppet * live;
                perPuppetStepMs += perPuppet;
                puppetFrames++;
                sx += live;
                sy += perStep;
                sxx += (double)live * live;
                sxy += live * perStep;
            }

            Stats(PendingMarker, out long pc, out double pm, out _);
            Stats(MergedMarker, out long mc, out double mm, out _);
            pendingCalls += pc;
            pendingMs += pm;
            mergedCalls += mc;
            mergedMs += mm;

            // Which markers allocated, outside the splits (markers hold the bytes of the markers inside them).
            if (outside > 0)
            {
                totals.Clear();
                Profiler.CollectTotals(totals);
                foreach (var (name, _, _) in totals)
                {
                    if (name != SplitMarker && Profiler.TryGetStats(name, out _, out _, out long b) && b > 0)
                    {
                        markerBytes[name] = markerBytes.GetValueOrDefault(name) + b;
                    }
                }
            }
        }

        private static void Stats(string marker, out long calls, out double ms, out long bytes)
        {
            if (!Profiler.TryGetStats(marker, out calls, out ms, out bytes))
            {
                calls = 0;
                ms = 0;
                bytes = 0;
            }
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        public void Write(Report report)
        {
            double n = Math.Max(1, frames);
            report.Add("units", units.Count, "count");
            report.Add("measured_frames", frames, "count");
            report.Add("splits", splits, "count");
            report.Add("ms_per_split", splits > 0 ? splitMs / splits : 0, "ms");
            report.Add("live_puppets_mean", livePuppets / n, "count");
            report.Add("live_puppets_max", maxLivePuppets, "count");
            report.Add("puppet_step_us_per_live_puppet", puppetFrames > 0 ? perPuppetStepMs * 1000.0 / puppetFrames : 0, "us");
            // The line through (live puppets, a step's puppet milliseconds) over the frames with puppets.
            double d = puppetFrames * sxx - sx * sx;
            double slope = puppetFrames > 1 && d > 0 ? (puppetFrames * sxy - sx * sy) / d : 0;
            double intercept = puppetFrames > 0 ? (sy - slope * sx) / puppetFrames : 0;
            report.Add("puppet_step_ms_slope_per_puppet", slope, "ms");
            report.Add("puppet_step_ms_intercept", intercept, "ms");
            report.Add("pending_marks_samples_per_frame", pendingCalls / n, "count");
            report.Add("pending_marks_ms_per_frame", pendingMs / n, "ms");
            report.Add("merged_marks_samples_per_frame", mergedCalls / n, "count");
            report.Add("merged_marks_ms_per_frame", mergedMs / n, "ms");
            report.Add("alloc_bytes_per_frame_outside_splits", bytesOutsideSplits / n, "bytes");
            report.Add("alloc_bytes_per_frame_outside_splits_and_fire_patch_placement", bytesOutsideSplitsAndPatches / n, "bytes");
            report.Add("frames_allocating_outside_splits", framesAllocating, "count");
            report.AddText("allocating_markers_bytes_per_frame", string.Join(", ",
                markerBytes.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value / n:0.#}")), "text");
            report.Add("dismemberments", dismemberments, "count");
            report.Add("wound_decals", woundDecals, "count");
            report.Add("blood_marks", bloodMarks, "count");
            report.Add("active_ragdolls", activeRagdolls, "count");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }
}
