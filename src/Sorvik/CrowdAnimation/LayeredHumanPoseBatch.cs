using System.Numerics;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Samples, retargets and composes humanoid muscle tables into published bone poses for one cohort of any of the
/// fifteen weapon-family recipes, two layers (lower and upper body) per actor. Each step it admits every actor's
/// playback (<see cref="SetPlayback"/>), blends the channel frames of both layers in a worker job, retargets each
/// needed layer frame to the 58 bones with that actor's own retarget handlers, composes the 47 owned bones in a
/// second job and hands them to the bone publisher's sparse path, all or nothing per actor. Every per-actor
/// buffer is allocated once at construction; the per-frame calls allocate nothing. Main thread only. Any failed
/// admission or publication faults the batch for good: only <see cref="Retire"/> and <see cref="Dispose"/> still
/// work.
/// </summary>
public partial class LayeredHumanPoseBatch : IDisposable
{
    public const int BoneCount = 58, OwnedCount = 47, RequiredCount = 48, MuscleCount = 95, HumanChannels = 102;

    /// <summary>Floats of one retargeted local-pose frame: 58 bones × (position x, y, z, rotation x, y, z, w).</summary>
    public const int RetargetedChannels = BoneCount * BoneStride;

    private const int BoneStride = 7;
    private const int GroupScratch = 4 * HumanChannels;
    private const int HumanPerActor = 2 * HumanChannels;
    private const int FramesPerActor = 2 * RetargetedChannels;

    private const string OwnerName = "FullRifleOwner";
    private const string Evaluating = "Full-rifle owner is evaluating.";
    private const string Faulted = "Full-rifle owner is faulted.";
    private const string Stale = "Stale full-rifle generation.";
    private const string BindRefused = "Full-rifle binding requires a retired slot and live generation.";
    private const string IncompleteRelease = "A previous native handler release is incomplete.";
    private const string HandlerReleaseFailed = "Retarget handler release failed.";
    private const string DisposeEvaluating = "Cannot dispose full-rifle work.";
    private const string CleanupFailed = "Full-rifle cleanup failed; remaining releases can be retried.";

    public enum Recipe : byte
    {
        RifleBolt = 0, PistolOneArm = 1, RevolverSingleBolt = 2, RifleMagazine = 3, RifleBoltSingleReload = 4,
        PistolMagazine = 5, SingleHandBlade = 6, RevolverSingle = 7, ShieldSword2 = 8, LongSword = 9,
        SingleHandSlow = 10, Shotgun = 11, Katana = 12, RifleSingleReload = 13, Dagger = 14,
    }

    /// <summary>One layer's humanoid pose as handed to its retarget handler, reused every step.</summary>
    private struct HumanPoseValue
    {
        public Vector3 BodyPosition;
        public Quaternion BodyRotation;
        public float[]? Muscles;
    }

    private readonly HumanPoseRunningAsset source;
    private readonly int capacity;
    private readonly Recipe recipe;
    private readonly HumanPoseRetargeterFactory retargeterFactory;
    private readonly string[] jointPaths;

    private SharedClipTable? clipTable;
    private bool clipTableReleased;
    private float[] tables = [];
    private ClipTable[] clips = [];

    private SampledLocalPose[]? baseline;
    private int[]? owned;
    private int[]? required;
    private byte[]? upperOwned;
    private BakedLayeredPlaybackState[]? playback;
    private float[]? groups;
    private float[]? human;
    private float[]? retargetedFrames;
    private IHumanPoseRetargeter?[]? handlers;
    private HumanPoseValue[]? values;
    private SampledLocalPose[]? poses;
    private uint[]? generations;
    private byte[]? active;
    private byte[]? requested;
    private byte[]? separateUpper;
    private byte[]? validInputs;
    private byte[]? validRequired;
    private byte[]? runMarkers;

    // Bind's scratch: one layer's internal local pose.
    private readonly Vector3[] bindPositions = new Vector3[BoneCount];
    private readonly Quaternion[] bindRotations = new Quaternion[BoneCount];

    private bool evaluating;
    private bool faulted;
    private bool disposeStarted;
    private bool disposed;
    private long nativeRetargetCalls;

