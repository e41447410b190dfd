using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    /// <summary>Whether invincibility is on and <paramref name="health"/> is the controlled player's.</summary>
    public static bool IsInvincible(Health? health) =>
        health is not null && GetSessionValue("cheat_invincibility") > 0f && activePlayer is { } p && p && ReferenceEquals(p.health, health);

    /// <summary>Whether invincibility is on and <paramref name="t"/> is the controlled player's root.</summary>
    public static bool IsInvincible(Transform? t) =>
        t is not null && GetSessionValue("cheat_invincibility") > 0f && activePlayer is { } p && p && ReferenceEquals(p.Transform, t);

    /// <summary>Positive damage to the controlled player under invincibility is taken by the cheat.</summary>
    public static bool ShouldIgnoreDamage(Transform root, float damage) => damage > 0f && IsInvincible(root);
}
