using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>A shop sign on a wall wears, swings on one pin, tears off and breaks; a fingerpost splits into fingers.</summary>
public sealed class SceneryHingedSignTests
{
    // The board: 0.6 wide (x), 0.3 high (y), 3 cm thick (z).
    private static readonly Vector3 BoardSize = new(0.6f, 0.3f, 0.03f);
    private static readonly Vector3 Into = -Vector3.UnitZ;
    private float clock;

    public SceneryHingedSignTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        var ground = new SceneObject("Ground") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        ground.Transform.Position = new Vector3(0f, -0.5f, 2f);
        ground.Size = new Vector3(20f, 1f, 20f);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    // A wall whose face is the plane z = 0, and a sign 2 m up with its back face 1 cm inside it.
    private static SceneryHingedSign SignOnWall(bool wall = true)
    {
        if (wall)
        {
            var w = new SceneObject("Wall") { Layer = Layers.Env }.AddComponent<BoxCollider>();
            w.Transform.Position = new Vector3(0f, 2f, -0.5f);
            w.Size = new Vector3(6f, 4f, 1f);
        }
        var bracket = new SceneObject("Shop front");
        var o = new SceneObject("Shop sign");
        o.Transform.SetParent(bracket.Transform, false);
        o.Transform.Position = new Vector3(0f, 2f, 0.005f);
        var mesh = Primitives.CreateBox(BoardSize);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        o.AddComponent<BoxCollider>().Size = BoardSize;
        var sign = o.AddComponent<SceneryHingedSign>();
        sign.panelMesh = mesh;
        Physics.SyncTransforms();
        return sign;
    }

    private static object?[] Hit(float damage, Vector3 point, Vector3 direction, Transform? part = null)
    {
        var payload = new object?[10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[4] = part;
        payload[5] = false;
        return payload;
    }

    // A point on the board's front face, x along its width.
    private static Vector3 Front(float x, float y = 2f) => new(x, y, 0.02f);

    private static void Swung(SceneryHingedSign sign, float x = 0.2f)
    {
        sign.take_damage(Hit(30f, Front(x), Into));
        Assert.True(sign.swinging);
    }

    [Fact]
    public void ThreeHitsOfTenSwingASignOnOnePin()
    {
        var sign = SignOnWall();
        sign.take_damage(Hit(10f, Front(0.2f), Into));
        sign.take_damage(Hit(10f, Front(0.2f), Into));
        Assert.False(sign.swinging);
        Assert.Null(sign.body);
        Assert.Equal(20f, sign.wear);

        sign.take_damage(Hit(10f, Front(0.2f), Into));

        Assert.True(sign.swinging);
        Assert.False(sign.loose);
        Assert.Equal(0f, sign.wear);
        Assert.Null(sign.Transform.Parent);
        Assert.NotNull(sign.body);
        Assert.InRange(sign.body!.Mass, 0.8f, 9f);
        Assert.NotNull(sign.hinge);
        var pin = sign.fastener!;
        Assert.Equal(SceneryHingedSign.PinName, pin.SceneObject.Name);
        Assert.Same(sign.Transform, pin.Parent);
        // A hit on the pin reaches the sign.
        Assert.Same(sign.Transform, SceneryDamageRouting.Resolve(pin.Root, pin));
        // It was eased out of the wall, which it no longer collides with while it hangs.
        Assert.Equal(Vector3.UnitZ, sign.outward);
        var wall = SceneManager.ActiveScene.GetRootObjects().First(o => o.Name == "Wall").GetComponent<Collider>()!;
        Assert.True(sign.Transform.Position.Z > 0.005f);
        Assert.True(sign.mounting is null || sign.mounting.Contains(wall));
    }

    [Theory]
    // The pin itself, a point 0.1 m from it and the far corner.
    [InlineData("pin", true)]
    [InlineData("near", true)]
    [InlineData("far", false)]
    public void EightAtThePinTearsASwingingSignOffAndEightElsewhereDoesNot(string where, bool tears)
    {
        var sign = SignOnWall();
        Swung(sign);
        var pin = sign.fastener!;
        var payload = where switch
        {
            "pin" => Hit(8f, pin.Position + new Vector3(0.2f, 0f, 0f), Into, pin),
            "near" => Hit(8f, pin.Position + new Vector3(0.1f, 0f, 0f), Into),
            _ => Hit(8f, sign.Transform.TransformPoint(new Vector3(0.28f, -0.13f, 0f)), Into),
        };

        sign.take_damage(payload);

        Assert.Equal(tears, sign.loose);
        Assert.Equal(!tears, sign.swinging);
        if (tears)
        {
            Assert.Null(sign.hinge);
            Assert.Null(sign.fastener);
            Assert.False(pin.SceneObject.ActiveSelf);
            Assert.False(SceneryDamageRouting.IsRegistered(pin));
        }
    }

