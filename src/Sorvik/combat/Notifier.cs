using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

/// <summary>
/// The one way hits reach their victims. Every entry point resolves the receiving object, lets the cheats take
/// the hit, builds the damage payload and hands it to every damage receiver (<see cref="TakeDamage"/>) of the
/// object, wound decals first. Deaths go out through <see cref="Die(Transform?)"/> as the message "die". Main
/// thread only; a receiver may start a nested dispatch, which completes before the outer pass goes on.
/// </summary>
public static partial class Notifier
{
    /// <summary>The message a unit's object is sent at its death, with the death payload.</summary>
    public const string DeathMessage = "die";

    /// <summary>Receiver lists kept for reuse at most.</summary>
    public const int MaxPooledDamageReceiverLists = 8;

    private static readonly Stack<List<TakeDamage>> damageReceiverLists = new();
    private static readonly ProfilerMarker DamageDispatchMarker = new("Sorvik.Combat.DamageDispatch");
    private static readonly ProfilerMarker DeathDispatchMarker = new("Sorvik.Combat.DeathDispatch");
    private static int dismembermentSettingFrame = -1;
    private static float dismembermentSettingValue;

    static Notifier()
    {
        EngineRuntime.RegisterReset(static () => dismembermentSettingFrame = -1);
    }

