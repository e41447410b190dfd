namespace Sorvik.Engine.Rendering;

/// <summary>
/// Copies of one submesh with one material and shadow setting, gathered for one draw call. Made and reused
/// by <see cref="RenderBatcher"/>; valid until its next build
/// (a batch drawn from an instance set's own storage shows what that set holds when it is drawn).
/// </summary>
public sealed class RenderBatch
{
    /// <summary>What <see cref="TryKeep"/> could keep of the last build's piece.</summary>
    internal enum Keep
    {
        None,
        Whole,
        Slots,
    }

    private InstanceData[] instances = new InstanceData[8];
    // While set: the batch is exactly the first Count instances of an instance set's own storage, drawn from
    // there instead of copied; anything appended afterwards copies them over first.
    private InstanceData[]? borrowed;

    // What the instance sets appended, in order, in the last build and in this one. While the batch held
    // nothing else (no renderer, no immediate draw, no sort), the last build's list says exactly what the
    // buffer still holds, so a build over the same view can keep each piece whose set has not changed
    // instead of culling and copying it again.
    private Piece[] lastPieces = new Piece[4];
    private Piece[] pieces = new Piece[4];
    private int lastPieceCount, pieceCount;
    private bool lastTracked, tracked;
    // True while every piece of this build so far is the last build's, unchanged: the buffer is already right.
    private bool matching;

