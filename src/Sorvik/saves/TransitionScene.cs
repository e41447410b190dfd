using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The two transition scenes a level switch passes through. Scene 3 holds only its loading screen: its arrival
/// alone sends the switch on to the destination. Scene 4, the alternate one, is shown for a while by its
/// <see cref="TransitionDelay"/>, which then switches on.
/// </summary>
public static class TransitionScene
{
    /// <summary>Real seconds the alternate transition scene stays on screen.</summary>
    public const float AlternateSceneSeconds = 2.5f;

    /// <summary>Registers scenes 3 and 4 with the scene system (replacing earlier registrations).</summary>
    public static void Register()
    {
        SceneManager.RegisterBuildScene(LoadLevel.TransitionScene, "Transition", BuildTransition);
        SceneManager.RegisterBuildScene(LoadLevel.AlternateTransitionScene, "TransitionAlternate", BuildAlternate);
    }

    private static void BuildTransition(Scene scene) =>
        LoadingScreen.Build(null, "TransitionCanvas", 0, LoadingScreen.Look.Transition);

    private static void BuildAlternate(Scene scene)
    {
        var canvas = LoadingScreen.Build(null, "TransitionCanvas", 0, LoadingScreen.Look.Alternate);
        canvas.AddComponent<TransitionDelay>().amt = AlternateSceneSeconds;
    }
}
