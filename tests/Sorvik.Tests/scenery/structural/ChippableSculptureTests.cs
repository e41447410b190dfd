/*
 * Drives ChippableSculpture on live scene objects and reads back its sections, wear, joints and
 * bodies. Pattern turns box pieces into a fragment pattern, Sculpture places it as an enabled
 * object, and Hit sends a damage payload through SceneryDamageRouting to the receivers of whatever
 * owner it resolves. Opening, breaking and splitting all show as soon as Hit returns; Frame is
 * needed only where destruction or falling has to play out. The engine, the time scale, the random
 * seed and the loss counters are static, so they are set up again before each case. Tests that
 * must keep their sections whatever the damage raise chipDamage to 1000 before the first hit.
 */
using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Scenery.Props;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Sculptures on real objects, hit through the damage routing: when they open, how stone wears section by section
/// and only nudges below its limit, which sections count as joined, and how groups cut off from the lowest section
/// go on as sculptures of their own while single sections crumble or break off loose.
/// </summary>
public sealed class ChippableSculptureTests : IDisposable
{
    /// <summary>
    /// Running total of simulated seconds handed to the frame loop; xUnit builds a new instance for
    /// each case, so it starts at zero every time.
    /// </summary>
    private float clock;

    /// <summary>
    /// Runs before every test case, because the state it sets is static and would otherwise carry
    /// over. The zeroed counters matter to the tests that compare sculptureSectionsLost with an
    /// exact number.
    /// </summary>
    public ChippableSculptureTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
        GameState.DisableEditingMode();
        SceneryBroken.Reset();
    }

    /// <summary>
    /// The paused case leaves the time scale at 0; putting it back keeps that from reaching other
    /// test classes.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The clock is advanced inside the argument, so the loop receives the time at the end of the
    /// step: the first call passes 1/30, the second 2/30.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    // A box mesh around its own origin.
    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        // The mesh name becomes the name of the section's object, which is how tests find a
        // broken-off "middle" among the scene roots.
        mesh.Name = name;
        return mesh;
    }

    private static SceneryFragmentPattern.Piece Piece(string name, Vector3 center, Vector3 size) => new(Box(name, size), null, center);

    // Indices of the column's sections.
    private const int Base = 0, Middle = 1, Top = 2;

    // Three 0.4 m blocks stacked face to face, 1.2 m high, standing on the origin.
    private static SceneryFragmentPattern Column() => Pattern(
        Piece("base", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f)),
        Piece("middle", new Vector3(0f, 0.6f, 0f), new Vector3(0.4f)),
        Piece("top", new Vector3(0f, 1.0f, 0f), new Vector3(0.4f)));

    /// <summary>
    /// Needs at least one piece, since the first seeds the bounds. The whole mesh is simply the box
    /// around all pieces: for Column it is 0.4 × 1.2 × 0.4 m centred at (0, 0.6, 0).
    /// </summary>
    private static SceneryFragmentPattern Pattern(params SceneryFragmentPattern.Piece[] pieces)
    {
        // Starting from the first piece rather than an empty box keeps the origin out of the
        // bounds when no piece covers it.
        var box = new Bounds(pieces[0].center, pieces[0].mesh.Bounds.Size);
        foreach (var p in pieces)
        {
            box.Encapsulate(new Bounds(p.center, p.mesh.Bounds.Size));
        }
        var source = Box("whole", box.Size);
        // Box builds around its own origin, so the vertices are moved to where the pieces are.
        // Sculpture takes the hull's centre from this mesh; unshifted, the column's hull would
        // reach from −0.6 to 0.6 m instead of 0 to 1.2 m.
        source.Vertices = source.Vertices.Select(v => v + box.Center).ToArray();
        return new SceneryFragmentPattern { name = "column", sourceMesh = source, pieces = pieces };
    }

    // The sculpture: a renderer and one box hull over the whole, a surface tag of the given kind (none for Default),
    // then enabled.
    private static ChippableSculpture Sculpture(SceneryFragmentPattern pattern, MaterialBase.MaterialName surface, Vector3 at = default)
    {
        var go = new SceneObject("Statue");
        // Kept inactive while the components and fields are filled in, so that the sculpture is
        // first enabled with its pattern, renderer and hull already set.
        go.SetActive(false);
        go.Transform.Position = at;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.sourceMesh;
        renderer.SharedMaterials = new Material?[] { null };
        var box = go.AddComponent<BoxCollider>();
        box.Center = pattern.sourceMesh!.Bounds.Center;
        box.Size = pattern.sourceMesh.Bounds.Size;
        if (surface != MaterialBase.MaterialName.Default)
        {
            go.AddComponent<ObjMaterial>().ObjMat = surface;
        }
        var statue = go.AddComponent<ChippableSculpture>();
        statue.pattern = pattern;
        statue.intact = renderer;
        statue.hull = box;
        go.SetActive(true);
        Physics.SyncTransforms();
        return statue;
    }

    // A hit as the dispatcher delivers it: on the held section nearest the point once opened, else on the hull;
    // every receiver of the collider's registered owner takes the payload.
    private static void Hit(ChippableSculpture statue, float damage, Vector3 point, Vector3 direction)
    {
        // A group that split off has no hull, so its first living section stands in. First throws
        // if nothing is left, so an unopened sculpture needs a hull and a group needs at least one
        // section.
        Transform struck = statue.hull?.Transform ?? statue.sections!.First(s => s is not null && s)!.Transform;
        if (statue.sections is { } held)
        {
            float best = float.PositiveInfinity;
            foreach (var s in held)
            {
                // Lost sections are null entries, and the second test also drops destroyed
                // objects. "is var c" always matches and only keeps the closest point for reuse.
                // For Side the middle is at distance 0 while base and top are each 0.2 m away, so
                // the middle is struck; on a tie the lower index wins.
                if (s is not null && s && s.ClosestPoint(point) is var c && Vector3.DistanceSquared(c, point) < best)
                {
                    best = Vector3.DistanceSquared(c, point);
                    struck = s.Transform;
                }
            }
        }
        var owner = SceneryDamageRouting.Resolve(struck, struck);
        // The receivers read the payload by slot position. Slots not filled here stay null, and
        // slot 8 carries the shot direction reversed.
        var payload = new object?[10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[4] = struck;
        payload[5] = false;
        payload[8] = -direction;
        foreach (var receiver in owner.SceneObject.GetComponents<TakeDamage>())
        {
            receiver.take_damage(payload);
        }
    }

    /// <summary>
    /// The centre of the middle block's +X face (half of 0.4 m out, 0.6 m up) and a shot straight
    /// into it, for tests that take out the middle.
    /// </summary>
    private static readonly Vector3 Side = new(0.2f, 0.6f, 0f), Across = -Vector3.UnitX;

    /// <summary>
    /// Gives −1 while the sculpture has no section array, which keeps "never opened" apart from
    /// "opened with nothing left", which gives 0.
    /// </summary>
    private static int Held(ChippableSculpture statue) => statue.sections?.Count(s => s is not null && s) ?? -1;

    /// <summary>
    /// Stone adds up wear per section and loses the section at 12: 5 + 5 = 10 holds, a third 5
    /// makes 15 and breaks it. Wood stays whole until 12 has gathered, then opens and loses a
    /// section in the same hit. Gathering starts over after that: a further 11 breaks nothing, but
    /// 1 more reaches 12 and takes the next section, the middle, now nearest to the point.
    /// </summary>
    [Theory]
    // surface, hits, then: opened, sections still held, the struck section's wear (stone only)
    [InlineData(MaterialBase.MaterialName.Stone, new[] { 1f }, true, 3, 1f)]
    [InlineData(MaterialBase.MaterialName.Stone, new[] { 5f, 5f }, true, 3, 10f)]
    [InlineData(MaterialBase.MaterialName.Stone, new[] { 5f, 5f, 5f }, true, 2, 15f)]
    [InlineData(MaterialBase.MaterialName.Stone, new[] { 12f }, true, 2, 12f)]
    [InlineData(MaterialBase.MaterialName.Wood, new[] { 11.9f }, false, -1, 0f)]
    [InlineData(MaterialBase.MaterialName.Wood, new[] { 6f, 6f }, true, 2, 0f)]
    [InlineData(MaterialBase.MaterialName.Wood, new[] { 12f }, true, 2, 0f)]
    [InlineData(MaterialBase.MaterialName.Wood, new[] { 12f, 11f }, true, 2, 0f)]
    [InlineData(MaterialBase.MaterialName.Wood, new[] { 12f, 11f, 1f }, true, 1, 0f)]
    [InlineData(MaterialBase.MaterialName.Default, new[] { 12f }, true, 2, 0f)]
    public void StoneOpensAtItsFirstHitAndOthersOnceTwelveHasGathered(MaterialBase.MaterialName surface, float[] hits, bool opened,
        int held, float wear)
    {
        var statue = Sculpture(Column(), surface);

        foreach (float damage in hits)
        {
            Hit(statue, damage, new Vector3(0f, 1.0f, 0.2f), -Vector3.UnitZ);
        }

        Assert.Equal(opened, statue.Opened);
        Assert.Equal(opened, !statue.hull!.Enabled);
        Assert.Equal(opened, !statue.intact!.Enabled);
        Assert.Equal(held, Held(statue));
        Assert.Equal(surface == MaterialBase.MaterialName.Stone, statue.stone);
        if (statue.stone)
        {
            // Wear is indexed by pattern section and outlives the section, so the top's 15 can
            // still be read after it has broken.
            Assert.Equal(wear, statue.sectionWear![Top]);
            Assert.Equal(0f, statue.sectionWear[Base]);
        }
        if (opened)
        {
            Assert.NotNull(statue.remainder);
            Assert.False(statue.remainder!.IsKinematic);
            Assert.NotEqual(0, statue.remainder.ExcludeLayers & SettleGround.InvisibleWalkable);
        }
        // Held and lost add up to three here because the column is eaten from the top down, so
        // nothing is cut off. Where a group splits away, the held count drops without those
        // sections counting as lost.
        Assert.Equal(opened ? 3 - held : 0, SceneryBroken.sculptureSectionsLost);
    }

    /// <summary>
    /// A damage of 1 opens stone but stays far below the limit of 12, so all three sections are
    /// there to inspect. The layer is changed after placing, which shows that sections take the
    /// layer the sculpture has when it opens.
    /// </summary>
    [Fact]
    public void OpeningShowsEverySectionOnTheSculpturesLayerRoutedToIt()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        statue.SceneObject.Layer = Layers.Env;

        Hit(statue, 1f, new Vector3(0f, 0.6f, 0.2f), -Vector3.UnitZ);

        Assert.Equal(3, statue.remaining);
        for (int i = 0; i < 3; i++)
        {
            var s = statue.sections![i]!;
            Assert.True(s.Convex);
            Assert.Same(statue.Transform, s.Transform.Parent);
            Assert.Equal(Layers.Env, s.SceneObject.Layer);
            Assert.Equal(statue.pattern!.pieces[i].mesh.Name, s.SceneObject.Name);
            Assert.Equal(MaterialBase.MaterialName.Stone, s.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
            Assert.Same(statue.Transform, SceneryDamageRouting.Resolve(s.Transform, s.Transform));
        }
    }

    /// <summary>
    /// The impulse is a hundredth of the damage, capped at 0.7: 40 gives 0.4, while 150 would give
    /// 1.5 and is held to 0.7. The direction passed in has length 3, so the result also shows that
    /// its length does not scale the push.
    /// </summary>
    [Theory]
    // damage below the limit, the impulse the body gets
    [InlineData(5f, 0.05f)]
    [InlineData(40f, 0.4f)]
    [InlineData(70f, 0.7f)]
    [InlineData(150f, 0.7f)]
    public void AStoneSectionBelowItsLimitOnlyNudgesTheBodyByAtMostPointSeven(float damage, float impulse)
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        // Raised so that even the 150 case wears the section without breaking it.
        statue.chipDamage = 1000f;

        Hit(statue, damage, new Vector3(0f, 0.6f, 0.2f), new Vector3(0f, 0f, -3f));

        Assert.Equal(3, Held(statue));
        var body = statue.remainder!;
        // Speed is impulse over mass. No frame has run since the hit, so gravity has added nothing
        // yet.
        Assert.Equal(impulse / body.Mass, body.Velocity.Length(), 4);
        Assert.True(body.Velocity.Z < 0f);
        Assert.Equal(0, SceneryBroken.sculptureSectionsLost);
    }

    /// <summary>
    /// Two touching corners are not enough. Edge on edge shares the two corners at x 0.2 and corner
    /// on corner shares one, while the 0.2 m block shifted by 0.1 covers 0 to 0.2 on both axes and
    /// keeps all four of its bottom corners on the face.
    /// </summary>
    [Theory]
    // the second block's size and where its bottom centre sits on top of a 0.4 m block, and whether they join
    [InlineData(0.4f, 0f, 0f, 0f, true)] // face on face
    [InlineData(0.2f, 0f, 0f, 0f, true)] // a smaller block standing on the face
    [InlineData(0.2f, 0.1f, 0f, 0.1f, true)] // off centre, all its corners still on the face
    [InlineData(0.4f, 0.4f, 0f, 0f, false)] // edge on edge
    [InlineData(0.4f, 0.4f, 0f, 0.4f, false)] // corner on corner
    [InlineData(0.4f, 0.3f, 0f, 0f, false)] // overlapping along a strip: only two corners of each lie on the other
    [InlineData(0.4f, 0f, 0.1f, 0f, false)] // 10 cm apart
    [InlineData(0.4f, 0f, 0.01f, 0f, true)] // a centimetre apart, within the tolerance
    public void SectionsJoinOnlyWhereTheyTouchAtThreeSpreadCorners(float size, float x, float gap, float z, bool joined)
    {
        var pattern = Pattern(
            Piece("below", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f)),
            Piece("above", new Vector3(x, 0.4f + gap + size / 2f, z), new Vector3(size)));
        var statue = Sculpture(pattern, MaterialBase.MaterialName.Stone);
        statue.chipDamage = 1000f;

        // The joints are read after a hit because an unopened sculpture has not been split into
        // sections; for stone the smallest hit will do.
        Hit(statue, 1f, new Vector3(0f, 0.2f, 0.2f), -Vector3.UnitZ);

        // The table is symmetric, and a section is not joined to itself.
        Assert.Equal(joined, statue.joints![0, 1]);
        Assert.Equal(joined, statue.joints[1, 0]);
        Assert.False(statue.joints[0, 0]);
    }

    [Fact]
    public void ASectionWithoutVerticesNeverTouches()
    {
        var empty = new Mesh { Name = "empty" };
        var pattern = Pattern(Piece("below", new Vector3(0f, 0.2f, 0f), new Vector3(0.4f)), Piece("above", new Vector3(0f, 0.6f, 0f), new Vector3(0.4f)));
        // Pattern runs first with two real blocks so that the whole mesh and hull have a proper
        // size; only then is the upper piece swapped for the empty mesh.
        pattern = new SceneryFragmentPattern
        {
            sourceMesh = pattern.sourceMesh,
            pieces = new[] { pattern.pieces[0], new SceneryFragmentPattern.Piece(empty, null, new Vector3(0f, 0.6f, 0f)) },
        };
        var statue = Sculpture(pattern, MaterialBase.MaterialName.Stone);
        statue.chipDamage = 1000f;

        Hit(statue, 1f, new Vector3(0f, 0.2f, 0.2f), -Vector3.UnitZ);

        Assert.False(statue.Touching(1, 0, 0.05f));
        Assert.False(statue.joints![0, 1]);
    }

    /// <summary>
    /// The hit of 12 opens the statue and breaks the middle at once. The top then has no chain of
    /// joints down to the base and leaves as a sculpture of its own.
    /// </summary>
    [Fact]
    public void TakingOutTheMiddleOfAStoneColumnSplitsTheTopOffAsALooseStatueSection()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);

        Hit(statue, 12f, Side, Across);

        Assert.Null(statue.sections![Middle]);
        Assert.Null(statue.sections[Top]);
        Assert.NotNull(statue.sections[Base]);
        Assert.Equal(1, statue.remaining);
        // The mass of 12 is shared by three equal blocks, so the one left keeps 4, and the loose
        // top weighs 4 as well.
        Assert.Equal(12f * 1 / 3, statue.remainder!.Mass, 4);
        // Stone crumbles without leaving a body; a wooden middle would show up here under its mesh
        // name.
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == "middle");

        var loose = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == ChippableSculpture.LooseStatueName);
        var group = loose.GetComponent<ChippableSculpture>()!;
        var top = group.sections![Top]!;
        // The group keeps the full-length array and the pattern's indices, with null for what it
        // does not hold, so Top still finds the top block.
        Assert.Equal(3, group.sections.Length);
        Assert.Equal(1, group.remaining);
        Assert.Null(group.sections[Base]);
        Assert.Same(loose.Transform, top.Transform.Parent);
        Assert.Equal(PhysicsSettings.DefaultLayer, top.SceneObject.Layer);
        Assert.Equal(new Vector3(0f, 1.0f, 0f), top.Transform.Position);
        Assert.Same(loose.Transform, SceneryDamageRouting.Resolve(top.Transform, top.Transform));
        // Both sculptures use the same wear and joint arrays. That works because indices stay the
        // same and each section is held by only one of them.
        Assert.Same(statue.sectionWear, group.sectionWear);
        Assert.Same(statue.joints, group.joints);
        Assert.True(group.stone);
        Assert.Null(group.hull);
        Assert.Null(group.intact);
        Assert.Equal(4f, group.remainder!.Mass, 4);
        Assert.Same(group.remainder, loose.GetComponent<Rigidbody>());
        Assert.NotEqual(0, group.remainder.ExcludeLayers & SettleGround.InvisibleWalkable);
        // Only the crumbled middle counts as lost; the top changed hands but still exists.
        Assert.Equal(1, SceneryBroken.sculptureSectionsLost);
    }

    /// <summary>
    /// The top takes 5 while still part of the statue, then 6 as a loose group, making 11, and the
    /// final 1 brings it to 12. Without the carried wear it would stand at 7 and survive.
    /// </summary>
    [Fact]
    public void ALooseGroupWearsOnWithTheWearItCarriedAndTheLastSectionLostEndsIt()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        Hit(statue, 5f, new Vector3(0f, 1.0f, 0.2f), -Vector3.UnitZ);
        Hit(statue, 12f, Side, Across);
        var group = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == ChippableSculpture.LooseStatueName)
            .GetComponent<ChippableSculpture>()!;
        var at = group.sections![Top]!.Transform.Position + new Vector3(0f, 0f, 0.2f);

        Hit(group, 6f, at, -Vector3.UnitZ);
        Assert.Equal(1, group.remaining);

        // Fetched before the last hit, because the group clears its remainder when its last
        // section goes.
        var body = group.remainder!;
        Hit(group, 1f, at, -Vector3.UnitZ);
        // Gives the engine a frame to carry out the destruction. The check below uses == rather
        // than Assert.Null because the local reference itself is still set and only the engine's
        // own comparison reports a destroyed object.
        Frame();

        Assert.Equal(0, group.remaining);
        Assert.False(group.Enabled);
        Assert.True(body == null);
        Assert.Null(group.remainder);
        Assert.True(statue.Enabled);
        Assert.Equal(1, statue.remaining);
        Assert.Equal(2, SceneryBroken.sculptureSectionsLost);
    }

    /// <summary>
    /// Wood differs from stone in that the broken section lives on as a free body. It resolves to
    /// itself in the routing, so later hits reach the chunk and not the statue.
    /// </summary>
    [Fact]
    public void AWoodenSectionBreaksOffAsALooseBodyThatTheDispatcherCanPush()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Wood);

        Hit(statue, 16f, Side, Across);

        var chunk = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == "middle");
        var body = chunk.GetComponent<Rigidbody>()!;
        Assert.Null(chunk.Transform.Parent);
        Assert.Equal(PhysicsSettings.DefaultLayer, chunk.Layer);
        Assert.Equal(4f, body.Mass, 4);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        Assert.Equal(statue.remainder!.ExcludeLayers, body.ExcludeLayers);
        Assert.Same(body, chunk.GetComponent<DamagePushPhysics>()!.rb);
        // Thrown along the shot and a little upwards: (direction + 0.28 up) × √16 × 0.45.
        float speed = 4f * 0.45f;
        Assert.Equal(-speed, body.Velocity.X, 1);
        // The upward part comes to 0.28 × 1.8 = 0.504, against a floor of 0.36 here.
        Assert.True(body.Velocity.Y > 0.2f * speed);
        Assert.Same(chunk.Transform, SceneryDamageRouting.Resolve(chunk.Transform, chunk.Transform));
        // Groups split from wood carry a different name from those split from stone, so a lookup
        // must use the constant that fits the surface.
        var loose = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == ChippableSculpture.LooseSculptureName);
        Assert.Equal(1, loose.GetComponent<ChippableSculpture>()!.remaining);
    }

    /// <summary>
    /// The counterpart to losing the middle: 20 breaks the top, but base and middle are still
    /// joined, so no group splits off.
    /// </summary>
    [Fact]
    public void AShotIntoTheTopOfAColumnLeavesTheRestStanding()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);

        Hit(statue, 20f, new Vector3(0f, 1.2f, 0f), -Vector3.UnitY);

        Assert.Equal(2, statue.remaining);
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == ChippableSculpture.LooseStatueName);
    }

    /// <summary>
    /// By the numbers, the arm spans x 0.2 to 0.6, y 0.9 to 1.1 and z 0.15 to 0.45, so it meets the
    /// torso at the single corner (0.2, 0.9, 0.15) and its underside is 0.6 m above the plinth. One
    /// shared corner makes no joint.
    /// </summary>
    [Fact]
    public void AnArmJoinedOnlyAtAnEdgeFallsAwayOnceTheTorsoBelowItIsGone()
    {
        // A torso on a plinth, a head on the torso, and an arm that rests on the plinth but meets the torso only
        // along one edge.
        var pattern = Pattern(
            Piece("plinth", new Vector3(0f, 0.15f, 0f), new Vector3(1.2f, 0.3f, 0.6f)),
            Piece("torso", new Vector3(0f, 0.6f, 0f), new Vector3(0.4f, 0.6f, 0.3f)),
            Piece("head", new Vector3(0f, 1.05f, 0f), new Vector3(0.25f, 0.3f, 0.25f)),
            Piece("arm", new Vector3(0.4f, 1.0f, 0.3f), new Vector3(0.4f, 0.2f, 0.3f)));
        var statue = Sculpture(pattern, MaterialBase.MaterialName.Stone);

        Hit(statue, 12f, new Vector3(0f, 0.6f, 0.15f), -Vector3.UnitZ);

        Assert.False(statue.joints![1, 3]);
        Assert.True(statue.joints[1, 2]);
        Assert.Equal(1, statue.remaining);
        var loose = SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == ChippableSculpture.LooseStatueName)
            .Select(o => o.GetComponent<ChippableSculpture>()!).ToList();
        // Head and arm share no joint with each other either, so they leave as two groups of one
        // section, both under the same name.
        Assert.Equal(2, loose.Count);
        Assert.All(loose, g => Assert.Equal(1, g.remaining));
    }

    /// <summary>
    /// Stone is used because any hit that counted would open it. The last case has ample damage and
    /// fails only because time stands still.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(20f, 0f)]
    public void NoHitCountsWhilePausedOrWithoutPositiveFiniteDamage(float damage, float timeScale)
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        Time.TimeScale = timeScale;

        Hit(statue, damage, Side, Across);

        Assert.False(statue.Opened);
        Assert.True(statue.hull!.Enabled);
    }

    [Fact]
    public void WithoutAPatternTheSculptureStaysWhole()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        // Cleared only after placing, since Sculpture itself reads the pattern's mesh. The 50
        // damage would otherwise open the statue and break a section.
        statue.pattern = null;

        Hit(statue, 50f, Side, Across);

        Assert.False(statue.Opened);
        Assert.True(statue.intact!.Enabled);
    }

    /// <summary>
    /// The hit of 1 opens the statue without losing a section, so the top is still held and routed
    /// to the statue when it is disabled.
    /// </summary>
    [Fact]
    public void DisablingTakesTheHullAndTheHeldSectionsOutOfTheRouting()
    {
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);
        var hull = statue.hull!.Transform;
        Assert.Same(statue.Transform, SceneryDamageRouting.Resolve(hull, hull));
        Hit(statue, 1f, Side, Across);
        var top = statue.sections![Top]!.Transform;

        statue.Enabled = false;

        Assert.NotSame(statue.Transform, SceneryDamageRouting.Resolve(top, null));
    }

    [Fact]
    public void AnOpenedStatueStandsOnTheGroundAndItsLooseTopFalls()
    {
        // A slab one metre thick whose upper face lies at y 0, exactly under the column. Sculpture
        // syncs the physics transforms afterwards, which covers the floor too.
        var ground = new SceneObject("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(20f, 1f, 20f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        var statue = Sculpture(Column(), MaterialBase.MaterialName.Stone);

        Hit(statue, 12f, Side, Across);
        var loose = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == ChippableSculpture.LooseStatueName);
        // 45 frames are 1.5 seconds, ample for a drop of at most 0.8 m.
        for (int i = 0; i < 45; i++)
        {
            Frame();
        }

        // The base is still on the ground and the top, no longer held by the middle, has come down.
        var standing = statue.sections![Base]!.Bounds;
        var top = loose.GetComponent<ChippableSculpture>()!.sections![Top]!.Bounds;
        Assert.InRange(standing.Min.Y, -0.1f, 0.05f);
        Assert.InRange(standing.Max.Y, 0.3f, 0.45f);
        // The top may come to rest on the base or slide off beside it, so anything from the floor
        // to just above the base's upper face passes; it started 0.8 m up.
        Assert.InRange(top.Min.Y, -0.1f, standing.Max.Y + 0.05f);
    }
}
