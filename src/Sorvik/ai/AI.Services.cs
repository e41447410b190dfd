using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The small services the per-frame step calls. Several are the least forms of subsystems that come later
// (perception, pursuit traversal, navigation, the decision tick, death): each keeps its real name and does what
// this build can do, so later work fills them in place.
public sealed partial class AI
{
    private void ResetPursuitLocomotionAnimationState()
    {
        pursuitLocomotionAnimationMovingAt = float.NegativeInfinity;
        pursuitLocomotionAnimationVelocity = System.Numerics.Vector3.Zero;
    }

    // True when no restore is owed any more.
    private bool TryRestorePursuitAnimation()
    {
        RetryPursuitTraversalAnimationRestore();
        return !PursuitTraversalAnimationRestorePending;
    }

    private void RunPursuitRestoreRecovery() => ContinuePendingPursuitTraversalRestoreRecovery();

    private static void ReleaseAttack(Weapon held) => held.ReleaseAttack();

    private void EncounterAwarenessStep() => UpdateNearbyEncounterAwareness();

    private void InvestigatedSoundProbeStep() => UpdateInvestigatedSoundProbe();

    private void UpdateWalkAnimation(int lod, bool visible) => updateWalkAnim(lod, visible);

    // The leg animator runs only for a visible, living unit at full detail while the leg-IK switch is on; switched
    // on it takes the current movement at once, switched off it is told the unit stands.
    private void AdjustLegVisual(int lod, bool visible, bool alive)
    {
        var legs = legAnim;
        if (pursuitAnimationLease is not null || legs == null)
        {
            return;
        }
        bool wanted = visible && alive && EnableLegIkDuringAnimationMigration && lod < 1;
        if (wanted == legs!.Enabled)
        {
            return;
        }
        if (wanted)
        {
            legs.Enabled = true;
            SyncLegAnimatorMovement(true);
        }
        else
        {
            ResetLegAnimatorMovement();
            legs.Enabled = false;
        }
    }

    /// <summary>Forgets the melee attack intent (and its previous style when asked).</summary>
    public void ClearMeleeAttackIntent(bool includePrevious)
    {
        meleeAttackIntentWeapon = null;
        meleeAttackIntentTarget = null;
        meleeAttackIntentStyle = -1;
        if (includePrevious)
        {
            previousMeleeAttackIntentStyle = -1;
        }
        meleeAttackIntentUntil = -1f;
        meleeAttackIntentStarted = false;
    }

    /// <summary>
    /// Queues an animator-changing action with the rig of this moment; it runs at the unit's next drain (after this
    /// frame's animation step while time runs, else at the next per-frame step) and is dropped when the rig changed.
    /// Nothing for a dead unit.
    /// </summary>
    public void DeferAnimationMutation(Action? action)
    {
        if (action is null || IsDeadOrDied())
        {
            return;
        }
        var controller = anim != null ? anim!.Controller : null;
        var held = wc != null ? wc!.GetWeapon() : null;
        deferredAnimationMutations.Add(new DeferredAnimationMutation(action, anim, controller, wc, held));
        ResumePlacementPoseStep();
        if (Time.TimeScale > 0f)
        {
            SorvikAnimatorBatchScheduler.QueuePostAnimation(this, DeferredAnimationMutationContinuation);
        }
    }

    /// <summary>
    /// Runs the queued animator changes whose rig is unchanged and drops the others, in order, while time runs and
    /// no animation is being evaluated; changes queued by the replayed ones wait for the next drain.
    /// </summary>
    public void DrainDeferredAnimationMutations()
    {
        if (deferredAnimationMutations.Count == 0 || Time.TimeScale <= 0f || !IsActiveAndEnabled || evaluatingAnimatorPose
            || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
        {
            return;
        }
        int count = deferredAnimationMutations.Count;
        for (int i = 0; i < count && i < deferredAnimationMutations.Count && Time.TimeScale > 0f; i++)
        {
            var m = deferredAnimationMutations[i];
            deferredAnimationMutations[i] = default;
            if (m.action is not null && StillDeferredRig(m))
            {
                m.action();
            }
        }
        deferredAnimationMutations.RemoveAll(static m => m.action is null);
    }

    // The unit is alive and its animator, controller, weapon controller (still serving it) and weapon are the ones
    // the change was deferred with. A unit that had no animator then and has none now keeps its change (an equip
    // of a unit without a body to animate still happens).
    private bool StillDeferredRig(in DeferredAnimationMutation m)
    {
        var controller = anim != null ? anim!.Controller : null;
        if (IsDeadOrDied() || !ReferenceEquals(m.animator, anim) || !ReferenceEquals(m.controller, controller)
            || !ReferenceEquals(m.weaponController, wc))
        {
            return false;
        }
        return wc == null || (ReferenceEquals(wc!.ai, this) && ReferenceEquals(wc.GetWeapon(), m.weapon));
    }

    /// <summary>Every component of type <typeparamref name="T"/> on <paramref name="t"/> and its children, inactive ones too; empty without a transform.</summary>
    public static List<T> get_all_type<T>(Transform? t) where T : Component
    {
        var list = new List<T>();
        if (t != null)
        {
            t!.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        }
        return list;
    }

    /// <summary>Destroys every element that still exists (colliders disabled first): at the end of the frame while playing, at once outside play.</summary>
    public static void delete_list<T>(List<T>? list) where T : Component
    {
        if (list is null)
        {
            return;
        }
        foreach (var c in list)
        {
            if (c == null)
            {
                continue;
            }
            if (c is Collider collider)
            {
                collider.Enabled = false;
            }
            if (Application.IsPlaying)
            {
                Destroy(c);
            }
            else
            {
                DestroyImmediate(c);
            }
        }
    }

    /// <summary>Shuffles the list in place from the gameplay random stream (every order equally likely).</summary>
    public static void RandomizeList<T>(IList<T>? list)
    {
        if (list is null)
        {
            return;
        }
        int n = list.Count;
        while (n > 1)
        {
            int i = GameRandom.Range(0, n);
            n--;
            (list[i], list[n]) = (list[n], list[i]);
        }
    }
}
