using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

// Which controls the controller may reach: a control counts only where some visible, unmasked, uncovered part of
// it would receive a pointer; a control scrolled out of its scroll view still counts while the view itself can
// be hit, so navigation can move into hidden list items and scroll them in.
public sealed partial class AdaptiveControllerNavigation
{
    private static readonly List<Graphic> contentGraphics = new(16);

    // While candidates are refreshed nothing moves, so whether a scroll view's visible part can be hit is the same
    // for every row scrolled out of it: the answer is kept per view for the refresh.
    private readonly List<ScrollView> viewsTested = new(8);
    private readonly List<bool> viewsReachable = new(8);

    // PERF: the rows of a list share their ancestors, so during a refresh the group verdict and the mask clip of
    // each ancestor are worked out once (keyed by the object, compared by reference).
    private readonly Dictionary<Transform, bool> groupVerdicts = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Rect> maskClips = new(256, ReferenceEqualityComparer.Instance);
    private bool refreshing;
    private Predicate<SceneObject>? skipHit;

    /// <summary>Screen rectangle (pixels, y up) of an interface rectangle: the bounds of its four corners on screen.</summary>
    public static Rect ScreenRect(UIRect rect)
    {
        // The interface's canvases are screen-space overlays: world corners are screen points.
        rect.GetWorldCorners(screenCorners);
        var min = Vector2.Min(Vector2.Min(screenCorners[0], screenCorners[1]), Vector2.Min(screenCorners[2], screenCorners[3]));
        var max = Vector2.Max(Vector2.Max(screenCorners[0], screenCorners[1]), Vector2.Max(screenCorners[2], screenCorners[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The part of <see cref="ScreenRect"/> on screen and inside every mask above it (up to its own-sorting canvas).</summary>
    public static Rect VisibleRect(UIRect rect) => ClipByMasks(Intersect(ScreenRect(rect), ScreenBounds), rect.Transform.Parent);

    /// <summary>The overlap of two rectangles; its width or height is zero or negative when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.XMax, b.XMax) - x, MathF.Min(a.YMax, b.YMax) - y);
    }

    /// <summary>True when the rectangle is wider and taller than 0.1 pixel.</summary>
    public static bool HasArea(Rect rect) => rect.Width > 0.1f && rect.Height > 0.1f;

    private static Rect ScreenBounds => new(0f, 0f, UIScreen.Width, UIScreen.Height);

    private static Rect ClipByMasks(Rect r, Transform? from)
    {
        var t = from;
        while (t is not null && !ClipByOwnMasks(t, ref r))
        {
            t = t.Parent;
        }
        return r;
    }

    // Clips r by the enabled masks on t itself; true when t's canvas sorts on its own (the masks above stop there).
    private static bool ClipByOwnMasks(Transform t, ref Rect r)
    {
        var components = t.SceneObject.Components;
        bool ownSorting = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectMask mask when mask.IsActiveAndEnabled:
                    r = Intersect(r, ScreenRect(mask.UIRect));
                    break;
                case Canvas canvas when canvas.IsActiveAndEnabled && canvas.SortsOnItsOwn:
                    ownSorting = true;
                    break;
            }
        }
        return ownSorting;
    }

    /// <summary>
    /// True when the front-most hit at <paramref name="position"/> (looking through dropdown lists that are fading
    /// out) is <paramref name="owner"/> or lies below it.
    /// </summary>
    public bool TopAt(Vector2 position, Transform owner)
    {
        if (events is null || pointer is null)
        {
            return false;
        }
        pointer.Reset();
        pointer.Position = position;
        skipHit ??= target => target.IsDestroyed || InRetiringDropdown(target.Transform);
        bool mine = events.RaycastFront(pointer, hits, skipHit) && hits[0].Target!.Transform.IsChildOf(owner);
        hits.Clear();
        return mine;
    }

    /// <summary>True when <see cref="TopAt"/> succeeds at the centre or one of four points just inside the edges of <paramref name="rect"/>.</summary>
    public bool AnyTopAt(Rect rect, Transform owner)
    {
        if (!HasArea(rect))
        {
            return false;
        }
        var c = rect.Center;
        float dx = MathF.Min(rect.Width / 4f, 2f);
        float dy = MathF.Min(rect.Height / 4f, 2f);
        return TopAt(c, owner)
            || TopAt(new Vector2(rect.XMin + dx, c.Y), owner)
            || TopAt(new Vector2(rect.XMax - dx, c.Y), owner)
            || TopAt(new Vector2(c.X, rect.YMin + dy), owner)
            || TopAt(new Vector2(c.X, rect.YMax - dy), owner);
    }

    /// <summary>
    /// Rebuilds the candidates: the front-most open dropdown list of the scope narrows them to the list; otherwise
    /// every eligible selectable of the scope counts, in the toolkit's order of enabled selectables.
    /// </summary>
    public void RefreshCandidates()
    {
        // Brings every canvas's layout up to date (a layout pass only when something changed since the last).
        UISystem.EnsureLayout();
        // Nothing moves while the candidates are found: rectangles checked once are trusted for the rest.
        using var stable = UISystem.BeginStableLayout();
        candidates.Clear();
        for (int i = retiringDropdowns.Count - 1; i >= 0; i--)
        {
            var list = retiringDropdowns[i];
            if (list.IsDestroyed || !list.SceneObject.ActiveInHierarchy)
            {
                retiringDropdowns.RemoveAt(i);
            }
        }

        var all = Selectable.AllSelectables;
        int count = all.Count;
        if (buffer.Length < count)
        {
            buffer = new Selectable?[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)];
        }
        for (int i = 0; i < count; i++)
        {
            buffer[i] = all[i];
        }

        Transform? front = null;
        Selectable? owner = null;
        for (int i = 0; i < count; i++)
        {
            var s = buffer[i]!;
            if (s is not Dropdown || !Within(s.Transform, scope))
            {
                continue;
            }
            dropdownCanvases.Clear();
            s.SceneObject.GetComponentsInChildren(dropdownCanvases);
            for (int j = 0; j < dropdownCanvases.Count; j++)
            {
                var canvas = dropdownCanvases[j];
                if (canvas.OverrideSorting && canvas.IsActiveAndEnabled && canvas.SceneObject.ActiveInHierarchy
                    && !InRetiringDropdown(canvas.Transform) && (front is null || InFront(canvas.Transform, front)))
                {
                    front = canvas.Transform;
                    owner = s;
                }
            }
            dropdownCanvases.Clear();
        }
        if (!ReferenceEquals(front, dropdownScope))
        {
            ResetInput();
        }
        dropdownScope = front;
        dropdownOwner = front is not null ? owner : null;

        var root = dropdownScope ?? scope;
        viewsTested.Clear();
        viewsReachable.Clear();
        groupVerdicts.Clear();
        maskClips.Clear();
        refreshing = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = buffer[i]!;
                buffer[i] = null;
                if (Eligible(s, root))
                {
                    candidates.Add(s);
                }
            }
        }
        finally
        {
            refreshing = false;
            viewsTested.Clear();
            viewsReachable.Clear();
            groupVerdicts.Clear();
            maskClips.Clear();
        }
    }

    /// <summary>True when <paramref name="s"/> is among the current candidates.</summary>
    public bool IsCandidate(Selectable? s)
    {
        if (s is null)
        {
            return false;
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            if (ReferenceEquals(candidates[i], s))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when the controller may reach <paramref name="s"/> within <paramref name="root"/> (null = anywhere): live,
    /// interactable, not faded or gated by a group, with visible content, and either some part of it (or, for a
    /// scrollbar, of its handle) receives the pointer, or it is scrolled out of a scroll view that can be hit.
    /// </summary>
    public bool Eligible(Selectable? s, Transform? root)
    {
        if (s is null || s.IsDestroyed || !s.SceneObject.ActiveInHierarchy || !s.IsInteractable())
        {
            return false;
        }
        var rect = s.SceneObject.GetComponent<UIRect>();
        if (rect is null || !Within(s.Transform, root) || InRetiringDropdown(s.Transform) || !NearestCanvasLive(s.Transform))
        {
            return false;
        }
        if (!(refreshing ? GroupsAllowKept(s.Transform) : GroupsAllow(s.Transform)))
        {
            return false;
        }
        var indicator = s.SceneObject.GetComponent<ControllerFocusIndicator>();
        if (!HasVisibleContent(s, indicator?.frame))
        {
            return false;
        }
        var own = ScreenRect(rect);
        if (own.Width <= 0f || own.Height <= 0f)
        {
            return false;
        }
        var visible = refreshing ? VisibleRectKept(rect) : VisibleRect(rect);
        if (HasArea(visible) && AnyTopAt(visible, s.Transform))
        {
            return true;
        }
        if (s is Scrollbar bar && bar.HandleRect is { } handle && !handle.IsDestroyed && handle.SceneObject.ActiveInHierarchy
            && AnyTopAt(refreshing ? VisibleRectKept(handle) : VisibleRect(handle), s.Transform))
        {
            return true;
        }

        // Scrolled out of view: reachable while the visible part of its scroll view can be hit.
        var view = ParentScrollView(s.Transform);
        if (view is null || !view.IsActiveAndEnabled || view.Content is null || view.Content.IsDestroyed || !s.Transform.IsChildOf(view.Content.Transform))
        {
            return false;
        }
        var viewport = ViewportOf(view);
        var v = Intersect(ScreenRect(viewport), ScreenBounds);
        var overlap = Intersect(own, v);
        if (overlap.Width > 0.1f && overlap.Height > 0.1f)
        {
            return false; // inside the viewport but covered
        }
        if (refreshing)
        {
            for (int i = 0; i < viewsTested.Count; i++)
            {
                if (ReferenceEquals(viewsTested[i], view))
                {
                    return viewsReachable[i];
                }
            }
        }
        v = refreshing ? ClipKept(v, viewport.Transform.Parent) : ClipByMasks(v, viewport.Transform.Parent);
        bool reachable = HasArea(v) && AnyTopAt(v, view.Transform);
        if (refreshing)
        {
            viewsTested.Add(view);
            viewsReachable.Add(reachable);
        }
        return reachable;
    }

    // VisibleRect with the masks' clip of each ancestor kept for the refresh.
    private Rect VisibleRectKept(UIRect rect) => ClipKept(Intersect(ScreenRect(rect), ScreenBounds), rect.Transform.Parent);

    private Rect ClipKept(Rect r, Transform? from) => from is null ? r : Intersect(r, MaskClipOf(from));

    // The clip every enabled mask at or above t (up to its own-sorting canvas) leaves; unbounded without masks.
    private Rect MaskClipOf(Transform t)
    {
        if (maskClips.TryGetValue(t, out var kept))
        {
            return kept;
        }
        var clip = Unbounded;
        bool ownSorting = ClipByOwnMasks(t, ref clip);
        if (!ownSorting && t.Parent is { } parent)
        {
            clip = Intersect(clip, MaskClipOf(parent));
        }
        maskClips[t] = clip;
        return clip;
    }

    private static Rect Unbounded => new(-1e30f, -1e30f, 2e30f, 2e30f);

    // GroupsAllow with the verdict of each ancestor kept for the refresh: an object with no canvas and no group of
    // its own answers as its parent does. Only ancestors are kept, so the table holds a few entries per list.
    private bool GroupsAllowKept(Transform start, bool keep = false)
    {
        if (keep && groupVerdicts.TryGetValue(start, out bool kept))
        {
            return kept;
        }
        bool own = false;
        var components = start.SceneObject.Components;
        for (int i = 0; i < components.Count && !own; i++)
        {
            own = components[i] is Canvas or CanvasGroup;
        }
        bool verdict = own || start.Parent is null ? GroupsAllow(start) : GroupsAllowKept(start.Parent, keep: true);
        if (keep)
        {
            groupVerdicts[start] = verdict;
        }
        return verdict;
    }

    private static bool NearestCanvasLive(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c is not null)
            {
                return c.IsActiveAndEnabled;
            }
        }
        return false;
    }

    // Group and canvas chain up to the own-sorting canvas: a hidden canvas, a group product of alpha at or below
    // 0.001, or a group (not below one that ignores its parents) that is not interactable or lets ray casts
    // through hides the control.
    private static bool GroupsAllow(Transform start)
    {
        float alpha = 1f;
        bool ignoringParents = false;
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            bool ownSorting = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas canvas)
                {
                    if (!canvas.IsActiveAndEnabled)
                    {
                        return false;
                    }
                    ownSorting = canvas.SortsOnItsOwn;
                }
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    alpha *= group.Alpha;
                    if (alpha <= 0.001f)
                    {
                        return false;
                    }
                    if (!ignoringParents && (!group.Interactable || !group.BlocksRaycasts))
                    {
                        return false;
                    }
                    if (group.IgnoreParentGroups)
                    {
                        ignoringParents = true;
                    }
                }
            }
            if (ownSorting)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// True when <paramref name="control"/> shows something: its target graphic, or else any active graphic below it
    /// whose nearest selectable is the control, that is enabled, not transparent (own colour and inherited group
    /// alpha above 0.001) and not part of <paramref name="decoration"/> (its focus frame).
    /// </summary>
    public static bool HasVisibleContent(Selectable? control, SceneObject? decoration)
    {
        if (control is null || control.IsDestroyed)
        {
            return false;
        }
        if (IsVisibleContent(control.TargetGraphic, control, decoration))
        {
            return true;
        }
        contentGraphics.Clear();
        control.SceneObject.GetComponentsInChildren(contentGraphics);
        bool any = false;
        for (int i = 0; i < contentGraphics.Count && !any; i++)
        {
            any = IsVisibleContent(contentGraphics[i], control, decoration);
        }
        contentGraphics.Clear();
        return any;
    }

    /// <summary>The per-graphic test of <see cref="HasVisibleContent(Selectable?, SceneObject?)"/>.</summary>
    public static bool IsVisibleContent(Graphic? graphic, Selectable control, SceneObject? decoration)
    {
        if (graphic is null || graphic.IsDestroyed || !graphic.IsActiveAndEnabled || graphic.Color.A <= 0.001f
            || CanvasGroup.AlphaFor(graphic.Transform) <= 0.001f)
        {
            return false;
        }
        if (decoration is not null && !decoration.IsDestroyed && graphic.Transform.IsChildOf(decoration.Transform))
        {
            return false;
        }
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s is not null)
            {
                return ReferenceEquals(s, control);
            }
        }
        return false;
    }

    /// <summary>
    /// The candidate nearest to the last position (<paramref name="nearest"/>), or the first in reading order (top
    /// row first, then left to right); the earlier candidate on equal scores; null without candidates.
    /// </summary>
    public Selectable? NearestOrFirst(bool nearest)
    {
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        float width = UIScreen.Width;
        float height = UIScreen.Height;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = ScreenRect(candidates[i].UIRect).Center;
            float score = nearest ? (c - lastPosition).LengthSquared() : (height - c.Y) * width + c.X;
            if (best is null || score < bestScore)
            {
                best = candidates[i];
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// The rectangle navigation measures from: the screen rectangle, except that a viewport scrollbar the selection
    /// entered is narrowed to the line at the height (or column) where it was entered.
    /// </summary>
    public Rect NavigationRect(Selectable selected)
    {
        var r = ScreenRect(selected.UIRect);
        if (selected is Scrollbar bar && ReferenceEquals(selected, anchorOwner))
        {
            if (bar.Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft)
            {
                return new Rect(r.X + r.Width * scrollbarAnchor.X, r.Y, 0f, r.Height);
            }
            return new Rect(r.X, r.Y + r.Height * scrollbarAnchor.Y, r.Width, 0f);
        }
        return r;
    }

    /// <summary>True when <paramref name="selected"/> is a scrollbar that a scroll view above it uses as its vertical or horizontal scrollbar.</summary>
    public static bool IsViewportScrollbar(Selectable? selected)
    {
        if (selected is not Scrollbar bar)
        {
            return false;
        }
        for (var t = selected.Transform.Parent; t is not null; t = t.Parent)
        {
            var view = t.SceneObject.GetComponent<ScrollView>();
            if (view is not null && (ReferenceEquals(VerticalScrollbarOf(view), bar) || ReferenceEquals(HorizontalScrollbarOf(view), bar)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Scrolls every scroll view holding <paramref name="selected"/> in its content, innermost first, just far enough
    /// that the control lies inside the view's viewport.
    /// </summary>
    public static void ScrollIntoView(Selectable? selected)
    {
        if (selected is null || selected.IsDestroyed)
        {
            return;
        }
        UISystem.EnsureLayout();
        var control = selected.UIRect;
        for (var t = selected.Transform.Parent; t is not null; t = t.Parent)
        {
            var view = t.SceneObject.GetComponent<ScrollView>();
            if (view is null || !view.IsActiveAndEnabled || view.Content is null || view.Content.IsDestroyed || !selected.Transform.IsChildOf(view.Content.Transform))
            {
                continue;
            }
            var viewport = ViewportOf(view);
            control.GetWorldCorners(screenCorners);
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (int i = 0; i < 4; i++)
            {
                var local = viewport.ScreenToLocal(screenCorners[i]);
                min = Vector2.Min(min, local);
                max = Vector2.Max(max, local);
            }
            var area = viewport.LocalRect;
            var offset = Vector2.Zero;
            if (view.Vertical)
            {
                offset.Y = max.Y > area.YMax ? area.YMax - max.Y : min.Y < area.YMin ? area.YMin - min.Y : 0f;
            }
            if (view.Horizontal)
            {
                offset.X = min.X < area.XMin ? area.XMin - min.X : max.X > area.XMax ? area.XMax - max.X : 0f;
            }
            view.StopMovement();
            if (offset == Vector2.Zero)
            {
                continue;
            }
            var content = view.Content;
            var parent = content.ParentRect;
            if (parent is not null && !ReferenceEquals(parent, viewport))
            {
                var screenOffset = viewport.LocalToScreen(offset) - viewport.LocalToScreen(Vector2.Zero);
                offset = parent.ScreenToLocal(parent.LocalToScreen(Vector2.Zero) + screenOffset);
            }
            content.AnchoredPosition += offset;
            UISystem.EnsureLayout();
        }
    }

    private static UIRect ViewportOf(ScrollView view) => view.Viewport is { } vp && !vp.IsDestroyed ? vp : view.UIRect;

    private static ScrollView? ParentScrollView(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var view = p.SceneObject.GetComponent<ScrollView>();
            if (view is not null)
            {
                return view;
            }
        }
        return null;
    }

    // The active, enabled scroll view with content that holds the control in its content, or null.
    private static ScrollView? ContentScrollView(Selectable s)
    {
        var view = ParentScrollView(s.Transform);
        if (view is null || !view.IsActiveAndEnabled || view.Content is null || view.Content.IsDestroyed || !s.Transform.IsChildOf(view.Content.Transform))
        {
            return null;
        }
        return view;
    }

    private static bool InContent(Selectable s, ScrollView view) =>
        view.Content is { } content && !content.IsDestroyed && s.Transform.IsChildOf(content.Transform);

    private static Scrollbar? VerticalScrollbarOf(ScrollView view) => view.VerticalScrollbar;

    private static Scrollbar? HorizontalScrollbarOf(ScrollView view) => view.HorizontalScrollbar;
}
