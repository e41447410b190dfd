namespace Sorvik.Tests.Saves;

/// <summary>A temporary Mods folder for tests, with helpers that write map packages into it; deleted on dispose.</summary>
public sealed class ModsFolder : IDisposable
{
    /// <summary>A package that loads on Linux: scene and assets bundles.</summary>
    public const string Loadable = """{"_name":"NAME","_platforms":2,"_content":3}""";

    public ModsFolder(string? path = null)
    {
        Root = path ?? Directory.CreateTempSubdirectory("sorvik-mods-").FullName;
        Directory.CreateDirectory(Root);
    }

    /// <summary>Full path of the Mods folder.</summary>
    public string Root { get; }

    /// <summary>A path inside the folder ('/' separated).</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a file (folders made as needed) and returns its full path.</summary>
    public string Write(string relative, string text = "")
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a file of bytes (folders made as needed) and returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A package in folder <paramref name="folder"/>: manifest <paramref name="manifest"/>.info holding
    /// <paramref name="json"/> ("NAME" replaced by <paramref name="name"/>) and, under "Linux/", the files named
    /// in <paramref name="bundles"/> (default: the manifest's scene and assets bundles). Returns the manifest's path.
    /// </summary>
    public string Package(string folder, string manifest, string name, string json = Loadable, string[]? bundles = null)
    {
        var info = Write(folder + "/" + manifest + ".info", json.Replace("NAME", name, StringComparison.Ordinal));
        bundles ??= [manifest.ToLowerInvariant() + ".scenes", manifest.ToLowerInvariant() + ".assets"];
        if (bundles.Length == 0)
        {
            Directory.CreateDirectory(PathOf(folder + "/Linux"));
        }
        foreach (var bundle in bundles)
        {
            Write(folder + "/Linux/" + bundle);
        }
        return info;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
