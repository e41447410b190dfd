/*
 * Checks how a DamageBillBoard wears its pieces down, and what happens to its piece list, its
 * scene objects and the damage routing when one goes. Billboard builds and authors the object,
 * Part picks a piece, Payload packs a hit on it and HealthOf reads the wear it has left. Authoring
 * has to come before the first hit, because CalculateHealth fills the list that hits are matched
 * against. Hits go straight into take_damage, except in the dispatcher test, where Notifier has to
 * find the billboard from the struck board alone.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A billboard of drawn boards over real frames: the authored wear of its pieces, a board worn out into debris
/// and hidden, trigger pieces, hits it ignores, and which causes the damage dispatcher hands it.
/// </summary>
public sealed class DamageBillBoardTests : IDisposable
{
    // A 1 × 0.5 × 0.05 m board: squared diagonal 1.2525, wear 5 × that.
    private static readonly Vector3 BoardSize = new(1f, 0.5f, 0.05f);
    /// <summary>
    /// Comes to 6.2625, so hits of 4 and 3 wear a board out together, while a single hit of 10 or
    /// 20 does it alone.
    /// </summary>
    private const float BoardHealth = 5f * 1.2525f;

    /// <summary>
    /// xUnit creates the class anew for each test case, so no two cases share a rig.
    /// </summary>
    private readonly SettleRig rig = new();

    public DamageBillBoardTests()
    {
        // A fixed seed makes draws from SceneryRandom repeat from run to run.
        SceneryRandom.InitState(3);
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        // The paused case sets this static scale to 0, which would otherwise carry over into later
        // tests.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // A box mesh centred on the origin.
    private static Mesh Box(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        // The three low bits of i pick the sign on x, y and z: i = 5 (binary 101) gives (+h.X,
        // -h.Y, +h.Z).
        for (int i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        // Two triangles for each of the six faces, wound so that (b - a) × (c - a) points out of
        // the box; the first, 0, 2, 1, faces -z.
        int[] t =
        [
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
            2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        ];
        var mesh = new Mesh(name) { Vertices = v };
        mesh.SetTriangles(t, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The mesh is named after the piece plus " mesh", and the tests look debris up by that name,
    /// so renaming a piece means changing those lookups too.
    /// </summary>
    private static Transform Piece(Transform parent, string name, Vector3 localPosition, Vector3 size, bool trigger = false, bool drawn = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (drawn)
        {
            o.AddComponent<MeshRenderer>().Mesh = Box(name + " mesh", size);
        }
        return o.Transform;
    }

    // Two boards side by side 3 m up (the right one carrying a small lamp), a trigger sensor and a spare board
    // kept inactive; authored with the billboard's own step, then switched on.
    private static DamageBillBoard Billboard(bool marked = false)
    {
        var o = new SceneObject("Billboard");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        if (marked)
        {
            o.AddComponent<BillboardAchievement>();
        }
        Piece(o.Transform, "Left board", new Vector3(-0.5f, 0f, 0f), BoardSize);
        var right = Piece(o.Transform, "Right board", new Vector3(0.5f, 0f, 0f), BoardSize);
        // Hung under the right board rather than the billboard, so authoring has to go deeper than
        // direct children to list it.
        Piece(right, "Lamp", new Vector3(0f, 0.4f, 0f), new Vector3(0.2f));
        Piece(o.Transform, "Sensor", new Vector3(0f, -0.5f, 0f), new Vector3(0.4f), trigger: true, drawn: false);
        Piece(o.Transform, "Spare", new Vector3(0f, 1f, 0f), BoardSize).SceneObject.SetActive(false);
        var billboard = o.AddComponent<DamageBillBoard>();
        // The list is filled before the component is switched off and on, so that enabling finds
        // the five pieces already there.
        billboard.CalculateHealth();
        billboard.Enabled = false;
        billboard.Enabled = true;
        return billboard;
    }

    /// <summary>
    /// Looks among the direct children first, then under the right board, which is where the lamp
    /// sits.
    /// </summary>
    private static Transform Part(DamageBillBoard billboard, string name) => billboard.Transform.Find(name) ?? billboard.Transform.Find("Right board/" + name)!;

    /// <summary>
    /// Slots 3 and 9 stay null. Slot 10 exists only when a cause is given, so the array length
    /// itself tells whether a hit carries one.
    /// </summary>
    private static object?[] Payload(float damage, Transform part, DamageCause? cause = null)
    {
        var p = new object?[cause is null ? 10 : 11];
        p[0] = damage;
        // 0.025 is half the board's thickness, which puts the point on its -z face, with the hit
        // travelling along +z into it.
        p[1] = part.Position + new Vector3(0.1f, 0f, -0.025f);
        p[2] = Vector3.UnitZ;
        p[4] = part;
        p[5] = false;
        p[6] = 0f;
        p[7] = DismembermentStrength.Weakest;
        p[8] = -Vector3.UnitZ;
        if (cause is { } c)
        {
            p[10] = c;
        }
        return p;
    }

    /// <summary>
    /// Single throws unless exactly one record holds the piece, so this also fails for a piece that
    /// has left the list or is on it twice.
    /// </summary>
    private float HealthOf(DamageBillBoard billboard, string name) =>
        billboard.pieceList.Single(r => ReferenceEquals(r.piece, Part(billboard, name))).remainingHealth;

    [Fact]
    public void Authoring_lists_every_collider_in_hierarchy_order_worn_by_its_size_and_a_trigger_by_one()
    {
        var billboard = Billboard();

        // The lamp comes between its parent and the sensor, so the order is depth first, and the
        // inactive spare is listed too.
        Assert.Equal(["Left board", "Right board", "Lamp", "Sensor", "Spare"], billboard.pieceList.Select(r => r.piece!.SceneObject.Name));
        Assert.Equal(BoardHealth, HealthOf(billboard, "Left board"), 4);
        Assert.Equal(BoardHealth, HealthOf(billboard, "Right board"), 4);
        Assert.Equal(5f * 0.12f, HealthOf(billboard, "Lamp"), 4);
        // By size the 0.4 m sensor would get 5 × 0.48 = 2.4; being a trigger it gets 1.
        Assert.Equal(1f, HealthOf(billboard, "Sensor"));
        Assert.Equal([false, false, false, true, false], billboard.pieceList.Select(r => r.isTrigger));
        Assert.All(billboard.pieceList, r => Assert.Null(r.glassSource));

        // Authoring again starts afresh, with the billboard's own rate.
        billboard.multiplier = 10f;
        // The count stays at five because the old records are replaced, and doubling the rate from
        // 5 to 10 doubles the wear.
        billboard.CalculateHealth();

        Assert.Equal(5, billboard.pieceList.Count);
        Assert.Equal(2f * BoardHealth, HealthOf(billboard, "Left board"), 4);
        Assert.Equal(10f * 1.2525f, DamageBillBoard.PieceHealth(10f, BoardSize, false), 4);
        Assert.Equal(1f, DamageBillBoard.PieceHealth(10f, BoardSize, true));
    }

    [Fact]
    public void A_board_that_runs_out_flies_off_as_debris_is_hidden_and_leaves_the_list_and_the_routing()
    {
        var billboard = Billboard();
        var board = Part(billboard, "Left board");
        var stranger = new SceneObject("Stranger").Transform;
        // Resolve gives the owner of a registered part and otherwise falls back to its first
        // argument; the stranger makes the two outcomes distinguishable.
        Assert.Same(billboard.Transform, SceneryDamageRouting.Resolve(stranger, board));

        billboard.take_damage(Payload(4f, board));

        Assert.Equal(BoardHealth - 4f, HealthOf(billboard, "Left board"), 4);
        Assert.True(board.SceneObject.ActiveSelf);
        Assert.Null(SceneObject.Find("Left board mesh"));

        // 2.2625 is left after the first hit, so 3 takes the board below zero.
        billboard.take_damage(Payload(3f, board));

        Assert.False(board.SceneObject.ActiveSelf);
        Assert.DoesNotContain(billboard.pieceList, r => ReferenceEquals(r.piece, board));
        Assert.Same(stranger, SceneryDamageRouting.Resolve(stranger, board));
        var debris = SceneObject.Find("Left board mesh");
        Assert.NotNull(debris);
        Assert.NotNull(debris!.GetComponent<Rigidbody>());
        Assert.NotNull(debris.GetComponent<SceneryDebris>());
        // Without the marker component the board becomes plain debris; the marked billboard in the
        // next test gets a loose panel instead.
        Assert.Null(debris.GetComponent<SceneryLoosePanel>());
        Assert.Equal(board.Position, debris.Transform.Position, new Vector3Tolerance(0.05f));

        // Its neighbours are untouched, and a later hit on the gone board changes nothing.
        billboard.take_damage(Payload(50f, board));
        Assert.Equal(4, billboard.pieceList.Count);
        Assert.True(Part(billboard, "Right board").SceneObject.ActiveSelf);
        Assert.Equal(BoardHealth, HealthOf(billboard, "Right board"), 4);

        // The board hung at y = 3, so the debris has to drop more than half a metre in these 30
        // frames.
        rig.Frames(30);
        Assert.True(debris.Transform.Position.Y < 2.5f, "the debris should fall");
    }

    [Fact]
    public void A_large_board_of_a_billboard_marked_as_such_comes_off_whole_as_a_loose_panel()
    {
        var billboard = Billboard(marked: true);

        // 10 is more than the 6.2625 the board has, so one hit brings it off.
        billboard.take_damage(Payload(10f, Part(billboard, "Right board")));

        var panel = SceneObject.Find("Right board mesh");
        Assert.NotNull(panel);
        Assert.NotNull(panel!.GetComponent<SceneryLoosePanel>());
    }

    /// <summary>
    /// The sensor is listed with a wear of 1, yet 0 and 0.001 remove it as well, so subtracting the
    /// damage cannot be what decides for a trigger.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    [InlineData(1000f)]
    public void A_trigger_piece_goes_at_its_first_hit_whatever_the_damage(float damage)
    {
        var billboard = Billboard();
        var sensor = Part(billboard, "Sensor");

        billboard.take_damage(Payload(damage, sensor));

        Assert.False(sensor.SceneObject.ActiveSelf);
        Assert.Equal(4, billboard.pieceList.Count);
    }

    [Theory]
    [InlineData("a part not on the list", 20f, 1f)]
    [InlineData("paused", 20f, 0f)]
    [InlineData("a damage that is not a number", float.NaN, 1f)]
    public void A_hit_the_billboard_does_not_take_changes_nothing(string what, float damage, float timeScale)
    {
        var billboard = Billboard();
        // The sensor goes even at zero damage, so it shows whether a hit is turned away before the
        // trigger rule; the board would be worn out by 20.
        Transform[] parts = what == "a part not on the list"
            ? [new SceneObject("Elsewhere").Transform]
            : [Part(billboard, "Sensor"), Part(billboard, "Left board")];
        Time.TimeScale = timeScale;

        foreach (var part in parts)
        {
            billboard.take_damage(Payload(damage, part));
        }

        Assert.Equal(5, billboard.pieceList.Count);
        Assert.Equal(BoardHealth, HealthOf(billboard, "Left board"), 4);
        Assert.True(Part(billboard, "Sensor").SceneObject.ActiveSelf, what);
    }

    // The dispatcher gives the cause to billboards for every cause but bullets, never to three-piece signs; both
    // only read their payload and may share it.
    [Theory]
    [InlineData(DamageCause.Generic, true)]
    [InlineData(DamageCause.Fire, true)]
    [InlineData(DamageCause.Explosion, true)]
    [InlineData(DamageCause.Bullet, false)]
    public void The_dispatcher_hands_billboards_the_cause_but_for_bullets_and_three_piece_signs_never(DamageCause cause, bool billboardGetsIt)
    {
        var billboard = Billboard();
        var sign = new SceneObject("Sign").AddComponent<ThreePieceSign>();

        Assert.Equal(billboardGetsIt, Notifier.SupportsDamageCause(billboard, cause));
        Assert.False(Notifier.SupportsDamageCause(sign, cause));
        Assert.True(Notifier.CanShareDamagePayload(billboard));
        Assert.True(Notifier.CanShareDamagePayload(sign));

        // A hit on a board, dispatched from the struck collider's own root, reaches the billboard that owns it.
        var board = Part(billboard, "Left board");
        // The board is both the target and the struck part and the billboard is not mentioned, so
        // only the routing can bring the hit to it. With 20 against 6.2625 the board goes for each
        // of the four causes.
        Notifier.TakeDamage(board, 20f, board.Position, Vector3.UnitZ, null, board, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null, cause);

        Assert.False(board.SceneObject.ActiveSelf);
        Assert.Equal(4, billboard.pieceList.Count);
    }

    /// <summary>
    /// Lets Assert.Equal accept positions up to the given distance apart, the limit included.
    /// </summary>
    private readonly struct Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
