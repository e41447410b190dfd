using System.Diagnostics;
using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Bench;

/// <summary>
/// The post-processing stack in a 1280 × 720 window (needs a display; skipped without one): a small lit scene
/// with glowing lamps, drawn with no layer, then with each effect alone, the look (bloom, grading, vignette),
/// every effect at once, the
/// scene at half the render scale with no effect, and none again (a control). Reports the median frame time of each, the cost of each over the plain frame, the ratio
/// of every effect to none, and the bytes allocated per frame with every effect on. With POST_BENCH_SHOTS set to
/// a folder, a screenshot of each setting is saved there (frame numbers in the order of <see cref="Steps"/>).
/// </summary>
internal static class PostBench
{
    // Each setting runs for a block of frames (the first ones not counted), every setting in turn, several rounds,
    // so a machine busy with other work slows all of them alike.
    private const int Block = 24, Warm = 8, Rounds = 5;

    private static readonly string[] Steps =
    [
        "none", "bloom", "auto_exposure", "grading", "vignette", "grain", "chromatic_aberration", "ambient_occlusion",
        "depth_of_field", "motion_blur", "cavity", "look", "all", "half_scale", "none_again",
    ];

    public static void Run(Report report)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("post: no DISPLAY; skipped (run under Xvfb).");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("sorvik-bench-");
        string? shots = Environment.GetEnvironmentVariable("POST_BENCH_SHOTS");
        try
        {
            // Block k runs over frames [Block·k − Block/2, Block·k + Block/2) with step k mod the step count: the
            // screenshot at frame Block·k shows it.
            int total = Block * Steps.Length * (shots is null ? Rounds : 1) - Block / 2;
            var args = new List<string> { "--frames", total.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder.FullName };
            if (shots is not null)
            {
                args.AddRange(["--screenshot", Path.Combine(shots, "post.png"), "--screenshot-every", Block.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }
            var options = GameCommandLine.Parse(args.ToArray());
            var times = new List<double>[Steps.Length];
            var bytes = new long[Steps.Length];
            var counted = new int[Steps.Length];
            for (int i = 0; i < times.Length; i++) times[i] = new List<double>();
            long last = 0, lastBytes = 0;
            int seen = 0;
            new DesktopHost(options).Run(() =>
            {
                Log.ConsoleEnabled = false;
                var rig = Scene();
                Apply(rig, 0);
                FrameLoop.FrameEnded += () =>
                {
                    long now = Stopwatch.GetTimestamp();
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    int step = (seen + Block / 2) / Block % Steps.Length;
                    int into = (seen + Block / 2) % Block;
                    if (last != 0 && into >= Warm && seen >= Block)
                    {
                        times[step].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        bytes[step] += b - lastBytes;
                        counted[step]++;
                    }
                    seen++;
                    int next = (seen + Block / 2) / Block % Steps.Length;
                    if (next != step) Apply(rig, next);
                    Orbit(rig.Camera, seen);
                    last = Stopwatch.GetTimestamp();
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                };
            });
            double none = Report.Spread(times[0]).Median;
            for (int s = 0; s < Steps.Length; s++)
            {
                double median = Report.Spread(times[s]).Median;
                report.Add($"{Steps[s]}_frame_ms_median", median, "ms");
                if (s > 0) report.Add($"{Steps[s]}_cost_ms", median - none, "ms");
            }
            int all = Array.IndexOf(Steps, "all"), look = Array.IndexOf(Steps, "look");
            report.Add("all_to_none_ratio", Report.Spread(times[all]).Median / none, "ratio");
            report.Add("look_to_none_ratio", Report.Spread(times[look]).Median / none, "ratio");
            report.Add("none_bytes_per_frame", counted[0] == 0 ? double.NaN : bytes[0] / (double)counted[0], "bytes");
            report.Add("all_bytes_per_frame", counted[all] == 0 ? double.NaN : bytes[all] / (double)counted[all], "bytes");
            // What the stack adds to a frame's allocations (the host's own frame step allocates the same either way).
            report.Add("post_bytes_per_frame", counted[all] == 0 || counted[0] == 0 ? double.NaN
                : bytes[all] / (double)counted[all] - bytes[0] / (double)counted[0], "bytes");
        }
        finally
        {
            Sorvik.Engine.Rendering.Graphics.RenderScale = 1f;
            EngineRuntime.Reset();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Rig(Camera Camera, PostProcessLayer Layer, CavityEffect Cavity, PostProcessProfile Profile);

    /// <summary>A ground, a sun, rows of coloured blocks and balls, glowing lamps; a camera with a layer, a cavity effect and a global volume.</summary>
    private static Rig Scene()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        ground.AddComponent<PrimitiveRenderer>().Shape = PrimitiveShape.Plane;
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 0.9f, 0f);
        var colours = new[] { new Color(0.8f, 0.3f, 0.25f), new Color(0.3f, 0.55f, 0.8f), new Color(0.85f, 0.75f, 0.35f), new Color(0.4f, 0.7f, 0.4f) };
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject($"Block {i}");
            var r = o.AddComponent<PrimitiveRenderer>();
            r.Shape = (i % 3) switch { 0 => PrimitiveShape.Cube, 1 => PrimitiveShape.Sphere, _ => PrimitiveShape.Cylinder };
            r.Color = colours[i % colours.Length];
            int row = i / 6, col = i % 6;
            o.Transform.Position = new Vector3((col - 2.5f) * 2.2f, 0.5f + (i % 2) * 0.25f, row * 3f - 2f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0f, 0f);
            o.Transform.LocalScale = new Vector3(1f, 1f + (i % 4) * 0.4f, 1f);
        }
        var lampMesh = Primitives.CreateSphere(0.3f, 16, 12);
        var lampColours = new[] { new Color(4f, 2.2f, 0.8f), new Color(0.8f, 2.5f, 4f), new Color(4f, 0.9f, 1.6f) };
        for (int i = 0; i < 6; i++)
        {
            var material = new Material(Shader.Unlit, $"Lamp {i}") { Color = new Color(1f, 0.95f, 0.8f) };
            material.SetColor(ShaderIds.EmissionColor, lampColours[i % lampColours.Length]);
            var o = new SceneObject($"Lamp {i}");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = lampMesh;
            r.SharedMaterial = material;
            o.Transform.Position = new Vector3((i - 2.5f) * 2.6f, 2.4f, 1f + (i % 2) * 3f);
        }
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        Orbit(camera, 0);
        var layer = cameraObject.AddComponent<PostProcessLayer>();
        var cavity = cameraObject.AddComponent<CavityEffect>();
        cavity.SampleCount = 12;
        var profile = new PostProcessProfile { Name = "Bench look" };
        var bloom = profile.AddSettings<Bloom>();
        bloom.intensity.Override(1.2f);
        bloom.threshold.Override(1f);
        bloom.diffusion.Override(7f);
        bloom.dirtIntensity.Override(2f);
        var exposure = profile.AddSettings<AutoExposure>();
        exposure.keyValue.Override(1.1f);
        var grading = profile.AddSettings<ColorGrading>();
        grading.tonemapper.Override(Tonemapper.ACES);
        grading.temperature.Override(12f);
        grading.saturation.Override(15f);
        grading.contrast.Override(10f);
        grading.postExposure.Override(0.3f);
        profile.AddSettings<Vignette>().intensity.Override(0.4f);
        var grain = profile.AddSettings<Grain>();
        grain.intensity.Override(0.3f);
        profile.AddSettings<ChromaticAberration>().intensity.Override(0.5f);
        var ao = profile.AddSettings<AmbientOcclusion>();
        ao.intensity.Override(1f);
        ao.radius.Override(0.6f);
        var dof = profile.AddSettings<DepthOfField>();
        dof.focusDistance.Override(9f);
        dof.aperture.Override(1.4f);
        dof.focalLength.Override(80f);
        profile.AddSettings<MotionBlur>();
        var volume = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = profile;
        return new Rig(camera, layer, cavity, profile);
    }

