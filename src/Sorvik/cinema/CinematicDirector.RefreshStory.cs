using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Offsets along the story axis of the camera positions a new cut tries, in order (metres).</summary>
    private static readonly float[] cutSampleAxisOffsets = [0f, 2.2f, -2.2f];

    /// <summary>The story fields a trial story may change, kept so a trial that finds no shot leaves no trace.</summary>
    private struct SavedStory
    {
        public TargetPoint? subject, opponent;
        public Impact impact;
        public Narrative narrative;
        public HeroCast heroes;
        public Participant heroPrimary, heroSecondary;
        public Vector3 axis, side;
        public float startedAt, disengagedSince;
        public int sequence;
    }

    /// <summary>
    /// Tries the kept candidates best first (by the discovery order), skipping the current shot's subject: each
    /// begins its story and looks for a medium shot of its subject; the first that finds one gives the proposed shot
    /// and its protagonist. A candidate that finds none has its story undone. False when none finds a shot.
    /// </summary>
    internal bool TryPlanNewStoryCut(float now, out Shot proposed, out TargetPoint? protagonist)
    {
        proposed = default;
        protagonist = null;
        int tried = 0;
        for (int trial = 0; trial < bestCount; trial++)
        {
            int index = BestUntriedCandidate(tried);
            if (index < 0)
            {
                return false;
            }
            tried |= 1 << index;
            var candidate = bestCandidates[index];
            var saved = SaveStory();
            BeginStoryCore(candidate, false);
            if (TryPlanCutShot(candidate, now, out proposed))
            {
                protagonist = candidate.subject;
                return true;
            }
            RestoreStory(saved);
        }
        return false;
    }

    /// <summary>
    /// Index of the highest-ranked kept candidate not in <paramref name="triedMask"/> whose subject is usable and is
    /// not the current shot's subject; -1 when there is none. Of equal candidates the earlier one wins.
    /// </summary>
    internal int BestUntriedCandidate(int triedMask)
    {
        int best = -1;
        for (int i = 0; i < bestCount; i++)
        {
            if ((triedMask & (1 << i)) != 0)
            {
                continue;
            }
            var subject = bestCandidates[i].subject;
            if (subject == null || !IsUsableSubject(subject!) || (shot.valid && shot.subject == subject))
            {
                continue;
            }
            if (best < 0 || CompareDiscoveryCandidates(bestCandidates[i], bestCandidates[best]) > 0)
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// A medium shot of the candidate's subject from the story side, at the subject's eye height: the base position
    /// stands 5.2 m out along the story side and 2.2 m along the story axis; it and the two positions 2.2 m either way
    /// along the axis are tried in order, each lifted over the subject's ground, kept on the story side, clear of
    /// scenery and with a clear sight of the subject's chest, and turned to put the subject's composition anchor at
    /// <see cref="CutViewport"/>. Every tried position spends one pose attempt. False when none passes.
    /// </summary>
    internal bool TryPlanCutShot(in Candidate candidate, float now, out Shot proposed)
    {
        proposed = default;
        var subject = candidate.subject;
        if (subject == null || !IsUsableSubject(subject!))
        {
            return false;
        }
        var opponent = candidate.opponent != null && IsUsableSubject(candidate.opponent!) ? candidate.opponent : null;
        var primary = candidate.hasFixedFocus ? candidate.focus : ActorChest(subject!, TargetPosition(subject!));
        var secondary = opponent != null ? ActorChest(opponent!, TargetPosition(opponent!)) : primary;
        var mid = (primary + secondary) * 0.5f;

        // The axis points from the subject towards its opponent, the side into the camera's half of the story.
        var axis = subject == storyOpponent ? -storyAxis : storyAxis;
        if (axis.LengthSquared() < 0.01f)
        {
            axis = Vector3.UnitZ;
        }
        var side = storySide.LengthSquared() > 0.01f ? storySide : Vector3.UnitX;

        var basePosition = primary + side * 5.2f + axis * 2.2f + Vector3.UnitY * 0.2f;
        var head = AnatomyFor(subject!).head;
        basePosition.Y = (head != null ? head!.Position.Y : primary.Y + 0.4f) - 0.1f;

        var support = CaptureWorldSupport(primary);
        var anchor = LivingCompositionAnchor(subject!, CutStyle, primary);
        for (int i = 0; i < cutSampleAxisOffsets.Length; i++)
        {
            if (poseAttemptsRemaining == 0)
            {
                return false;
            }
            if (poseAttemptsRemaining > 0)
            {
                poseAttemptsRemaining--;
            }
            var position = basePosition + axis * cutSampleAxisOffsets[i];
            if (!TryLiftAboveSupport(ref position, support)
                || Vector3.Dot(position - mid, side) < 0.25f
                || Vector3.DistanceSquared(position, anchor) < 0.01f
                || HasWorldOverlap(position, CameraRadius)
                || WorldLinecast(position, primary, out _))
            {
                continue;
            }
            var rotation = ComposeRotation(position, anchor, CutViewport, CutFieldOfView);
            proposed = NewCutShot(candidate, subject!, opponent, now, position, rotation, primary, secondary, anchor, support);
            return true;
        }
        return false;
    }

    /// <summary>The proposed shot of a new cut: a general medium shot of one subject from the given pose.</summary>
    private static Shot NewCutShot(in Candidate candidate, TargetPoint subject, TargetPoint? opponent, float now,
        Vector3 position, Quaternion rotation, Vector3 primary, Vector3 secondary, Vector3 anchor, SupportPlane support)
    {
        var proposed = default(Shot);
        proposed.valid = true;
        proposed.family = ShotFamily.General;
        proposed.subject = subject;
        proposed.opponent = opponent;
        proposed.subjectId = subject.InstanceId;
        proposed.opponentId = opponent != null ? opponent!.InstanceId : 0;
        proposed.style = CutStyle;
        proposed.score = candidate.score;
        proposed.startedAt = now;
        proposed.lastExposureAt = now;
        proposed.position = position;
        proposed.rotation = rotation;
        proposed.dollyEnd = position;
        proposed.stoppedPosition = position;
        proposed.previousPosePosition = position;
        proposed.previousPoseRotation = rotation;
        proposed.fixedFocus = anchor;
        proposed.filteredLook = anchor;
        proposed.presentationAnchor = anchor;
        proposed.actionStart = anchor;
        proposed.primaryStart = primary;
        proposed.secondaryStart = secondary;
        proposed.rootStart = TargetPosition(subject);
        proposed.opponentStart = opponent != null ? TargetPosition(opponent!) : secondary;
        proposed.primarySize = 1.65f;
        proposed.secondarySize = 1.65f;
        proposed.targetViewport = CutViewport;
        proposed.support = support;
        proposed.lastCertifiedPosition = position;
        proposed.lastCertifiedRotation = rotation;
        proposed.beat = StoryBeat.Relationship;
        proposed.intent = CoverageIntent.Establish;
        proposed.impactSequence = candidate.impactSequence;
        return proposed;
    }

    private SavedStory SaveStory() => new()
    {
        subject = storySubject,
        opponent = storyOpponent,
        impact = storyImpact,
        narrative = narrative,
        heroes = heroes,
        heroPrimary = heroPrimaryState,
        heroSecondary = heroSecondaryState,
        axis = storyAxis,
        side = storySide,
        startedAt = storyStartedAt,
        disengagedSince = disengagedSince,
        sequence = storySequence,
    };

    private void RestoreStory(in SavedStory saved)
    {
        storySubject = saved.subject;
        storyOpponent = saved.opponent;
        storyImpact = saved.impact;
        narrative = saved.narrative;
        heroes = saved.heroes;
        heroPrimaryState = saved.heroPrimary;
        heroSecondaryState = saved.heroSecondary;
        storyAxis = saved.axis;
        storySide = saved.side;
        storyStartedAt = saved.startedAt;
        disengagedSince = saved.disengagedSince;
        storySequence = saved.sequence;
    }
}
