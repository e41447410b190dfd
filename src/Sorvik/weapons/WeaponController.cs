using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Weapons;

/// <summary>
/// Holds a unit's weapons: its default weapon (fists, or none) and the weapon it carries instead
/// (<see cref="overrideWeapon"/>). Equipping puts the current weapon's grip on the hand's weapon holder, a
/// shield on the left hand and worn parts (a back tank) on their bones, so the unit stands holding it.
/// </summary>
// TODO: attack requests, reloads and animation binding come with the weapons.
public sealed class WeaponController : Component
{
    /// <summary>The unit's default weapon (its fists), or none.</summary>
    public Weapon? defaultWeapon;

    /// <summary>The weapon carried instead of the default one, or none.</summary>
    public Weapon? overrideWeapon;

    /// <summary>The wielder's unit AI, or none.</summary>
    public AI? ai;

    /// <summary>The wielder's player controller, or none.</summary>
    public PlayerAI? pai;

    /// <summary>The unit's animator, or none.</summary>
    public Animator? anim;

    /// <summary>Where a right-handed weapon's grip goes (the right hand's weapon holder bone).</summary>
    public Transform? weaponHolderRight;

    /// <summary>Where a left-handed weapon's grip or a shield goes (the left hand's weapon holder bone).</summary>
    public Transform? weaponHolderLeft;

    /// <summary>The head bone.</summary>
    public Transform? head;

    /// <summary>The wielder's animated skeleton, whose bones carry worn weapon parts (looked up by rig bone name).</summary>
    public BoneFollow? rig;

    /// <summary>The player holds the primary attack.</summary>
    public bool primaryAttackHeld;

    /// <summary>The player uses the weapon's secondary action (aiming, blocking).</summary>
    public bool secondaryInUse;

    /// <summary>The weapon controller of the unit the player controls. The player cannot take control yet: always none.</summary>
    public static WeaponController? ActivePlayerController => null;

    /// <summary>The override weapon when one is carried, else the default weapon; may be none.</summary>
    public Weapon? GetWeapon() => overrideWeapon != null ? overrideWeapon : defaultWeapon == null ? null : defaultWeapon;

    /// <summary>Puts the current weapon in the wielder's hand and shows it. Nothing without a weapon or holder.</summary>
    public void equipWeapon(bool isPlayer)
    {
        var weapon = GetWeapon();
        if (weapon is null)
        {
            return;
        }
        weapon.isPlayer = isPlayer;
        weapon.wc = this;
        var holder = weapon.rightHand ? weaponHolderRight : weaponHolderLeft;
        if (holder == null)
        {
            return;
        }
        var o = weapon.SceneObject;
        var model = o.GetComponent<WeaponModel>();
        var grip = weapon.hand_holder ?? model?.Grip;
        if (grip == null)
        {
            o.Transform.SetParent(holder, worldPositionStays: false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            AlignOn(o.Transform, grip!, holder!);
        }
        if (model is not null)
        {
            HoldParts(model);
        }
        o.SetActive(true);
    }

    /// <summary>
    /// Clears the player's held primary attack and secondary use. Weapons do not attack or reload yet, so there is
    /// no attack, buffered attack or reload (<paramref name="cancelReload"/>) to stop.
    /// </summary>
    public void CancelPlayerActions(bool cancelReload)
    {
        primaryAttackHeld = false;
        secondaryInUse = false;
    }

    /// <summary>Lets go of the carried weapon where it is (it stays in the world at its pose) and forgets it.</summary>
    public void dropWeaponDeath()
    {
        var weapon = overrideWeapon;
        overrideWeapon = null;
        if (weapon == null)
        {
            return;
        }
        weapon!.Transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Hands the equipped weapon's level-of-detail ownership to the unit's visual again.</summary>
    public void RefreshEquippedWeaponLODOwnership()
    {
        var weapon = GetWeapon();
        var owner = ai != null ? ai!.aLOD : null;
        if (weapon is not null && owner != null)
        {
            Graphics.AutomaticLOD.BindHierarchyToOwner(weapon.Transform, owner);
        }
    }

    private void HoldParts(WeaponModel model)
    {
        foreach (var (part, def) in model.Parts)
        {
            if (def.WornOn is not null && Bone(def.WornOn) is { } bone)
            {
                part.Transform.SetParent(bone, worldPositionStays: false);
                part.Transform.LocalPosition = def.Position;
                part.Transform.LocalRotation = def.Rotation;
                part.SetActive(true);
            }
            else if (def.Name == "Shield" && def.Grip is not null && weaponHolderLeft != null && model.Point(def.Grip.Name) is { } hold)
            {
                AlignOn(part.Transform, hold, weaponHolderLeft!);
            }
        }
    }

    private Transform? Bone(string name)
    {
        if (rig == null)
        {
            return null;
        }
        int i = ContentLibrary.Rig.IndexOf(name);
        var bones = rig!.bones;
        return i >= 0 && i < bones.Length && bones[i] != null ? bones[i] : null;
    }

    /// <summary>Parents <paramref name="item"/> to <paramref name="holder"/> so that its point <paramref name="grip"/> lands exactly on the holder, at unit scale.</summary>
    private static void AlignOn(Transform item, Transform grip, Transform holder)
    {
        Showcase.AlignOn(item, grip, holder);
        item.LocalScale = Vector3.One;
    }

    /// <summary>Switches the current weapon's melee damage on or off ("enableDamageMelee" to the weapon).</summary>
    public void meleeDamageEnable(bool enabled) => GetWeapon()?.SendMessage("enableDamageMelee", enabled);
}
