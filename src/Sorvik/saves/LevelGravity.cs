using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// A level's gravity. It does nothing itself: when the level has loaded, the physics settings take the
/// gravity of the first one in the scene, or their start-up gravity when the scene has none.
/// </summary>
public sealed class LevelGravity : Component, ILevelGravity
{
    /// <summary>Gravity of the level, m/s² in world space. Default (0, −9.81, 0).</summary>
    public Vector3 gravity { get; set; } = Vector3.UnitY * -9.81f;
}
