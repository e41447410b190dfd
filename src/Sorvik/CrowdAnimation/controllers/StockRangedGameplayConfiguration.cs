using System;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// Which weapon families ride crowd cohorts, and for which exact weapon templates. Each family is opted in by its
/// enable flag and carries its bake result and its source list; a source may select one recipe only. Validation
/// is exact and changes nothing; every allowlist and mode call returns a new array.
/// </summary>
public sealed partial class StockRangedGameplayConfiguration
{
    public StockRifleBackendConfiguration? Rifle { get; set; }

    public bool EnableMacheteAutomaticPhase { get; set; }
    public SingleHandBladeBakeResult? SingleHandBlade { get; set; }
    public SceneObject?[]? SingleHandBladeWeaponSources { get; set; }

    public bool EnableShieldSword2 { get; set; }
    public ShieldSword2BakeResult? ShieldSword2 { get; set; }
    public SceneObject?[]? ShieldSword2WeaponSources { get; set; }

    public bool EnableLongSword { get; set; }
    public LongSwordBakeResult? LongSword { get; set; }
    public SceneObject?[]? LongSwordWeaponSources { get; set; }

    /// <summary>Banners the long-sword recipe poses without a weapon contract, after its weapon sources.</summary>
    public SceneObject?[]? LongSwordPoseOnlyWeaponSources { get; set; } = [];

    public bool EnableSingleHandSlow { get; set; }
    public SingleHandSlowBakeResult? SingleHandSlow { get; set; }
    public SceneObject?[]? SingleHandSlowWeaponSources { get; set; }

    public bool EnableShotgun { get; set; }
    public ShotgunBakeResult? Shotgun { get; set; }
    public SceneObject?[]? ShotgunWeaponSources { get; set; }

    public bool EnableKatana { get; set; }
    public KatanaBakeResult? Katana { get; set; }
    public SceneObject?[]? KatanaWeaponSources { get; set; }

    public bool EnableDagger { get; set; }
    public DaggerBakeResult? Dagger { get; set; }
    public SceneObject?[]? DaggerWeaponSources { get; set; }

    public bool EnablePistolOneArm { get; set; }
    public PistolOneArmBakeResult? PistolOneArm { get; set; }
    public SceneObject?[]? PistolWeaponSources { get; set; }
    public StockRangedSourceCapabilityMode[]? PistolWeaponCapabilityModes { get; set; }

    public bool EnableRevolverSingleBolt { get; set; }
    public RevolverSingleBoltBakeResult? RevolverSingleBolt { get; set; }
    public SceneObject?[]? RevolverWeaponSources { get; set; }

    /// <summary>Lets the bolt-revolver recipe take its explicit sources as bolt-action guns.</summary>
    public bool EnableRevolverBoltActionSources { get; set; }

    public bool EnableRevolverSingle { get; set; }
    public RevolverSingleBakeResult? RevolverSingle { get; set; }
    public SceneObject?[]? RevolverSingleWeaponSources { get; set; }

    public bool EnableRifleMagazine { get; set; }
    public RifleMagazineBakeResult? RifleMagazine { get; set; }
    public SceneObject?[]? RifleMagazineWeaponSources { get; set; }
    public StockRangedSourceCapabilityMode[]? RifleMagazineWeaponCapabilityModes { get; set; }

    public bool EnableRifleBoltSingleReload { get; set; }
    public RifleBoltSingleReloadBakeResult? RifleBoltSingleReload { get; set; }
    public SceneObject?[]? RifleBoltSingleReloadWeaponSources { get; set; }

    public bool EnableRifleSingleReload { get; set; }
    public RifleSingleReloadBakeResult? RifleSingleReload { get; set; }
    public SceneObject?[]? RifleSingleReloadWeaponSources { get; set; }

    public bool EnablePistolMagazine { get; set; }
    public PistolMagazineBakeResult? PistolMagazine { get; set; }
    public SceneObject?[]? PistolMagazineWeaponSources { get; set; }

