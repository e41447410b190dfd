/*
 * Checks the ways control of a soldier ends: death, which turns its body into a plain ragdoll, and
 * release, which puts an AI unit back in its place. TakeOver supplies a running death script, and
 * the tests call it directly or reach it through Notifier.Die. Both ways switch player control off
 * at once and bring back the free camera, while the soldier's objects go only as frames run.
 * Refused requests must leave the soldier controlled and alive, which is checked through the death
 * flags, the bound player and the rig's logged messages.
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
using Sorvik.Saves;

namespace Sorvik.Tests.Player;

/// <summary>The controlled soldier's death and its hand-back to the AI.</summary>
public sealed class PlayerDeathTests : IDisposable
{
    /// <summary>
    /// The release test finds the returned unit by this position, so the soldier must not be moved
    /// between takeover and release.
    /// </summary>
    private static readonly Vector3 UnitPosition = new(1f, 0f, 2f);

    private readonly PawnSpawnerRig rig = new();

    public void Dispose() => rig.Dispose();

    // A rifleman taken over and run for a frame, so its death script has started.
    private PlayerDeathScript TakeOver()
    {
        var unit = rig.Rifleman(UnitPosition, team: 2);
        Assert.True(PlayerPawnSpawner.TryTakeControl(unit.GetComponent<GrabAI>()));
        rig.Frames(1);
        return PawnSpawnerRig.Pawn()!.SceneObject.GetComponent<PlayerDeathScript>()!;
    }

    /// <summary>
    /// Three payloads that carry nothing usable. In the last one each slot holds a value of another
    /// type than expected; even the 3 in the strength slot is a boxed int, not the enum.
    /// </summary>
    public static TheoryData<string, object?[]?> DefaultPayloads => new()
    {
        { "no payload", null },
        { "an empty payload", [] },
        { "every slot of the wrong type", [1f, 2f, "hit", Vector3.One, 3, Vector3.One, 4f] },
    };

    [Theory]
    [MemberData(nameof(DefaultPayloads))]
    public void ADeathWithoutUsableValuesTakesTheSevenDefaults(string what, object?[]? payload)
    {
        var death = TakeOver();
        var data = death.NormalizeDeathData(payload);

        Assert.True(data.Length == 7, what);
        // Defaults come from the soldier itself where possible: its own position for the hit point
        // and its health transform for the hit part.
        Assert.Equal(death.Transform.Position, data[0]);
        Assert.Equal(Vector3.Zero, data[1]);
        Assert.Same(death.pAi!.health!.Transform, data[2]);
        Assert.Equal(0f, data[3]);
        Assert.Equal(DismembermentStrength.Weakest, data[4]);
        Assert.Equal(0f, data[5]);
        Assert.Equal(Vector3.UnitY, data[6]);
    }

    /// <summary>
    /// Slots are judged one by one: the float in slot 1 is replaced by the zero direction, while
    /// the six well-typed values around it pass through.
    /// </summary>
    [Fact]
    public void AFloatInTheDirectionSlotKeepsTheZeroDirectionAndTypedSlotsAreTaken()
    {
        var death = TakeOver();
        var hit = death.pAi!.head!;
        var data = death.NormalizeDeathData([new Vector3(1f, 2f, 3f), 5f, hit, 0.5f, DismembermentStrength.Strong, 80f, Vector3.UnitX]);

        Assert.Equal(new Vector3(1f, 2f, 3f), data[0]);
        Assert.Equal(Vector3.Zero, data[1]);
        Assert.Same(hit, data[2]);
        Assert.Equal(0.5f, data[3]);
        Assert.Equal(DismembermentStrength.Strong, data[4]);
        Assert.Equal(80f, data[5]);
        Assert.Equal(Vector3.UnitX, data[6]);
    }

    [Fact]
    public void TheDeadPlayerBecomesAPlainRagdollAndTheFreeCameraReturns()
    {
        // Units that die on screen would take the active ragdoll; the player's corpse never does.
        GameSettings.SetValue("active_ragdoll", 1f);
        var death = TakeOver();
        var pawn = death.pAi!;
        var visual = pawn.dismembermentVisualMesh!;
        // Pose and corpse count are read before the death, since the live camera and the soldier's
        // objects do not survive it.
        var livePosition = death.liveCam!.Transform.Position;
        int corpses = Corpses.Present();
        Assert.False(rig.FreeCamera.ActiveSelf);

        var head = pawn.head!;
        // The death goes through the notifier here, as a hit on the health's transform, so the
        // delivery to the death script is covered too.
        Notifier.Die(pawn.health!.Transform, head.Position, Vector3.UnitZ, head, 0f, DismembermentStrength.Weakest, 100f, Vector3.UnitY);

        Assert.True(death.died);
        Assert.False(GameState.activePlayer);
        Assert.Null(CheatSettings.BoundPlayerAI);
        Assert.True(rig.FreeCamera.ActiveSelf && rig.EditorUI.ActiveSelf);
        // The free camera must have no parent, or it would be tied to objects that are about to be
        // removed.
        Assert.Null(rig.FreeCamera.Transform.Parent);
        Assert.True(Vector3.Distance(livePosition, rig.FreeCamera.Transform.Position) < 1e-4f);
        Assert.Equal(corpses + 1, Corpses.Present());
        // The live visual is moved into the corpse, not copied: its ragdoll controller is found by
        // walking up from the same mesh.
        var controller = visual.GetComponentInParent<RagdollController>();
        Assert.NotNull(controller);
        Assert.Null(controller!.puppet);
        Assert.Null(controller.SceneObject.GetComponent<Sorvik.Combat.Bodies.Gore.PuppetAnimatorController>());
        // Instances carry a "(Clone)" suffix, which is removed before comparing with the
        // template's name.
        Assert.Equal(RagdollTemplates.Plain.Name, controller.SceneObject.Name.Replace("(Clone)", ""));
        Assert.True(controller.isDead);

        rig.Frames(2);
        // The soldier's own objects went at the end of the frame; its body lies on in the corpse.
        Assert.False(death);
        Assert.False(GameState.HasActivePlayerControl);
        Assert.True(visual);
        Assert.Empty(rig.Messages);
        // Later deaths do nothing.
        int deaths = Corpses.Deaths;
        // The script object can still be called after its removal, so a late death must be ignored
        // without raising the count.
        death.forceDie();
        Assert.Equal(deaths, Corpses.Deaths);
    }

    [Fact]
    public void ADeathEndsPlayerControlEvenWhenTheSoldiersObjectsStay()
    {
        var death = TakeOver();
        // With nothing to disable, the soldier's objects outlive the death, so control has to be
        // ended explicitly and not as a side effect of their removal.
        death.runtimePlayerToDisable = [];
        // The soldier holds its weapon as the player's.
        var weapon = death.pAi!.weapon!;
        weapon.SceneObject.SetActive(true);
        death.wc!.overrideWeapon = weapon;
        death.wc.equipWeapon(true);
        // This confirms the starting point: the soldier's weapon controller is registered as the
        // active one, which the death must undo.
        Assert.Same(death.wc, Sorvik.Weapons.WeaponController.ActivePlayerController);

        death.die(null);
        rig.Frames(1);

        Assert.True(death && death.SceneObject.ActiveInHierarchy);
        Assert.False(GameState.HasActivePlayerControl);
        var next = rig.Rifleman(new Vector3(-6f, 0f, -6f));
        // A second takeover succeeds only if the dead soldier no longer counts as controlled.
        Assert.True(PlayerPawnSpawner.TryTakeControl(next.GetComponent<GrabAI>()));
    }

    [Fact]
    public void ADeathWithoutAVisualRootIsRefusedAndTheSoldierLivesOn()
    {
        var death = TakeOver();
        // The visual root can come from this mesh or from the selector's current root, so both are
        // cleared to leave none.
        death.pAi!.dismembermentVisualMesh = null;
        if (death.pAi.ss != null)
        {
            death.pAi.ss!.currentRoot = null;
        }

        death.die(null);

        // The refusal comes before any state changes: one message is logged, and died, the player
        // binding and the camera stay as they were.
        Assert.Equal([PlayerDeathScript.MissingVisualRootMessage], rig.Messages);
        Assert.False(death.died);
        Assert.True(GameState.activePlayer);
        Assert.True(CheatSettings.IsControlledPlayer(death.pAi));
        Assert.False(rig.FreeCamera.ActiveSelf);
    }

    [Fact]
    public void AnInvinciblePlayerDoesNotDie()
    {
        var death = TakeOver();
        CheatSettings.SetSessionValue("cheat_invincibility", true);

        // Both entries are tried, as each has to respect the cheat.
        death.forceDie();
        death.die(null);

        Assert.False(death.died);
        Assert.True(CheatSettings.IsControlledPlayer(death.pAi));
    }

    [Fact]
    public void AReleaseRequestIsRefusedWhileTimeStandsStillOrOnceDead()
    {
        var death = TakeOver();
        int units = AiCount();

        // A paused game refuses the release quietly, without a message or a flag left set. The
        // scale is static, so it goes back to 1 before the test continues.
        Time.TimeScale = 0f;
        Assert.False(death.CanReleaseControl);
        Assert.False(death.TryReleaseControl());
        Time.TimeScale = 1f;
        Assert.Empty(rig.Messages);
        Assert.False(death.releaseInProgress || death.died);
        Assert.True(CheatSettings.IsControlledPlayer(death.pAi));
        Assert.Equal(units, AiCount());

        death.die(null);
        Assert.False(death.CanReleaseControl);
        Assert.False(death.TryReleaseControl());
    }

    [Fact]
    public void AReleaseHandsTheSoldierToItsCounterpartAndTheFreeCameraReturns()
    {
        var death = TakeOver();
        var pawn = death.pAi!;
        // Counted after the takeover, so a successful release must raise it by exactly one.
        int units = AiCount();
        var livePose = (death.liveCam!.Transform.Position, death.liveCam.Transform.Rotation);
        Assert.True(death.CanReleaseControl);

        bool released = death.TryReleaseControl();

        // The outcome depends on whether the soldier kept a loadout selection. Without one the
        // release must fail whole, with one message and no new unit; with one the checks after
        // this block apply.
        if (!pawn.TryGetReleaseSelection(out _, out _, out _, out _, out _))
        {
            // A soldier whose loadout was not kept when control began cannot be handed back: it stays controlled.
            Assert.False(released);
            Assert.Equal([SaveAI.ReleaseSelectionMissingMessage], rig.Messages);
            Assert.False(death.releaseInProgress || death.died);
            Assert.True(CheatSettings.IsControlledPlayer(pawn) && GameState.activePlayer);
            Assert.False(rig.FreeCamera.ActiveSelf);
            rig.Frames(1);
            Assert.Equal(units, AiCount());
            return;
        }

        Assert.True(released, string.Join(" | ", rig.Messages));
        Assert.True(death.died && !death.releaseInProgress);
        Assert.False(GameState.activePlayer);
        Assert.Null(CheatSettings.BoundPlayerAI);
        Assert.True(rig.FreeCamera.ActiveSelf && rig.EditorUI.ActiveSelf);
        Assert.True(Vector3.Distance(livePose.Position, rig.FreeCamera.Transform.Position) < 1e-4f);
        // A released soldier is marked as died, so a repeated request is refused and cannot create
        // a second unit.
        Assert.False(death.TryReleaseControl());
        rig.Frames(2);
        Assert.False(pawn);
        Assert.Equal(units + 1, AiCount());
        // Single requires exactly one unit within 1 cm of the spawn point, so a misplaced or
        // doubled counterpart fails here.
        var counterpart = LoadedAis().Single(ai => Vector3.Distance(ai.Transform.Position, UnitPosition) < 0.01f);
        Assert.True(counterpart.SceneObject.ActiveInHierarchy && !counterpart.died);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AFailingReleaseStepIsLoggedAndTheNextStepRuns()
    {
        var death = TakeOver();
        var ran = new List<string>();

        // The exception must not leave RunReleaseStep: it is logged with the step's name and its
        // own message, so one broken step does not stop the rest of the release.
        death.RunReleaseStep("testing a step", _ => throw new InvalidOperationException("broken"));
        death.RunReleaseStep("the next step", _ => ran.Add("next"));

        Assert.Single(rig.Messages);
        Assert.StartsWith("Player release failed while testing a step. broken", rig.Messages[0]);
        Assert.Contains("broken", rig.Messages[0]);
        Assert.Equal(["next"], ran);
    }

    private static List<AI> LoadedAis()
    {
        var found = new List<AI>();
        // Only active units are collected, so a unit that is switched off does not count in the
        // comparisons.
        LoadedScenes.CollectComponents(found, includeInactive: false);
        return found;
    }

    private static int AiCount() => LoadedAis().Count;
}
