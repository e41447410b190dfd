using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// Keeps a dead unit's dropped weapon for the zombie that rises from the body, on the weapon's object. It holds back
/// the weapon's settling and the one death message of the reservation frame, so the weapon stays a live, whole
/// physics object, and ends in exactly one way: claimed by the zombie (the very weapon is handed over), released
/// (the owed "die" is sent and the weapon settles or vanishes as an ordinary drop would) or abandoned (another
/// soldier took it; nothing is owed). Every end removes the component. Main thread only.
/// </summary>
public sealed class ZombieReanimationWeaponReservation : Component
{
    private const string CloneSuffix = "(Clone)";
    private const float MinMeleeStrengthScale = 0.0001f;

    /// <summary>The reserved weapon.</summary>
    public Weapon? weapon;

    /// <summary>The dying unit's controller.</summary>
    public WeaponController? originalController;

    /// <summary>Captured state of the weapon.</summary>
    public ZombieReanimationWeaponRuntimeState? weaponRuntimeState;

    /// <summary>The weapon's attack handler at reservation time.</summary>
    public RequestAttackAi? attackHandler;

    /// <summary>The weapon's blade, or none.</summary>
    public MeleeWeapon? meleeWeapon;

    /// <summary>The blade's damage divided by the victim's melee strength scale (0 for a gun).</summary>
    public float normalizedMeleeDamage;

    /// <summary>The weapon object's name without a trailing "(Clone)".</summary>
    public string objectName = "";

    /// <summary>The weapon's <see cref="Weapon.name"/>.</summary>
    public string displayName = "";

    /// <summary>The weapon's <see cref="Weapon.physical"/> flag before the reservation.</summary>
    public bool originalPhysical;

    /// <summary>The next death message to the weapon in the reservation frame is swallowed.</summary>
    public bool suppressDropDeath;

    /// <summary>A death message was swallowed and is owed.</summary>
    public bool dropDeathWasSuppressed;

    /// <summary>The drop was reported.</summary>
    public bool dropObserved;

    /// <summary>Another controller took the weapon.</summary>
    public bool everReowned;

    /// <summary>Handed to the zombie.</summary>
    public bool claimed;

    /// <summary>Given back to normal handling.</summary>
    public bool released;

    /// <summary>Frame number of the reservation.</summary>
    public int reservationFrame;

    /// <summary>The rigid body the drop added.</summary>
    public Rigidbody? dropRigidbody;

    /// <summary>The settling component the drop added, held switched off.</summary>
    public RigidbodySleeper? dropSleeper;

    private bool Ended => claimed || released;

    private static ZombieReanimationWeaponReservation? On(Weapon? w) =>
        w is not null && w && w.GetComponent<ZombieReanimationWeaponReservation>() is { } r && r ? r : null;

    /// <summary>Reserves <paramref name="targetWeapon"/> of a dying unit for its zombie; none when it may not be kept.</summary>
    public static ZombieReanimationWeaponReservation? Reserve(Weapon? targetWeapon, WeaponController? dyingController,
        float sourceMeleeStrengthScale, ZombieReanimationWeaponRuntimeState? sourceRuntimeState)
    {
        if (targetWeapon is null || !targetWeapon || dyingController is null || !dyingController)
        {
            return null;
        }
        if (On(targetWeapon) is { } existing)
        {
            if (existing.Ended)
            {
                return null;
            }
            if (!ReferenceEquals(existing.originalController, dyingController) || existing.everReowned)
            {
                existing.MarkEverReowned();
                return null;
            }
            if (sourceRuntimeState is not null)
            {
                existing.weaponRuntimeState = sourceRuntimeState;
            }
            return existing;
        }
        var melee = targetWeapon.GetComponent<MeleeWeapon>();
        bool hasMelee = melee is not null && melee;
        if (!MayBeKept(targetWeapon, dyingController, hasMelee, sourceMeleeStrengthScale))
        {
            return null;
        }
        var r = targetWeapon.SceneObject.AddComponent<ZombieReanimationWeaponReservation>();
        r.weapon = targetWeapon;
        r.originalController = dyingController;
        r.weaponRuntimeState = sourceRuntimeState;
        r.attackHandler = targetWeapon.GetAiAttackHandler();
        r.meleeWeapon = hasMelee ? melee : null;
        r.normalizedMeleeDamage = hasMelee ? melee!.damage / sourceMeleeStrengthScale : 0f;
        r.objectName = NormalizedName(targetWeapon.SceneObject.Name);
        r.displayName = targetWeapon.name;
        r.originalPhysical = targetWeapon.physical;
        r.reservationFrame = Time.FrameCount;
        r.suppressDropDeath = true;
        // The coming death drop makes it a physics object, so it lies on the ground until the rise.
        targetWeapon.physical = true;
        return r;
    }

