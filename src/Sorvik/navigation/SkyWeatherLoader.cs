using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Graphics.Sky;

namespace Sorvik.Navigation;

/// <summary>
/// Starts the sky of a built-in level once per scene: on its first frame, or when the navigation import that added
/// it succeeded, whichever comes first. It binds the style of the level whose code its scene carries; a scene
/// without a level code, or with a blank uuid, leaves no level bound.
/// </summary>
public sealed class SkyWeatherLoader : Component
{
    /// <summary>True once <see cref="EnsureInitialized"/> ran.</summary>
    public bool initialized { get; private set; }

    protected override void Start() => EnsureInitialized();

    /// <summary>Initialises the sky and weather once; later calls do nothing.</summary>
    public void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        var code = FindLevelSaveCodeInOwnScene();
        if (code is null || string.IsNullOrWhiteSpace(code.uuid))
        {
            DynamicLevelSettings.ClearCurrentLevel();
            WeatherQuality.RefreshLevelSettingsUI();
            return;
        }
        string identity = DynamicLevelSettings.BindBuiltInLevel(code.uuid);
        WeatherQuality.RefreshLevelSettingsUI();
        SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE(identity);
    }

    /// <summary>The level code of the scene this loader lives in (roots in order, inactive objects included), or none.</summary>
    public LevelSaveCode? FindLevelSaveCodeInOwnScene() =>
        IsAttached && SceneObject.Scene is { IsValid: true, IsLoaded: true } scene ? LevelSaveCode.FindInScene(scene) : null;
}
