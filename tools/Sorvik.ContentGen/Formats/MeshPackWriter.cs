using System.Text;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Formats;

/// <summary>
/// Writes a mesh pack: many small named meshes in one little-endian binary file.
/// <code>
/// "SVKM"  u16 version (1)  u16 flags (0)  u32 meshCount
/// per mesh:
///   u8 nameLength, name (UTF-8)
///   u32 vertexCount, u32 indexCount
///   f32 x 6       bounds: min xyz, max xyz
///   f32 x 3 * vc  positions
///   i8  x 3 * vc  normals (snorm: value / 127)
///   u8  x 2 * vc  colour: palette slot, shade (128 = 1.0)
///   u16 x ic      indices (u32 when vertexCount > 65535)
/// </code>
/// Triangles are wound so that (b - a) x (c - a) points out of the surface.
/// Identical meshes added under different names are stored once and the later name becomes an alias.
/// </summary>
internal sealed class MeshPackWriter
{
    public const ushort Version = 1;

    private readonly List<(string Name, byte[] Body)> meshes = new();
    private readonly Dictionary<string, string> byContent = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => meshes.Count;

    /// <summary>Adds a mesh; returns the name to refer to it by (an earlier identical mesh's name when it repeats).</summary>
    public string Add(string name, MeshBuilder mesh)
    {
        if (!names.Add(name))
        {
            throw new InvalidOperationException($"Mesh '{name}' is added twice.");
        }
        if (mesh.IsEmpty)
        {
            throw new InvalidOperationException($"Mesh '{name}' has no triangles.");
        }
        var body = Encode(mesh);
        string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body));
        if (byContent.TryGetValue(key, out var existing))
        {
            aliases[name] = existing;
            return existing;
        }
        byContent[key] = name;
        meshes.Add((name, body));
        return name;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write("SVKM"u8);
        w.Write(Version);
        w.Write((ushort)0);
        w.Write((uint)meshes.Count);
        foreach (var (name, body) in meshes)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length > 255)
            {
                throw new InvalidOperationException($"Mesh name '{name}' is longer than 255 bytes.");
            }
            w.Write((byte)nameBytes.Length);
            w.Write(nameBytes);
            w.Write(body);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Encode(MeshBuilder mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((uint)v.Count);
        w.Write((uint)idx.Count);
        double minX = double.MaxValue, minY = double.MaxValue, minZ = double.MaxValue;
        double maxX = double.MinValue, maxY = double.MinValue, maxZ = double.MinValue;
        foreach (var vert in v)
        {
            var p = vert.Position;
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y); minZ = Math.Min(minZ, p.Z);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y); maxZ = Math.Max(maxZ, p.Z);
        }
        w.Write((float)minX); w.Write((float)minY); w.Write((float)minZ);
        w.Write((float)maxX); w.Write((float)maxY); w.Write((float)maxZ);
        foreach (var vert in v)
        {
            w.Write((float)vert.Position.X);
            w.Write((float)vert.Position.Y);
            w.Write((float)vert.Position.Z);
        }
        foreach (var vert in v)
        {
            w.Write(Snorm(vert.Normal.X));
            w.Write(Snorm(vert.Normal.Y));
            w.Write(Snorm(vert.Normal.Z));
        }
        foreach (var vert in v)
        {
            w.Write(vert.Slot);
            w.Write(vert.Shade);
        }
        bool wide = v.Count > 65535;
        foreach (int i in idx)
        {
            if (wide)
            {
                w.Write((uint)i);
            }
            else
            {
                w.Write((ushort)i);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    private static sbyte Snorm(double n) => (sbyte)Math.Clamp(Math.Round(n * 127.0), -127, 127);
}
