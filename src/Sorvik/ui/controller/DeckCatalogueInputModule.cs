using Sorvik.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// The interface event processing used on the handheld: while the world catalogue owns the controller or a text
/// entry waits for the on-screen keyboard, the toolkit's own keyboard, gamepad and mouse handling is skipped, so
/// the controller reaches menus only through the focus engine. The toolkit has no touch pointers of its own, so
/// there is nothing left to process then. When the focused text field changes it tells the arbiter the edit ended.
/// </summary>
public sealed class DeckCatalogueInputModule : EventSystem
{
    /// <summary>
    /// On the handheld setting, puts a module in place of a plain current event system (keeping its selection,
    /// first selection, navigation setting and extra ray casts); nothing elsewhere or without an event system.
    /// </summary>
    public static void EnsureInstalled()
    {
        var plain = Current;
        if (!GameSettings.isSteamDeck || plain is null || plain is DeckCatalogueInputModule)
        {
            return;
        }
        var module = new DeckCatalogueInputModule
        {
            SendNavigationEvents = plain.SendNavigationEvents,
            FirstSelected = plain.FirstSelected,
            Raycaster = plain.Raycaster,
        };
        Current = module;
        var selected = plain.SelectedObject;
        if (selected is not null)
        {
            module.SetSelected(selected);
        }
    }

    /// <inheritdoc />
    public override void Process()
    {
        var focused = ControllerUiServices.World.DesktopInputFocusFocusedField;
        if (SteamDeckTextInput.WorldCatalogueActive || SteamDeckTextInput.TextEntryPending)
        {
            UISystem.EnsureLayout();
        }
        else
        {
            base.Process();
        }
        if (focused is not null && !ReferenceEquals(ControllerUiServices.World.DesktopInputFocusFocusedField, focused))
        {
            TextEditEnded();
        }
    }

    private static void TextEditEnded() => SteamDeckTextInput.TextEditEnded();
}
