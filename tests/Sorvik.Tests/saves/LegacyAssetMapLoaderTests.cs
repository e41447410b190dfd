/*
 * Runs the map package loader inside level 14, the shell level, with bundles built in memory. A
 * test registers the shell with Shell, picks a map with Select, fills FakePlatform.Results and
 * then switches to level 14, whose build function creates the loader. Success shows as
 * modLevelReady on the static activeLoader; failure shows as one logged error and a return to
 * level 1, the menu. The selection and the bundle answers must be in place before the switch,
 * because the loader uses them as soon as it starts.
 */
using System.Numerics;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>The map package loader in the shell level, through real frames, over bundles made in memory.</summary>
public sealed class LegacyAssetMapLoaderTests : IDisposable
{
    /// <summary>
    /// These paths serve as keys into FakePlatform.Results; the fake opens no file.
    /// </summary>
    private const string ScenesPath = "/mods/h/Linux/h.scenes", AssetsPath = "/mods/h/Linux/h.assets";

    private readonly LevelSwitchRig rig = new();
    private readonly FakePlatform platform = new();

    public LegacyAssetMapLoaderTests()
    {
        // Bundle loads go through this static property. Field initialisers run before the
        // constructor body, so the rig already exists when the fake is put in.
        ContentBundles.Platform = platform;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>A scene of one object list (JSON objects as in a bundle scene file).</summary>
    private static BundleScene Scene(string path, params string[] objects) => ContentBundleReader.ReadScene(path, Encoding.UTF8.GetBytes(
        "{\"format\":\"sorvik.bundle-scene\",\"version\":1,\"name\":\"" + Path.GetFileNameWithoutExtension(path) + "\",\"objects\":["
        + string.Join(",", objects) + "]}"));

    private static ContentBundle Scenes(params BundleScene[] scenes) => new("h.scenes", scenes);

    /// <summary>
    /// A bundle that loads but holds nothing, which is enough for a map that declares assets. A
    /// null result would mean a failed load instead.
    /// </summary>
    private static ContentBundle NoAssets() => new("h.assets", [], [], []);

    /// <summary>
    /// Registers the build function for level 14, which runs only when the level is switched to.
    /// Leaving out the Unparenter gives a shell without a runtime object the loader depends on.
    /// </summary>
    private void Shell(bool unparenter = true) => rig.Level(14, _ =>
    {
        if (unparenter)
        {
            new SceneObject("Unparenter").AddComponent<Unparenter>();
        }
        new SceneObject("Loader").AddComponent<LegacyAssetMapLoader>();
    });

    /// <summary>
    /// Choosing the map comes before the switch to level 14. Without assets the path is null, and
    /// the loader then goes on with the scene bundle alone.
    /// </summary>
    private void Select(string? author = "Ann", bool assets = true) =>
        Assert.True(LegacyAssetMapLoader.SelectMap(new LegacyAssetMapCatalog.Map("/mods/h/h.info", "Harbour", author,
            sceneBundlePath: ScenesPath, assetsBundlePath: assets ? AssetsPath : null)));

    private LegacyAssetMapLoader LoadUntilReady()
    {
        Assert.True(LoadLevel.SwitchLevel(14));
        // Waiting also ends at the first error, so a failed load shows its message in the next
        // assertion instead of running to the limit.
        rig.RunUntil(() => LegacyAssetMapLoader.activeLoader is { modLevelReady: true } || rig.Errors.Count > 0, 900);
        Assert.Empty(rig.Errors);
        return LegacyAssetMapLoader.activeLoader!;
    }

    /// <summary>
    /// Each key breaks one step of the load and leaves the others whole, so the message can only
    /// come from that step. The test compares these keys as plain strings, so a renamed key needs
    /// the same change there.
    /// </summary>
    public static TheoryData<string, string> FailureRows => new()
    {
        { "assets-null", LegacyAssetMapLoader.AssetsBundleMessage },
        { "scenes-null", LegacyAssetMapLoader.SceneBundleMessage },
        { "no-scene", LegacyAssetMapLoader.NoSceneMessage },
        { "no-unparenter", LegacyAssetMapLoader.RuntimeObjectsMessage },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public void EachFailureShowsItsMessageOnceAndReturnsToTheMenuOnce(string row, string message)
    {
        Shell(unparenter: row != "no-unparenter");
        Select();
        // A null entry stands for a load that yields no bundle, while Scenes() with no arguments
        // is a bundle that loads but has no scene in it.
        platform.Results[AssetsPath] = row == "assets-null" ? null : NoAssets();
        platform.Results[ScenesPath] = row switch
        {
            "scenes-null" => null,
            "no-scene" => Scenes(),
            _ => Scenes(Scene("Assets/Harbour.scene", """{"name":"Ground"}""")),
        };

        Assert.True(LoadLevel.SwitchLevel(14));
        rig.RunUntil(() => rig.Arrivals.Count(a => a == 1) == 1, 1200);
        // Read as soon as the menu is reached: the static reference must be cleared by then, not
        // some frames later.
        var loader = LegacyAssetMapLoader.activeLoader;
        // The extra frames give a second message or a second return to the menu time to show up.
        rig.Frames(400);

        Assert.Single(rig.Errors, e => e.StartsWith(message, StringComparison.Ordinal));
        Assert.Single(rig.Arrivals, a => a == 1);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(loader);
        Assert.False(LegacyAssetMapLoader.IsReadyForBattle && LoadLevel.currentLevel == 14);
    }

    [Fact]
    public void StartWithoutSelectionFailsAndASecondFailureDoesNothing()
    {
        var loader = new SceneObject("Loader").AddComponent<LegacyAssetMapLoader>();
        // Two frames let the loader start, find no selection and report its own failure. The
        // second failure must then add neither a message nor another return to the menu.
        rig.Frames(2);
        loader.FailModLoad("Second failure.", "raw");
        rig.RunUntil(() => rig.Arrivals.Contains(1), 600);
        rig.Frames(60);

        Assert.Equal([LegacyAssetMapLoader.NoSelectionMessage], rig.Errors);
        Assert.Single(rig.Arrivals, a => a == 1);
    }

    [Fact]
    public void OnlyTheFirstScenePathLoadsAndAControllerWithTwoChildrenIsCompleted()
    {
        Shell();
        Select(assets: false);
        // "parent":0 is an index into the object list, so both named objects become children of
        // Main, in that order. The camera has no parent and is a root of the map scene.
        platform.Results[ScenesPath] = Scenes(
            Scene("Assets/First.scene",
                """{"name":"Main","tag":"ModLevelMainController"}""",
                """{"name":"  harbour-level-7 ","parent":0}""",
                """{"name":"My Camera Start","parent":0,"position":[3,4,5]}""",
                """{"name":"Map Camera","components":[{"type":"camera"}]}"""),
            Scene("Assets/Second.scene", """{"name":"Other"}"""));
        // Sets a gravity the map doesn't ask for, so the value checked after the load shows that
        // the loader set it.
        PhysicsSettings.SetLevelGravity(new Vector3(0f, -3f, 0f));

        var loader = LoadUntilReady();

        Assert.NotNull(SceneManager.GetSceneByPath("Assets/First.scene"));
        Assert.Null(SceneManager.GetSceneByPath("Assets/Second.scene"));
        Assert.Same(SceneManager.GetSceneByPath("Assets/First.scene"), SceneManager.ActiveScene);
        var t = loader.mainController!.Transform;
        // Two children come from the map and the loader adds four: gravity, edit or play, "1", and
        // on or off. The position of each child gives it its meaning, so the loader must append
        // and not reorder.
        Assert.Equal(6, t.ChildCount);
        Assert.Equal("  harbour-level-7 ", t.GetChild(0).SceneObject.Name);
        // The object keeps its blanks in its name, but the save code is taken from the trimmed
        // text.
        Assert.Equal("harbour-level-7", t.GetChild(0).SceneObject.GetComponent<LevelSaveCode>()!.uuid);
        Assert.Equal("My Camera Start", t.GetChild(1).SceneObject.Name);
        Assert.NotNull(t.GetChild(1).SceneObject.GetComponent<EditorCameraStart>());
        Assert.Equal("0,-9.81,0", t.GetChild(2).SceneObject.Name);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), PhysicsSettings.levelGravity);
        Assert.Equal(GameState.isEditing ? "Edit" : "Play", t.GetChild(3).SceneObject.Name);
        Assert.Equal("1", t.GetChild(4).SceneObject.Name);
        Assert.Contains(t.GetChild(5).SceneObject.Name, new[] { "On", "Off" });
        Assert.Equal(Vector3.Zero, t.GetChild(2).LocalPosition);
        // The map's own camera is gone; the map scene's objects are otherwise kept.
        var cameras = new List<Engine.Rendering.Camera>();
        foreach (var root in loader.loadedModScene!.GetRootObjects())
        {
            // Inactive objects are searched too, so a camera that was only switched off would
            // still be found.
            root.GetComponentsInChildren(cameras, includeInactive: true);
        }
        Assert.Empty(cameras);
        Assert.True(LegacyAssetMapLoader.IsReadyForBattle);
    }

