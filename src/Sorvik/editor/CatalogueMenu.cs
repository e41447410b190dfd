using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

/// <summary>
/// The editor's catalogue panel in a map scene: a Units page (the unit picker: era, unit, weapon, team and
/// behaviour), a Weapons page (one button per loose weapon of the catalogue) and a Props page (one button per
/// prop), the placement-style control (single, line, grid) and a button that hides and shows the panel. Whatever is chosen goes to the placement tool; the
/// choice stays while the panel is hidden.
/// </summary>
public sealed partial class CatalogueMenu : Component
{
    /// <summary>Sorting order of the menu's canvas: above the battle HUD, below popups and the settings menu.</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>The placement tool.</summary>
    public PlaceItem? pi;

    /// <summary>The spawn-style selector the style buttons set.</summary>
    public SpawnStyle? spawnStyle;

    /// <summary>The unit picker on the Units page.</summary>
    public AiSpawnController? picker;

    /// <summary>The panel the toggle button hides and shows.</summary>
    public SceneObject? panel;

    /// <summary>The Units, Weapons and Props pages.</summary>
    public SceneObject? unitPage, weaponPage, propPage;

    /// <summary>The page tabs.</summary>
    public Button? unitsTab, weaponsTab, propsTab;

    /// <summary>The style buttons, indexed by style (0 single, 1 line, 2 grid).</summary>
    public readonly Button?[] styleButtons = new Button?[3];

    /// <summary>One button per prop, with the prop's item index and the key of its name.</summary>
    public readonly List<(Button Button, int Index, string DisplayKey)> propButtons = new();

    /// <summary>Item index of the prop last chosen; -1 none.</summary>
    public int selectedProp = -1;

    /// <summary>One button per weapon item, with its item index and the key of its name.</summary>
    public readonly List<(Button Button, int Index, string DisplayKey)> weaponButtons = new();

    /// <summary>Item index of the weapon item last chosen; -1 none.</summary>
    public int selectedWeapon = -1;

    /// <summary>True while the Props page shows.</summary>
    public bool ShowingProps => propPage != null && propPage!.ActiveSelf;

    /// <summary>True while the Weapons page shows.</summary>
    public bool ShowingWeapons => weaponPage != null && weaponPage!.ActiveSelf;

    /// <summary>Shows or hides the panel.</summary>
    public void TogglePanel()
    {
        if (panel != null)
        {
            panel!.SetActive(!panel.ActiveSelf);
        }
    }

    /// <summary>Shows the Units page; the picker's unit becomes the choice again.</summary>
    public void ShowUnits()
    {
        bool wasShown = unitPage != null && unitPage!.ActiveInHierarchy;
        SetPage(unitPage);
        // A page that appears wakes the picker, whose enable step hands its unit over; one already shown does not.
        if (wasShown && picker != null && picker!.IsActiveAndEnabled)
        {
            picker.ApplyCurrentSelection();
        }
    }

    /// <summary>Shows the Props page; the prop last chosen there becomes the choice again.</summary>
    public void ShowProps()
    {
        SetPage(propPage);
        if (selectedProp >= 0)
        {
            ChooseProp(selectedProp);
        }
    }

    /// <summary>Shows the Weapons page; the weapon last chosen there becomes the choice again.</summary>
    public void ShowWeapons()
    {
        SetPage(weaponPage);
        if (selectedWeapon >= 0)
        {
            ChooseWeapon(selectedWeapon);
        }
    }

    /// <summary>Makes the prop of item index <paramref name="index"/> the placement choice; false when the catalogue has no such item.</summary>
    public bool ChooseProp(int index)
    {
        if (!ChooseObject(index))
        {
            return false;
        }
        selectedProp = index;
        RefreshItemButtons(propButtons, selectedProp);
        return true;
    }

    /// <summary>Makes the weapon item of item index <paramref name="index"/> the placement choice; false when the catalogue has no such item.</summary>
    public bool ChooseWeapon(int index)
    {
        if (!ChooseObject(index))
        {
            return false;
        }
        selectedWeapon = index;
        RefreshItemButtons(weaponButtons, selectedWeapon);
        return true;
    }

