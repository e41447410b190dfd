using System.Numerics;

namespace Sorvik.Engine.Animation;

// SKELETON: humanoid helper.
/// <summary>
/// Turns humanoid poses into the local poses of a list of joints of one rig. Holds an internal local pose of
/// every joint (bones the muscles do not drive keep it); <see cref="SetHumanPose"/> replaces the driven bones
/// from a body pose and the muscles, and <see cref="GetLocalPoses"/> reads every joint back. Independent per
/// instance: separate handlers may run on separate threads. Released with <see cref="Dispose"/>.
/// </summary>
public sealed class HumanPoseRetargetHandler : IDisposable
{
    /// <summary>Floats per joint in <see cref="GetLocalPoses"/>: position x, y, z, then rotation x, y, z, w.</summary>
    public const int FloatsPerJoint = 7;

    public HumanPoseRetargetHandler(HumanoidRigDescription rig, IReadOnlyList<string> jointPaths) =>
        throw new NotImplementedException();

    public int JointCount => throw new NotImplementedException();

    public bool IsDisposed => throw new NotImplementedException();

    /// <summary>Sets the internal local pose of every joint (one position and rotation per joint path).</summary>
    public void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations) =>
        throw new NotImplementedException();

    /// <summary>Poses the rig from a humanoid pose: body position and rotation, then <see cref="HumanoidMuscles.Count"/> muscles.</summary>
    public void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles) =>
        throw new NotImplementedException();

    /// <summary>Writes every joint's local pose, <see cref="FloatsPerJoint"/> floats per joint in joint order.</summary>
    public void GetLocalPoses(Span<float> destination) => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();
}
