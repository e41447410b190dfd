using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat;

/// <summary>Overlay a lethal hit leaves on the body; bit flags (3 is burnt and zombified).</summary>
[Flags]
public enum DeathOverlayKind
{
    None = 0,
    Crisp = 1,
    Zombified = 2,
}

/// <summary>A body part's damage multiplier: fixed, or drawn per hit from <see cref="multiplierRange"/> (minimum, maximum).</summary>
public sealed class Damage_Zone
{
    /// <summary>The body-part transform.</summary>
    public Transform? zone;

    /// <summary>Minimum and maximum multiplier.</summary>
    public Vector2 multiplierRange = Vector2.One;

    /// <summary>The multiplier is <see cref="staticMP"/>; worked out from the range at first use.</summary>
    public bool useStatic;

    /// <summary>The fixed multiplier.</summary>
    public float staticMP = 1f;
}

/// <summary>
/// The life of a unit. As a damage receiver it turns a hit into lost health (invincibility, friendly fire, the
/// zivozu, titan and vampire cheats, damage scale and the body part's zone multiplier), and when health runs out it sends "die" with the death
/// payload to the unit's components once. <see cref="isDead"/> is the most frequent damage query of a battle.
/// </summary>
public sealed class Health : TakeDamage, ILoosePropBlocker
{
    private float hitPoints = 100f;

    /// <summary>Current hit points; the unit is dead at or below 0. Default 100.</summary>
    public float health
    {
        get => hitPoints;
        set
        {
            hitPoints = value;
            if (value <= 0f)
            {
                LethalWrites++;
            }
        }
    }

    /// <summary>
    /// How many writes of any unit's health have left it at or below 0 since the process started: a watcher that
    /// saw the same count the last time knows no unit has died (or been restored dead) since. Main thread only.
    /// </summary>
    public static long LethalWrites { get; private set; }

    /// <summary>Factor on every incoming damage. Default 1.</summary>
    public float damageScale = 1f;

    /// <summary>Full health for <see cref="health_01"/>; at or below 0 it is replaced by <see cref="health"/> at first use. Default -1.</summary>
    public float startingHealth = -1f;

    /// <summary>The unit's AI when it is computer-controlled.</summary>
    public AI? ai;

    /// <summary>The soldier pawn when the player controls it.</summary>
    public PlayerAI? pai;

    /// <summary>Overlay chosen by the lethal hit.</summary>
    public DeathOverlayKind LethalDeathOverlayKind { get; set; }

    /// <summary>The unit has burned once.</summary>
    public bool WasIgnited { get; set; }

    /// <summary>The lethal death must not dismember.</summary>
    public bool SuppressLethalDismemberment { get; set; }

    // The unit's zombie infection, looked up once (none is a valid answer once looked up).
    private ZombieInfection? zombieInfection;
    private bool zombieInfectionLookupComplete;

    /// <summary>Damage zones of the body parts.</summary>
    public Damage_Zone[] zones = Array.Empty<Damage_Zone>();

    /// <summary>Multiplier of a hit outside every zone. Default 1.</summary>
    public float default_zone_damage = 1f;

    /// <summary>Zone by body-part transform, filled from <see cref="zones"/> at the first hit or zone query.</summary>
    public readonly Dictionary<Transform, Damage_Zone> dz = new(ReferenceEqualityComparer.Instance);

    private Dictionary<string, Damage_Zone>? damageZoneByName;
    private Damage_Zone[]? damageZoneByNameSource;
    private List<CharacterAttachmentHitPolicy>? protectiveAttachments;
    private bool damageZonesInitialized;

    /// <summary>Hits that reached a unit's health with positive damage since the run started (the report's "hits").</summary>
    public static long HitsTaken { get; private set; }

    // Deaths since the run started, by the cause of the killing hit (indexed by DamageCause).
    private static readonly long[] deathsByCause = new long[4];

    /// <summary>Cause of the hit that killed this unit (Generic before its death and for hits given no cause).</summary>
    public DamageCause LastDamageCause { get; private set; }

    /// <summary>Units killed since the run started by a hit of <paramref name="cause"/> (the report's "deathsByCause").</summary>
    public static long DeathsByCause(DamageCause cause) => (uint)cause < (uint)deathsByCause.Length ? deathsByCause[(int)cause] : 0;

