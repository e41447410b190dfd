using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>
/// Shot consideration: turning a planner's candidate into a complete proposed shot, or leaving the proposal as it
/// was when no acceptable camera exists. Main thread, in the decision step.
/// </summary>
public partial class CinematicDirector
{
    /// <summary>Widest span of the enemy line a volley family shot frames (metres); reset by the repertoire.</summary>
    internal float familyEnemySpan;

    /// <summary>Widest span of enemy bodies a volley family shot frames (metres); reset by the repertoire.</summary>
    internal float familyEnemyBodySpan;

    /// <summary>A consideration that replaces the pose search and shot building, for tests of the planners.</summary>
    internal delegate void ShotConsideration(in Candidate candidate, int style, ref Shot proposed);

    /// <summary>When set, <see cref="ConsiderShot"/> asks it instead of <see cref="ConsiderShotCore"/>.</summary>
    internal ShotConsideration? considerationStandIn;

    /// <summary>
    /// Considers <paramref name="candidate"/> in <paramref name="style"/> with the witness scope cleared, restoring
    /// the caller's scope afterwards, also when the consideration throws.
    /// </summary>
    internal void ConsiderShot(Candidate candidate, int style, ref Shot proposed)
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            if (considerationStandIn is not null)
            {
                considerationStandIn(candidate, style, ref proposed);
            }
            else
            {
                ConsiderShotCore(candidate, style, ref proposed);
            }
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    /// <summary>Considers a family candidate with the witness scope cleared and restored.</summary>
    internal void ConsiderFamilyShot(Candidate candidate, ref Shot proposed)
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            ConsiderFamilyShotCore(candidate, ref proposed);
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    /// <summary>
    /// Writes a complete shot of <paramref name="candidate"/> in <paramref name="style"/> into
    /// <paramref name="proposed"/> when a safe, supported and uncrowded pose is found; otherwise leaves it untouched.
    /// </summary>
    internal void ConsiderShotCore(Candidate candidate, int style, ref Shot proposed)
    {
        var subject = candidate.subject;
        if (subject is null || ExcludedByDirectorSelection(subject))
        {
            return;
        }
        if (candidate.family != ShotFamily.General)
        {
            ConsiderFamilyShot(candidate, ref proposed);
            return;
        }
        if (!candidate.lethalImpact && !IsUsableSubject(subject))
        {
            return;
        }
        if (style == 3 && !CanUseCloseCoverage(candidate))
        {
            return;
        }

        var opponent = candidate.opponent;
        var primary = candidate.hasFixedFocus ? candidate.focus : ActorChest(subject, TargetPosition(subject));
        Vector3 secondary;
        if (candidate.hasSecondaryFocus)
        {
            secondary = candidate.secondaryFocus;
        }
        else if (opponent is not null && IsVisibleTarget(opponent))
        {
            secondary = ActorChest(opponent, TargetPosition(opponent));
        }
        else if (candidate.hasFixedFocus)
        {
            secondary = candidate.focus;
        }
        else
        {
            secondary = primary + storyAxis * 3f;
        }

        if (!TryPose(candidate, style, primary, secondary, out var position, out var rotation, out var focus, out float composition))
        {
            return;
        }
        var action = ResolveActionFocus(candidate, primary, secondary, storyImpact);
        var envelope = BuildPlannedShotEnvelope(candidate, style, primary, secondary, out var center, out float confidence);

        bool requiresPair = candidate.role is CoverageRole.KillerNear or CoverageRole.BodyNear
            || (candidate.role == CoverageRole.Pair && opponent is not null && !candidate.lethalImpact);
        bool primaryBody = candidate.primaryBody || (candidate.lethalImpact && candidate.role == CoverageRole.Pair);

        Transform? subjectRoot;
        if (candidate.retainedSubjectRoot is not null)
        {
            subjectRoot = candidate.retainedSubjectRoot;
        }
        else if (primaryBody)
        {
            subjectRoot = candidate.aftermathRoot ?? ActorRoot(subject);
        }
        else
        {
            subjectRoot = ActorRoot(subject);
        }
        var opponentRoot = candidate.retainedOpponentRoot ?? ActorRoot(opponent);

        float now = Time.UnscaledTime;
        var option = default(Shot);
        option.family = ShotFamily.General;
        option.subject = subject;
        option.opponent = opponent;
        option.subjectId = candidate.subjectId != 0 ? candidate.subjectId : subject.InstanceId;
        option.opponentId = candidate.opponentId != 0 ? candidate.opponentId : opponent is not null ? opponent.InstanceId : 0;
        option.style = style;
        option.score = candidate.score + composition;
        option.startedAt = now;
        option.position = position;
        option.rotation = rotation;
        option.fixedFocus = focus;
        option.filteredLook = center;
        option.compositionStart = center;
        option.plannedEnvelope = envelope;
        option.predictionConfidence = confidence;
        option.actionStart = action.point;
        option.targetViewport = CompositionTarget(candidate, action, position, style);
        option.primaryAnatomy = AnatomyFor(subject);
        option.secondaryAnatomy = AnatomyFor(opponent);
        option.previousPosePosition = position;
        option.previousPoseRotation = rotation;
        option.presentationAnchor = focus;
        option.angularLimit = narrative.closing ? 26f : 20f;
        option.moveDuration = 5f;
        option.impactSequence = candidate.impactSequence;
        option.attackSequence = narrative.attackSequence;
        option.aftermath = candidate.lethalImpact;
        option.aftermathRoot = candidate.aftermathRoot;
        option.aftermathStart = candidate.aftermathRoot is not null ? candidate.aftermathRoot.Position : primary;
        option.subjectRoot = subjectRoot;
        option.opponentRoot = opponentRoot;
        option.beat = candidate.beat;
        option.role = candidate.role;
        option.primaryBody = primaryBody;
        option.secondaryBody = candidate.secondaryBody;
        option.requiresPair = requiresPair;
        option.primaryStart = primary;
        option.secondaryStart = secondary;
        option.primaryAnchor = primaryBody ? storyImpact.bodyAnchor : subjectRoot;
        option.secondaryAnchor = candidate.secondaryBody ? storyImpact.bodyAnchor : opponentRoot;
        option.primarySize = candidate.primarySize > 0f ? candidate.primarySize : 1.65f;
        option.secondarySize = candidate.secondarySize > 0f ? candidate.secondarySize : 1.65f;
        option.valid = true;

        // A body keeps the ground the impact recorded; a living subject is measured now.
        option.support = primaryBody || candidate.secondaryBody
            ? storyImpact.support
            : CaptureWorldSupport(ActorChest(subject, primary));
        option.lastCertifiedPosition = position;
        option.lastCertifiedRotation = rotation;
        option.hasCertifiedPose = HasSupportClearance(position, option.support);
        if (!option.hasCertifiedPose)
        {
            return;
        }

        option.rootStart = subjectRoot is not null ? subjectRoot.Position : primary;
        option.opponentStart = opponentRoot is not null ? opponentRoot.Position : secondary;
        option.primaryAnchorStart = option.primaryAnchor is not null ? option.primaryAnchor.Position : primary;
        option.secondaryAnchorStart = option.secondaryAnchor is not null ? option.secondaryAnchor.Position : secondary;

        ConfigureShotPacing(ref option);
        ApplyCandidateIntent(candidate, ref option);

        TryPlanDolly(candidate, primary, secondary, ref option);

        // A travelling subject filmed from a held pose must stay in frame over the next moments.
        if (style != 4 && !option.dolly && TryTravelVelocityReason(candidate, out _, out _))
        {
            var travel = BuildShotEnvelope(candidate, style, primary, secondary, 1.5f, out _, out _);
            if (!EnvelopeInFrame(travel, position, rotation, ShotLens(option), 0.09f, 0.1f))
            {
                return;
            }
        }

        var foreground = SampleActorForegroundCoverage(option, position, rotation, ShotLens(option));
        if (foreground.incidentalCoverage >= HeavyIncidentalForegroundCoverage)
        {
            return;
        }
        ConfigureHandheld(ref option);
        proposed = option;
    }

