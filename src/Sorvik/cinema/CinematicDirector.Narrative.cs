using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The narrative: the director's memory of the encounter it is filming, refreshed at every decision step.
public partial class CinematicDirector
{
    // A pair farther apart than this is "closing" when its distance shrinks by more than NarrativeClosingStep.
    private const float NarrativeClosingSeparation = 5f;
    private const float NarrativeClosingStep = 0.15f;

    // The pair's midpoint must move this far from the revealed geography, at most once per interval.
    private const float NarrativeGeographyShift = 3f;
    private const float NarrativeGeographyPhraseSeconds = 3f;

    // A follow move that ends this far from where it was planned has carried the story onto new ground.
    private const float NarrativeFollowGroundShift = 3f;
    private const float NarrativeFollowEndLeadSeconds = 0.8f;

    // A non-lethal story impact stays pending this long.
    private const float NarrativePendingImpactSeconds = 3f;

    /// <summary>The story being filmed: its pair, kind, arc, counters and what the audience was shown.</summary>
    internal Narrative narrative;

    /// <summary>The subject of the current story (the member of the pair with the smaller instance id).</summary>
    internal TargetPoint? storySubject;

    /// <summary>The opponent of the current story, or null for a lone subject.</summary>
    internal TargetPoint? storyOpponent;

    /// <summary>
    /// Refreshes the narrative from the world at a decision step: samples the pair, keeps the hero samples and the
    /// body bounds current, notes material movement and new ground, then (with both members usable) the kind of
    /// fight, whether the pair is closing in and whether the fight moved.
    /// </summary>
    internal void UpdateNarrative()
    {
        float now = Time.UnscaledTime;
        if (storySubject is not null)
        {
            ObserveCandidateMotion(storySubject, now);
        }
        if (storyOpponent is not null)
        {
            ObserveCandidateMotion(storyOpponent, now);
        }
        SampleParticipant(storySubject, ref narrative.a);
        SampleParticipant(storyOpponent, ref narrative.b);
        KeepHeroSamples();
        RefreshStoryBodyBounds();
        ObserveMaterialMovement();
        NoteFollowNewGround(now);

        if (!IsUsableSubject(storySubject) || !IsUsableSubject(storyOpponent))
        {
            return;
        }
        narrative.kind = (narrative.a.ranged, narrative.b.ranged) switch
        {
            (false, false) => EngagementKind.Melee,
            (true, true) => EngagementKind.Ranged,
            _ => EngagementKind.Mixed,
        };
        UpdatePairSeparation(Vector3.Distance(storySubject!.Transform.Position, storyOpponent!.Transform.Position), now);
        UpdateGeography((StoryTargetPosition(storySubject) + StoryTargetPosition(storyOpponent)) * 0.5f, now);
    }

    // During a hero episode the heroes' last samples outlive the story they were taken in.
    private void KeepHeroSamples()
    {
        if (!heroes.active)
        {
            return;
        }
        if (heroes.primary is not null)
        {
            if (ReferenceEquals(storySubject, heroes.primary))
            {
                heroPrimaryState = narrative.a;
            }
            else if (ReferenceEquals(storyOpponent, heroes.primary))
            {
                heroPrimaryState = narrative.b;
            }
        }
        if (heroes.secondary is not null)
        {
            if (ReferenceEquals(storySubject, heroes.secondary))
            {
                heroSecondaryState = narrative.a;
            }
            else if (ReferenceEquals(storyOpponent, heroes.secondary))
            {
                heroSecondaryState = narrative.b;
            }
        }
    }

    // A body keeps moving after the kill (ragdoll, severed limbs): its box follows it.
    private void RefreshStoryBodyBounds()
    {
        if (storyImpact.lethal)
        {
            RefreshBodyBounds(ref storyImpact);
        }
        if (!shot.valid || !(shot.primaryBody || shot.secondaryBody))
        {
            return;
        }
        if (shotImpact.sequence == storyImpact.sequence && storyImpact.lethal)
        {
            shotImpact = storyImpact;
        }
        else
        {
            RefreshBodyBounds(ref shotImpact);
        }
    }

