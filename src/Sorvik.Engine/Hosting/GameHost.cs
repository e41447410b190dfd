using System.Diagnostics;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine.Hosting;

/// <summary>
/// Runs the frame loop until the game quits or the command line's frame limit is reached, then saves
/// preferences and writes the exit report. The headless and window hosts differ only in how a frame's
/// time is measured, how input arrives and whether anything is drawn.
/// </summary>
public abstract class GameHost
{
    private int sceneFrames;
    private int lastSceneHandle = -1;
    private bool untilSceneReached;

    /// <summary>Real seconds a run with <c>--until-scene</c> waits for its scene before it gives up (exit status 3).</summary>
    public const double UntilSceneTimeoutSeconds = 300;

    /// <summary>Exit status of a run that stopped on an error: the game could not start or its frame loop failed.</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit status of a run whose <c>--until-scene</c> scene did not come (in time or before the frame limit).</summary>
    public const int ExitSceneNotReached = 3;

    protected GameHost(HostOptions options) => Options = options;

    /// <summary>
    /// Whether the active level has settled (set by the game; none counts as settled). Frames of the
    /// <c>--until-scene</c> scene count towards <c>--frames-after-scene</c> only while it answers true, so a level
    /// that goes on loading after its scene is active (a map package waiting for its navigation) is reported ready.
    /// </summary>
    public static Func<bool>? LevelSettled { get; set; }

