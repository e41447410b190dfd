using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// Turns up to four layers of weighted clip influences per actor into one composed local pose per actor on the
/// canonical rig. A pass samples every due actor's layers from the runtime table's humanoid channels in a worker
/// job, retargets each contributing layer to the 58 bones with that layer's own handler on the calling thread,
/// then blends the layers over the bank's authored baseline, each through its bone mask and over the result of
/// the layers before it, in a second worker job. Every composition is stamped with the pass's epoch, so only
/// actors of the latest complete pass can be published. Every buffer, handler and pose record is allocated at
/// construction; a pass allocates nothing. Main thread only.
/// </summary>
public sealed partial class AutomatedGraphPoseBatchPrototype : IDisposable
{
    /// <summary>Most layers a batch composes.</summary>
    public const int MaximumLayers = 4;

    /// <summary>Most influences one layer of one actor takes.</summary>
    public const int MaximumInfluencesPerLayer = 64;

    private const int Bones = CanonicalPoseRig.BoneCount;
    private const int HumanChannels = CanonicalPoseRig.HumanChannels;
    private const int MuscleCount = CanonicalPoseRig.MuscleCount;
    private const int Stride = CanonicalPoseRig.RetargetedBoneStride;
    private const int RetargetedChannels = CanonicalPoseRig.RetargetedChannels;
    private const int ItemsPerChunk = 16;
    private const float MaximumWeightSum = 1.001f;
    private const float MinimumRotationLengthSquared = 1e-12f;

    private const string Name = nameof(AutomatedGraphPoseBatchPrototype);
    private const string EvaluatingText = "Graph batch is evaluating.";
    private const string InvalidInfluence = "Invalid precomputed graph influence.";
    private const string InvalidInput = "Invalid exact-stream graph pose input.";
    private const string UndefinedChannel = "Retarget left an owned graph pose channel undefined.";
    private const string SamplingNotRun = "Graph pose sampling did not run in the optimised job build.";
    private const string CompositionNotRun = "Graph pose composition did not run in the optimised job build.";

    private readonly AutomatedHumanPoseClipRuntimeTable runtimeTable;
    private bool ownsRuntimeTable;
    private readonly AutomatedHumanPoseClipBank sourceBank;
    private readonly int actors;
    private readonly int layers;
    private readonly int maximumInfluences;
    private readonly int clipCount;
    private readonly ReadOnlyMemory<float> tableChannels;
    private readonly ReadOnlyMemory<AutomatedHumanPoseRuntimeClipRange> tableClips;

    private int compositionEpoch;
    private bool evaluating;
    private bool disposeStarted;
    private bool disposed;
    private int dueCount;

    private float[]? masks;
    private SampledLocalPose[]? baseline;
    private LocalPoseChannels[]? publicationChannels;
    private float[]? layerWeights;
    private byte[]? influenceCounts;
    private AutomatedBatchClipInfluence[]? influences;
    private int[]? dueActors;
    private float[]? humanChannels;
    private float[]? motionWeights;
    private byte[]? sampled;
    private float[]? retargetedChannels;
    private SampledLocalPose[]? output;
    private int[]? composed;
    private byte[]? runMarker;
    private IHumanPoseRetargeter?[]? handlers;
    private float[]?[]? muscleRecords;

    private readonly Action<int> sampleChunk;
    private readonly Action<int> composeChunk;

