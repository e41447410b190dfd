using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The humanoid pose batch of one crowd cohort: takes each admitted actor's projected playback, samples the
/// humanoid muscle tables for it, retargets the result to the canonical rig and hands the 47 owned bones to the
/// bone publisher's sparse path. One of two forms, fixed by the table's schema at construction: for the fifteen
/// weapon-family schemas a thin owner of a <see cref="LayeredHumanPoseBatch"/> that passes every call on; for
/// the two-clip running schema (<see cref="HumanPoseRunningAsset.SupportedSchema"/>) its own sampler of the run
/// forward and strafe run left loops at one shared phase and blend. Every per-actor buffer is allocated at
/// construction, each slot's retarget handler at binding; <see cref="SetPlayback(BakedTransformHandle, in BakedLayeredPlaybackState, in LayerClock, in LayerClock, out HumanRunningFallback)"/>
/// and <see cref="SampleAndPublish"/> allocate nothing. Main thread only; the jobs run on the shared worker pool
/// and are complete when the call returns.
/// </summary>
public partial class HumanPoseRunningBatch : IDisposable
{
    public const int BoneCount = 58, OwnedCount = 47, RequiredCount = 48, MuscleCount = 95, HumanChannels = 102,
        RetargetedChannels = 406;

    private const string ClassName = nameof(HumanPoseRunningBatch);
    private const string Evaluating = "Running input owner is evaluating.";
    private const string Faulted = "Running input owner is faulted.";
    private const string Stale = "Stale running input generation.";
    private const string RetireFirst = "Retire the old running input before binding a slot.";
    private const string InvalidPublication = "Invalid running publication owner/selection.";

    private readonly LayeredHumanPoseBatch? layered;
    private readonly HumanPoseRunningAsset asset;
    private readonly int actorCount;
    private readonly int framesA, framesB;
    private readonly int clipA, clipB;
    private readonly float durationA, durationB;
    private readonly string[] jointPaths = [];
    private readonly Vector3[] seedPositions = [];
    private readonly Quaternion[] seedRotations = [];

    private float[]? tableA, tableB;
    private SampledLocalPose[]? baseline;
    private SampledLocalPose[]? poses;
    private int[]? owned, required;
    private double[]? phases;
    private float[]? blends;
    private float[]? humanChannels;
    private float[]? retargetedChannels;
    private uint[]? generations;
    private byte[]? active, requested, validInputs, validRequired;
    private byte[]? runMarkers;
    private HumanPoseRetargetHandler?[]? handlers;
    private Vector3[]? bodyPositions;
    private Quaternion[]? bodyRotations;
    private float[]?[]? muscles;

    private bool disposed, disposeStarted, evaluating, faulted;
    private long completedBatches, completedActorSamples;

