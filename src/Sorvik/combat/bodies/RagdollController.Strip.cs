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
            StripParts(remains.SceneObject);
            Corpses.Replace(rootObject, remains.SceneObject);
            Corpses.MarkStripped(remains.SceneObject);
            return;
        }
        RemoveAll<Joint>(rootObject);
        RemoveAll<Collider>(rootObject);
        RemoveAll<Animator>(rootObject);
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
        RemoveAll<Dismember>(rootObject);
        RemoveAll<DismembermentConnection>(rootObject);
        RemoveAll<Sorvik.Weapons.ObjMaterial>(rootObject);
        RemoveAll<BoneFollow>(rootObject);
        RemoveAll<TemporaryDeathLimbCollisionMode>(rootObject);
        RemoveAll<limbFollow>(rootObject);
        isChecking = false;
        Corpses.MarkStripped(rootObject);
        DestroyNowOrLater(this);
    }

    // What a pooled ragdoll's remains may still carry of the living unit.
    private static void StripParts(SceneObject remains)
    {
        RemoveAll<Joint>(remains);
        RemoveAll<Collider>(remains);
        RemoveAll<Animator>(remains);
        RemoveAll<Rigidbody>(remains);
        RemoveAll<Dismember>(remains);
        RemoveAll<DismembermentConnection>(remains);
        RemoveAll<Sorvik.Weapons.ObjMaterial>(remains);
        RemoveAll<BoneFollow>(remains);
        RemoveAll<TemporaryDeathLimbCollisionMode>(remains);
        RemoveAll<limbFollow>(remains);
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
