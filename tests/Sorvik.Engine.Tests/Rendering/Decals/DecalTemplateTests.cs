/*
 * Checks the decal templates made from the generated content folder. FindContent locates the
 * folder above the test binaries, and ReadContent is installed as the static
 * DecalTemplates.ContentReader, through which the templates get their bytes. One test goes through
 * all keys and examines each template and its pixels; the other replaces the reader to provoke
 * failures. Dispose clears the reader after each test.
 */
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.Decals;

public sealed class DecalTemplateTests : IDisposable
{
    /// <summary>
    /// Found once for the class. If the search throws, it does so in the static initializer, and
    /// the tests then fail with a TypeInitializationException around the real message.
    /// </summary>
    private static readonly string contentFolder = FindContent();

    public DecalTemplateTests()
    {
        Frames.StartClean();
        DecalTemplates.ContentReader = ReadContent;
    }

    public void Dispose() => DecalTemplates.ContentReader = null;

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Looking for the index file, not just the folder, passes over any other directory
            // named content on the way up.
            if (File.Exists(Path.Combine(candidate, DecalTemplates.IndexFile)))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("The generated content folder was not found above the test binaries.");
    }

    private static byte[] ReadContent(string relative) => File.ReadAllBytes(Path.Combine(contentFolder, relative));

    [Fact]
    public void Every_generated_texture_gives_a_template_carrying_one_decal_with_it_and_fades_out_before_its_border()
    {
        var keys = DecalTemplates.Keys;
        foreach (var key in new[] { "wound_bullet_a", "wound_cut_a", "bruise_blunt_a", "blood_splat_a", "scorch_blast", "scorch_flame_a", "hole_wood", "hole_stone", "hole_metal" })
        {
            Assert.Contains(key, keys);
        }
        foreach (var key in keys)
        {
            var template = DecalTemplates.Create(key);
            // Create hands back the same template for a key, so the test works on an instantiated
            // copy.
            Assert.Same(template, DecalTemplates.Create(key));
            var copy = template.Instantiate();
            var decal = Assert.Single(copy.GetComponentsInChildren<DecalRenderer>());
            Assert.Same(DecalTemplates.GetTexture(key), decal.texture);
            // The copy bears the bare key, without a suffix for being a clone.
            Assert.Equal(key, copy.Name);

            var texture = decal.texture!;
            int w = texture.Width, h = texture.Height;
            float coverage = 0;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    float a = texture.GetPixel(x, y).A;
                    coverage += a;
                    if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                    {
                        // Exactly zero is required: the outermost pixels lie along the sides of
                        // the decal's box, where any alpha would show as a hard edge.
                        Assert.True(a == 0f, $"{key} shows at its border ({x}, {y})");
                    }
                }
            }
            Assert.InRange(coverage / (w * h), 0.03f, 0.8f); // visibly something, never a filled square
        }
    }

    [Fact]
    public void An_unknown_key_or_a_damaged_texture_fails_naming_it()
    {
        var unknown = Assert.Throws<KeyNotFoundException>(() => DecalTemplates.Create("wound_laser"));
        Assert.Contains("wound_laser", unknown.Message);

        // Only this texture is cut down to four bytes; other paths are read as usual, so the
        // failure must come from the texture and name its path.
        DecalTemplates.ContentReader = path => path == "decals/hole_wood.tex" ? Encoding.ASCII.GetBytes("SVKT") : ReadContent(path);
        var damaged = Assert.Throws<InvalidDataException>(() => DecalTemplates.Create("hole_wood"));
        Assert.Contains("decals/hole_wood.tex", damaged.Message);

        DecalTemplates.ContentReader = null;
        Assert.Throws<InvalidOperationException>(() => DecalTemplates.Create("hole_wood"));
    }
}
