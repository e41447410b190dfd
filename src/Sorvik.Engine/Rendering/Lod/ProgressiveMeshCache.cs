using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>
/// Progressive data kept by content hash (the source mesh's streams and submeshes, the relevance spheres and
/// the placement they were measured in, and the data format): in memory for this run, and, inside a
/// <see cref="Store"/> scope, in one file "lodcache/&lt;store&gt;.pmc" in the data folder, read when a scope first
/// opens it in a run and written when a scope closes that added anything. A file that is truncated, corrupt or of another
/// format is ignored with one warning and written again; a failed write leaves no file behind. Incomplete data
/// (a cancelled build) is never stored. Main thread only.
/// </summary>
public static class ProgressiveMeshCache
{
    private static readonly Dictionary<string, ProgressiveMesh> memory = new(StringComparer.Ordinal);
    // The entries of each store file read in this run, so a later scope neither reads it again nor loses them.
    private static readonly Dictionary<string, Dictionary<string, ProgressiveMesh>> stores = new(StringComparer.Ordinal);
    private static StoreScope? open;

    static ProgressiveMeshCache()
    {
        EngineRuntime.RegisterReset(() =>
        {
            memory.Clear();
            stores.Clear();
            open = null;
            Builds = 0;
        });
    }

    /// <summary>Builds that found nothing stored since the last reset (for checks that a second start builds nothing).</summary>
    public static int Builds { get; internal set; }

    /// <summary>The file of a store (its name reduced to letters, digits, '-' and '_').</summary>
    public static string FilePath(string store) => DataFolder.Combine($"lodcache/{SafeName(store)}.pmc");

    /// <summary>
    /// Opens the file store <paramref name="name"/> until the returned scope is disposed: lookups read it, new
    /// data goes into it. Scopes do not nest; an inner one is ignored.
    /// </summary>
    public static StoreScope Store(string name)
    {
        if (open is not null)
        {
            return new StoreScope(null);
        }
        var scope = new StoreScope(FilePath(name));
        open = scope;
        return scope;
    }

    /// <summary>The stored data of a hash, or null.</summary>
    public static ProgressiveMesh? TryGet(string hash)
    {
        if (memory.TryGetValue(hash, out var data))
        {
            return data;
        }
        if (open is not null && open.Entries.TryGetValue(hash, out data))
        {
            memory[hash] = data;
            return data;
        }
        return null;
    }

    /// <summary>Keeps complete data under its hash (and in the open store); incomplete data is not kept.</summary>
    public static void Add(string hash, ProgressiveMesh data)
    {
        if (!data.IsComplete)
        {
            return;
        }
        data.SourceHash = hash;
        memory[hash] = data;
        if (open is not null && open.Entries.TryAdd(hash, data))
        {
            open.Dirty = true;
        }
    }

    /// <summary>
    /// The content hash of a build: the mesh's positions, normals, texture coordinates, colours and triangle
    /// submeshes, and, when there are spheres, the spheres and <paramref name="localToWorld"/>.
    /// </summary>
    public static string Hash(Mesh mesh, Matrix4x4 localToWorld, ReadOnlySpan<RelevanceSphere> spheres)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(head, ProgressiveMesh.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], mesh.VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], mesh.SubMeshCount);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], spheres.Length);
        sha.AppendData(head);
        sha.AppendData(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(mesh.Uv.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            BinaryPrimitives.WriteInt32LittleEndian(head, tris.Length);
            sha.AppendData(head[..4]);
            sha.AppendData(MemoryMarshal.AsBytes(tris.AsSpan()));
        }
        if (spheres.Length > 0)
        {
            sha.AppendData(MemoryMarshal.AsBytes(spheres));
            var m = localToWorld;
            sha.AppendData(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref m, 1)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>An open file store; dispose it to write what was added.</summary>
    public sealed class StoreScope : IDisposable
    {
        private readonly string? file;
        private bool disposed;

        internal StoreScope(string? file)
        {
            this.file = file;
            if (file is not null)
            {
                if (!stores.TryGetValue(file, out var entries))
                {
                    entries = Read(file);
                    stores[file] = entries;
                }
                Entries = entries;
            }
        }

        internal Dictionary<string, ProgressiveMesh> Entries { get; } = new(StringComparer.Ordinal);

        internal bool Dirty { get; set; }

        public void Dispose()
        {
            if (disposed || file is null)
            {
                return;
            }
            disposed = true;
            if (ReferenceEquals(open, this))
            {
                open = null;
            }
            if (Dirty)
            {
                Dirty = false;
                Write(file, Entries);
            }
        }
    }

    private static Dictionary<string, ProgressiveMesh> Read(string file)
    {
        var entries = new Dictionary<string, ProgressiveMesh>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            return entries;
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            var span = bytes.AsSpan();
            if (span.Length < 8 || !span[..4].SequenceEqual("SVPC"u8))
            {
                throw new InvalidDataException("it is not a progressive mesh store");
            }
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
            int at = 8;
            for (int i = 0; i < count; i++)
            {
                if (at + 68 > span.Length)
                {
                    throw new InvalidDataException("it is truncated");
                }
                string hash = Encoding.ASCII.GetString(span.Slice(at, 64));
                int length = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 64)..]);
                at += 68;
                if (length < 0 || at + length > span.Length)
                {
                    throw new InvalidDataException("it is truncated");
                }
                var data = ProgressiveMesh.FromBytes(span.Slice(at, length));
                data.SourceHash = hash;
                entries[hash] = data;
                at += length;
            }
            if (at != span.Length)
            {
                throw new InvalidDataException("it has bytes after its last entry");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Level-of-detail cache '{file}' is unusable ({e.Message}); its meshes are simplified again.");
            entries.Clear();
        }
        return entries;
    }

    private static void Write(string file, Dictionary<string, ProgressiveMesh> entries)
    {
        string temp = file + ".tmp";
        bool written = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = File.Create(temp))
            {
                Span<byte> head = stackalloc byte[8];
                "SVPC"u8.CopyTo(head);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], entries.Count);
                stream.Write(head);
                var keys = new List<string>(entries.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (var key in keys)
                {
                    var bytes = entries[key].ToBytes();
                    stream.Write(Encoding.ASCII.GetBytes(key.PadRight(64)[..64]));
                    BinaryPrimitives.WriteInt32LittleEndian(head, bytes.Length);
                    stream.Write(head[..4]);
                    stream.Write(bytes);
                }
            }
            File.Move(temp, file, overwrite: true);
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Level-of-detail cache '{file}' could not be written: {e.Message}");
        }
        finally
        {
            if (!written)
            {
                try
                {
                    if (File.Exists(temp))
                    {
                        File.Delete(temp);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Level-of-detail cache '{temp}' could not be removed: {e.Message}");
                }
            }
        }
    }

    private static string SafeName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "meshes";
        }
        var sb = new StringBuilder(Math.Min(name.Length, 64));
        foreach (char c in name)
        {
            if (sb.Length == 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.ToString();
    }
}
