/*
 * Spawns vehicles from PropCatalog and checks both their build and their behaviour. The build
 * tests look up child parts by name and compare meshes, colliders and glass with the settings
 * block. The behaviour tests send hits through Notifier.TakeDamage, so the route from dispatcher
 * to cargo or wreck is covered as well. The constructor puts the engine into a known playing state
 * and collects logged warnings, and several tests end by requiring that list to be empty.
 * Physics.SyncTransforms comes before rays and hits, so that colliders stand where the spawned
 * transforms are.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// The generated vehicles as the game loads them: panels, glass and wheels as named parts, the hull that collides
/// with its own mesh and exposes its fuel where its settings say, and the lorry's load answering hits through the
/// damage dispatcher.
/// </summary>
public sealed class VehiclePropsTests : IDisposable
{
    private readonly List<string> warnings = new();

    public VehiclePropsTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed makes random choices repeat from run to run.
        SceneryRandom.InitState(3);
        GameState.DisableEditingMode();
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left behind would keep this instance alive and go
        // on collecting from later tests.
        Log.MessageLogged -= Collect;
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup also checks that the
    /// part name is unique within the vehicle.
    /// </summary>
    private static Transform Child(SceneObject root, string name) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.SceneObject.Name == name);

    [Theory]
    [InlineData("car_saloon", "Saloon", new[] { "Bonnet", "Boot", "Door_FL", "Door_FR", "Door_RL", "Door_RR", "Bumper_F", "Bumper_R" }, 6)]
    [InlineData("lorry", "Lorry", new[] { "Bonnet", "Door_FL", "Door_FR", "Bumper_F", "Bumper_R", "Cargo" }, 3)]
    public void AVehicleIsBuiltOfNamedPanelsGlassAndWheelsOverAHullThatExposesItsFuel(string prop, string prefix, string[] panels, int panes)
    {
        var vehicle = PropCatalog.Get(prop).Spawn(0, Vector3.Zero, 0f);
        foreach (var panel in panels)
        {
            var part = Child(vehicle, $"{prefix}_{panel}").SceneObject;
            Assert.True(part.GetComponent<MeshRenderer>() is { Enabled: true });
            Assert.NotNull(part.GetComponent<MeshCollider>());
        }
        foreach (var wheel in new[] { "FL", "FR", "RL", "RR" })
        {
            Assert.NotNull(Child(vehicle, $"{prefix}_Wheel_{wheel}").SceneObject.GetComponent<MeshCollider>());
        }
        var glass = vehicle.GetComponentsInChildren<ObjMaterial>(includeInactive: true).Where(m => m.ObjMat == MaterialBase.MaterialName.Glass).ToList();
        Assert.Equal(panes, glass.Count);
        foreach (var pane in glass)
        {
            var renderer = pane.SceneObject.GetComponent<MeshRenderer>()!;
            // A null fault means that the pane's mesh passed the check.
            Assert.Null(PaneMeshCheck.Fault(renderer.Mesh));
            Assert.Equal(PropReceivers.WindowGlassName, renderer.SharedMaterial!.Name);
            Assert.True(pane.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // The hull collides with its own mesh; a shot on the fuel region meets a fuel triangle of that mesh.
        var hull = vehicle.GetComponent<MeshCollider>()!;
        var settings = PropCatalog.Get(prop).Receiver!.Settings!.Value;
        foreach (var key in new[] { "ignitionZone", "engineFacing", "fuelCellTemplate", "fuelCellMount", "exposedFuelRegions",
                     "exposedFuelTriangles", "surfaceFireOnly" })
        {
            Assert.True(settings.TryGetProperty(key, out _), key);
        }
        // The first three numbers of a region are its centre. The vehicle stands unturned at the
        // origin, so this local point can be used as a world point below.
        var region = settings.GetProperty("exposedFuelRegions")[0];
        var centre = Vec(region);
        var range = settings.GetProperty("exposedFuelTriangles")[0];
        Physics.SyncTransforms();
        // The ray starts 1.5 m out along X and runs back for up to 3 m, so it passes through the
        // region's centre. The triangle it meets must lie in the first fuel range, with both ends
        // included.
        var from = centre + new Vector3(1.5f, 0f, 0f);
        Assert.True(hull.Raycast(new Ray(from, -Vector3.UnitX), out var hit, 3f));
        Assert.InRange(hit.TriangleIndex, range[0].GetInt32(), range[1].GetInt32());
        Assert.Empty(warnings);
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    [Fact]
    public void TheLorrysLoadOpensAtItsFirstHitAndAStrapShotThroughTheDispatcherFreesItsCrates()
    {
        // The lorry is placed off the origin and turned, so that mixing up local and world space
        // would show.
        var lorry = PropCatalog.Get("lorry").Spawn(0, new Vector3(10f, 0f, 0f), 90f);
        var cargo = Child(lorry, "Lorry_Cargo").SceneObject.GetComponent<VehicleCargo>()!;
        Assert.Equal(10, cargo.pattern!.items.Length);
        Physics.SyncTransforms();
        var hull = cargo.hitHull!.Transform;
        var point = cargo.hitHull.Bounds.Center + new Vector3(0f, 1.5f, 0f);
        // The blow comes from above, with its point 1.5 m over the middle of the hull. The first
        // hit swaps the load: the intact renderer goes off and the separate mounted pieces appear.
        Notifier.TakeDamage(hull, 5f, point, -Vector3.UnitY, null, hull, false, 0f, DismembermentStrength.Weakest, Vector3.UnitY, null);
        Assert.NotNull(cargo.mounted);
        Assert.False(cargo.intact!.Enabled);

        // The strap exists only after the load has opened, so it cannot be looked up before the
        // first hit.
        var strap = cargo.mounted!.First(p => p!.SceneObject.Name == "Strap 1")!;
        Physics.SyncTransforms();
        var s = strap.Transform;
        Notifier.TakeDamage(s, 22f, strap.shape!.Bounds.Center, -Vector3.UnitY, null, s, false, 0f, DismembermentStrength.Weakest, Vector3.UnitY, null);
        var items = cargo.pattern.items;
        // Pattern items and mounted pieces share an index. A tie of 1 or -1 belongs to the shot
        // strap, so exactly those slots must be empty, and pieces held by anything else must still
        // be mounted.
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(Math.Abs(items[i].tie) == 1, cargo.mounted![i] is null);
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void APlacedSaloonShotInTheEngineThroughTheDispatcherBurnsAndBlowsUp()
    {
        using var rig = new Sorvik.Tests.Combat.DeathRig();
        // The counters are static and would otherwise carry over from earlier tests into the exact
        // counts below.
        SceneryBroken.Reset();
        var saloon = PropCatalog.Get("car_saloon").Spawn(0, new Vector3(0f, 0f, 30f), 0f);
        var wreck = saloon.GetComponent<VehicleCombustion>();
        Assert.NotNull(wreck);
        rig.Frames(1);
        Physics.SyncTransforms();
        // Rifle shots into the bonnet, from in front of the car.
        var bay = wreck!.Transform.TransformPoint(wreck.ignitionZone.Center);
        var facing = wreck.Transform.TransformDirection(wreck.engineFacing);
        var from = bay + 4f * facing;
        // Eight shots are the upper limit, and the loop ends as soon as the wreck burns. The ray
        // is cast anew each time, so every shot hits what is in front at that moment. It starts 4
        // m ahead and reaches 6 m, which is 2 m past the middle of the engine zone.
        for (int i = 0; i < 8 && !wreck.IsBurning; i++)
        {
            Assert.True(Physics.Raycast(new Ray(from, -facing), out var hit, 6f, PhysicsSettings.DefaultRaycastLayers));
            Notifier.TakeDamage(hit.Transform, 40f, hit.Point, -facing, null, hit.Transform, false, 0f, DismembermentStrength.Weakest,
                hit.Normal, null, DamageCause.Bullet);
        }
        Assert.True(wreck.IsBurning);
        Assert.Equal(1, SceneryBroken.vehiclesBurning);
        // At sixty frames a second this is seven seconds, longer than the five-second fuse.
        rig.Frames(60 * 7);
        Assert.True(wreck.IsWrecked);
        Assert.Equal(1, SceneryBroken.vehiclesWrecked);
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheWindowBinderBindsEveryPaneOfAPlacedSaloon()
    {
        PropCatalog.Get("car_saloon").Spawn(1, Vector3.Zero, 0f);
        // The scene-loaded handler is called by hand, after the spawn, because it has to find the
        // saloon's panes already in the active scene.
        Sorvik.Scenery.Glass.GlassSceneBindings.OnSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Single);
        Assert.Equal(6, SceneryBroken.windowPanesBound);
    }

    [Fact]
    public void TheDesertsBurntWrecksOnlyScorchAndTheFieldsWreckStaysAsItWas()
    {
        var burnt = PropCatalog.Get("car_wreck_burnt");
        Assert.True(burnt.Receiver!.Settings!.Value.GetProperty("surfaceFireOnly").GetBoolean());
        // Equal bounds show that the burnt wreck keeps the plain one's size. Only the burnt one
        // has a receiver, so the plain wreck does not react as a vehicle.
        Assert.Equal(PropCatalog.Get("car_wreck").MeshBounds, burnt.MeshBounds);
        Assert.Null(PropCatalog.Get("car_wreck").Receiver);
    }
}
