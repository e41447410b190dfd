using System.Numerics;
using Sorvik.Combat;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Sorvik.Scenery.Soft;
using Sorvik.Tests.TestSupport;
using Xunit;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using MeshBuilder = Sorvik.ContentGen.Geometry.MeshBuilder;
using GameCatalog = Sorvik.Scenery.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The shops' glass furniture and the town's machines as generated and placed: the generator refuses a table whose
/// frame is not 3 to 16 pieces or whose top is not level, and a jug that cannot hold water; the loader keeps such a
/// prop whole with one warning; shipped copies break, leak and pay out when shot through the damage dispatcher.
/// </summary>
public sealed class GlassFurnitureAndMachinesTests : ScenerySceneFixture
{
    public GlassFurnitureAndMachinesTests()
        : base(5)
    {
    }

    public override void Dispose()
    {
        NavMesh.SetActive(null);
        base.Dispose();
    }

    // A frame of `legs` square legs in a row of pairs and a top of the given thickness over them.
    private static PropDef Table(int legs, double thickness)
    {
        var frame = new MeshBuilder().Paint(PropSlots.Metal);
        for (int i = 0; i < legs; i++)
        {
            double x = -0.5 + i * (1.0 / Math.Max(1, legs - 1)), z = (i % 2 == 0) ? -0.25 : 0.25;
            Shapes.BoxFromTo(frame, new DVec3(x - 0.02, 0, z - 0.02), new DVec3(x + 0.02, 0.4, z + 0.02));
        }
        var top = new MeshBuilder().Paint(PropSlots.Trim);
        Shapes.BoxFromTo(top, new DVec3(-0.55, 0.4, -0.3), new DVec3(0.55, 0.4 + thickness, 0.3));
        var mesh = new MeshBuilder();
        mesh.Append(frame);
        mesh.Append(top);
        return new PropDef("test_table", "furniture", mesh, [new Sorvik.ContentGen.Props.PropBox(new DVec3(0, 0.2, 0), new DVec3(1.1, 0.4, 0.6))],
            [PropPalette.Of()])
        {
            Material = "Metal",
            Boards = [GlassFurniture.Board(frame), GlassFurniture.Board(top)],
            Receiver = new PropReceiverDef("glasstable", null),
        };
    }