    [Fact]
    public void ASwingingSignHitElsewhereTearsOffAtSixtyFive()
    {
        var sign = SignOnWall();
        Swung(sign);
        var corner = sign.Transform.TransformPoint(new Vector3(0.28f, -0.13f, 0f));
        sign.take_damage(Hit(64f, corner, Into));
        Assert.True(sign.swinging);
        sign.take_damage(Hit(1f, corner, Into));
        Assert.True(sign.loose);
    }

    [Theory]
    [InlineData(0.2f, -1f)]
    [InlineData(-0.2f, 1f)]
    public void AHitOnOneHalfHangsTheSignByTheOtherTopCorner(float hitX, float pinSide)
    {
        var sign = SignOnWall();
        sign.take_damage(Hit(30f, Front(hitX), Into));

        var anchor = sign.hinge!.Anchor;
        Assert.Equal(pinSide, MathF.Sign(anchor.X));
        Assert.True(anchor.Y > 0.1f);
        var pinAt = sign.fastener!.Position;
        Assert.Equal(pinSide, MathF.Sign(pinAt.X));

        Frames(90);

        // Still on its pin, its free end has dropped: the board hangs down from the pinned corner.
        Assert.True(sign.swinging);
        Assert.True(Vector3.Distance(pinAt, sign.fastener!.Position) < 0.05f, $"{pinAt} -> {sign.fastener.Position}");
        var centre = sign.Transform.TransformPoint(Vector3.Zero);
        Assert.True(centre.Y < 2f - 0.05f, $"{centre}");
        Assert.True(MathF.Abs(centre.X - pinAt.X) < 0.3f, $"{centre} under {pinAt}");
    }

    [Fact]
    public void ASignWithRoomBothWaysSwingsFreely()
    {
        var sign = SignOnWall(wall: false);
        sign.take_damage(Hit(30f, Front(0.2f), Into));
        var limits = sign.hinge!.Limits;
        Assert.Equal(-150f, limits.Min);
        Assert.Equal(150f, limits.Max);
    }

    [Fact]
    public void ASignThatCannotRiseStillFallsAllTheWay()
    {
        var sign = SignOnWall();
        // A beam 1 cm over the board's right end leaves it no room to turn up, and all the room to fall.
        var beam = new SceneObject("Beam") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        beam.Transform.Position = new Vector3(0.25f, 2f + 0.15f + 0.01f + 0.05f, 0.1f);
        beam.Size = new Vector3(0.1f, 0.1f, 0.2f);
        Physics.SyncTransforms();

        sign.take_damage(Hit(30f, Front(0.2f), Into));

        var limits = sign.hinge!.Limits;
        Assert.Equal(150f, MathF.Max(-limits.Min, limits.Max));
        Assert.True(MathF.Min(-limits.Min, limits.Max) < 5f, $"{limits.Min} {limits.Max}");
        var pin = sign.fastener!.Position;
        // The tight limit is on the side that raises the board: it swings down past hanging straight under its pin.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            lowest = MathF.Min(lowest, sign.Transform.Position.Y);
        }
        Assert.True(pin.Y - lowest > 0.3f, $"lowest centre {lowest} under {pin}");
    }

    [Fact]
    public void ASignShiftedOutToClearAShallowSillHangsWhereItWasShifted()
    {
        var sign = SignOnWall();
        // A sill 1 cm under the board's right end, reaching only 4 cm out from the wall: 5 cm further out the
        // board swings past it.
        var sill = new SceneObject("Sill") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        sill.Transform.Position = new Vector3(0.25f, 2f - 0.15f - 0.01f - 0.05f, 0.02f);
        sill.Size = new Vector3(0.1f, 0.1f, 0.04f);
        Physics.SyncTransforms();

        sign.take_damage(Hit(30f, Front(0.2f), Vector3.Normalize(new Vector3(0f, -0.8f, -0.6f))));

        var hinge = sign.hinge!;
        Assert.Equal(150f, MathF.Max(MathF.Abs(hinge.Limits.Min), MathF.Abs(hinge.Limits.Max)));
        // Eased out 2.4 cm, then shifted 5 cm: the pin holds the board there, not where it was before the shift.
        Assert.Equal(0.005f + 0.024f + 0.05f, sign.Transform.Position.Z, 3);
        Assert.True(Vector3.Distance(hinge.ConnectedAnchor, sign.Transform.TransformPoint(hinge.Anchor)) < 1e-4f);
        Frames(45);
        Assert.True(sign.swinging);
        Assert.True(sign.Transform.Position.Z > 0.06f, $"{sign.Transform.Position}");
    }

