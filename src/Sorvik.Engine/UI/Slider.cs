using System.Numerics;

namespace Sorvik.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by dragging along the slider
/// (or pressing on it) or, while selected, with the arrow keys along its direction (a tenth of the range,
/// or 1 with whole numbers). <see cref="OnValueChanged"/> is raised after every change of the value except
/// by <see cref="SetValueWithoutNotify"/>. The fill rectangle spans from the start to the value and the
/// handle sits at the value (both are optional children).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;

    /// <summary>Raised with the new value after it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Lowest value. Default 0. Changing it re-clamps the value (raising the event if it moved).</summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }

    /// <summary>Highest value. Default 1. Changing it re-clamps the value (raising the event if it moved).</summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }

    /// <summary>True rounds the value to whole numbers. Default false.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>Which way the value grows. Default left to right.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched from the start to the value, or null.</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>The rectangle placed at the value, or null.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>The value, kept within the range (and whole with <see cref="WholeNumbers"/>).</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0 to 1 across the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value (clamped and rounded as usual) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == 0 && IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == 0 && IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public override void OnMove(AxisEventData data)
    {
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool along = horizontal
            ? data.MoveDirection is MoveDirection.Left or MoveDirection.Right
            : data.MoveDirection is MoveDirection.Up or MoveDirection.Down;
        if (!along || !IsInteractable())
        {
            base.OnMove(data);
            return;
        }
        bool increase = data.MoveDirection is MoveDirection.Right or MoveDirection.Up;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            increase = !increase;
        }
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        data.Use();
        Value = value + (increase ? step : -step);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect ?? UIRect).ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => area.Width > 0f ? (screenPoint.X - area.X) / area.Width : 0f,
            SliderDirection.RightToLeft => area.Width > 0f ? 1f - (screenPoint.X - area.X) / area.Width : 0f,
            SliderDirection.BottomToTop => area.Height > 0f ? (screenPoint.Y - area.Y) / area.Height : 0f,
            _ => area.Height > 0f ? 1f - (screenPoint.Y - area.Y) / area.Height : 0f,
        };
        NormalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        if (!float.IsFinite(newValue))
        {
            newValue = lo;
        }
        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }
        if (newValue == value)
        {
            UpdateVisuals();
            return;
        }
        value = newValue;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                if (reversed) min.X = 1f - t; else max.X = t;
            }
            else
            {
                if (reversed) min.Y = 1f - t; else max.Y = t;
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            float at = reversed ? 1f - t : t;
            var min = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            var max = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
            var p = HandleRect.AnchoredPosition;
            HandleRect.AnchoredPosition = horizontal ? new Vector2(0f, p.Y) : new Vector2(p.X, 0f);
        }
    }
}
