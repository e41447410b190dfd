using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>Bytes copied at once while unpacking.</summary>
    public const int ExtractBufferBytes = 81920;

    /// <summary>File extensions (lower case) of code, which a map may not carry.</summary>
    private static readonly string[] CodeExtensions = [".dll", ".aar", ".so", ".exe", ".jar", ".dylib", ".cs", ".js"];

    /// <summary>
    /// Unpacks the map archive at <paramref name="archivePath"/> into <paramref name="destinationRoot"/>, entry by
    /// entry from the archive's local headers, and proves that it holds exactly what its checked directory said:
    /// <paramref name="expectedEntryCount"/> entries, <paramref name="expectedUncompressedBytes"/> bytes of data
    /// and <paramref name="expectedPathSeparatorCount"/> folder separators in its names, with every path inside
    /// the destination. Runs on a worker; <paramref name="cancellationToken"/> is observed after every entry and
    /// every chunk. Refusals are <see cref="InvalidDataException"/>s; a name given twice fails creating the file
    /// (<see cref="IOException"/>); a cancellation is an <see cref="OperationCanceledException"/>. Whatever was
    /// written stays in the destination for the caller to delete.
    /// </summary>
    public static void ExtractZipSafely(string archivePath, string destinationRoot, long expectedUncompressedBytes, int expectedEntryCount,
        int expectedPathSeparatorCount, CancellationToken cancellationToken)
    {
        if (expectedPathSeparatorCount is < 0 or > MaxArchivePathSeparators
            || expectedUncompressedBytes is < 0 or > MaxExtractedBytes
            || expectedEntryCount is < 1 or > MaxArchiveEntries)
        {
            throw new InvalidDataException("The mod's unpacked size is invalid.");
        }
        Directory.CreateDirectory(destinationRoot);
        string root = Path.GetFullPath(destinationRoot);
        var buffer = new byte[ExtractBufferBytes];
        long written = 0;
        int entries = 0, files = 0, separators = 0;
        string? lastParent = null;
        using (var reader = ZipStreamReader.Open(archivePath))
        {
            while (reader.MoveNext())
            {
                cancellationToken.ThrowIfCancellationRequested();
                var entry = reader.Current;
                entries++;
                if (entries > expectedEntryCount)
                {
                    throw new InvalidDataException("The mod has more ZIP entries than its checked directory.");
                }
                if (entries > MaxArchiveEntries)
                {
                    throw new InvalidDataException("The mod archive contains too many files.");
                }
                if (entry.IsEncrypted)
                {
                    throw new InvalidDataException("Encrypted mod archives are not supported.");
                }
                long declared = entry.DeclaredSize;
                if (declared >= 1 && (declared > MaxExtractedBytes || declared > MaxExtractedBytes - written))
                {
                    throw new InvalidDataException("The extracted mod is larger than the supported limit.");
                }
                string name = (entry.Name ?? "").Replace('\\', '/');
                if (string.IsNullOrWhiteSpace(name))
                {
                    continue;
                }
                if (IsUnsafeEntryName(name))
                {
                    throw new InvalidDataException("The map archive contains an unsafe path.");
                }
                int nameSeparators = CountPathSeparators(name);
                if (nameSeparators >= MaxArchivePathDepth + 1 || nameSeparators > expectedPathSeparatorCount - separators)
                {
                    throw new InvalidDataException("The mod archive contains more nested folders than its checked directory.");
                }
                separators += nameSeparators;
                string target = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
                if (!IsPathInside(target, root))
                {
                    throw new InvalidDataException("The mod archive contains an unsafe path: " + name);
                }
                // An entry the archive marks as a link would be written as a plain file holding its target, which
                // the later link search could no longer tell apart: such an archive is refused here.
                if (entry.IsLink)
                {
                    throw new InvalidDataException("The map archive contains a linked file.");
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                string? parent = Path.GetDirectoryName(target);
                if (string.IsNullOrEmpty(parent))
                {
                    throw new InvalidDataException("The mod archive contains an invalid file path.");
                }
                // PERF: files of one folder usually follow each other; the folder is made once for them.
                if (!string.Equals(parent, lastParent, StringComparison.Ordinal))
                {
                    Directory.CreateDirectory(parent);
                    lastParent = parent;
                }
                files++;
                written = CopyEntry(reader, target, buffer, written, expectedUncompressedBytes, cancellationToken);
            }
        }
        if (files == 0 || entries == 0)
        {
            throw new InvalidDataException("The mod archive is empty.");
        }
        if (written != expectedUncompressedBytes)
        {
            throw new InvalidDataException("The mod's unpacked size did not match its checked size.");
        }
        if (entries != expectedEntryCount)
        {
            throw new InvalidDataException("The mod's ZIP entries did not match its checked directory.");
        }
        if (separators != expectedPathSeparatorCount)
        {
            throw new InvalidDataException("The mod's ZIP paths did not match its checked directory.");
        }
    }

    /// <summary>The number of "/" and "\" characters in <paramref name="path"/> (0 for none).</summary>
    public static int CountPathSeparators(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return 0;
        }
        int count = 0;
        foreach (char c in path)
        {
            if (c is '/' or '\\')
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Checks an unpacked map folder: no linked file or folder and no code file anywhere beneath it, and exactly
    /// one map there that the catalogue can load for the running platform. Fails with an
    /// <see cref="InvalidDataException"/> that says what is wrong. Main loop.
    /// </summary>
    public static void ValidateExtractedPlainMap(string directory)
    {
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(directory));
        while (pending.Count > 0)
        {
            foreach (var item in pending.Pop().EnumerateFileSystemInfos())
            {
                if ((item.Attributes & FileAttributes.ReparsePoint) != 0 || item.LinkTarget is not null)
                {
                    throw new InvalidDataException("The map archive contains a linked file.");
                }
                if (item is DirectoryInfo folder)
                {
                    pending.Push(folder);
                    continue;
                }
                string extension = Path.GetExtension(item.Name).ToLowerInvariant();
                if (Array.IndexOf(CodeExtensions, extension) >= 0)
                {
                    throw new InvalidDataException("Map archives containing code are not supported.");
                }
            }
        }
        var maps = LegacyAssetMapCatalog.Scan(directory, Application.Platform);
        if (maps.Count == 1 && maps[0].CanLoad)
        {
            return;
        }
        if (maps.Count == 1)
        {
            throw new InvalidDataException(maps[0].Problem);
        }
        throw new InvalidDataException("The archive must contain exactly one scene-only map.");
    }

    /// <summary>A name that starts at the root, names a drive or stream (":"), holds a NUL, or walks "." or "..".</summary>
    private static bool IsUnsafeEntryName(string name)
    {
        if (name[0] == '/' || name.Contains(':') || name.Contains('\0'))
        {
            return true;
        }
        foreach (var range in name.AsSpan().Split('/'))
        {
            var segment = name.AsSpan(range);
            if (segment is "." or "..")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Writes the current entry's data into the new file <paramref name="target"/>; the running total of bytes written.</summary>
    private static long CopyEntry(ZipStreamReader reader, string target, byte[] buffer, long written, long expected, CancellationToken cancellation)
    {
        // PERF: a bare handle written at explicit offsets: no file-stream object or buffer besides the copy buffer.
        using var file = File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var data = reader.OpenData();
        long offset = 0;
        while (true)
        {
            int n = data.Read(buffer, 0, buffer.Length);
            cancellation.ThrowIfCancellationRequested();
            if (n <= 0)
            {
                return written;
            }
            if (written + n > MaxExtractedBytes)
            {
                throw new InvalidDataException("The extracted mod is larger than the supported limit.");
            }
            if (written + n > expected)
            {
                throw new InvalidDataException("The mod unpacked to more data than its checked size.");
            }
            RandomAccess.Write(file, buffer.AsSpan(0, n), offset);
            offset += n;
            written += n;
        }
    }
}
