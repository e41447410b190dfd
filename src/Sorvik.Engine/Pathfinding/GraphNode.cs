using System.Numerics;

namespace Sorvik.Engine.Pathfinding;

/// <summary>A one-way link from a node to another, with its cost and the shape-edge byte of a triangle portal.</summary>
public struct Connection
{
    /// <summary>Shape-edge bits that mark a connection made along a shared triangle edge.</summary>
    public const byte EdgeSharedBits = 0x70;

    public GraphNode node;
    public uint cost;
    /// <summary>Bits 0-1: this node's edge; bits 2-3: the other node's edge; <see cref="EdgeSharedBits"/> when the two share that edge.</summary>
    public byte shapeEdgeInfo;

    public Connection(GraphNode node, uint cost, byte shapeEdgeInfo)
    {
        this.node = node;
        this.cost = cost;
        this.shapeEdgeInfo = shapeEdgeInfo;
    }

    public readonly bool isEdgeShared => (shapeEdgeInfo & EdgeSharedBits) == EdgeSharedBits;
    public readonly int shapeEdge => shapeEdgeInfo & 0x3;
    public readonly int adjacentShapeEdge => (shapeEdgeInfo >> 2) & 0x3;

    public static byte PackShapeEdgeInfo(int edge, int otherEdge) => (byte)((edge & 0x3) | ((otherEdge & 0x3) << 2) | EdgeSharedBits);
}

/// <summary>A node of a path graph: walkable flag, connected-area number, tag and penalty, and its connections.</summary>
public abstract class GraphNode
{
    private Connection[] connections = Array.Empty<Connection>();
    private int connectionCount;

    protected GraphNode(NavGraph graph, int nodeIndex)
    {
        Graph = graph;
        NodeIndex = nodeIndex;
    }

    public NavGraph Graph { get; }
    public int NodeIndex { get; }
    public int GraphIndex => Graph.graphIndex;
    public bool Walkable { get; set; } = true;
    /// <summary>Connected-area number (1 and up): walkable nodes reach each other exactly when their numbers match; 0 for unwalkable.</summary>
    public uint Area { get; internal set; }
    public uint Tag { get; set; }
    public uint Penalty { get; set; }
    /// <summary>True once a later scan replaced the graph's nodes.</summary>
    public bool Destroyed { get; internal set; }

    /// <summary>Position in world space.</summary>
    public abstract Vector3 Position { get; }

    public int ConnectionCount => connectionCount;
    public ReadOnlySpan<Connection> Connections => connections.AsSpan(0, connectionCount);

    /// <summary>True while this node belongs to its graph's current scan.</summary>
    public bool IsCurrent(NavGraph graph) => !Destroyed && ReferenceEquals(graph, Graph);

    /// <summary>Adds a one-way connection, or updates the cost and shape edge of an existing one to the same node.</summary>
    public void AddConnection(GraphNode node, uint cost, byte shapeEdgeInfo)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = 0; i < connectionCount; i++)
        {
            if (ReferenceEquals(connections[i].node, node))
            {
                connections[i].cost = cost;
                connections[i].shapeEdgeInfo = shapeEdgeInfo;
                return;
            }
        }
        if (connectionCount == connections.Length)
        {
            Array.Resize(ref connections, Math.Max(4, connections.Length * 2));
        }
        connections[connectionCount++] = new Connection(node, cost, shapeEdgeInfo);
    }

    /// <summary>Removes the one-way connection to <paramref name="node"/>; false when there was none.</summary>
    public bool RemoveConnection(GraphNode node)
    {
        for (int i = 0; i < connectionCount; i++)
        {
            if (ReferenceEquals(connections[i].node, node))
            {
                Array.Copy(connections, i + 1, connections, i, connectionCount - i - 1);
                connections[--connectionCount] = default;
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every connection of this node (not those pointing at it).</summary>
    public void ClearConnections()
    {
        Array.Clear(connections, 0, connectionCount);
        connectionCount = 0;
    }

    /// <summary>Removes the connections both ways between two nodes.</summary>
    public static void Disconnect(GraphNode a, GraphNode b)
    {
        a.RemoveConnection(b);
        b.RemoveConnection(a);
    }
}
