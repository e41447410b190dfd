using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// Crowd animation events: a cohort's controller reports the clip events a unit's slot passes while it advances;
/// they are buffered in the unit's entry in that order and delivered later to the unit's event listener, at the
/// start of the end phase, at the start of the next begin phase, right after a synchronous evaluation and, for the
/// full-body melee families, right after each unit's advance inside the begin phase. Nothing is dropped or replayed:
/// a full buffer, a stale event or a changed receiver is an error.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    /// <summary>Appends an event the entry's slot reported during its advance.</summary>
    public static void BufferEvent(Entry entry, in StockRangedEvent item)
    {
        if (item.Actor != entry.Slot || item.Generation != entry.ControllerGeneration || !Current(entry))
        {
            throw new InvalidOperationException("Stale controller event during advancement.");
        }
        if (!entry.Cohort.Controller.Accepts(item))
        {
            throw new InvalidOperationException("Unsupported event for the selected stock recipe.");
        }
        if (entry.EventCount == entry.Events.Length)
        {
            throw new InvalidOperationException("Rifle event buffer overflow; no events are dropped or replayed.");
        }
        entry.Events[entry.EventCount++] = item;
    }

    public static void BufferEvent(Entry entry, RifleBoltEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, PistolOneArmEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, RevolverSingleBoltEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, RevolverSingleEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, RifleMagazineEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, PistolMagazineEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, RifleBoltSingleReloadEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, RifleSingleReloadEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, SingleHandBladeEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, ShieldSword2Event item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, LongSwordEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, SingleHandSlowEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, ShotgunEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, KatanaEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    public static void BufferEvent(Entry entry, DaggerEvent item) => BufferEvent(entry, new StockRangedEvent(item));

    /// <summary>Delivers one event to the entry's listener by the name the family gives it.</summary>
    public static void DispatchRecipeEvent(Entry entry, in StockRangedEvent item)
    {
        if (!entry.Cohort.Controller.Accepts(item))
        {
            throw new InvalidOperationException("Buffered recipe event changed.");
        }
        var listener = entry.Listener;
        string? name = item.Data?.FunctionName;
        switch (item.Kind)
        {
            case StockRangedRecipeKind.SingleHandBlade:
            case StockRangedRecipeKind.ShieldSword2:
            case StockRangedRecipeKind.LongSword:
            case StockRangedRecipeKind.SingleHandSlow:
            case StockRangedRecipeKind.Katana:
            case StockRangedRecipeKind.Dagger:
                if (name == "EnableDamage")
                {
                    listener.EnableDamage();
                }
                else if (name == "DisableDamage")
                {
                    listener.DisableDamage();
                }
                else
                {
                    listener.AttackEnd();
                }
                return;
            case StockRangedRecipeKind.PistolOneArm:
            case StockRangedRecipeKind.RifleMagazine:
            case StockRangedRecipeKind.PistolMagazine:
                listener.ReloadEnd();
                return;
            case StockRangedRecipeKind.RevolverSingleBolt:
            case StockRangedRecipeKind.RifleBoltSingleReload:
            case StockRangedRecipeKind.RevolverSingle:
            case StockRangedRecipeKind.Shotgun:
            case StockRangedRecipeKind.RifleSingleReload:
                if (name == "SingleInsert")
                {
                    listener.SingleInsert();
                    return;
                }
                goto default;
            default:
                if (name == "RackSound")
                {
                    listener.RackSound();
                }
                else
                {
                    listener.ReloadEndSingle();
                }
                return;
        }
    }

    /// <summary>
    /// Delivers the entry's undelivered events in the order they were buffered. A suspended or leaving entry keeps
    /// them; the drain stops when the unit stops being current or active, and a delivery error faults the entry and
    /// empties its buffer.
    /// </summary>
    public static void DrainEvents(Entry entry)
    {
        if (entry.EventCursor == entry.EventCount || entry.Suspended || entry.ExitingScene || Time.TimeScale <= 0f)
        {
            return;
        }
        if (IsFullBodyMelee(entry.Cohort.RecipeKind) && !preparedBladePhase)
        {
            throw new InvalidOperationException("Full-body melee receivers require the regular prepared Begin pose.");
        }
        RequireCurrent(entry);
        entry.Evaluating = true;
        try
        {
            while (entry.EventCursor < entry.EventCount)
            {
                if (Time.TimeScale <= 0f || entry.Suspended || entry.ExitingScene)
                {
                    break;
                }
                ref readonly var item = ref entry.Events[entry.EventCursor];
                entry.EventCursor++;
                if (item.Generation != entry.ControllerGeneration || !Current(entry))
                {
                    break;
                }
                var listener = entry.Listener;
                if (listener == null || !ReferenceEquals(listener.wc, entry.WeaponController))
                {
                    throw new InvalidOperationException("Event receiver ownership changed.");
                }
                DispatchRecipeEvent(entry, in item);
                entry.Cohort.RecordEvent();
                if (!Current(entry) || entry.Owner == null || !entry.Owner.IsActiveAndEnabled)
                {
                    break;
                }
            }
            if (entry.EventCursor >= entry.EventCount || !Current(entry))
            {
                entry.EventCount = 0;
                entry.EventCursor = 0;
            }
        }
        catch
        {
            MarkFault(entry);
            entry.EventCount = 0;
            entry.EventCursor = 0;
            throw;
        }
        finally
        {
            entry.Evaluating = false;
        }
    }

    /// <summary>
    /// Delivers the undelivered events of every ranged-family entry of every cohort, in cohort and slot order. The
    /// full-body melee entries are drained by their cohort right after their own advance instead.
    /// </summary>
    public static void DispatchAnimationEvents()
    {
        if (Time.TimeScale <= 0f || GameState.isEditing)
        {
            return;
        }
        for (int c = 0; c < cohorts.Count; c++)
        {
            var cohort = cohorts[c];
            if (IsFullBodyMelee(cohort.RecipeKind))
            {
                continue;
            }
            var slots = cohort.Entries;
            for (int i = 0; i < slots.Length; i++)
            {
                var entry = slots[i];
                if (entry is not null)
                {
                    DrainEvents(entry);
                }
            }
        }
    }
}
