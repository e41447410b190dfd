using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>One row of the Cheats page: the row object's name, the settings key it flips, the label's localisation key and, on the first row of a category, the category's localisation key.</summary>
public readonly record struct CheatDefinition(string DisplayName, string SettingKey, string LocalizationKey, string CategoryLocalizationKey);

/// <summary>
/// Builds the settings screen's Cheats page the first time the screen opens: a copy of the Game page and its side
/// button, filled with one on/off row per cheat under four category headers, registered right after Game and
/// linked into controller navigation. Each row is a <see cref="SettingsBinaryToggle"/> on the cheat's settings key,
/// so a press stores 0 or 1 and the settings store tells the cheat registry. A build that fails logs why and
/// leaves the screen without the page; the next opening tries again. Main thread only.
/// </summary>
public static partial class SettingsCheatsUIBuilder
{
    /// <summary>Name of the page and of its side button.</summary>
    public const string CheatsName = "Cheats";

    /// <summary>Label of the side button.</summary>
    public const string ButtonLabel = "$$cheats";

    /// <summary>Prefix of a category header's object name; the category key follows.</summary>
    public const string HeaderPrefix = "Header - ";

    /// <summary>The rows, in page order.</summary>
    public static readonly IReadOnlyList<CheatDefinition> CheatDefinitions = Array.AsReadOnly(new[]
    {
        Row("AI Thinking", "cheat_ai", "cheat_category_simulation"),
        Row("Moon Gravity", "cheat_moon_gravity"),
        Row("Toy Army", "cheat_toy_army"),
        Row("Big Head Mode", "cheat_big_head_mode"),
        Row("Freeze Tag", "cheat_freeze_tag"),
        Row("Zombie Apocalypse", "cheat_zombie_apocalypse", "cheat_category_npc_modes"),
        Row("Armed Zombies", "cheat_armed_zombies"),
        Row("Zivozu Mode", "cheat_zivozu_mode", "cheat_category_player"),
        Row("Titan Mode", "cheat_titan_mode"),
        Row("Invincibility", "cheat_invincibility"),
        Row("Vampire Mode", "cheat_vampire_mode"),
        Row("Invisibility", "cheat_invisibility"),
        Row("Noclip", "cheat_noclip"),
        Row("Body Hopper", "cheat_body_hopper"),
        Row("Infinite Ammo", "cheat_infinite_ammo", "cheat_category_weapons"),
        Row("Perfect Accuracy", "cheat_perfect_accuracy"),
        Row("Rapid Fire", "cheat_rapid_fire"),
        Row("Incendiary Bullets", "cheat_incendiary_bullets"),
        Row("Weapon Roulette", "cheat_weapon_roulette"),
    });

    /// <summary>
    /// Builds the Cheats page of <paramref name="setup"/> unless it has one; called every time the settings screen
    /// opens, before its platform filter. An exception out of the build is logged and the screen opens as usual.
    /// </summary>
    public static void EnsureBuilt(SettingsSetup? setup)
    {
        if (setup == null || HasRegisteredCheatsPage(setup!))
        {
            return;
        }
        try
        {
            Build(setup!);
        }
        catch (Exception e)
        {
            Log.Error("Could not build the Cheats settings page: " + e);
        }
    }

    /// <summary>Whether a page or side button named "Cheats" is registered with <paramref name="setup"/>.</summary>
    public static bool HasRegisteredCheatsPage(SettingsSetup setup) =>
        FindEntryIndex(setup.options, CheatsName) >= 0 || FindEntryIndex(setup.buttons, CheatsName) >= 0;

    /// <summary>The index of the first entry whose object exists and is named exactly <paramref name="objectName"/>; -1 when none (or no list).</summary>
    public static int FindEntryIndex(IReadOnlyList<platform_gameObjectOption>? entries, string objectName)
    {
        if (entries is null)
        {
            return -1;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var target = entries[i]?.go;
            if (target != null && string.Equals(target!.Name, objectName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first direct child of <paramref name="parent"/> named exactly <paramref name="childName"/>, or null.</summary>
    public static Transform? FindDirectChild(Transform? parent, string childName)
    {
        if (parent == null)
        {
            return null;
        }
        var children = parent!.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].SceneObject.Name, childName, StringComparison.Ordinal))
            {
                return children[i];
            }
        }
        return null;
    }