    // Only a plain gun or blade of a computer-controlled unit, gripped and aimed from inside itself, is kept: the
    // player's weapons, sights, bows, thrown weapons, launchers and shields are not handed over whole.
    private static bool MayBeKept(Weapon w, WeaponController dying, bool hasMelee, float meleeStrengthScale)
    {
        if (w.GetAiAttackHandler() is null || w.ac is null || w.isPlayer || dying.pai != null)
        {
            return false;
        }
        if (!hasMelee && !Has<RaycastWeapon>(w) && !Has<ProjectileGunWeapon>(w))
        {
            return false;
        }
        if (Has<OneHandIronSight>(w) || Has<TwoHandIronSight>(w) || Has<BowHelper>(w) || Has<NinjaThrowHelper>(w)
            || Has<RPGHelper>(w) || Has<EquipShield>(w))
        {
            return false;
        }
        if (!GrippedFromInside(w))
        {
            return false;
        }
        return !hasMelee || MathF.Abs(meleeStrengthScale) > MinMeleeStrengthScale;
    }

    private static bool Has<T>(Weapon w) where T : Component => w.GetComponent<T>() is { } c && c;

    // Its grip exists inside its own hierarchy, and so does its aim reference when it has one.
    private static bool GrippedFromInside(Weapon w)
    {
        var grip = w.hand_holder;
        if (grip is null || !grip || !grip.IsChildOf(w.Transform))
        {
            return false;
        }
        var aim = w.useAimIK;
        return aim is null || !aim || aim.IsChildOf(w.Transform);
    }

    private static string NormalizedName(string name) =>
        name.EndsWith(CloneSuffix, StringComparison.Ordinal) ? name[..^CloneSuffix.Length] : name;

    /// <summary>Told of a weapon a controller equipped: another controller taking a reserved weapon ends the reservation's claim.</summary>
    public static void NotifyWeaponEquipped(Weapon? equippedWeapon, WeaponController? equippedBy)
    {
        if (On(equippedWeapon) is { Ended: false } r && equippedBy is not null && equippedBy
            && !ReferenceEquals(equippedBy, r.originalController))
        {
            r.MarkEverReowned();
        }
    }

    /// <summary>
    /// True when the death message to <paramref name="messageReceiver"/> is to be swallowed: the first one to a
    /// reserved weapon in its reservation frame. It is then owed until the reservation ends.
    /// </summary>
    public static bool TrySuppressDropDeathNotification(SceneObject? messageReceiver)
    {
        if (messageReceiver is null || !messageReceiver
            || messageReceiver.GetComponent<ZombieReanimationWeaponReservation>() is not { } r || !r
            || r.Ended || !r.suppressDropDeath || Time.FrameCount != r.reservationFrame)
        {
            return false;
        }
        r.suppressDropDeath = false;
        r.dropDeathWasSuppressed = true;
        return true;
    }

    /// <summary>Told of a weapon dropped as a physics object with its body and sleeper: a reserved one's sleeper is held switched off.</summary>
    public static void RegisterDropArtifacts(Weapon? droppedWeapon, Rigidbody? rigidbody, RigidbodySleeper? sleeper)
    {
        if (On(droppedWeapon) is not { Ended: false, everReowned: false } r)
        {
            return;
        }
        r.dropObserved = true;
        r.dropRigidbody = rigidbody;
        r.dropSleeper = sleeper;
        if (sleeper is not null && sleeper)
        {
            sleeper.Enabled = false;
        }
    }

    /// <summary>Another controller took the weapon: the zombie may no longer have it and nothing is held back.</summary>
    public void MarkEverReowned()
    {
        if (Ended)
        {
            return;
        }
        everReowned = true;
        weaponRuntimeState?.MarkEverReowned();
        suppressDropDeath = false;
        RestorePhysical();
        DisableAndRemoveDropArtifacts();
    }

    /// <summary>The weapon is still the one reserved, lying loose and whole where the drop left it.</summary>
    public bool CanClaim()
    {
        if (Ended || everReowned)
        {
            return false;
        }
        var w = weapon;
        if (w is null || !w || !w.SceneObject.ActiveInHierarchy || !ReferenceEquals(w.GetComponent<Weapon>(), w))
        {
            return false;
        }
        if (!ReferenceEquals(w.GetAiAttackHandler(), attackHandler) || attackHandler is null || w.ac is null)
        {
            return false;
        }
        if (w.wc != null || w.Transform.Parent is not null || !ReferenceEquals(w.Transform.Root, w.Transform))
        {
            return false;
        }
        if (!GrippedFromInside(w))
        {
            return false;
        }
        if (!dropObserved || dropRigidbody is null || !dropRigidbody || !ReferenceEquals(dropRigidbody.SceneObject, w.SceneObject))
        {
            return false;
        }
        return NormalizedName(w.SceneObject.Name) == objectName && w.name == displayName;
    }

