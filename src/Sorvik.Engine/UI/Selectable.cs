using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Base of every control the player can point at, select and navigate between (buttons, toggles, sliders,
/// text fields). It tracks hover, press and selection, shows them by tinting <see cref="TargetGraphic"/>
/// with <see cref="Colors"/>, and finds its neighbour for a direction: the explicit one of
/// <see cref="Navigation"/>, or with automatic navigation the nearest interactable selectable that way.
/// A control is interactable when <see cref="Interactable"/> is set and no canvas group above forbids it.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<Selectable> all = new();
    private bool interactable = true;

    static Selectable()
    {
        EngineRuntime.RegisterReset(all.Clear);
    }

    /// <summary>Every enabled selectable, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => all;

    /// <summary>False greys the control out and ignores pointer, navigation and submit. Default true.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }
            RefreshState();
        }
    }

    /// <summary>Neighbours for keyboard and controller navigation. Default automatic.</summary>
    public Navigation Navigation { get; set; } = Navigation.Automatic;

    /// <summary>The graphic tinted by the visual state (usually the control's face), or null.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tints (and, for image faces, borders) by state. Default the theme's control colours.</summary>
    public ColorBlock Colors { get; set; } = UITheme.ControlColors;

    /// <summary>The visual state shown now.</summary>
    public SelectionState CurrentState { get; private set; }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>True while the primary button that went down on the control is held.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the control is the event system's selection.</summary>
    public bool HasSelection { get; private set; }

    /// <summary>True when the control can be used now: interactable, active and not blocked by a canvas group.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Makes this control the event system's selection.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    /// <summary>The neighbour above, or null.</summary>
    public Selectable? FindSelectableOnUp() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnUp : FindSelectable(Vector2.UnitY);

    /// <summary>The neighbour below, or null.</summary>
    public Selectable? FindSelectableOnDown() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnDown : FindSelectable(-Vector2.UnitY);

    /// <summary>The neighbour to the left, or null.</summary>
    public Selectable? FindSelectableOnLeft() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnLeft : FindSelectable(-Vector2.UnitX);

    /// <summary>The neighbour to the right, or null.</summary>
    public Selectable? FindSelectableOnRight() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnRight : FindSelectable(Vector2.UnitX);

    /// <summary>The neighbour in a direction, or null.</summary>
    public Selectable? FindSelectable(MoveDirection direction) => direction switch
    {
        MoveDirection.Up => FindSelectableOnUp(),
        MoveDirection.Down => FindSelectableOnDown(),
        MoveDirection.Left => FindSelectableOnLeft(),
        MoveDirection.Right => FindSelectableOnRight(),
        _ => null,
    };

    /// <summary>
    /// The interactable selectable (automatic or explicit, not <see cref="NavigationMode.None"/>) nearest in
    /// <paramref name="direction"/> on screen (x right, y up), measured from this control's edge on that side;
    /// null when there is none.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero || Navigation.Mode == NavigationMode.None)
        {
            return null;
        }
        direction = Vector2.Normalize(direction);
        var own = UIRect.ScreenRect;
        var from = own.Center + new Vector2(direction.X * own.Width * 0.5f, direction.Y * own.Height * 0.5f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || s.Navigation.Mode == NavigationMode.None || !s.IsInteractable())
            {
                continue;
            }
            var to = s.UIRect.ScreenRect.Center - from;
            float along = Vector2.Dot(direction, to);
            if (along <= 0f)
            {
                continue;
            }
            // Favour what lies straight ahead: the score falls with distance squared over the cosine.
            float score = along / MathF.Max(1e-4f, to.LengthSquared());
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Navigates to the neighbour in the event's direction, if any.</summary>
    public virtual void OnMove(AxisEventData data)
    {
        var next = FindSelectable(data.MoveDirection);
        if (next is not null && next.IsInteractable())
        {
            data.Use();
            next.Select();
        }
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable())
        {
            return;
        }
        IsPointerDown = true;
        Select();
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != 0)
        {
            return;
        }
        IsPointerDown = false;
        RefreshState();
    }

    public virtual void OnSelect(BaseEventData data)
    {
        HasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect(BaseEventData data)
    {
        HasSelection = false;
        RefreshState();
    }

    /// <summary>Recomputes <see cref="CurrentState"/> and applies its tint (called by the interface once per frame, too).</summary>
    public void RefreshState()
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : IsPointerDown && IsPointerInside ? SelectionState.Pressed
            : IsPointerInside ? SelectionState.Highlighted
            : HasSelection ? SelectionState.Selected
            : SelectionState.Normal;
        CurrentState = state;
        ApplyState(state);
    }

    /// <summary>Shows a state on the target graphic; controls with more parts extend it.</summary>
    protected virtual void ApplyState(SelectionState state)
    {
        if (TargetGraphic is null)
        {
            return;
        }
        var c = Colors;
        TargetGraphic.StateTint = state switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        if (TargetGraphic is Image image)
        {
            bool active = state is SelectionState.Highlighted or SelectionState.Selected or SelectionState.Pressed;
            image.BorderColor = active ? c.ActiveBorder : c.Border;
            image.BorderWidth = active ? UITheme.FocusBorderWidth : UITheme.BorderWidth;
        }
    }

    /// <summary>Refreshes every enabled selectable's state (canvas groups are not observed directly).</summary>
    internal static void RefreshAll()
    {
        for (int i = 0; i < all.Count; i++)
        {
            all[i].RefreshState();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        all.Add(this);
        RefreshState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        all.Remove(this);
        IsPointerInside = false;
        IsPointerDown = false;
        var events = EventSystem.Current;
        if (events is not null && ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelected(null);
        }
        HasSelection = false;
        RefreshState();
    }
}
