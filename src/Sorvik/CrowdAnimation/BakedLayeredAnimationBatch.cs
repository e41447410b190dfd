using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Samples, for up to <see cref="Capacity"/> actors at once, the lower- and upper-body blend groups a family
/// controller projects, mixes them through a per-bone upper-body mask and leaves one local pose per bone and actor
/// for the bone publisher. States are checked and normalised as they are set, so sampling raises nothing. Every
/// buffer is allocated once at construction for the whole capacity and all clips; <see cref="SetPlayback"/> and
/// <see cref="SampleCurrentPose"/> allocate nothing. Main thread only; sampling runs on the shared worker pool and
/// is complete when the call returns.
/// </summary>
public partial class BakedLayeredAnimationBatch : IDisposable
{
    private const string InvalidFlagOrTransition = "Invalid active flag or transition fraction.";
    private const string InvalidGroupCount = "A group contains zero to five influences.";
    private const string InvalidInfluence = "Invalid clip influence.";
    private const string NonPositiveWeightSum = "A configured group needs a positive weight sum.";
    private const string MissingTransitionGroups = "Transitions require configured source and destination groups.";

    private BakedClipRange[] clips;
    private SampledLocalPose[] samples;
    private SampledLocalPose[] poses;
    private BakedLayeredPlaybackState[] states;
    private float[] upperLayerMask;

    /// <summary>
    /// A batch of <paramref name="capacity"/> actors over <paramref name="asset"/>. <paramref name="upperMask"/> has
    /// one weight per bone in [0, 1]: how much the upper-body layer replaces the lower-body result there. Every
    /// actor starts inactive and posed in the bind pose.
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1.</exception>
    /// <exception cref="ArgumentException">The asset fails <see cref="BakedAnimationBatch.Validate"/> or the mask is
    /// missing, of another length or outside [0, 1].</exception>
    /// <exception cref="OverflowException">The buffers do not fit an index.</exception>
    public BakedLayeredAnimationBatch(BakedAnimationAsset asset, int capacity, float[]? upperMask)
    {
        BakedAnimationBatch.Validate(asset, capacity);
        int bones = asset.BonePaths!.Length;
        if (upperMask is null || upperMask.Length != bones)
        {
            throw new ArgumentException("Explicit upper mask must cover the complete rig.");
        }
        foreach (float m in upperMask)
        {
            // Written so that NaN fails too.
            if (!(m >= 0f && m <= 1f))
            {
                throw new ArgumentException("Upper mask weights must be finite and in [0,1].");
            }
        }
        int sampleCount = BakedClipTable.SampleCount(asset);
        int poseCount = checked(capacity * bones);
        SourceAsset = asset;
        BoneCount = bones;
        Capacity = capacity;
        clips = [];
        samples = [];
        poses = [];
        states = [];
        upperLayerMask = [];
        try
        {
            clips = new BakedClipRange[asset.Clips!.Length];
            samples = new SampledLocalPose[sampleCount];
            poses = new SampledLocalPose[poseCount];
            states = new BakedLayeredPlaybackState[capacity];
            upperLayerMask = (float[])upperMask.Clone();
            BakedClipTable.Fill(asset, clips, samples);
            var bind = asset.BindPose!;
            for (int b = 0; b < bones; b++)
            {
                poses[b] = BakedClipTable.ToSampled(bind[b]);
            }
            for (int a = 1; a < capacity; a++)
            {
                Array.Copy(poses, 0, poses, a * bones, bones);
            }
        }
        catch
        {
            Release();
            throw;
        }
        sampleChunk = SampleChunk;
    }

    /// <summary>Bones of the asset's rig; answers after <see cref="Dispose"/> too.</summary>
    public int BoneCount { get; }

    /// <summary>Actor slots; answers after <see cref="Dispose"/> too.</summary>
    public int Capacity { get; }

    /// <summary>The asset the samples were taken from; answers after <see cref="Dispose"/> too.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>True while the state buffer exists, that is until <see cref="Dispose"/>.</summary>
    public bool IsCreated => states.Length != 0;

    /// <summary>By actor × <see cref="BoneCount"/> + bone: each actor's completed local pose.</summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    internal ReadOnlySpan<SampledLocalPose> CompletedPoses
    {
        get
        {
            ThrowIfDisposed();
            return poses;
        }
    }

