using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The story's progress: its arc, the exchange phrases the audience should read, material progress, and the memory
// of recent combat that ties hits to the story.
public partial class CinematicDirector
{
    // A hit stays recent combat this long.
    private const float StoryCombatInterestSeconds = 3f;

    // A member that moved this far (horizontally, squared metres) has taken the fight onto new ground.
    private const float StoryNewGroundSquared = 4f;

    /// <summary>
    /// Moves the story forward to <paramref name="arc"/>; an arc not beyond the current one changes nothing.
    /// Reaching <see cref="StoryArc.Build"/> means the action has started.
    /// </summary>
    internal void AdvanceStoryArc(StoryArc arc)
    {
        if (arc <= narrative.arc)
        {
            return;
        }
        narrative.arc = arc;
        if (arc == StoryArc.Build)
        {
            RecordMaterialProgress("encounter-action-started");
        }
        narrative.shotsInArc = 0;
        narrative.meaningfulRevision++;
        if (heroes.active)
        {
            heroes.lastProgressAt = Time.UnscaledTime;
        }
    }

    /// <summary>
    /// Begins a phrase of the exchange: something new the audience should read, owed as <paramref name="intent"/>
    /// for <paramref name="reason"/>. Dropped whole while another intent is owed, and once the fight is decided.
    /// </summary>
    internal void BeginExchangePhrase(CoverageIntent intent, string reason)
    {
        if (narrative.hasPendingIntent || narrative.arc is StoryArc.Payoff or StoryArc.Release)
        {
            return;
        }
        float now = Time.UnscaledTime;
        narrative.meaningfulRevision++;
        narrative.pressurePhrases++;
        narrative.phraseContacts = narrative.confirmedContacts;
        narrative.lastPhraseAt = now;
        narrative.pendingIntent = intent;
        narrative.hasPendingIntent = true;
        narrative.progressReason = reason;
        narrative.shownIntents &= ~IntentBit(intent);
        if (heroes.active)
        {
            heroes.lastProgressAt = now;
        }
    }

    /// <summary>Notes that something new has happened or become visible, for <paramref name="reason"/>.</summary>
    internal void RecordMaterialProgress(string reason)
    {
        narrative.lastMaterialProgressAt = Time.UnscaledTime;
        narrative.materialReason = reason;
        narrative.materialRevision++;
    }

    /// <summary>
    /// Notes new ground when either member of the pair moved 2 m or more (horizontally) since the last material
    /// progress of this kind; a member that is no longer usable counts as standing where it was last seen.
    /// </summary>
    internal void ObserveMaterialMovement()
    {
        var positionA = MaterialPosition(storySubject, narrative.materialPositionA);
        var positionB = MaterialPosition(storyOpponent, narrative.materialPositionB);
        if (MaterialDistanceSquared(positionA, narrative.materialPositionA) < StoryNewGroundSquared
            && MaterialDistanceSquared(positionB, narrative.materialPositionB) < StoryNewGroundSquared)
        {
            return;
        }
        narrative.materialPositionA = positionA;
        narrative.materialPositionB = positionB;
        RecordMaterialProgress("new-ground");
    }

    private static Vector3 MaterialPosition(TargetPoint? member, Vector3 stored)
    {
        if (!IsUsableSubject(member))
        {
            return stored;
        }
        var root = ActorRoot(member);
        return root != null ? root!.Position : stored;
    }

    private static float MaterialDistanceSquared(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X;
        float z = a.Z - b.Z;
        return x * x + z * z;
    }

    /// <summary>
    /// The most recent combat of <paramref name="target"/> in the last 3 s: a hit it dealt, or a non-lethal hit it
    /// took. False for a null target or none found.
    /// </summary>
    internal bool TryGetCombatInterest(TargetPoint? target, out CombatInterest result)
    {
        result = default;
        if (target is null)
        {
            return false;
        }
        float now = Time.UnscaledTime;
        bool found = false;
        var interests = combatInterests;
        for (int i = 0; i < interests.Length; i++)
        {
            ref readonly var interest = ref interests[i];
            if (now - interest.at > StoryCombatInterestSeconds)
            {
                continue;
            }
            bool involved = ReferenceEquals(interest.attacker, target)
                || (ReferenceEquals(interest.victim, target) && !interest.lethal);
            if (involved && (!found || interest.at > result.at))
            {
                result = interest;
                found = true;
            }
        }
        return found;
    }

    /// <summary>True when <paramref name="victim"/> and <paramref name="attacker"/> are the pair's two members, in either order.</summary>
    internal static bool IsContactForPair(Candidate pair, TargetPoint? victim, TargetPoint? attacker)
    {
        if (victim is null || attacker is null)
        {
            return false;
        }
        return (ReferenceEquals(victim, pair.subject) && ReferenceEquals(attacker, pair.opponent))
            || (ReferenceEquals(victim, pair.opponent) && ReferenceEquals(attacker, pair.subject));
    }

    /// <summary>
    /// True for a recorded impact on a member of the story's pair, or between the hero cast and anybody.
    /// </summary>
    internal bool IsStoryImpact(in Impact impact)
    {
        if (impact.sequence == 0)
        {
            return false;
        }
        var victim = impact.victim;
        if (victim is not null && (ReferenceEquals(victim, storySubject) || ReferenceEquals(victim, storyOpponent)))
        {
            return true;
        }
        return IsCastMember(victim) || IsCastMember(impact.attacker);
    }

    /// <summary>True for the primary or secondary hero of the running episode.</summary>
    internal bool IsCastMember(TargetPoint? target) =>
        heroes.active && target is not null
        && (ReferenceEquals(target, heroes.primary) || ReferenceEquals(target, heroes.secondary));
}
