/*
 * Decodes a binary mesh pack into PieceMesh objects keyed by name; one failed check rejects the
 * whole pack. Read checks the header, then takes the meshes in stored order, while the nested
 * Reader hands out little-endian values and advances a single offset. The format has no field
 * markers, so the order of the Reader calls is the file layout: moving, adding or dropping one
 * shifts everything read after it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sorvik.Content;

/// <summary>
/// Reader of the generated mesh packs (units.mesh, weapons.mesh): "SVKM", version 1, then named meshes with
/// bounds, positions, snorm8 normals, (slot, shade) colours and 16- or 32-bit indices. Every count and index
/// is checked, so a truncated or damaged pack fails with a clear error.
/// </summary>
public static class MeshPack
{
    /// <summary>The pack format version this reader understands.</summary>
    public const ushort Version = 1;

    /// <summary>
    /// Reads every mesh of a pack; <paramref name="file"/> names the pack in errors. Colour slots must be below
    /// <paramref name="slotCount"/> (the palette's ten unless the pack's meshes know slots of their own).
    /// </summary>
    public static IReadOnlyDictionary<string, PieceMesh> Read(byte[] data, string file, int slotCount = SkinPalette.SlotCount)
    {
        // Ordinal comparison makes names that differ only in case separate meshes.
        var meshes = new Dictionary<string, PieceMesh>(StringComparer.Ordinal);
        var r = new Reader(data, file);
        // The length test must come first, as it guards the indexing. Twelve bytes is the full
        // header: 4 of signature, 2 of version, 2 ignored and 4 of mesh count.
        if (data.Length < 12 || data[0] != (byte)'S' || data[1] != (byte)'V' || data[2] != (byte)'K' || data[3] != (byte)'M')
        {
            throw r.Error("it is not a mesh pack.");
        }
        r.Skip(4);
        ushort version = r.U16();
        if (version != Version)
        {
            throw r.Error($"mesh pack version {version} is not supported (expected {Version}).");
        }
        // These two bytes are read and dropped so that the count is taken from offset 8.
        r.U16();
        uint count = r.U32();
        for (uint m = 0; m < count; m++)
        {
            int nameLength = r.U8();
            string name = Encoding.UTF8.GetString(r.Bytes(nameLength));
            uint vc = r.U32();
            uint ic = r.U32();
            // Both counts are limited before any array is sized from them. Whole triangles are
            // required because ContentMeshes.Build and PieceMesh.HasAccent step through the
            // indices in threes.
            if (vc == 0 || ic == 0 || ic % 3 != 0 || vc > 1_000_000 || ic > 3_000_000)
            {
                throw r.Error($"mesh '{name}' has {vc} vertices and {ic} indices.");
            }
            var min = new Vector3(r.F32(), r.F32(), r.F32());
            var max = new Vector3(r.F32(), r.F32(), r.F32());
            var positions = new Vector3[vc];
            for (int i = 0; i < vc; i++)
            {
                positions[i] = new Vector3(r.F32(), r.F32(), r.F32());
            }
            var normals = new Vector3[vc];
            for (int i = 0; i < vc; i++)
            {
                // The sbyte cast restores the sign: byte 129 is -127, which gives -1. Normalizing
                // then removes the rounding error of the 8-bit steps, and a zero normal becomes
                // straight up instead of NaN.
                var n = new Vector3((sbyte)r.U8(), (sbyte)r.U8(), (sbyte)r.U8()) / 127f;
                normals[i] = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            var slots = new byte[vc];
            var shades = new byte[vc];
            for (int i = 0; i < vc; i++)
            {
                slots[i] = r.U8();
                shades[i] = r.U8();
                // Slots index the palette array in ContentMeshes.Build, so a bad one is stopped
                // here.
                if (slots[i] >= slotCount)
                {
                    throw r.Error($"mesh '{name}' uses palette slot {slots[i]}.");
                }
            }
            var indices = new int[ic];
            // The index width is not stored but follows from the vertex count: 65535 vertices use
            // 2-byte indices, 65536 use 4-byte ones. The writer of a pack has to apply the same
            // limit.
            bool wide = vc > 65535;
            for (int i = 0; i < ic; i++)
            {
                indices[i] = wide ? checked((int)r.U32()) : r.U16();
                if ((uint)indices[i] >= vc)
                {
                    throw r.Error($"mesh '{name}' has an index past its vertices.");
                }
            }
            if (!meshes.TryAdd(name, new PieceMesh(name, positions, normals, slots, shades, indices, min, max)))
            {
                throw r.Error($"mesh '{name}' appears twice.");
            }
        }
        // Leftover bytes mean the mesh count and the contents disagree.
        if (!r.AtEnd)
        {
            throw r.Error("it has bytes after its last mesh.");
        }
        return meshes;
    }

    /// <summary>
    /// This struct changes as it reads, so a copy would advance its own offset; pass it by ref if a
    /// helper needs it.
    /// </summary>
    private ref struct Reader(byte[] data, string file)
    {
        private readonly byte[] data = data;
        private int offset;

        public readonly bool AtEnd => offset == data.Length;

        public readonly InvalidDataException Error(string message) => new($"Content file '{file}': {message}");

        /// <summary>
        /// The read methods all come through here, so this one bounds check covers them. The offset
        /// moves only after the check, and the span is a view of the data, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || offset + n > data.Length)
            {
                throw Error("the mesh pack is truncated.");
            }
            var s = data.AsSpan(offset, n);
            offset += n;
            return s;
        }

        public void Skip(int n) => Take(n);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public float F32()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            return float.IsFinite(f) ? f : throw Error("the mesh pack holds a number that is not finite.");
        }

        public byte[] Bytes(int n) => Take(n).ToArray();
    }
}
