using System.Numerics;

namespace Sorvik.Engine.Animation;

// SKELETON: humanoid helper.
/// <summary>
/// A rig described for humanoid retargeting: its bone paths, parents and bind pose, and which bone each muscle
/// drives. <see cref="IsValid"/> says the description was built from a consistent rig; <see cref="IsHuman"/>
/// that every bone the muscle set needs was found.
/// </summary>
public sealed class HumanoidRigDescription
{
    /// <summary>Describes a rig: bone paths (slash-separated, relative to the rig root, bone 0 the root with the
    /// empty path), parent indices (−1 for bone 0, otherwise below the bone) and the bind pose.</summary>
    public static HumanoidRigDescription Create(string name, IReadOnlyList<string> bonePaths, IReadOnlyList<int> parents,
        IReadOnlyList<Vector3> bindPositions, IReadOnlyList<Quaternion> bindRotations) =>
        throw new NotImplementedException();

    public string Name => throw new NotImplementedException();

    public bool IsValid => throw new NotImplementedException();

    public bool IsHuman => throw new NotImplementedException();
}
