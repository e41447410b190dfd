/*
 * Carries one pass over the due actors in three stages that SampleAndCompose runs in order.
 * Workers first blend each slot's weighted clip influences into one frame of humanoid channels;
 * the calling thread then turns contributing frames into bone poses, and workers layer those over
 * the baseline. A slot is actor * layers + layer, and each stage reads what the one before left
 * there. Workers do not throw on bad numbers: they leave a flag or stamp at 0, which the calling
 * thread turns into an exception.
 */
using System.Numerics;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>The pass: the sampling job, the retargets on the calling thread and the composition job.</summary>
public sealed partial class AutomatedGraphPoseBatchPrototype
{
    /// <summary>
    /// Rounds up so a partial chunk still runs: 33 items give (33 + 15) / 16 = 3 chunks, the last
    /// holding one item.
    /// </summary>
    private static int Chunks(int items) => (items + ItemsPerChunk - 1) / ItemsPerChunk;

    private Span<float> View(int p) => retargetedChannels.AsSpan(p * RetargetedChannels, RetargetedChannels);

    // Runs on the workers: each item writes only its own (actor, layer) frame, weight and flag.
    private void SampleChunk(int chunk)
    {
        // Chunk 0 exists in every non-empty job, so this one write proves the job ran, and no two
        // workers touch the marker.
        if (chunk == 0)
        {
            runMarker![0] = 1;
        }
        int end = Math.Min(dueCount * layers, (chunk + 1) * ItemsPerChunk);
        for (int i = chunk * ItemsPerChunk; i < end; i++)
        {
            // Items count due entries, slots count actors: with 2 layers, item 5 is layer 1 of the
            // actor at due entry 2.
            int a = dueActors![i / layers];
            SampleLayer(a * layers + i % layers);
        }
    }

    /// <summary>
    /// The flag starts at 0 and becomes 1 on completion, so each early return below marks the slot
    /// invalid and makes Retarget throw.
    /// </summary>
    private void SampleLayer(int p)
    {
        var flags = sampled!;
        var motion = motionWeights!;
        flags[p] = 0;
        motion[p] = 0f;
        var frame = humanChannels.AsSpan(p * HumanChannels, HumanChannels);
        frame.Clear();
        int count = influenceCounts![p];
        // A silent layer is valid input: its motion weight stays 0, so the later stages skip it.
        if (layerWeights![p] == 0f || count == 0)
        {
            flags[p] = 1;
            return;
        }
        var channels = tableChannels.Span;
        var clips = tableClips.Span;
        var inputs = influences.AsSpan(p * maximumInfluences, count);
        float weightSum = 0f;
        var rotationSum = Vector4.Zero;
        var reference = Vector4.Zero;
        bool haveReference = false;
        for (int k = 0; k < count; k++)
        {
            var input = inputs[k];
            float w = input.Weight;
            // Skipped before its clip is read, so a zero-weight influence can neither fail the
            // slot nor become the sign reference.
            if (w == 0f)
            {
                continue;
            }
            var clip = clips[input.ClipIndex];
            double duration = clip.Duration;
            // A looping clip wraps and any other holds its end. For 3 frames over 2 seconds, time
            // 2.5 gives frame position 0.5 when looping and 2 otherwise.
            double t = clip.Loop == 1 ? input.ClipTime % duration : Math.Min(input.ClipTime, duration);
            double f = t / duration * (clip.Frames - 1);
            // A zero duration ends up here as NaN, from the remainder or from 0 / 0.
            if (!double.IsFinite(f))
            {
                return;
            }
            double floor = Math.Floor(f);
            if (floor < 0d || floor >= clip.Frames)
            {
                return;
            }
            int h = (int)floor;
            // On the last frame both samples are the same one, which keeps the read inside the
            // clip's range.
            int next = Math.Min(h + 1, clip.Frames - 1);
            float u = (float)(f - h);
            var from = channels.Slice(clip.Offset + h * HumanChannels, HumanChannels);
            var to = channels.Slice(clip.Offset + next * HumanChannels, HumanChannels);
            for (int c = 0; c < HumanChannels; c++)
            {
                // Skips the four rotation components (3 here, 1 by the loop), which are summed
                // separately because their signs need aligning first.
                if (c == CanonicalPoseRig.BodyRotationChannel)
                {
                    c += 3;
                    continue;
                }
                frame[c] += (from[c] + (to[c] - from[c]) * u) * w;
            }
            var q = Nlerp(Rotation(from), Rotation(to), u);
            // q and -q are the same rotation, so later ones are flipped towards the first;
            // otherwise equal rotations could cancel in the sum.
            if (!haveReference)
            {
                reference = q;
                haveReference = true;
            }
            else if (Vector4.Dot(q, reference) < 0f)
            {
                q = -q;
            }
            rotationSum += q * w;
            weightSum += w;
        }
        // A sum of 0 means no influence had weight: the frame stays cleared and the slot passes
        // with motion weight 0.
        if (weightSum != 0f)
        {
            if (!float.IsFinite(weightSum) || weightSum > MaximumWeightSum)
            {
                return;
            }
            for (int c = 0; c < HumanChannels; c++)
            {
                if (c == CanonicalPoseRig.BodyRotationChannel)
                {
                    c += 3;
                    continue;
                }
                // Dividing keeps the proportions and leaves overall strength to the motion weight:
                // weights 0.3 and 0.1 mix 3:1 here, and the layer later counts for 0.4.
                float v = frame[c] / weightSum;
                if (!float.IsFinite(v))
                {
                    return;
                }
                frame[c] = v;
            }
            float lengthSquared = rotationSum.LengthSquared();
            // Rotations that nearly cancel leave no usable direction to normalise.
            if (!float.IsFinite(lengthSquared) || !(lengthSquared > MinimumRotationLengthSquared))
            {
                return;
            }
            var unit = rotationSum / MathF.Sqrt(lengthSquared);
            int r = CanonicalPoseRig.BodyRotationChannel;
            frame[r] = unit.X;
            frame[r + 1] = unit.Y;
            frame[r + 2] = unit.Z;
            frame[r + 3] = unit.W;
            motion[p] = Math.Min(weightSum, 1f);
        }
        flags[p] = 1;
    }

