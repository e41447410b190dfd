using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>
/// The ring around the crosshair reticle that fills while a release-control hold is under way. The desktop hold
/// and the touch button share it: whoever begins a hold owns the ring until it ends it, and nobody else can
/// drive or end it meanwhile. While shown it grows, never below its authored size, just enough for its inner
/// edge to clear the reticle (with its outlines) by <see cref="reticleClearance"/>. Main thread only.
/// </summary>
public sealed partial class ReleaseHoldProgressIndicator : Component
{
    /// <summary>The ring's object, shown and hidden as a whole.</summary>
    public SceneObject? visualRoot;

    /// <summary>The ring, a filled image whose fill amount is the progress.</summary>
    public Image? progressImage;

    /// <summary>The crosshair reticle the ring surrounds.</summary>
    public Image? reticleImage;

    /// <summary>Gap between the reticle and the ring's inner edge, reticle canvas units. Default 6.</summary>
    public float reticleClearance = 6f;

    /// <summary>Inner radius of the ring at its authored scale, its own units; matches the artwork. Default 31.5.</summary>
    public float progressInnerRadius = 31.5f;

    private object? owner;
    private UIRect? visualTransform;
    private Vector3 authoredVisualScale = Vector3.One;
    private bool layoutCached;
    private Sprite? cachedReticleSprite;
    private Vector2 cachedReticleRectSize;
    private float cachedReticleRadius;
    private bool reticleRadiusCached;

    /// <summary>The requester holding the ring, or none.</summary>
    public object? Owner => owner;

    protected override void Awake() => CacheLayout();

    protected override void LateUpdate()
    {
        if (owner != null && visualRoot != null && visualRoot!.ActiveSelf)
        {
            UpdateReticleEnvelope();
        }
    }

    protected override void OnDisable()
    {
        owner = null;
        SetVisual(0f, false);
    }

    /// <summary>Takes the ring for <paramref name="requester"/>, empty and hidden; nothing when another owns it.</summary>
    public void Begin(object? requester)
    {
        if (requester == null || (owner != null && !ReferenceEquals(owner, requester)))
        {
            return;
        }
        owner = requester;
        SetVisual(0f, false);
    }

    /// <summary>Shows <paramref name="normalizedProgress"/> (0..1) when <paramref name="requester"/> owns the ring.</summary>
    public void SetProgress(object? requester, float normalizedProgress, bool visible)
    {
        if (requester != null && ReferenceEquals(owner, requester))
        {
            SetVisual(normalizedProgress, visible);
        }
    }

    /// <summary>Frees the ring, empty and hidden, when <paramref name="requester"/> owns it.</summary>
    public void End(object? requester)
    {
        if (requester != null && ReferenceEquals(owner, requester))
        {
            owner = null;
            SetVisual(0f, false);
        }
    }

    private void SetVisual(float normalizedProgress, bool visible)
    {
        if (progressImage != null)
        {
            progressImage!.FillAmount = Math.Clamp(normalizedProgress, 0f, 1f);
        }
        if (visible)
        {
            UpdateReticleEnvelope();
        }
        if (visualRoot != null && visualRoot!.ActiveSelf != visible)
        {
            visualRoot.SetActive(visible);
        }
    }

    private void CacheLayout()
    {
        if (!layoutCached && visualRoot != null)
        {
            visualTransform = visualRoot!.GetComponent<UIRect>();
            if (visualTransform != null)
            {
                authoredVisualScale = visualTransform!.Transform.LocalScale;
                layoutCached = true;
            }
        }
    }

    /// <summary>Grows the ring so that its inner edge clears the reticle; never below its authored size.</summary>
    public void UpdateReticleEnvelope()
    {
        CacheLayout();
        if (visualTransform == null)
        {
            return;
        }
        if (reticleImage == null && CrosshairUpdater.activeRuntimeCrosshair is { crosshair_img: { } battleReticle } && battleReticle)
        {
            // A ring built without a reticle of its own rings the battle's crosshair.
            reticleImage = battleReticle;
        }
        float factor = 1f;
        var reticleRect = reticleImage != null ? reticleImage!.UIRect : null;
        if (reticleRect != null)
        {
            var reticleScale = reticleRect!.Transform.LocalScale;
            float scale = MathF.Max(MathF.Abs(reticleScale.X), MathF.Abs(reticleScale.Y))
                * (RootCanvasScale(reticleRect.Transform) / RootCanvasScale(visualTransform!.Transform));
            float needed = scale * (GetReticleLocalRadius(reticleRect) + GetReticleOutlineRadius()) + MathF.Max(reticleClearance, 0f);
            float authored = MathF.Max(MathF.Min(MathF.Abs(authoredVisualScale.X), MathF.Abs(authoredVisualScale.Y)), 0.0001f);
            factor = MathF.Max(needed / (MathF.Max(progressInnerRadius, 1f) * authored), 1f);
        }
        var target = new Vector3(factor * authoredVisualScale.X, factor * authoredVisualScale.Y, authoredVisualScale.Z);
        var ring = visualTransform!.Transform;
        if (Vector3.DistanceSquared(target, ring.LocalScale) > 0.000001f)
        {
            ring.LocalScale = target;
        }
    }

    /// <summary>
    /// The reticle's radius in its rectangle's units: the farthest drawn (not fully transparent) pixel corner
    /// of its picture from the centre, mapped onto the rectangle; half the larger side without a picture.
    /// Cached for one picture and rectangle size.
    /// </summary>
    public float GetReticleLocalRadius(UIRect reticleTransform)
    {
        var size = reticleTransform.Size;
        var sprite = reticleImage?.Sprite;
        if (reticleRadiusCached && ReferenceEquals(sprite, cachedReticleSprite) && Vector2.DistanceSquared(size, cachedReticleRectSize) <= 0.000001f)
        {
            return cachedReticleRadius;
        }
        cachedReticleSprite = sprite;
        cachedReticleRectSize = size;
        float radius = sprite != null ? DrawnRadius(sprite!, size.X, size.Y) : 0f;
        if (radius <= 0f)
        {
            radius = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        }
        cachedReticleRadius = radius;
        reticleRadiusCached = true;
        return radius;
    }

    /// <summary>
    /// How far the reticle's enabled outlines reach past its picture towards a corner, reticle canvas units: the
    /// length of their reach on the two axes; 0 without a reticle or outlines.
    /// </summary>
    public float GetReticleOutlineRadius() => reticleImage != null ? Outline.Reach(reticleImage!.SceneObject).Length() : 0f;

    private static float DrawnRadius(Sprite sprite, float width, float height)
    {
        float best = 0f;
        var pixels = sprite.Pixels;
        for (int row = 0; row < sprite.Height; row++)
        {
            // The pixel's corner farthest from the centre, in 0..1 of the picture, rows counted from the top.
            float y = MathF.Max(MathF.Abs(0.5f - (float)row / sprite.Height), MathF.Abs(0.5f - (row + 1f) / sprite.Height)) * height;
            for (int column = 0; column < sprite.Width; column++)
            {
                if (pixels[(row * sprite.Width + column) * 4 + 3] == 0)
                {
                    continue;
                }
                float x = MathF.Max(MathF.Abs((float)column / sprite.Width - 0.5f), MathF.Abs((column + 1f) / sprite.Width - 0.5f)) * width;
                best = MathF.Max(best, x * x + y * y);
            }
        }
        return MathF.Sqrt(best);
    }

    private static float RootCanvasScale(Transform transform)
    {
        var canvas = Canvas.FindFor(transform);
        return canvas == null ? 1f : MathF.Max(canvas!.RootCanvas.ScaleFactor, 0.0001f);
    }
}
