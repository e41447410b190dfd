/*
 * Checks how an AI's distance to its enemy decides which melee style it may swing. MeleeStyleTests
 * works on bare AiMeleeStyles objects, where a calibrated style has bands of distance, and then
 * goes over the generated weapon templates to check their bands. MeleeAttackRequestTests goes one
 * step up: it asks a Weapon to attack and reads the outcome from the MeleeWeapon and from the
 * animator's parameters. The tests of style choice pass the random roll in as a delegate, which
 * keeps their results repeatable.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Weapons;

public sealed class MeleeStyleTests
{
    /// <summary>
    /// rnd_attack is set to the highest style number plus one, so styles 0 and 2 give 3. Max throws
    /// on an empty sequence, hence the separate value of 1 for no styles.
    /// </summary>
    private static AiMeleeStyles Calibrated(params (int Style, Vector2[] Bands)[] styles) => new()
    {
        rnd_attack = styles.Length == 0 ? 1 : styles.Max(s => s.Style) + 1,
        ai_melee_reach_calibration_version = 2,
        ai_melee_attack_style_reach = styles.Select(s => new AiMeleeAttackStyleReach(s.Style, s.Bands)).ToList(),
    };

    [Fact]
    public void BandsReadInEitherOrderAndANegativeEndStartsAtZero()
    {
        Assert.True(AiMeleeStyles.TryNormalizeAiMeleeBand(new Vector2(1.2f, 0.8f), out float l1, out float u1));
        Assert.True(AiMeleeStyles.TryNormalizeAiMeleeBand(new Vector2(0.8f, 1.2f), out float l2, out float u2));
        Assert.Equal((l1, u1), (l2, u2));
        Assert.True(AiMeleeStyles.TryNormalizeAiMeleeBand(new Vector2(-0.5f, 1f), out float l3, out _));
        Assert.Equal(0f, l3);
        Assert.False(AiMeleeStyles.TryNormalizeAiMeleeBand(new Vector2(float.NaN, 1f), out _, out _));
        var s = Calibrated((0, [new Vector2(1.2f, 0.8f)]));
        // The reversed band reads as 0.8 to 1.2, so 0.80005 is inside, 1.3 is beyond it and NaN is
        // no distance at all.
        Assert.True(s.IsAiMeleeStyleReachable(0, 0.80005f));
        Assert.False(s.IsAiMeleeStyleReachable(0, 1.3f));
        Assert.False(s.IsAiMeleeStyleReachable(0, float.NaN));
    }

    [Fact]
    public void OfTwoEquallyNearBandsTheFartherReachingWins()
    {
        var s = Calibrated((0, [new Vector2(0.2f, 1.0f), new Vector2(0.2f, 1.6f)]));
        // 0.9 lies inside both bands, which makes them equally near and leaves the far end, 1.0
        // against 1.6, to decide.
        Assert.True(s.TryGetAiMeleeStyleIntentNavigationBand(0, 0.9f, new Vector2(0f, float.MaxValue), true, out var band, out bool nav));
        Assert.True(nav);
        // The farther band (0.2, 1.6) gives 0.35 centred on the enemy; the nearer would have stopped at 0.95.
        Assert.Equal(0.725f, band.X, 4);
        Assert.Equal(1.075f, band.Y, 4);
    }

    [Fact]
    public void IgnoredAndBlockStylesAreNeverChosenNorCountForReachOrTheFarthestReach()
    {
        var s = Calibrated((0, [new Vector2(0f, 1f)]), (1, [new Vector2(0f, 3f)]), (2, [new Vector2(0f, 4f)]));
        s.ai_ignore_attacks = [1];
        s.melee_block_attack_styles = [2];
        // The excluded styles reach farther, to 3 and 4, so counting either would raise this above
        // 1 and make the distance of 2 below reachable.
        Assert.Equal(1f, s.GetFarthestAiMeleeStyleReach());
        Assert.False(s.IsAnyAiMeleeStyleReachable(2f));
        for (int i = 0; i < 20; i++)
        {
            // Walks the roll from 0 to 0.95 in steps of 0.05, so style 0 must win wherever the
            // roll falls.
            float r = i / 20f;
            Assert.True(s.TryChooseAiMeleeAttackStyleIntent(0.5f, true, -1, () => r, out int style, out _, out _));
            Assert.Equal(0, style);
        }
    }

    [Fact]
    public void TheReachQueriesOfEveryDecisionAllocateNothing()
    {
        var s = Calibrated((0, [new Vector2(0.2f, 1f), new Vector2(0.3f, 1.4f)]), (1, [new Vector2(0f, 2f)]), (2, [new Vector2(0f, 3f)]));
        s.ai_ignore_attacks = new List<int> { 2 };
        s.melee_block_attack_styles = new List<int> { 5 };
        // These two queries run once before the measurement, so work they do only on a first call
        // is not counted. Their results also enter the checks at the end.
        float reach = s.GetFarthestAiMeleeStyleReach();
        bool reachable = s.IsAnyAiMeleeStyleReachable(1.2f);
        // The queries' sums start afresh in each run, so a second run reads as the first.
        float reaches = 0f;
        bool allReachable = false;
        Assert.Equal(0, AllocationCount.During(() =>
        {
            reaches = 0f;
            allReachable = true;
            for (int i = 0; i < 100; i++)
            {
                reaches += s.GetFarthestAiMeleeStyleReach();
                allReachable &= s.IsAnyAiMeleeStyleReachable(1.2f);
                allReachable &= s.TryGetAiMeleeStyleIntentNavigationBand(0, 0.9f, new Vector2(0f, 9f), true, out _, out _);
            }
        }));
        // Style 2 is ignored, so style 1's 2 m is the farthest.
        Assert.Equal(101 * 2f, reach + reaches, 3);
        Assert.True(reachable && allReachable);
    }

    [Fact]
    public void ANarrowBandIsTakenOnlyWithTheEnemyInsideItAndIsNotNavigable()
    {
        var s = Calibrated((0, [new Vector2(1.0f, 1.15f)]));
        // The band is only 0.15 wide: 0.5 is short of it, while 1.1 lies between 1.0 and 1.15 and
        // is taken.
        Assert.False(s.TryChooseAiMeleeAttackStyleIntent(0.5f, true, -1, () => 0.5f, out _, out _, out _));
        Assert.True(s.TryChooseAiMeleeAttackStyleIntent(1.1f, true, -1, () => 0.5f, out int style, out _, out bool nav));
        Assert.Equal(0, style);
        Assert.False(nav);
    }

    [Fact]
    public void ThePreviousStyleIsPenalisedOnlyWhenThereIsMoreThanOne()
    {
        var two = Calibrated((0, [new Vector2(0f, 1f)]), (1, [new Vector2(0f, 1f)]));
        // Both calls name style 0 as the previous one and differ only in the last argument, the
        // number of styles. With two the weight falls from 4 to 1.4, with one it stays.
        Assert.True(two.TryBuildAiMeleeStyleIntentCandidate(0, 0.5f, new Vector2(0f, 9f), true, 0, 2, out var penalised));
        Assert.True(two.TryBuildAiMeleeStyleIntentCandidate(0, 0.5f, new Vector2(0f, 9f), true, 0, 1, out var alone));
        Assert.Equal(4f, alone.weight, 4);
        Assert.Equal(4f * 0.35f, penalised.weight, 4);
    }

    [Fact]
    public void AnUncalibratedWeaponCountsEveryStyleReachableAndChoosesNone()
    {
        var s = new AiMeleeStyles { rnd_attack = 3 };
        Assert.True(s.IsAiMeleeStyleReachable(1, 50f));
        Assert.True(s.IsAnyAiMeleeStyleReachable(50f));
        Assert.Equal(0f, s.GetFarthestAiMeleeStyleReach());
        Assert.False(s.TryChooseAiMeleeAttackStyleIntent(0.5f, true, -1, () => 0f, out _, out _, out _));
    }

    [Fact]
    public void EveryGeneratedMeleeWeaponIsCalibratedWithABladeAndABandPerStrikingStyle()
    {
        EngineRuntime.Reset();
        // A banner only poses with its family: it has no calibrated reach (see the banner's own test).
        foreach (var d in ContentLibrary.Weapons.All.Where(d => !d.Ranged && d.Family is not null && d.FlagPole is null))
        {
            var weapon = WeaponTemplates.Prototype(d.Key)!.GetComponent<Weapon>()!;
            var melee = weapon.GetComponent<MeleeWeapon>()!;
            Assert.NotNull(melee.minCorner);
            Assert.NotNull(melee.maxCorner);
            Assert.NotEmpty(melee.hitSFX);
            Assert.True(weapon.UsesCalibratedAiMeleeReach(), d.Key);
            var styles = weapon.MeleeStyles()!;
            for (int style = 0; style < Math.Max(weapon.rnd_attack, 1); style++)
            {
                bool block = weapon.melee_block_attack_styles.Contains(style);
                Assert.Equal(!block, styles.IsUsableCalibratedAiMeleeStyle(style));
                if (!block)
                {
                    // Single fails on no band or several. The last check ties the near end to the
                    // far one: a far end of 1.0 needs a near end of at least about 0.8, and one of
                    // 2.0 at least about 0.9, with the band about 0.2 wide or more.
                    var band = Assert.Single(styles.GetAiMeleeStyleReach(style)!.hitBands);
                    // Up to a polearm's reach.
                    Assert.InRange(band.Y, 0.6f, 2.8f);
                    // No style strikes an enemy standing inside the wielder's hands and the two bodies' radii,
                    // unless a short blade needs the room to keep a band wide enough to walk into.
                    Assert.True(band.X >= MathF.Min(0.9f, band.Y - 0.2f) - 0.0005f && band.Y - band.X > 0.1999f, d.Key);
                }
            }
            Assert.InRange(weapon.GetFarthestAiMeleeStyleReach(), 0.6f, 2.8f);
        }
    }
}

public sealed class MeleeAttackRequestTests : IDisposable
{
    public MeleeAttackRequestTests()
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Style 0 reaches from 0 to 1.0 and style 1 from 0.5 to 1.4, so 1.2 leaves only style 1, 0.2
    /// only style 0 and 3 none. The fighter's animator is on an object of its own and is handed to
    /// each attack request.
    /// </summary>
    private static (Weapon Weapon, MeleeWeapon Melee, Sorvik.Engine.Animation.Animator Anim) Katana()
    {
        var o = new SceneObject("Katana");
        var weapon = o.AddComponent<Weapon>();
        weapon.rnd_attack = 2;
        weapon.ai_melee_reach_calibration_version = 2;
        var melee = o.AddComponent<MeleeWeapon>();
        melee.reach.ai_melee_attack_style_reach = [new AiMeleeAttackStyleReach(0, [new Vector2(0f, 1f)]), new AiMeleeAttackStyleReach(1, [new Vector2(0.5f, 1.4f)])];
        var anim = new SceneObject("Fighter").AddComponent<Sorvik.Engine.Animation.Animator>();
        anim.Controller = AnimationLibrary.Instantiate("Katana");
        return (weapon, melee, anim);
    }

    [Fact]
    public void ACalibratedWeaponAskedFromBeyondEveryStyleIsRefusedWithoutSwingingAndInReachItSwingsAStyleThatReaches()
    {
        var (weapon, melee, anim) = Katana();
        // The refusal must leave the swing flag and the animator untouched, as the same objects
        // serve the accepted request below.
        Assert.False(weapon.WeaponAttackAi(anim, 3f));
        Assert.False(melee.isAttacking);
        Assert.False(anim.GetBool("Attacking"));

        Assert.True(weapon.WeaponAttackAi(anim, 1.2f));
        Assert.True(melee.isAttacking);
        Assert.Equal(1, anim.GetInteger("AttackStyle"));
    }

    [Fact]
    public void WithoutTheFilterAnyStyleIsRolledAndTheSwingStarts()
    {
        var (weapon, melee, anim) = Katana();
        // This overload gets no distance, so nothing is filtered and either style may come up.
        weapon.WeaponAttackAi(anim);
        Assert.True(melee.isAttacking);
        Assert.InRange(anim.GetInteger("AttackStyle"), 0, 1);
    }

    [Fact]
    public void AnExactStyleThatDoesNotReachIsRefused()
    {
        var (weapon, melee, anim) = Katana();
        // 0.2 is nearer than style 1 begins, at 0.5; the request is refused outright and not
        // turned into style 0.
        Assert.False(weapon.WeaponAttackAi(anim, 1, 0.2f));
        Assert.True(weapon.WeaponAttackAi(anim, 0, 0.2f));
        Assert.Equal(0, anim.GetInteger("AttackStyle"));
        Assert.True(melee.isAttacking);
    }
}
