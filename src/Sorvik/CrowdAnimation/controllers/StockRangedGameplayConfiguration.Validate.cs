/*
 * Checks that a configuration of weapon recipes is complete and looks for source objects selected
 * by two of them, raising an exception at the first broken rule. Validate needs at least one
 * recipe, checks the rifle backend and builds its allowlist, then ValidateFamilies takes the
 * enabled families in turn: bake result, registry size where one is required, then the sources.
 * CheckSources and CheckPistolSources find clashes through SelectedBy, which looks a source up in
 * another family's list. ValidatePoseOnlySources ends the pass and can also be called alone.
 */
using System;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

// The whole-configuration check: the families in a fixed order, each with its bake result, its registry rule and
// every source checked for presence, order, duplicates and selection by another recipe.
public sealed partial class StockRangedGameplayConfiguration
{
    private const string TwoRecipes = "A source cannot select two ordinary recipes.";

    // The rifle allowlist while a validation pass runs; absent otherwise.
    private Transform[]? rifleHandles;

    // The other lists a family's sources may not appear in, each consulted only while its family is enabled.
    private enum Other : byte
    {
        Rifle,
        RevolverSingleBolt,
        RevolverSingle,
        PistolOneArm,
        RifleMagazine,
        RifleBoltSingleReload,
        PistolMagazine,
        SingleHandBlade,
        MacheteDefault,
        ShieldSword2,
        LongSword,
        SingleHandSlow,
        Shotgun,
        ExistingRecipe,
    }

    /// <summary>
    /// The common part of the comparisons for the blade families and the shotgun; those after
    /// SingleHandBlade spread it and add families checked before them. A family must stay out of
    /// the list it uses itself, or its own sources would count as a clash.
    /// </summary>
    private static readonly Other[] AfterPistolMagazine =
        [Other.Rifle, Other.RevolverSingleBolt, Other.RevolverSingle, Other.PistolOneArm, Other.RifleMagazine, Other.RifleBoltSingleReload, Other.PistolMagazine];

    /// <summary>Checks the whole configuration and raises at the first broken rule; nothing changes.</summary>
    /// <exception cref="InvalidOperationException">The rule's fixed text, or the error of a bake result's or the
    /// backend's own check.</exception>
    public void Validate()
    {
        // The rifle is selected by being present, the others by a flag.
        // EnableRevolverBoltActionSources is not counted, since it needs the revolver recipe, so
        // setting it alone ends here.
        if (Rifle is null && !EnableMacheteAutomaticPhase && !EnableShieldSword2 && !EnableLongSword && !EnableSingleHandSlow
            && !EnableShotgun && !EnableKatana && !EnableDagger && !EnablePistolOneArm && !EnableRevolverSingleBolt
            && !EnableRevolverSingle && !EnableRifleMagazine && !EnableRifleBoltSingleReload && !EnableRifleSingleReload
            && !EnablePistolMagazine)
        {
            throw new InvalidOperationException("No ordinary recipe selected.");
        }
        if (Rifle is not null)
        {
            Rifle.ValidatePrototype();
            // A rifle that passes its own prototype check is still refused here unless the pose
            // retarget is switched on and its pose recipe is present and full.
            if (!Rifle.EnableRunningHumanPoseRetarget || Rifle.RunningHumanPose is null || !Rifle.RunningHumanPose.IsFullRifle)
            {
                throw new InvalidOperationException("Ordinary Rifle requires its full HumanPose recipe.");
            }
        }
        // Every source of every family is checked against the rifle allowlist: build it once for the whole pass
        // (the backend has just been validated and nothing changes while the pass runs).
        rifleHandles = Rifle?.CreateWeaponSourceAllowlist();
        // The finally block drops the list even when a rule fails, so ValidatePoseOnlySources,
        // when called on its own, does not meet an allowlist left from an earlier pass.
        try
        {
            ValidateFamilies();
        }
        finally
        {
            rifleHandles = null;
        }
    }

