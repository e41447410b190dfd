using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>Where one clip's channel frames sit in an <see cref="AutomatedHumanPoseClipRuntimeTable"/>, with its timing.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct AutomatedHumanPoseRuntimeClipRange
{
    /// <summary>Float index of the clip's frame 0 in the table's channels.</summary>
    public readonly int Offset;

    /// <summary>Frames of 102 floats the clip holds.</summary>
    public readonly int Frames;

    /// <summary>Clip length, seconds.</summary>
    public readonly float Duration;

    /// <summary>1 when the clip loops, else 0.</summary>
    public readonly byte Loop;

    public AutomatedHumanPoseRuntimeClipRange(int offset, int frames, float duration, byte loop)
    {
        Offset = offset;
        Frames = frames;
        Duration = duration;
        Loop = loop;
    }
}

/// <summary>
/// Every clip of one <see cref="AutomatedHumanPoseClipBank"/>, decoded and verified, in one contiguous channel
/// store with one fixed-size range per clip in bank order, so sampling jobs read plain memory and no managed
/// entry. Owns its buffers until <see cref="Dispose"/>; after that every member raises. Main thread only.
/// </summary>
public sealed class AutomatedHumanPoseClipRuntimeTable : IDisposable
{
    private readonly AutomatedHumanPoseClipBank bank;
    private readonly Dictionary<ClipKey, int> clipIndices;
    private AutomatedHumanPoseRuntimeClipRange[]? clips;
    private float[]? channels;
    private bool disposed;

    private AutomatedHumanPoseClipRuntimeTable(
        AutomatedHumanPoseClipBank bank, Dictionary<ClipKey, int> clipIndices,
        AutomatedHumanPoseRuntimeClipRange[] clips, float[] channels)
    {
        this.bank = bank;
        this.clipIndices = clipIndices;
        this.clips = clips;
        this.channels = channels;
    }

    /// <summary>The bank the table was built from.</summary>
    public AutomatedHumanPoseClipBank SourceBank
    {
        get
        {
            ThrowIfDisposed();
            return bank;
        }
    }

    /// <summary>Clips in the table, one range each.</summary>
    public int ClipCount
    {
        get
        {
            ThrowIfDisposed();
            return clips!.Length;
        }
    }

    /// <summary>One range per clip, in the bank's clip order.</summary>
    public ReadOnlyMemory<AutomatedHumanPoseRuntimeClipRange> Clips
    {
        get
        {
            ThrowIfDisposed();
            return clips;
        }
    }

    /// <summary>Every clip's channel frames back to back; a clip spans Offset to Offset + Frames × 102.</summary>
    public ReadOnlyMemory<float> Channels
    {
        get
        {
            ThrowIfDisposed();
            return channels;
        }
    }

    /// <summary>
    /// A table holding every clip of <paramref name="bank"/> in bank order. Each clip's channels are read with
    /// <see cref="AutomatedHumanPoseClipEntry.ReadChannels"/>, so every clip is decoded and checked against its pin
    /// here. The caller validates the bank first (unqualified or qualified, as its path requires).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="bank"/> is absent.</exception>
    /// <exception cref="InvalidOperationException">The bank has no clips, a clip is absent or repeats a key, or a
    /// clip's channels fail to read.</exception>
    /// <exception cref="OverflowException">The channel total does not fit a 32-bit index.</exception>
    public static AutomatedHumanPoseClipRuntimeTable Create(AutomatedHumanPoseClipBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var entries = bank.Clips;
        if (entries is null || entries.Length == 0)
        {
            throw new InvalidOperationException("Incomplete or gameplay-admitted automated pose bank.");
        }
        var decoded = new ReadOnlyMemory<float>[entries.Length];
        var ranges = new AutomatedHumanPoseRuntimeClipRange[entries.Length];
        var indices = new Dictionary<ClipKey, int>(entries.Length);
        int total = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry is null || string.IsNullOrEmpty(entry.SourceGuid)
                || !indices.TryAdd(new ClipKey(entry.SourceGuid, entry.SourceLocalId), i))
            {
                throw new InvalidOperationException("Automated pose bank clip layout changed.");
            }
            decoded[i] = entry.ReadChannels();
            ranges[i] = new AutomatedHumanPoseRuntimeClipRange(total, entry.Frames, entry.Duration, entry.Loop ? (byte)1 : (byte)0);
            total = checked(total + decoded[i].Length);
        }
        var store = new float[total];
        for (int i = 0; i < entries.Length; i++)
        {
            decoded[i].Span.CopyTo(store.AsSpan(ranges[i].Offset));
        }
        return new AutomatedHumanPoseClipRuntimeTable(bank, indices, ranges, store);
    }

    /// <summary>Index of the range of the clip with GUID <paramref name="guid"/> and local id <paramref name="localId"/>.</summary>
    /// <exception cref="ObjectDisposedException">The table is disposed.</exception>
    /// <exception cref="KeyNotFoundException">The GUID is empty or the clip is not in the table.</exception>
    public int FindClipIndex(string guid, long localId)
    {
        ThrowIfDisposed();
        if (string.IsNullOrEmpty(guid) || !clipIndices.TryGetValue(new ClipKey(guid, localId), out int index))
        {
            throw new KeyNotFoundException(
                "Clip is absent from the exact-stream bank: " + AutomatedHumanPoseClipBank.ClipKeyText(guid ?? "", localId));
        }
        return index;
    }

    /// <exception cref="ObjectDisposedException">The table is disposed.</exception>
    public void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(AutomatedHumanPoseClipRuntimeTable));
        }
    }

    /// <summary>Releases the ranges and the channel store; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Both stores are managed arrays, so releasing them cannot fail: dropping the references is the release.
        clips = null;
        channels = null;
        clipIndices.Clear();
    }

    /// <summary>A clip identity: asset GUID (ordinal) and local id.</summary>
    public readonly struct ClipKey : IEquatable<ClipKey>
    {
        private readonly string guid;
        private readonly long localId;

        public ClipKey(string guid, long localId)
        {
            this.guid = guid ?? "";
            this.localId = localId;
        }

        public bool Equals(ClipKey other) =>
            localId == other.localId && string.Equals(guid, other.guid, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is ClipKey other && Equals(other);

        public override int GetHashCode() =>
            (StringComparer.Ordinal.GetHashCode(guid ?? "") * 397) ^ localId.GetHashCode();
    }
}
