using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

public sealed class AreaConstraintTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private float clock;

    public AreaConstraintTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    public static TheoryData<Vector3[], bool, Vector3, Vector3> Areas => new()
    {
        // One point: over the point, at the camera's height.
        { new[] { new Vector3(3f, 9f, 4f) }, false, new Vector3(10f, 2f, 10f), new Vector3(3f, 2f, 4f) },
        // Two points: the nearest point of the segment, clamped to its ends.
        { new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f) }, false, new Vector3(4f, 1f, 5f), new Vector3(4f, 1f, 0f) },
        { new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f) }, false, new Vector3(-4f, 1f, 5f), new Vector3(0f, 1f, 0f) },
        // Two identical points: the point itself, not a position made of not-a-number.
        { new[] { new Vector3(2f, 0f, 2f), new Vector3(2f, 0f, 2f) }, false, new Vector3(7f, 1f, 7f), new Vector3(2f, 1f, 2f) },
        // A square: inside, the sound stays on the camera; outside, on the nearest edge.
        { Square(), false, new Vector3(5f, 3f, 5f), new Vector3(5f, 3f, 5f) },
        { Square(), false, new Vector3(14f, 3f, 5f), new Vector3(10f, 3f, 5f) },
        // Inverted: outside is where the camera is free, inside sends the sound to the edge.
        { Square(), true, new Vector3(14f, 3f, 5f), new Vector3(14f, 3f, 5f) },
        { Square(), true, new Vector3(5f, 3f, 8f), new Vector3(5f, 3f, 10f) },
        // A repeated corner makes one edge of zero length; the others still win.
        { new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f) }, false, new Vector3(12f, 0f, 5f), new Vector3(10f, 0f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Sound_goes_to_the_nearest_point_of_the_area_at_camera_height(Vector3[] points, bool invert, Vector3 camera, Vector3 expected)
    {
        var cam = Camera(camera);
        var area = Area(points, invert);

        Frames(1);

        var placed = area.Transform.Position;
        Assert.True(float.IsFinite(placed.X) && float.IsFinite(placed.Y) && float.IsFinite(placed.Z), $"placed at {placed}");
        Assert.Equal(expected, placed);
        Assert.Same(cam, area.lastCamera);
    }

    [Fact]
    public void A_still_camera_leaves_the_object_alone_and_moving_either_places_it_again()
    {
        var cam = Camera(new Vector3(14f, 3f, 5f));
        var area = Area(Square(), invert: false);
        Frames(1);
        Assert.Equal(new Vector3(10f, 3f, 5f), area.Transform.Position);

        // Moving the object brings it back on the next frame.
        area.Transform.Position = Vector3.Zero;
        Frames(1);
        Assert.Equal(new Vector3(10f, 3f, 5f), area.Transform.Position);

        cam.Transform.Position = new Vector3(5f, 3f, -6f);
        Frames(1);
        Assert.Equal(new Vector3(5f, 3f, 0f), area.Transform.Position);
        Assert.Equal(new Vector3(5f, 3f, -6f), area.lastCameraPosition);
    }

    [Fact]
    public void Without_a_current_camera_nothing_moves()
    {
        var area = Area(Square(), invert: false);
        area.Transform.Position = new Vector3(1f, 2f, 3f);

        Frames(2);

        Assert.Equal(new Vector3(1f, 2f, 3f), area.Transform.Position);
        Assert.False(area.hasProcessedCameraPose);
    }

    private static Vector3[] Square() => new[]
    {
        new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f),
    };

    private static ActiveCamera Camera(Vector3 position)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.AddComponent<Camera>();
        return o.AddComponent<ActiveCamera>();
    }

    private static AreaConstraint Area(Vector3[] points, bool invert)
    {
        var area = new SceneObject("Ambience").AddComponent<AreaConstraint>();
        area.areaPoints.AddRange(points);
        area.invert = invert;
        return area;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }
}
