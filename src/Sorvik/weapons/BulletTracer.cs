using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

/// <summary>One bullet tracer: a short glowing streak that runs from the muzzle to where the shot ended.</summary>
public sealed class BulletTracerOBJ
{
    public Vector3 start;
    public Vector3 end;

    /// <summary>Progress from start (0) to end (1).</summary>
    public float lerp;

    /// <summary>Progress per second.</summary>
    public float lerpSpeed;

    public Transform? visual;
    public SceneObject? go;
    public Vector3 authoredLocalScale = Vector3.One;

    /// <summary>The streak drawn behind the tracer's head.</summary>
    public LineRenderer? line;
}

/// <summary>
/// Makes instant shots visible: each hit-scan bullet starts a tracer that travels from the muzzle to the end of
/// its ray at <see cref="bulletSpeed"/>. Tracers are pooled, capped by the performance tier and, at the cap,
/// the active ones are restarted in cyclic order, so no tracer object is made in a frame while the reserve
/// holds one. The start-up singleton "StartupSettings/BulletTracerSettings"; main thread only.
/// </summary>
public sealed partial class BulletTracer : Component
{
    public const int ConstrainedBulletPrewarmCount = 32;
    public const int DefaultBulletPrewarmCount = 64;

    /// <summary>Length of the visible streak behind a tracer's head, in metres at scale 1.</summary>
    public const float StreakLength = 6f;

    /// <summary>Copied for bullet tracers; none shows no tracers.</summary>
    public ObjectTemplate? bulletTracerTemplate;

    public static BulletTracer? instance { get; private set; }

    public static readonly List<BulletTracerOBJ> bulletListActive = new();
    public static readonly List<BulletTracerOBJ> bulletListReserve = new();
    public static int nextBulletTracerReplacement;

    /// <summary>Travel speed of bullet tracers in metres per second.</summary>
    public float bulletSpeed = 1f;

    private Action<Scene, LoadSceneMode>? sceneLoaded;

