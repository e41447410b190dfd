/*
 * Exercises the guard that sets IgnoreMipmapLimit on textures shown by UI canvases while texture
 * quality is reduced, and clears it again later. Tests build canvases with Show, choose a quality
 * through CustomTextureQuality, then read the texture's flag and the guard's own record.
 * Protection is re-evaluated by a quality update, by RefreshNow, or by a scan while frames run,
 * and the tests use all three routes. Settings go to a temporary data folder that is removed
 * afterwards.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class UiTextureMipmapGuardTests : IDisposable
{
    /// <summary>
    /// The new Guid gives every test instance a folder of its own, so stored settings cannot leak
    /// between tests.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-uimip-" + Guid.NewGuid().ToString("N"));
    private float clock;

    public UiTextureMipmapGuardTests()
    {
        // The path is set before GameSettings starts, so the settings work in the temporary folder
        // from the beginning.
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        GameSettings.Initialize(false);
        NextFrame();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // A test may end without the folder ever having been created, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void At_full_texture_quality_no_flag_changes_and_earlier_protection_is_released_at_the_next_refresh()
    {
        var atlas = MipTexture("Atlas");
        Show(atlas);

        // Zero is full quality. The first call shows that nothing gets flagged, the last one that
        // a flag set at level 2 is taken back.
        CustomTextureQuality(0f);
        Assert.False(atlas.IgnoreMipmapLimit);
        Assert.Equal(0, UiTextureMipmapGuard.ProtectedCount);

        CustomTextureQuality(2f);
        Assert.True(atlas.IgnoreMipmapLimit);

        CustomTextureQuality(0f);
        Assert.False(atlas.IgnoreMipmapLimit);
        Assert.Equal(0, UiTextureMipmapGuard.ProtectedCount);
    }

    [Fact]
    public void An_atlas_whose_image_is_destroyed_is_released_by_the_next_drawing_scan_about_a_second_later()
    {
        var atlas = MipTexture("Atlas");
        var kept = MipTexture("Kept");
        var image = Show(atlas);
        Show(kept);
        CustomTextureQuality(2f);
        Assert.True(atlas.IgnoreMipmapLimit && kept.IgnoreMipmapLimit);

        EngineObject.Destroy(image.SceneObject);
        // One frame after the destruction the flag is still set, which shows that release waits
        // for the scan and does not follow the destruction itself.
        NextFrame();
        Assert.True(atlas.IgnoreMipmapLimit);
        // 66 frames of 1/60 s make 1.1 s, enough to pass the scan that comes about once a second.
        for (int i = 0; i < 66; i++)
        {
            NextFrame();
        }

        Assert.False(atlas.IgnoreMipmapLimit);
        Assert.True(kept.IgnoreMipmapLimit);
        Assert.Equal(1, UiTextureMipmapGuard.ProtectedCount);
    }

    [Fact]
    public void A_texture_flagged_before_stays_flagged_through_protection_and_release()
    {
        var authored = MipTexture("Authored");
        // Set before the guard sees the texture. The guard then does not record it as protected,
        // so no later release clears a flag it did not set.
        authored.IgnoreMipmapLimit = true;
        var image = Show(authored);
        CustomTextureQuality(2f);

        Assert.True(authored.IgnoreMipmapLimit);
        Assert.False(UiTextureMipmapGuard.IsProtected(authored));

        // Removes the image at once, so the refresh finds no canvas showing the texture; the
        // change to level 0 then tries the second way of releasing.
        EngineObject.DestroyImmediate(image.SceneObject);
        UiTextureMipmapGuard.RefreshNow();
        CustomTextureQuality(0f);

        Assert.True(authored.IgnoreMipmapLimit);
    }

    [Fact]
    public void A_texture_protected_between_scans_stays_so_only_when_a_canvas_shows_it()
    {
        CustomTextureQuality(1f);
        var thumbnail = MipTexture("Thumbnail");
        var loose = MipTexture("Loose");
        Show(thumbnail);

        UiTextureMipmapGuard.ProtectTextureForUi(thumbnail);
        UiTextureMipmapGuard.ProtectTextureForUi(loose);
        Assert.True(thumbnail.IgnoreMipmapLimit && loose.IgnoreMipmapLimit);

        // The direct calls flagged both textures without asking for a canvas. The full refresh
        // checks that, and keeps only the thumbnail.
        UiTextureMipmapGuard.RefreshNow();

        Assert.True(thumbnail.IgnoreMipmapLimit);
        Assert.False(loose.IgnoreMipmapLimit);
    }

    [Fact]
    public void Textures_without_mip_levels_and_inactive_canvases()
    {
        var single = new Texture2D(1, 1, "Dot");
        Show(single);
        var hidden = MipTexture("Hidden");
        // Show returns the image, whose parent is the canvas. Switching off the canvas hides the
        // image too, yet the texture must still be protected.
        var canvasObject = Show(hidden).SceneObject.Transform.Parent!.SceneObject;
        canvasObject.SetActive(false);

        CustomTextureQuality(3f);

        Assert.False(single.IgnoreMipmapLimit);
        Assert.True(hidden.IgnoreMipmapLimit);
    }

    /// <summary>
    /// The assignment yields the advanced clock, so the frame receives the time at its end together
    /// with its step.
    /// </summary>
    private void NextFrame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    /// <summary>
    /// Both values are stored before UpdateQuality applies them. The guard reacts within that call,
    /// since tests check flags straight afterwards without running a frame.
    /// </summary>
    private static void CustomTextureQuality(float level)
    {
        GameSettings.SetValue("quality", 6f);
        GameSettings.SetValue("customTQ", level);
        GraphicsSettings.UpdateQuality(true);
    }

    /// <summary>
    /// 64 by 64 leaves room for smaller mip levels, unlike the 1 by 1 texture used as the
    /// counterexample.
    /// </summary>
    private static Texture2D MipTexture(string name) => new(64, 64, name) { FilterMode = FilterMode.Trilinear };

    // A raw image on a canvas of its own showing texture.
    private static RawImage Show(Texture texture)
    {
        var canvas = new SceneObject("Canvas " + texture.Name);
        canvas.AddComponent<Canvas>();
        var image = UIBuilder.Rect(canvas.Transform, "Image").SceneObject.AddComponent<RawImage>();
        image.Texture = texture;
        return image;
    }
}
