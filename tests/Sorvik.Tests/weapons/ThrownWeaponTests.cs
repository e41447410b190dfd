/*
 * Tests thrown weapons from the request to the flying projectile. NinjaThrowHelper takes a
 * request, sets the animator's "Attacking" flag, and then depends on weapon messages to show the
 * star, release it or cancel the throw; the tests send these messages by hand in place of the
 * animation. IKSyncSpawn is the second half: it queues spawns and makes them on a later frame, so
 * tests queue, run frames through UnitRig and then look at what was made. Game time, the cheat
 * settings and the spawn queue are shared static state, so tests that change them put them back.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class ThrownWeaponTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Filled by the build step of Template, so it lists spawned objects in the order they were
    /// built, including ones destroyed since.
    /// </summary>
    private readonly List<SceneObject> made = new();

    public ThrownWeaponTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    /// <summary>
    /// xUnit calls this after a failed test as well. The time scale is restored because the queue
    /// test sets it to 0, and a failed assert there would otherwise leave time stopped for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        UnitRig.Edit();
        rig.Dispose();
    }

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>
    /// Builds a helper with no player or weapon controller, as the AI entry points only need an
    /// animator. The two arguments bound the random pause that follows a release.
    /// </summary>
    private (NinjaThrowHelper helper, Animator anim, SceneObject star) Thrower(float pauseLow = 0.5f, float pauseHigh = 0.8f)
    {
        var o = new SceneObject("Shuriken");
        var helper = o.AddComponent<NinjaThrowHelper>();
        helper.rndAttackSpeed = new Vector2(pauseLow, pauseHigh);
        var star = new SceneObject("Star in hand");
        // Starts hidden, so a visible star later proves that SpawnVisual was handled.
        star.SetActive(false);
        helper.visualInHand = star.Transform;
        var anim = new SceneObject("Body").AddComponent<Animator>();
        anim.Controller = AnimationLibrary.Instantiate("RifleMagazine")!;
        // Gives the new components one frame before a test starts talking to them.
        UnitRig.Run();
        return (helper, anim, star);
    }

    [Fact]
    public void A_throw_runs_from_request_to_release_and_a_request_in_the_pause_after_it_is_ignored()
    {
        var (helper, anim, star) = Thrower();
        Assert.True(helper.CanStartAiAttack(anim));
        helper.RequestAttackAI(anim);
        // The flag and the helper's own progress state must change together, since the animation
        // follows the first and the AI asks for the second.
        Assert.True(anim.GetBool("Attacking"));
        Assert.True(helper.IsAiAttackInProgress(anim));
        Assert.False(helper.CanStartAiAttack(anim));

        helper.SendMessage(WeaponMessages.SpawnVisual);
        Assert.True(star.ActiveSelf);
        // Taken just before the release, because the pause is counted from the release and not
        // from the request.
        float released = Now;
        helper.SendMessage(WeaponMessages.SpawnProjectile);
        Assert.False(helper.IsAiAttackInProgress(anim));
        Assert.False(anim.GetBool("Attacking"));
        Assert.False(star.ActiveSelf);
        // The pause is drawn from rndAttackSpeed, here 0.5 to 0.8 seconds, so only the range can
        // be checked.
        Assert.InRange(helper.nextAttackTime - released, 0.5f, 0.8f);

        // Inside the pause a request starts nothing.
        UnitRig.Run(6);
        Assert.False(helper.CanStartAiAttack(anim));
        helper.RequestAttackAI(anim);
        Assert.False(anim.GetBool("Attacking"));
        Assert.False(helper.IsAiAttackInProgress(anim));

        // Together with the six frames above, this outlasts even the longest pause of 0.8 seconds.
        UnitRig.Run(50);
        Assert.True(helper.CanStartAiAttack(anim));
        helper.RequestAttackAI(anim);
        Assert.True(helper.IsAiAttackInProgress(anim));
    }

    [Fact]
    public void A_throw_that_is_never_released_is_abandoned_after_four_seconds_and_the_next_may_start_soon_after()
    {
        var (helper, anim, star) = Thrower();
        helper.RequestAttackAI(anim);
        helper.SendMessage(WeaponMessages.SpawnVisual);
        float started = Now;
        // No SpawnProjectile is sent, so only the timeout can end this loop. The assert inside
        // also keeps it from running forever: past 4.1 seconds the test fails.
        while (helper.IsAiAttackInProgress(anim))
        {
            UnitRig.Run();
            Assert.True(Now - started < 4.1f);
        }
        // The small tolerance absorbs float rounding in the summed frame times.
        Assert.True(Now - started >= 4f - 1e-4f);
        Assert.False(anim.GetBool("Attacking"));
        Assert.False(star.ActiveSelf);
        // Giving up sets a fixed wait of 0.3 seconds, shorter than the 0.5 to 0.8 seconds after a
        // real release.
        Assert.Equal(Now + 0.3f, helper.nextAttackTime, 4);
        UnitRig.Run(20);
        Assert.True(helper.CanStartAiAttack(anim));
    }

    // A knife or star whose own mesh is the one shown in the hand: hiding it hides its renderer, never its object,
    // which carries the helper and the launcher.
    [Fact]
    public void A_weapon_shown_as_its_own_star_stays_active_so_its_throws_are_released_or_abandoned()
    {
        var o = new SceneObject("Kunai");
        var renderer = o.AddComponent<Sorvik.Engine.Rendering.MeshRenderer>();
        var helper = o.AddComponent<NinjaThrowHelper>();
        // The visual is the helper's own object. Deactivating it would also stop the helper's
        // updates, and with them the timeout tested below.
        helper.visualInHand = o.Transform;
        var anim = new SceneObject("Body").AddComponent<Animator>();
        anim.Controller = AnimationLibrary.Instantiate("RifleMagazine")!;
        UnitRig.Run();
        // Equipping drops any buffered attack, which empties the hand.
        helper.SendMessage(WeaponMessages.CancelBufferedAttack);
        Assert.True(o.ActiveSelf);
        Assert.False(renderer.Enabled);
        UnitRig.Run(20);

        helper.RequestAttackAI(anim);
        helper.SendMessage(WeaponMessages.SpawnVisual);
        Assert.True(renderer.Enabled);
        helper.SendMessage(WeaponMessages.SpawnProjectile);
        Assert.True(o.ActiveSelf);
        Assert.False(renderer.Enabled);
        Assert.False(helper.IsAiAttackInProgress(anim));

        // A throw whose release never comes is still given up: the helper keeps running.
        UnitRig.Run(120);
        helper.RequestAttackAI(anim);
        Assert.True(helper.IsAiAttackInProgress(anim));
        float started = Now;
        // The time bound ends the loop even if the timeout never fires; the assert after it then
        // reports the failure.
        while (helper.IsAiAttackInProgress(anim) && Now - started < 4.2f)
        {
            UnitRig.Run();
        }
        Assert.False(helper.IsAiAttackInProgress(anim));

        // Dropped, it lies visible.
        helper.SendMessage(WeaponMessages.Die);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void A_dropped_buffered_attack_ends_the_throw_and_die_removes_the_helper()
    {
        var (helper, anim, _) = Thrower();
        helper.RequestAttackAI(anim);
        helper.SendMessage(WeaponMessages.CancelBufferedAttack);
        Assert.False(helper.IsAiAttackInProgress(anim));
        Assert.False(anim.GetBool("Attacking"));
        helper.SendMessage(WeaponMessages.Die);
        UnitRig.Run();
        // An engine object converts to false once destroyed, and the frame before this line lets
        // the destruction take effect.
        Assert.False(helper);
    }

    // A thrower in the player's hands: its weapon is the active player controller's current one.
    private static (NinjaThrowHelper helper, WeaponController wc, Animator anim) PlayerThrower()
    {
        var holder = new SceneObject("Player");
        var wc = holder.AddComponent<WeaponController>();
        // Disabled while its references are filled in, and enabled again once the override weapon
        // is set, so that it doesn't run half wired.
        wc.Enabled = false;
        wc.pai = holder.AddComponent<PlayerAI>();
        wc.anim = holder.AddComponent<Animator>();
        wc.anim.Controller = AnimationLibrary.Instantiate("RifleMagazine")!;
        wc.head = new SceneObject("Head").Transform;
        wc.head.Position = new Vector3(0f, 1.7f, 0f);
        var o = new SceneObject("Kunai");
        var w = o.AddComponent<Weapon>();
        w.range = true;
        w.isPlayer = true;
        w.wc = wc;
        w.BindAnimator(wc.anim);
        // The weapon is handed over as the override, which is how the controller comes to treat it
        // as the current one.
        wc.overrideWeapon = w;
        wc.Enabled = true;
        var helper = o.AddComponent<NinjaThrowHelper>();
        UnitRig.Run();
        return (helper, wc, wc.anim);
    }

    [Fact]
    public void Equipping_puts_the_aim_point_on_the_head_turned_by_its_offset()
    {
        var (helper, wc, _) = PlayerThrower();
        helper.ikAim = new SceneObject("Aim").Transform;
        helper.ikAimOffset = new Vector3(0f, 90f, 0f);
        helper.SendMessage(WeaponMessages.Equipped);
        Assert.Same(wc.head, helper.ikAim.Parent);
        Assert.Equal(new Vector3(0f, 1.7f, 0f), helper.ikAim.Position);
        // The head is not rotated, so only the offset counts: a yaw of 90 degrees turns forward
        // from +Z to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, helper.ikAim.Forward) < 1e-4f);
    }

    [Fact]
    public void Under_rapid_fire_a_held_attack_throws_again_once_the_pause_has_passed()
    {
        // A session value outlives the test, which is why it is cleared in the finally block even
        // when an assert fails.
        CheatSettings.SetSessionValue("cheat_rapid_fire", true);
        try
        {
            var (helper, wc, anim) = PlayerThrower();
            // Only the held flag is set and no attack is requested, so the throw has to come from
            // the helper's own update.
            wc.primaryAttackHeld = true;
            helper.nextAttackTime = Now + 0.1f;
            // Three frames stay inside the pause of 0.1 seconds; the six that follow carry the
            // clock past it.
            UnitRig.Run(3);
            Assert.False(anim.GetBool("Attacking"));
            UnitRig.Run(6);
            Assert.True(anim.GetBool("Attacking"));
        }
        finally
        {
            CheatSettings.SetSessionValue("cheat_rapid_fire", false);
        }
    }

    /// <summary>
    /// Records each built object in made. With flight left false the object has no
    /// ProjectileFlight, which the projectile test uses as its rejected case.
    /// </summary>
    private ObjectTemplate Template(string name, bool flight = false) => new(name, o =>
    {
        if (flight)
        {
            o.AddComponent<ProjectileFlight>();
        }
        made.Add(o);
    });

    [Fact]
    public void Queued_effects_appear_in_order_at_the_next_frame_where_their_spawn_point_is_then()
    {
        var point = new SceneObject("Spawn point").Transform;
        var gone = new SceneObject("Gone").Transform;
        IKSyncSpawn.Spawn(Template("first"), point);
        IKSyncSpawn.Spawn(Template("skipped"), gone);
        IKSyncSpawn.Spawn(Template("second"), point, 2f);
        // Both changes come after queuing: the destroyed point must drop its entry without
        // blocking the one behind it, and the moved point shows that positions are read at spawn
        // time.
        EngineObject.Destroy(gone.SceneObject);
        point.Position = new Vector3(3f, 1f, 2f);
        Assert.Empty(made);

        // Frames at time scale 0 must leave the queue waiting, neither spawning nor discarding its
        // entries.
        Time.TimeScale = 0f;
        UnitRig.Run(3);
        Assert.Empty(made);
        Time.TimeScale = 1f;
        UnitRig.Run();
        Assert.Equal(new[] { "first", "second" }, made.Select(o => o.Name));
        Assert.All(made, o => Assert.Equal(new Vector3(3f, 1f, 2f), o.Transform.Position));
        Assert.Equal(2f, made[1].Transform.LocalScale.X, 5);
        Assert.Empty(IKSyncSpawn.ts);
    }

    /// <summary>
    /// Values that are not finite or not above zero become 1, while a tiny positive value is raised
    /// to the floor: 0.00001 gives 0.0001 and not 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0.00001f, 0.0001f)]
    [InlineData(0.5f, 0.5f)]
    public void Presentation_scales_are_stored_sane(float scale, float stored)
    {
        Assert.Equal(stored, IKSyncSpawn.SanitizePresentationScale(scale));
    }

    [Fact]
    public void A_queued_projectile_keeps_only_a_flight_and_takes_the_forward_of_its_source_then_the_offset()
    {
        var weapon = new SceneObject("Weapon").AddComponent<Weapon>();
        var point = new SceneObject("Hand").Transform;
        point.Position = new Vector3(0f, 1.5f, 0f);
        var aim = new SceneObject("Aim").Transform;
        // A quarter turn about Y points the aim along +X. The weapon itself still faces +Z, so
        // with the same offset a launch taken from the weapon would leave along +X instead of -Z.
        aim.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        IKSyncSpawn.SpawnProjectile(Template("no flight"), point, weapon.Transform, null, Vector3.Zero, weapon);
        IKSyncSpawn.SpawnProjectile(Template("knife", flight: true), point, weapon.Transform, aim, new Vector3(0f, 90f, 0f), weapon);
        IKSyncSpawn.SpawnProjectile(Template("no weapon", flight: true), point, weapon.Transform, aim, Vector3.Zero, null);
        UnitRig.Run();
        UnitRig.Run();
        // The predicate uses the conversion to bool, so objects that were built and then destroyed
        // are not counted.
        var knife = Assert.Single(made, o => o);
        Assert.Equal("knife", knife.Name);
        // Placed at the hand; its flight may already have taken its first step (a millimetre of drop).
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), knife.Transform.Position) < 0.01f, knife.Transform.Position.ToString());
        // Facing the aim's forward (+X), then turned a quarter about its own up: it leaves along -Z.
        // The flight then faces its travel, so read the heading it was launched with.
        var forward = Vector3.Transform(Vector3.UnitZ, knife.GetComponent<ProjectileFlight>()!.oldRot);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void A_level_loaded_in_single_mode_drops_waiting_spawns()
    {
        // The spawn point outlives the load, so only the load itself can drop the spawn.
        var point = new SceneObject("Point");
        EngineObject.DontDestroyOnLoad(point);
        IKSyncSpawn.Spawn(Template("late"), point.Transform);
        // The scene's build step is empty, so nothing in the new level can add to made or to the
        // queue.
        SceneManager.RegisterBuildScene(7, "level7", _ => { });
        SceneManager.LoadSceneAsync(7);
        // The load is asynchronous and needs frames to finish; the same frames would also have
        // made the spawn had it survived.
        UnitRig.Run(2);
        Assert.Empty(made);
        Assert.Empty(IKSyncSpawn.ts);
    }

    [Fact]
    public void An_attack_spawner_makes_its_effect_once_per_successful_attack_of_its_weapon()
    {
        var weapon = new SceneObject("Launcher").AddComponent<Weapon>();
        var part = new SceneObject("Back blast");
        // The spawner sits on a child, so it must find its weapon up the hierarchy, and the
        // message must be broadcast downwards to reach it.
        part.Transform.SetParent(weapon.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var spawner = part.AddComponent<OnAttackSpawner>();
        spawner.spawn_point = part.Transform;
        spawner.spawn_item = Template("blast");
        UnitRig.Run();
        Assert.Same(weapon, spawner.sourceWeapon);
        // Two attacks fall between the same two frames. They must not merge: two effects appear
        // and the revision reaches 2.
        weapon.BroadcastMessage(WeaponMessages.SuccessfulAttack);
        weapon.BroadcastMessage(WeaponMessages.SuccessfulAttack);
        UnitRig.Run();
        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.Equal(new Vector3(0f, 0f, -1f), o.Transform.Position));
        Assert.Equal(2u, weapon.successfulAttackRevision);
    }
}
