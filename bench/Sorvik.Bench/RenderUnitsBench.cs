using System.Diagnostics;
using System.Globalization;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// The CPU side of drawing real placed units: 2,000 and 10,000 units restored onto the field map headless by
/// the real "--battle" path (the units bench's save text), then each frame the camera's batches and the sun's
/// shadow batches are built as the window builds them. Measured twice in one run: with the body pieces drawn
/// through their unit's renderer group (what ships) and with every piece drawn on its own (each body
/// renderer's <see cref="MeshRenderer.DrawInGroup"/> switched off), so the two sit side by side. Reports
/// milliseconds per build (median, 95th percentile), groups rewritten per frame, instances drawn, culled and
/// kept from the build before, and bytes allocated by the builds.
/// </summary>
internal static class RenderUnitsBench
{
    private static readonly int[] defaultSizes = [2000, 10000];
    private const int SettleFrames = 30;
    private const int Frames = 120;

    public static void Run(Report report)
    {
        foreach (int n in UnitsBench.Sizes(defaultSizes))
        {
            var run = new Measure();
            UnitsBench.RunRestored(n, () => FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.Render", run.FrameEnd));
            run.Write(report, $"{n}_");
        }
    }

    private sealed class Measure
    {
        private readonly RenderBatcher colorBatcher = new();
        private readonly RenderBatcher shadowBatcher = new();
        private readonly Pass[] passes =
        [
            new("grouped_idle_", 0), new("grouped_moving_", 1), new("grouped_tenth_moving_", 10),
            new("alone_idle_", 0), new("alone_moving_", 1),
        ];
        private readonly List<Transform> roots = new();
        private bool restored;
        private int frames;
        private int units;

        /// <summary>One measured pass: <paramref name="moveEvery"/> 1 moves every unit each frame, 10 every tenth, 0 none.</summary>
        private sealed class Pass(string name, int moveEvery)
        {
            public readonly string Name = name;
            public readonly int MoveEvery = moveEvery;
            public readonly List<double> Color = new(Frames);
            public readonly List<double> Shadow = new(Frames);
            public readonly List<double> Refreshed = new(Frames);
            public readonly List<double> RefreshMs = new(Frames);
            public long Bytes;
            public int Instances, Culled, ShadowInstances, Batches, Alone, Kept, ShadowKept;
        }

        public void FrameEnd()
        {
            if (!restored)
            {
                if (SceneManager.ActiveScene.BuildIndex == 5 && SaveState.CanStartBattle && !SaveState.IsPopulatingScene)
                {
                    restored = true;
                    var found = new List<SaveAI>();
                    LoadedScenes.CollectComponents(found, includeInactive: false);
                    units = found.Count;
                }
                return;
            }
            frames++;
            int f = frames - SettleFrames;
            if (f <= 0)
            {
                return;
            }
            // Per pass: one warm-up build (the batches grow to size), then Frames measured builds.
            int pass = (f - 1) / (Frames + 1), at = (f - 1) % (Frames + 1);
            if (pass >= passes.Length)
            {
                SwitchGroups(on: true);
                Application.Quit();
                return;
            }
            if (at == 0 && pass == 3)
            {
                SwitchGroups(on: false);
            }
            if (passes[pass].MoveEvery > 0)
            {
                MoveUnits(passes[pass].MoveEvery);
            }
            Build(at == 0 ? null : passes[pass]);
        }

        /// <summary>
        /// What an animated crowd does to drawing: every unit's (or every tenth unit's, as when most are idle or
        /// animate on a slower cadence) whole body has moved since the last frame.
        /// </summary>
        private float lift = 0.001f;

        private void MoveUnits(int every)
        {
            if (roots.Count == 0)
            {
                var found = new List<SaveAI>();
                LoadedScenes.CollectComponents(found, includeInactive: false);
                foreach (var s in found)
                {
                    roots.Add(s.Transform);
                }
            }
            // A write of the value already held marks nothing, so the roots step a millimetre up and back.
            lift = -lift;
            var step = new System.Numerics.Vector3(0f, lift, 0f);
            for (int i = 0; i < roots.Count; i += every)
            {
                roots[i].LocalPosition += step;
            }
        }

        private void Build(Pass? pass)
        {
            var camera = Camera.Main;
            if (camera is null)
            {
                return;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            var fit = SunShadowFit.For(camera, RenderSettings.EffectiveSunDirection, RenderSettings.ShadowDistance, 2048);
            shadowBatcher.Build(Frustum.FromMatrix(fit.LightViewProjection), camera.CullingMask, RenderPass.Shadow, camera.Transform.Position);
            double shadowMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            int refreshed = RendererGroup.RefreshedThisFrame;
            double refreshMs = RendererGroup.RefreshMillisecondsThisFrame;
            t = Stopwatch.GetTimestamp();
            colorBatcher.Build(camera);
            double colorMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (pass is null)
            {
                return;
            }
            pass.Shadow.Add(shadowMs);
            pass.Color.Add(colorMs);
            pass.Refreshed.Add(refreshed);
            pass.RefreshMs.Add(refreshMs);
            pass.Bytes += bytes;
            pass.Instances = colorBatcher.InstanceCount;
            pass.Culled = colorBatcher.CulledCount;
            pass.ShadowInstances = shadowBatcher.InstanceCount;
            pass.Kept = colorBatcher.KeptCount;
            pass.ShadowKept = shadowBatcher.KeptCount;
            pass.Batches = colorBatcher.Batches.Count;
            pass.Alone = MeshRenderer.Active.Count;
        }

        private readonly List<MeshRenderer> switched = new();

        private void SwitchGroups(bool on)
        {
            if (!on)
            {
                var all = new List<MeshRenderer>();
                LoadedScenes.CollectComponents(all, includeInactive: true);
                switched.Clear();
                switched.AddRange(all.Where(r => r.DrawInGroup));
            }
            foreach (var r in switched)
            {
                r.DrawInGroup = on;
            }
        }

        public void Write(Report report, string prefix)
        {
            report.Add(prefix + "units_restored", units, "count");
            foreach (var p in passes)
            {
                Write(report, prefix + p.Name, p);
            }
        }

        private static void Write(Report report, string prefix, Pass p)
        {
            var (colorMedian, colorP95) = Report.Spread(p.Color);
            var (shadowMedian, shadowP95) = Report.Spread(p.Shadow);
            var both = new List<double>(p.Color.Count);
            for (int i = 0; i < p.Color.Count; i++)
            {
                both.Add(p.Color[i] + p.Shadow[i]);
            }
            var (bothMedian, bothP95) = Report.Spread(both);
            report.Add(prefix + "batch_ms_median", bothMedian, "ms");
            report.Add(prefix + "batch_ms_p95", bothP95, "ms");
            report.Add(prefix + "color_batch_ms_median", colorMedian, "ms");
            report.Add(prefix + "color_batch_ms_p95", colorP95, "ms");
            report.Add(prefix + "shadow_batch_ms_median", shadowMedian, "ms");
            report.Add(prefix + "shadow_batch_ms_p95", shadowP95, "ms");
            report.Add(prefix + "groups_rewritten_per_frame", Report.Spread(p.Refreshed).Median, "count");
            // Inside the sun's batch figure: the first build of a frame rewrites the moved groups.
            report.Add(prefix + "group_rewrite_ms_median", Report.Spread(p.RefreshMs).Median, "ms");
            report.Add(prefix + "renderers_alone", p.Alone, "count");
            report.Add(prefix + "batches", p.Batches, "count");
            report.Add(prefix + "instances", p.Instances, "count");
            report.Add(prefix + "culled", p.Culled, "count");
            report.Add(prefix + "shadow_instances", p.ShadowInstances, "count");
            report.Add(prefix + "kept_instances", p.Kept, "count");
            report.Add(prefix + "shadow_kept_instances", p.ShadowKept, "count");
            report.Add(prefix + "bytes_per_frame", p.Color.Count == 0 ? double.NaN : p.Bytes / (double)p.Color.Count, "bytes");
        }
    }
}
