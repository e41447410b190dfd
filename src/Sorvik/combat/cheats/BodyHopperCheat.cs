using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The body-hopper cheat: when an AI unit kills the player, control passes to the killer at the next running
/// frame.
/// </summary>
// SKELETON: capture, queue and commit.
public static class BodyHopperCheat
{
    /// <summary>The killer a lethal hit on the player captured: its save component, health and root identity.</summary>
    public sealed class Target
    {
        public Component? save;
        public Health? health;
        public int rootInstanceId;
    }

    /// <summary>The killer of the player's lethal hit, or null when no hop may follow.</summary>
    public static Target? CaptureTarget(CombatCheatDamageSourceSnapshot damageSource, Transform? victimHierarchy) => null;

    /// <summary>Queues the hop as the player's death script's last step.</summary>
    public static void CompletePlayerDeath(Target? target, SceneObject? freeCamera, SceneObject? editorUi)
    {
    }

    /// <summary>True when a take-over of the player's killer was queued in an earlier frame and time runs.</summary>
    public static bool HasPendingHopReady => false;

    /// <summary>Takes control of the killer when a hop is ready; otherwise nothing.</summary>
    public static void CommitPendingHop()
    {
    }

    /// <summary>Start-of-run state.</summary>
    public static void ResetStatics()
    {
    }
}
