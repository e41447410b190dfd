using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// Two-hand, two-leg IK on an animated rig, with an aim and a look-at solver for the upper body. Each <see cref="LimbSolver"/> bends its two bones analytically in
/// the limb's current bend plane so the end bone reaches the solver's target by its position weight, then turns
/// the end bone toward the target's rotation by its rotation weight. It solves in the late step, after animation
/// wrote the pose and before the next physics step, where a <see cref="PuppetMaster"/> reads its targets from
/// the same rig. The body bones are there for callers that need a bone by role. Main thread only.
/// </summary>
public sealed class BipedIK : Component
{
    private static readonly ProfilerMarker solveMarker = new("Sorvik.Animation.BipedIKSolve");

    public LimbSolver leftHand = new(), rightHand = new(), leftFoot = new(), rightFoot = new();

    /// <summary>Upper body and head turned toward a point.</summary>
    public LookAtSolver lookAt = new();

    /// <summary>Spine turned so a held transform aims at a point.</summary>
    public AimSolver aim = new();

    /// <summary>Body bones by role.</summary>
    public Transform? pelvis, spine1, spine2, head;

    /// <summary>Arm bones by role.</summary>
    public Transform? leftUpperArm, leftForearm, leftHandBone, rightUpperArm, rightForearm, rightHandBone;

    /// <summary>Leg bones by role.</summary>
    public Transform? leftThigh, leftCalf, leftFootBone, rightThigh, rightCalf, rightFootBone;

    /// <summary>Whether the solvers run. Default true.</summary>
    public bool solverEnabled = true;

    protected override void LateUpdate()
    {
        using var scope = solveMarker.Auto();
        if (solverEnabled)
        {
            Solve();
        }
    }

    /// <summary>
    /// Solves the whole rig now, on the pose animation wrote: the aim solver turns the spine, the look-at solver
    /// the spine and head, then each limb runs its pre-solve callbacks and solves; the feet first, then the left
    /// hand before the right, so a left-hand callback still sees the right hand as animated.
    /// </summary>
    public void Solve()
    {
        aim.Solve(this);
        lookAt.Solve(this);
        SolveWithCallbacks(leftFoot);
        SolveWithCallbacks(rightFoot);
        SolveWithCallbacks(leftHand);
        SolveWithCallbacks(rightHand);
    }

    private static void SolveWithCallbacks(LimbSolver limb)
    {
        var callbacks = limb.preSolve;
        // PERF: indexed, no enumerator; a callback may unsubscribe itself while the list runs.
        for (int i = 0; i < callbacks.Count; i++)
        {
            var callback = callbacks[i];
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "IK pre-solve callback");
            }
            if (i < callbacks.Count && !ReferenceEquals(callbacks[i], callback))
            {
                i--;
            }
        }
        SolveLimb(limb);
    }

    /// <summary>Solves one limb; a limb missing a bone or its target, or at zero weights, stays as animated.</summary>
    public static void SolveLimb(LimbSolver limb)
    {
        if (limb.bone1 is not { } b1 || limb.bone2 is not { } b2 || limb.bone3 is not { } b3 || limb.target is not { } target)
        {
            return;
        }
        float positionWeight = Math.Clamp(limb.positionWeight, 0f, 1f);
        float rotationWeight = Math.Clamp(limb.rotationWeight, 0f, 1f);
        if (positionWeight > 0f)
        {
            var a = b1.Position;
            var b = b2.Position;
            var c = b3.Position;
            var goal = Vector3.Lerp(c, target.Position, positionWeight);
            float upper = Vector3.Distance(a, b), lower = Vector3.Distance(b, c);
            var toGoal = goal - a;
            float reach = toGoal.Length();
            if (upper > 1e-5f && lower > 1e-5f && reach > 1e-5f && IsFinite(goal))
            {
                float d = Math.Clamp(reach, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);
                var direction = toGoal / reach;
                // The bend plane: the limb's own, else the solver's bend normal, else any plane through the reach.
                var normal = Vector3.Cross(b - a, c - b);
                if (normal.LengthSquared() < 1e-10f && limb.bendNormal.LengthSquared() > 1e-10f)
                {
                    normal = Vector3.Transform(limb.bendNormal, b1.Rotation);
                }
                // The middle joint stays on the side it bends to: upper × lower turns the limb the way it is bent.
                var side = Vector3.Cross(direction, normal);
                if (side.LengthSquared() < 1e-10f)
                {
                    side = Perpendicular(direction);
                    if (Vector3.Dot(side, b - a) < 0f)
                    {
                        side = -side;
                    }
                }
                side = Vector3.Normalize(side);
                float cosine = Math.Clamp((upper * upper + d * d - lower * lower) / (2f * upper * d), -1f, 1f);
                float sine = MathF.Sqrt(MathF.Max(0f, 1f - cosine * cosine));
                var elbow = a + (direction * cosine + side * sine) * upper;
                b1.Rotation = Quaternion.Normalize(FromTo(b - a, elbow - a) * b1.Rotation);
                var middle = b2.Position;
                b2.Rotation = Quaternion.Normalize(FromTo(b3.Position - middle, goal - middle) * b2.Rotation);
            }
        }
        if (rotationWeight > 0f)
        {
            b3.Rotation = Quaternion.Normalize(Quaternion.Slerp(b3.Rotation, target.Rotation, rotationWeight));
        }
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float fromLength = from.Length(), toLength = to.Length();
        if (fromLength < 1e-8f || toLength < 1e-8f)
        {
            return Quaternion.Identity;
        }
        var f = from / fromLength;
        var t = to / toLength;
        float dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Perpendicular(f)), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static Vector3 Perpendicular(Vector3 v) => MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
