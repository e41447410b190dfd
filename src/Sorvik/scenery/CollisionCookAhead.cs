using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// Cooks the collision of breakable scenery's fragment meshes ahead of the hit that needs them, so giving a
/// fragment its mesh collider later costs no cook in that frame. Requests are collected (repeats dropped until the
/// active scene changes) and cooked by the driver, one object "Collision cook-ahead", in its late step: a batch of
/// at most <see cref="TrianglesPerFrame"/> triangles a frame (a larger mesh alone), spread over the worker pool.
/// Everything but the driver's step is static; main thread only, but for <see cref="Bake"/>'s items.
/// </summary>
public sealed partial class CollisionCookAhead : Component
{
    /// <summary>Bit of a flags value that marks a convex cook; the cooking-option bits never use it.</summary>
    public const int Convex = 1 << 30;

    /// <summary>Triangle budget of one frame's batch.</summary>
    public const int TrianglesPerFrame = 40000;

    private struct Entry
    {
        public Mesh mesh;
        public int flags;
        public int triangles;
    }

    private static readonly HashSet<long> requested = new();
    private static readonly HashSet<object> patterns = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Entry> pending = new(256);
    private static readonly ConditionalWeakTable<Mesh, StrongBox<int>> meshIds = new();
    private static readonly Bake batch = new();
    private static int nextMeshId;
    private static CollisionCookAhead? driver;
    private static bool knowDefaults;
    private static MeshCookingOptions defaults;
    private static bool subscribed;

    static CollisionCookAhead()
    {
        // Reset first: it touches the scene manager, whose own reset (which drops every listener) then registers
        // before this one and so runs before it.
        Reset();
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Cooks waiting for the driver.</summary>
    public static int Pending => pending.Count;

    /// <summary>Triangles in the driver's last batch (0 once a step found nothing to cook), for profiling.</summary>
    public static int LastBatchTriangles { get; private set; }

    /// <summary>The cooking options a new mesh collider has, read once from one made for the purpose.</summary>
    public static MeshCookingOptions Defaults
    {
        get
        {
            if (!knowDefaults)
            {
                var probe = new SceneObject("Cooking options");
                defaults = probe.AddComponent<MeshCollider>().CookingOptions;
                EngineObject.DestroyImmediate(probe);
                knowDefaults = true;
            }
            return defaults;
        }
    }

    /// <summary>
    /// True only the first time the pattern asset <paramref name="pattern"/> (a fragment pattern, a monument's cell
    /// layout, ...; by identity) asks since the active scene last changed, so the meshes of a pattern shared by many
    /// props are requested once; false for none or while the game is not running.
    /// </summary>
    public static bool First(object? pattern) =>
        pattern is not null && Application.IsPlaying && patterns.Add(pattern);

    /// <summary>Queues a cook of <paramref name="mesh"/> with the default cooking options.</summary>
    public static void Request(Mesh? mesh, bool convex) => Request(mesh, convex, Defaults);

    /// <summary>
    /// Queues a cook of <paramref name="mesh"/> for a convexity and options, unless the mesh is none or
    /// unreadable, the game is not running, or the same cook was asked for since the active scene changed.
    /// </summary>
    public static void Request(Mesh? mesh, bool convex, MeshCookingOptions options)
    {
        if (mesh is null || !mesh.IsReadable || !Application.IsPlaying)
        {
            return;
        }
        int flags = (int)options | (convex ? Convex : 0);
        long key = ((long)MeshId(mesh) << 32) | (uint)flags;
        if (!requested.Add(key))
        {
            return;
        }
        long triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            triangles += mesh.GetIndices(s).Length / 3;
        }
        pending.Add(new Entry { mesh = mesh, flags = flags, triangles = (int)Math.Min(triangles, int.MaxValue) });
        if (driver is null || driver.IsDestroyed)
        {
            driver = new SceneObject("Collision cook-ahead").AddComponent<CollisionCookAhead>();
        }
        driver.Enabled = true;
    }

    /// <summary>A non-convex and a convex cook of <paramref name="mesh"/>.</summary>
    public static void RequestBoth(Mesh? mesh)
    {
        Request(mesh, false);
        Request(mesh, true);
    }

    /// <summary>Both cooks of every present part's shape mesh; nothing for no array.</summary>
    public static void RequestParts(SceneryFragmentPattern.Part?[]? parts)
    {
        if (parts is null)
        {
            return;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is { } part)
            {
                RequestBoth(part.shape.mesh);
            }
        }
    }

    /// <summary>
    /// Cooks a set of meshes now on the worker pool and returns when all are cooked; only for more than one mesh
    /// while the game is running (one mesh is cooked by the collider that takes it). Leaves the queue alone.
    /// </summary>
    public static void BakeNow(IReadOnlyList<Mesh?>? meshes, bool convex, MeshCookingOptions options)
    {
        if (meshes is null || meshes.Count <= 1 || !Application.IsPlaying)
        {
            return;
        }
        int flags = (int)options | (convex ? Convex : 0);
        batch.Begin(meshes.Count);
        for (int i = 0; i < meshes.Count; i++)
        {
            if (meshes[i] is { IsReadable: true } mesh)
            {
                batch.Add(mesh, flags);
            }
        }
        if (batch.count > 1)
        {
            batch.Run();
        }
        batch.End();
    }

    /// <summary>Start-up: forgets every request, pattern and waiting cook, the driver and the defaults.</summary>
    public static void Reset()
    {
        requested.Clear();
        patterns.Clear();
        pending.Clear();
        LastBatchTriangles = 0;
        driver = null;
        knowDefaults = false;
        if (subscribed)
        {
            SceneManager.ActiveSceneChanged -= Forget;
        }
        SceneManager.ActiveSceneChanged += Forget;
        subscribed = true;
    }

    /// <summary>The active scene changed: the next scene's props ask again. Waiting cooks stay queued.</summary>
    public static void Forget(Scene? from, Scene to)
    {
        requested.Clear();
        patterns.Clear();
    }

    protected override void LateUpdate()
    {
        LastBatchTriangles = 0;
        if (pending.Count == 0)
        {
            Enabled = false;
            return;
        }
        batch.Begin(pending.Count);
        long sum = 0;
        int walked = 0, taken = 0;
        for (; walked < pending.Count; walked++)
        {
            var entry = pending[walked];
            if (taken > 0 && sum + entry.triangles > TrianglesPerFrame)
            {
                break;
            }
            // A mesh whose CPU copy went away (its last upload) has nothing left to cook: passed over.
            if (entry.mesh.IsReadable)
            {
                batch.Add(entry.mesh, entry.flags);
                sum += entry.triangles;
                taken++;
            }
        }
        if (taken == 0)
        {
            pending.Clear();
            batch.End();
            return;
        }
        pending.RemoveRange(0, walked);
        LastBatchTriangles = (int)Math.Min(sum, int.MaxValue);
        if (batch.count > 0)
        {
            batch.Run();
        }
        batch.End();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(driver, this))
        {
            driver = null;
        }
    }

    private static int MeshId(Mesh mesh) => meshIds.GetValue(mesh, static _ => new StrongBox<int>(++nextMeshId)).Value;
}
