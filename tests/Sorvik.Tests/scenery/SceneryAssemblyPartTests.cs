/*
 * Builds one assembly part at a time under a bare prop, hits it, and reads back its health,
 * parent, body and the debris in the active scene. Part describes the piece, Make turns the
 * description into a live part, Shoot sends a hit through take_damage, and Fragments counts what a
 * break left. Some tests call Hit, Release or IgniteFuel directly, which skips the payload and the
 * owners it would be handed to. Engine, time scale, random state and explosion spawner are shared
 * static state, so the constructor sets up the engine for each case and Dispose puts back what a
 * case may have changed. The nested owner classes only record what a part passes on to them.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Sorvik.Tests.TestSupport;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Parts of an opened assembly on real frames: their kind table, wear, release and break, fuel drums, fruit,
/// the routing of hits to their owners and how a struck part is found.
/// </summary>
public sealed class SceneryAssemblyPartTests : IDisposable
{
    /// <summary>
    /// Running game time handed to the frame loop. xUnit builds a new instance per test case, so it
    /// starts at zero each time.
    /// </summary>
    private float clock;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the spawner as it was
    /// before EngineRuntime.Reset is called. Dispose relies on that order.
    /// </summary>
    private readonly ISceneryExplosionSpawner? connected = SceneryExplosions.Spawner;

    /// <summary>
    /// Runs once per test case, theory rows included. The time scale is set here as well as in
    /// Dispose because a case that starts at zero would wear nothing.
    /// </summary>
    public SceneryAssemblyPartTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed makes every draw from SceneryRandom repeat from run to run, so the velocity
        // and debris checks do not vary.
        SceneryRandom.InitState(11);
    }

    /// <summary>
    /// xUnit calls this even when an assertion failed, so a recording spawner or a zero time scale
    /// does not leak into the next case.
    /// </summary>
    public void Dispose()
    {
        SceneryExplosions.Spawner = connected;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The assignment is evaluated as the argument, so the loop gets the time after the step: the
    /// first call passes a step of 1/30 and a time of 1/30, the second a time of 2/30.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        // The name carries over to the scene object made from the mesh. Parts are checked as
        // "Board part" and debris is found as "Board fragment 0", so changing the wording breaks
        // Fragments and the name checks.
        mesh.Name = name;
        return mesh;
    }

    // A part 0.6 × 0.3 × 0.04 (a board's shape) at `center` in the prop, with `fragments` fragments in a row along x.
    private static SceneryFragmentPattern.Part Part(PartKind kind, int fragments = 3, Vector3? center = null, Vector3? size = null,
        int supportMask = 0, bool bearing = false)
    {
        var s = size ?? new Vector3(0.6f, 0.3f, 0.04f);
        var pieces = new SceneryFragmentPattern.Piece[fragments];
        // With zero fragments the divisor becomes 1 and the loop below does not run, which leaves
        // a part with nothing to break into.
        float w = s.X / Math.Max(1, fragments);
        for (int i = 0; i < fragments; i++)
        {
            // Fragment centres count from the part's middle. The default board 0.6 wide with three
            // fragments gives w = 0.2 and centres at x = -0.2, 0 and 0.2, so fragment 2 covers x
            // from 0.1 to 0.3. Hits at x = 0.25 therefore lie nearest to it.
            pieces[i] = new SceneryFragmentPattern.Piece(Box(kind + " fragment " + i, new Vector3(w, s.Y, s.Z)), null,
                new Vector3(-s.X * 0.5f + w * (i + 0.5f), 0f, 0f));
        }
        return new SceneryFragmentPattern.Part
        {
            kind = kind,
            shape = new SceneryFragmentPattern.Piece(Box(kind + " part", s), null, center ?? new Vector3(0f, 1f, 0f)),
            fragments = pieces,
            supportMask = supportMask,
            bearingBoard = bearing,
        };
    }

    /// <summary>
    /// The part's supportMask is matched as bits against supportPieces: a mask of 0b10 with pieces
    /// 0b11 gives a supported part. The two nulls at the end of the call are the hull colliders and
    /// the waiting sack pile, which only a few tests supply by calling Create themselves.
    /// </summary>
    private static (SceneObject prop, SceneryAssemblyPart part) Make(SceneryFragmentPattern.Part part, int supportPieces = 0,
        MaterialBase.MaterialName propSurface = MaterialBase.MaterialName.Stone)
    {
        var prop = new SceneObject("Prop");
        var unit = SceneryAssemblyPart.Create(prop.Transform, part, new Material?[] { null }, propSurface, supportPieces, null, null);
        return (prop, unit);
    }

    private static object?[] Payload(float damage, Vector3 point, Vector3 direction, bool explosion = false, Transform? source = null) =>
        SceneryPayloads.Hit(damage, point, direction, explosion, source);

    /// <summary>
    /// The offset is in world axes and fits the default box: right end, front face at half of the
    /// 0.04 depth, shot along -Z. On the much smaller fruit the point lies outside the box, and the
    /// hit still counts, because take_damage goes by the payload and casts no ray to check it.
    /// </summary>
    private static void Shoot(SceneryAssemblyPart part, float damage) =>
        part.take_damage(Payload(damage, part.Transform.Position + new Vector3(0.25f, 0f, 0.02f), -Vector3.UnitZ));

    // Debris objects named after the part's fragments: (loose, anchored under the part).
    private static (int loose, int anchored) Fragments(SceneryAssemblyPart part)
    {
        int loose = 0, anchored = 0;
        // Loose debris is recognised by being a scene root with a Rigidbody. The search covers the
        // whole scene and not just this part, so breaking two parts in one test would add their
        // fragments together.
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            // The engine's conversion to bool is false for a destroyed object, which keeps it out
            // of the count before its name is read.
            if (root && root.Name.Contains(" fragment ") && root.GetComponent<Rigidbody>() is not null)
            {
                loose++;
            }
        }
        // Fragments left standing are children of the part and have no Rigidbody; that is the only
        // thing besides the parent that tells them from loose ones.
        var t = part.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name.Contains(" fragment ") && child.GetComponent<Rigidbody>() is null)
            {
                anchored++;
            }
        }
        return (loose, anchored);
    }

    /// <summary>
    /// The columns must stay in the order of the parameters of the theory that reads them. Infinity
    /// in the break column means no single hit passes the damage threshold; a kind can still break
    /// by another rule, as a newspaper does at 0.5.
    /// </summary>
    public static TheoryData<PartKind, MaterialBase.MaterialName, float, float, float, bool, bool> Kinds => new()
    {
        // kind, surface (the prop's is Stone), first and later health, damage that breaks at once, blast remnant, collider
        { PartKind.Frame, MaterialBase.MaterialName.Metal, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.Board, MaterialBase.MaterialName.Wood, 16f, 17f, 65f, true, true },
        { PartKind.Crate, MaterialBase.MaterialName.Wood, 30f, 36f, 65f, true, true },
        { PartKind.Basket, MaterialBase.MaterialName.Wood, 30f, 36f, 60f, true, true },
        { PartKind.Solid, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.OpenCrate, MaterialBase.MaterialName.Wood, 30f, 36f, float.PositiveInfinity, true, true },
        { PartKind.Sack, MaterialBase.MaterialName.Fabric, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.WickerBasket, MaterialBase.MaterialName.Wood, 30f, 36f, 60f, true, true },
        { PartKind.FixedStructure, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, false },
        { PartKind.Newspaper, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.Upholstery, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.Cushion, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.Clothing, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
        { PartKind.Fruit, MaterialBase.MaterialName.Stone, 30f, 36f, float.PositiveInfinity, false, true },
    };

    /// <summary>
    /// Checks the static rules per kind (later health, break damage, remnant, basket) together with
    /// what Create does to the live object, so a new kind needs a row in the table above.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindIsCreatedWithItsSurfaceHealthAndCollider(PartKind kind, MaterialBase.MaterialName surface, float first,
        float later, float breaks, bool remnant, bool collider)
    {
        var (prop, part) = Make(Part(kind));
        Assert.Equal(surface, part.material);
        Assert.Equal(first, part.remaining);
        Assert.Equal(later, SceneryAssemblyPart.LaterHealth(kind));
        Assert.Equal(breaks, SceneryAssemblyPart.BreakDamage(kind));
        Assert.Equal(remnant, SceneryAssemblyPart.LeavesBlastRemnant(kind));
        Assert.Equal(kind is PartKind.Basket or PartKind.WickerBasket, SceneryAssemblyPart.IsBasket(kind));
        Assert.Equal(kind + " part", part.SceneObject.Name);
        Assert.Same(prop.Transform, part.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), part.Transform.LocalPosition);
        Assert.Equal(collider, part.HitShape is not null);
        // When there is no ObjMaterial the left side compares null with the surface and is false,
        // which matches the false collider column of a fixed structure.
        Assert.Equal(collider, part.GetComponent<ObjMaterial>()?.ObjMat == surface);
        // Only parts with a collider take hits: a fixed structure is drawn and nothing more.
        Assert.Equal(collider, SceneryDamageRouting.IsRegistered(part.Transform));
        if (collider)
        {
            Assert.Same(part.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
            // On a prop that rides no body the collider keeps its exact, concave shape. It turns
            // convex when a body carries the part or when the part is released.
            Assert.False(part.HitShape!.Convex);
        }
    }

    /// <summary>
    /// The body sits on the prop's parent and not on the prop itself, so the carrier has to be
    /// looked for up the hierarchy. The prop is hung on the cart before Create, because carrier and
    /// collider shape are checked straight after it.
    /// </summary>
    [Fact]
    public void APartRidingABodyGetsAConvexColliderAndThatBodyAsCarrier()
    {
        var cart = new SceneObject("Cart");
        var carried = cart.AddComponent<Rigidbody>();
        carried.IsKinematic = true;
        var prop = new SceneObject("Prop");
        prop.Transform.SetParent(cart.Transform, worldPositionStays: false);
        var part = SceneryAssemblyPart.Create(prop.Transform, Part(PartKind.Crate), new Material?[] { null }, default, 0, null, null);
        Assert.Same(carried, part.carrier);
        Assert.True(part.HitShape!.Convex);
    }

    /// <summary>
    /// The rows sit on both sides of the two limits. A hit of 15.9 leaves 0.1 of the first health
    /// of 16, and 16 uses it up exactly and releases the board. At 64.9 the board still only comes
    /// loose, while 65 reaches the break damage and gives three loose fragments at once.
    /// </summary>
    [Theory]
    [InlineData(15.9f, false, false)]
    [InlineData(16f, true, false)]
    [InlineData(64.9f, true, false)]
    [InlineData(65f, false, true)]
    public void AFirstHitOnABoardWearsReleasesOrBreaksIt(float damage, bool loose, bool broken)
    {
        var (prop, board) = Make(Part(PartKind.Board));
        Shoot(board, damage);
        Assert.Equal(loose, board.IsLoose);
        Assert.Equal(broken, board.broken);
        Assert.Equal(broken ? 3 : 0, Fragments(board).loose);
        if (loose)
        {
            Assert.Null(board.Transform.Parent);
            Assert.NotNull(board.body);
            // Coming loose through damage gives the part its later health in full. The excess of
            // the hit is not carried over: after 64.9 the board has 17 just as it has after 16.
            Assert.Equal(17f, board.remaining);
        }
        else if (!broken)
        {
            Assert.Same(prop.Transform, board.Transform.Parent);
            Assert.Null(board.body);
        }
    }

    /// <summary>
    /// The first shot of 16 releases the board with 17 left. Then 17 - 16.5 leaves 0.5, and the
    /// last 0.5 brings it to zero, which breaks it.
    /// </summary>
    [Fact]
    public void ALooseBoardBreaksOnceItsSecondHealthOfSeventeenIsUsedUp()
    {
        var (_, board) = Make(Part(PartKind.Board));
        Shoot(board, 16f);
        Assert.True(board.IsLoose);
        Shoot(board, 16.5f);
        Assert.False(board.broken);
        Shoot(board, 0.5f);
        Assert.True(board.broken);
        Assert.Equal(3, Fragments(board).loose);
        // An unsupported part that breaks is destroyed, but the object only reads as gone after a
        // frame has run, hence the frame before the check.
        Frame();
        Assert.False(board);
    }

    [Fact]
    public void ASupportedBearingBoardIsNeverReleasedAndBreaksInPlaceBarTheNearestFragment()
    {
        var (prop, board) = Make(Part(PartKind.Board, supportMask: 0b10, bearing: true), supportPieces: 0b11);
        Assert.True(board.supported);
        // Release refuses a supported bearing board even when it is called directly, so no caller
        // can pull the board out from under its load.
        board.Release(board.Transform.Position, -Vector3.UnitZ, 40f);
        Assert.False(board.IsLoose);

        // The hit lands on the right end, over fragment 2.
        var right = board.Transform.Position + new Vector3(0.25f, 0f, 0.02f);
        // Fifteen leaves 1 of the 16, and the next hit of 1 uses that up. The board then breaks
        // where it stands, with no loose stage and no second health.
        board.take_damage(Payload(15f, right, -Vector3.UnitZ));
        Assert.False(board.broken);
        board.take_damage(Payload(1f, right, -Vector3.UnitZ));

        Assert.True(board.broken);
        Assert.False(board.IsLoose);
        Assert.Equal((1, 2), Fragments(board));
        var t = board.Transform;
        // The names are sorted because the order of the children does not matter here, only which
        // fragments stayed.
        var anchored = Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Board fragment 0", "Board fragment 1" }, anchored);
        // The part stays where it stood, switched off and no longer taking hits.
        Frame();
        Assert.True(board.SceneObject);
        Assert.Same(prop.Transform, t.Parent);
        Assert.False(board.Enabled);
        Assert.False(SceneryDamageRouting.IsRegistered(t));
    }

    [Fact]
    public void ASupportedBoardThatBearsNoLoadComesLooseButOtherSupportedPartsStay()
    {
        var (_, board) = Make(Part(PartKind.Board, supportMask: 1), supportPieces: 1);
        Shoot(board, 16f);
        Assert.True(board.IsLoose);

        // Forty is more than the crate's health of 30 but below its break damage of 65. Being
        // supported it may not come loose, and without fragments it has nothing to break into, so
        // it stays whole. With three fragments a blast of 40 does break a supported crate.
        var (_, crate) = Make(Part(PartKind.Crate, fragments: 0, supportMask: 1), supportPieces: 1);
        Shoot(crate, 40f);
        Assert.False(crate.IsLoose);
        Assert.False(crate.broken);
    }

    [Fact]
    public void ASupportedBasketKeepsOnlyItsLowestFragmentStanding()
    {
        var basketPart = Part(PartKind.Basket, supportMask: 1);
        // Stack the fragments so the middle one is lowest.
        basketPart = basketPart with
        {
            fragments = basketPart.fragments.Select((f, i) => f with { center = new Vector3(0f, i == 1 ? -0.1f : 0.1f * i, 0f) }).ToArray(),
        };
        var (_, basket) = Make(basketPart, supportPieces: 1);
        // Thirty uses up the basket's first health exactly. A supported board or crate keeps all
        // fragments but the one nearest the hit; a basket does the reverse and keeps one.
        Shoot(basket, 30f);
        Assert.True(basket.broken);
        Assert.Equal((2, 1), Fragments(basket));
        Assert.Equal("Basket fragment 1", basket.Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>
    /// Records each blast instead of making one. With template false CanSpawn answers no, and the
    /// part is expected to break without calling Spawn.
    /// </summary>
    private sealed class Spawner(bool template) : ISceneryExplosionSpawner
    {
        public readonly List<(Vector3 at, Vector3 normal, float scale, Transform? owner)> spawned = new();

        public bool CanSpawn => template;

        public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) =>
            spawned.Add((position, normal, scale, owner));
    }

    /// <summary>
    /// An owner that takes note of each call and does nothing with it. It serves as fuel pile,
    /// assembly and furniture owner, with a separate list for each way a part can report.
    /// </summary>
    private sealed class Pile : IAssemblyOwner
    {
        public readonly List<SceneryAssemblyPart> displaced = new();
        public readonly List<(float damage, Transform part, bool blast)> furnitureHits = new();
        public readonly List<object?[]> payloads = new();
        public Transform Transform { get; } = new SceneObject("Owner").Transform;

        public void take_damage(object?[] arr) => payloads.Add(arr);

        public void HitFurniture(float damage, Vector3 point, Vector3 direction, Transform part, bool blast) =>
            furnitureHits.Add((damage, part, blast));

        /// <summary>
        /// False means the hit was not taken, so the part goes on to deal with it itself.
        /// </summary>
        public bool HitPuncturedStack(SceneryAssemblyPart? unit, float amount, Vector3 point, Vector3 direction, Vector3 normal) => false;

        /// <summary>
        /// The parameter hides the list of the same name, so the list has to be reached through
        /// this.
        /// </summary>
        public void SettleFuelPile(SceneryAssemblyPart displaced) => this.displaced.Add(displaced);
    }

    /// <summary>
    /// Fuel wear adds up apart from health: 20 + 11.5 = 31.5 stays under 32, and the last 0.5
    /// reaches it. Health runs out earlier, at the second hit, since 31.5 is more than 30; that
    /// releases the drum but does not set it off.
    /// </summary>
    [Fact]
    public void AFuelDrumGoesOffAtThirtyTwoWearWhateverItsHealth()
    {
        var spawner = new Spawner(template: true);
        SceneryExplosions.Spawner = spawner;
        var pile = new Pile();
        var (_, drum) = Make(Part(PartKind.Solid, fragments: 0, size: new Vector3(0.6f, 0.9f, 0.6f)));
        // A blast scale is what makes a part a fuel drum, whatever its kind. A part that was never
        // given one returns false from IgniteFuel at any damage.
        drum.fuelBlastScale = 1.5f;
        drum.fuelPile = pile;
        // Taken before the first hit. No frame runs in this test, so the loose drum does not fall
        // and the blast can be checked against this point.
        var centre = drum.HitShape!.Bounds.Center;
        var gunner = new SceneObject("Gunner").Transform;

        drum.take_damage(Payload(20f, centre, -Vector3.UnitZ, source: gunner));
        // The drum's own health is used up here and it comes loose, but its fuel holds.
        drum.take_damage(Payload(11.5f, centre, -Vector3.UnitZ, source: gunner));
        Assert.Empty(spawner.spawned);
        Assert.False(drum.broken);
        Assert.True(drum.IsLoose);
        Assert.Equal(new[] { drum }, pile.displaced);

        drum.take_damage(Payload(0.5f, centre, -Vector3.UnitZ, source: gunner));
        Assert.True(drum.broken);
        var blast = Assert.Single(spawner.spawned);
        Assert.True(Vector3.Distance(centre, blast.at) < 0.05f, $"{blast.at}");
        Assert.Equal(Vector3.UnitY, blast.normal);
        Assert.Equal(1.5f, blast.scale);
        Assert.Same(gunner, blast.owner);
        // The pile is told twice, once when the drum comes loose and once when it goes off,
        // because each of them takes the drum out of the pile.
        Assert.Equal(new[] { drum, drum }, pile.displaced);
        Assert.False(drum.SceneObject.ActiveSelf);
        // A broken drum ignores further hits, so there is no second blast even though 50 is well
        // over the limit.
        drum.take_damage(Payload(50f, centre, -Vector3.UnitZ));
        Assert.Single(spawner.spawned);
    }

    [Fact]
    public void AFuelDrumWithoutAnExplosionTemplateStillBreaks()
    {
        var spawner = new Spawner(template: false);
        SceneryExplosions.Spawner = spawner;
        var (_, drum) = Make(Part(PartKind.Crate));
        drum.fuelBlastScale = 1f;
        // True means the fuel went off, not that a blast was spawned: one call of 32 meets the
        // limit, and the drum breaks with the spawner list still empty.
        Assert.True(drum.IgniteFuel(32f, drum.Transform.Position, -Vector3.UnitZ, null));
        Assert.True(drum.broken);
        Assert.Empty(spawner.spawned);
        // A part without fuel never goes off.
        var (_, crate) = Make(Part(PartKind.Crate));
        Assert.False(crate.IgniteFuel(500f, crate.Transform.Position, -Vector3.UnitZ, null));
    }

    [Fact]
    public void AFuelDrumSetsOffTheGamesExplosionSpawnerWhereItStood()
    {
        // Without a spawner the drum goes quietly.
        var (_, first) = Make(Part(PartKind.Crate));
        first.fuelBlastScale = 1f;
        Assert.True(first.IgniteFuel(40f, first.Transform.Position, -Vector3.UnitZ, null));

        var blasts = new List<SceneObject>();
        // Nothing here sets SceneryExplosions.Spawner; adding the component with a template is
        // enough for the drum to reach it. The template hands each object it makes to blasts.Add.
        new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>().explosion_template = new ObjectTemplate("boom", blasts.Add);
        var (prop, drum) = Make(Part(PartKind.Crate));
        // The prop is moved off the origin, which puts the drum's centre near (3, 1, -2). A blast
        // placed at the origin or at the part's local position would then miss it.
        prop.Transform.Position = new Vector3(3f, 0f, -2f);
        drum.fuelBlastScale = 1f;
        var centre = drum.HitShape!.Bounds.Center;
        Assert.True(drum.IgniteFuel(40f, centre, -Vector3.UnitZ, null));
        var blast = Assert.Single(blasts);
        Assert.True(Vector3.Distance(centre, blast.Transform.Position) < 0.05f, $"{blast.Transform.Position}");
    }

    /// <summary>
    /// The size of the single hit decides, not the health, which starts at 30: 2.9 sends the fruit
    /// off whole, 3 scatters all four fragments.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true, false)]
    [InlineData(3f, false, true)]
    public void FruitRollsUnderThreeAndScattersFromThree(float damage, bool loose, bool scattered)
    {
        var (_, fruit) = Make(Part(PartKind.Fruit, fragments: 4, size: new Vector3(0.08f, 0.08f, 0.08f)));
        Shoot(fruit, damage);
        Assert.Equal(loose, fruit.IsLoose);
        Assert.Equal(scattered, fruit.broken);
        Assert.Equal(scattered ? 4 : 0, Fragments(fruit).loose);
    }

    /// <summary>
    /// Hit is called directly because a fixed structure has no collider and is not registered for
    /// routing. Release has to refuse these kinds as well, or they could be pulled out of the prop
    /// without any damage.
    /// </summary>
    [Fact]
    public void FramesAndFixedStructuresIgnoreHitsAndStayPut()
    {
        foreach (var kind in new[] { PartKind.Frame, PartKind.FixedStructure })
        {
            var (prop, part) = Make(Part(kind));
            part.Hit(500f, part.Transform.Position, -Vector3.UnitZ, Vector3.UnitZ, null, blast: true);
            part.Release(part.Transform.Position, -Vector3.UnitZ, 500f);
            Assert.False(part.broken);
            Assert.False(part.IsLoose);
            Assert.Same(prop.Transform, part.Transform.Parent);
        }
    }

    /// <summary>
    /// A hit of 0.5 is far below the health of 30, so the paper does not go by wear. Its object is
    /// switched off within the same call, with no frame needed.
    /// </summary>
    [Fact]
    public void ANewspaperTearsAtAnyHit()
    {
        var (_, paper) = Make(Part(PartKind.Newspaper));
        Shoot(paper, 0.5f);
        Assert.True(paper.broken);
        Assert.False(paper.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both parts start with a health of 30, so a seat that survives 200 shows that the fabric, and
    /// not the usual wear, decides the outcome for textile kinds.
    /// </summary>
    [Fact]
    public void ATextilePartTakesHitsThroughItsFabric()
    {
        // Upholstery tears but holds however hard it is hit; a cushion hit that hard is ruined and goes.
        var (_, seat) = Make(Part(PartKind.Upholstery));
        Shoot(seat, 200f);
        Assert.NotNull(seat.upholstery);
        Assert.Same(seat.upholstery, seat.SceneObject.GetComponent<SceneryUpholstery>());
        Assert.False(seat.broken);
        Assert.False(seat.IsLoose);

        var (_, cushion) = Make(Part(PartKind.Cushion));
        Shoot(cushion, 200f);
        Assert.NotNull(cushion.upholstery);
        Assert.True(cushion.broken);
    }

    /// <summary>
    /// A blast of 40 uses up the health of 30 without reaching the break damage of 65. With three
    /// fragments the crate breaks and leaves a remnant; with two it makes none and is released
    /// whole, as after an ordinary hit.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void ABlastUsingUpAnUnsupportedCrateOfThreeFragmentsLeavesOneRemnant(int fragments, bool remnant)
    {
        var (_, crate) = Make(Part(PartKind.Crate, fragments));
        crate.Hit(40f, crate.Transform.Position, -Vector3.UnitZ, Vector3.UnitZ, null, blast: true);
        var remnants = SceneManager.ActiveScene.GetRootObjects().Count(o => o && o.GetComponent<SceneryBlastRemnant>() is not null);
        Assert.Equal(remnant, remnants > 0);
        Assert.Equal(remnant, crate.broken);
        Assert.Equal(!remnant, crate.IsLoose);
    }

    /// <summary>
    /// Support comes before the remnant rule. The hit at x = 0.25 is nearest to fragment 2, which
    /// flies off while the other two stay anchored.
    /// </summary>
    [Fact]
    public void ABlastOnASupportedCrateBreaksItInPlaceInsteadOfMakingARemnant()
    {
        var (_, crate) = Make(Part(PartKind.Crate, supportMask: 1), supportPieces: 1);
        crate.Hit(40f, crate.Transform.Position + new Vector3(0.25f, 0f, 0f), -Vector3.UnitZ, Vector3.UnitZ, null, blast: true);
        Assert.Equal(0, SceneManager.ActiveScene.GetRootObjects().Count(o => o && o.GetComponent<SceneryBlastRemnant>() is not null));
        Assert.True(crate.broken);
        Assert.Equal((1, 2), Fragments(crate));
    }

    /// <summary>
    /// Answers HitPuncturedStack with a fixed value. True means the pile has dealt with the hit and
    /// the part keeps its health; false leaves the wear to the part.
    /// </summary>
    private sealed class WaitingStack(bool takes) : IAssemblyOwner
    {
        public readonly List<float> taken = new();
        public Transform Transform { get; } = new SceneObject("Sack pile").Transform;

        public void take_damage(object?[] arr)
        {
        }

        public void HitFurniture(float damage, Vector3 point, Vector3 direction, Transform part, bool blast)
        {
        }

        public bool HitPuncturedStack(SceneryAssemblyPart? unit, float amount, Vector3 point, Vector3 direction, Vector3 normal)
        {
            taken.Add(amount);
            return takes;
        }

        public void SettleFuelPile(SceneryAssemblyPart displaced)
        {
        }
    }

    /// <summary>
    /// The pile is asked first in both rows. If it takes the hit of 10 the sack stays at 30,
    /// otherwise 30 - 10 = 20 remain.
    /// </summary>
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(false, 20f)]
    public void AWaitingSackPileTakesTheHitsOnItsAttachedParts(bool takes, float remaining)
    {
        var stack = new WaitingStack(takes);
        var sack = SceneryAssemblyPart.Create(new SceneObject("Prop").Transform, Part(PartKind.Sack, fragments: 0), new Material?[] { null },
            default, 0, null, stack);
        Shoot(sack, 10f);
        Assert.Equal(new[] { 10f }, stack.taken);
        Assert.Equal(remaining, sack.remaining);
        // A loose sack is no longer part of the pile.
        sack.Release(sack.Transform.Position, Vector3.Zero, 0f);
        Shoot(sack, 5f);
        Assert.Single(stack.taken);
        Assert.Equal(remaining - 5f, sack.remaining);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check that only turns away values of zero or less
    /// would let it through and spoil the health. Infinity would count as more than the break
    /// damage of 65.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void HitsThatAreNotAboveZeroAndFiniteDoNothing(float damage)
    {
        var (_, board) = Make(Part(PartKind.Board));
        Shoot(board, damage);
        Assert.Equal(16f, board.remaining);
        Assert.False(board.IsLoose);
    }

    /// <summary>
    /// A hit of 100 would break the board at once in running time, so unchanged health shows that
    /// the pause stops the hit before any wear.
    /// </summary>
    [Fact]
    public void APausedGameWearsNothing()
    {
        var (_, board) = Make(Part(PartKind.Board));
        Time.TimeScale = 0f;
        Shoot(board, 100f);
        Assert.Equal(16f, board.remaining);
        Assert.False(board.broken);
    }

    /// <summary>
    /// Mass is the box volume times 31, held between 0.22 and 24. The 0.02 cube would weigh
    /// 0.000248 and is raised to 0.22; the cube of 2 would weigh 248 and is cut to 24. The other
    /// rows give 3.875 and 0.775. Shortest sides of 0.02 and 0.1 get continuous contacts, as thin
    /// boxes can pass through things within one step, while 0.5 and 2 do not.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 0.02f, 0.22f, true)]
    [InlineData(2f, 2f, 2f, 24f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f * 0.5f * 0.5f * 31f, false)]
    [InlineData(0.5f, 0.5f, 0.1f, 0.5f * 0.5f * 0.1f * 31f, true)]
    public void AReleasedPartWeighsByItsBoxAndAThinOneUsesContinuousContacts(float x, float y, float z, float mass, bool continuous)
    {
        var (_, part) = Make(Part(PartKind.Crate, size: new Vector3(x, y, z)));
        part.Release(part.Transform.Position, Vector3.Zero, 0f);
        Assert.Equal(mass, part.body!.Mass, 3);
        Assert.Equal(continuous, part.body.CollisionDetectionMode == CollisionDetectionMode.ContinuousSpeculative);
        Assert.Equal(Layers.Default, part.SceneObject.Layer);
        Assert.True(part.HitShape!.Convex);
        Assert.NotEqual(0, part.body.ExcludeLayers & SettleGround.InvisibleWalkable);
    }

    [Fact]
    public void AReleasedPartGoesOnWithItsCarriersMotion()
    {
        var cart = new SceneObject("Cart");
        cart.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var carried = cart.AddComponent<Rigidbody>();
        // Without gravity the cart keeps exactly the velocity set below, so the part's velocity
        // can be compared for equality. The release has a zero direction and strength, so it adds
        // nothing of its own.
        carried.UseGravity = false;
        Frame();
        carried.Velocity = new Vector3(2f, 0f, 0f);
        var prop = new SceneObject("Prop");
        prop.Transform.SetParent(cart.Transform, worldPositionStays: false);
        var part = SceneryAssemblyPart.Create(prop.Transform, Part(PartKind.Sack), new Material?[] { null }, default, 0, null, null);
        part.Release(part.Transform.Position, Vector3.Zero, 0f);
        Assert.Equal(new Vector3(2f, 0f, 0f), part.body!.Velocity);
        // A sack may rest on walkable footing; boards, crates and textiles may not.
        Assert.Equal(0, part.body.ExcludeLayers & SettleGround.InvisibleWalkable);
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(-0.2f, -1f)]
    public void AReleasedBoardIsThrownOutOfItsFrameOnTheSideItSits(float localZ, float outward)
    {
        var (prop, board) = Make(Part(PartKind.Board, center: new Vector3(0f, 1f, localZ)));
        // The quarter turn about Y puts the prop's forward along world X, at right angles to the
        // shot along -Z. A push that followed the shot, or a fixed world axis, would fail the dot
        // products. A board at local z = 0.2 must leave along forward, one at -0.2 against it.
        prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var forward = prop.Transform.Forward;
        // Shot straight down the frame's face: the push still goes out of the frame and up.
        Shoot(board, 16f);
        var v = board.body!.Velocity;
        Assert.True(Vector3.Dot(board.boardEjection, forward) * outward > 0.99f, $"{board.boardEjection}");
        Assert.True(Vector3.Dot(v, forward) * outward > 0.5f, $"{v}");
        Assert.True(v.Y > 0.3f, $"{v}");
    }

    /// <summary>
    /// Six frames are 0.2 s and twelve are 0.4 s, so the pause in collisions with the rest of the
    /// prop must end between the two. The hull, handed to Create in its own list, stays ignored for
    /// good.
    /// </summary>
    [Fact]
    public void AReleasedBoardSlidesThroughItsFrameForAMomentThenCollidesAgainButNotWithItsHull()
    {
        var prop = new SceneObject("Prop");
        var post = new SceneObject("Post");
        post.Transform.SetParent(prop.Transform, worldPositionStays: false);
        var postCollider = post.AddComponent<BoxCollider>();
        var hull = prop.AddComponent<BoxCollider>();
        var board = SceneryAssemblyPart.Create(prop.Transform, Part(PartKind.Board), new Material?[] { null }, default, 0, new Collider[] { hull }, null);
        board.Release(board.Transform.Position, -Vector3.UnitZ, 16f);
        var shape = board.HitShape!;
        Assert.True(Physics.GetIgnoreCollision(shape, postCollider));
        Assert.True(Physics.GetIgnoreCollision(shape, hull));
        for (int i = 0; i < 6; i++)
        {
            Frame();
        }
        Assert.True(Physics.GetIgnoreCollision(shape, postCollider));
        for (int i = 0; i < 6; i++)
        {
            Frame();
        }
        Assert.False(Physics.GetIgnoreCollision(shape, postCollider));
        Assert.True(Physics.GetIgnoreCollision(shape, hull));
    }

    [Fact]
    public void HitsGoToTheOwnerThePartBelongsToAndToThePartOnceItIsLoose()
    {
        var (prop, part) = Make(Part(PartKind.Crate));
        var assembly = new Pile();
        // Binding changes both the part's DamageOwner and the shared routing, so a hit finds the
        // same owner whether it arrives through the routing or at the part.
        part.BindAssembly(assembly);
        Assert.Same(assembly.Transform, part.DamageOwner);
        Assert.Same(assembly.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
        var payload = Payload(10f, part.Transform.Position, -Vector3.UnitZ);
        part.take_damage(payload);
        // The owner gets the very same array, not a rebuilt one, and the part's own health is left
        // alone.
        Assert.Same(payload, Assert.Single(assembly.payloads));
        Assert.Equal(30f, part.remaining);

        // Released, the part answers for itself.
        part.Release(part.Transform.Position, -Vector3.UnitZ, 0f);
        Assert.Null(part.assemblyOwner);
        Assert.Same(part.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
        part.take_damage(Payload(10f, part.Transform.Position, -Vector3.UnitZ));
        Assert.Single(assembly.payloads);
        Assert.Equal(20f, part.remaining);

        // A furniture owner comes first and is told whether the hit was a blast.
        var furniture = new Pile();
        part.BindFurniture(furniture);
        Assert.Same(furniture.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
        part.take_damage(Payload(7f, part.Transform.Position, -Vector3.UnitZ, explosion: true));
        var hit = Assert.Single(furniture.furnitureHits);
        Assert.Equal((7f, part.Transform, true), hit);
        // Unbinding the furniture makes the part its own target again, since the release above has
        // already cleared its assembly owner.
        part.BindFurniture(null);
        Assert.Same(part.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));

        // An owner bound while the part is switched off is taken up when it is switched on again.
        part.Enabled = false;
        Assert.False(SceneryDamageRouting.IsRegistered(part.Transform));
        part.BindFurniture(furniture);
        Assert.False(SceneryDamageRouting.IsRegistered(part.Transform));
        part.Enabled = true;
        Assert.Same(furniture.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
        part.BindFurniture(null);

        // Destroyed, the part is routed no more.
        EngineObject.DestroyImmediate(part.SceneObject);
        Assert.False(SceneryDamageRouting.IsRegistered(part.Transform));
    }

    /// <summary>
    /// Records the hits passed on by a cargo part, with the slot that tells the cargo which item
    /// was struck.
    /// </summary>
    private sealed class Cargo : IAssemblyCargo
    {
        public readonly List<(int slot, float amount, bool blast, Transform? source)> hits = new();
        public Transform Transform { get; } = new SceneObject("Cargo").Transform;

        public void HitItem(int slot, float amount, Vector3 point, Vector3 direction, bool blast, Transform? source) =>
            hits.Add((slot, amount, blast, source));
    }

    [Fact]
    public void AnAttachedCargoPartHandsItsHitsToTheCargoAndIsGivenTheCause()
    {
        var (prop, part) = Make(Part(PartKind.Crate));
        // A plain part does not ask for the cause. Once cargo is bound it supports Explosion but
        // not Bullet, so the answer depends on the binding and not on the type alone.
        Assert.False(Notifier.SupportsDamageCause(part, DamageCause.Explosion));
        var cargo = new Cargo();
        part.BindCargo(cargo);
        // Set after the binding and still reported as slot 4, so the slot is read when a hit
        // arrives.
        part.cargoSlot = 4;
        Assert.True(Notifier.SupportsDamageCause(part, DamageCause.Explosion));
        Assert.False(Notifier.SupportsDamageCause(part, DamageCause.Bullet));
        Assert.Same(cargo.Transform, SceneryDamageRouting.Resolve(prop.Transform, part.Transform));
        var gunner = new SceneObject("Gunner").Transform;
        part.take_damage(Payload(12f, part.Transform.Position, -Vector3.UnitZ, explosion: true, source: gunner));
        Assert.Equal((4, 12f, true, gunner), Assert.Single(cargo.hits));
        Assert.Equal(30f, part.remaining);

        // Release ends the link to the cargo. The next hit of 12 wears the part itself, from 30 to
        // 18.
        part.Release(part.Transform.Position, -Vector3.UnitZ, 0f);
        part.take_damage(Payload(12f, part.Transform.Position, -Vector3.UnitZ));
        Assert.Single(cargo.hits);
        Assert.Equal(18f, part.remaining);
    }

    [Fact]
    public void TheStruckPartIsTheOneTheRayMeetsOrOnTheIntactHullTheNearest()
    {
        // A crate 0.6 wide at the prop's (0, 1, 0), faces at z = ±0.02, riding a body (a convex collider).
        var cart = new SceneObject("Cart");
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        var part = SceneryAssemblyPart.Create(cart.Transform, Part(PartKind.Crate), new Material?[] { null }, default, 0, null, null);
        Assert.True(part.HitShape!.Convex);
        var front = new Vector3(0.1f, 1f, 0.5f);
        // A later hit: the ray starts 0.09 behind the point and reaches `range` beyond it.
        Assert.Equal(0.48f, part.DistanceFromHit(front, -Vector3.UnitZ, 1f, initialHull: false), 3);
        Assert.Equal(float.PositiveInfinity, part.DistanceFromHit(front, -Vector3.UnitZ, 0.3f, initialHull: false));
        // The direction's length changes nothing.
        Assert.Equal(0.48f, part.DistanceFromHit(front, -5f * Vector3.UnitZ, 1f, initialHull: false), 3);
        Assert.Equal(0.48f, part.DistanceFromHit(front, -0.2f * Vector3.UnitZ, 1f, initialHull: false), 3);
        // A point 0.08 past the front face still counts; 0.14 past it does not, unless it is a hit on the intact hull.
        var inside = new Vector3(0.1f, 1f, -0.06f);
        Assert.Equal(0.08f, part.DistanceFromHit(inside, -Vector3.UnitZ, 1f, initialHull: false), 3);
        var beyond = new Vector3(0.1f, 1f, -0.12f);
        Assert.Equal(float.PositiveInfinity, part.DistanceFromHit(beyond, -Vector3.UnitZ, 1f, initialHull: false));
        // The result is the distance to the front face along the ray. The nearest-box rule would
        // give 0.1 + 0.055 = 0.155 for this point, so the ray's figure is the one used.
        Assert.Equal(0.14f, part.DistanceFromHit(beyond, -Vector3.UnitZ, 1f, initialHull: true), 3);
        // Off the ray: only the intact hull takes the nearest part, by its box distance plus 0.055.
        var aside = new Vector3(1f, 1f, 0f);
        Assert.Equal(float.PositiveInfinity, part.DistanceFromHit(aside, -Vector3.UnitZ, 1f, initialHull: false));
        Assert.Equal(0.7f + 0.055f, part.DistanceFromHit(aside, -Vector3.UnitZ, 1f, initialHull: true), 3);
        Assert.Equal(0.7f + 0.055f, part.DistanceFromHit(aside, Vector3.Zero, 1f, initialHull: true), 3);

        // Once loose, the part is left out of this search altogether: the point that gave 0.48 now
        // gives infinity, even as a hit on the intact hull.
        part.Release(part.Transform.Position, Vector3.Zero, 0f);
        Assert.Equal(float.PositiveInfinity, part.DistanceFromHit(front, -Vector3.UnitZ, 1f, initialHull: true));
    }
}
