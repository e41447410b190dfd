namespace Sorvik.App;

public sealed partial class CreateSettingsObj
{
    /// <summary>
    /// Process-wide: named resources of the start-up singletons, in load order. Each must be an
    /// <c>ObjectTemplate</c> (see <see cref="StartupResources"/>); a missing one halts start-up.
    /// </summary>
    public static readonly IReadOnlyList<string> SettingsResourcePaths = Array.AsReadOnly(new[]
    {
        "StartupSettings/CanvasBlocker",
        "StartupSettings/CanvasPopUp",
        "StartupSettings/PhysicsController",
        "StartupSettings/EasyInput",
        "StartupSettings/BulletTracerSettings",
        "StartupSettings/ActiveCameraList",
        "StartupSettings/SoundPlayer",
        "StartupSettings/TimeSettings",
        "StartupSettings/AiSettings",
        "StartupSettings/GameState",
        "StartupSettings/SaveState",
        "StartupSettings/ObjectList",
        "StartupSettings/AudioController",
        "StartupSettings/PostProcess",
        "StartupSettings/GameObjSpawner",
        "StartupSettings/LoadLevel",
        "StartupSettings/AiRegister",
        "StartupSettings/IKAffectedSpawner",
        "StartupSettings/DecalPooler",
        "StartupSettings/NavQueue",
        "StartupSettings/Ballistic Settings",
        "StartupSettings/ExplosionSpawner",
        "StartupSettings/CanvasSettings",
        "StartupSettings/FBI",
        "StartupSettings/CrossHairContainer",
        "StartupSettings/STOVE_CREDITS",
        "StartupSettings/Localizer",
        "StartupSettings/NavMeshCacher",
        "StartupSettings/SkyWeatherController",
        "StartupSettings/UI_Nav_Monitor",
    });
}
