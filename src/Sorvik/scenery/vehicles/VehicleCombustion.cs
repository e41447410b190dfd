using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// The damage receiver of a vehicle wreck placed on a map. Shot tires go flat, shot engines puff smoke, fire and
/// blasts char the panels and light small fires, and a hit on fuel, enough engine damage or a big blast sets the
/// vehicle burning; five seconds later (0.8 s after a big blast) it detonates: a vehicle blast goes off at the
/// fire's seat, the drawn chassis leaps and rolls in a short arc, a wheel is flung off, loads are kicked away and the
/// wreck smoulders for sixteen seconds. The component sits on the vehicle's root, with panels, colliders and wheels
/// below it. All timed work runs in one routine (<see cref="Burn"/>) that lives only while something is live, so an
/// idle vehicle costs nothing per frame. Main thread only.
/// </summary>
public sealed partial class VehicleCombustion : TakeDamage
{
    /// <summary>Spacing of engine smoke puffs, metres: a puff nearer an existing spot renews that spot.</summary>
    public const float SmokeSpotSpacing = 0.25f;
    /// <summary>Engine smoke spots that can exist at once.</summary>
    public const int MaxEngineSmokeSpots = 4;
    /// <summary>Seconds from ignition to detonation (fuel hits and worn engines).</summary>
    public const float FuseSeconds = 5f;
    /// <summary>Seconds the drawn chassis flies after the detonation.</summary>
    public const float FlightSeconds = 1.05f;
    /// <summary>Seconds of the landing recoil after the flight.</summary>
    public const float LandingSeconds = 0.48f;
    /// <summary>Seconds the wreck smokes at full strength after the detonation.</summary>
    public const float WreckFireSeconds = 16f;
    /// <summary>Growth of the burn front, metres per second.</summary>
    public const float FireSpreadPerSecond = 0.1f;
    /// <summary>Radius of a fresh burn front and of a fire's first scorch, metres.</summary>
    public const float InitialScorchRadius = 0.22f;

    /// <summary>Seconds after the detonation during which the wreck shows its blast pose.</summary>
    public const float BlastPoseSeconds = FlightSeconds + LandingSeconds;

    // Burn program values, looked up once.
    internal static readonly int Origin = Shader.PropertyToID("_BurnOrigin"), Radius = Shader.PropertyToID("_BurnRadius"),
        ScorchMask = Shader.PropertyToID("_ScorchMask"), HasScorchMask = Shader.PropertyToID("_HasScorchMask"),
        WorldToMask = Shader.PropertyToID("_WorldToScorchUV"), Heat = Shader.PropertyToID("_BurnHeat"),
        FlightRotation = Shader.PropertyToID("_ChassisRotation"), FlightPivot = Shader.PropertyToID("_ChassisPivot"),
        FlightOffset = Shader.PropertyToID("_ChassisOffset"), WreckBurn = Shader.PropertyToID("_WreckBurn");

