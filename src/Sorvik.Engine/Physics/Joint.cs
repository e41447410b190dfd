using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Base of joints. A joint ties the <see cref="Rigidbody"/> on its own object to <see cref="ConnectedBody"/>
/// (or to a fixed point in the world when that is null). Anchors are in the local space of each body's
/// transform. The joint is built when it is enabled and both bodies are simulated, and removed when it
/// is disabled or destroyed. When the force (or torque) it carries exceeds <see cref="BreakForce"/> (or
/// <see cref="BreakTorque"/>) after a fixed step, it is removed, "OnJointBreak" is sent with the force
/// (a float, newtons) to its object, and the component is destroyed at the end of the frame.
/// Bodies joined together do not collide unless <see cref="EnableCollision"/> is set. Main thread only.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private Vector3 axis = Vector3.UnitX;
    private bool autoConfigureConnectedAnchor = true;
    private bool enableCollision;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private Vector3 lastForce;
    private Vector3 lastTorque;

    internal Joint()
    {
    }

    /// <summary>The other body, or null to join the body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>The joint's point in the local space of this body's transform. Default zero.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Rebuild();
        }
    }

    /// <summary>The joint's point in the connected body's local space (world space without one). Computed from <see cref="Anchor"/> while <see cref="AutoConfigureConnectedAnchor"/> is on.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
            Rebuild();
        }
    }

    /// <summary>Whether <see cref="ConnectedAnchor"/> follows <see cref="Anchor"/> when the joint is built. Default true.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>The joint's main axis in this body's local space (hinge axis, ragdoll twist axis). Default +X.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            Rebuild();
        }
    }

    /// <summary>Force in newtons above which the joint breaks. Default infinity.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = value;
            Joints.LimitsChanged(this);
        }
    }

    /// <summary>Torque in newton-metres above which the joint breaks. Default infinity.</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set
        {
            breakTorque = value;
            Joints.LimitsChanged(this);
        }
    }

    /// <summary>Whether the two joined bodies collide with each other. Default false.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>Force the joint applied in the last fixed step, world space, newtons.</summary>
    public Vector3 CurrentForce => Built is { } parts ? Joints.Force(parts) : lastForce;

    /// <summary>Torque the joint applied in the last fixed step, world space, newton-metres.</summary>
    public Vector3 CurrentTorque => Built is { } parts ? Joints.Torque(parts) : lastTorque;

    /// <summary>Keeps the last force and torque of constraints about to go (a break, a rebuild, a removal).</summary>
    internal void KeepLastLoad(Vector3 force, Vector3 torque)
    {
        lastForce = force;
        lastTorque = torque;
    }

    /// <summary>True once the joint broke.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>True while the joint is built in the simulation.</summary>
    public bool IsBuilt => Built is not null;

    /// <summary>
    /// Forgets the impulses the solver carries over from step to step, so a joint whose bodies were placed
    /// anew (a ragdoll laid out again) does not push them with what held their last pose.
    /// </summary>
    public void ResetSolverState()
    {
        if (Built is not { } parts)
        {
            return;
        }
        for (int i = 0; i < parts.Constraints.Count; i++)
        {
            if (parts.Constraints[i].IsValid)
            {
                parts.Constraints[i].ResetWarmStart();
            }
        }
    }

    /// <summary>The body on this joint's object.</summary>
    public Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    /// <summary>The constraints the joint is made of while built.</summary>
    internal JointParts? Built;

    /// <summary>The bodies the built constraints join.</summary>
    internal (Rigidbody? Own, Rigidbody? Connected) BuiltBodies;

    /// <summary>Enabled, among the world's joints.</summary>
    internal bool Listed;
    /// <summary>Index in the joints waiting to be built, -1 when not waiting.</summary>
    internal int WaitSlot = -1;
    /// <summary>Index in the joints the substeps visit, -1 when not there.</summary>
    internal int LiveSlot = -1;
    /// <summary>Index in the joints the break checks read, -1 when not there.</summary>
    internal int BreakSlot = -1;
    /// <summary>Among the joints whose place in those lists is looked at again at the next step.</summary>
    internal bool Touched;

    /// <summary>Builds the constraints between the two simulated bodies (anchor and axis already in world space).</summary>
    internal abstract JointParts Create(Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis);

    /// <summary>Extra work each substep (springs); nothing by default.</summary>
    internal virtual void BeforeSubstep(float dt)
    {
    }

    /// <summary>Whether <see cref="BeforeSubstep"/> can do anything for this kind of joint (the substeps visit only those).</summary>
    internal virtual bool WorksEachSubstep => false;

    /// <summary>Sets <see cref="ConnectedAnchor"/> without turning off automatic configuration.</summary>
    internal void SetAutoConnectedAnchor(Vector3 value) => connectedAnchor = value;

    /// <summary>Asks the world to build the joint again at the next step.</summary>
    protected void Rebuild() => PhysicsWorld.JointChanged(this);

    protected override void OnEnable() => PhysicsWorld.JointEnabled(this);

    protected override void OnDisable() => PhysicsWorld.JointDisabled(this);
}

/// <summary>The Jitter2 constraints one joint is made of, and which carry its force and torque.</summary>
internal sealed class JointParts
{
    public readonly List<Constraint> Constraints = new(4);
    public BallSocket? Linear;
    public Constraint? Angular;
    public HingeAngle? Hinge;
    public AngularMotor? Motor;
    /// <summary>The main axis in body 1's frame.</summary>
    public Vector3 LocalAxis;
}
