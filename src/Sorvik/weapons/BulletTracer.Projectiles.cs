using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Weapons;

// The trails that ride on simulated bullets: one per bullet from launch until it retires, then left in place
// until 1.1 × its trail time has passed. They are pooled, capped by performance tier, recycled in cyclic order
// at the cap, and live under the tracer singleton's node when not riding.
public sealed partial class BulletTracer
{
    /// <summary>Reserve kept on a resource-constrained device.</summary>
    public const int ConstrainedProjectilePrewarmCount = 8;

    /// <summary>Reserve kept elsewhere.</summary>
    public const int DefaultProjectilePrewarmCount = 16;

    private static readonly int[] maxActiveByTier = [32, 64, 128, 64, 256, 256, 64, 256];

    private static readonly List<ProjectileTracerOBJ> projectileListActive = new();
    private static readonly List<ProjectileTracerOBJ> projectileListReserve = new();
    private static readonly Dictionary<Projectile, ProjectileTracerOBJ> proj_to_obj = new(ReferenceEqualityComparer.Instance);
    private static int nextProjectileTracerReplacement;
    // Tracers made and not yet let go of at a level load.
    private static int projectileTracersMade;

    /// <summary>Copied for projectile tracers; none shows no projectile tracers.</summary>
    public ObjectTemplate? projectileTracer = DefaultProjectileTemplate;

    // Runs with the type's static initialisation, beside the bullet half's reset.
    private static readonly bool projectileResetRegistered = RegisterProjectileReset();

    private static bool RegisterProjectileReset()
    {
        EngineRuntime.RegisterReset(ResetProjectileState);
        return true;
    }

    /// <summary>The shipped projectile tracer: a thin ribbon, white-hot at the bullet, burning out to a clear orange tail.</summary>
    public static readonly ObjectTemplate DefaultProjectileTemplate = new("ProjectileTracer", static root =>
    {
        var line = root.AddComponent<LineRenderer>();
        // Tail first: clear, narrow amber, widening to a hot, opaque head that reads against grass and sky. The
        // trail runs its ramps over its newest part, so the bright streak is a short stretch behind the bullet.
        line.StartWidth = 0.01f;
        line.EndWidth = 0.09f;
        line.StartColor = new Color(1f, 0.5f, 0.12f, 0f);
        line.EndColor = new Color(1f, 0.96f, 0.78f, 1f);
        root.AddComponent<ProjectileTrail>();
    });

    /// <summary>One tracer: the bullet it rides on and its trail.</summary>
    public sealed class ProjectileTracerOBJ
    {
        public Projectile? follow;
        public Projectile? ownerKey;
        public ProjectileTrail? trail;
        public float authoredWidth = 1f;
        public Transform? tracer_transform;
        public SceneObject? tracer_go;
        public Vector3 authoredLocalScale = Vector3.One;

        /// <summary>Level time at which it is recycled; -1 while riding.</summary>
        public float killTime = -1f;
    }

    /// <summary>Projectile tracers allowed active on this tier.</summary>
    public static int MaxActiveProjectileTracers
    {
        get
        {
            int tier = (int)RuntimePerformanceProfile.Tier;
            return (uint)tier < (uint)maxActiveByTier.Length ? maxActiveByTier[tier] : maxActiveByTier[^1];
        }
    }

    /// <summary>Projectile tracers in use (riding or fading).</summary>
    public static int ActiveProjectileTracers => projectileListActive.Count;

    /// <summary>Pooled projectile tracers.</summary>
    public static int ReserveProjectileTracers => projectileListReserve.Count;

    /// <summary>True when there is no projectile tracer template.</summary>
    public static bool IsProjectileTracerUnavailable() => instance is not { } t || t.projectileTracer is null;

    /// <summary>The tracer riding on a bullet, or none.</summary>
    public static ProjectileTracerOBJ? TracerOf(Projectile projectile) => proj_to_obj.TryGetValue(projectile, out var t) ? t : null;