    [Theory]
    // From the side the board is flicked back up; from steeply above it is pushed down.
    [InlineData(0f, true)]
    [InlineData(-0.8f, false)]
    public void UnderALedgeASideHitFlicksTheBoardAndAHitFromAbovePushesIt(float down, bool flicks)
    {
        var sign = SignOnWall();
        // A sill 1 cm under the board's right end.
        var sill = new SceneObject("Sill") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        sill.Transform.Position = new Vector3(0.25f, 2f - 0.15f - 0.01f - 0.05f, 0.1f);
        sill.Size = new Vector3(0.1f, 0.1f, 0.2f);
        Physics.SyncTransforms();
        var direction = Vector3.Normalize(new Vector3(0f, down, -0.6f));

        sign.take_damage(Hit(30f, Front(0.2f), direction));

        var b = sign.body!;
        var limits = sign.hinge!.Limits;
        Assert.True(MathF.Min(MathF.Abs(limits.Min), MathF.Abs(limits.Max)) < 20f, $"{limits.Min} {limits.Max}");
        // The world axis about which the board falls: its right end goes down.
        var pin = sign.fastener!.Position;
        var centre = sign.Transform.TransformPoint(Vector3.Zero);
        var r = centre - pin;
        float turning = b.AngularVelocity.Z;
        if (flicks)
        {
            // Spinning so that the centre (right of the pin) rises, and moving with the spin.
            Assert.True(turning * r.X > 0f, $"{b.AngularVelocity}");
            Assert.True(Vector3.Distance(Vector3.Cross(b.AngularVelocity, r), b.Velocity) < 1e-3f);
        }
        else
        {
            Assert.True(b.Velocity.Y < -0.1f, $"{b.Velocity}");
        }
    }

