using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The per-instance data of one pass, uploaded in one piece: every batch's instances are packed end to end,
/// sent with a single buffer call, and each draw points the instance attributes at its own range.
/// PERF: one upload per pass instead of one per draw (raylib's instanced draw makes a buffer per call).
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int Stride = 96;
    private uint vbo;
    private InstanceData[] staging = new InstanceData[1024];
    private int count;
    private int capacityOnCard;

    /// <summary>Empties the staging area for a new pass.</summary>
    public void Begin() => count = 0;

    /// <summary>Adds instances and returns the index of the first.</summary>
    public int Add(ReadOnlySpan<InstanceData> items)
    {
        if (count + items.Length > staging.Length)
        {
            Array.Resize(ref staging, Math.Max(staging.Length * 2, count + items.Length));
        }
        items.CopyTo(staging.AsSpan(count));
        int start = count;
        count += items.Length;
        return start;
    }

    /// <summary>Sends the staged instances to the card.</summary>
    public void Upload()
    {
        if (vbo == 0)
        {
            uint id;
            Gl.GenBuffers(1, &id);
            vbo = id;
        }
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        fixed (InstanceData* p = staging)
        {
            if (count > capacityOnCard)
            {
                capacityOnCard = Math.Max(count, capacityOnCard * 2);
                Gl.BufferData(Gl.ArrayBuffer, (nint)(capacityOnCard * Stride), null, Gl.StreamDraw);
            }
            else
            {
                // Orphan the old storage so the driver need not wait for draws still reading it.
                Gl.BufferData(Gl.ArrayBuffer, (nint)(capacityOnCard * Stride), null, Gl.StreamDraw);
            }
            if (count > 0)
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, (nint)(count * Stride), p);
            }
        }
    }

    /// <summary>
    /// Sends <paramref name="items"/> again over the range starting at <paramref name="first"/> of what the last
    /// <see cref="Upload"/> sent (the same length as was sent there), leaving the rest on the card as it is.
    /// </summary>
    public void Update(int first, ReadOnlySpan<InstanceData> items)
    {
        if (items.IsEmpty || vbo == 0)
        {
            return;
        }
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        fixed (InstanceData* p = items)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, (nint)first * Stride, (nint)(items.Length * Stride), p);
        }
    }

    /// <summary>Points the instance attributes of the bound vertex array at the range starting at <paramref name="first"/>.</summary>
    public void Bind(int first)
    {
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        nint baseOffset = (nint)first * Stride;
        for (uint i = 0; i < 6; i++)
        {
            uint loc = 8 + i;
            Gl.EnableVertexAttribArray(loc);
            Gl.VertexAttribPointer(loc, 4, Gl.Float, 0, Stride, baseOffset + (nint)(i * 16));
            Gl.VertexAttribDivisor(loc, 1);
        }
    }

    public void Dispose()
    {
        if (vbo != 0)
        {
            uint id = vbo;
            Gl.DeleteBuffers(1, &id);
            vbo = 0;
        }
    }
}
