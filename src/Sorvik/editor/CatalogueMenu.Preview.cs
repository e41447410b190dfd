using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Editor;

// The Units page's preview: a card beside the panel, level with its top, holding the preview model's picture
// before the team-tinted backdrop. It belongs to the Units page, so it shows and hides with it.
public sealed partial class CatalogueMenu
{
    /// <summary>Size of the preview picture on the Units page, reference pixels (the preview texture's shape).</summary>
    public static readonly Vector2 UnitPreviewSize = new(240f, 300f);

    /// <summary>Gap between the panel and the preview card, reference pixels.</summary>
    private const float PreviewCardGap = 8f;

    /// <summary>The backdrop behind the Units page's preview, tinted to the chosen team; none without a Units page.</summary>
    public TeamPreviewBackdropTint? unitPreviewBackdrop;

    // The card: screen (404, 72) to (676, 404), the picture inset by the panel inset.
    private static TeamPreviewBackdropTint BuildUnitPreviewCard(Transform page, SpawnPreviewHost preview)
    {
        // Shown only: the card takes presentation ids, so the battle objects made after it are numbered as without it.
        using var presentation = EngineObject.PresentationIds();
        var cardSize = UnitPreviewSize + new Vector2(2f * Inset, 2f * Inset);
        var card = UIBuilder.Panel(page, cardSize, "UnitPreviewCard");
        card.Color = PopupStyle.PanelColor;
        // The page's top-left corner is at (Inset, PageTop) in the panel: the card starts past the panel's right
        // edge and level with its top.
        card.UIRect.Place(new Vector2(0f, 1f), cardSize, new Vector2(PanelSize.X - Inset + PreviewCardGap, PageTop), new Vector2(0f, 1f));
        var tint = preview.AddView(card.Transform, UnitPreviewSize);
        tint.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), UnitPreviewSize, Vector2.Zero, new Vector2(0.5f, 0.5f));
        return tint;
    }
}
