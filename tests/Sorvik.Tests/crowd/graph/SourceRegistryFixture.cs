using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// A valid source registry: 31 rifle sources on the rifle graph (given an upper layer masked by "mask-upper"), the
/// second source with the short-reload variant, a bank holding the five clips the graphs play and the one mask.
/// Fields are plain so a test changes one and builds; each <see cref="Build"/> pins the inventory afresh.
/// </summary>
public sealed class SourceRegistryFixture
{
    public const string UpperMask = "mask-upper";
    public const string VariantSource = "src-b";

    public readonly JsonObject Inventory;
    public readonly PoseBankFixture Bank = new(5);
    public readonly AnimatorControllerAsset Rifle = EngineController("Rifle");
    public readonly AnimatorControllerAsset RifleShort = EngineController("RifleShort");
    public readonly List<AutomatedAnimationSource?> Sources = [];
    public readonly List<AutomatedGraphPoseMask?> Masks = [];
    public bool Qualified;
    public string Startup = new('b', 64);
    public string Coverage = new('d', 64);
    public string? CatalogPin;

    public SourceRegistryFixture()
    {
        Inventory = ControllerGraphFixture.Inventory();
        var guids = new List<string> { "src-a", VariantSource };
        for (int s = 2; s < AutomatedAnimationSourceRegistry.RequiredSourceCount; s++)
        {
            guids.Add("src-" + s.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
        var primary = ControllerGraphFixture.Primary(Inventory);
        primary["sourceGuids"] = new JsonArray(guids.Select(g => (JsonNode?)JsonValue.Create(g)).ToArray());
        primary["sourcePaths"] = new JsonArray(guids.Select(g => (JsonNode?)JsonValue.Create(PathOf(g))).ToArray());
        primary["layers"]!.AsArray().Add(UpperLayer(UpperMask));
        Inventory["eligiblePositive"] = guids.Count + 1;
        Inventory["remaining"] = guids.Count;
        Inventory["sourceCount"] = guids.Count;

        (string Guid, long Id)[] clips = [("clip-idle", 1), ("clip-walk-f", 2), ("clip-walk-r", 3), ("clip-reload", 4), ("clip-reload-short", 5)];
        for (int c = 0; c < clips.Length; c++)
        {
            Bank.Clips[c].Guid = clips[c].Guid;
            Bank.Clips[c].LocalId = clips[c].Id;
        }

        foreach (var guid in guids)
        {
            AutomatedAnimationControllerVariant[] variants = guid == VariantSource ? [Variant("ctrl-rifle-short", RifleShort)] : [];
            Sources.Add(Source(guid, new SceneObject(guid), Rifle, "ctrl-rifle", variants));
        }
        Masks.Add(Mask(UpperMask, bone => bone >= 20 ? 1f : 0f));
    }

    public static string PathOf(string sourceGuid) => sourceGuid switch
    {
        "src-a" => "Weapons/A.prefab",
        VariantSource => "Weapons/B.prefab",
        _ => "Weapons/" + sourceGuid + ".prefab",
    };

    public AutomatedAnimationSourceRegistry Build()
    {
        var catalog = ControllerGraphFixture.Pinned(Inventory.ToJsonString());
        Bank.Catalog = CatalogPin ?? catalog.CatalogSha256!;
        return new AutomatedAnimationSourceRegistry
        {
            Catalog = catalog,
            PoseBank = Bank.Build(),
            Masks = Masks.ToArray(),
            QualifiedForGameplay = Qualified,
            InputStartupSha256 = Startup,
            InputCoverageSha256 = Coverage,
            Sources = Sources.ToArray(),
        };
    }

    public AutomatedAnimationSource Source(int index, string? controllerGuid = null, AutomatedAnimationControllerVariant?[]? variants = null)
    {
        var old = Sources[index]!;
        return Source(old.TemplateGuid!, old.Template, old.Controller, controllerGuid ?? old.ControllerGuid!, variants ?? old.ControllerVariants);
    }

    public static AutomatedAnimationSource Source(string guid, SceneObject? template, AnimatorControllerAsset? controller, string controllerGuid,
        AutomatedAnimationControllerVariant?[]? variants) => new()
    {
        TemplateGuid = guid,
        TemplatePath = PathOf(guid),
        ControllerGuid = controllerGuid,
        Template = template,
        Controller = controller,
        ControllerVariants = variants,
    };

    public static AutomatedAnimationControllerVariant Variant(string guid, AnimatorControllerAsset? controller) => new() { Guid = guid, Controller = controller };

    public AutomatedGraphPoseMask Mask(string guid, Func<int, float> weight) => new()
    {
        Guid = guid,
        BonePaths = (string?[])Bank.Paths.Clone(),
        BoneWeights = Enumerable.Range(0, PoseBankFixture.Bones).Select(weight).ToArray(),
    };

    /// <summary>A one-state upper-body layer playing the idle clip through <paramref name="maskGuid"/>.</summary>
    public static JsonObject UpperLayer(string maskGuid, int index = 1) => new()
    {
        ["name"] = "Upper",
        ["blendingMode"] = "Override",
        ["maskGuid"] = maskGuid,
        ["defaultState"] = "Upper.Idle",
        ["index"] = index,
        ["syncedLayerIndex"] = -1,
        ["ikPass"] = false,
        ["reachabilityComplete"] = true,
        ["defaultWeight"] = 1,
        ["states"] = new JsonArray(ControllerGraphFixture.State("Upper.Idle", ControllerGraphFixture.ClipMotion("clip-idle", 1))),
        ["transitions"] = new JsonArray(),
    };

    public static AnimatorControllerAsset EngineController(string name) =>
        new(new ControllerDefinition(name, [], [new LayerDefinition("Base", 1f, null, "Idle", [new StateDefinition("Idle", "idle", null, 0f, 1f, null)], [])]),
            Sorvik.Content.AnimationLibrary.Clips);
}
