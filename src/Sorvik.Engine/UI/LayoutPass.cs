/*
 * Sizes and positions UI objects under the enabled root canvases by resolving the horizontal axis
 * completely before the vertical one. Run collects the objects that carry an active layout group
 * or size fitter, then for each axis measures groups from the end of that list and fits and
 * arranges from its start. Measure leaves its totals in the arrays of each LayoutGroup, where
 * GetSizes reads them for an enclosing group or a fitter and Arrange reads them to share out
 * space, so measuring an axis must come first. The node list is static and shared by the whole
 * pass, so Run must not be entered again while it is running.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// The layout pass: widths first, then heights (text height depends on width). For each axis the sizes
/// objects prefer are gathered bottom up (children before parents), then size fitters resize themselves
/// and layout groups place their children top down.
/// </summary>
internal static class LayoutPass
{
    // PERF: the node list is reused, child scans are index loops; a pass allocates nothing.
    private static readonly List<UIRect> nodes = new(64);

    public static void Run()
    {
        nodes.Clear();
        var canvases = Canvas.InDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            // Only root canvases start a walk; Collect descends through the whole hierarchy, so
            // starting at a nested canvas too would add its nodes twice.
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRootCanvas)
            {
                Collect(canvases[i].Transform);
            }
        }
        for (int axis = 0; axis < 2; axis++)
        {
            // Collect adds parents before their children, so walking backwards guarantees that a
            // nested group's totals are ready when its parent reads them.
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var group = ActiveGroup(nodes[i].SceneObject);
                if (group is not null)
                {
                    Measure(group, axis);
                }
            }
            // Walking forwards gives a parent its final size before its children are arranged
            // inside it. On one object the fitter runs before the group, because Arrange divides
            // the size the fitter has just set.
            for (int i = 0; i < nodes.Count; i++)
            {
                var o = nodes[i].SceneObject;
                var fitter = o.GetComponent<ContentSizeFitter>();
                if (fitter is not null && fitter.IsActiveAndEnabled)
                {
                    Fit(fitter, axis);
                }
                var group = ActiveGroup(o);
                if (group is not null)
                {
                    Arrange(group, axis);
                }
            }
        }
        // Emptying the static list keeps it from holding on to rectangles of destroyed objects
        // between passes; its capacity stays.
        nodes.Clear();
    }

    /// <summary>Min, preferred and flexible size of an object on an axis, as a parent group or a fitter sees it.</summary>
    public static void GetSizes(SceneObject o, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f;
        preferred = 0f;
        flexible = 0f;
        var group = ActiveGroup(o);
        if (group is not null)
        {
            min = group.MinSize[axis];
            preferred = group.PreferredSize[axis];
            flexible = group.FlexibleSize[axis];
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Graphics count only when no active group exists, since the group's measured children
            // then decide the size. With several graphics the largest preference wins, and they
            // never contribute a minimum.
            if (group is null && components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                preferred = MathF.Max(preferred, g.GetPreferredSize(axis));
            }
        }
        var element = o.GetComponent<LayoutElement>();
        if (element is not null && element.IsActiveAndEnabled)
        {
            float m = axis == 0 ? element.MinWidth : element.MinHeight;
            float p = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            float f = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            // Zero is a real override, and only negative values keep the measured one.
            if (m >= 0f) min = m;
            if (p >= 0f) preferred = p;
            if (f >= 0f) flexible = f;
        }
        // Keeps preferred at or above min, even when an override sets them the other way round:
        // min 50 with preferred 20 yields 50. Arrange needs this order for its clamp and its
        // interpolation.
        preferred = MathF.Max(preferred, min);
    }

    /// <summary>
    /// Adds nodes in depth-first order, parent first, which both loops in Run depend on. An
    /// inactive object ends the walk for its whole subtree, while an active one without a group or
    /// fitter is skipped but its children are still visited.
    /// </summary>
    private static void Collect(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var fitter = o.GetComponent<ContentSizeFitter>();
        if (ActiveGroup(o) is not null || (fitter is not null && fitter.IsActiveAndEnabled))
        {
            var rect = o.GetComponent<UIRect>();
            if (rect is not null)
            {
                nodes.Add(rect);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private static LayoutGroup? ActiveGroup(SceneObject o)
    {
        var g = o.GetComponent<LayoutGroup>();
        return g is not null && g.IsActiveAndEnabled ? g : null;
    }

    /// <summary>
    /// Measure and Arrange share this filter, so the totals cover the same children that get
    /// placed. The rect is usable only when the result is true.
    /// </summary>
    private static bool InLayout(Transform child, out UIRect rect)
    {
        rect = null!;
        var o = child.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return false;
        }
        var element = o.GetComponent<LayoutElement>();
        if (element is not null && element.IsActiveAndEnabled && element.IgnoreLayout)
        {
            return false;
        }
        var r = o.GetComponent<UIRect>();
        if (r is null)
        {
            return false;
        }
        rect = r;
        return true;
    }

    /// <summary>
    /// A child whose size the group does not control reports its current size as both min and
    /// preferred, so it cannot shrink. Force expand raises the flexible share to at least 1 and
    /// keeps a larger one.
    /// </summary>
    private static void ChildSizes(LayoutGroup group, UIRect child, int axis, out float min, out float preferred, out float flexible)
    {
        if (group.ControlsSize(axis))
        {
            GetSizes(child.SceneObject, axis, out min, out preferred, out flexible);
        }
        else
        {
            float size = axis == 0 ? child.Size.X : child.Size.Y;
            min = preferred = size;
            flexible = 0f;
        }
        if (group.ForceExpands(axis))
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }

    private static void Measure(LayoutGroup group, int axis)
    {
        // True when the axis is the stacking direction: vertical for a column, horizontal for a
        // row. Sizes add up along it, while across it the largest child decides.
        bool along = (axis == 1) == group.IsVertical;
        float totalMin = 0f, totalPreferred = 0f, totalFlexible = 0f;
        int count = 0;
        var children = group.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!InLayout(children[i], out var child))
            {
                continue;
            }
            ChildSizes(group, child, axis, out float min, out float preferred, out float flexible);
            if (along)
            {
                totalMin += min;
                totalPreferred += preferred;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min);
                totalPreferred = MathF.Max(totalPreferred, preferred);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
            count++;
        }
        // Gaps lie only between children, so three children with spacing 10 add 20, and one or
        // none adds nothing.
        if (along && count > 1)
        {
            totalMin += group.Spacing * (count - 1);
            totalPreferred += group.Spacing * (count - 1);
        }
        float padding = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        group.MinSize[axis] = totalMin + padding;
        group.PreferredSize[axis] = totalPreferred + padding;
        group.FlexibleSize[axis] = totalFlexible;
    }

    /// <summary>
    /// Uses the object's own sizes, LayoutElement overrides included. Without an active group or a
    /// minimum override, MinSize gives 0.
    /// </summary>
    private static void Fit(ContentSizeFitter fitter, int axis)
    {
        var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        GetSizes(fitter.SceneObject, axis, out float min, out float preferred, out _);
        fitter.UIRect.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? min : preferred);
    }

    private static void Arrange(LayoutGroup group, int axis)
    {
        bool along = (axis == 1) == group.IsVertical;
        var pad = group.Padding;
        float size = axis == 0 ? group.UIRect.Size.X : group.UIRect.Size.Y;
        float lead = axis == 0 ? pad.Left : pad.Top;
        float inner = size - (axis == 0 ? pad.Horizontal : pad.Vertical);
        // Reads the alignment as row * 3 + column: value 5 gives column 2 and row 1, so fractions
        // 1 across and 0.5 down.
        int column = (int)group.ChildAlignment % 3;
        int row = (int)group.ChildAlignment / 3;
        // Alignment fraction along this axis: 0 at the leading edge (left or top), 1 at the far edge.
        float align = (axis == 0 ? column : row) * 0.5f;
        bool controls = group.ControlsSize(axis);
        var children = group.Transform.Children;
        if (!along)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (!InLayout(children[i], out var child))
                {
                    continue;
                }
                ChildSizes(group, child, axis, out float min, out float preferred, out float flexible);
                // With inner 100, min 20 and preferred 60 the child gets 60, or 100 if flexible.
                // The upper bound never falls below min, which matters because Math.Clamp throws
                // when its bounds are reversed.
                float childSize = controls ? Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, inner) : preferred) : preferred;
                Place(child, axis, lead + (inner - childSize) * align, childSize);
            }
            return;
        }
        // Removes the padding that Measure added; the spacing stays in both totals and cancels out
        // in their difference.
        float totalMin = group.MinSize[axis] - (axis == 0 ? pad.Horizontal : pad.Vertical);
        float totalPreferred = group.PreferredSize[axis] - (axis == 0 ? pad.Horizontal : pad.Vertical);
        float totalFlexible = group.FlexibleSize[axis];
        float lerp = 0f;
        float perFlexible = 0f;
        if (inner < totalPreferred)
        {
            // Shrinks all children by the same fraction between preferred and min. Minimums 20 and
            // 40 with preferred 50 and 90 total 60 and 140, so inner 100 gives 0.5 and sizes 35
            // and 65. Equal totals give 0 instead of dividing by zero.
            lerp = totalPreferred > totalMin ? Math.Clamp((inner - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        }
        else
        {
            lerp = 1f;
            if (totalFlexible > 0f)
            {
                // Extra space is split by flexible weight: 60 spare units over weights 1 and 2
                // give 20 and 40.
                perFlexible = (inner - totalPreferred) / totalFlexible;
            }
        }
        float used = totalMin + (totalPreferred - totalMin) * lerp + totalFlexible * perFlexible;
        // Alignment moves the children only when space is left over; if they overflow, they start
        // at the leading padding and run past the far edge.
        float pos = lead + MathF.Max(0f, inner - used) * align;
        for (int i = 0; i < children.Count; i++)
        {
            if (!InLayout(children[i], out var child))
            {
                continue;
            }
            ChildSizes(group, child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * perFlexible;
            Place(child, axis, pos, childSize);
            pos += childSize + group.Spacing;
        }
    }

    /// <summary>
    /// Vertical insets count from the top edge, so a growing position moves children down a column.
    /// </summary>
    private static void Place(UIRect child, int axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, inset, size);
}
