using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat;

/// <summary>
/// The hit rules of one worn attachment (helmet, hat, mask, goggles, hood), on the root object of its skin choice:
/// its hit role and covered zone, whether it is worn now (<see cref="selected"/>) and under which 64-bit selection
/// identity, how much knock-off load it gathered and whether it was knocked off (<see cref="detachedFromActor"/>).
/// Worn headgear registers with its wearer's <see cref="Health"/>. The attachment is classified by its object's
/// name: hair is never headgear, headgear words make it headgear, and some words mark headgear fixed to the face.
/// Main thread only, except the identity counter.
/// </summary>
public sealed class CharacterAttachmentHitPolicy : Component
{
    /// <summary>Health that makes a knock-off difficulty of 1.</summary>
    public const float ReferenceKnockOffMaximumHealth = 100f;

    /// <summary>Name prefix of a family of face masks, fixed unless listed as detachable.</summary>
    public const string HeistFacewearNameToken = "SM_Item_Mask_";

    private static readonly string[] hairNameTokens =
    [
        "hair", "beard", "mustache", "moustache", "sideburn", "eyebrow", "facial_hair", "facialhair", "wig",
    ];

    private static readonly string[] headgearNameTokens =
    [
        "helmet", "headgear", "hat", "cap", "mask", "goggle", "glasses", "eyepatch", "eye_patch", "bandana", "balaclava",
        "hood", "beret", "fez", "crown", "ushanka", "welder", "turban", "earmuff", "visor", "fedora", "sombrero",
        "beanie", "headset", "tiara", "monocle", "cowboy", "headpiece", "head_piece", "item_swat_glass",
    ];

    private static readonly string[] fixedWornHeadgearNameTokens =
    [
        "balaclava", "balaklava", "hood", "turban", "bandana", "headwrap", "head_wrap", "head wrap", "scarf", "eyepatch",
        "eye_patch", "eye patch", "goggle", "SM_Chr_Attach_Insurgent_Headpiece_", "SM_Chr_Attach_Facemask_",
    ];

    private static readonly string[] detachableHeistFacewearNameTokens =
    [
        "SM_Item_Mask_Alien_01", "SM_Item_Mask_Glasses_01", "SM_Item_Mask_Hockey_01", "SM_Item_Mask_WeldersMask_01",
    ];

    // Face masks that never come off; the last is the one person-named facewear asset.
    private static readonly string[] fixedFacewearNameTokens =
    [
        "gas mask", "gasmask", "gas_mask", "gas-mask", "mask_gas", "hazmat_mask", "hazmat mask", "Item_Swat_Glass",
        "killerBeeHat", "MarloHat", "DallasMask",
    ];

    private static long nextSelectionIdentity = DateTime.UtcNow.Ticks;

    /// <summary>How hits on the attachment are treated. Default <see cref="CharacterAttachmentHitRole.Cosmetic"/>.</summary>
    public CharacterAttachmentHitRole hitRole = CharacterAttachmentHitRole.Cosmetic;

    /// <summary>Name of the body zone (bone) the attachment covers; "Head" for headgear. Default empty.</summary>
    public string anatomicalZoneName = "";

    /// <summary>A protective attachment covers every hit on its zone, not only hits on itself. Default false.</summary>
    public bool protectsWholeZone;

    /// <summary>Damage multiplier of a protective attachment, at least 0. Default 0.5.</summary>
    public float protectiveDamageMultiplier = 0.5f;

    /// <summary>Impacts may knock the attachment off. Default true.</summary>
    public bool impactDetachable = true;

    /// <summary>Worn now. Saved and copied with the object.</summary>
    public bool selected;

    /// <summary>Identity of the current selection; 0 = none. Saved and copied with the object.</summary>
    public long selectionIdentity;

    /// <summary>Knocked off (or part of a knocked-off piece); never cleared. Saved and copied with the object.</summary>
    public bool detachedFromActor;