    /// <summary>
    /// The candidate's intent, when it has one, replaces the paced one: an establishing single outside a hero
    /// episode reads quickly, a threat revealed by changed geography reads longer.
    /// </summary>
    private void ApplyCandidateIntent(in Candidate candidate, ref Shot option)
    {
        if (!candidate.hasIntent)
        {
            return;
        }
        option.intent = candidate.intent;
        if (candidate.intent == CoverageIntent.Establish && !option.requiresPair && !heroes.active)
        {
            option.minimumReadSeconds = 1.8f;
            option.targetReadSeconds = 2.8f;
            option.reviewDuration = 6f;
        }
        else if (candidate.intent == CoverageIntent.RevealThreat && narrative.progressReason == "changed-geography")
        {
            option.minimumReadSeconds = Math.Max(option.minimumReadSeconds, 3.2f);
            option.targetReadSeconds = Math.Max(option.targetReadSeconds, 4.8f);
        }
    }

    /// <summary>
    /// Whether a close shot may show the candidate: always for a body (or a lethal pair); otherwise only a receiver
    /// just hit in this story or a killer seen alone, steady (more than 2 motion samples, confident when moving) and
    /// nearly still (at most 0.55 m/s across the ground).
    /// </summary>
    internal bool CanUseCloseCoverage(Candidate candidate)
    {
        if (candidate.primaryBody || (candidate.lethalImpact && candidate.role == CoverageRole.Pair))
        {
            return true;
        }
        bool storyReceiver = candidate.role == CoverageRole.Receiver
            && candidate.beat == StoryBeat.Consequence
            && candidate.impactSequence != 0
            && candidate.impactSequence == storyImpact.sequence
            && candidate.subject is not null
            && ReferenceEquals(candidate.subject, storyImpact.victim);
        bool lethalKiller = candidate.role == CoverageRole.KillerSingle && candidate.lethalImpact && candidate.impactSequence != 0;
        if (!storyReceiver && !lethalKiller)
        {
            return false;
        }
        var participant = ParticipantFor(candidate.subject);
        if (participant.velocitySamples <= 2)
        {
            return false;
        }
        var velocity = participant.velocity;
        if (velocity.LengthSquared() >= 0.04f)
        {
            float confidence = participant.velocityConfidence;
            if (confidence < 0f || Math.Clamp(confidence, 0f, 1f) < 0.7f)
            {
                return false;
            }
        }
        return velocity.X * velocity.X + velocity.Z * velocity.Z <= 0.3025f;
    }

