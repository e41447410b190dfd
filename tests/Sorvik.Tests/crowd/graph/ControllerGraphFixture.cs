/*
 * Builds a small graph inventory as a JSON tree, which tests load unchanged or edit first to break
 * one rule. Inventory composes the tree from the node builders below it, while Primary, Variant
 * and Layer hand back live nodes inside it, so a write through them changes the inventory itself.
 * Load turns the finished tree into text, pins that text with its own hash and runs the verified
 * load, so edits have to come before it. Inventory creates a new tree on each call, and tests
 * share no mutable state through this class.
 */
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// A small valid inventory: a rifle controller with idle, a directional move blend and a reload, and a variant that
/// plays a shorter reload for one of the rifle's two sources.
/// </summary>
internal static class ControllerGraphFixture
{
    /// <summary>
    /// Validation messages end with the controller's path, so tests build their expected text from
    /// these two constants.
    /// </summary>
    public const string PrimaryPath = "Assets/Controllers/Rifle.controller";
    public const string VariantPath = "Assets/Controllers/RifleShort.overrideController";

    /// <summary>
    /// The header numbers have to agree with each other and with the list: selected 1 + remaining 2
    /// = eligiblePositive 3, and controllerCount 2 is the array length. The sourceCount of 2 equals
    /// remaining and also the number of distinct sources, since src-b appears in both controllers
    /// but counts once. A test that adds a controller or source must adjust these, or the load
    /// stops at the header check.
    /// </summary>
    public static JsonObject Inventory() => new()
    {
        ["schemaVersion"] = 1,
        ["eligiblePositive"] = 3,
        ["selected"] = 1,
        ["remaining"] = 2,
        ["controllerCount"] = 2,
        ["sourceCount"] = 2,
        ["completed"] = true,
        ["inputIdentityValid"] = true,
        ["qualifiedForGameplay"] = false,
        ["inputCatalogSha256"] = new string('a', 64),
        ["inputStartupSha256"] = new string('b', 64),
        ["selectionGuid"] = "2026-01-01T00:00:00Z",
        ["controllers"] = new JsonArray(Controller("ctrl-rifle", PrimaryPath, "", ["src-a", "src-b"], ["Weapons/A.prefab", "Weapons/B.prefab"]),
            Controller("ctrl-rifle-short", VariantPath, "ctrl-rifle", ["src-b"], ["Weapons/B.prefab"],
                Override("clip-reload", 4, "clip-reload-short", 5))),
    };

    /// <summary>
    /// Selects by position, so it finds the rifle only while that entry stays first in the array.
    /// </summary>
    public static JsonObject Primary(JsonObject inventory) => inventory["controllers"]![0]!.AsObject();

    public static JsonObject Variant(JsonObject inventory) => inventory["controllers"]![1]!.AsObject();

    /// <summary>
    /// Reaches the primary's layer only. Controller builds a separate layer for each entry, so
    /// edits made here leave the variant's layer intact.
    /// </summary>
    public static JsonObject Layer(JsonObject inventory) => Primary(inventory)["layers"]![0]!.AsObject();

    /// <summary>
    /// The hash is taken from the same string that is stored, so the pin matches even for a
    /// deliberately broken inventory and the failure comes from the graph rules instead.
    /// </summary>
    public static AutomatedControllerGraphCatalog Pinned(string json) =>
        new() { CatalogJson = json, CatalogSha256 = AutomatedControllerGraphCatalog.Sha(json) };

    /// <summary>
    /// The data is parsed from a text snapshot, so later edits to the tree do not reach a loaded
    /// result, and one inventory can be edited and loaded again.
    /// </summary>
    public static AutomatedControllerGraphData Load(JsonObject inventory) => Pinned(inventory.ToJsonString()).LoadVerified();

    /// <summary>
    /// An empty variantOf marks a primary; otherwise it holds the primary's guid. Entries of
    /// sources and sourcePaths pair up by index, so both arrays need the same length. Each
    /// controller gets the same layer and the same five clips, including clip-reload-short in the
    /// primary, because an override's original and replacement must both be in the controller's own
    /// clip list. Base identity is the rifle's in either case.
    /// </summary>
    public static JsonObject Controller(string guid, string path, string variantOf, string[] sources, string[] sourcePaths, params JsonObject[] overrides) => new()
    {
        ["guid"] = guid,
        ["path"] = path,
        ["runtimeType"] = "AnimatorController",
        ["baseGuid"] = "ctrl-rifle",
        ["basePath"] = PrimaryPath,
        ["variantOf"] = variantOf,
        ["sourceGuids"] = Strings(sources),
        ["sourcePaths"] = Strings(sourcePaths),
        ["features"] = Strings(["BlendTree2D"]),
        ["playbackBlockers"] = Strings([AutomatedControllerData.EvaluatorBlocker]),
        ["errors"] = new JsonArray(),
        ["overrides"] = new JsonArray(overrides),
        ["parameters"] = new JsonArray(Parameter("Speed", "Float"), Parameter("MoveX", "Float"), Parameter("MoveY", "Float"), Parameter("Reload", "Bool")),
        ["layers"] = new JsonArray(new JsonObject
        {
            ["name"] = "Base",
            ["blendingMode"] = "Override",
            ["maskGuid"] = "",
            ["defaultState"] = "Base.Idle",
            ["index"] = 0,
            ["syncedLayerIndex"] = -1,
            ["ikPass"] = false,
            ["reachabilityComplete"] = true,
            ["defaultWeight"] = 1,
            ["states"] = new JsonArray(
                State("Base.Idle", ClipMotion("clip-idle", 1)),
                State("Base.Move", BlendTree(Child(0, 1, ClipMotion("clip-walk-f", 2)), Child(1, 0, ClipMotion("clip-walk-r", 3)))),
                State("Base.Reload", ClipMotion("clip-reload", 4))),
            ["transitions"] = new JsonArray(
                Transition("Base.Idle", "Base.Move", 0, Condition("Speed", "Greater", 0.1)),
                Transition("Base.Idle", "Base.Reload", 1, Condition("Reload", "If", 0)),
                AnyState("Base.AnyState", "Base.Idle", 0)),
        }),
        ["clips"] = new JsonArray(Clip("clip-idle", 1, 2f), Clip("clip-walk-f", 2, 1f), Clip("clip-walk-r", 3, 1f),
            Clip("clip-reload", 4, 1f, Event("ReloadEnd", 1.0)), Clip("clip-reload-short", 5, 0.7f, Event("ReloadEnd", 0.7))),
    };

