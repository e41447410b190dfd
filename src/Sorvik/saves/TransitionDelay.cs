using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// Drives a transition scene that is shown for a while: after two frames it hides the persistent map interface
/// once, counts <see cref="amt"/> seconds of real time and then loads the switch's destination (on constrained
/// devices after freeing memory first).
/// </summary>
public sealed class TransitionDelay : Component
{
    /// <summary>Names of persistent interface objects hidden while the scene shows.</summary>
    public static readonly string[] PersistentInterfaceNames = { "OpenSpawnMenu", "Place", "PlaceButton" };

    /// <summary>Name of the settings canvas, hidden only when it is a top-level object.</summary>
    public const string SettingsCanvasName = "CanvasGameSettings";

    /// <summary>Real seconds the scene is shown before the destination loads.</summary>
    public float amt;

    /// <summary>Real seconds counted so far.</summary>
    public float rt;

    /// <summary>Frames skipped before counting starts.</summary>
    public int two_frame;

    /// <summary>The persistent interface has been hidden.</summary>
    public bool persistentUiHidden;

    /// <summary>The destination load has been asked for.</summary>
    public bool loadRequested;

    /// <summary>Ends the transition: the loading gate opens for the next leg, which switches to the destination.</summary>
    public static void LoadDestination()
    {
        LoadLevel.ClearLoadingForNextLeg();
        LoadLevel.SwitchLevel(LoadLevel.levelToLoad);
    }

    protected override void Update()
    {
        if (two_frame < 2)
        {
            two_frame++;
            return;
        }
        if (!persistentUiHidden)
        {
            persistentUiHidden = true;
            HidePersistentInterface();
        }
        if (loadRequested)
        {
            return;
        }
        rt += Time.UnscaledDeltaTime;
        if (rt < amt)
        {
            return;
        }
        loadRequested = true;
        if (RuntimePerformanceProfile.IsResourceConstrainedDevice)
        {
            StartRoutine(ReleaseThenLoad(LoadLevel.levelToLoad));
        }
        else
        {
            LoadDestination();
        }
    }

    private static System.Collections.IEnumerator ReleaseThenLoad(int destination)
    {
        yield return LoadLevel.ReleaseTransitionMemory(destination);
        LoadDestination();
    }

    private static void HidePersistentInterface()
    {
        var settings = SceneObject.Find(SettingsCanvasName);
        if (settings != null && settings!.Transform.Parent is null)
        {
            settings.SetActive(false);
        }
        foreach (var name in PersistentInterfaceNames)
        {
            var found = LoadedScenes.FindActiveObject(name);
            if (found != null)
            {
                found!.SetActive(false);
            }
        }
    }
}
