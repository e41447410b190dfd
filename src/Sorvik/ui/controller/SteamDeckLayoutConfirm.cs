using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;

namespace Sorvik.UI.Controller;

/// <summary>
/// The start-up prompt on a handheld PC that asks whether to use the controller layout or the desktop layout
/// (keyboard and mouse). Off the handheld it confirms at once and hides itself. The start-up sequence calls
/// <see cref="OpenLayout"/> every frame until <see cref="confirmedLayout"/> is set.
/// </summary>
public class SteamDeckLayoutConfirm : Component
{
    /// <summary>The layout question is settled for this run.</summary>
    public bool confirmedLayout;

    /// <summary>Full-screen blocker shown behind the prompt, so pointer input reaches nothing else.</summary>
    public SceneObject? fakeBlock;

    /// <summary>The prompt window with its two choices.</summary>
    public SceneObject? prompt;

    /// <summary>
    /// On the handheld: records the hardware, makes the prompt the controller's start-up modal and shows it
    /// with its blocker. Elsewhere: confirms and hides this object. Safe to call every frame.
    /// </summary>
    public void OpenLayout()
    {
        if (!SteamDeckInputMode.HardwareDetected && !GameSettings.isSteamDeck)
        {
            confirmedLayout = true;
            SceneObject.SetActive(false);
            return;
        }
        SteamDeckInputMode.Detect(true);
        if (prompt == null)
        {
            // Without a prompt the player could never answer and start-up would wait forever.
            Log.Error("The handheld layout prompt is missing; keeping the controller layout.");
            ConfirmLayout(true);
            return;
        }
        AdaptiveControllerNavigation.StartupModal = prompt.Transform;
        confirmedLayout = false;
        if (fakeBlock != null)
        {
            fakeBlock.SetActive(true);
        }
        prompt.SetActive(true);
    }

    /// <summary>
    /// The player's answer, bound to the prompt's choices (controller layout true, desktop layout false):
    /// applies the layout, releases the start-up modal, frees and shows the mouse cursor and hides this object.
    /// </summary>
    public void ConfirmLayout(bool useSteamDeck)
    {
        SteamDeckInputMode.SelectLayout(useSteamDeck);
        AdaptiveControllerNavigation.StartupModal = null;
        Cursor.Locked = false;
        Cursor.Visible = true;
        confirmedLayout = true;
        SceneObject.SetActive(false);
    }
}
