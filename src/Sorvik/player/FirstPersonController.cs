using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Player;

/// <summary>
/// The player soldier's walking controller: the move direction from the virtual inputs, the held weapon's
/// walk-speed factor, the sideways limit of melee attacks and shield blocks, and the third-person turn of the
/// body toward the camera's facing. First-person look runs through <see cref="mouseLook"/>.
/// </summary>
// Pending: input, facing, the lateral limit in the desired velocity.
public sealed class FirstPersonController : CharacterController
{
    private float lateralLimit = float.PositiveInfinity;

    /// <summary>Sideways speed allowed now (m/s); +∞ none. NaN stores +∞, a negative value 0.</summary>
    public float meleeActionLateralSpeedLimit
    {
        get => lateralLimit;
        set => lateralLimit = float.IsNaN(value) ? float.PositiveInfinity : value < 0f ? 0f : value;
    }

    /// <summary>The held weapon's walk-speed multiplier, on the target speed. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>The virtual-input player this controller reads. Default 0.</summary>
    public int easy_input_player;

    /// <summary>Whose forward the body turns toward in third person (the camera rig).</summary>
    public Transform? TPSForward;

    /// <summary>What turns in third person (the soldier's root).</summary>
    public Transform? MYForward;

    /// <summary>Turn rate while moving, and while standing past <see cref="MaxTpsAngleDiff"/>.</summary>
    public float TPSTurnSpeed = 10f, TPSTurnSpeedAngleDiff = 6f;

    /// <summary>Degrees the standing body may lag the camera before it turns. Default 30.</summary>
    public float MaxTpsAngleDiff = 30f;

    /// <summary>The first-person look.</summary>
    public MouseLook? mouseLook;
}
