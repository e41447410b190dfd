using System.Runtime.InteropServices;
using System.Text;

namespace Sorvik.Engine.Storage;

/// <summary>
/// Reads a text file the player names (on the command line, say) only when it is a regular file of a bounded size:
/// a named pipe would block the reader for good, and a device such as /dev/zero never ends. Any thread.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The text of <paramref name="path"/>, decoded as <see cref="File.ReadAllText(string)"/> decodes it (UTF-8
    /// unless a byte-order mark says otherwise). Throws <see cref="IOException"/> naming the reason when the path is
    /// not a regular file (a folder, a named pipe, a device, a socket) or holds more than
    /// <paramref name="maxBytes"/> bytes; the other errors of opening and reading a file as they come.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder, not a file");
        }
        if (KindOf(path) is { } kind)
        {
            throw new IOException($"it is {kind}, not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek)
        {
            throw new IOException("it is not a regular file");
        }
        if (stream.Length > maxBytes)
        {
            throw new IOException($"it holds {stream.Length} bytes, more than the {maxBytes} a file may hold here");
        }
        // Read to the limit and one byte past it: a file that grows meanwhile (or a device reporting no length) is
        // refused too.
        var bytes = new byte[(int)Math.Min(maxBytes + 1, Math.Max(stream.Length + 1, 4096))];
        int read = 0, n;
        while ((n = stream.Read(bytes, read, bytes.Length - read)) > 0)
        {
            read += n;
            if (read == bytes.Length)
            {
                if (read > maxBytes)
                {
                    throw new IOException($"it holds more than the {maxBytes} bytes a file may hold here");
                }
                Array.Resize(ref bytes, (int)Math.Min(maxBytes + 1, (long)bytes.Length * 2));
            }
        }
        using var reader = new StreamReader(new MemoryStream(bytes, 0, read), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // statx's result, whose layout is the same on every Linux architecture; the file's type sits in stx_mode.
    private const int StatxBytes = 256;
    private const int StatxModeOffset = 28;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int folder, string path, int flags, uint mask, byte* result);

    /// <summary>
    /// What the path names when that is not a regular file ("a named pipe", "a device", "a socket"), or null: for a
    /// regular file, a missing one (opening it says so) and where the kind cannot be asked (outside Linux; there the
    /// stream's checks above remain).
    /// </summary>
    internal static unsafe string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        byte* result = stackalloc byte[StatxBytes];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, result) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int type = *(ushort*)(result + StatxModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "something other than a file",
        };
    }
}