    // A follow move that is ending far from where it was planned has taken the fight somewhere new.
    private void NoteFollowNewGround(float now)
    {
        if (!shot.valid || !shot.followPlanned || !shot.coveragePaid || shot.motionStopped)
        {
            return;
        }
        float age = now - shot.startedAt;
        if (age < shot.moveStartedAge + shot.moveDuration - NarrativeFollowEndLeadSeconds)
        {
            return;
        }
        if (Vector3.DistanceSquared(shot.basePosition, shot.position) >= NarrativeFollowGroundShift * NarrativeFollowGroundShift)
        {
            BeginExchangePhrase(CoverageIntent.FollowAction, "follow-new-ground");
        }
    }

    /// <summary>
    /// Takes the pair's distance (metres) at this update: a pair more than 5 m apart whose distance shrank by more
    /// than 0.15 m since the last update is closing in, which counts as activity and builds the story.
    /// </summary>
    internal void UpdatePairSeparation(float separation, float now)
    {
        if (separation > NarrativeClosingSeparation)
        {
            narrative.closing = narrative.previousSeparation - separation > NarrativeClosingStep;
            if (narrative.closing)
            {
                narrative.lastActivityAt = now;
                AdvanceStoryArc(StoryArc.Build);
            }
        }
        else
        {
            narrative.closing = false;
        }
        narrative.previousSeparation = separation;
    }

    /// <summary>
    /// Takes the pair's midpoint (world) at this update: once the geography has been shown, a fight that moved
    /// 3 m or more from it owes the audience a new look at the threat, at most every 3 s.
    /// </summary>
    internal void UpdateGeography(Vector3 midpoint, float now)
    {
        if (!narrative.geographyEstablished || now - narrative.lastPhraseAt < NarrativeGeographyPhraseSeconds)
        {
            return;
        }
        if (Vector3.DistanceSquared(midpoint, narrative.geographyCenter) >= NarrativeGeographyShift * NarrativeGeographyShift)
        {
            narrative.geographyCenter = midpoint;
            BeginExchangePhrase(CoverageIntent.RevealThreat, "changed-geography");
        }
    }

    /// <summary>
    /// True when the pair of the story still fights: a recent hit between them, or either one's unit reports the
    /// other as the enemy it is engaged with.
    /// </summary>
    internal bool PairStillEngaged()
    {
        if (HasRecentPairContact(storySubject, storyOpponent))
        {
            return true;
        }
        if (storySubject is null || storyOpponent is null)
        {
            return false;
        }
        return EngagedWith(storySubject, storyOpponent) || EngagedWith(storyOpponent, storySubject);
    }

    private static bool EngagedWith(TargetPoint unit, TargetPoint enemy)
    {
        var ai = unit.GetCachedAI();
        return ai != null && ai.TryGetCinematicEngagement(out var engaged) && engaged is not null && ReferenceEquals(engaged, enemy);
    }

    /// <summary>
    /// True when the latest story impact is a non-lethal hit of this story, at most 3 s old, that no shot has
    /// covered yet.
    /// </summary>
    internal bool HasPendingStoryImpact() =>
        !storyImpact.lethal
        && storyImpact.sequence > lastDirectedImpactSequence
        && Time.UnscaledTime - storyImpact.at <= NarrativePendingImpactSeconds
        && IsStoryImpact(storyImpact);

    /// <summary>
    /// True while the current shot still has something to film: a body shot while its body exists, any other shot
    /// while its subject is usable.
    /// </summary>
    internal bool IsCurrentShotValid()
    {
        if (!shot.valid)
        {
            return false;
        }
        if (shot.primaryBody)
        {
            return shotImpact.bodyAnchor != null || shotImpact.visualRoot != null;
        }
        return IsUsableSubject(shot.subject);
    }

    // The position a unit is aimed at: its target transform, else the handle's own.
    private static Vector3 StoryTargetPosition(TargetPoint unit) =>
        unit.target != null ? unit.target!.Position : unit.Transform.Position;

    private static int StoryId(TargetPoint? unit) => unit is null ? 0 : unit.InstanceId;
}
