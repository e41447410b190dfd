/*
 * Checks that decal textures are read from the content folder, and that a damaged one is refused
 * by name. The test first loads a decal from the real folder, then copies the whole tree, flips
 * one bit in a texture and points the static content path at the copy. Because that path is
 * shared, it is saved per test and put back on disposal.
 */
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Content;

public sealed class DecalContentTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-decal-content-");
    private readonly string original = ContentFolder.Path;

    public void Dispose()
    {
        EngineRuntime.Reset();
        ContentFolder.Path = original;
        folder.Dispose();
    }

    [Fact]
    public void Decal_textures_come_from_the_checked_content_folder_and_a_damaged_one_is_named()
    {
        EngineRuntime.Reset();
        var decal = DecalTemplates.Create("hole_metal").Instantiate().GetComponent<DecalRenderer>()!;
        Assert.Equal(64, decal.texture!.Width);

        string copy = folder.File("content");
        foreach (var file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var damaged = Path.Combine(copy, "decals", "hole_metal.tex");
        var bytes = File.ReadAllBytes(damaged);
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(damaged, bytes);
        // The template was already created once above, so the engine is reset before the second
        // Create, which must read the damaged copy.
        EngineRuntime.Reset();
        ContentFolder.Path = copy;

        var error = Assert.Throws<InvalidDataException>(() => DecalTemplates.Create("hole_metal"));
        Assert.Contains("decals/hole_metal.tex", error.Message);
    }
}
