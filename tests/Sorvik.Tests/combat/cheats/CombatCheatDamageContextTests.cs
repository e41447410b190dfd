/*
 * Checks how the source of a hit is recorded and looked up while combat cheats judge the damage.
 * Capture turns a weapon or a transform into a value snapshot, Push makes it current until its
 * scope is disposed, and the queries read the current snapshot first and otherwise work from the
 * transform they are given. The shared rig builds players and units, and its Cheat helper switches
 * the session cheats. Scales, flags and team masks are made consistent when a snapshot is
 * constructed, and several tests do that directly.
 */
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using static Sorvik.Tests.Combat.Cheats.CombatCheatRig;
using Team = Sorvik.Core.AiEnums.Team;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>Capturing a hit's source, making it current while the hit lands, and the queries that fall back without one.</summary>
public sealed class CombatCheatDamageContextTests : IDisposable
{
    private readonly CombatCheatRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void CapturingNothingGivesTheEmptySnapshotWithScaleZero()
    {
        var empty = CombatCheatDamageContext.Capture(null, null);

        Assert.False(empty.IsCaptured);
        // The empty snapshot is the struct's default, which skips the constructor and its clean-up
        // to 1, so its scale is 0. WithBattlePresentationScale leaves it as it is instead of
        // making it look captured.
        Assert.Equal(0f, empty.BattlePresentationScale);
        Assert.Equal(default, empty);
        Assert.Equal(empty, empty.WithBattlePresentationScale(3f));
    }

    [Fact]
    public void NestedScopesRestoreInReverseOrderAndAnEmptyPushChangesNothing()
    {
        // The two snapshots differ in flags, scale and team, so the equality checks below can tell
        // which one is current.
        var outer = new CombatCheatDamageSourceSnapshot(true, false, true, false, 1f, null, null, Team.Police, 0UL);
        var inner = new CombatCheatDamageSourceSnapshot(true, true, false, true, 5f, null, null, Team.Ally, 0UL);

        var first = CombatCheatDamageContext.Push(outer);
        var second = CombatCheatDamageContext.Push(inner);
        // An empty snapshot does not hide the one beneath, and disposing its scope takes nothing
        // off either.
        var third = CombatCheatDamageContext.Push(default);
        Assert.Equal(inner, CombatCheatDamageContext.Current);
        third.Dispose();
        Assert.Equal(inner, CombatCheatDamageContext.Current);
        second.Dispose();
        Assert.Equal(outer, CombatCheatDamageContext.Current);
        // Disposing the same scope twice must not remove the outer source as well.
        second.Dispose();
        Assert.Equal(outer, CombatCheatDamageContext.Current);
        first.Dispose();
        Assert.Null(CombatCheatDamageContext.Current);
        // A scope that came from no push has nothing to restore, so disposing it is harmless even
        // when no source is current.
        default(CombatCheatDamageContext.Scope).Dispose();
        Assert.Null(CombatCheatDamageContext.Current);
    }

    [Fact]
    public void AWeaponWithoutControllerTakesTheAiFoundDeepUnderTheOwnersRoot()
    {
        var unit = rig.Unit("Robber", Team.Robber, new[] { Team.Robber, Team.GangRed, Team.FFA }, aiDeep: true);
        // With no controller the weapon cannot name its owner, so the capture searches below the
        // root passed beside it.
        var loose = new SceneObject("Knife").AddComponent<Weapon>();

        var s = CombatCheatDamageContext.Capture(loose, unit.Transform.Root);

        Assert.True(s.IsCaptured);
        Assert.True(s.WasAiSource);
        Assert.False(s.IsPlayerAction);
        Assert.Same(unit.health, s.SourceHealth);
        Assert.Same(unit.Transform.Root, s.SourceRoot);
        Assert.Equal(Team.Robber, s.SourceTeam);
        // One bit per friendly team at the team's number: 3 and 4 for Robber and GangRed, 29 for
        // FFA, which counts here because the unit lists it.
        Assert.Equal((1UL << 3) | (1UL << 4) | (1UL << 29), s.FriendlyTeamsMask);
        Assert.Equal(1f, s.BattlePresentationScale);
    }

