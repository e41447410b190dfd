/*
 * Walks the source weapons of the ranged recipes held by StockRifleGameplayOwner and checks that
 * each can be taken on by its own family. The first test puts the templates themselves to the fit
 * rules; the second has the rig make a unit from each template and runs real admission. Both
 * gather failures in a list and assert at the end, so one run names every misfit. The owner's
 * session is static, so it is reset around each test.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// Every weapon template a shipped ranged family lists stands idle the way its family's idle state animates it, so
/// that no family's weapons are quietly never admitted.
/// </summary>
public sealed class FamilyFitTests : IDisposable
{
    private readonly CohortRig rig = new();

    public FamilyFitTests()
    {
        // Play mode is set first, then the old session is dropped, so that EnsureInitialized
        // starts afresh and not from recipes left by an earlier test.
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
        StockRifleGameplayOwner.EnsureInitialized();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        rig.Dispose();
    }

    [Fact]
    public void EveryRangedTemplateFitsItsOwnFamilysIdle()
    {
        var ranged = StockRifleGameplayOwner.Recipes.Where(r => !CrowdRifleGameplayBridge.IsFullBodyMelee(r.Kind)).ToArray();
        // The count guards the loop: if loading or the melee filter returned too few families, the
        // test would otherwise pass without checking them.
        Assert.Equal(9, ranged.Length);
        var misfits = new List<string>();
        foreach (var recipe in ranged)
        {
            // A family with no sources would skip the inner loop and pass unnoticed.
            Assert.NotEmpty(recipe.Sources);
            for (int i = 0; i < recipe.Sources.Length; i++)
            {
                var source = recipe.Sources[i];
                var weapon = source.SceneObject.GetComponent<Weapon>();
                var gun = source.SceneObject.GetComponent<RaycastWeapon>();
                var projectile = source.SceneObject.GetComponent<ProjectileGunWeapon>();
                // The modes run parallel to Sources by index; a recipe without the array uses
                // ExistingContract for all its sources.
                var mode = recipe.SourceCapabilityModes?[i] ?? StockRangedSourceCapabilityMode.ExistingContract;
                // A source may lack a RaycastWeapon, hence the null-conditional reads; the text is
                // used only in the failure message.
                string name = $"{recipe.Kind} source {i} ({source.SceneObject.Name}, {mode}) bolt {gun?.boltAction} single {gun?.singleInsert} auto {gun?.automatic} inf {gun?.infiniteClip} type {gun?.GetType().Name} proj {projectile is not null}";
                // Sources with their own capability mode are judged by it; the others by the family's idle rule.
                if (mode == StockRangedSourceCapabilityMode.ExistingContract
                    && !StockRangedControllerDriver.SupportsIdleWeapon(recipe.Kind, gun, projectile, recipe.AllowRevolverBoltAction))
                {
                    misfits.Add(name + ": not the family's idle gun");
                }
                // Unlike the check above, this one applies whatever the mode, so one source can
                // add two lines to the list.
                if (!recipe.SupportsExactIdleWeapon(source, weapon, gun, projectile))
                {
                    misfits.Add(name + ": refused as an exact idle weapon");
                }
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void EveryRangedTemplatesCopyIsAdmittedToItsFamilysCohort()
    {
        var refused = new List<string>();
        foreach (var recipe in StockRifleGameplayOwner.Recipes.Where(r => !CrowdRifleGameplayBridge.IsFullBodyMelee(r.Kind)))
        {
            // The cohort is sized to the number of templates, one unit for each, so a refusal
            // should point at the weapon and not at a lack of room.
            var cohort = new CrowdRifleGameplayBridge.Cohort(recipe, recipe.Sources.Length);
            foreach (var source in recipe.Sources)
            {
                var (unit, made) = rig.Unit(recipe, source);
                if (!cohort.TryAdmitReset(unit, true, made))
                {
                    // The reason is read straight after the refusal, before the next admission
                    // attempt can replace it.
                    refused.Add($"{recipe.Kind} {source.SceneObject.Name}: {cohort.LastRejection}");
                }
            }
        }
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }
}
