using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The combat-cheat view of a damage source, fixed when a shot or throw starts so the shooter's cheat state then
/// applies when it lands. Stored and handed back unchanged.
/// </summary>
public readonly record struct CombatCheatDamageSourceSnapshot(
    bool IsCaptured,
    bool IsPlayerAction,
    bool WasAiSource,
    bool HasTitanDamageProfile,
    float BattlePresentationScale,
    Transform? SourceRoot,
    Health? SourceHealth,
    AiEnums.Team SourceTeam,
    ulong FriendlyTeamsMask)
{
    /// <summary>A copy with another presentation scale.</summary>
    public CombatCheatDamageSourceSnapshot WithBattlePresentationScale(float scale) => this with { BattlePresentationScale = scale };
}

/// <summary>
/// The damage source current on this thread while a captured shot lands. Only the cheats that need attribution
/// (vampire, team conversion, weapon roulette, titan) capture a source, and none of them exists in this build, so
/// <see cref="CaptureIfNeeded"/> answers the empty record and nothing is made current.
/// </summary>
public static class CombatCheatDamageContext
{
    [ThreadStatic]
    private static CombatCheatDamageSourceSnapshot current;

    /// <summary>The source current on this thread (the empty record when none is).</summary>
    public static CombatCheatDamageSourceSnapshot Current => current;

    /// <summary>The source of a weapon and its owner when a cheat needs attribution; the empty record otherwise.</summary>
    public static CombatCheatDamageSourceSnapshot CaptureIfNeeded(Sorvik.Weapons.Weapon? weapon, Transform? explicitOwner) => default;

    /// <summary>Makes a captured source current until the scope is disposed; an empty one leaves the previous current.</summary>
    public static Scope Push(CombatCheatDamageSourceSnapshot snapshot)
    {
        if (!snapshot.IsCaptured)
        {
            return default;
        }
        var previous = current;
        current = snapshot;
        return new Scope(previous, true);
    }

    /// <summary>A pushed source; disposing it (once) restores the one before.</summary>
    public struct Scope : IDisposable
    {
        private readonly CombatCheatDamageSourceSnapshot previous;
        private bool active;

        internal Scope(CombatCheatDamageSourceSnapshot previous, bool active)
        {
            this.previous = previous;
            this.active = active;
        }

        public void Dispose()
        {
            if (active)
            {
                active = false;
                current = previous;
            }
        }
    }
}
