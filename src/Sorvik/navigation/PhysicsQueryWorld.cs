using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>The answer of a replacement query world.</summary>
public enum PhysicsQueryResult : byte
{
    /// <summary>Nothing was hit.</summary>
    Miss = 0,
    /// <summary>Hits were written.</summary>
    Hit = 1,
    /// <summary>More hits existed than the caller's buffer holds; the buffer is full.</summary>
    Overflow = 2,
    /// <summary>The world cannot answer completely: the native physics must.</summary>
    RequireNative = 3,
}

/// <summary>
/// A query world that may answer gameplay rays before the native physics (for example analytic shapes standing
/// in for unit bodies) and hands back to it when it cannot answer completely. None is installed by the game.
/// </summary>
public interface IPhysicsQueryWorld
{
    /// <summary>True while the world holds stand-ins that the native physics does not see.</summary>
    bool HasReplacementActors { get; }

    /// <summary>The nearest hit along the ray.</summary>
    PhysicsQueryResult Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, out PhysicsQueryHit hit);

    /// <summary>Every hit along the ray, written to the front of <paramref name="results"/>; <paramref name="count"/> is how many.</summary>
    PhysicsQueryResult RaycastNonAlloc(Ray ray, PhysicsQueryHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, out int count);

    /// <summary>The ray against one known target only.</summary>
    PhysicsQueryResult RaycastTarget(Ray ray, float maxDistance, PhysicsQueryHit target, out PhysicsQueryHit hit);

    /// <summary>Hands every stand-in back to the native physics; <paramref name="reason"/> says why.</summary>
    void RestoreWholeWorldNative(string reason);
}
