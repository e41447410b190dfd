using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Props;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The freeze-tag cheat: a unit that dies keeps the pose of its death and tumbles as one rigid block. The death
/// hand-overs of units and of the player's soldier ask <see cref="ShouldFreezeDeath"/> and, once the death pose is
/// on the ragdoll, hand it to <see cref="FreezeDeathRagdoll"/>. Main thread only.
/// </summary>
public static class FreezeTagCheats
{
    /// <summary>Whether deaths freeze now: the applied freeze-tag flag.</summary>
    public static bool ShouldFreezeDeath => CheatSettings.FreezeTagModeEnabled;

    /// <summary>
    /// Collapses a freshly posed ragdoll into one kinematic body that turns dynamic in the next running frame
    /// (<see cref="FreezeTagRagdollState"/>), and cancels its pending dismemberment. None (and the ragdoll left to
    /// the normal limp path) for a missing controller or a ragdoll with neither bodies nor colliders. A second
    /// call for the same ragdoll answers the same state.
    /// </summary>
    /// <param name="controller">The ragdoll just spawned for the death.</param>
    /// <param name="dismember">Its dismemberment component, or none.</param>
    /// <param name="inheritedVelocity">World velocity, m/s, the corpse starts with (non-finite: rest).</param>
    /// <param name="preservedDeathPose">The death pose already applied to the ragdoll's own bones, or none.</param>
    public static FreezeTagRagdollState? FreezeDeathRagdoll(RagdollController? controller, Dismember? dismember,
        Vector3 inheritedVelocity, ragdollOptions.PoseSnapshot? preservedDeathPose)
    {
        if (controller == null)
        {
            return null;
        }
        var root = controller!.Transform.Root.SceneObject;
        var state = root.GetComponent<FreezeTagRagdollState>() ?? root.AddComponent<FreezeTagRagdollState>();
        if (!state.Initialize(controller, inheritedVelocity, preservedDeathPose))
        {
            FreezeTagRagdollState.Discard(state);
            return null;
        }
        if (dismember != null)
        {
            dismember!.CancelPendingDismemberment();
        }
        return state;
    }

    /// <summary>
    /// The corpse's death push (added when missing). A frozen body waits kinematic until the next running frame,
    /// the death push of <paramref name="data"/> queued on it; a limp one (no <paramref name="frozen"/>) is marked
    /// for the full push, which the caller gives it once the ragdoll is handed to physics.
    /// </summary>
    /// <param name="corpse">The corpse's root object.</param>
    /// <param name="frozen">The frozen state <see cref="FreezeDeathRagdoll"/> answered, or none.</param>
    /// <param name="data">The death data (damage at 5, point at 0, direction at 1).</param>
    public static DamagePushPhysics PrepareDeathPush(SceneObject corpse, FreezeTagRagdollState? frozen, object?[] data)
    {
        var push = corpse.GetComponent<DamagePushPhysics>() ?? corpse.AddComponent<DamagePushPhysics>();
        if (frozen != null)
        {
            push.complex = false;
            push.rb = frozen.AggregateBody;
            frozen.QueueDeathImpulse((float)data[5]!, (Vector3)data[0]!, (Vector3)data[1]!);
        }
        else
        {
            push.complex = true;
        }
        return push;
    }
}
