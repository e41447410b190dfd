using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// A bone list, and the binding of one skeleton's bones onto another. A unit's animated rig carries one that
/// only lists its bones in rig order (it has no target and switches itself off). A skin's body template
/// carries one whose <see cref="bones"/> hold the skin's pieces: when its object first becomes active with a
/// <see cref="target"/>, each bone moves onto the target's bone of the same index, so the pieces follow the
/// animated rig without any per-frame copying.
/// </summary>
public sealed class BoneFollow : Component
{
    /// <summary>The bone transforms in rig order; entries may be empty (a bone that carries nothing).</summary>
    public Transform?[] bones = [];

    /// <summary>The bone list to follow, index by index; none on a rig that is followed itself.</summary>
    public BoneFollow? target;

    /// <summary>The root of the followed rig (the unit's invisible skeleton root), for code that needs it.</summary>
    public Transform? root_root_target;

    /// <summary>
    /// Optional local rotations of the bones on their targets, by bone index; a missing entry (or list) means
    /// identity.
    /// </summary>
    public Quaternion[]? boneRotationOverrides;

    /// <summary>True once the bones were moved onto the target.</summary>
    public bool IsFollowing { get; private set; }

    protected override void Awake()
    {
        if (target == null)
        {
            Enabled = false;
            return;
        }
        Follow();
    }

    private void Follow()
    {
        var targetBones = target!.bones;
        int count = Math.Min(bones.Length, targetBones.Length);
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            var onto = targetBones[i];
            if (bone == null || onto == null)
            {
                continue;
            }
            bone!.SetParent(onto, worldPositionStays: false);
            bone.LocalPosition = Vector3.Zero;
            bone.LocalRotation = boneRotationOverrides is { } o && i < o.Length && o[i] != default ? o[i] : Quaternion.Identity;
        }
        IsFollowing = true;
    }
}
