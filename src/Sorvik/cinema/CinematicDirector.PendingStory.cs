/*
 * Supplies the story side of the director: motion observation, candidate scoring, impact interest
 * and the discovery queue, along with the hero boost.
 */
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Player;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    // Motion observation.
    internal void ObserveCandidateMotion(TargetPoint? target, float now)
    {
    }

    // Subject discovery.
    internal bool TryScoreCandidate(TargetPoint? target, out Candidate candidate)
    {
        // The out parameter needs a value even on failure; use the candidate only when the result
        // is true.
        candidate = default;
        return false;
    }

    // Impact recording.
    internal CombatInterest[] combatInterests = new CombatInterest[16];
    internal int lastDirectedImpactSequence;

    /// <summary>
    /// Gives the same no when either target is null.
    /// </summary>
    internal bool HasRecentPairContact(TargetPoint? a, TargetPoint? b) => false;

    // Lifecycle.
    internal FlyCamera? freeCamera;
    internal DirectorState directorState;
    internal bool pendingDirectorSelection;

    internal void ResetDiscoveryQueue()
    {
    }

    // Candidate refresh.
    internal float disengagedSince;
}

/// <summary>
/// Holds no state: no actor is eligible, and setting or clearing heroes has no effect, with null
/// arguments accepted.
/// </summary>
internal static class CinematicHeroBoost
{
    internal static bool IsEligible(Health? actor) => false;

    internal static void SetHeroes(CinematicDirector? director, Health? hero, Health? rival)
    {
    }

    internal static void Clear(CinematicDirector? director)
    {
    }
}
