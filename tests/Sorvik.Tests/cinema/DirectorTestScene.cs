using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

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

    /// <summary>A visible target point named <paramref name="name"/> standing at <paramref name="position"/>.</summary>
    protected static TargetPoint Unit(string name, Vector3 position)
    {
        var unit = new SceneObject(name).AddComponent<TargetPoint>();
        unit.target = unit.Transform;
        unit.Transform.Position = position;
        return unit;
    }
}
