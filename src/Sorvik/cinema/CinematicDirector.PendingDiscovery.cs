using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director declare; this file goes when those parts are merged.
public partial class CinematicDirector
{
    // Lifecycle and controls.
    // The free camera (a FlyCamera); typed by its base here so this stand-in adds no use of the player folder.
    internal Component? freeCamera;
    internal TargetPoint? requestedControllerSubject;
    internal bool pendingDirectorSelection;

    internal bool ExcludedByDirectorSelection(TargetPoint subject) => false;

    // Motion observation.
    internal void ObserveActorForShot(TargetPoint target)
    {
    }

    internal void ObserveCandidateMotion(TargetPoint target, float now)
    {
    }

    // Narrative, heroes and story beats.
    internal HeroCast heroes;
    internal bool retiredHeroMayBeOpponent;

    internal bool TryGetCombatInterest(TargetPoint target, out CombatInterest result)
    {
        result = default;
        return false;
    }

    internal bool IsRecentlyRetiredHero(TargetPoint target) => false;

    // Impact recording.
    internal readonly CombatInterest[] combatInterests = new CombatInterest[16];
    internal int combatInterestCursor;

    // Answers as the real one does: the two ids, smaller first.
    internal static void DiscoveryIdentity(in Candidate candidate, out int first, out int second)
    {
        int a = candidate.subject == null ? 0 : candidate.subject!.InstanceId;
        int b = candidate.opponent == null ? 0 : candidate.opponent!.InstanceId;
        first = Math.Min(a, b);
        second = Math.Max(a, b);
    }

    // Candidate refresh.
    internal bool lastShotReadable;
}
