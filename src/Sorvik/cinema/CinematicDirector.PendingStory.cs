using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    // Shot record, participants and anatomy.
    internal static bool IsUsableSubject(TargetPoint? target) => false;

    internal static Transform? ActorRoot(TargetPoint? target) => null;

    internal static ActorAnatomy CaptureActorAnatomy(TargetPoint? target) => default;

    internal ActorAnatomy AnatomyFor(TargetPoint? target) => default;

    internal void SampleParticipant(TargetPoint? target, ref Participant participant)
    {
    }

    internal Participant ParticipantFor(TargetPoint? target) => default;

    internal static void RefreshBodyBounds(ref Impact impact)
    {
    }

    internal static float ShotLens(in Shot shot) => 60f;

    // Motion observation.
    internal void ObserveCandidateMotion(TargetPoint? target, float now)
    {
    }

    // Subject discovery.
    internal bool TryScoreCandidate(TargetPoint? target, out Candidate candidate)
    {
        candidate = default;
        return false;
    }

    // Impact recording.
    internal Impact storyImpact;
    internal Impact shotImpact;
    internal CombatInterest[] combatInterests = new CombatInterest[16];
    internal int lastDirectedImpactSequence;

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
