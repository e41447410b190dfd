using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Decals;

namespace Sorvik.Combat.Bodies.Zombies;

// The wounds on the corpse go with the body that gets up: each moves onto the zombie bone of the corpse part it
// was on, or of the corpse bone nearest to it.
public sealed partial class ZombieReanimationRise
{
    private static readonly List<DecalRenderer> decalScratch = new();

    private void TransferCorpseDecalsToReanimatedSkeleton()
    {
        if (corpseRagdoll == null || blends.Count == 0)
        {
            return;
        }
        var corpseRoot = corpseRagdoll.Transform;
        try
        {
            corpseRoot.SceneObject.GetComponentsInChildren(decalScratch, includeInactive: true);
            foreach (var decal in decalScratch)
            {
                // Only live pooled wound decals: an unused pooled decal carries no set name.
                if (decal == null || !decal.Enabled || !decal.SceneObject.ActiveSelf || string.IsNullOrEmpty(decal.collectionName))
                {
                    continue;
                }
                var t = decal.Transform;
                var target = ResolveDecalTargetBone(t.Parent, corpseRoot) ?? FindNearestTargetBone(t.Position);
                if (target != null)
                {
                    t.SetParent(target, worldPositionStays: true);
                }
            }
        }
        finally
        {
            decalScratch.Clear();
        }
    }

    /// <summary>
    /// The zombie bone for a decal hanging on <paramref name="decalParent"/>: that of the body part the parent
    /// belongs to, else that of the first corpse bone at or above the parent (up to the corpse root), else none.
    /// </summary>
    private Transform? ResolveDecalTargetBone(Transform? decalParent, Transform corpseRoot)
    {
        if (decalParent == null)
        {
            return null;
        }
        corpseRagdoll.TryResolveImpactBody(decalParent, out _, out int index);
        var connections = corpseRagdoll.connections;
        if (connections is not null && (uint)index < (uint)connections.Count && connections[index] is { } part)
        {
            var key = part.invisTransform != null ? part.invisTransform : part.RB_Transform;
            if (FindTargetBone(key) is { } found)
            {
                return found;
            }
        }
        for (var t = decalParent; t != null; t = t.Parent)
        {
            if (FindTargetBone(t) is { } target)
            {
                return target;
            }
            if (ReferenceEquals(t, corpseRoot))
            {
                break;
            }
        }
        return null;
    }

    /// <summary>The zombie bone paired with <paramref name="corpseBone"/>, or none.</summary>
    private Transform? FindTargetBone(Transform? corpseBone)
    {
        if (corpseBone == null)
        {
            return null;
        }
        for (int i = 0; i < blends.Count; i++)
        {
            if (ReferenceEquals(blends[i].corpseBone, corpseBone))
            {
                return blends[i].targetBone != null ? blends[i].targetBone : null;
            }
        }
        return null;
    }

    /// <summary>The zombie bone paired with the corpse bone nearest to <paramref name="position"/> (the first of equal distances), or none.</summary>
    private Transform? FindNearestTargetBone(Vector3 position)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < blends.Count; i++)
        {
            var blend = blends[i];
            if (blend.corpseBone == null || blend.targetBone == null)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(blend.corpseBone.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = blend.targetBone;
            }
        }
        return best;
    }
}
