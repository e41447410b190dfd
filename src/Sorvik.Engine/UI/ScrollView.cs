using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A scrolling area: <see cref="Content"/> (a child of <see cref="Viewport"/>, usually anchored to its top)
/// moves inside the viewport, which clips it (give the viewport a <see cref="RectMask"/>). The wheel scrolls
/// by <see cref="ScrollSensitivity"/> units a notch; dragging moves the content with the pointer and, with
/// <see cref="Inertia"/>, it glides on after release. The content never leaves the viewport's edges.
/// Normalised positions are 0 to 1: vertical 1 is the top, horizontal 0 the left.
/// </summary>
public sealed class ScrollView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    private Action<float>? onHorizontalBar;
    private Action<float>? onVerticalBar;
    private bool syncingBars;

    /// <summary>The moving rectangle, or null.</summary>
    public UIRect? Content { get; set; }

    /// <summary>The visible window onto the content; null uses this object's rectangle.</summary>
    public UIRect? Viewport { get; set; }

    /// <summary>Scrolls sideways. Default false.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Scrolls up and down. Default true.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch. Default 48.</summary>
    public float ScrollSensitivity { get; set; } = 48f;

    /// <summary>Keeps moving after a drag is released. Default true.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding. Default 0.135.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Draws a thin scroll position bar at the right edge while the content overflows. Default true.</summary>
    public bool ShowIndicator { get; set; } = true;

    /// <summary>
    /// The bar that shows and sets the horizontal position, or null. Its value follows the position (0 left) and
    /// its size the visible share of the content; moving it scrolls the view.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar is not null && !horizontalScrollbar.IsDestroyed ? horizontalScrollbar : null;
        set
        {
            onHorizontalBar ??= v => FromBar(0, v);
            Rebind(ref horizontalScrollbar, value, onHorizontalBar);
        }
    }

    /// <summary>
    /// The bar that shows and sets the vertical position, or null. Its value follows the position (1 top, for a
    /// bottom-to-top bar) and its size the visible share of the content; moving it scrolls the view. With one the
    /// thin position indicator is not drawn.
    /// </summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar is not null && !verticalScrollbar.IsDestroyed ? verticalScrollbar : null;
        set
        {
            onVerticalBar ??= v => FromBar(1, v);
            Rebind(ref verticalScrollbar, value, onVerticalBar);
        }
    }

    /// <summary>Raised with the normalised position after it changes.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Current glide speed, canvas units per second.</summary>
    public Vector2 Velocity => velocity;

    private UIRect View => Viewport ?? UIRect;

    /// <summary>Vertical position, 1 top, 0 bottom (1 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryGetRange(out var view, out var content, out var range) || range.Y <= 0f)
            {
                return 1f;
            }
            return Math.Clamp(1f - (content.YMax - view.YMax) / range.Y, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>Horizontal position, 0 left, 1 right (0 when the content fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!TryGetRange(out var view, out var content, out var range) || range.X <= 0f)
            {
                return 0f;
            }
            return Math.Clamp((view.XMin - content.XMin) / range.X, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    /// <summary>Both positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnScroll(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }
        var delta = data.ScrollDelta;
        // A vertical wheel scrolls sideways when only sideways scrolling is on.
        if (!Vertical && Horizontal && delta.X == 0f)
        {
            delta = new Vector2(-delta.Y, 0f);
        }
        StopMovement();
        MoveContent(new Vector2(Horizontal ? -delta.X : 0f, Vertical ? -delta.Y : 0f) * ScrollSensitivity);
        data.Use();
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button == 0)
        {
            dragging = true;
            StopMovement();
        }
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || Content is null)
        {
            return;
        }
        var scale = View.PixelScale;
        var units = new Vector2(scale.X > 0f ? data.Delta.X / scale.X : 0f, scale.Y > 0f ? data.Delta.Y / scale.Y : 0f);
        // Pulling up moves the content up, towards its end.
        MoveContent(new Vector2(Horizontal ? -units.X : 0f, Vertical ? units.Y : 0f));
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-3f);
        velocity = Vector2.Lerp(velocity, new Vector2(Horizontal ? units.X : 0f, Vertical ? units.Y : 0f) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData data) => dragging = false;

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (!dragging && velocity != Vector2.Zero && dt > 0f)
        {
            if (!Inertia)
            {
                velocity = Vector2.Zero;
            }
            else
            {
                MoveContent(new Vector2(-velocity.X, velocity.Y) * dt);
                velocity *= MathF.Pow(DecelerationRate, dt);
                if (velocity.LengthSquared() < 1f)
                {
                    velocity = Vector2.Zero;
                }
            }
        }
        var normalized = NormalizedPosition;
        UpdateScrollbars(normalized);
        if (normalized != lastNormalized)
        {
            lastNormalized = normalized;
            OnValueChanged.Invoke(normalized);
        }
    }

    /// <summary>Shows the current position and visible share on the scrollbars (done every frame, too).</summary>
    public void UpdateScrollbars() => UpdateScrollbars(NormalizedPosition);

    private void UpdateScrollbars(Vector2 normalized)
    {
        if (HorizontalScrollbar is null && VerticalScrollbar is null)
        {
            return;
        }
        TryGetRange(out var view, out var content, out _);
        syncingBars = true;
        if (HorizontalScrollbar is { } h)
        {
            h.Size = content.Width > 0f ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            h.SetValueWithoutNotify(normalized.X);
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(normalized.Y);
        }
        syncingBars = false;
    }

    private void FromBar(int axis, float value)
    {
        if (syncingBars)
        {
            return;
        }
        StopMovement();
        SetNormalized(axis, value);
    }

    private static void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }
        if (field is not null && !field.IsDestroyed)
        {
            field.OnValueChanged.RemoveListener(listener);
        }
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }

    /// <summary>
    /// Moves the content by an amount in canvas units: +x shows more of the right, +y more of the bottom;
    /// clamped to the content's extent.
    /// </summary>
    public void MoveContent(Vector2 amount)
    {
        if (Content is null || !TryGetRange(out var view, out var content, out var range))
        {
            return;
        }
        var scale = View.PixelScale;
        var pos = Content.AnchoredPosition;
        if (Horizontal && range.X > 0f)
        {
            float scrolled = (view.XMin - content.XMin) / scale.X;
            float target = Math.Clamp(scrolled + amount.X, 0f, range.X / scale.X);
            pos.X -= target - scrolled;
        }
        if (Vertical && range.Y > 0f)
        {
            float scrolled = (content.YMax - view.YMax) / scale.Y;
            float target = Math.Clamp(scrolled + amount.Y, 0f, range.Y / scale.Y);
            pos.Y += target - scrolled;
        }
        Content.AnchoredPosition = pos;
    }

    internal void PopulateIndicator(UIDrawList list, float alpha)
    {
        if (!ShowIndicator || !Vertical || VerticalScrollbar is not null || !TryGetRange(out var view, out var content, out var range) || range.Y <= 1f)
        {
            return;
        }
        float scale = View.PixelScale.Y;
        float visible = view.Height / MathF.Max(1f, content.Height);
        float barHeight = MathF.Max(view.Height * visible, 24f * scale);
        float t = VerticalNormalizedPosition;
        float width = 4f * scale;
        var bar = new Rect(view.XMax - width - 3f * scale, view.Y + (view.Height - barHeight) * t, width, barHeight);
        list.AddRect(bar, UITheme.Text with { A = 0.35f * alpha }, width * 0.5f);
    }

    private bool TryGetRange(out Rect view, out Rect content, out Vector2 range)
    {
        view = View.ScreenRect;
        if (Content is null || Content.IsDestroyed)
        {
            content = default;
            range = Vector2.Zero;
            return false;
        }
        content = Content.ScreenRect;
        range = new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        return true;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !TryGetRange(out var view, out var content, out var range))
        {
            return;
        }
        value = Math.Clamp(value, 0f, 1f);
        var scale = View.PixelScale;
        var pos = Content.AnchoredPosition;
        if (axis == 0 && range.X > 0f)
        {
            float scrolled = (view.XMin - content.XMin) / scale.X;
            pos.X -= value * range.X / scale.X - scrolled;
        }
        else if (axis == 1)
        {
            float scrolled = (content.YMax - view.YMax) / scale.Y;
            pos.Y += (1f - value) * range.Y / scale.Y - scrolled;
        }
        Content.AnchoredPosition = pos;
    }
}