    /// <summary>Attaches a tracer whose trail lasts <paramref name="TrailTime"/> seconds to a bullet being launched.</summary>
    public static void TraceProjectile(float TrailTime, Projectile? projToFollow)
    {
        if (instance is not { } manager || manager.projectileTracer is null || projToFollow is null || !projToFollow)
        {
            return;
        }
        ProjectileTracerOBJ? tracer;
        bool replacement = false;
        int takenIndex = -1;
        if (projectileListActive.Count < MaxActiveProjectileTracers)
        {
            if (projectileListReserve.Count > 0)
            {
                tracer = projectileListReserve[^1];
                projectileListReserve.RemoveAt(projectileListReserve.Count - 1);
            }
            else
            {
                tracer = manager.CreateProjectileTracer();
            }
        }
        else
        {
            takenIndex = nextProjectileTracerReplacement % projectileListActive.Count;
            nextProjectileTracerReplacement++;
            tracer = projectileListActive[takenIndex];
            replacement = true;
            if (tracer.ownerKey is { } previous)
            {
                proj_to_obj.Remove(previous);
            }
        }
        if (tracer.tracer_transform is null || !tracer.tracer_transform || tracer.trail is null || !tracer.trail)
        {
            if (takenIndex >= 0)
            {
                RemoveAtSwapBack(projectileListActive, takenIndex);
            }
            if (tracer.tracer_go is not null && tracer.tracer_go)
            {
                EngineObject.Destroy(tracer.tracer_go);
            }
            return;
        }
        proj_to_obj[projToFollow] = tracer;
        tracer.trail.time = TrailTime;
        tracer.trail.Clear();
        // The trail starts at the muzzle, so the first step's flight already shows.
        tracer.trail.Sample(projToFollow.GetTransform().Position, Time.TimeSinceLevelLoad);
        tracer.follow = tracer.ownerKey = projToFollow;
        var node = tracer.tracer_transform;
        node.SetParent(projToFollow.GetTransform(), false);
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = tracer.authoredLocalScale;
        // The ribbon is as wide as the bullet's launch scale makes it.
        tracer.trail.widthMultiplier = tracer.authoredWidth * Sorvik.Combat.Cheats.BattleScaleCheats.SanitizeScale(projToFollow.battleProjectileSpeedScale);
        tracer.killTime = -1f;
        tracer.tracer_go!.SetActive(true);
        if (!replacement)
        {
            projectileListActive.Add(tracer);
        }
    }

    /// <summary>Detaches a retiring bullet's tracer and leaves it at <paramref name="finalPos"/> until its trail has faded.</summary>
    public static void DecoupleProjectile(Projectile projToStopFollow, Vector3 finalPos)
    {
        if (!proj_to_obj.Remove(projToStopFollow, out var tracer))
        {
            return;
        }
        tracer.follow = tracer.ownerKey = null;
        float now = Time.TimeSinceLevelLoad;
        if (tracer.tracer_transform is { } node && node)
        {
            node.SetParent(instance?.Transform, true);
            node.Position = finalPos;
            tracer.killTime = now + 1.1f * (tracer.trail is { } trail && trail ? trail.time : 0f);
        }
        else
        {
            tracer.killTime = now;
        }
    }

