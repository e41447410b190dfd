using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Writes sampled local poses to the bone transforms of many actor rigs, all or nothing per actor. Each actor slot
/// binds the bones of one unit's rig (found by path under the unit's root) into one transform access list; a
/// publication checks the selected actors' bones and poses in a read-only worker job, decides per actor, and writes
/// the actors that passed in a transform write job. An actor with any unusable bone or pose gets none of its bones
/// written; the others are written, and the call then raises an error naming the lowest rejected slot.
/// <para>
/// Every per-slot and per-bone buffer is allocated at construction for the whole capacity; <see cref="Bind"/> and
/// <see cref="Retire"/> keep the access list current by append and swap-remove, so a publication allocates
/// nothing. Main thread only; the jobs run on the shared worker pool and are complete when a call returns.
/// </para>
/// </summary>
public partial class BakedTransformPublisher : IDisposable
{
    /// <summary>Owned bones of the sparse (humanoid) publication path.</summary>
    public const int SparseOwnedCount = 47;

    /// <summary>Below this many due actors the controller-graph path writes on the calling thread.</summary>
    public const int GraphJobPublicationMinimumActors = 64;

    private const string DisposedName = nameof(BakedTransformPublisher);
    private const string OneSource = "Choose exactly one publisher source.";
    private const string SlotBound = "Retire the previous owner before binding this slot.";
    private const string IncompleteChannels = "Explicit channels must cover the complete rig.";
    private const string BadHierarchy = "Expected one parent-first hierarchy and explicit valid channels.";
    private const string BadBone = "Missing, aliased, already owned or reparented bone: ";
    private const string GenerationExhausted = "Generation exhausted; recreate the publisher.";

    private static readonly ProfilerMarker publishMarker = new("Sorvik.CrowdAnimation.PublishTransformJobs");

    private readonly BakedAnimationAsset? asset;
    private readonly string[] bonePaths;
    private readonly int[] parentIndices;

    // Per slot.
    private Transform?[] retained;          // slot × bone: the bound bone transforms, in bone order
    private Transform?[] retainedRootParents;
    private uint[] generations;
    private byte[] active;
    private byte[] requested;
    private byte[] validActors;

    // Per pose index (slot × bone).
    private int[] transformIndexByPose;
    private LocalPoseChannels[] channels;
    private byte[] invalidBones;

    // Per entry of the access list: the pose index of the bone stored there.
    private int[] poseIndices;
    private TransformAccessList transforms;
    private readonly Dictionary<Transform, int> owners = new(ReferenceEqualityComparer.Instance);
    // Scratch for one Bind: the transforms resolved so far, to find a rig that names one transform twice.
    private readonly HashSet<Transform> resolving = new(ReferenceEqualityComparer.Instance);

    // Made by the first sparse publication.
    private int[]? sparsePoseByBone;
    private uint[]? sparseValidatedGenerations;

    private bool disposed;

    /// <summary>
    /// A publisher of <paramref name="actorCapacity"/> slots for rigs of <paramref name="sourceAsset"/>, whose bone
    /// paths and parents every binding follows. Every slot starts unbound at generation 0.
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1.</exception>
    /// <exception cref="ArgumentException">The asset fails <see cref="BakedAnimationBatch.Validate"/>.</exception>
    /// <exception cref="OverflowException">Capacity × bone count does not fit an index.</exception>
    public BakedTransformPublisher(BakedAnimationAsset? sourceAsset, int actorCapacity)
        : this(sourceAsset, null, actorCapacity)
    {
    }

