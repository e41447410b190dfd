/*
 * Holds the size and generation of a stored object, a null generation becoming an empty string,
 * and formats byte counts as culture-independent text: 1500 gives "1500 B".
 */
namespace Sorvik.Cloud
{
    public sealed class FirebaseStorageObjectInfo
    {
        public FirebaseStorageObjectInfo(long sizeBytes, string? generation)
        {
            SizeBytes = sizeBytes;
            Generation = generation ?? "";
        }

        public long SizeBytes { get; }

        public string Generation { get; }
    }
}

namespace Sorvik.Cloud.Mods
{
    public static class BytesToString
    {
        public static string Format(long bytes) => bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " B";
    }
}
