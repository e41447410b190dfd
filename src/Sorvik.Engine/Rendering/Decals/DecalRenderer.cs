using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>
/// Projects <see cref="texture"/> onto the surfaces inside its object's unit box (−0.5 to 0.5 on each local axis,
/// sized by the transform's scale) along the box's own +Z (forward): texture U runs along local +X, V along
/// local +Y, across the whole box. It draws on the renderers whose <see cref="Renderer.decalMaskLayer"/> its mask
/// lets through, and follows them: a decal whose receivers move (a body part) moves with them. Colour and masks
/// take effect at <see cref="RefreshProperties"/>. The window host draws it; headless it keeps its state and draws
/// nothing. Main thread only.
/// </summary>
public sealed class DecalRenderer : Component
{
    /// <summary>Number of mask layers; layers are numbered 1 to <see cref="MaskLayerCount"/>.</summary>
    public const int MaskLayerCount = 4;

    /// <summary>The projected texture (alpha is coverage); null draws nothing.</summary>
    public Texture2D? texture;

    /// <summary>How the mask-layer switches are read. Default <see cref="DecalMaskMode.Exclude"/> with no layer masked: draws on every receiver.</summary>
    public DecalMaskMode maskMode;

    /// <summary>The name of the decal set this decal belongs to; empty until <see cref="RegisterCollectionName"/>.</summary>
    public string collectionName = "";

    private Color tint = Color.White;
    private int maskBits;
    private DecalMaskMode appliedMode;
    private int appliedMaskBits;
    private Color appliedTint = Color.White;
    private bool activating, disabling;
    private static bool warnedColorIndex;

    /// <summary>Hears every decal's notifications (the decal pool sets itself); null hears nothing.</summary>
    public static IDecalListener? Listener { get; set; }

    static DecalRenderer()
    {
        EngineRuntime.RegisterReset(static () => Listener = null);
    }

    /// <summary>The colour at <paramref name="index"/>: 0 is the tint multiplied with the texture (default white). Other indexes read white.</summary>
    public Color GetColor(int index) => index == 0 ? tint : Color.White;

    /// <summary>Sets the colour at <paramref name="index"/> (0 tints; others are ignored with a warning). Applied at <see cref="RefreshProperties"/>.</summary>
    public void SetColor(int index, Color color)
    {
        if (index != 0)
        {
            if (!warnedColorIndex)
            {
                warnedColorIndex = true;
                Log.Warning($"Decal colour {index} does not exist; only colour 0 tints a decal.");
            }
            return;
        }
        tint = color;
    }

    /// <summary>Whether mask layer <paramref name="layer"/> (1 to 4) is switched on; false outside that range.</summary>
    public bool GetMaskLayer(int layer) => layer is >= 1 and <= MaskLayerCount && (maskBits & (1 << (layer - 1))) != 0;

    /// <summary>Switches mask layer <paramref name="layer"/> (1 to 4) on or off; other numbers are ignored. Applied at <see cref="RefreshProperties"/>.</summary>
    public void SetMaskLayer(int layer, bool masked)
    {
        if (layer is < 1 or > MaskLayerCount)
        {
            return;
        }
        int bit = 1 << (layer - 1);
        maskBits = masked ? maskBits | bit : maskBits & ~bit;
    }

    /// <summary>Applies the colour, mask mode and mask layers set since the last refresh (a mask change re-projects the decal).</summary>
    public void RefreshProperties()
    {
        bool masksChanged = appliedMode != maskMode || appliedMaskBits != maskBits;
        appliedTint = tint;
        appliedMode = maskMode;
        appliedMaskBits = maskBits;
        if (masksChanged)
        {
            Projection.Invalidate();
        }
    }

    /// <summary>Stores <paramref name="name"/> as <see cref="collectionName"/> and tells the <see cref="Listener"/> the decal is on.</summary>
    public void RegisterCollectionName(string name)
    {
        collectionName = name ?? "";
        Projection.Invalidate();
        NotifyActivate();
    }

    /// <summary>
    /// True when a renderer on mask layer <paramref name="decalMaskLayer"/> receives this decal under the applied
    /// masks: never for layer 0 (or any number outside 1 to 4); in exclude mode when the layer is not masked; in
    /// include mode when it is.
    /// </summary>
    public bool Receives(int decalMaskLayer)
    {
        if (decalMaskLayer is < 1 or > MaskLayerCount)
        {
            return false;
        }
        bool masked = (appliedMaskBits & (1 << (decalMaskLayer - 1))) != 0;
        return appliedMode == DecalMaskMode.Include ? masked : !masked;
    }

    /// <summary>The tint in effect (colour 0 at the last refresh).</summary>
    public Color AppliedTint => appliedTint;

    /// <summary>The clipped surfaces this decal covers, kept for drawing.</summary>
    internal DecalProjection Projection { get; } = new();

    protected override void OnEnable()
    {
        Projection.Invalidate();
        DecalSystem.Add(this);
        if (!string.IsNullOrEmpty(collectionName))
        {
            NotifyActivate();
        }
    }

    protected override void OnDisable()
    {
        DecalSystem.Remove(this);
        Projection.Release();
        if (disabling)
        {
            return;
        }
        disabling = true;
        try
        {
            Listener?.DisableDecal(this);
        }
        finally
        {
            disabling = false;
        }
    }

    // A listener that switches the decal on from inside its own activation (the pool does) makes the object's
    // enable call back here: the outer call is already doing that work, so the nested one is skipped.
    private void NotifyActivate()
    {
        if (activating || Listener is not { } listener)
        {
            return;
        }
        activating = true;
        try
        {
            listener.ActivateDecal(this);
        }
        finally
        {
            activating = false;
        }
    }
}
