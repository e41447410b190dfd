using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Ai;

// Gives a test unit what a climb needs of its body: an animator with the game's humanoid rig, the rig's whole
// skeleton under it (so every bone the climb samples exists), a controller, its own climb controller and the
// core body the clearance proofs read: boxes on the hips, spine and chest, a capsule on the head.
internal static class PursuitClimbingRig
{
    public static Animator Add(AI unit)
    {
        var body = new SceneObject("rig");
        body.Transform.SetParent(unit.Transform, worldPositionStays: false);
        var avatar = ContentLibrary.Rig.HumanoidDescription;
        var made = new Dictionary<string, Transform>();
        for (int i = 0; i < avatar.BoneCount; i++)
        {
            string path = avatar.BonePaths[i];
            if (path.Length == 0)
            {
                continue;
            }
            var parent = body.Transform;
            int start = 0;
            while (start < path.Length)
            {
                int slash = path.IndexOf('/', start);
                string prefix = slash < 0 ? path : path[..slash];
                if (!made.TryGetValue(prefix, out var bone))
                {
                    var o = new SceneObject(slash < 0 ? path[start..] : path[start..slash]);
                    o.Transform.SetParent(parent, worldPositionStays: false);
                    bone = o.Transform;
                    made[prefix] = bone;
                }
                parent = bone;
                start = slash < 0 ? path.Length : slash + 1;
            }
            parent.LocalPosition = avatar.BindPositions[i];
            parent.LocalRotation = avatar.BindRotations[i];
        }
        var animator = body.AddComponent<Animator>();
        animator.Avatar = avatar;
        AddCoreBody(animator);
        animator.Controller = AnimationLibrary.Instantiate("Katana");
        unit.anim = animator;
        // A unit given its animator after it woke up makes its climb controller here.
        unit.pursuitTraversalClimbController ??= AnimationLibrary.Instantiate(PursuitClimbAnimation.ControllerName);
        return animator;
    }

    /// <summary>The core body's colliders on the animator's hips, spine, chest and head bones.</summary>
    public static void AddCoreBody(Animator animator)
    {
        AddBox(animator.GetBoneTransform(HumanBodyBones.Hips)!, new Vector3(0f, 0.01f, 0f), new Vector3(0.34f, 0.25f, 0.22f));
        AddBox(animator.GetBoneTransform(HumanBodyBones.Spine)!, new Vector3(0f, 0.06f, 0f), new Vector3(0.32f, 0.16f, 0.2f));
        AddBox(animator.GetBoneTransform(HumanBodyBones.Chest)!, new Vector3(0f, 0.12f, 0f), new Vector3(0.38f, 0.3f, 0.25f));
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!.SceneObject.AddComponent<CapsuleCollider>();
        head.Center = new Vector3(0f, 0.085f, 0.012f);
        head.Radius = 0.11f;
        head.Height = 0.3f;
        head.Direction = 1;
    }

    private static void AddBox(Transform bone, Vector3 centre, Vector3 size)
    {
        var box = bone.SceneObject.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }
}
