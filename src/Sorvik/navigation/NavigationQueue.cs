using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// The destination queue that hands path requests to units within a per-frame budget. Units have no paths yet,
/// so this form keeps only the gate a level switch closes: from <see cref="PrepareForSceneChange"/> until the next
/// single-mode scene load no destination request is accepted. Main thread only.
/// </summary>
public static class NavigationQueue
{
    private static bool listening;

    static NavigationQueue()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True when destination requests are taken; false from a level switch's start until the next scene has loaded.</summary>
    public static bool acceptingRequests { get; private set; } = true;

    /// <summary>
    /// Called when a level switch begins: stops accepting requests. Does nothing while requests are already refused,
    /// so it acts once per switch. TODO: reset the movement facades and halt every path-following agent once they exist.
    /// </summary>
    public static void PrepareForSceneChange()
    {
        if (!acceptingRequests)
        {
            return;
        }
        acceptingRequests = false;
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            acceptingRequests = true;
        }
    }

    private static void ResetState()
    {
        acceptingRequests = true;
        // The scene manager drops its listeners on reset too.
        listening = false;
    }
}
