using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Targeting;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The batched perception phase: a second way of running the encounter, acquisition and reassessment searches.
// Once a frame, before the animation step, the searches due are captured as flat records (a wave), the shortlist
// job finds every observer's 16 nearest enemies in view, and the shortlists are committed here with the direct
// search's choice rules. Switched off: BatchedPerceptionEnabled starts false, the start-up reset sets it false and
// nothing in the game sets it, so every entry point below returns at once and the direct search runs.
public sealed partial class AI
{
    /// <summary>One captured search of a wave, in capture order.</summary>
    public struct PerceptionSearch
    {
        public AI owner;
        public uint ownerGeneration;
        public Weapon? weapon;
        public TargetObserver observer;
        public float sightRange, fov;
        public bool allowSwitch, encounter, narrowed;
        /// <summary>Grid cells the search looked at.</summary>
        public int gridCount;
    }

    /// <summary>Diagnostic counts of the batched phase since the last reset.</summary>
    public record struct BatchedPerceptionCounters(
        int frame, bool enabled, bool referenceMode,
        long phases, long waves, long requests, long targetSnapshots, long candidateReferences, long shortlistCandidates,
        long staleRejected, long fallbackRequests, long jobWaves, long referenceWaves);

    private const string OverlappingSearchMessage = "A perception wave received overlapping requests for one observer.";
    private const string ForeignCandidateMessage = "Perception input belongs to a different observer.";

    private static readonly ProfilerMarker perceptionPhaseMarker = new("Sorvik.Perception.Phase");
    private static readonly ProfilerMarker perceptionGatherMarker = new("Sorvik.Perception.Gather");
    private static readonly ProfilerMarker perceptionShortlistMarker = new("Sorvik.Perception.Shortlist");
    private static readonly ProfilerMarker perceptionCommitMarker = new("Sorvik.Perception.VisibilityCommit");

    /// <summary>Whether the searches run in the batched phase. Default false; the game never sets it.</summary>
    public static bool BatchedPerceptionEnabled { get; set; }

    /// <summary>The text of the exception that stopped the phase, or none; a fault keeps the phase off until the start-up reset.</summary>
    public static string? BatchedPerceptionFault { get; set; }

    private static BatchedPerceptionCounters perceptionCounters = new() { frame = -1 };
    /// <summary>Runs the shortlist on the main thread instead of the worker pool.</summary>
    internal static bool perceptionReferenceMode;
    internal static bool perceptionPhaseActive, perceptionCollecting, perceptionCommitActive, perceptionResetPending;
    private static uint perceptionEpoch;
    private static int perceptionFrame = -1, perceptionCaptureIndex = -1;
    private static TargetShortlistBatch? perceptionBatch;
    private static readonly List<PerceptionSearch> perceptionSearches = new(32);
    private static readonly List<TargetRecord> perceptionTargets = new(2048);
    private static readonly List<TargetPoint> perceptionObjects = new(2048);
    private static readonly List<TargetHandle> perceptionReferences = new(8192);
    private static readonly Dictionary<TargetPoint, TargetHandle> perceptionHandles = new(2048, ReferenceEqualityComparer.Instance);
    private static readonly HashSet<AI> perceptionObservers = new(ReferenceEqualityComparer.Instance);
    private static readonly bool batchedPerceptionResetRegistered = RegisterBatchedPerceptionReset();

    private static bool RegisterBatchedPerceptionReset()
    {
        EngineRuntime.RegisterReset(ResetBatchedPerception);
        SceneManager.SceneUnloaded += ResetPerceptionScene;
        return true;
    }

    /// <summary>The counters, with the switch and the shortlist mode filled in.</summary>
    public static BatchedPerceptionCounters GetBatchedPerceptionCounters() =>
        perceptionCounters with { enabled = BatchedPerceptionEnabled, referenceMode = perceptionReferenceMode };

    /// <summary>
    /// Start-up reset: the batch is disposed, the counters zeroed, reference mode and the switch off, no fault,
    /// and the scene-unload handler subscribed again. The batch holds managed buffers only, so quitting needs no handler.
    /// </summary>
    public static void ResetBatchedPerception()
    {
        perceptionPhaseActive = perceptionCollecting = perceptionCommitActive = false;
        DisposeBatchedPerception();
        perceptionCounters = new BatchedPerceptionCounters { frame = -1 };
        perceptionFrame = -1;
        perceptionReferenceMode = false;
        BatchedPerceptionEnabled = false;
        BatchedPerceptionFault = null;
        SceneManager.SceneUnloaded -= ResetPerceptionScene;
        SceneManager.SceneUnloaded += ResetPerceptionScene;
    }

