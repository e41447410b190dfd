using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// One vertex of an interleaved vertex stream, 44 bytes in this order: position (3 floats), normal (3 floats),
/// colour (4 bytes: red, green, blue, alpha), first texture coordinate (2 floats), second texture coordinate
/// (2 floats, the light-map one).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct StreamVertex
{
    /// <summary>Size of one vertex in bytes.</summary>
    public const int Size = 44;

    public Vector3 Position;
    public Vector3 Normal;
    public byte R, G, B, A;
    public Vector2 Uv;
    public Vector2 Uv2;
}

/// <summary>Where the window host writes the bytes of a vertex stream (the graphics card's vertex buffer).</summary>
internal interface IVertexStreamSink
{
    /// <summary>Writes <paramref name="bytes"/> at <paramref name="byteOffset"/> of a buffer of the stream's full size.</summary>
    void Write(int byteOffset, ReadOnlySpan<byte> bytes);
}

public sealed partial class Mesh
{
    // The interleaved copy the host draws from while the mesh has a stream; the separate arrays mirror it.
    private StreamVertex[]? stream;
    private Vector3[]? streamPositions;
    // Vertices written since the host last took the stream: disjoint [from, to) runs in order, or the whole stream.
    private readonly List<(int From, int To)> dirty = new();
    private bool dirtyWhole;

    /// <summary>Runs of written vertices kept apart before the pending writes are sent as one span.</summary>
    public const int MaxPendingStreamRanges = 32;

    /// <summary>
    /// True while the mesh keeps one interleaved vertex stream (<see cref="SetVertexBufferParams"/>) that the window
    /// host rewrites by ranges. Setting <see cref="Vertices"/> afterwards ends it.
    /// </summary>
    public bool HasVertexStream => stream is not null && ReferenceEquals(streamPositions, Vertices);

    /// <summary>The interleaved vertices (empty without a stream). Write them through <see cref="SetVertexBufferData{T}"/>.</summary>
    public ReadOnlySpan<StreamVertex> VertexStream => HasVertexStream ? stream : ReadOnlySpan<StreamVertex>.Empty;

    /// <summary>
    /// Gives the mesh one interleaved vertex stream of <paramref name="vertexCount"/> zeroed vertices in the
    /// <see cref="StreamVertex"/> layout, marked for frequent updates; positions, normals, UVs and colours become
    /// arrays of that length that mirror the stream. The first upload sends the whole stream.
    /// </summary>
    public void SetVertexBufferParams(int vertexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        var positions = new Vector3[vertexCount];
        Vertices = positions;
        Normals = new Vector3[vertexCount];
        Uv = new Vector2[vertexCount];
        Colors = new EngineColor[vertexCount];
        stream = new StreamVertex[vertexCount];
        streamPositions = positions;
        dirtyWhole = true;
        dirty.Clear();
        MarkDynamic();
    }

    /// <summary>
    /// Copies <paramref name="count"/> vertices from <paramref name="data"/> (starting at
    /// <paramref name="dataStart"/>) into the stream at <paramref name="meshStart"/>: only that range goes to the
    /// graphics card at the next upload (runs written between uploads go as separate runs). <typeparamref name="T"/> must be a 44-byte struct in the
    /// <see cref="StreamVertex"/> layout. Bounds are not recomputed (set <see cref="Bounds"/> if they change).
    /// </summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshStart, int count) where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() != StreamVertex.Size)
        {
            throw new ArgumentException($"Mesh '{Name}': a stream vertex is {StreamVertex.Size} bytes, {typeof(T).Name} is {Unsafe.SizeOf<T>()}.");
        }
        if (!HasVertexStream)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has no vertex stream; call SetVertexBufferParams first.");
        }
        var target = stream!;
        if (count < 0 || dataStart < 0 || meshStart < 0 || dataStart + count > data.Length || meshStart + count > target.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count),
                $"Mesh '{Name}': {count} vertices from {dataStart} of {data.Length} to {meshStart} of {target.Length}.");
        }
        if (count == 0)
        {
            return;
        }
        var source = MemoryMarshal.Cast<T, StreamVertex>(data.Slice(dataStart, count));
        source.CopyTo(target.AsSpan(meshStart, count));
        var positions = Vertices;
        var normals = Normals;
        var uvs = Uv;
        var colours = Colors;
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref source[i];
            int at = meshStart + i;
            positions[at] = v.Position;
            normals[at] = v.Normal;
            uvs[at] = v.Uv;
            colours[at] = new EngineColor(v.R / 255f, v.G / 255f, v.B / 255f, v.A / 255f);
        }
        if (!dirtyWhole)
        {
            AddDirty(meshStart, meshStart + count);
        }
        MarkModified();
    }

    // Inserts a run in order, joining the runs it overlaps or touches; past the cap everything pending becomes one span.
    private void AddDirty(int from, int to)
    {
        int i = 0;
        while (i < dirty.Count && dirty[i].To < from) i++;
        int j = i;
        while (j < dirty.Count && dirty[j].From <= to)
        {
            from = Math.Min(from, dirty[j].From);
            to = Math.Max(to, dirty[j].To);
            j++;
        }
        dirty.RemoveRange(i, j - i);
        dirty.Insert(i, (from, to));
        if (dirty.Count > MaxPendingStreamRanges)
        {
            var span = (dirty[0].From, dirty[^1].To);
            dirty.Clear();
            dirty.Add(span);
        }
    }

    /// <summary>
    /// Vertices (first, count) the next upload sends, in order: the whole stream after a fresh one, else each run
    /// written since the last upload. Empty without a stream.
    /// </summary>
    public IReadOnlyList<(int From, int To)> PendingStreamRanges =>
        !HasVertexStream ? Array.Empty<(int, int)>() : dirtyWhole ? new[] { (0, stream!.Length) } : dirty;

    /// <summary>Number of vertices the next upload sends.</summary>
    public int PendingStreamVertices
    {
        get
        {
            if (!HasVertexStream) return 0;
            if (dirtyWhole) return stream!.Length;
            int n = 0;
            foreach (var (from, to) in dirty) n += to - from;
            return n;
        }
    }

    /// <summary>
    /// Sends the stream's pending vertices to <paramref name="sink"/> (all of them when <paramref name="wholeBuffer"/>,
    /// as for a buffer just made) and forgets them; answers the bytes written.
    /// </summary>
    internal int UploadStream(IVertexStreamSink sink, bool wholeBuffer)
    {
        if (!HasVertexStream)
        {
            return 0;
        }
        int written = 0;
        if (wholeBuffer || dirtyWhole)
        {
            written = Send(sink, 0, stream!.Length);
        }
        else
        {
            foreach (var (from, to) in dirty)
            {
                written += Send(sink, from, to - from);
            }
        }
        dirtyWhole = false;
        dirty.Clear();
        return written;
    }

    private int Send(IVertexStreamSink sink, int first, int count)
    {
        if (count <= 0)
        {
            return 0;
        }
        var bytes = MemoryMarshal.AsBytes(stream.AsSpan(first, count));
        sink.Write(first * StreamVertex.Size, bytes);
        return bytes.Length;
    }
}
