using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

// One constructor per family. Each validates its data asset first (its errors pass through unchanged), then builds
// the source list by the family's rule and copies every array it keeps. A constructor either returns a complete
// recipe or throws; every error of its own is an ArgumentException with a fixed text.
public sealed partial class StockRangedRecipe
{
    /// <summary>The ordinary bolt rifle, from its backend configuration: the configuration's validated source list as it comes.</summary>
    /// <exception cref="ArgumentException">The running humanoid retarget is off or its table is not the full-rifle schema.</exception>
    public StockRangedRecipe(StockRifleBackendConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        configuration.ValidatePrototype();
        if (!configuration.EnableRunningHumanPoseRetarget || configuration.RunningHumanPose is not { IsFullRifle: true } table)
        {
            throw new ArgumentException("Ordinary Rifle requires full HumanPose data.");
        }
        Kind = StockRangedRecipeKind.RifleBolt;
        Baked = configuration.Baked!;
        HumanPose = table;
        Avatar = configuration.HumanoidRig!;
        Controller = configuration.Controller!;
        Sources = configuration.CreateWeaponSourceAllowlist();
        UpperMask = Copy(configuration.UpperBodyMask) ?? [];
        Channels = Copy(configuration.PublicationChannels);
    }

    /// <summary>The one-arm pistol: the given sources (none given: the bake's default pistol) with one capability mode each.</summary>
    public StockRangedRecipe(PistolOneArmBakeResult bake, Transform?[]? sources, StockRangedSourceCapabilityMode[]? modes)
        : this(StockRangedRecipeKind.PistolOneArm, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CopySources(sources, sources is null ? [bake.Luger?.Transform] : null, "Pistol exact-source registry is empty.",
                "Missing Pistol exact source.", "Duplicate Pistol exact source."))
    {
        SourceCapabilityModes = CloneCapabilityModes(modes, Sources.Length);
    }

    /// <summary>
    /// The bolt revolver: the given sources (none given: the bake's default revolver, unless bolt-action revolvers are
    /// allowed, which needs an explicit list).
    /// </summary>
    public StockRangedRecipe(RevolverSingleBoltBakeResult bake, Transform?[]? sources, bool allowBoltAction)
        : this(StockRangedRecipeKind.RevolverSingleBolt, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels, RevolverSources(bake, sources, allowBoltAction))
    {
        AllowRevolverBoltAction = allowBoltAction;
    }

    /// <summary>The magazine rifle: the given sources, which must not be empty, with one capability mode each.</summary>
    public StockRangedRecipe(RifleMagazineBakeResult bake, Transform?[]? sources, StockRangedSourceCapabilityMode[]? modes)
        : this(StockRangedRecipeKind.RifleMagazine, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CopySources(sources, null, "Magazine exact-source registry is empty.", "Missing Magazine exact source.", "Duplicate Magazine exact source."))
    {
        SourceCapabilityModes = CloneCapabilityModes(modes, Sources.Length);
    }

    /// <summary>The bolt rifle loaded one round at a time: the given sources, which must not be empty.</summary>
    public StockRangedRecipe(RifleBoltSingleReloadBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.RifleBoltSingleReload, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CopySources(sources, null, "Rifle single reload exact-source registry is empty.", "Missing rifle single reload exact source.",
                "Duplicate rifle single reload exact source."))
    {
    }

    /// <summary>The magazine pistol: the given sources, which must not be empty.</summary>
    public StockRangedRecipe(PistolMagazineBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.PistolMagazine, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CopySources(sources, null, "Pistol magazine exact-source registry is empty.", "Missing Pistol magazine exact source.",
                "Duplicate Pistol magazine exact source."))
    {
    }

