/*
 * Checks where the facade sends a parameter once a unit is admitted: to the cohort slot if the
 * unit's family has it with that type, otherwise to the engine animator. The first test writes
 * through the facade and then looks at both sides; the second asks the lookups directly for a
 * melee and a ranged entry. The third covers animation events, which a melee entry may not drain
 * outside the Begin phase.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Entry = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.Entry;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The parameter facade for admitted units: a family's own parameters live in the cohort slot, all others stay on the engine animator.</summary>
public sealed class ParameterRoutingTests
{
    private static readonly int Bolting = AnimatorHash.Of("isBolting");
    private static readonly int SingleInsert = AnimatorHash.Of("SingleInsert");
    private static readonly int Attack = AnimatorHash.Of("Attack");

    [Fact]
    public void AnAdmittedRiflemansOwnParametersReachHisSlotAndNotHisEngineAnimator()
    {
        var (rig, cohort, _, entry) = BridgeUnitTests.Admitted();
        // The rig arrives through a deconstruction, which cannot declare it with using, so this
        // second variable exists to dispose it when the test ends.
        using var _r = rig;
        var animator = entry.Animator;
        var driver = cohort.Controller;

        CrowdRifleGameplayBridge.SetBool(animator, "isBolting", true);
        CrowdRifleGameplayBridge.SetInteger(animator, SingleInsert, 3);
        CrowdRifleGameplayBridge.SetFloat(animator, "Magnitude", 0.4f);

        // Reads the slot directly, past the facade. Together with the engine animator's untouched
        // false and 0 below, this proves the values were routed and not written to both places.
        Assert.True(driver.GetBool(entry.Slot, Bolting));
        Assert.Equal(3, driver.GetInteger(entry.Slot, SingleInsert));
        Assert.Equal(0.4f, driver.GetParameters(entry.Slot).Magnitude);
        Assert.True(CrowdRifleGameplayBridge.GetBool(animator, Bolting));
        Assert.Equal(3, CrowdRifleGameplayBridge.GetInteger(animator, "SingleInsert"));
        Assert.False(animator.GetBool(Bolting));
        Assert.Equal(0, animator.GetInteger(SingleInsert));

        // A parameter the family lacks goes to the engine animator and never reaches (or faults) the controller.
        CrowdRifleGameplayBridge.SetFloat(animator, "AimWeight", 0.5f);
        CrowdRifleGameplayBridge.SetInteger(animator, "AttackStyle", 2);
        // Compares with the engine animator's own answer and not with 2, so what is tested is
        // where the read goes, whether or not that controller holds such an integer.
        Assert.Equal(animator.GetInteger("AttackStyle"), CrowdRifleGameplayBridge.GetInteger(animator, "AttackStyle"));
        Assert.False(driver.IsFaulted(entry.Slot));
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void MeleeSlotsOwnAnIntegerAttackAndNoBolt()
    {
        var (rig, _, _, ranged) = BridgeUnitTests.Admitted();
        using var _r = rig;
        var c = rig.Configuration;
        var katana = new CrowdRifleGameplayBridge.Cohort(new StockRangedRecipe(c.Katana!, c.CreateKatanaSourceAllowlist()), 4);
        // A bare entry with no unit, animator or slot is enough, because the lookups decide by the
        // family of its cohort.
        var melee = new Entry { Cohort = katana };

        // The same hash has a different type in each family: Attack is an integer for melee and a
        // float for ranged units. The type asked for therefore matters as much as the name, and
        // the ranged checks below mirror these.
        Assert.True(CrowdRifleGameplayBridge.KnownInteger(melee, Attack));
        Assert.True(CrowdRifleGameplayBridge.KnownInteger(melee, AnimatorHash.Of("AttackStyle")));
        Assert.True(CrowdRifleGameplayBridge.KnownInteger(melee, SingleInsert));
        Assert.False(CrowdRifleGameplayBridge.KnownFloat(melee, Attack));
        Assert.False(CrowdRifleGameplayBridge.KnownBool(melee, Bolting));
        Assert.True(CrowdRifleGameplayBridge.KnownBool(melee, AnimatorHash.Of("Attacking")));

        Assert.True(CrowdRifleGameplayBridge.KnownFloat(ranged, Attack));
        Assert.True(CrowdRifleGameplayBridge.KnownBool(ranged, Bolting));
        Assert.False(CrowdRifleGameplayBridge.KnownInteger(ranged, Attack));
        Assert.False(CrowdRifleGameplayBridge.KnownInteger(ranged, AnimatorHash.Of("AttackStyle")));
        Assert.True(CrowdRifleGameplayBridge.KnownInteger(ranged, SingleInsert));
    }

    [Fact]
    public void AMeleeEntryIsNeverDrainedOutsideTheBeginPhase()
    {
        using var rig = new CohortRig();
        var c = rig.Configuration;
        var katana = new CrowdRifleGameplayBridge.Cohort(new StockRangedRecipe(c.Katana!, c.CreateKatanaSourceAllowlist()), 4);
        // One event is planted by hand in slot 0, so an unchanged count of 1 shows that nothing
        // consumed it.
        var entry = new Entry { Cohort = katana, Slot = 0, EventCount = 1 };
        katana.Entries[0] = entry;
        try
        {
            // The general dispatch passes the melee entry over without an error, whereas draining
            // it directly throws.
            CrowdRifleGameplayBridge.DispatchAnimationEvents();
            Assert.Equal(1, entry.EventCount);
            var error = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.DrainEvents(entry));
            Assert.Equal("Full-body melee receivers require the regular prepared Begin pose.", error.Message);
            // The refusal comes before any event is consumed and does not fault the entry, so the
            // event is still there for the phase that may drain it.
            Assert.Equal(1, entry.EventCount);
            Assert.False(entry.Faulted);
        }
        finally
        {
            // The planted entry has no unit behind it. It is removed even when an assertion fails,
            // and before the rig is disposed, so that no later walk over the slots meets it.
            katana.Entries[0] = null;
        }
    }
}
