namespace Sorvik.Cloud.Mods;

/// <summary>
/// One replacement of an installed mod (a map folder or a language file) while it runs. The transaction folder
/// holds "destination.path" (the destination's full path), "staged" (the new content before it moves in) and
/// "backup" (the old content after it moved out). The flags say how far the replacement got, so a rollback
/// knows what to undo: committing deletes the folder, rolling back puts the backup back, and the next start
/// settles a folder left behind by a killed process (<see cref="SubScribedMods.RecoverInstallTransactions"/>).
/// Owned by one install at a time; its worker steps run one after another.
/// </summary>
public sealed class InstallTransaction
{
    /// <summary>The transaction's folder.</summary>
    public string TransactionDirectory { get; init; } = "";

    /// <summary>The folder or file being replaced (full path).</summary>
    public string DestinationPath { get; init; } = "";

    /// <summary>The entry "backup" of the transaction folder: where the old content was moved.</summary>
    public string BackupPath { get; init; } = "";

    /// <summary>True for a map folder, false for a language file.</summary>
    public bool IsDirectory { get; init; }

    /// <summary>An old copy was moved from the destination to <see cref="BackupPath"/>.</summary>
    public bool HadExisting { get; internal set; }

    /// <summary>The new content stands at the destination.</summary>
    public bool DestinationReplaced { get; internal set; }
}
