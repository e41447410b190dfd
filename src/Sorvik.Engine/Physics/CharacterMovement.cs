using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A walking character's body settings: its capsule, the steepest ground it stands on and what it takes for
/// ground. Least form: it holds what placing a character reads (capsule, slope limit, ground mask); the
/// movement step itself (speeds, gravity, jumping) joins with player control.
/// </summary>
public sealed class CharacterMovement : Component
{
    /// <summary>The character's collision capsule; none means the first capsule on this object or below it.</summary>
    public CapsuleCollider? Capsule { get; set; }

    /// <summary>Steepest ground the character stands on, degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>What the character takes for ground; none means every layer a default ray sees.</summary>
    public CharacterGroundDetector? GroundDetector { get; set; }

    /// <summary>The capsule: <see cref="Capsule"/>, else the first one on this object or in its children (inactive ones too).</summary>
    public CapsuleCollider? ResolveCapsule() =>
        Capsule ?? SceneObject.GetComponent<CapsuleCollider>() ?? SceneObject.GetComponentInChildren<CapsuleCollider>(true);
}

/// <summary>The layers a character counts as ground.</summary>
public sealed class CharacterGroundDetector
{
    /// <summary>Layer mask of the ground.</summary>
    public int GroundMask { get; set; } = Physics.DefaultRaycastLayers;
}