    /// <summary>A scene unloaded: the batch goes with it.</summary>
    public static void ResetPerceptionScene(Scene scene) => DisposeBatchedPerception();

    /// <summary>Disposes the batch and clears the wave; during a phase only marks the reset, which the phase's end carries out.</summary>
    public static void DisposeBatchedPerception()
    {
        if (perceptionPhaseActive)
        {
            perceptionResetPending = true;
            return;
        }
        var batch = perceptionBatch;
        perceptionBatch = null;
        ClearPerceptionWave();
        perceptionFrame = -1;
        perceptionResetPending = false;
        batch?.Dispose();
    }

    /// <summary>Forgets the wave's searches, targets, references and observers.</summary>
    public static void ClearPerceptionWave()
    {
        perceptionCaptureIndex = -1;
        perceptionSearches.Clear();
        perceptionTargets.Clear();
        perceptionObjects.Clear();
        perceptionReferences.Clear();
        perceptionHandles.Clear();
        perceptionObservers.Clear();
    }

    /// <summary>Starts a wave: a new epoch (never 0) and capture on.</summary>
    public static void BeginPerceptionWave()
    {
        ClearPerceptionWave();
        perceptionEpoch = NextGeneration(perceptionEpoch);
        perceptionCollecting = true;
    }

    /// <summary>
    /// The phase, once a frame from the begin phase before the animation step: the encounter wave, then (while time
    /// runs and the editor is off) the acquisition wave. An exception is recorded in <see cref="BatchedPerceptionFault"/> and propagates.
    /// </summary>
    public static void ProcessBatchedPerceptionPhase()
    {
        if (!BatchedPerceptionEnabled || perceptionPhaseActive || Time.TimeScale <= 0f || GameState.isEditing || !AiSettings.AiEnabled
            || perceptionFrame == Time.FrameCount || BatchedPerceptionFault is not null)
        {
            return;
        }
        perceptionPhaseMarker.Begin();
        try
        {
            int frame = Time.FrameCount;
            perceptionFrame = frame;
            perceptionPhaseActive = true;
            BeginPerceptionWave();
            perceptionGatherMarker.Begin();
            try
            {
                ProcessEncounterAwarenessQueue();
            }
            finally
            {
                perceptionGatherMarker.End();
            }
            CompletePerceptionWave();
            if (Time.TimeScale > 0f && !perceptionResetPending && !GameState.isEditing)
            {
                BeginPerceptionWave();
                perceptionGatherMarker.Begin();
                try
                {
                    ProcessTargetAcquisitionQueues();
                }
                finally
                {
                    perceptionGatherMarker.End();
                }
                CompletePerceptionWave();
            }
            perceptionCounters.frame = frame;
            perceptionCounters.phases++;
        }
        catch (Exception e)
        {
            BatchedPerceptionFault = e.ToString();
            throw;
        }
        finally
        {
            perceptionPhaseActive = perceptionCollecting = perceptionCommitActive = false;
            ClearPerceptionWave();
            if (perceptionResetPending)
            {
                DisposeBatchedPerception();
            }
            perceptionPhaseMarker.End();
        }
    }

    /// <summary>The wave's handle of <paramref name="candidate"/>, capturing its record the first time; the invalid handle for none.</summary>
    public static TargetHandle CapturePerceptionTarget(TargetPoint? candidate)
    {
        if (candidate is null)
        {
            return TargetHandle.Invalid;
        }
        if (perceptionHandles.TryGetValue(candidate, out var known))
        {
            return known;
        }
        var handle = new TargetHandle(perceptionTargets.Count, unchecked((int)perceptionEpoch));
        var target = candidate ? candidate.target : null;
        bool eligible = candidate && !Combat.Cheats.CheatSettings.IsInvisible(candidate) && candidate.IsActiveAndEnabled
            && target is not null && target && target.SceneObject.ActiveInHierarchy;
        perceptionTargets.Add(new TargetRecord(handle, eligible ? target!.Position : Vector3.Zero, eligible ? target!.Root.InstanceId : 0,
            (int)candidate.team, candidate.InstanceId, eligible));
        perceptionObjects.Add(candidate);
        perceptionHandles.Add(candidate, handle);
        perceptionCounters.targetSnapshots++;
        return handle;
    }

    /// <summary>The target point a handle of the current wave names, or none for another wave's or a bad handle.</summary>
    public static TargetPoint? ResolvePerceptionHandle(TargetHandle handle) =>
        handle.Slot < 0 || handle.Generation != unchecked((int)perceptionEpoch) || handle.Slot >= perceptionObjects.Count ? null : perceptionObjects[handle.Slot];

