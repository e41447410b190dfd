using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery;

public sealed partial class SceneryChipBurst
{
    private enum Pending
    {
        None,
        Recycle,
        RecycleWhenLanded,
    }

    private static int activeBursts;
    private static readonly List<SceneryChipBurst> idle = new(BurstLimit);

    private Pending pending;
    private float due;

    static SceneryChipBurst() => EngineRuntime.RegisterReset(ResetCount);

    /// <summary>Bursts out of the pool now: created or rented and not yet recycled (never above 40).</summary>
    public static int ActiveBursts => activeBursts;

    /// <summary>Bursts <see cref="Emit(Transform, Vector3, Vector3, Kind, MeshRenderer?, Mesh?, Mesh[]?, Material?, bool)"/> played since the count was last reset (at Play).</summary>
    public static long BurstsPlayed { get; private set; }

    /// <summary>Starts the count of bursts played again (at Play).</summary>
    public static void ResetPlayed() => BurstsPlayed = 0;

    /// <summary>Recycled bursts waiting for reuse.</summary>
    public static int IdleBursts => idle.Count;

    /// <summary>Zeroes the count and forgets the idle bursts (start-up, before the first scene).</summary>
    public static void ResetCount()
    {
        activeBursts = 0;
        idle.Clear();
        BurstsPlayed = 0;
    }

    /// <summary>
    /// A new counted burst on a new object named <paramref name="name"/> at <paramref name="position"/>, for an
    /// effect that sets up its own particles but shares the limit; none while the game is not running, is paused
    /// or has 40 bursts out. It stays counted until its object is destroyed.
    /// </summary>
    public static SceneryChipBurst? CreateLimitedEffect(string name, Vector3 position)
    {
        if (!Application.IsPlaying || Time.TimeScale <= 0f || activeBursts > BurstLimit - 1)
        {
            return null;
        }
        var o = new SceneObject(name);
        o.Transform.Position = position;
        activeBursts++;
        var burst = o.AddComponent<SceneryChipBurst>();
        burst.counted = true;
        return burst;
    }

    /// <summary>Uploads a particle mesh to the graphics card, keeping its CPU copy readable.</summary>
    public static void UploadParticleMesh(Mesh? mesh) => mesh?.UploadMeshData(false);

    // An idle burst of the kind in the scene, newest first, else a new one.
    private static SceneryChipBurst? Rent(Kind kind, Scene scene, Vector3 point)
    {
        for (int i = idle.Count - 1; i >= 0; i--)
        {
            var candidate = idle[i];
            if (candidate.kind != kind || !candidate || candidate.SceneObject.Scene != scene)
            {
                continue;
            }
            idle.RemoveAt(i);
            activeBursts++;
            candidate.counted = true;
            candidate.Transform.Position = point;
            candidate.SceneObject.SetActive(true);
            return candidate;
        }
        var made = CreateLimitedEffect(NameOf(kind), point);
        if (made is null)
        {
            return null;
        }
        if (made.SceneObject.Scene != scene)
        {
            SceneManager.MoveObjectToScene(made.SceneObject, scene);
        }
        made.kind = kind;
        made.Configure();
        return made;
    }

    private static string NameOf(Kind kind) => kind switch
    {
        Kind.Foliage => "Grass clippings",
        Kind.Paper => "Torn newspaper",
        Kind.Fabric => "Torn cloth",
        Kind.Stone => "Crumbling stone",
        _ => "Wood splinters",
    };