    /// <summary>
    /// A batch of <paramref name="count"/> actor slots over <paramref name="data"/>, which the owner has validated.
    /// The recipe follows from the asset's schema; the pistol recipes whose tables were not taken from the exact
    /// stream also load the pistol idle residual. Every slot starts retired.
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1.</exception>
    /// <exception cref="InvalidOperationException">The pistol idle residual is missing or fails its checks.</exception>
    /// <exception cref="OverflowException">A buffer size does not fit an index.</exception>
    public LayeredHumanPoseBatch(HumanPoseRunningAsset data, int count)
        : this(data, count, EngineHumanPoseRetargeter.Factory)
    {
    }

    /// <summary>A batch whose retarget handlers come from <paramref name="factory"/> instead of the engine.</summary>
    internal LayeredHumanPoseBatch(HumanPoseRunningAsset data, int count, HumanPoseRetargeterFactory factory)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentNullException.ThrowIfNull(factory);
        source = data;
        capacity = count;
        recipe = RecipeOf(data);
        retargeterFactory = factory;
        jointPaths = [];
        if (NeedsPistolIdleResidual(recipe, data))
        {
            LoadPistolIdleRotations(data);
        }
        try
        {
            clipTable = SharedClipTable.Acquire(data);
            tables = clipTable.Tables;
            clips = clipTable.Clips;

            var authored = data.AuthoredBaseline!;
            baseline = new SampledLocalPose[authored.Length];
            for (int b = 0; b < authored.Length; b++)
            {
                baseline[b] = new SampledLocalPose(authored[b].Position, authored[b].Rotation, authored[b].Scale);
            }
            owned = (int[])data.OwnedBones!.Clone();
            required = (int[])data.RequiredBones!.Clone();
            jointPaths = new string[data.BonePaths!.Length];
            for (int b = 0; b < jointPaths.Length; b++)
            {
                jointPaths[b] = data.BonePaths[b] ?? "";
            }

            upperOwned = new byte[owned.Length];
            if (!IsMelee(recipe))
            {
                var mask = data.UpperBodyMask!;
                for (int j = 0; j < owned.Length; j++)
                {
                    upperOwned[j] = mask[owned[j]] == 1f ? (byte)1 : (byte)0;
                }
            }

            // Every size first, so an overflow raises before anything large is allocated.
            int layers = checked(2 * count);
            int groupFloats = checked(GroupScratch * count);
            int humanFloats = checked(HumanPerActor * count);
            int frameFloats = checked(FramesPerActor * count);
            int poseCount = checked(OwnedCount * count);
            playback = new BakedLayeredPlaybackState[count];
            groups = new float[groupFloats];
            human = new float[humanFloats];
            retargetedFrames = new float[frameFloats];
            poses = new SampledLocalPose[poseCount];
            generations = new uint[count];
            active = new byte[count];
            requested = new byte[count];
            separateUpper = new byte[count];
            validInputs = new byte[count];
            validRequired = new byte[count];
            runMarkers = new byte[2];
            retargetCounts = new byte[count];
            retargetFailures = new Exception?[count];
            handlers = new IHumanPoseRetargeter?[layers];
            values = new HumanPoseValue[layers];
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
        Array.Fill(retargetedFrames, float.NaN);
        sampleChunk = SampleChunk;
        composeChunk = ComposeChunk;
        pipelineChunk = PipelineChunk;
        composeJob = new ComposeJob(this);
    }

    /// <summary>Humanoid retargets performed since construction (one per actor and retargeted layer).</summary>
    public long NativeRetargetCalls => nativeRetargetCalls;

    /// <summary>The recipe the asset's schema selects.</summary>
    public Recipe PoseRecipe => recipe;

    /// <summary>Actor slots.</summary>
    public int Capacity => capacity;

    /// <summary>True once a later failure has stopped the batch for good.</summary>
    public bool IsFaulted => faulted;

