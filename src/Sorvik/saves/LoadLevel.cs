using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// Every change of scene goes through <see cref="SwitchLevel"/>. This form loads the destination directly;
/// the transition scene, the audio mute and the per-scene clean-ups join it with level switching proper.
/// Process-wide state, main thread only.
/// </summary>
public static class LoadLevel
{
    static LoadLevel()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>True while a switch is under way.</summary>
    public static bool loadingLevel { get; private set; }

    /// <summary>Destination of the running switch; 1 at start and after every arrival.</summary>
    public static int levelToLoad { get; private set; }

    /// <summary>The last destination reached; −1 at start.</summary>
    public static int currentLevel { get; private set; }

    /// <summary>Raised by every switch; a completion from an older switch does nothing.</summary>
    public static uint loadGeneration { get; private set; }

    /// <summary>
    /// Switches to build scene <paramref name="buildIndex"/>. An index outside the build list is refused with
    /// an error; a request while a switch is under way is ignored. Returns true when the switch started.
    /// </summary>
    public static bool SwitchLevel(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneManager.BuildSceneCount || !SceneManager.HasBuildScene(buildIndex))
        {
            MessageWindow.DisplayError("This level is no longer available.", "Unsupported level build index: " + buildIndex);
            Log.Warning("Unsupported level build index: " + buildIndex);
            return false;
        }
        if (loadingLevel)
        {
            return false;
        }
        loadingLevel = true;
        levelToLoad = buildIndex;
        uint generation = ++loadGeneration;
        var op = SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Single);
        op.Completed += _ => Finish(generation, op);
        return true;
    }

    private static void Finish(uint generation, SceneLoadOperation op)
    {
        if (generation != loadGeneration)
        {
            return;
        }
        loadingLevel = false;
        levelToLoad = 1;
        if (op.Error is null)
        {
            currentLevel = op.BuildIndex;
        }
    }

    private static void ResetState()
    {
        loadingLevel = false;
        levelToLoad = 1;
        currentLevel = -1;
        loadGeneration = 0;
    }
}
