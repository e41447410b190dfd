using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

#pragma warning disable CS0414, CS0649

// Stand-ins for members other work provides; this file goes when that work is merged.
public sealed partial class PursuitTraversalMotor
{
    // Approach state of the player-profile approaches.
    private PursuitTraversalGeometry.SupportSnapshot? approachSupport;
    private Vector3 approachLandingPoint;
    private Vector3 approachOffset;
    private int approachCandidateIndex;
    private int approachIndex;
    private bool approachIsSurfaceCandidate;
    private bool approachUsesPlayerReach;

    // Stand-in: the approach gives up at once and finishes the sample that started it.
    private bool TryApproachCandidate(in RaycastHit departure)
    {
        _ = departure;
        bool surface = approachIsSurfaceCandidate;
        approachSupport = null;
        approachIndex = 0;
        approachIsSurfaceCandidate = false;
        approachUsesPlayerReach = false;
        if (surface)
        {
            FinishSurfaceCandidate();
        }
        else
        {
            FinishAscentCandidate(approachCandidateIndex, approachOffset, float.PositiveInfinity, null);
        }
        return false;
    }

    // Stand-in: no wall is found; the next decision uses the ordinary kinds.
    private bool TryPlayerWallCandidate(in RaycastHit departure, Vector3 target, Vector3 direction)
    {
        _ = departure;
        _ = target;
        _ = direction;
        playerWallFallbackDue = true;
        return false;
    }

    // Stand-in: no player-reach approach is worth trying.
    private bool PlayerApproachMakesProgress(Vector3 landing)
    {
        _ = landing;
        return false;
    }

    // Stand-ins of the return candidates: no bounds exit and no earned neighbour is found.
    private bool TrySupportBoundsReturn(in RaycastHit departure, int candidate)
    {
        _ = departure;
        _ = candidate;
        return false;
    }

    private bool TryEarnedReturnNeighbour(in RaycastHit departure, int sample)
    {
        _ = departure;
        _ = sample;
        return false;
    }

    // Stand-in: the return offsets' fans and distances.
    private Vector3 ReturnOffset(int f, Vector3 direction)
    {
        float reach = ReturnCandidateReach;
        float distance = f switch
        {
            0 or 10 or 11 => reach,
            <= 3 => MathF.Min(reach, 2.5f * GuidanceRadius + 4f * padding),
            <= 6 => MathF.Min(reach, 3.5f * GuidanceRadius + 4f * padding),
            _ => MathF.Min(reach, 4.5f * GuidanceRadius + 4f * padding),
        };
        int fan = f == 0 ? 0 : f >= 10 ? f - 9 : (f - 1) % 3;
        return FanDirection(fan, direction) * distance;
    }

    // Stand-in: the direction turned about up by 0, -24 or +24 degrees; a positive angle turns +Z towards +X.
    internal static Vector3 FanDirection(int fan, Vector3 direction)
    {
        if (fan == 0)
        {
            return direction;
        }
        float angle = (fan == 1 ? -24f : 24f) * (MathF.PI / 180f);
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        return new Vector3(direction.X * c + direction.Z * s, direction.Y, -direction.X * s + direction.Z * c);
    }

    // Stand-in: no target counts as separate.
    private bool IsSeparateReturnTarget(Surface? arrivalSurface, PursuitTraversalGeometry.SupportSnapshot? targetSupport, Vector3 target)
    {
        _ = arrivalSurface;
        _ = targetSupport;
        _ = target;
        return false;
    }

    // Stand-ins of the native history: nothing is retired and no native contact is observed.
    private bool TryRetireNativeHistory(in RaycastHit ground, out bool ancestorPresent)
    {
        _ = ground;
        ancestorPresent = false;
        return false;
    }

    private bool TryObserveNativeContact(Surface? surface, in RaycastHit ground)
    {
        _ = surface;
        _ = ground;
        return false;
    }
}
