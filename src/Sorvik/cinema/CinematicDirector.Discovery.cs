using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Subject discovery: the short list of units worth filming, scored every decision step, and the team balance that
// makes the smallest team the one the director favours. It reads units and the team registry and changes neither.
public partial class CinematicDirector
{
    /// <summary>Candidates kept between decision steps.</summary>
    public const int BestCandidates = 6;

    /// <summary>Units scored at most per decision step, whatever the battle size.</summary>
    public const int CandidatesPerRefresh = 48;

    /// <summary>Members of the favoured (or visited) team scored at most per decision step.</summary>
    public const int PriorityTeamCandidatesPerRefresh = 8;

    /// <summary>Units of recent combat interests scored at most per decision step.</summary>
    public const int InterestCandidatesPerRefresh = 8;

    /// <summary>Recently filmed subjects remembered for the cooldown penalty.</summary>
    public const int RecentSubjectCount = 6;

    /// <summary>Seconds (unscaled) between two recounts of the teams.</summary>
    public const float TeamPopulationRefreshSeconds = 0.5f;

    /// <summary>Seconds (unscaled) a favoured team is held before a smaller one may take over.</summary>
    public const float TeamPreferenceHoldSeconds = 12f;

    /// <summary>Readable seconds of the favoured team's hero after which a visit to another team is due.</summary>
    public const float OtherTeamExposureSeconds = 24f;

    /// <summary>Seconds (unscaled) a filmed subject scores less afterwards.</summary>
    public const float SubjectCooldownSeconds = 35f;

    // One slot per team value, None included.
    private const int DiscoveryTeamSlots = (int)AiEnums.Team.NorthVietnam + 1;

    // Age in seconds (unscaled) past which a combat interest no longer draws the director.
    private const float DiscoveryInterestSeconds = 3f;

    // The kept candidates, entries 0 .. bestCount - 1.
    internal readonly Candidate[] bestCandidates = new Candidate[BestCandidates];
    internal int bestCount;

    // The kept list is a queue of encounters still to try after a released hero episode could not be read.
    internal bool discoveryQueueActive;

    // The queue was active and empty after the last retention: only then does the sweep fill it.
    private bool discoveryQueueEmptyAfterRetention;

    // The registry's team keys in its own order, and what the last recount found.
    internal readonly List<AiEnums.Team> teamKeys = new(8);
    internal readonly int[] teamLivingCounts = new int[DiscoveryTeamSlots];
    internal readonly int[] priorityTargetCursors = new int[DiscoveryTeamSlots];

    internal AiEnums.Team preferredTeam;
    internal float nextTeamPopulationRefresh;
    internal float preferredTeamSince;
    internal float preferredTeamExposure;
    internal int minimumLivingTeamCount;
    internal int otherTeamCursor;
    internal bool otherTeamVisitDue;

    // Position of the all-team sweep: team index in teamKeys, unit index in that team's list.
    internal int teamCursor;
    internal int targetCursor;

    // Recently filmed subjects (instance ids) and when; the cut writes them.
    internal readonly int[] recentSubjectIds = new int[RecentSubjectCount];
    internal readonly float[] recentSubjectTimes = new float[RecentSubjectCount];

    /// <summary>Rebuilds <see cref="teamKeys"/> when the registry's teams changed; a rebuild restarts the sweep.</summary>
    internal void RefreshTeamKeys()
    {
        var registry = AiRegister.team_dictionary;
        if (teamKeys.Count == registry.Count)
        {
            bool same = true;
            for (int i = 0; i < teamKeys.Count; i++)
            {
                if (!registry.ContainsKey(teamKeys[i]))
                {
                    same = false;
                    break;
                }
            }
            if (same)
            {
                return;
            }
        }
        teamKeys.Clear();
        // PERF: the dictionary's struct enumerator; no allocation.
        foreach (var key in registry.Keys)
        {
            teamKeys.Add(key);
        }
        teamCursor = 0;
        targetCursor = 0;
    }

