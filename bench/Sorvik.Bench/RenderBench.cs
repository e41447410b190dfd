/*
 * Times how long the engine takes to turn a crowd into instanced batches, without counting the
 * work of posing it or stepping frames. Run builds the crowd twice, first with Army and then with
 * Sets, each in its own CleanState.Run, and prefixes the results with "renderers_" or "sets_".
 * Both builders share the same grid, PieceMeshes, PieceOffset and MakeCamera, so the two layouts
 * match. RunWindow reuses Army and Sway but takes its samples from the frame loop's end-of-frame
 * event. The batchers are built once before sampling starts, and batch and instance counts are
 * read after the loop, so they describe the last build.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;

namespace Sorvik.Bench;

/// <summary>
/// The CPU side of drawing an army: 1,000 units of 20 body pieces each (five piece meshes, two team colours
/// as per-renderer overrides), gathered into instanced batches for the camera and for the sun's shadow map.
/// Measured two ways: a mesh renderer on every bone (units as scene objects), and instance sets written from
/// bone matrices (units as crowd data). Reports milliseconds per build (median, 95th percentile), batches,
/// instances and bytes allocated per frame. "render-window" draws the same army in a window (needs a display)
/// and reports the frame time.
/// </summary>
internal static class RenderBench
{
    private const int Units = 1000;
    /// <summary>
    /// PieceOffset lays pieces out four to a row, so 20 pieces fill five rows. It is also the
    /// stride of the flat matrix array in Sets.
    /// </summary>
    private const int Pieces = 20;
    private const int Frames = 120;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var camera = Army(out var bones, out _);
            // 120 / 4 = 30 untimed frames let the new scene settle before sampling.
            RunFrames(Frames / 4);
            var build = new List<double>();
            var shadowBuild = new List<double>();
            var colorBatcher = new RenderBatcher();
            var shadowBatcher = new RenderBatcher();
            var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
            // System.Numerics multiplies row vectors, so the view comes before the projection. The
            // eye sits 120 units back against the sun's direction and looks at the origin. The box
            // reaches 80 units to each side, while unit origins stay within 28.8 of the centre on
            // either axis. This direction is written separately from the Light's rotation in Army,
            // so changing one leaves the other as it was.
            var lightBox = Matrix4x4.CreateLookAtLeftHanded(-sun * 120f, Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateOrthographicLeftHanded(160f, 160f, 1f, 300f);
            // Warm up: the batches grow to size on the first builds.
            colorBatcher.Build(camera);
            // The mask -1 has every bit set, so no layer is filtered out of the shadow pass.
            shadowBatcher.Build(Frustum.FromMatrix(lightBox), -1, RenderPass.Shadow, camera.Transform.Position);
            long allocated = 0;
            for (int f = 0; f < Frames; f++)
            {
                // Posing and the engine frame come before the clock and the allocation counter are
                // read, so neither is charged to the builds, yet each build sees freshly moved
                // bones.
                Sway(bones, f);
                RunFrames(1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                colorBatcher.Build(camera);
                build.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                start = Stopwatch.GetTimestamp();
                shadowBatcher.Build(Frustum.FromMatrix(lightBox), -1, RenderPass.Shadow, camera.Transform.Position);
                shadowBuild.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var (median, p95) = Report.Spread(build);
            report.Add("renderers_batch_ms_median", median, "ms");
            report.Add("renderers_batch_ms_p95", p95, "ms");
            report.Add("renderers_shadow_batch_ms_median", Report.Spread(shadowBuild).Median, "ms");
            report.Add("renderers_batches", colorBatcher.Batches.Count, "count");
            report.Add("renderers_instances", colorBatcher.InstanceCount, "count");
            // The cast avoids integer division, which would drop the fraction.
            report.Add("renderers_bytes_per_frame", allocated / (double)Frames, "bytes");
        });
        CleanState.Run(() =>
        {
            var camera = Sets(out var sets, out var matrices);
            var write = new List<double>();
            var build = new List<double>();
            var batcher = new RenderBatcher();
            batcher.Build(camera);
            long allocated = 0;
            for (int f = 0; f < Frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                // What a crowd does each frame: write every bone's world matrix into its piece's set.
                float swing = 0.3f * MathF.Sin(f * 0.2f);
                var rotation = Matrix4x4.CreateRotationX(swing);
                for (int u = 0; u < Units; u++)
                {
                    for (int p = 0; p < Pieces; p++)
                    {
                        // The rotation is on the left, so a piece turns about its own origin
                        // before being moved to its place. Starting from the stored rest matrix
                        // each time keeps rotations from accumulating. Unit 2, piece 3 reads
                        // element 2 * 20 + 3 = 43 and writes slot 2 of set 3.
                        sets[p].SetMatrix(u, rotation * matrices[u * Pieces + p]);
                    }
                }
                write.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                start = Stopwatch.GetTimestamp();
                batcher.Build(camera);
                build.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var (median, p95) = Report.Spread(build);
            report.Add("sets_write_ms_median", Report.Spread(write).Median, "ms");
            report.Add("sets_batch_ms_median", median, "ms");
            report.Add("sets_batch_ms_p95", p95, "ms");
            report.Add("sets_batches", batcher.Batches.Count, "count");
            report.Add("sets_instances", batcher.InstanceCount, "count");
            report.Add("sets_bytes_per_frame", allocated / (double)Frames, "bytes");
        });
    }

    /// <summary>The army drawn in a 1280 × 720 window for 150 frames; skipped without a display.</summary>
    public static void RunWindow(Report report)
    {
        // Only Linux is checked, and only through DISPLAY; on other systems the window is opened
        // without a test.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-window: no DISPLAY; skipped (run under Xvfb).");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("sorvik-bench-");
        try
        {
            var options = GameCommandLine.Parse(["--frames", "150", "--data-dir", folder.FullName]);
            var frames = new List<double>();
            long last = 0;
            int seen = 0;
            new DesktopHost(options).Run(() =>
            {
                Log.ConsoleEnabled = false;
                Army(out var bones, out _);
                FrameLoop.FrameEnded += () =>
                {
                    Sway(bones, seen);
                    long now = Stopwatch.GetTimestamp();
                    // The first frames compile shaders and upload meshes: not counted.
                    if (++seen > 30 && last != 0)
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    }
                    last = now;
                };
            });
            var (median, p95) = Report.Spread(frames);
            report.Add("window_frame_ms_median", median, "ms");
            report.Add("window_frame_ms_p95", p95, "ms");
        }
        finally
        {
            EngineRuntime.Reset();
            // An IOException here only leaves the temporary folder behind, so it does not hide the
            // results or an earlier error. Other exception types still propagate.
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Ground, a sun, a camera and the army as scene objects with a mesh renderer per bone.</summary>
    private static Camera Army(out Transform[] swinging, out int renderers)
    {
        var meshes = PieceMeshes();
        var skin = new Material(Shader.Lit, "Skin") { Color = new Color(0.85f, 0.7f, 0.55f) };
        var cloth = new Material(Shader.Lit, "Cloth");
        var teams = new[] { new Color(0.7f, 0.22f, 0.18f), new Color(0.22f, 0.36f, 0.7f) };
        var block = new MaterialPropertyBlock();
        var swing = new List<Transform>();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(300f, 1f, 300f);
        ground.AddComponent<PrimitiveRenderer>().Shape = PrimitiveShape.Plane;
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 1.0f, 0f);
        // The square root of 1,000 is about 31.6, so side is 32 and the last row holds only 8
        // units.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Units));
        renderers = 0;
        for (int u = 0; u < Units; u++)
        {
            var unit = new SceneObject($"Unit {u}");
            // The column is the remainder and the row the integer quotient; dividing by 2f centres
            // the grid. Unit 33 is column 1, row 1, at (1 - 16) * 1.8 = -27 on both X and Z.
            unit.Transform.Position = new Vector3((u % side - side / 2f) * 1.8f, 0f, (u / side - side / 2f) * 1.8f);
            block.SetColor(ShaderIds.Color, teams[u & 1]);
            for (int p = 0; p < Pieces; p++)
            {
                var bone = new SceneObject($"Bone {p}");
                bone.Transform.SetParent(unit.Transform, false);
                bone.Transform.LocalPosition = PieceOffset(p);
                var r = bone.AddComponent<MeshRenderer>();
                r.Mesh = meshes[p % meshes.Length];
                // Piece 0 keeps the plain skin colour; the other 19 share one cloth material and
                // differ by team only through the property block. Pieces 5, 10 and 15 use piece
                // 0's mesh but are cloth.
                if (p == 0)
                {
                    r.SharedMaterial = skin;
                }
                else
                {
                    r.SharedMaterial = cloth;
                    r.SetPropertyBlock(block);
                }
                renderers++;
                // Pieces 8 to 19 swing, 12 per unit. As 12 is even, Sway's alternation gives a
                // piece the same direction in every unit.
                if (p >= 8)
                {
                    swing.Add(bone.Transform);
                }
            }
        }
        swinging = swing.ToArray();
        return MakeCamera(side);
    }

    /// <summary>The army as twenty instance sets, one per piece, holding one matrix per unit.</summary>
    private static Camera Sets(out MeshInstanceSet[] sets, out Matrix4x4[] matrices)
    {
        var meshes = PieceMeshes();
        var cloth = new Material(Shader.Lit, "Cloth");
        sets = new MeshInstanceSet[Pieces];
        matrices = new Matrix4x4[Units * Pieces];
        int side = (int)MathF.Ceiling(MathF.Sqrt(Units));
        for (int p = 0; p < Pieces; p++)
        {
            sets[p] = new MeshInstanceSet(meshes[p % meshes.Length], cloth, 0, $"Piece {p}");
        }
        for (int u = 0; u < Units; u++)
        {
            var at = new Vector3((u % side - side / 2f) * 1.8f, 0f, (u / side - side / 2f) * 1.8f);
            for (int p = 0; p < Pieces; p++)
            {
                var m = Matrix4x4.CreateTranslation(at + PieceOffset(p));
                matrices[u * Pieces + p] = m;
                // Units are added in order, so unit u takes slot u in each set. Run relies on this
                // when it calls SetMatrix. Colour is given per instance here, and piece 0 is cloth
                // too.
                sets[p].Add(m, (u & 1) == 0 ? new Color(0.7f, 0.22f, 0.18f) : new Color(0.22f, 0.36f, 0.7f));
            }
        }
        return MakeCamera(side);
    }

    private static Camera MakeCamera(int side)
    {
        var o = new SceneObject("Camera");
        var target = Vector3.Zero;
        // The first row stands at Z = -side * 0.9, so the camera is 12 units in front of it. For
        // side 32 the eye is at (0, 22, -40.8).
        var eye = new Vector3(0f, 22f, -side * 0.9f - 12f);
        var forward = Vector3.Normalize(target - eye);
        o.Transform.Position = eye;
        // Positive pitch tips +Z downwards, hence the minus sign: forward.Y is about -0.47 here,
        // giving a pitch of about 0.49 radians and a yaw of 0.
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        return camera;
    }

    /// <summary>
    /// Order matters: callers pick a mesh by p % 5, so moving an entry changes the shape of every
    /// piece that maps to it. Each call creates new meshes, so callers fetch the array once and
    /// share it.
    /// </summary>
    private static Mesh[] PieceMeshes() =>
    [
        Primitives.CreateSphere(0.13f, 8, 6),
        Primitives.CreateBox(new Vector3(0.36f, 0.3f, 0.22f)),
        Primitives.CreateBox(new Vector3(0.1f, 0.32f, 0.1f)),
        Primitives.CreateBox(new Vector3(0.12f, 0.42f, 0.12f)),
        Primitives.CreateBox(new Vector3(0.1f, 0.06f, 0.22f)),
    ];

    /// <summary>
    /// The remainder picks the column and integer division the row. Piece 6 is column 2, row 1, at
    /// X = 0.08 and Y = 0.52.
    /// </summary>
    private static Vector3 PieceOffset(int p) => new(((p % 4) - 1.5f) * 0.16f, 0.2f + (p / 4) * 0.32f, 0f);

    private static void Sway(Transform[] bones, int frame)
    {
        // The angle depends only on the frame number and replaces the old rotation, so poses never
        // drift. It swings up to 0.4 radians either way, repeating about every 31 frames; frame 0
        // is the rest pose.
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f * MathF.Sin(frame * 0.2f));
        var b = Quaternion.Conjugate(a);
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalRotation = (i & 1) == 0 ? a : b;
        }
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The step passed is 1/60 second however long the frame really takes.
            FrameLoop.RunFrame(1f / 60f, Time.RealtimeSinceStartup + 1f / 60f);
        }
    }
}
