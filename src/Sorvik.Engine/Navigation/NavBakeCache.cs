using System.Diagnostics;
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
/// truncated, corrupt or made from other content or settings is ignored with one warning and baked again.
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
        var loaded = TryLoad(file, hash);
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
        TryWrite(file, baked);
        Remember(key, baked);
        source = NavMeshSource.Baked;
        return baked;
    }

    /// <summary>Reads a cache file; null (with one warning) when it is unusable, null silently when there is none.</summary>
    public static NavMeshData? TryLoad(string file, string expectedHash)
    {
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
            return mesh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Navigation cache '{file}' is unusable ({e.Message}); baking the level again.");
            return null;
        }
    }

    private static void TryWrite(string file, NavMeshData mesh)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, mesh.ToBytes());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache '{file}' could not be written: {e.Message}");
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
