using System.Diagnostics;
using System.Numerics;
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine.Navigation;

/// <summary>Where a level's mesh came from.</summary>
public enum NavMeshSource
{
    Memory,
    CacheFile,
    Baked,
}

/// <summary>
/// Baked meshes kept per level id and content hash: in memory for this run (a reload of the same level
/// bakes nothing) and as a file "navcache/&lt;levelId&gt;-&lt;hash&gt;.nav" in the data folder. A file that is
/// truncated, corrupt, made from other content or settings, or whose mesh is not one a bake of the level makes
/// (see <see cref="FindFault"/>), is ignored with one warning and baked again; a bake that is not such a mesh
/// itself is not written. A failed write leaves no file behind.
/// </summary>
public static class NavBakeCache
{
    private const int MemoryEntries = 4;
    private static readonly List<(string Key, NavMeshData Mesh)> memory = new();

    static NavBakeCache()
    {
        EngineRuntime.RegisterReset(ClearMemory);
    }

    /// <summary>Bakes done by <see cref="LoadOrBake"/> since start-up (for checks that a reload bakes nothing).</summary>
    public static int BakeCount { get; private set; }

    /// <summary>Forgets the meshes kept in memory (files stay).</summary>
    public static void ClearMemory()
    {
        memory.Clear();
        BakeCount = 0;
    }

    /// <summary>The cache file of a level id and hash (the id is reduced to letters, digits, '-' and '_').</summary>
    public static string FilePath(string levelId, string hash) => DataFolder.Combine($"navcache/{SafeId(levelId)}-{hash}.nav");

    /// <summary>The mesh of <paramref name="input"/>: from memory, from its cache file, or baked now and stored in both.</summary>
    public static NavMeshData LoadOrBake(string levelId, NavBakeInput input, NavBakeSettings? settings, int threads, out NavMeshSource source)
    {
        settings ??= NavBakeSettings.Default;
        string hash = input.ContentHash(settings);
        string key = SafeId(levelId) + "-" + hash;
        foreach (var (k, mesh) in memory)
        {
            if (k == key)
            {
                source = NavMeshSource.Memory;
                return mesh;
            }
        }
        string file = FilePath(levelId, hash);
        var loaded = TryLoad(file, hash, input);
        if (loaded is not null)
        {
            Remember(key, loaded);
            source = NavMeshSource.CacheFile;
            return loaded;
        }
        var warnings = new List<string>();
        var sw = Stopwatch.StartNew();
        var baked = NavBake.Bake(input, settings, threads, warnings);
        BakeCount++;
        foreach (var w in warnings)
        {
            Log.Warning(w);
        }
        Log.Info($"Navigation mesh baked for '{levelId}': {baked.TriangleCount} triangles in {sw.Elapsed.TotalMilliseconds:0} ms.");
        if (FindFault(baked, input) is { } fault)
        {
            // Kept out of the cache, so a later run bakes again rather than trust it.
            Log.Warning($"Navigation mesh baked for '{levelId}' is not cached: {fault}.");
        }
        else
        {
            TryWrite(file, baked);
        }
        Remember(key, baked);
        source = NavMeshSource.Baked;
        return baked;
    }

    /// <summary>
    /// Reads a cache file of <paramref name="input"/>; null (with one warning) when it is unusable, its mesh
    /// included, null silently when there is none.
    /// </summary>
    public static NavMeshData? TryLoad(string file, string expectedHash, NavBakeInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            var mesh = NavMeshData.FromBytes(File.ReadAllBytes(file));
            if (mesh.ContentHash != expectedHash)
            {
                throw new InvalidDataException("it was baked from other content or settings");
            }
            if (FindFault(mesh, input) is { } fault)
            {
                throw new InvalidDataException(fault);
            }
            return mesh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Navigation cache '{file}' is unusable ({e.Message}); baking the level again.");
            return null;
        }
    }

    /// <summary>
    /// What makes <paramref name="mesh"/> other than a mesh a bake of <paramref name="input"/> gives, or null: a bake
    /// has triangles, each wound clockwise seen from above with some area on the ground, and its corners lie over
    /// the input's ground.
    /// </summary>
    public static string? FindFault(NavMeshData mesh, NavBakeInput input)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(input);
        if (mesh.TriangleCount == 0)
        {
            return "it holds no triangles";
        }
        const float slack = 0.01f;
        var min = new Vector2(input.Origin.X - slack, input.Origin.Z - slack);
        var max = new Vector2(input.Origin.X + input.Size.X + slack, input.Origin.Z + input.Size.Y + slack);
        foreach (var v in mesh.Vertices)
        {
            if (v.X < min.X || v.X > max.X || v.Z < min.Y || v.Z > max.Y)
            {
                return $"a corner at {v} lies off the level's ground";
            }
        }
        var tris = mesh.Triangles;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if (a == b || b == c || a == c || !(NavQuery.Cross2(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c]) < -1e-6f))
            {
                return $"triangle {t} is flat or turned over";
            }
        }
        return null;
    }

    private static void TryWrite(string file, NavMeshData mesh)
    {
        string temp = file + ".tmp";
        bool written = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, mesh.ToBytes());
            File.Move(temp, file, overwrite: true);
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache '{file}' could not be written: {e.Message}");
        }
        finally
        {
            if (!written)
            {
                // A part-written file (a full disk) would hold the space the rest of the data folder needs.
                DeleteQuietly(temp);
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache '{path}' could not be removed: {e.Message}");
        }
    }

    private static void Remember(string key, NavMeshData mesh)
    {
        memory.Add((key, mesh));
        if (memory.Count > MemoryEntries)
        {
            memory.RemoveAt(0);
        }
    }

    private static string SafeId(string levelId)
    {
        if (string.IsNullOrEmpty(levelId))
        {
            return "level";
        }
        var sb = new StringBuilder(Math.Min(levelId.Length, 64));
        foreach (char c in levelId)
        {
            if (sb.Length == 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.ToString();
    }
}
