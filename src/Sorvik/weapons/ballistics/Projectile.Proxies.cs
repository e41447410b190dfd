using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons.Ballistics;

// Worn attachments a bullet has passed through: the bullet remembers the roots it struck them under, and the
// attachment itself, so that it does not strike the same piece again once the piece was knocked off (a new root)
// or carried into a severed body part.
public partial class Projectile
{
    /// <summary>The first root the bullet passed a worn attachment under.</summary>
    public Transform? cosmeticProxyOriginalRoot;

    /// <summary>The latest root remembered, and the two before it.</summary>
    public Transform? cosmeticProxyConsumedRoot, cosmeticProxyPreviousRoot, cosmeticProxyOlderRoot;

    /// <summary>A root already examined and found not to hold the attachment.</summary>
    public Transform? cosmeticProxyRejectedCloneRoot;

    /// <summary>The worn attachment the bullet last passed through.</summary>
    public CharacterAttachmentHitPolicy? cosmeticProxyConsumedPolicy;

    /// <summary>That attachment's selection identity when it was struck; 0 = none.</summary>
    public long cosmeticProxySelectionIdentity;

    /// <summary>
    /// Records that the bullet passed through <paramref name="policy"/> under <paramref name="root"/>; a different
    /// attachment than the one tracked starts the tracking afresh.
    /// </summary>
    public void TrackCosmeticProxy(CharacterAttachmentHitPolicy? policy, Transform? root)
    {
        long identity = policy is not null ? policy.SelectionIdentity : 0;
        if (cosmeticProxySelectionIdentity != 0 && cosmeticProxySelectionIdentity != identity)
        {
            ResetCosmeticProxyTracking();
        }
        cosmeticProxyConsumedPolicy = policy;
        cosmeticProxySelectionIdentity = identity;
        cosmeticProxyRejectedCloneRoot = null;
        RememberCosmeticProxyRoot(root);
    }

    /// <summary>Adds <paramref name="root"/> to the remembered roots (the latest three and the first); none or a known root changes nothing.</summary>
    public void RememberCosmeticProxyRoot(Transform? root)
    {
        if (root is null || IsRememberedProxyRoot(root))
        {
            return;
        }
        cosmeticProxyOriginalRoot ??= root;
        if (cosmeticProxyConsumedRoot is not null)
        {
            cosmeticProxyOlderRoot = cosmeticProxyPreviousRoot;
            cosmeticProxyPreviousRoot = cosmeticProxyConsumedRoot;
        }
        cosmeticProxyConsumedRoot = root;
    }

    /// <summary>Remembers the current root of the attachment passed through: a piece knocked off since has a new one.</summary>
    public void RefreshCosmeticProxyRoot()
    {
        var policy = cosmeticProxyConsumedPolicy;
        if (policy is not null && policy)
        {
            RememberCosmeticProxyRoot(policy.Transform.Root);
        }
    }

    /// <summary>Forgets every remembered root, the attachment, its identity and the pending impulse identity.</summary>
    public void ResetCosmeticProxyTracking()
    {
        cosmeticProxyOriginalRoot = cosmeticProxyConsumedRoot = cosmeticProxyPreviousRoot = cosmeticProxyOlderRoot = null;
        cosmeticProxyRejectedCloneRoot = null;
        cosmeticProxyConsumedPolicy = null;
        cosmeticProxySelectionIdentity = 0;
        pendingAttachmentImpulseSelectionIdentity = 0;
    }

    private bool IsRememberedProxyRoot(Transform root) =>
        ReferenceEquals(root, cosmeticProxyOriginalRoot) || ReferenceEquals(root, cosmeticProxyConsumedRoot)
        || ReferenceEquals(root, cosmeticProxyPreviousRoot) || ReferenceEquals(root, cosmeticProxyOlderRoot);

    /// <summary>
    /// Whether a forward hit on <paramref name="hitRoot"/> belongs to what the bullet already passed through: a
    /// remembered root, the knocked-off piece itself, or a corpse (or severed part) that holds the attachment now.
    /// </summary>
    private bool IsCosmeticProxyHit(Transform hitRoot, Transform hitNode)
    {
        if (IsRememberedProxyRoot(hitRoot))
        {
            return true;
        }
        long identity = cosmeticProxySelectionIdentity;
        if (identity == 0)
        {
            return false;
        }
        if (hitRoot.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>() is { } detached && detached.MatchesConsumedImpactIdentity(identity))
        {
            return true;
        }
        if (ReferenceEquals(hitRoot, cosmeticProxyRejectedCloneRoot) || hitRoot.SceneObject.GetComponent<RagdollController>() is null)
        {
            return false;
        }
        if ((CharacterAttachmentHitPolicy.TryGetSelectedPolicy(hitNode, hitRoot, out var policy) && policy!.SelectionIdentity == identity)
            || CharacterAttachmentHitPolicy.TryFindSelectedIdentityInHierarchy(hitRoot, identity, out policy))
        {
            cosmeticProxyConsumedPolicy = policy;
            RememberCosmeticProxyRoot(hitRoot);
            return true;
        }
        // TODO: a severed body part that received the attachment answers here once dismemberment reports transferred identities.
        cosmeticProxyRejectedCloneRoot = hitRoot;
        return false;
    }

    /// <summary>
    /// The path length charged for protective headgear struck through the head: 4 mm plus up to 8 mm more the
    /// less damage the helmet lets through, times the helmet's world scale, within 2 mm..4 cm; 8 mm with none.
    /// </summary>
    public static float GetVirtualHeadgearThickness(CharacterAttachmentHitPolicy? policy)
    {
        if (policy is null || !policy)
        {
            return 0.008f;
        }
        float s = CharacterAttachmentImpact.GetWorldScale(policy.Transform);
        float p = 1f - MathF.Min(policy.ProtectiveDamageMultiplier, 1f);
        return Math.Clamp(s * (0.004f + 0.008f * p), 0.002f, 0.04f);
    }
}
