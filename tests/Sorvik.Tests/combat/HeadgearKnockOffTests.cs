/*
 * Checks the decision whether a hit takes headgear off, without carrying the detachment out.
 * ShouldDetach receives the impact and a random draw chosen by the test; it may add load to the
 * policy and answers true when the draw lies under the chance or the load is full. Chances are
 * therefore pinned by one draw just above and one just below them. Load stays on the policy
 * between calls, so a test that wants a first hit again has to make a new piece.
 */
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Xunit;
using Kind = Sorvik.Combat.CharacterAttachmentImpactKind;

namespace Sorvik.Tests.Combat;

public sealed class HeadgearKnockOffTests
{
    /// <summary>
    /// Runs before each test case and clears the engine's shared state, so scene objects do not
    /// carry over.
    /// </summary>
    public HeadgearKnockOffTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Hangs the piece on a bare head with no soldier around it, which is enough here because the
    /// impact states name their policy directly.
    /// </summary>
    private static CharacterAttachmentHitPolicy Worn(string name, CharacterAttachmentHitRole role = CharacterAttachmentHitRole.Protective)
    {
        var head = new SceneObject("Head").Transform;
        var choice = new SceneObject(name).Transform;
        choice.SetParent(head, worldPositionStays: false);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        var p = choice.SceneObject.GetComponent<CharacterAttachmentHitPolicy>()!;
        p.hitRole = role;
        return p;
    }

    // A direct rifle shot on a helmet: 40 raw damage, momentum 4.625, energy 1262.5.
    private static CharacterAttachmentImpactState Shot(CharacterAttachmentHitPolicy policy, float difficulty = 1f) => new()
    {
        Kind = Kind.Hitscan,
        Policy = policy,
        RawDamage = 40f,
        BallisticTransferredMomentum = 4.625f,
        BallisticTransferredEnergy = 1262.5f,
        HasBallisticTransferSnapshot = true,
        DirectHeadgearContact = true,
        AnatomicalHeadContact = true,
        HeadgearProximityFalloff = 1f,
        KnockOffHealthDifficulty = difficulty,
    };

    /// <summary>
    /// Each shot adds about 0.2681 of load: 0.2681, 0.5362, 0.8043, then 1.0724. The fourth passes
    /// 1 and knocks the helmet off although the draw is 0.99. Until then the chance is 0.2636 +
    /// 0.12 × load, so the second shot has 0.2636 + 0.0643 ≈ 0.3279, just under its draw of 0.3284.
    /// </summary>
    [Fact]
    public void ADirectShotOnAHelmetStoresLoadDrawsItsChanceAndTheFourthKnocksItOff()
    {
        var helmet = Worn("Headgear_Helmet");
        var shot = Shot(helmet);
        Assert.Equal(0.5f, CharacterAttachmentImpact.GetBallisticKnockOffStrength(shot), 4);

        // The chance of the first hit is ≈ 0.2958: a draw just under it knocks off, one just over does not.
        Assert.False(CharacterAttachmentImpact.ShouldDetach(shot, 0.2962f));
        Assert.Equal(0.2681f, helmet.CurrentKnockOffLoad, 3);
        // A fresh helmet is needed because the refused shot has already left load on the first
        // one, which would raise the next chance.
        var other = Worn("Headgear_Helmet");
        Assert.True(CharacterAttachmentImpact.ShouldDetach(Shot(other), 0.2954f));

        Assert.False(CharacterAttachmentImpact.ShouldDetach(shot, 0.3284f));
        Assert.Equal(0.5362f, helmet.CurrentKnockOffLoad, 3);
        Assert.False(CharacterAttachmentImpact.ShouldDetach(shot, 0.99f));
        Assert.True(CharacterAttachmentImpact.ShouldDetach(shot, 0.99f));
    }

    [Fact]
    public void AWearerOfDoubleHealthTakesHalfTheLoadAndHalfTheChance()
    {
        var helmet = Worn("Headgear_Helmet");
        // Half the load (0.1341), and the chance drawn from it halved: (0.2636 + 0.12 × 0.1341) / 2 ≈ 0.1399.
        Assert.False(CharacterAttachmentImpact.ShouldDetach(Shot(helmet, 2f), 0.1400f));
        Assert.Equal(0.2681f / 2f, helmet.CurrentKnockOffLoad, 3);
        Assert.True(CharacterAttachmentImpact.ShouldDetach(Shot(Worn("Headgear_Helmet"), 2f), 0.1397f));
    }

    /// <summary>
    /// Damage, momentum and energy are set far above the rifle shot so that the chance runs into
    /// its limit of 0.08, which the draws 0.0801 and 0.0799 enclose. One helmet serves both calls
    /// because a body shot leaves no load behind.
    /// </summary>
    [Fact]
    public void ALethalBodyShotKnocksOffWithAtMostEightPercentAndAddsNoLoad()
    {
        var helmet = Worn("Headgear_Helmet");
        var shot = Shot(helmet);
        shot.DirectHeadgearContact = false;
        shot.AnatomicalHeadContact = false;
        shot.Lethal = true;
        shot.RawDamage = 500f;
        shot.BallisticTransferredMomentum = 50f;
        shot.BallisticTransferredEnergy = 10000f;
        shot.HeadgearProximityFalloff = 0.9f;

        Assert.False(CharacterAttachmentImpact.ShouldDetach(shot, 0.0801f));
        Assert.True(CharacterAttachmentImpact.ShouldDetach(shot, 0.0799f));
        Assert.Equal(0f, helmet.CurrentKnockOffLoad);
    }

