/*
 * Forwards the focus engine's questions about the settings window to SettingsSetup; without an
 * instance, the main settings object is null.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

// The settings window for the controller focus engine.
internal sealed partial class ControllerUiWorld
{
    bool IControllerUiWorld.SettingsSetupActive() => SettingsSetup.active();

    SceneObject? IControllerUiWorld.SettingsSetupMainSettingsObj => SettingsSetup.instance?.mainSettingsObj;

    void IControllerUiWorld.SettingsSetupStaticClose() => SettingsSetup.StaticClose();
}
