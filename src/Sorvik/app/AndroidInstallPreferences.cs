using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Resets install-scoped preferences (rating state and session counter) when a fresh installation starts with
/// preferences restored from a platform backup. Runs once per process, before the settings store reads them.
/// </summary>
public static class AndroidInstallPreferences
{
    private static bool prepared;

    static AndroidInstallPreferences()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Recognises the installation once per process; later calls do nothing.</summary>
    public static void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        // Only Android restores preferences from a backup into a new installation, and telling the two apart
        // needs its no-backup files folder and install times. Desktop and handheld preferences are never
        // restored behind the game's back, so there is nothing to verify there.
        // TODO: verify the install marker once an Android host supplies the no-backup folder and install times.
    }

    private static void ResetState() => prepared = false;
}
