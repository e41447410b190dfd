using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// One row of the installed maps' list: its label, its selection mark, and scrolling itself just into view
/// when it receives focus (from the keyboard or a controller).
/// </summary>
public sealed class PlainMapMenuRowView : UIBehaviour, ISelectHandler
{
    /// <summary>The row's text.</summary>
    public Label? label;

    /// <summary>Shown while the row's package is the selection.</summary>
    public SceneObject? selectionIndicator;

    /// <summary>The list's scroll view, set by <see cref="Bind"/>.</summary>
    public ScrollView? listScroll { get; private set; }

    /// <summary>Shows <paramref name="text"/>, remembers the list's scroll view and clears the selection mark.</summary>
    public void Bind(string text, ScrollView? scroll)
    {
        if (label)
        {
            label!.Text = text;
        }
        listScroll = scroll;
        SetSelected(false);
    }

    /// <summary>Switches the selection mark.</summary>
    public void SetSelected(bool selected)
    {
        if (selectionIndicator)
        {
            selectionIndicator!.SetActive(selected);
        }
    }

    /// <summary>
    /// Focus arrived: when the row lies partly below or above the visible part of the list, the list's content
    /// moves just far enough to show that edge. Only the content's vertical position changes.
    /// </summary>
    public void OnSelect(BaseEventData eventData)
    {
        var scroll = listScroll;
        if (!scroll || scroll!.Content is null || !scroll.Content || scroll.Viewport is null || !scroll.Viewport)
        {
            return;
        }
        Canvas.ForceUpdateCanvases();
        var row = UIRect.ScreenRect;
        var view = scroll.Viewport.ScreenRect;
        float pixels = 0f;
        if (row.YMin < view.YMin)
        {
            pixels = view.YMin - row.YMin;
        }
        else if (row.YMax > view.YMax)
        {
            pixels = view.YMax - row.YMax;
        }
        float threshold = MathF.Max(1e-6f * MathF.Abs(pixels), 8f * float.Epsilon);
        float scale = scroll.Viewport.PixelScale.Y;
        if (MathF.Abs(pixels) < threshold || scale <= 0f)
        {
            return;
        }
        scroll.StopMovement();
        // Content anchored at the viewport's top: raising it shows what lies below.
        scroll.Content.AnchoredPosition += new Vector2(0f, pixels / scale);
    }
}
