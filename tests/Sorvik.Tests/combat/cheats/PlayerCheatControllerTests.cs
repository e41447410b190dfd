/*
 * Runs the player cheat controller on a real spawned soldier and checks that what a cheat changes
 * is given back when it ends. The constructor spawns a rifleman, takes control of it, lets one
 * frame pass and binds the controller to the resulting pawn. Tests then switch a cheat through
 * Switch, or run frames where the controller must notice a change by itself. Several tests set one
 * renderer or collider off beforehand, to tell restoring a saved state from simply switching
 * everything on.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Tests.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>Invisibility, noclip and the invincible revive on a rifleman the player took over.</summary>
public sealed class PlayerCheatControllerTests : IDisposable
{
    private readonly PawnSpawnerRig rig = new();
    private readonly PlayerAI pawn;
    private readonly PlayerCheatController controller;

    public PlayerCheatControllerTests()
    {
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), team: 2);
        Assert.True(PlayerPawnSpawner.TryTakeControl(unit.GetComponent<GrabAI>()));
        rig.Frames(1);
        pawn = PawnSpawnerRig.Pawn()!;
        // Uses a controller that is already on the pawn, so that two of them do not save and
        // restore the same parts.
        controller = pawn.GetComponent<PlayerCheatController>() ?? pawn.SceneObject.AddComponent<PlayerCheatController>();
        controller.Bind(pawn, null);
    }

    public void Dispose()
    {
        // The session values outlive the test, so they are set back by hand: off for each key
        // except cheat_ai, which is left on.
        foreach (var key in CheatSettings.Keys)
        {
            CheatSettings.SetSessionValue(key, key == "cheat_ai");
        }
        rig.Dispose();
    }

    /// <summary>
    /// Stores the value and applies it in the same call, so a test can check the effect without
    /// running a frame.
    /// </summary>
    private void Switch(string key, bool on)
    {
        CheatSettings.SetSessionValue(key, on);
        controller.ApplySettingsImmediately();
    }

    /// <summary>
    /// Includes inactive objects, since a part that is inactive now could be activated later and
    /// must be hidden too.
    /// </summary>
    private List<Renderer> Renderers(Transform root)
    {
        var found = new List<Renderer>();
        root.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private List<Renderer> SoldierRenderers()
    {
        var all = Renderers(pawn.Transform.Root);
        // The held weapon may hang outside the soldier's hierarchy. It is added just in that case,
        // as otherwise its renderers would be listed twice.
        if (pawn.wc!.GetWeapon() is { } weapon && !weapon.Transform.IsChildOf(pawn.Transform.Root))
        {
            all.AddRange(Renderers(weapon.Transform));
        }
        return all;
    }

    [Fact]
    public void InvisibilityHidesEveryPartAndGivesBackEachRenderersOwnFlag()
    {
        var renderers = SoldierRenderers();
        // Guards the checks over the list, which would prove little on a nearly empty one.
        Assert.True(renderers.Count > 5, $"{renderers.Count} renderers");
        var alreadyOff = renderers[0];
        // This renderer was off before the cheat, so it must still be off afterwards; the others
        // must come back on.
        alreadyOff.forceRenderingOff = true;

        Switch("cheat_invisibility", true);

        Assert.True(pawn.tp!.IsHiddenFromAI);
        Assert.True(CheatSettings.IsInvisible(pawn.tp));
        Assert.All(renderers, r => Assert.True(r.forceRenderingOff, r.Name));
        // Something that switches a part back on between frames is overruled before the next camera draws.
        renderers[1].forceRenderingOff = false;
        controller.ReassertHiddenRenderers();
        Assert.True(renderers[1].forceRenderingOff);

        Switch("cheat_invisibility", false);

        Assert.False(pawn.tp.IsHiddenFromAI);
        Assert.True(alreadyOff.forceRenderingOff);
        Assert.All(renderers.Skip(1), r => Assert.False(r.forceRenderingOff, r.Name));
    }

    [Fact]
    public void ANewWeaponIsHiddenInTheFrameItIsEquippedAndTheDroppedOneShowsAgain()
    {
        Switch("cheat_invisibility", true);
        var old = pawn.wc!.GetWeapon()!;
        var fresh = SceneObject.Instantiate(old.SceneObject).GetComponent<Weapon>()!;
        var freshRenderers = Renderers(fresh.Transform);
        Assert.NotEmpty(freshRenderers);
        // The copy starts out visible even though it was made from a hidden weapon, so the hiding
        // seen later is the controller's work.
        Assert.All(freshRenderers, r => Assert.False(r.forceRenderingOff));

        pawn.equipWeapon(fresh);
        rig.Frames(1);

        Assert.Same(fresh, pawn.wc.GetWeapon());
        Assert.All(freshRenderers, r => Assert.True(r.forceRenderingOff, r.Name));
        // The swap may not leave the old weapon in existence, so its renderers are checked only if
        // it is still there.
        if (old)
        {
            Assert.All(Renderers(old.Transform), r => Assert.False(r.forceRenderingOff, r.Name));
        }
    }

    [Fact]
    public void APartAddedWhilePausedIsHiddenWithinTheRefreshInterval()
    {
        Switch("cheat_invisibility", true);
        // With time stopped, a refresh counted in scaled time would never come due.
        Sorvik.Core.TimeSettings.SetTimeScaleInstant(0f);
        try
        {
            Assert.Equal(0f, Time.TimeScale);
            var hat = new SceneObject("Hat");
            hat.Transform.SetParent(pawn.Transform, worldPositionStays: false);
            var renderer = hat.AddComponent<MeshRenderer>();

            // Nothing announces the hat to the controller, so a periodic refresh has to find it.
            // It is still visible after 2 frames and must be hidden after 8, which brackets the
            // interval.
            rig.Frames(2);
            Assert.False(renderer.forceRenderingOff);
            rig.Frames(6);
            Assert.True(renderer.forceRenderingOff);
        }
        finally
        {
            // The time scale is shared, so it is restored even when a check fails; later tests
            // would otherwise run with time stopped.
            Sorvik.Core.TimeSettings.SetTimeScaleInstant(1f);
        }
    }

    [Fact]
    public void NoclipSwitchesOffEveryColliderAndLetsTheSoldierFallOnceItEnds()
    {
        var colliders = new List<Collider>();
        pawn.Transform.Root.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.NotEmpty(colliders);
        var alreadyOff = colliders[0];
        // Switched off before noclip starts, so it must stay off when the rest are restored.
        alreadyOff.Enabled = false;
        var movement = pawn.cm!;
        var body = movement.ResolveBody()!;

        Switch("cheat_noclip", true);

        Assert.All(colliders, c => Assert.False(c.Enabled, c.Name));
        Assert.False(body.DetectCollisions);
        Assert.True(movement.allowVerticalMovement);
        // Leftover velocity is cleared, so the soldier does not drift on when noclip begins.
        Assert.Equal(Vector3.Zero, movement.velocity);

        Switch("cheat_noclip", false);

        Assert.False(alreadyOff.Enabled);
        Assert.All(colliders.Skip(1), c => Assert.True(c.Enabled, c.Name));
        Assert.True(body.DetectCollisions);
        Assert.False(movement.allowVerticalMovement);
        // Ending noclip gives one fixed step's worth of gravity, so the soldier starts to fall
        // instead of hanging in the air with zero velocity.
        Assert.Equal(movement.gravity * Time.FixedDeltaTime, movement.velocity);
    }

    [Theory]
    [InlineData(120f, 120f)]
    [InlineData(-1f, 1f)]
    public void InvincibilityRevivesASoldierFoundAtZeroHealth(float startingHealth, float revived)
    {
        var health = pawn.health!;
        health.startingHealth = startingHealth;
        // Health is set directly, with no hit involved, so the revive has to come from switching
        // the cheat on. It goes to the starting health of 120, or to 1 when that value is -1,
        // since reviving to -1 would leave the soldier without health.
        health.health = 0f;

        Switch("cheat_invincibility", true);

        Assert.Equal(revived, health.health);
    }

    [Fact]
    public void ADestroyedControllerRestoresTheSoldierAndLeavesNoControlledPlayer()
    {
        Switch("cheat_invisibility", true);
        Switch("cheat_noclip", true);
        // Collected before the controller goes, so the same renderers that were hidden are checked
        // afterwards.
        var renderers = SoldierRenderers();
        var body = pawn.cm!.ResolveBody()!;

        EngineObject.Destroy(controller);
        // The frame lets the destroy take effect, and with it the controller's clean-up.
        rig.Frames(1);

        // The C# object can still be read after the engine has destroyed the component.
        Assert.False(controller.IsBound);
        Assert.False(pawn.tp!.IsHiddenFromAI);
        Assert.All(renderers, r => Assert.False(r.forceRenderingOff, r.Name));
        Assert.True(body.DetectCollisions);
        Assert.Null(CheatSettings.ActivePlayer);
    }
}