    /// <summary>
    /// Guid and local id together identify a clip, so both halves must match an entry in the
    /// controller's clips. The paths are derived from the guids.
    /// </summary>
    public static JsonObject Override(string originalGuid, long originalLocalId, string replacementGuid, long replacementLocalId) => new()
    {
        ["originalGuid"] = originalGuid,
        ["originalPath"] = "Clips/" + originalGuid + ".anim",
        ["originalLocalId"] = originalLocalId,
        ["replacementGuid"] = replacementGuid,
        ["replacementPath"] = "Clips/" + replacementGuid + ".anim",
        ["replacementLocalId"] = replacementLocalId,
    };

    public static JsonObject Parameter(string name, string type) => new() { ["name"] = name, ["type"] = type, ["defaultFloat"] = 0, ["defaultBool"] = false };

    /// <summary>
    /// A JSON node can have only one parent, so the motion is cloned for one property and attached
    /// itself to the other; using it twice would throw. Edits to effectiveMotion therefore leave
    /// motion alone. The name is the text after the last dot: "Base.Idle" gives "Idle", and a path
    /// without a dot is kept whole because -1 + 1 is 0.
    /// </summary>
    public static JsonObject State(string path, JsonObject motion) => new()
    {
        ["path"] = path,
        ["machinePath"] = "Base",
        ["name"] = path[(path.LastIndexOf('.') + 1)..],
        ["speedParameterActive"] = false,
        ["speed"] = 1,
        ["behaviours"] = new JsonArray(),
        ["motion"] = motion.DeepClone(),
        ["effectiveMotion"] = motion,
    };

    public static JsonObject ClipMotion(string guid, long localId) => new() { ["kind"] = "Clip", ["name"] = guid, ["clipGuid"] = guid, ["clipLocalId"] = localId };

    /// <summary>
    /// The children become part of this node, so each must be newly built and not yet attached
    /// elsewhere.
    /// </summary>
    public static JsonObject BlendTree(params JsonObject[] children) => new()
    {
        ["kind"] = "BlendTree",
        ["blendType"] = "SimpleDirectional2D",
        ["blendParameter"] = "MoveX",
        ["blendParameterY"] = "MoveY",
        ["automaticThresholds"] = false,
        ["children"] = new JsonArray(children),
    };

    public static JsonObject Child(double x, double y, JsonObject? motion) => new()
    {
        ["positionX"] = x,
        ["positionY"] = y,
        ["timeScale"] = 1,
        ["mirror"] = false,
        ["motion"] = motion,
    };

    /// <summary>
    /// Order indices count from 0 separately for each source: Base.Idle uses 0 and 1, while
    /// Base.AnyState starts again at 0.
    /// </summary>
    public static JsonObject Transition(string source, string destination, int orderIndex, params JsonObject[] conditions) => new()
    {
        ["source"] = source,
        ["destination"] = destination,
        ["orderIndex"] = orderIndex,
        ["anyState"] = false,
        ["entry"] = false,
        ["isExit"] = false,
        ["hasExitTime"] = false,
        ["hasFixedDuration"] = true,
        ["duration"] = 0.25,
        ["conditions"] = new JsonArray(conditions),
    };

    /// <summary>
    /// The flag and the source must agree: the source is the layer's name followed by ".AnyState",
    /// and either one without the other is rejected.
    /// </summary>
    public static JsonObject AnyState(string source, string destination, int orderIndex)
    {
        var transition = Transition(source, destination, orderIndex);
        transition["anyState"] = true;
        return transition;
    }

    public static JsonObject Condition(string parameter, string mode, double threshold) =>
        new() { ["parameter"] = parameter, ["mode"] = mode, ["threshold"] = threshold };

    /// <summary>
    /// An event time is measured against length and may exceed it by at most 0.001.
    /// </summary>
    public static JsonObject Clip(string guid, long localId, float length, params JsonObject[] events) => new()
    {
        ["guid"] = guid,
        ["path"] = "Clips/" + guid + ".anim",
        ["name"] = guid,
        ["localId"] = localId,
        ["length"] = length,
        ["frameRate"] = 240,
        ["looping"] = false,
        ["events"] = new JsonArray(events),
    };

    public static JsonObject Event(string functionName, double time) => new() { ["time"] = time, ["functionName"] = functionName, ["intParameter"] = 0 };

    /// <summary>
    /// The cast makes the converted array a JsonNode array, which the JsonArray constructor takes
    /// as its list of elements.
    /// </summary>
    private static JsonArray Strings(string[] values) => new(Array.ConvertAll(values, v => (JsonNode?)JsonValue.Create(v)));
}
