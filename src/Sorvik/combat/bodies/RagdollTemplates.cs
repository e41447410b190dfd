using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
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

    private static ObjectTemplate? plain;

    static RagdollTemplates()
    {
        EngineRuntime.RegisterReset(static () => plain = null);
    }

    /// <summary>The plain ragdoll; its content loads on first instantiation (a content error then propagates).</summary>
    public static ObjectTemplate Plain => plain ??= new ObjectTemplate("Ragdoll", static root => Build(root, RagdollDefinition.Current));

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
        var material = root.AddComponent<Sorvik.Core.ObjMaterial>();
        material.ObjMat = Sorvik.Core.MaterialBase.MaterialName.Flesh;
    }
}
