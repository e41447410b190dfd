using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The global AI switch: <see cref="AiEnabled"/> says whether units may think and move. It is off until the first
/// battle frame, off in edit mode and after a single-mode scene load, and in battle it follows the "cheat_ai"
/// session value, re-read every frame. Units see a change at their next per-frame step. The component is the
/// start-up singleton "StartupSettings/AiSettings", kept across scenes. Main thread only.
/// </summary>
public sealed class AiSettings : Component
{
    private Action<Scene, LoadSceneMode>? sceneLoaded;

    static AiSettings()
    {
        EngineRuntime.RegisterReset(static () => AiEnabled = false);
    }

    /// <summary>Units may think and move.</summary>
    public static bool AiEnabled { get; private set; }

    /// <summary>Switches unit AI on.</summary>
    public static void EnableAi() => AiEnabled = true;

    /// <summary>Switches unit AI off.</summary>
    public static void DisableAi() => AiEnabled = false;

    /// <summary><see cref="EnableAi"/> for buttons.</summary>
    public void EnableAiNonStatic() => EnableAi();

    /// <summary><see cref="DisableAi"/> for buttons.</summary>
    public void DisableAiNonStatic() => DisableAi();

    /// <summary>A scene loaded in single mode switches the AI off until the next battle frame.</summary>
    public static void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            AiEnabled = false;
        }
    }

    protected override void OnEnable()
    {
        sceneLoaded ??= HandleSceneLoaded;
        SceneManager.SceneLoaded += sceneLoaded;
    }

    protected override void OnDisable()
    {
        if (sceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= sceneLoaded;
        }
    }

    protected override void Update() => AiEnabled = !GameState.isEditing && CheatSettings.AiEnabled;
}