    /// <summary>Program given to the burnt copies of the panel materials; none leaves the panels unfinished.</summary>
    public Shader? burnShader;
    /// <summary>Flame of the main fire and of surface fires; none leaves flames out.</summary>
    public ObjectTemplate? flameTemplate;
    /// <summary>Smoke of engine puffs and of the main fire; none leaves smoke out.</summary>
    public ObjectTemplate? smokeTemplate;
    /// <summary>Scales the ignition threshold; also the damage given to cargo at the detonation. Default 185.</summary>
    public float ignitionDamage = 185f;
    /// <summary>The engine compartment, vehicle-local; a zero-size box means no engine hits.</summary>
    public Bounds ignitionZone;
    /// <summary>Outward direction of the engine's exposed face, vehicle-local; zero lets any face count.</summary>
    public Vector3 engineFacing;
    /// <summary>Fuel tank object spawned under the vehicle when enabled; none spawns nothing.</summary>
    public ObjectTemplate? fuelCellTemplate;
    /// <summary>Local position of the spawned fuel cell.</summary>
    public Vector3 fuelCellMount;
    /// <summary>Local rotation of the spawned fuel cell.</summary>
    public Quaternion fuelCellRotation = Quaternion.Identity;
    /// <summary>Uniform local scale of the spawned fuel cell. Default 0.175.</summary>
    public float fuelCellWidth = 0.175f;
    /// <summary>Where the hull itself exposes fuel (a filler area), vehicle-local boxes.</summary>
    public Bounds[]? exposedFuelRegions;
    /// <summary>Inclusive triangle ranges of <see cref="fuelBody"/>'s mesh that are fuel, ascending.</summary>
    public TriangleRange[]? exposedFuelTriangles;
    /// <summary>The hull collider the fuel triangles index; taken from the vehicle's object when enabled.</summary>
    public MeshCollider? fuelBody;
    /// <summary>Only surface fires and scorch: no fuel, no ignition, no tires (burnt-out wrecks).</summary>
    public bool surfaceFireOnly;
    /// <summary>Only explosions ignite it; no fuel hits, no tires.</summary>
    public bool blastDamageOnly;
    /// <summary>The spawned or authored fuel cell.</summary>
    public Transform? fuelCell;

    /// <summary>An inclusive range of triangle indices.</summary>
    public readonly record struct TriangleRange(int First, int Last);

    /// <summary>A short-lived smoke puff at an engine hit.</summary>
    public sealed class EngineSmokeSpot
    {
        public ParticleSystem? plume;
        public Vector3 scale;
        public float remaining;
    }

    private List<EngineSmokeSpot>? engineSmoke;
    private float damage, fuse, wreckAge, fireRadius, blastRadius, jumpHeight;
    private int spillSeed;
    private Vector3 localOrigin, localPivot, launchDirection, tiltAxis, flightOffset;
    private Quaternion flightRotation = Quaternion.Identity;
    private float rollAngle;
    private VehicleTireStance? tireStance;
    private CarDamagePhysics? legacyCar;
    private VehicleScorchMask? scorchMask;
    private bool ticking;
    private List<SurfaceFire>? surfaceFires;
    private Bounds hull;
    private Transform? instigator;
    private SorvikActionContext? ignitionAction;
    private Collider[] surfaces = Array.Empty<Collider>();
    private Collider? releasedTire;
    private readonly Dictionary<Material, Material> finishes = new(ReferenceEqualityComparer.Instance);
    private bool finishApplied, maskApplied;
    private float appliedRadius, appliedHeat;
    private bool appliedWreck;
    private Vector3 appliedOrigin, appliedPivot, appliedOffset;
    private Quaternion appliedRotation;
    private Matrix4x4 appliedMaskMatrix;
    private readonly Dictionary<MeshRenderer, Material?[]> original = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Bounds> flightBounds = new(ReferenceEqualityComparer.Instance);
    private MeshRenderer[]? panels;
    private ParticleSystem? flame, smoke;
    private Vector3 flameScale, smokeScale;
    private Vector3 wreckSmokeOrigin;
    private Dictionary<Transform, Transform>? bloodAnchors;

    private Routine? burnRoutine;
    private BurnSteps? burnSteps;

    /// <summary>
    /// Stopwatch ticks spent in every vehicle's effects routine since the process began (two timestamp and two
    /// allocation-counter reads per resumption; an idle vehicle has no routine and adds nothing). Read by the
    /// benchmarks; main thread only.
    /// </summary>
    public static long EffectsTicks;

    /// <summary>Bytes the main thread allocated inside every vehicle's effects routine since the process began.</summary>
    public static long EffectsBytes;

    /// <summary>Burn-value pushes to finished panels (one per panel each time its property block is set) since the process began.</summary>
    public static long FinishPushes;

    /// <summary>Only explosions ignite the vehicle.</summary>
    public bool BlastDamageOnly => blastDamageOnly;

