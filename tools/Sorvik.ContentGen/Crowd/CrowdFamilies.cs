using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// The fifteen weapon families as the crowd bakes see them: each family's table schema, bake version and the
/// logical order of its controller's clips. The order is read off the controller: the slow locomotion blend
/// (idle, forwards, backwards, left, right), then the fast blend's four moving children, then every other clip
/// in the order the states first play it. The melee locomotion sets list idle, right, left, forwards and
/// backwards, then the run clips right, left, forwards, backwards.
/// </summary>
internal static class CrowdFamilies
{
    public static readonly StockRangedRecipeKind[] All = Enum.GetValues<StockRangedRecipeKind>();

    public static bool IsMelee(StockRangedRecipeKind kind) => kind is StockRangedRecipeKind.SingleHandBlade
        or StockRangedRecipeKind.ShieldSword2 or StockRangedRecipeKind.LongSword or StockRangedRecipeKind.SingleHandSlow
        or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger;

    /// <summary>
    /// The tag of the bake method. The magazine pistol and the single-hand blade are baked at 240 Hz throughout,
    /// which their bake results know by the dense local-pose tag; the others carry our own 240 Hz tag.
    /// </summary>
    public static string BakeVersion(StockRangedRecipeKind kind) => kind switch
    {
        StockRangedRecipeKind.PistolMagazine => "StockPistolMagazine.Playables.LocalTRS.v1",
        StockRangedRecipeKind.SingleHandBlade => "StockSingleHandBlade.Playables.LocalTRS.v1",
        _ => $"Sorvik.Bake240.{kind}.v1",
    };

    public static string Schema(StockRangedRecipeKind kind) => kind switch
    {
        StockRangedRecipeKind.RifleBolt => HumanPoseRunningAsset.FullRifleSchema,
        StockRangedRecipeKind.PistolOneArm => HumanPoseRunningAsset.PistolOneArmSchema,
        StockRangedRecipeKind.RevolverSingleBolt => HumanPoseRunningAsset.RevolverSingleBoltSchema,
        StockRangedRecipeKind.RifleMagazine => HumanPoseRunningAsset.RifleMagazineSchema,
        StockRangedRecipeKind.RifleBoltSingleReload => HumanPoseRunningAsset.RifleBoltSingleReloadSchema,
        StockRangedRecipeKind.PistolMagazine => HumanPoseRunningAsset.PistolMagazineSchema,
        StockRangedRecipeKind.SingleHandBlade => HumanPoseRunningAsset.SingleHandBladeSchema,
        StockRangedRecipeKind.RevolverSingle => HumanPoseRunningAsset.RevolverSingleSchema,
        StockRangedRecipeKind.ShieldSword2 => HumanPoseRunningAsset.ShieldSword2Schema,
        StockRangedRecipeKind.LongSword => HumanPoseRunningAsset.LongSwordSchema,
        StockRangedRecipeKind.SingleHandSlow => HumanPoseRunningAsset.SingleHandSlowSchema,
        StockRangedRecipeKind.Shotgun => HumanPoseRunningAsset.ShotgunSchema,
        StockRangedRecipeKind.Katana => HumanPoseRunningAsset.KatanaSchema,
        StockRangedRecipeKind.RifleSingleReload => HumanPoseRunningAsset.RifleSingleReloadSchema,
        StockRangedRecipeKind.Dagger => HumanPoseRunningAsset.DaggerSchema,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The clip references of <paramref name="controller"/> in logical clip order.</summary>
    /// <exception cref="InvalidDataException">The controller has no five-child locomotion blend on its first layer.</exception>
    public static IReadOnlyList<string> LogicalClips(StockRangedRecipeKind kind, ControllerDefinition controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var blends = controller.Layers[0].States.Where(s => s.BlendChildren is { Count: 5 }).Select(s => s.BlendChildren!).ToList();
        if (blends.Count == 0)
        {
            throw new InvalidDataException($"Controller '{controller.Name}' has no locomotion blend to bake.");
        }
        var order = new List<string>();
        void Add(string clip)
        {
            if (!order.Contains(clip, StringComparer.Ordinal))
            {
                order.Add(clip);
            }
        }
        var slow = blends[0];
        var fast = blends.Count > 1 ? blends[1] : null;
        int[] moving = IsMelee(kind) ? [4, 3, 1, 2] : [1, 2, 3, 4];
        Add(slow[0]);
        foreach (int child in moving)
        {
            Add(slow[child]);
        }
        foreach (int child in fast is null ? [] : moving)
        {
            Add(fast![child]);
        }
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var clip in state.BlendChildren ?? (state.Clip is { } single ? [single] : []))
                {
                    Add(clip);
                }
            }
        }
        return order;
    }
}
