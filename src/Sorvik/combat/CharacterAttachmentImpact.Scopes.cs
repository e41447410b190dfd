using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Attachment impact scopes. The code that deals a hit on a unit opens a scope around it: the scope finds the worn
/// headgear the hit concerns, records the hit in a pooled record, decides at once whether a protective helmet
/// absorbs it, and makes the record the current impact while the damage is dealt. The damage dispatcher adopts the
/// current impact of the same hit, and health and wound decals report into it what the hit did; closing the scope
/// takes the knock-off decision with that knowledge and detaches a knocked-off piece. The current impact and the
/// record pool live per thread; scopes nest, each restoring the impact that was current when it opened.
/// </summary>
public static partial class CharacterAttachmentImpact
{
    /// <summary>Records kept in a thread's pool at most; further released records are dropped.</summary>
    public const int ImpactStatePoolLimit = 32;

    [ThreadStatic]
    private static CharacterAttachmentImpactState? current;

    [ThreadStatic]
    private static Stack<CharacterAttachmentImpactState>? impactStatePool;

    static CharacterAttachmentImpact()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>The impact current on this thread, or none (while no scope is open, or a dispatch for another hit hides it).</summary>
    internal static CharacterAttachmentImpactState? CurrentImpact => current;

    /// <summary>Records waiting in this thread's pool.</summary>
    internal static int PooledImpactStateCount => impactStatePool?.Count ?? 0;

    /// <summary>
    /// Makes one hit the current attachment impact until the returned scope is disposed: finds the headgear the hit
    /// may knock off and whether a protective piece absorbs it (<see cref="CharacterAttachmentImpactScope.SuppressDamage"/>).
    /// A hit that concerns no worn headgear gets a scope without a record, under which no impact is current.
    /// </summary>
    public static CharacterAttachmentImpactScope Begin(CharacterAttachmentImpactKind kind, Transform? receiverRoot, Transform? rawHitTransform, Vector3 point, Vector3 direction,
        Vector3 normal, float rawDamage, bool externalImpulseFollows, float ballisticTransferredMomentum, float ballisticTransferredEnergy,
        bool hasBallisticTransferSnapshot, float physicalSpeed, float physicalImpulse, bool hasPhysicalMotion)
    {
        var previous = current;
        bool hasRoot = receiverRoot != null;
        bool hasHit = rawHitTransform != null;
        var livingHealth = hasRoot ? receiverRoot!.SceneObject.GetComponent<Health>() : null;
        CharacterAttachmentHitPolicy? directHeadgear = null;
        bool headContact = false;
        if (hasRoot && hasHit)
        {
            if (CharacterAttachmentHitPolicy.TryGetSelectedPolicy(rawHitTransform, receiverRoot, out var direct) && direct!.IsHeadgear)
            {
                directHeadgear = direct;
            }
            headContact = IsHeadContact(rawHitTransform, receiverRoot);
        }
        var surface = ResolveCandidate(kind, hasRoot ? receiverRoot : null, directHeadgear, headContact, livingHealth);
        var target = ResolveDetachCandidate(kind, hasRoot ? receiverRoot : null, hasHit ? rawHitTransform : null, surface, headContact, livingHealth) ?? surface;
        if (target is null || !target || !target.Selected || target.DetachedFromActor || !target.IsHeadgear)
        {
            current = null;
            return new CharacterAttachmentImpactScope(null, previous);
        }

        bool directContact = IsDirectPolicyContact(hasHit ? rawHitTransform : null, target);
        var state = RentImpactState();
        state.Kind = kind;
        state.Policy = target;
        state.SelectionIdentity = target.SelectionIdentity;
        state.ReceiverRoot = hasRoot ? receiverRoot : null;
        state.RawHitTransform = hasHit ? rawHitTransform : null;
        state.LivingHealth = livingHealth;
        state.Point = point;
        state.Direction = direction;
        state.Normal = normal;
        state.RawDamage = NonNegative(rawDamage);
        state.BallisticTransferredMomentum = NonNegative(ballisticTransferredMomentum);
        state.BallisticTransferredEnergy = NonNegative(ballisticTransferredEnergy);
        state.HasBallisticTransferSnapshot = hasBallisticTransferSnapshot;
        state.PhysicalSpeed = NonNegative(physicalSpeed);
        state.PhysicalImpulse = NonNegative(physicalImpulse);
        state.HasPhysicalMotion = hasPhysicalMotion && (physicalImpulse > 0.005f || physicalSpeed > 0.05f);
        state.KnockOffHealthDifficulty = target.GetOrCacheKnockOffHealthDifficulty(livingHealth);
        state.HeadgearProximityFalloff = GetHeadgearProximityFalloff(kind, state.ReceiverRoot, state.RawHitTransform, point, target, headContact || directContact);
        state.DirectHeadgearContact = directContact;
        state.AnatomicalHeadContact = headContact || directContact || directHeadgear is not null;
        state.ExternalImpulseFollows = directContact && externalImpulseFollows;
        state.DamageAccepted = kind is CharacterAttachmentImpactKind.CollisionProjectile or CharacterAttachmentImpactKind.Melee && livingHealth is null;
        state.SuppressDamage = surface is not null && surface.HitRole == CharacterAttachmentHitRole.Protective && Deflects(surface, state.RawDamage, kind);
        if (state.SuppressDamage)
        {
            HeadgearStats.CountDeflection();
        }
        current = state;
        return new CharacterAttachmentImpactScope(state, previous);
    }

