using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The motor's own pose proof, paid from the shared per-frame budget, and the committed plan's step proof.
public sealed partial class PursuitTraversalMotor
{
    private const int CommittedOverlapCapacity = 256;

    /// <summary>
    /// Overlap buffer used instead of <c>overlaps</c> while a committed-actor classifier is set; one for every motor
    /// (motors run on the main thread only), made ahead.
    /// </summary>
    private static readonly Collider[] committedOverlaps = new Collider[CommittedOverlapCapacity];

    /// <summary>
    /// The unit's capsule (with the motor's padding) at <paramref name="position"/> overlaps nothing but the unit's
    /// own colliders, those the committed-actor classifier passes and, with <paramref name="ignoreActorObstacles"/>,
    /// other units. Spends one query; a refused spend answers false with the budget marked denied.
    /// </summary>
    internal bool ClearPose(Vector3 position, bool ignoreActorObstacles)
    {
        if (!SpendQueries(1))
        {
            return false;
        }
        var classifier = committedActorClassifier;
        var buffer = classifier is null ? overlaps : committedOverlaps;
        float topHeight = capsule.FootOffset + capsule.Height - capsule.Radius;
        var top = position + Vector3.UnitY * topHeight;
        var bottom = position + Vector3.UnitY * MathF.Min(capsule.FootOffset + capsule.Radius + padding, topHeight);
        int count = Physics.OverlapCapsuleNonAlloc(bottom, top, capsule.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count >= buffer.Length)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var collider = buffer[i];
            if (!EngineObject.Exists(collider) || OwnCollider(collider!) || (classifier is not null && classifier(collider!))
                || (ignoreActorObstacles && host is not null && host.IsActorCollider(collider)))
            {
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>
    /// Proves one step of the committed plan on the motor's planner, other units passed by the committed-actor
    /// classifier. Pays 3 queries up front and gives back what the proof left.
    /// </summary>
    internal bool ValidateCommittedPlanStep(PursuitTraversalGeometry.Plan? plan, Vector3 from, Vector3 to, float verticalAllowance)
    {
        const int stepQueries = 3;
        if (!SpendQueries(stepQueries))
        {
            return false;
        }
        geometry.LastQueryCount = 0;
        try
        {
            return geometry.ValidateCommittedStep(plan, from, to, committedActorClassifier, verticalAllowance);
        }
        finally
        {
            int used = geometry.LastQueryCount;
            if (used >= 0 && used <= stepQueries)
            {
                GiveBackQueries(stepQueries - used);
            }
        }
    }

    private bool OwnCollider(Collider collider)
        => root is { } unit && (collider.Transform == unit || collider.Transform.IsChildOf(unit));
}
