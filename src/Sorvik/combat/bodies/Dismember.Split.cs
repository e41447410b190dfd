using System.Numerics;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// Carrying out one request: the body is cut in two by copying it. The copy keeps the severed part and what hangs
// below it, the source keeps the rest, both get a wound stump at the cut, and motion carries across by body name.
// Also the root re-parenting the death hand-over uses.
public sealed partial class Dismember
{
    private static readonly ProfilerMarker splitMarker = new("Sorvik.Gore.Split");

    /// <summary>Name of the stump on the severed piece, at the cut end of its top part.</summary>
    public const string ChildStumpName = "childGib";

    /// <summary>Name of the stump left on the body the part came off, at the socket.</summary>
    public const string ParentStumpName = "parentGib";

    /// <summary>The piece cut off by the last successful split of this piece (for checks).</summary>
    internal Dismember? LastSeparatedPiece { get; private set; }

    /// <summary>
    /// Carries out one request: finds the hit part, rolls the odds and, when it comes off, splits the body. Returns
    /// <see cref="DismembermentResult.Head"/> or <see cref="DismembermentResult.NonHead"/> for a cut made, else None.
    /// </summary>
    public DismembermentResult innerDismember(object?[]? request)
    {
        CarriedOut?.Add(request!);
        if (request is null || request.Length < 3 || request[2] is not Transform hit || hit == null)
        {
            return DismembermentResult.None;
        }
        if (Sorvik.Combat.Cheats.CheatSettings.IsInvincible(Transform) || GetRemainingDismemberments() < 1)
        {
            return DismembermentResult.None;
        }
        int index = PartIndexOf(hit);
        if (rc == null || index < 0 || index >= rc!.connections.Count)
        {
            if (hit.SceneObject.GetComponent<DismembermentConnection>() is { } extra && extra.overrideTransform != null)
            {
                extra.take_damage(request);
            }
            return DismembermentResult.None;
        }
        if (index == 0 || !TryGetLiveConnectionBody(index, out _))
        {
            return DismembermentResult.None;
        }
        var part = rc.connections[index];
        float chance = request.Length > 3 && request[3] is float c ? c : 0f;
        var strength = request.Length > 4 && request[4] is DismembermentStrength s ? s : DismembermentStrength.Weakest;
        float threshold = SeverThreshold(Setting, chance, strength, part.resiliance, dismemberment_odds_multiplier, dismemberment_odds_addition);
        if (threshold <= 0f || threshold < GameRandom.Value)
        {
            return DismembermentResult.None;
        }
        SubtractDismemberment();
        bool head = part.isHead;
        using var splitScope = splitMarker.Auto();
        var motion = SnapshotMotion(rc);
        rc.set_velocity_zero();
        Dismember? piece = null;
        bool done = false;
        try
        {
            done = IsActiveRagdoll ? SplitActive(index, out piece) : SplitPlain(index, out piece);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            Log.Warning($"A body part of '{Name}' could not be cut off: {e.Message}");
        }
        if (!done)
        {
            // The source stays whole: the half-built copy goes, motion comes back and so does the severing.
            if (piece != null)
            {
                DestroyImmediate(piece!.SceneObject);
            }
            RestoreMotion(rc, motion, withForces: false);
            RestoreDismemberment();
            return DismembermentResult.None;
        }
        RestoreMotion(rc, motion, withForces: false);
        if (piece!.rc != null)
        {
            RestoreMotion(piece.rc!, motion, withForces: true);
        }
        // A ragdoll that lost parts can no longer be laid out as made: it is not given back to the pool.
        rc.pooled = null;
        rc.ForgetRemovedBodies();
        piece.rc?.ForgetRemovedBodies();
        LastSeparatedPiece = piece;
        GoreStats.CountDismemberment();
        Sorvik.Core.BodySplitHooks.RaisePartCutOff(Transform.Root, piece.Transform.Root);
        if (head)
        {
            var point = request.Length > 0 && request[0] is Vector3 p ? p : hit.Position;
            var direction = request.Length > 1 && request[1] is Vector3 d ? d : Vector3.Zero;
            CharacterAttachmentImpact.HandleCommittedHeadDismemberment(visualRootTransform, SeparatedRoot(piece), point, direction, strength);
        }
        CancelZombieInfectionForFamily();
        return head ? DismembermentResult.Head : DismembermentResult.NonHead;
    }

