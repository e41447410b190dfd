/*
 * Checks which combinations of catalog, pose bank, masks and sources the source registry accepts,
 * and how it looks up controllers, masks and templates. SourceRegistryFixture supplies a matching
 * set with 31 sources; a test usually changes one part, calls Build and then runs
 * ValidateUnqualified. Exception messages are compared in full because they tell which check
 * refused the input, and so also pin the order of the checks. The remaining tests call the lookups
 * on a valid registry. Engine objects live in static state, which is reset before and after each
 * test.
 */
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.Graph.SourceRegistryFixture;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>The source registry: which inputs belong together, controller resolution, template lookup and layer masks.</summary>
public sealed class AutomatedAnimationSourceRegistryTests : IDisposable
{
    /// <summary>
    /// Shared by the checks that come before the others: absent parts, wrong source count, gameplay
    /// admission and mismatched pins all give this one message.
    /// </summary>
    private const string Incomplete = "Incomplete or gameplay-admitted automated source registry.";
    private const string Identity = "Automated source registry identity changed.";
    private const string InvalidVariant = "Invalid source controller variant.";

    /// <summary>
    /// xUnit creates the class anew for each case, so scene objects from one case do not reach the
    /// next.
    /// </summary>
    public AutomatedAnimationSourceRegistryTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void AMatchingRegistryValidatesAndResolvesPrimaryAndVariantGraphs()
    {
        var fixture = new SourceRegistryFixture();
        var registry = fixture.Build();
        registry.ValidateUnqualified();
        // Validation loads the catalog anew and keeps nothing: a second run sees the same inputs.
        registry.ValidateUnqualified();

        var graph = registry.Catalog!.LoadVerified();
        // The second source is the one the fixture gives a variant, the short rifle controller, so
        // both ways of resolving can be tested on it.
        var variantSource = registry.Sources![1];
        // The controller object is matched against the source's primary and its variants, and the
        // result is the catalog graph with the matching GUID.
        Assert.Equal("ctrl-rifle", AutomatedAnimationSourceRegistry.ResolveController(variantSource, fixture.Rifle, graph)!.Guid);
        Assert.Equal("ctrl-rifle-short", AutomatedAnimationSourceRegistry.ResolveController(variantSource, fixture.RifleShort, graph)!.Guid);
        // The short controller is a variant of the second source only.
        Assert.Null(AutomatedAnimationSourceRegistry.ResolveController(registry.Sources[0], fixture.RifleShort, graph));
        // An unlisted controller and a missing source, controller or graph all give null instead
        // of an exception, so callers have to check the result.
        Assert.Null(AutomatedAnimationSourceRegistry.ResolveController(variantSource, EngineController("Unlisted"), graph));
        Assert.Null(AutomatedAnimationSourceRegistry.ResolveController(null, fixture.Rifle, graph));
        Assert.Null(AutomatedAnimationSourceRegistry.ResolveController(variantSource, null, graph));
        Assert.Null(AutomatedAnimationSourceRegistry.ResolveController(variantSource, fixture.Rifle, null));
    }

    /// <summary>
    /// Here the source does know both controllers, but the graph does not list the source. That
    /// mismatch raises for the primary and the variant alike, unlike the null returned for an
    /// unknown controller.
    /// </summary>
    [Fact]
    public void ResolvingAgainstAGraphThatLacksTheSourceRaises()
    {
        var fixture = new SourceRegistryFixture();
        var stranger = Source("src-unknown", new SceneObject("Stranger"), fixture.Rifle, "ctrl-rifle", [Variant("ctrl-rifle-short", fixture.RifleShort)]);
        var graph = fixture.Build().Catalog!.LoadVerified();

        Assert.Throws<KeyNotFoundException>(() => AutomatedAnimationSourceRegistry.ResolveController(stranger, fixture.Rifle, graph));
        Assert.Throws<KeyNotFoundException>(() => AutomatedAnimationSourceRegistry.ResolveController(stranger, fixture.RifleShort, graph));
    }

