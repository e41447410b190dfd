using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>Whether a renderer draws into the sun's shadow map.</summary>
public enum ShadowCastingMode
{
    Off,
    /// <summary>Casts shadows and is seen (the default).</summary>
    On,
    /// <summary>Casts shadows but is not seen by cameras.</summary>
    ShadowsOnly,
}

/// <summary>
/// Base of components that put something on screen: materials, shadow flags, per-renderer property overrides
/// and whether a camera saw it in the last drawn frame. Drawn while enabled and its object is active.
/// </summary>
public abstract partial class Renderer : Component
{
    private Material?[] sharedMaterials = { null };
    private MaterialPropertyBlock? block;
    private Material? ownMaterial;
    private Material? overlay;
    private MaterialPropertyBlock? overlayBlock;

    /// <summary>Materials, one per submesh (the last repeats when there are more submeshes). Null draws the default white material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = new Material?[1];
            }
            sharedMaterials[0] = value;
            ownMaterial = null;
            DrawStateChanged();
        }
    }

    /// <summary>
    /// All materials, one per submesh; the array is copied in and out. Materials past the mesh's last submesh (an
    /// appended outline) each draw the whole mesh once more after the renderer's own; a grouped mesh renderer's
    /// extras are drawn over its whole <see cref="RendererGroup"/>.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is { Length: > 0 } ? (Material?[])value.Clone() : new Material?[1];
            ownMaterial = null;
            DrawStateChanged();
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first read (so changes touch only this renderer).
    /// A renderer with its own copy no longer batches with others: prefer <see cref="SetPropertyBlock"/> for colours.
    /// Setting it sets <see cref="SharedMaterial"/>.
    /// </summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null)
            {
                ownMaterial = new Material(SharedMaterial ?? DefaultMaterials.Lit) { Name = (SharedMaterial?.Name ?? "Default") + " (Instance)" };
                sharedMaterials[0] = ownMaterial;
                DrawStateChanged();
            }
            return ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>
    /// One extra material drawn over every sub-mesh after the renderer's own (a burn, a frost, a highlight): the
    /// mesh is drawn once more with it, at the same depth. Null (the default) draws nothing extra. A renderer with
    /// an overlay is drawn on its own, not through its <see cref="RendererGroup"/>. Main thread only.
    /// </summary>
    public Material? overlayMaterial
    {
        get => overlay;
        set
        {
            if (ReferenceEquals(value, overlay)) return;
            overlay = value;
            DrawStateChanged();
        }
    }

    /// <summary>
    /// Property overrides of this renderer for its <see cref="overlayMaterial"/> alone (the renderer's own
    /// materials never see them), made on first read and kept. Values the overlay shader takes per instance
    /// (<see cref="Shader.InstanceChannels"/>) keep renderers with different values in one batch; any other value
    /// gives the renderer an overlay batch of its own.
    /// </summary>
    public MaterialPropertyBlock overlayProperties => overlayBlock ??= new MaterialPropertyBlock();

    /// <summary>
    /// Copies the values of <paramref name="properties"/> into <see cref="overlayProperties"/>, replacing what it
    /// held; null or empty clears it. Lets one block fill many renderers' overlays.
    /// </summary>
    public void SetOverlayProperties(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            overlayBlock?.Clear();
            return;
        }
        overlayProperties.Properties.CopyFrom(properties.Properties);
    }

    /// <summary>How many materials the renderer's own list holds (at least 1).</summary>
    public int SharedMaterialCount => sharedMaterials.Length;

    /// <summary>The material at <paramref name="index"/> of the renderer's own list (null for an empty slot or an index outside it), without copying the list.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    /// <summary>The overlay overrides when any were ever made, else null (read without creating them).</summary>
    internal MaterialPropertyBlock? OverlayBlock => overlayBlock;

    /// <summary>Shadow casting. Default on.</summary>
    public ShadowCastingMode ShadowCastingMode
    {
        get => shadowCasting;
        set
        {
            if (value == shadowCasting) return;
            shadowCasting = value;
            DrawStateChanged();
        }
    }

    /// <summary>True (the default) when the sun's shadows darken this renderer.</summary>
    public bool ReceiveShadows
    {
        get => receiveShadows;
        set
        {
            if (value == receiveShadows) return;
            receiveShadows = value;
            DrawStateChanged();
        }
    }

    private ShadowCastingMode shadowCasting = ShadowCastingMode.On;
    private bool receiveShadows = true;

    /// <summary>
    /// Which decals land on it: mask layer 1 to 4 as decals read their masks (1 terrain, 2 props and buildings,
    /// 4 bodies), or 0 (the default) for none. Other values count as 0.
    /// </summary>
    public int decalMaskLayer
    {
        get => decalLayer;
        set
        {
            int layer = value is >= 0 and <= 4 ? value : 0;
            if (layer == decalLayer) return;
            decalLayer = layer;
            DecalLayerChanged();
        }
    }

    private int decalLayer;

    /// <summary>Called when <see cref="decalMaskLayer"/> changed.</summary>
    internal virtual void DecalLayerChanged() { }

    private bool forcedOff;

    /// <summary>
    /// While set the renderer draws nothing, enabled or not, and keeps every other setting (default false). For
    /// hiding something for a while without touching its enabled flag, which other code owns.
    /// </summary>
    public bool forceRenderingOff
    {
        get => forcedOff;
        set
        {
            if (forcedOff == value)
            {
                return;
            }
            forcedOff = value;
            ForcedOffChanged();
        }
    }

    /// <summary>Called when <see cref="forceRenderingOff"/> changed.</summary>
    internal virtual void ForcedOffChanged() { }

    /// <summary>
    /// The box of the mesh it draws in its own space (the mesh's bounds: centre and extents, before any transform),
    /// when it draws a mesh; false and an empty box otherwise. A culling box set on the renderer does not change it.
    /// </summary>
    public virtual bool TryGetMeshBounds(out Bounds local)
    {
        local = default;
        return false;
    }

    /// <summary>True when some camera drew it in the last drawn frame (window only; always false headless).</summary>
    public virtual bool IsVisible => LastSeenFrame >= 0 && LastSeenFrame >= Time.FrameCount - 1;

    /// <summary>Called when what it draws or how (materials, shadows, overrides, layer) changed.</summary>
    internal virtual void DrawStateChanged() { }

    /// <summary>Frame number of the last frame a camera drew this renderer, or -1.</summary>
    internal int LastSeenFrame = -1;

    /// <summary>The batch its first submesh went into in the last colour and shadow builds (saves a lookup per frame).</summary>
    internal RenderBatch? CachedColorBatch, CachedShadowBatch, CachedOverlayBatch;

    /// <summary>Box around what it draws, world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when it has a property block with at least one value.</summary>
    public bool HasPropertyBlock => block is { IsEmpty: false };

    internal MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>Copies the values of <paramref name="properties"/> over this renderer's materials; null or empty removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            if (block is { IsEmpty: false })
            {
                block.Clear();
                DrawStateChanged();
            }
            return;
        }
        bool had = block is { IsEmpty: false };
        block ??= new MaterialPropertyBlock();
        block.Properties.CopyFrom(properties.Properties);
        if (!had)
        {
            DrawStateChanged();
        }
    }

    /// <summary>Fills <paramref name="destination"/> with this renderer's overrides (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (block is null)
        {
            destination.Clear();
            return;
        }
        destination.Properties.CopyFrom(block.Properties);
    }

    /// <summary>The material of a submesh: its own slot, else the last one given.</summary>
    internal Material MaterialFor(int subMesh)
    {
        var m = subMesh < sharedMaterials.Length ? sharedMaterials[subMesh] : sharedMaterials[^1];
        return m ?? DefaultMaterials.Lit;
    }

    /// <summary>World box of a local box under a matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