    /// <summary>The connection a hit names: the anatomical zone of the worn piece it struck, else the body part it resolves to.</summary>
    private int PartIndexOf(Transform hit)
    {
        if (rc == null)
        {
            return -1;
        }
        var policy = hit.SceneObject.GetComponentInParent<CharacterAttachmentHitPolicy>(includeInactive: true);
        if (policy != null && !string.IsNullOrEmpty(policy!.AnatomicalZoneName))
        {
            int zone = rc!.GetConnectionByName(policy.AnatomicalZoneName);
            if (zone >= 0)
            {
                return zone;
            }
        }
        return rc!.TryResolveImpactBody(hit, out _, out int index) || index >= 0 ? index : rc.GetConnectionByName(hit.Name);
    }

    // Everything visible of a separated piece hangs under its top part's node (its visual root and the pieces
    // that followed its bones); the headgear hand-over searches there.
    private static Transform? SeparatedRoot(Dismember piece)
    {
        var top = piece.TopLevelRB(piece.Transform);
        return top != null ? top!.Transform : piece.visualRootTransform;
    }

    private bool IsActiveRagdoll => rc != null && rc!.puppet is Sorvik.Engine.Animation.PuppetMaster { } p && p;

    // ---- The plain split ----

    // A copy of this ragdoll keeps the severed part; this ragdoll keeps the rest. False when the split cannot be
    // made: the caller destroys the half-built copy, if any.
    private bool SplitPlain(int index, out Dismember? clone)
    {
        // The copy carries this piece's family: the family must exist before it is copied.
        RegisterSurfaceOverlayFamily();
        var cloneObject = SceneObject.Instantiate(SceneObject, Transform.Position, Transform.Rotation);
        clone = cloneObject.GetComponent<Dismember>();
        var cloneRc = cloneObject.GetComponent<RagdollController>();
        if (clone == null || cloneRc == null || clone!.rc == null)
        {
            return false;
        }
        clone.CopyStateFrom(this);
        clone.main_dismemberment_counter = this;
        CopyMaterial(SceneObject, cloneObject);
        cloneRc!.CopyStateFrom(rc!);
        var map = MirrorHierarchy(this, clone);
        if (map is null)
        {
            return false;
        }
        cloneRc.rb_kin();
        MoveSeveredAttachments(rc!, index, map, clone, takeStumps: true);
        if (!clone.TryReparentSurvivingBodyPart(index, out var newTop, out var surviving) || newTop == null)
        {
            return false;
        }
        SpawnStump(ChildStumpName, newTop!.Transform.Position, newTop.Transform, cloneRc.connections[index].stumpTowardsChild);
        MarkSelfAndChildrenAsNotConnectedAndRemove(index, index);
        var node = rc!.connections[index].RB_Transform;
        if (node != null && node!.Parent != null)
        {
            SpawnStump(ParentStumpName, node.Position, node.Parent!, rc.connections[index].stumpTowardsParent);
        }
        MakeSeparatedBodiesDynamic(cloneRc, surviving);
        Graphics.Lod.AutomaticLOD.ReleaseHierarchyToWorld(newTop.Transform);
        cloneRc.ResumeCopiedSettleChecks();
        return true;
    }

    // ---- The active split ----

    // The hit reactions of an active ragdoll: the ones named, else the ones on this ragdoll.
    private Gore.PuppetAnimatorController? Reactions =>
        puppetController as Gore.PuppetAnimatorController ?? GetComponent<Gore.PuppetAnimatorController>();

