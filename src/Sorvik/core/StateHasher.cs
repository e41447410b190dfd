/*
 * Folds numbers into one running 64-bit value: Start seeds it, then each Add updates the struct in
 * place, so order matters and a copy diverges.
 */
using System.Numerics;

namespace Sorvik.Core;

/// <summary>FNV-1a over 64 bits, fed whole values; floats by their bit patterns.</summary>
public struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public ulong Value { get; private set; }

    public static StateHasher Start() => new() { Value = Offset };

    public void Add(ulong v)
    {
        ulong h = Value;
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
        Value = h;
    }

    public void Add(uint v) => Add((ulong)v);

    /// <summary>
    /// Through uint the value is zero-extended, so -1 feeds 0x00000000FFFFFFFF, not eight 0xFF
    /// bytes.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v);

    /// <summary>
    /// 0f and -0f compare equal but hash differently.
    /// </summary>
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
