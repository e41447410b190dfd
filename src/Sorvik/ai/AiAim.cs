using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;
using Sorvik.Graphics.Quality;

namespace Sorvik.Ai;

/// <summary>One bone of the aim chain and how much of the aim correction it takes.</summary>
public sealed record AimBone(Transform? bone, float weight = 1f);

/// <summary>
/// A unit's upper-body aim. The unit AI moves the published aim target (<see cref="Target"/>) to what it aims
/// at; in the late step, after animation, this bends the aim chain so the weapon's aim transform
/// (<see cref="AimPoint"/>) points at the target, yaws the forward pivot toward targets outside the view cone, and
/// blends the body offset for melee attacks. Bones are solved on a cadence set by the level of detail and
/// visibility that the unit hands over (<see cref="LODUpdater"/>), and the published pose approaches the solved one at a
/// bounded angular speed.
/// </summary>
public sealed class AiAim : LODUpdater
{
    private static readonly ProfilerMarker AimLateTotal = new("Sorvik.AI.AimLateTotal");
    private const float CosTolerance = 0.999999f;

    /// <summary>Forward pivot: the frame whose forward the aim chain follows; yawed toward targets outside the view cone.</summary>
    public Transform? aiForwardTarget;

    /// <summary>Body-offset pivot: rotated for melee attacks and calibrated to the head.</summary>
    public Transform? aiBodyOffset;

    /// <summary>The head bone: where the unit's eyes are.</summary>
    public Transform? aiHead;

    /// <summary>Root of the invisible animated rig.</summary>
    public Transform? invisRoot;

    /// <summary>The aim chain, root to tip; the last entry places the default aim target.</summary>
    public AimBone[] boneTransforms = [];

    /// <summary>Overall aim weight, clamped to [0, 1] when used.</summary>
    public float TargetWeight = 1f;

    /// <summary>Full view-cone angle, degrees. Default 80.</summary>
    public float acceptableHorizontalFOV = 80f;

    /// <summary>Degrees per second at which published bone rotations approach the solved ones. Default 450.</summary>
    public float withinFOVMaxSpeed = 450f;

    /// <summary>Degrees per second of the forward pivot's turn toward a target outside the cone. Default 400.</summary>
    public float outsideFOVMaxSpeed = 400f;

    /// <summary>The weapon's aim transform (set by the equipped weapon, cleared at death).</summary>
    public Transform? AimPoint;

    /// <summary>The aim target's start position in the unit's local space.</summary>
    public Vector3 defaultLocation = new(0f, 1.4f, 5f);

    /// <summary>The unit whose pursuit motor may own the pose.</summary>
    public AI? pursuitTraversalMovementOwner;

    private Quaternion[] lastCalculatedLocalRot = [], lastReachedLocalRot = [], originalLocalRot = [];
    private readonly AimChainPose chain = new();
    private Transform? deferredAimTransform;
    private Vector3 deferredTarget;
    private float deferredWeight, deferredPublishStep;
    private int deferredIterations;
    // This frame's late step in the batch: whether its body is left to a worker, the target blend it uses, and
    // whether it queued a solve.
    private bool lateOnWorker, solveQueued;
    // The bone check left to the unit's job, and a missing-bone warning it found, told in queue order by the batch.
    private bool bonesCheckedOnWorker, missingBoneWarningQueued;
    private float lateBlend;
    // What this unit's late step and publish in the batch would have told the main thread, and how they failed.
    private TransformMoveLog? lateLog, publishLog;
    private Exception? lateFailure, publishFailure;
    // What the batch's job for this unit threw past its own reports (the solve), raised in queue order.
    private Exception? jobFailure;

    private const string DeferredSolveStepName = "Sorvik.AI.AimSolves";
    private static readonly ProfilerMarker AimSolveBatch = new("Sorvik.AI.AimSolveBatch");
    // The units whose late step reached its body in this frame's batch, in late-step order.
    private static readonly List<AiAim> deferredSolves = new(2048);
    // Each queued unit's late and publish logs, in queue order: the batch hands them on without reading the
    // units themselves again (a unit's publish log stays empty unless its solve was queued).
    private static TransformMoveLog[] queuedLateLogs = new TransformMoveLog[2048];
    private static TransformMoveLog[] queuedPublishLogs = new TransformMoveLog[2048];
    // A late body or publish of the batch failed: the batch reports each unit's failure in queue order.
    private static volatile bool stepFailed;
    private static readonly Action<int> stepQueuedRun = StepQueuedRun;
    private static readonly Action<int> solveQueuedOnlyRun = SolveQueuedOnlyRun;
    private static readonly Action<int> stepQueued = StepQueued;
    private static readonly Action<int> solveQueuedOnly = SolveQueuedOnly;
    // Queued units per chunk of the batch's job: a unit's job takes some microseconds, so runs of a few units keep
    // the pool's shared counters from being fought over for every unit.
    private const int QueuedPerChunk = 8;
    private static volatile bool jobFailed;
    // A queued unit hangs below another transform: its hierarchy may hold another queued unit, so the late
    // steps and publishes stay on the main thread.
    private static bool queuedBelowParent;
    private static FrameStep? hookedLateStep;
    private static int hookedAtFrame;
    private static FrameStep? lateStepOfFrame;
    private static int lateStepLookupFrame = -1;

