/*
 * Keeps the playing world sounds up to date each frame and settles their pool around scene
 * changes, low memory and audio interruptions. Update drives the frame work over separate lists of
 * active records (tracked, gun, external, managed), and a record stores its own index for each
 * list. Longer walks are split by a cursor and a budget, so their state carries over between
 * frames. Around a scene change, BeginStaggeredSceneCleanup and PrepareForSceneChange raise
 * sceneCleanupInProgress, and OnSceneLoaded or RecoverFromFailedSceneChange lowers it again.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Audio;

public sealed partial class Sound
{
    /// <summary>
    /// Most external entries refreshed in one tick. With 40 entries a full round takes three ticks,
    /// and the third wraps round to visit the first 8 again.
    /// </summary>
    public const int ExternalRefreshBudgetPerTick = 16;
    public const float ExternalRefreshInterval = 0.25f;
    /// <summary>
    /// Managed records looked at per tick, whether or not they turn out stale: 200 records need
    /// four ticks for a full round.
    /// </summary>
    public const int StaleOneShotReclaimBudgetPerFrame = 64;
    public const float StaleOneShotReclaimInterval = 0.1f;
    /// <summary>
    /// Gun voices routed per frame while the listener is dirty: 600 of them take three frames, with
    /// 256, 256 and 88 routed.
    /// </summary>
    public const int GunRouteBudgetPerFrame = 256;

    private readonly List<Transform> changedTrackersToReset = new();
    private int externalRefreshCursor;
    private float nextExternalRefreshTime;
    private int staleOneShotReclaimCursor;
    private float nextStaleOneShotReclaimTime;
    private int gunRouteCursor;
    /// <summary>
    /// Counts listener changes. Compared with gunRoutePassRevision at the end of a pass, it shows
    /// whether the listener changed while the pass was spread over frames.
    /// </summary>
    private int gunListenerRevision;
    private int gunRoutePassRevision;
    private bool gunListenerDirty = true;
    private Camera? cachedAudioCamera;
    private Vector3 cachedAudioCameraPosition;
    private bool cachedAudioCameraValid;
    /// <summary>
    /// Frame in which the camera cache was filled; -1 matches no frame, so the next query looks the
    /// camera up.
    /// </summary>
    private int cachedAudioCameraFrame = -1;

    // The service's frame: clean-up, tracked voices, gun routes and the voices' upkeep.
    private static readonly ProfilerMarker serviceMarker = new("Sorvik.Audio.Service");

    protected override void Update()
    {
        using var scope = serviceMarker.Auto();
        var rows = store?.sounds;
        // A null store counts as 0 rows. Only the length is compared, so a change that keeps the
        // row count does not rebuild the index here.
        if ((rows?.Length ?? 0) != store_size)
        {
            SetupStoreIndex();
        }
        ProcessWorldSoundCleanup();
        PrewarmPlacementWorldSounds();
        bool listenerKnown = false;
        Vector3 listener = default;
        // The position is needed only to route gun voices, so it is not looked up without any. The
        // lookup also sets gunListenerDirty, so it has to come before the routing below.
        if (gunActiveSounds.Count > 0)
        {
            listenerKnown = TryGetAudioListenerPosition(out listener);
        }
        if (trackedActiveSounds.Count > 0)
        {
            UpdateTrackedWorldSounds(listenerKnown, listener);
        }
        // The revision is noted when a pass starts at cursor 0. If the listener moves in the
        // second of three frames, the revisions differ at the end, the flag stays set and the next
        // frame starts a new pass.
        if (gunActiveSounds.Count > 0 && gunListenerDirty && listenerKnown)
        {
            if (gunRouteCursor == 0)
            {
                gunRoutePassRevision = gunListenerRevision;
            }
            if (RefreshGunRoutesBounded(listener) && gunListenerRevision == gunRoutePassRevision)
            {
                gunListenerDirty = false;
            }
        }
        if (externalActiveSounds.Count > 0)
        {
            RefreshExternalPlaybackStatesBounded();
        }
        if (managedActiveSounds.Count > 0)
        {
            ReclaimStaleManagedOneShots();
        }
        RunDueEndChecks();
        StepFades();
    }

    /// <summary>The listener (most recent active camera) position, worked out once a frame; false without a camera.</summary>
    internal bool TryGetAudioListenerPosition(out Vector3 position)
    {
        // Later calls in the same frame get the stored answer, a stored "no camera" included, and
        // do not raise the revision again.
        if (cachedAudioCameraFrame == Time.FrameCount)
        {
            position = cachedAudioCameraPosition;
            return cachedAudioCameraValid;
        }
        cachedAudioCameraFrame = Time.FrameCount;
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        bool valid = cam is not null && cam;
        var p = valid ? cam!.Transform.Position : Vector3.Zero;
        // 1e-10 is a squared distance, so a move of 0.00001 units or more since the last lookup
        // counts, as does a different, new or lost camera.
        if (valid != cachedAudioCameraValid || !ReferenceEquals(cam, cachedAudioCamera)
            || Vector3.DistanceSquared(p, cachedAudioCameraPosition) >= 1e-10f)
        {
            gunListenerDirty = true;
            gunListenerRevision++;
        }
        cachedAudioCamera = cam;
        cachedAudioCameraValid = valid;
        cachedAudioCameraPosition = p;
        position = p;
        return valid;
    }

    /// <summary>
    /// Handles moving sources: a gun voice is rerouted at once when its tracker moved.
    /// RefreshGunRoutesBounded handles the moving listener.
    /// </summary>
    private void UpdateTrackedWorldSounds(bool listenerKnown, Vector3 listener)
    {
        changedTrackersToReset.Clear();
        // i advances only past entries that stay; after a removal, slot i can hold another entry
        // that still needs its turn.
        for (int i = 0; i < trackedActiveSounds.Count;)
        {
            var ws = trackedActiveSounds[i];
            if (ws is null)
            {
                RemoveAt(trackedActiveSounds, i);
                continue;
            }
            if (ws && ws.tracking && ws.tracker && ws.selfTransform)
            {
                changedTrackersToReset.Add(ws.tracker!);
                if (ws.UpdateTrackedPositionIfMoved() && listenerKnown && ws.gunSound)
                {
                    ws.UpdateAudioGroupGun(listener, false);
                }
                i++;
                continue;
            }
            // A record still marked as tracking that failed the test above has lost its tracker or
            // its transform. One that merely stopped tracking just leaves the list.
            bool lostParent = ws && ws.tracking;
            Remove(trackedActiveSounds, ws, ref ws.trackedActiveIndex);
            // A loop whose parent vanished stops; a one-shot plays out where it is.
            if (lostParent && !ws.modSound && ws.selfSource && ws.selfSource!.Loop && ws.playing)
            {
                ws.ForceEnd();
            }
        }
        changedTrackersToReset.Clear();
    }

    /// <summary>
    /// Routes up to one budget of voices from gunRouteCursor on. True means the end of the list was
    /// reached and the cursor is back at 0; false means the next call goes on from the cursor.
    /// </summary>
    private bool RefreshGunRoutesBounded(Vector3 listener)
    {
        if (gunActiveSounds.Count == 0)
        {
            gunRouteCursor = 0;
            return true;
        }
        if (gunRouteCursor >= gunActiveSounds.Count)
        {
            gunRouteCursor = 0;
        }
        int budget = Math.Min(gunActiveSounds.Count, GunRouteBudgetPerFrame);
        int routed = 0;
        while (gunRouteCursor < gunActiveSounds.Count)
        {
            if (routed >= budget)
            {
                return false;
            }
            var ws = gunActiveSounds[gunRouteCursor];
            // Entries that are gone or no longer gun voices are removed without using budget. The
            // record's index is first set to the slot it was found in, so that Remove acts on this
            // slot, and the cursor stays to meet whatever fills it.
            if (ws is null || !ws || !ws.gunSound)
            {
                int at = gunRouteCursor;
                if (ws is not null)
                {
                    ws.gunActiveIndex = at;
                    Remove(gunActiveSounds, ws, ref ws.gunActiveIndex);
                }
                else
                {
                    RemoveAt(gunActiveSounds, at);
                }
                gunRouteCursor = at;
                continue;
            }
            ws.UpdateAudioGroupGun(listener, false);
            gunRouteCursor++;
            routed++;
        }
        gunRouteCursor = 0;
        return true;
    }

    /// <summary>
    /// Whether a bounded walk runs now: never over an empty list (its cursor and time go back to 0), and at most once
    /// per <paramref name="interval"/> seconds of real time.
    /// </summary>
    private static bool TickDue(int count, ref int cursor, ref float next, float interval, out float now)
    {
        now = Time.RealtimeSinceStartup;
        if (count == 0)
        {
            cursor = 0;
            next = 0f;
            return false;
        }
        if (now < next)
        {
            return false;
        }
        // Counted from now and not from the missed due time, so a long frame gives one tick and no
        // burst. Due at 10.00 but seen at 10.40 with an interval of 0.25, the next tick is at
        // 10.65.
        next = now + interval;
        return true;
    }

    private void RefreshExternalPlaybackStatesBounded()
    {
        if (!TickDue(externalActiveSounds.Count, ref externalRefreshCursor, ref nextExternalRefreshTime, ExternalRefreshInterval, out _))
        {
            return;
        }
        int budget = Math.Min(externalActiveSounds.Count, ExternalRefreshBudgetPerTick);
        // A removal leaves both done and the cursor alone but shortens the list, so every turn
        // uses budget or shrinks the list, and the loop ends.
        for (int done = 0; done < budget && externalActiveSounds.Count > 0;)
        {
            if (externalRefreshCursor >= externalActiveSounds.Count)
            {
                externalRefreshCursor = 0;
            }
            if (RefreshExternalAt(externalRefreshCursor))
            {
                externalRefreshCursor++;
                done++;
            }
        }
    }

    /// <summary>One external entry: refreshed (true), or removed when it is gone (false).</summary>
    private bool RefreshExternalAt(int i)
    {
        var ws = externalActiveSounds[i];
        if (ws is null)
        {
            RemoveAt(externalActiveSounds, i);
            return false;
        }
        if (ws && ws.modSound && ws.selfSource)
        {
            ws.RefreshExternalPlaybackState();
            return true;
        }
        // A live external record whose source is gone is told so before it leaves both the active
        // set and the external list.
        if (ws && ws.modSound)
        {
            ws.MarkExternalSourceMissing();
        }
        worldSoundActive.Remove(ws);
        Remove(externalActiveSounds, ws, ref ws.externalActiveIndex);
        return false;
    }

    /// <summary>
    /// Walks the whole list with no tick, budget or cursor, because the recovery after an
    /// interruption needs the state of all entries at once.
    /// </summary>
    private void RefreshAllExternalPlaybackStates()
    {
        for (int i = 0; i < externalActiveSounds.Count;)
        {
            if (RefreshExternalAt(i))
            {
                i++;
            }
        }
    }

    private void ReclaimStaleManagedOneShots()
    {
        if (!TickDue(managedActiveSounds.Count, ref staleOneShotReclaimCursor, ref nextStaleOneShotReclaimTime, StaleOneShotReclaimInterval, out float now))
        {
            return;
        }
        int visits = Math.Max(1, Math.Min(managedActiveSounds.Count, StaleOneShotReclaimBudgetPerFrame));
        for (int v = 0; v < visits && managedActiveSounds.Count > 0; v++)
        {
            if (staleOneShotReclaimCursor >= managedActiveSounds.Count)
            {
                staleOneShotReclaimCursor = 0;
            }
            var ws = managedActiveSounds[staleOneShotReclaimCursor];
            // The cursor moves on before the check, so a record that is not yet stale does not
            // hold up the walk.
            staleOneShotReclaimCursor++;
            if (ws is not null && ws && ws.ShouldReclaimStaleOneShot(now))
            {
                ws.QueueCompletedPlaybackForRelease();
            }
        }
    }

    /// <summary>Starts the clean-up of a level switch: every record in use is finished and released over the next frames.</summary>
    public static void BeginStaggeredSceneCleanup()
    {
        if (instance is not { } s)
        {
            return;
        }
        // Stays raised when this method returns; a finished load or RecoverFromFailedSceneChange
        // has to follow to lower it.
        s.sceneCleanupInProgress = true;
        for (int i = 0; i < s.worldSoundAll.Count; i++)
        {
            var ws = s.worldSoundAll[i];
            if (ws && !s.IsIdle(ws))
            {
                ws.QueueForSceneCleanup();
            }
        }
    }

    /// <summary>
    /// Idle means nothing is left to release: in the inactive set, object off, not playing, and a
    /// source with no clip. A virtual source counts as busy, since it still runs unheard. A record
    /// without a source can be idle.
    /// </summary>
    private bool IsIdle(WorldSound ws)
    {
        var source = ws.selfSource;
        return worldSoundInactiveSet.Contains(ws) && !ws.SceneObject.ActiveSelf && !ws.playing
            && (!source || (source!.Clip is null && !source.IsPlaying && !source.IsVirtual));
    }

    /// <summary>Settles the pool just before a scene changes: everything released, at most the retain count kept idle.</summary>
    // After a scene unload: a tracker that followed an object of that scene was destroyed with it. The records
    // let go of it, and the tracker index of it, so no pooled record keeps the unloaded scene alive.
    private static void ForgetUnloadedTrackers()
    {
        if (instance is { } s)
        {
            foreach (var ws in s.worldSoundAll)
            {
                if (ws is null)
                {
                    continue;
                }
                // Not null but false means that the object was destroyed while the reference
                // stayed; a plain null has nothing to forget.
                if (ws.ownedTracker is not null && !ws.ownedTracker)
                {
                    ForgetOwnedWorldSoundTracker(ws);
                }
                if (ws.tracker is not null && !ws.tracker)
                {
                    ws.tracker = null;
                    ws.tracking = false;
                }
            }
        }
        // Destroyed keys are gathered first and removed afterwards, so the dictionary does not
        // change while it is walked. The list is created only when one is found.
        List<Transform>? gone = null;
        foreach (var tracker in worldSoundTrackerOwners.Keys)
        {
            if (!tracker)
            {
                (gone ??= new List<Transform>()).Add(tracker);
            }
        }
        if (gone is not null)
        {
            foreach (var tracker in gone)
            {
                worldSoundTrackerOwners.Remove(tracker);
            }
        }
    }

    /// <summary>
    /// Settles the pool in one call, where the staggered clean-up spreads it out: it empties the
    /// runtime lists, resets the records that were in use and refills the inactive queue with those
    /// it keeps. The clean-up flag stays raised for the caller to lower.
    /// </summary>
    public static void PrepareForSceneChange()
    {
        if (instance is not { } s)
        {
            return;
        }
        // Copied before the set is cleared below, because wasIdle still has to know which records
        // were in it.
        var idleBefore = new HashSet<WorldSound>(s.worldSoundInactiveSet);
        s.sceneCleanupInProgress = true;
        s.pendingWorldSoundReleases.Clear();
        s.pendingWorldSoundReleaseGenerations.Clear();
        s.ClearRuntimeWorldSoundCollections();
        s.worldSoundActive.Clear();
        s.worldSoundInactive.Clear();
        s.worldSoundInactiveSet.Clear();
        var all = s.worldSoundAll;
        // Runs backwards so that a removal does not shift entries still to be visited. The loops
        // below rely on every remaining record being alive.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i])
            {
                all.RemoveAt(i);
            }
        }
        for (int i = 0; i < all.Count; i++)
        {
            var ws = all[i];
            var source = ws.selfSource;
            // Stricter than IsIdle: the source and the transform must exist too. A leftover clip
            // or playback sends even a pooled record through the reset.
            bool wasIdle = idleBefore.Contains(ws) && ws.selfTransform && source && !ws.SceneObject.ActiveSelf && !ws.playing
                && source!.Clip is null && !source.IsPlaying && !source.IsVirtual;
            if (wasIdle)
            {
                continue;
            }
            bool busy = ws.playing || ws.SceneObject.ActiveSelf || (source && (source!.Clip is not null || source.IsPlaying || source.IsVirtual));
            if (busy)
            {
                ws.ReleaseAudioReference();
            }
            else
            {
                ws.PrepareForPool();
            }
            s.ResetManagedWorldSoundTransform(ws);
        }
        int retain = s.GetWorldSoundRetainCount();
        int kept = 0;
        // Compacts the list in place; kept never exceeds i, so no unread entry is overwritten.
        // With a retain count of 2 and records A, B (no source), C and D, A and C take slots 0 and
        // 1, B and D are queued for destruction, and the last two slots are cut off.
        for (int i = 0; i < all.Count; i++)
        {
            var ws = all[i];
            if (kept < retain && ws.selfSource && ws.selfTransform)
            {
                ws.SceneObject.SetActive(false);
                all[kept++] = ws;
                s.EnqueueInactiveWorldSound(ws);
            }
            else
            {
                ws.SceneObject.SetActive(false);
                s.pendingWorldSoundDestructions.Enqueue(ws.SceneObject);
            }
        }
        all.RemoveRange(kept, all.Count - kept);
    }

    /// <summary>Ends the scene clean-up after a level switch that failed for good.</summary>
    public static void RecoverFromFailedSceneChange()
    {
        if (instance is not { } s)
        {
            return;
        }
        s.sceneCleanupInProgress = false;
        s.worldSoundRetainLimitOverride = -1;
        s.worldSoundRetainLimitOverrideUntil = -1f;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }
        // This raises sceneCleanupInProgress again, so the flag can be lowered only after it.
        // Prewarming comes last, when the old records are settled.
        PrepareForSceneChange();
        worldSoundRetainLimitOverride = -1;
        worldSoundRetainLimitOverrideUntil = -1f;
        sceneCleanupInProgress = false;
        PrewarmWorldSounds();
    }

    private void ClearRuntimeWorldSoundCollections()
    {
        ClearIndices(managedActiveSounds, static w => w.managedActiveIndex = -1);
        ClearIndices(trackedActiveSounds, static w => w.trackedActiveIndex = -1);
        ClearIndices(gunActiveSounds, static w => w.gunActiveIndex = -1);
        ClearIndices(externalActiveSounds, static w => w.externalActiveIndex = -1);
        impactActiveSounds.Clear();
        changedTrackersToReset.Clear();
        // The next lookup counts a found camera as a change. Both revisions may return to 0
        // because the cursor does too, and a pass at cursor 0 notes its revision afresh.
        cachedAudioCamera = null;
        cachedAudioCameraValid = false;
        cachedAudioCameraFrame = -1;
        externalRefreshCursor = staleOneShotReclaimCursor = gunRouteCursor = 0;
        nextExternalRefreshTime = nextStaleOneShotReclaimTime = 0f;
        gunListenerRevision = gunRoutePassRevision = 0;
        gunListenerDirty = true;
        impactStartFrame = -1;
        impactStartsThisFrame = 0;
    }

    /// <summary>
    /// Resets each record's index before the list is emptied, so no record points into a slot that
    /// another takes later. The pattern tests only for null, so destroyed records are reset as
    /// well.
    /// </summary>
    private static void ClearIndices(List<WorldSound?> list, Action<WorldSound> clear)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } w)
            {
                clear(w);
            }
        }
        list.Clear();
    }

    /// <summary>Drops idle pooled objects down to 8 and keeps at most 8 idle for the next 30 s of real time.</summary>
    public static void TrimForLowMemory()
    {
        if (instance is not { } s)
        {
            return;
        }
        s.worldSoundRetainLimitOverride = LowMemoryWorldSoundRetainCount;
        s.worldSoundRetainLimitOverrideUntil = Time.RealtimeSinceStartup + LowMemoryWorldSoundRetainDuration;
        // The count is fixed first because kept records go to the back of the same queue. With 20
        // idle records, 8 go back and 12 are queued for destruction. Entries missing from the
        // inactive set or the full list are dropped without counting.
        int n = s.worldSoundInactive.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var ws = s.worldSoundInactive.Dequeue();
            if (!ws || !s.worldSoundInactiveSet.Contains(ws) || !s.worldSoundAll.Contains(ws))
            {
                continue;
            }
            if (kept < LowMemoryWorldSoundRetainCount)
            {
                kept++;
                s.worldSoundInactive.Enqueue(ws);
                continue;
            }
            s.worldSoundInactiveSet.Remove(ws);
            s.worldSoundAll.Remove(ws);
            s.pendingWorldSoundDestructions.Enqueue(ws.SceneObject);
        }
    }

    /// <summary>Resumes the InScene, Ambience and Music loops after an interruption; false when one could not be restarted.</summary>
    public static bool RecoverImportantLoopsAfterAudioInterruption()
    {
        if (instance is not { } s)
        {
            // Without a service there is no loop to restart, so this is no failure and SetSpeed
            // asks for no recovery.
            return true;
        }
        s.RefreshAllExternalPlaybackStates();
        bool ok = true;
        var snapshot = s.SnapshotActiveSounds();
        for (int i = 0; i < snapshot.Count; i++)
        {
            var ws = snapshot[i];
            if (ws && ws.voiceCategory is AudioVoiceCategory.InScene or AudioVoiceCategory.Ambience or AudioVoiceCategory.Music
                && !ws.TryResumeLoopAfterInterruption())
            {
                // One failure only marks the result; the remaining loops are still tried.
                ok = false;
            }
        }
        snapshot.Clear();
        return ok;
    }

    /// <summary>Notes which external loops were running before an audio interruption.</summary>
    public static void CaptureExternalLoopsForAudioRecovery(bool preserveExistingPending)
    {
        if (instance is not { } s)
        {
            return;
        }
        // Drops entries whose record or source is gone, without refreshing the playback state of
        // the others, so that the capture below works on live sources.
        for (int i = 0; i < s.externalActiveSounds.Count;)
        {
            var ws = s.externalActiveSounds[i];
            if (ws is null)
            {
                s.RemoveAt(s.externalActiveSounds, i);
                continue;
            }
            if (!ws || !ws.selfSource)
            {
                if (ws)
                {
                    ws.MarkExternalSourceMissing();
                }
                s.worldSoundActive.Remove(ws);
                s.Remove(s.externalActiveSounds, ws, ref ws.externalActiveIndex);
                continue;
            }
            i++;
        }
        // The removals above may have left the cursor past the end of the list.
        if (s.externalRefreshCursor >= s.externalActiveSounds.Count)
        {
            s.externalRefreshCursor = 0;
        }
        for (int i = 0; i < s.externalActiveSounds.Count; i++)
        {
            s.externalActiveSounds[i]?.CaptureExternalLoopForAudioRecovery(preserveExistingPending);
        }
    }
}
