/*
 * Exercises the owner's life from start-up to shutdown: loading its two resources, refusing faulty
 * ones with a single warning, recognising weapon copies, and giving units back when a scene or the
 * host goes away. Start-up is lazy: the first read of Requested or a call to EnsureInitialized
 * after ResetSession runs it and settles the result for that session. Tests that need other
 * resources therefore have to replace the static loaders before that first read. The rig collects
 * the messages, which is how the tests tell a silent refusal from a warned one.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// The stock crowd owner's start-up from its two named resources, the weapon copies' source records, scene unload
/// and shutdown.
/// </summary>
public sealed class OwnerStartupTests : IDisposable
{
    private const string Seal = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    private readonly CohortRig rig = new();

    public OwnerStartupTests()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        // Both loaders are static and some tests replace them. Left in place, a replacement would
        // decide the start-up of whichever test runs next.
        StockAnimationAdmissionProofRegistry.ResourceLoader = CrowdStartupResources.Registry;
        StockRangedGameplayStartup.ResourceLoader = CrowdStartupResources.Startup;
        Application.IsPlaying = false;
        rig.Dispose();
    }

    /// <summary>
    /// Searches the persistent scene by name and gives null when start-up has made no host, which
    /// is how the tests check that a refused start-up leaves nothing behind.
    /// </summary>
    private static SceneObject? HostObject() => SceneManager.PersistentScene.GetRootObjects().FirstOrDefault(o => o.Name == StockRifleGameplayOwner.HostObjectName);

    /// <summary>
    /// Keeps the messages that begin with the disabled warning, so unrelated ones do not disturb
    /// the counts.
    /// </summary>
    private string[] Warnings() => rig.Messages.Where(m => m.StartsWith(StockRifleGameplayOwner.DisabledWarning, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void TheShippedResourcesStartEveryFamilyOnceWithItsHiddenHost()
    {
        Assert.True(StockRifleGameplayOwner.Requested);
        // Compares sequences, so the recipes must cover each kind once and also stand in the order
        // of the enum.
        Assert.Equal(Enum.GetValues<Sorvik.Core.StockRangedRecipeKind>(), StockRifleGameplayOwner.Recipes.Select(r => r.Kind));
        Assert.NotNull(HostObject());
        Assert.Same(StockRifleGameplayOwner.Host, HostObject()!.GetComponent<StockRifleGameplayOwner>());
        // A second call in the same session must find the work done; a second host would break the
        // Single below.
        StockRifleGameplayOwner.EnsureInitialized();
        Assert.Single(SceneManager.PersistentScene.GetRootObjects(), o => o.Name == StockRifleGameplayOwner.HostObjectName);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void MissingResourcesOrNoApprovalsLeaveTheFeatureOffSilently()
    {
        // The first loader stands for an absent registry, the second for one that is present but
        // approves nothing. Neither counts as a fault, so no warning is expected.
        foreach (var loader in new Func<StockAnimationAdmissionProofRegistry?>[] { () => null, () => new StockAnimationAdmissionProofRegistry { Approved = [] } })
        {
            // The reset comes first because the previous pass has already settled the result. The
            // new loader is seen only by a start-up that has not run yet.
            StockRifleGameplayOwner.ResetSession();
            StockAnimationAdmissionProofRegistry.ResourceLoader = loader;
            Assert.False(StockRifleGameplayOwner.Requested);
            Assert.Null(HostObject());
        }
        StockRifleGameplayOwner.ResetSession();
        // The shipped registry is put back so that the empty startup resource, which has no
        // selection, is the sole cause of the refusal.
        StockAnimationAdmissionProofRegistry.ResourceLoader = CrowdStartupResources.Registry;
        StockRangedGameplayStartup.ResourceLoader = () => new StockRangedGameplayStartup();
        Assert.False(StockRifleGameplayOwner.Requested);
        Assert.Empty(rig.Messages);
    }

    // Start-up with the shipped configuration, edited, and the shipped approvals (retargeted as given).
    private void StartWith(Action<StockRangedGameplayConfiguration> edit, Func<StockAnimationAdmissionProofRegistry.Entry[], StockAnimationAdmissionProofRegistry.Entry[]>? approvals = null)
    {
        var startup = CrowdStartupResources.Startup();
        var shipped = CrowdStartupResources.Registry()!;
        edit(startup.Selection!);
        // The registry carries the edited Selection object itself, so an edit and the approvals
        // are judged together. With no approvals function given, the shipped entries pass through
        // unchanged.
        var registry = new StockAnimationAdmissionProofRegistry { Selection = startup.Selection, Approved = (approvals ?? (a => a))(shipped.Approved!) };
        StockAnimationAdmissionProofRegistry.ResourceLoader = () => registry;
        // The loader is already in place when the session is reset, so the start-up that follows
        // reads the edited registry and not the shipped one.
        StockRifleGameplayOwner.ResetSession();
        StockRifleGameplayOwner.EnsureInitialized();
    }

    [Fact]
    public void EveryStartupFaultLeavesTheFeatureOffWithOneWarning()
    {
        // A rig with a single bone, used as an Avatar that belongs to none of the selected
        // weapons.
        var other = HumanoidRigDescription.Create("other", [""], [-1], [Vector3.Zero], [Quaternion.Identity]);
        // Each case breaks one thing. The first gives approval 0 a foreign Avatar, using with so
        // that the shipped entry is not changed. The second switches the dagger off, which leaves
        // its approval without a selected weapon. The third damages the second of two approvals,
        // reported as entry 1 because the count starts at 0. The fourth lists the first magazine
        // rifle template under the bolt rifles as well.
        var cases = new (string Fault, Action<StockRangedGameplayConfiguration> Edit, Func<StockAnimationAdmissionProofRegistry.Entry[], StockAnimationAdmissionProofRegistry.Entry[]>? Approvals)[]
        {
            ("Proof entry does not match an exact selected weapon and Avatar.", _ => { }, a => [a[0] with { Avatar = other }, .. a[1..]]),
            ("Proof entry does not match an exact selected weapon and Avatar.", c => c.EnableDagger = false, null),
            ("Proof registry entry 1 has missing source, rig or sealed evidence.", _ => { }, a => [a[0], a[1] with { EvidenceSha256 = "short" }]),
            // The configuration's own validation refuses a template shared by two families before the table is built.
            ("A source cannot select two ordinary recipes.", c => c.Rifle!.WeaponSources = [.. c.Rifle.WeaponSources!, c.RifleMagazineWeaponSources![0]], a => [a[0]]),
        };
        foreach (var (fault, edit, approvals) in cases)
        {
            // Clears the warning of the previous case, since the assertions below count exactly
            // one.
            rig.Messages.Clear();
            StartWith(edit, approvals);
            Assert.Equal(StockRifleGameplayOwner.DisabledWarning + fault, Assert.Single(Warnings()));
            Assert.False(StockRifleGameplayOwner.Requested);
            Assert.Empty(StockRifleGameplayOwner.Recipes);
            Assert.Null(StockRifleGameplayOwner.ProofRegistry);
            // A failed start-up is remembered: asking again must neither retry it nor add a second
            // warning.
            StockRifleGameplayOwner.EnsureInitialized();
            Assert.Single(Warnings());
        }
    }

    [Fact]
    public void AnUnreadableRegistryIsAWarnedStartupFailureNotACrash()
    {
        // The exception thrown by the loader is caught during start-up, and its message becomes
        // the tail of the warning.
        StockAnimationAdmissionProofRegistry.ResourceLoader = () => throw new InvalidDataException("Content file 'crowd/admission_proofs.json': bad.");
        StockRifleGameplayOwner.ResetSession();
        Assert.False(StockRifleGameplayOwner.Requested);
        Assert.Equal(StockRifleGameplayOwner.DisabledWarning + "Content file 'crowd/admission_proofs.json': bad.", Assert.Single(Warnings()));
        Assert.False(StockRifleGameplayOwner.Requested);
        Assert.Single(Warnings());
    }

    [Fact]
    public void AfterShutdownTheFeatureStaysOffUntilTheSessionResets()
    {
        Assert.True(StockRifleGameplayOwner.Requested);
        StockRifleGameplayOwner.Shutdown(false);
        // Initialising again does not undo a shutdown. The session reset below is what allows a
        // new start-up.
        StockRifleGameplayOwner.EnsureInitialized();
        Assert.False(StockRifleGameplayOwner.Requested);
        StockRifleGameplayOwner.ResetSession();
        Assert.True(StockRifleGameplayOwner.Requested);
    }

    [Fact]
    public void ADuplicateOfAWeaponCopyIsNotTakenForACopyOfTheTemplate()
    {
        var template = WeaponTemplates.Prototype("mauser_kar98k")!.Transform;
        // The unit may be null: the copy still gets its source record, from which TrySource finds
        // the template and the recipe.
        var copy = CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(null, template)!;
        Assert.True(StockRifleGameplayOwner.TrySource(copy.SceneObject.GetComponent<Weapon>(), out var source, out var recipe));
        Assert.Same(template, source);
        Assert.Equal(Sorvik.Core.StockRangedRecipeKind.RifleBolt, recipe!.Kind);

        // A duplicate carries the original's record, identity included.
        var duplicate = SceneObject.Instantiate(template.SceneObject);
        duplicate.AddComponent<StockRifleWeaponSourceLease>().CopyFrom(copy.SceneObject.GetComponent<StockRifleWeaponSourceLease>()!);
        // Passes in the same variables that hold the good results from above, so the null checks
        // prove that a refusal clears them.
        Assert.False(StockRifleGameplayOwner.TrySource(duplicate.GetComponent<Weapon>(), out source, out recipe));
        Assert.Null(source);
        Assert.Null(recipe);

        // A plain copy made without the owner has no record at all.
        Assert.False(StockRifleGameplayOwner.TrySource(SceneObject.Instantiate(template.SceneObject).GetComponent<Weapon>(), out _, out _));
        Assert.False(StockRifleGameplayOwner.TrySource(null, out _, out _));
    }

    [Fact]
    public void ASceneUnloadTakesOnlyItsOwnUnitsOutOfASharedCohort()
    {
        SceneManager.RegisterBuildScene(7, "Second", _ => { });
        SceneManager.LoadSceneAsync(7, LoadSceneMode.Additive);
        // The load needs a step to finish. The new scene is then the last one loaded, and the name
        // check guards that assumption.
        CohortRig.Run();
        var second = SceneManager.GetSceneAt(SceneManager.LoadedSceneCount - 1);
        Assert.Equal("Second", second.Name);

        var stays = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        var leaves = PlacedUnits.Spawn("mauser_kar98k", new Vector3(4f, 0f, 0f), Quaternion.Identity);
        // Moved before any step runs, so the unit is admitted while it already belongs to the
        // second scene. Both units still share one cohort, because cohorts are not divided by
        // scene.
        SceneManager.MoveObjectToScene(leaves, second);
        CohortRig.Run(2);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(stays));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(leaves.GetComponent<AI>()));
        var cohort = Assert.Single(StockRifleGameplayOwner.Chunks);

        // The owner is told of the unload directly while the scene stays loaded, so the unit that
        // leaves still exists and can be asked about its admission.
        StockRifleGameplayOwner.SceneUnloaded(second);
        Assert.Same(cohort, Assert.Single(StockRifleGameplayOwner.Chunks));
        Assert.Equal(1, cohort.Owned);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(stays));
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(leaves.GetComponent<AI>()));

        // Takes the last unit out. An empty cohort is removed from the list and disposed, whereas
        // the earlier unload left it in use with one unit.
        StockRifleGameplayOwner.SceneUnloaded(stays.SceneObject.Scene);
        Assert.Empty(StockRifleGameplayOwner.Chunks);
        Assert.True(cohort.IsDisposed);
    }

    [Fact]
    public void ALevelSwitchEmptiesAndDisposesTheCohortsButKeepsTheOwner()
    {
        var unit = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        CohortRig.Run(2);
        var cohort = StockRifleGameplayOwner.Chunks.Single();
        // Has to come before the load, while the units are still there to be marked as leaving
        // with their scene.
        CrowdRifleGameplayBridge.MarkCurrentOwnersExitingScene();
        SceneManager.RegisterBuildScene(8, "Next", _ => { });
        SceneManager.LoadSceneAsync(8, LoadSceneMode.Single);
        CohortRig.Run(3);
        Assert.False(EngineObject.Exists(unit));
        Assert.Empty(StockRifleGameplayOwner.Chunks);
        Assert.True(cohort.IsDisposed);
        // The host lives in the persistent scene, so a single-mode load removes the units and not
        // the owner.
        Assert.True(StockRifleGameplayOwner.Requested);
        Assert.NotNull(HostObject());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void LosingTheHostDuringPlayHandsUnitsBackForTheirNativeReset()
    {
        var unit = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        CohortRig.Run(2);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.IsBound);

        // Losing the host has to return the units to their engine animators, not strand them in a
        // cohort that nothing drives.
        EngineObject.Destroy(StockRifleGameplayOwner.Host!.SceneObject);
        CohortRig.Run();
        Assert.True(lease.Pending);
        // The hand-back takes two steps: after the first the reset is pending, after the second it
        // is done and the engine animator is enabled. The feature is off by then, so the unit is
        // not admitted again.
        CohortRig.Run();
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.Empty(StockRifleGameplayOwner.Chunks);
        Assert.False(StockRifleGameplayOwner.Requested);
        Assert.False(lease.Pending);
        Assert.True(unit.anim!.Enabled);
    }
}
