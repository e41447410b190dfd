/*
 * Tests the facade's fallback to the engine animator when no unit is admitted, and the copies that
 * move a whole parameter record to and from that animator. EngineAnimator supplies a real animator
 * with the controller of the requested family, so names, hashes and types are checked against
 * actual controllers. The last test needs no animator and checks the sets of known names and the
 * melee families.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// The parameter facade for units that stay on their engine animator, and the six whole-record copies between an
/// engine animator and a family record.
/// </summary>
public sealed class ParameterFacadeTests
{
    private static Animator EngineAnimator(StockRangedRecipeKind kind)
    {
        // Resets the whole engine runtime on each call. A test that needs several families
        // therefore finishes with one animator before it builds the next.
        EngineRuntime.Reset();
        var body = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        var animator = body.SceneObject.AddComponent<Animator>();
        animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: true));
        // Guards against a family without a controller, where reads and writes would not reach
        // real parameters and the tests would mean little.
        Assert.True(animator.HasController);
        return animator;
    }

    [Fact]
    public void WithNoUnitAdmittedEveryCallReachesTheEngineAnimatorByNameAndByHash()
    {
        var animator = EngineAnimator(StockRangedRecipeKind.RifleMagazine);

        // The three writes mix names and hashes, and the reads below use the other form for the
        // boolean and the integer, so both overloads must lead to the same parameter.
        CrowdRifleGameplayBridge.SetFloat(animator, "Magnitude", 0.75f);
        CrowdRifleGameplayBridge.SetBool(animator, AnimatorHash.Of("Reloading"), true);
        CrowdRifleGameplayBridge.SetInteger(animator, "SingleInsert", 3);

        Assert.Equal(0.75f, animator.GetFloat("Magnitude"));
        Assert.True(animator.GetBool("Reloading"));
        Assert.True(CrowdRifleGameplayBridge.GetBool(animator, "Reloading"));
        Assert.Equal(3, CrowdRifleGameplayBridge.GetInteger(animator, AnimatorHash.Of("SingleInsert")));
        Assert.Equal(CrowdRifleGameplayBridge.GetInteger(animator, "SingleInsert"),
            CrowdRifleGameplayBridge.GetInteger(animator, AnimatorHash.Of("SingleInsert")));

        // A missing animator reads as the defaults and ignores writes.
        CrowdRifleGameplayBridge.SetBool(null, "Reloading", true);
        // Reads false although true was just written: with no animator there is nowhere to keep
        // the value.
        Assert.False(CrowdRifleGameplayBridge.GetBool(null, "Reloading"));
        Assert.Equal(0, CrowdRifleGameplayBridge.GetInteger(null, "SingleInsert"));
    }

    [Fact]
    public void StateQueriesRefuseLayersTheAnimatorLacks()
    {
        var animator = EngineAnimator(StockRangedRecipeKind.RifleMagazine);
        // A short step puts the animator into a state, whose hash then serves as a query that is
        // known to match.
        animator.Update(0.01f);
        int current = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;

        Assert.True(CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, 0, current));
        // Valid layers run from 0 to LayerCount - 1, so -1 and LayerCount are the nearest values
        // outside on either side. The hash is the one that matched on layer 0, so the refusal is
        // due to the layer.
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, -1, current));
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, animator.LayerCount, current));
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(null, 0, current));
    }

    [Fact]
    public void EachCopyPairCarriesAllTenParametersBothWays()
    {
        var rifle = EngineAnimator(StockRangedRecipeKind.RifleMagazine);
        // The five floats all differ, so a swapped pair would show. Over the three records in this
        // test each boolean is seen both true and false, so one that is stuck at either value
        // would fail too.
        var written = new RifleBoltParameters
        {
            X = 0.25f, Y = -0.5f, Magnitude = 0.9f, Attack = 1f, LocomotionCadence = 1.2f,
            Attacking = true, Reloading = false, UseSecondary = true, IsBolting = true, SingleInsert = 4,
        };
        CrowdRifleGameplayBridge.WriteNativeParameters(rifle, written);
        Assert.Equal(written, CrowdRifleGameplayBridge.ReadNativeParameters(rifle));
        // A round trip alone would pass if the write and the read shared the same wrong name.
        // Reading the animator directly rules that out, here for the cadence and next for
        // isBolting, whose name differs in case from the record's IsBolting.
        Assert.Equal(1.2f, rifle.GetFloat("LocomotionCadence"));
        Assert.True(rifle.GetBool("isBolting"));

        var shotgun = EngineAnimator(StockRangedRecipeKind.Shotgun);
        var pump = new ShotgunParameters
        {
            X = -1f, Y = 1f, Magnitude = 0.1f, Attack = 0f, LocomotionCadence = 0.8f,
            Attacking = false, Reloading = true, UseSecondary = false, IsBolting = true, SingleInsert = 6,
        };
        CrowdRifleGameplayBridge.WriteNativeShotgunParameters(shotgun, pump);
        Assert.Equal(pump, CrowdRifleGameplayBridge.ReadNativeShotgunParameters(shotgun));
        // Checks the integer directly as well, and has to do so before the next call to
        // EngineAnimator resets the runtime.
        Assert.Equal(6, shotgun.GetInteger("SingleInsert"));

        var single = EngineAnimator(StockRangedRecipeKind.RifleSingleReload);
        var insert = new RifleSingleReloadParameters
        {
            X = 0.5f, Y = 0.5f, Magnitude = 0.4f, Attack = 1f, LocomotionCadence = 1f,
            Attacking = true, Reloading = true, UseSecondary = false, IsBolting = false, SingleInsert = 2,
        };
        CrowdRifleGameplayBridge.WriteNativeRifleSingleReloadParameters(single, insert);
        Assert.Equal(insert, CrowdRifleGameplayBridge.ReadNativeRifleSingleReloadParameters(single));
        Assert.True(single.GetBool("Reloading"));
    }

    [Fact]
    public void RangedSetsHoldExactlyTheirNamesAndMeleeFamiliesAreTheSix()
    {
        foreach (var name in new[] { "X", "Y", "Magnitude", "Attack", "LocomotionCadence" })
        {
            Assert.True(CrowdRifleGameplayBridge.KnownFloat(AnimatorHash.Of(name)), name);
        }
        foreach (var name in new[] { "Attacking", "Reloading", "UseSecondary", "isBolting" })
        {
            Assert.True(CrowdRifleGameplayBridge.KnownBool(AnimatorHash.Of(name)), name);
        }
        // Speed is in neither set. The other two are real parameters asked for under the wrong
        // type: Attack is a float here and SingleInsert an integer, so a known name is not enough.
        Assert.False(CrowdRifleGameplayBridge.KnownFloat(AnimatorHash.Of("Speed")));
        Assert.False(CrowdRifleGameplayBridge.KnownBool(AnimatorHash.Of("Attack")));
        Assert.False(CrowdRifleGameplayBridge.KnownFloat(AnimatorHash.Of("SingleInsert")));

        // Casts 0 to 14 to kinds and keeps those the bridge calls melee. The result follows the
        // numeric order, so the expected list must be written in that order as well.
        var melee = Enumerable.Range(0, 15).Select(k => (StockRangedRecipeKind)k).Where(CrowdRifleGameplayBridge.IsFullBodyMelee);
        Assert.Equal(
            [StockRangedRecipeKind.SingleHandBlade, StockRangedRecipeKind.ShieldSword2, StockRangedRecipeKind.LongSword,
                StockRangedRecipeKind.SingleHandSlow, StockRangedRecipeKind.Katana, StockRangedRecipeKind.Dagger],
            melee);
    }
}
