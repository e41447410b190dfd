using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.UI.Controller;

/// <summary>
/// The controller's focus frame: on the handheld, while its control is the selection, it shows <see cref="frame"/>
/// round the control, cut by the same masks as the control and only while the control can really be seen (not
/// covered by a popup, not outside its list, not faded out, not a dimmed HUD affordance, not behind a modal root).
/// It repaints every frame while watching, so it follows scrolling, popups and HUD dimming without being told.
/// </summary>
public sealed partial class ControllerFocusIndicator : Component, ISelectHandler, IDeselectHandler, ICopyableComponent
{
    // Child graphics of the control, cleared before and after every visible-content test.
    private static readonly List<Graphic> contentGraphics = new();

    /// <summary>The decoration drawn round the control; hidden when not shown.</summary>
    public SceneObject? frame;

    private Selectable? owner;
    private Graphic[]? graphics;
    private readonly Vector2[] corners = new Vector2[4];
    private readonly List<RaycastResult> hits = new();
    private PointerEventData? pointer;
    private EventSystem? events;
    private bool watching;

    static ControllerFocusIndicator()
    {
        EngineRuntime.RegisterReset(static () => contentGraphics.Clear());
    }

    /// <summary>True while the indicator follows its selected control.</summary>
    public bool Watching => watching;

    /// <summary>True while the frame is shown.</summary>
    public bool FrameShown => frame != null && frame!.ActiveSelf;

    /// <summary>The edge softness the innermost mask above the control gives the frame, canvas units (left, bottom, right, top).</summary>
    public Vector4 FrameSoftness { get; private set; }

    /// <summary>The last rectangle the frame was shown in (root canvas space), where it is cut by the masks above it.</summary>
    public Rect FrameClip { get; private set; }

    /// <inheritdoc />
    public void OnSelect(BaseEventData data) => Watch();

    /// <inheritdoc />
    public void OnDeselect(BaseEventData data) => StopWatching();

    /// <summary>Starts following the control: nothing when already watching, without a frame, or while not active and enabled.</summary>
    public void Watch()
    {
        if (watching || frame == null || !IsActiveAndEnabled)
        {
            return;
        }
        owner = GetComponent<Selectable>();
        if (graphics is null)
        {
            var found = new List<Graphic>();
            frame!.GetComponentsInChildren(found, includeInactive: true);
            graphics = found.ToArray();
        }
        watching = true;
        if (!subscribed)
        {
            beforeRender ??= RefreshBeforeRender;
            Canvas.WillRenderCanvases += beforeRender;
            subscribed = true;
        }
        Refresh();
    }

    /// <summary>Stops following the control and hides the frame.</summary>
    public void StopWatching()
    {
        watching = false;
        Unsubscribe();
        Hide();
    }

    private Action? beforeRender;
    private bool subscribed;

    private void Unsubscribe()
    {
        if (subscribed)
        {
            Canvas.WillRenderCanvases -= beforeRender;
            subscribed = false;
        }
    }

    // The frame follows its control's final place of the frame: after layout, just before the canvases are drawn.
    private void RefreshBeforeRender()
    {
        if (watching)
        {
            Refresh();
        }
    }

    /// <summary>Hides the frame.</summary>
    public void Hide()
    {
        if (frame != null && frame!.ActiveSelf)
        {
            frame.SetActive(false);
        }
    }

