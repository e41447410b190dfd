/*
 * Lets admitted units play idle movement while the game is in edit mode, without starting actions.
 * TryQueuePlacementPose adds time to an entry's PendingElapsed and raises its Pending and
 * PlacementPending flags; AdvancePlacementAnimationPhase later gathers the flagged entries of each
 * cohort in the shared placementDue list, has the cohort advance them and checks the result.
 * PlacementLocomotionOnly is the common gate, tested when time is queued, again before the advance
 * and once more after it. It picks the parameter record and layer snapshots by family and reduces
 * them to a few small state tests.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// Edit-mode placement poses of admitted units: a placed unit queues its frame time as a placement pose, and the
/// begin-phase step in edit mode advances, samples and publishes those slots in idle locomotion only, then checks
/// that they stayed there. A placement pose never starts or continues an action and never produces an event.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    /// <summary>
    /// These numbers are compared with the Current and Next states of the layer snapshots, so they
    /// must stay equal to the state numbering of the controllers. State 2 is accepted only for the
    /// upper layer of the PistolOneArm, RevolverSingleBolt and RevolverSingle families.
    /// </summary>
    private const int SlowMovementState = 0;
    private const int FastMovementState = 1;
    private const int UpperIdleState = 2;

    /// <summary>Every family supports placement poses.</summary>
    public static bool SupportsPlacementPose(StockRangedRecipeKind recipe) => (byte)recipe < 15;

    /// <summary>
    /// Queues <paramref name="elapsed"/> seconds of placement pose for the unit; placement time from several calls
    /// adds up until the next placement phase. False only for a unit that is not admitted.
    /// </summary>
    public static bool TryQueuePlacementPose(AI? actor, float elapsed)
    {
        // The result tells whether the unit is admitted, not whether time was queued: the skips
        // below also return true. Only false tells the caller that this path does not handle the
        // unit.
        if (!TryGet(actor, out var entry))
        {
            return false;
        }
        if (entry.ExitingScene)
        {
            return true;
        }
        var owner = entry.Owner;
        // Time offered in these conditions is dropped, not saved, so a unit that wakes or resumes
        // does not jump ahead by the time it missed.
        if (!GameState.isEditing || Time.TimeScale <= 0f || owner.placementPoseSleeping || entry.Suspended)
        {
            return true;
        }
        if (!owner.IsActiveAndEnabled)
        {
            return true;
        }
        // A completely culled unit queues nothing while none of its renderers is visible. An entry
        // without a renderer array counts as not visible here, so it is skipped as well.
        if (entry.Animator != null && entry.Animator.CullingMode == AnimatorCullingMode.CullCompletely
            && !AnyNativeCullingRendererVisible(entry, out _))
        {
            return true;
        }
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values, since NaN > 0 is false. Positive infinity passes that comparison and is left to
        // Finite.
        if (!(elapsed > 0f) || !Finite(elapsed))
        {
            return true;
        }
        RequireCurrent(entry);
        // Pending together with PlacementPending is allowed, as that is how several calls add up;
        // Pending alone belongs to other work, whose time must not be mixed with placement time.
        // Both event fields must be zero, so no undelivered event is carried into a placement
        // pose.
        if (entry.Evaluating || (entry.Pending && !entry.PlacementPending) || entry.EventCount != 0 || entry.EventCursor != 0)
        {
            throw new InvalidOperationException("Owned placement cannot advance an action or pending callback.");
        }
        // An action already under way is refused here, before the entry is changed, so a failed
        // call leaves its queued time as it was.
        if (!PlacementLocomotionOnly(entry))
        {
            throw new InvalidOperationException("Owned placement continuation requires idle locomotion only.");
        }
        // The sum is checked in a local before it is stored. Calls with 0.02 and 0.03 leave about
        // 0.05 for one advance, while two finite values near the float maximum can add up to
        // infinity and must not reach the entry.
        float sum = entry.PendingElapsed + elapsed;
        if (!Finite(sum))
        {
            throw new InvalidOperationException("Owned placement elapsed overflow.");
        }
        entry.PendingElapsed = sum;
        // Both flags are raised together, because the placement phase treats Pending without
        // PlacementPending as an error.
        entry.Pending = true;
        entry.PlacementPending = true;
        return true;
    }

    /// <summary>
    /// The placement phase: each cohort in turn advances its units due a placement pose, then proves they stayed in
    /// idle locomotion without events. The first error ends the phase for this frame.
    /// </summary>
    public static void AdvancePlacementAnimationPhase()
    {
        for (int c = 0; c < cohorts.Count; c++)
        {
            var cohort = cohorts[c];
            // The list is shared by the cohorts, so it has to be empty before each one collects
            // its own entries.
            placementDue.Clear();
            try
            {
                var slots = cohort.Entries;
                for (int i = 0; i < slots.Length; i++)
                {
                    var entry = slots[i];
                    // Slots can be empty, and a leaving unit is passed over before its flags are
                    // examined, so leftover pending work on it raises no error.
                    if (entry is null || entry.ExitingScene)
                    {
                        continue;
                    }
                    // Placement must not use up time queued for an action, so such an entry stops
                    // the phase before its cohort is advanced.
                    if (entry.Pending && !entry.PlacementPending)
                    {
                        throw new InvalidOperationException("Non-placement owned action is pending during placement.");
                    }
                    if (!entry.Pending && !entry.PlacementPending)
                    {
                        continue;
                    }
                    RequireCurrent(entry);
                    // Repeats the checks made at queue time, because a parameter write or a sleep
                    // request may have come in between. For example, setting Attacking after the
                    // pose was queued makes the entry fail here.
                    if (entry.Owner.placementPoseSleeping || entry.EventCount != 0 || entry.EventCursor != 0 || !PlacementLocomotionOnly(entry))
                    {
                        throw new InvalidOperationException("Owned placement phase has an action or sleeping pose.");
                    }
                    placementDue.Add(entry);
                }
                // A cohort with nothing due is not advanced at all; the finally block still runs
                // on this continue.
                if (placementDue.Count == 0)
                {
                    continue;
                }
                cohort.AdvancePending(null, true);
                // Walks the collected entries and not the slots, so only units that were due
                // before the advance are judged.
                for (int i = 0; i < placementDue.Count; i++)
                {
                    var entry = placementDue[i];
                    if (entry.ExitingScene)
                    {
                        continue;
                    }
                    // A flag still raised after the advance means the pose was not published. That
                    // is accepted if time stopped, the entry was suspended, or its owner is gone
                    // or inactive; for an active unit it is an error.
                    if (entry.PlacementPending)
                    {
                        if (Time.TimeScale <= 0f || entry.Suspended)
                        {
                            continue;
                        }
                        if (entry.Owner != null && entry.Owner.IsActiveAndEnabled)
                        {
                            throw new InvalidOperationException("Due owned placement pose was not published.");
                        }
                        continue;
                    }
                    // The advance itself could have moved the slot out of locomotion or buffered
                    // an event, which the check before it cannot foresee.
                    if (entry.EventCount != 0 || entry.EventCursor != 0 || !PlacementLocomotionOnly(entry))
                    {
                        // The entry is faulted and its buffer emptied before the throw, so the
                        // events the pose produced are not delivered later by DrainEvents.
                        MarkFault(entry);
                        entry.EventCount = 0;
                        entry.EventCursor = 0;
                        throw new InvalidOperationException("Owned placement emitted an action or left locomotion.");
                    }
                }
            }
            finally
            {
                // Runs on success, on continue and on an error, so the shared list does not keep
                // entries beyond their cohort's turn.
                placementDue.Clear();
            }
        }
    }

    /// <summary>
    /// Whether any of the entry's skinned renderers is drawn: present, enabled, not forced off, active in the
    /// hierarchy and reported visible. The count is always 0.
    /// </summary>
    public static bool AnyNativeCullingRendererVisible(Entry entry, out int visibleRenderers)
    {
        visibleRenderers = 0;
        var renderers = entry.NativeCullingRenderers;
        if (renderers is null)
        {
            return false;
        }
        foreach (var r in renderers)
        {
            // The null test comes first because the array may hold missing renderers. One renderer
            // that meets all the conditions is enough, and the loop stops there.
            if (r != null && r.Enabled && !r.forceRenderingOff && r.SceneObject.ActiveInHierarchy && r.IsVisible)
            {
                return true;
            }
        }
        // Also the result for an empty array.
        return false;
    }

    /// <summary>Whether the entry's slot is in idle locomotion only: no action parameter set, every layer moving (or upper idle).</summary>
    public static bool PlacementLocomotionOnly(Entry entry)
    {
        var driver = entry.Cohort.Controller;
        int slot = entry.Slot;
        switch (entry.Cohort.RecipeKind)
        {
            // Both layers must be moving. The seven cases from here to RevolverSingle read the
            // same parameter record but use a different snapshot getter each, so the getter has to
            // match the case.
            case StockRangedRecipeKind.RifleBolt:
                return IdleRanged(driver.GetParameters(slot))
                    && PlacementLocomotionOnly(driver.GetLayerSnapshot(slot, 0)) && PlacementLocomotionOnly(driver.GetLayerSnapshot(slot, 1));
            case StockRangedRecipeKind.RifleMagazine:
                return IdleRanged(driver.GetParameters(slot))
                    && PlacementLocomotionOnly(driver.GetMagazineLayerSnapshot(slot, 0)) && PlacementLocomotionOnly(driver.GetMagazineLayerSnapshot(slot, 1));
            case StockRangedRecipeKind.RifleBoltSingleReload:
                return IdleRanged(driver.GetParameters(slot))
                    && PlacementLocomotionOnly(driver.GetRifleSingleReloadLayerSnapshot(slot, 0))
                    && PlacementLocomotionOnly(driver.GetRifleSingleReloadLayerSnapshot(slot, 1));
            case StockRangedRecipeKind.PistolMagazine:
                return IdleRanged(driver.GetParameters(slot))
                    && PlacementLocomotionOnly(driver.GetPistolMagazineLayerSnapshot(slot, 0))
                    && PlacementLocomotionOnly(driver.GetPistolMagazineLayerSnapshot(slot, 1));
            // The upper layer follows a different rule from the lower one. A lower layer blending
            // from 0 to 1 passes, but the upper layer must rest in state 2, and a blend there
            // fails even if it starts from that state.
            case StockRangedRecipeKind.PistolOneArm:
            {
                if (!IdleRanged(driver.GetParameters(slot)))
                {
                    return false;
                }
                var lower = driver.GetPistolLayerSnapshot(slot, 0);
                if (!Movement((int)lower.Current, (int)lower.Next, lower.InTransition))
                {
                    return false;
                }
                var upper = driver.GetPistolLayerSnapshot(slot, 1);
                return UpperIdle((int)upper.Current, upper.InTransition);
            }
            // Same split as PistolOneArm: movement on layer 0, a resting idle on layer 1.
            case StockRangedRecipeKind.RevolverSingleBolt:
            {
                if (!IdleRanged(driver.GetParameters(slot)) || !PlacementLocomotionOnly(driver.GetRevolverLayerSnapshot(slot, 0)))
                {
                    return false;
                }
                var upper = driver.GetRevolverLayerSnapshot(slot, 1);
                return UpperIdle((int)upper.Current, upper.InTransition);
            }
            case StockRangedRecipeKind.RevolverSingle:
            {
                if (!IdleRanged(driver.GetParameters(slot)) || !PlacementLocomotionOnly(driver.GetRevolverSingleLayerSnapshot(slot, 0)))
                {
                    return false;
                }
                var upper = driver.GetRevolverSingleLayerSnapshot(slot, 1);
                return UpperIdle((int)upper.Current, upper.InTransition);
            }
            case StockRangedRecipeKind.Shotgun:
            {
                var p = driver.GetShotgunParameters(slot);
                return IdleRanged(p.Attack, p.SingleInsert, p.Attacking, p.Reloading, p.UseSecondary, p.IsBolting)
                    && ShotgunPlacementLocomotion(driver.GetShotgunLayerSnapshot(slot, 0), SlowMovementState, FastMovementState)
                    && ShotgunPlacementLocomotion(driver.GetShotgunLayerSnapshot(slot, 1), SlowMovementState, FastMovementState);
            }
            // The getter names are easy to confuse: this family uses the RifleNoBoltSingleReload
            // getters, while GetRifleSingleReloadLayerSnapshot serves the RifleBoltSingleReload
            // case above.
            case StockRangedRecipeKind.RifleSingleReload:
            {
                var p = driver.GetRifleNoBoltSingleReloadParameters(slot);
                return IdleRanged(p.Attack, p.SingleInsert, p.Attacking, p.Reloading, p.UseSecondary, p.IsBolting)
                    && RifleSingleReloadPlacementLocomotion(driver.GetRifleNoBoltSingleReloadLayerSnapshot(slot, 0), SlowMovementState, FastMovementState)
                    && RifleSingleReloadPlacementLocomotion(driver.GetRifleNoBoltSingleReloadLayerSnapshot(slot, 1), SlowMovementState, FastMovementState);
            }
            // The melee families have a single snapshot instead of two layers, and their Attack is
            // an integer compared with 0. The remaining parameters are judged by the family's own
            // policy class, and Next is tested only during a blend. The five cases below follow
            // the same pattern with their own types.
            case StockRangedRecipeKind.SingleHandBlade:
            {
                var p = driver.GetBladeParameters(slot);
                var s = driver.GetBladeSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockBladeGameplayPolicy.IdleParameters(p)
                    && BladePlacementLocomotion((int)s.Current) && (!s.InTransition || BladePlacementLocomotion((int)s.Next));
            }
            case StockRangedRecipeKind.ShieldSword2:
            {
                var p = driver.GetShieldParameters(slot);
                var s = driver.GetShieldSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockShieldSword2GameplayPolicy.IdleParameters(p)
                    && ShieldSword2PlacementLocomotion((int)s.Current) && (!s.InTransition || ShieldSword2PlacementLocomotion((int)s.Next));
            }
            case StockRangedRecipeKind.LongSword:
            {
                var p = driver.GetLongSwordParameters(slot);
                var s = driver.GetLongSwordSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockLongSwordGameplayPolicy.IdleParameters(p)
                    && LongSwordPlacementLocomotion((int)s.Current) && (!s.InTransition || LongSwordPlacementLocomotion((int)s.Next));
            }
            case StockRangedRecipeKind.SingleHandSlow:
            {
                var p = driver.GetSingleHandSlowParameters(slot);
                var s = driver.GetSingleHandSlowSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockSingleHandSlowGameplayPolicy.IdleParameters(p)
                    && SingleHandSlowPlacementLocomotion((int)s.Current) && (!s.InTransition || SingleHandSlowPlacementLocomotion((int)s.Next));
            }
            case StockRangedRecipeKind.Katana:
            {
                var p = driver.GetKatanaParameters(slot);
                var s = driver.GetKatanaSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockKatanaGameplayPolicy.IdleParameters(p)
                    && KatanaPlacementLocomotion((int)s.Current) && (!s.InTransition || KatanaPlacementLocomotion((int)s.Next));
            }
            case StockRangedRecipeKind.Dagger:
            {
                var p = driver.GetDaggerParameters(slot);
                var s = driver.GetDaggerSnapshot(slot);
                return p.Attack == 0 && p.SingleInsert == 0 && StockDaggerGameplayPolicy.IdleParameters(p)
                    && DaggerPlacementLocomotion((int)s.Current) && (!s.InTransition || DaggerPlacementLocomotion((int)s.Next));
            }
            // An unlisted family does not count as idle, so queueing a pose for it throws. A new
            // family needs a case here as well as a change to SupportsPlacementPose.
            default:
                return false;
        }
    }

    /// <summary>
    /// Accepts states 0 and 1, the slow and fast movement states. The unsigned cast makes a
    /// negative state such as -1 a huge number, so it fails the same comparison. The five tests
    /// below work alike for their families.
    /// </summary>
    public static bool BladePlacementLocomotion(int state) => (uint)state < 2u;

    public static bool ShieldSword2PlacementLocomotion(int state) => (uint)state < 2u;

    public static bool LongSwordPlacementLocomotion(int state) => (uint)state < 2u;

    public static bool SingleHandSlowPlacementLocomotion(int state) => (uint)state < 2u;

    public static bool KatanaPlacementLocomotion(int state) => (uint)state < 2u;

    public static bool DaggerPlacementLocomotion(int state) => (uint)state < 2u;

    /// <summary>The layer is in one of the two movement states, and so is the state it blends into.</summary>
    public static bool ShotgunPlacementLocomotion(ShotgunLayerSnapshot layer, int slow, int fast) =>
        (layer.Current == slow || layer.Current == fast) && (!layer.InTransition || layer.Next == slow || layer.Next == fast);

    /// <summary>The layer is in one of the two movement states, and so is the state it blends into.</summary>
    public static bool RifleSingleReloadPlacementLocomotion(RifleSingleReloadLayerSnapshot layer, int slow, int fast) =>
        (layer.Current == slow || layer.Current == fast) && (!layer.InTransition || layer.Next == slow || layer.Next == fast);

    /// <summary>
    /// Casting the states to int lets layer snapshots of different types share one Movement test.
    /// </summary>
    public static bool PlacementLocomotionOnly(RifleBoltLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    public static bool PlacementLocomotionOnly(RifleMagazineLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    public static bool PlacementLocomotionOnly(RifleBoltSingleReloadLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    public static bool PlacementLocomotionOnly(PistolMagazineLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    public static bool PlacementLocomotionOnly(RevolverSingleBoltLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    public static bool PlacementLocomotionOnly(RevolverSingleLayerSnapshot layer) => Movement((int)layer.Current, (int)layer.Next, layer.InTransition);

    /// <summary>
    /// The next state matters only during a blend: current 0 with next 2 passes while no blend runs
    /// and fails once one does.
    /// </summary>
    private static bool Movement(int current, int next, bool inTransition) =>
        (current == SlowMovementState || current == FastMovementState)
        && (!inTransition || next == SlowMovementState || next == FastMovementState);

    /// <summary>
    /// Unlike Movement, this refuses a blend whatever its target, so the upper layer must have
    /// settled.
    /// </summary>
    private static bool UpperIdle(int current, bool inTransition) => current == UpperIdleState && !inTransition;

    /// <summary>
    /// Passes on only the action fields. X, Y, Magnitude and LocomotionCadence are left out on
    /// purpose of the test, since a moving unit still counts as being in idle locomotion.
    /// </summary>
    private static bool IdleRanged(RifleBoltParameters p) =>
        IdleRanged(p.Attack, p.SingleInsert, p.Attacking, p.Reloading, p.UseSecondary, p.IsBolting);

    /// <summary>
    /// The attack value is compared exactly, without a tolerance, so even 0.01 counts as an action,
    /// and NaN fails too.
    /// </summary>
    private static bool IdleRanged(float attack, int singleInsert, bool attacking, bool reloading, bool secondary, bool bolting) =>
        attack == 0f && singleInsert == 0 && !attacking && !reloading && !secondary && !bolting;
}
