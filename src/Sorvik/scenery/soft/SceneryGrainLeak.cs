using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Soft;

/// <summary>Grain running out of a punctured sack. Least form until sacks leak: a puncture spills nothing.</summary>
public static class SceneryGrainLeak
{
    /// <summary>
    /// Opens or renews a leak on the sack <paramref name="source"/> at <paramref name="point"/> (world), spilling
    /// along <paramref name="outward"/> with a strength from <paramref name="impact"/>; <paramref name="sand"/> and
    /// <paramref name="flour"/> pick those looks. Does nothing yet.
    /// </summary>
    public static void Puncture(Transform source, Vector3 point, Vector3 outward, float impact, bool sand, bool flour)
    {
    }
}
