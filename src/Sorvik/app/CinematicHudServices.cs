using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>The cinema HUD's view of the crosshair, the settings page, the HUD eye button and the director.</summary>
internal sealed class CinematicHudServices : ICinematicHudServices
{
    public bool CrosshairWanted
    {
        get => CrosshairUpdater.actuallyShowCrossHair;
        set => CrosshairUpdater.actuallyShowCrossHair = value;
    }

    public SceneObject? SettingsButton => SettingsSetup.instance is { } page ? page.settings_button : null;

    public void SetEyeButtonState(int state) => VisibilityToggle.Instance?.SetState(state);

    public void BindToDirector(CinematicPlayerHud hud) => CinematicDirector.Instance?.BindPlayerHud(hud);

    public void UnbindFromDirector(CinematicPlayerHud hud) => CinematicDirector.Instance?.UnbindPlayerHud(hud);
}
