using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Whole-number multipliers per axis.</summary>
public readonly record struct AxisMultipliers(int x, int y, int z);

/// <summary>
/// Turns its object every frame to look along a target's forward direction scaled per axis, so (1, 0, 1) follows
/// the target's heading on the ground plane; optionally turned further by a fixed offset in its own axes.
/// </summary>
public sealed class FollowForward : Component
{
    /// <summary>The transform whose forward direction is followed; nothing happens without one.</summary>
    public Transform? target;

    /// <summary>Per-axis multipliers of the target's forward direction. Default (1, 1, 1).</summary>
    public AxisMultipliers fwd = new(1, 1, 1);

    /// <summary>Extra turn in degrees about the object's own x, y and z, applied when <see cref="use_offset"/>. Default zero.</summary>
    public Vector3 special_offset;

    /// <summary>Apply <see cref="special_offset"/>. Default false.</summary>
    public bool use_offset;

    protected override void Update()
    {
        if (!target)
        {
            return;
        }
        var forward = target!.Forward;
        var direction = new Vector3(forward.X * fwd.x, forward.Y * fwd.y, forward.Z * fwd.z);
        // A direction that vanishes (the target looking straight along a zeroed axis) keeps the last heading.
        if (!CameraMath.TryLookRotation(direction, Vector3.UnitY, out var rotation))
        {
            return;
        }
        if (use_offset)
        {
            // In its own axes: the offset is the right-hand factor, acting before the heading.
            rotation = Quaternion.Normalize(rotation * CameraMath.Euler(special_offset));
        }
        Transform.Rotation = rotation;
    }
}
