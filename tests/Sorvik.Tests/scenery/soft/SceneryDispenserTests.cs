/*
 * Sends damage to a dispenser machine, runs the engine in fixed frames and counts what the machine
 * put into the scene. Vending and Cash build the two kinds of machine, Hit sends one damage
 * payload, Frames advances time, and Items and Streams find the results among the root objects and
 * the machine's children. The tests share static engine state and the counters in SceneryBroken,
 * which the constructor sets up again for each test or theory row. Drops and payouts start with
 * the hit itself, while emitting notes and clearing up need frames.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Goods and cash machines under fire: how many items a burst drops and where, note payouts and their limits.</summary>
public sealed class SceneryDispenserTests : IDisposable
{
    /// <summary>
    /// Simulated seconds so far, handed to each frame; xUnit builds a new instance per test, so it
    /// starts at zero each time.
    /// </summary>
    private float clock;

    public SceneryDispenserTests()
    {
        // The reset comes first so that it can't undo the settings below. Single-threaded
        // deterministic physics and a fixed seed make the drops repeat from run to run.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        SceneryRandom.InitState(11);
        SceneryBroken.Reset();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
    }

    private static SceneryDispenser Vending(bool lightweight = false, int stock = 12)
    {
        var o = new SceneObject("Vending machine");
        // Moved and turned, so an outlet or direction wrongly used in local space would miss the
        // expected world position.
        o.Transform.SetPositionAndRotation(new Vector3(4f, 0f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var machine = o.AddComponent<SceneryDispenser>();
        machine.contents = SoftSkins.Box(new Vector3(0.066f, 0.12f, 0.066f), name: "Soda can");
        machine.finish = new Material(Shader.Lit, "Can");
        machine.outlet = new Vector3(0f, 0.3f, 0.4f);
        machine.lightweight = lightweight;
        machine.stock = stock;
        return machine;
    }

    private static SceneryDispenser Cash()
    {
        var machine = new SceneObject("Cash machine").AddComponent<SceneryDispenser>();
        machine.outlet = new Vector3(0f, 1.1f, 0.3f);
        var note = SoftSkins.Box(new Vector3(0.07f, 0.001f, 0.15f), name: "Note");
        var template = new ObjectTemplate("Bank notes", o =>
        {
            var stream = o.AddComponent<ParticleSystem>();
            stream.Renderer.Mode = ParticleRenderMode.Mesh;
            stream.Renderer.Mesh = note;
            stream.PlayOnEnable = false;
        });
        machine.billStream = template.Prototype.GetComponent<ParticleSystem>();
        return machine;
    }

    /// <summary>
    /// The payload is an untyped array with the damage first; the two vectors after it stay the
    /// same in all these tests.
    /// </summary>
    private static void Hit(SceneryDispenser machine, float damage) => machine.take_damage(new object?[] { damage, Vector3.Zero, Vector3.UnitZ });

    private static List<SceneObject> Items()
    {
        var found = new List<SceneObject>();
        foreach (var o in SceneManager.ActiveScene.GetRootObjects())
        {
            // Items are recognised by the name of the contents mesh plus a rigidbody, and an
            // object already marked for destruction counts as gone.
            if (o && !o.IsPendingDestroy && o.Name == "Soda can" && o.GetComponent<Rigidbody>() is not null) found.Add(o);
        }
        return found;
    }

    private static List<ParticleSystem> Streams(SceneryDispenser machine)
    {
        var found = new List<ParticleSystem>();
        foreach (var child in machine.Transform.Children)
        {
            if (child.GetComponent<ParticleSystem>() is { } system && !system.SceneObject.IsPendingDestroy) found.Add(system);
        }
        return found;
    }

    /// <summary>
    /// Wear adds up over hits: 5 drops nothing, 5 more brings the first item, and 50 and 1000 each
    /// add four, so even a huge hit has a ceiling, six for a lightweight machine. In the last row
    /// 5.9 drops nothing, the infinite, NaN and negative hits change nothing, and 0.2 more brings
    /// the first item.
    /// </summary>
    [Theory]
    // lightweight, stock, damages, items on the ground after each hit
    [InlineData(false, 12, new[] { 5f, 5f, 50f, 1000f }, new[] { 0, 1, 5, 9 })]
    [InlineData(true, 12, new[] { 1000f }, new[] { 6 })]
    [InlineData(false, 2, new[] { 50f, 50f }, new[] { 2, 2 })]
    [InlineData(false, 12, new[] { 5.9f, float.PositiveInfinity, float.NaN, -3f, 0.2f }, new[] { 0, 0, 0, 0, 1 })]
    public void AGoodsMachineDropsMoreForMoreWearUpToItsStock(bool lightweight, int stock, float[] damages, int[] items)
    {
        var machine = Vending(lightweight, stock);
        for (int i = 0; i < damages.Length; i++)
        {
            Hit(machine, damages[i]);
            Frames(1);
            Assert.Equal(items[i], Items().Count);
        }
        // The last expected count must also show in the shared counter and the stock: in the first
        // row 12 − 9 leaves 3.
        Assert.Equal(items[^1], SceneryBroken.itemsDispensed);
        Assert.Equal(stock - items[^1], machine.stock);
    }

    [Fact]
    public void ABurstsItemsSitSideBySideAcrossTheOutletEachFurtherOutAndFlyOut()
    {
        var machine = Vending();
        Hit(machine, 40f);

        // No frame runs before these checks, so gravity and collisions haven't moved the items
        // from where they were placed.
        var items = Items();
        Assert.Equal(3, items.Count);
        var t = machine.Transform;
        var origin = t.TransformPoint(machine.outlet);
        var forward = t.TransformDirection(machine.outward);
        for (int i = 0; i < 3; i++)
        {
            var offset = items[i].Transform.Position - origin;
            // Three items are centred on the outlet: −0.045, 0 and 0.045 m sideways, and 0, 0.035
            // and 0.07 m outwards.
            Assert.Equal((i - 1) * 0.045f, Vector3.Dot(offset, t.Right), 4);
            Assert.Equal(i * 0.035f, Vector3.Dot(offset, forward), 4);
            Assert.Equal(Layers.IgnoreRaycast, items[i].Layer);
            var body = items[i].GetComponent<Rigidbody>()!;
            Assert.Equal(0.25f, body.Mass);
            Assert.InRange(Vector3.Dot(body.Velocity, forward), 1.5f, 3f);
            Assert.InRange(body.Velocity.Y, 0.7f, 1.8f);
            var box = items[i].GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector3(0.066f, 0.12f, 0.066f).X, box.Size.X, 4);
        }

        Frames(60 * 46);
        Assert.Empty(Items());
    }

    [Fact]
    public void AMachineWithoutGoodsOrWhilePausedTakesNoWear()
    {
        var empty = Vending();
        empty.contents = null;
        Hit(empty, 50f);
        Assert.Equal(0f, empty.wear);

        var machine = Vending();
        Time.TimeScale = 0f;
        Hit(machine, 50f);
        Assert.Equal(0f, machine.wear);
        Time.TimeScale = 1f;
        machine.Enabled = false;
        Hit(machine, 50f);
        Assert.Equal(0f, machine.wear);
        Assert.Empty(Items());
    }

    [Fact]
    public void ACashMachinePaysTwelveNotesAtWearSixtyThenEightAHitTenPayoutsAtMost()
    {
        var machine = Cash();
        Hit(machine, 20f);
        Frames(1);
        Hit(machine, 20f);
        Frames(1);
        // Wear is 40 here, short of the 60 that starts the paying.
        Assert.Empty(Streams(machine));

        Hit(machine, 20f);
        var first = Assert.Single(Streams(machine));
        // The notes come one at a time, 0.17 s apart, and none are lost before they can land.
        Frames(30);
        Assert.InRange(first.ParticleCount, 2, 4);
        // Twelve notes have 11 gaps of 0.17 s, 1.87 s in all; the 30 + 100 frames are about 2.17
        // s.
        Frames(100);
        Assert.Equal(12, first.ParticleCount);
        Assert.Equal(12, SceneryBroken.notesPaid);

        // Two hits in one frame pay once.
        Hit(machine, 20f);
        Hit(machine, 20f);
        Assert.Equal(2, machine.payouts);
        var second = Streams(machine).Find(s => s != first)!;
        // 40 frames are 0.67 s, in which the first payout's spacing would let out four notes at
        // most, so later payouts run faster.
        Frames(40);
        Assert.Equal(8, second.ParticleCount);

        // Two payouts are made already, so twelve more hits would reach fourteen without the cap.
        // The total is 12 notes from the first payout and LaterNotes from each of the nine others.
        for (int i = 0; i < 12; i++)
        {
            Hit(machine, 5f);
            Frames(1);
        }
        Assert.Equal(SceneryDispenser.CashPayouts, machine.payouts);
        Assert.Equal(12 + 9 * SceneryDispenser.LaterNotes, SceneryBroken.notesPaid);
    }

    [Fact]
    public void NotesBounceOffTheWorldButNotTheWalkableFootingAndPartlyLie()
    {
        var machine = Cash();
        for (int i = 0; i < 3; i++)
        {
            Hit(machine, 20f);
            Frames(1);
        }
        var stream = Assert.Single(Streams(machine));
        Assert.True(stream.CollisionEnabled);
        // InvisibleWalkable is already a bit mask, while IgnoreRaycast is a layer index and has to
        // be shifted into one.
        Assert.Equal(0, stream.CollisionLayers & SettleGround.InvisibleWalkable);
        Assert.Equal(0, stream.CollisionLayers & (1 << Layers.IgnoreRaycast));
        Assert.NotNull(stream.SceneObject.GetComponent<SceneryResidueCatcher>());
        Assert.NotNull(stream.SceneObject.GetComponent<GameplayParticlePause>());
        Assert.True(stream.SceneObject.ActiveSelf, "the copy plays though the template is put away");

        Frames(60 * 6);
        Assert.Empty(Streams(machine));
    }

    [Fact]
    public void AGoodsMachineSpraysFromItsOutletWithEachBurst()
    {
        var machine = Vending();
        var template = new ObjectTemplate("Crumbs", o => o.AddComponent<ParticleSystem>().PlayOnEnable = false);
        machine.splash = template.Prototype.GetComponent<ParticleSystem>();

        Hit(machine, 40f);

        var spray = Assert.Single(Streams(machine));
        // A hit of 40 drops three items, as the burst test shows, and the spray emits three
        // particles per item plus six: 15.
        Assert.Equal(3 * 3 + 6, spray.Bursts.Sum(b => b.Count));
        Assert.True(Vector3.Distance(machine.Transform.TransformPoint(machine.outlet), spray.Transform.Position) < 1e-4f);
        Frames(60);
        Assert.Empty(Streams(machine));
    }

    [Fact]
    public void HitsOnTheMachinesColliderAreRoutedToIt()
    {
        var machine = Vending();
        // An enabled machine is registered as the owner of hits on its own transform; disabling it
        // takes the entry out.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(machine.Transform, out var owner));
        Assert.Same(machine.Transform, owner);
        machine.Enabled = false;
        Assert.False(SceneryDamageRouting.TryGetRegisteredOwner(machine.Transform, out _));
    }
}
