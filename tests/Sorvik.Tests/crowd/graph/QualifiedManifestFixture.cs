/*
 * Builds a manifest, a compiled controller graph and a pose bank that agree with one another, for
 * tests to spoil. The constructor renames the bank's drafts from ClipRows, writes the manifest
 * with their channel hashes and then assembles the graph. The Build methods turn the current state
 * into new objects on each call, so edits must come before them. The agreement hangs on shared
 * values: the startup hash in all three, the clip identities from ClipRows, and the catalog hash
 * that BuildBank copies into the bank.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// A small qualified subset that passes both manifest checks: a rifle source on a two-layer controller with a masked
/// upper layer, a carbine source on a one-layer controller, three clips (the idle shared by both controllers), one
/// mask, and one pair per source proven on the five platforms; with the compiled catalog and pose bank that match.
/// All of it is plain JSON or a bank draft, so a test changes one field and builds.
/// </summary>
internal sealed class QualifiedManifestFixture
{
    public static readonly string StartupSha = Sha(0x5);
    /// <summary>
    /// These identities end in a letter digit, so a test can make an upper-case form that really
    /// differs.
    /// </summary>
    public static readonly string Rifle = Guid(0x1a);
    public static readonly string Carbine = Guid(0x1b);
    public static readonly string RifleController = Guid(0x2a);
    public static readonly string CarbineController = Guid(0x2b);
    public static readonly string UpperMask = Guid(0x4a);
    public const string RiflePath = "Assets/Weapons/Rifle.prefab";
    public const string CarbinePath = "Assets/Weapons/Carbine.prefab";
    public const string RifleControllerPath = "Assets/Controllers/Rifle.controller";
    public const string CarbineControllerPath = "Assets/Controllers/Carbine.controller";

    // The declared clips: GUID, local id and path, in bank order.
    public static readonly (string Guid, long LocalId, string Path)[] ClipRows =
    [
        (Guid(0x3a), 7400000, "Assets/Clips/Idle.anim"),
        (Guid(0x3b), 7400001, "Assets/Clips/RifleReload.anim"),
        (Guid(0x3c), 7400002, "Assets/Clips/CarbineReload.anim"),
    ];

    /// <summary>
    /// The reference is fixed but the tree is mutable; edits to it show in the next BuildManifest.
    /// </summary>
    public readonly JsonObject Manifest;
    public readonly JsonObject Graph;
    public readonly PoseBankFixture Bank;

    /// <summary>When set, the catalog pin used in place of the computed one.</summary>
    public string? CatalogPin;

    public QualifiedManifestFixture()
    {
        Bank = new PoseBankFixture(ClipRows.Length) { Qualified = true, Startup = StartupSha };
        // The row index ties the parts together: row c names Bank.Clips[c], the manifest's clip c
        // and the numbers given to ClipId and to the compiled controllers, so reordering ClipRows
        // changes which clips each controller uses.
        for (int c = 0; c < ClipRows.Length; c++)
        {
            Bank.Clips[c].Guid = ClipRows[c].Guid;
            Bank.Clips[c].LocalId = ClipRows[c].LocalId;
            Bank.Clips[c].Path = ClipRows[c].Path;
        }
        // Needs the finished bank, because ManifestJson hashes the drafts' Values into
        // ChannelSha256.
        Manifest = ManifestJson(Bank);
        Graph = GraphJson();
    }

    /// <summary>
    /// Pads to 32 lower-case hex digits: Guid(0x1a) is thirty zeros followed by 1a.
    /// </summary>
    public static string Guid(int n) => n.ToString("x32");

    /// <summary>
    /// Pads to 64 digits, the length of a SHA-256 in hex; the result is the number itself and not a
    /// digest of anything.
    /// </summary>
    public static string Sha(int n) => n.ToString("x64");

    public QualifiedAutomatedGraphManifest BuildManifest() =>
        Manifest.Deserialize<QualifiedAutomatedGraphManifest>() ?? throw new InvalidOperationException("Fixture manifest is null.");

    public AutomatedControllerGraphCatalog BuildCatalog()
    {
        // Serialized once, so that the hash is taken over the very string stored in the catalog.
        string json = Graph.ToJsonString();
        return new AutomatedControllerGraphCatalog { CatalogJson = json, CatalogSha256 = CatalogPin ?? AutomatedControllerGraphCatalog.Sha(json) };
    }

    /// <summary>The bank, pinned to the catalog as it now stands.</summary>
    public AutomatedHumanPoseClipBank BuildBank()
    {
        // Overwrites whatever a test put in Bank.Catalog. With CatalogPin set, the bank receives
        // that same pin, so bank and catalog still agree and only the mismatch with the text is
        // left.
        Bank.Catalog = BuildCatalog().CatalogSha256!;
        return Bank.Build();
    }

    /// <summary>
    /// Builds all three anew from the current state, which lets a test mutate the fixture and then
    /// pass this method straight to Assert.Throws.
    /// </summary>
    public void ValidateCompiledClosure() => BuildManifest().ValidateCompiledClosure(BuildCatalog(), BuildBank());

    /// <summary>
    /// This and the accessors below return live nodes, not copies, so writing to the result edits
    /// the tree. An index out of range throws at once, in the test's own setup.
    /// </summary>
    public JsonObject Source(int index) => Manifest["Sources"]![index]!.AsObject();

    public JsonObject Controller(int index) => Manifest["Controllers"]![index]!.AsObject();

    public JsonObject Pair(int index) => Manifest["Pairs"]![index]!.AsObject();

    public JsonObject Proof(int pair, int index) => Pair(pair)["Platforms"]![index]!.AsObject();

    public JsonObject CompiledController(int index) => Graph["controllers"]![index]!.AsObject();

    public JsonObject CompiledClip(int controller, int index) => CompiledController(controller)["clips"]![index]!.AsObject();

    public JsonObject CompiledLayer(int controller, int index) => CompiledController(controller)["layers"]![index]!.AsObject();

    /// <summary>
    /// Uses up two numbers, content and content + 1, so callers leave gaps: 0x100 gives the hashes
    /// 0x100 and 0x101.
    /// </summary>
    public static JsonObject Pin(string path, string guid, int content) => new()
    {
        ["AssetPath"] = path,
        ["AssetGuid"] = guid,
        ["AssetSha256"] = Sha(content),
        ["MetaSha256"] = Sha(content + 1),
    };

    /// <summary>
    /// Makes a new node per call, because a JsonNode can have one parent and clip 0 is listed under
    /// both controllers.
    /// </summary>
    public static JsonObject ClipId(int row) => new() { ["AssetGuid"] = ClipRows[row].Guid, ["LocalFileId"] = ClipRows[row].LocalId };

    /// <summary>
    /// Receipt hashes run from content + 1 to content + 5, so the pairs made with 0x5000 and 0x5100
    /// do not overlap. Skin and rig are the same for every source.
    /// </summary>
    public static JsonObject Pair(string source, int content) => new()
    {
        ["SourceGuid"] = source,
        ["Skin"] = Pin("Assets/Skins/Soldier.prefab", Guid(0x50), 0x500),
        ["HumanoidRig"] = Pin("Assets/Rigs/Soldier.fbx", Guid(0x51), 0x510),
        ["SkinLocalFileId"] = 100100,
        ["HumanoidRigLocalFileId"] = 9000000,
        ["Platforms"] = new JsonArray(Enumerable.Range(1, 5).Select(p => (JsonNode?)new JsonObject
        {
            ["Platform"] = p,
            ["ReceiptPath"] = "Docs/Performance/AnimationQualification/" + source + "/" + p + ".json",
            ["ReceiptSha256"] = Sha(content + p),
        }).ToArray()),
    };

    /// <summary>
    /// Startup is written out and not made by Pin, since its asset hash has to equal StartupSha.
    /// Sources and controllers stand in the order the graph uses, so index 0 is the rifle in both
    /// trees.
    /// </summary>
    private static JsonObject ManifestJson(PoseBankFixture bank) => new()
    {
        ["SchemaVersion"] = 1,
        ["Catalog"] = Pin("Assets/Sorvik/CrowdAnimation/Qualified/ControllerGraph.json", Guid(0x1), 0x100),
        ["PoseBank"] = Pin("Assets/Resources/Sorvik/CrowdAnimation/Qualified/PoseBank.asset", Guid(0x2), 0x200),
        ["Startup"] = new JsonObject
        {
            ["AssetPath"] = "Assets/Sorvik/CrowdAnimation/Startup.asset",
            ["AssetGuid"] = Guid(0x3),
            ["AssetSha256"] = StartupSha,
            ["MetaSha256"] = Sha(0x301),
        },
        ["Sources"] = new JsonArray(
            new JsonObject { ["Template"] = Pin(RiflePath, Rifle, 0x1000), ["SourceLocalFileId"] = 1001, ["ControllerGuid"] = RifleController },
            new JsonObject { ["Template"] = Pin(CarbinePath, Carbine, 0x1100), ["SourceLocalFileId"] = 1101, ["ControllerGuid"] = CarbineController }),
        ["Controllers"] = new JsonArray(
            new JsonObject { ["Asset"] = Pin(RifleControllerPath, RifleController, 0x2000), ["ClipIds"] = new JsonArray(ClipId(0), ClipId(1)), ["MaskGuids"] = new JsonArray(UpperMask) },
            new JsonObject { ["Asset"] = Pin(CarbineControllerPath, CarbineController, 0x2100), ["ClipIds"] = new JsonArray(ClipId(0), ClipId(2)), ["MaskGuids"] = new JsonArray() }),
        ["Clips"] = new JsonArray(Enumerable.Range(0, ClipRows.Length).Select(c => (JsonNode?)new JsonObject
        {
            // Steps of 0x10 leave room for the second hash: clip 2 gets 0x3020 and 0x3021.
            // ChannelSha256 below hashes the same Values as the draft's default pin, so manifest
            // and bank match.
            ["Asset"] = Pin(ClipRows[c].Path, ClipRows[c].Guid, 0x3000 + 0x10 * c),
            ["LocalFileId"] = ClipRows[c].LocalId,
            ["ChannelSha256"] = AutomatedHumanPoseClipEntry.ChannelHash(bank.Clips[c].Values),
        }).ToArray()),
        ["Masks"] = new JsonArray(new JsonObject { ["Asset"] = Pin("Assets/Masks/UpperBody.mask", UpperMask, 0x4000) }),
        ["Pairs"] = new JsonArray(Pair(Rifle, 0x5000), Pair(Carbine, 0x5100)),
    };

    private static JsonObject GraphJson()
    {
        // Starts from a general inventory and replaces what the closure check needs. The
        // controller and source counts stay as Inventory leaves them, so a third controller here
        // would need a new controllerCount as well.
        var graph = ControllerGraphFixture.Inventory();
        graph["qualifiedForGameplay"] = true;
        graph["inputStartupSha256"] = StartupSha;
        graph["controllers"] = new JsonArray(
            CompiledControllerJson(RifleController, RifleControllerPath, Rifle, RiflePath, [0, 1], UpperMask),
            CompiledControllerJson(CarbineController, CarbineControllerPath, Carbine, CarbinePath, [0, 2], null));
        return graph;
    }

    private static JsonObject CompiledControllerJson(string guid, string path, string source, string sourcePath, int[] clips, string? mask)
    {
        var controller = ControllerGraphFixture.Controller(guid, path, "", [source], [sourcePath]);
        // A compiled controller that lists a playback blocker is refused, so the list is emptied.
        controller["playbackBlockers"] = new JsonArray();
        // The 0.125 s equals the default Duration of a ClipDraft, which keeps graph and bank in
        // step.
        controller["clips"] = new JsonArray(clips.Select(c => (JsonNode?)ControllerGraphFixture.Clip(ClipRows[c].Guid, ClipRows[c].LocalId, 0.125f)).ToArray());
        var layers = controller["layers"]!.AsArray();
        if (mask is not null)
        {
            // The clone is needed because the base layer already has a parent. Name, index and
            // mask are replaced and the rest stays equal to the base layer; index 1 matches its
            // place in the array.
            var upper = layers[0]!.DeepClone().AsObject();
            upper["name"] = "Upper";
            upper["index"] = 1;
            upper["maskGuid"] = mask;
            layers.Add(upper);
        }
        return controller;
    }
}
