using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// The physics controller, a start-up singleton under the persistent root: keeps the simulation stepping in
/// the fixed steps, publishes the layer numbers and ray masks gameplay casts with, owns the world gravity (the
/// level's, divided by six while the moon-gravity cheat is on) and decides per level whether the player's body
/// collides with units. The first component enabled is the <see cref="instance"/>; later ones change nothing.
/// Main thread only.
/// </summary>
public partial class PhysicsSettings : Component
{
    /// <summary>Gravity factor while the moon-gravity cheat is on.</summary>
    public const float MoonGravityFactor = 1f / 6f;

    private static readonly Vector3 standardGravity = new(0f, -9.81f, 0f);
    private static bool baselineGravityCaptured;

    /// <summary>Layers gameplay rays never hit: <see cref="DefaultRaycastLayers"/> becomes their complement. Default "Ignore Raycast".</summary>
    public int RaycastIgnoreLayers = Physics.IgnoreRaycastLayer;

    /// <summary>Layers teleport and placement checks cast against (becomes <see cref="TeleportRaycastLayers"/>). Default all.</summary>
    public int teleportCheck = Physics.AllLayers;

    static PhysicsSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The active physics controller, or null.</summary>
    public static PhysicsSettings? instance { get; private set; }

    /// <summary>The project's gravity, captured once when the first controller is enabled; zero until then (m/s²).</summary>
    public static Vector3 original_gravity { get; private set; }

    /// <summary>The current level's gravity before cheats (m/s²); (0, −9.81, 0) until the first controller is enabled.</summary>
    public static Vector3 levelGravity { get; private set; }

    /// <summary>Layers a teleport or placement check casts against; every layer (−1) until a controller is enabled.</summary>
    public static int TeleportRaycastLayers { get; private set; }

    /// <summary>Layers gameplay rays hit by default; every layer but "Ignore Raycast" (−5) until a controller is enabled.</summary>
    public static int DefaultRaycastLayers { get; private set; }

    /// <summary>
    /// Puts the process-wide state back to its start: no instance, zero baseline gravity, level gravity
    /// (0, −9.81, 0) and the layer numbers looked up again. The two ray masks keep their values.
    /// </summary>
    public static void ResetStatics()
    {
        instance = null;
        original_gravity = Vector3.Zero;
        levelGravity = standardGravity;
        baselineGravityCaptured = false;
        ForgetLayerNumbers();
    }

    /// <summary>Stores the level's gravity (m/s²) and applies it; vectors that are not finite are ignored.</summary>
    public static void SetLevelGravity(Vector3 gravity)
    {
        if (!float.IsFinite(gravity.X) || !float.IsFinite(gravity.Y) || !float.IsFinite(gravity.Z))
        {
            return;
        }
        levelGravity = gravity;
        RefreshCheatGravity();
    }

    /// <summary>Stores the level's gravity from its three parts (m/s²) and applies it.</summary>
    public static void SetLevelGravity(float x, float y, float z) => SetLevelGravity(new Vector3(x, y, z));

    /// <summary>
    /// Applies the level gravity to the physics world and to cloth, divided by six while the moon-gravity cheat
    /// is on. The cheat settings call it when they commit a change of that cheat.
    /// </summary>
    public static void RefreshCheatGravity()
    {
        var gravity = MoonGravityOn ? levelGravity * MoonGravityFactor : levelGravity;
        Physics.Gravity = gravity;
        Physics.ClothGravity = gravity;
    }

    // The committed flag, not the player's waiting choice: switched while paused, gravity changes at the resume.
    private static bool MoonGravityOn => GameSettings.Subsystems.MoonGravityApplied;

    protected override void OnEnable()
    {
        if (instance != null)
        {
            return;
        }
        Physics.SimulationMode = SimulationMode.FixedUpdate;
        instance = this;
        if (!baselineGravityCaptured)
        {
            original_gravity = Physics.Gravity;
            baselineGravityCaptured = true;
        }
        levelGravity = original_gravity;
        DefaultRaycastLayers = ~RaycastIgnoreLayers;
        TeleportRaycastLayers = teleportCheck;
        RefreshCheatGravity();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || !ReferenceEquals(instance, this))
        {
            return;
        }
        ApplyLevel(scene);
    }

    /// <summary>What a newly loaded level sets: the player-unit collision rule and the level's gravity.</summary>
    internal static void ApplyLevel(Scene scene)
    {
        bool playerPushesUnits = GameSettings.TryGetValue("aiAvoidance", out float avoidance) && avoidance > 0.1f;
        if (PlayerLayer >= 0 && AiLayer >= 0)
        {
            Physics.IgnoreLayerCollision(PlayerLayer, AiLayer, !playerPushesUnits);
        }
        levelGravity = FindLevelGravity(scene, out var gravity) ? gravity : original_gravity;
        RefreshCheatGravity();
    }

    private static void ResetState()
    {
        ResetStatics();
        TeleportRaycastLayers = Physics.AllLayers;
        DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    }
}
