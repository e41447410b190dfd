using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// Turns dense local poses of the unit rig into humanoid channel frames: 102 floats, the body position (x, y, z)
/// and rotation (x, y, z, w), then the 95 muscles in the engine's muscle order. It is the exact inverse of the
/// engine's retarget handler: retargeting an extracted frame gives back every driven rotation and the body pose.
/// </summary>
/// <remarks>
/// The body is the Hips bone's local position and rotation, taken as they are. A three-axis bone's muscles are
/// its rotation relative to the bind rotation as a rotation vector (angle in [0, π], from the hemisphere
/// w ≥ 0), each component over π; a finger's one muscle is its angle about local Z over π. Finger rotations
/// about other axes are not carried: the unit clips curl fingers about Z only.
/// </remarks>
internal sealed class HumanPoseExtractor
{
    /// <summary>Floats of one humanoid channel frame.</summary>
    public const int FrameFloats = 102;

    /// <summary>Muscles of one frame, after the 7 floats of the body.</summary>
    public const int MuscleCount = 95;

    /// <summary>Floats per bone of a dense local pose: position x, y, z, then rotation x, y, z, w.</summary>
    public const int FloatsPerBone = 7;

    private const string BodyBone = HumanoidMuscles.BodyBone;

    // The engine's muscle bones, in muscle order: the three-axis bones, then the finger curls.
    private static readonly string[] threeAxisBones =
        [.. HumanoidMuscles.Bones.Where(static b => b.Axes == HumanoidBoneAxes.Three).Select(static b => b.Name)];

    private static readonly string[] fingerBones =
        [.. HumanoidMuscles.Bones.Where(static b => b.Axes == HumanoidBoneAxes.CurlZ).Select(static b => b.Name)];

    private readonly int body;
    private readonly int[] threeAxis;
    private readonly int[] fingers;
    private readonly Quaternion[] inverseBinds;

    /// <summary>An extractor for a rig given by its bone paths and bind rotations, in the order of the dense poses.</summary>
    /// <exception cref="ArgumentException">The lists differ in length, or a humanoid bone is missing or named twice.</exception>
    public HumanPoseExtractor(IReadOnlyList<string> bonePaths, IReadOnlyList<Quaternion> bindRotations)
    {
        ArgumentNullException.ThrowIfNull(bonePaths);
        ArgumentNullException.ThrowIfNull(bindRotations);
        if (bonePaths.Count != bindRotations.Count)
        {
            throw new ArgumentException("Every bone needs a bind rotation.", nameof(bindRotations));
        }
        BoneCount = bonePaths.Count;
        inverseBinds = bindRotations.Select(q => Quaternion.Conjugate(Quaternion.Normalize(q))).ToArray();
        body = Find(bonePaths, BodyBone);
        threeAxis = threeAxisBones.Select(n => Find(bonePaths, n)).ToArray();
        fingers = fingerBones.Select(n => Find(bonePaths, n)).ToArray();
    }

    /// <summary>The muscle names in frame order, as the engine names them.</summary>
    public static IReadOnlyList<string> MuscleNames { get; } =
        [.. threeAxisBones.SelectMany(b => new[] { b + " X", b + " Y", b + " Z" }), .. fingerBones.Select(b => b + " Curl")];

    /// <summary>Bones of the rig, the length of the dense poses.</summary>
    public int BoneCount { get; }

    /// <summary>Extracts one frame from a dense local pose of <see cref="FloatsPerBone"/> floats per bone.</summary>
    /// <exception cref="ArgumentException">The pose or the frame has the wrong length.</exception>
    public void Extract(ReadOnlySpan<float> localPoses, Span<float> frame)
    {
        if (localPoses.Length != BoneCount * FloatsPerBone)
        {
            throw new ArgumentException("A dense pose has seven floats per bone.", nameof(localPoses));
        }
        var positions = new Vector3[BoneCount];
        var rotations = new Quaternion[BoneCount];
        for (int b = 0; b < BoneCount; b++)
        {
            var p = localPoses.Slice(b * FloatsPerBone, FloatsPerBone);
            positions[b] = new Vector3(p[0], p[1], p[2]);
            rotations[b] = new Quaternion(p[3], p[4], p[5], p[6]);
        }
        Extract(positions, rotations, frame);
    }

    /// <summary>Extracts one frame from the local position and rotation of every bone.</summary>
    /// <exception cref="ArgumentException">A span has the wrong length.</exception>
    public void Extract(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, Span<float> frame)
    {
        if (positions.Length != BoneCount || rotations.Length != BoneCount)
        {
            throw new ArgumentException("A dense pose has one position and one rotation per bone.", nameof(positions));
        }
        if (frame.Length != FrameFloats)
        {
            throw new ArgumentException("A humanoid frame has 102 floats.", nameof(frame));
        }
        var p = positions[body];
        var q = rotations[body];
        frame[0] = p.X;
        frame[1] = p.Y;
        frame[2] = p.Z;
        frame[3] = q.X;
        frame[4] = q.Y;
        frame[5] = q.Z;
        frame[6] = q.W;
        int m = 7;
        foreach (int bone in threeAxis)
        {
            var (x, y, z, w) = Relative(bone, rotations[bone]);
            double s = Math.Sqrt(x * x + y * y + z * z);
            // angle / sin(angle / 2), which tends to 2 as the rotation vanishes.
            double k = s > 1e-12 ? 2 * Math.Atan2(s, w) / s : 2;
            frame[m++] = (float)(x * k / Math.PI);
            frame[m++] = (float)(y * k / Math.PI);
            frame[m++] = (float)(z * k / Math.PI);
        }
        foreach (int bone in fingers)
        {
            var (_, _, z, w) = Relative(bone, rotations[bone]);
            frame[m++] = (float)(2 * Math.Atan2(z, w) / Math.PI);
        }
    }

    /// <summary>The rotation relative to the bone's bind rotation, unit length, in the hemisphere w ≥ 0.</summary>
    private (double X, double Y, double Z, double W) Relative(int bone, Quaternion local)
    {
        var r = inverseBinds[bone] * local;
        double x = r.X, y = r.Y, z = r.Z, w = r.W;
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(length > 0) || !double.IsFinite(length))
        {
            throw new ArgumentException("A rotation of the pose is degenerate.", nameof(local));
        }
        double sign = w < 0 ? -1 / length : 1 / length;
        return (x * sign, y * sign, z * sign, w * sign);
    }

    private static int Find(IReadOnlyList<string> paths, string name)
    {
        int found = -1;
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (path.Length >= name.Length && path.EndsWith(name, StringComparison.Ordinal)
                && (path.Length == name.Length || path[path.Length - name.Length - 1] == '/'))
            {
                if (found >= 0)
                {
                    throw new ArgumentException($"The humanoid bone '{name}' is named twice.", nameof(paths));
                }
                found = i;
            }
        }
        return found >= 0 ? found : throw new ArgumentException($"The humanoid bone '{name}' is missing.", nameof(paths));
    }
}