    /// <summary>The machete: the given sources, or the bake's default blade when none or an empty list is given.</summary>
    public StockRangedRecipe(SingleHandBladeBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.SingleHandBlade, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels,
            CopySources(sources is { Length: > 0 } ? sources : [bake.Machete?.Transform], null, "", "Missing SingleHandBlade exact source.",
                "Duplicate SingleHandBlade exact source."))
    {
        BladeBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The single-action revolver: the given sources, which must not be empty.</summary>
    public StockRangedRecipe(RevolverSingleBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.RevolverSingle, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CopySources(sources, null, "RevolverSingle exact-source registry is empty.", "Missing RevolverSingle exact source.",
                "Duplicate RevolverSingle exact source."))
    {
    }

    /// <summary>The sword and shield: the given sources, which must not be empty.</summary>
    public StockRangedRecipe(ShieldSword2BakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.ShieldSword2, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels,
            CopySources(sources, null, "ShieldSword2 exact-source registry is empty.", "Missing ShieldSword2 exact source.",
                "Duplicate ShieldSword2 exact source."))
    {
        ShieldBindings = Copy(bake.ClipBindings);
    }

    /// <summary>
    /// The long sword: the bake's seven candidates in order, then any number of authored non-damaging banners for
    /// the same controller.
    /// </summary>
    public StockRangedRecipe(LongSwordBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.LongSword, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels, LongSwordSources(bake, sources))
    {
        LongSwordBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The slow single-hand weapons: exactly the bake's six candidates, in order.</summary>
    public StockRangedRecipe(SingleHandSlowBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.SingleHandSlow, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels,
            CandidateSources(sources, bake.CandidateSources, 6, "SingleHandSlow exact-source registry must contain six sources.",
                "SingleHandSlow registry order or exact candidate identity differs.", "Duplicate SingleHandSlow exact source."))
    {
        SingleHandSlowBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The shotgun: exactly the bake's four candidates, in order.</summary>
    public StockRangedRecipe(ShotgunBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.Shotgun, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CandidateSources(sources, bake.CandidateSources, 4, "Shotgun exact-source registry must contain four sources.",
                "Shotgun registry order or exact candidate identity differs.", "Duplicate Shotgun exact source."))
    {
        ShotgunBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The katana: exactly the bake's four candidates, in order.</summary>
    public StockRangedRecipe(KatanaBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.Katana, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels,
            CandidateSources(sources, bake.CandidateSources, 4, "Katana exact-source registry must contain four sources.",
                "Katana registry order or exact candidate identity differs.", "Duplicate Katana exact source."))
    {
        KatanaBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The single-reload rifle without a bolt: exactly the bake's three candidates, in order.</summary>
    public StockRangedRecipe(RifleSingleReloadBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.RifleSingleReload, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            bake.UpperBodyMask, bake.PublicationChannels,
            CandidateSources(sources, bake.CandidateSources, 3, "RifleSingleReload exact-source registry must contain three sources.",
                "RifleSingleReload registry order or exact candidate identity differs.", "Duplicate RifleSingleReload exact source."))
    {
        RifleSingleReloadBindings = Copy(bake.ClipBindings);
    }

    /// <summary>The dagger: exactly the bake's two candidates, in order.</summary>
    public StockRangedRecipe(DaggerBakeResult bake, Transform?[]? sources)
        : this(StockRangedRecipeKind.Dagger, Validated(bake, static b => b.Validate()), bake!.Baked, bake.HumanPose, bake.HumanoidRig, bake.Controller,
            null, bake.PublicationChannels,
            CandidateSources(sources, bake.CandidateSources, 2, "Dagger exact-source registry must contain two sources.",
                "Dagger registry order or exact candidate identity differs.", "Duplicate Dagger exact source."))
    {
        DaggerBindings = Copy(bake.ClipBindings);
    }

    // The common part of the fourteen bake-result constructors; the bake was validated (first argument) before any
    // other argument was evaluated. A null mask makes the empty mask of the full-body melee families.
    private StockRangedRecipe(StockRangedRecipeKind kind, bool validated, BakedAnimationAsset? baked, HumanPoseRunningAsset? humanPose,
        HumanoidRigDescription? avatar, AnimatorControllerAsset? controller, float[]? upperMask, LocalPoseChannels[]? channels, Transform[] sources)
    {
        _ = validated;
        Kind = kind;
        Baked = baked!;
        HumanPose = humanPose!;
        Avatar = avatar!;
        Controller = controller!;
        Sources = sources;
        UpperMask = Copy(upperMask) ?? [];
        Channels = Copy(channels);
    }

    // Runs the bake result's own validation ahead of everything else the constructor evaluates.
    private static bool Validated<T>(T? bake, Action<T> validate) where T : class
    {
        ArgumentNullException.ThrowIfNull(bake);
        validate(bake);
        return true;
    }

    private static Transform[] RevolverSources(RevolverSingleBoltBakeResult bake, Transform?[]? sources, bool allowBoltAction)
    {
        if (allowBoltAction && (sources is null || sources.Length == 0))
        {
            throw new ArgumentException("Revolver bolt-action policy requires an explicit exact-source registry.");
        }
        return CopySources(sources, sources is null ? [bake.Webley?.Transform] : null, "Revolver exact-source registry is empty.",
            "Missing Revolver exact source.", "Duplicate Revolver exact source.");
    }

    // A copy of the given list (or of the fallback when one is given), each entry present and distinct by identity.
    private static Transform[] CopySources(Transform?[]? given, Transform?[]? fallback, string empty, string missing, string duplicate)
    {
        var list = fallback ?? given;
        if (list is null || list.Length == 0)
        {
            throw new ArgumentException(empty);
        }
        var copy = new Transform[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry is null || !entry)
            {
                throw new ArgumentException(missing);
            }
            RequireDistinct(copy, i, entry, duplicate);
            copy[i] = entry;
        }
        return copy;
    }

    // Exactly the bake's candidates, entry by entry in their fixed order.
    private static Transform[] CandidateSources(Transform?[]? given, SceneObject?[]? candidates, int count, string wrongCount, string order,
        string duplicate)
    {
        if (given is null || given.Length != count)
        {
            throw new ArgumentException(wrongCount);
        }
        var copy = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            copy[i] = RequireCandidate(given[i], candidates, i, order);
            RequireDistinct(copy, i, copy[i], duplicate);
        }
        return copy;
    }

    private static Transform[] LongSwordSources(LongSwordBakeResult bake, Transform?[]? given)
    {
        const string order = "LongSword registry order or exact candidate identity differs.";
        if (given is null || given.Length < LongSwordBakeResult.CandidateCount)
        {
            throw new ArgumentException("LongSword exact-source registry must retain its seven baked sources.");
        }
        var copy = new Transform[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            if (i < LongSwordBakeResult.CandidateCount)
            {
                copy[i] = RequireCandidate(given[i], bake.CandidateSources, i, order);
            }
            else if (given[i] is not { } banner || !banner || !StockLongSwordGameplayPolicy.IsPoseOnlySource(banner, bake.Controller))
            {
                throw new ArgumentException("Additional LongSword source is not an authored non-damaging banner.");
            }
            else
            {
                copy[i] = banner;
            }
            RequireDistinct(copy, i, copy[i], "Duplicate LongSword exact source.");
        }
        return copy;
    }

    private static Transform RequireCandidate(Transform? entry, SceneObject?[]? candidates, int index, string order)
    {
        var candidate = candidates is not null && index < candidates.Length ? candidates[index] : null;
        if (entry is null || !entry || candidate is null || !candidate || !ReferenceEquals(entry, candidate.Transform))
        {
            throw new ArgumentException(order);
        }
        return entry;
    }

    private static void RequireDistinct(Transform[] earlier, int count, Transform entry, string duplicate)
    {
        for (int j = 0; j < count; j++)
        {
            if (ReferenceEquals(earlier[j], entry))
            {
                throw new ArgumentException(duplicate);
            }
        }
    }

    private static T[]? Copy<T>(T[]? values) => values is null ? null : (T[])values.Clone();
}
