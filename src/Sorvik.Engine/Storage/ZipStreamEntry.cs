namespace Sorvik.Engine.Storage;

/// <summary>
/// One local entry of a ZIP archive as <see cref="ZipStreamReader"/> found it in the entry's own header. The reader
/// reuses one instance for every entry: read the values before moving on.
/// </summary>
public sealed class ZipStreamEntry
{
    /// <summary>The entry's name as stored (UTF-8 decoded); empty when the header holds none.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>True when the name ends with "/" or "\" (a folder entry, which carries no data).</summary>
    public bool IsDirectory { get; internal set; }

    /// <summary>True when the header's flags mark the entry as encrypted (its data cannot be read).</summary>
    public bool IsEncrypted { get; internal set; }

    /// <summary>
    /// True when the archive's directory marks this entry as a symbolic link (or reparse point) in its external
    /// attributes. Only this mark is taken from the directory, and only for the entry whose local header offset it names.
    /// </summary>
    public bool IsLink { get; internal set; }

    /// <summary>Compression method: 0 stored, 8 deflate; others cannot be read.</summary>
    public int Method { get; internal set; }

    /// <summary>The uncompressed size the local header declares, or -1 when the header defers it to a data descriptor.</summary>
    public long DeclaredSize { get; internal set; }

    /// <summary>The compressed size the local header declares, or -1 when the header defers it to a data descriptor.</summary>
    public long CompressedSize { get; internal set; }

    /// <summary>True when the entry's sizes and checksum follow its data in a data descriptor.</summary>
    public bool HasDataDescriptor { get; internal set; }

    /// <summary>True when the local header carries a ZIP64 extra field.</summary>
    public bool IsZip64 { get; internal set; }

    /// <summary>Byte offset of the entry's local header in the archive.</summary>
    public long HeaderOffset { get; internal set; }

    internal uint Crc32 { get; set; }

    internal long DataStart { get; set; }
}