    /// <summary>Living units of <paramref name="team"/> at the last recount; 0 for None or a value outside the teams.</summary>
    internal int TeamLivingCount(AiEnums.Team team)
    {
        int index = (int)team;
        return index > 0 && index < teamLivingCounts.Length ? teamLivingCounts[index] : 0;
    }

    /// <summary>
    /// Recounts the teams (at most every <see cref="TeamPopulationRefreshSeconds"/>) and re-chooses the favoured
    /// team: the smallest, held for <see cref="TeamPreferenceHoldSeconds"/> and afterwards kept until the smallest
    /// team has at most 80 % of its units.
    /// </summary>
    /// <param name="now">Unscaled seconds.</param>
    internal void RefreshTeamPopulation(float now)
    {
        if (now < nextTeamPopulationRefresh)
        {
            return;
        }
        nextTeamPopulationRefresh = now + TeamPopulationRefreshSeconds;
        Array.Clear(teamLivingCounts);
        minimumLivingTeamCount = 0;
        var candidateTeam = AiEnums.Team.None;
        var registry = AiRegister.team_dictionary;
        for (int i = 0; i < teamKeys.Count; i++)
        {
            var key = teamKeys[i];
            int index = (int)key;
            if (index <= 0 || index >= teamLivingCounts.Length || !registry.TryGetValue(key, out var list))
            {
                continue;
            }
            int count = list.Count;
            teamLivingCounts[index] = count;
            if (count >= 1 && (minimumLivingTeamCount == 0 || count < minimumLivingTeamCount
                || (count == minimumLivingTeamCount && key == preferredTeam)))
            {
                candidateTeam = key;
                minimumLivingTeamCount = count;
            }
        }
        int preferredCount = TeamLivingCount(preferredTeam);
        if (preferredCount > 0)
        {
            bool held = now - preferredTeamSince < TeamPreferenceHoldSeconds;
            if (held || !(minimumLivingTeamCount >= 1 && 0.8f * preferredCount >= minimumLivingTeamCount))
            {
                candidateTeam = preferredTeam;
            }
        }
        if (candidateTeam != preferredTeam)
        {
            preferredTeam = candidateTeam;
            preferredTeamSince = now;
            preferredTeamExposure = 0f;
            otherTeamVisitDue = false;
        }
    }

    /// <summary>
    /// The bonus a unit in an encounter gets for its team being small: 12 for the smallest team, less for larger
    /// ones; 0 outside an encounter and while a visit to another team is due.
    /// </summary>
    internal float TeamPopulationBonus(TargetPoint? target, bool activeEncounter)
    {
        if (!activeEncounter || otherTeamVisitDue || target is null || !target || minimumLivingTeamCount < 1)
        {
            return 0f;
        }
        int living = TeamLivingCount(target.team);
        return living <= 0 ? 0f : 12f * Math.Clamp((float)minimumLivingTeamCount / living, 0f, 1f);
    }

