using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// Spawns the zombie unit of a ready corpse and hands it to the staged rise (<see cref="TryBeginRise"/>): the
/// canonical unit template dressed in a zombie skin (scaffolding the rise replaces with the victim's own body),
/// with twice the victim's former maximum health, armed with the victim's own weapon or one of the six zombie
/// attacks "ZombiePunch1" to "ZombiePunch6". Also the naming rules of those punches, which saves, clones and
/// control hand-overs use to give a copied zombie back its punch. Main thread only.
/// </summary>
public static class ZombieReanimationSpawner
{
    /// <summary>Weapon selection id of a unit that punches with its zombie punch.</summary>
    public const int ZombiePunchWeaponSelectionId = 9999;

    /// <summary>Name of the zombie punches without their number (1 to 6).</summary>
    public const string ZombiePunchPrefix = "ZombiePunch";

    /// <summary>Number of zombie punches.</summary>
    public const int ZombiePunchCount = 6;

    /// <summary>Logged when a rise is asked for with bad data; nothing is spawned.</summary>
    public const string InvalidInputMessage = "Cannot begin zombie reanimation with invalid actor, pose, or health data.";

    /// <summary>Logged when the doubled health is unusable; nothing is spawned.</summary>
    public const string InvalidHealthMessage = "Cannot reanimate a zombie because its doubled maximum health is invalid.";

    /// <summary>Logged, followed by the cause, when staging failed and was undone.</summary>
    public const string StagingFailedMessage = "Could not stage the reanimated zombie NPC.";

    /// <summary>Scratch set of distinct weapon names; cleared before each use.</summary>
    public static readonly HashSet<string> RetainedWeaponNames = new(StringComparer.Ordinal);

    /// <summary>Scratch set of weapon templates already looked at; cleared before each use.</summary>
    public static readonly HashSet<Transform> RetainedWeaponTemplates = new(ReferenceEqualityComparer.Instance);

    static ZombieReanimationSpawner()
    {
        EngineRuntime.RegisterReset(() =>
        {
            RetainedWeaponNames.Clear();
            RetainedWeaponTemplates.Clear();
        });
    }

