/*
 * Tests the rules by which melee families decide whether a unit's animator and legs can be handed
 * to a cohort, and how parameters are copied to and from the animator. The constructor builds one
 * unit that meets every condition, and tests then change one setting at a time and ask again. The
 * rules form three levels, each stricter than the last: ContinuousSetup, AutomaticSetup and
 * AutomaticLane. Further tests cover idle parameters, a write and read round trip through real
 * controllers, and the absence of allocations in checks that run often.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// Whether a melee unit's animator and leg animator may be driven by a cohort (at all, now, and in the on-screen
/// lane), and how the family's ten parameters move between the unit's animator and a record.
/// </summary>
public sealed class BladePolicySetupTests : IDisposable
{
    private readonly AI unit;
    private readonly Animator animator;
    private readonly ProceduralLegAnimator legs;

    /// <summary>
    /// Everything here is a precondition of some check: the legs must drive the unit's own
    /// animator, and the lane also wants the unit on screen at detail level 0. Leaving one out
    /// would make the refusals below pass for the wrong reason.
    /// </summary>
    public BladePolicySetupTests()
    {
        EngineRuntime.Reset();
        // The leg policy is static and outlives a test, so it is reset here and again in Dispose;
        // one test below switches it off.
        AI.ResetLegIkValidationPolicy();
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        var root = new SceneObject("Unit");
        unit = root.AddComponent<AI>();
        unit.aLOD = root.AddComponent<AutomaticLOD>();
        animator = root.AddComponent<Animator>();
        unit.anim = animator;
        legs = root.AddComponent<ProceduralLegAnimator>();
        legs.Animator = animator;
        unit.legAnim = legs;
        unit.onScreen = true;
        unit.currentLOD = 0;
    }

    public void Dispose() => AI.ResetLegIkValidationPolicy();

    /// <summary>
    /// The same change is tried on all six families through this list, so a family whose rule
    /// drifts from the others is caught.
    /// </summary>
    private static readonly Func<AI, Animator, bool>[] continuous =
    [
        StockBladeGameplayPolicy.ContinuousSetup, StockShieldSword2GameplayPolicy.ContinuousSetup, StockLongSwordGameplayPolicy.ContinuousSetup,
        StockSingleHandSlowGameplayPolicy.ContinuousSetup, StockKatanaGameplayPolicy.ContinuousSetup, StockDaggerGameplayPolicy.ContinuousSetup,
    ];

    /// <summary>
    /// Each string must match a case label in the switch of the test below; one without a case
    /// changes nothing, and the final assertion then fails.
    /// </summary>
    public static TheoryData<string> SetupChanges => new()
    {
        "speed 1.0001", "physics update", "unscaled update", "root motion", "no detail component", "no leg animator",
        "legs drive another animator", "legs uncalibrated", "legs step with physics",
    };

    [Theory]
    [MemberData(nameof(SetupChanges))]
    public void AnyChangedAnimatorOrLegSettingEndsTheContinuousSetupOfEveryFamily(string change)
    {
        // Confirms the starting point first, so the refusal after the switch can only come from
        // the one change made.
        Assert.All(continuous, setup => Assert.True(setup(unit, animator)));
        switch (change)
        {
            // A difference this small must already count, so the speed has to be 1 without a loose
            // tolerance.
            case "speed 1.0001": animator.Speed = 1.0001f; break;
            case "physics update": animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics; break;
            case "unscaled update": animator.UpdateMode = AnimatorUpdateMode.UnscaledTime; break;
            case "root motion": animator.ApplyRootMotion = true; break;
            case "no detail component": unit.aLOD = null; break;
            case "no leg animator": unit.legAnim = null; break;
            case "legs drive another animator": legs.Animator = new SceneObject("Other").AddComponent<Animator>(); break;
            case "legs uncalibrated": legs.Calibrate = false; break;
            case "legs step with physics": legs.AnimatePhysics = true; break;
        }
        Assert.All(continuous, setup => Assert.False(setup(unit, animator)));
    }

    /// <summary>
    /// Each step changes one condition and asks two levels, or a single one, to show where the
    /// condition belongs. Families are mixed, so no single policy is tested for all of it.
    /// </summary>
    [Fact]
    public void TheLaneNeedsTheUnitOnScreenAtFullDetailWithItsLegsStandingAndLive()
    {
        Assert.True(StockKatanaGameplayPolicy.AutomaticLane(unit, animator));
        unit.onScreen = false;
        // Being off screen leaves the setup valid and closes only the lane, as do disabled legs
        // further down.
        Assert.True(StockKatanaGameplayPolicy.AutomaticSetup(unit, animator));
        Assert.False(StockKatanaGameplayPolicy.AutomaticLane(unit, animator));
        unit.onScreen = true;
        unit.currentLOD = 1;
        Assert.False(StockDaggerGameplayPolicy.AutomaticLane(unit, animator));
        unit.currentLOD = 0;

        legs.Enabled = false;
        Assert.True(StockBladeGameplayPolicy.AutomaticSetup(unit, animator));
        Assert.False(StockBladeGameplayPolicy.AutomaticLane(unit, animator));
        legs.Enabled = true;

        // A half-blended leg pose still passes the continuous check but not the automatic one, so
        // a unit may go on where it could not start.
        legs.Blend = 0.5f;
        Assert.True(StockLongSwordGameplayPolicy.ContinuousSetup(unit, animator));
        Assert.False(StockLongSwordGameplayPolicy.AutomaticSetup(unit, animator));
        // With leg IK switched off the blend no longer matters: it is still 0.5 here, yet the lane
        // opens.
        AI.EnableLegIkDuringAnimationMigration = false;
        Assert.True(StockLongSwordGameplayPolicy.AutomaticLane(unit, animator));
        Assert.False(StockLongSwordGameplayPolicy.AutomaticLane(null, animator));
    }

    [Fact]
    public void IdleParametersNeedNoActionFiniteBlendAndAForwardCadence()
    {
        // Zero cadence is the accepted lower limit, and the odd Attack and SingleInsert values
        // show that these two are ignored. Attack style 2 is fine for the katana, but the dagger
        // accepts the same values only with style 0.
        var idle = new KatanaParameters { X = 0.2f, Y = -1f, Magnitude = 0.4f, LocomotionCadence = 0f, Attack = 9, SingleInsert = -4, AttackStyle = 2 };
        Assert.True(StockKatanaGameplayPolicy.IdleParameters(idle));
        Assert.False(StockDaggerGameplayPolicy.IdleParameters(Dagger(idle)));
        Assert.True(StockDaggerGameplayPolicy.IdleParameters(Dagger(idle with { AttackStyle = 0 })));

        // Each entry differs from the idle set in one field, so a failure points at that field,
        // and its name is used as the assertion message.
        var notIdle = new (string Name, KatanaParameters Value)[]
        {
            ("attacking", idle with { Attacking = true }), ("reloading", idle with { Reloading = true }),
            ("secondary", idle with { UseSecondary = true }), ("reverse cadence", idle with { LocomotionCadence = -0.5f }),
            ("NaN X", idle with { X = float.NaN }), ("infinite Y", idle with { Y = float.NegativeInfinity }),
            ("infinite magnitude", idle with { Magnitude = float.PositiveInfinity }), ("NaN cadence", idle with { LocomotionCadence = float.NaN }),
        };
        foreach (var (name, value) in notIdle)
        {
            Assert.False(StockKatanaGameplayPolicy.IdleParameters(value), name);
            // The style is set to 0 because the dagger would otherwise refuse it for the style and
            // hide the field under test.
            Assert.False(StockDaggerGameplayPolicy.IdleParameters(Dagger(value with { AttackStyle = 0 })), name);
            Assert.False(StockBladeGameplayPolicy.IdleParameters(new SingleHandBladeParameters
            {
                X = value.X, Y = value.Y, Magnitude = value.Magnitude, LocomotionCadence = value.LocomotionCadence,
                Attacking = value.Attacking, Reloading = value.Reloading, UseSecondary = value.UseSecondary,
            }), name);
        }
        // The largest and the smallest positive floats count as finite. The bit pattern below has
        // all exponent bits set and a non-zero fraction, which makes it a NaN.
        Assert.True(StockShieldSword2GameplayPolicy.Finite(float.MaxValue));
        Assert.True(StockShieldSword2GameplayPolicy.Finite(float.Epsilon));
        Assert.False(StockShieldSword2GameplayPolicy.Finite(BitConverter.Int32BitsToSingle(0x7F800001)));
    }

    /// <summary>
    /// Copies all ten fields; one left out would fall back to its default and make a dagger case
    /// test something else.
    /// </summary>
    private static DaggerParameters Dagger(KatanaParameters k) => new()
    {
        X = k.X, Y = k.Y, Magnitude = k.Magnitude, LocomotionCadence = k.LocomotionCadence, Attacking = k.Attacking,
        Reloading = k.Reloading, UseSecondary = k.UseSecondary, Attack = k.Attack, SingleInsert = k.SingleInsert, AttackStyle = k.AttackStyle,
    };

    [Fact]
    public void TheTenParametersRoundTripThroughTheFamilysOwnController()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Katana, out var family, out var error), error);
        // The animator needs the family's controller before Write, because the parameters are
        // looked up by name on it.
        animator.Controller = family!.Controller.Instantiate();
        // The floats differ from each other and so do the integers, so a swapped or dropped one
        // shows up in the comparison.
        var written = new KatanaParameters
        {
            X = 0.25f, Y = -0.5f, Magnitude = 0.75f, LocomotionCadence = 1.25f, Attacking = true, Reloading = true, UseSecondary = true,
            Attack = 3, SingleInsert = 2, AttackStyle = 4,
        };
        StockKatanaGameplayPolicy.Write(animator, written);
        Assert.Equal(0.25f, animator.GetFloat("X"));
        Assert.Equal(4, animator.GetInteger("AttackStyle"));
        Assert.True(animator.GetBool("UseSecondary"));
        Assert.Equal(written, StockKatanaGameplayPolicy.Read(animator));

        // The same animator now takes another family's controller, and the flags stay false this
        // time, so both flag values are covered.
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.SingleHandBlade, out var blade, out error), error);
        animator.Controller = blade!.Controller.Instantiate();
        var machete = new SingleHandBladeParameters { X = -1f, Y = 1f, Magnitude = 0.1f, LocomotionCadence = 0.9f, Attack = 1, AttackStyle = 3 };
        StockBladeGameplayPolicy.Write(animator, machete);
        Assert.Equal(machete, StockBladeGameplayPolicy.Read(animator));
    }

    [Fact]
    public void ThePerAdvanceAndAdmissionTestsAllocateNothing()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.Katana, out var family, out var error), error);
        animator.Controller = family!.Controller.Instantiate();
        var o = new SceneObject("Katana");
        var katana = o.AddComponent<Weapon>();
        katana.attackRange = StockKatanaGameplayPolicy.AttackRanges[0];
        katana.rnd_attack = 5;
        katana.ai_melee_reach_calibration_version = 2;
        // Gives styles 0 to 4 one reach entry each, so the idle check finds data for every style
        // and can succeed.
        o.AddComponent<MeleeWeapon>().reach.ai_melee_attack_style_reach =
            Enumerable.Range(0, 5).Select(s => new AiMeleeAttackStyleReach(s, [new System.Numerics.Vector2(0.5f, 2f)])).ToList();
        bool all = true;
        // The compound assignment evaluates its right side even when the flag is already false, so
        // each round runs every check.
        void Ask()
        {
            all &= StockKatanaGameplayPolicy.InitialActionIdle(katana, 0, out _);
            all &= StockKatanaGameplayPolicy.AutomaticLane(unit, animator);
            all &= StockKatanaGameplayPolicy.ContinuousSetup(unit, animator);
            all &= StockKatanaGameplayPolicy.IdleParameters(StockKatanaGameplayPolicy.Read(animator));
        }
        // One round runs before the count starts, so one-time costs of the first call are not
        // charged to the hundred measured rounds.
        Ask();
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Ask();
            }
        });
        Assert.Equal(0, allocated);
        // Without this, checks that gave up early could pass as free of allocations; all must have
        // succeeded, warm-up included.
        Assert.True(all);
    }
}
