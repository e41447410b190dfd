using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>
/// The unit's movement profile on its own path agent, the global AI switch, disabling, death and the settings
/// toggle, with units of the shipped skins walking on a baked floor.
/// </summary>
public sealed class UnitLifecycleTests : IDisposable
{
    private static readonly float BaseSpeed = AgentParams.Default.MaxSpeed;

    private readonly FloorRig rig = new();

    public void Dispose() => rig.Dispose();

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void EverySkinsWalkSpeedReachesItsAgentSoAZombieWalksAtHalfARiflemansSpeed()
    {
        // Every skin with its fists: the agent's speed is the skin's own scale of the base speed.
        var collections = ContentLibrary.Skins.Collections;
        int placed = 0;
        foreach (var collection in collections)
        {
            foreach (var skin in collection.Skins)
            {
                var unit = rig.Unit(collection.Id, skin.Id, null, new Vector3(1f + placed % 7, 0f, 1f + placed / 7));
                Assert.Equal(BaseSpeed * skin.WalkSpeedScale, unit.pathAgent!.maxSpeed, 4);
                Assert.True(unit.pathAgent.acceleration >= 2f * unit.pathAgent.maxSpeed);
                EngineObject.Destroy(unit.SceneObject);
                placed++;
            }
        }
        Assert.Contains(collections.SelectMany(c => c.Skins), s => s.WalkSpeedScale != 1f);

        // A carried weapon's factor comes on top while it is carried.
        var gunner = rig.Unit("ww2", "ww2_german", "mg_42", new Vector3(12f, 0f, 2f));
        Assert.Equal(BaseSpeed * 0.8f, gunner.pathAgent!.maxSpeed, 4);
        gunner.dropWeapon();
        Assert.Equal(BaseSpeed, gunner.pathAgent.maxSpeed, 4);
        EngineObject.Destroy(gunner.SceneObject);

        // Side by side in a battle, the brute (scale 0.5) walks half as fast as the rifleman (1, with a rifle of 1).
        var rifleman = rig.Rifleman(new Vector3(1f, 0f, 2f));
        var zombie = rig.Unit("zombies", "zombie_brute", null, new Vector3(1f, 0f, 5f));
        Assert.Equal(0.5f * rifleman.pathAgent!.maxSpeed, zombie.pathAgent!.maxSpeed, 4);
        rig.Battle();
        Assert.True(rifleman.walk(new Vector3(7.5f, 0f, 2f), true, false));
        Assert.True(zombie.walk(new Vector3(7.5f, 0f, 5f), true, false));
        // Over a second at full speed (agents far from the camera step every other frame, so single frames are uneven).
        rig.Frames(30);
        var rifleFrom = rifleman.Transform.Position;
        var zombieFrom = zombie.Transform.Position;
        rig.Frames(60);
        float rifleSpeed = Flat(rifleman.Transform.Position, rifleFrom), zombieSpeed = Flat(zombie.Transform.Position, zombieFrom);
        Assert.InRange(rifleSpeed, 0.9f * BaseSpeed, 1.02f * BaseSpeed);
        Assert.InRange(zombieSpeed / rifleSpeed, 0.47f, 0.53f);
    }

    [Fact]
    public void AStationaryUnitNeverMovesInABattleWhateverAsksItTo()
    {
        var stationary = rig.Rifleman(new Vector3(4f, 0f, 4f), walk: AiEnums.WalkBehaviour.Stationary);
        var walker = rig.Rifleman(new Vector3(1f, 0f, 4f));
        rig.Battle();
        var start = stationary.Transform.Position;
        Assert.False(stationary.walk(new Vector3(4f, 0f, 7f), true, false));
        // A destination handed to its agent and a unit walking straight through its place move it neither.
        NavigationQueue.Add(stationary.pathAgent!, new Vector3(4f, 0f, 7f), true);
        Assert.True(walker.walk(new Vector3(7f, 0f, 4f), true, false));
        for (int i = 0; i < 240; i++)
        {
            rig.Frames(1);
            Assert.True(Flat(stationary.Transform.Position, start) < 0.02f, $"moved to {stationary.Transform.Position} at frame {i}");
        }
        Assert.True(Flat(walker.Transform.Position, new Vector3(1f, 0f, 4f)) > 3f);
        Assert.False(stationary.pathAgent!.canMove);
    }

