using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The validated, unchanging description of how one weapon family is animated in crowd cohorts: the family, its
/// baked poses and humanoid table, the rig and authored controller a unit must already use, the exact weapon
/// templates it animates (in a fixed order), a capability mode per template for the pistol and magazine-rifle
/// families, the bolt-action policy of the bolt revolver, the family's clip bindings, the upper-body mask and the
/// publication channels. Every array is the constructor's own copy, so later edits of the configuration never
/// reach a built recipe; nothing changes a recipe after construction and every cohort of the family shares it.
/// Built once at start-up of the stock crowd feature, on the main thread.
/// </summary>
public sealed partial class StockRangedRecipe
{
    /// <summary>The weapon family.</summary>
    public StockRangedRecipeKind Kind { get; }

    /// <summary>Local-pose tables of the family's authored controller.</summary>
    public BakedAnimationAsset Baked { get; }

    /// <summary>Humanoid muscle tables sampled for the family.</summary>
    public HumanPoseRunningAsset HumanPose { get; }

    /// <summary>The humanoid rig description a unit's own animator must use.</summary>
    public HumanoidRigDescription Avatar { get; }

    /// <summary>The authored controller the unit's animator and weapon must name.</summary>
    public AnimatorControllerAsset Controller { get; }

    /// <summary>The exact weapon templates, order significant, none absent, none repeated. Do not modify.</summary>
    public Transform[] Sources { get; }

    /// <summary>One mode per source for the pistol and magazine-rifle families; null for every other family. Do not modify.</summary>
    public StockRangedSourceCapabilityMode[]? SourceCapabilityModes { get; }

    /// <summary>The bolt revolver may animate bolt-action revolvers; false for every other family.</summary>
    public bool AllowRevolverBoltAction { get; }

    /// <summary>The machete's clip bindings; null for other families.</summary>
    public SingleHandBladeClipBinding[]? BladeBindings { get; }

    /// <summary>The sword-and-shield clip bindings; null for other families.</summary>
    public ShieldSword2ClipBinding[]? ShieldBindings { get; }

    /// <summary>The long sword's clip bindings; null for other families.</summary>
    public LongSwordClipBinding[]? LongSwordBindings { get; }

    /// <summary>The slow single-hand weapon's clip bindings; null for other families.</summary>
    public SingleHandSlowClipBinding[]? SingleHandSlowBindings { get; }

    /// <summary>The shotgun's clip bindings; null for other families.</summary>
    public ShotgunClipBinding[]? ShotgunBindings { get; }

    /// <summary>The single-reload rifle's clip bindings; null for other families.</summary>
    public RifleSingleReloadClipBinding[]? RifleSingleReloadBindings { get; }

    /// <summary>The katana's clip bindings; null for other families.</summary>
    public KatanaClipBinding[]? KatanaBindings { get; }

    /// <summary>The dagger's clip bindings; null for other families.</summary>
    public DaggerClipBinding[]? DaggerBindings { get; }

    /// <summary>Per-bone upper-body weights of the two-layer families; empty for the full-body melee families. Do not modify.</summary>
    public float[] UpperMask { get; }

    /// <summary>Per-bone publication channels; null when the data asset has none. Do not modify.</summary>
    public LocalPoseChannels[]? Channels { get; }

