using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.UI.Controller;

/// <summary>
/// Shows the touch presentation or the keyboard-and-mouse presentation of a scene, whichever the device uses.
/// Refreshes when it wakes, when it is enabled and in every late step, so a layout change applies at once.
/// </summary>
public class InputSelector : Component
{
    /// <summary>Object shown for touch controls.</summary>
    public SceneObject? mobile;

    /// <summary>Object shown otherwise.</summary>
    public SceneObject? mouse_keyboard;

    /// <summary>Activates exactly one of the two objects by <see cref="GameSettings.UsesTouchControls"/>; each is switched only when it differs.</summary>
    public void RefreshInputMode()
    {
        bool touch = GameSettings.UsesTouchControls;
        SetActiveIfChanged(mobile, touch);
        SetActiveIfChanged(mouse_keyboard, !touch);
    }

    protected override void Awake() => RefreshInputMode();

    protected override void OnEnable() => RefreshInputMode();

    protected override void LateUpdate() => RefreshInputMode();

    private static void SetActiveIfChanged(SceneObject? target, bool active)
    {
        if (target != null && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
