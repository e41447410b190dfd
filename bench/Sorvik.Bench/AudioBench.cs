/*
 * Measures the cost of mixing a full load of game sounds without audio hardware. Run sets up the
 * engine, the sound service and a listening camera, starts the loops once, then before each frame
 * refills every finished one-shot slot at a random place from Spread. The frame loop drives
 * TimedDevice, which adds up the time spent inside the offline mixer, so the frame time can be
 * split into mixing and the rest. The running and generations arrays belong together: entry i of
 * both describes the same voice slot.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Player;

namespace Sorvik.Bench;

/// <summary>
/// 384 voices mixed headless for 60 s of game time on the desktop tier: 64 ambience and effect loops, the rest
/// gunshots of every family at distances spread from 2 m to 600 m and impacts, each replaced by a new play when it
/// ends, through the real sound service and pool into an offline device that mixes every output frame at 44.1 kHz.
/// Figures: mixing milliseconds per second of audio (and its share of one core), the rest of the audio frame work
/// (service step, voice assignment) per frame, voices real and virtual, and bytes allocated per frame in the steady state.
/// </summary>
internal static class AudioBench
{
    private const int Voices = 384;
    private const int Loops = 64;
    private const float Step = 1f / 60f;
    private const float Seconds = 60f;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            int errors = 0;
            string? firstError = null;
            // Subscribed before the device opens and the sounds are built, so errors from the
            // setup count too. Only the first text is kept, for the error stream at the end.
            Log.MessageLogged += (level, text) =>
            {
                if (level == LogLevel.Error)
                {
                    errors++;
                    firstError ??= text;
                }
            };
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
            // Fewer real voices than the 384 slots, so the run exercises virtual voices as well as
            // mixed ones.
            EngineBudgets.ResetAudio(EngineBudgets.GetAudioConfiguration() with { RealVoices = 192, VirtualVoices = 1024 });
            var device = new TimedDevice();
            AudioEngine.OpenDevice(device);
            var root = new SceneObject("SoundPlayer");
            Sound.Build(root);
            new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
            var cam = new SceneObject("Camera");
            var active = cam.AddComponent<ActiveCamera>();
            active.cam = cam.AddComponent<Camera>();
            ActiveCameraRegistry.Register(active);

            // The fixed seed gives the same sequence of positions on each run, which keeps the
            // figures comparable.
            var rng = new Random(17);
            var guns = new List<string>();
            var loops = new List<string>();
            foreach (var row in Sound.instance!.store!.sounds!)
            {
                if (row is null)
                {
                    continue;
                }
                if (row.group == SoundGroup.GUN)
                {
                    guns.Add(row.name);
                }
                else if (row.name.StartsWith("ambience_", StringComparison.Ordinal) || row.name.StartsWith("blade_swing", StringComparison.Ordinal))
                {
                    loops.Add(row.name);
                }
            }
            var impacts = new[] { "impact_dirt_0", "impact_metal_1", "impact_wood_0", "impact_stone_1", "ricochet_3" };
            var running = new WorldSound?[Voices];
            var generations = new uint[Voices];
            float clock = 0f;
            for (int i = 0; i < Loops; i++)
            {
                // Loops take slots 0 to 63 and are started only here, since the refill below
                // begins at slot 64. The modulo reuses names when there are fewer than 64, and
                // needs at least one.
                var ws = Sound.PlaySound(loops[i % loops.Count], null, Vector3.Zero, Spread(rng), 1f, true);
                running[i] = ws;
                generations[i] = ws?.playbackGeneration ?? 0;
            }
            int frames = (int)(Seconds / Step), warm = 120, measured = 0;
            long allocated = 0;
            double frameMs = 0, mixMsTotal = 0;
            var sw = new Stopwatch();
            int realMin = int.MaxValue, virtualMax = 0;
            long plays = 0;
            for (int f = 0; f < frames; f++)
            {
                for (int i = Loops; i < Voices; i++)
                {
                    var ws = running[i];
                    // The generation saved at the start of a play tells whether the sound object
                    // is still on that same play. A slot whose play returned null is tried again
                    // on the next frame and is not counted in plays.
                    if (ws is null || !ws.IsPlaybackActive(generations[i]))
                    {
                        // Every sixth slot is an impact: of the 320 one-shot slots, 53 play
                        // impacts and 267 play gunshots.
                        bool impact = i % 6 == 0;
                        ws = impact ? Sound.PlayImpactSound(impacts[i % impacts.Length], Spread(rng))
                            : Sound.PlaySound(guns[i % guns.Count], null, Vector3.Zero, Spread(rng));
                        running[i] = ws;
                        generations[i] = ws?.playbackGeneration ?? 0;
                        plays += ws is null ? 0 : 1;
                    }
                }
                // Counting starts after the refill, so the cost of starting new sounds stays out
                // of both the time and the bytes.
                long before = GC.GetAllocatedBytesForCurrentThread();
                device.MixTicks = 0;
                sw.Restart();
                clock += Step;
                FrameLoop.RunFrame(Step, clock);
                sw.Stop();
                // The first 120 frames, two seconds of game time, are run but not recorded.
                if (f >= warm)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    frameMs += sw.Elapsed.TotalMilliseconds;
                    mixMsTotal += device.MixTicks * 1000.0 / Stopwatch.Frequency;
                    measured++;
                    realMin = Math.Min(realMin, AudioEngine.RealVoiceCount);
                    virtualMax = Math.Max(virtualMax, AudioEngine.VirtualVoiceCount);
                }
            }
            double audioSeconds = measured * Step;
            double mixPerSecond = mixMsTotal / audioSeconds;
            report.Add("mix_ms_per_audio_second", mixPerSecond, "ms");
            // Milliseconds per 1000 ms of audio, divided by 10, is a percentage: 50 ms gives 5 %.
            report.Add("mix_core_share", mixPerSecond / 10.0, "%");
            report.Add("voice_update_ms_per_frame", (frameMs - mixMsTotal) / measured, "ms");
            report.Add("voices_playing", AudioEngine.VoiceCount, "voices");
            report.Add("real_voices_min", realMin, "voices");
            report.Add("virtual_voices_max", virtualMax, "voices");
            report.Add("plays", plays, "plays");
            report.Add("allocated_bytes_per_frame", allocated / (double)measured, "bytes");
            report.Add("errors_logged", errors, "errors");
            if (firstError is not null)
            {
                Console.Error.WriteLine("first error: " + firstError);
            }
        });
    }

    private static Vector3 Spread(Random rng)
    {
        // Distances are spread evenly by ratio, not by metre: a draw of 0 gives 2 m, 0.5 gives
        // about 35 m, and draws near 1 approach 600 m. Half of the sounds therefore fall within
        // about 35 m.
        double d = 2 * Math.Pow(300, rng.NextDouble());
        double a = rng.NextDouble() * Math.PI * 2;
        return new Vector3((float)(Math.Cos(a) * d), 1.5f, (float)(Math.Sin(a) * d));
    }

    /// <summary>The offline device, timing its mixing.</summary>
    private sealed class TimedDevice : IAudioDevice
    {
        private readonly OfflineAudioDevice inner = new(44100);

        /// <summary>
        /// Stopwatch ticks spent mixing since the caller last set this to zero, which Run does
        /// before each frame.
        /// </summary>
        public long MixTicks;

        public string Name => "bench";

        public bool HasOutput => false;

        public bool Open(AudioConfiguration configuration, out string? error) => inner.Open(configuration, out error);

        public bool Update(float realDelta)
        {
            long t = Stopwatch.GetTimestamp();
            bool ok = inner.Update(realDelta);
            MixTicks += Stopwatch.GetTimestamp() - t;
            return ok;
        }

        public void Close() => inner.Close();
    }
}
