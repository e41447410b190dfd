using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the settings store needs of the subsystems above it: the cheats it applies, the audio mixer, graphics
/// and decal limits it configures, the install preferences it reads first, and the input widgets its pointer
/// tests consider. The game connects its one implementation to <see cref="GameSettings.Subsystems"/> when its
/// assembly loads. Main thread only.
/// </summary>
public interface IGameSettingsSubsystems
{
    /// <summary>Prepares the install preferences read before the store is built.</summary>
    void PrepareInstallPreferences();

    /// <summary>Applies the bound level's settings again after the store was rebuilt.</summary>
    void ReapplyLevelSettings();

    /// <summary>Sets up graphics from the current settings.</summary>
    void InitializeGraphics(bool applyDeviceReconfiguration);

    /// <summary>Sets the number of wound decals kept at once.</summary>
    void SetWoundDecalLimit(int limit);

    /// <summary>A cheat's state in this session, as the default of its key.</summary>
    float CheatSessionValue(string key);

    /// <summary>The moon-gravity cheat as last committed (a change made while paused waits for the resume).</summary>
    bool MoonGravityApplied { get; }

    /// <summary>Whether a setting name is a cheat key.</summary>
    bool IsCheatKey(string name);

    /// <summary>Applies a cheat key that was just set.</summary>
    void CheatSettingChanged(string name);

    /// <summary>A mixer volume setting changed: the audio re-reads them.</summary>
    void MixerVolumesChanged();

    /// <summary>The handheld world catalogue is open, so the pointer counts as over no interface.</summary>
    bool WorldCatalogueActive { get; }

    /// <summary>Whether <paramref name="target"/> sits in an idle look stick, which the pointer tests ignore.</summary>
    bool IsIdleLookStick(SceneObject target);
}
