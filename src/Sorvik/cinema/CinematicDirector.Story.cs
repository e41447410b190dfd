using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Beginning a story: the pair, its axis and the side the camera keeps, and what carries over from the last one.
public partial class CinematicDirector
{
    /// <summary>Horizontal unit vector from the story subject towards its opponent (world).</summary>
    internal Vector3 storyAxis;

    /// <summary>Horizontal unit vector across the story axis, pointing to the side the camera stands on (world).</summary>
    internal Vector3 storySide;

    /// <summary>Unscaled time the current story began.</summary>
    internal float storyStartedAt;

    /// <summary>Number of stories begun (or begun again); a trial story that is undone counts back.</summary>
    internal int storySequence;

    /// <summary>
    /// Begins the story of <paramref name="candidate"/>'s pair. The same pair again only refreshes the narrative;
    /// a new pair gets a new narrative, which continues the hero's arc when the hero's episode goes on. With
    /// <paramref name="requireCurrentPairContact"/>, only a hit between the two members themselves carries over
    /// into the new story.
    /// </summary>
    internal void BeginStoryCore(Candidate candidate, bool requireCurrentPairContact)
    {
        float now = Time.UnscaledTime;
        var a = candidate.subject;
        var b = candidate.opponent;
        if (a is not null && b is not null && b.InstanceId < a.InstanceId)
        {
            (a, b) = (b, a);
        }
        storySubject = a;
        storyOpponent = b;
        int aId = StoryId(a);
        int bId = StoryId(b);
        if (aId != 0 && aId == narrative.aId && bId == narrative.bId)
        {
            UpdateNarrative();
            storySequence++;
            return;
        }

        var old = narrative;
        int heroId = heroes.active ? StoryId(heroes.foreground) : 0;
        bool heroContinues = heroId != 0 && (heroId == aId || heroId == bId) && (old.aId == heroId || old.bId == heroId);
        var arc = StoryArc.Setup;
        if (heroContinues)
        {
            // A hero who settled one fight starts building the next one, not at its climax.
            arc = (old.arc is StoryArc.Payoff or StoryArc.Release) && b is not null ? StoryArc.Build : old.arc;
        }

        SetStoryAxis(a, b);

        var next = new Narrative
        {
            aId = aId,
            bId = bId,
            a = StoryParticipant(a, aId, in old),
            b = StoryParticipant(b, bId, in old),
            lastActivityAt = now,
            arc = arc,
            previousArc = old.arc,
            previousIntent = shot.intent,
            meaningfulRevision = old.meaningfulRevision + 1,
            previousReadableDuration = shot.readableSeconds > 0f ? shot.readableSeconds : old.previousReadableDuration,
            lastPhraseAt = now,
        };
        if (a is not null)
        {
            next.geographyCenter = b is not null
                ? (StoryTargetPosition(a) + StoryTargetPosition(b)) * 0.5f
                : StoryTargetPosition(a);
        }
        next.materialPositionA = next.a.position;
        next.materialPositionB = next.b.position;
        if (heroContinues)
        {
            next.lastMaterialProgressAt = old.lastMaterialProgressAt;
            next.materialRevision = old.materialRevision;
            next.materialReason = old.materialReason;
            next.pressurePhrases = old.pressurePhrases;
        }
        else
        {
            next.lastMaterialProgressAt = now;
            next.materialRevision = old.materialRevision + 1;
            next.materialReason = "encounter-established";
            next.pressurePhrases = 0;
        }
        narrative = next;

        if (heroContinues)
        {
            NoteVisibleNewPartner(heroId == aId ? b : a, old.aId == heroId ? old.bId : old.aId);
        }
        if (heroes.active)
        {
            heroes.lastProgressAt = now;
        }
        storyStartedAt = now;
        disengagedSince = -1f;

        if (old.outcomeResolved || !IsStoryImpact(storyImpact)
            || (requireCurrentPairContact && !IsContactForPair(candidate, storyImpact.victim, storyImpact.attacker)))
        {
            storyImpact = default;
        }
        UpdateNarrative();

        if (TryGetCombatInterest(candidate.subject, out var interest))
        {
            if (requireCurrentPairContact && !IsContactForPair(candidate, interest.victim, interest.attacker))
            {
                // The recent fight was with somebody else: the story begins without it.
                storySequence++;
                return;
            }
            narrative.attackerId = StoryId(interest.attacker);
            narrative.lastActivityAt = interest.at;
            narrative.attackAt = interest.at;
            narrative.attackSequence = 1;
            AdvanceStoryArc(StoryArc.Build);
        }
        storySequence++;
    }

    // The axis runs from the subject to its opponent (or along a lone subject's facing); the side is the one the
    // free camera already stands on, so the first shots of a story do not cross the line.
    private void SetStoryAxis(TargetPoint? a, TargetPoint? b)
    {
        var axis = Vector3.UnitZ;
        if (a is not null)
        {
            axis = b is not null ? StoryTargetPosition(b) - StoryTargetPosition(a) : a.Transform.Forward;
            axis.Y = 0f;
            if (axis.LengthSquared() < 0.01f)
            {
                axis = Vector3.UnitZ;
            }
        }
        storyAxis = Vector3.Normalize(axis);
        storySide = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, storyAxis));
        if (a is not null && freeCamera != null
            && Vector3.Dot(freeCamera!.Transform.Position - StoryTargetPosition(a), storySide) < 0f)
        {
            storySide = -storySide;
        }
    }

    // A member's sample carries over from the old story or the hero's memory; a newcomer starts from its root and
    // skeleton.
    private Participant StoryParticipant(TargetPoint? member, int id, in Narrative old)
    {
        if (member is null)
        {
            return default;
        }
        if (old.aId == id)
        {
            return old.a;
        }
        if (old.bId == id)
        {
            return old.b;
        }
        if (heroes.active)
        {
            if (ReferenceEquals(member, heroes.primary))
            {
                return heroPrimaryState;
            }
            if (ReferenceEquals(member, heroes.secondary))
            {
                return heroSecondaryState;
            }
        }
        var root = ActorRoot(member);
        return new Participant
        {
            position = root != null ? root!.Position : default,
            anatomy = CaptureActorAnatomy(member),
        };
    }

    // A hero's new partner that the camera can already see joining is material news.
    private void NoteVisibleNewPartner(TargetPoint? partner, int oldPartnerId)
    {
        if (!IsUsableSubject(partner) || StoryId(partner) == oldPartnerId || freeCamera == null)
        {
            return;
        }
        var camera = freeCamera!.Transform;
        var position = shot.operatorInitialized ? shot.basePosition : camera.Position;
        var rotation = shot.operatorInitialized ? shot.baseRotation : camera.Rotation;
        if (ActorVisibleForCut(partner!, position, rotation, ShotLens(shot), 0.09f, 0.08f))
        {
            RecordMaterialProgress("visible-new-relationship");
        }
    }
}