    /// <summary>
    /// Scores one unit as a subject at the current unscaled time. False, with an empty candidate, for a unit the
    /// partial director excludes, one that is not visible, and one without a living unit AI with health.
    /// </summary>
    internal bool TryScoreCandidate(TargetPoint? target, out Candidate candidate)
    {
        candidate = default;
        if (target is null || !target || ExcludedByDirectorSelection(target) || !IsVisibleTarget(target))
        {
            return false;
        }
        var unit = target.GetCachedAI();
        if (unit == null || unit!.health == null || unit.health!.isDead())
        {
            return false;
        }
        float now = Time.UnscaledTime;
        ObserveActorForShot(target);
        ObserveCandidateMotion(target, now);

        TargetPoint? opponent = null;
        if (unit.TryGetCinematicEngagement(out var enemy) && enemy is not null && IsUsableSubject(enemy))
        {
            opponent = enemy;
        }
        bool interestFound = TryGetCombatInterest(target, out var interest);
        if (interestFound)
        {
            TargetPoint? other = ReferenceEquals(interest.victim, target) ? interest.attacker
                : interest.lethal ? null : interest.victim;
            if (other is not null && IsUsableSubject(other))
            {
                opponent = other;
            }
        }

        float score = (opponent is not null ? 4f : 0.3f) + TeamPopulationBonus(target, interestFound || opponent is not null);
        if (interestFound)
        {
            score += 6f * Math.Clamp(1f - (now - interest.at) / DiscoveryInterestSeconds, 0f, 1f);
        }
        Component? camera = freeCamera;
        float cameraDistance = camera == null ? 0f
            : System.Numerics.Vector3.Distance(camera!.Transform.Position, target.Transform.Position);
        score += Math.Clamp(1f - cameraDistance / 80f, 0f, 1f);
        if (opponent is not null && opponent.Transform != null)
        {
            float spacing = System.Numerics.Vector3.Distance(target.Transform.Position, opponent.Transform.Position);
            float ideal = interestFound && interest.melee ? 2f : 7f;
            score += 1.5f * Math.Clamp(1f - MathF.Abs(spacing - ideal) / 20f, 0f, 1f);
        }
        // An empty slot holds 0, which is no filmed unit's id.
        int id = target.InstanceId;
        for (int i = 0; id != 0 && i < recentSubjectIds.Length; i++)
        {
            if (recentSubjectIds[i] == id)
            {
                if (now - recentSubjectTimes[i] < SubjectCooldownSeconds)
                {
                    score -= 2f;
                }
                break;
            }
        }
        candidate.subject = target;
        candidate.opponent = opponent;
        candidate.meleeImpact = interestFound && interest.melee;
        candidate.score = score;
        return true;
    }

    /// <summary>
    /// Order of two candidates: positive when <paramref name="a"/> ranks higher. While a visit to another team is
    /// due, a candidate of another team with a usable opponent ranks first; otherwise the scores decide.
    /// </summary>
    internal int CompareDiscoveryCandidates(Candidate a, Candidate b)
    {
        if (otherTeamVisitDue)
        {
            bool aVisit = IsOtherTeamEncounter(a);
            bool bVisit = IsOtherTeamEncounter(b);
            if (aVisit != bVisit)
            {
                return aVisit ? 1 : -1;
            }
        }
        return a.score.CompareTo(b.score);
    }

    // A candidate whose subject is of a team other than the favoured one and that has a usable opponent.
    private bool IsOtherTeamEncounter(in Candidate candidate)
    {
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        return subject is not null && subject && subject.team != preferredTeam
            && opponent is not null && IsUsableSubject(opponent);
    }

    /// <summary>
    /// Whether the candidate belongs to the hero episode just released: its subject is a recently retired hero,
    /// or its opponent is one unless the release allows that.
    /// </summary>
    internal bool IsRetiredDiscoveryCandidate(Candidate candidate)
    {
        var subject = candidate.subject;
        if (subject is not null && IsRecentlyRetiredHero(subject))
        {
            return true;
        }
        var opponent = candidate.opponent;
        return !retiredHeroMayBeOpponent && opponent is not null && IsRecentlyRetiredHero(opponent);
    }

    /// <summary>
    /// Puts a scored candidate into the kept list: it replaces the entry of the same subject (of the same
    /// encounter, and only with a higher score, in the queue), fills a free slot, or, outside the queue, replaces
    /// the lowest entry when it ranks strictly above it.
    /// </summary>
    internal void AddBestCandidate(Candidate candidate)
    {
        if (shot.valid && shot.episodeReleased && !heroes.active && IsRetiredDiscoveryCandidate(candidate))
        {
            return;
        }
        for (int i = 0; i < bestCount; i++)
        {
            if (discoveryQueueActive)
            {
                if (SameDiscoveryEncounter(bestCandidates[i], candidate))
                {
                    if (candidate.score > bestCandidates[i].score)
                    {
                        bestCandidates[i] = candidate;
                    }
                    return;
                }
            }
            else if (ReferenceEquals(bestCandidates[i].subject, candidate.subject))
            {
                bestCandidates[i] = candidate;
                return;
            }
        }
        if (bestCount < BestCandidates)
        {
            bestCandidates[bestCount++] = candidate;
            return;
        }
        if (discoveryQueueActive)
        {
            return;
        }
        int lowest = 0;
        for (int i = 1; i < BestCandidates; i++)
        {
            if (CompareDiscoveryCandidates(bestCandidates[lowest], bestCandidates[i]) > 0)
            {
                lowest = i;
            }
        }
        if (CompareDiscoveryCandidates(candidate, bestCandidates[lowest]) > 0)
        {
            bestCandidates[lowest] = candidate;
        }
    }

