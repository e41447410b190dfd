namespace Sorvik.Cloud;

/// <summary>
/// What the cloud file store says of one object: its size and its generation. The generation changes whenever the
/// object is replaced, so a download pinned to it never mixes two versions. Immutable.
/// </summary>
public sealed class FirebaseStorageObjectInfo
{
    /// <summary>A record of <paramref name="sizeBytes"/> (0 or more) and <paramref name="generation"/> (null reads as empty).</summary>
    public FirebaseStorageObjectInfo(long sizeBytes, string? generation)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sizeBytes);
        SizeBytes = sizeBytes;
        Generation = generation ?? "";
    }

    /// <summary>The object's size in bytes, 0 or more.</summary>
    public long SizeBytes { get; }

    /// <summary>The object's generation; never null.</summary>
    public string Generation { get; }
}
