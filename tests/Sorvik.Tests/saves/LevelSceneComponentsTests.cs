/*
 * Covers small parts of level and menu scenes: terrain, the clear button, the pager, the scatter
 * generator, and the refusal of unknown levels. Objects are built in code, and Frames steps the
 * engine wherever a result needs a start or a scene change. LoadScene registers a build function
 * and switches to it, and a reload runs that function again. The constructor resets the engine
 * before it registers the transition scene and the error collector.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The small components level and menu scenes carry: ambience, gravity, terrain, clear, pager, scatter.</summary>
public sealed class LevelSceneComponentsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly List<string> errors = new();
    private float clock;

    public LevelSceneComponentsTests()
    {
        EngineRuntime.Reset();
        TransitionScene.Register();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TerrainSwitchesEveryPresentPartOnWhenCreated()
    {
        var terrain = new SceneObject("Terrain");
        // Inactive while it is put together, so the TerrainSave finds its fields filled when
        // SetActive(true) wakes it. On an active object it would be created with them still null.
        terrain.SetActive(false);
        var field = terrain.AddComponent<TerrainCollider>();
        field.TerrainData = new TerrainData(3, new Vector3(10f, 1f, 10f));
        field.Enabled = false;
        var box = terrain.AddComponent<BoxCollider>();
        box.Enabled = false;
        var body = terrain.AddComponent<Rigidbody>();
        // For the body, kinematic is the switched-off state, so it is expected to become false
        // where the others become true.
        body.IsKinematic = true;
        var label = terrain.AddComponent<Label>();
        label.Enabled = false;
        var save = terrain.AddComponent<TerrainSave>();
        save.dummyTerrainCollider = field;
        save.c = box;
        save.rb = body;
        save.page_num = label;

        terrain.SetActive(true);

        Assert.True(field.Enabled && box.Enabled && label.Enabled && !body.IsKinematic);
        // With no parts at all it has nothing to do.
        new SceneObject("bare").AddComponent<TerrainSave>();
        Assert.Empty(errors);
    }

    [Fact]
    public void ClearReloadsTheCurrentLevelEmptyAndRestoresNothing()
    {
        var singletons = new SceneObject("SaveState");
        SaveState.Build(singletons);
        // The save state must outlive the reload, so it is taken out of the scene that gets
        // replaced.
        EngineObject.DontDestroyOnLoad(singletons);
        LoadScene(6, _ =>
        {
            new SceneObject("Clear").AddComponent<ReloadLevelClear>();
            new SceneObject("PlayStop").AddComponent<Sorvik.Editor.PlayButton>();
        });
        var first = SceneManager.ActiveScene;
        // Added after the scene was built, so the build function doesn't make it again. If it is
        // still found later, the level was not really emptied.
        new SceneObject("placed unit");

        SceneObject.Find("Clear")!.GetComponent<ReloadLevelClear>()!.ClickToClear();
        // The click only asks for a restore with an empty item list; the level itself changes in
        // the frames that follow.
        Assert.True(SaveState.restorePending);
        Assert.Empty(SaveState.saved_items);
        Frames(6);

        var reloaded = SceneManager.ActiveScene;
        // The same build index but a different scene object shows a real reload.
        Assert.NotSame(first, reloaded);
        Assert.Equal(6, reloaded.BuildIndex);
        Assert.Null(SceneObject.Find("placed unit"));
        Assert.False(SaveState.restorePending || SaveState.currentSetupWasCommunity || SaveState.IsPopulatingScene);
        Assert.Equal((false, 6), (LoadLevel.loadingLevel, LoadLevel.currentLevel));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Only registered scenes can be switched to. 3 is below the registered 6 but has no scene, so
    /// it is refused just like -1 and 99.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void SwitchToALevelOutsideTheBuildIsRefusedAndChangesNothing(int buildIndex)
    {
        LoadScene(6, _ => new SceneObject("kept"));
        var before = SceneManager.ActiveScene;

        Assert.False(LoadLevel.SwitchLevel(buildIndex));
        Frames(2);

        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Equal((false, 6), (LoadLevel.loadingLevel, LoadLevel.currentLevel));
    }

    /// <summary>
    /// The forward list starts with the page shown at first and then has one entry for each step.
    /// It ends on page 1, so the backward list starts with the wrap to the last page: 3, 2, 1, 3.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 1 }, new[] { 3, 2, 1, 3 })]
    [InlineData(1, new[] { 1, 1 }, new[] { 1, 1 })]
    public void PagerWrapsBothWaysAndShowsOnePage(int pageCount, int[] forward, int[] backward)
    {
        var pager = new SceneObject("Pager");
        var container = pager.AddComponent<LevelContainer>();
        container.pages = pager.AddComponent<Label>();
        for (int i = 0; i < pageCount; i++)
        {
            container.levelContainers.Add(new SceneObject("page" + i));
        }
        // One frame lets the pager start and show its first page.
        Frames(1);

        var seen = new List<int> { container._current_page };
        for (int i = 1; i < forward.Length; i++)
        {
            container.next();
            seen.Add(container._current_page);
        }
        Assert.Equal(forward, seen);
        Assert.Equal($"{forward[^1]} / {pageCount}", container.pages.Text);
        Assert.Equal(1, container.levelContainers.Count(p => p!.ActiveSelf));

        // From the first page, going back shows the last.
        container.levelContainers.ForEach(p => p!.SetActive(true));
        seen.Clear();
        for (int i = 0; i < backward.Length; i++)
        {
            container.prev();
            seen.Add(container._current_page);
        }
        Assert.Equal(backward, seen);
        Assert.Equal(1, container.levelContainers.Count(p => p!.ActiveSelf));
    }

    [Fact]
    public void PagerWithoutPagesShowsZeroOfZero()
    {
        var container = new SceneObject("Pager").AddComponent<LevelContainer>();
        container.pages = container.SceneObject.AddComponent<Label>();
        Frames(1);
        // Going back with no pages has nothing to wrap to and must leave the text and the
        // selection as they are.
        container.prev();
        Assert.Equal(("0 / 0", -1), (container.pages.Text, container.level_select));
    }

    /// <summary>
    /// The grid has worldSize cells on each side and starts at minus half of it, rounded down. Size
    /// 10 runs from -5 to 4 and makes 100 objects, and size 11 runs from -5 to 5 and makes 121.
    /// </summary>
    [Theory]
    [InlineData(10, -5, 4)]
    [InlineData(11, -5, 5)]
    [InlineData(1, 0, 0)]
    public void ScatterCoversTheGridDrawingTemplateHeightAngleAndScaleInOrder(int worldSize, int lo, int hi)
    {
        var templates = new[] { new ObjectTemplate("rock", _ => { }), new ObjectTemplate("bush", _ => { }) };
        var generator = new SceneObject("Generator").AddComponent<LevelGenerator>();
        generator.options.AddRange(templates);
        generator.world_size = worldSize;
        generator.scale = 2f;

        var made = generator.genbase(new Random(42));

        // A second generator with the same seed gives the same numbers, so the draws can be
        // replayed. One draw more, fewer or out of order would shift every later value.
        var replay = new Random(42);
        int k = 0;
        for (int i = lo; i <= hi; i++)
        {
            for (int j = lo; j <= hi; j++, k++)
            {
                // Four draws for each cell, in this order: template, height from -0.2 to 0.2,
                // angle up to 360 degrees, and size from 1 to 1.2. With scale 2 an object ends up
                // between 2 and 2.4 times its size.
                var expectedName = templates[replay.Next(2)].Name;
                float height = -0.2f + (float)replay.NextDouble() * 0.4f;
                float angle = (float)replay.NextDouble() * 360f;
                float size = 1f + (float)replay.NextDouble() * 0.2f;
                var t = made[k].Transform;
                Assert.Equal(expectedName, made[k].Name);
                // Cells lie 24 units apart, so i = -5 is at x = -120. The outer loop runs along x
                // and the inner one along z, which fixes the order of the list.
                Assert.Equal(new Vector3(24f * i, height, 24f * j), t.Position);
                Assert.Equal(new Vector3(size * 2f), t.LocalScale);
                // Directions are compared instead of quaternions, because a quaternion and its
                // negative are the same rotation.
                var expectedForward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));
                Assert.True(Vector3.Distance(expectedForward, t.Forward) < 1e-4f, $"cell {i},{j} turned wrong");
            }
        }
        // Catches objects made beyond the expected grid, which the loop would not look at.
        Assert.Equal(k, made.Count);
    }

    [Fact]
    public void ScatterWithoutTemplatesReportsAndPlacesNothing()
    {
        var generator = new SceneObject("Generator").AddComponent<LevelGenerator>();
        Assert.Empty(generator.genbase(new Random(1)));
        Assert.Single(errors);
    }

    /// <summary>
    /// Registering comes first, because a switch to an unknown index is refused. Two frames then
    /// let the switch finish.
    /// </summary>
    private void LoadScene(int buildIndex, Action<Scene> build)
    {
        SceneManager.RegisterBuildScene(buildIndex, "level" + buildIndex, build);
        LoadLevel.SwitchLevel(buildIndex);
        Frames(2);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }
}
