using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    /// <summary>Whether invincibility is on and <paramref name="health"/> is the controlled player's.</summary>
    public static bool IsInvincible(Health? health) => InvincibilityEnabled && IsControlledPlayer(health);

    /// <summary>Whether invincibility is on and <paramref name="t"/> lies in the controlled player's hierarchy.</summary>
    public static bool IsInvincible(Transform? t) => InvincibilityEnabled && IsControlledPlayer(t);

    /// <summary>Positive damage to the controlled player under invincibility is dropped before any receiver sees it.</summary>
    public static bool ShouldIgnoreDamage(Transform? messageReceiver, float damage) => damage > 0f && IsInvincible(messageReceiver);
}
