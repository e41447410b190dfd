/*
 * Tests how a scenery coffin breaks apart under hits. Build assembles an inactive coffin from two
 * patterns of box meshes and enables it once its fields are set; Hit and HitSlot then send
 * payloads straight to take_damage. The first accepted hit swaps the halves that are shown for
 * boards, so a test that needs a board before it falls sends a weak hit first. The tests then read
 * the coffin's boards, strength and closed fields, where a fallen board leaves a null slot. They
 * do so without running a frame, except the last, which steps the rig.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A coffin on flat ground: a 1.8 × 0.44 × 0.5 m shell of two side walls, a floor (listed third, so the floor is
/// found by height, not by order) and two end walls, under a lid of three boards. Which board a hit strikes, how
/// much a board takes, what a freed board becomes, when the coffin counts as closed, the skeleton, the lid
/// dropping once the walls are gone, the routing and the coffins that ignore hits.
/// </summary>
public sealed class SceneryCoffinTests : IDisposable
{
    // Slots of the shell's boards, then the lid's.
    private const int North = 0, South = 1, Floor = 2, East = 3, West = 4, LidSouth = 5, LidMiddle = 6, LidNorth = 7;

    // The shell's origin stands this high, so its bottom touches the ground; its mesh is centred on its origin.
    private const float ShellHeight = 0.22f;

    // The lid's centre above the shell's origin when it lies on the shell.
    private const float LidRest = 0.24f;

    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own rig. Some tests search the
    /// active scene's root objects by name, so leftovers of another test would upset them.
    /// </summary>
    private readonly SettleRig rig = new();

    public SceneryCoffinTests()
    {
        SceneryRandom.InitState(3);
    }

    public void Dispose()
    {
        // The pause test sets the scale to 0; a throw before it sets it back would leave later
        // tests paused, where hits are ignored.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// The name matters: a board's object carries it, and tests look boards up by it.
    /// </summary>
    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>
    /// The walls reach from 0.02 − 0.2 = −0.18 up to 0.22 and stand on the floor's top at −0.2 +
    /// 0.02 = −0.18. The end walls are 0.42 deep to fit between the side walls' inner faces at z =
    /// ±0.21. The order of the pieces sets the slot numbers above, so both must change together.
    /// </summary>
    private static SceneryFragmentPattern ShellPattern() => new()
    {
        sourceMesh = Box("Shell", new Vector3(1.8f, 0.44f, 0.5f)),
        pieces =
        [
            new(Box("Wall north", new Vector3(1.8f, 0.4f, 0.04f)), null, new Vector3(0f, 0.02f, 0.23f)),
            new(Box("Wall south", new Vector3(1.8f, 0.4f, 0.04f)), null, new Vector3(0f, 0.02f, -0.23f)),
            new(Box("Floor", new Vector3(1.8f, 0.04f, 0.5f)), null, new Vector3(0f, -0.2f, 0f)),
            new(Box("Wall east", new Vector3(0.04f, 0.4f, 0.42f)), null, new Vector3(0.88f, 0.02f, 0f)),
            new(Box("Wall west", new Vector3(0.04f, 0.4f, 0.42f)), null, new Vector3(-0.88f, 0.02f, 0f)),
        ],
    };

    /// <summary>
    /// Boards 0.166 m wide at a spacing of 0.167 m leave 1 mm between neighbours; the outer edge is
    /// at 0.167 + 0.083 = 0.25, level with the shell's side.
    /// </summary>
    private static SceneryFragmentPattern LidPattern() => new()
    {
        sourceMesh = Box("Lid", new Vector3(1.8f, 0.04f, 0.5f)),
        pieces =
        [
            new(Box("Lid south", new Vector3(1.8f, 0.04f, 0.166f)), null, new Vector3(0f, 0f, -0.167f)),
            new(Box("Lid middle", new Vector3(1.8f, 0.04f, 0.166f)), null, new Vector3(0f, 0f, 0f)),
            new(Box("Lid north", new Vector3(1.8f, 0.04f, 0.166f)), null, new Vector3(0f, 0f, 0.167f)),
        ],
    };

    // What lies inside: bones 8 cm deep standing on the template's origin.
    private static ObjectTemplate Skeleton() => new("Skeleton", root =>
    {
        var bones = new SceneObject("Bones");
        bones.Transform.SetParent(root.Transform, false);
        bones.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        bones.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.08f, 0.3f);
    });

    private static MeshRenderer Half(string name, Transform parent, Vector3 at, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        o.AddComponent<MeshCollider>().Mesh = CollisionCookAhead.CollisionMesh(mesh);
        return renderer;
    }

    // The lid lies on the shell unless moved by `lidOffset` (shell space) or tilted `lidTilt` degrees about x.
    private static SceneryCoffin Build(Vector3 lidOffset = default, float lidTilt = 0f, string? without = null,
        SceneryFragmentPattern? shellPattern = null, SceneryFragmentPattern? lidPattern = null)
    {
        var root = new SceneObject("Coffin");
        // Kept inactive while it is put together, because enabling the coffin registers its hulls
        // and asks for the boards' cooks, and both need the fields set below.
        root.SetActive(false);
        var shellPieces = shellPattern ?? ShellPattern();
        var lidPieces = lidPattern ?? LidPattern();
        var shell = Half("Shell", root.Transform, new Vector3(0f, ShellHeight, 0f), shellPieces.sourceMesh ?? Box("Shell", Vector3.One));
        var lid = Half("Lid", root.Transform, new Vector3(0f, ShellHeight + LidRest, 0f) + lidOffset, lidPieces.sourceMesh ?? Box("Lid", Vector3.One));
        lid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lidTilt * MathF.PI / 180f);
        var coffin = root.AddComponent<SceneryCoffin>();
        // `without` empties the coffin's reference alone. The object and its collider remain, so a
        // test can still aim at that half and check that it stays unchanged.
        coffin.shell = without == "shell" ? null : shell;
        coffin.lid = without == "lid" ? null : lid;
        coffin.shellCollider = shell.SceneObject.GetComponent<MeshCollider>();
        coffin.lidCollider = lid.SceneObject.GetComponent<MeshCollider>();
        coffin.shellPattern = without == "shell pattern" ? null : shellPieces;
        coffin.lidPattern = without == "lid pattern" ? null : lidPieces;
        coffin.skeleton = Skeleton();
        root.SetActive(true);
        return coffin;
    }

    // A point given in the shell's space, in the world.
    private static Vector3 At(SceneryCoffin coffin, float x, float y, float z) => coffin.shellCollider!.Transform.TransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// Calls the coffin directly, past the routing, with ten entries: amount at 0, point at 1,
    /// direction at 2, struck part at 4 and surface normal at 8, here the reversed direction. A
    /// null part leaves the coffin to find the board from point and direction.
    /// </summary>
    private static void Hit(SceneryCoffin coffin, float damage, Vector3 point, Vector3 direction, Transform? part) =>
        coffin.take_damage([damage, point, direction, null, part, false, 0f, DismembermentStrength.Weakest, -direction, null]);

    // Shots straight at the outer face of each shell board, and down onto the lid's middle board.
    private static void HitSlot(SceneryCoffin coffin, int slot, float damage)
    {
        var shell = coffin.shell!.Transform;
        // Each point lies on the face the shot enters, such as x = 0.88 + 0.02 = 0.9 for the east
        // wall. The last arm gives each lid slot the same point at z = 0, so LidSouth and LidNorth
        // strike the middle board too.
        var (point, direction) = slot switch
        {
            North => (At(coffin, 0f, 0.02f, 0.25f), -Vector3.UnitZ),
            South => (At(coffin, 0f, 0.02f, -0.25f), Vector3.UnitZ),
            Floor => (At(coffin, 0f, -0.22f, 0f), Vector3.UnitY),
            East => (At(coffin, 0.9f, 0.02f, 0f), -Vector3.UnitX),
            West => (At(coffin, -0.9f, 0.02f, 0f), Vector3.UnitX),
            _ => (At(coffin, 0f, LidRest + 0.02f, 0f), -Vector3.UnitY),
        };
        // The first hit looks for a board in the half it is reported on, so it has to name that
        // half. Once there are boards, null lets the shot's ray decide.
        var part = coffin.boards is null ? (slot >= LidSouth ? coffin.lid!.Transform : shell) : null;
        Hit(coffin, damage, point, direction, part);
    }

    /// <summary>
    /// The skeleton is a root object, not a child of the coffin. Testing `o` first leaves out
    /// destroyed objects, which count as false.
    /// </summary>
    private static SceneObject[] Skeletons() =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o && o.Name == SceneryCoffin.SkeletonName).ToArray();

    /// <summary>
    /// A copy, so that later hits, which lower the coffin's own values, don't change the snapshot.
    /// </summary>
    private static float[] Strength(SceneryCoffin coffin) => (float[])coffin.strength!.Clone();

    /// <summary>
    /// A board falls when its strength reaches exactly 0: a wall of 70 takes 69 and holds with 1
    /// left, then 1 more frees it. For the lid board the hits are 46 and 1.
    /// </summary>
    [Theory]
    [InlineData(North, 70f)]
    [InlineData(Floor, 70f)]
    [InlineData(East, 70f)]
    [InlineData(LidMiddle, 47f)]
    public void A_board_takes_its_strength_before_it_falls_and_smaller_hits_leave_it_in_place(int slot, float takes)
    {
        var coffin = Build();

        HitSlot(coffin, slot, takes - 1f);

        // Fetched between the hits, since the slot is null once the board has fallen.
        var board = coffin.boards![slot]!;
        Assert.Equal(1f, coffin.strength![slot], 4);
        Assert.Same(slot >= LidSouth ? coffin.lid!.Transform : coffin.shell!.Transform, board.Transform.Parent);
        Assert.Null(board.SceneObject.GetComponent<Rigidbody>());

        HitSlot(coffin, slot, 1f);

        Assert.Null(coffin.boards[slot]);
        Assert.Null(board.Transform.Parent);
        Assert.True(board.Convex);
        Assert.NotNull(board.SceneObject.GetComponent<SceneryLoosePanel>());
        Assert.Equal(MaterialBase.MaterialName.Wood, board.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        var body = board.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Equal(slot == Floor ? 2.5f : 0.85f, body.Mass);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        Assert.NotEqual(0, body.ExcludeLayers & SettleGround.InvisibleWalkable);
        Assert.False(SceneryDamageRouting.IsRegistered(board.Transform));
        // Every other board is where it was, at full strength.
        for (int i = 0; i < coffin.boards.Length; i++)
        {
            if (i != slot)
            {
                Assert.NotNull(coffin.boards[i]);
                Assert.Equal(i >= LidSouth ? 47f : 70f, coffin.strength[i]);
            }
        }
    }

    /// <summary>
    /// One point of damage fells nothing, so all eight boards can be compared. The halves are
    /// switched off rather than destroyed, because their transforms stay on as the boards' parents.
    /// </summary>
    [Fact]
    public void The_first_hit_replaces_both_halves_by_boards_and_finds_the_floor_by_height()
    {
        var coffin = Build();
        var shell = coffin.shell!;
        var lid = coffin.lid!;

        HitSlot(coffin, North, 1f);

        Assert.Equal(5, coffin.shellCount);
        Assert.Equal(Floor, coffin.floor);
        Assert.False(shell.Enabled);
        Assert.False(lid.Enabled);
        Assert.False(coffin.shellCollider!.Enabled);
        Assert.False(coffin.lidCollider!.Enabled);
        string[] names = ["Wall north", "Wall south", "Floor", "Wall east", "Wall west", "Lid south", "Lid middle", "Lid north"];
        for (int i = 0; i < names.Length; i++)
        {
            var board = coffin.boards![i]!;
            Assert.Equal(names[i], board.SceneObject.Name);
            Assert.False(board.Convex);
            Assert.True(board.Enabled);
            Assert.NotNull(board.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        }
        // The floor board sits where its piece says, under the shell.
        Assert.Equal(At(coffin, 0f, -0.2f, 0f), coffin.boards![Floor]!.Transform.Position);
    }

    [Fact]
    public void The_first_hit_strikes_only_the_half_that_was_hit_and_later_hits_any_board()
    {
        // A shot at the north wall reported on the lid strikes a lid board.
        var coffin = Build();
        // The point lies on the north wall, yet the reported part decides. Which lid board is
        // struck is left open; only the sum is checked, 141 − 5 = 136.
        Hit(coffin, 5f, At(coffin, 0f, 0.02f, 0.25f), -Vector3.UnitZ, coffin.lid!.Transform);
        var s = Strength(coffin);
        Assert.All(s[..LidSouth], v => Assert.Equal(70f, v));
        Assert.Equal(3 * 47f - 5f, s[LidSouth..].Sum(), 3);

        // A shot down onto the lid reported on the shell strikes a shell board: the two side walls are equally
        // near, and the earlier one wins.
        var other = Build();
        other.Transform.Position = new Vector3(5f, 0f, 0f);
        var down = At(other, 0f, LidRest + 0.02f, 0f);
        // The point is at y = 0.26. The floor is straight below, 0.44 m away at y = −0.18, while
        // the side walls' inner top edges are √(0.04² + 0.21²) ≈ 0.21 m away, so the nearer walls
        // are expected to win.
        Hit(other, 5f, down, -Vector3.UnitY, other.shell!.Transform);
        s = Strength(other);
        Assert.Equal(65f, s[North]);
        Assert.All(s[LidSouth..], v => Assert.Equal(47f, v));

        // Once exposed, the same shot meets the lid's middle board.
        Hit(other, 5f, down, -Vector3.UnitY, other.shell!.Transform);
        Assert.Equal(42f, other.strength![LidMiddle]);
    }

    /// <summary>
    /// The hull is a child of the lid, so the reported part is not the lid's own transform. A
    /// coffin that compared the part with that transform alone would miss the hit's half.
    /// </summary>
    [Fact]
    public void A_first_hit_on_a_lid_hull_that_sits_on_an_object_of_its_own_strikes_the_lid()
    {
        var coffin = Build();
        var lid = coffin.lid!.SceneObject;
        EngineObject.DestroyImmediate(lid.GetComponent<MeshCollider>()!);
        var hull = new SceneObject("Lid hull");
        hull.Transform.SetParent(lid.Transform, false);
        coffin.lidCollider = hull.AddComponent<MeshCollider>();
        coffin.lidCollider.Mesh = CollisionCookAhead.CollisionMesh(coffin.lidPattern!.sourceMesh);

        // Reported on the hull, near the north wall rather than the lid: still a lid board.
        Hit(coffin, 5f, At(coffin, 0f, 0.02f, 0.25f), -Vector3.UnitZ, hull.Transform);

        var s = Strength(coffin);
        Assert.All(s[..LidSouth], v => Assert.Equal(70f, v));
        Assert.Equal(3 * 47f - 5f, s[LidSouth..].Sum(), 3);
    }

    [Theory]
    // A point 1 cm inside the east wall: the shot along +z meets the north wall 0.36 m on, which beats the near wall.
    [InlineData("along", null, North)]
    // Without a direction there is no ray: the nearest box wins.
    [InlineData("none", null, East)]
    // A hit reported on a board is that board's, wherever the point lies.
    [InlineData("along", "floor", Floor)]
    public void A_board_the_shot_meets_beats_a_board_that_is_only_near(string direction, string? part, int struck)
    {
        var coffin = Build();
        // Exposes the boards, since a first hit considers one half only. It costs the middle lid
        // board 0.5, which the snapshot taken afterwards already contains.
        HitSlot(coffin, LidNorth, 0.5f);
        var before = Strength(coffin);

        var d = direction == "along" ? Vector3.UnitZ : Vector3.Zero;
        // The east wall's inner face at x = 0.86 is 0.01 m from the point, the north wall's at z =
        // 0.21 is 0.11 m from it. Nearest box and +z ray thus name different boards, and the
        // result tells which rule chose.
        Hit(coffin, 5f, At(coffin, 0.85f, 0f, 0.1f), d, part == "floor" ? coffin.boards![Floor]!.Transform : null);

        var after = Strength(coffin);
        for (int i = 0; i < after.Length; i++)
        {
            Assert.Equal(i == struck ? before[i] - 5f : before[i], after[i]);
        }
    }

    /// <summary>
    /// The rows bracket the limits: between 30° and 40° of tilt, and between 0.45 and 0.6 m along
    /// the length. The two sides don't share one proportion: 0.45 of 1.8 m is 25 % and still
    /// closes, 0.1 of 0.5 m is 20 % and does not.
    /// </summary>
    public static TheoryData<Vector3, float, bool> LidPlacements => new()
    {
        // offset of the lid from its rest (shell space), tilt about x in degrees, closed
        { Vector3.Zero, 0f, true },
        { Vector3.Zero, 30f, true },
        { Vector3.Zero, 40f, false },
        { new Vector3(0.45f, 0f, 0f), 0f, true },
        { new Vector3(0.6f, 0f, 0f), 0f, false },
        { new Vector3(0f, 0f, 0.1f), 0f, false },
        { new Vector3(0f, 0.25f, 0f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(LidPlacements))]
    public void Only_a_lid_lying_on_the_shell_closes_it_and_only_a_closed_coffin_shows_its_skeleton(Vector3 offset, float tilt, bool closed)
    {
        var coffin = Build(offset, tilt);

        HitSlot(coffin, North, 70f);

        Assert.Equal(closed, coffin.closed);
        Assert.Equal(closed, coffin.revealed);
        var skeletons = Skeletons();
        Assert.Equal(closed ? 1 : 0, skeletons.Length);
        if (!closed)
        {
            return;
        }
        var skeleton = skeletons[0];
        // On the shell's bottom, 0.051 m above the lowest point of its bounds, and loose from the coffin.
        var expected = At(coffin, 0f, -0.22f + 0.051f, 0f);
        // The shell's origin is 0.22 m up, so the skeleton's origin ends 0.051 m above the ground,
        // 0.011 m over the floor board's top at 0.04.
        Assert.True(Vector3.Distance(expected, skeleton.Transform.Position) < 1e-4f, $"skeleton at {skeleton.Transform.Position}");
        Assert.NotNull(skeleton.Transform.Find("Bones"));
        var body = skeleton.GetComponent<Rigidbody>()!;
        Assert.Equal(7f, body.Mass);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        Assert.NotEqual(0, body.ExcludeLayers & SettleGround.InvisibleWalkable);
        Assert.Same(body, skeleton.GetComponent<DamagePushPhysics>()!.rb);
    }

    /// <summary>
    /// Counterpart of the next test: a lid tilted by 40° leaves the coffin open, so the fall of the
    /// fourth wall must not release the lid's boards.
    /// </summary>
    [Fact]
    public void A_coffin_whose_lid_is_off_keeps_its_lid_boards_when_every_wall_is_gone()
    {
        var coffin = Build(lidTilt: 40f);

        foreach (int wall in new[] { North, South, East, West })
        {
            HitSlot(coffin, wall, 70f);
        }

        Assert.Empty(Skeletons());
        for (int i = LidSouth; i <= LidNorth; i++)
        {
            Assert.NotNull(coffin.boards![i]);
            Assert.Same(coffin.lid!.Transform, coffin.boards[i]!.Transform.Parent);
        }
    }

    [Fact]
    public void The_skeleton_shows_once_and_the_lid_drops_with_a_quarter_of_the_damage_when_only_the_floor_is_left()
    {
        var coffin = Build();
        var lidBoards = coffin.lid!.Transform;

        // While a wall still stands, a further fall must neither add a second skeleton nor release
        // the lid.
        foreach (int wall in new[] { North, South, East })
        {
            HitSlot(coffin, wall, 70f);
            Assert.Single(Skeletons());
            Assert.Equal(3, lidBoards.ChildCount);
        }
        var last = coffin.boards![West]!.SceneObject;
        var lid = new[] { coffin.boards[LidSouth]!, coffin.boards[LidMiddle]!, coffin.boards[LidNorth]! };

        // The push counts the whole 100, not the 70 the wall had left. The speeds are 3.2 / 0.85 ≈
        // 3.76 and 0.8 / 0.85 ≈ 0.94 m/s; no frame runs, so gravity adds nothing.
        HitSlot(coffin, West, 100f);

        Assert.Single(Skeletons());
        Assert.Equal(0, lidBoards.ChildCount);
        // The wall takes 100 × 0.032 = 3.2, each lid board 100 × 0.25 × 0.032 = 0.8, both along the shot.
        Assert.Equal(3.2f / 0.85f, last.GetComponent<Rigidbody>()!.Velocity.X, 3);
        foreach (var board in lid)
        {
            Assert.Null(board.Transform.Parent);
            Assert.NotNull(board.SceneObject.GetComponent<SceneryLoosePanel>());
            var v = board.SceneObject.GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(0.8f / 0.85f, v.X, 3);
            Assert.Equal(0f, v.Y, 3);
        }
        // The floor still lies in the shell.
        Assert.NotNull(coffin.boards[Floor]);
        Assert.All(coffin.boards.Where((_, i) => i != Floor), b => Assert.Null(b));
    }

    /// <summary>
    /// Four shell boards fall here, as many as there are walls. A rule that merely counted them
    /// would drop the lid, while one that asks whether a wall still stands keeps it.
    /// </summary>
    [Fact]
    public void The_floor_does_not_count_as_a_wall()
    {
        var coffin = Build();

        foreach (int wall in new[] { North, South, East })
        {
            HitSlot(coffin, wall, 70f);
        }
        HitSlot(coffin, Floor, 70f);

        // The west wall still stands, so the lid holds even with the floor gone.
        Assert.NotNull(coffin.boards![West]);
        Assert.NotNull(coffin.boards[LidMiddle]);
    }

    /// <summary>
    /// The impulse is damage × 0.032, at most 3.6, so the cap is met at 112.5 damage: 70 gives
    /// 2.24, and 500 would give 16 but is cut to 3.6. That moves a wall at 3.6 / 0.85 ≈ 4.24 m/s
    /// and the floor at 3.6 / 2.5 = 1.44.
    /// </summary>
    [Theory]
    [InlineData(North, 70f, 0.85f, 70f * 0.032f)]
    [InlineData(North, 500f, 0.85f, 3.6f)]
    [InlineData(Floor, 500f, 2.5f, 3.6f)]
    public void A_falling_board_is_pushed_along_the_shot_by_the_damage_up_to_a_cap(int slot, float damage, float mass, float impulse)
    {
        var coffin = Build(lidTilt: 40f);
        // Exposes the boards without touching the one under test, which can then be fetched before
        // it falls.
        HitSlot(coffin, LidMiddle, 1f);
        var board = coffin.boards![slot]!;

        HitSlot(coffin, slot, damage);

        var v = board.SceneObject.GetComponent<Rigidbody>()!.Velocity;
        var along = slot == Floor ? Vector3.UnitY : -Vector3.UnitZ;
        Assert.Equal(impulse / mass, Vector3.Dot(v, along), 3);
    }

    /// <summary>
    /// The lid is out of sight either through its inactive object or through its renderer alone. In
    /// both cases the coffin counts as open, and the lid's collider stays on because no boards
    /// replace it.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("hidden")]
    public void A_lid_not_shown_at_the_first_hit_stays_whole_without_boards(string how)
    {
        var coffin = Build();
        var lid = coffin.lid!;
        if (how == "inactive")
        {
            lid.SceneObject.SetActive(false);
        }
        else
        {
            lid.Enabled = false;
        }

        HitSlot(coffin, North, 70f);

        Assert.False(coffin.closed);
        Assert.Empty(Skeletons());
        Assert.Equal(0, lid.Transform.ChildCount);
        Assert.True(coffin.lidCollider!.Enabled);
        Assert.All(coffin.boards![LidSouth..], b => Assert.Null(b));
    }

    [Theory]
    [InlineData("shell")]
    [InlineData("lid")]
    [InlineData("shell pattern")]
    [InlineData("lid pattern")]
    [InlineData("empty pattern")]
    [InlineData("pattern without its intact mesh")]
    public void A_coffin_lacking_a_half_or_a_usable_pattern_ignores_hits(string without)
    {
        // The last two cases spoil the pattern itself, and Build doesn't react to their names. For
        // the others null makes Build use the normal pattern and drop a reference instead.
        var lidPattern = without switch
        {
            "empty pattern" => new SceneryFragmentPattern { sourceMesh = Box("Lid", new Vector3(1.8f, 0.04f, 0.5f)) },
            "pattern without its intact mesh" => new SceneryFragmentPattern { pieces = LidPattern().pieces },
            _ => null,
        };
        var coffin = Build(without: without, lidPattern: lidPattern);
        // Reached through the colliders, as coffin.shell or coffin.lid may be null here. HitSlot
        // reads coffin.shell, so the shots below use Hit.
        var shell = coffin.shellCollider!.SceneObject.GetComponent<MeshRenderer>()!;
        var lid = coffin.lidCollider!.SceneObject.GetComponent<MeshRenderer>()!;

        // 500 would fell any board, so unchanged halves show that the hit was refused, not
        // absorbed.
        Hit(coffin, 500f, At(coffin, 0f, 0.02f, 0.25f), -Vector3.UnitZ, coffin.shellCollider.Transform);
        Hit(coffin, 500f, At(coffin, 0f, LidRest + 0.02f, 0f), -Vector3.UnitY, coffin.lidCollider.Transform);

        Assert.Null(coffin.boards);
        Assert.True(shell.Enabled && lid.Enabled);
        Assert.True(coffin.shellCollider.Enabled && coffin.lidCollider.Enabled);
        Assert.Equal(0, shell.Transform.ChildCount + lid.Transform.ChildCount);
    }

    /// <summary>
    /// NaN fails every ordering comparison, and infinity is above 0, so it takes a test for finite
    /// values to refuse it. Since boards stays null, a refused hit doesn't expose the boards
    /// either.
    /// </summary>
    [Fact]
    public void Hits_are_ignored_while_paused_and_for_damage_that_is_not_a_positive_number()
    {
        var coffin = Build();

        Time.TimeScale = 0f;
        HitSlot(coffin, North, 70f);
        Time.TimeScale = 1f;
        foreach (float damage in new[] { 0f, -5f, float.NaN, float.PositiveInfinity })
        {
            HitSlot(coffin, North, damage);
        }

        Assert.Null(coffin.boards);
        Assert.True(coffin.shell!.Enabled);
    }

    [Fact]
    public void The_hulls_are_routed_until_the_boards_replace_them_and_a_fallen_board_leaves_the_routing()
    {
        var coffin = Build();
        var self = coffin.Transform;
        var shellHull = coffin.shellCollider!.Transform;
        var lidHull = coffin.lidCollider!.Transform;
        // Resolve answers its first argument when a part has no owner, so passing an unrelated
        // transform proves that the coffin came from the routing.
        var stranger = new SceneObject("Stranger").Transform;

        Assert.Same(self, SceneryDamageRouting.Resolve(stranger, shellHull));
        Assert.Same(self, SceneryDamageRouting.Resolve(stranger, lidHull));

        HitSlot(coffin, North, 70f);

        Assert.False(SceneryDamageRouting.IsRegistered(shellHull));
        Assert.False(SceneryDamageRouting.IsRegistered(lidHull));
        for (int i = 0; i < coffin.boards!.Length; i++)
        {
            if (coffin.boards[i] is { } board)
            {
                Assert.Same(self, SceneryDamageRouting.Resolve(stranger, board.Transform));
            }
        }
        var floor = coffin.boards[Floor]!.Transform;

        // After a hit the coffin must take out and put back its remaining boards, no longer the
        // hulls it registered when first enabled.
        coffin.Enabled = false;
        Assert.False(SceneryDamageRouting.IsRegistered(floor));
        coffin.Enabled = true;
        Assert.Same(self, SceneryDamageRouting.Resolve(stranger, floor));
    }

    [Fact]
    public void A_hit_dispatched_on_the_shells_hull_reaches_the_coffin_and_later_hits_on_its_boards_too()
    {
        GameState.DisableEditingMode();
        var coffin = Build();
        var hull = coffin.shellCollider!.Transform;

        // Addressed to the hull rather than the coffin, so the call has to find its way up to the
        // coffin by itself. The north wall keeps 70 − 20 = 50.
        Notifier.TakeDamage(hull, 20f, At(coffin, 0f, 0.02f, 0.25f), -Vector3.UnitZ, null, hull, false, 0f,
            DismembermentStrength.Weakest, Vector3.UnitZ, null);
        Assert.Equal(50f, coffin.strength![North]);

        var floor = coffin.boards![Floor]!.Transform;
        Notifier.TakeDamage(floor, 70f, floor.Position, Vector3.UnitY, null, floor, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitY, null);
        Assert.Null(coffin.boards[Floor]);
    }

    /// <summary>
    /// Two cooks for each of 5 + 3 boards make 16 in the shared queue. The second coffin uses the
    /// same pattern objects and must add none, so requests go by pattern, not by coffin.
    /// </summary>
    [Fact]
    public void Enabling_asks_for_both_cooks_of_every_board_once_per_pattern()
    {
        var shell = ShellPattern();
        var lid = LidPattern();

        Build(shellPattern: shell, lidPattern: lid);
        Assert.Equal(2 * (5 + 3), CollisionCookAhead.Pending);

        Build(shellPattern: shell, lidPattern: lid).Transform.Position = new Vector3(4f, 0f, 0f);
        Assert.Equal(2 * (5 + 3), CollisionCookAhead.Pending);
    }

    [Fact]
    public void A_wall_shot_from_inside_falls_out_onto_the_ground_and_splinters_after_sixteen_more()
    {
        var coffin = Build(lidTilt: 40f);
        // z = 0.21 is the wall's inner face, so a shot along +z pushes the board outwards, with 70
        // × 0.032 = 2.24.
        Hit(coffin, 70f, At(coffin, 0f, 0.02f, 0.21f), Vector3.UnitZ, coffin.shellCollider!.Transform);
        var board = SceneManager.ActiveScene.GetRootObjects().Single(o => o && o.Name == "Wall north");

        rig.Frames(60);

        var at = board.Transform.Position;
        // Upright, the 0.4 m wall would have its centre 0.2 m up; lying flat, about 0.02. It
        // started at z = 0.23, and the shell's side ends at 0.25.
        Assert.True(at.Y < 0.1f && at.Z > 0.3f, $"board at {at}");
        var panel = board.GetComponent<SceneryLoosePanel>()!;
        // The loose panel has a strength of its own, apart from the 70 already spent: 15.9 leaves
        // it whole, and 0.1 more makes 16.
        panel.take_damage([15.9f, at, Vector3.UnitY, null, board.Transform, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitY, null]);
        Assert.True(board.ActiveInHierarchy);
        panel.take_damage([0.1f, at, Vector3.UnitY, null, board.Transform, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitY, null]);
        Assert.False(board.ActiveInHierarchy);
    }
}