    /// <summary>
    /// Whether the unit's current weapon, copied from <paramref name="source"/>, can be animated by this recipe now:
    /// the template is one of <see cref="Sources"/>, the weapon is exactly a plain <see cref="Weapon"/> naming
    /// <see cref="Controller"/> and able to use the common ranged animation phase, and its guns fit the source's
    /// capability mode or else the family's ordinary idle rule. Never throws; every mismatch answers false. Not
    /// meant for the full-body melee families, whose idle tests are their gameplay policies.
    /// </summary>
    public bool SupportsExactIdleWeapon(Transform? source, Weapon? weapon, RaycastWeapon? gun, ProjectileGunWeapon? projectile)
    {
        int index = IndexOf(source);
        if (index < 0 || weapon is null || !weapon || weapon.GetType() != typeof(Weapon) || !NamesController(weapon)
            || !weapon.SupportsCommonRangedAnimationPhase)
        {
            return false;
        }
        var modes = SourceCapabilityModes;
        if (modes is not null && modes[index] != StockRangedSourceCapabilityMode.ExistingContract)
        {
            if (!weapon.range || weapon.isPlayer)
            {
                return false;
            }
            switch (modes[index])
            {
                case StockRangedSourceCapabilityMode.RaycastAutomatic:
                    return !Present(projectile) && Present(gun) && gun!.GetType() == typeof(RaycastWeapon)
                        && gun.automatic && !gun.boltAction && ReadyToFire(gun);
                case StockRangedSourceCapabilityMode.ProjectileSemiAutomatic:
                case StockRangedSourceCapabilityMode.ProjectileAutomatic:
                    return !Present(gun) && Present(projectile) && projectile!.GetType() == typeof(ProjectileGunWeapon)
                        && projectile.automatic == (modes[index] == StockRangedSourceCapabilityMode.ProjectileAutomatic)
                        && !projectile.boltAction && ReadyToFire(projectile);
                default:
                    return false;
            }
        }
        return StockRangedControllerDriver.SupportsIdleWeapon(Kind, gun, projectile, AllowRevolverBoltAction);
    }

    /// <summary>
    /// The row of the long-sword gameplay policy tables that <paramref name="source"/> uses: its index in
    /// <see cref="Sources"/>, capped at 6 so that every banner after the seventh source shares the banner row; −1
    /// for a source not in the list.
    /// </summary>
    /// <exception cref="InvalidOperationException">The recipe is not the long sword's.</exception>
    public int LongSwordPolicyIndex(Transform? source)
    {
        if (Kind != StockRangedRecipeKind.LongSword)
        {
            throw new InvalidOperationException("Banner policy requested from a different recipe.");
        }
        int index = IndexOf(source);
        return index < 0 ? -1 : Math.Min(index, StockLongSwordGameplayPolicy.BannerRow);
    }

    /// <summary>
    /// A validated copy of authored capability modes for <paramref name="count"/> sources: absent or empty modes
    /// give <paramref name="count"/> <see cref="StockRangedSourceCapabilityMode.ExistingContract"/> entries.
    /// </summary>
    /// <exception cref="ArgumentException">The length differs from <paramref name="count"/>, or a mode is unknown.</exception>
    public static StockRangedSourceCapabilityMode[] CloneCapabilityModes(StockRangedSourceCapabilityMode[]? values, int count)
    {
        if (values is null || values.Length == 0)
        {
            return new StockRangedSourceCapabilityMode[count];
        }
        if (values.Length != count)
        {
            throw new ArgumentException("Source capability registry length differs from exact source registry.");
        }
        foreach (var mode in values)
        {
            if ((byte)mode > (byte)StockRangedSourceCapabilityMode.RaycastAutomatic)
            {
                throw new ArgumentException("Unknown exact-source capability mode.");
            }
        }
        return (StockRangedSourceCapabilityMode[])values.Clone();
    }

    // Position of the template in the source list by identity; -1 when absent.
    private int IndexOf(Transform? source)
    {
        if (source is null)
        {
            return -1;
        }
        var sources = Sources;
        for (int i = 0; i < sources.Length; i++)
        {
            if (ReferenceEquals(sources[i], source))
            {
                return i;
            }
        }
        return -1;
    }

    private bool NamesController(Weapon weapon) => WeaponNamesController(weapon, Controller);

    /// <summary>
    /// Whether the weapon names <paramref name="controller"/>: a weapon copy by the controller instance it made from
    /// that asset, a template (which makes no instance of its own) by the asset's name.
    /// </summary>
    internal static bool WeaponNamesController(Weapon weapon, AnimatorControllerAsset? controller) =>
        controller is not null && (weapon.ac is StateMachineController own
            ? ReferenceEquals(own.Asset, controller)
            : weapon.ac is null && string.Equals(weapon.animationControllerName, controller.Name, StringComparison.Ordinal));

    private static bool Present(Component? component) => component is not null && component;

    // A loaded gun that can fire its next round now: no single-round loading, a finite magazine with a round in it,
    // no reload and no bolt cycle under way.
    private static bool ReadyToFire(GunWeapon gun) =>
        !gun.singleInsert && !gun.infiniteClip && gun.ammoClip >= 1 && !gun.isReloading && gun.boltState == 0;
}
