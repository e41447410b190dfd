using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud.Mods;

// Install transactions: replacing an installed folder or file so that a kill at any moment leaves the old or the
// new copy, never neither; commit, rollback, the start-up recovery of folders a killed process left, copies with
// cancellation and quiet deletes. Preparation, copies, commit and rollback run on worker tasks, one at a time per
// install; recovery runs on the main loop at the sync's creation.
public sealed partial class SubScribedMods
{
    /// <summary>Buffer size of <see cref="CopyDirectory"/> and of <see cref="CopyFile(string, string, CancellationToken)"/>.</summary>
    public const int InstallCopyBufferBytes = 81920;

    private const string DestinationNoteName = "destination.path";
    private const string StagedEntryName = "staged";
    private const string BackupEntryName = "backup";

    /// <summary>Steps after which <see cref="InterruptInstallAt"/> is asked whether the process "dies".</summary>
    internal const string StepStaged = "staged", StepBackedUp = "backed-up", StepReplaced = "replaced";

    /// <summary>
    /// Test seam: asked with a step name after each move of a replacement; true stops the replacement right
    /// there without rollback or cleanup, as a killed process would, and returns the half-done transaction.
    /// </summary>
    internal static Func<string, bool>? InterruptInstallAt
    {
        get => interruptInstallAt;
        set => interruptInstallAt = value;
    }

    private static Func<string, bool>? interruptInstallAt = RegisterInstallSeamReset();

    /// <summary>
    /// The folder that holds the transactions of <paramref name="scannedRoot"/>: "." + its name +
    /// "-sorvik-transactions" beside it. A root without parent or name is a data error.
    /// </summary>
    public static string GetInstallTransactionRoot(string scannedRoot)
    {
        string full = string.IsNullOrWhiteSpace(scannedRoot) ? "" : Path.GetFullPath(scannedRoot);
        while (full.Length > 1 && (full[^1] == Path.DirectorySeparatorChar || full[^1] == Path.AltDirectorySeparatorChar))
        {
            full = full[..^1];
        }
        string? parent = full.Length == 0 ? null : Path.GetDirectoryName(full);
        string name = full.Length == 0 ? "" : Path.GetFileName(full);
        if (string.IsNullOrEmpty(parent) || name.Length == 0)
        {
            throw new InvalidDataException("The mod install root is invalid.");
        }
        return Path.Combine(parent, "." + name + "-sorvik-transactions");
    }