    // A part cut from an active ragdoll leaves as a plain ragdoll: a copy of the plain template takes this body's
    // pose, the severed part's attachments and its lost parts' state; the puppet lets go of the part's muscles.
    private bool SplitActive(int index, out Dismember? copy)
    {
        if (NonActiveRagdoll is null)
        {
            throw new InvalidOperationException("the active ragdoll names no plain ragdoll for its severed parts");
        }
        var part = rc!.connections[index];
        var copyObject = SceneObject.Instantiate(NonActiveRagdoll!, Transform.Position, Transform.Rotation);
        copy = copyObject.GetComponent<Dismember>();
        var copyRc = copyObject.GetComponent<RagdollController>();
        if (copy == null || copyRc == null || copy!.rc == null)
        {
            return false;
        }
        CopyMaterial(SceneObject, copyObject);
        copy.dismemberment_odds_multiplier = dismemberment_odds_multiplier;
        copy.dismemberment_odds_addition = dismemberment_odds_addition;
        copyRc!.ApplyBattleScale(rc.battleScaleFactor, rc.BattleScaleTitanEligible);
        int copyIndex = copyRc.GetConnectionByName(GetConnectionBodyName(part));
        if (copyIndex < 0 || copyIndex >= copyRc.connections.Count)
        {
            return false;
        }
        copyRc.rb_kin();
        if (copyRc.ro != null)
        {
            copyRc.ro!.invisAnimBones = rc.ro?.selfBones;
            copyRc.ro.InverseCopy();
        }
        copy.main_dismemberment_counter = this;
        var map = BoneMap(this, copy);
        if (map is null)
        {
            return false;
        }
        // Stumps of parts lost earlier are made again on the copy from its connected flags.
        MoveSeveredAttachments(rc, index, map, copy, takeStumps: false);
        CopyConnectedStateByBodyName(rc, copyRc);
        if (copyRc.ro != null)
        {
            copyRc.ro!.invisAnimBones = null;
        }
        copy.reparentRootTransform();
        if (!copy.TryReparentSurvivingBodyPart(copyIndex, out var newTop, out _) || newTop == null)
        {
            return false;
        }
        copy.JoinSurfaceOverlayFamily(this);
        Reactions?.StopIKForDismemberment();
        copy.cleanUpActiveToNonActive(copyIndex, copyIndex);
        Graphics.Lod.AutomaticLOD.ReleaseHierarchyToWorld(newTop!.Transform);
        copy.SpawnStump(ChildStumpName, newTop.Transform.Position, newTop.Transform, part.stumpTowardsChild);
        var puppet = rc.puppet as Sorvik.Engine.Animation.PuppetMaster;
        int muscle = MuscleOf(puppet, part);
        var node = part.RB_Transform;
        if (node != null)
        {
            SpawnStump(ParentStumpName, node!.Position, RigParentOf(node) ?? node.Parent, part.stumpTowardsParent);
        }
        if (muscle >= 0)
        {
            puppet!.SeverMuscle(muscle);
        }
        MarkSelfAndChildrenAsNotConnectedAndRemove(index, index);
        copyRc.rb_unkin();
        copyRc.isDead = true;
        copyRc.StartSleep();
        return true;
    }

