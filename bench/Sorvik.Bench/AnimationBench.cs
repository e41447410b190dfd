using System.Diagnostics;
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Bench;

/// <summary>
/// 2,000 armed unit rigs (the 58-bone canonical rig under an animator with a ranged family controller): half on
/// screen at full detail, walking and running with their parameters written every frame and advanced by the
/// engine's animation step; half off screen, their animators disabled and advanced by hand on staggered
/// 0.22 s timers with the time owed. Reports milliseconds per 1/60 s frame of the walk-parameter writes plus the
/// animation step (median, 95th percentile) and bytes allocated per measured frame. The step runs on one thread.
/// </summary>
internal static class AnimationBench
{
    private const int Units = 2000;
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;
    private const float Step = 1f / 60f;
    private const float OffScreenInterval = 0.22f;
    private static readonly string[] Families = ["RifleMagazine", "RifleBolt", "PistolMagazine", "Shotgun", "RevolverSingle"];
    private static readonly int X = AnimatorHash.Of("X"), Y = AnimatorHash.Of("Y"), Magnitude = AnimatorHash.Of("Magnitude");

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var rig = ContentLibrary.Rig;
            var animators = new Animator[Units];
            var owed = new float[Units];
            var nextTick = new float[Units];
            for (int u = 0; u < Units; u++)
            {
                var root = new SceneObject("Rig " + u);
                root.Transform.LocalPosition = new Vector3(u % 50, 0, u / 50);
                var bones = new Transform[CanonicalRig.BoneCount];
                bones[0] = root.Transform;
                for (int b = 1; b < bones.Length; b++)
                {
                    var o = new SceneObject(rig.Names[b]);
                    o.Transform.SetParent(bones[rig.Parents[b]], worldPositionStays: false);
                    o.Transform.LocalPosition = rig.BindPositions[b];
                    bones[b] = o.Transform;
                }
                var a = root.AddComponent<Animator>();
                a.KeepAnimatorStateOnDisable = true;
                a.Controller = AnimationLibrary.Instantiate(Families[u % Families.Length]);
                animators[u] = a;
                nextTick[u] = OffScreenInterval * (u % 64) / 64f;
            }
            for (int u = Units / 2; u < Units; u++)
            {
                animators[u].Enabled = false;
            }
            var samples = new List<double>(MeasuredFrames);
            float clock = 0;
            long allocated = 0;
            for (int frame = 0; frame < WarmupFrames + MeasuredFrames; frame++)
            {
                bool measured = frame >= WarmupFrames;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                clock += Step;
                for (int u = 0; u < Units / 2; u++)
                {
                    Walk(animators[u], u, clock);
                }
                FrameLoop.RunFrame(Step, clock);
                for (int u = Units / 2; u < Units; u++)
                {
                    owed[u] += Step;
                    if (clock >= nextTick[u])
                    {
                        nextTick[u] += OffScreenInterval;
                        Walk(animators[u], u, clock);
                        animators[u].Update(owed[u]);
                        owed[u] = 0;
                    }
                }
                watch.Stop();
                if (measured)
                {
                    samples.Add(watch.Elapsed.TotalMilliseconds);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            var (median, p95) = Report.Spread(samples);
            report.Add("frame_ms_median_1_thread", median, "ms");
            report.Add("frame_ms_p95_1_thread", p95, "ms");
            report.Add("allocated_bytes_per_frame", allocated / (double)MeasuredFrames, "bytes");
            report.Add("units", Units, "count");
        });
        CleanState.Run(() => BatchControllerBench.Run(report));
    }

    /// <summary>Walk parameters that wander: every unit turns its walk slowly and breaks into a run now and then.</summary>
    private static void Walk(Animator a, int u, float t)
    {
        float phase = u * 0.37f + t * 0.4f;
        a.SetFloat(X, 0.6f * MathF.Sin(phase));
        a.SetFloat(Y, 0.8f * MathF.Cos(phase * 0.7f));
        a.SetFloat(Magnitude, MathF.Sin(phase * 0.3f) > 0.3f ? 0.7f : 0.2f);
    }
}
