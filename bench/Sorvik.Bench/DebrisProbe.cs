/*
 * Counts how many thrown boards end up well below the ground after three seconds, once for each of
 * three modes. The seed is the same each time, so the boards start over the same spots: "default"
 * leaves the body as Show made it, "discrete" changes its collision detection, and "drop" releases
 * it higher up without speed. The smallest box side and the fixed time step are reported beside
 * the count.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

internal static class DebrisProbe
{
    public static void Run(Report report)
    {
        foreach (var mode in new[] { "default", "discrete", "drop" })
        {
            CleanState.Run(() => Probe(report, mode));
        }
    }

    private static void Probe(Report report, string mode)
    {
        float clock = 0f;
        Application.IsPlaying = true;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        var ground = PlacementBenchScene.Build(out bool onTerrain);
        Physics.SyncTransforms();
        var boards = PropCatalog.Get("crate_wood").GetBoards(0);
        var holder = new SceneObject("h");
        var random = new Random(1);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 340; i++)
        {
            var board = boards[i % boards.Count];
            var at = ground.At(new Vector3((float)(random.NextDouble() - 0.5) * 40f, 0f, (float)(random.NextDouble() - 0.5) * 40f)) + Vector3.UnitY * (mode == "drop" ? 1.5f : 0.3f);
            holder.Transform.Position = at;
            var dir = Vector3.Normalize(new Vector3(1f, 0.1f, 0.3f));
            var b = SceneryDebris.Show(holder.Transform, board.Mesh, Vector3.Zero, board.Materials, false, at - dir * 0.05f, dir, 36f, null, null, null, false, null, null, false, 0f, MaterialBase.MaterialName.Wood);
            // A board that got no body is left out, so fewer than 340 may be counted.
            if (b is null) continue;
            if (mode == "discrete") b.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            // Cancels the speed Show gave, leaving only the fall.
            if (mode == "drop") { b.Velocity = Vector3.Zero; }
            bodies.Add(b);
        }
        // Stays 9 if there are no bodies.
        float minSize = 9f;
        foreach (var b in bodies) { var s = b.SceneObject.GetComponent<BoxCollider>()!.Size; minSize = MathF.Min(minSize, MathF.Min(s.X, MathF.Min(s.Y, s.Z))); }
        for (int f = 0; f < 180; f++) FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        int fell = 0;
        // Bodies that no longer exist are skipped. Over ground at 2.0, a body at 1.4 counts and
        // one at 1.6 does not.
        foreach (var b in bodies) if (b && b.Position.Y < ground.HeightAt(b.Position) - 0.5f) fell++;
        report.Add($"fell_{mode}", fell, "bodies");
        report.Add($"min_box_{mode}", minSize, "m");
        report.AddBool($"terrain_{mode}", onTerrain);
        report.Add($"fixed_dt_{mode}", Time.FixedDeltaTime, "s");
    }
}