    /// <summary>The state stored for <paramref name="actor"/>, its weights normalised.</summary>
    internal BakedLayeredPlaybackState StoredState(int actor)
    {
        ThrowIfDisposed();
        CheckActor(actor);
        return states[actor];
    }

    /// <summary>
    /// Checks <paramref name="state"/>, normalises the weights of each configured group to sum 1 (in double
    /// precision) and stores it for <paramref name="actor"/>. The all-zero state is the inactive one: the actor is
    /// skipped by sampling and keeps its last pose. On any error nothing is stored and the actor keeps its state.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The actor is outside [0, <see cref="Capacity"/>).</exception>
    /// <exception cref="ArgumentException">The state is malformed.</exception>
    public void SetPlayback(int actor, in BakedLayeredPlaybackState state)
    {
        ThrowIfDisposed();
        CheckActor(actor);
        if (state.Active > 1 || !IsFraction(state.LowerTransition) || !IsFraction(state.UpperTransition))
        {
            throw new ArgumentException(InvalidFlagOrTransition, nameof(state));
        }
        var normalised = state;
        Normalise(ref normalised.LowerCurrent);
        Normalise(ref normalised.LowerNext);
        Normalise(ref normalised.UpperCurrent);
        Normalise(ref normalised.UpperNext);
        bool lowerCurrent = normalised.LowerCurrent.Count > 0;
        bool lowerNext = normalised.LowerNext.Count > 0;
        bool upperCurrent = normalised.UpperCurrent.Count > 0;
        bool upperNext = normalised.UpperNext.Count > 0;
        if ((normalised.Active == 1 && !lowerCurrent) || (lowerNext && !lowerCurrent)
            || (normalised.LowerTransition != 0f && !lowerNext) || (upperNext && !upperCurrent)
            || (normalised.UpperTransition != 0f && !upperNext))
        {
            throw new ArgumentException(MissingTransitionGroups, nameof(state));
        }
        states[actor] = normalised;
    }

    /// <summary>
    /// Samples every active actor from its stored state into the completed poses: per bone the lower group (blended
    /// towards its next group by the lower transition), then, where the bone's mask is above 0 and an upper group
    /// plays, the upper result blended over it by the mask. Inactive actors keep their poses. Runs on the shared
    /// worker pool, 16 actors a work item, under the "Sorvik.CrowdAnimation.SampleLayered" profiler marker.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    public void SampleCurrentPose()
    {
        ThrowIfDisposed();
        using (sampleMarker.Auto())
        {
            CrowdWorkers.Pool.Run((Capacity + ActorsPerChunk - 1) / ActorsPerChunk, sampleChunk, "layered pose sampling");
        }
    }

    /// <summary>Releases every buffer; later calls do nothing.</summary>
    public virtual void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        clips = [];
        samples = [];
        poses = [];
        states = [];
        upperLayerMask = [];
    }

    private void Normalise(ref BakedMotionGroup group)
    {
        int count = group.Count;
        if (count < 0 || count > BakedMotionGroup.Capacity)
        {
            throw new ArgumentException(InvalidGroupCount);
        }
        if (count == 0)
        {
            return;
        }
        double sum = 0.0;
        for (int i = 0; i < count; i++)
        {
            var influence = group.Get(i);
            if (influence.Clip < 0 || influence.Clip >= clips.Length || !double.IsFinite(influence.Time) || influence.Time < 0.0
                || !float.IsFinite(influence.Speed) || influence.Speed < 0f || !float.IsFinite(influence.Weight) || influence.Weight < 0f)
            {
                throw new ArgumentException(InvalidInfluence);
            }
            sum += influence.Weight;
        }
        if (!(sum > 0.0))
        {
            throw new ArgumentException(NonPositiveWeightSum);
        }
        for (int i = 0; i < count; i++)
        {
            var influence = group.Get(i);
            influence.Weight = (float)(influence.Weight / sum);
            group.Set(i, influence);
        }
    }

    private static bool IsFraction(float value) => value >= 0f && value <= 1f;

    private void CheckActor(int actor)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(actor);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(actor, Capacity);
    }

    private void ThrowIfDisposed()
    {
        if (states.Length == 0)
        {
            throw new ObjectDisposedException(nameof(BakedLayeredAnimationBatch));
        }
    }
}