    /// <summary>The vehicle can take fuel hits and ignite from them.</summary>
    public bool HasFuelSystem => !surfaceFireOnly && !blastDamageOnly;

    /// <summary>The main fire burns and the fuse runs.</summary>
    public bool IsBurning { get; set; }

    /// <summary>The vehicle has detonated.</summary>
    public bool IsWrecked { get; set; }

    /// <summary>Radius of the burn front around <see cref="BurnOrigin"/>, metres.</summary>
    public float BurnRadius { get; set; }

    /// <summary>The fire's seat in world space, through the vehicle's current pose.</summary>
    public Vector3 BurnOrigin => Transform.TransformPoint(localOrigin);

    /// <summary>The wreck flies or lands: from the detonation for <see cref="BlastPoseSeconds"/>.</summary>
    public bool ShowingBlastPose => IsWrecked && wreckAge < BlastPoseSeconds;

    /// <summary>Seconds until detonation while burning.</summary>
    public float Fuse => fuse;

    /// <summary>Ignition damage gathered while intact.</summary>
    public float Damage => damage;

    /// <summary>Game seconds since the detonation.</summary>
    public float WreckAge => wreckAge;

    /// <summary>Sizes from the hull, metres: the burn front's limit, the blast scorch and the flight's height.</summary>
    public float FireRadius => fireRadius;
    public float BlastRadius => blastRadius;
    public float JumpHeight => jumpHeight;

    /// <summary>Current drawn flight: offset (world) and rotation about the hull centre.</summary>
    public Vector3 FlightOffsetNow => flightOffset;
    public Quaternion FlightRotationNow => flightRotation;

    /// <summary>Flight direction and peak roll, set at the detonation.</summary>
    public Vector3 LaunchDirection => launchDirection;
    public float RollAngle => rollAngle;

    /// <summary>Fire seat and hull centre, vehicle-local.</summary>
    public Vector3 LocalOrigin => localOrigin;
    public Vector3 LocalPivot => localPivot;

    /// <summary>Live engine smoke spots and surface fires.</summary>
    public int EngineSmokeCount => engineSmoke?.Count ?? 0;
    public int SurfaceFireCount => surfaceFires?.Count ?? 0;

    /// <summary>The effects routine is running.</summary>
    public bool Ticking => ticking;

    /// <summary>The thrown wheel while it must not collide with the chassis; none otherwise.</summary>
    public Collider? ReleasedTire => releasedTire;

    /// <summary>Every collider under the vehicle, captured when enabled.</summary>
    public ReadOnlySpan<Collider> Surfaces => surfaces;

    /// <summary>Something needs the effects routine this frame.</summary>
    public bool NeedsTick =>
        (tireStance is { Settling: true }) || (engineSmoke is { Count: > 0 }) || IsBurning
        || (IsWrecked && wreckAge < WreckFireSeconds) || (surfaceFires is { Count: > 0 }) || (scorchMask is { Dirty: true });

    /// <summary>The receiver entry: the cause is slot 10 of an eleven-slot payload, else generic; no impact energy.</summary>
    public override void take_damage(object?[] arr)
    {
        var cause = arr is { Length: >= 11 } && arr[10] is DamageCause c ? c : DamageCause.Generic;
        ApplyImpact(arr, cause, -1f);
    }

