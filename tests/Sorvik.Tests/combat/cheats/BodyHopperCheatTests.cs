/*
 * Checks the cheat that moves the player into the unit that killed him. CaptureTarget picks the
 * killer from the hit's source, CompletePlayerDeath queues the hop once the death is done, and a
 * later frame with running time carries it out. Between queue and hop the player has no pawn and
 * the free camera is on, and the killer and the cheat are checked again before the change. The
 * tests step frames by hand, so the number of frames between calls is part of what they check.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>
/// The body hopper on a rifleman the player took over, killed by an enemy rifleman: the killer captured at the lethal
/// hit, the hop queued as the death's last step and carried out by the time controller.
/// </summary>
public sealed class BodyHopperCheatTests : IDisposable
{
    private static readonly Vector3 KillerPosition = new(6f, 0f, 2f);

    private readonly PawnSpawnerRig rig = new();
    private readonly PlayerAI pawn;
    private readonly AI killer;

    public BodyHopperCheatTests()
    {
        // The time controller carries out the queued hop, so without this object the frames below
        // would pass with nothing happening.
        new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), team: 2);
        Assert.True(PlayerPawnSpawner.TryTakeControl(unit.GetComponent<GrabAI>()));
        rig.Frames(1);
        pawn = PawnSpawnerRig.Pawn()!;
        killer = rig.Rifleman(KillerPosition, team: 1);
        // Must be on before a target is captured, because CaptureTarget returns null while the
        // cheat is off.
        CheatSettings.SetSessionValue("cheat_body_hopper", true);
    }

    public void Dispose()
    {
        // The cheat, the time scale and the hopper's queue are static and would reach the next
        // test, for example as a paused clock after a failed pause test, so they are put back
        // before the rig goes.
        CheatSettings.SetSessionValue("cheat_body_hopper", false);
        TimeSettings.SetTimeScaleInstant(1f);
        BodyHopperCheat.ResetStatics();
        rig.Dispose();
    }

    private static CombatCheatDamageSourceSnapshot Hit(Transform? root, Health? health, bool playerAction = false, bool fromAi = true) =>
        new(true, playerAction, fromAi, false, 1f, root, health, default, 0UL);

    private CombatCheatDamageSourceSnapshot KillerHit() => Hit(killer.Transform, killer.health);

    // The lethal hit's death, then the death's last step with the killer it captured.
    private void Kill(BodyHopperCheat.Target? target)
    {
        var head = pawn.head!;
        Notifier.Die(pawn.health!.Transform, head.Position, Vector3.UnitZ, head, 0f, DismembermentStrength.Weakest, 100f, Vector3.UnitY);
        // Makes sure the hit really killed the pawn; completing a death that did not happen would
        // test nothing.
        Assert.True(pawn.GetComponent<PlayerDeathScript>()!.died);
        BodyHopperCheat.CompletePlayerDeath(target, rig.FreeCamera, rig.EditorUI);
    }

    [Fact]
    public void AKillerAiUnitIsTakenOverInTheFirstRunningFrameAfterTheDeath()
    {
        // Fetched while the killer lives, so that its removal can be checked after the hop.
        var killerObject = killer.SceneObject;
        var target = BodyHopperCheat.CaptureTarget(KillerHit(), pawn.Transform);
        Assert.NotNull(target);
        Assert.Same(killer.health, target!.health);
        Assert.Same(killer.GetComponent<Sorvik.Saves.SaveAI>(), target.save);

        Kill(target);

        Assert.True(rig.FreeCamera.ActiveSelf);
        // The hop is queued but not reported as ready; the next frame both readies it and carries
        // it out.
        Assert.False(BodyHopperCheat.HasPendingHopReady);
        rig.Frames(1);

        var hopped = PawnSpawnerRig.Pawn();
        Assert.NotNull(hopped);
        Assert.NotSame(pawn, hopped);
        // The new pawn takes the killer's place, not the spot where the old one died.
        Assert.Equal(KillerPosition, hopped!.Transform.Position);
        Assert.False(rig.FreeCamera.ActiveSelf);
        Assert.False(rig.EditorUI.ActiveSelf);
        Assert.False(BodyHopperCheat.HasPendingHopReady);
        rig.Frames(1);
        // An engine object converts to false once destroyed. The killer goes a frame after the
        // hop, so two frames are needed in all.
        Assert.False(killerObject);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Each name spoils one condition of a hit that would otherwise be accepted, so a null result
    /// has a single cause.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "player action", "not an AI", "cheat off", "the victim", "dead killer", "no victim" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void NoKillerIsCapturedWhenNoHopMayFollow(string refusal)
    {
        // The three names not listed get the valid hit, and their condition is broken further
        // down: the cheat, the killer's health or the victim's transform.
        var hit = refusal switch
        {
            "player action" => Hit(killer.Transform, killer.health, playerAction: true),
            "not an AI" => Hit(killer.Transform, killer.health, fromAi: false),
            "the victim" => Hit(pawn.Transform, pawn.health),
            _ => KillerHit(),
        };
        if (refusal == "cheat off")
        {
            CheatSettings.SetSessionValue("cheat_body_hopper", false);
        }
        if (refusal == "dead killer")
        {
            killer.health!.health = 0f;
        }

        Assert.Null(BodyHopperCheat.CaptureTarget(hit, refusal == "no victim" ? null : pawn.Transform));
    }

    [Fact]
    public void ADeathWhilePausedHopsOnlyOnceTimeRunsAgain()
    {
        var target = BodyHopperCheat.CaptureTarget(KillerHit(), pawn.Transform);
        TimeSettings.SetTimeScaleInstant(0f);
        // One frame lets the new time scale reach the clock, which the next check confirms before
        // the death.
        rig.Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Kill(target);

        // Paused frames neither carry out the hop nor discard it, since it still follows when time
        // runs again.
        rig.Frames(3);
        Assert.Null(PawnSpawnerRig.Pawn());
        Assert.True(rig.FreeCamera.ActiveSelf);

        TimeSettings.SetTimeScaleInstant(1f);
        rig.Frames(1);
        Assert.NotNull(PawnSpawnerRig.Pawn());
        Assert.False(rig.FreeCamera.ActiveSelf);
    }

    [Theory]
    [InlineData("killer died")]
    [InlineData("cheat switched off")]
    public void AHopWhoseKillerOrCheatIsGoneBeforeTheCommitIsDropped(string change)
    {
        // The capture succeeds while killer and cheat are both valid, so the refusal has to come
        // from the second check at the hop itself.
        var target = BodyHopperCheat.CaptureTarget(KillerHit(), pawn.Transform);
        Kill(target);
        if (change == "killer died")
        {
            killer.health!.health = 0f;
        }
        else
        {
            CheatSettings.SetSessionValue("cheat_body_hopper", false);
        }

        rig.Frames(2);

        Assert.Null(PawnSpawnerRig.Pawn());
        Assert.True(rig.FreeCamera.ActiveSelf);
        Assert.False(BodyHopperCheat.HasPendingHopReady);
        // The killer's object still exists, even at zero health: a dropped hop leaves the unit in
        // the scene.
        Assert.True(killer);
    }
}