    /// <summary>
    /// The id is author, dash, map name. With no author the dash stays, which gives "-Harbour".
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann-Harbour")]
    [InlineData(null, "-Harbour")]
    public void AMapWithoutControllerGetsOneNamedAfterTheMap(string? author, string levelId)
    {
        Shell();
        Select(author);
        platform.Results[AssetsPath] = NoAssets();
        platform.Results[ScenesPath] = Scenes(Scene("Assets/Harbour.scene", """{"name":"Ground"}"""));

        var loader = LoadUntilReady();

        var controller = loader.mainController!;
        Assert.Equal(LegacyAssetMapLoader.MainControllerTag, controller.Tag);
        // The controller has to belong to the map's scene and not to the shell's, so that it
        // shares the map's lifetime.
        Assert.Same(loader.loadedModScene, controller.Scene);
        Assert.Equal(levelId, controller.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(levelId, MapPackageReport.ModLevelId());
        Assert.Equal(LegacyAssetMapLoader.CameraStartName, controller.Transform.GetChild(1).SceneObject.Name);
    }

    /// <summary>
    /// Blanks around a number and exponents are accepted. "0,-9,81,0" is a decimal comma that
    /// splits into four parts, so it fails just like "0,-7,0,1", and NaN is refused although it
    /// parses as a float.
    /// </summary>
    [Theory]
    [InlineData("0, -7, 0", true, 0f, -7f, 0f)]
    [InlineData(" 1.5e0 ,\t-2,  3 ", true, 1.5f, -2f, 3f)]
    [InlineData("0;-7;0", false, 0f, -9.81f, 0f)]
    [InlineData("0,-7", false, 0f, -9.81f, 0f)]
    [InlineData("0,NaN,0", false, 0f, -9.81f, 0f)]
    [InlineData("0,-7,0,1", false, 0f, -9.81f, 0f)]
    [InlineData("0,-9,81,0", false, 0f, -9.81f, 0f)]
    public void GravityTextNeedsThreeInvariantNumbers(string text, bool used, float x, float y, float z)
    {
        // The physics settings record the start-up gravity, the default a bad text falls back to.
        new SceneObject("PhysicsSettings").AddComponent<PhysicsSettings>();
        // Neither outcome gives this value, so a call that left gravity alone would fail in both
        // kinds of row.
        PhysicsSettings.SetLevelGravity(new Vector3(5f, 5f, 5f));
        using var warnings = new WarningLog();

        Assert.Equal(used, LegacyAssetMapLoader.ApplyGravityText(text));

        Assert.Equal(new Vector3(x, y, z), PhysicsSettings.levelGravity);
        if (used)
        {
            Assert.Empty(warnings.Texts);
        }
        else
        {
            // The text is quoted as it came, so the map's maker can find it again.
            Assert.Equal(["Invalid mod gravity '" + text + "'. Expected three invariant-culture numbers such as 0,-9.81,0; using default gravity."],
                warnings.Texts);
        }
    }

    /// <summary>Answers each bundle path with the bundle set for it (null: a load that yields none), at once.</summary>
    private sealed class FakePlatform : IContentBundlePlatform
    {
        public Dictionary<string, ContentBundle?> Results { get; } = new();

        /// <summary>
        /// The request is finished when it is returned, so no frames are spent waiting for a file.
        /// A path with no entry is answered like a null one.
        /// </summary>
        public ContentBundleRequest LoadFromFileAsync(string path) =>
            ContentBundleRequest.Finished(Results.TryGetValue(path, out var b) ? b : null, "unreadable");
    }
}
