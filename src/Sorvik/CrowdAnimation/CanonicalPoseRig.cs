using Sorvik.Content;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The crowd runtime's view of the unit skeleton (<see cref="CanonicalRig"/>): its bone counts, the channels the
/// crowd publishes, the upper-body rule and the two numeric frames that the samplers, the humanoid retargeting
/// and the bone publisher share. Every baked asset and pose table carries its own copy of the bone paths,
/// parents and channels; the lists here are derived from such a copy the same way for all of them.
/// </summary>
public static class CanonicalPoseRig
{
    /// <summary>Bones of the rig, the actor root (bone 0, empty path) included.</summary>
    public const int BoneCount = CanonicalRig.BoneCount;

    /// <summary>Bones the crowd writes (position and rotation); never the root.</summary>
    public const int OwnedCount = CanonicalRig.OwnedCount;

    /// <summary>Owned bones and every ancestor of one: the owned bones and the root.</summary>
    public const int RequiredCount = CanonicalRig.RequiredCount;

    /// <summary>Owned bones at or below <see cref="UpperBodyRoot"/>; the other 23 bones are lower body.</summary>
    public const int UpperBodyCount = CanonicalRig.UpperBodyCount;

    /// <summary>Path of the first upper-body bone.</summary>
    public const string UpperBodyRoot = CanonicalRig.UpperBodyRoot;

    /// <summary>Name of the crowd recipes' publication policy, after the counts above.</summary>
    public const string PublicationPolicy = "StockRifle.Authored47.PR.UpperSpine35.v1";

    /// <summary>Channels of an owned bone; every other bone has <see cref="LocalPoseChannels.None"/>.</summary>
    public const LocalPoseChannels OwnedChannels = LocalPoseChannels.Position | LocalPoseChannels.Rotation;

    /// <summary>Humanoid muscle values in one channel frame, in the engine's muscle order.</summary>
    public const int MuscleCount = 95;

    /// <summary>Floats of one humanoid channel frame: body position, body rotation, then the muscles.</summary>
    public const int HumanChannels = 102;

    /// <summary>First float of the body position (x, y, z) in a humanoid channel frame.</summary>
    public const int BodyPositionChannel = 0;

    /// <summary>First float of the body rotation (x, y, z, w) in a humanoid channel frame.</summary>
    public const int BodyRotationChannel = 3;

    /// <summary>Float of the first muscle value in a humanoid channel frame.</summary>
    public const int FirstMuscleChannel = 7;

    /// <summary>Floats per bone of a retargeted local-pose frame: local position x, y, z, then rotation x, y, z, w.
    /// Such a frame carries no scale; published scale comes from the authored baseline.</summary>
    public const int RetargetedBoneStride = 7;

    /// <summary>Floats of one actor's retargeted local-pose frame; bone b starts at <see cref="RetargetedBoneStride"/> × b.</summary>
    public const int RetargetedChannels = BoneCount * RetargetedBoneStride;

    /// <summary>True for <see cref="UpperBodyRoot"/> and every path below it (ordinal).</summary>
    public static bool IsUpperBodyPath(string path) => CanonicalRig.IsUpperBodyPath(path);

    /// <summary>The crowd's channels for each bone of <paramref name="rig"/>: <see cref="OwnedChannels"/> on the
    /// owned bones, <see cref="LocalPoseChannels.None"/> elsewhere.</summary>
    public static LocalPoseChannels[] Channels(CanonicalRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var channels = new LocalPoseChannels[rig.Owned.Count];
        for (int i = 0; i < channels.Length; i++)
        {
            channels[i] = rig.Owned[i] ? OwnedChannels : LocalPoseChannels.None;
        }
        return channels;
    }

    /// <summary>Ascending indices of the bones with any channel.</summary>
    public static int[] OwnedBones(ReadOnlySpan<LocalPoseChannels> channels)
    {
        int count = 0;
        foreach (var c in channels)
        {
            if (c != LocalPoseChannels.None) count++;
        }
        var owned = new int[count];
        count = 0;
        for (int i = 0; i < channels.Length; i++)
        {
            if (channels[i] != LocalPoseChannels.None) owned[count++] = i;
        }
        return owned;
    }

    /// <summary>Ascending indices of every owned bone and every ancestor of one.</summary>
    /// <exception cref="ArgumentException">A parent does not precede its bone (the root's parent is −1), or an
    /// owned index is outside the bones.</exception>
    public static int[] RequiredBones(ReadOnlySpan<int> parents, ReadOnlySpan<int> owned)
    {
        for (int i = 0; i < parents.Length; i++)
        {
            if (parents[i] < -1 || parents[i] >= i || (i == 0) != (parents[i] == -1))
            {
                throw new ArgumentException("Bone parents must precede their bones, and only the root has none.", nameof(parents));
            }
        }
        var required = new bool[parents.Length];
        int count = 0;
        foreach (int bone in owned)
        {
            if ((uint)bone >= (uint)parents.Length)
            {
                throw new ArgumentException("An owned bone is outside the rig.", nameof(owned));
            }
            for (int b = bone; b >= 0 && !required[b]; b = parents[b])
            {
                required[b] = true;
                count++;
            }
        }
        var list = new int[count];
        count = 0;
        for (int i = 0; i < required.Length; i++)
        {
            if (required[i]) list[count++] = i;
        }
        return list;
    }

    /// <summary>Ascending indices of the owned bones whose path is at or below <see cref="UpperBodyRoot"/>.</summary>
    /// <exception cref="ArgumentException">The paths and channels differ in length.</exception>
    public static int[] UpperBodyBones(IReadOnlyList<string> paths, ReadOnlySpan<LocalPoseChannels> channels)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count != channels.Length)
        {
            throw new ArgumentException("Every bone needs a path and a channel set.", nameof(paths));
        }
        var upper = new List<int>(UpperBodyCount);
        for (int i = 0; i < channels.Length; i++)
        {
            if (channels[i] != LocalPoseChannels.None && IsUpperBodyPath(paths[i])) upper.Add(i);
        }
        return upper.ToArray();
    }

    /// <summary>The two-layer recipes' upper-body mask: 1 on the upper-body bones, 0 on every other bone.</summary>
    public static float[] UpperBodyMask(IReadOnlyList<string> paths, ReadOnlySpan<LocalPoseChannels> channels)
    {
        var mask = new float[channels.Length];
        foreach (int bone in UpperBodyBones(paths, channels))
        {
            mask[bone] = 1f;
        }
        return mask;
    }
}
