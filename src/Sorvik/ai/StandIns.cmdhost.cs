/*
 * Answers pursuit core queries for a unit through assignable delegates. The static factory yields
 * a rig per AI, and the rig's identity, currency and geometry checks each ask their own delegate.
 * With a delegate unset, the factory gives null and the checks give false, so the default is
 * refusal.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// Stand-ins for the core rig, until it is merged.
public sealed partial class AI
{
    public sealed class PursuitCoreRig
    {
        public readonly PursuitCoreShapeStandIn[] Previous = new PursuitCoreShapeStandIn[4], Proposed = new PursuitCoreShapeStandIn[4];
        public readonly PursuitCoreGeometryStandIn Geometry = new();
        public Func<bool>? IdentityAnswer, CurrentAnswer;

        public bool IdentityCurrent() => IdentityAnswer?.Invoke() ?? false;

        public bool Current() => CurrentAnswer?.Invoke() ?? false;
    }

    public struct PursuitCoreShapeStandIn
    {
        public Vector3 Center;
    }

    public sealed class PursuitCoreGeometryStandIn
    {
        public Func<PursuitTraversalCorePath, bool>? Answer;
        public int QueriesPerProof;
        public int LastQueryCount { get; private set; }

        /// <summary>
        /// Only path reaches Answer; the shapes, capsule, rotations and collider filter do not
        /// affect the result. The query count is stored first, so it is updated even when the
        /// answer is false.
        /// </summary>
        public bool TryValidateCommitted(Transform actorRoot, PursuitCoreShapeStandIn[] previous, PursuitCoreShapeStandIn[] proposed,
            in PursuitTraversalCorePath path, in PursuitTraversalCoreGeometry.RootCapsule validatedRoot, Quaternion before, Quaternion after,
            Func<Collider, bool>? ignoredActor)
        {
            LastQueryCount = QueriesPerProof;
            return Answer?.Invoke(path) ?? false;
        }
    }

    public static Func<AI, PursuitCoreRig?>? PursuitCoreRigStandInFactory;

    public PursuitCoreRig? CapturePursuitCoreRig() => PursuitCoreRigStandInFactory?.Invoke(this);

    public bool ReadPursuitCoreShapes(PursuitCoreRig? rig, PursuitCoreShapeStandIn[]? output, Vector3 oldRoot, Quaternion delta, Vector3 newRoot)
    {
        // Refuses before any write, so a rejected array keeps its contents.
        if (rig is null || output is null || output.Length != 4)
        {
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            // All four centres become newRoot; oldRoot and delta play no part.
            output[i].Center = newRoot;
        }
        return true;
    }
}
