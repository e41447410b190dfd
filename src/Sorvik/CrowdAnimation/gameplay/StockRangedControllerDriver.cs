using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The one object through which a crowd cohort works the animation controller of its weapon family. The fifteen
/// family controllers share no base type; the driver owns exactly one of them, chosen by <see cref="Kind"/> at
/// construction, and gives the cohort, the parameter facade, event delivery and the placement checks one set of
/// operations over it. A slot is the cohort's entry index, which the controller calls its actor; all per-slot state
/// lives in the controller.
/// </summary>
/// <remarks>
/// Main thread only. Operations of another family are refused with an <see cref="InvalidOperationException"/>
/// before anything is touched; everything the controller raises passes through unchanged. No operation allocates:
/// records travel by value and routing is a few reference tests.
/// </remarks>
public sealed partial class StockRangedControllerDriver
{
    private readonly SingleHandBladeControllerBatch? blade;
    private readonly ShieldSword2ControllerBatch? shield;
    private readonly LongSwordControllerBatch? longSword;
    private readonly SingleHandSlowControllerBatch? singleHandSlow;
    private readonly ShotgunControllerBatch? shotgun;
    private readonly KatanaControllerBatch? katana;
    private readonly DaggerControllerBatch? dagger;
    private readonly RifleBoltControllerBatch? rifle;
    private readonly PistolOneArmControllerBatch? pistol;
    private readonly RevolverSingleBoltControllerBatch? revolver;
    private readonly RevolverSingleControllerBatch? revolverSingle;
    private readonly RifleMagazineControllerBatch? magazine;
    private readonly PistolMagazineControllerBatch? pistolMagazine;

    // The bolt-action single-reload rifle (kind 4); the plain single-reload rifle (kind 13) is
    // rifleNoBoltSingleReload.
    private readonly RifleBoltSingleReloadControllerBatch? rifleSingleReload;
    private readonly RifleSingleReloadControllerBatch? rifleNoBoltSingleReload;

    /// <summary>
    /// Builds the controller of <paramref name="kind"/> for <paramref name="capacity"/> slots from the family's baked
    /// pose asset and, for the families that take them, the recipe's clip bindings (null where a family takes none;
    /// <paramref name="rifleSingleReloadBindings"/> go to <see cref="StockRangedRecipeKind.RifleSingleReload"/>).
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The bolt-action policy on a family other than <see cref="StockRangedRecipeKind.RevolverSingleBolt"/>, or a kind
    /// past the fifteen families. Errors of the controller constructor pass through unchanged.
    /// </exception>
    public StockRangedControllerDriver(
        StockRangedRecipeKind kind,
        BakedAnimationAsset asset,
        int capacity,
        bool allowRevolverBoltAction,
        SingleHandBladeClipBinding[]? bladeBindings,
        ShieldSword2ClipBinding[]? shieldBindings,
        LongSwordClipBinding[]? longSwordBindings,
        SingleHandSlowClipBinding[]? singleHandSlowBindings,
        ShotgunClipBinding[]? shotgunBindings,
        KatanaClipBinding[]? katanaBindings,
        RifleSingleReloadClipBinding[]? rifleSingleReloadBindings,
        DaggerClipBinding[]? daggerBindings)
    {
        if (allowRevolverBoltAction && kind != StockRangedRecipeKind.RevolverSingleBolt)
        {
            throw new ArgumentException("Bolt-action source policy belongs only to Revolver.", nameof(allowRevolverBoltAction));
        }
        Kind = kind;
        AllowRevolverBoltAction = allowRevolverBoltAction;
        // A missing binding array is the controller constructor's refusal to make, with its own message.
        switch (kind)
        {
            case StockRangedRecipeKind.RifleBolt: rifle = new RifleBoltControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.PistolOneArm: pistol = new PistolOneArmControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.RevolverSingleBolt: revolver = new RevolverSingleBoltControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.RifleMagazine: magazine = new RifleMagazineControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.RifleBoltSingleReload:
                rifleSingleReload = new RifleBoltSingleReloadControllerBatch(asset, capacity);
                break;
            case StockRangedRecipeKind.PistolMagazine: pistolMagazine = new PistolMagazineControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.SingleHandBlade: blade = new SingleHandBladeControllerBatch(asset, bladeBindings!, capacity); break;
            case StockRangedRecipeKind.RevolverSingle: revolverSingle = new RevolverSingleControllerBatch(asset, capacity); break;
            case StockRangedRecipeKind.ShieldSword2: shield = new ShieldSword2ControllerBatch(asset, shieldBindings!, capacity); break;
            case StockRangedRecipeKind.LongSword: longSword = new LongSwordControllerBatch(asset, longSwordBindings!, capacity); break;
            case StockRangedRecipeKind.SingleHandSlow:
                singleHandSlow = new SingleHandSlowControllerBatch(asset, singleHandSlowBindings!, capacity);
                break;
            case StockRangedRecipeKind.Shotgun: shotgun = new ShotgunControllerBatch(asset, shotgunBindings!, capacity); break;
            case StockRangedRecipeKind.Katana: katana = new KatanaControllerBatch(asset, katanaBindings!, capacity); break;
            case StockRangedRecipeKind.RifleSingleReload:
                rifleNoBoltSingleReload = new RifleSingleReloadControllerBatch(asset, rifleSingleReloadBindings!, capacity);
                break;
            case StockRangedRecipeKind.Dagger: dagger = new DaggerControllerBatch(asset, daggerBindings!, capacity); break;
            default: throw new ArgumentException("Unsupported stock recipe.", nameof(kind));
        }
    }

