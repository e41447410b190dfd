using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Stand-ins for the members of the other method families that switching on and off and the frame driver use.
public partial class CinematicDirector
{
    internal Dictionary<Collider, ColliderOwnership> cameraColliderOwners = new(128);

    /// <summary>Forgets every motion observation and cohort-fire record.</summary>
    public void ResetMotionObservations()
    {
    }

    /// <summary>The decision step.</summary>
    public void RefreshCandidateShots()
    {
    }

    internal float nextPoseTraceAt;
    internal int failedRecoveryAttempts, failedBroadRecoveryAttempts;
    internal float unreadableSince = -1f;
    internal float unreadableSeconds;
    internal bool movementRecoveryWakeScheduled;

    internal float nextImpactAcceptAt;
    internal int impactSequence, combatInterestCursor, lastDirectedImpactSequence;
    internal readonly CombatInterest[] combatInterests = new CombatInterest[16];
    internal Impact storyImpact, shotImpact;

    internal TargetPoint? storySubject, storyOpponent;
    internal float storyStartedAt;
    internal Narrative narrative;
    internal HeroCast heroes;
    internal Participant heroPrimaryState, heroSecondaryState;
    internal readonly AudienceKnowledge[] audienceKnowledge = new AudienceKnowledge[16];
    internal float castSearchStartedAt;

    internal int bestCount;
    internal bool discoveryQueueActive;
    internal readonly int[] teamLivingCounts = new int[43];
    internal readonly int[] priorityTargetCursors = new int[43];
    internal AiEnums.Team preferredTeam;
    internal float nextTeamPopulationRefresh, preferredTeamSince, preferredTeamExposure;
    internal int minimumLivingTeamCount, otherTeamCursor;
    internal bool otherTeamVisitDue;
}

/// <summary>Stand-in for the hero boost.</summary>
public static class CinematicHeroBoost
{
    /// <summary>Ends the director's hero boost.</summary>
    public static void Clear(CinematicDirector? director)
    {
    }
}
