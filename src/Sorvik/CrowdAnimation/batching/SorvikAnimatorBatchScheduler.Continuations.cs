using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Batching;

public static partial class SorvikAnimatorBatchScheduler
{
    private static readonly List<Continuation> continuations = new(2048);
    private static readonly Dictionary<AI, int> continuationIndices = new(2048);
    private static readonly List<GameplayConsumer> consumers = new(2048);
    private static readonly Dictionary<Component, int> consumerIndices = new(2048);
    private static readonly Dictionary<AI, int> firstConsumerByOwner = new(2048);

    /// <summary>Continuations run since the session began.</summary>
    public static long totalPostAnimationCallbacks { get; private set; }

    /// <summary>Consumers run since the session began.</summary>
    public static long totalPostAnimationConsumers { get; private set; }

    /// <summary>Number of components with a queued consumer.</summary>
    public static int PendingConsumerCount => consumerIndices.Count;

    /// <summary>Number of units with a queued continuation.</summary>
    public static int PendingContinuationCount => continuationIndices.Count;

    /// <summary>A unit's work for the end phase, with the rig it was queued for. A cleared record has no owner.</summary>
    public readonly record struct Continuation(AI? owner, Animator? animator, AnimatorController? controller,
        WeaponController? weaponController, Weapon? weapon, Action<AI>? callback);

    /// <summary>
    /// A weapon component's work for the end phase, with the rig it was queued for; a finished record keeps its
    /// place with no callback so the owner's chain (<see cref="nextForOwner"/>, newest first) stays walkable.
    /// </summary>
    public readonly record struct GameplayConsumer(AI? owner, Animator? animator, AnimatorController? controller,
        WeaponController? weaponController, Weapon? weapon, Component? consumer, Action? callback, int nextForOwner);

    /// <summary>
    /// Queues the unit's continuation for this frame's end phase; a second one of the same unit replaces the first.
    /// False (run it now) when the common phase is off, the game is not playing, time is stopped, the editor is on,
    /// the unit is missing or disabled, or this frame's end phase has already run.
    /// </summary>
    public static bool QueuePostAnimation(AI? owner, Action<AI>? callback)
    {
        if (callback is null || !commonPhaseEnabled || !Application.IsPlaying || Time.TimeScale <= 0f || GameState.isEditing
            || owner == null || !owner!.IsActiveAndEnabled)
        {
            return false;
        }
        if (phaseCompletedFrame == Time.FrameCount || !EnsureDriver())
        {
            return false;
        }
        var record = Snapshot(owner, callback);
        if (continuationIndices.TryGetValue(owner, out int index))
        {
            continuations[index] = record;
        }
        else
        {
            continuationIndices[owner] = continuations.Count;
            continuations.Add(record);
        }
        return true;
    }

    /// <summary>
    /// Queues a weapon component's after-animation work for this frame's end phase (one record per component).
    /// False (run it now) unless the unit's rig is live and <paramref name="weapon"/> is its controller's current weapon.
    /// </summary>
    public static bool QueuePostAnimationConsumer(AI? owner, Weapon? weapon, Component? consumer, Action? callback)
    {
        if (callback is null || !commonPhaseEnabled || !Application.IsPlaying || Time.TimeScale <= 0f || GameState.isEditing)
        {
            return false;
        }
        if (!OwnsLivingRig(owner, owner != null ? owner!.anim : null) || weapon == null || consumer == null || !consumer!.IsActiveAndEnabled)
        {
            return false;
        }
        var wc = owner!.wc;
        if (wc == null || !ReferenceEquals(wc!.GetWeapon(), weapon) || !ReferenceEquals(weapon!.wc, wc))
        {
            return false;
        }
        if (phaseCompletedFrame == Time.FrameCount || !EnsureDriver())
        {
            return false;
        }
        var anim = owner.anim;
        if (consumerIndices.TryGetValue(consumer, out int index))
        {
            var old = consumers[index];
            if (ReferenceEquals(old.owner, owner))
            {
                consumers[index] = new GameplayConsumer(owner, anim, anim?.Controller, wc, weapon, consumer, callback, old.nextForOwner);
                return true;
            }
            ClearConsumer(index);
        }
        int head = firstConsumerByOwner.TryGetValue(owner, out int h) ? h : -1;
        firstConsumerByOwner[owner] = consumers.Count;
        consumerIndices[consumer] = consumers.Count;
        consumers.Add(new GameplayConsumer(owner, anim, anim?.Controller, wc, weapon, consumer, callback, head));
        return true;
    }

