using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Combat;

/// <summary>
/// A plain ragdoll made active by hand: a target rig of one node per body (at the body's pose), a puppet whose
/// muscles drive the ragdoll's bodies toward those nodes, an animator with the integer "Anim" on the target
/// root, a two-hand, two-leg IK solver over the target nodes (with a hand and foot node of its own under each
/// forearm and calf), and the hit-reaction controller on the root. Nothing runs until frames are run.
/// </summary>
internal sealed class PuppetRig
{
    public readonly RagdollController Ragdoll;
    public readonly PuppetMaster Puppet;
    public readonly BipedIK Ik;
    public readonly Animator Animator;
    public readonly PuppetAnimatorController Reactions;
    public readonly Dictionary<string, Transform> Targets = new();

    /// <summary>A ragdoll template that is this rig: every death taking it gets an active ragdoll.</summary>
    public static ObjectTemplate Template { get; } = new("ActiveTestRagdoll", static root =>
    {
        RagdollTemplates.Build(root, Sorvik.Content.RagdollDefinition.Current);
        var rig = new PuppetRig(root.GetComponent<RagdollController>()!);
        // As the built-in active template: a part cut off leaves as a plain ragdoll, with the reactions told.
        if (root.GetComponent<Dismember>() is { } dismember)
        {
            dismember.NonActiveRagdoll = RagdollTemplates.NonActiveRagdoll;
            dismember.puppetController = rig.Reactions;
            rig.Reactions.dismember = dismember;
        }
    });

    /// <summary>A fresh rig at a pose, its joints built in the rest pose.</summary>
    public static PuppetRig At(Vector3 position)
    {
        var ragdoll = DeathRig.Ragdoll(position);
        return new PuppetRig(ragdoll);
    }

    /// <summary>The rig of a ragdoll made from <see cref="Template"/>.</summary>
    public static PuppetRig Of(RagdollController ragdoll) => new(ragdoll, existing: true);

    private PuppetRig(RagdollController ragdoll, bool existing)
    {
        Ragdoll = ragdoll;
        Puppet = ragdoll.puppet!;
        Ik = ragdoll.GetComponentInChildren<BipedIK>()!;
        Animator = Puppet.targetRoot!.GetComponent<Animator>()!;
        Reactions = ragdoll.GetComponent<PuppetAnimatorController>()!;
        foreach (var m in Puppet.muscles)
        {
            Targets[m.body!.Name] = m.target!;
        }
    }

    private PuppetRig(RagdollController ragdoll)
    {
        Ragdoll = ragdoll;
        var root = Ragdoll.SceneObject;
        var targetRoot = new SceneObject("Target");
        targetRoot.Transform.SetParent(root.Transform, worldPositionStays: false);
        var muscles = new Muscle[Ragdoll.connections.Count];
        for (int i = 0; i < muscles.Length; i++)
        {
            var c = Ragdoll.connections[i];
            var node = new SceneObject("T_" + c.RB_Transform!.Name);
            var parent = c.parent < 0 ? targetRoot.Transform : Targets[Ragdoll.connections[c.parent].RB_Transform!.Name];
            node.Transform.SetParent(parent, worldPositionStays: false);
            node.Transform.SetPositionAndRotation(c.RB_Transform.Position, c.RB_Transform.Rotation);
            Targets[c.RB_Transform.Name] = node.Transform;
            muscles[i] = new Muscle { body = c.puppetBody, target = node.Transform, joint = c.puppetBody!.GetComponent<Sorvik.Engine.Physics.Joint>() };
            c.bleedOutRate = new Vector2(2f, 4f);
        }
        var puppetObject = new SceneObject("Puppet");
        puppetObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        Puppet = puppetObject.AddComponent<PuppetMaster>();
        Puppet.targetRoot = targetRoot.Transform;
        Puppet.muscles = muscles;
        Puppet.Initiate();
        Ragdoll.puppet = Puppet;

        Animator = targetRoot.AddComponent<Animator>();
        var definition = new ControllerDefinition("Dying", [new AnimatorParameterDefinition(PuppetAnimatorController.AnimParameter, AnimatorParameterType.Int, 0)],
            [new LayerDefinition("Base", 1, null, "Dying", [new StateDefinition("Dying", "Rifle_Idle", null, 0, 1, null)], [])]);
        Animator.Controller = new AnimatorControllerAsset(definition, Sorvik.Content.AnimationLibrary.Clips).Instantiate();
        Animator.Enabled = false;

        Ik = targetRoot.AddComponent<BipedIK>();
        Ik.solverEnabled = false;
        Ik.pelvis = Targets["Hips"];
        Ik.spine2 = Targets["Spine_02"];
        Ik.head = Targets["Head"];
        Limb(Ik.leftHand, "Shoulder_L", "Elbow_L", out Ik.leftUpperArm, out Ik.leftForearm, out Ik.leftHandBone);
        Limb(Ik.rightHand, "Shoulder_R", "Elbow_R", out Ik.rightUpperArm, out Ik.rightForearm, out Ik.rightHandBone);
        Limb(Ik.leftFoot, "UpperLeg_L", "LowerLeg_L", out Ik.leftThigh, out Ik.leftCalf, out Ik.leftFootBone);
        Limb(Ik.rightFoot, "UpperLeg_R", "LowerLeg_R", out Ik.rightThigh, out Ik.rightCalf, out Ik.rightFootBone);

        Reactions = root.AddComponent<PuppetAnimatorController>();
    }

    private void Limb(LimbSolver solver, string upper, string lower, out Transform? bone1, out Transform? bone2, out Transform? bone3)
    {
        bone1 = Targets[upper];
        bone2 = Targets[lower];
        var end = new SceneObject("T_End_" + lower);
        end.Transform.SetParent(bone2, worldPositionStays: false);
        end.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        bone3 = end.Transform;
        var goal = new SceneObject("IK_" + lower);
        goal.Transform.SetParent(Targets["Hips"].Parent, worldPositionStays: false);
        solver.bone1 = bone1;
        solver.bone2 = bone2;
        solver.bone3 = bone3;
        solver.target = goal.Transform;
    }

    public int Index(string part) => Ragdoll.GetConnectionByName(part);

    public PuppetConnection Part(string part) => Ragdoll.connections[Index(part)];

    public Transform Body(string part) => Part(part).RB_Transform!;

    public Muscle Muscle(string part) => Puppet.muscles[Puppet.MuscleIndexOf(Part(part).puppetBody)];

    /// <summary>The lethal hit's death payload on a part: point, direction, part, chance, strength, damage, normal.</summary>
    public object?[] Death(string part, float damage, Vector3 normal) =>
        [Body(part).Position, -normal, Body(part), 0f, Sorvik.Core.DismembermentStrength.Weakest, damage, normal];
}