    private static void Build(SettingsSetup setup)
    {
        int pageIndex = FindEntryIndex(setup.options, SettingsSetup.GamePageName);
        int buttonIndex = FindEntryIndex(setup.buttons, SettingsSetup.GameButtonName);
        if (pageIndex < 0 || buttonIndex < 0)
        {
            Log.Error("Could not build the Cheats settings page because the Game settings templates are missing.");
            return;
        }
        var gamePage = setup.options[pageIndex].go!;
        var gameButtonObject = setup.buttons[buttonIndex].go!;
        var scroll = gamePage.GetComponentInChildren<ScrollView>(includeInactive: true);
        var content = scroll?.Content;
        var rowTemplate = FindDirectChild(content?.Transform, SettingsSetup.RowTemplateName);
        var headerTemplate = FindDirectChild(content?.Transform, SettingsSetup.HeaderTemplateName);
        var gameButton = gameButtonObject.GetComponent<Button>();
        if (scroll == null || content == null || rowTemplate == null || headerTemplate == null || gameButton == null)
        {
            Log.Error("Could not build the Cheats settings page because a required UI template is incomplete.");
            return;
        }
        var headerObject = headerTemplate!.SceneObject;
        if (headerObject.GetComponentInChildren<Label>(includeInactive: true) == null
            || headerObject.GetComponentInChildren<DynamicTranslationBase>(includeInactive: true) == null)
        {
            Log.Error("Could not build the Cheats settings page because the Cheats category header template needs a text label and a translation component.");
            return;
        }

        var page = UIClone.Clone(gamePage, gamePage.Transform.Parent, active: false);
        page.Name = CheatsName;
        page.Transform.SetSiblingIndex(gamePage.Transform.GetSiblingIndex() + 1);
        var pageScroll = page.GetComponentInChildren<ScrollView>(includeInactive: true);
        var pageContent = pageScroll?.Content;
        if (pageScroll == null || pageContent == null)
        {
            EngineObject.Destroy(page);
            Log.Error("Could not build the Cheats settings page because its cloned scroll view is invalid.");
            return;
        }
        EmptyContent(pageContent!, page.Transform);

        var navigation = FindControllerNavigation(setup, gameButtonObject);
        var rows = BuildRows(rowTemplate!, headerTemplate, pageScroll!, navigation);
        if (rows.Count < CheatDefinitions.Count)
        {
            EngineObject.Destroy(page);
            Log.Error("Could not build all Cheats settings rows.");
            return;
        }

        var buttonObject = UIClone.Clone(gameButtonObject, gameButtonObject.Transform.Parent);
        buttonObject.Name = CheatsName;
        buttonObject.Transform.SetSiblingIndex(gameButtonObject.Transform.GetSiblingIndex() + 1);
        var cheatsButton = buttonObject.GetComponent<Button>();
        var label = buttonObject.GetComponentInChildren<Label>(includeInactive: true);
        var sideOption = buttonObject.GetComponent<OnSideOption>();
        if (cheatsButton == null || label == null)
        {
            EngineObject.Destroy(buttonObject);
            EngineObject.Destroy(page);
            Log.Error("Could not build the Cheats settings navigation button.");
            return;
        }
        label!.Text = ButtonLabel;
        cheatsButton!.OnClick.Set(() => setup.OpenMenu(page));
        if (sideOption != null)
        {
            sideOption!.self = cheatsButton;
            sideOption.optionsUI = navigation;
        }
        setup.options.Insert(pageIndex + 1, new platform_gameObjectOption(AllPlatforms, page));
        setup.buttons.Insert(buttonIndex + 1, new platform_gameObjectOption(AllPlatforms, buttonObject));
        WireControllerNavigation(navigation, gameButton, cheatsButton, rows);
        ControllerUINav.LinkGeneratedRows(rows, cheatsButton);
        UISystem.MarkLayoutDirty();
    }

    // Every bit set: the page and its button are never filtered out.
    private const Platform_Enum AllPlatforms = (Platform_Enum)(-1);

    // The copied Game rows go, last first, each out of the list and under the (inactive) page before it is destroyed.
    private static void EmptyContent(UIRect content, Transform page)
    {
        var children = content.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            child.SetActive(false);
            child.Transform.SetParent(page, worldPositionStays: false);
            EngineObject.Destroy(child);
        }
    }

    private static CheatDefinition Row(string displayName, string key, string category = "") => new(displayName, key, key, category);
}
