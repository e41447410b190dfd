using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// Base of the small reactions that run when navigation selects the control they sit on: <see cref="Select"/>
/// runs when the toolkit selects their object, except for a selection made by the pointer over the control
/// (the control shows already, and moving its list under a pressed pointer would lose the click).
/// </summary>
public abstract class OnNavSelected : Component, ISelectHandler
{
    /// <summary>The reaction to a selection by navigation. Nothing in the base.</summary>
    public virtual void Select()
    {
    }

    /// <inheritdoc />
    public void OnSelect(BaseEventData data)
    {
        if (!UnderPointer(this))
        {
            Select();
        }
    }

    internal static bool UnderPointer(Component reaction) => reaction.GetComponent<Selectable>() is { IsPointerInside: true };
}

/// <summary>
/// Keeps a list row in view: when focus selects the row, its scroll view moves so the row shows, with
/// <see cref="offset"/> of margin at the list's ends.
/// </summary>
public class OnNavScroll : OnNavSelected, ICopyableComponent
{
    /// <summary>The row's rectangle; taken from its own object when not set.</summary>
    public UIRect? selfRect;

    /// <summary>The navigation root the row belongs to.</summary>
    public ControllerUINav? optionsUI;

    /// <summary>The scroll view to move.</summary>
    public ScrollView? scrollRect;

    /// <summary>Margin at the list's ends, canvas units. Default 50.</summary>
    public float offset = 50f;

    /// <summary>A copied row scrolls its copied rectangle in the same list (or the copied list, when the list was copied too).</summary>
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is OnNavScroll reaction)
        {
            reaction.selfRect = map.Map(selfRect);
            reaction.optionsUI = map.Map(optionsUI);
            reaction.scrollRect = map.Map(scrollRect);
            reaction.offset = offset;
        }
    }

    /// <summary>Takes the row's rectangle from its own object.</summary>
    public void Grab() => selfRect = GetComponent<UIRect>();

    /// <summary>Focus selected the row: scrolls it into view.</summary>
    public override void Select() => ScrollToButton();

    /// <summary>
    /// Sets the scroll view's vertical position to 1 − |y + offset| / (content height − 2 × offset), clamped to
    /// 0..1, where y is the row's position in the content's space.
    /// </summary>
    public void ScrollToButton() => ScrollTo(selfRect ??= GetComponent<UIRect>(), scrollRect, offset);

    internal static void ScrollTo(UIRect? row, ScrollView? list, float offset)
    {
        var content = list?.Content;
        if (row == null || list == null || content == null)
        {
            return;
        }
        float y = content.ScreenToLocal(row.LocalToScreen(Vector2.Zero)).Y;
        float span = content.Size.Y - 2f * offset;
        float position = span > 0f ? 1f - MathF.Abs(y + offset) / span : 1f;
        list.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
    }
}

/// <summary>
/// The reaction of a settings side button: its own button and the navigation root it serves; when focus selects
/// it and it sits in a scroll view, the view moves so the button shows.
/// </summary>
public sealed class OnSideOption : OnNavSelected
{
    /// <summary>Its button.</summary>
    public Button? self;

    /// <summary>The navigation root it serves.</summary>
    public ControllerUINav? optionsUI;

    /// <summary>The scroll view holding the side buttons, when they scroll.</summary>
    public ScrollView? scrollRect;

    /// <summary>Margin at the list's ends, canvas units. Default 25.</summary>
    public float offset = 25f;

    /// <summary>Focus selected the button: scrolls it into view.</summary>
    public override void Select() => ScrollToButton();

    /// <summary>Scrolls the side buttons' list so this button shows, as a list row does.</summary>
    public void ScrollToButton() => OnNavScroll.ScrollTo(GetComponent<UIRect>(), scrollRect, offset);
}
