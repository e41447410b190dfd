using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Player;

/// <summary>
/// The player soldier's walking controller: the move direction from the walk virtual inputs, the held weapon's
/// walk-speed factor on the target speed, the sideways limit of melee attacks and shield blocks, and the
/// third-person turn of the body toward the camera's facing. First-person look runs through <see cref="mouseLook"/>
/// in the rotation step while it is on. Main thread only.
/// </summary>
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

    /// <summary>Turn rate while moving, and while standing past <see cref="MaxTpsAngleDiff"/> (1/s).</summary>
    public float TPSTurnSpeed = 10f, TPSTurnSpeedAngleDiff = 6f;

    /// <summary>Degrees the standing body may lag the camera before it turns. Default 30.</summary>
    public float MaxTpsAngleDiff = 30f;

    /// <summary>The first-person look.</summary>
    public MouseLook? mouseLook;

    /// <summary>
    /// The walk inputs into <see cref="moveDirection"/> (x right, z forward, at most length 1), then the third-person
    /// turn. While the cinematic director holds the player's input and time runs, the soldier stands still.
    /// </summary>
    protected override void HandleInput() => ReadMoveInput(Time.DeltaTime);

    /// <inheritdoc cref="HandleInput"/>
    internal void ReadMoveInput(float deltaTime)
    {
        if (CinematicDirector.BlocksPlayerInput && Time.TimeScale > 0f)
        {
            moveDirection = Vector3.Zero;
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        var direction = new Vector3(
            input.GetInputStrength(KeyInputNames.WalkRht) - input.GetInputStrength(KeyInputNames.WalkLft),
            0f,
            input.GetInputStrength(KeyInputNames.WalkFwd) - input.GetInputStrength(KeyInputNames.WalkBwd));
        float length = direction.Length();
        moveDirection = length > 1f ? direction / length : direction;
        if (mouseLook is null || !mouseLook.fpsActive)
        {
            TurnTowardCameraFacing(deltaTime);
        }
    }

    /// <summary>The first-person look, while it is on.</summary>
    protected override void UpdateRotation()
    {
        if (mouseLook is { fpsActive: true } look)
        {
            look.LookRotation(movement != null ? movement!.Transform : Transform);
        }
    }

    /// <summary>The base desired velocity × <see cref="walkSpeedScale"/>, its sideways part held to <see cref="meleeActionLateralSpeedLimit"/>.</summary>
    protected override Vector3 CalcDesiredVelocity()
    {
        var desired = base.CalcDesiredVelocity() * walkSpeedScale;
        var up = movement != null ? movement!.Transform.Up : Transform.Up;
        return LimitLateral(desired, up, lateralLimit);
    }

    /// <summary>
    /// <paramref name="velocity"/> with its part along <paramref name="up"/> kept and the rest cut to length
    /// <paramref name="limit"/>; unchanged when the limit is +∞.
    /// </summary>
    public static Vector3 LimitLateral(Vector3 velocity, Vector3 up, float limit)
    {
        if (float.IsPositiveInfinity(limit))
        {
            return velocity;
        }
        float upLength = up.LengthSquared();
        var vertical = upLength < float.Epsilon ? Vector3.Zero : up * (Vector3.Dot(velocity, up) / upLength);
        var lateral = velocity - vertical;
        float length = lateral.Length();
        return length > limit && length > 0f ? vertical + lateral * (limit / length) : velocity;
    }

    /// <summary>
    /// Turns <see cref="MYForward"/> toward the level forward of <see cref="TPSForward"/>: smoothly while moving, and
    /// while standing only once the body lags the camera by <see cref="MaxTpsAngleDiff"/> degrees or more.
    /// </summary>
    public void TurnTowardCameraFacing(float deltaTime)
    {
        if (TPSForward == null || MYForward == null)
        {
            return;
        }
        var turned = MYForward!;
        var up = turned.Up;
        var desired = TPSForward!.Forward;
        float upLength = up.LengthSquared();
        if (upLength > 1e-12f)
        {
            desired -= up * (Vector3.Dot(desired, up) / upLength);
        }
        if (desired.LengthSquared() <= 0.0001f || !CameraMath.TryLookRotation(desired, up, out var target))
        {
            return;
        }
        float moving = moveDirection.Length();
        float blend;
        if (moving > 0f)
        {
            blend = 1f - MathF.Exp(-TPSTurnSpeed * deltaTime * moving);
        }
        else
        {
            float angle = CameraMath.Angle(turned.Forward, desired);
            if (angle < MaxTpsAngleDiff)
            {
                return;
            }
            blend = 1f - MathF.Exp(-TPSTurnSpeedAngleDiff * deltaTime * angle / MathF.Max(MaxTpsAngleDiff, 0.01f));
        }
        turned.Rotation = Quaternion.Normalize(Quaternion.Slerp(turned.Rotation, target, blend));
    }
}
