using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.App;

/// <summary>
/// Sets the engine's fixed physics step to 1 / <see cref="updatesPerSecond"/> seconds when its object starts.
/// The time controller sets the step again on every time-scale change and scene load.
/// </summary>
public class PhysicsUpdateRate : Component
{
    /// <summary>Physics steps per second of game time. Default 60.</summary>
    public int updatesPerSecond = 60;

    protected override void Start()
    {
        // A zero or negative rate would mean an infinite or negative step: keep the current step instead.
        if (updatesPerSecond <= 0)
        {
            Log.Warning($"PhysicsUpdateRate on '{Name}' ignores a rate of {updatesPerSecond} steps per second.");
            return;
        }
        Time.FixedDeltaTime = 1f / updatesPerSecond;
    }
}
