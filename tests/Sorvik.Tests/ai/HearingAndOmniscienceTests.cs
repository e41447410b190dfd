/*
 * Covers two ways a unit learns of enemies without seeing them: attack sounds registered in
 * SpatialGrid, and the omniscience setting. The sound tests create the grid, register sounds with
 * an owner whose team matters, and ask FindStableNearSound which position the unit attends to;
 * waiting between sounds gives them different ages. The omniscience tests change the setting, let
 * a frame pass before reading a changed value again, and check what a unit still knows once that
 * source is gone, how teams are sampled, and how a look turns towards a merely reported enemy.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class HearingAndOmniscienceTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A bare TargetPoint with a team is enough to own a sound; no full unit is needed.
    /// </summary>
    private static TargetPoint Owner(Vector3 at, Team team = Team.Ally)
    {
        var o = new SceneObject("Shooter");
        o.Transform.Position = at;
        var tp = o.AddComponent<TargetPoint>();
        tp.team = team;
        return tp;
    }

    private AI Listener(AiEnums.AttackBehaviour ab = AiEnums.AttackBehaviour.Aggresive)
    {
        var ai = rig.Unit("Listener", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        ai.ab = ab;
        // Training 0.5 and no variance make the focus hold time exact, which the hold test
        // computes as 1 s.
        ai.aiTrainingLevel = 0.5f;
        ai.aiBehaviorVariance = 0f;
        return ai;
    }

    [Fact]
    public void OfTwoSoundsAtEqualDistanceTheStrongerWins()
    {
        DecisionRig.Grid();
        var ai = Listener();
        var weak = new Vector3(10f, 0f, 0f);
        var strong = new Vector3(-10f, 0f, 0f);
        // Both sounds are 10 m from the listener at the origin and fall in the same frame, so
        // distance and age are equal and only strength, 100 against 300, differs.
        SpatialGrid.AttackSound(weak, 100f, Owner(weak));
        SpatialGrid.AttackSound(strong, 300f, Owner(strong));
        Assert.Equal(strong, ai.FindStableNearSound(false));
    }

    [Theory]
    [InlineData(900f, true)]
    [InlineData(1100f, false)]
    public void AHalfSecondNewerSoundWinsUnlessItIsAThousandSquaredMetresFarther(float extraSquared, bool newerWins)
    {
        DecisionRig.Grid();
        var ai = Listener();
        var older = new Vector3(0f, 0f, 1f);
        // The older sound lies at a squared distance of 1, so the newer one is farther by exactly
        // extraSquared: about 30.0 m away for 900 and 33.2 m for 1100, on either side of the limit
        // of 1000.
        var newer = new Vector3(MathF.Sqrt(1f + extraSquared), 0f, 0f);
        SpatialGrid.AttackSound(older, 100f, Owner(older));
        // The unit is not asked before this wait, because a first answer would become a held focus
        // and hide the comparison.
        rig.Wait(0.5f);
        SpatialGrid.AttackSound(newer, 100f, Owner(newer));
        Assert.Equal(newerWins ? newer : older, ai.FindStableNearSound(false));
    }

    [Fact]
    public void AHeldFocusStaysForItsWholeHoldTimeThenMovesOn()
    {
        DecisionRig.Grid();
        var ai = Listener();
        var first = new Vector3(20f, 0f, 0f);
        SpatialGrid.AttackSound(first, 100f, Owner(first));
        Assert.Equal(first, ai.FindStableNearSound(false));
        float hold = ai.auditoryFocusUntil - Time.TimeSinceLevelLoad;
        Assert.Equal(1f, hold, 3); // 1.15 - 0.3 × 0.5

        // Nearer (5 m against 20 m) and three times as strong, so it would win if the first focus
        // were not held.
        var louder = new Vector3(-5f, 0f, 0f);
        var owner = Owner(louder);
        // With a hold of 1 s the loop runs four times, checking at 0, 0.25, 0.5 and 0.75 s. Both
        // sounds are repeated on each pass so that neither loses by growing old.
        for (float t = 0f; t < hold - 0.1f; t += 0.25f)
        {
            SpatialGrid.AttackSound(louder, 300f, owner);
            SpatialGrid.AttackSound(first, 100f, Owner(first));
            Assert.Equal(first, ai.FindStableNearSound(false));
            rig.Wait(0.25f);
        }
        // Brings the time since the first choice to about 1.2 s, past the hold, so the louder
        // sound may now take over.
        rig.Wait(0.2f);
        SpatialGrid.AttackSound(louder, 300f, owner);
        Assert.Equal(louder, ai.FindStableNearSound(false));
    }

    [Fact]
    public void APassiveUnitHearsAlliesAndHoldsAtLeastOnePointSixSeconds()
    {
        DecisionRig.Grid();
        var ai = Listener(AiEnums.AttackBehaviour.Passive);
        var at = new Vector3(8f, 0f, 0f);
        SpatialGrid.AttackSound(at, 100f, Owner(at, Team.Axis));
        // The sound comes from the listener's own team: it is ignored with false and accepted with
        // true.
        Assert.Null(ai.FindStableNearSound(false));
        Assert.Equal(at, ai.FindStableNearSound(true));
        // Training alone would give 1 s, as in the hold test; a passive unit is raised to at least
        // 1.6 s. The small margin absorbs float rounding.
        Assert.True(ai.auditoryFocusUntil - Time.TimeSinceLevelLoad >= 1.6f - 0.0001f);
        // The unit keeps the registered sound object itself, the only one in this test and so at
        // index 0.
        Assert.Same(SpatialGrid.GetRegisteredAttackSound(0), ai.investigatedSoundProbeStimulus);
    }

    private static void Omniscience(float value) => GameSettings.SetValue("ai_omniscience", value);

    [Fact]
    public void SwitchingOmniscienceOffFallsBackToWhatWasSeenOrDropsTheEnemy()
    {
        var seer = rig.Unit("Seer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var blind = rig.Unit("Blind", new Vector3(5f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Ally, new[] { Team.Axis }, 180f).selfTarget!;
        Omniscience(1f);
        Assert.True(seer.UpdateOmniscienceSetting());
        Assert.True(blind.UpdateOmniscienceSetting());
        seer.SetActiveEnemy(enemy, AI.EnemyKnowledgeSource.Visual);
        float seenAt = Time.TimeSinceLevelLoad;
        var seenWhere = seer.legitimateEnemyLastKnownPosition;
        // This unit knows the enemy through omniscience alone and has no sighting to fall back on.
        blind.SetActiveEnemy(enemy, AI.EnemyKnowledgeSource.Omniscience);
        rig.Wait(0.5f);
        // Moved after the sighting, so the remembered place and the true place differ and the
        // fallback can be told from live tracking.
        enemy.Transform.Position = new Vector3(10f, 0f, 40f);
        // Overwrites the current knowledge source but must leave the remembered sighting intact,
        // since the fallback below restores it.
        seer.MarkActiveEnemyTrackedByOmniscience();
        Assert.Equal(AI.EnemyKnowledgeSource.Omniscience, seer.activeEnemyKnowledgeSource);

        Omniscience(0f);
        rig.Frame();
        Assert.False(seer.UpdateOmniscienceSetting());
        Assert.False(blind.UpdateOmniscienceSetting());

        Assert.Same(enemy, seer.activeEnemy);
        Assert.Equal(AI.EnemyKnowledgeSource.Visual, seer.activeEnemyKnowledgeSource);
        // Position and time both return to the moment of sighting, not to the enemy's present
        // place, and the visual target becomes a location instead of the enemy itself.
        Assert.Equal(seenWhere, seer.positionEnemyLastSeen);
        Assert.Equal(seenAt, seer.timeEnemyLastSeen);
        Assert.Equal(AiEnums.CurrentTargetType.Location, seer.visualTargetType);
        Assert.Null(blind.activeEnemy);
        Assert.Equal(AiEnums.CurrentTargetType.None, blind.walkTargetType);
    }

    [Fact]
    public void ASettingThatIsNotANumberReadsAsTheDefault()
    {
        // NaN falls back to the default, which is on; the 0 afterwards shows that a valid value
        // still switches it off.
        Omniscience(float.NaN);
        rig.Frame();
        Assert.True(AI.OmniscienceEnabled);
        Omniscience(0f);
        rig.Frame();
        Assert.False(AI.OmniscienceEnabled);
    }

    [Fact]
    public void FiveHatedTeamsAreSampledThreeThreeThreeThreeAndFour()
    {
        var teams = new[] { Team.Team1, Team.Team2, Team.Team3, Team.Team4, Team.Team5 };
        var picker = rig.Unit("Picker", Vector3.Zero, Team.Axis, teams);
        TargetPoint? nearest = null;
        foreach (var team in teams)
        {
            for (int i = 0; i < 100; i++)
            {
                // Each team forms its own row along x, 3 m between units, with the rows 40 m apart
                // along z.
                var tp = rig.Unit(team + " " + i, new Vector3(i * 3f + 5f, 0f, (int)team * 40f), team, new[] { Team.Axis }).selfTarget!;
                nearest ??= tp;
            }
        }

        Assert.True(picker.TryGetOmniscientEnemy(out var found));
        // The 16 samples do not divide evenly among five teams: each gets 3 and the last also
        // takes the one left over.
        Assert.Equal(new[] { 3, 3, 3, 3, 4 }, AI.LastOmniscientSample);
        Assert.NotNull(found);
        Assert.Contains(found!.team, teams);
        Assert.Equal(1, picker.strategicRegistryCursor);
    }

    [Fact]
    public void AStandingRangedUnitKnownOnlyByIntelTurnsItsLookAfterSixTenths()
    {
        var ai = rig.Unit("Rifleman", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(40f, 0f, 0f), Team.Ally, new[] { Team.Axis }, 270f).selfTarget!;
        ai.SetActiveEnemy(enemy, AI.EnemyKnowledgeSource.Omniscience);
        Assert.True(ai.IsEnemyKnownByIntelOnly());
        var ahead = ai.aimer!.DefaultLocation;

        Assert.Equal(ahead, ai.GetIntelLookPoint(Time.TimeSinceLevelLoad));
        // At 0.55 s the look must still point ahead; the further 0.1 s brings it to 0.65 s, just
        // past the 0.6 s delay.
        rig.Wait(0.55f);
        Assert.Equal(ahead, ai.GetIntelLookPoint(Time.TimeSinceLevelLoad));
        rig.Wait(0.1f);
        var turned = ai.GetIntelLookPoint(Time.TimeSinceLevelLoad);
        // The look point lies 5 m from the origin in the enemy's direction, not at the enemy 40 m
        // away, and keeps the height of the default aim.
        Assert.Equal(5f, turned.X, 3);
        Assert.Equal(0f, turned.Z, 3);
        Assert.Equal(ahead.Y, turned.Y, 4);

        // Seen first-hand in the last four seconds: no longer intel only.
        ai.MarkActiveEnemyVisible();
        // Sets the source back to omniscience, so only the fresh sighting can explain the false
        // below.
        ai.MarkActiveEnemyTrackedByOmniscience();
        Assert.False(ai.IsEnemyKnownByIntelOnly());
    }
}
