/*
 * Checks how an explosion picks its contacts on scenery, in three layers. HasSceneryLineOfSight
 * and TransmitsBlast decide whether cover blocks or weakens a ray, TryFindSceneryContact looks for
 * the exposed point of one collider, and ExplosionHitGroup chooses which contacts of an owner to
 * keep. Ray tests place thin slabs along z and run Frame before querying. Group tests need no
 * physics: they feed in handmade hits measured from the world origin, so a hit's z is its
 * distance.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using static Sorvik.Combat.Explosion;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Combat;

/// <summary>How a blast finds the exposed face of scenery, passes light cover weakened, and how many contacts an owner keeps.</summary>
public sealed class ExplosionSceneryContactTests
{
    /// <summary>
    /// Runs before each test case, since xUnit constructs the class anew, so a case does not depend
    /// on the play state or time scale the previous one left.
    /// </summary>
    public ExplosionSceneryContactTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Stands in for Explosion.TransmitsBlast in the line-of-sight tests, whose slabs are never
    /// registered with SceneryDamageRouting. A collider whose object has no ObjMaterial fails the
    /// pattern and blocks.
    /// </summary>
    private static readonly Predicate<Collider> WoodTransmits =
        c => c.SceneObject.GetComponent<ObjMaterial>() is { stopsProjectiles: false, ObjMat: MaterialBase.MaterialName.Wood };

    // A static slab facing the blast along z, centred at z.
    private static SceneObject Slab(float z, MaterialBase.MaterialName surface, string name, int colliders = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 1f, z);
        for (int i = 0; i < colliders; i++)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 0.02f);
            // Boxes are 0.02 thick and 0.03 apart, so a gap of 0.01 separates them and a ray meets
            // each one. They share one object and one material. The front face of the first lies
            // 0.01 before the centre, at 3.99 for a slab at 4.
            box.Center = new Vector3(0f, 0f, 0.03f * i);
        }
        o.AddComponent<ObjMaterial>().ObjMat = surface;
        return o;
    }

    private static Explosion Blast(Vector3 at)
    {
        var o = new SceneObject("Explosion");
        o.Transform.Position = at;
        var blast = o.AddComponent<Explosion>();
        // The ray origin is set apart from the transform; both get the same point here, so
        // distances can be worked out from one position.
        blast.sceneryRayOrigin = at;
        return blast;
    }

    /// <summary>
    /// Two boards give 0.38 rather than 0.65 × 0.65 = 0.4225, so the factor is not a plain product
    /// per board. In the rows that are out of sight the factor is only a placeholder, which the
    /// test does not compare.
    /// </summary>
    public static TheoryData<string[], bool, bool, float> Cover => new()
    {
        // Obstacles between the blast and the wall, whether the blast may pass cover, in sight, factor.
        { new string[0], true, true, 1f },
        { new[] { "board" }, true, true, 0.65f },
        { new[] { "board", "board" }, true, true, 0.38f },
        { new[] { "board", "board", "board" }, true, false, 0f },
        { new[] { "board" }, false, false, 0f },
        { new[] { "stone" }, true, false, 0f },
        { new[] { "board", "stone" }, true, false, 0f },
        { new[] { "stone", "board" }, true, false, 0f },
        // One board of ten pieces is one obstacle; a ray meeting twelve colliders is blocked whatever they are.
        { new[] { "board x10" }, true, true, 0.65f },
        { new[] { "board x12" }, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Cover))]
    public void LightCoverPassesTheBlastWeakenedAndAnythingElseStopsIt(string[] obstacles, bool allowTransmission, bool inSight, float factor)
    {
        var wall = Slab(4f, MaterialBase.MaterialName.Stone, "Wall").GetComponent<BoxCollider>()!;
        for (int i = 0; i < obstacles.Length; i++)
        {
            var kind = obstacles[i];
            // The text after "board x" is the number of colliders on one slab, so "board x10"
            // gives 10; any other kind gets a single collider.
            int pieces = kind.StartsWith("board x") ? int.Parse(kind["board x".Length..]) : 1;
            // Obstacles stand at z 1, 1.8 and 2.6, all in front of the wall at 4. Even the twelfth
            // piece of a split board is only at 1.33.
            Slab(1f + 0.8f * i, kind == "stone" ? MaterialBase.MaterialName.Stone : MaterialBase.MaterialName.Wood, kind, pieces);
        }
        Frame();
        // The origin is level with the slab centres, so the ray runs straight along z through the
        // middle of each obstacle to the wall's front face.
        var origin = new Vector3(0f, 1f, 0f);
        var contact = new Vector3(0f, 1f, 3.99f);
        var normal = -Vector3.UnitZ;

        bool seen = Explosion.HasSceneryLineOfSight(wall, origin, allowTransmission, ref contact, ref normal, out float transmission, WoodTransmits);

        Assert.Equal(inSight, seen);
        if (seen)
        {
            Assert.Equal(factor, transmission);
        }
    }

    [Fact]
    public void ARayThatStrikesTheTargetFirstMovesTheContactToItsFace()
    {
        var wall = Slab(4f, MaterialBase.MaterialName.Stone, "Wall").GetComponent<BoxCollider>()!;
        Frame();
        // Starts the contact behind the wall, whose faces are at 3.99 and 4.01, with no normal at
        // all. Both must be rewritten through the ref parameters from the ray's own hit.
        var contact = new Vector3(0f, 1f, 4.5f);
        var normal = Vector3.Zero;
        Assert.True(Explosion.HasSceneryLineOfSight(wall, new Vector3(0f, 1f, 0f), false, ref contact, ref normal, out float t));
        Assert.Equal(1f, t);
        Assert.Equal(3.99f, contact.Z, 3);
        Assert.Equal(-1f, normal.Z, 3);
    }

    /// <summary>
    /// The board is wood, which WoodTransmits would let through, yet the real rule refuses it
    /// because no owner was registered for it.
    /// </summary>
    [Fact]
    public void UnregisteredCoverNeverTransmits()
    {
        var board = Slab(1f, MaterialBase.MaterialName.Wood, "Board");
        Assert.False(Explosion.TransmitsBlast(board.GetComponent<BoxCollider>()!));
    }

    [Fact]
    public void TheContactIsTheNearestExposedPointOfTheTarget()
    {
        // The blast is 0.3 off the slab's middle but still within its half width of 1, so the
        // nearest point is straight ahead at (0.3, 1, 1.99), not the slab's centre.
        var blast = Blast(new Vector3(0.3f, 1f, 0f));
        var wall = Slab(2f, MaterialBase.MaterialName.Stone, "Wall").GetComponent<BoxCollider>()!;
        Frame();
        Assert.True(blast.TryFindSceneryContact(wall, true, out var contact, out var normal, out float transmission));
        Assert.True(Vector3.Distance(new Vector3(0.3f, 1f, 1.99f), contact) < 1e-3f, contact.ToString());
        Assert.True(Vector3.Distance(-Vector3.UnitZ, normal) < 1e-3f, normal.ToString());
        Assert.Equal(1f, transmission);
    }

    [Fact]
    public void ATargetBehindSolidCoverOrBeyondTheSceneryReachIsNotReached()
    {
        var blast = Blast(new Vector3(0f, 1f, 0f));
        var wall = Slab(2f, MaterialBase.MaterialName.Stone, "Wall").GetComponent<BoxCollider>()!;
        var behind = Slab(2.5f, MaterialBase.MaterialName.Wood, "Behind").GetComponent<BoxCollider>()!;
        var far = Slab(3.5f, MaterialBase.MaterialName.Wood, "Far");
        // Moved sideways so that the wall is not in the way: its nearest edge is at x 9 and z
        // 3.49, about 9.65 from the blast. Only the reach can refuse it.
        far.Transform.Position = new Vector3(10f, 1f, 3.5f);
        Frame();
        Assert.False(blast.TryFindSceneryContact(behind, true, out _, out _, out _));
        Assert.False(blast.TryFindSceneryContact(far.GetComponent<BoxCollider>()!, true, out _, out _, out _));
        // The same blast does reach the wall, even without passing cover, so the two refusals
        // above are not caused by the setup.
        Assert.True(blast.TryFindSceneryContact(wall, false, out _, out _, out _));
    }

    [Fact]
    public void ABlastInsideABoxTouchesItWhereItIs()
    {
        var blast = Blast(new Vector3(0f, 1f, 0f));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        Frame();
        Assert.True(blast.TryFindSceneryContact(box, true, out var contact, out _, out float transmission));
        Assert.Equal(1f, transmission);
        // Half the box is 0.5, so this accepts a contact at the centre or in the middle of a face,
        // with a little slack.
        Assert.True(Vector3.Distance(contact, new Vector3(0f, 1f, 0f)) < 0.51f);
    }

    /// <summary>
    /// Builds a hit whose z is its distance from the origin. Tests that want an ordinary hit clear
    /// sceneryContact on a copy.
    /// </summary>
    private static ExplosionHit Contact(Transform root, Transform collider, float damage, float z, bool open = true) =>
        new(root, damage, new Vector3(0f, 0f, z), Vector3.UnitZ, -Vector3.UnitZ, collider, 0f, DismembermentStrength.Weakest, false, open);

    private static ExplosionHitGroup Group(Transform root) => new() { root = root };

    [Fact]
    public void ARemnantKeepsOneContactTheStrongestOrTheNearestAmongEquals()
    {
        var remnant = new SceneObject("Broken crate").AddComponent<SceneryBlastRemnant>().Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var group = Group(remnant);
        group.AddUnregisteredHit(Contact(remnant, a, 50f, 1f) with { sceneryContact = false });
        // The first scenery hit on a remnant turns the group to one contact, so the ordinary hit
        // and this one may not both stay.
        group.AddSceneryHit(Contact(remnant, a, 40f, 1f), Vector3.Zero);
        Assert.True(group.oneContact);
        Assert.Single(group.hits);
        // 60 beats the weaker hits before it although it is farther away. Of the next two equals,
        // the one at 3 loses and the one at 1.5 wins by being nearer.
        group.AddSceneryHit(Contact(remnant, b, 60f, 2f), Vector3.Zero);
        group.AddSceneryHit(Contact(remnant, a, 60f, 3f), Vector3.Zero);
        group.AddSceneryHit(Contact(remnant, a, 60f, 1.5f), Vector3.Zero);
        // Neither its 500 damage nor its distance of 0.1 helps an unregistered hit once the group
        // keeps one scenery contact.
        group.AddUnregisteredHit(Contact(remnant, a, 500f, 0.1f));
        var kept = Assert.Single(group.hits);
        Assert.Equal(1.5f, kept.hitPosition.Z);
        Assert.True(kept.sceneryContact);

        // A farther collider of the owner cannot beat an open contact; nearer ones, or behind cover, still count.
        Assert.True(group.HasCloserContact(new Bounds(new Vector3(0f, 0f, 3f), Vector3.One), Vector3.Zero));
        Assert.False(group.HasCloserContact(new Bounds(new Vector3(0f, 0f, 1f), Vector3.One), Vector3.Zero));
        // Hits are changed by copying, so the altered copy has to be stored back in the list.
        group.hits[0] = group.hits[0] with { unobstructed = false };
        Assert.False(group.HasCloserContact(new Bounds(new Vector3(0f, 0f, 3f), Vector3.One), Vector3.Zero));
    }

    // Panel assemblies take a patch of their panels at full damage; everything else shares the blast among its hits.
    [Theory]
    [InlineData("pane group", true)]
    [InlineData("billboard", true)]
    [InlineData("three-piece sign", true)]
    [InlineData("fracturable", false)]
    [InlineData("plain", false)]
    [InlineData("destroyed billboard", false)]
    public void PaneGroupsBillboardsAndThreePieceSignsArePanelAssemblies(string kind, bool panels)
    {
        var o = new SceneObject("Owner");
        switch (kind)
        {
            case "pane group": o.AddComponent<Sorvik.Scenery.Glass.SubDestructable>(); break;
            // The destroyed case gets the same component first, so that only its destruction sets
            // it apart.
            case "billboard" or "destroyed billboard": o.AddComponent<DamageBillBoard>(); break;
            case "three-piece sign": o.AddComponent<ThreePieceSign>(); break;
            case "fracturable": o.AddComponent<FracturableScenery>(); break;
        }
        if (kind.StartsWith("destroyed", StringComparison.Ordinal))
        {
            // The transform is still passed on after its object is destroyed, and the check must
            // answer false for it rather than fail.
            SceneObject.DestroyImmediate(o);
        }
        Assert.Equal(panels, IsPanelAssembly(o.Transform));
    }

    /// <summary>
    /// The flag is read after a single scenery hit, so it must come from the components on the
    /// owner and not from how many contacts arrive.
    /// </summary>
    [Theory]
    [InlineData("remnant", true)]
    [InlineData("fracturable", true)]
    [InlineData("fixture", true)]
    [InlineData("trunk", true)]
    [InlineData("monument", true)]
    [InlineData("plain", false)]
    public void PatternDrivenOwnersKeepOneContact(string kind, bool one)
    {
        var o = new SceneObject("Owner");
        switch (kind)
        {
            case "remnant": o.AddComponent<SceneryBlastRemnant>(); break;
            case "fracturable": o.AddComponent<FracturableScenery>(); break;
            case "fixture": o.AddComponent<SceneryStockFixture>(); break;
            case "trunk": o.AddComponent<TrunkScenery>(); break;
            case "monument": o.AddComponent<MonumentScenery>(); break;
        }
        var a = new SceneObject("A").Transform;
        var group = Group(o.Transform);
        group.AddSceneryHit(Contact(o.Transform, a, 40f, 1f), Vector3.Zero);
        Assert.Equal(one, group.oneContact);
    }

    [Theory]
    [InlineData("rolling part", true)]
    [InlineData("fixed part", false)]
    [InlineData("rolling prop", true)]
    [InlineData("standing prop", false)]
    public void PartsAndPropsThatRollLooseLetTheBlastThrough(string kind, bool transmits)
    {
        var o = new SceneObject("Cover");
        var box = o.AddComponent<BoxCollider>();
        // Stone would stop the blast, so a true result can only come from rollsOnImpact.
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Stone;
        if (kind.EndsWith("part"))
        {
            o.AddComponent<SceneryAssemblyPart>().rollsOnImpact = kind.StartsWith("rolling");
        }
        else
        {
            o.AddComponent<FracturableScenery>().pattern = new SceneryFragmentPattern { rollsOnImpact = kind.StartsWith("rolling") };
        }
        // The object is registered as its own owner. Without this step TransmitsBlast refuses the
        // collider, and the rolling cases would fail.
        SceneryDamageRouting.Register(o.Transform, o.Transform);
        Assert.Equal(transmits, Explosion.TransmitsBlast(box));
    }

    [Fact]
    public void AMasonryWallNeverLetsTheBlastThroughWhateverItsSurface()
    {
        var o = new SceneObject("Plastered wall");
        var box = o.AddComponent<BoxCollider>();
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        o.AddComponent<MasonryScenery>();
        // Registered so that the refusal comes from the masonry and not from a missing owner.
        SceneryDamageRouting.Register(o.Transform, o.Transform);
        Assert.False(Explosion.TransmitsBlast(box));
    }

    [Fact]
    public void OtherOwnersKeepTheNearestContactOfEachCollider()
    {
        var owner = new SceneObject("Fence").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var group = Group(owner);
        group.AddUnregisteredHit(Contact(owner, a, 50f, 1f) with { sceneryContact = false });
        group.AddSceneryHit(Contact(owner, a, 40f, 2f), Vector3.Zero);
        group.AddSceneryHit(Contact(owner, b, 40f, 3f), Vector3.Zero);
        // Farther than the contact at 2 already kept for this collider, so it is dropped despite
        // its 90 damage. The next hit, at 1.5, replaces that contact with only 10: for these
        // owners distance decides, not strength.
        group.AddSceneryHit(Contact(owner, a, 90f, 2.5f), Vector3.Zero);
        group.AddSceneryHit(Contact(owner, a, 10f, 1.5f), Vector3.Zero);
        Assert.False(group.oneContact);
        // Even a box at 9, beyond all the contacts, is not ruled out, because another collider of
        // this owner may still add a contact of its own.
        Assert.False(group.HasCloserContact(new Bounds(new Vector3(0f, 0f, 9f), Vector3.One), Vector3.Zero));
        // The ordinary hit at 1 stays beside the scenery contact on the same collider, so one does
        // not count as a duplicate of the other.
        Assert.Equal(new[] { 1f, 1.5f, 3f }, group.hits.Select(h => h.hitPosition.Z));
        Assert.Equal(new[] { false, true, true }, group.hits.Select(h => h.sceneryContact));
    }

    [Fact]
    public void SixReachedPanelsKeepThreeAroundTheStrongestThenTheOtherHits()
    {
        var sign = new SceneObject("Billboard").Transform;
        var group = Group(sign);
        // Panels are 0.3 apart, which puts the strongest, 120, at 0.6. Panels 1 and 3 are each 0.3
        // from it and stay; panels 0, 4 and 5 are at least 0.6 away and go, whatever their damage.
        var damages = new[] { 80f, 90f, 120f, 100f, 90f, 80f };
        for (int i = 0; i < damages.Length; i++)
        {
            group.AddSceneryHit(Contact(sign, new SceneObject("Panel " + i).Transform, damages[i], 0.3f * i), Vector3.Zero);
        }
        var pole = new SceneObject("Pole").Transform;
        // Inserted first, so the expected order proves that panels are moved ahead of the other
        // hits.
        group.hits.Insert(0, Contact(sign, pole, 30f, 5f) with { sceneryContact = false });

        group.KeepLocalPanels(Vector3.Zero);

        // The anchor (120 at 0.6 m), then its nearest neighbours, then the pole.
        Assert.Equal(new[] { "Panel 2", "Panel 1", "Panel 3", "Pole" }, group.hits.Select(h => h.hitCollider.Name));
        // The hits that stay keep their full damage; trimming the group does not share it out
        // again.
        Assert.Equal(new[] { 120f, 90f, 100f, 30f }, group.hits.Select(h => h.damageAmount));
    }

    [Fact]
    public void OneContactOrOneHitKeepsItsPanels()
    {
        var sign = new SceneObject("Billboard").Transform;
        var group = Group(sign);
        group.AddSceneryHit(Contact(sign, new SceneObject("Panel").Transform, 50f, 0f), Vector3.Zero);
        // Added straight to the list and marked as ordinary, so the group holds just one scenery
        // contact and there is nothing to trim.
        group.hits.Add(Contact(sign, new SceneObject("Pole").Transform, 20f, 5f) with { sceneryContact = false });
        group.KeepLocalPanels(Vector3.Zero);
        Assert.Equal(2, group.hits.Count);
    }

    /// <summary>
    /// Total time handed to the frame loop. It belongs to the instance, so each test case starts
    /// again from zero.
    /// </summary>
    private float clock;

    /// <summary>
    /// The clock is advanced while the arguments are evaluated, so the first frame already reports
    /// a total of 1/60 second. Tests that cast rays call this after placing their objects.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
}
