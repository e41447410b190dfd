using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Content;

/// <summary>
/// The generated clips ("clips.anim") and controllers ("controllers.json"), loaded once on first use and checked
/// against the manifest and the rig. A refused clip is logged once by name; the states that use it hold the rest
/// pose. A weapon family finds its controller here; families without one of their own take the rifle magazine's.
/// </summary>
public static class AnimationLibrary
{
    /// <summary>Controller of the machine guns, launchers, flamethrower and bow until they have their own.</summary>
    public const string FallbackRangedController = "RifleMagazine";

    /// <summary>Controller of fleeing units: unarmed idle and run.</summary>
    public const string CowardController = "coward";

    /// <summary>Controllers of the rocket launcher while it reloads and while it is loaded.</summary>
    public const string LauncherLoadController = "LauncherLoad", LauncherFireController = "LauncherFire";

    /// <summary>Controller of the bow (nock, draw and loose on "Attacking") and of the thrown weapons (an overhand throw).</summary>
    public const string BowController = "Bow", ThrowController = "Throw";

    /// <summary>Controller of the continuous weapons (the flamethrower): braced at the hip, no reload or shot action.</summary>
    public const string ContinuousController = "Continuous";

    private static Dictionary<string, AnimatorControllerAsset>? assets;
    private static AnimationClipPack? pack;

    static AnimationLibrary()
    {
        EngineRuntime.RegisterReset(() =>
        {
            assets = null;
            pack = null;
            loadFailed = false;
        });
    }

    public static AnimationClipPack Clips
    {
        get
        {
            Load();
            return pack!;
        }
    }

    /// <summary>The controller asset of that name, or none.</summary>
    public static AnimatorControllerAsset? Find(string name)
    {
        Load();
        return assets!.GetValueOrDefault(name);
    }

    /// <summary>Controller name for a weapon: its family's, the fallback for ranged weapons without a family, none for other weapons.</summary>
    public static string? ControllerNameFor(StockRangedRecipeKind? family, bool ranged) => family switch
    {
        StockRangedRecipeKind.RifleBolt or StockRangedRecipeKind.PistolOneArm or StockRangedRecipeKind.RevolverSingleBolt
            or StockRangedRecipeKind.RifleMagazine or StockRangedRecipeKind.RifleBoltSingleReload or StockRangedRecipeKind.PistolMagazine
            or StockRangedRecipeKind.RevolverSingle or StockRangedRecipeKind.Shotgun or StockRangedRecipeKind.RifleSingleReload
            or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger or StockRangedRecipeKind.LongSword or StockRangedRecipeKind.ShieldSword2
            or StockRangedRecipeKind.SingleHandBlade or StockRangedRecipeKind.SingleHandSlow => family.ToString(),
        null when ranged => FallbackRangedController,
        _ => null,
    };

    private static bool loadFailed;

    /// <summary>A fresh controller of that name for one animator; none when there is no such controller or the animation content cannot be read (logged once).</summary>
    public static StateMachineController? Instantiate(string? name)
    {
        if (name is null || loadFailed)
        {
            return null;
        }
        try
        {
            return Find(name)?.Instantiate();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            loadFailed = true;
            Log.Error($"Animation content cannot be read, units stand unanimated: {e.Message}");
            return null;
        }
    }

    private static void Load()
    {
        if (assets is not null)
        {
            return;
        }
        var loadedPack = AnimationClipPack.Read(ContentFolder.ReadFile("clips.anim"), "clips.anim");
        var rig = ContentLibrary.Rig;
        if (loadedPack.BonePaths.Count != CanonicalRig.BoneCount || !loadedPack.BonePaths.SequenceEqual(rig.Paths))
        {
            throw new InvalidDataException("clips.anim: its bones are not those of rig.json; regenerate the content.");
        }
        foreach (var error in loadedPack.Errors)
        {
            Log.Error(error);
        }
        var map = new Dictionary<string, AnimatorControllerAsset>(StringComparer.Ordinal);
        foreach (var definition in ControllerDefinition.ReadAll(ContentFolder.ReadFile("controllers.json"), "controllers.json"))
        {
            map[definition.Name] = new AnimatorControllerAsset(definition, loadedPack);
        }
        pack = loadedPack;
        assets = map;
    }
}