    static AiAim()
    {
        // The late-step hint and the deferred solves let go of the aims of an unloaded level.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            lastInLate = null;
            lastInLateFrame = -1;
            deferredSolves.RemoveAll(static aim => aim.IsDestroyed);
        });
        EngineRuntime.RegisterReset(static () =>
        {
            deferredSolves.Clear();
            queuedBelowParent = false;
            jobFailed = false;
            stepFailed = false;
            Array.Clear(queuedLateLogs);
            Array.Clear(queuedPublishLogs);
            hookedLateStep = null;
            lateStepOfFrame = null;
            lateStepLookupFrame = -1;
            lastInLate = null;
            lastInLateFrame = -1;
        });
    }
    private AimBone[]? validatedBoneTransforms;
    private bool rotationBuffersReady;
    private bool missingBoneReported;
    private float dFromRoot;
    private Transform? spawnedTarget;

    /// <summary>The aim target if it was made (none before the first use of <see cref="Target"/>); for memory hints.</summary>
    internal Transform? MadeTarget => spawnedTarget;
    private Quaternion bodyOffsetCalculated_local = Quaternion.Identity, bodyOffsetAuthored_local = Quaternion.Identity;
    private Quaternion bodyOffsetDesired_local = Quaternion.Identity, desiredForwardOffset = Quaternion.Identity;
    private bool usesForwardOffset, hasForwardLookTarget;
    private float cachedFovAngle = float.NaN, cachedCosHalfFov;
    private int frameInit = 3;
    private int targetRotationSolvePhase;
    private float offscreenSolveElapsed;
    private bool sorvikPoseSolveDirty = true;
    private Transform? sorvikPoseBodyTarget;
    private bool sorvikPoseWasAttacking;
    private float sorvikPoseLastWeight = float.NaN;
    private bool sorvikPoseWasVisible;
    private int sorvikPoseLastLodLevel = int.MinValue;
    private Transform? sorvikPoseLastAimPoint;
    private bool pursuitTraversalPoseOwned;
    private Quaternion pursuitTraversalForwardLocal = Quaternion.Identity, pursuitTraversalBodyLocal = Quaternion.Identity;
    private Transform? pursuitTraversalForwardTransform, pursuitTraversalBodyTransform;
    private Vector3 realAimPoint;
    private static float lastBlendDelta = -1f, targetBlend;

    /// <summary>Solves that restore the base pose run on the chain's arrays where they can (tests compare both ways).</summary>
    internal static bool PoseChainInArrays = true;

    /// <summary>The last solve that restores the base pose ran on the chain's arrays.</summary>
    internal bool LastSolveOnArrays { get; private set; }

    /// <summary>Each aim bone's local rotation found by the last solve.</summary>
    internal ReadOnlySpan<Quaternion> SolvedLocalRotations => lastCalculatedLocalRot;

    /// <summary>The solve must run again at the next solving step.</summary>
    public bool SolveDirty => sorvikPoseSolveDirty;

    /// <summary>The body look target of the last <see cref="SetBodyLookTarget"/>, or none.</summary>
    public Transform? BodyLookTarget => sorvikPoseBodyTarget;

    /// <summary>The pursuit motor owns the wrapper pose.</summary>
    public bool PursuitTraversalPoseOwned => pursuitTraversalPoseOwned;

    /// <summary>True while aim solves wait to be finished after animation (any aimer's late step may finish them).</summary>
    public static bool HasDeferredSolves => deferredSolves.Count > 0;

    /// <summary>True when the late step has nothing to do in edit mode: no solve waits and no traversal owns the pose.</summary>
    public bool EditModeLateStepIdle => deferredSolves.Count == 0 && !pursuitTraversalPoseOwned;

    private Transform ForwardPivot => aiForwardTarget ?? Transform;

    // The aim transform as the last publish left it, in the unit's space, and the frame of that publish.
    private Transform? publishedAim;
    private Vector3 publishedAimPosition, publishedAimForward;
    private int publishedAimFrame = int.MinValue;

    /// <summary>
    /// Where <paramref name="aim"/> stood and pointed in the aimed pose the last publish (this frame or the one
    /// before) left on the bones, carried by the unit as it stands now. A unit animated by hand evaluates its clip
    /// pose in its own frame step, which puts its bones back to the unaimed pose until this frame's publish; a
    /// check of where the weapon points made in between reads this pose instead, at any frame rate. False when
    /// <paramref name="aim"/> is not the aim transform of a recent publish.
    /// </summary>
    public bool TryGetAimedPose(Transform? aim, out Vector3 position, out Vector3 forward)
    {
        if (aim is null || !ReferenceEquals(aim, publishedAim) || Time.FrameCount - publishedAimFrame > 1 || IsDestroyed)
        {
            position = forward = default;
            return false;
        }
        var own = Own;
        position = own.TransformPoint(publishedAimPosition);
        forward = own.TransformDirection(publishedAimForward);
        return true;
    }

    /// <summary>
    /// Puts the aim chain back where the last publish (this frame or the one before) left it: a unit animated by
    /// hand may have evaluated its clip pose since, and a shot leaving now must leave from the aimed hands, not the
    /// clip's. Each chain bone gets its last published local rotation over its parent as it stands now (a bone
    /// already there is not written). False (nothing written) when there is no recent publish.
    /// </summary>
    public bool RestorePublishedPose()
    {
        if (Time.FrameCount - publishedAimFrame > 1 || IsDestroyed || !rotationBuffersReady || pursuitTraversalPoseOwned)
        {
            return false;
        }
        var bones = boneTransforms;
        if (lastReachedLocalRot.Length != bones.Length)
        {
            return false;
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i].bone;
            if (bone is null || !bone)
            {
                return false;
            }
        }
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].bone!.LocalRotation = lastReachedLocalRot[i];
        }
        return true;
    }

    // PERF: the unit's transform, kept: the step reads it for every unit each frame, and through the scene
    // object that is one more object's memory to wait for (a component's transform never changes).
    private Transform? ownTransform;

    private Transform Own => ownTransform ??= Transform;

    /// <summary>The published aim target: made on first use 5 ahead of the last aim bone along the forward pivot, parented to the unit.</summary>
    public Transform Target
    {
        get
        {
            if (spawnedTarget is null || !spawnedTarget)
            {
                var o = new SceneObject("Aim Target");
                var last = boneTransforms.Length > 0 ? boneTransforms[^1]?.bone : null;
                var from = last != null ? last!.Position : Transform.Position + Vector3.UnitY * 1.4f;
                o.Transform.Position = from + ForwardPivot.Forward * 5f;
                o.Transform.Rotation = Quaternion.Identity;
                o.Transform.SetParent(Transform, worldPositionStays: true);
                spawnedTarget = o.Transform;
            }
            return spawnedTarget;
        }
    }

    /// <summary>The default aim point in world space.</summary>
    public Vector3 DefaultLocation => Transform.TransformPoint(defaultLocation);

    /// <summary>The aim target's world position, when it exists.</summary>
    public bool TryGetPublishedAimPosition(out Vector3 position)
    {
        if (spawnedTarget is not null && spawnedTarget)
        {
            position = spawnedTarget.Position;
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>Takes the aim target's current place as the default location and the smoothed aim point.</summary>
    public void InitAimLoc()
    {
        var t = Target;
        defaultLocation = Transform.InverseTransformPoint(t.Position);
        realAimPoint = t.Position;
    }

    /// <summary>
    /// Moves the aim target to a world point: a real point stands on its own, any other moves with the unit. A move
    /// of more than 0.5 or a change of parent marks the solve dirty; nothing is written within 0.00001.
    /// </summary>
    public void SetTargetPosition(Vector3 point, bool isReal)
    {
        var target = Target;
        var parent = isReal ? null : Transform;
        if (!ReferenceEquals(target.Parent, parent))
        {
            target.SetParent(parent, worldPositionStays: true);
            sorvikPoseSolveDirty = true;
        }
        float d2 = Vector3.DistanceSquared(target.Position, point);
        if (d2 > 0.25f)
        {
            sorvikPoseSolveDirty = true;
        }
        if (d2 > 0.00001f * 0.00001f)
        {
            target.Position = point;
        }
    }

    /// <summary>Sets (or clears) the body look target of a melee attack and whether the unit attacks it.</summary>
    public void SetBodyLookTarget(Transform? target, bool isAttacking)
    {
        if (!ReferenceEquals(target, sorvikPoseBodyTarget) || isAttacking != sorvikPoseWasAttacking)
        {
            sorvikPoseSolveDirty = true;
        }
        sorvikPoseBodyTarget = target;
        sorvikPoseWasAttacking = isAttacking;
        usesForwardOffset = true;
        hasForwardLookTarget = target is not null && target;
        if (!hasForwardLookTarget)
        {
            bodyOffsetDesired_local = bodyOffsetCalculated_local;
            desiredForwardOffset = Quaternion.Identity;
            if (spawnedTarget is not null && spawnedTarget && !ReferenceEquals(spawnedTarget.Parent, Transform))
            {
                spawnedTarget.SetParent(Transform, worldPositionStays: true);
            }
            return;
        }
        var pivot = ForwardPivot;
        var saved = pivot.LocalRotation;
        var look = target!.Position;
        look.Y = pivot.Position.Y;
        var dir = look - pivot.Position;
        if (dir.LengthSquared() > 1e-8f)
        {
            pivot.Rotation = LookRotation(Vector3.Normalize(dir));
        }
        desiredForwardOffset = pivot.LocalRotation;
        pivot.LocalRotation = saved;
        bodyOffsetDesired_local = isAttacking ? Quaternion.Identity : bodyOffsetCalculated_local;
        if (spawnedTarget is not null && spawnedTarget && spawnedTarget.Parent is not null)
        {
            spawnedTarget.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>Marks the solve dirty (after damage, or when a weapon fires).</summary>
    public void SorvikWakeNextAimSolve() => sorvikPoseSolveDirty = true;

    /// <summary>Binds the unit whose pursuit motor may own the pose.</summary>
    public void BindPursuitTraversalMovementOwner(AI? owner) => pursuitTraversalMovementOwner = owner;

    /// <summary>The pursuit motor takes (or gives back) the wrapper pose; taking is refused while time stands still.</summary>
    public void SetPursuitTraversalPoseOwned(bool value, bool restoreWrapperPose)
    {
        if (value == pursuitTraversalPoseOwned)
        {
            return;
        }
        if (value)
        {
            if (Time.TimeScale <= 0f)
            {
                return;
            }
            pursuitTraversalForwardTransform = aiForwardTarget;
            pursuitTraversalBodyTransform = aiBodyOffset;
            if (aiForwardTarget != null)
            {
                pursuitTraversalForwardLocal = aiForwardTarget!.LocalRotation;
                aiForwardTarget.LocalRotation = Quaternion.Identity;
            }
            if (aiBodyOffset != null)
            {
                pursuitTraversalBodyLocal = aiBodyOffset!.LocalRotation;
                aiBodyOffset.LocalRotation = bodyOffsetCalculated_local;
            }
        }
        else if (restoreWrapperPose && Time.TimeScale > 0f)
        {
            if (pursuitTraversalForwardTransform != null)
            {
                pursuitTraversalForwardTransform!.LocalRotation = pursuitTraversalForwardLocal;
            }
            if (pursuitTraversalBodyTransform != null)
            {
                pursuitTraversalBodyTransform!.LocalRotation = pursuitTraversalBodyLocal;
            }
        }
        pursuitTraversalPoseOwned = value;
        targetRotationSolvePhase = 0;
        offscreenSolveElapsed = 0f;
        ResetVisibilityMemory();
        if (!value)
        {
            realAimPoint = Target.Position;
            if (rotationBuffersReady)
            {
                ReadBoneRotations(lastCalculatedLocalRot);
                ReadBoneRotations(lastReachedLocalRot);
            }
            pursuitTraversalForwardTransform = null;
            pursuitTraversalBodyTransform = null;
        }
    }

    protected override void OnEnable() => ResetVisibilityMemory();

    private void ResetVisibilityMemory()
    {
        sorvikPoseWasVisible = false;
        sorvikPoseSolveDirty = true;
        sorvikPoseLastLodLevel = int.MinValue;
        sorvikPoseLastAimPoint = null;
    }

    protected override void Start()
    {
        targetRotationSolvePhase = InstanceId & int.MaxValue;
        // The default aim point serves the unit even when its chain cannot be solved.
        defaultLocation = Transform.InverseTransformPoint(Target.Position);
        if (!EnsureRotationBuffers())
        {
            Enabled = false;
            return;
        }
        bodyOffsetAuthored_local = aiBodyOffset != null ? aiBodyOffset!.LocalRotation : Quaternion.Identity;
        if (Time.TimeScale > 0f)
        {
            CalibrateBodyForward();
        }
        bodyOffsetCalculated_local = aiBodyOffset != null ? aiBodyOffset!.LocalRotation : Quaternion.Identity;
    }

    // Every aim bone entry must exist with a bone; the buffers are re-made when the bone array changed.
    private bool EnsureRotationBuffers() => EnsureRotationBuffers(warnNow: true);

    private bool EnsureRotationBuffers(bool warnNow)
    {
        var bones = boneTransforms;
        if (bones.Length == 0)
        {
            rotationBuffersReady = false;
            return false;
        }
        foreach (var b in bones)
        {
            if (b is null || b.bone is null || !b.bone)
            {
                rotationBuffersReady = false;
                if (!missingBoneReported)
                {
                    missingBoneReported = true;
                    if (warnNow)
                    {
                        WarnMissingBone();
                    }
                    else
                    {
                        missingBoneWarningQueued = true;
                        stepFailed = true;
                    }
                }
                return false;
            }
        }
        if (!rotationBuffersReady || !ReferenceEquals(validatedBoneTransforms, bones) || lastCalculatedLocalRot.Length != bones.Length)
        {
            lastCalculatedLocalRot = new Quaternion[bones.Length];
            lastReachedLocalRot = new Quaternion[bones.Length];
            originalLocalRot = new Quaternion[bones.Length];
            validatedBoneTransforms = bones;
            rotationBuffersReady = true;
            ReadBoneRotations(lastCalculatedLocalRot);
            ReadBoneRotations(lastReachedLocalRot);
            ReadBoneRotations(originalLocalRot);
        }
        return true;
    }

    private void WarnMissingBone() => Log.Warning($"Unit '{SceneObject.Name}': an aim bone is missing; its upper body does not aim.");

    private void ReadBoneRotations(Quaternion[] into)
    {
        for (int i = 0; i < boneTransforms.Length && i < into.Length; i++)
        {
            into[i] = boneTransforms[i].bone!.LocalRotation;
        }
    }

    /// <summary>The frames between two bone solves.</summary>
    public static int GetTargetRotationSolveInterval(bool onScreen, int lod, bool severeLimits)
    {
        if (!onScreen)
        {
            return severeLimits ? 4 : 3;
        }
        return lod switch
        {
            <= 1 => 1,
            2 => 2,
            _ => severeLimits ? 3 : 2,
        };
    }

    private static float GetTargetBlend(float delta)
    {
        if (delta != lastBlendDelta)
        {
            lastBlendDelta = delta;
            targetBlend = 1f - MathF.Exp(-12f * delta);
        }
        return targetBlend;
    }

    /// <summary>Whether the target lies inside the horizontal view cone of <paramref name="fovAngle"/> degrees around the forward.</summary>
    public bool IsWithinFOV(Vector3 observer, Vector3 target, Vector3 observerForward, float fovAngle)
    {
        if (fovAngle != cachedFovAngle)
        {
            cachedFovAngle = fovAngle;
            cachedCosHalfFov = MathF.Cos(fovAngle * 0.5f * MathF.PI / 180f);
        }
        var to = new Vector3(target.X - observer.X, 0f, target.Z - observer.Z);
        float len = to.Length();
        to = len < 0.00001f ? Vector3.Zero : to / len;
        float fl = observerForward.Length();
        var fwd = fl > 0f ? observerForward / fl : Vector3.Zero;
        return Vector3.Dot(to, fwd) >= cachedCosHalfFov;
    }

    /// <summary>The signed yaw angle (degrees) from the forward to the horizontal direction of the target.</summary>
    public static float AngleFromForward(Vector3 observer, Vector3 target, Vector3 observerForward)
    {
        var to = new Vector3(target.X - observer.X, 0f, target.Z - observer.Z);
        var f = new Vector3(observerForward.X, 0f, observerForward.Z);
        if (to.LengthSquared() < 1e-10f || f.LengthSquared() < 1e-10f)
        {
            return 0f;
        }
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a * 180f / MathF.PI;
    }

    /// <summary>The target pushed out to at least three root distances from the forward pivot, so a near target does not fold the body.</summary>
    public Vector3 GetTargetPosition(Transform aimTransform, Vector3 target)
    {
        float push = 3f * dFromRoot;
        var pivot = ForwardPivot.Position;
        if (push <= 0f || Vector3.Distance(pivot, target) >= push)
        {
            return target;
        }
        var dir = new Vector3(target.X - pivot.X, 0f, target.Z - pivot.Z);
        if (dir.Length() < 0.2f)
        {
            var f = ForwardPivot.Forward;
            dir = new Vector3(f.X, 0f, f.Z);
            if (dir.Length() < 0.01f)
            {
                dir = Vector3.UnitZ;
            }
        }
        return target + Vector3.Normalize(dir) * push;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitX, from);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    // One bone: the rotation from the aim transform's forward to the target, by weight, applied before the bone's rotation.
    private static void AimBoneAt(Transform aimTransform, Transform bone, Vector3 target, float weight)
    {
        if (AimCorrection(aimTransform.Position, aimTransform.Forward, target, weight, out var r))
        {
            bone.Rotation = Quaternion.Normalize(r * bone.Rotation);
        }
    }

    // The rotation that turns the aim's forward toward the target, by weight; false when the target sits on the aim.
    internal static bool AimCorrection(Vector3 aimPosition, Vector3 aimForward, Vector3 target, float weight, out Quaternion r)
    {
        var to = target - aimPosition;
        if (to.LengthSquared() < 1e-8f)
        {
            r = Quaternion.Identity;
            return false;
        }
        r = FromTo(aimForward, to);
        if (weight < 1f)
        {
            r = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, r, weight));
        }
        return true;
    }

    /// <summary>Solves the chain toward the target and puts the base pose back; the result waits in the solved buffer.</summary>
    public void CalculateTargetRotations(Transform aimTransform, Vector3 target, float weight, int iterations)
    {
        if (EnsureRotationBuffers())
        {
            SolveTargetRotations(aimTransform, target, weight, iterations, true);
        }
    }

    // The solve's first step: the root distance grows to the aim transform's, the target is pushed out of it and
    // the weight clamped.
    private (Vector3 Target, float Weight) BeginSolve(Transform aimTransform, Vector3 target, float weight) =>
        BeginSolve(aimTransform, invisRoot != null ? aimTransform.Position : default, target, weight);

    private (Vector3 Target, float Weight) BeginSolve(Transform aimTransform, Vector3 aimPosition, Vector3 target, float weight)
    {
        if (invisRoot != null)
        {
            var a = aimPosition;
            var r = invisRoot!.Position;
            dFromRoot = MathF.Max(dFromRoot, 1.1f * MathF.Sqrt((a.X - r.X) * (a.X - r.X) + (a.Z - r.Z) * (a.Z - r.Z)));
        }
        return (GetTargetPosition(aimTransform, target), Math.Clamp(weight, 0f, 1f));
    }

    private void RestoreBasePose()
    {
        var bones = boneTransforms;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].bone!.LocalRotation = originalLocalRot[i];
        }
    }

    private void SolveTargetRotations(Transform aimTransform, Vector3 target, float weight, int iterations, bool restoreBasePose)
    {
        var bones = boneTransforms;
        if (restoreBasePose)
        {
            // The base pose comes back at the end, so the chain can be solved in its own arrays: the transforms
            // are written once, by the restore, instead of at every step of every iteration.
            LastSolveOnArrays = PoseChainInArrays && chain.Prepare(aimTransform, bones);
            if (LastSolveOnArrays)
            {
                SolveCapturedChain(aimTransform, target, weight, iterations);
                RestoreBasePose();
                return;
            }
        }
        (target, weight) = BeginSolve(aimTransform, target, weight);
        if (restoreBasePose)
        {
            ReadBoneRotations(originalLocalRot);
        }
        for (int it = 0; it < iterations; it++)
        {
            bool last = it == iterations - 1;
            for (int i = 0; i < bones.Length; i++)
            {
                var bone = bones[i].bone!;
                AimBoneAt(aimTransform, bone, target, weight * bones[i].weight);
                if (last)
                {
                    lastCalculatedLocalRot[i] = bone.LocalRotation;
                }
            }
        }
        if (restoreBasePose)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                bones[i].bone!.LocalRotation = originalLocalRot[i];
            }
        }
    }

    private void PublishReachedRotations(float step)
    {
        var bones = boneTransforms;
        for (int i = 0; i < bones.Length; i++)
        {
            var from = lastReachedLocalRot[i];
            var to = lastCalculatedLocalRot[i];
            var q = RotateTowards(from, to, step);
            bones[i].bone!.LocalRotation = q;
            lastReachedLocalRot[i] = bones[i].bone!.LocalRotation;
        }
        RecordPublishedAim();
    }

    private void RecordPublishedAim()
    {
        var aim = AimPoint;
        if (aim is null || !aim)
        {
            publishedAim = null;
            return;
        }
        var own = Own;
        publishedAim = aim;
        publishedAimPosition = own.InverseTransformPoint(aim.Position);
        publishedAimForward = own.InverseTransformDirection(aim.Forward);
        publishedAimFrame = Time.FrameCount;
    }

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(from, to));
        if (dot >= CosTolerance)
        {
            return to;
        }
        float angle = 2f * MathF.Acos(Math.Min(dot, 1f)) * 180f / MathF.PI;
        if (angle <= 0f)
        {
            return to;
        }
        return Quaternion.Normalize(Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle)));
    }

    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f)) * 180f / MathF.PI;

    private void CalibrateBodyForward()
    {
        if (aiBodyOffset == null)
        {
            return;
        }
        aiBodyOffset!.LocalRotation = bodyOffsetAuthored_local;
        if (aiHead != null)
        {
            var hf = aiHead!.Forward;
            var flat = new Vector3(hf.X, 0f, hf.Z);
            if (flat.LengthSquared() >= 0.25f)
            {
                float a = AngleFromForward(Vector3.Zero, flat, ForwardPivot.Forward);
                aiBodyOffset.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f) * aiBodyOffset.Rotation;
            }
        }
        bodyOffsetCalculated_local = aiBodyOffset.LocalRotation;
    }

    // PERF: the late list calls the aimers in the same order frame after frame, and each call waits first for the
    // aimer's own memory and then for the objects its gates read. Each aimer remembers the one called after it last
    // time; a call asks for the memory of the aimer two ahead and for the gate objects of the next one (whose own
    // memory was asked for by the call before). Hints only: a stale link costs a wasted request.
    private AiAim? nextInLate;
    private static AiAim? lastInLate;
    private static int lastInLateFrame = -1;
    private static readonly int AimPrefetchBytes = Math.Min(CachePrefetch.InstanceBytes(typeof(AiAim)), 512);

    private void AskForTheNextAimers()
    {
        int frame = Time.FrameCount;
        if (lastInLateFrame == frame && lastInLate is { } before && !ReferenceEquals(before.nextInLate, this))
        {
            before.nextInLate = this;
        }
        lastInLate = this;
        lastInLateFrame = frame;
        if (nextInLate is { } next)
        {
            CachePrefetch.Object(next.nextInLate, AimPrefetchBytes);
            CachePrefetch.Object(next.ownTransform, 64);
            CachePrefetch.Object(next.AimPoint, 64);
            CachePrefetch.Object(next.spawnedTarget, 64);
            CachePrefetch.Object(next.pursuitTraversalMovementOwner, 64);
        }
    }

    protected override void LateUpdate()
    {
        using var _ = AimLateTotal.Auto();
        AskForTheNextAimers();
        if (deferredSolves.Count > 0 && !ReferenceEquals(LateStepOfThisFrame(), hookedLateStep))
        {
            // The finishing step went with a rebuilt frame loop: what was queued is finished before anything else.
            FinishDeferredSolves();
        }
        if (pursuitTraversalPoseOwned)
        {
            return;
        }
        if (Time.TimeScale <= 0f || (pursuitTraversalMovementOwner is { } owner && owner && owner.PursuitTraversalOwnsAnimation))
        {
            sorvikPoseSolveDirty = true;
            return;
        }
        bool editing = GameState.isEditing;
        if (!AiSettings.AiEnabled)
        {
            return;
        }
        bool aims = frameInit > 0 || (!editing && (AimPoint is not null && AimPoint || usesForwardOffset));
        // PERF: a root unit whose buffers were made for its bone array and whose late body goes to the batch has
        // its bones checked there, by its own job (a cache miss per bone otherwise paid here, one unit at a time).
        bool checkOnWorker = aims && frameInit == 0 && !editing && rotationBuffersReady
            && ReferenceEquals(validatedBoneTransforms, boneTransforms) && PoseChainInArrays && DeferredSolveStepRunsThisFrame()
            && Own.Parent is null && spawnedTarget is not null && spawnedTarget;
        if ((!checkOnWorker && !EnsureRotationBuffers()) || !aims)
        {
            return;
        }
        if (frameInit > 0)
        {
            frameInit--;
            if (frameInit == 0)
            {
                ReadBoneRotations(lastCalculatedLocalRot);
                ReadBoneRotations(lastReachedLocalRot);
                CalibrateBodyForward();
                realAimPoint = Target.Position;
            }
            return;
        }
        if (editing)
        {
            return;
        }
        float blend = GetTargetBlend(Time.DeltaTime);
        if (!PoseChainInArrays || !DeferredSolveStepRunsThisFrame())
        {
            StepLateBody(blend, batched: false);
            return;
        }
        // The rest of the step waits for the batch after the late step, in this order: a root unit whose aim target
        // exists leaves it to a worker (it reads and writes only its own hierarchy); any other runs it now. Either
        // way what its writes tell is told in the batch, in late-step order, as if every body had run here.
        lateOnWorker = checkOnWorker || (Own.Parent is null && spawnedTarget is not null && spawnedTarget);
        bonesCheckedOnWorker = checkOnWorker;
        solveQueued = false;
        lateBlend = blend;
        lateLog ??= NewMoveLog();
        publishLog ??= NewMoveLog();
        int slot = deferredSolves.Count;
        if (slot == queuedLateLogs.Length)
        {
            Array.Resize(ref queuedLateLogs, slot * 2);
            Array.Resize(ref queuedPublishLogs, slot * 2);
        }
        queuedLateLogs[slot] = lateLog;
        queuedPublishLogs[slot] = publishLog;
        deferredSolves.Add(this);
        if (!lateOnWorker)
        {
            lateLog.BeginRecording();
            try
            {
                StepLateBody(blend, batched: true);
            }
            finally
            {
                lateLog.EndRecording();
            }
        }
    }

    // The late step past its gates: visibility memory, offsets, the turn toward a target outside the cone, and the
    // solve (queued for the batch when batched) and publish. Touches only this unit's hierarchy, its aim target and
    // its aim transform.
    private void StepLateBody(float blend, bool batched)
    {
        bool severe = RuntimePerformanceProfile.UsesSeverePerformanceLimits;
        int interval = GetTargetRotationSolveInterval(onScreen, LODLevel, severe);
        int frame = Time.FrameCount;
        bool solveNow = interval == 1 || (frame + targetRotationSolvePhase) % interval == 0;
        var aim = AimPoint is not null && AimPoint ? AimPoint : null;
        if (onScreen && (!sorvikPoseWasVisible || sorvikPoseLastLodLevel != LODLevel || !ReferenceEquals(sorvikPoseLastAimPoint, aim)))
        {
            sorvikPoseSolveDirty = true;
        }
        sorvikPoseWasVisible = onScreen;
        sorvikPoseLastLodLevel = LODLevel;
        sorvikPoseLastAimPoint = aim;
        if (TimeSettings.SelectedPhysicsStepRateHz == 30 && onScreen && LODLevel == 1 && aim is not null)
        {
            solveNow = sorvikPoseSolveDirty || TargetWeight != sorvikPoseLastWeight || (frame + targetRotationSolvePhase) % 2 == 0;
            sorvikPoseLastWeight = TargetWeight;
        }
        float dt = Time.DeltaTime;
        float stepTime = dt;
        if (!onScreen)
        {
            offscreenSolveElapsed = MathF.Min(offscreenSolveElapsed + dt, 0.35f);
            if (!solveNow)
            {
                return;
            }
            stepTime = MathF.Max(dt, offscreenSolveElapsed);
        }
        offscreenSolveElapsed = 0f;
        if (usesForwardOffset)
        {
            BlendOffsets(dt);
        }
        if (aim is null)
        {
            return;
        }
        var targetPos = Target.Position;
        realAimPoint = onScreen ? Vector3.Lerp(realAimPoint, targetPos, blend) : targetPos;
        var pivot = ForwardPivot;
        var observer = aiBodyOffset != null ? aiBodyOffset!.Position : pivot.Position;
        if (!IsWithinFOV(observer, realAimPoint, pivot.Forward, acceptableHorizontalFOV))
        {
            var before = pivot.LocalRotation;
            float angle = AngleFromForward(observer, realAimPoint, pivot.Forward);
            pivot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f) * pivot.Rotation;
            pivot.LocalRotation = RotateTowards(before, pivot.LocalRotation, outsideFOVMaxSpeed * (onScreen ? dt : stepTime));
        }
        else if (solveNow)
        {
            var (iterations, restore) = !onScreen ? (2, true) : LODLevel switch
            {
                <= 0 => (10, true),
                1 => (6, false),
                2 => (4, true),
                _ => (2, true),
            };
            float publishStep = withinFOVMaxSpeed * (onScreen ? dt : stepTime);
            // A solve without the restore leaves the solved pose on the bones only until the publish below
            // overwrites every one of them, so it is deferred too: solved in the chain's arrays (what the
            // transforms would give, bit for bit) with the other deferred chains after the late step, then published.
            if (TryDeferSolve(aim, realAimPoint, TargetWeight, iterations, publishStep, batched))
            {
                return;
            }
            SolveTargetRotations(aim, realAimPoint, TargetWeight, iterations, restore);
            sorvikPoseSolveDirty = false;
        }
        PublishReachedRotations(withinFOVMaxSpeed * (onScreen ? dt : stepTime));
    }

    /// <summary>
    /// Marks the chain's solve for <see cref="FinishDeferredSolves"/>, which takes the solve's inputs from the
    /// transforms on the worker pool; false (solve now) when the chain cannot be posed in arrays or the step is
    /// not batched (the step that finishes deferred solves is not in this frame: it is put in for the next).
    /// </summary>
    private bool TryDeferSolve(Transform aimTransform, Vector3 target, float weight, int iterations, float publishStep, bool batched)
    {
        if (!batched)
        {
            if (PoseChainInArrays)
            {
                _ = EnsureDeferredSolveStep();
            }
            return false;
        }
        if (!chain.Bind(aimTransform, boneTransforms))
        {
            return false;
        }
        // The job reads (and caches) the world poses of this unit's transforms only: whatever hangs above the
        // unit is made clean here, on the main thread (a unit below a parent steps its late body here).
        if (Own.Parent is { } above)
        {
            _ = above.LocalToWorldMatrix;
            queuedBelowParent = true;
        }
        deferredAimTransform = aimTransform;
        deferredTarget = target;
        deferredWeight = weight;
        deferredIterations = iterations;
        deferredPublishStep = publishStep;
        solveQueued = true;
        return true;
    }

    /// <summary>
    /// Finishes the late steps queued in this frame: each unit's late body left to the batch, then the solves of
    /// the chains queued (each touches only its own unit's arrays) on the worker pool, then, in the order they were
    /// queued, each unit's base pose put back, its solve marked clean and its bones published toward the solved
    /// pose: what each late step would have done itself. When every queued unit is a hierarchy root, each job
    /// steps, solves and publishes its own unit; what the writes tell (hit volumes, drawing) is handed on here,
    /// first every late body's in queue order, then every publish's. Runs after the late step and before post-pose
    /// work; nothing when nothing is queued. A failed solve ends the battle with its unit named.
    /// </summary>
    public static void FinishDeferredSolves()
    {
        if (deferredSolves.Count == 0)
        {
            return;
        }
        using var scope = AimSolveBatch.Auto();
        bool publishOnWorkers = !queuedBelowParent;
        if (!publishOnWorkers)
        {
            for (int i = 0; i < deferredSolves.Count; i++)
            {
                if (deferredSolves[i].lateOnWorker)
                {
                    deferredSolves[i].StepLateRecorded();
                }
            }
            // Those bodies may have moved what hangs above a queued unit: made clean again for the solve jobs.
            for (int i = 0; i < deferredSolves.Count; i++)
            {
                if (deferredSolves[i].solveQueued && deferredSolves[i].Own.Parent is { } above)
                {
                    _ = above.LocalToWorldMatrix;
                }
            }
        }
        WorkerPool.Shared.Run((deferredSolves.Count + QueuedPerChunk - 1) / QueuedPerChunk,
            publishOnWorkers ? stepQueuedRun : solveQueuedOnlyRun, "aim solve");
        int failed = -1;
        for (int i = 0; jobFailed && i < deferredSolves.Count && failed < 0; i++)
        {
            if (deferredSolves[i].jobFailure is not null)
            {
                failed = i;
            }
        }
        if (failed >= 0)
        {
            var e = deferredSolves[failed].jobFailure!;
            string unit = deferredSolves[failed].SceneObject.Name;
            // What the other jobs wrote stands: its consumers are told before the battle ends.
            for (int i = 0; i < deferredSolves.Count; i++)
            {
                deferredSolves[i].lateLog!.Replay();
                deferredSolves[i].TellQueuedMissingBone();
                deferredSolves[i].lateFailure = null;
                deferredSolves[i].jobFailure = null;
            }
            for (int i = 0; i < deferredSolves.Count; i++)
            {
                deferredSolves[i].publishLog!.Replay();
                deferredSolves[i].publishFailure = null;
            }
            ClearDeferredSolves();
            BattleFailure.End($"The job 'aim solve' failed for unit '{unit}' (queue position {failed}): {e.GetType().Name}: {e.Message}");
            return;
        }
        if (publishOnWorkers && !stepFailed)
        {
            // Nothing failed: every late log, then every publish log, in queue order.
            int n = deferredSolves.Count;
            ReplayInOrder(queuedLateLogs, n);
            ReplayInOrder(queuedPublishLogs, n);
            ClearDeferredSolves();
            return;
        }
        for (int i = 0; i < deferredSolves.Count; i++)
        {
            var aim = deferredSolves[i];
            aim.lateLog!.Replay();
            aim.TellQueuedMissingBone();
            if (aim.lateFailure is { } failure)
            {
                aim.lateFailure = null;
                Log.Exception(failure, $"{nameof(AiAim)} on '{aim.SceneObject.Name}'");
            }
        }
        for (int i = 0; i < deferredSolves.Count; i++)
        {
            var aim = deferredSolves[i];
            if (!aim.solveQueued)
            {
                continue;
            }
            Exception? failure = null;
            if (publishOnWorkers)
            {
                aim.publishLog!.Replay();
                failure = aim.publishFailure;
                aim.publishFailure = null;
            }
            else
            {
                try
                {
                    aim.PublishDeferredSolve();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }
            if (failure is not null)
            {
                Log.Exception(failure, $"upper-body aim of '{aim.SceneObject.Name}'");
            }
        }
        ClearDeferredSolves();
    }

    private void TellQueuedMissingBone()
    {
        if (missingBoneWarningQueued)
        {
            missingBoneWarningQueued = false;
            WarnMissingBone();
        }
    }

    private static void ReplayInOrder(TransformMoveLog[] logs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // PERF: the logs lie apart on the heap; the array of them is read in order.
            if (i + 4 < count)
            {
                CachePrefetch.Object(logs[i + 4], 64);
            }
            logs[i].Replay();
        }
    }

    private static void ClearDeferredSolves()
    {
        deferredSolves.Clear();
        queuedBelowParent = false;
        stepFailed = false;
        jobFailed = false;
    }

    // One root unit's whole batch: its late body, then its solve and publish. The unit's hierarchy belongs to
    // this job alone.
    private static void StepQueued(int index)
    {
        var aim = deferredSolves[index];
        // PERF: its writes then mark their subtrees in the root's order even when the hierarchy changed since the
        // root last moved.
        aim.Own.PrepareWalkOrder();
        if (aim.lateOnWorker)
        {
            aim.StepLateRecorded();
        }
        if (aim.solveQueued)
        {
            aim.SolveDeferred();
            var log = aim.publishLog!;
            log.BeginRecording();
            try
            {
                aim.PublishDeferredSolve();
            }
            catch (Exception e)
            {
                aim.publishFailure = e;
                stepFailed = true;
            }
            finally
            {
                log.EndRecording();
            }
        }
    }

    // One chunk of the batch's job: each unit's job in turn; what one throws is kept for the batch to raise, and
    // the rest of the chunk runs, as every unit's job would in a chunk of its own.
    private static void StepQueuedRun(int chunk) => RunQueued(chunk, stepQueued);

    private static void SolveQueuedOnlyRun(int chunk) => RunQueued(chunk, solveQueuedOnly);

    private static void RunQueued(int chunk, Action<int> job)
    {
        int end = Math.Min(deferredSolves.Count, (chunk + 1) * QueuedPerChunk);
        for (int i = chunk * QueuedPerChunk; i < end; i++)
        {
            try
            {
                job(i);
            }
            catch (Exception e)
            {
                deferredSolves[i].jobFailure = e;
                jobFailed = true;
            }
        }
    }

    private static void SolveQueuedOnly(int index)
    {
        var aim = deferredSolves[index];
        if (aim.solveQueued)
        {
            aim.SolveDeferred();
        }
    }

    // A log with room for two moves of the whole body (a turn, then the solve's bones), so it does not grow in a battle.
    private TransformMoveLog NewMoveLog()
    {
        var log = new TransformMoveLog();
        log.EnsureCapacity(2 * Transform.CountMoveNotes());
        return log;
    }

    // The late body left to the batch; a failure is reported in queue order, as the late step would have.
    private void StepLateRecorded()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (bonesCheckedOnWorker && !EnsureRotationBuffers(warnNow: false))
        {
            // As the late step would have: no body without every aim bone.
            return;
        }
        var log = lateLog!;
        log.BeginRecording();
        try
        {
            StepLateBody(lateBlend, batched: true);
        }
        catch (Exception e)
        {
            lateFailure = e;
            stepFailed = true;
        }
        finally
        {
            log.EndRecording();
        }
    }

    // What the late step's solve would have read, read here: nothing moves this unit's transforms between its
    // late step and this batch.
    private void SolveDeferred()
    {
        chain.Capture(boneTransforms);
        SolveCapturedChain(deferredAimTransform!, deferredTarget, deferredWeight, deferredIterations);
    }

    // The solve in the chain's arrays from the values just captured: the base pose is kept from the capture, the
    // solved rotations go to their buffer and no transform is written.
    // PERF: the aim transform's position comes from the posed chain (the same bits its transform would give), so
    // the path from the chain's base down to the aim is not made clean only to be moved again by the publish or
    // the restore, and the chain is posed once.
    private void SolveCapturedChain(Transform aimTransform, Vector3 target, float weight, int iterations)
    {
        chain.Pose();
        (target, weight) = BeginSolve(aimTransform, chain.AimPosition, target, weight);
        chain.CopyCapturedBoneRotations(originalLocalRot);
        chain.SolvePosed(target, weight, iterations, lastCalculatedLocalRot);
    }

    private void PublishDeferredSolve()
    {
        if (IsDestroyed || !rotationBuffersReady || !ReferenceEquals(validatedBoneTransforms, boneTransforms))
        {
            return;
        }
        LastSolveOnArrays = true;
        RestoreBasePose();
        sorvikPoseSolveDirty = false;
        PublishReachedRotations(deferredPublishStep);
    }

    // The step that finishes deferred solves stands and runs in this frame (nothing is put in).
    private static bool DeferredSolveStepRunsThisFrame() =>
        LateStepOfThisFrame() is { } late && ReferenceEquals(late, hookedLateStep) && hookedAtFrame < Time.FrameCount;

    // The frame step after the late step that finishes deferred solves; true when it runs in this frame (a step
    // added now runs from the next frame, as the frame loop takes its order at the start of a frame).
    private static bool EnsureDeferredSolveStep()
    {
        var late = LateStepOfThisFrame();
        if (late is null)
        {
            return false;
        }
        if (!ReferenceEquals(late, hookedLateStep))
        {
            FrameLoop.Remove(DeferredSolveStepName);
            FrameLoop.InsertAfter(FrameSteps.Late, DeferredSolveStepName, FinishDeferredSolves);
            hookedLateStep = late;
            hookedAtFrame = Time.FrameCount;
        }
        return hookedAtFrame < Time.FrameCount;
    }

    // The frame loop's late step, looked up by name once a frame instead of by every unit (the loop is rebuilt
    // only by a runtime reset, which forgets the lookup).
    private static FrameStep? LateStepOfThisFrame()
    {
        int frame = Time.FrameCount;
        if (frame != lateStepLookupFrame)
        {
            lateStepOfFrame = FrameLoop.Find(FrameSteps.Late);
            lateStepLookupFrame = frame;
        }
        return lateStepOfFrame;
    }

    private void BlendOffsets(float dt)
    {
        var pivot = aiForwardTarget;
        var body = aiBodyOffset;
        bool smooth = onScreen && LODLevel <= 1;
        float step = 0.5f * outsideFOVMaxSpeed * dt;
        if (pivot != null)
        {
            pivot!.LocalRotation = smooth ? RotateTowards(pivot.LocalRotation, desiredForwardOffset, step) : desiredForwardOffset;
        }
        if (body != null)
        {
            body!.LocalRotation = smooth ? RotateTowards(body.LocalRotation, bodyOffsetDesired_local, step) : bodyOffsetDesired_local;
        }
        if (!hasForwardLookTarget
            && (pivot == null || AngleBetween(pivot!.LocalRotation, desiredForwardOffset) < 0.1f)
            && (body == null || AngleBetween(body!.LocalRotation, bodyOffsetDesired_local) < 0.1f))
        {
            if (pivot != null)
            {
                pivot!.LocalRotation = desiredForwardOffset;
            }
            if (body != null)
            {
                body!.LocalRotation = bodyOffsetDesired_local;
            }
            usesForwardOffset = false;
        }
    }
}
