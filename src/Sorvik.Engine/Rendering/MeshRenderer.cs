using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Rendering.Mesh"/> at its object's transform, one material per submesh. Renderers that
/// share a mesh and material are drawn together, instanced, in one draw call per camera, whatever their count.
/// </summary>
public class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> active = new();

    static MeshRenderer()
    {
        EngineRuntime.RegisterReset(ResetState);
        // Room reserved for an unloaded level's pieces is counted no more: reloading it (every Play and Stop)
        // reserves the same again on top of what is drawn then, instead of on top of every earlier visit's.
        SceneManager.RegisterUnloadCleanup(static () => reservedAlone = 0);
        SceneManager.RegisterUnloadCleanup(static () => decalEnvironment.RemoveAll(static r => !Exists(r)));
    }

    private int slot = -1;
    private Mesh? mesh;
    private bool drawInGroup;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(value, mesh)) return;
            mesh = value;
            DrawStateChanged();
        }
    }

    /// <summary>
    /// When true, drawn through the nearest enabled <see cref="RendererGroup"/> above it (culled with the whole
    /// group) while it has no property block and no overlay material; on its own otherwise. Default false.
    /// </summary>
    public bool DrawInGroup
    {
        get => drawInGroup;
        set
        {
            if (value == drawInGroup) return;
            drawInGroup = value;
            DrawStateChanged();
        }
    }

    /// <summary>Every enabled mesh renderer on an active object that draws on its own, in no fixed order.</summary>
    public static IReadOnlyList<MeshRenderer> Active => active;

    // Renderers reserved for since the last scene unload (or the most drawn alone then).
    private static int reservedAlone;

    /// <summary>
    /// Makes room on the list of renderers drawn on their own for <paramref name="extra"/> more than it holds or
    /// was reserved for before (pieces that will leave their group, as a dead unit's body and weapon do).
    /// </summary>
    public static void ReserveDrawnAlone(int extra)
    {
        reservedAlone = Math.Max(reservedAlone, active.Count) + Math.Max(0, extra);
        active.EnsureCapacity(reservedAlone);
    }

    // Renderers on decal mask layers 1 to 3 (terrain, props, buildings), in the order they got their layer.
    private static readonly List<MeshRenderer> decalEnvironment = new();
    private bool isDecalEnvironment;

    /// <summary>
    /// The environment's decal receivers: mesh renderers on decal mask layers 1 to 3, which a decal finds wherever
    /// it is (body renderers, layer 4, are found under the decal's own parent). Some may be disabled or destroyed;
    /// destroyed ones leave at the next scene unload.
    /// </summary>
    internal static List<MeshRenderer> DecalEnvironment => decalEnvironment;

    /// <summary>The last decal projection that visited it (so one projection clips it once).</summary>
    internal int DecalStamp;

    /// <summary>The group drawing it now, or null.</summary>
    internal RendererGroup? Group { get; set; }

    private bool enabledForDrawing;

    /// <summary>True between its enable and disable, unless it is forced off.</summary>
    internal bool IsDrawing => enabledForDrawing && !forceRenderingOff;

    private Bounds cullingBox;
    private bool hasCullingBox;

    /// <summary>
    /// The box in the renderer's own space that culling tests: the mesh's bounds unless one was set (a mesh moved
    /// by its shader beyond its bounds needs a wider box). Setting it keeps it through mesh changes until
    /// <see cref="ResetLocalBounds"/>. A renderer with a box of its own is drawn outside any group.
    /// </summary>
    public Bounds localBounds
    {
        get => hasCullingBox ? cullingBox : mesh?.Bounds ?? default;
        set
        {
            bool was = hasCullingBox;
            cullingBox = value;
            hasCullingBox = true;
            if (!was)
            {
                DrawStateChanged();
            }
        }
    }

    /// <summary>True while a culling box of its own is set.</summary>
    public bool HasLocalBounds => hasCullingBox;

    /// <summary>Culls by the mesh's own bounds again.</summary>
    public void ResetLocalBounds()
    {
        if (!hasCullingBox)
        {
            return;
        }
        hasCullingBox = false;
        DrawStateChanged();
    }

    /// <inheritdoc />
    public override bool TryGetMeshBounds(out Bounds local)
    {
        local = mesh?.Bounds ?? default;
        return mesh is not null;
    }

    /// <inheritdoc />
    public override Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, default) : TransformBounds(localBounds, Transform.LocalToWorldMatrix);

    /// <inheritdoc />
    public override bool IsVisible => Group is { } g ? g.IsVisible : base.IsVisible;

    protected override void OnEnable()
    {
        enabledForDrawing = true;
        if (IsDrawing)
        {
            Register();
        }
    }

    protected override void OnDisable()
    {
        enabledForDrawing = false;
        Unregister();
    }

    internal override void ForcedOffChanged()
    {
        if (!enabledForDrawing)
        {
            return;
        }
        if (forceRenderingOff)
        {
            Unregister();
        }
        else
        {
            Register();
        }
    }

    internal override void LayerChanged() => DrawStateChanged();

    internal override void DecalLayerChanged()
    {
        bool wanted = decalMaskLayer is >= 1 and <= 3;
        if (wanted == isDecalEnvironment)
        {
            return;
        }
        isDecalEnvironment = wanted;
        if (wanted)
        {
            decalEnvironment.Add(this);
        }
        else
        {
            decalEnvironment.Remove(this);
        }
    }

    internal override void DrawStateChanged()
    {
        if (IsDrawing && (Group is not null || drawInGroup))
        {
            Redraw();
        }
    }

    /// <summary>Draws it again from scratch: through its group when it has one now, else on its own.</summary>
    internal void Redraw()
    {
        Unregister();
        Register();
    }

    /// <summary>The nearest live group above it (its own object first), or null.</summary>
    internal RendererGroup? FindGroup()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<RendererGroup>();
            if (g is not null && g.IsLive)
            {
                return g;
            }
        }
        return null;
    }

    private void Register()
    {
        if (drawInGroup && HasPropertyBlock is false && !HasSlotPropertyBlocks && overlayMaterial is null && !hasCullingBox && FindGroup() is { } g)
        {
            g.Join(this);
            return;
        }
        DrawAlone();
    }

    private void Unregister()
    {
        if (Group is { } g)
        {
            g.Leave(this);
            return;
        }
        if (slot < 0)
        {
            return;
        }
        // PERF: swap-remove keeps enabling and disabling thousands of body pieces O(1).
        var last = active[^1];
        active[slot] = last;
        last.slot = slot;
        active.RemoveAt(active.Count - 1);
        slot = -1;
    }

    /// <summary>Puts it on the list of renderers drawn on their own (once).</summary>
    internal void DrawAlone()
    {
        if (slot < 0)
        {
            slot = active.Count;
            active.Add(this);
        }
    }

    private static void ResetState()
    {
        foreach (var r in active)
        {
            r.slot = -1;
        }
        active.Clear();
        reservedAlone = 0;
        decalEnvironment.Clear();
    }
}
