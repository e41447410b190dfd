using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// A landed chinchilla come alive: it rests, hops about the spot it landed on, nibbles, rears up and jumps in
/// place until the level ends. Far from the camera (its level of detail at 2 or more) it stands still on the
/// ground and resumes resting when it is near again. Its draws come from a private stream seeded once from the
/// gameplay stream at <see cref="Begin"/>, so how often the camera lets it move never shifts the battle's draws.
/// </summary>
public sealed class ChinchillaFrolic : Component
{
    public const float WanderRadius = 0.45f;
    public const float MinimumMoveDistance = 0.12f;
    public const float MoveSpeed = 0.45f;
    public const float MoveBounceHeight = 0.03f;
    public const float MoveBounceStride = 0.11f;
    public const float MinimumRest = 0.45f, MaximumRest = 1.0f;
    public const float NibbleChance = 0.38f, RearChance = 0.22f, JumpInPlaceChance = 0.05f;
    public const float MinimumNibbleTime = 1.2f, MaximumNibbleTime = 2.0f;
    public const float MinimumRearTime = 0.9f, MaximumRearTime = 1.5f;
    public const float MinimumJumpTime = 0.5f, MaximumJumpTime = 0.65f;
    public const float NibbleLeanDegrees = 25f, NibbleNodDegrees = 4f;
    public const float RearLeanDegrees = -58f, RearWorldLift = 0.215f;
    public const float JumpInPlaceHeight = 0.09f;
    public const float TurnSpeed = 12f;
    public const float PoseSpeed = 14f;
    public const float WobbleDegrees = 9f;
    public const float GroundProbeHeight = 0.5f, GroundProbeDistance = 1.5f;
    public const float LodPollInterval = 0.25f, MobileLodPollInterval = 0.4f;

    // Share of a stationary activity over which its pose rises (and, at the end, falls).
    private const float PoseBlendShare = 0.22f;
    private const float JumpPitchDegrees = -8f;
    private const float DegToRad = MathF.PI / 180f;

    public enum FrolicState
    {
        Resting = 0,
        Moving = 1,
        Nibbling = 2,
        Rearing = 3,
        JumpingInPlace = 4,
    }

    public Vector3 homePosition, moveStart, moveEnd, moveDirection, restPosition, baseFacing;
    public Quaternion uprightRotation = Quaternion.Identity, facingRotation = Quaternion.Identity;
    public FrolicState state;
    public float stateDuration;
    public float stateTime;
    public int moveBounceCount;
    public int nibbleCount;
    public int environmentMask;
    public AutomaticLOD? automaticLOD;
    public bool initialized;
    public bool lodSuspended;
    public float nextLodPollTime;

    private GameRandom.State stream;

    /// <summary>Starts the animal where it stands, upright as <paramref name="landedRotation"/>.</summary>
    public void Begin(Quaternion landedRotation)
    {
        var t = Transform;
        homePosition = restPosition = t.Position;
        moveStart = moveEnd = restPosition;
        uprightRotation = facingRotation = landedRotation;
        var facing = Vector3.Transform(-Vector3.UnitY, landedRotation);
        facing.Y = 0f;
        if (facing.LengthSquared() < 0.001f)
        {
            facing = Vector3.Transform(Vector3.UnitX, landedRotation);
            facing.Y = 0f;
        }
        float length = facing.Length();
        baseFacing = length > 0.00001f ? facing / length : Vector3.Zero;
        int env = PhysicsSettings.ENVLayer;
        environmentMask = env < 0 ? ~(1 << 2) : 1 << env;
        automaticLOD = SceneObject.GetComponentInParent<AutomaticLOD>();
        stream = SeedStream(GameRandom.NextUInt());
        initialized = true;
        lodSuspended = false;
        nextLodPollTime = Time.UnscaledTime + PollInterval;
        if (automaticLOD is not null && automaticLOD && automaticLOD.GetCurrentLODLevel() > 1)
        {
            Suspend();
        }
        else
        {
            Rest();
        }
    }

    private static float PollInterval => RuntimePerformanceProfile.IsResourceConstrainedDevice ? MobileLodPollInterval : LodPollInterval;