    private static Vector4 Rotation(ReadOnlySpan<float> frame)
    {
        int r = CanonicalPoseRig.BodyRotationChannel;
        return new Vector4(frame[r], frame[r + 1], frame[r + 2], frame[r + 3]);
    }

    /// <summary>Normalised linear mix of two rotations on the shorter arc; a zero-length mix stays as it is.</summary>
    private static Vector4 Nlerp(Vector4 a, Vector4 b, float t)
    {
        if (Vector4.Dot(a, b) < 0f)
        {
            b = -b;
        }
        var mixed = a + (b - a) * t;
        float length = mixed.Length();
        return length > 0f && float.IsFinite(length) ? mixed / length : mixed;
    }

    // The calling thread, due actors and their layers in order, so the call count and the first error are fixed.
    private void Retarget()
    {
        var flags = sampled!;
        var motion = motionWeights!;
        var weights = layerWeights!;
        var due = dueActors!;
        for (int i = 0; i < dueCount; i++)
        {
            for (int l = 0; l < layers; l++)
            {
                int p = due[i] * layers + l;
                if (flags[p] != 1)
                {
                    throw new InvalidOperationException(InvalidInput);
                }
                if (motion[p] == 0f || weights[p] == 0f)
                {
                    continue;
                }
                var frame = humanChannels.AsSpan(p * HumanChannels, HumanChannels);
                var muscles = muscleRecords![p]!;
                frame.Slice(CanonicalPoseRig.FirstMuscleChannel, MuscleCount).CopyTo(muscles);
                var handler = handlers![p]!;
                // The fixed indices 3 to 6 match what SampleLayer wrote only while
                // BodyRotationChannel is 3.
                handler.SetHumanPose(new Vector3(frame[0], frame[1], frame[2]),
                    new Quaternion(frame[3], frame[4], frame[5], frame[6]), muscles);
                var view = View(p);
                // A channel the handler leaves unwritten stays NaN and fails the finite checks in
                // ComposeActor, instead of passing off an earlier pass's value as new.
                view.Fill(float.NaN);
                handler.GetLocalPoses(view);
                NativeRetargetCalls++;
            }
        }
    }

