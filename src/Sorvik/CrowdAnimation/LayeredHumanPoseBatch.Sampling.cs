using System.Numerics;
using System.Runtime.ExceptionServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    private const int ActorsPerChunk = 16;

    // PERF: sampling, retargeting and composing run as one job, cut finer than 16 actors a work item: a retarget
    // costs far more than a sampled frame and cohorts are small (64 actors), so this keeps every worker busy, and
    // one job a step instead of three saves the pool's start-up for each cohort.
    private const int PipelineActorsPerChunk = 4;

    private const string BadOwnerOrSelection = "Invalid full-rifle owner/selection.";
    private const string PausePose = "Full-rifle publication cannot rebuild a composed pause pose.";
    private const string NoAdmittedInput = "Full-rifle selection lacks a current admitted input.";
    private const string InvalidSample = "Invalid sampled full-rifle HumanPose.";
    private const string SamplingPath = "Full-rifle sampling must execute in the compiled job path.";
    private const string ComposePath = "Full-rifle output validation must execute in the compiled job path.";

    private readonly Action<int> sampleChunk;
    private readonly Action<int> composeChunk;
    private readonly Action<int> pipelineChunk;
    private readonly ComposeJob composeJob;

    // Per actor, from the pipeline job: retargets finished, and the failure that stopped the actor's retarget.
    private byte[]? retargetCounts;
    private Exception?[]? retargetFailures;

    /// <summary>
    /// Runs the step in its reference order instead of as one pipeline job: a sampling job, then every retarget
    /// on the calling thread, then the composition job, completed by the publisher. Both give the same poses, the
    /// same <see cref="NativeRetargetCalls"/> and the same first error.
    /// </summary>
    internal bool RetargetOnCallingThread { get; set; }

    /// <summary>
    /// Samples both layers of every selected actor, retargets them, composes the owned bones and publishes them
    /// through <paramref name="publisher"/>'s sparse path, all or nothing per actor; returns the number of actors
    /// selected. Unselected actors lose their request. Each actor is sampled, retargeted with its own handlers and
    /// composed in one worker job, 4 actors a work item; returns when all is done; allocates nothing.
    /// </summary>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted, an argument is missing, the
    /// selection's length is not the capacity, the game is paused, a selected actor has no admitted playback, or
    /// sampling, retargeting, composition or publication failed; a failure after the checks faults the batch for
    /// good.</exception>
    public int SampleAndPublish(BakedTransformPublisher publisher, bool[] selection)
    {
        if (disposeStarted)
        {
            throw new ObjectDisposedException(OwnerName);
        }
        if (publisher is null)
        {
            throw new InvalidOperationException(BadOwnerOrSelection);
        }
        return SampleAndPublish(new PublisherTarget(publisher), selection);
    }

    /// <summary>Where <see cref="SampleAndPublish(BakedTransformPublisher, bool[])"/> hands the composed poses.</summary>
    internal interface ISparsePoseTarget
    {
        void Project(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses, ReadOnlySpan<byte> requiredValid,
            ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations, bool[] selectedActors, ICrowdPoseJob dependency);
    }

    private readonly struct PublisherTarget(BakedTransformPublisher publisher) : ISparsePoseTarget
    {
        public void Project(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses, ReadOnlySpan<byte> requiredValid,
            ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations, bool[] selectedActors, ICrowdPoseJob dependency) =>
            publisher.ProjectSparseCurrentPose(source, actorCapacity, poses, requiredValid, ownedBoneIndices, boundGenerations, selectedActors, dependency);
    }

    internal int SampleAndPublish<TTarget>(TTarget target, bool[]? selection) where TTarget : ISparsePoseTarget
    {
        if (disposeStarted)
        {
            throw new ObjectDisposedException(OwnerName);
        }
        if (evaluating || selection is null || faulted || selection.Length != capacity)
        {
            throw new InvalidOperationException(BadOwnerOrSelection);
        }
        if (Time.TimeScale <= 0f)
        {
            throw new InvalidOperationException(PausePose);
        }
        var isActive = active!;
        var isRequested = requested!;
        int selected = 0;
        for (int a = 0; a < capacity; a++)
        {
            if (selection[a] && (isActive[a] == 0 || isRequested[a] == 0))
            {
                throw new InvalidOperationException(NoAdmittedInput);
            }
        }
        for (int a = 0; a < capacity; a++)
        {
            isRequested[a] = selection[a] ? (byte)1 : (byte)0;
            if (selection[a]) selected++;
        }
        if (selected == 0)
        {
            return 0;
        }
        evaluating = true;
        runMarkers![0] = 0;
        runMarkers[1] = 0;
        try
        {
            if (RetargetOnCallingThread)
            {
                CrowdWorkers.Pool.Run(ChunksOf(ActorsPerChunk), sampleChunk, "humanoid layer sampling");
                RequireSampled();
                RetargetActorByActor();
                composeJob.Schedule();
            }
            else
            {
                CrowdWorkers.Pool.Run(ChunksOf(PipelineActorsPerChunk), pipelineChunk, "humanoid pose pipeline");
                RequireSampled();
                SettleRetargets();
            }
            target.Project(source.SourceBaked, capacity, poses, validRequired, owned, generations, selection, composeJob);
            if (runMarkers[1] != 1)
            {
                throw new InvalidOperationException(ComposePath);
            }
        }
        catch
        {
            composeJob.Cancel();
            faulted = true;
            evaluating = false;
            throw;
        }
        evaluating = false;
        return selected;
    }

    private int ChunksOf(int actorsPerChunk) => (capacity + actorsPerChunk - 1) / actorsPerChunk;

    private void RequireSampled()
    {
        if (runMarkers![0] != 1)
        {
            throw new InvalidOperationException(SamplingPath);
        }
        var valid = validInputs!;
        var isRequested = requested!;
        for (int a = 0; a < capacity; a++)
        {
            if (isRequested[a] != 0 && valid[a] != 1)
            {
                throw new InvalidOperationException(InvalidSample);
            }
        }
    }

    // The reference order: every requested actor in turn, its lower layer, then its upper one when it differs.
    private void RetargetActorByActor()
    {
        for (int a = 0; a < capacity; a++)
        {
            if (requested![a] == 0)
            {
                continue;
            }
            RetargetLayer(a, 0);
            nativeRetargetCalls++;
            if (separateUpper![a] != 0)
            {
                RetargetLayer(a, 1);
                nativeRetargetCalls++;
                CorrectUpper(a);
            }
        }
    }

    // Counted and raised as the actor-by-actor run would: every actor before the first failure, then the failing
    // actor's finished retargets, then its error.
    private void SettleRetargets()
    {
        var counts = retargetCounts!;
        var failures = retargetFailures!;
        Exception? failure = null;
        for (int a = 0; a < capacity && failure is null; a++)
        {
            nativeRetargetCalls += counts[a];
            failure = failures[a];
        }
        if (failure is not null)
        {
            Array.Clear(failures);
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>
    /// One work item of the pipeline: samples each of its actors, then retargets and composes it. Every actor is
    /// sampled, so a bad sample anywhere is still reported first; after a retarget failure the item's later actors
    /// are only sampled, since the step fails at the lowest failing actor anyway.
    /// </summary>
    private void PipelineChunk(int chunk)
    {
        if (chunk == 0)
        {
            runMarkers![0] = 1;
            runMarkers[1] = 1;
        }
        var counts = retargetCounts!;
        var valid = validInputs!;
        bool failed = false;
        int end = Math.Min(capacity, (chunk + 1) * PipelineActorsPerChunk);
        for (int a = chunk * PipelineActorsPerChunk; a < end; a++)
        {
            SampleActor(a);
            counts[a] = 0;
            if (failed || valid[a] != 1)
            {
                validRequired![a] = 0;
                continue;
            }
            try
            {
                RetargetLayer(a, 0);
                counts[a] = 1;
                if (separateUpper![a] != 0)
                {
                    RetargetLayer(a, 1);
                    counts[a] = 2;
                    CorrectUpper(a);
                }
            }
            catch (Exception error)
            {
                retargetFailures![a] = error;
                validRequired![a] = 0;
                failed = true;
                continue;
            }
            ComposeActor(a);
        }
    }

    private void RetargetLayer(int actor, int layer)
    {
        int k = 2 * actor + layer;
        ref var value = ref values![k];
        var frame = human.AsSpan(actor * HumanPerActor + layer * HumanChannels, HumanChannels);
        value.BodyPosition = new Vector3(frame[0], frame[1], frame[2]);
        value.BodyRotation = new Quaternion(frame[3], frame[4], frame[5], frame[6]);
        var muscles = value.Muscles!;
        frame.Slice(7, MuscleCount).CopyTo(muscles);
        var handler = handlers![k]!;
        handler.SetHumanPose(value.BodyPosition, value.BodyRotation, muscles);
        handler.GetLocalPoses(Slice(k));
    }

    // Runs on the pipeline's workers: the correction reads the batch's residual tables and writes only the frame
    // it is given.
    private void CorrectUpper(int actor)
    {
        if (HasPistolIdleRotations)
        {
            CorrectSharedPistolIdle(Slice(2 * actor + 1), playback![actor]);
        }
    }

    private void SampleChunk(int chunk)
    {
        if (chunk == 0)
        {
            runMarkers![0] = 1;
        }
        int end = Math.Min(capacity, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            SampleActor(a);
        }
    }

    private void SampleActor(int a)
    {
        validInputs![a] = 0;
        if (requested![a] == 0)
        {
            return;
        }
        bool upper = separateUpper![a] != 0;
        PoisonRequired(2 * a);
        if (upper)
        {
            PoisonRequired(2 * a + 1);
        }
        ref readonly var state = ref playback![a];
        var scratch = groups.AsSpan(a * GroupScratch, GroupScratch);
        var output = human.AsSpan(a * HumanPerActor, HumanPerActor);
        if (!SampleLayer(state.LowerCurrent, state.LowerNext, state.LowerTransition, scratch[..(2 * HumanChannels)], output[..HumanChannels]))
        {
            return;
        }
        if (upper && !SampleLayer(state.UpperCurrent, state.UpperNext, state.UpperTransition, scratch[(2 * HumanChannels)..], output[HumanChannels..]))
        {
            return;
        }
        validInputs[a] = 1;
    }

    // A required bone the retarget does not rewrite stays NaN and fails composition.
    private void PoisonRequired(int k)
    {
        var frame = Slice(k);
        foreach (int b in required!)
        {
            var bone = frame.Slice(b * BoneStride, BoneStride);
            bone[6] = bone[5] = bone[4] = bone[3] = bone[2] = bone[1] = bone[0] = float.NaN;
        }
    }

    private bool SampleLayer(in BakedMotionGroup current, in BakedMotionGroup next, float t, Span<float> scratch, Span<float> output)
    {
        var now = scratch[..HumanChannels];
        var then = scratch.Slice(HumanChannels, HumanChannels);
        if (!SampleGroup(current, now))
        {
            return false;
        }
        var rotation = Rotation(now, 3);
        if (t > 0f)
        {
            if (!SampleGroup(next, then))
            {
                return false;
            }
            Lerp(now[..3], then[..3], t, output[..3]);
            Lerp(now[7..], then[7..], t, output[7..]);
            rotation = Nlerp(rotation, Rotation(then, 3), t);
        }
        else
        {
            now.CopyTo(output);
        }
        output[3] = rotation.X;
        output[4] = rotation.Y;
        output[5] = rotation.Z;
        output[6] = rotation.W;
        double squared = (double)rotation.X * rotation.X + (double)rotation.Y * rotation.Y + (double)rotation.Z * rotation.Z
            + (double)rotation.W * rotation.W;
        return AllFinite(output) && double.IsFinite(squared) && squared > 1e-12;
    }

    private bool SampleGroup(in BakedMotionGroup group, Span<float> output)
    {
        output.Clear();
        var store = tables;
        var sum = default(Quaternion);
        var reference = default(Quaternion);
        bool any = false;
        double total = 0.0;
        for (int n = 0; n < group.Count; n++)
        {
            var influence = group.Get(n);
            float w = influence.Weight;
            if (w == 0f)
            {
                continue;
            }
            ref readonly var clip = ref clips[influence.Clip];
            double phase = influence.Time / clip.Duration;
            if (!double.IsFinite(phase))
            {
                return false;
            }
            phase = clip.Loop != 0 ? phase - Math.Floor(phase) : Math.Clamp(phase, 0.0, 1.0);
            float p = (clip.Frames - 1) * (float)phase;
            float floor = MathF.Floor(p);
            if (!(floor >= 0f && floor < clip.Frames))
            {
                return false;
            }
            int f0 = (int)floor;
            int f1 = Math.Min(f0 + 1, clip.Frames - 1);
            float u = p - f0;
            var row0 = store.AsSpan(clip.Offset + HumanChannels * f0, HumanChannels);
            var row1 = store.AsSpan(clip.Offset + HumanChannels * f1, HumanChannels);
            var q = Nlerp(Rotation(row0, 3), Rotation(row1, 3), u);
            if (!any)
            {
                reference = q;
                any = true;
            }
            else if (Quaternion.Dot(q, reference) < 0f)
            {
                q = -q;
            }
            sum += q * w;
            AccumulateLerp(row0[..3], row1[..3], u, w, output[..3]);
            AccumulateLerp(row0[7..], row1[7..], u, w, output[7..]);
            total += w;
        }
        if (!any || !(total > 0.0))
        {
            return false;
        }
        // x / 1 is x, in double as in single: a group of one full weight needs no division.
        if (total != 1.0)
        {
            for (int i = 0; i < HumanChannels; i++)
            {
                if (i is < 3 or > 6)
                {
                    output[i] = (float)(output[i] / total);
                }
            }
        }
        float length = MathF.Sqrt(Quaternion.Dot(sum, sum));
        output[3] = sum.X / length;
        output[4] = sum.Y / length;
        output[5] = sum.Z / length;
        output[6] = sum.W / length;
        return true;
    }

    // PERF: the channel loops run a vector of floats at a time. Each lane does the same single-precision operations
    // in the same order as the scalar tail (no fused multiply-add), so the result does not depend on the width.
    private static void AccumulateLerp(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float u, float w, Span<float> sum)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var uu = new Vector<float>(u);
            var ww = new Vector<float>(w);
            for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var x = new Vector<float>(a[i..]);
                var y = new Vector<float>(b[i..]);
                (new Vector<float>(sum[i..]) + ww * (x + (y - x) * uu)).CopyTo(sum[i..]);
            }
        }
        for (; i < a.Length; i++)
        {
            sum[i] += w * (a[i] + (b[i] - a[i]) * u);
        }
    }

    private static void Lerp(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float t, Span<float> output)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var tt = new Vector<float>(t);
            for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var x = new Vector<float>(a[i..]);
                (x + (new Vector<float>(b[i..]) - x) * tt).CopyTo(output[i..]);
            }
        }
        for (; i < a.Length; i++)
        {
            output[i] = a[i] + (b[i] - a[i]) * t;
        }
    }

    // x − x is 0 for every finite x and NaN for NaN and the infinities.
    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var bad = Vector<float>.Zero;
            for (; i <= values.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var x = new Vector<float>(values[i..]);
                bad += x - x;
            }
            if (!Vector.EqualsAll(bad, Vector<float>.Zero))
            {
                return false;
            }
        }
        for (; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static Quaternion Rotation(ReadOnlySpan<float> frame, int at) => new(frame[at], frame[at + 1], frame[at + 2], frame[at + 3]);

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        var mixed = a + (b - a) * t;
        float length = MathF.Sqrt(Quaternion.Dot(mixed, mixed));
        return new Quaternion(mixed.X / length, mixed.Y / length, mixed.Z / length, mixed.W / length);
    }

    private void ComposeChunk(int chunk)
    {
        if (chunk == 0)
        {
            runMarkers![1] = 1;
        }
        int end = Math.Min(capacity, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            ComposeActor(a);
        }
    }

    private void ComposeActor(int a)
    {
        validRequired![a] = 0;
        if (requested![a] == 0)
        {
            return;
        }
        bool upper = separateUpper![a] != 0;
        if (!RequiredValid(2 * a) || (upper && !RequiredValid(2 * a + 1)))
        {
            return;
        }
        var lowerFrame = Slice(2 * a);
        var upperFrame = Slice(2 * a + 1);
        var ownedBones = owned!;
        var upperBones = upperOwned!;
        var scales = baseline!;
        var output = poses.AsSpan(a * OwnedCount, OwnedCount);
        for (int j = 0; j < output.Length; j++)
        {
            var frame = upper && upperBones[j] != 0 ? upperFrame : lowerFrame;
            int b = ownedBones[j];
            var bone = frame.Slice(b * BoneStride, BoneStride);
            ref var pose = ref output[j];
            pose.Position = new Vector3(bone[0], bone[1], bone[2]);
            pose.Rotation = new Quaternion(bone[3], bone[4], bone[5], bone[6]);
            pose.Scale = scales[b].Scale;
        }
        validRequired[a] = 1;
    }

    private bool RequiredValid(int k)
    {
        ReadOnlySpan<float> frame = Slice(k);
        foreach (int b in required!)
        {
            var bone = frame.Slice(b * BoneStride, BoneStride);
            float px = bone[0], py = bone[1], pz = bone[2], x = bone[3], y = bone[4], z = bone[5], w = bone[6];
            // NaN unless all seven are finite (x − x is 0 exactly then).
            float probe = (px - px) + (py - py) + (pz - pz) + (x - x) + (y - y) + (z - z) + (w - w);
            if (probe != 0f || !(x * x + y * y + z * z + w * w >= 1e-12f))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The composition job, handed to the publisher as its dependency. In the reference order it runs on the worker
    /// pool when the publisher completes it, before the publisher reads the poses; the pipeline job has composed
    /// already, so completing it then does nothing.
    /// </summary>
    private sealed class ComposeJob(LayeredHumanPoseBatch batch) : ICrowdPoseJob
    {
        private bool pending;

        public void Schedule() => pending = true;

        public void Cancel() => pending = false;

        public void Complete()
        {
            if (!pending)
            {
                return;
            }
            pending = false;
            CrowdWorkers.Pool.Run(batch.ChunksOf(ActorsPerChunk), batch.composeChunk, "humanoid pose composition");
        }
    }
}
