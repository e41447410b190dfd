using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>Pieces cut out of trunks: how many fly at once, where they are stood, how groups of splinters part.</summary>
public sealed class TrunkDebrisTests : IDisposable
{
    private readonly SettleRig rig = new();
    private readonly Material?[] palette = [new Material(name: "Bark")];

    public void Dispose() => rig.Dispose();

    private static SceneryFragmentPattern.Piece Piece(string name, Vector3 size, Vector3 center)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return new SceneryFragmentPattern.Piece(mesh, null, center);
    }

    private static Transform Owner(string name, Vector3 at, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.Transform;
    }

    [Theory]
    [InlineData(RuntimePerformanceTier.Desktop, 400)]
    [InlineData(RuntimePerformanceTier.Mobile, 160)]
    public void ThePieceBeyondTheLimitHurriesTheOldestToRest(RuntimePerformanceTier tier, int limit)
    {
        RuntimePerformanceProfile.Tier = tier;
        Assert.Equal(limit, TrunkDebris.MovingLimit);
        var owner = Owner("Fence", new Vector3(0f, 1f, 0f));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < limit; i++)
        {
            var part = Piece("Rail", new Vector3(0.1f), new Vector3(i % 20, 0f, i / 20));
            bodies.Add(TrunkDebris.Throw(owner, part, palette, owner.Position, Vector3.UnitZ, 10f, false, null, false, 0f, null)!);
        }
        Assert.Equal(limit, TrunkDebris.Moving);
        Assert.Equal(limit, SceneryBroken.trunkDebrisMoving);

        var last = TrunkDebris.Throw(owner, Piece("Rail", new Vector3(0.1f), new Vector3(0f, 0f, -3f)), palette, owner.Position,
            Vector3.UnitZ, 10f, false, null, false, 0f, null);

        Assert.NotNull(last);
        Assert.Equal(limit, TrunkDebris.Moving);
        Assert.Equal(limit, SceneryBroken.trunkDebrisMoving);
        // The oldest was hurried already (a second hurry is refused); the next oldest was not.
        Assert.False(ScenerySettle.Hurry(bodies[0]));
        Assert.True(ScenerySettle.Hurry(bodies[1]));
    }

    [Fact]
    public void PiecesThatCameToRestLeaveTheMovingCount()
    {
        var owner = Owner("Oak", new Vector3(0f, 2f, 0f));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            bodies.Add(TrunkDebris.Throw(owner, Piece("Log", new Vector3(0.2f), new Vector3(3f * i, 0f, 0f)), palette, owner.Position,
                Vector3.UnitX, 10f, false, null, true, 0f, null)!);
        }
        Assert.Equal(3, SceneryBroken.trunkDebrisMoving);

        // Freezing takes a piece's body away.
        Component.DestroyImmediate(bodies[1]);
        rig.Frames(1);

        Assert.Equal(2, SceneryBroken.trunkDebrisMoving);
        Assert.Equal(2, TrunkDebris.Moving);
    }

    [Fact]
    public void SevenSplintersInShredsOfThreeStandInThreeGroupsSideBySideAcrossTheCut()
    {
        var owner = Owner("Oak", Vector3.Zero);
        var splinters = new SceneryFragmentPattern.Piece[7];
        for (int i = 0; i < splinters.Length; i++)
        {
            // A row of 0.1 m splinters along x at 1.5 m up, one name each so the pieces can be told apart.
            splinters[i] = Piece($"Splinter {i}", new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0.12f * i, 1.5f, 0f));
        }
        var point = new Vector3(0.3f, 1.5f, 0.2f);
        var direction = Vector3.UnitZ;

        // Groups {0,1,2}, {3,4,5} and {6} at spacings -1, 0 and 1, each with the box around its splinters.
        int[][] groups = [[0, 1, 2], [3, 4, 5], [6]];
        var boxes = new Bounds[groups.Length];
        for (int k = 0; k < groups.Length; k++)
        {
            boxes[k] = TrunkScenery.PieceBounds(splinters[groups[k][0]]);
            foreach (int i in groups[k])
            {
                boxes[k].Encapsulate(TrunkScenery.PieceBounds(splinters[i]));
            }
            foreach (int i in groups[k])
            {
                TrunkDebris.Throw(owner, splinters[i], palette, point, direction, 12f, false, null, true, k - 1f, boxes[k]);
            }
        }

        // Side by side along up × direction = +x, 2 r apart.
        for (int k = 0; k < groups.Length; k++)
        {
            var box = boxes[k];
            float r = box.Extents.Length() + 0.025f;
            float spacing = k - 1f;
            var target = point + direction * r + Vector3.UnitX * (2f * r * spacing);
            foreach (int i in groups[k])
            {
                var piece = SceneObject.Find($"Splinter {i} debris");
                Assert.NotNull(piece);
                var hull = piece!.GetComponent<BoxCollider>()!;
                // Each splinter keeps its place within its group; the group's box is centred on its target.
                var expected = target + (TrunkScenery.PieceBounds(splinters[i]).Center - box.Center);
                Assert.True(Vector3.Distance(expected, hull.Bounds.Center) < 1e-4f, $"splinter {i}: {hull.Bounds.Center}, expected {expected}");
                // The body is on the layer rays skip; its wood is drawn by a child on the tree's layer.
                Assert.Equal(Layers.IgnoreRaycast, piece.Layer);
                var visual = piece.Transform.Children.Single().SceneObject;
                Assert.Equal($"Splinter {i}", visual.Name);
                Assert.Equal(owner.SceneObject.Layer, visual.Layer);
                Assert.Same(splinters[i].mesh, visual.GetComponent<MeshRenderer>()!.Mesh);
            }
        }
        Assert.Equal(7, TrunkDebris.Moving);
    }

    [Theory]
    // Solid ground under the target lifts the log to rest 1.8 cm above it.
    [InlineData("ground", true)]
    // The trunk's own collider under the target is not ground.
    [InlineData("own", false)]
    // Nor is a loose body.
    [InlineData("body", false)]
    public void ATimberPieceIsLiftedClearOfTheGroundUnderItsTarget(string under, bool lifted)
    {
        var owner = Owner("Oak", new Vector3(0f, 0f, 0f));
        // The hit is at 0.2 m; a step rising to 0.6 m stands where the log is to go.
        var step = SettleRig.Block(new Vector3(0f, 0.3f, 0.6f), new Vector3(1f, 0.6f, 1f), name: "Step");
        if (under == "own")
        {
            step.Transform.SetParent(owner, worldPositionStays: true);
        }
        else if (under == "body")
        {
            step.SceneObject.Layer = Layers.Default;
            step.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        }
        Physics.SyncTransforms();
        var log = Piece("Log", new Vector3(0.3f, 0.4f, 0.3f), new Vector3(0f, 0.2f, 0f));

        var body = TrunkDebris.Throw(owner, log, palette, new Vector3(0f, 0.2f, 0f), Vector3.UnitZ, 12f, false, null, true, 0f, null)!;

        var box = body.GetComponent<BoxCollider>()!.Bounds;
        if (lifted)
        {
            Assert.InRange(box.Min.Y, 0.6f + 0.018f - 1e-4f, 0.6f + 0.018f + 1e-4f);
        }
        else
        {
            Assert.InRange(box.Center.Y, 0.2f - 1e-4f, 0.2f + 1e-4f);
        }
    }

    [Fact]
    public void AMirroredTrunkThrowsAPositivelyScaledBodyWithAMirroringVisual()
    {
        var owner = Owner("Fence", new Vector3(0f, 1f, 0f), new Vector3(-1f, 1f, 1f));
        var rail = Piece("Rail", new Vector3(0.6f, 0.1f, 0.05f), new Vector3(0.5f, 0f, 0f));
        // The rail's mesh sits off its origin, so the mirror shows in the collider's centre.
        var shifted = Primitives.CreateBox(new Vector3(0.6f, 0.1f, 0.05f));
        var vertices = shifted.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] += new Vector3(0.2f, 0f, 0f);
        }
        shifted.Vertices = vertices;
        shifted.RecalculateBounds();
        shifted.Name = "Rail";
        rail = rail with { mesh = shifted };

        var body = TrunkDebris.Throw(owner, rail, palette, owner.Position, Vector3.UnitZ, 10f, false, null, false, 0f, null)!;

        Assert.Equal("Rail debris", body.SceneObject.Name);
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        var visual = body.Transform.Children.Single();
        Assert.Equal("Rail", visual.SceneObject.Name);
        Assert.Equal(new Vector3(-1f, 1f, 1f), visual.LocalScale);
        Assert.Same(shifted, visual.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(Vector3.Distance(new Vector3(-0.2f, 0f, 0f), body.GetComponent<BoxCollider>()!.Center) < 1e-5f);
        Assert.Equal(Layers.IgnoreRaycast, body.SceneObject.Layer);
    }

    [Fact]
    public void APieceOfAFelledPartInheritsTheMotionOfItsCarrier()
    {
        // A felled part sliding east at 40 m/s on its body.
        var carrier = SettleRig.Piece(new Vector3(0f, 5f, 0f), 1f, gravity: false, name: "Oak fallen");
        carrier.Velocity = new Vector3(40f, 0f, 0f);
        var owner = carrier.Transform;

        var body = TrunkDebris.Throw(owner, Piece("Log", new Vector3(0.3f, 0.5f, 0.3f), Vector3.Zero), palette, owner.Position, Vector3.UnitZ,
            12f, false, carrier, true, 0f, null)!;

        // The throw itself is under 7 m/s in any direction.
        Assert.InRange(body.Velocity.X, 33f, 47f);
    }
}
