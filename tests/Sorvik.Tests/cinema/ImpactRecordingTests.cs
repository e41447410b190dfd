/*
 * Follows a reported hit into the director's records: the story impact, the narrative's counters,
 * the ring of recent combat interests and, for a mounted camera, the list of its wearer's kills.
 * Most tests make units with ImpactDirectorRig, choose the story subject, report hits and move
 * time with Advance. Hit notifies the director directly and takes no health away, so a lethal hit
 * here is one that is reported as lethal. Where the path from a real health matters, take_damage
 * or the combat hook is used instead. The subject or shot must be set before the hit, which is
 * judged against it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Xunit;

namespace Sorvik.Tests.Cinema;

public sealed class ImpactRecordingTests
{
    /// <summary>
    /// A new rig for each test case resets the engine, so the unscaled clock starts at 0 and impact
    /// sequences count from 1.
    /// </summary>
    private readonly ImpactDirectorRig rig = new();
    private CinematicDirector Director => rig.Director;

    /// <summary>
    /// Hits at 0, 0.2 and 0.4 s add up to 15 damage in one burst, and each takes a sequence number.
    /// The narrative counts the burst as one contact and one revision, not three.
    /// </summary>
    [Fact]
    public void Hits_of_one_attacker_within_0_45_s_are_one_burst_and_a_later_hit_starts_another()
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim");
        var (attacker, _) = ImpactDirectorRig.Unit("Attacker");
        Director.storySubject = victim;

        rig.Hit(victimHealth, attacker, 5f);
        rig.Advance(0.2f);
        rig.Hit(victimHealth, attacker, 5f);
        rig.Advance(0.2f);
        rig.Hit(victimHealth, attacker, 5f);

        var burst = Director.storyImpact;
        Assert.Same(victim, burst.victim);
        Assert.Same(attacker, burst.attacker);
        Assert.Equal(attacker.InstanceId, burst.attackerId);
        Assert.Equal(15f, burst.damage, 4);
        Assert.Equal(0f, burst.clusterStartedAt);
        Assert.Equal(3, burst.sequence);
        Assert.Equal(1, Director.narrative.materialRevision);
        Assert.Equal("confirmed-contact", Director.narrative.materialReason);
        Assert.Equal(1, Director.narrative.confirmedContacts);
        Assert.Equal(attacker.InstanceId, Director.narrative.initiativeId);

        // Now at 0.5 s, just 0.1 s after the last hit but 0.5 s after the first. The window is
        // measured from the start of the burst, so a steady stream of hits cannot extend it for
        // ever.
        rig.Advance(0.1f);
        rig.Hit(victimHealth, attacker, 5f);

        Assert.Equal(5f, Director.storyImpact.damage);
        Assert.Equal(Time.UnscaledTime, Director.storyImpact.clusterStartedAt);
        Assert.Equal(2, Director.narrative.materialRevision);
        Assert.Equal(2, Director.narrative.confirmedContacts);
    }

    /// <summary>
    /// Two filters keep a hit out of the story, too short a gap since the last story impact and no
    /// part in the story, and neither may keep it out of the ring.
    /// </summary>
    [Theory]
    [InlineData("0.05 s after a story impact")]
    [InlineData("a bystander hit by a bystander")]
    public void A_hit_that_is_no_story_impact_still_enters_the_ring(string situation)
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim");
        var (attacker, _) = ImpactDirectorRig.Unit("Attacker");
        // In the other case no story subject is set, so both units stay bystanders.
        if (situation == "0.05 s after a story impact")
        {
            Director.storySubject = victim;
            rig.Hit(victimHealth, attacker, 5f);
        }
        var before = Director.storyImpact;
        rig.Advance(0.05f);

        rig.Hit(victimHealth, attacker, 7f);

        // The 7 damage is neither added to the earlier impact nor given a sequence number.
        Assert.Equal(before.sequence, Director.storyImpact.sequence);
        Assert.Equal(before.damage, Director.storyImpact.damage);
        var interest = rig.InterestOf(victim);
        Assert.NotNull(interest);
        Assert.Same(attacker, interest!.Value.attacker);
        // The time proves that the ring took this hit; in the first case the victim already had a
        // record from 0.05 s earlier.
        Assert.Equal(Time.UnscaledTime, interest.Value.at);
    }

    /// <summary>
    /// The ring holds sixteen victims. Victims 0 to 15 fill it and the cursor wraps to 0, so number
    /// 16 replaces victim 0. Victim 5 is found in its slot and updated there, which is why the
    /// cursor ends at 1 and not 2.
    /// </summary>
    [Fact]
    public void A_seventeenth_victim_takes_the_oldest_slot_and_a_victim_hit_again_keeps_its_own()
    {
        var victims = new (TargetPoint Target, Health Health)[17];
        for (int i = 0; i < victims.Length; i++)
        {
            victims[i] = ImpactDirectorRig.Unit("Victim " + i);
        }
        for (int i = 0; i < 16; i++)
        {
            rig.Hit(victims[i].Health, null);
        }
        // Time moves on so that a refreshed record can be told from one written in the first
        // round.
        rig.Advance(0.5f);

        rig.Hit(victims[16].Health, null);
        rig.Hit(victims[5].Health, null, lethal: true);

        Assert.Same(victims[16].Target, Director.combatInterests[0].victim);
        Assert.Null(rig.InterestOf(victims[0].Target));
        Assert.Same(victims[5].Target, Director.combatInterests[5].victim);
        Assert.True(Director.combatInterests[5].lethal);
        Assert.Equal(Time.UnscaledTime, Director.combatInterests[5].at);
        Assert.Equal(1, Director.combatInterestCursor);
    }

    /// <summary>
    /// A death is featured when the shot shows the victim, as its subject or as the opponent in a
    /// shot that needs both. A shot already given to a death, an aftermath or a body keeps its
    /// purpose.
    /// </summary>
    [Theory]
    [InlineData("ordinary shot of the victim", true)]
    [InlineData("pair shot of its opponent", true)]
    [InlineData("single shot of its opponent", false)]
    [InlineData("shot that already features a death", false)]
    [InlineData("aftermath shot", false)]
    [InlineData("shot of a body", false)]
    public void Killing_the_shots_subject_makes_it_the_shots_featured_death(string shot, bool featured)
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim", new Vector3(3f, 0f, 4f));
        var (attacker, _) = ImpactDirectorRig.Unit("Attacker");
        Director.storySubject = victim;
        Director.shot = new Shot { valid = true, subject = victim, opponent = attacker };
        switch (shot)
        {
            case "pair shot of its opponent":
            case "single shot of its opponent":
                Director.shot.subject = attacker;
                Director.shot.opponent = victim;
                // Sets the one difference between these two cases: the victim is the shot's
                // opponent in both, but the single shot does not depend on it.
                Director.shot.requiresPair = shot.StartsWith("pair");
                break;
            case "shot that already features a death":
                Director.shot.hasFeaturedDeath = true;
                break;
            case "aftermath shot":
                Director.shot.aftermath = true;
                break;
            case "shot of a body":
                Director.shot.secondaryBody = true;
                break;
        }

        rig.Hit(victimHealth, attacker, 100f, lethal: true);

        var kill = Director.storyImpact;
        Assert.True(kill.lethal);
        Assert.Equal(1, kill.sequence);
        // The hit was reported with a zero point, and the victim's own position, (3, 0, 4), stands
        // in for it.
        Assert.Equal(victimHealth.Transform.Position, kill.point);
        Assert.Same(victim.Transform, kill.bodyAnchor);
        Assert.Equal("confirmed-outcome", Director.narrative.materialReason);
        // No one knows the victim yet: its death needs no coverage and counts as handled.
        Assert.False(kill.outcomeRequired);
        Assert.True(Director.narrative.outcomeResolved);
        Assert.Equal(kill.sequence, Director.lastDirectedImpactSequence);
        Assert.Equal(featured || shot == "shot that already features a death", Director.shot.hasFeaturedDeath);
        // Sequence 0 means that no death was written by this hit; a shot that already had one
        // keeps its old record.
        Assert.Equal(featured ? kill.sequence : 0, Director.shot.featuredDeath.sequence);
    }

    /// <summary>
    /// Counterpart to the unknown victim above. The foreground hero's death requires coverage, so
    /// it is not marked as directed and the narrative waits for it.
    /// </summary>
    [Fact]
    public void The_death_of_the_hero_in_front_must_be_shown_so_its_outcome_stays_open()
    {
        var (hero, heroHealth) = ImpactDirectorRig.Unit("Hero");
        var (rival, _) = ImpactDirectorRig.Unit("Rival");
        Director.storySubject = hero;
        Director.heroes = new HeroCast { active = true, primary = hero, foreground = hero };

        rig.Hit(heroHealth, rival, 100f, lethal: true);

        var kill = Director.storyImpact;
        Assert.True(kill.heroVictim);
        Assert.True(kill.outcomeRequired);
        Assert.False(Director.narrative.outcomeResolved);
        Assert.Equal(0, Director.lastDirectedImpactSequence);
    }

    /// <summary>
    /// The first point is 0.05 above the head and clearly nearest to it. The second, (0.1, 1.5, 0),
    /// is equally far from hips at 1 and head at 2; the hips win because an anchor gives way to a
    /// strictly nearer bone alone.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "head")]
    [InlineData(-0.5f, "hips")]
    public void A_hit_is_anchored_on_the_victims_bone_nearest_to_it(float aboveHead, string bone)
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim");
        var hips = new SceneObject("Hips").Transform;
        hips.Position = new Vector3(0f, 1f, 0f);
        var head = new SceneObject("Head").Transform;
        head.Position = new Vector3(0f, 2f, 0f);
        Director.storySubject = victim;
        // The bones are looked up through the narrative's anatomy, whose target has to be the
        // victim for them to be used.
        Director.narrative.a.anatomy = new ActorAnatomy { target = victim, hips = hips, head = head };
        var point = new Vector3(0.1f, 2f + aboveHead, 0f);

        rig.Hit(victimHealth, null, 5f, point: point);

        var anchor = bone == "head" ? head : hips;
        Assert.Same(anchor, Director.storyImpact.pointAnchor);
        // The local point can be compared with a plain difference because the bones are neither
        // rotated nor scaled.
        Assert.Equal(point - anchor.Position, Director.storyImpact.pointLocal);
    }

    /// <summary>
    /// Holds for a plain hit and for a second kill alike: the waiting kill keeps its place in the
    /// story, and the later victim is still noted in the ring.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_a_kill_waits_for_its_outcome_no_further_hit_replaces_it(bool lethal)
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim");
        var (opponent, opponentHealth) = ImpactDirectorRig.Unit("Opponent");
        Director.storySubject = victim;
        Director.storyOpponent = opponent;
        rig.Hit(victimHealth, opponent, 100f, lethal: true);
        // The victim is unknown, so its death was counted as handled at once; the outcome is
        // reopened here to create the waiting state.
        Director.narrative.outcomeResolved = false;
        var kill = Director.storyImpact;
        // One second is well past both the minimum gap and the 0.45 s burst window, so neither can
        // be what holds the second hit back.
        rig.Advance(1f);

        rig.Hit(opponentHealth, null, 100f, lethal);

        Assert.Equal(kill.sequence, Director.storyImpact.sequence);
        Assert.Same(victim, Director.storyImpact.victim);
        Assert.Equal(1, Director.impactSequence);
        Assert.NotNull(rig.InterestOf(opponent));
    }

    /// <summary>
    /// The victim is the story subject, so without the fault the hit would be recorded. Nothing may
    /// be left behind: no sequence number is used up and every ring slot stays empty.
    /// </summary>
    [Theory]
    [InlineData("director off", 5f)]
    [InlineData("zero damage", 0f)]
    [InlineData("negative damage", -3f)]
    [InlineData("damage not a number", float.NaN)]
    [InlineData("infinite damage", float.PositiveInfinity)]
    [InlineData("no victim unit", 5f)]
    public void Hits_the_director_cannot_use_are_dropped_without_trace(string fault, float damage)
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim");
        Director.storySubject = victim;
        Director.active = fault != "director off";
        Health hit = victimHealth;
        if (fault == "no victim unit")
        {
            // A health on an object without a target point gives the director no unit to record.
            hit = new SceneObject("Crate").AddComponent<Health>();
        }

        rig.Hit(hit, null, damage);

        Assert.Equal(0, Director.impactSequence);
        Assert.All(Director.combatInterests, interest => Assert.Null(interest.victim));
    }

    /// <summary>
    /// With 30 health left, a blow of 50 is reported as 30, since no more could be lost. The short
    /// call names neither attacker nor point, so the hit lies where the unit stands, the attacker's
    /// point falls back to the same place and the attribution stays unknown.
    /// </summary>
    [Fact]
    public void A_health_reports_the_health_it_actually_lost_and_where_the_unit_stood()
    {
        var (victim, victimHealth) = ImpactDirectorRig.Unit("Victim", new Vector3(2f, 0f, -1f));
        Director.storySubject = victim;
        victimHealth.health = 30f;

        victimHealth.take_damage(50f);

        var kill = Director.storyImpact;
        Assert.Same(victim, kill.victim);
        Assert.True(kill.lethal);
        Assert.Equal(30f, kill.damage);
        Assert.Equal(new Vector3(2f, 0f, -1f), kill.point);
        Assert.Null(kill.attacker);
        Assert.False(kill.attributionKnown);
        Assert.Equal(kill.point, kill.attackerPoint);
    }

    [Fact]
    public void A_health_that_goes_away_is_forgotten_by_the_director()
    {
        var recorder = new ForgetRecorder();
        // The hook is shared by the whole process, so the connected source is kept and put back in
        // the finally block; otherwise later tests would report to this recorder.
        var connected = CinematicCombatHooks.Source;
        CinematicCombatHooks.Source = recorder;
        try
        {
            var (_, disabled) = ImpactDirectorRig.Unit("Disabled");
            var (_, destroyed) = ImpactDirectorRig.Unit("Destroyed");

            // Two ways for a health to go away: switched off while its unit lives on, and
            // destroyed along with its object.
            disabled.Enabled = false;
            EngineObject.DestroyImmediate(destroyed.SceneObject);

            Assert.Contains(recorder.Forgotten, h => ReferenceEquals(h, disabled));
            Assert.Contains(recorder.Forgotten, h => ReferenceEquals(h, destroyed));
        }
        finally
        {
            CinematicCombatHooks.Source = connected;
        }
    }

    /// <summary>
    /// Kills fall at 0, 0.5, 1 and 2.5 s. The one at 1 s holds the camera until 3 s; the one at 2.5
    /// s would reach 4.5 s, but the limit of 4 s after the first kill cuts it to 4.
    /// </summary>
    [Fact]
    public void A_mounted_camera_holds_on_its_wearers_kills_at_most_4_s_after_the_first_and_counts_none_after_its_death()
    {
        var (wearer, wearerHealth) = ImpactDirectorRig.Unit("Wearer");
        var family = new FamilyRig { mounted = true };
        Director.shot = new Shot { valid = true, subject = wearer, family = ShotFamily.HeadAim, familyRig = family };
        var victims = new (TargetPoint Target, Health Health)[5];
        for (int i = 0; i < victims.Length; i++)
        {
            victims[i] = ImpactDirectorRig.Unit("Victim " + i);
        }

        rig.Hit(victims[0].Health, wearer, 100f, lethal: true);
        rig.Advance(0.5f);
        rig.Hit(victims[1].Health, wearer, 100f, lethal: true);
        // The same victim is reported twice on purpose; kills are counted by victim, so the total
        // after three victims is 3 and not 4.
        rig.Hit(victims[1].Health, wearer, 100f, lethal: true);
        rig.Advance(0.5f);
        rig.Hit(victims[2].Health, wearer, 100f, lethal: true);

        Assert.Equal(3, family.killVictimCount);
        Assert.Equal(0f, family.firstKillAt);
        Assert.Equal(3f, family.killHoldUntil, 4);

        rig.Advance(1.5f);
        rig.Hit(victims[3].Health, wearer, 100f, lethal: true);
        Assert.Equal(4f, family.killHoldUntil, 4);

        // The order matters: the wearer's death is reported first, so the kill that follows at the
        // same moment must be ignored.
        rig.Hit(wearerHealth, victims[4].Target, 100f, lethal: true);
        rig.Hit(victims[4].Health, wearer, 100f, lethal: true);

        Assert.True(family.wearerDeath);
        Assert.Equal(Time.UnscaledTime, family.wearerDeathAt);
        Assert.Equal(4, family.killVictimCount);
        Assert.DoesNotContain(victims[4].Target.InstanceId, family.killVictimIds);
    }

    /// <summary>
    /// Stands in for the connected combat source: damage passes through unchanged and impacts are
    /// ignored, so the list of forgotten healths is the one thing it records.
    /// </summary>
    private sealed class ForgetRecorder : ICinematicCombatSource
    {
        public readonly List<Component> Forgotten = new();

        public float ApplyDamage(Component health, Transform? damageSource, float damage) => damage;

        public void NotifyCombatImpact(Component health, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage)
        {
        }

        public void Forget(Component health) => Forgotten.Add(health);
    }
}
