using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// The steps of a split on the part tree: re-rooting a fresh copy on the severed part, removing the part from the
// source, hiding parts lost earlier, and waking the separated bodies. Every body node of a ragdoll hangs directly
// under its rig root (see RagdollTemplates), so what lies "below" a part is read from the part tree, and a part
// taken out of the body is hidden under the bone it hangs from in the rig.
public sealed partial class Dismember
{
    /// <summary>Scale a hidden part's node takes; a node at or under <see cref="HiddenScaleLimit"/> counts as gone.</summary>
    public const float HiddenScale = 0.001f;

    /// <summary>Local scale x at or under which a part's node counts as hidden.</summary>
    public const float HiddenScaleLimit = 0.01f;

    /// <summary>
    /// True with the part's rigid body when the index is valid and the part is connected with a body node and a
    /// rigid body (looked up on the node and kept when missing); any other valid index is marked not connected.
    /// </summary>
    public bool TryGetLiveConnectionBody(int index, out Rigidbody? body)
    {
        body = null;
        if (rc == null || (uint)index >= (uint)rc!.connections.Count)
        {
            return false;
        }
        var part = rc.connections[index];
        if (part.connected && part.RB_Transform != null)
        {
            body = rc.GetConnectionBody(index);
            if (body != null)
            {
                return true;
            }
        }
        part.connected = false;
        body = null;
        return false;
    }

    /// <summary>The name of the part's rigid body, else of its body node, else none.</summary>
    public static string? GetConnectionBodyName(PuppetConnection? connection)
    {
        if (connection is null)
        {
            return null;
        }
        if (connection.puppetBody != null)
        {
            return connection.puppetBody!.Name;
        }
        return connection.RB_Transform != null ? connection.RB_Transform!.Name : null;
    }

    /// <summary>Each part of <paramref name="source"/> passes its connected flag to the part of <paramref name="destination"/> with the same body name.</summary>
    public static void CopyConnectedStateByBodyName(RagdollController? source, RagdollController? destination)
    {
        if (source == null || destination == null)
        {
            return;
        }
        foreach (var part in source!.connections)
        {
            int i = destination!.GetConnectionByName(GetConnectionBodyName(part));
            if (i >= 0)
            {
                destination.connections[i].connected = part.connected;
            }
        }
    }

    /// <summary>The first rigid body on the node or its ancestors.</summary>
    public static Rigidbody? GetNearestRBUpwards(Transform? node) => RagdollController.GetNearestRBUpwards(node, includeSelf: true);

    /// <summary>
    /// Run on a fresh copy: the severed part becomes the copy's top part. Its joint goes, its node moves under the
    /// old top body's parent and carries the visual root; every part outside it loses its body and is hidden.
    /// False when the part has no live body, the copy has no other top body, or no visual root.
    /// </summary>
    public bool TryReparentSurvivingBodyPart(int index, out Rigidbody? newTopLevel) => TryReparentSurvivingBodyPart(index, out newTopLevel, out _);

