/*
 * Spawns generated signs from the prop catalogue, damages them through Notifier.TakeDamage, and
 * checks wear, joints and debris, partly after running physics frames. Spawn places a prop and
 * syncs physics, Shoot sends a hit at one part, and SettleRig advances the frames. Spawning must
 * come before shooting, and distances or heights used for comparison must be read before the
 * frames run. Random state and time scale are shared by the process, so the constructor seeds the
 * first and Dispose resets the second. The last two tests spawn nothing and only parse the JSON
 * block that holds piece wear and the glass mask.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using GameCatalog = Sorvik.Scenery.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The generated big signs as the game places them, over real frames: the "Old Town" board between its posts
/// (panel wear by size, how it hangs once a panel gives way), the billboard's and the light box's pieces
/// (authored wear, worn-out pieces thrown as debris), and the receiver block's piece fields.
/// </summary>
public sealed class BigSignsTests : IDisposable
{
    private static readonly Vector3 PanelSize = new(1f, 0.5f, 0.05f);
    /// <summary>
    /// The sum of the squared sides of PanelSize: 1² + 0.5² + 0.05² = 1.2525. Change both together.
    /// </summary>
    private const float PanelSquaredDiagonal = 1f + 0.25f + 0.0025f;

    private readonly SettleRig rig = new();

    /// <summary>
    /// The fixed seed makes random outcomes, such as whether a struck side stays hanging, repeat
    /// from run to run.
    /// </summary>
    public BigSignsTests()
    {
        SceneryRandom.InitState(5);
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        // Time scale is static and would carry over into later tests if one left it changed.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private static SceneObject Spawn(string prop, Vector3 at, float yaw)
    {
        var root = GameCatalog.Get(prop).Spawn(0, at, yaw);
        // Tests read collider bounds and shoot before any frame has run, so physics must learn the
        // new placement here.
        Physics.SyncTransforms();
        return root;
    }

    private static ThreePieceSign OldTown(float z = 0f, float yaw = 0f) =>
        Spawn("sign_old_town", new Vector3(0f, 0f, z), yaw).GetComponent<ThreePieceSign>()!;

    // A shot into a part's face at its centre, dispatched from the struck collider's root as a bullet hit is.
    private static void Shoot(Transform part, float damage, Vector3 direction)
    {
        var at = part.SceneObject.GetComponent<Collider>()!.Bounds.Center;
        // The hit is sent to the root with the struck part as a separate argument; the receiver on
        // the root uses that part to decide which piece wears.
        Notifier.TakeDamage(part.Root, damage, at, direction, null, part, false, 0f, DismembermentStrength.Weakest, -direction, null,
            DamageCause.Bullet);
    }

    /// <summary>
    /// The direction comes from the sign's own forward axis, so the shot meets the same face at any
    /// yaw.
    /// </summary>
    private static void Shoot(ThreePieceSign sign, int panel, float damage) => Shoot(sign.Panel(panel)!, damage, -sign.Transform.Forward);

    /// <summary>
    /// The posts are kinematic, so this point stays put while the panels swing and can serve as the
    /// fixed end of a grip measurement.
    /// </summary>
    private static Vector3 Bolt(Rigidbody anchor) => anchor.Transform.Position;

    [Fact]
    public void The_old_town_sign_hangs_three_painted_panels_between_two_kinematic_posts_that_stand_clear_of_them()
    {
        var sign = OldTown();

        // The root's own renderer is off because the panels carry the visible meshes; drawing both
        // would show the board twice.
        Assert.False(sign.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(sign.rootPieceContainer);
        Assert.True(sign.lj_RB!.IsKinematic);
        Assert.True(sign.rj_RB!.IsKinematic);
        // World X can stand for the sign's own X here because the sign is spawned with yaw 0.
        Assert.True(sign.lj_RB.Transform.Position.X < sign.rj_RB.Transform.Position.X, "the left post should be on the sign's left (-X)");
        for (int i = 0; i < 3; i++)
        {
            var panel = sign.Panel(i)!;
            Assert.Same(sign.rootPieceContainer, panel.Parent);
            Assert.True(SceneryDamageRouting.IsRegistered(panel));
            Assert.NotNull(panel.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
            var box = panel.SceneObject.GetComponent<BoxCollider>()!;
            Assert.Equal(PanelSize.X, box.Size.X, 3);
            Assert.Equal(PanelSize.Y, box.Size.Y, 3);
            Assert.Equal(PanelSize.Z, box.Size.Z, 3);
            // Jointed bodies still collide: a post touching a panel would jam the board as it starts to swing.
            foreach (var post in new[] { sign.lj_RB, sign.rj_RB })
            {
                Assert.False(post.SceneObject.GetComponent<Collider>()!.Bounds.Intersects(box.Bounds), $"{post.SceneObject.Name} touches panel {i}");
            }
        }
        // Panels left to right along the sign's own X.
        Assert.True(sign.leftPiece!.Position.X < sign.middlePiece!.Position.X && sign.middlePiece.Position.X < sign.rightPiece!.Position.X);
    }

    /// <summary>
    /// Turning the sign must not change its wear, so the same figures are expected at each yaw.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void A_generated_panel_wears_ten_point_zero_two_and_thirteen_point_four_eight_once_it_is_free(float yaw)
    {
        var sign = OldTown(yaw: yaw);

        Shoot(sign, 1, 1f);

        Assert.True(sign.inited);
        // By the time the first hit returns, the sizes and wear are set up and the damage is
        // already taken off: the middle shows 10.02 - 1 = 9.02, while the left panel is still at
        // 10.02.
        Assert.All(sign.sqrMags, s => Assert.Equal(PanelSquaredDiagonal, s, 3));
        Assert.Equal(10.02f, sign.healths[0], 2);
        Assert.Equal(9.02f, sign.healths[1], 2);

        // The middle gives way: both sides are freed to hang from their posts and wear afresh.
        Shoot(sign, 1, 9.1f);

        Assert.Equal([ThreePieceSign.Hanging, ThreePieceSign.Free, ThreePieceSign.Hanging], sign.state);
        // The sides get a new wear value in place of the old 10.02; nothing is carried over.
        Assert.Equal(13.48f, sign.healths[0], 2);
        Assert.Equal(13.48f, sign.healths[2], 2);
    }

    // The blow falls on one side and that side stays on (two times in three): the whole board swings down from
    // the other post's bolt, which keeps its grip on its corner, and the struck end drops.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_side_panel_giving_way_hangs_the_board_from_the_other_post(int side)
    {
        // Panels are numbered 0, 1, 2 from left to right, so 2 - side is the opposite end.
        int other = 2 - side;
        ThreePieceSign sign;
        int n = 0;
        // Whether the struck side stays on is random, so new signs are tried until one does. Each
        // stands 5 m beyond the last to keep clear of the earlier ones, and damage 20 exceeds the
        // starting 10.02, so one hit is enough.
        do
        {
            sign = OldTown(z: 5f * n++);
            Shoot(sign, side, 20f);
        }
        while (sign.state[side] != ThreePieceSign.Hanging);
        var held = side == 0 ? sign.rj : sign.lj;
        var post = side == 0 ? sign.rj_RB! : sign.lj_RB!;
        // The struck side's joint must be gone while the other still holds the board's root body,
        // so the three panels swing as one.
        Assert.Null(side == 0 ? sign.lj : sign.rj);
        Assert.Same(sign.rootRB, held!.ConnectedBody);
        var heldPanel = sign.Panel(other)!;
        var struck = sign.Panel(side)!;
        // A rigid board turning about the bolt keeps this distance constant; a change would mean
        // that the joint slipped or the panel came loose.
        float grip = Vector3.Distance(heldPanel.Position, Bolt(post));
        float start = struck.Position.Y;

        // The lowest point over all frames is kept because the board can swing back up, which
        // makes its final height a poor measure.
        float lowest = float.MaxValue;
        for (int f = 0; f < 75; f++)
        {
            rig.Frames(1);
            lowest = MathF.Min(lowest, struck.Position.Y);
            Assert.Equal(grip, Vector3.Distance(heldPanel.Position, Bolt(post)), 1);
        }

        Assert.True(lowest < start - 1.2f, $"the struck end should swing down from {start}, lowest {lowest}");
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void The_middle_panel_drops_out_and_leaves_each_side_hanging_from_its_own_post()
    {
        var sign = OldTown(yaw: 180f);
        // The panels are held in locals before the shot, so they can still be followed once the
        // board has been broken up.
        var left = sign.leftPiece!;
        var middle = sign.middlePiece!;
        var right = sign.rightPiece!;

        Shoot(sign, 1, 20f);
        // Measured after the break but before any frame, when the sides have not yet moved.
        float leftGrip = Vector3.Distance(left.Position, Bolt(sign.lj_RB!));
        float rightGrip = Vector3.Distance(right.Position, Bolt(sign.rj_RB!));
        rig.Frames(75);

        Assert.True(middle.Position.Y < 0.5f, $"the middle panel should lie on the ground, at {middle.Position}");
        Assert.Equal(leftGrip, Vector3.Distance(left.Position, Bolt(sign.lj_RB!)), 1);
        Assert.Equal(rightGrip, Vector3.Distance(right.Position, Bolt(sign.rj_RB!)), 1);
        Assert.True(left.Position.Y > 1.8f && right.Position.Y > 1.8f, $"the sides should still hang, at {left.Position} and {right.Position}");
        // Goes through the object's conversion to bool, not a null check like the one made on the
        // joints.
        Assert.False(sign.rootPieceContainer, "the empty board should be gone");
    }

    [Theory]
    [InlineData("billboard", 6, 0)]
    [InlineData("light_box", 1, 1)]
    public void Each_piece_carries_the_wear_its_size_gives_and_a_glazing_its_glass(string prop, int pieces, int glass)
    {
        var billboard = Spawn(prop, Vector3.Zero, 0f).GetComponent<DamageBillBoard>()!;

        Assert.Equal(pieces, billboard.pieceList.Count);
        Assert.Equal(glass, billboard.pieceList.Count(r => r.glassSource is not null));
        Assert.NotNull(billboard.GetComponent<BillboardAchievement>());
        foreach (var record in billboard.pieceList)
        {
            var collider = record.piece!.SceneObject.GetComponent<Collider>()!;
            // Bounds are aligned to the world axes, so they match the piece's own size here
            // because the prop is spawned with yaw 0.
            Assert.Equal(DamageBillBoard.PieceHealth(billboard.multiplier, collider.Bounds.Size, false), record.remainingHealth, 2);
            Assert.True(SceneryDamageRouting.IsRegistered(record.piece));
            Assert.Same(record.piece.SceneObject.GetComponent<MeshRenderer>()!.Mesh, record.panelSource);
        }
    }

    // A board, or the light box's glass (which wears as a plain piece while glass does not break), holds until
    // its wear runs out; then it comes off as a falling piece and the stand stays.
    [Theory]
    [InlineData("billboard", 0)]
    [InlineData("billboard", 5)]
    [InlineData("light_box", 0)]
    public void A_piece_that_runs_out_of_wear_flies_off_as_debris_and_the_stand_stays(string prop, int index)
    {
        var root = Spawn(prop, new Vector3(0f, 0f, 0f), 0f);
        var billboard = root.GetComponent<DamageBillBoard>()!;
        var record = billboard.pieceList[index];
        var piece = record.piece!;
        // Health, mesh name and count are read before the piece breaks, since the second shot
        // switches the piece off and takes its record out of the list.
        float health = record.remainingHealth;
        var meshName = piece.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name;
        int count = billboard.pieceList.Count;

        // Leaves exactly 0.5, which must not break the piece; the next hit of 1 goes past zero and
        // does.
        Shoot(piece, health - 0.5f, -Vector3.UnitZ);

        Assert.True(piece.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, record.remainingHealth, 3);

        Shoot(piece, 1f, -Vector3.UnitZ);

        Assert.False(piece.SceneObject.ActiveSelf);
        Assert.Equal(count - 1, billboard.pieceList.Count);
        // The debris is a separate object named after the piece's mesh, in some cases with "
        // (solid)" added, so both names are tried.
        var debris = SceneObject.Find(meshName) ?? SceneObject.Find(meshName + " (solid)");
        Assert.NotNull(debris);
        Assert.NotNull(debris!.GetComponent<Rigidbody>());
        float startY = debris.Transform.Position.Y;
        rig.Frames(30);
        Assert.True(debris.Transform.Position.Y < startY - 0.5f, $"the piece should fall from {startY}, at {debris.Transform.Position.Y}");
        Assert.True(root.Transform.Find("Stand")!.SceneObject.ActiveSelf);
        // The records that remain must all point at active pieces, which shows that the worn-out
        // one was removed and not another.
        Assert.All(billboard.pieceList, r => Assert.True(r.piece!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Hits_on_the_stand_or_of_no_number_change_no_piece()
    {
        var root = Spawn("billboard", Vector3.Zero, 0f);
        var billboard = root.GetComponent<DamageBillBoard>()!;
        var board = billboard.pieceList[0].piece!;
        float health = billboard.pieceList[0].remainingHealth;

        var stand = root.Transform.Find("Stand")!;
        // The stand itself is passed as the struck part. Damage of 100 must not spill over to a
        // board just because both share a root.
        Notifier.TakeDamage(root.Transform, 100f, stand.Position, -Vector3.UnitZ, null, stand, false, 0f, DismembermentStrength.Weakest,
            Vector3.UnitZ, null, DamageCause.Bullet);
        // Calls the receiver directly, without the Notifier. If NaN were subtracted, the health
        // would become NaN, and every later comparison with zero would be false, so the piece
        // could never wear out.
        billboard.take_damage(float.NaN, board.Position, -Vector3.UnitZ, board);

        Assert.Equal(6, billboard.pieceList.Count);
        Assert.Equal(health, billboard.pieceList[0].remainingHealth);
        Assert.True(board.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_receiver_block_reads_piece_health_in_order_and_the_glass_mask()
    {
        using var doc = JsonDocument.Parse("""{"kind":"billboard","pieceHealth":[12.5,3,0.25],"glassPieces":4}""");

        var block = PropReceiverBlock.Parse(doc.RootElement, "p", out var fault);

        Assert.Null(fault);
        // Order matters because the list has no piece names; a value is known by its position
        // alone.
        Assert.Equal([12.5f, 3f, 0.25f], block!.PieceHealth!);
        Assert.Equal(4, block.GlassPieces);
    }

    /// <summary>
    /// Entries are counted from 0. Zero and negative wear are refused, and so is a number given as
    /// a string. One bad entry refuses the whole block: Parse returns null and the fault names the
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"billboard","pieceHealth":12}""", "pieceHealth: not a list")]
    [InlineData("""{"kind":"billboard","pieceHealth":[12,0]}""", "pieceHealth: entry 1 is not a number above 0")]
    [InlineData("""{"kind":"billboard","pieceHealth":[-1]}""", "pieceHealth: entry 0 is not a number above 0")]
    [InlineData("""{"kind":"billboard","pieceHealth":[1,"2"]}""", "pieceHealth: entry 1 is not a number above 0")]
    [InlineData("""{"kind":"billboard","glassPieces":-1}""", "glassPieces: not a 32-bit mask")]
    public void A_bad_piece_field_refuses_the_block_naming_it(string json, string expected)
    {
        using var doc = JsonDocument.Parse(json);

        Assert.Null(PropReceiverBlock.Parse(doc.RootElement, "p", out var fault));
        Assert.Equal(expected, fault);
    }
}
