using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using EngineInput = Sorvik.Engine.Input.Input;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// The editor's selection over a large placement, headless on a flat 400 m ground with its navigation mesh:
/// 2,000 placed units (the catalogue's unit cycling its loadouts) in a 50 × 40 block seen from above on a
/// 1280 × 720 screen. A box spanning them all is dragged for 300 frames, then the 1,000 units of the block's left
/// half are boxed, pressed and carried with the mouse for 300 frames. For each phase: the late step's
/// milliseconds (median, 95th percentile), the same step while idle for comparison, and bytes allocated per
/// frame in the late step after the first 30 frames (the overlap buffer grows in those).
/// </summary>
internal static class EditorSelectBench
{
    private const int Columns = 50;
    private const int Rows = 40;
    private const float Spacing = 1.2f;
    private const int MeasuredFrames = 300;
    private const int GrowthFrames = 30;
    private const float Step = 1f / 60f;

    private static float clock;
    private static long lateStart;
    private static long lateAllocatedStart;
    private static double lateMs;
    private static long lateBytes;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            clock = 0f;
            int errors = 0;
            Log.MessageLogged += (level, _) => errors += level == LogLevel.Error ? 1 : 0;
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
            GameSettings.isDesktop = true;
            UIScreen.SetSize(1280, 720);
            var setup = Stopwatch.StartNew();
            var selection = BuildScene(out var camera, out var units);
            FrameLoop.InsertBefore(FrameSteps.Late, "Bench.BeforeLate", static () =>
            {
                lateAllocatedStart = GC.GetAllocatedBytesForCurrentThread();
                lateStart = Stopwatch.GetTimestamp();
            });
            FrameLoop.InsertAfter(FrameSteps.Late, "Bench.AfterLate", static () =>
            {
                lateMs = Stopwatch.GetElapsedTime(lateStart).TotalMilliseconds;
                lateBytes = GC.GetAllocatedBytesForCurrentThread() - lateAllocatedStart;
            });
            Frames(3);
            setup.Stop();

            Measure(report, "idle", () => Frames(1));

            // The box around the whole block on screen, held there with the pointer shifting by a pixel each
            // frame, so the rectangle (and the unit test) changes every frame.
            var (topLeft, bottomRight) = BlockOnScreen(camera);
            Press(selection, topLeft);
            Drag(bottomRight, 10);
            int frame = 0;
            Measure(report, "marquee", () => Frames(1, bottomRight + new Vector2(frame++ % 2, 0f)));
            report.Add("marquee_selected", selection.selectedUnits.Count, "count");
            report.Add("overlap_buffer", selection.selectionColliderBuffer.Length, "count");
            Release(selection);

            // The left half (the camera looks down the line between the halves), boxed, then pressed on one of
            // its units and carried in a slow circle.
            Press(selection, topLeft);
            Drag(new Vector2(camera.PixelRect.Center.X, bottomRight.Y), 20);
            Release(selection);
            report.Add("carry_selected", selection.selectedUnits.Count, "count");
            var pressed = units[Columns / 4 + Rows / 2 * Columns];
            var grip = Screen(camera, pressed.Transform.Position + new Vector3(0f, 1.1f, 0f));
            Press(selection, grip);
            Drag(grip + new Vector2(30f, 0f), 5);
            frame = 0;
            Measure(report, "carry", () =>
            {
                float angle = frame++ * 0.05f;
                Frames(1, grip + new Vector2(30f * MathF.Cos(angle), 30f * MathF.Sin(angle)));
            });
            report.Add("carry_grabbing", selection.groupGrabbing ? 1 : 0, "bool");
            report.Add("carry_members", selection.groupGrabMembers.Count, "count");
            Release(selection);

            report.Add("units", units.Count, "count");
            report.Add("errors_logged", errors, "count");
            report.Add("setup_ms", setup.Elapsed.TotalMilliseconds, "ms");
        });
    }

    private static GrabItem BuildScene(out Camera camera, out List<Transform> units)
    {
        new SceneObject("GameState").AddComponent<GameState>();
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(30f, -0.5f, 24f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        Physics.SyncTransforms();
        NavMesh.SetActive(NavBake.Bake(new NavBakeInput(new Vector3(-170f, 0f, -176f), new Vector2(400f, 400f))));

        // From above and behind the block's middle, looking down at it.
        var eye = new SceneObject("EditorCamera");
        camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 1000f;
        eye.Transform.SetPositionAndRotation(new Vector3((Columns - 1) * Spacing * 0.5f, 60f, -12f),
            Quaternion.CreateFromYawPitchRoll(0f, 70f * MathF.PI / 180f, 0f));
        var selection = EditorRig.BuildEditing(eye.Transform).Selection;

        var template = UnitTemplates.AiUnit.Prototype.Transform;
        var loadouts = PlacementBenchScene.Loadouts();
        units = new List<Transform>(Columns * Rows);
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                var unit = PlaceItem.SpawnPlacedItem(template, loadouts[units.Count % loadouts.Length], true,
                    new Vector3(c * Spacing, 0f, r * Spacing), Quaternion.Identity, template.LocalScale);
                if (unit != null)
                {
                    units.Add(unit);
                }
            }
        }
        Physics.SyncTransforms();
        return selection;
    }

    // Runs the phase's frames; the first ones (buffers growing) count for time but not for allocation.
    private static void Measure(Report report, string phase, Action frame)
    {
        var ms = new List<double>(MeasuredFrames);
        long bytes = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            frame();
            ms.Add(lateMs);
            if (i >= GrowthFrames)
            {
                bytes += lateBytes;
            }
        }
        var (median, p95) = Report.Spread(ms);
        report.Add(phase + "_late_ms_median", median, "ms");
        report.Add(phase + "_late_ms_p95", p95, "ms");
        report.Add(phase + "_late_bytes_per_frame", bytes / (double)(MeasuredFrames - GrowthFrames), "bytes");
    }

    // The screen rectangle around the block's four ground corners, 2 m out, as its top-left and bottom-right corners.
    private static (Vector2 TopLeft, Vector2 BottomRight) BlockOnScreen(Camera camera)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var x in new[] { -2f, (Columns - 1) * Spacing + 2f })
        {
            foreach (var z in new[] { -2f, (Rows - 1) * Spacing + 2f })
            {
                var p = Screen(camera, new Vector3(x, 0f, z));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (new Vector2(min.X, max.Y), new Vector2(max.X, min.Y));
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // The mouse goes down at the point; the press is handed to the selection as the editor's primary press is.
    private static void Press(GrabItem selection, Vector2 at)
    {
        EngineInput.MousePosition = at;
        EngineInput.SetMouseButton(0, true);
        if (!selection.TryBeginDesktopPrimaryPress(true, null, false))
        {
            throw new InvalidOperationException("The selection did not take the press.");
        }
        Frames(1);
    }

    private static void Drag(Vector2 to, int frames)
    {
        var from = EngineInput.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            Frames(1, Vector2.Lerp(from, to, i / (float)frames));
        }
    }

    private static void Release(GrabItem selection)
    {
        EngineInput.SetMouseButton(0, false);
        if (selection.HasDesktopSelectionGesture)
        {
            selection.UpdateDesktopSelectionGesture(false, true);
        }
        Frames(2);
    }

    private static void Frames(int count, Vector2? pointer = null)
    {
        if (pointer is { } p)
        {
            EngineInput.MousePosition = p;
        }
        for (int i = 0; i < count; i++)
        {
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
        }
    }
}
