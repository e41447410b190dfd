using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>Actors one work item of the sampling and extraction jobs handles.</summary>
    private const int ActorsPerChunk = 16;

    private const string NoEligibleInput = "Selected running slot has no current eligible input.";
    private const string InvalidInput = "Invalid selected HumanPose input.";
    private const string SamplingNotCompiled = "HumanPose input sampling and poisoning must run as a compiled worker job.";
    private const string ExtractionNotCompiled = "HumanPose required-output validation must run as a compiled worker job.";

    private readonly Action<int>? sampleChunk;
    private readonly Action<int>? extractChunk;
    private readonly ExtractionJob? extraction;

    /// <summary>
    /// Samples, retargets and publishes the selected actors (one flag per slot) through
    /// <paramref name="publisher"/>'s sparse path. The two-clip form requires every selected slot to be bound and
    /// accepted by its last <see cref="SetPlayback(BakedTransformHandle, in BakedLayeredPlaybackState, in LayerClock, in LayerClock, out HumanRunningFallback)"/>
    /// and clears the request of every unselected slot. Sampling and extraction run on the shared worker pool,
    /// 16 actors a work item; retargeting runs on the calling thread, one call per selected actor. Any failure
    /// from sampling on, the publisher's rejection of an actor included, faults the batch for good. Allocates
    /// nothing.
    /// </summary>
    /// <returns>Actors published; 0 when none is selected.</returns>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted, the publisher or selection is
    /// missing or of another length, the engine is paused (time scale 0), a selected slot has no accepted playback,
    /// or sampling, retargeting or publication failed.</exception>
    public int SampleAndPublish(BakedTransformPublisher publisher, bool[] selection)
    {
        if (layered is not null)
        {
            int published = layered.SampleAndPublish(publisher, selection);
            if (published > 0)
            {
                completedBatches = checked(completedBatches + 1);
                completedActorSamples = checked(completedActorSamples + published);
            }
            return published;
        }
        if (disposeStarted)
        {
            throw new ObjectDisposedException(ClassName);
        }
        if (evaluating || selection is null || publisher is null || faulted || selection.Length != actorCount)
        {
            throw new InvalidOperationException(InvalidPublication);
        }
        if (!(Time.TimeScale > 0f))
        {
            throw new InvalidOperationException("Running publication cannot rebuild a composed pause pose.");
        }
        int selected = 0;
        for (int slot = 0; slot < actorCount; slot++)
        {
            if (!selection[slot])
            {
                requested![slot] = 0;
                continue;
            }
            if (active![slot] == 0 || requested![slot] == 0)
            {
                throw new InvalidOperationException(NoEligibleInput);
            }
            selected++;
        }
        if (selected == 0)
        {
            return 0;
        }
        evaluating = true;
        try
        {
            runMarkers![0] = 0;
            runMarkers[1] = 0;
            Evaluate(publisher, selection);
        }
        catch
        {
            faulted = true;
            throw;
        }
        finally
        {
            evaluating = false;
        }
        completedBatches = checked(completedBatches + 1);
        completedActorSamples = checked(completedActorSamples + selected);
        return selected;
    }

    private void Evaluate(BakedTransformPublisher publisher, bool[] selection)
    {
        int chunks = (actorCount + ActorsPerChunk - 1) / ActorsPerChunk;
        CrowdWorkers.Pool.Run(chunks, sampleChunk!, "humanoid running input sampling");
        if (runMarkers![0] != 1)
        {
            throw new InvalidOperationException(SamplingNotCompiled);
        }
        for (int slot = 0; slot < actorCount; slot++)
        {
            if (selection[slot] && validInputs![slot] == 0)
            {
                throw new InvalidOperationException(InvalidInput);
            }
        }
        for (int slot = 0; slot < actorCount; slot++)
        {
            if (selection[slot])
            {
                Retarget(slot);
            }
        }
        extraction!.Pending = true;
        try
        {
            publisher.ProjectSparseCurrentPose(asset.SourceBaked, actorCount, poses, validRequired, owned, generations, selection,
                extraction);
        }
        finally
        {
            // A publisher that did not complete the job read no poses of this pass; nothing runs it later.
            extraction.Pending = false;
        }
        if (runMarkers[1] != 1)
        {
            throw new InvalidOperationException(ExtractionNotCompiled);
        }
    }

    // The slot's sampled channel frame becomes its humanoid pose; the handler's 58 local poses overwrite the
    // poisoned frame, so a bone the handler leaves alone stays NaN and the extraction rejects the actor.
    private void Retarget(int slot)
    {
        var frame = humanChannels.AsSpan(slot * HumanChannels, HumanChannels);
        var values = muscles![slot]!;
        frame.Slice(CanonicalPoseRig.FirstMuscleChannel, MuscleCount).CopyTo(values);
        var position = new Vector3(frame[0], frame[1], frame[2]);
        var rotation = new Quaternion(frame[3], frame[4], frame[5], frame[6]);
        bodyPositions![slot] = position;
        bodyRotations![slot] = rotation;
        var handler = handlers![slot]!;
        handler.SetHumanPose(position, rotation, values);
        handler.GetLocalPoses(Frame(slot));
    }

    private void SampleChunk(int chunk)
    {
        if (chunk == 0)
        {
            // The shared pool has one path, the worker job; a run of any chunk 0 is that run.
            runMarkers![0] = 1;
        }
        int end = Math.Min(actorCount, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            validInputs![a] = 0;
            if (requested![a] == 0)
            {
                continue;
            }
            Poison(Frame(a), required);
            if (SampleActor(tableA, framesA, tableB, framesB, phases![a], blends![a], humanChannels.AsSpan(a * HumanChannels, HumanChannels)))
            {
                validInputs[a] = 1;
            }
        }
    }

    private void ExtractChunk(int chunk)
    {
        if (chunk == 0)
        {
            runMarkers![1] = 1;
        }
        int end = Math.Min(actorCount, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            validRequired![a] = 0;
            if (requested![a] != 0
                && ExtractActor(Frame(a), baseline, owned, required, poses.AsSpan(a * OwnedCount, OwnedCount)))
            {
                validRequired[a] = 1;
            }
        }
    }

    /// <summary>Writes NaN over the 7 retargeted floats of each required bone of one actor's frame.</summary>
    internal static void Poison(Span<float> retargeted, ReadOnlySpan<int> requiredBones)
    {
        foreach (int bone in requiredBones)
        {
            retargeted.Slice(bone * CanonicalPoseRig.RetargetedBoneStride, CanonicalPoseRig.RetargetedBoneStride).Fill(float.NaN);
        }
    }

    /// <summary>
    /// One actor's humanoid channel frame at <paramref name="phase"/> (clip cycles; only its fraction counts) of
    /// both clips' tables, mixed towards clip B by <paramref name="blend"/>: body position and muscles linearly,
    /// body rotation by normalised linear interpolation, frames and then clips. Safe on any thread.
    /// </summary>
    /// <returns>True when every value is finite and the body rotation is not degenerate; false for a phase that
    /// is not finite or a frame outside a table, with <paramref name="human"/> then partly written or untouched.</returns>
    internal static bool SampleActor(ReadOnlySpan<float> tableA, int framesA, ReadOnlySpan<float> tableB, int framesB,
        double phase, float blend, Span<float> human)
    {
        if (!double.IsFinite(phase))
        {
            return false;
        }
        double cycle = phase - Math.Floor(phase);
        double x = cycle * (framesA - 1);
        double y = cycle * (framesB - 1);
        double e = Math.Floor(x), f = Math.Floor(y);
        if (e < 0.0 || f < 0.0 || e >= framesA || f >= framesB)
        {
            return false;
        }
        int a0 = (int)e, b0 = (int)f;
        int a1 = Math.Min(a0 + 1, framesA - 1), b1 = Math.Min(b0 + 1, framesB - 1);
        float ta = (float)(x - e), tb = (float)(y - f);
        var fromA = tableA.Slice(a0 * HumanChannels, HumanChannels);
        var toA = tableA.Slice(a1 * HumanChannels, HumanChannels);
        var fromB = tableB.Slice(b0 * HumanChannels, HumanChannels);
        var toB = tableB.Slice(b1 * HumanChannels, HumanChannels);
        const int r = CanonicalPoseRig.BodyRotationChannel;
        MixLinear(fromA, toA, ta, fromB, toB, tb, blend, human, CanonicalPoseRig.BodyPositionChannel, r);
        MixLinear(fromA, toA, ta, fromB, toB, tb, blend, human, CanonicalPoseRig.FirstMuscleChannel, HumanChannels);
        var qa = Nlerp(Rotation(fromA, r), Rotation(toA, r), ta);
        var qb = Nlerp(Rotation(fromB, r), Rotation(toB, r), tb);
        var q = Nlerp(qa, qb, blend);
        human[r] = q.X;
        human[r + 1] = q.Y;
        human[r + 2] = q.Z;
        human[r + 3] = q.W;
        foreach (float value in human[..HumanChannels])
        {
            if (!float.IsFinite(value))
            {
                return false;
            }
        }
        double squared = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        return double.IsFinite(squared) && squared > 1e-12;
    }

    /// <summary>
    /// One actor's 47 owned-bone poses from its retargeted frame: retargeted position and rotation, the baseline's
    /// scale. Safe on any thread.
    /// </summary>
    /// <returns>False, writing nothing, when a required bone is not finite or has a degenerate rotation.</returns>
    internal static bool ExtractActor(ReadOnlySpan<float> retargeted, ReadOnlySpan<SampledLocalPose> baseline,
        ReadOnlySpan<int> ownedBones, ReadOnlySpan<int> requiredBones, Span<SampledLocalPose> destination)
    {
        const int stride = CanonicalPoseRig.RetargetedBoneStride;
        foreach (int bone in requiredBones)
        {
            var pose = retargeted.Slice(bone * stride, stride);
            foreach (float value in pose)
            {
                if (!float.IsFinite(value))
                {
                    return false;
                }
            }
            double squared = (double)pose[3] * pose[3] + (double)pose[4] * pose[4] + (double)pose[5] * pose[5] + (double)pose[6] * pose[6];
            if (!double.IsFinite(squared) || squared < 1e-12)
            {
                return false;
            }
        }
        for (int k = 0; k < ownedBones.Length; k++)
        {
            int bone = ownedBones[k];
            var pose = retargeted.Slice(bone * stride, stride);
            destination[k] = new SampledLocalPose(new Vector3(pose[0], pose[1], pose[2]),
                new Quaternion(pose[3], pose[4], pose[5], pose[6]), baseline[bone].Scale);
        }
        return true;
    }

    // Channels [first, end): each clip's two frames linearly, then clip A towards clip B by the blend.
    private static void MixLinear(ReadOnlySpan<float> fromA, ReadOnlySpan<float> toA, float ta, ReadOnlySpan<float> fromB,
        ReadOnlySpan<float> toB, float tb, float blend, Span<float> human, int first, int end)
    {
        for (int c = first; c < end; c++)
        {
            human[c] = Lerp(Lerp(fromA[c], toA[c], ta), Lerp(fromB[c], toB[c], tb), blend);
        }
    }

    private static float Lerp(float a, float b, float t) => (b - a) * t + a;

    private static Quaternion Rotation(ReadOnlySpan<float> frame, int at) => new(frame[at], frame[at + 1], frame[at + 2], frame[at + 3]);

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        var mixed = new Quaternion(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t), Lerp(a.W, b.W, t));
        float length = mixed.Length();
        return new Quaternion(mixed.X / length, mixed.Y / length, mixed.Z / length, mixed.W / length);
    }

    /// <summary>The extraction job, run when the publisher completes it (before it reads the poses).</summary>
    private sealed class ExtractionJob(HumanPoseRunningBatch owner) : ICrowdPoseJob
    {
        public bool Pending;

        public void Complete()
        {
            if (!Pending)
            {
                return;
            }
            Pending = false;
            int chunks = (owner.actorCount + ActorsPerChunk - 1) / ActorsPerChunk;
            CrowdWorkers.Pool.Run(chunks, owner.extractChunk!, "humanoid running required-output extraction");
        }
    }
}
