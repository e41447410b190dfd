using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Cheats;

// The controlled player: the one soldier the player cheats act on. The soldier's own cheats (invisibility,
// noclip, the invincible revive) are not applied yet; binding records who is controlled so the damage rules,
// the counters and the spawner ask one place.
public static partial class CheatSettings
{
    // The static constructor lives in the main file; a field initializer runs as part of it.
    private static readonly bool playerResetRegistered = RegisterPlayerReset();

    /// <summary>The player soldier bound to the cheat registry, or null.</summary>
    public static PlayerAI? activePlayer { get; private set; }

    /// <summary>The death script the bound soldier was bound with, or null.</summary>
    public static PlayerDeathScript? activePlayerDeathScript { get; private set; }

    /// <summary>
    /// Binds <paramref name="player"/> as the controlled soldier. Nothing for none or for the soldier already
    /// bound; a different bound soldier is unbound first.
    /// </summary>
    public static void BindPlayer(PlayerAI? player, PlayerDeathScript? deathScript)
    {
        if (player is null || !player)
        {
            return;
        }
        var bound = activePlayer;
        if (bound is not null && ReferenceEquals(bound, player) && bound)
        {
            if (deathScript is not null && deathScript)
            {
                activePlayerDeathScript = deathScript;
            }
            return;
        }
        activePlayer = player;
        activePlayerDeathScript = deathScript is not null && deathScript ? deathScript : null;
    }

    /// <summary>
    /// Unbinds the controlled soldier: nothing when none is bound, or when <paramref name="player"/> is given and
    /// is not the bound one; no player unbinds whatever is bound.
    /// </summary>
    public static void UnbindPlayer(PlayerAI? player = null)
    {
        if (activePlayer is null)
        {
            return;
        }
        if (player is not null && !ReferenceEquals(player, activePlayer))
        {
            return;
        }
        activePlayer = null;
        activePlayerDeathScript = null;
    }

    /// <summary>
    /// Whether <paramref name="player"/> is the controlled soldier: the bound one when a soldier is bound (a
    /// destroyed bound soldier counts as none), else any active, enabled soldier while the game state has an
    /// active player.
    /// </summary>
    public static bool IsControlledPlayer(PlayerAI? player)
    {
        if (player is null || !player)
        {
            return false;
        }
        var bound = BoundPlayer();
        if (bound is not null)
        {
            return ReferenceEquals(bound, player);
        }
        return GameState.activePlayer && player.IsActiveAndEnabled;
    }

    /// <summary>Whether <paramref name="health"/> is the controlled soldier's health.</summary>
    public static bool IsControlledPlayer(Health? health)
    {
        if (health is null || !health)
        {
            return false;
        }
        var bound = BoundPlayer();
        if (bound is not null)
        {
            return ReferenceEquals(bound.health, health);
        }
        return health.pai is { } owner && owner && IsControlledPlayer(owner);
    }

    /// <summary>Whether <paramref name="anywhereInUnit"/> lies in the controlled soldier's hierarchy (same root object).</summary>
    public static bool IsControlledPlayer(Transform? anywhereInUnit)
    {
        if (anywhereInUnit is null || !anywhereInUnit)
        {
            return false;
        }
        var bound = BoundPlayer();
        if (bound is not null)
        {
            return ReferenceEquals(anywhereInUnit.Root, bound.Transform.Root);
        }
        var found = anywhereInUnit.Root.SceneObject.GetComponentInChildren<PlayerAI>(includeInactive: true);
        return IsControlledPlayer(found);
    }

    // The bound soldier while it exists; a destroyed one is forgotten.
    private static PlayerAI? BoundPlayer()
    {
        var bound = activePlayer;
        if (bound is not null && !bound)
        {
            activePlayer = null;
            activePlayerDeathScript = null;
            return null;
        }
        return bound;
    }

    private static bool RegisterPlayerReset()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            activePlayer = null;
            activePlayerDeathScript = null;
        });
        return true;
    }
}
