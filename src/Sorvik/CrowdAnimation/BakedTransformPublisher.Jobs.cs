using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

public partial class BakedTransformPublisher
{
    /// <summary>Slots one work item of the actor check decides.</summary>
    private const int ActorsPerChunk = 16;

    /// <summary>A rotation with a smaller squared length has no usable direction.</summary>
    private const float MinimumRotationLengthSquared = 1e-12f;

    // Made once at construction: a publication allocates no job or delegate. The pose pointers are set only for
    // the length of one publication, while the caller's buffer is pinned.
    private readonly DenseBoneCheck denseCheck;
    private readonly SparseBoneCheck sparseCheck;
    private readonly DenseWrite denseWrite;
    private readonly SparseWrite sparseWrite;
    private readonly Action<int> actorCheckChunk;

    /// <summary>Below this many work items the actor check runs on the calling thread.</summary>
    private const int PooledActorCheckChunks = 64;

    // PERF: a cohort of a few dozen actors is decided in well under a microsecond; handing its few work items to
    // the pool would cost more in waking and joining workers than the scan itself. The work items and what they
    // write are the same either way.
    private void RunActorCheck(WorkerPool pool)
    {
        int chunks = (Capacity + ActorsPerChunk - 1) / ActorsPerChunk;
        if (chunks < PooledActorCheckChunks)
        {
            for (int c = 0; c < chunks; c++)
            {
                CheckActors(c);
            }
            return;
        }
        pool.Run(chunks, actorCheckChunk, "publisher actor check");
    }

