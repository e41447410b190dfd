using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Which way a scrollbar's value grows.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar with a handle that slides along it: <see cref="Value"/> (0 to 1) is where the handle sits and
/// <see cref="Size"/> (0 to 1) how much of the bar it covers. Dragging the handle moves it with the pointer;
/// pressing the bar beside the handle pages one handle length towards the pointer; while selected, the arrow
/// keys along its direction step it (one step of <see cref="NumberOfSteps"/>, or a tenth). With more than one
/// step the value snaps to them. <see cref="OnValueChanged"/> is raised after every change of the value except by
/// <see cref="SetValueWithoutNotify"/>. A <see cref="ScrollView"/> can drive one vertical and one horizontal bar.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, ICopyableComponent
{
    private float value;
    private float size = 0.2f;
    private int numberOfSteps;
    private ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    private UIRect? handleRect;
    private Vector2 dragOffset;
    private bool draggingHandle;

    /// <summary>Raised with the new value after it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Where the handle sits, 0 to 1 along <see cref="Direction"/> (snapped to the steps when there are any).</summary>
    public float Value { get => Snapped(value); set => Set(value, true); }

    /// <summary>The handle's share of the bar, 0 to 1. Default 0.2.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to (0 or 1: continuous). Default 0; negative values count as 0.</summary>
    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = Math.Max(0, value);
            Set(this.value, true);
        }
    }

    /// <summary>Which way the value grows. Default left to right.</summary>
    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>True for the two vertical directions.</summary>
    public bool IsVertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>True when the value grows right to left or top to bottom.</summary>
    public bool IsReversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>The handle, placed and sized by the value inside its parent rectangle (the sliding area), or null.</summary>
    public UIRect? HandleRect
    {
        get => handleRect is not null && !handleRect.IsDestroyed ? handleRect : null;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value's change for one key press: one step with steps, else 0.1.</summary>
    public float StepSize => numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f;

    /// <summary>Sets the value (clamped and snapped as usual) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        draggingHandle = false;
        if (data.Button != 0 || !IsInteractable())
        {
            return;
        }
        var handle = HandleRect;
        if (handle is not null && handle.ContainsScreenPoint(data.Position))
        {
            // Keep the grip: the handle follows the pointer from where it was taken.
            draggingHandle = true;
            dragOffset = data.Position - handle.ScreenRect.Center;
            return;
        }
        PageTowards(data.Position);
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button != 0 || !draggingHandle || !IsInteractable())
        {
            return;
        }
        var area = SlidingArea().ScreenRect;
        var handle = HandleRect;
        float handleLength = handle is null ? 0f : IsVertical ? handle.ScreenRect.Height : handle.ScreenRect.Width;
        var centre = data.Position - dragOffset;
        float travel = (IsVertical ? area.Height : area.Width) - handleLength;
        if (travel <= 0f)
        {
            return;
        }
        float t = IsVertical
            ? (centre.Y - area.Y - handleLength * 0.5f) / travel
            : (centre.X - area.X - handleLength * 0.5f) / travel;
        Value = IsReversed ? 1f - t : t;
    }

    public override void OnMove(AxisEventData data)
    {
        bool along = IsVertical
            ? data.MoveDirection is MoveDirection.Up or MoveDirection.Down
            : data.MoveDirection is MoveDirection.Left or MoveDirection.Right;
        if (!along || !IsInteractable())
        {
            base.OnMove(data);
            return;
        }
        bool increase = data.MoveDirection is MoveDirection.Right or MoveDirection.Up;
        if (IsReversed)
        {
            increase = !increase;
        }
        data.Use();
        Value = Value + (increase ? StepSize : -StepSize);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// A themed bar: a dark rounded track with a light handle, stretched along the parent's right edge
    /// (vertical) or bottom edge (horizontal), <paramref name="thickness"/> canvas units across.
    /// </summary>
    public static Scrollbar Create(Transform parent, ScrollbarDirection direction, float thickness = 14f, string name = "Scrollbar")
    {
        var root = UIBuilder.Rect(parent, name);
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        if (vertical)
        {
            root.AnchorMin = new Vector2(1f, 0f);
            root.AnchorMax = Vector2.One;
            root.Pivot = new Vector2(1f, 0.5f);
            root.SizeDelta = new Vector2(thickness, 0f);
        }
        else
        {
            root.AnchorMin = Vector2.Zero;
            root.AnchorMax = new Vector2(1f, 0f);
            root.Pivot = new Vector2(0.5f, 0f);
            root.SizeDelta = new Vector2(0f, thickness);
        }
        root.AnchoredPosition = Vector2.Zero;
        var track = root.SceneObject.AddComponent<Image>();
        track.Color = UITheme.Well;
        track.CornerRadius = thickness * 0.5f;
        track.BorderWidth = UITheme.BorderWidth;
        track.BorderColor = UITheme.PanelBorder;
        var area = UIBuilder.Rect(root.Transform, "Sliding Area");
        area.Stretch(2f, 2f, 2f, 2f);
        var handle = UIBuilder.Rect(area.Transform, "Handle").SceneObject.AddComponent<Image>();
        handle.Color = Color.White;
        handle.CornerRadius = (thickness - 4f) * 0.5f;
        handle.RaycastTarget = false;
        var bar = root.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handle.UIRect;
        bar.TargetGraphic = handle;
        bar.Colors = UITheme.KnobColors;
        return bar;
    }

    /// <summary>Copies the bar's settings (not its listeners) for <see cref="UIClone"/>.</summary>
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        var to = (Scrollbar)copy;
        to.Interactable = Interactable;
        to.Colors = Colors;
        to.TargetGraphic = map.Map(TargetGraphic);
        var n = Navigation;
        to.Navigation = n with
        {
            SelectOnUp = map.Map(n.SelectOnUp),
            SelectOnDown = map.Map(n.SelectOnDown),
            SelectOnLeft = map.Map(n.SelectOnLeft),
            SelectOnRight = map.Map(n.SelectOnRight),
        };
        to.direction = direction;
        to.size = size;
        to.numberOfSteps = numberOfSteps;
        to.value = value;
        to.HandleRect = map.Map(HandleRect);
    }

    private UIRect SlidingArea() => HandleRect?.ParentRect ?? UIRect;

    // Pages one handle length (at least one step) towards a point on the bar beside the handle.
    private void PageTowards(Vector2 point)
    {
        var handle = HandleRect;
        var area = SlidingArea().ScreenRect;
        float at = IsVertical ? point.Y : point.X;
        float centre;
        if (handle is not null)
        {
            var h = handle.ScreenRect;
            centre = IsVertical ? h.Center.Y : h.Center.X;
        }
        else
        {
            float t = IsReversed ? 1f - Value : Value;
            centre = IsVertical ? area.Y + area.Height * t : area.X + area.Width * t;
        }
        float page = MathF.Max(size, StepSize);
        bool increase = at > centre;
        if (IsReversed)
        {
            increase = !increase;
        }
        Value = Value + (increase ? page : -page);
    }

    private float Snapped(float v)
    {
        if (numberOfSteps > 1)
        {
            v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        }
        return v;
    }

    private void Set(float newValue, bool notify)
    {
        if (!float.IsFinite(newValue))
        {
            newValue = 0f;
        }
        newValue = Snapped(Math.Clamp(newValue, 0f, 1f));
        float old = Snapped(value);
        value = newValue;
        UpdateVisuals();
        if (notify && newValue != old)
        {
            OnValueChanged.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        var handle = HandleRect;
        if (handle is null)
        {
            return;
        }
        float v = Snapped(value);
        float t = IsReversed ? 1f - v : v;
        // The handle covers Size of the area and its start travels over the rest.
        float start = t * (1f - size);
        float end = start + size;
        handle.AnchorMin = IsVertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        handle.AnchorMax = IsVertical ? new Vector2(1f, end) : new Vector2(end, 1f);
        handle.OffsetMin = Vector2.Zero;
        handle.OffsetMax = Vector2.Zero;
    }
}