    /// <summary>Another controller holds the weapon, or it hangs under something since the drop.</summary>
    public bool IsOwnedByAnotherController()
    {
        var w = weapon;
        if (w is null || !w)
        {
            return false;
        }
        return (w.wc != null && !ReferenceEquals(w.wc, originalController)) || (dropObserved && w.Transform.Parent is not null);
    }

    /// <summary>
    /// Hands the reserved weapon to the zombie when it still may be had; false otherwise, with
    /// <paramref name="sourceWasReowned"/> set when another controller took it. The handed-out damage is the blade's
    /// base damage, for the zombie's own melee strength scale to multiply.
    /// </summary>
    public bool TryClaim(out Weapon? claimedWeapon, out MeleeWeapon? claimedMeleeWeapon, out float claimedMeleeDamage, out bool sourceWasReowned)
    {
        claimedWeapon = null;
        claimedMeleeWeapon = null;
        claimedMeleeDamage = 0f;
        sourceWasReowned = false;
        if (everReowned)
        {
            sourceWasReowned = true;
            AbandonForNewOwner();
            return false;
        }
        if (CanClaim())
        {
            claimed = true;
            suppressDropDeath = false;
            RestorePhysical();
            DisableAndRemoveDropArtifacts();
            claimedWeapon = weapon;
            claimedMeleeWeapon = meleeWeapon is not null && meleeWeapon ? meleeWeapon : null;
            claimedMeleeDamage = normalizedMeleeDamage;
            Remove();
            return true;
        }
        sourceWasReowned = IsOwnedByAnotherController();
        if (sourceWasReowned)
        {
            AbandonForNewOwner();
        }
        else
        {
            ReleaseToNormalDrop();
        }
        return false;
    }

    /// <summary>Another controller has the weapon: the reservation ends and the owed death message is dropped.</summary>
    public void AbandonForNewOwner()
    {
        if (Ended)
        {
            return;
        }
        suppressDropDeath = false;
        dropDeathWasSuppressed = false;
        released = true;
        RestorePhysical();
        DisableAndRemoveDropArtifacts();
        Remove();
    }

    /// <summary>
    /// Gives the weapon back to normal handling: the owed death message is sent, and a dropped weapon settles (its
    /// held-back sleeper switched on again, or a new one started) or, when it was not physical before the
    /// reservation, vanishes as it would have with its unit. A weapon another controller took is abandoned instead.
    /// </summary>
    public void ReleaseToNormalDrop()
    {
        if (Ended)
        {
            return;
        }
        var w = weapon;
        if (w is null || !w)
        {
            released = true;
            Remove();
            return;
        }
        if (everReowned || IsOwnedByAnotherController())
        {
            AbandonForNewOwner();
            return;
        }
        released = true;
        suppressDropDeath = false;
        RestorePhysical();
        if (dropDeathWasSuppressed)
        {
            dropDeathWasSuppressed = false;
            Notifier.Die(w.Transform);
        }
        if (dropObserved)
        {
            if (!originalPhysical)
            {
                w.SceneObject.SetActive(false);
                Destroy(w.SceneObject);
            }
            else if (dropSleeper is not null && dropSleeper)
            {
                dropSleeper.Enabled = true;
            }
            else if (dropRigidbody is not null && dropRigidbody)
            {
                w.SceneObject.AddComponent<RigidbodySleeper>().StartSleep(dropRigidbody);
            }
        }
        Remove();
    }

    /// <summary>Switches off and removes the drop's sleeper and rigid body (stopped, kinematic, without contacts first).</summary>
    public void DisableAndRemoveDropArtifacts()
    {
        var sleeper = dropSleeper;
        dropSleeper = null;
        if (sleeper is not null && sleeper)
        {
            sleeper.Enabled = false;
            Destroy(sleeper);
        }
        var body = dropRigidbody;
        dropRigidbody = null;
        if (body is not null && body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
            body.DetectCollisions = false;
            Destroy(body);
        }
    }

    private void RestorePhysical()
    {
        if (weapon is not null && weapon)
        {
            weapon.physical = originalPhysical;
        }
    }

    private void Remove()
    {
        Enabled = false;
        Destroy(this);
    }
}