    // Both sources meet here: the rig comes from exactly one of them, then every buffer is made for the capacity.
    private BakedTransformPublisher(BakedAnimationAsset? sourceAsset, AutomatedHumanPoseClipBank? bank, int actorCapacity)
    {
        if (sourceAsset is not null && bank is not null)
        {
            throw new ArgumentException(OneSource);
        }
        if (bank is not null)
        {
            bank.ValidateUnqualified();
            ArgumentOutOfRangeException.ThrowIfLessThan(actorCapacity, 1);
            sourceBank = bank;
            // Copies: a binding must follow the rig the bank had when it was validated.
            bonePaths = Array.ConvertAll(bank.BonePaths!, path => path!);
            parentIndices = (int[])bank.ParentIndices!.Clone();
            bankPublicationChannels = (LocalPoseChannels[])bank.PublicationChannels!.Clone();
        }
        else
        {
            BakedAnimationBatch.Validate(sourceAsset, actorCapacity);
            asset = sourceAsset!;
            // Copies: a binding must follow the rig the asset had when it was validated.
            bonePaths = Array.ConvertAll(asset.BonePaths!, path => path!);
            parentIndices = (int[])asset.ParentIndices!.Clone();
        }
        Capacity = actorCapacity;
        BoneCount = bonePaths.Length;
        int poseCount = checked(actorCapacity * BoneCount);
        retained = retainedRootParents = [];
        generations = [];
        active = requested = validActors = invalidBones = [];
        transformIndexByPose = poseIndices = [];
        channels = [];
        transforms = new TransformAccessList(0);
        try
        {
            retained = new Transform?[poseCount];
            retainedRootParents = new Transform?[actorCapacity];
            generations = new uint[actorCapacity];
            active = new byte[actorCapacity];
            requested = new byte[actorCapacity];
            validActors = new byte[actorCapacity];
            transformIndexByPose = new int[poseCount];
            Array.Fill(transformIndexByPose, -1);
            channels = new LocalPoseChannels[poseCount];
            invalidBones = new byte[poseCount];
            poseIndices = new int[poseCount];
            transforms = new TransformAccessList(poseCount);
        }
        catch
        {
            Release();
            throw;
        }
        denseCheck = new DenseBoneCheck(this);
        sparseCheck = new SparseBoneCheck(this);
        denseWrite = new DenseWrite(this);
        sparseWrite = new SparseWrite(this);
        actorCheckChunk = CheckActors;
    }

    /// <summary>Actor slots; answers after <see cref="Dispose"/> too.</summary>
    public int Capacity { get; }

    /// <summary>Bones of every bound rig; answers after <see cref="Dispose"/> too.</summary>
    public int BoneCount { get; }

    /// <summary>The baked asset whose rig the publisher binds; null on a publisher made from a graph pose bank.</summary>
    public BakedAnimationAsset? SourceAsset => asset;

    /// <summary>Bone transforms held, over all bound slots.</summary>
    internal int TransformCount => transforms.Count;

    /// <summary>The bone transform at access-list entry <paramref name="entry"/>.</summary>
    internal Transform TransformAt(int entry) => transforms[entry];

    /// <summary>Pose index (slot × bone count + bone) of access-list entry <paramref name="entry"/>.</summary>
    internal int PoseIndexAt(int entry) => poseIndices[entry];

    /// <summary>Access-list entry of pose index <paramref name="pose"/>, −1 when its slot is unbound.</summary>
    internal int EntryOfPose(int pose) => transformIndexByPose[pose];

    /// <summary>Whether <paramref name="slot"/> is bound.</summary>
    internal bool IsBound(int slot) => active[slot] == 1;

    /// <summary>Binding generation of <paramref name="slot"/>: its last binding's, 0 before the first.</summary>
    internal uint GenerationOf(int slot) => generations[slot];

    /// <summary>Whether <paramref name="slot"/> passed the last publication's checks.</summary>
    internal bool IsValidActor(int slot) => validActors[slot] == 1;

