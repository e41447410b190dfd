using System.Numerics;
using Sorvik.Cloud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

/// <summary>
/// The main menu's frame over the menu backdrop: the title, the map panel (the built-in maps and, in their own
/// tab, the installed map packages; see <see cref="PlainMapMenuPresenter"/>), the Settings and Quit buttons, the community and support-mail links,
/// the version, the frame-rate counter and, when the remote sheet has one, the message of the day. The component sits on the menu canvas and holds the pieces other
/// code fills in.
/// </summary>
public sealed class MainMenuFrame : Component
{
    /// <summary>Sorting order of the canvas of the menu's popups: above the popup blocker, below the message windows.</summary>
    public const int PopupCanvasSortingOrder = PopupStyle.CanvasSortingOrder;

    /// <summary>Name of the map list's scroll view object.</summary>
    public const string MapListName = "MapList";

    /// <summary>Fill of popup panels: the theme's panel colour, nearly opaque so the screen behind does not show through the text.</summary>
    public static readonly Color PopupPanelColor = PopupStyle.PanelColor;

    private static readonly Vector2 listPanelSize = new(960f, 400f);

    /// <summary>The map chooser: the built-in maps' and the installed maps' tabs.</summary>
    public PlainMapMenuPresenter? maps;

    /// <summary>The built-in maps' scroll view.</summary>
    public ScrollView? mapList;

    /// <summary>The built-in maps' content column (a vertical layout of rows of map cards).</summary>
    public UIRect? mapListContent;

    /// <summary>The text shown over the built-in maps' list while it has no maps.</summary>
    public Label? mapListPlaceholder;

    /// <summary>The settings popup.</summary>
    public MenuSettingsPanel? settings;

    /// <summary>The account button and the account and download views.</summary>
    public AccountView? account;

    /// <summary>The message of the day, or null when the sheet has none for this launch.</summary>
    public MOTDLoader? motd;

    /// <summary>The control keyboard navigation starts from.</summary>
    public Selectable? firstSelected;

    /// <summary>
    /// True when there is a message of the day to show: the sheet gave a table, or a configured fetch failed
    /// (the player is told why). A launch with no sheet address configured has none.
    /// </summary>
    public static bool HasMessageOfTheDay =>
        GoogleSheetLoader.succesful_fetch
        || (GoogleSheetLoader.finished_fetch && GoogleSheetLoader.error_msg != GoogleSheetLoader.NoAddressMessage);

    /// <summary>Builds the menu into the scene being built and returns its component.</summary>
    public static MainMenuFrame Build()
    {
        var canvas = UIBuilder.Canvas("MainMenu");
        var root = canvas.Transform;
        var menu = canvas.SceneObject.AddComponent<MainMenuFrame>();

        var title = UIBuilder.Label(root, MenuTexts.Title, UITheme.TitleSize, TextAnchor.MiddleCenter, new Vector2(900f, 96f), "Title");
        title.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(900f, 96f), new Vector2(0f, -36f));
        title.FontStyle = FontStyle.Bold;
        title.Outline = TextOutline.SoftShadow;

        BuildMapList(menu, root);

        var settingsButton = UIBuilder.Button(root, "$$settings", null, name: "Settings");
        settingsButton.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(UITheme.ButtonWidth, UITheme.ButtonHeight), new Vector2(-UITheme.ButtonWidth * 0.5f - UITheme.Spacing, 56f), new Vector2(0.5f, 0f));
        settingsButton.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var quit = UIBuilder.Button(root, "$$quit", Application.Quit, name: "Quit");
        quit.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(UITheme.ButtonWidth, UITheme.ButtonHeight), new Vector2(UITheme.ButtonWidth * 0.5f + UITheme.Spacing, 56f), new Vector2(0.5f, 0f));
        quit.Label?.SceneObject.AddComponent<DynamicTranslation>();
        // Presentation ids: the shell's exit and link pieces must not shift the ids of the units made later.
        using (EngineObject.PresentationIds())
        {
            var exit = quit.SceneObject.AddComponent<ExitGame>();
            quit.OnClick.Set(exit.ClickToExit);
            var delayedExit = new SceneObject("DelayedExit");
            delayedExit.Transform.Parent = root;
            delayedExit.AddComponent<StoveExit>();
            BuildLinkButtons(root);
        }

        var version = UIBuilder.Label(root, MenuTexts.Version, UITheme.SmallSize, TextAnchor.LowerRight, new Vector2(240f, 24f), "Version");
        version.UIRect.Place(new Vector2(1f, 0f), new Vector2(240f, 24f), new Vector2(-16f, 12f));
        version.Color = UITheme.TextMuted;

        BattleHud.BuildFrameRateCounter(root);
        using (EngineObject.PresentationIds())
        {
            MobileSelfAd.Build(root);
        }

        var popups = UIBuilder.Canvas("MainMenuPopups", PopupCanvasSortingOrder);
        menu.settings = MenuSettingsPanel.Build(popups.Transform);
        settingsButton.OnClick.Set(menu.settings.Open);
        // The account screens are menu furniture: their ids never shift those a battle makes later.
        using (EngineObject.PresentationIds())
        {
            menu.account = AccountView.Build(root, popups.Transform);
        }
        if (HasMessageOfTheDay)
        {
            menu.motd = MOTDLoader.Build(popups.Transform);
        }
        using (EngineObject.PresentationIds())
        {
            MobileLargeAd.Build(popups.Transform);
        }
        menu.firstSelected = settingsButton;
        return menu;
    }

    protected override void Start()
    {
        var events = EventSystem.Current;
        if (events is not null && firstSelected != null)
        {
            events.FirstSelected = firstSelected!.SceneObject;
        }
    }

    private static void BuildLinkButtons(Transform root)
    {
        var size = new Vector2(200f, 40f);
        var community = UIBuilder.Button(root, "$$community", null, size: size, name: "Community");
        community.UIRect.Place(Vector2.Zero, size, new Vector2(16f, 16f + size.Y + UITheme.SpacingSmall), Vector2.Zero);
        community.Label?.SceneObject.AddComponent<DynamicTranslation>();
        community.OnClick.Set(community.SceneObject.AddComponent<OpenDiscord>().OpenDiscordInvite);
        var mail = UIBuilder.Button(root, "$$support_mail", null, size: size, name: "SupportMail");
        mail.UIRect.Place(Vector2.Zero, size, new Vector2(16f, 16f), Vector2.Zero);
        mail.Label?.SceneObject.AddComponent<DynamicTranslation>();
        mail.OnClick.Set(mail.SceneObject.AddComponent<sendEmailButton>().send);
    }

    private static void BuildMapList(MainMenuFrame menu, Transform root)
    {
        var panel = UIBuilder.Panel(root, listPanelSize, "MapListPanel");
        panel.UIRect.Place(new Vector2(0.5f, 0.5f), listPanelSize, new Vector2(0f, -8f));
        var maps = PlainMapMenuPresenter.Build(panel.Transform, listPanelSize, MapListName);
        menu.maps = maps;
        menu.mapList = maps.officialScroll;
        menu.mapListContent = maps.officialList?.content;
        menu.mapListPlaceholder = maps.officialList?.placeholder;
    }
}
