using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// What only the unit can tell its motor about a native command: whether the support found under the destination
// belongs to the destination's walkable region, whether a landing root stands on the mesh in that region (and, for
// a path command, beyond the region the path ends in), and whether the unit's core body clears the whole planned
// descent. Every answer proves the command current again between its queries, since a query may run scene code.
public sealed partial class AI
{
    /// <summary>Queries the reference check may spend in all, and what it reports whenever it stops early.</summary>
    public const int NativeCommandReferenceQueries = 48;

    private NearestConstraint? nativeCommandReturnConstraint;

    // Walkable nodes of the command's graphs.
    private NearestConstraint NativeCommandConstraint(in PursuitTraversalCommand command)
    {
        var c = nativeCommandReturnConstraint ??= new NearestConstraint();
        c.constrainWalkability = true;
        c.walkable = true;
        c.constrainArea = false;
        c.graphMask = command.GraphMask;
        return c;
    }

    /// <summary>
    /// The node nearest <paramref name="point"/> that the agent itself could walk: the constraint, the requester's
    /// traversable tags and, when it has one, its traversal provider. A node they refuse answers none.
    /// </summary>
    public NearestResult GetPursuitTraversalReturnNode(Vector3 root, Vector3 point, NearestConstraint constraint)
    {
        var agent = pathAgent;
        if (!FinitePursuitPoint(root) || !FinitePursuitPoint(point) || PathfindingHub.active is not { } hub || agent is null || !agent)
        {
            return default;
        }
        var requester = NativeCommandRequester(agent);
        var nearest = hub.GetNearest(point, constraint);
        if (nearest.node is not { } node)
        {
            return default;
        }
        int tags = requester?.traversableTags ?? -1;
        if (node.Tag >= 32 || (tags & (1 << (int)node.Tag)) == 0)
        {
            return default;
        }
        if (requester?.traversalProvider is { } provider && !provider(node))
        {
            return default;
        }
        return nearest;
    }

    private static bool UsableNode(GraphNode? node) => node is { Destroyed: false, Walkable: true };

    // ---- Goal ----