    /// <summary>
    /// Whether an overhead may place the candidate's pair: a living pair relating or closing before its geography is
    /// known, 8 to 24 m apart, not right after another overhead (30 s and more than 7 shots since the last).
    /// </summary>
    internal bool CanUseOverhead(Candidate candidate)
    {
        if (candidate.role != CoverageRole.Pair
            || candidate.beat is not (StoryBeat.Relationship or StoryBeat.Closing)
            || candidate.lethalImpact
            || !IsUsableSubject(candidate.subject)
            || !IsUsableSubject(candidate.opponent)
            || narrative.geographyEstablished
            || (shot.valid && shot.style == 4))
        {
            return false;
        }
        if (Time.UnscaledTime - lastOverheadAt < 30f || shotSequence - lastOverheadShotSequence <= 7)
        {
            return false;
        }
        float distance = Vector3.Distance(candidate.subject!.Transform.Position, candidate.opponent!.Transform.Position);
        return distance >= 8f && distance <= 24f;
    }

    /// <summary>
    /// Coverage of one combatant of an exchange: the attacker leads an attack, the receiver an impact; styles are
    /// tried close or medium first, then wide, and a showable opponent is tried in its turn when nothing was found.
    /// </summary>
    internal void PlanCombatantCoverage(Candidate candidate, bool impact, bool attack, ref Shot proposed)
    {
        if (!impact && attack && candidate.opponent is not null
            && candidate.opponent.InstanceId == narrative.attackerId
            && !IsUnshowableOpponentDiscovery(candidate))
        {
            SwapSubjects(ref candidate);
        }
        candidate.role = impact ? CoverageRole.Receiver : CoverageRole.Combatant;
        if (attack && !impact && TryRepertoireCoverage(candidate, false, ref proposed))
        {
            return;
        }
        if (impact && narrative.geographyEstablished)
        {
            ConsiderShot(candidate, 3, ref proposed);
        }
        if (!proposed.valid)
        {
            ConsiderShot(candidate, 1, ref proposed);
        }
        if (!proposed.valid && impact)
        {
            ConsiderShot(candidate, 3, ref proposed);
        }
        if (!proposed.valid)
        {
            ConsiderShot(candidate, 0, ref proposed);
        }
        if (!proposed.valid && !impact && candidate.opponent is not null
            && !IsUnshowableOpponentDiscovery(candidate) && IsUsableSubject(candidate.opponent))
        {
            SwapSubjects(ref candidate);
            ConsiderShot(candidate, 1, ref proposed);
            if (!proposed.valid)
            {
                ConsiderShot(candidate, 0, ref proposed);
            }
        }
    }