    /// <summary>Shows the frame round the control when it can be seen, cut to the masks above it; hides it otherwise.</summary>
    public void Refresh()
    {
        var current = EventSystem.Current;
        if (current is null || !ReferenceEquals(current.SelectedObject, SceneObject))
        {
            StopWatching();
            return;
        }
        var canvas = Canvas.FindFor(Transform);
        if (!GameSettings.isSteamDeck || owner == null || !owner!.SceneObject.ActiveInHierarchy || !owner.IsInteractable()
            || owner.GetComponent<HudVisibilityAffordance>() is { SuppressFocusDecoration: true }
            || !HasVisibleContent(owner) || canvas == null || !canvas!.IsActiveAndEnabled || !WithinModalRoot())
        {
            Hide();
            return;
        }
        var root = canvas.RootCanvas;
        var clip = CanvasRect(root.UIRect, root);
        var softness = Vector4.Zero;
        bool softnessTaken = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var nested = o.GetComponent<Canvas>();
            if (nested != null && !nested!.IsActiveAndEnabled)
            {
                Hide();
                return;
            }
            if (!ReferenceEquals(t, Transform))
            {
                var mask = o.GetComponent<RectMask>();
                if (mask != null && mask!.IsActiveAndEnabled)
                {
                    var padding = MaskPadding(mask);
                    var r = CanvasRect(mask.UIRect, root);
                    r = new Rect(r.X + padding.X, r.Y + padding.Y, r.Width - padding.X - padding.Z, r.Height - padding.Y - padding.W);
                    clip = Intersect(clip, r);
                    if (!softnessTaken)
                    {
                        softness = MaskSoftness(mask);
                        softnessTaken = true;
                    }
                }
            }
            if (nested != null && nested!.SortsOnItsOwn)
            {
                break;
            }
        }
        var own = GetComponent<UIRect>();
        if (own == null)
        {
            Hide();
            return;
        }
        var final = Intersect(clip, CanvasRect(own!, root));
        if (!HasArea(final) || !IsExposed(final, root, current))
        {
            Hide();
            return;
        }
        if (!frame!.ActiveSelf)
        {
            frame.SetActive(true);
        }
        FrameClip = final;
        FrameSoftness = softness;
        var list = graphics!;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != null)
            {
                ClipGraphic(list[i], final, softness, root);
            }
        }
    }

    /// <summary>The bounding rectangle of <paramref name="rect"/>'s four corners in <paramref name="root"/>'s local space.</summary>
    public Rect CanvasRect(UIRect rect, Canvas root)
    {
        rect.GetWorldCorners(corners);
        var space = root.UIRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = space.ScreenToLocal(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The overlap of two rectangles (its width or height may be zero or negative when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.XMax, b.XMax) - x, MathF.Min(a.YMax, b.YMax) - y);
    }

    /// <summary>True when the rectangle is wider and taller than 0.01.</summary>
    public static bool HasArea(Rect rect) => rect.Width > 0.01f && rect.Height > 0.01f;

    /// <summary>
    /// True when the control is on top somewhere in <paramref name="rect"/> (root canvas space): probed at its centre,
    /// then just inside its left and right edges on the middle line, then just inside its bottom and top edges.
    /// </summary>
    public bool IsExposed(Rect rect, Canvas root, EventSystem current)
    {
        if (pointer is null || !ReferenceEquals(events, current))
        {
            events = current;
            pointer = new PointerEventData(current);
        }
        var space = root.UIRect;
        var screen = Intersect(Rect.FromMinMax(space.LocalToScreen(rect.Min), space.LocalToScreen(rect.Max)), new Rect(0f, 0f, UIScreen.Width, UIScreen.Height));
        if (!HasArea(screen))
        {
            return false;
        }
        var c = screen.Center;
        float dx = MathF.Min(screen.Width * 0.25f, 2f);
        float dy = MathF.Min(screen.Height * 0.25f, 2f);
        return TopAt(c) || TopAt(new Vector2(screen.XMin + dx, c.Y)) || TopAt(new Vector2(screen.XMax - dx, c.Y))
            || TopAt(new Vector2(c.X, screen.YMin + dy)) || TopAt(new Vector2(c.X, screen.YMax - dy));
    }

    /// <summary>True when the front-most interface element at the screen point is the control or lies inside it.</summary>
    public bool TopAt(Vector2 position)
    {
        if (pointer is null || events is null)
        {
            return false;
        }
        pointer.Position = position;
        events.RaycastAll(pointer, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var target = hits[i].Target;
            if (target == null)
            {
                continue;
            }
            bool top = target!.Transform.IsChildOf(Transform);
            hits.Clear();
            return top;
        }
        hits.Clear();
        return false;
    }

    /// <summary>
    /// True when <paramref name="control"/> shows something: its target graphic, or else an active graphic among its
    /// children, that is enabled, not transparent (its colour and the groups above it above 0.001 alpha), not part of
    /// the control's own focus frame, and belongs to the control (no other control lies between them).
    /// </summary>
    public static bool HasVisibleContent(Selectable? control)
    {
        if (control == null)
        {
            return false;
        }
        var decoration = control!.GetComponent<ControllerFocusIndicator>()?.frame;
        if (IsVisibleContent(control.TargetGraphic, control, decoration))
        {
            return true;
        }
        contentGraphics.Clear();
        control.SceneObject.GetComponentsInChildren(contentGraphics);
        bool visible = false;
        for (int i = 0; i < contentGraphics.Count && !visible; i++)
        {
            visible = IsVisibleContent(contentGraphics[i], control, decoration);
        }
        contentGraphics.Clear();
        return visible;
    }

    /// <summary>True when <paramref name="graphic"/> is visible content of <paramref name="control"/> (see <see cref="HasVisibleContent"/>).</summary>
    public static bool IsVisibleContent(Graphic? graphic, Selectable control, SceneObject? decoration)
    {
        if (graphic == null || !graphic!.IsActiveAndEnabled || graphic.Color.A <= 0.001f || CanvasGroup.AlphaFor(graphic.Transform) <= 0.001f)
        {
            return false;
        }
        if (decoration != null && graphic.Transform.IsChildOf(decoration!.Transform))
        {
            return false;
        }
        return ReferenceEquals(graphic.GetComponentInParent<Selectable>(), control);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (EventSystem.Current is { } current && ReferenceEquals(current.SelectedObject, SceneObject))
        {
            Watch();
        }
        else
        {
            Hide();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => StopWatching();

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    // The frame's graphics take the clip (root canvas space) as their own screen clip rectangle, with the soft edge
    // of the nearest mask, and are culled when it leaves them nothing.
    private static void ClipGraphic(Graphic graphic, Rect clip, Vector4 softness, Canvas root)
    {
        var space = root.UIRect;
        var a = space.LocalToScreen(new Vector2(clip.X, clip.Y));
        var b = space.LocalToScreen(new Vector2(clip.XMax, clip.YMax));
        var screen = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var scale = space.PixelScale;
        graphic.SetClipRect(screen, true);
        graphic.SetClipSoftness(new Vector2(MathF.Max(softness.X, softness.Z) * scale.X, MathF.Max(softness.Y, softness.W) * scale.Y));
        graphic.Cull(screen, true);
    }

    // The mask's inset from each edge (left, bottom, right, top), canvas units.
    private static Vector4 MaskPadding(RectMask mask) => mask.Padding;

    // The mask's soft edge as (left, bottom, right, top), canvas units.
    private static Vector4 MaskSoftness(RectMask mask) => new(mask.Softness.X, mask.Softness.Y, mask.Softness.X, mask.Softness.Y);

    // No modal root, or the control lies inside the one that owns the controller.
    private bool WithinModalRoot() => AdaptiveControllerNavigation.Within(Transform, AdaptiveControllerNavigation.ModalRoot());
}
