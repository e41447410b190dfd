using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>The generated scenery templates: every one builds as drawn, colliding scenery, and buildings can be walked into.</summary>
public sealed class PropCatalogTests : IDisposable
{
    private float clock;

    public PropCatalogTests()
    {
        EngineRuntime.Reset();
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void EveryPropBuildsWithItsMeshCollidersAndVariants()
    {
        var all = PropCatalog.All;
        Assert.Contains(all, p => p.Category == "building");
        foreach (var name in new[] { "crate_wood", "barrel_oil", "fence_wood", "tree_pine", "wall_stone", "house_cottage", "car_wreck" })
        {
            Assert.True(PropCatalog.TryGet(name, out _), name);
        }
        foreach (var template in all)
        {
            for (int v = 0; v < template.VariantCount; v++)
            {
                var o = template.Spawn(v, new Vector3(0f, 0f, 0f), 30f);
                var renderer = o.GetComponent<MeshRenderer>()!;
                Assert.True(renderer.Mesh!.VertexCount > 0 && renderer.Mesh.Colors.Length == renderer.Mesh.VertexCount, template.Name);
                // A big sign's panels and pieces collide as boards of their own; a billboard's stand keeps the copy's boxes.
                int colliders = template.Receiver?.Kind switch
                {
                    PropReceiverBlock.ThreePiece => template.BoardCount,
                    PropReceiverBlock.Billboard => template.Colliders.Count + template.BoardCount - 1,
                    // A monument collides through its cells' surface in place of its boxes.
                    PropReceiverBlock.Monument => 0,
                    // A masonry wall collides with its mesh instead, unless it keeps its boxes for bodies and paths.
                    PropReceiverBlock.Masonry => template.Receiver.KeepColliders ? template.Colliders.Count : 0,
                    // Glass furniture and lights collide as their glass's box (a table's frame through its mesh), a
                    // cooler as its cabinet's box (its jug through its hull).
                    PropReceiverBlock.GlassTable or PropReceiverBlock.Cooler => 1,
                    // A pile of rubbish bags collides with its mesh, so a hit is traced to the bag it met.
                    PropReceiverBlock.Bags => 0,
                    // An older car keeps the copy's boxes as its solid core and adds a box for each solid panel.
                    PropReceiverBlock.OldCar => template.Colliders.Count + template.Receiver.Settings!.Value.GetProperty("panels")
                        .EnumerateArray().Count(e => !e.TryGetProperty("solid", out var solid) || solid.GetBoolean()),
                    // A vehicle's window panes are boxes of their own beside the body's.
                    PropReceiverBlock.Vehicle => template.Colliders.Count
                        + o.GetComponentsInChildren<Sorvik.Core.ObjMaterial>().Count(m => m.ObjMat == Sorvik.Core.MaterialBase.MaterialName.Glass)
                        // and the fuel cell the wreck hangs under its body.
                        + (o.GetComponent<Sorvik.Scenery.Vehicles.VehicleCombustion>()?.fuelCell is not null ? 1 : 0),
                    // A shelf of pieces carries a copy of each piece prop, with its boxes.
                    PropReceiverBlock.SwapMulti => template.Colliders.Count + template.Receiver.Settings!.Value.GetProperty("pieces").GetArrayLength(),
                    // A detector adds its opening, sliding doors their leaves and their sensor, a hatch its lid.
                    PropReceiverBlock.Detector or PropReceiverBlock.CraftDoor => template.Colliders.Count + 1,
                    PropReceiverBlock.AutoDoor => template.Colliders.Count + template.BoardCount,
                    _ => template.Colliders.Count,
                };
                Assert.Equal(colliders, o.GetComponentsInChildren<BoxCollider>().Count(c => c.Enabled));
                // Door leaves and loose bodies leave "ENV" so the navigation bake keeps their places open; all else is "ENV" scenery.
                bool moves = o.GetComponent<ScenerySwingDoor>() is not null || template.Receiver?.Kind == PropReceiverBlock.PushPhysics;
                int layer = moves ? Layers.Default : Layers.Env;
                // A sensor trigger may stay off the rays' layers.
                Assert.All(o.GetComponentsInChildren<Collider>().Where(c => !(c.IsTrigger && c.SceneObject.Layer == Layers.IgnoreRaycast)),
                    c => Assert.Equal(layer, c.SceneObject.Layer));
                EngineObject.DestroyImmediate(o);
            }
            // Copies of one variant share their mesh, so they draw as one batch.
            Assert.Same(template.GetMesh(0), template.GetMesh(template.VariantCount));
            Assert.Same(template.GetTemplate(0), Resources.Load<ObjectTemplate>(PropCatalog.ResourcePrefix + template.Name));
        }
    }

    [Theory]
    [InlineData("house_cottage")]
    [InlineData("house_shop")]
    [InlineData("house_ruin")]
    public void BuildingHasADoorwayAUnitFitsThroughAndAFloorInside(string name)
    {
        var template = PropCatalog.Get(name);
        Assert.True(template.Enterable);
        var building = template.Spawn(0, Vector3.Zero, 0f);
        Frames(1);
        Physics.SyncTransforms();
        var solid = building.GetComponentsInChildren<BoxCollider>().Select(c => c.Bounds).Aggregate((x, y) => { x.Encapsulate(y); return x; });

        // Walk along the front and find the widest gap a ray passes through into the middle of the room, open at knee and head height.
        float front = solid.Max.Z, reach = 1f + (front - solid.Center.Z);
        float widest = 0f, run = 0f, doorX = 0f;
        for (float x = solid.Min.X + 0.1f; x < solid.Max.X - 0.1f; x += 0.05f)
        {
            bool through = Open(new Vector3(x, 0.5f, front + 1f), reach) && Open(new Vector3(x, 1.85f, front + 1f), reach);
            run = through ? run + 0.05f : 0f;
            if (through && run > widest)
            {
                widest = run;
                doorX = x - run / 2f;
            }
        }
        Assert.True(widest >= 0.9f, $"{name}: no doorway at least 0.9 m wide in the front (widest {widest:0.00} m)");

        // Just inside the doorway there is a floor to stand on, no more than a step up.
        Assert.True(Physics.Raycast(new Vector3(doorX, 1.5f, front - 1.5f), -Vector3.UnitY, out var floor, 3f), $"{name}: no floor inside");
        Assert.InRange(floor.Point.Y, -0.05f, 0.35f);
        Assert.True(floor.Normal.Y > 0.95f);
    }

    [Fact]
    public void ShopRoofIsOpenAboveAndWalledInByAParapetAManLooksOver()
    {
        var shop = PropCatalog.Get("house_shop").Spawn(0, Vector3.Zero, 0f);
        Frames(1);
        Physics.SyncTransforms();
        var solid = shop.GetComponentsInChildren<BoxCollider>().Select(c => c.Bounds).Aggregate((x, y) => { x.Encapsulate(y); return x; });

        // Nothing lies over the roof: a ray down over its middle lands on the flat roof, a metre under the parapet's top.
        Assert.True(Physics.Raycast(new Vector3(0f, solid.Max.Y + 5f, 0f), -Vector3.UnitY, out var roof, 20f), "no roof");
        Assert.True(roof.Normal.Y > 0.95f);
        Assert.InRange(solid.Max.Y - roof.Point.Y, 0.9f, 1.1f);

        // A man in the middle of the roof is walled in to the waist on every side, and his eyes clear every edge.
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            float edge = Vector3.Dot(solid.Max, Vector3.Abs(side));
            Assert.True(Physics.Raycast(roof.Point + new Vector3(0f, 0.6f, 0f), side, out var wall, edge + 1f), $"no parapet toward {side}");
            Assert.InRange(wall.Distance, edge - 0.6f, edge);
            Assert.False(Physics.Raycast(roof.Point + new Vector3(0f, 1.5f, 0f), side, out _, edge + 1f), $"the parapet toward {side} hides a standing man's eyes");
        }
    }

    private static bool Open(Vector3 origin, float distance) => !Physics.Raycast(origin, -Vector3.UnitZ, out _, distance);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }
}
