/*
 * Checks the mod browser tile and the download progress row by giving them records and reading
 * their labels, colours and textures back. The tile tests clone a tile from the built template,
 * pass a record and a rating to Init, and let a loopback server answer key image requests. Those
 * images load asynchronously, so the tests install a main-loop context and pump it until the tile
 * reports that it is done. Percentages are compared as text, so both classes switch to the
 * invariant culture and put the former one back in Dispose. The row tests need no server; they
 * reset the engine runtime before and after instead.
 */
using System.Globalization;
using System.Text;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud;

/// <summary>The browser tile: its labels and score colours, and the key image it owns.</summary>
public sealed class ModSmallTests : IDisposable
{
    private readonly LoopbackCloud cloud = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context from before
    /// MainLoopContext.Install replaces it.
    /// </summary>
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ModSmallTests()
    {
        MainLoopContext.Install();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        SynchronizationContext.SetSynchronizationContext(previous);
        cloud.Dispose();
    }

    /// <summary>
    /// Builds a template under a new parent and returns the component of an active clone, so the
    /// tests work on a copy with remapped references, not on the template itself.
    /// </summary>
    private static ModSmall Tile() => UIClone.Clone(FireBaseModSearch.BuildTile(new SceneObject("Tiles").AddComponent<UIRect>().Transform).SceneObject, null, active: true).GetComponent<ModSmall>()!;