    /// <summary>
    /// Drops everything queued for the unit (continuation, consumers, post-pose work, sampling lease); returns the
    /// owed time of a still pending lease, else 0.
    /// </summary>
    public static float Cancel(AI? owner)
    {
        if (owner is null)
        {
            return 0f;
        }
        CancelContinuation(owner);
        CancelConsumers(owner);
        SorvikPostPoseGameplayQueue.Cancel(owner);
        return CancelSample(owner);
    }

    /// <summary>Drops the unit's queued continuation, if any.</summary>
    public static void CancelContinuation(AI? owner)
    {
        if (owner is not null && continuationIndices.Remove(owner, out int index))
        {
            continuations[index] = default;
        }
    }

    /// <summary>Drops every queued consumer of the unit.</summary>
    public static void CancelConsumers(AI? owner)
    {
        if (owner is null || !firstConsumerByOwner.Remove(owner, out int index))
        {
            return;
        }
        while (index >= 0 && index < consumers.Count)
        {
            var record = consumers[index];
            if (ReferenceEquals(record.owner, owner))
            {
                ClearConsumer(index);
            }
            index = record.nextForOwner;
        }
    }

    /// <summary>Marks a consumer record finished (no callback), keeping its place in its owner's chain.</summary>
    public static void ClearConsumer(int index)
    {
        var record = consumers[index];
        if (record.callback is null)
        {
            return;
        }
        if (record.consumer is not null)
        {
            consumerIndices.Remove(record.consumer);
        }
        consumers[index] = record with { callback = null };
    }

    /// <summary>Empties the consumer lists when no consumer is queued.</summary>
    public static void ClearCompletedConsumers()
    {
        if (consumerIndices.Count == 0)
        {
            consumers.Clear();
            firstConsumerByOwner.Clear();
        }
    }

    /// <summary>The continuation's unit still has the rig it was queued for, is enabled and is not dead.</summary>
    public static bool OwnsContinuation(in Continuation record)
    {
        var owner = record.owner;
        if (owner == null || !owner!.IsActiveAndEnabled || !ReferenceEquals(owner.anim, record.animator))
        {
            return false;
        }
        if (record.animator is not null && !ReferenceEquals(record.animator.Controller, record.controller))
        {
            return false;
        }
        if (owner.health != null && owner.health!.isDead())
        {
            return false;
        }
        if (!ReferenceEquals(owner.wc, record.weaponController))
        {
            return false;
        }
        var wc = record.weaponController;
        return wc is null
            || (ReferenceEquals(wc.ai, owner) && ReferenceEquals(wc.anim, record.animator) && ReferenceEquals(wc.GetWeapon(), record.weapon));
    }

    /// <summary>The consumer's unit, animator, controller, weapon controller and weapon are still the ones it was queued with.</summary>
    public static bool OwnsConsumer(in GameplayConsumer record)
    {
        if (!OwnsLivingRig(record.owner, record.animator) || record.consumer == null || !record.consumer!.IsActiveAndEnabled)
        {
            return false;
        }
        if (!ReferenceEquals(record.animator!.Controller, record.controller) || !ReferenceEquals(record.owner!.wc, record.weaponController))
        {
            return false;
        }
        var weapon = record.weapon;
        return weapon != null && record.weaponController is not null && ReferenceEquals(weapon!.wc, record.weaponController)
            && ReferenceEquals(record.weaponController.GetWeapon(), weapon);
    }

