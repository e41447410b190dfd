using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The settings menu: one panel with a column of page buttons and one page per option group. It shows only
/// the pages of the current platform (filtered on the first opening), returns to the page shown last, hides
/// the level buttons outside battle maps and tells the rest of the game whether it is open: world input,
/// editor clicks and controller navigation are blocked while it is. One instance lives for the process; a
/// second one destroys its object. Main thread only.
/// </summary>
public sealed partial class SettingsSetup : Component
{
    static SettingsSetup()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The live settings menu, or null.</summary>
    public static SettingsSetup? instance { get; private set; }

    /// <summary>The pages, each with the platforms it is shown on.</summary>
    public readonly List<platform_gameObjectOption> options = new();

    /// <summary>The page buttons, in the order of <see cref="options"/> (button i opens page i).</summary>
    public readonly List<platform_gameObjectOption> buttons = new();

    /// <summary>The layout container of the page buttons.</summary>
    public UIRect? buttonContent;

    /// <summary>The on-screen button that opens the menu (touch devices and handheld PCs only).</summary>
    public SceneObject? settings_button;

    /// <summary>The menu panel.</summary>
    public SceneObject? mainSettingsObj;

    /// <summary>Button that leads to level selection; may be absent.</summary>
    public SceneObject? levelButton;

    /// <summary>Shortcut to level selection; may be absent.</summary>
    public SceneObject? levelSelectShortcut;

    /// <summary>Save and load controls the handheld input arbiter reveals; may be absent.</summary>
    public SceneObject? saveLoadActions;

    /// <summary>Build index of the loaded scene; -1 until a scene loads.</summary>
    public int current_level = -1;

    /// <summary>The platform filter has not run yet.</summary>
    public bool isFirstTime = true;

    /// <summary>The page shown last; the menu returns to it.</summary>
    public SceneObject? last_menu_active;

    /// <summary>True while the menu exists and its panel is active in the hierarchy.</summary>
    public static bool active() => instance != null && instance!.mainSettingsObj != null && instance.mainSettingsObj!.ActiveInHierarchy;

    /// <summary>Opens the menu when closed, closes it when open; nothing without a menu.</summary>
    public static void Toggle()
    {
        if (instance == null)
        {
            return;
        }
        if (active())
        {
            instance!.Close();
        }
        else
        {
            instance!.Open();
        }
    }

    /// <summary>Opens the menu when one exists.</summary>
    public static void StaticOpen() => instance?.Open();

    /// <summary>Closes the menu when one exists.</summary>
    public static void StaticClose() => instance?.Close();

    /// <summary>True when every flag of <paramref name="option"/> is in <paramref name="mask"/>.</summary>
    public static bool IsOptionInMask(Platform_Enum mask, Platform_Enum option) => (mask & option) == option;

    /// <summary>
    /// The platform flag pages are filtered by: SteamDeck on a handheld PC; else WebGL on the web tier, Console
    /// on the console tiers, Mobile on phones and tablets, PC elsewhere.
    /// </summary>
    public static Platform_Enum CurrentPlatform()
    {
        if (GameSettings.isSteamDeck || SteamDeckInputMode.HardwareDetected)
        {
            return Platform_Enum.SteamDeck;
        }
        return RuntimePerformanceProfile.Tier switch
        {
            RuntimePerformanceTier.WebGL => Platform_Enum.WebGL,
            RuntimePerformanceTier.Console or RuntimePerformanceTier.WeakConsole => Platform_Enum.Console,
            _ => GameSettings.isMobile ? Platform_Enum.Mobile : Platform_Enum.PC,
        };
    }

    /// <summary>
    /// For controller navigation: the control of the page button whose page was shown last, when that button
    /// is active in the hierarchy; else null.
    /// </summary>
    public Selectable? InitialFocus
    {
        get
        {
            for (int i = 0; i < options.Count && i < buttons.Count; i++)
            {
                var button = buttons[i].go;
                if (options[i].go == last_menu_active && last_menu_active != null && button != null && button!.ActiveInHierarchy)
                {
                    return button.GetComponent<Selectable>();
                }
            }
            return null;
        }
    }

    /// <summary>Hides every page, shows <paramref name="page"/> and remembers it as the page shown last.</summary>
    public void OpenMenu(SceneObject? page)
    {
        for (int i = 0; i < options.Count; i++)
        {
            options[i].go?.SetActive(false);
        }
        if (page != null)
        {
            page!.SetActive(true);
        }
        last_menu_active = page;
    }

    /// <summary>Shows the menu on the page shown last (or the first page with an active button).</summary>
    public void Open()
    {
        OnOpen();
        if (mainSettingsObj == null)
        {
            return;
        }
        mainSettingsObj!.SetActive(true);
        for (int i = 0; i < options.Count; i++)
        {
            options[i].go?.SetActive(false);
        }
        Button? chosen = null;
        Button? first = null;
        for (int i = 0; i < options.Count && i < buttons.Count; i++)
        {
            var buttonObject = buttons[i].go;
            if (buttonObject == null || !buttonObject!.ActiveInHierarchy)
            {
                continue;
            }
            var button = buttonObject.GetComponent<Button>();
            first ??= button;
            if (options[i].go == last_menu_active && last_menu_active != null)
            {
                chosen = button;
                break;
            }
        }
        chosen ??= first;
        chosen?.OnClick.Invoke();
        var focus = InitialFocus;
        if (focus != null)
        {
            EventSystem.Current?.SetSelected(focus!.SceneObject);
        }
    }

    /// <summary>Hides the menu; the page shown last is kept for the next opening.</summary>
    public void Close()
    {
        if (mainSettingsObj == null)
        {
            return;
        }
        var events = EventSystem.Current;
        var selected = events?.SelectedObject;
        if (selected != null && selected!.Transform.IsChildOf(mainSettingsObj!.Transform))
        {
            events!.SetSelected(null);
        }
        mainSettingsObj!.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        UIBlocker.Register(mainSettingsObj);
        instance = this;
        if (settings_button != null && !UsesOnScreenButton())
        {
            settings_button!.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    /// <inheritdoc />
    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void OnOpen()
    {
        // Before the platform filter: the Cheats page is shown on every platform.
        SettingsCheatsUIBuilder.EnsureBuilt(this);
        EnsureGraphicsPage();
        EnsureWeatherPage();
        if (isFirstTime)
        {
            isFirstTime = false;
            FilterByPlatform(CurrentPlatform());
        }
        AdjustButtons();
    }

    private void FilterByPlatform(Platform_Enum platform)
    {
        for (int i = options.Count - 1; i >= 0; i--)
        {
            if (!IsOptionInMask(options[i].platformMask, platform))
            {
                options[i].go?.SetActive(false);
                options.RemoveAt(i);
            }
        }
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            if (!IsOptionInMask(buttons[i].platformMask, platform))
            {
                buttons[i].go?.SetActive(false);
                buttons.RemoveAt(i);
            }
        }
    }

    private void AdjustButtons()
    {
        bool onBattleMap = current_level > 4;
        levelButton?.SetActive(onBattleMap);
        levelSelectShortcut?.SetActive(onBattleMap);
        if (buttonContent != null)
        {
            UISystem.MarkLayoutDirty();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        int level = scene.BuildIndex;
        if (level < 0)
        {
            return;
        }
        Close();
        current_level = level;
        if (level != 0 && settings_button != null)
        {
            settings_button!.SetActive(level != 2 && UsesOnScreenButton());
        }
    }

    private static bool UsesOnScreenButton() => GameSettings.isMobile || GameSettings.isSteamDeck || SteamDeckInputMode.HardwareDetected;
}
