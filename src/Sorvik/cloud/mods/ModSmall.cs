using System.Collections;
using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// One tile of the mod browser: the mod's key image fitted to the tile, its title, author and votes. The tile
/// owns the key image it downloaded and releases it when it loads another or goes away; a picture that arrives
/// for a tile that is gone or has moved on is released at once. Its button opens the mod's detail view. Tiles
/// are copied from an authored template (<see cref="UIClone"/>), so the tile copies its own settings. Main thread.
/// </summary>
public sealed class ModSmall : Component, ICopyableComponent
{
    /// <summary>The mod record shown; none before <see cref="Init"/>.</summary>
    public Dictionary<string, object?>? mod;

    /// <summary>The mod's rating.</summary>
    public ModRating? mr;

    /// <summary>The tile's rectangle.</summary>
    public UIRect? rt;

    /// <summary>The author label.</summary>
    public Label? author;

    /// <summary>The title label.</summary>
    public Label? title;

    /// <summary>The up-vote label ("+12").</summary>
    public Label? up;

    /// <summary>The down-vote label ("-3").</summary>
    public Label? down;

    /// <summary>The ratio label ("80.00%").</summary>
    public Label? ratio;

    /// <summary>The key image view.</summary>
    public RawImage? img;

    /// <summary>Moves on with every key-image load and at the tile's end; a picture of an older load is dropped.</summary>
    public int imageRequestVersion;

    /// <summary>The key image this tile downloaded and owns; none while it owns none.</summary>
    public Texture? ownedImageTexture;

    /// <summary>The ratio label's colour at a ratio of one half.</summary>
    public Color midColor = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>The key image is shown.</summary>
    public bool done;

    /// <summary>The detail view the tile opens.</summary>
    public ModBig? mb;

    /// <summary>
    /// Shows <paramref name="modRecord"/> with <paramref name="rating"/> (counts 0 and ratio 1 without one) and starts
    /// loading its key image; no record hides the tile.
    /// </summary>
    public void Init(Dictionary<string, object?>? modRecord, ModRating? rating)
    {
        if (modRecord is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        mod = modRecord;
        mr = rating ?? new ModRating { ratio = 1f };
        if (author != null)
        {
            author.Text = modRecord.TryGetValue("AUTHOR", out object? a) && a is IDictionary<string, object?> profile
                ? TextOf(profile, "NAME")
                : "";
        }
        if (title != null)
        {
            title.Text = TextOf(modRecord, "NAME");
        }
        refreshDisplayScore();
        SceneObject.SetActive(true);
        _ = GetImg(TextOf(modRecord, "KEYIMAGE"));
    }

    /// <summary>Opens the detail view on this tile's mod, handing it the key image when it is shown.</summary>
    public void OpenLargeMod()
    {
        if (mb == null || mod is null)
        {
            return;
        }
        var shown = img?.Texture;
        mb.Init(mod, shown, done && shown is not null, this);
    }

    /// <summary>Writes the vote labels and colours the ratio between the down and up labels' colours.</summary>
    public void refreshDisplayScore() => WriteScore(mr, up, down, ratio, midColor);

    /// <summary>
    /// The score labels of a rating: "+" up, "-" down, the ratio in percent ("F2"), its colour moving from the down
    /// label's colour at 0 through <paramref name="midColor"/> at one half to the up label's at 1. Nothing without a
    /// rating or a label.
    /// </summary>
    public static void WriteScore(ModRating? rating, Label? up, Label? down, Label? ratio, Color midColor)
    {
        if (rating is null || up == null || down == null || ratio == null)
        {
            return;
        }
        up.Text = "+" + rating.up.ToString(CultureInfo.CurrentCulture);
        down.Text = "-" + rating.down.ToString(CultureInfo.CurrentCulture);
        ratio.Text = (rating.ratio * 100f).ToString("F2", CultureInfo.CurrentCulture) + "%";
        ratio.Color = rating.ratio < 0.5f
            ? LerpChannels(down.Color, midColor, Math.Clamp(rating.ratio, 0f, 1f))
            : LerpChannels(midColor, up.Color, Math.Clamp((rating.ratio - 0.5f) * 2f, 0f, 1f));
    }

    /// <summary>
    /// Gives back the key image this tile owns: the detail view hears of it first, the image view stops showing it,
    /// and the texture is released.
    /// </summary>
    public void ReleaseOwnedImage()
    {
        var texture = ownedImageTexture;
        if (texture is null)
        {
            return;
        }
        if (mb != null && !mb.IsDestroyed)
        {
            mb.SourceImageWillBeDestroyed(this, texture);
        }
        if (img != null && ReferenceEquals(img.Texture, texture))
        {
            ModThumbnailFitter.Clear(img);
        }
        texture.ReleaseNative();
        ownedImageTexture = null;
        done = false;
    }

    /// <summary>Ends every load in flight and gives back the owned image, ahead of the tile's removal.</summary>
    public void ReleaseForRemoval()
    {
        imageRequestVersion++;
        ReleaseOwnedImage();
    }

    /// <inheritdoc />
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is not ModSmall tile)
        {
            return;
        }
        tile.rt = map.Map(rt);
        tile.author = map.Map(author);
        tile.title = map.Map(title);
        tile.up = map.Map(up);
        tile.down = map.Map(down);
        tile.ratio = map.Map(ratio);
        tile.midColor = midColor;
        tile.mb = mb;
        tile.img = img;
        // Image views are not copied with the hierarchy: the copy gets its own on the copied object.
        if (img != null && map.Map(img.SceneObject) is { } imageObject && !ReferenceEquals(imageObject, img.SceneObject))
        {
            var view = imageObject.GetComponent<RawImage>() ?? imageObject.AddComponent<RawImage>();
            view.Color = img.Color;
            view.RaycastTarget = img.RaycastTarget;
            tile.img = view;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        rt ??= SceneObject.GetComponent<UIRect>();
        // Click events stay with the template when it is copied: every tile binds its own.
        if (SceneObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.Set(OpenLargeMod);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseForRemoval();

    private async Task GetImg(string loc)
    {
        int version = ++imageRequestVersion;
        done = false;
        ReleaseOwnedImage();
        var texture = await FireBaseInitializer.DownloadImg(loc);
        if (texture is null)
        {
            return;
        }
        if (IsDestroyed || IsPendingDestroy || SceneObject.IsPendingDestroy || version != imageRequestVersion || img == null || img.IsDestroyed)
        {
            texture.ReleaseNative();
            return;
        }
        ModThumbnailFitter.Prepare(texture);
        ownedImageTexture = texture;
        ModThumbnailFitter.SetTexture(img, texture);
        done = true;
    }

    // Each channel linearly, exact at both ends.
    private static Color LerpChannels(Color from, Color to, float t) => new(
        from.R * (1f - t) + to.R * t,
        from.G * (1f - t) + to.G * t,
        from.B * (1f - t) + to.B * t,
        from.A * (1f - t) + to.A * t);

    private static string TextOf(IDictionary<string, object?> values, string key) =>
        values.TryGetValue(key, out object? value) ? value switch
        {
            null => "",
            string s => s,
            IList => "",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        } : "";
}