    /// <summary>
    /// Each row breaks one condition of an otherwise matching fixture. The first two sit on either
    /// side of the required 31 sources: removing index 30 leaves 30, adding one makes 32.
    /// </summary>
    public static TheoryData<string, Action<SourceRegistryFixture>> IncompleteRegistries => new()
    {
        { "30 sources", f => f.Sources.RemoveAt(30) },
        { "32 sources", f => f.Sources.Add(Source("src-extra", new SceneObject("Extra"), f.Rifle, "ctrl-rifle", [])) },
        { "admitted for gameplay", f => f.Qualified = true },
        { "no coverage pin", f => f.Coverage = "" },
        { "start-up pin other than the bank's", f => f.Startup = new string('e', 64) },
        // Pins compare exactly here, though the catalog's own pin check ignores case.
        { "bank made for another catalog", f => f.CatalogPin = new string('f', 64) },
    };

    [Theory]
    [MemberData(nameof(IncompleteRegistries))]
    public void AnIncompleteOrAdmittedRegistryIsRefusedFirst(string _, Action<SourceRegistryFixture> change)
    {
        var fixture = new SourceRegistryFixture();
        change(fixture);
        // Build runs before Assert.Throws is entered, since only ValidateUnqualified is passed as
        // the delegate. An exception from Build would therefore fail the test and not pass for the
        // expected refusal.
        var error = Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified);
        Assert.Equal(Incomplete, error.Message);
    }

    [Fact]
    public void ABankPinnedToTheCatalogInOtherCaseIsRefused()
    {
        var fixture = new SourceRegistryFixture();
        // The correct hash of the fixture's catalog text, changed only in letter case, so nothing
        // but the exact comparison can refuse it.
        fixture.CatalogPin = AutomatedControllerGraphCatalog.Sha(fixture.Inventory.ToJsonString()).ToUpperInvariant();
        Assert.Equal(Incomplete, Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);
    }

    [Fact]
    public void AbsentPartsAreRefusedFirst()
    {
        var registry = new SourceRegistryFixture().Build();
        // Each candidate lacks one part: catalog, pose bank, sources or masks. The first three do
        // not set Masks and so keep the type's default.
        AutomatedAnimationSourceRegistry[] broken =
        [
            new() { Catalog = null, PoseBank = registry.PoseBank, InputStartupSha256 = registry.InputStartupSha256, InputCoverageSha256 = "x", Sources = registry.Sources },
            new() { Catalog = registry.Catalog, PoseBank = null, InputStartupSha256 = registry.InputStartupSha256, InputCoverageSha256 = "x", Sources = registry.Sources },
            new() { Catalog = registry.Catalog, PoseBank = registry.PoseBank, InputStartupSha256 = registry.InputStartupSha256, InputCoverageSha256 = "x", Sources = null },
            new() { Catalog = registry.Catalog, PoseBank = registry.PoseBank, InputStartupSha256 = registry.InputStartupSha256, InputCoverageSha256 = "x", Sources = registry.Sources, Masks = null },
        ];
        foreach (var candidate in broken)
        {
            Assert.Equal(Incomplete, Assert.Throws<InvalidOperationException>(candidate.ValidateUnqualified).Message);
        }
    }

    [Fact]
    public void CatalogAndBankErrorsPassThrough()
    {
        var tampered = new SourceRegistryFixture().Build();
        // The added space leaves the JSON's meaning alone but changes its hash, while the pin
        // stays the same. Bank and registry still agree on that pin, so the first check passes and
        // the catalog's own error comes through.
        var changed = new AutomatedAnimationSourceRegistry
        {
            Catalog = new AutomatedControllerGraphCatalog { CatalogJson = tampered.Catalog!.CatalogJson + " ", CatalogSha256 = tampered.Catalog.CatalogSha256 },
            PoseBank = tampered.PoseBank,
            Masks = tampered.Masks,
            InputStartupSha256 = tampered.InputStartupSha256,
            InputCoverageSha256 = tampered.InputCoverageSha256,
            Sources = tampered.Sources,
        };
        Assert.Equal("Automated controller graph catalog bytes changed.", Assert.Throws<InvalidOperationException>(changed.ValidateUnqualified).Message);

        var fixture = new SourceRegistryFixture();
        // The bank's own validation refuses this version, and its message arrives unchanged, not
        // wrapped in one of the registry's.
        fixture.Bank.SchemaVersion = 2;
        Assert.Equal("Incomplete or gameplay-admitted automated pose bank.", Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);
    }

    [Theory]
    [InlineData("source count")]
    [InlineData("start-up pin")]
    public void AGraphMadeForOtherSourcesIsRefused(string field)
    {
        var fixture = new SourceRegistryFixture();
        if (field == "source count")
        {
            // Takes the last source out of both parallel lists and adjusts the totals to match, so
            // the catalog still loads. The refusal then comes from comparing the graph's 30
            // sources with the registry's 31.
            var primary = ControllerGraphFixture.Primary(fixture.Inventory);
            primary["sourceGuids"]!.AsArray().RemoveAt(30);
            primary["sourcePaths"]!.AsArray().RemoveAt(30);
            fixture.Inventory["remaining"] = 30;
            fixture.Inventory["sourceCount"] = 30;
            fixture.Inventory["eligiblePositive"] = 31;
        }
        else
        {
            // Bank and registry agree with each other, not with the catalog.
            fixture.Startup = new string('e', 64);
            fixture.Bank.Startup = fixture.Startup;
        }
        Assert.Equal("Automated source registry graph changed.", Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);
    }

    /// <summary>
    /// The last value picks the expected message. "projection" covers the mask's shape: absent,
    /// GUID empty or repeated, arrays missing or of the wrong length. "topology" covers content: a
    /// weight outside 0 to 1 or a path that differs from the bank's. The rig has 58 bones, indices
    /// 0 to 57, so 57 weights are one short. NaN has its own row because it compares false with
    /// both bounds, and a plain range test would let it through.
    /// </summary>
    public static TheoryData<string, Action<SourceRegistryFixture>, string> BrokenMasks => new()
    {
        { "absent", f => f.Masks.Add(null), "projection" },
        { "same GUID twice", f => f.Masks.Add(f.Mask(UpperMask, _ => 1f)), "projection" },
        { "empty GUID", f => f.Masks.Add(f.Mask("", _ => 1f)), "projection" },
        { "a bone short", f => f.Masks[0] = new AutomatedGraphPoseMask { Guid = UpperMask, BonePaths = f.Bank.Paths[..^1], BoneWeights = new float[57] }, "projection" },
        { "no weights", f => f.Masks[0] = new AutomatedGraphPoseMask { Guid = UpperMask, BonePaths = f.Bank.Paths }, "projection" },
        { "weight 1.01", f => f.Masks[0] = f.Mask(UpperMask, b => b == 30 ? 1.01f : 1f), "topology" },
        { "weight NaN", f => f.Masks[0] = f.Mask(UpperMask, b => b == 30 ? float.NaN : 1f), "topology" },
        { "weight below 0", f => f.Masks[0] = f.Mask(UpperMask, b => b == 0 ? -0.001f : 0f), "topology" },
        { "weight infinite", f => f.Masks[0] = f.Mask(UpperMask, b => b == 57 ? float.PositiveInfinity : 0f), "topology" },
        { "a path renamed", f => f.Masks[0]!.BonePaths![9] = "Elsewhere", "topology" },
    };

    [Theory]
    [MemberData(nameof(BrokenMasks))]
    public void MasksMustProjectOntoTheBankRig(string _, Action<SourceRegistryFixture> change, string kind)
    {
        var fixture = new SourceRegistryFixture();
        change(fixture);
        var error = Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified);
        Assert.Equal($"Automated source registry mask {kind} changed.", error.Message);
    }

    /// <summary>
    /// Exactly 0 and exactly 1 are both allowed, so the range includes its ends. The added mask
    /// shows that one which no layer refers to does not fail validation.
    /// </summary>
    [Fact]
    public void MaskWeightsAtTheEndsOfTheRangePass()
    {
        var fixture = new SourceRegistryFixture();
        fixture.Masks[0] = fixture.Mask(UpperMask, b => b % 2 == 0 ? 0f : 1f);
        fixture.Masks.Add(fixture.Mask("mask-unused", _ => 0.5f));
        fixture.Build().ValidateUnqualified();
    }

    /// <summary>
    /// GUID and template object must each be unique, so the last two rows repeat only one of them
    /// from source 3. The destroyed template shows that a reference still held to a destroyed
    /// object counts as no template.
    /// </summary>
    public static TheoryData<string, Action<SourceRegistryFixture>> BrokenIdentities => new()
    {
        { "absent source", f => f.Sources[4] = null },
        { "no template", f => f.Sources[4] = Source("src-04", null, f.Rifle, "ctrl-rifle", []) },
        { "destroyed template", f => EngineObject.DestroyImmediate(f.Sources[4]!.Template) },
        { "no controller", f => f.Sources[4] = Source("src-04", new SceneObject("T"), null, "ctrl-rifle", []) },
        { "empty template GUID", f => f.Sources[4] = Source("", new SceneObject("T"), f.Rifle, "ctrl-rifle", []) },
        { "empty controller GUID", f => f.Sources[4] = Source("src-04", new SceneObject("T"), f.Rifle, "", []) },
        { "template GUID twice", f => f.Sources[4] = Source("src-03", new SceneObject("T"), f.Rifle, "ctrl-rifle", []) },
        { "template object twice", f => f.Sources[4] = Source("src-04", f.Sources[3]!.Template, f.Rifle, "ctrl-rifle", []) },
    };

    [Theory]
    [MemberData(nameof(BrokenIdentities))]
    public void EverySourceNeedsItsOwnTemplateAndController(string _, Action<SourceRegistryFixture> change)
    {
        var fixture = new SourceRegistryFixture();
        change(fixture);
        Assert.Equal(Identity, Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);
    }

    [Fact]
    public void ASourceMustNameItsCatalogPrimaryAndBeListedThere()
    {
        var fixture = new SourceRegistryFixture();
        // The GUID exists in the catalog, but as a variant and not as this source's primary, so
        // the registry refuses it with its own message.
        fixture.Sources[7] = fixture.Source(7, controllerGuid: "ctrl-rifle-short");
        Assert.Equal("Automated source registry controller identity changed.",
            Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);

        fixture = new SourceRegistryFixture();
        // This source passes the identity check, having its own template and a controller. The
        // failure comes from the catalog lookup, hence KeyNotFoundException and not a registry
        // message.
        fixture.Sources[7] = Source("src-unknown", new SceneObject("T"), fixture.Rifle, "ctrl-rifle", []);
        Assert.Throws<KeyNotFoundException>(fixture.Build().ValidateUnqualified);
    }

    /// <summary>
    /// An empty mask list gets past the completeness check, unlike a null one. The gap shows only
    /// when a layer's mask is looked up, and validation and mask creation report it with the same
    /// text.
    /// </summary>
    [Fact]
    public void AnUnregisteredLayerMaskFailsValidationAndMaskCreationNamingTheMask()
    {
        var fixture = new SourceRegistryFixture();
        fixture.Masks.Clear();
        var registry = fixture.Build();
        const string expected = "A controller mask has no runtime projection: " + UpperMask;

        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(registry.ValidateUnqualified).Message);
        var primary = registry.Catalog!.LoadVerified().FindControllerForSource("src-a");
        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(() => registry.CreateLayerMasks(primary)).Message);
    }

    /// <summary>
    /// Rows are built so that only the named fault is present. "GUID twice" uses two different
    /// controllers, so only the GUID repeats. "a primary graph" pairs the primary's GUID with the
    /// short controller, which gets past the check for the source's own controller. The missing
    /// layer mask is added to the variant graph alone, so the primary's masks still pass.
    /// </summary>
    public static TheoryData<string, Action<SourceRegistryFixture>, string> BrokenVariants => new()
    {
        { "absent", f => f.Sources[1] = f.Source(1, variants: [null]), InvalidVariant },
        { "no controller", f => f.Sources[1] = f.Source(1, variants: [Variant("ctrl-rifle-short", null)]), InvalidVariant },
        { "empty GUID", f => f.Sources[1] = f.Source(1, variants: [Variant("", f.RifleShort)]), InvalidVariant },
        { "the source's own controller", f => f.Sources[1] = f.Source(1, variants: [Variant("ctrl-rifle-short", f.Rifle)]), InvalidVariant },
        {
            "GUID twice", f => f.Sources[1] = f.Source(1, variants: [Variant("ctrl-rifle-short", f.RifleShort), Variant("ctrl-rifle-short", EngineController("Other"))]),
            InvalidVariant
        },
        { "a primary graph", f => f.Sources[1] = f.Source(1, variants: [Variant("ctrl-rifle", f.RifleShort)]), "Source variant has a different primary controller." },
        {
            "an unregistered layer mask", f => ControllerGraphFixture.Variant(f.Inventory)["layers"]!.AsArray().Add(UpperLayer("mask-missing")),
            "Controller variant mask is missing."
        },
        { "a clip the bank lacks", f => f.Bank.Clips.RemoveAt(4), "Controller variant clip is missing from the pose bank." },
    };

    [Theory]
    [MemberData(nameof(BrokenVariants))]
    public void VariantsMustBeDistinctVariantGraphsWhoseClipsTheBankHolds(string _, Action<SourceRegistryFixture> change, string message)
    {
        var fixture = new SourceRegistryFixture();
        change(fixture);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(fixture.Build().ValidateUnqualified).Message);
    }

    [Fact]
    public void PrimaryClipsAreNotMatchedAgainstTheBankButVariantLookupErrorsPassThrough()
    {
        // The walk clips belong to the primary only once the variant is gone from the source.
        var fixture = new SourceRegistryFixture();
        // With the variant gone, the bank may lack a clip and still validate, because clips are
        // matched against the bank only for variants.
        fixture.Sources[1] = fixture.Source(1, variants: []);
        fixture.Bank.Clips.RemoveAt(1);
        fixture.Build().ValidateUnqualified();

        // The variant graph does not list the first source.
        fixture = new SourceRegistryFixture();
        // The same variant is valid on the second source. Here the graph lookup by source GUID
        // fails and its exception reaches the caller.
        fixture.Sources[0] = fixture.Source(0, variants: [Variant("ctrl-rifle-short", fixture.RifleShort)]);
        Assert.Throws<KeyNotFoundException>(fixture.Build().ValidateUnqualified);
    }

    [Fact]
    public void LayerMasksAreFreshCopiesWithNoneForAnUnmaskedLayer()
    {
        var registry = new SourceRegistryFixture().Build();
        var primary = registry.Catalog!.LoadVerified().FindControllerForSource("src-a");

        // One entry per layer, in layer order: the base layer has no mask and gives null, the
        // upper layer gives the weights of the registered mask.
        var masks = registry.CreateLayerMasks(primary);
        Assert.Equal(2, masks.Length);
        Assert.Null(masks[0]);
        Assert.Equal(registry.Masks![0]!.BoneWeights, masks[1]);
        Assert.NotSame(registry.Masks[0]!.BoneWeights, masks[1]);

        // Writing to the returned array must reach neither the registry nor a later call. Bone 25
        // goes to 0.25 in this copy and stays 1 in both of the others.
        masks[1]![25] = 0.25f;
        Assert.Equal(1f, registry.Masks[0]!.BoneWeights![25]);
        Assert.Equal(1f, registry.CreateLayerMasks(primary)[1]![25]);
    }

    /// <summary>
    /// A null controller is refused by name. The other case is a graph whose default state does not
    /// exist: parsing lets it through, so CreateLayerMasks has to validate the controller itself
    /// before building anything.
    /// </summary>
    [Fact]
    public void LayerMasksNeedAValidController()
    {
        var registry = new SourceRegistryFixture().Build();
        Assert.Equal("controller", Assert.Throws<ArgumentNullException>(() => registry.CreateLayerMasks(null)).ParamName);

        var inventory = ControllerGraphFixture.Inventory();
        ControllerGraphFixture.Layer(inventory)["defaultState"] = "Base.Nowhere";
        var invalid = AutomatedControllerGraphCatalog.ParseGraphJson(inventory.ToJsonString()).Controllers![0];
        Assert.Throws<InvalidOperationException>(() => registry.CreateLayerMasks(invalid));
    }

    /// <summary>
    /// The scene object and its transform lead to the same source instance. An object that belongs
    /// to no source raises, in contrast to ResolveController, which returns null for a miss.
    /// </summary>
    [Fact]
    public void ExactSourcesAreFoundByTemplateOrItsRoot()
    {
        var registry = new SourceRegistryFixture().Build();
        var third = registry.Sources![2]!;

        Assert.Same(third, registry.FindExactSource(third.Template));
        Assert.Same(third, registry.FindExactSource(third.Template!.Transform));

        var stranger = new SceneObject("Stranger");
        Assert.Throws<KeyNotFoundException>(() => registry.FindExactSource(stranger));
        Assert.Throws<KeyNotFoundException>(() => registry.FindExactSource(stranger.Transform));
        // The casts choose between the two overloads, which a bare null would leave ambiguous.
        // Both must report the argument as missing instead of treating null as an unknown
        // template.
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => registry.FindExactSource((SceneObject?)null)).ParamName);
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => registry.FindExactSource((Transform?)null)).ParamName);
    }
}