    // Whether a protective piece the hit met absorbs it: a stopped or glancing bullet always, a hit-scan shot or a
    // flying projectile by chance (always while the game is paused), anything else never.
    private static bool Deflects(CharacterAttachmentHitPolicy protective, float damage, CharacterAttachmentImpactKind kind)
    {
        switch (kind)
        {
            case CharacterAttachmentImpactKind.Hitscan:
            case CharacterAttachmentImpactKind.FlightProjectile:
                return Time.TimeScale <= 0f || GameRandom.Value < GetSimulatedDeflectionChance(protective, damage, kind);
            case CharacterAttachmentImpactKind.BallisticStopped:
            case CharacterAttachmentImpactKind.BallisticRicochet:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Chance that a protective piece absorbs a shot or flying projectile: 0.58 (0.48 for flying projectiles), more
    /// the lower its damage multiplier, less the harder the hit, between 0.2 and 0.85. No piece absorbs nothing.
    /// </summary>
    public static float GetSimulatedDeflectionChance(CharacterAttachmentHitPolicy? policy, float damage, CharacterAttachmentImpactKind kind)
    {
        if (policy is null)
        {
            return 0f;
        }
        float chance = kind == CharacterAttachmentImpactKind.FlightProjectile ? 0.48f : 0.58f;
        chance += 0.25f * (1f - Math.Clamp(policy.ProtectiveDamageMultiplier, 0f, 1f));
        chance -= 0.3f * Math.Clamp((damage - 20f) / 100f, 0f, 1f);
        return Math.Clamp(chance, 0.2f, 0.85f);
    }

    /// <summary>
    /// Opens the scope of one blast's hits on a body: the hit stands on its outermost headgear, pushed away from the
    /// blast. Without a root, while paused or without headgear the scope is inactive and leaves the current impact alone.
    /// </summary>
    public static CharacterAttachmentImpactScope BeginExplosionImpact(Transform root, Vector3 blastPosition, float blastDamage, float impulse)
    {
        if (root == null || Time.TimeScale <= 0f)
        {
            return default;
        }
        var livingHealth = root.SceneObject.GetComponent<Health>();
        if ((livingHealth is null && !IsCorpseAttachmentRoot(root)) || !TryFindOutermostHeadgearForDismemberment(root, out var headgear, livingHealth))
        {
            return default;
        }
        var at = headgear!.Transform.Position;
        var away = at - blastPosition;
        var direction = away.LengthSquared() <= 0.01f * 0.01f ? Vector3.UnitY : SafeNormalize(away);
        return Begin(CharacterAttachmentImpactKind.Explosion, root, headgear.Transform, at, direction, -direction, MathF.Max(0f, blastDamage), false,
            0f, 0f, false, 0f, MathF.Max(0f, impulse), impulse > 0.005f);
    }

    /// <summary>
    /// Opens the scope of the fire damage that killed <paramref name="livingHealth"/>: the record of the lethal hit on
    /// its headgear, which closing may burn off. Dispose it once the death went out. Inactive for a living or missing health.
    /// </summary>
    public static CharacterAttachmentImpactScope BeginLethalFireImpact(Health? livingHealth, Transform? rawHitTransform, Vector3 point, float appliedDamage)
    {
        if (livingHealth is null || !livingHealth || livingHealth.health > 0f)
        {
            return default;
        }
        var root = livingHealth.Transform;
        var hit = rawHitTransform != null && rawHitTransform!.IsChildOf(root) ? rawHitTransform : root;
        float applied = MathF.Max(0f, appliedDamage);
        var scope = Begin(CharacterAttachmentImpactKind.Fire, root, hit, point, Vector3.UnitY, -Vector3.UnitY, applied, false, 0f, 0f, false, 0f, 0f, false);
        if (scope.State is { } state)
        {
            state.Point = state.Policy!.Transform.Position;
            state.DamageAccepted = true;
            state.Lethal = true;
            state.AppliedDamage = applied;
        }
        return scope;
    }

    /// <summary>
    /// Opens the scope of one damage dispatch. The current impact is adopted when it is this very hit (same root,
    /// same hit transform, a point within a millimetre; for a blast the same root) and no dispatch holds it yet;
    /// otherwise no impact is current during the dispatch, so damage to other victims reports into nothing.
    /// </summary>
    public static CharacterAttachmentDamageDispatchScope BeginDamageDispatch(Transform root, Transform? hit, Vector3 point)
    {
        var previous = current;
        bool adopt = previous is not null && !previous.DispatchActive && ReferenceEquals(previous.ReceiverRoot, root)
            && (previous.Kind == CharacterAttachmentImpactKind.Explosion
                || (ReferenceEquals(previous.RawHitTransform, hit) && Vector3.DistanceSquared(previous.Point, point) <= 0.000001f));
        if (adopt)
        {
            previous!.DispatchActive = true;
            return new CharacterAttachmentDamageDispatchScope(previous, previous, true);
        }
        current = null;
        return new CharacterAttachmentDamageDispatchScope(null, previous, false);
    }

    /// <summary>Closes a dispatch scope: an owned impact is released by the dispatch, <paramref name="previous"/> is current again.</summary>
    public static void EndDamageDispatch(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous, bool ownsState)
    {
        if (ownsState && state is not null)
        {
            state.DispatchActive = false;
        }
        current = previous;
    }

    /// <summary>
    /// Closes an impact scope: <paramref name="previous"/> is current again, the knock-off decision is taken and a
    /// knocked-off piece detached; the record goes back to the pool whatever the detach does.
    /// </summary>
    public static void End(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous)
    {
        current = previous;
        if (state is null)
        {
            return;
        }
        try
        {
            var policy = state.Policy;
            if (policy is not null && policy && policy.CanDetach && Time.TimeScale > 0f && ShouldDetach(state))
            {
                var found = ResolveCurrentPolicy(state);
                if (found is not null)
                {
                    state.Policy = found;
                    CommitDetach(state);
                }
            }
        }
        finally
        {
            ReleaseImpactState(state);
        }
    }

    /// <summary>Records the wound decal the adopted impact's hit placed; only the first counts.</summary>
    public static void ReportDamageDecal(Transform? decal)
    {
        var state = current;
        if (state is not null && state.DispatchActive && state.DamageDecal == null && decal != null)
        {
            state.DamageDecal = decal;
        }
    }

    /// <summary>
    /// Tells the adopted impact how much of its hit the victim's health took and whether it killed; damage to any
    /// other health, or while no dispatch holds the impact, is ignored.
    /// </summary>
    public static void ReportAppliedDamage(Health health, float applied, float before, float after)
    {
        var state = current;
        if (state is null || !state.DispatchActive || health is null || !ReferenceEquals(health, state.LivingHealth) || !(applied > 0f))
        {
            return;
        }
        state.DamageAccepted = true;
        state.AppliedDamage = MathF.Max(state.AppliedDamage, MathF.Min(applied, before));
        if (after <= 0f && before > 0f)
        {
            state.Lethal = true;
        }
    }

    /// <summary>A reset record: one from this thread's pool, else a new one.</summary>
    public static CharacterAttachmentImpactState RentImpactState()
    {
        var pool = impactStatePool;
        var state = pool is not null && pool.TryPop(out var pooled) ? pooled : new CharacterAttachmentImpactState();
        ResetImpactState(state);
        return state;
    }

    /// <summary>Resets a record and keeps it in this thread's pool while fewer than <see cref="ImpactStatePoolLimit"/> wait there.</summary>
    public static void ReleaseImpactState(CharacterAttachmentImpactState? state)
    {
        if (state is null)
        {
            return;
        }
        ResetImpactState(state);
        var pool = impactStatePool ??= new Stack<CharacterAttachmentImpactState>(4);
        if (pool.Count < ImpactStatePoolLimit)
        {
            pool.Push(state);
        }
    }

    /// <summary>Gives every field of a record its reset value.</summary>
    public static void ResetImpactState(CharacterAttachmentImpactState? state) => state?.Reset();

    /// <summary>No impact current and an empty pool (run at application start).</summary>
    public static void ResetStatics()
    {
        current = null;
        impactStatePool?.Clear();
    }

    private static float NonNegative(float value) => value > 0f ? value : 0f;

    // Unit length, or zero for a vector 0.00001 long or shorter.
    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}

/// <summary>An open attachment impact; dispose it once, after the hit's damage was dealt or skipped.</summary>
public struct CharacterAttachmentImpactScope : IDisposable
{
    private CharacterAttachmentImpactState? state;
    private CharacterAttachmentImpactState? previous;
    private bool active;

    internal CharacterAttachmentImpactScope(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous)
    {
        this.state = state;
        this.previous = previous;
        active = true;
    }

    /// <summary>The impact's record while the scope is open, or none.</summary>
    internal readonly CharacterAttachmentImpactState? State => state;

    /// <summary>Protective headgear absorbed the hit: the caller must not apply its damage.</summary>
    public readonly bool SuppressDamage => state is not null && state.SuppressDamage;

    /// <summary>The selection identity of the attachment the caller pushes itself (0 = none).</summary>
    public readonly long ExternalImpulseSelectionIdentity => state is not null && state.ExternalImpulseFollows ? state.SelectionIdentity : 0;

    /// <summary>Closes the impact (the knock-off is decided); a second call does nothing.</summary>
    public void Dispose()
    {
        if (!active)
        {
            return;
        }
        active = false;
        var s = state;
        var p = previous;
        state = null;
        previous = null;
        CharacterAttachmentImpact.End(s, p);
    }
}

/// <summary>An open damage dispatch's hold on the current impact; dispose it when the dispatch returns.</summary>
public struct CharacterAttachmentDamageDispatchScope : IDisposable
{
    private CharacterAttachmentImpactState? state;
    private CharacterAttachmentImpactState? previous;
    private bool ownsState;
    private bool active;

    internal CharacterAttachmentDamageDispatchScope(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous, bool ownsState)
    {
        this.state = state;
        this.previous = previous;
        this.ownsState = ownsState;
        active = true;
    }

    /// <summary>The impact this dispatch adopted, or none.</summary>
    internal readonly CharacterAttachmentImpactState? State => state;

    public void Dispose()
    {
        if (!active)
        {
            return;
        }
        active = false;
        var s = state;
        var p = previous;
        bool owns = ownsState;
        state = null;
        previous = null;
        ownsState = false;
        CharacterAttachmentImpact.EndDamageDispatch(s, p, owns);
    }
}

/// <summary>What made an attachment impact; 0 to 5 are the ranged physical kinds.</summary>
public enum CharacterAttachmentImpactKind
{
    Hitscan = 0,
    BallisticStopped = 1,
    BallisticPenetration = 2,
    BallisticRicochet = 3,
    FlightProjectile = 4,
    CollisionProjectile = 5,
    Fire = 6,
    Explosion = 7,
    Melee = 8,
    HeadDismemberment = 9,
}
