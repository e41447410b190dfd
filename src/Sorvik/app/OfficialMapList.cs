using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// The built-in maps' tab of the main menu: one card per map (its preview and title) in rows under
/// <see cref="content"/>; a click switches to the map's level. Previews not drawn yet are drawn one per frame
/// after the menu appears, so opening the menu does not stall, and only when a window shows them; the list then
/// stops updating. Main thread only.
/// </summary>
public sealed class OfficialMapList : Component
{
    /// <summary>Cards per row.</summary>
    public const int Columns = 3;

    /// <summary>Height of a card's title area under its preview, canvas units.</summary>
    public const float TitleHeight = 52f;

    private const float inset = 8f;
    private readonly List<Button> cards = new();
    private readonly Queue<(MapDescription Map, Image Preview)> pending = new();

    /// <summary>The column the rows of cards go into.</summary>
    public UIRect? content;

    /// <summary>Shown while there are no maps.</summary>
    public Label? placeholder;

    /// <summary>Size of one card, canvas units.</summary>
    public Vector2 cardSize = new(288f, 284f);

    /// <summary>The cards, in map order.</summary>
    public IReadOnlyList<Button> Cards => cards;

    /// <summary>Size of a card's preview picture, canvas units.</summary>
    public Vector2 PreviewSize => new(cardSize.X - 2f * inset, cardSize.Y - inset - TitleHeight);

    /// <summary>Builds a card for every registered built-in map (replacing earlier cards).</summary>
    public void Populate()
    {
        if (!content)
        {
            return;
        }
        foreach (var card in cards)
        {
            if (card)
            {
                Destroy(card.Transform.Parent!.SceneObject);
            }
        }
        cards.Clear();
        pending.Clear();
        var maps = BuiltInMaps.All;
        Transform? row = null;
        for (int i = 0; i < maps.Count; i++)
        {
            if (i % Columns == 0)
            {
                row = BuildRow(i / Columns);
            }
            cards.Add(BuildCard(row!, maps[i]));
        }
        ControllerUINav.LinkGeneratedRows(cards);
        if (placeholder)
        {
            placeholder!.SceneObject.SetActive(maps.Count == 0);
        }
        Enabled = pending.Count > 0;
    }

    protected override void Update()
    {
        if (pending.Count == 0)
        {
            Enabled = false;
            return;
        }
        var (map, preview) = pending.Dequeue();
        if (preview)
        {
            Show(preview, BuiltInMapPreview.Get(map));
        }
    }

    private Transform BuildRow(int index)
    {
        var row = UIBuilder.Rect(content!.Transform, "Row" + index);
        var layout = UIBuilder.Row(row, UITheme.Spacing, 0f, TextAnchor.UpperLeft);
        layout.ChildForceExpandWidth = false;
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = cardSize.Y;
        return row.Transform;
    }

    private Button BuildCard(Transform row, MapDescription map)
    {
        int buildIndex = map.BuildIndex;
        // The title follows the language when the tables name the map ("$$map_field"); else the map's own title.
        string key = Localizer.KeyMarker + "map_" + map.Name;
        bool keyed = Localizer.instance?.CurrentLanguageKeys.ContainsKey(key) == true;
        var card = UIBuilder.Button(row, keyed ? key : map.Title, () => LoadLevel.SwitchLevel(buildIndex), size: cardSize, name: "Map_" + map.Name);
        if (keyed)
        {
            card.Label!.SceneObject.AddComponent<DynamicTranslation>();
        }
        var sizing = card.SceneObject.AddComponent<LayoutElement>();
        sizing.PreferredWidth = cardSize.X;
        sizing.PreferredHeight = cardSize.Y;
        var title = card.Label!;
        title.FontSize = UITheme.ButtonTextSize;
        title.RichText = false;
        title.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(cardSize.X - 4f * inset, TitleHeight), Vector2.Zero, new Vector2(0.5f, 0f));

        var preview = UIBuilder.Rect(card.Transform, "Preview").SceneObject.AddComponent<Image>();
        preview.UIRect.Place(new Vector2(0.5f, 1f), PreviewSize, new Vector2(0f, -inset), new Vector2(0.5f, 1f));
        preview.RaycastTarget = false;
        // Until the picture is drawn the card shows the colour of the map's far hills.
        preview.Color = map.HorizonColor with { A = 1f };
        if (BuiltInMapPreview.TryGetCached(map, out var sprite))
        {
            Show(preview, sprite);
        }
        else if (Application.HasWindow)
        {
            // PERF: without a window nothing shows the pictures, so headless runs never draw them.
            pending.Enqueue((map, preview));
        }
        return card;
    }

    private static void Show(Image preview, Sprite? sprite)
    {
        if (sprite is null)
        {
            return;
        }
        preview.Sprite = sprite;
        preview.Color = Color.White;
    }
}
