using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using static Sorvik.Combat.CharacterAttachmentHitPolicy;

namespace Sorvik.Combat;

// Questions about a unit's worn headgear at a hit: which attachment was struck, whether the hit is on the head,
// which protective headgear covers the head, which piece the hit may knock off, how loose each kind sits, what
// surface it presents and how close to the head the hit landed. Searches under a root include inactive objects,
// visit parents before children and keep the first candidate on ties; they walk the hierarchy in place.
public static partial class CharacterAttachmentImpact
{
    private static readonly string[] priority400 = ["helmet"];
    private static readonly string[] priority350 = ["headgear", "headpiece", "head_piece"];
    private static readonly string[] priority300 = ["hat", "cap", "beret", "fez", "crown", "ushanka", "fedora", "sombrero", "beanie", "cowboy", "tiara"];
    private static readonly string[] loose070 = ["balaclava", "hood", "turban"];
    private static readonly string[] loose082 = ["mask", "goggle", "glasses", "visor", "bandana", "headset", "earmuff"];
    private static readonly string[] loose116 = ["hat", "cap", "beret", "fez", "crown", "fedora", "sombrero", "beanie", "cowboy", "tiara"];
    private static readonly string[] legWords = ["upperleg", "upper_leg", "upleg", "lowerleg", "lower_leg", "leg_upper", "leg_lower"];
    private static readonly string[] lowerLimbWords = ["thigh", "knee", "calf", "shin", "ankle", "foot", "toe"];
    private static readonly string[] upperBodyWords = ["spine", "chest", "neck", "shoulder", "clavicle", "arm", "hand", "torso", "body"];
    private static readonly string[] hipsWords = ["hips", "pelvis"];
    private static readonly string[] falloff085 = ["neck", "shoulder", "clavicle"];
    private static readonly string[] falloff068 = ["upperarm", "upper_arm", "upperchest", "upper_chest", "spine2", "spine_2", "chest"];
    private static readonly string[] falloff044 = ["lowerarm", "lower_arm", "forearm", "spine1", "spine_1"];
    private static readonly string[] falloff028 = ["hand"];
    private static readonly string[] falloff034 = ["spine", "body", "torso"];

    /// <summary>The protective headgear covering a hit (firearms, flying projectiles).</summary>
    public static bool TryGetProtectiveHeadgear(Transform? receiverRoot, Transform? rawHitTransform, out CharacterAttachmentHitPolicy? policy) =>
        TryGetProtectiveHeadgearWithDirectPolicy(receiverRoot, rawHitTransform, out policy, out _);

    /// <summary>
    /// The protective headgear covering a hit, and the selected policy hit directly (given even when it is not
    /// headgear). A direct protective headgear answers at once; otherwise only a head hit, or a hit on other worn
    /// headgear, finds the whole-zone protective headgear of the unit or corpse.
    /// </summary>
    public static bool TryGetProtectiveHeadgearWithDirectPolicy(Transform? receiverRoot, Transform? rawHitTransform,
        out CharacterAttachmentHitPolicy? policy, out CharacterAttachmentHitPolicy? directPolicy)
    {
        policy = null;
        directPolicy = null;
        if (receiverRoot == null || rawHitTransform == null)
        {
            return false;
        }
        TryGetSelectedPolicy(rawHitTransform, receiverRoot, out directPolicy);
        if (directPolicy is not null && IsWornHeadgear(directPolicy))
        {
            if (directPolicy.HitRole == CharacterAttachmentHitRole.Protective)
            {
                policy = directPolicy;
                return true;
            }
        }
        else if (!IsHeadContact(rawHitTransform, receiverRoot))
        {
            return false;
        }
        var health = receiverRoot!.SceneObject.GetComponent<Health>();
        if (health is not null)
        {
            return health.TryGetSelectedHeadAttachment(protectiveOnly: true, out policy);
        }
        return IsCorpseAttachmentRoot(receiverRoot) && TryFindSelectedHeadgear(receiverRoot, true, true, out policy);
    }