    /// <summary>The physical support under the destination lies in the destination's walkable region.</summary>
    public bool TryValidateCommandGoal(PursuitTraversalCommand command, Vector3 physicalSupport, float tolerance)
    {
        try
        {
            return ValidateNativeCommandGoal(command, physicalSupport, tolerance);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private bool ValidateNativeCommandGoal(in PursuitTraversalCommand command, Vector3 support, float tolerance)
    {
        if (!IsNativeCommandCurrent(command) || !FinitePursuitPoint(support) || !(tolerance > 0f) || !float.IsFinite(tolerance))
        {
            return false;
        }
        if (!(HorizontalSquared(support, command.Destination) <= tolerance * tolerance))
        {
            return false;
        }
        if (command.MeleePursuit)
        {
            return true;
        }
        var a = GetPursuitTraversalReturnNode(Transform.Position, command.Destination, NativeCommandConstraint(command));
        if (!IsNativeCommandCurrent(command) || command.Graph is not { } graph)
        {
            return false;
        }
        var b = graph.GetNearest(command.Destination, NearestConstraint.None);
        if (!IsNativeCommandCurrent(command))
        {
            return false;
        }
        return UsableNode(a.node) && UsableNode(b.node) && ReferenceEquals(a.node!.Graph, b.node!.Graph) && a.node.Area == b.node.Area
            && FinitePursuitPoint(a.position) && FinitePursuitPoint(b.position);
    }

    // ---- Landing ----

    /// <summary>The landing root stands on the mesh in the destination's region, beyond the region the path ends in.</summary>
    public bool TryValidateCommandLanding(PursuitTraversalCommand command, Vector3 candidate, float tolerance)
    {
        try
        {
            return ValidateNativeCommandLanding(command, candidate, tolerance);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The match distance the landing checks use for a requested tolerance and the capsule's radius.</summary>
    public static float NativeCommandLandingTolerance(float tolerance, float radius) =>
        tolerance < 0.005f ? 0.005f : MathF.Min(MathF.Max(0.2f * radius, 0.01f), tolerance);

    /// <summary>The landing answer itself; see <see cref="TryValidateCommandLanding"/>.</summary>
    public bool ValidateNativeCommandLanding(in PursuitTraversalCommand command, Vector3 candidate, float tolerance)
    {
        if (!IsNativeCommandCurrent(command) || !TryGetCapsule(out var capsule) || !FinitePursuitPoint(candidate) || !float.IsFinite(tolerance))
        {
            return false;
        }
        var f = candidate + Vector3.UnitY * capsule.FootOffset;
        float tau = NativeCommandLandingTolerance(tolerance, capsule.Radius);
        if (NavMesh.Query is not { } query || !query.SamplePosition(f, tau, NavQuery.AllAreas, out var sample) || !sample.Hit
            || !(Vector3.Distance(sample.Position, f) <= tau))
        {
            return false;
        }
        uint pathArea = 0;
        if (!command.MeleePursuit)
        {
            if (command.Path is not NativeCommandPath { LastNode: { } last })
            {
                return false;
            }
            pathArea = last.Area;
        }
        var constraint = NativeCommandConstraint(command);
        var l = GetPursuitTraversalReturnNode(candidate, f, constraint);
        if (!IsNativeCommandCurrent(command) || command.Graph is not { } graph)
        {
            return false;
        }
        var c = graph.GetNearest(f, NearestConstraint.None);
        if (!IsNativeCommandCurrent(command))
        {
            return false;
        }
        var d = command.Destination;
        var g = GetPursuitTraversalReturnNode(candidate, command.MeleePursuit ? new Vector3(d.X, f.Y, d.Z) : d, constraint);
        if (!IsNativeCommandCurrent(command) || l.node is null || c.node is null || g.node is null)
        {
            return false;
        }
        if (command.MeleePursuit)
        {
            if (!FinitePursuitPoint(g.position)
                || !(MathF.Sqrt(HorizontalSquared(g.position, d)) <= MathF.Min(1.65f * capsule.GuidanceHeight, 30f))
                || !(d.Y - g.position.Y <= tau + capsule.PlayerRise) || !(MathF.Abs(g.position.Y - f.Y) <= tau + capsule.PlayerStepHeight))
            {
                return false;
            }
        }
        if (!l.node.Walkable || !c.node.Walkable || !g.node.Walkable || !ReferenceEquals(l.node.Graph, c.node.Graph)
            || l.node.Area != g.node.Area || (!command.MeleePursuit && l.node.Area == pathArea))
        {
            return false;
        }
        if (!(Vector3.Distance(l.position, f) <= tau) || !(Vector3.Distance(c.position, f) <= tau))
        {
            return false;
        }
        return IsNativeCommandCurrent(command);
    }

    // ---- Reference ----

    /// <summary>
    /// The unit's core body clears the planned descent; <paramref name="queries"/> comes back as the queries spent,
    /// or the whole allowance when the check stopped early on an overrun or an error.
    /// </summary>
    public bool TryValidateCommandReference(PursuitTraversalGeometry.Plan candidate, ref int queries)
    {
        try
        {
            return ValidateNativeCommandReference(candidate, out queries);
        }
        catch (Exception)
        {
            queries = NativeCommandReferenceQueries;
            return false;
        }
    }

    /// <summary>The reference answer itself; see <see cref="TryValidateCommandReference"/>.</summary>
    public bool ValidateNativeCommandReference(PursuitTraversalGeometry.Plan? plan, out int queries)
    {
        queries = 0;
        if (plan is null || !NativeCommandActorCurrent() || !plan.HasGravityDescent || plan.PointCount != 10 || !plan.SupportsCurrent)
        {
            return false;
        }
        var root = Transform.Position;
        var rotation = Transform.Rotation;
        var start = plan.Input.StartRootPosition;
        if (!Same(start, root))
        {
            float rise = start.Y - root.Y;
            if (!start.X.Equals(root.X) || !start.Z.Equals(root.Z) || !(rise >= 0f) || !(rise <= plan.Input.ContactStepHeight)
                || !CanPlanMeleeAuthoredDescent(out _))
            {
                return false;
            }
        }
        if (pursuitReadOnlyCore is null || !pursuitReadOnlyCore.IdentityCurrent())
        {
            pursuitReadOnlyCore = CapturePursuitCoreRig();
        }
        var rig = pursuitReadOnlyCore;
        if (rig is null || !rig.Current())
        {
            return false;
        }
        uint epoch = pursuitTraversalEpoch;
        var input = plan.Input;
        float deviation = PursuitTraversalCorePath.GravityDeviation(plan.DescentFallDuration * 0.125f);
        var classifier = pursuitTraversalMotor?.CommittedActorFilter;
        for (int i = 0; i < 9; i += 4)
        {
            var path = NativeCommandGroupPath(plan, i, deviation);
            var end = path.GetEnd(path.SegmentCount - 1);
            if (!ReadPursuitCoreShapes(rig, rig.Previous, root, Quaternion.Identity, path.Start)
                || !ReadPursuitCoreShapes(rig, rig.Proposed, root, Quaternion.Identity, end))
            {
                return false;
            }
            var bottom = end + Vector3.UnitY * (input.FootOffset + MathF.Min(input.Radius + input.Padding, input.Height - input.Radius));
            var top = end + Vector3.UnitY * (input.Height + input.FootOffset - input.Radius);
            var capsule = new PursuitTraversalCoreGeometry.RootCapsule(bottom, top, input.Radius, false);
            bool clear = rig.Geometry.TryValidateCommitted(Transform, rig.Previous, rig.Proposed, path, capsule, rotation, rotation, classifier);
            int spent = rig.Geometry.LastQueryCount;
            if (spent > PursuitTraversalCoreGeometry.MaxValidationQueries)
            {
                queries = NativeCommandReferenceQueries;
                return false;
            }
            queries += spent;
            if (queries > NativeCommandReferenceQueries || !clear || !(Time.TimeScale > 0f) || pursuitTraversalEpoch != epoch || !rig.Current()
                || !Same(Transform.Position, root) || Transform.Rotation != rotation || !plan.SupportsCurrent)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The group of a ten-point descent that starts at point <paramref name="first"/> (0, 4 or 8): up to four
    /// segments to the following points; the plan's first segment may not deviate, every other one by the deviation.
    /// </summary>
    public static PursuitTraversalCorePath NativeCommandGroupPath(PursuitTraversalGeometry.Plan plan, int first, float deviation)
    {
        int count = Math.Min(4, 9 - first);
        var path = new PursuitTraversalCorePath { Start = plan.GetPoint(first), SegmentCount = count };
        for (int j = 0; j < count; j++)
        {
            var end = plan.GetPoint(first + j + 1);
            float d = first + j == 0 ? 0f : deviation;
            switch (j)
            {
                case 0:
                    path.End0 = end;
                    path.RootDeviation0 = d;
                    break;
                case 1:
                    path.End1 = end;
                    path.RootDeviation1 = d;
                    break;
                case 2:
                    path.End2 = end;
                    path.RootDeviation2 = d;
                    break;
                default:
                    path.End3 = end;
                    path.RootDeviation3 = d;
                    break;
            }
        }
        return path;
    }
}
