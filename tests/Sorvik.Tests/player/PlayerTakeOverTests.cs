/*
 * Checks the two ways a player gets a soldier: TryTakeControl, which replaces a fighting unit with
 * a pawn, and the spawner's own spawn call. Each test builds its scene through one PawnSpawnerRig,
 * acts, then compares the pawn, the unit, the messages in rig.Messages and the static GameState
 * flags. Both ways need a clear pose, which thick boxes placed overhead take away. A refused
 * take-over must leave the unit alive in its place and the spawner's objects as they were. Effects
 * that settle later than the call are read only after rig.Frames has run.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Player;

/// <summary>Taking control of a fighting unit, and the fresh spawn of the player's soldier.</summary>
public sealed class PlayerTakeOverTests : IDisposable
{
    private readonly PawnSpawnerRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// TryTakeControl is given the unit's GrabAI component and not its AI, so each take-over here
    /// goes through this lookup. The rig's riflemen are expected to carry one.
    /// </summary>
    private static Grab Handle(AI unit) => unit.GetComponent<GrabAI>()!;

    /// <summary>
    /// Searches the loaded scenes. Pass true to count parked, switched-off objects as well, such as
    /// the pawn objects the spawner keeps; pass false to see just what is active.
    /// </summary>
    private static List<T> All<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        Sorvik.Core.LoadedScenes.CollectComponents(found, includeInactive);
        return found;
    }

    [Fact]
    public void AFittingCapsuleTakesTheUnitsExactPoseAndTheUnitGoes()
    {
        var position = new Vector3(3f, 0f, 4f);
        var unit = rig.Rifleman(position, team: 2, yawDegrees: 90f);
        var unitObject = unit.SceneObject;
        var forward = unit.Transform.Forward;
        var unitHealth = unit.health!;
        // Starting and current health get different values, so a pawn that took one for the other,
        // or came with full health, would fail the checks below.
        unitHealth.startingHealth = 120f;
        unitHealth.health = 37f;

        Assert.True(PlayerPawnSpawner.TryTakeControl(Handle(unit)));

        var pawn = PawnSpawnerRig.Pawn();
        Assert.NotNull(pawn);
        Assert.Equal(position, pawn!.Transform.Position);
        Assert.True(Vector3.Distance(forward, pawn.Transform.Forward) < 1e-4f, $"{pawn.Transform.Forward}");
        Assert.Equal(37f, pawn.health!.health);
        Assert.Equal(120f, pawn.health.startingHealth);
        // The unit's team comes with its loadout.
        Assert.Equal(2, rig.Spawner.ss!.teamID);
        Assert.False(rig.FreeCamera.ActiveSelf);
        Assert.False(rig.EditorUI.ActiveSelf);
        Assert.Empty(rig.Messages);

        // The unit's object is checked only after a frame has run, through the reference fetched
        // before the take-over; an engine object converts to false once it is destroyed.
        rig.Frames(1);
        Assert.False(unitObject);
        Assert.True(pawn.SceneObject.ActiveInHierarchy);
        // The shell went; the spawner keeps its own pawn objects, inactive.
        Assert.Single(All<PlayerPawnSpawner>(true));
        Assert.False(rig.Spawner.objs![0]!.ActiveSelf);
        Assert.True(GameState.activePlayer);
        Assert.True(CheatSettings.IsControlledPlayer(pawn));
        Assert.True(pawn.SceneObject.GetComponent<PlayerDeathScript>()!.IsNpcPossession);
    }

    [Fact]
    public void TheCameraRigIsLinedUpWithTheUnitOnceTimeRunsAfterTheTakeOver()
    {
        var position = new Vector3(-3f, 0f, 7f);
        var unit = rig.Rifleman(position, yawDegrees: -60f);
        var forward = unit.Transform.Forward;
        Assert.True(PlayerPawnSpawner.TryTakeControl(Handle(unit)));
        var camera = All<Sorvik.Player.TPSController>(false).Single();
        Sorvik.Player.TPSController.instance = camera;
        var before = camera.Transform.Rotation;

        // At time scale 0 three whole frames pass and the camera keeps its rotation, which shows
        // that the line-up waits for running time and not merely for the next frame. One frame at
        // normal speed then completes it.
        Time.TimeScale = 0f;
        rig.Frames(3);
        Assert.Equal(before, camera.Transform.Rotation);

        Time.TimeScale = 1f;
        rig.Frames(1);
        Assert.True(Vector3.Distance(position, camera.Transform.Position) < 1e-4f, $"{camera.Transform.Position}");
        Assert.True(Vector3.Distance(forward, camera.Transform.Forward) < 1e-3f, $"{camera.Transform.Forward}");
        Assert.True(Vector3.Distance(position, camera.charController!.Position) < 1e-4f);
    }

    [Fact]
    public void AWedgedUnitFailsWithTheClearanceMessageAndKeepsFighting()
    {
        var position = new Vector3(-4f, 0f, 2f);
        var unit = rig.Rifleman(position);
        // A thick slab over the whole neighbourhood, 1.2 m above the ground: no lift, no ring pose fits under it.
        PawnSpawnerRig.Box(new Vector3(-4f, 3.1f, 2f), new Vector3(12f, 3.8f, 12f));
        // The box is 3.8 high and centred at 3.1, so its underside lies at 3.1 - 1.9 = 1.2. The
        // team, free camera and editor UI are set to known values before the attempt, so that any
        // change the failed take-over left behind would show.
        rig.Spawner.ss!.teamID = 5;
        rig.FreeCamera.SetActive(true);
        rig.EditorUI.SetActive(false);

        Assert.False(PlayerPawnSpawner.TryTakeControl(Handle(unit)));

        Assert.Equal([PlayerPawnSpawner.TakeOverClearanceMessage], rig.Messages);
        Assert.Equal(5, rig.Spawner.ss.teamID);
        Assert.True(rig.FreeCamera.ActiveSelf);
        Assert.False(rig.EditorUI.ActiveSelf);
        Assert.Null(PawnSpawnerRig.Pawn());
        Assert.False(GameState.activePlayer);
        // A failed attempt must also end the transition state, not just leave the player inactive.
        Assert.False(GameState.IsPlayerControlTransitionInProgress);
        // Two frames give any delayed removal or movement time to show before the unit is declared
        // unharmed.
        rig.Frames(2);
        Assert.True(unit && unit.Enabled && !unit.died);
        Assert.Equal(position, unit.Transform.Position);
        Assert.Empty(All<Sorvik.Player.PlayerAI>(false));
    }

    [Fact]
    public void TakingOverWhilePausedOrASecondTimeInOneFrameIsRefusedSilently()
    {
        // The box spans x from -2 to 2 and z from 4 to 8, so it covers this unit alone; the other
        // one, at x = 9, stands clear and could be taken at any time but for the refusals under
        // test.
        var wedged = rig.Rifleman(new Vector3(0f, 0f, 6f));
        PawnSpawnerRig.Box(new Vector3(0f, 3.1f, 6f), new Vector3(4f, 3.8f, 4f));
        var free = rig.Rifleman(new Vector3(9f, 0f, 6f));

        Time.TimeScale = 0f;
        Assert.False(PlayerPawnSpawner.TryTakeControl(Handle(free)));
        Assert.Empty(rig.Messages);
        Time.TimeScale = 1f;

        // The first take-over of the frame ends (it fails), and no soldier is controlled; the second is still refused.
        Assert.False(PlayerPawnSpawner.TryTakeControl(Handle(wedged)));
        Assert.Equal([PlayerPawnSpawner.TakeOverClearanceMessage], rig.Messages);
        Assert.False(GameState.HasActivePlayerControl);
        Assert.False(PlayerPawnSpawner.TryTakeControl(Handle(free)));
        // The count is still one, left from the wedged unit, so the second refusal added no
        // message.
        Assert.Single(rig.Messages);
        Assert.Null(PawnSpawnerRig.Pawn());

        // The limit lasts for one frame: after the next frame the same free unit, unchanged, is
        // taken over successfully.
        rig.Frames(1);
        Assert.True(free && !free.died);
        Assert.True(PlayerPawnSpawner.TryTakeControl(Handle(free)));
    }

    [Fact]
    public void AConvertedUnitKeepsItsCoalitionAsThePawn()
    {
        var unit = rig.Rifleman(new Vector3(2f, 0f, -3f), team: 1);
        // The unit starts on team 1 and is converted to Team4 with Team4 and Team2 as its friends.
        // A pawn built from the starting team would therefore differ in both its team and its
        // friends.
        Assert.True(ZivozuConvertedActor.MarkConverted(unit.health, AiEnums.Team.Team4, [AiEnums.Team.Team4, AiEnums.Team.Team2], [AiEnums.Team.Team1]));

        Assert.True(PlayerPawnSpawner.TryTakeControl(Handle(unit)));

        var pawn = PawnSpawnerRig.Pawn()!;
        Assert.Equal(AiEnums.Team.Team4, pawn.tp!.team);
        // Sorting makes the comparison independent of the order in which the pawn holds its
        // friends.
        Assert.Equal(new[] { AiEnums.Team.Team2, AiEnums.Team.Team4 }, pawn.friend!.OrderBy(t => t).ToArray());
    }

    [Fact]
    public void ARisenZombieTakenOverKeepsItsIdentityAndCombatProfile()
    {
        var unit = rig.Rifleman(new Vector3(6f, 0f, -2f), team: 3);
        // The three profile numbers differ from one another, so a mix-up between melee strength,
        // dismemberment multiplier and dismemberment addition would be caught after the take-over.
        Sorvik.Combat.Bodies.Zombies.ZombieInfection.ApplyReanimatedZombieIdentity(unit.health,
            new Sorvik.Combat.Bodies.Zombies.ReanimatedZombieCombatProfile(1.7f, 2f, 0.1f), 3);
        Assert.True(unit.reanimatedZombieIdentity);

        Assert.True(PlayerPawnSpawner.TryTakeControl(Handle(unit)));

        var pawn = PawnSpawnerRig.Pawn()!;
        Assert.True(pawn.reanimatedZombieIdentity);
        Assert.Equal((1.7f, 2f, 0.1f), (pawn.meleeStrengthScale, pawn.dismemberment_odds_multiplier, pawn.dismemberment_odds_addition));
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Each row pairs a fault label, matched by the switch in the test, with text the log must
    /// contain. The match is on part of a message, so a fragment is enough. A new label needs its
    /// own case in that switch, or nothing gets broken and the take-over succeeds.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no spawner", PlayerPawnSpawner.SpawnerUnavailableMessage },
        { "no selector", PlayerPawnSpawner.SelectorMissingMessage },
        { "no pawn objects", "Cannot spawn player pawn: the spawned-player object list is empty." },
        { "a missing disable object", "Cannot spawn player pawn: disable object 1 is null." },
        { "no quad", "FullScreenQuad is unavailable" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EveryRefusalLogsItsTextAndLeavesTheUnitAsItWas(string fault, string expected)
    {
        var position = new Vector3(-2f, 0f, -5f);
        var unit = rig.Rifleman(position);
        var unitObject = unit.SceneObject;
        var spawner = rig.Spawner;
        switch (fault)
        {
            case "no spawner":
                // The spawner is destroyed at once because no frame runs between this line and the
                // attempt.
                Engine.Core.EngineObject.DestroyImmediate(spawner.SceneObject);
                break;
            case "no selector":
                spawner.ss = null;
                break;
            case "no pawn objects":
                spawner.objs = [];
                break;
            case "a missing disable object":
                // The valid first entry puts the null at index 1, the index named in the expected
                // message.
                spawner.disableObj = [rig.FreeCamera, null];
                break;
            case "no quad":
                Engine.Core.EngineObject.DestroyImmediate(Sorvik.Graphics.FullScreenQuad.Find()!.SceneObject);
                break;
        }
        // Inactive objects are counted too, because the spawner's own parked pawn objects are
        // among them; only a comparison with this starting count can reveal a leftover copy.
        int objects = All<Sorvik.Player.PlayerAI>(true).Count;

        Assert.False(PlayerPawnSpawner.TryTakeControl(Handle(unit)));

        Assert.Contains(rig.Messages, m => m.Contains(expected));
        // The missing quad is the one fault here that must also report a failed spawn and a
        // message that the NPC was left untouched.
        if (fault == "no quad")
        {
            Assert.Contains(rig.Messages, m => m.StartsWith(PlayerPawnSpawner.SpawnFailedMessage));
            Assert.Contains(rig.Messages, m => m.StartsWith("Could not take control of '") && m.EndsWith("The original NPC was left untouched."));
        }
        Assert.True(rig.FreeCamera.ActiveSelf);
        Assert.Null(PawnSpawnerRig.Pawn());
        Assert.False(GameState.activePlayer);
        rig.Frames(1);
        Assert.True(unitObject && unitObject.ActiveSelf && !unit.died);
        Assert.Equal(position, unit.Transform.Position);
        // The copy made before the failure left no trace.
        Assert.Equal(objects, All<Sorvik.Player.PlayerAI>(true).Count);
    }

    [Fact]
    public void AFreshSpawnFromEditModePressesPlay()
    {
        GameState.EnableEditingMode();
        rig.Spawner.pb = new SceneObject("PlayButton").AddComponent<PlayButton>();
        // This unit is not taken over. It only supplies collection, skin and weapon numbers that
        // belong together, which the spawner is then set to use.
        var unit = rig.Rifleman(new Vector3(8f, 0f, 8f));
        rig.Spawner.ss!.collectionNum = unit.css.collectionNum;
        rig.Spawner.ss.skinID = unit.css.skinID;
        rig.Spawner.ss.wepID = unit.css.wepID;
        // A fresh spawn places the pawn at the spawner's own position, so moving the spawner picks
        // the spot checked below.
        rig.Spawner.Transform.Position = new Vector3(-6f, 0f, 6f);

        var pawnRoot = rig.Spawner.spawn();

        Assert.True(!GameState.isEditing, string.Join(" | ", rig.Messages));
        Assert.NotNull(pawnRoot);
        Assert.Equal(new Vector3(-6f, 0f, 6f), pawnRoot!.Position);
        // This flag separates the two ways in: it is false for a fresh soldier and true after a
        // take-over.
        Assert.False(pawnRoot.SceneObject.GetComponent<PlayerDeathScript>()!.IsNpcPossession);
        Assert.Same(PawnSpawnerRig.Pawn(), pawnRoot.SceneObject.GetComponent<Sorvik.Player.PlayerAI>());
        Assert.Empty(rig.Messages);
        // A second fresh spawn while a soldier is controlled does nothing.
        Assert.Null(rig.Spawner.spawn());
    }

    [Fact]
    public void AFreshSpawnInEditModeWithNoClearPoseSpawnsNothing()
    {
        GameState.EnableEditingMode();
        rig.Spawner.pb = new SceneObject("PlayButton").AddComponent<PlayButton>();
        rig.Spawner.Transform.Position = new Vector3(-6f, 0f, 6f);
        // The underside is again 1.2 above the ground, and the slab reaches 3 units to each side
        // of the spawner, so the poses tried around it are blocked as well.
        PawnSpawnerRig.Box(new Vector3(-6f, 3.1f, 6f), new Vector3(6f, 3.8f, 6f));

        Assert.Null(rig.Spawner.spawn());

        Assert.Equal([PlayerPawnSpawner.FreshSpawnClearanceMessage], rig.Messages);
        // A refused spawn must not press play: edit mode stays on and the spawner stays where it
        // was put.
        Assert.True(GameState.isEditing);
        Assert.Equal(new Vector3(-6f, 0f, 6f), rig.Spawner.Transform.Position);
        Assert.Null(PawnSpawnerRig.Pawn());
    }
}
