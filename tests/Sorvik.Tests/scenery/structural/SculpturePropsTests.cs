/*
 * Spawns the statue and the bear from the prop catalogue and damages them through Notifier, then
 * reads the sculpture's own state: joints, wear, remaining sections and the groups that came
 * loose. Place sets the scene, Shoot aims at a section's centre, and Loose with Holds tells which
 * pattern slots each fallen group carries. The section constants index the pattern's pieces, the
 * sections and the joints alike. The last two tests cover the receiver block's mass field and a
 * pattern that can't be found.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Scenery.Props;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Content;
using Sorvik.Scenery.Structural;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// The generated statue and carved bear as placed copies, shot through the dispatcher: one exact hull while whole,
/// sections that join where the figure bears on itself, and what falls away when the trunk of the figure is gone.
/// </summary>
public sealed class SculpturePropsTests : ScenerySceneFixture
{
    // The statue's and the bear's sections, in pattern order.
    private const int Plinth = 0, LeftLeg = 1, RightLeg = 2, Torso = 3, Head = 4, LeftArm = 5, RightArm = 6;

    /// <summary>
    /// The loss counters are static and the tests expect exact counts, so what an earlier test
    /// broke must be cleared first.
    /// </summary>
    public SculpturePropsTests()
        : base(3)
    {
        SceneryBroken.Reset();
    }

    /// <summary>
    /// The floor's top lies at y 0 (centre -0.5, height 1). The sculpture spawns unturned at the
    /// origin, so pattern heights can be compared with world heights directly.
    /// </summary>
    private static ChippableSculpture Place(string name)
    {
        var ground = new SceneObject("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(30f, 1f, 30f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        var placed = PropCatalog.Get(name).Spawn(0, Vector3.Zero, 0f);
        Physics.SyncTransforms();
        return placed.GetComponent<ChippableSculpture>()!;
    }

    // A shot through the dispatcher from in front (+Z) at a point of the given section: the collider the shot
    // strikes is the whole sculpture's hull before it opens and the section itself after.
    private static void Shoot(ChippableSculpture sculpture, int section, float damage)
    {
        // Frames or an earlier shot may have moved things, so the colliders are brought up to date
        // before the hit.
        Physics.SyncTransforms();
        var pieces = sculpture.pattern!.pieces;
        var point = sculpture.Transform.TransformPoint(pieces[section].center);
        // Before opening there is no sections array, and a section already lost leaves an empty
        // slot; both fall back to the hull.
        var struck = sculpture.sections?[section] is { } s && s ? s.Transform : sculpture.hull!.Transform;
        var direction = -Vector3.UnitZ;
        Notifier.TakeDamage(struck, damage, point, direction, null, struck, false, 0f, DismembermentStrength.Weakest, -direction, null);
    }

    /// <summary>
    /// A fallen group is a root object with a ChippableSculpture of its own, whose sections keep
    /// the pattern's slot numbers, so Holds compares with Head or LeftArm unchanged.
    /// </summary>
    private static List<ChippableSculpture> Loose(string name) =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == name).Select(o => o.GetComponent<ChippableSculpture>()!).ToList();

    // The pattern slots a loose group holds.
    private static int[] Holds(ChippableSculpture group) =>
        Enumerable.Range(0, group.sections!.Length).Where(i => group.sections[i] is { } s && s).ToArray();

    [Fact]
    public void TheStatueStandsWholeOnOneExactHullWithItsAuthoredMass()
    {
        var statue = Place("statue");

        Assert.NotNull(statue.pattern);
        Assert.Equal(7, statue.pattern!.pieces.Length);
        Assert.Equal(420f, statue.mass);
        var hull = Assert.IsType<MeshCollider>(statue.hull);
        // A convex hull would fill the gaps around the limbs and take shots that pass between
        // them.
        Assert.False(hull.Convex);
        Assert.Single(statue.SceneObject.GetComponentsInChildren<Collider>());
        // Damage to the hull has to resolve to the object that carries the sculpture.
        Assert.Same(statue.Transform, SceneryDamageRouting.Resolve(hull.Transform, hull.Transform));
        Assert.Null(statue.GetComponent<Rigidbody>());
    }

    [Fact]
    public void TheStatueOpensAtItsFirstHitWithTheFigureJoinedAsItIsCarved()
    {
        var statue = Place("statue");

        // Three is enough to open the stone but not to break the torso: all seven sections remain
        // and the 3 is kept as the torso's wear.
        Shoot(statue, Torso, 3f);

        Assert.True(statue.Opened);
        Assert.True(statue.stone);
        Assert.Equal(7, statue.remaining);
        // Entries are read on both sides of the diagonal, [0,1] as well as [3,1], so a joint has
        // to be found whichever section comes first.
        var j = statue.joints!;
        Assert.True(j[Plinth, LeftLeg] && j[Plinth, RightLeg], "the feet stand on the plinth");
        Assert.True(j[Torso, LeftLeg] && j[Torso, RightLeg], "the tunic sits on the legs");
        Assert.True(j[Torso, Head], "the neck rises from the shoulders");
        Assert.True(j[Torso, LeftArm] && j[Torso, RightArm], "the arms hang from the shoulders");
        // A false joint here would change what falls: an arm tied to the plinth would still have a
        // way to the ground without the torso.
        Assert.False(j[Plinth, Torso] || j[Plinth, Head] || j[Plinth, LeftArm] || j[Plinth, RightArm]);
        Assert.False(j[Head, LeftArm] || j[Head, RightArm] || j[LeftArm, RightArm]);
        Assert.Equal(3f, statue.sectionWear![Torso]);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ShootingAwayTheStatuesTorsoDropsItsHeadAndArmsAndLeavesItStandingOnItsLegs()
    {
        var statue = Place("statue");

        // One hit of 12 both opens the statue and takes the torso.
        Shoot(statue, Torso, 12f);
        // Gives the loose pieces time to fall before the head's height is read.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        Assert.Equal(3, statue.remaining);
        Assert.Equal([Plinth, LeftLeg, RightLeg], Holds(statue));
        var loose = Loose(ChippableSculpture.LooseStatueName);
        // Head and arms were joined to the figure by the torso alone, so they part into three
        // groups of one section each.
        Assert.Equal(3, loose.Count);
        Assert.Equal([Head, LeftArm, RightArm], loose.SelectMany(Holds).Order().ToArray());
        // The torso counts as lost; the three sections that merely fell do not.
        Assert.Equal(1, SceneryBroken.sculptureSectionsLost);
        // The head has dropped from its height on the figure.
        var head = loose.Single(g => Holds(g).Contains(Head)).sections![Head]!;
        // Measured against the head's carved height, which is its world height while the statue is
        // whole.
        Assert.True(head.Bounds.Center.Y < statue.pattern!.pieces[Head].center.Y - 0.3f, $"{head.Bounds.Center.Y}");
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheBearOpensOnceTwelveHasGatheredAndLosesItsHeadAsALooseBodyThatCanBePushed()
    {
        var bear = Place("bear_carved");
        Assert.Equal(60f, bear.mass);

        // The first 7 stays below 12 and leaves the bear closed; the second brings the sum to 14,
        // which opens it and takes the head in the same hit.
        Shoot(bear, Head, 7f);
        Assert.False(bear.Opened);
        Shoot(bear, Head, 7f);

        Assert.True(bear.Opened);
        Assert.False(bear.stone);
        Assert.Equal(6, bear.remaining);
        Assert.Null(bear.sections![Head]);
        // Single also proves that just one root object can be pushed.
        var head = SceneManager.ActiveScene.GetRootObjects().Single(o => o.GetComponent<DamagePushPhysics>() is not null);
        Assert.Same(head.GetComponent<Rigidbody>(), head.GetComponent<DamagePushPhysics>()!.rb);
        // The mass is shared evenly over the seven sections: 60 / 7 is about 8.571.
        Assert.Equal(60f / 7f, head.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(1, SceneryBroken.sculptureSectionsLost);
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheBearIsJoinedFromItsStumpUpAndItsFrontLegsFallWhenItsBodyBreaksOff()
    {
        var bear = Place("bear_carved");

        // No frames are run after this shot, so the groups must already have parted when the call
        // returns.
        Shoot(bear, Torso, 12f);

        var j = bear.joints!;
        // Sections in the bear's order: stump, hind legs, body, head, front legs.
        Assert.True(j[Plinth, LeftLeg] && j[Plinth, RightLeg], "the hind feet stand on the stump");
        Assert.True(j[Torso, LeftLeg] && j[Torso, RightLeg], "the body sits on the hind legs");
        Assert.True(j[Torso, Head] && j[Torso, LeftArm] && j[Torso, RightArm]);
        Assert.False(j[Plinth, Torso] || j[Plinth, Head]);
        Assert.Equal([Plinth, LeftLeg, RightLeg], Holds(bear));
        Assert.Equal([Head, LeftArm, RightArm], Loose(ChippableSculpture.LooseSculptureName).SelectMany(Holds).Order().ToArray());
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("""{"kind":"sculpture","pattern":"statue","mass":420}""", 420f, null)]
    [InlineData("""{"kind":"sculpture","pattern":"statue"}""", 0f, null)]
    [InlineData("""{"kind":"sculpture","pattern":"statue","mass":-1}""", 0f, "mass: -1 is below 0")]
    [InlineData("""{"kind":"sculpture","pattern":"statue","mass":"heavy"}""", 0f, "mass: not a number")]
    public void TheBlocksMassIsReadOrRefusedNamingTheField(string json, float mass, string? fault)
    {
        using var doc = JsonDocument.Parse(json);
        var block = PropReceiverBlock.Parse(doc.RootElement, "statue", out string? found);
        Assert.Equal(fault, found);
        // A null block reads as 0, the same as a block that gives no mass; the fault text tells
        // the two apart.
        Assert.Equal(mass, block?.Mass ?? 0f);
    }

    [Fact]
    public void AStatueWhosePatternIsMissingKeepsItsHullAndStaysWhole()
    {
        // The change is made to a parsed copy and read back from bytes, so the content file stays
        // as it is.
        var root = JsonNode.Parse(ContentFolder.ReadFile("props/props.json"))!;
        var entry = root["props"]!.AsArray().First(p => (string?)p!["name"] == "statue")!.AsObject();
        entry["receiver"] = JsonNode.Parse("""{"kind":"sculpture","pattern":"statue_of_nobody","mass":420}""");
        var template = PropCatalog.Read(Encoding.UTF8.GetBytes(root.ToJsonString())).First(t => t.Name == "statue");

        var statue = template.Spawn(0, Vector3.Zero, 0f);
        Physics.SyncTransforms();
        var hull = Assert.Single(statue.GetComponentsInChildren<Collider>());
        // Far above the 12 that breaks a section elsewhere, so a sculpture that still took damage
        // would show it.
        Notifier.TakeDamage(hull.Transform, 200f, new Vector3(0f, 2f, 0.2f), -Vector3.UnitZ, null, hull.Transform, false, 0f,
            DismembermentStrength.Weakest, Vector3.UnitZ, null);

        // Without its pattern the prop gets no sculpture component, and the plain mesh and
        // collider stay on.
        Assert.Null(statue.GetComponent<ChippableSculpture>());
        Assert.True(statue.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Enabled);
        Assert.True(hull.Enabled);
        Assert.Empty(Problems);
    }
}
