using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

/// <summary>
/// Keeps the spawn-style button shown and, on touch devices (not handheld PCs), stands it left of the touch grab
/// button with the gap the grab and place buttons keep, inside the screen's safe area and clear of the time-scale
/// slider below and the spawn panel above; anywhere else the button keeps its authored place. Sits on the
/// rectangle it moves, which holds the button, so it still runs when the button itself is hidden. Screen
/// coordinates are pixels, y up. Main thread only.
/// </summary>
public sealed class SpawnStyleVisibilityHelper : Component
{
    /// <summary>Least gap between the button and the grab button, reference pixels.</summary>
    public const float MinimumMobileGap = 12f;

    /// <summary>Gap kept from the slider and the spawn panel, reference pixels.</summary>
    public const float MobileObstaclePadding = 12f;

    /// <summary>Gap kept from the edges of the safe area, reference pixels.</summary>
    public const float SafeAreaPadding = 12f;

    /// <summary>The placement component, for the scene's wiring; the layout does not read it.</summary>
    public PlaceItem? AiPlacementMonitor;

    /// <summary>The spawn-style button's object, shown again whenever something hides it.</summary>
    public SceneObject? SpawnStyleButton;

    /// <summary>The touch grab and place buttons; taken from <see cref="selection"/>'s buttons when not set.</summary>
    public UIRect? MobileGrabButton, MobilePlaceButton;

    /// <summary>The touch time-scale slider (the time controller's time-scale bar when not set) and the spawn panel; both optional.</summary>
    public UIRect? MobileTimeScaleSlider, MobileSpawnPanel;

    /// <summary>The editor's selection controller, whose touch grab and place buttons the layout follows.</summary>
    public GrabItem? selection;

    /// <summary>The rectangle that is moved; this component's own unless set.</summary>
    public UIRect? layoutTransform;

    /// <summary>The parent rectangle of <see cref="layoutTransform"/>.</summary>
    public UIRect? layoutParent;

    /// <summary>The button's rectangle, whose bounds are measured; <see cref="layoutTransform"/> is measured without it.</summary>
    public UIRect? spawnStyleButtonTransform;

    /// <summary>The canvases that hold the button, the grab and place buttons, the slider and the panel.</summary>
    public Canvas? layoutCanvas, mobileActionCanvas, mobileTimeScaleCanvas, mobileSpawnPanelCanvas;

    /// <summary>Reused corner points of one measurement.</summary>
    public readonly Vector2[] visualWorldCorners = new Vector2[4];

    /// <summary>The anchored position the moved rectangle had when first seen, canvas units.</summary>
    public Vector2 authoredAnchoredPosition;

    /// <summary><see cref="authoredAnchoredPosition"/> is recorded.</summary>
    public bool layoutCached;

    /// <summary>The moved rectangle stands at a computed touch position.</summary>
    public bool mobileLayoutApplied;

    /// <summary>
    /// Fills what is missing: the moved rectangle (this one), its parent, the button's rectangle, the grab and
    /// place buttons of <see cref="selection"/>, the time-scale bar, and the canvas above each control; records
    /// <see cref="authoredAnchoredPosition"/> once.
    /// </summary>
    public void CacheLayout()
    {
        if (layoutTransform == null)
        {
            layoutTransform = GetComponent<UIRect>();
        }
        if (layoutTransform == null)
        {
            return;
        }
        if (layoutParent == null)
        {
            layoutParent = layoutTransform!.ParentRect;
        }
        if (spawnStyleButtonTransform == null && SpawnStyleButton != null)
        {
            spawnStyleButtonTransform = SpawnStyleButton!.GetComponent<UIRect>();
        }
        if (selection != null)
        {
            MobileGrabButton ??= RectOf(selection!.grabButton);
            MobilePlaceButton ??= RectOf(selection.placeButton);
        }
        if (MobileTimeScaleSlider == null && TimeSettings.instance is { } time && time)
        {
            MobileTimeScaleSlider = RectOf(time.timeScaleUI);
        }
        layoutCanvas ??= Canvas.FindFor(layoutTransform.Transform);
        if (mobileActionCanvas == null && MobileGrabButton != null)
        {
            mobileActionCanvas = Canvas.FindFor(MobileGrabButton!.Transform);
        }
        if (mobileTimeScaleCanvas == null && MobileTimeScaleSlider != null)
        {
            mobileTimeScaleCanvas = Canvas.FindFor(MobileTimeScaleSlider!.Transform);
        }
        if (mobileSpawnPanelCanvas == null && MobileSpawnPanel != null)
        {
            mobileSpawnPanelCanvas = Canvas.FindFor(MobileSpawnPanel!.Transform);
        }
        if (!layoutCached)
        {
            authoredAnchoredPosition = layoutTransform.AnchoredPosition;
            layoutCached = true;
        }
    }

    /// <summary>Shows the spawn-style button if it was hidden.</summary>
    public void EnsureSpawnStyleButtonVisible()
    {
        if (SpawnStyleButton != null && !SpawnStyleButton!.ActiveSelf)
        {
            SpawnStyleButton.SetActive(true);
        }
    }

