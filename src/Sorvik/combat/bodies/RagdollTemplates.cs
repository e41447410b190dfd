using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The plain ragdoll template, built from the generated ragdoll definition and the canonical rig. Its root
/// carries the <see cref="RagdollController"/>, <see cref="Dismember"/>, <see cref="ragdollOptions"/> and the
/// <see cref="BoneFollow"/> listing the ragdoll's 58 bones in rig order. Under the root: the visual root and
/// the rig root, which holds every bone in bind pose. Each body bone (one per hit volume) is a direct child of
/// the rig root, so no body lies under another and each writes its own world pose; every other bone hangs
/// under its rig parent as usual and moves with the body it ends on. Bodies are kinematic until the death
/// hand-over gives them to physics, on the definition's layer, which gameplay rays hit.
/// </summary>
public static class RagdollTemplates
{
    /// <summary>Name of the ragdoll's rig root (bone 0 of its bone list).</summary>
    public const string RigRootName = "RagdollRig";

    /// <summary>Name of the node the dying unit's visible body is parented under.</summary>
    public const string VisualRootName = "Visual";

    /// <summary>Name of the active ragdoll's animated target rig (bone 0 of its target bones), which carries its animator.</summary>
    public const string PuppetTargetName = "PuppetTarget";

    /// <summary>Names of the active ragdoll's IK targets, children of its root.</summary>
    public const string LeftHandIKName = "LeftHandIK", RightHandIKName = "RightHandIK", LeftFootIKName = "LeftFootIK", RightFootIKName = "RightFootIK";

    /// <summary>The controller of the active ragdoll's dying clips; its integer parameter "Anim" picks the death.</summary>
    public const string DyingController = "PuppetDying";

    private static ObjectTemplate? plain, active;

    static RagdollTemplates()
    {
        EngineRuntime.RegisterReset(static () => plain = active = null);
    }

    /// <summary>The plain ragdoll; its content loads on first instantiation (a content error then propagates).</summary>
    public static ObjectTemplate Plain => plain ??= new ObjectTemplate("Ragdoll", static root => Build(root, RagdollDefinition.Current));

    /// <summary>
    /// The active ragdoll: the plain one with a <see cref="PuppetMaster"/> over its bodies, an animated target rig
    /// playing the dying clips, and a <see cref="BipedIK"/> on that rig (see <see cref="BuildActive"/>). A part cut
    /// from it becomes a copy of <see cref="Plain"/>.
    /// </summary>
    public static ObjectTemplate Active => active ??= new ObjectTemplate("ActiveRagdoll", static root => BuildActive(root, RagdollDefinition.Current));

    /// <summary>The plain template a part leaving an active ragdoll becomes.</summary>
    public static ObjectTemplate NonActiveRagdoll => Plain;

    /// <summary>The range of dying times, seconds, of a hit on a part of <paramref name="group"/>: quick for the head, slow for the limbs.</summary>
    public static Vector2 BleedOutRate(BodyGroup group, bool head) => head || group == BodyGroup.Head
        ? new Vector2(0.2f, 0.6f)
        : group == BodyGroup.Body ? new Vector2(2f, 5f) : new Vector2(3f, 8f);

