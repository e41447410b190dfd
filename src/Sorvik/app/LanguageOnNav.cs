using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// Keeps a language button in view: when keyboard or controller focus selects the button, the language list
/// scrolls so the button shows.
/// </summary>
public sealed class LanguageOnNav : OnNavSelected
{
    /// <summary>The button's rectangle; found on the same object when not set.</summary>
    public UIRect? self { get; set; }

    /// <summary>Margin at the list's ends, canvas units. Default 50.</summary>
    public float offset { get; set; } = 50f;

    /// <summary>The scroll view of the language list.</summary>
    public ScrollView? scrollRect { get; set; }

    /// <summary>Called when focus selects the button: scrolls it into view.</summary>
    public override void Select() => ScrollToButton();

    /// <summary>
    /// Sets the list's vertical position to 1 - |y + offset| / (list height - 2 x offset), clamped to 0..1,
    /// where y is the button's position in the list's local space.
    /// </summary>
    public void ScrollToButton()
    {
        var button = self ??= GetComponent<UIRect>();
        var list = scrollRect;
        var content = list?.Content;
        if (button == null || list == null || content == null)
        {
            return;
        }
        float y = content.ScreenToLocal(button.LocalToScreen(Vector2.Zero)).Y;
        float span = content.Size.Y - 2f * offset;
        float position = span > 0f ? 1f - MathF.Abs(y + offset) / span : 1f;
        list.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
    }
}
