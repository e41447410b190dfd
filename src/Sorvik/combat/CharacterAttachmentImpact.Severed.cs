using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    /// <summary>
    /// Hands the worn headgear of a severed head over to its separated visual: the selections move to the clone,
    /// the clone's headgear colliders are retired, and the clone's outermost detachable headgear meets a
    /// head-dismemberment impact (28 + 54 × strength / 3 raw damage) that may throw it off the flying head.
    /// </summary>
    public static void HandleCommittedHeadDismemberment(Transform? sourceVisualRoot, Transform? separatedVisualRoot, Vector3 point,
        Vector3 direction, DismembermentStrength strength)
    {
        if (separatedVisualRoot == null)
        {
            return;
        }
        TransferHeadgearSelectionToSeparatedClone(sourceVisualRoot, separatedVisualRoot);
        RetireAttachedHeadgearColliders(separatedVisualRoot);
        if (!TryFindOutermostHeadgearForDismemberment(separatedVisualRoot, out var headgear, null) || headgear is null)
        {
            return;
        }
        float s = Math.Clamp((float)strength / 3f, 0f, 1f);
        var dir = direction.LengthSquared() > 0.0001f ? UnitOrZero(direction) : Vector3.UnitY;
        var at = headgear.Transform.Position;
        var impactPoint = IsFinite(point) && Vector3.Distance(point, at) <= 3f * GetWorldScale(headgear.Transform) ? point : at;
        using var scope = Begin(CharacterAttachmentImpactKind.HeadDismemberment, separatedVisualRoot!.Root, headgear.Transform, impactPoint, dir, -dir,
            28f + 54f * s, false, 0f, 0f, false, 0f, 0f, false);
    }

    /// <summary>
    /// Moves every worn headgear selection of a body onto the same piece in its severed clone: the clone's piece
    /// takes over (registration, the wearer's knock-off difficulty), the clone's body part remembers the identity,
    /// and the source piece is deselected with its colliders retired.
    /// </summary>
    public static void TransferHeadgearSelectionToSeparatedClone(Transform? sourceVisualRoot, Transform? separatedVisualRoot)
    {
        if (sourceVisualRoot == null || separatedVisualRoot == null || ReferenceEquals(sourceVisualRoot, separatedVisualRoot))
        {
            return;
        }
        var list = TakeScratch();
        sourceVisualRoot!.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
        {
            var source = list[i];
            long identity = source.SelectionIdentity;
            if (!source.Selected || identity == 0 || !source.IsHeadgear)
            {
                continue;
            }
            if (!CharacterAttachmentHitPolicy.TryFindSelectedIdentityInHierarchy(separatedVisualRoot, identity, out var clone) || clone is null || !clone.IsHeadgear)
            {
                continue;
            }
            RecordTransferredIdentity(separatedVisualRoot!, identity);
            clone.RefreshAfterHierarchyTransfer();
            clone.CopyKnockOffHealthDifficultyFrom(source);
            source.SetSelected(false);
            RetireCollapsedSourceAttachmentColliders(source);
        }
        ReturnScratch(list);
    }

    // The clone's body part (on its root, else the nearest above) remembers which headgear came over with it.
    private static void RecordTransferredIdentity(Transform separatedVisualRoot, long identity)
    {
        var dismember = separatedVisualRoot.SceneObject.GetComponent<Dismember>()
            ?? separatedVisualRoot.SceneObject.GetComponentInParent<Dismember>(includeInactive: true);
        if (dismember is null)
        {
            return;
        }
        var ids = dismember.transferredAttachmentSelectionIdentities ??= new List<ulong>(2);
        if (!ids.Contains((ulong)identity))
        {
            ids.Add((ulong)identity);
        }
    }

    /// <summary>Disables and destroys every collider inside a policy's object (inactive objects included).</summary>
    public static void RetireCollapsedSourceAttachmentColliders(CharacterAttachmentHitPolicy? source)
    {
        if (source is null || !source)
        {
            return;
        }
        colliderScratch.Clear();
        source.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            Retire(colliderScratch[i]);
        }
        colliderScratch.Clear();
    }

    /// <summary>Disables and destroys the colliders of every worn headgear under a root (inactive objects included), each once.</summary>
    public static void RetireAttachedHeadgearColliders(Transform? hierarchyRoot)
    {
        if (hierarchyRoot == null)
        {
            return;
        }
        var policies = TakeScratch();
        hierarchyRoot!.SceneObject.GetComponentsInChildren(policies, includeInactive: true);
        colliderScratch.Clear();
        for (int i = 0; i < policies.Count; i++)
        {
            var p = policies[i];
            if (!p.Selected || p.DetachedFromActor || !p.IsHeadgear)
            {
                continue;
            }
            int from = colliderScratch.Count;
            p.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
            // Nested headgear gathers its colliders twice: keep the first of each.
            for (int c = colliderScratch.Count - 1; c >= from; c--)
            {
                if (colliderScratch.IndexOf(colliderScratch[c]) < from)
                {
                    colliderScratch.RemoveAt(c);
                }
            }
        }
        ReturnScratch(policies);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            Retire(colliderScratch[i]);
        }
        colliderScratch.Clear();
    }
}
