using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// The ballistic settings singleton ("StartupSettings/Ballistic Settings"): the numbered cartridge profiles guns
/// launch, the surface-kind table of bullet contacts, the wind, the gravity and air density the integrators
/// read (cached once per frame), the surface-kind impact-effect list, and the impact-effect spawner. Its values
/// come from the generated ballistic content when it wakes. The first instance also starts the projectile loop
/// on its object. Main thread only.
/// </summary>
public sealed class BallisticSettings : Component
{
    /// <summary>The live singleton, or none.</summary>
    public static BallisticSettings? instance { get; private set; }

    /// <summary>Same as <see cref="instance"/>.</summary>
    public static BallisticSettings? Instance => instance;

    /// <summary>Surface kind → its entry, built from <see cref="Mat_Ballistics"/> when the singleton wakes (a later entry of a kind wins).</summary>
    public static readonly Dictionary<MaterialBase.MaterialName, Mat_BallisticMat> Mat_Ballistics_Map = new();

    /// <summary>The cartridge profiles; a launch names its profile by index. A slot may be empty.</summary>
    public ProjectileConfig?[] bulletConfigs = [];

    /// <summary>The one authored list of surface-kind impact effects.</summary>
    public MaterialList MatList = new();

    /// <summary>The surface-kind entries, in authored order.</summary>
    public Mat_BallisticMat[] Mat_Ballistics = [];

    /// <summary>Wind velocity in world axes, m/s.</summary>
    public Vector3 Wind;

    private float _cachedAirDensity = 1.2f;
    private Vector3 _cachedGravity = new(0f, -9.81f, 0f);
    private int _cachedEnvironmentFrame = -1;

    static BallisticSettings()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            instance = null;
            Mat_Ballistics_Map.Clear();
        });
    }

    /// <summary>Air density the integrators use, kg per cubic metre (1.2).</summary>
    public float AirDensity
    {
        get
        {
            RefreshEnvironmentCache();
            return _cachedAirDensity;
        }
    }

    /// <summary>Gravity as cached this frame.</summary>
    public Vector3 CachedGravity => _cachedGravity;

    /// <summary>The layers bullets collide with: the gameplay raycast layers.</summary>
    public static int ProjectileCollisionLayerMask => PhysicsSettings.DefaultRaycastLayers;

    protected override void Awake()
    {
        if (instance is not null && instance && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        LoadContent();
        RebuildMaterialMap();
        if (GetComponent<ProjectileUpdateManager>() is null)
        {
            SceneObject.AddComponent<ProjectileUpdateManager>();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Stores every <see cref="Mat_Ballistics"/> entry under its kind, in order, so a later entry of a kind replaces an earlier one.</summary>
    public void RebuildMaterialMap()
    {
        Mat_Ballistics_Map.Clear();
        for (int i = 0; i < Mat_Ballistics.Length; i++)
        {
            if (Mat_Ballistics[i] is { } entry)
            {
                Mat_Ballistics_Map[entry.mat] = entry;
            }
        }
    }

    /// <summary>Copies the physics gravity into the cache, at most once per frame.</summary>
    public void RefreshEnvironmentCache()
    {
        if (_cachedEnvironmentFrame == Time.FrameCount)
        {
            return;
        }
        _cachedEnvironmentFrame = Time.FrameCount;
        _cachedGravity = Physics.Gravity;
    }

    /// <summary>Refreshes, then gives the cached gravity and air density.</summary>
    public void GetEnvironment(out Vector3 gravity, out float airDensity)
    {
        RefreshEnvironmentCache();
        gravity = _cachedGravity;
        airDensity = _cachedAirDensity;
    }

    /// <summary>The profiles a launch may use: each profile with a value that is not a finite number is left out, logged with its number.</summary>
    public static ProjectileConfig?[] AcceptProfiles(ProjectileConfig?[] profiles)
    {
        var accepted = new ProjectileConfig?[profiles.Length];
        for (int i = 0; i < profiles.Length; i++)
        {
            var profile = profiles[i];
            if (profile?.FirstNonFiniteValue() is { } bad)
            {
                Log.Error($"Ballistic profile {i} ({(BallisticConfigs)i}) has a {bad} that is not a finite number; guns firing it launch nothing.");
                continue;
            }
            accepted[i] = profile;
        }
        return accepted;
    }

    private void LoadContent()
    {
        BallisticContent content;
        try
        {
            content = BallisticContent.Load();
        }
        catch (Exception e) when (Sorvik.Content.ContentLibrary.IsContentError(e))
        {
            Log.Error($"The ballistic content could not be read, so guns launch no simulated bullets: {e.Message}");
            return;
        }
        bulletConfigs = AcceptProfiles(content.Profiles);
        Mat_Ballistics = content.Materials;
        Wind = content.Wind;
    }

    /// <summary>Spawns an impact effect at a hit, facing along its normal, sized by <paramref name="damage"/> (70 is the authored size).</summary>
    public static void InstantiateFX(in RaycastHit hit, ObjectTemplate? hitFx, float damage) =>
        InstantiateFX(hit, hitFx, damage, hit.Normal);

    /// <summary>As <see cref="InstantiateFX(in RaycastHit, ObjectTemplate?, float)"/>, facing along <paramref name="effectNormal"/>, at the current world effect scale.</summary>
    public static void InstantiateFX(in RaycastHit hit, ObjectTemplate? hitFx, float damage, Vector3 effectNormal) =>
        InstantiateFX(hit, hitFx, damage, effectNormal, BattleScaleCheats.WorldEffectScale);

    /// <summary>As above, scaled to a battle-scale snapshot, at normal pitch.</summary>
    public static void InstantiateFX(in RaycastHit hit, ObjectTemplate? hitFx, float damage, Vector3 effectNormal, float battleScaleSnapshot) =>
        InstantiateFX(hit, hitFx, damage, effectNormal, battleScaleSnapshot, 1f);

    /// <summary>
    /// Spawns a copy of <paramref name="hitFx"/> 0.01 m off the hit along its normal, as a scene root with identity
    /// rotation, scaled to the battle-scale snapshot and by damage / 70, and keeps no reference to it. Nothing
    /// without a template.
    /// </summary>
    public static void InstantiateFX(in RaycastHit hit, ObjectTemplate? hitFx, float damage, Vector3 effectNormal, float battleScaleSnapshot, float audioPitchMultiplier)
    {
        if (hitFx is null)
        {
            return;
        }
        var effect = Sorvik.Weapons.ImpactEffects.Spawn(hitFx, hit.Point, hit.Normal, damage, effectNormal, battleScaleSnapshot);
        // Sounds the effect plays later keep the shooter's toy pitch.
        if (effect is not null && (audioPitchMultiplier != 1f || effect.GetComponent<Sorvik.Audio.ToyAiAudioSourceSnapshot>() is not null))
        {
            Sorvik.Audio.Sound.StampToyAiAudioSource(effect.SceneObject, audioPitchMultiplier);
        }
    }
}
