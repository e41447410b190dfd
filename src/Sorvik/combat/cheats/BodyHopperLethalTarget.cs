namespace Sorvik.Combat.Cheats;

/// <summary>
/// How the player's death reads the body-hopper target its lethal hit stored on the health. Least form: the health
/// keeps no target yet (the damage rule's capture stores it there), so there is none to take; an instance member
/// of the same name on <see cref="Health"/> takes precedence over this one as soon as it exists.
/// </summary>
internal static class BodyHopperLethalTarget
{
    /// <summary>The stored body-hopper target, cleared; none while the health stores none.</summary>
    public static BodyHopperCheat.Target? ConsumeLethalBodyHopperTarget(this Health health) => null;
}
