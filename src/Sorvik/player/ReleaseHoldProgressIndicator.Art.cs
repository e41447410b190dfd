using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Player;

public sealed partial class ReleaseHoldProgressIndicator
{
    /// <summary>Side of the ring's picture and rectangle, canvas units at its authored scale.</summary>
    public const float RingSize = 96f;

    /// <summary>Inner and outer radius of the ring's band, canvas units (the inner one is the default <see cref="progressInnerRadius"/>).</summary>
    public const float RingInnerRadius = 31.5f, RingOuterRadius = 38.5f;

    private static Sprite? ringSprite;

    /// <summary>
    /// Makes the release ring centred under <paramref name="parent"/> around <paramref name="reticle"/>: a faint
    /// track and, over it, the band that fills clockwise from the top. Hidden until a hold shows it.
    /// </summary>
    public static ReleaseHoldProgressIndicator Build(Transform parent, Image? reticle)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var sprite = RingSprite();
        var root = UIBuilder.Rect(parent, "ReleaseHoldRing");
        root.SizeDelta = new Vector2(RingSize, RingSize);

        var track = UIBuilder.Rect(root.Transform, "Track").SceneObject.AddComponent<Image>();
        track.Sprite = sprite;
        track.Color = new EngineColor(0f, 0f, 0f, 0.35f);
        track.RaycastTarget = false;
        track.UIRect.Stretch();

        var fill = UIBuilder.Rect(root.Transform, "Fill").SceneObject.AddComponent<Image>();
        fill.Sprite = sprite;
        fill.Color = new EngineColor(1f, 0.86f, 0.52f, 0.95f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        fill.UIRect.Stretch();

        var indicator = parent.SceneObject.AddComponent<ReleaseHoldProgressIndicator>();
        indicator.visualRoot = root.SceneObject;
        indicator.progressImage = fill;
        indicator.reticleImage = reticle;
        indicator.progressInnerRadius = RingInnerRadius;
        root.SceneObject.SetActive(false);
        return indicator;
    }

    // A white band between the two radii with a soft one-pixel edge on both sides and a darker rim on the outside,
    // so the fill reads against bright sky and dark ground alike.
    private static Sprite RingSprite()
    {
        if (ringSprite != null)
        {
            return ringSprite;
        }
        const int size = (int)RingSize;
        var pixels = new byte[size * size * 4];
        float centre = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre));
                float inner = Math.Clamp(r - RingInnerRadius + 0.5f, 0f, 1f);
                float outer = Math.Clamp(RingOuterRadius + 0.5f - r, 0f, 1f);
                float alpha = inner * outer;
                float shade = Math.Clamp((RingOuterRadius - r) / 1.5f, 0.55f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(255f * shade);
                pixels[i + 3] = (byte)(255f * alpha);
            }
        }
        ringSprite = new Sprite("ReleaseHoldRing", size, size, pixels);
        return ringSprite;
    }
}
