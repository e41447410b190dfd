using System.Globalization;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Storage;

/// <summary>
/// The persistent key-value store for settings and saves: typed float, int and string values in one file,
/// <c>DataFolder.Path/prefs.json</c>. The file is read lazily on first access and written only by
/// <see cref="Save"/> (hosts call it at exit). Reading a key stored with another type returns the default.
/// </summary>
/// <remarks>
/// A file that cannot be read or parsed is moved aside to <c>prefs.json.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c>,
/// a warning is logged and the store starts empty; nothing on disk is ever silently overwritten or deleted. An
/// entry that cannot be read (a value of the wrong type, a key or text that is not UTF-8 or holds an escaped
/// lone surrogate) is dropped alone, with a warning naming it, and the file as it was is copied beside it.
/// When <see cref="DataFolder.Path"/> changes, the next access reads the new folder's file.
/// <c>EngineRuntime.Reset</c> forgets the in-memory state and leaves files alone. Thread-safe (one lock).
/// </remarks>
public static class Preferences
{
    /// <summary>Name of the store's file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private static readonly object gate = new();
    private static readonly Dictionary<string, PreferenceEntry> entries = new(StringComparer.Ordinal);
    private static string? saveFailure;

    private static bool loaded;
    private static string? loadedFolder;
    private static bool dirty;

    // Set when an unreadable file could not be moved aside: saving would overwrite it, so Save retries the move
    // first and refuses to write while the file is still in the way.
    private static bool fileInTheWay;

    static Preferences()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Full path of the store's file in the current data folder.</summary>
    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>True when the store holds changes that <see cref="Save"/> has not written yet.</summary>
    public static bool IsDirty
    {
        get
        {
            lock (gate)
            {
                EnsureLoaded();
                return dirty;
            }
        }
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        return TryGet(key, PreferenceKind.Float, out var entry) ? entry.Float : defaultValue;
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        return TryGet(key, PreferenceKind.Int, out var entry) ? entry.Bits : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        return TryGet(key, PreferenceKind.String, out var entry) ? entry.Text! : defaultValue;
    }

    /// <summary>Stores a float (bit-exact, NaN and infinities included), replacing any value of any type.</summary>
    public static void SetFloat(string key, float v) => Set(key, PreferenceEntry.FromFloat(v));

    /// <summary>Stores an int, replacing any value of any type.</summary>
    public static void SetInt(string key, int v) => Set(key, PreferenceEntry.FromInt(v));

