namespace Sorvik.Core;

/// <summary>The fifteen weapon families that have baked crowd animation.</summary>
public enum StockRangedRecipeKind : byte
{
    RifleBolt = 0,
    PistolOneArm = 1,
    RevolverSingleBolt = 2,
    RifleMagazine = 3,
    RifleBoltSingleReload = 4,
    PistolMagazine = 5,
    SingleHandBlade = 6,
    RevolverSingle = 7,
    ShieldSword2 = 8,
    LongSword = 9,
    SingleHandSlow = 10,
    Shotgun = 11,
    Katana = 12,
    RifleSingleReload = 13,
    Dagger = 14,
}