    /// <summary>Exchanges the candidate's subject and opponent with their ids.</summary>
    private static void SwapSubjects(ref Candidate candidate)
    {
        (candidate.subject, candidate.opponent) = (candidate.opponent, candidate.subject);
        (candidate.subjectId, candidate.opponentId) = (candidate.opponentId, candidate.subjectId);
    }

    /// <summary>
    /// The family repertoire of a live pair: when the story has new material for it, the special shots are tried in
    /// the pair's family order and the first that yields a shot is proposed ("show-" and the family's name).
    /// </summary>
    internal bool TryRepertoireCoverage(Candidate candidate, bool opening, ref Shot proposed)
    {
        familyEnemySpan = 0f;
        familyEnemyBodySpan = 0f;
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        if (candidate.lethalImpact)
        {
            TraceFamily(ShotFamily.General, false, false, false, "lethal-outcome-coverage");
            return false;
        }
        if (!IsUsableSubject(subject) || !IsUsableSubject(opponent))
        {
            TraceFamily(ShotFamily.General, false, false, false, "no-live-pair");
            return false;
        }
        bool staleMaterial = shot.materialRevision < narrative.materialRevision;
        if (!opening && shot.valid && !narrative.hasPendingIntent && !staleMaterial
            && HasAudienceKnowledge(candidate.subjectId, candidate.opponentId))
        {
            TraceFamily(ShotFamily.General, false, false, false, "known-pair-no-new-material");
            return false;
        }

        ShotFamily[] order;
        int count;
        if (ResolveFamilyAimLine(candidate, out _, out string aimReason))
        {
            order = MountedFamilyOrder(candidate, opening);
            count = order.Length;
        }
        else
        {
            TraceFamily(ShotFamily.HeadAim, false, false, false, aimReason);
            order = familyOrder;
            order[0] = narrative.kind == EngagementKind.Melee
                || Vector3.Distance(TargetPosition(subject!), TargetPosition(opponent!)) < 5f
                ? ShotFamily.ProfileExchange
                : ShotFamily.VolleyLine;
            count = 1;
        }
        for (int i = 0; i < count; i++)
        {
            var family = order[i];
            if (family == ShotFamily.VolleyLine && !opening && shot.valid && !staleMaterial)
            {
                continue;
            }
            candidate.family = family;
            var trial = default(Shot);
            ConsiderFamilyShot(candidate, ref trial);
            if (trial.valid)
            {
                proposed = trial;
                cutReason = ShowFamilyReason(family);
                return true;
            }
        }
        return false;
    }

    /// <summary>A wide single of a usable subject on its own after the fight, framed on where it stands.</summary>
    internal void ConsiderSurvivorContext(Candidate candidate, ref Shot proposed)
    {
        var subject = candidate.subject;
        if (!IsUsableSubject(subject))
        {
            return;
        }
        candidate.opponent = null;
        candidate.opponentId = 0;
        candidate.beat = StoryBeat.Aftermath;
        candidate.role = CoverageRole.Survivor;
        var at = TargetPosition(subject!);
        candidate.focus = at;
        candidate.secondaryFocus = at;
        candidate.hasFixedFocus = true;
        candidate.hasSecondaryFocus = true;
        ConsiderShot(candidate, 0, ref proposed);
    }

    /// <summary>
    /// A single of the threat facing the hero in front (or the current subject), with that unit as its opponent:
    /// medium, then wide.
    /// </summary>
    internal void PlanThreatSingle(Candidate relation, ref Shot proposed)
    {
        var anchor = IsUsableSubject(heroes.foreground) ? heroes.foreground : shot.subject;
        var threat = relation.subject is not null && !ReferenceEquals(relation.subject, anchor) && IsUsableSubject(relation.subject)
            ? relation.subject
            : relation.opponent;
        if (!IsUsableSubject(threat) || ReferenceEquals(threat, anchor))
        {
            return;
        }
        var candidate = default(Candidate);
        candidate.subject = threat;
        candidate.opponent = anchor;
        candidate.beat = StoryBeat.Exchange;
        candidate.role = ParticipantFor(threat).ranged ? CoverageRole.Shooter : CoverageRole.Combatant;
        candidate.score = relation.score;
        candidate.intent = CoverageIntent.RevealThreat;
        candidate.hasIntent = true;
        ConsiderShot(candidate, 1, ref proposed);
        if (!proposed.valid)
        {
            ConsiderShot(candidate, 0, ref proposed);
        }
        if (proposed.valid)
        {
            cutReason = "read-established-threat";
        }
    }
}