    // An actor is valid when it was requested and none of its bones was marked by the bone check.
    private void CheckActors(int chunk)
    {
        int end = Math.Min(Capacity, (chunk + 1) * ActorsPerChunk);
        for (int s = chunk * ActorsPerChunk; s < end; s++)
        {
            validActors[s] = requested[s] == 1 && !invalidBones.AsSpan(s * BoneCount, BoneCount).ContainsAnyExcept((byte)0)
                ? (byte)1
                : (byte)0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsUsable(in SampledLocalPose pose)
    {
        var q = pose.Rotation;
        float lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        return float.IsFinite(pose.Position.X) && float.IsFinite(pose.Position.Y) && float.IsFinite(pose.Position.Z)
            && float.IsFinite(pose.Scale.X) && float.IsFinite(pose.Scale.Y) && float.IsFinite(pose.Scale.Z)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && float.IsFinite(lengthSquared) && lengthSquared >= MinimumRotationLengthSquared;
    }

    // The writes of a publication run whole on one worker, as one work item of a pass spread over cohorts: the
    // same writes as the write jobs make, on the calling thread in list order. What they tell the transforms'
    // consumers goes to the move log the calling thread records into, which the pass replays on the main thread.
    // A unit's bones lie below its own root, which no other cohort writes.
    private unsafe void WriteDenseInline(SampledLocalPose* poses)
    {
        for (int index = 0; index < transforms.Count; index++)
        {
            int pose = poseIndices[index];
            var channel = channels[pose];
            if (channel == LocalPoseChannels.None || validActors[pose / BoneCount] != 1)
            {
                continue;
            }
            var transform = transforms[index];
            ref readonly var sampled = ref poses[pose];
            bool position = (channel & LocalPoseChannels.Position) != 0;
            bool rotation = (channel & LocalPoseChannels.Rotation) != 0;
            if (position && rotation)
            {
                transform.SetLocalPositionAndRotation(sampled.Position, sampled.Rotation);
            }
            else if (position)
            {
                transform.LocalPosition = sampled.Position;
            }
            else if (rotation)
            {
                transform.LocalRotation = sampled.Rotation;
            }
            if ((channel & LocalPoseChannels.Scale) != 0)
            {
                transform.LocalScale = sampled.Scale;
            }
        }
    }

    private unsafe void WriteSparseInline(SampledLocalPose* poses)
    {
        int bones = BoneCount;
        for (int index = 0; index < transforms.Count; index++)
        {
            int pose = poseIndices[index];
            int slot = pose / bones;
            if (validActors[slot] != 1)
            {
                continue;
            }
            int ordinal = sparsePoseByBone![pose - slot * bones];
            if (ordinal >= 0)
            {
                ref readonly var sampled = ref poses[slot * SparseOwnedCount + ordinal];
                transforms[index].SetLocalPositionAndRotation(sampled.Position, sampled.Rotation);
            }
        }
    }

    /// <summary>Marks each bone of a requested actor that is destroyed or whose completed pose is unusable.</summary>
    private sealed unsafe class DenseBoneCheck(BakedTransformPublisher owner) : TransformReadJob
    {
        public SampledLocalPose* Poses;

        protected override void Execute(int index, TransformReader transform)
        {
            int pose = owner.poseIndices[index];
            int slot = pose / owner.BoneCount;
            owner.invalidBones[pose] = owner.requested[slot] == 1 && (!transform.Exists || !IsUsable(Poses[pose]))
                ? (byte)1
                : (byte)0;
        }
    }

    /// <summary>
    /// Marks each bone of a requested actor that is destroyed, of an actor without a complete extracted pose, or
    /// owned with an unusable sparse pose.
    /// </summary>
    private sealed unsafe class SparseBoneCheck(BakedTransformPublisher owner) : TransformReadJob
    {
        public SampledLocalPose* Poses;
        public byte* Required;

        protected override void Execute(int index, TransformReader transform)
        {
            int pose = owner.poseIndices[index];
            int bones = owner.BoneCount;
            int slot = pose / bones;
            if (owner.requested[slot] != 1)
            {
                owner.invalidBones[pose] = 0;
                return;
            }
            int ordinal = owner.sparsePoseByBone![pose - slot * bones];
            bool ok = Required[slot] == 1 && transform.Exists
                && (ordinal < 0 || IsUsable(Poses[slot * SparseOwnedCount + ordinal]));
            owner.invalidBones[pose] = ok ? (byte)0 : (byte)1;
        }
    }

    /// <summary>Writes each bone of a valid actor through its bound channels from the completed poses.</summary>
    private sealed unsafe class DenseWrite(BakedTransformPublisher owner) : TransformWriteJob
    {
        public SampledLocalPose* Poses;

        protected override void Execute(int index, TransformWriter transform)
        {
            int pose = owner.poseIndices[index];
            var channel = owner.channels[pose];
            if (channel == LocalPoseChannels.None || owner.validActors[pose / owner.BoneCount] != 1)
            {
                return;
            }
            ref readonly var sampled = ref Poses[pose];
            // PERF: flag tests by mask, not Enum.HasFlag.
            bool position = (channel & LocalPoseChannels.Position) != 0;
            bool rotation = (channel & LocalPoseChannels.Rotation) != 0;
            if (position && rotation)
            {
                transform.SetLocalPositionAndRotation(sampled.Position, sampled.Rotation);
            }
            else if (position)
            {
                transform.LocalPosition = sampled.Position;
            }
            else if (rotation)
            {
                transform.LocalRotation = sampled.Rotation;
            }
            if ((channel & LocalPoseChannels.Scale) != 0)
            {
                transform.LocalScale = sampled.Scale;
            }
        }
    }

    /// <summary>Writes position and rotation of each owned bone of a valid actor from its sparse pose.</summary>
    private sealed unsafe class SparseWrite(BakedTransformPublisher owner) : TransformWriteJob
    {
        public SampledLocalPose* Poses;

        protected override void Execute(int index, TransformWriter transform)
        {
            int pose = owner.poseIndices[index];
            int bones = owner.BoneCount;
            int slot = pose / bones;
            if (owner.validActors[slot] != 1)
            {
                return;
            }
            int ordinal = owner.sparsePoseByBone![pose - slot * bones];
            if (ordinal >= 0)
            {
                ref readonly var sampled = ref Poses[slot * SparseOwnedCount + ordinal];
                transform.SetLocalPositionAndRotation(sampled.Position, sampled.Rotation);
            }
        }
    }
}
