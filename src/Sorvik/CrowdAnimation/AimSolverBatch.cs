using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Turns one bone per record so that an aim point carried by the bone (a muzzle, a sight) points at a target:
/// weighted, iterated up to ten times against the bone's own parent chain, with targets too close to the actor
/// pushed out horizontally first. Records are solved independently and deterministically, so a batch of any size
/// runs as one parallel job (<see cref="SolveJob"/>). Nothing is kept between calls: the caller feeds the previous
/// output's rotation and distance into the next input. Quaternion products are Hamilton products (a × b applies b
/// first); matrix products are column-vector products.
/// </summary>
public static class AimSolverBatch
{
    /// <summary>Most solver iterations a record may ask for.</summary>
    public const int MaximumIterations = 10;

    /// <summary>
    /// Profiler scope for a caller that schedules aim solves: made here once, opened by none of the operations of
    /// this type, which leave scheduling (and its measuring) to the caller.
    /// </summary>
    public static readonly ProfilerMarker Marker = new("Sorvik.CrowdAnimation.AimSolveJobs");

    /// <summary>The aim point's distance from the root is stretched by this before it is kept.</summary>
    private const float DistanceMargin = 1.1f;

    /// <summary>Targets nearer <see cref="AimSolverInput.ForwardWorldPosition"/> than this many root distances are pushed out.</summary>
    private const float ReachPerDistance = 3f;

    /// <summary>Squared horizontal offset (0.2 m) below which the offset gives no push direction of its own.</summary>
    private const float MinimumPushOffsetSquared = 0.04f;

    /// <summary>Squared horizontal length below which the fallback forward gives no push direction either.</summary>
    private const float MinimumForwardSquared = 1e-4f;

    private const float MinimumRotationLengthSquared = 1e-12f;
    private const float MinimumNormalizedLength = 1e-5f;

    /// <summary>
    /// Solves one record: the bone's new local rotation, the kept distance from the root and 1 in
    /// <see cref="AimSolverOutput.Valid"/>; or the all-zero output when the input is unusable (a value not finite,
    /// a rotation of no length, iterations outside 0..10, a negative previous distance, a singular parent, a zero
    /// scale, a parent whose mirroring the parent rotation does not explain). Pure and allocation-free; never raises.
    /// </summary>
    public static AimSolverOutput Solve(in AimSolverInput input)
    {
        if (!Usable(input))
        {
            return default;
        }
        float determinant = input.ParentLocalToWorld.GetDeterminant();
        if (determinant == 0f || !float.IsFinite(determinant) || HasZero(input.BoneLocalScale))
        {
            return default;
        }

        float distance = KeptDistance(input);
        float reach = ReachPerDistance * distance;
        var target = PushedTarget(input, reach);
        float weight = Math.Clamp(input.BoneWeight * Math.Clamp(input.TargetWeight, 0f, 1f), 0f, 1f);

        var parent = input.ParentWorldRotation;
        if (!TryReflection(input.ParentLocalToWorld, parent, determinant, out var signs))
        {
            return default;
        }

        var local = input.PreviousCalculatedLocalRotation;
        var boneWorld = input.BoneWorldRotation;
        var aimPosition = input.AimWorldPosition;
        var aimForward = input.AimWorldForward;
        var parentInverse = Quaternion.Inverse(parent);
        // The bone's own transform reduced to rows (System.Numerics keeps row vectors): scale, then rotation, then
        // translation, then the parent, then the aim point's offset from the bone.
        var scale = Matrix4x4.CreateScale(input.BoneLocalScale);
        var translation = Matrix4x4.CreateTranslation(input.BoneLocalPosition);
        for (int i = 0; i < input.Iterations; i++)
        {
            var arc = ShortestArc(aimForward, target - aimPosition);
            var weighted = TowardsFromIdentity(arc, weight);
            var world = weighted * boneWorld;
            local = Reflect(parentInverse * world, signs);
            if (i == input.Iterations - 1)
            {
                break;
            }
            var boneMatrix = scale * Matrix4x4.CreateFromQuaternion(local) * translation * input.ParentLocalToWorld;
            var aimMatrix = input.BoneToAim * boneMatrix;
            aimPosition = new Vector3(aimMatrix.M41, aimMatrix.M42, aimMatrix.M43);
            // Reflecting twice gives back the unmirrored local rotation.
            boneWorld = parent * Reflect(local, signs);
            aimForward = Vector3.Transform(Vector3.UnitZ, boneWorld * input.BoneToAimRotation);
        }

        if (!ValidRotation(local) || !float.IsFinite(distance))
        {
            return default;
        }
        return new AimSolverOutput { CalculatedLocalRotation = local, DistanceFromRoot = distance, Valid = 1 };
    }

