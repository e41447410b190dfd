using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

// The game page: blood and its quality, wound decals, dismemberment, the active ragdoll, zombie infection and
// simulated ballistics and the hit-marker mode, in a scrolled list. Its "Zombification" row and the inactive
// "CheatsCategoryHeaderTemplate" are the templates the Cheats page copies its rows and headers from.
public sealed partial class SettingsSetup
{
    /// <summary>Name of the game page's object.</summary>
    public const string GamePageName = "GameSettings";

    /// <summary>Name of the game page's side button.</summary>
    public const string GameButtonName = "Game";

    /// <summary>Name of the game page's zombification row, the row template of generated settings pages.</summary>
    public const string RowTemplateName = "Zombification";

    /// <summary>Name of the game page's inactive category header template.</summary>
    public const string HeaderTemplateName = "CheatsCategoryHeaderTemplate";

    /// <summary>Height of a settings list row, canvas units.</summary>
    public const float ListRowHeight = 50f;

    /// <summary>Height of a category header in a settings list, canvas units.</summary>
    public const float ListHeaderHeight = 28f;

    private const float gameButtonWidth = 340f;
    private const float bloodQualityWidth = 300f;
    private const float listTop = 8f;
    private const float listRowPitch = ListRowHeight + UITheme.Spacing;
    private const float listInset = 12f;

    private static void BuildGamePage(Transform page)
    {
        var content = BuildSettingsList(page, out var scroll);
        var list = content.Transform;
        int row = 0;
        var blood = GameButton(list, "Blood", ref row, gameButtonWidth, scroll);
        var quality = UIBuilder.Button(list, "", null, size: new Vector2(bloodQualityWidth, ListRowHeight), name: "BloodQuality");
        quality.UIRect.Place(new Vector2(0f, 1f), new Vector2(bloodQualityWidth, ListRowHeight), new Vector2(gameButtonWidth + UITheme.Spacing, blood.UIRect.AnchoredPosition.Y), new Vector2(0f, 0.5f));
        quality.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var bloodButton = blood.SceneObject.AddComponent<BloodButton>();
        bloodButton.bloodText = blood.Label;
        bloodButton.stickyButton = quality;
        bloodButton.stickyText = quality.Label;
        blood.OnClick.Set(bloodButton.Cycle);
        quality.OnClick.Set(bloodButton.ToggleHQ);

        var wounds = GameButton(list, "WoundDecals", ref row, gameButtonWidth, scroll);
        var woundButton = wounds.SceneObject.AddComponent<WoundDecalButton>();
        woundButton.woundText = wounds.Label;
        wounds.OnClick.Set(woundButton.Cycle);

        var dismember = GameButton(list, "Dismemberment", ref row, gameButtonWidth, scroll);
        var dismemberButton = dismember.SceneObject.AddComponent<DismembermentButton>();
        dismemberButton.dismemberText = dismember.Label;
        dismember.OnClick.Set(dismemberButton.Cycle);

        var ragdoll = GameButton(list, "ActiveRagdoll", ref row, gameButtonWidth, scroll);
        var ragdollButton = ragdoll.SceneObject.AddComponent<ActiveRagdollButton>();
        ragdollButton.activeText = ragdoll.Label;
        ragdoll.OnClick.Set(ragdollButton.Cycle);

        var zombification = GameButton(list, RowTemplateName, ref row, gameButtonWidth, scroll);
        var zombificationToggle = zombification.SceneObject.AddComponent<ZombificationToggle>();
        zombificationToggle.zombificationText = zombification.Label;
        zombification.OnClick.Set(zombificationToggle.Toggle);

        var ballistics = GameButton(list, "Ballistics", ref row, gameButtonWidth, scroll);
        var ballisticsToggle = ballistics.SceneObject.AddComponent<BallisticsToggle>();
        ballisticsToggle.txt = ballistics.Label;
        ballistics.OnClick.Set(ballisticsToggle.Toggle);

        var hitMarkers = GameButton(list, "HitMarkers", ref row, gameButtonWidth, scroll);
        var hitMarkerSettings = hitMarkers.SceneObject.AddComponent<HitMarkerSettings>();
        hitMarkerSettings.settingText = hitMarkers.Label;
        hitMarkers.OnClick.Set(hitMarkerSettings.Cycle);

        BuildCategoryHeaderTemplate(list);
        content.SetSizeWithCurrentAnchors(1, listTop * 2f + row * listRowPitch - UITheme.Spacing);
    }

    /// <summary>
    /// A scroll view filling the page whose content places its rows itself, from the top left: rows and headers
    /// are anchored to the content's top left with their vertical centre at their anchored height.
    /// </summary>
    private static UIRect BuildSettingsList(Transform page, out ScrollView scroll)
    {
        scroll = UIBuilder.ScrollView(page, new Vector2(600f, 400f), out var content, "List");
        scroll.UIRect.Stretch();
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        content.OffsetMin = new Vector2(listInset, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(-listInset, content.OffsetMax.Y);
        return content;
    }

    // A category title in the accent colour over a faint rule; inactive, so only its copies show.
    private static void BuildCategoryHeaderTemplate(Transform list)
    {
        var header = UIBuilder.Rect(list, HeaderTemplateName);
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0f, 0.5f);
        header.SizeDelta = new Vector2(0f, ListHeaderHeight);
        header.AnchoredPosition = Vector2.Zero;
        var title = UIBuilder.Label(header.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, name: "Text");
        title.UIRect.Stretch(4f, 4f, 0f, 0f);
        title.FontStyle = FontStyle.Bold;
        title.Color = UITheme.Accent;
        title.Wrap = false;
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<DynamicTranslation>();
        var rule = UIBuilder.Rect(header.Transform, "Rule").SceneObject.AddComponent<Image>();
        rule.Color = UITheme.Accent with { A = 0.35f };
        rule.RaycastTarget = false;
        rule.UIRect.AnchorMin = Vector2.Zero;
        rule.UIRect.AnchorMax = new Vector2(1f, 0f);
        rule.UIRect.Pivot = new Vector2(0.5f, 0f);
        rule.UIRect.SizeDelta = new Vector2(0f, 2f);
        rule.UIRect.AnchoredPosition = Vector2.Zero;
        header.SceneObject.SetActive(false);
    }

    /// <summary>A translated button on the list's next row, from the top left, scrolled into view when focus selects it.</summary>
    private static Button GameButton(Transform list, string name, ref int row, float width, ScrollView scroll)
    {
        var button = UIBuilder.Button(list, "", null, size: new Vector2(width, ListRowHeight), name: name);
        float centre = listTop + row * listRowPitch + ListRowHeight * 0.5f;
        button.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, ListRowHeight), new Vector2(0f, -centre), new Vector2(0f, 0.5f));
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var reaction = button.SceneObject.AddComponent<OnNavScroll>();
        reaction.Grab();
        reaction.scrollRect = scroll;
        row++;
        return button;
    }
}