    /// <summary>
    /// The titan profile follows the titan cheat and not the size: with both cheats on the scale is
    /// 0.2 × 5 = 1, yet the profile is still set.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, false)]
    [InlineData(true, false, 0.2f, false)]
    [InlineData(false, true, 5f, true)]
    [InlineData(true, true, 1f, true)]
    public void ThePlayersActionTakesTheToyAndTitanScale(bool toy, bool titan, float scale, bool titanProfile)
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var other = rig.Player(Team.Axis, new[] { Team.Axis }, bind: false);
        Cheat("cheat_toy_army", toy);
        Cheat("cheat_titan_mode", titan);

        // The transform belongs to the other player on purpose: the source must come from the
        // weapon's controller, not from the transform.
        var s = CombatCheatDamageContext.Capture(WeaponOf(player), other.Transform);
        var notControlled = CombatCheatDamageContext.Capture(WeaponOf(other), null);

        Assert.True(s.IsPlayerAction);
        Assert.Same(player.Transform, s.SourceRoot);
        Assert.Same(player.health, s.SourceHealth);
        Assert.Equal(scale, s.BattlePresentationScale, 5);
        Assert.Equal(titanProfile, s.HasTitanDamageProfile);
        Assert.False(notControlled.IsPlayerAction);
        Assert.False(notControlled.HasTitanDamageProfile);
        // Without control the titan factor is left out, so toy army alone decides between 0.2 and
        // 1.
        Assert.Equal(toy ? 0.2f : 1f, notControlled.BattlePresentationScale, 5);
    }

    [Fact]
    public void AnUncapturedRecordKeepsOnlyThePlayerFlagAndASaneScale()
    {
        // Every flag is set on a record marked as not captured. The player flag survives, the AI
        // and titan flags are cleared, and the scale of 0 becomes 1.
        var s = new CombatCheatDamageSourceSnapshot(false, true, true, true, 0f, null, null, Team.Ally, 5UL);

        Assert.True(s.IsPlayerAction);
        Assert.False(s.WasAiSource);
        Assert.False(s.HasTitanDamageProfile);
        Assert.Equal(1f, s.BattlePresentationScale);
        // When a captured source claims to be both the player's action and an AI's, the player
        // flag wins.
        Assert.False(new CombatCheatDamageSourceSnapshot(true, true, true, false, 1f, null, null, Team.Ally, 0UL).WasAiSource);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(0.00001f, 0.0001f)]
    [InlineData(2.5f, 2.5f)]
    public void PresentationScalesAreMadeSane(float scale, float sane)
    {
        Assert.Equal(sane, CombatCheatDamageSourceSnapshot.SanitizeBattlePresentationScale(scale));
        // Has to be a captured snapshot, because an uncaptured one ignores the new scale.
        var captured = new CombatCheatDamageSourceSnapshot(true, false, false, false, 1f, null, null, Team.None, 0UL);
        Assert.Equal(sane, captured.WithBattlePresentationScale(scale).BattlePresentationScale);
    }

    /// <summary>
    /// Numbers outside 0 to 63 must be filtered before shifting: C# uses just the low six bits of
    /// the count for a 64-bit value, so 64 would set bit 0, 70 bit 6 and -1 bit 63.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8 }, 29, 1UL << 8)] // own team FFA sets no bit
    [InlineData(new[] { 8 }, 0, 1UL << 8)] // nor does None
    [InlineData(new[] { 29 }, 2, (1UL << 29) | (1UL << 2))] // a listed FFA does
    [InlineData(new[] { 64, 70, -1 }, 64, 0UL)] // nothing beyond 63
    public void FriendMasksSetABitPerTeamBelow64(int[] friends, int own, ulong mask)
    {
        // The same teams are passed as a set and as a list, and both must give the same mask.
        var set = new HashSet<Team>(friends.Select(f => (Team)f));
        Assert.Equal(mask, CombatCheatDamageContext.BuildFriendlyTeamMask(set, (Team)own));
        Assert.Equal(mask, CombatCheatDamageContext.BuildFriendlyTeamMask(friends.Select(f => (Team)f).ToList(), (Team)own));
    }

    [Fact]
    public void CapturingPushingAndTheRulesOfAHitAllocateNothing()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally, Team.Axis });
        var unit = rig.Unit("Police", Team.Police, new[] { Team.Police, Team.Robber }, 1e9f);
        Cheat("cheat_titan_mode", true);
        Cheat("cheat_vampire_mode", true);
        var weapon = WeaponOf(player);
        float total = 0f;
        void Round()
        {
            var source = CombatCheatDamageContext.Capture(weapon, null);
            var theirs = CombatCheatDamageContext.Capture(null, unit.Transform);
            using var outer = CombatCheatDamageContext.Push(theirs);
            // Pushed last, so the player's source is the current one for the rules below; the
            // using declarations dispose the two scopes in reverse order.
            using var inner = CombatCheatDamageContext.Push(source);
            total += CombatCheatDamage.ApplyTitanDamageScale(unit.health, player.Transform, 1f);
            CombatCheatDamage.ApplyVampireHealing(unit.health, player.Transform, 1f, false);
            total += CombatCheatDamageContext.ResolveBattlePresentationScale(player.Transform);
            total += CombatCheatDamageContext.IsCurrentPlayerAction(null) ? 1f : 0f;
        }
        // One round runs before measuring, so that one-time costs of a first call are not counted.
        Round();

        long bytes = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Round();
            }
        });

        Assert.Equal(0L, bytes);
        // Each round adds 16: 5 for the titan's presentation scale, 1 for the player action and
        // the remaining 10 from the scaled damage of 1. With the round run beforehand that makes
        // 101 rounds, or 1616.
        Assert.Equal(101f * 16f, total, 1);
    }

    [Fact]
    public void WithoutAPushedSourceTheQueriesReadTheHitsSourceNow()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });

        // With no cheat on, ResolveIfNeeded gives the empty snapshot even for the player's
        // transform, whereas Resolve reads the source regardless.
        Assert.Equal(default, CombatCheatDamageContext.ResolveIfNeeded(player.Transform));
        Assert.True(CombatCheatDamageContext.Resolve(player.Transform).IsPlayerAction);
        Assert.True(CombatCheatDamageContext.IsCurrentPlayerAction(player.Transform));
        Assert.False(CombatCheatDamageContext.IsCurrentTitanPlayerAction(player.Transform));
        Assert.Equal(1f, CombatCheatDamageContext.ResolveBattlePresentationScale(null));
        Cheat("cheat_toy_army", true);
        // With neither a pushed source nor a transform, the answer is the world scale of toy army.
        Assert.Equal(0.2f, CombatCheatDamageContext.ResolveBattlePresentationScale(null));
        Cheat("cheat_titan_mode", true);
        Assert.True(CombatCheatDamageContext.IsCurrentTitanPlayerAction(player.Transform));
        Assert.True(CombatCheatDamageContext.ResolveIfNeeded(player.Transform).HasTitanDamageProfile);
        // The controlled player gets both factors, 0.2 × 5 = 1, while a null source would get the
        // toy scale.
        Assert.Equal(1f, CombatCheatDamageContext.ResolveBattlePresentationScale(player.Transform), 5);

        // A pushed AI source wins over the player's transform that came with the hit.
        var unit = rig.Unit("Axis", Team.Axis, new[] { Team.Axis });
        // The block ends the push, so the AI source is current just for these checks, each of
        // which is handed the player's transform.
        using (CombatCheatDamageContext.Push(CombatCheatDamageContext.Capture(null, unit.Transform)))
        {
            Assert.False(CombatCheatDamageContext.IsCurrentPlayerAction(player.Transform));
            Assert.False(CombatCheatDamageContext.IsCurrentTitanPlayerAction(player.Transform));
            Assert.Same(unit.health, CombatCheatDamageContext.Resolve(player.Transform).SourceHealth);
        }
    }
}