    // Steps 3 to 5: the bolt-action policy, the families in their fixed order, the pose-only banners.
    private void ValidateFamilies()
    {
        // The policy asks for entries in RevolverWeaponSources itself; a list supplied by
        // EffectiveRevolver, which the check below uses, is not enough. Null and empty both fail
        // the pattern.
        if (EnableRevolverBoltActionSources && (!EnableRevolverSingleBolt || RevolverWeaponSources is not { Length: > 0 }))
        {
            throw new InvalidOperationException("Revolver bolt-action policy requires an enabled recipe and explicit exact-source registry.");
        }

        if (EnableRevolverSingleBolt)
        {
            Require(RevolverSingleBolt, "Enabled Revolver requires explicit bake output.").Validate();
            // Only the rifle is compared here. RevolverSingle, PistolOneArm and the magazine
            // families come later and name RevolverSingleBolt in their own checks, so a shared
            // source is caught in their turn.
            CheckSources(EffectiveRevolver(), null, "Missing exact Revolver source.", "Duplicate exact Revolver source.", [Other.Rifle]);
        }
        if (EnableRevolverSingle)
        {
            Require(RevolverSingle, "Enabled RevolverSingle requires explicit pose output.").Validate();
            RequireEntries(RevolverSingleWeaponSources, "Enabled RevolverSingle requires an explicit exact-source registry.");
            // MacheteDefault compares only the Machete held by the blade bake. The full blade list
            // is held against RevolverSingle later, through AfterPistolMagazine, when the blade
            // family has its turn.
            CheckSources(RevolverSingleWeaponSources!, null, "Missing exact RevolverSingle source.", "Duplicate exact RevolverSingle source.",
                [Other.RevolverSingleBolt, Other.Rifle, Other.PistolOneArm, Other.RifleMagazine, Other.RifleBoltSingleReload, Other.PistolMagazine, Other.MacheteDefault]);
        }
        if (EnablePistolOneArm)
        {
            Require(PistolOneArm, "Enabled Pistol requires explicit bake output.").Validate();
            var pistols = EffectivePistol();
            ValidateCapabilityModes(PistolWeaponCapabilityModes, pistols.Length, "PistolOneArm");
            CheckPistolSources(pistols);
        }
        if (EnableRifleMagazine)
        {
            Require(RifleMagazine, "Enabled Magazine requires explicit bake output.").Validate();
            // This must come before the next line, which reads the list's Length and would fail on
            // null with a different exception. PistolMagazine is absent from the comparisons below
            // because that family checks itself against RifleMagazine later.
            RequireEntries(RifleMagazineWeaponSources, "Enabled Magazine requires an explicit exact-source registry.");
            ValidateCapabilityModes(RifleMagazineWeaponCapabilityModes, RifleMagazineWeaponSources!.Length, "RifleMagazine");
            CheckSources(RifleMagazineWeaponSources, null, "Missing exact Magazine source.", "Duplicate exact Magazine source.",
                [Other.RevolverSingleBolt, Other.RevolverSingle, Other.PistolOneArm, Other.Rifle]);
        }
        if (EnableRifleBoltSingleReload)
        {
            Require(RifleBoltSingleReload, "Enabled rifle single reload requires explicit bake output.").Validate();
            RequireEntries(RifleBoltSingleReloadWeaponSources, "Enabled rifle single reload requires an explicit exact-source registry.");
            CheckSources(RifleBoltSingleReloadWeaponSources!, null, "Missing exact rifle single reload source.", "Duplicate exact rifle single reload source.",
                [Other.RevolverSingleBolt, Other.RevolverSingle, Other.Rifle, Other.PistolOneArm, Other.RifleMagazine]);
        }
        if (EnableRifleSingleReload)
        {
            var bake = Require(RifleSingleReload, "Enabled RifleSingleReload requires explicit bake output.");
            bake.Validate();
            // Only the registry's length is fixed here. If the candidate list is shorter,
            // CheckSources finds the first index beyond its end and raises the order message: with
            // two candidates, that is index 2.
            if (RifleSingleReloadWeaponSources is not { Length: 3 })
            {
                throw new InvalidOperationException("RifleSingleReload requires its exact ordered three-source registry.");
            }
            CheckSources(RifleSingleReloadWeaponSources, bake.CandidateSources, "RifleSingleReload registry order or exact candidate identity differs.",
                "Duplicate exact RifleSingleReload source.", [Other.ExistingRecipe]);
        }
        if (EnablePistolMagazine)
        {
            Require(PistolMagazine, "Enabled pistol magazine requires explicit bake output.").Validate();
            RequireEntries(PistolMagazineWeaponSources, "Enabled pistol magazine requires an explicit exact-source registry.");
            CheckSources(PistolMagazineWeaponSources!, null, "Missing exact pistol magazine source.", "Duplicate exact pistol magazine source.",
                [Other.RevolverSingleBolt, Other.RevolverSingle, Other.Rifle, Other.PistolOneArm, Other.RifleBoltSingleReload, Other.RifleMagazine]);
        }
        // This flag, whatever its name suggests, switches the SingleHandBlade family as a whole,
        // here and in SelectedBy.
        if (EnableMacheteAutomaticPhase)
        {
            Require(SingleHandBlade, "Enabled SingleHandBlade requires its explicit full-body bake.").Validate();
            CheckSources(EffectiveBlade(), null, "Missing exact SingleHandBlade source.", "Duplicate exact SingleHandBlade source.", AfterPistolMagazine);
        }
        if (EnableShieldSword2)
        {
            var bake = Require(ShieldSword2, "Enabled ShieldSword2 requires its explicit full-body bake.");
            bake.Validate();
            // RequireExact has to run before CheckSources, which takes a null candidate list to
            // mean that no order applies and would then skip the identity test. With both lists at
            // ten entries, the index test inside CheckSources cannot fail here.
            RequireExact(ShieldSword2WeaponSources, bake.CandidateSources, 10, "Enabled ShieldSword2 requires its exact ten-source registry.");
            CheckSources(ShieldSword2WeaponSources!, bake.CandidateSources, "ShieldSword2 registry order or exact candidate identity differs.",
                "Duplicate exact ShieldSword2 source.", [.. AfterPistolMagazine, Other.SingleHandBlade]);
        }
        if (EnableLongSword)
        {
            var bake = Require(LongSword, "Enabled LongSword requires its explicit full-body bake.");
            bake.Validate();
            RequireExact(LongSwordWeaponSources, bake.CandidateSources, 7, "Enabled LongSword requires its exact seven-source registry.");
            // The comparison lists grow family by family: the long sword adds ShieldSword2,
            // SingleHandSlow adds LongSword, the shotgun adds SingleHandSlow and the katana adds
            // Shotgun. A new family in this chain needs the ones before it in its own list, or a
            // shared source goes unnoticed.
            CheckSources(LongSwordWeaponSources!, bake.CandidateSources, "LongSword registry order or exact candidate identity differs.",
                "Duplicate exact LongSword source.", [.. AfterPistolMagazine, Other.SingleHandBlade, Other.ShieldSword2]);
        }
        if (EnableSingleHandSlow)
        {
            var bake = Require(SingleHandSlow, "Enabled SingleHandSlow requires its explicit full-body bake.");
            bake.Validate();
            RequireExact(SingleHandSlowWeaponSources, bake.CandidateSources, 6, "Enabled SingleHandSlow requires its exact six-source registry.");
            CheckSources(SingleHandSlowWeaponSources!, bake.CandidateSources, "SingleHandSlow registry order or exact candidate identity differs.",
                "Duplicate exact SingleHandSlow source.", [.. AfterPistolMagazine, Other.SingleHandBlade, Other.ShieldSword2, Other.LongSword]);
        }
        if (EnableShotgun)
        {
            var bake = Require(Shotgun, "Enabled Shotgun requires its explicit layered bake.");
            bake.Validate();
            RequireExact(ShotgunWeaponSources, bake.CandidateSources, 4, "Enabled Shotgun requires its exact four-source registry.");
            CheckSources(ShotgunWeaponSources!, bake.CandidateSources, "Shotgun registry order or exact candidate identity differs.",
                "Duplicate exact Shotgun source.", [.. AfterPistolMagazine, Other.SingleHandBlade, Other.ShieldSword2, Other.LongSword, Other.SingleHandSlow]);
        }
        if (EnableKatana)
        {
            var bake = Require(Katana, "Enabled Katana requires its explicit full-body bake.");
            bake.Validate();
            RequireExact(KatanaWeaponSources, bake.CandidateSources, 4, "Enabled Katana requires its exact four-source registry.");
            CheckSources(KatanaWeaponSources!, bake.CandidateSources, "Katana registry order or exact candidate identity differs.",
                "Duplicate exact Katana source.",
                [.. AfterPistolMagazine, Other.SingleHandBlade, Other.ShieldSword2, Other.LongSword, Other.SingleHandSlow, Other.Shotgun]);
        }
        if (EnableDagger)
        {
            var bake = Require(Dagger, "Enabled Dagger requires its explicit full-body bake.");
            bake.Validate();
            RequireExact(DaggerWeaponSources, bake.CandidateSources, 2, "Enabled Dagger requires its exact two-source registry.");
            // Unlike the katana, the dagger leaves the comparison to IsSelectedByExistingRecipe
            // instead of naming the families one by one.
            CheckSources(DaggerWeaponSources!, bake.CandidateSources, "Dagger registry order or exact candidate identity differs.",
                "Duplicate exact Dagger source.", [Other.ExistingRecipe]);
        }
        ValidatePoseOnlySources();
    }

