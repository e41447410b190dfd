/*
 * Runs a rocket launcher's helper over stepped frames and checks when it loads, fires, recovers
 * and drops its rocket, for an AI unit and for a player. Two marker controllers stand in for the
 * loading and firing animations, so a test tells the phases apart by which one the animator or the
 * weapon holds. Launcher lets the level clock start, builds the rig and equips it; the tests then
 * make requests, step frames with UnitRig.Run and read the shot times the rig's probe collected.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class RPGHelperTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly UnitRig rig = new();
    private readonly MarkerController load = new("load"), fire = new("fire");

    public RPGHelperTests() => UnitRig.Battle();

    public void Dispose()
    {
        // The cheat is set through a static call, so it is cleared after every test, even those
        // that never set it. Left on, it would make a later player launcher start loaded instead
        // of empty.
        CheatSettings.SetSessionValue("cheat_infinite_ammo", false);
        UnitRig.Edit();
        rig.Dispose();
    }

    private LauncherRig<RPGHelper> Launcher(bool player)
    {
        UnitRig.Run(); // the level has begun
        return new LauncherRig<RPGHelper>(r =>
        {
            r.load_ac = load;
            r.fire_ac = fire;
        }).Equip(player);
    }

    [Fact]
    public void An_ai_launcher_fires_after_its_delay_is_busy_through_the_recovery_and_reloads_before_the_next_shot()
    {
        var l = Launcher(player: false);
        // Taken right after equipping, so the first shot's delay is measured from the moment the
        // unit got the launcher.
        float equipped = Time.TimeSinceLevelLoad;
        Assert.Same(fire, l.Anim.Controller);
        float? loadSeen = null, busyEnd = null;
        // The unit asks every frame, as an AI with a target in sight does.
        for (int i = 0; i < 9 * 60; i++)
        {
            l.Helper.RequestAttackAI(l.Anim);
            // Only the first idle frame after the first shot counts. Before that shot the launcher
            // may be idle for other reasons.
            if (l.Probe.Times.Count == 1 && busyEnd is null && !l.Helper.IsAiAttackInProgress(l.Anim))
            {
                busyEnd = Time.TimeSinceLevelLoad;
            }
            if (loadSeen is null && ReferenceEquals(l.Anim.Controller, load))
            {
                loadSeen = Time.TimeSinceLevelLoad;
            }
            UnitRig.Run();
        }
        // Nine seconds of requests must yield two shots and no third, though a request came on
        // each frame.
        Assert.Equal(2, l.Probe.Times.Count);
        float first = l.Probe.Times[0] - equipped;
        // Times are only seen at frame steps, so the upper bounds allow a few frames on top of the
        // exact duration.
        Assert.InRange(first, RPGHelper.AiInitialFireDelay, RPGHelper.AiInitialFireDelay + 2 * Frame);
        // Busy for the recovery, then the load starts by itself on the loading controller.
        Assert.NotNull(busyEnd);
        Assert.InRange(busyEnd!.Value - l.Probe.Times[0], RPGHelper.FireRecoveryDuration, RPGHelper.FireRecoveryDuration + 3 * Frame);
        Assert.InRange(loadSeen!.Value - l.Probe.Times[0], RPGHelper.FireRecoveryDuration, RPGHelper.FireRecoveryDuration + 3 * Frame);
        // The next shot comes once the 4 s load has passed, on the firing controller again.
        float second = l.Probe.Times[1] - l.Probe.Times[0];
        Assert.InRange(second, RPGHelper.FireRecoveryDuration + RPGHelper.LoadDuration, RPGHelper.FireRecoveryDuration + RPGHelper.LoadDuration + 4 * Frame);
        Assert.All(l.Probe.Controllers, c => Assert.Same(fire, c));
        Assert.Equal(2u, l.Weapon.SuccessfulAttackRevision);
    }

    [Fact]
    public void A_player_launcher_starts_empty_loads_on_the_first_press_and_a_press_during_the_load_buffers_nothing()
    {
        var l = Launcher(player: true);
        Assert.Equal(RPGHelper.NoRocket, l.Helper.state);
        Assert.Same(load, l.Anim.Controller);
        l.Helper.Attack();
        float loadStart = Time.TimeSinceLevelLoad;
        // The state turns to RocketLoaded at the press, not at the end of the load, so it does not
        // tell whether the launcher can fire yet.
        Assert.Equal(RPGHelper.RocketLoaded, l.Helper.state);
        UnitRig.Run(120);
        l.Helper.Attack(); // halfway through the load
        // 120 + 150 frames make 4.5 s at 60 a second, past the 4 s load and the 0.3 s margin
        // below. A buffered press would have fired by now.
        UnitRig.Run(150);
        Assert.True(Time.TimeSinceLevelLoad - loadStart > RPGHelper.LoadDuration + 0.3f);
        Assert.Empty(l.Probe.Times);
        // Loaded: the firing controller waits on the weapon for its next use, and the next press fires once.
        Assert.Same(fire, l.Weapon.ac);
        l.Helper.Attack();
        Assert.Single(l.Probe.Times);
        Assert.Equal(RPGHelper.NoRocket, l.Helper.state);
        // A press straight after the shot must not fire again; the launcher is empty and still
        // recovering.
        l.Helper.Attack();
        Assert.Single(l.Probe.Times);
    }

    [Fact]
    public void With_infinite_ammunition_the_launcher_stays_loaded_and_fires_every_recovery()
    {
        // Set before the launcher is equipped, because the starting state checked below already
        // depends on it.
        CheatSettings.SetSessionValue("cheat_infinite_ammo", true);
        var l = Launcher(player: true);
        Assert.Equal(RPGHelper.RocketLoaded, l.Helper.state);
        Assert.Same(fire, l.Anim.Controller);
        // Fire held: a press every frame.
        for (int i = 0; i < 150; i++)
        {
            l.Helper.Attack();
            Assert.NotSame(load, l.Weapon.ac);
            Assert.Equal(RPGHelper.RocketLoaded, l.Helper.state);
            UnitRig.Run();
        }
        // 150 frames are 2.5 s of held fire, yet only three shots leave: the recovery still limits
        // the rate when no load is needed.
        Assert.Equal(3, l.Probe.Times.Count);
        Assert.InRange(l.Probe.Times[1] - l.Probe.Times[0], RPGHelper.FireRecoveryDuration, RPGHelper.FireRecoveryDuration + 2 * Frame);
        Assert.InRange(l.Probe.Times[2] - l.Probe.Times[1], RPGHelper.FireRecoveryDuration, RPGHelper.FireRecoveryDuration + 2 * Frame);
    }

    [Fact]
    public void Time_standing_still_freezes_the_frame_step_and_the_manual_reload()
    {
        var l = Launcher(player: true);
        Time.TimeScale = 0f;
        try
        {
            // With time stopped the request is dropped, not stored: the flag stays false and the
            // state is unchanged after 30 frames.
            l.Helper.EmptyOut();
            UnitRig.Run(30);
            Assert.Equal(RPGHelper.NoRocket, l.Helper.state);
            Assert.False(l.Helper.manualReloadRequested);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        // The same call with time running starts the load at once, with no frame in between.
        l.Helper.EmptyOut();
        Assert.Equal(RPGHelper.RocketLoaded, l.Helper.state);
        Assert.Same(load, l.Anim.Controller);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_rocket_in_the_hand_drops_at_death_as_a_loose_body(bool inHand)
    {
        var visual = new SceneObject("Rocket");
        var grip = LauncherRig<RPGHelper>.Child(visual.Transform, "Grip", new Vector3(0f, 0f, -0.2f));
        var l = new LauncherRig<RPGHelper>(r =>
        {
            r.load_ac = load;
            r.fire_ac = fire;
            visual.Transform.SetParent(r.Transform, worldPositionStays: false);
            visual.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.4f);
            r.visualRPG = visual.Transform;
        }).Equip(player: true);
        UnitRig.Run();
        l.Helper.Attack(); // starts the load
        if (inHand)
        {
            l.Helper.SpawnVisual();
            Assert.Same(l.Wc.weaponHolderLeft, visual.Transform.Parent);
            // The grip, not the rocket's origin, must land on the left holder. The grip sits 0.2
            // behind the origin, so lining up the origins would miss this tolerance by far.
            Assert.True(Vector3.Distance(grip.Position, l.Wc.weaponHolderLeft!.Position) < 1e-4f);
            Assert.Same(grip, visual.Transform.GetChild(0));
        }
        l.Weapon.SendMessage(WeaponMessages.Die);
        UnitRig.Run();
        Assert.False(l.Helper);
        if (inHand)
        {
            Assert.Null(visual.Transform.Parent);
            Assert.NotNull(visual.GetComponent<Rigidbody>());
            Assert.NotNull(visual.GetComponent<Collider>());
            Assert.NotNull(visual.GetComponent<RigidbodySleeper>());
        }
        else
        {
            // A rocket that was never taken into the hand stays on the launcher and gets no body,
            // even though a load was under way.
            Assert.Same(l.Weapon.Transform, visual.Transform.Parent);
            Assert.Null(visual.GetComponent<Rigidbody>());
        }
    }
}