    // Runs on the workers: each item writes only its own actors' poses and stamps.
    private void ComposeChunk(int chunk)
    {
        if (chunk == 0)
        {
            runMarker![1] = 1;
        }
        int end = Math.Min(dueCount, (chunk + 1) * ItemsPerChunk);
        for (int i = chunk * ItemsPerChunk; i < end; i++)
        {
            ComposeActor(dueActors![i]);
        }
    }

    /// <summary>
    /// The stamp is cleared first and written last, so an actor abandoned halfway keeps 0, which no
    /// running pass has as its epoch, and SampleAndCompose rejects the pass.
    /// </summary>
    private void ComposeActor(int a)
    {
        var stamps = composed!;
        stamps[a] = 0;
        var poses = output.AsSpan(a * Bones, Bones);
        // Restarting from the baseline keeps passes from accumulating, and supplies the scale and
        // the channels no layer writes.
        baseline.AsSpan().CopyTo(poses);
        var channels = publicationChannels!;
        var mask = masks!;
        for (int l = 0; l < layers; l++)
        {
            int p = a * layers + l;
            float g = layerWeights![p] * motionWeights![p];
            // Retarget skipped these slots, so their view does not hold this pass's result and
            // must not be read.
            if (g == 0f)
            {
                continue;
            }
            var view = View(p);
            for (int b = 0; b < Bones; b++)
            {
                // Layer weight 0.5, motion weight 0.4 and mask 0.5 give 0.1: the bone moves a
                // tenth of the way from the earlier layers' result to this layer's pose.
                float h = g * mask[l * Bones + b];
                var set = channels[b];
                // Skipped channels are not checked either, so an undefined value fails the actor
                // only where it would be used.
                if (h == 0f || set == LocalPoseChannels.None)
                {
                    continue;
                }
                ref var pose = ref poses[b];
                int at = b * Stride;
                if ((set & LocalPoseChannels.Position) != 0)
                {
                    var target = new Vector3(view[at], view[at + 1], view[at + 2]);
                    if (!Finite(target))
                    {
                        return;
                    }
                    pose.Position += (target - pose.Position) * h;
                }
                if ((set & LocalPoseChannels.Rotation) != 0)
                {
                    var target = new Quaternion(view[at + 3], view[at + 4], view[at + 5], view[at + 6]);
                    float lengthSquared = target.LengthSquared();
                    if (!Finite(target) || !(lengthSquared > MinimumRotationLengthSquared))
                    {
                        return;
                    }
                    target = Scale(target, 1f / MathF.Sqrt(lengthSquared));
                    var current = pose.Rotation;
                    // Flipping the target to the current rotation's side makes the mix take the
                    // shorter arc.
                    if (Quaternion.Dot(target, current) < 0f)
                    {
                        target = Scale(target, -1f);
                    }
                    var mixed = new Quaternion(
                        current.X + (target.X - current.X) * h, current.Y + (target.Y - current.Y) * h,
                        current.Z + (target.Z - current.Z) * h, current.W + (target.W - current.W) * h);
                    float mixedSquared = mixed.LengthSquared();
                    // Finite components can still overflow when squared, hence the separate test
                    // of the length.
                    if (!Finite(mixed) || !float.IsFinite(mixedSquared) || !(mixedSquared > MinimumRotationLengthSquared))
                    {
                        return;
                    }
                    pose.Rotation = Scale(mixed, 1f / MathF.Sqrt(mixedSquared));
                }
            }
        }
        stamps[a] = compositionEpoch;
    }

    private static Quaternion Scale(Quaternion q, float s) => new(q.X * s, q.Y * s, q.Z * s, q.W * s);

    /// <summary>
    /// Uses the layout ComposeActor reads, position then rotation; the constructor fills each
    /// slot's view with the baseline through it.
    /// </summary>
    private static void WriteBone(Span<float> view, int bone, Vector3 position, Quaternion rotation)
    {
        int at = bone * Stride;
        view[at] = position.X;
        view[at + 1] = position.Y;
        view[at + 2] = position.Z;
        view[at + 3] = rotation.X;
        view[at + 4] = rotation.Y;
        view[at + 5] = rotation.Z;
        view[at + 6] = rotation.W;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