    private static Continuation Snapshot(AI owner, Action<AI> callback)
    {
        var anim = owner.anim;
        var wc = owner.wc;
        return new Continuation(owner, anim, anim?.Controller, wc, wc?.GetWeapon(), callback);
    }

    /// <summary>Fewest queued continuations for which the read pass ahead of the serial pass runs.</summary>
    public static int ReadAheadMinimum = 256;

    // Continuations a work item of the read pass reads ahead for: about a thirty-second of the queue, from 4 to 64.
    private static int readAheadPerChunk = 64;
    private static readonly Action<int> readAheadChunk = ReadAheadChunk;
    private static int[] readAheadSeen = new int[64];

    // The read pass: the workers read what the queued units' continuations will read, while the main thread waits,
    // so the serial pass after it finds those lines in the cache instead of going to memory for each unit in turn.
    // It writes nothing the game reads: the battle is the same with or without it, on any number of workers.
    private static void ReadAheadOfContinuations()
    {
        int count = continuations.Count;
        if (count < ReadAheadMinimum)
        {
            return;
        }
        readAheadPerChunk = Math.Clamp(count / 32, 4, 64);
        int chunks = (count + readAheadPerChunk - 1) / readAheadPerChunk;
        if (readAheadSeen.Length < chunks)
        {
            readAheadSeen = new int[Math.Max(chunks, readAheadSeen.Length * 2)];
        }
        WorkerPool.Shared.Run(chunks, readAheadChunk, "post-animation read ahead");
    }

    private static void ReadAheadChunk(int chunk)
    {
        var records = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(continuations);
        int per = readAheadPerChunk;
        int end = Math.Min(records.Length, (chunk + 1) * per);
        int seen = 0;
        for (int i = chunk * per; i < end; i++)
        {
            if (records[i].owner is not { } owner)
            {
                continue;
            }
            try
            {
                seen += owner.ReadAheadOfContinuation();
            }
            catch (Exception)
            {
                // The read changes nothing: a unit whose parts cannot be read is left to the serial pass alone,
                // which meets (and reports) whatever is wrong with it, and the rest of the chunk is read.
            }
        }
        readAheadSeen[chunk] = seen;
    }

    private static void DispatchContinuations()
    {
        ReadAheadOfContinuations();
        int count = continuations.Count;
        for (int i = 0; i < count; i++)
        {
            if (Time.TimeScale <= 0f || GameState.isEditing)
            {
                return;
            }
            var record = continuations[i];
            if (record.owner is null)
            {
                continue;
            }
            bool owned = OwnsContinuation(record);
            if (owned && HasUnconsumedSample(record.owner))
            {
                continue;
            }
            continuations[i] = default;
            continuationIndices.Remove(record.owner);
            if (!owned)
            {
                continue;
            }
            totalPostAnimationCallbacks++;
            try
            {
                record.callback!(record.owner);
            }
            catch (Exception e)
            {
                Log.Exception(e, "post-animation continuation of '" + record.owner.Name + "'");
            }
        }
    }

    private static void DispatchConsumers()
    {
        int count = consumers.Count;
        for (int i = 0; i < count; i++)
        {
            if (Time.TimeScale <= 0f || GameState.isEditing)
            {
                return;
            }
            var record = consumers[i];
            if (record.callback is null)
            {
                continue;
            }
            bool owned = OwnsConsumer(record);
            if (owned && HasUnconsumedSample(record.owner))
            {
                continue;
            }
            ClearConsumer(i);
            if (!owned)
            {
                continue;
            }
            totalPostAnimationConsumers++;
            try
            {
                record.callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "post-animation consumer '" + record.consumer!.Name + "'");
            }
        }
    }
}
