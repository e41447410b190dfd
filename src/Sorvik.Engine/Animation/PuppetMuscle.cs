using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// One muscle of a <see cref="PuppetMaster"/>: a ragdoll body with its joint, driven toward an animated
/// <see cref="target"/> bone. <see cref="muscleWeight"/> scales how strongly the body's rotation follows the
/// target's (relative to its parent muscle), <see cref="pinWeight"/> how strongly its position is pulled onto the
/// target's. Both multiply the puppet's own weights.
/// </summary>
public sealed class Muscle
{
    /// <summary>Name of the muscle (the body's name unless set).</summary>
    public string name = "";

    /// <summary>The animated bone this muscle follows.</summary>
    public Transform? target;

    /// <summary>The physical body.</summary>
    public Rigidbody? body;

    /// <summary>The body's joint to its parent body; none for the root muscle.</summary>
    public Joint? joint;

    /// <summary>Rotation following, 0–1.</summary>
    public float muscleWeight = 1f;

    /// <summary>Position pinning, 0–1.</summary>
    public float pinWeight = 1f;

    /// <summary>Index of the parent muscle, -1 for the root; filled from the joints when the puppet is initiated unless set.</summary>
    public int parentIndex = -1;

    /// <summary>Indexes of the muscles whose parent this one is.</summary>
    public int[] childIndexes = [];

    /// <summary>Angular limits of the joint while the puppet's limits are under manual control.</summary>
    public bool angularLimits = true;

    /// <summary>The joint's angular limits are off whatever else says.</summary>
    public bool ignoreAngularLimits;

    /// <summary>The muscle left the puppet (<see cref="PuppetMaster.SeverMuscle"/>): it is no longer driven.</summary>
    public bool severed;

    // Target pose of the last step, for the target's own velocity; cleared after a pause.
    internal Vector3 lastTargetPosition;
    internal Quaternion lastTargetRotation = Quaternion.Identity;
    internal bool hasTargetSample;
    internal System.Numerics.Vector3 lastTargetAngular;

    // Pose of the target relative to the parent target, and of the body relative to its target, from initiation.
    internal Quaternion bodyToTarget = Quaternion.Identity;
    internal Vector3 bodyOffsetInTarget;

    // The pose sampled by StoreTargetMappedState, in the target's parent space.
    internal Vector3 sampledLocalPosition;
    internal Quaternion sampledLocalRotation = Quaternion.Identity;
    internal bool hasSample;

    // The limits state last applied to the joint (-1 unknown, 0 off, 1 on).
    internal int appliedLimits = -1;
}
