using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// How a unit's path is pulled through the navigation mesh's portals. The agents' paths are always pulled tight
/// to their corners; <see cref="splitAtEveryPortal"/> false (the default) is that behaviour, true asks for a
/// point at every portal crossed.
/// </summary>
public sealed class FunnelModifier : Component
{
    /// <summary>Adds a path point at every portal crossed instead of only at the corners. Default false.</summary>
    public bool splitAtEveryPortal { get; set; }
}

/// <summary>How <see cref="SimpleSmoothModifier"/> rounds a path.</summary>
public enum SmoothType : byte
{
    Simple = 0,
    Bezier = 1,
}

/// <summary>The rounding asked for a unit's path between its corners.</summary>
// TODO: the agents' world rounds turning corners by its own offset and does not read these settings yet; applying
// them belongs where a path result's corners are copied into the agent (AgentWorld.ApplyPathResult).
public sealed class SimpleSmoothModifier : Component
{
    /// <summary>The rounding method. Default <see cref="SmoothType.Simple"/>.</summary>
    public SmoothType smoothType { get; set; }

    /// <summary>Length of a Bezier corner's tangents, as a share of the segment. Default 0.4.</summary>
    public float bezierTangentLength { get; set; } = 0.4f;

    /// <summary>Points a segment is split into per corner. Default 2.</summary>
    public int subdivisions { get; set; } = 2;
}