    /// <summary>
    /// Checks the long sword's pose-only banners: the recipe must be on, and each banner present, selected by no
    /// other recipe (nor by the enabled dagger or rifle single-reload lists) and listed once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The rule's fixed text.</exception>
    public void ValidatePoseOnlySources()
    {
        var banners = LongSwordPoseOnlyWeaponSources;
        if (banners is null || banners.Length == 0)
        {
            return;
        }
        // Within a full pass an enabled long sword already has its bake; the null test matters
        // when this method is called directly.
        if (!EnableLongSword || LongSword is null)
        {
            throw new InvalidOperationException("Pose-only banner sources require the LongSword recipe.");
        }
        for (int i = 0; i < banners.Length; i++)
        {
            var banner = banners[i];
            // The dagger and rifle single-reload lists are asked separately from
            // IsSelectedByExistingRecipe, and these two tests ignore a list while its flag is off.
            if (!EngineObject.Exists(banner) || IsSelectedByExistingRecipe(banner)
                || (EnableDagger && Holds(DaggerWeaponSources, banner))
                || (EnableRifleSingleReload && Holds(RifleSingleReloadWeaponSources, banner)))
            {
                throw new InvalidOperationException("A pose-only banner is missing or already selects another recipe.");
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(banners[j], banner))
                {
                    throw new InvalidOperationException("Duplicate pose-only banner source.");
                }
            }
        }
    }

    /// <summary>
    /// Returns the bake as non-null, so a caller can chain Validate to it; a missing bake raises
    /// the family's own message before that call is reached.
    /// </summary>
    private static T Require<T>(T? bake, string message) where T : class =>
        bake ?? throw new InvalidOperationException(message);

    private static void RequireEntries(SceneObject?[]? list, string message)
    {
        if (list is not { Length: > 0 })
        {
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>
    /// Both lists must have the count, under one message: nine sources against ten candidates fail
    /// in the same way as ten against nine.
    /// </summary>
    private static void RequireExact(SceneObject?[]? list, SceneObject?[]? candidates, int count, string message)
    {
        if (list is null || list.Length != count || candidates is null || candidates.Length != count)
        {
            throw new InvalidOperationException(message);
        }
    }

    // Presence (and for ordered families identity with the candidate at the same index), then duplicates, then
    // selection by any of the other lists.
    private void CheckSources(SceneObject?[] sources, SceneObject?[]? ordered, string missing, string duplicate, Other[] others)
    {
        // One source goes through each check before the next is looked at, so array order decides
        // which error is raised. If entry 0 is also in another recipe and entry 1 is missing, the
        // clash is reported.
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            // Identity is by reference and by position, so the same objects in another order fail.
            // The index test runs before the array access, so a short candidate list gives the
            // message and not an IndexOutOfRangeException.
            if (!EngineObject.Exists(source)
                || (ordered is not null && (i >= ordered.Length || !ReferenceEquals(ordered[i], source))))
            {
                throw new InvalidOperationException(missing);
            }
            CheckDuplicate(sources, i, duplicate);
            foreach (var other in others)
            {
                if (SelectedBy(other, source))
                {
                    throw new InvalidOperationException(TwoRecipes);
                }
            }
        }
    }

    // The pistol checks the two revolver lists before its own duplicates, then the rifle allowlist.
    private void CheckPistolSources(SceneObject?[] sources)
    {
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            if (!EngineObject.Exists(source))
            {
                throw new InvalidOperationException("Missing exact Pistol source.");
            }
            // A source listed twice meets these checks at its first index. With [a, a] and a in a
            // revolver list, TwoRecipes is raised at index 0, before CheckDuplicate can see the
            // second entry.
            if (SelectedBy(Other.RevolverSingleBolt, source) || SelectedBy(Other.RevolverSingle, source))
            {
                throw new InvalidOperationException(TwoRecipes);
            }
            CheckDuplicate(sources, i, "Duplicate exact Pistol source.");
            if (SelectedBy(Other.Rifle, source))
            {
                throw new InvalidOperationException(TwoRecipes);
            }
        }
    }

    /// <summary>
    /// Comparing with earlier entries is enough because the callers run through the indices in
    /// ascending order: in [a, b, a] the pair is found at index 2.
    /// </summary>
    private static void CheckDuplicate(SceneObject?[] sources, int index, string message)
    {
        for (int j = 0; j < index; j++)
        {
            if (ReferenceEquals(sources[j], sources[index]))
            {
                throw new InvalidOperationException(message);
            }
        }
    }

    /// <summary>
    /// Where an arm tests an Enable flag, the list of a disabled family does not reserve its
    /// sources. ExistingRecipe has no arm of its own and falls to the last one, as would a new enum
    /// value added without an arm.
    /// </summary>
    private bool SelectedBy(Other other, SceneObject? source) => other switch
    {
        Other.Rifle => InRifleAllowlist(source),
        Other.RevolverSingleBolt => ContainsRevolverSource(source),
        Other.RevolverSingle => ContainsRevolverSingleSource(source),
        Other.PistolOneArm => EnablePistolOneArm && Holds(EffectivePistol(), source),
        Other.RifleMagazine => EnableRifleMagazine && Holds(RifleMagazineWeaponSources, source),
        Other.RifleBoltSingleReload => EnableRifleBoltSingleReload && Holds(RifleBoltSingleReloadWeaponSources, source),
        Other.PistolMagazine => EnablePistolMagazine && Holds(PistolMagazineWeaponSources, source),
        Other.SingleHandBlade => EnableMacheteAutomaticPhase && Holds(EffectiveBlade(), source),
        Other.MacheteDefault => EnableMacheteAutomaticPhase && SingleHandBlade is not null && ReferenceEquals(SingleHandBlade.Machete, source),
        Other.ShieldSword2 => EnableShieldSword2 && Holds(ShieldSword2WeaponSources, source),
        Other.LongSword => EnableLongSword && Holds(LongSwordWeaponSources, source),
        Other.SingleHandSlow => EnableSingleHandSlow && Holds(SingleHandSlowWeaponSources, source),
        Other.Shotgun => EnableShotgun && Holds(ShotgunWeaponSources, source),
        _ => IsSelectedByExistingRecipe(source),
    };
}
