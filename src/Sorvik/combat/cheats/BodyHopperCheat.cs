namespace Sorvik.Combat.Cheats;

/// <summary>
/// The body-hopper cheat: when an AI unit kills the player, control passes to the killer at the next running
/// frame. Until the cheat itself exists no hop is ever queued.
/// </summary>
public static class BodyHopperCheat
{
    /// <summary>True when a take-over of the player's killer was queued in an earlier frame and time runs.</summary>
    public static bool HasPendingHopReady => false;

    /// <summary>Takes control of the killer when a hop is ready; otherwise nothing.</summary>
    public static void CommitPendingHop()
    {
        // TODO: take over the queued killer (PlayerPawnSpawner.copy_char) once the cheat exists.
    }
}
