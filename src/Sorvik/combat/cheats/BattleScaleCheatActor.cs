using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The battle scale of one living unit, on the object of its <see cref="Health"/>. The first time it is applied it
/// captures the unit's authored values (transform scale, body mass, and for a player pawn its movement
/// controller's speeds, frictions and jump values and its movement component's gravity and speed limits); from then
/// on every application sets them to authored value × the factor of the current cheat state, so switching the
/// cheats off restores them exactly. It also keeps the controlled titan's collision profile and reports the unit's
/// health as it would be without any scale cheat. Main thread only.
/// </summary>
public sealed partial class BattleScaleCheatActor : Component
{
    /// <summary>Lowest layer-override priority of the titan's colliders.</summary>
    public const int TitanMotorCollisionPriority = 50;

    // Squared distance below which a scale root already has its target scale and is not touched.
    private const float ScaleTolerance = 0.00000001f;

    private Health? health;
    private Transform? scaleRoot;
    private Vector3 originalLocalScale = Vector3.One;
    private Rigidbody? body;
    private float originalMass;
    private Ai.AI? ai;
    private Player.PlayerAI? player;
    private CharacterController? controller;
    private CharacterMovement? movement;
    private float originalForwardSpeed, originalBackwardSpeed, originalStrafeSpeed;
    private float originalAcceleration, originalDeceleration, originalGroundFriction, originalBrakingFriction;
    private float originalBaseJumpHeight, originalExtraJumpPower;
    private float originalGravityScale, originalMaxLateralSpeed, originalMaxRiseSpeed, originalMaxFallSpeed;
    private float originalMaximumHealth;
    private float appliedHealthMultiplier = 1f;
    private Player.VaultHelper? vaultHelper;
    private bool captured;

    /// <summary>True once the unit's authored values are recorded.</summary>
    public bool Captured => captured;

    /// <summary>The transform that carries the unit's scale (null before capture).</summary>
    public Transform? ScaleRoot => scaleRoot;

    /// <summary>The scale root's local scale at capture.</summary>
    public Vector3 OriginalLocalScale => originalLocalScale;

    /// <summary>The scaled body's mass at capture (kg); 0 without a body.</summary>
    public float OriginalMass => originalMass;

    /// <summary>Always false: a unit's effects follow the unit's own scale.</summary>
    public bool RequiresIndependentToyEffectScaling => false;

    /// <summary>Captures the unit when needed (or when applied to another health), then applies the current cheat state.</summary>
    public void Apply(Health? owner)
    {
        if (owner is null || !owner)
        {
            return;
        }
        if (!captured || !ReferenceEquals(health, owner))
        {
            Capture(owner);
        }
        if (!captured || scaleRoot is null || !scaleRoot)
        {
            return;
        }
        bool controlled = player != null && CheatSettings.IsControlledPlayer(owner);
        float actorScale = BattleScaleCheats.GetActorScale(owner);

        var target = originalLocalScale * actorScale;
        if (Vector3.DistanceSquared(scaleRoot.LocalScale, target) > ScaleTolerance)
        {
            if (vaultHelper == null && player != null)
            {
                vaultHelper = scaleRoot.SceneObject.GetComponent<Player.VaultHelper>();
            }
            if (vaultHelper != null)
            {
                // A vault in progress is measured at the old size: it ends before the soldier changes size.
                vaultHelper!.PrepareForBattleScaleChange();
            }
            scaleRoot.LocalScale = target;
        }

        var weapons = ai != null ? ai!.wc : player != null ? player!.wc : null;
        if (weapons != null && weapons!.overrideWeapon is { } held && held)
        {
            BattleScaleCheats.RefreshExistingEquippedWeapon(held, actorScale);
        }

        RefreshPlayerCollisionProfile(controlled && actorScale > BattleScaleCheats.TitanCollisionThreshold);

        if (body != null)
        {
            body!.Mass = originalMass * BattleScaleCheats.GetMassScale(actorScale);
        }

        // Titan never changes an AI unit's walking.
        if (ai != null && ai!.pathAgent != null)
        {
            ai.ApplyBattleScaleMovementFactor(BattleScaleCheats.ToyArmyModeActive ? BattleScaleCheats.ToyArmyScale : 1f);
        }

        if (controlled && controller != null)
        {
            ApplyControllerFactors();
        }

        ApplyHealthMultiplier(1f);
    }

