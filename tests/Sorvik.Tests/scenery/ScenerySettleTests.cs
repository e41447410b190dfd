using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>Loose bodies are checked on their own timers, freeze when they rest, and are knocked by shots, in real frames.</summary>
public sealed class ScenerySettleTests : IDisposable
{
    private readonly SettleRig rig = new();

    public void Dispose() => rig.Dispose();

    public enum Case
    {
        StillOnTheGround,
        RollingSlowly,
        BelowTheWorld,
        HurriedWhileSliding,
        KeptShapesOnACrate,
    }

    [Theory]
    // The first check comes after the Mobile tier's clean-up delay and finds it still.
    [InlineData(Case.StillOnTheGround, 8f)]
    // 0.04 m/s is over the first tolerance (0.03) and under the second (0.045).
    [InlineData(Case.RollingSlowly, 10f)]
    [InlineData(Case.BelowTheWorld, 8f)]
    // Hurried at 1 s while sliding at 1 m/s: checked at once, then every 0.2 s, frozen on the fifth check.
    [InlineData(Case.HurriedWhileSliding, 1.8f)]
    // On a dynamic crate the freeze is put off five times, 2 s apart, then the piece rides along.
    [InlineData(Case.KeptShapesOnACrate, 18f)]
    public void ALooseBodyFreezesAtTheCheckItsMotionCallsFor(Case kind, float frozenAt)
    {
        Rigidbody piece;
        Rigidbody? crate = null;
        bool keepShapes = false;
        switch (kind)
        {
            case Case.StillOnTheGround:
                piece = SettleRig.Piece(new Vector3(0f, 0.1f, 0f));
                break;
            case Case.RollingSlowly:
            case Case.HurriedWhileSliding:
                // Weightless on the ground: nothing rubs its speed away.
                piece = SettleRig.Piece(new Vector3(0f, 0.1f, 0f), gravity: false);
                piece.SleepThreshold = 0f;
                piece.SceneObject.AddComponent<KeepMoving>().velocity = new Vector3(kind == Case.RollingSlowly ? 0.04f : 1f, 0f, 0f);
                break;
            case Case.BelowTheWorld:
                piece = SettleRig.Piece(new Vector3(0f, -1001f, 0f), gravity: false);
                break;
            default:
                crate = SettleRig.Piece(new Vector3(0f, 0.5f, 0f), size: 1f, name: "Crate");
                piece = SettleRig.Piece(new Vector3(0f, 1.1f, 0f));
                keepShapes = true;
                break;
        }
        var o = piece.SceneObject;
        float start = Time.TimeSinceLevelLoad;
        ScenerySettle.Track(piece, keepShapes);
        Assert.True(ScenerySettle.Tracks(piece));
        Assert.Equal(1, ScenerySettle.LooseCount);
        if (kind == Case.HurriedWhileSliding)
        {
            rig.RunUntil(() => false, 1f);
            Assert.True(ScenerySettle.Hurry(piece));
            // A second hurry changes nothing: the piece still freezes on the fifth check of the first.
            rig.Frames(4);
            Assert.False(ScenerySettle.Hurry(piece));
        }

        float took = rig.RunUntil(() => o.GetComponent<ScenerySettle>() is null, 25f - (Time.TimeSinceLevelLoad - start));
        float moment = Time.TimeSinceLevelLoad - start;
        rig.Frames(1);

        Assert.True(float.IsFinite(took), $"{kind} was never frozen");
        // Checks land on whole frames of 1/30 s.
        Assert.InRange(moment, frozenAt - 0.05f, frozenAt + 0.15f);
        Assert.Equal(0, ScenerySettle.LooseCount);
        Assert.False(ScenerySettle.Tracks(piece));
        Assert.Null(o.GetComponent<Rigidbody>());
        if (crate is not null)
        {
            Assert.Same(crate.Transform, o.Transform.Parent);
            Assert.Null(o.GetComponent<Collider>());
        }
        else
        {
            Assert.Null(o.Transform.Parent);
            // Without kept shapes the frozen piece sheds its colliders.
            Assert.Null(o.GetComponent<Collider>());
        }
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void APieceLyingOnALivingUnitIsPushedOffAndStaysTracked()
    {
        SettleRig.Block(new Vector3(0f, 0.5f, 0f), Vector3.One, Layers.AI, "Soldier");
        var piece = SettleRig.Piece(new Vector3(0.3f, 1.1f, 0f));
        ScenerySettle.Track(piece, keepShapes: false);
        rig.RunUntil(() => false, 7.9f);
        Assert.InRange(piece.Position.Y, 1.05f, 1.15f);
        Assert.InRange(piece.Velocity.Length(), 0f, 0.01f);

        // The first check, at 8 s, finds the unit below.
        rig.RunUntil(() => false, 0.2f);

        Assert.True(ScenerySettle.Tracks(piece));
        // Pushed toward the nearer +x side: 2.5 × 0.2 + 1.2.
        Assert.True(piece.Velocity.X > 1f, $"vx = {piece.Velocity.X}");
        rig.RunUntil(() => false, 1.5f);
        Assert.True(piece.Transform.Position.X > 0.5f, $"x = {piece.Transform.Position.X}");
        Assert.True(piece.Transform.Position.Y < 0.5f, $"y = {piece.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(1f, 1.2f)]
    [InlineData(25f, 2.75f)]
    [InlineData(400f, 4.5f)]
    public void AShotAcrossATrackedPieceKnocksItByItsDamage(float damage, float strength)
    {
        // Afloat, so no contact adds to the knock.
        var piece = SettleRig.Piece(new Vector3(1f, 2f, 1f), gravity: false);
        piece.Mass = 2f;
        ScenerySettle.Track(piece, keepShapes: false);
        rig.Frames(2);
        var before = piece.Velocity;

        ScenerySettle.PushAlong(new Vector3(1f, 2f, -3f), new Vector3(1f, 2f, 5f), damage);

        // An impulse of strength × min(mass, 0.35) along the shot lifted by 0.3, on a body of 2 kg.
        var expected = Vector3.Normalize(new Vector3(0f, 0.3f, 1f)) * strength * 0.35f / 2f;
        rig.Frames(1);
        var change = piece.Velocity - before;
        Assert.Equal(0f, change.X, 0.005f);
        Assert.Equal(expected.Y, change.Y, 0.01f);
        Assert.Equal(expected.Z, change.Z, 0.01f);
    }

    [Fact]
    public void AShotThatMissesEveryShapeOrEndsAtInfinityKnocksNothing()
    {
        // Two pieces in one cell: the cell's box spans the gap between them.
        var a = SettleRig.Piece(new Vector3(0.5f, 2f, 0.5f), gravity: false, name: "A");
        var b = SettleRig.Piece(new Vector3(1.5f, 2f, 0.5f), gravity: false, name: "B");
        ScenerySettle.Track(a, keepShapes: false);
        ScenerySettle.Track(b, keepShapes: false);
        rig.Frames(2);

        ScenerySettle.PushAlong(new Vector3(1f, 2f, -3f), new Vector3(1f, 2f, 4f), 100f);
        ScenerySettle.PushAlong(new Vector3(0.5f, 2f, -3f), new Vector3(0.5f, 2f, float.PositiveInfinity), 100f);
        ScenerySettle.PushAlong(new Vector3(0.5f, 2f, -3f), new Vector3(0.5f, 2f, float.NaN), 100f);
        // Ending short of the piece.
        ScenerySettle.PushAlong(new Vector3(1.5f, 2f, -3f), new Vector3(1.5f, 2f, 0.2f), 100f);
        rig.Frames(1);

        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
        // The same line a little over hits B.
        ScenerySettle.PushAlong(new Vector3(1.5f, 2f, -3f), new Vector3(1.5f, 2f, 4f), 100f);
        rig.Frames(1);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(b.Velocity.Z > 1f);
    }

    [Fact]
    public void APieceThatMovedAndTurnedSinceTheCellsWereBuiltIsStillKnockedWhereItIsNow()
    {
        // A long plank whose shape sits off its transform.
        var o = new SceneObject("Plank");
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        var shape = new SceneObject("Shape");
        shape.Transform.SetParent(o.Transform, worldPositionStays: false);
        shape.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        shape.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.1f, 0.1f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        ScenerySettle.Track(body, keepShapes: false);
        // A crate in the same 4 m cell widens the cell's box over where the plank goes.
        var crate = SettleRig.Piece(new Vector3(3f, 3.5f, 3f), size: 1f, gravity: false, name: "Crate");
        ScenerySettle.Track(crate, keepShapes: false);
        rig.Frames(2);
        // Builds the cells with the plank along +x.
        ScenerySettle.PushAlong(new Vector3(50f, 2f, -5f), new Vector3(50f, 2f, 5f), 30f);

        // Within the same tenth of a second it turns to lie along +z and moves 0.5 m up.
        o.Transform.Position = new Vector3(0f, 2.5f, 0f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        body.SyncPoseFromTransform();
        // A shot across where its far end is now: (0, 2.5, 1.7).
        ScenerySettle.PushAlong(new Vector3(-5f, 2.5f, 1.7f), new Vector3(5f, 2.5f, 1.7f), 30f);

        Assert.True(body.Velocity.X > 0.1f, $"vx = {body.Velocity.X}");
        Assert.Equal(Vector3.Zero, crate.Velocity);
    }

    [Fact]
    public void ShotsAllocateNothingWithOrWithoutTrackedBodies()
    {
        var from = new Vector3(50f, 2f, -5f);
        var to = new Vector3(50f, 2f, 5f);
        Assert.Equal(0, AllocationCount.During(() => ScenerySettle.PushAlong(from, to, 30f)));

        for (int i = 0; i < 20; i++)
        {
            ScenerySettle.Track(SettleRig.Piece(new Vector3(i * 0.7f - 7f, 2f, 0.3f * i), gravity: false, name: "P" + i), keepShapes: false);
        }
        rig.Frames(2);
        // The first shot builds the cells; shots after it, and later rebuilds of them, grow nothing.
        ScenerySettle.PushAlong(from, to, 30f);
        rig.Frames(6);
        Assert.Equal(0, AllocationCount.Once(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                ScenerySettle.PushAlong(new Vector3(i * 0.7f - 7f + 0.35f, 2f, -5f), new Vector3(i * 0.7f - 7f + 0.35f, 2f, 20f), 30f);
            }
        }));
        // Knocks: the physics wakes a body the first time round; knocking it again grows nothing.
        void KnockAll()
        {
            for (int i = 0; i < 20; i++)
            {
                ScenerySettle.PushAlong(new Vector3(i * 0.7f - 7f, 2f, -5f), new Vector3(i * 0.7f - 7f, 2f, 20f), 30f);
            }
        }
        KnockAll();
        rig.Frames(1);
        Assert.Equal(0, AllocationCount.Once(KnockAll));
    }

    [Fact]
    public void ADisabledTrackerLeavesTheListAndComesBackWhenEnabled()
    {
        var piece = SettleRig.Piece(new Vector3(0f, 0.1f, 0f));
        var other = SettleRig.Piece(new Vector3(3f, 0.1f, 0f), name: "Other");
        ScenerySettle.Track(piece, keepShapes: false);
        ScenerySettle.Track(other, keepShapes: false);
        var settle = piece.SceneObject.GetComponent<ScenerySettle>()!;

        settle.Enabled = false;
        Assert.False(ScenerySettle.Tracks(piece));
        Assert.True(ScenerySettle.Tracks(other));
        rig.RunUntil(() => false, 9f);
        // Its check was cancelled with it; the other one froze.
        Assert.NotNull(piece.SceneObject.GetComponent<Rigidbody>());
        Assert.Null(other.SceneObject.GetComponent<Rigidbody>());

        settle.Enabled = true;
        Assert.True(ScenerySettle.Tracks(piece));
        Assert.Equal(1, ScenerySettle.LooseCount);
        rig.RunUntil(() => false, 0.2f);
        Assert.Null(piece.SceneObject.GetComponent<Rigidbody>());
    }

    [Fact]
    public void OneSeedSettlesAPileTheSameWayTwice()
    {
        string first = SettlePile();
        rig.Dispose();
        using var again = new SettleRig();
        Assert.Equal(first, SettlePile(again));
    }

    // Drops a pile of spinning pieces, shoots across it, lets it settle and writes down where and when each froze.
    private string SettlePile(SettleRig? on = null)
    {
        var r = on ?? rig;
        Physics.Deterministic = true;
        Physics.MultiThreaded = false;
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var body = SettleRig.Piece(new Vector3((i % 6) * 0.25f, 0.5f + (i / 6) * 0.3f, (i % 4) * 0.2f), name: "P" + i);
            body.AngularVelocity = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(-5f, 5f), 0f);
            ScenerySettle.Track(body, keepShapes: false);
            pieces.Add(body);
        }
        var frozen = new float[pieces.Count];
        var log = new System.Text.StringBuilder();
        for (int frame = 0; frame < 30 * 16; frame++)
        {
            if (frame % 40 == 0 && frame < 180)
            {
                ScenerySettle.PushAlong(new Vector3(-2f, 0.1f, 0.3f), new Vector3(4f, 0.15f, 0.3f), 30f);
            }
            if (frame == 200)
            {
                ScenerySettle.Hurry(pieces[3]);
            }
            r.Frames(1);
            for (int i = 0; i < pieces.Count; i++)
            {
                if (frozen[i] == 0f && pieces[i].SceneObject.GetComponent<ScenerySettle>() is null)
                {
                    frozen[i] = Time.TimeSinceLevelLoad;
                    var at = pieces[i].SceneObject.Transform.Position;
                    log.Append($"{i}:{frozen[i]:R}:{at.X:R},{at.Y:R},{at.Z:R};");
                }
            }
        }
        Assert.Equal(0, ScenerySettle.LooseCount);
        return log.ToString();
    }
}
