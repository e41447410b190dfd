using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// The strip: a corpse at rest keeps only its visual meshes, which draw instanced with every other piece of
// the same mesh; every physics, animation, dismemberment and hit component goes.
public sealed partial class RagdollController
{
    /// <summary>Removes everything but the visual pieces from the corpse, then this controller.</summary>
    public void Strip()
    {
        var root = Transform.Root;
        var rootObject = root.SceneObject;
        Sorvik.Graphics.AutomaticLOD.ReleaseHierarchyToWorld(root);
        var dismembers = rootObject.GetComponentsInChildren<Dismember>(includeInactive: true);
        foreach (var d in dismembers)
        {
            d.CancelPendingDismemberment();
        }
        // Freeze the settled pose: capture each pose option's own bones, take the animation machinery down, apply it back.
        var options = rootObject.GetComponentsInChildren<ragdollOptions>(includeInactive: true);
        var snapshots = new ragdollOptions.PoseSnapshot?[options.Count];
        for (int i = 0; i < options.Count; i++)
        {
            snapshots[i] = options[i].selfBones is { } self && self ? ragdollOptions.CapturePose(self) : null;
        }
        var animators = rootObject.GetComponentsInChildren<Animator>(includeInactive: true);
        foreach (var a in animators)
        {
            Sorvik.App.TimeSettings.RetireGameplayAnimator(a);
            a.KeepAnimatorStateOnDisable = true;
            a.Enabled = false;
            a.Controller = null;
        }
        for (int i = 0; i < options.Count; i++)
        {
            options[i].ApplyBonePose(snapshots[i]);
        }
        // A ragdoll from the pool goes back to it; the remains keep the pose and lose the same parts.
        if (pooled is not null && ReferenceEquals(root, Transform) && RagdollPool.GiveBack(this) is { } remains)
        {
            RemoveMotion(remains.SceneObject);
            RemoveAll<Rigidbody>(remains.SceneObject);
            RemoveDeathParts(remains.SceneObject);
            Corpses.Replace(rootObject, remains.SceneObject);
            Corpses.MarkStripped(remains.SceneObject);
            return;
        }
        RemoveMotion(rootObject);
        foreach (var b in rb)
        {
            if (b != null)
            {
                DestroyNowOrLater(b);
            }
        }
        foreach (var o in options)
        {
            o.CleanDestroy();
        }
        RemoveDeathParts(rootObject);
        isChecking = false;
        Corpses.MarkStripped(rootObject);
        DestroyNowOrLater(this);
    }

    private static void RemoveMotion(SceneObject root)
    {
        RemoveAll<Joint>(root);
        RemoveAll<Collider>(root);
        RemoveAll<Animator>(root);
    }

    private static void RemoveDeathParts(SceneObject root)
    {
        RemoveAll<Dismember>(root);
        RemoveAll<DismembermentConnection>(root);
        RemoveAll<Sorvik.Weapons.ObjMaterial>(root);
        RemoveAll<BoneFollow>(root);
        RemoveAll<TemporaryDeathLimbCollisionMode>(root);
        RemoveAll<limbFollow>(root);
    }

    private static void RemoveAll<T>(SceneObject root) where T : Component
    {
        var list = root.GetComponentsInChildren<T>(includeInactive: true);
        foreach (var c in list)
        {
            if (c is Collider collider)
            {
                collider.Enabled = false;
            }
            DestroyNowOrLater(c);
        }
    }

    private static void DestroyNowOrLater(Component c)
    {
        if (Application.IsPlaying)
        {
            Destroy(c);
        }
        else
        {
            DestroyImmediate(c);
        }
    }
}
