using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Frozen pieces on supports that may move: looked at in turn, and woken or carried when a support moves.</summary>
public sealed class SettlePerchTests : IDisposable
{
    private readonly SettleRig rig = new();

    public void Dispose() => rig.Dispose();

    // A frozen piece: a 0.2 m box with no body, on top of the support at x.
    private static Transform FrozenPiece(float x, float z = 0f, string name = "Piece")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 1.1f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        return o.Transform;
    }

    // A 1 m support on the ground at x: a corpse-like kinematic body, or a dynamic crate.
    private static BoxCollider Support(float x, float z = 0f, bool kinematic = true)
    {
        var box = SettleRig.Block(new Vector3(x, 0.5f, z), Vector3.One, Layers.Default, "Support");
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        return box;
    }

    [Theory]
    [InlineData(0.01f, 0f, true)]
    [InlineData(0f, 1f, true)]
    [InlineData(0.005f, 0f, false)]
    [InlineData(0f, 0.5f, false)]
    public void APieceFallsAgainWhenItsSupportMovesACentimetreOrTurnsADegree(float moved, float turnedDegrees, bool falls)
    {
        var support = Support(0f);
        var piece = FrozenPiece(0f);
        rig.Frames(1);
        SettlePerch.Watch(piece, support, rubble: true, wakes: 0);

        support.Transform.Position += new Vector3(moved, 0f, 0f);
        support.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnedDegrees * MathF.PI / 180f);
        rig.Frames(SettlePerch.FramesPerRound);

        var body = piece.SceneObject.GetComponent<Rigidbody>();
        Assert.Equal(falls, body is not null);
        Assert.Equal(falls ? 0 : 1, SettlePerch.Count);
        if (falls)
        {
            // Woken with a body of its own and tracked again, its collider kept; the wake is counted.
            Assert.True(ScenerySettle.Tracks(body));
            Assert.NotNull(piece.SceneObject.GetComponent<BoxCollider>());
            Assert.Equal(1.76f, body!.Mass, 0.001f);
            Assert.NotEqual(0, body.ExcludeLayers & SettleGround.InvisibleWalkable);
            Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        }
    }

    [Theory]
    // 200 perches: 14 looks, then 13 for the 186 left.
    [InlineData(200, 14, 27)]
    [InlineData(90, 6, 12)]
    [InlineData(4, 4, 4)]
    public void PerchesAreLookedAtInTurnSoEveryOneIsSeenWithinFifteenFrames(int perches, int perFrame, int afterTwo)
    {
        var supports = new BoxCollider[perches];
        var pieces = new Transform[perches];
        for (int i = 0; i < perches; i++)
        {
            float x = (i % 20) * 2f - 20f, z = (i / 20) * 2f - 10f;
            supports[i] = Support(x, z);
            pieces[i] = FrozenPiece(x, z);
        }
        rig.Frames(1);
        for (int i = 0; i < perches; i++)
        {
            SettlePerch.Watch(pieces[i], supports[i], rubble: true, wakes: 0);
        }
        // Every support moves at once: each look now wakes the piece it looks at.
        foreach (var s in supports)
        {
            s.Transform.Position += new Vector3(0f, 0f, 0.02f);
        }

        int Woken() => pieces.Count(p => p.SceneObject.GetComponent<Rigidbody>() is not null);
        rig.Frames(1);
        Assert.Equal(perFrame, Woken());
        rig.Frames(1);
        Assert.Equal(afterTwo, Woken());
        Assert.Equal(perches - afterTwo, SettlePerch.Count);
    }

    [Fact]
    public void LooksGoOnFromWhereTheLastFrameLeftOff()
    {
        var supports = new BoxCollider[200];
        var pieces = new Transform[200];
        for (int i = 0; i < 200; i++)
        {
            float x = (i % 20) * 2f - 20f, z = (i / 20) * 2f - 10f;
            supports[i] = Support(x, z);
            pieces[i] = FrozenPiece(x, z);
        }
        rig.Frames(1);
        for (int i = 0; i < 200; i++)
        {
            SettlePerch.Watch(pieces[i], supports[i], rubble: true, wakes: 0);
        }
        // Seven frames of 14 looks see perches 0 to 97, all holding.
        rig.Frames(7);

        supports[0].Transform.Position += new Vector3(0.02f, 0f, 0f);
        supports[98].Transform.Position += new Vector3(0.02f, 0f, 0f);
        supports[112].Transform.Position += new Vector3(0.02f, 0f, 0f);
        rig.Frames(1);

        // The eighth frame looks at 98 to 111: the first perch waits for the next round, the 113th for the next frame.
        Assert.NotNull(pieces[98].SceneObject.GetComponent<Rigidbody>());
        Assert.Null(pieces[0].SceneObject.GetComponent<Rigidbody>());
        Assert.Null(pieces[112].SceneObject.GetComponent<Rigidbody>());
        rig.Frames(1);
        Assert.NotNull(pieces[112].SceneObject.GetComponent<Rigidbody>());
        Assert.Null(pieces[0].SceneObject.GetComponent<Rigidbody>());
        rig.Frames(7);
        Assert.NotNull(pieces[0].SceneObject.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void APieceWokenForTheThirdTimeFromAMovingCrateRidesAlongWithIt(int wakesBefore, bool ridesAlong)
    {
        var crate = Support(0f, kinematic: false);
        var piece = FrozenPiece(0f);
        rig.Frames(1);
        SettlePerch.Watch(piece, crate, rubble: true, wakes: wakesBefore);

        crate.Transform.Position += new Vector3(0.05f, 0f, 0f);
        crate.AttachedRigidbody!.SyncPoseFromTransform();
        rig.Frames(SettlePerch.FramesPerRound);

        Assert.Equal(0, SettlePerch.Count);
        if (ridesAlong)
        {
            Assert.Same(crate.Transform, piece.Parent);
            Assert.Null(piece.SceneObject.GetComponent<Collider>());
            Assert.Null(piece.SceneObject.GetComponent<Rigidbody>());
        }
        else
        {
            Assert.Null(piece.Parent);
            Assert.True(ScenerySettle.Tracks(piece.SceneObject.GetComponent<Rigidbody>()));
        }
    }

    [Theory]
    // The support's shape went but its body is still there: the piece falls.
    [InlineData(true, true, SettlePerch.Verdict.Fell)]
    // Shape and body both went: the piece stays where it is, unwatched.
    [InlineData(true, false, SettlePerch.Verdict.Settled)]
    // A support that never had a body: the piece falls.
    [InlineData(false, false, SettlePerch.Verdict.Fell)]
    public void APerchWhoseSupportLostItsShapeInPlaceFallsOrSettlesByItsBody(bool hadBody, bool keepsBody, SettlePerch.Verdict expected)
    {
        var support = SettleRig.Block(new Vector3(0f, 0.5f, 0f), Vector3.One, Layers.Default, "Support");
        if (hadBody)
        {
            support.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var piece = FrozenPiece(0f);
        rig.Frames(1);
        SettlePerch.Watch(piece, support, rubble: true, wakes: 0);
        var perch = new SettlePerch.Perch
        {
            body = piece,
            support = support,
            supportTransform = support.Transform,
            position = support.Transform.Position,
            rotation = support.Transform.Rotation,
            onBody = hadBody,
        };
        Assert.Equal(SettlePerch.Verdict.Holds, SettlePerch.Look(perch));

        support.Enabled = false;
        if (hadBody && !keepsBody)
        {
            EngineObject.DestroyImmediate(support.SceneObject.GetComponent<Rigidbody>());
        }

        Assert.Equal(expected, SettlePerch.Look(perch));
        rig.Frames(SettlePerch.FramesPerRound);
        Assert.Equal(0, SettlePerch.Count);
        Assert.Equal(expected == SettlePerch.Verdict.Fell, piece.SceneObject.GetComponent<Rigidbody>() is not null);
    }

    [Fact]
    public void TheDriverComesBackAfterItsObjectIsDestroyedAndRestsWhenNothingIsWatched()
    {
        var support = Support(0f);
        var piece = FrozenPiece(0f);
        rig.Frames(1);
        SettlePerch.Watch(piece, support, rubble: true, wakes: 0);
        var driver = SceneObject.Find("Settled perches");
        Assert.NotNull(driver);

        EngineObject.DestroyImmediate(driver);
        SettlePerch.Watch(FrozenPiece(3f, name: "Second"), Support(3f), rubble: true, wakes: 0);
        var again = SceneObject.Find("Settled perches");
        Assert.NotNull(again);
        Assert.True(again!.GetComponent<SettlePerch>()!.Enabled);

        // A watched piece that is gone counts as settled; with none left the driver disables itself.
        EngineObject.DestroyImmediate(piece.SceneObject);
        EngineObject.DestroyImmediate(SceneObject.Find("Second"));
        rig.Frames(1);
        Assert.Equal(0, SettlePerch.Count);
        Assert.False(again.GetComponent<SettlePerch>()!.Enabled);
    }
}
