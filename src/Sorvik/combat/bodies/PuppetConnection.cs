using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>Placement of a wound stump under the node it hangs on: local scale, position and rotation.</summary>
public sealed class StumpSpawn
{
    /// <summary>A stump's local rotation when the part names none: a quarter turn about Z.</summary>
    public static readonly Quaternion DefaultRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    public Vector3 scale = Vector3.One;
    public Vector3 offset = Vector3.Zero;
    /// <summary>Turns the stump's axis along the limb (the rig's bones keep world-aligned axes).</summary>
    public Quaternion rotation = DefaultRotation;

    public StumpSpawn Copy() => new() { scale = scale, offset = offset, rotation = rotation };
}

/// <summary>One body part of a ragdoll: its body node and rigid body, its place in the part tree and how it comes off.</summary>
public sealed class PuppetConnection
{
    /// <summary>The part still belongs to this ragdoll.</summary>
    public bool connected = true;
    public Transform? RB_Transform;
    /// <summary>The part's rigid body; looked up on <see cref="RB_Transform"/> and kept when missing.</summary>
    public Rigidbody? puppetBody;
    /// <summary>The matching bone of the animated rig, or none.</summary>
    public Transform? invisTransform;
    public bool isHead;
    /// <summary>The first part of its body group (for a leg, the thigh).</summary>
    public bool isRootOfGroup;
    public bool useAngularLimits = true;
    /// <summary>Range in seconds of a puppet's dying time when this part is hit.</summary>
    public Vector2 bleedOutRate;
    /// <summary>Index of the parent part, -1 for the top-level part.</summary>
    public int parent = -1;
    public int[]? children;
    /// <summary>The least strength that can sever this part.</summary>
    public DismembermentStrength resiliance = DismembermentStrength.Weak;
    public StumpSpawn? stumpTowardsParent, stumpTowardsChild;
    public int puppetMuscleIndex;
    public BodyGroup bodyGroup = BodyGroup.Head;

    /// <summary>A copy by value (stumps included), as a copied ragdoll holds it.</summary>
    public PuppetConnection Copy() => new()
    {
        connected = connected,
        RB_Transform = RB_Transform,
        puppetBody = puppetBody,
        invisTransform = invisTransform,
        isHead = isHead,
        isRootOfGroup = isRootOfGroup,
        useAngularLimits = useAngularLimits,
        bleedOutRate = bleedOutRate,
        parent = parent,
        children = children is null ? null : (int[])children.Clone(),
        resiliance = resiliance,
        stumpTowardsParent = stumpTowardsParent?.Copy(),
        stumpTowardsChild = stumpTowardsChild?.Copy(),
        puppetMuscleIndex = puppetMuscleIndex,
        bodyGroup = bodyGroup,
    };
}
