using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Where a searching unit walks and where a fleeing one runs: the search walks to the position the enemy was last
// known at, and flight runs to a reachable point sampled away from the threat. The wider search patterns and
// cover-seeking flight of the tactics replace these.
public sealed partial class AI
{
    // The search destination: the remembered position of the enemy, once the unit is not already there.
    private Vector3? GetSearchDestination()
    {
        var remembered = positionEnemyLastSeen;
        if (remembered.LengthSquared() < 1e-10f || HorizontalDistance(Transform.Position, remembered) < 1.5f * ActorScale)
        {
            return null;
        }
        return remembered;
    }

    private bool TryCreateFleeDestination(Vector3 threat, bool sampleNavigation, out Vector3 destination) =>
        TryCreateFleeDestination(threat, sampleNavigation, out destination, out _);

    /// <summary>
    /// A point 10 × the unit's scale away from the threat on the unit's own height; with <paramref name="sampleNavigation"/>
    /// moved onto a reachable point near it (false, with <paramref name="deferred"/>, when the sample budget ran out).
    /// </summary>
    private bool TryCreateFleeDestination(Vector3 threat, bool sampleNavigation, out Vector3 destination, out bool deferred)
    {
        deferred = false;
        var here = Transform.Position;
        var away = here - threat;
        away.Y = 0f;
        float length = away.Length();
        float s = ActorScale;
        destination = length > 0.00001f ? here + away / length * (10f * s) : here;
        if (!sampleNavigation || !CanPickRandomNavPoint)
        {
            return true;
        }
        var p = RandomNavPointWithinInRadiusBudgeted(destination, 2.5f * s, false, out deferred);
        if (deferred)
        {
            return false;
        }
        destination = p;
        return true;
    }
}