    private float accumulatedKnockOffLoad;
    private bool knockOffHealthDifficultyCached;
    private float cachedKnockOffHealthDifficulty = 1f;
    private Health? registeredHealth;
    private string? classifiedChoiceName;
    private bool choiceNameIsHair;
    private bool choiceNameIsHeadgear;
    private bool choiceNameIsFixed;
    private Transform? cachedAnatomyReceiverRoot;
    private Transform? cachedAnatomyHead;
    private Transform? cachedAnatomyHips;

    public CharacterAttachmentHitRole HitRole => hitRole;
    public string AnatomicalZoneName => anatomicalZoneName;
    public bool ProtectsWholeZone => protectsWholeZone;
    public bool Selected => selected;
    public long SelectionIdentity => selectionIdentity;
    public bool DetachedFromActor => detachedFromActor;

    /// <summary>The damage multiplier, or 0 when it is 0 or negative.</summary>
    public float ProtectiveDamageMultiplier => protectiveDamageMultiplier > 0f ? protectiveDamageMultiplier : 0f;

    /// <summary>The knock-off load gathered during this selection, read as 0..1 (1 means knocked off).</summary>
    public float CurrentKnockOffLoad => Math.Clamp(accumulatedKnockOffLoad, 0f, 1f);

    /// <summary>The attachment is headgear (not hair, and on the head or named as headgear).</summary>
    public bool IsHeadgear
    {
        get
        {
            RefreshChoiceNameClassification();
            return HasHeadgearIdentity;
        }
    }

    /// <summary>Impacts may knock the attachment off: detachable, headgear and not fixed to the face.</summary>
    public bool CanDetach
    {
        get
        {
            if (!impactDetachable)
            {
                return false;
            }
            RefreshChoiceNameClassification();
            return HasHeadgearIdentity && !choiceNameIsFixed;
        }
    }

    /// <summary>The health this policy is registered with, or none.</summary>
    public Health? RegisteredHealth => registeredHealth;

    private bool HasHeadgearIdentity =>
        !choiceNameIsHair && (string.Equals(anatomicalZoneName, "Head", StringComparison.OrdinalIgnoreCase) || choiceNameIsHeadgear);

