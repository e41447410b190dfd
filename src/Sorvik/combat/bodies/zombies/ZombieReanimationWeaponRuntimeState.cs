using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// What a victim's weapon held when its unit died: the weapon, the controller that held it, the parts that may
/// have come loose (a shield, a launcher's visible rocket) and the shots left in a finite magazine. A zombie that
/// cannot have the weapon itself gets a fresh copy loaded from it. Plain object; main thread only.
/// </summary>
public sealed class ZombieReanimationWeaponRuntimeState
{
    /// <summary>Which magazine the captured ammunition belongs to.</summary>
    public enum AmmoKind
    {
        None = 0,
        Raycast = 1,
        Projectile = 2,
    }

    /// <summary>The victim's weapon.</summary>
    public Weapon? sourceWeapon;

    /// <summary>That weapon's object.</summary>
    public SceneObject? sourceRoot;

    /// <summary>The controller that held the weapon when captured.</summary>
    public WeaponController? originalController;

    /// <summary>Root of the dying unit; none when captured from a living unit.</summary>
    public Transform? originalDyingActorRoot;

    /// <summary>Parts that may come loose from the weapon: its shield and its launcher's visible rocket.</summary>
    public readonly List<SceneObject> potentiallyDetachedParts = new(2);

    /// <summary>Which kind of magazine <see cref="ammo"/> counts.</summary>
    public AmmoKind ammoKind;

    /// <summary>Shots left in the magazine, never negative.</summary>
    public int ammo;

    /// <summary>Another controller took the weapon.</summary>
    public bool everReowned;

    /// <summary>The state of <paramref name="source"/>, or none without a source.</summary>
    public static ZombieReanimationWeaponRuntimeState? Capture(Weapon? source, Transform? originalDyingActorRoot)
    {
        if (source is null || !source)
        {
            return null;
        }
        var state = new ZombieReanimationWeaponRuntimeState
        {
            sourceWeapon = source,
            sourceRoot = source.SceneObject,
            originalController = source.wc != null ? source.wc : null,
            originalDyingActorRoot = originalDyingActorRoot != null ? originalDyingActorRoot : null,
        };
        if (source.GetComponent<EquipShield>() is { } equip && equip && equip.Shield != null)
        {
            state.potentiallyDetachedParts.Add(equip.Shield!.SceneObject);
        }
        if (source.GetComponent<RPGHelper>() is { } launcher && launcher && launcher.visualRPG != null)
        {
            state.potentiallyDetachedParts.Add(launcher.visualRPG!.SceneObject);
        }
        if (source.GetComponent<RaycastWeapon>() is { } raycast && raycast && !raycast.infiniteClip)
        {
            state.ammoKind = AmmoKind.Raycast;
            state.ammo = Math.Max(raycast.ammoClip, 0);
        }
        else if (source.GetComponent<ProjectileGunWeapon>() is { } gun && gun && !gun.infiniteClip)
        {
            state.ammoKind = AmmoKind.Projectile;
            state.ammo = Math.Max(gun.ammoClip, 0);
        }
        return state;
    }

    /// <summary>True when the weapon's magazine was finite.</summary>
    public bool HasFiniteAmmo => ammoKind != AmmoKind.None;

    /// <summary>
    /// Whether a fresh copy may replace the source (false, with <paramref name="sourceWasReowned"/> set, when someone
    /// else took it); when it may, the source and its loose parts are cleared away.
    /// </summary>
    public bool PrepareFreshCopy(out bool sourceWasReowned)
    {
        sourceWasReowned = false;
        if (everReowned || SourceTakenByAnother())
        {
            sourceWasReowned = true;
            return false;
        }
        var source = sourceRoot;
        if (source is not null && source)
        {
            source.SetActive(false);
            EngineObject.Destroy(source);
        }
        foreach (var part in potentiallyDetachedParts)
        {
            // A part still on the weapon goes with it; one lying loose would stay behind.
            if (part is not null && part && !ReferenceEquals(part, source) && part.Transform.Parent is null)
            {
                part.SetActive(false);
                EngineObject.Destroy(part);
            }
        }
        return true;
    }

    // Loose in the world or still inside the dead unit is not taken; another controller or any other parent is.
    private bool SourceTakenByAnother()
    {
        var source = sourceRoot;
        if (source is null || !source)
        {
            return false;
        }
        var weapon = sourceWeapon;
        if (weapon is not null && weapon && weapon.wc != null && !ReferenceEquals(weapon.wc, originalController))
        {
            return true;
        }
        var parent = source.Transform.Parent;
        if (parent is null)
        {
            return false;
        }
        var dyingRoot = originalDyingActorRoot;
        return dyingRoot is null || !dyingRoot || !parent.IsChildOf(dyingRoot);
    }

    /// <summary>Another controller took the weapon.</summary>
    public void MarkEverReowned() => everReowned = true;

    /// <summary>
    /// Lowers <paramref name="target"/>'s magazine of the captured kind to the captured count; a finite magazine
    /// never gains shots this way, an infinite one is left alone.
    /// </summary>
    public void ApplyFiniteAmmo(Weapon? target)
    {
        if (target is null || !target)
        {
            return;
        }
        GunWeapon? gun = ammoKind switch
        {
            AmmoKind.Raycast => target.GetComponent<RaycastWeapon>(),
            AmmoKind.Projectile => target.GetComponent<ProjectileGunWeapon>(),
            _ => null,
        };
        if (gun is null || !gun || gun.infiniteClip)
        {
            return;
        }
        gun.ammoClip = ammo < 0 ? 0 : Math.Min(Math.Max(gun.ammoClip, 0), ammo);
    }
}
