using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sorvik.Engine.Animation;

/// <summary>
/// Turns humanoid poses into the local poses of a list of joints of one rig. Holds an internal local pose of
/// every joint (bones the muscles do not drive keep it); <see cref="SetHumanPose"/> replaces the driven bones
/// from a body pose and the muscles, and <see cref="GetLocalPoses"/> reads every joint back. Independent per
/// instance: separate handlers may run on separate threads. Released with <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// The body position and rotation become the local position and rotation of the rig's body bone; each driven
/// bone's local rotation becomes its bind rotation × the muscle rotation (see <see cref="HumanoidMuscles"/>).
/// Positions of every other joint, and the rotations of joints no muscle drives, stay as last set by
/// <see cref="SetInternalLocalPose"/> (the rig's bind pose at first). A joint path the rig lacks is a joint the
/// pose never drives. Nothing allocates after construction.
/// </remarks>
public sealed class HumanPoseRetargetHandler : IDisposable
{
    /// <summary>Floats per joint in <see cref="GetLocalPoses"/>: position x, y, z, then rotation x, y, z, w.</summary>
    public const int FloatsPerJoint = 7;

    private readonly float[] pose;
    // The driven joints by kind, each with its first muscle and bind rotation (identity binds skip the product).
    private readonly int[] bodyJoints;
    private readonly int[] axisJoints, axisMuscles;
    private readonly int[] curlJoints, curlMuscles;
    private readonly Quaternion[] axisBinds, curlBinds;
    private readonly bool[] axisIdentity, curlIdentity;
    private bool disposed;

