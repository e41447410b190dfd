using Sorvik.Core;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

// The handheld's way into the player's soldier choice: through the overlay, so the choice returns to the play menu.
public sealed partial class PlayButton
{
    /// <summary>On the handheld with an overlay in the scene: its player selection opens (it returns here); true when the overlay took it.</summary>
    public bool OpenHandheldPlayerSelection()
    {
        var overlay = DeckGameplayUI.Instance;
        if (!GameSettings.isSteamDeck || overlay == null)
        {
            return false;
        }
        overlay!.OpenPlayerSelection();
        return true;
    }
}
