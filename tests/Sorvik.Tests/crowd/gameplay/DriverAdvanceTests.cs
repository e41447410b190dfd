/*
 * Advances single controller slots and checks which events come out, in what order, and what a
 * throwing observer does to the slot. Observers offers a delegate for each weapon family and
 * gathers whatever arrives in one list, so an event sent to the wrong family would be seen as
 * well. Act plays a family's action on one slot, after which the tests read that list and the
 * driver's state. Drivers come from a fixture whose single instance xUnit shares between the tests
 * of the class.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using static Sorvik.Core.StockRangedRecipeKind;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// An advance reaches the family's controller with only the family's own observer, which sees every due event in
/// emission order before the call returns; the family's filter takes the events that its weapons act on and no
/// other family's driver does.
/// </summary>
public sealed class DriverAdvanceTests(DriverFixture fixture) : IClassFixture<DriverFixture>
{
    /// <summary>Fifteen observers, each recording the events it is handed as the family's wrapped record.</summary>
    private sealed class Observers
    {
        /// <summary>
        /// One list for all the delegates, so its order is the order of arrival, on which the
        /// sequence check relies.
        /// </summary>
        public readonly List<StockRangedEvent> Seen = [];
        public readonly Action<RifleBoltEvent> Rifle;
        public readonly Action<PistolOneArmEvent> Pistol;
        public readonly Action<RevolverSingleBoltEvent> Revolver;
        public readonly Action<RifleMagazineEvent> Magazine;
        public readonly Action<RifleBoltSingleReloadEvent> RifleSingleReload;
        public readonly Action<PistolMagazineEvent> PistolMagazine;
        public readonly Action<SingleHandBladeEvent> Blade;
        public readonly Action<RevolverSingleEvent> RevolverSingle;
        public readonly Action<ShieldSword2Event> Shield;
        public readonly Action<LongSwordEvent> LongSword;
        public readonly Action<SingleHandSlowEvent> SingleHandSlow;
        public readonly Action<ShotgunEvent> Shotgun;
        public readonly Action<KatanaEvent> Katana;
        public readonly Action<RifleSingleReloadEvent> RifleNoBoltSingleReload;
        public readonly Action<DaggerEvent> Dagger;

        /// <summary>
        /// The text of each lambda is the same, but the type of its argument picks a different
        /// StockRangedEvent constructor, so the wrapped record's kind tells which delegate was
        /// called.
        /// </summary>
        public Observers()
        {
            Rifle = e => Seen.Add(new(e));
            Pistol = e => Seen.Add(new(e));
            Revolver = e => Seen.Add(new(e));
            Magazine = e => Seen.Add(new(e));
            RifleSingleReload = e => Seen.Add(new(e));
            PistolMagazine = e => Seen.Add(new(e));
            Blade = e => Seen.Add(new(e));
            RevolverSingle = e => Seen.Add(new(e));
            Shield = e => Seen.Add(new(e));
            LongSword = e => Seen.Add(new(e));
            SingleHandSlow = e => Seen.Add(new(e));
            Shotgun = e => Seen.Add(new(e));
            Katana = e => Seen.Add(new(e));
            RifleNoBoltSingleReload = e => Seen.Add(new(e));
            Dagger = e => Seen.Add(new(e));
        }

        /// <summary>
        /// The delegates go by position. Each has its own event type, so two in the wrong order
        /// would not compile.
        /// </summary>
        public void Advance(StockRangedControllerDriver driver, int slot, float elapsed) =>
            driver.AdvanceActor(slot, elapsed, Rifle, Pistol, Revolver, Magazine, RifleSingleReload, PistolMagazine, Blade,
                RevolverSingle, Shield, LongSword, SingleHandSlow, Shotgun, Katana, RifleNoBoltSingleReload, Dagger);
    }

    private static bool IsMelee(StockRangedRecipeKind kind) =>
        kind is SingleHandBlade or ShieldSword2 or LongSword or SingleHandSlow or Katana or Dagger;

    // Five seconds at 60 frames a second of the family's action: an attack, a bolt cycle, or a reload.
    private static void Act(StockRangedControllerDriver driver, Observers observers, int slot)
    {
        // The parameter that starts the action: Attacking for melee families, isBolting for the
        // bolt rifle, and Reloading for the rest.
        string request = IsMelee(driver.Kind) ? "Attacking" : driver.Kind == RifleBolt ? "isBolting" : "Reloading";
        for (int frame = 0; frame < 300; frame++)
        {
            // True in frames 0-9, 120-129 and 240-249: three short requests with a release between
            // them, so the action can be started afresh.
            driver.SetBool(slot, AnimatorHash.Of(request), frame % 120 < 10);
            if (driver.Kind is RevolverSingleBolt or RifleBoltSingleReload or RevolverSingle or Shotgun or RifleSingleReload)
            {
                // Held at 1 through frame 199 and dropped to 0 for the last 100, within the same
                // five seconds.
                driver.SetInteger(slot, AnimatorHash.Of("SingleInsert"), frame < 200 ? 1 : 0);
            }
            observers.Advance(driver, slot, 1f / 60f);
        }
    }

    [Theory]
    [MemberData(nameof(DriverFixture.EveryKind), MemberType = typeof(DriverFixture))]
    public void OnlyTheFamilysObserverSeesItsEventsInEmissionOrder(StockRangedRecipeKind kind)
    {
        var driver = fixture.Driver(kind);
        var observers = new Observers();
        // Slot 1 and not 0, so that an event whose actor was left at its default of 0 would be
        // caught below.
        Act(driver, observers, 1);

        // Without any event the loop below would pass without checking anything.
        Assert.NotEmpty(observers.Seen);
        long sequence = long.MinValue;
        foreach (var e in observers.Seen)
        {
            Assert.Equal(kind, e.Kind);
            Assert.Equal(1, e.Actor);
            // The generation is read after the run, so this also shows that no event dates from
            // before a change of generation.
            Assert.Equal(driver.Generation(1), e.Generation);
            long next = Sequence(e);
            // Strictly greater, so an event delivered twice fails as well as one out of order.
            Assert.True(next > sequence, "events out of emission order");
            sequence = next;
        }
        // The family's weapons act on some of what it emits, and no other family's driver takes any of it.
        Assert.Contains(observers.Seen, e => driver.Accepts(e));
        foreach (var other in DriverFixture.Kinds.Where(k => k != kind))
        {
            var stranger = fixture.Driver(other);
            Assert.DoesNotContain(observers.Seen, e => stranger.Accepts(e));
        }
    }

    [Fact]
    public void AnAdvancedSlotLeavesTheOtherSlotsAlone()
    {
        var driver = fixture.Driver(RifleMagazine);
        var observers = new Observers();
        Act(driver, observers, 0);
        Assert.All(observers.Seen, e => Assert.Equal(0, e.Actor));
        // The same layer is read on both slots: it must still be at exactly 0 on slot 1, while its
        // movement on slot 0 proves that the reload does play on that layer.
        Assert.Equal(0.0, driver.GetMagazineLayerSnapshot(1, 1).CurrentNormalizedTime);
        Assert.NotEqual(0.0, driver.GetMagazineLayerSnapshot(0, 1).CurrentNormalizedTime);
    }

    [Fact]
    public void AFailedAdvanceFaultsTheSlotWithANewGeneration()
    {
        var driver = fixture.Driver(Katana);
        var observers = new Observers();
        int generation = driver.Generation(0);
        driver.SetBool(0, AnimatorHash.Of("Attacking"), true);
        var boom = new InvalidOperationException("observer failed");
        // Throws from inside the advance, at the first event the attack emits, which is when the
        // slot's state is half way through a step.
        Action<KatanaEvent> failing = _ => throw boom;
        Exception? error = null;
        // The attack needs some frames before it emits an event, so frames are run until the
        // observer throws, 300 at most.
        for (int frame = 0; frame < 300 && error is null; frame++)
        {
            // Only the Katana observer is given. The others may be null because this driver emits
            // no events for them.
            error = Record.Exception(() => driver.AdvanceActor(0, 1f / 60f, null, null, null, null, null, null, null, null, null, null,
                null, null, failing, null, null));
        }
        // The very same exception object must come out, not one wrapped around it.
        Assert.Same(boom, error);
        Assert.True(driver.IsFaulted(0));
        // With a new generation, anything that still holds the old one no longer matches the slot.
        Assert.NotEqual(generation, driver.Generation(0));
        Assert.Equal(0, driver.ProjectKatana(0).Active);

        // Reset is what makes the slot usable again: it clears the fault, and the next ordinary
        // advance projects an active playback.
        driver.Reset(0);
        Assert.False(driver.IsFaulted(0));
        observers.Advance(driver, 0, 1f / 60f);
        Assert.Equal(1, driver.ProjectKatana(0).Active);
    }

    /// <summary>
    /// Reads the sequence number from the payload that matches the kind. The last arm takes every
    /// kind not named above it as Dagger, so a new family needs its own arm here.
    /// </summary>
    private static long Sequence(in StockRangedEvent e) => e.Kind switch
    {
        RifleBolt => e.Rifle.Sequence,
        PistolOneArm => e.Pistol.Sequence,
        RevolverSingleBolt => e.Revolver.Sequence,
        RifleMagazine => e.Magazine.Sequence,
        RifleBoltSingleReload => e.RifleSingleReload.Sequence,
        PistolMagazine => e.PistolMagazine.Sequence,
        SingleHandBlade => e.Blade.Sequence,
        RevolverSingle => e.RevolverSingle.Sequence,
        ShieldSword2 => e.Shield.Sequence,
        LongSword => e.LongSword.Sequence,
        SingleHandSlow => e.SingleHandSlow.Sequence,
        Shotgun => e.Shotgun.Sequence,
        Katana => e.Katana.Sequence,
        RifleSingleReload => e.RifleNoBoltSingleReload.Sequence,
        _ => e.Dagger.Sequence,
    };
}
