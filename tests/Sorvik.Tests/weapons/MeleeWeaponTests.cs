/*
 * Drives a melee blade by hand and checks which bodies it damages, when its damage window opens
 * and closes, and when a swing may start. Blade builds the weapon on a Team1 unit and Body places
 * targets along the x axis. Corners moves the two edge markers, and a sweep covers the path
 * between their last and current positions. Some tests call Sweep or RaycastMelee directly, while
 * the window tests let UnitRig.Run step the frames. Damage reaches the hits list through the
 * static MeleeWeapon.DamageDispatch, which the constructor redirects and Dispose puts back.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class MeleeWeaponTests : IDisposable
{
    private readonly Sorvik.Engine.Tests.TestSupport.TempDataFolder data = new("sorvik-melee-");
    private readonly UnitRig rig = new();
    /// <summary>
    /// Filled by the redirected dispatch in the order the blade reports its hits, so tests can
    /// compare both which roots were hit and in what sequence.
    /// </summary>
    private readonly List<MeleeHit> hits = new();

    public MeleeWeaponTests()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        Time.TimeScale = 1f;
        // The dispatch is static and outlives this instance, so it must be set anew for each test
        // and restored in Dispose. Otherwise later hits would land in a finished test's list.
        MeleeWeapon.DamageDispatch = hits.Add;
    }

    public void Dispose()
    {
        MeleeWeapon.DamageDispatch = MeleeWeapon.NotifierDispatch;
        rig.Dispose();
        data.Dispose();
    }

    /// <summary>A body at <paramref name="x"/> on the blade's path (a box on a root with a target point of <paramref name="team"/>).</summary>
    private static Transform Body(float x, AiEnums.Team team)
    {
        var o = new SceneObject("Body" + x);
        o.Transform.Position = new Vector3(x, 1f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.8f, 0.4f);
        o.AddComponent<TargetPoint>().team = team;
        // The body was moved after its object was created. Syncing hands the new position to
        // physics, so that a sweep made before any frame has run can find the box.
        Physics.SyncTransforms();
        return o.Transform;
    }

    /// <summary>A blade wielded by a Team1 unit, its edge 1 m long and upright at the origin.</summary>
    private MeleeWeapon Blade(DismembermentStrength strength)
    {
        var wielder = rig.Unit("Wielder", weapon: false);
        var wc = wielder.SceneObject.AddComponent<WeaponController>();
        wielder.wc = wc;
        var o = new SceneObject("Blade");
        o.Transform.SetParent(wielder.Transform, false);
        var weapon = o.AddComponent<Weapon>();
        wc.defaultWeapon = weapon;
        weapon.wc = wc;
        wc.ai = wielder;
        var m = o.AddComponent<MeleeWeapon>();
        weapon.dismemberment_strength = strength;
        m.hitSFX.Add("blade_hit_flesh_0");
        m.minCorner = new SceneObject("minCorner").Transform;
        m.maxCorner = new SceneObject("maxCorner").Transform;
        m.minCorner.SetParent(o.Transform, false);
        m.maxCorner.SetParent(o.Transform, false);
        // The corners hang below the wielder, so it must be moved before they are placed in world
        // space. Moving it afterwards would carry the edge away from x = -4.
        wielder.Transform.Position = new Vector3(-5f, 0f, 0f);
        Corners(m, -4f);
        return m;
    }

    private static void Corners(MeleeWeapon m, float x)
    {
        // The edge spans heights 0.6 to 1.4, inside a body's box, which is 1.8 high around y = 1
        // and so reaches from 0.1 to 1.9.
        m.minCorner!.Position = new Vector3(x, 0.6f, 0f);
        m.maxCorner!.Position = new Vector3(x, 1.4f, 0f);
    }

    /// <summary>One swing: the window opens with the blade at -4 and the edge sweeps to <paramref name="to"/> in frames of 1 m.</summary>
    private static void Swing(MeleeWeapon m, float to)
    {
        m.Attack();
        m.enableDamageMelee(true);
        // Starts one metre past the -4 where Blade left the edge, so the first sweep covers -4 to
        // -3. With to = 5 there are nine sweeps, the last ending at 5.
        for (float x = -3f; x <= to; x += 1f)
        {
            Corners(m, x);
            m.Sweep(1f / 60f);
            // The window is opened again while still open. The expected counts therefore also show
            // that a repeated opening grants no new targets within the same swing.
            m.enableDamageMelee(true);
        }
    }

    /// <summary>
    /// The four bodies stand at -2.5, -0.5, 1.5 and 3.5, each within a different one-metre step,
    /// and the edge passes all of them. Medium must stop after -2.5 and -0.5, although two more
    /// bodies lie ahead.
    /// </summary>
    [Theory]
    [InlineData(DismembermentStrength.Weak, 1)]
    [InlineData(DismembermentStrength.Medium, 2)]
    [InlineData(DismembermentStrength.Strong, 3)]
    public void ASwingThroughBodiesInLineDamagesAsManyDistinctRootsAsItsStrengthAllowsEachOnce(DismembermentStrength strength, int expected)
    {
        var bodies = new[] { Body(-2.5f, AiEnums.Team.Team2), Body(-0.5f, AiEnums.Team.Team2), Body(1.5f, AiEnums.Team.Team2), Body(3.5f, AiEnums.Team.Team2) };
        var m = Blade(strength);
        Swing(m, 5f);
        Assert.Equal(bodies.Take(expected), hits.Select(h => h.Root));
        Assert.Equal(expected, m.damage_once_root.Count);
        Assert.Equal(0, m.hit);
    }

    /// <summary>
    /// The friend stands in front of the enemy and a Weak blade damages one root. If the friend
    /// counted against that limit, the enemy behind it would not be hit.
    /// </summary>
    [Fact]
    public void AFriendInThePathIsSparedUsesNoBudgetAndStillSoundsTheHit()
    {
        var friend = Body(-2.5f, AiEnums.Team.Team1);
        var enemy = Body(-0.5f, AiEnums.Team.Team2);
        var m = Blade(DismembermentStrength.Weak);
        m.wep!.wc!.ai!.friend!.Add(AiEnums.Team.Team1);
        // The friend is spared even with this setting at 1.
        Sorvik.Core.GameSettings.SetValue("friendly_fire", 1f);
        Swing(m, 1f);
        Assert.Equal([enemy], hits.Select(h => h.Root));
        Assert.True(m.playedHitSFX);
        Assert.DoesNotContain(friend, m.damage_once_root);
    }

    /// <summary>
    /// The 18 planks run from x = -3.5 to -0.95 in steps of 0.15. Each is 0.05 thick, so they do
    /// not touch and count as separate hits. The count of 18 also shows that RaycastMelee reports
    /// what it finds without applying the blade's strength limit.
    /// </summary>
    [Fact]
    public void SixteenHitsOnOneSweepGrowTheBufferToThirtyTwoAndAreAllFound()
    {
        for (int i = 0; i < 18; i++)
        {
            var o = new SceneObject("Plank" + i);
            o.Transform.Position = new Vector3(-3.5f + i * 0.15f, 1f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 2f, 2f);
        }
        Physics.SyncTransforms();
        var m = Blade(DismembermentStrength.Weak);
        Assert.Equal(MeleeWeapon.InitialRaycastBufferSize, m.HitBufferLength);
        int count = m.RaycastMelee(new Vector3(-4f, 1f, 0f), new Vector3(4f, 0f, 0f));
        Assert.Equal(18, count);
        Assert.Equal(32, m.HitBufferLength);
    }

    [Fact]
    public void PausedNothingSwingsAndTheNextAiSwingWaitsSevenTenthsToOneAndAHalfSeconds()
    {
        var m = Blade(DismembermentStrength.Weak);
        Time.TimeScale = 0f;
        m.Attack();
        Assert.False(m.isAttacking);
        Assert.False(m.CanStartAiAttack(null));
        Time.TimeScale = 1f;
        m.RequestAttackAI(null);
        Assert.True(m.isAttacking);
        // The counter is static and stands at 1 here, so the attack tried while paused was not
        // counted.
        Assert.Equal(1, MeleeWeapon.SwingsStarted);
        float now = Time.TimeSinceLevelLoad;
        m.Stop();
        // Stop sets the time before which the AI may not swing again. No frame runs between
        // reading now and this check, so the difference is the drawn wait itself, and the request
        // below must be refused.
        Assert.InRange(m.timer - now, 0.7f, 1.5f);
        Assert.False(m.CanStartAiAttack(null));
        m.RequestAttackAI(null);
        Assert.False(m.isAttacking);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWindowOpenedAndClosedWithinOneAnimationStepStillSweepsOnceBeforeItCloses(bool swingEndsToo)
    {
        // A long step delivers "EnableDamage", "DisableDamage" (and maybe "AttackEnd") before it writes the pose
        // that carries the blade through the body; the next frame's sweep must still find it.
        var body = Body(-0.5f, AiEnums.Team.Team2);
        var m = Blade(DismembermentStrength.Weak);
        UnitRig.Run();
        m.Attack();
        m.enableDamageMelee(true);
        m.enableDamageMelee(false);
        if (swingEndsToo)
        {
            m.Stop();
        }
        // A close request stays pending until a sweep has run, even when Stop follows it. Ending
        // the window here would lose the body, because the edge is still at -4 and only then jumps
        // to 1, past the body at -0.5.
        Assert.True(m.damageEnabled);
        Corners(m, 1f);
        UnitRig.Run();
        Assert.Equal([body], hits.Select(h => h.Root));
        Assert.False(m.damageEnabled);
        // The late sweep must not revive a swing that Stop has ended, nor end one that is still
        // running.
        Assert.Equal(!swingEndsToo, m.isAttacking);
        Assert.Empty(rig.Messages);

    }

    [Fact]
    public void AWindowClosingInsideAStepStillSweepsTheBladesLastStretchBeforeItCloses()
    {
        // The window was swept before; the step that closes it also carries the blade through the body.
        var body = Body(-0.5f, AiEnums.Team.Team2);
        var m = Blade(DismembermentStrength.Weak);
        UnitRig.Run();
        m.Attack();
        m.enableDamageMelee(true);
        UnitRig.Run();
        // This step from -4 to -3 stops short of the body at -0.5, so the hit below can only come
        // from the last stretch, -3 to 1, made after the close request.
        Corners(m, -3f);
        UnitRig.Run();
        Assert.Empty(hits);
        m.enableDamageMelee(false);
        Corners(m, 1f);
        UnitRig.Run();
        Assert.Equal([body], hits.Select(h => h.Root));
        Assert.False(m.damageEnabled);
    }

    [Fact]
    public void AWindowThatNeverClosesIsClosedAtTheEndOfTheSwingWithOneWarningNamingTheClip()
    {
        var m = Blade(DismembermentStrength.Weak);
        m.currentSwingClip = "LightAttk1";
        // No close request is made here, so Stop shuts the window itself instead of waiting for a
        // sweep. The second round repeats the case with the same clip and must add no second
        // warning.
        for (int i = 0; i < 2; i++)
        {
            m.Attack();
            m.enableDamageMelee(true);
            m.Stop();
            Assert.False(m.damageEnabled);
        }
        Assert.Single(rig.Messages, x => x.Contains("LightAttk1"));
    }

    /// <summary>
    /// One sweep has a NaN origin and the other an infinite vector. Both return 0 hits, but only
    /// one message is logged for the two.
    /// </summary>
    [Fact]
    public void ANonFiniteSweepIsSkippedWithOneError()
    {
        var m = Blade(DismembermentStrength.Weak);
        Assert.Equal(0, m.RaycastMelee(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX));
        Assert.Equal(0, m.RaycastMelee(Vector3.Zero, new Vector3(float.PositiveInfinity, 0f, 0f)));
        Assert.Single(rig.Messages, x => x.Contains("Skipped a melee sweep"));
    }
}