    /// <summary>Every component of <paramref name="m"/> is finite.</summary>
    public static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    /// <summary>Every component of <paramref name="v"/> is finite.</summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Every component of <paramref name="q"/> is finite and its squared length is at least 1e-12.</summary>
    public static bool ValidRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && q.LengthSquared() >= MinimumRotationLengthSquared;

    /// <summary><paramref name="v"/> made unit length when it is longer than 1e-5, else the zero vector.</summary>
    public static Vector3 NormalizeVector(Vector3 v)
    {
        float length = v.Length();
        return length > MinimumNormalizedLength ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// Which axes of <paramref name="parentLocalToWorld"/> are mirrored relative to <paramref name="parentRotation"/>:
    /// with e, g, h the dot products of the rotated x, y and z axes with the matrix's columns 0, 1 and 2, each must
    /// be finite and non-zero and the product of their signs must be the sign of <paramref name="determinant"/>;
    /// then <paramref name="signs"/> = (sign(g)·sign(h), sign(e)·sign(h), sign(e)·sign(g)). Otherwise answers false
    /// with signs of zero.
    /// </summary>
    public static bool TryReflection(in Matrix4x4 parentLocalToWorld, Quaternion parentRotation, float determinant, out Vector3 signs)
    {
        signs = Vector3.Zero;
        var right = Vector3.Transform(Vector3.UnitX, parentRotation);
        var up = Vector3.Transform(Vector3.UnitY, parentRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, parentRotation);
        var m = parentLocalToWorld;
        float e = Vector3.Dot(right, new Vector3(m.M11, m.M12, m.M13));
        float g = Vector3.Dot(up, new Vector3(m.M21, m.M22, m.M23));
        float h = Vector3.Dot(forward, new Vector3(m.M31, m.M32, m.M33));
        if (!NonZeroFinite(e) || !NonZeroFinite(g) || !NonZeroFinite(h) || !NonZeroFinite(determinant))
        {
            return false;
        }
        float se = Sign(e), sg = Sign(g), sh = Sign(h);
        if (se * sg * sh != Sign(determinant))
        {
            return false;
        }
        signs = new Vector3(sg * sh, se * sh, se * sg);
        return true;
    }

    /// <summary><paramref name="q"/> with x, y and z multiplied by the matching <paramref name="signs"/>; w kept.</summary>
    public static Quaternion Reflect(Quaternion q, Vector3 signs) => new(q.X * signs.X, q.Y * signs.Y, q.Z * signs.Z, q.W);

    private static bool Usable(in AimSolverInput input) =>
        input.Iterations is >= 0 and <= MaximumIterations
        && Finite(input.ParentLocalToWorld) && Finite(input.BoneToAim)
        && ValidRotation(input.ParentWorldRotation) && ValidRotation(input.BoneLocalRotation)
        && ValidRotation(input.BoneWorldRotation) && ValidRotation(input.BoneToAimRotation)
        && ValidRotation(input.PreviousCalculatedLocalRotation)
        && Finite(input.BoneLocalPosition) && Finite(input.BoneLocalScale) && Finite(input.AimWorldPosition)
        && Finite(input.AimWorldForward) && Finite(input.InvisRootWorldPosition) && Finite(input.ForwardWorldPosition)
        && Finite(input.ForwardWorldDirection) && Finite(input.TargetWorldPosition)
        && float.IsFinite(input.PreviousDistanceFromRoot) && input.PreviousDistanceFromRoot >= 0f
        && float.IsFinite(input.BoneWeight) && float.IsFinite(input.TargetWeight);

    private static bool HasZero(Vector3 v) => v.X == 0f || v.Y == 0f || v.Z == 0f;

    private static bool NonZeroFinite(float x) => x != 0f && float.IsFinite(x);

    private static float Sign(float x) => x > 0f ? 1f : -1f;

    // The horizontal reach of the aim point from the root only ever grows, so a target pushed out once stays out.
    private static float KeptDistance(in AimSolverInput input)
    {
        float dx = input.AimWorldPosition.X - input.InvisRootWorldPosition.X;
        float dz = input.AimWorldPosition.Z - input.InvisRootWorldPosition.Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz) * DistanceMargin;
        return float.IsNaN(distance) ? input.PreviousDistanceFromRoot : MathF.Max(distance, input.PreviousDistanceFromRoot);
    }

