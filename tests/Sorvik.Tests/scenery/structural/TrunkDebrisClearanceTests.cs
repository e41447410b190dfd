using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>A piece born inside the post it was cut from passes out of it, then collides with it again.</summary>
public sealed class TrunkDebrisClearanceTests : IDisposable
{
    private readonly SettleRig rig = new();
    private readonly Transform owner;
    private readonly BoxCollider post;
    private readonly BoxCollider cut;

    public TrunkDebrisClearanceTests()
    {
        Time.TimeScale = 1f;
        var o = new SceneObject("Fence") { Layer = Layers.Env };
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        owner = o.Transform;
        post = Section("Post", Vector3.Zero, new Vector3(0.2f, 1f, 0.2f));
        cut = Section("Rail", new Vector3(0.2f, 0f, 0f), new Vector3(0.3f, 0.1f, 0.1f));
        Physics.SyncTransforms();
    }

    public void Dispose() => rig.Dispose();

    private BoxCollider Section(string name, Vector3 at, Vector3 size)
    {
        var s = new SceneObject(name) { Layer = Layers.Env };
        s.Transform.SetParent(owner, worldPositionStays: false);
        s.Transform.LocalPosition = at;
        var box = s.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    // The rail's piece, thrown from where the rail was: inside the post and the rail.
    private BoxCollider ThrowRail()
    {
        var mesh = Primitives.CreateBox(new Vector3(0.3f, 0.1f, 0.1f));
        mesh.Name = "Rail";
        var part = new SceneryFragmentPattern.Piece(mesh, null, new Vector3(0.1f, 0f, 0f));
        var body = TrunkDebris.Throw(owner, part, [], owner.Position, Vector3.UnitZ, 6f, false, null, false, 0f, null)!;
        return body.GetComponent<BoxCollider>()!;
    }

    [Fact]
    public void PiecesOfAHitAreWatchedAtItsEndAgainstTheCollidersLeftByIt()
    {
        var hull = ThrowRail();
        Assert.Null(hull.GetComponent<TrunkDebrisClearance>());

        // The hit takes the cut section's collider away before it ends.
        cut.Enabled = false;
        TrunkDebris.ClearThrown();

        var watcher = hull.GetComponent<TrunkDebrisClearance>();
        Assert.NotNull(watcher);
        Assert.Equal([post], watcher!.Ignored);
        Assert.True(Physics.GetIgnoreCollision(hull, post));
        Assert.False(Physics.GetIgnoreCollision(hull, cut));
    }

    [Fact]
    public void APieceLeftWithoutItsWatcherGetsItWithTheNextThrowOfALaterFrame()
    {
        var first = ThrowRail();
        rig.Frames(1);

        ThrowRail();

        Assert.NotNull(first.GetComponent<TrunkDebrisClearance>());
        Assert.True(Physics.GetIgnoreCollision(first, post));
    }

    [Theory]
    // Out of the post at once: still ignored through the 0.3 s grace, colliding again just after it.
    [InlineData(true, 0.25f, true, true, 0.4f, false, false)]
    // Held inside the post: watched until 2 s, then left ignoring it for good.
    [InlineData(false, 1.9f, true, true, 2.1f, true, false)]
    public void ContactsComeBackAfterTheGraceOnceClearOrNeverAfterTwoSeconds(bool moveOut, float early, bool ignoredEarly, bool watchedEarly,
        float late, bool ignoredLate, bool watchedLate)
    {
        var hull = ThrowRail();
        var body = hull.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        TrunkDebris.ClearThrown();
        float start = Time.GameTime;
        if (moveOut)
        {
            hull.Transform.Position = new Vector3(3f, 1f, 0f);
            Physics.SyncTransforms();
        }

        while (Time.GameTime - start < early)
        {
            rig.Frames(1);
        }
        Assert.Equal(ignoredEarly, Physics.GetIgnoreCollision(hull, post));
        Assert.Equal(watchedEarly, hull.GetComponent<TrunkDebrisClearance>() is not null);

        while (Time.GameTime - start < late)
        {
            rig.Frames(1);
        }
        Assert.Equal(ignoredLate, Physics.GetIgnoreCollision(hull, post));
        Assert.Equal(watchedLate, hull.GetComponent<TrunkDebrisClearance>() is not null);
    }
}