    /// <summary>The surface component of a protective attachment: its own, else the first active one under it.</summary>
    public static ObjMaterial? GetProtectiveSurfaceMaterial(CharacterAttachmentHitPolicy? policy)
    {
        if (policy is null)
        {
            return null;
        }
        return policy.SceneObject.GetComponent<ObjMaterial>() ?? FirstActiveMaterialUnder(policy.Transform);
    }

    private static ObjMaterial? FirstActiveMaterialUnder(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var m = child.SceneObject.ActiveInHierarchy ? child.SceneObject.GetComponent<ObjMaterial>() : null;
            if ((m ??= FirstActiveMaterialUnder(child)) is not null)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>The surface kind a protective attachment presents: none and flesh kinds present metal.</summary>
    public static MaterialBase.MaterialName NormalizeProtectiveSurfaceMaterial(ObjMaterial? material) => material is null
        ? MaterialBase.MaterialName.Metal
        : material.ObjMat switch
        {
            MaterialBase.MaterialName.Flesh or MaterialBase.MaterialName.Flesh_Yellow or MaterialBase.MaterialName.Flesh_Green => MaterialBase.MaterialName.Metal,
            var kind => kind,
        };

    /// <summary>The surface kind of a protective attachment.</summary>
    public static MaterialBase.MaterialName GetProtectiveSurfaceMaterialName(CharacterAttachmentHitPolicy? policy) =>
        NormalizeProtectiveSurfaceMaterial(GetProtectiveSurfaceMaterial(policy));

    /// <summary>The surface kind at a hit on a protective attachment: the nearest active surface between the hit and the attachment.</summary>
    public static MaterialBase.MaterialName GetProtectiveSurfaceMaterialName(CharacterAttachmentHitPolicy? policy, Transform? rawHitTransform)
    {
        if (policy is not null && rawHitTransform != null && IsDirectPolicyContact(rawHitTransform, policy))
        {
            for (var t = rawHitTransform; t != null; t = t!.Parent)
            {
                var m = t!.SceneObject.ActiveInHierarchy ? t.SceneObject.GetComponent<ObjMaterial>() : null;
                if (m is not null)
                {
                    return NormalizeProtectiveSurfaceMaterial(m);
                }
                if (ReferenceEquals(t, policy.Transform))
                {
                    break;
                }
            }
        }
        return GetProtectiveSurfaceMaterialName(policy);
    }

    /// <summary>A hit on the head by bone name, from the hit up to and including the receiver.</summary>
    public static bool IsHeadContact(Transform? rawHitTransform, Transform? receiverRoot)
    {
        for (var t = rawHitTransform; t != null; t = t!.Parent)
        {
            string n = t!.Name;
            if (n.Equals("head", StringComparison.OrdinalIgnoreCase) || n.EndsWith("_head", StringComparison.OrdinalIgnoreCase)
                || n.Contains("head_collider", StringComparison.OrdinalIgnoreCase) || n.Contains("head collider", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            if (receiverRoot != null && ReferenceEquals(t, receiverRoot))
            {
                break;
            }
        }
        return false;
    }

    /// <summary>The hit transform is the policy's object or lies under it.</summary>
    public static bool IsDirectPolicyContact(Transform? rawHitTransform, CharacterAttachmentHitPolicy? policy) =>
        rawHitTransform != null && policy is not null && IsAtOrUnder(rawHitTransform!, policy.Transform);

    /// <summary>A receiver root that is a corpse, whose worn attachments still take hits.</summary>
    public static bool IsCorpseAttachmentRoot(Transform? receiverRoot) =>
        receiverRoot != null && receiverRoot!.SceneObject.GetComponent<RagdollController>() is not null;

    /// <summary>The attachment that takes a hit (deflection): see the rules for direct, cosmetic and head hits.</summary>
    public static CharacterAttachmentHitPolicy? ResolveCandidate(CharacterAttachmentImpactKind kind, Transform? receiverRoot,
        CharacterAttachmentHitPolicy? directHeadgear, bool namedHeadContact, Health? livingHealth)
    {
        bool meleeLike = IsMeleeLike(kind);
        if (directHeadgear is not null)
        {
            if (meleeLike || directHeadgear.HitRole == CharacterAttachmentHitRole.Protective)
            {
                return directHeadgear;
            }
            if (directHeadgear.HitRole == CharacterAttachmentHitRole.Cosmetic)
            {
                return TryFindCoveringProtectiveHeadgear(receiverRoot, livingHealth, out var covering) ? covering : directHeadgear;
            }
        }
        if (!namedHeadContact)
        {
            return null;
        }
        CharacterAttachmentHitPolicy? found;
        if (livingHealth is not null)
        {
            if (meleeLike)
            {
                return livingHealth.TryGetSelectedHeadAttachment(false, out found) ? found : null;
            }
            return livingHealth.TryGetSelectedHeadAttachment(true, out found) || livingHealth.TryGetSelectedCosmeticHeadAttachment(out found) ? found : null;
        }
        if (receiverRoot == null || !IsCorpseAttachmentRoot(receiverRoot))
        {
            return null;
        }
        if (meleeLike)
        {
            return TryFindSelectedHeadgear(receiverRoot, false, false, out found) ? found : null;
        }
        return TryFindSelectedHeadgear(receiverRoot, true, true, out found) || TryFindSelectedCosmeticHeadgear(receiverRoot, out found) ? found : null;
    }

    /// <summary>The attachment a hit may knock off: the best-scoring outermost detachable headgear of the receiver.</summary>
    public static CharacterAttachmentHitPolicy? ResolveDetachCandidate(CharacterAttachmentImpactKind kind, Transform? receiverRoot, Transform? rawHitTransform,
        CharacterAttachmentHitPolicy? surfacePolicy, bool namedHeadContact, Health? livingHealth)
    {
        if (receiverRoot == null || rawHitTransform == null)
        {
            return null;
        }
        bool headLike = namedHeadContact || (surfacePolicy is not null && surfacePolicy.IsHeadgear);
        bool inside = kind != CharacterAttachmentImpactKind.Explosion && kind != CharacterAttachmentImpactKind.HeadDismemberment
            && IsAtOrUnder(rawHitTransform!, receiverRoot!);
        if (!headLike && !inside)
        {
            return null;
        }
        bool surfaceQualifies = surfacePolicy is not null && surfacePolicy.Selected && !surfacePolicy.DetachedFromActor && surfacePolicy.CanDetach
            && ReferenceEquals(surfacePolicy.Transform.Root, receiverRoot) && IsAtOrUnder(rawHitTransform!, surfacePolicy.Transform);
        if (surfaceQualifies && (kind == CharacterAttachmentImpactKind.Explosion || kind == CharacterAttachmentImpactKind.HeadDismemberment))
        {
            return surfacePolicy;
        }
        if (livingHealth is null && !IsCorpseAttachmentRoot(receiverRoot))
        {
            return surfaceQualifies ? surfacePolicy : null;
        }
        var search = new DetachSearch(receiverRoot!, rawHitTransform!, surfacePolicy);
        if (livingHealth is not null)
        {
            var list = TakeScratch();
            livingHealth.CollectSelectedHeadAttachments(list);
            for (int i = 0; i < list.Count; i++)
            {
                search.Consider(list[i]);
            }
            ReturnScratch(list);
        }
        else
        {
            search.Walk(receiverRoot!);
        }
        return search.Best;
    }

    private struct DetachSearch(Transform root, Transform hit, CharacterAttachmentHitPolicy? surface)
    {
        public CharacterAttachmentHitPolicy? Best;
        private float bestScore = float.NegativeInfinity;

        public void Walk(Transform t)
        {
            var p = t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
            if (p is not null)
            {
                Consider(p);
            }
            for (int i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }

        public void Consider(CharacterAttachmentHitPolicy p)
        {
            if (!p.Selected || p.DetachedFromActor || !p.CanDetach || !ReferenceEquals(p.Transform.Root, root) || HasSelectedHeadgearAncestor(p, root))
            {
                return;
            }
            float score = GetDetachmentPriority(p) + (ReferenceEquals(p, surface) ? 20f : 0f) + (IsAtOrUnder(hit, p.Transform) ? 10f : 0f)
                + (p.HitRole == CharacterAttachmentHitRole.Protective ? 5f : 0f);
            if (Best is null || score > bestScore)
            {
                Best = p;
                bestScore = score;
            }
        }
    }

    /// <summary>Protective headgear covering the whole head of a living unit or a corpse.</summary>
    public static bool TryFindCoveringProtectiveHeadgear(Transform? receiverRoot, Health? livingHealth, out CharacterAttachmentHitPolicy? result)
    {
        result = null;
        if (receiverRoot == null)
        {
            return false;
        }
        if (livingHealth is not null)
        {
            return livingHealth.TryGetSelectedHeadAttachment(true, out result);
        }
        return IsCorpseAttachmentRoot(receiverRoot) && TryFindSelectedHeadgear(receiverRoot, true, true, out result);
    }

    /// <summary>The worn headgear under a root with the lowest protective multiplier (non-protective ones count as infinite).</summary>
    public static bool TryFindSelectedHeadgear(Transform? hierarchyRoot, bool protectiveOnly, bool wholeZoneOnly, out CharacterAttachmentHitPolicy? result)
    {
        result = null;
        if (hierarchyRoot == null)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        FindBestProtective(hierarchyRoot!, protectiveOnly, wholeZoneOnly, ref result, ref best);
        return result is not null;
    }

    private static void FindBestProtective(Transform t, bool protectiveOnly, bool wholeZoneOnly, ref CharacterAttachmentHitPolicy? best, ref float bestScore)
    {
        var p = t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        if (p is not null && IsWornHeadgear(p))
        {
            bool protective = p.HitRole == CharacterAttachmentHitRole.Protective;
            if ((!protectiveOnly || protective) && (!wholeZoneOnly || p.ProtectsWholeZone))
            {
                float score = protective ? p.ProtectiveDamageMultiplier : float.PositiveInfinity;
                if (best is null || score < bestScore)
                {
                    best = p;
                    bestScore = score;
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            FindBestProtective(t.GetChild(i), protectiveOnly, wholeZoneOnly, ref best, ref bestScore);
        }
    }

    /// <summary>The loosest outermost worn cosmetic headgear under a root.</summary>
    public static bool TryFindSelectedCosmeticHeadgear(Transform? hierarchyRoot, out CharacterAttachmentHitPolicy? result)
    {
        result = null;
        if (hierarchyRoot == null)
        {
            return false;
        }
        float best = float.NegativeInfinity;
        FindLoosestCosmetic(hierarchyRoot!, hierarchyRoot!, ref result, ref best);
        return result is not null;
    }

    private static void FindLoosestCosmetic(Transform t, Transform root, ref CharacterAttachmentHitPolicy? best, ref float bestScore)
    {
        var p = t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        if (p is not null && IsWornHeadgear(p) && p.HitRole == CharacterAttachmentHitRole.Cosmetic && !HasSelectedHeadgearAncestor(p, root))
        {
            float score = GetKnockOffChanceMultiplier(p);
            if (best is null || score > bestScore)
            {
                best = p;
                bestScore = score;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            FindLoosestCosmetic(t.GetChild(i), root, ref best, ref bestScore);
        }
    }

    /// <summary>The headgear a blast or a severed head throws off: the outermost detachable piece ranking highest by priority plus looseness.</summary>
    public static bool TryFindOutermostHeadgearForDismemberment(Transform? hierarchyRoot, out CharacterAttachmentHitPolicy? result, Health? livingHealth = null)
    {
        result = null;
        float best = float.NegativeInfinity;
        if (livingHealth is not null)
        {
            var list = TakeScratch();
            livingHealth.CollectSelectedHeadAttachments(list);
            for (int i = 0; i < list.Count; i++)
            {
                ConsiderOutermost(list[i], hierarchyRoot, ref result, ref best);
            }
            ReturnScratch(list);
        }
        else if (hierarchyRoot != null)
        {
            FindOutermost(hierarchyRoot!, hierarchyRoot!, ref result, ref best);
        }
        return result is not null;
    }

    private static void FindOutermost(Transform t, Transform root, ref CharacterAttachmentHitPolicy? best, ref float bestScore)
    {
        var p = t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        if (p is not null)
        {
            ConsiderOutermost(p, root, ref best, ref bestScore);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            FindOutermost(t.GetChild(i), root, ref best, ref bestScore);
        }
    }

    private static void ConsiderOutermost(CharacterAttachmentHitPolicy p, Transform? root, ref CharacterAttachmentHitPolicy? best, ref float bestScore)
    {
        if (!p.Selected || p.DetachedFromActor || !p.CanDetach || HasSelectedHeadgearAncestor(p, root ?? p.Transform.Root))
        {
            return;
        }
        float score = GetDetachmentPriority(p) + GetKnockOffChanceMultiplier(p);
        if (best is null || score > bestScore)
        {
            best = p;
            bestScore = score;
        }
    }

    /// <summary>True when a parent of the policy's object, up to and including the root, carries other worn headgear.</summary>
    public static bool HasSelectedHeadgearAncestor(CharacterAttachmentHitPolicy? policy, Transform? hierarchyRoot)
    {
        if (policy is null)
        {
            return false;
        }
        for (var t = policy.Transform.Parent; t != null; t = t!.Parent)
        {
            var p = t!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
            if (p is not null && IsWornHeadgear(p))
            {
                return true;
            }
            if (hierarchyRoot != null && ReferenceEquals(t, hierarchyRoot))
            {
                break;
            }
        }
        return false;
    }

    /// <summary>Rank of a headgear kind for knock-off: helmets 400, headgear 350, hats and caps 300, else 200 protective or 100.</summary>
    public static float GetDetachmentPriority(CharacterAttachmentHitPolicy? policy)
    {
        string? name = policy is null ? null : policy.Name;
        if (MatchesAny(name, priority400))
        {
            return 400f;
        }
        if (MatchesAny(name, priority350))
        {
            return 350f;
        }
        if (MatchesAny(name, priority300))
        {
            return 300f;
        }
        return policy is not null && policy.HitRole == CharacterAttachmentHitRole.Protective ? 200f : 100f;
    }

    /// <summary>How loose a headgear kind sits (1 for none): hoods 0.7, masks and goggles 0.82, hats 1.16, else 0.9 protective or 1.</summary>
    public static float GetKnockOffChanceMultiplier(CharacterAttachmentHitPolicy? policy)
    {
        if (policy is null)
        {
            return 1f;
        }
        string name = policy.Name;
        if (MatchesAny(name, loose070))
        {
            return 0.7f;
        }
        if (MatchesAny(name, loose082))
        {
            return 0.82f;
        }
        if (MatchesAny(name, loose116))
        {
            return 1.16f;
        }
        return policy.HitRole == CharacterAttachmentHitRole.Protective ? 0.9f : 1f;
    }

    /// <summary>The selected policy with a non-zero identity under a present root.</summary>
    public static bool TryFindIdentity(Transform? root, long identity, out CharacterAttachmentHitPolicy? policy)
    {
        policy = null;
        return identity != 0 && root != null && TryFindSelectedIdentityInHierarchy(root, identity, out policy);
    }

    /// <summary>
    /// The impact's attachment found again by identity (it may have moved to a clone meanwhile): the record's own
    /// policy while it still holds that selection, else by identity under the hit's root, the wound decal's root, then the receiver.
    /// </summary>
    public static CharacterAttachmentHitPolicy? ResolveCurrentPolicy(CharacterAttachmentImpactState? state)
    {
        if (state is null)
        {
            return null;
        }
        var p = state.Policy;
        if (p && p!.Selected && !p.DetachedFromActor && p.SelectionIdentity == state.SelectionIdentity)
        {
            return p;
        }
        long id = state.SelectionIdentity;
        var hitRoot = state.RawHitTransform != null ? state.RawHitTransform!.Root : null;
        if (TryFindIdentity(hitRoot, id, out var found))
        {
            return found;
        }
        var decalRoot = state.DamageDecal != null ? state.DamageDecal!.Root : null;
        if (decalRoot != null && !ReferenceEquals(decalRoot, hitRoot) && TryFindIdentity(decalRoot, id, out found))
        {
            return found;
        }
        var receiver = state.ReceiverRoot;
        if (receiver != null && !ReferenceEquals(receiver, hitRoot) && !ReferenceEquals(receiver, decalRoot) && TryFindIdentity(receiver, id, out found))
        {
            return found;
        }
        return null;
    }

    /// <summary>
    /// How close to the head a hit lies, 0..1: 1 for fire, blasts, severed heads and head hits, 0 on the hips or
    /// legs, else a smooth falloff along the hips-to-head axis (by bone name when the body has no head and hips).
    /// </summary>
    public static float GetHeadgearProximityFalloff(CharacterAttachmentImpactKind kind, Transform? receiverRoot, Transform? rawHitTransform, Vector3 point,
        CharacterAttachmentHitPolicy? policy, bool headContact)
    {
        if (kind is CharacterAttachmentImpactKind.Fire or CharacterAttachmentImpactKind.Explosion or CharacterAttachmentImpactKind.HeadDismemberment || headContact)
        {
            return 1f;
        }
        if (IsAtOrBelowHipsAnatomy(rawHitTransform, receiverRoot))
        {
            return 0f;
        }
        if (!TryGetHeadAndHipsPositions(receiverRoot, policy, out var head, out var hips))
        {
            return GetNamedAnatomicalFalloff(rawHitTransform, receiverRoot);
        }
        var axis = head - hips;
        float length = axis.Length();
        if (!IsFinite(axis) || !(length > 0.05f))
        {
            return GetNamedAnatomicalFalloff(rawHitTransform, receiverRoot);
        }
        Vector3 probe = IsFinite(point) ? point : rawHitTransform != null ? rawHitTransform!.Position : head;
        if (rawHitTransform != null && Vector3.Distance(probe, rawHitTransform!.Position) > 1.5f * length)
        {
            probe = rawHitTransform.Position;
        }
        if (Vector3.Dot(probe - hips, axis / length) <= 0f)
        {
            return 0f;
        }
        float t = Math.Clamp((Vector3.Distance(probe, head) / length - 0.12f) / 0.88f, 0f, 1f);
        return 1f - (3f * t * t - 2f * t * t * t);
    }

    /// <summary>Head and hips positions of a body: cached anchors, else bones named "Head" and "Hips".</summary>
    public static bool TryGetHeadAndHipsPositions(Transform? receiverRoot, CharacterAttachmentHitPolicy? policy, out Vector3 headPosition, out Vector3 hipsPosition)
    {
        headPosition = hipsPosition = Vector3.Zero;
        if (receiverRoot == null)
        {
            return false;
        }
        if (policy is not null && policy.TryGetCachedAnatomyAnchors(receiverRoot, out var cachedHead, out var cachedHips)
            && Vector3.Distance(cachedHead!.Position, cachedHips!.Position) > 0.05f)
        {
            headPosition = cachedHead.Position;
            hipsPosition = cachedHips.Position;
            return true;
        }
        Transform? firstHead = null, firstHips = null, pairedHead = null, pairedHips = null;
        FindHeadAndHips(receiverRoot!, receiverRoot!, ref firstHead, ref firstHips, ref pairedHead, ref pairedHips);
        var head = pairedHead ?? firstHead;
        var hips = pairedHead is not null ? pairedHips : firstHips;
        if (head == null || hips == null)
        {
            return false;
        }
        policy?.CacheAnatomyAnchors(receiverRoot, head, hips);
        headPosition = head!.Position;
        hipsPosition = hips!.Position;
        return Vector3.Distance(headPosition, hipsPosition) > 0.05f;
    }

    private static void FindHeadAndHips(Transform t, Transform root, ref Transform? firstHead, ref Transform? firstHips, ref Transform? pairedHead, ref Transform? pairedHips)
    {
        if (pairedHead is not null)
        {
            return;
        }
        if (t.Name.Equals("Hips", StringComparison.OrdinalIgnoreCase))
        {
            firstHips ??= t;
        }
        else if (t.Name.Equals("Head", StringComparison.OrdinalIgnoreCase))
        {
            firstHead ??= t;
            for (var a = t.Parent; a != null; a = a!.Parent)
            {
                if (a!.Name.Equals("Hips", StringComparison.OrdinalIgnoreCase))
                {
                    pairedHead = t;
                    pairedHips = a;
                    return;
                }
                if (ReferenceEquals(a, root))
                {
                    break;
                }
            }
        }
        for (int i = 0; i < t.ChildCount && pairedHead is null; i++)
        {
            FindHeadAndHips(t.GetChild(i), root, ref firstHead, ref firstHips, ref pairedHead, ref pairedHips);
        }
    }

    /// <summary>The hit is on the hips or legs, by the first deciding bone name from the hit up to the receiver.</summary>
    public static bool IsAtOrBelowHipsAnatomy(Transform? rawHitTransform, Transform? receiverRoot)
    {
        for (var t = rawHitTransform; t != null; t = t!.Parent)
        {
            string n = t!.Name;
            if (MatchesAny(n, legWords) || n.Equals("LeftLeg", StringComparison.OrdinalIgnoreCase) || n.Equals("RightLeg", StringComparison.OrdinalIgnoreCase)
                || MatchesAny(n, lowerLimbWords))
            {
                return true;
            }
            if (MatchesAny(n, upperBodyWords))
            {
                return false;
            }
            if (MatchesAny(n, hipsWords))
            {
                return true;
            }
            if (receiverRoot != null && ReferenceEquals(t, receiverRoot))
            {
                break;
            }
        }
        return false;
    }

    /// <summary>Closeness to the head by the first matching bone name from the hit up to the receiver; 0.3 without one.</summary>
    public static float GetNamedAnatomicalFalloff(Transform? rawHitTransform, Transform? receiverRoot)
    {
        for (var t = rawHitTransform; t != null; t = t!.Parent)
        {
            string n = t!.Name;
            if (MatchesAny(n, falloff085))
            {
                return 0.85f;
            }
            if (MatchesAny(n, falloff068))
            {
                return 0.68f;
            }
            if (MatchesAny(n, falloff044))
            {
                return 0.44f;
            }
            if (MatchesAny(n, falloff028))
            {
                return 0.28f;
            }
            if (MatchesAny(n, falloff034))
            {
                return 0.34f;
            }
            if (receiverRoot != null && ReferenceEquals(t, receiverRoot))
            {
                break;
            }
        }
        return 0.3f;
    }

    /// <summary>Mean absolute world scale of a transform, at least 0.05; 1 for none.</summary>
    public static float GetWorldScale(Transform? target)
    {
        if (target == null)
        {
            return 1f;
        }
        var s = target!.LossyScale;
        return MathF.Max((MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f, 0.05f);
    }

    /// <summary>All three components are finite.</summary>
    public static bool IsFinite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    private static bool IsMeleeLike(CharacterAttachmentImpactKind kind) =>
        kind is CharacterAttachmentImpactKind.Melee or CharacterAttachmentImpactKind.HeadDismemberment;

    private static bool IsWornHeadgear(CharacterAttachmentHitPolicy p) => p.Selected && !p.DetachedFromActor && p.IsHeadgear;

    private static bool IsAtOrUnder(Transform t, Transform ancestor)
    {
        for (Transform? a = t; a != null; a = a!.Parent)
        {
            if (ReferenceEquals(a, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    // PERF: head attachment lists are pooled; only the main thread searches.
    private static readonly Stack<List<CharacterAttachmentHitPolicy>> scratchLists = new();

    private static List<CharacterAttachmentHitPolicy> TakeScratch() => scratchLists.Count > 0 ? scratchLists.Pop() : new List<CharacterAttachmentHitPolicy>(4);

    private static void ReturnScratch(List<CharacterAttachmentHitPolicy> list)
    {
        list.Clear();
        scratchLists.Push(list);
    }

    /// <summary>Makes the type's tables and the first pooled list now (a battle's fill), not at its first hit.</summary>
    public static void WarmScratch() => ReturnScratch(TakeScratch());
}
