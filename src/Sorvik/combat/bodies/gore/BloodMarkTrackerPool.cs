using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// Blood mark trackers made ahead over the frames after Play, so that blood reaching a new surface in a battle
/// allocates nothing: each comes with its anchor, its renderer and a merged mesh with room for a full tracker of
/// <see cref="BloodDroplet"/> marks, into which its merges write in place. A battle that needs more makes them on
/// demand. The spares belong to the battle's scene and are forgotten when it unloads. Main thread only.
/// </summary>
public static class BloodMarkTrackerPool
{
    /// <summary>Trackers made per frame while filling.</summary>
    public const int MadePerFrame = 1;

    /// <summary>Most spares a battle makes ahead.</summary>
    public const int MaxSpares = 24;

    private const string FillStepName = "Sorvik.Gore.BloodTrackerFill";
    private const string PooledName = "BMT_";

    private static readonly ProfilerMarker fillMarker = new("Sorvik.Gore.BloodTrackerFill");
    private static readonly List<bloodMark_Tracker> spares = new(MaxSpares);
    private static int wanted;

    // "BMT_" and a count, made once, so naming a static tracker allocates nothing.
    private static readonly string[] names = MakeNames(64);

    static BloodMarkTrackerPool()
    {
        EngineRuntime.RegisterReset(Forget);
        SceneManager.RegisterUnloadCleanup(Forget);
    }

    /// <summary>Spares ready to take.</summary>
    public static int SpareCount => spares.Count;

    /// <summary>The static tracker name for a cell search that found <paramref name="count"/> entries.</summary>
    internal static string NameFor(int count) =>
        (uint)count < (uint)names.Length ? names[count] : PooledName + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts making spares for a battle of <paramref name="units"/> units (one per eight units and two more, at
    /// most <see cref="MaxSpares"/>), <see cref="MadePerFrame"/> a frame from the next frame on.
    /// </summary>
    public static void BeginFill(int units)
    {
        StopFilling();
        roomMade = false;
        // The ground of the game's own maps is no static surface: its marks fill one tracker after another, and
        // every piece of scenery struck takes one more. The 2 × 50 battle takes eleven over its course (six on the
        // ground, five on the scenery) and keeps three to spare.
        wanted = Math.Clamp(units / 8 + 2, 2, MaxSpares);
        FrameLoop.InsertAfter(FrameSteps.Update, FillStepName, FillSome);
    }

    /// <summary>Stops a fill; the spares made so far stay.</summary>
    public static void StopFilling() => FrameLoop.Remove(FillStepName);

    /// <summary>Makes spares now until there are <paramref name="count"/>.</summary>
    public static void Prewarm(int count)
    {
        while (spares.Count < count)
        {
            spares.Add(Make());
        }
    }

    /// <summary>A spare tracker, switched off and unplaced, or none when none is left.</summary>
    internal static bloodMark_Tracker? Take()
    {
        while (spares.Count > 0)
        {
            var t = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            if (t && t.tracked is not null && t.tracked)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// A tracker made now as a spare is (switched off and unplaced), for a battle that has used up its spares: a
    /// tracker made any other way grows its mesh, lists and draw matrices as marks arrive.
    /// </summary>
    internal static bloodMark_Tracker MakeOne() => Make();

    // Every collider of the environment that blood may land on gets room for a few trackers' anchors and holders,
    // so the first marks on it grow no child list in a battle frame.
    private const int AnchorRoomPerSurface = 4;
    private static readonly List<SceneObject> roots = new();
    private static readonly List<Sorvik.Engine.Physics.Collider> colliders = new();
    private static bool roomMade;

    private static void ReserveAnchorRoom()
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(colliders, includeInactive: false);
                for (int c = 0; c < colliders.Count; c++)
                {
                    var o = colliders[c].SceneObject;
                    if ((BloodDroplet.MarkedLayers & (1 << o.Layer)) != 0 && colliders[c].AttachedRigidbody is null)
                    {
                        o.Transform.ReserveChildren(AnchorRoomPerSurface);
                    }
                }
            }
        }
        roots.Clear();
        colliders.Clear();
    }

    private static void FillSome()
    {
        using var _ = fillMarker.Auto();
        if (!roomMade)
        {
            roomMade = true;
            ReserveAnchorRoom();
        }
        for (int i = 0; i < MadePerFrame && spares.Count < wanted; i++)
        {
            spares.Add(Make());
        }
        if (spares.Count >= wanted)
        {
            StopFilling();
        }
    }

    private static bloodMark_Tracker Make()
    {
        var holder = new SceneObject(PooledName);
        holder.SetActive(false);
        var tracker = holder.AddComponent<bloodMark_Tracker>();
        if (BloodTrackerGrid.Grid is { } grid)
        {
            tracker.sge = grid.AddStaticTrackerEntry(holder);
        }
        var anchor = new SceneObject("TRACK TRANS");
        anchor.SetActive(false);
        var renderer = anchor.AddComponent<MeshRenderer>();
        var droplet = BloodDroplet.Mesh;
        int vertices = bloodMark_Tracker.MaxMarksPerTracker * droplet.VertexCount;
        int indices = bloodMark_Tracker.MaxMarksPerTracker * droplet.IndexCount;
        var mesh = bloodMark_Tracker.CreateMesh(bloodMark_Tracker.CombinedMeshName);
        mesh.Vertices = new Vector3[vertices];
        mesh.Normals = new Vector3[vertices];
        // Room not yet written is degenerate triangles on vertex 0: it draws nothing.
        mesh.SetTriangles(new int[indices], 0);
        mesh.Bounds = default;
        renderer.Mesh = mesh;
        renderer.SharedMaterial = BloodDroplet.Material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = true;
        tracker.tracked = anchor.Transform;
        tracker.meshRenderer = renderer;
        tracker.ownedMesh = mesh;
        tracker.PrepareRoom(vertices, indices);
        // Taking it in a battle frame then grows no step, draw or scratch list.
        Component.ReserveSteps<bloodMark_Tracker>(spares.Count + 1);
        MeshRenderer.ReserveDrawnAlone(1);
        MeshCombiner.Reserve(droplet.VertexCount);
        tracker.RehearseOnce();
        return tracker;
    }

    private static void Forget()
    {
        spares.Clear();
        wanted = 0;
    }

    private static string[] MakeNames(int n)
    {
        var result = new string[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = PooledName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return result;
    }
}
