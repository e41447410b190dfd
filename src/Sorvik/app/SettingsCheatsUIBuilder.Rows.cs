using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

// The Cheats page's rows and headers, laid out top-down in the list's units, and their controller navigation.
public static partial class SettingsCheatsUIBuilder
{
    /// <summary>Running height of the list before its first header.</summary>
    public const float ListTop = 7.4f;

    /// <summary>Extra space above every header but the first.</summary>
    public const float CategoryGap = 7.5f;

    /// <summary>Height a header takes in the list; its centre sits 14 below its top.</summary>
    public const float HeaderSpan = 33.5f;

    /// <summary>Height a row takes in the list; its centre sits half of it below its top.</summary>
    public const float RowSpan = 55f;

    /// <summary>Space between two rows of one category.</summary>
    public const float RowGap = 10f;

    /// <summary>Smallest height of the list's content.</summary>
    public const float MinimumContentHeight = 450f;

    /// <summary>Space below the last row.</summary>
    public const float ContentBottom = 60f;

    private const float headerCentre = 14f;

    /// <summary>
    /// Copies one row per cheat (and a header per category) into the list of <paramref name="scrollView"/> and
    /// answers the rows' buttons in page order. A row whose copy lacks its rectangle, button or label is left out.
    /// </summary>
    public static List<Button> BuildRows(Transform rowTemplate, Transform headerTemplate, ScrollView scrollView, ControllerUINav? navigation)
    {
        var rows = new List<Button>(CheatDefinitions.Count);
        var content = scrollView.Content!;
        float y = ListTop;
        int sibling = 0;
        for (int i = 0; i < CheatDefinitions.Count; i++)
        {
            var entry = CheatDefinitions[i];
            if (entry.CategoryLocalizationKey.Length > 0)
            {
                if (i > 0)
                {
                    y += CategoryGap;
                }
                CreateCategoryHeader(content.Transform, headerTemplate, entry.CategoryLocalizationKey, -(y + headerCentre), sibling);
                y += HeaderSpan;
                sibling++;
            }
            var row = UIClone.Clone(rowTemplate.SceneObject, content.Transform);
            row.Name = entry.DisplayName;
            var rect = row.GetComponent<UIRect>();
            var button = row.GetComponent<Button>();
            var label = row.GetComponentInChildren<Label>(includeInactive: true);
            if (rect == null || button == null || label == null)
            {
                EngineObject.DestroyImmediate(row);
                continue;
            }
            if (row.GetComponent<ZombificationToggle>() is { } zombification)
            {
                zombification.Enabled = false;
                EngineObject.DestroyImmediate(zombification);
            }
            rect!.AnchoredPosition = new Vector2(0f, -(y + RowSpan * 0.5f));
            row.Transform.SetSiblingIndex(sibling);
            y += RowSpan;
            if (i + 1 < CheatDefinitions.Count && CheatDefinitions[i + 1].CategoryLocalizationKey.Length == 0)
            {
                y += RowGap;
            }
            var toggle = row.AddComponent<SettingsBinaryToggle>();
            toggle.Configure(label, entry.SettingKey, entry.LocalizationKey);
            button!.OnClick.Set(toggle.Toggle);
            if (row.GetComponent<OnNavScroll>() is { } reaction)
            {
                reaction.selfRect = rect;
                reaction.optionsUI = navigation;
                reaction.scrollRect = scrollView;
            }
            rows.Add(button);
            sibling++;
        }
        content.SetSizeWithCurrentAnchors(1, MathF.Max(MinimumContentHeight, MathF.Ceiling(y + ContentBottom)));
        return rows;
    }

    /// <summary>
    /// A category header copied from <paramref name="template"/> under <paramref name="content"/>, named
    /// "Header - " + key, showing "$$" + key at <paramref name="anchoredY"/>; nothing without content or template.
    /// </summary>
    public static SceneObject? CreateCategoryHeader(Transform? content, Transform? template, string key, float anchoredY, int siblingIndex)
    {
        if (content == null || template == null)
        {
            return null;
        }
        var header = UIClone.Clone(template!.SceneObject, content, active: false);
        header.Name = HeaderPrefix + key;
        var rect = header.GetComponent<UIRect>();
        var label = header.GetComponentInChildren<Label>(includeInactive: true);
        if (rect == null || label == null)
        {
            EngineObject.DestroyImmediate(header);
            Log.Error("The Cheats category header template is missing its text label or layout rectangle.");
            return null;
        }
        rect!.AnchoredPosition = new Vector2(0f, anchoredY);
        label!.Text = Localizer.KeyMarker + key;
        header.Transform.SetSiblingIndex(siblingIndex);
        header.SetActive(true);
        return header;
    }

    /// <summary>
    /// The settings screen's controller navigation: the one the Game side button serves when it names one, else
    /// the first under the screen's panel (inactive ones too), else null.
    /// </summary>
    public static ControllerUINav? FindControllerNavigation(SettingsSetup? setup, SceneObject? gameSideButton)
    {
        if (gameSideButton != null && gameSideButton!.GetComponent<OnSideOption>() is { optionsUI: { } named } && named)
        {
            return named;
        }
        var main = setup?.mainSettingsObj;
        return main != null ? main!.GetComponentInChildren<ControllerUINav>(includeInactive: true) : null;
    }

    /// <summary>The first link of <paramref name="entries"/> whose control is <paramref name="selectable"/>, or null.</summary>
    public static Component_NAV? FindNavigationEntry(IReadOnlyList<Component_NAV>? entries, Selectable? selectable)
    {
        if (entries is null || selectable == null)
        {
            return null;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } entry && ReferenceEquals(entry.component, selectable))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>
    /// Links the Cheats button below Game (taking Game's place above whatever was below it) and right to the first
    /// row, and the rows as a column that leads left back to the Cheats button. Nothing without a navigation or rows.
    /// </summary>
    public static void WireControllerNavigation(ControllerUINav? navigation, Button? gameButton, Button cheatsButton, IReadOnlyList<Button> rows)
    {
        if (navigation == null || rows is null || rows.Count == 0)
        {
            return;
        }
        var links = navigation!.nav_list;
        var gameLink = gameButton != null ? FindNavigationEntry(links, gameButton) : null;
        var cheatsLink = new Component_NAV
        {
            component = cheatsButton,
            up = gameButton != null ? new Selectable[] { gameButton! } : Array.Empty<Selectable>(),
            right = new Selectable[] { rows[0] },
            down = gameLink?.down ?? Array.Empty<Selectable>(),
        };
        if (gameLink is not null)
        {
            links.Insert(links.IndexOf(gameLink) + 1, cheatsLink);
            gameLink.down = new Selectable[] { cheatsButton };
        }
        else
        {
            links.Add(cheatsLink);
        }
        if (gameButton != null)
        {
            for (int i = 0; i < links.Count; i++)
            {
                var link = links[i];
                if (ReferenceEquals(link, cheatsLink) || link is null)
                {
                    continue;
                }
                for (int k = 0; k < link.up.Length; k++)
                {
                    if (ReferenceEquals(link.up[k], gameButton))
                    {
                        link.up[k] = cheatsButton;
                    }
                }
            }
        }
        for (int i = 0; i < rows.Count; i++)
        {
            links.Add(new Component_NAV
            {
                component = rows[i],
                up = i > 0 ? new Selectable[] { rows[i - 1] } : Array.Empty<Selectable>(),
                left = new Selectable[] { cheatsButton },
                down = i + 1 < rows.Count ? new Selectable[] { rows[i + 1] } : Array.Empty<Selectable>(),
            });
        }
    }
}