    /// <summary>A handler for the joints at <paramref name="jointPaths"/> (paths of <paramref name="rig"/>; the
    /// joint order is the order of the list), its internal pose the rig's bind pose.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The rig is not valid and humanoid, or a joint path is null.</exception>
    public HumanPoseRetargetHandler(HumanoidRigDescription rig, IReadOnlyList<string> jointPaths)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(jointPaths);
        if (!rig.IsValid || !rig.IsHuman)
        {
            throw new ArgumentException("A valid humanoid rig description is required.", nameof(rig));
        }
        JointCount = jointPaths.Count;
        pose = new float[JointCount * FloatsPerJoint];
        var driven = new int[rig.BoneCount];
        Array.Fill(driven, -1);
        for (int m = 0; m < HumanoidMuscles.BoneCount; m++)
        {
            driven[rig.BoneOf(m)] = m;
        }
        var body = new List<int>(1);
        var axes = new List<(int Joint, int Muscle, Quaternion Bind)>(HumanoidMuscles.BoneCount);
        var curls = new List<(int Joint, int Muscle, Quaternion Bind)>(HumanoidMuscles.BoneCount);
        for (int j = 0; j < JointCount; j++)
        {
            var path = jointPaths[j] ?? throw new ArgumentException("Every joint needs a path.", nameof(jointPaths));
            int bone = rig.IndexOfPath(path);
            if (bone < 0)
            {
                Write(j, Vector3.Zero, Quaternion.Identity);
                continue;
            }
            Write(j, rig.BindPositions[bone], rig.BindRotations[bone]);
            if (bone == rig.BodyBoneIndex)
            {
                body.Add(j);
            }
            else if (driven[bone] >= 0)
            {
                var muscleBone = HumanoidMuscles.Bones[driven[bone]];
                var entry = (j, muscleBone.FirstMuscle, Quaternion.Normalize(rig.BindRotations[bone]));
                (muscleBone.Axes == HumanoidBoneAxes.Three ? axes : curls).Add(entry);
            }
        }
        bodyJoints = [.. body];
        axisJoints = [.. axes.Select(static a => a.Joint)];
        axisMuscles = [.. axes.Select(static a => a.Muscle)];
        axisBinds = [.. axes.Select(static a => a.Bind)];
        axisIdentity = [.. axes.Select(static a => a.Bind == Quaternion.Identity)];
        curlJoints = [.. curls.Select(static c => c.Joint)];
        curlMuscles = [.. curls.Select(static c => c.Muscle)];
        curlBinds = [.. curls.Select(static c => c.Bind)];
        curlIdentity = [.. curls.Select(static c => c.Bind == Quaternion.Identity)];
    }

    public int JointCount { get; }

    public bool IsDisposed => disposed;

    /// <summary>Sets the internal local pose of every joint (one position and rotation per joint path).</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The spans do not hold one entry per joint.</exception>
    public void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (positions.Length != JointCount || rotations.Length != JointCount)
        {
            throw new ArgumentException("The local pose needs one position and one rotation per joint.", nameof(positions));
        }
        for (int j = 0; j < JointCount; j++)
        {
            Write(j, positions[j], rotations[j]);
        }
    }

    /// <summary>Sets the internal local pose of every joint from <see cref="FloatsPerJoint"/> floats per joint
    /// (position x, y, z, rotation x, y, z, w), the layout <see cref="GetLocalPoses"/> writes.</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The span does not hold <see cref="FloatsPerJoint"/> floats per joint.</exception>
    public void SetInternalLocalPose(ReadOnlySpan<float> pose)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pose.Length != this.pose.Length)
        {
            throw new ArgumentException("The local pose needs seven floats per joint.", nameof(pose));
        }
        pose.CopyTo(this.pose);
    }

    /// <summary>Poses the rig from a humanoid pose: body position and rotation, then <see cref="HumanoidMuscles.Count"/>
    /// muscles. The body rotation is normalised when it has a finite, non-zero length and taken as it is otherwise,
    /// so a degenerate pose reads back degenerate.</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The muscles are not <see cref="HumanoidMuscles.Count"/> values.</exception>
    public void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (muscles.Length != HumanoidMuscles.Count)
        {
            throw new ArgumentException("A humanoid pose has 95 muscle values.", nameof(muscles));
        }
        float length = bodyRotation.Length();
        if (float.IsFinite(length) && length > 0f)
        {
            bodyRotation = Quaternion.Multiply(bodyRotation, 1f / length);
        }
        foreach (int j in bodyJoints)
        {
            Write(j, bodyPosition, bodyRotation);
        }
        // PERF: straight loops per kind, sine and cosine as series, no bind product on identity binds.
        for (int i = 0; i < axisJoints.Length; i++)
        {
            int m = axisMuscles[i];
            var local = FromRotationVector(muscles[m] * MathF.PI, muscles[m + 1] * MathF.PI, muscles[m + 2] * MathF.PI);
            Rotation(axisJoints[i]) = axisIdentity[i] ? local : axisBinds[i] * local;
        }
        for (int i = 0; i < curlJoints.Length; i++)
        {
            var (sin, cos) = HalfSinCos(muscles[curlMuscles[i]] * MathF.PI);
            var local = new Quaternion(0f, 0f, sin, cos);
            Rotation(curlJoints[i]) = curlIdentity[i] ? local : curlBinds[i] * local;
        }
    }

    /// <summary>Writes every joint's local pose, <see cref="FloatsPerJoint"/> floats per joint in joint order.</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The destination is shorter than <see cref="FloatsPerJoint"/> floats per joint.</exception>
    public void GetLocalPoses(Span<float> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (destination.Length < pose.Length)
        {
            throw new ArgumentException("The destination needs seven floats per joint.", nameof(destination));
        }
        pose.CopyTo(destination);
    }

    /// <summary>Releases the handler; later calls raise <see cref="ObjectDisposedException"/>. Idempotent.</summary>
    public void Dispose() => disposed = true;

    private ref Quaternion Rotation(int joint) =>
        ref Unsafe.As<float, Quaternion>(ref pose[joint * FloatsPerJoint + 3]);

    private void Write(int joint, Vector3 position, Quaternion rotation)
    {
        Unsafe.As<float, Vector3>(ref pose[joint * FloatsPerJoint]) = position;
        Rotation(joint) = rotation;
    }

    // Half-angles up to a quarter turn take the series below (error under 5e-7); beyond, the library functions.
    private const float SeriesLimit = MathF.PI * MathF.PI / 4f;

    /// <summary>The rotation of angle |v| about v / |v| (radians).</summary>
    private static Quaternion FromRotationVector(float x, float y, float z)
    {
        // sin(h) / (2h) and cos(h) of the half-angle h = |v| / 2 are series in h², so no square root is needed.
        float h2 = (x * x + y * y + z * z) * 0.25f;
        float scale, cos;
        if (h2 <= SeriesLimit)
        {
            scale = 0.5f * SinOverX(h2);
            cos = Cos(h2);
        }
        else
        {
            float h = MathF.Sqrt(h2);
            (float sin, cos) = MathF.SinCos(h);
            scale = sin / (2f * h);
        }
        return new Quaternion(x * scale, y * scale, z * scale, cos);
    }

    /// <summary>Sine and cosine of half of <paramref name="angle"/> (radians).</summary>
    private static (float Sin, float Cos) HalfSinCos(float angle)
    {
        float h = angle * 0.5f;
        float h2 = h * h;
        return h2 <= SeriesLimit ? (h * SinOverX(h2), Cos(h2)) : MathF.SinCos(h);
    }

    /// <summary>sin(x) / x from x², Taylor terms to x¹⁰ (|x| ≤ π / 2).</summary>
    private static float SinOverX(float x2) =>
        1f + x2 * (-1f / 6 + x2 * (1f / 120 + x2 * (-1f / 5040 + x2 * (1f / 362880 + x2 * (-1f / 39916800)))));

    /// <summary>cos(x) from x², Taylor terms to x¹⁰ (|x| ≤ π / 2).</summary>
    private static float Cos(float x2) =>
        1f + x2 * (-0.5f + x2 * (1f / 24 + x2 * (-1f / 720 + x2 * (1f / 40320 + x2 * (-1f / 3628800)))));
}
