/*
 * Puts ranged units through the owner's cycle: spawn, two steps of the rig, admission to a cohort,
 * then a change that takes them out and, where a reset is left pending, back in. Place and EntryOf
 * cover the first half; the tests then read the unit's reset lease, which is bound while the unit
 * is admitted, pending while a reset is owed, and neither after a terminal retirement. Cohorts in
 * use are listed in the owner's Chunks. Session, play flag and time scale are static, so the
 * constructor and Dispose reset them around each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// Units placed from the shipped skins join crowd cohorts through the owner's start-up, reset and admission, and
/// leave them before every equipment, skin or enable change.
/// </summary>
public sealed class OwnerAdmissionTests : IDisposable
{
    private readonly CohortRig rig = new();

    public OwnerAdmissionTests()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        // One test stops time. Restoring the scale here covers the case where an assertion fails
        // before that test sets it back to 1.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private static AI Place(string weapon, Vector3? at = null)
    {
        var unit = PlacedUnits.Spawn(weapon, at ?? Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        // Admission follows the unit's start-up instead of happening inside the spawn, so the
        // steps must run before a caller asks for the entry.
        CohortRig.Run(2);
        return unit;
    }

    private static CrowdRifleGameplayBridge.Entry EntryOf(AI unit)
    {
        // Fails the test when the unit is not admitted, so callers can use the result without a
        // null check.
        Assert.True(CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry));
        return entry!;
    }

    [Theory]
    [InlineData("mauser_kar98k", StockRangedRecipeKind.RifleBolt)]
    [InlineData("m1_garand", StockRangedRecipeKind.RifleMagazine)]
    [InlineData("rem_870", StockRangedRecipeKind.Shotgun)]
    [InlineData("luger", StockRangedRecipeKind.PistolOneArm)]
    public void APlacedRangedUnitIsAdmittedToItsFamilysCohortAfterItsStartUp(string weapon, StockRangedRecipeKind kind)
    {
        var unit = Place(weapon);
        var entry = EntryOf(unit);
        Assert.Equal(kind, entry.Cohort.RecipeKind);
        // Single also proves that this one unit opened exactly one cohort, left over from no
        // earlier test.
        Assert.Same(StockRifleGameplayOwner.Chunks.Single(), entry.Cohort);
        Assert.True(unit.stockRifleResetLease!.IsBound);
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith(StockRifleGameplayOwner.AdmissionWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void UnitsOfOneFamilyShareACohortAndAFullOneStartsTheNext()
    {
        var first = Place("mauser_kar98k");
        var cohort = EntryOf(first).Cohort;
        // Starts at 1 because the first unit already holds a place: with a capacity of N, N - 1
        // more fill the cohort. They stand 2 apart along X, from x = 2 onwards.
        for (int i = 1; i < StockRifleGameplayOwner.ChunkCapacity; i++)
        {
            PlacedUnits.Spawn("mauser_kar98k", new Vector3(i * 2f, 0f, 0f), Quaternion.Identity);
        }
        CohortRig.Run(2);
        Assert.Equal(StockRifleGameplayOwner.ChunkCapacity, cohort.Owned);
        Assert.Single(StockRifleGameplayOwner.Chunks);
        // One unit over capacity. The full cohort keeps its index 0 and the new one is appended
        // behind it at index 1.
        var last = Place("mauser_kar98k", new Vector3(0f, 0f, 20f));
        Assert.Equal(2, StockRifleGameplayOwner.Chunks.Count);
        Assert.Same(StockRifleGameplayOwner.Chunks[1], EntryOf(last).Cohort);
    }

    [Fact]
    public void OnlyAPlainLivingArmedUnitOnItsRecipesAnimatorIsConsidered()
    {
        var unit = Place("mauser_kar98k");
        // Back on its engine animator with a pending reset, as before an equipment change.
        Assert.True(StockRifleGameplayOwner.BeforeEquipmentMutation(unit));
        var wc = unit.wc!;
        var anim = unit.anim!;
        Assert.True(StockRifleGameplayOwner.TrySource(wc.GetWeapon(), out var source, out var recipe));
        // The baseline must be accepted, otherwise the refusals below could come from something
        // other than the condition each case breaks.
        Assert.True(StockRifleGameplayOwner.CanConsider(unit, wc, recipe, source, false));

        // Each case breaks one condition and then mends it. Checking for acceptance after the mend
        // ties the refusal to that condition and keeps a leftover from hiding the next case. Speed
        // 0.999 next to 0.5 shows that a value just short of 1 is refused too, not rounded up.
        var refusals = new (string Case, Action Break, Action Mend)[]
        {
            ("passive", () => unit.ab = AiEnums.AttackBehaviour.Passive, () => unit.ab = AiEnums.AttackBehaviour.Aggresive),
            ("died", () => unit.died = true, () => unit.died = false),
            ("root motion", () => anim.ApplyRootMotion = true, () => anim.ApplyRootMotion = false),
            ("speed 0.5", () => anim.Speed = 0.5f, () => anim.Speed = 1f),
            ("speed 0.999", () => anim.Speed = 0.999f, () => anim.Speed = 1f),
            ("physics updates", () => anim.UpdateMode = AnimatorUpdateMode.AnimatePhysics, () => anim.UpdateMode = AnimatorUpdateMode.Normal),
            ("player link", () => wc.pai = new SceneObject("Player").AddComponent<Sorvik.Player.PlayerAI>(), () => wc.pai = null),
            ("other rig", () => anim.Avatar = HumanoidRigDescription.Create("x", [""], [-1], [Vector3.Zero], [Quaternion.Identity]), () => anim.Avatar = recipe!.Avatar),
        };
        foreach (var (name, breakIt, mend) in refusals)
        {
            breakIt();
            Assert.False(StockRifleGameplayOwner.CanConsider(unit, wc, recipe, source, false), name);
            mend();
            Assert.True(StockRifleGameplayOwner.CanConsider(unit, wc, recipe, source, false), name + " mended");
        }
        Assert.False(StockRifleGameplayOwner.CanConsider(unit, wc, recipe, source: null, false));
        // Comes last because a destroyed component cannot be mended as the cases above are.
        // Without it the unit has no ordinary proof, and that alone is enough for CanConsider to
        // refuse it.
        EngineObject.DestroyImmediate(unit.GetComponent<StockAnimationSkinSourceLease>());
        Assert.False(StockRifleGameplayOwner.HasOrdinaryProof(unit, source));
        Assert.False(StockRifleGameplayOwner.CanConsider(unit, wc, recipe, source, false));
    }

    [Fact]
    public void EquippingANewWeaponHandsTheUnitBackAndTheNewCopyIsAdmittedAfterItsReset()
    {
        var unit = Place("mauser_kar98k");
        var before = EntryOf(unit);
        // The copy is made through the bridge so that it carries a source record. A plain
        // instantiated copy has none, TrySource would refuse it, and the unit could not be
        // admitted again with it.
        var copy = CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(unit, WeaponTemplates.Prototype("mauser_kar98k")!.Transform)!;
        unit.equipWeapon(copy.SceneObject.GetComponent<Weapon>());
        CohortRig.Run(2);
        var after = EntryOf(unit);
        // Admission after the reset makes a new entry; the old one is not revived with another
        // weapon in it.
        Assert.NotSame(before, after);
        Assert.Same(copy.SceneObject.GetComponent<Weapon>(), after.Weapon);
        Assert.True(unit.stockRifleResetLease!.IsBound);
    }

    [Fact]
    public void EquipmentChangesWaitWhileTimeStandsStill()
    {
        var unit = Place("mauser_kar98k");
        Time.TimeScale = 0f;
        // False tells the caller not to change the equipment yet. The unit is left admitted and
        // untouched, so the call can be repeated once time runs again.
        Assert.False(StockRifleGameplayOwner.BeforeEquipmentMutation(unit));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Time.TimeScale = 1f;
        Assert.True(StockRifleGameplayOwner.BeforeSkinMutation(unit));
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(unit.stockRifleResetLease!.Pending);
        // The unit is already out with its reset pending, so there is nothing left to retire and
        // the change may go ahead at once.
        Assert.True(StockRifleGameplayOwner.BeforeEquipmentMutation(unit));
    }

    [Fact]
    public void ADisabledUnitLeavesWithAPendingResetAndReturnsWhenEnabled()
    {
        var unit = Place("mauser_kar98k");
        unit.Enabled = false;
        // No step has run since the unit was disabled: it leaves the cohort within the setter, not
        // at the next update.
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.Pending);
        // Steps alone do not complete the reset of a disabled unit. The lease stays pending until
        // the unit is enabled, and the steps after that both finish the reset and admit it again.
        CohortRig.Run(2);
        Assert.True(lease.Pending);
        unit.Enabled = true;
        CohortRig.Run(2);
        Assert.False(lease.Pending);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
    }

    [Fact]
    public void LosingTheWeaponCopysRecordHandsTheUnitBackForGood()
    {
        var unit = Place("mauser_kar98k");
        var weapon = unit.wc!.GetWeapon()!;
        // The record is what links the weapon copy to its template. Losing it retires the unit at
        // once, before any step has run.
        EngineObject.DestroyImmediate(weapon.GetComponent<StockRifleWeaponSourceLease>());
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        CohortRig.Run(3);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        // The reset itself has completed, so the unit is not stuck waiting. It stays out because
        // TrySource finds no template for its weapon, as the last assertion shows.
        Assert.False(unit.stockRifleResetLease!.Pending);
        Assert.False(StockRifleGameplayOwner.TrySource(weapon, out _, out _));
    }

    [Fact]
    public void ADestroyedUnitLeavesItsCohortQuietly()
    {
        var unit = Place("mauser_kar98k");
        // The neighbour shares the cohort, so the count of 1 below shows that one place was freed
        // and the cohort itself lived on.
        var stays = Place("mauser_kar98k", new Vector3(4f, 0f, 0f));
        var cohort = EntryOf(unit).Cohort;
        EngineObject.Destroy(unit.SceneObject);
        CohortRig.Run(3);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.Equal(1, cohort.Owned);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(stays));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void ADeadUnitLeavesWithoutAReset()
    {
        var unit = Place("mauser_kar98k");
        // Called directly instead of killing the unit. A terminal retirement leaves the lease
        // neither pending nor bound, so no reset is waiting that could bring the unit back, unlike
        // the equipment and skin changes.
        CrowdRifleGameplayBridge.RetireTerminal(unit);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        var lease = unit.stockRifleResetLease!;
        Assert.False(lease.Pending);
        Assert.False(lease.IsBound);
    }
}