    /// <summary>The weapon family, fixed at construction.</summary>
    public StockRangedRecipeKind Kind { get; }

    /// <summary>The revolver's bolt-action source policy; true only on a RevolverSingleBolt driver.</summary>
    public bool AllowRevolverBoltAction { get; }

    /// <summary>Hash of the state a freshly reset animator of this family stands in on <paramref name="layer"/>.</summary>
    public int InitialStateHash(int layer) => InitialStateHash(Kind, layer);

    // The eight typed families are reached only through their own named operations.
    private bool IsTyped =>
        blade is not null || shield is not null || longSword is not null || singleHandSlow is not null
        || shotgun is not null || katana is not null || rifleNoBoltSingleReload is not null || dagger is not null;

    /// <summary>Resets the slot to the family's initial state, active, with a new generation.</summary>
    public void Reset(int slot)
    {
        if (dagger is not null) dagger.Reset(slot);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.Reset(slot);
        else if (katana is not null) katana.Reset(slot);
        else if (blade is not null) blade.Reset(slot);
        else if (shield is not null) shield.Reset(slot);
        else if (longSword is not null) longSword.Reset(slot);
        else if (singleHandSlow is not null) singleHandSlow.Reset(slot);
        else if (shotgun is not null) shotgun.Reset(slot);
        else if (rifle is not null) rifle.Reset(slot);
        else if (pistol is not null) pistol.Reset(slot);
        else if (revolver is not null) revolver.Reset(slot);
        else if (revolverSingle is not null) revolverSingle.Reset(slot);
        else if (magazine is not null) magazine.Reset(slot);
        else if (pistolMagazine is not null) pistolMagazine.Reset(slot);
        else rifleSingleReload!.Reset(slot);
    }

    /// <summary>Activates or deactivates the slot; deactivating raises its generation.</summary>
    public void SetActive(int slot, bool value)
    {
        if (dagger is not null) dagger.SetActive(slot, value);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.SetActive(slot, value);
        else if (katana is not null) katana.SetActive(slot, value);
        else if (blade is not null) blade.SetActive(slot, value);
        else if (shield is not null) shield.SetActive(slot, value);
        else if (longSword is not null) longSword.SetActive(slot, value);
        else if (singleHandSlow is not null) singleHandSlow.SetActive(slot, value);
        else if (shotgun is not null) shotgun.SetActive(slot, value);
        else if (rifle is not null) rifle.SetActive(slot, value);
        else if (pistol is not null) pistol.SetActive(slot, value);
        else if (revolver is not null) revolver.SetActive(slot, value);
        else if (revolverSingle is not null) revolverSingle.SetActive(slot, value);
        else if (magazine is not null) magazine.SetActive(slot, value);
        else if (pistolMagazine is not null) pistolMagazine.SetActive(slot, value);
        else rifleSingleReload!.SetActive(slot, value);
    }

    /// <summary>Whether an advance of the slot failed; it stays so until <see cref="Reset"/>.</summary>
    public bool IsFaulted(int slot)
    {
        if (dagger is not null) return dagger.IsFaulted(slot);
        if (rifleNoBoltSingleReload is not null) return rifleNoBoltSingleReload.IsFaulted(slot);
        if (katana is not null) return katana.IsFaulted(slot);
        if (blade is not null) return blade.IsFaulted(slot);
        if (shield is not null) return shield.IsFaulted(slot);
        if (longSword is not null) return longSword.IsFaulted(slot);
        if (singleHandSlow is not null) return singleHandSlow.IsFaulted(slot);
        if (shotgun is not null) return shotgun.IsFaulted(slot);
        if (rifle is not null) return rifle.IsFaulted(slot);
        if (pistol is not null) return pistol.IsFaulted(slot);
        if (revolver is not null) return revolver.IsFaulted(slot);
        if (revolverSingle is not null) return revolverSingle.IsFaulted(slot);
        if (magazine is not null) return magazine.IsFaulted(slot);
        if (pistolMagazine is not null) return pistolMagazine.IsFaulted(slot);
        return rifleSingleReload!.IsFaulted(slot);
    }