    /// <inheritdoc cref="TryReparentSurvivingBodyPart(int, out Rigidbody?)"/>
    public bool TryReparentSurvivingBodyPart(int index, out Rigidbody? newTopLevel, out List<Rigidbody> survivingBodies)
    {
        newTopLevel = null;
        survivingBodies = new List<Rigidbody>();
        if (!TryGetLiveConnectionBody(index, out var body) || body == null)
        {
            return false;
        }
        var top = TopLevelRB(Transform);
        if (top == null || ReferenceEquals(top, body) || visualRootTransform == null)
        {
            return false;
        }
        var kept = Subtree(rc!, index);
        foreach (int k in kept)
        {
            var node = rc!.connections[k].RB_Transform;
            if (node != null)
            {
                foreach (var b in node!.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                {
                    if (!survivingBodies.Contains(b))
                    {
                        survivingBodies.Add(b);
                    }
                }
            }
        }
        var partNode = body!.Transform;
        DestroyFirst<Joint>(partNode);
        partNode.SetParent(top!.Transform.Parent, worldPositionStays: true);
        visualRootTransform!.SetParent(partNode, worldPositionStays: true);
        visualRootTransform.LocalPosition = Vector3.Zero;
        visualRootTransform.LocalScale = Vector3.One;
        var topNode = top.Transform;
        CleanSelfAndChildren(topNode);
        topNode.SetParent(partNode, worldPositionStays: true);
        topNode.LocalPosition = Vector3.Zero;
        topNode.LocalScale = new Vector3(HiddenScale);
        for (int i = 0; i < rc!.connections.Count; i++)
        {
            var c = rc.connections[i];
            var node = c.RB_Transform;
            bool gone = rc.GetConnectionBody(i) == null || node == null || node!.LocalScale.X <= HiddenScaleLimit;
            // Parts outside the severed one are siblings of it under the rig root: they are gone from this piece.
            if (!gone && !kept.Contains(i))
            {
                node!.LocalPosition = Vector3.Zero;
                node.LocalScale = new Vector3(HiddenScale);
                gone = true;
            }
            if (gone)
            {
                c.connected = false;
                RemoveNeckColliderIfHead(c);
                StripPart(c);
            }
        }
        rc.connections[index].connected = false;
        survivingBodies.RemoveAll(b => b == null);
        newTopLevel = body;
        return true;
    }

    /// <summary>
    /// Every part whose node is missing, is <paramref name="node"/> or lies under it becomes not connected, then
    /// the first joint, collider and rigid body of every node of that subtree are destroyed.
    /// </summary>
    public void CleanSelfAndChildren(Transform? node)
    {
        if (node == null)
        {
            return;
        }
        MarkConnectionsInSubtreeDisconnected(node);
        foreach (var t in node!.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            DestroyFirst<Joint>(t);
            DestroyFirst<Collider>(t);
            DestroyFirst<Rigidbody>(t);
        }
    }

    /// <summary>Every part whose node is missing, is <paramref name="node"/> or lies under it becomes not connected (a head loses the neck collider).</summary>
    public void MarkConnectionsInSubtreeDisconnected(Transform? node)
    {
        if (rc == null || node == null)
        {
            return;
        }
        foreach (var c in rc!.connections)
        {
            if (c.RB_Transform == null || c.RB_Transform!.IsChildOf(node!))
            {
                c.connected = false;
                RemoveNeckColliderIfHead(c);
            }
        }
    }

    /// <summary>
    /// Takes a part and every part below it out of this ragdoll: each becomes not connected, loses its joint,
    /// collider and rigid body, and its node is hidden at the bone it hangs from. The head takes the neck collider
    /// with it and kills the puppet at once.
    /// </summary>
    public void MarkSelfAndChildrenAsNotConnectedAndRemove(int index, int og_index)
    {
        if (rc == null || (uint)index >= (uint)rc!.connections.Count)
        {
            return;
        }
        var part = rc.connections[index];
        if (!part.connected)
        {
            return;
        }
        if (part.isHead)
        {
            RemoveNeckColliderIfHead(part);
            KillPuppetAtOnce();
        }
        part.connected = false;
        StripPart(part);
        if (part.children is { } children)
        {
            foreach (int child in children)
            {
                MarkSelfAndChildrenAsNotConnectedAndRemove(child, og_index);
            }
        }
        var node = part.RB_Transform;
        if (node != null)
        {
            if (RigParentOf(node!) is { } parent)
            {
                node!.SetParent(parent, worldPositionStays: true);
            }
            node!.LocalPosition = Vector3.Zero;
            node.LocalScale = new Vector3(HiddenScale);
        }
    }

    /// <summary>
    /// On a plain copy made from an active ragdoll, after its connected flags were copied: a "parentGib" stump at
    /// each part lost directly below the start part, and below it every lost part is stripped and hidden.
    /// </summary>
    public void cleanUpActiveToNonActive(int index, int startIndex)
    {
        if (rc == null || (uint)index >= (uint)rc!.connections.Count)
        {
            return;
        }
        var part = rc.connections[index];
        if (index != startIndex && !part.connected)
        {
            RemoveNeckColliderIfHead(part);
            if (rc.GetConnectionBody(index) != null)
            {
                StripPart(part);
            }
            if (part.RB_Transform != null)
            {
                if (RigParentOf(part.RB_Transform!) is { } parent)
                {
                    part.RB_Transform!.SetParent(parent, worldPositionStays: true);
                }
                part.RB_Transform!.LocalPosition = Vector3.Zero;
                part.RB_Transform.LocalScale = new Vector3(HiddenScale);
            }
        }
        if (part.children is null)
        {
            return;
        }
        foreach (int child in part.children)
        {
            if ((uint)child >= (uint)rc.connections.Count)
            {
                continue;
            }
            var c = rc.connections[child];
            if (index == startIndex && !c.connected && c.RB_Transform != null)
            {
                var at = RigParentOf(c.RB_Transform!) ?? c.RB_Transform!.Parent;
                SpawnStump(ParentStumpName, c.RB_Transform!.Position, at, c.stumpTowardsParent);
            }
            cleanUpActiveToNonActive(child, startIndex);
        }
    }

    /// <summary>The target's bodies take their nodes' poses; every listed body whose node is not hidden becomes dynamic.</summary>
    public static void MakeSeparatedBodiesDynamic(RagdollController? target, List<Rigidbody>? bodies)
    {
        if (target == null || bodies is null)
        {
            return;
        }
        target!.SyncKinematicPoseToPhysics();
        foreach (var b in bodies)
        {
            if (b != null && MathF.Abs(b.Transform.LocalScale.X) > HiddenScaleLimit)
            {
                b.IsKinematic = false;
            }
        }
    }

    // The bone a part's node hangs from in the rig (its body node sits under the rig root instead); none when the
    // node is not one of this ragdoll's bones.
    private Transform? RigParentOf(Transform node)
    {
        var bones = rc?.ro?.selfBones?.bones;
        if (bones is null)
        {
            return null;
        }
        int i = Array.IndexOf(bones, node);
        var parents = Sorvik.Content.ContentLibrary.Rig.Parents;
        if (i < 0 || i >= parents.Count || parents[i] < 0 || parents[i] >= bones.Length)
        {
            return null;
        }
        return bones[parents[i]];
    }

    // The joint and collider on a part's node and its rigid body go.
    private void StripPart(PuppetConnection part)
    {
        if (part.RB_Transform != null)
        {
            DestroyFirst<Joint>(part.RB_Transform!);
            DestroyFirst<Collider>(part.RB_Transform!);
        }
        var body = part.puppetBody != null ? part.puppetBody : part.RB_Transform != null ? part.RB_Transform!.SceneObject.GetComponent<Rigidbody>() : null;
        if (body != null)
        {
            DestroyImmediate(body);
        }
        part.puppetBody = null;
    }

    private void RemoveNeckColliderIfHead(PuppetConnection part)
    {
        if (part.isHead && rc != null && rc!.neckCollider != null)
        {
            DestroyImmediate(rc.neckCollider);
            rc.neckCollider = null;
        }
    }

    // A split's physics parts go at once: a severed limb's joint or collider left until the frame ends would be
    // stepped with its node already hidden at the socket.
    private static void DestroyFirst<T>(Transform node) where T : Component
    {
        if (node.SceneObject.GetComponent<T>() is { } found && found != null)
        {
            DestroyImmediate(found);
        }
    }

    // A cut head ends the puppet's dying at once.
    private void KillPuppetAtOnce()
    {
        if (Reactions is { } reactions && reactions)
        {
            reactions.KillPuppetQuick();
        }
        else if (rc?.puppet is Sorvik.Engine.Animation.PuppetMaster { IsFullyDead: false } puppet && puppet)
        {
            var settings = puppet.stateSettings;
            settings.killDuration = MathF.Min(settings.killDuration, 0.01f);
            puppet.Kill(settings);
        }
    }
}
