using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>The probes that ease a sign out of its wall, measure its swing and give its mounting back.</summary>
public sealed class SceneryHingedSignClearanceTests
{
    // The board: 0.6 wide (x), 0.3 high (y), 3 cm thick (z), its centre at the origin of its object.
    private static readonly Vector3 BoardSize = new(0.6f, 0.3f, 0.03f);
    private float clock;

    public SceneryHingedSignClearanceTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    private static SceneryHingedSign Sign(Vector3 centre)
    {
        var o = new SceneObject("Shop sign");
        o.Transform.Position = centre;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.CreateBox(BoardSize);
        o.AddComponent<BoxCollider>().Size = BoardSize;
        var sign = o.AddComponent<SceneryHingedSign>();
        sign.board = renderer;
        Physics.SyncTransforms();
        return sign;
    }

    // A wall filling z < 0 (its face at z = 0), 4 m wide and high, on the "ENV" layer.
    private static Collider Wall(float face = 0f, float thickness = 1f)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 0f, face - thickness / 2f);
        wall.Size = new Vector3(4f, 4f, thickness);
        Physics.SyncTransforms();
        return wall;
    }

    private static Collider Block(Vector3 centre, Vector3 size, string name = "Sill")
    {
        var block = new SceneObject(name) { Layer = Layers.Env }.AddComponent<BoxCollider>();
        block.Transform.Position = centre;
        block.Size = size;
        Physics.SyncTransforms();
        return block;
    }

    private static List<Collider> Shapes(SceneryHingedSign sign) => sign.SceneObject.GetComponentsInChildren<Collider>();

    [Theory]
    // Outward straight out of the wall: the first 2.4 cm are taken at once and clear the board.
    [InlineData(0f, 0f, 1f, 0.024f, 0.024f)]
    // Outward along the wall: the 2.4 cm slide buries it no deeper and is taken, then the separation lifts it out.
    [InlineData(1f, 0f, 0f, 0.028f, 0.03f)]
    // Outward into the wall: every move would bury it deeper or go against the way out, so it stays.
    [InlineData(0f, 0f, -1f, 0f, 0f)]
    public void ABoardOneCentimetreInAWallIsEasedOutWithoutBeingThrown(float ox, float oy, float oz, float leastMove, float mostMove)
    {
        Wall();
        // Back face at z = −0.01: a centimetre inside the wall.
        var sign = Sign(new Vector3(0f, 0f, 0.005f));
        sign.outward = new Vector3(ox, oy, oz);
        var start = sign.Transform.Position;

        sign.FreeFromMounting();

        float moved = Vector3.Distance(start, sign.Transform.Position);
        Assert.InRange(moved, leastMove - 1e-4f, mostMove + 1e-4f);
        bool stillIn = oz < 0f;
        Assert.Equal(stillIn, SceneryHingedSign.Buried(Shapes(sign), Vector3.Zero) > 0f);
    }

    [Fact]
    public void ABoardDeepInsideAWallMovesNoFartherThanTheClearance()
    {
        Wall(0f, 2f);
        var sign = Sign(new Vector3(0f, 0f, -0.4f));
        sign.outward = Vector3.UnitZ;
        var start = sign.Transform.Position;

        sign.FreeFromMounting();

        Assert.InRange(Vector3.Distance(start, sign.Transform.Position), 0.1f, SceneryHingedSign.MountingClearance + 1e-4f);
        Assert.True(SceneryHingedSign.Buried(Shapes(sign), Vector3.Zero) > 0f);
    }

    [Fact]
    public void AFreeBoardSwingsAllTheWayAndTurnsItsAxisToFall()
    {
        var sign = Sign(new Vector3(0f, 2f, 0f));
        var pivot = new Vector3(-0.28f, 2.13f, 0f);
        // About +z a positive turn raises the board's right side; the probe must turn the axis round.
        var axis = Vector3.UnitZ;

        float room = sign.RoomToSwing(pivot, ref axis, out float lift);

        Assert.Equal(150f, room);
        Assert.Equal(60f, lift);
        Assert.Equal(-Vector3.UnitZ, axis);
        Assert.Equal(new Vector3(0f, 2f, 0f), sign.Transform.Position);
    }

    [Fact]
    public void ABoardBlockedAtOnceReportsLessThanOneStep()
    {
        var sign = Sign(new Vector3(0f, 2f, 0f));
        // A sill 5 mm under the board's free (right) end.
        Block(new Vector3(0.25f, 2f - 0.15f - 0.005f - 0.05f, 0f), new Vector3(0.1f, 0.1f, 0.2f));
        var pivot = new Vector3(-0.28f, 2.13f, 0f);
        var axis = Vector3.UnitZ;

        float room = sign.RoomToSwing(pivot, ref axis, out float lift);

        Assert.InRange(room, 0.01f, 4.99f);
        Assert.Equal(60f, lift);
    }

    [Fact]
    public void AWallMeshTheBoardSitsInMayBeTouchedButNotEnteredFurther()
    {
        var sign = Sign(new Vector3(0f, 2f, 0.005f));
        var mesh = Primitives.CreateBox(new Vector3(4f, 4f, 1f));
        var wallObject = new SceneObject("Wall mesh") { Layer = Layers.Env };
        wallObject.Transform.Position = new Vector3(0f, 2f, -0.5f);
        var wall = wallObject.AddComponent<MeshCollider>();
        wall.Mesh = new PhysicsMesh(mesh.Vertices, mesh.Triangles, "Wall mesh");
        Physics.SyncTransforms();
        var own = Shapes(sign);
        var solid = new List<Collider> { wall };
        var pivot = new Vector3(-0.28f, 2.13f, 0.005f);

        // Turning in the wall's plane keeps the board 1 cm deep: clear all the way.
        Assert.Equal(90f, SceneryHingedSign.FreeSwing(own, solid, pivot, Vector3.UnitZ, Vector3.Zero, SceneryHingedSign.Steps(5f, 90f), 0f));
        // Tipped about its middle, one half goes into the wall and the other out of it; a wall mesh is a shell, so
        // the board is as deep as the shorter way through it. Two degrees stay within 1 cm + 1.5 cm of where it sat,
        // ten do not.
        var middle = new Vector3(0f, 2f, 0.005f);
        Assert.True(SceneryHingedSign.Clear(own, solid, middle, Vector3.UnitY, Vector3.Zero, 2f));
        Assert.False(SceneryHingedSign.Clear(own, solid, middle, Vector3.UnitY, Vector3.Zero, 10f));
        Assert.InRange(SceneryHingedSign.FreeSwing(own, solid, middle, Vector3.UnitY, Vector3.Zero, SceneryHingedSign.Steps(5f, 90f), 0f), 2f, 10f);

        // The same wall as a convex mesh the board already sits in is left out of the test.
        wall.Convex = true;
        Physics.SyncTransforms();
        Assert.Equal(90f, SceneryHingedSign.FreeSwing(own, solid, middle, Vector3.UnitY, Vector3.Zero, SceneryHingedSign.Steps(5f, 90f), 0f));
    }

    [Fact]
    public void TheOpenSideIsTheWayOutOfTheWallOrTheRoomierFace()
    {
        var bounds = new Bounds(Vector3.Zero, BoardSize);
        // Set into a wall behind it: out is +z, whichever way the shot came.
        Wall();
        var inWall = Sign(new Vector3(0f, 0f, 0.005f));
        Assert.Equal(Vector3.UnitZ, inWall.OpenSide(bounds, 2, Vector3.UnitZ, -Vector3.UnitZ));
        Assert.Equal(Vector3.UnitZ, inWall.OpenSide(bounds, 2, Vector3.UnitZ, Vector3.UnitZ));
        inWall.SceneObject.SetActive(false);

        // Standing 5 cm off the wall: the front face has the room.
        var offWall = Sign(new Vector3(0f, 0f, 0.065f));
        Assert.Equal(Vector3.UnitZ, offWall.OpenSide(bounds, 2, Vector3.UnitZ, Vector3.UnitZ));
        offWall.SceneObject.SetActive(false);

        // In the open with equal room both ways: the face the shot came from.
        var open = Sign(new Vector3(0f, 0f, 3f));
        Assert.Equal(-Vector3.UnitZ, open.OpenSide(bounds, 2, Vector3.UnitZ, Vector3.UnitZ));
        Assert.Equal(Vector3.UnitZ, open.OpenSide(bounds, 2, Vector3.UnitZ, -Vector3.UnitZ));
    }

    [Fact]
    public void GapAndClearanceMeasureToTheNearestOtherThing()
    {
        Wall();
        var sign = Sign(new Vector3(0f, 0f, 0.115f));
        // Nothing within the limit answers no gap, not the limit.
        Assert.Equal(0f, sign.Gap(new Vector3(0f, 0f, 0.1f), -Vector3.UnitZ, 0.05f));
        Assert.Equal(0.1f, sign.Gap(new Vector3(0f, 0f, 0.1f), -Vector3.UnitZ, 0.25f), 3);
        // Its own collider is not in the way of either probe.
        Assert.Equal(0.1f - 0.005f, sign.Clearance(new Bounds(Vector3.Zero, BoardSize), 2, Vector3.UnitZ, -1f), 3);
        Assert.Equal(0.5f, sign.Clearance(new Bounds(Vector3.Zero, BoardSize), 2, Vector3.UnitZ, 1f));
    }

    [Fact]
    public void AFallenBoardGetsItsMountingBackAsItLeavesIt()
    {
        var bracket = Block(new Vector3(0f, 0.9f, 0f), new Vector3(1f, 0.2f, 1f), "Bracket");
        var wall = Block(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 1f), "Wall");
        // Lying 5 mm deep on the bracket's top.
        var resting = Sign(new Vector3(0f, 1f + 0.015f - 0.005f, 0f));
        resting.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        resting.body = resting.SceneObject.AddComponent<Rigidbody>();
        resting.body.IsKinematic = true;
        // Held inside the wall.
        var buried = Sign(new Vector3(3f, 1f, 0f));
        buried.body = buried.SceneObject.AddComponent<Rigidbody>();
        buried.body.IsKinematic = true;
        Physics.SyncTransforms();
        var restingShape = resting.GetComponent<Collider>()!;
        var buriedShape = buried.GetComponent<Collider>()!;
        Physics.IgnoreCollision(restingShape, bracket);
        Physics.IgnoreCollision(buriedShape, wall);

        resting.RestoreMounting([bracket]);
        buried.RestoreMounting([wall]);

        Assert.False(Physics.GetIgnoreCollision(restingShape, bracket));
        Assert.Equal(0.75f, resting.body.MaxDepenetrationVelocity);
        Assert.True(Physics.GetIgnoreCollision(buriedShape, wall));
        Frames(25);
        Assert.True(Physics.GetIgnoreCollision(buriedShape, wall));
        Frames(8);
        Assert.False(Physics.GetIgnoreCollision(buriedShape, wall));
        Assert.Equal(0.75f, buried.body.MaxDepenetrationVelocity);
    }

    [Fact]
    public void HoldingTheMountingIgnoresWhatTheBoardSitsIn()
    {
        var wall = Wall();
        var post = Block(new Vector3(0.2f, 0f, 0.02f), new Vector3(0.05f, 1f, 0.05f), "Post");
        Block(new Vector3(0f, 0f, 1f), new Vector3(1f, 1f, 0.1f), "Far wall");
        var sign = Sign(new Vector3(0f, 0f, 0.005f));
        var shape = sign.GetComponent<Collider>()!;

        sign.HoldMounting();

        Assert.NotNull(sign.mounting);
        Assert.Equal(new[] { "Post", "Wall" }, sign.mounting!.Select(c => c.SceneObject.Name).Order());
        Assert.True(Physics.GetIgnoreCollision(shape, wall));
        Assert.True(Physics.GetIgnoreCollision(shape, post));

        var free = Sign(new Vector3(0f, 0f, 3f));
        free.HoldMounting();
        Assert.Null(free.mounting);
    }

    [Fact]
    public void TheProbesAllocateNothingOnceWarm()
    {
        Wall();
        Block(new Vector3(0.25f, -0.2f, 0.1f), new Vector3(0.1f, 0.1f, 0.2f));
        var sign = Sign(new Vector3(0f, 0f, 0.1f));
        sign.outward = Vector3.UnitZ;
        var own = Shapes(sign);
        var solid = new List<Collider>(8);
        SceneManager.ActiveScene.GetRootObjects().ToList().ForEach(o =>
        {
            if (o.GetComponent<Collider>() is { } c && !ReferenceEquals(o, sign.SceneObject))
            {
                solid.Add(c);
            }
        });
        var pivot = new Vector3(-0.28f, 0.13f, 0.1f);
        var steps = SceneryHingedSign.Steps(5f, 90f);
        var bounds = new Bounds(Vector3.Zero, BoardSize);

        void Probe()
        {
            var axis = Vector3.UnitZ;
            SceneryHingedSign.Clear(own, solid, pivot, axis, Vector3.Zero, 30f);
            SceneryHingedSign.FreeSwing(own, solid, pivot, axis, Vector3.Zero, steps, 0f);
            SceneryHingedSign.Buried(own, new Vector3(0f, 0f, -0.05f));
            sign.Gap(new Vector3(0f, 0f, 0.08f), -Vector3.UnitZ, 0.25f);
            sign.Clearance(bounds, 2, Vector3.UnitZ, -1f);
            sign.OpenSide(bounds, 2, Vector3.UnitZ, -Vector3.UnitZ);
            sign.FreeFromMounting();
            sign.RoomToSwing(pivot, ref axis, out _);
        }

        Probe();
        Probe();
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Probe();
            }
        });
        Assert.Equal(0L, allocated);
    }
}
