/*
 * Exercises the raw vertex stream of a Mesh from sizing to upload. A test sizes the stream with
 * SetVertexBufferParams, writes records with SetVertexBufferData, then checks PendingStreamRanges
 * and sends them through UploadStream into CardBuffer, which copies the bytes and counts the
 * calls. Sizing has to come first, because a write to a mesh without a stream throws. Vertex and
 * Vertices build records whose positions differ by index, so a record that lands in the wrong slot
 * shows up in a comparison.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshStreamTests
{
    // Stands in for the card's vertex buffer: a byte array of the stream's full size.
    private sealed class CardBuffer(int vertices) : IVertexStreamSink
    {
        public readonly byte[] Bytes = new byte[vertices * StreamVertex.Size];
        public int Writes;

        public void Write(int byteOffset, ReadOnlySpan<byte> bytes)
        {
            // Slicing or copying past the end of Bytes throws, so an upload that overruns the
            // stream's size fails the test instead of going unnoticed.
            bytes.CopyTo(Bytes.AsSpan(byteOffset));
            Writes++;
        }
    }

    // A record of another assembly's own type in the same layout, as a pattern asset would hold.
    [StructLayout(LayoutKind.Sequential)]
    private struct OtherVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        /// <summary>
        /// One uint covers the four bytes R, G, B and A, which keeps the record at 12 + 12 + 4 + 8
        /// + 8 = 44 bytes.
        /// </summary>
        public uint Colour;
        public Vector2 Uv;
        public Vector2 Lightmap;
    }

    /// <summary>
    /// The cast to byte keeps the low eight bits, so an index above 255 wraps: 502 gives R = 246.
    /// </summary>
    private static StreamVertex Vertex(int i) => new()
    {
        Position = new Vector3(i, 2 * i, 3 * i),
        Normal = Vector3.UnitY,
        R = (byte)i, G = 10, B = 20, A = 255,
        Uv = new Vector2(i * 0.5f, 1),
        Uv2 = new Vector2(0.25f, i),
    };

    private static StreamVertex[] Vertices(int count, int offset = 0)
    {
        var all = new StreamVertex[count];
        for (int i = 0; i < count; i++) all[i] = Vertex(i + offset);
        return all;
    }

    [Fact]
    public void TheLayoutIsFortyFourBytesInItsFixedOrder()
    {
        Assert.Equal(44, Unsafe.SizeOf<StreamVertex>());
        Assert.Equal(0, (int)Marshal.OffsetOf<StreamVertex>(nameof(StreamVertex.Position)));
        Assert.Equal(12, (int)Marshal.OffsetOf<StreamVertex>(nameof(StreamVertex.Normal)));
        Assert.Equal(24, (int)Marshal.OffsetOf<StreamVertex>(nameof(StreamVertex.R)));
        Assert.Equal(28, (int)Marshal.OffsetOf<StreamVertex>(nameof(StreamVertex.Uv)));
        Assert.Equal(36, (int)Marshal.OffsetOf<StreamVertex>(nameof(StreamVertex.Uv2)));
    }

    [Fact]
    public void ARangeUploadChangesOnlyThatRangeOfTheCardBuffer()
    {
        var mesh = new Mesh("wall");
        mesh.SetVertexBufferParams(100);
        mesh.SetVertexBufferData<StreamVertex>(Vertices(100), 0, 0, 100);
        var card = new CardBuffer(100);
        Assert.Equal(100 * 44, mesh.UploadStream(card, wholeBuffer: true));
        // A clone is needed because the next upload writes into the same array.
        var before = (byte[])card.Bytes.Clone();

        var changed = Vertices(6, offset: 500);
        // Skips one source record and writes three from vertex 40 on, so changed[1] to changed[3]
        // land in slots 40 to 42.
        mesh.SetVertexBufferData<StreamVertex>(changed, 1, 40, 3);
        // Ranges are half-open: 43 is the first vertex not written.
        Assert.Equal(new[] { (40, 43) }, mesh.PendingStreamRanges);
        Assert.Equal(3 * 44, mesh.UploadStream(card, wholeBuffer: false));

        for (int b = 0; b < card.Bytes.Length; b++)
        {
            int vertex = b / 44;
            if (vertex < 40 || vertex >= 43)
            {
                Assert.True(before[b] == card.Bytes[b], $"byte {b} of vertex {vertex} changed outside the written range");
            }
        }
        var onCard = MemoryMarshal.Cast<byte, StreamVertex>(card.Bytes);
        Assert.Equal(changed[1], onCard[40]);
        Assert.Equal(changed[3], onCard[42]);
        // The mirrored arrays follow the stream; nothing is pending once it went up.
        Assert.Equal(changed[2].Position, mesh.Vertices[41]);
        Assert.Equal(new Vector2(changed[2].Uv.X, 1), mesh.Uv[41]);
        Assert.Equal(changed[2].R / 255f, mesh.Colors[41].R, 4);
        Assert.Equal(0, mesh.PendingStreamVertices);
        Assert.Equal(0, mesh.UploadStream(card, wholeBuffer: false));
    }

    [Fact]
    public void WritesBetweenUploadsSendTheirOwnRunsJoinedWhereTheyTouchAndAFreshStreamSendsEverything()
    {
        var mesh = new Mesh("wall");
        mesh.SetVertexBufferParams(5000);
        // Sizing alone marks the whole stream as pending, before a single record is written.
        Assert.Equal(5000, mesh.PendingStreamVertices);
        var card = new CardBuffer(5000);
        // Clears that initial range, so the ranges checked below come from the three writes alone.
        mesh.UploadStream(card, wholeBuffer: false);
        mesh.SetVertexBufferData<StreamVertex>(Vertices(3), 0, 3000, 3);
        mesh.SetVertexBufferData<StreamVertex>(Vertices(2), 0, 10, 2);
        // Overlaps the first write: 3000 to 3003 and 3002 to 3006 merge into one run of six. With
        // the two vertices at 10 that makes 8 to send, in two sink calls, and the runs are listed
        // by position, not in the order written.
        mesh.SetVertexBufferData<StreamVertex>(Vertices(4), 0, 3002, 4);
        Assert.Equal(new[] { (10, 12), (3000, 3006) }, mesh.PendingStreamRanges);
        card.Writes = 0;
        Assert.Equal(8 * 44, mesh.UploadStream(card, wholeBuffer: false));
        Assert.Equal(2, card.Writes);

        // Past the cap of runs the pending writes go as one span.
        for (int i = 0; i <= Mesh.MaxPendingStreamRanges; i++)
        {
            // Starts 100 apart keep the runs from touching, and the <= makes one run more than the
            // cap. The last start, 100 times the cap, must stay below 5000, so a cap of 50 or more
            // needs a larger stream here.
            mesh.SetVertexBufferData<StreamVertex>(Vertices(1), 0, 100 * i, 1);
        }
        Assert.Equal(new[] { (0, 100 * Mesh.MaxPendingStreamRanges + 1) }, mesh.PendingStreamRanges);
        // A buffer the card had to make again gets the whole stream whatever was written.
        Assert.Equal(5000 * 44, mesh.UploadStream(card, wholeBuffer: true));
    }

    [Fact]
    public void AnyFortyFourByteRecordWritesTheStreamButOtherSizesAndOutOfRangeWritesAreRefused()
    {
        var mesh = new Mesh("wall");
        mesh.SetVertexBufferParams(4);
        // The colour's lowest byte is FF, and on a little-endian machine that byte comes first in
        // memory, where StreamVertex has R.
        var other = new OtherVertex[] { new() { Position = new Vector3(7, 8, 9), Colour = 0xFF0000FFu, Lightmap = new Vector2(3, 4) } };
        mesh.SetVertexBufferData<OtherVertex>(other, 0, 2, 1);
        Assert.Equal(new Vector3(7, 8, 9), mesh.VertexStream[2].Position);
        Assert.Equal(new Vector2(3, 4), mesh.VertexStream[2].Uv2);
        Assert.Equal(255, mesh.VertexStream[2].R);

        // A Vector3 is 12 bytes, not 44. The next write would end at 2 + 3 = 5 in a stream of 4,
        // and the last mesh was never given a stream.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData<Vector3>(new Vector3[4], 0, 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData<StreamVertex>(new StreamVertex[4], 0, 2, 3));
        Assert.Throws<InvalidOperationException>(() => new Mesh().SetVertexBufferData<StreamVertex>(new StreamVertex[1], 0, 0, 1));
    }

    [Fact]
    public void SettingVerticesAnewEndsTheStream()
    {
        var mesh = new Mesh("wall");
        mesh.SetVertexBufferParams(3);
        Assert.True(mesh.HasVertexStream);
        Assert.True(mesh.IsDynamic);
        // The new array has the stream's own length, so it is the assignment, not a change of
        // vertex count, that ends the stream and drops its unsent range.
        mesh.Vertices = new Vector3[3];
        Assert.False(mesh.HasVertexStream);
        Assert.Empty(mesh.PendingStreamRanges);
    }
}
