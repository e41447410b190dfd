/*
 * Exercises subject discovery piece by piece and then as a whole. RefreshTeamKeys and
 * RefreshTeamPopulation settle the favoured team, TryScoreCandidate rates one unit,
 * AddBestCandidate keeps up to six results, and DiscoverCandidates runs a complete bounded
 * refresh. Methods that take the time are given invented seconds, while filming and combat memory
 * are compared with Time.UnscaledTime, so those tests date their entries back from it. The
 * director's state carries over between the calls of a test, which makes their order part of what
 * is checked.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Tests.Ai;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// How the director finds subjects: the favoured team, candidate scores, the kept list and the bounded scan. Units
/// are made of the parts discovery reads (target point, unit AI, health); no frame runs, so nothing but the calls
/// under test touches them.
/// </summary>
public sealed class SubjectDiscoveryTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with a fresh
    /// director: no favoured team, no kept candidates and no sweep position.
    /// </summary>
    private readonly CinematicDirector director = new SceneObject("Director").AddComponent<CinematicDirector>();

    /// <summary>
    /// xUnit calls this after each test case, so the rig of one battle does not outlive it.
    /// </summary>
    public void Dispose() => rig.Dispose();

    // A visible unit with a living unit AI at the given place.
    private AI Unit(AiEnums.Team team, Vector3 position, string name = "Unit")
    {
        var unit = rig.Unit(name, team, weapon: false, animator: false);
        unit.Transform.Position = position;
        unit.selfTarget!.target = unit.Transform;
        return unit;
    }

    // A bare registered target point of the team: inspected by the scan, never a candidate (it has no unit AI).
    private static TargetPoint Marker(AiEnums.Team team)
    {
        var point = new SceneObject("Marker").AddComponent<TargetPoint>();
        point.target = point.Transform;
        point.team = team;
        return point;
    }

    /// <summary>
    /// The points are made one after another, and the scan test relies on this order to know at
    /// which place in its team the one real unit stands.
    /// </summary>
    private static void Markers(AiEnums.Team team, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Marker(team);
        }
    }

    /// <summary>
    /// Team2 starts as the smaller team with 9 against 10. The rows then shrink Team1 to 6 or 8,
    /// both below 9, so size alone would favour it in either case; the margin decides which row
    /// switches.
    /// </summary>
    [Theory]
    [InlineData(6, AiEnums.Team.Team1)]
    [InlineData(8, AiEnums.Team.Team2)]
    public void TheSmallestTeamIsFavouredAndHeldFor12Seconds(int firstTeamLeft, AiEnums.Team favouredAfterHold)
    {
        var first = new List<TargetPoint>();
        for (int i = 0; i < 10; i++)
        {
            first.Add(Marker(AiEnums.Team.Team1));
        }
        Markers(AiEnums.Team.Team2, 9);
        director.RefreshTeamKeys();
        director.RefreshTeamPopulation(0f);
        Assert.Equal(AiEnums.Team.Team2, director.preferredTeam);

        for (int i = firstTeamLeft; i < first.Count; i++)
        {
            // Immediate destruction is needed because no frame runs in which a deferred one could
            // be carried out before the recount.
            EngineObject.DestroyImmediate(first[i].SceneObject);
        }
        director.RefreshTeamKeys();
        director.RefreshTeamPopulation(11.5f);
        Assert.Equal(AiEnums.Team.Team2, director.preferredTeam);
        // The hold freezes only the preference. The living count is already up to date while the
        // old favourite is still kept.
        Assert.Equal(firstTeamLeft, director.TeamLivingCount(AiEnums.Team.Team1));

        // 0.8 x 9 = 7.2: a team of 6 is small enough to take over once the hold has run out, one of 8 is not.
        director.RefreshTeamPopulation(12f);
        Assert.Equal(favouredAfterHold, director.preferredTeam);
    }

    /// <summary>
    /// Nothing changes at 0.4 s and the switch comes at 0.5 s, so "at once" means the next recount
    /// that is due, long before the 12 s hold would have ended.
    /// </summary>
    [Fact]
    public void AFavouredTeamWithoutUnitsGivesWayAtOnce()
    {
        Markers(AiEnums.Team.Team1, 5);
        var last = Marker(AiEnums.Team.Team2);
        director.RefreshTeamKeys();
        director.RefreshTeamPopulation(0f);
        Assert.Equal(AiEnums.Team.Team2, director.preferredTeam);

        EngineObject.DestroyImmediate(last.SceneObject);
        director.RefreshTeamPopulation(0.4f);
        Assert.Equal(AiEnums.Team.Team2, director.preferredTeam);
        director.RefreshTeamPopulation(0.5f);
        Assert.Equal(AiEnums.Team.Team1, director.preferredTeam);
    }

    /// <summary>
    /// At 20 s the penalty of 2 points still applies; at 36 s it has run out and the two scores are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData(20f, -2f)]
    [InlineData(36f, 0f)]
    public void ARecentlyFilmedSubjectScoresLessFor35Seconds(float filmedAgo, float difference)
    {
        var filmed = Unit(AiEnums.Team.Team1, Vector3.Zero, "Filmed");
        // The second unit has the same team, place and parts, so the difference between the scores
        // is the filming penalty alone.
        var fresh = Unit(AiEnums.Team.Team1, Vector3.Zero, "Fresh");
        // The entry sits in the middle of the memory with its time at the same index, so the
        // lookup has to search beyond the first slot.
        director.recentSubjectIds[3] = filmed.selfTarget!.InstanceId;
        director.recentSubjectTimes[3] = Time.UnscaledTime - filmedAgo;

        Assert.True(director.TryScoreCandidate(filmed.selfTarget, out var a));
        Assert.True(director.TryScoreCandidate(fresh.selfTarget, out var b));
        Assert.Equal(difference, a.score - b.score, 4);
        Assert.Same(filmed.selfTarget, a.subject);
    }

    /// <summary>
    /// At 7 m the sum is 4 + 1 + 1.5 = 6.5. At 27 m the spacing adds nothing and 4 + 1 = 5 is left;
    /// the distance costs the bonus but does not disqualify the opponent.
    /// </summary>
    [Theory]
    [InlineData(7f, 6.5f)]
    [InlineData(27f, 5f)]
    public void AnEngagedUnitScoresItsOpponentAndTheirSpacing(float spacing, float expected)
    {
        var shooter = Unit(AiEnums.Team.Team1, Vector3.Zero, "Shooter");
        var target = Unit(AiEnums.Team.Team2, new Vector3(spacing, 0f, 0f), "Target");
        shooter.hate = [AiEnums.Team.Team2];
        shooter.activeEnemy = target.selfTarget;

        Assert.True(director.TryScoreCandidate(shooter.selfTarget, out var candidate));
        // 4 for the opponent, 1 without a camera to be far from, up to 1.5 for a spacing near 7 m.
        Assert.Same(target.selfTarget, candidate.opponent);
        Assert.Equal(expected, candidate.score, 4);
        Assert.False(candidate.meleeImpact);
    }

    [Theory]
    [InlineData("no unit AI")]
    [InlineData("no health")]
    [InlineData("dead")]
    [InlineData("hidden")]
    public void UnitsThatCannotBeFilmedAreNotScored(string fault)
    {
        TargetPoint point;
        if (fault == "no unit AI")
        {
            point = Marker(AiEnums.Team.Team1);
        }
        else
        {
            var unit = fault == "no health"
                ? rig.Unit("Unit", AiEnums.Team.Team1, health: false, weapon: false, animator: false)
                : Unit(AiEnums.Team.Team1, Vector3.Zero);
            // The unit without health comes straight from the rig and has not been given its
            // target by the Unit helper. Setting it here leaves the missing health as the only
            // fault; for the other units it repeats the same value.
            unit.selfTarget!.target = unit.Transform;
            if (fault == "dead")
            {
                unit.health!.health = 0f;
            }
            if (fault == "hidden")
            {
                unit.SceneObject.SetActive(false);
            }
            point = unit.selfTarget;
        }

        Assert.False(director.TryScoreCandidate(point, out var candidate));
        // A refused unit leaves an empty candidate behind, with no subject and no score, rather
        // than a half-filled one.
        Assert.Null(candidate.subject);
        Assert.Equal(0f, candidate.score);
    }

    [Fact]
    public void TheKeptListReplacesOnlyWhatRanksBelowANewcomer()
    {
        // Six scores fill the list exactly. It keeps the order of arrival and is not sorted, so
        // the two lowest entries sit at indices 1 and 2, and the asserts can name slots directly.
        float[] scores = [5f, 3f, 3f, 8f, 9f, 7f];
        for (int i = 0; i < scores.Length; i++)
        {
            director.AddBestCandidate(new Candidate { subject = Marker(AiEnums.Team.Team1), score = scores[i] });
        }
        var kept = director.bestCandidates[1].subject;

        // A tie with the lowest entry is dropped; one above it takes the first of the two lowest.
        director.AddBestCandidate(new Candidate { subject = Marker(AiEnums.Team.Team1), score = 3f });
        Assert.Same(kept, director.bestCandidates[1].subject);
        var newcomer = Marker(AiEnums.Team.Team1);
        // 4 beats the lowest score of 3 and takes index 1. The other 3 at index 2 stays, and the
        // count stays at six.
        director.AddBestCandidate(new Candidate { subject = newcomer, score = 4f });
        Assert.Equal(6, director.bestCount);
        Assert.Same(newcomer, director.bestCandidates[1].subject);
        Assert.Equal(3f, director.bestCandidates[2].score);

        // The same subject again replaces its own entry, even with a lower score.
        var best = director.bestCandidates[4].subject;
        // A unit never holds two slots. Its newer score of 1 overwrites the 9 in place, because
        // the latest rating counts and not the best one.
        director.AddBestCandidate(new Candidate { subject = best, score = 1f });
        Assert.Equal(1f, director.bestCandidates[4].score);
        Assert.Equal(6, director.bestCount);
    }

    [Fact]
    public void AQueueKeepsOneEntryPerEncounterAndTakesNoNewcomerWhenFull()
    {
        // This flag changes the rules of AddBestCandidate: entries are matched by encounter
        // instead of by subject, the better score wins a match, and a full list no longer gives up
        // its lowest entry.
        director.discoveryQueueActive = true;
        var a = Marker(AiEnums.Team.Team1);
        var b = Marker(AiEnums.Team.Team2);
        director.AddBestCandidate(new Candidate { subject = a, opponent = b, score = 5f });

        // The same pair seen from the other side is the same encounter: kept only with a higher score.
        director.AddBestCandidate(new Candidate { subject = b, opponent = a, score = 4f });
        Assert.Same(a, director.bestCandidates[0].subject);
        director.AddBestCandidate(new Candidate { subject = b, opponent = a, score = 6f });
        Assert.Same(b, director.bestCandidates[0].subject);
        // The same subject with another opponent is another encounter.
        director.AddBestCandidate(new Candidate { subject = b, score = 1f });
        Assert.Equal(2, director.bestCount);

        // Two encounters are held already, so four more units bring the list to its six places.
        for (int i = 0; i < 4; i++)
        {
            director.AddBestCandidate(new Candidate { subject = Marker(AiEnums.Team.Team1), score = 1f });
        }
        // Outside a queue a score of 100 would push out one of the entries scored 1. Here it is
        // turned away, and the loop below looks through all six slots for it.
        director.AddBestCandidate(new Candidate { subject = Marker(AiEnums.Team.Team1), score = 100f });
        Assert.Equal(6, director.bestCount);
        for (int i = 0; i < 6; i++)
        {
            Assert.NotEqual(100f, director.bestCandidates[i].score);
        }
        // Two candidates without a subject are not the same encounter, so an empty entry never
        // matches another empty one.
        Assert.False(CinematicDirector.SameDiscoveryEncounter(default, default));
    }

    [Fact]
    public void RetentionScoresTheKeptListAgainAndDropsWhatNoLongerQualifies()
    {
        var living = Unit(AiEnums.Team.Team1, Vector3.Zero, "Living");
        var dying = Unit(AiEnums.Team.Team1, Vector3.Zero, "Dying");
        var failed = Unit(AiEnums.Team.Team1, Vector3.Zero, "Failed");
        // The order of adding fixes the indices the mask refers to: dying is 0, failed is 1 and
        // living is 2. The score of 50 is deliberately far from what scoring would give.
        director.AddBestCandidate(new Candidate { subject = dying.selfTarget, score = 50f });
        director.AddBestCandidate(new Candidate { subject = failed.selfTarget, score = 50f });
        director.AddBestCandidate(new Candidate { subject = living.selfTarget, score = 50f });
        // The unit dies after it was added, so the list holds an entry that has since stopped
        // qualifying.
        dying.health!.health = 0f;

        // Each bit of the mask stands for the list index of a candidate to drop; 1 << 1 marks
        // index 1, the unit named Failed, which is alive and would otherwise score.
        director.RetainDiscoveryCandidates(failedMask: 1 << 1);

        Assert.Equal(1, director.bestCount);
        // The survivor moves from index 2 to index 0, so the kept entries stay packed from the
        // start of the list.
        Assert.Same(living.selfTarget, director.bestCandidates[0].subject);
        // The 50 is gone: the score was worked out anew and not carried over.
        Assert.Equal(1.3f, director.bestCandidates[0].score, 4);
    }

    [Fact]
    public void ShowingTheFavouredTeamFor24SecondsMakesAnotherTeamsEncounterRankFirst()
    {
        var hero = Unit(AiEnums.Team.Team2, Vector3.Zero, "Hero");
        var other = Unit(AiEnums.Team.Team1, new Vector3(40f, 0f, 0f), "Other");
        var enemy = Unit(AiEnums.Team.Team2, new Vector3(47f, 0f, 0f), "Enemy");
        // This brings Team1 to two units. With Other alone it would be the smaller team and would
        // be favoured; with two against two, Team2 is expected to win the tie, its unit having
        // been created first.
        Unit(AiEnums.Team.Team1, new Vector3(60f, 0f, 0f), "Spare");
        director.RefreshTeamKeys();
        director.RefreshTeamPopulation(0f);
        Assert.Equal(AiEnums.Team.Team2, director.preferredTeam);
        // The shot is valid, paid and on the foreground hero, who belongs to the favoured team, so
        // the seconds passed below count as exposure of that team.
        director.shot = new Shot { valid = true, coveragePaid = true, subjectId = hero.selfTarget!.InstanceId };
        director.heroes = new HeroCast { active = true, foreground = hero.selfTarget };

        // The visit scores 1 against 20, so when it ranks first that cannot come from its score.
        var visit = new Candidate { subject = other.selfTarget, opponent = enemy.selfTarget, score = 1f };
        var favoured = new Candidate { subject = hero.selfTarget, opponent = enemy.selfTarget, score = 20f };
        // 12 + 11.5 = 23.5 s stays under the 24 s limit, and a negative comparison means the visit
        // still ranks below the favoured encounter.
        director.UpdateTeamExposure(12f);
        director.UpdateTeamExposure(11.5f);
        Assert.True(director.CompareDiscoveryCandidates(visit, favoured) < 0);

        // The last half second brings the total to exactly 24 s, which is enough to make the visit
        // due.
        director.UpdateTeamExposure(0.5f);
        Assert.True(director.otherTeamVisitDue);
        Assert.True(director.CompareDiscoveryCandidates(visit, favoured) > 0);
        // Without a usable opponent another team's unit is no visit.
        Assert.True(director.CompareDiscoveryCandidates(visit with { opponent = null }, favoured) < 0);

        // Filming the other team's hero pays the visit off.
        director.heroes.foreground = other.selfTarget;
        // Both the foreground hero and the shot's subject have to move to the other team's unit,
        // so that the shot on air is really the visit.
        director.shot.subjectId = other.selfTarget!.InstanceId;
        director.UpdateTeamExposure(0.5f);
        Assert.False(director.otherTeamVisitDue);
        // The exposure goes back to zero, so the favoured team gets a full 24 s before another
        // visit falls due.
        Assert.Equal(0f, director.preferredTeamExposure);
    }

    [Fact]
    public void OneRefreshInspectsAtMost48UnitsAndTheNextResumesWhereItStopped()
    {
        // Both teams end up with 60 units. The tie leaves the first team favoured, so its 8 places
        // a refresh never reach Late, which only the sweep can find.
        Markers(AiEnums.Team.Team1, 60);
        Markers(AiEnums.Team.Team2, 30);
        var late = Unit(AiEnums.Team.Team2, Vector3.Zero, "Late");
        Markers(AiEnums.Team.Team2, 29);

        // The favoured team (the first of two equal ones) takes 8 a refresh; the sweep walks on from 0 across both:
        // units 0-39 of the first team, then 40-59 and 0-19 of the second, then 20-59, where the live unit is.
        Assert.Equal(48, director.DiscoverCandidates(0f));
        // Each refresh spends 8 + 40 = 48 inspections. Late is number 90 of the 120 units,
        // counting from 0, so sweeps over 0-39 and 40-79 miss it and the third, over 80-119, finds
        // it.
        Assert.Equal(48, director.DiscoverCandidates(0.25f));
        Assert.Equal(0, director.bestCount);
        Assert.Equal(48, director.DiscoverCandidates(0.5f));
        Assert.Equal(1, director.bestCount);
        Assert.Same(late.selfTarget, director.bestCandidates[0].subject);
    }

    [Fact]
    public void ARefreshOfAnEngagedBattleAllocatesNothing()
    {
        // Forty pairs stand 8 m apart, each Team1 unit with a living enemy, so the measured
        // refresh also goes through the scoring of opponents.
        for (int i = 0; i < 40; i++)
        {
            var a = Unit(AiEnums.Team.Team1, new Vector3(i * 2f, 0f, 0f));
            var b = Unit(AiEnums.Team.Team2, new Vector3(i * 2f, 0f, 8f));
            a.hate = [AiEnums.Team.Team2];
            a.activeEnemy = b.selfTarget;
        }
        float now = 0f;
        // Four refreshes come first, so that first-use work and the filling of the list are over
        // before anything is measured. At 40 swept units each they pass over all 80 units twice.
        for (int i = 0; i < 4; i++)
        {
            director.DiscoverCandidates(now += 0.25f);
        }

        // The lambda's delegate and the captured time are created before During is entered, so
        // they are not part of the refresh itself.
        long bytes = AllocationCount.During(() => director.DiscoverCandidates(now += 0.25f));

        Assert.Equal(0L, bytes);
        // A full list shows that the refresh without allocations had real candidates to handle and
        // was not an empty scan.
        Assert.Equal(CinematicDirector.BestCandidates, director.bestCount);
    }

    [Fact]
    public void RecentCombatBringsInItsUnitsAndOldCombatDoesNot()
    {
        // Units of no team are in no registry list: only the combat memory can bring them in.
        var hit = Unit(AiEnums.Team.None, Vector3.Zero, "Hit");
        var forgotten = Unit(AiEnums.Team.None, Vector3.Zero, "Forgotten");
        var killed = Unit(AiEnums.Team.None, Vector3.Zero, "Killed");
        var killer = Unit(AiEnums.Team.None, Vector3.Zero, "Killer");
        // The victim of the lethal hit is dead and cannot be a subject, but its entry still brings
        // in the killer.
        killed.health!.health = 0f;
        float now = Time.UnscaledTime;
        director.combatInterests[0] = new CombatInterest { victim = hit.selfTarget, at = now - 1f };
        director.combatInterests[1] = new CombatInterest { victim = forgotten.selfTarget, at = now - 3.5f };
        director.combatInterests[2] = new CombatInterest { victim = killed.selfTarget, attacker = killer.selfTarget, at = now - 0.5f, lethal = true };
        // The cursor stands just behind the last entry written, as it would after three recorded
        // hits, so index 2 is the newest.
        director.combatInterestCursor = 3;

        int inspected = 0;
        director.CollectRecentAndSweepCandidates(ref inspected);

        Assert.Equal(2, director.bestCount);
        // The killer comes from the hit 0.5 s ago and Hit from the one 1 s ago, so the memory is
        // read from the newest entry back. Forgotten, at 3.5 s, is past the limit and is left out.
        Assert.Same(killer.selfTarget, director.bestCandidates[0].subject);
        Assert.Same(hit.selfTarget, director.bestCandidates[1].subject);
    }

    /// <summary>
    /// With no unit registered the refresh still has to run through: it reports no inspections,
    /// favours Team.None and keeps nothing.
    /// </summary>
    [Fact]
    public void AScanWithoutUnitsInspectsNothing()
    {
        Assert.Equal(0, director.DiscoverCandidates(0f));
        Assert.Equal(AiEnums.Team.None, director.preferredTeam);
        Assert.Equal(0, director.bestCount);
    }
}
