using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The table of start-up singletons: registers every path of <see cref="CreateSettingsObj.SettingsResourcePaths"/>
/// as an <see cref="ObjectTemplate"/> whose root is named after the path's last segment. What each singleton
/// holds is one entry of <see cref="builds"/>; a path without an entry makes an empty object until its owner
/// adds one.
/// </summary>
public static class StartupResources
{
    // One line per singleton: path → what its template adds to the new root object.
    private static readonly Dictionary<string, Action<SceneObject>> builds = new(StringComparer.Ordinal)
    {
        ["StartupSettings/CanvasBlocker"] = static o => Sorvik.UI.Hud.UIBlocker.Build(o),
        ["StartupSettings/CanvasPopUp"] = static o => MessageWindow.BuildPopupCanvas(o),
        ["StartupSettings/EasyInput"] = static o => Sorvik.Player.EasyInput.Build(o),
        ["StartupSettings/CanvasSettings"] = static o => SettingsSetup.Build(o),
        ["StartupSettings/ActiveCameraList"] = static o => o.AddComponent<Sorvik.Core.ActiveCameraRegistry>(),
        ["StartupSettings/PhysicsController"] = static o => o.AddComponent<PhysicsSettings>(),
        ["StartupSettings/TimeSettings"] = static o => o.AddComponent<TimeSettings>(),
        ["StartupSettings/GameState"] = static o => o.AddComponent<Sorvik.Core.GameState>(),
        ["StartupSettings/ObjectList"] = static o => Sorvik.Editor.ObjectListCatalogue.Build(o),
        ["StartupSettings/SaveState"] = static o => Sorvik.Saves.SaveState.Build(o),
        ["StartupSettings/LoadLevel"] = static o => Sorvik.Saves.LoadLevel.Build(o),
        ["StartupSettings/AiRegister"] = static o => Sorvik.Ai.AiRegister.Build(o),
        ["StartupSettings/AiSettings"] = static o => o.AddComponent<Sorvik.Ai.AiSettings>(),
        ["StartupSettings/SoundPlayer"] = static o => { Sorvik.Audio.Sound.Build(o); Sorvik.Combat.Bodies.DeathSound.AddDefault(o); },
        ["StartupSettings/AudioController"] = static o => Sorvik.Audio.AudioController.Build(o),
        ["StartupSettings/Localizer"] = static o => o.AddComponent<Localizer>().UseBuiltInTables(),
        ["StartupSettings/Ballistic Settings"] = static o => Sorvik.Weapons.ImpactEffects.Install(o.AddComponent<Sorvik.Weapons.Ballistics.BallisticSettings>()),
        ["StartupSettings/NavMeshCacher"] = static o => { Sorvik.Navigation.NavMeshCacher.Build(o); o.AddComponent<Sorvik.Ai.SpatialGrid>(); },
        ["StartupSettings/ExplosionSpawner"] = static o => Sorvik.Weapons.ExplosionEffects.Install(o.AddComponent<Sorvik.Combat.ExplosionSpawner>()),
        ["StartupSettings/BulletTracerSettings"] = static o => Sorvik.Weapons.BulletTracer.Build(o),
        ["StartupSettings/DecalPooler"] = static o => o.AddComponent<Sorvik.Combat.Bodies.DecalPool>(),
        ["StartupSettings/NavQueue"] = static o => Sorvik.Navigation.NavigationQueue.Build(o),
        ["StartupSettings/CrossHairContainer"] = static o => Sorvik.Player.CrossHairContainer.Build(o),
        ["StartupSettings/FBI"] = static o => Sorvik.Cloud.FireBaseInitializer.Build(o),
        ["StartupSettings/PostProcess"] = static o => Sorvik.Graphics.Quality.PostProcessSettings.Build(o),
        ["StartupSettings/SkyWeatherController"] = static o => Sorvik.Graphics.Sky.SkyWeatherController.Build(o),
    };

    /// <summary>Registers (or re-registers) all start-up templates with <see cref="Resources"/>. Idempotent.</summary>
    public static void Register()
    {
        var paths = CreateSettingsObj.SettingsResourcePaths;
        for (int i = 0; i < paths.Count; i++)
        {
            string path = paths[i];
            builds.TryGetValue(path, out var build);
            Resources.Register(path, CreateTemplate(path, build));
        }
    }

    /// <summary>The object name of a start-up singleton: the last segment of its resource path.</summary>
    public static string ObjectName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static ObjectTemplate CreateTemplate(string path, Action<SceneObject>? build) =>
        new(ObjectName(path), build ?? NoComponents);

    private static void NoComponents(SceneObject root)
    {
    }
}
