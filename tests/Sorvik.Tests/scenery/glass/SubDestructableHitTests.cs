/*
 * Checks what a hit does to the pieces listed in a SubDestructable group. Board makes a group with
 * one wooden piece, and the tests hit it through take_damage and read the record's remaining
 * health, the piece's active state and its damage routing. CellsLeftAfter does the same for glass,
 * sending one equal hit through the Notifier under different causes or straight to the group and
 * counting the cells left. The time scale is static and one test sets it to 0, so it is put back
 * before and after each test. The last test covers the arithmetic of an achievement's required
 * piece count.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Xunit;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// The pane group's hit rule: plain pieces wear down and go, trigger pieces at their first hit; glass pieces break
/// as glass, as a blast only for an explosion; pause and strangers change nothing.
/// </summary>
public sealed class SubDestructableHitTests : IDisposable
{
    private readonly GlassRig rig = new();

    public SubDestructableHitTests()
    {
        Time.TimeScale = 1f;
        // Editing mode is global state, so it is switched off before a test deals any damage.
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // A wooden board under a group root: a piece that is no glass.
    private static (SubDestructable Group, SceneObject Board) Board(float health, bool trigger)
    {
        var root = new SceneObject("Fence");
        var board = new SceneObject("Board");
        board.Transform.SetParent(root.Transform, false);
        board.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        board.AddComponent<MeshRenderer>().Mesh = GlassRig.QuadMesh(1f, 0.2f, "Board");
        var box = board.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.2f, 0.02f);
        // The trigger flag is set on the collider and again in the record below, so the two agree.
        box.IsTrigger = trigger;
        var group = root.AddComponent<SubDestructable>();
        // The group is off while the piece is added and then switched on, so that it starts with a
        // complete list.
        group.Enabled = false;
        group.pieceList.Add(new Transform_Health { piece = board.Transform, isTrigger = trigger, remainingHealth = health });
        group.Enabled = true;
        return (group, board);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 5)]
    public void A_piece_of_health_five_hit_for_one_goes_at_once_as_a_trigger_and_on_the_fifth_hit_when_solid(bool trigger, int hits)
    {
        var (group, board) = Board(5f, trigger);
        // Runs the hits that must not yet break the piece: four for the solid board, leaving 4, 3,
        // 2 and 1 health, and none for the trigger.
        for (int i = 1; i < hits; i++)
        {
            group.take_damage(1f, board.Transform.Position, -Vector3.UnitZ, board.Transform);
            Assert.True(board.ActiveSelf);
            Assert.Equal(5f - i, Assert.Single(group.pieceList).remainingHealth);
        }

        group.take_damage(1f, board.Transform.Position, -Vector3.UnitZ, board.Transform);

        Assert.False(board.ActiveSelf);
        Assert.Empty(group.pieceList);
        // The routing must go with the record, or later damage to the board would still be sent to
        // a group that no longer lists it.
        Assert.False(SceneryDamageRouting.IsRegistered(board.Transform));
        // The board flies off as a loose piece of its own.
        Assert.Contains(SceneManager.ActiveScene.GetRootObjects(), o => o.GetComponent<Rigidbody>() is not null);
    }

    [Fact]
    public void A_worn_out_piece_of_a_foliage_group_is_scattered_as_leaves_instead_of_thrown_off()
    {
        var (group, board) = Board(2f, trigger: false);
        group.scatterFoliage = true;

        // Damage 5 against health 2 wears the piece out in one hit; the surplus has no further
        // effect.
        group.take_damage(5f, board.Transform.Position, -Vector3.UnitZ, board.Transform);

        Assert.True(group.ScattersFoliage);
        Assert.False(board.ActiveSelf);
        Assert.Empty(group.pieceList);
        // The board in the test above leaves a root object with a rigid body. Its absence here
        // shows that the scattering replaces the throw.
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.GetComponent<Rigidbody>() is not null);
    }

    [Fact]
    public void Pause_and_hits_on_anything_but_a_listed_piece_change_nothing()
    {
        // A trigger goes at its first hit whatever its health, so a single hit getting through
        // would show.
        var (group, board) = Board(5f, trigger: true);
        var stranger = new SceneObject("Stranger").Transform;

        // The first two hits come while time runs, so they are turned away for their target alone.
        // The two after the scale is set to 0 name the listed board and are turned away by the
        // pause.
        group.take_damage(10f, Vector3.Zero, -Vector3.UnitZ, stranger);
        group.take_damage(10f, Vector3.Zero, -Vector3.UnitZ, null);
        Time.TimeScale = 0f;
        group.take_damage(10f, Vector3.Zero, -Vector3.UnitZ, board.Transform);
        // The packed form carries the damage, point and direction first and the struck transform
        // last, and must keep to the pause as well.
        group.take_damage(new object?[] { 10f, Vector3.Zero, -Vector3.UnitZ, null, board.Transform });

        Assert.True(board.ActiveSelf);
        Assert.Equal(5f, Assert.Single(group.pieceList).remainingHealth);
    }

    // A bound 4 x 4 m pane under a group, struck at its centre for 1 through the dispatcher or the unpacked form;
    // the number of cells left.
    private static int CellsLeftAfter(string how)
    {
        var root = new SceneObject("Shop");
        var pane = GlassRig.Pane(GlassRig.QuadMesh(4f, 4f), parent: root.Transform);
        // The binding step gives the root its group and lists the pane; no SubDestructable is
        // added by hand.
        GlassSceneBindings.Prepare(SceneManager.ActiveScene);
        var group = root.GetComponent<SubDestructable>()!;
        // The hit lies about 2 m from each edge, so even the wider hole of a blast stays inside
        // the pane and the counts differ by the hole alone.
        var point = new Vector3(0.1f, -0.05f, 0f);
        var collider = pane.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case "explosion":
                Notifier.TakeDamage(root.Transform, 1f, point, -Vector3.UnitZ, null, collider.Transform, false, 0f,
                    DismembermentStrength.Weak, Vector3.UnitZ, null, DamageCause.Explosion);
                break;
            case "fire":
                Notifier.TakeDamage(root.Transform, 1f, point, -Vector3.UnitZ, null, collider.Transform, false, 0f,
                    DismembermentStrength.Weak, Vector3.UnitZ, null, DamageCause.Fire);
                break;
            case "generic":
                // No cause is passed, so this is the dispatcher's default and the measure for the
                // others.
                Notifier.TakeDamage(root.Transform, 1f, point, -Vector3.UnitZ, null, collider.Transform, false, 0f,
                    DismembermentStrength.Weak, Vector3.UnitZ, null);
                break;
            default:
                group.take_damage(1f, point, -Vector3.UnitZ, pane.Transform);
                break;
        }
        var glass = pane.GetComponent<BreakableGlass>();
        Assert.NotNull(glass);
        // Glass is not worn like a plain piece: the record stays while glass is left.
        Assert.Equal(1f, Assert.Single(group.pieceList).remainingHealth);
        Assert.True(pane.ActiveSelf);
        // Read before the pane is destroyed below.
        int left = glass!.live;
        EngineObject.DestroyImmediate(root);
        // The test calls this four times in one scene. Loose fragments and other roots are cleared
        // at once, as no frame runs between the calls.
        foreach (var o in SceneManager.ActiveScene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(o);
        }
        return left;
    }

    [Fact]
    public void Only_an_explosion_reaches_the_glass_as_a_blast()
    {
        int blast = CellsLeftAfter("explosion");
        int fire = CellsLeftAfter("fire");
        int generic = CellsLeftAfter("generic");
        int unpacked = CellsLeftAfter("unpacked");

        // Damage 1 knocks out 0.27 m round the hit, a blast of 1 the wider 0.45 m.
        Assert.Equal(generic, fire);
        Assert.Equal(generic, unpacked);
        // The blast's radius is 0.45 / 0.27, about 1.7 times as wide, which is some 2.8 times the
        // area.
        Assert.True(blast < generic, $"blast left {blast}, a plain hit {generic}");
    }

    [Fact]
    public void A_glass_piece_that_is_cleared_leaves_the_group_and_its_routing()
    {
        var root = new SceneObject("Cottage");
        // No mesh to cut: the first strike clears the pane whole.
        var pane = GlassRig.Pane(null, parent: root.Transform);
        var group = root.AddComponent<SubDestructable>();
        group.Enabled = false;
        // Health 100 against damage 5 shows that the record goes because the glass is cleared, not
        // because health runs out.
        group.pieceList.Add(new Transform_Health { piece = pane.Transform, remainingHealth = 100f });
        group.Enabled = true;

        group.take_damage(5f, Vector3.Zero, -Vector3.UnitZ, pane.Transform);

        Assert.Empty(group.pieceList);
        Assert.False(SceneryDamageRouting.IsRegistered(pane.Transform));
        // The cleared pane is hidden by its renderer, whereas a plain piece has its whole object
        // switched off.
        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(10, 3)]
    [InlineData(11, 4)]
    public void An_achievement_asks_three_tenths_of_the_pieces_a_fraction_counting_whole(int pieces, int required) =>
        Assert.Equal(required, BillboardAchievement.RequiredDestroyedPieces(pieces));
}