    [Fact]
    public void SwitchingTheAiOffStopsEveryAgentWithinAFrameAndNobodyWalksOnToAnOldDestination()
    {
        var riflemen = new[] { 2f, 4f, 6f }.Select(z => rig.Rifleman(new Vector3(1f, 0f, z))).ToArray();
        var legionary = rig.Unit("ancient", "legionary", "gladius_and_scutum", new Vector3(1f, 0f, 10f));
        var units = riflemen.Append(legionary).ToArray();
        rig.Battle();
        foreach (var u in units)
        {
            Assert.True(u.walk(new Vector3(7f, 0f, u.Transform.Position.Z), true, false));
        }
        rig.Frames(20);
        Assert.All(units, u => Assert.True(u.pathAgent!.velocity.Length() > 1f));
        // A swing's damage window open and the body turned to a look target; a fresh destination still queued.
        legionary.wc!.meleeDamageEnable(true);
        var blade = legionary.weapon!.GetComponent<MeleeWeapon>()!;
        Assert.True(blade.damageEnabled);
        legionary.aimer!.SetBodyLookTarget(riflemen[0].Transform, true);
        Assert.True(riflemen[0].walk(new Vector3(7f, 0f, 1f), false, false));

        CheatSettings.SetSessionValue("cheat_ai", false);
        rig.Frames(1);
        var stopped = units.Select(u => u.Transform.Position).ToArray();
        foreach (var u in units)
        {
            Assert.True(u.globallySuspended);
            Assert.False(u.pathAgent!.canMove);
            Assert.True(Flat(u.pathAgent.destination, u.pathAgent.position) < 0.1f);
            Assert.False(NavigationQueue.HasPendingDestination(u.pathAgent, Vector3.Zero, float.PositiveInfinity));
        }
        Assert.False(blade.damageEnabled);
        Assert.Null(legionary.aimer.BodyLookTarget);
        rig.Frames(60);
        for (int i = 0; i < units.Length; i++)
        {
            Assert.True(Flat(units[i].Transform.Position, stopped[i]) < 0.01f, $"{i} walked on while the AI was off");
        }

        // Back on: the units may move again, and stay where they stopped until they decide anew.
        CheatSettings.SetSessionValue("cheat_ai", true);
        rig.Frames(30);
        for (int i = 0; i < units.Length; i++)
        {
            Assert.True(units[i].pathAgent!.canMove);
            Assert.True(Flat(units[i].Transform.Position, stopped[i]) < 0.1f, $"{i} walked on to its old destination");
        }
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AUnitKilledOrDisabledMidBattleLeavesTheDestinationQueueAtOnce()
    {
        var victim = rig.Rifleman(new Vector3(1f, 0f, 2f));
        var idle = rig.Rifleman(new Vector3(1f, 0f, 5f));
        rig.Battle();
        Assert.True(victim.walk(new Vector3(7f, 0f, 2f), true, false));
        Assert.True(idle.walk(new Vector3(7f, 0f, 5f), true, false));
        rig.Frames(20);
        var agent = victim.pathAgent!;
        Assert.True(victim.walk(new Vector3(6f, 0f, 3f), false, false));
        Assert.True(NavigationQueue.TryReadCommand(agent, out var before) && before.Pending);

        var chest = victim.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        Sorvik.Combat.Notifier.TakeBulletDamage(victim.Transform, 1000f, chest.Position, Vector3.UnitZ, null, chest, 0f, 0, -Vector3.UnitZ, null, 1000f);
        Assert.True(victim.died);
        Assert.True(agent);
        Assert.False(NavigationQueue.TryReadCommand(agent, out _));
        Assert.False(NavigationQueue.HasPendingDestination(agent, new Vector3(6f, 0f, 3f), 1f));

        // A living unit switched off stops where it is, leaves the queue and gives its movement facade back when it goes.
        var idleAgent = idle.pathAgent!;
        var facade = ActorMovement.For(idleAgent);
        idle.Enabled = false;
        Assert.False(NavigationQueue.TryReadCommand(idleAgent, out _));
        var at = idle.Transform.Position;
        rig.Frames(30);
        Assert.True(Flat(idle.Transform.Position, at) < 0.05f);
        EngineObject.Destroy(idle);
        rig.Frames(1);
        Assert.True(idleAgent);
        Assert.NotSame(facade, ActorMovement.For(idleAgent));
    }

    [Fact]
    public void AvoidanceFollowsTheSettingOnTheFirstFrameAndTheToggleSwitchesEveryUnit()
    {
        GameSettings.SetValue("aiAvoidance", 1f);
        var toggle = new SceneObject("Avoidance").AddComponent<AiAvoidanceToggle>();
        var units = new[] { rig.Rifleman(new Vector3(1f, 0f, 2f)), rig.Rifleman(new Vector3(1f, 0f, 4f)) };
        Assert.All(units, u => Assert.True(u.avoidanceAgent!.Enabled && u.pathAgent!.avoidance));

        toggle.Toggle();
        Assert.All(units, u => Assert.False(u.avoidanceAgent!.Enabled || u.pathAgent!.avoidance));
        // A unit placed now takes the stored setting.
        var late = rig.Rifleman(new Vector3(1f, 0f, 6f));
        Assert.False(late.avoidanceAgent!.Enabled || late.pathAgent!.avoidance);

        toggle.Toggle();
        Assert.All(units.Append(late), u => Assert.True(u.avoidanceAgent!.Enabled && u.pathAgent!.avoidance));
    }

    [Fact]
    public void BattleScaleAndRisingAsAZombieChangeTheAgent()
    {
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), walk: AiEnums.WalkBehaviour.Moving);
        var fresh = rig.Unit("ww2", "ww2_american", "m1_garand", new Vector3(1f, 0f, 4f), start: false);
        var agent = fresh.pathAgent!;
        var defaults = AgentParams.Default;
        // Before the first frame the factor is only remembered; on it the agent's speeds and distances double once.
        fresh.ApplyBattleScaleMovementFactor(2f);
        Assert.Equal(BaseSpeed, agent.maxSpeed);
        rig.Frames(2);
        Assert.Equal(2f * BaseSpeed, agent.maxSpeed, 4);
        Assert.Equal(2f * MathF.Max(defaults.Acceleration, 2f * BaseSpeed), agent.acceleration, 4);
        Assert.Equal(2f * defaults.EndReachedDistance, agent.endReachedDistance, 4);
        Assert.Equal(2f * defaults.WallDistance, agent.wallDist, 4);
        fresh.ApplyBattleScaleMovementFactor(2f);
        Assert.Equal(2f * BaseSpeed, agent.maxSpeed, 4);
        fresh.ApplyBattleScaleMovementFactor(1f);
        Assert.Equal((BaseSpeed, defaults.WallDistance), (agent.maxSpeed, agent.wallDist));

