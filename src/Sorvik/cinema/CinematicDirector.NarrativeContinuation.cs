using Sorvik.Ai;

namespace Sorvik.Cinema;

// Continuing a running shot with a new opponent instead of cutting away.
public partial class CinematicDirector
{
    /// <summary>
    /// Keeps the running single shot when its subject has turned to a new opponent: a new story begins for the
    /// pair <paramref name="next"/>, its counters carry over from the old one, the shot takes the new opponent and
    /// owes the audience a look at the new threat. False (nothing changed) when the shot cannot continue or the
    /// opponent is not new.
    /// </summary>
    internal bool TryContinueSingleEncounter(Candidate next)
    {
        if (directorState == DirectorState.PartialDirector && !pendingDirectorSelection)
        {
            return false;
        }
        if (!shot.valid || shot.aftermath || shot.requiresPair || !IsUsableSubject(shot.subject)
            || (storyImpact.lethal && !narrative.outcomeResolved))
        {
            return false;
        }
        var subject = shot.subject!;
        TargetPoint? opponent;
        if (ReferenceEquals(next.subject, subject))
        {
            opponent = next.opponent;
        }
        else if (ReferenceEquals(next.opponent, subject))
        {
            opponent = next.subject;
        }
        else
        {
            return false;
        }
        if (ReferenceEquals(opponent, shot.opponent))
        {
            return false;
        }

        var previousArc = narrative.previousArc;
        var previousIntent = narrative.previousIntent;
        int meaningfulRevision = narrative.meaningfulRevision;
        int shownIntents = narrative.shownIntents;
        int shotsInArc = narrative.shotsInArc;
        float previousReadableDuration = narrative.previousReadableDuration;
        int materialRevision = narrative.materialRevision;
        BeginStoryCore(next, false);

        // The new story counts as news only when the new opponent was seen to join the fight.
        bool revealedJoin = narrative.materialRevision > materialRevision
            && narrative.materialReason == "visible-new-relationship";
        if (!revealedJoin)
        {
            narrative.meaningfulRevision = meaningfulRevision;
        }
        narrative.previousReadableDuration = previousReadableDuration;
        narrative.previousArc = previousArc;
        narrative.previousIntent = previousIntent;
        narrative.shotsInArc = shotsInArc;
        narrative.shownIntents = shownIntents & ~IntentBit(CoverageIntent.RevealThreat);
        narrative.hasPendingIntent = IsUsableSubject(opponent);
        narrative.pendingIntent = CoverageIntent.RevealThreat;
        narrative.progressReason = "reveal-new-relationship";

        shot.opponent = opponent;
        shot.opponentId = StoryId(opponent);
        shot.opponentRoot = ActorRoot(opponent);
        shot.secondaryAnatomy = AnatomyFor(opponent);
        if (shot.opponentRoot != null)
        {
            shot.opponentStart = shot.opponentRoot!.Position;
        }
        return true;
    }

    /// <summary>
    /// Keeps a running mounted shot when its hero turns to a new enemy.
    /// </summary>
    /// <remarks>TODO(mounted camera): no shot rides a unit yet, so there is never a mounted shot to continue.</remarks>
    internal bool TryContinueMountedEncounter() => false;

    private static int IntentBit(CoverageIntent intent) => 1 << (int)intent;
}