    protected override void Update()
    {
        if (!initialized)
        {
            return;
        }
        if (automaticLOD is not null && automaticLOD && Time.UnscaledTime >= nextLodPollTime)
        {
            nextLodPollTime = Time.UnscaledTime + PollInterval;
            if (automaticLOD.GetCurrentLODLevel() >= 2)
            {
                if (!lodSuspended)
                {
                    Suspend();
                }
            }
            else if (lodSuspended)
            {
                lodSuspended = false;
                Rest();
            }
        }
        if (lodSuspended)
        {
            return;
        }
        Step(Time.DeltaTime);
    }

    /// <summary>Advances the current activity by <paramref name="dt"/> seconds of game time.</summary>
    public void Step(float dt)
    {
        stateTime += dt;
        switch (state)
        {
            case FrolicState.Moving:
                StepMove(dt);
                break;
            case FrolicState.Nibbling:
            case FrolicState.Rearing:
                StepPose(dt);
                break;
            case FrolicState.JumpingInPlace:
                StepJump(dt);
                break;
            default:
                StepRest(dt);
                break;
        }
    }

    // Stands still on the ground under it, facing its way, until its level of detail comes near again.
    private void Suspend()
    {
        lodSuspended = true;
        var t = Transform;
        var ground = GetGroundedPosition(t.Position);
        t.Position = ground;
        t.Rotation = facingRotation;
        restPosition = moveStart = moveEnd = ground;
        SetState(FrolicState.Resting, 1f);
    }

