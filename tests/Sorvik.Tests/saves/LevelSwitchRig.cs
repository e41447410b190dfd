using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// A clean process with what level switching runs on: the persistent level switcher and save state (as the
/// start-up singletons build them), the game state, the popup canvas for messages, the transition scenes, a menu
/// scene and battle levels built by the test. Records the order scenes arrive in, and the log.
/// </summary>
internal sealed class LevelSwitchRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly TempDataFolder folder = new("sorvik-levels-");
    private float clock;

    public LevelSwitchRig(bool transitionScenes = true, bool menu = true)
    {
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(text);
            }
            else if (level == LogLevel.Warning)
            {
                Warnings.Add(text);
            }
        };
        if (transitionScenes)
        {
            TransitionScene.Register();
        }
        if (menu)
        {
            SceneManager.RegisterBuildScene(1, "menu", _ => new SceneObject("menu"));
        }
        Root = new SceneObject("MainSingleton");
        EngineObject.DontDestroyOnLoad(Root);
        Child("PopUp", MessageWindow.BuildPopupCanvas);
        Child("GameState", o => o.AddComponent<GameState>());
        SaveState = Child("SaveState", SaveState.Build).GetComponent<SaveState>()!;
        Switcher = Child("LoadLevel", LoadLevel.Build).GetComponent<LoadLevel>()!;
        SceneManager.SceneLoaded += (scene, _) => Arrivals.Add(scene.BuildIndex);
        Frames(1);
    }

    public SceneObject Root { get; }

    public SaveState SaveState { get; }

    public LoadLevel Switcher { get; }

    public List<int> Arrivals { get; } = new();

    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    /// <summary>Registers a level built by <paramref name="build"/> (an empty one by default).</summary>
    public void Level(int buildIndex, Action<Scene>? build = null) =>
        SceneManager.RegisterBuildScene(buildIndex, "level" + buildIndex, build ?? (_ => new SceneObject("ground")));

    /// <summary>Switches and runs frames until the switch has settled; returns the frames it took.</summary>
    public int SwitchAndSettle(int buildIndex, int maxFrames = 600)
    {
        Assert.True(LoadLevel.SwitchLevel(buildIndex), "the switch to " + buildIndex + " did not start");
        return RunUntil(() => !LoadLevel.loadingLevel, maxFrames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each); fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Frames(1);
            if (condition())
            {
                return i;
            }
        }
        Assert.Fail("the condition did not hold within " + maxFrames + " frames");
        return maxFrames;
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(dt, clock += dt);
        }
    }

    public void Dispose() => folder.Dispose();

    /// <summary>Builds a persistent start-up object <paramref name="name"/> under the root.</summary>
    public SceneObject Child(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Root.Transform, worldPositionStays: false);
        build(o);
        return o;
    }

    private SceneObject Child(string name, Func<SceneObject, object> build) => Child(name, o => { build(o); });
}
