/*
 * Admits rig units into cohorts with TryAdmitReset or TryAdmitOrdinaryReset and checks both sides
 * of the result. A success fills the lowest free slot with an entry, registers it under the unit
 * and its animator, copies the parameters and switches the engine animator off. A refusal returns
 * false, sets LastRejection and adds one to Rejected, while a disposed cohort or a failed commit
 * throws. The rig is shared by the helpers within a test and disposed after it. The last tests
 * admit a unit of each ranged family.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Admission of real units into crowd cohorts: what an admitted unit's entry holds, and every refusal.</summary>
public sealed class CohortAdmissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own rig, and Dispose runs
    /// after it.
    /// </summary>
    private readonly CohortRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AnAdmittedRiflemanLeavesItsAnimatorWithItsParametersAndIsRegisteredWithTheBridge()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 64);
        // Constructing a cohort is enough to register it with the bridge; no separate call is
        // needed.
        Assert.Contains(cohort, Bridge.cohorts);
        var (unit, source) = rig.Unit(recipe);
        var animator = unit.anim!;
        // Set before admission, since these are the values the cohort's controller must show
        // afterwards.
        animator.SetFloat("X", 0.25f);
        animator.SetFloat("Magnitude", 0.5f);
        // Admission turns this flag on, so starting from false lets the test tell the saved
        // original from the new value.
        animator.KeepAnimatorStateOnDisable = false;
        // A hand-driven unit's animator is enabled only while it evaluates; admission keeps whichever flag it had.
        bool enabled = animator.Enabled;

        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);

        var entry = Assert.IsType<Bridge.Entry>(cohort.Entries[0]);
        Assert.Same(entry, Bridge.owners[unit]);
        Assert.Same(entry, Bridge.animators[animator]);
        Assert.Same(cohort, entry.Cohort);
        Assert.Equal(0, entry.Slot);
        Assert.Same(unit.wc, entry.WeaponController);
        Assert.Same(unit.wc!.GetWeapon(), entry.Weapon);
        Assert.Same(animator.GetComponent<AnimationEventListener>(), entry.Listener);
        Assert.NotNull(entry.NativeCullingRenderers);
        Assert.Equal(enabled, entry.OriginalEnabled);
        Assert.False(entry.OriginalKeepState);
        // The entry remembers its slot's generation in the controller. This is separate from its
        // own Generation, which counts admissions over the session.
        Assert.Equal(cohort.Controller.Generation(0), entry.ControllerGeneration);
        Assert.Equal(-1, entry.Generation);
        Assert.NotNull(entry.EventCallback);
        // A rifle gets only the general event callback; the pistol one stays empty.
        Assert.Null(entry.PistolEventCallback);
        Assert.False(animator.Enabled);
        // Goes together with switching the animator off: without it a disabled animator would lose
        // its state.
        Assert.True(animator.KeepAnimatorStateOnDisable);
        var parameters = cohort.Controller.GetParameters(0);
        Assert.Equal(0.25f, parameters.X);
        Assert.Equal(0.5f, parameters.Magnitude);
        Assert.Equal(1, cohort.Admitted);
        Assert.Equal(1, cohort.Owned);
        Assert.True(cohort.MatchesSource(entry));
        Assert.True(Bridge.Current(entry));
    }

    [Fact]
    public void GenerationsCountDownAcrossCohortsFromTheSessionReset()
    {
        var recipe = rig.Rifle();
        var first = new Bridge.Cohort(recipe, 4);
        var second = new Bridge.Cohort(recipe, 4);
        var units = rig.Units(recipe, 3);
        var (a, b, c) = (units[0], units[1], units[2]);
        Assert.True(first.TryAdmitReset(a.Unit, true, a.Source), first.LastRejection);
        Assert.True(second.TryAdmitReset(b.Unit, true, b.Source), second.LastRejection);
        Assert.True(first.TryAdmitReset(c.Unit, true, c.Source), first.LastRejection);
        // The second unit went into another cohort but still took -2, so the counter belongs to
        // the bridge and not to a cohort.
        Assert.Equal([-1, -2, -3], new[] { Bridge.owners[a.Unit].Generation, Bridge.owners[b.Unit].Generation, Bridge.owners[c.Unit].Generation });
    }

    [Fact]
    public void AFullCohortRefusesTheNextUnitAndTheLowestFreedSlotIsTakenNext()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 64);
        // 64 units fill the cohort, number 64 is refused, and number 65 takes the slot that is
        // freed.
        var units = rig.Units(recipe, 66);
        for (int i = 0; i < 64; i++)
        {
            Assert.True(cohort.TryAdmitOrdinaryReset(units[i].Unit, units[i].Source.Source, units[i].Source.Clone), cohort.LastRejection);
        }
        Assert.False(cohort.CanAcceptOrdinaryActor);

        Assert.False(cohort.TryAdmitReset(units[64].Unit, true, units[64].Source));
        Assert.Equal("cohort capacity exhausted", cohort.LastRejection);
        Assert.Equal(1, cohort.Rejected);
        // A refusal for lack of room leaves the units already admitted as they were.
        Assert.True(Bridge.Current(Bridge.owners[units[0].Unit]));
        Assert.False(Bridge.owners.ContainsKey(units[64].Unit));

        // Frees slot 3 in the middle, so the next admission shows that gaps are filled again: 64 -
        // 1 = 63 owned, then slot 3 is taken.
        cohort.Retire(cohort.Entries[3], false);
        Assert.True(cohort.CanAcceptOrdinaryActor);
        Assert.Equal(63, cohort.Owned);
        Assert.True(cohort.TryAdmitReset(units[65].Unit, true, units[65].Source), cohort.LastRejection);
        Assert.Equal(3, Bridge.owners[units[65].Unit].Slot);
    }

    /// <summary>
    /// Pairs the name of a fault, which the switch in the test below applies, with the start of the
    /// reason expected. Several faults share one reason. The last text stops after its colon, so
    /// what follows it isn't checked.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "paused", "admission requires positive-time placement" },
        { "dead", "unsupported, dead or already owned actor" },
        { "disabled", "unsupported, dead or already owned actor" },
        { "already owned", "unsupported, dead or already owned actor" },
        { "passive", "passive panic/drop path requires the native backend" },
        { "foreign template", "no exact stock spawn source/clone attestation for the configured rifle prefab" },
        { "clone not held", "no exact stock spawn source/clone attestation for the configured rifle prefab" },
        { "player pawn", "unsupported rifle/weapon ownership or active action" },
        { "speed 0.999", "unsupported native animation policy or pending phase ownership" },
        { "root motion", "unsupported native animation policy or pending phase ownership" },
        { "normalised time", "native controller is not the selected recipe initial reset state" },
        { "no listener", "missing exact stock event receiver" },
        { "attacking", "initial action parameter is active" },
        { "reloading", "initial action parameter is active" },
        { "missing bone", "unsupported rig binding: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedUnitKeepsItsAnimatorAndTheCohortItsState(string fault, string reason)
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        var animator = unit.anim!;
        switch (fault)
        {
            case "paused": Time.TimeScale = 0f; break;
            case "dead": unit.health!.health = 0f; break;
            case "disabled": unit.Enabled = false; break;
            case "already owned":
                // A second cohort takes the unit first, which leaves the cohort under test empty
                // and its counts at zero.
                var other = new Bridge.Cohort(recipe, 4);
                Assert.True(other.TryAdmitReset(unit, true, source), other.LastRejection);
                break;
            case "passive": unit.ab = AiEnums.AttackBehaviour.Passive; break;
            // Only the template is replaced here and only the clone in the next case, so each half
            // of the pair is shown to be checked.
            case "foreign template": source = new Bridge.WeaponSource(new SceneObject("other rifle").Transform, source.Clone); break;
            case "clone not held": source = new Bridge.WeaponSource(source.Source, new SceneObject("loose copy").Transform); break;
            case "player pawn": unit.wc!.pai = new SceneObject("Pawn").AddComponent<Sorvik.Player.PlayerAI>(); break;
            case "speed 0.999": animator.Speed = 0.999f; break;
            case "root motion": animator.ApplyRootMotion = true; break;
            case "normalised time":
                // The update moves the animator away from its reset state. It is then left
                // enabled, and the refusal must keep it so.
                animator.Enabled = true;
                animator.Update(0.1f);
                break;
            case "no listener":
                EngineObject.Destroy(animator.GetComponent<AnimationEventListener>()!);
                // A frame is run after the destruction, and the unit is then put back to its
                // initial state. Otherwise the refusal could come from the animator's state and
                // not from the missing listener.
                CohortRig.Run();
                CohortRig.AtInitialState(unit);
                break;
            case "attacking": animator.SetBool("Attacking", true); break;
            case "reloading": animator.SetBool("Reloading", true); break;
            case "missing bone": DestroyOneBone(animator); break;
        }
        // Read after the fault is applied, because the "already owned" case adds an owner and some
        // cases change the animator's flag.
        int owners = Bridge.owners.Count;
        bool enabled = animator.Enabled;

        Assert.False(cohort.TryAdmitReset(unit, true, source));

        // Only the start is compared, since a reason may carry more detail after the listed text.
        Assert.StartsWith(reason, cohort.LastRejection);
        Assert.Equal(1, cohort.Rejected);
        Assert.Equal(0, cohort.Admitted);
        Assert.All(cohort.Entries, e => Assert.Null(e));
        Assert.Equal(owners, Bridge.owners.Count);
        Assert.Equal(enabled, animator.Enabled);
    }

    [Fact]
    public void ADisposedCohortRaisesInsteadOfRefusing()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        cohort.Dispose();
        Assert.DoesNotContain(cohort, Bridge.cohorts);
        // Using a disposed cohort is a caller's error, so it throws and isn't reported through
        // LastRejection.
        var error = Assert.Throws<ObjectDisposedException>(() => cohort.TryAdmitReset(unit, true, source));
        Assert.Equal("Cohort", error.ObjectName);
        Assert.False(cohort.CanAcceptOrdinaryActor);
    }

    [Fact]
    public void AFailedCommitRollsBackCompletelyAndLeavesTheAnimatorAsItWas()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var units = rig.Units(recipe, 2);
        var ((unit, source), (squatter, _)) = (units[0], units[1]);
        // Another rig holds slot 0 of the running batch, so binding the admitted unit there fails after the slot reset.
        var handle = cohort.Publisher.Bind(0, squatter.anim!.Transform, cohort.channels);
        cohort.RunningSampler!.Bind(handle);
        // Frees the slot in the publisher but not in the running sampler. The admission therefore
        // gets as far as binding the sampler before it fails.
        Assert.True(cohort.Publisher.Retire(handle));
        int generation = cohort.Controller.Generation(0);
        // Both flags are set to the opposite of what admission sets, so the checks below pass only
        // if they were really restored.
        unit.anim!.Enabled = true;
        unit.anim.KeepAnimatorStateOnDisable = false;

        Assert.Throws<InvalidOperationException>(() => cohort.TryAdmitReset(unit, true, source));

        Assert.Null(cohort.Entries[0]);
        Assert.False(Bridge.owners.ContainsKey(unit));
        Assert.False(Bridge.animators.ContainsKey(unit.anim!));
        Assert.True(unit.anim!.Enabled);
        Assert.False(unit.anim.KeepAnimatorStateOnDisable);
        Assert.Equal(0, cohort.Admitted);
        // A failed commit counts as neither admitted nor rejected; only the exception reports it.
        Assert.Equal(0, cohort.Rejected);
        // The changed generation proves the slot had been reset before the failure, so the
        // rollback is tested and not just an early exit.
        Assert.NotEqual(generation, cohort.Controller.Generation(0));
        Assert.True(cohort.RunningSampler.Retire(handle));
        // Once the sampler's slot is free, the same unit gets in, so the failure left nothing
        // behind that blocks a second try.
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);
        Assert.Equal(0, Bridge.owners[unit].Slot);
    }

    private static void DestroyOneBone(Animator animator)
    {
        var root = animator.Transform;
        var child = root.GetChild(0);
        // The bone is detached and not destroyed. Leaving the animator's hierarchy is enough for
        // the rig binding to miss it.
        child.SetParent(null, worldPositionStays: false);
    }

    /// <summary>
    /// The names must match RecipeKind's own, since the test compares them with its ToString
    /// result, and they also select the recipe below.
    /// </summary>
    public static TheoryData<string> Families() => new() { "RifleBolt", "PistolOneArm", "RifleMagazine", "PistolMagazine", "RevolverSingle", "Shotgun" };

    private StockRangedRecipe Recipe(string family)
    {
        var c = rig.Configuration;
        // The last arm takes "Shotgun" and any name not listed. A mistyped family would therefore
        // build a shotgun recipe and fail on the RecipeKind check.
        return family switch
        {
            "RifleBolt" => rig.Rifle(),
            "PistolOneArm" => rig.Pistol(),
            "RifleMagazine" => new StockRangedRecipe(c.RifleMagazine!, c.CreateRifleMagazineSourceAllowlist(), c.CreateRifleMagazineCapabilityModes()),
            "PistolMagazine" => new StockRangedRecipe(c.PistolMagazine!, c.CreatePistolMagazineSourceAllowlist()),
            "RevolverSingle" => new StockRangedRecipe(c.RevolverSingle!, c.CreateRevolverSingleSourceAllowlist()),
            _ => new StockRangedRecipe(c.Shotgun!, c.CreateShotgunSourceAllowlist()),
        };
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AUnitOfEachRangedFamilyIsAdmittedAndPosedFromItsHumanoidTable(string family)
    {
        var recipe = Recipe(family);
        var cohort = new Bridge.Cohort(recipe, 4);
        Assert.Equal(family, cohort.RecipeKind.ToString());
        var (unit, source) = rig.Unit(recipe);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);
        var entry = Bridge.owners[unit];
        // The pending time is written straight to the entry and the cohort is advanced directly.
        // No frame runs, so exactly one sample is completed.
        entry.Pending = true;
        entry.PendingElapsed = 0.1f;

        cohort.AdvancePending(null, false);

        Assert.Equal(1, cohort.CompletedSamples);
        Assert.True(entry.RunningInputSelected);
        Assert.False(entry.Faulted);
        if (family == "Shotgun")
        {
            // Shotguns have a callback of their own, and their publication must be active after
            // the first sample.
            Assert.NotNull(entry.ShotgunEventCallback);
            Assert.Equal(1, entry.LastShotgunPublication.Active);
        }
    }

    [Fact]
    public void AShotgunWithAProjectileGunBesideItsHitscanGunIsRefused()
    {
        var recipe = Recipe("Shotgun");
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        unit.wc!.GetWeapon()!.SceneObject.AddComponent<ProjectileGunWeapon>();
        // Puts the unit back at its initial state after the change, so that the extra gun is what
        // the refusal is about.
        CohortRig.AtInitialState(unit);

        Assert.False(cohort.TryAdmitReset(unit, true, source));
        Assert.Equal("unsupported rifle/weapon ownership or active action", cohort.LastRejection);
    }
}
