using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;
using static Sorvik.Tests.Crowd.Graph.QualifiedManifestFixture;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class QualifiedManifestStructureTests
{
    private const string BadSource = "Duplicate or incomplete qualified source.";
    private const string BadController = "Duplicate or incomplete qualified controller.";
    private const string BadClip = "Duplicate or incomplete qualified clip.";
    private const string Unused = "Qualified graph data contains an unused dependency.";
    private const string BadProof = "Missing, duplicate or invalid platform proof.";
    private const string Subset = "A qualified subset requires sources, controllers, clips and exact pairs.";

    private static JsonArray Array(QualifiedManifestFixture f, string name) => f.Manifest[name]!.AsArray();

    private static readonly Dictionary<string, (Action<QualifiedManifestFixture> Mutate, string Message)> cases = new()
    {
        ["schema version 2"] = (f => f.Manifest["SchemaVersion"] = 2, "Unsupported qualified graph manifest schema."),
        ["no catalog pin"] = (f => f.Manifest.Remove("Catalog"), "Missing or invalid qualified catalog asset pin."),
        ["catalog GUID with an upper-case digit"] = (f => f.Manifest["Catalog"]!["AssetGuid"] = "A" + Guid(1)[1..], "Missing or invalid qualified catalog asset pin."),
        ["catalog GUID of 31 digits"] = (f => f.Manifest["Catalog"]!["AssetGuid"] = Guid(1)[1..], "Missing or invalid qualified catalog asset pin."),
        ["pose bank meta hash of 63 digits"] = (f => f.Manifest["PoseBank"]!["MetaSha256"] = Sha(1)[1..], "Missing or invalid qualified pose bank asset pin."),
        ["startup at \"Assets/\" alone"] = (f => f.Manifest["Startup"]!["AssetPath"] = "Assets/", "Missing or invalid qualified startup asset pin."),
        ["catalog in the generated folder"] = (f => f.Manifest["Catalog"]!["AssetPath"] = "Assets/Sorvik/CrowdAnimation/Generated/ControllerGraph.json",
            "Qualified data must have its own asset paths, outside the diagnostic Generated folder."),
        ["pose bank outside the qualified folders"] = (f => f.Manifest["PoseBank"]!["AssetPath"] = "Assets/Sorvik/CrowdAnimation/PoseBank.asset",
            "Qualified data must have its own asset paths, outside the diagnostic Generated folder."),
        ["no masks array"] = (f => f.Manifest.Remove("Masks"), Subset),
        ["no pairs"] = (f => f.Manifest["Pairs"] = new JsonArray(), Subset),
        ["no sources"] = (f => f.Manifest.Remove("Sources"), Subset),
        ["a null source"] = (f => Array(f, "Sources").Add(null), "Null qualified source."),
        ["a template path with a backslash"] = (f => f.Source(0)["Template"]!["AssetPath"] = "Assets\\Weapons\\Rifle.prefab", "Missing or invalid qualified weapon template asset pin."),
        ["a template that is not an object template"] = (f => f.Source(0)["Template"]!["AssetPath"] = "Assets/Weapons/Rifle.asset", BadSource),
        ["a source local id of zero"] = (f => f.Source(0)["SourceLocalFileId"] = 0, BadSource),
        ["a source controller GUID in upper case"] = (f => f.Source(0)["ControllerGuid"] = RifleController.ToUpperInvariant() + "", BadSource),
        ["two sources with one template"] = (f => f.Source(1)["Template"]!["AssetGuid"] = Rifle, BadSource),
        ["a null controller"] = (f => Array(f, "Controllers").Add(null), "Null qualified controller."),
        ["a controller pin without a path"] = (f => f.Controller(1)["Asset"]!.AsObject().Remove("AssetPath"), "Missing or invalid qualified controller asset pin."),
        ["two controllers with one GUID"] = (f => f.Controller(1)["Asset"]!["AssetGuid"] = RifleController, BadController),
        ["a controller without clips"] = (f => f.Controller(1)["ClipIds"] = new JsonArray(), BadController),
        ["a controller without a mask list"] = (f => f.Controller(1).Remove("MaskGuids"), BadController),
        ["a clip pin with a dot segment"] = (f => Array(f, "Clips")[0]!["Asset"]!["AssetPath"] = "Assets/./Clips/Idle.anim", "Missing or invalid qualified clip asset pin."),
        ["a clip local id of zero"] = (f => Array(f, "Clips")[0]!["LocalFileId"] = 0, BadClip),
        ["a clip channel pin in upper case"] = (f => Array(f, "Clips")[0]!["ChannelSha256"] = Sha(0xab).ToUpperInvariant(), BadClip),
        ["a clip declared twice"] = (f => Array(f, "Clips").Add(Array(f, "Clips")[0]!.DeepClone()), BadClip),
        ["a null mask"] = (f => Array(f, "Masks").Add(null), "Null qualified mask."),
        ["a mask pin ending in a slash"] = (f => Array(f, "Masks")[0]!["Asset"]!["AssetPath"] = "Assets/Masks/", "Missing or invalid qualified mask asset pin."),
        ["a mask declared twice"] = (f => Array(f, "Masks").Add(Array(f, "Masks")[0]!.DeepClone()), "Duplicate qualified mask."),
        ["a controller clip id with a 31-digit GUID"] = (f => f.Controller(0)["ClipIds"]![1]!["AssetGuid"] = ClipRows[1].Guid[1..], "Invalid controller clip identity."),
        ["a controller clip id with local id zero"] = (f => f.Controller(0)["ClipIds"]![1]!["LocalFileId"] = 0, "Invalid controller clip identity."),
        ["a controller clip that is not declared"] = (f => f.Controller(0)["ClipIds"]![1]!["LocalFileId"] = 5, "Controller clip is missing or duplicated."),
        ["a controller naming one clip twice"] = (f => f.Controller(0)["ClipIds"]!.AsArray().Add(ClipId(0)), "Controller clip is missing or duplicated."),
        ["a controller mask that is not declared"] = (f => f.Controller(1)["MaskGuids"]!.AsArray().Add(Guid(0x41)), "Controller mask is missing or duplicated."),
        ["a controller naming one mask twice"] = (f => f.Controller(0)["MaskGuids"]!.AsArray().Add(UpperMask), "Controller mask is missing or duplicated."),
        ["a source whose controller is not declared"] = (f => f.Source(1)["ControllerGuid"] = Guid(0x22), "A qualified source has no controller."),
        ["a declared mask no controller names"] = (f => f.Controller(0)["MaskGuids"] = new JsonArray(), Unused),
        ["a declared clip no controller names"] = (f => f.Controller(1)["ClipIds"] = new JsonArray(ClipId(0)), Unused),
        ["a declared controller no source names"] = (f => f.Source(1)["ControllerGuid"] = RifleController, Unused),
        ["a null pair"] = (f => Array(f, "Pairs").Add(null), "A qualified pair has no exact source."),
        ["a pair naming a controller instead of a source"] = (f => f.Pair(0)["SourceGuid"] = RifleController, "A qualified pair has no exact source."),
        ["a pair with an invalid skin pin"] = (f => f.Pair(0)["Skin"]!["AssetSha256"] = "", "Missing or invalid qualified skin asset pin."),
        ["a pair without a rig pin"] = (f => f.Pair(0).Remove("HumanoidRig"), "Missing or invalid qualified humanoid rig asset pin."),
        ["a pair with skin local id zero"] = (f => f.Pair(0)["SkinLocalFileId"] = 0, "A qualified pair needs exact skin, rig and platform evidence."),
        ["a pair without proofs"] = (f => f.Pair(0)["Platforms"] = new JsonArray(), "A qualified pair needs exact skin, rig and platform evidence."),
        ["a pair approved twice"] = (f => Array(f, "Pairs").Add(Pair(Rifle, 0x5200)), "Duplicate qualified weapon/skin/rig pair."),
        ["Switch in place of Linux"] = (f => f.Proof(0, 4)["Platform"] = (int)QualifiedGraphPlatform.Switch, BadProof),
        ["a sixth proof for Switch"] = (f => f.Pair(0)["Platforms"]!.AsArray().Add(new JsonObject
        {
            ["Platform"] = (int)QualifiedGraphPlatform.Switch,
            ["ReceiptPath"] = "Docs/Performance/AnimationQualification/switch.json",
            ["ReceiptSha256"] = Sha(0x99),
        }), BadProof),
        ["an unknown platform"] = (f => f.Proof(0, 4)["Platform"] = 0, BadProof),
        ["a platform proven twice"] = (f => f.Proof(0, 4)["Platform"] = 1, BadProof),
        ["a null proof"] = (f => f.Pair(0)["Platforms"]!.AsArray().Add(null), BadProof),
        ["a receipt outside the evidence folder"] = (f => f.Proof(0, 0)["ReceiptPath"] = "Docs/Performance/receipt.json", BadProof),
        ["a receipt path climbing out"] = (f => f.Proof(0, 0)["ReceiptPath"] = "Docs/Performance/AnimationQualification/../x.json", BadProof),
        ["a receipt path with a colon"] = (f => f.Proof(0, 0)["ReceiptPath"] = "Docs/Performance/AnimationQualification/c:x.json", BadProof),
        ["two pairs sharing a receipt"] = (f => f.Proof(1, 2)["ReceiptPath"] = f.Proof(0, 2)["ReceiptPath"]!.GetValue<string>(), BadProof),
        ["a receipt hash in upper case"] = (f => f.Proof(1, 2)["ReceiptSha256"] = Sha(0xcd).ToUpperInvariant(), BadProof),
        ["a pair without Linux"] = (f => f.Pair(1)["Platforms"]!.AsArray().RemoveAt(4), "Every qualified pair needs Android, iOS, Windows, macOS and Linux proof."),
        ["a source with no pair"] = (f => Array(f, "Pairs").RemoveAt(1), "Qualified manifest includes a source with no approved exact pair."),
    };

    public static TheoryData<string> Cases() => [.. cases.Keys];

    [Fact]
    public void TheFixtureManifestWithExactlyFiveProofsAPairPasses()
    {
        new QualifiedManifestFixture().BuildManifest().ValidateStructure();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBrokenRuleRaisesItsOwnText(string name)
    {
        var fixture = new QualifiedManifestFixture();
        cases[name].Mutate(fixture);
        var manifest = fixture.BuildManifest();

        var error = Assert.Throws<InvalidOperationException>(manifest.ValidateStructure);
        Assert.Equal(cases[name].Message, error.Message);
    }

    [Theory]
    [InlineData("Assets/a", true, true)]
    [InlineData("Assets/Weapons/Rifle.prefab", true, true)]
    [InlineData("Docs/x.json", true, false)]
    [InlineData("Assets/", false, false)]
    [InlineData("Assets", true, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData("/Assets/a", false, false)]
    [InlineData("Assets/a/", false, false)]
    [InlineData("Assets//a", false, false)]
    [InlineData("Assets/./a", false, false)]
    [InlineData("Assets/../a", false, false)]
    [InlineData("Assets\\a", false, false)]
    [InlineData("Assets/c:a", false, false)]
    [InlineData("Assets/..a/.b", true, true)]
    public void PathFormsFollowTheirSegments(string? path, bool relative, bool asset)
    {
        Assert.Equal(relative, QualifiedAutomatedGraphManifest.IsRelativePath(path));
        Assert.Equal(asset, QualifiedAutomatedGraphManifest.IsAssetPath(path));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0123456789abcdeF", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("{123456789abcdef0123456789abcde}", false)]
    public void GuidsAreExactlyThirtyTwoLowerCaseHexDigits(string text, bool valid)
    {
        Assert.Equal(valid, QualifiedAutomatedGraphManifest.IsGuid(text));
        Assert.Equal(valid, QualifiedAutomatedGraphManifest.IsSha(text + text));
    }

    [Fact]
    public void BothQualifiedFoldersAreAcceptedAndOnlyTheEvidenceFolderHoldsReceipts()
    {
        Assert.True(QualifiedAutomatedGraphManifest.IsQualifiedDataPath("Assets/Sorvik/CrowdAnimation/Qualified/Graph.json"));
        Assert.True(QualifiedAutomatedGraphManifest.IsQualifiedDataPath("Assets/Resources/Sorvik/CrowdAnimation/Qualified/Bank.asset"));
        Assert.False(QualifiedAutomatedGraphManifest.IsQualifiedDataPath("Assets/Sorvik/CrowdAnimation/qualified/Graph.json"));
        Assert.True(QualifiedAutomatedGraphManifest.IsEvidencePath("Docs/Performance/AnimationQualification/a/Linux.json"));
        Assert.False(QualifiedAutomatedGraphManifest.IsEvidencePath("Docs/Performance/AnimationQualification//Linux.json"));
    }

    [Fact]
    public void ProofsMayComeInAnyOrder()
    {
        var fixture = new QualifiedManifestFixture();
        var proofs = fixture.Pair(0)["Platforms"]!.AsArray();
        var first = proofs[0]!;
        proofs.RemoveAt(0);
        proofs.Add(first);

        fixture.BuildManifest().ValidateStructure();
    }
}
