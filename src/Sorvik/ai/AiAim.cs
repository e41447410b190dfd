using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// A unit's upper-body aim: its eyes (<see cref="aiHead"/>) and the published aim target the unit AI moves to
/// what it aims at. This form keeps the target; bending the aim chain toward it comes with the upper-body aim.
/// </summary>
public sealed class AiAim : Component
{
    private Transform? spawnedTarget;

    /// <summary>The head bone: where the unit's eyes are.</summary>
    public Transform? aiHead;

    /// <summary>The forward pivot the aim chain follows; the unit's own transform without one.</summary>
    public Transform? aiForwardTarget;

    /// <summary>The aim target's start position in the unit's local space.</summary>
    public Vector3 defaultLocation = new(0f, 1.4f, 5f);

    /// <summary>The published aim target: made on first use 5 ahead of the unit, parented to it.</summary>
    public Transform Target
    {
        get
        {
            if (spawnedTarget is null || !spawnedTarget)
            {
                var o = new SceneObject("Aim Target");
                o.Transform.SetParent(Transform, worldPositionStays: false);
                o.Transform.LocalPosition = defaultLocation;
                spawnedTarget = o.Transform;
            }
            return spawnedTarget;
        }
    }

    /// <summary>The default aim point in world space.</summary>
    public Vector3 DefaultLocation => Transform.TransformPoint(defaultLocation);

    /// <summary>The body look target of the last <see cref="SetBodyLookTarget"/>, or none.</summary>
    public Transform? BodyLookTarget { get; private set; }

    /// <summary>
    /// Moves the aim target to a world point: a real point stands on its own, any other moves with the unit.
    /// Nothing is written when the target is already within 0.00001.
    /// </summary>
    public void SetTargetPosition(Vector3 point, bool isReal)
    {
        var target = Target;
        var parent = isReal ? null : Transform;
        if (!ReferenceEquals(target.Parent, parent))
        {
            target.SetParent(parent, worldPositionStays: true);
        }
        if (Vector3.DistanceSquared(target.Position, point) > 0.00001f * 0.00001f)
        {
            target.Position = point;
        }
    }

    /// <summary>Records the body look target (none clears it) and whether the unit attacks it.</summary>
    public void SetBodyLookTarget(Transform? target, bool isAttacking) => BodyLookTarget = target;
}
