using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The bounded inspection of one decision step: the asked-for subject, members of the favoured team, units of recent
// combat interests, then a round-robin sweep over every team. Cursors persist, so a large battle is walked over
// several steps while each step scores at most CandidatesPerRefresh units.
public partial class CinematicDirector
{
    /// <summary>
    /// Refreshes the subject list for one decision step: the team keys and counts, the kept candidates scored
    /// again, then at most <see cref="CandidatesPerRefresh"/> units inspected: the subject the player asked for,
    /// members of the favoured team, units of recent combat, then the sweep over every team.
    /// </summary>
    /// <param name="now">Unscaled seconds.</param>
    /// <returns>The number of units inspected (the kept candidates scored again not counted).</returns>
    internal int DiscoverCandidates(float now)
    {
        RefreshTeamKeys();
        RefreshTeamPopulation(now);
        RetainDiscoveryCandidates(0);
        int inspected = 0;
        var requested = requestedControllerSubject;
        if (requested is not null && requested && pendingDirectorSelection)
        {
            inspected = 1;
            if (TryScoreCandidate(requested, out var candidate))
            {
                AddBestCandidate(candidate);
            }
        }
        CollectPriorityTeamCandidates(ref inspected);
        CollectRecentAndSweepCandidates(ref inspected);
        return inspected;
    }

    /// <summary>
    /// The units of the newest combat interests, then the round-robin sweep over every team, both within the
    /// inspection bound. Runs after <see cref="RetainDiscoveryCandidates"/> and the favoured team's scan.
    /// </summary>
    internal void CollectRecentAndSweepCandidates(ref int inspected)
    {
        CollectInterestCandidates(ref inspected, Time.UnscaledTime);
        SweepTeamCandidates(ref inspected, discoveryQueueEmptyAfterRetention);
    }

    /// <summary>
    /// Scores up to <see cref="PriorityTeamCandidatesPerRefresh"/> members of the favoured team, or, while a visit
    /// is due, of the next other team with living units; nothing during a hero episode or in the queue.
    /// </summary>
    internal void CollectPriorityTeamCandidates(ref int inspected)
    {
        if (heroes.active || discoveryQueueActive || preferredTeam == AiEnums.Team.None)
        {
            return;
        }
        var team = preferredTeam;
        if (otherTeamVisitDue)
        {
            for (int turn = 0; turn < teamKeys.Count; turn++)
            {
                if (otherTeamCursor < 0 || otherTeamCursor >= teamKeys.Count)
                {
                    otherTeamCursor = 0;
                }
                var key = teamKeys[otherTeamCursor];
                otherTeamCursor++;
                if (key != preferredTeam && TeamLivingCount(key) > 0)
                {
                    team = key;
                    break;
                }
            }
        }
        int slot = (int)team;
        if (slot <= 0 || slot >= priorityTargetCursors.Length
            || !AiRegister.team_dictionary.TryGetValue(team, out var members))
        {
            return;
        }
        int take = Math.Min(members.Count, PriorityTeamCandidatesPerRefresh);
        for (int n = 0; n < take && inspected < CandidatesPerRefresh && members.Count > 0; n++)
        {
            ref int cursor = ref priorityTargetCursors[slot];
            if (cursor < 0 || cursor >= members.Count)
            {
                cursor = 0;
            }
            var member = members[cursor];
            cursor++;
            inspected++;
            if (TryScoreCandidate(member, out var candidate))
            {
                AddBestCandidate(candidate);
            }
        }
    }

    // The units of the newest combat interests (at most InterestCandidatesPerRefresh tries): the killer of a kill,
    // else the hit unit while it can be filmed, else the one who hit it.
    private void CollectInterestCandidates(ref int inspected, float now)
    {
        if (inspected >= CandidatesPerRefresh || discoveryQueueActive)
        {
            return;
        }
        int slots = combatInterests.Length;
        int tries = 0;
        for (int k = 0; k < slots; k++)
        {
            if (tries >= InterestCandidatesPerRefresh || inspected >= CandidatesPerRefresh || discoveryQueueActive)
            {
                return;
            }
            int slot = ((combatInterestCursor + slots - 1 - k) % slots + slots) % slots;
            var interest = combatInterests[slot];
            if (now - interest.at > DiscoveryInterestSeconds)
            {
                continue;
            }
            TargetPoint? unit;
            if (interest.lethal)
            {
                unit = interest.attacker;
            }
            else
            {
                var victim = interest.victim;
                unit = victim is not null && IsUsableSubject(victim) ? victim : interest.attacker;
            }
            if (unit is null || !unit)
            {
                continue;
            }
            inspected++;
            tries++;
            if (TryScoreCandidate(unit, out var candidate))
            {
                AddBestCandidate(candidate);
            }
        }
    }

    // The round-robin sweep over every team's units, resumed where the previous step left it. It ends once a whole
    // turn over the teams found no unit, or at the inspection bound. In the queue it runs only when retention left
    // the queue empty, and stops once the list is full.
    private void SweepTeamCandidates(ref int inspected, bool queueWasEmpty)
    {
        if (inspected >= CandidatesPerRefresh || (discoveryQueueActive && !queueWasEmpty))
        {
            return;
        }
        var registry = AiRegister.team_dictionary;
        int emptySteps = 0;
        while (emptySteps < teamKeys.Count && inspected < CandidatesPerRefresh)
        {
            if (discoveryQueueActive && bestCount >= BestCandidates)
            {
                return;
            }
            if (teamCursor < 0 || teamCursor >= teamKeys.Count)
            {
                teamCursor = 0;
            }
            if (registry.TryGetValue(teamKeys[teamCursor], out var members)
                && targetCursor >= 0 && targetCursor < members.Count)
            {
                var unit = members[targetCursor];
                targetCursor++;
                inspected++;
                if (TryScoreCandidate(unit, out var candidate))
                {
                    AddBestCandidate(candidate);
                }
                emptySteps = 0;
            }
            else
            {
                targetCursor = 0;
                teamCursor++;
                emptySteps++;
            }
        }
    }
}