    /// <summary>A hit of cause Generic (kill volumes, periodic damage, blades, flight projectiles, collisions).</summary>
    public static bool TakeDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, DamageCause.Generic, includeDamageCause: false, impactEnergy: -1f);

    /// <summary>A hit of the given cause, which receivers that read it are given (fire, explosions).</summary>
    public static bool TakeDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        DamageCause damageCause) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, damageCause, includeDamageCause: true, impactEnergy: -1f);

    /// <summary>A Generic hit with an attribution context (accepted, not used by the dispatch).</summary>
    public static bool TakeDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        SorvikActionContext actionContext) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, DamageCause.Generic, includeDamageCause: false, impactEnergy: -1f);

    /// <summary>A hit of the given cause with an attribution context (accepted, not used by the dispatch).</summary>
    public static bool TakeDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        DamageCause damageCause, SorvikActionContext actionContext) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, damageCause, includeDamageCause: true, impactEnergy: -1f);

    /// <summary>A Generic hit from a hit-scan weapon, with its optional attribution context.</summary>
    public static bool TakeDamageWithActionContext(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        ref SorvikActionContext actionContext) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, DamageCause.Generic, includeDamageCause: false, impactEnergy: -1f);

    /// <summary>A hit of the given cause with an attribution context.</summary>
    public static bool TakeDamageWithActionContext(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        DamageCause damageCause, ref SorvikActionContext actionContext) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, damageCause, includeDamageCause: true, impactEnergy: -1f);

    /// <summary>A bullet hit (never melee) with its impact energy; only receivers that read bullets get the cause.</summary>
    public static bool TakeBulletDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        float impactEnergy, ref SorvikActionContext actionContext) =>
        TakeDamageAttributed(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, false, dismember_chance,
            dismember_strength, hit_normal, collection, DamageCause.Bullet, includeDamageCause: true, explicitContext: true,
            allowLegacyCapture: false, impactEnergy);

    /// <summary>A bullet hit without an attribution context.</summary>
    public static bool TakeBulletDamage(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        float impactEnergy)
    {
        var none = default(SorvikActionContext);
        return TakeBulletDamage(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, dismember_chance,
            dismember_strength, hit_normal, collection, impactEnergy, ref none);
    }

    private static bool TakeDamageAttributed(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        DamageCause damageCause, bool includeDamageCause, bool explicitContext, bool allowLegacyCapture, float impactEnergy) =>
        TakeDamageInternal(messageReceiver, damage, point, damage_direction, damager_root, hit_transform, is_melee, dismember_chance,
            dismember_strength, hit_normal, collection, damageCause, includeDamageCause, impactEnergy);

    private static bool TakeDamageInternal(Transform? messageReceiver, float damage, Vector3 point, Vector3 damage_direction, Transform? damager_root,
        Transform? hit_transform, bool is_melee, float dismember_chance, DismembermentStrength dismember_strength, Vector3 hit_normal, object? collection,
        DamageCause damageCause, bool includeDamageCause, float impactEnergy)
    {
        using var profile = DamageDispatchMarker.Auto();
        if (GameState.isEditing || messageReceiver == null)
        {
            return false;
        }
        var root = SceneryDamageRouting.Resolve(messageReceiver!, hit_transform);
        if (CheatSettings.ShouldIgnoreDamage(root, damage))
        {
            return true;
        }
        using var attachmentScope = CharacterAttachmentImpact.BeginDamageDispatch(root, hit_transform, point);
        var rootObject = root.SceneObject;
        var health = rootObject.GetComponent<Health>();
        // A unit the player's zivozu hit wins over takes nothing from the hit: no decal, no receiver.
        if (health is not null && CombatCheatDamage.TryConsumeZivozuHit(health, damager_root, damage))
        {
            return true;
        }
        var hit = health is not null ? health.ResolveAttachmentHitTransform(hit_transform) : ResolveCorpseHitTransform(root, hit_transform);
        var receivers = RentDamageReceiverList();
        int payloadMark = DamagePayload.Mark;
        try
        {
            rootObject.GetComponents(receivers);
            if (receivers.Count == 0)
            {
                return false;
            }
            Bodies.Zombies.ZombieInfection.NotifyDamage(root, damage, damage_direction, damager_root, is_melee, damageCause);
            var owner = damageCause == DamageCause.Fire && includeDamageCause ? FindFireDeathOwner(receivers) : null;
            var strength = AdjustDismember(dismember_strength);
            var hitValues = new HitValues(damage, point, damage_direction, damager_root, hit, is_melee, dismember_chance, strength, hit_normal,
                collection, damageCause, includeDamageCause, impactEnergy);
            object?[]? sharedLegacyPayload = null;
            object?[]? sharedCausePayload = null;
            for (int i = 0; i < receivers.Count; i++)
            {
                var r = receivers[i];
                if (r is DecalSpawner && !SuppressRepeatedCorpseFire(r, owner))
                {
                    DispatchDamage(r, in hitValues, ref sharedLegacyPayload, ref sharedCausePayload);
                }
            }
            for (int i = 0; i < receivers.Count; i++)
            {
                var r = receivers[i];
                if (r is not DecalSpawner && !SuppressRepeatedCorpseFire(r, owner))
                {
                    DispatchDamage(r, in hitValues, ref sharedLegacyPayload, ref sharedCausePayload);
                }
            }
            return true;
        }
        finally
        {
            DamagePayload.ReleaseTo(payloadMark);
            ReturnDamageReceiverList(receivers);
        }
    }

    // The values every receiver of one dispatch is given.
    private readonly record struct HitValues(float Damage, Vector3 Point, Vector3 Direction, Transform? DamagerRoot, Transform? Hit, bool IsMelee,
        float DismemberChance, DismembermentStrength Strength, Vector3 Normal, object? Collection, DamageCause Cause, bool IncludeCause, float ImpactEnergy);

    private static void DispatchDamage(TakeDamage receiver, in HitValues v, ref object?[]? sharedLegacyPayload, ref object?[]? sharedCausePayload)
    {
        bool withCause = v.IncludeCause && SupportsDamageCause(receiver, v.Cause);
        object?[] payload;
        if (CanShareDamagePayload(receiver))
        {
            ref var shared = ref withCause ? ref sharedCausePayload : ref sharedLegacyPayload;
            shared ??= CreateDamagePayload(v, withCause);
            payload = shared;
        }
        else
        {
            payload = CreateDamagePayload(v, withCause);
        }
        // A wreck reads the cause and a bullet's impact energy whatever form its payload has.
        if (receiver is VehicleCombustion vehicle)
        {
            vehicle.ApplyImpact(payload, v.Cause, v.ImpactEnergy);
            return;
        }
        receiver.take_damage(payload);
    }

    private static object?[] CreateDamagePayload(in HitValues v, bool includeDamageCause) =>
        DamagePayload.Fill(v.Damage, v.Point, v.Direction, v.DamagerRoot, v.Hit, v.IsMelee, v.DismemberChance, v.Strength, v.Normal,
            v.Collection, v.Cause, includeDamageCause);

    /// <summary>
    /// Shifts a dismemberment strength by the "dismemberment" setting (read at most once a frame): 0 Weakest,
    /// 1 one weaker, 2 unchanged, 3 one stronger, 4 two stronger, 5 Strong; the result is not clamped.
    /// </summary>
    public static DismembermentStrength AdjustDismember(DismembermentStrength strength)
    {
        if (Time.FrameCount != dismembermentSettingFrame)
        {
            dismembermentSettingFrame = Time.FrameCount;
            dismembermentSettingValue = GameSettings.TryGetValue("dismemberment", out float v) ? v : 2f;
        }
        return dismembermentSettingValue switch
        {
            0f => DismembermentStrength.Weakest,
            1f => strength - 1,
            2f => strength,
            3f => strength + 1,
            4f => strength + 2,
            5f => DismembermentStrength.Strong,
            _ => strength,
        };
    }

    // Room in a receiver list: every damage receiver a unit's object carries, so a list never grows at a hit.
    private const int ReceiverListRoom = 8;

    private static List<TakeDamage> RentDamageReceiverList() =>
        damageReceiverLists.TryPop(out var list) ? list : new List<TakeDamage>(ReceiverListRoom);

    /// <summary>Receiver lists waiting in the pool.</summary>
    internal static int FreeDamageReceiverLists => damageReceiverLists.Count;

    /// <summary>Makes receiver lists until <paramref name="count"/> wait (at most the pool's limit), for the first hits.</summary>
    internal static void MakeReceiverListsAhead(int count)
    {
        count = Math.Min(count, MaxPooledDamageReceiverLists);
        damageReceiverLists.EnsureCapacity(MaxPooledDamageReceiverLists);
        while (damageReceiverLists.Count < count)
        {
            damageReceiverLists.Push(new List<TakeDamage>(ReceiverListRoom));
        }
    }

    private static void ReturnDamageReceiverList(List<TakeDamage> receivers)
    {
        receivers.Clear();
        if (damageReceiverLists.Count < MaxPooledDamageReceiverLists)
        {
            damageReceiverLists.Push(receivers);
        }
    }

    // A body without health (a corpse) passes a hit on a worn cosmetic piece to the body part under it.
    private static Transform? ResolveCorpseHitTransform(Transform root, Transform? hit) =>
        CharacterAttachmentHitPolicy.ResolveCorpseHitTransform(root, hit);

    /// <summary>
    /// Tells a weapon's object that its holder died: "die" with no payload. A weapon kept for a rising zombie
    /// swallows the one message of its reservation frame (and owes it until the reservation ends).
    /// </summary>
    public static void Die(Transform? messageReceiver)
    {
        if (GameState.isEditing || messageReceiver == null
            || Sorvik.Combat.Bodies.Zombies.ZombieReanimationWeaponReservation.TrySuppressDropDeathNotification(messageReceiver!.SceneObject)
            || CheatSettings.IsInvincible(messageReceiver))
        {
            return;
        }
        messageReceiver!.SceneObject.SendMessage(WeaponMessages.Die, null);
    }

    /// <summary>Sends "die" with the death payload to the components of the receiver's object.</summary>
    public static void Die(Transform? messageReceiver, Vector3 point, Vector3 direction, Transform? hit_transform, float dismember_chance,
        DismembermentStrength dismember_strength, float dmg, Vector3 hit_normal) =>
        DieInternal(messageReceiver, point, direction, hit_transform, dismember_chance, dismember_strength, dmg, hit_normal, null);

    /// <summary>The same, telling the unit's AI the cause of its death first.</summary>
    public static void Die(Transform? messageReceiver, Vector3 point, Vector3 direction, Transform? hit_transform, float dismember_chance,
        DismembermentStrength dismember_strength, float dmg, Vector3 hit_normal, DamageCause damageCause) =>
        DieInternal(messageReceiver, point, direction, hit_transform, dismember_chance, dismember_strength, dmg, hit_normal, damageCause);

    private static void DieInternal(Transform? messageReceiver, Vector3 point, Vector3 direction, Transform? hit_transform, float dismember_chance,
        DismembermentStrength dismember_strength, float dmg, Vector3 hit_normal, DamageCause? damageCause)
    {
        if (GameState.isEditing || messageReceiver == null || CheatSettings.IsInvincible(messageReceiver))
        {
            return;
        }
        var o = messageReceiver!.SceneObject;
        if (damageCause is { } cause && o.GetComponent<AI>() is { } ai)
        {
            ai.SetPendingDeathCause(cause);
        }
        using var profile = DeathDispatchMarker.Auto();
        // The handlers read the payload during the message (the AI copies what its hand-over keeps), so it is pooled.
        var payload = DeathPayload.Rent(point, direction, hit_transform, dismember_chance, AdjustDismember(dismember_strength), dmg, hit_normal);
        try
        {
            o.SendMessage(DeathMessage, payload);
        }
        finally
        {
            DeathPayload.Return(payload);
        }
    }
}
