/*
 * Runs BowHelper on a launcher rig through real frames: AI requests and the pauses between them,
 * the arrow's way from hand to string to rest, the timeout of a shot that never looses, and the
 * player's rapid-fire release and repeat. Tests get a bow from Bow, or build one around the real
 * bow controller, then call the helper or its weapon directly and let time pass with UnitRig.Run,
 * which counts frames of a sixtieth of a second. The battle, the level clock and the rapid-fire
 * cheat are shared static state, so the constructor enters battle and Dispose undoes it.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class BowHelperTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the rig exists before the battle is
    /// started.
    /// </summary>
    private readonly UnitRig rig = new();

    public BowHelperTests()
    {
        UnitRig.Battle();
        UnitRig.Run(); // the level has begun
    }

    public void Dispose()
    {
        // Cleared after each test, including those that never set it, because the session value is
        // static and would otherwise reach the next test.
        CheatSettings.SetSessionValue("cheat_rapid_fire", false);
        UnitRig.Edit();
        rig.Dispose();
    }

    private sealed record Parts(Transform Arrow, Transform Nock, Transform String, Transform StringHelper, Transform Rest);

    /// <summary>
    /// Builds and equips a bow for an AI or the player. The callback adds the child transforms
    /// before Equip runs, and the 25 frames at the end (about 0.42 s) outlast the pause caused by
    /// equipping, so a test can request a shot at once.
    /// </summary>
    private static LauncherRig<BowHelper> Bow(bool player, out Parts parts)
    {
        Parts? made = null;
        var l = new LauncherRig<BowHelper>(b =>
        {
            var arrow = LauncherRig<BowHelper>.Child(b.Transform, "Arrow", new Vector3(0f, 0.1f, 0.2f));
            var nock = LauncherRig<BowHelper>.Child(arrow, "Nock", new Vector3(0f, 0f, -0.35f));
            var bowString = LauncherRig<BowHelper>.Child(b.Transform, "String", new Vector3(0f, 0f, -0.05f));
            var helper = LauncherRig<BowHelper>.Child(b.Transform, "StringHelper", Vector3.Zero);
            helper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            // The rest shares the arrow's height but lies 5 units ahead, so the direction from
            // arrow to rest keeps a usable length when a test normalizes it.
            var rest = LauncherRig<BowHelper>.Child(b.Transform, "Rest", new Vector3(0f, 0.1f, 5f));
            b.visualArrow = arrow;
            b.bowString = bowString;
            b.stringHelper = helper;
            b.arrowForwardRest = rest;
            b.SceneObject.AddComponent<ProjectileWeapon>();
            // The arrow starts hidden, so finding it active later shows that SpawnVisual revealed
            // it.
            arrow.SceneObject.SetActive(false);
            made = new Parts(arrow, nock, bowString, helper, rest);
        }).Equip(player);
        // Filled in by the callback above, so this holds only because the callback has run by the
        // time Equip returns.
        parts = made!;
        // The equip cancels any buffered shot, which pauses the bow for a moment.
        UnitRig.Run(25);
        return l;
    }

    /// <summary>
    /// Level time is the clock that nextAttackTime is set and compared in.
    /// </summary>
    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>
    /// Takes one AI shot from request to loose, then probes the pause at its exact end, just before
    /// it and just after it.
    /// </summary>
    [Fact]
    public void An_ai_bow_takes_a_request_only_once_its_pause_after_a_shot_has_strictly_passed()
    {
        var l = Bow(player: false, out _);
        var bow = l.Helper;
        bow.RequestAttackAI(l.Anim);
        Assert.True(bow.aiAttackInProgress);
        Assert.True(bow.IsAiAttackInProgress(l.Anim));
        bow.SpawnProjectile(); // the loose
        Assert.False(bow.aiAttackInProgress);
        // Loosing replaces the waiting state with a concrete time, a pause between the two limits
        // counted from now.
        Assert.InRange(bow.nextAttackTime - Now, BowHelper.MinShotPause, BowHelper.MaxShotPause);
        // A pause ending exactly now has not passed yet.
        bow.nextAttackTime = Now;
        Assert.False(bow.CanStartAiAttack(l.Anim));
        bow.RequestAttackAI(l.Anim);
        Assert.False(bow.aiAttackInProgress);
        // 0.2 s is 12 frames. After 11 frames (0.183 s) the request is refused and after 13 (0.217
        // s) it is taken; frame 12 is skipped because rounding would decide it.
        bow.nextAttackTime = Now + 0.2f;
        UnitRig.Run(11);
        bow.RequestAttackAI(l.Anim);
        Assert.False(bow.aiAttackInProgress);
        UnitRig.Run(2);
        Assert.True(bow.CanStartAiAttack(l.Anim));
        bow.RequestAttackAI(l.Anim);
        Assert.True(bow.aiAttackInProgress);
        // An accepted request sets the time to infinity, so the clock alone cannot admit another
        // request until the shot is loosed or cancelled.
        Assert.Equal(float.PositiveInfinity, bow.nextAttackTime);
    }

    /// <summary>
    /// Two things can mark a shot as running, the flag and the drawn string; this test isolates the
    /// string.
    /// </summary>
    [Fact]
    public void A_request_while_the_string_is_drawn_is_ignored_even_with_the_shot_flag_cleared()
    {
        var l = Bow(player: false, out var parts);
        var bow = l.Helper;
        bow.RequestAttackAI(l.Anim);
        bow.SpawnVisual();
        Assert.True(parts.Arrow.SceneObject.ActiveSelf);
        // SpawnVisual puts the arrow in the right hand; InsertVisual then moves it under the
        // string, placed so that its nock, not its origin, meets the string.
        Assert.Same(l.Wc.weaponHolderRight, parts.Arrow.Parent);
        bow.InsertVisual();
        Assert.True(bow.stretchBow);
        Assert.Same(parts.String, parts.Arrow.Parent);
        Assert.True(Vector3.Distance(parts.Nock.Position, parts.String.Position) < 1e-4f);
        // With the flag cleared and the pause long past, only the drawn string is left to refuse
        // the request. The flag staying false afterwards proves the refusal, since an accepted
        // request would set it.
        bow.aiAttackInProgress = false;
        bow.nextAttackTime = -1f;
        Assert.True(bow.IsAiAttackInProgress(l.Anim));
        bow.RequestAttackAI(l.Anim);
        Assert.False(bow.aiAttackInProgress);
    }

    [Fact]
    public void A_drawn_arrow_rides_on_the_string_and_then_settles_exactly_onto_its_rest_pose()
    {
        var l = Bow(player: false, out var parts);
        var bow = l.Helper;
        bow.SpawnVisual();
        bow.InsertVisual();
        var onString = parts.Arrow.LocalPosition;
        UnitRig.Run(6); // 0.1 s: before the settle starts
        Assert.Equal(onString, parts.Arrow.LocalPosition);
        // The string follows the drawing hand.
        Assert.True(Vector3.Distance(parts.String.Position, l.Wc.weaponHolderRight!.Position) < 1e-4f);
        // Together with the first 6 frames this makes 51, or 0.85 s. By then the arrow's origin
        // sits on the string's and its forward axis points at the rest.
        UnitRig.Run(45); // past the settle's end
        Assert.True(parts.Arrow.LocalPosition.Length() < 1e-5f);
        var toRest = Vector3.Normalize(parts.Rest.Position - parts.Arrow.Position);
        Assert.True(Vector3.Dot(parts.Arrow.Forward, toRest) > 0.9999f);
    }

    [Fact]
    public void An_ai_shot_that_never_looses_is_cancelled_after_four_seconds()
    {
        var l = Bow(player: false, out var parts);
        var bow = l.Helper;
        var stringRest = parts.String.LocalPosition;
        bow.RequestAttackAI(l.Anim);
        bow.SpawnVisual();
        bow.InsertVisual();
        // 234 frames are 3.9 s, just short of the limit; the 8 that follow bring the total to 242,
        // about 4.03 s.
        UnitRig.Run(60 * 4 - 6);
        Assert.True(bow.aiAttackInProgress);
        UnitRig.Run(8);
        Assert.False(bow.aiAttackInProgress);
        Assert.False(bow.stretchBow);
        Assert.False(parts.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(stringRest, parts.String.LocalPosition);
        // The cancel may have come a frame or so before this check, so slightly less than the full
        // cancel pause can remain. A finite value also shows that the infinite wait of the pending
        // request is gone.
        Assert.InRange(bow.nextAttackTime - Now, 0.2f, BowHelper.CancelPauseSeconds);
    }

    /// <summary>
    /// With the cheat on, TrySpawnProjectileActual only marks a release as pending. The attack is
    /// counted when the frame is run, and only if the bow is still the wielded weapon.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rapid_player_release_waits_for_the_end_of_the_frame_and_is_dropped_after_a_weapon_switch(bool switchWeapon)
    {
        var l = Bow(player: true, out _);
        CheatSettings.SetSessionValue("cheat_rapid_fire", true);
        Assert.True(l.Weapon.UsesRapidPlayerFire);
        uint before = l.Weapon.SuccessfulAttackRevision;
        Assert.True(l.Weapon.TrySpawnProjectileActual());
        // The weapon sent nothing: the bow looses the arrow itself.
        Assert.Empty(l.Probe.Times);
        Assert.True(l.Helper.rapidProjectilePending);
        Assert.Equal(before, l.Weapon.SuccessfulAttackRevision);
        if (switchWeapon)
        {
            // The swap happens between the request and the frame that would carry it out, so the
            // pending flag must clear without the attack being counted.
            l.Wc.overrideWeapon = new SceneObject("Sword").AddComponent<Weapon>();
        }
        UnitRig.Run();
        Assert.False(l.Helper.rapidProjectilePending);
        Assert.Equal(switchWeapon ? before : before + 1, l.Weapon.SuccessfulAttackRevision);
        Assert.Empty(l.Probe.Times);
    }

    /// <summary>
    /// Uses the real bow controller, because the repeat waits on animator states that a bare rig
    /// would not play.
    /// </summary>
    [Fact]
    public void Held_rapid_fire_draws_again_only_once_the_bow_states_have_left_the_animator()
    {
        var controller = Sorvik.Content.AnimationLibrary.Instantiate(Sorvik.Content.AnimationLibrary.BowController)!;
        var l = new LauncherRig<BowHelper>(b =>
        {
            // Set before Equip, which hands the weapon's controller to the wielder's animator, as
            // the first assertion confirms.
            b.GetComponent<Weapon>()!.ac = controller;
            b.SceneObject.AddComponent<ProjectileWeapon>();
        }).Equip(player: true);
        Assert.Same(controller, l.Anim.Controller);
        CheatSettings.SetSessionValue("cheat_rapid_fire", true);
        l.Wc.primaryAttackHeld = true;
        l.Anim.SetBool("Attacking", true);
        UnitRig.Run(10);
        Assert.True(BowHelper.IsBowAttackAnimationActive(l.Anim));
        l.Weapon.TrySpawnProjectileActual();
        UnitRig.Run();
        Assert.True(l.Helper.rapidRepeatRequested);
        int attacks = l.Probe.Attacks;
        int frames = 0;
        // Ends at the repeat or after 600 frames (10 s). On a timeout the attack count has not
        // moved and the equality check after the loop fails.
        while (l.Probe.Attacks == attacks && frames++ < 600)
        {
            Assert.True(l.Helper.rapidRepeatRequested);
            // Sampled before the frame and again after it, so the check fails only if the repeat
            // arrives while a bow state plays at both ends of the frame.
            bool active = BowHelper.IsBowAttackAnimationActive(l.Anim);
            UnitRig.Run();
            // The repeat comes in the first frame whose start found no bow state playing.
            Assert.True(l.Probe.Attacks == attacks || !active || !BowHelper.IsBowAttackAnimationActive(l.Anim));
        }
        Assert.Equal(attacks + 1, l.Probe.Attacks);
        Assert.False(l.Helper.rapidRepeatRequested);
        // At least two passes were needed, so the repeat did wait for the animation instead of
        // firing straight away.
        Assert.True(frames > 1);
    }

    /// <summary>
    /// The counterpart of the rapid release: with the cheat off the probe records one release and
    /// nothing is left pending in the helper.
    /// </summary>
    [Fact]
    public void Without_rapid_fire_the_weapon_sends_the_release_itself()
    {
        var l = Bow(player: true, out _);
        Assert.True(l.Weapon.TrySpawnProjectileActual());
        Assert.Single(l.Probe.Times);
        Assert.False(l.Helper.rapidProjectilePending);
    }
}