    /// <summary>Stores a string of any length and content, replacing any value of any type.</summary>
    public static void SetString(string key, string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Set(key, PreferenceEntry.FromString(v));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value, if present.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key))
            {
                dirty = true;
            }
        }
    }

    /// <summary>Removes every key. The file changes only at the next <see cref="Save"/>.</summary>
    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count > 0)
            {
                entries.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes unsaved changes atomically: <c>prefs.json.tmp</c> is written and flushed to disk, then moved over
    /// <c>prefs.json</c>. Does nothing when nothing changed. An IO failure is logged as an error, never thrown;
    /// the changes stay unsaved (<see cref="IsDirty"/>) so a later call can retry.
    /// </summary>
    public static void Save()
    {
        lock (gate)
        {
            // Never load just to save: a store nobody touched has nothing to write.
            if (!loaded || !dirty)
            {
                return;
            }
            if (DataFolderLock.SharedWithAnotherCopy)
            {
                ReportSaveFailure($"another copy of the game uses the data folder {loadedFolder}, and its settings are kept");
                return;
            }
            string folder = loadedFolder!;
            string final = Path.Combine(folder, FileName);
            if (fileInTheWay)
            {
                if (!TryMoveAside(final, out _))
                {
                    ReportSaveFailure(Directory.Exists(final)
                        ? $"{final} is a folder, not a file; remove it so that settings can be saved"
                        : $"the unreadable file {final} could not be moved aside and would be overwritten");
                    return;
                }
                fileInTheWay = false;
            }
            string temp = final + ".tmp";
            try
            {
                Directory.CreateDirectory(folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    PreferencesFile.Write(stream, entries);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, final, overwrite: true);
                dirty = false;
                saveFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportSaveFailure($"{final} cannot be written ({e.Message})");
                TryDelete(temp);
            }
        }
    }

    /// <summary>Drops the in-memory state, unsaved changes included, and reads the file again.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            Load(DataFolder.Path);
        }
    }

    private static bool TryGet(string key, PreferenceKind kind, out PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Set(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Bits == entry.Bits
                && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
            {
                return;
            }
            entries[key] = entry;
            dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        string folder = DataFolder.Path;
        if (loaded && string.Equals(folder, loadedFolder, StringComparison.Ordinal))
        {
            return;
        }
        if (loaded && dirty)
        {
            Log.Warning($"Data folder changed to {folder}: unsaved preferences of {loadedFolder} were dropped.");
        }
        Load(folder);
    }

    private static void Load(string folder)
    {
        entries.Clear();
        dirty = false;
        fileInTheWay = false;
        loaded = true;
        loadedFolder = folder;

        string file = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Recover(file, $"{e.GetType().Name}: {e.Message}");
            return;
        }
        var dropped = new List<string>();
        try
        {
            PreferencesFile.Read(bytes, entries, dropped);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            entries.Clear();
            Recover(file, e.Message);
            return;
        }
        if (dropped.Count > 0)
        {
            // Every entry that reads is kept; the bad ones go, and the file as it was stays beside it.
            string copy = KeepCopy(file, bytes);
            foreach (var reason in dropped)
            {
                Log.Warning($"Preferences file {file}: dropped an unreadable entry ({reason}).");
            }
            Log.Warning($"Preferences file {file}: kept {entries.Count} entries and dropped {dropped.Count}; the file as it was is {copy}.");
        }
    }

    /// <summary>
    /// Raised (on the saving thread, with the reason) the first time a save fails, and again only after a save
    /// has succeeded in between; the game tells the player that settings will not be kept.
    /// </summary>
    public static event Action<string>? SaveFailed;

    /// <summary>Why the last save failed; null when it succeeded or none failed.</summary>
    public static string? SaveFailure => saveFailure;

    // Logged once, not at every save: the player is told, and the log is not flooded with the same error.
    private static void ReportSaveFailure(string reason)
    {
        if (saveFailure is not null)
        {
            return;
        }
        saveFailure = reason;
        Log.Error("Preferences not saved: " + reason + ".", withStack: false);
        try
        {
            SaveFailed?.Invoke(reason);
        }
        catch (Exception e)
        {
            Log.Exception(e, "a save-failure handler");
        }
    }

    private static void Recover(string file, string reason)
    {
        if (Directory.Exists(file))
        {
            fileInTheWay = true;
            Log.Warning($"Preferences file {file} is a folder, not a file; started with defaults and left the folder as it is.");
            return;
        }
        if (TryMoveAside(file, out string aside))
        {
            Log.Warning($"Preferences file {file} is unreadable ({reason}); moved it to {aside} and started with defaults.");
        }
        else
        {
            fileInTheWay = true;
            Log.Warning($"Preferences file {file} is unreadable ({reason}) and could not be moved to {aside}; "
                + "started with defaults and will not overwrite it.");
        }
    }

    private static string AsidePath(string file)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{file}.corrupt-{stamp}";
        // Two recoveries within one second must not overwrite the first copy.
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{file}.corrupt-{stamp}-{n}";
        }
        return aside;
    }

    private static string KeepCopy(string file, byte[] bytes)
    {
        string aside = AsidePath(file);
        try
        {
            File.WriteAllBytes(aside, bytes);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"not kept ({e.Message})";
        }
    }

    private static bool TryMoveAside(string file, out string aside)
    {
        aside = AsidePath(file);
        try
        {
            File.Move(file, aside, overwrite: false);
            return true;
        }
        catch (FileNotFoundException)
        {
            // Gone already: nothing left to protect. A folder of that name is not a file and was not moved.
            return !Directory.Exists(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void ResetState()
    {
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            loadedFolder = null;
            dirty = false;
            fileInTheWay = false;
            saveFailure = null;
            SaveFailed = null;
        }
    }
}
