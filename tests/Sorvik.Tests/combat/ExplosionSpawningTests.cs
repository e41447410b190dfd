/*
 * Exercises how explosions come into the world: through the static spawner, through a hit effect
 * that sets one off where it stands, and through a bomb that reacts to touch. Most tests first
 * call Spawner, whose template adds the copies it makes to the shared list; the test then acts and
 * reads that list for count, pose and size. The blast component is usually left off the template,
 * so spawning is checked apart from damage. Frames advances the engine where a result needs time,
 * such as destruction or physics.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

public sealed class ExplosionSpawningTests
{
    private readonly List<SceneObject> made = new();
    private float clock;

    /// <summary>
    /// xUnit builds a new instance of the class per test, so this runs before each one, and the
    /// list and clock start empty and at zero. Editing mode is switched off explicitly, since one
    /// contact case turns it on.
    /// </summary>
    public ExplosionSpawningTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        GameState.DisableEditingMode();
    }

    // A spawner whose template records every copy it makes; with the blast component or without.
    private ExplosionSpawner Spawner(bool withExplosion)
    {
        var spawner = new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>();
        spawner.explosion_template = new ObjectTemplate("boom", o =>
        {
            made.Add(o);
            if (withExplosion)
            {
                o.AddComponent<Explosion>();
            }
        });
        return spawner;
    }

    /// <summary>
    /// Steps at 30 frames a second. The clock is advanced inside the call's arguments, so the time
    /// handed over is that at the end of the frame and keeps rising over repeated calls: Frames(60)
    /// then Frames(45) ends at 3.5 s.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    /// <summary>
    /// A null snapshot goes through Spawn, which takes the scale of the running battle: 1, or the
    /// toy army scale with that cheat on. A given snapshot wins over the cheat, so 0.5 stays 0.5.
    /// Zero and negative snapshots are raised to 0.0001, so the size stays positive.
    /// </summary>
    public static TheoryData<float?, bool, float> EffectScales => new()
    {
        { null, false, 1f },
        { null, true, BattleScaleCheats.ToyArmyScale },
        { 0.5f, true, 0.5f },
        { 0f, false, 0.0001f },
        { -3f, false, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(EffectScales))]
    public void AnExplosionIsMadeAtItsPoseSizedToTheSnapshotOrTheBattlesEffectScale(float? snapshot, bool toyArmy, float expectedScale)
    {
        Spawner(withExplosion: false);
        CheatSettings.SetSessionValue("cheat_toy_army", toyArmy);
        var pos = new Vector3(3f, 1f, -2f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // Both calls ask for a scale of 2, yet it does not show in the expected sizes: without a
        // blast component just the effect scale is applied.
        var o = snapshot is { } s
            ? ExplosionSpawner.SpawnWithScaleSnapshot(pos, Vector3.UnitY, rot, 2f, null, s)
            : ExplosionSpawner.Spawn(pos, Vector3.UnitY, rot, 2f, null);

        Assert.Same(made.Single(), o);
        Assert.Equal(pos, o!.Transform.Position);
        Assert.Equal(rot, o.Transform.Rotation);
        Assert.Equal(expectedScale, o.Transform.LocalScale.X, 6);
        Assert.Equal(expectedScale, ExplosionSpawner.GetSpawnedEffectWorldScale(o.Transform), 6);
        // Without the blast component nothing more happens: no blast is added to it.
        Assert.Null(o.GetComponent<Explosion>());
    }

    // Passes with the blast component of the explosion work; the stand-in in this tree does not run the blast.
    [Fact]
    public void TheBlastGoesOffForTheOwnerAtTheAskedScaleTimesTheEffectScale()
    {
        Spawner(withExplosion: true);
        var owner = new SceneObject("thrower").Transform;
        var o = ExplosionSpawner.SpawnWithScaleSnapshot(new Vector3(0f, 50f, 0f), Vector3.UnitY, Quaternion.Identity, 3f, owner, 0.5f)!;
        var blast = o.GetComponent<Explosion>()!;
        Assert.Same(owner, blast._t);
        // The object ends at the asked scale times the effect scale: 3 × 0.5 = 1.5.
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void ASecondSpawnerDestroysItselfAndTheFirstKeepsServing()
    {
        var first = Spawner(withExplosion: false);
        // The second spawner gets no template, so the successful spawn below must have come from
        // the first. A frame is run before its object is expected to be destroyed.
        var second = new SceneObject("Another").AddComponent<ExplosionSpawner>();
        Frames(1);
        Assert.Same(first, ExplosionSpawner.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.NotNull(ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null));
        Assert.Single(made);
    }

    [Fact]
    public void WithoutASpawnerOrATemplateNothingIsMadeAndOneWarningSaysSo()
    {
        // The first call meets no spawner, the second a spawner without a template. Both give null
        // but together add one warning, so the warning is not repeated per failed spawn.
        int warnings = Log.WarningCount;
        Assert.Null(ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null));
        new SceneObject("Empty").AddComponent<ExplosionSpawner>();
        Assert.Null(ExplosionSpawner.SpawnWithScaleSnapshot(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null, 1f));
        Assert.Equal(warnings + 1, Log.WarningCount);
    }

    [Fact]
    public void TheStartupSpawnerCarriesTheBlastTemplateAndTheFourBlastSounds()
    {
        StartupResources.Register();
        var template = Resources.Load<ObjectTemplate>("StartupSettings/ExplosionSpawner")!;
        // Instantiating the template is enough to make its component the static instance; no frame
        // is run in between.
        var spawner = template.Instantiate().GetComponent<ExplosionSpawner>();
        Assert.Same(spawner, ExplosionSpawner.instance);
        Assert.Equal(new[] { "explosion_1", "explosion_2", "explosion_3", "explosion_4" }, spawner!.explosionSounds);
        Assert.NotNull(spawner.explosion_template!.Instantiate().GetComponent<Explosion>());
    }

    [Theory]
    [InlineData("Setup")]
    [InlineData("SetupAttributed")]
    [InlineData("SetupWithOptionalAttribution")]
    public void AHitEffectExplodesWhereItStandsFacingItsForwardAtTheScaleItWasSpawnedAt(string entry)
    {
        Spawner(withExplosion: false);
        var effect = new SceneObject("rocket hit");
        // A quarter turn about X takes +Z to +Y, so a copy left at identity rotation would fail
        // the comparison below.
        effect.Transform.SetPositionAndRotation(new Vector3(4f, 0.5f, 9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        effect.Transform.LocalScale = new Vector3(0.5f);
        var spawner = effect.AddComponent<ExplosionInstanceSpawner>();
        spawner.scale = 3f;
        var owner = new SceneObject("shooter").Transform;
        // SendMessage finds Setup by name, so renaming that method would break this route without
        // a compile error. The other two are called directly, one with a default and one with a
        // null attribution.
        switch (entry)
        {
            case "Setup":
                effect.SendMessage("Setup", owner);
                break;
            case "SetupAttributed":
                spawner.SetupAttributed(owner, default);
                break;
            default:
                spawner.SetupWithOptionalAttribution(owner, null);
                break;
        }
        Assert.Same(owner, spawner.owner);
        var o = made.Single();
        Assert.Equal(effect.Transform.Position, o.Transform.Position);
        Assert.Equal(effect.Transform.Rotation, o.Transform.Rotation);
        // The size is the effect's own 0.5. The spawner's scale of 3 does not enter, as this
        // template carries no blast component.
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The flag says whether the contact sets the bomb off. A collider without a rigidbody counts
    /// when it is on the AI layer; on the Env layer a rigidbody makes the difference.
    /// </summary>
    public static TheoryData<string, bool> Contacts => new()
    {
        { "static ground", false },
        { "trigger", false },
        { "static unit body", true },
        { "loose prop", true },
        { "while editing", false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ItExplodesOnceOnTouchingAUnitOrABodyButNeverOnStaticGroundTriggersOrWhileEditing(string other, bool explodes)
    {
        Spawner(withExplosion: false);
        var bomb = new SceneObject("bomb");
        bomb.Transform.Position = new Vector3(1f, 2f, 3f);
        var explode = bomb.AddComponent<OnCollisionExplode>();
        var o = new SceneObject(other) { Layer = other == "static unit body" ? Layers.AI : Layers.Env };
        var collider = o.AddComponent<BoxCollider>();
        if (other == "trigger")
        {
            collider.IsTrigger = true;
        }
        if (other == "loose prop")
        {
            o.AddComponent<Rigidbody>();
        }
        if (other == "while editing")
        {
            GameState.EnableEditingMode();
        }
        // Both touches come before a frame is run; the count of one shows that the second is
        // ignored.
        explode.Touch(collider);
        explode.Touch(collider);
        Frames(1);
        Assert.Equal(explodes ? 1 : 0, made.Count);
        Assert.Equal(explodes, bomb.IsDestroyed);
        if (explodes)
        {
            // The explosion is raised 0.1 above the bomb, from 2 to 2.1, and is not turned.
            Assert.Equal(new Vector3(1f, 2.1f, 3f), made[0].Transform.Position);
            Assert.Equal(Quaternion.Identity, made[0].Transform.Rotation);
        }
    }

    [Fact]
    public void ABodyRestingOnTheGroundStaysUntilSomethingLooseFallsOnIt()
    {
        Spawner(withExplosion: false);
        var ground = new SceneObject("ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // A box 1 high centred at -0.5 puts the ground's top at y = 0. The bomb's half height is
        // 0.25, so from 0.3 it drops 0.05 and has two seconds to settle.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var bomb = new SceneObject("bomb");
        bomb.Transform.Position = new Vector3(0f, 0.3f, 0f);
        bomb.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        bomb.AddComponent<Rigidbody>();
        bomb.AddComponent<OnCollisionExplode>();
        Frames(60);
        Assert.False(bomb.IsDestroyed);
        Assert.Empty(made);
        // The crate is given no unit layer; its rigidbody is what sets the bomb off. Its underside
        // starts at 1.3 and the resting bomb's top is near 0.5, so it falls about 0.8 within the
        // 1.5 s of 45 frames.
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0f, 1.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        crate.AddComponent<Rigidbody>();
        Frames(45);
        Assert.True(bomb.IsDestroyed);
        Assert.Single(made);
    }
}