    /// <summary>
    /// A new transaction folder for a replacement of <paramref name="destinationPath"/> under
    /// <paramref name="scannedRoot"/>, named by a fresh random id, its "destination.path" written.
    /// </summary>
    public static string CreateInstallTransaction(string scannedRoot, string destinationPath)
    {
        string root = GetInstallTransactionRoot(scannedRoot);
        Directory.CreateDirectory(root);
        string folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, DestinationNoteName), Path.GetFullPath(destinationPath));
        }
        catch
        {
            // A folder without its note would be kept and reported at every start; it holds nothing yet.
            TryDeleteDirectory(folder);
            throw;
        }
        return folder;
    }

    /// <summary>
    /// Moves the unpacked map <paramref name="sourceDirectory"/> to <paramref name="destinationDirectory"/>,
    /// keeping the old folder as the transaction's backup. When the move fails (another volume), the folder is
    /// copied instead after <paramref name="fallbackCopyBytes"/> of free space were demanded at the transaction.
    /// Any failure or cancellation rolls back at once and is passed on. Worker task.
    /// </summary>
    public static InstallTransaction PrepareDirectoryReplacement(string sourceDirectory, string destinationDirectory,
        long fallbackCopyBytes, string storageDescription, CancellationToken cancellationToken)
    {
        if (!Directory.Exists(sourceDirectory))
        {
            throw new DirectoryNotFoundException("The extracted mod folder is missing.");
        }
        string destination = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destinationDirectory));
        string? parent = Path.GetDirectoryName(destination);
        if (string.IsNullOrEmpty(parent))
        {
            throw new InvalidDataException("The destination mod folder is invalid.");
        }
        Directory.CreateDirectory(parent);
        string folder = CreateInstallTransaction(parent, destination);
        string staged = Path.Combine(folder, StagedEntryName);
        var transaction = new InstallTransaction
        {
            TransactionDirectory = folder,
            DestinationPath = destination,
            BackupPath = Path.Combine(folder, BackupEntryName),
            IsDirectory = true,
        };
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                Directory.Move(sourceDirectory, staged);
            }
            catch (IOException)
            {
                TryDeleteDirectory(staged);
                ModStorage.EnsurePathHasEnoughStorage(folder, fallbackCopyBytes, storageDescription);
                CopyDirectory(sourceDirectory, staged, cancellationToken);
            }
            if (Interrupted(StepStaged))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            if (Directory.Exists(destination))
            {
                Directory.Move(destination, transaction.BackupPath);
                transaction.HadExisting = true;
            }
            if (Interrupted(StepBackedUp))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            Directory.Move(staged, destination);
            transaction.DestinationReplaced = true;
            if (Interrupted(StepReplaced))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            TryDeleteDirectory(sourceDirectory);
            return transaction;
        }
        catch (Exception)
        {
            try
            {
                RollbackInstallTransaction(transaction);
            }
            catch (Exception rollback)
            {
                Log.Error("Could not roll back an interrupted mod folder install: " + rollback.Message);
            }
            throw;
        }
    }

    /// <summary>
    /// Moves the downloaded language table <paramref name="sourceFile"/> to <paramref name="destinationFile"/>,
    /// keeping the old file as the transaction's backup; copied when the move fails. Any failure or
    /// cancellation rolls back at once and is passed on. Worker task.
    /// </summary>
    public static InstallTransaction PrepareFileReplacement(string sourceFile, string destinationFile, CancellationToken cancellationToken)
    {
        if (!File.Exists(sourceFile))
        {
            throw new FileNotFoundException("The downloaded language file is missing.");
        }
        string destination = Path.GetFullPath(destinationFile);
        string? parent = Path.GetDirectoryName(destination);
        if (string.IsNullOrEmpty(parent) || Path.GetFileName(destination).Length == 0)
        {
            throw new InvalidDataException("The destination language folder is invalid.");
        }
        Directory.CreateDirectory(parent);
        string folder = CreateInstallTransaction(parent, destination);
        string staged = Path.Combine(folder, StagedEntryName);
        var transaction = new InstallTransaction
        {
            TransactionDirectory = folder,
            DestinationPath = destination,
            BackupPath = Path.Combine(folder, BackupEntryName),
            IsDirectory = false,
        };
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                File.Move(sourceFile, staged);
            }
            catch (IOException)
            {
                TryDeleteFile(staged);
                CopyFile(sourceFile, staged, cancellationToken);
            }
            if (Interrupted(StepStaged))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            if (File.Exists(destination))
            {
                File.Move(destination, transaction.BackupPath);
                transaction.HadExisting = true;
            }
            if (Interrupted(StepBackedUp))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            File.Move(staged, destination);
            transaction.DestinationReplaced = true;
            if (Interrupted(StepReplaced))
            {
                return transaction;
            }
            cancellationToken.ThrowIfCancellationRequested();
            TryDeleteFile(sourceFile);
            return transaction;
        }
        catch (Exception)
        {
            try
            {
                RollbackInstallTransaction(transaction);
            }
            catch (Exception rollback)
            {
                Log.Error("Could not roll back an interrupted language install: " + rollback.Message);
            }
            throw;
        }
    }

    /// <summary>Ends a transaction that succeeded: deletes its folder with the backup. Nothing for none. Worker task.</summary>
    public static void CommitInstallTransaction(InstallTransaction? transaction)
    {
        if (transaction is null)
        {
            return;
        }
        TryDeleteDirectory(transaction.TransactionDirectory);
    }

    /// <summary>
    /// Undoes a transaction: removes the new content from the destination when it got there and moves the backup
    /// back; then deletes the transaction folder. A backup that cannot go back because the destination is still
    /// occupied is an input-output error, and the folder stays for the next start's recovery. Worker task.
    /// </summary>
    public static void RollbackInstallTransaction(InstallTransaction? transaction)
    {
        if (transaction is null)
        {
            return;
        }
        string destination = transaction.DestinationPath;
        if (transaction.IsDirectory)
        {
            if (transaction.DestinationReplaced && Directory.Exists(destination))
            {
                Directory.Delete(destination, recursive: true);
            }
            if (transaction.HadExisting && Directory.Exists(transaction.BackupPath))
            {
                if (Directory.Exists(destination) || File.Exists(destination))
                {
                    throw new IOException("The previous mod folder could not be restored because the destination is occupied.");
                }
                Directory.Move(transaction.BackupPath, destination);
            }
        }
        else
        {
            if (transaction.DestinationReplaced && File.Exists(destination))
            {
                File.Delete(destination);
            }
            if (transaction.HadExisting && File.Exists(transaction.BackupPath))
            {
                if (File.Exists(destination) || Directory.Exists(destination))
                {
                    throw new IOException("The previous language file could not be restored because the destination is occupied.");
                }
                File.Move(transaction.BackupPath, destination);
            }
        }
        TryDeleteDirectory(transaction.TransactionDirectory);
    }

    /// <summary>
    /// Settles the transactions a killed process left for <paramref name="scannedRoot"/>: whatever stands at a
    /// destination is kept, an empty destination gets its backup back, and the transaction folder goes. A folder
    /// without "destination.path", or whose destination lies outside the root, is kept untouched and logged at
    /// every start. A failure is logged and leaves the remaining transactions for the next start. Main loop.
    /// </summary>
    public static void RecoverInstallTransactions(string scannedRoot)
    {
        try
        {
            string root = GetInstallTransactionRoot(scannedRoot);
            if (!Directory.Exists(root))
            {
                return;
            }
            foreach (string folder in Directory.GetDirectories(root))
            {
                RecoverInstallTransaction(scannedRoot, folder);
            }
            if (!Directory.EnumerateFileSystemEntries(root).Any())
            {
                Directory.Delete(root);
            }
        }
        catch (Exception e)
        {
            Log.Error("Could not recover an interrupted mod installation: " + e.Message);
        }
    }

    private static void RecoverInstallTransaction(string scannedRoot, string folder)
    {
        string note = Path.Combine(folder, DestinationNoteName);
        if (!File.Exists(note))
        {
            Log.Warning("Preserving an unrecognized mod transaction for manual recovery: " + folder);
            return;
        }
        string destination = File.ReadAllText(note).Trim();
        if (!IsPathInside(destination, scannedRoot))
        {
            Log.Warning("Preserving a mod transaction with an invalid destination: " + folder);
            return;
        }
        // Whatever stands at the destination wins; staged and backup go with the folder.
        if (!Directory.Exists(destination) && !File.Exists(destination))
        {
            string backup = Path.Combine(folder, BackupEntryName);
            string? parent = Path.GetDirectoryName(Path.GetFullPath(destination));
            if (Directory.Exists(backup))
            {
                Directory.CreateDirectory(parent!);
                Directory.Move(backup, destination);
            }
            else if (File.Exists(backup))
            {
                Directory.CreateDirectory(parent!);
                File.Move(backup, destination);
            }
        }
        TryDeleteDirectory(folder);
    }

    /// <summary>
    /// Copies a folder with everything beneath it through one 81920-byte buffer, checking
    /// <paramref name="cancellationToken"/> before each folder and file. Files that exist at the target fail.
    /// </summary>
    public static void CopyDirectory(string sourceDirectory, string destinationDirectory, CancellationToken cancellationToken)
    {
        byte[] buffer = new byte[InstallCopyBufferBytes];
        string source = Path.GetFullPath(sourceDirectory);
        string destination = Path.GetFullPath(destinationDirectory);
        Directory.CreateDirectory(destination);
        foreach (string directory in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            cancellationToken.ThrowIfCancellationRequested();
            Directory.CreateDirectory(Path.Combine(destination, RelativeTo(source, directory)));
        }
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            cancellationToken.ThrowIfCancellationRequested();
            string target = Path.Combine(destination, RelativeTo(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            CopyFile(file, target, buffer, cancellationToken);
        }
    }

    /// <summary>Copies one file to a new file (an existing target fails) in 81920-byte chunks with cancellation.</summary>
    public static void CopyFile(string sourceFile, string destinationFile, CancellationToken cancellationToken) =>
        CopyFile(sourceFile, destinationFile, new byte[InstallCopyBufferBytes], cancellationToken);

    /// <summary>
    /// Copies one file to a new file (an existing target fails), in chunks of up to the buffer's length,
    /// checking <paramref name="cancellationToken"/> after each chunk read. Both files are closed on every path.
    /// </summary>
    public static void CopyFile(string sourceFile, string destinationFile, byte[] buffer, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
        {
            throw new ArgumentException("The copy buffer is empty.", nameof(buffer));
        }
        using var input = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var output = new FileStream(destinationFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            output.Write(buffer, 0, read);
        }
    }

    /// <summary>Deletes a folder with its contents when it exists; blank paths are ignored and failures only logged.</summary>
    public static void TryDeleteDirectory(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return;
        }
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not clean temporary folder '" + path + "': " + e.Message);
        }
    }

    /// <summary>Deletes a file when it exists; blank paths are ignored and failures only logged.</summary>
    public static void TryDeleteFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return;
        }
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not clean temporary file '" + path + "': " + e.Message);
        }
    }

    private static Func<string, bool>? RegisterInstallSeamReset()
    {
        EngineRuntime.RegisterReset(() => interruptInstallAt = null);
        return null;
    }

    private static bool Interrupted(string step) => InterruptInstallAt?.Invoke(step) == true;

    private static string RelativeTo(string root, string path) =>
        path[root.Length..].TrimStart(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
}