    /// <summary>True once a <see cref="Dispose"/> finished without error.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Binds retired slot <c>handle.Slot</c> to the handle's generation and makes its two retarget handlers (lower
    /// and upper layer), each starting from the authored baseline.
    /// </summary>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside the capacity.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted, the handle has generation 0,
    /// the slot is bound, or an earlier handler release is incomplete.</exception>
    public void Bind(BakedTransformHandle handle)
    {
        int slot = handle.Slot;
        CheckSlot(slot);
        if (faulted || handle.Generation == 0 || active![slot] != 0)
        {
            throw new InvalidOperationException(BindRefused);
        }
        try
        {
            for (int layer = 0; layer < 2; layer++)
            {
                int k = 2 * slot + layer;
                if (handlers![k] is not null)
                {
                    throw new InvalidOperationException(IncompleteRelease);
                }
                var slice = Slice(k);
                for (int b = 0; b < BoneCount; b++)
                {
                    ref readonly var pose = ref baseline![b];
                    WriteBone(slice, b, pose.Position, pose.Rotation);
                }
                values![k] = new HumanPoseValue { Muscles = new float[MuscleCount] };
                var handler = retargeterFactory(source.HumanoidRig, (string[])jointPaths.Clone());
                handlers[k] = handler;
                for (int b = 0; b < BoneCount; b++)
                {
                    int at = b * BoneStride;
                    bindPositions[b] = new Vector3(slice[at], slice[at + 1], slice[at + 2]);
                    bindRotations[b] = new Quaternion(slice[at + 3], slice[at + 4], slice[at + 5], slice[at + 6]);
                }
                handler.SetInternalLocalPose(bindPositions, bindRotations);
                slice.Fill(float.NaN);
            }
        }
        catch (Exception error)
        {
            try
            {
                ReleaseHandlers(slot);
            }
            catch (Exception release)
            {
                throw new AggregateException(error, release);
            }
            throw;
        }
        generations![slot] = handle.Generation;
        active[slot] = 1;
    }

    /// <summary>
    /// Retires the slot when <paramref name="handle"/> is its current binding and releases its retarget handlers;
    /// false, changing nothing, for any other handle. Works on a faulted batch.
    /// </summary>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside the capacity.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating.</exception>
    /// <remarks>A handler that fails to release faults the batch and is raised; the slot then stays bound.</remarks>
    public bool Retire(BakedTransformHandle handle)
    {
        int slot = handle.Slot;
        CheckSlot(slot);
        if (active![slot] == 0 || generations![slot] != handle.Generation)
        {
            return false;
        }
        validRequired![slot] = 0;
        validInputs![slot] = 0;
        requested![slot] = 0;
        try
        {
            ReleaseHandlers(slot);
        }
        catch
        {
            faulted = true;
            throw;
        }
        active[slot] = 0;
        return true;
    }

