using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Gameplay;

// What admission needs to know of a family before any slot exists: its authored controller and the state a freshly
// reset animator of the family stands in on each layer.
public sealed partial class StockRangedControllerDriver
{
    private const int FamilyCount = 15;

    private static readonly string[] controllerPaths =
    [
        RifleBoltControllerBatch.ControllerPath,
        PistolOneArmControllerBatch.ControllerPath,
        RevolverSingleBoltControllerBatch.ControllerPath,
        RifleMagazineControllerBatch.ControllerPath,
        RifleBoltSingleReloadControllerBatch.ControllerPath,
        PistolMagazineControllerBatch.ControllerPath,
        SingleHandBladeControllerBatch.ControllerPath,
        RevolverSingleControllerBatch.ControllerPath,
        ShieldSword2ControllerBatch.ControllerPath,
        LongSwordControllerBatch.ControllerPath,
        SingleHandSlowControllerBatch.ControllerPath,
        ShotgunControllerBatch.ControllerPath,
        KatanaControllerBatch.ControllerPath,
        RifleSingleReloadControllerBatch.ControllerPath,
        DaggerControllerBatch.ControllerPath,
    ];

    private static readonly int lowerSlowMovement = AnimatorHash.Of("LowerBody.SlowMovement");
    private static readonly int upperSlowMovement = AnimatorHash.Of("UpperBody.SlowMovement");
    private static readonly int upperArmedPistolIdle = AnimatorHash.Of("UpperBody.Armed-Idle-Pistol-R");

    // The one layer of the full-body melee families, by kind (0 where the family has two layers). LongSword's
    // authored first state is "SlowMovement 0"; the others name theirs "SlowMovement".
    private static readonly int[] meleeInitialStates = MeleeInitialStates();

    private static int[] MeleeInitialStates()
    {
        var hashes = new int[FamilyCount];
        hashes[(int)StockRangedRecipeKind.SingleHandBlade] = AnimatorHash.Of(SingleHandBladeControllerBatch.StatePath(0));
        hashes[(int)StockRangedRecipeKind.ShieldSword2] = AnimatorHash.Of(ShieldSword2ControllerBatch.StatePath(0));
        hashes[(int)StockRangedRecipeKind.LongSword] = AnimatorHash.Of(LongSwordControllerBatch.StatePath(0));
        hashes[(int)StockRangedRecipeKind.SingleHandSlow] = AnimatorHash.Of(SingleHandSlowControllerBatch.StatePath(0));
        hashes[(int)StockRangedRecipeKind.Katana] = AnimatorHash.Of(KatanaControllerBatch.StatePath(0));
        hashes[(int)StockRangedRecipeKind.Dagger] = AnimatorHash.Of(DaggerControllerBatch.StatePath(0));
        return hashes;
    }

    /// <summary>
    /// The path of the family's authored animator controller, which its bake must name as its source; a kind past
    /// the fifteen families answers the magazine rifle's.
    /// </summary>
    public static string ControllerPath(StockRangedRecipeKind kind) =>
        (int)kind < FamilyCount ? controllerPaths[(int)kind] : RifleMagazineControllerBatch.ControllerPath;

    /// <summary>
    /// The animation system's hash of the full path of the state in which a freshly reset animator of the family
    /// stands on <paramref name="layer"/> (0 the lower body, 1 the upper body; the full-body melee families answer
    /// their one layer's for any layer, the shared-record families their upper body's for any layer but 0).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Shotgun or RifleSingleReload and a layer other than 0 or 1 ("layer").</exception>
    public static int InitialStateHash(StockRangedRecipeKind kind, int layer)
    {
        switch (kind)
        {
            case StockRangedRecipeKind.SingleHandBlade:
            case StockRangedRecipeKind.ShieldSword2:
            case StockRangedRecipeKind.LongSword:
            case StockRangedRecipeKind.SingleHandSlow:
            case StockRangedRecipeKind.Katana:
            case StockRangedRecipeKind.Dagger:
                return meleeInitialStates[(int)kind];
            case StockRangedRecipeKind.Shotgun:
            case StockRangedRecipeKind.RifleSingleReload:
                return layer switch
                {
                    0 => lowerSlowMovement,
                    1 => upperSlowMovement,
                    _ => throw new ArgumentOutOfRangeException(nameof(layer)),
                };
            case StockRangedRecipeKind.RifleBolt:
            case StockRangedRecipeKind.RifleMagazine:
            case StockRangedRecipeKind.RifleBoltSingleReload:
            case StockRangedRecipeKind.PistolMagazine:
                return layer == 0 ? lowerSlowMovement : upperSlowMovement;
            default:
                // The one-armed pistol and both revolvers stand with the pistol raised; so does any other value.
                return layer == 0 ? lowerSlowMovement : upperArmedPistolIdle;
        }
    }
}