    /// <summary>Builds a ragdoll of <paramref name="definition"/> on <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, RagdollDefinition definition)
    {
        var rig = ContentLibrary.Rig;
        int layer = LayerMask.NameToLayer(definition.Layer);
        if (layer < 0)
        {
            layer = Layers.Default;
        }
        root.Layer = layer;
        var visual = new SceneObject(VisualRootName) { Layer = layer };
        visual.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rigRoot = new SceneObject(RigRootName) { Layer = layer };
        rigRoot.Transform.SetParent(root.Transform, worldPositionStays: false);
        Transform?[] bones = UnitFactory.BuildBones(rigRoot.Transform, layer);
        var controller = root.AddComponent<RagdollController>();
        var bodies = new Rigidbody[definition.Bodies.Count];
        var byBone = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < definition.Bodies.Count; i++)
        {
            var d = definition.Bodies[i];
            var node = bones[rig.IndexOf(d.Bone)]!;
            node.SetParent(rigRoot.Transform, worldPositionStays: true);
            var body = node.SceneObject.AddComponent<Rigidbody>();
            body.Mass = d.Mass;
            body.IsKinematic = true;
            body.AngularDrag = 0.5f;
            body.Drag = 0.05f;
            body.MaxAngularVelocity = 20f;
            // Limbs pressed on their joint limits hold still at 30 steps a second only with more solver iterations.
            body.SolverIterations = 12;
            UnitFactory.AddCollider(node.SceneObject, d.Volume);
            bodies[i] = body;
            byBone[d.Bone] = i;
            int parent = d.Parent.Length == 0 ? -1 : byBone[d.Parent];
            var group = Enum.Parse<BodyGroup>(d.Group);
            controller.connections.Add(new PuppetConnection
            {
                RB_Transform = node,
                puppetBody = body,
                isHead = d.Head,
                bleedOutRate = BleedOutRate(group, d.Head),
                isRootOfGroup = parent < 0 || controller.connections[parent].bodyGroup != group,
                parent = parent,
                resiliance = Enum.Parse<DismembermentStrength>(d.Resilience),
                bodyGroup = group,
                stumpTowardsParent = new StumpSpawn(),
                stumpTowardsChild = new StumpSpawn(),
            });
            if (d.Joint is { } j && parent >= 0)
            {
                var joint = node.SceneObject.AddComponent<CharacterJoint>();
                joint.ConnectedBody = bodies[parent];
                joint.Anchor = Vector3.Zero;
                joint.Axis = j.Axis;
                joint.SwingAxis = j.SwingAxis;
                joint.LowTwistLimit = new SoftJointLimit(j.LowTwist);
                joint.HighTwistLimit = new SoftJointLimit(j.HighTwist);
                joint.Swing1Limit = new SoftJointLimit(j.Swing1);
                joint.Swing2Limit = new SoftJointLimit(j.Swing2);
            }
        }
        for (int i = 0; i < controller.connections.Count; i++)
        {
            var children = new List<int>();
            for (int k = 0; k < controller.connections.Count; k++)
            {
                if (controller.connections[k].parent == i)
                {
                    children.Add(k);
                }
            }
            controller.connections[i].children = children.ToArray();
        }
        controller.rb = bodies;
        var selfBones = root.AddComponent<BoneFollow>();
        selfBones.bones = bones;
        var options = root.AddComponent<ragdollOptions>();
        options.selfBones = selfBones;
        controller.ro = options;
        root.AddComponent<DecalSpawner>();
        var dismember = root.AddComponent<Dismember>();
        dismember.rc = controller;
        dismember.visualRootTransform = visual.Transform;
        dismember.Enabled = false;
        Gore.StumpTemplates.Author(controller, dismember, bones);
        var material = root.AddComponent<Sorvik.Core.ObjMaterial>();
        material.ObjMat = Sorvik.Core.MaterialBase.MaterialName.Flesh;
    }

    /// <summary>
    /// Builds an active ragdoll of <paramref name="definition"/> on <paramref name="root"/>: the plain ragdoll, then
    /// under the root an invisible target rig (<see cref="PuppetTargetName"/>, every bone in bind pose) whose
    /// animator holds the dying controller, switched off until a death reaction plays it; a
    /// <see cref="PuppetMaster"/> with one muscle per body part in connection order (each connection's
    /// <c>puppetMuscleIndex</c> and <c>invisTransform</c> name its muscle and target bone); and a switched-off
    /// <see cref="BipedIK"/> over the target rig's arms and legs, aiming at four IK targets under the root: the
    /// hands' where the hands hang, the feet's where the feet stand, so a foot driven by IK stays planted; and the
    /// hit reactions (<see cref="Gore.PuppetAnimatorController"/>) over all of it.
    /// </summary>
    public static void BuildActive(SceneObject root, RagdollDefinition definition)
    {
        Build(root, definition);
        var rig = ContentLibrary.Rig;
        var controller = root.GetComponent<RagdollController>()!;
        int layer = root.Layer;
        var targetObject = new SceneObject(PuppetTargetName) { Layer = layer };
        targetObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        Transform?[] targets = UnitFactory.BuildBones(targetObject.Transform, layer);
        var animator = targetObject.AddComponent<Animator>();
        animator.Controller = AnimationLibrary.Instantiate(DyingController);
        animator.Enabled = false;
        var puppet = root.AddComponent<PuppetMaster>();
        puppet.targetRoot = targetObject.Transform;
        puppet.targetBones = targets;
        var muscles = new Muscle[controller.connections.Count];
        for (int i = 0; i < muscles.Length; i++)
        {
            var c = controller.connections[i];
            var bone = definition.Bodies[i].Bone;
            var target = targets[rig.IndexOf(bone)];
            c.invisTransform = target;
            c.puppetMuscleIndex = i;
            muscles[i] = new Muscle
            {
                name = bone,
                body = c.puppetBody,
                target = target,
                joint = c.puppetBody != null ? c.puppetBody.SceneObject.GetComponent<Joint>() : null,
                parentIndex = c.parent,
            };
        }
        puppet.muscles = muscles;
        puppet.stateSettings = PuppetStateSettings.Default;
        controller.puppet = puppet;
        var ik = root.AddComponent<BipedIK>();
        Transform? T(string name) => targets[rig.IndexOf(name)];
        ik.pelvis = T("Hips");
        ik.spine1 = T("Spine_01");
        ik.spine2 = T("Spine_02");
        ik.head = T("Head");
        (ik.leftUpperArm, ik.leftForearm, ik.leftHandBone) = (T("Shoulder_L"), T("Elbow_L"), T("Hand_L"));
        (ik.rightUpperArm, ik.rightForearm, ik.rightHandBone) = (T("Shoulder_R"), T("Elbow_R"), T("Hand_R"));
        (ik.leftThigh, ik.leftCalf, ik.leftFootBone) = (T("UpperLeg_L"), T("LowerLeg_L"), T("Ankle_L"));
        (ik.rightThigh, ik.rightCalf, ik.rightFootBone) = (T("UpperLeg_R"), T("LowerLeg_R"), T("Ankle_R"));
        ik.leftHand = Limb(ik.leftUpperArm, ik.leftForearm, ik.leftHandBone, IKTarget(root, LeftHandIKName, ik.leftHandBone), Vector3.Zero);
        ik.rightHand = Limb(ik.rightUpperArm, ik.rightForearm, ik.rightHandBone, IKTarget(root, RightHandIKName, ik.rightHandBone), Vector3.Zero);
        // Knees bend forward: a thigh's bend normal points to its right.
        ik.leftFoot = Limb(ik.leftThigh, ik.leftCalf, ik.leftFootBone, IKTarget(root, LeftFootIKName, ik.leftFootBone), Vector3.UnitX);
        ik.rightFoot = Limb(ik.rightThigh, ik.rightCalf, ik.rightFootBone, IKTarget(root, RightFootIKName, ik.rightFootBone), Vector3.UnitX);
        ik.Enabled = false;
        var reactions = root.AddComponent<Gore.PuppetAnimatorController>();
        reactions.rc = controller;
        reactions.puppet = puppet;
        reactions.anim = animator;
        reactions.ik = ik;
        reactions.leftHandIK = ik.leftHand.target;
        reactions.rightHandIK = ik.rightHand.target;
        reactions.leftLegIK = ik.leftFoot.target;
        reactions.rightLegIK = ik.rightFoot.target;
        var dismember = root.GetComponent<Dismember>();
        if (dismember != null)
        {
            reactions.dismember = dismember;
            dismember.NonActiveRagdoll = NonActiveRagdoll;
            dismember.puppetController = reactions;
        }
    }

    private static LimbSolver Limb(Transform? bone1, Transform? bone2, Transform? bone3, Transform target, Vector3 bendNormal) =>
        new() { bone1 = bone1, bone2 = bone2, bone3 = bone3, target = target, bendNormal = bendNormal };

    /// <summary>An IK target under the root at <paramref name="bone"/>'s bind pose.</summary>
    private static Transform IKTarget(SceneObject root, string name, Transform? bone)
    {
        var t = new SceneObject(name) { Layer = root.Layer }.Transform;
        t.SetParent(root.Transform, worldPositionStays: false);
        if (bone != null)
        {
            t.SetPositionAndRotation(bone.Position, bone.Rotation);
        }
        return t;
    }
}
