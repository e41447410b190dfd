/*
 * Checks how a hit on a character wearing headgear is recorded, absorbed and passed on to the
 * damage code. A test builds a bare body with Soldier, puts selected headgear on it with Wear, and
 * opens an impact with Hit or a Begin call; that impact is then the static CurrentImpact until its
 * scope is disposed. Damage reaches the record in a second stage, when a dispatch for the same hit
 * adopts it and the loss of health is reported. The current impact, the record pool, the time
 * scale and the random stream are all static, so nested scopes are closed in reverse order.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;
using Kind = Sorvik.Combat.CharacterAttachmentImpactKind;

namespace Sorvik.Tests.Combat;

public sealed class AttachmentImpactScopeTests : IDisposable
{
    private readonly UnitRig rig = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the settings and battle mode are set up
    /// afresh every time, after the rig field has been created.
    /// </summary>
    public AttachmentImpactScopeTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        // Some tests stop time by setting the static scale to 0; putting 1 back keeps a paused
        // case from leaking into the next test.
        Time.TimeScale = 1f;
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>
    /// The parent is set before the local position and without keeping the world position, so the
    /// offset counts from the parent. Without a parent it is a world position.
    /// </summary>
    private static Transform Child(string name, Transform? parent, Vector3 at = default)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private sealed record Body(Transform Root, Transform Hips, Transform Head, Health Health);

    /// <summary>
    /// Offsets add up along the chain: the hips stand at 1, the spine at 1.3 and the head at 1.7
    /// above the root. The head is the one part with a damage zone.
    /// </summary>
    private static Body Soldier(float headMultiplier = 3f)
    {
        var root = Child("Soldier", null);
        var health = root.SceneObject.AddComponent<Health>();
        var hips = Child("Hips", root, new Vector3(0, 1f, 0));
        var head = Child("Head", Child("Spine", hips, new Vector3(0, 0.3f, 0)), new Vector3(0, 0.4f, 0));
        // Both ends of the range are equal, so a head hit has one known multiplier and the
        // expected damage can be worked out exactly.
        health.zones = [new Damage_Zone { zone = head, multiplierRange = new Vector2(headMultiplier, headMultiplier) }];
        return new Body(root, hips, head, health);
    }

    /// <summary>
    /// The piece hangs on the head without an offset, so the helmet and the head share one
    /// position. Role, zone and multiplier are filled in before the selection call, which therefore
    /// sees a complete policy.
    /// </summary>
    private static CharacterAttachmentHitPolicy Wear(Body b, string name, CharacterAttachmentHitRole role, float multiplier = 0.5f, bool wholeZone = true)
    {
        var choice = Child(name, b.Head);
        var p = choice.SceneObject.AddComponent<CharacterAttachmentHitPolicy>();
        p.hitRole = role;
        p.protectsWholeZone = wholeZone;
        p.protectiveDamageMultiplier = multiplier;
        p.anatomicalZoneName = "Head";
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        return p;
    }

    /// <summary>
    /// The hit point is the struck transform's position, which a later dispatch has to repeat to
    /// match this impact. Momentum and energy are passed as 0; the knock-off test needs real values
    /// and calls Begin itself.
    /// </summary>
    private static CharacterAttachmentImpactScope Hit(Kind kind, Body b, Transform part, float damage = 40f, bool externalImpulse = false) =>
        CharacterAttachmentImpact.Begin(kind, b.Root, part, part.Position, Vector3.UnitZ, -Vector3.UnitZ, damage, externalImpulse,
            0f, 0f, false, 0f, 0f, false);

    /// <summary>
    /// From 20 to 120 damage the first two rows lose 0.3, or 0.003 a point, and a flying projectile
    /// gets 0.1 less than a hitscan shot of equal damage. The last row pairs a multiplier of 1 with
    /// 500 damage and still expects 0.2, so the chance does not run down to zero there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20f, Kind.Hitscan, 0.705f)]
    [InlineData(0.5f, 120f, Kind.Hitscan, 0.405f)]
    [InlineData(0.5f, 20f, Kind.FlightProjectile, 0.605f)]
    [InlineData(0f, 10f, Kind.Hitscan, 0.83f)]
    [InlineData(1f, 500f, Kind.FlightProjectile, 0.2f)]
    public void DeflectionChanceRisesWithProtectionAndFallsWithDamage(float multiplier, float damage, Kind kind, float expected)
    {
        var helmet = Wear(Soldier(), "Headgear_Helmet", CharacterAttachmentHitRole.Protective, multiplier);
        Assert.Equal(expected, CharacterAttachmentImpact.GetSimulatedDeflectionChance(helmet, damage, kind), 4);
    }

    /// <summary>
    /// In the first four rows the kind alone settles the outcome, so no random draw has to be
    /// arranged. The last two are kinds that are decided by chance while time runs, but with time
    /// stopped the helmet must absorb them outright.
    /// </summary>
    [Theory]
    [InlineData(Kind.BallisticStopped, 1f, true)]
    [InlineData(Kind.BallisticRicochet, 1f, true)]
    [InlineData(Kind.BallisticPenetration, 1f, false)]
    [InlineData(Kind.Melee, 1f, false)]
    [InlineData(Kind.Hitscan, 0f, true)]
    [InlineData(Kind.FlightProjectile, 0f, true)]
    public void AProtectiveHelmetAbsorbsStoppedAndGlancingBulletsAndEveryShotWhilePaused(Kind kind, float timeScale, bool absorbed)
    {
        var b = Soldier();
        var helmet = Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        Time.TimeScale = timeScale;
        // The counter is static and may hold deflections from earlier tests, so only the
        // difference is checked.
        long before = HeadgearStats.Deflections;

        using (var scope = Hit(kind, b, helmet.Transform, externalImpulse: true))
        {
            Assert.Equal(absorbed, scope.SuppressDamage);
            Assert.Same(helmet, CharacterAttachmentImpact.CurrentImpact!.Policy);
            // The hit struck the helmet itself, so a caller that pushes the piece gets its identity.
            Assert.Equal(helmet.SelectionIdentity, scope.ExternalImpulseSelectionIdentity);
        }
        Assert.Equal(before + (absorbed ? 1 : 0), HeadgearStats.Deflections);
        Assert.Null(CharacterAttachmentImpact.CurrentImpact);
    }

    [Fact]
    public void ARunningHitscanShotIsAbsorbedByOneDrawOfTheGameplayStreamAgainstTheChance()
    {
        var b = Soldier();
        Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        for (int i = 0; i < 40; i++)
        {
            // One value is drawn as a forecast and the state is put back, so Begin draws the same
            // value again. A draw of 0.6 is below 0.705 and absorbs the shot; 0.8 lets it through.
            // If Begin took another number first, forecast and result would drift apart.
            var saved = GameRandom.CurrentState;
            bool expected = GameRandom.Value < 0.705f;
            GameRandom.CurrentState = saved;
            // 20 damage against the default multiplier of 0.5 gives the 0.705 of the chance table.
            // The scope closes at the end of each pass, before the next state is saved.
            using var scope = Hit(Kind.Hitscan, b, b.Head, damage: 20f);
            Assert.Equal(expected, scope.SuppressDamage);
        }
    }

    /// <summary>
    /// While the scope is open the hit is only on record, so the load is still 0 inside the block.
    /// Closing adds about 0.268, or nothing when time is stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2681f)]
    [InlineData(0f, 0f)]
    public void ClosingTheScopeTakesTheKnockOffDecisionFromTheRecordUnlessPaused(float timeScale, float load)
    {
        var b = Soldier();
        var helmet = Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        Time.TimeScale = timeScale;
        // A direct rifle shot on the helmet: 40 raw damage, momentum 4.625, energy 1262.5.
        using (CharacterAttachmentImpact.Begin(Kind.Hitscan, b.Root, helmet.Transform, helmet.Transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 40f,
            false, 4.625f, 1262.5f, true, 0f, 0f, false))
        {
            Assert.Equal(0f, helmet.CurrentKnockOffLoad);
        }
        Assert.Equal(load, helmet.CurrentKnockOffLoad, 3);
    }

    [Fact]
    public void ABulletOnACosmeticCapWithoutAHelmetIsNeverAbsorbedAndAHitAwayFromHeadgearMakesNoRecord()
    {
        var b = Soldier();
        var cap = Wear(b, "Headgear_Cap", CharacterAttachmentHitRole.Cosmetic);
        // A helmet would absorb a stopped bullet, but the cosmetic role lets the damage through. A
        // record is made all the same, with the cap as its policy.
        using (var scope = Hit(Kind.BallisticStopped, b, cap.Transform))
        {
            Assert.False(scope.SuppressDamage);
            Assert.Same(cap, CharacterAttachmentImpact.CurrentImpact!.Policy);
            Assert.Equal(0, scope.ExternalImpulseSelectionIdentity);
        }

        var bare = Soldier();
        // With nothing worn, Begin still returns a scope that can be read and disposed, but no
        // impact becomes current.
        using (var scope = Hit(Kind.BallisticStopped, bare, bare.Head))
        {
            Assert.False(scope.SuppressDamage);
            Assert.Null(CharacterAttachmentImpact.CurrentImpact);
        }
    }

    /// <summary>
    /// A scope puts back the impact that was current when it opened, so hits set off inside another
    /// hit cannot lose or overwrite the outer record.
    /// </summary>
    [Fact]
    public void NestedScopesRestoreTheOuterImpact()
    {
        var b = Soldier();
        Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        var other = Soldier();
        Wear(other, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        var bare = Soldier();

        var outer = Hit(Kind.BallisticPenetration, b, b.Head);
        var outerState = CharacterAttachmentImpact.CurrentImpact;
        Assert.NotNull(outerState);
        using (Hit(Kind.BallisticPenetration, other, other.Head))
        {
            Assert.NotSame(outerState, CharacterAttachmentImpact.CurrentImpact);
            Assert.Same(other.Root, CharacterAttachmentImpact.CurrentImpact!.ReceiverRoot);
        }
        Assert.Same(outerState, CharacterAttachmentImpact.CurrentImpact);
        // This hit has no record of its own, yet it hides the outer one while open, so damage to
        // the bare body cannot land in another body's impact.
        using (Hit(Kind.BallisticPenetration, bare, bare.Head))
        {
            Assert.Null(CharacterAttachmentImpact.CurrentImpact);
        }
        Assert.Same(outerState, CharacterAttachmentImpact.CurrentImpact);

        // A lethal fire impact opened while the outer one is open gives it back when it closes.
        b.Health.health = 0f;
        // The health was set to 0 directly, so the unit counts as dead and the fire impact opens.
        // Its record is filled in at once, with 12 applied, and needs no dispatch.
        using (var fire = CharacterAttachmentImpact.BeginLethalFireImpact(b.Health, b.Head, b.Head.Position, 12f))
        {
            var burn = CharacterAttachmentImpact.CurrentImpact!;
            Assert.Equal(Kind.Fire, burn.Kind);
            Assert.True(burn.Lethal && burn.DamageAccepted);
            Assert.Equal(12f, burn.AppliedDamage);
            Assert.Equal(burn.Policy!.Transform.Position, burn.Point);
        }
        Assert.Same(outerState, CharacterAttachmentImpact.CurrentImpact);
        outer.Dispose();
        // A second Dispose of the same scope must change nothing.
        outer.Dispose();
        Assert.Null(CharacterAttachmentImpact.CurrentImpact);

        // Fire on a living unit, or a blast on a body without headgear, opens nothing and leaves the current impact alone.
        using (Hit(Kind.BallisticPenetration, other, other.Head))
        {
            var held = CharacterAttachmentImpact.CurrentImpact;
            // Unlike the hit on the bare body above, these calls do not even hide the current
            // impact, and closing their empty scopes must leave it in place too.
            using (CharacterAttachmentImpact.BeginLethalFireImpact(other.Health, other.Head, Vector3.Zero, 5f))
            using (CharacterAttachmentImpact.BeginExplosionImpact(bare.Root, Vector3.Zero, 50f, 1.5f))
            {
                Assert.Same(held, CharacterAttachmentImpact.CurrentImpact);
            }
            Assert.Same(held, CharacterAttachmentImpact.CurrentImpact);
        }
    }

    /// <summary>
    /// The helmet halves both blows: 4 takes 2 and leaves 28, then 60 would take 30 but only 28 are
    /// left. The record holds the 28 really lost.
    /// </summary>
    [Fact]
    public void TheDispatchOfTheSameHitAdoptsTheImpactAndHealthReportsWhatItTook()
    {
        var b = Soldier(headMultiplier: 1f);
        Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        b.Health.health = 30f;
        var point = b.Head.Position;
        using var scope = Hit(Kind.BallisticPenetration, b, b.Head);
        var state = CharacterAttachmentImpact.CurrentImpact!;

        // 2 mm away is another hit: the dispatch hides the impact, so the damage (halved by the helmet) reports into nothing.
        Notifier.TakeDamage(b.Root, 4f, point + new Vector3(0.002f, 0, 0), Vector3.UnitZ, null, b.Head, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, null);
        Assert.Equal(28f, b.Health.health, 4);
        Assert.False(state.DamageAccepted);
        // The impact was hidden only while that dispatch ran; now it is current again, ready for
        // the matching hit.
        Assert.Same(state, CharacterAttachmentImpact.CurrentImpact);

        // Same body, part and point as the opened hit, so this dispatch adopts the record and
        // Health can report into it.
        Notifier.TakeDamage(b.Root, 60f, point, Vector3.UnitZ, null, b.Head, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, null);
        Assert.True(b.Health.isDead());
        Assert.True(state.DamageAccepted);
        Assert.True(state.Lethal);
        Assert.Equal(28f, state.AppliedDamage, 4);
        // Adoption ends with the dispatch, while the results stay on the record until the scope
        // closes.
        Assert.False(state.DispatchActive);
    }

    /// <summary>
    /// A report counts only if a dispatch has adopted the impact, no other dispatch is open inside
    /// that one, and the health belongs to the struck body. The steps below break one condition at
    /// a time before meeting them all.
    /// </summary>
    [Fact]
    public void OnlyTheAdoptingDispatchReportsAndOnlyForTheImpactsOwnHealth()
    {
        var b = Soldier();
        Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        var bystander = Soldier();
        var decal = Child("Decal", null);
        using var scope = Hit(Kind.BallisticPenetration, b, b.Head);
        var state = CharacterAttachmentImpact.CurrentImpact!;

        // Before a dispatch adopts it, nothing reports into the impact.
        CharacterAttachmentImpact.ReportAppliedDamage(b.Health, 10f, 100f, 90f);
        CharacterAttachmentImpact.ReportDamageDecal(decal);
        Assert.False(state.DamageAccepted);
        Assert.Null(state.DamageDecal);

        using (var dispatch = CharacterAttachmentImpact.BeginDamageDispatch(b.Root, b.Head, b.Head.Position))
        {
            Assert.True(state.DispatchActive);
            // The bystander drops from 100 to 0, which would mark the impact as lethal if its
            // health were not told apart from the victim's.
            CharacterAttachmentImpact.ReportAppliedDamage(bystander.Health, 10f, 100f, 0f);
            Assert.False(state.DamageAccepted);

            // A dispatch nested in it, even for the same hit, does not adopt the impact again.
            using (CharacterAttachmentImpact.BeginDamageDispatch(b.Root, b.Head, b.Head.Position))
            {
                Assert.Null(CharacterAttachmentImpact.CurrentImpact);
                CharacterAttachmentImpact.ReportAppliedDamage(b.Health, 10f, 100f, 90f);
            }
            Assert.False(state.DamageAccepted);

            // From 100 to 90 is a loss of 10 that leaves the unit alive, so Lethal stays false.
            CharacterAttachmentImpact.ReportAppliedDamage(b.Health, 10f, 100f, 90f);
            CharacterAttachmentImpact.ReportDamageDecal(decal);
            // The first decal is kept; a later one must not replace it.
            CharacterAttachmentImpact.ReportDamageDecal(Child("Later decal", null));
        }
        Assert.True(state.DamageAccepted);
        Assert.False(state.Lethal);
        Assert.Equal(10f, state.AppliedDamage);
        Assert.Same(decal, state.DamageDecal);
    }

    [Fact]
    public void ABlastStandsOnTheOutermostHeadgearAndEveryDispatchOfItsBodyAdoptsIt()
    {
        var b = Soldier();
        var helmet = Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        // The blast lies 3 units along +X from the helmet, so the direction from blast to headgear
        // comes out as -X with length 1.
        var blast = helmet.Transform.Position + new Vector3(3f, 0, 0);
        using var scope = CharacterAttachmentImpact.BeginExplosionImpact(b.Root, blast, 80f, 2.4f);
        var state = CharacterAttachmentImpact.CurrentImpact!;
        Assert.Equal(Kind.Explosion, state.Kind);
        Assert.Same(helmet.Transform, state.RawHitTransform);
        Assert.Equal(-Vector3.UnitX, state.Direction);
        Assert.Equal(80f, state.RawDamage);
        Assert.True(state.HasPhysicalMotion);
        Assert.False(scope.SuppressDamage);

        // A bullet's impact is adopted only at its own point, but a blast takes in the whole body,
        // so a dispatch at the hips matches as well.
        using (CharacterAttachmentImpact.BeginDamageDispatch(b.Root, b.Hips, b.Hips.Position))
        {
            Assert.True(state.DispatchActive);
        }

        Time.TimeScale = 0f;
        // With time stopped this call opens nothing, so the earlier blast stays current.
        using (CharacterAttachmentImpact.BeginExplosionImpact(b.Root, blast, 80f, 2.4f))
        {
            Assert.Same(state, CharacterAttachmentImpact.CurrentImpact);
        }
    }

    [Fact]
    public void ThePoolKeepsThirtyTwoResetRecordsAndAHitOnAHelmetAllocatesNothingOnceWarm()
    {
        CharacterAttachmentImpact.ResetStatics();
        var records = new List<CharacterAttachmentImpactState>();
        // One record more than the limit is out at once, so the last release finds the pool full
        // and its record is not kept.
        for (int i = 0; i < 33; i++)
        {
            records.Add(CharacterAttachmentImpact.RentImpactState());
        }
        // The record is dirtied with a flag and a policy; release has to clear both, or the next
        // hit to rent it would inherit them.
        records[0].SuppressDamage = true;
        records[0].Policy = Wear(Soldier(), "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        foreach (var r in records)
        {
            CharacterAttachmentImpact.ReleaseImpactState(r);
        }
        Assert.Equal(CharacterAttachmentImpact.ImpactStatePoolLimit, CharacterAttachmentImpact.PooledImpactStateCount);
        Assert.False(records[0].SuppressDamage);
        Assert.Null(records[0].Policy);
        CharacterAttachmentImpact.ResetStatics();
        Assert.Equal(0, CharacterAttachmentImpact.PooledImpactStateCount);

        var b = Soldier();
        var helmet = Wear(b, "Headgear_Helmet", CharacterAttachmentHitRole.Protective);
        // A piece that cannot come off stays on through all 208 hits, so the measured ones run
        // under the same conditions as the warm-up.
        helmet.impactDetachable = false;
        // These hits fill the pool and let first-use allocations happen before the counting
        // starts.
        for (int i = 0; i < 8; i++)
        {
            using var warm = Hit(Kind.Hitscan, b, b.Head);
        }
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                using var scope = Hit(Kind.Hitscan, b, b.Head);
                using var dispatch = CharacterAttachmentImpact.BeginDamageDispatch(b.Root, b.Head, b.Head.Position);
            }
        }));
    }

    /// <summary>
    /// The helmet's multiplier replaces the zone's 3 and does not scale it: 0.5 is expected, not
    /// 1.5. Of two whole-zone helmets the lower one counts, and the open helmet's 0.1 is passed
    /// over because it does not protect the whole zone.
    /// </summary>
    [Fact]
    public void AWholeHeadHelmetPricesHeadHitsByItsMultiplierAndTwoByTheLower()
    {
        var b = Soldier(headMultiplier: 3f);
        Assert.Equal(3f, b.Health.FindInZone(b.Head));
        var steel = Wear(b, "Headgear_Helmet_Steel", CharacterAttachmentHitRole.Protective, 0.5f);
        Assert.Equal(0.5f, b.Health.FindInZone(b.Head));
        Wear(b, "Headgear_Helmet_Great", CharacterAttachmentHitRole.Protective, 0.4f);
        Wear(b, "Headgear_Helmet_Open", CharacterAttachmentHitRole.Protective, 0.1f, wholeZone: false);
        Assert.Equal(0.4f, b.Health.FindInZone(b.Head));

        // A hit on the helmet's shell stands on the helmet and is priced by it; one on a cap stands on the head.
        var shell = Child("Shell", steel.Transform);
        Assert.Same(steel.Transform, b.Health.ResolveAttachmentHitTransform(shell));
        Assert.Equal(0.5f, b.Health.FindInZone(b.Health.ResolveAttachmentHitTransform(shell)));
        var cap = Wear(b, "Headgear_Cap", CharacterAttachmentHitRole.Cosmetic);
        cap.anatomicalZoneName = "";
        var brim = Child("Brim", cap.Transform);
        Assert.Same(b.Head, b.Health.ResolveAttachmentHitTransform(brim));
        // A part that is not headgear comes back unchanged.
        Assert.Same(b.Hips, b.Health.ResolveAttachmentHitTransform(b.Hips));

        // Through a whole dispatch: 20 damage on the head under the helmets takes 8.
        Notifier.TakeDamage(b.Root, 20f, b.Head.Position, Vector3.UnitZ, null, b.Head, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, null);
        Assert.Equal(92f, b.Health.health, 4);
    }
}
