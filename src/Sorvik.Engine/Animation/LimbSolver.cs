using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// A two-bone limb for <see cref="BipedIK"/>: <see cref="bone1"/> (upper arm or thigh), <see cref="bone2"/>
/// (forearm or calf) and <see cref="bone3"/> (hand or foot). <see cref="positionWeight"/> blends how far the end
/// bone reaches <see cref="target"/>'s position, <see cref="rotationWeight"/> how far it takes its rotation.
/// </summary>
public sealed class LimbSolver
{
    public Transform? bone1, bone2, bone3;

    /// <summary>Where the end bone reaches; none leaves the limb as animated.</summary>
    public Transform? target;

    /// <summary>0–1.</summary>
    public float positionWeight;

    /// <summary>0–1.</summary>
    public float rotationWeight;

    /// <summary>The bone-space direction the middle joint bends toward (knee forward, elbow back), in bone1's space when set; zero keeps the animated bend plane.</summary>
    public System.Numerics.Vector3 bendNormal;

    /// <summary>Called in order just before this limb solves (a sight moving its grip, for one).</summary>
    public readonly List<Action> preSolve = new();
}
