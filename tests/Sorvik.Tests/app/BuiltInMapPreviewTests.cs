/*
 * Checks that a built-in map's preview picture is drawn once and then served from a cache, and
 * that a failure is cached in the same way. The constructor collects logged warnings, which lets
 * the tests count reports.
 */
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Tests.App;

public sealed class BuiltInMapPreviewTests : IDisposable
{
    private readonly List<string> warnings = new();

    public BuiltInMapPreviewTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void AMapIsDrawnOnceAsAnOpaquePictureOfItsGroundAndProps()
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("town", out var town));

        var sprite = BuiltInMapPreview.Get(town);

        Assert.NotNull(sprite);
        Assert.Equal((BuiltInMapPreview.Width, BuiltInMapPreview.Height), (sprite!.Width, sprite.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < sprite.Pixels.Length; i += 4)
        {
            // Pixels are four bytes each with alpha last, and it must be 255 throughout.
            Assert.Equal(255, sprite.Pixels[i + 3]);
            // Packs red, green and blue into one integer so that the set counts distinct colours.
            colours.Add(sprite.Pixels[i] << 16 | sprite.Pixels[i + 1] << 8 | sprite.Pixels[i + 2]);
        }
        // Streets, roofs, lawns, shadows and trees, not a flat fill.
        Assert.True(colours.Count > 2000, colours.Count + " colours");
        // The same instance coming back shows that the second call did not draw again.
        Assert.Same(sprite, BuiltInMapPreview.Get(town));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AMapWhoseContentCannotBeReadHasNoPictureAndIsReportedOnce()
    {
        var broken = new MapDescription("broken", "Broken", 9, "00000000-0000-0000-0000-000000000000") { HeightsFile = "maps/none.height" };

        Assert.Null(BuiltInMapPreview.Get(broken));
        Assert.Null(BuiltInMapPreview.Get(broken));
        // The missing picture is itself a cache entry, which is why two calls to Get leave a
        // single warning.
        Assert.True(BuiltInMapPreview.TryGetCached(broken, out _));
        Assert.Single(warnings, w => w.Contains("'broken'", StringComparison.Ordinal));
    }
}