    /// <summary>
    /// A batch of <paramref name="capacity"/> actor slots over <paramref name="source"/>, after proving the table
    /// against its own baked asset, humanoid rig, controller, channels and upper mask.
    /// </summary>
    /// <exception cref="ArgumentException">"Explicit running data and positive capacity required." for a missing
    /// source or a capacity below 1.</exception>
    /// <exception cref="InvalidOperationException">The table fails its validation, or (family form) the layered
    /// batch cannot be built.</exception>
    /// <exception cref="OverflowException">The per-actor buffers do not fit an index.</exception>
    public HumanPoseRunningBatch(HumanPoseRunningAsset source, int capacity)
    {
        if (source is null || capacity < 1)
        {
            throw new ArgumentException("Explicit running data and positive capacity required.");
        }
        source.Validate(source.SourceBaked, source.HumanoidRig, source.Controller, source.PublicationChannels, source.UpperBodyMask);
        asset = source;
        actorCount = capacity;
        if (!string.Equals(source.Schema, HumanPoseRunningAsset.SupportedSchema, StringComparison.Ordinal))
        {
            layered = new LayeredHumanPoseBatch(source, capacity);
            return;
        }
        var first = source.Clips![0]!;
        var second = source.Clips[1]!;
        framesA = first.Frames;
        framesB = second.Frames;
        clipA = first.BakedClipIndex;
        clipB = second.BakedClipIndex;
        durationA = first.Duration;
        durationB = second.Duration;
        try
        {
            tableA = (float[])first.Channels!.Clone();
            tableB = (float[])second.Channels!.Clone();
            var authored = source.AuthoredBaseline!;
            baseline = new SampledLocalPose[BoneCount];
            for (int b = 0; b < BoneCount; b++)
            {
                // Copied as stored: the rotation is not renormalised.
                baseline[b] = new SampledLocalPose(authored[b].Position, authored[b].Rotation, authored[b].Scale);
            }
            owned = (int[])source.OwnedBones!.Clone();
            required = (int[])source.RequiredBones!.Clone();
            jointPaths = new string[BoneCount];
            for (int b = 0; b < BoneCount; b++)
            {
                jointPaths[b] = source.BonePaths![b]!;
            }
            seedPositions = new Vector3[BoneCount];
            seedRotations = new Quaternion[BoneCount];
            phases = new double[capacity];
            blends = new float[capacity];
            humanChannels = new float[checked(capacity * HumanChannels)];
            retargetedChannels = new float[checked(capacity * RetargetedChannels)];
            poses = new SampledLocalPose[checked(capacity * OwnedCount)];
            generations = new uint[capacity];
            active = new byte[capacity];
            requested = new byte[capacity];
            validInputs = new byte[capacity];
            validRequired = new byte[capacity];
            runMarkers = new byte[2];
            handlers = new HumanPoseRetargetHandler?[capacity];
            bodyPositions = new Vector3[capacity];
            bodyRotations = new Quaternion[capacity];
            muscles = new float[capacity][];
            retargetedChannels.AsSpan().Fill(float.NaN);
        }
        catch (Exception error)
        {
            try
            {
                ReleaseAll();
            }
            catch (Exception cleanup)
            {
                throw new AggregateException(error, cleanup);
            }
            throw;
        }
        sampleChunk = SampleChunk;
        extractChunk = ExtractChunk;
        extraction = new ExtractionJob(this);
    }

    /// <summary>Successful <see cref="SampleAndPublish"/> calls that published at least one actor.</summary>
    public long CompletedBatches => completedBatches;

    /// <summary>Actors published by those calls.</summary>
    public long CompletedActorSamples => completedActorSamples;

    /// <summary>The family owner's inner batch; absent for the two-clip form.</summary>
    public LayeredHumanPoseBatch? LayeredOwner => layered;

    /// <summary>Actor slots; answers after <see cref="Dispose"/> too.</summary>
    public int Capacity => actorCount;

