/*
 * Builds a sign in code, strikes its panels through take_damage and checks the state, wear, bodies
 * and hinges that follow. Build assembles the sign, optionally leaving out one piece, and Hit
 * sends a payload naming one panel as the struck part. A fixed panel worn through loosens the
 * whole sign: if the middle goes, both sides hang from their own posts; if a side goes, the board
 * hangs from the opposite post. Later blows take hinges away, free panels and finally splinter
 * them. Tests of motion advance the shared rig by frames, while the rest read the result straight
 * after the hit.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Combat;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Scenery;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A board of three 1 × 0.5 × 0.05 m panels between two posts, 2 m up, over real frames: the panels' wear, the
/// way the first failed panel loosens the sign, hinges taken away, free panels splintering, and the hits and the
/// incomplete signs that are ignored.
/// </summary>
public sealed class ThreePieceSignTests : IDisposable
{
    private const float Height = 2f;

    // Panels stand 2 cm apart: boards that touch edge to edge jam as they start to turn.
    private const float Spacing = 1.02f;
    /// <summary>
    /// 1² + 0.5² + 0.05² = 1.2525 for one panel. Masses are checked as 8 times this, and the wear
    /// of a free panel grows with its root.
    /// </summary>
    private const float SquaredDiagonal = 1f + 0.25f + 0.0025f;

    private readonly SettleRig rig = new();

    /// <summary>
    /// Whether a broken side falls off is left to chance, so a fixed seed makes the outcomes repeat
    /// from run to run.
    /// </summary>
    public ThreePieceSignTests()
    {
        SceneryRandom.InitState(5);
    }

    public void Dispose()
    {
        // The paused case sets the static time scale to 0, which would otherwise carry over into
        // later tests.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // The sign's own object at z, its board (container) 2 m up holding the panels about 1 m apart, and the posts
    // 0.6 m beyond the side panels' centres: kinematic bodies with small boxes of their own.
    private static ThreePieceSign Build(float z = 0f, string? without = null, Mesh? face = null)
    {
        var root = new SceneObject("Sign");
        // Kept inactive until its fields are filled in, so that the component first becomes active
        // with its panels, board and posts already assigned.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0f, z);
        var board = new SceneObject("Board");
        board.Transform.SetParent(root.Transform, false);
        board.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        var panels = new Transform[3];
        string[] names = ["Left", "Middle", "Right"];
        for (int i = 0; i < 3; i++)
        {
            var panel = new SceneObject(names[i]);
            panel.Transform.SetParent(board.Transform, false);
            panel.Transform.LocalPosition = new Vector3((i - 1f) * Spacing, 0f, 0f);
            // The "collider" case strips only the middle panel; the sides keep theirs, so one
            // missing collider is what the sign has to notice.
            if (without != "collider" || i != 1)
            {
                panel.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 0.05f);
            }
            if (face is not null)
            {
                panel.AddComponent<MeshRenderer>().Mesh = face;
            }
            panels[i] = panel.Transform;
        }
        var sign = root.AddComponent<ThreePieceSign>();
        // In the cases below the objects still exist and only the sign's reference to them is left
        // null. A missing post, by contrast, is never created.
        sign.rootPieceContainer = without == "container" ? null : board.Transform;
        sign.leftPiece = without == "left" ? null : panels[0];
        sign.middlePiece = without == "middle" ? null : panels[1];
        sign.rightPiece = without == "right" ? null : panels[2];
        // Posts are not children of the sign, so they take world positions, z included: x = -1.02
        // - 0.6 = -1.62 here and +1.62 on the right.
        sign.lj_RB = without == "left post" ? null : Post(new Vector3(-Spacing - 0.6f, Height, z));
        sign.rj_RB = without == "right post" ? null : Post(new Vector3(Spacing + 0.6f, Height, z));
        root.SetActive(true);
        return sign;
    }

    private static Rigidbody Post(Vector3 at)
    {
        var o = new SceneObject("Post");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
        var body = o.AddComponent<Rigidbody>();
        // A kinematic body stays put under the load of a hinge, so distances to the post can be
        // measured against a fixed point.
        body.IsKinematic = true;
        return body;
    }

    // The payload the dispatcher hands a receiver: ten slots, the hit at the part's centre, facing +z.
    private static object?[] Payload(object damage, Transform? part, Vector3? at = null) =>
    [
        damage, at ?? part?.Position ?? Vector3.Zero, Vector3.UnitZ, null, part, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null,
    ];

    private static void Hit(ThreePieceSign sign, int panel, float damage) => sign.take_damage(Payload(damage, sign.Panel(panel)));

    /// <summary>
    /// Finds the panel's own body if it has one and otherwise that of the nearest parent, so panels
    /// riding on a loosened board share the board's body.
    /// </summary>
    private static Rigidbody? BodyOf(Transform panel) => panel.GetComponentInParent<Rigidbody>(includeInactive: true);

    [Fact]
    public void Each_panel_wears_by_its_size_at_the_first_hit_and_a_freed_panel_by_the_clamped_root_of_it()
    {
        var sign = Build();

        Hit(sign, 0, 1f);

        Assert.True(sign.inited);
        Assert.All(sign.sqrMags, s => Assert.Equal(SquaredDiagonal, s, 4));
        // The starting wear of 10.02 equals 8 × 1.2525. The first hit sets up all three panels but
        // is charged only to the one struck.
        Assert.Equal(10.02f - 1f, sign.healths[0], 3);
        Assert.Equal(10.02f, sign.healths[1], 3);
        Assert.Equal(10.02f, sign.healths[2], 3);
        Assert.Equal([ThreePieceSign.Fixed, ThreePieceSign.Fixed, ThreePieceSign.Fixed], sign.state);

        // The middle gives way: both sides are freed to hang and wear afresh.
        Hit(sign, 1, 20f);

        // The left panel stood at 9.02 after its first hit; hanging on its own gives it a new
        // 13.48 (9 + 4 × √1.2525), and the old damage is forgotten.
        Assert.Equal(13.48f, sign.healths[0], 2);
        Assert.Equal(13.48f, sign.healths[2], 2);
    }

    /// <summary>
    /// The rows cover both limits and the range between: 0.01 gives 9 + 0.4 = 9.4, raised to 12; 10
    /// gives 9 + 12.649 = 21.649, left as it is; 100 gives 9 + 40 = 49, cut to 26.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 12f)]
    [InlineData(SquaredDiagonal, 13.4766f)]
    [InlineData(10f, 21.649f)]
    [InlineData(100f, 26f)]
    public void A_free_panel_wears_four_times_its_diagonal_and_nine_kept_between_twelve_and_twenty_six(float sqrMag, float health) =>
        Assert.Equal(health, ThreePieceSign.FreeHealth(sqrMag), 3);

    [Fact]
    public void A_middle_panel_giving_way_first_drops_out_and_leaves_both_sides_hanging_from_their_own_posts()
    {
        var sign = Build();
        var left = sign.leftPiece!;
        var middle = sign.middlePiece!;
        var right = sign.rightPiece!;

        Hit(sign, 1, 20f);

        Assert.Equal([ThreePieceSign.Hanging, ThreePieceSign.Free, ThreePieceSign.Hanging], sign.state);
        foreach (var panel in new[] { left, middle, right })
        {
            Assert.Same(sign.Transform, panel.Parent);
            Assert.NotNull(panel.SceneObject.GetComponent<Rigidbody>());
        }
        // 1.2525 × 8 = 10.02, the mass of a single panel. Mass and speed are read before a frame
        // runs, so gravity has not yet changed the velocity.
        Assert.Equal(SquaredDiagonal * 8f, BodyOf(middle)!.Mass, 3);
        // Thrown along the blow: 0.15 × √20.
        Assert.Equal(0.15f * MathF.Sqrt(20f), BodyOf(middle)!.Velocity.Z, 2);
        // The hinge component sits on the post and the panel is its connected body, not the other
        // way round.
        Assert.Same(sign.lj_RB!.SceneObject, sign.lj!.SceneObject);
        Assert.Same(BodyOf(left), sign.lj.ConnectedBody);
        Assert.Same(sign.rj_RB!.SceneObject, sign.rj!.SceneObject);
        Assert.Same(BodyOf(right), sign.rj.ConnectedBody);
        // With the panels split up, the board carries no body of its own.
        Assert.Null(sign.rootRB);

        // The sides swing as pendulums about their posts: their lowest point is what tells that they hang.
        float lowestLeft = float.MaxValue, lowestRight = float.MaxValue;
        for (int f = 0; f < 60; f++)
        {
            // Sampled frame by frame, because after 60 frames a swinging panel may be at any
            // height.
            rig.Frames(1);
            lowestLeft = MathF.Min(lowestLeft, left.Position.Y);
            lowestRight = MathF.Min(lowestRight, right.Position.Y);
        }

        Assert.False(sign.rootPieceContainer, "the empty board should be gone");
        Assert.True(middle.Position.Y < 0.5f, $"the middle panel should lie on the ground, at {middle.Position}");
        Assert.Equal(0.6f, Vector3.Distance(left.Position, sign.lj_RB.Position), 1);
        Assert.Equal(0.6f, Vector3.Distance(right.Position, sign.rj_RB.Position), 1);
        // A panel's centre is 0.6 m from its post, so straight down it is at 2 - 0.6 = 1.4 m, with
        // 0.1 m allowed either way.
        Assert.InRange(lowestLeft, Height - 0.7f, Height - 0.5f);
        Assert.InRange(lowestRight, Height - 0.7f, Height - 0.5f);
    }

    // The blow falls on one side: the board hangs from the other post, and about a third of the time the broken
    // side falls off with it.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_side_panel_giving_way_first_leaves_the_board_hanging_from_the_other_post(int side)
    {
        // Mirrors the index about the middle: 0 gives 2 and 2 gives 0.
        int other = 2 - side;
        int fellOff = 0;
        const int Signs = 30;
        for (int n = 0; n < Signs; n++)
        {
            // Signs stand 3 m apart in z to keep clear of one another, and they draw in turn on
            // the one seeded random sequence.
            var sign = Build(z: 3f * n);
            var board = sign.rootPieceContainer!;

            Hit(sign, side, 20f);

            var rootBody = board.SceneObject.GetComponent<Rigidbody>();
            Assert.NotNull(rootBody);
            Assert.Same(rootBody, sign.rootRB);
            var held = side == 0 ? sign.rj : sign.lj;
            var loose = side == 0 ? sign.lj : sign.rj;
            // The post on the struck side must have no hinge in either outcome, even if the broken
            // panel stays on the board.
            Assert.Null(loose);
            Assert.Same(side == 0 ? sign.rj_RB!.SceneObject : sign.lj_RB!.SceneObject, held!.SceneObject);
            Assert.Same(rootBody, held.ConnectedBody);
            Assert.Same(rootBody, BodyOf(sign.Panel(other)!));
            Assert.Same(rootBody, BodyOf(sign.middlePiece!));
            if (sign.state[side] == ThreePieceSign.Free)
            {
                fellOff++;
                Assert.Same(sign.Transform, sign.Panel(side)!.Parent);
                Assert.NotSame(rootBody, BodyOf(sign.Panel(side)!));
                // The board's body weighs only what it still carries: two panels make 20.04,
                // against 30.06 when the broken side stays on.
                Assert.Equal(2f * SquaredDiagonal * 8f, rootBody!.Mass, 3);
            }
            else
            {
                Assert.Equal(ThreePieceSign.Hanging, sign.state[side]);
                Assert.Same(rootBody, BodyOf(sign.Panel(side)!));
                Assert.Equal(3f * SquaredDiagonal * 8f, rootBody!.Mass, 3);
            }
            Assert.Equal(ThreePieceSign.Hanging, sign.state[1]);
            Assert.Equal(ThreePieceSign.Hanging, sign.state[other]);
        }
        // A third of 30 is 10; the wide range checks that both outcomes occur without tying the
        // test to an exact count.
        Assert.InRange(fellOff, 3, 18);
    }

    [Fact]
    public void A_board_hanging_from_one_post_swings_down_from_it_and_drops_once_its_held_side_gives_way()
    {
        ThreePieceSign sign;
        // Repeats until the broken left side has stayed on the board, since the test follows that
        // panel as the far end of the swing.
        do
        {
            sign = Build();
            Hit(sign, 0, 20f);
        }
        while (sign.state[0] != ThreePieceSign.Hanging);
        var right = sign.rightPiece!;
        var post = sign.rj_RB!;

        float lowest = float.MaxValue;
        for (int f = 0; f < 60; f++)
        {
            rig.Frames(1);
            lowest = MathF.Min(lowest, sign.leftPiece!.Position.Y);
            Assert.Equal(0.6f, Vector3.Distance(right.Position, post.Position), 1);
        }
        // The left panel starts 1.02 + 1.02 + 0.6 = 2.64 m from the right post, so on a 2 m high
        // board it must come down below 0.5 m.
        Assert.True(lowest < Height - 1.5f, $"the far end should swing down, lowest {lowest}");

        // The held side gives way: its hinge goes and the board falls.
        Hit(sign, 2, 9f);
        Assert.NotNull(sign.rj);
        Hit(sign, 2, 2f);
        Assert.Null(sign.rj);

        rig.Frames(60);

        Assert.True(right.Position.Y < 0.8f, $"the board should have dropped, the right panel is at {right.Position}");
    }

    [Fact]
    public void A_hanging_panel_without_a_hinge_of_its_own_is_freed_and_a_free_panel_splinters_once_worn_through()
    {
        var sign = Build();
        Hit(sign, 1, 20f);
        var middle = sign.middlePiece!;

        // The free middle panel wears from 13.48.
        Hit(sign, 1, 10f);
        Assert.Equal(ThreePieceSign.Free, sign.state[1]);
        Assert.Equal(13.48f - 10f, sign.healths[1], 2);
        Assert.True(middle.SceneObject.ActiveSelf);

        Hit(sign, 1, 4f);
        Assert.Equal(ThreePieceSign.Broken, sign.state[1]);
        Assert.False(middle.SceneObject.ActiveSelf);
        float after = sign.healths[1];
        Hit(sign, 1, 50f);
        // A broken panel takes no more wear, so its last value stays unchanged.
        Assert.Equal(after, sign.healths[1]);

        // The left side hangs from its own hinge: wearing it through takes the hinge away, the next blow frees it.
        Hit(sign, 0, 14f);
        Assert.Null(sign.lj);
        Assert.Equal(ThreePieceSign.Hanging, sign.state[0]);
        Hit(sign, 0, 1f);
        Assert.Equal(ThreePieceSign.Free, sign.state[0]);
        // The blow that frees the panel is not charged to it: the new wear is still the full
        // 13.48.
        Assert.Equal(13.48f, sign.healths[0], 2);
    }

    /// <summary>
    /// Payloads are made before any sign exists, so their part slot is null until the test fills it
    /// in. The double 20.0 is boxed as a double and therefore is not a float, and the paused row is
    /// a valid hit stopped only by its time scale of 0.
    /// </summary>
    public static TheoryData<string, object?[], float> IgnoredHits => new()
    {
        { "no damage", Payload(0f, null), 1f },
        { "negative damage", Payload(-5f, null), 1f },
        { "NaN damage", Payload(float.NaN, null), 1f },
        { "infinite damage", Payload(float.PositiveInfinity, null), 1f },
        { "damage that is not a float", Payload(20.0, null), 1f },
        { "no part", [20f, Vector3.Zero, Vector3.UnitZ, null, null], 1f },
        { "paused", Payload(20f, null), 0f },
    };

    [Theory]
    [MemberData(nameof(IgnoredHits))]
    public void A_hit_the_sign_cannot_read_is_ignored(string what, object?[] payload, float timeScale)
    {
        var sign = Build();
        if (what != "no part")
        {
            // Slot 4 holds the struck part. With a real panel there, the damage value or the pause
            // is the only reason left to ignore the hit.
            payload[4] = sign.middlePiece;
        }
        Time.TimeScale = timeScale;

        sign.take_damage(payload);

        // An ignored hit must not even trigger the setup that a first valid hit performs.
        Assert.False(sign.inited, what);
        Assert.Equal([ThreePieceSign.Fixed, ThreePieceSign.Fixed, ThreePieceSign.Fixed], sign.state);
    }

    [Theory]
    [InlineData("left")]
    [InlineData("middle")]
    [InlineData("right")]
    [InlineData("container")]
    [InlineData("left post")]
    [InlineData("right post")]
    [InlineData("collider")]
    public void A_sign_lacking_a_panel_its_board_a_post_or_a_panel_collider_ignores_every_hit(string without)
    {
        var sign = Build(without: without);
        var board = sign.rootPieceContainer;

        for (int i = 0; i < 3; i++)
        {
            if (sign.Panel(i) is { } panel)
            {
                sign.take_damage(Payload(100f, panel));
            }
        }
        // Lets any delayed effect of the blows show itself before the sign is checked.
        rig.Frames(10);

        Assert.False(sign.inited);
        Assert.Equal([ThreePieceSign.Fixed, ThreePieceSign.Fixed, ThreePieceSign.Fixed], sign.state);
        Assert.Null(sign.lj);
        Assert.Null(sign.rj);
        // The posts have bodies but are not children of the sign, so a body found here would mean
        // that the sign had come loose.
        Assert.Empty(sign.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        if (board is not null)
        {
            Assert.True(board.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_part_that_is_not_one_of_the_panels_is_ignored_and_only_the_panels_route_to_the_sign_while_it_is_enabled()
    {
        var sign = Build();
        var stranger = new SceneObject("Stranger");
        stranger.AddComponent<BoxCollider>();

        sign.take_damage(Payload(100f, stranger.Transform));
        // The board holds the panels but is not one itself, so naming it as the struck part does
        // nothing.
        sign.take_damage(Payload(100f, sign.rootPieceContainer));

        Assert.False(sign.inited);
        for (int i = 0; i < 3; i++)
        {
            // The first argument has nothing to do with the sign, so the answer can only come from
            // the panel's own registration.
            Assert.Same(sign.Transform, SceneryDamageRouting.Resolve(stranger.Transform, sign.Panel(i)));
        }
        Assert.False(SceneryDamageRouting.IsRegistered(sign.rootPieceContainer));

        sign.Enabled = false;

        for (int i = 0; i < 3; i++)
        {
            Assert.False(SceneryDamageRouting.IsRegistered(sign.Panel(i)));
        }
    }

    [Fact]
    public void Loosening_gives_every_panel_a_closed_skin_in_place_of_its_open_face()
    {
        // A flat rectangle of two triangles with no back or edges, shared by the three panels.
        var face = new Mesh("Sign face")
        {
            Vertices = [new(-0.5f, -0.25f, 0f), new(0.5f, -0.25f, 0f), new(-0.5f, 0.25f, 0f), new(0.5f, 0.25f, 0f)],
        };
        face.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        face.RecalculateNormals();
        var sign = Build(face: face);

        Hit(sign, 0, 5f);
        // 5 is short of the 10.02 that loosens the sign, so the panels keep their open face.
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Null(sign.Panel(i)!.SceneObject.GetComponent<SceneryReleasedSkin>()));

        // 5 + 10 = 15 wears the left panel through, and the two that were never struck must get a
        // skin as well.
        Hit(sign, 0, 10f);

        for (int i = 0; i < 3; i++)
        {
            var panel = sign.Panel(i)!.SceneObject;
            Assert.NotNull(panel.GetComponent<SceneryReleasedSkin>());
            Assert.NotSame(face, panel.GetComponent<MeshRenderer>()!.Mesh);
        }
    }

    [Fact]
    public void A_blast_dispatched_from_a_panel_reaches_the_sign_through_the_routing()
    {
        GameState.DisableEditingMode();
        var sign = Build();
        var middle = sign.middlePiece!;

        // The sign is two levels above the panel, so the dispatcher must find it through the
        // routing. The states below match those of a direct hit of 20 on the middle.
        Notifier.TakeDamage(middle, 20f, middle.Position, Vector3.UnitZ, null, middle, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ,
            null, DamageCause.Explosion);

        Assert.True(sign.inited);
        Assert.Equal([ThreePieceSign.Hanging, ThreePieceSign.Free, ThreePieceSign.Hanging], sign.state);
    }

    [Fact]
    public void A_freed_panel_leaves_the_signs_level_of_detail_and_evaluates_on_its_own()
    {
        var sign = Build();
        var owner = sign.SceneObject.AddComponent<AutomaticLOD>();
        var lods = new AutomaticLOD[3];
        for (int i = 0; i < 3; i++)
        {
            lods[i] = sign.Panel(i)!.SceneObject.AddComponent<AutomaticLOD>();
        }
        // Binding comes after the panels have their components, so that there is something under
        // the board to tie to the owner.
        AutomaticLOD.BindHierarchyToOwner(sign.rootPieceContainer, owner);
        Assert.All(lods, l => Assert.Same(owner, l.RuntimeEvaluationRoot));

        // A side gives way: the board hangs whole and the panels left on it still follow the sign.
        Hit(sign, 2, 20f);
        // Chance decides whether the struck side falls off, so the expected count follows the
        // state: two panels still bound if it did, three if it stayed.
        int kept = sign.state[2] == ThreePieceSign.Free ? 2 : 3;
        Assert.Equal(kept, lods.Count(l => ReferenceEquals(l.RuntimeEvaluationRoot, owner)));

        var other = Build(z: 3f);
        var otherOwner = other.SceneObject.AddComponent<AutomaticLOD>();
        var otherLods = new AutomaticLOD[3];
        for (int i = 0; i < 3; i++)
        {
            otherLods[i] = other.Panel(i)!.SceneObject.AddComponent<AutomaticLOD>();
        }
        AutomaticLOD.BindHierarchyToOwner(other.rootPieceContainer, otherOwner);

        // The middle gives way: every panel is a body of its own and answers to nobody.
        Hit(other, 1, 20f);

        // This includes the sides, which still hang from their posts but have left the board.
        Assert.All(otherLods, l => Assert.NotSame(otherOwner, l.RuntimeEvaluationRoot));
    }

    [Fact]
    public void Blows_on_every_panel_of_a_hanging_board_free_them_all_and_the_empty_board_goes_with_no_hinge_left()
    {
        var sign = Build();
        var board = sign.rootPieceContainer!;
        Hit(sign, 0, 20f);
        // Kept aside so that the post itself can be searched at the end for a hinge left behind.
        var post = sign.rj_RB!;
        Assert.Same(sign.rootRB, sign.rj!.ConnectedBody);

        // Worn through, the held side drops its hinge first; each panel still on the board is freed by its next blow.
        for (int blow = 0; blow < 6 && board; blow++)
        {
            for (int i = 0; i < 3; i++)
            {
                // A freed panel moves from the board to the sign, so both tests limit the blows to
                // panels still riding on the board, and none is struck again once free.
                if (sign.state[i] == ThreePieceSign.Hanging && sign.Panel(i)!.Parent == board)
                {
                    // 11 is above 10.02, so one blow wears a panel through. The right one needs a
                    // second, because the first only takes its hinge.
                    Hit(sign, i, 11f);
                }
            }
            rig.Frames(1);
        }

        Assert.False(board, "the empty board should be gone");
        Assert.Null(sign.rj);
        Assert.Null(post.SceneObject.GetComponent<HingeJoint>());
        Assert.All(sign.state, s => Assert.Equal(ThreePieceSign.Free, s));
        rig.Frames(30);
        // The 30 frames after the board has gone must leave the rig without a single message.
        Assert.Empty(rig.Messages);
    }
}
