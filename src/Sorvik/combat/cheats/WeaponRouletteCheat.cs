using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>The weapon-roulette cheat: every confirmed kill by the player switches the player to a random weapon.</summary>
// SKELETON: the switch itself.
public static class WeaponRouletteCheat
{
    /// <summary>Called by the damage rule on every lethal hit with the victim and the damage source.</summary>
    public static void NotifyConfirmedKill(Health? victim, Transform? damageSource)
    {
    }

    /// <summary>Start-of-run state.</summary>
    public static void ResetSessionState()
    {
    }
}
