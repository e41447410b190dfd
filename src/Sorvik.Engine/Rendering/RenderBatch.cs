namespace Sorvik.Engine.Rendering;

/// <summary>
/// Copies of one submesh with one material and shadow setting, gathered for one draw call. Made and reused
/// by <see cref="RenderBatcher"/>; valid until its next build
/// (a batch drawn from an instance set's own storage shows what that set holds when it is drawn).
/// </summary>
public sealed class RenderBatch
{
    private InstanceData[] instances = new InstanceData[8];
    // While set: the batch is exactly the first Count instances of an instance set's own storage, drawn from
    // there instead of copied; anything appended afterwards copies them over first.
    private InstanceData[]? borrowed;

    internal RenderBatch(RenderBatcher batcher, Mesh mesh, int subMesh, Material material, bool receiveShadows, object? overrideOwner, MaterialPropertyBlock? overrides)
    {
        Batcher = batcher;
        OverrideOwner = overrideOwner;
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
        ReceiveShadows = receiveShadows;
        Overrides = overrides;
    }

    public Mesh Mesh { get; }

    public int SubMesh { get; }

    public Material Material { get; }

    public bool ReceiveShadows { get; }

    /// <summary>Extra properties of one renderer's block (other than colour and emission), or null.</summary>
    public MaterialPropertyBlock? Overrides { get; }

    /// <summary>Number of instances gathered.</summary>
    public int Count { get; private set; }

    /// <summary>The gathered instances.</summary>
    public ReadOnlySpan<InstanceData> Instances => (borrowed ?? instances).AsSpan(0, Count);

    /// <summary>True when the material blends (drawn after opaque batches, back to front).</summary>
    public bool IsTransparent => Material.RenderQueue >= 2500;

    /// <summary>Distance used to order transparent batches: the farthest instance from the viewer.</summary>
    public float SortDistance { get; internal set; }

    internal int LastUsedBuild;

    /// <summary>Set when the batcher dropped it; a renderer's cached reference is then stale.</summary>
    internal bool Pruned;

    /// <summary>The batcher that made it (renderers cache their batch per batcher).</summary>
    internal readonly RenderBatcher Batcher;

    /// <summary>The renderer whose block this batch carries, or null for a shared batch.</summary>
    internal readonly object? OverrideOwner;

    internal InstanceData[] Buffer
    {
        get
        {
            Own();
            return instances;
        }
    }

    internal void Reset()
    {
        Count = 0;
        borrowed = null;
    }

    /// <summary>Makes an empty batch the first <paramref name="count"/> instances of <paramref name="storage"/>, uncopied.</summary>
    internal void Borrow(InstanceData[] storage, int count)
    {
        borrowed = storage;
        Count = count;
    }

    private void Own()
    {
        if (borrowed is null)
        {
            return;
        }
        var from = borrowed;
        borrowed = null;
        int n = Count;
        Count = 0;
        AppendRange(from.AsSpan(0, n));
    }

    internal ref InstanceData Append()
    {
        Own();
        if (Count == instances.Length)
        {
            Array.Resize(ref instances, Count * 2);
        }
        return ref instances[Count++];
    }

    internal void AppendRange(ReadOnlySpan<InstanceData> items)
    {
        Own();
        if (Count + items.Length > instances.Length)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, Count + items.Length));
        }
        items.CopyTo(instances.AsSpan(Count));
        Count += items.Length;
    }
}
