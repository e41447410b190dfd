using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Hit tests against interface graphics: every graphic with <see cref="Graphic.RaycastTarget"/> under the
/// point, front to back (front-most canvas first; within a canvas the reverse of drawing order). Subtrees
/// clipped away by a <see cref="RectMask"/> (inside its padding) or let through by a <see cref="CanvasGroup"/> are
/// skipped, and so are graphics outside their own clip rectangle or culled.
/// </summary>
internal static class UIRaycaster
{
    // PERF: component scans use index loops over the objects' own lists; nothing is allocated per test.
    public static void Raycast(Vector2 point, List<RaycastResult> results) => Raycast(point, results, null, frontOnly: false);

    /// <summary>
    /// Like <see cref="Raycast(Vector2, List{RaycastResult})"/>, but stops at the front-most hit that
    /// <paramref name="skip"/> does not pass over (every hit counts when it is null): at most one result is added.
    /// </summary>
    public static bool RaycastFront(Vector2 point, List<RaycastResult> results, Predicate<SceneObject>? skip)
        => Raycast(point, results, skip, frontOnly: true);

    private static bool Raycast(Vector2 point, List<RaycastResult> results, Predicate<SceneObject>? skip, bool frontOnly)
    {
        using var stable = UISystem.BeginStableLayout();
        var query = new Query(point, results, skip, frontOnly);
        var canvases = Canvas.InDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            bool blocks = CanvasGroup.AllowsRaycasts(canvas.Transform);
            if (Walk(canvas.Transform, canvas, blocks, ref query, isRoot: true))
            {
                return true;
            }
        }
        return false;
    }

    private readonly struct Query(Vector2 point, List<RaycastResult> results, Predicate<SceneObject>? skip, bool frontOnly)
    {
        public readonly Vector2 Point = point;
        public readonly List<RaycastResult> Results = results;
        public readonly Predicate<SceneObject>? Skip = skip;
        public readonly bool FrontOnly = frontOnly;
    }

    // True once a front-only query has its hit: the walk ends there.
    private static bool Walk(Transform node, Canvas canvas, bool blocks, ref Query query, bool isRoot)
    {
        var o = node.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return false;
        }
        var components = o.Components;
        bool clipped = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.SortsOnItsOwn:
                    return false; // drawn and hit as its own entry
                case CanvasGroup group when group.IsActiveAndEnabled:
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask mask when mask.IsActiveAndEnabled && !mask.ClipRect.Contains(query.Point):
                    clipped = true;
                    break;
            }
        }
        if (!clipped)
        {
            // Nothing under a mask shows outside it; its own graphics are not clipped.
            var children = node.Children;
            for (int c = children.Count - 1; c >= 0; c--)
            {
                if (Walk(children[c], canvas, blocks, ref query, isRoot: false))
                {
                    return true;
                }
            }
        }
        return AddOwnHit(components, canvas, blocks, ref query);
    }

    private static bool AddOwnHit(IReadOnlyList<Component> components, Canvas canvas, bool blocks, ref Query query)
    {
        if (!blocks)
        {
            return false;
        }
        var point = query.Point;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && !g.IsCulled
                && (!g.HasClipRect || g.ClipRect.Contains(point)) && g.IsRaycastHit(point))
            {
                if (query.Skip is { } skip && skip(g.SceneObject))
                {
                    return false;
                }
                query.Results.Add(new RaycastResult(g.SceneObject, canvas) { Graphic = g, ScreenPosition = point });
                return query.FrontOnly; // one hit per object
            }
        }
        return false;
    }
}