    /// <summary>A word matches a name when the name contains it, ordinally and ignoring case; empty never matches.</summary>
    public static bool MatchesWord(string? name, string? word) =>
        !string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(word) && name.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when any of the words matches the name.</summary>
    public static bool MatchesAny(string? name, string[] words)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        for (int i = 0; i < words.Length; i++)
        {
            if (name.Contains(words[i], StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The name has a hair or facial-hair word.</summary>
    public static bool HasHairName(string? name) => MatchesAny(name, hairNameTokens);

    /// <summary>The name has a headgear word (hair not excluded).</summary>
    public static bool HasHeadgearName(string? name) => MatchesAny(name, headgearNameTokens);

    /// <summary>The name marks headgear fixed to the face, never knocked off.</summary>
    public static bool HasFixedHeadgearName(string? name)
    {
        if (MatchesAny(name, fixedWornHeadgearNameTokens))
        {
            return true;
        }
        if (MatchesWord(name, HeistFacewearNameToken))
        {
            // This family's rule is final: only the listed masks come off.
            return !MatchesAny(name, detachableHeistFacewearNameTokens);
        }
        return MatchesAny(name, fixedFacewearNameTokens);
    }

    /// <summary>
    /// Skin hook: selects or deselects a skin choice, adding a policy to a selected headgear or collider-bearing
    /// choice that has none. Hair is never selected. A missing choice is ignored.
    /// </summary>
    public static void SetSkinChoiceSelected(Transform? choiceRoot, bool isSelected)
    {
        if (choiceRoot == null)
        {
            return;
        }
        var o = choiceRoot!.SceneObject;
        var policy = o.GetComponent<CharacterAttachmentHitPolicy>();
        string name = o.Name;
        if (HasHairName(name))
        {
            policy?.SetSelected(false);
            return;
        }
        bool headgearName = HasHeadgearName(name);
        bool fixedName = HasFixedHeadgearName(name);
        if (policy is null)
        {
            if (!isSelected)
            {
                return;
            }
            if (!headgearName && o.GetComponentInChildren<Collider>(includeInactive: true) is null)
            {
                return;
            }
            policy = o.AddComponent<CharacterAttachmentHitPolicy>();
            if (headgearName)
            {
                policy.anatomicalZoneName = "Head";
            }
        }
        if (fixedName)
        {
            policy.impactDetachable = false;
        }
        policy.SetSelected(isSelected);
    }

    /// <summary>True when the choice object has a policy that was knocked off; false for a missing choice.</summary>
    public static bool IsDetachedChoice(Transform? choiceRoot)
    {
        if (choiceRoot == null)
        {
            return false;
        }
        var policy = choiceRoot!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        return policy is not null && policy.detachedFromActor;
    }

    /// <summary>
    /// The first selected policy walking from the hit transform up through its parents, ending after
    /// <paramref name="receiverRoot"/> was looked at (or at the top when it is none or not an ancestor).
    /// </summary>
    public static bool TryGetSelectedPolicy(Transform? hitTransform, Transform? receiverRoot, out CharacterAttachmentHitPolicy? policy)
    {
        for (var t = hitTransform; t != null; t = t!.Parent)
        {
            var p = t!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
            if (p is not null && p.selected)
            {
                policy = p;
                return true;
            }
            if (receiverRoot != null && ReferenceEquals(t, receiverRoot))
            {
                break;
            }
        }
        policy = null;
        return false;
    }

    /// <summary>A selected <see cref="CharacterAttachmentHitRole.Cosmetic"/> policy from the hit up to its root.</summary>
    public static bool TryGetCosmeticSurface(Transform? hitTransform, out CharacterAttachmentHitPolicy? policy)
    {
        if (TryGetSelectedPolicy(hitTransform, hitTransform?.Root, out policy) && policy!.hitRole == CharacterAttachmentHitRole.Cosmetic)
        {
            return true;
        }
        policy = null;
        return false;
    }

    /// <summary>True when the candidate or a parent below <paramref name="actorRoot"/> carries a selected headgear policy.</summary>
    public static bool IsInsideSelectedHeadgear(Transform? candidate, Transform? actorRoot)
    {
        for (var t = candidate; t != null; t = t!.Parent)
        {
            if (actorRoot != null && ReferenceEquals(t, actorRoot))
            {
                return false;
            }
            var p = t!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
            if (p is not null && p.selected && p.IsHeadgear)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>No headgear collider is kept for a unit's death: always false.</summary>
    public static bool PreserveSelectedHeadgearColliderForDeath(Collider? collider, Transform? actorRoot) => false;

    /// <summary>The first selected policy under the root (inactive objects included) with this identity.</summary>
    public static bool TryFindSelectedIdentityInHierarchy(Transform? hierarchyRoot, long identity, out CharacterAttachmentHitPolicy? policy)
    {
        policy = null;
        return identity != 0 && hierarchyRoot != null && FindIdentity(hierarchyRoot!, identity, ref policy);
    }

    private static bool FindIdentity(Transform t, long identity, ref CharacterAttachmentHitPolicy? found)
    {
        var p = t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        if (p is not null && p.selected && p.selectionIdentity == identity)
        {
            found = p;
            return true;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindIdentity(t.GetChild(i), identity, ref found))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Refreshes the registration of every policy under the visual root (inactive objects included).</summary>
    public static void RefreshHierarchyOwnership(Transform? visualRoot)
    {
        if (visualRoot != null)
        {
            RefreshUnder(visualRoot!);
        }
    }

    private static void RefreshUnder(Transform t)
    {
        t.SceneObject.GetComponent<CharacterAttachmentHitPolicy>()?.RefreshProtectionRegistration();
        for (int i = 0; i < t.ChildCount; i++)
        {
            RefreshUnder(t.GetChild(i));
        }
    }

    /// <summary>
    /// The body part that stands for a hit on a corpse: a hit on a selected cosmetic attachment passes to the
    /// ancestor named by its zone, or without a zone to the nearest ancestor the ragdoll knows as a connection;
    /// otherwise the raw hit.
    /// </summary>
    public static Transform? ResolveCorpseHitTransform(Transform? messageReceiver, Transform? rawHitTransform)
    {
        if (messageReceiver == null || rawHitTransform == null)
        {
            return rawHitTransform;
        }
        if (!TryGetSelectedPolicy(rawHitTransform, messageReceiver, out var policy) || policy!.hitRole != CharacterAttachmentHitRole.Cosmetic)
        {
            return rawHitTransform;
        }
        string zone = policy.anatomicalZoneName ?? "";
        var ragdoll = zone.Length == 0 ? messageReceiver!.SceneObject.GetComponent<RagdollController>() : null;
        for (var t = policy.Transform.Parent; t != null; t = t!.Parent)
        {
            if (zone.Length > 0 ? t!.Name == zone : ragdoll is not null && ragdoll.GetConnectionByName(t!.Name) >= 0)
            {
                return t;
            }
            if (ReferenceEquals(t, messageReceiver))
            {
                break;
            }
        }
        return rawHitTransform;
    }

    /// <summary>
    /// Selects or deselects the attachment. A knocked-off policy is never selected. A new selection takes a fresh
    /// identity and starts with no load; selecting an already identified policy keeps both.
    /// </summary>
    public void SetSelected(bool value)
    {
        if (value)
        {
            if (detachedFromActor)
            {
                return;
            }
            if (selectionIdentity == 0)
            {
                ClearCachedAnatomyAnchors();
                accumulatedKnockOffLoad = 0f;
                ResetKnockOffHealthDifficulty();
                long id = Interlocked.Increment(ref nextSelectionIdentity);
                if (id == 0)
                {
                    id = Interlocked.Increment(ref nextSelectionIdentity);
                }
                selectionIdentity = id;
            }
        }
        else
        {
            ClearCachedAnatomyAnchors();
            accumulatedKnockOffLoad = 0f;
            ResetKnockOffHealthDifficulty();
            selectionIdentity = 0;
        }
        selected = value;
        RefreshProtectionRegistration();
    }

    /// <summary>Adds knock-off load to a worn, detachable attachment; returns the stored load (0 to 1.25).</summary>
    public float AccumulateKnockOffLoad(float amount)
    {
        if (!selected || detachedFromActor || !(amount > 0f) || !CanDetach)
        {
            return accumulatedKnockOffLoad;
        }
        accumulatedKnockOffLoad = Math.Clamp(accumulatedKnockOffLoad + amount, 0f, 1.25f);
        return accumulatedKnockOffLoad;
    }

    /// <summary>
    /// The wearer's knock-off difficulty: its starting health (or current health without one) over
    /// <see cref="ReferenceKnockOffMaximumHealth"/>, at least 0.01, cached; 1 uncached when nothing sensible is known.
    /// </summary>
    public float GetOrCacheKnockOffHealthDifficulty(Health? ownerHealth)
    {
        if (knockOffHealthDifficultyCached)
        {
            return cachedKnockOffHealthDifficulty;
        }
        if (ownerHealth is not null)
        {
            float reference = ownerHealth.startingHealth > 0f ? ownerHealth.startingHealth : ownerHealth.health;
            if (reference > 0f && float.IsFinite(reference))
            {
                cachedKnockOffHealthDifficulty = MathF.Max(reference / ReferenceKnockOffMaximumHealth, 0.01f);
                knockOffHealthDifficultyCached = true;
                return cachedKnockOffHealthDifficulty;
            }
        }
        return 1f;
    }

    /// <summary>Takes over another policy's cached difficulty, when it has one.</summary>
    public void CopyKnockOffHealthDifficultyFrom(CharacterAttachmentHitPolicy? source)
    {
        if (source is not null && source.knockOffHealthDifficultyCached)
        {
            cachedKnockOffHealthDifficulty = source.cachedKnockOffHealthDifficulty;
            knockOffHealthDifficultyCached = true;
        }
    }

    /// <summary>Forgets the cached difficulty (back to 1).</summary>
    public void ResetKnockOffHealthDifficulty()
    {
        knockOffHealthDifficultyCached = false;
        cachedKnockOffHealthDifficulty = 1f;
    }

    /// <summary>The cached head and hips of <paramref name="receiverRoot"/>, while both still exist.</summary>
    public bool TryGetCachedAnatomyAnchors(Transform? receiverRoot, out Transform? head, out Transform? hips)
    {
        head = cachedAnatomyHead;
        hips = cachedAnatomyHips;
        return receiverRoot != null && ReferenceEquals(receiverRoot, cachedAnatomyReceiverRoot) && head != null && hips != null;
    }

    /// <summary>Remembers the head and hips of a receiver; any missing clears the cache.</summary>
    public void CacheAnatomyAnchors(Transform? receiverRoot, Transform? head, Transform? hips)
    {
        if (receiverRoot == null || head == null || hips == null)
        {
            ClearCachedAnatomyAnchors();
            return;
        }
        cachedAnatomyReceiverRoot = receiverRoot;
        cachedAnatomyHead = head;
        cachedAnatomyHips = hips;
    }

    /// <summary>Forgets the cached head and hips.</summary>
    public void ClearCachedAnatomyAnchors()
    {
        cachedAnatomyReceiverRoot = null;
        cachedAnatomyHead = null;
        cachedAnatomyHips = null;
    }

    /// <summary>Moved to another hierarchy (a skin bound onto a ragdoll or a clone): forgets the anchors, re-registers.</summary>
    public void RefreshAfterHierarchyTransfer()
    {
        ClearCachedAnatomyAnchors();
        RefreshProtectionRegistration();
    }

    /// <summary>
    /// Marks the attachment knocked off and deselects it. Refused, changing nothing, when it is already off, not
    /// worn, hair, holds active hair or cannot be knocked off.
    /// </summary>
    public bool TryLatchDetach()
    {
        if (detachedFromActor || !selected || !CanDetach || choiceNameIsHair || HasActiveHairInside(Transform, Transform))
        {
            return false;
        }
        detachedFromActor = true;
        SetSelected(false);
        return true;
    }

    /// <summary>Marks a member of a knocked-off piece as off and deselects it.</summary>
    public void LatchAsDetachedHierarchyMember()
    {
        detachedFromActor = true;
        SetSelected(false);
    }

    // An active hair descendant: named as hair and active itself, as is every parent up to the choice.
    private static bool HasActiveHairInside(Transform t, Transform choice)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (HasHairName(child.Name) || HasActiveHairInside(child, choice))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Registers with the wearer's health while worn, not knocked off and headgear; otherwise unregisters.</summary>
    public void RefreshProtectionRegistration()
    {
        Health? wanted = null;
        if (IsAttached && !IsDestroyed && selected && !detachedFromActor && IsHeadgear)
        {
            wanted = Transform.Root.SceneObject.GetComponent<Health>();
        }
        if (ReferenceEquals(wanted, registeredHealth))
        {
            return;
        }
        var old = registeredHealth;
        if (selected && old is not null && wanted is null)
        {
            // A helmet on a body without health keeps the difficulty of the wearer it came from.
            GetOrCacheKnockOffHealthDifficulty(old);
        }
        old?.UnregisterProtectiveAttachment(this);
        if (wanted is not null)
        {
            ResetKnockOffHealthDifficulty();
        }
        registeredHealth = wanted;
        wanted?.RegisterProtectiveAttachment(this);
    }

    protected override void OnEnable() => RefreshProtectionRegistration();

    protected override void OnDestroy()
    {
        registeredHealth?.UnregisterProtectiveAttachment(this);
        registeredHealth = null;
    }

    private void RefreshChoiceNameClassification()
    {
        string name = IsAttached ? SceneObject.Name : "";
        if (string.Equals(name, classifiedChoiceName, StringComparison.Ordinal))
        {
            return;
        }
        choiceNameIsHair = HasHairName(name);
        choiceNameIsHeadgear = !choiceNameIsHair && HasHeadgearName(name);
        choiceNameIsFixed = !choiceNameIsHair && HasFixedHeadgearName(name);
        classifiedChoiceName = name;
    }
}
