using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// What the layered batch asks of one retarget handler: take an internal local pose, take a humanoid pose, give
/// back the 58 joints' local poses, be released. The batch makes its handlers through a factory; the one every
/// public constructor uses wraps the engine's <see cref="HumanPoseRetargetHandler"/>.
/// </summary>
internal interface IHumanPoseRetargeter : IDisposable
{
    void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations);

    void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles);

    void GetLocalPoses(Span<float> destination);
}

/// <summary>Makes one retarget handler for a humanoid rig and its joint paths (the handler's joint order).</summary>
internal delegate IHumanPoseRetargeter HumanPoseRetargeterFactory(HumanoidRigDescription? rig, string[] jointPaths);

/// <summary>The engine's retarget handler behind <see cref="IHumanPoseRetargeter"/>.</summary>
internal sealed class EngineHumanPoseRetargeter : IHumanPoseRetargeter
{
    private readonly HumanPoseRetargetHandler handler;

    private EngineHumanPoseRetargeter(HumanPoseRetargetHandler handler) => this.handler = handler;

    public static readonly HumanPoseRetargeterFactory Factory = Create;

    private static IHumanPoseRetargeter Create(HumanoidRigDescription? rig, string[] jointPaths)
    {
        ArgumentNullException.ThrowIfNull(rig);
        return new EngineHumanPoseRetargeter(new HumanPoseRetargetHandler(rig, jointPaths));
    }

    public void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations) =>
        handler.SetInternalLocalPose(positions, rotations);

    public void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles) =>
        handler.SetHumanPose(bodyPosition, bodyRotation, muscles);

    public void GetLocalPoses(Span<float> destination) => handler.GetLocalPoses(destination);

    public void Dispose() => handler.Dispose();
}
