using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Cheats;

// The controlled player: the one soldier the player cheats act on, held as its cheat controller. Binding makes
// the soldier's controller apply invisibility, noclip and invincibility; unbinding restores what they changed.
public static partial class CheatSettings
{
    private static PlayerCheatController? activePlayer;

    /// <summary>The bound soldier's cheat controller, or null (a destroyed one counts as none).</summary>
    public static PlayerCheatController? ActivePlayer => BoundController();

    /// <summary>The bound soldier, or null: the soldier of <see cref="ActivePlayer"/>.</summary>
    public static PlayerAI? BoundPlayerAI => BoundController()?.player is { } soldier && soldier ? soldier : null;

    /// <summary>The death script the bound soldier was bound with, or null.</summary>
    public static PlayerDeathScript? activePlayerDeathScript { get; private set; }

    /// <summary>
    /// Binds <paramref name="player"/> as the controlled soldier: its object's <see cref="PlayerCheatController"/>
    /// (added when missing) becomes the active one and is bound, after another bound controller was restored and
    /// unbound; then looping toy-army pitches are refreshed, since they depend on which source is the player's.
    /// Nothing for no soldier or for the soldier already bound.
    /// </summary>
    public static void BindPlayer(PlayerAI? player, PlayerDeathScript? deathScript)
    {
        if (player is null || !player)
        {
            return;
        }
        var bound = BoundController();
        if (bound is not null && bound.Owns(player))
        {
            if (deathScript is not null && deathScript)
            {
                activePlayerDeathScript = deathScript;
            }
            return;
        }
        var controller = player.SceneObject.GetComponent<PlayerCheatController>() ?? player.SceneObject.AddComponent<PlayerCheatController>();
        if (bound is not null && !ReferenceEquals(bound, controller))
        {
            bound.UnbindAndRestore();
        }
        activePlayer = controller;
        activePlayerDeathScript = deathScript is not null && deathScript ? deathScript : null;
        controller.Bind(player, deathScript);
        Sound.RefreshToyAiLoopPitch();
    }

    /// <summary>
    /// Unbinds the controlled soldier and restores what its cheats changed: nothing when none is bound, or when
    /// <paramref name="player"/> is given and is not the bound one; no player unbinds whatever is bound.
    /// </summary>
    public static void UnbindPlayer(PlayerAI? player = null)
    {
        var bound = BoundController();
        if (bound is null)
        {
            return;
        }
        if (player is not null && !bound.Owns(player))
        {
            return;
        }
        // Cleared first, so what the restore triggers no longer sees the soldier as controlled.
        activePlayer = null;
        activePlayerDeathScript = null;
        bound.UnbindAndRestore();
        Sound.RefreshToyAiLoopPitch();
    }

    /// <summary>A cheat controller is disabled or destroyed: when it is the active one, nobody is bound any more.</summary>
    public static void NotifyControllerDestroyed(PlayerCheatController? controller)
    {
        if (controller is null || !ReferenceEquals(controller, activePlayer))
        {
            return;
        }
        activePlayer = null;
        activePlayerDeathScript = null;
        Sound.RefreshToyAiLoopPitch();
    }

    /// <summary>
    /// Whether <paramref name="player"/> is the controlled soldier: the bound one when a controller is bound, else
    /// any active, enabled soldier while the game state has an active player.
    /// </summary>
    public static bool IsControlledPlayer(PlayerAI? player)
    {
        if (player is null || !player)
        {
            return false;
        }
        var bound = BoundController();
        if (bound is not null)
        {
            return bound.Owns(player);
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
        var bound = BoundController();
        if (bound is not null)
        {
            return bound.Owns(health);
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
        var bound = BoundController();
        if (bound is not null)
        {
            return bound.Contains(anywhereInUnit);
        }
        var found = anywhereInUnit.Root.SceneObject.GetComponentInChildren<PlayerAI>(includeInactive: true);
        return IsControlledPlayer(found);
    }

    // The active controller while it exists and is bound; a destroyed one is forgotten.
    private static PlayerCheatController? BoundController()
    {
        var bound = activePlayer;
        if (bound is null)
        {
            return null;
        }
        if (!bound)
        {
            ForgetBoundPlayer();
            return null;
        }
        return bound.IsBound ? bound : null;
    }

    private static void ForgetBoundPlayer()
    {
        activePlayer = null;
        activePlayerDeathScript = null;
    }
}
