using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// Keeps a one-line label inside its rect: when the text (in any language) is wider than the rect less
/// <see cref="Margin"/>, the font shrinks until it fits, down to <see cref="MinimumScale"/> of its own size;
/// a shorter text gets the own size back. Checks only when the text or the rect's width changed.
/// </summary>
public sealed class LabelFit : Component, ICopyableComponent
{
    /// <summary>The label kept in its rect; the label on this object when not set.</summary>
    public Label? label;

    /// <summary>
    /// Canvas units kept free at each side of the label's rect; negative lets the text into the padding of a
    /// button, whose label rect is inset from its face. Default −8.
    /// </summary>
    public float Margin = -8f;

    /// <summary>The smallest share of the label's own font size it shrinks to. Default 0.6.</summary>
    public float MinimumScale = 0.6f;

    private float ownSize = -1f;
    private string? fittedText;
    private float fittedWidth = -1f;

    protected override void Update()
    {
        label ??= GetComponent<Label>();
        if (label == null)
        {
            return;
        }
        var l = label!;
        float width = l.UIRect.Size.X;
        if (ReferenceEquals(l.Text, fittedText) && width == fittedWidth)
        {
            return;
        }
        if (ownSize < 0f)
        {
            ownSize = l.FontSize;
        }
        fittedText = l.Text;
        fittedWidth = width;
        Fit(l, width - 2f * Margin, ownSize, MinimumScale);
    }

    /// <summary>Sets the label's font to the largest size up to <paramref name="size"/> whose text fits <paramref name="room"/>.</summary>
    public static void Fit(Label label, float room, float size, float minimumScale)
    {
        label.FontSize = size;
        float natural = label.PreferredWidth;
        if (room <= 0f || natural <= room)
        {
            return;
        }
        label.FontSize = MathF.Max(size * minimumScale, MathF.Floor(size * room / natural));
    }

    /// <inheritdoc />
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is LabelFit fit)
        {
            fit.label = map.Map(label);
            fit.Margin = Margin;
            fit.MinimumScale = MinimumScale;
        }
    }
}
