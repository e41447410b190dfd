using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

/// <summary>
/// The editor's catalogue panel in a map scene: a Units page (the unit picker: era, unit, weapon, team and
/// behaviour) and a Props page (one button per prop of the catalogue), the placement-style control (single,
/// line, grid) and a button that hides and shows the panel. Whatever is chosen goes to the placement tool; the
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

    /// <summary>The Units and Props pages.</summary>
    public SceneObject? unitPage, propPage;

    /// <summary>The page tabs.</summary>
    public Button? unitsTab, propsTab;

    /// <summary>The style buttons, indexed by style (0 single, 1 line, 2 grid).</summary>
    public readonly Button?[] styleButtons = new Button?[3];

    /// <summary>One button per prop, with the prop's item index and the key of its name.</summary>
    public readonly List<(Button Button, int Index, string DisplayKey)> propButtons = new();

    /// <summary>Item index of the prop last chosen; -1 none.</summary>
    public int selectedProp = -1;

    /// <summary>True while the Props page shows.</summary>
    public bool ShowingProps => propPage != null && propPage!.ActiveSelf;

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
        SetPage(units: true);
        // A page that appears wakes the picker, whose enable step hands its unit over; one already shown does not.
        if (wasShown && picker != null && picker!.IsActiveAndEnabled)
        {
            picker.ApplyCurrentSelection();
        }
    }

    /// <summary>Shows the Props page; the prop last chosen there becomes the choice again.</summary>
    public void ShowProps()
    {
        SetPage(units: false);
        if (selectedProp >= 0)
        {
            ChooseProp(selectedProp);
        }
    }

    /// <summary>Makes the prop of item index <paramref name="index"/> the placement choice; false when the catalogue has no such item.</summary>
    public bool ChooseProp(int index)
    {
        if (pi == null || !ObjectList.TryGetSpawnTemplate(index, out var template))
        {
            return false;
        }
        pi!.setSpawn(template!.Transform, false, PlaceItem.EmptyOptions);
        selectedProp = index;
        RefreshPropButtons();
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
        Sorvik.App.Localizer.LanguageChanged += RelabelProps;
        RelabelProps();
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
        Sorvik.App.Localizer.LanguageChanged -= RelabelProps;
        if (spawnStyle != null)
        {
            spawnStyle!.StyleChanged -= OnStyleChanged;
        }
    }

    private void OnStyleChanged(int style) => RefreshStyleButtons();

    // Prop names come from the catalogue and may lack table entries, so they are localised here rather than
    // by a label companion (which would report each missing one).
    private void RelabelProps()
    {
        for (int i = 0; i < propButtons.Count; i++)
        {
            if (propButtons[i].Button.Label is { } label)
            {
                label.Text = EditorText.Localize(propButtons[i].DisplayKey);
            }
        }
    }

    private void SetPage(bool units)
    {
        if (unitPage != null)
        {
            unitPage!.SetActive(units);
        }
        if (propPage != null)
        {
            propPage!.SetActive(!units);
        }
        RefreshTabs();
    }

    private void RefreshTabs()
    {
        bool props = ShowingProps;
        Highlight(unitsTab, !props);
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

    private void RefreshPropButtons()
    {
        for (int i = 0; i < propButtons.Count; i++)
        {
            Highlight(propButtons[i].Button, propButtons[i].Index == selectedProp);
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
