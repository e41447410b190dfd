/*
 * Checks which camera ActiveCameraRegistry makes current as cameras are enabled, disabled,
 * destroyed or replaced by a scene load. Registered builds a camera the registry knows, and
 * AssertCurrent compares the camera's own flags, the registry's answers and Camera.Main, which
 * must agree. The registry, the engine and the log are static, so the engine is reset before and
 * after each test. Frames are run only where scene loading, destruction or a duplicate registry
 * has to be worked through.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Tests.Player;

public sealed class ActiveCameraRegistryTests : IDisposable
{
    private float clock;

    public ActiveCameraRegistryTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void The_most_recently_enabled_camera_renders_and_disabling_it_hands_back()
    {
        var a = Registered("A");
        var b = Registered("B");

        // No frame runs in this test, so registering and SetActive must each hand the camera over
        // before they return.
        AssertCurrent(b, a);

        b.SceneObject.SetActive(false);
        AssertCurrent(a);

        // Re-enabling A while B is enabled moves A to the end: A is current again.
        b.SceneObject.SetActive(true);
        AssertCurrent(b, a);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        AssertCurrent(a, b);
        // Both cameras stay listed although only one renders. The order is that of enabling, with
        // the current camera last.
        Assert.Equal(new[] { b, a }, ActiveCameraRegistry.activeCamList);
    }

    [Fact]
    public void Registry_camera_stays_main_when_an_unregistered_camera_is_enabled_later()
    {
        var a = Registered("A");
        // It has a Camera but no ActiveCamera, so the registry never learns of it.
        var preview = new SceneObject("Preview").AddComponent<Camera>();

        Assert.True(preview.IsActiveAndEnabled);
        Assert.Same(a.cam, Camera.Main);
        Assert.Same(a.cam, ActiveCameraRegistry.GetMostRecentCamera());
    }

    [Fact]
    public void Destroyed_cameras_are_dropped_and_the_count_falls_to_zero()
    {
        var a = Registered("A");
        var b = Registered("B");

        EngineObject.Destroy(a.SceneObject);
        EngineObject.Destroy(b.SceneObject);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

        Assert.Null(ActiveCameraRegistry.GetMostRecentActiveCamera());
        Assert.Equal(0, ActiveCameraRegistry.ActiveCameraCount);
        Assert.Empty(ActiveCameraRegistry.activeCamList);
    }

    [Fact]
    public void Every_adjustment_gives_the_current_camera_the_full_screen()
    {
        var a = Registered("A");
        a.cam!.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        // B takes over as it registers and gives way as it is disabled. That second change makes A
        // current again and must replace the quarter-screen rectangle set above.
        Registered("B").SceneObject.SetActive(false);

        Assert.Equal(new Rect(0f, 0f, 1f, 1f), a.cam.Rect);
    }

    [Fact]
    public void A_camera_that_leaves_with_its_scene_raises_no_warning_and_a_scene_left_without_one_does()
    {
        var warnings = new List<string>();
        // Only warnings are gathered, so the exact comparison at the end is not upset by messages
        // of other levels.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
        // The builder runs on each load, so loading scene 1 twice yields two different cameras.
        SceneManager.RegisterBuildScene(1, "Level", scene => Registered("Camera"));
        SceneManager.RegisterBuildScene(2, "Empty", scene => new SceneObject("Ground"));

        // A reload, as Stop does: the old scene's camera goes, the new scene's registers.
        SceneManager.LoadSceneAsync(1);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        SceneManager.LoadSceneAsync(1);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        var current = ActiveCameraRegistry.GetMostRecentActiveCamera();
        Assert.NotNull(current);
        AssertCurrent(current!);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), current!.cam!.Rect);

        // Onto a scene without a camera: nothing is current, and nothing is said while the old one goes.
        SceneManager.LoadSceneAsync(2);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        Assert.Null(ActiveCameraRegistry.GetMostRecentActiveCamera());
        Assert.Equal(0, ActiveCameraRegistry.ActiveCameraCount);
        Assert.DoesNotContain("No Cameras?", warnings);

        // The only camera of a live scene switched off leaves that scene without one: that is worth the warning.
        var only = Registered("Only");
        only.SceneObject.SetActive(false);
        // The whole list is compared: this one warning is the only one of the entire test, scene
        // loads included.
        Assert.Equal(new[] { "No Cameras?" }, warnings);
    }

    [Fact]
    public void A_second_registry_removes_its_object_and_the_first_stays()
    {
        var first = new SceneObject("ActiveCameraList").AddComponent<ActiveCameraRegistry>();
        var second = new SceneObject("ActiveCameraList").AddComponent<ActiveCameraRegistry>();
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

        Assert.Same(first, ActiveCameraRegistry.instance);
        // The whole object goes, not just the surplus component, while the static instance still
        // points to the first.
        Assert.True(second.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The Camera is added before the ActiveCamera that depends on it. The tests read cam without
    /// ever assigning it, so ActiveCamera has to find it on its own object.
    /// </summary>
    private static ActiveCamera Registered(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Camera>();
        return o.AddComponent<ActiveCamera>();
    }

    /// <summary>
    /// Expects exactly one active camera, however many are registered. Cameras that should have
    /// given way must be passed in others, or their flags go unchecked.
    /// </summary>
    private static void AssertCurrent(ActiveCamera current, params ActiveCamera[] others)
    {
        Assert.True(current.isActive);
        Assert.True(current.cam!.Enabled);
        Assert.Same(current, ActiveCameraRegistry.GetMostRecentActiveCamera());
        Assert.Same(current.cam, Camera.Main);
        Assert.Equal(1, ActiveCameraRegistry.ActiveCameraCount);
        foreach (var other in others)
        {
            Assert.False(other.isActive);
            Assert.False(other.cam!.Enabled);
        }
    }
}
