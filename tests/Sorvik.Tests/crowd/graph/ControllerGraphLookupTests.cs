/*
 * Pins how a loaded inventory answers two questions: which controller serves a source, and which
 * clip a controller plays once its overrides are applied. The first tests call
 * FindControllerForSource with a source alone, which yields a primary, or with a source and
 * controller pair, which must match exactly. The later ones call ResolveEffectiveClip on a single
 * controller. Each test builds its own inventory, so their order does not matter.
 */
using Sorvik.CrowdAnimation.Graph;
using static Sorvik.Tests.Crowd.Graph.ControllerGraphFixture;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class ControllerGraphLookupTests
{
    /// <summary>
    /// Gives the order ctrl-rifle-short, ctrl-rifle. The entries are moved by index because Primary
    /// and Variant would pick the wrong ones afterwards.
    /// </summary>
    private static AutomatedControllerGraphData VariantFirst()
    {
        var inventory = Inventory();
        var controllers = inventory["controllers"]!.AsArray();
        var primary = controllers[0]!.DeepClone();
        controllers.RemoveAt(0);
        controllers.Add(primary);
        return Load(inventory);
    }

    /// <summary>
    /// Both controllers list src-b, so taking the first match would return the variant here; src-a
    /// is listed by the primary alone.
    /// </summary>
    [Fact]
    public void ASourceFindsItsPrimaryEvenWhenAVariantComesFirst()
    {
        var data = VariantFirst();

        Assert.Equal("ctrl-rifle", data.FindControllerForSource("src-b").Guid);
        Assert.Equal("ctrl-rifle", data.FindControllerForSource("src-a").Guid);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingSourceIsAnArgumentError(string? source)
    {
        var error = Assert.Throws<ArgumentException>(() => Load(Inventory()).FindControllerForSource(source));
        Assert.Equal("sourceGuid", error.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Missing source GUID.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// SRC-A differs from a listed source only by case, which shows that the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("src-c")]
    [InlineData("SRC-A")]
    public void AnUnlistedSourceIsNamedInTheError(string source)
    {
        var error = Assert.Throws<KeyNotFoundException>(() => Load(Inventory()).FindControllerForSource(source));
        Assert.Equal("Source is not in the unqualified graph inventory: " + source, error.Message);
    }

    /// <summary>
    /// A null path marks a pair that must be refused. With a controller given, a null source counts
    /// as an unregistered pair, not as an argument error.
    /// </summary>
    [Theory]
    [InlineData("src-b", "ctrl-rifle-short", VariantPath)]
    [InlineData("src-b", "ctrl-rifle", PrimaryPath)]
    [InlineData("src-a", "ctrl-rifle", PrimaryPath)]
    [InlineData("src-a", "ctrl-rifle-short", null)]
    [InlineData("src-b", "CTRL-RIFLE", null)]
    [InlineData(null, "ctrl-rifle", null)]
    public void AnExactSourceAndControllerPairIsFoundOrRefused(string? source, string controller, string? path)
    {
        var data = Load(Inventory());
        if (path is null)
        {
            var error = Assert.Throws<KeyNotFoundException>(() => data.FindControllerForSource(source, controller));
            Assert.Equal("Controller is not registered for this exact source.", error.Message);
        }
        else
        {
            Assert.Equal(path, data.FindControllerForSource(source, controller).Path);
        }
    }

    /// <summary>
    /// Index 3 is clip-reload:4 and index 4 is clip-reload-short:5. Assert.Same requires the very
    /// record from the controller's own list, not an equal copy.
    /// </summary>
    [Fact]
    public void AnOverriddenClipResolvesToItsReplacementOnlyInTheVariant()
    {
        var data = Load(Inventory());
        var primary = data.Controllers![0]!;
        var variant = data.Controllers[1]!;

        Assert.Same(primary.Clips![3], primary.ResolveEffectiveClip("clip-reload", 4));
        var replacement = variant.ResolveEffectiveClip("clip-reload", 4);
        Assert.Same(variant.Clips![4], replacement);
        Assert.Equal(0.7f, replacement.Length);
        Assert.Same(variant.Clips[0], variant.ResolveEffectiveClip("clip-idle", 1));
    }

    /// <summary>
    /// The overrides form a chain from reload to reload-short to idle. Resolving reload must stop
    /// at reload-short, while asking for reload-short directly gives idle.
    /// </summary>
    [Fact]
    public void OnlyOneOverrideIsApplied()
    {
        var inventory = Inventory();
        Variant(inventory)["overrides"]!.AsArray().Add(Override("clip-reload-short", 5, "clip-idle", 1));
        var variant = Load(inventory).Controllers![1]!;

        Assert.Equal("clip-reload-short", variant.ResolveEffectiveClip("clip-reload", 4).Guid);
        Assert.Equal("clip-idle", variant.ResolveEffectiveClip("clip-reload-short", 5).Guid);
    }

    /// <summary>
    /// Guid and local id must both match, with case respected: clip-idle exists, but only with id
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("clip-walk-l", 2, "clip-walk-l:2")]
    [InlineData("clip-idle", 2, "clip-idle:2")]
    [InlineData("CLIP-IDLE", 1, "CLIP-IDLE:1")]
    [InlineData("clip-idle", -9223372036854775808L, "clip-idle:-9223372036854775808")]
    public void AnUnknownClipIsNamedByItsKey(string guid, long localId, string key)
    {
        var primary = Load(Inventory()).Controllers![0]!;
        var error = Assert.Throws<KeyNotFoundException>(() => primary.ResolveEffectiveClip(guid, localId));
        Assert.Equal("Effective clip identity is absent: " + key, error.Message);
    }

    [Fact]
    public void AnOverrideToAMissingClipNamesTheReplacementKey()
    {
        // Unvalidated records (as a qualified catalog is parsed) still resolve by the same rule.
        var inventory = Inventory();
        Variant(inventory)["overrides"]![0]!["replacementLocalId"] = 77;
        // Load would reject this override during validation, so parsing alone is what lets the
        // lookup itself reach the absent key.
        var variant = AutomatedControllerGraphCatalog.ParseGraphJson(inventory.ToJsonString()).Controllers![1]!;

        var error = Assert.Throws<KeyNotFoundException>(() => variant.ResolveEffectiveClip("clip-reload", 4));
        Assert.Equal("Effective clip identity is absent: clip-reload-short:77", error.Message);
    }
}
