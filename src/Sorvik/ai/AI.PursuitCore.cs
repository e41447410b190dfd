using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Shape = Sorvik.Navigation.PursuitTraversalCoreGeometry.Shape;

namespace Sorvik.Ai;

// The unit's core body for the clearance proofs: boxes on the hips, spine and chest bones and a capsule on the
// head bone, taken from the colliders those bones carry. A rig records the bindings once; the world shapes are
// read for a hypothetical move of the root, each a little larger than its collider.
public sealed partial class AI
{
    /// <summary>Margin per metre of size that makes every core shape a little larger than its collider.</summary>
    private const double PursuitCoreShapeMargin = 0.00001;

    /// <summary>The bound bones in binding order: boxes on 0 to 2, the capsule on 3.</summary>
    private static readonly HumanBodyBones[] PursuitCoreBones = [HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Head];

    // Shortest rotations taking the up axis onto x and onto z, for the capsule directions 0 and 2.
    private static readonly Quaternion PursuitCoreUpToX = new(0f, 0f, -MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
    private static readonly Quaternion PursuitCoreUpToZ = new(MathF.Sqrt(0.5f), 0f, 0f, MathF.Sqrt(0.5f));

    private static readonly List<Collider> pursuitCoreColliderScratch = new(4);

    /// <summary>One bound bone and its collider's shape as captured.</summary>
    public struct PursuitCoreBinding
    {
        public Transform? Bone;
        public Transform? Parent;
        public Collider? Collider;
        public Vector3 Center;
        public Vector3 Size;
        public float Radius;
        public float Height;
        public float Scale;
        public int Direction;
    }

    /// <summary>The unit's core rig: the bindings, the shape buffers and the rig's own proof object.</summary>
    public sealed class PursuitCoreRig
    {
        public AI? Owner;
        public Animator? Animator;
        public Transform? AnimatorRoot;
        public Transform? AnimatorParent;
        public HumanoidRigDescription? Avatar;
        public uint Epoch;
        public readonly PursuitCoreBinding[] Bindings = new PursuitCoreBinding[4];
        public readonly Shape[] Previous = new Shape[4];
        public readonly Shape[] Proposed = new Shape[4];
        public readonly Shape[] Accepted = new Shape[4];
        public readonly PursuitTraversalCoreGeometry Geometry = new();

        /// <summary>The rig still belongs to the owner as captured: alive, same epoch, animator, avatar and animator root.</summary>
        public bool IdentityCurrent()
        {
            var owner = Owner;
            if (owner is null || !owner || !owner.IsActiveAndEnabled || owner.died || owner.health is null || !owner.health || owner.health.isDead()
                || owner.pursuitTraversalEpoch != Epoch)
            {
                return false;
            }
            var animator = owner.anim;
            if (animator is null || !animator || !ReferenceEquals(animator, Animator) || !ReferenceEquals(animator.Avatar, Avatar))
            {
                return false;
            }
            var rigRoot = AnimatorRoot;
            return rigRoot is not null && ReferenceEquals(animator.Transform, rigRoot) && rigRoot.IsChildOf(owner.Transform);
        }

        /// <summary>The identity holds and every binding's bone, parent, collider, scale and shape are as captured.</summary>
        public bool Current()
        {
            if (!IdentityCurrent() || !ReferenceEquals(AnimatorRoot!.Parent, AnimatorParent))
            {
                return false;
            }
            for (int i = 0; i < Bindings.Length; i++)
            {
                ref readonly var b = ref Bindings[i];
                var bone = b.Bone;
                if (bone is null || !bone || !ReferenceEquals(bone.Parent, b.Parent) || !bone.IsChildOf(AnimatorRoot)
                    || !bone.SceneObject.ActiveInHierarchy)
                {
                    return false;
                }
                var collider = b.Collider;
                if (collider is null || !collider || !ReferenceEquals(collider.Transform, bone) || !collider.Enabled || collider.IsTrigger
                    || !CoreBasisCurrent(bone, b.Scale))
                {
                    return false;
                }
                if (i == 3)
                {
                    if (collider is not CapsuleCollider capsule || !SameVector(capsule.Center, b.Center) || !capsule.Radius.Equals(b.Radius)
                        || !capsule.Height.Equals(b.Height) || capsule.Direction != b.Direction)
                    {
                        return false;
                    }
                }
                else if (collider is not BoxCollider box || !SameVector(box.Center, b.Center) || !SameVector(box.Size, b.Size))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Captures the unit's core rig: the hips, spine and chest bones must each carry exactly one box collider and
    /// the head exactly one capsule, all with finite, positive dimensions. None when anything is missing.
    /// </summary>
    public PursuitCoreRig? CapturePursuitCoreRig()
    {
        var animator = anim;
        if (Time.TimeScale <= 0f || animator is null || !animator || !animator.IsHuman || animator.Avatar is not { IsValid: true } avatar)
        {
            return null;
        }
        var rig = new PursuitCoreRig
        {
            Owner = this,
            Animator = animator,
            Avatar = avatar,
            AnimatorRoot = animator.Transform,
            AnimatorParent = animator.Transform.Parent,
            Epoch = pursuitTraversalEpoch,
        };
        for (int i = 0; i < PursuitCoreBones.Length; i++)
        {
            if (!TryBindPursuitCoreBone(animator.GetBoneTransform(PursuitCoreBones[i]), i == 3, out rig.Bindings[i]))
            {
                return null;
            }
        }
        var root = Transform.Position;
        return ReadPursuitCoreShapes(rig, rig.Previous, root, Quaternion.Identity, root) ? rig : null;
    }

    private static bool TryBindPursuitCoreBone(Transform? bone, bool head, out PursuitCoreBinding binding)
    {
        binding = default;
        if (bone is null || !bone)
        {
            return false;
        }
        var colliders = pursuitCoreColliderScratch;
        colliders.Clear();
        bone.SceneObject.GetComponents(colliders);
        var collider = colliders.Count == 1 ? colliders[0] : null;
        colliders.Clear();
        if (collider is null)
        {
            return false;
        }
        binding.Bone = bone;
        binding.Parent = bone.Parent;
        binding.Collider = collider;
        binding.Scale = bone.LossyScale.X;
        if (head)
        {
            if (collider is not CapsuleCollider capsule || !CorePositive(capsule.Radius) || !CorePositive(capsule.Height)
                || capsule.Direction is < 0 or > 2 || !CoreFinite(capsule.Center))
            {
                return false;
            }
            binding.Center = capsule.Center;
            binding.Radius = capsule.Radius;
            binding.Height = capsule.Height;
            binding.Direction = capsule.Direction;
            return true;
        }
        if (collider is not BoxCollider box || !CoreFinite(box.Center) || !CorePositive(box.Size.X) || !CorePositive(box.Size.Y)
            || !CorePositive(box.Size.Z))
        {
            return false;
        }
        binding.Center = box.Center;
        binding.Size = box.Size;
        return true;
    }

    /// <summary>
    /// Writes the four world shapes of the body moved so that <paramref name="oldRoot"/> goes to
    /// <paramref name="newRoot"/> and the body turns by the unit quaternion <paramref name="delta"/>. False leaves
    /// the output partly written; callers then discard all of it.
    /// </summary>
    public bool ReadPursuitCoreShapes(PursuitCoreRig? rig, Shape[]? output, Vector3 oldRoot, Quaternion delta, Vector3 newRoot)
    {
        if (rig is null || output is null || output.Length != 4 || !rig.Current() || !CoreFinite(oldRoot) || !CoreFinite(newRoot)
            || !CoreFinite(delta))
        {
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            ref readonly var b = ref rig.Bindings[i];
            var bone = b.Bone!;
            var centre = newRoot + Vector3.Transform(bone.TransformPoint(b.Center) - oldRoot, delta);
            var q = delta * bone.Rotation;
            if (!CoreFinite(centre) || !CoreFinite(q))
            {
                return false;
            }
            double scale = b.Scale;
            if (i < 3)
            {
                double m = ((double)b.Size.X + b.Size.Y + b.Size.Z) * scale * PursuitCoreShapeMargin;
                var half = new Vector3(CoreRoundUp(b.Size.X * scale * 0.5 + m), CoreRoundUp(b.Size.Y * scale * 0.5 + m),
                    CoreRoundUp(b.Size.Z * scale * 0.5 + m));
                output[i] = Shape.Box(centre, q, half);
                continue;
            }
            var rotation = b.Direction switch
            {
                0 => q * PursuitCoreUpToX,
                2 => q * PursuitCoreUpToZ,
                _ => q,
            };
            double radius = b.Radius, halfHeight = b.Height / 2.0;
            float shapeRadius = CoreRoundUp(radius * scale + 2.0 * PursuitCoreShapeMargin * (Math.Max(halfHeight, radius) + radius) * scale);
            float halfSegment = CoreRoundUp(Math.Max(0.0, halfHeight - radius) * scale);
            output[i] = Shape.Capsule(centre, rotation, shapeRadius, halfSegment);
        }
        return true;
    }

    /// <summary>
    /// The bone's world basis is a rotation scaled uniformly by <paramref name="scale"/>: each axis lies within
    /// scale × 1e-5 of the rotated unit axis times the scale. Non-uniform or changed scale and shear fail.
    /// </summary>
    public static bool CoreBasisCurrent(Transform? bone, float scale)
    {
        if (bone is null || !bone || !CorePositive(scale))
        {
            return false;
        }
        var rotation = bone.Rotation;
        if (!CoreFinite(rotation))
        {
            return false;
        }
        var m = bone.LocalToWorldMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        if (!CoreFinite(x) || !CoreFinite(y) || !CoreFinite(z))
        {
            return false;
        }
        double tolerance = (double)scale * CoreBasisRelativeAllowance;
        tolerance *= tolerance;
        return AxisWithin(x, Vector3.Transform(Vector3.UnitX, rotation) * scale, tolerance)
            && AxisWithin(y, Vector3.Transform(Vector3.UnitY, rotation) * scale, tolerance)
            && AxisWithin(z, Vector3.Transform(Vector3.UnitZ, rotation) * scale, tolerance);
    }

    private static bool AxisWithin(Vector3 actual, Vector3 expected, double toleranceSquared)
    {
        double dx = (double)actual.X - expected.X, dy = (double)actual.Y - expected.Y, dz = (double)actual.Z - expected.Z;
        return dx * dx + dy * dy + dz * dz <= toleranceSquared;
    }

    // ----- numeric tests -----

    /// <summary>Finite components and a squared length within 1e-4 of 1, summed in double precision.</summary>
    public static bool CoreFinite(Quaternion q)
    {
        if (!CoreFinite(q.X) || !CoreFinite(q.Y) || !CoreFinite(q.Z) || !CoreFinite(q.W))
        {
            return false;
        }
        double length = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        return Math.Abs(length - 1.0) < 1e-4;
    }

    /// <summary>Every component's exponent bits are not all ones.</summary>
    public static bool CoreFinite(Vector3 v) => CoreFinite(v.X) && CoreFinite(v.Y) && CoreFinite(v.Z);

    /// <summary>The exponent bits are not all ones.</summary>
    public static bool CoreFinite(float value) => (BitConverter.SingleToInt32Bits(value) & 0x7F800000) != 0x7F800000;

    /// <summary>Finite and above 0.</summary>
    public static bool CorePositive(float value) => CoreFinite(value) && value > 0f;

    /// <summary>
    /// The smallest float not below <paramref name="value"/>; +∞ for NaN, infinities, negative values and values
    /// above the largest float.
    /// </summary>
    public static float CoreRoundUp(double value)
    {
        if (!double.IsFinite(value) || value < 0.0 || value > float.MaxValue)
        {
            return float.PositiveInfinity;
        }
        float f = (float)value;
        return f < value ? MathF.BitIncrement(f) : f;
    }

    private static bool SameVector(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);
}
