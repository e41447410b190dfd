/*
 * Checks the cheat registry through the global GameSettings and CheatSettings, with a real frame
 * loop behind it. Each test starts from a restarted device with a message window, time settings
 * and physics settings in the scene. Titan mode, moon gravity and big heads are boundary cheats: a
 * switch made while paused is held as a request and applied when the time scale leaves zero. The
 * weapon cheats need a bound soldier, which PlayerWeapons builds and binds, while AiWeapon
 * supplies an unbound one for contrast.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Tests.App;
using Sorvik.Weapons;

namespace Sorvik.Tests.Combat;

/// <summary>The cheat registry: boundary cheats wait for the resume, first enabled messages, the player weapon cheats.</summary>
public sealed class CheatCatalogueTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly SettingsTestDevice device = new();
    private float clock;

    public CheatCatalogueTests()
    {
        // The restart comes first so that settings are initialized on a fresh device. The canvas,
        // time and physics objects follow, and one frame lets them start before a test touches
        // them.
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        MessageWindow.BuildPopupCanvas(new SceneObject("CanvasPopUp"));
        var time = new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        EngineObject.DontDestroyOnLoad(time.SceneObject);
        new SceneObject("PhysicsController").AddComponent<PhysicsSettings>();
        Frames(1);
    }

    public void Dispose() => device.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock is advanced before it is passed, so the first frame runs at 1/60 and time
            // keeps rising across separate calls.
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }

    /// <summary>
    /// Runs one frame after the change and confirms that time really stands still, since the
    /// boundary tests mean nothing otherwise.
    /// </summary>
    private void Pause()
    {
        TimeSettings.SetTimeScaleInstant(0f);
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Titan_switched_on_while_paused_shows_its_message_at_once_and_applies_only_at_the_resume()
    {
        Pause();
        GameSettings.SetValue("cheat_titan_mode", 1f);

        Assert.Equal("$$cheat_titan_mode_enabled_message", MessageWindow.wantedText);
        // The session value follows the switch at once; the effective flag below is the one that
        // waits. Code that acts on the cheat has to read the flag.
        Assert.Equal(1f, CheatSettings.GetSessionValue("cheat_titan_mode"));
        Assert.False(CheatSettings.TitanModeEnabled);
        Assert.True(CheatSettings.HasPendingBoundarySettings);
        Frames(3);
        Assert.False(CheatSettings.TitanModeEnabled);

        // The resume commits it before any physics step of the resumed time runs.
        TimeSettings.SetTimeScaleInstant(1f);
        // No frame has run since the time scale changed, so the commit must happen inside that
        // call.
        Assert.True(CheatSettings.TitanModeEnabled);
        Assert.False(CheatSettings.HasPendingBoundarySettings);
    }

    [Fact]
    public void Moon_gravity_switched_while_paused_changes_gravity_at_the_resume_and_while_running_at_once()
    {
        Pause();
        GameSettings.SetValue("cheat_moon_gravity", 1f);
        Frames(2);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);

        TimeSettings.SetTimeScaleInstant(1f);
        // Moon gravity is a sixth: -9.81 / 6 = -1.635. For the level value below, -3 / 6 = -0.5.
        Assert.Equal(-1.635f, Physics.Gravity.Y, 4);
        Assert.Equal(Physics.Gravity, Physics.ClothGravity);

        // A level's own gravity is divided the same way.
        PhysicsSettings.SetLevelGravity(0f, -3f, 0f);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), Physics.Gravity);

        // Time is running, so this applies immediately. Gravity returns to the level's -3 and not
        // to -9.81, so the undivided level value must be kept beside the divided one.
        GameSettings.SetValue("cheat_moon_gravity", 0f);
        Assert.Equal(-3f, Physics.Gravity.Y, 4);
        Assert.False(CheatSettings.HasPendingBoundarySettings);
    }

    /// <summary>
    /// The second switch asks for what is already in force, so the request is dropped instead of
    /// being queued as a change to off.
    /// </summary>
    [Fact]
    public void Big_heads_on_and_off_while_paused_leave_nothing_pending_or_applied()
    {
        Pause();
        GameSettings.SetValue("cheat_big_head_mode", 1f);
        Assert.True(CheatSettings.HasPendingBoundarySettings);
        GameSettings.SetValue("cheat_big_head_mode", 0f);

        Assert.False(CheatSettings.HasPendingBoundarySettings);
        TimeSettings.SetTimeScaleInstant(1f);
        Assert.False(CheatSettings.BigHeadModeEnabled);
        Assert.Equal(0f, CheatSettings.GetSessionValue("cheat_big_head_mode"));
    }

    [Fact]
    public void A_cheat_shows_its_message_only_the_first_time_it_goes_on_and_not_when_no_window_could_show_it()
    {
        GameSettings.SetValue("cheat_noclip", 1f);
        Assert.Equal("$$cheat_noclip_enabled_message", MessageWindow.wantedText);
        Assert.True(CheatSettings.NoclipEnabled);
        // Clears the text, so a message shown again at the second switch-on would be noticed.
        MessageWindow.Display("");
        GameSettings.SetValue("cheat_noclip", 0f);
        GameSettings.SetValue("cheat_noclip", 1f);
        Assert.Equal("", MessageWindow.wantedText);

        // Without a message window the message is not spent: it shows at a later switch-on.
        EngineObject.DestroyImmediate(MessageWindow.instance!.SceneObject.Transform.Root.SceneObject);
        GameSettings.SetValue("cheat_vampire_mode", 1f);
        Assert.True(CheatSettings.VampireModeEnabled);
        // This call makes the claim itself, so true means that the earlier switch-on had left it
        // open.
        Assert.True(CheatSettings.TryClaimEnabledDescriptionForSession("cheat_vampire_mode"));
    }

    [Fact]
    public void Unknown_keys_read_zero_and_change_nothing()
    {
        Assert.Equal(0f, CheatSettings.GetSessionValue("cheat_flying"));
        CheatSettings.SetSessionValue("cheat_flying", true);
        Assert.False(CheatSettings.SetBoundaryRequest("cheat_flying", true));
        // Noclip is a known cheat but not a boundary one, so it is refused here just like an
        // unknown key.
        Assert.False(CheatSettings.SetBoundaryRequest("cheat_noclip", true));
        Assert.False(CheatSettings.TryClaimEnabledDescriptionForSession("cheat_flying"));
        // The registered key is cheat_ai; keys are matched with their case.
        Assert.False(CheatSettings.IsCheatKey("Cheat_AI"));
        CheatSettings.NotifySettingChanged("cheat_flying");
        Assert.False(CheatSettings.HasPendingBoundarySettings);
        Assert.Equal(0f, CheatSettings.GetSessionValue("cheat_flying"));
    }

    [Fact]
    public void A_new_run_starts_with_every_cheat_off_but_ai_thinking()
    {
        foreach (var key in CheatSettings.Keys)
        {
            // Puts each cheat at the opposite of its starting value, so any that survived the
            // restart would fail below.
            GameSettings.SetValue(key, key == "cheat_ai" ? 0f : 1f);
        }
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);

        foreach (var key in CheatSettings.Keys)
        {
            float expected = key == "cheat_ai" ? 1f : 0f;
            Assert.Equal(expected, CheatSettings.GetSessionValue(key));
            Assert.Equal(expected, GameSettings.GetValue(key));
        }
        Assert.True(CheatSettings.AiEnabled);
        Assert.False(CheatSettings.TitanModeEnabled || CheatSettings.ToyArmyModeEnabled || CheatSettings.HasPendingBoundarySettings);
    }

    /// <summary>
    /// Durations are divided by 20: 2 gives 0.1 and 0.5 gives 0.025. A negative one becomes 0 when
    /// scaled, but passes through unchanged for a weapon the cheat does not cover.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.025f)]
    public void Rapid_fire_scales_only_the_controlled_players_current_weapon(float duration, float expected)
    {
        var (current, heldNotCurrent) = PlayerWeapons();
        var aiWeapon = AiWeapon();
        GameSettings.SetValue("cheat_rapid_fire", 1f);

        Assert.Equal(expected, CheatSettings.ScalePlayerActionDuration(current, duration), 5);
        Assert.Equal(duration, CheatSettings.ScalePlayerActionDuration(heldNotCurrent, duration));
        Assert.Equal(duration, CheatSettings.ScalePlayerActionDuration(aiWeapon, duration));
        Assert.Equal(duration, CheatSettings.ScalePlayerActionDuration(null, duration));

        GameSettings.SetValue("cheat_rapid_fire", 0f);
        Assert.Equal(duration, CheatSettings.ScalePlayerActionDuration(current, duration));
    }

    [Fact]
    public void The_weapon_cheats_follow_the_controlled_soldier_and_stop_when_it_is_unbound()
    {
        var (current, _) = PlayerWeapons();
        GameSettings.SetValue("cheat_infinite_ammo", 1f);
        Assert.True(current.UsesInfinitePlayerAmmo);
        Assert.True(CheatSettings.IsInfiniteAmmoEnabledFor(current));

        // The active-player flag is still false here, so the cheat stops; once it is set below,
        // the fallback finds the soldier again without a binding.
        CheatSettings.UnbindPlayer();
        Assert.False(current.UsesInfinitePlayerAmmo);
        // With nobody bound, an active soldier counts while the game has an active player.
        GameState.activePlayer = true;
        Assert.True(current.UsesInfinitePlayerAmmo);
    }

    [Fact]
    public void Rapid_fire_switched_off_lets_go_of_the_held_trigger_and_switched_on_holds_nothing()
    {
        var (current, _) = PlayerWeapons();
        var wc = current.wc!;
        GameSettings.SetValue("cheat_rapid_fire", 1f);
        wc.primaryAttackHeld = true;
        // Writing the same value again is no switch, so the held trigger must survive it.
        GameSettings.SetValue("cheat_rapid_fire", 1f);
        Assert.True(wc.primaryAttackHeld);

        GameSettings.SetValue("cheat_rapid_fire", 0f);
        Assert.False(wc.primaryAttackHeld);
        Assert.False(current.UsesRapidPlayerFire);
    }

    // The controlled soldier's current weapon and a second weapon it holds that is not current.
    private static (Weapon Current, Weapon HeldNotCurrent) PlayerWeapons()
    {
        // The root stays inactive until weapons, health and PlayerAI refer to each other, so
        // nothing under it is active while half wired. Binding comes last, once the soldier is
        // active.
        var root = new SceneObject("Player");
        root.SetActive(false);
        var wc = root.AddComponent<WeaponController>();
        var current = Gun(root, "Rifle", wc, isPlayer: true);
        var other = Gun(root, "Pistol", wc, isPlayer: true);
        wc.overrideWeapon = current;
        var health = root.AddComponent<Health>();
        wc.pai = root.AddComponent<PlayerAI>();
        wc.pai.health = health;
        health.pai = wc.pai;
        root.SetActive(true);
        CheatSettings.BindPlayer(wc.pai, null);
        Assert.Same(wc, WeaponController.ActivePlayerController);
        return (current, other);
    }

    /// <summary>
    /// Differs from the player's weapon in having isPlayer false and no bound soldier, though it is
    /// current for its own controller.
    /// </summary>
    private static Weapon AiWeapon()
    {
        var root = new SceneObject("Rifleman");
        var wc = root.AddComponent<WeaponController>();
        var weapon = Gun(root, "Rifle", wc, isPlayer: false);
        wc.overrideWeapon = weapon;
        return weapon;
    }

    /// <summary>
    /// Links weapon, controller and RaycastWeapon by hand. It does not make the weapon current; the
    /// caller does that through overrideWeapon.
    /// </summary>
    private static Weapon Gun(SceneObject holder, string name, WeaponController wc, bool isPlayer)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(holder.Transform, false);
        var weapon = o.AddComponent<Weapon>();
        weapon.range = true;
        weapon.isPlayer = isPlayer;
        weapon.wc = wc;
        o.AddComponent<RaycastWeapon>().wep = weapon;
        return weapon;
    }
}
