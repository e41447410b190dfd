using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.UI.Controller;

/// <summary>
/// The handheld controller arbiter: decides each frame who owns the controller and publishes the outcome.
/// For now only the queries other subsystems already read exist.
/// </summary>
public class SteamDeckTextInput : Component
{
    /// <summary>
    /// True on a handheld PC while the world spawn catalogue is open and owns the controller. Always false until
    /// the handheld overlay exists.
    /// </summary>
    public static bool WorldCatalogueActive => false;

    /// <summary>The on-screen keyboard is shown. Always false until the handheld overlay exists.</summary>
    public static bool KeyboardVisible => false;

    /// <summary>A text field waits for on-screen keyboard input. Always false until the handheld overlay exists.</summary>
    public static bool TextEntryPending => false;

    /// <summary>The handheld formation tool owns the controller. Always false until the handheld overlay exists.</summary>
    public static bool FormationOwnsInteraction => false;

    /// <summary>Controller navigation owns the interface. Always false until the handheld overlay exists.</summary>
    public static bool NavigationOwnsUI => false;

    /// <summary>Catalogue flight is allowed (the handheld world catalogue is open). Always false until it exists.</summary>
    public static bool CatalogueFlightAllowed => false;

    /// <summary>
    /// Whether the world catalogue lets a virtual input through: "mouse_0", "interact" and "reload" while the
    /// catalogue is active, and the walk and aim directions with "walk_sht".
    /// </summary>
    public static bool CatalogueAllowsAction(string name) => name switch
    {
        "mouse_0" or "interact" or "reload" => WorldCatalogueActive,
        "walk_fwd" or "walk_bwd" or "walk_lft" or "walk_rht" or "walk_sht" or "aim_up" or "aim_dn" or "aim_lt" or "aim_rt" => true,
        _ => false,
    };

    /// <summary>
    /// False until the settings store is initialised; otherwise whether the key bound to "mk_" + name is held.
    /// The controller-button path of the handheld joins with the handheld overlay.
    /// </summary>
    public static bool ConfiguredKeyHeld(string name) =>
        GameSettings.IsInitialized && KeyboardListener.IsBoundKeyHeld(KeyboardListener.BindingName(name));
}
