using System.Numerics;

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

    private const byte Undriven = 0, Body = 1, ThreeAxes = 2, CurlZ = 3;

    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly byte[] kinds;
    private readonly int[] firstMuscle;
    private readonly Quaternion[] binds;
    private readonly bool[] identityBind;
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
        int count = jointPaths.Count;
        positions = new Vector3[count];
        rotations = new Quaternion[count];
        kinds = new byte[count];
        firstMuscle = new int[count];
        binds = new Quaternion[count];
        identityBind = new bool[count];

        var driven = new int[rig.BoneCount];
        Array.Fill(driven, -1);
        for (int m = 0; m < HumanoidMuscles.BoneCount; m++)
        {
            driven[rig.BoneOf(m)] = m;
        }
        for (int j = 0; j < count; j++)
        {
            var path = jointPaths[j] ?? throw new ArgumentException("Every joint needs a path.", nameof(jointPaths));
            int bone = rig.IndexOfPath(path);
            rotations[j] = Quaternion.Identity;
            binds[j] = Quaternion.Identity;
            identityBind[j] = true;
            if (bone < 0)
            {
                continue;
            }
            positions[j] = rig.BindPositions[bone];
            rotations[j] = rig.BindRotations[bone];
            if (bone == rig.BodyBoneIndex)
            {
                kinds[j] = Body;
            }
            else if (driven[bone] >= 0)
            {
                var muscleBone = HumanoidMuscles.Bones[driven[bone]];
                kinds[j] = muscleBone.Axes == HumanoidBoneAxes.Three ? ThreeAxes : CurlZ;
                firstMuscle[j] = muscleBone.FirstMuscle;
                binds[j] = Quaternion.Normalize(rig.BindRotations[bone]);
                identityBind[j] = binds[j] == Quaternion.Identity;
            }
        }
    }

    public int JointCount => kinds.Length;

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
        positions.CopyTo(this.positions);
        rotations.CopyTo(this.rotations);
    }

    /// <summary>Sets the internal local pose of every joint from <see cref="FloatsPerJoint"/> floats per joint
    /// (position x, y, z, rotation x, y, z, w), the layout <see cref="GetLocalPoses"/> writes.</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The span does not hold <see cref="FloatsPerJoint"/> floats per joint.</exception>
    public void SetInternalLocalPose(ReadOnlySpan<float> pose)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pose.Length != JointCount * FloatsPerJoint)
        {
            throw new ArgumentException("The local pose needs seven floats per joint.", nameof(pose));
        }
        for (int j = 0; j < kinds.Length; j++)
        {
            var p = pose.Slice(j * FloatsPerJoint, FloatsPerJoint);
            positions[j] = new Vector3(p[0], p[1], p[2]);
            rotations[j] = new Quaternion(p[3], p[4], p[5], p[6]);
        }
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
        // PERF: one pass over the joints, float math, no bind product on identity binds.
        for (int j = 0; j < kinds.Length; j++)
        {
            Quaternion local;
            switch (kinds[j])
            {
                case Body:
                    positions[j] = bodyPosition;
                    rotations[j] = bodyRotation;
                    continue;
                case ThreeAxes:
                    int m = firstMuscle[j];
                    local = FromRotationVector(muscles[m] * MathF.PI, muscles[m + 1] * MathF.PI, muscles[m + 2] * MathF.PI);
                    break;
                case CurlZ:
                    var (sin, cos) = MathF.SinCos(muscles[firstMuscle[j]] * (MathF.PI * 0.5f));
                    local = new Quaternion(0f, 0f, sin, cos);
                    break;
                default:
                    continue;
            }
            rotations[j] = identityBind[j] ? local : binds[j] * local;
        }
    }

    /// <summary>Writes every joint's local pose, <see cref="FloatsPerJoint"/> floats per joint in joint order.</summary>
    /// <exception cref="ObjectDisposedException">The handler was disposed.</exception>
    /// <exception cref="ArgumentException">The destination is shorter than <see cref="FloatsPerJoint"/> floats per joint.</exception>
    public void GetLocalPoses(Span<float> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (destination.Length < JointCount * FloatsPerJoint)
        {
            throw new ArgumentException("The destination needs seven floats per joint.", nameof(destination));
        }
        for (int j = 0; j < kinds.Length; j++)
        {
            var d = destination.Slice(j * FloatsPerJoint, FloatsPerJoint);
            var p = positions[j];
            var r = rotations[j];
            d[0] = p.X;
            d[1] = p.Y;
            d[2] = p.Z;
            d[3] = r.X;
            d[4] = r.Y;
            d[5] = r.Z;
            d[6] = r.W;
        }
    }

    /// <summary>Releases the handler; later calls raise <see cref="ObjectDisposedException"/>. Idempotent.</summary>
    public void Dispose() => disposed = true;

    /// <summary>The rotation of angle |v| about v / |v| (radians); near zero the series of sin(a/2)/a keeps it exact.</summary>
    private static Quaternion FromRotationVector(float x, float y, float z)
    {
        float angle = MathF.Sqrt(x * x + y * y + z * z);
        var (sin, cos) = MathF.SinCos(angle * 0.5f);
        float scale = angle > 1e-4f ? sin / angle : 0.5f - angle * angle / 48f;
        return new Quaternion(x * scale, y * scale, z * scale, cos);
    }
}
