using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Sorvik.Engine.Physics;

/// <summary>Holds the two bodies in the relative pose they had when the joint was built.</summary>
public sealed class FixedJoint : Joint
{
    internal override JointParts Create(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var weld = new WeldJoint(world, body1, body2, worldAnchor);
        var parts = new JointParts { Linear = weld.BallSocket, Angular = weld.FixedAngle };
        parts.Constraints.Add(weld.BallSocket);
        parts.Constraints.Add(weld.FixedAngle);
        return parts;
    }
}
