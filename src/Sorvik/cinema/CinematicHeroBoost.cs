using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>
/// The small edge the featured units of a filmed hero episode get: the director names the hero and its rival,
/// and a unit's health asks for every hit. Process-wide; the director that named the heroes owns the session.
/// Main thread only.
/// </summary>
public static class CinematicHeroBoost
{
    static CinematicHeroBoost()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            ResetSession();
            BoostedHits = 0;
        });
    }

    // The director that named the heroes, the hero's and the rival's health, and whether full director mode
    // has put the boost aside.
    private static CinematicDirector? owner;
    private static Health? primary;
    private static Health? secondary;
    private static bool suspended;

    /// <summary>
    /// The boost is in force: not suspended, its director is the scene's director and directs, and a hero slot is
    /// filled.
    /// </summary>
    public static bool SessionIsDirecting() =>
        !suspended && owner != null && ReferenceEquals(owner, CinematicDirector.Instance) && owner!.IsDirecting
        && (primary != null || secondary != null);

    /// <summary>
    /// Names the featured units: <paramref name="hero"/> and <paramref name="rival"/> when eligible (the rival not
    /// twice). A director that is not the scene's directing one ends the session instead.
    /// </summary>
    public static void SetHeroes(CinematicDirector? director, Health? hero, Health? rival)
    {
        if (director == null || !ReferenceEquals(director, CinematicDirector.Instance) || !director!.IsDirecting)
        {
            Clear(director);
            return;
        }
        owner = director;
        primary = IsEligible(hero) ? hero : null;
        secondary = !ReferenceEquals(rival, primary) && IsEligible(rival) ? rival : null;
        suspended = false;
    }

    /// <summary>Ends the session when <paramref name="director"/> owns it.</summary>
    public static void Clear(CinematicDirector? director)
    {
        if (director != null && ReferenceEquals(director, owner))
        {
            ResetSession();
        }
    }

    /// <summary>Puts the boost aside (true) or back in force (false) when <paramref name="director"/> owns the session.</summary>
    public static void Suspend(CinematicDirector? director, bool value)
    {
        if (director != null && ReferenceEquals(director, owner))
        {
            suspended = value;
        }
    }

    /// <summary>
    /// Whether a unit may be featured: an active, enabled, living health with finite hit points, of a unit that
    /// the player does not control, whose active AI has not died and names this health as its own.
    /// </summary>
    public static bool IsEligible(Health? actor)
    {
        if (actor == null || !actor!.IsActiveAndEnabled)
        {
            return false;
        }
        float hitPoints = actor.health;
        if (!(hitPoints > 0f) || !float.IsFinite(hitPoints) || actor.pai != null || CheatSettings.IsControlledPlayer(actor))
        {
            return false;
        }
        var ai = actor.ai;
        return ai != null && ai!.IsActiveAndEnabled && !ai.died && ReferenceEquals(ai.health, actor);
    }

    /// <summary>
    /// Whether <paramref name="actor"/> is a featured unit while the boost is in force; a slot whose unit is no
    /// longer eligible is emptied first.
    /// </summary>
    public static bool IsHero(Health? actor)
    {
        if (!SessionIsDirecting() || actor == null)
        {
            return false;
        }
        if (primary != null && !IsEligible(primary))
        {
            primary = null;
        }
        if (secondary != null && !IsEligible(secondary))
        {
            secondary = null;
        }
        return ReferenceEquals(actor, primary) || ReferenceEquals(actor, secondary);
    }

    /// <summary>Empties the slot holding <paramref name="actor"/>; called when a unit's health is disabled or destroyed.</summary>
    public static void Forget(Health? actor)
    {
        if (actor is null)
        {
            return;
        }
        if (ReferenceEquals(primary, actor))
        {
            primary = null;
        }
        if (ReferenceEquals(secondary, actor))
        {
            secondary = null;
        }
    }

    /// <summary>Factor on the damage a featured unit deals.</summary>
    public const float DealtFactor = 1.1f;

    /// <summary>Factor on the damage a featured unit takes.</summary>
    public const float TakenFactor = 0.9f;

    /// <summary>Hits whose damage the boost changed since the process (or the last engine reset) began.</summary>
    public static int BoostedHits { get; private set; }

    /// <summary>
    /// The damage a hit on <paramref name="victim"/> deals, given the damage after the health's own scaling and
    /// zone multiplier; <paramref name="damageSource"/> is the transform that dealt it, or none. While the boost is
    /// in force a featured unit's hit (not the player's) deals 1.1 times and a featured victim takes 0.9 times;
    /// a hit between the two takes 0.99. Damage that is not a positive finite number, a hit on a dead, disabled or
    /// unowned unit, a hit without a known unit behind it and a self-inflicted one pass unchanged; a boost that
    /// would overflow gives the largest finite float.
    /// </summary>
    public static float ApplyDamage(Health? victim, Transform? damageSource, float damage)
    {
        if (!SessionIsDirecting())
        {
            return damage;
        }
        if (victim is null || !victim || !(victim.health > 0f) || !victim.IsActiveAndEnabled
            || victim.ai is null && victim.pai is null || !(damage > 0f) || !float.IsFinite(damage))
        {
            return damage;
        }
        var source = CombatCheatDamageContext.Resolve(damageSource);
        var sourceHealth = source.SourceHealth is { } h && h ? h : null;
        if (!source.IsPlayerAction && !source.WasAiSource
            && (sourceHealth is null || !(sourceHealth.ai is not null || sourceHealth.pai is not null && source.IsCaptured)))
        {
            return damage;
        }
        if (!source.IsCaptured || ReferenceEquals(sourceHealth, victim))
        {
            return damage;
        }
        var sourceRoot = source.SourceRoot is { } r && r ? r : null;
        if (sourceHealth is null && sourceRoot is not null && ReferenceEquals(sourceRoot.Root, victim.Transform.Root))
        {
            return damage;
        }

        float factor = !source.IsPlayerAction && IsHero(sourceHealth) ? DealtFactor : 1f;
        if (IsHero(victim))
        {
            factor *= TakenFactor;
        }
        if (factor == 1f)
        {
            return damage;
        }
        BoostedHits++;
        if (factor > 1f && float.MaxValue / factor < damage)
        {
            return float.MaxValue;
        }
        return factor * damage;
    }

    /// <summary>Clears the owner, both slots and the suspension.</summary>
    public static void ResetSession()
    {
        owner = null;
        primary = null;
        secondary = null;
        suspended = false;
    }
}
