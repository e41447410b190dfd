using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Import of a level's navigation mesh into the path-finding graph. Levels have no navigation mesh yet, so no
/// import runs: this form keeps the two process-wide answers the game state asks (an import is still
/// initialising; an import of the loaded scene failed), both false until the importer records otherwise.
/// Main thread only.
/// </summary>
public static class NavMeshGraphImporter
{
    private static int initializationsInProgress;
    private static int initializationFailures;

    static NavMeshGraphImporter()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True while any navigation-mesh import is still initialising.</summary>
    public static bool IsAnyInitializationInProgress => initializationsInProgress > 0;

    /// <summary>True while a failed import of the loaded scene is recorded.</summary>
    public static bool HasAnyInitializationFailure => initializationFailures > 0;

    /// <summary>Records that an import began initialising.</summary>
    internal static void BeginInitialization() => initializationsInProgress++;

    /// <summary>Records that an import finished initialising, failed or not; a failure stays recorded until <see cref="ClearFailures"/>.</summary>
    internal static void EndInitialization(bool failed)
    {
        if (initializationsInProgress > 0)
        {
            initializationsInProgress--;
        }
        if (failed)
        {
            initializationFailures++;
        }
    }

    /// <summary>Forgets recorded failures (a new scene is loaded).</summary>
    internal static void ClearFailures() => initializationFailures = 0;

    private static void ResetState()
    {
        initializationsInProgress = 0;
        initializationFailures = 0;
    }
}
