using Sorvik.Content;
using Sorvik.ContentGen;

namespace Sorvik.Tests.TestSupport;

/// <summary>
/// Content folders made for one test: each holds the given files (path relative to the folder, with '/') and a
/// manifest matching them, and becomes the content folder at once. Every folder made is deleted on dispose.
/// </summary>
internal sealed class TempContentFolder : IDisposable
{
    private readonly List<string> made = new();

    /// <summary>Makes a folder of these files, a null leaving that file out, and reads content from it.</summary>
    public void Use(params (string Path, byte[]? Bytes)[] files)
    {
        string root = Directory.CreateTempSubdirectory("sorvik-content-").FullName;
        made.Add(root);
        var listed = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            if (bytes is null)
            {
                continue;
            }
            listed[path] = bytes;
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        File.WriteAllBytes(Path.Combine(root, ContentFolder.ManifestName), ContentGenerator.BuildManifest(listed));
        ContentFolder.Path = root;
    }

    public void Dispose()
    {
        foreach (var root in made)
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
