using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Bench;

/// <summary>
/// Flamethrowers spraying into a crowd: 40 flamethrower soldiers in one rank facing 400 swordsmen in ten ranks
/// 8 m away on the field map, Play pressed. After 0.5 s every unit gets health that does not run out, so the
/// melee goes on and all 40 keep spraying in their bursts; 10 s later the levels follow. At each, only some of
/// the flames place patches (the others still hit and burn) and new patches get a burn time, so the count of
/// live patches steps from about 100 to over 1,000 under the same hits; once the count settled, 300 frames are
/// measured: milliseconds per frame of the particles' collision casts and their delivery, of the flame hits
/// (burning, pushing, averaging; their patch placement left out), of the patch placement (its filing in the
/// registry within), of the registry's upkeep, of the patches' own frame work, of their burn ticks and of the
/// sound service; live patches and particles, milliseconds per live patch (their own work, burn ticks and the
/// registry's), the whole frame, and the bytes allocated per frame apart from patch creation, with those of
/// the hit, registry and collision steps on their own. A last level repeats the largest with every new patch's
/// crackle ended at once.
/// </summary>
internal static class FlamesBench
{
    private const int Flamers = 40, Swordsmen = 400, Ranks = 10, Measured = 300, SettleFrames = 600;

    // Flames that place patches, the burn time new patches get (s) and whether they crackle.
    private static readonly (int Placing, float Seconds, bool Crackle)[] levels =
        [(4, 4f, true), (12, 4f, true), (40, 4f, true), (40, 10f, true), (40, 10f, false)];

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-flames-", Battle, 14, run.Install);
        run.Write(report);
    }

    // One rank of flamers (the front rank of a block as deep as the swordsmen's) and the ten ranks of swordsmen.
    private static string Battle()
    {
        var text = BattleFormation.Write("field", [new BattleFormation.Loadout(4, 0, "flamethrower")], BattleFormation.Swordsmen,
            Swordsmen, gap: 8f, centreX: 0f, centreZ: -20f, columns: Swordsmen / Ranks);
        var records = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(Flamers + Swordsmen);
        kept.AddRange(records.AsSpan(0, Flamers).ToArray());
        kept.AddRange(records.AsSpan(Swordsmen, Swordsmen).ToArray());
        return BattleSaveText.Join(kept);
    }

    private enum Phase
    {
        Starting,
        Battle,
        Settling,
        Measuring,
        Done,
    }

    private sealed class Measure
    {
        private readonly List<Level> results = new();
        private Level? level;
        private int levelIndex = -1;
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames;
        private long frameStart, frameBytes;
        private string? error;
        private ObjectTemplate? patchTemplate;
        private readonly List<AI> units = new(Flamers + Swordsmen);
        private readonly List<FireFlameThrowerDamage> streams = new(Flamers);
        private readonly List<SceneObject> roots = new(4096);
        private readonly HashSet<FlameEffectScript> seen = new(4096, ReferenceEqualityComparer.Instance);
        private long patchesAtStart, patchesMade, soundsBefore;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                Profiler.Clear();
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                frameStart = Stopwatch.GetTimestamp();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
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
                    if (phaseFrames == 30)
                    {
                        Hold();
                    }
                    // The battle's start-up work (pool fills, first plays of each kind) ends before the levels.
                    if (phaseFrames >= 30 + SettleFrames)
                    {
                        NextLevel();
                    }
                    break;
                case Phase.Settling:
                    // The count of live patches settles once the last level's patches burnt out and the new ones have
                    // all been made: a burn time, the last flames' life and two seconds more.
                    if (phaseFrames >= (int)((levels[levelIndex].Seconds + 3f) * 60f))
                    {
                        Profiler.Enabled = true;
                        level!.Begin();
                        Next(Phase.Measuring);
                    }
                    break;
                case Phase.Measuring:
                    level!.Add(ms, bytes, CracklesPlaying(), Sound.SoundsPlayed - soundsBefore, Sound.instance?.GetManagedWorldSoundObjectCount() ?? 0);
                    if (level.Count >= Measured)
                    {
                        Profiler.Enabled = false;
                        NextLevel();
                    }
                    break;
            }
            if (levelIndex >= 0 && levelIndex < levels.Length)
            {
                TuneNewPatches();
            }
            soundsBefore = Sound.SoundsPlayed;
        }

        // Patches whose crackle plays now.
        private int CracklesPlaying()
        {
            roots.Clear();
            SceneManager.ActiveScene.GetRootObjects(roots);
            int n = 0;
            foreach (var root in roots)
            {
                if (root.GetComponent<ProjectileLoopSound>() is { Playing: { playing: true } })
                {
                    n++;
                }
            }
            return n;
        }

        // Every unit outlasts the fire and the swords, so the flamers keep finding victims; the AI goes on.
        private void Hold()
        {
            LoadedScenes.CollectComponents(units, includeInactive: false);
            foreach (var unit in units)
            {
                if (unit.health != null)
                {
                    unit.health!.health = unit.health.startingHealth = 1e9f;
                }
            }
            LoadedScenes.CollectComponents(streams, includeInactive: true);
            foreach (var stream in streams)
            {
                patchTemplate ??= stream.firePatchTemplate;
            }
            if (patchTemplate is null || streams.Count != Flamers)
            {
                error ??= $"{streams.Count} flame streams were found, {(patchTemplate is null ? "none" : "some")} with a fire patch template";
            }
            patchesAtStart = FireStats.PatchesCreated;
        }

        // After the frame's measure: the patches made this frame (roots of the active scene) take the level's burn
        // time, and in the quiet level lose their crackle.
        private void TuneNewPatches()
        {
            var (_, seconds, crackle) = levels[levelIndex];
            roots.Clear();
            SceneManager.ActiveScene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                if (root.GetComponent<FlameEffectScript>() is not { } flame || !seen.Add(flame))
                {
                    continue;
                }
                flame.flameDuration = seconds;
                if (!crackle && root.GetComponent<ProjectileLoopSound>() is { } loop)
                {
                    Component.Destroy(loop);
                }
            }
            if (seen.Count > 3 * roots.Count)
            {
                seen.RemoveWhere(static f => f == null);
            }
        }

        private void NextLevel()
        {
            if (level is not null)
            {
                results.Add(level);
            }
            levelIndex++;
            if (levelIndex >= levels.Length || patchTemplate is null)
            {
                patchesMade = FireStats.PatchesCreated - patchesAtStart;
                Next(Phase.Done);
                Application.Quit();
                return;
            }
            var (placing, seconds, crackle) = levels[levelIndex];
            for (int i = 0; i < streams.Count; i++)
            {
                streams[i].firePatchTemplate = i < placing ? patchTemplate : null;
            }
            level = new Level(placing, seconds, crackle);
            Next(Phase.Settling);
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        public void Write(Report report)
        {
            report.Add("units", units.Count, "count");
            report.Add("flame_streams", streams.Count, "count");
            report.Add("world_sound_capacity", Sound.GetWorldSoundCapacity(), "count");
            foreach (var l in results)
            {
                l.Write(report);
            }
            report.Add("patches_created", patchesMade, "count");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }

    /// <summary>The measured frames of one level.</summary>
    private sealed class Level(int placing, float seconds, bool crackle)
    {
        private readonly List<double> frame = new(Measured), collisions = new(Measured), delivery = new(Measured), hits = new(Measured),
            placement = new(Measured), registry = new(Measured), patches = new(Measured), burns = new(Measured), sound = new(Measured),
            particleStep = new(Measured), perPatch = new(Measured);
        private long recycledBefore;
        private double recycled, crackles, started, records, live, particles, bytesApartFromCreation, hitBytes, registryBytes, collisionBytes, patchBytes, burnBytes, placed, casts;

        public int Count => frame.Count;

        /// <summary>The next frame is the first measured.</summary>
        public void Begin() => recycledBefore = ParticleSimulation.ParticlesRecycled;

        // Bytes per profiler marker over the level (markers hold those of the markers inside them).
        private readonly Dictionary<string, long> markerBytes = new();
        private readonly List<(string Name, long Calls, double TotalMs)> totals = new(256);

        public void Add(double frameMs, long frameBytes, int cracklesPlaying, long soundsStarted, int soundRecords)
        {
            totals.Clear();
            Profiler.CollectTotals(totals);
            foreach (var (name, _, _) in totals)
            {
                if (Profiler.TryGetStats(name, out _, out _, out long b) && b > 0)
                {
                    markerBytes[name] = markerBytes.GetValueOrDefault(name) + b;
                }
            }
            crackles += cracklesPlaying;
            recycled += ParticleSimulation.ParticlesRecycled - recycledBefore;
            recycledBefore = ParticleSimulation.ParticlesRecycled;
            started += soundsStarted;
            records += soundRecords;
            Stats("Sorvik.Particles.Collisions", out long castCalls, out double collideMs, out long collideBytes);
            Stats("Sorvik.Particles.CollisionDelivery", out _, out double deliverMs, out _);
            Stats("Sorvik.Weapons.FlameHits", out _, out double hitMs, out long hitB);
            Stats("Sorvik.Weapons.FirePatchPlacement", out _, out double placeMs, out long placeB);
            Stats("Sorvik.Weapons.FirePatchFiling", out long filed, out _, out _);
            Stats("Sorvik.Weapons.FireRegistry", out _, out double registryMs, out long registryB);
            Stats("Sorvik.Weapons.FirePatches", out _, out double patchMs, out long patchB);
            Stats("Sorvik.Combat.ContinuousDamage", out _, out double burnMs, out long burnB);
            Stats("Sorvik.Audio.Service", out _, out double soundMs, out _);
            int alive = FlameEffectScript.LiveCount;
            frame.Add(frameMs);
            collisions.Add(collideMs);
            delivery.Add(deliverMs);
            // Placement runs inside the hits: the hits are reported without it.
            hits.Add(hitMs - placeMs);
            placement.Add(placeMs);
            registry.Add(registryMs);
            patches.Add(patchMs);
            burns.Add(burnMs);
            sound.Add(soundMs);
            particleStep.Add(ParticleSimulation.LastStepMilliseconds);
            perPatch.Add(alive > 0 ? (patchMs + burnMs + registryMs) / alive : double.NaN);
            live += alive;
            particles += ParticleSimulation.LiveParticles;
            casts += castCalls;
            placed += filed;
            bytesApartFromCreation += frameBytes - placeB;
            hitBytes += hitB - placeB;
            registryBytes += registryB;
            collisionBytes += collideBytes;
            patchBytes += patchB;
            burnBytes += burnB;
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

        public void Write(Report report)
        {
            string p = $"placing_{placing}_burn_{seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}s{(crackle ? "" : "_no_crackle")}_";
            int n = Math.Max(1, frame.Count);
            report.Add(p + "live_patches", live / n, "count");
            report.Add(p + "live_particles", particles / n, "count");
            report.Add(p + "crackles_playing", crackles / n, "count");
            report.Add(p + "world_sound_records", records / n, "count");
            report.Add(p + "sounds_started_per_frame", started / n, "count");
            report.Add(p + "patches_placed_per_frame", placed / n, "count");
            report.Add(p + "collision_casts_per_frame", casts / n, "count");
            Mean(report, p + "collisions_ms", collisions);
            Mean(report, p + "collision_delivery_ms", delivery);
            Mean(report, p + "hits_ms", hits);
            Mean(report, p + "placement_ms", placement);
            Mean(report, p + "registry_ms", registry);
            Mean(report, p + "patches_ms", patches);
            Mean(report, p + "burn_ticks_ms", burns);
            Mean(report, p + "sound_service_ms", sound);
            Mean(report, p + "particle_step_ms", particleStep);
            report.Add(p + "us_per_live_patch", 1000.0 * Report.Spread(perPatch).Median, "us");
            report.Add(p + "particles_recycled_per_frame", recycled / n, "count");
            Median(report, p + "frame_ms", frame);
            report.Add(p + "alloc_bytes_per_frame_apart_from_patch_creation", bytesApartFromCreation / n, "bytes");
            report.Add(p + "hit_alloc_bytes_per_frame", hitBytes / n, "bytes");
            report.Add(p + "registry_alloc_bytes_per_frame", registryBytes / n, "bytes");
            report.Add(p + "collision_alloc_bytes_per_frame", collisionBytes / n, "bytes");
            report.Add(p + "patch_update_alloc_bytes_per_frame", patchBytes / n, "bytes");
            report.Add(p + "burn_tick_alloc_bytes_per_frame", burnBytes / n, "bytes");
            report.AddText(p + "allocating_markers_bytes_per_frame", string.Join(", ",
                markerBytes.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value / (double)n:0.#}")), "text");
        }

        // Sparse work (a patch placed every few frames) shows in the mean, not the median.
        private static void Mean(Report report, string name, List<double> values) => report.Add(name + "_mean", values.Count > 0 ? values.Average() : double.NaN, "ms");

        private static void Median(Report report, string name, List<double> values) => report.Add(name + "_median", Report.Spread(values).Median, "ms");
    }
}
