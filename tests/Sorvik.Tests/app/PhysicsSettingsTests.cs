/*
 * Checks how PhysicsSettings turns level gravity, the moon cheat, the avoidance setting and its
 * own mask fields into global physics state. The gravity and avoidance tests create a controller
 * first, then set the cheat or setting, then call LoadLevel, whose frames carry out the scene
 * switch at which those values take effect. The checked state is static, so a second controller or
 * a reset is judged by what it leaves behind.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.App;

public sealed class PhysicsSettingsTests : IDisposable
{
    private readonly SettingsTestDevice device = new();
    /// <summary>
    /// Total time handed to RunFrame beside the step. It is a field so that time keeps growing from
    /// one frame to the next within a test.
    /// </summary>
    private float clock;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from a restarted
    /// desktop device and freshly initialised settings.
    /// </summary>
    public PhysicsSettingsTests()
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
    }

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Stands for a level that brings its own gravity. The value is assigned after AddComponent
    /// returns, so it is still zero while the component is being added.
    /// </summary>
    private sealed class TestLevelGravity : Component, ILevelGravity
    {
        public Vector3 value;

        public Vector3 gravity => value;
    }

    /// <summary>
    /// The moon cheat divides whichever gravity applies by six: -9.81 becomes -1.635, and a level's
    /// own -3 becomes -0.5.
    /// </summary>
    [Theory]
    [InlineData(false, false, -9.81f)]
    [InlineData(false, true, -9.81f / 6f)]
    [InlineData(true, false, -3f)]
    [InlineData(true, true, -0.5f)]
    public void LevelGravityAndMoonCheatSetWorldGravity(bool levelHasGravity, bool moon, float expectedY)
    {
        CreateController();
        CheatSettings.SetSessionValue("cheat_moon_gravity", moon);

        LoadLevel(scene =>
        {
            if (levelHasGravity)
            {
                new SceneObject("level gravity").AddComponent<TestLevelGravity>().value = new Vector3(0f, -3f, 0f);
            }
        });

        Assert.Equal(expectedY, Physics.Gravity.Y, 5);
        Assert.Equal(Physics.Gravity, Physics.ClothGravity);
        // The base value stays at -9.81 whatever the level and the cheat do to the active gravity.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), PhysicsSettings.original_gravity);

        // Switching the cheat back only needs a refresh.
        CheatSettings.SetSessionValue("cheat_moon_gravity", false);
        PhysicsSettings.RefreshCheatGravity();
        // The refresh starts from the unscaled level value, so -0.5 returns to -3 without another
        // level load.
        Assert.Equal(levelHasGravity ? -3f : -9.81f, Physics.Gravity.Y, 5);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    public void AiAvoidanceDecidesAtLevelLoadWhetherPlayerPassesThroughUnits(float aiAvoidance, bool ignored)
    {
        CreateController();
        GameSettings.SetValue("aiAvoidance", aiAvoidance);
        // Changing the setting does nothing by itself: the layer pair still collides until a level
        // is loaded.
        Assert.False(Physics.GetIgnoreLayerCollision(PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer));

        LoadLevel(_ => { });

        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer));
    }

    [Fact]
    public void FirstControllerPublishesMasksAndLaterOnesChangeNothing()
    {
        // Before any controller exists, the ray mask is -5, which is ~(1 << 2), every layer but
        // layer 2; -1 has all bits set.
        Assert.Equal(-5, PhysicsSettings.DefaultRaycastLayers);
        Assert.Equal(-1, PhysicsSettings.TeleportRaycastLayers);
        Assert.Equal((0, 8, 10, 9), (PhysicsSettings.DefaultLayer, PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer, PhysicsSettings.ENVLayer));

        var first = CreateController(ignore: (1 << 2) | (1 << 5), teleport: 1 << 9);
        Assert.Same(first, PhysicsSettings.instance);
        Assert.Equal(~((1 << 2) | (1 << 5)), PhysicsSettings.DefaultRaycastLayers);
        Assert.Equal(1 << 9, PhysicsSettings.TeleportRaycastLayers);

        // A gravity unlike the default is set before the second controller, so a controller that
        // applied its own gravity again would show up below.
        PhysicsSettings.SetLevelGravity(0f, -2f, 0f);
        CreateController(ignore: 0, teleport: 0);

        Assert.Same(first, PhysicsSettings.instance);
        Assert.Equal(~((1 << 2) | (1 << 5)), PhysicsSettings.DefaultRaycastLayers);
        Assert.Equal(1 << 9, PhysicsSettings.TeleportRaycastLayers);
        Assert.Equal(-2f, Physics.Gravity.Y);

        // The reset clears the instance and the base gravity and restores the default level
        // gravity, but the published teleport mask stays.
        PhysicsSettings.ResetStatics();
        Assert.Null(PhysicsSettings.instance);
        Assert.Equal(Vector3.Zero, PhysicsSettings.original_gravity);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), PhysicsSettings.levelGravity);
        Assert.Equal(1 << 9, PhysicsSettings.TeleportRaycastLayers);
    }

    [Fact]
    public void StartupResourceCarriesTheController()
    {
        StartupResources.Register();
        var template = Resources.Load<ObjectTemplate>("StartupSettings/PhysicsController");

        Assert.NotNull(template);
        // Instantiating the template wakes the controller, which is what fills the static instance
        // checked next.
        Assert.NotNull(template!.Instantiate().GetComponent<PhysicsSettings>());
        Assert.NotNull(PhysicsSettings.instance);
    }

    [Fact]
    public void SetLayerRecursiveReachesEveryLevelAndRejectsBadLayersWholesale()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);

        root.SetLayerRecursive(PhysicsSettings.AiLayer);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(10, o.Layer));

        // Layers run from 0 to 31. The bad value is refused before any object changes, so the
        // whole tree is still on layer 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.SetLayerRecursive(32));
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(10, o.Layer));

        ((Transform?)null).SetLayerRecursive(3);
        Assert.Same(root.GetOrAddComponent<PhysicsUpdateRate>(), root.GetOrAddComponent<PhysicsUpdateRate>());
    }

    [Fact]
    public void UpdateRateSetsFixedStepWhenItStarts()
    {
        new SceneObject("rate").AddComponent<PhysicsUpdateRate>().updatesPerSecond = 50;
        var broken = new SceneObject("broken").AddComponent<PhysicsUpdateRate>();
        // A rate of zero has no valid step, so this component must leave the 1/50 second set by
        // the other one alone.
        broken.updatesPerSecond = 0;

        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

        Assert.Equal(1f / 50f, Time.FixedDeltaTime, 6);
    }

    private static PhysicsSettings CreateController(int ignore = Physics.IgnoreRaycastLayer, int teleport = Physics.AllLayers)
    {
        var o = new SceneObject("PhysicsController");
        // Fields are set before the component wakes, as the start-up template does.
        o.SetActive(false);
        var settings = o.AddComponent<PhysicsSettings>();
        settings.RaycastIgnoreLayers = ignore;
        settings.teleportCheck = teleport;
        // LoadLevel replaces the current scene, so the controller has to be kept alive across the
        // switch.
        EngineObject.DontDestroyOnLoad(o);
        o.SetActive(true);
        return settings;
    }

    /// <summary>
    /// Registers the given builder as build scene 5 and loads it. The load is asynchronous, so
    /// three frames are run to let it finish before the caller checks anything.
    /// </summary>
    private void LoadLevel(Action<Scene> build)
    {
        SceneManager.RegisterBuildScene(5, "level", build);
        SceneManager.LoadSceneAsync(5, LoadSceneMode.Single);
        for (int i = 0; i < 3; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }
}
