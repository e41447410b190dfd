using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The structural check every consumer of a <see cref="BakedAnimationAsset"/> runs first, and a single-layer
/// sampler over such an asset: per actor a primary clip with an optional secondary clip blended over it through a
/// per-bone mask. The sampler's states and mask are written directly through <see cref="States"/> and
/// <see cref="BlendMask"/> and are not checked: times and speeds must be finite and non-negative and clips in
/// range. Buffers are allocated once at construction; <see cref="Advance"/> allocates nothing. Main thread only.
/// </summary>
public sealed class BakedAnimationBatch : IDisposable
{
    /// <summary>Actors one work item of <see cref="Advance"/> samples.</summary>
    private const int ActorsPerChunk = 16;

    /// <summary>Squared rotation lengths below this leave no direction to normalise.</summary>
    private const float MinimumRotationLengthSquared = 1e-12f;

    private BakedClipRange[] clips;
    private SampledLocalPose[] samples;
    private SampledLocalPose[] poses;
    private BakedPlaybackState[] states;
    private float[] blendMask;
    private readonly Action<int> advanceChunk;
    private float step;

    /// <summary>
    /// Checks <paramref name="asset"/> for use by batches of <paramref name="capacity"/> actors and raises the first
    /// fault found: the rig lists complete and of one length, at least one clip, bone paths present and unique
    /// (ordinal) with every parent before its child, every clip of finite positive length with at least two frames
    /// and exactly bone count × frames poses, every pose finite with a usable rotation. Floats are compared
    /// exactly; nothing is repaired.
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1.</exception>
    /// <exception cref="ArgumentException">The asset is malformed.</exception>
    /// <exception cref="OverflowException">A clip's pose count, or the capacity's, does not fit a buffer index.</exception>
    public static void Validate(BakedAnimationAsset? asset, int capacity)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        var paths = asset.BonePaths;
        var parents = asset.ParentIndices;
        var bind = asset.BindPose;
        if (paths is null || paths.Length == 0 || parents is null || parents.Length != paths.Length
            || bind is null || bind.Length != paths.Length)
        {
            throw new ArgumentException("Incomplete baked rig.", nameof(asset));
        }
        var clipList = asset.Clips;
        if (clipList is null || clipList.Length == 0)
        {
            throw new ArgumentException("Incomplete baked rig.", nameof(asset));
        }
        int bones = paths.Length;
        var seen = new HashSet<string>(bones, StringComparer.Ordinal);
        for (int i = 0; i < bones; i++)
        {
            if (paths[i] is not { } path || !seen.Add(path) || parents[i] < -1 || parents[i] >= i)
            {
                throw new ArgumentException("Rig paths must be unique and parents precede children.", nameof(asset));
            }
            CheckPose(bind[i]);
        }
        foreach (var clip in clipList)
        {
            if (clip is null || !float.IsFinite(clip.Duration) || clip.Duration <= 0f || clip.FrameCount < 2 || clip.Poses is null
                || clip.Poses.Length != checked(bones * clip.FrameCount))
            {
                throw new ArgumentException("Invalid baked clip range.", nameof(asset));
            }
            foreach (var pose in clip.Poses)
            {
                CheckPose(pose);
            }
        }
        _ = checked(bones * capacity);
    }

    private static void CheckPose(in BakedLocalPose pose)
    {
        var q = pose.Rotation;
        float lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (!float.IsFinite(pose.Position.X) || !float.IsFinite(pose.Position.Y) || !float.IsFinite(pose.Position.Z)
            || !float.IsFinite(pose.Scale.X) || !float.IsFinite(pose.Scale.Y) || !float.IsFinite(pose.Scale.Z)
            || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)
            || !float.IsFinite(lengthSquared) || lengthSquared < MinimumRotationLengthSquared)
        {
            throw new ArgumentException("Baked poses must contain finite transforms and valid rotations.");
        }
    }

    /// <summary>
    /// A sampler for <paramref name="capacity"/> actors over <paramref name="asset"/>, which must pass
    /// <see cref="Validate"/>. Every actor starts inactive (clip 0, no secondary clip) and posed in the bind pose;
    /// the blend mask starts at 1 on every bone.
    /// </summary>
    public BakedAnimationBatch(BakedAnimationAsset asset, int capacity)
    {
        Validate(asset, capacity);
        int bones = asset.BonePaths!.Length;
        int sampleCount = BakedClipTable.SampleCount(asset);
        int poseCount = checked(capacity * bones);
        SourceAsset = asset;
        BoneCount = bones;
        Capacity = capacity;
        clips = new BakedClipRange[asset.Clips!.Length];
        samples = new SampledLocalPose[sampleCount];
        BakedClipTable.Fill(asset, clips, samples);
        poses = new SampledLocalPose[poseCount];
        var bind = asset.BindPose!;
        for (int b = 0; b < bones; b++)
        {
            poses[b] = BakedClipTable.ToSampled(bind[b]);
        }
        for (int a = 1; a < capacity; a++)
        {
            Array.Copy(poses, 0, poses, a * bones, bones);
        }
        states = new BakedPlaybackState[capacity];
        for (int a = 0; a < capacity; a++)
        {
            states[a].SecondaryClip = -1;
        }
        blendMask = new float[bones];
        Array.Fill(blendMask, 1f);
        advanceChunk = AdvanceChunk;
    }

    /// <summary>Bones of the asset's rig.</summary>
    public int BoneCount { get; }

    /// <summary>Actor slots.</summary>
    public int Capacity { get; }

    /// <summary>The asset the samples were taken from.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsCreated => states.Length != 0;

    /// <summary>By actor: the playback state, advanced in place by <see cref="Advance"/>.</summary>
    public Span<BakedPlaybackState> States => Live(states);

    /// <summary>By bone: how much of the secondary clip's blend reaches it (the secondary weight is Blend × this).</summary>
    public Span<float> BlendMask => Live(blendMask);

    /// <summary>By actor × <see cref="BoneCount"/> + bone: the last sampled local pose.</summary>
    public ReadOnlySpan<SampledLocalPose> Poses => Live(poses);

    /// <summary>
    /// Advances every active actor's clip times by speed × <paramref name="seconds"/> (the secondary only when it is
    /// set), stores them back and samples each bone: the primary clip, with the secondary blended in where its
    /// masked weight is above 0. Inactive actors keep their poses. Runs on the shared worker pool, 16 actors a work
    /// item, and returns when all are done.
    /// </summary>
    public void Advance(float seconds)
    {
        ThrowIfDisposed();
        step = seconds;
        WorkerPool.Shared.Run((Capacity + ActorsPerChunk - 1) / ActorsPerChunk, advanceChunk, "baked pose sampling");
    }

    /// <summary>Releases the buffers; later calls do nothing.</summary>
    public void Dispose()
    {
        clips = [];
        samples = [];
        poses = [];
        states = [];
        blendMask = [];
    }

    private void AdvanceChunk(int chunk)
    {
        int end = Math.Min(Capacity, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            AdvanceActor(a);
        }
    }

    private void AdvanceActor(int actor)
    {
        ref var state = ref states[actor];
        if (state.Active == 0)
        {
            return;
        }
        state.Time += state.Speed * step;
        bool secondary = state.SecondaryClip >= 0;
        if (secondary)
        {
            state.SecondaryTime += state.SecondarySpeed * step;
        }
        int bones = BoneCount;
        int first = actor * bones;
        ref readonly var primary = ref clips[state.Clip];
        for (int b = 0; b < bones; b++)
        {
            var pose = BakedClipTable.Sample(samples, primary, bones, b, state.Time);
            float weight = state.Blend * blendMask[b];
            if (weight > 0f && secondary)
            {
                var other = BakedClipTable.Sample(samples, clips[state.SecondaryClip], bones, b, state.SecondaryTime);
                pose = SampledLocalPose.Blend(pose, other, weight);
            }
            poses[first + b] = pose;
        }
    }

    private T[] Live<T>(T[] buffer)
    {
        ThrowIfDisposed();
        return buffer;
    }

    private void ThrowIfDisposed()
    {
        if (states.Length == 0)
        {
            throw new ObjectDisposedException(nameof(BakedAnimationBatch));
        }
    }
}
