/*
 * Spawns the catalogue's "car_old" prop at the origin before each test and checks its colliders,
 * its damage model and the parser of its settings. Shots are cast as rays against the placed
 * colliders, and Shoot passes what they meet to the dispatcher, so the tests read the outcome from
 * the car's CarDamagePhysics. The engine, play mode and broken-scenery counters are static, which
 * is why the constructor resets them before spawning and Dispose clears the engine again. The last
 * theory needs no car: it feeds JSON blocks straight to the settings check and compares the fault
 * text.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Sorvik.Scenery.Vehicles;
using Xunit;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// The generated old saloon as placed: shots from outside meet its panels (not the solid core behind them) and
/// reach its damage model through the damage dispatcher; a shot tyre settles the body.
/// </summary>
public sealed class OldCarPropTests : IDisposable
{
    private float clock;
    private readonly CarDamagePhysics car;

    /// <summary>
    /// The order matters: the engine is reset before play mode, time scale and editing mode are
    /// set, and the car is spawned into that state. Transforms are synced last because most tests
    /// cast their rays without running a frame first.
    /// </summary>
    public OldCarPropTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryBroken.Reset();
        GameState.DisableEditingMode();
        Assert.True(PropCatalog.TryGet("car_old", out var template));
        var o = template!.Spawn(0, Vector3.Zero, 0f);
        car = o.GetComponent<CarDamagePhysics>()!;
        Physics.SyncTransforms();
    }

    public void Dispose()
    {
        GameState.EnableEditingMode();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The clock lives in a field, so a second call carries on from the time the first one reached;
    /// 60 frames of 1/30 s add 2 s.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    // A rifle shot from origin along direction: the collider it meets first, and the hit dispatched to its owner.
    private Transform Shoot(Vector3 origin, Vector3 direction, float damage = 30f)
    {
        // Triggers and all layers are included, so the first collider of any kind within 10 m
        // counts. A miss fails here with the origin in the message rather than as a null collider
        // further on.
        Assert.True(Physics.Raycast(origin, direction, out var hit, 10f, ~0, QueryTriggerInteraction.Collide), $"nothing from {origin}");
        var part = hit.Collider!.Transform;
        // The damage is addressed to the root while the struck collider travels along as the part,
        // so the model has to find the panel from that part.
        Notifier.TakeBulletDamage(part.Root, damage, hit.Point, direction, null, part, 0f, DismembermentStrength.Weakest, hit.Normal, null, -1f);
        return part;
    }

    /// <summary>
    /// The rays fix the car's axes: the left side is at negative x and the front at positive z. The
    /// ray starting at x = -3 and running along +x must therefore stop at the left door.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0.75f, -0.4f, 1f, 0f, 0f, "Door left")]
    [InlineData(3f, 1.3f, -0.4f, -1f, 0f, 0f, "Window right")]
    [InlineData(0.2f, 3f, 0.95f, 0f, -1f, 0f, "Bonnet right")]
    [InlineData(0f, 1.34f, 4f, 0f, 0f, -1f, "Windscreen")]
    [InlineData(0.52f, 0.98f, 4f, 0f, 0f, -1f, "Headlamp right")]
    [InlineData(0f, 0.34f, -4f, 0f, 0f, 1f, "Rear bumper")]
    [InlineData(-3f, 0.3f, 1.2f, 1f, 0f, 0f, "OldCar_Wheel_FL")]
    public void AShotFromOutsideMeetsThePanelFacingIt(float x, float y, float z, float dx, float dy, float dz, string panel)
    {
        Assert.True(Physics.Raycast(new Vector3(x, y, z), new Vector3(dx, dy, dz), out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal(panel, hit.Collider!.SceneObject.Name);
        Assert.True(SceneryDamageRouting.IsRegistered(hit.Collider.Transform));
    }

    [Fact]
    public void ShotsReachTheModelThroughTheDispatcher()
    {
        var door = Shoot(new Vector3(-3f, 0.75f, -0.4f), Vector3.UnitX, 12f);
        Assert.Equal(12f, car.carHinges!.Single(h => h.part == door).damageAccumulated);

        var lamp = Shoot(new Vector3(0.52f, 0.98f, 4f), -Vector3.UnitZ, 5f);
        // The remaining health is read after a first hit of 5, so the second shot deals exactly
        // what is left. This also pins the boundary: a lamp brought to zero is switched off, one
        // above zero stays lit up in the scene.
        float left = car.breakables.Single(b => b.part == lamp).health;
        Assert.True(lamp.SceneObject.ActiveSelf && left > 0f);
        Shoot(new Vector3(0.52f, 0.98f, 4f), -Vector3.UnitZ, left);
        Assert.False(lamp.SceneObject.ActiveSelf);

        var pane = Shoot(new Vector3(0f, 1.34f, 4f), -Vector3.UnitZ);
        Assert.NotNull(pane.SceneObject.GetComponent<BreakableGlass>());
    }

    [Fact]
    public void AShotTyrePopsAndTheBodySinksOntoIt()
    {
        // The body gets two frames before its height is taken as the reference for the sinking.
        Frames(2);
        var body = car.mainBody!;
        var start = body.Position;
        var wheel = Shoot(new Vector3(-3f, 0.3f, 1.2f), Vector3.UnitX);
        Assert.Same(car.wheelFL, wheel);
        Assert.True(car.wheelFLPopped);
        Assert.Equal(1, SceneryBroken.tiresFlattened);
        Frames(60);
        // The front left corner of the body has come down; the back right has not.
        var frontLeft = body.TransformPoint(new Vector3(-0.8f, 0f, 1.2f));
        // Both corners have a local y of 0, so on a level body they share one height. A gap of
        // more than 0.05 m between them shows a tilt towards the shot wheel, not an even drop.
        var backRight = body.TransformPoint(new Vector3(0.8f, 0f, -1.4f));
        Assert.True(frontLeft.Y < start.Y - 0.05f, $"front left at {frontLeft}");
        Assert.True(backRight.Y > frontLeft.Y + 0.05f, $"back right at {backRight}");
    }

    [Theory]
    [InlineData("Door left", "Door left", 0f, 0f, -1.05f)]
    [InlineData("Door right", "Door right", 0f, 0f, -1.05f)]
    [InlineData("Bonnet left", "Bonnet left panel", -0.43f, -0.48f, 0f)]
    [InlineData("Bonnet right", "Bonnet right panel", 0.43f, -0.48f, 0f)]
    public void EveryLeafOpensOutwardsAtItsWideLimit(string hinged, string drawn, float x, float y, float z)
    {
        var hinge = car.carHinges!.Single(h => h.part!.Name == hinged);
        // A door is hinged and drawn by the same object, while a bonnet leaf hangs its drawn panel
        // as first child under the hinge object. The edge is given in the drawn panel's space, so
        // that transform must be the one used.
        var panel = hinge.part!.Name == drawn ? hinge.part : hinge.part.GetChild(0);
        Assert.Equal(drawn, panel.Name);
        // The leaf's far edge, from its hinge line in the car's axes.
        var edge = new Vector3(x, y, z);
        var shut = panel.TransformPoint(edge);
        // The limit farther from zero is the opening side, with its sign kept: limits of -60 and
        // 10 would choose -60. The shut position has to be taken before this line.
        hinge.swingAngle = MathF.Abs(hinge.minSwingAngle) > MathF.Abs(hinge.maxSwingAngle) ? hinge.minSwingAngle : hinge.maxSwingAngle;
        CarDamagePhysics.Swing(hinge, 0f);
        var open = panel.TransformPoint(edge);

        if (hinged.StartsWith("Door"))
        {
            // Absolute x lets one check serve both sides, since outwards is negative x on the left
            // and positive x on the right.
            Assert.True(MathF.Abs(open.X) > MathF.Abs(shut.X) + 0.5f, $"{hinged} edge from {shut} to {open}");
        }
        else
        {
            Assert.True(open.Y > 1.2f && shut.Y < 0.7f, $"{hinged} edge from {shut} to {open}");
        }
    }

    /// <summary>
    /// The fragment has no braces, so a case can append one bad field to a valid panel list. Its
    /// boards 0 and 1 fit the count of 2 passed to the check, which leaves the appended field as
    /// the one thing to refuse.
    /// </summary>
    private const string Panels = "\"panels\":[{\"name\":\"Body\",\"board\":0},{\"name\":\"Door\",\"board\":1,\"parent\":\"Body\"}]";

    [Theory]
    [InlineData("{}", "panels: no panels")]
    [InlineData("{\"panels\":[{\"name\":\"Body\",\"board\":2}]}", "panels: entry 0: 'Body' is not one of the prop's 2 boards")]
    [InlineData("{\"panels\":[{\"name\":\"Door\",\"board\":1,\"parent\":\"Body\"}]}", "panels: entry 0: 'Door' hangs under no panel made before it")]
    [InlineData("{\"panels\":[{\"name\":\"Body\",\"board\":0,\"surface\":\"Rubber\"}]}", "panels: entry 0: 'Body' has no known surface")]
    [InlineData("{" + Panels + ",\"wheelFL\":\"Tyre\"}", "wheelFL: not a panel")]
    [InlineData("{" + Panels + ",\"breakables\":[{\"part\":\"Door\",\"health\":\"lots\"}]}", "breakables: entry 0: health is not a number")]
    [InlineData("{" + Panels + ",\"carHinges\":[{\"part\":\"Door\",\"minSwingAngle\":10,\"maxSwingAngle\":0}]}", "carHinges: entry 0: minSwingAngle is above maxSwingAngle")]
    [InlineData("{" + Panels + ",\"carHinges\":[{\"part\":\"Door\",\"impulseDirection\":\"1\"}]}", "carHinges: entry 0: impulseDirection is not Forward, Right or Up")]
    [InlineData("{" + Panels + ",\"carHinges\":[{\"part\":\"Bonnet\"}]}", "carHinges: entry 0 names no panel")]
    [InlineData("{" + Panels + ",\"mainBody\":\"Body\",\"carHinges\":[{\"part\":\"Door\",\"impulseDirection\":\"Right\"}]}", null)]
    public void ABadOldCarBlockIsRefusedNamingTheField(string settings, string? fault)
    {
        var json = System.Text.Json.JsonDocument.Parse("{\"kind\":\"oldcar\",\"settings\":" + settings + "}").RootElement;
        var block = PropReceiverBlock.Parse(json, "p", out _)!;
        // A null fault means the block is accepted, and the panels come back just in that case, as
        // the last row shows.
        Assert.Equal(fault, PropReceivers.OldCarFault(2, block, out var panels));
        Assert.Equal(fault is null, panels is not null);
    }
}