    // Per frame: tracers whose bullet is gone are left in place, and those whose time has come go back to the reserve.
    partial void UpdateProjectileTracers()
    {
        float now = Time.TimeSinceLevelLoad;
        var parent = Transform;
        for (int i = projectileListActive.Count - 1; i >= 0; i--)
        {
            var tracer = projectileListActive[i];
            if (tracer.follow is not null && tracer.follow && tracer.follow.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (tracer.ownerKey is { } key)
            {
                proj_to_obj.Remove(key);
                tracer.ownerKey = null;
            }
            tracer.follow = null;
            if (tracer.tracer_go is null || !tracer.tracer_go)
            {
                RemoveAtSwapBack(projectileListActive, i);
                continue;
            }
            if (tracer.killTime < 0f)
            {
                tracer.tracer_transform!.SetParent(parent, true);
                tracer.killTime = now;
            }
            if (tracer.killTime >= 0f && tracer.killTime <= now)
            {
                tracer.tracer_go.SetActive(false);
                tracer.tracer_transform!.LocalScale = tracer.authoredLocalScale;
                projectileListReserve.Add(tracer);
                RemoveAtSwapBack(projectileListActive, i);
            }
        }
    }

    // A level load: every projectile tracer goes back to the reserve, which is cut to its size.
    partial void ResetProjectileTracersForLevel()
    {
        proj_to_obj.Clear();
        nextProjectileTracerReplacement = 0;
        var parent = Transform;
        for (int i = 0; i < projectileListActive.Count; i++)
        {
            var tracer = projectileListActive[i];
            if (tracer.tracer_go is null || !tracer.tracer_go)
            {
                continue;
            }
            tracer.follow = tracer.ownerKey = null;
            tracer.killTime = -1f;
            tracer.tracer_transform!.SetParent(parent, true);
            tracer.trail?.Clear();
            tracer.tracer_go.SetActive(false);
            tracer.tracer_transform.LocalScale = tracer.authoredLocalScale;
            projectileListReserve.Add(tracer);
        }
        projectileListActive.Clear();
        projectileListReserve.RemoveAll(static t => t.tracer_go is null || !t.tracer_go);
        int keep = RuntimePerformanceProfile.IsResourceConstrainedDevice ? ConstrainedProjectilePrewarmCount : DefaultProjectilePrewarmCount;
        while (projectileListReserve.Count > keep)
        {
            EngineObject.Destroy(projectileListReserve[^1].tracer_go);
            projectileListReserve.RemoveAt(projectileListReserve.Count - 1);
        }
        // The reserve holds every tracer left: the room made for the others is given back, so the next battle's
        // fill makes room for its own tracers only, not on top of every earlier battle's.
        LineRenderer.ReleaseActive(projectileTracersMade - projectileListReserve.Count);
        projectileTracersMade = projectileListReserve.Count;
    }

    /// <summary>
    /// Fills the reserve up to the tier's cap of active projectile tracers at once, so a battle's rising fire
    /// takes tracers from the pool instead of making them mid-fight. Play fills it over frames instead
    /// (<see cref="BeginProjectileTracerFill"/>); this whole fill serves the tests.
    /// </summary>
    internal static void PrewarmProjectileTracers() => PrewarmProjectileTracers(int.MaxValue);

    /// <summary>Tracers made a frame while the reserve fills after Play.</summary>
    public const int TracersPerFrame = 16;

    private const string TracerFillStep = "Sorvik.Weapons.TracerPrewarm";

    /// <summary>
    /// Play was pressed: the reserve fills as <see cref="PrewarmProjectileTracers()"/> would, but
    /// <see cref="TracersPerFrame"/> a frame from the next frame on, so the press does not wait for them. A bullet
    /// launched before the fill ends takes a reserved tracer or makes its own, as when the reserve is empty.
    /// </summary>
    public static void BeginProjectileTracerFill()
    {
        StopProjectileTracerFill();
        FrameLoop.InsertAfter(FrameSteps.Update, TracerFillStep, FillSomeProjectileTracers);
    }

    /// <summary>Stops a fill begun by <see cref="BeginProjectileTracerFill"/>; the tracers made so far stay reserved.</summary>
    public static void StopProjectileTracerFill() => FrameLoop.Remove(TracerFillStep);

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker tracerFillMarker = new("Sorvik.Play.Fill.Tracers");

    private static void FillSomeProjectileTracers()
    {
        using var _ = tracerFillMarker.Auto();
        if (PrewarmProjectileTracers(TracersPerFrame) < TracersPerFrame)
        {
            StopProjectileTracerFill();
        }
    }

    // Makes reserve tracers towards the tier's cap, at most budget; the number made.
    private static int PrewarmProjectileTracers(int budget)
    {
        if (instance is not { } manager || manager.projectileTracer is null)
        {
            return 0;
        }
        int n = Math.Min(budget, MaxActiveProjectileTracers - projectileListActive.Count - projectileListReserve.Count);
        for (int i = 0; i < n; i++)
        {
            projectileListReserve.Add(manager.CreateProjectileTracer());
        }
        return Math.Max(n, 0);
    }

    private ProjectileTracerOBJ CreateProjectileTracer()
    {
        var copy = SceneObject.Instantiate(projectileTracer!, Vector3.Zero, Quaternion.Identity, Transform);
        var trail = copy.GetComponent<ProjectileTrail>();
        var line = copy.GetComponent<LineRenderer>();
        var tracer = new ProjectileTracerOBJ
        {
            tracer_go = copy,
            tracer_transform = copy.Transform,
            trail = trail,
            authoredWidth = line?.WidthMultiplier ?? 1f,
            authoredLocalScale = copy.Transform.LocalScale,
        };
        copy.SetActive(false);
        // Every tracer made may ride at once: the lists that track riding tracers have room for it now.
        projectileTracersMade++;
        projectileListActive.EnsureCapacity(projectileTracersMade);
        proj_to_obj.EnsureCapacity(projectileTracersMade);
        LineRenderer.ReserveActive(1);
        // The trail joins the late step when it rides: room there for it and every tracer waiting in the reserve.
        ReserveSteps<ProjectileTrail>(projectileListReserve.Count + 1);
        return tracer;
    }

    // The instance's projectile tracers ride on bullets outside its node, so they go with it.
    partial void OnDestroyProjectileTracers()
    {
        for (int i = 0; i < projectileListActive.Count; i++)
        {
            if (projectileListActive[i].tracer_go is { } go && go)
            {
                Destroy(go);
            }
        }
        LineRenderer.ReleaseActive(projectileTracersMade);
        ResetProjectileState();
    }

    private static void ResetProjectileState()
    {
        projectileListActive.Clear();
        projectileListReserve.Clear();
        proj_to_obj.Clear();
        nextProjectileTracerReplacement = 0;
        projectileTracersMade = 0;
    }
}
