namespace Sorvik.Core;

/// <summary>
/// A unit's ragdoll as the layers below the combat code see it: settle tests ask whether a body part they lie
/// on belongs to a living or a dead character.
/// </summary>
public interface IRagdollBody
{
    /// <summary>True once the ragdoll's unit has died.</summary>
    bool IsDeadRagdoll { get; }
}
