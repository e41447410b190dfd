/*
 * Plays the launcher, bow and throw animation controllers without their attack components and
 * checks the states they pass through and the events they send. Play puts a controller on a fresh
 * Animator with a Recorder, and the tests raise or drop "Attacking" and step time with Run or
 * Update. The Recorder logs each event and lowers "Attacking" at the release, which closes the
 * loop that lets an attack end. The last test checks real weapon copies instead, for controllers
 * and visuals of their own.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

/// <summary>The generated launcher, bow and throw controllers driven by "Attacking" as their attack components drive it.</summary>
public sealed class ProjectileControllerTests : IDisposable
{
    /// <summary>
    /// Layer index where the attack states are looked up. Play asserts that a controller has two
    /// layers, so index 1 exists.
    /// </summary>
    private const int UpperBody = 1;
    private const float Frame = 1f / 60f;

    public ProjectileControllerTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>Records the animation events; drops "Attacking" on a release, as the bow and the throw helper do.</summary>
    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public readonly List<string> Events = new();
        public bool DropOnRelease = true;

        public void OnAnimationEvent(AnimationEvent e)
        {
            Events.Add(e.FunctionName);
            if (DropOnRelease && e.FunctionName == "SpawnProjectile")
            {
                // Lowered inside the event, during the animator's own update. If "Attacking"
                // stayed up after the release, the attack would not be told to end, and the tests
                // that expect one shot and a return to idle rely on that.
                GetComponent<Animator>()!.SetBool("Attacking", false);
            }
        }
    }

    private static (Animator Anim, Recorder Events) Play(string controller)
    {
        var o = new SceneObject("Wielder");
        var anim = o.AddComponent<Animator>();
        var recorder = o.AddComponent<Recorder>();
        anim.Controller = AnimationLibrary.Instantiate(controller);
        Assert.NotNull(anim.Controller);
        Assert.Equal(2, anim.LayerCount);
        return (anim, recorder);
    }

    /// <summary>
    /// Counts the state being blended into as well as the current one, so during a transition two
    /// different states can both answer true.
    /// </summary>
    private static bool In(Animator anim, string state) => Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, UpperBody, AnimatorHash.Of(state));

    private static void Run(Animator anim, float seconds)
    {
        // Rounds because the float division may fall just short of a whole number: 0.2 s must give
        // 12 updates, and cutting off the fraction could give 11.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            anim.Update(Frame);
        }
    }

    [Fact]
    public void A_raised_bow_nocks_draws_and_looses_once_then_rests_until_raised_again()
    {
        var (anim, rec) = Play(AnimationLibrary.BowController);
        Assert.True(In(anim, "Bow_Idle"));
        anim.SetBool("Attacking", true);
        var seen = new List<string>();
        for (int i = 0; i < 5 * 60; i++)
        {
            anim.Update(Frame);
            foreach (var state in new[] { "Bow_OH_Nock_01_L", "Bow_OH_Draw_01_L", "Bow_OH_Fire_01_L" })
            {
                // Skips transitions, where two states would match, and records a state only when
                // it differs from the last. A second shot in the five seconds would therefore add
                // another nock to the list and fail the test.
                if (!anim.IsInTransition(UpperBody) && In(anim, state) && (seen.Count == 0 || seen[^1] != state))
                {
                    seen.Add(state);
                }
            }
        }
        Assert.Equal(["Bow_OH_Nock_01_L", "Bow_OH_Draw_01_L", "Bow_OH_Fire_01_L"], seen);
        Assert.Equal(["SpawnVisual", "InsertVisual", "SpawnProjectile"], rec.Events);
        Assert.True(In(anim, "Bow_Idle"));
        Assert.False(BowHelper.IsBowAttackAnimationActive(anim));
    }

    [Fact]
    public void The_bow_states_count_as_its_attack_animation_while_they_play()
    {
        var (anim, _) = Play(AnimationLibrary.BowController);
        anim.SetBool("Attacking", true);
        Run(anim, 0.5f);
        Assert.True(BowHelper.IsBowAttackAnimationActive(anim));
        Assert.True(BowHelper.IsBowAttackState(AnimatorHash.Of("Bow_OH_Draw_01_L")));
        Assert.False(BowHelper.IsBowAttackState(AnimatorHash.Of("Bow_Idle")));
    }

    /// <summary>
    /// Both load events must come within LoadDuration, in this order. The three further seconds
    /// with "Attacking" still up must add no event.
    /// </summary>
    [Fact]
    public void The_load_takes_the_rocket_then_seats_it_within_the_load_time_and_stays_loaded()
    {
        var (anim, rec) = Play(AnimationLibrary.LauncherLoadController);
        anim.SetBool("Attacking", true);
        Run(anim, RPGHelper.LoadDuration);
        Assert.Equal(["SpawnVisual", "InsertVisual"], rec.Events);
        Assert.True(In(anim, "Launcher_Loaded"));
        // "Attacking" stays up until the firing controller comes in: the load does not start over.
        Run(anim, 3f);
        Assert.Equal(2, rec.Events.Count);
        Assert.True(In(anim, "Launcher_Loaded"));
    }

    /// <summary>
    /// Fire is left after its kick although "Attacking" is still up, so holding the attack does not
    /// repeat the shot. Dropping it is what brings the aim back.
    /// </summary>
    [Fact]
    public void The_shot_kicks_once_and_the_aim_returns_when_the_attack_drops()
    {
        var (anim, _) = Play(AnimationLibrary.LauncherFireController);
        anim.SetBool("Attacking", true);
        Run(anim, 0.2f);
        Assert.True(In(anim, "Launcher_Fire"));
        Run(anim, 1.5f);
        Assert.False(In(anim, "Launcher_Fire"));
        anim.SetBool("Attacking", false);
        Run(anim, 0.5f);
        Assert.True(In(anim, "Launcher_Aim"));
    }

    [Fact]
    public void A_throw_shows_the_star_then_releases_it_once()
    {
        var (anim, rec) = Play(AnimationLibrary.ThrowController);
        anim.SetBool("Attacking", true);
        Run(anim, 2f);
        // Two seconds are enough for the whole throw, and the exact list also rules out a second
        // release.
        Assert.Equal(["SpawnVisual", "SpawnProjectile"], rec.Events);
        Assert.True(In(anim, "Throw_Idle"));
    }

    /// <summary>
    /// Two launchers come from the same prototype. A controller shared between them, or a visual
    /// still pointing into the prototype, would let one weapon's state show up on the other.
    /// </summary>
    [Fact]
    public void Launcher_and_bow_copies_get_their_own_controllers_and_their_own_visuals()
    {
        var a = SceneObject.Instantiate(WeaponTemplates.Prototype("rpg_7")!, Vector3.Zero, Quaternion.Identity, null);
        var b = SceneObject.Instantiate(WeaponTemplates.Prototype("rpg_7")!, Vector3.Zero, Quaternion.Identity, null);
        var ra = a.GetComponent<RPGHelper>()!;
        var rb = b.GetComponent<RPGHelper>()!;
        Assert.Equal(AnimationLibrary.LauncherLoadController, ra.load_ac!.Name);
        Assert.Equal(AnimationLibrary.LauncherFireController, ra.fire_ac!.Name);
        Assert.NotSame(ra.load_ac, rb.load_ac);
        Assert.Equal(AnimationLibrary.LauncherFireController, a.GetComponent<Weapon>()!.ac!.Name);
        Assert.True(ra.visualRPG!.IsChildOf(a.Transform));
        Assert.True(ra.startingPoseCached);

        var bow = SceneObject.Instantiate(WeaponTemplates.Prototype("bow")!, Vector3.Zero, Quaternion.Identity, null).GetComponent<BowHelper>()!;
        Assert.True(bow.visualArrow!.IsChildOf(bow.Transform));
        Assert.Same(bow.Transform, bow.stringHelper);
        // Equipped must run first, as the positions checked below are asserted only after it has
        // placed the string and rest points.
        bow.Equipped();
        // The string point sits where the arrow lies, and the arrow rest is ahead of it along the shot.
        Assert.Equal(bow.visualArrow.Position, bow.bowString!.Position);
        // The bow was created without rotation, so the shot runs along world Z and comparing Z
        // alone is enough.
        Assert.True(bow.arrowForwardRest!.Position.Z > bow.bowString.Position.Z + 0.03f);
        Assert.Equal(AnimationLibrary.BowController, bow.GetComponent<Weapon>()!.ac!.Name);
    }
}
