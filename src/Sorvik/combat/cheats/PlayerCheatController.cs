using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The player cheats on the controlled soldier: invisibility, noclip and the invincible revive. Added to the
/// soldier's object when the cheat registry binds it.
/// </summary>
// SKELETON: the bound state and the cheats' effects.
public sealed class PlayerCheatController : Component
{
    /// <summary>The bound soldier, or null.</summary>
    public PlayerAI? player { get; private set; }

    /// <summary>Whether a soldier is bound.</summary>
    public bool IsBound => player is not null;

    /// <summary>Binds <paramref name="target"/> and applies the current player cheats to it.</summary>
    public void Bind(PlayerAI? target, PlayerDeathScript? deathScript)
    {
        player = target;
    }

    /// <summary>Applies the current invisibility, noclip and invincibility to the bound soldier.</summary>
    public void ApplySettingsImmediately()
    {
    }

    /// <summary>Restores everything the cheats changed on the soldier and unbinds it.</summary>
    public void UnbindAndRestore()
    {
        player = null;
    }

    public bool Owns(PlayerAI? p) => p is not null && player is not null && ReferenceEquals(player, p);

    public bool Owns(Health? h) => h is not null && player is { } p && p && ReferenceEquals(p.health, h);

    public bool Contains(Transform? t) => t is not null && player is { } p && p && ReferenceEquals(t.Root, p.Transform.Root);
}
