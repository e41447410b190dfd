using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The damage source a cheat-aware hit is attributed to, captured when the shot leaves so a projectile's hit is
/// judged by its shooter's state at launch. Least form: no cheat reads an attribution yet (the vampire,
/// invincibility and titan damage rules bring it), so nothing is captured and every snapshot is the empty one.
/// </summary>
public readonly record struct CombatCheatDamageSourceSnapshot(
    bool IsCaptured,
    bool IsPlayerAction,
    bool WasAiSource,
    bool HasTitanDamageProfile,
    float BattlePresentationScale,
    Transform? SourceRoot,
    Health? SourceHealth,
    int SourceTeam,
    int FriendlyTeamsMask)
{
    /// <summary>The snapshot of no source (presentation scale 1).</summary>
    public static CombatCheatDamageSourceSnapshot Empty => new(false, false, false, false, 1f, null, null, 0, 0);

    /// <summary>A copy with another presentation scale (made sane: not a number, infinite or not above 0 gives 1).</summary>
    public CombatCheatDamageSourceSnapshot WithBattlePresentationScale(float scale) =>
        this with { BattlePresentationScale = !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f) };
}

/// <summary>The current cheat damage source: captured at launch, made current around a projectile's hit.</summary>
public static class CombatCheatDamageContext
{
    private static CombatCheatDamageSourceSnapshot current = CombatCheatDamageSourceSnapshot.Empty;

    static CombatCheatDamageContext()
    {
        EngineRuntime.RegisterReset(static () => current = CombatCheatDamageSourceSnapshot.Empty);
    }

    /// <summary>The source damage dispatched now is attributed to.</summary>
    public static CombatCheatDamageSourceSnapshot Current => current;

    /// <summary>
    /// The snapshot of a shot's source, captured only when a cheat needs attribution. No cheat does yet: always
    /// the empty snapshot.
    /// </summary>
    public static CombatCheatDamageSourceSnapshot CaptureIfNeeded(Sorvik.Weapons.Weapon? weapon, Transform? owner) => CombatCheatDamageSourceSnapshot.Empty;

    /// <summary>Makes <paramref name="snapshot"/> current until the returned scope is disposed.</summary>
    public static Scope Push(in CombatCheatDamageSourceSnapshot snapshot)
    {
        var previous = current;
        current = snapshot;
        return new Scope(previous);
    }

    /// <summary>Restores the source that was current before <see cref="Push"/>.</summary>
    public readonly struct Scope(CombatCheatDamageSourceSnapshot previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