    // The first muscle whose body bears the part's body name; -1 without a puppet or a match.
    private static int MuscleOf(Sorvik.Engine.Animation.PuppetMaster? puppet, PuppetConnection part)
    {
        if (puppet == null || part.puppetBody == null)
        {
            return -1;
        }
        string name = part.puppetBody!.Name;
        for (int i = 0; i < puppet!.muscles.Length; i++)
        {
            if (puppet.muscles[i].body != null && puppet.muscles[i].body!.Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    // Source bone to copy bone by index in the two ragdolls' bone lists (the copy's own layout is left as made).
    private static Dictionary<Transform, Transform>? BoneMap(Dismember source, Dismember copy)
    {
        var from = source.rc?.ro?.selfBones?.bones;
        var to = copy.rc?.ro?.selfBones?.bones;
        if (from is null || to is null || from.Length != to.Length)
        {
            return null;
        }
        var map = new Dictionary<Transform, Transform>(from.Length, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < from.Length; i++)
        {
            if (from[i] != null && to[i] != null)
            {
                map[from[i]!] = to[i]!;
            }
        }
        return map;
    }

    // The copied fields of a piece (its references into its own ragdoll stay the copy's own).
    private void CopyStateFrom(Dismember source)
    {
        puppetController = null;
        NonActiveRagdoll = source.NonActiveRagdoll;
        stump = source.stump;
        dismemberment_odds_multiplier = source.dismemberment_odds_multiplier;
        dismemberment_odds_addition = source.dismemberment_odds_addition;
        dismemberments_left = source.dismemberments_left;
        main_dismemberment_counter = source.main_dismemberment_counter;
        surfaceOverlayFamilyId = source.surfaceOverlayFamilyId;
        if (surfaceOverlayFamilyId >= 1)
        {
            RegisterSurfaceOverlayFamily();
        }
    }

    // The surface material of a body onto a copy: its kind, and a material with settings of its own (a flesh tint)
    // replaces the copy's by one of the same type.
    private static void CopyMaterial(SceneObject from, SceneObject to)
    {
        var own = from.GetComponent<ObjMaterial>();
        if (own == null)
        {
            return;
        }
        var copy = to.GetComponent<ObjMaterial>();
        if (own!.hasOverrides && (copy == null || copy!.GetType() != own.GetType()))
        {
            if (copy != null)
            {
                DestroyImmediate(copy);
            }
            copy = (ObjMaterial)to.AddComponent(own.GetType());
        }
        copy?.CopySettingsFrom(own);
    }

    // The copy's template-made nodes (visual root and every bone) take the parents and local poses the source's
    // nodes have now. Returns the map from source node to copy node, or none when the two do not match.
    private static Dictionary<Transform, Transform>? MirrorHierarchy(Dismember source, Dismember copy)
    {
        var from = source.rc?.ro?.selfBones?.bones;
        var to = copy.rc?.ro?.selfBones?.bones;
        if (from is null || to is null || from.Length != to.Length || source.visualRootTransform == null || copy.visualRootTransform == null)
        {
            return null;
        }
        var map = new Dictionary<Transform, Transform>(from.Length + 2, ReferenceEqualityComparer.Instance);
        map[source.Transform] = copy.Transform;
        map[source.visualRootTransform!] = copy.visualRootTransform!;
        for (int i = 0; i < from.Length; i++)
        {
            if (from[i] != null && to[i] != null)
            {
                map[from[i]!] = to[i]!;
            }
        }
        foreach (var (s, c) in map)
        {
            if (ReferenceEquals(s, source.Transform))
            {
                continue;
            }
            if (s.Parent != null && map.TryGetValue(s.Parent!, out var parent))
            {
                c.SetParent(parent, worldPositionStays: false);
            }
            c.LocalPosition = s.LocalPosition;
            c.LocalRotation = s.LocalRotation;
            c.LocalScale = s.LocalScale;
        }
        return map;
    }

    // What hangs on the severed part's bones and was not made with the ragdoll (the visible body's pieces, worn
    // headgear, stumps of earlier cuts, stuck objects) moves to the copy's same bones, keeping its local pose.
    private static void MoveSeveredAttachments(RagdollController source, int index, Dictionary<Transform, Transform> map, Dismember copy, bool takeStumps)
    {
        var moving = new List<(Transform Item, Transform To)>();
        foreach (int k in Subtree(source, index))
        {
            var node = source.connections[k].RB_Transform;
            if (node != null)
            {
                CollectForeignChildren(node!, map, moving);
            }
        }
        foreach (var (item, to) in moving)
        {
            if (!takeStumps && item.Name is ParentStumpName or ChildStumpName)
            {
                continue;
            }
            item.SetParent(to, worldPositionStays: false);
            foreach (var policy in item.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>(includeInactive: true))
            {
                if (policy.Selected && policy.IsHeadgear && policy.SelectionIdentity != 0)
                {
                    copy.RecordTransferredAttachmentSelectionIdentity((ulong)policy.SelectionIdentity);
                }
            }
        }
    }

    private static void CollectForeignChildren(Transform node, Dictionary<Transform, Transform> map, List<(Transform, Transform)> into)
    {
        if (!map.TryGetValue(node, out var target))
        {
            return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (map.ContainsKey(child))
            {
                CollectForeignChildren(child, map, into);
            }
            else
            {
                into.Add((child, target));
            }
        }
    }

    /// <summary>The part and every part below it, by the part tree.</summary>
    internal static List<int> Subtree(RagdollController controller, int index)
    {
        var found = new List<int>();
        if ((uint)index >= (uint)controller.connections.Count)
        {
            return found;
        }
        found.Add(index);
        for (int i = 0; i < found.Count; i++)
        {
            var children = controller.connections[found[i]].children;
            if (children is null)
            {
                continue;
            }
            foreach (int child in children)
            {
                if ((uint)child < (uint)controller.connections.Count && !found.Contains(child))
                {
                    found.Add(child);
                }
            }
        }
        return found;
    }

    // ---- Stumps ----

    /// <summary>
    /// A wound stump from the <see cref="stump"/> template: made at <paramref name="position"/>, parented to
    /// <paramref name="parent"/> keeping its world pose, then given the placement's local rotation, scale and
    /// position. None without a template or a parent.
    /// </summary>
    internal Transform? SpawnStump(string name, Vector3 position, Transform? parent, StumpSpawn? placement)
    {
        if (stump is null || parent == null)
        {
            return null;
        }
        var made = SceneObject.Instantiate(stump!, position, Quaternion.Identity);
        made.Name = name;
        made.Transform.SetParent(parent, worldPositionStays: true);
        var place = placement ?? new StumpSpawn();
        made.Transform.LocalRotation = place.rotation;
        made.Transform.LocalScale = place.scale;
        made.Transform.LocalPosition = place.offset;
        return made.Transform;
    }

    // ---- Motion across the cut ----

    /// <summary>A body's motion by the name of its node: velocity, angular velocity, and the force and torque added for the next step.</summary>
    internal readonly record struct BodyMotion(string Name, Vector3 Velocity, Vector3 AngularVelocity, Vector3 Force, Vector3 Torque);

    private static List<BodyMotion> SnapshotMotion(RagdollController controller)
    {
        var list = new List<BodyMotion>(controller.rb.Length);
        foreach (var b in controller.rb)
        {
            if (b != null)
            {
                list.Add(new BodyMotion(b!.Transform.Name, b.Velocity, b.AngularVelocity, b.AccumulatedForce, b.AccumulatedTorque));
            }
        }
        return list;
    }

    // Every non-kinematic body takes back the motion saved under its node's name (the first match); a new piece
    // also takes the saved force and torque, each added again as a continuous force when not zero.
    private static void RestoreMotion(RagdollController controller, List<BodyMotion> motion, bool withForces)
    {
        foreach (var b in controller.rb)
        {
            if (b == null || b!.IsKinematic)
            {
                continue;
            }
            string name = b.Transform.Name;
            int found = motion.FindIndex(m => m.Name == name);
            if (found < 0)
            {
                continue;
            }
            var m = motion[found];
            b.Velocity = m.Velocity;
            b.AngularVelocity = m.AngularVelocity;
            if (withForces)
            {
                if (m.Force.LengthSquared() >= 1e-10f)
                {
                    b.AddForce(m.Force, ForceMode.Force);
                }
                if (m.Torque.LengthSquared() >= 1e-10f)
                {
                    b.AddTorque(m.Torque, ForceMode.Force);
                }
            }
        }
    }

    // ---- Root re-parenting of the death hand-over ----

    /// <summary>
    /// The top-level body moves under the visual root's parent, then the visual root under that body at local
    /// position zero and scale one (world poses kept while re-parenting).
    /// </summary>
    public void reparentRootTransform()
    {
        var top = TopLevelRB(Transform);
        if (top == null || visualRootTransform == null)
        {
            return;
        }
        top!.Transform.SetParent(visualRootTransform!.Parent, worldPositionStays: true);
        reparentVisualRootTransform();
    }

    /// <summary>The visual root goes under the top-level body at local position zero and scale one.</summary>
    public void reparentVisualRootTransform()
    {
        var top = TopLevelRB(Transform);
        if (top == null || visualRootTransform == null)
        {
            return;
        }
        visualRootTransform!.SetParent(top!.Transform, worldPositionStays: true);
        visualRootTransform.LocalPosition = Vector3.Zero;
        visualRootTransform.LocalScale = Vector3.One;
    }

    /// <summary>The connection body whose node lies the fewest levels below <paramref name="root"/> (first of equals); none without one.</summary>
    public Rigidbody? TopLevelRB(Transform? root)
    {
        if (rc == null || root == null)
        {
            return null;
        }
        Rigidbody? best = null;
        int bestDepth = int.MaxValue;
        for (int i = 0; i < rc!.connections.Count; i++)
        {
            var body = rc.GetConnectionBody(i);
            if (body == null)
            {
                continue;
            }
            int depth = 0;
            var t = body!.Transform;
            while (t != null && !ReferenceEquals(t, root))
            {
                t = t.Parent;
                depth++;
            }
            if (t != null && depth < bestDepth)
            {
                best = body;
                bestDepth = depth;
            }
        }
        return best;
    }
}

/// <summary>Sits on an extra collider of a ragdoll that is not a body part of its own and forwards its hits to the body's <see cref="Dismember"/>.</summary>
public sealed class DismembermentConnection : TakeDamage
{
    public Dismember? root;
    /// <summary>The body node that stands for this collider.</summary>
    public Transform? overrideTransform;

    public override void take_damage(object?[] values)
    {
        if (root == null || values is null)
        {
            return;
        }
        bool payload = values.Length is 10 or 11;
        if (!root!.Admits(payload ? values[6] : values.Length > 3 ? values[3] : null))
        {
            return;
        }
        // A payload becomes a request of the body's own; a request handed on (from a queue that reuses it once it
        // is carried out) is copied with boxes of its own.
        var request = payload ? root.RequestFromHit(values) : Dismember.CopyRequest(values);
        if (overrideTransform != null && request.Length > 2)
        {
            request[2] = overrideTransform;
        }
        root!.Enqueue(request);
    }
}
