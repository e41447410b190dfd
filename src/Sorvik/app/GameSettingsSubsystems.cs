/*
 * Passes the settings store's requests and questions to the graphics, audio, cheat, decal and
 * input code, which the store reaches through the interface alone. The class holds no state:
 * nearly every member is a single call or read on a static member elsewhere, so a result reflects
 * that subsystem at the moment of the call. The look-stick test differs, as it starts from a scene
 * object that the caller supplies.
 */
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>The settings store's view of the subsystems above it (see <see cref="IGameSettingsSubsystems"/>).</summary>
internal sealed class GameSettingsSubsystems : IGameSettingsSubsystems
{
    public void PrepareInstallPreferences() => AndroidInstallPreferences.Prepare();

    public void ReapplyLevelSettings() => DynamicLevelSettings.ReapplyCurrentIfBound();

    public void InitializeGraphics(bool applyDeviceReconfiguration) => GraphicsSettings.Initialize(applyDeviceReconfiguration);

    public void SetWoundDecalLimit(int limit) => DecalPool.DecalLimit = limit;

    public float CheatSessionValue(string key) => CheatSettings.GetSessionValue(key);

    public bool MoonGravityApplied => CheatSettings.MoonGravityModeEnabled;

    public bool IsCheatKey(string name) => CheatSettings.IsCheatKey(name);

    public void CheatSettingChanged(string name) => CheatSettings.NotifySettingChanged(name);

    public void MixerVolumesChanged() => AudioController.RequestRefresh();

    public bool WorldCatalogueActive => SteamDeckTextInput.WorldCatalogueActive;

    /// <summary>
    /// Looks for a stick from the target up through its parents. No stick, a stick of a type other
    /// than View, or one being held gives false.
    /// </summary>
    public bool IsIdleLookStick(SceneObject target)
    {
        var stick = target.GetComponentInParent<JoystickEasyInput>(true);
        return stick is not null && stick.joyType == JoyStickTypeEI.View && !stick.IsHeld;
    }
}
