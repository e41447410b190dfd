using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    // The static constructor lives in the main file; a field initializer runs as part of it.
    private static readonly bool playerResetRegistered = RegisterPlayerReset();

    /// <summary>
    /// The player unit bound to the cheat registry, or null. Nothing binds a player yet: binding and unbinding
    /// come with the player-controlled soldier.
    /// </summary>
    public static PlayerAI? activePlayer { get; private set; }

    private static bool RegisterPlayerReset()
    {
        EngineRuntime.RegisterReset(static () => activePlayer = null);
        return true;
    }
}
