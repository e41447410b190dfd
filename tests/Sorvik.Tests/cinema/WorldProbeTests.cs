/*
 * Checks which colliders the director's casts, sight lines and overlaps treat as world, and how
 * its floor queries limit the camera's height. The constructor lays a ground slab, and a test adds
 * boxes, calls Physics.SyncTransforms so that queries see them, and then probes. In the floor
 * tests CaptureWorldSupport first records the surface under the subject, and that result is passed
 * to the queries about the camera. Engine state is shared by the whole process, so it is reset
 * before and after a test.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The director's world probes over boxes built in code: ground whose top is y = 0, walls, decks and units standing
/// in the way. Units stand on a scenery layer here, so only their ownership keeps them from blocking.
/// </summary>
public sealed class WorldProbeTests : IDisposable
{
    private const int Scenery = (1 << Layers.Default) | (1 << Layers.Env);

    private readonly CinematicDirector director;

    public WorldProbeTests()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        // The slab is 1 m thick and centred at -0.5, which puts its top at 0. It is not synced
        // here; the tests do that after adding their own boxes.
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Three different components mark the box at z = 3 as belonging to a unit, and any one of them
    /// is enough for the probes to look past it.
    /// </summary>
    [Theory]
    [InlineData("health")]
    [InlineData("detached attachment")]
    [InlineData("battle-scaled weapon")]
    public void CastsAndSightLinesPassThroughAUnitAndItsLooseEquipmentToTheWall(string blocker)
    {
        var wall = Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f));
        var unit = Box(new Vector3(0f, 1f, 3f), new Vector3(0.6f, 1.8f, 0.6f));
        switch (blocker)
        {
            case "health": unit.AddComponent<Health>(); break;
            // The flag matters: the same component without it leaves a lone piece solid, as the
            // helmet test shows.
            case "detached attachment": unit.AddComponent<CharacterAttachmentHitPolicy>().detachedFromActor = true; break;
            case "battle-scaled weapon": unit.AddComponent<BattleScaleWeaponScale>(); break;
        }
        Physics.SyncTransforms();
        var eye = new Vector3(0f, 1f, 0f);

        Assert.True(director.WorldCast(eye, Vector3.UnitZ, 10f, 0f, Scenery, out var ray));
        // A radius of 0 casts a ray, a larger one a sphere; both have to skip the unit and go on
        // to the wall.
        Assert.True(director.WorldCast(eye, Vector3.UnitZ, 10f, CinematicDirector.CameraRadius, Scenery, out var sphere));
        Assert.True(director.WorldLinecast(eye, eye + new Vector3(0f, 0f, 10f), out var line));
        Assert.Equal(wall.GetComponent<BoxCollider>(), ray.Collider);
        Assert.Equal(wall.GetComponent<BoxCollider>(), sphere.Collider);
        Assert.Equal(wall.GetComponent<BoxCollider>(), line.Collider);
        // The wall is 0.2 m thick around z = 6, so its near face lies at 5.9.
        Assert.Equal(5.9f, ray.Distance, 3);
        // The same rule holds for overlaps: the first sphere lies inside the unit and finds
        // nothing, the second lies inside the wall.
        Assert.False(director.HasWorldOverlap(new Vector3(0f, 1f, 3f), 0.2f));
        Assert.True(director.HasWorldOverlap(new Vector3(0f, 1f, 6f), 0.2f));
    }

    [Fact]
    public void AnAttachedHelmetStillBlocksWhileNothingAboveItOwnsIt()
    {
        var helmet = Box(new Vector3(0f, 1f, 3f), new Vector3(0.6f, 0.6f, 0.6f));
        // Not marked as detached, and with no unit among its parents, the piece counts as world.
        helmet.AddComponent<CharacterAttachmentHitPolicy>();
        Physics.SyncTransforms();

        Assert.True(director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0f, Scenery, out var hit));
        Assert.Equal(helmet.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void ALimbTornOffItsUnitBlocksAtOnceThoughItsAnswerWasCached()
    {
        var unit = new SceneObject("Unit");
        unit.AddComponent<Health>();
        var limb = Box(new Vector3(0f, 1f, 3f), new Vector3(0.4f, 0.4f, 0.4f));
        limb.Transform.SetParent(unit.Transform);
        var collider = limb.GetComponent<BoxCollider>()!;
        Physics.SyncTransforms();
        // This first question matters: it stores an answer that the change of parent below must
        // make stale.
        Assert.True(director.IsActorCollider(collider));

        var debris = new SceneObject("Debris");
        limb.Transform.SetParent(debris.Transform);
        Physics.SyncTransforms();

        // The collider is the same object as before, so an answer remembered by collider alone
        // would still say it belongs to the unit.
        Assert.False(director.IsActorCollider(collider));
        Assert.True(director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0f, Scenery, out var hit));
        Assert.Equal(collider, hit.Collider);

        // Picked up again (a weapon taken from the ground): passed through at once.
        limb.Transform.SetParent(unit.Transform);
        Physics.SyncTransforms();
        Assert.True(director.IsActorCollider(collider));
    }

    [Fact]
    public void AOneSidedSurfaceSeenFromBehindStillBlocksSightAndConnection()
    {
        // A quad at z = 3 facing away from the origin: a ray from the origin meets its back and passes.
        var quad = new SceneObject("Quad") { Layer = Layers.Default };
        quad.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(
            [new(-2f, -1f, 3f), new(2f, -1f, 3f), new(2f, 3f, 3f), new(-2f, 3f, 3f)], [0, 1, 2, 0, 2, 3], "quad");
        Physics.SyncTransforms();
        var eye = new Vector3(0f, 1f, 0f);
        var far = new Vector3(0f, 1f, 6f);
        // A single forward pass misses the back of the quad. This proves the setup, so the hits
        // below must come from looking along the line the other way too.
        Assert.False(director.WorldCastOneWay(eye, Vector3.UnitZ, 6f, 0f, Scenery, out _, false));

        Assert.True(director.WorldLinecast(eye, far, out var seen));
        Assert.Equal(quad.GetComponent<MeshCollider>(), seen.Collider);
        // The distance is counted from the eye, whichever side the surface was found from.
        Assert.Equal(3f, seen.Distance, 3);
        Assert.False(director.HasWorldConnection(eye, far, 0f));
        Assert.False(director.HasWorldConnection(eye, far, CinematicDirector.CameraRadius));
    }

    /// <summary>
    /// The wall fills z = -1 to 1 around the starting point. A plain sweep may leave out what it
    /// already touches at its start, so the probe has to account for that itself.
    /// </summary>
    [Fact]
    public void ASphereStartingInsideAWallFindsIt()
    {
        var wall = Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 2f));
        Physics.SyncTransforms();

        Assert.True(director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 5f, CinematicDirector.CameraRadius, Scenery, out var hit));
        Assert.Equal(wall.GetComponent<BoxCollider>(), hit.Collider);
        // From z = 3 onward the way is clear of the wall; the next line starts inside it and must
        // be refused although the far end is open.
        Assert.True(director.HasWorldConnection(new Vector3(0f, 1f, 3f), new Vector3(0f, 1f, 8f), CinematicDirector.CameraRadius));
        Assert.False(director.HasWorldConnection(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 5f), CinematicDirector.CameraRadius));
    }

    [Fact]
    public void ABackwardCastMeasuresFromTheFarEnd()
    {
        var wall = Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f));
        Physics.SyncTransforms();

        // Travelling from z = 10 toward the origin, the ray meets the wall's far face at 6.1 after
        // 3.9 m. With the last argument true the result is 10 - 3.9 = 6.1, the distance from the
        // other end, so it can be compared with a forward hit.
        Assert.True(director.WorldCastOneWay(new Vector3(0f, 1f, 10f), -Vector3.UnitZ, 10f, 0f, Scenery, out var hit, true));
        Assert.Equal(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(6.1f, hit.Distance, 3);
        // A cast of a tenth of a millimetre has no usable length and reports no hit.
        Assert.False(director.WorldCastOneWay(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 1e-4f, 0f, Scenery, out _, false));
    }

    [Fact]
    public void CrowdedCastsAndOverlapsLoseNoHit()
    {
        // 200 unit colliders in front of the wall fill both buffers; only a query of its own finds the wall.
        var unit = new SceneObject("Crowd");
        unit.AddComponent<Health>();
        for (int i = 0; i < 200; i++)
        {
            // The colliders stand from z = 1 to 4.98, in front of the wall at 5.9, and belong to
            // the unit through their parent. A buffer filled with them alone must not be taken for
            // a clear path.
            Box(new Vector3(0f, 1f, 1f + i * 0.02f), new Vector3(0.5f, 0.5f, 0.01f)).Transform.SetParent(unit.Transform);
        }
        var wall = Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f));
        Physics.SyncTransforms();

        Assert.True(director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0f, Scenery, out var ray));
        Assert.True(director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0.1f, Scenery, out var sphere));
        Assert.Equal(wall.GetComponent<BoxCollider>(), ray.Collider);
        Assert.Equal(wall.GetComponent<BoxCollider>(), sphere.Collider);
        Assert.True(director.HasWorldOverlap(new Vector3(0f, 1f, 4f), 2.1f));

        // The overflow buffers are kept: the same crowd asked again costs nothing.
        long bytes = AllocationCount.Once(() =>
        {
            director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0f, Scenery, out _);
            director.WorldCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, 0.1f, Scenery, out _);
            director.HasWorldOverlap(new Vector3(0f, 1f, 4f), 2.1f);
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The number is the upward part of the surface normal: 0.44 is a slope of about 63.9 degrees
    /// and 0.46 about 62.6, so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(0.44f, false, true)]
    [InlineData(0.46f, true, false)]
    public void ASupportSteeperThanTheWalkableLimitIsBlockedAndAcceptsNoCamera(float normalY, bool valid, bool blocked)
    {
        var slope = Box(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 0.2f, 6f));
        // Tilting the box by the arccosine of normalY gives its top face a normal with exactly
        // that height.
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Acos(normalY));
        Physics.SyncTransforms();

        var support = director.CaptureWorldSupport(new Vector3(0f, 1.5f, 0f));

        Assert.Equal((valid, blocked), (support.valid, support.blocked));
        Assert.Equal(valid, director.HasSupportClearance(new Vector3(0.2f, 2f, 0f), support));
        // From 20 m up the ground is out of reach, which is a third outcome: neither valid nor
        // blocked.
        Assert.False(director.CaptureWorldSupport(new Vector3(0f, 20f, 0f)) is { valid: true } or { blocked: true });
    }

    /// <summary>
    /// With no view camera the clearance is 0.32. An open path to the camera keeps the ground as
    /// its floor, 0 + 0.32, while a wall between them makes the deck count, 2.7 + 0.32 = 3.02.
    /// </summary>
    [Theory]
    [InlineData(false, 0.32f)]
    [InlineData(true, 3.02f)]
    public void UnderABridgeAReachableCameraKeepsTheGroundsMinimumAndAnUnreachableOneMustClearTheDeck(bool wallBetween, float expected)
    {
        // A deck from x = 2 to 6, top at 2.7; the subject's chest at the origin, the camera under the deck.
        Box(new Vector3(4f, 2.55f, 0f), new Vector3(4f, 0.3f, 4f));
        if (wallBetween)
        {
            Box(new Vector3(2f, 1.2f, 0f), new Vector3(0.2f, 2.4f, 4f));
        }
        Physics.SyncTransforms();
        var support = director.CaptureWorldSupport(new Vector3(0f, 1.2f, 0f));
        var camera = new Vector3(4f, 1.5f, 0f);

        Assert.True(director.TrySupportFloor(camera, support, out float minimumY));

        Assert.Equal(expected, minimumY, 3);
        // At a height of 1.5 the camera is above 0.32 but below 3.02, so the same position passes
        // in one case and fails in the other.
        Assert.Equal(!wallBetween, director.HasSupportClearance(camera, support));
    }

    /// <summary>
    /// The limit applies both ways: a camera floor 2.4 m above or below the subject's is accepted,
    /// one 2.6 m away is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.4f, true)]
    [InlineData(0f, 2.6f, false)]
    [InlineData(2.4f, 0f, true)]
    [InlineData(2.6f, 0f, false)]
    public void ACameraFloorMoreThanTwoAndAHalfMetresFromTheSubjectsHasNoSupport(float subjectFloor, float cameraFloor, bool supported)
    {
        // The subject's reference stands 3 m over its floor (a titan's chest), so the camera's ray starts above a
        // platform 2.6 m up too.
        Platform(0f, subjectFloor);
        Platform(4f, cameraFloor);
        Physics.SyncTransforms();
        var support = director.CaptureWorldSupport(new Vector3(0f, subjectFloor + 3f, 0f));

        Assert.Equal(subjectFloor, support.point.Y, 3);
        Assert.Equal(supported, director.TrySupportFloor(new Vector3(4f, cameraFloor + 0.6f, 0f), support, out _));
    }

    /// <summary>
    /// The lifted height is 0.345, so from -2.6 the lift is 2.945 m and allowed, while from -2.8 it
    /// would be 3.145 m. A refusal leaves the position as it was.
    /// </summary>
    [Theory]
    [InlineData(-2.6f, true)]
    [InlineData(-2.8f, false)]
    public void ACameraBelowItsFloorIsLiftedUnlessTheLiftExceedsThreeMetres(float y, bool lifted)
    {
        Physics.SyncTransforms();
        var support = director.CaptureWorldSupport(new Vector3(0f, 1.2f, 0f));
        var position = new Vector3(3f, y, 0f);

        Assert.Equal(lifted, director.TryLiftAboveSupport(ref position, support));

        Assert.Equal(lifted ? 0.345f : y, position.Y, 4);
        var high = new Vector3(3f, 1f, 0f);
        // A camera already high enough also counts as success and is not pulled down to the
        // minimum.
        Assert.True(director.TryLiftAboveSupport(ref high, support));
        Assert.Equal(1f, high.Y);
    }

    /// <summary>
    /// At 0.3 and 60 degrees the near plane's corner is about 0.463 from the camera, and the
    /// expected value is 0.04 more. A 40 degree lens gives the same, so zooming in does not lower
    /// the clearance. At 0.1 the corner is only about 0.154 away and the minimum of 0.32 applies,
    /// as it does without a camera.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 60f, 0.503f)]
    [InlineData(true, 0.3f, 60f, 0.32f)]
    [InlineData(false, 0.3f, 40f, 0.503f)]
    [InlineData(false, 0.1f, 60f, 0.32f)]
    public void TheCameraClearsAFloorByItsNearPlanesCorner(bool noCamera, float near, float fieldOfView, float expected)
    {
        if (!noCamera)
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.NearClip = near;
            camera.FieldOfView = fieldOfView;
            camera.AspectOverride = 16f / 9f;
            director.viewCamera = camera;
        }

        Assert.Equal(expected, director.CameraSupportClearance(), 3);
    }

    private static void Platform(float x, float top)
    {
        // A top of 0 adds nothing, because the ground slab already serves as that floor.
        if (top > 0f)
        {
            Box(new Vector3(x, top - 0.5f, 0f), new Vector3(2f, 1f, 2f));
        }
    }

    /// <summary>
    /// Boxes go on the Default layer, which is part of Scenery, so a probe that ignores one does so
    /// for its owner and not its layer. The caller must sync transforms before querying.
    /// </summary>
    private static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }
}
