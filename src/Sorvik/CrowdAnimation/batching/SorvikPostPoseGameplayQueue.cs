using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Batching;

/// <summary>
/// Gameplay that must run on a unit's completely composed pose (an AI shot fired from the hands of this frame),
/// run by the animator batch driver's late step. One entry per queuing component; each carries the unit's rig as
/// it was queued and a cancel callback that runs when the work is dropped (its unit or weapon no longer owns it,
/// it is cancelled, or the editor is entered). Paused frames keep everything queued. Main thread only.
/// </summary>
public static class SorvikPostPoseGameplayQueue
{
    private static readonly List<Work> pending = new(256);
    private static readonly Dictionary<Component, int> indices = new(256);
    private static bool dispatching;
    private static bool cancelling;

    /// <summary>Queued work and the rig it was queued for. A cleared record has no callback.</summary>
    public readonly record struct Work(AI? owner, Animator? animator, AnimatorController? controller, WeaponController? weaponController,
        Weapon? weapon, Component? consumer, Action? callback, Action? cancelled);

    /// <summary>Number of components with queued work.</summary>
    public static int Count => indices.Count;

    /// <summary>
    /// Queues work for this frame's late step; a second request of the same component replaces the first (whose
    /// cancel callback does not run). False when time is stopped, the editor is on, or the unit's rig does not own it.
    /// </summary>
    public static bool TryEnqueue(AI? owner, Weapon? weapon, Component? consumer, Action? callback, Action? cancelled)
    {
        if (Time.TimeScale <= 0f || callback is null || GameState.isEditing || owner == null || weapon == null || consumer == null)
        {
            return false;
        }
        var anim = owner!.anim;
        var work = new Work(owner, anim, anim?.Controller, owner.wc, weapon, consumer, callback, cancelled);
        if (!Owns(work) || !SorvikAnimatorBatchScheduler.EnsurePostPoseDriver())
        {
            return false;
        }
        if (indices.TryGetValue(consumer!, out int index))
        {
            pending[index] = work;
        }
        else
        {
            indices[consumer!] = pending.Count;
            pending.Add(work);
        }
        return true;
    }

    /// <summary>True when the component has queued work that its unit still owns.</summary>
    public static bool Contains(Component? consumer) =>
        consumer is not null && indices.TryGetValue(consumer, out int index) && Owns(pending[index]);

    /// <summary>Drops the component's work, running its cancel callback.</summary>
    public static void Cancel(Component? consumer)
    {
        if (consumer is not null && indices.TryGetValue(consumer, out int index))
        {
            CancelAt(index);
            ClearCompleted();
        }
    }

    /// <summary>Drops every entry of the unit, running their cancel callbacks.</summary>
    public static void Cancel(AI? owner)
    {
        if (owner is null)
        {
            return;
        }
        bool was = cancelling;
        cancelling = true;
        try
        {
            int count = pending.Count;
            for (int i = 0; i < count && i < pending.Count; i++)
            {
                if (pending[i].callback is not null && ReferenceEquals(pending[i].owner, owner))
                {
                    CancelAt(i);
                }
            }
        }
        finally
        {
            cancelling = was;
            ClearCompleted();
        }
    }

    /// <summary>Drops every entry, running the cancel callbacks.</summary>
    public static void CancelAll()
    {
        bool was = cancelling;
        cancelling = true;
        try
        {
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].callback is not null)
                {
                    CancelAt(i);
                }
            }
        }
        finally
        {
            cancelling = was;
            ClearCompleted();
        }
    }

    /// <summary>The late step: runs the owned work queued before it began; cancels work no longer owned; in the editor cancels everything.</summary>
    public static void Dispatch()
    {
        if (dispatching)
        {
            return;
        }
        if (GameState.isEditing)
        {
            CancelAll();
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        dispatching = true;
        try
        {
            int count = pending.Count;
            for (int i = 0; i < count; i++)
            {
                if (Time.TimeScale <= 0f || GameState.isEditing)
                {
                    break;
                }
                var work = pending[i];
                if (work.callback is null)
                {
                    continue;
                }
                if (!Owns(work))
                {
                    CancelAt(i);
                    continue;
                }
                if (SorvikAnimatorBatchScheduler.HasUnconsumedSample(work.owner))
                {
                    continue;
                }
                indices.Remove(work.consumer!);
                pending[i] = default;
                try
                {
                    work.callback();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "post-pose work of '" + work.consumer!.Name + "'");
                }
            }
        }
        finally
        {
            dispatching = false;
            if (GameState.isEditing)
            {
                CancelAll();
            }
            else
            {
                ClearCompleted();
            }
        }
    }

    /// <summary>Start-up hook: empties the queue without running anything.</summary>
    public static void ResetSession()
    {
        pending.Clear();
        indices.Clear();
        dispatching = false;
        cancelling = false;
    }

    /// <summary>
    /// The unit is enabled and alive with the same animator, controller, weapon controller and AI weapon, and the
    /// queuing component is enabled.
    /// </summary>
    public static bool Owns(in Work work)
    {
        var owner = work.owner;
        if (owner == null || !owner!.IsActiveAndEnabled || owner.died)
        {
            return false;
        }
        var anim = work.animator;
        if (anim == null || !ReferenceEquals(anim, owner.anim) || !anim!.SceneObject.ActiveInHierarchy
            || !ReferenceEquals(anim.Controller, work.controller))
        {
            return false;
        }
        if (owner.health != null && owner.health!.isDead())
        {
            return false;
        }
        if (work.consumer == null || !work.consumer!.IsActiveAndEnabled)
        {
            return false;
        }
        var wc = work.weaponController;
        if (wc == null || !ReferenceEquals(wc, owner.wc) || !ReferenceEquals(wc!.ai, owner) || !ReferenceEquals(wc.anim, anim))
        {
            return false;
        }
        var weapon = work.weapon;
        return weapon != null && !weapon!.isPlayer && ReferenceEquals(weapon.wc, wc) && ReferenceEquals(wc.GetWeapon(), weapon);
    }

    private static void CancelAt(int index)
    {
        var work = pending[index];
        if (work.consumer is not null)
        {
            indices.Remove(work.consumer);
        }
        pending[index] = default;
        if (work.cancelled is null)
        {
            return;
        }
        try
        {
            work.cancelled();
        }
        catch (Exception e)
        {
            Log.Exception(e, "post-pose cancel of '" + work.consumer?.Name + "'");
        }
    }

    private static void ClearCompleted()
    {
        if (dispatching || cancelling)
        {
            return;
        }
        if (indices.Count == 0)
        {
            pending.Clear();
            return;
        }
        int next = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var work = pending[i];
            if (work.callback is null)
            {
                continue;
            }
            if (i != next)
            {
                pending[next] = work;
                indices[work.consumer!] = next;
            }
            next++;
        }
        pending.RemoveRange(next, pending.Count - next);
    }
}
