/*
 * Times two ways of posing the same crowd of rigs and writes the figures to a report. Run loads
 * the crowd data, builds enough rigs for the largest size once, then for each size groups them
 * into cohorts and has Measure step them through simulated frames, first on the machine's worker
 * count and, for the smallest and largest sizes, again on one worker. In each frame the dense path
 * runs over all cohorts and then the humanoid path does, both fed by Script, which derives an
 * actor's playback from its index and the time alone. Worker count and profiler state are global,
 * so Run restores them.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Bench;

/// <summary>
/// Bare 58-bone canonical rigs posed by the rifle-magazine family's crowd data in cohorts of 64: 25,000, 50,000
/// and 100,000 rigs, each actor on a scripted playback (walking, running, reloading over a walk, walking into a
/// run), posed by the dense path (baked local poses) and by the humanoid path (muscle tables retargeted) apart.
/// Per 1/60 s frame it reports the whole pose step and its stages as median and 95th percentile, on the shared
/// pool and on one worker, and bytes allocated per measured frame: for the dense path sampling and publication, for
/// the humanoid path the per-actor pipeline (sampling, retargeting and composing run as one job per cohort) and
/// publication.
/// </summary>
internal static class CrowdPoseBench
{
    private const int CohortSize = 64;
    private const int WarmupFrames = 8;
    private const int MeasuredFrames = 40;
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Must stay ascending and keep 50,000 and 100,000: the last entry decides how many rigs are
    /// built, and Run looks up those two medians by key for its ratios.
    /// </summary>
    private static readonly int[] Sizes = [25_000, 50_000, 100_000];

    /// <summary>
    /// MarkerMs looks these names up in the profiler; a name with no stats reads as 0 ms, not as an
    /// error.
    /// </summary>
    private const string DenseSampleMarker = "Sorvik.CrowdAnimation.SampleLayered";
    private const string PublishMarker = "Sorvik.CrowdAnimation.PublishTransformJobs";

    // The rifle-magazine family's states: both locomotion states, then the reload.
    private const byte SlowMovement = 0, FastMovement = 1, Reload = 2;
    /// <summary>
    /// Follows the nine locomotion clips, 0 to 8, that Locomotion picks from, so the family's table
    /// needs at least ten clips.
    /// </summary>
    private const int ReloadClip = 9;

    /// <summary>
    /// Slot a means the same actor in all members: rig FirstActor + a, bound through Publisher as
    /// Handles[a]. Both batches publish through that one publisher.
    /// </summary>
    private sealed class Cohort
    {
        public required BakedTransformPublisher Publisher;
        public required BakedLayeredAnimationBatch Dense;
        public required HumanPoseRunningBatch Human;
        public required BakedTransformHandle[] Handles;
        public required bool[] Selection;
        public required int FirstActor;
    }

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            // Without crowd data the run is marked failed and left here, before the worker count
            // or profiler setting is touched.
            if (!CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out var family, out string? error) || family is null)
            {
                report.AddText("error", error ?? "no crowd data", "text");
                Report.Fail();
                return;
            }
            // Read before Measure overwrites the setting; it serves as the full worker count, the
            // metric label and the value restored at the end.
            int machine = WorkerPool.MachineWorkers;
            var clips = new Clips(family.Table);
            var roots = BuildRigs(Sizes[^1]);
            var medians = new Dictionary<int, (double Dense, double Human)>();
            bool wasProfiling = Profiler.Enabled;
            Profiler.Enabled = true;
            try
            {
                foreach (int size in Sizes)
                {
                    // Each size reuses the rigs from index 0 up, so the finally block below
                    // disposes one size's cohorts before the next size binds the same roots.
                    var cohorts = BuildCohorts(family, roots, size);
                    try
                    {
                        var (dense, human) = Measure(report, cohorts, clips, size, machine, $"{machine}w");
                        medians[size] = (dense, human);
                        if (size == Sizes[0] || size == Sizes[^1])
                        {
                            var (dense1, human1) = Measure(report, cohorts, clips, size, 1, "1w");
                            // One-worker time over pooled time: 40 ms against 10 ms gives 4.
                            report.Add($"dense_speedup_{size / 1000}k", dense1 / dense, "ratio");
                            report.Add($"humanoid_speedup_{size / 1000}k", human1 / human, "ratio");
                        }
                    }
                    finally
                    {
                        foreach (var c in cohorts)
                        {
                            c.Human.Dispose();
                            c.Dense.Dispose();
                            c.Publisher.Dispose();
                        }
                    }
                }
            }
            finally
            {
                Profiler.Enabled = wasProfiling;
                // The last one-worker pass leaves the count at 1, so it is put back even when a
                // measurement throws.
                WorkerPool.MachineWorkers = machine;
            }
            // Linear in actors: 100,000 against twice 50,000.
            report.Add("dense_100k_over_50k", medians[100_000].Dense / medians[50_000].Dense, "ratio");
            report.Add("humanoid_100k_over_50k", medians[100_000].Human / medians[50_000].Human, "ratio");
            report.Add("workers", machine, "count");
        });
    }

    /// <summary>The durations and baked indices of the family's logical clips.</summary>
    private sealed class Clips
    {
        public readonly double[] Duration;
        public readonly int[] Baked;

        public Clips(HumanPoseRunningAsset table)
        {
            var all = table.Clips!;
            Duration = new double[all.Length];
            Baked = new int[all.Length];
            for (int c = 0; c < all.Length; c++)
            {
                Duration[c] = all[c]!.Duration;
                Baked[c] = all[c]!.BakedClipIndex;
            }
        }
    }

    private static Transform[] BuildRigs(int count)
    {
        var rig = ContentLibrary.Rig;
        int bones = CanonicalRig.BoneCount;
        var roots = new Transform[count];
        // Reused for each rig, so a bone's parent must come earlier in the rig's order than the
        // bone itself; otherwise the lookup would find null or a bone of the previous rig.
        var made = new Transform[bones];
        for (int u = 0; u < count; u++)
        {
            made[0] = new SceneObject("Rig").Transform;
            // Lays the rigs out in rows of 300, one unit apart: rig 301 stands at x 1, z 1. Bone 0
            // takes this position in place of its bind position.
            made[0].LocalPosition = new Vector3(u % 300, 0, u / 300);
            for (int b = 1; b < bones; b++)
            {
                var t = new SceneObject(rig.Names[b]).Transform;
                t.SetParent(made[rig.Parents[b]], worldPositionStays: false);
                t.LocalPosition = rig.BindPositions[b];
                made[b] = t;
            }
            roots[u] = made[0];
        }
        return roots;
    }

    private static List<Cohort> BuildCohorts(CrowdPoseFamily family, Transform[] roots, int size)
    {
        var cohorts = new List<Cohort>(size / CohortSize + 1);
        for (int first = 0; first < size; first += CohortSize)
        {
            // The last cohort may be short: 25,000 actors make 391 cohorts, the last holding 40.
            // Batches and arrays keep the full 64 slots, and Selection stays false for the unused
            // ones, so loops over slots must check it.
            int n = Math.Min(CohortSize, size - first);
            var publisher = new BakedTransformPublisher(family.Baked, CohortSize);
            var dense = new BakedLayeredAnimationBatch(family.Baked, CohortSize, family.UpperMask);
            var human = new HumanPoseRunningBatch(family.Table, CohortSize);
            var handles = new BakedTransformHandle[CohortSize];
            var selection = new bool[CohortSize];
            for (int a = 0; a < n; a++)
            {
                handles[a] = publisher.Bind(a, roots[first + a], family.Channels);
                human.Bind(handles[a]);
                selection[a] = true;
            }
            cohorts.Add(new Cohort
            {
                Publisher = publisher, Dense = dense, Human = human, Handles = handles, Selection = selection, FirstActor = first,
            });
        }
        return cohorts;
    }

    private static (double Dense, double Human) Measure(Report report, List<Cohort> cohorts, Clips clips, int size, int workers, string label)
    {
        WorkerPool.MachineWorkers = workers;
        // Touches the pool after the count changes and before any timing, so work done by the
        // getter stays out of the frames.
        _ = WorkerPool.Shared;
        var denseTotal = new List<double>(MeasuredFrames);
        var denseSample = new List<double>(MeasuredFrames);
        var densePublish = new List<double>(MeasuredFrames);
        var humanTotal = new List<double>(MeasuredFrames);
        var humanPipeline = new List<double>(MeasuredFrames);
        var humanPublish = new List<double>(MeasuredFrames);
        long denseBytes = 0, humanBytes = 0;
        // One-worker passes record only 10 frames instead of 40, after the same 8 warm-up frames.
        // Time restarts at zero in each pass, so both cover the same opening stretch of the
        // script.
        int frames = workers == 1 ? MeasuredFrames / 4 : MeasuredFrames;
        for (int frame = 0; frame < WarmupFrames + frames; frame++)
        {
            double now = frame * (double)FrameSeconds;
            bool measured = frame >= WarmupFrames;

            // Clearing before each path limits the marker readings to that path; both use the
            // publish marker, so it has to be read before the next clear.
            Profiler.Clear();
            // Counts allocations on the calling thread only; what pool threads allocate is not
            // included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            foreach (var c in cohorts)
            {
                for (int a = 0; a < c.Handles.Length; a++)
                {
                    if (c.Selection[a])
                    {
                        // Scripting runs inside the timed span of both paths, so each total
                        // carries it. The clocks are dropped here because the dense batch needs
                        // only the blend state.
                        Script(clips, c.FirstActor + a, now, out var state, out _, out _);
                        c.Dense.SetPlayback(a, state);
                    }
                }
                // Sampling has to precede projection, which publishes the pose the batch currently
                // holds.
                c.Dense.SampleCurrentPose();
                c.Publisher.ProjectCurrentPose(c.Dense, c.Selection);
            }
            double dense = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long denseAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double dSample = MarkerMs(DenseSampleMarker), dPublish = MarkerMs(PublishMarker);

            Profiler.Clear();
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            foreach (var c in cohorts)
            {
                for (int a = 0; a < c.Handles.Length; a++)
                {
                    if (c.Selection[a])
                    {
                        // Yields the same playback the dense path got this frame, since the result
                        // depends only on actor and time.
                        Script(clips, c.FirstActor + a, now, out var state, out var lower, out var upper);
                        c.Human.SetPlayback(c.Handles[a], state, lower, upper, LayeredHumanPoseBatch.Recipe.RifleMagazine, out _);
                    }
                }
                c.Human.SampleAndPublish(c.Publisher, c.Selection);
            }
            double human = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long humanAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

            if (measured)
            {
                denseTotal.Add(dense);
                denseSample.Add(dSample);
                densePublish.Add(dPublish);
                denseBytes += denseAllocated;
                humanTotal.Add(human);
                double publish = MarkerMs(PublishMarker);
                humanPublish.Add(publish);
                // The pipeline stage has no marker of its own here; it is what remains after
                // publication, scripting and SetPlayback included. A 12 ms total with 3 ms of
                // publishing gives 9 ms.
                humanPipeline.Add(human - publish);
                humanBytes += humanAllocated;
            }
        }
        string prefix = $"{size / 1000}k_{label}";
        Add(report, $"dense_ms_{prefix}", denseTotal);
        Add(report, $"dense_sample_ms_{prefix}", denseSample);
        Add(report, $"dense_publish_ms_{prefix}", densePublish);
        report.Add($"dense_allocated_bytes_per_frame_{prefix}", denseBytes / (double)frames, "bytes");
        Add(report, $"humanoid_ms_{prefix}", humanTotal);
        Add(report, $"humanoid_pipeline_ms_{prefix}", humanPipeline);
        Add(report, $"humanoid_publish_ms_{prefix}", humanPublish);
        report.Add($"humanoid_allocated_bytes_per_frame_{prefix}", humanBytes / (double)frames, "bytes");
        return (Report.Spread(denseTotal).Median, Report.Spread(humanTotal).Median);
    }

    private static void Add(Report report, string metric, List<double> samples)
    {
        var (median, p95) = Report.Spread(samples);
        report.Add(metric + "_median", median, "ms");
        report.Add(metric + "_p95", p95, "ms");
    }

    private static double MarkerMs(string marker) => Profiler.TryGetStats(marker, out _, out double ms) ? ms : 0;

    /// <summary>
    /// Actor <paramref name="actor"/>'s playback at <paramref name="now"/>: each actor runs through four-second
    /// segments, offset by its index, of walking, running, reloading while walking, and walking into a run
    /// (a 0.25 s transition repeated through the segment).
    /// </summary>
    private static void Script(Clips clips, int actor, double now, out BakedLayeredPlaybackState state, out LayerClock lower, out LayerClock upper)
    {
        double t = now + actor * 0.37;
        // Adding the index spreads neighbours over all four segments. At time 0, actor 3 has t =
        // 1.11 and gets segment 3, while actor 11 has t = 4.07 and gets (1 + 11) & 3 = 0, walking.
        int segment = ((int)(t / 4.0) + actor) & 3;
        double inSegment = t % 4.0;
        // Heading: a slow turn, so the five directional weights change.
        float heading = (float)(actor * 0.7 + t * 0.3);
        Weights(heading, out float w0, out float w1, out float w2, out float w3, out float w4);
        state = default;
        state.Active = 1;
        byte locomotion = segment == 1 ? FastMovement : SlowMovement;
        double cycle = locomotion == FastMovement ? 0.7 : 1.1;
        // Counts whole cycles and is not wrapped, so clip times derived from it run past the
        // clip's duration.
        double normalized = t / cycle;
        lower = Clock(locomotion, normalized);
        state.LowerCurrent = Locomotion(clips, locomotion, lower: true, normalized, w0, w1, w2, w3, w4);
        if (segment == 3)
        {
            // Walking into a run: a 0.25 s transition that starts every second.
            double elapsed = inSegment % 1.0;
            if (elapsed < 0.25)
            {
                // The run starts from its beginning at each transition. Actor 3 at time 0 has
                // elapsed 0.11, so the run is at 0.157 of its cycle and the blend is 0.11 / 0.25 =
                // 0.44. After 0.25 s the actor is back to plain walking until the next second.
                double next = elapsed / 0.7;
                lower.InTransition = true;
                lower.Next = FastMovement;
                lower.NextNormalizedTime = next;
                lower.TransitionElapsed = elapsed;
                lower.TransitionDuration = 0.25;
                state.LowerTransition = (float)(elapsed / 0.25);
                state.LowerNext = Locomotion(clips, FastMovement, lower: true, next, w0, w1, w2, w3, w4);
            }
        }
        if (segment == 2)
        {
            double reload = inSegment / clips.Duration[ReloadClip];
            // Keeps the fraction so the reload loops: with a 3 s clip, 3.5 s into the segment
            // gives 1.167, then 0.167, which is 0.5 s into the clip. The clip's duration must not
            // be zero.
            reload -= Math.Floor(reload);
            upper = Clock(Reload, reload);
            state.UpperCurrent.Count = 1;
            state.UpperCurrent.A = new BakedClipInfluence(clips.Baked[ReloadClip], clips.Duration[ReloadClip] * reload, 0f, 1f);
        }
        else
        {
            // Has to come after the transition block, so that the upper layer takes over its
            // transition fields too.
            upper = lower;
            state.UpperCurrent = Locomotion(clips, lower.Current, lower: false, lower.CurrentNormalizedTime, w0, w1, w2, w3, w4);
            if (lower.InTransition)
            {
                state.UpperTransition = state.LowerTransition;
                state.UpperNext = Locomotion(clips, lower.Next, lower: false, lower.NextNormalizedTime, w0, w1, w2, w3, w4);
            }
        }
    }

    /// <summary>
    /// Next equals Current while no transition runs; Script overwrites it when one starts.
    /// </summary>
    private static LayerClock Clock(byte current, double normalized) =>
        new() { Current = current, Next = current, CurrentNormalizedTime = normalized };

    /// <summary>The five-point locomotion group: idle, forward, backward, left, right.</summary>
    private static BakedMotionGroup Locomotion(Clips clips, byte state, bool lower, double normalized,
        float w0, float w1, float w2, float w3, float w4)
    {
        var group = new BakedMotionGroup { Count = 5 };
        Span<float> weights = [w0, w1, w2, w3, w4];
        for (int child = 0; child < 5; child++)
        {
            // Walking uses clips 0 to 4 directly. Running shares idle clip 0 and maps children 1
            // to 4 to clips 5 to 8.
            int clip = state == SlowMovement ? child : child == 0 ? 0 : child + 4;
            if (!lower && state == FastMovement && child == 4)
            {
                // The upper layer's fast right child plays the run-left strafe, as the authored controller does.
                clip = 7;
            }
            group.Set(child, new BakedClipInfluence(clips.Baked[clip], clips.Duration[clip] * normalized, 0f, weights[child]));
        }
        return group;
    }

    /// <summary>Directional weights of a heading: mostly forward, turning through the strafes.</summary>
    private static void Weights(float heading, out float idle, out float forward, out float backward, out float left, out float right)
    {
        // Opposite directions are never both above zero. Heading 0 gives idle 0.1 and forward 0.9;
        // at 45 degrees forward and right are each about 0.64, so the weights sum to about 1.37
        // and are not normalised here.
        float x = MathF.Sin(heading), y = MathF.Cos(heading);
        idle = 0.1f;
        forward = MathF.Max(0f, y) * 0.9f;
        backward = MathF.Max(0f, -y) * 0.9f;
        left = MathF.Max(0f, -x) * 0.9f;
        right = MathF.Max(0f, x) * 0.9f;
    }
}