    // The particle system of a new burst, set up once for its kind.
    private void Configure()
    {
        var system = SceneObject.AddComponent<ParticleSystem>();
        system.Stop();
        system.Clear();
        emitter = system;
        bool woody = kind is Kind.Wood or Kind.Sapwood;
        bool sheet = kind is Kind.Paper or Kind.Fabric;
        system.Looping = false;
        system.PlayOnEnable = false;
        system.Duration = 0.1f;
        system.MaxParticles = 24;
        system.SimulationSpace = kind == Kind.Foliage ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;
        system.Gravity = sheet ? 0.26f : kind == Kind.Foliage ? 0.42f : 0.85f;
        system.Renderer.Mode = ParticleRenderMode.Mesh;
        system.SizeOverLife = woody ? WoodySize : OtherSize;
        const float degrees = 180f / MathF.PI;
        system.RotationOverLifeX = new ParticleRange(-4f * degrees, 4f * degrees);
        system.RotationOverLifeY = new ParticleRange(-3f * degrees, 3f * degrees);
        system.RotationOverLifeZ = new ParticleRange(-6f * degrees, 6f * degrees);
        int ground = PhysicsSettings.DefaultRaycastLayers & ~SettleGround.InvisibleWalkable;
        switch (kind)
        {
            case Kind.Foliage:
                Collide(system, ground, 0.12f, 0.08f, 0.85f, null);
                SceneryResidueCatcher.Attach(system, ClippingsKept, new Vector3(90f, 0f, 0f), 0.008f, keepHeading: false);
                break;
            case Kind.Wood:
            case Kind.Sapwood:
                Collide(system, ground, 0.15f, 0.28f, 0.55f, 0f);
                SceneryResidueCatcher.Attach(system, WoodChipsKept, new Vector3(90f, 0f, 0f), 0.004f, keepHeading: true);
                break;
            case Kind.Paper:
            case Kind.Fabric:
                Collide(system, ~(1 << 2), null, 0.05f, 0.8f, null);
                system.NoiseStrengthX = system.NoiseStrengthY = system.NoiseStrengthZ = new ParticleRange(0.38f);
                system.NoiseFrequency = 0.9f;
                break;
        }
        SceneObject.AddComponent<GameplayParticlePause>();
        system.ReserveParticles();
    }

    private static readonly ParticleCurve WoodySize = new((0f, 1f), (0.9f, 1f), (1f, 0f));
    private static readonly ParticleCurve OtherSize = new((0f, 1f), (0.68f, 0.95f), (1f, 0f));

    private static void Collide(ParticleSystem system, int layers, float? radiusScale, float bounce, float dampen, float? lifetimeLoss)
    {
        system.CollisionEnabled = true;
        system.CollisionLayers = layers;
        system.CollisionBounce = bounce;
        system.CollisionDampen = dampen;
        if (radiusScale is { } r)
        {
            system.CollisionRadiusScale = r;
        }
        if (lifetimeLoss is { } l)
        {
            system.CollisionLifetimeLoss = l;
        }
    }

    private void Schedule(Pending what, float seconds)
    {
        pending = what;
        due = Time.GameTime + seconds;
    }

    // The recycle timers run on game time, so they stand still while the game is paused.
    protected override void Update()
    {
        if (pending == Pending.None || Time.GameTime < due)
        {
            return;
        }
        if (pending == Pending.RecycleWhenLanded)
        {
            RecycleWhenLanded();
        }
        else
        {
            Recycle();
        }
    }

    // Splinters may still be flying or waiting to be laid: look again every 0.4 s, at most until 3.8 s after the burst.
    private void RecycleWhenLanded()
    {
        if (emitter is { ParticleCount: > 0 } && Time.GameTime - playing < 3.8f)
        {
            // From when the check was due, so the checks keep their 0.4 s steps whatever the frame length.
            pending = Pending.RecycleWhenLanded;
            due += 0.4f;
            return;
        }
        Recycle();
    }

    // Back to the pool: uncounted, stopped, cleared and inactive; the chip stays for the next rent.
    private void Recycle()
    {
        pending = Pending.None;
        if (counted)
        {
            counted = false;
            activeBursts--;
        }
        if (idle.Count >= BurstLimit)
        {
            var oldest = idle[0];
            idle.RemoveAt(0);
            if (oldest)
            {
                Destroy(oldest.SceneObject);
            }
        }
        if (emitter is { } system)
        {
            system.Stop();
            system.Clear();
            system.Renderer.Material = null;
        }
        SceneObject.SetActive(false);
        idle.Add(this);
    }

    protected override void OnDestroy()
    {
        if (counted)
        {
            counted = false;
            activeBursts = Math.Max(0, activeBursts - 1);
        }
        else
        {
            idle.Remove(this);
        }
        chip?.ReleaseNative();
        chip = null;
    }
}