    private struct Piece
    {
        public MeshInstanceSet Set;
        // The write epoch the piece was gathered in: writes stamped later came after it.
        public long Epoch;
        public int LayoutVersion, MeshVersion, MaterialVersion;
        // The batch's count before and after the piece, and how many of the set's instances it left out.
        public int Start, End, Culled;
        public bool Borrowed;
    }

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
        lastCount = Count;
        lastBorrowed = borrowed is not null;
        Count = 0;
        borrowed = null;
    }

    /// <summary>
    /// Grows whenever a build leaves the batch holding other instances than the build before it did (always
    /// after a build that skipped it); while it stays the same, what was sent to the card last time still holds.
    /// </summary>
    public int ContentVersion { get; private set; }

    // This build has changed what the batch holds; while false, the own buffer up to Count is the last build's.
    private bool changed;
    // The own buffer holds the last build's instances, so one appended can be compared with the one it replaces.
    private bool compareValid;
    private int lastCount;
    private bool lastBorrowed;

    /// <summary>Marks the batch changed in this build (its instances were sorted or written in place).</summary>
    internal void MarkChanged() => changed = true;

    /// <summary>Ends the build for the batch: counts a change of what it holds.</summary>
    internal void Finish()
    {
        if (changed || Count != lastCount)
        {
            ContentVersion++;
        }
    }

    /// <summary>
    /// Starts the batch's first use in a build. <paramref name="sameView"/>: the last build was the one just
    /// before, over the same view volume, and used this batch, so its pieces may be kept.
    /// </summary>
    internal void Begin(bool sameView, bool usedLastBuild)
    {
        changed = !usedLastBuild;
        compareValid = usedLastBuild && !lastBorrowed;
        (lastPieces, pieces) = (pieces, lastPieces);
        lastPieceCount = pieceCount;
        lastTracked = tracked;
        pieceCount = 0;
        tracked = true;
        matching = sameView && lastTracked;
    }

    /// <summary>Something other than an instance set's piece went in (or the order changed): nothing is kept next build.</summary>
    internal void Untrack()
    {
        tracked = false;
        matching = false;
    }

    /// <summary>
    /// Keeps the last build's next piece when it came from <paramref name="set"/> with nothing changed since
    /// (<see cref="Keep.Whole"/>: the instances are already in place and <paramref name="culled"/> says how many
    /// were left out), or with its instances in the same slots (<see cref="Keep.Slots"/>: the caller writes the
    /// instances stamped after epoch <paramref name="since"/> into <see cref="PatchTarget"/> and calls
    /// <see cref="EndPatch"/>).
    /// </summary>
    internal Keep TryKeep(MeshInstanceSet set, int meshVersion, int materialVersion, out int culled, out long since)
    {
        culled = 0;
        since = 0;
        if (!matching)
        {
            return Keep.None;
        }
        if (pieceCount < lastPieceCount)
        {
            ref readonly var p = ref lastPieces[pieceCount];
            if (ReferenceEquals(p.Set, set) && p.MeshVersion == meshVersion && p.MaterialVersion == materialVersion)
            {
                // A piece that followed a borrowed one had it copied into the own buffer first.
                borrowed = p.Borrowed ? set.Storage : null;
                if (p.LayoutVersion == set.LayoutVersion && set.LastWrite <= p.Epoch)
                {
                    Count = p.End;
                    culled = p.Culled;
                    AddPiece(p);
                    return Keep.Whole;
                }
                if (p.LayoutVersion == set.LayoutVersion)
                {
                    Count = p.Start;
                    since = p.Epoch;
                    culled = p.Culled;
                    return Keep.Slots;
                }
                borrowed = null;
                Count = p.Start;
            }
        }
        // The buffer up to here is still right; from here on it is gathered again.
        matching = false;
        return Keep.None;
    }

    /// <summary>
    /// True when the piece being patched is drawn from its set's storage alone (nothing to write). A borrowed
    /// piece that others followed was copied into the own buffer for them, and that copy is patched.
    /// </summary>
    internal bool PatchInPlace => lastPieces[pieceCount].Borrowed && lastPieceCount == 1;

    /// <summary>Where the piece being patched lies in the own buffer (empty when <see cref="PatchInPlace"/>).</summary>
    internal Span<InstanceData> PatchTarget
    {
        get
        {
            ref readonly var p = ref lastPieces[pieceCount];
            // The own buffer still holds the last build's instances there: it is never shrunk.
            return PatchInPlace ? default : instances.AsSpan(p.Start, p.End - p.Start);
        }
    }

    /// <summary>Instances in the piece being patched.</summary>
    internal int PatchLength => lastPieces[pieceCount].End - lastPieces[pieceCount].Start;

    /// <summary>Ends a <see cref="Keep.Slots"/> piece: kept when <paramref name="patched"/>, else gathered again by the caller.</summary>
    internal void EndPatch(MeshInstanceSet set, bool patched)
    {
        var p = lastPieces[pieceCount];
        changed = true;
        if (!patched)
        {
            borrowed = null;
            Count = p.Start;
            matching = false;
            return;
        }
        p.Epoch = MeshInstanceSet.Epoch;
        Count = p.End;
        AddPiece(p);
    }

    /// <summary>Notes the piece <paramref name="set"/> just appended (after <see cref="TryKeep"/> said no).</summary>
    internal void Track(MeshInstanceSet set, int meshVersion, int materialVersion, int start, int culled)
    {
        if (!tracked)
        {
            return;
        }
        AddPiece(new Piece
        {
            Set = set, Epoch = MeshInstanceSet.Epoch, LayoutVersion = set.LayoutVersion, MeshVersion = meshVersion,
            MaterialVersion = materialVersion, Start = start, End = Count, Culled = culled, Borrowed = borrowed is not null,
        });
    }

    private void AddPiece(in Piece p)
    {
        if (pieceCount == pieces.Length)
        {
            Array.Resize(ref pieces, pieceCount * 2);
        }
        pieces[pieceCount++] = p;
    }

    /// <summary>Drops the sets the batch remembers (it is no longer used).</summary>
    internal void Forget()
    {
        Array.Clear(pieces, 0, pieceCount);
        Array.Clear(lastPieces, 0, lastPieceCount);
        pieceCount = lastPieceCount = 0;
        tracked = lastTracked = false;
    }

    /// <summary>Makes an empty batch the first <paramref name="count"/> instances of <paramref name="storage"/>, uncopied.</summary>
    internal void Borrow(InstanceData[] storage, int count)
    {
        changed = true;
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
        // What is drawn stays the same: only where it is read from changes.
        Copy(from.AsSpan(0, n));
    }

    /// <summary>Appends one instance; one equal to what the last build held in its place changes nothing.</summary>
    internal void Append(in InstanceData item)
    {
        Own();
        if (Count == instances.Length)
        {
            Array.Resize(ref instances, Count * 2);
        }
        ref var slot = ref instances[Count++];
        if (!changed && !(compareValid && Same(in slot, in item)))
        {
            changed = true;
        }
        slot = item;
    }

    internal void AppendRange(ReadOnlySpan<InstanceData> items)
    {
        changed = true;
        Copy(items);
    }

    private void Copy(ReadOnlySpan<InstanceData> items)
    {
        Own();
        if (Count + items.Length > instances.Length)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, Count + items.Length));
        }
        items.CopyTo(instances.AsSpan(Count));
        Count += items.Length;
    }

    private static bool Same(in InstanceData a, in InstanceData b) =>
        a.Matrix == b.Matrix && a.Color == b.Color && a.Emission == b.Emission;
}
