using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Makes a physical projectile (a thrown star, a launched body) hurt what it strikes in proportion to the impact
/// speed: from 1 damage at the low end of <see cref="velocityRange"/> to the full <see cref="damage"/> at its top.
/// Every contact fast enough deals one hit, so a body that bounces back fast enough hurts again. The launching
/// weapon initialises it; the battle scale widens its speed range with the world.
/// </summary>
public sealed class DamageOnCollision : Component
{
    /// <summary>Damage at or above the top of the speed range.</summary>
    public float damage;

    public float dismemberChance;
    public DismembermentStrength dismemberStrength;

    /// <summary>x: the slowest relative speed that hurts; y: the speed of full damage (m/s).</summary>
    public Vector2 velocityRange;

    /// <summary>The wound decal set passed on with every hit.</summary>
    public object? decals;

    /// <summary>Root of the launching unit, or none.</summary>
    public Transform? ownerRoot;

    /// <summary>The shooter's combat-cheat source at launch, made current while a hit is dealt.</summary>
    public CombatCheatDamageSourceSnapshot combatCheatSourceAtLaunch;

    public bool battleScaleCaptured;
    public Vector2 authoredVelocityRange;
    public float battlePresentationScale = 1f;

    /// <summary>The player-hitbox layer overrides were applied to the projectile's colliders.</summary>
    public bool playerHitboxCollisionOverridesConfigured;

    private readonly List<Collider> colliderBuffer = new();

    /// <summary>The attribution record: always empty; writes are ignored.</summary>
    public SorvikActionContext actionContext
    {
        get => default;
        set { }
    }

    /// <summary>Initialises the projectile with its launcher and damage, the cheat source captured now.</summary>
    public void Initialize(Transform? owner, Weapon? weapon, float projectileDamage) =>
        Initialize(owner, weapon, projectileDamage, CombatCheatDamageContext.CaptureIfNeeded(weapon, owner));

    /// <summary>Initialises the projectile with its launcher, damage and the cheat source fixed at launch.</summary>
    public void Initialize(Transform? owner, Weapon? weapon, float projectileDamage, CombatCheatDamageSourceSnapshot combatCheatSource)
    {
        ConfigurePlayerHitboxCollisionOverrides();
        ownerRoot = owner is not null && owner ? owner.Root : null;
        damage = projectileDamage;
        combatCheatSourceAtLaunch = combatCheatSource.IsCaptured ? combatCheatSource : CombatCheatDamageContext.CaptureIfNeeded(weapon, ownerRoot);
        // The toy-army pitch of the projectile's sounds joins with the toy-army sound scaling.
    }

    /// <summary>As <see cref="Initialize(Transform?, Weapon?, float)"/>; the attribution record is not used.</summary>
    public void InitializeAttributed(Transform? owner, Weapon? weapon, float projectileDamage, SorvikActionContext explicitActionContext) =>
        Initialize(owner, weapon, projectileDamage);

    /// <summary>As the main <see cref="Initialize(Transform?, Weapon?, float, CombatCheatDamageSourceSnapshot)"/>; the attribution record is not used.</summary>
    public void InitializeAttributed(Transform? owner, Weapon? weapon, float projectileDamage, SorvikActionContext explicitActionContext,
        CombatCheatDamageSourceSnapshot combatCheatSource) =>
        Initialize(owner, weapon, projectileDamage, combatCheatSource);

    /// <summary>"assign_projectile_init": [0] the owner transform, [1] the weapon, [2] the damage, optionally [3] the cheat source.</summary>
    public void assign_projectile_init(object?[]? values)
    {
        if (values is null || values.Length == 0)
        {
            return;
        }
        var owner = values[0] as Transform;
        var weapon = values.Length > 1 ? values[1] as Weapon : null;
        float amount = values.Length > 2 && values[2] is float d ? d : 0f;
        var source = values.Length > 3 && values[3] is CombatCheatDamageSourceSnapshot s ? s : default;
        Initialize(owner, weapon, amount, source);
    }

