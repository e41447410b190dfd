/*
 * Checks the committed controller-graph catalog against the data it is exported from and against
 * the engine's own animation clips. One test exports the text again and compares it with the
 * stored file; the others load that file through LoadVerified, which accepts the text only under a
 * matching hash, and then query the controllers it returns. Expected values come from the
 * controller tables, the weapon lists, the bake batches and the animation library, so a change in
 * one of these without a new export shows up here.
 */
using Sorvik.Content;
using Sorvik.ContentGen.Animation;
using Sorvik.ContentGen.Weapons;
using GeneratedWeapons = Sorvik.ContentGen.Weapons.WeaponCatalog;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// The controller-graph inventory the generator exports from its own controller tables (tests/fixtures/
/// controller-graphs): the committed file is what the exporter writes, it loads under its pin, it names the
/// family weapons as sources and the clips of clips.anim. Run with SORVIK_WRITE_FIXTURES=1 to rewrite it (the
/// generator's run over the repository rewrites it too).
/// </summary>
public sealed class ExportedGraphCatalogTests
{
    /// <summary>
    /// The fixture folder lies beside the content folder, so the path climbs one level from
    /// ContentFolder.Path before it descends.
    /// </summary>
    private static string FixturePath(string file) =>
        Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, ControllerGraphExport.Folder, file);

    /// <summary>
    /// A null pin means the committed one, trimmed because the pin file ends in a newline. Passing
    /// a pin lets a test present the same text under another spelling of the hash.
    /// </summary>
    private static AutomatedControllerGraphCatalog Committed(string? pin = null) => new()
    {
        CatalogJson = File.ReadAllText(FixturePath(ControllerGraphExport.CatalogFile)),
        CatalogSha256 = pin ?? File.ReadAllText(FixturePath(ControllerGraphExport.PinFile)).Trim(),
    };

    private static AutomatedControllerGraphData Load() => Committed().LoadVerified();

    /// <summary>
    /// The family is turned into a source path first. Assert.Single then fails on a missing or
    /// doubled path instead of quietly taking the first match.
    /// </summary>
    private static AutomatedControllerData ControllerOf(AutomatedControllerGraphData data, string family) =>
        Assert.Single(data.Controllers!, c => c!.Path == ControllerTables.SourcePaths[family])!;

    [Fact]
    public void TheCommittedCatalogIsWhatTheGeneratorExports()
    {
        EngineRuntime.Reset();
        var weapons = GeneratedWeapons.All();
        byte[] controllers = File.ReadAllBytes(Path.Combine(ContentFolder.Path, "controllers.json"));
        byte[] startup = File.ReadAllBytes(Path.Combine(ContentFolder.Path, CrowdBakeResults.File));
        string text = ControllerGraphExport.Write(weapons, controllers, startup);
        // A second export of the same inputs must give the same text, or the comparison with the
        // committed file could change from run to run.
        Assert.Equal(text, ControllerGraphExport.Write(weapons, controllers, startup));
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            // The rewrite comes before the comparisons, so with the variable set they read the
            // files just written.
            ControllerGraphExport.WriteFixture(Path.GetDirectoryName(ContentFolder.Path)!, weapons, controllers, startup);
        }
        Assert.True(text == File.ReadAllText(FixturePath(ControllerGraphExport.CatalogFile)),
            "the controller-graph fixture differs from what the generator exports; run the generator.");
        Assert.Equal(AutomatedControllerGraphCatalog.Sha(text) + "\n", File.ReadAllText(FixturePath(ControllerGraphExport.PinFile)));

        var data = Load();
        // The catalog records a hash of each input, and the two are taken differently:
        // controllers.json as decoded UTF-8 text through Sha, the start-up record over its raw
        // bytes as lower-case hex.
        Assert.Equal(AutomatedControllerGraphCatalog.Sha(System.Text.Encoding.UTF8.GetString(controllers)), data.InputCatalogSha256);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(startup)), data.InputStartupSha256);
    }

    [Fact]
    public void TheCatalogLoadsUnderItsPinInEitherCaseAndRefusesAChangedByte()
    {
        var catalog = Committed();
        var data = catalog.LoadVerified();
        // No assertion is needed here, because a refused pin throws.
        Committed(catalog.CatalogSha256!.ToUpperInvariant()).LoadVerified();

        Assert.Equal(15, data.ControllerCount);
        // Both sides are sorted, so order does not matter, but a missing, extra or doubled path
        // still fails.
        Assert.Equal(ControllerTables.SourcePaths.Values.Order(StringComparer.Ordinal), data.Controllers!.Select(c => c!.Path).Order(StringComparer.Ordinal));
        Assert.All(data.Controllers!, c =>
        {
            Assert.Equal(AutomatedControllerData.EvaluatorBlocker, Assert.Single(c!.PlaybackBlockers!));
            Assert.Equal(ControllerGraphExport.ControllerGuidOf(c.Path!), c.Guid);
        });
        Assert.False(data.QualifiedForGameplay);

        // A trailing space leaves the meaning of the JSON unchanged, so only the hash over the
        // exact text can refuse it.
        var changed = new AutomatedControllerGraphCatalog { CatalogJson = catalog.CatalogJson + " ", CatalogSha256 = catalog.CatalogSha256 };
        Assert.Equal("Automated controller graph catalog bytes changed.", Assert.Throws<InvalidOperationException>(changed.LoadVerified).Message);
    }

    public static TheoryData<string, string> BakedControllerIdentities() => new()
    {
        { "Katana", KatanaControllerBatch.ControllerGuid },
        { "Dagger", DaggerControllerBatch.ControllerGuid },
        { "LongSword", LongSwordControllerBatch.ControllerGuid },
        { "ShieldSword2", ShieldSword2ControllerBatch.ControllerGuid },
        { "SingleHandBlade", SingleHandBladeControllerBatch.ControllerGuid },
        { "SingleHandSlow", SingleHandSlowControllerBatch.ControllerGuid },
        { "Shotgun", ShotgunControllerBatch.ControllerGuid },
        { "RifleSingleReload", RifleSingleReloadControllerBatch.ControllerGuid },
    };

    [Theory]
    [MemberData(nameof(BakedControllerIdentities))]
    public void AControllersIdentityIsTheOneItsBakeResultNames(string family, string guid) =>
        Assert.Equal(guid, ControllerOf(Load(), family).Guid);

    [Fact]
    public void EveryFamilyWeaponFindsItsFamilysControllerAndTheCandidatesKeepTheirSourceIdentity()
    {
        var data = Load();
        // The pattern drops weapons without a family before the dictionary lookup, which would
        // throw on a null key. Unarmed entries are left out too, and SourceCount must equal what
        // remains.
        var families = GeneratedWeapons.All().Where(w => w.Family is { } f && ControllerTables.SourcePaths.ContainsKey(f) && !w.Unarmed).ToList();
        Assert.Equal(families.Count, data.SourceCount);
        foreach (var weapon in families)
        {
            string source = WeaponSources.GuidOf(ControllerGraphExport.SourcePathOf(weapon));
            var controller = data.FindControllerForSource(source);
            Assert.Equal(ControllerTables.SourcePaths[weapon.Family!], controller.Path);
            Assert.Same(controller, data.FindControllerForSource(source, controller.Guid));
        }
        // The candidates' identities are the ones the crowd start-up record lists.
        foreach (var (family, rows) in WeaponSources.Families)
        {
            var controller = ControllerOf(data, family);
            foreach (var row in rows)
            {
                // SourceGuids and SourcePaths run in parallel: the index found in one must hold
                // the row's path in the other. IndexOf gives -1 for an absent GUID, which is
                // caught before it is used as an index.
                int at = Array.IndexOf(controller.SourceGuids!, WeaponSources.GuidOf(row.Path));
                Assert.True(at >= 0, $"{family} lacks {row.Key}");
                Assert.Equal(row.Path, controller.SourcePaths![at]);
            }
        }
        Assert.Throws<KeyNotFoundException>(() => data.FindControllerForSource(WeaponSources.GuidOf("Assets/Weapons/None.prefab")));
    }

    [Fact]
    public void EveryClipAStatePlaysResolvesToTheClipOfClipsAnimWithItsLengthAndEvents()
    {
        EngineRuntime.Reset();
        var pack = AnimationLibrary.Clips;
        foreach (var controller in Load().Controllers!)
        {
            // This goes back from the controller's path to its family name; Single requires that
            // just one family has that path.
            var engine = AnimationLibrary.Find(ControllerTables.SourcePaths.Single(p => p.Value == controller!.Path).Key)!;
            var played = engine.AnimationClips.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
            // The engine side is a set but the catalog side is not reduced, so a clip listed twice
            // in the catalog fails as well as a missing one.
            Assert.Equal(played.Order(StringComparer.Ordinal), controller!.Clips!.Select(c => AutomatedControllerData.ClipKey(c!.Guid, c.LocalId)).Order(StringComparer.Ordinal));
            foreach (var motion in controller.Layers!.SelectMany(l => l!.States!).SelectMany(s => Leaves(s!.EffectiveMotion!)))
            {
                var clip = controller.ResolveEffectiveClip(motion.ClipGuid, motion.ClipLocalId);
                var real = pack.FindByKey(clip.Guid!, clip.LocalId)!;
                Assert.Equal((real.Duration, real.Loop), (clip.Length, clip.Looping));
                Assert.Equal(real.Events.Select(e => (e.Time, e.FunctionName, e.FloatParameter)),
                    clip.Events!.Select(e => (e!.Time, e.FunctionName!, e.FloatParameter)));
            }
            // The GUID is a real one and only the local id is wrong, which shows that a clip is
            // looked up by both together.
            var missing = Assert.Throws<KeyNotFoundException>(() => controller.ResolveEffectiveClip(controller.Clips![0]!.Guid, 7));
            Assert.Equal("Effective clip identity is absent: " + controller.Clips![0]!.Guid + ":7", missing.Message);
        }

        // Blend trees can nest, so this descends until it reaches clips. Any motion whose kind is
        // not "Clip" is taken to have children.
        static IEnumerable<AutomatedGraphMotion> Leaves(AutomatedGraphMotion motion) => motion.Kind == "Clip"
            ? [motion]
            : motion.Children!.SelectMany(c => Leaves(c!.Motion!));
    }
}
