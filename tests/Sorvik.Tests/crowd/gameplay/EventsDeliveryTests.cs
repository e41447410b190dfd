/*
 * Feeds handmade controller events to CrowdRifleGameplayBridge for a unit admitted through
 * BridgeUnitTests.Admitted, then reads the buffer, its cursor and the cohort's counter.
 * BufferEvent refuses a wrong slot, generation or event name and a full buffer;
 * DispatchAnimationEvents later drains what was stored into the weapon's listener. Delivery is
 * held back while the unit is suspended, the time scale is zero or edit mode is on, and the events
 * stay buffered meanwhile. The time scale and edit mode are static state that the tests share with
 * the bridge.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Entry = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.Entry;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Buffering an admitted rifleman's controller events and delivering them to his weapon.</summary>
public sealed class EventsDeliveryTests
{
    /// <summary>
    /// Slot and generation default to the entry's own, so the event is current unless a test passes
    /// another generation. A test for a wrong slot has to build its event by hand.
    /// </summary>
    private static RifleBoltEvent Rifle(Entry entry, string name, int? generation = null, long sequence = 1) =>
        new(entry.Slot, generation ?? entry.ControllerGeneration, sequence, 1, 0, 0, 0.0, 1f, false,
            new BakedAnimationEvent { FunctionName = name });

    [Fact]
    public void TheBufferTakesSixtyFourEventsAndRaisesOnTheNextWithoutTouchingThem()
    {
        var (rig, _, _, entry) = BridgeUnitTests.Admitted();
        // A variable declared by deconstruction cannot itself be a using variable, so this second
        // name ties the rig's disposal to the end of the test.
        using var _r = rig;
        // Sequences run from 1 to 64, so the last slot, index 63, must hold 64. Had the extra
        // event with sequence 65 overwritten it, the final assertion would show that.
        for (int i = 0; i < CrowdRifleGameplayBridge.EventCapacity; i++)
        {
            CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", sequence: i + 1));
        }
        var full = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", sequence: 65)));
        Assert.Equal("Rifle event buffer overflow; no events are dropped or replayed.", full.Message);
        // The loop uses EventCapacity, but this literal pins its value, so a changed capacity
        // fails here.
        Assert.Equal(64, entry.EventCount);
        Assert.Equal(64L, entry.Events[63].Rifle.Sequence);
    }

    /// <summary>
    /// The match is on the exact name: ReloadEnd is refused, although ReloadEndSingle is buffered
    /// without complaint in the suspension test.
    /// </summary>
    [Theory]
    [InlineData("ReloadEnd", "Unsupported event for the selected stock recipe.")]
    [InlineData("EnableDamage", "Unsupported event for the selected stock recipe.")]
    public void AnEventTheFamilyLacksIsRefused(string name, string message)
    {
        var (rig, _, _, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        var error = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, name)));
        Assert.Equal(message, error.Message);
        Assert.Equal(0, entry.EventCount);
    }

    [Fact]
    public void AnEventOfAnotherSlotOrAnOlderGenerationIsStale()
    {
        var (rig, _, _, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        // The name and slot are valid and only the generation is one too low, so the staleness
        // check alone can refuse the event.
        var older = Assert.Throws<InvalidOperationException>(() =>
            CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", entry.ControllerGeneration - 1)));
        Assert.Equal("Stale controller event during advancement.", older.Message);
        var other = new RifleBoltEvent(entry.Slot + 1, entry.ControllerGeneration, 1, 1, 0, 0, 0.0, 1f, false,
            new BakedAnimationEvent { FunctionName = "RackSound" });
        Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.BufferEvent(entry, other));
        Assert.Equal(0, entry.EventCount);
    }

    [Fact]
    public void ASuspendedOrPausedUnitKeepsItsEventsUntilItRunsAgain()
    {
        var (rig, cohort, unit, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", sequence: 1));
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "ReloadEndSingle", sequence: 2));

        // Dispatch is called three times to show that a held unit loses nothing, however often
        // delivery is tried.
        CrowdRifleGameplayBridge.Suspend(unit, true);
        for (int i = 0; i < 3; i++)
        {
            CrowdRifleGameplayBridge.DispatchAnimationEvents();
        }
        Assert.Equal(2, entry.EventCount);
        CrowdRifleGameplayBridge.Suspend(unit, false);

        // The pause is checked through the dispatcher and through a direct DrainEvents call. A
        // cursor still at 0 shows that not even the first event was consumed.
        Time.TimeScale = 0f;
        CrowdRifleGameplayBridge.DispatchAnimationEvents();
        CrowdRifleGameplayBridge.DrainEvents(entry);
        Assert.Equal(2, entry.EventCount);
        Assert.Equal(0, entry.EventCursor);

        // One dispatch delivers both events, and count and cursor both return to 0, which leaves
        // the buffer ready to fill from the start.
        Time.TimeScale = 1f;
        CrowdRifleGameplayBridge.DispatchAnimationEvents();
        Assert.Equal(0, entry.EventCount);
        Assert.Equal(0, entry.EventCursor);
        Assert.Equal(2L, cohort.DispatchedEvents);
        Assert.False(entry.Evaluating);
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void AListenerServingAnotherWeaponControllerFaultsTheEntryAndEmptiesItsBuffer()
    {
        var (rig, cohort, _, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound"));
        // The listener now points at a controller on a different scene object. The ownership check
        // comes before delivery, since the dispatched count stays at 0.
        entry.Listener.wc = new SceneObject("elsewhere").AddComponent<WeaponController>();

        // The error leaves the dispatcher as well as marking the entry faulted, and the buffer is
        // emptied, so the event is not tried again later.
        var error = Assert.Throws<InvalidOperationException>(CrowdRifleGameplayBridge.DispatchAnimationEvents);
        Assert.Equal("Event receiver ownership changed.", error.Message);
        Assert.True(entry.Faulted);
        Assert.Equal(0, entry.EventCount);
        Assert.False(entry.Evaluating);
        Assert.Equal(0L, cohort.DispatchedEvents);
    }

    [Fact]
    public void NothingIsDeliveredInEditMode()
    {
        var (rig, _, _, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound"));
        GameState.EnableEditingMode();
        CrowdRifleGameplayBridge.DispatchAnimationEvents();
        Assert.Equal(1, entry.EventCount);
        GameState.DisableEditingMode();
    }

    [Fact]
    public void AShotgunRefusesAMagazineReloadEndAndItsInsertCountsTheSlotDown()
    {
        // The lambda receives the rig and swaps in the shotgun recipe, so the entry belongs to a
        // family with its own event type and its own list of event names.
        var (rig, cohort, _, entry) = BridgeUnitTests.Admitted(r =>
            new StockRangedRecipe(r.Configuration.Shotgun!, r.Configuration.CreateShotgunSourceAllowlist()));
        using var _r = rig;
        Assert.Equal(StockRangedRecipeKind.Shotgun, entry.Cohort.RecipeKind);
        // Both events can carry sequence 1 because the first is refused and never stored.
        ShotgunEvent Shotgun(string name) => new()
        {
            Actor = entry.Slot, Generation = entry.ControllerGeneration, Layer = 1, Sequence = 1,
            Data = new BakedAnimationEvent { FunctionName = name },
        };

        var refused = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.BufferEvent(entry, Shotgun("ReloadEnd")));
        Assert.Equal("Unsupported event for the selected stock recipe.", refused.Message);

        // The parameter is set and read through the bridge. One insert event takes it from 3 to 2,
        // while the Animator's own integer stays 0, so reading the Animator directly would give
        // the wrong count.
        CrowdRifleGameplayBridge.SetInteger(entry.Animator, "SingleInsert", 3);
        CrowdRifleGameplayBridge.BufferEvent(entry, Shotgun("SingleInsert"));
        CrowdRifleGameplayBridge.DispatchAnimationEvents();

        Assert.Equal(2, CrowdRifleGameplayBridge.GetInteger(entry.Animator, "SingleInsert"));
        Assert.Equal(0, entry.Animator.GetInteger("SingleInsert"));
        Assert.Equal(1L, cohort.DispatchedEvents);
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void TheDrainStopsAfterAnEventThatSwitchesTheUnitOff()
    {
        var (rig, cohort, unit, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        // The component sits on the weapon's object because that is where delivery of RackSound
        // reaches its Rack method.
        entry.Weapon.SceneObject.AddComponent<SwitchOffOnRack>().Unit = unit;
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", sequence: 1));
        CrowdRifleGameplayBridge.BufferEvent(entry, Rifle(entry, "RackSound", sequence: 2));

        // The first event switches the unit off in the middle of the drain, so only 1 of the 2
        // buffered events is counted, and Evaluating must still be cleared on this early exit.
        CrowdRifleGameplayBridge.DispatchAnimationEvents();

        Assert.False(unit.IsActiveAndEnabled);
        Assert.Equal(1L, cohort.DispatchedEvents);
        Assert.False(entry.Evaluating);
    }

    /// <summary>Switches a unit off when its weapon racks.</summary>
    private sealed class SwitchOffOnRack : Component
    {
        public Sorvik.Ai.AI? Unit;

        public void Rack() => Unit!.Enabled = false;
    }
}