    /// <summary>Scales the speed range by the battle scale (the authored range is kept from the first call).</summary>
    public void ApplyBattleScale(float scale)
    {
        if (!battleScaleCaptured)
        {
            battleScaleCaptured = true;
            authoredVelocityRange = velocityRange;
        }
        float s = MathF.Max(scale, 0.0001f);
        battlePresentationScale = s;
        velocityRange = authoredVelocityRange * s;
    }

    /// <summary>
    /// Once: lets the projectile's own colliders strike the player's hitboxes and pass through the player's
    /// movement capsule. Without both layers or a body it waits for a later initialisation.
    /// </summary>
    public void ConfigurePlayerHitboxCollisionOverrides()
    {
        if (playerHitboxCollisionOverridesConfigured)
        {
            return;
        }
        int player = LayerMask.NameToLayer("Player");
        int capsule = LayerMask.NameToLayer("Character Controller");
        var body = GetComponent<Rigidbody>();
        if (player < 0 || capsule < 0 || body is null)
        {
            return;
        }
        SceneObject.GetComponentsInChildren(colliderBuffer, includeInactive: true);
        try
        {
            foreach (var c in colliderBuffer)
            {
                if (c.IsTrigger || !ReferenceEquals(c.GetComponentInParent<Rigidbody>(includeInactive: true), body))
                {
                    continue;
                }
                c.IncludeLayers |= 1 << player;
                c.ExcludeLayers |= 1 << capsule;
                if (c.LayerOverridePriority <= 100)
                {
                    c.LayerOverridePriority = 100;
                }
            }
        }
        finally
        {
            colliderBuffer.Clear();
        }
        playerHitboxCollisionOverridesConfigured = true;
    }

    private void OnCollisionEnter(Collision collision)
    {
        var struck = collision.Collider;
        if (struck is null || !struck)
        {
            return;
        }
        Vector3 point = struck.Transform.Position, normal = Vector3.UnitY;
        if (collision.ContactCount > 0)
        {
            var first = collision.GetContact(0);
            point = first.Point;
            normal = first.Normal;
        }
        Strike(struck, collision.RelativeVelocity.Length(), point, normal, collision.Impulse.Length());
    }

    /// <summary>One contact with <paramref name="struck"/> at a relative speed: deals its hit when fast enough. Returns the damage dealt (0 for none).</summary>
    internal float Strike(Collider struck, float speed, Vector3 point, Vector3 normal, float impulse)
    {
        if (velocityRange.X <= 0f)
        {
            velocityRange.X = 0f;
        }
        if (velocityRange.Y <= 0f)
        {
            velocityRange.Y = 0f;
        }
        float low = velocityRange.X, high = velocityRange.Y;
        if (speed < low)
        {
            return 0f;
        }
        // A range whose two ends meet is all or nothing: a contact that reaches it does the full damage.
        float t = low == high ? 1f : Math.Clamp((speed - low) / (high - low), 0f, 1f);
        float amount = 1f + (damage - 1f) * t;
        if (amount <= 0f)
        {
            return 0f;
        }
        var direction = -normal;
        float physicalSpeed = speed / MathF.Max(battlePresentationScale, 0.0001f);
        var receiver = struck.Transform.Root;
        bool motion = physicalSpeed > 0.05f || impulse > 0.005f;
        using var impact = CharacterAttachmentImpact.Begin(CharacterAttachmentImpactKind.CollisionProjectile, receiver, struck.Transform, point,
            direction, normal, amount, false, 0f, 0f, false, physicalSpeed, impulse, motion);
        if (impact.SuppressDamage)
        {
            return 0f;
        }
        using var source = CombatCheatDamageContext.Push(combatCheatSourceAtLaunch);
        var damager = ownerRoot is not null && ownerRoot ? ownerRoot : Transform.Root;
        Notifier.TakeDamage(receiver, amount, point, direction, damager, struck.Transform, false, dismemberChance, dismemberStrength, normal, decals);
        return amount;
    }
}
