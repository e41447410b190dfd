using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// Gives a prop let go into physics a closed body: every mesh under it is swapped for a solid-repaired copy,
/// shared by all instances of the same source mesh and counted by its users, and swapped back when this
/// component goes. One per renderer whose mesh was swapped. Main thread only.
/// </summary>
public sealed class SceneryReleasedSkin : Component
{
    /// <summary>Gauge of the sheets a repair thickens, metres.</summary>
    public const float Thickness = 0.045f;

    /// <summary>How many source meshes that needed or took no repair are remembered.</summary>
    public const int RememberedDeclines = 256;

    /// <summary>A repaired mesh shared by every skin showing it, and how many do.</summary>
    public sealed class Entry
    {
        public readonly Mesh mesh;
        public int users;

        public Entry(Mesh mesh) => this.mesh = mesh;
    }

    private static readonly Dictionary<Mesh, Entry> inUse = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Mesh> closed = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<Mesh> recent = new();
    private static readonly List<MeshRenderer> found = new();

    static SceneryReleasedSkin()
    {
        EngineRuntime.RegisterReset(ResetCache);
    }

    /// <summary>The renderer's mesh before the swap.</summary>
    public Mesh? source;

    /// <summary>The renderer that now shows the repaired mesh.</summary>
    public MeshRenderer? target;

    /// <summary>Forgets every shared repaired mesh and every remembered decline (at start-up, before the first scene).</summary>
    public static void ResetCache()
    {
        inUse.Clear();
        closed.Clear();
        recent.Clear();
    }

    /// <summary>
    /// Swaps every mesh under <paramref name="root"/>, inactive objects included, for its shared solid copy.
    /// Does nothing for none, outside play or while paused. Renderers that are skinned, already swapped, glass, or
    /// whose mesh is missing, unreadable or known to need no repair keep their mesh.
    /// </summary>
    public static void Apply(Transform? root)
    {
        if (!root || !Application.IsPlaying || Time.TimeScale <= 0f)
        {
            return;
        }
        found.Clear();
        root!.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        try
        {
            for (int i = 0; i < found.Count; i++)
            {
                Swap(found[i]);
            }
        }
        finally
        {
            found.Clear();
        }
    }

    // A cooler's water is rebuilt in place as it moves and drains, and keeps its own mesh. Props that break by their
    // own patterns (fracturable props, assembly parts, fixtures) are to be passed over here as well; none of them
    // is built yet.
    private static void Swap(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        if (renderer is SkinnedMeshRenderer || mesh is null || !mesh.IsReadable || closed.Contains(mesh))
        {
            return;
        }
        if (renderer.SceneObject.GetComponent<SceneryReleasedSkin>() is not null || BreakableGlass.IsGlass(renderer.Transform)
            || renderer.SceneObject.GetComponent<Soft.CoolerWaterVolume>() is not null)
        {
            return;
        }
        if (!inUse.TryGetValue(mesh, out var entry))
        {
            var repaired = ScenerySolidMesh.Repair(mesh, Thickness);
            if (repaired is null)
            {
                Remember(mesh);
                return;
            }
            entry = new Entry(repaired);
            inUse.Add(mesh, entry);
        }
        var skin = renderer.SceneObject.AddComponent<SceneryReleasedSkin>();
        skin.source = mesh;
        skin.target = renderer;
        entry.users++;
        renderer.Mesh = entry.mesh;
    }

    private static void Remember(Mesh mesh)
    {
        if (recent.Count >= RememberedDeclines)
        {
            closed.Remove(recent.Dequeue());
        }
        closed.Add(mesh);
        recent.Enqueue(mesh);
    }

    protected override void OnDestroy()
    {
        if (source is null || !inUse.TryGetValue(source, out var entry))
        {
            return;
        }
        if (target && ReferenceEquals(target!.Mesh, entry.mesh))
        {
            target.Mesh = source;
        }
        entry.users--;
        if (entry.users <= 0)
        {
            inUse.Remove(source);
            entry.mesh.ReleaseNative();
        }
    }
}