    /// <summary>Records the authored values of the unit whose health is <paramref name="owner"/>; nothing is captured without a scale root.</summary>
    public void Capture(Health? owner)
    {
        if (owner is null || !owner)
        {
            return;
        }
        health = owner;
        ai = owner.ai != null ? owner.ai : null;
        player = owner.pai != null ? owner.pai : null;
        var pawnMovement = player != null ? player!.cm : null;
        scaleRoot = ai != null ? ai!.Transform
            : pawnMovement != null ? pawnMovement!.Transform
            : owner.Transform.Root;
        if (scaleRoot is null || !scaleRoot)
        {
            captured = false;
            return;
        }
        originalLocalScale = scaleRoot.LocalScale;
        vaultHelper = player != null ? scaleRoot.SceneObject.GetComponent<Player.VaultHelper>() : null;
        body = pawnMovement != null ? pawnMovement!.ResolveBody() : scaleRoot.SceneObject.GetComponent<Rigidbody>();
        originalMass = body != null ? body!.Mass : 0f;

        controller = player != null && player!.bfpc != null ? player.bfpc : null;
        movement = pawnMovement;
        if (controller != null)
        {
            var c = controller!;
            originalForwardSpeed = c.forwardSpeed;
            originalBackwardSpeed = c.backwardSpeed;
            originalStrafeSpeed = c.strafeSpeed;
            originalAcceleration = c.acceleration;
            originalDeceleration = c.deceleration;
            originalGroundFriction = c.groundFriction;
            originalBrakingFriction = c.brakingFriction;
            originalBaseJumpHeight = c.baseJumpHeight;
            originalExtraJumpPower = c.extraJumpPower;
        }
        if (movement != null)
        {
            var m = movement!;
            originalGravityScale = m.gravityScale;
            originalMaxLateralSpeed = m.maxLateralSpeed;
            originalMaxRiseSpeed = m.maxRiseSpeed;
            originalMaxFallSpeed = m.maxFallSpeed;
        }

        if (owner.startingHealth > 0f)
        {
            originalMaximumHealth = owner.startingHealth;
        }
        else
        {
            originalMaximumHealth = MathF.Max(owner.health, 1f);
            owner.startingHealth = originalMaximumHealth;
        }
        appliedHealthMultiplier = 1f;
        captured = true;
    }

    // The controlled soldier's controller and movement values: authored × the factor of the cheat state.
    private void ApplyControllerFactors()
    {
        bool toy = BattleScaleCheats.ToyArmyModeActive, titan = BattleScaleCheats.TitanModeActive;
        // Both on (a titan among toys) and neither on are the authored soldier.
        float speed = 1f, acceleration = 1f, friction = 1f, jump = 1f, motion = 1f;
        if (toy && !titan)
        {
            speed = acceleration = jump = motion = BattleScaleCheats.ToyArmyScale;
        }
        else if (titan && !toy)
        {
            speed = BattleScaleCheats.TitanMovementWorldScale;
            acceleration = 0.4f;
            friction = 0.5f;
        }
        var c = controller!;
        c.forwardSpeed = originalForwardSpeed * speed;
        c.backwardSpeed = originalBackwardSpeed * speed;
        c.strafeSpeed = originalStrafeSpeed * speed;
        c.acceleration = originalAcceleration * acceleration;
        c.deceleration = originalDeceleration * acceleration;
        c.groundFriction = originalGroundFriction * friction;
        c.brakingFriction = originalBrakingFriction * friction;
        c.baseJumpHeight = originalBaseJumpHeight * jump;
        c.extraJumpPower = originalExtraJumpPower * jump;
        if (movement != null)
        {
            var m = movement!;
            m.gravityScale = originalGravityScale * motion;
            m.maxLateralSpeed = originalMaxLateralSpeed * motion;
            m.maxRiseSpeed = originalMaxRiseSpeed * motion;
            m.maxFallSpeed = originalMaxFallSpeed * motion;
        }
    }

    /// <summary>
    /// Sets the unit's maximum health to its captured maximum × <paramref name="multiplier"/>, keeping the share of
    /// health it has (0 when it has none). Nothing when the multiplier is the one in force.
    /// </summary>
    public void ApplyHealthMultiplier(float multiplier)
    {
        if (health is null || !health || BattleScaleCheats.ApproximatelyEqual(multiplier, appliedHealthMultiplier))
        {
            return;
        }
        float fraction = health.health <= 0f ? 0f
            : Math.Clamp(health.health / MathF.Max(originalMaximumHealth * appliedHealthMultiplier, 1f), 0f, 1f);
        appliedHealthMultiplier = multiplier;
        health.startingHealth = originalMaximumHealth * multiplier;
        health.health = originalMaximumHealth * multiplier * fraction;
    }

    /// <summary>
    /// The unit's maximum and current health without any scale multiplier: the captured maximum, and the current
    /// health divided by the multiplier in force, clamped to 0 .. maximum. False (both 0) before capture, for another
    /// health, or when the captured maximum is not a positive finite number.
    /// </summary>
    public bool TryGetCanonicalHealth(Health? owner, out float maximum, out float current)
    {
        maximum = current = 0f;
        if (!captured || owner is null || !owner || !ReferenceEquals(health, owner)
            || !float.IsFinite(originalMaximumHealth) || originalMaximumHealth <= 0f)
        {
            return false;
        }
        maximum = originalMaximumHealth;
        current = Math.Clamp(owner.health / MathF.Max(appliedHealthMultiplier, BattleScaleCheats.ScaleFloor), 0f, maximum);
        return true;
    }

    /// <summary>
    /// Multiplies the pawn's captured forward, backward and strafe speeds and its lateral and rise speed limits by
    /// <paramref name="ratio"/> (finite, above 0); they reach the controller at the next <see cref="Apply"/>.
    /// </summary>
    public void RebasePlayerMovementProfile(float ratio)
    {
        if (!captured || player == null || !float.IsFinite(ratio) || ratio <= 0f)
        {
            return;
        }
        originalForwardSpeed *= ratio;
        originalBackwardSpeed *= ratio;
        originalStrafeSpeed *= ratio;
        originalMaxLateralSpeed *= ratio;
        originalMaxRiseSpeed *= ratio;
    }

    protected override void OnEnable()
    {
        if (captured && health is not null && health)
        {
            Apply(health);
        }
    }

    protected override void OnDisable() => RestorePlayerCollisionProfileForUnbind();

    protected override void OnDestroy() => RestorePlayerCollisionProfileForUnbind();
}