    public static TheoryData<int, double, string?> TableCases => new()
    {
        { 4, 0.012, null },
        { 3, 0.012, null },
        { 16, 0.012, null },
        { 2, 0.012, "boards[0] (frame): the frame has 2 separate pieces, not 3 to 16" },
        { 17, 0.012, "boards[0] (frame): the frame has 17 separate pieces, not 3 to 16" },
        // 8 % of the 0.6 m depth is 0.048: a top that thick is no table.
        { 4, 0.05, "boards[1] (top): its top is not flat and level" },
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void TheGeneratorRefusesATableNamingPropAndFieldAndTheLoaderKeepsItWholeWithOneWarning(int legs, double thickness, string? fault)
    {
        var def = Table(legs, thickness);
        var spawned = Template(def).Spawn(0, Vector3.Zero, 0f);
        Frame();
        if (fault is null)
        {
            GlassFurniture.Check(def);
            var group = spawned.GetComponent<SubDestructable>()!;
            Assert.Equal(legs, BreakableGlass.CountLegs(group.glassMount!.Mesh!, out _));
            Assert.Empty(Warnings);
            return;
        }
        var thrown = Assert.Throws<InvalidOperationException>(() => GlassFurniture.Check(def));
        Assert.Equal($"Prop 'test_table' has a bad glass table ({fault}).", thrown.Message);
        Assert.Null(spawned.GetComponent<SubDestructable>());
        Assert.True(spawned.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(spawned.GetComponent<BoxCollider>()!.Enabled);
        var warning = Assert.Single(Warnings);
        Assert.Contains("'test_table'", warning);
        Assert.Contains(fault[(fault.IndexOf(": ", StringComparison.Ordinal) + 2)..], warning);
    }

    [Fact]
    public void AJugWithoutPaintedWaterIsRefusedByTheGeneratorAndKeptWholeByTheLoader()
    {
        var cooler = GenCatalog.Get(GenCatalog.All(), "water_cooler");
        Machines.CheckJug(cooler);
        // The same jug all clear: no painted water to read a level from.
        var clear = new MeshBuilder();
        foreach (var v in cooler.Boards[1].Mesh.Vertices)
        {
            clear.AddVertex(v with { Slot = PropSlots.Trim });
        }
        var tris = cooler.Boards[1].Mesh.Indices;
        for (int i = 0; i < tris.Count; i += 3)
        {
            clear.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
        }
        var bad = cooler with { Name = "test_cooler", Boards = [cooler.Boards[0], cooler.Boards[1] with { Mesh = clear }] };
        var thrown = Assert.Throws<InvalidOperationException>(() => Machines.CheckJug(bad));
        Assert.Equal("Prop 'test_cooler' has a bad water cooler (boards[1] (jug): the mesh has no painted waterline).", thrown.Message);

        var spawned = Template(bad).Spawn(0, Vector3.Zero, 0f);
        Frame();
        Assert.Null(spawned.GetComponent<DamageWaterCooler>());
        Assert.True(spawned.GetComponent<MeshRenderer>()!.Enabled);
        var warning = Assert.Single(Warnings);
        Assert.Contains("'test_cooler'", warning);
        Assert.Contains("no painted waterline", warning);
    }

    [Fact]
    public void AShotThroughTheMiddleOfTheShippedCoffeeTableDropsBothHalvesAndTipsItsLegs()
    {
        var table = GameCatalog.Get("glass_coffee_table").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var group = table.GetComponent<SubDestructable>()!;
        var top = group.pieceList[0].piece!;
        Assert.Equal(MaterialBase.MaterialName.Glass, top.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(4, BreakableGlass.CountLegs(group.glassMount!.Mesh!, out _));

        // From above, straight down on the middle: crack across the long side, two legs under each half.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 3f));
        Assert.Same(top, hit.Collider!.Transform);
        Notifier.TakeDamage(top, 20f, hit.Point, -Vector3.UnitY, null, top, false, 0f, DismembermentStrength.Weakest, hit.Normal, null, DamageCause.Bullet);
        Frame();

        Assert.False(group.glassMount.Enabled);
        // Both halves fall as shelves; the four legs come off the table as loose bodies.
        Assert.Equal(2, SceneObjectsWith<BreakableGlass.FallingShelf>());
        Assert.Equal(4, SceneObjectsWith<Rigidbody>(o => o.Name.Contains(" leg ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheShippedPavementLightIsAWalkableLevelPaneThatBreaksWhereItIsStruckAndKeepsItsFooting()
    {
        // The navigation surface over the paving, at the glass's top.
        float top = (float)GlassFurniture.LightProud;
        var v = new[] { new Vector3(-2f, top, -2f), new Vector3(2f, top, -2f), new Vector3(2f, top, 2f), new Vector3(-2f, top, 2f) };
        NavMesh.SetActive(new NavMeshData(v, new[] { 0, 2, 1, 0, 3, 2 }, new byte[2]));
        var light = GameCatalog.Get("pavement_light").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var group = light.GetComponent<SubDestructable>()!;
        var pane = group.pieceList[0].piece!;
        Physics.SyncTransforms();
        // Solid from above, so units stand on it, its top a few millimetres proud of the paving.
        Assert.True(Physics.Raycast(new Vector3(0.1f, 1f, 0.1f), -Vector3.UnitY, out var hit, 2f));
        Assert.Same(pane, hit.Collider!.Transform);
        Assert.False(hit.Collider.IsTrigger);
        Assert.InRange(hit.Point.Y, 0f, 0.01f);

        Notifier.TakeDamage(pane, 20f, hit.Point, -Vector3.UnitY, null, pane, false, 0f, DismembermentStrength.Weakest, hit.Normal, null, DamageCause.Bullet);
        Frame();
        var glass = pane.SceneObject.GetComponent<BreakableGlass>()!;
        Assert.InRange(glass.live, 1, glass.triangles.Count - 1);
        // Where the glass went, units keep their footing.
        var footing = pane.SceneObject.GetComponent<GlassWalkableSupport>()?.proxy;
        Assert.NotNull(footing);
        Assert.Equal(GlassWalkableSupport.FootingName, footing!.Name);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void TheShippedCoolerLeaksFromAShotJugAndLosesItAfterEnough()
    {
        var cooler = GameCatalog.Get("water_cooler").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var receiver = cooler.GetComponent<DamageWaterCooler>()!;
        Assert.False(receiver.KeptWhole);
        var jug = receiver.head!;
        float y = (float)(Machines.CabinetHeight + 0.2);
        // A shot into the cabinet is absorbed; one into the jug under the water punches a hole.
        Assert.Same(receiver.body, Shoot(0f, 0.5f, 30f));
        Assert.Equal(0f, receiver.collarWear);
        Assert.Same(jug, Shoot(0f, y, 30f));
        Frame();
        Assert.True(receiver.reservoir!.Fill < 1f);
        Assert.False(receiver.JugReleased);
        Assert.Same(jug, Shoot(0.06f, y + 0.05f, 60f));
        Assert.True(receiver.JugReleased);
        Assert.Null(jug.Parent);
    }

    [Fact]
    public void TheShippedVendingMachineDropsCansAndTheCashMachinePaysNotes()
    {
        var vending = GameCatalog.Get("vending_machine").Spawn(0, Vector3.Zero, 180f);
        var cash = GameCatalog.Get("cash_machine").Spawn(0, new Vector3(3f, 0f, 0f), 180f);
        Frame();
        var goods = vending.GetComponent<SceneryDispenser>()!;
        var notes = cash.GetComponent<SceneryDispenser>()!;
        Assert.Null(goods.billStream);
        Assert.NotNull(notes.billStream);
        // Both face -z: the shots from -z land on their fronts.
        int stock = goods.stock;
        Assert.Same(vending.Transform, Shoot(0f, 1.0f, 50f));
        Assert.Equal(stock - 4, goods.stock);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(cash.Transform, Shoot(3f, 0.5f, 20f));
            Frame();
        }
        Assert.Equal(1, notes.payouts);
        // The cans and notes leave through the front, where the outlet boards sit.
        Assert.True(vending.Transform.TransformPoint(goods.outlet).Z < -0.3f);
        Assert.True(cash.Transform.TransformPoint(notes.outlet).Z < -0.2f);
    }

    private static int SceneObjectsWith<T>(Func<SceneObject, bool>? where = null) where T : Component =>
        SceneManager.ActiveScene.GetRootObjects().Count(o => o.GetComponent<T>() is not null && (where?.Invoke(o) ?? true));

    // The game's template of a generated prop, as the content files would give it.
    private static PropTemplate Template(PropDef def)
    {
        static PieceMesh Piece(MeshBuilder b, string name)
        {
            var v = b.Vertices;
            var positions = v.Select(x => GlassFurniture.ToVector(x.Position)).ToArray();
            var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            return new PieceMesh(name, positions, v.Select(x => GlassFurniture.ToVector(x.Normal)).ToArray(), v.Select(x => x.Slot).ToArray(),
                v.Select(x => x.Shade).ToArray(), b.Indices.ToArray(), min, max);
        }
        var palettes = def.Palettes.Select(p => p.Select(h => Color.FromHex(h)).ToArray()).ToArray();
        var boxes = def.Colliders.Select(c => new Sorvik.Scenery.PropBox(GlassFurniture.ToVector(c.Center), GlassFurniture.ToVector(c.Size), Quaternion.Identity)).ToArray();
        var boards = def.Boards.Select((b, i) => new PropTemplate.BoardPiece(Piece(b.Mesh, $"{def.Name}.board{i}"), GlassFurniture.ToVector(b.Center))).ToArray();
        var r = def.Receiver!;
        return new PropTemplate(def.Name, def.Category, def.Material, Piece(def.Mesh, def.Name), palettes, boxes, 1f, false, boards,
            new PropReceiverBlock(r.Kind, r.Pattern, (float)r.Health, 0f, 0f, 0f) { Contents = r.Contents });
    }
}