    /// <summary>
    /// Binds the rig under <paramref name="root"/> to <paramref name="slot"/>: bone i is the transform at the asset's
    /// path i below the root (bone 0 the root itself), written through <paramref name="ownedChannels"/>[i]. Every
    /// bone must exist, be named once, belong to no slot yet and sit under the transform of its parent bone.
    /// Nothing changes unless the binding succeeds.
    /// </summary>
    /// <returns>The handle of the binding: the slot and its new generation.</returns>
    /// <exception cref="ObjectDisposedException">The publisher is disposed.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside [0, <see cref="Capacity"/>).</exception>
    /// <exception cref="InvalidOperationException">The slot is bound, or its generations are used up.</exception>
    /// <exception cref="ArgumentNullException">No root.</exception>
    /// <exception cref="ArgumentException">The channels, the rig description or a bone is unusable.</exception>
    public BakedTransformHandle Bind(int slot, Transform? root, LocalPoseChannels[]? ownedChannels)
    {
        ThrowIfDisposed();
        CheckSlot(slot);
        if (active[slot] == 1)
        {
            throw new InvalidOperationException(SlotBound);
        }
        if (!EngineObject.Exists(root))
        {
            throw new ArgumentNullException(nameof(root));
        }
        if (ownedChannels is null || ownedChannels.Length != BoneCount)
        {
            throw new ArgumentException(IncompleteChannels);
        }
        int first = slot * BoneCount;
        resolving.Clear();
        try
        {
            for (int i = 0; i < BoneCount; i++)
            {
                string path = bonePaths[i];
                int parent = parentIndices[i];
                bool rootBone = i == 0;
                if ((byte)ownedChannels[i] > (byte)LocalPoseChannels.All
                    || (bankPublicationChannels is not null && ownedChannels[i] != bankPublicationChannels[i])
                    || (rootBone ? parent != -1 || path.Length != 0 : parent < 0 || parent >= i || path.Length == 0))
                {
                    throw new ArgumentException(BadHierarchy);
                }
                var bone = rootBone ? root : root!.Find(path);
                if (!EngineObject.Exists(bone) || !resolving.Add(bone!) || owners.ContainsKey(bone!)
                    || (!rootBone && !ReferenceEquals(bone!.Parent, retained[first + parent])))
                {
                    throw new ArgumentException(BadBone + path);
                }
                // Held here so later bones can find their parent's transform; cleared below if the binding fails.
                retained[first + i] = bone;
            }
            if (generations[slot] == uint.MaxValue)
            {
                throw new InvalidOperationException(GenerationExhausted);
            }
        }
        catch
        {
            Array.Clear(retained, first, BoneCount);
            resolving.Clear();
            throw;
        }
        resolving.Clear();
        var handle = BakedTransformHandle.Issue(slot, generations[slot]);
        for (int i = 0; i < BoneCount; i++)
        {
            var bone = retained[first + i]!;
            int pose = first + i;
            int entry = transforms.Append(bone);
            poseIndices[entry] = pose;
            transformIndexByPose[pose] = entry;
            channels[pose] = ownedChannels[i];
            owners.Add(bone, slot);
        }
        retainedRootParents[slot] = root!.Parent;
        generations[slot] = handle.Generation;
        active[slot] = 1;
        return handle;
    }

    /// <summary>
    /// Unbinds the slot of <paramref name="handle"/> if the handle is current; answers false, changing nothing, when
    /// the slot is unbound or bound at another generation. The generation stays: the slot's next binding continues
    /// from it, so every handle of this binding stays stale.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The publisher is disposed.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The handle's slot is outside [0, <see cref="Capacity"/>).</exception>
    public bool Retire(BakedTransformHandle handle)
    {
        ThrowIfDisposed();
        int slot = handle.Slot;
        CheckSlot(slot);
        if (active[slot] != 1 || generations[slot] != handle.Generation)
        {
            return false;
        }
        active[slot] = 0;
        validActors[slot] = 0;
        int first = slot * BoneCount;
        for (int i = 0; i < BoneCount; i++)
        {
            int pose = first + i;
            owners.Remove(retained[pose]!);
            int entry = transformIndexByPose[pose];
            int moved = transforms.RemoveAtSwapBack(entry);
            if (moved >= 0)
            {
                // The last entry now sits where this bone was.
                int movedPose = poseIndices[moved];
                poseIndices[entry] = movedPose;
                transformIndexByPose[movedPose] = entry;
            }
            transformIndexByPose[pose] = -1;
            channels[pose] = LocalPoseChannels.None;
            retained[pose] = null;
        }
        retainedRootParents[slot] = null;
        return true;
    }

    /// <summary>Releases every buffer and binding; later calls do nothing.</summary>
    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            Release();
        }
        finally
        {
            sparsePoseByBone = null;
            sparseValidatedGenerations = null;
        }
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        transforms.Clear();
        active = requested = validActors = invalidBones = [];
        channels = [];
        poseIndices = transformIndexByPose = [];
        retained = retainedRootParents = [];
        generations = [];
        owners.Clear();
    }

    private void CheckSlot(int slot)
    {
        if ((uint)slot >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(DisposedName);
        }
    }
}
