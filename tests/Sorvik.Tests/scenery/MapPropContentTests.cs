/*
 * Spawns generated map props from their templates and inspects the components that end up on the
 * placed objects. The tests of shipped props go through the game's catalogue, which the alias
 * picks over the generator's class of the same name. The bad-block test instead builds its own
 * template with Template, pairing a generated definition with a malformed receiver block.
 * Component values are read straight after Spawn, while the sliding doors also need Frame calls
 * before their travel can be measured. Warnings and Problems come from the shared fixture and show
 * what loading and spawning reported.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.ContentGen.Geometry;
using Sorvik.Content;
using Sorvik.ContentGen.Props;
using MeshBuilder = Sorvik.ContentGen.Geometry.MeshBuilder;
using PropCatalog = Sorvik.Scenery.PropCatalog;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Sorvik.Tests.TestSupport;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The generated map props as placed: the piano, the gas bottle, the detector gate, the store's sliding doors and the
/// cellar hatch get their components with the values their blocks carry, and a bad block warns once and leaves the
/// prop as it stands.
/// </summary>
public sealed class MapPropContentTests : ScenerySceneFixture
{
    public MapPropContentTests()
        : base(5)
    {
    }

    [Fact]
    public void The_piano_plays_the_generated_rag_and_the_gas_bottle_is_a_body_sized_by_its_collider()
    {
        var piano = PropCatalog.Get("piano_upright").Spawn(0, Vector3.Zero, 0f).GetComponent<DamagePianoSound>()!;
        Assert.Equal("ragtime_piano", piano.fullMusic!.Name);
        Assert.True(piano.ragTimePiano_health > 0f);

        var bottle = PropCatalog.Get("gas_bottle").Spawn(1, new Vector3(3f, 0f, 0f), 0f);
        var tank = bottle.GetComponent<DamagePropane>()!;
        // Read before PreSetup runs below; read afterwards, the comparison would set the field
        // against itself.
        float generated = tank.volume_liter;
        Assert.Same(bottle.GetComponent<Rigidbody>(), tank.rb);
        // The mass follows from the volume at 20 per litre, so a volume of 2 would need a mass of
        // 40, compared to three decimals.
        Assert.Equal(20f * generated, tank.rb!.Mass, 3);
        // The generator sized it as the tank's own authoring does.
        tank.PreSetup();
        Assert.Equal(generated, tank.volume_liter, 3);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_store_slides_its_two_leaves_apart_along_its_front_wherever_it_stands()
    {
        var store = PropCatalog.Get("outpost_store").Spawn(0, new Vector3(10f, 0f, 4f), 90f);
        var doors = store.GetComponentInChildren<AutoDoorOpen>()!;
        Frame();
        Assert.Equal(2, doors.doors!.Length);
        // ToArray fixes the closed positions now. A lazy query would read the leaves again after
        // they had moved, and each difference would come out as zero.
        var closed = doors.doors.Select(d => d.Position).ToArray();

        doors.OpenDoor();
        for (int i = 0; i < 40; i++)
        {
            Frame();
        }

        // Turned a quarter, the store's front faces +x: its leaves slide along z, away from each other.
        for (int i = 0; i < 2; i++)
        {
            var moved = doors.doors[i].Position - closed[i];
            Assert.True(MathF.Abs(moved.X) < 1e-3f && MathF.Abs(moved.Z) > 0.9f);
        }
        // The product of the two signed travels is negative only when they point opposite ways: +1
        // and -1 give -1, while two leaves sliding the same way give +1.
        Assert.True((doors.doors[0].Position.Z - closed[0].Z) * (doors.doors[1].Position.Z - closed[1].Z) < 0f);
        Assert.True(doors.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_detector_has_its_opening_and_dark_lamps_and_the_hatch_its_hinge()
    {
        var gate = PropCatalog.Get("metal_detector").Spawn(0, Vector3.Zero, 0f).GetComponentInChildren<MetalDetectorAlarm>()!;
        Assert.True(gate.opening!.IsTrigger);
        Assert.Equal(2, gate.lights!.Length);
        Assert.All(gate.lights, l => Assert.False(l.Enabled));

        var hatch = PropCatalog.Get("cellar_hatch").Spawn(0, new Vector3(4f, 0f, 0f), 0f).GetComponent<CraftDoorOpen>()!;
        Assert.Equal("Hatch hinge", hatch.door!.Name);
        // The collider hangs on the hinge's child, so turning the hinge carries it along.
        Assert.NotNull(hatch.door.GetChild(0).SceneObject.GetComponent<BoxCollider>());
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Each row gives a receiver kind, its settings and the field the warning must name. The faults
    /// are a field left out, an opening of five numbers, a bad door list, and one door with no
    /// offset.
    /// </summary>
    public static TheoryData<string, string, string> BadBlocks => new()
    {
        { "propane", """{"fireFX":"tank_jet"}""", "volume_liter" },
        { "detector", """{"opening":[0,1,0,0.8,2]}""", "opening" },
        { "autodoor", """{"doors":[1,5],"offsets":[[1,0,0],[1,0,0]]}""", "doors" },
        { "autodoor", """{"doors":[1],"offsets":[]}""", "offsets" },
        { "craftdoor", """{"door":{"board":1},"openPos":[0,0,0]}""", "hinge" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void A_bad_block_warns_once_naming_its_field_and_every_copy_stands_as_it_is(string kind, string settings, string field)
    {
        // In this raw string only doubled braces interpolate, so the single ones stay as JSON. The
        // block must parse without fault, which leaves its settings to be refused later.
        var block = PropReceiverBlock.Parse(JsonDocument.Parse($$"""{"kind":"{{kind}}","settings":{{settings}}}""").RootElement, "p", out var fault)!;
        Assert.Null(fault);
        var def = Sorvik.ContentGen.Props.MapProps.All().First(d => d.Name == (kind == "craftdoor" ? "cellar_hatch" : "outpost_store"));
        var bad = Template(def, block);

        var first = bad.Spawn(0, Vector3.Zero, 0f);
        var second = bad.Spawn(0, new Vector3(6f, 0f, 0f), 0f);

        // Both copies share one template, so a warning repeated for each spawn would fail here.
        var warning = Assert.Single(Warnings);
        Assert.Contains(field, warning);
        foreach (var copy in new[] { first, second })
        {
            // All four components are looked for whatever the row's kind, so a wrongly attached
            // one of another kind fails too.
            Assert.Null(copy.GetComponentInChildren<AutoDoorOpen>());
            Assert.Null(copy.GetComponentInChildren<CraftDoorOpen>());
            Assert.Null(copy.GetComponentInChildren<DamagePropane>());
            Assert.Null(copy.GetComponentInChildren<MetalDetectorAlarm>());
            Assert.True(copy.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    // The game's template of a generated prop as the content files would give it, with another receiver block.
    private static PropTemplate Template(PropDef def, PropReceiverBlock block)
    {
        static PieceMesh Piece(MeshBuilder b, string name)
        {
            var v = b.Vertices;
            var positions = v.Select(x => GlassFurniture.ToVector(x.Position)).ToArray();
            // The extreme seeds give way to the first vertex, and each axis is then taken
            // separately: (1,5,0) and (2,3,-1) give a minimum of (1,3,-1). A mesh without vertices
            // would keep the inverted seeds.
            var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            return new PieceMesh(name, positions, v.Select(x => GlassFurniture.ToVector(x.Normal)).ToArray(), v.Select(x => x.Slot).ToArray(),
                v.Select(x => x.Shade).ToArray(), b.Indices.ToArray(), min, max);
        }
        var palettes = def.Palettes.Select(p => p.Select(h => Color.FromHex(h)).ToArray()).ToArray();
        var boxes = def.Colliders.Select(c => new Sorvik.Scenery.PropBox(GlassFurniture.ToVector(c.Center), GlassFurniture.ToVector(c.Size), Quaternion.Identity)).ToArray();
        // Boards keep the definition's order, and their names count from zero, as in
        // "outpost_store.board0".
        var boards = def.Boards.Select((b, i) => new PropTemplate.BoardPiece(Piece(b.Mesh, $"{def.Name}.board{i}"), GlassFurniture.ToVector(b.Center))).ToArray();
        return new PropTemplate(def.Name, def.Category, def.Material, Piece(def.Mesh, def.Name), palettes, boxes, 1f, false, boards, block);
    }
}