        // Rising as a zombie: the speed follows the new walk scale, and a Stationary unit walks from then on.
        unit.ApplyReanimatedZombieMovementProfile(0.5f);
        Assert.Equal(0.5f * BaseSpeed, unit.pathAgent!.maxSpeed, 4);
        var post = rig.Rifleman(new Vector3(1f, 0f, 6f), walk: AiEnums.WalkBehaviour.Stationary);
        Assert.False(post.pathAgent!.canMove);
        post.ApplyReanimatedZombieMovementProfile(0.55f);
        Assert.True(post.pathAgent.canMove);
        Assert.Equal(AiEnums.WalkBehaviour.Moving, post.wb);
        Assert.Equal(0.55f * BaseSpeed, post.pathAgent.maxSpeed, 4);
    }

    [Fact]
    public void TheCinematicEngagementHoldsOnlyWhileTheEnemyIsOneTheUnitMayFight()
    {
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), team: 1);
        var enemy = rig.Rifleman(new Vector3(1f, 0f, 14f), team: 2);
        rig.Battle();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        Assert.True(unit.TryGetCinematicEngagement(out var engaged));
        Assert.Same(enemy.selfTarget, engaged);

        enemy.selfTarget!.IsHiddenFromAI = true;
        Assert.Same(enemy.selfTarget, unit.activeEnemy);
        Assert.False(unit.TryGetCinematicEngagement(out engaged));
        Assert.Null(engaged);
    }
}
