using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

// The settings the crosshair follows: picture, colour, scale and outline, each applied only when it changed.
public sealed partial class CrosshairUpdater
{
    /// <summary>Largest scale of the settings preview.</summary>
    public const float MaximumPreviewScale = 1.25f;

    private bool pictureWanted = true;

    // False until the first pass: a stored value equal to a field's "not read yet" -1 is still applied once.
    private bool settingsApplied;

    // Colour of the outline copies; the image multiplies its alpha by the picture's.
    private static readonly Color OutlineColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>The stand-off of outline layer <paramref name="k"/> for outline thickness <paramref name="o"/>: 1, 2, 4 and 8 units stacked.</summary>
    public static float OutlineDistance(int k, float o) => k switch
    {
        0 => Math.Clamp(o, 0f, 1f),
        1 => Math.Clamp(o - 1f, 0f, 2f),
        2 => Math.Clamp(o - 3f, 0f, 4f),
        _ => Math.Clamp(o - 7f, 0f, 8f),
    };

    /// <summary>Whether outline layer <paramref name="k"/> draws for thickness <paramref name="o"/>.</summary>
    public static bool OutlineEnabled(int k, float o) => k switch
    {
        0 => o > 0.001f,
        1 => o > 1f,
        2 => o > 3f,
        _ => o > 7f,
    };

    /// <summary>The preview's scale for "crosshair_scale" <paramref name="s"/>: up to 1 as stored, above 1 eased to at most 1.25.</summary>
    public static float PreviewScale(float s) =>
        s <= 1f ? Math.Clamp(s, 0f, 1f) : 1f + 0.25f * Math.Clamp((s - 1f) * 0.25f, 0f, 1f);

    /// <summary>Applies every setting that differs from the value last read; nothing until the store is initialised.</summary>
    public void ApplySettings()
    {
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        bool first = !settingsApplied;
        settingsApplied = true;
        bool pictureChanged = false;
        float index = GameSettings.GetValue("crosshair");
        if (first || index != i)
        {
            i = TruncateIndex(index);
            if (crosshair_img != null)
            {
                crosshair_img!.Sprite = CrossHairContainer.GetCrosshair(i);
                pictureChanged = true;
            }
        }
        pictureChanged |= ApplyColour(first);
        float scale = GameSettings.GetValue("crosshair_scale");
        if (first || scale != s)
        {
            s = scale;
            if (!real && rt != null)
            {
                float f = PreviewScale(s);
                rt!.Transform.LocalScale = new Vector3(f, f, f);
            }
        }
        float outline = GameSettings.GetValue("crosshair_outline");
        if (first || outline != o)
        {
            o = outline;
            for (int k = 0; k < 4 && k < outl.Count; k++)
            {
                var layer = outl[k];
                if (layer == null)
                {
                    break;
                }
                float distance = OutlineDistance(k, o);
                layer!.EffectDistance = new Vector2(distance, distance);
                bool on = OutlineEnabled(k, o);
                if (layer.Enabled != on)
                {
                    layer.Enabled = on;
                }
            }
        }
        if (pictureChanged)
        {
            RefreshPicture();
        }
    }

    /// <summary>A stored picture index truncated toward zero; not finite reads as the minimum int (no picture).</summary>
    public static int TruncateIndex(float value)
    {
        if (!float.IsFinite(value))
        {
            return int.MinValue;
        }
        double whole = Math.Truncate((double)value);
        return whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
    }

    private bool ApplyColour(bool first)
    {
        if (crosshair_img == null)
        {
            return false;
        }
        float red = GameSettings.GetValue("crosshair_r"), green = GameSettings.GetValue("crosshair_g");
        float blue = GameSettings.GetValue("crosshair_b"), alpha = GameSettings.GetValue("crosshair_a");
        if (!first && red == r && green == g && blue == b && alpha == a)
        {
            return false;
        }
        var colour = crosshair_img!.Color;
        if (first || red != r)
        {
            r = red;
            colour = colour with { R = red / 255f };
        }
        if (first || green != g)
        {
            g = green;
            colour = colour with { G = green / 255f };
        }
        if (first || blue != b)
        {
            b = blue;
            colour = colour with { B = blue / 255f };
        }
        if (first || alpha != a)
        {
            a = alpha;
            colour = colour with { A = alpha / 255f };
        }
        crosshair_img.Color = colour;
        return true;
    }

    // The picture draws only while wanted and while it has a picture: an image without one would be a flat square.
    private void SetPictureShown(bool wanted)
    {
        if (wanted == pictureWanted && (crosshair_img == null || crosshair_img!.Enabled == (wanted && crosshair_img.Sprite is not null)))
        {
            return;
        }
        pictureWanted = wanted;
        RefreshPicture();
    }

    private void RefreshPicture()
    {
        if (crosshair_img == null)
        {
            return;
        }
        bool on = pictureWanted && crosshair_img!.Sprite is not null;
        if (crosshair_img.Enabled != on)
        {
            crosshair_img.Enabled = on;
        }
    }
}
