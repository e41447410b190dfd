/*
 * Checks how a qualified graph manifest is compared with its compiled catalog and pose bank. A new
 * QualifiedManifestFixture agrees throughout; a table of named mutations breaks it, one way per
 * row, and a theory expects the exact message. The fixture builds the catalog and pins the bank to
 * it after the mutation has run, so an edited graph is not refused merely for a stale hash and the
 * intended rule is reached. The remaining tests cover the unbroken fixture, missing inputs, a bank
 * built for an earlier catalog, and errors from the JSON reader.
 */
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;
using static Sorvik.Tests.Crowd.Graph.QualifiedManifestFixture;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class QualifiedManifestClosureTests
{
    /// <summary>
    /// Covers a null catalog, a null bank too, and a pin that is not exactly the hash of the text;
    /// even the right hash in upper case is refused.
    /// </summary>
    private const string CatalogChanged = "Qualified compiled catalog is missing or changed.";
    /// <summary>
    /// Raised for the head of the graph: its flags, schema, counts, startup hash or absent
    /// controller list.
    /// </summary>
    private const string GraphClosure = "Qualified compiled graph has a different source/controller closure.";
    /// <summary>
    /// Raised for the head of the bank: qualification, schema, extraction tag, startup, bone count,
    /// clip count and catalog pin.
    /// </summary>
    private const string BankHeader = "Qualified pose bank does not match the graph or startup.";
    /// <summary>
    /// Raised for a compiled controller that is null, repeated or has an upper-case GUID, and for
    /// one with blockers, errors, unequal source lists or no layers.
    /// </summary>
    private const string ControllerIdentity = "Qualified graph controller identity or dependencies are incomplete.";
    /// <summary>
    /// Raised when a controller's compiled path differs from the declared one, or its clip count
    /// does, such as three compiled clips against two declared.
    /// </summary>
    private const string ClipClosure = "Qualified graph controller or clip closure changed.";
    private const string BadCompiledClip = "Qualified graph has a duplicate or invalid clip.";
    private const string BadLayer = "Qualified graph contains an unsupported layer.";
    private const string BadSource = "Compiled graph has an undeclared source or path.";
    /// <summary>
    /// Raised when a bank entry is malformed in itself or repeated; BankClipChanged is for a
    /// well-formed, declared entry whose path or pin differs from the manifest.
    /// </summary>
    private const string BadBankClip = "Qualified pose bank has an invalid or duplicate clip.";
    private const string BankClipChanged = "Qualified pose bank clip identity or channels changed.";

    /// <summary>
    /// Returns the live array, so an assignment through it edits the graph that BuildCatalog later
    /// serializes and hashes.
    /// </summary>
    private static JsonArray Controllers(QualifiedManifestFixture f) => f.Graph["controllers"]!.AsArray();

    /// <summary>
    /// Entry i here pairs with entry i of sourcePaths, and lists of unequal length are refused.
    /// </summary>
    private static JsonArray SourceGuids(QualifiedManifestFixture f, int controller) => f.CompiledController(controller)["sourceGuids"]!.AsArray();

    /// <summary>
    /// Rows keep the rest of their input well formed so that the intended rule answers. Source
    /// GUIDs and paths are added or cleared in pairs, since unequal lengths raise
    /// ControllerIdentity. Local id 9 leaves two clips in the controller, so the count passes and
    /// the lookup fails. Upper-case rows need hex with letters, such as Sha(0xab), because digits
    /// have no case. Thirty frames fail against 0.125 × 240 + 1 = 31, and 1e30 s would mean 2.4e32
    /// samples, beyond any integer type. Nodes are cloned before reuse because a JsonNode accepts
    /// one parent.
    /// </summary>
    private static readonly Dictionary<string, (Action<QualifiedManifestFixture> Mutate, string Message)> cases = new()
    {
        ["a manifest that fails its own structure"] = (f => f.Manifest["SchemaVersion"] = 0, "Unsupported qualified graph manifest schema."),
        ["the computed pin in upper case"] = (f => f.CatalogPin = AutomatedControllerGraphCatalog.Sha(f.Graph.ToJsonString()).ToUpperInvariant(), CatalogChanged),
        ["a pin of other text"] = (f => f.CatalogPin = Sha(0x77), CatalogChanged),
        ["a graph from an unqualified export"] = (f => f.Graph["qualifiedForGameplay"] = false, GraphClosure),
        ["an incomplete graph"] = (f => f.Graph["completed"] = false, GraphClosure),
        ["a graph with invalid input identity"] = (f => f.Graph["inputIdentityValid"] = false, GraphClosure),
        ["graph schema 2"] = (f => f.Graph["schemaVersion"] = 2, GraphClosure),
        ["a graph counting three controllers"] = (f => f.Graph["controllerCount"] = 3, GraphClosure),
        ["a graph counting one source"] = (f => f.Graph["sourceCount"] = 1, GraphClosure),
        ["a graph for another startup"] = (f => f.Graph["inputStartupSha256"] = Sha(0x6), GraphClosure),
        ["a graph without controllers"] = (f => f.Graph.Remove("controllers"), GraphClosure),
        ["a bank not qualified"] = (f => f.Bank.Qualified = false, BankHeader),
        ["a bank schema 2"] = (f => f.Bank.SchemaVersion = 2, BankHeader),
        ["a bank without the extraction tag"] = (f => f.Bank.Extraction = "", BankHeader),
        ["a bank for another startup"] = (f => f.Bank.Startup = Sha(0x6), BankHeader),
        ["a bank of 57 bones"] = (f => f.Bank.Paths = f.Bank.Paths[..57], BankHeader),
        ["a bank missing a clip"] = (f => f.Bank.Clips.RemoveAt(2), BankHeader),
        ["a null compiled controller"] = (f => Controllers(f)[1] = null, ControllerIdentity),
        ["a compiled controller GUID in upper case"] = (f => f.CompiledController(1)["guid"] = CarbineController.ToUpperInvariant(), ControllerIdentity),
        ["one controller compiled twice"] = (f => Controllers(f)[1] = f.CompiledController(0).DeepClone(), ControllerIdentity),
        ["a compiled playback blocker"] = (f => f.CompiledController(1)["playbackBlockers"] = new JsonArray(AutomatedControllerData.EvaluatorBlocker), ControllerIdentity),
        ["a compiled error"] = (f => f.CompiledController(1)["errors"] = new JsonArray("Unreadable state."), ControllerIdentity),
        ["source paths shorter than source GUIDs"] = (f => f.CompiledController(1)["sourcePaths"] = new JsonArray(), ControllerIdentity),
        ["no layers"] = (f => f.CompiledController(1).Remove("layers"), ControllerIdentity),
        ["a compiled controller not declared"] = (f => f.CompiledController(1)["guid"] = Guid(0x22), "Qualified controller disappeared."),
        ["a controller moved"] = (f => f.CompiledController(1)["path"] = "Assets/Controllers/Carbine2.controller", ClipClosure),
        ["a compiled controller with an extra clip"] = (f => f.CompiledController(1)["clips"]!.AsArray().Add(ControllerGraphFixture.Clip(ClipRows[1].Guid, ClipRows[1].LocalId, 1f)), ClipClosure),
        ["a compiled clip with local id zero"] = (f => f.CompiledClip(1, 1)["localId"] = 0, BadCompiledClip),
        ["a compiled clip GUID of 31 digits"] = (f => f.CompiledClip(1, 1)["guid"] = ClipRows[2].Guid[1..], BadCompiledClip),
        ["a compiled clip listed twice"] = (f => f.CompiledController(1)["clips"]![1] = f.CompiledClip(1, 0).DeepClone(), BadCompiledClip),
        ["a declared clip swapped for another"] = (f => f.CompiledClip(1, 1)["localId"] = 9, "Declared clip is absent from its compiled controller."),
        ["an additive layer"] = (f => f.CompiledLayer(0, 1)["blendingMode"] = "Additive", BadLayer),
        ["a synced layer"] = (f => f.CompiledLayer(0, 1)["syncedLayerIndex"] = 0, BadLayer),
        ["an IK pass"] = (f => f.CompiledLayer(0, 0)["ikPass"] = true, BadLayer),
        ["a null layer"] = (f => f.CompiledController(1)["layers"]!.AsArray().Add(null), BadLayer),
        ["a declared mask on no layer"] = (f => f.CompiledLayer(0, 1)["maskGuid"] = "", "Compiled controller mask closure changed."),
        ["an undeclared mask on a layer"] = (f => f.CompiledLayer(1, 0)["maskGuid"] = UpperMask, "Compiled controller mask closure changed."),
        ["a compiled source not declared"] = (f => SourceGuids(f, 1)[0] = Guid(0x12), "Qualified source disappeared."),
        ["a source under another controller"] = (f => { SourceGuids(f, 1)[0] = Rifle; SourceGuids(f, 0)[0] = Carbine; }, BadSource),
        ["a source path changed"] = (f => f.CompiledController(1)["sourcePaths"]![0] = "Assets/Weapons/Carbine2.prefab", BadSource),
        ["one source in two controllers"] = (f => { SourceGuids(f, 1).Add(Rifle); f.CompiledController(1)["sourcePaths"]!.AsArray().Add(RiflePath); }, BadSource),
        ["a controller compiled without its source"] = (f => { SourceGuids(f, 1).Clear(); f.CompiledController(1)["sourcePaths"]!.AsArray().Clear(); },
            "Compiled graph source/controller set changed."),
        ["a bank clip reusing a humanoid table"] = (f => f.Bank.Clips[1].Reuse = new HumanPoseRunningAsset(), BadBankClip),
        ["a bank clip without a stream"] = (f => f.Bank.Clips[1].Deflated = [], BadBankClip),
        ["a bank clip at 120 frames a second"] = (f => f.Bank.Clips[1].SampleRate = 120f, BadBankClip),
        ["a bank clip one frame short"] = (f => f.Bank.Clips[1].Frames = 30, BadBankClip),
        ["a bank clip of zero duration"] = (f => f.Bank.Clips[1].Duration = 0f, BadBankClip),
        ["a bank clip too long to count"] = (f => f.Bank.Clips[1].Duration = 1e30f, BadBankClip),
        ["a bank clip GUID in upper case"] = (f => f.Bank.Clips[1].Guid = ClipRows[1].Guid.ToUpperInvariant() + "", BadBankClip),
        ["a bank clip local id of zero"] = (f => f.Bank.Clips[1].LocalId = 0, BadBankClip),
        ["a bank channel pin in upper case"] = (f => f.Bank.Clips[1].Pin = Sha(0xab).ToUpperInvariant(), BadBankClip),
        ["a bank clip stored twice"] = (f => { f.Bank.Clips[1].Guid = ClipRows[0].Guid; f.Bank.Clips[1].LocalId = ClipRows[0].LocalId; }, BadBankClip),
        ["a bank clip not declared"] = (f => f.Bank.Clips[1].LocalId = 9, "Compiled pose bank contains an undeclared clip."),
        ["a bank clip from another path"] = (f => f.Bank.Clips[1].Path = "Assets/Clips/Other.anim", BankClipChanged),
        ["a bank clip with other channels"] = (f => f.Bank.Clips[1].Pin = Sha(0xab), BankClipChanged),
    };

    /// <summary>
    /// Hands xUnit the names alone and lets the test look the delegate up again. Strings can be
    /// serialized, so each row is listed and run under its own name, which a delegate argument
    /// would prevent.
    /// </summary>
    public static TheoryData<string> Cases() => [.. cases.Keys];

    [Fact]
    public void TheFixtureSubsetIsClosedOverItsCatalogAndBank()
    {
        var fixture = new QualifiedManifestFixture();
        // Built here and kept, because the fixture's own ValidateCompiledClosure makes a bank of
        // its own and this test must inspect the very one that was checked.
        var bank = fixture.BuildBank();

        fixture.BuildManifest().ValidateCompiledClosure(fixture.BuildCatalog(), bank);

        // The check compares pins only: no clip's channels were inflated.
        Assert.All(bank.Clips!, clip => Assert.False(clip!.IsDecoded));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBrokenRuleRaisesItsOwnText(string name)
    {
        var fixture = new QualifiedManifestFixture();
        // Runs outside Assert.Throws, so an exception from the mutation itself fails the test and
        // cannot pass for a refusal.
        cases[name].Mutate(fixture);

        // Assert.Throws wants this exact type, so a JsonException would not satisfy it. The
        // message is compared as well, because the rules share one exception type and it alone
        // tells them apart.
        var error = Assert.Throws<InvalidOperationException>(fixture.ValidateCompiledClosure);
        Assert.Equal(cases[name].Message, error.Message);
    }

    [Fact]
    public void AMissingCatalogOrBankIsRefused()
    {
        var fixture = new QualifiedManifestFixture();
        var manifest = fixture.BuildManifest();
        // Its pin is the hash of its own text, so a wrong pin cannot be the cause of the refusal.
        var emptyText = new AutomatedControllerGraphCatalog { CatalogJson = "", CatalogSha256 = AutomatedControllerGraphCatalog.Sha("") };

        Assert.Equal(CatalogChanged, Assert.Throws<InvalidOperationException>(() => manifest.ValidateCompiledClosure(null, fixture.BuildBank())).Message);
        Assert.Equal(CatalogChanged, Assert.Throws<InvalidOperationException>(() => manifest.ValidateCompiledClosure(fixture.BuildCatalog(), null)).Message);
        Assert.Equal(CatalogChanged, Assert.Throws<InvalidOperationException>(() => manifest.ValidateCompiledClosure(emptyText, fixture.BuildBank())).Message);
    }

    [Fact]
    public void ABankPinnedToAnotherCatalogIsRefused()
    {
        var fixture = new QualifiedManifestFixture();
        var catalog = fixture.BuildCatalog();
        // The bank takes the pin of the catalog as it is now, and the graph is edited afterwards.
        // Calling BuildBank again after the edit would write the new pin and remove the mismatch.
        var bank = fixture.BuildBank();
        fixture.Graph["selectionGuid"] = "another selection";

        // The rebuilt catalog matches its own new hash and so passes the catalog check; what fails
        // is the comparison with the hash stored in the older bank.
        var error = Assert.Throws<InvalidOperationException>(() => fixture.BuildManifest().ValidateCompiledClosure(fixture.BuildCatalog(), bank));

        Assert.Equal(BankHeader, error.Message);
        // Confirms that the edit did change the hash, without which the refusal would have another
        // cause.
        Assert.NotEqual(catalog.CatalogSha256, fixture.BuildCatalog().CatalogSha256);
    }

    [Fact]
    public void AQualifiedCatalogIsNotHeldToTheInventoryRules()
    {
        // The inventory rules refuse any catalog qualified for gameplay; the closure check must not run them.
        var fixture = new QualifiedManifestFixture();

        // The fixture sets qualifiedForGameplay in its constructor, so it trips those rules
        // without any mutation.
        Assert.Throws<InvalidOperationException>(() => fixture.BuildCatalog().LoadVerified());
        fixture.ValidateCompiledClosure();
    }

    [Fact]
    public void ReaderErrorsInTheCatalogPropagate()
    {
        var fixture = new QualifiedManifestFixture();
        // The hash is computed after this edit, so the text passes the pin check and reaches the
        // JSON reader, which rejects the unknown property. The test wants the JsonException
        // itself, not one wrapped in the validator's InvalidOperationException.
        fixture.Graph["unexpected"] = 1;

        Assert.Throws<System.Text.Json.JsonException>(fixture.ValidateCompiledClosure);
    }
}
