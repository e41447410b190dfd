using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The farmyard's breakable props as generated: the charcoal grill throws its lid and goes up at half a drum's
/// blast, and a grain sack burst open leaves scraps of sacking and heaps of grain.
/// </summary>
public sealed class YardPropsTests : ScenerySceneFixture
{
    private readonly ISceneryExplosionSpawner? connected = SceneryExplosions.Spawner;
    private readonly Blasts blasts = new();

    private sealed class Blasts : ISceneryExplosionSpawner
    {
        public readonly List<(Vector3 At, float Scale)> set = new();

        public bool CanSpawn => true;

        public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) => set.Add((position, scale));
    }

    public YardPropsTests()
        : base(9)
    {
        SceneryExplosions.Spawner = blasts;
    }

    public override void Dispose()
    {
        SceneryExplosions.Spawner = connected;
        base.Dispose();
    }

    // Loose debris in the scene, each with its renderer's mesh.
    private static List<(SceneryDebris Debris, Mesh? Mesh)> LooseDebris() =>
        SceneManager.ActiveScene.GetRootObjects()
            .SelectMany(r => r.GetComponentsInChildren<SceneryDebris>())
            .Where(d => d.GetComponent<Rigidbody>() is { IsKinematic: false })
            .Select(d => (d, d.GetComponent<MeshRenderer>()?.Mesh))
            .ToList();

    [Fact]
    public void APlacedGrillWearsItsLidOnTopOfTheBody()
    {
        foreach (int variant in new[] { 0, 1 })
        {
            var grill = PropCatalog.Get("grill").Spawn(variant, new Vector3(1f, 0f, 2f), 40f);
            var prop = grill.GetComponent<FracturableScenery>()!;
            var lid = prop.grillLid!;
            Assert.Equal("Grill lid", lid.SceneObject.Name);
            Assert.Same(grill.Transform, lid.Transform.Parent);
            Assert.True(lid.Enabled);
            Assert.Null(lid.GetComponent<Collider>());
            // The lid sits on the bowl: its underside at the rim, above everything the body draws but the bowl's band.
            var lidBounds = lid.Bounds;
            var body = prop.intact!.Bounds;
            Assert.InRange(lidBounds.Min.Y, 0.72f, 0.76f);
            Assert.True(lidBounds.Max.Y > body.Max.Y + 0.15f);
            Assert.Equal(PropCatalog.Get("grill").GetBoards(variant)[0].Mesh, lid.Mesh);
        }
        Assert.Empty(Warnings);
    }

    public static TheoryData<DamageCause> Causes => new() { DamageCause.Bullet, DamageCause.Explosion };

    [Theory]
    [MemberData(nameof(Causes))]
    public void AGrillWornThroughBurstsThrowsItsLidAndGoesUpAtHalfScale(DamageCause cause)
    {
        var grill = PropCatalog.Get("grill").Spawn(0, new Vector3(1f, 0f, 2f), 40f);
        Frame();
        var prop = grill.GetComponent<FracturableScenery>()!;
        var lid = prop.grillLid!;
        var point = new Vector3(1f, 0.65f, 1.7f);
        Shoot(grill, 20f, point, Vector3.UnitZ, cause);
        Assert.False(prop.fractured);
        Assert.True(lid.SceneObject.ActiveSelf);
        Assert.Empty(blasts.set);

        Shoot(grill, 15f, point, Vector3.UnitZ, cause);
        Assert.True(prop.fractured);
        Assert.False(lid.SceneObject.ActiveSelf);
        var (at, scale) = Assert.Single(blasts.set);
        Assert.Equal(0.5f, scale);
        // It goes up at the middle of the body, over the ash tray and under the bowl.
        Assert.True(Vector3.Distance(at, grill.Transform.TransformPoint(prop.pattern!.sourceMesh!.Bounds.Center)) < 0.01f);
        Assert.InRange(at.Y, 0.3f, 0.5f);
        // Every piece of the body flies, and the lid flies whole as one more, thrown upwards.
        var loose = LooseDebris();
        Assert.Equal(prop.pattern.pieces.Length + 1, loose.Count);
        var thrown = Assert.Single(loose, d => d.Mesh is { } m && m.Name.Contains("board 0", StringComparison.Ordinal));
        float startY = thrown.Debris.Transform.Position.Y;
        Assert.True(startY > 0.7f, $"{startY} {thrown.Debris.Transform.Position} {thrown.Mesh!.Bounds}");
        Frame();
        Assert.True(thrown.Debris.GetComponent<Rigidbody>()!.Velocity.Y > 0.5f, $"{thrown.Debris.GetComponent<Rigidbody>()!.Velocity}");
        Assert.True(thrown.Debris.Transform.Position.Y > startY);
        Assert.All(prop.hitColliders, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void ABurstSackLeavesScrapsOfSackingAndHeapsOfGrain()
    {
        var pile = PropCatalog.Get("sack_pile").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var prop = pile.GetComponent<FracturableScenery>()!;
        // A shot by the bottom left sack opens the pile, waiting.
        Shoot(pile, 10f, new Vector3(-0.62f, 0.13f, 0.25f), -Vector3.UnitZ, DamageCause.Bullet);
        Assert.True(prop.waitingForStackImpact);
        var sack = prop.ClosestPart(new Vector3(-0.62f, 0.13f, 0.25f), -Vector3.UnitZ, initialHull: true)!;
        Assert.Equal(SceneryFragmentPattern.PartKind.Sack, sack.definition!.kind);
        Assert.Equal(7, sack.definition.fragments.Length);

        // Worn through, the sack comes loose; worn through again, it bursts.
        void HitSack(float damage)
        {
            Physics.SyncTransforms();
            var at = sack.Transform;
            Notifier.TakeDamage(at, damage, at.Position + new Vector3(0f, 0f, 0.2f), -Vector3.UnitZ, null, at, false, 0f,
                DismembermentStrength.Weakest, Vector3.UnitZ, null, DamageCause.Bullet);
        }
        HitSack(25f);
        Assert.True(sack.IsLoose);
        Assert.False(sack.broken);
        Assert.Empty(LooseDebris());
        Frame();
        HitSack(40f);
        Assert.True(sack.broken);
        var loose = LooseDebris();
        Assert.Equal(7, loose.Count);
        // Four scraps of sacking, thin and wide, and three heaps of grain; all where the sack was.
        var sizes = loose.Select(d => d.Mesh!.Bounds.Size).ToList();
        Assert.Equal(4, sizes.Count(s => MathF.Min(s.X, MathF.Min(s.Y, s.Z)) < 0.06f && MathF.Max(s.X, MathF.Max(s.Y, s.Z)) > 0.18f));
        Assert.Equal(3, sizes.Count(s => s.Y < 0.08f && MathF.Max(s.X, s.Z) is > 0.09f and < 0.19f));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void EverySackBurstsIntoSackingAndGrainOfItsOwnColours()
    {
        var pattern = Sorvik.ContentGen.Patterns.PatternContent.All().Single(p => p.Name == "sack_pile");
        Assert.Equal(6, pattern.Assembly.Count);
        foreach (var sack in pattern.Assembly)
        {
            Assert.Equal("Sack", sack.Kind);
            var slots = sack.Fragments.Select(f => f.Mesh.Vertices.Select(v => v.Slot).Distinct().Single()).ToList();
            Assert.Equal(4, slots.Count(s => s == Sorvik.ContentGen.Props.PropSlots.Plaster));
            Assert.Equal(3, slots.Count(s => s == Sorvik.ContentGen.Props.PropSlots.Trim));
            // Each fragment lies on its sack or just under it.
            var min = new Sorvik.ContentGen.Geometry.DVec3(sack.Shape.Mesh.Vertices.Min(v => v.Position.X), sack.Shape.Mesh.Vertices.Min(v => v.Position.Y),
                sack.Shape.Mesh.Vertices.Min(v => v.Position.Z));
            var max = new Sorvik.ContentGen.Geometry.DVec3(sack.Shape.Mesh.Vertices.Max(v => v.Position.X), sack.Shape.Mesh.Vertices.Max(v => v.Position.Y),
                sack.Shape.Mesh.Vertices.Max(v => v.Position.Z));
            Assert.All(sack.Fragments, f => Assert.True(
                f.Center.X > min.X - 0.05 && f.Center.X < max.X + 0.05 && f.Center.Y > min.Y - 0.05 && f.Center.Y < max.Y + 0.05
                && f.Center.Z > min.Z - 0.05 && f.Center.Z < max.Z + 0.05, $"{f.Center}"));
        }
    }
}