    /// <summary>
    /// The looser cap has the higher chance. Without accepted damage even a draw of 0, the lowest
    /// there is, must not take the piece.
    /// </summary>
    [Theory]
    [InlineData("Hood_Grey", 0.0669f)]
    [InlineData("Headgear_Cap", 0.0862f)]
    public void LethalFireTakesHeadgearByItsLooseness(string name, float chance)
    {
        var policy = Worn(name, CharacterAttachmentHitRole.Cosmetic);
        // Set by hand because a hood is fixed by default, as the next test shows; here the chance
        // itself is wanted.
        policy.impactDetachable = true;
        var fire = new CharacterAttachmentImpactState { Kind = Kind.Fire, Policy = policy, Lethal = true, DamageAccepted = true };
        Assert.Equal(chance, CharacterAttachmentImpact.GetLethalFireKnockOffChance(fire), 4);
        fire.DamageAccepted = false;
        Assert.False(CharacterAttachmentImpact.ShouldDetachFromLethalFire(fire, 0f));
    }

    [Fact]
    public void AHoodIsFixedSoFireNeverTakesIt()
    {
        var hood = Worn("Hood_Grey", CharacterAttachmentHitRole.Cosmetic);
        var fire = new CharacterAttachmentImpactState { Kind = Kind.Fire, Policy = hood, Lethal = true, DamageAccepted = true };
        Assert.False(CharacterAttachmentImpact.ShouldDetach(fire, 0f));
    }

    /// <summary>
    /// Speed, impulse, ballistic values and a draw of 0 all favour a knock-off, so the refusal can
    /// come only from the zero proximity. No load may be stored either.
    /// </summary>
    [Theory]
    [InlineData(Kind.Hitscan, false)]
    [InlineData(Kind.Hitscan, true)]
    [InlineData(Kind.Melee, false)]
    [InlineData(Kind.Explosion, true)]
    public void ProximityZeroNeverKnocksAnythingOff(Kind kind, bool lethal)
    {
        var cap = Worn("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic);
        var hit = Shot(cap);
        hit.Kind = kind;
        hit.Lethal = lethal;
        hit.DirectHeadgearContact = false;
        hit.AnatomicalHeadContact = false;
        hit.HasPhysicalMotion = true;
        hit.PhysicalSpeed = 30f;
        hit.PhysicalImpulse = 10f;
        hit.HeadgearProximityFalloff = 0f;
        Assert.False(CharacterAttachmentImpact.ShouldDetach(hit, 0f));
        Assert.Equal(0f, cap.CurrentKnockOffLoad);
    }

    /// <summary>
    /// With 82 raw damage the load reaches 1 and the cap goes whatever the draw. With 28 it stops
    /// at 0.812 and the chance decides: it lies between 0.7965, which knocks off, and 0.7975, which
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(82f, 1f, true)]
    [InlineData(28f, 0.812f, false)]
    public void ASeveredHeadThrowsItsCapOff(float rawDamage, float load, bool certain)
    {
        var cap = Worn("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic);
        var sever = new CharacterAttachmentImpactState { Kind = Kind.HeadDismemberment, Policy = cap, RawDamage = rawDamage };
        bool off = CharacterAttachmentImpact.ShouldDetach(sever, 0.7975f);
        Assert.Equal(load, cap.CurrentKnockOffLoad, 3);
        Assert.Equal(certain, off);
        if (!certain)
        {
            // Drawn on a new cap, since the call above has left 0.812 of load on the first.
            Assert.True(CharacterAttachmentImpact.ShouldDetach(new CharacterAttachmentImpactState { Kind = Kind.HeadDismemberment, Policy = Worn("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic), RawDamage = rawDamage }, 0.7965f));
        }
    }

    /// <summary>
    /// Neither contact flag is set, so the blow works through its proximity of 0.4 alone, and it
    /// still stores load.
    /// </summary>
    [Fact]
    public void AMeleeBlowAwayFromTheHeadCanStillKnockAHatOff()
    {
        var hat = Worn("Headgear_Cap", CharacterAttachmentHitRole.Cosmetic);
        var blow = new CharacterAttachmentImpactState
        {
            Kind = Kind.Melee, Policy = hat, RawDamage = 60f, HasPhysicalMotion = true, PhysicalSpeed = 8f, HeadgearProximityFalloff = 0.4f,
        };
        Assert.True(CharacterAttachmentImpact.ShouldDetach(blow, 0.01f));
        Assert.True(hat.CurrentKnockOffLoad > 0f);
        // With nothing but kind and policy given there is no force to work with, and the lowest
        // draw is refused too.
        Assert.False(CharacterAttachmentImpact.ShouldDetach(new CharacterAttachmentImpactState { Kind = Kind.Melee, Policy = hat }, 0f));
    }
}
