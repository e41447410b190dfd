using Sorvik.Engine.Core;

namespace Sorvik.Core;

// What the controller focus engine asks of the application shell: the settings window, closed by a back press
// that nothing else handled while it owns the controller.
public partial interface IControllerUiWorld
{
    /// <summary>The settings window exists and its main object is active in the hierarchy.</summary>
    bool SettingsSetupActive() => false;

    /// <summary>The settings window's main object, or null.</summary>
    SceneObject? SettingsSetupMainSettingsObj => null;

    /// <summary>Closes the settings window when it exists.</summary>
    void SettingsSetupStaticClose()
    {
    }
}
