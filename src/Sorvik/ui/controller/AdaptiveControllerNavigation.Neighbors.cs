using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

// Which candidate lies next in a direction. Every search keeps the first candidate on equal scores, so the
// toolkit's order of enabled selectables decides ties; an authored link wins a tie against geometry.
public sealed partial class AdaptiveControllerNavigation
{
    /// <summary>
    /// The explicit toolkit neighbour of <paramref name="selected"/> in <paramref name="direction"/> when its navigation
    /// mode is explicit and that neighbour is a candidate reached without skipping a viewport scrollbar; else null.
    /// </summary>
    public Selectable? ExplicitNeighbor(Selectable selected, Vector2 direction)
    {
        var nav = selected.Navigation;
        if (nav.Mode != NavigationMode.Explicit)
        {
            return null;
        }
        var target = direction.X > 0f ? nav.SelectOnRight : direction.X < 0f ? nav.SelectOnLeft : direction.Y > 0f ? nav.SelectOnUp : nav.SelectOnDown;
        if (target is null || ReferenceEquals(target, selected) || !IsCandidate(target) || CrossesViewportScrollbar(selected, target, direction))
        {
            return null;
        }
        return target;
    }

    /// <summary>
    /// True when a move from inside a scroll view's content to <paramref name="destination"/> outside it would skip the
    /// view's scrollbar that lies across the move between them: the move must stop at the scrollbar first.
    /// </summary>
    public bool CrossesViewportScrollbar(Selectable source, Selectable destination, Vector2 direction)
    {
        var view = ContentScrollView(source);
        if (view is null || InContent(destination, view))
        {
            return false;
        }
        var bar = direction.X == 0f ? HorizontalScrollbarOf(view) : VerticalScrollbarOf(view);
        if (bar is null || ReferenceEquals(bar, destination) || !IsCandidate(bar))
        {
            return false;
        }
        var from = NavigationRect(source);
        var barRect = ScreenRect(bar.UIRect);
        if (PerpendicularGap(from, barRect, direction) > 0.1f)
        {
            return false;
        }
        var barCentre = barRect.Center;
        return Vector2.Dot(barCentre - from.Center, direction) > 0.1f
            && Vector2.Dot(ScreenRect(destination.UIRect).Center - barCentre, direction) > 0.1f;
    }

