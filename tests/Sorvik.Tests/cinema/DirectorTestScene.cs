using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// A clean engine runtime with one director and nothing else; the story tests place bare target points as units.
/// </summary>
public abstract class DirectorTestScene : IDisposable
{
    protected readonly CinematicDirector director;

    protected DirectorTestScene()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>The layers the scenery boxes of these tests stand on.</summary>
    protected const int Scenery = (1 << Layers.Default) | (1 << Layers.Env);

    /// <summary>The director's own free camera (a fly camera with its view camera), unplaced.</summary>
    protected Transform FreeCamera()
    {
        var cameraObject = new SceneObject("FlyCamera");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        return cameraObject.Transform;
    }

    /// <summary>
    /// The free camera at <paramref name="eye"/> looking along +z, with the director's probes set to the scenery
    /// layers and physics stepping on this thread.
    /// </summary>
    protected Transform FilmingCamera(Vector3 eye)
    {
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        var camera = FreeCamera();
        camera.Position = eye;
        camera.Rotation = Quaternion.Identity;
        return camera;
    }

    /// <summary>A visible target point named <paramref name="name"/> standing at <paramref name="position"/>.</summary>
    protected static TargetPoint Unit(string name, Vector3 position)
    {
        var unit = new SceneObject(name).AddComponent<TargetPoint>();
        unit.target = unit.Transform;
        unit.Transform.Position = position;
        return unit;
    }
}
