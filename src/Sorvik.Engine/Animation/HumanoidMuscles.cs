namespace Sorvik.Engine.Animation;

// SKELETON: humanoid helper fills the list and the bone/axis table.
/// <summary>
/// The humanoid muscle set: the fixed, ordered list of muscle names a humanoid pose carries after its body
/// position and rotation.
/// </summary>
public static class HumanoidMuscles
{
    /// <summary>Number of muscles in a humanoid pose.</summary>
    public const int Count = 95;

    /// <summary>The muscle names in pose order.</summary>
    public static IReadOnlyList<string> Names => throw new NotImplementedException();
}