    public Transform[] CreatePistolSourceAllowlist() => Allowlist(EnablePistolOneArm, "Pistol", EffectivePistol());
    public Transform[] CreateRevolverSourceAllowlist() => Allowlist(EnableRevolverSingleBolt, "Revolver", EffectiveRevolver());
    public Transform[] CreateRevolverSingleSourceAllowlist() => Allowlist(EnableRevolverSingle, "RevolverSingle", RevolverSingleWeaponSources);
    public Transform[] CreateRifleMagazineSourceAllowlist() => Allowlist(EnableRifleMagazine, "Magazine", RifleMagazineWeaponSources);
    public Transform[] CreateRifleBoltSingleReloadSourceAllowlist() => Allowlist(EnableRifleBoltSingleReload, "Rifle single reload", RifleBoltSingleReloadWeaponSources);
    public Transform[] CreateRifleSingleReloadSourceAllowlist() => Allowlist(EnableRifleSingleReload, "RifleSingleReload", RifleSingleReloadWeaponSources);
    public Transform[] CreatePistolMagazineSourceAllowlist() => Allowlist(EnablePistolMagazine, "Pistol magazine", PistolMagazineWeaponSources);
    public Transform[] CreateSingleHandBladeSourceAllowlist() => Allowlist(EnableMacheteAutomaticPhase, "SingleHandBlade", EffectiveBlade());
    public Transform[] CreateShieldSword2SourceAllowlist() => Allowlist(EnableShieldSword2, "ShieldSword2", ShieldSword2WeaponSources);
    public Transform[] CreateLongSwordSourceAllowlist() => Allowlist(EnableLongSword, "LongSword", LongSwordWeaponSources, LongSwordPoseOnlyWeaponSources);
    public Transform[] CreateSingleHandSlowSourceAllowlist() => Allowlist(EnableSingleHandSlow, "SingleHandSlow", SingleHandSlowWeaponSources);
    public Transform[] CreateShotgunSourceAllowlist() => Allowlist(EnableShotgun, "Shotgun", ShotgunWeaponSources);
    public Transform[] CreateKatanaSourceAllowlist() => Allowlist(EnableKatana, "Katana", KatanaWeaponSources);
    public Transform[] CreateDaggerSourceAllowlist() => Allowlist(EnableDagger, "Dagger", DaggerWeaponSources);

    /// <summary>One mode per pistol source: the authored modes, or all <see cref="StockRangedSourceCapabilityMode.ExistingContract"/>.</summary>
    public StockRangedSourceCapabilityMode[] CreatePistolCapabilityModes() =>
        CapabilityModes(PistolWeaponCapabilityModes, PistolWeaponSources is { Length: > 0 } list ? list.Length : 1);

    /// <summary>One mode per magazine-rifle source: the authored modes, or all <see cref="StockRangedSourceCapabilityMode.ExistingContract"/>.</summary>
    public StockRangedSourceCapabilityMode[] CreateRifleMagazineCapabilityModes() =>
        CapabilityModes(RifleMagazineWeaponCapabilityModes, RifleMagazineWeaponSources?.Length ?? 0);

    public int RevolverSourceCount => EffectiveRevolver().Length;

    /// <exception cref="ArgumentOutOfRangeException">The index is outside the effective bolt-revolver list ("index").</exception>
    public SceneObject? RevolverSourceAt(int index) => At(EffectiveRevolver(), index);

    public int SingleHandBladeSourceCount => EffectiveBlade().Length;

    /// <exception cref="ArgumentOutOfRangeException">The index is outside the effective blade list ("index").</exception>
    public SceneObject? SingleHandBladeSourceAt(int index) => At(EffectiveBlade(), index);

    /// <summary>Whether the enabled bolt-revolver recipe's effective list holds the source.</summary>
    public bool ContainsRevolverSource(SceneObject? source) => EnableRevolverSingleBolt && Holds(EffectiveRevolver(), source);

    /// <summary>Whether the enabled revolver recipe's list holds the source.</summary>
    public bool ContainsRevolverSingleSource(SceneObject? source) =>
        EnableRevolverSingle && RevolverSingleWeaponSources is { Length: > 0 } && Holds(RevolverSingleWeaponSources, source);