    /// <summary>
    /// Binds the slot of a publisher handle, right after the publisher bound it: creates the slot's retarget
    /// handler, seeded with the authored baseline, and keeps the handle's generation.
    /// </summary>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted; the handle has generation 0
    /// or its slot is bound; the handler cannot be created (the slot stays unbound).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The handle's slot is outside the batch ("slot").</exception>
    public void Bind(BakedTransformHandle handle)
    {
        if (layered is not null)
        {
            layered.Bind(handle);
            return;
        }
        int slot = handle.Slot;
        CheckSlot(slot);
        if (faulted)
        {
            throw new InvalidOperationException(Faulted);
        }
        if (handle.Generation == 0 || active![slot] != 0)
        {
            throw new InvalidOperationException(RetireFirst);
        }
        var values = new float[MuscleCount];
        var frame = Frame(slot);
        for (int b = 0; b < BoneCount; b++)
        {
            ref readonly var pose = ref baseline![b];
            int at = b * CanonicalPoseRig.RetargetedBoneStride;
            frame[at] = pose.Position.X;
            frame[at + 1] = pose.Position.Y;
            frame[at + 2] = pose.Position.Z;
            frame[at + 3] = pose.Rotation.X;
            frame[at + 4] = pose.Rotation.Y;
            frame[at + 5] = pose.Rotation.Z;
            frame[at + 6] = pose.Rotation.W;
        }
        HumanPoseRetargetHandler? handler = null;
        try
        {
            handler = new HumanPoseRetargetHandler(asset.HumanoidRig!, jointPaths);
            for (int b = 0; b < BoneCount; b++)
            {
                int at = b * CanonicalPoseRig.RetargetedBoneStride;
                seedPositions[b] = new Vector3(frame[at], frame[at + 1], frame[at + 2]);
                seedRotations[b] = new Quaternion(frame[at + 3], frame[at + 4], frame[at + 5], frame[at + 6]);
            }
            handler.SetInternalLocalPose(seedPositions, seedRotations);
        }
        catch (Exception error)
        {
            frame.Fill(float.NaN);
            if (handler is not null)
            {
                try
                {
                    handler.Dispose();
                }
                catch (Exception release)
                {
                    throw new AggregateException(error, release);
                }
            }
            throw;
        }
        frame.Fill(float.NaN);
        handlers![slot] = handler;
        bodyPositions![slot] = Vector3.Zero;
        bodyRotations![slot] = default;
        muscles![slot] = values;
        generations![slot] = handle.Generation;
        active[slot] = 1;
    }

    /// <summary>
    /// Unbinds the handle's slot and releases its retarget handler; a faulted batch still retires.
    /// </summary>
    /// <returns>False, changing nothing, when the slot is not bound or was bound at another generation.</returns>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The handle's slot is outside the batch ("slot").</exception>
    public bool Retire(BakedTransformHandle handle)
    {
        if (layered is not null)
        {
            return layered.Retire(handle);
        }
        int slot = handle.Slot;
        CheckSlot(slot);
        if (active![slot] == 0 || generations![slot] != handle.Generation)
        {
            return false;
        }
        // Released first: a failed release leaves the slot bound, so retiring again retries it.
        handlers![slot]?.Dispose();
        handlers[slot] = null;
        bodyPositions![slot] = Vector3.Zero;
        bodyRotations![slot] = default;
        muscles![slot] = null;
        validRequired![slot] = 0;
        validInputs![slot] = 0;
        requested![slot] = 0;
        active[slot] = 0;
        return true;
    }

    /// <summary>
    /// The core playback entry of the family overloads. The family form passes it to the layered batch; the
    /// two-clip form takes only the bolt rifle's recipe and raises the family's error for any other.
    /// </summary>
    /// <exception cref="InvalidOperationException">The two-clip form is given another recipe than
    /// <see cref="LayeredHumanPoseBatch.Recipe.RifleBolt"/>; or the errors of the bolt-rifle entry.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        LayeredHumanPoseBatch.Recipe recipe, out HumanRunningFallback reason)
    {
        if (layered is not null)
        {
            return layered.SetPlayback(handle, state, lower, upper, recipe, out reason);
        }
        if (recipe != LayeredHumanPoseBatch.Recipe.RifleBolt)
        {
            throw new InvalidOperationException(WithoutFamilyForm(recipe));
        }
        return SetPlayback(handle, state, lower, upper, out reason);
    }

    /// <summary>
    /// The bolt rifle's playback of one actor for this frame, with its lower and upper layer clocks. The two-clip
    /// form accepts it when both layers run the fast movement state outside any transition and play the same
    /// blend of the two clips at one phase; it then stores the phase and blend and marks the slot requested. Any
    /// other playback clears the request and returns the reason. The family form passes the call on.
    /// </summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted, or the handle is stale.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The handle's slot is outside the batch ("slot").</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        out HumanRunningFallback reason)
    {
        if (layered is not null)
        {
            return layered.SetPlayback(handle, state, lower, upper, LayeredHumanPoseBatch.Recipe.RifleBolt, out reason);
        }
        int slot = handle.Slot;
        CheckHandle(handle);
        requested![slot] = 0;
        reason = Admit(state, lower, upper, clipA, clipB, durationA, durationB, out double phase, out float blend);
        if (reason != HumanRunningFallback.None)
        {
            return false;
        }
        phases![slot] = phase;
        blends![slot] = blend;
        requested[slot] = 1;
        return true;
    }

