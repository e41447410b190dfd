using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The weapon profile on a weapon's root object: its name, whether it is ranged, its attack range, how it is
/// held and its tactical role. The attack itself is done by the object's attack component
/// (<see cref="RequestAttackAi"/>). Distances are in metres at normal battle scale.
/// </summary>
public class Weapon : Component
{
    /// <summary>The weapon's name, a localisation key ("$$mauser_kar98k"); the pickers list weapons by it and collection weapon codes hash it.</summary>
    public string name = "";

    /// <summary>A ranged weapon (false for melee). Default false.</summary>
    public bool range;

    /// <summary>Distance in metres from which the wielder attacks. Default 1.8 (arm's reach with a blade).</summary>
    public float attackRange = 1.8f;

    /// <summary>The wielder may attack from somewhat beyond <see cref="attackRange"/>. Default false.</summary>
    public bool allowExtraRange;

    /// <summary>Preferred melee stance band, near and far, in metres. Default (0, 0): none.</summary>
    public Vector2 stanceRange;

    /// <summary>Factor on the wielder's walking speed while carried. Default 1.</summary>
    public float walkSpeedMultiplier = 1f;

    /// <summary>The transform the wielder's upper body aims along (the line of fire), or none.</summary>
    public Transform? useAimIK;

    /// <summary>Seconds the wielder waits after an attack before deciding on the next one. Default 0.</summary>
    public float aiAttackRecoverySeconds;

    /// <summary>The weapon is held by the player's soldier. Default false.</summary>
    public bool isPlayer;

    /// <summary>Counts successful attacks, for code that waits for one.</summary>
    public int successfulAttackRevision;

    /// <summary>The weapon's animation controller, which the wielder's animator takes on equip; its name tells the pose family.</summary>
    public AnimatorController? ac;

    /// <summary>Name of the generated controller this weapon animates with (made fresh for every copy on wake); none keeps <see cref="ac"/>.</summary>
    public string? animationControllerName;

    /// <summary>The grip point brought onto the wielder's hand holder.</summary>
    public Transform? hand_holder;

    /// <summary>Held in the right hand (false for the bow, held in the left). Default true.</summary>
    public bool rightHand = true;

    /// <summary>The weapon controller wielding the weapon, or none while it lies unused.</summary>
    public WeaponController? wc;

    /// <summary>The tactical role when set explicitly; <see cref="AiWeaponRole.Auto"/> derives it. Default Auto.</summary>
    public AiWeaponRole aiWeaponRole = AiWeaponRole.Auto;

    private AiWeaponRole cachedRole = AiWeaponRole.Auto;

    protected override void Awake()
    {
        // A controller serves one animator at a time: every weapon copy gets its own.
        if (animationControllerName is not null)
        {
            ac = Sorvik.Content.AnimationLibrary.Instantiate(animationControllerName) ?? ac;
        }
    }

    /// <summary>
    /// The weapon's tactical role: <see cref="aiWeaponRole"/> when set, else the role the generated content gives
    /// the weapon model, else one derived from the attack kind. Worked out once, then cached.
    /// </summary>
    public AiWeaponRole GetAiWeaponRole()
    {
        if (aiWeaponRole != AiWeaponRole.Auto)
        {
            return aiWeaponRole;
        }
        if (cachedRole == AiWeaponRole.Auto)
        {
            cachedRole = DeriveRole();
        }
        return cachedRole;
    }

    private AiWeaponRole DeriveRole()
    {
        var model = GetComponent<WeaponModel>();
        if (model?.Descriptor is { Role: not AiWeaponRole.Auto } descriptor)
        {
            return descriptor.Role;
        }
        return GetComponent<RequestAttackAi>() switch
        {
            MeleeWeapon => AiWeaponRole.Melee,
            BowHelper or NinjaThrowHelper => AiWeaponRole.BowOrThrown,
            RPGHelper or ProjectileGunWeapon => AiWeaponRole.Explosive,
            OnOffWeapon => AiWeaponRole.Flame,
            RaycastWeapon => AiWeaponRole.Rifle,
            _ => range ? AiWeaponRole.Rifle : AiWeaponRole.Melee,
        };
    }

    /// <summary>Override of the weapon's era (0 modern .. 1 oldest) when 0 or more. Default -1 (derive it).</summary>
    public float aiWeaponEraOverride = -1f;

    /// <summary>
    /// The weapon's era, 0 modern .. 1 oldest: the override when set (at most 1), else the era the generated
    /// content gives the model, else 0.
    /// </summary>
    // TODO: the derivation from the weapon's key and firing kind comes with the gun firing cycle.
    public float GetAiWeaponEra()
    {
        if (aiWeaponEraOverride >= 0f)
        {
            return MathF.Min(aiWeaponEraOverride, 1f);
        }
        var model = GetComponent<WeaponModel>();
        return model?.Descriptor is { } descriptor ? Math.Clamp(descriptor.Era, 0f, 1f) : 0f;
    }
}
