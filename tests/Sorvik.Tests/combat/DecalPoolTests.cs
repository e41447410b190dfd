/*
 * Exercises DecalPool through its static entry points, with one pool component on a keeper object
 * per test case. xUnit builds a new instance for a case, so the constructor enters battle mode and
 * makes the pool, and Dispose returns to edit mode. A test sets DecalPool.DecalLimit before its
 * first hit, because the limit is static and outlives the instance. Wounds then arrive either
 * through Hit, which takes the whole damage route, or through SpawnDecalTracked with a Payload
 * when the test needs the placed transform back. Results are read from the hierarchy under a body
 * part or the pool, from ActiveCount, and from the SpawnOrder records of a set.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Combat;

/// <summary>
/// The decal pool driven the way a battle drives it: hits go through the damage dispatcher to a body whose root
/// carries the wound receiver, and blasts and flames place their marks by hand.
/// </summary>
public sealed class DecalPoolTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Needed for its Transform, under which switched-off decals are parked; spawning itself goes
    /// through static members.
    /// </summary>
    private readonly DecalPool pool;

    public DecalPoolTests()
    {
        GameSettings.Initialize(false);
        // Battle mode is entered before the pool component is added, so the pool starts its life
        // in a running battle.
        UnitRig.Battle();
        var keeper = new SceneObject("DecalPooler");
        EngineObject.DontDestroyOnLoad(keeper);
        pool = keeper.AddComponent<DecalPool>();
    }

    public void Dispose()
    {
        // Edit mode is restored first, while the rig still exists, so later tests do not inherit a
        // running battle.
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>
    /// Builds a set whose templates each make a bare DecalRenderer and are named after the set plus
    /// an index, such as "wounds 0". Sets are told apart as objects: two calls with the same name
    /// give two collections. The zero rotation axis leaves orientation to the hit alone, so tests
    /// can compare directions.
    /// </summary>
    private static DecalCollection Set(string name, float maxMagnitude = 1f, float sizeDivider = 1f, bool tintable = false, int templates = 1) => new()
    {
        Name = name,
        templates = Enumerable.Range(0, templates)
            .Select(i => (ObjectTemplate?)new ObjectTemplate($"{name} {i}", static o => o.AddComponent<DecalRenderer>())).ToList(),
        rotation_axis = (0, 0, 0),
        max_magnitude = maxMagnitude,
        size_divider = sizeDivider,
        tintable = tintable,
    };

    // A body: its root takes the hits, its one part is where wounds land.
    private static (SceneObject Root, Transform Part) Body(string name = "Body")
    {
        // Root and part both stay at the origin with unit scale, so a hit point given in world
        // space can be compared directly with a decal's position.
        var root = new SceneObject(name);
        root.AddComponent<DecalSpawner>();
        var part = new SceneObject("Spine");
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        return (root, part.Transform);
    }

    /// <summary>
    /// The root receives the damage while the part travels along as the transform that was struck.
    /// The shot flies along +Z and the surface normal faces back along -Z. A null set is allowed
    /// and stands for a hit that brings no wound marks.
    /// </summary>
    private static void Hit(Transform part, DecalCollection? set, Vector3 point, float damage = 35f) =>
        Notifier.TakeDamage(part.Root, damage, point, Vector3.UnitZ, null, part, false, 0f, DismembermentStrength.Weak, -Vector3.UnitZ, set);

    /// <summary>
    /// Switched-off decals are included, so a count here reveals copies that were made but are not
    /// showing. The order follows the hierarchy and not age, which is why tests sort by position or
    /// filter with IsOn.
    /// </summary>
    private static List<DecalRenderer> Decals(Transform under) => under.SceneObject.GetComponentsInChildren<DecalRenderer>(includeInactive: true);

    /// <summary>
    /// Looks at the whole parent chain: a decal whose own switch is on still counts as off while
    /// its body is switched off.
    /// </summary>
    private static bool IsOn(DecalRenderer d) => d.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_limit_of_zero_switches_off_what_is_on_and_then_a_hit_a_blast_mark_and_a_scorch_place_nothing()
    {
        DecalPool.DecalLimit = -1;
        var set = Set("wounds");
        var (_, part) = Body();
        Hit(part, set, Vector3.One);
        var earlier = Decals(part).Single();
        Assert.True(IsOn(earlier));

        DecalPool.DecalLimit = 0;
        // No frame runs between the assignment and this check, so setting the limit must switch
        // decals off at once.
        Assert.False(IsOn(earlier));
        Hit(part, set, Vector3.One);
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.Zero, Vector3.UnitY, Set("blast"), null, allowENV: true);
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.Zero, Vector3.UnitY, Set("flame"), part, allowENV: false);

        Assert.DoesNotContain(Decals(part), IsOn);
        Assert.Equal(0, DecalPool.ActiveCount);
        // One record remains, that of the earlier decal: switching it off keeps it in its set's
        // pool, and the refused hit adds no second one.
        Assert.Single(DecalPool.GetCollectionPool(set).SpawnOrder);
    }

    /// <summary>
    /// Hits land at x = 0 to 4. The first three fill the limit; the fourth takes the decal from x =
    /// 0 and puts it at x = 3, and the fifth moves the one from x = 1 to x = 4.
    /// </summary>
    [Fact]
    public void At_a_limit_of_three_the_fourth_and_fifth_hits_move_the_first_two_decals()
    {
        DecalPool.DecalLimit = 3;
        var set = Set("wounds");
        var (_, part) = Body();
        var first = new List<DecalRenderer>();
        for (int i = 0; i < 5; i++)
        {
            Hit(part, set, new Vector3(i, 0f, 0f));
            // The renderers must be caught right after their own hit, since their position is the
            // only thing that identifies them and later hits change it.
            if (i < 2)
            {
                first.Add(Decals(part).Single(d => d.Transform.Position.X == i));
            }
        }

        var all = Decals(part);
        // Inactive copies are counted too, so three means that no fourth decal was made and
        // hidden.
        Assert.Equal(3, all.Count);
        Assert.All(all, d => Assert.True(IsOn(d)));
        Assert.Equal([2f, 3f, 4f], all.Select(d => d.Transform.Position.X).OrderBy(x => x));
        Assert.Equal(new Vector3(3f, 0f, 0f), first[0].Transform.Position);
        Assert.Equal(new Vector3(4f, 0f, 0f), first[1].Transform.Position);
    }

    /// <summary>
    /// The limit is shared by the sets. Wounds at x = 0, 1 and 2 use it up, so each of the two cuts
    /// has to push out the oldest wound although it belongs to another set. Wounds 0 and 1 end up
    /// parked, leaving wound 2 and both cuts showing.
    /// </summary>
    [Fact]
    public void Three_hits_of_one_set_then_two_of_another_park_the_first_two_under_the_pool()
    {
        DecalPool.DecalLimit = 3;
        var wounds = Set("wounds");
        var cuts = Set("cuts");
        var (_, part) = Body();
        for (int i = 0; i < 3; i++)
        {
            Hit(part, wounds, new Vector3(i, 0f, 0f));
        }
        Hit(part, cuts, new Vector3(3f, 0f, 0f));
        Hit(part, cuts, new Vector3(4f, 0f, 0f));

        var parked = Decals(pool.Transform);
        // Parked decals keep the world position of their last placement, which lets the test tell
        // which ones were pushed out.
        Assert.Equal([0f, 1f], parked.Select(d => d.Transform.Position.X).OrderBy(x => x));
        Assert.All(parked, d => Assert.False(d.SceneObject.ActiveSelf));
        Assert.Equal([2f, 3f, 4f], Decals(part).Where(IsOn).Select(d => d.Transform.Position.X).OrderBy(x => x));
        Assert.Equal(3, DecalPool.ActiveCount);
    }

    /// <summary>
    /// A limit of -1 means no limit. Of the marks at x = 0 to 99, a limit of 10 keeps the newest, x
    /// = 90 to 99. Lifting the limit only makes room for new marks.
    /// </summary>
    [Fact]
    public void Lowering_the_limit_to_ten_switches_off_the_ninety_oldest_and_lifting_it_switches_none_back_on()
    {
        DecalPool.DecalLimit = -1;
        var set = Set("scorch");
        for (int i = 0; i < 100; i++)
        {
            DecalPool.SpawnDecalManual(Vector3.One, new Vector3(i, 0f, 0f), Vector3.UnitY, set, null, allowENV: true);
        }
        Assert.Equal(100, DecalPool.ActiveCount);

        DecalPool.DecalLimit = 10;
        // SpawnOrder still lists all hundred marks after the cut, and the same renderers are
        // checked again once the limit is lifted.
        var all = DecalPool.GetCollectionPool(set).SpawnOrder.Select(r => r.Renderer!).ToList();
        Assert.Equal(Enumerable.Range(90, 10).Select(i => (float)i), all.Where(IsOn).Select(d => d.Transform.Position.X).OrderBy(x => x));
        Assert.Equal(90, all.Count(d => !IsOn(d)));

        DecalPool.DecalLimit = -1;
        Assert.Equal(10, all.Count(IsOn));
        Assert.Equal(10, DecalPool.ActiveCount);
    }

    /// <summary>
    /// The rows agree with damage / 70 / divider on each axis, with the length of the whole scale
    /// vector then capped. 35 gives 0.5, whose length 0.87 is under 1. 700 would give 10 an axis,
    /// but a maximum length of 2 leaves 2 / √3 = 1.1547. 70 with a divider of 4 gives 0.25, far
    /// below its maximum of 10.
    /// </summary>
    [Theory]
    [InlineData(35f, 1f, 1f, 0.5f)]
    [InlineData(700f, 1f, 2f, 1.1547005f)]
    [InlineData(70f, 4f, 10f, 0.25f)]
    public void A_wound_is_sized_by_damage_and_divider_and_bounded_by_the_maximum_length(float damage, float divider, float maximum, float perAxis)
    {
        DecalPool.DecalLimit = -1;
        var set = Set("wounds", maximum, divider);
        var (_, part) = Body();
        Hit(part, set, Vector3.Zero, damage);

        // World scale equals the decal's own scale here because the body has unit scale.
        var scale = Decals(part).Single().Transform.LossyScale;
        Assert.Equal(perAxis, scale.X, 4);
        Assert.Equal(perAxis, scale.Y, 4);
        Assert.Equal(perAxis, scale.Z, 4);
    }

    [Fact]
    public void A_wound_sits_at_the_hit_projecting_into_the_surface_and_moves_with_its_part()
    {
        DecalPool.DecalLimit = -1;
        var (_, part) = Body();
        var decal = DecalPool.SpawnDecalTracked(Payload(part, Set("wounds"), new Vector3(1f, 2f, 3f), Vector3.UnitX))!;

        Assert.Same(part, decal.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), decal.Position);
        // The normal is +X, so a decal that projects into the surface looks along -X. The
        // direction comes out of a rotation, hence a tolerance and not an exact comparison.
        Assert.True(Vector3.Distance(-Vector3.UnitX, decal.Forward) < 1e-4f);
        // Raising the part by one has to carry the decal from y = 2 to y = 3, which proves that it
        // is parented and not merely placed.
        part.Position += Vector3.UnitY;
        Assert.Equal(new Vector3(1f, 3f, 3f), decal.Position);
    }

    [Fact]
    public void A_wound_on_a_bone_hangs_on_the_skin_bone_bound_to_it_and_stays_with_the_body_when_the_skeleton_goes()
    {
        DecalPool.DecalLimit = -1;
        var (root, bone) = Body();
        // The skin bone is a child of the struck bone and has the same name, "Spine". The hit
        // names the outer bone, yet the decal must hang on this inner one.
        var skinBone = new SceneObject("Spine");
        skinBone.Transform.SetParent(bone, worldPositionStays: false);
        var corpseBone = new SceneObject("Corpse spine").Transform;

        var decal = DecalPool.SpawnDecalTracked(Payload(bone, Set("wounds"), Vector3.One, Vector3.UnitY))!;
        Assert.Same(skinBone.Transform, decal.Parent);
        // At death the skin moves to the ragdoll and the unit's skeleton is destroyed.
        skinBone.Transform.SetParent(corpseBone, worldPositionStays: true);
        // The skin bone has already left this hierarchy, so the decal under it survives. A decal
        // hung on the struck bone itself would be destroyed here along with the root.
        EngineObject.DestroyImmediate(root);
        Assert.False(decal.IsDestroyed);
        Assert.True(decal.SceneObject.ActiveInHierarchy);
        Assert.Same(corpseBone, decal.Root);
    }

    [Fact]
    public void The_wound_of_a_hit_near_a_helmet_is_the_one_its_attachment_impact_keeps()
    {
        DecalPool.DecalLimit = -1;
        var (root, head) = Body();
        head.SceneObject.Name = "Head";
        var health = root.AddComponent<Health>();
        health.zones = [new Damage_Zone { zone = head, multiplierRange = new Vector2(1f, 1f) }];
        var helmet = new SceneObject("Headgear_Helmet");
        helmet.Transform.SetParent(head, worldPositionStays: false);
        var policy = helmet.AddComponent<CharacterAttachmentHitPolicy>();
        policy.hitRole = CharacterAttachmentHitRole.Cosmetic;
        policy.anatomicalZoneName = "Head";
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(helmet.Transform, true);

        // The impact is current only inside this scope, so the hit has to happen before the using
        // variable is disposed. The state is fetched beforehand and receives its DamageDecal
        // during the hit.
        using var impact = CharacterAttachmentImpact.Begin(CharacterAttachmentImpactKind.Hitscan, root.Transform, head, head.Position, Vector3.UnitZ,
            -Vector3.UnitZ, 20f, false, 0f, 0f, false, 0f, 0f, false);
        var state = CharacterAttachmentImpact.CurrentImpact!;
        Hit(head, Set("wounds"), head.Position, 20f);

        // The filter by collection name picks out the wound even if the head carries other decals.
        var wound = Decals(head).Single(d => d.collectionName == "wounds");
        Assert.Same(wound.Transform, state.DamageDecal);
    }

    /// <summary>
    /// Holds the arguments of Notifier.TakeDamage in the same order but without the receiver. Order
    /// and types matter because the values travel as plain objects. It lets a test call
    /// SpawnDecalTracked directly and get the decal's transform back.
    /// </summary>
    private static object?[] Payload(Transform part, DecalCollection set, Vector3 point, Vector3 normal, float damage = 35f) =>
        [damage, point, Vector3.UnitZ, null, part, false, 0f, DismembermentStrength.Weak, normal, set];

    /// <summary>
    /// Each name selects one departure from an ordinary hit in the test below; the other conditions
    /// stay as they would be for a wound that lands.
    /// </summary>
    public static TheoryData<string> NoWoundCases => new() { "marked part", "no set", "no damage" };

    [Theory]
    [MemberData(nameof(NoWoundCases))]
    public void A_hit_on_a_marked_part_without_a_set_or_without_damage_leaves_no_wound(string kind)
    {
        DecalPool.DecalLimit = -1;
        var (_, part) = Body();
        if (kind == "marked part")
        {
            part.SceneObject.AddComponent<NoDecalSpawner>();
        }
        Hit(part, kind == "no set" ? null : Set("wounds"), Vector3.Zero, kind == "no damage" ? 0f : 35f);
        Assert.Empty(Decals(part));
        // An ordinary hit on a second body shows that the pool was working, so the empty result
        // above comes from the case under test.
        var (_, other) = Body("Other");
        Hit(other, Set("wounds"), Vector3.Zero);
        Assert.Single(Decals(other));
    }

    /// <summary>
    /// Three outcomes are compared. An ObjMaterialTint with hasOverrides set gives its FleshTint;
    /// one that has the same colour but leaves the flag alone gives the default blood colour; a set
    /// that is not tintable stays white even on that body.
    /// </summary>
    [Fact]
    public void Tintable_wounds_take_the_flesh_tint_of_an_overriding_surface_else_blood_and_other_sets_keep_their_colour()
    {
        DecalPool.DecalLimit = -1;
        var tinted = Body("Green");
        var surface = tinted.Root.AddComponent<ObjMaterialTint>();
        surface.FleshTint = new Color(0.1f, 0.6f, 0.2f);
        surface.hasOverrides = true;
        var plain = Body("Plain");
        var notOverriding = plain.Root.AddComponent<ObjMaterialTint>();
        notOverriding.FleshTint = new Color(0.1f, 0.6f, 0.2f);
        var wounds = Set("wounds", tintable: true);

        Hit(tinted.Part, wounds, Vector3.Zero);
        Hit(plain.Part, wounds, Vector3.Zero);
        Hit(plain.Part, Set("bruises"), Vector3.Zero);

        Assert.Equal(new Color(0.1f, 0.6f, 0.2f), Decals(tinted.Part).Single().AppliedTint);
        var onPlain = Decals(plain.Part);
        Assert.Equal(DecalPool.defaultBloodColor, onPlain.Single(d => d.collectionName == "wounds").AppliedTint);
        Assert.Equal(Color.White, onPlain.Single(d => d.collectionName == "bruises").AppliedTint);
    }

    [Theory]
    [InlineData(DecalMaskMode.Exclude)]
    [InlineData(DecalMaskMode.Include)]
    public void Wounds_draw_on_bodies_only_and_environment_marks_on_the_environment_only(DecalMaskMode mode)
    {
        DecalPool.DecalLimit = -1;
        // Built by hand because the templates made by Set offer no way to pass in a mask mode.
        var set = new DecalCollection
        {
            Name = "marks",
            templates = [new ObjectTemplate("mark", o => o.AddComponent<DecalRenderer>().maskMode = mode)],
        };
        var (_, part) = Body();
        var wound = DecalPool.SpawnDecalTracked(Payload(part, set, Vector3.Zero, Vector3.UnitY))!.SceneObject.GetComponent<DecalRenderer>()!;
        var wall = new SceneObject("Wall").Transform;
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.One, Vector3.UnitY, set, wall, allowENV: true);
        var onWall = Decals(wall).Single();

        // Layers 1, 2 and 4 are tried one at a time: the wound draws only on 4, the wall mark only
        // on 1 and 2. Both template modes must give this same answer, so the pool decides by the
        // kind of mark and not by the template's setting.
        Assert.Equal([false, false, true], new[] { 1, 2, 4 }.Select(wound.Receives));
        Assert.Equal([true, true, false], new[] { 1, 2, 4 }.Select(onWall.Receives));
    }

    /// <summary>
    /// With a limit of 2, A's wound is older than B's. Switching A off drops the active count to 1,
    /// and switching it on again puts its wound behind B's in age. The mark on C then exceeds the
    /// limit and pushes out B's wound.
    /// </summary>
    [Fact]
    public void A_body_switched_off_keeps_its_wounds_in_place_and_they_come_back_as_the_newest()
    {
        DecalPool.DecalLimit = 2;
        var set = Set("wounds");
        var a = Body("A");
        var b = Body("B");
        Hit(a.Part, set, Vector3.Zero);
        Hit(b.Part, set, Vector3.One);
        var onA = Decals(a.Part).Single();

        a.Root.SetActive(false);
        Assert.Same(a.Part, onA.Transform.Parent);
        // The decal's own switch stays on; it is hidden only through its parent, so it returns by
        // itself together with the body.
        Assert.True(onA.SceneObject.ActiveSelf);
        Assert.Equal(1, DecalPool.ActiveCount);

        a.Root.SetActive(true);
        Assert.True(IsOn(onA));
        var c = Body("C");
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.Zero, Vector3.UnitY, Set("scorch"), c.Part, allowENV: false);

        // B's wound is now the oldest that is on, and goes off first.
        Assert.True(IsOn(onA));
        // Searches both the pool and B's part, so the check holds whether the wound was parked or
        // switched off in place. Single also requires that exactly one decal is found.
        Assert.False(IsOn(Decals(pool.Transform).Concat(Decals(b.Part)).Single()));
    }

    [Fact]
    public void A_purge_removes_every_decal_and_the_next_hit_makes_a_fresh_one()
    {
        DecalPool.DecalLimit = 1;
        var set = Set("wounds");
        var (_, part) = Body();
        Hit(part, set, Vector3.Zero);
        Hit(part, set, Vector3.One);
        // A limit of 1 makes the second hit reuse the first decal, so there is a single one to
        // follow through the purge.
        var before = Decals(part).Single();

        DecalPool.PurgeForLowMemory();
        // A frame runs before the checks, so destruction that waits for the end of a frame is
        // covered too.
        UnitRig.Run();
        Assert.True(before.IsDestroyed);
        Assert.Empty(Decals(part));
        Assert.Empty(Decals(pool.Transform));
        Assert.Equal(0, DecalPool.ActiveCount);

        Hit(part, set, Vector3.One);
        var after = Decals(part).Single();
        Assert.NotSame(before, after);
        Assert.True(IsOn(after));
    }

    /// <summary>
    /// Covers an empty template list through a hit and by hand, and a null entry through a hit. The
    /// ordinary hit at the end proves that none of these left the pool unable to place a wound.
    /// </summary>
    [Fact]
    public void A_set_without_templates_or_with_a_missing_one_yields_no_decal()
    {
        DecalPool.DecalLimit = -1;
        var (_, part) = Body();
        Hit(part, new DecalCollection { Name = "empty" }, Vector3.Zero);
        Hit(part, new DecalCollection { Name = "missing", templates = [null] }, Vector3.Zero);
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.Zero, Vector3.UnitY, new DecalCollection { Name = "empty" }, part, allowENV: false);
        Assert.Empty(Decals(part));
        Hit(part, Set("wounds"), Vector3.Zero);
        Assert.Single(Decals(part));
    }

    [Fact]
    public void A_decal_of_no_size_is_switched_off_whenever_it_would_come_on()
    {
        DecalPool.DecalLimit = -1;
        var set = Set("scorch");
        DecalPool.SpawnDecalManual(Vector3.Zero, Vector3.Zero, Vector3.UnitY, set, null, allowENV: true);
        // The pool still keeps a record of the zero-scale decal; only its object is switched off
        // and left out of the active count.
        var record = DecalPool.GetCollectionPool(set).SpawnOrder.Single();
        Assert.False(record.Object.ActiveSelf);
        Assert.Equal(0, DecalPool.ActiveCount);
    }

    /// <summary>
    /// The first hit makes one decal and starts the fill for its set. One frame later there are 1 +
    /// FillPerFrame, and after four frames the limit of 20 is reached, which at a steady rate needs
    /// a FillPerFrame of at least 5. The set that was not hit stays empty.
    /// </summary>
    [Fact]
    public void In_a_battle_a_set_first_used_fills_to_the_limit_a_few_a_frame_and_later_hits_make_no_new_decal()
    {
        DecalPool.DecalLimit = 20;
        DecalPool.BeginBattleFill();
        var wounds = Set("wounds", templates: 2);
        var cuts = Set("cuts");
        var (_, part) = Body();
        Hit(part, wounds, Vector3.Zero);
        UnitRig.Run();
        // This local hides the field of the same name, which is why the pool component is written
        // this.pool below.
        var pool = DecalPool.GetCollectionPool(wounds);
        Assert.Equal(1 + DecalPool.FillPerFrame, pool.SpawnOrder.Count);
        UnitRig.Run(3);
        Assert.Equal(20, pool.SpawnOrder.Count);
        Assert.Empty(DecalPool.GetCollectionPool(cuts).SpawnOrder);
        Assert.DoesNotContain(Decals(this.pool.Transform), IsOn);

        // Remembers the filled objects before the 25 hits. Being five more than the limit, the
        // hits also force reuse, and each decal on the part must still be one of these objects.
        var made = pool.SpawnOrder.Select(r => r.Object).ToHashSet();
        for (int i = 0; i < 25; i++)
        {
            Hit(part, wounds, new Vector3(i, 0f, 0f));
        }
        Assert.All(Decals(part), d => Assert.Contains(d.SceneObject, made));
        Assert.Equal(20, Decals(part).Count(IsOn));
    }

    /// <summary>
    /// Instance ids are handed out in sequence, so the gap between two marker objects shows how
    /// many were used in between. The gap with a decal placed must equal the gap with decals off.
    /// </summary>
    [Fact]
    public void Placing_wounds_shifts_the_ids_of_no_object_the_battle_makes_after_them()
    {
        var (_, part) = Body();
        int IdsUsedByAHit(int limit)
        {
            DecalPool.DecalLimit = limit;
            int before = new SceneObject("Before").InstanceId;
            // The name and the set are new for each limit, so the second call cannot reuse
            // anything and really has to make a decal.
            Hit(part, Set("wounds " + limit), Vector3.Zero);
            return new SceneObject("After").InstanceId - before;
        }

        int without = IdsUsedByAHit(0);
        Assert.Equal(without, IdsUsedByAHit(-1));
        // Guards against a hollow pass in which the ids agree merely because no wound was placed.
        Assert.NotEmpty(Decals(part));
    }

    [Fact]
    public void Placing_a_parked_decal_again_allocates_nothing()
    {
        DecalPool.DecalLimit = 4;
        var set = Set("wounds", templates: 1);
        var (_, part) = Body();
        // Eight hits at a limit of 4 make four decals and then reuse each once, so the reuse path
        // has already run before it is measured.
        for (int i = 0; i < 8; i++)
        {
            Hit(part, set, new Vector3(i, 0f, 0f));
        }
        // Built outside the measured block because the array and its boxed values would themselves
        // allocate.
        var payload = Payload(part, set, Vector3.One, Vector3.UnitY);
        long bytes = AllocationCount.During(() =>
        {
            for (int i = 0; i < 16; i++)
            {
                DecalPool.SpawnDecalTracked(payload);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(4, Decals(part).Count(IsOn));
        Assert.Contains(Decals(part), d => d.Transform.Position == Vector3.One);
    }
}
