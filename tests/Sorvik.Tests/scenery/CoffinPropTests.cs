using System.Numerics;
using System.Text.Json;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The generated coffin as the town places it: variant 0 closed over the skeleton, variant 1 open with its lid
/// leaning beside it. Shot through the damage dispatcher: how much a shell and a lid board take, the skeleton at
/// the first freed board of a closed coffin, a tilted lid that no longer closes it, the lid dropping once the
/// walls are gone, and where the undertaker's coffins stand in the town.
/// </summary>
public sealed class CoffinPropTests : ScenerySceneFixture
{
    // A point on the outside of the long (+Z) side's lower strake, and the shot that strikes it from the front.
    private static readonly Vector3 SideWall = new(-0.2f, 0.13f, 0.245f);

    // A point on the lid's middle board, shot from above.
    private static readonly Vector3 LidTop = new(0f, 0.49f, 0f);

    public CoffinPropTests()
        : base(5)
    {
    }

    private SceneryCoffin Place(int variant, Action<SceneryCoffin>? before = null)
    {
        var o = PropCatalog.Get("coffin").Spawn(variant, Vector3.Zero, 0f);
        var coffin = o.GetComponent<SceneryCoffin>();
        Assert.NotNull(coffin);
        before?.Invoke(coffin);
        Frame();
        return coffin;
    }

    // A shot through the dispatcher on the collider nearest the point (a hull while intact, else a board).
    private static void Shoot(SceneryCoffin coffin, float damage, Vector3 point, Vector3 direction)
    {
        Physics.SyncTransforms();
        var struck = coffin.SceneObject.GetComponentsInChildren<Collider>().Where(c => c.Enabled).OrderBy(c => c.Bounds.SqrDistance(point)).First();
        var at = struck.Transform;
        Notifier.TakeDamage(at, damage, point, direction, null, at, false, 0f, DismembermentStrength.Weakest, -direction, null, DamageCause.Bullet);
    }

    // A shot at one board, naming it as the part hit.
    private static void ShootBoard(SceneryCoffin coffin, int slot, float damage)
    {
        var board = coffin.boards![slot]!;
        var at = board.Transform;
        var point = board.Bounds.Center;
        Notifier.TakeDamage(at, damage, point, -Vector3.UnitY, null, at, false, 0f, DismembermentStrength.Weakest, Vector3.UnitY, null, DamageCause.Bullet);
    }

    private static int Freed(SceneryCoffin coffin, int from, int to) => Enumerable.Range(from, to - from).Count(i => coffin.boards![i] is null);

    private static SceneObject? Skeleton() =>
        SceneManager.ActiveScene.GetRootObjects().FirstOrDefault(r => r.Name == SceneryCoffin.SkeletonName);

