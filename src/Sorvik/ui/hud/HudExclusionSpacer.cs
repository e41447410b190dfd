using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// The invisible first child of a laid-out HUD list that grows from the top of the screen: its height is the depth
/// to which the visible <see cref="HudOccupiedRegion"/>s reach down from the top of the list's rectangle, plus
/// <see cref="gap"/>, so the list's entries start below them. As a layout element it answers that height (minimum
/// and preferred; no flexible height) and leaves the width to the list. The height follows the regions every
/// frame; a change of 0.01 or more rebuilds the list's layout.
/// </summary>
public sealed class HudExclusionSpacer : UIBehaviour
{
    /// <summary>Default of <see cref="gap"/>.</summary>
    public const float DefaultGap = 8f;

    /// <summary>Layout priority of the spacer's sizes over other layout sources on its object.</summary>
    public const int LayoutPriorityValue = 2;

    /// <summary>Height changes smaller than this are ignored.</summary>
    public const float HeightTolerance = 0.01f;

    /// <summary>Space added below the lowest occupied point.</summary>
    public float gap = DefaultGap;

    /// <summary>The computed height.</summary>
    public float height;

    /// <summary>The list's rectangle (the parent's), taken when enabled; null when the parent has none.</summary>
    public UIRect? parentRect;

    /// <summary>The canvas above, taken when enabled.</summary>
    public Canvas? canvas;

    private LayoutElement? element;

    /// <summary>Minimum height the list gives the spacer: <see cref="height"/>.</summary>
    public float minHeight => height;

    /// <summary>Preferred height: <see cref="height"/>.</summary>
    public float preferredHeight => height;

    /// <summary>Flexible height: none.</summary>
    public float flexibleHeight => 0f;

    /// <summary>Minimum width: no say (-1).</summary>
    public float minWidth => -1f;

    /// <summary>Preferred width: no say (-1).</summary>
    public float preferredWidth => -1f;

    /// <summary>Flexible width: no say (-1).</summary>
    public float flexibleWidth => -1f;

    /// <summary>Priority of these sizes over other layout sources on the object.</summary>
    public int layoutPriority => LayoutPriorityValue;

    /// <summary>Horizontal layout input: the width is the list's to decide.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Vertical layout input: the height is measured again.</summary>
    public void CalculateLayoutInputVertical() => Recalculate();

    /// <summary>
    /// Measures the height again: the depth below the top of <see cref="parentRect"/> of the lowest visible region
    /// corner, plus <see cref="gap"/>; 0 when no region reaches below the top. Answers whether the height changed
    /// (by <see cref="HeightTolerance"/> or more).
    /// </summary>
    public bool Recalculate()
    {
        var parent = parentRect;
        if (parent == null || parent!.IsDestroyed)
        {
            return false;
        }
        var local = parent.LocalRect;
        float top = local.YMin + local.Height;
        // Screen-overlay canvases need no camera; the engine draws no other kind.
        Camera? camera = null;
        float lowest = top;
        var regions = HudOccupiedRegion.Active;
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if (region != null && !region!.IsDestroyed && region.IsActiveAndEnabled)
            {
                lowest = region.LowestLocalPoint(parent, camera, lowest);
            }
        }
        float next = top > lowest ? top - lowest + gap : 0f;
        if (MathF.Abs(next - height) < HeightTolerance)
        {
            return false;
        }
        height = next;
        ApplyToLayoutElement();
        return true;
    }

    /// <summary>Measures again and, when the height changed, has the list laid out again.</summary>
    public void Refresh()
    {
        if (Recalculate() && parentRect != null)
        {
            UISystem.MarkLayoutDirty();
        }
    }

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        parentRect = parent != null ? parent.SceneObject.GetComponent<UIRect>() : null;
        canvas = Canvas;
        element = SceneObject.GetComponent<LayoutElement>();
        if (element == null)
        {
            // Made when the spacer wakes, perhaps in the battle: its number must not shift the battle's objects.
            using (EngineObject.PresentationIds())
            {
                element = SceneObject.AddComponent<LayoutElement>();
            }
        }
        ApplyToLayoutElement();
        Recalculate();
        beforeRender ??= Refresh;
        Canvas.WillRenderCanvases += beforeRender;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Canvas.WillRenderCanvases -= beforeRender;
        base.OnDisable();
    }

    private Action? beforeRender;

    protected override void LateUpdate() => Refresh();

    // The engine's layout reads sizes from the object's layout element: keep it at the spacer's answers.
    private void ApplyToLayoutElement()
    {
        var e = element;
        if (e == null)
        {
            return;
        }
        e!.MinHeight = height;
        e.PreferredHeight = height;
        e.FlexibleHeight = 0f;
        e.MinWidth = -1f;
        e.PreferredWidth = -1f;
        e.FlexibleWidth = -1f;
    }
}
