namespace Sorvik.Engine.Storage;

/// <summary>
/// One running copy of the game per data folder. The first copy holds an exclusive lock on
/// <c>sorvik.lock</c> in the folder while it runs; a second copy started on the same folder finds it held,
/// so it keeps a log of its own (<see cref="LogFileName"/>) instead of rotating the first copy's away, and
/// saves no preferences over the first copy's. The lock goes with the process.
/// </summary>
public static class DataFolderLock
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "sorvik.lock";

    private static readonly object gate = new();
    private static FileStream? held;
    private static string? heldFolder;

    /// <summary>True when another running copy holds the current data folder.</summary>
    public static bool SharedWithAnotherCopy { get; private set; }

    /// <summary>The log file this process writes in the data folder: <c>sorvik.log</c>, or one named after the process when the folder is shared.</summary>
    public static string LogFileName => SharedWithAnotherCopy ? $"sorvik-{Environment.ProcessId}.log" : Diagnostics.Log.FileName;

    /// <summary>
    /// Takes the data folder for this process (again after a folder change). Returns false when another
    /// running copy holds it; a folder that cannot be written is not counted as shared.
    /// </summary>
    public static bool Claim()
    {
        lock (gate)
        {
            string folder = DataFolder.Path;
            if (held is not null && string.Equals(folder, heldFolder, StringComparison.Ordinal))
            {
                return true;
            }
            held?.Dispose();
            held = null;
            heldFolder = folder;
            SharedWithAnotherCopy = false;
            try
            {
                // An exclusive share mode is an advisory whole-file lock on Unix, dropped when the process ends.
                held = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, FileName)) && !IsDenied(folder))
            {
                SharedWithAnotherCopy = true;
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
    }

    /// <summary>Lets the folder go (tests, and a host that ends).</summary>
    public static void Release()
    {
        lock (gate)
        {
            held?.Dispose();
            held = null;
            heldFolder = null;
            SharedWithAnotherCopy = false;
        }
    }

    /// <summary>
    /// Whether a file can be created in the data folder now; <paramref name="reason"/> says why not.
    /// </summary>
    public static bool IsWritable(out string reason)
    {
        string folder = DataFolder.Path;
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"the data folder {folder} cannot be written ({e.Message})";
            return false;
        }
    }

    private static bool IsDenied(string folder) => !IsWritable(out _);
}
