using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Physics;
using Sorvik.Saves;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Bench;

/// <summary>
/// Simulated bullets over the field map with its props: 5,000 and then 20,000 rifle bullets kept in flight
/// (a retired bullet is replaced before the next step, outside the timing), crossing the map a few metres up
/// and slightly downhill so many meet the ground and the props. Each loop step integrates the batch and tests
/// every bullet's segment for contacts. Reports ms per loop step (median, 95th percentile) with the batch on 1
/// and on 16 workers, contacts per step and bytes allocated per step.
/// </summary>
internal static class BallisticsBench
{
    private const int WarmupSteps = 30;
    private const int MeasuredSteps = 120;

    public static void Run(Report report)
    {
        foreach (int bullets in new[] { 5000, 20000 })
        {
            foreach (int workers in new[] { 1, 16 })
            {
                // The batch runs on the shared pool, sized here for the run (at most the processor count).
                int before = WorkerPool.MachineWorkers;
                WorkerPool.MachineWorkers = workers;
                try
                {
                    CleanState.Run(() => Measure(report, bullets, workers));
                }
                finally
                {
                    WorkerPool.MachineWorkers = before;
                }
            }
        }
    }

    private static void Measure(Report report, int bullets, int workers)
    {
        new SceneObject("GameState").AddComponent<GameState>();
        GameState.DisableEditingMode();
        if (BuiltInMaps.Register() == 0 || !BuiltInMaps.TryFind("field", out var map))
        {
            throw new InvalidOperationException("The field map is missing from the content.");
        }
        MapSceneBuilder.BuildTerrain(map).GetComponent<TerrainCollider>()!.Enabled = true;
        MapSceneBuilder.BuildProps(map);
        Physics.SyncTransforms();
        var settings = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>();
        var manager = settings.GetComponent<ProjectileUpdateManager>()!;
        manager.IntegrateOnWorkers = workers > 1;
        int profile = (int)BallisticConfigs._30_06_Springfield;
        var random = new Random(23);
        var centre = map.ShowcaseCenter;
        float step = 1f / ProjectileUpdateManager.GetUpdateRate();

        void TopUp()
        {
            while (manager.ActiveProjectiles.Count < bullets)
            {
                float yaw = (float)(random.NextDouble() * Math.Tau);
                var from = centre + new Vector3((float)(random.NextDouble() * 160 - 80), 1.5f + (float)random.NextDouble() * 4f, (float)(random.NextDouble() * 160 - 80));
                var aim = Quaternion.CreateFromYawPitchRoll(yaw, 0.01f + (float)random.NextDouble() * 0.05f, 0f);
                ProjectileUpdateManager.InstantiateProjectile(profile, from, aim, null, 40f, Sorvik.Core.AiEnums.Team.None, null);
            }
        }

        var times = new List<double>();
        long contacts = 0, bytes = 0;
        for (int i = 0; i < WarmupSteps + MeasuredSteps; i++)
        {
            TopUp();
            long contactsBefore = Projectile.ContactsFound;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            manager.UpdateAll(step);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (i >= WarmupSteps)
            {
                times.Add(ms);
                contacts += Projectile.ContactsFound - contactsBefore;
                bytes += allocated;
            }
        }
        var (median, p95) = Report.Spread(times);
        string name = $"{bullets}_bullets_{workers}_workers";
        report.Add($"{name}_step_median", median, "ms");
        report.Add($"{name}_step_p95", p95, "ms");
        report.Add($"{name}_contacts_per_step", contacts / (double)MeasuredSteps, "count");
        report.Add($"{name}_allocated_per_step", bytes / (double)MeasuredSteps, "bytes");
    }
}