    [Fact]
    public void ALooseSignBreaksAtFortyEight()
    {
        var sign = SignOnWall();
        Swung(sign);
        sign.take_damage(Hit(65f, Front(0.25f, 1.9f), Into));
        Assert.True(sign.loose);
        Assert.Equal(0f, sign.wear);
        var o = sign.SceneObject;

        sign.take_damage(Hit(47f, sign.Transform.Position, Into));
        Assert.True(o.ActiveSelf);
        sign.take_damage(Hit(1f, sign.Transform.Position, Into));

        Assert.False(o.ActiveSelf);
        Frames(1);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ATornOffSignLeavesTheWallAndCollidesWithItAgain()
    {
        // Torn straight off the wall it sits a centimetre deep in, by a shot into the wall.
        var sign = SignOnWall();
        sign.outward = Vector3.UnitZ;
        sign.HoldMounting();
        var held = sign.mounting!;
        var wall = Assert.Single(held);
        var shape = sign.GetComponent<Collider>()!;
        Assert.True(Physics.GetIgnoreCollision(shape, wall));

        sign.Drop(Front(0.25f, 1.9f), Into);

        Assert.True(sign.loose);
        Assert.Null(sign.mounting);
        Assert.Null(sign.Transform.Parent);
        // Pushed out from the wall although the shot went into it: the shot's part along the way out is dropped.
        var v = sign.body!.Velocity;
        Assert.Equal(0.25f, v.Z, 2);
        Assert.True(v.Y < 0f, $"{v}");
        // Still inside the wall at first, it collides with it again within a second.
        Assert.True(Physics.GetIgnoreCollision(shape, wall));
        Frames(33);
        Assert.False(Physics.GetIgnoreCollision(shape, wall));

        // Dropping again changes nothing.
        v = sign.body.Velocity;
        sign.Drop(Front(0f), Into);
        Assert.Equal(v, sign.body.Velocity);
    }

    [Fact]
    public void ASignTornOffWithNothingHoldingItFallsAlongTheShot()
    {
        var sign = SignOnWall(wall: false);
        sign.Drop(Front(0f), Into);
        var v = sign.body!.Velocity;
        float mass = sign.body.Mass;
        Assert.Equal(-0.65f / mass, v.Z, 3);
        Assert.Equal(-0.25f / mass, v.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void HitsThatAreNotDamageChangeNothing(float damage)
    {
        var sign = SignOnWall();
        sign.take_damage(Hit(damage, Front(0.2f), Into));
        Assert.Equal(0f, sign.wear);
        Time.TimeScale = 0f;
        sign.take_damage(Hit(40f, Front(0.2f), Into));
        Assert.Equal(0f, sign.wear);
        Assert.False(sign.swinging);
    }

    // A post 1.6 m tall with two fingers at its top, pointing left and right.
    private static SceneryHingedSign Fingerpost()
    {
        SceneryFragmentPattern.Piece Piece(string name, Vector3 size, Vector3 centre)
        {
            var mesh = Primitives.CreateBox(size);
            mesh.Name = name;
            return new SceneryFragmentPattern.Piece(mesh, null, centre);
        }
        var pattern = new SceneryFragmentPattern
        {
            pieces =
            [
                Piece("Post", new Vector3(0.1f, 1.6f, 0.1f), new Vector3(0f, 0.8f, 0f)),
                Piece("Finger west", new Vector3(0.5f, 0.15f, 0.03f), new Vector3(-0.3f, 1.4f, 0f)),
                Piece("Finger east", new Vector3(0.5f, 0.15f, 0.03f), new Vector3(0.3f, 1.2f, 0f)),
            ],
        };
        var o = new SceneObject("Fingerpost");
        o.Transform.Position = new Vector3(0f, 0f, 3f);
        o.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(new Vector3(1.1f, 1.6f, 0.1f));
        o.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 1.6f, 0.1f);
        var sign = o.AddComponent<SceneryHingedSign>();
        sign.fingerpost = pattern;
        Physics.SyncTransforms();
        return sign;
    }

    [Fact]
    public void AFingerpostsFirstHitOnAFingerGoesToThatFinger()
    {
        var post = Fingerpost();
        post.take_damage(Hit(20f, new Vector3(0.35f, 1.2f, 3.015f), Into));

        Assert.Equal(2, post.fingers.Length);
        Assert.Equal("Post", post.post!.SceneObject.Name);
        Assert.False(post.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(post.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0f, post.wear);
        var east = post.fingers.Single(f => f.SceneObject.Name == "Finger east");
        var west = post.fingers.Single(f => f.SceneObject.Name == "Finger west");
        Assert.Equal(20f, east.wear);
        Assert.Equal(0f, west.wear);
        Assert.False(east.swinging);
        // Each finger answers for its own collider, the post for the post's.
        Assert.Same(east.Transform, SceneryDamageRouting.Resolve(post.Transform, east.Transform));
        Assert.Same(post.Transform, SceneryDamageRouting.Resolve(post.Transform, post.post.Transform));
    }

    [Fact]
    public void AFingerpostsPostTakesOneHundredAndTenThenDropsEveryFinger()
    {
        var post = Fingerpost();
        var low = new Vector3(0f, 0.5f, 3.06f);
        post.take_damage(Hit(60f, low, Into));
        Assert.Equal(60f, post.wear);
        Assert.All(post.fingers, f => Assert.Equal(0f, f.wear));
        post.take_damage(Hit(49f, low, Into));
        Assert.True(post.Enabled);

        post.take_damage(Hit(1f, low, Into));

        Assert.False(post.Enabled);
        Assert.False(post.post!.SceneObject.ActiveSelf);
        Assert.All(post.fingers, f => Assert.True(f.loose));
    }

    [Fact]
    public void AFingerpostWithNothingToSplitIntoStaysStanding()
    {
        var post = Fingerpost();
        post.fingerpost = new SceneryFragmentPattern();
        post.take_damage(Hit(20f, new Vector3(0f, 0.5f, 3.06f), Into));
        Assert.True(post.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(post.GetComponent<Collider>()!.Enabled);
        Assert.Empty(post.fingers);
        Assert.Equal(20f, post.wear);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.5f, 2f)]
    public void ThePinReachesFromTheWallThroughTheBoardToALittleInFrontOfIt(float scaleX, float scaleY)
    {
        var sign = SignOnWall();
        sign.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        Physics.SyncTransforms();
        float width = BoardSize.X * scaleX;
        float height = BoardSize.Y * scaleY;

        sign.take_damage(Hit(30f, Front(0.2f), Into));

        // Pin size by the board's height; inset by 0.6 of it from the top corner away from the hit.
        float size = 0.75f * Math.Clamp(0.1f * height, 0.045f, 0.105f);
        var pin = sign.fastener!;
        var drawn = pin.GetComponent<MeshRenderer>()!.Bounds;
        float front = sign.Transform.Position.Z + BoardSize.Z / 2f;
        Assert.Equal(0f, drawn.Min.Z, 3);
        Assert.Equal(front + 0.3f * size, drawn.Max.Z, 3);
        Assert.InRange(drawn.Size.X, 0.95f * size, 1.001f * size);
        Assert.InRange(drawn.Size.Y, 0.95f * size, 1.001f * size);
        Assert.Equal(-(width / 2f - 0.6f * size), drawn.Center.X, 3);
        Assert.Equal(2f + height / 2f - 0.6f * size, drawn.Center.Y, 3);
        Assert.Equal(MaterialBase.MaterialName.Metal, pin.GetComponent<ObjMaterial>()!.ObjMat);
    }

    [Fact]
    public void HitsThatOnlyWearASignAllocateNothing()
    {
        var sign = SignOnWall();
        var payload = Hit(0.1f, Front(0.2f), Into);
        sign.take_damage(payload);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                sign.take_damage(payload);
            }
        });
        Assert.Equal(0L, allocated);
        Assert.Equal(10.1f, sign.wear, 3);
        Assert.False(sign.swinging);
    }
}
