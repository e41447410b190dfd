using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// The strip: a corpse at rest keeps only its visual meshes, which draw instanced with every other piece of
// the same mesh; every physics, animation, dismemberment and hit component goes.
public sealed partial class RagdollController
{
    // PERF: the strip's lists and pose snapshots are kept and reused from corpse to corpse (a battle strips
    // hundreds), emptied after each use so they hold no corpse. A strip runs to its end before the next begins.
    private static readonly List<Dismember> stripDismembers = new();
    private static readonly List<ragdollOptions> stripOptions = new();
    private static readonly List<Animator> stripAnimators = new();
    private static readonly List<ragdollOptions.PoseSnapshot?> stripSnapshots = new();
    private static readonly List<ragdollOptions.PoseSnapshot> spareSnapshots = new();

    /// <summary>
    /// Makes the strip's lists and one spare pose snapshot ready for corpses of <paramref name="made"/>'s kind (the
    /// pool calls it as it makes ragdolls), so the battle's first strip allocates nothing either.
    /// </summary>
    internal static void ReserveStrip(RagdollController made)
    {
        var root = made.SceneObject;
        Reserve(stripDismembers, root);
        Reserve(stripOptions, root);
        Reserve(stripAnimators, root);
        stripSnapshots.EnsureCapacity(stripOptions.Capacity);
        Reserve(Found<Joint>.List, root);
        Reserve(Found<Collider>.List, root);
        Reserve(Found<Animator>.List, root);
        Reserve(Found<Rigidbody>.List, root);
        Reserve(Found<Dismember>.List, root);
        Reserve(Found<DismembermentConnection>.List, root);
        Reserve(Found<Sorvik.Core.ObjMaterial>.List, root);
        Reserve(Found<BoneFollow>.List, root);
        Reserve(Found<TemporaryDeathLimbCollisionMode>.List, root);
        Reserve(Found<limbFollow>.List, root);
        Reserve(Found<PuppetMaster>.List, root);
        Reserve(Found<BipedIK>.List, root);
        Reserve(Found<Gore.PuppetAnimatorController>.List, root);
        if (spareSnapshots.Count == 0 && made.ro?.selfBones is { } self && self && ragdollOptions.CapturePose(self) is { } spare)
        {
            spareSnapshots.Add(spare);
        }
    }

    // Room for as many as the ragdoll holds, and as many again for the visible body's parts that join them.
    private static void Reserve<T>(List<T> list, SceneObject root) where T : Component
    {
        if (list.Count > 0)
        {
            return;
        }
        root.GetComponentsInChildren(list, includeInactive: true);
        int found = list.Count;
        list.Clear();
        list.EnsureCapacity(2 * found + 4);
    }

    /// <summary>Removes everything but the visual pieces from the corpse, then this controller.</summary>
    public void Strip()
    {
        var root = Transform.Root;
        var rootObject = root.SceneObject;
        // Enlarged head hitboxes go back to their authored sizes before the colliders are kept or given back.
        Cheats.BigHeadHitboxScale.RetireHierarchy(root);
        Sorvik.Graphics.Lod.AutomaticLOD.ReleaseHierarchyToWorld(root);
        var options = stripOptions;
        try
        {
            rootObject.GetComponentsInChildren(stripDismembers, includeInactive: true);
            foreach (var d in stripDismembers)
            {
                d.CancelPendingDismemberment();
            }
            // Freeze the settled pose: the IK stops, each puppet's targets take where its bodies lie, each pose
            // option's own bones are captured, the animation machinery goes down, and the pose is applied back.
            FreezePuppets(rootObject);
            rootObject.GetComponentsInChildren(options, includeInactive: true);
            for (int i = 0; i < options.Count; i++)
            {
                ragdollOptions.PoseSnapshot? snapshot = null;
                if (options[i].selfBones is { } self && self)
                {
                    var spare = spareSnapshots.Count > 0 ? spareSnapshots[^1] : null;
                    snapshot = ragdollOptions.CapturePose(self, spare);
                    if (spare is not null && ReferenceEquals(snapshot, spare))
                    {
                        spareSnapshots.RemoveAt(spareSnapshots.Count - 1);
                    }
                }
                stripSnapshots.Add(snapshot);
            }
            rootObject.GetComponentsInChildren(stripAnimators, includeInactive: true);
            foreach (var a in stripAnimators)
            {
                Sorvik.Core.TimeSettings.RetireGameplayAnimator(a);
                a.KeepAnimatorStateOnDisable = true;
                a.Enabled = false;
                a.Controller = null;
            }
            for (int i = 0; i < options.Count; i++)
            {
                options[i].ApplyBonePose(stripSnapshots[i]);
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
        finally
        {
            stripDismembers.Clear();
            options.Clear();
            stripAnimators.Clear();
            foreach (var snapshot in stripSnapshots)
            {
                if (snapshot is not null)
                {
                    spareSnapshots.Add(snapshot);
                }
            }
            stripSnapshots.Clear();
        }
    }

    private static void RemoveMotion(SceneObject root)
    {
        RemoveAll<Joint>(root);
        RemoveAll<Collider>(root);
        RemoveAll<Animator>(root);
        RemoveAll<PuppetMaster>(root);
        RemoveAll<BipedIK>(root);
    }

    // Every IK solver is switched off; every initiated puppet samples where its bodies lie, fixes its targets there
    // and is switched off.
    private static void FreezePuppets(SceneObject root)
    {
        var solvers = Found<BipedIK>.List;
        root.GetComponentsInChildren(solvers, includeInactive: true);
        try
        {
            foreach (var ik in solvers)
            {
                ik.Enabled = false;
            }
        }
        finally
        {
            solvers.Clear();
        }
        var puppets = Found<PuppetMaster>.List;
        root.GetComponentsInChildren(puppets, includeInactive: true);
        try
        {
            foreach (var puppet in puppets)
            {
                if (puppet.IsPuppetInitialized)
                {
                    puppet.SampleTargetMappedState();
                    puppet.FixTargetsToSampledState();
                }
                puppet.Enabled = false;
                puppet.StopAllRoutines();
            }
        }
        finally
        {
            puppets.Clear();
        }
    }

    private static void RemoveDeathParts(SceneObject root)
    {
        RemoveAll<Dismember>(root);
        RemoveAll<DismembermentConnection>(root);
        RemoveAll<Sorvik.Core.ObjMaterial>(root);
        RemoveAll<BoneFollow>(root);
        RemoveAll<TemporaryDeathLimbCollisionMode>(root);
        RemoveAll<limbFollow>(root);
        RemoveAll<Gore.PuppetAnimatorController>(root);
    }

    private static void RemoveAll<T>(SceneObject root) where T : Component
    {
        var list = Found<T>.List;
        root.GetComponentsInChildren(list, includeInactive: true);
        try
        {
            foreach (var c in list)
            {
                // A collider stops colliding, and the hit reactions stop reacting, before they go.
                if (c is Collider or Gore.PuppetAnimatorController)
                {
                    c.Enabled = false;
                }
                DestroyNowOrLater(c);
            }
        }
        finally
        {
            list.Clear();
        }
    }

    // One reused list per kind of component the strip removes.
    private static class Found<T> where T : Component
    {
        public static readonly List<T> List = new();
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
