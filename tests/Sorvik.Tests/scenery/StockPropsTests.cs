/*
 * Spawns generated stock props at a 35° turn, damages them and checks which pattern items have
 * come off. Several tests choose a target with Exposed, which takes a firing line from FrontOf and
 * asks SceneryStockPattern.Pick whether it strikes that item first; Shoot sends the same line to
 * take_damage, and Removed reads back the result. Except for the bin and the clothes, hit points
 * are worked out in the fixture's own space and carried to world space. The constructor seeds the
 * random state and sets the static engine state before a test, and Dispose restores the time
 * scale.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using static Sorvik.Tests.Scenery.StockFixtureRig;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The generated stock props as placed in a level, through their real patterns: what wears an item free, what a
/// heavy hit takes with it, frame faces shielding items, a door taking its pane, a log taking the logs above it
/// and a wall television coming down. Props are placed turned, so every hit goes through the fixture's frame.
/// </summary>
public sealed class StockPropsTests : IDisposable
{
    private const float Yaw = 35f;

    public StockPropsTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(17);
        GameState.DisableEditingMode();
    }

    public void Dispose() => Time.TimeScale = 1f;

    private static SceneryStockFixture Spawn(string prop, float x = 3f)
    {
        var placed = PropCatalog.Get(prop).Spawn(0, new Vector3(x, 0f, -2f), Yaw);
        var fixture = placed.GetComponent<SceneryStockFixture>();
        Assert.NotNull(fixture);
        return fixture!;
    }

    /// <summary>
    /// Indices come out in ascending order, so comparing them with an array also fixes the order: {
    /// door, pane } matches only if the door has the lower index.
    /// </summary>
    private static int[] Removed(SceneryStockFixture f) => Enumerable.Range(0, f.pattern!.items.Length).Where(f.IsRemoved).ToArray();

    /// <summary>
    /// Taken from the pattern's rest position, so for a freed item this is the place it had in the
    /// fixture, not where its loose part is now.
    /// </summary>
    private static Vector3 Centre(SceneryStockFixture f, int item) => f.Transform.TransformPoint(f.pattern!.items[item].shape.center);

    // A shot going -Z in the fixture's space, from just in front of the item's front face, at its centre height.
    private static (Vector3 Point, Vector3 Direction) FrontOf(SceneryStockFixture f, int item, float dx = 0f)
    {
        var shape = f.pattern!.items[item].shape;
        // The mesh need not be centred on its origin, so its bounds centre is added to the item's.
        // A centred item 0.1 m deep at z = 0 is shot from z = 0.05 + 0.02 = 0.07.
        var local = shape.center + shape.mesh.Bounds.Center + new Vector3(dx, 0f, shape.mesh.Bounds.Extents.Z + 0.02f);
        return (f.Transform.TransformPoint(local), f.Transform.TransformDirection(-Vector3.UnitZ));
    }

    private static void Shoot(SceneryStockFixture f, int item, float damage, float dx = 0f)
    {
        var (point, direction) = FrontOf(f, item, dx);
        f.take_damage(Payload(damage, point, direction));
    }

    // The first item a shot at its front reaches unshielded, among those <paramref name="which"/> allows.
    private static int Exposed(SceneryStockFixture f, Func<int, bool> which)
    {
        var p = f.pattern!;
        for (int i = 0; i < p.items.Length; i++)
        {
            var (point, direction) = FrontOf(f, i);
            // Pick answers with what the line strikes first, so an item behind another item or a
            // frame face yields a different index and is passed over.
            if (which(i) && SceneryStockPattern.Pick(p, null, point, direction, f.Transform.WorldToLocalMatrix) == i)
            {
                return i;
            }
        }
        // Failing here names the prop, where a returned -1 would only fail later as a bad index.
        throw new InvalidOperationException($"No exposed item on {p.name}.");
    }

    /// <summary>
    /// The counts bracket the wear limit: an item of the shelf or the cabinet survives 8 and is off
    /// by 12, a carton survives 4 and is off by 8.
    /// </summary>
    [Theory]
    [InlineData("shelf_goods", 3)]
    [InlineData("carton_stack", 2)]
    [InlineData("glass_cabinet", 3)]
    public void HitsOfFourFreeAnItemAtItsWearLimit(string prop, int hits)
    {
        var f = Spawn(prop);
        int item = Exposed(f, i => !f.pattern!.IsGlass(i));
        for (int h = 1; h < hits; h++)
        {
            Shoot(f, item, 4f);
            Assert.Empty(Removed(f));
        }
        Shoot(f, item, 4f);
        // Contains rather than Equal, because only the struck item's own fate is under test;
        // others may leave with it.
        Assert.Contains(item, Removed(f));
        Assert.True(f.IsOpen);
        Assert.False(f.intact!.Enabled);
    }

    [Fact]
    public void Bullets_reach_a_placed_shelf_through_the_damage_dispatcher()
    {
        var f = Spawn("shelf_goods");
        int item = Exposed(f, i => !f.pattern!.IsGlass(i));
        var (point, direction) = FrontOf(f, item);
        // The colliders must take up the spawned pose before their world bounds are measured
        // below.
        Physics.SyncTransforms();
        var struck = f.hitColliders!.OrderBy(c => c.Bounds.SqrDistance(point)).First().Transform;
        for (int h = 0; h < 3; h++)
        {
            // Three bullets of 4 add up to the same 12 that frees a shelf item when take_damage is
            // called directly.
            Notifier.TakeDamage(struck, 4f, point, direction, null, struck, false, 0f, DismembermentStrength.Weakest, -direction, null, DamageCause.Bullet);
        }
        Assert.Equal(new[] { item }, Removed(f));
    }

    [Fact]
    public void A_heavy_hit_on_the_shelf_frees_four_more_goods_within_reach()
    {
        var f = Spawn("shelf_goods");
        int item = Exposed(f, i => f.pattern!.items[i].shape.center.Y > 0.6f && f.pattern.items[i].shape.center.Y < 0.9f);
        var (point, direction) = FrontOf(f, item);
        f.take_damage(Payload(75f, point, direction));

        var gone = Removed(f);
        Assert.Contains(item, gone);
        Assert.Equal(5, gone.Length);
        // The distance is squared, so 0.36 means a reach of 0.6 m from the point of the hit.
        Assert.All(gone, i => Assert.True(Vector3.DistanceSquared(Centre(f, i), point) < 0.36f, $"item {i} at {Centre(f, i)}"));
        // Goods push out of the shelf's open face: every freed one is a loose part now.
        Assert.Equal(5, LooseParts());
    }

    [Fact]
    public void The_shelf_side_shields_the_goods_behind_it()
    {
        var f = Spawn("shelf_goods");
        var p = f.pattern!;
        int tin = Exposed(f, i => p.items[i].shape.center.Y > 0.6f && p.items[i].shape.center.Y < 0.9f);
        var c = p.items[tin].shape.center;
        // Along the shelf from beyond its left side, at the tin's height and depth.
        var outside = f.Transform.TransformPoint(new Vector3(-0.7f, c.Y, c.Z));
        // Starting 0.2 m further in puts the shelf's side behind the shot. That this line finds an
        // item shows that the -1 from outside comes from the side and not from a line that misses
        // the goods.
        var inside = f.Transform.TransformPoint(new Vector3(-0.5f, c.Y, c.Z));
        var along = f.Transform.TransformDirection(Vector3.UnitX);
        Assert.Equal(-1, SceneryStockPattern.Pick(p, null, outside, along, f.Transform.WorldToLocalMatrix));
        Assert.True(SceneryStockPattern.Pick(p, null, inside, along, f.Transform.WorldToLocalMatrix) >= 0);

        // Four hits of 40 are each far above an item's limit, yet they must leave no wear record
        // at all, since the frame took them.
        for (int h = 0; h < 4; h++)
        {
            f.take_damage(Payload(40f, outside, along));
        }
        Assert.False(f.IsOpen);
        Assert.Null(f.wear);
    }

    [Fact]
    public void A_cabinet_door_that_comes_off_takes_its_pane()
    {
        var f = Spawn("glass_cabinet");
        var p = f.pattern!;
        Assert.Equal(2, p.glassItems.Length);
        // glassItems and glassMounts run in parallel: the pane at one index is held by the item at
        // the same index of the mounts.
        int door = p.glassMounts[0];
        int pane = p.glassItems[0];
        Assert.Equal(PartKind.Board, p.items[door].kind);
        // The hinge stile, beside the pane.
        float stile = -p.items[door].shape.mesh.Bounds.Extents.X + 0.02f;
        for (int h = 0; h < 3; h++)
        {
            Shoot(f, door, 4f, stile);
        }
        Assert.Equal(new[] { door, pane }, Removed(f));
    }

    [Fact]
    public void A_struck_log_brings_down_the_logs_above_it_and_leaves_its_neighbours()
    {
        var f = Spawn("timber_pile");
        Assert.True(f.timberPile);
        // The middle log of the bottom row of five, shot at its sawn end.
        var p = f.pattern!;
        var bottom = Enumerable.Range(0, p.items.Length).Where(i => p.items[i].shape.center.Y < 0.25f).ToArray();
        Assert.Equal(5, bottom.Length);
        int middle = bottom.OrderBy(i => MathF.Abs(p.items[i].shape.center.X)).First();
        var end = f.Transform.TransformPoint(p.items[middle].shape.center + new Vector3(0f, 0f, 1.2f));
        f.take_damage(Payload(5f, end, f.Transform.TransformDirection(-Vector3.UnitZ)));

        var gone = Removed(f);
        // Intersect keeps only the fallen logs of the bottom row, so this shows that the other
        // four stayed.
        Assert.Equal(new[] { middle }, gone.Intersect(bottom));
        // Two of the four above it, the three of the row over those and both at the top: eight in all.
        Assert.Equal(8, gone.Length);
        Assert.All(gone, i => Assert.True(MathF.Abs(p.items[i].shape.center.X - p.items[middle].shape.center.X) < 0.25f));
    }

    [Fact]
    public void Three_hits_of_20_on_its_housing_drop_a_wall_television()
    {
        var f = Spawn("tv_wall");
        Assert.Contains("_Wall_", f.pattern!.name);
        var bezel = f.pattern.items[0].shape;
        // The lower bezel, below the screen.
        var local = new Vector3(0.1f, bezel.center.Y + bezel.mesh.Bounds.Min.Y + 0.02f, bezel.center.Z + bezel.mesh.Bounds.Max.Z + 0.02f);
        var point = f.Transform.TransformPoint(local);
        var direction = f.Transform.TransformDirection(-Vector3.UnitZ);
        f.take_damage(Payload(20f, point, direction));
        f.take_damage(Payload(20f, point, direction));
        // At 40 the mount still holds and keeps the body kinematic; the third hit brings the total
        // to 60 and releases both.
        Assert.True(f.wallMount);
        Assert.True(f.televisionBody!.IsKinematic);
        f.take_damage(Payload(20f, point, direction));
        Assert.False(f.wallMount);
        Assert.False(f.televisionBody.IsKinematic);
        Assert.Equal(60f, f.mountWear);
    }

    [Fact]
    public void A_standing_television_stands_free_and_the_bin_and_clothes_keep_their_own_rules()
    {
        var set = Spawn("tv_standing");
        Assert.DoesNotContain("_Wall_", set.pattern!.name);
        var (point, direction) = FrontOf(set, 0);
        set.take_damage(Payload(20f, point, direction));
        Assert.False(set.wallMount);
        Assert.False(set.televisionBody!.IsKinematic);

        var bin = Spawn("laundry_bin", 6f);
        // 80 is more than the 75 that strips five goods from the shelf, but the bin must stay
        // closed.
        bin.take_damage(Payload(80f, bin.Transform.Position + new Vector3(0f, 0.3f, 0.5f), -Vector3.UnitZ));
        Assert.False(bin.IsOpen);

        // Each hit peels the top garment, wherever it lands.
        var clothes = Spawn("clothes_pile", 9f);
        int layers = clothes.pattern!.items.Length;
        Assert.True(layers >= 4);
        clothes.take_damage(Payload(1f, clothes.Transform.Position + new Vector3(0.3f, 0.05f, 0.3f), -Vector3.UnitZ));
        clothes.take_damage(Payload(1f, clothes.Transform.Position + new Vector3(0.3f, 0.05f, 0.3f), -Vector3.UnitZ));
        // The top garment has the highest index, so two hits take the last layer and then the one
        // below it. With four layers that leaves 0 and 1.
        Assert.Equal(new[] { layers - 2, layers - 1 }, Removed(clothes));
    }

    [Fact]
    public void A_fruit_bowl_holds_until_its_wooden_bowl_takes_42_then_spills_its_fruit()
    {
        var f = Spawn("fruit_bowl");
        var p = f.pattern!;
        Assert.Equal(0, p.spillSupport);
        Assert.Equal(MaterialBase.MaterialName.Wood, p.looseMaterial);
        Assert.All(Enumerable.Range(1, p.items.Length - 1), i => Assert.Equal(PartKind.Fruit, p.items[i].kind));
        // The bowl's foot, below the fruit.
        var foot = f.Transform.TransformPoint(new Vector3(0f, 0.007f, 0.2f));
        var direction = f.Transform.TransformDirection(-Vector3.UnitZ);
        // Makes sure that the hits below land on the bowl, item 0, and not on a fruit.
        Assert.Equal(0, SceneryStockPattern.Pick(p, null, foot, direction, f.Transform.WorldToLocalMatrix));
        f.take_damage(Payload(40f, foot, direction));
        Assert.Empty(Removed(f));
        // 40 + 2 = 42 reaches the limit exactly, and the support's failure takes the whole range
        // of items, the bowl included.
        f.take_damage(Payload(2f, foot, direction));
        Assert.Equal(Enumerable.Range(0, p.items.Length), Removed(f));
    }
}