    static BulletTracer()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            instance = null;
            bulletListActive.Clear();
            bulletListReserve.Clear();
            nextBulletTracerReplacement = 0;
        });
    }

    /// <summary>The cap on active bullet tracers for the device's performance tier.</summary>
    public static int MaxActiveBulletTracers => RuntimePerformanceProfile.Tier switch
    {
        RuntimePerformanceTier.MobileLow => 48,
        RuntimePerformanceTier.Mobile => 96,
        RuntimePerformanceTier.WeakConsole => 192,
        RuntimePerformanceTier.WebGL => 96,
        RuntimePerformanceTier.Constrained => 96,
        _ => 384,
    };

    private static int BulletReserveSize => RuntimePerformanceProfile.IsResourceConstrainedDevice ? ConstrainedBulletPrewarmCount : DefaultBulletPrewarmCount;

    /// <summary>Builds the singleton with the shipped tracer look and speed.</summary>
    public static BulletTracer Build(SceneObject root)
    {
        var tracer = root.AddComponent<BulletTracer>();
        tracer.bulletTracerTemplate = DefaultBulletTemplate;
        tracer.bulletSpeed = 400f;
        return tracer;
    }

    private static ObjectTemplate? defaultBulletTemplate;

    /// <summary>
    /// The shipped bullet tracer: a ribbon, hot white at the head fading to a dim amber tail, wide enough to read
    /// as a streak from 100 m away.
    /// </summary>
    public static ObjectTemplate DefaultBulletTemplate => defaultBulletTemplate ??= new ObjectTemplate("BulletTracer", static o =>
    {
        var line = o.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.UseWorldSpace = true;
        line.StartWidth = 0.09f;
        line.EndWidth = 0.03f;
        line.StartColor = new Color(1f, 0.96f, 0.78f, 1f);
        line.EndColor = new Color(1f, 0.62f, 0.2f, 0f);
    });

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (ReferenceEquals(instance, this))
        {
            PrewarmBullets();
        }
    }

    protected override void OnEnable()
    {
        sceneLoaded ??= (_, mode) =>
        {
            if (mode == LoadSceneMode.Single && ReferenceEquals(instance, this))
            {
                ResetForLevel();
            }
        };
        SceneManager.SceneLoaded += sceneLoaded;
    }

    protected override void OnDisable()
    {
        if (sceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= sceneLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        instance = null;
        nextBulletTracerReplacement = 0;
        bulletListActive.Clear();
        bulletListReserve.Clear();
        OnDestroyProjectileTracers();
    }

    /// <summary>Starts a bullet tracer from <paramref name="s"/> to <paramref name="e"/>.</summary>
    public static void Trace(Vector3 s, Vector3 e) => Trace(s, e, null);

    /// <summary>Starts a bullet tracer from <paramref name="s"/> to <paramref name="e"/>, sized for <paramref name="sourceWeapon"/>'s battle scale.</summary>
    public static void Trace(Vector3 s, Vector3 e, Weapon? sourceWeapon)
    {
        var manager = instance;
        if (manager == null || manager!.bulletTracerTemplate is null)
        {
            return;
        }
        BulletTracerOBJ? tracer;
        bool replacement = bulletListActive.Count >= MaxActiveBulletTracers && bulletListActive.Count > 0;
        int replacedAt = -1;
        if (replacement)
        {
            replacedAt = (int)((uint)nextBulletTracerReplacement % (uint)bulletListActive.Count);
            nextBulletTracerReplacement++;
            tracer = bulletListActive[replacedAt];
        }
        else if (bulletListReserve.Count > 0)
        {
            tracer = bulletListReserve[^1];
            bulletListReserve.RemoveAt(bulletListReserve.Count - 1);
        }
        else
        {
            tracer = manager.CreateBulletTracer();
        }
        if (tracer.visual == null || tracer.go == null || tracer.go!.IsDestroyed)
        {
            if (replacedAt >= 0)
            {
                RemoveAtSwapBack(bulletListActive, replacedAt);
            }
            if (tracer.go is { IsDestroyed: false } dead)
            {
                Destroy(dead);
            }
            return;
        }
        float k = BattleScaleCheats.GetProjectileWorldScale(sourceWeapon);
        tracer.visual!.LocalScale = tracer.authoredLocalScale * k;
        tracer.lerp = 0f;
        tracer.start = s;
        tracer.end = e;
        tracer.lerpSpeed = k * manager.bulletSpeed / MathF.Max(Vector3.Distance(s, e), 0.0001f);
        var direction = e - s;
        tracer.visual.Position = s;
        if (direction.LengthSquared() > 1e-12f)
        {
            tracer.visual.Rotation = LookRotation(Vector3.Normalize(direction));
        }
        PlaceStreak(tracer, k);
        tracer.go!.SetActive(true);
        if (!replacement)
        {
            bulletListActive.Add(tracer);
        }
    }

    /// <summary>Moves the last element into <paramref name="index"/> (unless it is the last) and drops the last.</summary>
    public static void RemoveAtSwapBack<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
        }
        list.RemoveAt(last);
    }

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker updateMarker = new("Sorvik.Weapons.BulletTracers");

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        using var profile = updateMarker.Auto();
        float dt = Time.DeltaTime;
        for (int i = bulletListActive.Count - 1; i >= 0; i--)
        {
            var t = bulletListActive[i];
            t.lerp += dt * t.lerpSpeed;
            if (t.lerp < 1f)
            {
                if (t.visual != null)
                {
                    t.visual!.Position = t.start + (t.end - t.start) * Math.Clamp(t.lerp, 0f, 1f);
                    PlaceStreak(t, t.visual.LocalScale.Z / MathF.Max(t.authoredLocalScale.Z, 1e-6f));
                }
                continue;
            }
            t.lerp = 1f;
            if (t.go is { IsDestroyed: false } o)
            {
                o.SetActive(false);
            }
            bulletListReserve.Add(t);
            RemoveAtSwapBack(bulletListActive, i);
        }
        UpdateProjectileTracers();
    }

    // The streak runs from the head back along the shot, never behind the muzzle.
    private static void PlaceStreak(BulletTracerOBJ t, float scale)
    {
        if (t.line is not { } line)
        {
            return;
        }
        var head = t.visual!.Position;
        var travelled = head - t.start;
        float length = travelled.Length();
        float streak = MathF.Min(StreakLength * scale, length);
        var tail = length > 1e-6f ? head - travelled * (streak / length) : head;
        line.SetPosition(0, head);
        line.SetPosition(1, tail);
        line.WidthMultiplier = scale;
    }

    private BulletTracerOBJ CreateBulletTracer()
    {
        var copy = bulletTracerTemplate!.Instantiate(Transform);
        var tracer = new BulletTracerOBJ
        {
            visual = copy.Transform,
            go = copy,
            authoredLocalScale = copy.Transform.LocalScale,
            line = copy.GetComponent<LineRenderer>(),
        };
        copy.SetActive(false);
        return tracer;
    }

    private void PrewarmBullets()
    {
        if (bulletTracerTemplate is null)
        {
            return;
        }
        while (bulletListReserve.Count < BulletReserveSize)
        {
            bulletListReserve.Add(CreateBulletTracer());
        }
    }

    private void ResetForLevel()
    {
        nextBulletTracerReplacement = 0;
        foreach (var t in bulletListActive)
        {
            if (t.go is { IsDestroyed: false } o)
            {
                o.SetActive(false);
                t.lerp = 0f;
                bulletListReserve.Add(t);
            }
        }
        bulletListActive.Clear();
        bulletListReserve.RemoveAll(static t => t.go is null || t.go.IsDestroyed);
        int keep = BulletReserveSize;
        for (int i = bulletListReserve.Count - 1; i >= keep; i--)
        {
            Destroy(bulletListReserve[i].go!);
            bulletListReserve.RemoveAt(i);
        }
        ResetProjectileTracersForLevel();
        PrewarmBullets();
    }

    // The shortest turn that points the node's forward (+Z) along the unit vector.
    private static Quaternion LookRotation(Vector3 forward)
    {
        float d = Vector3.Dot(Vector3.UnitZ, forward);
        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        var axis = Vector3.Cross(Vector3.UnitZ, forward);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    // Projectile tracers ride on simulated bullets; they join with the ballistic core.
    partial void OnDestroyProjectileTracers();

    partial void UpdateProjectileTracers();

    partial void ResetProjectileTracersForLevel();
}
