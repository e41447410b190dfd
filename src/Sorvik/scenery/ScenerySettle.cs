using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// Settle tracking of loose scenery debris. Scenery does not break into tracked debris in this build, so no body
/// is tracked.
/// </summary>
public static partial class ScenerySettle
{
    /// <summary>True when settle tracking follows <paramref name="body"/>: never, as no scenery debris exists.</summary>
    public static bool Tracks(Rigidbody? body) => false;
}
