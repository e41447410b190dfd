using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

// Gives a test unit what a climb needs of its body: an animator with the game's humanoid rig, the rig's whole
// skeleton under it (so every bone the climb samples exists), a controller and its own climb controller.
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
        animator.Controller = AnimationLibrary.Instantiate("Katana");
        unit.anim = animator;
        // A unit given its animator after it woke up makes its climb controller here.
        unit.pursuitTraversalClimbController ??= AnimationLibrary.Instantiate(PursuitClimbAnimation.ControllerName);
        return animator;
    }
}
