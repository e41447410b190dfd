using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// A bone list, and the binding of one skeleton's bones onto another. A unit's animated rig (and a ragdoll)
/// carries one that only lists its bones in rig order (it has no target and switches itself off). A skin's body
/// carries one whose <see cref="bones"/> hold the skin's pieces: binding moves each bone onto the target's bone of
/// the same index, so the pieces follow that skeleton without any per-frame copying. Binding again with another
/// target (the ragdoll, at death) moves the whole skin over.
/// </summary>
public sealed class BoneFollow : Component
{
    /// <summary>A bone's local rotation on its target, in degrees, instead of identity.</summary>
    public struct BoneLocalRotationOverride
    {
        public Transform? bone;
        public Vector3 localEulerAngles;
    }

    /// <summary>The bone transforms in rig order; entries may be empty (a bone that carries nothing).</summary>
    public Transform?[] bones = [];

    /// <summary>Local rotations some bones take on their targets after binding.</summary>
    public BoneLocalRotationOverride[] localRotationOverrides = [];

    /// <summary>The bone list to follow, index by index; none on a rig that is followed itself.</summary>
    public BoneFollow? target;

    /// <summary>The root of the followed rig (the unit's invisible skeleton root), for code that needs it.</summary>
    public Transform? root_root_target;

    /// <summary>True once the bones were bound.</summary>
    public bool setup;

    private static readonly HashSet<CharacterAttachmentHitPolicy> gathered = new();
    private static readonly List<CharacterAttachmentHitPolicy> found = new();

    protected override void Awake()
    {
        if (target == null)
        {
            Enabled = false;
            return;
        }
        if (!setup)
        {
            ForceSetup();
            setup = true;
        }
    }

    /// <summary>
    /// Binds every bone to the target's bone of the same index (zero local offset, identity or overridden local
    /// rotation, world scale kept). A missing bone or a target with fewer bones ends the binding with an exception
    /// after the earlier bones were bound; the worn attachments that moved are told either way.
    /// </summary>
    public void ForceSetup()
    {
        gathered.Clear();
        try
        {
            CollectAttachmentPolicies(Transform, found, gathered);
            foreach (var bone in bones)
            {
                if (bone != null && !bone!.IsChildOf(Transform))
                {
                    CollectAttachmentPolicies(bone, found, gathered);
                }
            }
            var targetBones = target != null ? target!.bones : [];
            for (int i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                if (bone == null)
                {
                    // Bones the skin does not use stay empty.
                    continue;
                }
                if (i >= targetBones.Length || targetBones[i] == null)
                {
                    throw new InvalidOperationException($"Bone '{bone!.Name}' has no target bone at index {i}.");
                }
                var scale = bone!.LossyScale;
                bone.SetParent(targetBones[i], worldPositionStays: false);
                var parentScale = targetBones[i]!.LossyScale;
                bone.LocalScale = new Vector3(Ratio(scale.X, parentScale.X), Ratio(scale.Y, parentScale.Y), Ratio(scale.Z, parentScale.Z));
                bone.LocalPosition = Vector3.Zero;
                bone.LocalRotation = GetLocalRotationAfterParenting(bone);
            }
        }
        finally
        {
            foreach (var policy in gathered)
            {
                policy.RefreshAfterHierarchyTransfer();
            }
            gathered.Clear();
            found.Clear();
        }
    }

    private static float Ratio(float a, float b) => MathF.Abs(b) > 1e-6f ? a / b : a;

    /// <summary>The override rotation of a bone (degrees, the engine's Euler order), identity without one.</summary>
    public Quaternion GetLocalRotationAfterParenting(Transform? bone)
    {
        foreach (var o in localRotationOverrides)
        {
            if (o.bone != null && ReferenceEquals(o.bone, bone))
            {
                var e = o.localEulerAngles * (MathF.PI / 180f);
                return Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
            }
        }
        return Quaternion.Identity;
    }

    /// <summary>Every attachment policy under a root (inactive ones too) into <paramref name="foundPolicies"/>, each also added to <paramref name="uniquePolicies"/>.</summary>
    public static void CollectAttachmentPolicies(Transform? hierarchyRoot, List<CharacterAttachmentHitPolicy> foundPolicies, HashSet<CharacterAttachmentHitPolicy> uniquePolicies)
    {
        if (hierarchyRoot == null)
        {
            return;
        }
        foundPolicies.Clear();
        hierarchyRoot!.SceneObject.GetComponentsInChildren(foundPolicies, includeInactive: true);
        foreach (var p in foundPolicies)
        {
            uniquePolicies.Add(p);
        }
    }
}