    /// <summary>The error a two-clip batch raises for a family's playback it has no form for.</summary>
    internal static string WithoutFamilyForm(LayeredHumanPoseBatch.Recipe recipe) => recipe switch
    {
        LayeredHumanPoseBatch.Recipe.PistolOneArm => "Pistol snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.RevolverSingleBolt => "Revolver snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.RevolverSingle => "RevolverSingle snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.RifleMagazine => "Rifle magazine snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.SingleHandBlade => "Blade snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.ShieldSword2 => "ShieldSword2 snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.LongSword => "LongSword snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.SingleHandSlow => "SingleHandSlow snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.Katana => "Katana snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.Dagger => "Dagger snapshots require the selected full-body pose recipe.",
        LayeredHumanPoseBatch.Recipe.PistolMagazine => "Pistol magazine snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.RifleBoltSingleReload => "Rifle single-reload snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.RifleSingleReload => "RifleSingleReload snapshots require the selected layered pose recipe.",
        LayeredHumanPoseBatch.Recipe.Shotgun => "Shotgun snapshots require the selected layered pose recipe.",
        _ => "Unknown snapshots require the selected layered pose recipe.",
    };

    /// <summary>
    /// The type's one virtual operation. The family form disposes its layered batch on every call. The two-clip
    /// form releases every slot's handler and every buffer, each release guarded on its own; a failed release is
    /// kept for the next call, which retries what is left. Later calls after a complete release do nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Cannot dispose running numeric work." during sampling.</exception>
    /// <exception cref="AggregateException">Some releases failed; the batch is not disposed yet.</exception>
    public virtual void Dispose()
    {
        if (layered is not null)
        {
            layered.Dispose();
            disposeStarted = disposed = true;
            GC.SuppressFinalize(this);
            return;
        }
        if (disposed)
        {
            return;
        }
        if (evaluating)
        {
            throw new InvalidOperationException("Cannot dispose running numeric work.");
        }
        disposeStarted = true;
        ReleaseAll();
        disposed = true;
        GC.SuppressFinalize(this);
    }

    private void ReleaseAll()
    {
        List<Exception>? failures = null;
        if (handlers is { } all)
        {
            for (int slot = 0; slot < all.Length; slot++)
            {
                try
                {
                    all[slot]?.Dispose();
                    all[slot] = null;
                }
                catch (Exception error)
                {
                    (failures ??= new List<Exception>()).Add(error);
                }
            }
        }
        tableA = tableB = null;
        baseline = poses = null;
        owned = required = null;
        phases = null;
        blends = humanChannels = retargetedChannels = null;
        active = requested = validInputs = validRequired = runMarkers = null;
        generations = null;
        bodyPositions = null;
        bodyRotations = null;
        muscles = null;
        if (failures is not null)
        {
            throw new AggregateException("Running numeric ownership cleanup failed; remaining releases can be retried.", failures);
        }
        // Kept while a handler remains: the next call retries those.
        handlers = null;
    }

    private Span<float> Frame(int slot) =>
        retargetedChannels.AsSpan(slot * RetargetedChannels, RetargetedChannels);

    private void CheckSlot(int slot)
    {
        if (disposeStarted)
        {
            throw new ObjectDisposedException(ClassName);
        }
        if (evaluating)
        {
            throw new InvalidOperationException(Evaluating);
        }
        if ((uint)slot >= (uint)actorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "The slot is outside the batch.");
        }
    }

    private void CheckHandle(BakedTransformHandle handle)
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
}
