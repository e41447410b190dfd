/*
 * Answers the controller interface's questions about input, text focus, TPSController and the
 * crosshair straight from the static members of their owners. The two view-release questions go
 * through ActiveControls instead, which searches the active scene and keeps the component it finds
 * on this instance, so later questions skip the search for as long as that component lives.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.App;

// The player's control and cameras, for the controller interface.
internal sealed partial class ControllerUiWorld
{
    private KeyboardMouseActive? activeControls;
    /// <summary>
    /// Frame of the last search; -1 lets the first question search even in frame 0.
    /// </summary>
    private int activeControlsSearchFrame = -1;

    bool IControllerUiWorld.EasyInputBlockInput => EasyInput.BlockInput;

    void IControllerUiWorld.InputManagerSetInput(string key, float deltaTime, int frame, float strength, bool bypassInputBlock) =>
        EasyInput.Player(0).SetInput(key, deltaTime, frame, strength, bypassInputBlock);

    Selectable? IControllerUiWorld.DesktopInputFocusFocusedField => DesktopInputFocus.FocusedField;

    bool IControllerUiWorld.DesktopInputFocusHasTextFocus => DesktopInputFocus.HasTextFocus;

    bool IControllerUiWorld.DesktopInputFocusBlocksWorldInput => DesktopInputFocus.BlocksWorldInput;

    bool IControllerUiWorld.KeyboardMouseActiveShowingViewRelease => ActiveControls() is { } controls && controls.ShowingViewRelease;

    float IControllerUiWorld.KeyboardMouseActiveViewReleaseProgress => ActiveControls() is { } controls ? controls.ViewReleaseProgress : 0f;

    /// <summary>
    /// A destroyed controller is handed out as null, so a plain null test is enough for the caller.
    /// </summary>
    Component? IControllerUiWorld.TPSControllerInstance => TPSController.instance is { IsDestroyed: false } tps ? tps : null;

    void IControllerUiWorld.TPSControllerSwitchState()
    {
        if (TPSController.instance is { IsDestroyed: false } tps)
        {
            tps.switchState();
        }
    }

    bool IControllerUiWorld.CrosshairUpdaterActuallyShowCrossHair
    {
        get => CrosshairUpdater.actuallyShowCrossHair;
        set => CrosshairUpdater.actuallyShowCrossHair = value;
    }

    // The player soldier's keyboard-and-mouse controls of the active scene, looked for at most once a frame.
    private KeyboardMouseActive? ActiveControls()
    {
        if (activeControls is { IsDestroyed: false })
        {
            return activeControls;
        }
        activeControls = null;
        // A failed search is not repeated within its frame: after a miss in frame 100, further
        // questions in 100 get null and frame 101 searches again.
        if (activeControlsSearchFrame == Time.FrameCount)
        {
            return null;
        }
        activeControlsSearchFrame = Time.FrameCount;
        var roots = SceneManager.ActiveScene.GetRootObjects();
        for (int i = 0; i < roots.Count && activeControls is null; i++)
        {
            // Controls on inactive objects count too, and the loop ends at the first root that
            // holds one.
            activeControls = roots[i].GetComponentInChildren<KeyboardMouseActive>(includeInactive: true);
        }
        return activeControls;
    }
}
