using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.App;

/// <summary>
/// Resets install-scoped preferences (rating state and session counter) when a fresh installation starts with
/// preferences restored from a platform backup. A marker file in the platform's no-backup folder holds a token
/// that the preference store keeps too: a restored store carries a token the new installation's folder lacks.
/// Runs once per process, before the settings store reads the preferences. Main thread only.
/// </summary>
public static class AndroidInstallPreferences
{
    /// <summary>Name of the marker file in the no-backup files folder.</summary>
    public const string MarkerFileName = "sorvik_install_preferences_v1";

    /// <summary>Preference key of the backed-up copy of the token.</summary>
    public const string TokenKey = "android_install_preferences_token_v1";

    /// <summary>Length of a token: a GUID in compact form.</summary>
    public const int TokenLength = 32;

    /// <summary><see cref="DecideInstallAction"/>: the same installation as last time.</summary>
    public const int SameInstallation = 0;

    /// <summary><see cref="DecideInstallAction"/>: an installation updated from a version without the marker.</summary>
    public const int UpdatedInstallation = 1;

    /// <summary><see cref="DecideInstallAction"/>: a new installation, typically with preferences restored from a backup.</summary>
    public const int NewInstallation = 2;

    private static readonly string[] installScopedKeys = { "session_over_min_time_count", "rating", "never_rate" };

    private static bool prepared;

    static AndroidInstallPreferences()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// The platform's install folder and times, or null where the platform restores no backups into new
    /// installations (desktops and handhelds): <see cref="Prepare"/> then does nothing. Set by the host before
    /// the settings store starts; cleared by a runtime reset.
    /// </summary>
    public static IInstallPlatform? Platform { get; set; }

    /// <summary>
    /// Recognises the installation once per process and resets the install-scoped preferences of an updated or
    /// new one; later calls do nothing. Every failure is logged as a warning and leaves the preferences as they were.
    /// </summary>
    public static void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        var platform = Platform;
        if (platform is null)
        {
            return;
        }
        try
        {
            string folder = platform.GetNoBackupFilesFolder();
            string marker = Path.Combine(folder, MarkerFileName);
            string? local = ReadLocalToken(marker);
            string? backedUp = Preferences.HasKey(TokenKey) ? Preferences.GetString(TokenKey) : null;
            long firstInstall = 0, lastUpdate = 0;
            if (backedUp is null && (local is null || IsValidToken(local)))
            {
                platform.GetInstallTimes(out firstInstall, out lastUpdate);
            }
            int action = DecideInstallAction(local, backedUp, firstInstall, lastUpdate);
            if (action == SameInstallation)
            {
                return;
            }
            string token = Guid.NewGuid().ToString("N");
            WriteMarker(marker, token);
            if (!string.Equals(ReadLocalToken(marker), token, StringComparison.Ordinal))
            {
                throw new IOException("Android install marker could not be verified.");
            }
            ResetInstallScopedPreferences(action == NewInstallation);
            Preferences.SetString(TokenKey, token);
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Warning("Install preferences could not be verified; they are kept as they are.\n" + e.Message);
        }
    }

    /// <summary>
    /// 0 when both tokens are valid and equal (ordinal); 1, an update from a version without the marker, when
    /// there is no backed-up token, the first-install time (ms) is at least 1, the last update came later and the
    /// local token is missing or valid; 2, a new installation, in every other case.
    /// </summary>
    public static int DecideInstallAction(string? localToken, string? backedUpToken, long firstInstallTime, long lastUpdateTime)
    {
        if (IsValidToken(localToken) && IsValidToken(backedUpToken) && string.Equals(localToken, backedUpToken, StringComparison.Ordinal))
        {
            return SameInstallation;
        }
        if (backedUpToken is null && firstInstallTime >= 1 && lastUpdateTime > firstInstallTime
            && (localToken is null || IsValidToken(localToken)))
        {
            return UpdatedInstallation;
        }
        return NewInstallation;
    }

    /// <summary>True for 32 hexadecimal digits without separators that are not all zeros.</summary>
    public static bool IsValidToken(string? token)
    {
        if (token is null || token.Length != TokenLength)
        {
            return false;
        }
        bool nonZero = false;
        foreach (char c in token)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
            nonZero |= c != '0';
        }
        return nonZero;
    }

    /// <summary>
    /// The token in the marker file at <paramref name="markerPath"/>: null when the file is missing, "" (an
    /// invalid token) when it is not exactly 32 bytes long, else its 32 characters. Never reads more than that.
    /// IO failures other than a missing file are thrown.
    /// </summary>
    public static string? ReadLocalToken(string markerPath)
    {
        var file = new FileInfo(markerPath);
        if (!file.Exists)
        {
            return null;
        }
        if (file.Length != TokenLength)
        {
            return "";
        }
        Span<byte> bytes = stackalloc byte[TokenLength];
        using (var stream = new FileStream(markerPath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                return "";
            }
        }
        return Encoding.Latin1.GetString(bytes);
    }

    /// <summary>
    /// Sets the session counter to 0 in the preference store and, with <paramref name="includingRating"/>, the
    /// rating and the decline too. The caller saves the store.
    /// </summary>
    public static void ResetInstallScopedPreferences(bool includingRating)
    {
        int count = includingRating ? installScopedKeys.Length : 1;
        for (int i = 0; i < count; i++)
        {
            Preferences.SetFloat(installScopedKeys[i], 0f);
        }
    }

    private static void WriteMarker(string markerPath, string token)
    {
        using var stream = new FileStream(markerPath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(Encoding.ASCII.GetBytes(token));
        stream.Flush(flushToDisk: true);
    }

    private static void ResetState()
    {
        prepared = false;
        Platform = null;
    }
}
