using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// One animation event of any of the fifteen family controllers, held by value so that a unit's entry can buffer
/// its events in one fixed array whatever its family. <see cref="Kind"/> names the family; only that family's
/// field holds the event and every other family field is all zero. A zero record reads as an empty bolt-rifle
/// event. Immutable; main thread.
/// </summary>
public readonly struct StockRangedEvent
{
    /// <summary>The family whose field holds the event.</summary>
    public readonly StockRangedRecipeKind Kind;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.SingleHandBlade"/>; otherwise all zero.</summary>
    public readonly SingleHandBladeEvent Blade;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleBolt"/>; otherwise all zero.</summary>
    public readonly RifleBoltEvent Rifle;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.PistolOneArm"/>; otherwise all zero.</summary>
    public readonly PistolOneArmEvent Pistol;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RevolverSingleBolt"/>; otherwise all zero.</summary>
    public readonly RevolverSingleBoltEvent Revolver;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RevolverSingle"/>; otherwise all zero.</summary>
    public readonly RevolverSingleEvent RevolverSingle;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleMagazine"/>; otherwise all zero.</summary>
    public readonly RifleMagazineEvent Magazine;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleBoltSingleReload"/>; otherwise all zero.</summary>
    public readonly RifleBoltSingleReloadEvent RifleSingleReload;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleSingleReload"/>; otherwise all zero.</summary>
    public readonly RifleSingleReloadEvent RifleNoBoltSingleReload;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.PistolMagazine"/>; otherwise all zero.</summary>
    public readonly PistolMagazineEvent PistolMagazine;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.ShieldSword2"/>; otherwise all zero.</summary>
    public readonly ShieldSword2Event Shield;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.LongSword"/>; otherwise all zero.</summary>
    public readonly LongSwordEvent LongSword;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.SingleHandSlow"/>; otherwise all zero.</summary>
    public readonly SingleHandSlowEvent SingleHandSlow;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Shotgun"/>; otherwise all zero.</summary>
    public readonly ShotgunEvent Shotgun;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Katana"/>; otherwise all zero.</summary>
    public readonly KatanaEvent Katana;

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Dagger"/>; otherwise all zero.</summary>
    public readonly DaggerEvent Dagger;

    /// <summary>Wraps one RifleBolt controller event.</summary>
    public StockRangedEvent(RifleBoltEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RifleBolt;
        Rifle = value;
    }

    /// <summary>Wraps one PistolOneArm controller event.</summary>
    public StockRangedEvent(PistolOneArmEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.PistolOneArm;
        Pistol = value;
    }

    /// <summary>Wraps one RevolverSingleBolt controller event.</summary>
    public StockRangedEvent(RevolverSingleBoltEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RevolverSingleBolt;
        Revolver = value;
    }

    /// <summary>Wraps one RifleMagazine controller event.</summary>
    public StockRangedEvent(RifleMagazineEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RifleMagazine;
        Magazine = value;
    }

    /// <summary>Wraps one RifleBoltSingleReload controller event.</summary>
    public StockRangedEvent(RifleBoltSingleReloadEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RifleBoltSingleReload;
        RifleSingleReload = value;
    }

    /// <summary>Wraps one PistolMagazine controller event.</summary>
    public StockRangedEvent(PistolMagazineEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.PistolMagazine;
        PistolMagazine = value;
    }

    /// <summary>Wraps one SingleHandBlade controller event.</summary>
    public StockRangedEvent(SingleHandBladeEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.SingleHandBlade;
        Blade = value;
    }

    /// <summary>Wraps one RevolverSingle controller event.</summary>
    public StockRangedEvent(RevolverSingleEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RevolverSingle;
        RevolverSingle = value;
    }

    /// <summary>Wraps one ShieldSword2 controller event.</summary>
    public StockRangedEvent(ShieldSword2Event value)
    {
        this = default;
        Kind = StockRangedRecipeKind.ShieldSword2;
        Shield = value;
    }

    /// <summary>Wraps one LongSword controller event.</summary>
    public StockRangedEvent(LongSwordEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.LongSword;
        LongSword = value;
    }

    /// <summary>Wraps one SingleHandSlow controller event.</summary>
    public StockRangedEvent(SingleHandSlowEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.SingleHandSlow;
        SingleHandSlow = value;
    }

    /// <summary>Wraps one Shotgun controller event.</summary>
    public StockRangedEvent(ShotgunEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.Shotgun;
        Shotgun = value;
    }

    /// <summary>Wraps one Katana controller event.</summary>
    public StockRangedEvent(KatanaEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.Katana;
        Katana = value;
    }

    /// <summary>Wraps one RifleSingleReload controller event.</summary>
    public StockRangedEvent(RifleSingleReloadEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.RifleSingleReload;
        RifleNoBoltSingleReload = value;
    }

    /// <summary>Wraps one Dagger controller event.</summary>
    public StockRangedEvent(DaggerEvent value)
    {
        this = default;
        Kind = StockRangedRecipeKind.Dagger;
        Dagger = value;
    }

    /// <summary>The controller slot that emitted the event (the cohort slot). Read from the field <see cref="Kind"/> selects; the bolt single-reload field for a kind outside the fifteen.</summary>
    public int Actor => Kind switch
    {
        StockRangedRecipeKind.RifleBolt => Rifle.Actor,
        StockRangedRecipeKind.PistolOneArm => Pistol.Actor,
        StockRangedRecipeKind.RevolverSingleBolt => Revolver.Actor,
        StockRangedRecipeKind.RifleMagazine => Magazine.Actor,
        StockRangedRecipeKind.PistolMagazine => PistolMagazine.Actor,
        StockRangedRecipeKind.SingleHandBlade => Blade.Actor,
        StockRangedRecipeKind.RevolverSingle => RevolverSingle.Actor,
        StockRangedRecipeKind.ShieldSword2 => Shield.Actor,
        StockRangedRecipeKind.LongSword => LongSword.Actor,
        StockRangedRecipeKind.SingleHandSlow => SingleHandSlow.Actor,
        StockRangedRecipeKind.Shotgun => Shotgun.Actor,
        StockRangedRecipeKind.Katana => Katana.Actor,
        StockRangedRecipeKind.RifleSingleReload => RifleNoBoltSingleReload.Actor,
        StockRangedRecipeKind.Dagger => Dagger.Actor,
        _ => RifleSingleReload.Actor,
    };

    /// <summary>The controller slot's generation when the event was emitted. Read from the field <see cref="Kind"/> selects; the bolt single-reload field for a kind outside the fifteen.</summary>
    public int Generation => Kind switch
    {
        StockRangedRecipeKind.RifleBolt => Rifle.Generation,
        StockRangedRecipeKind.PistolOneArm => Pistol.Generation,
        StockRangedRecipeKind.RevolverSingleBolt => Revolver.Generation,
        StockRangedRecipeKind.RifleMagazine => Magazine.Generation,
        StockRangedRecipeKind.PistolMagazine => PistolMagazine.Generation,
        StockRangedRecipeKind.SingleHandBlade => Blade.Generation,
        StockRangedRecipeKind.RevolverSingle => RevolverSingle.Generation,
        StockRangedRecipeKind.ShieldSword2 => Shield.Generation,
        StockRangedRecipeKind.LongSword => LongSword.Generation,
        StockRangedRecipeKind.SingleHandSlow => SingleHandSlow.Generation,
        StockRangedRecipeKind.Shotgun => Shotgun.Generation,
        StockRangedRecipeKind.Katana => Katana.Generation,
        StockRangedRecipeKind.RifleSingleReload => RifleNoBoltSingleReload.Generation,
        StockRangedRecipeKind.Dagger => Dagger.Generation,
        _ => RifleSingleReload.Generation,
    };

    /// <summary>The baked event; its function name names the event. Null in a zero record. Read from the field <see cref="Kind"/> selects; the bolt single-reload field for a kind outside the fifteen.</summary>
    public BakedAnimationEvent? Data => Kind switch
    {
        StockRangedRecipeKind.RifleBolt => Rifle.Data,
        StockRangedRecipeKind.PistolOneArm => Pistol.Data,
        StockRangedRecipeKind.RevolverSingleBolt => Revolver.Data,
        StockRangedRecipeKind.RifleMagazine => Magazine.Data,
        StockRangedRecipeKind.PistolMagazine => PistolMagazine.Data,
        StockRangedRecipeKind.SingleHandBlade => Blade.Data,
        StockRangedRecipeKind.RevolverSingle => RevolverSingle.Data,
        StockRangedRecipeKind.ShieldSword2 => Shield.Data,
        StockRangedRecipeKind.LongSword => LongSword.Data,
        StockRangedRecipeKind.SingleHandSlow => SingleHandSlow.Data,
        StockRangedRecipeKind.Shotgun => Shotgun.Data,
        StockRangedRecipeKind.Katana => Katana.Data,
        StockRangedRecipeKind.RifleSingleReload => RifleNoBoltSingleReload.Data,
        StockRangedRecipeKind.Dagger => Dagger.Data,
        _ => RifleSingleReload.Data,
    };
}
