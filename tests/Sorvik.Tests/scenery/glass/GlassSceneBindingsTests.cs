/*
 * Builds small scenes in code, hands them to GlassSceneBindings.Prepare and checks where their
 * panes ended up. The outcome is read from the piece lists of groups, billboards and cars, from
 * SceneryDamageRouting, from the marker object among the scene's roots, and from the static
 * counter SceneryBroken.windowPanesBound. GlassRig resets the engine before and after a test, and
 * the scene's objects must be in place before Prepare is called. The last test calls Listen
 * instead and lets scene loads, driven forward by Frames, set off the binding.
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

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// Binding a loaded scene's plain panes: panes in a car become its breakables, loose panes join the pane group
/// above them or a new one on their root, held and hidden panes are left alone, and a bound scene is not bound twice.
/// </summary>
public sealed class GlassSceneBindingsTests : IDisposable
{
    /// <summary>
    /// Being a field initialiser, this runs before the constructor body, so the engine is already
    /// reset and in play mode when the constructor sets the time scale and the counter.
    /// </summary>
    private readonly GlassRig rig = new();
    /// <summary>
    /// Running time handed to the frame loop by Frames. xUnit makes a new instance for each test,
    /// so it starts at zero.
    /// </summary>
    private float clock;

    public GlassSceneBindingsTests()
    {
        Time.TimeScale = 1f;
        SceneryBroken.windowPanesBound = 0;
    }

    public void Dispose() => rig.Dispose();

    private static SceneObject Root(string name) => new(name);

    /// <summary>
    /// The pane has a glass surface, a material named "Clear glass" and a solid collider that is
    /// on, so it can be bound as it stands. Tests then change one thing about it to see what that
    /// does.
    /// </summary>
    private static SceneObject PaneUnder(Transform parent) => GlassRig.Pane(GlassRig.QuadMesh(1f, 1f), parent: parent);

    private static Scene Scene => SceneManager.ActiveScene;

    /// <summary>
    /// Looks at root objects only and wants both the name and the component, so a marker parented
    /// under something else would not be counted.
    /// </summary>
    private static int Markers(Scene scene) =>
        scene.GetRootObjects().Count(o => o.Name == GlassSceneBindings.MarkerName && o.GetComponent<GlassSceneBindings>() is not null);

    [Fact]
    public void A_pane_under_a_car_becomes_one_of_its_breakables_of_health_one_and_no_group_is_made()
    {
        var car = Root("Car");
        var body = new SceneObject("Body");
        body.Transform.SetParent(car.Transform, false);
        var model = car.AddComponent<CarDamagePhysics>();
        // The pane hangs two levels below the damage model, which shows that the car is found by
        // searching upward and not just on the direct parent.
        var pane = PaneUnder(body.Transform);

        GlassSceneBindings.Prepare(Scene);

        var record = Assert.Single(model.breakables);
        Assert.Same(pane.Transform, record.part);
        Assert.Equal(1f, record.health);
        Assert.Same(pane.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Mesh, record.glassSource);
        // Inactive objects are searched too, so a group made on a disabled part of the car would
        // also be caught.
        Assert.Null(car.GetComponentInChildren<SubDestructable>(includeInactive: true));
        Assert.False(SceneryDamageRouting.IsRegistered(pane.Transform));
        Assert.Equal(1, Markers(Scene));
        Assert.Equal(1, SceneryBroken.windowPanesBound);
    }

    [Fact]
    public void A_loose_pane_gets_a_group_on_its_root_and_is_routed_there_at_once()
    {
        var house = Root("Cottage");
        var frame = new SceneObject("Window frame");
        frame.Transform.SetParent(house.Transform, false);
        var pane = PaneUnder(frame.Transform);
        // GlassRig makes the collider solid by default. Turning it into a trigger before Prepare
        // means the true value in the piece record has to come from the collider.
        pane.GetComponent<BoxCollider>()!.IsTrigger = true;

        GlassSceneBindings.Prepare(Scene);

        var group = house.GetComponent<SubDestructable>();
        Assert.NotNull(group);
        var piece = Assert.Single(group!.pieceList);
        Assert.Same(pane.Transform, piece.piece);
        Assert.Equal(1f, piece.remainingHealth);
        Assert.True(piece.isTrigger);
        Assert.NotNull(piece.glassSource);
        Assert.Same(house.Transform, SceneryDamageRouting.Resolve(house.Transform, pane.Transform));
        // The routed trigger now takes a projectile's damage as glass.
        Assert.Equal(30f, BreakableGlass.ProjectileContactDamage(pane.GetComponent<BoxCollider>()!, 30f));
    }

    [Fact]
    public void A_pane_joins_the_innermost_group_above_it_and_a_group_under_an_inactive_root_routes_it_when_enabled()
    {
        var shop = Root("Shop");
        shop.AddComponent<SubDestructable>();
        var front = new SceneObject("Shop front");
        front.Transform.SetParent(shop.Transform, false);
        var inner = front.AddComponent<SubDestructable>();
        var pane = PaneUnder(front.Transform);
        var shed = Root("Shed");
        // The shed's pane, group and inactive state are all set before Prepare, so the pane must
        // be listed although its root is off. Routing is expected only once the group is enabled.
        var shedPane = PaneUnder(shed.Transform);
        var shedGroup = shed.AddComponent<SubDestructable>();
        shed.SetActive(false);

        GlassSceneBindings.Prepare(Scene);

        Assert.Same(pane.Transform, Assert.Single(inner.pieceList).piece);
        Assert.Empty(shop.GetComponent<SubDestructable>()!.pieceList);
        // Resolve is given the shop but must answer with the shop front, so it does not simply
        // hand back its first argument, which the cottage test alone could not show.
        Assert.Same(front.Transform, SceneryDamageRouting.Resolve(shop.Transform, pane.Transform));
        Assert.Same(shedPane.Transform, Assert.Single(shedGroup.pieceList).piece);
        Assert.False(SceneryDamageRouting.IsRegistered(shedPane.Transform));

        // Switching the root on has to be enough: neither Prepare nor a frame runs between this
        // and the check.
        shed.SetActive(true);
        Assert.Same(shed.Transform, SceneryDamageRouting.Resolve(shed.Transform, shedPane.Transform));
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case there would
    /// leave the pane bindable, and the check for zero bound panes would fail.
    /// </summary>
    public static TheoryData<string> LeftAlone => new()
    {
        "collider off", "renderer off", "not glass", "no glazing", "unit", "weapon", "listed by a group", "listed by a billboard",
        "listed by a car",
    };

    [Theory]
    [MemberData(nameof(LeftAlone))]
    public void Panes_that_are_hidden_held_or_carried_are_left_alone(string kind)
    {
        var root = Root("Prop");
        var pane = PaneUnder(root.Transform);
        switch (kind)
        {
            case "collider off":
                pane.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "renderer off":
                pane.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Enabled = false;
                break;
            case "not glass":
                pane.GetComponent<ObjMaterial>()!.ObjMat = MaterialBase.MaterialName.Wood;
                break;
            // The surface stays Glass here, so the surface alone must not make a pane bindable.
            // The "not glass" case is the reverse: it keeps the "Clear glass" material and changes
            // the surface.
            case "no glazing":
                // Neither the material, the mesh nor the object is named as glazing.
                pane.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.SharedMaterial = new Sorvik.Engine.Rendering.Material(name: "Plastic");
                break;
            // This component and the weapon below go on the root, not on the pane, so whatever
            // carries the pane has to be noticed from above it.
            case "unit":
                root.AddComponent<Health>();
                break;
            case "weapon":
                root.AddComponent<Sorvik.Weapons.Weapon>();
                break;
            case "listed by a group":
                // Health 3 differs from the 1 that binding gives a new record, so a record that
                // was overwritten or added twice would show. The car case uses 7 for the same
                // reason.
                root.AddComponent<SubDestructable>().pieceList.Add(new Transform_Health { piece = pane.Transform, remainingHealth = 3f });
                break;
            case "listed by a billboard":
                root.AddComponent<DamageBillBoard>().pieceList.Add(new Transform_Health { piece = pane.Transform, remainingHealth = 3f });
                break;
            case "listed by a car":
                root.AddComponent<CarDamagePhysics>().breakables.Add(new CarBreakable { part = pane.Transform, health = 7f });
                break;
        }

        GlassSceneBindings.Prepare(Scene);

        Assert.Equal(0, SceneryBroken.windowPanesBound);
        // A group may exist only where the case added one itself. In the other cases a group on
        // the root would mean that the pane had been taken for a loose one.
        var group = root.GetComponent<SubDestructable>();
        if (kind == "listed by a group")
        {
            Assert.Equal(3f, Assert.Single(group!.pieceList).remainingHealth);
        }
        else
        {
            Assert.Null(group);
        }
        var car = root.GetComponent<CarDamagePhysics>();
        if (car is not null)
        {
            Assert.Equal(7f, Assert.Single(car.breakables).health);
        }
    }

    [Fact]
    public void A_pane_whose_first_collider_is_off_is_bound_through_the_one_that_is_on()
    {
        var root = Root("Shop");
        var pane = PaneUnder(root.Transform);
        // GetComponent returns the first collider, which is solid and now off. The second is a
        // trigger, so isTrigger can be true below only if the enabled one was read.
        pane.GetComponent<BoxCollider>()!.Enabled = false;
        var shot = pane.AddComponent<BoxCollider>();
        shot.IsTrigger = true;

        GlassSceneBindings.Prepare(Scene);

        Assert.True(Assert.Single(root.GetComponent<SubDestructable>()!.pieceList).isTrigger);
        Assert.Equal(1, SceneryBroken.windowPanesBound);
    }

    [Fact]
    public void Listed_glass_pieces_are_pointed_at_their_mesh_and_mark_the_scene_bound()
    {
        var root = Root("Billboard");
        var pane = PaneUnder(root.Transform);
        var board = root.AddComponent<DamageBillBoard>();
        board.pieceList.Add(new Transform_Health { piece = pane.Transform, remainingHealth = 3f });
        // A record with no piece assigned, which Prepare has to get past without throwing.
        board.pieceList.Add(new Transform_Health());

        GlassSceneBindings.Prepare(Scene);

        Assert.Same(pane.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Mesh, board.pieceList[0].glassSource);
        Assert.Equal(1, Markers(Scene));
        // The marker is there although nothing was bound: filling in the source mesh of a listed
        // piece marks the scene, but only newly bound panes are counted.
        Assert.Equal(0, SceneryBroken.windowPanesBound);
    }

    [Fact]
    public void A_bound_scene_is_not_bound_again_and_a_scene_without_glass_gets_no_marker()
    {
        var root = Root("Cottage");
        PaneUnder(root.Transform);
        GlassSceneBindings.Prepare(Scene);
        // Added after the scene was marked. A second binding would list this pane next to the
        // first and route it, which the three checks below rule out.
        var late = PaneUnder(root.Transform);

        GlassSceneBindings.Prepare(Scene);

        Assert.Single(root.GetComponent<SubDestructable>()!.pieceList);
        Assert.Equal(1, Markers(Scene));
        Assert.False(SceneryDamageRouting.IsRegistered(late.Transform));

        // Clears the scene for the second half. The marker has to go as well, or it would be
        // counted below and would keep Prepare from searching the barn. DestroyImmediate removes
        // the objects without waiting for a frame.
        EngineObject.DestroyImmediate(root);
        foreach (var marker in Scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(marker);
        }
        var bare = Root("Barn");
        new SceneObject("Beam").Transform.SetParent(bare.Transform, false);
        // Called twice because no marker is left to stop the second call, which must come up empty
        // too.
        GlassSceneBindings.Prepare(Scene);
        GlassSceneBindings.Prepare(Scene);
        Assert.Equal(0, Markers(Scene));
        Assert.Null(bare.GetComponent<SubDestructable>());
    }

    /// <summary>
    /// Advances the clock before each frame, so the step and the running time passed to the loop
    /// agree: after three frames the time is 3/60 s.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }

    [Fact]
    public void Every_fresh_load_of_a_map_is_bound_through_the_start_up_hook_but_the_start_up_and_building_scenes_are_not()
    {
        // Makes the cottage while its scene is being built, so it becomes a root of that scene.
        // The same builder serves all three scenes.
        static void Build(Scene _) => PaneUnder(new SceneObject("Cottage").Transform);
        SceneManager.RegisterBuildScene(0, GlassSceneBindings.StartupScene, Build);
        SceneManager.RegisterBuildScene(1, FracturableScenery.FlatGrassScene, Build);
        SceneManager.RegisterBuildScene(2, "Town", Build);
        GlassSceneBindings.Listen();
        GlassSceneBindings.Listen();

        // Both scenes hold the same bindable pane as the town, so the missing marker is due to
        // which scene it is and not to a lack of glass.
        foreach (int index in new[] { 0, 1 })
        {
            SceneManager.LoadSceneAsync(index, LoadSceneMode.Single);
            Frames(1);
            Assert.Equal(0, Markers(SceneManager.GetSceneByBuildIndex(index)!));
            Assert.Equal(0, SceneryBroken.windowPanesBound);
        }
        for (int load = 0; load < 2; load++)
        {
            SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
            // The load is asynchronous and needs a frame to finish before the scene can be looked
            // up. The lookup is repeated inside the loop because the second load replaces the
            // first scene.
            Frames(1);
            var town = SceneManager.GetSceneByBuildIndex(2)!;
            Assert.Equal(1, Markers(town));
            var cottage = town.GetRootObjects().Single(o => o.Name == "Cottage");
            Assert.Single(cottage.GetComponent<SubDestructable>()!.pieceList);
            // Subscribed once: the count is the map's panes, not twice them, and a reload counts afresh.
            Assert.Equal(1, SceneryBroken.windowPanesBound);
        }
    }
}
