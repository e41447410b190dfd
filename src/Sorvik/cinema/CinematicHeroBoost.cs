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
        EngineRuntime.RegisterReset(ResetSession);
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

    /// <summary>
    /// The damage a hit on <paramref name="victim"/> deals, given the damage after the health's own scaling and
    /// zone multiplier; <paramref name="damageSource"/> is the transform that dealt it, or none.
    /// </summary>
    public static float ApplyDamage(Health? victim, Transform? damageSource, float damage)
    {
        // TODO: hero boost: multiply the damage a featured hero deals by 1.1 and the damage it takes by 0.9 while
        // the boost is in force, with the attribution of the hit; until then no hit changes.
        return damage;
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
