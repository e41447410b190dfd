using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    /// <summary>Name of the holder of a knocked-off piece's frozen bone copies.</summary>
    public const string DetachedPoseHolderName = "Detached Attachment Pose";

    /// <summary>Prefix of a frozen copy of a former owner's bone.</summary>
    public const string DetachedPoseBonePrefix = "DetachedPose_";

    // PERF: the renderer list and the bone map are reused; only the main thread detaches.
    private static readonly List<SkinnedMeshRenderer> skinnedScratch = new(4);
    private static readonly Dictionary<Transform, Transform> frozenBoneScratch = new(64, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Re-binds every skinned mesh inside a knocked-off attachment whose bones lie outside it (on the former
    /// owner's skeleton) to frozen copies of those bones under a pose holder inside the attachment, so the mesh
    /// keeps exactly the shape it had when it came off.
    /// </summary>
    public static void FreezeExternalSkinnedPose(Transform? attachmentRoot, Transform? formerOwner)
    {
        if (attachmentRoot == null)
        {
            return;
        }
        var root = attachmentRoot!;
        Transform? poseRoot = null;
        var frozen = frozenBoneScratch;
        frozen.Clear();
        skinnedScratch.Clear();
        root.SceneObject.GetComponentsInChildren(skinnedScratch, includeInactive: true);
        try
        {
            for (int m = 0; m < skinnedScratch.Count; m++)
            {
                var skinned = skinnedScratch[m];
                if (!UsesExternalBones(skinned, root))
                {
                    continue;
                }
                if (poseRoot is null)
                {
                    var holder = new SceneObject(DetachedPoseHolderName) { Layer = root.SceneObject.Layer };
                    holder.Transform.SetParent(root, worldPositionStays: false);
                    poseRoot = holder.Transform;
                }
                var bones = new Transform?[skinned.BoneCount];
                for (int b = 0; b < bones.Length; b++)
                {
                    var bone = skinned.GetBone(b);
                    bones[b] = IsExternalToHierarchy(bone, root) ? GetOrCreateFrozenPoseTransform(bone, poseRoot, frozen, formerOwner) : bone;
                }
                skinned.Bones = bones;
                if (IsExternalToHierarchy(skinned.RootBone, root))
                {
                    skinned.RootBone = GetOrCreateFrozenPoseTransform(skinned.RootBone, poseRoot, frozen, formerOwner);
                }
            }
        }
        finally
        {
            frozen.Clear();
            skinnedScratch.Clear();
        }
    }

    private static bool UsesExternalBones(SkinnedMeshRenderer skinned, Transform root)
    {
        if (IsExternalToHierarchy(skinned.RootBone, root))
        {
            return true;
        }
        for (int b = 0; b < skinned.BoneCount; b++)
        {
            if (IsExternalToHierarchy(skinned.GetBone(b), root))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The frozen copy of one bone: its parent chain inside the former owner is frozen too (so local poses carry
    /// over); a bone whose parent lies outside the former owner sits under the pose holder at its world pose.
    /// </summary>
    public static Transform? GetOrCreateFrozenPoseTransform(Transform? source, Transform? poseRoot, Dictionary<Transform, Transform>? frozenBones, Transform? formerOwner)
    {
        if (source == null || poseRoot == null || frozenBones is null)
        {
            return null;
        }
        if (frozenBones.TryGetValue(source!, out var existing))
        {
            return existing;
        }
        var parent = source!.Parent;
        Transform? frozenParent = null;
        if (parent != null && formerOwner != null && IsAtOrUnder(parent!, formerOwner!))
        {
            frozenParent = GetOrCreateFrozenPoseTransform(parent, poseRoot, frozenBones, formerOwner);
        }
        var copy = new SceneObject(DetachedPoseBonePrefix + source.SceneObject.Name) { Layer = poseRoot!.SceneObject.Layer }.Transform;
        copy.SetParent(frozenParent ?? poseRoot, worldPositionStays: false);
        if (frozenParent is not null)
        {
            copy.LocalPosition = source.LocalPosition;
            copy.LocalRotation = source.LocalRotation;
            copy.LocalScale = source.LocalScale;
        }
        else
        {
            copy.SetPositionAndRotation(source.Position, source.Rotation);
            copy.LocalScale = DivideScale(source.LossyScale, poseRoot.LossyScale);
        }
        frozenBones[source] = copy;
        return copy;
    }

    /// <summary>True when the candidate exists, is not the root and does not lie under it.</summary>
    public static bool IsExternalToHierarchy(Transform? candidate, Transform? hierarchyRoot) =>
        candidate != null && (hierarchyRoot == null || !IsAtOrUnder(candidate!, hierarchyRoot!));

    /// <summary>Per axis value / divisor; 1 on an axis whose divisor's magnitude is 0.00001 or less.</summary>
    public static Vector3 DivideScale(Vector3 value, Vector3 divisor) =>
        new(SafeScaleRatio(value.X, divisor.X), SafeScaleRatio(value.Y, divisor.Y), SafeScaleRatio(value.Z, divisor.Z));

    /// <summary>value / divisor, or 1 when the divisor's magnitude is 0.00001 or less.</summary>
    public static float SafeScaleRatio(float value, float divisor) => MathF.Abs(divisor) <= 0.00001f ? 1f : value / divisor;
}
