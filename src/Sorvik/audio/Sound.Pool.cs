/*
 * Pools the objects that play world sounds. GetInactiveWorldSound tries in turn the idle queue, a
 * release still pending, then a new object while capacity lasts, or a less important one-shot cut
 * short. QueueWorldSoundRelease takes a record back under its playback generation, and
 * TryFinalizePendingWorldSound later reuses it, idles it or queues its object for destruction;
 * ProcessWorldSoundCleanup drives this under per-frame budgets. Queues may hold stale entries, so
 * the set or dictionary beside them decides whether an entry still counts. The prewarm methods
 * create records ahead of need.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Audio;

public sealed partial class Sound
{
    /// <summary>
    /// Operations count releases or destructions really carried out; inspections count queue
    /// entries looked at, stale ones included. The second limit bounds a frame that meets a long
    /// run of stale entries.
    /// </summary>
    public const int AudioCleanupOperationsPerFrame = 32;
    public const int AudioCleanupQueueInspectionsPerFrame = 128;
    public const int AudioDestructionOperationsPerFrame = 16;
    public const int AudioDestructionQueueInspectionsPerFrame = 64;
    /// <summary>
    /// An acquire tries up to 4 finalizations of at most 64 entries each, so one pass of that loop
    /// looks at no more than 256 queue entries.
    /// </summary>
    public const int AudioAcquireFinalizeAttempts = 4;
    public const int AudioAcquireQueueInspectionsPerAttempt = 64;
    public const int PlacementWorldSoundPrewarmPerFrame = 4;
    public const int LowMemoryWorldSoundRetainCount = 8;
    public const float LowMemoryWorldSoundRetainDuration = 30f;

    private static readonly ProfilerMarker warmupMarker = new("Sorvik.Placement.AudioWarmup");
    /// <summary>
    /// These five rows are indexed by the same tier, so they must keep equal lengths. Tier 1, for
    /// example, may hold 256 records, retains 128 idle, prewarms 48, and allows 3 impact starts a
    /// frame and 24 at once.
    /// </summary>
    private static readonly int[] capacityByTier = { 160, 256, 256, 160, 384, 384, 160 };
    private static readonly int[] retainByTier = { 96, 128, 128, 96, 256, 256, 96 };
    private static readonly int[] prewarmByTier = { 32, 48, 48, 32, 64, 64, 32 };
    private static readonly int[] impactStartsByTier = { 2, 3, 3, 2, 8, 8, 2 };
    private static readonly int[] concurrentImpactsByTier = { 16, 24, 24, 16, 64, 64, 16 };

    /// <summary>Tracker transform to the record that created it.</summary>
    private static readonly Dictionary<Transform, WorldSound> worldSoundTrackerOwners = new();

    /// <summary>A release queued under the generation it was asked for.</summary>
    public readonly record struct PendingWorldSoundRelease(WorldSound sound, uint generation);

    /// <summary>
    /// Holds the records the pool owns, idle or in use. A record missing from it is released but
    /// not pooled again when its release is finalized.
    /// </summary>
    internal readonly List<WorldSound> worldSoundAll = new();
    /// <summary>
    /// Gives the order of reuse, while worldSoundInactiveSet says who is really idle. Taking a
    /// record out of the set leaves its queue entry behind, and DequeueInactiveWorldSound skips
    /// that entry later.
    /// </summary>
    internal readonly Queue<WorldSound> worldSoundInactive = new();
    internal readonly HashSet<WorldSound> worldSoundInactiveSet = new();
    internal readonly HashSet<WorldSound> worldSoundActive = new();
    /// <summary>
    /// Each of these four lists has a matching index field on the record, which lets an entry be
    /// removed without a search. Entries must therefore be moved through RemoveAt, which keeps the
    /// indices in step.
    /// </summary>
    internal readonly List<WorldSound?> managedActiveSounds = new();
    internal readonly List<WorldSound?> trackedActiveSounds = new();
    internal readonly List<WorldSound?> gunActiveSounds = new();
    internal readonly List<WorldSound?> externalActiveSounds = new();
    internal readonly HashSet<WorldSound> impactActiveSounds = new();
    internal readonly Queue<PendingWorldSoundRelease> pendingWorldSoundReleases = new();
    /// <summary>
    /// Maps a record to the generation whose release is still wanted. A queue entry with another
    /// generation, or with no entry here, is stale.
    /// </summary>
    internal readonly Dictionary<WorldSound, uint> pendingWorldSoundReleaseGenerations = new();
    /// <summary>
    /// Objects here have left worldSoundAll but still count against capacity until they are
    /// dequeued for destruction.
    /// </summary>
    internal readonly Queue<SceneObject> pendingWorldSoundDestructions = new();
    private readonly List<WorldSound> stopAllSoundsSnapshot = new();

    /// <summary>
    /// Starts at -1 so that the first frame seen differs from it and resets the budgets.
    /// </summary>
    private int audioCleanupFrame = -1;
    private int audioCleanupOperationsThisFrame;
    private int audioCleanupQueueInspectionsThisFrame;
    private int audioDestructionOperationsThisFrame;
    private int audioDestructionQueueInspectionsThisFrame;
    /// <summary>
    /// The counter beside it is reset by the next reservation, not by the frame change, so a reader
    /// must compare this frame number first.
    /// </summary>
    private int impactStartFrame = -1;
    private int impactStartsThisFrame;
    /// <summary>
    /// Any negative value means no override; 0 is a real limit that keeps no idle records.
    /// </summary>
    private int worldSoundRetainLimitOverride = -1;
    private float worldSoundRetainLimitOverrideUntil = -1f;
    internal bool sceneCleanupInProgress;
    /// <summary>
    /// Set when an acquire fails because the pool is full and nothing could be pre-empted, which
    /// sets that failure apart from a missing factory. The next acquire that gets past the guard
    /// clears it.
    /// </summary>
    internal bool worldSoundCapacityLimitedLastAcquire;

    /// <summary>The device's performance tier; other values than 0..6 take the desktop sizes.</summary>
    internal static int Tier => (int)RuntimePerformanceProfile.Tier;

    public static int GetWorldSoundCapacity() => ByTier(capacityByTier, 384);
    public static int GetWorldSoundPrewarmCount() => ByTier(prewarmByTier, 64);
    public static int GetImpactStartsPerFrameLimit() => ByTier(impactStartsByTier, 8);
    public static int GetConcurrentImpactSoundLimit() => ByTier(concurrentImpactsByTier, 64);

    private static int ByTier(int[] row, int other)
    {
        // A tier outside the row takes the fallback instead of throwing: tier 7 or -1 gives a
        // capacity of 384.
        int t = Tier;
        return t >= 0 && t < row.Length ? row[t] : other;
    }

    /// <summary>Idle records kept: the low-memory override while it lasts, else the tier's count.</summary>
    public int GetWorldSoundRetainCount()
    {
        if (worldSoundRetainLimitOverride >= 0)
        {
            // Expiry is checked on reading, since no timer ends the override. The end time itself
            // is already outside it.
            if (Time.RealtimeSinceStartup < worldSoundRetainLimitOverrideUntil)
            {
                return worldSoundRetainLimitOverride;
            }
            // Clearing the limit here matters to GetWorldSoundIdleLimit, which tests the same
            // field for a negative value.
            worldSoundRetainLimitOverride = -1;
            worldSoundRetainLimitOverrideUntil = -1f;
        }
        return ByTier(retainByTier, 256);
    }

    /// <summary>
    /// Idle records a finished voice may join: while playing, every record the pool may hold, since a battle's voices
    /// come and go with its volleys and one destroyed above the retain count is made again at the next; in the editor
    /// and under the low-memory override, the retain count.
    /// </summary>
    internal int GetWorldSoundIdleLimit()
    {
        // Must run before the field is tested below, because this call clears an expired override.
        // On tier 0 without an override, play gives max(96, 160) = 160 and the editor gives 96.
        int retain = GetWorldSoundRetainCount();
        return worldSoundRetainLimitOverride < 0 && !Sorvik.Core.GameState.isEditing ? Math.Max(retain, GetWorldSoundCapacity()) : retain;
    }

    /// <summary>Pooled records plus the objects still queued for destruction.</summary>
    public int GetManagedWorldSoundObjectCount() => worldSoundAll.Count + pendingWorldSoundDestructions.Count;

    /// <summary>True while a scene clean-up refuses managed playback.</summary>
    public static bool ManagedPlaybackBlocked => instance is { sceneCleanupInProgress: true };

    /// <summary>True while a release is pending or a pooled object waits to be destroyed.</summary>
    public static bool HasPendingWorldSoundCleanup => instance is { } s && (s.pendingWorldSoundReleaseGenerations.Count > 0 || s.pendingWorldSoundDestructions.Count > 0);

    /// <summary>A leased, active, pool-prepared record, or null (pool at capacity with nothing to pre-empt, or a scene clean-up).</summary>
    public static WorldSound? GetInactiveWorldSound(AudioVoiceCategory requestedCategory)
    {
        var s = instance;
        if (s is null || s.sceneCleanupInProgress)
        {
            return null;
        }
        s.worldSoundCapacityLimitedLastAcquire = false;
        var ws = s.DequeueInactiveWorldSound();
        // A finalization can succeed without yielding a record, for instance when the voice had no
        // source left and went to destruction. The loop then tries the next entry, and it stops at
        // once when none could be finalized.
        for (int attempt = 0; ws is null && attempt < AudioAcquireFinalizeAttempts; attempt++)
        {
            if (!s.TryFinalizePendingWorldSound(true, true, out ws))
            {
                break;
            }
        }
        if (ws is null)
        {
            // Objects awaiting destruction count here too, so the pool can be full while fewer
            // records than the capacity are usable.
            if (s.GetManagedWorldSoundObjectCount() >= GetWorldSoundCapacity())
            {
                // On success the victim search has already produced a record, so the creation path
                // is not needed.
                if (!s.TryPreemptLowerPriorityOneShot(requestedCategory, out ws))
                {
                    s.worldSoundCapacityLimitedLastAcquire = true;
                    return null;
                }
            }
            else
            {
                if (!s.CreateInactiveWorldSound())
                {
                    return null;
                }
                // Creation files the new record as idle, so it is fetched through the queue like
                // any other.
                ws = s.DequeueInactiveWorldSound();
            }
        }
        if (ws is null)
        {
            return null;
        }
        // Idle records are kept inactive, whereas one reused straight from a release was activated
        // during finalization.
        if (!ws.SceneObject.ActiveSelf)
        {
            ws.SceneObject.SetActive(true);
        }
        ws.BeginManagedLease();
        return ws;
    }

    /// <summary>
    /// Makes room by ending a playing one-shot whose priority number is higher than the request's,
    /// a higher number meaning less important. Returns false when no voice qualifies or no release
    /// could be turned into a record.
    /// </summary>
    internal bool TryPreemptLowerPriorityOneShot(AudioVoiceCategory requestedCategory, out WorldSound? reusable)
    {
        reusable = null;
        int bar = AudioVoicePriorityPolicy.GetPriority(requestedCategory);
        WorldSound? victim = null;
        // Starting from the request's own priority excludes equals. For a request at 64 with
        // voices at 64, 100 and 200, the voice at 200 is chosen; among equal worst voices the
        // first in the list wins.
        int worst = bar;
        for (int i = 0; i < managedActiveSounds.Count; i++)
        {
            var c = managedActiveSounds[i];
            // External sounds, stopped voices, voices without a source and loops are not
            // candidates.
            if (c is null || !c || c.modSound || !c.playing || !c.selfSource || c.selfSource!.Loop)
            {
                continue;
            }
            if (c.selfSource.Priority > worst)
            {
                worst = c.selfSource.Priority;
                victim = c;
            }
        }
        if (victim is null)
        {
            return false;
        }
        // The loop below reads the release queue from its front, so the record handed back may be
        // one queued earlier and not the victim itself.
        victim.ForceEnd();
        for (int attempt = 0; reusable is null && attempt < AudioAcquireFinalizeAttempts; attempt++)
        {
            if (!TryFinalizePendingWorldSound(true, true, out reusable))
            {
                break;
            }
        }
        return reusable is not null;
    }

    /// <summary>
    /// Builds one record through soundObj and files it as idle. Returns false without a factory, at
    /// capacity, or when the factory gives no object or one without a WorldSound, so callers that
    /// loop on it must stop on false.
    /// </summary>
    internal bool CreateInactiveWorldSound()
    {
        var factory = soundObj;
        if (factory is null || GetManagedWorldSoundObjectCount() >= GetWorldSoundCapacity())
        {
            return false;
        }
        var obj = factory(Transform);
        if (obj is null)
        {
            return false;
        }
        var ws = obj.GetComponent<WorldSound>();
        if (ws is null)
        {
            // The object is destroyed because nothing else would keep track of it: it has not yet
            // joined worldSoundAll.
            EngineObject.DestroyImmediate(obj);
            return false;
        }
        // Set before the steps below, since the tracker is parented to this transform and the
        // reset returns early without it.
        if (!ws.selfTransform)
        {
            ws.selfTransform = obj.Transform;
        }
        EnsureWorldSoundTracker(ws);
        ws.ownRolloffCurve ??= MakeOwnCurve();
        ws.PrepareForPool();
        ResetManagedWorldSoundTransform(ws);
        worldSoundAll.Add(ws);
        // Every voice made may be waiting at once, or playing at once: the waiting queue and set and the playing
        // voices' lists and sets have room for it now, not when a battle's voices start or come back together.
        int all = worldSoundAll.Count;
        worldSoundInactive.EnsureCapacity(all);
        worldSoundInactiveSet.EnsureCapacity(all);
        worldSoundActive.EnsureCapacity(all);
        impactActiveSounds.EnsureCapacity(all);
        managedActiveSounds.EnsureCapacity(all);
        trackedActiveSounds.EnsureCapacity(all);
        gunActiveSounds.EnsureCapacity(all);
        // A voice is waiting for release at most once per play; the queue also holds the stale entries of voices
        // taken back before their turn came, so it has room for two a voice.
        pendingWorldSoundReleaseGenerations.EnsureCapacity(all);
        pendingWorldSoundReleases.EnsureCapacity(2 * all);
        // Changed trackers come from the tracked voices, so this list is grown to match that
        // list's room.
        if (changedTrackersToReset.Capacity < trackedActiveSounds.Capacity)
        {
            changedTrackersToReset.Capacity = trackedActiveSounds.Capacity;
        }
        // Deactivated before it is filed, so that idle records are inactive objects and
        // GetInactiveWorldSound activates them on lease.
        obj.SetActive(false);
        EnqueueInactiveWorldSound(ws);
        return true;
    }

    /// <summary>
    /// Wires the source to the record here because DequeueInactiveWorldSound passes over a record
    /// whose selfSource is missing.
    /// </summary>
    private static SceneObject DefaultSoundObject(Transform parent)
    {
        var obj = new SceneObject("WorldSound");
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var source = obj.AddComponent<AudioSource>();
        var ws = obj.AddComponent<WorldSound>();
        ws.selfSource = source;
        return obj;
    }

    internal void EnqueueInactiveWorldSound(WorldSound ws)
    {
        // Add returns false for a record already idle, which keeps one record from being handed
        // out twice.
        if (worldSoundInactiveSet.Add(ws))
        {
            worldSoundInactive.Enqueue(ws);
        }
    }

    /// <summary>
    /// Takes the oldest idle record that is still valid, or null when the queue runs out. Invalid
    /// entries are discarded on the way.
    /// </summary>
    internal WorldSound? DequeueInactiveWorldSound()
    {
        while (worldSoundInactive.Count > 0)
        {
            var ws = worldSoundInactive.Dequeue();
            // Removing from the set is also the staleness test. If a record was taken back and
            // idled again it has two queue entries: the first removes it from the set, and the
            // second finds nothing to remove and is skipped.
            if (ws && worldSoundInactiveSet.Remove(ws) && ws.selfSource)
            {
                return ws;
            }
        }
        return null;
    }

    private void ResetManagedWorldSoundTransform(WorldSound ws)
    {
        var t = ws.selfTransform;
        if (!t)
        {
            return;
        }
        // The parent is set first, so the local values below are relative to the pool's own
        // transform.
        t!.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Adds a record to the active set and files it in the runtime lists.</summary>
    public static void RegisterActiveWorldSound(WorldSound? worldSound)
    {
        if (instance is not { } s || worldSound is null || !worldSound)
        {
            return;
        }
        s.worldSoundActive.Add(worldSound);
        s.RegisterRuntimeWorldSound(worldSound);
    }

    /// <summary>
    /// Files a record by its present state, and may be called again after that state changes: for
    /// each list it either ensures or removes the entry. External sounds go to their own list and
    /// leave the managed ones.
    /// </summary>
    internal void RegisterRuntimeWorldSound(WorldSound ws)
    {
        if (ws.modSound)
        {
            Ensure(externalActiveSounds, ws, ref ws.externalActiveIndex);
            RemoveManagedLists(ws);
            return;
        }
        Remove(externalActiveSounds, ws, ref ws.externalActiveIndex);
        // A record that is not playing belongs in none of the running lists, even if it is still
        // in worldSoundActive.
        if (!ws.playing)
        {
            RemoveManagedLists(ws);
            return;
        }
        if (ws.IsStaleOneShotCandidate)
        {
            Ensure(managedActiveSounds, ws, ref ws.managedActiveIndex);
        }
        else
        {
            Remove(managedActiveSounds, ws, ref ws.managedActiveIndex);
        }
        if (ws.tracking)
        {
            // The position is initialized before the record is asked whether it needs runtime
            // tracking. One that does not is detached from its tracker and kept out of the tracked
            // list.
            ws.InitializeTrackedPosition();
            if (ws.RequiresRuntimeTracking)
            {
                Ensure(trackedActiveSounds, ws, ref ws.trackedActiveIndex);
                if (changedTrackersToReset.Capacity < trackedActiveSounds.Capacity)
                {
                    changedTrackersToReset.Capacity = trackedActiveSounds.Capacity;
                }
            }
            else
            {
                ws.DetachTrackerAfterSnapshot();
                Remove(trackedActiveSounds, ws, ref ws.trackedActiveIndex);
            }
        }
        else
        {
            Remove(trackedActiveSounds, ws, ref ws.trackedActiveIndex);
        }
        if (ws.gunSound)
        {
            Ensure(gunActiveSounds, ws, ref ws.gunActiveIndex);
        }
        else
        {
            Remove(gunActiveSounds, ws, ref ws.gunActiveIndex);
        }
        if (ws.voiceCategory == AudioVoiceCategory.Impact)
        {
            // A set is enough here, as its count feeds the concurrent impact limit and no index is
            // kept.
            impactActiveSounds.Add(ws);
        }
        else
        {
            impactActiveSounds.Remove(ws);
        }
    }

    /// <summary>
    /// Leaves externalActiveSounds and worldSoundActive alone; callers deal with those themselves.
    /// </summary>
    private void RemoveManagedLists(WorldSound ws)
    {
        Remove(managedActiveSounds, ws, ref ws.managedActiveIndex);
        Remove(trackedActiveSounds, ws, ref ws.trackedActiveIndex);
        Remove(gunActiveSounds, ws, ref ws.gunActiveIndex);
        impactActiveSounds.Remove(ws);
    }

    internal void UnregisterRuntimeWorldSound(WorldSound ws)
    {
        RemoveManagedLists(ws);
        Remove(externalActiveSounds, ws, ref ws.externalActiveIndex);
    }

    private static void Ensure(List<WorldSound?> list, WorldSound ws, ref int index)
    {
        // The stored index is trusted when that slot really holds this record. Otherwise the
        // record is appended without a search, so an index must be kept correct for as long as its
        // record is listed.
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], ws))
        {
            return;
        }
        index = list.Count;
        list.Add(ws);
    }

    private void Remove(List<WorldSound?> list, WorldSound ws, ref int index)
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], ws))
        {
            // A stored index that does not match falls back to a linear search, and a record not
            // in the list at all just has its index set to -1.
            i = FindWorldSoundIndex(list, ws);
        }
        // Cleared before RemoveAt, which updates the record moved into the gap.
        index = -1;
        if (i < 0)
        {
            return;
        }
        RemoveAt(list, i);
    }

    /// <summary>Removes entry <paramref name="i"/> by moving the last one into it.</summary>
    private void RemoveAt(List<WorldSound?> list, int i)
    {
        // Order is not kept. Removing index 1 from A, B, C, D moves D into slot 1 and sets its
        // index to 1, leaving A, D, C.
        int last = list.Count - 1;
        var removed = list[i];
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            if (moved is not null)
            {
                SetIndex(list, moved, i);
            }
        }
        list.RemoveAt(last);
        // The removed record loses its index unless the slot now holds that same record, which
        // happens if it was listed twice.
        if (removed is not null && !ReferenceEquals(removed, list.Count > i ? list[i] : null))
        {
            SetIndex(list, removed, -1);
        }
        // A shorter list can leave a scan cursor at or beyond its end, so the cursor goes back to
        // the start.
        if (staleOneShotReclaimCursor >= managedActiveSounds.Count)
        {
            staleOneShotReclaimCursor = 0;
        }
        if (externalRefreshCursor >= externalActiveSounds.Count)
        {
            externalRefreshCursor = 0;
        }
        if (ReferenceEquals(list, gunActiveSounds) && (gunRouteCursor >= gunActiveSounds.Count || (gunListenerDirty && i < gunRouteCursor)))
        {
            gunRouteCursor = gunRouteCursor >= gunActiveSounds.Count ? 0 : gunRouteCursor;
        }
    }

    /// <summary>
    /// The list's identity selects the index field, so a new indexed list needs its own branch here
    /// or its moved entries would keep old indices.
    /// </summary>
    private void SetIndex(List<WorldSound?> list, WorldSound ws, int value)
    {
        if (ReferenceEquals(list, managedActiveSounds))
        {
            ws.managedActiveIndex = value;
        }
        else if (ReferenceEquals(list, trackedActiveSounds))
        {
            ws.trackedActiveIndex = value;
        }
        else if (ReferenceEquals(list, gunActiveSounds))
        {
            ws.gunActiveIndex = value;
        }
        else if (ReferenceEquals(list, externalActiveSounds))
        {
            ws.externalActiveIndex = value;
        }
    }

    internal static int FindWorldSoundIndex(List<WorldSound?> list, WorldSound ws)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], ws))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Called when a playback starts: cancels a pending release and files the record.</summary>
    public static void NotifyPlaybackStarted(WorldSound ws)
    {
        if (instance is not { } s)
        {
            return;
        }
        // Without this, a release still pending for the record would stay on the books during the
        // new playback. The queue entry remains and is skipped as stale.
        s.CancelWorldSoundRelease(ws);
        // The idle queue may still hold the record; leaving the set is what stops it from being
        // leased a second time.
        s.worldSoundInactiveSet.Remove(ws);
        s.worldSoundActive.Add(ws);
        s.RegisterRuntimeWorldSound(ws);
        // Routes a gun voice at its start when the listener's position is known, instead of
        // leaving it for a later update.
        if (ws.gunSound && s.TryGetAudioListenerPosition(out var listener))
        {
            ws.UpdateAudioGroupGun(listener, true);
        }
    }

    /// <summary>Called when a playback stops: the record leaves the running lists (an external one the active set too).</summary>
    public static void NotifyPlaybackStopped(WorldSound ws)
    {
        if (instance is not { } s)
        {
            return;
        }
        // External sounds have no pooled release, as QueueWorldSoundRelease ignores them, so they
        // leave the active set here.
        if (ws.modSound && !ws.playing)
        {
            s.worldSoundActive.Remove(ws);
            s.UnregisterRuntimeWorldSound(ws);
            return;
        }
        // A managed record stays in worldSoundActive until its release is finalized.
        s.RemoveManagedLists(ws);
    }

    /// <summary>
    /// Asks for a record to be returned once its present playback is over. Nothing is released
    /// here; the work waits for TryFinalizePendingWorldSound. Null and external sounds are ignored.
    /// </summary>
    internal void QueueWorldSoundRelease(WorldSound? ws)
    {
        if (ws is null || ws.modSound)
        {
            return;
        }
        worldSoundInactiveSet.Remove(ws);
        uint g = ws.playbackGeneration;
        // A second request for the same generation adds nothing. If generation 5 was queued and
        // the record then played as 6, the map is overwritten with 6 and the older entry for 5
        // becomes stale.
        if (pendingWorldSoundReleaseGenerations.TryGetValue(ws, out uint pending) && pending == g)
        {
            return;
        }
        pendingWorldSoundReleaseGenerations[ws] = g;
        pendingWorldSoundReleases.Enqueue(new PendingWorldSoundRelease(ws, g));
    }

    internal void CancelWorldSoundRelease(WorldSound ws) => pendingWorldSoundReleaseGenerations.Remove(ws);

    /// <summary>
    /// Handles at most one valid release. True means a release was carried out, and reusable is set
    /// when the record was kept for the caller; false means the queue ran out or a limit was
    /// reached. With ignoreMaintenanceBudget the call has its own inspection limit and does not
    /// charge the frame's counters, so an acquire works even after cleanup has used them up.
    /// </summary>
    internal bool TryFinalizePendingWorldSound(bool reuseImmediately, bool ignoreMaintenanceBudget, out WorldSound? reusable)
    {
        reusable = null;
        ResetAudioCleanupBudgetForCurrentFrame();
        if (!ignoreMaintenanceBudget && (!HasAudioCleanupCapacity || !HasAudioCleanupInspectionCapacity))
        {
            return false;
        }
        int callInspections = 0;
        while (pendingWorldSoundReleases.Count > 0)
        {
            // Checked before each dequeue, so entries beyond the limit stay queued for a later
            // call.
            if (ignoreMaintenanceBudget ? callInspections >= AudioAcquireQueueInspectionsPerAttempt : !HasAudioCleanupInspectionCapacity)
            {
                return false;
            }
            var entry = pendingWorldSoundReleases.Dequeue();
            if (ignoreMaintenanceBudget)
            {
                callInspections++;
            }
            else
            {
                audioCleanupQueueInspectionsThisFrame++;
            }
            var ws = entry.sound;
            // Skips an entry whose release was cancelled, replaced by a newer generation or
            // already handled.
            if (!pendingWorldSoundReleaseGenerations.TryGetValue(ws, out uint pending) || pending != entry.generation)
            {
                continue;
            }
            // The request is used up even if the next test rejects it, so the record needs a new
            // release request to come back.
            pendingWorldSoundReleaseGenerations.Remove(ws);
            // Protects a record that is destroyed, has moved on to another playback or is still
            // playing from being released by an old request.
            if (!ws || ws.playbackGeneration != entry.generation || ws.playing)
            {
                continue;
            }
            if (!ignoreMaintenanceBudget)
            {
                audioCleanupOperationsThisFrame++;
            }
            worldSoundActive.Remove(ws);
            UnregisterRuntimeWorldSound(ws);
            ws.ReleaseAudioReference();
            // A record the pool does not own is released but neither reused nor idled. This still
            // counts as a success, with reusable left null.
            if (!worldSoundAll.Contains(ws))
            {
                return true;
            }
            if (ws.selfSource && ws.selfTransform)
            {
                ResetManagedWorldSoundTransform(ws);
                // A reused record skips the idle queue and set and stays active, ready for the
                // caller's lease.
                if (reuseImmediately)
                {
                    ws.SceneObject.SetActive(true);
                    reusable = ws;
                    return true;
                }
                // Beyond the idle limit the record falls through to destruction. In the editor on
                // tier 0, with 96 entries already queued, the next one is given up. A record
                // without a source or transform ends there as well.
                if (worldSoundInactive.Count < GetWorldSoundIdleLimit())
                {
                    ws.SceneObject.SetActive(false);
                    EnqueueInactiveWorldSound(ws);
                    return true;
                }
            }
            // Leaving worldSoundAll while joining the destruction queue keeps the managed object
            // count unchanged, so capacity is freed when the object is dequeued.
            worldSoundAll.Remove(ws);
            ws.SceneObject.SetActive(false);
            pendingWorldSoundDestructions.Enqueue(ws.SceneObject);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Releases run first, so objects they give up can be destroyed in the same frame. At most 32
    /// releases and 16 destructions are done per frame, and the rest stay queued.
    /// </summary>
    internal void ProcessWorldSoundCleanup()
    {
        ResetAudioCleanupBudgetForCurrentFrame();
        while (HasAudioCleanupCapacity && TryFinalizePendingWorldSound(false, false, out _))
        {
        }
        while (pendingWorldSoundDestructions.Count > 0 && HasAudioDestructionCapacity && HasAudioDestructionInspectionCapacity)
        {
            var obj = pendingWorldSoundDestructions.Dequeue();
            audioDestructionQueueInspectionsThisFrame++;
            // An object already destroyed by other means costs an inspection but no destruction.
            if (obj)
            {
                audioDestructionOperationsThisFrame++;
                EngineObject.Destroy(obj);
            }
        }
    }

    internal void ResetAudioCleanupBudgetForCurrentFrame()
    {
        // Calls later in the same frame find the frame number unchanged and share what is left of
        // the budget.
        if (audioCleanupFrame != Time.FrameCount)
        {
            audioCleanupFrame = Time.FrameCount;
            audioCleanupOperationsThisFrame = audioCleanupQueueInspectionsThisFrame = 0;
            audioDestructionOperationsThisFrame = audioDestructionQueueInspectionsThisFrame = 0;
        }
    }

    internal bool HasAudioCleanupCapacity => audioCleanupOperationsThisFrame < AudioCleanupOperationsPerFrame;
    internal bool HasAudioCleanupInspectionCapacity => audioCleanupQueueInspectionsThisFrame < AudioCleanupQueueInspectionsPerFrame;
    internal bool HasAudioDestructionCapacity => audioDestructionOperationsThisFrame < AudioDestructionOperationsPerFrame;
    internal bool HasAudioDestructionInspectionCapacity => audioDestructionQueueInspectionsThisFrame < AudioDestructionQueueInspectionsPerFrame;

    /// <summary>Called when a pooled object is destroyed: forgets its tracker and removes it from every structure.</summary>
    public static void DestroySound(WorldSound? wS)
    {
        // Tests the reference alone, so a record that already counts as destroyed is still removed
        // from the pool's structures.
        if (wS is null)
        {
            return;
        }
        // Done before the instance check because the tracker table is static and would keep the
        // record even with no Sound instance.
        ForgetOwnedWorldSoundTracker(wS);
        if (instance is not { } s)
        {
            return;
        }
        // Entries in the two record queues are left in place, and are discarded when they are
        // dequeued.
        s.CancelWorldSoundRelease(wS);
        s.worldSoundActive.Remove(wS);
        s.UnregisterRuntimeWorldSound(wS);
        s.worldSoundInactiveSet.Remove(wS);
        s.worldSoundAll.Remove(wS);
    }

    /// <summary>The record's tracker, made ("WorldSound Tracker", under the record) when it has none.</summary>
    public static Transform EnsureWorldSoundTracker(WorldSound worldSound)
    {
        // A live tracker is returned as it is, whether or not the record made it.
        if (worldSound.tracker)
        {
            return worldSound.tracker!;
        }
        // The record's earlier tracker may be gone while its table entry remains, so that entry is
        // dropped before ownedTracker is overwritten.
        ForgetOwnedWorldSoundTracker(worldSound);
        var obj = new SceneObject("WorldSound Tracker");
        var t = obj.Transform;
        worldSound.tracker = t;
        worldSound.ownedTracker = t;
        worldSoundTrackerOwners[t] = worldSound;
        t.SetParent(worldSound.selfTransform ?? worldSound.Transform, worldPositionStays: false);
        return t;
    }

    /// <summary>Forgets the record's own tracker.</summary>
    public static void ForgetOwnedWorldSoundTracker(WorldSound worldSound)
    {
        var owned = worldSound.ownedTracker;
        // The entry is removed only when it still names this record, so another record's claim is
        // left standing.
        if (owned is not null && worldSoundTrackerOwners.TryGetValue(owned, out var owner) && ReferenceEquals(owner, worldSound))
        {
            worldSoundTrackerOwners.Remove(owned);
        }
        worldSound.ownedTracker = null;
    }

    /// <summary>True for a tracker a live record made and still uses.</summary>
    public static bool IsOwnedWorldSoundTracker(Transform? candidate) =>
        candidate is not null && worldSoundTrackerOwners.TryGetValue(candidate, out var owner) && owner
        && ReferenceEquals(owner.ownedTracker, candidate) && ReferenceEquals(owner.tracker, candidate);

    /// <summary>Impact starts granted in the current frame (read by benchmarks).</summary>
    public static int ImpactStartsThisFrame => instance is { } s && s.impactStartFrame == Time.FrameCount ? s.impactStartsThisFrame : 0;

    /// <summary>Grants an impact start within the frame's and the concurrent limits.</summary>
    public static bool TryReserveImpactSoundStart()
    {
        if (instance is not { } s)
        {
            return false;
        }
        if (s.impactStartFrame != Time.FrameCount)
        {
            s.impactStartFrame = Time.FrameCount;
            s.impactStartsThisFrame = 0;
        }
        // Both limits must have room. On tier 0 a third start in a frame is refused, and so is the
        // first one while 16 impacts are playing.
        if (s.impactStartsThisFrame >= GetImpactStartsPerFrameLimit() || s.impactActiveSounds.Count >= GetConcurrentImpactSoundLimit())
        {
            return false;
        }
        // The grant is spent even if no playback follows, as nothing gives it back within the
        // frame.
        s.impactStartsThisFrame++;
        return true;
    }

    /// <summary>Creates records until the pool holds the tier's prewarm count.</summary>
    internal void PrewarmWorldSounds()
    {
        // Does nothing on an instance that is not the current one, or without a factory.
        if (!ReferenceEquals(instance, this) || soundObj is null)
        {
            return;
        }
        int target = GetWorldSoundPrewarmCount();
        // Fills the pool in one call. Stopping on a failed creation keeps this from looping
        // forever when the factory yields nothing usable.
        while (worldSoundAll.Count < target && CreateInactiveWorldSound())
        {
        }
    }

    /// <summary>How many pooled objects placing units warms towards: the registered target points, bounded by the retain count.</summary>
    internal int GetPlacementWorldSoundWarmupTarget()
    {
        // On tier 0 (retain 96, prewarm 32), teams with 20 and 30 points give 50, teams with 60
        // and 40 reach the cap and give 96, and a single team with 10 gives 32. A low-memory limit
        // of 8 gives 8.
        int retain = GetWorldSoundRetainCount();
        int sum = 0;
        // The one read of the unit registry: each team's target-point list.
        foreach (var list in Sorvik.Ai.AiRegister.team_dictionary.Values)
        {
            if (sum + list.Count >= retain)
            {
                return retain;
            }
            sum += list.Count;
        }
        return Math.Max(sum, Math.Min(GetWorldSoundPrewarmCount(), retain));
    }

    private const string BattleWarmupStep = "Sorvik.Audio.BattleWarmup";
    private static readonly ProfilerMarker battleWarmupMarker = new("Sorvik.Play.Fill.WorldSounds");

    /// <summary>
    /// How many pooled objects a battle's voices may need at once: the placement warm-up's target for the units'
    /// own voices plus the tier's concurrent impacts, which play beside them, bounded by the pool's capacity.
    /// </summary>
    internal int GetBattleWorldSoundWarmupTarget() =>
        Math.Min(GetPlacementWorldSoundWarmupTarget() + GetConcurrentImpactSoundLimit(), GetWorldSoundCapacity());

    /// <summary>
    /// Play was pressed: over the frames that follow, the pool is topped up to <see cref="GetBattleWorldSoundWarmupTarget"/>,
    /// <see cref="PlacementWorldSoundPrewarmPerFrame"/> objects a frame, so a volley's peak of voices takes pooled
    /// objects instead of making them mid-battle. A play before the fill ends makes its own, as when the pool is empty.
    /// </summary>
    public static void BeginBattleWorldSoundFill()
    {
        // Removes any earlier step first, so pressing play twice does not leave two fills running.
        StopBattleWorldSoundFill();
        FrameLoop.InsertAfter(FrameSteps.Update, BattleWarmupStep, FillSomeBattleWorldSounds);
    }

    /// <summary>Stops the fill begun by <see cref="BeginBattleWorldSoundFill"/>; what it made stays pooled.</summary>
    public static void StopBattleWorldSoundFill() => FrameLoop.Remove(BattleWarmupStep);

    /// <summary>
    /// Runs as a frame step and removes itself when the target is reached, a creation fails, or the
    /// pool is missing or being cleaned up.
    /// </summary>
    private static void FillSomeBattleWorldSounds()
    {
        var s = instance;
        if (s is null || s.soundObj is null || s.sceneCleanupInProgress)
        {
            StopBattleWorldSoundFill();
            return;
        }
        using var scope = battleWarmupMarker.Auto();
        // With 50 points on tier 0 the target is 50 + 16 = 66. If 60 objects exist, 6 are missing:
        // this frame makes 4, and the next makes 2 and ends the fill.
        int create = s.GetBattleWorldSoundWarmupTarget() - s.GetManagedWorldSoundObjectCount();
        for (int i = 0; i < Math.Min(create, PlacementWorldSoundPrewarmPerFrame); i++)
        {
            if (!s.CreateInactiveWorldSound())
            {
                StopBattleWorldSoundFill();
                return;
            }
        }
        // The shortfall was measured before the loop, so a value of 4 or less has just been met. A
        // negative one, when the pool is already larger, ends the fill too.
        if (create <= PlacementWorldSoundPrewarmPerFrame)
        {
            StopBattleWorldSoundFill();
        }
    }

    /// <summary>
    /// Tops the pool up a few objects at a time while units are placed in the editor, and does
    /// nothing in play, during a scene clean-up or while time is stopped.
    /// </summary>
    internal void PrewarmPlacementWorldSounds()
    {
        if (!ReferenceEquals(instance, this) || soundObj is null || sceneCleanupInProgress || !Sorvik.Core.GameState.isEditing
            || !(Time.TimeScale > 0f))
        {
            return;
        }
        int count = GetManagedWorldSoundObjectCount();
        // Stays within the retain count, because in the editor idle records above it are destroyed
        // on release and warming further would be undone.
        if (count >= GetWorldSoundRetainCount())
        {
            return;
        }
        using var scope = warmupMarker.Auto();
        // May be zero or negative when the pool already meets the target, and then the loop does
        // not run.
        int create = Math.Min(GetPlacementWorldSoundWarmupTarget() - count, PlacementWorldSoundPrewarmPerFrame);
        for (int i = 0; i < create; i++)
        {
            if (!CreateInactiveWorldSound())
            {
                break;
            }
        }
    }
}
