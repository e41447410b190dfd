/*
 * Checks how a ModBig view fills its large image and four thumbnails from a LoopbackCloud, and
 * which textures it counts as its own. Init starts the downloads, and they finish only while the
 * main loop is pumped, so tests call AwaitLoads before looking at textures. Downloaded textures
 * are listed in ownedImageTextures until the next Init, while a texture passed in with a tile is
 * shown but not listed.
 */
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Cloud;

/// <summary>The detail view's images: which views show what, and which textures the view owns.</summary>
public sealed class ModBigImageTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-modbig-images-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context from before
    /// Install.
    /// </summary>
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly LoopbackCloud cloud;
    private readonly ModBig view;

    public ModBigImageTests()
    {
        // Building the cloud resets the engine runtime, so it comes before the context and the
        // scene objects below.
        cloud = new LoopbackCloud();
        MainLoopContext.Install();
        // Each picture has a size of its own, so a view's texture tells which one it shows.
        cloud.Answer = seen => seen.RawUrl switch
        {
            "/v0/b/bucket/o/key.png?alt=media" => (200, TestPng.Encode(4, 2, (_, _) => (200, 30, 30, 255))),
            "/v0/b/bucket/o/one.png?alt=media" => (200, TestPng.Encode(3, 3, (_, _) => (30, 200, 30, 255))),
            "/v0/b/bucket/o/three.png?alt=media" => (200, TestPng.Encode(2, 5, (_, _) => (30, 30, 200, 255))),
            _ => (404, []),
        };
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
        view = ModBig.Build(new SceneObject("Popups").Transform);
    }

    public void Dispose()
    {
        cloud.Dispose();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        data.Dispose();
    }

    private static Dictionary<string, object?> Record(string uuid, string key, string one = "", string two = "", string three = "") => new()
    {
        ["MOD_UUID"] = uuid,
        ["NAME"] = uuid,
        ["KEYIMAGE"] = key,
        ["IMAGE1"] = one,
        ["IMAGE2"] = two,
        ["IMAGE3"] = three,
    };

    private void AwaitLoads()
    {
        // Works on a copy, so the set waited for stays fixed if the list changes during pumping.
        // With no loads the condition is true at once. A failed load counts as completed too; the
        // texture checks that follow would reveal it.
        var loads = view.imageLoads.ToArray();
        Assert.True(MainLoopContext.Instance.PumpUntil(() => Array.TrueForAll(loads, t => t.IsCompleted), TimeSpan.FromSeconds(20)));
    }

    private static (int, int)? SizeOf(Sorvik.Engine.UI.RawImage? image) => image?.Texture is { } t ? (t.Width, t.Height) : null;

    /// <summary>
    /// A thumbnail is shown or hidden through the parent object of its image.
    /// </summary>
    private bool ButtonShown(int i) => view.img_buttons[i]!.Transform.Parent!.SceneObject.ActiveSelf;

    [Fact]
    public void Downloaded_images_fill_their_views_and_belong_to_the_view_until_the_next_selection()
    {
        // The spaces around one.png must be trimmed, as the cloud knows only the bare name.
        view.Init(Record("mod-1", "key.png", " one.png ", "", "three.png"), null, false, null);
        AwaitLoads();

        Assert.True(view.SceneObject.ActiveSelf);
        // Index 0 is the key image and 1 to 3 are IMAGE1 to IMAGE3. The blank IMAGE2 hides its own
        // button, and the third image does not move up.
        Assert.Equal(new[] { true, true, false, true }, Enumerable.Range(0, 4).Select(ButtonShown));
        Assert.Equal((4, 2), SizeOf(view.big_img));
        Assert.Same(view.big_img!.Texture, view.img_buttons[0]!.Texture);
        Assert.Equal((3, 3), SizeOf(view.img_buttons[1]));
        Assert.Equal((2, 5), SizeOf(view.img_buttons[3]));
        // Four views show pictures, but the large image and the first thumbnail share one texture,
        // so three are owned.
        Assert.Equal(3, view.ownedImageTextures.Count);

        view.SwitchImage(view.img_buttons[3]);
        Assert.Equal((2, 5), SizeOf(view.big_img));

        // A mod without further images shows no thumbnail buttons; the old textures are let go and shown nowhere.
        var tileTexture = new Texture2D(6, 1, "TileKey");
        var tile = new SceneObject("Tile").AddComponent<ModSmall>();
        // With the tile's texture at hand the view starts no load for the key image.
        view.Init(Record("mod-2", "key.png"), tileTexture, true, tile);

        Assert.Empty(view.ownedImageTextures);
        Assert.Empty(view.imageLoads);
        Assert.Equal(new[] { false, false, false, false }, Enumerable.Range(0, 4).Select(ButtonShown));
        Assert.Same(tileTexture, view.big_img.Texture);
        Assert.Same(tileTexture, view.img_buttons[0]!.Texture);
        Assert.Null(view.img_buttons[1]!.Texture);
        Assert.Null(view.img_buttons[3]!.Texture);
    }

    [Fact]
    public void A_tile_releasing_its_texture_makes_the_views_showing_it_load_the_key_image_of_their_own()
    {
        var tileTexture = new Texture2D(6, 1, "TileKey");
        var tile = new SceneObject("Tile").AddComponent<ModSmall>();
        var otherTile = new SceneObject("Other").AddComponent<ModSmall>();
        view.Init(Record("mod-1", "key.png", "one.png"), tileTexture, true, tile);
        AwaitLoads();
        view.SwitchImage(view.img_buttons[1]);

        // The texture matches but the tile is not the one the view was opened from, so the call
        // changes nothing.
        view.SourceImageWillBeDestroyed(otherTile, tileTexture);
        Assert.Same(tileTexture, view.img_buttons[0]!.Texture);

        // The thumbnail lets go of the texture within this call, and a load of key.png starts,
        // which the second AwaitLoads waits for.
        view.SourceImageWillBeDestroyed(tile, tileTexture);
        Assert.Null(view.img_buttons[0]!.Texture);
        Assert.Equal((3, 3), SizeOf(view.big_img)); // the large image showed another picture and keeps it
        AwaitLoads();

        Assert.Equal((4, 2), SizeOf(view.img_buttons[0]));
        Assert.Equal((3, 3), SizeOf(view.big_img));
        // The two are one.png and the view's own copy of key.png.
        Assert.Equal(2, view.ownedImageTextures.Count);
        Assert.DoesNotContain(tileTexture, view.ownedImageTextures);
    }

    [Fact]
    public void An_image_that_arrives_after_another_mod_was_opened_is_shown_nowhere()
    {
        view.Init(Record("mod-1", "key.png", "one.png"), null, false, null);
        // Taken before the second Init, because Init replaces the loads the view keeps track of.
        var late = view.imageLoads.ToArray();
        view.Init(Record("mod-2", ""), null, false, null);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => Array.TrueForAll(late, t => t.IsCompleted), TimeSpan.FromSeconds(20)));

        Assert.Empty(view.ownedImageTextures);
        Assert.Null(view.big_img!.Texture);
        Assert.All(view.img_buttons, image => Assert.Null(image!.Texture));

        // A null record closes the view.
        view.Init(null, null, false, null);
        Assert.False(view.SceneObject.ActiveSelf);
    }
}