    public static TheoryData<string, float, float, int, int> Wear => new()
    {
        // where, first hit, second hit, shell boards freed, lid boards freed
        { "side", 69f, 0f, 0, 0 },
        { "side", 69f, 1f, 1, 0 },
        { "side", 70f, 0f, 1, 0 },
        { "lid", 46f, 0f, 0, 0 },
        { "lid", 46f, 1f, 0, 1 },
        { "lid", 47f, 0f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Wear))]
    public void AShellBoardTakesSeventyAndALidBoardFortySeven(string where, float first, float second, int shellFreed, int lidFreed)
    {
        var coffin = Place(0);
        var (point, direction) = where == "side" ? (SideWall, -Vector3.UnitZ) : (LidTop, -Vector3.UnitY);
        Shoot(coffin, first, point, direction);
        if (second > 0f)
        {
            Shoot(coffin, second, point, direction);
        }
        Assert.True(coffin.closed);
        Assert.False(coffin.shell!.Enabled);
        Assert.False(coffin.lid!.Enabled);
        Assert.Equal(shellFreed, Freed(coffin, 0, coffin.shellCount));
        Assert.Equal(lidFreed, Freed(coffin, coffin.shellCount, coffin.boards!.Length));
        // The struck board is the one the shot met: a wall strake of the front side, or the lid's middle board.
        if (shellFreed + lidFreed == 1)
        {
            int slot = Enumerable.Range(0, coffin.boards.Length).First(i => coffin.boards[i] is null);
            Assert.NotEqual(coffin.floor, slot);
        }
        Assert.Empty(Warnings);
    }

    [Fact]
    public void TheClosedCoffinShowsItsSkeletonOnItsFloorAtTheFirstFreedBoard()
    {
        var coffin = Place(0);
        Physics.SyncTransforms();
        float bottom = coffin.shellCollider!.Bounds.Min.Y;
        Shoot(coffin, 40f, SideWall, -Vector3.UnitZ);
        Assert.Null(Skeleton());
        Shoot(coffin, 30f, SideWall, -Vector3.UnitZ);
        var skeleton = Skeleton();
        Assert.NotNull(skeleton);
        Assert.Equal(bottom + SceneryCoffin.SkeletonLift, skeleton.Transform.Position.Y, 4);
        // It is the bone-white template lying in the middle of the coffin, in a body of its own.
        Assert.Equal(Vector2.Zero, new Vector2(skeleton.Transform.Position.X, skeleton.Transform.Position.Z));
        Assert.Equal("coffin_skeleton", skeleton.GetComponent<PropInstance>()!.Template!.Name);
        Assert.NotNull(skeleton.GetComponent<Rigidbody>());
        // It lies inside the walls still standing: no bone box reaches past the shell's inside.
        var inside = coffin.shellPattern!.sourceMesh!.Bounds;
        foreach (var box in skeleton.GetComponentsInChildren<BoxCollider>())
        {
            Assert.InRange(box.Bounds.Min.X, inside.Min.X + 0.02f, inside.Max.X);
            Assert.InRange(box.Bounds.Max.X, inside.Min.X, inside.Max.X - 0.02f);
            Assert.True(box.Bounds.Min.Y >= bottom + 0.03f, $"a bone box reaches into the floor ({box.Bounds.Min.Y})");
        }
        // A second freed board shows no second skeleton.
        Shoot(coffin, 70f, LidTop, -Vector3.UnitY);
        Assert.Single(SceneManager.ActiveScene.GetRootObjects(), r => r.Name == SceneryCoffin.SkeletonName);
    }

    public static TheoryData<float, bool> Tilts => new()
    {
        // lid tilted about its long axis (degrees), closed
        { 0f, true },
        { 30f, true },
        { 40f, false },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void ALidTiltedFortyDegreesDoesNotCloseTheCoffin(float tilt, bool closed)
    {
        var coffin = Place(0, c =>
        {
            // Turned about its own middle, so only the tilt differs.
            var t = c.lid!.Transform;
            var middle = c.lidPattern!.sourceMesh!.Bounds.Center;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
            t.LocalRotation = turn;
            t.LocalPosition = middle - Vector3.Transform(middle, turn);
        });
        Shoot(coffin, 70f, SideWall, -Vector3.UnitZ);
        Assert.Equal(closed, coffin.closed);
        Assert.Equal(closed, Skeleton() is not null);
        // Every wall shot away: a closed coffin's lid falls with them, an open one's stays where it is.
        for (int i = 0; i < coffin.shellCount; i++)
        {
            if (i != coffin.floor && coffin.boards![i] is not null)
            {
                ShootBoard(coffin, i, 70f);
            }
        }
        int lidBoards = coffin.boards!.Length - coffin.shellCount;
        Assert.Equal(3, lidBoards);
        Assert.Equal(closed ? lidBoards : 0, Freed(coffin, coffin.shellCount, coffin.boards.Length));
        Assert.NotNull(coffin.boards[coffin.floor]);
    }

    [Fact]
    public void TheOpenCoffinsLidLeansAgainstItsSideOnTheFloor()
    {
        var coffin = Place(1);
        Physics.SyncTransforms();
        var shell = coffin.shellCollider!.Bounds;
        var lid = coffin.lidCollider!.Bounds;
        // Beside the shell on the front side, not over it; standing on the shell's floor and reaching its top.
        Assert.InRange(lid.Min.Z - shell.Max.Z, 0f, 0.02f);
        Assert.Equal(shell.Min.Y, lid.Min.Y, 2);
        Assert.InRange(lid.Max.Y, shell.Max.Y - 0.03f, shell.Max.Y + 0.06f);
        // Its top face looks out and up.
        var up = coffin.lid!.Transform.Up;
        Assert.True(up.Z > 0.5f && up.Y > 0.5f, $"lid up {up}");

        // Open: a shot frees boards and shows nothing inside.
        Shoot(coffin, 70f, SideWall, -Vector3.UnitZ);
        Assert.False(coffin.closed);
        Assert.Null(Skeleton());
        Assert.Equal(1, Freed(coffin, 0, coffin.shellCount));
        // The leaning lid's own boards can still be shot off.
        Shoot(coffin, 47f, lid.Center + new Vector3(0f, 0f, 0.1f), -Vector3.UnitZ);
        Assert.Equal(1, Freed(coffin, coffin.shellCount, coffin.boards!.Length));
    }

    [Fact]
    public void TheIntactCoffinBlocksWithItsHullsAndRoutesHitsToItself()
    {
        var coffin = Place(0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0f, 0.2f, 2f), -Vector3.UnitZ, out var side, 3f, 1 << Layers.Env));
        Assert.Same(coffin.shellCollider, side.Collider);
        Assert.True(Physics.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var top, 3f, 1 << Layers.Env));
        Assert.Same(coffin.lidCollider, top.Collider);
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(top.Collider!.Transform, out var owner));
        Assert.Same(coffin.Transform, owner);
    }

    [Fact]
    public void TheUndertakersHasOneClosedAndOneOpenCoffinInsideOneShop()
    {
        using var doc = JsonDocument.Parse(ContentFolder.ReadFile("maps/town.json"));
        var props = doc.RootElement.GetProperty("props").EnumerateArray().ToList();
        Vector3 At(JsonElement p)
        {
            var a = p.GetProperty("position");
            return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
        }
        var coffins = props.Where(p => p.GetProperty("prop").GetString() == "coffin").ToList();
        Assert.Equal([0, 1], coffins.Select(p => p.GetProperty("variant").GetInt32()).Order());
        var shops = props.Where(p => p.GetProperty("prop").GetString() == "house_shop").ToList();
        var shop = Assert.Single(shops, s => coffins.All(c => Vector3.Distance(At(c) with { Y = 0 }, At(s) with { Y = 0 }) < 4.5f));
        // The shop keeps its sign; the closed coffin rests on its trestles.
        Assert.Contains(props, p => p.GetProperty("prop").GetString() == "sign_shop" && Vector3.Distance(At(p) with { Y = 0 }, At(shop) with { Y = 0 }) < 6f);
        Assert.Single(props, p => p.GetProperty("prop").GetString() == "coffin_trestles");
    }

    [Fact]
    public void TheUndertakersCoffinsAreBakedAsObstaclesAndItsDoorsStayConnected()
    {
        Log.ConsoleEnabled = false;
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("town", out var map));
        // Baked as a scene builder bakes it: while the scene is still being built, before any collider is enabled.
        NavMeshData? baked = null;
        new ObjectTemplate("Town", _ => baked = MapNavMesh.Install(map.LevelId, new[] { MapSceneBuilder.BuildTerrain(map), MapSceneBuilder.BuildProps(map) })).Instantiate();
        var mesh = baked!;
        // The coffins' hulls are baked like any box: none is left out of the mesh.
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Navigation bake left out", StringComparison.Ordinal));
        var q = new NavQuery(mesh);
        var coffins = map.Props.Where(p => p.Prop == "coffin").ToList();
        Assert.Equal(2, coffins.Count);
        foreach (var c in coffins)
        {
            // Nobody stands where a coffin stands.
            Assert.True(q.SamplePosition(c.Position + new Vector3(0f, 0.2f, 0f), 2f, NavQuery.AllAreas, out var near));
            var off = near.Position - c.Position;
            Assert.True(new Vector2(off.X, off.Z).Length() > 0.25f, $"the coffin at {c.Position} stands on the navigation mesh");
        }
        // The way in from the street and out at the back stays open.
        var shop = map.Props.Where(p => p.Prop == "house_shop").OrderBy(p => Vector3.Distance(p.Position, coffins[0].Position)).First();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, shop.Yaw * MathF.PI / 180f);
        Vector3 InShop(float x, float z) => shop.Position + Vector3.Transform(new Vector3(x, 0.5f, z), turn);
        var path = new NavPath();
        Assert.True(q.SamplePosition(InShop(-2.4f, 5f), 1.5f, NavQuery.AllAreas, out var street));
        Assert.True(q.SamplePosition(InShop(2.6f, -5f), 1.5f, NavQuery.AllAreas, out var yard));
        Assert.True(q.SamplePosition(InShop(0.5f, 0f), 1f, NavQuery.AllAreas, out var middle));
        Assert.True(q.CalculatePath(street.Position, middle.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete);
        Assert.True(q.CalculatePath(middle.Position, yard.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete);
    }
}
