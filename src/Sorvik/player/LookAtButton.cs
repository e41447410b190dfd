using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Turns its object every frame to face a target, with the world's up as its up.</summary>
public sealed class LookAtButton : Component
{
    /// <summary>The transform faced; nothing happens without one.</summary>
    public Transform? target;

    protected override void Update()
    {
        if (!target)
        {
            return;
        }
        // Standing on the target leaves the rotation as it is.
        if (CameraMath.TryLookRotation(target!.Position - Transform.Position, Vector3.UnitY, out var rotation))
        {
            Transform.Rotation = rotation;
        }
    }
}
