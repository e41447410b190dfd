namespace Sorvik.App;

/// <summary>
/// What <see cref="AndroidInstallPreferences"/> asks of a platform that restores preferences from a backup into
/// new installations. Calls may throw; the caller logs the failure and resets nothing. Main thread only.
/// </summary>
public interface IInstallPlatform
{
    /// <summary>The application's files folder that backups leave out, created when it does not exist.</summary>
    string GetNoBackupFilesFolder();

    /// <summary>This application's recorded first-install and last-update times, milliseconds since 1970 UTC.</summary>
    void GetInstallTimes(out long firstInstallTime, out long lastUpdateTime);
}