    protected override void OnEnable()
    {
        var self = SceneObject;
        legacyCar = self.GetComponent<CarDamagePhysics>();
        if (exposedFuelTriangles is { Length: > 0 })
        {
            fuelBody = self.GetComponent<MeshCollider>();
        }
        if (fuelCellTemplate is not null && fuelCell is null && HasFuelSystem && !IsWrecked)
        {
            var cell = SceneObject.Instantiate(fuelCellTemplate, Transform);
            var t = cell.Transform;
            t.LocalPosition = fuelCellMount;
            t.LocalRotation = fuelCellRotation;
            t.LocalScale = new Vector3(fuelCellWidth);
            fuelCell = t;
        }
        var found = new List<Collider>();
        self.GetComponentsInChildren(found, includeInactive: true);
        surfaces = found.ToArray();
        var me = Transform;
        int defaultLayer = PhysicsSettings.DefaultLayer, env = PhysicsSettings.ENVLayer;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var c = surfaces[i];
            SceneryDamageRouting.Register(c.Transform, me);
            if (!c.IsTrigger && c.SceneObject.Layer == defaultLayer && env >= 0)
            {
                c.SceneObject.Layer = env;
            }
        }
        if (releasedTire is not null && releasedTire)
        {
            ClearTireFromChassis();
        }
        WakeEffects();
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        ticking = false;
        var me = Transform;
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (surfaces[i] is { } c && c)
            {
                SceneryDamageRouting.Unregister(c.Transform, me);
            }
        }
    }

    protected override void OnDestroy()
    {
        RestoreBounds();
        foreach (var (renderer, materials) in original)
        {
            if (renderer)
            {
                renderer.SharedMaterials = materials;
            }
        }
        original.Clear();
        finishes.Clear();
        scorchMask?.Dispose();
        tireStance?.Dispose();
    }

    /// <summary>Starts the effects routine when it is not running, the vehicle is active and something is live.</summary>
    public void WakeEffects()
    {
        if (ticking || !this || !IsActiveAndEnabled || !NeedsTick)
        {
            return;
        }
        ticking = true;
        burnRoutine = StartRoutine(Burn(), burnRoutine);
    }

    /// <summary>
    /// The effects routine, resumed once a frame on game time: smoke spots, tire settling, the fuse and burn
    /// front, the wreck's flight and smoulder, surface fires and the scorch upload. It ends itself when nothing is
    /// live. One enumerator per vehicle is reused for every start.
    /// </summary>
    public IEnumerator Burn()
    {
        burnSteps ??= new BurnSteps(this);
        burnSteps.Reset();
        return burnSteps;
    }

    // One resumption; false ends the routine.
    private bool ResumeBurn(bool first)
    {
        float dt = Time.DeltaTime;
        if (!first && Time.TimeScale > 0f && dt > 0f)
        {
            StepEffects(dt);
        }
        if (!NeedsTick)
        {
            ticking = false;
            return false;
        }
        return true;
    }

    private void StepEffects(float dt)
    {
        if (engineSmoke is { } spots)
        {
            for (int i = spots.Count - 1; i >= 0; i--)
            {
                var spot = spots[i];
                spot.remaining -= dt;
                if (!(spot.remaining > 0f))
                {
                    FinishPlume(ref spot.plume);
                    spots.RemoveAt(i);
                }
            }
        }
        if (tireStance is { Settling: true } stance && (!IsWrecked || wreckAge >= FlightSeconds))
        {
            stance.Step(dt);
            if (panels is not null)
            {
                SetFinish(IsBurning ? 1f : 0f);
            }
        }
        if (IsBurning)
        {
            fuse -= dt;
            GrowFront(dt);
            SetFinish(1f);
            if (fuse <= 0f)
            {
                Detonate();
            }
        }
        else if (IsWrecked && wreckAge < WreckFireSeconds)
        {
            WreckStep(dt);
        }
        UpdateSurfaceFires(dt);
        ScorchStep();
    }

    // PERF: the routine's body, reused for every start so waking a vehicle allocates nothing.
    private sealed class BurnSteps(VehicleCombustion owner) : IEnumerator
    {
        private bool started;

        public object? Current => null;

        public bool MoveNext()
        {
            bool first = !started;
            started = true;
            long bytes = GC.GetAllocatedBytesForCurrentThread(), start = Stopwatch.GetTimestamp();
            bool more = owner.ResumeBurn(first);
            EffectsTicks += Stopwatch.GetTimestamp() - start;
            EffectsBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            return more;
        }

        public void Reset() => started = false;
    }
}
