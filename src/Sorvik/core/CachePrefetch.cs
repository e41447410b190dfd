using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Sorvik.Core;

/// <summary>
/// Asks the processor to bring an object's memory into the cache ahead of use. The per-frame step of thousands
/// of units reads fields spread over each unit's large object, its components and its enemy's; read one after
/// another, each first touch of a cache line waits for memory in turn. Asked for a few units ahead, the loads
/// overlap with other work. A hint only: it changes no value, and does nothing where the instruction is missing.
/// </summary>
internal static unsafe class CachePrefetch
{
    private const int LineBytes = 64;

    /// <summary>The bytes an instance of <paramref name="type"/> takes on the heap (header and method table word included).</summary>
    /// <remarks>Read from the runtime's type record (its base size, after the flags word); clamped, as it is only a hint.</remarks>
    public static int InstanceBytes(Type type) => (int)Math.Min(*(uint*)((byte*)type.TypeHandle.Value + 4), 4096u);

    /// <summary>Prefetches the <paramref name="bytes"/> from <paramref name="value"/> on (an array element or field).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Ref<T>(ref readonly T value, int bytes)
    {
        if (Sse.IsSupported)
        {
            Lines((nint)Unsafe.AsPointer(ref Unsafe.AsRef(in value)), bytes, far: false);
        }
    }

    /// <summary>
    /// Asks for the first <paramref name="bytes"/> of <paramref name="o"/> with the hint for the outer cache levels
    /// (where the processor tells the levels apart), for memory wanted several steps later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ObjectFar(object? o, int bytes)
    {
        if (Sse.IsSupported && o is not null)
        {
            Lines(Start(o), bytes, far: true);
        }
    }

    /// <summary>Prefetches the first <paramref name="bytes"/> of <paramref name="o"/> (from its method table word).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int bytes)
    {
        if (Sse.IsSupported && o is not null)
        {
            Lines(Start(o), bytes, far: false);
        }
    }

    // The address of the object's method table word.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint Start(object o) => (nint)Unsafe.AsPointer(ref Unsafe.As<StrongBox<byte>>(o).Value) - sizeof(nint);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lines(nint start, int bytes, bool far)
    {
        nint end = start + bytes;
        for (nint line = start & ~(nint)(LineBytes - 1); line < end; line += LineBytes)
        {
            if (far)
            {
                Sse.Prefetch1((void*)line);
            }
            else
            {
                Sse.Prefetch0((void*)line);
            }
        }
    }
}
