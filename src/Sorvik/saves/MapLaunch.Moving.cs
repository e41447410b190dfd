using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;

namespace Sorvik.Saves;

public static partial class MapLaunch
{
    private const float MovingSpeed = 0.1f;

    /// <summary>
    /// Adds "unitsMoving" (living units whose agent moves faster than 0.1 m/s), "unitsMovingPeak" (the most seen
    /// in one frame of the run), "unitsStoodAt" (the level time of the first frame every agent stood still after some
    /// had moved, null before) and "unitsOffMesh" (living units with an agent standing off the navigation mesh, leaving out those whose pursuit motor
    /// owns their movement).
    /// </summary>
    public static void RegisterMovementReportFields()
    {
        HostReport.Register("unitsMoving", static () => CountUnits(offMesh: false));
        HostReport.Register("unitsMovingPeak", static () => PathAgentBase.MovingPeak);
        HostReport.Register("unitsStoodAt", static () => PathAgentBase.StoodAt < 0f ? null : (object)MathF.Round(PathAgentBase.StoodAt, 2));
        HostReport.Register("unitsOffMesh", static () => CountUnits(offMesh: true));
    }

    private static int CountUnits(bool offMesh)
    {
        LoadedScenes.CollectComponents(tickingScratch, includeInactive: false);
        try
        {
            int count = 0;
            foreach (var unit in tickingScratch)
            {
                if (unit.died || (unit.health != null && unit.health!.isDead()) || unit.pathAgent is not { } agent || !agent || !agent.Enabled)
                {
                    continue;
                }
                if (offMesh)
                {
                    // A unit a pursuit motor moves stands on a raised support or climbs on purpose, off the mesh.
                    if (!unit.PursuitTraversalOwnsMovement && NavMesh.Query is { } q && !q.SamplePosition(agent.position, 0.05f, NavQuery.AllAreas, out _))
                    {
                        count++;
                    }
                }
                else if (agent.velocity.Length() > MovingSpeed)
                {
                    count++;
                }
            }
            return count;
        }
        finally
        {
            tickingScratch.Clear();
        }
    }
}
