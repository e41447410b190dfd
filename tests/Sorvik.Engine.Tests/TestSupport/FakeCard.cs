using System.Runtime.InteropServices;
using Sorvik.Engine.Hosting.Desktop;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>
/// A graphics card in memory for the desktop host's buffer uploads: while installed, the driver calls a mesh
/// upload makes (vertex arrays, buffers, their data and sub-ranges, attributes, instanced draws) land here, so a
/// test can read what each buffer holds and how many bytes went to it. Dispose puts the driver calls back.
/// </summary>
internal sealed unsafe class FakeCard : IDisposable
{
    private static FakeCard? current;

    private readonly Dictionary<uint, byte[]> buffers = new();
    private readonly Dictionary<int, uint> bound = new();
    private uint next = 1;
    private readonly Saved saved;

    /// <summary>Bytes handed to array (vertex) buffers, by data or sub-range writes.</summary>
    public long VertexBytes { get; private set; }

    /// <summary>Bytes handed to element (index) buffers.</summary>
    public long IndexBytes { get; private set; }

    /// <summary>Every instanced draw: mode, index count, index type and byte offset into the index buffer.</summary>
    public List<(int Mode, int Count, int Type, nint Offset)> Draws { get; } = new();

    private FakeCard()
    {
        saved = new Saved();
    }

    /// <summary>Routes the driver calls here until disposed.</summary>
    public static FakeCard Install()
    {
        if (current is not null)
        {
            throw new InvalidOperationException("A fake card is already installed.");
        }
        var card = new FakeCard();
        current = card;
        Gl.GenVertexArrays = &Gen;
        Gl.GenBuffers = &Gen;
        Gl.BindVertexArray = &BindVertexArray;
        Gl.BindBuffer = &BindBuffer;
        Gl.BufferData = &BufferData;
        Gl.BufferSubData = &BufferSubData;
        Gl.EnableVertexAttribArray = &EnableVertexAttribArray;
        Gl.VertexAttribPointer = &VertexAttribPointer;
        Gl.DrawElementsInstanced = &DrawElementsInstanced;
        return card;
    }

    /// <summary>Forgets the byte counts and draws (the buffers keep what they hold).</summary>
    public void ResetCounts()
    {
        VertexBytes = 0;
        IndexBytes = 0;
        Draws.Clear();
    }

    /// <summary>What the buffer last bound to <paramref name="target"/> holds.</summary>
    public byte[] Bound(int target) => buffers[bound[target]];

    public void Dispose()
    {
        saved.Restore();
        current = null;
    }

    private static FakeCard Card => current ?? throw new InvalidOperationException("No fake card installed.");

    [UnmanagedCallersOnly]
    private static void Gen(int n, uint* ids)
    {
        for (int i = 0; i < n; i++) ids[i] = Card.next++;
    }

    [UnmanagedCallersOnly]
    private static void BindVertexArray(uint vao)
    {
    }

    [UnmanagedCallersOnly]
    private static void BindBuffer(int target, uint buffer) => Card.bound[target] = buffer;

    [UnmanagedCallersOnly]
    private static void BufferData(int target, nint size, void* data, int usage)
    {
        var card = Card;
        var bytes = new byte[size];
        card.buffers[card.bound[target]] = bytes;
        if (data is not null)
        {
            new ReadOnlySpan<byte>(data, (int)size).CopyTo(bytes);
            card.Count(target, size);
        }
    }

    [UnmanagedCallersOnly]
    private static void BufferSubData(int target, nint offset, nint size, void* data)
    {
        var card = Card;
        var bytes = card.buffers[card.bound[target]];
        if (offset < 0 || offset + size > bytes.Length)
        {
            // A real driver refuses a write past the buffer; the test reads the buffer and sees it was not made.
            return;
        }
        new ReadOnlySpan<byte>(data, (int)size).CopyTo(bytes.AsSpan((int)offset));
        card.Count(target, size);
    }

    [UnmanagedCallersOnly]
    private static void EnableVertexAttribArray(uint index)
    {
    }

    [UnmanagedCallersOnly]
    private static void VertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint offset)
    {
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(int mode, int count, int type, nint offset, int instances) =>
        Card.Draws.Add((mode, count, type, offset));

    private void Count(int target, nint size)
    {
        if (target == Gl.ArrayBuffer)
        {
            VertexBytes += size;
        }
        else if (target == Gl.ElementArrayBuffer)
        {
            IndexBytes += size;
        }
    }

    // The driver calls as they were before installing.
    private sealed class Saved
    {
        private readonly delegate* unmanaged<int, uint*, void> genVertexArrays = Gl.GenVertexArrays, genBuffers = Gl.GenBuffers;
        private readonly delegate* unmanaged<uint, void> bindVertexArray = Gl.BindVertexArray, enable = Gl.EnableVertexAttribArray;
        private readonly delegate* unmanaged<int, uint, void> bindBuffer = Gl.BindBuffer;
        private readonly delegate* unmanaged<int, nint, void*, int, void> bufferData = Gl.BufferData;
        private readonly delegate* unmanaged<int, nint, nint, void*, void> bufferSubData = Gl.BufferSubData;
        private readonly delegate* unmanaged<uint, int, int, byte, int, nint, void> attribPointer = Gl.VertexAttribPointer;
        private readonly delegate* unmanaged<int, int, int, nint, int, void> draw = Gl.DrawElementsInstanced;

        public void Restore()
        {
            Gl.GenVertexArrays = genVertexArrays;
            Gl.GenBuffers = genBuffers;
            Gl.BindVertexArray = bindVertexArray;
            Gl.EnableVertexAttribArray = enable;
            Gl.BindBuffer = bindBuffer;
            Gl.BufferData = bufferData;
            Gl.BufferSubData = bufferSubData;
            Gl.VertexAttribPointer = attribPointer;
            Gl.DrawElementsInstanced = draw;
        }
    }
}