    /// <summary>
    /// Takes this search into the collecting wave instead of running it; false (the direct search runs) when no
    /// wave collects or a hated team cannot be held in the mask.
    /// </summary>
    public bool BeginBatchedPerceptionSearch(float sightRange, float fov, bool allowSwitch, bool encounter, bool narrowed, Vector3 forward)
    {
        if (!perceptionCollecting)
        {
            return false;
        }
        ulong mask = 0;
        foreach (var team in _hate)
        {
            if ((uint)team >= 64u)
            {
                perceptionCounters.fallbackRequests++;
                return false;
            }
            mask |= 1ul << (int)team;
        }
        if (perceptionCaptureIndex >= 0 || !perceptionObservers.Add(this))
        {
            throw new InvalidOperationException(OverlappingSearchMessage);
        }
        var observer = new TargetObserver(
            Generation: unchecked((int)perceptionEpoch),
            ReferenceOffset: perceptionReferences.Count,
            ReferenceCount: 0,
            Self: CapturePerceptionTarget(selfTarget),
            Defensive: CapturePerceptionTarget(defensiveRetaliationTarget),
            RootId: GetValidationOwnerTransform().Root.InstanceId,
            HateMask: mask,
            Position: Transform.Position,
            Forward: forward,
            SightRangeSquared: sightRange * sightRange,
            CosHalfFov: MathF.Cos(fov * 0.5f * (MathF.PI / 180f)),
            OmnidirectionalRangeSquared: encounter ? 16f : 0f,
            NarrowedCosHalfFov: RangedAcquisitionCosHalfFov,
            DistanceNarrowedRangedView: narrowed,
            SearchGeneration: enemySearchGeneration);
        perceptionSearches.Add(new PerceptionSearch
        {
            owner = this, ownerGeneration = perceptionOwnerGeneration, weapon = weapon, observer = observer,
            sightRange = sightRange, fov = fov, allowSwitch = allowSwitch, encounter = encounter, narrowed = narrowed,
        });
        perceptionCaptureIndex = perceptionSearches.Count - 1;
        return true;
    }

    /// <summary>Captures a candidate of this unit's search being captured (untested: the job and the commit test it); false when nothing is captured.</summary>
    public bool CaptureBatchedPerceptionCandidate(TargetPoint? candidate)
    {
        if (!perceptionCollecting || perceptionCaptureIndex < 0)
        {
            return false;
        }
        if (!ReferenceEquals(perceptionSearches[perceptionCaptureIndex].owner, this))
        {
            throw new InvalidOperationException(ForeignCandidateMessage);
        }
        perceptionReferences.Add(CapturePerceptionTarget(candidate));
        perceptionCounters.candidateReferences++;
        return true;
    }

    /// <summary>Ends the search being captured: its run of references and the cells it looked at.</summary>
    public static void EndBatchedPerceptionSearch(int gridCount)
    {
        if (perceptionCaptureIndex < 0)
        {
            return;
        }
        var search = perceptionSearches[perceptionCaptureIndex];
        search.observer = search.observer with { ReferenceCount = perceptionReferences.Count - search.observer.ReferenceOffset };
        search.gridCount = gridCount;
        perceptionSearches[perceptionCaptureIndex] = search;
        perceptionCaptureIndex = -1;
        perceptionCounters.requests++;
    }

    /// <summary>Makes searches captured before now uncommittable (enable, disable and death call it).</summary>
    public void InvalidatePerceptionOwner() => perceptionOwnerGeneration = NextGeneration(perceptionOwnerGeneration);

    /// <summary>Ends the collecting wave: copies it into the batch, runs the shortlists and commits them search by search.</summary>
    public static void CompletePerceptionWave()
    {
        perceptionCollecting = false;
        int searches = perceptionSearches.Count;
        if (searches == 0)
        {
            return;
        }
        var batch = perceptionBatch ??= new TargetShortlistBatch();
        perceptionGatherMarker.Begin();
        try
        {
            int maxRefs = 0;
            for (int i = 0; i < searches; i++)
            {
                maxRefs = Math.Max(maxRefs, perceptionSearches[i].observer.ReferenceCount);
            }
            batch.EnsureCapacity(perceptionTargets.Count, searches, perceptionReferences.Count, maxRefs);
            CopyInto(perceptionTargets, batch.TargetRecords);
            var observers = batch.Observers;
            for (int i = 0; i < searches; i++)
            {
                observers[i] = perceptionSearches[i].observer;
            }
            CopyInto(perceptionReferences, batch.References);
        }
        finally
        {
            perceptionGatherMarker.End();
        }
        perceptionShortlistMarker.Begin();
        try
        {
            if (perceptionReferenceMode)
            {
                batch.ExecuteReference(searches);
                perceptionCounters.referenceWaves++;
            }
            else
            {
                batch.Schedule(searches);
                batch.Complete();
                perceptionCounters.jobWaves++;
            }
        }
        finally
        {
            perceptionShortlistMarker.End();
        }
        perceptionCommitMarker.Begin();
        try
        {
            perceptionCounters.waves++;
            perceptionCommitActive = true;
            for (int i = 0; i < searches; i++)
            {
                CommitPerceptionSearch(batch, i, perceptionSearches[i]);
            }
        }
        finally
        {
            perceptionCommitActive = false;
            perceptionCommitMarker.End();
        }
    }

