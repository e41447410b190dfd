/*
 * Checks the static team rules, the switches that store their state in GameSettings, and the unit
 * registry, using real scene components instead of fakes. Each test gets a new class instance, so
 * the temp folder and the settings are set up again before it runs. Settings, team tables, layer
 * collisions and the registry's instance are static, which is why a test writes the setting it
 * needs before adding the component that reads it. The registry tests follow a target from
 * registration through frames to destruction and look at the static tables after each step.
 */
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

/// <summary>Team helpers, the friendly-fire rule and settings switches, team masks and the unit registry.</summary>
public sealed class TeamsAndRegistryTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this folder object exists by the time
    /// the settings are initialized.
    /// </summary>
    private readonly TempDataFolder data = new("sorvik-teams-");

    public TeamsAndRegistryTests()
    {
        GameSettings.Initialize(false);
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Team2 is not in the friend set and takes damage in every row. For Team1, mode 0 lets melee
    /// and bullets through, mode 1 stops melee but not bullets, and mode 2 stops both. The value 5
    /// behaves like 2.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true, true)]
    [InlineData(1f, false, true, true)]
    [InlineData(2f, false, false, true)]
    [InlineData(5f, false, false, true)]
    public void FriendlyFireFollowsTheSetting(float mode, bool friendlyMelee, bool friendlyBullet, bool enemyMelee)
    {
        GameSettings.SetValue("friendly_fire", mode);
        var friends = new HashSet<AiEnums.Team> { AiEnums.Team.Team1 };
        Assert.Equal(friendlyMelee, AiEnums.willTakeDamage(AiEnums.Team.Team1, friends, isMelee: true));
        Assert.Equal(friendlyBullet, AiEnums.willTakeDamage(AiEnums.Team.Team1, friends, isMelee: false));
        Assert.Equal(enemyMelee, AiEnums.willTakeDamage(AiEnums.Team.Team2, friends, isMelee: true));
    }

    [Fact]
    public void SetTestsAreFalseForAbsentOrEmptySets()
    {
        Assert.False(AiEnums.isFriendly(AiEnums.Team.Police, (IEnumerable<AiEnums.Team>?)null));
        Assert.False(AiEnums.isEnemy(AiEnums.Team.Police, new HashSet<AiEnums.Team>()));
        // The set passed in lists the enemies, and the unit's own team is not compared with it, so
        // Police counts as an enemy when the set holds Police.
        Assert.True(AiEnums.isEnemy(AiEnums.Team.Police, new HashSet<AiEnums.Team> { AiEnums.Team.Police }));
        // The Where call turns the array into a lazy sequence, so the lookup has to work on a
        // plain enumerable too.
        Assert.True(AiEnums.isFriendly(AiEnums.Team.Axis, new[] { AiEnums.Team.Ally, AiEnums.Team.Axis }.Where(_ => true)));
    }

    [Fact]
    public void TeamMasksDropValuesWithoutABit()
    {
        Assert.Equal((1UL << 43) - 1, AiEnums.ToTeamMask(AiEnums.AllTeams()));
        Assert.Equal(AiEnums.ValidTeamMask, AiEnums.ToTeamMask(AiEnums.AllTeams()));
        // Team1 is bit 16. C# takes a 64-bit shift count modulo 64, so without a range check 64
        // would set bit 0, 70 bit 6 and -1 bit 63.
        Assert.Equal(1UL << 16, AiEnums.ToTeamMask([AiEnums.Team.Team1, (AiEnums.Team)64, (AiEnums.Team)70, (AiEnums.Team)(-1)]));
        var back = new List<AiEnums.Team>();
        // Bit 42 is the highest valid one, and the list must come back in ascending bit order.
        AiEnums.FromTeamMask((1UL << 2) | (1UL << 42), back);
        Assert.Equal([AiEnums.Team.Police, AiEnums.Team.NorthVietnam], back);
    }

    [Fact]
    public void SettingsSwitchesCycleAndStore()
    {
        // A stored 7 is no known mode, and the first Cycle must bring it to 0. Three further calls
        // end on 0 again, which fits a round of three modes.
        GameSettings.SetValue("friendly_fire", 7f);
        var ff = new SceneObject("FF").AddComponent<AiFFToggle>();
        ff.Cycle();
        Assert.Equal((0, 0f), (ff.aiFF, GameSettings.GetValue("friendly_fire")));
        ff.Cycle();
        ff.Cycle();
        ff.Cycle();
        Assert.Equal(0, ff.aiFF);

        GameSettings.SetValue("ai_omniscience", 1f);
        var om = new SceneObject("OM").AddComponent<AiKnowledgeToggle>();
        om.Cycle();
        Assert.Equal(0f, GameSettings.GetValue("ai_omniscience"));
        om.Cycle();
        Assert.Equal(1f, GameSettings.GetValue("ai_omniscience"));

        GameSettings.SetValue("aiAvoidance", 1f);
        var avoidance = new SceneObject("Avoid").AddComponent<AiAvoidanceToggle>();
        avoidance.Toggle();
        Assert.False(avoidance.aiAvoidanceOn);
        Assert.Equal(0f, GameSettings.GetValue("aiAvoidance"));
        // With avoidance off, the player and AI layers ignore each other's collisions. Switching
        // it back on must restore them.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer));
        avoidance.Toggle();
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer));
    }

    [Fact]
    public void TheRegistryFilesEachTargetOnceUnderARealTeam()
    {
        var tp = new SceneObject("Unit").AddComponent<TargetPoint>();
        // The target still has its default team here, and registering it must not create an entry.
        AiRegister.RegisterAi(tp);
        Assert.Empty(AiRegister.team_dictionary);

        tp.team = AiEnums.Team.Police;
        AiRegister.RegisterAi(tp);
        AiRegister.RegisterAi(tp);
        Assert.Single(AiRegister.team_dictionary[AiEnums.Team.Police]);
        Assert.Single(AiRegister.teamMembership[AiEnums.Team.Police]);
        Assert.Equal([AiEnums.Team.Police], AiRegister.FilterToExistingEnemies([AiEnums.Team.Axis, AiEnums.Team.Police]));

        // No frame runs between this and the checks, so the target must leave the tables during
        // the destruction itself. The team keeps an empty entry in team_dictionary, while its
        // teamMembership key goes.
        EngineObject.DestroyImmediate(tp.SceneObject);
        Assert.False(AiRegister.HasEnemy(AiEnums.Team.Police));
        Assert.Empty(AiRegister.team_dictionary[AiEnums.Team.Police]);
        Assert.False(AiRegister.teamMembership.ContainsKey(AiEnums.Team.Police));
        Assert.False(AiRegister.HasEnemy([AiEnums.Team.Police, AiEnums.Team.Axis]));
    }

    [Fact]
    public void TheRegistrySingletonTakesTheTeamColours()
    {
        // The target and its team exist before the registry object does, and it must still end up
        // filed exactly once under Team2.
        var early = new SceneObject("Early").AddComponent<TargetPoint>();
        early.team = AiEnums.Team.Team2;
        var register = AiRegister.Build(new SceneObject("AiRegister"));
        UnitRig.Run();

        Assert.Same(register, AiRegister.instance);
        Assert.Equal(TeamBand.OverrideColors[1], AiRegister.team_color[AiEnums.Team.Team2]);
        Assert.Equal(TeamBand.Neutral, AiRegister.team_color[AiEnums.Team.Roman]);
        Assert.Equal(43, AiRegister.team_color.Count);
        Assert.Single(AiRegister.team_dictionary[AiEnums.Team.Team2]);

        // A second registry removes itself and leaves the first in charge; the last one gone leaves none.
        var second = AiRegister.Build(new SceneObject("Second"));
        UnitRig.Run(2);
        Assert.True(second == null);
        Assert.Same(register, AiRegister.instance);
        EngineObject.Destroy(register);
        UnitRig.Run();
        Assert.Null(AiRegister.instance);
        EngineRuntime.Reset();
        Assert.Null(AiRegister.instance);
        Assert.Empty(AiRegister.team_color);
    }
}
