using System.IO.Compression;
using System.Numerics;
using System.Text;
using Color = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Bundles;

/// <summary>
/// Writes content bundle files that <see cref="ContentBundleReader"/> reads: entries in the order added, each with
/// a fixed time stamp, so the same content gives the same bytes.
/// </summary>
public sealed class ContentBundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(string path, byte[] bytes)> entries = new();

    /// <summary>Adds an entry (a path inside the bundle, '/' separated).</summary>
    public void Add(string path, byte[] bytes)
    {
        ContentBundleReader.CheckEntryPath(path);
        entries.Add((path, bytes));
    }

    /// <summary>Adds a text entry in UTF-8.</summary>
    public void Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                var e = zip.CreateEntry(path, CompressionLevel.Optimal);
                e.LastWriteTime = Stamp;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A mesh entry's bytes.</summary>
    public static byte[] MeshBytes(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> uv,
        IReadOnlyList<Color>? colors, IReadOnlyList<int> indices, bool readable)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x48534D53u);
        w.Write(1);
        w.Write((byte)((readable ? 1 : 0) | (colors is not null ? 2 : 0)));
        w.Write(vertices.Count);
        w.Write(indices.Count);
        foreach (var v in vertices)
        {
            w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
        }
        foreach (var v in normals)
        {
            w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
        }
        foreach (var v in uv)
        {
            w.Write(v.X); w.Write(v.Y);
        }
        if (colors is not null)
        {
            foreach (var c in colors)
            {
                w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
            }
        }
        foreach (var i in indices)
        {
            w.Write(i);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A texture entry's bytes: <paramref name="rgba"/> holds width × height × 4 bytes.</summary>
    public static byte[] TextureBytes(int width, int height, byte[] rgba)
    {
        var bytes = new byte[16 + rgba.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), 0x58455453u);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 1);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), width);
        BitConverter.TryWriteBytes(bytes.AsSpan(12), height);
        rgba.CopyTo(bytes, 16);
        return bytes;
    }
}
