using System.Numerics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// The local pose one clip gives a whole rig at one time, as an animator state that plays only that clip at full
/// weight computes it: each animated rotation is the normalised blend of its two keys, added to an empty
/// accumulator and normalised again; each animated position is the linear blend of its two keys; every bone the
/// clip does not move keeps the rest pose. Bakes taken with this reproduce what the animator plays.
/// </summary>
public static class ClipPoseSampler
{
    /// <summary>
    /// Writes the pose of every rig bone at <paramref name="seconds"/> into <paramref name="positions"/> and
    /// <paramref name="rotations"/> (wrapped for a looping clip, clamped otherwise).
    /// </summary>
    /// <exception cref="ArgumentException">The spans are shorter than the rest pose, or the clip names a bone
    /// outside it.</exception>
    public static void Sample(AnimationClip clip, double seconds, ReadOnlySpan<Vector3> restPositions,
        ReadOnlySpan<Quaternion> restRotations, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int bones = restRotations.Length;
        if (restPositions.Length != bones || positions.Length < bones || rotations.Length < bones)
        {
            throw new ArgumentException("Every rig bone needs a rest pose and room for its sampled pose.");
        }
        Span<bool> moved = bones <= 256 ? stackalloc bool[bones] : new bool[bones];
        moved.Clear();
        clip.Locate(seconds, out int a, out int b, out float t);
        var keys = clip.Keys;
        int frameA = a * clip.Stride, frameB = b * clip.Stride;
        var boneIndex = clip.BoneIndex;
        for (int c = 0; c < boneIndex.Length; c++)
        {
            int bone = boneIndex[c];
            if (bone >= bones)
            {
                throw new ArgumentException($"Animation clip '{clip.Name}' names bone {bone} of a rig of {bones}.");
            }
            moved[bone] = true;
            int ro = clip.RotationKeys[c];
            // Same operations as the animator's accumulation into a zeroed buffer at weight 1.
            var sum = default(Quaternion);
            var q = ro >= 0 ? Nlerp(Read4(keys, frameA + ro), Read4(keys, frameB + ro), t) : restRotations[bone];
            if (Quaternion.Dot(sum, q) < 0f)
            {
                q = -q;
            }
            sum += q * 1f;
            rotations[bone] = Quaternion.Normalize(sum);
            int po = clip.PositionKeys[c];
            positions[bone] = default(Vector3) + (po >= 0
                ? Vector3.Lerp(Read3(keys, frameA + po), Read3(keys, frameB + po), t) * 1f
                : restPositions[bone] * 1f);
        }
        for (int bone = 0; bone < bones; bone++)
        {
            if (!moved[bone])
            {
                // Weight 0 after the clip: the rest pose fills the whole weight.
                var sum = default(Quaternion) + restRotations[bone] * 1f;
                rotations[bone] = Quaternion.Normalize(sum);
                positions[bone] = default(Vector3) + restPositions[bone] * 1f;
            }
        }
    }

    private static Quaternion Read4(float[] keys, int at) => new(keys[at], keys[at + 1], keys[at + 2], keys[at + 3]);

    private static Vector3 Read3(float[] keys, int at) => new(keys[at], keys[at + 1], keys[at + 2]);

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
