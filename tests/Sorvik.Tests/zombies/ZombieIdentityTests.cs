/*
 * Checks how ZombieInfection recognises a zombie, which team its bite passes on and what a risen
 * unit becomes. The team id is resolved from the biter, written to the victim by
 * ApplyReanimatedZombieIdentity, and can be captured again from the victim. Those tests spawn
 * whole units from weapon keys and run frames on the rig; the walk scale, legacy profile and id
 * tests mostly need a bare weapon or skin selector. An id of 0 means no team override, which leads
 * to the Supernatural team.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Zombies;

/// <summary>Who is a zombie, the team a bite passes on, the risen zombie's profile, walk and look, on real units.</summary>
public sealed class ZombieIdentityTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The two frames let the placed unit take up its selection before a test reads its teams,
    /// weapon or band. The test of unusable profiles spawns its unit directly because it needs the
    /// state before that.
    /// </summary>
    private AI Unit(string weaponKey, Vector3 at, int team)
    {
        var unit = PlacedUnits.Spawn(weaponKey, at, Quaternion.Identity, team, behaviour: 0);
        rig.Frames(2);
        return unit.GetComponent<AI>()!;
    }

    [Fact]
    public void ABiteFromAZombieOfTeamOverride3RaisesAZombieOfTeam3WithItsBandShownAndItsSelectionsTeams()
    {
        var biter = Unit("zombie_punch_1", new Vector3(0f, 0f, 0f), team: 3);
        Assert.True(ZombieInfection.SourceIsInfectiousZombie(biter.Transform, isMelee: true));
        Assert.False(ZombieInfection.SourceIsInfectiousZombie(biter.Transform, isMelee: false));
        // Resolved from the biter's weapon, a child of the unit, so the lookup has to work from
        // below the root as well.
        Assert.True(ZombieInfection.TryResolveInfectingZombieTeamID(biter.weapon!.Transform, out int team));
        Assert.Equal(3, team);

        var victim = Unit("m1_garand", new Vector3(3f, 0f, 0f), team: 3);
        Assert.False(ZombieInfection.ActorIsZombie(victim.health));
        Assert.False(ZombieInfection.TryResolveInfectingZombieTeamID(victim.Transform, out int none));
        Assert.Equal(0, none);
        // Copied into a set before the change, since the check afterwards needs the enemies the
        // unit had when its selection was applied.
        var hates = victim.hate.ToHashSet();

        // The three profile numbers differ from one another, so a mix-up between melee scale, odds
        // multiplier and odds addition would show.
        ZombieInfection.ApplyReanimatedZombieIdentity(victim.health, new ReanimatedZombieCombatProfile(1.4f, 1.1f, 0.3f), team);

        Assert.True(ZombieInfection.ActorIsZombie(victim.health));
        Assert.True(ZombieInfection.HierarchyIsZombie(victim.health!.Transform));
        Assert.True(victim.reanimatedZombieIdentity);
        Assert.Equal((1.4f, 1.1f, 0.3f), (victim.meleeStrengthScale, victim.dismemberment_odds_multiplier, victim.dismemberment_odds_addition));
        Assert.Equal((Death_Sound_Type.Zombie, AiEnums.AttackBehaviour.Aggresive), (victim.deathSound, victim.ab));
        // Its teams stay those its selection gave it; only the band and the kept selection carry the id.
        Assert.Equal(AiEnums.Team.Team3, victim.selfTarget!.team);
        Assert.Equal([AiEnums.Team.Team3], victim.friend!);
        Assert.Equal(hates, victim.hate.ToHashSet());
        Assert.Equal(3, victim.css.teamID);
        var band = victim.GetComponent<TeamBand>()!;
        Assert.Equal(3, band.ShownIndex);
        Assert.True(band.rend!.SceneObject.ActiveSelf);
        // Another zombie copied from it passes the same team on.
        Assert.Equal(3, ZombieInfection.CaptureReanimatedZombieTeamID(victim.health));
    }

    /// <summary>
    /// Here resolving succeeds with id 0, whereas a living unit gives false with the same 0. A
    /// caller has to look at the returned bool to tell a zombie without an override from no zombie
    /// at all.
    /// </summary>
    [Fact]
    public void ABiteFromAZombieWithoutATeamOverrideRaisesASupernaturalZombieHatingEveryOtherTeamWithItsBandHidden()
    {
        var biter = Unit("zombie_punch_4", Vector3.Zero, team: 0);
        Assert.True(ZombieInfection.TryResolveInfectingZombieTeamID(biter.Transform, out int team));
        Assert.Equal(0, team);
        var victim = Unit("m1_garand", new Vector3(3f, 0f, 0f), team: 2);
        // The band shows team 2 before the bite, which makes the hidden band at the end a real
        // change.
        Assert.Equal(2, victim.GetComponent<TeamBand>()!.ShownIndex);

        ZombieInfection.ApplyReanimatedZombieIdentity(victim.health, ZombieInfection.LegacyZombieCombatProfile, team);

        Assert.Equal(AiEnums.Team.Supernatural, victim.selfTarget!.team);
        Assert.Equal([AiEnums.Team.Supernatural], victim.friend!);
        // This literal counts the teams other than None and Supernatural, so it has to change when
        // a team is added; the comparisons around it follow the team list by themselves.
        Assert.Equal(41, victim.hate.Count);
        Assert.Equal(AiEnums.AllTeams().Where(t => t is not (AiEnums.Team.None or AiEnums.Team.Supernatural)), ZombieInfection.ZombieEnemyTeams);
        Assert.True(victim.hate.ToHashSet().SetEquals(ZombieInfection.ZombieEnemyTeams));
        Assert.Equal(0, victim.css.teamID);
        var band = victim.GetComponent<TeamBand>()!;
        Assert.Equal(-1, band.ShownIndex);
        Assert.False(band.rend!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARisenZombieWearsTheFullZombieLookForGoodAndWalksAtItsWeaponsZombiePace()
    {
        var victim = Unit("m1_garand", Vector3.Zero, team: 1);
        float multiplier = victim.weapon!.walkSpeedMultiplier;

        ZombieInfection.ApplyReanimatedZombieIdentity(victim.health);
        // Gives the zombie look time to fade in fully; the fade is expected to stand at exactly 1
        // afterwards.
        rig.Frames(120);

        var overlay = victim.GetTransferredVisualRoot()!.SceneObject.GetComponentInChildren<CorpseSurfaceOverlay>(true)!;
        Assert.True((overlay.OverlayKind & DeathOverlayKind.Zombified) != 0);
        Assert.Equal(1f, overlay.ZombieFade);
        Assert.Equal(ZombieInfection.GetReanimatedWalkSpeedScale(victim.weapon), victim.walkSpeedScale, 5);
        // Scale times weapon multiplier is the resulting pace. This holds while the rifle's
        // multiplier lies where the plain rule applies, which the cases of the next test show is
        // not so for large or very small ones.
        Assert.Equal(0.38f * MathF.Sqrt(multiplier), victim.walkSpeedScale * multiplier, 4);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// The plain rule is 0.38 / √multiplier: 0.38 at 1, and 0.38 / 0.7071 = 0.5374 at 0.5. At 2 it
    /// would give 0.2687, but 0.2208 is expected, a pace of 0.4416. At 0.3 it would give 0.694 and
    /// at 0.001 about 12, yet both rows expect 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.38f)]
    [InlineData(0.5f, 0.5374f)]
    [InlineData(2f, 0.2208f)]
    [InlineData(0.3f, 0.75f)]
    [InlineData(0.001f, 0.75f)]
    public void AnArmedZombiesWalkScaleKeepsItsPaceNearPoint38TimesTheRootOfItsWeapons(float weaponMultiplier, float scale)
    {
        var weapon = new SceneObject("rifle").AddComponent<Weapon>();
        weapon.walkSpeedMultiplier = weaponMultiplier;
        Assert.Equal(scale, ZombieInfection.GetReanimatedWalkSpeedScale(weapon), 3);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ZombiePunch1(Clone)")]
    [InlineData("ZombiePunch6")]
    public void AnUnarmedOrPunchingZombieShamblesAtAQuarter(string? weaponName)
    {
        Weapon? weapon = null;
        if (weaponName is not null)
        {
            weapon = new SceneObject(weaponName).AddComponent<Weapon>();
            // A weapon of another name would get 0.5374 at this multiplier, so a result of 0.25
            // shows that punch weapons are known by name, with or without the clone suffix, and
            // that their multiplier is ignored.
            weapon.walkSpeedMultiplier = 0.5f;
        }
        Assert.Equal(0.25f, ZombieInfection.GetReanimatedWalkSpeedScale(weapon));
    }

    /// <summary>
    /// The rows spoil one value at a time: a melee scale of zero or infinity, a negative
    /// multiplier, an addition that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.2f)]
    [InlineData(1.3f, -1f, 0.2f)]
    [InlineData(1.3f, 1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f, 0.2f)]
    public void AnUnusableProfileGivesTheLegacyProfileOfTheUnitsOwnZombieCollection(float melee, float multiplier, float addition)
    {
        // A placed zombie whose selection has not been consumed yet, as a saved one is restored.
        var unit = PlacedUnits.Spawn("zombie_punch_2", Vector3.Zero, Quaternion.Identity, team: 0).GetComponent<AI>()!;
        var collection = unit.visual_mesh!.sc!.First(c => c!.zombifiesVictims)!;
        // These odds differ from the ones in the rejected profiles, so the values found on the
        // unit can be traced to its own collection.
        collection.dismemberment_odds_multiplier = 1.5f;
        collection.dismemberment_odds_addition = 0.25f;
        var profile = new ReanimatedZombieCombatProfile(melee, multiplier, addition);
        Assert.False(profile.IsValid);

        ZombieInfection.ApplyReanimatedZombieIdentity(unit.health, profile, 0);

        var legacy = ZombieInfection.GetLegacyZombieCombatProfile(unit.visual_mesh);
        Assert.Equal((1.5f, 0.25f), (legacy.DismembermentOddsMultiplier, legacy.DismembermentOddsAddition));
        Assert.Equal((legacy.MeleeStrengthScale, 1.5f, 0.25f), (unit.meleeStrengthScale, unit.dismemberment_odds_multiplier, unit.dismemberment_odds_addition));
        // The unit's own fields are now a valid profile, so a copy of it captures them as they are.
        Assert.Equal(legacy, ZombieInfection.CaptureReanimatedZombieCombatProfile(unit.health));
    }

    /// <summary>
    /// The second row skips 0 and NaN and takes 1.7, the first usable scale, not the larger 2. In
    /// the third no skin is usable, and in the last two the odds spoil the collection although its
    /// 1.5 is fine; all three fall back to 1, 1 and 0.2.
    /// </summary>
    public static TheoryData<float[], float, float, float, float, float> LegacyCases => new()
    {
        // melee scales of the zombie collection's skins, its odds, and the profile expected
        { [1.8f, 1.1f], 1.2f, 0.1f, 1.8f, 1.2f, 0.1f },
        { [0f, float.NaN, 1.7f, 2f], 1f, 0f, 1.7f, 1f, 0f },
        { [-1f, float.PositiveInfinity], 1f, 0f, 1f, 1f, 0.2f },
        { [1.5f], -0.5f, 0f, 1f, 1f, 0.2f },
        { [1.5f], 1f, float.NaN, 1f, 1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(LegacyCases))]
    public void TheLegacyProfileTakesTheFirstUsableMeleeScaleOfTheFirstUsableZombieCollection(float[] melee, float multiplier, float addition,
        float expectedMelee, float expectedMultiplier, float expectedAddition)
    {
        var selector = new SceneObject("selector").AddComponent<SkinSelector>();
        var living = new SkinCollection("living") { skins = [new Skin { meleeStrengthScale = 3f }] };
        var empty = new SkinCollection("empty") { zombifiesVictims = true, skins = [] };
        var zombies = new SkinCollection("zombies")
        {
            zombifiesVictims = true,
            skins = melee.Select(m => (Skin?)new Skin { meleeStrengthScale = m }).ToArray(),
            dismemberment_odds_multiplier = multiplier,
            dismemberment_odds_addition = addition,
        };
        // The collection under test comes last. Before it stand one that does not zombify, whose
        // scale of 3 must not leak into the result, a null entry and a zombifying one without
        // skins, and the search has to pass over them all.
        selector.sc = [living, null, empty, zombies];

        Assert.Equal(new ReanimatedZombieCombatProfile(expectedMelee, expectedMultiplier, expectedAddition), ZombieInfection.GetLegacyZombieCombatProfile(selector));
        Assert.Equal(ZombieInfection.LegacyZombieCombatProfile, ZombieInfection.GetLegacyZombieCombatProfile(null));
    }

    /// <summary>
    /// An id of 6 is kept, while 7 and -1 become 0 instead of raising an error. Supernatural also
    /// maps to 0, so a zombie of that team passes on no override.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(6, 6)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void OnlyATeamOverrideIdOfTheSelectorsTableIsKept(int id, int kept)
    {
        Assert.Equal(kept, ZombieInfection.NormalizeReanimatedZombieTeamID(id));
        Assert.Equal(3, SkinSelector.GetTeamOverrideID(AiEnums.Team.Team3));
        Assert.Equal(0, SkinSelector.GetTeamOverrideID(AiEnums.Team.Supernatural));
    }
}