    /// <summary>
    /// The ground under <paramref name="p"/>: a ray from 0.5 above it, 1.5 down, against the environment; without
    /// a hit, the rest position.
    /// </summary>
    public Vector3 GetGroundedPosition(Vector3 p)
    {
        var origin = p + new Vector3(0f, GroundProbeHeight, 0f);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, GroundProbeDistance, environmentMask, QueryTriggerInteraction.Ignore))
        {
            return new Vector3(p.X, hit.Point.Y, p.Z);
        }
        return restPosition;
    }

    private void SetState(FrolicState s, float duration)
    {
        state = s;
        stateDuration = duration;
        stateTime = 0f;
    }

    private void Rest() => SetState(FrolicState.Resting, Draw(MinimumRest, MaximumRest));

    private void StepRest(float dt)
    {
        var t = Transform;
        t.Position = restPosition;
        t.Rotation = Quaternion.Slerp(t.Rotation, facingRotation, Math.Clamp(dt * PoseSpeed, 0f, 1f));
        if (stateTime < stateDuration)
        {
            return;
        }
        float r = Draw(0f, 1f);
        if (r < NibbleChance)
        {
            SetState(FrolicState.Nibbling, Draw(MinimumNibbleTime, MaximumNibbleTime));
            nibbleCount = DrawInt(2, 5);
        }
        else if (r < NibbleChance + RearChance)
        {
            SetState(FrolicState.Rearing, Draw(MinimumRearTime, MaximumRearTime));
        }
        else if (r < NibbleChance + RearChance + JumpInPlaceChance)
        {
            SetState(FrolicState.JumpingInPlace, Draw(MinimumJumpTime, MaximumJumpTime));
        }
        else
        {
            BeginMove();
        }
    }

    /// <summary>Chooses a hop target about the home position (up to five tries for one far enough) and hops there.</summary>
    public void BeginMove()
    {
        var candidate = homePosition;
        for (int i = 0; i < 5; i++)
        {
            float a = Draw(0f, MathF.PI * 2f);
            float r = Draw(MinimumMoveDistance, WanderRadius);
            candidate = homePosition + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            if (HorizontalDistance(restPosition, candidate) >= MinimumMoveDistance)
            {
                break;
            }
        }
        MoveTo(candidate);
    }

    /// <summary>
    /// Hops to the ground under <paramref name="candidate"/>: one bounce per 0.11 of distance (1 to 8), at 0.45 a
    /// second but never quicker than 0.22 s. A target within 0.001 of where it rests, or one over no ground, makes
    /// it rest again instead.
    /// </summary>
    public void MoveTo(Vector3 candidate)
    {
        if (HorizontalDistance(restPosition, candidate) < 0.001f)
        {
            Rest();
            return;
        }
        var end = GetGroundedPosition(candidate);
        float distance = HorizontalDistance(restPosition, end);
        if (distance < 0.001f)
        {
            Rest();
            return;
        }
        moveStart = restPosition;
        moveEnd = end;
        moveDirection = new Vector3(end.X - restPosition.X, 0f, end.Z - restPosition.Z) / distance;
        float turn = SignedAngleAboutUp(baseFacing, moveDirection);
        facingRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * uprightRotation);
        moveBounceCount = Math.Clamp((int)MathF.Ceiling(distance / MoveBounceStride), 1, 8);
        SetState(FrolicState.Moving, MathF.Max(distance / MoveSpeed, 0.22f));
    }

    private void StepMove(float dt)
    {
        var tr = Transform;
        float t = Math.Clamp(stateTime / stateDuration, 0f, 1f);
        float s = Ease(t);
        float wave = MathF.Sin(t * MathF.PI * moveBounceCount);
        tr.Position = Vector3.Lerp(moveStart, moveEnd, s) + new Vector3(0f, MathF.Abs(wave) * MoveBounceHeight, 0f);
        var wobble = Quaternion.CreateFromAxisAngle(moveDirection, wave * WobbleDegrees * DegToRad);
        tr.Rotation = Quaternion.Slerp(tr.Rotation, wobble * facingRotation, Math.Clamp(dt * TurnSpeed, 0f, 1f));
        if (t >= 1f)
        {
            tr.Position = moveEnd;
            restPosition = moveEnd;
            Rest();
        }
    }

    private void StepPose(float dt)
    {
        var tr = Transform;
        float p = Math.Clamp(stateTime / stateDuration, 0f, 1f);
        float blend = MathF.Min(Ease(p / PoseBlendShare), Ease((1f - p) / PoseBlendShare));
        float pitch, height;
        if (state == FrolicState.Nibbling)
        {
            pitch = blend * NibbleLeanDegrees + blend * MathF.Sin(p * nibbleCount * MathF.PI * 2f) * NibbleNodDegrees;
            height = 0f;
        }
        else
        {
            pitch = blend * RearLeanDegrees;
            height = blend * RearWorldLift;
        }
        tr.Position = restPosition + new Vector3(0f, height, 0f);
        PoseToward(tr, pitch, dt);
        FinishIfDone(tr, p);
    }

    private void StepJump(float dt)
    {
        var tr = Transform;
        float p = Math.Clamp(stateTime / stateDuration, 0f, 1f);
        float b = MathF.Sin(p * MathF.PI);
        tr.Position = restPosition + new Vector3(0f, b * JumpInPlaceHeight, 0f);
        PoseToward(tr, b * JumpPitchDegrees, dt);
        FinishIfDone(tr, p);
    }

    // The facing rotation pitched about its own right axis.
    private void PoseToward(Transform tr, float pitchDegrees, float dt)
    {
        var target = facingRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * DegToRad);
        tr.Rotation = Quaternion.Slerp(tr.Rotation, target, Math.Clamp(dt * PoseSpeed, 0f, 1f));
    }

    private void FinishIfDone(Transform tr, float progress)
    {
        if (progress < 1f)
        {
            return;
        }
        tr.Position = restPosition;
        tr.Rotation = facingRotation;
        BeginMove();
    }

    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Signed angle (radians) about world up from one horizontal direction to another; 0 when either is zero.
    private static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f)
        {
            return 0f;
        }
        float cross = from.Z * to.X - from.X * to.Z;
        return MathF.Atan2(cross, Vector3.Dot(from, to));
    }

    // The private stream: drawn by swapping it in for the gameplay stream, which is left where it was.
    private float Draw(float min, float max)
    {
        var saved = GameRandom.CurrentState;
        GameRandom.CurrentState = stream;
        float v = GameRandom.Range(min, max);
        stream = GameRandom.CurrentState;
        GameRandom.CurrentState = saved;
        return v;
    }

    private int DrawInt(int minInclusive, int maxExclusive)
    {
        var saved = GameRandom.CurrentState;
        GameRandom.CurrentState = stream;
        int v = GameRandom.Range(minInclusive, maxExclusive);
        stream = GameRandom.CurrentState;
        GameRandom.CurrentState = saved;
        return v;
    }

    private static GameRandom.State SeedStream(uint seed)
    {
        var saved = GameRandom.CurrentState;
        GameRandom.InitState((int)seed);
        var s = GameRandom.CurrentState;
        GameRandom.CurrentState = saved;
        return s;
    }
}