    /// <summary>
    /// A batch of <paramref name="actorCapacity"/> actors composing one layer per entry of
    /// <paramref name="layerMasks"/> (58 bone weights each, or absent for full weight on every bone), each layer
    /// taking up to <paramref name="maxInfluencesPerLayer"/> influences. The table stays the caller's.
    /// </summary>
    /// <exception cref="ArgumentNullException">No table.</exception>
    /// <exception cref="ObjectDisposedException">The table is disposed.</exception>
    /// <exception cref="ArgumentException">The rig is not a valid humanoid description, or a mask is wrong.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity or the influence count is out of range.</exception>
    /// <exception cref="InvalidOperationException">The bank's baseline or publication channels are unusable.</exception>
    /// <exception cref="OverflowException">A buffer size does not fit an index.</exception>
    public AutomatedGraphPoseBatchPrototype(AutomatedHumanPoseClipRuntimeTable table, HumanoidRigDescription? rig,
        int actorCapacity, float[]?[]? layerMasks, int maxInfluencesPerLayer)
        : this(table, rig, actorCapacity, layerMasks, maxInfluencesPerLayer, false)
    {
    }

    /// <summary>As the public form; with <paramref name="ownsTable"/> the table is disposed with the batch.</summary>
    internal AutomatedGraphPoseBatchPrototype(AutomatedHumanPoseClipRuntimeTable table, HumanoidRigDescription? rig,
        int actorCapacity, float[]?[]? layerMasks, int maxInfluencesPerLayer, bool ownsTable)
        : this(table, rig, actorCapacity, layerMasks, maxInfluencesPerLayer, ownsTable, EngineHumanPoseRetargeter.Factory)
    {
    }