    /// <summary>
    /// Spawns the zombie of a ready corpse and stages its rise. Bad data is logged and refused without spawning
    /// anything; every later failure is undone (the spawned unit and its loose weapon destroyed) and logged with
    /// <see cref="StagingFailedMessage"/> and its cause. A victim weapon that is not kept goes back to a normal
    /// drop; a kept one's reservation stays with the caller, which releases it when it gives up.
    /// </summary>
    /// <param name="position">Where the zombie stands up (world space).</param>
    /// <param name="yawDegrees">Its facing about the vertical axis, degrees.</param>
    /// <param name="formerMaximumHealth">The victim's maximum health; the zombie gets twice as much.</param>
    /// <param name="rise">The staged rise on success, else none.</param>
    public static bool TryBeginRise(Vector3 position, float yawDegrees, float formerMaximumHealth, Transform? victimVisual,
        RagdollController? corpseRagdoll, int victimCollectionNum, int victimSkinID, int victimWeaponID, bool retainVictimWeapon,
        string? victimWeaponObjectName, string? victimWeaponDisplayName, ZombieReanimationWeaponReservation? victimWeaponReservation,
        ZombieReanimationWeaponRuntimeState? victimWeaponRuntimeState, AiEnums.WalkBehaviour victimWalkBehaviour,
        int inheritedZombieTeamID, out ZombieReanimationRise? rise)
    {
        rise = null;
        if (!IsFinite(position.X) || !IsFinite(position.Y) || !IsFinite(position.Z) || !IsFinite(yawDegrees)
            || !(formerMaximumHealth > 0f) || !IsFinite(formerMaximumHealth) || victimVisual == null || corpseRagdoll == null)
        {
            Log.Error(InvalidInputMessage);
            return false;
        }
        float health = 2f * formerMaximumHealth;
        if (!(health > 0f) || !IsFinite(health))
        {
            Log.Error(InvalidHealthMessage);
            return false;
        }
        var spawned = ObjectList.Spawn(0);
        if (spawned == null)
        {
            return false;
        }
        AI? ai = null;
        try
        {
            ai = spawned.GetComponent<AI>();
            var selector = ai != null ? ai!.visual_mesh : null;
            // The skeleton is the unit's own bone follower, which the template gives its selector.
            var skeleton = ai == null ? null : ai!.bf != null ? ai.bf : selector != null ? selector!.myBones : null;
            if (ai == null || selector == null || ai!.health == null || ai.anim == null || skeleton == null)
            {
                throw new StagingException("The canonical AI prefab is missing its AI, selector, health, animator, or skeleton.");
            }
            int retainedWeaponID = -1;
            Transform? retainedTemplate = null;
            bool keepsWeapon = retainVictimWeapon && TryResolveRetainedWeaponSelection(selector!, victimCollectionNum, victimSkinID,
                victimWeaponID, victimWeaponObjectName, victimWeaponDisplayName, out retainedWeaponID, out retainedTemplate);
            if (!keepsWeapon)
            {
                victimWeaponReservation?.ReleaseToNormalDrop();
                victimWeaponReservation = null;
                victimWeaponRuntimeState = null;
            }
            int collection = FindZombieCollection(selector);
            if (collection < 0)
            {
                throw new StagingException("The canonical AI prefab has no valid infectious zombie collection.");
            }
            var zombies = selector!.sc![collection]!;
            int skinIndex = ChooseConcreteZombieSkin(zombies);
            if (skinIndex < 0)
            {
                throw new StagingException("The zombie collection has no concrete skin for reanimation.");
            }
            var skin = zombies.skins![skinIndex]!;
            int punch = GameRandom.Range(1, ZombiePunchCount + 1);
            string punchName = ZombiePunchPrefix + punch;
            int punchId = FindZombiePunchWeaponId(skin, punch);
            if (punchId < 0)
            {
                throw new StagingException(punchName + " is missing from the selected zombie skin.");
            }

            selector.collectionNum = collection;
            selector.skinID = skinIndex;
            spawned.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f)));
            selector.wepID = punchId;
            int team = SkinSelector.IsValidTeamOverrideID(inheritedZombieTeamID) ? inheritedZombieTeamID : 0;
            selector.teamID = team;
            selector.walkBehaviour = AiEnums.WalkBehaviour.Moving;
            if (!selector.spawn(true) || ai.spawnWeapon == null)
            {
                throw new StagingException(keepsWeapon ? "The victim's retained weapon could not be spawned."
                    : "The selected zombie skin or attack prefab could not be spawned.");
            }
            var profile = ZombieInfection.CaptureReanimatedZombieCombatProfile(ai.health);

            string weaponName;
            if (!keepsWeapon)
            {
                weaponName = punchName;
                if (!WeaponMatches(ai.spawnWeapon, punchName))
                {
                    DestroyLooseSpawnWeapon(ai);
                    var template = FindZombiePunchTemplate(skin, punchName)
                        ?? throw new StagingException(punchName + " could not be resolved after spawning.");
                    ai.spawnWeapon = CopyWeapon(template, ai.Transform)
                        ?? throw new StagingException(punchName + " does not contain a Weapon component.");
                }
            }
            else
            {
                weaponName = victimWeaponDisplayName!;
                DestroyLooseSpawnWeapon(ai);
                var copy = CopyWeapon(retainedTemplate!, ai.Transform)
                    ?? throw new StagingException("The victim's retained weapon prefab has no Weapon component.");
                ai.spawnWeapon = copy;
                if (!WeaponIdentityMatches(copy.Transform, victimWeaponObjectName, victimWeaponDisplayName))
                {
                    throw new StagingException("The retained weapon selection resolved to a different weapon prefab.");
                }
            }
            var weapon = ai.spawnWeapon!;
            if (weapon.ac == null)
            {
                throw new StagingException(weaponName + " has no animator controller.");
            }
            if (weapon.SceneObject.GetComponent<RequestAttackAi>() == null)
            {
                throw new StagingException(weaponName + " has no AI attack handler.");
            }

            ai.health!.startingHealth = health;
            ai.health.health = health;
            BattleScaleCheats.ApplyToInitializedActor(ai);

            int liveWeaponID = keepsWeapon ? retainedWeaponID : ZombiePunchWeaponSelectionId;
            var punchFallback = FindZombiePunchTemplate(skin, punchName);
            rise = ZombieReanimationRise.Create(spawned.Transform, ai, selector, victimVisual, corpseRagdoll, victimCollectionNum,
                victimSkinID, liveWeaponID, victimWeaponReservation, victimWeaponRuntimeState, punchFallback, profile,
                victimWalkBehaviour, team);
            if (rise is null)
            {
                throw new StagingException("The corpse and zombie skeletons could not be mapped for the rise.");
            }
            return true;
        }
        catch (Exception e)
        {
            rise = null;
            if (ai != null)
            {
                DestroyLooseSpawnWeapon(ai);
            }
            if (spawned != null)
            {
                spawned.SetActive(false);
                EngineObject.Destroy(spawned);
            }
            Log.Error(StagingFailedMessage + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Finds the victim's weapon in the victim's own loadout data: by its saved id when that still names it, else
    /// by its names in the victim's skin, then its collection, then any collection, with the id found there.
    /// False (-1 and none) for bad input or when no template carries both names.
    /// </summary>
    public static bool TryResolveRetainedWeaponSelection(SkinSelector? selector, int collectionIndex, int skinIndex, int requestedWeaponID,
        string? objectName, string? displayName, out int resolvedWeaponID, out Transform? resolvedWeaponTemplate)
    {
        resolvedWeaponID = -1;
        resolvedWeaponTemplate = null;
        var collections = selector == null ? null : selector!.sc;
        if (collections is null || (uint)collectionIndex >= (uint)collections.Length || collections[collectionIndex] is not { } collection
            || string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(displayName)
            || collection.skins is null || (uint)skinIndex >= (uint)collection.skins.Length || collection.skins[skinIndex] is not { } skin)
        {
            return false;
        }
        var saved = SkinSelector.ResolveSavedLoadoutWeapon(collections, collection, skin, requestedWeaponID);
        if (saved == null)
        {
            int unique = requestedWeaponID - (skin.allow_fists ? 1 : 0);
            saved = unique >= 0 ? SkinSelector.GetWeaponAtUniqueIndex(skin.WeightedWeapons, unique) : null;
        }
        if (saved != null && WeaponIdentityMatches(saved, objectName, displayName))
        {
            resolvedWeaponID = requestedWeaponID;
            resolvedWeaponTemplate = saved;
            return true;
        }
        if (skin.WeightedWeapons is { } list)
        {
            RetainedWeaponNames.Clear();
            int id = skin.allow_fists ? 1 : 0;
            foreach (var entry in list)
            {
                var template = entry?.weapon;
                var weapon = template == null ? null : template!.SceneObject.GetComponent<Weapon>();
                if (weapon == null || !RetainedWeaponNames.Add(weapon!.name ?? ""))
                {
                    continue;
                }
                if (WeaponIdentityMatches(template, objectName, displayName))
                {
                    resolvedWeaponID = id;
                    resolvedWeaponTemplate = template;
                    return true;
                }
                id++;
            }
        }
        foreach (var other in collection.skins)
        {
            if (other?.WeightedWeapons is null)
            {
                continue;
            }
            foreach (var entry in other.WeightedWeapons)
            {
                var template = entry?.weapon;
                if (!WeaponIdentityMatches(template, objectName, displayName))
                {
                    continue;
                }
                int code = SkinSelector.EncodeLoadoutWeaponId(collections, collection, template);
                if (code >= 0)
                {
                    resolvedWeaponID = code;
                    resolvedWeaponTemplate = template;
                    return true;
                }
            }
        }
        RetainedWeaponTemplates.Clear();
        try
        {
            foreach (var any in collections)
            {
                if (any?.skins is null)
                {
                    continue;
                }
                foreach (var other in any.skins)
                {
                    if (other?.WeightedWeapons is null)
                    {
                        continue;
                    }
                    foreach (var entry in other.WeightedWeapons)
                    {
                        var template = entry?.weapon;
                        if (template == null || !RetainedWeaponTemplates.Add(template!) || !WeaponIdentityMatches(template, objectName, displayName))
                        {
                            continue;
                        }
                        int code = SkinSelector.EncodeGlobalWeaponId(collections, template);
                        if (code >= 0)
                        {
                            resolvedWeaponID = code;
                            resolvedWeaponTemplate = template;
                            return true;
                        }
                    }
                }
            }
            return false;
        }
        finally
        {
            RetainedWeaponTemplates.Clear();
        }
    }

    /// <summary>
    /// True when the template carries a <see cref="Weapon"/>, its object name (without a trailing "(Clone)")
    /// equals <paramref name="objectName"/> and its weapon name equals <paramref name="displayName"/>, character by character.
    /// </summary>
    public static bool WeaponIdentityMatches(Transform? weaponTemplate, string? objectName, string? displayName)
    {
        var weapon = weaponTemplate == null ? null : weaponTemplate!.SceneObject.GetComponent<Weapon>();
        return weapon != null
            && string.Equals(NormalizeWeaponObjectName(weaponTemplate!.Name), objectName, StringComparison.Ordinal)
            && string.Equals(weapon!.name, displayName, StringComparison.Ordinal);
    }

    /// <summary>
    /// An object name as its template had it: a name ending in "(Clone)" loses that ending and the white space
    /// before it; any other name is unchanged; a missing name is the empty text.
    /// </summary>
    public static string NormalizeWeaponObjectName(string? objectName)
    {
        const string clone = "(Clone)";
        if (string.IsNullOrEmpty(objectName))
        {
            return objectName ?? "";
        }
        return objectName.EndsWith(clone, StringComparison.Ordinal) ? objectName[..^clone.Length].TrimEnd() : objectName;
    }

    /// <summary>The index of the first zombie collection whose first skin is its composite random skin; -1 when none.</summary>
    public static int FindZombieCollection(SkinSelector? selector)
    {
        var collections = selector == null ? null : selector!.sc;
        if (collections is null)
        {
            return -1;
        }
        for (int i = 0; i < collections.Length; i++)
        {
            if (collections[i] is { zombifiesVictims: true, skins: { Length: > 0 } skins } && skins[0] is { random_index: { Length: > 0 } })
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A concrete skin of the collection drawn from its first (random) skin's list: from a random start, the first
    /// listed index that names an existing skin; -1 when none.
    /// </summary>
    public static int ChooseConcreteZombieSkin(SkinCollection? collection)
    {
        if (collection?.skins is not { Length: > 0 } skins || skins[0]?.random_index is not { Length: > 0 } list)
        {
            return -1;
        }
        int k = list.Length;
        int start = GameRandom.Range(0, k);
        for (int i = 0; i < k; i++)
        {
            int index = list[(start + i) % k];
            if ((uint)index < (uint)skins.Length && skins[index] is not null)
            {
                return index;
            }
        }
        return -1;
    }

    /// <summary>
    /// The weapon selection id of "ZombiePunch" + <paramref name="punchNumber"/> on the skin: its position among the
    /// skin's distinct weapon names (plus 1 when the skin allows fists); a repeated name is never the answer; -1 when absent.
    /// </summary>
    public static int FindZombiePunchWeaponId(Skin? skin, int punchNumber)
    {
        string expected = ZombiePunchPrefix + punchNumber;
        if (skin?.WeightedWeapons is not { } list)
        {
            return -1;
        }
        RetainedWeaponNames.Clear();
        foreach (var entry in list)
        {
            var template = entry?.weapon;
            if (template == null)
            {
                continue;
            }
            var weapon = template!.SceneObject.GetComponent<Weapon>();
            string name = weapon != null ? weapon!.name ?? "" : template.Name;
            if (name.Length == 0 || !RetainedWeaponNames.Add(name))
            {
                continue;
            }
            if (GetWeaponName(weapon, template) == expected)
            {
                return RetainedWeaponNames.Count - 1 + (skin.allow_fists ? 1 : 0);
            }
        }
        return -1;
    }

    /// <summary>The template of the first entry of the skin's weapon list whose weapon name is <paramref name="expectedName"/>; none otherwise.</summary>
    public static Transform? FindZombiePunchTemplate(Skin? skin, string expectedName)
    {
        if (skin?.WeightedWeapons is not { } list)
        {
            return null;
        }
        foreach (var entry in list)
        {
            var template = entry?.weapon;
            if (template != null && GetWeaponName(template!.SceneObject.GetComponent<Weapon>(), template) == expectedName)
            {
                return template;
            }
        }
        return null;
    }

    /// <summary><see cref="FindZombiePunchTemplate(Skin?, string)"/> over the collection's skins in order.</summary>
    public static Transform? FindZombiePunchTemplate(SkinCollection? collection, string expectedName)
    {
        if (collection?.skins is null)
        {
            return null;
        }
        foreach (var skin in collection.skins)
        {
            var template = FindZombiePunchTemplate(skin, expectedName);
            if (template != null)
            {
                return template;
            }
        }
        return null;
    }

    /// <summary>True when the weapon exists and its weapon name is <paramref name="expectedName"/>.</summary>
    public static bool WeaponMatches(Weapon? weapon, string expectedName) => weapon != null && GetWeaponName(weapon, null) == expectedName;

    /// <summary>
    /// A weapon's name for the punch rules: the object name of <paramref name="fallback"/> (else of the weapon), or
    /// the weapon's name field when that is empty, with every "(Clone)" removed and outer white space trimmed.
    /// </summary>
    public static string GetWeaponName(Weapon? weapon, Transform? fallback)
    {
        string? name = fallback != null ? fallback!.Name : weapon != null ? weapon!.SceneObject.Name : null;
        if (string.IsNullOrEmpty(name))
        {
            name = weapon != null ? weapon!.name : null;
        }
        return string.IsNullOrEmpty(name) ? "" : name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
    }

    /// <summary>n when the weapon is "ZombiePunch" + n for n from 1 to 6, else 0 (also without a weapon).</summary>
    public static int GetZombiePunchNumber(Weapon? weapon)
    {
        if (weapon == null)
        {
            return 0;
        }
        string name = GetWeaponName(weapon, null);
        return name.Length == ZombiePunchPrefix.Length + 1 && name.StartsWith(ZombiePunchPrefix, StringComparison.Ordinal)
            && name[^1] is >= '1' and <= '6'
            ? name[^1] - '0'
            : 0;
    }

    /// <summary>True for a risen zombie whose weapon selection is the punch or whose weapon is a zombie punch.</summary>
    public static bool ShouldRestoreZombiePunch(bool reanimatedZombieIdentity, int weaponSelectionID, Weapon? weapon) =>
        reanimatedZombieIdentity && (weaponSelectionID == ZombiePunchWeaponSelectionId || GetZombiePunchNumber(weapon) > 0);

    /// <summary>
    /// Gives a copied zombie a zombie punch from the selector's zombie collections: the source weapon's number, else
    /// the saved one, else a random one, trying all six numbers from there (6 wraps to 1). The copy goes into the
    /// unit AI's spawn weapon slot (else the pawn's weapon slot), replacing what was there, and the selection id
    /// becomes 9999. False when the selector has no collections, no unit, or no number gives a usable punch.
    /// </summary>
    public static bool TryRestoreReanimatedZombieWeapon(SkinSelector? selector, Weapon? sourceWeapon, int savedPunchNumber, out int restoredPunchNumber)
    {
        restoredPunchNumber = 0;
        var collections = selector == null ? null : selector!.sc;
        if (collections is null)
        {
            return false;
        }
        int preferred = GetZombiePunchNumber(sourceWeapon);
        if (preferred is < 1 or > ZombiePunchCount)
        {
            preferred = savedPunchNumber;
        }
        if (preferred is < 1 or > ZombiePunchCount)
        {
            preferred = GameRandom.Range(1, ZombiePunchCount + 1);
        }
        for (int step = 0; step < ZombiePunchCount; step++)
        {
            int number = (preferred - 1 + step) % ZombiePunchCount + 1;
            string name = ZombiePunchPrefix + number;
            foreach (var collection in collections)
            {
                if (collection is not { zombifiesVictims: true, skins.Length: > 0 })
                {
                    continue;
                }
                var template = FindZombiePunchTemplate(collection, name);
                if (template == null)
                {
                    continue;
                }
                var at = selector!.ai != null ? selector.ai!.Transform : selector.pAi != null ? selector.pAi!.Transform : selector.Transform;
                var copy = CopyWeapon(template!, at);
                if (copy == null || copy.ac == null)
                {
                    DiscardCopy(copy);
                    continue;
                }
                if (selector.ai != null)
                {
                    ReplaceSlot(selector.ai!.spawnWeapon, copy);
                    selector.ai.spawnWeapon = copy;
                }
                else if (selector.pAi != null)
                {
                    ReplaceSlot(selector.pAi!.weapon, copy);
                    selector.pAi.weapon = copy;
                }
                else
                {
                    DiscardCopy(copy);
                    return false;
                }
                selector.wepID = ZombiePunchWeaponSelectionId;
                restoredPunchNumber = number;
                return true;
            }
        }
        return false;
    }

    /// <summary>Switches off and destroys the unit's spawn weapon when it was never equipped, and clears the slot.</summary>
    public static void DestroyLooseSpawnWeapon(AI? ai)
    {
        if (ai == null || ai!.spawnWeapon == null)
        {
            return;
        }
        var weapon = ai.spawnWeapon!;
        if (ai.wc != null && ReferenceEquals(ai.wc!.GetWeapon(), weapon))
        {
            return;
        }
        ai.spawnWeapon = null;
        weapon.SceneObject.SetActive(false);
        EngineObject.Destroy(weapon.SceneObject);
    }

    /// <summary>Neither infinite nor not-a-number.</summary>
    public static bool IsFinite(float value) => float.IsFinite(value);

    // A parked copy of a weapon template at the unit, woken once (so it makes its own animator controller) and
    // switched off until the unit equips it; none, with the copy destroyed, when it carries no Weapon.
    private static Weapon? CopyWeapon(Transform template, Transform at)
    {
        var copy = SceneObject.Instantiate(template.SceneObject, at.Position, at.Rotation);
        copy.SetActive(false);
        var weapon = copy.GetComponent<Weapon>();
        if (weapon == null)
        {
            EngineObject.Destroy(copy);
        }
        return weapon;
    }

    private static void DiscardCopy(Weapon? copy)
    {
        if (copy != null)
        {
            copy!.SceneObject.SetActive(false);
            EngineObject.Destroy(copy.SceneObject);
        }
    }

    private static void ReplaceSlot(Weapon? previous, Weapon replacement)
    {
        if (previous != null && !ReferenceEquals(previous, replacement))
        {
            previous!.SceneObject.SetActive(false);
            EngineObject.Destroy(previous.SceneObject);
        }
    }

    // A failure of staging, raised with its message and undone at the end of TryBeginRise.
    private sealed class StagingException(string message) : Exception(message);
}
