namespace Sorvik.CrowdAnimation;

/// <summary>Where one humanoid clip's channel frames sit in a <see cref="SharedClipTable"/>, with its timing.</summary>
public readonly struct ClipTable
{
    /// <summary>Index of the clip's first float in the shared channel store.</summary>
    public readonly int Offset;

    /// <summary>Frames of 102 floats the clip holds.</summary>
    public readonly int Frames;

    /// <summary>Clip length, seconds.</summary>
    public readonly float Duration;

    /// <summary>1 when the clip loops, else 0.</summary>
    public readonly byte Loop;

    public ClipTable(int offset, int frames, float duration, byte loop)
    {
        Offset = offset;
        Frames = frames;
        Duration = duration;
        Loop = loop;
    }
}

/// <summary>
/// One copy of a humanoid table asset's channel frames, every clip concatenated in logical clip order, shared by all
/// the layered batches built on that asset and counted by <see cref="Users"/>. The process keeps one table per asset
/// while any batch holds it; the last release frees the store. Main thread only.
/// </summary>
public sealed class SharedClipTable
{
    // Keyed by the asset object itself: two equal-looking assets are still two tables.
    private static readonly Dictionary<HumanPoseRunningAsset, SharedClipTable> cache = new(ReferenceEqualityComparer.Instance);

    private SharedClipTable(HumanPoseRunningAsset asset, float[] tables, ClipTable[] clips)
    {
        Asset = asset;
        Tables = tables;
        Clips = clips;
    }

    /// <summary>The asset the table was built from.</summary>
    public HumanPoseRunningAsset Asset { get; }

    /// <summary>Batches holding the table.</summary>
    public int Users { get; private set; }

    /// <summary>Every clip's channel frames, clip after clip; empty once the table is freed.</summary>
    internal float[] Tables { get; private set; }

    /// <summary>One entry per clip in logical clip order; empty once the table is freed.</summary>
    internal ClipTable[] Clips { get; private set; }

    /// <summary>True once the last holder let go and the store is gone.</summary>
    public bool IsFreed { get; private set; }

    /// <summary>The table the process holds for <paramref name="asset"/>, if any batch holds one.</summary>
    internal static bool TryGetCached(HumanPoseRunningAsset asset, out SharedClipTable? table) =>
        cache.TryGetValue(asset, out table);

    /// <summary>The asset's table, built on first use; counts one more user.</summary>
    /// <exception cref="OverflowException">The channel total does not fit an index, or the table already has
    /// int.MaxValue users.</exception>
    internal static SharedClipTable Acquire(HumanPoseRunningAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!cache.TryGetValue(asset, out var table))
        {
            table = Build(asset);
            cache.Add(asset, table);
        }
        if (table.Users == int.MaxValue)
        {
            throw new OverflowException("Shared clip-table user count overflow.");
        }
        table.Users++;
        return table;
    }

    /// <summary>
    /// Lets go of the table once per holder: <paramref name="released"/> is the holder's own flag, so a second call
    /// by the same holder only retries freeing. The last release drops the table from the process and frees it.
    /// </summary>
    /// <exception cref="InvalidOperationException">More releases than acquisitions.</exception>
    internal void Release(ref bool released)
    {
        if (!released)
        {
            if (Users < 1)
            {
                throw new InvalidOperationException("Unbalanced shared clip-table release.");
            }
            released = true;
            Users--;
            if (Users == 0 && cache.TryGetValue(Asset, out var cached) && ReferenceEquals(cached, this))
            {
                cache.Remove(Asset);
            }
        }
        if (Users == 0)
        {
            Tables = [];
            Clips = [];
            IsFreed = true;
        }
    }

    private static SharedClipTable Build(HumanPoseRunningAsset asset)
    {
        var sources = asset.Clips ?? throw new ArgumentException("Humanoid table clips are missing.", nameof(asset));
        int total = 0;
        foreach (var clip in sources)
        {
            var channels = clip?.Channels ?? throw new ArgumentException("Humanoid table clip channels are missing.", nameof(asset));
            total = checked(total + channels.Length);
        }
        var tables = new float[total];
        var clips = new ClipTable[sources.Length];
        int offset = 0;
        for (int c = 0; c < sources.Length; c++)
        {
            var clip = sources[c]!;
            var channels = clip.Channels!;
            Array.Copy(channels, 0, tables, offset, channels.Length);
            clips[c] = new ClipTable(offset, clip.Frames, clip.Duration, clip.Loop ? (byte)1 : (byte)0);
            offset += channels.Length;
        }
        return new SharedClipTable(asset, tables, clips);
    }
}