    /// <summary>
    /// Whether a recipe already selects the source: the rifle allowlist, the enabled ranged and blade lists, and
    /// the shield-sword, long-sword, slow, shotgun and katana lists whether or not those families are enabled.
    /// </summary>
    public bool IsSelectedByExistingRecipe(SceneObject? source) =>
        InRifleAllowlist(source)
        || (EnablePistolOneArm && Holds(EffectivePistol(), source))
        || ContainsRevolverSource(source)
        || ContainsRevolverSingleSource(source)
        || (EnableRifleMagazine && Holds(RifleMagazineWeaponSources, source))
        || (EnableRifleBoltSingleReload && Holds(RifleBoltSingleReloadWeaponSources, source))
        || (EnablePistolMagazine && Holds(PistolMagazineWeaponSources, source))
        || (EnableMacheteAutomaticPhase && Holds(EffectiveBlade(), source))
        || Holds(ShieldSword2WeaponSources, source)
        || Holds(LongSwordWeaponSources, source)
        || Holds(SingleHandSlowWeaponSources, source)
        || Holds(ShotgunWeaponSources, source)
        || Holds(KatanaWeaponSources, source);

    /// <summary>Checks a capability registry against its source count; absent or empty passes.</summary>
    /// <exception cref="InvalidOperationException">The length differs, or a mode is unknown.</exception>
    public static void ValidateCapabilityModes(StockRangedSourceCapabilityMode[]? modes, int count, string family)
    {
        if (modes is null || modes.Length == 0)
        {
            return;
        }
        if (modes.Length != count)
        {
            throw new InvalidOperationException(family + " capability registry length differs from its exact source registry.");
        }
        foreach (var mode in modes)
        {
            if ((byte)mode > (byte)StockRangedSourceCapabilityMode.RaycastAutomatic)
            {
                throw new InvalidOperationException(family + " capability registry contains an unknown mode.");
            }
        }
    }

    /// <summary>A copy of the authored modes, or <paramref name="count"/> existing-contract modes when none are authored.</summary>
    public static StockRangedSourceCapabilityMode[] CapabilityModes(StockRangedSourceCapabilityMode[]? authored, int count) =>
        authored is { Length: > 0 } ? (StockRangedSourceCapabilityMode[])authored.Clone() : new StockRangedSourceCapabilityMode[count];

    private Transform[] Allowlist(bool enabled, string family, SceneObject?[]? sources, SceneObject?[]? more = null)
    {
        Validate();
        if (!enabled)
        {
            throw new InvalidOperationException(family + " recipe is not explicitly enabled.");
        }
        int first = sources?.Length ?? 0;
        var handles = new Transform[first + (more?.Length ?? 0)];
        for (int i = 0; i < handles.Length; i++)
        {
            handles[i] = (i < first ? sources![i] : more![i - first])!.Transform;
        }
        return handles;
    }

    private static SceneObject? At(SceneObject?[] list, int index) =>
        (uint)index < (uint)list.Length ? list[index] : throw new ArgumentOutOfRangeException(nameof(index));

    private SceneObject?[] EffectivePistol() => Effective(PistolWeaponSources, PistolOneArm is null ? null : PistolOneArm.Luger, PistolOneArm is not null);

    private SceneObject?[] EffectiveRevolver() => Effective(RevolverWeaponSources, RevolverSingleBolt is null ? null : RevolverSingleBolt.Webley, RevolverSingleBolt is not null);

    private SceneObject?[] EffectiveBlade() => Effective(SingleHandBladeWeaponSources, SingleHandBlade is null ? null : SingleHandBlade.Machete, SingleHandBlade is not null);

    // The list when it has entries, else the bake result's own template (nothing when there is no bake result).
    private static SceneObject?[] Effective(SceneObject?[]? list, SceneObject? fallback, bool hasBake) =>
        list is { Length: > 0 } ? list : hasBake ? [fallback] : [];

    private static bool Holds(SceneObject?[]? list, SceneObject? source)
    {
        if (list is null || source is null)
        {
            return false;
        }
        foreach (var entry in list)
        {
            if (ReferenceEquals(entry, source))
            {
                return true;
            }
        }
        return false;
    }

    private bool InRifleAllowlist(SceneObject? source)
    {
        if (Rifle is null || source is null)
        {
            return false;
        }
        foreach (var handle in rifleHandles ?? Rifle.CreateWeaponSourceAllowlist())
        {
            if (ReferenceEquals(handle, source.Transform))
            {
                return true;
            }
        }
        return false;
    }
}
