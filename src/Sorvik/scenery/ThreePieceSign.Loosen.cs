using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Scenery;

// How the board comes apart: the first failed panel loosens it, later ones drop hinges and free panels.
public sealed partial class ThreePieceSign
{
    private static readonly string[] woodBreakSounds =
    [
        "wood_break_1", "wood_break_2", "wood_break_3", "wood_break_4", "wood_break_5",
        "wood_break_6", "wood_break_7", "wood_break_8", "wood_break_9", "wood_break_10",
    ];

    /// <summary>
    /// Panel <paramref name="index"/> gave way. A cracking sound at the panel; a fixed panel loosens the whole
    /// sign (the middle drops out and both sides hang from their own posts, or a side leaves the board hanging
    /// from the other post and now and then falls off with it); a hanging side panel takes its hinge away when it
    /// still has one and is freed otherwise; a hanging middle panel is freed. An empty container goes.
    /// </summary>
    public void AdjustState(int index)
    {
        if (Panel(index) is not { } panel || !panel)
        {
            return;
        }
        Sound.PlaySoundInScene(woodBreakSounds[SceneryRandom.Range(0, woodBreakSounds.Length)], null, Vector3.Zero, panel.Position, 1f, false);
        if (state[index] == Fixed)
        {
            Loosen(index);
        }
        else if (index == 2 && rj is not null && rj)
        {
            DropHinge(ref rj);
        }
        else if (index == 0 && lj is not null && lj)
        {
            DropHinge(ref lj);
        }
        else
        {
            DetachPanel(index);
        }
        if (rootPieceContainer is { } container && container && container.ChildCount == 0)
        {
            Destroy(container.SceneObject);
        }
    }

    // The sign comes loose from its first failed panel.
    private void Loosen(int index)
    {
        for (int i = 0; i < 3; i++)
        {
            SceneryReleasedSkin.Apply(Panel(i));
            state[i] = Hanging;
        }
        if (index == 1)
        {
            DetachPanel(1);
            rj = AttachHinge(rj_RB, FreePanel(2));
            lj = AttachHinge(lj_RB, FreePanel(0));
            return;
        }
        var container = rootPieceContainer!;
        for (int i = 0; i < 3; i++)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(Panel(i)?.SceneObject.GetComponent<Collider>());
        }
        rootRB = container.SceneObject.GetComponent<Rigidbody>() ?? container.SceneObject.AddComponent<Rigidbody>();
        rootRB.Mass = (sqrMags[0] + sqrMags[1] + sqrMags[2]) * MassPerSquaredDiagonal;
        if (index == 0)
        {
            rj = AttachHinge(rj_RB, rootRB);
        }
        else
        {
            lj = AttachHinge(lj_RB, rootRB);
        }
        if (SceneryRandom.Value < SideFallsOffChance)
        {
            DetachPanel(index);
        }
    }

    /// <summary>
    /// Makes panel <paramref name="i"/> a body of its own: moved under this sign keeping its world pose, its
    /// level-of-detail handed back to the world, a rigid body (added when missing) of its size's mass (at least
    /// <see cref="LightestBody"/>) moving as the body it left did, and the wear of a free panel
    /// (<see cref="FreeHealth"/>). The panel's state is left to the caller.
    /// </summary>
    /// <returns>The panel's body; none when the panel is missing.</returns>
    public Rigidbody? FreePanel(int i)
    {
        if (Panel(i) is not { } panel || !panel)
        {
            return null;
        }
        var previous = panel.GetComponentInParent<Rigidbody>(includeInactive: true);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(panel.SceneObject.GetComponent<Collider>());
        panel.SetParent(Transform, worldPositionStays: true);
        AutomaticLOD.ReleaseHierarchyToWorld(panel);
        var body = panel.SceneObject.GetComponent<Rigidbody>() ?? panel.SceneObject.AddComponent<Rigidbody>();
        body.Mass = MathF.Max(sqrMags[i] * MassPerSquaredDiagonal, LightestBody);
        if (previous is not null && previous && !ReferenceEquals(previous, body))
        {
            body.Velocity = previous.GetPointVelocity(body.WorldCenterOfMass);
            body.AngularVelocity = previous.AngularVelocity;
        }
        healths[i] = FreeHealth(sqrMags[i]);
        return body;
    }

    /// <summary>
    /// Hangs <paramref name="swingingBody"/> from <paramref name="anchor"/>: a hinge on the anchor's object about
    /// its local forward axis, the joint point at the anchor's origin and the connected point worked out when the
    /// joint is built.
    /// </summary>
    /// <returns>The new hinge; none when either body is missing.</returns>
    public static HingeJoint? AttachHinge(Rigidbody? anchor, Rigidbody? swingingBody)
    {
        if (anchor is null || !anchor || swingingBody is null || !swingingBody)
        {
            return null;
        }
        var joint = anchor.SceneObject.AddComponent<HingeJoint>();
        joint.Axis = Vector3.UnitZ;
        joint.ConnectedBody = swingingBody;
        return joint;
    }

    /// <summary>
    /// Frees panel <paramref name="index"/> (<see cref="FreePanel"/>) and marks it free. A hanging board keeps
    /// the mass of what is left on it: half the two sides' share when the middle went, else the middle and the
    /// other side.
    /// </summary>
    public void DetachPanel(int index)
    {
        FreePanel(index);
        state[index] = Free;
        if (rootRB is null || !rootRB)
        {
            return;
        }
        float m = index == 1 ? (sqrMags[0] + sqrMags[2]) * 0.5f : sqrMags[1] + sqrMags[index == 0 ? 2 : 0];
        rootRB.Mass = MathF.Max(m * MassPerSquaredDiagonal, LightestBody);
    }

    // The hinge goes and whatever hung from it drops; a body resting on it could be asleep, so it is woken.
    private static void DropHinge(ref HingeJoint? hinge)
    {
        var swinging = hinge!.ConnectedBody;
        Destroy(hinge);
        hinge = null;
        if (swinging is not null && swinging)
        {
            swinging.WakeUp();
        }
    }
}