    // Switches on the settings of one step (no allocation: only flags change).
    private static void Apply(Rig rig, int step)
    {
        string name = Steps[step];
        rig.Layer.enabled = name is not ("none" or "none_again" or "half_scale");
        // Half the pixels, no effect: the scene drawn offscreen and stretched back.
        Sorvik.Engine.Rendering.Graphics.RenderScale = name == "half_scale" ? 0.5f : 1f;
        rig.Cavity.enabled = name is "cavity" or "all";
        foreach (var s in rig.Profile.Settings)
        {
            s.active = name switch
            {
                "all" => true,
                "none_again" or "half_scale" => false,
                "look" => s is Bloom or ColorGrading or Vignette,
                "bloom" => s is Bloom,
                "auto_exposure" => s is AutoExposure,
                "grading" => s is ColorGrading,
                "vignette" => s is Vignette,
                "grain" => s is Grain,
                "chromatic_aberration" => s is ChromaticAberration,
                "ambient_occlusion" => s is AmbientOcclusion,
                "depth_of_field" => s is DepthOfField,
                "motion_blur" => s is MotionBlur,
                _ => false,
            };
        }
        rig.Layer.ResetHistory();
    }

    // A slow swing round the scene, so motion blur has camera motion to show.
    private static void Orbit(Camera camera, int frame)
    {
        float a = 0.25f * MathF.Sin(frame * 0.05f);
        var eye = new Vector3(MathF.Sin(a) * 13f, 4.5f, -MathF.Cos(a) * 13f);
        var forward = Vector3.Normalize(new Vector3(0f, 0.8f, 2f) - eye);
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0f);
    }
}
