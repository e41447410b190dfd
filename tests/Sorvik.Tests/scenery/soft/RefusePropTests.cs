using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Sorvik.Tests.TestSupport;
using GenRefuse = Sorvik.ContentGen.Props.RefuseProps;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The generated rubbish bags: the generator refuses a pile whose bags are not closed skins inside its mesh, the
/// loader keeps such a pile whole with one warning, and a placed pile shot through the dispatcher tears the bag it
/// met, draws it in its own plastic and spills litter.
/// </summary>
public sealed class RefusePropTests : ScenerySceneFixture
{
    public RefusePropTests()
        : base(7)
    {
    }

    private static readonly Lazy<IReadOnlyList<Sorvik.ContentGen.Props.PropDef>> Generated = new(() => GenRefuse.All().ToList());

    private static Sorvik.ContentGen.Props.PropDef Generated_(string name) => Generated.Value.Single(p => p.Name == name);

    [Fact]
    public void ThePileIsThreeToFiveClosedBagsAndTheSingleBagIsOneWholeMeshSkin()
    {
        var pile = Generated_(GenRefuse.Pile);
        Assert.InRange(pile.Receiver!.BagRanges!.Count, 3, 5);
        Assert.Equal(pile.Mesh.TriangleCount, pile.Receiver.BagRanges.Sum(r => r[1] - r[0]));
        Assert.Null(GenRefuse.Check(pile));
        var single = Generated_(GenRefuse.Single);
        Assert.Null(single.Receiver!.BagRanges);
        Assert.Null(GenRefuse.Check(single));
    }

