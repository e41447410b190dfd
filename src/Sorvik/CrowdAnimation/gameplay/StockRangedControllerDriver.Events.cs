using Sorvik.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

// Which animation events a family may emit. The bridge asks this when it buffers an event and again when it
// delivers it, so an event of another family, or one the weapons have no receiver for, never reaches a unit.
public sealed partial class StockRangedControllerDriver
{
    /// <summary>
    /// Whether <paramref name="value"/> is an event of this driver's family whose function name (exact,
    /// case-sensitive) is one the family emits: "ReloadEnd" for the magazine families and the one-armed pistol,
    /// "EnableDamage", "DisableDamage" and "AttackEnd" for the full-body melee families, "SingleInsert", "RackSound"
    /// and "ReloadEndSingle" for the one-cartridge families, and "RackSound" and "ReloadEndSingle" for the bolt rifle.
    /// </summary>
    public bool Accepts(in StockRangedEvent value)
    {
        if (value.Kind != Kind || value.Data is not { } data)
        {
            return false;
        }
        string name = data.FunctionName;
        switch (Kind)
        {
            case StockRangedRecipeKind.PistolOneArm:
            case StockRangedRecipeKind.RifleMagazine:
            case StockRangedRecipeKind.PistolMagazine:
                return name == "ReloadEnd";
            case StockRangedRecipeKind.SingleHandBlade:
            case StockRangedRecipeKind.ShieldSword2:
            case StockRangedRecipeKind.LongSword:
            case StockRangedRecipeKind.SingleHandSlow:
            case StockRangedRecipeKind.Katana:
            case StockRangedRecipeKind.Dagger:
                return name is "EnableDamage" or "DisableDamage" or "AttackEnd";
            case StockRangedRecipeKind.RevolverSingleBolt:
            case StockRangedRecipeKind.RifleBoltSingleReload:
            case StockRangedRecipeKind.RevolverSingle:
            case StockRangedRecipeKind.Shotgun:
            case StockRangedRecipeKind.RifleSingleReload:
                return name is "SingleInsert" or "RackSound" or "ReloadEndSingle";
            case StockRangedRecipeKind.RifleBolt:
                return name is "RackSound" or "ReloadEndSingle";
            default:
                return false;
        }
    }
}
