using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// A shooter's combat-cheat attribution, captured when a shot or throw leaves so that its later hit is judged by
/// the cheats of that moment. Least form: the damage cheats keep no per-shooter attribution yet, so a capture
/// holds nothing; the per-shooter damage and kill cheats fill it.
/// </summary>
public readonly record struct CombatCheatDamageSourceSnapshot
{
    /// <summary>The same attribution at another battle presentation scale.</summary>
    public CombatCheatDamageSourceSnapshot WithBattlePresentationScale(float battlePresentationScale) => this;
}

/// <summary>Captures combat-cheat attribution for shots.</summary>
public static class CombatCheatDamageContext
{
    /// <summary>The attribution of the weapon component <paramref name="weapon"/> held by <paramref name="owner"/>; empty while no cheat attributes damage.</summary>
    public static CombatCheatDamageSourceSnapshot CaptureIfNeeded(Component? weapon, Transform? owner) => default;
}
