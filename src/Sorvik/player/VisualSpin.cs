using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// Spins a target on game time, in world or its own axes. Removes itself when the target is gone or when its
/// unit dies, so the spin stops with the unit.
/// </summary>
public sealed class VisualSpin : Component
{
    /// <summary>The transform spun.</summary>
    public Transform? target;

    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 spinDir;

    /// <summary>Spin about world axes instead of the target's own. Default false.</summary>
    public bool isWorld;

    protected override void Update()
    {
        if (!target)
        {
            Destroy(this);
            return;
        }
        var turn = CameraMath.Euler(spinDir * Time.DeltaTime);
        var t = target!;
        // The right-hand factor acts first: in the target's own axes it goes on the right, in world axes on the left.
        t.Rotation = isWorld ? Quaternion.Normalize(turn * t.Rotation) : Quaternion.Normalize(t.Rotation * turn);
    }

    /// <summary>The unit's death message: the spin ends.</summary>
    private void die() => Destroy(this);
}
