using System.Numerics;

namespace Sorvik.Editor;

/// <summary>One captured spot of a formation: where a unit of a placement batch stands and how it is turned.</summary>
/// <param name="position">World position (metres).</param>
/// <param name="rotation">World rotation.</param>
public readonly record struct PlacementPose(Vector3 position, Quaternion rotation);
