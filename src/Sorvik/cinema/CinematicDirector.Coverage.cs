using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>
/// The coverage planners: what the audience should see next (the outcome of a kill, a recovery of the current
/// framing, the review of the story, the live action, the establishing view of a new story) as candidates handed
/// to the shot consideration in a fixed order of roles and styles. Each planner writes the word of the plan it chose
/// into <see cref="cutReason"/>. Main thread, in the decision step.
/// </summary>
public partial class CinematicDirector
{
    /// <summary>Index of the hero candidate in the tried-candidates mask of a new story choice.</summary>
    internal const int HeroCandidateIndex = 6;

    /// <summary>The decision step is planning a recovery of the current shot.</summary>
    internal bool planningRecovery;

    /// <summary>The recovery being planned is broad: the shot has been unreadable long, or its move was interrupted.</summary>
    internal bool planningBroadRecovery;

    /// <summary>Bit of an outcome role in the narrative's outcome coverage; 0 for roles that are not outcome roles.</summary>
    internal static int OutcomeBit(CoverageRole role) => role switch
    {
        CoverageRole.BodySingle => 1,
        CoverageRole.KillerSingle => 2,
        CoverageRole.KillerNear => 4,
        CoverageRole.BodyNear => 8,
        _ => 0,
    };

    /// <summary>A unit the audience already knows is there to continue with after a kill.</summary>
    internal bool KnownOutcomeContinuationAvailable()
    {
        for (int i = 0; i <= 5; i++)
        {
            if (KnownOutcomeContinuation(i) is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Begins the story of <paramref name="candidate"/> without requiring contact with the current pair.</summary>
    internal void BeginStory(Candidate candidate) => BeginStoryCore(candidate, false);

    /// <summary>
    /// The candidate's opponent is a hero that was just retired because it could not be shown, while the subject is
    /// not: such an opponent must not lead or share the shot.
    /// </summary>
    internal bool IsUnshowableOpponentDiscovery(Candidate candidate)
    {
        return shot.valid && shot.episodeReleased && !heroes.active && retiredEncounterUnshowable
            && !IsRecentlyRetiredHero(candidate.subject) && IsRecentlyRetiredHero(candidate.opponent);
    }

    /// <summary>
    /// The outcome shot still on screen is worth keeping: the camera stands safe, and the body reads or its image
    /// is still retained.
    /// </summary>
    internal bool IsDisplayedOutcomeUseful()
    {
        var camera = FreeCameraTransform;
        return shot.valid && camera is not null && !cameraRecoveryRequested
            && IsCurrentWorldPoseSafe(camera.Position)
            && (lastShotReadable || HasRetainedBodyImage(ref storyImpact));
    }

    /// <summary>
    /// The outcome of the story's kill: the body alone, the killer near the body, or the body near the killer, each
    /// role once; the best scored found shot wins (the earlier role on a tie). Only the body alone once the killer
    /// is gone.
    /// </summary>
    internal void PlanOutcome(ref Shot proposed)
    {
        if (narrative.outcomeResolved || narrative.outcomeViews > 0)
        {
            return;
        }
        RefreshBodyBounds(ref storyImpact);
        if (storyImpact.bodyAnchor is null && storyImpact.visualRoot is null)
        {
            return;
        }
        var attacker = storyImpact.attacker;
        bool killerGone = !storyImpact.attributionKnown || !IsUsableSubject(attacker);
        var killerPoint = killerGone ? storyImpact.attackerPoint : TargetPosition(attacker!);
        var bodyPoint = storyImpact.bodyBounds.Center;
        float bodySize = Math.Clamp(storyImpact.bodyBounds.Size.Length(), 0.8f, 2.5f);
        bool currentValid = IsCurrentShotValid();

        for (int r = 0; r < 3; r++)
        {
            var role = r switch
            {
                0 => CoverageRole.BodySingle,
                1 => CoverageRole.KillerNear,
                _ => CoverageRole.BodyNear,
            };
            if ((narrative.outcomeCoverage & OutcomeBit(role)) != 0 || (killerGone && role != CoverageRole.BodySingle))
            {
                continue;
            }
            var candidate = OutcomeCandidate(role, killerPoint, bodyPoint, bodySize);
            var found = default(Shot);
            if (role == CoverageRole.BodySingle)
            {
                ConsiderShot(candidate, 1, ref found);
                if (!found.valid)
                {
                    ConsiderShot(candidate, 0, ref found);
                }
                if (!found.valid && storyImpact.heroVictim)
                {
                    ConsiderShot(candidate, 3, ref found);
                }
            }
            else
            {
                ConsiderShot(candidate, 2, ref found);
            }
            if (!found.valid || IsDuplicateComposition(found, currentValid))
            {
                continue;
            }
            if (shot.valid)
            {
                if (found.subject != shot.subject)
                {
                    found.score += 0.25f;
                }
                if (Vector3.Distance(found.position, shot.position) <= 1.5f)
                {
                    found.score -= 0.8f;
                }
            }
            if (!proposed.valid || found.score > proposed.score)
            {
                proposed = found;
            }
        }
    }

    /// <summary>The candidate of one outcome role of the story impact.</summary>
    private Candidate OutcomeCandidate(CoverageRole role, Vector3 killerPoint, Vector3 bodyPoint, float bodySize)
    {
        var candidate = default(Candidate);
        candidate.beat = StoryBeat.Consequence;
        candidate.role = role;
        candidate.impactSequence = storyImpact.sequence;
        candidate.hasFixedFocus = true;
        candidate.lethalImpact = true;
        candidate.aftermathRoot = storyImpact.visualRoot;
        candidate.score = role == CoverageRole.BodySingle ? 6.0f : 6.4f;
        switch (role)
        {
            case CoverageRole.BodySingle:
                candidate.subject = storyImpact.victim;
                candidate.subjectId = storyImpact.victimId;
                candidate.primaryBody = true;
                candidate.focus = bodyPoint;
                candidate.secondaryFocus = killerPoint;
                candidate.primarySize = bodySize;
                candidate.secondarySize = 1.65f;
                candidate.retainedSubjectRoot = storyImpact.visualRoot;
                break;
            case CoverageRole.KillerNear:
                candidate.subject = storyImpact.attacker;
                candidate.subjectId = storyImpact.attackerId;
                candidate.opponent = storyImpact.victim;
                candidate.opponentId = storyImpact.victimId;
                candidate.secondaryBody = true;
                candidate.focus = killerPoint;
                candidate.secondaryFocus = bodyPoint;
                candidate.hasSecondaryFocus = true;
                candidate.primarySize = 1.65f;
                candidate.secondarySize = bodySize;
                candidate.retainedSubjectRoot = storyImpact.attackerRoot;
                candidate.retainedOpponentRoot = storyImpact.visualRoot;
                break;
            default:
                candidate.subject = storyImpact.victim;
                candidate.subjectId = storyImpact.victimId;
                candidate.opponent = storyImpact.attacker;
                candidate.opponentId = storyImpact.attackerId;
                candidate.primaryBody = true;
                candidate.focus = bodyPoint;
                candidate.secondaryFocus = killerPoint;
                candidate.hasSecondaryFocus = true;
                candidate.primarySize = bodySize;
                candidate.secondarySize = 1.65f;
                candidate.retainedSubjectRoot = storyImpact.visualRoot;
                candidate.retainedOpponentRoot = storyImpact.attackerRoot;
                break;
        }
        return candidate;
    }

    /// <summary>
    /// When no body can be shown after a kill: a unit the audience already knows (the heroes, the shot's units, the
    /// killer), followed on its own, medium then wide, while pose attempts remain.
    /// </summary>
    internal void PlanKnownOutcomeContinuation(ref Shot proposed)
    {
        TargetPoint? previous = null;
        for (int i = 0; i <= 5 && !proposed.valid && poseAttemptsRemaining != 0; i++)
        {
            var unit = KnownOutcomeContinuation(i);
            if (unit is null || ReferenceEquals(unit, previous))
            {
                continue;
            }
            previous = unit;
            var candidate = default(Candidate);
            candidate.subject = unit;
            candidate.subjectId = unit.InstanceId;
            candidate.beat = StoryBeat.Aftermath;
            candidate.role = CoverageRole.Survivor;
            candidate.intent = CoverageIntent.FollowAction;
            candidate.hasIntent = true;
            candidate.score = 5f;
            ConsiderStyles(candidate, 1, 0, ref proposed);
        }
    }

    /// <summary>
    /// Re-plans the current shot after it became unreadable: first the same framing in place, then wide and medium,
    /// then as a plain exchange, and in a broad recovery of a known pair from the other unit's side. The recovery
    /// flags and any withheld pose attempts are restored also when a consideration throws.
    /// </summary>
    internal void PlanRecoveryCoverage(ref Shot proposed)
    {
        var subject = shot.subject;
        if (!IsUsableSubject(subject) || shot.aftermath)
        {
            return;
        }
        var candidate = default(Candidate);
        candidate.subject = subject;
        candidate.opponent = shot.opponent;
        candidate.subjectId = shot.subjectId;
        candidate.opponentId = shot.opponentId;
        candidate.beat = shot.beat;
        candidate.role = shot.role;
        candidate.intent = shot.intent;
        candidate.hasIntent = true;
        candidate.score = 6f;
        if (shot.requiresPair && !IsUsableSubject(shot.opponent))
        {
            candidate.opponent = null;
            candidate.opponentId = 0;
            candidate.beat = StoryBeat.Aftermath;
            candidate.role = CoverageRole.Survivor;
            candidate.intent = CoverageIntent.FollowAction;
        }

        bool broad = unreadableSeconds >= 0.9f || IsInterruptedMovementRecovery();
        int attemptsBefore = poseAttemptsRemaining;
        var other = IsUsableSubject(shot.opponent)
            ? shot.opponent
            : ReferenceEquals(subject, heroes.primary) ? heroes.secondary : heroes.primary;
        bool perspective = broad && IsUsableSubject(other) && !ReferenceEquals(other, subject)
            && HasAudienceKnowledge(other!.InstanceId, subject!.InstanceId);
        int withheld = perspective && poseAttemptsRemaining > 15 ? 8 : 0;

        planningRecovery = true;
        planningBroadRecovery = broad;
        poseAttemptsRemaining -= withheld;
        try
        {
            if (!broad && !cameraRecoveryRequested && shot.style != 4)
            {
                var scratch = default(Shot);
                ConsiderShot(candidate, shot.style, ref scratch);
                if (scratch.valid
                    && Vector3.Distance(scratch.position, shot.basePosition) <= 0.85f
                    && PreciseCameraAngle(scratch.rotation, shot.baseRotation) <= 12f)
                {
                    proposed = scratch;
                }
            }
            ConsiderStyles(candidate, 0, 1, ref proposed);
            if (!proposed.valid && shot.requiresPair)
            {
                candidate.role = narrative.kind == EngagementKind.Ranged ? CoverageRole.Shooter : CoverageRole.Combatant;
                candidate.intent = CoverageIntent.FollowAction;
                ConsiderStyles(candidate, 0, 1, ref proposed);
            }

            poseAttemptsRemaining += withheld;
            withheld = 0;
            if (perspective && !proposed.valid)
            {
                var turned = default(Candidate);
                turned.subject = other;
                turned.subjectId = other!.InstanceId;
                turned.opponent = subject;
                turned.opponentId = subject!.InstanceId;
                turned.beat = StoryBeat.Relationship;
                turned.role = narrative.kind == EngagementKind.Ranged ? CoverageRole.Shooter : CoverageRole.Combatant;
                turned.intent = CoverageIntent.FollowAction;
                turned.hasIntent = true;
                turned.score = 5f;
                ConsiderStyles(turned, 0, 1, ref proposed);
            }
        }
        finally
        {
            poseAttemptsRemaining += withheld;
            planningRecovery = false;
            planningBroadRecovery = false;
        }

        recoveryPoseBudgetRemaining = poseAttemptsRemaining;
        if (proposed.valid)
        {
            proposed.recoveryCount = shot.recoveryCount + 1;
        }
        else if (broad && attemptsBefore > 0 && poseAttemptsRemaining < attemptsBefore && poseAttemptsRemaining > 0)
        {
            completedBroadRecoveryFailure = true;
        }
    }

    /// <summary>
    /// The candidate of the running story: the hero in front when it takes part, else the story's subject or
    /// opponent, with the other participant; with <paramref name="useImpact"/> a pending hit puts its victim first.
    /// False when the lead is unusable or the other participant exists but is unusable.
    /// </summary>
    internal bool TryStoryCandidate(bool useImpact, out Candidate candidate)
    {
        candidate = default;
        var foreground = heroes.foreground;
        TargetPoint? subject;
        if (IsUsableSubject(foreground) && (ReferenceEquals(foreground, storySubject) || ReferenceEquals(foreground, storyOpponent)))
        {
            subject = foreground;
        }
        else
        {
            subject = IsUsableSubject(storySubject) ? storySubject : storyOpponent;
        }
        if (!IsUsableSubject(subject))
        {
            return false;
        }
        var opponent = OtherStoryParticipant(subject);
        if (opponent is not null && !IsUsableSubject(opponent))
        {
            return false;
        }
        candidate.subject = subject;
        candidate.opponent = opponent;
        candidate.score = 4f;

        if (useImpact && HasPendingStoryImpact())
        {
            var victim = storyImpact.victim;
            if (IsUsableSubject(victim))
            {
                candidate.subject = victim;
                candidate.opponent = IsUsableSubject(storyImpact.attacker) ? storyImpact.attacker : OtherStoryParticipant(victim);
            }
            candidate.focus = TargetPosition(candidate.subject!);
            candidate.impactSequence = storyImpact.sequence;
            candidate.lethalImpact = storyImpact.lethal;
            candidate.meleeImpact = storyImpact.melee;
        }
        return true;
    }

    /// <summary>The story participant that is not <paramref name="unit"/> (the subject's opponent), or null.</summary>
    private TargetPoint? OtherStoryParticipant(TargetPoint? unit) =>
        ReferenceEquals(unit, storySubject) ? storyOpponent : storySubject;

    /// <summary>
    /// Review of the current story shot: shows what the narrative still owes (a pending intent, dropped after three
    /// failures at one revision), else a fresh contact, else the threat of a pair the audience does not know yet.
    /// </summary>
    internal void PlanCoverageReview(Candidate candidate, ref Shot proposed)
    {
        candidate.hasIntent = true;
        if (!narrative.hasPendingIntent && shot.coveragePaid && shot.intent == CoverageIntent.ReadReaction
            && !storyImpact.lethal && shot.readableSeconds >= shot.targetReadSeconds
            && narrative.materialRevision > shot.materialRevision)
        {
            BeginExchangePhrase(CoverageIntent.FollowAction, "reaction-read-follow-action");
        }

        if (narrative.hasPendingIntent)
        {
            PlanPendingIntent(candidate, ref proposed);
            return;
        }
        if (shot.requiresPair)
        {
            return;
        }

        float now = Time.UnscaledTime;
        if (narrative.confirmedContacts > 0 && now - narrative.lastContactAt <= 3f
            && shot.intent != CoverageIntent.ReadContact
            && !IntentShown(CoverageIntent.ReadContact)
            && candidate.opponent is not null)
        {
            candidate.intent = CoverageIntent.ReadContact;
            candidate.beat = StoryBeat.Exchange;
            candidate.role = CoverageRole.Pair;
            cutReason = "read-contact-relationship";
            if (!TryRepertoireCoverage(candidate, false, ref proposed))
            {
                ConsiderStyles(candidate, 1, 0, ref proposed);
            }
            return;
        }
        if (candidate.opponent is null
            || HasAudienceKnowledge(CandidateSubjectId(candidate), CandidateOpponentId(candidate))
            || (narrative.failedIntentRevision == narrative.meaningfulRevision && narrative.failedIntentAttempts >= 3)
            || IntentShown(CoverageIntent.RevealThreat))
        {
            return;
        }
        candidate.intent = CoverageIntent.RevealThreat;
        candidate.beat = StoryBeat.Relationship;
        candidate.role = CoverageRole.Pair;
        cutReason = "reveal-current-threat";
        if (TryRepertoireCoverage(candidate, false, ref proposed))
        {
            return;
        }
        if (narrative.kind == EngagementKind.Ranged && narrative.geographyEstablished)
        {
            ConsiderShot(candidate, 2, ref proposed);
        }
        ConsiderStyles(candidate, 0, 1, ref proposed);
        if (!proposed.valid)
        {
            PlanThreatSingle(candidate, ref proposed);
        }
    }

    /// <summary>The pending intent of the narrative, planned; failures are counted per meaningful revision.</summary>
    private void PlanPendingIntent(Candidate candidate, ref Shot proposed)
    {
        var intent = narrative.pendingIntent;
        candidate.intent = intent;
        var victim = storyImpact.victim;
        if (intent == CoverageIntent.ReadReaction && IsUsableSubject(victim))
        {
            candidate.subject = victim;
            candidate.subjectId = victim!.InstanceId;
            if (IsUsableSubject(storyImpact.attacker))
            {
                candidate.opponent = storyImpact.attacker;
                candidate.opponentId = storyImpact.attacker!.InstanceId;
            }
            candidate.beat = StoryBeat.Consequence;
            candidate.role = CoverageRole.Receiver;
            candidate.impactSequence = storyImpact.sequence;
            ConsiderShot(candidate, 1, ref proposed);
        }
        else if (intent == CoverageIntent.FollowAction)
        {
            if (IsUsableSubject(heroes.foreground))
            {
                candidate.subject = heroes.foreground;
                candidate.subjectId = heroes.foreground!.InstanceId;
            }
            var other = OtherStoryParticipant(candidate.subject);
            candidate.opponent = IsUsableSubject(other) ? other : null;
            candidate.opponentId = candidate.opponent is not null ? candidate.opponent.InstanceId : 0;
            candidate.role = candidate.opponent is null
                ? CoverageRole.Survivor
                : narrative.kind == EngagementKind.Ranged ? CoverageRole.Shooter : CoverageRole.Combatant;
            candidate.beat = StoryBeat.Closing;
            if (!TryRepertoireCoverage(candidate, false, ref proposed))
            {
                ConsiderStyles(candidate, 1, 0, ref proposed);
            }
        }
        else
        {
            candidate.beat = StoryBeat.Exchange;
            candidate.role = CoverageRole.Pair;
            if (!TryRepertoireCoverage(candidate, false, ref proposed))
            {
                if (intent == CoverageIntent.RevealThreat)
                {
                    ConsiderShot(candidate, 0, ref proposed);
                }
                else
                {
                    ConsiderStyles(candidate, 1, 0, ref proposed);
                }
            }
        }
        if (narrative.progressReason is not null)
        {
            cutReason = narrative.progressReason;
        }
        if (!proposed.valid && intent == CoverageIntent.RevealThreat)
        {
            PlanThreatSingle(candidate, ref proposed);
        }
        if (proposed.valid)
        {
            return;
        }
        if (narrative.failedIntentRevision != narrative.meaningfulRevision)
        {
            narrative.failedIntentRevision = narrative.meaningfulRevision;
            narrative.failedIntentAttempts = 1;
        }
        else
        {
            narrative.failedIntentAttempts++;
        }
        if (narrative.failedIntentAttempts >= 3)
        {
            narrative.hasPendingIntent = false;
        }
    }

    /// <summary>
    /// Live coverage of the story's action: a close fight is covered medium, by its combatants and wide; a distant
    /// one is placed first, then covered by its receiver, its shooter or the aimed threat, with a medium, close and
    /// wide fallback.
    /// </summary>
    internal void PlanLiveCoverage(Candidate candidate, bool impact, bool attack, bool closing, ref Shot proposed)
    {
        if (candidate.opponent is null)
        {
            candidate.beat = StoryBeat.Aftermath;
            candidate.role = CoverageRole.Survivor;
            cutReason = "survivor-reframe";
            ConsiderShot(candidate, 1, ref proposed);
            if (!proposed.valid)
            {
                ConsiderSurvivorContext(candidate, ref proposed);
                if (proposed.valid)
                {
                    cutReason = "survivor-context";
                }
            }
            return;
        }

        candidate.beat = impact ? StoryBeat.Consequence : closing ? StoryBeat.Closing : StoryBeat.Exchange;
        candidate.role = CoverageRole.Pair;
        if (!impact && (closing || attack))
        {
            var lead = candidate;
            if (attack)
            {
                PutAttackerFirst(ref lead);
            }
            if (TryRepertoireCoverage(lead, false, ref proposed))
            {
                return;
            }
        }

        bool close = narrative.kind == EngagementKind.Melee || PairDistance(candidate) < 5.5f;
        if (close)
        {
            cutReason = impact ? "contact-consequence" : closing ? "closing-distance" : "committed-exchange";
            var outsider = storyImpact.attacker;
            bool outsideAttacker = impact && storyImpact.attributionKnown && outsider is not null
                && !ReferenceEquals(outsider, storySubject) && !ReferenceEquals(outsider, storyOpponent);
            if (outsideAttacker)
            {
                PlanLiveCombatant(candidate, impact, attack, ref proposed);
                return;
            }
            ConsiderShot(candidate, 1, ref proposed);
            if (narrative.geographyEstablished && (impact || attack))
            {
                PlanLiveCombatant(candidate, impact, attack, ref proposed);
                if (!proposed.valid)
                {
                    ConsiderShot(candidate, 0, ref proposed);
                }
            }
            else
            {
                if (!proposed.valid)
                {
                    ConsiderShot(candidate, 0, ref proposed);
                }
                PlanLiveCombatant(candidate, impact, attack, ref proposed);
            }
            return;
        }

        if (!narrative.geographyEstablished)
        {
            var placing = candidate;
            placing.beat = StoryBeat.Relationship;
            ConsiderShot(placing, 0, ref proposed);
            if (proposed.valid)
            {
                return;
            }
        }

        if (impact)
        {
            candidate.role = CoverageRole.Receiver;
            cutReason = "impact-receiver";
            if (narrative.geographyEstablished)
            {
                ConsiderShot(candidate, 3, ref proposed);
            }
            if (!attack)
            {
                ConsiderStyles(candidate, 1, 3, 0, ref proposed);
                return;
            }
        }
        else if (!attack)
        {
            if (closing)
            {
                cutReason = "closing-distance";
                ConsiderShot(candidate, 0, ref proposed);
                return;
            }
            candidate.role = shot.role;
            ConsiderStyles(candidate, 1, 3, 0, ref proposed);
            return;
        }
        else
        {
            PutAttackerFirst(ref candidate);
            candidate.role = CoverageRole.Shooter;
            cutReason = "emitted-attack";
            if (shot.valid && shot.role == CoverageRole.Shooter && candidate.subject is not null
                && shot.subjectId == candidate.subject.InstanceId
                && Time.UnscaledTime - shot.startedAt > PlannedHoldSeconds(shot.style)
                && candidate.opponent is not null)
            {
                SwapSubjects(ref candidate);
                candidate.role = CoverageRole.Receiver;
                cutReason = "exchange-receiver";
            }
        }

        if (!proposed.valid && narrative.geographyEstablished && IsUsableSubject(candidate.opponent))
        {
            var aimed = candidate;
            aimed.role = CoverageRole.Pair;
            aimed.intent = CoverageIntent.ReadContact;
            aimed.hasIntent = true;
            if (!TryRepertoireCoverage(aimed, false, ref proposed))
            {
                ConsiderShot(aimed, 2, ref proposed);
            }
            if (proposed.valid)
            {
                cutReason = "show-aimed-threat";
                return;
            }
        }
        ConsiderStyles(candidate, 1, 3, 0, ref proposed);
    }

    /// <summary>The combatant coverage of a live close fight, naming its cut when it plans.</summary>
    private void PlanLiveCombatant(Candidate candidate, bool impact, bool attack, ref Shot proposed)
    {
        if (proposed.valid)
        {
            return;
        }
        PlanCombatantCoverage(candidate, impact, attack, ref proposed);
        if (proposed.valid)
        {
            cutReason = impact ? "impact-detail" : "exchange-detail";
        }
    }

    /// <summary>
    /// The establishing view of a new story: a survey of a lone subject just after switching on, else the pair
    /// (the latest attacker first after a recent attack) medium when close and wide, then its combatants or an
    /// overhead, or the survivor on its own.
    /// </summary>
    internal void PlanEstablishingCoverage(Candidate candidate, ref Shot proposed)
    {
        float now = Time.UnscaledTime;
        bool hasOpponent = candidate.opponent is not null;
        bool close = hasOpponent && (narrative.kind == EngagementKind.Melee || PairDistance(candidate) < 5.5f);
        if (!hasOpponent && !heroes.active && now - castSearchStartedAt < 2.5f)
        {
            var survey = candidate;
            survey.beat = StoryBeat.Relationship;
            survey.role = CoverageRole.Survivor;
            survey.intent = CoverageIntent.Establish;
            survey.hasIntent = true;
            ConsiderShot(survey, 0, ref proposed);
            if (proposed.valid)
            {
                cutReason = "survey-battle";
                return;
            }
        }

        bool unshowable = hasOpponent && IsUnshowableOpponentDiscovery(candidate);
        bool recentAttack = narrative.attackSequence > 0 && now - narrative.attackAt < 3f;
        if (hasOpponent && !unshowable && recentAttack)
        {
            PutAttackerFirst(ref candidate);
        }
        candidate.beat = !hasOpponent ? StoryBeat.Aftermath : close && recentAttack ? StoryBeat.Exchange : StoryBeat.Relationship;
        candidate.role = hasOpponent ? CoverageRole.Pair : CoverageRole.Survivor;
        cutReason = hasOpponent ? "establish-encounter" : "survivor";

        if (hasOpponent && TryRepertoireCoverage(candidate, true, ref proposed))
        {
            return;
        }
        if (close)
        {
            ConsiderShot(candidate, 1, ref proposed);
        }
        if (!proposed.valid)
        {
            ConsiderShot(candidate, hasOpponent ? 0 : 1, ref proposed);
        }
        if (proposed.valid)
        {
            return;
        }

        if (close)
        {
            PlanCombatantCoverage(candidate, false, recentAttack, ref proposed);
            if (proposed.valid)
            {
                cutReason = "establish-combatant";
            }
        }
        else
        {
            var lead = candidate;
            if (hasOpponent && !unshowable)
            {
                PutAttackerFirst(ref lead);
            }
            lead.role = !hasOpponent ? CoverageRole.Survivor : unshowable ? CoverageRole.Combatant : CoverageRole.Shooter;
            ConsiderShot(lead, 1, ref proposed);
            if (!proposed.valid && hasOpponent)
            {
                ConsiderShot(lead, 0, ref proposed);
            }
        }
        if (proposed.valid)
        {
            return;
        }

        if (hasOpponent && !close)
        {
            var overhead = candidate;
            overhead.role = CoverageRole.Pair;
            ConsiderShot(overhead, 4, ref proposed);
            if (proposed.valid)
            {
                cutReason = "establish-geography";
            }
        }
        else if (!hasOpponent)
        {
            ConsiderSurvivorContext(candidate, ref proposed);
            if (proposed.valid)
            {
                cutReason = "survivor-context";
            }
        }
    }

    /// <summary>
    /// Chooses the candidate of a new story among those not in <paramref name="tried"/>: the hero candidate during
    /// an episode (index 6), else the best kept candidate scored again, favouring those near the current shot.
    /// </summary>
    internal bool TryChooseNewStory(int tried, out int chosenIndex, out Candidate chosen)
    {
        chosenIndex = -1;
        chosen = default;
        if (heroes.active)
        {
            if ((tried & (1 << HeroCandidateIndex)) != 0 || !TryHeroCandidate(out chosen))
            {
                chosen = default;
                return false;
            }
            chosenIndex = HeroCandidateIndex;
            return true;
        }
        bool near = shot.valid;
        var point = near ? CurrentShotPoint(true) : Vector3.Zero;
        for (int i = 0; i < bestCount; i++)
        {
            if ((tried & (1 << i)) != 0
                || !TryScoreCandidate(bestCandidates[i].subject, out var scored)
                || IsRecentlyRetiredHero(scored.subject))
            {
                continue;
            }
            if (near)
            {
                float d = Vector3.Distance(scored.subject!.Transform.Position, point);
                scored.score += 2f * Math.Clamp(1f - d / 24f, 0f, 1f);
            }
            if (chosenIndex < 0 || CompareDiscoveryCandidates(scored, chosen) > 0)
            {
                chosenIndex = i;
                chosen = scored;
            }
        }
        return chosenIndex >= 0;
    }

    /// <summary>Considers the candidate in each style in turn until one plans.</summary>
    private void ConsiderStyles(Candidate candidate, int first, int second, ref Shot proposed)
    {
        if (!proposed.valid)
        {
            ConsiderShot(candidate, first, ref proposed);
        }
        if (!proposed.valid)
        {
            ConsiderShot(candidate, second, ref proposed);
        }
    }

    /// <inheritdoc cref="ConsiderStyles(Candidate, int, int, ref Shot)"/>
    private void ConsiderStyles(Candidate candidate, int first, int second, int third, ref Shot proposed)
    {
        ConsiderStyles(candidate, first, second, ref proposed);
        if (!proposed.valid)
        {
            ConsiderShot(candidate, third, ref proposed);
        }
    }

    /// <summary>Makes the narrative's latest attacker the candidate's subject when it is the opponent.</summary>
    private void PutAttackerFirst(ref Candidate candidate)
    {
        if (candidate.opponent is not null && candidate.opponent.InstanceId == narrative.attackerId)
        {
            SwapSubjects(ref candidate);
        }
    }

    /// <summary>Distance between the candidate's subject and opponent; infinite without both.</summary>
    private static float PairDistance(in Candidate candidate) =>
        candidate.subject is null || candidate.opponent is null
            ? float.PositiveInfinity
            : Vector3.Distance(candidate.subject.Transform.Position, candidate.opponent.Transform.Position);

    private bool IntentShown(CoverageIntent intent) => (narrative.shownIntents & (1 << (int)intent)) != 0;

    private static int CandidateSubjectId(in Candidate candidate) =>
        candidate.subjectId != 0 ? candidate.subjectId : candidate.subject is null ? 0 : candidate.subject.InstanceId;

    private static int CandidateOpponentId(in Candidate candidate) =>
        candidate.opponentId != 0 ? candidate.opponentId : candidate.opponent is null ? 0 : candidate.opponent.InstanceId;
}