    public HostOptions Options { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Real seconds since the loop started, as this host measures them.</summary>
    public float RealTime { get; private set; }

    /// <summary>
    /// Resets process state, applies the command line, calls <paramref name="boot"/> (the game registers its
    /// scenes and requests the first load) and runs frames. Returns the process exit code.
    /// </summary>
    public int Run(Action boot)
    {
        EngineRuntime.Reset();
        // Awaits started on this thread resume on it, once a frame.
        MainLoopContext.Install();
        if (!string.IsNullOrEmpty(Options.DataDirectory))
        {
            DataFolder.Path = Path.GetFullPath(Options.DataDirectory);
        }
        // Before the first log line: a second copy on this folder logs to a file of its own.
        DataFolderLock.Claim();
        Application.DetectHost();
        if (Options.OperatingSystemName is { } osName)
        {
            Application.OperatingSystem = osName;
        }
        Application.CommandLineArgs = Options.Arguments;
        Application.DisplayWidth = Options.Width;
        Application.DisplayHeight = Options.Height;
        Application.HasWindow = !Options.Headless;
        RegisterReportFields();
        Log.Info($"{Application.ProductName} {Application.Version} starting ({(Options.Headless ? "headless" : "window")}); data folder {DataFolder.Path}");
        if (DataFolderLock.SharedWithAnotherCopy)
        {
            Log.Warning($"Another running copy uses the data folder {DataFolder.Path}: this one logs to {DataFolderLock.LogFileName} and saves no preferences.");
        }
        if (!LoadInputScript())
        {
            WriteReport();
            Log.Flush();
            return 2;
        }
        if (!Open())
        {
            WriteReport();
            Log.Flush();
            return 2;
        }
        int status = 0;
        bool booted = false;
        var wall = Stopwatch.StartNew();
        try
        {
            boot();
            booted = true;
            var clock = Stopwatch.StartNew();
            while (!Application.QuitRequested && !ReachedLimit())
            {
                float delta = NextFrameTime(clock);
                RealTime += delta;
                BeginFrameInput();
                WillRunLastFrame = IsNextFrameLast();
                FrameLoop.RunFrame(delta, RealTime);
                FramesRun++;
                TrackScene();
                if (ShouldCloseWindow())
                {
                    Application.Quit();
                }
                if (Options.UntilScene >= 0 && !untilSceneReached && wall.Elapsed.TotalSeconds > UntilSceneTimeoutSeconds)
                {
                    break;
                }
            }
            AfterLastFrame();
            if (Options.UntilScene >= 0 && !untilSceneReached && !Application.QuitRequested)
            {
                status = ExitSceneNotReached;
                Fail($"Build scene {Options.UntilScene} (--until-scene) did not become active within {FramesRun} frames and {wall.Elapsed.TotalSeconds:0} s; the limit is {UntilSceneTimeoutSeconds:0} s.");
            }
        }
        catch (Exception e)
        {
            // A missing or unreadable file at start-up is a plain reason, not a fault of the code.
            if (booted || e is not (IOException or InvalidDataException or UnauthorizedAccessException))
            {
                Log.Exception(e, "host loop");
            }
            status = ExitFailed;
            Fail((booted ? "Stopped after an error: " : "Cannot start: ") + e.Message);
        }
        finally
        {
            Close();
            Preferences.Save();
            WriteReport();
            Log.Flush();
        }
        return status;
    }

    /// <summary>Says on the terminal why the run ends with a failure status.</summary>
    private static void Fail(string reason)
    {
        Log.Error(reason, withStack: false);
        Console.Error.WriteLine($"{Application.ProductName}: {reason}");
    }

    /// <summary>The input script of <c>--input-script</c>, or null when input comes from the devices.</summary>
    protected InputScript? Script { get; private set; }

    /// <summary>Replays the script's lines due at the start of the frame about to run; nothing without a script.</summary>
    protected void ApplyInputScript(float screenHeight) => Script?.Apply(FramesRun + 1, screenHeight);

    /// <summary>True while the frame now running is known to be the last (the frame limit is reached after it).</summary>
    protected bool WillRunLastFrame { get; private set; }

    /// <summary>Opens the window or devices; false when the host cannot run.</summary>
    protected abstract bool Open();

    protected abstract void Close();

    /// <summary>Real seconds the next frame covers.</summary>
    protected abstract float NextFrameTime(Stopwatch clock);

    /// <summary>Clears one-frame input edges and feeds new device events.</summary>
    protected abstract void BeginFrameInput();

    protected virtual bool ShouldCloseWindow() => false;

    /// <summary>Called once after the loop ends (the window host takes a late screenshot here).</summary>
    protected virtual void AfterLastFrame()
    {
    }

    private bool ReachedLimit()
    {
        if (Options.Frames > 0 && FramesRun >= Options.Frames)
        {
            return true;
        }
        return Options.UntilScene >= 0 && sceneFrames >= Options.FramesAfterScene && IsUntilSceneActive();
    }

    private bool IsNextFrameLast()
    {
        if (Options.Frames > 0 && FramesRun + 1 >= Options.Frames)
        {
            return true;
        }
        return Options.UntilScene >= 0 && IsUntilSceneActive() && sceneFrames + 1 >= Options.FramesAfterScene;
    }

    private bool IsUntilSceneActive()
    {
        var scene = SceneManager.ActiveScene;
        return scene.IsLoaded && SceneManager.ActiveLevelBuildIndex == Options.UntilScene;
    }

    private void TrackScene()
    {
        var scene = SceneManager.ActiveScene;
        if (scene.IsLoaded && SceneManager.ActiveLevelBuildIndex == Options.UntilScene)
        {
            untilSceneReached = true;
        }
        if (scene.Handle != lastSceneHandle)
        {
            lastSceneHandle = scene.Handle;
            sceneFrames = 0;
        }
        else if (LevelSettled?.Invoke() ?? true)
        {
            sceneFrames++;
        }
    }

    private bool LoadInputScript()
    {
        if (Options.InputScriptPath is null)
        {
            return true;
        }
        try
        {
            Script = InputScript.Load(Options.InputScriptPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot use the input script '{Options.InputScriptPath}': {e.Message}", withStack: false);
            return false;
        }
        var script = Script;
        HostReport.Register("inputScriptEvents", () => script.EventCount);
        HostReport.Register("inputScriptApplied", () => script.AppliedCount);
        return true;
    }

    private void RegisterReportFields()
    {
        HostReport.Requested = Options.ReportPath is not null;
        HostReport.Register("activeScene", () => SceneManager.ActiveLevelBuildIndex);
        HostReport.Register("activeSceneName", () => SceneManager.ActiveScene.Name);
        HostReport.Register("frames", () => FramesRun);
        HostReport.Register("gameTime", () => Math.Round(Time.GameTime, 4));
        HostReport.Register("realTime", () => Math.Round(RealTime, 4));
        HostReport.Register("errorsLogged", () => Log.ErrorCount);
        HostReport.Register("headless", () => Options.Headless);
        HostReport.Register("audioDevice", static () => Audio.AudioEngine.ReportedDevice);
    }

    private void WriteReport()
    {
        if (Options.ReportPath is null)
        {
            return;
        }
        try
        {
            var json = JsonSerializer.Serialize(HostReport.Collect(), new JsonSerializerOptions { WriteIndented = true });
            var full = Path.GetFullPath(Options.ReportPath);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(full, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not write the report to '{Options.ReportPath}': {e.Message}");
        }
    }
}
