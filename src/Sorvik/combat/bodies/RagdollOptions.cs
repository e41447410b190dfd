using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// A ragdoll's pose options: its own bones and the bones of the animated rig it takes its pose from, in the same
/// order. Captures pose snapshots from either list and applies them to the ragdoll's bones.
/// </summary>
public sealed class ragdollOptions : Component
{
    /// <summary>This ragdoll's bones.</summary>
    public BoneFollow? selfBones;
    /// <summary>The animated rig's bones (the dying unit's bone follower), or none.</summary>
    public BoneFollow? invisAnimBones;
    /// <summary>The dummy rig removed with the options, or none.</summary>
    public Transform? connectedDummy;

    /// <summary>World pose of a bone list at one moment: the follower's own node, then one entry per bone in its order.</summary>
    public sealed class PoseSnapshot
    {
        public Vector3 rootPosition;
        public Quaternion rootRotation = Quaternion.Identity;
        public Vector3[]? bonePositions;
        public Quaternion[]? boneRotations;
        public string?[]? boneNames;
        public bool[]? validBones;
    }

    /// <summary>A snapshot of a bone follower, or none when the follower or its bone list is missing; missing bones stay invalid.</summary>
    public static PoseSnapshot? CapturePose(BoneFollow? source) => CapturePose(source, null);

    /// <summary>As <see cref="CapturePose(BoneFollow?)"/>, written into <paramref name="into"/> (its arrays kept when they fit) when given.</summary>
    public static PoseSnapshot? CapturePose(BoneFollow? source, PoseSnapshot? into)
    {
        if (source == null || source!.bones is not { } bones)
        {
            return null;
        }
        int n = bones.Length;
        var s = into ?? new PoseSnapshot();
        s.rootPosition = source.Transform.Position;
        s.rootRotation = source.Transform.Rotation;
        if (s.bonePositions?.Length != n || s.boneRotations?.Length != n || s.boneNames?.Length != n || s.validBones?.Length != n)
        {
            s.bonePositions = new Vector3[n];
            s.boneRotations = new Quaternion[n];
            s.boneNames = new string?[n];
            s.validBones = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                s.bonePositions![i] = Vector3.Zero;
                s.boneRotations![i] = Quaternion.Identity;
                s.boneNames![i] = null;
                s.validBones![i] = false;
                continue;
            }
            s.bonePositions[i] = bone!.Position;
            s.boneRotations[i] = bone.Rotation;
            s.boneNames[i] = bone.Name;
            s.validBones[i] = true;
        }
        return s;
    }

    /// <summary>Applies a snapshot with this node taking its root pose.</summary>
    public bool ApplyPose(PoseSnapshot? snapshot) => ApplyPose(snapshot, true);

    /// <summary>Applies a snapshot to the bones only; this node stays where it is.</summary>
    public bool ApplyBonePose(PoseSnapshot? snapshot) => ApplyPose(snapshot, false);

    /// <summary>
    /// Applies a snapshot to <see cref="selfBones"/>: false, with nothing changed, when it is missing, its arrays
    /// and the bone list differ in length or are empty, a valid entry names another bone than the one at its
    /// index, or no entry is valid.
    /// </summary>
    public bool ApplyPose(PoseSnapshot? snapshot, bool applyOwnerTransform)
    {
        if (snapshot is null || selfBones == null || selfBones!.bones is not { } bones
            || snapshot.bonePositions is not { } positions || snapshot.boneRotations is not { } rotations
            || snapshot.boneNames is not { } names || snapshot.validBones is not { } valid)
        {
            return false;
        }
        int n = bones.Length;
        if (n == 0 || positions.Length != n || rotations.Length != n || names.Length != n || valid.Length != n)
        {
            return false;
        }
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (!valid[i])
            {
                continue;
            }
            var bone = bones[i];
            if (bone == null || !string.Equals(bone!.Name, names[i], StringComparison.Ordinal))
            {
                return false;
            }
            any = true;
        }
        if (!any)
        {
            return false;
        }
        if (applyOwnerTransform)
        {
            Transform.SetPositionAndRotation(snapshot.rootPosition, snapshot.rootRotation);
        }
        for (int i = 0; i < n; i++)
        {
            if (valid[i])
            {
                bones[i]!.SetPositionAndRotation(positions[i], rotations[i]);
            }
        }
        return true;
    }

    /// <summary>The ragdoll takes the animated rig's current pose.</summary>
    public bool InverseCopy() => ApplyPose(CapturePose(invisAnimBones), true);

    /// <summary>The animated rig takes this ragdoll's pose: its node this node's pose, each bone the ragdoll bone of its index.</summary>
    public void FullCopy()
    {
        if (invisAnimBones == null || selfBones == null)
        {
            return;
        }
        invisAnimBones!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var from = selfBones!.bones;
        var to = invisAnimBones.bones;
        int n = Math.Min(from.Length, to.Length);
        for (int i = 0; i < n; i++)
        {
            if (from[i] != null && to[i] != null)
            {
                to[i]!.SetPositionAndRotation(from[i]!.Position, from[i]!.Rotation);
            }
        }
    }

    /// <summary>Destroys the dummy rig when there is one, then these options.</summary>
    public void CleanDestroy()
    {
        if (connectedDummy != null)
        {
            Destroy(connectedDummy!.SceneObject);
        }
        Destroy(this);
    }
}
