using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Who dealt a hit, as the combat cheats see it: captured once at the source (a launch, a blast, a fire) and
/// handed back unchanged when the hit lands, so the attacker's cheat state at that moment applies.
/// </summary>
public readonly record struct CombatCheatDamageSourceSnapshot(bool IsCaptured, bool IsPlayerAction, bool WasAiSource,
    bool HasTitanDamageProfile, float BattlePresentationScale, Transform? SourceRoot, Health? SourceHealth, AiEnums.Team SourceTeam,
    ulong FriendlyTeamsMask)
{
    /// <summary>The snapshot of no source (presentation scale 1).</summary>
    public static CombatCheatDamageSourceSnapshot Empty => new(false, false, false, false, 1f, null, null, default, 0UL);

    /// <summary>A copy with another presentation scale (made sane: not a number, infinite or not above 0 gives 1).</summary>
    public CombatCheatDamageSourceSnapshot WithBattlePresentationScale(float scale) =>
        this with { BattlePresentationScale = !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f) };
}

/// <summary>
/// The damage source current on this thread while a hit is dispatched. Least form: no cheat reads a damage
/// source yet (vampire, team conversion, weapon roulette and titan damage bring that), so every capture answers
/// the empty snapshot and a pushed snapshot is current only when it was captured. Main thread only.
/// </summary>
public static class CombatCheatDamageContext
{
    [ThreadStatic]
    private static CombatCheatDamageSourceSnapshot current;

    /// <summary>The snapshot current on this thread, or none.</summary>
    public static CombatCheatDamageSourceSnapshot? Current => current.IsCaptured ? current : null;

    /// <summary>The source of damage from <paramref name="weapon"/> held by <paramref name="explicitOwner"/>: empty until the attribution cheats exist.</summary>
    public static CombatCheatDamageSourceSnapshot Capture(Component? weapon, Transform? explicitOwner) => default;

    /// <summary>The same record as <see cref="Capture"/>, taken only when a cheat needs it.</summary>
    public static CombatCheatDamageSourceSnapshot CaptureIfNeeded(Component? weapon, Transform? explicitOwner) => Capture(weapon, explicitOwner);

    /// <summary>The current snapshot when one is captured, else the source captured when a cheat needs it (empty).</summary>
    public static CombatCheatDamageSourceSnapshot ResolveIfNeeded(Transform? damageSource) => current.IsCaptured ? current : default;

    /// <summary>
    /// The battle presentation scale (titan and toy-army scaling) of a damage source: the current snapshot's when
    /// one is captured, else the world effect scale; never below 0.0001.
    /// </summary>
    public static float ResolveBattlePresentationScale(Transform? damageSource)
    {
        float scale = current.IsCaptured ? current.BattlePresentationScale : BattleScaleCheats.WorldEffectScale;
        return float.IsFinite(scale) ? MathF.Max(scale, 0.0001f) : 1f;
    }

    /// <summary>Makes <paramref name="snapshot"/> current until the scope is disposed; one not captured leaves the previous one.</summary>
    public static Scope Push(CombatCheatDamageSourceSnapshot snapshot)
    {
        var previous = current;
        if (snapshot.IsCaptured)
        {
            current = snapshot;
        }
        return new Scope(previous);
    }

    /// <summary>A pushed snapshot; disposing it restores the one before (scopes nest).</summary>
    public readonly struct Scope(CombatCheatDamageSourceSnapshot previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
