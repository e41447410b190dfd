using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Placed props with receiver blocks: a copy of a breakable prop wears and breaks by its pattern when hit through
/// the damage dispatcher, and a bad or unserviceable block leaves the prop whole with one warning naming prop and field.
/// </summary>
public sealed class PropReceiversTests : IDisposable
{
    private readonly List<string> warnings = new();
    private readonly ISceneryExplosionSpawner? connected = SceneryExplosions.Spawner;
    private readonly Blasts blasts = new();
    private float clock;

    private sealed class Blasts : ISceneryExplosionSpawner
    {
        public readonly List<(Vector3 At, float Scale)> set = new();

        public bool CanSpawn => true;

        public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) => set.Add((position, scale));
    }

    public PropReceiversTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
        GameState.DisableEditingMode();
        Log.MessageLogged += Collect;
        SceneryExplosions.Spawner = blasts;
    }

    public void Dispose()
    {
        SceneryExplosions.Spawner = connected;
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

    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    // A hit as a bullet lands it: on the prop's collider nearest the point, through the dispatcher.
    private static void Shoot(SceneObject prop, float damage, Vector3 point, Vector3 direction, DamageCause cause = DamageCause.Bullet)
    {
        Physics.SyncTransforms();
        Collider struck = prop.GetComponentsInChildren<Collider>().OrderBy(c => c.Bounds.SqrDistance(point)).First();
        var at = struck.Transform;
        Notifier.TakeDamage(at, damage, point, direction, null, at, false, 0f, DismembermentStrength.Weakest, -direction, null, cause);
    }

    private static int Remnants() =>
        SceneManager.ActiveScene.GetRootObjects().Count(r => r.ActiveSelf && r.GetComponent<SceneryBlastRemnant>() is not null);

    private static (int Standing, int Loose) Debris()
    {
        int standing = 0, loose = 0;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            foreach (var debris in root.GetComponentsInChildren<SceneryDebris>())
            {
                if (debris.GetComponent<Rigidbody>() is { IsKinematic: false })
                {
                    loose++;
                }
                else
                {
                    standing++;
                }
            }
        }
        return (standing, loose);
    }

    [Theory]
    [InlineData("crate_wood")]
    [InlineData("crate_small")]
    public void APlacedCrateWearsThenBreaksIntoItsBoardsWhenShot(string name)
    {
        var template = PropCatalog.Get(name);
        Assert.True(SceneryPatterns.TryGet(name, out var entry));
        var crate = template.Spawn(0, new Vector3(4f, 0f, -2f), 30f);
        Frame();
        var receiver = crate.GetComponent<FracturableScenery>()!;
        Assert.Same(entry.Pattern, receiver.pattern);
        Assert.Same(crate.GetComponent<MeshRenderer>(), receiver.intact);
        Assert.Equal(template.Colliders.Count, receiver.hitColliders.Length);

        var side = crate.Transform.Position + new Vector3(0f, template.MeshBounds.Size.Y * 0.5f, 0f);
        var point = side - crate.Transform.Forward * (template.MeshBounds.Size.Z * 0.5f);
        Shoot(crate, 20f, point, crate.Transform.Forward);
        Assert.False(receiver.fractured);
        Assert.True(receiver.intact!.Enabled);
        Assert.Equal((0, 0), Debris());

        Shoot(crate, 12f, point, crate.Transform.Forward);
        Assert.True(receiver.fractured);
        Assert.False(receiver.intact.Enabled);
        // Every board flies, and nothing of the crate is left standing for shots or units to meet.
        Assert.Equal((0, entry.Pattern.pieces.Length), Debris());
        Assert.All(receiver.hitColliders, c => Assert.False(c.Enabled));
        Assert.False(Physics.Raycast(point - crate.Transform.Forward, crate.Transform.Forward, out _, 1.5f, 1 << Layers.Env));
    }

    public static TheoryData<string, DamageCause, int, int, int> Barrels => new()
    {
        // prop, cause of the breaking hit, loose pieces, remnants, explosions
        // The steel drum tears into eight sheets, its head and its base, and goes up wherever it is hit from.
        { "barrel_oil", DamageCause.Bullet, 10, 0, 1 },
        { "barrel_oil", DamageCause.Explosion, 10, 0, 1 },
        // The wooden barrel falls into fourteen staves, three hoops and two heads; blown apart it is one remnant,
        // which at once loses the two pieces the blast's first patch takes.
        { "barrel_wood", DamageCause.Bullet, 19, 0, 0 },
        { "barrel_wood", DamageCause.Explosion, 2, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Barrels))]
    public void APlacedBarrelBurstsByItsKind(string name, DamageCause cause, int loose, int remnants, int explosions)
    {
        var barrel = PropCatalog.Get(name).Spawn(0, new Vector3(2f, 0f, 3f), 75f);
        Frame();
        var point = new Vector3(2f, 0.5f, 2.6f);
        Shoot(barrel, 31f, point, Vector3.UnitZ);
        Assert.Empty(blasts.set);
        Shoot(barrel, 5f, point, Vector3.UnitZ, cause);
        Assert.True(barrel.GetComponent<FracturableScenery>()!.fractured);
        Assert.Equal(loose, Debris().Loose);
        Assert.Equal(remnants, Remnants());
        Assert.Equal(explosions, blasts.set.Count);
        // The drum goes up at its middle, at full scale.
        Assert.All(blasts.set, b => Assert.True(Vector3.Distance(b.At, new Vector3(2f, 0.45f, 3f)) < 0.05f && b.Scale == 1f));
    }

    [Theory]
    [InlineData("barrel_oil", 0, "barrel_oil")]
    [InlineData("barrel_oil", 2, "barrel_oil#2")]
    [InlineData("barrel_oil", 5, "barrel_oil#2")]
    [InlineData("crate_wood", 1, "crate_wood#1")]
    [InlineData("crate_small", 1, "crate_small")]
    public void AColourVariantBreaksIntoPiecesOfItsOwnColours(string name, int variant, string pattern)
    {
        var o = PropCatalog.Get(name).Spawn(variant, Vector3.Zero, 0f);
        var expected = SceneryPatterns.Find(pattern)!;
        Assert.Same(expected, o.GetComponent<FracturableScenery>()!.pattern);
        // A variant's first piece is the first variant's shape in other colours.
        var first = SceneryPatterns.Find(name)!.pieces[0].mesh;
        Assert.Equal(first.Vertices, expected.pieces[0].mesh.Vertices);
        Assert.Equal(pattern == name, first.Colors.SequenceEqual(expected.pieces[0].mesh.Colors));
    }

    [Fact]
    public void EveryBreakablePropsPiecesLieWithinTheProp()
    {
        int checkedProps = 0;
        foreach (var template in PropCatalog.All)
        {
            if (template.Receiver is not { Kind: PropReceiverBlock.Fracturable } block)
            {
                continue;
            }
            Assert.True(SceneryPatterns.TryGet(block.Pattern!, out var entry), template.Name);
            var bounds = template.MeshBounds;
            bounds.Expand(0.08f);
            var pattern = entry.Pattern;
            var extent = pattern.sourceMesh!.Bounds;
            Assert.True(Vector3.Distance(extent.Min, template.MeshBounds.Min) < 0.01f && Vector3.Distance(extent.Max, template.MeshBounds.Max) < 0.01f, template.Name);
            foreach (var piece in pattern.pieces)
            {
                var b = piece.mesh.Bounds;
                Assert.True(bounds.Contains(piece.center + b.Min) && bounds.Contains(piece.center + b.Max), $"{template.Name}: {piece.mesh.Name}");
            }
            foreach (var part in pattern.assembly)
            {
                var b = part.shape.mesh.Bounds;
                Assert.True(bounds.Contains(part.shape.center + b.Min) && bounds.Contains(part.shape.center + b.Max), $"{template.Name}: {part.shape.mesh.Name}");
            }
            checkedProps++;
        }
        Assert.True(checkedProps >= 5);
    }

    /// <summary>What a placed prop shows after its hits.</summary>
    public sealed record Shown(bool Opened, bool IntactShown, int Parts, int LooseParts, int LooseDebris, int Remnants, int Explosions,
        bool Waiting);

    private Shown Read(SceneObject o)
    {
        var prop = o.GetComponent<FracturableScenery>()!;
        var parts = prop.parts ?? Array.Empty<SceneryAssemblyPart?>();
        return new Shown(prop.parts is not null, prop.intact!.Enabled, parts.Count(p => p is not null && p && !p.broken),
            parts.Count(p => p is not null && p && p.IsLoose), Debris().Loose, Remnants(), blasts.set.Count, prop.waitingForStackImpact);
    }

    // Where to shoot each new prop (placed at the origin, unturned), just off the face of what is named.
    private static Vector3 Target(string target) => target switch
    {
        "bottom-crate" => new Vector3(-0.75f, 0.35f, 0.37f),
        "sack" => new Vector3(-0.62f, 0.13f, 0.25f),
        "drum" => new Vector3(0.31f, 0.6f, 0.62f),
        "post" => new Vector3(0.96f, 1.5f, 0.5f),
        "basket" => new Vector3(-0.62f, 1.0f, 0.3f),
        _ => new Vector3(0f, 0.25f, 0.33f),
    };

    public static TheoryData<string, string, Shown> NewProps => new()
    {
        // prop, hits ("damage@target", "!" for a blast), what shows
        // The stack absorbs 20 and opens at 12 more: the struck crate stays put, the other five come loose.
        { "crate_stack", "20@bottom-crate", new Shown(false, true, 0, 0, 0, 0, 0, false) },
        { "crate_stack", "20@bottom-crate, 12@bottom-crate", new Shown(true, false, 6, 5, 0, 0, 0, false) },
        // 70 opens it and breaks the struck crate into its 34 boards.
        { "crate_stack", "70@bottom-crate", new Shown(true, false, 5, 5, 34, 0, 0, false) },
        // A shot by a sack punctures the pile: it opens at once and waits for more.
        { "sack_pile", "10@sack", new Shown(true, false, 6, 0, 0, 0, 0, true) },
        // The pallet carries fuel: it opens at the first hit; the drum goes up at 32 wear, bursting into its ten
        // sheets, and the rest of the pile drops.
        { "fuel_pallet", "20@drum", new Shown(true, false, 17, 0, 0, 0, 0, false) },
        { "fuel_pallet", "20@drum, 12@drum", new Shown(true, false, 16, 16, 10, 0, 1, false) },
        // The stall's frame ignores a shot at a post; at a basket it wears like any prop, then opens: the awning
        // and the fruit come down, while the baskets stay on the counter.
        { "market_stall", "50@post", new Shown(false, true, 0, 0, 0, 0, 0, false) },
        { "market_stall", "20@basket", new Shown(false, true, 0, 0, 0, 0, 0, false) },
        { "market_stall", "20@basket, 12@basket", new Shown(true, false, 34, 30, 0, 0, 0, false) },
        // The plank crate shatters into both halves of each of its twenty planks, or blown apart is one remnant
        // (which at once loses the halves the blast's first patch takes).
        { "plank_crate", "31@side, 1@side", new Shown(false, false, 0, 0, 40, 0, 0, false) },
        { "plank_crate", "40@side!", new Shown(false, false, 0, 0, 4, 1, 0, false) },
    };

    [Theory]
    [MemberData(nameof(NewProps))]
    public void ANewPropComesApartAsItWasBuilt(string name, string hits, Shown expected)
    {
        var o = PropCatalog.Get(name).Spawn(0, Vector3.Zero, 0f);
        Frame();
        foreach (var hit in hits.Split(", "))
        {
            bool blast = hit.EndsWith('!');
            var text = hit.TrimEnd('!').Split('@');
            Shoot(o, float.Parse(text[0], System.Globalization.CultureInfo.InvariantCulture), Target(text[1]), -Vector3.UnitZ,
                blast ? DamageCause.Explosion : DamageCause.Bullet);
        }
        Assert.Equal(expected, Read(o));
    }

    [Fact]
    public void TheStallsFrameStandsAndBlocksOnceTheBasketsAreOpened()
    {
        var stall = PropCatalog.Get("market_stall").Spawn(0, Vector3.Zero, 0f);
        Frame();
        Shoot(stall, 32f, Target("basket"), -Vector3.UnitZ);
        var prop = stall.GetComponent<FracturableScenery>()!;
        // The frame is drawn with no collider of its own; the stall's hull keeps blocking at posts and counter.
        var frame = prop.parts![0]!;
        Assert.Null(frame.HitShape);
        Assert.True(frame.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(prop.hitColliders, c => Assert.True(c.Enabled));
        Assert.True(Physics.Raycast(new Vector3(0f, 0.5f, 2f), -Vector3.UnitZ, out _, 3f, 1 << Layers.Env));
        // A basket worn through breaks where it sits, its floor left standing on the counter.
        var basket = prop.parts.First(p => p is not null && p.definition!.kind == SceneryFragmentPattern.PartKind.Basket)!;
        for (int i = 0; i < 3; i++)
        {
            Shoot(stall, 25f, Target("basket"), -Vector3.UnitZ);
        }
        Assert.True(basket.broken);
    }

    public static TheoryData<string, string?> GeneratedBlocks => new()
    {
        // the pattern a generated crate_wood names, the content build's complaint (null: accepted)
        { "crate_wood", null },
        { "crate_of_nothing", "Prop 'crate_wood' has a bad receiver block (pattern: no pattern 'crate_of_nothing')." },
        { "crate_small", "Prop 'crate_wood' has a bad receiver block (pattern: 'crate_small' is made for prop 'crate_small')." },
    };

    [Theory]
    [MemberData(nameof(GeneratedBlocks))]
    public void TheContentBuildRefusesABlockNamingAPatternNotMadeForItsProp(string pattern, string? complaint)
    {
        var props = Sorvik.ContentGen.Props.PropCatalog.All()
            .Select(p => p.Name == "crate_wood" ? p with { Receiver = Sorvik.ContentGen.Props.PropReceiverDef.Fracturable(pattern) } : p)
            .ToList();
        var patterns = Sorvik.ContentGen.Patterns.PatternContent.All();
        var check = () => Sorvik.ContentGen.Patterns.PatternContent.CheckReceivers(props, patterns);
        if (complaint is null)
        {
            check();
        }
        else
        {
            Assert.Equal(complaint, Assert.Throws<InvalidOperationException>(check).Message);
        }
    }

    [Fact]
    public void EveryBrokenPlankOfTheNewPropsShowsBareWoodAtItsBreak()
    {
        int planks = 0;
        foreach (var pattern in Sorvik.ContentGen.Patterns.MarketProps.Patterns())
        {
            var broken = pattern.Pieces.Concat(pattern.Assembly.Where(a => a.Kind is "Board" or "Crate").SelectMany(a => a.Fragments));
            foreach (var piece in broken)
            {
                Assert.Contains(piece.Mesh.Vertices, v => v.Slot == Sorvik.ContentGen.Props.PropSlots.RawWood);
                planks++;
            }
        }
        // 6 crates of 34 boards, 13 pallet boards and 6 awning boards in halves, 20 planks in halves.
        Assert.Equal(6 * 34 + 2 * 13 + 2 * 6 + 40, planks);
    }

    [Fact]
    public void APlacedDustbinDentsWhereItIsShotAndKeepsItsCollider()
    {
        var bin = PropCatalog.Get("dustbin").Spawn(0, new Vector3(-3f, 0f, 1f), 0f);
        Frame();
        var receiver = bin.GetComponent<FracturableScenery>()!;
        Shoot(bin, 40f, new Vector3(-3f, 0.4f, 0.7f), Vector3.UnitZ);
        Assert.True(receiver.fractured);
        Assert.NotNull(receiver.dentedMesh);
        Assert.False(receiver.intact!.Enabled);
        Assert.All(receiver.hitColliders, c => Assert.True(c.Enabled));
    }

    public static TheoryData<string, string?> Blocks => new()
    {
        // block, the fault named (null: accepted)
        { """{"kind":"fracturable","pattern":"crate_wood","health":32}""", null },
        { """{"kind":"door","swingLimit":95}""", null },
        { """{"kind":"door","pattern":null,"health":32,"swingLimit":95}""", null },
        { """{"kind":"fracturable","pattern":null,"health":32}""", "pattern: missing" },
        { """{"kind":"sign","pattern":"sign_board","health":10,"explosionScale":0}""", null },
        { """{"kind":"wardrobe","pattern":"crate_wood"}""", "kind: 'wardrobe' is not one of fracturable, door, sign, stock, coffin, threepiece, billboard, trunk, monument, masonry, sculpture, pane, glasstable, sack, barrel, bags, cooler, dispenser, vehicle, oldcar, swap, swapmulti, addphysics, pushphysics, toggle, piano, propane, detector, autodoor, craftdoor" },
        { """{"pattern":"crate_wood"}""", "kind: missing" },
        { """{"kind":"fracturable"}""", "pattern: missing" },
        { """{"kind":"fracturable","pattern":7}""", "pattern: not a text" },
        { """{"kind":"fracturable","pattern":"crate_wood","health":0}""", "health: 0 is not above 0" },
        { """{"kind":"fracturable","pattern":"crate_wood","health":"lots"}""", "health: not a number" },
        { """{"kind":"fracturable","pattern":"crate_wood","explosionScale":-1}""", "explosionScale: -1 is below 0" },
        { """{"kind":"fracturable","pattern":"crate_wood","containerBlastScale":-0.5}""", "containerBlastScale: -0.5 is below 0" },
        { """{"kind":"door","swingLimit":200}""", "swingLimit: 200 is above 180" },
        { """{"kind":"fracturable","pattern":"crate_wood","supportPieces":-3}""", "supportPieces: not a 32-bit mask" },
        { """{"kind":"fracturable","pattern":"crate_wood","fuelInEveryFinish":1.5}""", "fuelInEveryFinish: not a 32-bit mask" },
        { "[1, 2]", "receiver: not an object" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void ABlockIsReadOrRefusedNamingItsField(string json, string? fault)
    {
        using var doc = JsonDocument.Parse(json);
        var block = PropReceiverBlock.Parse(doc.RootElement, "crate_wood", out string? found);
        Assert.Equal(fault, found);
        Assert.Equal(fault is null, block is not null);
    }

    [Fact]
    public void AFullMaskAndTheScalesReachTheReceiver()
    {
        using var doc = JsonDocument.Parse("""{"kind":"fracturable","pattern":"crate_wood","health":50,"explosionScale":1.5,"containerBlastScale":0.75,"supportPieces":4294967295,"fuelInEveryFinish":6}""");
        var block = PropReceiverBlock.Parse(doc.RootElement, "crate_wood", out _)!;
        Assert.Equal(new PropReceiverBlock("fracturable", "crate_wood", 50f, 1.5f, 0.75f, 0f), block with { SupportPieces = null, FuelInEveryFinish = 0 });
        Assert.Equal(-1, block.SupportPieces);
        Assert.Equal(6, block.FuelInEveryFinish);
    }

    // The generated prop list with crate_wood's block replaced.
    private static PropTemplate CrateWith(JsonNode? receiver)
    {
        var root = JsonNode.Parse(ContentFolder.ReadFile("props/props.json"))!;
        var crate = root["props"]!.AsArray().First(p => (string?)p!["name"] == "crate_wood")!.AsObject();
        crate["receiver"] = receiver;
        return PropCatalog.Read(Encoding.UTF8.GetBytes(root.ToJsonString())).First(t => t.Name == "crate_wood");
    }

    [Fact]
    public void ABadBlockIsRefusedWithOneWarningAndTheCrateStaysWhole()
    {
        var template = CrateWith(JsonNode.Parse("""{"kind":"fracturable","pattern":"crate_wood","health":-4}"""));
        Assert.Null(template.Receiver);
        Assert.Equal(new[] { "Prop 'crate_wood' has a bad receiver block (health: -4 is not above 0); the prop stays whole." }, warnings);

        var crate = template.Spawn(0, Vector3.Zero, 0f);
        Frame();
        Assert.Null(crate.GetComponent<FracturableScenery>());
        Shoot(crate, 200f, new Vector3(0f, 0.5f, -0.5f), Vector3.UnitZ);
        Assert.True(crate.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal((0, 0), Debris());
    }

    [Fact]
    public void ABlockNamingAPatternTheLibraryLacksLeavesTheCrateWhole()
    {
        var template = CrateWith(JsonNode.Parse("""{"kind":"fracturable","pattern":"crate_of_nothing","health":32}"""));
        Assert.NotNull(template.Receiver);
        var crate = template.Spawn(0, Vector3.Zero, 0f);
        Frame();
        Assert.Null(crate.GetComponent<FracturableScenery>());
        Assert.Empty(warnings);
    }
}
