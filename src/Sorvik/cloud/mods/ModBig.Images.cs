using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

// The images of the detail view and who owns them: a texture the view downloaded is the view's until the next
// selection or the view's end; the tile's texture shown at opening stays the tile's, and the tile says so before
// it releases it.
public sealed partial class ModBig
{
    /// <summary>
    /// Downloads the picture at <paramref name="location"/> and shows it in every existing view of
    /// <paramref name="targets"/> while the selection is still <paramref name="requestVersion"/>; the view then owns
    /// it. A picture that arrives late or reaches no view is released.
    /// </summary>
    public async Task LoadImage(string location, IReadOnlyList<RawImage?> targets, int requestVersion)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var texture = await FireBaseInitializer.DownloadImg(location);
        if (texture is null)
        {
            return;
        }
        if (!Alive || selectionVersion != requestVersion)
        {
            texture.ReleaseNative();
            return;
        }
        ModThumbnailFitter.Prepare(texture);
        int shown = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (EngineObject.Exists(target))
            {
                ModThumbnailFitter.SetTexture(target, texture);
                shown++;
            }
        }
        if (shown > 0)
        {
            ownedImageTextures.Add(texture);
        }
        else
        {
            texture.ReleaseNative();
        }
    }

    /// <summary>Loads <paramref name="location"/> into <paramref name="image"/> for the current selection.</summary>
    public Task GetImg(string location, RawImage? image) => LoadImage(location, new[] { image }, selectionVersion);

    /// <summary>Loads <paramref name="location"/> into every view of <paramref name="images"/> for the current selection.</summary>
    public Task GetImg(string location, IReadOnlyList<RawImage?> images) => LoadImage(location, images, selectionVersion);

    /// <summary>Shows the texture of the thumbnail view <paramref name="image"/> in the large image.</summary>
    public void SwitchImage(RawImage? image)
    {
        if (image is null || big_img is null)
        {
            return;
        }
        ModThumbnailFitter.SetTexture(big_img, image.Texture as Texture);
    }

    /// <summary>Clears every view that shows one of the view's own textures, releases each and forgets them.</summary>
    public void ReleaseOwnedImages()
    {
        for (int i = 0; i < ownedImageTextures.Count; i++)
        {
            var texture = ownedImageTextures[i];
            ClearImageReference(texture);
            texture.ReleaseNative();
        }
        ownedImageTextures.Clear();
    }

    /// <summary>The large image and every thumbnail show nothing.</summary>
    public void ClearDisplayedImageReferences()
    {
        ModThumbnailFitter.Clear(big_img);
        for (int i = 0; i < img_buttons.Length; i++)
        {
            ModThumbnailFitter.Clear(img_buttons[i]);
        }
    }

    /// <summary>Every view of this detail view that shows <paramref name="texture"/> shows nothing.</summary>
    public void ClearImageReference(IUITexture? texture)
    {
        if (texture is null)
        {
            return;
        }
        if (big_img is not null && ReferenceEquals(big_img.Texture, texture))
        {
            ModThumbnailFitter.Clear(big_img);
        }
        for (int i = 0; i < img_buttons.Length; i++)
        {
            var view = img_buttons[i];
            if (view is not null && ReferenceEquals(view.Texture, texture))
            {
                ModThumbnailFitter.Clear(view);
            }
        }
    }

    /// <summary>
    /// Called by a tile just before it releases <paramref name="texture"/>: when the tile is the one this view was
    /// opened from, every view showing that texture is cleared and loads the key image again.
    /// </summary>
    public void SourceImageWillBeDestroyed(ModSmall? tile, IUITexture? texture)
    {
        if (tile is null || texture is null || !ReferenceEquals(tile, modSmall))
        {
            return;
        }
        var showing = new List<RawImage?>(5);
        if (big_img is not null && ReferenceEquals(big_img.Texture, texture))
        {
            showing.Add(big_img);
        }
        for (int i = 0; i < img_buttons.Length; i++)
        {
            var view = img_buttons[i];
            if (view is not null && ReferenceEquals(view.Texture, texture))
            {
                showing.Add(view);
            }
        }
        if (showing.Count == 0)
        {
            return;
        }
        for (int i = 0; i < showing.Count; i++)
        {
            ModThumbnailFitter.Clear(showing[i]);
        }
        imageLoads.Add(LoadImage(GetModString(mod, "KEYIMAGE"), showing, selectionVersion));
    }
}
