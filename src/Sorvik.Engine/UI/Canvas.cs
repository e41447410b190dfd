using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>How a canvas turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels, set by hand.</summary>
    ConstantPixelSize,

    /// <summary>The scale follows the screen against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay that holds interface objects: everything below it is drawn over the 3D view, in
/// hierarchy order (later siblings on top), and hit by pointer ray casts. Root canvases are drawn in order of
/// <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then enable order; a nested canvas draws with
/// its parent unless it has <see cref="OverrideSorting"/>. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// (the default) layouts are authored for <see cref="ReferenceResolution"/> (1280 × 720) and the scale factor
/// blends the width and height ratios logarithmically by <see cref="MatchWidthOrHeight"/> (1: match height), never
/// beyond the smaller ratio, so a reference layout always fits on the screen.
/// Enabling a canvas installs the interface's frame steps and, when there is none, an event system.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> enabled = new();
    private static readonly List<Canvas> drawOrder = new();
    private static bool drawOrderDirty;
    private static int drawOrderFrame = -1;
    private static int nextEnableIndex;
    private static readonly List<Action> willRender = new();
    private static readonly List<Action> willRenderRunning = new();
    private static bool raisingWillRender;

    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(1280f, 720f);
    private float matchWidthOrHeight = 1f;
    private float constantScale = 1f;
    private int sortingOrder;
    private int sortingLayer;
    private bool overrideSorting;
    private int enableIndex;

    static Canvas()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Raised once per frame after the interface's layout and before any canvas is drawn (in headless runs too):
    /// the place to move or clip graphics so they follow this frame's layout. Handlers run on the main thread.
    /// </summary>
    public static event Action? WillRenderCanvases
    {
        add
        {
            if (value is not null)
            {
                willRender.Add(value);
            }
        }
        remove
        {
            // As with a plain event, the latest subscription of the handler goes.
            int at = value is null ? -1 : willRender.LastIndexOf(value);
            if (at >= 0)
            {
                willRender.RemoveAt(at);
            }
        }
    }

    /// <summary>Enabled canvases in draw order (root canvases and nested ones with their own sorting), back to front.</summary>
    public static IReadOnlyList<Canvas> InDrawOrder
    {
        get
        {
            // Re-parenting is not observed, so the order is also rebuilt once per frame.
            if (drawOrderDirty || drawOrderFrame != Time.FrameCount)
            {
                RebuildDrawOrder();
            }
            return drawOrder;
        }
    }

    /// <summary>How canvas units map to pixels. Default <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; UISystem.MarkLayoutDirty(); } }

    /// <summary>The screen size layouts are authored for, pixels. Default 1280 × 720.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            }
            referenceResolution = value;
            UISystem.MarkLayoutDirty();
        }
    }

    /// <summary>0 follows the width ratio, 1 the height ratio, between blends them. Default 1.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = Math.Clamp(value, 0f, 1f); UISystem.MarkLayoutDirty(); } }

    /// <summary>
    /// Screen pixels per canvas unit. Computed from the screen with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>;
    /// setting it switches nothing and applies with <see cref="CanvasScaleMode.ConstantPixelSize"/> only. A nested
    /// canvas uses its root's factor.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas)
            {
                return RootCanvas.ScaleFactor;
            }
            if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return constantScale;
            }
            float logWidth = MathF.Log2(UIScreen.Width / referenceResolution.X);
            float logHeight = MathF.Log2(UIScreen.Height / referenceResolution.Y);
            // Never larger than the screen holds: on a screen narrower (or flatter) than the reference, a layout
            // matched to the other side would run off the screen and its corners would overlap.
            float fit = MathF.Min(logWidth, logHeight);
            return MathF.Pow(2f, MathF.Min(fit, logWidth + (logHeight - logWidth) * matchWidthOrHeight));
        }
        set
        {
            constantScale = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be positive.");
            UISystem.MarkLayoutDirty();
        }
    }

    /// <summary>Order within the sorting layer; higher draws in front. Default 0.</summary>
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; drawOrderDirty = true; } }

    /// <summary>Value of the sorting layer; higher layers draw in front of lower ones. Default 0.</summary>
    public int SortingLayer { get => sortingLayer; set { sortingLayer = value; drawOrderDirty = true; } }

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of drawing with its parent.</summary>
    public bool OverrideSorting { get => overrideSorting; set { overrideSorting = value; drawOrderDirty = true; } }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => Transform.Parent is null || FindFor(Transform.Parent) is null;

    /// <summary>The top-most enabled canvas of this hierarchy (this one for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>True when this canvas is drawn as its own entry of <see cref="InDrawOrder"/>.</summary>
    public bool SortsOnItsOwn => IsRootCanvas || overrideSorting;

    /// <summary>The nearest enabled canvas at or above <paramref name="transform"/>, or null.</summary>
    public static Canvas? FindFor(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Lays out every canvas now (layout groups and size fitters included) when anything changed.</summary>
    public static void ForceUpdateCanvases()
    {
        UISystem.MarkLayoutDirty();
        UISystem.EnsureLayout();
    }

    /// <summary>True when <paramref name="a"/> draws in front of <paramref name="b"/> by layer, then order, then enable order.</summary>
    internal static int CompareDrawOrder(Canvas a, Canvas b)
    {
        if (a.sortingLayer != b.sortingLayer)
        {
            return a.sortingLayer.CompareTo(b.sortingLayer);
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder.CompareTo(b.sortingOrder);
        }
        return a.enableIndex.CompareTo(b.enableIndex);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        enableIndex = nextEnableIndex++;
        enabled.Add(this);
        drawOrderDirty = true;
        UISystem.EnsureInstalled();
        EventSystem.Current ??= new EventSystem();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        enabled.Remove(this);
        drawOrderDirty = true;
    }

    private static void RebuildDrawOrder()
    {
        drawOrder.Clear();
        for (int i = 0; i < enabled.Count; i++)
        {
            if (enabled[i].SortsOnItsOwn)
            {
                drawOrder.Add(enabled[i]);
            }
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var c = drawOrder[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(drawOrder[j], c) > 0)
            {
                drawOrder[j + 1] = drawOrder[j];
                j--;
            }
            drawOrder[j + 1] = c;
        }
        drawOrderDirty = false;
        drawOrderFrame = Time.FrameCount;
    }

    internal static void MarkDrawOrderDirty() => drawOrderDirty = true;

    // Raised by the layout frame step. Handlers subscribed when it starts run in order, also those that unsubscribe
    // meanwhile (a focus frame that stops watching); one that fails is logged and the others still run.
    internal static void RaiseWillRenderCanvases()
    {
        if (willRender.Count == 0 || raisingWillRender)
        {
            return;
        }
        raisingWillRender = true;
        willRenderRunning.Clear();
        willRenderRunning.AddRange(willRender);
        try
        {
            for (int i = 0; i < willRenderRunning.Count; i++)
            {
                try
                {
                    willRenderRunning[i]();
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Exception(e, "canvas before-render handler");
                }
            }
        }
        finally
        {
            willRenderRunning.Clear();
            raisingWillRender = false;
        }
    }

    private static void ResetState()
    {
        enabled.Clear();
        drawOrder.Clear();
        drawOrderDirty = false;
        drawOrderFrame = -1;
        nextEnableIndex = 0;
        willRender.Clear();
        willRenderRunning.Clear();
        raisingWillRender = false;
    }
}
