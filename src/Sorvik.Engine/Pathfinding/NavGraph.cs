using System.Numerics;

namespace Sorvik.Engine.Pathfinding;

/// <summary>A path graph held by a <see cref="PathfindingHub"/>.</summary>
public abstract class NavGraph
{
    /// <summary>Index of the graph in its hub (bit of a graph mask).</summary>
    public int graphIndex { get; internal set; }

    public string name { get; set; } = "";

    /// <summary>Builds the graph's nodes from its settings, replacing those of an earlier scan.</summary>
    public abstract void Scan();

    /// <summary>Every node of the current scan.</summary>
    public abstract IReadOnlyList<GraphNode> Nodes { get; }

    /// <summary>The node closest to <paramref name="position"/> that <paramref name="constraint"/> accepts, within <paramref name="maxDistance"/>.</summary>
    public abstract NearestResult GetNearest(Vector3 position, NearestConstraint constraint, float maxDistance = float.PositiveInfinity);
}

/// <summary>What a nearest-node search may return.</summary>
public sealed class NearestConstraint
{
    /// <summary>Only walkable nodes (or only unwalkable ones when <see cref="walkable"/> is false).</summary>
    public bool constrainWalkability = true;
    public bool walkable = true;
    /// <summary>Only nodes whose connected-area number is <see cref="area"/>.</summary>
    public bool constrainArea;
    public uint area;
    /// <summary>Bit g set: graph g may answer.</summary>
    public int graphMask = -1;

    /// <summary>Walkable nodes of any graph.</summary>
    public static NearestConstraint Walkable { get; } = new();

    /// <summary>Any node of any graph.</summary>
    public static NearestConstraint None { get; } = new() { constrainWalkability = false };

    public bool Suitable(GraphNode node) =>
        (graphMask & (1 << node.GraphIndex)) != 0
        && (!constrainWalkability || node.Walkable == walkable)
        && (!constrainArea || node.Area == area);
}

/// <summary>A nearest-node answer: the node (null for none) and the closest point on it.</summary>
public readonly record struct NearestResult(GraphNode? node, Vector3 position, float distanceSqr);
