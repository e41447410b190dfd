using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>
/// Units under the toy-army and titan cheats: riflemen of the shipped skins on the baked floor take a fifth of their
/// size, mass and walking speed and get them back; a change with both cheats still off touches nobody.
/// </summary>
public sealed class BattleScaleActorTests : IDisposable
{
    private static readonly float BaseSpeed = AgentParams.Default.MaxSpeed;

    private readonly FloorRig rig = new();

    public void Dispose() => rig.Dispose();

    private static void Commit(bool toy, bool titan)
    {
        bool toyChanged = CheatSettings.ToyArmyModeEnabled != toy;
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        CheatSettings.SetSessionValue("cheat_titan_mode", titan);
        BattleScaleCheats.ApplySettingChanges(scaleChanged: true, moonChanged: false, toyChanged);
    }

    [Fact]
    public void AToyArmyUnitOfEightyKilosIsAFifthTheSizeWeighsFourAndWalksAFifthAsFastThenComesBack()
    {
        var unit = rig.Rifleman(new Vector3(2f, 0f, 2f));
        // A unit whose root carries a body of 80 kg.
        var body = unit.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 80f;
        var authored = unit.Transform.LocalScale;
        float speed = unit.pathAgent!.maxSpeed, wall = unit.pathAgent.wallDist;
        Assert.Equal(BaseSpeed, speed, 4);

        Commit(toy: true, titan: false);
        Assert.Equal(authored * 0.2f, unit.Transform.LocalScale);
        Assert.Equal(4f, body.Mass, 4);
        Assert.Equal(0.2f * speed, unit.pathAgent.maxSpeed, 4);
        Assert.Equal(0.2f * wall, unit.pathAgent.wallDist, 4);

        // Titan alone never changes an AI unit.
        Commit(toy: false, titan: true);
        Assert.Equal(authored, unit.Transform.LocalScale);
        Assert.Equal(80f, body.Mass, 4);
        Assert.Equal(speed, unit.pathAgent.maxSpeed, 4);

        Commit(toy: false, titan: false);
        Assert.Equal(authored, unit.Transform.LocalScale);
        Assert.Equal((80f, speed, wall), (body.Mass, unit.pathAgent.maxSpeed, unit.pathAgent.wallDist));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void TurningBothCheatsOffRestoresEveryUnitOnceAndOnlyOnce()
    {
        var before = rig.Rifleman(new Vector3(2f, 0f, 2f));
        Assert.Null(before.SceneObject.GetComponent<BattleScaleCheatActor>());
        // A change with both cheats off finds no unit ever scaled and gives none a scaler.
        Commit(toy: false, titan: false);
        Assert.Null(before.SceneObject.GetComponent<BattleScaleCheatActor>());

        Commit(toy: true, titan: false);
        var during = rig.Rifleman(new Vector3(4f, 0f, 2f));
        Assert.Equal(0.2f, during.Transform.LossyScale.Y, 5);
        Assert.Equal(0.2f, before.Transform.LossyScale.Y, 5);
        Assert.True(BattleScaleCheats.Runtime!.actorsWereScaled);

        Commit(toy: false, titan: false);
        Assert.All(new[] { before, during }, u => Assert.Equal(1f, u.Transform.LossyScale.Y, 5));
        Assert.False(BattleScaleCheats.Runtime.actorsWereScaled);

        // Once back, a further change with both still off leaves units alone, whatever scale they were given since.
        before.Transform.LocalScale = new Vector3(3f);
        Commit(toy: false, titan: false);
        rig.Frames(2);
        Assert.Equal(3f, before.Transform.LossyScale.Y, 5);
        var after = rig.Rifleman(new Vector3(6f, 0f, 2f));
        Assert.Null(after.SceneObject.GetComponent<BattleScaleCheatActor>());

        // A unit destroyed since is dropped by the next refresh; an inactive one is kept but not touched.
        Assert.Equal(3, BattleScaleCheats.KnownUnitCount);
        EngineObject.Destroy(during.SceneObject);
        after.SceneObject.SetActive(false);
        rig.Frames(1);
        Commit(toy: true, titan: false);
        Assert.Equal(2, BattleScaleCheats.KnownUnitCount);
        Assert.Equal(1f, after.Transform.LossyScale.Y, 5);
        // Enabled again, it starts anew and takes the scale of the moment.
        after.SceneObject.SetActive(true);
        Assert.Equal(0.2f, after.Transform.LossyScale.Y, 5);
    }

    [Fact]
    public void AUnitStartedUnderToyArmyIsSmallFromItsFirstFrameAndTheRuntimeAppearsOnce()
    {
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        Assert.Null(BattleScaleCheats.Runtime);
        var unit = rig.Rifleman(new Vector3(2f, 0f, 2f));
        var runtime = BattleScaleCheats.Runtime;
        Assert.NotNull(runtime);
        Assert.Equal(0.2f, unit.Transform.LossyScale.Y, 5);
        Assert.Equal(0.2f * BaseSpeed, unit.pathAgent!.maxSpeed, 4);
        // Its first frame ran the full refresh.
        Assert.False(runtime!.refreshRequested);
        rig.Rifleman(new Vector3(4f, 0f, 2f));
        Assert.Same(runtime, BattleScaleCheats.Runtime);
        Assert.Equal(BattleScaleCheatRuntime.ObjectName, runtime.SceneObject.Name);
    }

    [Fact]
    public void CanonicalHealthIsTheCapturedMaximumAndTheHealthClampedToIt()
    {
        var unit = rig.Rifleman(new Vector3(2f, 0f, 2f));
        var health = unit.health!;
        health.startingHealth = 0f;
        health.health = 30f;
        Commit(toy: true, titan: false);
        // Captured without a starting health: the current health, now the starting health too.
        Assert.Equal(30f, health.startingHealth);
        Assert.True(BattleScaleCheats.TryGetCanonicalHealth(health, out float maximum, out float current));
        Assert.Equal((30f, 30f), (maximum, current));
        health.health = 45f;
        BattleScaleCheats.TryGetCanonicalHealth(health, out _, out current);
        Assert.Equal(30f, current);
        health.health = -5f;
        BattleScaleCheats.TryGetCanonicalHealth(health, out _, out current);
        Assert.Equal(0f, current);
        Assert.False(BattleScaleCheats.TryGetCanonicalHealth(null, out maximum, out current));
        Assert.Equal((0f, 0f), (maximum, current));
    }
}

/// <summary>
/// The controlled soldier under the scale cheats: a player soldier of 80 kg with its walking capsule, a hit box on its
/// own body, a trigger, a collider on another layer and a held prop with a body of its own.
/// </summary>
public sealed class BattleScaleTitanTests : IDisposable
{
    private readonly PlayerAiRig rig = new();
    private readonly Rigidbody body;
    private readonly CapsuleCollider capsule;
    private readonly BoxCollider hitBox, trigger, otherLayer, prop;
    private readonly (float Forward, float Acceleration, float Friction, float Jump, float Gravity, float Lateral) authored;