    [Fact]
    public void A_negative_up_count_shows_plus_0_and_a_whole_ratio_in_the_up_colour()
    {
        var mod = ModSearchReadingTests.Mod(change: m =>
        {
            // An up count of -3 has to come out as "+0". With no down votes either, the ratio
            // reads 100.00%.
            m["RATING_UP"] = -3L;
            m["RATING_DOWN"] = 0L;
        });
        Assert.True(FireBaseModSearch.TryReadMod(mod, "LNX_URL", "LEVEL", out _, out _, out var rating));
        // The author is added after the rating was read, so the "Ada" label below can come only
        // from what Init reads itself.
        mod["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "Ada" };
        var tile = Tile();

        tile.Init(mod, rating);

        Assert.Equal(("+0", "-0", "100.00%"), (tile.up!.Text, tile.down!.Text, tile.ratio!.Text));
        // A ratio of 1 lies at the far end of the upper blend, (1 - 0.5) * 2 = 1, so the colour
        // equals the up colour exactly.
        Assert.Equal(tile.up.Color, tile.ratio.Color);
        Assert.Equal(("Fort", "Ada"), (tile.title!.Text, tile.author!.Text));
        Assert.True(tile.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// In the lower half the blend factor is the ratio itself, not doubled: 0.25 gives a quarter of
    /// the way from the down colour to the middle, and 0.49 gives 49 percent of it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.49f, 0.49f)]
    public void Below_one_half_the_ratio_colour_moves_from_the_down_colour_towards_the_middle_by_the_ratio(float ratio, float t)
    {
        var tile = Tile();
        // The counts stay at 1 of 4 while the ratio varies, so a colour worked out from the counts
        // would not pass the 0 and 0.49 cases.
        var rating = new ModRating { up = 1, down = 3, total = 4, ratio = ratio };
        // An AUTHOR that is text where a map is expected must leave the author label empty and
        // must not throw.
        tile.Init(new Dictionary<string, object?> { ["NAME"] = "x", ["AUTHOR"] = "not a map" }, rating);
        var from = tile.down!.Color;
        var to = tile.midColor;
        Assert.Equal(from.R + (to.R - from.R) * t, tile.ratio!.Color.R, 5);
        Assert.Equal(from.G + (to.G - from.G) * t, tile.ratio.Color.G, 5);
        Assert.Equal("", tile.author!.Text);
    }

    [Fact]
    public void From_one_half_the_ratio_colour_moves_from_the_middle_towards_the_up_colour_twice_as_fast()
    {
        var tile = Tile();
        // At 0.75 the factor is (0.75 - 0.5) * 2 = 0.5, which is halfway between the middle and
        // the up colour.
        tile.Init(new Dictionary<string, object?> { ["NAME"] = "x" }, new ModRating { up = 3, down = 1, total = 4, ratio = 0.75f });
        var from = tile.midColor;
        var to = tile.up!.Color;
        Assert.Equal(from.B + (to.B - from.B) * 0.5f, tile.ratio!.Color.B, 5);
        Assert.Equal("75.00%", tile.ratio.Text);
    }

    [Fact]
    public void No_record_hides_the_tile_and_no_rating_shows_zero_votes()
    {
        var tile = Tile();
        tile.Init(new Dictionary<string, object?> { ["NAME"] = "x" }, null);
        Assert.Equal(("+0", "-0", "100.00%"), (tile.up!.Text, tile.down!.Text, tile.ratio!.Text));
        // The same tile was visible with a record before, so this shows that a null record
        // switches the object off.
        tile.Init(null, null);
        Assert.False(tile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tile_owns_its_fitted_key_image_until_it_loads_another_or_goes()
    {
        byte[] wide = TestPng.Encode(8, 2, (_, _) => (200, 100, 50, 255));
        byte[] square = TestPng.Encode(4, 4, (_, _) => (50, 100, 200, 255));
        // The server picks the picture by the path it sees, which lets one handler serve both
        // loads.
        cloud.Answer = seen => (200, seen.RawUrl.Contains("wide", StringComparison.Ordinal) ? wide : square);
        var tile = Tile();
        var mod = new Dictionary<string, object?> { ["NAME"] = "x", ["KEYIMAGE"] = "pics/wide.png" };

        tile.Init(mod, null);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => tile.done, TimeSpan.FromSeconds(20)));
        var first = tile.ownedImageTexture;
        Assert.NotNull(first);
        Assert.Same(first, tile.img!.Texture);
        // A wide picture in a 208 x 96 view loses its sides around the centre.
        Assert.InRange(tile.img.UvRect.Width, 0.5f, 0.99f);
        Assert.Equal(1f, tile.img.UvRect.Height);

        mod["KEYIMAGE"] = "pics/square.png";
        tile.Init(mod, null);
        // Checked before the context is pumped again: Init itself must let go of the first
        // texture, so the old picture is not shown while the new one loads.
        Assert.Null(tile.ownedImageTexture);
        Assert.Null(tile.img.Texture);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => tile.done, TimeSpan.FromSeconds(20)));
        Assert.NotSame(first, tile.ownedImageTexture);
        Assert.Same(tile.ownedImageTexture, tile.img.Texture);

        // Destroying the object has to clear the owned texture too, since the tile is the one
        // holding it.
        EngineObject.DestroyImmediate(tile.SceneObject);
        Assert.Null(tile.ownedImageTexture);
    }

    [Fact]
    public void A_key_image_that_arrives_after_the_tile_moved_on_is_not_shown()
    {
        // Holds the server's answer for the slow picture until the tile has a new record. The 20
        // second limit on the wait keeps a failed test from blocking the server thread for good.
        using var gate = new ManualResetEventSlim(false);
        cloud.Answer = seen =>
        {
            if (seen.RawUrl.Contains("slow", StringComparison.Ordinal))
            {
                gate.Wait(TimeSpan.FromSeconds(20));
            }
            return (200, TestPng.Encode(2, 2, (_, _) => (1, 2, 3, 255)));
        };
        var tile = Tile();
        tile.Init(new Dictionary<string, object?> { ["NAME"] = "x", ["KEYIMAGE"] = "pics/slow.png" }, null);
        // Waits until the server has seen the request, so that the second Init happens while a
        // load is really under way.
        Assert.True(MainLoopContext.Instance.PumpUntil(() => !cloud.Requests.IsEmpty, TimeSpan.FromSeconds(20)));
        tile.Init(new Dictionary<string, object?> { ["NAME"] = "y", ["KEYIMAGE"] = "" }, null);
        gate.Set();
        // The condition cannot become true, so this pumps for the full half second and gives the
        // late answer its chance to reach the tile.
        MainLoopContext.Instance.PumpUntil(() => false, TimeSpan.FromMilliseconds(500));

        // The second record has an empty KEYIMAGE and starts no load, so a done flag here could
        // come only from the late picture.
        Assert.False(tile.done);
        Assert.Null(tile.ownedImageTexture);
        Assert.Null(tile.img!.Texture);
    }

    [Fact]
    public void A_copied_tile_has_its_own_image_view_and_labels()
    {
        var template = FireBaseModSearch.BuildTile(new SceneObject("Tiles").AddComponent<UIRect>().Transform);
        var copy = UIClone.Clone(template.SceneObject, template.Transform.Parent, active: true).GetComponent<ModSmall>()!;
        Assert.NotNull(copy.img);
        Assert.NotSame(template.img, copy.img);
        // The image view must hang under the copy's own root. A reference still pointing into the
        // template would make the tiles share one picture.
        Assert.Same(copy.SceneObject, copy.img!.SceneObject.Transform.Parent!.SceneObject);
        Assert.NotSame(template.title, copy.title);
        Assert.Same(copy.rt, copy.SceneObject.GetComponent<UIRect>());
    }

    [Fact]
    public void A_long_author_name_shrinks_inside_a_copied_tile_and_a_short_one_keeps_its_size()
    {
        var template = FireBaseModSearch.BuildTile(new SceneObject("Tiles").AddComponent<UIRect>().Transform);
        var copy = UIClone.Clone(template.SceneObject, template.Transform.Parent, active: true).GetComponent<ModSmall>()!;
        // Read before Init, as the size that a short name must return to.
        float ownSize = copy.author!.FontSize;
        var record = new Dictionary<string, object?>
        {
            ["NAME"] = "Harbour",
            ["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "wQ3r8ZkTn2LxV9bYcP4mHs7dJf1gA6uE" },
        };
        copy.Init(record, null);
        // The fitted size is checked after a frame has run, not straight after Init.
        FrameLoop.RunFrame(1f / 30f, 1f / 30f);
        Assert.True(copy.author.PreferredWidth <= copy.author.UIRect.Size.X + 0.5f,
            copy.author.PreferredWidth + " wide in " + copy.author.UIRect.Size.X);
        Assert.True(copy.author.FontSize < ownSize);

        // The same record and tile are used again, so a shrink that was kept or built upon would
        // show as a smaller font here.
        record["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "Ana" };
        copy.Init(record, null);
        FrameLoop.RunFrame(1f / 30f, 2f / 30f);
        Assert.Equal(ownSize, copy.author.FontSize);
    }
}

/// <summary>The download progress row.</summary>
public sealed class ModSmallProgressRowTests : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ModSmallProgressRowTests()
    {
        EngineRuntime.Reset();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        EngineRuntime.Reset();
    }

    [Fact]
    public void The_row_shows_the_error_or_the_named_percentage_and_a_steady_row_allocates_nothing()
    {
        var row = new SceneObject("Row").AddComponent<DLProgressVisual>();
        row.txt = UIBuilder.Label(row.Transform, "old");
        var record = new DLPercentage { percent = 42.456 };
        row.Init(record);
        // Init clears the "old" text, and the percentage appears with the first ForceUpdate.
        Assert.Equal("", row.txt.Text);

        row.ForceUpdate();
        // Without a dlname the row shows the key $$file. 42.456 is rounded to 42.46, while 100 and
        // 7.5 below carry no padding zeros.
        Assert.Equal("$$file: 42.46%", row.txt.Text);
        row.dlname = "Harbour";
        record.percent = 100;
        row.ForceUpdate();
        Assert.Equal("Harbour: 100%", row.txt.Text);
        // The text for 100 was written just before, so these hundred updates find nothing changed
        // and must not build a new string.
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                row.ForceUpdate();
            }
        }));

        // A non-empty error takes the place of the percentage, and emptying it brings the
        // percentage back.
        record.error = "Download failed: The map archive contains a linked file.";
        row.ForceUpdate();
        Assert.Equal(record.error, row.txt.Text);
        record.error = "";
        record.percent = 7.5;
        row.ForceUpdate();
        Assert.Equal("Harbour: 7.5%", row.txt.Text);
    }

    [Fact]
    public void A_row_template_copies_into_working_rows()
    {
        var parent = new SceneObject("Rows").AddComponent<UIRect>();
        var template = DLProgressVisual.BuildTemplate(parent.Transform);
        Assert.False(template.SceneObject.ActiveSelf);
        var copy = UIClone.Clone(template.SceneObject, parent.Transform, active: false).GetComponent<DLProgressVisual>()!;
        Assert.NotNull(copy.txt);
        Assert.NotSame(template.txt, copy.txt);
        // The copy was cloned inactive, so it is Init that makes the row visible.
        copy.Init(new DLPercentage());
        Assert.True(copy.SceneObject.ActiveSelf);
    }
}
