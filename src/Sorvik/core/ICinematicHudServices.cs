using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the cinema HUD needs of the subsystems above it: the crosshair, the settings page's open button, the HUD
/// eye button and the cinematic director it binds to. The game connects its one implementation to
/// <see cref="CinematicPlayerHud.Services"/> when its assembly loads. Main thread only.
/// </summary>
public interface ICinematicHudServices
{
    /// <summary>Whether the crosshair is wanted (the flag the cinema states clear and give back).</summary>
    bool CrosshairWanted { get; set; }

    /// <summary>The settings page's open button, or null.</summary>
    SceneObject? SettingsButton { get; }

    /// <summary>Sets the HUD eye button's state when there is one.</summary>
    void SetEyeButtonState(int state);

    /// <summary>Lets the scene's director bind <paramref name="hud"/>; nothing without a director.</summary>
    void BindToDirector(CinematicPlayerHud hud);

    /// <summary>Lets the scene's director unbind <paramref name="hud"/>; nothing without a director.</summary>
    void UnbindFromDirector(CinematicPlayerHud hud);
}