    /// <summary>
    /// The first usable link target authored for <paramref name="selected"/> in <paramref name="direction"/>, searching
    /// the navigation roots from the most recently enabled; null when none is a candidate.
    /// </summary>
    public Selectable? AuthoredNeighbor(Selectable selected, Vector2 direction)
    {
        var roots = ControllerUINav.UI_Order;
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            var nav = roots[r];
            if (nav is null || nav.IsDestroyed || !nav.IsActiveAndEnabled)
            {
                continue;
            }
            var links = nav.nav_list;
            for (int i = 0; i < links.Count; i++)
            {
                var link = links[i];
                if (link is null || !ReferenceEquals(link.component, selected))
                {
                    continue;
                }
                var targets = direction.X > 0f ? link.right : direction.X < 0f ? link.left : direction.Y > 0f ? link.up : link.down;
                if (targets is null)
                {
                    continue;
                }
                for (int j = 0; j < targets.Length; j++)
                {
                    var t = targets[j];
                    if (t is not null && !ReferenceEquals(t, selected) && IsCandidate(t))
                    {
                        return t;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// False when <paramref name="source"/> sits in a list that scrolls along <paramref name="direction"/> and
    /// <paramref name="candidate"/> (outside that list) does not lie wholly beyond the viewport's edge that way: hidden
    /// items of a list cannot be skipped by leaving it sideways into them.
    /// </summary>
    public bool CanLeaveScrollGroup(Selectable source, Selectable candidate, Vector2 direction)
    {
        var view = ContentScrollView(source);
        if (view is null || !ScrollsAlong(view, direction))
        {
            return true;
        }
        var candidateView = ParentScrollView(candidate.Transform);
        if (ReferenceEquals(candidateView, view))
        {
            return true;
        }
        var vp = ScreenRect(ViewportOf(view));
        var cr = candidateView is not null && candidateView.IsActiveAndEnabled ? ScreenRect(ViewportOf(candidateView)) : ScreenRect(candidate.UIRect);
        if (direction.Y > 0f)
        {
            return cr.YMin >= vp.YMax - 0.1f;
        }
        if (direction.Y < 0f)
        {
            return cr.YMax <= vp.YMin + 0.1f;
        }
        if (direction.X > 0f)
        {
            return cr.XMin >= vp.XMax - 0.1f;
        }
        return cr.XMax <= vp.XMin + 0.1f;
    }

    /// <summary>
    /// Walks a scrolling list item by item, items outside the viewport included: the nearest candidate ahead in the
    /// same content that overlaps <paramref name="origin"/> across the move. Null when the selection is not in a list
    /// scrolling that way.
    /// </summary>
    public Selectable? ScrollableNeighbor(Selectable selected, Rect origin, Vector2 direction)
    {
        var view = ContentScrollView(selected);
        if (view is null || !ScrollsAlong(view, direction))
        {
            return null;
        }
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (ReferenceEquals(c, selected) || IsViewportScrollbar(c) || !InContent(c, view))
            {
                continue;
            }
            var r = ScreenRect(c.UIRect);
            float overlap = direction.X == 0f
                ? MathF.Min(r.XMax, origin.XMax) - MathF.Max(r.X, origin.X)
                : MathF.Min(r.YMax, origin.YMax) - MathF.Max(r.Y, origin.Y);
            if (overlap <= 0.1f)
            {
                continue;
            }
            float score = DirectionalRectScore(origin, r, direction);
            if (score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// The best-scoring candidate in <paramref name="direction"/> (an authored link starts as the best and wins ties);
    /// from a slider or a free scrollbar with nothing ahead, the nearest control behind.
    /// </summary>
    public Selectable? SpatialNeighbor(Selectable selected, Rect origin, Vector2 direction)
    {
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        var authored = AuthoredNeighbor(selected, direction);
        if (authored is not null && CanLeaveScrollGroup(selected, authored, direction))
        {
            float score = DirectionalScore(origin, authored, direction);
            if (!float.IsPositiveInfinity(score))
            {
                best = authored;
                bestScore = score;
            }
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (ReferenceEquals(c, selected) || !CanLeaveScrollGroup(selected, c, direction))
            {
                continue;
            }
            float score = DirectionalScore(origin, c, direction);
            if (!float.IsPositiveInfinity(score) && (best is null || score < bestScore))
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null && (selected is Slider || (selected is Scrollbar && !IsViewportScrollbar(selected))))
        {
            var back = -direction;
            for (int i = 0; i < candidates.Count; i++)
            {
                var c = candidates[i];
                if (ReferenceEquals(c, selected))
                {
                    continue;
                }
                float score = DirectionalScore(origin, c, back);
                if (score < bestScore)
                {
                    best = c;
                    bestScore = score;
                }
            }
        }
        return best;
    }

    /// <summary>The score of a candidate control from <paramref name="origin"/> in <paramref name="direction"/>; lower is better.</summary>
    public static float DirectionalScore(Rect origin, Selectable candidate, Vector2 direction) =>
        DirectionalRectScore(origin, ScreenRect(candidate.UIRect), direction);

    /// <summary>
    /// Positive infinity when <paramref name="candidate"/> does not lie ahead; else the gap between the facing edges
    /// plus three times the gap across the move plus a small term for the straight-line distance.
    /// </summary>
    public static float DirectionalRectScore(Rect origin, Rect candidate, Vector2 direction)
    {
        var d = candidate.Center - origin.Center;
        float along = Vector2.Dot(direction, d);
        if (along <= 0.1f)
        {
            return float.PositiveInfinity;
        }
        float extents = direction.X == 0f ? origin.Height + candidate.Height : origin.Width + candidate.Width;
        float gap = MathF.Max(0f, along - extents / 2f);
        return gap + 3f * PerpendicularGap(origin, candidate, direction) + 0.001f * d.LengthSquared() / along;
    }

    /// <summary>The empty space between two rectangles across <paramref name="direction"/>; zero when they overlap on that axis.</summary>
    public static float PerpendicularGap(Rect origin, Rect candidate, Vector2 direction)
    {
        var d = candidate.Center - origin.Center;
        float across = direction.X == 0f ? origin.Width + candidate.Width : origin.Height + candidate.Height;
        return MathF.Max(0f, MathF.Abs(direction.Y * d.X - direction.X * d.Y) - across / 2f);
    }

    private static bool ScrollsAlong(ScrollView view, Vector2 direction) => direction.X == 0f ? view.Vertical : view.Horizontal;
}