    /// <summary>
    /// Once the settings are read: on a touch device (not a handheld PC) moves the button to its touch place;
    /// anywhere else puts it back where it was authored if a touch place was applied.
    /// </summary>
    public void UpdatePlatformLayout()
    {
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        CacheLayout();
        if (layoutTransform == null)
        {
            return;
        }
        if (!GameSettings.UsesTouchControls)
        {
            if (mobileLayoutApplied)
            {
                layoutTransform!.AnchoredPosition = authoredAnchoredPosition;
                mobileLayoutApplied = false;
            }
            return;
        }
        if (TryApplyMobileLayout())
        {
            mobileLayoutApplied = true;
        }
    }

    /// <summary>
    /// Moves the button left of the grab button, as far from it as the place button is (at least the gap),
    /// kept in the safe area, and level with the grab button unless the slider below or the panel above the
    /// button's span leave it no room there; when those two leave no room at all it stays level. False when a
    /// control is missing or cannot be measured, or the screen has no size.
    /// </summary>
    public bool TryApplyMobileLayout()
    {
        var measured = spawnStyleButtonTransform != null ? spawnStyleButtonTransform : layoutTransform;
        if (measured == null || layoutParent == null || MobileGrabButton == null || MobilePlaceButton == null
            || UIScreen.Width <= 0 || UIScreen.Height <= 0
            || !TryGetScreenRect(measured, layoutCanvas, out var v)
            || !TryGetScreenRect(MobileGrabButton, mobileActionCanvas, out var g)
            || !TryGetScreenRect(MobilePlaceButton, mobileActionCanvas, out var p))
        {
            return false;
        }
        float scale = layoutCanvas != null ? layoutCanvas!.ScaleFactor : 1f;
        float gap = MinimumMobileGap * scale;
        float padding = MobileObstaclePadding * scale;
        float edge = SafeAreaPadding * scale;
        float hw = v.Width * 0.5f, hh = v.Height * 0.5f;
        var safe = UIScreen.SafeArea;

        float x = g.XMin - MathF.Max(gap, p.XMin - g.XMax) - hw;
        if (x < safe.XMin + edge + hw)
        {
            x = safe.XMin + edge + hw;
        }
        else if (x > safe.XMax - edge - hw)
        {
            x = safe.XMax - edge - hw;
        }

        float floor = float.NegativeInfinity;
        if (IsShown(MobileTimeScaleSlider) && TryGetScreenRect(MobileTimeScaleSlider, mobileTimeScaleCanvas, out var t)
            && t.XMin < x + hw && x - hw < t.XMax)
        {
            floor = t.YMax + padding + hh;
        }
        float ceiling = float.PositiveInfinity;
        if (IsShown(MobileSpawnPanel) && TryGetScreenRect(MobileSpawnPanel, mobileSpawnPanelCanvas, out var n)
            && n.XMin < x + hw && x - hw < n.XMax)
        {
            ceiling = n.YMin - padding - hh;
        }
        float lower = MathF.Max(floor, safe.YMin + edge + hh);
        float upper = MathF.Min(ceiling, safe.YMax - edge - hh);
        float y = g.Center.Y;
        if (lower <= upper)
        {
            y = Math.Clamp(y, lower, upper);
        }
        return MoveVisualCenterToScreenPoint(v.Center, new Vector2(x, y));
    }

    /// <summary>
    /// The screen rectangle spanned by <paramref name="rectangle"/>'s lower-left and upper-right corners, seen
    /// through <paramref name="canvas"/>'s camera; true when it is wider and taller than half a pixel.
    /// </summary>
    public bool TryGetScreenRect(UIRect? rectangle, Canvas? canvas, out Rect screenRect)
    {
        screenRect = default;
        if (rectangle == null)
        {
            return false;
        }
        // Every canvas is a screen overlay (no camera, see GetCanvasCamera): its world corners are screen points.
        rectangle!.GetWorldCorners(visualWorldCorners);
        var a = visualWorldCorners[0];
        var b = visualWorldCorners[2];
        screenRect = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return screenRect.Width > 0.5f && screenRect.Height > 0.5f;
    }

    /// <summary>
    /// Moves <see cref="layoutTransform"/> so that its measured centre goes from <paramref name="current"/> to
    /// <paramref name="target"/> (screen pixels); true, without a move, when they are within half a pixel.
    /// False when there is no rectangle to move or no parent to convert through.
    /// </summary>
    public bool MoveVisualCenterToScreenPoint(Vector2 current, Vector2 target)
    {
        if (Vector2.DistanceSquared(current, target) <= 0.25f)
        {
            return true;
        }
        if (layoutTransform == null || layoutParent == null)
        {
            return false;
        }
        var from = layoutParent!.ScreenToLocal(current);
        var to = layoutParent.ScreenToLocal(target);
        layoutTransform!.AnchoredPosition += to - from;
        return true;
    }

    /// <summary>The camera a canvas is seen through: none, as every canvas here is a screen overlay.</summary>
    public static Camera? GetCanvasCamera(Canvas? canvas) => null;

    /// <inheritdoc />
    protected override void Awake() => CacheLayout();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        CacheLayout();
        EnsureSpawnStyleButtonVisible();
        UpdatePlatformLayout();
    }

    /// <inheritdoc />
    protected override void Update() => EnsureSpawnStyleButtonVisible();

    /// <inheritdoc />
    protected override void LateUpdate() => UpdatePlatformLayout();

    private static bool IsShown(UIRect? rectangle) => rectangle != null && rectangle!.SceneObject.ActiveInHierarchy;

    private static UIRect? RectOf(SceneObject? owner) => owner != null ? owner!.GetComponent<UIRect>() : null;
}
