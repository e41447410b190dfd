using System.Numerics;
using Sorvik.Combat.Bodies;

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
}