    /// <summary>Sets the placement style and shows it on the style buttons.</summary>
    public void ChooseStyle(int style)
    {
        if (spawnStyle != null)
        {
            spawnStyle!.SetStyle(style);
        }
        RefreshStyleButtons();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Sorvik.Core.Localizer.LanguageChanged += RelabelItems;
        RelabelItems();
        if (spawnStyle != null)
        {
            spawnStyle!.StyleChanged += OnStyleChanged;
        }
        RefreshStyleButtons();
        RefreshTabs();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Sorvik.Core.Localizer.LanguageChanged -= RelabelItems;
        if (spawnStyle != null)
        {
            spawnStyle!.StyleChanged -= OnStyleChanged;
        }
    }

    private void OnStyleChanged(int style) => RefreshStyleButtons();

    // Objects (props and loose weapons) are placed as they are, without options.
    private bool ChooseObject(int index)
    {
        if (pi == null || !ObjectList.TryGetSpawnTemplate(index, out var template))
        {
            return false;
        }
        pi!.setSpawn(template!.Transform, false, PlaceItem.EmptyOptions);
        return true;
    }

    // Item names come from the catalogue and may lack table entries, so they are localised here rather than
    // by a label companion (which would report each missing one).
    private void RelabelItems()
    {
        Relabel(propButtons);
        Relabel(weaponButtons);
    }

    private static void Relabel(List<(Button Button, int Index, string DisplayKey)> buttons)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Button.Label is { } label)
            {
                label.Text = ItemLabel(buttons[i].Index);
            }
        }
    }

    /// <summary>
    /// The button text of a catalogue item: its localised name, and for a prop offered in several colour
    /// variants under one name, its place among them ("Crate (wood) (2/2)").
    /// </summary>
    internal static string ItemLabel(int itemIndex)
    {
        var entries = ObjectList.Entries;
        string key = "";
        int variant = 0, count = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Index == itemIndex)
            {
                key = entries[i].DisplayKey;
                break;
            }
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].DisplayKey == key && !entries[i].IsUnit)
            {
                count++;
                if (entries[i].Index == itemIndex)
                {
                    variant = count;
                }
            }
        }
        string name = EditorText.Localize(key);
        return count > 1 ? $"{name} ({variant}/{count})" : name;
    }

    private void SetPage(SceneObject? shown)
    {
        ShowPage(propPage, shown);
        ShowPage(weaponPage, shown);
        ShowPage(unitPage, shown);
        if (shown != null)
        {
            shown!.SetActive(true);
        }
        RefreshTabs();
    }

    private static void ShowPage(SceneObject? page, SceneObject? shown)
    {
        if (page != null && !ReferenceEquals(page, shown))
        {
            page!.SetActive(false);
        }
    }

    private void RefreshTabs()
    {
        bool props = ShowingProps;
        bool weapons = !props && ShowingWeapons;
        Highlight(unitsTab, !props && !weapons);
        Highlight(weaponsTab, weapons);
        Highlight(propsTab, props);
    }

    private void RefreshStyleButtons()
    {
        int style = spawnStyle != null ? spawnStyle!.spawn_style : SpawnStyle.Single;
        for (int i = 0; i < styleButtons.Length; i++)
        {
            Highlight(styleButtons[i], i == style);
        }
    }

    private static void RefreshItemButtons(List<(Button Button, int Index, string DisplayKey)> buttons, int selected)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            Highlight(buttons[i].Button, buttons[i].Index == selected);
        }
    }

    /// <summary>The chosen control of a group wears the accent colour.</summary>
    internal static void Highlight(Button? button, bool on)
    {
        if (button == null)
        {
            return;
        }
        button!.Colors = on ? UITheme.PrimaryColors : UITheme.ControlColors;
        if (button.Label is { } label)
        {
            label.Color = on ? UITheme.TextOnAccent : UITheme.Text;
        }
        button.RefreshState();
    }
}
