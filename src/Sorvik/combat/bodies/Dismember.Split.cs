using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// Carrying out one request, and the root re-parenting the death hand-over uses. A successful roll takes a severing
// from the budget and gives it back: cutting the body in two waits for body splitting (wounds, blood, body splitting).
public sealed partial class Dismember
{
    /// <summary>Finds the part a request hits and rolls the odds; severs nothing yet, so the result is always <see cref="DismembermentResult.None"/>.</summary>
    public DismembermentResult innerDismember(object?[]? request)
    {
        CarriedOut?.Add(request!);
        if (request is null || request.Length < 3 || request[2] is not Transform hit || hit == null || rc == null)
        {
            return DismembermentResult.None;
        }
        if (!rc!.TryResolveImpactBody(hit, out _, out int index))
        {
            if (hit.SceneObject.GetComponent<DismembermentConnection>() is { } extra && extra.overrideTransform != null)
            {
                extra.take_damage(request);
            }
            return DismembermentResult.None;
        }
        var part = rc.connections[index];
        if (index == 0 || !part.connected)
        {
            return DismembermentResult.None;
        }
        float chance = request.Length > 3 && request[3] is float c ? c : 0f;
        var strength = request.Length > 4 && request[4] is DismembermentStrength s ? s : DismembermentStrength.Weakest;
        float threshold = SeverThreshold(Setting, chance, strength, part.resiliance, dismemberment_odds_multiplier, dismemberment_odds_addition);
        if (threshold <= 0f || threshold < GameRandom.Value)
        {
            return DismembermentResult.None;
        }
        SubtractDismemberment();
        // Least form of the split: it fails, and the severing goes back to the budget.
        RestoreDismemberment();
        return DismembermentResult.None;
    }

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