    public BattleScaleTitanTests()
    {
        rig.Root.Layer = Layers.Player;
        body = rig.Root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 80f;
        capsule = rig.Root.AddComponent<CapsuleCollider>();
        rig.Movement.Capsule = capsule;
        rig.Movement.Body = body;
        rig.Health.pai = rig.Soldier;
        hitBox = Part("Hit box", Layers.Player, trigger: false, ownBody: false);
        trigger = Part("Trigger", Layers.Player, trigger: true, ownBody: false);
        otherLayer = Part("Model", Layers.ModelPlayer, trigger: false, ownBody: false);
        prop = Part("Prop", Layers.Player, trigger: false, ownBody: true);
        var c = rig.Controller;
        authored = (c.forwardSpeed, c.acceleration, c.groundFriction, c.baseJumpHeight, rig.Movement.gravityScale, rig.Movement.maxLateralSpeed);
        // Its first frame: the soldier starts, binds itself to the cheats and is known to the battle scale.
        rig.Start();
        Assert.Same(rig.Soldier, CheatSettings.BoundPlayerAI);
    }

    public void Dispose() => rig.Dispose();

    private BoxCollider Part(string name, int layer, bool trigger, bool ownBody)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(rig.Root.Transform, worldPositionStays: false);
        if (ownBody)
        {
            o.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    private void Commit(bool toy, bool titan)
    {
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        CheatSettings.SetSessionValue("cheat_titan_mode", titan);
        BattleScaleCheats.ApplySettingChanges(true, false, true);
    }

    [Theory]
    //          toy    titan  scale mass   speed accel friction jump motion
    [InlineData(false, true, 5f, 2000f, 0.9f, 0.4f, 0.5f, 1f, 1f)]
    [InlineData(true, false, 0.2f, 4f, 0.2f, 0.2f, 1f, 0.2f, 0.2f)]
    [InlineData(true, true, 1f, 80f, 1f, 1f, 1f, 1f, 1f)]
    public void TheControlledSoldierTakesItsSizeMassAndMovementFromTheCheatsAndGetsThemBack(bool toy, bool titan,
        float scale, float mass, float speed, float acceleration, float friction, float jump, float motion)
    {
        Commit(toy, titan);

        Assert.Equal(scale, rig.Root.Transform.LossyScale.Y, 5);
        Assert.Equal(mass, body.Mass, 3);
        var c = rig.Controller;
        Assert.Equal(authored.Forward * speed, c.forwardSpeed, 4);
        Assert.Equal(authored.Acceleration * acceleration, c.acceleration, 4);
        Assert.Equal(authored.Friction * friction, c.groundFriction, 4);
        Assert.Equal(authored.Jump * jump, c.baseJumpHeight, 4);
        Assert.Equal(authored.Gravity * motion, rig.Movement.gravityScale, 4);
        Assert.Equal(authored.Lateral * motion, rig.Movement.maxLateralSpeed, 4);

        Commit(false, false);
        Assert.Equal(1f, rig.Root.Transform.LossyScale.Y);
        Assert.Equal(80f, body.Mass);
        Assert.Equal(authored, (c.forwardSpeed, c.acceleration, c.groundFriction, c.baseJumpHeight, rig.Movement.gravityScale, rig.Movement.maxLateralSpeed));
    }

    [Fact]
    public void OnlyTheTitansCapsuleMeetsTheWorldUntilControlEndsAndBothCheatsGiveNoProfile()
    {
        hitBox.ExcludeLayers = 1 << Layers.Water;
        capsule.LayerOverridePriority = 70;
        Commit(toy: false, titan: true);
        var scaler = rig.Root.GetComponent<BattleScaleCheatActor>()!;

        int defaultAndUnits = (1 << Layers.Default) | (1 << Layers.AI);
        Assert.Equal(defaultAndUnits, capsule.IncludeLayers);
        Assert.Equal(70, capsule.LayerOverridePriority);
        Assert.Equal((1 << Layers.Water) | defaultAndUnits | (1 << Layers.Env), hitBox.ExcludeLayers);
        Assert.Equal(BattleScaleCheatActor.TitanMotorCollisionPriority, hitBox.LayerOverridePriority);
        Assert.All(new[] { trigger, otherLayer, prop }, c => Assert.Equal((0, 0), (c.ExcludeLayers, c.LayerOverridePriority)));
        Assert.True(scaler.EnlargedObstacleTraversal);
        Assert.Equal(2, scaler.PlayerColliderOverrides.Count);

        // Re-applying the same state keeps one record per collider, not a second override over the first.
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(rig.Soldier);
        Assert.Equal(2, scaler.PlayerColliderOverrides.Count);

        // Where the level keeps the player's body out of the units, the titan stays out of them too.
        Sorvik.Engine.Physics.Physics.IgnoreLayerCollision(Layers.Player, Layers.AI, true);
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(rig.Soldier);
        Assert.Equal(1 << Layers.Default, capsule.IncludeLayers);

        BattleScaleCheats.RestoreControlledPlayerCollisionProfile(rig.Health);
        Assert.Equal((0, 70), (capsule.IncludeLayers, capsule.LayerOverridePriority));
        Assert.Equal((1 << Layers.Water, 0), (hitBox.ExcludeLayers, hitBox.LayerOverridePriority));
        Assert.False(scaler.EnlargedObstacleTraversal);

        // A titan among toys is an ordinary soldier: scale 1 is not above 1.01.
        Commit(toy: true, titan: true);
        Assert.Empty(scaler.PlayerColliderOverrides);
        Assert.Equal(0, capsule.IncludeLayers);
        Assert.False(scaler.EnlargedObstacleTraversal);
    }

    [Fact]
    public void APawnNotUnderControlKeepsItsMovementAndTheTitanFactorNeverReachesIt()
    {
        CheatSettings.UnbindPlayer();
        Commit(toy: false, titan: true);
        Assert.Equal(1f, rig.Root.Transform.LossyScale.Y);
        Assert.Empty(rig.Root.GetComponent<BattleScaleCheatActor>()!.PlayerColliderOverrides);

        Commit(toy: true, titan: true);
        Assert.Equal(0.2f, rig.Root.Transform.LossyScale.Y, 5);
        Assert.Equal(authored.Forward, rig.Controller.forwardSpeed);
    }

    [Fact]
    public void ARebasedPawnTakesItsNewSpeedsAtTheNextApplication()
    {
        Commit(toy: false, titan: true);
        BattleScaleCheats.RebasePlayerMovementProfile(rig.Health, 0.5f);
        BattleScaleCheats.RebasePlayerMovementProfile(rig.Health, float.NaN);
        BattleScaleCheats.RebasePlayerMovementProfile(rig.Health, -1f);
        Assert.Equal(authored.Forward * 0.9f, rig.Controller.forwardSpeed, 4);
        Commit(toy: false, titan: false);
        Assert.Equal(authored.Forward * 0.5f, rig.Controller.forwardSpeed, 4);
        Assert.Equal(authored.Lateral * 0.5f, rig.Movement.maxLateralSpeed, 4);
        Assert.Equal(authored.Acceleration, rig.Controller.acceleration);
    }
}