    static Health()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            HitsTaken = 0;
            Array.Clear(deathsByCause);
        });
    }

    // The zone table is filled at the first hit; making room for every zone now keeps that hit from growing it.
    // A unit that already wears registered attachments gets its zone-name map now too.
    protected override void Start()
    {
        dz.EnsureCapacity(zones.Length);
        if (protectiveAttachments is { Count: > 0 })
        {
            EnsureZoneNameMap();
        }
    }

    // The cinematic director and its hero boost forget a unit whose health goes away.
    protected override void OnDisable() => CinematicCombatHooks.Forget(this);

    protected override void OnDestroy() => CinematicCombatHooks.Forget(this);

    /// <summary>True when <see cref="health"/> is at or below 0.</summary>
    public bool isDead() => health <= 0f;

    /// <summary>
    /// The killer the player's lethal hit captured for the body hopper (set at every lethal hit: none unless the
    /// cheat is on and this is a player soldier's health).
    /// </summary>
    public BodyHopperCheat.Target? lethalBodyHopperTarget;

    /// <summary>The stored body-hopper target, clearing it; the player's death script takes it once.</summary>
    public BodyHopperCheat.Target? ConsumeLethalBodyHopperTarget()
    {
        var target = lethalBodyHopperTarget;
        lethalBodyHopperTarget = null;
        return target;
    }

    /// <summary>Health as a fraction of <see cref="startingHealth"/>.</summary>
    public float health_01
    {
        get
        {
            if (startingHealth <= 0f)
            {
                startingHealth = health;
            }
            return health / startingHealth;
        }
    }

    /// <summary>Reads a damage payload: slots 0 to 8, and the cause when an 11th slot carries one.</summary>
    public override void take_damage(object?[] arr)
    {
        bool given = arr.Length > DamagePayload.Cause && arr[DamagePayload.Cause] is DamageCause;
        var cause = given ? (DamageCause)arr[DamagePayload.Cause]! : DamageCause.Generic;
        take_damage_internal(
            DamagePayload.Read(arr, DamagePayload.Damage, 0f),
            DamagePayload.Read(arr, DamagePayload.Point, Vector3.Zero),
            DamagePayload.Read(arr, DamagePayload.Direction, Vector3.Zero),
            DamagePayload.Read<Transform?>(arr, DamagePayload.DamagerRoot, null),
            DamagePayload.Read<Transform?>(arr, DamagePayload.HitTransform, null),
            DamagePayload.Read(arr, DamagePayload.IsMelee, false),
            DamagePayload.Read(arr, DamagePayload.DismemberChance, 0f),
            DamagePayload.Read(arr, DamagePayload.DismemberStrength, DismembermentStrength.Weakest),
            DamagePayload.Read(arr, DamagePayload.HitNormal, Vector3.Zero),
            cause, given);
    }

    /// <summary>The damage rule with cause Generic, not given.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? damager, Transform? hit, bool isMelee,
        float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal) =>
        take_damage_internal(dmg, position, damage_direction, damager, hit, isMelee, dismember_chance, dismember_strength, hit_normal,
            DamageCause.Generic, false);

    /// <summary>The damage rule with the cause given.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? damager, Transform? hit, bool isMelee,
        float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, DamageCause damageCause) =>
        take_damage_internal(dmg, position, damage_direction, damager, hit, isMelee, dismember_chance, dismember_strength, hit_normal,
            damageCause, true);

    /// <summary>Damage without a source, a hit part or a direction.</summary>
    public void take_damage(float dmg) =>
        take_damage_internal(dmg, Vector3.Zero, Vector3.Zero, null, null, false, -100f, DismembermentStrength.Weakest, Vector3.Zero,
            DamageCause.Generic, false);

    /// <summary>Handler of "die": a living unit loses its remaining health through the rule; a dead one ignores it.</summary>
    public void die() => take_damage(health);

    private void take_damage_internal(float dmg, Vector3 position, Vector3 damage_direction, Transform? damager, Transform? hit, bool isMelee,
        float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, DamageCause damageCause, bool includeDamageCause)
    {
        if (dmg > 0f && CheatSettings.IsInvincible(this))
        {
            return;
        }
        if (startingHealth <= 0f)
        {
            startingHealth = health;
        }
        if (damager != null && damager!.Root.SceneObject.GetComponent<TargetPoint>() is { } source)
        {
            var friends = ai != null ? ai!.friend : pai != null ? pai!.friend : null;
            if ((ai != null || pai != null) && !AiEnums.willTakeDamage(source.team, friends, isMelee))
            {
                return;
            }
        }
        if (health <= 0f)
        {
            return;
        }
        // The player's hit under zivozu mode wins the unit over instead of hurting it.
        if (CombatCheatDamage.TryConsumeZivozuHit(this, damager, dmg))
        {
            return;
        }
        float scaled = CombatCheatDamage.ApplyTitanDamageScale(this, damager, damageScale * dmg);
        float applied = CinematicCombatHooks.ApplyDamage(this, damager, scaled * FindInZone(hit));
        float before = health;
        bool infected = InfectOnHit(applied, before, damager, hit, isMelee, damageCause);
        health -= applied;
        PlayerAim.NotifyPlayerDamage(damager, Transform);
        if (applied > 0f)
        {
            HitsTaken++;
            CinematicCombatHooks.NotifyCombatImpact(this, damager, position, health <= 0f, isMelee, MathF.Min(before, applied));
            CharacterAttachmentImpact.ReportAppliedDamage(this, MathF.Min(before, applied), before, health);
            if (damageCause == DamageCause.Fire)
            {
                MarkBurnExposure();
            }
            CombatCheatDamage.ApplyVampireHealing(this, damager, MathF.Min(before, applied), isMelee);
        }
        if (health > 0f)
        {
            return;
        }
        WeaponRouletteCheat.NotifyConfirmedKill(this, damager);
        lethalBodyHopperTarget = CheatSettings.BodyHopperModeEnabled && pai != null
            ? BodyHopperCheat.CaptureTarget(CombatCheatDamageContext.Resolve(damager), Transform)
            : null;
        var infection = ZombieInfectionController;
        bool pending = infection != null && infection!.IsPendingReanimation;
        var overlay = damageCause == DamageCause.Fire || WasIgnited ? DeathOverlayKind.Crisp : DeathOverlayKind.None;
        if (pending && ZombieInfection.IsFeatureEnabled())
        {
            overlay |= DeathOverlayKind.Zombified;
        }
        LethalDeathOverlayKind = overlay;
        SuppressLethalDismemberment = false;
        // A burnt victim does not rise.
        if (pending && (overlay & DeathOverlayKind.Crisp) == 0)
        {
            infection!.NotifyVictimDied();
        }
        if (infected)
        {
            dismember_chance *= 0.5f;
        }
        LastDamageCause = damageCause;
        if ((uint)damageCause < (uint)deathsByCause.Length)
        {
            deathsByCause[(int)damageCause]++;
        }
        if (ai != null)
        {
            ai!.RecordLethalDamageSource(damager);
        }
        // Headgear keeps its record of a burning death until the death went out.
        using (damageCause == DamageCause.Fire ? CharacterAttachmentImpact.BeginLethalFireImpact(this, hit, position, MathF.Min(before, applied)) : default)
        {
            if (includeDamageCause)
            {
                Notifier.Die(Transform, position, damage_direction, hit, dismember_chance, dismember_strength, scaled, hit_normal, damageCause);
            }
            else
            {
                Notifier.Die(Transform, position, damage_direction, hit, dismember_chance, dismember_strength, scaled, hit_normal);
            }
        }
        health = 0f;
    }

    // A melee hit from an infectious zombie infects; with the zombie apocalypse on, so does any lethal hit on a
    // unit that never burned. Neither for fire, nothing for no damage, and never a zombie. True when it infected.
    private bool InfectOnHit(float applied, float before, Transform? damager, Transform? hit, bool isMelee, DamageCause damageCause)
    {
        if (damageCause == DamageCause.Fire || applied <= 0f)
        {
            return false;
        }
        bool bite = isMelee && ZombieInfection.IsFeatureEnabled() && !ZombieInfection.ActorIsZombie(this)
            && ZombieInfection.SourceIsInfectiousZombie(damager, isMelee);
        bool apocalypse = !bite && applied >= before && CheatSettings.GetSessionValue("cheat_zombie_apocalypse") > 0f
            && !WasIgnited && !ZombieInfection.ActorIsZombie(this);
        if (!bite && !apocalypse)
        {
            return false;
        }
        zombieInfection = ZombieInfection.Infect(this, hit, bite ? damager : null);
        zombieInfectionLookupComplete = true;
        return zombieInfection != null;
    }

    /// <summary>The visual root that carries the unit's body: its AI's transferred one, else its pawn's, else none.</summary>
    public Transform? GetZombieInfectionVisualRoot()
    {
        if (ai != null)
        {
            return ai!.GetTransferredVisualRoot();
        }
        return pai != null ? pai!.GetTransferredVisualRoot() : null;
    }

    /// <summary>The unit's zombie infection on its visual root, looked up once and cached (none included).</summary>
    public ZombieInfection? ZombieInfectionController
    {
        get
        {
            if (!zombieInfectionLookupComplete)
            {
                var root = GetZombieInfectionVisualRoot();
                zombieInfection = root != null ? root!.SceneObject.GetComponent<ZombieInfection>() : null;
                zombieInfectionLookupComplete = true;
            }
            return zombieInfection != null ? zombieInfection : null;
        }
    }

    /// <summary>Caches <paramref name="controller"/> as the unit's zombie infection.</summary>
    public void SetZombieInfectionController(ZombieInfection? controller)
    {
        zombieInfection = controller;
        zombieInfectionLookupComplete = true;
    }

    /// <summary>Forgets the cached infection when it is <paramref name="controller"/>; it is looked up again at the next need.</summary>
    public void ClearZombieInfectionController(ZombieInfection? controller)
    {
        if (ReferenceEquals(zombieInfection, controller))
        {
            zombieInfection = null;
            zombieInfectionLookupComplete = false;
        }
    }

    /// <summary>
    /// Kills the unit whose pending infection has matured: the death is zombified, does not dismember and strikes
    /// <paramref name="preferredHit"/> (else the first zone's body part, else the unit). Nothing for an invincible,
    /// dead or burnt unit, without a pending infection or with the feature off.
    /// </summary>
    public void KillFromZombieInfection(Transform? preferredHit)
    {
        var infection = ZombieInfectionController;
        if (CheatSettings.IsInvincible(this) || isDead() || WasIgnited || infection == null || !infection!.IsPendingReanimation
            || !ZombieInfection.IsFeatureEnabled())
        {
            return;
        }
        var hit = preferredHit;
        if (hit == null)
        {
            foreach (var zone in zones)
            {
                if (zone?.zone != null)
                {
                    hit = zone.zone;
                    break;
                }
            }
        }
        hit ??= Transform;
        float before = health;
        LethalDeathOverlayKind = DeathOverlayKind.Zombified;
        SuppressLethalDismemberment = true;
        LastDamageCause = DamageCause.Generic;
        deathsByCause[(int)DamageCause.Generic]++;
        infection.NotifyVictimDied();
        if (ai != null)
        {
            ai!.RecordLethalDamageSource(null);
        }
        health = 0f;
        Notifier.Die(Transform, hit!.Position, Vector3.Zero, hit, 0f, DismembermentStrength.Weakest, before, Vector3.UnitY, DamageCause.Generic);
    }

    /// <summary>The first time only: marks the unit as having burned and ends the zombie infection of its hierarchy for fire.</summary>
    public void MarkBurnExposure()
    {
        if (WasIgnited)
        {
            return;
        }
        WasIgnited = true;
        ZombieInfection.CancelForFire(Transform);
    }

    /// <summary>
    /// The zone multiplier of a hit on <paramref name="hit"/>: on a body part whose zone a worn whole-zone
    /// protective attachment covers, that attachment's multiplier (the lowest of several); else the zone's fixed
    /// value or a fresh draw from its range; on a worn protective attachment its multiplier;
    /// <see cref="default_zone_damage"/> outside every zone.
    /// </summary>
    public float FindInZone(Transform? hit)
    {
        InitializeDamageZones();
        if (hit == null)
        {
            return default_zone_damage;
        }
        if (dz.TryGetValue(hit!, out var zone))
        {
            if (protectiveAttachments is { Count: > 0 }
                && ZoneByName(hit!.Name) is { } named && ReferenceEquals(named.zone, hit)
                && TryGetCoveringAttachment(hit.Name, out var covering))
            {
                return covering!.ProtectiveDamageMultiplier;
            }
            return zone.useStatic ? zone.staticMP : GameRandom.Range(zone.multiplierRange.X, zone.multiplierRange.Y);
        }
        var worn = hit!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        if (worn is not null && worn.Selected && worn.HitRole == CharacterAttachmentHitRole.Protective)
        {
            return worn.ProtectiveDamageMultiplier;
        }
        return default_zone_damage;
    }

    // The selected whole-zone protective attachment of this unit naming the zone as its own, with the lowest
    // multiplier; of equal ones the later registered. Destroyed entries leave the list on the way.
    private bool TryGetCoveringAttachment(string zoneName, out CharacterAttachmentHitPolicy? covering)
    {
        covering = null;
        var list = protectiveAttachments;
        if (list is null)
        {
            return false;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (!p)
            {
                list.RemoveAt(i);
                continue;
            }
            if (p.Selected && p.ProtectsWholeZone && p.HitRole == CharacterAttachmentHitRole.Protective
                && string.Equals(p.AnatomicalZoneName, zoneName, StringComparison.OrdinalIgnoreCase)
                && ReferenceEquals(p.Transform.Root, Transform)
                && (covering is null || p.ProtectiveDamageMultiplier < covering.ProtectiveDamageMultiplier))
            {
                covering = p;
            }
        }
        return covering is not null;
    }

    // The zone carrying a body-part name (the first authored zone of that name).
    private Damage_Zone? ZoneByName(string? name) =>
        !string.IsNullOrEmpty(name) && EnsureZoneNameMap().TryGetValue(name!, out var found) ? found : null;

    // Built once, when the first attachment registers (else at the first need), and only for units that wear
    // registered attachments; built again for a new zone table.
    private Dictionary<string, Damage_Zone> EnsureZoneNameMap()
    {
        if (damageZoneByName is null || !ReferenceEquals(damageZoneByNameSource, zones))
        {
            damageZoneByNameSource = zones;
            damageZoneByName = new Dictionary<string, Damage_Zone>(zones.Length, StringComparer.OrdinalIgnoreCase);
            foreach (var zone in zones)
            {
                if (zone?.zone != null)
                {
                    damageZoneByName.TryAdd(zone!.zone!.Name, zone);
                }
            }
        }
        return damageZoneByName;
    }

    /// <summary>Makes <paramref name="t"/> a fixed-multiplier zone with multiplier <paramref name="mp"/> (0 makes it immune).</summary>
    public void AddDamageZone(Transform t, float mp)
    {
        InitializeDamageZones();
        if (!dz.TryGetValue(t, out var zone))
        {
            zone = new Damage_Zone { zone = t, multiplierRange = new Vector2(mp, mp) };
            dz[t] = zone;
        }
        zone.useStatic = true;
        zone.staticMP = mp;
    }

    /// <summary>The body part and multiplier as a two-value array.</summary>
    public void AddDamageZone(object?[] arr)
    {
        if (arr is [Transform t, float mp, ..])
        {
            AddDamageZone(t, mp);
        }
    }

    /// <summary>
    /// The transform that stands for a hit on <paramref name="hit"/>: a body part stands for itself; a hit on a
    /// worn protective attachment stands on the attachment (priced by its multiplier), one on a cosmetic piece on
    /// the body part it is worn on (its zone, else the nearest ancestor that is a zone); anything else for itself.
    /// </summary>
    public Transform? ResolveAttachmentHitTransform(Transform? hit)
    {
        if (hit == null)
        {
            return null;
        }
        InitializeDamageZones();
        if (dz.ContainsKey(hit!) || !CharacterAttachmentHitPolicy.TryGetSelectedPolicy(hit, Transform, out var policy) || !policy!.Transform.IsChildOf(Transform))
        {
            return hit;
        }
        switch (policy.HitRole)
        {
            case CharacterAttachmentHitRole.Protective:
                return policy.Transform;
            case CharacterAttachmentHitRole.Cosmetic:
                if (ZoneByName(policy.AnatomicalZoneName) is { zone: { } worn })
                {
                    return worn;
                }
                for (var t = policy.Transform.Parent; t != null && !ReferenceEquals(t, Transform); t = t!.Parent)
                {
                    if (ZoneByName(t!.Name) is { zone: { } part })
                    {
                        return part;
                    }
                }
                return hit;
            default:
                return hit;
        }
    }

    /// <summary>Registers a worn part with this unit once; nulls are ignored.</summary>
    public void RegisterProtectiveAttachment(CharacterAttachmentHitPolicy? attachment)
    {
        if (attachment is null)
        {
            return;
        }
        protectiveAttachments ??= new List<CharacterAttachmentHitPolicy>(1);
        if (!protectiveAttachments.Contains(attachment))
        {
            protectiveAttachments.Add(attachment);
        }
        // Worn pieces register as a unit is dressed, outside a battle's frames: its first hit finds the map made.
        if (zones.Length > 0)
        {
            EnsureZoneNameMap();
        }
    }

    /// <summary>Forgets a registered worn part.</summary>
    public void UnregisterProtectiveAttachment(CharacterAttachmentHitPolicy? attachment)
    {
        if (attachment is not null)
        {
            protectiveAttachments?.Remove(attachment);
        }
    }

    /// <summary>
    /// The worn head attachment with the lowest protective multiplier (non-protective ones count as infinite),
    /// newest registration first on ties; with <paramref name="protectiveOnly"/> only whole-zone protective ones.
    /// </summary>
    public bool TryGetSelectedHeadAttachment(bool protectiveOnly, out CharacterAttachmentHitPolicy? attachment)
    {
        attachment = null;
        float best = float.PositiveInfinity;
        var list = protectiveAttachments;
        if (list is null)
        {
            return false;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (!IsOwnWornHeadgear(p))
            {
                continue;
            }
            bool protective = p.HitRole == CharacterAttachmentHitRole.Protective;
            if (protectiveOnly && !(protective && p.ProtectsWholeZone))
            {
                continue;
            }
            float score = protective ? p.ProtectiveDamageMultiplier : float.PositiveInfinity;
            if (attachment is null || score < best)
            {
                attachment = p;
                best = score;
            }
        }
        return attachment is not null;
    }

    /// <summary>The newest registered worn cosmetic head attachment.</summary>
    public bool TryGetSelectedCosmeticHeadAttachment(out CharacterAttachmentHitPolicy? attachment)
    {
        var list = protectiveAttachments;
        for (int i = (list?.Count ?? 0) - 1; i >= 0; i--)
        {
            var p = list![i];
            if (IsOwnWornHeadgear(p) && p.HitRole == CharacterAttachmentHitRole.Cosmetic)
            {
                attachment = p;
                return true;
            }
        }
        attachment = null;
        return false;
    }

    /// <summary>Appends every registered worn head attachment of this unit, newest registration first.</summary>
    public void CollectSelectedHeadAttachments(List<CharacterAttachmentHitPolicy> results)
    {
        var list = protectiveAttachments;
        for (int i = (list?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (IsOwnWornHeadgear(list![i]))
            {
                results.Add(list[i]);
            }
        }
    }

    private bool IsOwnWornHeadgear(CharacterAttachmentHitPolicy p) =>
        p && p.Selected && !p.DetachedFromActor && p.IsHeadgear && ReferenceEquals(p.Transform.Root, Transform.Root);

    private void InitializeDamageZones()
    {
        if (damageZonesInitialized)
        {
            return;
        }
        damageZonesInitialized = true;
        foreach (var zone in zones)
        {
            if (zone?.zone == null)
            {
                continue;
            }
            zone!.useStatic = zone.multiplierRange.X == zone.multiplierRange.Y;
            if (zone.useStatic)
            {
                zone.staticMP = zone.multiplierRange.X;
            }
            dz[zone.zone!] = zone;
        }
    }
}
