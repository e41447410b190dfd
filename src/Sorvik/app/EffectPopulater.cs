using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// Fills the graphics page's look list once: one copy of <see cref="template"/> per choice (none, then every look of
/// the catalogue), 60 units apart downwards, linked into the page's controller navigation between
/// <see cref="PPQuality"/> above and the page's bottom-most default below, with <see cref="PPSide"/> to the left.
/// </summary>
public sealed class EffectPopulater : Component
{
    /// <summary>Vertical distance between two buttons of the list, UI units.</summary>
    public const float ButtonSpacing = 60f;

    /// <summary>The button copied for every choice.</summary>
    public SetEffectButton? template;

    /// <summary>The list has been made.</summary>
    public bool populated;

    /// <summary>The page's controller navigation root.</summary>
    public ControllerUINav? settingsUI;

    /// <summary>The look button, the quality button and the control left of the list.</summary>
    public Selectable? PPEffect, PPQuality, PPSide;

    /// <summary>The buttons made, in choice order.</summary>
    public readonly List<SetEffectButton> spawnedButtons = new();

    private readonly List<Button> buttons = new();

    /// <summary>The buttons of the list, in choice order (none first); filled when the component wakes.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>Makes the list unless it was made; for a builder that sets the references after adding this.</summary>
    public void Populate()
    {
        if (populated || template == null || template!.Transform.Parent is not { } parent)
        {
            return;
        }
        populated = true;
        var source = template!;
        var start = source.GetComponent<UIRect>()?.AnchoredPosition ?? Vector2.Zero;
        int count = PostProcessSettings.length();
        for (int i = 0; i <= count; i++)
        {
            var copy = source.CloneUnder(parent);
            copy.SceneObject.Name = "Effect " + i;
            if (copy.GetComponent<UIRect>() is { } rect)
            {
                rect.AnchoredPosition = start - new Vector2(0f, ButtonSpacing * i);
            }
            copy.effect = i;
            if (copy.myText != null)
            {
                copy.myText!.Text = PostProcessSettings.GetEffectName(i);
            }
            copy.SceneObject.SetActive(true);
            spawnedButtons.Add(copy);
            if (copy.Button is { } button)
            {
                buttons.Add(button);
            }
        }
        LinkNavigation();
    }

    /// <inheritdoc />
    protected override void Awake() => Populate();

    private void LinkNavigation()
    {
        if (settingsUI == null || buttons.Count == 0)
        {
            return;
        }
        var nav = settingsUI!;
        var bottom = nav.defaultBottomMost;
        for (int i = 0; i < buttons.Count; i++)
        {
            var up = i == 0 ? PPQuality : buttons[i - 1];
            var down = i == buttons.Count - 1 ? bottom : buttons[i + 1];
            nav.Link(buttons[i], up, PPSide, null, down);
            ControllerFocusIndicator.Attach(buttons[i]);
        }
        if (PPQuality != null)
        {
            Append(nav, PPQuality!, buttons[0], down: true);
        }
        if (PPEffect != null && nav.defaultTopMost != null)
        {
            Append(nav, nav.defaultTopMost!, PPEffect!, down: true);
        }
        if (buttons.Count > 1 && bottom != null)
        {
            Append(nav, bottom!, buttons[^1], down: false);
        }
    }

    // Adds a neighbour to a control's navigation record (made when missing) below or above it.
    private static void Append(ControllerUINav nav, Selectable control, Selectable neighbour, bool down)
    {
        Component_NAV? record = null;
        foreach (var r in nav.nav_list)
        {
            if (r != null && ReferenceEquals(r.component, control))
            {
                record = r;
                break;
            }
        }
        if (record is null)
        {
            record = new Component_NAV { component = control };
            nav.nav_list.Add(record);
        }
        if (down)
        {
            record.down = [.. record.down, neighbour];
        }
        else
        {
            record.up = [.. record.up, neighbour];
        }
    }
}
