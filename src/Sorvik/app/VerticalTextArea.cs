using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// One text area of a popup window: a label and, for text too long for a fixed box, the scroll view that
/// holds it. A window has a short area (a fixed label) and a long area (a label in a scroll view); it shows
/// the short one while the text fits and switches to the long one when it does not.
/// </summary>
public sealed class VerticalTextArea
{
    // Height limit the long label is measured against, canvas units.
    private const float measureHeightLimit = 32767f;

    /// <summary>The scroll view object; shown only while this area holds long text. Null for a short area.</summary>
    public SceneObject? scrollView;

    /// <summary>The scrolled content rectangle the label sits in. Null for a short area.</summary>
    public UIRect? scrollView_Content;

    /// <summary>The label.</summary>
    public Label? text;

    /// <summary>The label's text, or "" without a label.</summary>
    public string Text => text != null ? text!.Text : "";

    /// <summary>Shows or hides the scroll view when there is one.</summary>
    public void SetScrollViewActive(bool active)
    {
        if (scrollView != null)
        {
            scrollView.SetActive(active);
        }
    }

    /// <summary>Scrolls the view back to its top and stops any glide.</summary>
    public void ScrollToTop()
    {
        var view = scrollView != null ? scrollView.GetComponent<ScrollView>() : null;
        if (view is not null)
        {
            view.StopMovement();
            view.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Makes the content rectangle as tall as the label's text needs: the preferred height at the label's own
    /// width (at least 1 unit), times the label's vertical scale, plus one font size, rounded up. The width stays.
    /// </summary>
    public void FitContent()
    {
        if (text == null || scrollView_Content == null)
        {
            return;
        }
        var label = text!;
        float width = MathF.Max(1f, label.UIRect.Size.X);
        float height = MathF.Min(label.GetPreferredHeight(width), measureHeightLimit);
        float scaled = height * MathF.Abs(label.Transform.LocalScale.Y) + label.FontSize;
        scrollView_Content!.SetSizeWithCurrentAnchors(1, MathF.Ceiling(scaled));
    }

    /// <summary>
    /// The fit check of a window with a short and a long area, run from the window's per-frame step. Nothing
    /// happens while the check is up to date and the active area still shows <paramref name="oldText"/>.
    /// Otherwise the active area's text goes into the other area too and the short label is measured: when it
    /// overflows, the long area becomes active (the short label is emptied, the scroll view shown and its
    /// content fitted), else the short one (the scroll view hidden).
    /// </summary>
    /// <returns>True when the long area became active in this check.</returns>
    public static bool CheckFit(VerticalTextArea? shortArea, VerticalTextArea? longArea, ref VerticalTextArea? active,
        ref string? oldText, ref bool checkedSize)
    {
        if (shortArea?.text == null || longArea?.text == null)
        {
            return false;
        }
        active ??= shortArea;
        if (checkedSize && active.Text == oldText)
        {
            return false;
        }
        var other = ReferenceEquals(active, shortArea) ? longArea : shortArea;
        other.text!.Text = active.Text;
        Canvas.ForceUpdateCanvases();
        bool overflowing = shortArea.text!.IsOverflowing;
        if (overflowing)
        {
            active = longArea;
            shortArea.text!.Text = "";
            longArea.SetScrollViewActive(true);
            Canvas.ForceUpdateCanvases();
            longArea.FitContent();
        }
        else
        {
            active = shortArea;
            longArea.SetScrollViewActive(false);
        }
        oldText = active.Text;
        checkedSize = true;
        return overflowing;
    }

    /// <summary>
    /// Builds the two areas of a window into <paramref name="parent"/>, both filling it less the insets (canvas
    /// units): a short label and a long label inside a clipping scroll view, hidden until needed. With
    /// <paramref name="localized"/> both labels get a companion that localises their "$$" keys.
    /// </summary>
    public static void BuildPair(Transform parent, RectOffset insets, float fontSize, bool localized,
        out VerticalTextArea shortArea, out VerticalTextArea longArea)
    {
        var shortLabel = UIBuilder.Label(parent, "", fontSize, TextAnchor.MiddleCenter, name: "ShortText");
        shortLabel.UIRect.Stretch(insets.Left, insets.Bottom, insets.Right, insets.Top);
        shortLabel.RaycastTarget = false;

        var view = UIBuilder.Rect(parent, "LongText");
        view.Stretch(insets.Left, insets.Bottom, insets.Right, insets.Top);
        var back = view.SceneObject.AddComponent<Image>();
        back.Color = UITheme.Well with { A = 0.45f };
        back.CornerRadius = UITheme.ControlRadius;
        var viewport = UIBuilder.Rect(view.Transform, "Viewport");
        viewport.Stretch(8f, 6f, 16f, 6f);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UIBuilder.Rect(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var longLabel = UIBuilder.Label(content.Transform, "", fontSize, TextAnchor.UpperLeft, name: "Text");
        longLabel.UIRect.Stretch();
        longLabel.RaycastTarget = false;
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        view.SceneObject.SetActive(false);

        if (localized)
        {
            shortLabel.SceneObject.AddComponent<DynamicTranslation>();
            longLabel.SceneObject.AddComponent<DynamicTranslation>();
        }
        shortArea = new VerticalTextArea { text = shortLabel };
        longArea = new VerticalTextArea { text = longLabel, scrollView = view.SceneObject, scrollView_Content = content };
    }
}
