using System.Diagnostics;
using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Bench;

/// <summary>
/// A battle's worth of effects: 2,000 impact effects started per second (half on dirt, a quarter on flesh, the
/// rest on stone, metal, wood and water) on a 200 m × 100 m field, with 400 guns each flashing five times a second,
/// at 60 frames per second. Headless figures: milliseconds per frame of the effect step (pool, emission,
/// simulation and queued draws) and of starting the effects, live particles, and bytes allocated per frame in the
/// steady state. With a display ("effects" under Xvfb) the same scene is drawn in a 1280 × 720 window: frame
/// milliseconds and the instanced draws the effects take, measured at a tenth and at the full load.
/// </summary>
internal static class EffectsBench
{
    private const int Guns = 400;
    private const int ImpactsPerSecond = 2000;
    private const float Step = 1f / 60f;
    private static readonly string[] Kinds =
    {
        "impact_dirt", "impact_dirt", "impact_dirt", "impact_dirt", "impact_flesh", "impact_flesh", "impact_stone", "impact_metal",
    };

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var scene = new Scene(1f);
            float clock = 0f;
            // Ten seconds fill the pools; what follows is the steady state.
            for (int i = 0; i < 600; i++)
            {
                scene.Frame();
                FrameLoop.RunFrame(Step, clock += Step);
            }
            var step = new List<double>();
            var spawn = new List<double>();
            long allocated = 0, startAllocated = 0;
            const int Measured = 600;
            for (int i = 0; i < Measured; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                scene.Frame();
                spawn.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                long mid = GC.GetAllocatedBytesForCurrentThread();
                startAllocated += mid - before;
                FrameLoop.RunFrame(Step, clock += Step);
                step.Add(ParticleSimulation.LastStepMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var (median, p95) = Report.Spread(step);
            report.Add("effect_step_ms_median", median, "ms");
            report.Add("effect_step_ms_p95", p95, "ms");
            report.Add("effect_start_ms_median", Report.Spread(spawn).Median, "ms");
            report.Add("live_particles", ParticleSimulation.LiveParticles, "count");
            report.Add("effects_playing", EffectPool.ActiveCount, "count");
            report.Add("effect_copies_made", EffectPool.CreatedCount, "count");
            report.Add("effect_draws_queued", ParticleSimulation.DrawsQueued, "count");
            report.Add("bytes_per_frame", allocated / (double)Measured, "bytes");
            report.Add("start_bytes_per_frame", startAllocated / (double)Measured, "bytes");
        });
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("effects: no DISPLAY; the windowed figures are skipped (run under Xvfb).");
            return;
        }
        foreach (float load in new[] { 0.1f, 1f })
        {
            Window(report, load);
        }
    }

    private static void Window(Report report, float load)
    {
        var folder = Directory.CreateTempSubdirectory("sorvik-bench-");
        string tag = load < 1f ? "tenth" : "full";
        try
        {
            var options = GameCommandLine.Parse(["--frames", "200", "--data-dir", folder.FullName]);
            var frames = new List<double>();
            long last = 0;
            int seen = 0;
            int batches = 0, particleBatches = 0;
            var batcher = new RenderBatcher();
            new DesktopHost(options).Run(() =>
            {
                Log.ConsoleEnabled = false;
                var scene = new Scene(load);
                FrameLoop.FrameEnded += () =>
                {
                    scene.Frame();
                    long now = Stopwatch.GetTimestamp();
                    // The first frames compile shaders, upload meshes and fill the pools: not counted.
                    if (++seen > 60 && last != 0)
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    }
                    if (seen == 150 && Camera.Main is { } cam)
                    {
                        batcher.Build(cam);
                        batches = batcher.Batches.Count;
                        particleBatches = 0;
                        foreach (var b in batcher.Batches)
                        {
                            if (ReferenceEquals(b.Mesh, ParticleMaterials.Quad))
                            {
                                particleBatches++;
                            }
                        }
                    }
                    last = now;
                };
            });
            var (median, p95) = Report.Spread(frames);
            report.Add($"window_{tag}_frame_ms_median", median, "ms");
            report.Add($"window_{tag}_frame_ms_p95", p95, "ms");
            report.Add($"window_{tag}_effect_draw_calls", particleBatches, "count");
            report.Add($"window_{tag}_draw_calls", batches, "count");
        }
        finally
        {
            EngineRuntime.Reset();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Ground, a camera over the field, the guns and the impact templates; <see cref="Frame"/> starts one frame's effects.</summary>
    private sealed class Scene
    {
        private readonly MuzzleFlash[] flashes;
        private readonly ObjectTemplate[] impacts;
        private readonly float load;
        private float carry;
        private int nextGun;
        private int nextKind;
        private uint seed = 12345u;

        public Scene(float load)
        {
            this.load = load;
            var lib = EffectLibrary.Shared ?? throw new InvalidOperationException("The effects content could not be read.");
            impacts = Array.ConvertAll(Kinds, k => lib.Impacts[k]);
            var ground = new SceneObject("Ground");
            ground.Transform.LocalScale = new Vector3(240f, 1f, 140f);
            ground.AddComponent<PrimitiveRenderer>().Shape = PrimitiveShape.Plane;
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 1.0f, 0f);
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0f, 30f, -95f);
            cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.32f, 0f);
            cam.AddComponent<Camera>();
            var template = lib.Flashes["rifle"];
            flashes = new MuzzleFlash[Guns];
            for (int i = 0; i < Guns; i++)
            {
                var gun = new SceneObject("Gun " + i);
                gun.Transform.Position = new Vector3(-100f + (i % 200) * 1f, 1.4f, i < 200 ? -40f : 40f);
                gun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i < 200 ? 0f : MathF.PI, 0f, 0f);
                var muzzle = new SceneObject("Muzzle");
                muzzle.Transform.SetParent(gun.Transform, worldPositionStays: false);
                flashes[i] = MuzzleFlash.Create(template, muzzle.Transform)!;
            }
        }

        public void Frame()
        {
            // Each gun fires five times a second: a twelfth of them every frame, in turn.
            int shots = (int)(Guns * 5 * Step * load + 0.5f);
            for (int i = 0; i < shots; i++)
            {
                flashes[nextGun].Enable(60f, 0, true);
                nextGun = (nextGun + 1) % Guns;
            }
            carry += ImpactsPerSecond * Step * load;
            while (carry >= 1f)
            {
                carry -= 1f;
                var at = new Vector3(Next() * 200f - 100f, 0f, Next() * 80f - 40f);
                var template = impacts[nextKind];
                nextKind = (nextKind + 1) % impacts.Length;
                ImpactEffects.SpawnForRay(template, false, at, new Vector3(at.X, 1.4f, at.Z < 0f ? 40f : -40f), 40f, 1, 1f);
            }
        }

        private float Next()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return (seed & 0xFFFFFF) / 16777216f;
        }
    }
}