    private static void CopyInto<T>(List<T> source, Span<T> destination)
    {
        // PERF: a span copy, no enumerator.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source).CopyTo(destination);
    }

    private static void CommitPerceptionSearch(TargetShortlistBatch batch, int index, in PerceptionSearch search)
    {
        var owner = search.owner;
        if (Time.TimeScale <= 0f)
        {
            // Paused during the phase: the request waits for time to run again.
            if (owner is not null && owner && owner.perceptionOwnerGeneration == search.ownerGeneration)
            {
                if (search.encounter)
                {
                    owner.QueueEncounterAwarenessRequest();
                }
                else
                {
                    owner.QueueTargetAcquisitionRequest(search.allowSwitch);
                }
            }
            return;
        }
        if (IsStalePerceptionSearch(search))
        {
            perceptionCounters.staleRejected++;
            return;
        }
        var header = batch.GetHeader(index);
        perceptionCounters.staleRejected += header.StaleReferenceCount;
        for (int i = 0; i < EnemyCandidateCapacity; i++)
        {
            enemyCandidateBuffer[i] = null;
            enemyCandidateDistanceBuffer[i] = float.PositiveInfinity;
        }
        owner.enemyOverflowCandidate = null;
        owner.enemyOverflowCandidateCount = 0;
        int count = 0;
        var o = search.observer;
        if (header.Status != TargetShortlistStatus.Success)
        {
            // The job could not judge this search: insert its captured candidates as the direct search does.
            perceptionCounters.fallbackRequests++;
            enemyCandidateSetBuffer.Clear();
            var filter = new CandidateFilter(o.Position, o.Forward, o.SightRangeSquared, o.CosHalfFov, o.OmnidirectionalRangeSquared, o.DistanceNarrowedRangedView);
            int end = o.ReferenceOffset + o.ReferenceCount;
            for (int r = o.ReferenceOffset; r < end; r++)
            {
                owner.TryInsertEnemyCandidate(ResolvePerceptionHandle(perceptionReferences[r]), ref count, filter);
            }
        }
        else
        {
            for (int c = 0; c < header.Count; c++)
            {
                var (handle, distanceSq) = batch.GetCandidate(index, c);
                var candidate = ResolvePerceptionHandle(handle);
                if (owner.IsValidEnemyTarget(candidate))
                {
                    enemyCandidateBuffer[c] = candidate;
                    enemyCandidateDistanceBuffer[c] = distanceSq;
                }
                else
                {
                    perceptionCounters.staleRejected++;
                }
            }
            var overflow = ResolvePerceptionHandle(header.Overflow);
            if (owner.IsValidEnemyTarget(overflow))
            {
                owner.enemyOverflowCandidate = overflow;
            }
            owner.enemyOverflowCandidateCount = header.OverflowCount;
            count = header.Count;
        }
        perceptionCounters.shortlistCandidates += count;
        owner.FinishEnemySearch(o.SightRangeSquared, search.fov, search.allowSwitch, search.encounter, count);
    }

    // The owner may no longer look, or changed since its search was captured.
    private static bool IsStalePerceptionSearch(in PerceptionSearch search)
    {
        var owner = search.owner;
        if (perceptionResetPending || GameState.isEditing || !AiSettings.AiEnabled || owner is null || !owner || !owner.IsActiveAndEnabled
            || owner.globallySuspended || owner.health is null || !owner.health || owner.health.isDead() || owner.died)
        {
            return true;
        }
        return owner.perceptionOwnerGeneration != search.ownerGeneration || owner.wc is null || !owner.wc
            || !ReferenceEquals(owner.weapon, search.weapon) || owner.enemySearchGeneration != search.observer.SearchGeneration;
    }
}
