using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

// SKELETON: publisher helper.
/// <summary>
/// Writes sampled local poses to the bone transforms of many actor rigs, all or nothing per actor.
/// </summary>
public class BakedTransformPublisher : IDisposable
{
    public BakedTransformPublisher(BakedAnimationAsset? sourceAsset, int actorCapacity) => throw new NotImplementedException();

    public int Capacity => throw new NotImplementedException();

    public int BoneCount => throw new NotImplementedException();

    public BakedTransformHandle Bind(int slot, Transform? root, LocalPoseChannels[]? ownedChannels) => throw new NotImplementedException();

    public BakedTransformHandle Bind(int slot, Transform? root) => throw new NotImplementedException();

    public bool Retire(BakedTransformHandle handle) => throw new NotImplementedException();

    public void ProjectCurrentPose(BakedLayeredAnimationBatch? batch, bool[]? selectedActors) => throw new NotImplementedException();

    internal void ProjectSparseCurrentPose(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses,
        ReadOnlySpan<byte> requiredValid, ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations,
        bool[]? selectedActors, ICrowdPoseJob? dependency) => throw new NotImplementedException();

    public virtual void Dispose() => throw new NotImplementedException();
}
