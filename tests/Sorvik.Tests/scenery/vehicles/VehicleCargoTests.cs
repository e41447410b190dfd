/*
 * Builds a six-item load in code and drives it with hits, blasts, a map change and a full release.
 * A load starts as one intact mesh with one hull; a hit, Reveal or ReleaseLoad turns it into
 * separate parts held in the mounted array. The slot constants index the pattern's items, mounted
 * and durability alike, and a slot in mounted turns null when its item comes off. Hits enter
 * through take_damage, which works out the item, or through HitItem, which is told the slot. The
 * explosion spawner, time scale and counters are static, so tests restore them or compare
 * differences.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Sorvik.Tests.TestSupport;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// A lorry's strapped load on real frames: revealing at the first hit, straps that give way and free what they
/// hold, held items that ignore light hits, loose items, and the fuel cans a blast sets off one after another.
/// </summary>
public sealed class VehicleCargoTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the spawner that was
    /// connected before the constructor clears it.
    /// </summary>
    private readonly ISceneryExplosionSpawner? connected = SceneryExplosions.Spawner;

    // Slots of the load: strap 1 over two crates, a loose sack, two loose fuel cans 1.2 m apart.
    private const int Strap = 0, CrateA = 1, CrateB = 2, Sack = 3, CanA = 4, CanB = 5;

    /// <summary>
    /// The random state gets a fixed seed so that runs repeat, and no explosion spawner is
    /// connected while a test runs.
    /// </summary>
    public VehicleCargoTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(11);
        SceneryExplosions.Spawner = null;
    }

    /// <summary>
    /// The time scale is put back here too, because the pause test would leave it at 0 if an
    /// assertion failed halfway.
    /// </summary>
    public void Dispose()
    {
        SceneryExplosions.Spawner = connected;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The tie links items to straps: -1 makes the item strap 1, 1 means held by strap 1, and 0
    /// means loose. A fuel scale of 0, the default, makes an item that carries no fuel.
    /// </summary>
    private static VehicleCargoPattern.Item Item(string label, PartKind kind, Vector3 center, Vector3 size, int tie, float fuel = 0f)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = label + " shape";
        return new VehicleCargoPattern.Item
        {
            label = label,
            part = new SceneryFragmentPattern.Part { kind = kind, shape = new SceneryFragmentPattern.Piece(mesh, null, center) },
            material = MaterialBase.MaterialName.Metal,
            tie = tie,
            fuelBlastScale = fuel,
        };
    }

    /// <summary>
    /// Returns a load that is still intact, so mounted is null until something reveals it. The load
    /// stands at the origin, which makes the pattern's coordinates usable as world points in the
    /// hits.
    /// </summary>
    private static VehicleCargo Load(bool fuel = true)
    {
        var pattern = new VehicleCargoPattern
        {
            name = "test_load",
            items =
            [
                Item("Strap", PartKind.Solid, new Vector3(0f, 1.02f, 0f), new Vector3(1.6f, 0.02f, 0.05f), -1),
                Item("Crate A", PartKind.Crate, new Vector3(-0.4f, 0.5f, 0f), new Vector3(0.6f, 0.6f, 0.6f), 1),
                Item("Crate B", PartKind.Crate, new Vector3(0.4f, 0.5f, 0f), new Vector3(0.6f, 0.6f, 0.6f), 1),
                Item("Sack", PartKind.Sack, new Vector3(0f, 0.2f, 1f), new Vector3(0.5f, 0.3f, 0.4f), 0),
                Item("Can A", PartKind.Solid, new Vector3(-0.6f, 0.2f, -1f), new Vector3(0.2f, 0.4f, 0.2f), 0, 1.5f),
                Item("Can B", PartKind.Solid, new Vector3(0.6f, 0.2f, -1f), new Vector3(0.2f, 0.4f, 0.2f), 0, 1.5f),
            ],
        };
        if (!fuel)
        {
            // The range stops before CanA, so slots 0 to 3 remain: strap, both crates and sack.
            // The cans come last in the list, which keeps the other slot constants valid for this
            // shorter load.
            pattern = new VehicleCargoPattern { name = "sacks", items = pattern.items[..CanA] };
        }
        Assert.Null(pattern.Check());
        var load = new SceneObject("Lorry_Cargo");
        var intact = load.AddComponent<MeshRenderer>();
        intact.Mesh = Primitives.CreateBox(new Vector3(2f, 1.1f, 2.4f));
        var hull = load.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0.55f, 0f);
        hull.Size = new Vector3(2f, 1.1f, 2.4f);
        var cargo = load.AddComponent<VehicleCargo>();
        cargo.pattern = pattern;
        cargo.intact = intact;
        cargo.hitHull = hull;
        // AddComponent creates the component before its fields are filled. Switching it off and on
        // makes enabling run again with pattern, mesh and hull in place; the tests expect the hull
        // to be routed as soon as this method returns.
        cargo.Enabled = false;
        cargo.Enabled = true;
        return cargo;
    }

    /// <summary>
    /// Works only on a revealed load and while the item is still on it. Tests that knock an item
    /// off therefore fetch its part first and keep the reference.
    /// </summary>
    private static SceneryAssemblyPart Part(VehicleCargo cargo, int slot) => cargo.mounted![slot]!;

    [Fact]
    public void TheFirstHitRevealsOneNamedPartPerItemRoutedToTheLoad()
    {
        var cargo = Load();
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(cargo.hitHull!.Transform, out var owner));
        Assert.Same(cargo.Transform, owner);

        // The point is 0.15 m outside the sack's box in x and in y and 0.1 m in z, about 0.23 m in
        // all, whereas crate B's front face is 1 m away. The sack's durability thus falls from 38
        // to 33.
        cargo.take_damage(SceneryPayloads.Hit(5f, new Vector3(0.4f, 0.5f, 1.3f), -Vector3.UnitZ));

        Assert.False(cargo.intact!.Enabled);
        Assert.False(cargo.hitHull.Enabled);
        Assert.Equal(["Strap", "Crate A", "Crate B", "Sack", "Can A", "Can B"], cargo.mounted!.Select(p => p!.SceneObject.Name));
        // The hit misses every item's shape: the sack, whose box lies nearest the point, takes it.
        Assert.Equal([22f, 38f, 38f, 33f, 38f, 38f], cargo.durability);
        Assert.All(cargo.mounted!, p => Assert.Same(cargo, p!.cargoOwner));
        // Routed to the load: a hit on a part's collider reaches the cargo.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(Part(cargo, CrateB).Transform, out owner));
        Assert.Same(cargo.Transform, owner);
    }

    /// <summary>
    /// The strap's durability of 22 is used up by addition: 21.9 leaves it holding, 15 leaves 7,
    /// and a second 15 breaks it. A single hit of exactly 22 is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { 21.9f }, false)]
    [InlineData(new[] { 15f }, false)]
    [InlineData(new[] { 15f, 15f }, true)]
    [InlineData(new[] { 22f }, true)]
    public void AStrapTakes22ThenFreesEveryItemItHolds(float[] hits, bool gives)
    {
        var cargo = Load();
        cargo.Reveal();
        var crateA = Part(cargo, CrateA);
        var crateB = Part(cargo, CrateB);
        var strap = Part(cargo, Strap);
        // The counter is static, so its rise is measured instead of its value. A broken strap adds
        // 3: itself and the two crates it held.
        int released = SceneryBroken.cargoReleased;
        foreach (float h in hits)
        {
            strap.take_damage(SceneryPayloads.Hit(h, strap.Transform.Position, -Vector3.UnitY, part: strap.Transform));
        }

        Assert.Equal(gives, cargo.mounted![Strap] is null);
        Assert.Equal(gives, crateA.separated);
        Assert.Equal(gives, crateB.separated);
        Assert.Equal(gives, !strap.SceneObject.ActiveSelf);
        Assert.Equal(gives ? 3 : 0, SceneryBroken.cargoReleased - released);
        // Freed items answer hits themselves; the loose sack stays on.
        Assert.Equal(gives, crateA.cargoOwner is null);
        Assert.Same(cargo, Part(cargo, Sack).cargoOwner);
    }

    /// <summary>
    /// Both amounts lie just under the strap's limit, which is 85 for an ordinary hit and 45 for a
    /// blast. They exceed the crate's own durability of 38, so an unstrapped crate would not
    /// survive them.
    /// </summary>
    [Theory]
    [InlineData(84f, false)]
    [InlineData(44f, true)]
    public void AStrappedCrateIgnoresHitsBelowTheStrapLimit(float amount, bool blast)
    {
        var cargo = Load();
        cargo.Reveal();
        var crate = Part(cargo, CrateA);
        // Repeating the hit shows that nothing builds up below the limit: five hits of 84 still
        // leave the durability at 38.
        for (int i = 0; i < 5; i++)
        {
            cargo.HitItem(CrateA, amount, crate.Transform.Position, -Vector3.UnitZ, blast, null);
        }
        Assert.Equal(38f, cargo.durability[CrateA]);
        Assert.False(crate.separated);

        // One hit at the limit goes through the strap: crate, strap and the strap's other crate all come off.
        cargo.HitItem(CrateA, blast ? 45f : 85f, crate.Transform.Position, -Vector3.UnitZ, blast, null);
        Assert.True(crate.separated);
        Assert.Null(cargo.mounted![CrateB]);
        Assert.Null(cargo.mounted![Strap]);
        Assert.NotNull(cargo.mounted![Sack]);
    }

    /// <summary>
    /// The sack starts at 38. Hits of 20 and 17 add up to 37 and leave it on; the further 1.5 makes
    /// 38.5 and drops it.
    /// </summary>
    [Fact]
    public void ALooseItemFallsOffOnceItsHitsPassItsDurability()
    {
        var cargo = Load();
        cargo.Reveal();
        var sack = Part(cargo, Sack);
        cargo.HitItem(Sack, 20f, sack.Transform.Position, -Vector3.UnitZ, false, null);
        cargo.HitItem(Sack, 17f, sack.Transform.Position, -Vector3.UnitZ, false, null);
        Assert.False(sack.separated);
        cargo.HitItem(Sack, 1.5f, sack.Transform.Position, -Vector3.UnitZ, false, null);
        Assert.True(sack.separated);
        Assert.Null(cargo.mounted![Sack]);
    }

    [Fact]
    public void ABlastOnOneCanWearsTheOtherByItsDistanceFromTheBlast()
    {
        var cargo = Load();
        cargo.Reveal();
        var canA = Part(cargo, CanA);
        var canB = Part(cargo, CanB);
        // The distance is measured to the can's box, not its centre. Keeping y and z at the box
        // centre makes it exactly 1 m.
        var box = canB.shape!.Bounds;
        // 1 m out from can B's box along +x.
        var origin = new Vector3(box.Max.X + 1f, box.Center.Y, box.Center.Z);
        // Enter hands back the state it replaced, and Leave must receive it even if the hit
        // throws, or the blast would still be current for the later hit that is meant to fall
        // outside one.
        var previous = BlastDispatch.Enter(7, origin, 4f);
        try
        {
            cargo.take_damage(SceneryPayloads.Hit(10f, canA.Transform.Position, Vector3.UnitX, explosion: true, part: canA.Transform));
        }
        finally
        {
            BlastDispatch.Leave(previous);
        }
        // Can B was not struck, yet at 1 m from the blast it takes 0.8875 of the 10, a wear of
        // 8.875. Can A, the part named in the hit, takes the full 10.
        Assert.Equal(10f * 0.8875f, canB.fuelWear, 4);
        Assert.Equal(10f, canA.fuelWear, 4);

        // Outside a blast the other can takes nothing.
        cargo.take_damage(SceneryPayloads.Hit(10f, canA.Transform.Position, Vector3.UnitX, explosion: true, part: canA.Transform));
        Assert.Equal(10f * 0.8875f, canB.fuelWear, 4);
    }

    [Fact]
    public void InTheFlatBuildingMapOnlyALoadWithFuelAnswersHits()
    {
        // The map is made active before either load is built, since a load registers its hull when
        // it is enabled. The frame after the load request lets the scene change take place.
        SceneManager.RegisterBuildScene(4, VehicleCargo.BuildingSceneName, static _ => { });
        SceneManager.LoadSceneAsync(4, LoadSceneMode.Single);
        FrameLoop.RunFrame(1f / 30f, 1f / 30f);
        Assert.Equal(VehicleCargo.BuildingSceneName, SceneManager.ActiveScene.Name);

        var sacks = Load(fuel: false);
        Assert.False(sacks.AvailableHere);
        Assert.False(SceneryDamageRouting.IsRegistered(sacks.hitHull!.Transform));
        // This call goes past the routing, so it checks that the load itself refuses the hit and
        // does not merely lack a registration.
        sacks.take_damage(SceneryPayloads.Hit(60f, new Vector3(0f, 0.5f, 1.3f), -Vector3.UnitZ));
        Assert.Null(sacks.mounted);

        var fuelled = Load();
        Assert.True(fuelled.AvailableHere);
        fuelled.take_damage(SceneryPayloads.Hit(60f, new Vector3(0f, 0.5f, 1.3f), -Vector3.UnitZ));
        Assert.NotNull(fuelled.mounted);
    }

    [Fact]
    public void TheDetonationFlingsEveryItemOffAndTheLoadTakesNothingWhilePaused()
    {
        // With time stopped, neither the hit nor the release may even reveal the load, hence
        // mounted stays null instead of becoming an array.
        var cargo = Load();
        Time.TimeScale = 0f;
        cargo.take_damage(SceneryPayloads.Hit(50f, new Vector3(0f, 0.5f, 1.3f), -Vector3.UnitZ));
        cargo.ReleaseLoad(Vector3.Zero, Vector3.UnitX, 185f);
        Assert.Null(cargo.mounted);
        Time.TimeScale = 1f;

        // Nothing has been revealed yet, so the release has to build the parts itself before
        // throwing them. The array then exists with its slots all null.
        cargo.ReleaseLoad(new Vector3(0f, -0.5f, 0f), Vector3.UnitX, 185f);
        var parts = cargo.mounted!;
        Assert.All(parts, Assert.Null);
        // Every item but the burst strap has come loose as a body of its own, out of the load.
        var load = cargo.intact!.Transform;
        // Whatever is still a child must be switched off; an active child would be an item left
        // hanging on the load.
        for (int i = 0; i < load.ChildCount; i++)
        {
            Assert.False(load.GetChild(i).SceneObject.ActiveSelf);
        }
    }
}
