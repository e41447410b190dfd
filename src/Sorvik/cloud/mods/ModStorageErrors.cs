namespace Sorvik.Cloud.Mods;

/// <summary>
/// The free space of a folder could not be learned, or (as <see cref="InsufficientStorageException"/>) was too
/// small. The message is localised and ready to show; the mod sync shows it and does not retry.
/// </summary>
public class ModStorageException : IOException
{
    /// <summary>A storage failure with a message ready to show.</summary>
    public ModStorageException(string message) : base(message)
    {
    }
}

/// <summary>A folder has less free space than a download, its unpacking or its install needs.</summary>
public sealed class InsufficientStorageException : ModStorageException
{
    /// <summary>A shortage with a message ready to show.</summary>
    public InsufficientStorageException(string message) : base(message)
    {
    }
}