    public static TheoryData<string, string> BadRanges => new()
    {
        // how bag 1's ranges are spoilt, what the check names
        { "beyond", "receiver.bags[1]: triangle range" },
        { "odd", "receiver.bags[1]: triangle ranges are not whole pairs" },
        { "open", "receiver.bags[1]: not a closed skin" },
        { "two-bags-as-one", "" },
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void TheGeneratorNamesTheBagAndFieldOfASpoiltPile(string how, string named)
    {
        var pile = Generated_(GenRefuse.Pile);
        var ranges = pile.Receiver!.BagRanges!.Select(r => (int[])r.Clone()).ToList();
        int count = pile.Mesh.TriangleCount;
        switch (how)
        {
            case "beyond": ranges[1] = [ranges[1][0], count + 1]; break;
            case "odd": ranges[1] = [ranges[1][0]]; break;
            case "open": ranges[1] = [ranges[1][0], ranges[1][1] - 1]; break;
            // Two whole skins in one bag still make a closed skin.
            default: ranges[1] = [ranges[0][0], ranges[1][1]]; break;
        }
        var spoilt = pile with { Receiver = pile.Receiver with { BagRanges = ranges } };
        var fault = GenRefuse.Check(spoilt);
        if (named.Length == 0)
        {
            Assert.Null(fault);
        }
        else
        {
            Assert.StartsWith(named, fault);
        }
    }

    // The generated prop list with the pile's bags replaced.
    private static PropTemplate PileWith(Action<JsonArray> spoil)
    {
        var root = JsonNode.Parse(ContentFolder.ReadFile("props/props.json"))!;
        var pile = root["props"]!.AsArray().First(p => (string?)p!["name"] == GenRefuse.Pile)!.AsObject();
        spoil(pile["receiver"]!["bags"]!.AsArray());
        return PropCatalog.Read(Encoding.UTF8.GetBytes(root.ToJsonString())).First(t => t.Name == GenRefuse.Pile);
    }

    [Fact]
    public void APileWhoseBagLiesOutsideItsMeshStaysWholeWithOneWarningNamingPropAndCheck()
    {
        int start = 0;
        var template = PileWith(bags =>
        {
            start = (int)bags[1]![0]!;
            bags[1] = new JsonArray(start, 99999);
        });
        var a = template.Spawn(0, Vector3.Zero, 0f);
        template.Spawn(1, new Vector3(3f, 0f, 0f), 0f);
        Frame();
        var warning = Assert.Single(Warnings);
        Assert.Contains("'trash_bags'", warning);
        Assert.Contains($"bag 1: triangle range {start} to 99999", warning);
        Assert.Null(a.GetComponent<TrashBagScenery>());
        Shoot(a, 30f, TopOf(a, 0));
        Assert.True(a.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, SceneryBroken.bagsTorn);
    }

    [Fact]
    public void AShotBagTearsInItsOwnPlasticAndSpillsLitterWhileTheRestOfThePileStands()
    {
        var template = PropCatalog.Get(GenRefuse.Pile);
        var o = template.Spawn(0, Vector3.Zero, 0f);
        Frame();
        var pile = o.GetComponent<TrashBagScenery>()!;
        Assert.NotNull(pile);
        Assert.Empty(Warnings);
        Shoot(o, 20f, TopOf(o, 1));
        var torn = Assert.Single(pile.bags!, b => b.torn is not null);
        Assert.True(torn.burst);
        Assert.False(pile.intact!.Enabled);
        Assert.Equal(TrashBagScenery.RemainingName, pile.remainingFilter!.SceneObject.Name);

        // The torn skin keeps no vertex colours, so its plastic carries the bag's colour: one of the palette's bag
        // colours (black or green), never the white of the scenery material.
        var view = torn.torn!.SceneObject.GetComponent<MeshRenderer>()!;
        var plastic = view.GetSharedMaterial(0)!;
        Assert.NotSame(PropMeshes.SceneryMaterial, plastic);
        var palette = template.Palettes[0];
        var c = plastic.Color;
        float Off(EngineColor p) => MathF.Max(MathF.Abs(p.R - c.R), MathF.Max(MathF.Abs(p.G - c.G), MathF.Abs(p.B - c.B)));
        Assert.True(MathF.Min(Off(palette[7]), Off(palette[9])) < 0.04f, $"torn bag colour {c}");

        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        Assert.Equal(13, BagPileRig.Litter().Count);
    }

    [Fact]
    public void ASingleBagOpensOnItsOwnColliderAndLeavesNoHull()
    {
        var o = PropCatalog.Get(GenRefuse.Single).Spawn(0, Vector3.Zero, 0f);
        Frame();
        var bag = o.GetComponent<TrashBagScenery>()!;
        Assert.All(o.GetComponentsInChildren<BoxCollider>(includeInactive: true), b => Assert.False(b.Enabled));
        Shoot(o, 5f, TopOf(o, 0));
        Assert.NotNull(bag.bags![0].torn);
        Assert.False(bag.bags[0].burst);
        Assert.False(bag.hull!.Enabled);
        Assert.Equal("Punctured rubbish bag", bag.bags[0].torn!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
    }

    // A point on the top of bag `index` (found by a ray down the middle of its box), world space.
    private static Vector3 TopOf(SceneObject prop, int index)
    {
        Physics.SyncTransforms();
        var mesh = prop.GetComponent<MeshRenderer>()!.Mesh!;
        var ranges = PropCatalog.Get(prop.Name).Receiver!.BagRanges;
        var tri = mesh.Triangles;
        var v = mesh.Vertices;
        var (first, end) = ranges is null ? (0, tri.Length / 3) : (ranges[index][0], ranges[index][1]);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = first * 3; k < end * 3; k++)
        {
            min = Vector3.Min(min, v[tri[k]]);
            max = Vector3.Max(max, v[tri[k]]);
        }
        // Halfway up the bag's side nearest the front, where no other bag covers it.
        var at = new Vector3((min.X + max.X) / 2f, min.Y + (max.Y - min.Y) * 0.4f, (min.Z + max.Z) / 2f);
        var ray = new Ray(prop.Transform.TransformPoint(at + new Vector3(0f, 2f, 0f)), -Vector3.UnitY);
        foreach (var c in prop.GetComponentsInChildren<MeshCollider>())
        {
            if (c.Raycast(ray, out var hit, 5f))
            {
                return hit.Point;
            }
        }
        return prop.Transform.TransformPoint(new Vector3(at.X, max.Y, at.Z));
    }

    // A shot straight down at `point` on the prop's collider, through the dispatcher.
    private static void Shoot(SceneObject prop, float damage, Vector3 point)
    {
        Physics.SyncTransforms();
        var at = prop.Transform;
        var down = -Vector3.UnitY;
        Notifier.TakeDamage(at, damage, point, down, null, at, false, 0f, DismembermentStrength.Weakest, -down, null, DamageCause.Bullet);
    }
}
