using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public static partial class Sound
{
    private static bool sceneCleanupRunning;

    // The class's static constructor lives in the main file; this initialiser hooks the scene-change state into
    // the runtime reset alongside it.
    private static readonly bool sceneChangeResetRegistered = RegisterSceneChangeReset();

    /// <summary>True from <see cref="BeginStaggeredSceneCleanup"/> until the scene has changed or the change failed.</summary>
    public static bool SceneCleanupRunning => sceneCleanupRunning;

    /// <summary>
    /// True while released world sounds still wait for the staggered clean-up. There is no world-sound pool yet,
    /// so nothing ever waits.
    /// </summary>
    public static bool HasPendingWorldSoundCleanup => false;

    /// <summary>
    /// Marks the scene clean-up as running. TODO: queue every pooled world sound in use for release over the
    /// following frames once the pool exists.
    /// </summary>
    public static void BeginStaggeredSceneCleanup() => sceneCleanupRunning = true;

    /// <summary>
    /// Called just before a scene unloads: the per-scene world-sound bookkeeping is dropped. TODO: keep up to the
    /// retain count of pooled sounds switched off and queue the rest for destruction once the pool exists.
    /// </summary>
    public static void PrepareForSceneChange() => sceneCleanupRunning = false;

    /// <summary>Ends the scene clean-up state after a scene load that could not start.</summary>
    public static void RecoverFromFailedSceneChange() => sceneCleanupRunning = false;

    private static bool RegisterSceneChangeReset()
    {
        EngineRuntime.RegisterReset(static () => sceneCleanupRunning = false);
        return true;
    }
}