    /// <summary>The slot's generation, raised by every reset, deactivation and fault.</summary>
    public int Generation(int slot)
    {
        if (dagger is not null) return dagger.Generation(slot);
        if (rifleNoBoltSingleReload is not null) return rifleNoBoltSingleReload.Generation(slot);
        if (katana is not null) return katana.Generation(slot);
        if (blade is not null) return blade.Generation(slot);
        if (shield is not null) return shield.Generation(slot);
        if (longSword is not null) return longSword.Generation(slot);
        if (singleHandSlow is not null) return singleHandSlow.Generation(slot);
        if (shotgun is not null) return shotgun.Generation(slot);
        if (rifle is not null) return rifle.Generation(slot);
        if (pistol is not null) return pistol.Generation(slot);
        if (revolver is not null) return revolver.Generation(slot);
        if (revolverSingle is not null) return revolverSingle.Generation(slot);
        if (magazine is not null) return magazine.Generation(slot);
        if (pistolMagazine is not null) return pistolMagazine.Generation(slot);
        return rifleSingleReload!.Generation(slot);
    }

    /// <summary>
    /// Advances the slot by <paramref name="elapsed"/> scaled seconds and calls the observer of this driver's own
    /// family once per due event, in emission order, before returning; the other fourteen observers are ignored.
    /// </summary>
    /// <param name="slot">The cohort slot.</param>
    /// <param name="elapsed">Scaled seconds: the unit's animator speed times the time it is owed.</param>
    /// <remarks>
    /// The observers are made once per unit, at admission, so an advance allocates nothing. An exception from the
    /// advance (an observer's included) leaves the slot faulted and inactive with a new generation, and passes on.
    /// </remarks>
    public void AdvanceActor(
        int slot,
        float elapsed,
        Action<RifleBoltEvent>? rifleEvent,
        Action<PistolOneArmEvent>? pistolEvent,
        Action<RevolverSingleBoltEvent>? revolverEvent,
        Action<RifleMagazineEvent>? magazineEvent,
        Action<RifleBoltSingleReloadEvent>? rifleSingleReloadEvent,
        Action<PistolMagazineEvent>? pistolMagazineEvent,
        Action<SingleHandBladeEvent>? bladeEvent,
        Action<RevolverSingleEvent>? revolverSingleEvent,
        Action<ShieldSword2Event>? shieldEvent,
        Action<LongSwordEvent>? longSwordEvent,
        Action<SingleHandSlowEvent>? singleHandSlowEvent,
        Action<ShotgunEvent>? shotgunEvent,
        Action<KatanaEvent>? katanaEvent,
        Action<RifleSingleReloadEvent>? rifleNoBoltSingleReloadEvent,
        Action<DaggerEvent>? daggerEvent)
    {
        // Whether the controller advanced is of no interest to the cohort: a slot that did not is stale or faulted,
        // and the currency check sees that.
        if (dagger is not null) dagger.AdvanceActor(slot, elapsed, daggerEvent);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.AdvanceActor(slot, elapsed, rifleNoBoltSingleReloadEvent);
        else if (katana is not null) katana.AdvanceActor(slot, elapsed, katanaEvent);
        else if (blade is not null) blade.AdvanceActor(slot, elapsed, bladeEvent);
        else if (shield is not null) shield.AdvanceActor(slot, elapsed, shieldEvent);
        else if (longSword is not null) longSword.AdvanceActor(slot, elapsed, longSwordEvent);
        else if (singleHandSlow is not null) singleHandSlow.AdvanceActor(slot, elapsed, singleHandSlowEvent);
        else if (shotgun is not null) shotgun.AdvanceActor(slot, elapsed, shotgunEvent);
        else if (rifle is not null) rifle.AdvanceActor(slot, elapsed, rifleEvent);
        else if (pistol is not null) pistol.AdvanceActor(slot, elapsed, pistolEvent);
        else if (revolver is not null) revolver.AdvanceActor(slot, elapsed, revolverEvent);
        else if (revolverSingle is not null) revolverSingle.AdvanceActor(slot, elapsed, revolverSingleEvent);
        else if (magazine is not null) magazine.AdvanceActor(slot, elapsed, magazineEvent);
        else if (pistolMagazine is not null) pistolMagazine.AdvanceActor(slot, elapsed, pistolMagazineEvent);
        else rifleSingleReload!.AdvanceActor(slot, elapsed, rifleSingleReloadEvent);
    }
}