    // A target inside the reach would make the aim fold back on the actor: move it out horizontally by the reach,
    // away from the forward position, or along the fallback forward when it is nearly straight above or below.
    private static Vector3 PushedTarget(in AimSolverInput input, float reach)
    {
        var target = input.TargetWorldPosition;
        var offset = target - input.ForwardWorldPosition;
        if (offset.Length() > reach)
        {
            return target;
        }
        var push = new Vector3(offset.X, 0f, offset.Z);
        if (push.LengthSquared() < MinimumPushOffsetSquared)
        {
            push = new Vector3(input.ForwardWorldDirection.X, 0f, input.ForwardWorldDirection.Z);
            if (push.LengthSquared() < MinimumForwardSquared)
            {
                push = Vector3.UnitZ;
            }
        }
        return target + NormalizeVector(push) * reach;
    }

    // The rotation of least angle taking direction from onto direction to; a direction of no length gives the
    // identity, and opposite directions turn half a circle about an axis square to the first.
    private static Quaternion ShortestArc(Vector3 from, Vector3 to)
    {
        var f = NormalizeVector(from);
        var t = NormalizeVector(to);
        if (f == Vector3.Zero || t == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        float dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }
            return new Quaternion(Vector3.Normalize(axis), 0f);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(f, t), 1f + dot));
    }

    // Normalised linear interpolation from the identity towards q by w, along the shorter way round.
    private static Quaternion TowardsFromIdentity(Quaternion q, float w)
    {
        if (q.W < 0f)
        {
            q = Quaternion.Negate(q);
        }
        var mixed = new Quaternion(q.X * w, q.Y * w, q.Z * w, (1f - w) + q.W * w);
        return Quaternion.Normalize(mixed);
    }

    /// <summary>
    /// The solve of a whole batch: item i writes <see cref="Outputs"/>[i] = <see cref="Solve"/>(<see cref="Inputs"/>[i])
    /// and nothing else, so items run on any worker in any order. Made once and kept: <see cref="Run"/> allocates
    /// nothing.
    /// </summary>
    public sealed class SolveJob
    {
        /// <summary>Records one work item of <see cref="Run"/> solves.</summary>
        public const int RecordsPerChunk = 32;

        private readonly Action<int> chunk;
        private AimSolverInput[] inputs = [];
        private AimSolverOutput[] outputs = [];

        /// <summary>A job over empty arrays; set <see cref="Inputs"/> and <see cref="Outputs"/> before running it.</summary>
        public SolveJob()
        {
            chunk = RunChunk;
        }

        /// <summary>The records to solve; not null. Read only while the job runs.</summary>
        public AimSolverInput[] Inputs
        {
            get => inputs;
            set => inputs = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>Where the answers go, one per input; not null. Written only at the items' own indices.</summary>
        public AimSolverOutput[] Outputs
        {
            get => outputs;
            set => outputs = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>Solves item <paramref name="index"/> into <see cref="Outputs"/>. Any thread.</summary>
        public void Execute(int index)
        {
            if ((uint)index >= (uint)inputs.Length || (uint)index >= (uint)outputs.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            outputs[index] = Solve(in inputs[index]);
        }

        /// <summary>
        /// Solves every item on the shared worker pool, 32 a work item, and returns when all are written. Main
        /// thread. The two arrays must have one length.
        /// </summary>
        public void Run()
        {
            if (inputs.Length != outputs.Length)
            {
                throw new InvalidOperationException("Aim solve outputs differ in length from the inputs.");
            }
            WorkerPool.Shared.Run((inputs.Length + RecordsPerChunk - 1) / RecordsPerChunk, chunk, "aim solve");
        }

        private void RunChunk(int c)
        {
            int end = Math.Min(inputs.Length, (c + 1) * RecordsPerChunk);
            for (int i = c * RecordsPerChunk; i < end; i++)
            {
                outputs[i] = Solve(in inputs[i]);
            }
        }
    }
}
