using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Heroes: a unit filmed for a while is adopted with its rival as the cast of an episode, followed from story to
// story, and retired for a while once the episode is released.
public partial class CinematicDirector
{
    // A released hero (and, for some reasons, its partner) is not picked up again for this long.
    private const float RetiredHeroSeconds = 12f;

    /// <summary>The hero cast of the running episode; inactive between episodes.</summary>
    internal HeroCast heroes;

    /// <summary>The last sample of the primary hero, kept after it left the story.</summary>
    internal Participant heroPrimaryState;

    /// <summary>The last sample of the secondary hero, kept after it left the story.</summary>
    internal Participant heroSecondaryState;

    /// <summary>Number of hero episodes begun since the director was created.</summary>
    internal int heroEpisodeSequence;

    /// <summary>Instance ids of the last released hero and (for some reasons) its partner; 0 for none.</summary>
    internal int retiredHeroId;
    internal int retiredPartnerId;

    /// <summary>The released hero may still be filmed as somebody else's opponent.</summary>
    internal bool retiredHeroMayBeOpponent;

    /// <summary>The last episode was released because it could not be shown.</summary>
    internal bool retiredEncounterUnshowable;

    /// <summary>Unscaled time the last episode was released.</summary>
    internal float retiredHeroAt = -1000f;

    /// <summary>Unscaled time the director was switched on; heroes are adopted only a while after it.</summary>
    internal float castSearchStartedAt;

    /// <summary>True for the hero (or retired partner) of an episode released less than 12 s ago.</summary>
    internal bool IsRecentlyRetiredHero(TargetPoint? target)
    {
        if (target == null)
        {
            return false;
        }
        int id = target!.InstanceId;
        return id != 0
            && (id == retiredHeroId || id == retiredPartnerId)
            && Time.UnscaledTime - retiredHeroAt < RetiredHeroSeconds;
    }

    /// <summary>
    /// Starts a hero episode with <paramref name="primary"/> and its rival <paramref name="secondary"/>. Nothing
    /// happens during an episode or when the primary is not usable or may not be boosted; an unfit secondary is
    /// dropped and the primary goes alone.
    /// </summary>
    internal void AdoptHeroCast(TargetPoint? primary, TargetPoint? secondary)
    {
        if (heroes.active || !IsUsableSubject(primary) || !CinematicHeroBoost.IsEligible(HeroHealth(primary)))
        {
            return;
        }
        if (secondary is not null && (!IsUsableSubject(secondary) || !CinematicHeroBoost.IsEligible(HeroHealth(secondary))))
        {
            secondary = null;
        }
        float now = Time.UnscaledTime;
        heroEpisodeSequence++;
        heroes = new HeroCast
        {
            primary = primary,
            secondary = secondary,
            foreground = primary,
            active = true,
            episode = heroEpisodeSequence,
            startedAt = now,
            lastProgressAt = now,
            unshowableSince = -1f,
        };
        heroPrimaryState = HeroParticipant(primary);
        heroSecondaryState = secondary is null ? default : HeroParticipant(secondary);
        CinematicHeroBoost.SetHeroes(this, HeroHealth(primary), HeroHealth(secondary));
    }

    // The best sample the director has of a hero; a unit it never sampled starts from its root and skeleton.
    private Participant HeroParticipant(TargetPoint? hero)
    {
        var participant = ParticipantFor(hero);
        if (participant.anatomy.target is not null)
        {
            return participant;
        }
        var root = ActorRoot(hero);
        return new Participant
        {
            position = root != null ? root!.Position : default,
            anatomy = CaptureActorAnatomy(hero),
        };
    }

    /// <summary>
    /// The health of a hero: its unit's health, or for a target without a unit the nearest health on it or its
    /// parents; null for a missing target.
    /// </summary>
    internal static Health? HeroHealth(TargetPoint? target)
    {
        if (target == null)
        {
            return null;
        }
        var ai = target!.GetCachedAI();
        if (ai != null)
        {
            return ai.health;
        }
        return target.GetComponentInParent<Health>();
    }

    /// <summary>
    /// The candidate of the running episode: the hero in front when usable, else (unless a kill still waits to be
    /// shown) the primary, else the secondary, which then comes to the front. False between episodes or when the
    /// hero does not score.
    /// </summary>
    internal bool TryHeroCandidate(out Candidate candidate)
    {
        candidate = default;
        if (!heroes.active)
        {
            return false;
        }
        TargetPoint? subject;
        if (IsUsableSubject(heroes.foreground))
        {
            subject = heroes.foreground;
        }
        else if (storyImpact.lethal && !narrative.outcomeResolved)
        {
            return false;
        }
        else if (IsUsableSubject(heroes.primary))
        {
            subject = heroes.primary;
        }
        else if (IsUsableSubject(heroes.secondary))
        {
            subject = heroes.secondary;
            heroes.foreground = subject;
        }
        else
        {
            return false;
        }
        if (!TryScoreCandidate(subject, out candidate))
        {
            return false;
        }
        candidate.subject = subject;
        return true;
    }

    /// <summary>
    /// Releases the running episode for <paramref name="reason"/> ("unshowable", "resolved", "stale-action",
    /// "team-perspective-check", "persistent-idle", "material-progress-exhausted"): the hero in front, and for
    /// some reasons its partner, are retired for 12 s and the hero boost ends.
    /// </summary>
    internal void FinishHeroEpisode(string reason)
    {
        if (!heroes.active)
        {
            return;
        }
        var rig = shot.familyRig;
        if (rig is not null)
        {
            rig.killVictimCount = 0;
            rig.firstKillAt = 0f;
            rig.killHoldUntil = 0f;
            rig.lastKilledAnatomy = default;
            rig.lastKilledRoot = null;
        }
        ResetDiscoveryQueue();
        if (shot.valid)
        {
            shot.episodeReleased = true;
        }

        retiredHeroId = StoryId(heroes.foreground);
        retiredPartnerId = 0;
        if (reason is "material-progress-exhausted" or "unshowable")
        {
            retiredPartnerId = narrative.aId == retiredHeroId ? narrative.bId : narrative.aId;
        }
        retiredHeroAt = Time.UnscaledTime;
        retiredEncounterUnshowable = reason == "unshowable";
        retiredHeroMayBeOpponent = reason is "team-perspective-check" or "stale-action" or "unshowable";

        heroes = default;
        CinematicHeroBoost.Clear(this);
    }
}