    /// <summary>
    /// Scores the kept candidates again, in order, dropping those whose bit is set in <paramref name="failedMask"/>,
    /// those that no longer score and, in the queue, those of the released episode.
    /// </summary>
    internal void RetainDiscoveryCandidates(int failedMask)
    {
        int count = bestCount;
        bestCount = 0;
        for (int i = 0; i < count; i++)
        {
            if ((failedMask & (1 << i)) != 0)
            {
                continue;
            }
            // Entries are compacted in place: the write position never passes the entry being read.
            var subject = bestCandidates[i].subject;
            if (subject is null || !TryScoreCandidate(subject, out var rescored))
            {
                continue;
            }
            if (discoveryQueueActive && IsRetiredDiscoveryCandidate(rescored))
            {
                continue;
            }
            AddBestCandidate(rescored);
        }
        discoveryQueueEmptyAfterRetention = discoveryQueueActive && bestCount == 0;
    }

    /// <summary>Whether a kept candidate of a team other than the favoured one, with a usable opponent, is worth the visit.</summary>
    internal bool HasOtherTeamCandidate()
    {
        for (int i = 0; i < bestCount; i++)
        {
            if (IsOtherTeamEncounter(bestCandidates[i]) && !IsRetiredDiscoveryCandidate(bestCandidates[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Accounts <paramref name="dt"/> readable seconds of the current shot to the favoured team when it shows that
    /// team's foreground hero; showing another team's hero while a visit is due completes the visit.
    /// </summary>
    internal void UpdateTeamExposure(float dt)
    {
        if (!shot.valid || !shot.coveragePaid || shot.aftermath || !heroes.active || preferredTeam == AiEnums.Team.None)
        {
            return;
        }
        var hero = heroes.foreground;
        if (hero is null || !IsUsableSubject(hero))
        {
            return;
        }
        int id = hero.InstanceId;
        if (id == 0 || (id != shot.subjectId && !(shot.requiresPair && id == shot.opponentId)))
        {
            return;
        }
        if (hero.team == preferredTeam)
        {
            if (!otherTeamVisitDue)
            {
                preferredTeamExposure += dt;
                if (preferredTeamExposure >= OtherTeamExposureSeconds)
                {
                    otherTeamVisitDue = true;
                }
            }
        }
        else if (otherTeamVisitDue)
        {
            otherTeamVisitDue = false;
            preferredTeamExposure = 0f;
        }
    }

    /// <summary>Whether <paramref name="actorId"/> (not 0) is the current shot's subject, or its opponent in a pair shot.</summary>
    internal bool ShotContainsActor(int actorId) =>
        actorId != 0 && (shot.subjectId == actorId || (shot.requiresPair && shot.opponentId == actorId));

    /// <summary>
    /// The current shot is valid, its hero episode was released, its last readability check failed and no hero
    /// episode runs: the kept list then serves as a queue of encounters to try.
    /// </summary>
    internal bool IsReleasedUnreadableDiscovery() =>
        shot.valid && shot.episodeReleased && !lastShotReadable && !heroes.active;

    /// <summary>Whether two candidates film the same pair of units, in either order; two empty pairs are not one encounter.</summary>
    internal static bool SameDiscoveryEncounter(Candidate a, Candidate b)
    {
        DiscoveryIdentity(a, out int aFirst, out int aSecond);
        DiscoveryIdentity(b, out int bFirst, out int bSecond);
        return aFirst == bFirst && aSecond == bSecond && (aFirst != 0 || aSecond != 0);
    }
}