    /// <summary>A batch whose retarget handlers come from <paramref name="factory"/> instead of the engine.</summary>
    internal AutomatedGraphPoseBatchPrototype(AutomatedHumanPoseClipRuntimeTable table, HumanoidRigDescription? rig,
        int actorCapacity, float[]?[]? layerMasks, int maxInfluencesPerLayer, bool ownsTable,
        HumanPoseRetargeterFactory factory)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.ThrowIfDisposed();
        runtimeTable = table;
        ownsRuntimeTable = ownsTable;
        sourceBank = table.SourceBank;
        clipCount = table.ClipCount;
        tableChannels = table.Channels;
        tableClips = table.Clips;
        sampleChunk = SampleChunk;
        composeChunk = ComposeChunk;
        try
        {
            ArgumentNullException.ThrowIfNull(factory);
            if (rig is null || !rig.IsValid || !rig.IsHuman || HumanoidMuscles.Count != MuscleCount)
            {
                throw new ArgumentException("A valid canonical humanoid rig description is required.", nameof(rig));
            }
            ArgumentOutOfRangeException.ThrowIfLessThan(actorCapacity, 1);
            if (layerMasks is null || layerMasks.Length == 0 || layerMasks.Length > MaximumLayers)
            {
                throw new ArgumentException("The batch requires one through four layer masks.", nameof(layerMasks));
            }
            if (maxInfluencesPerLayer < 1 || maxInfluencesPerLayer > MaximumInfluencesPerLayer)
            {
                throw new ArgumentOutOfRangeException(nameof(maxInfluencesPerLayer));
            }
            actors = actorCapacity;
            layers = layerMasks.Length;
            maximumInfluences = maxInfluencesPerLayer;

            masks = new float[checked(layers * Bones)];
            for (int l = 0; l < layers; l++)
            {
                var mask = layerMasks[l];
                if (mask is null)
                {
                    masks.AsSpan(l * Bones, Bones).Fill(1f);
                    continue;
                }
                if (mask.Length != Bones)
                {
                    throw new ArgumentException("A layer mask has the wrong canonical bone count.", nameof(layerMasks));
                }
                for (int b = 0; b < Bones; b++)
                {
                    float w = mask[b];
                    if (!float.IsFinite(w) || w < 0f || w > 1f)
                    {
                        throw new ArgumentException("Layer masks must contain finite weights in [0,1].", nameof(layerMasks));
                    }
                    masks[l * Bones + b] = w;
                }
            }

            var authored = sourceBank.AuthoredBaseline;
            var channels = sourceBank.PublicationChannels;
            if (authored is null || authored.Length != Bones || channels is null || channels.Length != Bones)
            {
                throw new InvalidOperationException("Invalid authored baseline or publication channel.");
            }
            baseline = new SampledLocalPose[Bones];
            publicationChannels = new LocalPoseChannels[Bones];
            for (int b = 0; b < Bones; b++)
            {
                var pose = authored[b];
                if ((byte)channels[b] > (byte)LocalPoseChannels.All || !Finite(pose.Position) || !Finite(pose.Rotation) || !Finite(pose.Scale))
                {
                    throw new InvalidOperationException("Invalid authored baseline or publication channel.");
                }
                baseline[b] = new SampledLocalPose(pose.Position, pose.Rotation, pose.Scale);
                publicationChannels[b] = channels[b];
            }

            // Every size first, so an overflow raises before anything large is allocated.
            int slots = checked(actors * layers);
            int influenceCount = checked(slots * maximumInfluences);
            int humanFloats = checked(slots * HumanChannels);
            int retargetFloats = checked(slots * RetargetedChannels);
            int outputPoses = checked(actors * Bones);
            layerWeights = new float[slots];
            influenceCounts = new byte[slots];
            influences = new AutomatedBatchClipInfluence[influenceCount];
            dueActors = new int[actors];
            humanChannels = new float[humanFloats];
            motionWeights = new float[slots];
            sampled = new byte[slots];
            retargetedChannels = new float[retargetFloats];
            output = new SampledLocalPose[outputPoses];
            composed = new int[actors];
            runMarker = new byte[2];
            handlers = new IHumanPoseRetargeter?[slots];
            muscleRecords = new float[]?[slots];

            var paths = sourceBank.BonePaths;
            var jointPaths = new string[Bones];
            for (int b = 0; b < Bones; b++)
            {
                jointPaths[b] = paths is not null && b < paths.Length ? paths[b] ?? "" : "";
            }
            var positions = new Vector3[Bones];
            var rotations = new Quaternion[Bones];
            for (int b = 0; b < Bones; b++)
            {
                positions[b] = baseline[b].Position;
                rotations[b] = baseline[b].Rotation;
            }
            for (int p = 0; p < slots; p++)
            {
                var view = View(p);
                for (int b = 0; b < Bones; b++)
                {
                    WriteBone(view, b, positions[b], rotations[b]);
                }
                muscleRecords[p] = new float[MuscleCount];
                var handler = factory(rig, (string[])jointPaths.Clone());
                handlers[p] = handler;
                handler.SetInternalLocalPose(positions, rotations);
            }
        }
        catch (Exception error)
        {
            try
            {
                Dispose();
            }
            catch (Exception cleanup)
            {
                throw new AggregateException(error, cleanup);
            }
            throw;
        }
    }

    /// <summary>Humanoid retargets performed (one per due actor and contributing layer of a pass).</summary>
    public long NativeRetargetCalls { get; set; }

    /// <summary>Actor slots.</summary>
    public int ActorCapacity => actors;

    /// <summary>Layers composed per actor.</summary>
    public int LayerCount => layers;

    /// <summary>Influences one layer of one actor takes at most.</summary>
    public int MaximumInfluences => maximumInfluences;

    /// <summary>Epoch of the latest pass; 0 before the first.</summary>
    public int CompositionEpoch => compositionEpoch;

    /// <summary>True once a <see cref="Dispose"/> finished without error.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The range index of the clip with GUID <paramref name="guid"/> and local id <paramref name="localId"/>.</summary>
    /// <exception cref="ObjectDisposedException">The batch or its table is disposed.</exception>
    /// <exception cref="InvalidOperationException">A pass is running.</exception>
    /// <exception cref="KeyNotFoundException">The clip is not in the table.</exception>
    public int FindClipIndex(string guid, long localId)
    {
        CheckAvailable();
        return runtimeTable.FindClipIndex(guid, localId);
    }

    /// <summary>
    /// Sets <paramref name="layer"/> of <paramref name="actor"/> for the next pass: its weight (exactly 1 for layer
    /// 0) and the first <paramref name="count"/> of <paramref name="inputs"/>. Clears the actor's composition stamp.
    /// Nothing changes unless every argument passes.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    /// <exception cref="InvalidOperationException">A pass is running.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The actor, layer, weight or count is out of range.</exception>
    /// <exception cref="ArgumentException">An influence has a bad clip, time or weight.</exception>
    public void SetLayer(int actor, int layer, float weight, AutomatedBatchClipInfluence[]? inputs, int count)
    {
        CheckAvailable();
        if ((uint)actor >= (uint)actors)
        {
            throw new ArgumentOutOfRangeException(nameof(actor));
        }
        if ((uint)layer >= (uint)layers)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        if (!float.IsFinite(weight) || weight < 0f || weight > 1f || (layer == 0 && weight != 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(weight));
        }
        if (count < 0 || count > maximumInfluences || (count > 0 && inputs is null) || (inputs is not null && inputs.Length < count))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        for (int k = 0; k < count; k++)
        {
            var input = inputs![k];
            if ((uint)input.ClipIndex >= (uint)clipCount || !double.IsFinite(input.ClipTime) || input.ClipTime < 0d
                || !float.IsFinite(input.Weight) || input.Weight < 0f)
            {
                throw new ArgumentException(InvalidInfluence, nameof(inputs));
            }
        }
        int p = actor * layers + layer;
        if (count > 0)
        {
            inputs.AsSpan(0, count).CopyTo(influences.AsSpan(p * maximumInfluences, count));
        }
        influenceCounts![p] = (byte)count;
        layerWeights![p] = weight;
        composed![actor] = 0;
    }

    /// <summary>
    /// Samples, retargets and composes the first <paramref name="count"/> actors of
    /// <paramref name="sortedActorIndices"/> (in range and strictly increasing) and stamps them with a new epoch.
    /// With a count of 0 only the epoch advances. A failed pass advances the epoch again, so none of its actors can
    /// be published, and keeps every input for a retry.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    /// <exception cref="InvalidOperationException">A pass is running, or a layer's input is invalid or its retarget
    /// left a published channel undefined.</exception>
    /// <exception cref="ArgumentNullException">No indices.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The count is out of range.</exception>
    /// <exception cref="ArgumentException">The indices are not in range and strictly increasing.</exception>
    public void SampleAndCompose(int[]? sortedActorIndices, int count)
    {
        CheckAvailable();
        ArgumentNullException.ThrowIfNull(sortedActorIndices);
        if (count < 0 || count > sortedActorIndices.Length || count > actors)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        var due = dueActors!;
        int previous = -1;
        for (int i = 0; i < count; i++)
        {
            int a = sortedActorIndices[i];
            if (a <= previous || a >= actors)
            {
                throw new ArgumentException("Due actor indices must be in range, unique, and strictly increasing.", nameof(sortedActorIndices));
            }
            due[i] = a;
            previous = a;
        }
        dueCount = count;
        AdvanceEpoch();
        if (count == 0)
        {
            return;
        }
        evaluating = true;
        try
        {
            var marker = runMarker!;
            marker[0] = 0;
            marker[1] = 0;
            WorkerPool.Shared.Run(Chunks(count * layers), sampleChunk, "graph pose sampling");
            if (marker[0] != 1)
            {
                throw new InvalidOperationException(SamplingNotRun);
            }
            Retarget();
            WorkerPool.Shared.Run(Chunks(count), composeChunk, "graph pose composition");
            if (marker[1] != 1)
            {
                throw new InvalidOperationException(CompositionNotRun);
            }
            var stamps = composed!;
            for (int i = 0; i < count; i++)
            {
                if (stamps[due[i]] != compositionEpoch)
                {
                    throw new InvalidOperationException(UndefinedChannel);
                }
            }
        }
        catch
        {
            AdvanceEpoch();
            evaluating = false;
            throw;
        }
        evaluating = false;
    }

    /// <summary>
    /// The composed poses, 58 per actor slot, actor-major, without copying, once every one of the first
    /// <paramref name="count"/> actors of <paramref name="sortedActorIndices"/> was composed in the latest pass.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The batch is disposed.</exception>
    /// <exception cref="InvalidOperationException">A pass is running, the bank or capacity differs, or a listed
    /// actor has no pose from the latest pass.</exception>
    /// <exception cref="ArgumentException">The selection is absent or its count out of range.</exception>
    public ReadOnlyMemory<SampledLocalPose> CompletedPaletteForPublication(
        AutomatedHumanPoseClipBank? expectedBank, int expectedCapacity, int[]? sortedActorIndices, int count)
    {
        CheckAvailable();
        var poses = output!;
        if (expectedBank is null || !ReferenceEquals(expectedBank, sourceBank) || expectedCapacity != actors
            || poses.Length != actors * Bones)
        {
            throw new InvalidOperationException("Publisher and graph batch must share the exact bank and capacity.");
        }
        if (sortedActorIndices is null || count < 0 || count > actors || count > sortedActorIndices.Length)
        {
            throw new ArgumentException("Invalid compact graph publication selection.", nameof(sortedActorIndices));
        }
        var stamps = composed!;
        int previous = -1;
        for (int i = 0; i < count; i++)
        {
            int a = sortedActorIndices[i];
            if (a <= previous || a >= actors || compositionEpoch == 0 || stamps[a] != compositionEpoch)
            {
                throw new InvalidOperationException("Due actor has no pose in the latest complete graph composition.");
            }
            previous = a;
        }
        return poses;
    }

    /// <summary>
    /// Releases every retarget handler and buffer and, when the batch owns it, the table. Every release is tried
    /// even when an earlier one fails; after a failure the batch stays undisposed (later calls retry only what is
    /// still held) and refuses every other operation. A second call after a clean release does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">A pass is running.</exception>
    /// <exception cref="AggregateException">Some release failed; it holds every failure in order.</exception>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (evaluating)
        {
            throw new InvalidOperationException("Cannot dispose a running graph batch.");
        }
        disposeStarted = true;
        List<Exception>? errors = null;
        if (handlers is not null)
        {
            for (int p = 0; p < handlers.Length; p++)
            {
                var handler = handlers[p];
                if (handler is null)
                {
                    continue;
                }
                try
                {
                    handler.Dispose();
                    handlers[p] = null;
                }
                catch (Exception error)
                {
                    (errors ??= []).Add(error);
                }
            }
        }
        // The buffers are managed arrays: dropping the reference releases one, and cannot fail.
        masks = null;
        humanChannels = null;
        retargetedChannels = null;
        layerWeights = null;
        motionWeights = null;
        influences = null;
        baseline = null;
        output = null;
        dueActors = null;
        publicationChannels = null;
        influenceCounts = null;
        sampled = null;
        composed = null;
        runMarker = null;
        muscleRecords = null;
        if (ownsRuntimeTable)
        {
            try
            {
                runtimeTable.Dispose();
                ownsRuntimeTable = false;
            }
            catch (Exception error)
            {
                (errors ??= []).Add(error);
            }
        }
        if (errors is not null)
        {
            throw new AggregateException("Graph batch cleanup failed.", errors);
        }
        handlers = null;
        disposed = true;
    }

    private void CheckAvailable()
    {
        if (disposed || disposeStarted)
        {
            throw new ObjectDisposedException(Name);
        }
        if (evaluating)
        {
            throw new InvalidOperationException(EvaluatingText);
        }
    }

    private void AdvanceEpoch()
    {
        if (compositionEpoch == int.MaxValue)
        {
            Array.Clear(composed!);
            compositionEpoch = 1;
        }
        else
        {
            compositionEpoch++;
        }
    }

    /// <summary>Sets the epoch directly, so a test reaches the wrap without two billion passes.</summary>
    internal void SetEpochForTest(int epoch) => compositionEpoch = epoch;
}
