/*
 * Keeps each secret as one file in the data folder's "protected" folder, and all three public
 * operations get that file's path from `PathOf`. On Windows the bytes go through
 * `WindowsDataProtection` before writing and after reading; elsewhere the file holds plain UTF-8
 * text and the file modes alone guard it. I/O and access errors become null or false, while a bad
 * key or a null value throws, because those checks run before the `try`.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Sorvik.Engine.Storage;

/// <summary>
/// Small secrets (a sign-in refresh token) kept for this user only: on Windows sealed by the data-protection service
/// for the current user; elsewhere in a file of the data folder's "protected" folder that only its owner may read or
/// write (mode 0600, the folder 0700). Entries are named by fixed keys of the game, never by outside input; values
/// are never logged.
/// </summary>
public static class ProtectedStore
{
    private const string FolderName = "protected";

    /// <summary>The value stored under <paramref name="key"/>, or null when there is none or it cannot be read.</summary>
    public static string? Read(string key)
    {
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (OperatingSystem.IsWindows())
            {
                // Null comes back when Windows refuses to unseal the bytes, for example because
                // they were damaged or sealed for another user; the caller sees the same null as
                // for a missing entry.
                bytes = WindowsDataProtection.Unprotect(bytes);
                if (bytes is null)
                {
                    return null;
                }
            }
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; false when it could not be written.</summary>
    public static bool Write(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var path = PathOf(key);
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
                var sealedBytes = WindowsDataProtection.Protect(Encoding.UTF8.GetBytes(value));
                // Returning before the write leaves an entry stored earlier under this key as it
                // was.
                if (sealedBytes is null)
                {
                    return false;
                }
                File.WriteAllBytes(path, sealedBytes);
                return true;
            }
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // `CreateDirectory` applies its mode only to a folder it creates, so this call brings
            // a folder that already existed to 0700 as well.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The value goes to a neighbouring file first and then replaces the entry in one
            // rename, so a failed write leaves the old entry whole. `PathOf` refuses '.' in keys,
            // so this name can't be that of another entry.
            var temporary = path + ".new";
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            };
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(value));
                // Forces the bytes to disk before the rename, so that the entry's name doesn't
                // come to stand for data not yet written.
                stream.Flush(true);
            }
            // `UnixCreateMode` counts only when the file is created; a ".new" file left by an
            // interrupted write keeps its old mode until this call. It must precede the move,
            // which carries the mode along.
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes the entry; true when none is left.</summary>
    public static bool Delete(string key)
    {
        var path = PathOf(key);
        try
        {
            // `File.Delete` accepts a missing file, so an entry already gone from an existing
            // folder also gives true.
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Maps a key to its file and throws `ArgumentException` for a null, empty or otherwise refused
    /// key. Without separators and dots a key stays a single name directly inside the folder:
    /// "refresh-token" passes, "../x" throws at its first character.
    /// </summary>
    private static string PathOf(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                throw new ArgumentException("A protected entry is named by letters, digits, '_' and '-'.", nameof(key));
            }
        }
        return Path.Combine(DataFolder.Path, FolderName, key);
    }

    // The current user's data-protection service of Windows (crypt32), without a package.
    private static class WindowsDataProtection
    {
        /// <summary>
        /// Passed straight to crypt32, so the order and types of the fields must stay: a 32-bit
        /// length, then a pointer.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Blob
        {
            public int Size;
            public IntPtr Data;
        }

        [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern bool CryptProtectData(ref Blob input, string? description, IntPtr entropy, IntPtr reserved,
            IntPtr prompt, int flags, out Blob output);

        [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern bool CryptUnprotectData(ref Blob input, IntPtr description, IntPtr entropy, IntPtr reserved,
            IntPtr prompt, int flags, out Blob output);

        [DllImport("kernel32.dll")]
        private static extern IntPtr LocalFree(IntPtr memory);

        /// <summary>
        /// Makes a call that would need to show a prompt fail instead, which `Run` reports as null.
        /// </summary>
        private const int UiForbidden = 0x1;

        public static byte[]? Protect(byte[] data) => Run(data, protect: true);

        public static byte[]? Unprotect(byte[] data) => Run(data, protect: false);

        /// <summary>
        /// Both directions pass no entropy. Data sealed with entropy opens only with the same
        /// entropy, so adding it would make entries already stored unreadable.
        /// </summary>
        private static byte[]? Run(byte[] data, bool protect)
        {
            // The native call reads through a raw address, so the array must not move until the
            // call returns; the outer `finally` releases the pin on every path.
            var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
            try
            {
                var input = new Blob { Size = data.Length, Data = handle.AddrOfPinnedObject() };
                bool ok = protect
                    ? CryptProtectData(ref input, "Sorvik", IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var output)
                    : CryptUnprotectData(ref input, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, UiForbidden, out output);
                if (!ok)
                {
                    return null;
                }
                try
                {
                    var result = new byte[output.Size];
                    Marshal.Copy(output.Data, result, 0, output.Size);
                    return result;
                }
                finally
                {
                    // Windows allocates the output buffer and leaves freeing it to the caller;
                    // this runs only after a successful call, once the bytes are copied or the
                    // copy has thrown.
                    LocalFree(output.Data);
                }
            }
            finally
            {
                handle.Free();
            }
        }
    }
}
