/*
 * Shoots and blasts stock fixtures placed on real scene objects, then reads back which items are
 * gone, how much the others have worn and what has dropped into the scene. A test lays out items
 * with StockFixtureRig, turns them into a pattern, places it as a fixture and sends hits through
 * ShootFront, take_damage or the Notifier. Items are known by the order in which they were added
 * to the rig, and expected results are given as those indices. Engine state such as the time scale
 * and the random sequence is static, so the constructor sets it up before each test and Dispose
 * puts the time scale back.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Xunit;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;
using static Sorvik.Tests.Scenery.StockFixtureRig;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Stock fixtures on real objects: the wear table, what a freed item takes with it (neighbours of a heavy hit, a
/// carton stack, held glass, papers above), blasts, fruit bowls, timber piles, layered clothes, movable fixtures,
/// the rebuilt mesh and collision, and the hits that change nothing.
/// </summary>
public sealed class SceneryStockFixtureTests : IDisposable
{
    /// <summary>
    /// Running total of simulated seconds, advanced only by Frame.
    /// </summary>
    private float clock;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before every one
    /// and no scene object or setting carries over from the case before.
    /// </summary>
    public SceneryStockFixtureTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed makes draws from SceneryRandom repeat from run to run.
        SceneryRandom.InitState(11);
    }

    /// <summary>
    /// The paused case leaves the static time scale at 0, which would otherwise outlive this class
    /// and make later tests ignore hits.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// Runs one step of a thirtieth of a second. The clock is advanced within the argument, so the
    /// loop is given the time at the end of the step.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    // Items in columns 15 cm apart along x and rows 15 cm apart in y; index = column × rows + row.
    private static (StockFixtureRig rig, Vector3[] centres) Grid(int columns, int rows, Func<int, PartKind>? kind = null)
    {
        // In a grid of 5 × 2, item 5 is column 2, row 1, centred at (0.30, 1.15), and item 8 is
        // column 4, row 0, centred at (0.60, 1.00).
        var rig = new StockFixtureRig();
        var centres = new Vector3[columns * rows];
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                int i = c * rows + r;
                centres[i] = new Vector3(0.15f * c, 1f + 0.15f * r, 0f);
                rig.Item(centres[i], kind?.Invoke(i) ?? PartKind.Solid);
            }
        }
        return (rig, centres);
    }

    /// <summary>
    /// Lists the freed indices in ascending order whatever order they went in, so expected arrays
    /// must be ascending too.
    /// </summary>
    private static int[] Removed(SceneryStockFixture fixture) =>
        Enumerable.Range(0, fixture.pattern!.items.Length).Where(fixture.IsRemoved).ToArray();

    public static TheoryData<string, bool, PartKind, float, int> WearCases => new()
    {
        // why, carton, kind, damage per hit, hits that free the item
        { "an ordinary item holds two hits of 4 (wear 8) and goes at the third (limit 10)", false, PartKind.Solid, 4f, 3 },
        { "a carton goes at the second hit of 4 (limit 7)", true, PartKind.Solid, 4f, 2 },
        { "fruit goes at the second hit of 4 (limit 5)", false, PartKind.Fruit, 4f, 2 },
        { "one hit of 10 reaches an ordinary item's limit", false, PartKind.Solid, 10f, 1 },
        { "9.9 twice: wear adds up", false, PartKind.Solid, 9.9f, 2 },
    };

    [Theory]
    [MemberData(nameof(WearCases))]
    public void Items_wear_to_their_limit_and_a_hit_that_only_wears_leaves_the_fixture_intact(
        string why, bool carton, PartKind kind, float damage, int hitsToFree)
    {
        // Only item 0 takes the kind under test. Item 1 is a solid neighbour that must survive,
        // while the carton flag applies to the whole pattern.
        var (rig, centres) = Grid(2, 1, i => i == 0 ? kind : PartKind.Solid);
        var fixture = Place(rig.Pattern(carton: carton));
        // Sends one hit fewer than it takes to free the item; a case that needs a single hit skips
        // the loop.
        for (int hit = 1; hit < hitsToFree; hit++)
        {
            ShootFront(fixture, centres[0], damage);
            Assert.False(fixture.IsOpen, why);
            Assert.True(fixture.intact!.Enabled, why);
        }
        // This hit brings the wear to the limit. From here the fixture is open: its intact visual
        // and first hit collider are switched off and the rebuilt mesh stands in for them.
        ShootFront(fixture, centres[0], damage);
        Assert.True(fixture.IsRemoved(0), why);
        Assert.False(fixture.IsRemoved(1), why);
        Assert.False(fixture.intact!.Enabled);
        Assert.False(fixture.hitColliders![0].Enabled);
        // Item 1 is all that remains, a box of six sides with two triangles each.
        Assert.Equal(12, FacesLeft(fixture));
        // A solid item drops into the scene as a loose part, whereas a fruit freed by wear leaves
        // none to count.
        Assert.Equal(kind == PartKind.Fruit ? 0 : 1, LooseParts());
    }

    public static TheoryData<string, float, int, int[]> HeavyHitCases => new()
    {
        // why, damage, glass item (-1 none), items that stay
        { "75 frees the struck item and four more within 0.6 m, in index order", 75f, -1, new[] { 5, 6, 7, 8, 9 } },
        { "74.9 frees only the struck item", 74.9f, -1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        { "glass is passed over and the fifth near item goes instead", 75f, 2, new[] { 2, 6, 7, 8, 9 } },
    };

    /// <summary>
    /// From item 0 the nearby items are 1 and 2 at 0.15 m, 3 at 0.21, 4 at 0.30 and 5 at 0.34. At
    /// 75 damage items 1 to 4 go with it. With item 2 as glass the four are 1, 3, 4 and 5, so 2 and
    /// 6 to 9 stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeavyHitCases))]
    public void A_heavy_hit_frees_up_to_four_neighbours_within_sixty_centimetres(string why, float damage, int glass, int[] stay)
    {
        // Five columns of two: item 5 (column 2, upper row) is 0.34 m off, items 6 to 9 are 0.45 m or more along x.
        var (rig, centres) = Grid(5, 2);
        // The mount of -1 means that the glass is held by no item, so freeing another item cannot
        // take it along.
        var pattern = glass >= 0 ? rig.Pattern(glassItems: new[] { glass }, glassMounts: new[] { -1 }) : rig.Pattern();
        var fixture = Place(pattern);
        ShootFront(fixture, centres[0], damage);
        var left = Enumerable.Range(0, 10).Where(i => !fixture.IsRemoved(i)).ToArray();
        // Compared by hand so that a failure reports both the case and the items that stayed.
        Assert.True(stay.SequenceEqual(left), why + ": stayed " + string.Join(",", left));
    }

    [Fact]
    public void A_carton_stack_comes_down_at_the_second_freed_carton_or_at_one_hit_of_75()
    {
        var (rig, centres) = Grid(2, 2);
        var stack = Place(rig.Pattern(carton: true));
        // Two hits of 4 wear the carton to 8, past its limit of 7. One freed carton is not enough
        // to bring down the stack.
        ShootFront(stack, centres[0], 4f);
        ShootFront(stack, centres[0], 4f);
        Assert.Equal(new[] { 0 }, Removed(stack));
        // A single 7 reaches the limit of item 2, the bottom carton of the other column. It is the
        // second to be freed, so items 1 and 3 fall without being hit.
        ShootFront(stack, centres[2], 7f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Removed(stack));
        Assert.Equal(0, FacesLeft(stack));
        // A static fixture left with nothing keeps no collision.
        Assert.Null(stack.staticShape!.Mesh);

        // The second stack stands 5 m away from the first. ShootFront is still given centres from
        // the pattern's own layout, not world positions.
        var (rig2, centres2) = Grid(2, 2);
        var other = Place(rig2.Pattern(carton: true), new Vector3(5f, 0f, 0f));
        ShootFront(other, centres2[0], 75f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Removed(other));
    }

    /// <summary>
    /// The carton is given a separate closed mesh besides its visual, and the loose part must
    /// collide with the mesh cooked from that one. A hit of 8 exceeds the carton limit of 7, so one
    /// shot frees it.
    /// </summary>
    [Fact]
    public void A_freed_carton_collides_with_its_closed_solid_shape()
    {
        var rig = new StockFixtureRig();
        var solid = Box("Carton solid", new Vector3(0.1f));
        rig.Item(new Vector3(0f, 1f, 0f), solidVisual: solid);
        rig.Item(new Vector3(0.15f, 1f, 0f));
        var fixture = Place(rig.Pattern(carton: true));
        ShootFront(fixture, new Vector3(0f, 1f, 0f), 8f);
        // Loose parts are root objects of the active scene. Single also fails the test if the hit
        // freed more than one.
        var part = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<SceneryAssemblyPart>()).Single(p => p is not null)!;
        Assert.Equal(CollisionCookAhead.CollisionMesh(solid), part.shape!.Mesh);
    }

    [Fact]
    public void Freeing_an_item_that_holds_glass_takes_the_glass_and_held_glass_struck_itself_goes_at_once()
    {
        // Item 0 holds glass item 1; item 2 is glass standing by itself.
        var rig = new StockFixtureRig();
        var holder = new Vector3(0f, 1f, 0f);
        var held = new Vector3(0.15f, 1f, 0f);
        var alone = new Vector3(0.3f, 1f, 0f);
        rig.Item(holder);
        rig.Item(held);
        rig.Item(alone);
        // The two arrays pair up by position: glass item 1 is mounted on item 0, and glass item 2
        // on nothing.
        var pattern = rig.Pattern(glassItems: new[] { 1, 2 }, glassMounts: new[] { 0, -1 });

        var fixture = Place(pattern);
        // Three hits of 4 make 12, over the holder's limit of 10.
        for (int i = 0; i < 3; i++)
        {
            ShootFront(fixture, holder, 4f);
        }
        Assert.Equal(new[] { 0, 1 }, Removed(fixture));
        Assert.Equal(12, FacesLeft(fixture));
        // Glass makes the static collision two-sided: every face left twice.
        Assert.Equal(24, fixture.staticShape!.Mesh!.TriangleCount);

        var second = Place(pattern, new Vector3(5f, 0f, 0f));
        // A hit of 0.5 would barely wear an ordinary item, but it is enough for glass. The
        // dependence runs one way: the holder stays when its glass goes.
        ShootFront(second, held, 0.5f);
        Assert.Equal(new[] { 1 }, Removed(second));
        // The one loose part is the holder freed from the first fixture. Held glass adds none,
        // whether it goes with its holder or is struck itself.
        Assert.Equal(1, LooseParts());

        // Standing glass becomes a pane of its own, routed to its group, and the hit breaks it as glass: a pane this
        // small is cleared at once and goes.
        var third = Place(pattern, new Vector3(10f, 0f, 0f));
        ShootFront(third, alone, 0.5f);
        Assert.Equal(new[] { 2 }, Removed(third));
        var glazing = third.Transform.Find("Glazing");
        Assert.NotNull(glazing);
        Assert.False(glazing!.SceneObject.ActiveSelf);
        Assert.False(glazing.SceneObject.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Enabled);
        Assert.Equal(MaterialBase.MaterialName.Glass, glazing.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        var group = glazing.SceneObject.GetComponent<SubDestructable>()!;
        // The group still lists the pane after it broke, so the routing check below depends on the
        // pane being inactive and not on its having left the list.
        Assert.Same(glazing, group.pieceList.Single().piece);
        // Gone, its group no longer routes hits to it.
        Assert.NotSame(glazing, SceneryDamageRouting.Resolve(third.Transform, glazing));
    }

    [Fact]
    public void A_frame_face_in_front_of_an_item_takes_the_hit_and_nothing_wears()
    {
        var (rig, centres) = Grid(2, 1);
        // The frame spans x from -0.1 to 0.07 at z -0.1, which covers item 0 at x 0 and leaves
        // item 1 at x 0.15 in the open.
        rig.Frame(-0.1f, 0.07f, 0.9f, 1.1f, -0.1f);
        var fixture = Place(rig.Pattern());
        for (int i = 0; i < 5; i++)
        {
            // The point is 1 cm in front of the frame, so the ray meets the frame before the item.
            // Each of these hits of 40 would free the item if it got through.
            fixture.take_damage(Payload(40f, centres[0] - new Vector3(0f, 0f, 0.11f), Vector3.UnitZ));
        }
        Assert.False(fixture.IsOpen);
        // The wear array is created only when an item first wears, so null shows that no hit was
        // charged to anything.
        Assert.Null(fixture.wear);

        // Beside the frame the same shot reaches item 1.
        ShootFront(fixture, centres[1], 40f);
        Assert.Equal(new[] { 1 }, Removed(fixture));
    }

    [Fact]
    public void A_blast_frees_the_items_its_patch_chooses_struck_item_first_without_wear()
    {
        var (rig, centres) = Grid(5, 2);
        var fixture = Place(rig.Pattern());
        // 50 damage: the patch holds four within 0.53 m and frees ceil(0.38 × 10) = 4 of them.
        ShootFront(fixture, centres[8], 50f, explosion: true);
        var gone = Removed(fixture);
        // The count and the struck item are fixed; which three others the patch picks is left
        // open.
        Assert.Equal(4, gone.Length);
        Assert.Contains(8, gone);
        Assert.Null(fixture.wear);
        Assert.Equal(4, LooseParts());
    }

    [Fact]
    public void A_blast_reaches_a_fixture_through_the_dispatcher_with_its_cause()
    {
        var (rig, centres) = Grid(5, 2);
        var fixture = Place(rig.Pattern());
        // These hits go through the Notifier instead of straight to take_damage, so editing mode
        // is turned off first.
        GameState.DisableEditingMode();
        var point = centres[8] - new Vector3(0f, 0f, 0.06f);
        foreach (var cause in new[] { DamageCause.Generic, DamageCause.Fire, DamageCause.Bullet })
        {
            Notifier.TakeDamage(fixture.Transform, 1f, point, Vector3.UnitZ, null, fixture.hitColliders![0].Transform, false, 0f,
                default, -Vector3.UnitZ, null, cause);
        }
        // Other causes are plain hits: they only wear the struck item.
        Assert.False(fixture.IsOpen);
        // Three hits of 1 add up on item 8, whichever of the three causes they came with.
        Assert.Equal(3f, fixture.wear![8]);
        // As a plain hit this would bring the wear to 3 + 5 = 8, still under 10, so only the
        // explosion cause can explain the item going.
        Notifier.TakeDamage(fixture.Transform, 5f, point, Vector3.UnitZ, null, fixture.hitColliders![0].Transform, false, 0f,
            default, -Vector3.UnitZ, null, DamageCause.Explosion);
        // A blast frees at least the struck item; 5 as a plain hit would only wear it.
        Assert.True(fixture.IsRemoved(8));
    }

    [Fact]
    public void Freeing_the_bottom_paper_drops_every_paper_stacked_on_it()
    {
        var rig = new StockFixtureRig();
        rig.Item(new Vector3(0f, 1f, 0f));
        rig.Item(new Vector3(0f, 1.1f, 0f), PartKind.Newspaper);
        rig.Item(new Vector3(0f, 1.2f, 0f), PartKind.Newspaper);
        rig.Item(new Vector3(0.3f, 1f, 0f));
        // Each entry names the paper resting on the item at that index, or -1 for none: 0 carries
        // 1, and 1 carries 2. Item 3 stands apart and must stay.
        var fixture = Place(rig.Pattern(paperAbove: new[] { 1, 2, -1, -1 }));
        ShootFront(fixture, new Vector3(0f, 1f, 0f), 10f);
        Assert.Equal(new[] { 0, 1, 2 }, Removed(fixture));
        Assert.Equal(3, LooseParts());
    }

    /// <summary>
    /// The cone's half width is 0.45 of the height above the struck log plus 0.08 m. At 0.2 m up
    /// that is 0.17, too narrow for the log 0.5 off; at 0.6 m up it is 0.35, which takes in the one
    /// 0.3 off. Logs level with the struck one or lower stay.
    /// </summary>
    [Fact]
    public void A_struck_log_brings_down_the_logs_above_it_within_the_widening_cone_and_no_others()
    {
        var rig = new StockFixtureRig();
        int struck = rig.Item(new Vector3(0f, 0.5f, 0f));
        int above = rig.Item(new Vector3(0f, 0.7f, 0f));
        int aside = rig.Item(new Vector3(0.5f, 0.7f, 0f));   // 0.5 off, the cone 0.2 × 0.45 + 0.08 wide there
        int beside = rig.Item(new Vector3(0.3f, 0.5f, 0f));
        int high = rig.Item(new Vector3(0.3f, 1.1f, 0f));    // 0.3 off, the cone 0.35 wide there
        int below = rig.Item(new Vector3(0f, 0.3f, 0f));
        var fixture = Place(rig.Pattern(name: "Timber"), timberPile: true);
        // A damage of 1 is enough, because a struck log in a timber pile goes at once and no wear
        // is recorded.
        ShootFront(fixture, new Vector3(0f, 0.5f, 0f), 1f);
        Assert.Equal(new[] { struck, above, high }, Removed(fixture));
        Assert.False(fixture.IsRemoved(aside) || fixture.IsRemoved(beside) || fixture.IsRemoved(below));
        Assert.Null(fixture.wear);
    }

    /// <summary>
    /// Bowl material, blast damage and whether the bowl breaks. The pairs close in on the limit of
    /// each material: between 41 and 42 for wood, between 6.9 and 7 for stone.
    /// </summary>
    public static TheoryData<MaterialBase.MaterialName, float, bool> BowlCases => new()
    {
        { MaterialBase.MaterialName.Wood, 41f, false },
        { MaterialBase.MaterialName.Wood, 42f, true },
        { MaterialBase.MaterialName.Stone, 7f, true },
        { MaterialBase.MaterialName.Stone, 6.9f, false },
    };

    [Theory]
    [MemberData(nameof(BowlCases))]
    public void A_blast_on_a_fruit_bowl_wears_the_bowl_and_when_it_breaks_every_fruit_is_thrown(
        MaterialBase.MaterialName bowl, float blast, bool breaks)
    {
        var rig = new StockFixtureRig();
        rig.Item(new Vector3(0f, 1f, 0f), PartKind.Basket, new Vector3(0.4f, 0.05f, 0.4f));
        rig.Item(new Vector3(-0.1f, 1.08f, 0f), PartKind.Fruit);
        rig.Item(new Vector3(0.1f, 1.08f, 0f), PartKind.Fruit);
        // The spill support names item 0, the basket, as the item whose breaking lets the others
        // go.
        var fixture = Place(rig.Pattern(fruitBowl: true, spillSupport: 0, looseMaterial: bowl));
        // The blast lands on a fruit; the bowl takes it.
        ShootFront(fixture, new Vector3(0.1f, 1.08f, 0f), blast, explosion: true);
        Assert.Equal(breaks, fixture.IsOpen);
        Assert.Equal(breaks ? new[] { 0, 1, 2 } : Array.Empty<int>(), Removed(fixture));
        // Three items go but two loose parts are counted, as many as there are fruits.
        Assert.Equal(breaks ? 2 : 0, LooseParts());
    }

    [Fact]
    public void Layered_clothes_lose_their_top_layer_at_each_hit_wherever_it_lands_and_a_laundry_bin_ignores_hits()
    {
        var rig = new StockFixtureRig();
        rig.Item(new Vector3(0f, 1f, 0f), PartKind.Clothing);
        rig.Item(new Vector3(0f, 1.02f, 0f), PartKind.Clothing);
        rig.Item(new Vector3(0.3f, 1.04f, 0f), PartKind.Clothing);
        var clothes = Place(rig.Pattern(layeredClothes: true));
        // The shot is aimed at the bottom garment, yet item 2 goes: it lies highest, even though
        // it is 0.3 m to the side.
        ShootFront(clothes, new Vector3(0f, 1f, 0f), 1f);
        Assert.Equal(new[] { 2 }, Removed(clothes));
        // This point is metres from any garment, so the layer is chosen without a pick.
        clothes.take_damage(Payload(1f, new Vector3(9f, 9f, 9f), Vector3.UnitZ));
        Assert.Equal(new[] { 1, 2 }, Removed(clothes));

        var rig2 = new StockFixtureRig();
        rig2.Item(new Vector3(0f, 1f, 0f), PartKind.Clothing);
        var bin = Place(rig2.Pattern(laundryBin: true), new Vector3(5f, 0f, 0f));
        ShootFront(bin, new Vector3(0f, 1f, 0f), 500f, explosion: true);
        Assert.False(bin.IsOpen);
    }

    [Fact]
    public void A_movable_fixture_finds_the_struck_item_by_its_own_collider_and_sleeps_once_empty()
    {
        var rig = new StockFixtureRig();
        rig.Item(new Vector3(0f, 1f, 0f));
        rig.Item(new Vector3(0.3f, 1f, 0f));
        var fixture = Place(rig.Pattern(), movable: true);
        var body = fixture.GetComponent<Rigidbody>()!;
        // Gravity does not move a kinematic body, so the fixture is still where the shot is aimed
        // after the frame has run.
        body.IsKinematic = true;
        Frame();
        ShootFront(fixture, new Vector3(0f, 1f, 0f), 10f);
        // A movable fixture has one convex shape per item instead of a single static mesh. The
        // shapes keep the item indices, and a freed item's shape is switched off in place.
        Assert.Null(fixture.staticShape);
        var shapes = fixture.movingShapes!;
        Assert.Equal(2, shapes.Length);
        Assert.False(shapes[0]!.Enabled);
        Assert.True(shapes[1]!.Enabled && shapes[1]!.Convex);
        // The item shapes have transforms of their own, so routing must lead a hit on one of them
        // back to the fixture.
        Assert.Same(fixture.Transform, SceneryDamageRouting.Resolve(fixture.Transform, shapes[1]!.Transform));

        // Far from any face, yet the hit part names item 1.
        body.IsKinematic = false;
        fixture.take_damage(Payload(10f, new Vector3(7f, 7f, 7f), Vector3.UnitZ, part: shapes[1]!.Transform));
        Assert.Equal(new[] { 0, 1 }, Removed(fixture));
        // With both items gone no shape is left enabled, and the body is put to sleep.
        Assert.True(body.IsSleeping());
    }

    [Fact]
    public void Hits_that_only_wear_or_strike_the_frame_allocate_nothing()
    {
        var (rig, centres) = Grid(5, 2);
        // The frame covers x 0.5 to 0.7, well clear of item 0, so the two payloads take different
        // paths: one ends in wear, the other at the frame.
        rig.Frame(0.5f, 0.7f, 0.9f, 1.3f, -0.1f);
        var fixture = Place(rig.Pattern());
        var onItem = Payload(0.01f, centres[0] - new Vector3(0f, 0f, 0.06f), Vector3.UnitZ);
        var onFrame = Payload(50f, new Vector3(0.6f, 1f, -0.11f), Vector3.UnitZ);
        // The first hits do the one-time work, such as creating the wear array, before the
        // allocations are counted.
        fixture.take_damage(onItem);
        fixture.take_damage(onFrame);

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                fixture.take_damage(onItem);
                fixture.take_damage(onFrame);
            }
        });
        Assert.Equal(0, allocated);
        Assert.False(fixture.IsOpen);
        // One warm-up hit and 100 measured ones of 0.01 make 1.01. The frame hits of 50 added
        // nothing.
        Assert.Equal(1.01f, fixture.wear![0], 3);
    }

    public static TheoryData<string, float, float> IgnoredCases => new()
    {
        { "zero", 0f, 1f },
        { "negative", -10f, 1f },
        { "not a number", float.NaN, 1f },
        { "infinite", float.PositiveInfinity, 1f },
        { "paused", 50f, 0f },
    };

    [Theory]
    [MemberData(nameof(IgnoredCases))]
    public void Hits_that_are_not_above_zero_and_finite_or_come_while_paused_change_nothing(string why, float damage, float timeScale)
    {
        var (rig, centres) = Grid(2, 1);
        var fixture = Place(rig.Pattern());
        // Set after the fixture is placed, so that only the hits fall in the paused time. The 50
        // of that case would free the item if time were running.
        Time.TimeScale = timeScale;
        ShootFront(fixture, centres[0], damage);
        // The blast path has to refuse the same values as the plain one.
        ShootFront(fixture, centres[0], damage, explosion: true);
        Assert.False(fixture.IsOpen, why);
        Assert.Null(fixture.wear);
    }

    /// <summary>
    /// Four items in one row span 0.45 m along x and only their own depth along z, which decides
    /// the axis of the open face. The direction of the shot then decides which way along that axis
    /// the item leaves.
    /// </summary>
    [Fact]
    public void A_shelf_pushes_a_freed_item_out_of_its_open_face_back_towards_the_shot()
    {
        var (rig, centres) = Grid(4, 1);
        var fixture = Place(rig.Pattern(hasShelf: true));
        ShootFront(fixture, centres[1], 10f);
        Frame();
        var part = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<SceneryAssemblyPart>()).Single(p => p is not null)!;
        // The shelf is wider along x, so it opens along z; a shot going +z throws the item back out towards -z.
        Assert.True(part.body!.Velocity.Z < 0f, part.body.Velocity.ToString());
    }
}
