/*
 * Times a write job and a read job over the bones of many rigs held in one flat transform list.
 * Run builds the hierarchies, sizes both jobs to the list and passes them to Measure twice, first
 * with the shared worker pool and then with a single-worker one. Measure fills the pose arrays,
 * runs the write and then the check, and reports the figures under the pool's label. A bone's
 * position in the list is also its slot in the jobs' arrays, so the list must be complete before
 * the jobs are created.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.Bench;

/// <summary>
/// 5,000 bare 58-bone canonical rigs (290,000 bones) in one transform access list: per 1/60 s frame a write job
/// sets every bone's local position and rotation, then a read-only job reads every bone's local pose and
/// existence. Reports milliseconds per frame of each job (median, 95th percentile) on the shared pool and on one
/// thread, and bytes allocated per measured frame.
/// </summary>
internal static class TransformJobsBench
{
    private const int Rigs = 5000;
    private const int WarmupFrames = 20;
    private const int MeasuredFrames = 120;

    private sealed class Write(int count) : TransformWriteJob
    {
        public readonly Vector3[] Positions = new Vector3[count];
        /// <summary>
        /// Filled by Measure before each run and only read by the job, at the same index as the
        /// transform it sets.
        /// </summary>
        public readonly Quaternion[] Rotations = new Quaternion[count];

        protected override void Execute(int index, TransformWriter transform) =>
            transform.SetLocalPositionAndRotation(Positions[index], Rotations[index]);
    }

    private sealed class Check(int count) : TransformReadJob
    {
        public readonly byte[] Invalid = new byte[count];

        protected override void Execute(int index, TransformReader transform)
        {
            var r = transform.LocalRotation;
            var p = transform.LocalPosition;
            // Summing the components tests all three at once, since a NaN or infinity in any of
            // them makes the sum non-finite. The squared length catches a rotation that is
            // practically zero. Each index writes only its own slot.
            Invalid[index] = (byte)(!transform.Exists || !float.IsFinite(p.X + p.Y + p.Z) || r.LengthSquared() < 1e-12f ? 1 : 0);
        }
    }

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var rig = ContentLibrary.Rig;
            int bones = CanonicalRig.BoneCount;
            var list = new TransformAccessList(Rigs * bones);
            for (int u = 0; u < Rigs; u++)
            {
                var made = new Transform[bones];
                made[0] = new SceneObject("Rig " + u).Transform;
                // Roots start on a floor grid 100 wide, so rig 1234 stands at (34, 0, 12). The
                // first write job replaces these positions, as roots are in the list too.
                made[0].LocalPosition = new Vector3(u % 100, 0, u / 100);
                list.Append(made[0]);
                for (int b = 1; b < bones; b++)
                {
                    var t = new SceneObject(rig.Names[b]).Transform;
                    // Relies on the rig listing each parent before its children; otherwise the
                    // entry in made would still be null here.
                    t.SetParent(made[rig.Parents[b]], worldPositionStays: false);
                    t.LocalPosition = rig.BindPositions[b];
                    made[b] = t;
                    list.Append(t);
                }
            }
            var write = new Write(list.Count);
            var check = new Check(list.Count);
            Measure(report, list, write, check, WorkerPool.Shared, "shared_pool");
            using var one = new WorkerPool(1);
            Measure(report, list, write, check, one, "1_thread");
            report.Add("workers", WorkerPool.Shared.WorkerCount, "count");
            report.Add("bones", list.Count, "count");
        });
    }

    private static void Measure(Report report, TransformAccessList list, Write write, Check check, WorkerPool pool, string label)
    {
        var writes = new List<double>(MeasuredFrames);
        var checks = new List<double>(MeasuredFrames);
        long allocated = 0;
        for (int frame = 0; frame < WarmupFrames + MeasuredFrames; frame++)
        {
            // A pose of the frame, made outside the measured time.
            for (int i = 0; i < list.Count; i++)
            {
                // The pose depends on the frame number, so each frame writes values that differ
                // from the last.
                write.Positions[i] = new Vector3(0.01f * (i % 58), 0.1f, 0.002f * frame);
                write.Rotations[i] = Quaternion.CreateFromYawPitchRoll(0.01f * frame + 0.001f * i, 0.1f, 0f);
            }
            // Counts allocations of the calling thread only, so those made on other worker threads
            // do not appear in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            write.Run(list, pool);
            long mid = Stopwatch.GetTimestamp();
            check.Run(list, pool);
            double written = Stopwatch.GetElapsedTime(start, mid).TotalMilliseconds;
            double checkedMs = Stopwatch.GetElapsedTime(mid).TotalMilliseconds;
            // Warm-up frames do the same work but are left out of the samples and the byte total,
            // which is why the average below divides by the measured frames alone.
            if (frame >= WarmupFrames)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                writes.Add(written);
                checks.Add(checkedMs);
            }
        }
        var (wm, wp) = Report.Spread(writes);
        var (cm, cp) = Report.Spread(checks);
        report.Add($"write_ms_median_{label}", wm, "ms");
        report.Add($"write_ms_p95_{label}", wp, "ms");
        report.Add($"check_ms_median_{label}", cm, "ms");
        report.Add($"check_ms_p95_{label}", cp, "ms");
        report.Add($"allocated_bytes_per_frame_{label}", allocated / (double)MeasuredFrames, "bytes");
    }
}