    /// <summary>
    /// Releases everything the batch holds: every slot's retarget handlers, its hold on the shared clip table and
    /// its buffers. Every step runs even when an earlier one fails; after a failure the batch is not disposed and a
    /// later call retries only what is still held. Later calls after a clean release do nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called while a step is evaluating.</exception>
    /// <exception cref="AggregateException">Some release failed; it holds every failure.</exception>
    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (evaluating)
        {
            throw new InvalidOperationException(DisposeEvaluating);
        }
        disposeStarted = true;
        List<Exception>? errors = null;
        if (handlers is not null)
        {
            for (int slot = 0; slot < capacity; slot++)
            {
                try
                {
                    ReleaseHandlers(slot);
                }
                catch (Exception error)
                {
                    (errors ??= []).Add(error);
                }
            }
        }
        try
        {
            clipTable?.Release(ref clipTableReleased);
            clipTable = null;
            tables = [];
            clips = [];
        }
        catch (Exception error)
        {
            (errors ??= []).Add(error);
        }
        groups = null;
        human = null;
        retargetedFrames = null;
        playback = null;
        baseline = null;
        poses = null;
        owned = null;
        required = null;
        upperOwned = null;
        generations = null;
        active = null;
        requested = null;
        separateUpper = null;
        validInputs = null;
        validRequired = null;
        runMarkers = null;
        retargetCounts = null;
        retargetFailures = null;
        if (errors is null)
        {
            handlers = null;
            values = null;
            disposed = true;
            GC.SuppressFinalize(this);
            return;
        }
        throw new AggregateException(CleanupFailed, errors);
    }

    /// <summary>
    /// Releases both handlers of <paramref name="slot"/>. A handler whose release fails stays in place (a later
    /// <see cref="Bind"/> reports it); the failures are raised after both have been tried.
    /// </summary>
    private void ReleaseHandlers(int slot)
    {
        Exception? first = null, second = null;
        for (int layer = 0; layer < 2; layer++)
        {
            int k = 2 * slot + layer;
            var handler = handlers![k];
            if (handler is not null)
            {
                try
                {
                    handler.Dispose();
                }
                catch (Exception error)
                {
                    if (first is null) first = error; else second = error;
                    continue;
                }
            }
            handlers[k] = null;
            values![k] = default;
        }
        if (second is not null)
        {
            throw new AggregateException(HandlerReleaseFailed, first!, second);
        }
        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }

    private void CheckSlot(int slot)
    {
        if (disposeStarted)
        {
            throw new ObjectDisposedException(OwnerName);
        }
        if (evaluating)
        {
            throw new InvalidOperationException(Evaluating);
        }
        if (slot < 0 || slot >= capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "The slot is outside the batch's capacity.");
        }
    }

    private void RequireHandle(BakedTransformHandle handle)
    {
        int slot = handle.Slot;
        CheckSlot(slot);
        if (faulted)
        {
            throw new InvalidOperationException(Faulted);
        }
        if (active![slot] == 0 || generations![slot] != handle.Generation)
        {
            throw new InvalidOperationException(Stale);
        }
    }

    private Span<float> Slice(int k) => retargetedFrames.AsSpan(k * RetargetedChannels, RetargetedChannels);

    private static void WriteBone(Span<float> frame, int bone, Vector3 position, Quaternion rotation)
    {
        int at = bone * BoneStride;
        frame[at] = position.X;
        frame[at + 1] = position.Y;
        frame[at + 2] = position.Z;
        frame[at + 3] = rotation.X;
        frame[at + 4] = rotation.Y;
        frame[at + 5] = rotation.Z;
        frame[at + 6] = rotation.W;
    }

    /// <summary>The recipe of an asset's schema, the more specific schemas tested first.</summary>
    internal static Recipe RecipeOf(HumanPoseRunningAsset data) =>
        data.IsDagger ? Recipe.Dagger
        : data.IsRifleSingleReload ? Recipe.RifleSingleReload
        : data.IsKatana ? Recipe.Katana
        : data.IsShotgun ? Recipe.Shotgun
        : data.IsSingleHandSlow ? Recipe.SingleHandSlow
        : data.IsLongSword ? Recipe.LongSword
        : data.IsShieldSword2 ? Recipe.ShieldSword2
        : data.IsSingleHandBlade ? Recipe.SingleHandBlade
        : data.IsPistolMagazine ? Recipe.PistolMagazine
        : data.IsRifleBoltSingleReload ? Recipe.RifleBoltSingleReload
        : data.IsRifleMagazine ? Recipe.RifleMagazine
        : data.IsRevolverSingle ? Recipe.RevolverSingle
        : data.IsRevolverSingleBolt ? Recipe.RevolverSingleBolt
        : data.IsPistolOneArm ? Recipe.PistolOneArm
        : Recipe.RifleBolt;

    /// <summary>True for the six full-body melee recipes; the others are two-layer recipes.</summary>
    public static bool IsMelee(Recipe recipe) => recipe is Recipe.SingleHandBlade or Recipe.ShieldSword2 or Recipe.LongSword
        or Recipe.SingleHandSlow or Recipe.Katana or Recipe.Dagger;

    /// <summary>The one-arm pistol and the revolvers: their upper layer always plays an action state.</summary>
    private static bool IsPistolFamily(Recipe recipe) =>
        recipe is Recipe.PistolOneArm or Recipe.RevolverSingleBolt or Recipe.RevolverSingle;

    private static bool NeedsPistolIdleResidual(Recipe recipe, HumanPoseRunningAsset data) =>
        IsPistolFamily(recipe)
        && !string.Equals(data.ChannelExtraction, HumanPoseRunningAsset.ExactStreamChannelExtraction, StringComparison.Ordinal);
}
