/*
 * Checks how scenes and resources load and unload across frames. The constructor registers two
 * small build scenes and subscribes listeners that write each load and unload as text into a list,
 * so tests can compare the exact order of events. Requests only start an operation; running a
 * frame completes it, and the Load helper wraps that sequence for the cases that should succeed.
 * Probe supplies the recorded component callbacks, and Spawner creates an object while its scene
 * is waking.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class SceneTests
{
    private readonly List<string> events = new();

    public SceneTests()
    {
        Frames.StartClean();
        Probe.Clear();
        // Builders only create objects and name no scene, so the manager must attach what they
        // make to the scene being loaded.
        SceneManager.RegisterBuildScene(1, "Menu", _ => new SceneObject("MenuCamera").AddComponent<Probe>());
        SceneManager.RegisterBuildScene(2, "Map", _ => new SceneObject("MapUnit").AddComponent<Spawner>());
        SceneManager.SceneLoaded += (s, mode) => events.Add($"loaded {s.Name} #{s.BuildIndex} {mode}");
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
    }

    private static Scene Load(int index, LoadSceneMode mode)
    {
        var op = SceneManager.LoadSceneAsync(index, mode);
        // Checked before any frame runs: a load that finished inside the call would fail here.
        Assert.False(op.IsDone);
        Frames.Run(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        return op.Scene!;
    }

    [Fact]
    public void ALoadCompletesNextFrameAndReportsIndexHandleAndMode()
    {
        var menu = Load(1, LoadSceneMode.Single);
        var map = Load(2, LoadSceneMode.Additive);

        Assert.Equal(["loaded Menu #1 Single", "loaded Map #2 Additive"], events);
        Assert.Equal((1, "Menu", 2, "Map"), (menu.BuildIndex, menu.Name, map.BuildIndex, map.Name));
        Assert.NotEqual(menu.Handle, map.Handle);
        Assert.Same(map, SceneManager.GetSceneByBuildIndex(2));
        // Additive loads keep the active scene.
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Equal(2, SceneManager.LoadedSceneCount);
    }

    [Fact]
    public void SingleModeUnloadsTheOldScenesAndKeepsPersistentObjects()
    {
        var menu = Load(1, LoadSceneMode.Single);
        var camera = SceneObject.Find("MenuCamera")!;
        var keeper = new SceneObject("Keeper");
        var keeperChild = new SceneObject("KeeperChild");
        keeperChild.Transform.SetParent(keeper.Transform);
        // Called on the child only, yet the parent must survive as well, so keeping an object
        // keeps the hierarchy it hangs in.
        EngineObject.DontDestroyOnLoad(keeperChild);

        var map = Load(2, LoadSceneMode.Single);

        Assert.Equal(["loaded Menu #1 Single", "unloaded Menu", "loaded Map #2 Single"], events);
        // The variable still holds its old reference, so this relies on the engine's own ==
        // treating a destroyed object as null; Assert.Null would test the bare reference.
        Assert.True(camera == null);
        Assert.Equal("OnDestroy", Probe.Of("MenuCamera")[^1]);
        Assert.False(menu.IsLoaded || menu.IsValid);
        Assert.True(keeper != null && keeperChild != null);
        Assert.Same(SceneManager.PersistentScene, keeperChild.Scene);
        // The persistent scene holds live objects and still reports itself as not valid, so
        // IsValid can't be used to ask whether a scene has content.
        Assert.False(SceneManager.PersistentScene.IsValid);
        Assert.Same(map, SceneManager.ActiveScene);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
    }

    [Fact]
    public void ObjectsMadeByABuilderBelongToItsSceneEvenWhenAdditive()
    {
        var menu = Load(1, LoadSceneMode.Single);
        var map = Load(2, LoadSceneMode.Additive);
        // Made outside a builder, so it goes to the active scene, which is still the menu after an
        // additive load.
        var later = new SceneObject("Later");

        Assert.Same(map, SceneObject.Find("MapUnit")!.Scene);
        // Made in the map unit's Awake, while the map was waking.
        Assert.Same(map, SceneObject.Find("Spawned")!.Scene);
        Assert.Same(menu, later.Scene);

        var unload = SceneManager.UnloadSceneAsync(map);
        Frames.Run(1);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("Spawned"));
        Assert.Same(later, SceneObject.Find("Later"));
    }

    [Fact]
    public void AnUnregisteredIndexLogsAnErrorAndCompletesWithError()
    {
        var menu = Load(1, LoadSceneMode.Single);

        var op = SceneManager.LoadSceneAsync(9);
        Frames.Run(1);

        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("9", op.Error);
        Assert.Equal(1, Log.ErrorCount);
        // The failed request must not unload anything: the menu stays although no additive mode
        // was asked for.
        Assert.True(menu.IsLoaded);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOtherLoadsOfTheFrame()
    {
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("listener failed");
        var first = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        first.Completed += _ => throw new InvalidOperationException("callback failed");
        var second = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);

        Frames.Run(1);

        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(["loaded Menu #1 Additive", "loaded Map #2 Additive"], events);
        // The throwing listener runs once for each of the two loads and the callback once for the
        // first, so 2 + 1 = 3 errors.
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void TimeSinceLevelLoadStartsOverWithEachLoad()
    {
        // Eight frames of an eighth make exactly 1. Eighths have an exact binary form, so the sums
        // can be compared without a tolerance.
        Frames.Run(8, Frames.Eighth);
        Assert.Equal(1f, Time.TimeSinceLevelLoad);

        SceneManager.LoadSceneAsync(1);
        Frames.Run(1, Frames.Eighth);
        // The frame that completes the load counts as time zero; the two after it give 0.25.
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        Frames.Run(2, Frames.Eighth);
        Assert.Equal(0.25f, Time.TimeSinceLevelLoad);
    }

    [Fact]
    public void ResourceLoadsCompleteNextFrameWithNullForMissingAssets()
    {
        var asset = new object();
        Resources.Register("Units/Rifleman", asset);
        Resources.RegisterLazy("Broken", () => throw new InvalidOperationException("cannot build"));

        var found = Resources.LoadAsync("Units/Rifleman");
        var broken = Resources.LoadAsync("Broken");
        var missing = Resources.LoadAsync("Units/Nobody");
        Assert.False(found.IsDone || missing.IsDone);
        Frames.Run(1);

        Assert.True(found.IsDone && broken.IsDone && missing.IsDone);
        Assert.Same(asset, found.Asset);
        Assert.Null(broken.Asset);
        Assert.Null(missing.Asset);
        // Only the factory that throws logs an error. A name that was never registered gives null
        // quietly.
        Assert.Equal(1, Log.ErrorCount);
        Assert.Same(asset, Resources.Load<object>("Units/Rifleman"));
    }

    private sealed class Spawner : Component
    {
        protected override void Awake() => new SceneObject("Spawned");
    }
}
