using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sorvik.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. Local values are
/// relative to the parent; world values are computed on demand and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    // Mirrors children.Count > 0; kept by AddChild and RemoveChild.
    private bool hasChildren;
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;
    // The rig this transform is a bone of, at rigIndex: its local values and world matrix live in the rig's arrays
    // (the fields above are used again when it leaves).
    private RigPose? rig;
    private int rigIndex;
    /// <summary>The change epoch in which this transform's world pose last changed (see <see cref="ChangeStamp"/>).</summary>
    private long changeStamp;
    private static long changeEpoch = 1;
    /// <summary>Watched transforms whose world pose changed since the list was last taken, each once.</summary>
    private static readonly List<Transform> watchedChanges = new();
    private int changeWatchers;
    private bool changeQueued;

    static Transform()
    {
        EngineRuntime.RegisterReset(() =>
        {
            foreach (var t in watchedChanges)
            {
                t.changeQueued = false;
            }
            watchedChanges.Clear();
            watchedChanges.TrimExcess();
        });
    }

    internal Transform()
    {
        changeStamp = changeEpoch;
    }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The top transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            // PERF: kept until a parent, active flag or destruction anywhere changes the hierarchy version (the
            // root is written before its version, and read after it). After such a change elsewhere the root
            // still holds while its tree's epoch is the one it was found under.
            long version = SceneObject.HierarchyVersion;
            if (Volatile.Read(ref cachedRootVersion) == version && cachedRoot is { } root)
            {
                return root;
            }
            if (cachedRoot is { } kept && kept.TreeEpoch == Volatile.Read(ref cachedRootEpoch))
            {
                Volatile.Write(ref cachedRootVersion, version);
                return kept;
            }
            var t = TopByWalk();
            cachedRoot = t;
            Volatile.Write(ref cachedRootEpoch, t.TreeEpoch);
            Volatile.Write(ref cachedRootVersion, version);
            return t;
        }
    }

    private Transform? cachedRoot;
    private long cachedRootVersion;
    private long cachedRootEpoch;

    // Main thread, when this transform moved to another tree: the next Root walks again.
    internal void ForgetCachedRoot()
    {
        cachedRoot = null;
        Volatile.Write(ref cachedRootVersion, 0);
    }

    // The tree's epoch, kept by its root: a number no transform has had before, renewed whenever an active flag, a
    // parent or a destruction anywhere in the tree changes. An answer stamped with its root's epoch holds while that
    // epoch lasts, whatever changes in other trees; since no two trees ever share an epoch, a root and a stamp
    // written by two readers at once never pass for each other. Renewed on the main thread only, while no job reads
    // the hierarchy.
    private long treeEpoch = Interlocked.Increment(ref treeEpochs);
    private static long treeEpochs;

    internal long TreeEpoch => Volatile.Read(ref treeEpoch);

    internal void RenewTreeEpoch() => Volatile.Write(ref treeEpoch, Interlocked.Increment(ref treeEpochs));

    /// <summary>The top of this hierarchy found by walking the parents, with no kept answer.</summary>
    internal Transform TopByWalk()
    {
        var t = this;
        while (t.parent is not null)
        {
            t = t.parent;
        }
        return t;
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Children in order; do not modify while iterating.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for <paramref name="extra"/> more children, so that many can be parented here without growing the list.</summary>
    public void ReserveChildren(int extra) => children.EnsureCapacity(children.Count + Math.Max(0, extra));

    // Every setter stores its value and marks the subtree only when the stored bits change: a write of the value a
    // transform already holds (an animator holding a still pose, a chain restored to what it read) moves nothing,
    // so no consumer is told and no subtree is walked. What is stored is what an unconditional write would store.

    public Vector3 LocalPosition
    {
        get => LocalPositionSlot;
        set { if (SetPosition(value)) { MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => LocalRotationSlot;
        set { if (SetRotation(Quaternion.Normalize(value))) { MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => LocalScaleSlot;
        set
        {
            ref var scale = ref LocalScaleSlot;
            if (!SameBits(scale, value))
            {
                scale = value;
                rig?.Touch(rigIndex);
                MarkDirty();
            }
        }
    }

    /// <summary>
    /// Sets the local position and rotation in one write (what setting <see cref="LocalRotation"/> and then
    /// <see cref="LocalPosition"/> stores), marking the subtree once and only when either value changed. For code
    /// that poses many bones a frame.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) =>
        SetLocalPositionAndNormalizedRotation(position, Quaternion.Normalize(rotation));

    /// <summary>
    /// <see cref="SetLocalPositionAndRotation"/> of a rotation the caller already passed through
    /// <see cref="Quaternion.Normalize"/> (stored as it is), for writers that normalise off the main thread.
    /// </summary>
    internal void SetLocalPositionAndNormalizedRotation(Vector3 position, Quaternion normalized)
    {
        bool rotated = SetRotation(normalized);
        if (SetPosition(position) | rotated)
        {
            MarkDirty();
        }
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (SetPosition(parent is null ? value : parent.InverseTransformPoint(value)))
            {
                MarkDirty();
            }
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? LocalRotationSlot : Quaternion.Normalize(parent.Rotation * LocalRotationSlot);
        set
        {
            if (SetRotation(parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value)))
            {
                MarkDirty();
            }
        }
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => parent is null ? LocalScaleSlot : parent.LossyScale * LocalScaleSlot;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Matrix from local to world space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            TakeWholeMark();
            if (worldDirty)
            {
                var local = LocalMatrix(LocalPositionSlot, LocalRotationSlot, LocalScaleSlot);
                WorldSlot = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return WorldSlot;
        }
    }

    /// <summary>
    /// <see cref="LocalToWorldMatrix"/> for code that walks a hierarchy downwards with the parent's world matrix
    /// at hand: <paramref name="parentWorld"/> is <paramref name="expectedParent"/>'s world matrix. Computes and
    /// caches exactly what the property would, without going up again; when the transform has another parent
    /// by now, it reads its pose the ordinary way.
    /// </summary>
    internal Matrix4x4 WorldUnder(Transform expectedParent, in Matrix4x4 parentWorld)
    {
        if (!ReferenceEquals(parent, expectedParent))
        {
            return LocalToWorldMatrix;
        }
        TakeWholeMark();
        if (worldDirty)
        {
            WorldSlot = LocalMatrix(LocalPositionSlot, LocalRotationSlot, LocalScaleSlot) * parentWorld;
            worldDirty = false;
        }
        return WorldSlot;
    }

    /// <summary>
    /// The matrix of local values (scale, then rotation, then translation), bit for bit what
    /// <see cref="LocalToWorldMatrix"/> multiplies by its parent's: code that poses a chain of transforms in
    /// its own arrays composes with it to reach the same world poses the transforms would report.
    /// </summary>
    public static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Composed in place: the rotation's rows scaled and the translation in the last row (what the three
        // matrix products give, at a fraction of the cost).
        var local = Matrix4x4.CreateFromQuaternion(rotation);
        local.M11 *= scale.X; local.M12 *= scale.X; local.M13 *= scale.X;
        local.M21 *= scale.Y; local.M22 *= scale.Y; local.M23 *= scale.Y;
        local.M31 *= scale.Z; local.M32 *= scale.Z; local.M33 *= scale.Z;
        local.M41 = position.X; local.M42 = position.Y; local.M43 = position.Z;
        return local;
    }

    /// <summary>
    /// <see cref="LocalToWorldMatrix"/> of <paramref name="t"/> composed from the local values up its parents
    /// (parent first, the same arithmetic), reading no cache and writing none.
    /// </summary>
    public static Matrix4x4 ComposeWorld(Transform t)
    {
        var local = LocalMatrix(t.LocalPositionSlot, t.LocalRotationSlot, t.LocalScaleSlot);
        return t.parent is null ? local : local * ComposeWorld(t.parent);
    }

    /// <summary>The matrix of <paramref name="t"/>'s own local pose (position, rotation, scale against its parent).</summary>
    public static Matrix4x4 LocalMatrixOf(Transform t) => LocalMatrix(t.LocalPositionSlot, t.LocalRotationSlot, t.LocalScaleSlot);

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null makes it a root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
            }
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasRoot = parent is null;
        // A bone moved out of its rig's hierarchy leaves the rig with its subtree, keeping its pose.
        rig?.Release(rigIndex);
        // Nothing has changed yet, so the kept root still holds.
        var oldTop = Root;
        parent?.RemoveChild(this);
        parent = newParent;
        SceneObject.HierarchyChanged(oldTop);
        newParent?.AddChild(this);
        if (walk is { } own)
        {
            // Below a parent its subtree lies in that root's order (and its own order must not be used); made a
            // root again, its subtree may have changed meanwhile.
            own.MakeStale();
        }
        walkTooSmall = false;
        if (worldPositionStays)
        {
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        // Last, so enable and disable callbacks raised by the move already see the new pose.
        SceneObject.OnParentChanged(wasRoot);
        Reparented?.Invoke(this);
    }

    /// <summary>Raised after a transform got a new parent (engine systems that file objects by hierarchy). Main thread only.</summary>
    internal static event Action<Transform>? Reparented;

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndexOf(SceneObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Scene.SetRootIndex(SceneObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        parent.HierarchyOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash path of child names ("Hips/Spine_01"); an empty path is this transform.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return this;
        }
        // Walks the path segment by segment without splitting it, so a lookup allocates nothing.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (segment.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
            if (slash < 0)
            {
                return current;
            }
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        child.rig?.Release(child.rigIndex);
        RemoveChild(child);
    }

    /// <summary>The rig whose arrays hold this transform's pose (see <see cref="RigPose"/>), or null.</summary>
    public RigPose? Rig => rig;

    /// <summary>This transform's bone index in <see cref="Rig"/> (meaningless without one).</summary>
    public int RigIndex => rigIndex;

    // Where the local values and the cached world matrix are kept: the rig's arrays for a bone, else the fields.
    private ref Vector3 LocalPositionSlot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (rig is { } r)
            {
                return ref r.Positions[rigIndex];
            }
            return ref localPosition;
        }
    }

    private ref Quaternion LocalRotationSlot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (rig is { } r)
            {
                return ref r.Rotations[rigIndex];
            }
            return ref localRotation;
        }
    }

    private ref Vector3 LocalScaleSlot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (rig is { } r)
            {
                return ref r.Scales[rigIndex];
            }
            return ref localScale;
        }
    }

    private ref Matrix4x4 WorldSlot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (rig is { } r)
            {
                return ref r.Worlds[rigIndex];
            }
            return ref localToWorld;
        }
    }

    // Bound as bone index of r: the pose moves into the rig's arrays.
    internal void JoinRig(RigPose r, int index)
    {
        r.Positions[index] = localPosition;
        r.Rotations[index] = localRotation;
        r.Scales[index] = localScale;
        r.Worlds[index] = localToWorld;
        rig = r;
        rigIndex = index;
    }

    // Left its rig: the pose the rig held for it is its own again.
    internal void LeaveRig(Vector3 position, Quaternion rotation, Vector3 scale, in Matrix4x4 world)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        localToWorld = world;
        rig = null;
        rigIndex = 0;
    }

    private void AddChild(Transform child)
    {
        children.Add(child);
        hasChildren = true;
        HierarchyOrderChanged();
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        hasChildren = children.Count > 0;
        HierarchyOrderChanged();
    }

    // The children below this transform changed (or their order): the root's walk order is made again at its next
    // write.
    private void HierarchyOrderChanged()
    {
        var t = TopByWalk();
        t.walk?.MakeStale();
        t.walkTooSmall = false;
    }

    /// <summary>
    /// The change epoch in which the world pose last changed: every write of a local or world value and
    /// every re-parenting stamps this transform and all its descendants with the current epoch. A consumer
    /// that wants "what moved since I last looked" calls <see cref="BeginChangeWindow"/> when it looks and
    /// afterwards treats a transform as moved when its stamp is at least the value that call returned the
    /// time before (a new transform carries the epoch it was made in; a consumer that never looked starts at 0).
    /// </summary>
    public long ChangeStamp =>
        walkOwner is { } w && w.WholeMarks != wholeMarksTaken && w.WholeEpoch > changeStamp ? w.WholeEpoch : changeStamp;

    /// <summary>
    /// Closes the current change epoch and opens the next one. Returns the new epoch: changes from now on
    /// get a stamp at least this large. Main thread only.
    /// </summary>
    public static long BeginChangeWindow() => ++changeEpoch;

    /// <summary>
    /// The change epoch open now: a stamp below it cannot be written again without changing (the next write
    /// stamps at least this value), while a stamp equal to it may stay as it is through further writes.
    /// </summary>
    public static long CurrentChangeEpoch => changeEpoch;

    /// <summary>
    /// Starts (or, with false, ends) one consumer's interest in this transform's moves: while anyone
    /// watches it, a change of its world pose puts it once on <see cref="WatchedChanges"/>. Main thread only.
    /// </summary>
    internal void Watch(bool watch)
    {
        changeWatchers += watch ? 1 : -1;
        ConsumersChanged();
        if (watch)
        {
            // A walk earlier in this epoch may have stopped above this transform before it was watched;
            // a new epoch makes the next write walk down to it again.
            BeginChangeWindow();
        }
    }

    internal bool IsWatched => changeWatchers > 0;

    /// <summary>The watcher's own note on this transform (what it watches it for).</summary>
    internal object? WatchTag;

    /// <summary>
    /// Told each time this transform's world pose changes (its own write, a parent's move, a re-parenting), at
    /// most once a write; one listener per transform. Main thread only.
    /// </summary>
    internal ITransformMoveListener? MoveListener
    {
        get => moveListener;
        set
        {
            moveListener = value;
            ConsumersChanged();
        }
    }

    private ITransformMoveListener? moveListener;

    /// <summary>
    /// A second listener, for game code: told, like <see cref="MoveListener"/>, each time this transform's world
    /// pose changes, at most once a write. One per transform; its owner sets and clears it. Main thread only.
    /// </summary>
    public ITransformMoveListener? PoseListener
    {
        get => poseListener;
        set
        {
            poseListener = value;
            ConsumersChanged();
        }
    }

    private ITransformMoveListener? poseListener;

    // Whether anyone is told of this transform's moves (watched, or with a listener): the whole-hierarchy mark
    // touches only these.
    private bool HasConsumers => changeWatchers > 0 || moveListener is not null || poseListener is not null;

    // The set of told transforms of this transform's walk order is found again at its next whole mark.
    private void ConsumersChanged()
    {
        if (walkOwner is { } w)
        {
            w.ConsumersStale = true;
        }
    }

    /// <summary>
    /// Watched transforms that moved since the list was last taken. The taker calls
    /// <see cref="TakeWatchedChanges"/> when done with it.
    /// </summary>
    internal static List<Transform> WatchedChanges => watchedChanges;

    /// <summary>
    /// Clears <see cref="WatchedChanges"/> and opens a new change epoch; later moves queue again. With
    /// <paramref name="released"/> the taker has already called <see cref="ReleaseWatchedChange"/> on every entry.
    /// </summary>
    internal static void TakeWatchedChanges(bool released = false)
    {
        if (!released)
        {
            for (int i = 0; i < watchedChanges.Count; i++)
            {
                watchedChanges[i].changeQueued = false;
            }
        }
        watchedChanges.Clear();
        BeginChangeWindow();
    }

    /// <summary>
    /// Lets an entry of <see cref="WatchedChanges"/> queue again once the list is taken: what
    /// <see cref="TakeWatchedChanges"/> does for each entry, for a taker that visits them anyway (one thread per entry).
    /// </summary>
    internal void ReleaseWatchedChange() => changeQueued = false;

    /// <summary>
    /// Puts each of <paramref name="transforms"/>, in order, on <see cref="WatchedChanges"/> (what writes recorded
    /// elsewhere queued). Main thread only.
    /// </summary>
    internal static void QueueWatchedChanges(ReadOnlySpan<Transform> transforms) => watchedChanges.AddRange(transforms);

    private void MarkDirty()
    {
        if (!hasChildren)
        {
            MarkDirty(changeEpoch, TransformMoveLog.Recording);
        }
        else if (parent is null && !walkTooSmall)
        {
            MarkHierarchyDirty(changeEpoch, TransformMoveLog.Recording);
        }
        else if (walkOwner is { Stale: false } w && walkIndex < w.Count && ReferenceEquals(w.Order[walkIndex], this))
        {
            // Placed in its root's walk order since the hierarchy last changed: its subtree is the range after it.
            MarkInOrder(w, walkIndex, changeEpoch, TransformMoveLog.Recording);
        }
        else
        {
            MarkDirty(changeEpoch, TransformMoveLog.Recording);
        }
    }

    private void MarkDirty(long epoch, TransformMoveLog? log)
    {
        // A transform that is dirty and already stamped in this epoch has dirty, stamped descendants (the
        // walk that stamped it went all the way down, and reading a child's pose cleans its parents first),
        // so the walk stops there. A new epoch walks each changed subtree once more, so consumers that read
        // poses without cleaning the cache (the parallel hit-volume placement) still see every move.
        if (MarkedIn(epoch))
        {
            return;
        }
        MarkOne(epoch, log);
        // PERF: about half the transforms of a unit are leaves; the flag on the transform itself spares the walk
        // a read of each leaf's (empty) child list.
        if (!hasChildren)
        {
            return;
        }
        // PERF: the walk visits every transform below a moved one (a unit is about a hundred), so the children
        // are read straight from the list's storage and each child's stop test is made before the call.
        foreach (var child in CollectionsMarshal.AsSpan(children))
        {
            if (!child.MarkedIn(epoch))
            {
                child.MarkDirty(epoch, log);
            }
        }
    }

    // Marks this one transform dirty and stamped, and tells its consumers.
    private void MarkOne(long epoch, TransformMoveLog? log)
    {
        // What a whole mark left pending is older than this one.
        if (walkOwner is { } w)
        {
            wholeMarksTaken = w.WholeMarks;
        }
        worldDirty = true;
        changeStamp = epoch;
        if (changeWatchers > 0 && !changeQueued)
        {
            changeQueued = true;
            if (log is null)
            {
                watchedChanges.Add(this);
            }
            else
            {
                log.AddWatched(this);
            }
        }
        if (moveListener is { } listener)
        {
            if (log is null)
            {
                listener.TransformMoved();
            }
            else
            {
                log.AddTold(listener);
            }
        }
        if (poseListener is { } pose)
        {
            if (log is null)
            {
                pose.TransformMoved();
            }
            else
            {
                log.AddTold(pose);
            }
        }
    }

    // The walk of MarkDirty from a moved root, over the hierarchy kept in walk order: the same transforms marked
    // and told in the same order, a stopped entry skipping its subtree as the recursion would not enter it.
    // PERF: a moved unit root walks its whole body (about a hundred transforms, spread over the heap). Followed
    // through the child lists, each transform's load waits for its parent's list; from the flat order the loads
    // are independent and are asked for a few entries ahead. A written bone walks its range of the same order.
    private void MarkHierarchyDirty(long epoch, TransformMoveLog? log)
    {
        if (MarkedIn(epoch))
        {
            return;
        }
        if (CurrentWalkOrder() is not { } w)
        {
            MarkDirty(epoch, log);
            return;
        }
        MarkWhole(w, epoch, log);
    }

    // A moved root marks its whole hierarchy: every transform in it ends dirty and stamped in the epoch, and those
    // that were not already are told, in walk order. The walk stops where a transform is already dirty and stamped
    // in the epoch, whose descendants are so too (see MarkDirty): the transforms told are exactly the told ones not
    // marked yet, and they alone are touched. The rest take the mark from their order when next read or written.
    // PERF: a unit's body is about a hundred transforms spread over the heap, of which a fifth are told.
    private static void MarkWhole(WalkOrder w, long epoch, TransformMoveLog? log)
    {
        if (w.ConsumersStale)
        {
            w.FindConsumers();
        }
        var order = w.Order;
        var consumers = w.Consumers;
        var onlyListeners = w.OnlyListener;
        int n = w.ConsumerCount;
        int next = w.WholeMarks + 1;
        // The listener told last by this mark: a transform whose one consumer is that same listener again has
        // nothing to tell it (see ITransformMoveListener), so it is left to take the mark from the order.
        // PERF: a unit's renderers, most of its told transforms, share one group listening to them all.
        ITransformMoveListener? lastTold = null;
        for (int k = 0; k < n; k++)
        {
            if (lastTold is not null && ReferenceEquals(onlyListeners[k], lastTold))
            {
                continue;
            }
            if (k + PrefetchAhead < n)
            {
                Prefetch(order[consumers[k + PrefetchAhead]]);
            }
            var t = order[consumers[k]];
            if (!t.MarkedIn(epoch))
            {
                t.MarkOne(epoch, log);
                if ((t.poseListener ?? t.moveListener) is { } told)
                {
                    lastTold = told;
                }
            }
            t.wholeMarksTaken = next;
        }
        w.WholeEpoch = epoch;
        w.WholeMarks = next;
    }

    // Whether this transform is dirty and stamped in the epoch (a pending whole mark taken first).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MarkedIn(long epoch)
    {
        TakeWholeMark();
        return worldDirty && changeStamp == epoch;
    }

    // Takes the last whole mark of this transform's walk order if it has not yet.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TakeWholeMark()
    {
        if (walkOwner is { } w && w.WholeMarks != wholeMarksTaken)
        {
            TakeWholeMark(w);
        }
    }

    private void TakeWholeMark(WalkOrder w)
    {
        worldDirty = true;
        if (changeStamp < w.WholeEpoch)
        {
            changeStamp = w.WholeEpoch;
        }
        wholeMarksTaken = w.WholeMarks;
    }

    // The number of whole marks of walkOwner this transform has taken.
    private int wholeMarksTaken;

    // This root's walk order, made current; null for a small hierarchy (a dropped weapon, a loose piece), which
    // walks as well through its lists and keeps no order of its own until its children change.
    private WalkOrder? CurrentWalkOrder()
    {
        if (walk is null && CountUpTo(this, WalkOrderMinimum) < WalkOrderMinimum)
        {
            walkTooSmall = true;
            return null;
        }
        var w = walk ??= new WalkOrder();
        if (w.Stale)
        {
            w.Build(this);
        }
        return w;
    }

    /// <summary>
    /// Makes this root's walk order current when its hierarchy changed since (or it has none yet), so writes below
    /// it walk their subtrees in that order instead of through the child lists: the same transforms marked and
    /// told in the same order. Nothing for a transform below a parent. The caller must own the hierarchy: the
    /// main thread, or a job that alone touches it.
    /// </summary>
    public void PrepareWalkOrder()
    {
        if (parent is null && hasChildren && !walkTooSmall && walk is not { Stale: false })
        {
            _ = CurrentWalkOrder();
        }
    }

    /// <summary>
    /// Room in this root's walk order for a hierarchy of <paramref name="transforms"/> (a ragdoll made ahead, which
    /// a death's visible body joins), so the order is not made again larger when it does. Nothing below a parent.
    /// </summary>
    public void ReserveWalkOrder(int transforms)
    {
        if (parent is not null || transforms < WalkOrderMinimum)
        {
            return;
        }
        var w = walk ??= new WalkOrder();
        walkTooSmall = false;
        w.Reserve(transforms);
    }

    /// <summary>
    /// The notes one move of this transform's subtree can leave in a <see cref="TransformMoveLog"/>: one per
    /// watched transform and one per move or pose listener in it.
    /// </summary>
    public int CountMoveNotes()
    {
        int n = (changeWatchers > 0 ? 1 : 0) + (moveListener is null ? 0 : 1) + (poseListener is null ? 0 : 1);
        foreach (var child in CollectionsMarshal.AsSpan(children))
        {
            n += child.CountMoveNotes();
        }
        return n;
    }

    // Hierarchies of fewer transforms than this walk through their child lists.
    private const int WalkOrderMinimum = 16;

    // The transforms of t's subtree, counted up to limit.
    private static int CountUpTo(Transform t, int limit)
    {
        int n = 1;
        foreach (var child in CollectionsMarshal.AsSpan(t.children))
        {
            if (n >= limit)
            {
                break;
            }
            n += CountUpTo(child, limit - n);
        }
        return n;
    }

    // MarkDirty over one entry of a current walk order and its subtree.
    private static void MarkInOrder(WalkOrder w, int start, long epoch, TransformMoveLog? log)
    {
        var order = w.Order;
        var skip = w.Skip;
        int end = skip[start];
        int i = start;
        while (i < end)
        {
            if (i + PrefetchAhead < end)
            {
                Prefetch(order[i + PrefetchAhead]);
            }
            var t = order[i];
            if (t.MarkedIn(epoch))
            {
                i = skip[i];
                continue;
            }
            t.MarkOne(epoch, log);
            i++;
        }
    }

    private const int PrefetchAhead = 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Prefetch(Transform t)
    {
        if (Sse.IsSupported)
        {
            // A hint only. The fields the walk reads lie between the listener and the flags (the runtime puts
            // references first and the small fields last), at most two cache lines.
            Sse.Prefetch0(Unsafe.AsPointer(ref t.moveListener));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.changeQueued));
        }
    }

    /// <summary>
    /// A hint to load what a reader of the local pose and the watch note needs (the parent, the local values,
    /// the watchers and their note), for readers that know the transforms they will read next.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchPose(Transform t)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref t.parent));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.WatchTag));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.LocalPositionSlot));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.LocalRotationSlot));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.LocalScaleSlot));
            Sse.Prefetch0(Unsafe.AsPointer(ref t.changeWatchers));
        }
    }

    // The walk order this transform is the root of (kept while it is not a root: it is made again when it is one).
    private WalkOrder? walk;
    // Set when this root's hierarchy was found too small for a walk order; cleared when the hierarchy changes.
    private bool walkTooSmall;
    // The walk order this transform is placed in, at walkIndex; cleared when that order goes stale.
    private WalkOrder? walkOwner;
    private int walkIndex;

    /// <summary>A root's hierarchy in walk order: each entry followed by its subtree, whose end is its skip index.</summary>
    private sealed class WalkOrder
    {
        public Transform[] Order = [];
        public int[] Skip = [];
        public int Count;
        public bool Stale = true;
        // The entries told of moves (see HasConsumers), in walk order; found again when ConsumersStale.
        public int[] Consumers = [];
        // By consumer, its move listener when that is all it has (no watchers, no pose listener).
        public ITransformMoveListener?[] OnlyListener = [];
        public int ConsumerCount;
        public bool ConsumersStale = true;
        // Whole marks made so far and the epoch of the last: an entry that has taken fewer is dirty and stamped
        // at least in that epoch.
        public int WholeMarks;
        public long WholeEpoch;

        // The hierarchy changed: every entry takes its pending mark and leaves the order, which is built again
        // at its next use.
        public void MakeStale()
        {
            if (Stale)
            {
                return;
            }
            for (int i = 0; i < Count; i++)
            {
                if (Order[i] is { } t && ReferenceEquals(t.walkOwner, this))
                {
                    t.TakeWholeMark();
                    t.walkOwner = null;
                }
            }
            Stale = true;
        }

        public void FindConsumers()
        {
            if (Consumers.Length < Order.Length)
            {
                Consumers = new int[Order.Length];
                OnlyListener = new ITransformMoveListener?[Order.Length];
            }
            Array.Clear(OnlyListener);
            int n = 0;
            for (int i = 0; i < Count; i++)
            {
                var t = Order[i];
                if (t.HasConsumers)
                {
                    OnlyListener[n] = t.changeWatchers == 0 && t.poseListener is null ? t.moveListener : null;
                    Consumers[n++] = i;
                }
            }
            ConsumerCount = n;
            ConsumersStale = false;
        }

        // Arrays for at least this many; the order is built again at its next use.
        public void Reserve(int transforms)
        {
            if (Order.Length < transforms)
            {
                MakeStale();
                Order = new Transform[transforms];
                Skip = new int[transforms];
                Count = 0;
                Stale = true;
            }
        }

        public void Build(Transform root)
        {
            // Sized once for the hierarchy as it is (with room for a few more), so a hierarchy that changes (a
            // death's pieces handed over) reuses its arrays or replaces them once.
            int size = CountUpTo(root, int.MaxValue);
            if (Order.Length < size)
            {
                Order = new Transform[size + 16];
                Skip = new int[size + 16];
            }
            else
            {
                Array.Clear(Order, size, Count > size ? Count - size : 0);
            }
            Count = 0;
            Add(root);
            Stale = false;
            ConsumersStale = true;
        }

        private void Add(Transform t)
        {
            int at = Count++;
            Order[at] = t;
            // A pending mark of an order it was in was taken when that order went stale.
            t.walkOwner = this;
            t.walkIndex = at;
            t.wholeMarksTaken = WholeMarks;
            foreach (var child in CollectionsMarshal.AsSpan(t.children))
            {
                Add(child);
            }
            Skip[at] = Count;
        }
    }

    // Stores the value; true when its bits differ from what was there (-0 and 0 differ; a NaN equals itself).
    private bool SetPosition(Vector3 value)
    {
        ref var position = ref LocalPositionSlot;
        if (SameBits(position, value))
        {
            return false;
        }
        position = value;
        rig?.Touch(rigIndex);
        return true;
    }

    private bool SetRotation(Quaternion value)
    {
        ref var rotation = ref LocalRotationSlot;
        if (Vector128.EqualsAll(rotation.AsVector128().AsInt32(), value.AsVector128().AsInt32()))
        {
            return false;
        }
        rotation = value;
        rig?.Touch(rigIndex);
        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>
/// Something told when a transform it listens to moves (see <see cref="Transform.MoveListener"/>). Being told
/// twice before it acts on the news must be the same as being told once: a move log keeps one note for a
/// listener told again with nothing else told in between.
/// </summary>
public interface ITransformMoveListener
{
    void TransformMoved();
}
