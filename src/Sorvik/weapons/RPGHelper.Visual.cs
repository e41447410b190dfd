using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

// The launcher's controller changes, the visible rocket's moves between launcher and hand, and the drop at death.
public partial class RPGHelper
{
    private AI? Actor => W?.wc is { } wc && wc.ai != null ? wc.ai : null;

    // While batched animation evaluates the wielder the change waits on its deferred queue (true: the caller returns).
    private bool DeferAnimationChange(Action retry)
    {
        if (Actor is not { } actor || !actor.MustDeferAnimationMutation())
        {
            return false;
        }
        actor.DeferAnimationMutation(retry);
        return true;
    }

    /// <summary>
    /// Puts <paramref name="controller"/> on the weapon: at once on the wielder's animator when asked and it runs
    /// another one, otherwise as the weapon's pending controller, which the weapon controller applies on its next use.
    /// </summary>
    public void SetWeaponController(AnimatorController? controller, bool applyImmediately)
    {
        var weapon = W;
        if (weapon is null || controller is null)
        {
            return;
        }
        var animator = weapon.GetAnim();
        if (applyImmediately && animator is not null && !ReferenceEquals(animator.Controller, controller))
        {
            var actor = Actor;
            if (actor is not null && actor.MustDeferAnimationMutation())
            {
                actor.DeferAnimationMutation(() => SetWeaponController(controller, true));
                return;
            }
            actor?.FlushAnimationBeforeOwnershipMutation();
            // No crowd cohort admits units, so there is no batched replacement to refuse or pending reset to finish.
            if (!weapon || (actor is not null && (actor.died || !actor.IsActiveAndEnabled)))
            {
                return;
            }
            weapon.ac = controller;
            if (weapon.wc is { } wc && ReferenceEquals(wc.anim, animator))
            {
                wc.AssignAnimatorController(controller, true);
            }
            else
            {
                animator.Controller = controller;
            }
            return;
        }
        weapon.ac = controller;
    }

    private void CacheStartingPose()
    {
        if (startingPoseCached || visualRPG == null)
        {
            return;
        }
        starting_local_pos = visualRPG.LocalPosition;
        starting_local_rotation = visualRPG.LocalRotation;
        startingPoseCached = true;
    }

    /// <summary>The rocket back on the launcher in its starting pose, shown when <paramref name="loaded"/>.</summary>
    public void ResetRocketVisual(bool loaded)
    {
        if (visualRPG == null)
        {
            return;
        }
        CacheStartingPose();
        if (!ReferenceEquals(visualRPG.Parent, Transform))
        {
            MoveVisual(Transform);
        }
        holding_rpg = false;
        visualRPG.SetLocalPositionAndRotation(starting_local_pos, starting_local_rotation);
        visualRPG.SceneObject.SetActive(loaded);
    }

    /// <summary>Moves the rocket under <paramref name="newParent"/> so that its grip point sits on it.</summary>
    public void MoveVisual(Transform newParent)
    {
        var visual = visualRPG;
        if (visual == null || newParent == null)
        {
            return;
        }
        if (visual.ChildCount == 0)
        {
            visual.SetParent(newParent, worldPositionStays: false);
            visual.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            return;
        }
        var grip = visual.GetChild(0);
        grip.SetParent(null, worldPositionStays: true);
        visual.SetParent(grip, worldPositionStays: true);
        grip.SetParent(newParent, worldPositionStays: false);
        grip.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        visual.SetParent(newParent, worldPositionStays: true);
        grip.SetParent(visual, worldPositionStays: true);
        // The grip stays the first child, so the next move finds it.
        grip.SetAsFirstSibling();
    }

    /// <summary>"SpawnVisual": the reload animation takes a rocket into the left hand.</summary>
    public void SpawnVisual()
    {
        holding_rpg = true;
        if (visualRPG == null)
        {
            return;
        }
        visualRPG.SceneObject.SetActive(true);
        if (W?.wc is { } wc && wc.weaponHolderLeft != null)
        {
            MoveVisual(wc.weaponHolderLeft!);
        }
    }

    /// <summary>"InsertVisual": the reload animation seats the rocket on the launcher.</summary>
    public void InsertVisual()
    {
        holding_rpg = false;
        if (visualRPG == null)
        {
            return;
        }
        MoveVisual(Transform);
        visualRPG.SetLocalPositionAndRotation(starting_local_pos, Quaternion.Identity);
    }

    /// <summary>"die": a rocket in the hand falls as a loose body and later sleeps; the component goes.</summary>
    public void die()
    {
        manualReloadRequested = false;
        aiAttackInProgress = false;
        if (holding_rpg && visualRPG != null && visualRPG.SceneObject.ActiveInHierarchy)
        {
            var rocket = visualRPG;
            rocket.SetParent(null, worldPositionStays: true);
            AutomaticLOD.ReleaseHierarchyToWorld(rocket);
            var o = rocket.SceneObject;
            // A body without a shape would fall through the ground.
            if (o.GetComponent<Collider>() is null)
            {
                DroppedWeaponParts.AddBox(o).Size = new Vector3(0.1f, 0.1f, 0.6f);
            }
            var body = o.GetComponent<Rigidbody>() ?? DroppedWeaponParts.AddBody(o);
            o.AddComponent<RigidbodySleeper>().StartSleep(body);
            visualRPG = null;
            holding_rpg = false;
        }
        Destroy(this);
    }
}
